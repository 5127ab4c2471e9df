using System.Globalization;
using Tetherlight.Platform;

namespace Tetherlight;

/// <summary>What a click or the cursor key applies to a cell.</summary>
public enum MazeEditorTool
{
    /// <summary>A cell toggles its floor.</summary>
    FloorsAndWalls,

    /// <summary>A cell becomes the start (the start's cell again: no start).</summary>
    Start,

    /// <summary>A cell gets a rope source of the present segment count (a source's cell again: removed).</summary>
    Sources,
}

/// <summary>The editor's commands, from its buttons and keys.</summary>
public enum MazeEditorAction
{
    ToolFloorsAndWalls,
    ToolStart,
    ToolSources,
    SegmentsDown,
    SegmentsUp,
    WidthDown,
    WidthUp,
    HeightDown,
    HeightUp,
    Undo,
    Save,
    Play,
    Quit,
    ConfirmQuit,
    SaveAndQuit,
    CancelQuit,
}

public enum MazeHitKind
{
    None,
    Cell,
    VerticalWall,
    HorizontalWall,
}

/// <summary>
/// What a point of the board addresses. For a cell, Row and Column are its row and column; for a
/// vertical wall, the row and the wall line (0 … width); for a horizontal wall, the wall line
/// (0 … height) and the column: the indices the flag arrays take.
/// </summary>
public readonly record struct MazeHit(MazeHitKind Kind, int Row, int Column);

/// <summary>
/// The maze editor's session, without a window: the description being edited, the tool, the
/// keyboard cursor, the undo history, whether there are unsaved changes and the line of news for
/// the status bar. Every change of the maze goes through the configuration's own operations; the
/// session only decides which operation a click or a key means. <see cref="MazeEditorView"/>
/// draws it and feeds it the pointer and the keys; the program acts on <see cref="PlayRequested"/>
/// and <see cref="QuitConfirmed"/>.
/// </summary>
public sealed class MazeEditor
{
    /// <summary>How far from a cell's edge, in cells, a click still means the wall on that edge.</summary>
    public const float EdgeReach = 0.22f;

    /// <summary>Largest grid side the editor offers: cells must stay big enough to click.</summary>
    public const int MaxSide = 32;

    public const int MaxSegments = 99;

    /// <summary>Changes kept for undoing.</summary>
    public const int UndoDepth = 500;

    private readonly List<MazeBuilder.Configuration> history = new();
    // How many changes deep the history stood when the file was last written; −1 once that state
    // has fallen off the history (or was never on disk).
    private int savedDepth;

    public MazeEditor(MazeDescription description, bool onDisk)
    {
        Description = description;
        savedDepth = onDisk ? 0 : -1;
        Status = onDisk ? $"Opened {description.Label}." : $"New maze: {description.Label} is written at the first save.";
    }

    public MazeDescription Description { get; }

    public MazeBuilder.Configuration Maze => Description.Configuration;

    public MazeEditorTool Tool { get; private set; }

    /// <summary>Rope length given to the start or a source placed next.</summary>
    public int Segments { get; private set; } = 8;

    /// <summary>The keyboard's cell: x the column, y the row.</summary>
    public Vector2Int Cursor { get; private set; }

    public bool Dirty => history.Count != savedDepth;

    /// <summary>Goes up with every change of the maze, so that a view knows when to redraw.</summary>
    public int Version { get; private set; }

    /// <summary>The latest news for the status line.</summary>
    public string Status { get; set; }

    /// <summary>The quit question is open: only its answers count.</summary>
    public bool QuitAsked { get; private set; }

    public bool QuitConfirmed { get; private set; }

    /// <summary>Set by the play command; the program bakes, opens the labyrinth and clears it.</summary>
    public bool PlayRequested { get; set; }

    public int UndoCount => history.Count;

