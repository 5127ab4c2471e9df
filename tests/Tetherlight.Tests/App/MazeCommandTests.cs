/*
 * Checks the maze commands from two sides. The bake, refusal and read-error tests go through the
 * command line with the console captured, while the editor tests build a MazeEditor session and a
 * MazeEditorHost directly. The session holds the maze, the unsaved state and the quit question;
 * the host connects it to a headless engine that the walking test steps with RunFrame. Files live
 * in a temporary assets tree, because a description is read from its mazes folder and the baked
 * scene goes to the scenes folder beside it.
 */
using Tetherlight.App;
using Tetherlight.Platform;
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

    /// <summary>
    /// Tuple elements are evaluated from left to right, so the command has finished before the two
    /// writers are read; moving the code to the end would return empty texts.
    /// </summary>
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

    /// <summary>
    /// The scene takes its name from the description: mazes/one.json becomes scenes/maze-one.json.
    /// Baking again over the existing scene must succeed and give identical bytes, so nothing that
    /// varies between runs may enter the output.
    /// </summary>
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
        // The scenes folder holds just the one scene after two bakes, with no temporary or
        // numbered copy left beside it.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(scene)!));
        var text = File.ReadAllText(scene);
        // A one-cell maze has two vertical wall places and two horizontal ones. [true, false]
        // fills the first vertical place, x0 west, and [false, true] fills the second horizontal
        // one, which is why its name says y1.
        Assert.Contains("\"template\": \"W\", \"name\": \"Wall x0 y0 west\"", text);
        Assert.Contains("\"template\": \"W\", \"name\": \"Wall x0 y1 north\"", text);
        // The start's segmentsCount of 3 is written as an override on the Well child of the source
        // template, not as a copy of that template.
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
        // Two floor entries do not fit a 1 by 1 maze. The searched text must stay in step with
        // OneCell: when Replace finds nothing it returns the text unchanged, and the description
        // would read well.
        File.WriteAllText(file, OneCell.Replace("\"floorButtons\": [true]", "\"floorButtons\": [true, false]", StringComparison.Ordinal));

        var (code, _, error) = Run(command, file);
        Assert.Equal(1, code);
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // The message gives the path from the assets folder on, not the full temporary path.
        Assert.StartsWith("error: assets/mazes/broken.json: ", line);
        Assert.Contains("floorButtons", line);
    }

    /// <summary>
    /// The description itself is valid, so its place alone causes the refusal, with code 2 where a
    /// description that does not read gives 1.
    /// </summary>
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

    [Fact]
    public void The_editor_bakes_and_walks_its_maze_and_comes_back_on_F5_or_when_the_walk_asks_to_quit()
    {
        using var temp = new TempFolder();
        var assets = AssetsWithTemplates(temp);
        var file = Path.Combine(Directory.CreateDirectory(Path.Combine(assets, "mazes")).FullName, "walk.json");
        // The session starts with no file on disk, so the later check that walk.json is absent
        // shows that walking did not save it.
        var session = new MazeEditor(MazeDescription.New(file, assets), onDisk: false);
        // The first click uses the tool the session begins with; the second, on the same cell,
        // uses the start tool and makes (1, 1) the start that a bake needs.
        session.Click(new MazeHit(MazeHitKind.Cell, 1, 1));
        session.Perform(MazeEditorAction.ToolStart);
        session.Click(new MazeHit(MazeHitKind.Cell, 1, 1));

        var host = new MazeEditorHost(session, TestAssets.Loader(), headless: true);
        var engine = host.Engine;
        // The host does its part after a frame, so it must be subscribed before the first
        // RunFrame.
        engine.FrameFinished += host.AfterFrame;
        engine.Input.AddDevice(ScriptedInputDevice.Parse("1.0 key F5 down\n1.1 key F5 up\n", engine.Display));
        engine.LoadSceneNow(MazeTool.EditorSceneName);
        // A leftover preference, which must be gone once the walk begins.
        engine.Preferences.SetInt("stale", 1);

        // Play only asks for the walk; the bake and the scene change show after the two frames
        // that follow.
        session.Perform(MazeEditorAction.Play);
        engine.RunFrame(0.1f);
        engine.RunFrame(0.1f);
        Assert.Equal("maze-walk", engine.Scene.Name);
        Assert.True(File.Exists(Path.Combine(assets, "scenes", "maze-walk.json")));
        Assert.NotNull(engine.Scene.Find("PlayHint"));
        Assert.False(engine.Preferences.HasKey("stale"));
        Assert.False(File.Exists(file), "walking saved the description");

        // F5 goes down at 1.0 s. Two frames of 0.1 s have run, and up to twelve more reach 1.4 s,
        // so the loop passes the key press but cannot run forever.
        for (int k = 0; k < 12 && engine.Scene.Name != MazeTool.EditorSceneName; k++) engine.RunFrame(0.1f);
        Assert.Equal(MazeTool.EditorSceneName, engine.Scene.Name);
        // The same session is back with its unsaved edits, since the walk did not replace or save
        // the maze.
        Assert.True(session.Dirty);
        Assert.True(session.Maze.IsStartPoint(1, 1));

        session.Perform(MazeEditorAction.Play);
        engine.RunFrame(0.1f);
        engine.RunFrame(0.1f);
        Assert.Equal("maze-walk", engine.Scene.Name);
        // A quit asked for during a walk leads back to the editor, and the request must be cleared
        // or the program would end there.
        engine.Display.Quit();
        engine.RunFrame(0.1f);
        engine.RunFrame(0.1f);
        Assert.Equal(MazeTool.EditorSceneName, engine.Scene.Name);
        Assert.False(engine.Display.QuitRequested);

        // Without a start the bake fails, so the editor scene stays and the reason goes to the
        // status text.
        session.Maze.ResetStart();
        session.Perform(MazeEditorAction.Play);
        engine.RunFrame(0.1f);
        engine.RunFrame(0.1f);
        Assert.Equal(MazeTool.EditorSceneName, engine.Scene.Name);
        Assert.StartsWith("Cannot bake: ", session.Status);

        // The maze still has unsaved changes, so Quit is followed by ConfirmQuit, and the display
        // sees the request after the next frame.
        session.Perform(MazeEditorAction.Quit);
        session.Perform(MazeEditorAction.ConfirmQuit);
        engine.RunFrame(0.1f);
        Assert.True(engine.Display.QuitRequested);
    }

    /// <summary>
    /// CloseAsked answers whether the window may close now. A refusal also raises the session's
    /// quit question, and no frame has to run between an action and the next answer.
    /// </summary>
    [Fact]
    public void Closing_the_window_with_unsaved_changes_asks_first_and_closes_once_they_are_saved_or_given_up()
    {
        using var temp = new TempFolder();
        var assets = AssetsWithTemplates(temp);
        var file = Path.Combine(Directory.CreateDirectory(Path.Combine(assets, "mazes")).FullName, "close.json");
        var session = new MazeEditor(MazeDescription.New(file, assets), onDisk: false);
        var host = new MazeEditorHost(session, TestAssets.Loader(), headless: true);
        var display = host.Engine.Display;

        Assert.False(display.CloseAsked(), "a new maze never saved kept the window open");
        session.Perform(MazeEditorAction.SaveAndQuit);
        Assert.True(display.CloseAsked(), "saved: the window closes");

        // Loading close.json relies on SaveAndQuit having written it. The loaded session has no
        // edits, so the first close is allowed.
        session = new MazeEditor(MazeDescription.Load(file, assets), onDisk: true);
        display = new MazeEditorHost(session, TestAssets.Loader(), headless: true).Engine.Display;
        Assert.True(display.CloseAsked(), "nothing to lose: the window closes");
        session.Click(new MazeHit(MazeHitKind.Cell, 1, 1));
        Assert.False(display.CloseAsked(), "unsaved changes kept the window open");
        Assert.True(session.QuitAsked);
        // Asking again while the question is open does not count as a yes.
        Assert.False(display.CloseAsked(), "a second close while the question shows");

        // Cancelling removes the question but keeps the edits, so the next close is refused again
        // until ConfirmQuit gives them up.
        session.Perform(MazeEditorAction.CancelQuit);
        Assert.False(session.QuitAsked);
        Assert.True(session.Dirty);
        Assert.False(display.CloseAsked());
        session.Perform(MazeEditorAction.ConfirmQuit);
        Assert.True(display.CloseAsked(), "given up: the window closes");
    }

    // An assets folder of its own with the shipped templates, where a maze can be saved and baked.
    private static string AssetsWithTemplates(TempFolder temp)
    {
        var assets = Path.Combine(temp.Path, "assets");
        var templates = Directory.CreateDirectory(Path.Combine(assets, "templates")).FullName;
        // Copies only the files directly in the templates folder. File.Copy throws when the target
        // exists, so call this once for a temporary folder.
        foreach (var f in Directory.GetFiles(Path.Combine(TestAssets.Directory, "templates"))) File.Copy(f, Path.Combine(templates, Path.GetFileName(f)));
        return assets;
    }
}
