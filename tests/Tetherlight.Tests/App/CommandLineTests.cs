using System.Text.Json;
using Tetherlight.App;
using Tetherlight.Tests.Core;

namespace Tetherlight.Tests.CommandLineRuns;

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
        var line = Assert.Single(output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        using var json = JsonDocument.Parse(line);
        var root = json.RootElement;
        Assert.Equal("rope-demo", root.GetProperty("scene").GetString());
        Assert.Equal(120, root.GetProperty("frames").GetInt64());
        Assert.Equal(100, root.GetProperty("physicsSteps").GetInt64());
        Assert.True(root.GetProperty("ropes")[0].GetProperty("largest").GetInt32() >= 1);
    }

    [Theory]
    [InlineData(new[] { "--headless", "--scene", "no-such-scene", "--seconds", "1" }, 1)]
    [InlineData(new[] { "--headless", "--seconds", "-3" }, 2)]
    [InlineData(new[] { "--headless", "--frame-duration", "0" }, 2)]
    [InlineData(new[] { "--headless", "--screenshot", "x.png" }, 2)]
    public void BadRequestsFailWithAMessageNotACrash(string[] args, int expected)
    {
        var error = new StringWriter();
        var previous = Console.Error;
        int code;
        try
        {
            Console.SetError(error);
            code = CommandLine.Run([.. args, "--prefs", Path.GetTempPath()]);
        }
        finally
        {
            Console.SetError(previous);
        }
        Assert.Equal(expected, code);
        Assert.NotEmpty(error.ToString());
    }

    [Fact]
    public void DemoScenesKeepTheirProgressApartUnlessAFolderIsChosen()
    {
        Assert.Equal(Path.GetFullPath("/tmp/chosen"), CommandLine.PreferenceFolder("/tmp/chosen", "rope-demo"));
        if (Environment.GetEnvironmentVariable("TETHERLIGHT_PREFS") is { Length: > 0 }) return;
        var game = CommandLine.PreferenceFolder(null, GameHost.DefaultScene);
        Assert.Equal(Path.Combine(game, "scenes", "rope-demo"), CommandLine.PreferenceFolder(null, "rope-demo"));
    }
}