    /// <summary>
    /// What a point addresses; column and row in cells from the board's top-left corner (row
    /// growing downward). Near a cell's edge it is the wall on that edge, elsewhere the cell.
    /// </summary>
    public MazeHit HitAt(float column, float row)
    {
        var m = Maze;
        if (!float.IsFinite(column) || !float.IsFinite(row)) return default;
        if (column < -EdgeReach || row < -EdgeReach || column > m.width + EdgeReach || row > m.height + EdgeReach) return default;
        float lineX = MathF.Round(column), lineY = MathF.Round(row);
        float dx = MathF.Abs(column - lineX), dy = MathF.Abs(row - lineY);
        int cellX = (int)MathF.Floor(column), cellY = (int)MathF.Floor(row);
        bool inColumn = cellX >= 0 && cellX < m.width, inRow = cellY >= 0 && cellY < m.height;
        if (dx <= EdgeReach && (dx <= dy || dy > EdgeReach) && inRow) return new MazeHit(MazeHitKind.VerticalWall, cellY, (int)lineX);
        if (dy <= EdgeReach && inColumn) return new MazeHit(MazeHitKind.HorizontalWall, (int)lineY, cellX);
        if (inColumn && inRow) return new MazeHit(MazeHitKind.Cell, cellY, cellX);
        return default;
    }

    /// <summary>A click on what the point addresses: a wall toggles, a cell takes the tool.</summary>
    public void Click(MazeHit hit)
    {
        if (QuitAsked) return;
        switch (hit.Kind)
        {
            case MazeHitKind.Cell:
                Cursor = new Vector2Int(hit.Column, hit.Row);
                ApplyTool(hit.Row, hit.Column);
                break;
            case MazeHitKind.VerticalWall:
                ToggleVertical(hit.Row, hit.Column);
                break;
            case MazeHitKind.HorizontalWall:
                ToggleHorizontal(hit.Row, hit.Column);
                break;
        }
    }

    /// <summary>A key that went down this frame; ctrl and shift tell the modifiers held.</summary>
    public void Key(Key key, bool ctrl, bool shift)
    {
        if (QuitAsked)
        {
            switch (key)
            {
                case Platform.Key.Y:
                case Platform.Key.Enter:
                    Perform(MazeEditorAction.ConfirmQuit);
                    break;
                case Platform.Key.S when ctrl:
                    Perform(MazeEditorAction.SaveAndQuit);
                    break;
                case Platform.Key.N:
                case Platform.Key.Escape:
                    Perform(MazeEditorAction.CancelQuit);
                    break;
            }
            return;
        }
        int x = Cursor.X, y = Cursor.Y;
        switch (key)
        {
            case Platform.Key.Escape: Perform(MazeEditorAction.Quit); break;
            case Platform.Key.Z when ctrl: Perform(MazeEditorAction.Undo); break;
            case Platform.Key.S when ctrl: Perform(MazeEditorAction.Save); break;
            case Platform.Key.F5: Perform(MazeEditorAction.Play); break;
            case Platform.Key.Alpha1: Perform(MazeEditorAction.ToolFloorsAndWalls); break;
            case Platform.Key.Alpha2: Perform(MazeEditorAction.ToolStart); break;
            case Platform.Key.Alpha3: Perform(MazeEditorAction.ToolSources); break;
            case Platform.Key.Q: Perform(MazeEditorAction.SegmentsDown); break;
            case Platform.Key.E: Perform(MazeEditorAction.SegmentsUp); break;
            case Platform.Key.Left when shift: Perform(MazeEditorAction.WidthDown); break;
            case Platform.Key.Right when shift: Perform(MazeEditorAction.WidthUp); break;
            case Platform.Key.Up when shift: Perform(MazeEditorAction.HeightDown); break;
            case Platform.Key.Down when shift: Perform(MazeEditorAction.HeightUp); break;
            case Platform.Key.Left: MoveCursor(-1, 0); break;
            case Platform.Key.Right: MoveCursor(1, 0); break;
            case Platform.Key.Up: MoveCursor(0, -1); break;
            case Platform.Key.Down: MoveCursor(0, 1); break;
            case Platform.Key.Space:
            case Platform.Key.Enter:
                ApplyTool(y, x);
                break;
            case Platform.Key.W when !ctrl: ToggleHorizontal(y, x); break;
            case Platform.Key.S when !ctrl: ToggleHorizontal(y + 1, x); break;
            case Platform.Key.A when !ctrl: ToggleVertical(y, x); break;
            case Platform.Key.D when !ctrl: ToggleVertical(y, x + 1); break;
        }
    }

