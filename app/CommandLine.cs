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
        var frameReportFrom = new Option<double?>("--frame-report-from") { Description = "Start the frame report this many seconds of game time into the run, once the scene has settled (default: after its first 60 frames)", CustomParser = r => Number(r, 0, MaxSeconds) };
        var recordInput = new Option<string?>("--record-input") { Description = "Write every input given and every frame's duration to this file, in the input-script format (replay it with --input-script)" };
        var autoplay = new Option<bool>("--autoplay") { Description = "Let the game play itself from a fresh store to the ending and the new start, through the player's own input (headless: then stop and print the summary; in the window: again and again, until a key is pressed)" };
        var seed = new Option<int?>("--seed") { Description = "Seed of the game's random sources (default: fixed headless, from the clock in the window; a replay takes its recording's)", CustomParser = r => r.Tokens.Count == 0 ? null : WholeNumber(r, int.MinValue, int.MaxValue) };
        var exact = new Option<bool>("--exact") { Description = "Write the run summary exactly: positions as the floats they are, the seed and a digest of the whole state (determinism checks)" };
        var dev = new Option<bool>("--dev") { Description = "Developer mode: warp and resolution buttons, F5 to F9 warps; holding Space deletes the saved game" };
        var bakeMaze = new Option<string?>("--bake-maze") { Description = "Bake a maze description (assets/mazes/NAME.json) into the scene maze-NAME and exit" };
        var editMaze = new Option<string?>("--edit-maze") { Description = "Open the maze editor in the window on a description (assets/mazes/NAME.json; a new file is created at the first save)" };

        var root = new RootCommand("Tetherlight: steer the glowing creature, drag the chain, light the pillars.")
        {
            scene, headless, seconds, frameDuration, prefs, recordAudio, listScenes, inputScript,
            fullscreen, windowed, width, height, screenshot, frameReport, frameReportFrom, dev, bakeMaze, editMaze,
            recordInput, autoplay, seed, exact,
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
            if (OutputFileProblem(parse.GetValue(recordInput), "session.txt") is { } recordProblem)
            {
                Console.Error.WriteLine("error: --record-input " + recordProblem);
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
            var run = new RunRequest
            {
                Scene = sceneName,
                InputScript = parse.GetValue(inputScript),
                RecordInput = parse.GetValue(recordInput),
                Autoplay = parse.GetValue(autoplay),
                Seed = parse.GetValue(seed),
                Exact = parse.GetValue(exact),
                DeveloperMode = parse.GetValue(dev),
                Seconds = secsGiven,
            };
            PreferenceStore store;
            try
            {
                // Autoplay starts from a fresh store of its own, so that it never moves the player's
                // saved game, unless a folder is chosen on the command line.
                string? folder = parse.GetValue(prefs);
                store = run.Autoplay && string.IsNullOrWhiteSpace(folder)
                    ? PreferenceStore.InMemory()
                    : PreferenceStore.OpenDirectory(PreferenceFolder(folder, sceneName));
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
                    FrameReportFromSeconds = parse.GetValue(frameReportFrom) ?? 0,
                    ExitAfterSeconds = parse.GetValue(screenshot) is null && parse.GetValue(frameReport) ? secsGiven ?? 20 : secsGiven,
                    FontFile = Path.Combine(loader.AssetsDirectory, GameHost.FontFile),
                };
                return RunWindow(loader, store, run, options);
            }
            return RunHeadless(loader, store, run, (float)frame, parse.GetValue(recordAudio));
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

    /// <summary>What the command line asks of a run, besides the window's and the store's options.</summary>
    private sealed class RunRequest
    {
        public required string Scene { get; init; }
        public string? InputScript { get; init; }
        public string? RecordInput { get; init; }
        public bool Autoplay { get; init; }
        public int? Seed { get; init; }
        public bool Exact { get; init; }
        public bool DeveloperMode { get; init; }
        public double? Seconds { get; init; }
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

    /// <summary>
    /// The parts every run shares, in their order: the engine (its seed from --seed, else from the
    /// replayed recording), the input script, the recorder, the autoplayer (the last input device, so
    /// that it sees whatever a player gives), the scene. Null, with the message written, when a file
    /// cannot be read or the scene cannot be loaded.
    /// </summary>
    private static RunParts? Prepare(SceneLoader loader, PreferenceStore store, RunRequest run, bool headless, bool loop)
    {
        var engine = GameHost.CreateEngine(loader, headless, store, run.DeveloperMode, run.Seed);
        ScriptedInputDevice? script = null;
        InputRecorder? recorder = null;
        try
        {
            if (run.InputScript is not null)
            {
                script = ScriptedInputDevice.FromFile(run.InputScript, engine.Display);
                engine.Input.AddDevice(script);
                if (run.Seed is null && script.Seed is { } recorded) engine.SetRandomSeed(recorded);
            }
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return null;
        }
        if (run.RecordInput is not null)
        {
            try
            {
                recorder = new InputRecorder(engine, new StreamWriter(run.RecordInput, append: false), header: "scene " + run.Scene);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"error: --record-input cannot write '{run.RecordInput}': {e.Message}");
                return null;
            }
            engine.Input.AddObserver(recorder);
        }
        AutoPlayer? player = run.Autoplay ? new AutoPlayer(engine) { KeepPlaying = loop } : null;
        if (player is not null) engine.Input.AddDevice(player);
        try
        {
            engine.LoadSceneNow(run.Scene);
        }
        catch (SceneLoadException e)
        {
            recorder?.Dispose();
            Console.Error.WriteLine("error: " + e.Message);
            return null;
        }
        return new RunParts(engine, script, recorder, player, new RunSummary(engine, run.Exact, player));
    }

    private sealed record RunParts(Engine Engine, ScriptedInputDevice? Script, InputRecorder? Recorder, AutoPlayer? Player, RunSummary Summary);

    private static int RunWindow(SceneLoader loader, PreferenceStore store, RunRequest run, WindowOptions options)
    {
        var missing = WindowRunner.MissingDisplayMessage(Environment.GetEnvironmentVariable);
        if (missing is not null)
        {
            Console.Error.WriteLine(missing);
            return 3;
        }
        if (Prepare(loader, store, run, headless: false, loop: true) is not { } parts) return 1;
        var engine = parts.Engine;
        engine.FrameFinished += parts.Summary.Observe;
        // A replayed recording says where it arrived the moment its last frame has run, as the same
        // replay headless does; the game then goes on, the player's now.
        bool replayReported = false;
        var script = parts.Script;
        void ReportReplayEnd()
        {
            if (replayReported || script is not { FrameCount: > 0, HasFrames: false }) return;
            replayReported = true;
            Console.WriteLine(parts.Summary.ToJson(engine.Time.RunTime));
        }
        engine.FrameFinished += ReportReplayEnd;
        // The mix of each frame is handed to the sound device after the frame; without a device the
        // output says so once and the game runs on silently.
        using var audio = new RaylibAudioOutput(engine);
        audio.Start();
        engine.FrameFinished += audio.Update;
        int code;
        try
        {
            code = WindowRunner.Run(engine, parts.Script is { FrameCount: > 0 } ? options with { FrameSource = parts.Script } : options);
        }
        catch (Exception e) when (e is SceneLoadException or SceneDataException)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return 1;
        }
        finally
        {
            engine.FrameFinished -= audio.Update;
            parts.Recorder?.Dispose();
            GameHost.Quit(engine);
        }
        // A recorded, replayed or self-played session says where it ended, as a headless run does.
        if (code == 0 && (run.RecordInput is not null || (run.InputScript is not null && !replayReported) || run.Autoplay))
        {
            Console.WriteLine(parts.Summary.ToJson(engine.Time.RunTime));
        }
        return code;
    }

    /// <summary>Headless autoplay gives up after this much game time when --seconds sets no other limit.</summary>
    public const double AutoplayTimeLimit = 1800;

    private static int RunHeadless(SceneLoader loader, PreferenceStore store, RunRequest run, float frameDuration, string? recordAudio)
    {
        if (Prepare(loader, store, run, headless: true, loop: false) is not { } parts) return 1;
        var engine = parts.Engine;
        var script = parts.Script;
        var runner = new HeadlessRunner(engine, frameDuration, script is { FrameCount: > 0 } ? script : null);
        engine.FrameFinished += parts.Summary.Observe;
        OfflineAudioRecorder? recorder = null;
        try
        {
            if (recordAudio is not null) recorder = new OfflineAudioRecorder(engine, recordAudio);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            parts.Recorder?.Dispose();
            Console.Error.WriteLine($"error: --record-audio cannot write '{recordAudio}': {e.Message}");
            return 1;
        }
        try
        {
            if (parts.Player is { } player)
            {
                runner.RunUntil(() => player.Finished, run.Seconds ?? AutoplayTimeLimit);
            }
            else if (run.Seconds is null && script is { FrameCount: > 0 })
            {
                // A recording replays exactly the frames it recorded.
                runner.RunRecordedFrames();
            }
            else
            {
                runner.RunSeconds(run.Seconds ?? 10);
            }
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
            parts.Recorder?.Dispose();
            GameHost.Quit(engine);
        }
        Console.WriteLine(parts.Summary.ToJson(runner.Seconds));
        return 0;
    }
}
