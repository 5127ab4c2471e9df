using System.Runtime.InteropServices;

namespace Tetherlight.Platform;

/// <summary>What a path names, as the preference store cares about it.</summary>
internal enum StoreEntryKind
{
    Missing,

    /// <summary>A regular file (a symbolic link counts as what it points to).</summary>
    File,

    Directory,

    /// <summary>Anything else: a pipe, a device, a socket. Never opened: a pipe would block the start.</summary>
    Other,
}

/// <summary>
/// The file operations the preference store is made of, one call per step, so that the order of a
/// save (write the temporary file, flush it, rename it over the store, flush the folder) lives in
/// the store alone and a test can stand in for the disk. Every failure is an
/// <see cref="IOException"/> or an <see cref="UnauthorizedAccessException"/>. Called from the store's
/// writer thread and, when the store opens, from the main thread; never from both at once.
/// </summary>
internal interface IStoreFileSystem
{
    /// <summary>What the path names, without opening it; length in bytes for a file.</summary>
    StoreEntryKind Inspect(string path, out long length);

    /// <summary>Reads a regular file, at most limit + 1 bytes (more than limit means: too large).</summary>
    byte[] ReadFile(string path, int limit);

    /// <summary>Creates one folder whose parent exists.</summary>
    void CreateDirectory(string path);

    /// <summary>Whether new files can be made in an existing folder.</summary>
    bool CanWriteDirectory(string path);

    /// <summary>Creates a new file (failing if one exists) and writes all of bytes into it.</summary>
    void WriteNewFile(string path, byte[] bytes);

    /// <summary>Makes a written file's contents durable on the device.</summary>
    void FlushFile(string path);

    /// <summary>Puts source in target's place in one step, replacing target.</summary>
    void Replace(string source, string target);

    /// <summary>Makes a folder's entries (a rename, a new file or folder in it) durable on the device.</summary>
    void FlushDirectory(string path);

    /// <summary>Renames whatever the path names (file, folder, pipe) to a name that must be free.</summary>
    void MoveAside(string path, string target);

    void Delete(string path);

    /// <summary>The files of a folder matching a pattern, with the time each was last written (UTC).</summary>
    List<(string Path, DateTime LastWriteUtc)> ListFiles(string directory, string pattern);
}

/// <summary>
/// The real disk. On Linux and macOS, files and folders are flushed with fsync through libc (the
/// runtime's own flush reports no failure, and it cannot open a folder at all); on Windows the
/// replace is a write-through move, which makes the rename durable without flushing the folder.
/// </summary>
internal sealed partial class DiskFileSystem : IStoreFileSystem
{
    public static readonly DiskFileSystem Instance = new();

    public StoreEntryKind Inspect(string path, out long length)
    {
        length = 0;
        if (OperatingSystem.IsWindows()) return InspectWindows(path, out length);
        if (!Posix.TryStat(path, out var kind, out length, out int errno))
        {
            if (errno == Posix.ENOENT || errno == Posix.ENOTDIR) return StoreEntryKind.Missing;
            throw Posix.Error(errno, path);
        }
        return kind;
    }

    private static StoreEntryKind InspectWindows(string path, out long length)
    {
        length = 0;
        if (Directory.Exists(path)) return StoreEntryKind.Directory;
        var info = new FileInfo(path);
        if (!info.Exists) return StoreEntryKind.Missing;
        if ((info.Attributes & FileAttributes.Device) != 0) return StoreEntryKind.Other;
        length = info.Length;
        return StoreEntryKind.File;
    }

