using System.Globalization;
using System.Numerics;
using Tetherlight.Platform;

namespace Tetherlight;

/// <summary>A button of the maze editor: the view hit-tests its rectangle and performs its action.</summary>
public sealed class MazeEditorButton : Component
{
    public MazeEditorAction action;

    /// <summary>Lit while its tool is the editor's; tool buttons only.</summary>
    public UiImage? background;
}

/// <summary>
/// Draws a <see cref="MazeEditor"/> session from above on the user interface and feeds it the
/// pointer and the keys. The grid fills <see cref="board"/> with square cells; its pieces are
/// copies of the cell, wall and marker templates, laid out by anchors inside <see cref="grid"/>,
/// so that a point of the grid rectangle maps straight to the session's cells. Absent walls show
/// faintly so that there is something to aim at; the hover piece shows what a click would change
/// and the cursor piece the keyboard's cell. The session is handed over by the program
/// (<see cref="Attach"/>) before the first frame.
/// </summary>
public sealed class MazeEditorView : Component, IFrameUpdate
{
    private static readonly Key[] EditorKeys =
    [
        Key.Escape, Key.Z, Key.S, Key.F5, Key.Alpha1, Key.Alpha2, Key.Alpha3, Key.Q, Key.E,
        Key.Left, Key.Right, Key.Up, Key.Down, Key.Space, Key.Enter, Key.W, Key.A, Key.D, Key.Y, Key.N,
    ];

    /// <summary>The area the grid may fill.</summary>
    public UiRect board = null!;

    /// <summary>The grid's own rectangle, inside the board; the view keeps its cells square.</summary>
    public UiRect grid = null!;

    /// <summary>Parent of the cell, wall and marker pieces (drawn below the hover and the cursor).</summary>
    public Transform pieces = null!;

    public Template cellTemplate = null!;
    public Template wallTemplate = null!;

    /// <summary>A marker with a UiText child: the start (square) and the rope sources (round), with their segment counts.</summary>
    public Template markerTemplate = null!;

    public UiRect hover = null!;
    public UiRect cursor = null!;

    public Color floorColor = new(0.45f, 0.44f, 0.42f, 1f);
    public Color noFloorColor = new(0.08f, 0.08f, 0.1f, 1f);
    public Color wallColor = new(0.95f, 0.8f, 0.55f, 1f);
    public Color noWallColor = new(1f, 1f, 1f, 0.06f);
    public Color startColor = new(0.45f, 0.85f, 0.6f, 1f);
    public Color sourceColor = new(1f, 0.62f, 0.28f, 1f);
    public Color toolIdleColor = new(1f, 1f, 1f, 0.06f);
    public Color toolActiveColor = new(1f, 0.7f, 0.35f, 0.45f);

    /// <summary>Wall thickness, as a share of a cell.</summary>
    public float wallThickness = 0.12f;

    /// <summary>The gap around a cell's floor, as a share of a cell.</summary>
    public float cellInset = 0.04f;

    /// <summary>Marker diameter, as a share of a cell.</summary>
    public float markerSize = 0.62f;

    public UiText title = null!;
    public UiText status = null!;
    public UiText segments = null!;
    public UiText size = null!;

    /// <summary>The question before unsaved changes are dropped.</summary>
    public SceneObject quitPrompt = null!;

    /// <summary>Everything below it that carries a <see cref="MazeEditorButton"/> is a button.</summary>
    public SceneObject buttonsRoot = null!;

    private readonly List<MazeEditorButton> buttons = new();
    private readonly List<UiImage> cells = new();
    private readonly List<UiImage> verticalWalls = new();
    private readonly List<UiImage> horizontalWalls = new();
    private readonly List<Marker> markers = new();
    private MazeEditor? editor;
    private MazeBuilder.Configuration? drawnMaze;
    private int drawnVersion = -1;
    private int builtWidth = -1, builtHeight = -1;
    private string? shownStatus;
    private int shownSegments = -1;
    private int shownWidth = -1, shownHeight = -1;
    private bool shownDirty;
    private float markerFont = -1f;
    private UiImage? hoverImage;
    private UiImage? cursorImage;

