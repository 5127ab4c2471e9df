namespace Tetherlight.Platform;

/// <summary>
/// Maps shader property names ("_Color", "_MainTex", "_FireRange", ...) to integer ids. An id is
/// stable for the life of the process: the same name always gives the same id.
/// </summary>
public static class ShaderProperty
{
    private static readonly Dictionary<string, int> ids = new(StringComparer.Ordinal);
    private static readonly List<string> names = new();

    public static readonly int Color = ToId("_Color");
    public static readonly int MainTex = ToId("_MainTex");
    public static readonly int FireRange = ToId("_FireRange");
    public static readonly int EmissionColor = ToId("_EmissionColor");

    public static int ToId(string name)
    {
        lock (ids)
        {
            if (!ids.TryGetValue(name, out int id))
            {
                id = names.Count + 1;
                names.Add(name);
                ids[name] = id;
            }
            return id;
        }
    }

    public static string NameOf(int id)
    {
        lock (ids) return id >= 1 && id <= names.Count ? names[id - 1] : $"#{id}";
    }
}
