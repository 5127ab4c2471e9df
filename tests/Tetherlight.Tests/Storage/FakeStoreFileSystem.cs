using Tetherlight.Platform;

namespace Tetherlight.Tests.Storage;

/// <summary>
/// A disk in memory for the preference store: files, folders and read-only folders, a log of every
/// step that changes or flushes something, a step that fails on demand, and a gate that holds the
/// writer inside its first write until the test lets it go. Thread-safe: the store writes from a pool thread.
/// </summary>
internal sealed class FakeStoreFileSystem : IStoreFileSystem
{
    public const string CreateFolder = "create folder";
    public const string WriteTemp = "write temp";
    public const string FlushTemp = "flush temp";
    public const string Rename = "rename";
    public const string FlushFolder = "flush folder";

    private readonly object gate = new();
    private readonly Dictionary<string, byte[]> files = new(StringComparer.Ordinal);
    private readonly HashSet<string> folders = new(StringComparer.Ordinal) { "/" };
    private readonly HashSet<string> readOnly = new(StringComparer.Ordinal);
    private readonly List<(string Step, string Path)> steps = new();

    /// <summary>The step that throws next time it runs (then it works again), or null.</summary>
    public string? FailAt { get; set; }

    /// <summary>When set, the first write waits here; <see cref="WriterInside"/> is set meanwhile.</summary>
    public ManualResetEventSlim? HoldWrite { get; set; }

    public ManualResetEventSlim WriterInside { get; } = new();

    public FakeStoreFileSystem(string folder)
    {
        for (var d = folder; d is not null && d != "/"; d = Path.GetDirectoryName(d)) folders.Add(d);
    }

    public List<(string Step, string Path)> Steps
    {
        get { lock (gate) return new(steps); }
    }

    public List<string> StepNames() => Steps.ConvertAll(s => s.Step);

    public void ClearSteps()
    {
        lock (gate) steps.Clear();
    }

    public void Put(string path, string text)
    {
        lock (gate) files[path] = System.Text.Encoding.UTF8.GetBytes(text);
    }

    public string? Text(string path)
    {
        lock (gate) return files.TryGetValue(path, out var b) ? System.Text.Encoding.UTF8.GetString(b) : null;
    }

    public string[] FilesIn(string folder)
    {
        lock (gate) return files.Keys.Where(f => Path.GetDirectoryName(f) == folder).Select(Path.GetFileName).Order().ToArray()!;
    }

    public void AddFolder(string path, bool writable = true)
    {
        lock (gate)
        {
            folders.Add(path);
            if (!writable) readOnly.Add(path);
        }
    }

    public StoreEntryKind Inspect(string path, out long length)
    {
        lock (gate)
        {
            length = 0;
            if (folders.Contains(path)) return StoreEntryKind.Directory;
            if (!files.TryGetValue(path, out var b)) return StoreEntryKind.Missing;
            length = b.Length;
            return StoreEntryKind.File;
        }
    }

    public byte[] ReadFile(string path, int limit)
    {
        lock (gate) return files.TryGetValue(path, out var b) ? b : throw new FileNotFoundException(path);
    }

    public void CreateDirectory(string path) => Step(CreateFolder, path, _ =>
    {
        RequireWritable(Path.GetDirectoryName(path)!);
        folders.Add(path);
    });

    public bool CanWriteDirectory(string path)
    {
        lock (gate) return !readOnly.Contains(path);
    }

    public void WriteNewFile(string path, byte[] bytes)
    {
        if (HoldWrite is { } hold)
        {
            HoldWrite = null;
            WriterInside.Set();
            hold.Wait(TimeSpan.FromSeconds(10));
        }
        Step(WriteTemp, path, failing =>
        {
            RequireWritable(Path.GetDirectoryName(path)!);
            if (files.ContainsKey(path)) throw new IOException("exists");
            // A failing write may leave part of the file behind, as a full disk does.
            files[path] = failing ? bytes[..(bytes.Length / 2)] : bytes;
        }, leavesWork: true);
    }

    public void FlushFile(string path) => Step(FlushTemp, path, _ => { });

    public void Replace(string source, string target) => Step(Rename, target, _ =>
    {
        files[target] = files[source];
        files.Remove(source);
    });

    public void FlushDirectory(string path) => Step(FlushFolder, path, _ => { });

    public void MoveAside(string path, string target)
    {
        lock (gate)
        {
            files[target] = files[path];
            files.Remove(path);
        }
    }

    public void Delete(string path)
    {
        lock (gate) files.Remove(path);
    }

    public List<(string Path, DateTime LastWriteUtc)> ListFiles(string directory, string pattern) => [];

    private void RequireWritable(string folder)
    {
        if (!folders.Contains(folder)) throw new DirectoryNotFoundException(folder);
        if (readOnly.Contains(folder)) throw new UnauthorizedAccessException($"\"{folder}\" is read-only");
    }

    private void Step(string name, string path, Action<bool> work, bool leavesWork = false)
    {
        lock (gate)
        {
            steps.Add((name, path));
            if (FailAt == name)
            {
                FailAt = null;
                if (leavesWork) work(true);
                throw new IOException($"{name} failed (test)");
            }
            work(false);
        }
    }
}
