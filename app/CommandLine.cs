using System.CommandLine;
using Tetherlight.Platform;

namespace Tetherlight.App;

/// <summary>The game's command line: run a scene in the window, or headless for a given simulated time.</summary>
public static class CommandLine
{
    public static int Run(string[] args)
    {
        var scene = new Option<string>("--scene") { Description = $"Scene to run, by its file name under assets/scenes (default: {GameHost.DefaultScene})", DefaultValueFactory = _ => GameHost.DefaultScene };
        var headless = new Option<bool>("--headless") { Description = "Run without a window or sound: fixed frame durations, a JSON summary line at the end" };
        var seconds = new Option<double?>("--seconds") { Description = "Simulated seconds to run (headless default 10; in the window with --screenshot: when to take it)" };
        var frameDuration = new Option<double>("--frame-duration") { Description = "Headless frame duration in seconds", DefaultValueFactory = _ => 1.0 / 60.0 };
        var prefs = new Option<string?>("--prefs") { Description = "Folder of the preference store (overrides TETHERLIGHT_PREFS and the usual settings folder)" };
        var recordAudio = new Option<string?>("--record-audio") { Description = "Render the scene's sound into this WAV file (headless)" };
        var listScenes = new Option<bool>("--list-scenes") { Description = "List the scenes and exit" };
        var inputScript = new Option<string?>("--input-script") { Description = "Feed timed inputs from this file as if a player gave them (see ScriptedInputDevice)" };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start in full screen (F11 or Alt+Enter toggle it)" };
        var windowed = new Option<bool>("--windowed") { Description = "Start in a window (the default)" };
        var width = new Option<int>("--width") { Description = "Window width in pixels", DefaultValueFactory = _ => 1280 };
        var height = new Option<int>("--height") { Description = "Window height in pixels", DefaultValueFactory = _ => 720 };
        var screenshot = new Option<string?>("--screenshot") { Description = "Run --seconds of game time in the window (default 3), save a PNG here and exit" };
        var frameReport = new Option<bool>("--frame-report") { Description = "Print the frame time's median and 95th percentile (and the bytes allocated per frame) at exit" };

        var root = new RootCommand("Tetherlight: steer the glowing creature, drag the chain, light the pillars.")
        {
            scene, headless, seconds, frameDuration, prefs, recordAudio, listScenes, inputScript,
            fullscreen, windowed, width, height, screenshot, frameReport,
        };
        root.SetAction(parse =>
        {
            var loader = GameHost.CreateLoader();
            if (parse.GetValue(listScenes))
            {
                foreach (var n in loader.SceneNames()) Console.WriteLine(n);
                return 0;
            }
            var sceneName = parse.GetValue(scene)!;
            bool isHeadless = parse.GetValue(headless);
            if (isHeadless && (parse.GetValue(screenshot) is not null || parse.GetValue(frameReport)))
            {
                Console.Error.WriteLine("--screenshot and --frame-report need the window; leave out --headless.");
                return 2;
            }
            if (parse.GetValue(fullscreen) && parse.GetValue(windowed))
            {
                Console.Error.WriteLine("Choose --fullscreen or --windowed, not both.");
                return 2;
            }
            if (parse.GetValue(width) < 64 || parse.GetValue(height) < 64 || parse.GetValue(width) > 16384 || parse.GetValue(height) > 16384)
            {
                Console.Error.WriteLine("--width and --height must be between 64 and 16384 pixels.");
                return 2;
            }
            double frame = parse.GetValue(frameDuration);
            if (!(frame > 0) || !double.IsFinite(frame) || frame > 1)
            {
                Console.Error.WriteLine("--frame-duration must be a number of seconds above 0 and at most 1.");
                return 2;
            }
            double? secsGiven = parse.GetValue(seconds);
            double secs = secsGiven ?? 10;
            if (!(secs >= 0) || !double.IsFinite(secs))
            {
                Console.Error.WriteLine("--seconds must be a non-negative number.");
                return 2;
            }
            PreferenceStore store;
            try
            {
                store = PreferenceStore.OpenDirectory(PreferenceFolder(parse.GetValue(prefs), sceneName));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                Console.Error.WriteLine("error: the preference folder cannot be used: " + e.Message);
                return 1;
            }
            if (!isHeadless)
            {
                var options = new WindowOptions
                {
                    FullScreen = parse.GetValue(fullscreen),
                    Width = parse.GetValue(width),
                    Height = parse.GetValue(height),
                    ScreenshotPath = parse.GetValue(screenshot),
                    ScreenshotSeconds = secsGiven ?? 3,
                    FrameReport = parse.GetValue(frameReport),
                    ExitAfterSeconds = parse.GetValue(screenshot) is null && parse.GetValue(frameReport) ? secsGiven ?? 20 : secsGiven,
                    FontFile = Path.Combine(loader.AssetsDirectory, GameHost.FontFile),
                };
                return RunWindow(loader, store, sceneName, options, parse.GetValue(inputScript));
            }
            return RunHeadless(loader, store, sceneName, secs, (float)frame, parse.GetValue(inputScript), parse.GetValue(recordAudio));
        });
        return root.Parse(args).Invoke();
    }