    public void Perform(MazeEditorAction action)
    {
        if (QuitAsked && action is not (MazeEditorAction.ConfirmQuit or MazeEditorAction.SaveAndQuit or MazeEditorAction.CancelQuit)) return;
        switch (action)
        {
            case MazeEditorAction.ToolFloorsAndWalls:
                SetTool(MazeEditorTool.FloorsAndWalls, "Floors and walls: click a cell for its floor, an edge for its wall.");
                break;
            case MazeEditorAction.ToolStart:
                SetTool(MazeEditorTool.Start, $"Start: click a cell to start there with a rope of {Segments} segments.");
                break;
            case MazeEditorAction.ToolSources:
                SetTool(MazeEditorTool.Sources, $"Rope sources: click a cell to add one of {Segments} segments; click a source to remove it.");
                break;
            case MazeEditorAction.SegmentsDown:
            case MazeEditorAction.SegmentsUp:
                Segments = Math.Clamp(Segments + (action == MazeEditorAction.SegmentsUp ? 1 : -1), 0, MaxSegments);
                Status = Segments == 0
                    ? "Segments 0: a rope without chain, as at the last station."
                    : $"Segments {Segments.ToString(CultureInfo.InvariantCulture)} for the next start or rope source.";
                break;
            case MazeEditorAction.WidthDown: Resize(Maze.width - 1, Maze.height); break;
            case MazeEditorAction.WidthUp: Resize(Maze.width + 1, Maze.height); break;
            case MazeEditorAction.HeightDown: Resize(Maze.width, Maze.height - 1); break;
            case MazeEditorAction.HeightUp: Resize(Maze.width, Maze.height + 1); break;
            case MazeEditorAction.Undo:
                Undo();
                break;
            case MazeEditorAction.Save:
                Save();
                break;
            case MazeEditorAction.Play:
                PlayRequested = true;
                break;
            case MazeEditorAction.Quit:
                if (Dirty)
                {
                    QuitAsked = true;
                    Status = "Unsaved changes. Quit without saving?";
                }
                else
                {
                    QuitConfirmed = true;
                }
                break;
            case MazeEditorAction.ConfirmQuit:
                QuitConfirmed = true;
                break;
            case MazeEditorAction.SaveAndQuit:
                QuitAsked = false;
                if (Save()) QuitConfirmed = true;
                break;
            case MazeEditorAction.CancelQuit:
                QuitAsked = false;
                Status = "Still editing.";
                break;
        }
    }

    /// <summary>Takes back the latest change; false when there is none.</summary>
    public bool Undo()
    {
        if (history.Count == 0)
        {
            Status = "Nothing to undo.";
            return false;
        }
        Description.Configuration = history[^1];
        history.RemoveAt(history.Count - 1);
        ClampCursor();
        Version++;
        Status = Dirty ? "Undone." : "Undone: the maze is as saved.";
        return true;
    }

    /// <summary>Writes the file; false (with the reason in the status) when it could not.</summary>
    public bool Save()
    {
        try
        {
            Description.Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Status = $"Could not save {Description.Label}: {e.Message}";
            return false;
        }
        savedDepth = history.Count;
        Status = $"Saved {Description.Label}.";
        return true;
    }

    private void SetTool(MazeEditorTool tool, string status)
    {
        Tool = tool;
        Status = status;
    }

    private void MoveCursor(int dx, int dy)
    {
        Cursor = new Vector2Int(Math.Clamp(Cursor.X + dx, 0, Maze.width - 1), Math.Clamp(Cursor.Y + dy, 0, Maze.height - 1));
    }

    private void ClampCursor() => MoveCursor(0, 0);

