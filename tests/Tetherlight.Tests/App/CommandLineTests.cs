/*
 * Runs the command line inside the test process and judges it as a shell would, by exit code,
 * standard output and standard error. The console writers belong to the whole process, so a run
 * swaps in string writers and a finally block puts the old ones back. Runs pass --prefs with a
 * temporary folder, which keeps their preferences away from the user's. The cases cover a good
 * headless run, refused requests, number parsing under several cultures and the choice of
 * preference folder.
 */
using System.Globalization;
using System.Text.Json;
using Tetherlight.App;
using Tetherlight.Tests.Core;
using Tetherlight.Tests.Storage;

namespace Tetherlight.Tests.CommandLineRuns;

/// <summary>
/// Classes of one xunit collection do not run in parallel with each other, which matters while
/// Console.Out is replaced.
/// </summary>
[Collection(GameSingletonsCollection.Name)]
public class CommandLineTests
{
    [Fact]
    public void AHeadlessRunPrintsOneJsonSummaryLine()
    {
        var prefs = Directory.CreateTempSubdirectory("tetherlight-cli").FullName;
        var output = new StringWriter();
        var previous = Console.Out;
        int code;
        try
        {
            Console.SetOut(output);
            code = CommandLine.Run(["--headless", "--scene", "rope-demo", "--seconds", "2", "--prefs", prefs]);
        }
        finally
        {
            Console.SetOut(previous);
        }
        Assert.Equal(0, code);
        // Exactly one non-empty line may reach standard output, so a stray diagnostic there fails
        // the test as surely as a missing summary.
        var line = Assert.Single(output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        using var json = JsonDocument.Parse(line);
        var root = json.RootElement;
        Assert.Equal("rope-demo", root.GetProperty("scene").GetString());
        // Without --frame-duration, 2 s gives 120 frames, 1/60 s each, while physics takes 100
        // steps of 0.02 s, so the two counts differ on purpose.
        Assert.Equal(120, root.GetProperty("frames").GetInt64());
        Assert.Equal(100, root.GetProperty("physicsSteps").GetInt64());
        Assert.True(root.GetProperty("ropes")[0].GetProperty("largest").GetInt32() >= 1);
    }

    // Every bad request ends in one line on standard error and a non-zero exit, before anything starts.
    public static TheoryData<string[], int, string> BadRequests => new()
    {
        { ["--scene", "no-such-scene", "--seconds", "1"], 1, "assets/scenes/no-such-scene.json: no such scene" },
        { ["--seconds", "-3"], 2, "--seconds must be from 0 to 1000000, not -3" },
        { ["--seconds", "NaN"], 2, "--seconds takes a number such as 1.5 (with a point), not 'NaN'" },
        { ["--seconds", "Infinity"], 2, "--seconds must be from 0 to 1000000" },
        { ["--seconds", "1e400"], 2, "--seconds must be from 0 to 1000000" },
        { ["--seconds", "1,5"], 2, "--seconds takes a number such as 1.5 (with a point), not '1,5'" },
        { ["--seconds"], 2, "--seconds" },
        { ["--frame-duration", "0"], 2, "--frame-duration must be from 0.001 to 1, not 0" },
        { ["--frame-duration", "1e-300"], 2, "--frame-duration must be from 0.001 to 1, not 1e-300" },
        { ["--frame-duration", "2"], 2, "--frame-duration must be from 0.001 to 1" },
        { ["--width", "0"], 2, "--width must be from 64 to 16384, not 0" },
        { ["--height", "-720"], 2, "--height must be from 64 to 16384, not -720" },
        { ["--width", "12.5"], 2, "--width takes a whole number, not '12.5'" },
        { ["--screenshot", "x.png"], 2, "--screenshot and --frame-report need the window" },
        { ["--no-such-option"], 2, "--no-such-option" },
        { ["--record-audio", "{folder}"], 2, "--record-audio names a folder" },
        { ["--record-audio", "{file}/out.wav"], 2, "which is a file, not a folder" },
        { ["--scene", "rope-demo", "--input-script", "{script}"], 1, "line 2: unknown key '99999'" },
        { ["--seed", "x"], 2, "--seed takes a whole number, not 'x'" },
        { ["--record-input", "{folder}"], 2, "--record-input names a folder" },
        { ["--scene", "rope-demo", "--record-input", "{file}/session.txt"], 2, "which is a file, not a folder" },
    };

    /// <summary>
    /// In the rows, exit code 2 goes with an option or value that is refused, and 1 with a missing
    /// scene or an input script that does not parse.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadRequests))]
    public void BadRequestsEndInOneLineAndAnExitCode(string[] args, int expected, string message)
    {
        using var folder = new TempFolder();
        var file = Path.Combine(folder.Path, "a-file");
        // An ordinary file, so that a path beneath it, such as {file}/out.wav, cannot have a real
        // parent folder.
        File.WriteAllText(file, "");
        var script = Path.Combine(folder.Path, "walk.txt");
        File.WriteAllText(script, "0.5 key W down\n1.0 key 99999 down\n");
        // The rows are built before the temporary folder exists, so its paths are filled in here,
        // in place.
        for (int i = 0; i < args.Length; i++) args[i] = args[i].Replace("{folder}", folder.Path).Replace("{file}", file).Replace("{script}", script);
        // --prefs comes last, so in the row with a bare --seconds the argument after it is
        // --prefs, not the end of the line.
        var (code, output, error) = Run(["--headless", .. args, "--prefs", folder.Path]);
        Assert.Equal(expected, code);
        Assert.Equal("", output);
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(message, line);
    }

    // Number options read the same whatever the machine's language: a point is the decimal mark.
    [Theory]
    [InlineData("ps-AF")]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    [InlineData("ar")]
    [InlineData("fa-IR")]
    [InlineData("en-US")]
    public void NumberOptionsReadTheSameInEveryCulture(string culture)
    {
        // The culture is changed for the running test only, and the finally block restores both
        // values even when an assertion fails.
        var (before, beforeUi) = (CultureInfo.CurrentCulture, CultureInfo.CurrentUICulture);
        using var folder = new TempFolder();
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo(culture);
            var (code, output, error) = Run(["--headless", "--scene", "rope-demo", "--seconds", "0.5", "--frame-duration", "0.025", "--prefs", folder.Path]);
            // Passing the captured error text as the message shows why the run was refused if the
            // code is not 0.
            Assert.True(code == 0, error);
            using var json = JsonDocument.Parse(output);
            // 0.5 s in frames of 0.025 s is 20 frames; a point read as a group separator, as
            // German rules allow, would give another count.
            Assert.Equal(20, json.RootElement.GetProperty("frames").GetInt64());
            // The comma is refused even under de-DE and fr-FR, where it is the local decimal mark.
            var (refused, _, message) = Run(["--headless", "--seconds", "1,5", "--prefs", folder.Path]);
            Assert.Equal(2, refused);
            Assert.Contains("not '1,5'", message);
        }
        finally
        {
            (CultureInfo.CurrentCulture, CultureInfo.CurrentUICulture) = (before, beforeUi);
        }
    }

