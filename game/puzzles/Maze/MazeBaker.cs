using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Tetherlight.Platform;

namespace Tetherlight;

/// <summary>A description that cannot be baked; the message is one line naming the file and what to change.</summary>
public sealed class MazeBakeException(string message) : Exception(message);

/// <summary>A baked scene: its name, its file's text and what the designer may want to know.</summary>
public sealed record MazeBakeResult(string SceneName, string Text, IReadOnlyList<string> Warnings);

/// <summary>
/// Turns a maze description into scene data (docs/MAZES.md): a floor from the floor template on
/// every floor cell, a wall from the wall template on every wall flag, and a rope station from the
/// rope-source template, with its segment count, on the start and on every source in use. The
/// labyrinth is a template of the baked file (so that a level can include it and place it), and the
/// file's own objects place it with the play kit (creature, steering, navigation, light, menu) at
/// the start, inside the level frame that every level is laid out in; the frame's
/// <see cref="ManualBatcherGroup"/> merges the walls into static batches as the world's does.
///
/// The grid: cells of <see cref="CellSize"/> units; column x runs along the labyrinth's +x and row y
/// against its +z (row 0 is the far side, as at the top of the editor), the south-west corner at
/// the origin. The output depends only on the description: the same description bakes to the same
/// text, byte for byte, in any culture.
/// </summary>
public static class MazeBaker
{
    /// <summary>Width of a cell in scene units: a corridor of 6 minus a 0.4 wall leaves the creature and its chain room to turn.</summary>
    public const float CellSize = 6f;

    /// <summary>The play kit's template and the file that defines it.</summary>
    public const string PlayTemplate = "MazePlay";
    public const string PlayInclude = "templates/maze-play.json";
    public const string CreatureInclude = "templates/creature.json";

    /// <summary>The name that the world's static batching looks for on wall meshes.</summary>
    public const string WallMeshName = ManualBatcherGroup.WallsName;

    /// <summary>The yaw of the level frame: joystick steering's turn from stick to world is fixed at this.</summary>
    public const float LevelYaw = -120f;

    /// <summary>The scene a description bakes into: "maze-" and its name.</summary>
    public static string SceneNameOf(MazeDescription description) => "maze-" + description.Name;

    /// <summary>Where the baked scene goes: the description's assets folder's scenes/.</summary>
    public static string ScenePathOf(MazeDescription description)
        => Path.Combine(description.AssetsDirectory, "scenes", SceneNameOf(description) + ".json");

    /// <summary>Bakes and writes the scene file atomically. Throws <see cref="MazeBakeException"/>, IOException or UnauthorizedAccessException.</summary>
    public static MazeBakeResult BakeToFile(MazeDescription description)
    {
        var result = Bake(description);
        AtomicFile.WriteAllText(ScenePathOf(description), result.Text);
        return result;
    }