    private sealed class Marker(SceneObject root, UiRect rect, UiImage image, UiText label)
    {
        public SceneObject Root { get; } = root;
        public UiRect Rect { get; } = rect;
        public UiImage Image { get; } = image;
        public UiText Label { get; } = label;
        public int Shown { get; set; } = int.MinValue;
    }

    public void Attach(MazeEditor session)
    {
        editor = session;
        drawnVersion = -1;
        shownStatus = null;
    }

    public void Update()
    {
        if (editor is null) return;
        if (buttons.Count == 0) buttonsRoot.GetComponentsInChildren(buttons, includeInactive: true);
        hoverImage ??= hover.GetComponent<UiImage>();
        cursorImage ??= cursor.GetComponent<UiImage>();

        var maze = editor.Maze;
        FitGrid(maze);
        if (maze.width != builtWidth || maze.height != builtHeight) BuildPieces(maze);

        HandleInput();

        maze = editor.Maze;
        if (maze.width != builtWidth || maze.height != builtHeight)
        {
            FitGrid(maze);
            BuildPieces(maze);
        }
        if (editor.Version != drawnVersion || !ReferenceEquals(maze, drawnMaze)) Redraw(maze);
        PlaceHover(maze);
        Place(cursor, CellAnchors(maze, editor.Cursor.Y, editor.Cursor.X, 0f));
        UpdateTexts(maze);
    }

    private void HandleInput()
    {
        var input = Engine.Input;
        bool ctrl = input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl);
        bool shift = input.GetKey(Key.LeftShift);
        foreach (var key in EditorKeys)
        {
            if (input.GetKeyDown(key)) editor!.Key(key, ctrl, shift);
        }

