namespace Tetherlight.Platform;

// API skeleton: the storage back-end fills in the file format and atomic writes.
public sealed class PreferenceStore
{
    private readonly Dictionary<string, string> strings = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);

    public static PreferenceStore InMemory() => new();

    public string GetString(string key) => strings.TryGetValue(key, out var v) ? v : "";
    public void SetString(string key, string value) => strings[key] = value;
    public int GetInt(string key, int defaultValue = 0) => ints.TryGetValue(key, out var v) ? v : defaultValue;
    public void SetInt(string key, int value) => ints[key] = value;
    public bool HasKey(string key) => strings.ContainsKey(key) || ints.ContainsKey(key);
    public void DeleteAll() { strings.Clear(); ints.Clear(); }
    public void Save() { }
}
