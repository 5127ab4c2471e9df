using Tetherlight.Platform;

namespace Tetherlight.Tests;

/// <summary>The repository's shipped assets, loaded the way the game loads them.</summary>
public static class TestAssets
{
    public static string Directory { get; } = Find();

    private static string Find()
    {
        var dir = AppContext.BaseDirectory;
        while (dir is not null && !File.Exists(Path.Combine(dir, "Tetherlight.sln"))) dir = Path.GetDirectoryName(dir);
        return Path.Combine(dir ?? throw new InvalidOperationException("Tetherlight.sln not found above the test binaries"), "assets");
    }

    public static SceneLoader Loader()
    {
        App.GameHost.RegisterGame();
        return new SceneLoader(Directory);
    }

    /// <summary>A headless engine whose scene factory is the shipped loader, with an in-memory store.</summary>
    public static Platform.Engine Engine(PreferenceStore? store = null)
        => App.GameHost.CreateEngine(Loader(), headless: true, store ?? PreferenceStore.InMemory());

    public static IEnumerable<object[]> SceneNames()
    {
        foreach (var n in Loader().SceneNames()) yield return [n];
    }
}
