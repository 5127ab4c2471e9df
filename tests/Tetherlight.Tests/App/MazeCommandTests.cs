using Tetherlight.App;
using Tetherlight.Tests.Core;
using Tetherlight.Tests.Storage;

namespace Tetherlight.Tests.CommandLineRuns;

[Collection(GameSingletonsCollection.Name)]
public sealed class MazeCommandTests
{
    // A one-cell maze whose pieces are defined in the file itself, so that it bakes in an assets
    // folder of its own.
    private const string OneCell = """
    {
      "templates": {
        "F": { "name": "F" },
        "W": { "name": "W", "children": [ { "name": "WallsInternalMesh", "components": [ { "type": "MeshRenderer" } ] } ] },
        "S": { "name": "S", "children": [ { "name": "Well", "components": [ { "type": "SourceConfiguration" } ] } ] }
      },
      "objects": [ { "name": "Maze", "components": [ { "type": "MazeBuilder", "configuration": {
        "floorTemplate": "F", "wallTemplate": "W", "chainSourceTemplate": "S", "width": 1, "height": 1,
        "floorButtons": [true], "verticalWallButtons": [true, false], "horizontalWallButtons": [false, true],
        "start": { "position": [0, 0], "segmentsCount": 3, "IsSet": true } } } ] } ]
    }
    """;

    private static (int Code, string Out, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var (previousOut, previousError) = (Console.Out, Console.Error);
        try
        {
            Console.SetOut(output);
            Console.SetError(error);
            return (CommandLine.Run(args), output.ToString(), error.ToString());
        }
        finally
        {
            Console.SetOut(previousOut);
            Console.SetError(previousError);
        }
    }

    [Fact]
    public void Baking_writes_the_scene_beside_the_mazes_folder_and_twice_gives_the_same_bytes()
    {
        using var temp = new TempFolder();
        var mazes = Directory.CreateDirectory(Path.Combine(temp.Path, "assets", "mazes")).FullName;
        var file = Path.Combine(mazes, "one.json");
        File.WriteAllText(file, OneCell);
        var scene = Path.Combine(temp.Path, "assets", "scenes", "maze-one.json");

        var (code, output, error) = Run("--bake-maze", file);
        Assert.Equal(0, code);
        Assert.Equal("", error);
        Assert.Contains("maze-one", output);
        var first = File.ReadAllBytes(scene);
        Assert.Equal(0, Run("--bake-maze", file).Code);
        Assert.Equal(first, File.ReadAllBytes(scene));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(scene)!));
        var text = File.ReadAllText(scene);
        Assert.Contains("\"template\": \"W\", \"name\": \"Wall x0 y0 west\"", text);
        Assert.Contains("\"template\": \"W\", \"name\": \"Wall x0 y1 north\"", text);
        Assert.Contains("\"overrides\": [ { \"path\": \"Well\", \"type\": \"SourceConfiguration\", \"SegmentsCount\": 3 } ]", text);
    }

    [Theory]
    [InlineData("--bake-maze")]
    [InlineData("--edit-maze")]
    public void A_description_that_does_not_read_opens_nothing_and_says_why_in_one_line(string command)
    {
        using var temp = new TempFolder();
        var mazes = Directory.CreateDirectory(Path.Combine(temp.Path, "assets", "mazes")).FullName;
        var file = Path.Combine(mazes, "broken.json");
        File.WriteAllText(file, OneCell.Replace("\"floorButtons\": [true]", "\"floorButtons\": [true, false]", StringComparison.Ordinal));

        var (code, _, error) = Run(command, file);
        Assert.Equal(1, code);
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("error: assets/mazes/broken.json: ", line);
        Assert.Contains("floorButtons", line);
    }

    [Theory]
    [InlineData("--bake-maze", 2)]
    [InlineData("--edit-maze", 2)]
    public void A_file_outside_a_mazes_folder_is_refused(string command, int expected)
    {
        using var temp = new TempFolder();
        var file = Path.Combine(temp.Path, "loose.json");
        File.WriteAllText(file, OneCell);
        var (code, _, error) = Run(command, file);
        Assert.Equal(expected, code);
        Assert.Contains("mazes/", error);
    }
}
