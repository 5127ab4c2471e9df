using System.Globalization;
using System.Text;

namespace Tetherlight.Platform;

/// <summary>
/// The game's persistent key-value store of ints and strings: settings and progress.
///
/// Reading and writing the values touches memory only; <see cref="Save"/> writes the whole store to
/// disk. A save is atomic: the text goes to a uniquely named temporary file in the store's folder,
/// is flushed to the device, and then replaces the store file in one rename, so a process killed at
/// any moment leaves either the old store or the new one on disk, never a torn or empty file.
///
/// A store file that cannot be read (truncated, not this format, not UTF-8) never stops the game: the
/// store starts empty, the file is kept aside under another name in the same folder, and one warning
/// line says so. A missing file is a fresh install and is not worth a warning.
///
/// The file is plain UTF-8 text (see <see cref="Format"/>): a header line with the format version,
/// then one <c>key = type value</c> line per entry in key order, then a closing <c>end</c> line, so
/// that a file cut short anywhere is recognised as such.
///
/// Thread: one thread at a time (the game's main thread); nothing is locked.
/// </summary>
public sealed class PreferenceStore
{
    /// <summary>The name of the store file inside its folder.</summary>
    public const string FileName = "preferences.txt";

    /// <summary>The environment variable that names the store's folder when the command line does not.</summary>
    public const string EnvironmentVariable = "TETHERLIGHT_PREFS";

    internal const string Header = "tetherlight-preferences 1";
    internal const string Trailer = "end";
    private const string TempSuffix = ".tmp";

    // Temporary files older than this are left over from a writer that died before its rename; a
    // younger one may belong to a second game process saving right now.
    private static readonly TimeSpan StaleTempAge = TimeSpan.FromMinutes(10);

    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private bool dirty;

    private PreferenceStore(string? filePath)
    {
        FilePath = filePath;
    }

    /// <summary>The store file, or null for a store that lives in memory only.</summary>
    public string? FilePath { get; }

    /// <summary>Where an unreadable store file was moved when this store was opened, or null.</summary>
    public string? KeptAsidePath { get; private set; }

    /// <summary>
    /// Called with the temporary file's path after it has been written and flushed, just before it
    /// replaces the store file. Tests use it to stand for a writer that dies at that moment.
    /// </summary>
    internal Action<string>? BeforeReplace { get; set; }

    /// <summary>A store that never touches the disk (tests, tools): <see cref="Save"/> does nothing.</summary>
    public static PreferenceStore InMemory() => new(null);

    /// <summary>
    /// Opens the game's store. Its folder is, first found: the folder given on the command line
    /// (<c>--prefs DIR</c>), the folder named by <c>TETHERLIGHT_PREFS</c>, the platform's usual
    /// place for a game's settings (<see cref="DefaultDirectory"/>).
    /// </summary>
    public static PreferenceStore Open(string? dirFromCommandLine)
        => OpenDirectory(ResolveDirectory(dirFromCommandLine, Environment.GetEnvironmentVariable));

