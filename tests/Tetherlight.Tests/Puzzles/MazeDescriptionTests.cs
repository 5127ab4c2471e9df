/*
 * Covers how a maze description is written to disk and read back. The first tests save or format a
 * description and expect the same content and the same text again, down to entries that are not in
 * use. The error tests take the text of a fresh description, spoil one spot and load it, expecting
 * a `SceneLoadException` whose single line names the file and the trouble. The last test looks at
 * how the assets folder is worked out from a description's path.
 */
using Tetherlight.Platform;
using Tetherlight.Tests.Core;

namespace Tetherlight.Tests.Puzzles;

[Collection(GameSingletonsCollection.Name)]
public sealed class MazeDescriptionTests
{
    [Fact]
    public void A_saved_description_reads_back_whole_and_writes_the_same_text_again()
    {
        using var files = new MazeFiles();
        var d = files.New();
        var c = d.Configuration;
        c.SwitchFloor(0, 1);
        c.SwitchVertical(2, 3);
        c.SwitchHorizontal(3, 0);
        c.start.segmentsCount = 4;
        c.start.SetPosition(1, 0);
        c.AddSwitch(2, 1, 11);
        // Entry 7 lies beyond the one source in use and is not set. It must survive all the same,
        // so saving cannot stop at `switchesCount`.
        c.additionalSwitches[7].position = new Vector2Int(-3, 5);
        d.Save();
        // Saving may leave nothing but the description itself in the folder, no temporary file
        // beside it.
        Assert.Equal(["test.json"], files.Files());

        var back = files.Load();
        var b = back.Configuration;
        Assert.Equal(c.floorButtons, b.floorButtons);
        Assert.Equal(c.verticalWallButtons, b.verticalWallButtons);
        Assert.Equal(c.horizontalWallButtons, b.horizontalWallButtons);
        // The start was set as x 1, y 0, and is looked up row first as (0, 1).
        Assert.True(b.IsStartPoint(0, 1));
        Assert.Equal(4, b.start.segmentsCount);
        Assert.Equal(11, b.GetSwitch(1, 2)!.segmentsCount);
        Assert.Equal((1, 50, 50), (b.switchesCount, b.maxSwitchesCount, b.additionalSwitches.Length));
        Assert.Equal(new Vector2Int(-3, 5), b.additionalSwitches[7].position);
        Assert.Equal(["MazeFloor", "MazeWall", "MazeSource"], new[] { b.floorTemplate!.Name, b.wallTemplate!.Name, b.chainSourceTemplate!.Name });
        Assert.Equal([MazeDescription.DefaultInclude], back.Includes);
        Assert.Equal(File.ReadAllText(files.Path()), back.Format());
    }

    /// <summary>
    /// The demo file has to keep the exact layout of `Format`, so an edit by hand that changes
    /// spacing or line breaks fails here even if the maze is the same.
    /// </summary>
    [Fact]
    public void The_shipped_demo_is_written_as_the_editor_writes_it()
    {
        App.GameHost.RegisterGame();
        var path = Path.Combine(TestAssets.Directory, "mazes", "demo.json");
        Assert.Equal(File.ReadAllText(path), MazeDescription.Load(path, TestAssets.Directory).Format());
    }

    /// <summary>
    /// The search texts include the indentation and line breaks of `Format`, so a change of layout
    /// means changing them too. The row with `[0.5, 0]` looks for an entry followed by a line break
    /// without a comma, which fits the last one in the list. In the first row the width becomes 4
    /// while the 9 floors stay, but 4 × 3 needs 12.
    /// </summary>
    public static TheoryData<string, string, string> BadFiles() => new()
    {
        // Text to replace in a fresh 3 × 3 description, its replacement, and what the message must name.
        { "\"width\": 3,", "\"width\": 4,", "field 'MazeBuilder.configuration.floorButtons': has 9 entries, but width × height of a 4 × 3 maze is 12" },
        { "\"verticalWallButtons\": [\n              false, false, false, false,", "\"verticalWallButtons\": [\n              false, false, false,", "field 'MazeBuilder.configuration.verticalWallButtons': has 11 entries" },
        { "\"height\": 3,", "\"height\": 0,", "field 'MazeBuilder.configuration.height': is 0" },
        { "\"switchesCount\": 0,", "\"switchesCount\": 51,", "field 'MazeBuilder.configuration.switchesCount': is 51, but the list holds 50 entries" },
        { "\"switchesCount\": 0,\n            \"maxSwitchesCount\": 50", "\"switchesCount\": 3,\n            \"maxSwitchesCount\": 2", "field 'MazeBuilder.configuration.maxSwitchesCount': is 2, below the 3 sources in use" },
        { "\"start\": { \"position\": [0, 0], \"segmentsCount\": 0, \"IsSet\": false },", "\"start\": null,", "field 'MazeBuilder.configuration.start': is missing" },
        { "\"additionalSwitches\": [\n              {", "\"additionalSwitches\": [\n              null, {", "field 'MazeBuilder.configuration.additionalSwitches[0]': expected an entry, found null" },
        { "\"position\": [0, 0], \"segmentsCount\": 0, \"IsSet\": false }\n", "\"position\": [0.5, 0], \"segmentsCount\": 0, \"IsSet\": false }\n", "expected a whole number" },
        { "\"MazeWall\"", "\"NoSuchWall\"", "unknown template 'NoSuchWall'" },
        { "\"objects\": [", "\"objects\": [ { \"name\": \"Second\", \"components\": [ { \"type\": \"MazeBuilder\" } ] },", "holds 2 MazeBuilders" },
        { "\"include\"", "\"include\" \"oops\"", "not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_description_that_does_not_fit_is_a_load_error_of_one_line_naming_the_file_and_field(string find, string replace, string message)
    {
        using var files = new MazeFiles();
        string text = files.New().Format();
        // Without a match the replacement would do nothing and the file would load. Checking first
        // shows that the search text is out of date, rather than the loader at fault.
        Assert.Contains(find, text);
        File.WriteAllText(files.Path(), text.Replace(find, replace, StringComparison.Ordinal));
        var e = Assert.Throws<SceneLoadException>(() => files.Load());
        Assert.StartsWith("test.json: ", e.Message);
        Assert.Contains(message, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    /// <summary>
    /// The text is valid JSON with an ordinary object in it, so the error comes from the missing
    /// component and not from parsing.
    /// </summary>
    [Fact]
    public void A_file_without_a_maze_says_so()
    {
        using var files = new MazeFiles();
        File.WriteAllText(files.Path(), "{ \"objects\": [ { \"name\": \"Empty\" } ] }");
        var e = Assert.Throws<SceneLoadException>(() => files.Load());
        Assert.Contains("holds no MazeBuilder", e.Message);
    }

    /// <summary>
    /// The folder directly above the file must be `mazes`; the result is then the full path of that
    /// folder's parent. Under another folder, or with no folder at all, the answer is null.
    /// </summary>
    [Theory]
    [InlineData("assets/mazes/demo.json", true)]
    [InlineData("assets/scenes/demo.json", false)]
    [InlineData("demo.json", false)]
    public void A_description_finds_its_assets_above_its_mazes_folder(string path, bool found)
    {
        var assets = MazeDescription.AssetsDirectoryOf(path);
        Assert.Equal(found, assets is not null);
        if (found) Assert.Equal(Path.GetFullPath("assets"), assets);
    }
}
