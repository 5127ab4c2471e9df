/*
 * Drives `MazeEditor` by board points, clicks, keys and, at the end, taps in its real window, and
 * checks the maze it edits. A point goes through `HitAt` to become a `MazeHit`, which `Click`
 * applies with the current tool; keys act on the cell under a cursor that clicks move too. Several
 * tests follow the undo steps and the unsaved mark, which decide whether Escape quits at once or
 * asks. The editors mostly start from a fresh 3 × 3 description that is not on disk, and so count
 * as unsaved.
 */
using System.Numerics;
using Tetherlight.Platform;
using Tetherlight.Tests.Core;

namespace Tetherlight.Tests.Puzzles;

[Collection(GameSingletonsCollection.Name)]
public sealed class MazeEditorTests
{
    [Theory]
    // A point of the board (columns and rows from the top-left corner) on a 3 × 3 maze, and what it addresses.
    [InlineData(1.5f, 0.5f, MazeHitKind.Cell, 0, 1)]
    [InlineData(2.9f, 2.95f, MazeHitKind.HorizontalWall, 3, 2)]
    [InlineData(1.05f, 1.5f, MazeHitKind.VerticalWall, 1, 1)]
    [InlineData(0.5f, 1.9f, MazeHitKind.HorizontalWall, 2, 0)]
    [InlineData(3.1f, 0.5f, MazeHitKind.VerticalWall, 0, 3)]
    [InlineData(-0.1f, 2.5f, MazeHitKind.VerticalWall, 2, 0)]
    [InlineData(1.1f, 1.95f, MazeHitKind.HorizontalWall, 2, 1)]
    [InlineData(1.05f, 1.9f, MazeHitKind.VerticalWall, 1, 1)]
    [InlineData(3.5f, 1.5f, MazeHitKind.None, 0, 0)]
    [InlineData(-0.1f, -0.1f, MazeHitKind.None, 0, 0)]
    public void A_point_near_an_edge_means_its_wall_and_elsewhere_its_cell(float column, float row, MazeHitKind kind, int i, int j)
    {
        using var files = new MazeFiles();
        var editor = new MazeEditor(files.New(), onDisk: false);
        // A miss is compared with the default `MazeHit`, so the row and column given with `None`
        // are not used.
        Assert.Equal(kind == MazeHitKind.None ? default : new MazeHit(kind, i, j), editor.HitAt(column, row));
    }

    /// <summary>
    /// The current tool decides what a click on a cell does. The segment count belongs to the
    /// editor and not to a tool, so one step up from 8 gives both the source and the start 9.
    /// </summary>
    [Fact]
    public void Clicks_place_sources_and_the_start_at_column_x_and_row_y_and_a_second_click_takes_them_away()
    {
        using var files = new MazeFiles();
        var editor = new MazeEditor(files.New(), onDisk: false);
        var m = editor.Maze;
        editor.Perform(MazeEditorAction.ToolSources);
        editor.Perform(MazeEditorAction.SegmentsUp);
        editor.Click(editor.HitAt(2.5f, 1.5f));
        Assert.Equal(new Vector2Int(2, 1), m.additionalSwitches[0].position);
        Assert.Equal(9, m.additionalSwitches[0].segmentsCount);
        Assert.True(m.IsSwitch(1, 2));
        Assert.Equal(new Vector2Int(2, 1), editor.Cursor);

        editor.Perform(MazeEditorAction.ToolStart);
        editor.Click(editor.HitAt(0.5f, 2.5f));
        Assert.Equal(new Vector2Int(0, 2), m.start.position);
        Assert.True(m.IsStartPoint(2, 0));
        Assert.Equal(9, m.start.segmentsCount);

        editor.Click(editor.HitAt(0.5f, 2.5f));
        Assert.True(m.HasNoStart());
        // Taking the source away needs its own tool again; with the start tool still chosen, the
        // click would move the start there.
        editor.Perform(MazeEditorAction.ToolSources);
        editor.Click(editor.HitAt(2.5f, 1.5f));
        Assert.Equal(0, m.switchesCount);
        Assert.False(m.IsSwitch(1, 2));
    }

    [Fact]
    public void A_full_source_list_refuses_the_next_source_without_an_undo_step()
    {
        using var files = new MazeFiles();
        var editor = new MazeEditor(files.New(), onDisk: false);
        // Lowering the limit directly saves filling 50 entries. The first click rebuilds the list
        // at this size, the second fills it and the third is refused.
        editor.Maze.maxSwitchesCount = 2;
        editor.Perform(MazeEditorAction.ToolSources);
        editor.Click(new MazeHit(MazeHitKind.Cell, 0, 0));
        editor.Click(new MazeHit(MazeHitKind.Cell, 0, 1));
        // Counted after the two accepted clicks, so that an undo step recorded for the refused one
        // would show.
        int steps = editor.UndoCount;
        editor.Click(new MazeHit(MazeHitKind.Cell, 0, 2));
        Assert.Equal(2, editor.Maze.switchesCount);
        Assert.Equal(steps, editor.UndoCount);
        Assert.Contains("all 2 are in use", editor.Status);
    }

