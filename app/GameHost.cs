using Tetherlight.Platform;

namespace Tetherlight.App;

/// <summary>Puts the engine together for the game: the scene loader, the game's components and sounds, the preferences.</summary>
public static class GameHost
{
    /// <summary>The scene that `dotnet run` opens.</summary>
    public const string DefaultScene = "slice";

    /// <summary>The interface's font, under the assets folder (DejaVu Sans; its licence lies beside it).</summary>
    public const string FontFile = "fonts/DejaVuSans.ttf";

    private static bool registered;

    /// <summary>Registers the game's components and sound recipes with the platform; safe to call again.</summary>
    public static void RegisterGame()
    {
        if (registered) return;
        registered = true;
        SceneLoader.RegisterAssembly(typeof(ChainSpawner).Assembly);
        SoundSet.RegisterAll();
        // Make every sound of the set at once on all cores, rather than one by one as scenes name them.
        SoundSet.Prewarm();
        SceneLoader.ClipSynthesizer = ClipLibrary.Create;
        SceneLoader.ClipFileReader = WavFile.ReadClip;
        PictureSet.RegisterAll();
        SceneLoader.TextureGenerator = TextureLibrary.Create;
    }

    public static SceneLoader CreateLoader(string? assetsDirectory = null)
    {
        RegisterGame();
        return new SceneLoader(assetsDirectory ?? SceneLoader.DefaultAssetsDirectory);
    }

    public static Engine CreateEngine(SceneLoader loader, bool headless, PreferenceStore? preferences = null)
    {
        return new Engine(new EngineOptions
        {
            Headless = headless,
            SceneFactory = loader.Load,
            Preferences = preferences,
        });
    }
}