    /// <summary>The store's folder by the precedence of <see cref="Open"/>, as an absolute path.</summary>
    /// <param name="environment">Reads an environment variable; null or empty counts as unset.</param>
    public static string ResolveDirectory(string? dirFromCommandLine, Func<string, string?> environment)
    {
        if (!string.IsNullOrWhiteSpace(dirFromCommandLine)) return Path.GetFullPath(dirFromCommandLine);
        var fromEnvironment = environment(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnvironment)) return Path.GetFullPath(fromEnvironment);
        return DefaultDirectory(environment);
    }

    /// <summary>
    /// The platform's usual folder for a game's settings: <c>$XDG_CONFIG_HOME/tetherlight</c>
    /// (default <c>~/.config/tetherlight</c>) on Linux and other Unix systems,
    /// <c>%APPDATA%\Tetherlight</c> on Windows, <c>~/Library/Application Support/Tetherlight</c> on macOS.
    /// </summary>
    public static string DefaultDirectory(Func<string, string?> environment)
    {
        if (OperatingSystem.IsWindows())
        {
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify), "Tetherlight");
        }
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(home)) home = environment("HOME") ?? "";
        if (OperatingSystem.IsMacOS())
        {
            return Path.Combine(home, "Library", "Application Support", "Tetherlight");
        }
        // By the XDG base directory rules a relative XDG_CONFIG_HOME is ignored.
        var config = environment("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config) || !Path.IsPathRooted(config)) config = Path.Combine(home, ".config");
        return Path.Combine(config, "tetherlight");
    }

    /// <summary>Opens the store file in the given folder; the folder is created by the first save.</summary>
    public static PreferenceStore OpenDirectory(string directory)
    {
        var store = new PreferenceStore(Path.Combine(Path.GetFullPath(directory), FileName));
        store.Load();
        return store;
    }

    /// <summary>The string under key; the empty string when there is none (or the key holds an int).</summary>
    public string GetString(string key) => entries.TryGetValue(key, out var e) && e.IsString ? e.Text! : "";

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        var entry = Entry.OfString(value);
        if (entries.TryGetValue(key, out var old) && old.Equals(entry)) return;
        entries[key] = entry;
        dirty = true;
    }

    /// <summary>The int under key; defaultValue when there is none (or the key holds a string).</summary>
    public int GetInt(string key, int defaultValue = 0) => entries.TryGetValue(key, out var e) && !e.IsString ? e.Number : defaultValue;

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        var entry = Entry.OfInt(value);
        if (entries.TryGetValue(key, out var old) && old.Equals(entry)) return;
        entries[key] = entry;
        dirty = true;
    }

    public bool HasKey(string key) => entries.ContainsKey(key);

    /// <summary>Removes every key, settings and progress alike.</summary>
    public void DeleteAll()
    {
        if (entries.Count == 0) return;
        entries.Clear();
        dirty = true;
    }

    /// <summary>
    /// Writes the store to disk if anything changed since it was read or last written. Returns
    /// whether the disk now holds the store; a failure (full disk, no permission) logs one warning
    /// and keeps the values in memory, so the next save tries again. Does nothing in memory.
    /// </summary>
    public bool Save()
    {
        if (FilePath is null) return true;
        if (!dirty && File.Exists(FilePath)) return true;
        string? temp = null;
        try
        {
            var directory = Path.GetDirectoryName(FilePath)!;
            Directory.CreateDirectory(directory);
            var bytes = Utf8.GetBytes(Format());
            // A unique name: two processes saving at once must never write into one temporary file.
            temp = Path.Combine(directory, "." + FileName + "." + Guid.NewGuid().ToString("N") + TempSuffix);
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            BeforeReplace?.Invoke(temp);
            File.Move(temp, FilePath, overwrite: true);
            temp = null;
            dirty = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"preferences: could not write \"{FilePath}\" ({e.Message}); the settings stay in memory.");
            if (temp is not null) TryDelete(temp);
            return false;
        }
    }

    /// <summary>The store as the text of its file.</summary>
    public string Format()
    {
        var keys = new List<string>(entries.Keys);
        keys.Sort(StringComparer.Ordinal);
        var sb = new StringBuilder();
        sb.Append(Header).Append('\n');
        sb.Append("# Tetherlight's settings and progress: one \"key = type value\" line each; the last line is \"end\".\n");
        foreach (var key in keys)
        {
            var e = entries[key];
            if (IsBareKey(key)) sb.Append(key);
            else AppendQuoted(sb, key);
            if (e.IsString)
            {
                sb.Append(" = string ");
                AppendQuoted(sb, e.Text!);
            }
            else
            {
                sb.Append(" = int ").Append(e.Number.ToString(CultureInfo.InvariantCulture));
            }
            sb.Append('\n');
        }
        sb.Append(Trailer).Append('\n');
        return sb.ToString();
    }

    /// <summary>
    /// Reads a store's text. Returns false, with the reason, when the text is not a whole store of
    /// this format; the entries then hold whatever was read before the fault.
    /// </summary>
    internal static bool TryParse(string text, Dictionary<string, Entry> into, out string reason)
    {
        into.Clear();
        // Some editors put a byte order mark in front of UTF-8 text.
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        var lines = text.Split('\n');
        int count = lines.Length;
        // A final newline leaves one empty piece after it.
        if (count > 0 && lines[count - 1].Length == 0) count--;
        if (count == 0 || lines[0].TrimEnd('\r') != Header)
        {
            reason = "it does not start with \"" + Header + "\"";
            return false;
        }
        for (int i = 1; i < count; i++)
        {
            var line = lines[i].Trim();
            if (line == Trailer)
            {
                for (int j = i + 1; j < count; j++)
                {
                    if (lines[j].Trim().Length != 0)
                    {
                        reason = $"line {j + 1} comes after the closing \"{Trailer}\"";
                        return false;
                    }
                }
                reason = "";
                return true;
            }
            if (line.Length == 0 || line[0] == '#') continue;
            if (!TryParseLine(line, out var key, out var entry, out var why))
            {
                reason = $"line {i + 1}: {why}";
                return false;
            }
            into[key] = entry;
        }
        reason = $"it ends before the closing \"{Trailer}\" line (cut short?)";
        return false;
    }

    private void Load()
    {
        var path = FilePath!;
        byte[] bytes;
        try
        {
            if (!File.Exists(path))
            {
                RemoveStaleTemporaries(path);
                return;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"preferences: could not read \"{path}\" ({e.Message}); starting with the default settings.");
            return;
        }
        RemoveStaleTemporaries(path);

        string reason;
        bool ok;
        try
        {
            ok = TryParse(StrictUtf8.GetString(bytes), entries, out reason);
        }
        catch (DecoderFallbackException)
        {
            ok = false;
            reason = "it is not UTF-8 text";
        }
        if (ok) return;

        entries.Clear();
        var aside = KeepAside(path);
        KeptAsidePath = aside;
        Log.Warning(aside is not null
            ? $"preferences: \"{path}\" could not be read ({reason}); starting with the default settings, the file is kept as \"{aside}\"."
            : $"preferences: \"{path}\" could not be read ({reason}) nor moved aside; starting with the default settings.");
    }

    private static string? KeepAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        for (int n = 0; n < 100; n++)
        {
            var aside = path + ".unreadable-" + stamp + (n == 0 ? "" : "-" + n.ToString(CultureInfo.InvariantCulture));
            if (File.Exists(aside)) continue;
            try
            {
                File.Move(path, aside, overwrite: false);
                return aside;
            }
            catch (IOException) when (File.Exists(aside))
            {
                // Taken meanwhile by another process: try the next name.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }
        return null;
    }

    private static void RemoveStaleTemporaries(string path)
    {
        var directory = Path.GetDirectoryName(path)!;
        try
        {
            if (!Directory.Exists(directory)) return;
            var now = DateTime.UtcNow;
            foreach (var temp in Directory.EnumerateFiles(directory, "." + FileName + ".*" + TempSuffix))
            {
                if (now - File.GetLastWriteTimeUtc(temp) > StaleTempAge) TryDelete(temp);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Leftovers cost a little disk space, nothing more.
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    // ---- the line format ---------------------------------------------------------------------------

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private static bool IsBareKey(string key)
    {
        if (key.Length == 0) return false;
        foreach (var c in key)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '_' && c != '.' && c != '-') return false;
        }
        return true;
    }

    private static void AppendQuoted(StringBuilder sb, string s)
    {
        sb.Append('"');
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    bool pairedSurrogate = char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]);
                    if (pairedSurrogate)
                    {
                        sb.Append(c).Append(s[++i]);
                    }
                    else if (c < ' ' || c == '\u007f' || c == '\u2028' || c == '\u2029' || char.IsSurrogate(c))
                    {
                        // Control characters and lone surrogates would not survive an editor or UTF-8.
                        sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    }
                    else
                    {
                        sb.Append(c);
                    }
                    break;
            }
        }
        sb.Append('"');
    }

    private static bool TryParseLine(string line, out string key, out Entry entry, out string why)
    {
        key = "";
        entry = default;
        int pos = 0;
        if (line[0] == '"')
        {
            if (!TryReadQuoted(line, ref pos, out key, out why)) return false;
        }
        else
        {
            while (pos < line.Length && line[pos] != ' ' && line[pos] != '=') pos++;
            key = line[..pos];
            if (!IsBareKey(key))
            {
                why = "the key is neither plain (letters, digits, _ . -) nor quoted";
                return false;
            }
        }
        SkipBlanks(line, ref pos);
        if (pos >= line.Length || line[pos] != '=')
        {
            why = "\"=\" expected after the key";
            return false;
        }
        pos++;
        SkipBlanks(line, ref pos);
        if (line.AsSpan(pos).StartsWith("int "))
        {
            var number = line.AsSpan(pos + 4).Trim();
            if (!int.TryParse(number, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value))
            {
                why = "not a whole number of 32 bits after \"int\"";
                return false;
            }
            entry = Entry.OfInt(value);
            why = "";
            return true;
        }
        if (line.AsSpan(pos).StartsWith("string "))
        {
            pos += 7;
            SkipBlanks(line, ref pos);
            if (pos >= line.Length || line[pos] != '"')
            {
                why = "a quoted text expected after \"string\"";
                return false;
            }
            if (!TryReadQuoted(line, ref pos, out var text, out why)) return false;
            SkipBlanks(line, ref pos);
            if (pos != line.Length)
            {
                why = "something follows the closing quote";
                return false;
            }
            entry = Entry.OfString(text);
            return true;
        }
        why = "\"int\" or \"string\" expected after \"=\"";
        return false;
    }

    private static void SkipBlanks(string line, ref int pos)
    {
        while (pos < line.Length && (line[pos] == ' ' || line[pos] == '\t')) pos++;
    }

    /// <summary>Reads a quoted text starting at the opening quote; pos ends after the closing one.</summary>
    private static bool TryReadQuoted(string line, ref int pos, out string text, out string why)
    {
        var sb = new StringBuilder();
        pos++;
        while (pos < line.Length)
        {
            char c = line[pos++];
            if (c == '"')
            {
                text = sb.ToString();
                why = "";
                return true;
            }
            if (c != '\\')
            {
                sb.Append(c);
                continue;
            }
            if (pos >= line.Length) break;
            char e = line[pos++];
            switch (e)
            {
                case '"': sb.Append('"'); break;
                case '\\': sb.Append('\\'); break;
                case 'n': sb.Append('\n'); break;
                case 'r': sb.Append('\r'); break;
                case 't': sb.Append('\t'); break;
                case 'u':
                    if (pos + 4 > line.Length || !ushort.TryParse(line.AsSpan(pos, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ushort code))
                    {
                        text = "";
                        why = "\"\\u\" needs four hexadecimal digits";
                        return false;
                    }
                    sb.Append((char)code);
                    pos += 4;
                    break;
                default:
                    text = "";
                    why = $"unknown escape \"\\{e}\"";
                    return false;
            }
        }
        text = "";
        why = "the quoted text is not closed";
        return false;
    }

    /// <summary>One stored value: an int or a string.</summary>
    internal readonly record struct Entry(bool IsString, int Number, string? Text)
    {
        public static Entry OfInt(int value) => new(false, value, null);
        public static Entry OfString(string value) => new(true, 0, value);
    }
}
