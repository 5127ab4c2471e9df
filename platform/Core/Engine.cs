namespace Tetherlight.Platform;

/// <summary>How an engine is put together: headless for tests and the command line, or in a window.</summary>
public sealed class EngineOptions
{
    /// <summary>Real time since start-up; headless runs use a <see cref="ManualClock"/> that follows the frames.</summary>
    public IRealClock? RealClock { get; init; }

    /// <summary>Builds a scene by name; the scene loader's, unless a test supplies its own.</summary>
    public Func<Engine, string, Scene>? SceneFactory { get; init; }

    /// <summary>The preference store; an in-memory store when none is given.</summary>
    public PreferenceStore? Preferences { get; init; }

    /// <summary>Most physics steps one frame may run to catch up; the rest of a long frame is dropped.</summary>
    public int MaxStepsPerFrame { get; init; } = 8;

    public bool Headless { get; init; } = true;

    /// <summary>
    /// The seed of the run's random sources (<see cref="Engine.NextRandomSeed"/>). When none is given,
    /// headless runs take a fixed one, so that they repeat; the window takes one from the clock.
    /// </summary>
    public int? RandomSeed { get; init; }
}

/// <summary>
/// The runtime context: clocks, the active scene, and the engine's systems (input, audio, display,
/// preferences). Components reach it through <see cref="Component.Engine"/>; nothing in the platform
/// is a static manager, so several engines can run side by side in one test process.
///
/// One frame (<see cref="RunFrame"/>), in this order:
/// 1. new problems of the preference store become notices; input is sampled, the user interface
///    handles pointer presses, audio advances by the frame;
/// 2. the physics steps that are due, each: pending starts, physics-step callbacks, the simulation,
///    then trigger and contact notices;
/// 3. pending starts, then frame callbacks;
/// 4. delayed calls that are due;
/// 5. deferred destruction;
/// 6. a requested scene load;
/// 7. (in the window) drawing.
///
/// While <see cref="Paused"/> the world stands still: game time does not pass (frame callbacks see a
/// frame duration of 0), no physics step runs, no delayed call comes due, and only the frame
/// callbacks of components marked <see cref="RunWhilePausedAttribute"/> run. Input, the user
/// interface, starts, destruction and scene loads go on; music plays on while sound effects hold
/// where they are. Real time keeps running.
/// </summary>
public sealed class Engine
{
    private readonly Func<Engine, string, Scene>? sceneFactory;
    private readonly ManualClock? manualClock;
    private double accumulator;
    private string? pendingSceneLoad;
    private int problemsPosted;
    private ulong seedState;

    /// <summary>The seed headless runs use when none is given.</summary>
    public const int DefaultHeadlessSeed = 20240601;

