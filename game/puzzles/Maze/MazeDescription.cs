using System.Globalization;
using System.Text;
using System.Text.Json;
using Tetherlight.Platform;

namespace Tetherlight;

/// <summary>
/// A maze description file (docs/MAZES.md): a small scene file under an assets folder's mazes/
/// that holds one object with a <see cref="MazeBuilder"/>, and includes the files that define the
/// templates its configuration names. It is read with the scene loader, so a bad file fails with the
/// loader's one-line message naming the file, the object and the field; it is written back whole,
/// one grid row per line, and replaced atomically.
/// </summary>
public sealed class MazeDescription
{
    /// <summary>What a new description includes: the maze pieces made for the bake's grid.</summary>
    public const string DefaultInclude = "templates/maze.json";

    private const string Header = "// A maze description (docs/MAZES.md): edit it with --edit-maze FILE, turn it into a playable scene with --bake-maze FILE.";

    private MazeDescription(string filePath, string label, string assetsDirectory, IReadOnlyList<string> includes, MazeBuilder.Configuration configuration, Scene templateScene)
    {
        FilePath = filePath;
        Label = label;
        AssetsDirectory = assetsDirectory;
        Includes = includes;
        Configuration = configuration;
        TemplateScene = templateScene;
        Name = Path.GetFileNameWithoutExtension(filePath);
    }

    public string FilePath { get; }

    /// <summary>The file as messages name it: relative to the folder above the assets folder.</summary>
    public string Label { get; }

    /// <summary>The file name without its extension; the baked scene is "maze-" + Name.</summary>
    public string Name { get; }

    /// <summary>The assets folder that includes resolve from and that the baked scene goes into.</summary>
    public string AssetsDirectory { get; }

    public IReadOnlyList<string> Includes { get; }

    /// <summary>The description; the editor replaces it when it undoes a change.</summary>
    public MazeBuilder.Configuration Configuration { get; set; }

    /// <summary>The scene the file was loaded into: the templates can be tried out there without touching a game's scene.</summary>
    internal Scene TemplateScene { get; }

    /// <summary>What the bake found when it tried a template out, by template and question (templates do not change once loaded).</summary>
    internal Dictionary<(Template Template, string Question), string?> TemplateChecks { get; } = new();