    public byte[] ReadFile(string path, int limit)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 4096, FileOptions.SequentialScan);
        var buffer = new byte[Math.Min(limit + 1L, Math.Max(stream.Length + 1, 4096))];
        int total = 0;
        while (total <= limit)
        {
            if (total == buffer.Length) Array.Resize(ref buffer, (int)Math.Min(limit + 1L, buffer.Length * 2L));
            int n = stream.Read(buffer, total, buffer.Length - total);
            if (n == 0) break;
            total += n;
        }
        Array.Resize(ref buffer, total);
        return buffer;
    }

    public void CreateDirectory(string path) => Directory.CreateDirectory(path);

    public bool CanWriteDirectory(string path)
    {
        // Windows ignores a folder's read-only flag; a failed save will tell.
        if (OperatingSystem.IsWindows()) return true;
        return Posix.CanWrite(path);
    }

    public void WriteNewFile(string path, byte[] bytes)
    {
        using var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        stream.Write(bytes);
    }

    public void FlushFile(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite);
            stream.Flush(flushToDisk: true);
            return;
        }
        // fsync flushes the file, not the descriptor: a fresh one reaches the data just written.
        Posix.FlushPath(path, directory: false);
    }

    public void Replace(string source, string target)
    {
        if (OperatingSystem.IsWindows())
        {
            Windows.MoveWriteThrough(source, target);
            return;
        }
        File.Move(source, target, overwrite: true);
    }

    public void FlushDirectory(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        Posix.FlushPath(path, directory: true);
    }

    public void MoveAside(string path, string target)
    {
        if (Inspect(target, out _) != StoreEntryKind.Missing) throw new IOException($"\"{target}\" exists already.");
        if (Directory.Exists(path)) Directory.Move(path, target);
        else File.Move(path, target, overwrite: false);
    }

    public void Delete(string path) => File.Delete(path);

    public List<(string Path, DateTime LastWriteUtc)> ListFiles(string directory, string pattern)
    {
        var list = new List<(string, DateTime)>();
        if (!Directory.Exists(directory)) return list;
        foreach (var f in Directory.EnumerateFiles(directory, pattern)) list.Add((f, File.GetLastWriteTimeUtc(f)));
        return list;
    }

    /// <summary>libc on Linux and macOS: stat, fsync of files and folders, access.</summary>
    private static partial class Posix
    {
        public const int ENOENT = 2;
        public const int EINTR = 4;
        public const int ENOTDIR = 20;
        private const int ENOSYS = 38;

        private const int S_IFMT = 0xF000;
        private const int S_IFREG = 0x8000;
        private const int S_IFDIR = 0x4000;

        private const int AT_FDCWD = -100;
        private const uint STATX_TYPE = 0x1;
        private const uint STATX_SIZE = 0x200;

        private const int W_OK = 2;
        private const int X_OK = 1;

        // O_RDONLY is 0 everywhere; O_DIRECTORY differs by system and, on Linux, by architecture.
        private static int ODirectory => OperatingSystem.IsMacOS() ? 0x100000
            : RuntimeInformation.ProcessArchitecture is Architecture.Arm or Architecture.Arm64 ? 0x4000 : 0x10000;

        private static int OCloexec => OperatingSystem.IsMacOS() ? 0x1000000 : 0x80000;

        private static bool statxMissing;

        public static unsafe bool TryStat(string path, out StoreEntryKind kind, out long length, out int errno)
        {
            kind = StoreEntryKind.Missing;
            length = 0;
            errno = 0;
            int mode;
            if (OperatingSystem.IsMacOS())
            {
                // struct stat of 64-bit inodes: st_mode (16 bits) at byte 4, st_size at byte 96.
                byte* buffer = stackalloc byte[256];
                int r = RuntimeInformation.ProcessArchitecture == Architecture.X64 ? StatMacX64(path, buffer) : StatMac(path, buffer);
                if (r != 0)
                {
                    errno = Marshal.GetLastPInvokeError();
                    return false;
                }
                mode = *(ushort*)(buffer + 4);
                length = *(long*)(buffer + 96);
            }
            else if (!statxMissing)
            {
                // struct statx has one layout on every Linux architecture: stx_mode at 28, stx_size at 40.
                byte* buffer = stackalloc byte[256];
                int r;
                try
                {
                    r = Statx(AT_FDCWD, path, 0, STATX_TYPE | STATX_SIZE, buffer);
                }
                catch (EntryPointNotFoundException)
                {
                    r = -1;
                    statxMissing = true;
                }
                if (r != 0)
                {
                    errno = statxMissing ? ENOSYS : Marshal.GetLastPInvokeError();
                    if (errno == ENOSYS) statxMissing = true;
                    else return false;
                }
                if (statxMissing) return TryStatManaged(path, out kind, out length, out errno);
                mode = *(ushort*)(buffer + 28);
                length = (long)*(ulong*)(buffer + 40);
            }
            else
            {
                return TryStatManaged(path, out kind, out length, out errno);
            }
            kind = (mode & S_IFMT) switch
            {
                S_IFREG => StoreEntryKind.File,
                S_IFDIR => StoreEntryKind.Directory,
                _ => StoreEntryKind.Other,
            };
            if (kind != StoreEntryKind.File) length = 0;
            return true;
        }

        // A C library without statx (older than 2018): the runtime cannot tell a pipe from a file,
        // so the file type goes unchecked there.
        private static bool TryStatManaged(string path, out StoreEntryKind kind, out long length, out int errno)
        {
            errno = 0;
            length = 0;
            if (Directory.Exists(path))
            {
                kind = StoreEntryKind.Directory;
                return true;
            }
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                kind = StoreEntryKind.Missing;
                errno = ENOENT;
                return false;
            }
            kind = StoreEntryKind.File;
            length = info.Length;
            return true;
        }

        public static void FlushPath(string path, bool directory)
        {
            int flags = OCloexec | (directory ? ODirectory : 0);
            int fd;
            do fd = Open(path, flags);
            while (fd < 0 && Marshal.GetLastPInvokeError() == EINTR);
            if (fd < 0) throw Error(Marshal.GetLastPInvokeError(), path);
            try
            {
                int r;
                do r = Fsync(fd);
                while (r != 0 && Marshal.GetLastPInvokeError() == EINTR);
                if (r != 0) throw Error(Marshal.GetLastPInvokeError(), path, "flush");
            }
            finally
            {
                _ = Close(fd);
            }
        }

        public static bool CanWrite(string directory) => Access(directory, W_OK | X_OK) == 0;

        public static IOException Error(int errno, string path, string what = "open")
            => new($"could not {what} \"{path}\": {Marshal.GetPInvokeErrorMessage(errno)}");

        [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        private static partial int Open(string path, int flags);

        [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
        private static partial int Fsync(int fd);

        [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
        private static partial int Close(int fd);

        [LibraryImport("libc", EntryPoint = "access", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        private static partial int Access(string path, int mode);

        [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        private static unsafe partial int Statx(int dirfd, string path, int flags, uint mask, byte* buffer);

        [LibraryImport("libc", EntryPoint = "stat", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        private static unsafe partial int StatMac(string path, byte* buffer);

        [LibraryImport("libc", EntryPoint = "stat$INODE64", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        private static unsafe partial int StatMacX64(string path, byte* buffer);
    }

    private static partial class Windows
    {
        private const uint MOVEFILE_REPLACE_EXISTING = 0x1;
        private const uint MOVEFILE_WRITE_THROUGH = 0x8;

        public static void MoveWriteThrough(string source, string target)
        {
            if (!MoveFileEx(source, target, MOVEFILE_REPLACE_EXISTING | MOVEFILE_WRITE_THROUGH))
            {
                int error = Marshal.GetLastPInvokeError();
                throw new IOException($"could not replace \"{target}\": {Marshal.GetPInvokeErrorMessage(error)}");
            }
        }

        [LibraryImport("kernel32.dll", EntryPoint = "MoveFileExW", SetLastError = true, StringMarshalling = StringMarshalling.Utf16)]
        [return: MarshalAs(UnmanagedType.Bool)]
        private static partial bool MoveFileEx(string existing, string replacement, uint flags);
    }
}
