using System.Globalization;
using System.Text;

namespace Tetherlight.Platform;

/// <summary>What went wrong with a store, for a notice the player can see.</summary>
public enum StoreProblemKind
{
    /// <summary>The store file could not be read when the game started: it was kept aside (or left) and defaults apply.</summary>
    Unreadable,

    /// <summary>A save did not reach the disk; the values stay in memory and the next save tries again.</summary>
    SaveFailed,

    /// <summary>The settings folder cannot be used at all: nothing is written to disk in this run.</summary>
    MemoryOnly,
}

/// <summary>One problem of a store, in the words the player is shown (and standard error gets).</summary>
public readonly record struct StoreProblem(StoreProblemKind Kind, string Message);

/// <summary>
/// The game's persistent key-value store of ints and strings: settings and progress.
///
/// Reading and writing the values touches memory only, and memory is the truth: a read always sees
/// the latest value set. <see cref="Save"/> takes a snapshot of the whole store and hands it to a
/// background writer, so the main thread never waits for the disk. The writer keeps the atomic order
/// for every snapshot: the text goes to a uniquely named temporary file in the store's folder, which
/// is flushed to the device, then replaces the store file in one rename, and then the folder itself is
/// flushed so that the rename survives a power cut (a new folder is flushed into its parent the same
/// way). A process killed at any moment leaves the old store or the new one, never a torn file.
/// Snapshots are written one at a time in the order they were taken; a burst of saves while the writer
/// is busy collapses into the latest one. <see cref="Flush"/> waits for the writer: call it at quit.
///
/// A store file that cannot be read (truncated, not this format, not UTF-8, a folder, a pipe or a
/// device, larger than <see cref="MaxFileBytes"/>) never stops the game and is never opened when it is
/// not a regular file: the store starts empty and the file is kept aside under another name in the
/// same folder. A settings folder that cannot be used (it is a file, it is read-only, it cannot be
/// created) leaves the store in memory for the run. Each kind of problem is told once per store
/// (<see cref="Problems"/>, and one warning line); a missing file is a fresh install and is not worth one.
///
/// The file is plain UTF-8 text (see <see cref="Format"/>): a header line with the format version,
/// then one <c>key = type value</c> line per entry in key order, then a closing <c>end</c> line, so
/// that a file cut short anywhere is recognised as such.
///
/// Thread: the values, <see cref="Save"/> and <see cref="Flush"/> belong to one thread (the game's
/// main thread); the writer runs on a pool thread and touches only its snapshots.
/// </summary>
public sealed class PreferenceStore
{
    /// <summary>The name of the store file inside its folder.</summary>
    public const string FileName = "preferences.txt";

    /// <summary>The environment variable that names the store's folder when the command line does not.</summary>
    public const string EnvironmentVariable = "TETHERLIGHT_PREFS";

    /// <summary>A store file larger than this is not a store of this game (it holds a few hundred bytes).</summary>
    public const int MaxFileBytes = 4 * 1024 * 1024;

    internal const string Header = "tetherlight-preferences 1";
    internal const string Trailer = "end";
    private const string TempSuffix = ".tmp";

    // Temporary files older than this are left over from a writer that died before its rename; a
    // younger one may belong to a second game process saving right now.
    private static readonly TimeSpan StaleTempAge = TimeSpan.FromMinutes(10);

    private static readonly WaitCallback WriterLoop = static state => ((PreferenceStore)state!).WriteQueued();

    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private readonly IStoreFileSystem files;
    private readonly string? directory;
    private bool dirty;

    // Shared with the writer, under gate.
    private readonly object gate = new();
    private readonly List<StoreProblem> problems = new();
    private byte[]? pendingSnapshot;
    private bool writerBusy;
    private bool lastWriteFailed;
    private bool fileOnDisk;
    private volatile int problemCount;

    private PreferenceStore(string? filePath, IStoreFileSystem files)
    {
        FilePath = filePath;
        this.files = files;
        directory = filePath is null ? null : Path.GetDirectoryName(filePath);
    }

    /// <summary>The store file, or null for a store that lives in memory only.</summary>
    public string? FilePath { get; }

    /// <summary>Where an unreadable store file was moved when this store was opened, or null.</summary>
    public string? KeptAsidePath { get; private set; }

    /// <summary>Why nothing is written to disk in this run (the settings folder cannot be used), or null.</summary>
    public string? MemoryOnlyReason { get; private set; }

    /// <summary>How many problems <see cref="GetProblem"/> can hand out; grows only. Any thread.</summary>
    public int ProblemCount => problemCount;

