namespace Tetherlight.Tests.Storage;

/// <summary>A fresh folder under the system's temporary folder, removed with everything in it.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tetherlight-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string StoreFile => System.IO.Path.Combine(Path, Platform.PreferenceStore.FileName);

    /// <summary>
    /// Opens the store in this folder as the next start of the game would: first the running engine's
    /// store is flushed, as the game does when it quits (saves are written in the background).
    /// </summary>
    public Platform.PreferenceStore ReopenAfterQuit()
    {
        Platform.Engine.Current?.Preferences.Flush();
        return Platform.PreferenceStore.OpenDirectory(Path);
    }

    public string[] Files() => Directory.GetFiles(Path).Select(System.IO.Path.GetFileName).ToArray()!;

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
