using Tetherlight.Platform;

namespace Tetherlight.App;

/// <summary>Puts the engine together for the game: the scene loader, the game's components and sounds, the preferences.</summary>
public static class GameHost
{
    /// <summary>The scene that `dotnet run` opens.</summary>
    public const string DefaultScene = "rope-demo";

    public static SceneLoader CreateLoader(string? assetsDirectory = null)
    {
        SceneLoader.RegisterAssembly(typeof(ChainSpawner).Assembly);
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
