using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Tetherlight.Platform;

namespace Tetherlight.App;

/// <summary>
/// The game's command line: run a scene in the window, or headless for a given simulated time.
/// Every bad request (an unknown option, a value out of range, a scene that does not load) ends in
/// one line on standard error and a non-zero exit before anything starts: 2 for the command line
/// itself, 1 for files that cannot be used.
/// </summary>
public static class CommandLine
{
    /// <summary>The longest simulated run asked for by --seconds: about eleven and a half days.</summary>
    internal const double MaxSeconds = 1_000_000;

    /// <summary>Headless frames last 1 ms to 1 s: shorter ones lose every physics step to rounding, longer ones drop most.</summary>
    internal const double MinFrameDuration = 0.001, MaxFrameDuration = 1;

    internal const int MinWindowSize = 64, MaxWindowSize = 16384;

    public static int Run(string[] args)
    {
        var scene = new Option<string>("--scene") { Description = $"Scene to run, by its file name under assets/scenes (default: {GameHost.DefaultScene})", DefaultValueFactory = _ => GameHost.DefaultScene };
        var headless = new Option<bool>("--headless") { Description = "Run without a window or sound: fixed frame durations, a JSON summary line at the end" };
        var seconds = new Option<double?>("--seconds") { Description = "Simulated seconds to run (headless default 10; in the window with --screenshot: when to take it)", CustomParser = r => Number(r, 0, MaxSeconds) };
        var frameDuration = new Option<double>("--frame-duration") { Description = "Headless frame duration in seconds", DefaultValueFactory = _ => 1.0 / 60.0, CustomParser = r => Number(r, MinFrameDuration, MaxFrameDuration) ?? 0 };
        var prefs = new Option<string?>("--prefs") { Description = "Folder of the preference store (overrides TETHERLIGHT_PREFS and the usual settings folder)" };
        var recordAudio = new Option<string?>("--record-audio") { Description = "Render the scene's sound into this WAV file (headless)" };
        var listScenes = new Option<bool>("--list-scenes") { Description = "List the scenes and exit" };
        var inputScript = new Option<string?>("--input-script") { Description = "Feed timed inputs from this file as if a player gave them (see ScriptedInputDevice)" };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start in full screen (F11 or Alt+Enter toggle it)" };
        var windowed = new Option<bool>("--windowed") { Description = "Start in a window (otherwise as the window was left, at first windowed)" };
        var width = new Option<int>("--width") { Description = "Window width in pixels (otherwise as the window was left, at first 1280)", DefaultValueFactory = _ => 1280, CustomParser = r => WholeNumber(r, MinWindowSize, MaxWindowSize) };
        var height = new Option<int>("--height") { Description = "Window height in pixels (otherwise as the window was left, at first 720)", DefaultValueFactory = _ => 720, CustomParser = r => WholeNumber(r, MinWindowSize, MaxWindowSize) };
        var screenshot = new Option<string?>("--screenshot") { Description = "Run --seconds of game time in the window (default 3), save a PNG here and exit" };
        var frameReport = new Option<bool>("--frame-report") { Description = "Print the frame time's median and 95th percentile (and the bytes allocated per frame) at exit" };
        var dev = new Option<bool>("--dev") { Description = "Developer mode: warp and resolution buttons, F5 to F9 warps; holding Space deletes the saved game" };
        var bakeMaze = new Option<string?>("--bake-maze") { Description = "Bake a maze description (assets/mazes/NAME.json) into the scene maze-NAME and exit" };
        var editMaze = new Option<string?>("--edit-maze") { Description = "Open the maze editor in the window on a description (assets/mazes/NAME.json; a new file is created at the first save)" };

        var root = new RootCommand("Tetherlight: steer the glowing creature, drag the chain, light the pillars.")
        {
            scene, headless, seconds, frameDuration, prefs, recordAudio, listScenes, inputScript,
            fullscreen, windowed, width, height, screenshot, frameReport, dev, bakeMaze, editMaze,
        };
        root.SetAction(parse =>
        {
            var loader = GameHost.CreateLoader();
            if (parse.GetValue(listScenes))
            {
                foreach (var n in loader.SceneNames()) Console.WriteLine(n);
                return 0;
            }
            if (parse.GetValue(bakeMaze) is { } mazeToBake) return MazeTool.Bake(mazeToBake, Console.Out, Console.Error);
            var sceneName = parse.GetValue(scene)!;
            bool isHeadless = parse.GetValue(headless);
            if (isHeadless && parse.GetValue(editMaze) is not null)
            {
                Console.Error.WriteLine("--edit-maze needs the window; leave out --headless.");
                return 2;
            }
            if (isHeadless && (parse.GetValue(screenshot) is not null || parse.GetValue(frameReport)))
            {
                Console.Error.WriteLine("error: --screenshot and --frame-report need the window; leave out --headless.");
                return 2;
            }
            if (parse.GetValue(fullscreen) && parse.GetValue(windowed))
            {
                Console.Error.WriteLine("error: choose --fullscreen or --windowed, not both.");
                return 2;
            }
            double frame = parse.GetValue(frameDuration);
            double? secsGiven = parse.GetValue(seconds);
            double secs = secsGiven ?? 10;
            if (OutputFileProblem(parse.GetValue(recordAudio), "out.wav") is { } audioProblem)
            {
                Console.Error.WriteLine("error: --record-audio " + audioProblem);
                return 2;
            }
            if (OutputFileProblem(parse.GetValue(screenshot), "out.png") is { } shotProblem)
            {
                Console.Error.WriteLine("error: --screenshot " + shotProblem);
                return 2;
            }
            if (parse.GetValue(editMaze) is { } mazeToEdit)
            {
                // The editor plays its labyrinths with a store of its own in memory: never the player's saved game.
                var editorWindow = new WindowOptions
                {
                    FullScreen = parse.GetValue(fullscreen),
                    Width = parse.GetValue(width),
                    Height = parse.GetValue(height),
                    ScreenshotPath = parse.GetValue(screenshot),
                    ScreenshotSeconds = secsGiven ?? 3,
                    ExitAfterSeconds = secsGiven,
                };
                return MazeTool.Edit(mazeToEdit, editorWindow, parse.GetValue(inputScript), Console.Error);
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
                bool measuring = parse.GetValue(screenshot) is not null || parse.GetValue(frameReport);
                int? widthGiven = parse.GetResult(width) is { Implicit: false } ? parse.GetValue(width) : null;
                int? heightGiven = parse.GetResult(height) is { Implicit: false } ? parse.GetValue(height) : null;
                bool? fullScreenGiven = parse.GetValue(fullscreen) ? true : parse.GetValue(windowed) ? false : null;
                var options = new WindowOptions
                {
                    FullScreen = parse.GetValue(fullscreen),
                    Width = parse.GetValue(width),
                    Height = parse.GetValue(height),
                    // A player's run opens the window as it was left and keeps it; pictures and
                    // measurements use the command line's size alone and leave the store alone.
                    Placement = measuring ? null : WindowPlacement.Choose(store, widthGiven, heightGiven, fullScreenGiven),
                    ScreenshotPath = parse.GetValue(screenshot),
                    ScreenshotSeconds = secsGiven ?? 3,
                    FrameReport = parse.GetValue(frameReport),
                    ExitAfterSeconds = parse.GetValue(screenshot) is null && parse.GetValue(frameReport) ? secsGiven ?? 20 : secsGiven,
                    FontFile = Path.Combine(loader.AssetsDirectory, GameHost.FontFile),
                };
                return RunWindow(loader, store, sceneName, options, parse.GetValue(inputScript), parse.GetValue(dev));
            }
            return RunHeadless(loader, store, sceneName, secs, (float)frame, parse.GetValue(inputScript), parse.GetValue(recordAudio), parse.GetValue(dev));
        });
        var result = root.Parse(args);
        if (result.Errors.Count > 0)
        {
            // The parser's own report spans many lines with the whole help; one line says what to mend.
            var messages = new List<string>(result.Errors.Count);
            foreach (var e in result.Errors)
            {
                if (!messages.Contains(e.Message)) messages.Add(e.Message);
            }
            Console.Error.WriteLine("error: " + string.Join("; ", messages) + " (see --help)");
            return 2;
        }
        return result.Invoke();
    }

