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

        var root = new RootCommand("Tetherlight: steer the glowing creature, drag the chain, light the pillars.")
        {
            scene, headless, seconds, frameDuration, prefs, recordAudio, listScenes, inputScript,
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
            if (!parse.GetValue(headless))
            {
                Console.Error.WriteLine("The window is not available in this build yet; run with --headless.");
                return 2;
            }
            double frame = parse.GetValue(frameDuration);
            if (!(frame > 0) || !double.IsFinite(frame) || frame > 1)
            {
                Console.Error.WriteLine("--frame-duration must be a number of seconds above 0 and at most 1.");
                return 2;
            }
            double secs = parse.GetValue(seconds) ?? 10;
            if (!(secs >= 0) || !double.IsFinite(secs))
            {
                Console.Error.WriteLine("--seconds must be a non-negative number.");
                return 2;
            }
            PreferenceStore store;
            try
            {
                store = PreferenceStore.Open(parse.GetValue(prefs));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                Console.Error.WriteLine("error: the preference folder cannot be used: " + e.Message);
                return 1;
            }
            return RunHeadless(loader, store, sceneName, secs, (float)frame, parse.GetValue(inputScript), parse.GetValue(recordAudio));
        });
        return root.Parse(args).Invoke();
    }

    private static int RunHeadless(SceneLoader loader, PreferenceStore store, string sceneName, double seconds, float frameDuration, string? inputScript, string? recordAudio)
    {
        var engine = GameHost.CreateEngine(loader, headless: true, store);
        if (inputScript is not null)
        {
            try
            {
                engine.Input.AddDevice(ScriptedInputDevice.FromFile(inputScript, engine.Display));
            }
            catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("error: " + e.Message);
                return 1;
            }
        }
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
