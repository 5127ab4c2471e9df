using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tetherlight.Tests.Scenes;

/// <summary>
/// Makes malformed variants of a scene or template file: every value in it, one at a time, is
/// replaced by a value of another kind (a string, a number, a huge number, an array, an object,
/// null, an array of nulls, a reference that is a number) or removed. The loader must turn each
/// variant into a scene or into one <c>SceneLoadException</c>, never into any other exception.
/// </summary>
public static class SceneMutator
{
    private static readonly JsonDocumentOptions ReadOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>What a value is replaced with; "remove" drops the property or array entry.</summary>
    public static readonly string[] Replacements =
    [
        "\"x\"", "\"\"", "7", "-1", "0.5", "1e10", "1e38", "-3.4e38", "true", "null",
        "[]", "{}", "[null]", "[\"x\"]", "[1, 2]", "{ \"ref\": 3 }", "remove",
    ];

    /// <summary>One variant: where the value stood (a JSON-pointer-like path), what replaced it, and the file's text.</summary>
    public readonly record struct Variant(string Where, string Replacement, string Json);

    /// <summary>The number of values in the file that can be replaced.</summary>
    public static int CountValues(string json) => Positions(JsonNode.Parse(json, documentOptions: ReadOptions)!).Count;

    /// <summary>
    /// Variants of the file: every <paramref name="stride"/>-th (value, replacement) pair, starting at
    /// <paramref name="offset"/>, so a short run still touches every part of the file.
    /// </summary>
    public static IEnumerable<Variant> Variants(string json, int stride = 1, int offset = 0)
    {
        var root = JsonNode.Parse(json, documentOptions: ReadOptions)!;
        var positions = Positions(root);
        long n = 0;
        foreach (var path in positions)
        {
            foreach (var replacement in Replacements)
            {
                if (n++ % stride != offset % stride) continue;
                var copy = root.DeepClone();
                if (!Replace(copy, path, replacement)) continue;
                yield return new Variant(Describe(path), replacement, copy.ToJsonString());
            }
        }
    }

    private static List<object[]> Positions(JsonNode root)
    {
        var result = new List<object[]>();
        Walk(root, [], result);
        return result;
    }

    private static void Walk(JsonNode? node, List<object> path, List<object[]> into)
    {
        if (path.Count > 0) into.Add([.. path]);
        switch (node)
        {
            case JsonObject o:
                foreach (var kv in o)
                {
                    path.Add(kv.Key);
                    Walk(kv.Value, path, into);
                    path.RemoveAt(path.Count - 1);
                }
                break;
            case JsonArray a:
                for (int i = 0; i < a.Count; i++)
                {
                    path.Add(i);
                    Walk(a[i], path, into);
                    path.RemoveAt(path.Count - 1);
                }
                break;
        }
    }

    private static bool Replace(JsonNode root, object[] path, string replacement)
    {
        JsonNode? parent = root;
        for (int i = 0; i < path.Length - 1; i++)
        {
            parent = path[i] is string key ? parent![key] : parent![(int)path[i]];
        }
        var last = path[^1];
        var current = last is string k ? parent![k] : parent![(int)last];
        if (replacement == "remove")
        {
            if (parent is JsonObject po) po.Remove((string)last);
            else ((JsonArray)parent!).RemoveAt((int)last);
            return true;
        }
        var value = JsonNode.Parse(replacement);
        // A replacement that leaves the text as it was is no variant.
        if (JsonNode.DeepEquals(current, value)) return false;
        if (parent is JsonObject obj) obj[(string)last] = value;
        else ((JsonArray)parent!)[(int)last] = value;
        return true;
    }

    private static string Describe(object[] path) => "/" + string.Join("/", path);
}