    /// <summary>
    /// Both texts are read inside the try, before the finally block restores the console, and an
    /// exception from the command still restores it.
    /// </summary>
    private static (int Code, string Output, string Error) Run(string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var (previousOut, previousError) = (Console.Out, Console.Error);
        try
        {
            Console.SetOut(output);
            Console.SetError(error);
            int code = CommandLine.Run(args);
            return (code, output.ToString(), error.ToString());
        }
        finally
        {
            Console.SetOut(previousOut);
            Console.SetError(previousError);
        }
    }

    /// <summary>
    /// A folder named by the caller wins over the scene's own place and comes back as a full path.
    /// </summary>
    [Fact]
    public void DemoScenesKeepTheirProgressApartUnlessAFolderIsChosen()
    {
        Assert.Equal(Path.GetFullPath("/tmp/chosen"), CommandLine.PreferenceFolder("/tmp/chosen", "rope-demo"));
        // A non-empty variable ends the test here, since the checks below are about the defaults
        // used without it.
        if (Environment.GetEnvironmentVariable("TETHERLIGHT_PREFS") is { Length: > 0 }) return;
        // The default scene uses the base folder itself, and another scene gets scenes/<name>
        // beneath it.
        var game = CommandLine.PreferenceFolder(null, GameHost.DefaultScene);
        Assert.Equal(Path.Combine(game, "scenes", "rope-demo"), CommandLine.PreferenceFolder(null, "rope-demo"));
    }
}
