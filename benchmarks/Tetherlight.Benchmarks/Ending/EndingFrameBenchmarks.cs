using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tetherlight.Platform;

namespace Tetherlight.Benchmarks.Ending;

/// <summary>
/// One headless frame (one physics step) of a small ending scene: the game's main camera, the
/// screen cover, the coordinator with its music source, the creature, and the ending with its own
/// camera, a weightless body, its indicator and one title card. The baseline is the same scene
/// with the ending switched off, so the ratios show what the ending adds in each of its stages:
/// flying (flight beats on the indicator), still (camera creeping toward the body, the slow beat),
/// a title card counting down, and the wait for the music. Each iteration starts from a fresh
/// scene brought to its stage during setup, and runs 192 frames (3.84 s), which stay within the
/// stage. None of them should allocate.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(192)]
public class EndingFrameBenchmarks
{
    public enum Stage
    {
        Off,
        Flying,
        Still,
        Titles,
        WaitingForMusic,
    }

    private Engine engine = null!;

    [IterationSetup(Target = nameof(EndingOffFrame))]
    public void SetupOff() => Build(Stage.Off);

    [IterationSetup(Target = nameof(FlyingFrame))]
    public void SetupFlying() => Build(Stage.Flying);

    [IterationSetup(Target = nameof(StillFrame))]
    public void SetupStill() => Build(Stage.Still);

    [IterationSetup(Target = nameof(TitlesFrame))]
    public void SetupTitles() => Build(Stage.Titles);

    [IterationSetup(Target = nameof(WaitingForMusicFrame))]
    public void SetupWaiting() => Build(Stage.WaitingForMusic);

    [Benchmark(Baseline = true)]
    public void EndingOffFrame() => engine.RunFrame(GameClock.FixedStep);

    [Benchmark]
    public void FlyingFrame() => engine.RunFrame(GameClock.FixedStep);

    [Benchmark]
    public void StillFrame() => engine.RunFrame(GameClock.FixedStep);

    [Benchmark]
    public void TitlesFrame() => engine.RunFrame(GameClock.FixedStep);

    [Benchmark]
    public void WaitingForMusicFrame() => engine.RunFrame(GameClock.FixedStep);

    private void Build(Stage stage)
    {
        engine = new Engine();
        var scene = engine.NewScene("ending-bench");

        var mainCamera = new SceneObject("MainCamera", scene) { Tag = "MainCamera" };
        mainCamera.AddComponent<Camera>();

        FadeOutScreen.show = false;
        var coverObject = new SceneObject("Cover", scene);
        var cover = coverObject.AddComponent<FadeOutScreen>();
        cover.screen = coverObject.AddComponent<UiGroup>();
        cover.screen.Alpha = 0f;

        var music = new SceneObject("Music", scene).AddComponent<AudioSource>();
        music.SpatialBlend = 0f;
        var core = new PlayerSystem { Enabled = false, musicSource = music };
        new SceneObject("Game", scene).AddComponent(core);
        SaveSystem.Instance().core = core;
        if (stage == Stage.WaitingForMusic)
        {
            music.Clip = new AudioClip("ending", new float[60 * 1000], 1000);
            music.Play();
        }

        var creature = new Character { Enabled = false, lifeThreateningColor = new Color(1f, 0.16f, 0.1f) };
        new SceneObject("Creature", scene).AddComponent(creature);

        var root = new SceneObject("Ending", scene);
        root.SetActive(false);
        var camObject = new SceneObject("Camera", scene);
        camObject.Transform.SetParent(root.Transform);
        camObject.Transform.Position = new Vector3(0f, 2f, -230f);
        var cam = camObject.AddComponent<Camera>();
        var bodyObject = new SceneObject("Body", scene);
        bodyObject.Transform.SetParent(root.Transform);
        bodyObject.Transform.Position = new Vector3(0f, 0.4f, -222f);
        var body = bodyObject.AddComponent<RigidBody>();
        body.UseGravity = false;
        var light = new SceneObject("Light", scene);
        light.Transform.SetParent(bodyObject.Transform, worldPositionStays: false);
        var indicator = light.AddComponent<MeshRenderer>();
        var card = new SceneObject("Card", scene);
        card.Transform.SetParent(root.Transform);
        card.SetActive(false);

        var ending = new EndingScene
        {
            Enabled = stage != Stage.Off,
            cam = cam,
            playerRig = body,
            oldPlayer = creature,
            dummyIndicator = indicator,
            titles = stage == Stage.Titles ? [new EndingScene.Titles { title = card, timeToShow = 60f }] : [],
        };
        root.AddComponent(ending);
        engine.RunFrame(GameClock.FixedStep);

        body.Velocity = stage == Stage.Flying ? new Vector3(0f, -2f, 0f) : Vector3.Zero;
        root.SetActive(true);
        // Past the 4 s of stillness for the stages after it.
        int frames = stage is Stage.Titles or Stage.WaitingForMusic ? 210 : 5;
        for (int i = 0; i < frames; i++) engine.RunFrame(GameClock.FixedStep);
    }
}