    /// <summary>The tool on the cell of row i, column j.</summary>
    private void ApplyTool(int i, int j)
    {
        var m = Maze;
        if (i < 0 || j < 0 || i >= m.height || j >= m.width) return;
        var before = Copy(m);
        switch (Tool)
        {
            case MazeEditorTool.FloorsAndWalls:
                m.SwitchFloor(i, j);
                Changed(before, m.GetFloor(i, j) ? "Floor laid." : "Floor taken up.");
                break;
            case MazeEditorTool.Start:
                if (m.IsStartPoint(i, j))
                {
                    m.ResetStart();
                    Changed(before, "No start now: a maze needs one to be baked.");
                }
                else
                {
                    m.start.segmentsCount = Segments;
                    m.start.SetPosition(j, i);
                    Changed(before, $"Start at column {j}, row {i}, with {Segments} segments.");
                }
                break;
            case MazeEditorTool.Sources:
                if (m.IsSwitch(i, j))
                {
                    if (m.RemoveSwitch(j, i)) Changed(before, $"Rope source removed ({m.switchesCount} left).");
                    else Status = ($"The source at column {j}, row {i} is not among the {m.switchesCount} in use.");
                }
                else
                {
                    int count = m.switchesCount;
                    m.AddSwitch(j, i, Segments);
                    if (m.switchesCount > count) Changed(before, $"Rope source of {Segments} segments added ({m.switchesCount} of {m.maxSwitchesCount}).");
                    else Status = ($"No room for another rope source: all {m.maxSwitchesCount} are in use.");
                }
                break;
        }
    }

    private void ToggleVertical(int i, int line)
    {
        var m = Maze;
        if (i < 0 || i >= m.height || line < 0 || line > m.width) return;
        var before = Copy(m);
        m.SwitchVertical(i, line);
        Changed(before, m.GetVertical(i, line) ? "Wall built." : "Wall taken down.");
    }

    private void ToggleHorizontal(int line, int j)
    {
        var m = Maze;
        if (line < 0 || line > m.height || j < 0 || j >= m.width) return;
        var before = Copy(m);
        m.SwitchHorizontal(line, j);
        Changed(before, m.GetHorizontal(line, j) ? "Wall built." : "Wall taken down.");
    }

    private void Resize(int width, int height)
    {
        var m = Maze;
        // A maze read from a file may be larger than the editor would make one; it may still shrink.
        if (width < 1 || height < 1 || (width > MaxSide && width > m.width) || (height > MaxSide && height > m.height))
        {
            Status = $"A maze is 1 to {MaxSide} cells a side.";
            return;
        }
        var before = Copy(m);
        m.width = width;
        m.height = height;
        m.InitButtons();
        ClampCursor();
        Changed(before, $"Grid {width} x {height}: a new size starts from bare cells and no rope sources (the start stays). Ctrl+Z brings the old grid back.");
    }

    /// <summary>A change has been made: keep the maze as it was before, for undoing.</summary>
    private void Changed(MazeBuilder.Configuration before, string status)
    {
        // A change made after undoing past the saved state leaves that state behind for good.
        if (savedDepth > history.Count) savedDepth = -1;
        history.Add(before);
        if (history.Count > UndoDepth)
        {
            history.RemoveAt(0);
            savedDepth = savedDepth > 0 ? savedDepth - 1 : -1;
        }
        Version++;
        Status = status;
    }

    private static MazeBuilder.Configuration Copy(MazeBuilder.Configuration c)
    {
        var copy = new MazeBuilder.Configuration
        {
            floorTemplate = c.floorTemplate,
            wallTemplate = c.wallTemplate,
            chainSourceTemplate = c.chainSourceTemplate,
            width = c.width,
            height = c.height,
            floorButtons = (bool[])c.floorButtons.Clone(),
            verticalWallButtons = (bool[])c.verticalWallButtons.Clone(),
            horizontalWallButtons = (bool[])c.horizontalWallButtons.Clone(),
            start = Copy(c.start),
            additionalSwitches = new MazeChainSource[c.additionalSwitches.Length],
            switchesCount = c.switchesCount,
            maxSwitchesCount = c.maxSwitchesCount,
        };
        for (int k = 0; k < c.additionalSwitches.Length; k++) copy.additionalSwitches[k] = Copy(c.additionalSwitches[k]);
        return copy;
    }

    private static MazeChainSource Copy(MazeChainSource s) => new() { position = s.position, segmentsCount = s.segmentsCount, IsSet = s.IsSet };
}