    public Engine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        var real = options.RealClock ?? (options.Headless ? new ManualClock() : new StopwatchClock());
        manualClock = real as ManualClock;
        Time = new GameClock(real);
        sceneFactory = options.SceneFactory;
        MaxStepsPerFrame = options.MaxStepsPerFrame;
        Headless = options.Headless;
        RandomSeed = options.RandomSeed ?? (options.Headless ? DefaultHeadlessSeed : Environment.TickCount);
        seedState = (ulong)(uint)RandomSeed;
        Preferences = options.Preferences ?? PreferenceStore.InMemory();
        Input = new InputSystem(this);
        Audio = new AudioSystem(this);
        Display = new Display(this);
        Ui = new UiSystem(this);
        Notices = new NoticeBoard();
        Scene = new Scene(this, "empty");
        Current = this;
    }

    /// <summary>
    /// The engine that the game's own process-wide singletons talk to (the last one created).
    /// Platform code never reads it; only game-wide statics that the game design makes global do.
    /// </summary>
    public static Engine? Current { get; private set; }

    public GameClock Time { get; }
    public Scene Scene { get; private set; }
    public InputSystem Input { get; }
    public AudioSystem Audio { get; }
    public Display Display { get; }
    public UiSystem Ui { get; }

    /// <summary>Messages for the player that outlive scene reloads (problems with the saved game).</summary>
    public NoticeBoard Notices { get; }
    public PreferenceStore Preferences { get; }
    public bool Headless { get; }
    public int MaxStepsPerFrame { get; }

    /// <summary>The seed every random source of the run is derived from (recordings keep it).</summary>
    public int RandomSeed { get; private set; }

    /// <summary>
    /// Starts the run's seed sequence anew from seed: a replay gives its recording's seed here
    /// before the scene loads, so that the game's random sources draw what they drew then.
    /// </summary>
    public void SetRandomSeed(int seed)
    {
        RandomSeed = seed;
        seedState = (ulong)(uint)seed;
    }

    /// <summary>
    /// A seed for a new random source of the game: the next number of a sequence that starts from
    /// <see cref="RandomSeed"/>, so that the same run asks for and gets the same seeds in the same order.
    /// Main thread only.
    /// </summary>
    public int NextRandomSeed()
    {
        // SplitMix64: consecutive seeds share no visible pattern.
        ulong z = seedState += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        return (int)(uint)z;
    }

    /// <summary>A random source seeded by <see cref="NextRandomSeed"/>.</summary>
    public Random NewRandom() => new(NextRandomSeed());

    /// <summary>
    /// The world stands still (see the class notes); the settings menu pauses the game while it is
    /// open. A newly loaded scene starts unpaused.
    /// </summary>
    public bool Paused { get; set; }

    /// <summary>The real duration of the current frame, paused or not (for what animates the window itself).</summary>
    public float RealFrameDuration { get; private set; }

    /// <summary>Physics steps dropped because frames were too long to catch up.</summary>
    public long DroppedSteps { get; private set; }

    /// <summary>Called after each frame's scene work, before drawing (the window draws here).</summary>
    public event Action? FrameFinished;

    /// <summary>
    /// Called when a scene built by the factory has become the active one, before its first frame:
    /// the program adds what every scene of a run carries here (the developer tools, notices).
    /// </summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Makes the engine the current one again (tests that run several engines).</summary>
    public void MakeCurrent() => Current = this;

    /// <summary>Loads a scene by name at the end of the current frame, replacing the active one.</summary>
    public void LoadScene(string name) => pendingSceneLoad = name;

    /// <summary>Replaces the active scene at once with a scene built by the factory.</summary>
    public Scene LoadSceneNow(string name)
    {
        if (sceneFactory is null) throw new InvalidOperationException("This engine has no scene factory.");
        var scene = sceneFactory(this, name);
        if (scene != Scene) throw new InvalidOperationException("A scene factory builds its scene with Engine.NewScene.");
        scene.IsLoaded = true;
        SceneLoaded?.Invoke(scene);
        return scene;
    }

    /// <summary>Replaces the active scene with an empty one for code to fill (tests, tools, the loader).</summary>
    public Scene NewScene(string name)
    {
        var scene = NewSceneForLoading(name);
        scene.IsLoaded = true;
        return scene;
    }

    internal Scene NewSceneForLoading(string name)
    {
        var old = Scene;
        old.Unload();
        Audio.OnSceneUnloaded(old);
        Paused = false;
        Scene = new Scene(this, name);
        return Scene;
    }

    /// <summary>Runs one frame of the given duration (seconds of game time).</summary>
    public void RunFrame(float frameDuration) => RunFrame(frameDuration, double.NaN);

    /// <summary>
    /// Runs one frame of the given duration in which real time since start-up reads realTime
    /// (seconds; NaN: whatever the real clock says). A replay gives the real times it recorded.
    /// </summary>
    public void RunFrame(float frameDuration, double realTime)
    {
        Current = this;
        if (!(frameDuration >= 0f) || !float.IsFinite(frameDuration)) frameDuration = 0f;
        manualClock?.Advance(frameDuration);
        if (manualClock is not null && double.IsFinite(realTime)) manualClock.Seconds = realTime;
        RealFrameDuration = frameDuration;
        bool paused = Paused;
        float gameDuration = paused ? 0f : frameDuration;
        Time.BeginFrame(gameDuration, frameDuration, realTime);
        PostStoreProblems();
        var scene = Scene;

        Input.BeginFrame();
        Ui.BeginFrame(scene);
        Audio.Advance(frameDuration, paused);

        accumulator += gameDuration;
        int steps = 0;
        while (accumulator >= GameClock.FixedStep - 1e-7)
        {
            if (steps == MaxStepsPerFrame)
            {
                DroppedSteps += (long)(accumulator / GameClock.FixedStep);
                accumulator = 0;
                break;
            }
            accumulator -= GameClock.FixedStep;
            RunPhysicsStep(scene);
            steps++;
        }

        scene.RunPendingStarts();
        scene.RunFrameCallbacks(paused);
        if (!paused) scene.RunDelayedCalls();
        scene.RunDeferredDestruction();
        Ui.EndFrame(scene);
        Audio.EndFrame(scene);

        if (pendingSceneLoad is { } next)
        {
            pendingSceneLoad = null;
            LoadSceneNow(next);
        }
        FrameFinished?.Invoke();
    }

    /// <summary>The store's problems arrive from its writer thread at any time; the player hears of each once.</summary>
    private void PostStoreProblems()
    {
        int count = Preferences.ProblemCount;
        while (problemsPosted < count) Notices.Post(Preferences.GetProblem(problemsPosted++).Message);
    }

    private void RunPhysicsStep(Scene scene)
    {
        Time.BeginPhysicsStep();
        try
        {
            scene.RunPendingStarts();
            scene.RunPhysicsStepCallbacks();
            scene.Physics.Step(GameClock.FixedStep);
            scene.Physics.DeliverNotices();
        }
        finally
        {
            Time.EndPhysicsStep();
        }
    }
}
