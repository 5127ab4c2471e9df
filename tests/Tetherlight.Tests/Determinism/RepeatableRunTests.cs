using System.Diagnostics;
using Tetherlight.App;
using Tetherlight.Platform;
using Tetherlight.Tests.Core;
using PlatformEngine = Tetherlight.Platform.Engine;

namespace Tetherlight.Tests.Determinism;

/// <summary>
/// The same scene, input and frame durations give the same run, bit for bit: in one process, in
/// another process, and when a recorded run is replayed. Summaries are compared in their exact form
/// (positions as the floats they are, and a digest of every object's pose and every body's motion).
/// </summary>
[Collection(GameSingletonsCollection.Name)]
public class RepeatableRunTests
{
    private static readonly string WalkthroughFile = Path.Combine(TestAssets.Directory, "input", "slice-walkthrough.txt");

    /// <summary>Runs a scene headless from a fresh store with the given input devices; returns the exact summary.</summary>
    private static string Run(Action<PlatformEngine> addInput, Func<PlatformEngine, HeadlessRunner> runner, Action<HeadlessRunner> run, string scene = "slice")
    {
        // The rope count is the process's, as the game's developer line shows it: a fresh process starts
        // at none, and other tests in this one may have left ropes counted.
        DebugPanel.ropesCount = 0;
        var engine = TestAssets.Engine();
        addInput(engine);
        engine.LoadSceneNow(scene);
        var summary = new RunSummary(engine, exact: true);
        engine.FrameFinished += summary.Observe;
        var r = runner(engine);
        run(r);
        var json = summary.ToJson(r.Seconds);
        // Let the scene go, as a process that ends would: the ropes it counted are counted off.
        engine.NewScene("after");
        return json;
    }

    private static string RunWalkthrough(double seconds) => Run(
        e => e.Input.AddDevice(ScriptedInputDevice.FromFile(WalkthroughFile, e.Display)),
        e => new HeadlessRunner(e),
        r => r.RunSeconds(seconds));

    [Fact]
    public void Sixty_seconds_of_the_scripted_slice_agree_bit_for_bit_in_one_process_and_in_two()
    {
        var first = RunWalkthrough(60);
        var second = RunWalkthrough(60);
        Assert.Equal(first, second);
        Assert.Contains("\"stateDigest\"", first);

        // The game's own program, twice: nothing that differs between processes (hash codes, the
        // clock, thread timing) may reach the result.
        for (int i = 0; i < 2; i++)
        {
            Assert.Equal(first, RunProgram("--headless", "--scene", "slice", "--input-script", WalkthroughFile, "--seconds", "60", "--exact"));
        }
    }

    [Fact]
    public void Two_runs_of_the_props_demo_in_one_process_agree()
    {
        // Its stone pile bursts at about 10 s (and its stones are gone by 16 s): the piles share one random
        // source across scene reloads, and a second run must not draw on where the first stopped.
        string RunProps() => Run(_ => { }, e => new HeadlessRunner(e), r => r.RunSeconds(12), "props-demo");
        Assert.Equal(RunProps(), RunProps());
    }

    /// <summary>Frames of uneven length, as a window gives them, with a real time that runs ahead of game time.</summary>
    private sealed class UnevenFrames(int count) : IFrameSource
    {
        private readonly Random random = new(3);
        private int given;
        private double real = 0.75;

        public bool HasFrames => given < count;

        public bool TryNextFrame(out float duration, out double realTime)
        {
            duration = 0f;
            realTime = 0;
            if (given >= count) return false;
            given++;
            // Now and then a long stall, as after a window was dragged, or a frame in which no game time
            // passes (a paused game), whose input must stay its own.
            duration = given % 500 == 0 ? 0.1f : given % 97 == 0 ? 0f : (float)(0.012 + random.NextDouble() * 0.01);
            real += duration + random.NextDouble() * 0.001;
            realTime = real;
            return true;
        }
    }

    // A player's hand: keys, the mouse on the ground and on the on-screen joystick, a finger, the
    // window made smaller and larger again.
    private const string PlayerHands = """
        0.5 key W down
        3.0 key W up
        3.2 pointer move 640 400
        3.4 pointer down 640 400
        3.5 pointer up
        4.0 touch 0 down 500 380
        4.3 touch 0 move 520 360
        4.6 touch 0 up
        5.0 screen 1024 600
        5.5 pointer down 160 560
        5.8 pointer move 200 520
        6.5 pointer up
        7.0 screen 1280 720
        7.5 key D down
        9.0 key D up
        9.0 stick 0.4 0.9
        12.0 stick 0 0
        """;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_recorded_run_replays_to_the_same_state(bool autoplay)
    {
        var recording = new StringWriter();
        const int frames = 2400;
        var recorded = Run(
            e =>
            {
                if (autoplay) e.Input.AddDevice(new AutoPlayer(e));
                else e.Input.AddDevice(ScriptedInputDevice.Parse(PlayerHands, e.Display, "player"));
                e.SetRandomSeed(12345);
                e.Input.AddObserver(new InputRecorder(e, recording, ownsWriter: false));
            },
            e => new HeadlessRunner(e, 1f / 60f, new UnevenFrames(frames)),
            r => r.RunRecordedFrames());

        var text = recording.ToString();
        Assert.StartsWith("# ", text);
        Assert.Contains("0 seed 12345", text);
        Assert.Contains(autoplay ? " stick " : " touch 0 down ", text);

        ScriptedInputDevice? replay = null;
        var replayed = Run(
            e =>
            {
                replay = ScriptedInputDevice.Parse(text, e.Display, "recording");
                e.Input.AddDevice(replay);
                e.SetRandomSeed(replay.Seed!.Value);
            },
            e => new HeadlessRunner(e, 1f / 60f, replay),
            r => r.RunRecordedFrames());

        Assert.Equal(frames, replay!.FrameCount);
        Assert.Equal(recorded, replayed);
    }

    /// <summary>Runs the game's program (built beside the tests) in a process of its own; returns its one line of output.</summary>
    private static string RunProgram(params string[] args)
    {
        var testBin = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string configuration = testBin.Parent!.Name;
        var program = Path.Combine(Path.GetDirectoryName(TestAssets.Directory)!, "app", "bin", configuration, testBin.Name, "Tetherlight.dll");
        Assert.True(File.Exists(program), $"the game's program is not built at {program}");
        var prefs = Directory.CreateTempSubdirectory("tetherlight-repeat");
        try
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            start.ArgumentList.Add(program);
            foreach (var a in args) start.ArgumentList.Add(a);
            start.ArgumentList.Add("--prefs");
            start.ArgumentList.Add(prefs.FullName);
            using var process = Process.Start(start)!;
            var error = process.StandardError.ReadToEndAsync();
            string output = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            Assert.True(process.ExitCode == 0, $"the program failed ({process.ExitCode}): {error.Result}");
            return output.Trim();
        }
        finally
        {
            prefs.Delete(recursive: true);
        }
    }
}