    /// <summary>The problems so far, oldest first, at most one of each kind. Any thread.</summary>
    public StoreProblem GetProblem(int index)
    {
        lock (gate) return problems[index];
    }

    /// <summary>A store that never touches the disk (tests, tools): <see cref="Save"/> does nothing.</summary>
    public static PreferenceStore InMemory() => new(null, DiskFileSystem.Instance);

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

    /// <summary>
    /// Opens the store file in the given folder; the folder is created by the first save. Never
    /// throws for what lies on the disk: problems are told through <see cref="GetProblem"/>.
    /// </summary>
    public static PreferenceStore OpenDirectory(string directory) => OpenDirectory(directory, DiskFileSystem.Instance);

    internal static PreferenceStore OpenDirectory(string directory, IStoreFileSystem files)
    {
        var store = new PreferenceStore(Path.Combine(Path.GetFullPath(directory), FileName), files);
        store.Load();
        store.CheckFolder();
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
    /// Hands the store to the background writer if anything changed since it was read or last
    /// written (or the last write failed). Returns at once: true when the store goes to disk (or lives
    /// in memory by design), false when this run keeps it in memory because its folder cannot be used.
    /// A write that fails is told once (<see cref="StoreProblemKind.SaveFailed"/>); the values stay in
    /// memory and the next save tries again.
    /// </summary>
    public bool Save()
    {
        if (FilePath is null) return true;
        if (MemoryOnlyReason is not null) return false;
        lock (gate)
        {
            if (!dirty && fileOnDisk && !lastWriteFailed && pendingSnapshot is null) return true;
        }
        // The snapshot is taken here, on the caller's thread: the writer never reads the live values.
        var snapshot = Utf8.GetBytes(Format());
        dirty = false;
        lock (gate)
        {
            pendingSnapshot = snapshot;
            if (!writerBusy)
            {
                writerBusy = true;
                ThreadPool.UnsafeQueueUserWorkItem(WriterLoop, this);
            }
        }
        return true;
    }

    /// <summary>
    /// Waits until every snapshot handed to the writer is on disk or has failed. True when the disk
    /// holds the latest one (also when nothing was ever saved); false after a failed write or in a run
    /// that keeps the store in memory. Call at quit, so that no save is lost.
    /// </summary>
    public bool Flush()
    {
        if (FilePath is null) return true;
        if (MemoryOnlyReason is not null) return false;
        lock (gate)
        {
            while (writerBusy) Monitor.Wait(gate);
            return !lastWriteFailed;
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

    // ---- the writer (a pool thread) ------------------------------------------------------------------

    private void WriteQueued()
    {
        while (true)
        {
            byte[] snapshot;
            lock (gate)
            {
                if (pendingSnapshot is null)
                {
                    writerBusy = false;
                    Monitor.PulseAll(gate);
                    return;
                }
                snapshot = pendingSnapshot;
                pendingSnapshot = null;
            }
            string? failure = WriteSnapshot(snapshot);
            lock (gate)
            {
                lastWriteFailed = failure is not null;
                if (failure is null) fileOnDisk = true;
            }
            if (failure is not null) Report(StoreProblemKind.SaveFailed, "Progress could not be saved: " + failure);
        }
    }

    /// <summary>One durable, atomic write; the reason on failure, with nothing changed but the temporary file gone.</summary>
    private string? WriteSnapshot(byte[] snapshot)
    {
        string? temp = null;
        try
        {
            EnsureDirectory(directory!);
            // A unique name: two processes saving at once must never write into one temporary file.
            temp = Path.Combine(directory!, "." + FileName + "." + Guid.NewGuid().ToString("N") + TempSuffix);
            files.WriteNewFile(temp, snapshot);
            files.FlushFile(temp);
            files.Replace(temp, FilePath!);
            temp = null;
            // Until the folder is flushed, a power cut may undo the rename.
            files.FlushDirectory(directory!);
            return null;
        }
        catch (Exception e)
        {
            // Whatever the disk did, a failed save must not take the game down from this thread.
            if (temp is not null) TryDelete(temp);
            return e.Message;
        }
    }

    /// <summary>Creates the store's folder and any missing parents, each flushed into its parent.</summary>
    private void EnsureDirectory(string dir)
    {
        if (files.Inspect(dir, out _) == StoreEntryKind.Directory) return;
        var missing = new List<string>();
        for (var d = dir; d is not null; d = Path.GetDirectoryName(d))
        {
            var kind = files.Inspect(d, out _);
            if (kind == StoreEntryKind.Directory) break;
            if (kind != StoreEntryKind.Missing) throw new IOException($"\"{d}\" is in the way of the settings folder and is not a folder");
            missing.Add(d);
        }
        for (int i = missing.Count - 1; i >= 0; i--)
        {
            files.CreateDirectory(missing[i]);
            if (Path.GetDirectoryName(missing[i]) is { } parent) files.FlushDirectory(parent);
        }
    }

    private void Report(StoreProblemKind kind, string message)
    {
        lock (gate)
        {
            foreach (var p in problems)
            {
                if (p.Kind == kind) return;
            }
            problems.Add(new StoreProblem(kind, message));
            problemCount = problems.Count;
        }
        Log.Warning(message);
    }

    // ---- opening ---------------------------------------------------------------------------------------

    private void Load()
    {
        var path = FilePath!;
        byte[] bytes;
        try
        {
            switch (files.Inspect(path, out long length))
            {
                case StoreEntryKind.Missing:
                    RemoveStaleTemporaries();
                    return;
                case StoreEntryKind.Directory:
                    SetAside(path, "it is a folder, not a file");
                    return;
                case StoreEntryKind.Other:
                    // A pipe would block the start, a device would never end: neither is opened.
                    SetAside(path, "it is not a regular file but a pipe, a device or a socket");
                    return;
                case StoreEntryKind.File when length > MaxFileBytes:
                    SetAside(path, $"it is larger than {MaxFileBytes / (1024 * 1024)} MB");
                    return;
            }
            bytes = files.ReadFile(path, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetAside(path, e.Message);
            return;
        }
        if (bytes.Length > MaxFileBytes)
        {
            SetAside(path, $"it is larger than {MaxFileBytes / (1024 * 1024)} MB");
            return;
        }
        RemoveStaleTemporaries();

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
        if (ok)
        {
            fileOnDisk = true;
            return;
        }
        SetAside(path, reason);
    }

    /// <summary>Starts with defaults and keeps the unreadable store under another name, or says it could not.</summary>
    private void SetAside(string path, string reason)
    {
        entries.Clear();
        var aside = KeepAside(path);
        KeptAsidePath = aside;
        Report(StoreProblemKind.Unreadable, aside is not null
            ? $"Your saved game could not be read; it was kept as \"{aside}\" and a new game starts ({reason})."
            : $"Your saved game \"{path}\" could not be read nor moved aside; a new game starts with the default settings ({reason}).");
    }

    private string? KeepAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        for (int n = 0; n < 100; n++)
        {
            var aside = path + ".unreadable-" + stamp + (n == 0 ? "" : "-" + n.ToString(CultureInfo.InvariantCulture));
            try
            {
                if (files.Inspect(aside, out _) != StoreEntryKind.Missing) continue;
                files.MoveAside(path, aside);
                return aside;
            }
            catch (IOException) when (Exists(aside))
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

    private bool Exists(string path)
    {
        try
        {
            return files.Inspect(path, out _) != StoreEntryKind.Missing;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// A folder that is a file, is read-only or cannot be created keeps the store in memory for the
    /// run, said once at the start rather than at every save.
    /// </summary>
    private void CheckFolder()
    {
        string? why;
        try
        {
            why = FolderProblem(directory!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = "cannot be reached (" + e.Message + ")";
        }
        if (why is null) return;
        MemoryOnlyReason = why;
        Report(StoreProblemKind.MemoryOnly,
            $"Settings and progress will not be kept after this run: the settings folder \"{directory}\" {why}. They are kept in memory until you quit.");
    }

    private string? FolderProblem(string dir)
    {
        switch (files.Inspect(dir, out _))
        {
            case StoreEntryKind.Directory:
                return files.CanWriteDirectory(dir) ? null : "is read-only";
            case StoreEntryKind.File or StoreEntryKind.Other:
                return "is a file, not a folder";
        }
        for (var above = Path.GetDirectoryName(dir); above is not null; above = Path.GetDirectoryName(above))
        {
            switch (files.Inspect(above, out _))
            {
                case StoreEntryKind.Directory:
                    return files.CanWriteDirectory(above) ? null : $"cannot be created: \"{above}\" is read-only";
                case StoreEntryKind.File or StoreEntryKind.Other:
                    return $"cannot be created: \"{above}\" is a file";
            }
        }
        return "cannot be created";
    }

    private void RemoveStaleTemporaries()
    {
        try
        {
            var now = DateTime.UtcNow;
            foreach (var (temp, written) in files.ListFiles(directory!, "." + FileName + ".*" + TempSuffix))
            {
                if (now - written > StaleTempAge) TryDelete(temp);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Leftovers cost a little disk space, nothing more.
        }
    }

    private void TryDelete(string path)
    {
        try
        {
            files.Delete(path);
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