    /// <summary>
    /// The assets folder of a description file: the folder above its mazes/ folder. Null when the
    /// file does not lie in a folder named mazes.
    /// </summary>
    public static string? AssetsDirectoryOf(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir is null || !string.Equals(Path.GetFileName(dir), "mazes", StringComparison.Ordinal)) return null;
        return Path.GetDirectoryName(dir);
    }

    /// <summary>Reads a description. Throws <see cref="SceneLoadException"/> with a one-line message when it cannot be read or does not hold one maze.</summary>
    public static MazeDescription Load(string path, string assetsDirectory)
    {
        string label = LabelOf(path, assetsDirectory);
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SceneLoadException(label, null, null, "cannot be read: " + e.Message);
        }
        return Parse(path, label, assetsDirectory, text);
    }

    /// <summary>A description that is not on disk yet: a new configuration with the maze pieces of <see cref="DefaultInclude"/>.</summary>
    public static MazeDescription New(string path, string assetsDirectory)
    {
        var configuration = new MazeBuilder.Configuration();
        string text = Format([DefaultInclude], configuration, "MazeFloor", "MazeWall", "MazeSource");
        return Parse(path, LabelOf(path, assetsDirectory), assetsDirectory, text);
    }

    /// <summary>The file's text for the present configuration.</summary>
    public string Format()
    {
        var c = Configuration;
        return Format(Includes, c, c.floorTemplate?.Name, c.wallTemplate?.Name, c.chainSourceTemplate?.Name);
    }

    /// <summary>Writes the description over its file, atomically. Throws IOException or UnauthorizedAccessException.</summary>
    public void Save() => AtomicFile.WriteAllText(FilePath, Format());

    private static MazeDescription Parse(string path, string label, string assetsDirectory, string text)
    {
        var loader = new SceneLoader(assetsDirectory);
        // The description gets an engine of its own, so that reading it never replaces a game's scene.
        var previous = Engine.Current;
        var engine = new Engine();
        previous?.MakeCurrent();
        var scene = loader.LoadText(engine, "maze " + Path.GetFileNameWithoutExtension(path), text, label);

        var builders = new List<MazeBuilder>(1);
        scene.FindComponents(builders);
        if (builders.Count != 1)
        {
            throw new SceneLoadException(label, null, null, builders.Count == 0
                ? "holds no MazeBuilder: a maze description is one object with a MazeBuilder component"
                : $"holds {builders.Count} MazeBuilders; a maze description holds one");
        }
        var includes = new List<string>();
        using (var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }))
        {
            // The loader has checked the include list already.
            if (doc.RootElement.TryGetProperty("include", out var inc))
            {
                foreach (var e in inc.EnumerateArray()) includes.Add(e.GetString()!);
            }
        }
        return new MazeDescription(path, label, Path.GetFullPath(assetsDirectory), includes, builders[0].configuration, scene);
    }

    private static string LabelOf(string path, string assetsDirectory)
    {
        var root = Path.GetDirectoryName(Path.GetFullPath(assetsDirectory));
        var full = Path.GetFullPath(path);
        if (root is not null && full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            return Path.GetRelativePath(root, full).Replace('\\', '/');
        }
        return Path.GetFileName(full);
    }

    private static string Format(IReadOnlyList<string> includes, MazeBuilder.Configuration c, string? floor, string? wall, string? source)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append(Header).Append('\n');
        sb.Append("// Flags run row by row, one row per line, row 0 first (the top of the editor's view); positions are [column, row].\n");
        sb.Append("{\n");
        sb.Append("  \"include\": [");
        for (int k = 0; k < includes.Count; k++)
        {
            if (k > 0) sb.Append(", ");
            sb.Append(JsonSerializer.Serialize(includes[k]));
        }
        sb.Append("],\n");
        sb.Append("  \"objects\": [\n");
        sb.Append("    {\n");
        sb.Append("      \"name\": \"Maze\",\n");
        sb.Append("      \"components\": [\n");
        sb.Append("        {\n");
        sb.Append("          \"type\": \"MazeBuilder\",\n");
        sb.Append("          \"configuration\": {\n");
        const string In = "            ";
        sb.Append(In).Append("\"floorTemplate\": ").Append(Name(floor)).Append(",\n");
        sb.Append(In).Append("\"wallTemplate\": ").Append(Name(wall)).Append(",\n");
        sb.Append(In).Append("\"chainSourceTemplate\": ").Append(Name(source)).Append(",\n");
        sb.Append(In).Append("\"width\": ").Append(c.width.ToString(inv)).Append(",\n");
        sb.Append(In).Append("\"height\": ").Append(c.height.ToString(inv)).Append(",\n");
        Flags(sb, "floorButtons", c.floorButtons, c.width);
        Flags(sb, "verticalWallButtons", c.verticalWallButtons, c.width + 1);
        Flags(sb, "horizontalWallButtons", c.horizontalWallButtons, c.width);
        sb.Append(In).Append("\"start\": ");
        Source(sb, c.start);
        sb.Append(",\n");
        sb.Append(In).Append("\"additionalSwitches\": [");
        for (int k = 0; k < c.additionalSwitches.Length; k++)
        {
            sb.Append(k == 0 ? "\n" : ",\n").Append(In).Append("  ");
            Source(sb, c.additionalSwitches[k]);
        }
        sb.Append(c.additionalSwitches.Length > 0 ? "\n" + In + "],\n" : "],\n");
        sb.Append(In).Append("\"switchesCount\": ").Append(c.switchesCount.ToString(inv)).Append(",\n");
        sb.Append(In).Append("\"maxSwitchesCount\": ").Append(c.maxSwitchesCount.ToString(inv)).Append('\n');
        sb.Append("          }\n");
        sb.Append("        }\n");
        sb.Append("      ]\n");
        sb.Append("    }\n");
        sb.Append("  ]\n");
        sb.Append("}\n");
        return sb.ToString();

        static string Name(string? template) => template is null ? "null" : JsonSerializer.Serialize(template);

        static void Flags(StringBuilder sb, string field, bool[] flags, int rowWidth)
        {
            sb.Append(In).Append('"').Append(field).Append("\": [");
            for (int k = 0; k < flags.Length; k++)
            {
                bool rowStart = rowWidth <= 0 || k % rowWidth == 0;
                if (rowStart) sb.Append(k == 0 ? "\n" : ",\n").Append(In).Append("  ");
                // Padded, so that the rows line up as a picture of the grid.
                else sb.Append(flags[k - 1] ? ",  " : ", ");
                sb.Append(flags[k] ? "true" : "false");
            }
            sb.Append(flags.Length > 0 ? "\n" + In + "],\n" : "],\n");
        }

        static void Source(StringBuilder sb, MazeChainSource s)
        {
            var inv = CultureInfo.InvariantCulture;
            sb.Append("{ \"position\": [").Append(s.position.X.ToString(inv)).Append(", ").Append(s.position.Y.ToString(inv))
              .Append("], \"segmentsCount\": ").Append(s.segmentsCount.ToString(inv))
              .Append(", \"IsSet\": ").Append(s.IsSet ? "true" : "false").Append(" }");
        }
    }
}