    /// <summary>The baked scene's text. Throws <see cref="MazeBakeException"/> when the description cannot make a playable labyrinth.</summary>
    public static MazeBakeResult Bake(MazeDescription description)
    {
        var c = description.Configuration;
        MazeBakeException Refusal(string problem) => new(description.Label + ": " + problem);

        foreach (char ch in description.Name)
        {
            if (!(char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_'))
            {
                throw Refusal($"the file name makes the baked scene's name, so use letters, digits, - and _ only (not '{ch}')");
            }
        }
        var floor = c.floorTemplate ?? throw Refusal("floorTemplate is not set");
        var wall = c.wallTemplate ?? throw Refusal("wallTemplate is not set");
        var source = c.chainSourceTemplate ?? throw Refusal("chainSourceTemplate is not set");
        if (c.HasNoStart()) throw Refusal("the maze has no start; set one in the editor");
        if (c.switchesCount < 0 || c.switchesCount > c.additionalSwitches.Length) throw Refusal($"switchesCount {Int(c.switchesCount)} does not fit the list of {Int(c.additionalSwitches.Length)}");

        if (!HasNamedRenderer(description, wall)) throw Refusal($"wallTemplate '{wall.Name}' draws no mesh on an object named \"{WallMeshName}\", which the world's static batching looks for");
        var configPath = SourceConfigurationPath(description, source)
            ?? throw Refusal($"chainSourceTemplate '{source.Name}' holds no SourceConfiguration, so its rope length cannot be set");

        // The sources to place: the start, then those in use that are set, in list order.
        var sources = new List<(string Name, MazeChainSource Source)> { ("Start", c.start) };
        for (int k = 0; k < c.switchesCount; k++)
        {
            if (c.additionalSwitches[k].IsSet) sources.Add(($"Source {k + 1}", c.additionalSwitches[k]));
        }
        var taken = new Dictionary<Vector2Int, string>();
        foreach (var (name, s) in sources)
        {
            var p = s.position;
            string what = name == "Start" ? "the start" : "rope source " + name[7..];
            if (p.X < 0 || p.Y < 0 || p.X >= c.width || p.Y >= c.height) throw Refusal($"{what} at {Cell(p)} lies outside the {Int(c.width)} x {Int(c.height)} grid");
            if (!c.GetFloor(p.Y, p.X)) throw Refusal($"{what} at {Cell(p)} stands on a cell without floor");
            if (s.segmentsCount < 0) throw Refusal($"{what} at {Cell(p)} gives {Int(s.segmentsCount)} segments; a rope has 0 or more");
            if (!taken.TryAdd(p, what)) throw Refusal($"{what} and {taken[p]} share the cell {Cell(p)}");
        }

        var warnings = new List<string>();
        var reachable = ReachableFrom(c, c.start.position);
        for (int k = 1; k < sources.Count; k++)
        {
            var (name, s) = sources[k];
            if (!reachable[s.position.Y * c.width + s.position.X]) warnings.Add($"rope source {name[7..]} at {Cell(s.position)} cannot be reached from the start");
        }

        string sceneName = SceneNameOf(description);
        var w = new SceneWriter();
        w.Line($"// Baked from {description.Label} by --bake-maze. Change the description (--edit-maze) and bake again");
        w.Line($"// rather than editing this file. Levels may include it and place its labyrinth, the template \"{sceneName}\".");
        w.Open("{");
        var includes = new List<string>();
        foreach (var inc in description.Includes)
        {
            if (!includes.Contains(inc)) includes.Add(inc);
        }
        foreach (var inc in (ReadOnlySpan<string>)[CreatureInclude, PlayInclude])
        {
            if (!includes.Contains(inc)) includes.Add(inc);
        }
        w.Line("\"include\": [" + string.Join(", ", includes.ConvertAll(Json)) + "],");
        w.Open("\"templates\": {");
        w.Open(Json(sceneName) + ": {");
        w.Line("\"name\": \"Labyrinth\",");
        w.Open("\"children\": [");

        w.Open("{ \"name\": \"Floors\", \"children\": [");
        var floorItems = new List<string>();
        for (int i = 0; i < c.height; i++)
        {
            for (int j = 0; j < c.width; j++)
            {
                if (!c.GetFloor(i, j) || taken.ContainsKey(new Vector2Int(j, i))) continue;
                floorItems.Add(Place(floor.Name, $"Floor x{j} y{i}", CellCentre(c, j, i), 0f, null));
            }
        }
        w.Items(floorItems);
        w.Close("] },");

        w.Open("{ \"name\": \"Walls\", \"children\": [");
        var wallItems = new List<string>();
        for (int i = 0; i < c.height; i++)
        {
            for (int j = 0; j <= c.width; j++)
            {
                if (c.GetVertical(i, j)) wallItems.Add(Place(wall.Name, $"Wall x{j} y{i} west", new Vector3(j * CellSize, 0f, (c.height - i - 0.5f) * CellSize), 90f, null));
            }
        }
        for (int i = 0; i <= c.height; i++)
        {
            for (int j = 0; j < c.width; j++)
            {
                if (c.GetHorizontal(i, j)) wallItems.Add(Place(wall.Name, $"Wall x{j} y{i} north", new Vector3((j + 0.5f) * CellSize, 0f, (c.height - i) * CellSize), 0f, null));
            }
        }
        w.Items(wallItems);
        w.Close("] },");

        w.Open("{ \"name\": \"Sources\", \"children\": [");
        var sourceItems = new List<string>();
        foreach (var (name, s) in sources)
        {
            string overrides = "[ { \"path\": " + Json(configPath) + ", \"type\": \"SourceConfiguration\", \"SegmentsCount\": " + Int(s.segmentsCount) + " } ]";
            sourceItems.Add(Place(source.Name, name, CellCentre(c, s.position.X, s.position.Y), 0f, overrides));
        }
        w.Items(sourceItems);
        w.Close("] }");

        w.Close("]");
        w.Close("}");
        w.Close("},");

        w.Open("\"objects\": [");
        w.Open("{");
        w.Line("\"name\": \"Level\",");
        w.Line("\"rotation\": [0, " + Num(LevelYaw) + ", 0],");
        w.Line("\"components\": [ { \"type\": \"ManualBatcherGroup\" } ],");
        w.Open("\"children\": [");
        w.Line("{ \"template\": " + Json(sceneName) + " },");
        w.Line("{ \"template\": " + Json(PlayTemplate) + ", \"position\": " + Vec(CellCentre(c, c.start.position.X, c.start.position.Y)) + " }");
        w.Close("]");
        w.Close("}");
        w.Close("]");
        w.Close("}");
        return new MazeBakeResult(sceneName, w.ToString(), warnings);
    }

    /// <summary>The centre of a cell, column x and row y, at ground level in the labyrinth's frame.</summary>
    public static Vector3 CellCentre(MazeBuilder.Configuration c, int x, int y)
        => new((x + 0.5f) * CellSize, 0f, (c.height - y - 0.5f) * CellSize);

    /// <summary>
    /// Which cells can be walked to from a cell: floor to floor, through edges without a wall. One
    /// flag per cell, row by row; all false when the cell itself is outside the grid.
    /// </summary>
    public static bool[] ReachableFrom(MazeBuilder.Configuration c, Vector2Int from)
    {
        var seen = new bool[c.width * c.height];
        if (from.X < 0 || from.Y < 0 || from.X >= c.width || from.Y >= c.height || !c.GetFloor(from.Y, from.X)) return seen;
        var queue = new Queue<Vector2Int>();
        seen[from.Y * c.width + from.X] = true;
        queue.Enqueue(from);
        while (queue.Count > 0)
        {
            var p = queue.Dequeue();
            int x = p.X, y = p.Y;
            if (x > 0 && !c.GetVertical(y, x)) Visit(x - 1, y);
            if (x < c.width - 1 && !c.GetVertical(y, x + 1)) Visit(x + 1, y);
            if (y > 0 && !c.GetHorizontal(y, x)) Visit(x, y - 1);
            if (y < c.height - 1 && !c.GetHorizontal(y + 1, x)) Visit(x, y + 1);
        }
        return seen;

        void Visit(int x, int y)
        {
            int k = y * c.width + x;
            if (seen[k] || !c.GetFloor(y, x)) return;
            seen[k] = true;
            queue.Enqueue(new Vector2Int(x, y));
        }
    }

    private static string Cell(Vector2Int p) => $"column {p.X.ToString(CultureInfo.InvariantCulture)}, row {p.Y.ToString(CultureInfo.InvariantCulture)}";

    private static bool HasNamedRenderer(MazeDescription d, Template wall)
    {
        if (d.TemplateChecks.TryGetValue((wall, WallMeshName), out var known)) return known is not null;
        var root = wall.Instantiate(d.TemplateScene, null);
        var renderers = new List<MeshRenderer>();
        root.GetComponentsInChildren(renderers, includeInactive: true);
        bool found = false;
        foreach (var r in renderers) found |= r.SceneObject.Name == WallMeshName;
        d.TemplateScene.Destroy(root);
        d.TemplateChecks[(wall, WallMeshName)] = found ? "" : null;
        return found;
    }

    /// <summary>Path from the template's root to its SourceConfiguration ("." for the root), or null when it has none.</summary>
    private static string? SourceConfigurationPath(MazeDescription d, Template source)
    {
        if (d.TemplateChecks.TryGetValue((source, nameof(SourceConfiguration)), out var known)) return known;
        var root = source.Instantiate(d.TemplateScene, null);
        var config = root.GetComponentInChildren<SourceConfiguration>(includeInactive: true);
        string? path = null;
        if (config is not null)
        {
            path = ".";
            for (var t = config.Transform; t != root.Transform; t = t.Parent!)
            {
                path = path == "." ? t.SceneObject.Name : t.SceneObject.Name + "/" + path;
            }
        }
        d.TemplateScene.Destroy(root);
        d.TemplateChecks[(source, nameof(SourceConfiguration))] = path;
        return path;
    }

    private static string Place(string template, string name, Vector3 position, float yaw, string? overrides)
    {
        var sb = new StringBuilder();
        sb.Append("{ \"template\": ").Append(Json(template)).Append(", \"name\": ").Append(Json(name)).Append(", \"position\": ").Append(Vec(position));
        if (yaw != 0f) sb.Append(", \"rotation\": [0, ").Append(Num(yaw)).Append(", 0]");
        if (overrides is not null) sb.Append(", \"overrides\": ").Append(overrides);
        return sb.Append(" }").ToString();
    }

    private static string Json(string s) => JsonSerializer.Serialize(s);

    private static string Int(int v) => v.ToString(CultureInfo.InvariantCulture);

    private static string Num(float v) => v.ToString("0.####", CultureInfo.InvariantCulture);

    private static string Vec(Vector3 v) => "[" + Num(v.X) + ", " + Num(v.Y) + ", " + Num(v.Z) + "]";

    /// <summary>Indented lines of JSON, two spaces a level, newline-terminated.</summary>
    private sealed class SceneWriter
    {
        private readonly StringBuilder sb = new();
        private int depth;

        public void Line(string text) => sb.Append(' ', depth * 2).Append(text).Append('\n');

        public void Open(string text)
        {
            Line(text);
            depth++;
        }

        public void Close(string text)
        {
            depth--;
            Line(text);
        }

        public void Items(List<string> items)
        {
            for (int k = 0; k < items.Count; k++) Line(k < items.Count - 1 ? items[k] + "," : items[k]);
        }

        public override string ToString() => sb.ToString();
    }
}