    /// <summary>
    /// Where the preferences live: --prefs, else TETHERLIGHT_PREFS, else the settings folder. Without
    /// either option, scenes other than the game's own keep their progress in a folder of their own,
    /// so that trying a demo never moves the player's saved game.
    /// </summary>
    internal static string PreferenceFolder(string? fromCommandLine, string sceneName)
    {
        var dir = PreferenceStore.ResolveDirectory(fromCommandLine, Environment.GetEnvironmentVariable);
        bool chosen = !string.IsNullOrWhiteSpace(fromCommandLine)
            || !string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(PreferenceStore.EnvironmentVariable));
        return chosen || sceneName == GameHost.DefaultScene ? dir : Path.Combine(dir, "scenes", sceneName);
    }

    private static int RunWindow(SceneLoader loader, PreferenceStore store, string sceneName, WindowOptions options, string? inputScript)
    {
        var missing = WindowRunner.MissingDisplayMessage(Environment.GetEnvironmentVariable);
        if (missing is not null)
        {
            Console.Error.WriteLine(missing);
            return 3;
        }
        var engine = GameHost.CreateEngine(loader, headless: false, store);
        if (!AddInputScript(engine, inputScript)) return 1;
        try
        {
            engine.LoadSceneNow(sceneName);
        }
        catch (SceneLoadException e)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return 1;
        }
        // The mix of each frame is handed to the sound device after the frame; without a device the
        // output says so once and the game runs on silently.
        using var audio = new RaylibAudioOutput(engine);
        audio.Start();
        engine.FrameFinished += audio.Update;
        try
        {
            return WindowRunner.Run(engine, options);
        }
        finally
        {
            engine.FrameFinished -= audio.Update;
        }
    }

    private static bool AddInputScript(Engine engine, string? inputScript)
    {
        if (inputScript is null) return true;
        try
        {
            engine.Input.AddDevice(ScriptedInputDevice.FromFile(inputScript, engine.Display));
            return true;
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return false;
        }
    }

    private static int RunHeadless(SceneLoader loader, PreferenceStore store, string sceneName, double seconds, float frameDuration, string? inputScript, string? recordAudio)
    {
        var engine = GameHost.CreateEngine(loader, headless: true, store);
        if (!AddInputScript(engine, inputScript)) return 1;
        try
        {
            engine.LoadSceneNow(sceneName);
        }
        catch (SceneLoadException e)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return 1;
        }
        var summary = new RunSummary(engine);
        var runner = new HeadlessRunner(engine, frameDuration);
        engine.FrameFinished += summary.Observe;
        OfflineAudioRecorder? recorder = null;
        try
        {
            if (recordAudio is not null) recorder = new OfflineAudioRecorder(engine, recordAudio);
            runner.RunSeconds(seconds);
        }
        catch (IOException e)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return 1;
        }
        finally
        {
            recorder?.Dispose();
        }
        Console.WriteLine(summary.ToJson(runner.Seconds));
        return 0;
    }
}
