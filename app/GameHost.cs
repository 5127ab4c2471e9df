using Tetherlight.Platform;

namespace Tetherlight.App;

/// <summary>Puts the engine together for the game: the scene loader, the game's components and sounds, the preferences.</summary>
public static class GameHost
{
    /// <summary>The scene that `dotnet run` opens.</summary>
    public const string DefaultScene = "world";

    /// <summary>The developer layer: the rope and resolution line, warp and resolution buttons, the keys' help line.</summary>
    public const string DeveloperTemplateFile = "templates/developer.json";
    public const string DeveloperTemplate = "DeveloperLayer";

    /// <summary>The panel that shows notices (problems with the saved game).</summary>
    public const string NoticeTemplateFile = "templates/notice.json";
    public const string NoticeTemplate = "StoreNotice";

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

    /// <summary>
    /// An engine that builds scenes with the loader, its random sources seeded from randomSeed (when
    /// none is given: fixed headless, from the clock in the window). Every scene it loads gets the notice panel while
    /// a notice waits; with developerMode, also the developer layer (nothing of it exists otherwise).
    /// </summary>
    public static Engine CreateEngine(SceneLoader loader, bool headless, PreferenceStore? preferences = null, bool developerMode = false, int? randomSeed = null)
    {
        var engine = new Engine(new EngineOptions
        {
            Headless = headless,
            SceneFactory = loader.Load,
            Preferences = preferences,
            RandomSeed = randomSeed,
        });
        new RunLayers(engine, loader, developerMode).Attach();
        return engine;
    }

    /// <summary>
    /// What every run does as it ends (the window closed, the game quit, a headless run's time up):
    /// the saves still being written in the background reach the disk before the process goes.
    /// </summary>
    public static bool Quit(Engine engine) => engine.Preferences.Flush();

    /// <summary>What the program adds to every scene of a run, from templates under assets/templates.</summary>
    private sealed class RunLayers(Engine engine, SceneLoader loader, bool developerMode)
    {
        private Template? notice;
        private Template? developer;

        public void Attach()
        {
            engine.SceneLoaded += OnSceneLoaded;
            engine.Notices.Posted += OnNoticePosted;
        }

        private void OnSceneLoaded(Scene scene)
        {
            if (developerMode)
            {
                developer ??= loader.LoadTemplate(DeveloperTemplateFile, DeveloperTemplate);
                developer.Instantiate(scene, null);
            }
            AddNoticePanel(scene);
        }

        private void OnNoticePosted() => AddNoticePanel(engine.Scene);

        private void AddNoticePanel(Scene scene)
        {
            if (engine.Notices.Current is null || !scene.IsLoaded || !scene.IsAlive || scene.Find(NoticeTemplate) is not null) return;
            notice ??= loader.LoadTemplate(NoticeTemplateFile, NoticeTemplate);
            notice.Instantiate(scene, null);
        }
    }
}