    [Fact]
    public void The_keyboard_moves_a_cursor_and_edits_its_cell_and_the_walls_around_it()
    {
        using var files = new MazeFiles();
        var editor = new MazeEditor(files.New(), onDisk: false);
        var m = editor.Maze;
        // Three steps right from column 0 end at column 2, because the cursor stops at the edge of
        // the grid instead of wrapping.
        foreach (var k in new[] { Key.Right, Key.Right, Key.Right, Key.Down }) editor.Key(k, ctrl: false, shift: false);
        Assert.Equal(new Vector2Int(2, 1), editor.Cursor);
        editor.Key(Key.Space, false, false);
        Assert.True(m.GetFloor(1, 2));
        editor.Key(Key.W, false, false);
        editor.Key(Key.S, false, false);
        editor.Key(Key.A, false, false);
        editor.Key(Key.D, false, false);
        // For the cell at row 1, column 2, W and S toggle horizontal walls 1 and 2, and A and D
        // vertical walls 2 and 3. The count of 4 that follows rules out any other wall.
        Assert.True(m.GetHorizontal(1, 2) && m.GetHorizontal(2, 2) && m.GetVertical(1, 2) && m.GetVertical(1, 3));
        Assert.Equal(4, m.horizontalWallButtons.Count(f => f) + m.verticalWallButtons.Count(f => f));

        // With Shift the arrow widens the grid instead of moving the cursor, and the resize clears
        // the floors.
        editor.Key(Key.Right, false, shift: true);
        Assert.Equal((4, 3), (m.width, m.height));
        Assert.DoesNotContain(true, m.floorButtons);
        editor.Key(Key.Z, ctrl: true, false);
        // Read through `editor.Maze` again instead of `m`, so the test does not depend on undo
        // keeping the same object.
        Assert.Equal((3, 3), (editor.Maze.width, editor.Maze.height));
        Assert.True(editor.Maze.GetVertical(1, 3));
        // The second undo takes back the last edit before the resize, the wall set by D, and
        // leaves the floor made earlier.
        editor.Key(Key.Z, ctrl: true, false);
        Assert.False(editor.Maze.GetVertical(1, 3));
        Assert.True(editor.Maze.GetFloor(1, 2));
    }

    [Fact]
    public void Undo_takes_back_a_resize_whole_and_the_grid_stays_within_its_limits()
    {
        using var files = new MazeFiles();
        var editor = new MazeEditor(files.New(), onDisk: false);
        editor.Click(new MazeHit(MazeHitKind.Cell, 1, 1));
        // Added behind the editor's back, so no click stands for it. Undoing the resize can bring
        // it back only if that step holds the whole maze as it was just before.
        editor.Maze.AddSwitch(0, 0, 3);
        editor.Perform(MazeEditorAction.HeightUp);
        Assert.Equal((3, 4, 0), (editor.Maze.width, editor.Maze.height, editor.Maze.switchesCount));
        Assert.True(editor.Undo());
        Assert.Equal((3, 3, 1), (editor.Maze.width, editor.Maze.height, editor.Maze.switchesCount));
        Assert.True(editor.Maze.GetFloor(1, 1));

        // Five steps down from 3 would pass zero, but the width stops at 1. The 40 steps up start
        // from a height of 3, enough to reach `MaxSide` as long as it is at most 43.
        for (int k = 0; k < 5; k++) editor.Perform(MazeEditorAction.WidthDown);
        Assert.Equal(1, editor.Maze.width);
        for (int k = 0; k < 40; k++) editor.Perform(MazeEditorAction.HeightUp);
        Assert.Equal(MazeEditor.MaxSide, editor.Maze.height);
    }

    [Fact]
    public void Saving_clears_the_unsaved_mark_and_undoing_past_a_save_then_changing_keeps_it()
    {
        using var files = new MazeFiles();
        var editor = new MazeEditor(files.New(), onDisk: false);
        Assert.True(editor.Dirty);
        editor.Click(new MazeHit(MazeHitKind.Cell, 0, 0));
        editor.Click(new MazeHit(MazeHitKind.Cell, 0, 1));
        Assert.True(editor.Save());
        Assert.False(editor.Dirty);
        Assert.Equal(["test.json"], files.Files());
        Assert.True(files.Load().Configuration.GetFloor(0, 1));

        // One step back from the save and one different click give as many steps as were saved, so
        // the depth alone cannot tell whether the maze matches the file.
        editor.Undo();
        Assert.True(editor.Dirty);
        editor.Click(new MazeHit(MazeHitKind.Cell, 2, 2));
        Assert.True(editor.Dirty, "a different change at the saved depth looked saved");
        editor.Undo();
        // This brings back the very content that was saved, yet the mark stays: the new click
        // after undoing gave up the saved state, and the editor does not compare contents.
        editor.Click(new MazeHit(MazeHitKind.Cell, 0, 1));
        Assert.True(editor.Dirty);
    }