        Vector2 point;
        bool pressed;
        if (input.TouchCount > 0)
        {
            var t = input.GetTouch(0);
            point = t.Position;
            pressed = t.Phase == TouchPhase.Began;
        }
        else
        {
            point = input.MousePosition;
            pressed = input.GetMouseButtonDown(0);
        }
        if (!pressed) return;
        for (int k = 0; k < buttons.Count; k++)
        {
            var b = buttons[k];
            if (!b.SceneObject.ActiveInHierarchy || b.GetComponent<UiRect>() is not { } r) continue;
            if (r.ScreenRect.Contains(point))
            {
                editor!.Perform(b.action);
                return;
            }
        }
        editor!.Click(HitAtScreen(point));
    }

    /// <summary>What a screen point (pixels from the bottom-left) addresses on the grid.</summary>
    public MazeHit HitAtScreen(Vector2 point)
    {
        if (editor is null) return default;
        var r = grid.ScreenRect;
        var maze = editor.Maze;
        if (r.Width <= 0f || r.Height <= 0f) return default;
        float column = (point.X - r.X) / r.Width * maze.width;
        float row = (r.Y + r.Height - point.Y) / r.Height * maze.height;
        return editor.HitAt(column, row);
    }

    /// <summary>Places the grid in the middle of the board, as large as square cells allow.</summary>
    private void FitGrid(MazeBuilder.Configuration maze)
    {
        var area = board.ScreenRect;
        // Before the first layout the board has no size yet.
        if (area.Width <= 0f || area.Height <= 0f) return;
        float cell = MathF.Min(area.Width / maze.width, area.Height / maze.height);
        float w = cell * maze.width / area.Width, h = cell * maze.height / area.Height;
        var min = new Vector2((1f - w) * 0.5f, (1f - h) * 0.5f);
        var max = new Vector2((1f + w) * 0.5f, (1f + h) * 0.5f);
        if (grid.AnchorMin != min || grid.AnchorMax != max)
        {
            grid.AnchorMin = min;
            grid.AnchorMax = max;
            grid.SizeDelta = Vector2.Zero;
            grid.AnchoredPosition = Vector2.Zero;
        }
        var canvas = GetComponentInParent<Canvas>();
        float font = cell / (canvas is null ? 1f : canvas.ScaleFactor) * 0.34f;
        if (MathF.Abs(font - markerFont) > 0.01f)
        {
            markerFont = font;
            foreach (var m in markers) m.Label.FontSize = font;
        }
    }

    private void BuildPieces(MazeBuilder.Configuration maze)
    {
        for (int k = pieces.ChildCount - 1; k >= 0; k--) Scene.Destroy(pieces.GetChild(k).SceneObject);
        cells.Clear();
        verticalWalls.Clear();
        horizontalWalls.Clear();
        markers.Clear();
        for (int i = 0; i < maze.height; i++)
        {
            for (int j = 0; j < maze.width; j++) cells.Add(Piece(cellTemplate, CellAnchors(maze, i, j, cellInset)));
        }
        for (int i = 0; i < maze.height; i++)
        {
            for (int j = 0; j <= maze.width; j++) verticalWalls.Add(Piece(wallTemplate, VerticalAnchors(maze, i, j)));
        }
        for (int i = 0; i <= maze.height; i++)
        {
            for (int j = 0; j < maze.width; j++) horizontalWalls.Add(Piece(wallTemplate, HorizontalAnchors(maze, i, j)));
        }
        builtWidth = maze.width;
        builtHeight = maze.height;
        drawnVersion = -1;
    }

    private UiImage Piece(Template template, (Vector2 Min, Vector2 Max) anchors)
    {
        var o = template.Instantiate(Scene, pieces);
        var rect = o.GetComponent<UiRect>()!;
        Place(rect, anchors);
        return o.GetComponent<UiImage>()!;
    }

    /// <summary>Colours every piece from the maze, through the configuration's own reads and lookups.</summary>
    private void Redraw(MazeBuilder.Configuration maze)
    {
        int c = 0;
        for (int i = 0; i < maze.height; i++)
        {
            for (int j = 0; j < maze.width; j++) cells[c++].Color = maze.GetFloor(i, j) ? floorColor : noFloorColor;
        }
        c = 0;
        for (int i = 0; i < maze.height; i++)
        {
            for (int j = 0; j <= maze.width; j++) verticalWalls[c++].Color = maze.GetVertical(i, j) ? wallColor : noWallColor;
        }
        c = 0;
        for (int i = 0; i <= maze.height; i++)
        {
            for (int j = 0; j < maze.width; j++) horizontalWalls[c++].Color = maze.GetHorizontal(i, j) ? wallColor : noWallColor;
        }
        int used = 0;
        for (int i = 0; i < maze.height; i++)
        {
            for (int j = 0; j < maze.width; j++)
            {
                if (maze.IsStartPoint(i, j)) ShowMarker(maze, used++, i, j, startColor, maze.start.segmentsCount, start: true);
                if (maze.GetSwitch(i, j) is { } s) ShowMarker(maze, used++, i, j, sourceColor, s.segmentsCount, start: false);
            }
        }
        for (int k = used; k < markers.Count; k++)
        {
            if (markers[k].Root.ActiveSelf) markers[k].Root.SetActive(false);
        }
        drawnVersion = editor!.Version;
        drawnMaze = maze;
    }

    private void ShowMarker(MazeBuilder.Configuration maze, int index, int i, int j, Color color, int count, bool start)
    {
        if (index == markers.Count)
        {
            var o = markerTemplate.Instantiate(Scene, pieces);
            var label = o.GetComponentInChildren<UiText>()!;
            label.FontSize = markerFont > 0f ? markerFont : label.FontSize;
            markers.Add(new Marker(o, o.GetComponent<UiRect>()!, o.GetComponent<UiImage>()!, label));
        }
        var m = markers[index];
        if (!m.Root.ActiveSelf) m.Root.SetActive(true);
        // A start and a source on one cell (the bake refuses it) show side by side rather than hidden.
        float shift = start && maze.IsSwitch(i, j) ? -0.2f : (!start && maze.IsStartPoint(i, j) ? 0.2f : 0f);
        var (min, max) = CellAnchors(maze, i, j, (1f - markerSize) * 0.5f);
        float dx = shift / maze.width;
        Place(m.Rect, (new Vector2(min.X + dx, min.Y), new Vector2(max.X + dx, max.Y)));
        // The start is square, the sources round: colour alone would not tell them apart for everyone.
        m.Image.Color = color;
        m.Image.Circle = !start;
        m.Image.Roundness = start ? 0.3f : 0f;
        int shown = start ? -1 - count : count;
        if (m.Shown != shown)
        {
            m.Shown = shown;
            m.Label.Text = count.ToString(CultureInfo.InvariantCulture);
        }
    }

    private void PlaceHover(MazeBuilder.Configuration maze)
    {
        var hit = editor!.QuitAsked ? default : HitAtScreen(Engine.Input.MousePosition);
        if (hoverImage is not null) hoverImage.Enabled = hit.Kind != MazeHitKind.None;
        switch (hit.Kind)
        {
            case MazeHitKind.Cell:
                Place(hover, CellAnchors(maze, hit.Row, hit.Column, cellInset));
                break;
            case MazeHitKind.VerticalWall:
                Place(hover, VerticalAnchors(maze, hit.Row, hit.Column));
                break;
            case MazeHitKind.HorizontalWall:
                Place(hover, HorizontalAnchors(maze, hit.Row, hit.Column));
                break;
        }
        if (cursorImage is not null) cursorImage.Enabled = !editor.QuitAsked;
    }

    private void UpdateTexts(MazeBuilder.Configuration maze)
    {
        var e = editor!;
        if (!ReferenceEquals(shownStatus, e.Status))
        {
            shownStatus = e.Status;
            status.Text = e.Status;
        }
        if (shownDirty != e.Dirty || title.Text.Length == 0)
        {
            shownDirty = e.Dirty;
            title.Text = e.Description.Label + (e.Dirty ? "  (unsaved)" : "");
        }
        if (shownSegments != e.Segments)
        {
            shownSegments = e.Segments;
            segments.Text = "Segments " + e.Segments.ToString(CultureInfo.InvariantCulture);
        }
        if (shownWidth != maze.width || shownHeight != maze.height)
        {
            shownWidth = maze.width;
            shownHeight = maze.height;
            size.Text = maze.width.ToString(CultureInfo.InvariantCulture) + " x " + maze.height.ToString(CultureInfo.InvariantCulture);
        }
        if (quitPrompt.ActiveSelf != e.QuitAsked) quitPrompt.SetActive(e.QuitAsked);
        for (int k = 0; k < buttons.Count; k++)
        {
            var b = buttons[k];
            if (b.background is null) continue;
            bool active = b.action switch
            {
                MazeEditorAction.ToolFloorsAndWalls => e.Tool == MazeEditorTool.FloorsAndWalls,
                MazeEditorAction.ToolStart => e.Tool == MazeEditorTool.Start,
                MazeEditorAction.ToolSources => e.Tool == MazeEditorTool.Sources,
                _ => false,
            };
            b.background.Color = active ? toolActiveColor : toolIdleColor;
        }
    }

    private static void Place(UiRect rect, (Vector2 Min, Vector2 Max) anchors)
    {
        if (rect.AnchorMin == anchors.Min && rect.AnchorMax == anchors.Max) return;
        rect.AnchorMin = anchors.Min;
        rect.AnchorMax = anchors.Max;
        rect.SizeDelta = Vector2.Zero;
        rect.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>A cell's anchors in the grid (row 0 at the top), shrunk by inset cells on each side.</summary>
    private static (Vector2, Vector2) CellAnchors(MazeBuilder.Configuration m, int i, int j, float inset)
    {
        float w = m.width, h = m.height;
        return (new Vector2((j + inset) / w, 1f - (i + 1 - inset) / h), new Vector2((j + 1 - inset) / w, 1f - (i + inset) / h));
    }

    private (Vector2, Vector2) VerticalAnchors(MazeBuilder.Configuration m, int i, int line)
    {
        float w = m.width, h = m.height, t = wallThickness * 0.5f;
        return (new Vector2((line - t) / w, 1f - (i + 1 + t) / h), new Vector2((line + t) / w, 1f - (i - t) / h));
    }

    private (Vector2, Vector2) HorizontalAnchors(MazeBuilder.Configuration m, int line, int j)
    {
        float w = m.width, h = m.height, t = wallThickness * 0.5f;
        return (new Vector2((j - t) / w, 1f - (line + t) / h), new Vector2((j + 1 + t) / w, 1f - (line - t) / h));
    }
}