    /// <summary>
    /// A number option read in the invariant culture, whatever the machine's language: "1.5" is one
    /// and a half everywhere, "1,5" is refused rather than read as fifteen. Out of range, not finite
    /// or not a number at all is a parse error naming the option.
    /// </summary>
    internal static double? Number(ArgumentResult r, double min, double max)
    {
        if (r.Tokens.Count == 0) return null;
        var text = r.Tokens[0].Value;
        string option = OptionName(r);
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) || double.IsNaN(v))
        {
            r.AddError($"{option} takes a number such as 1.5 (with a point), not '{text}'");
            return null;
        }
        if (!(v >= min && v <= max))
        {
            r.AddError($"{option} must be from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}, not {text}");
            return null;
        }
        return v;
    }

    /// <summary>A whole-number option, read like <see cref="Number"/>.</summary>
    internal static int WholeNumber(ArgumentResult r, int min, int max)
    {
        if (r.Tokens.Count == 0) return 0;
        var text = r.Tokens[0].Value;
        string option = OptionName(r);
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out int v))
        {
            r.AddError($"{option} takes a whole number, not '{text}'");
            return 0;
        }
        if (v < min || v > max)
        {
            r.AddError($"{option} must be from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}, not {text}");
            return 0;
        }
        return v;
    }

    private static string OptionName(ArgumentResult r) => r.Parent is OptionResult o ? o.Option.Name : "the option";

    /// <summary>
    /// Why a file the run is to write cannot be written, checked before anything starts; null when
    /// it looks writable (opening it may still fail, and says so in one line then).
    /// </summary>
    internal static string? OutputFileProblem(string? path, string example)
    {
        if (path is null) return null;
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"'{path}' is not a file path";
        }
        if (path.Length == 0 || path.EndsWith(Path.DirectorySeparatorChar) || path.EndsWith(Path.AltDirectorySeparatorChar) || Directory.Exists(full))
        {
            return $"names a folder ('{path}'); give a file name, such as {example}";
        }
        var dir = Path.GetDirectoryName(full);
        for (var d = dir; !string.IsNullOrEmpty(d); d = Path.GetDirectoryName(d))
        {
            if (File.Exists(d)) return $"'{path}' lies under '{d}', which is a file, not a folder";
            if (Directory.Exists(d)) break;
        }
        return null;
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

    private static int RunWindow(SceneLoader loader, PreferenceStore store, string sceneName, WindowOptions options, string? inputScript, bool developerMode)
    {
        var missing = WindowRunner.MissingDisplayMessage(Environment.GetEnvironmentVariable);
        if (missing is not null)
        {
            Console.Error.WriteLine(missing);
            return 3;
        }
        var engine = GameHost.CreateEngine(loader, headless: false, store, developerMode);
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
        catch (Exception e) when (e is SceneLoadException or SceneDataException)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return 1;
        }
        finally
        {
            engine.FrameFinished -= audio.Update;
            GameHost.Quit(engine);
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

    private static int RunHeadless(SceneLoader loader, PreferenceStore store, string sceneName, double seconds, float frameDuration, string? inputScript, string? recordAudio, bool developerMode)
    {
        var engine = GameHost.CreateEngine(loader, headless: true, store, developerMode);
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
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"error: --record-audio cannot write '{recordAudio}': {e.Message}");
            return 1;
        }
        try
        {
            runner.RunSeconds(seconds);
        }
        catch (Exception e) when (e is SceneLoadException or SceneDataException or IOException)
        {
            // A scene reloaded during the run, or one whose components found their data unusable when they started.
            Console.Error.WriteLine("error: " + e.Message);
            return 1;
        }
        finally
        {
            recorder?.Dispose();
            GameHost.Quit(engine);
        }
        Console.WriteLine(summary.ToJson(runner.Seconds));
        return 0;
    }
}