    /// <summary>
    /// N or a second Escape calls the quitting off, Y quits without writing, and Ctrl+S saves and
    /// quits. Space is ignored while the question is open, and the final check on the floors proves
    /// that it did not edit the maze.
    /// </summary>
    [Theory]
    // Keys pressed after Escape on a maze with unsaved changes, and how it ends.
    [InlineData(new[] { Key.N }, false, false)]
    [InlineData(new[] { Key.Escape }, false, false)]
    [InlineData(new[] { Key.Y }, true, false)]
    [InlineData(new[] { Key.Space, Key.Y }, true, false)]
    [InlineData(new[] { Key.S }, true, true)]
    public void Escape_asks_before_unsaved_changes_are_dropped(Key[] answers, bool quits, bool saved)
    {
        using var files = new MazeFiles();
        var editor = new MazeEditor(files.New(), onDisk: false);
        editor.Key(Key.Escape, false, false);
        Assert.True(editor.QuitAsked);
        Assert.False(editor.QuitConfirmed);
        foreach (var k in answers) editor.Key(k, ctrl: k == Key.S, false);
        Assert.Equal(quits, editor.QuitConfirmed);
        if (!quits) Assert.False(editor.QuitAsked);
        // A new description is not written until it is saved, so the file exists only where the
        // answer was to save.
        Assert.Equal(saved, File.Exists(files.Path()));
        Assert.DoesNotContain(true, editor.Maze.floorButtons);
    }

    /// <summary>
    /// Loaded from a saved file and passed as `onDisk: true`, the editor has no unsaved changes and
    /// therefore no question to ask.
    /// </summary>
    [Fact]
    public void Escape_on_a_saved_maze_quits_at_once()
    {
        using var files = new MazeFiles();
        files.New().Save();
        var editor = new MazeEditor(files.Load(), onDisk: true);
        editor.Key(Key.Escape, false, false);
        Assert.True(editor.QuitConfirmed);
    }

    [Fact]
    public void In_the_window_a_tap_on_a_cell_toggles_its_floor_and_the_buttons_act()
    {
        using var files = new MazeFiles();
        var editor = new MazeEditor(files.New(), onDisk: false);
        var engine = TestAssets.Engine();
        var loader = TestAssets.Loader();
        var text = File.ReadAllText(Path.Combine(TestAssets.Directory, App.MazeTool.EditorSceneFile));
        var scene = loader.LoadText(engine, App.MazeTool.EditorSceneName, text, "maze-editor.json");
        var view = scene.Find("Editor")!.GetComponent<MazeEditorView>()!;
        view.Attach(editor);
        // Runs two frames before the screen rectangles are read, so that the layout reflects the
        // attached maze.
        engine.RunFrame(1f / 60f);
        engine.RunFrame(1f / 60f);

        var grid = view.grid.ScreenRect;
        Assert.True(grid.Width > 100 && MathF.Abs(grid.Width - grid.Height) < 1f, $"grid {grid}");
        // The centre of the cell at column 2, row 0, as a window point from the top-left.
        var cell = new Vector2(grid.X + grid.Width * 2.5f / 3f, engine.Display.Height - (grid.Y + grid.Height * 2.5f / 3f));
        // Screen rectangles measure y from the bottom, but taps from the top, so y is subtracted
        // from the display height in the script. For the same reason row 0 has its centre at 2.5 /
        // 3 of the grid's height.
        var play = scene.Find("Editor/Actions/Play")!.GetComponent<UiRect>()!.ScreenRect.Center;
        var script = ScriptedInputDevice.Parse(
            $"0.1 tap {cell.X:0} {cell.Y:0}\n0.3 tap {play.X:0} {engine.Display.Height - play.Y:0}\n0.5 key Alpha3 down\n0.6 key Alpha3 up\n",
            engine.Display, "taps");
        // The last scripted event comes at 0.6 seconds, so the device has to be added before the
        // run, and one second is enough to play it out.
        engine.Input.AddDevice(script);
        new HeadlessRunner(engine).RunSeconds(1);
        Assert.True(editor.Maze.GetFloor(0, 2), $"grid {grid}, tap {cell}: {editor.Status}");
        // Exactly one floor also shows that the tap on Play did not reach the board.
        Assert.Equal(1, editor.Maze.floorButtons.Count(f => f));
        Assert.True(editor.PlayRequested);
        Assert.Equal(MazeEditorTool.Sources, editor.Tool);
        Assert.Equal(editor.Status, scene.Find("Editor/Status")!.GetComponent<UiText>()!.Text);
    }
}
