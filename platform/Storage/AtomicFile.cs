using System.Text;

namespace Tetherlight.Platform;

/// <summary>
/// Replaces a file's contents so that a crash or a kill mid-write leaves either the old file or
/// the new one, never a truncated mix: the text goes into a temporary file of a unique name in
/// the same folder, is flushed to disk, and is then moved over the target (as the preference
/// store saves).
/// </summary>
public static class AtomicFile
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Writes text as UTF-8 (no byte-order mark). Throws IOException or UnauthorizedAccessException on failure, with the target left as it was.</summary>
    public static void WriteAllText(string path, string text)
    {
        var full = Path.GetFullPath(path);
        var directory = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(directory);
        // A unique name: two writers at once must never share one temporary file.
        var temp = Path.Combine(directory, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(Utf8.GetBytes(text));
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            try
            {
                File.Delete(temp);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The write failed already; a stray temporary file is the lesser problem.
            }
            throw;
        }
    }
}
