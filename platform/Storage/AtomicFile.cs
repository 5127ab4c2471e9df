using System.Text;

namespace Tetherlight.Platform;

/// <summary>
/// Replaces a file's contents so that a crash or a kill mid-write leaves either the old file or
/// the new one, never a truncated mix, in the preference store's steps: the text goes into a
/// temporary file of a unique name in the same folder, the file is flushed to the device, moved
/// over the target, and the folder is flushed so that the move itself survives a power cut.
/// </summary>
public static class AtomicFile
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Writes text as UTF-8 (no byte-order mark). Throws IOException or UnauthorizedAccessException on failure, with the target left as it was.</summary>
    public static void WriteAllText(string path, string text) => WriteAllText(path, text, DiskFileSystem.Instance);

    internal static void WriteAllText(string path, string text, IStoreFileSystem disk)
    {
        var full = Path.GetFullPath(path);
        var directory = Path.GetDirectoryName(full)!;
        CreateFolders(directory, disk);
        // A unique name: two writers at once must never share one temporary file.
        var temp = Path.Combine(directory, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            disk.WriteNewFile(temp, Utf8.GetBytes(text));
            disk.FlushFile(temp);
            disk.Replace(temp, full);
        }
        catch
        {
            try
            {
                disk.Delete(temp);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The write failed already; a stray temporary file is the lesser problem.
            }
            throw;
        }
        disk.FlushDirectory(directory);
    }

    private static void CreateFolders(string directory, IStoreFileSystem disk)
    {
        if (disk.Inspect(directory, out _) != StoreEntryKind.Missing) return;
        if (Path.GetDirectoryName(directory) is { } parent) CreateFolders(parent, disk);
        disk.CreateDirectory(directory);
    }
}
