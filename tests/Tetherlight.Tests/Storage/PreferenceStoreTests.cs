/*
 * Exercises PreferenceStore, mostly on real files: typed reads and defaults, the text format,
 * recovery from damaged stores and the choice of settings folder. A typical test opens a store on
 * its own temporary folder, changes values, calls Save and then Flush, and opens a second store on
 * the same folder to see what reached the disk. Log.Sink is process-wide, so the constructor swaps
 * in a memory sink, Dispose puts the former one back, and the class runs in the shared singletons
 * collection.
 */
using System.Text;
using Tetherlight.Platform;
using Tetherlight.Tests.Core;

namespace Tetherlight.Tests.Storage;

[Collection(GameSingletonsCollection.Name)]
public sealed class PreferenceStoreTests : IDisposable
{
    private readonly TempFolder folder = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this still captures the sink that was
    /// in place before the test's own one.
    /// </summary>
    private readonly ILogSink previousSink = Log.Sink;
    private readonly MemoryLogSink log = new();

    public PreferenceStoreTests()
    {
        Log.Sink = log;
    }

    public void Dispose()
    {
        Log.Sink = previousSink;
        folder.Dispose();
    }

    [Fact]
    public void Missing_and_mistyped_keys_read_as_their_defaults()
    {
        var store = PreferenceStore.InMemory();
        Assert.Equal("", store.GetString("position"));
        Assert.Equal(0, store.GetInt("soundsOff"));
        Assert.Equal(1, store.GetInt("soundsOff", 1));

        store.SetInt("n", 5);
        store.SetString("s", "text");
        Assert.Equal("", store.GetString("n"));
        // A type mismatch is treated like a missing key: the caller's fallback 7 comes back, with
        // no exception and no attempt to convert the text.
        Assert.Equal(7, store.GetInt("s", 7));

        // A key holds one value: writing the other type replaces it.
        store.SetString("n", "now text");
        Assert.Equal(3, store.GetInt("n", 3));
        Assert.Equal("now text", store.GetString("n"));
    }

    /// <summary>
    /// Pairs of key and value that a line-based text format could easily break: quotes, line ends,
    /// text that imitates an entry or the closing line, and lone surrogates, which plain UTF-8
    /// encoding would replace.
    /// </summary>
    public static TheoryData<string, string> Values => new()
    {
        { "position", "610.25;1.2;430.5" },
        { "autoDoors", "" },
        { "quotes", "say \"hi\" \\ back\\slash" },
        { "lines", "one\ntwo\r\nthree\ttab" },
        { "looks like a line", "x = int 5\nend\n# not a comment" },
        { "blanks", "  padded  " },
        { "unicode", "é ü ß 日本 \U0001F600" },
        { "controls", "\u0000\u0001\u007f\u2028\u2029" },
        { "lone surrogates", "a\ud800b\udc00c" },
        { "key \"quoted\" = x", "odd key" },
        { "", "empty key" },
        { "ключ", "cyrillic key" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Strings_survive_a_save_and_a_reopen(string key, string value)
    {
        var store = PreferenceStore.OpenDirectory(folder.Path);
        store.SetString(key, value);
        store.SetInt("int.min", int.MinValue);
        store.SetInt("int_max", int.MaxValue);
        Assert.True(store.Save());
        // Save only hands the values to a background writer. Flush waits for it and tells whether
        // the write worked, so reopening without it could miss the values.
        Assert.True(store.Flush());

        var reopened = PreferenceStore.OpenDirectory(folder.Path);
        Assert.Equal(value, reopened.GetString(key));
        Assert.Equal(int.MinValue, reopened.GetInt("int.min"));
        Assert.Equal(int.MaxValue, reopened.GetInt("int_max"));
        // An empty log means the reopened store accepted its own output, and the single file name
        // below means no temporary file stayed behind.
        Assert.Empty(log.Lines);
        Assert.Equal([PreferenceStore.FileName], folder.Files());
    }

    [Fact]
    public void The_file_is_plain_text_a_person_can_read_and_edit()
    {
        var store = PreferenceStore.OpenDirectory(folder.Path);
        store.SetString("position", "610.25;1.2;430.5");
        store.SetInt("soundsOff", 0);
        store.Save();
        store.Flush();

        var lines = File.ReadAllLines(folder.StoreFile);
        Assert.Equal(PreferenceStore.Header, lines[0]);
        Assert.Contains("position = string \"610.25;1.2;430.5\"", lines);
        Assert.Contains("soundsOff = int 0", lines);
        Assert.Equal(PreferenceStore.Trailer, lines[^1]);

        // Edited by hand: a byte order mark, Windows line ends, comments, blank lines, loose spacing, a quoted key.
        File.WriteAllText(folder.StoreFile, "\uFEFF" +
            PreferenceStore.Header + "\r\n# my settings\r\n\r\n  musicOff=int   -3 \r\n\"my key\" =  string \"a\\u0041\"\r\nend\r\n");
        var edited = PreferenceStore.OpenDirectory(folder.Path);
        Assert.Equal(-3, edited.GetInt("musicOff"));
        // The doubled backslash puts the six characters of a Unicode escape into the file; the
        // store decodes them to A, which gives aA.
        Assert.Equal("aA", edited.GetString("my key"));
        // Opening takes the file as the full set of values: position was saved earlier but is
        // absent from the edited text, so it is gone.
        Assert.False(edited.HasKey("position"));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Deleting_all_keys_is_written_too()
    {
        var store = PreferenceStore.OpenDirectory(folder.Path);
        store.SetInt("inputTouch", 1);
        store.Save();
        // Clearing has to count as a change. Otherwise the Save after it could skip the write and
        // leave inputTouch = 1 on the disk.
        store.DeleteAll();
        store.Save();
        Assert.True(store.Flush());

        var reopened = PreferenceStore.OpenDirectory(folder.Path);
        Assert.False(reopened.HasKey("inputTouch"));
        Assert.Equal(0, reopened.GetInt("inputTouch"));
    }

    [Fact]
    public void Leftovers_of_a_writer_that_died_go_once_they_are_old_and_young_ones_stay()
    {
        var store = PreferenceStore.OpenDirectory(folder.Path);
        store.SetString("position", "1;2;3");
        store.Save();
        Assert.True(store.Flush());
        // What a process killed between writing and renaming leaves behind.
        var old = Path.Combine(folder.Path, "." + PreferenceStore.FileName + ".0123.tmp");
        var young = Path.Combine(folder.Path, "." + PreferenceStore.FileName + ".4567.tmp");
        File.WriteAllText(old, "half a sto");
        File.WriteAllText(young, "another game saving right now");
        // This file is backdated by an hour, while the other keeps the current time and so passes
        // for a save still in progress.
        File.SetLastWriteTimeUtc(old, DateTime.UtcNow.AddHours(-1));

        // Opening alone does the cleaning; no save is needed for the old leftover to go.
        var later = PreferenceStore.OpenDirectory(folder.Path);
        Assert.Equal("1;2;3", later.GetString("position"));
        Assert.Equal([Path.GetFileName(young), PreferenceStore.FileName], folder.Files().Order());
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// Each case breaks a rule of the format: the header must match, version included, the end line
    /// must be there with no entry behind it, and numbers, escapes, types and UTF-8 must be valid.
    /// For example, 99999999999 does not fit an int, whose largest value is 2147483647, and that
    /// one line makes the whole store unreadable.
    /// </summary>
    public static TheoryData<string, byte[]> Unreadable => new()
    {
        { "empty", [] },
        { "not ours", Encoding.UTF8.GetBytes("[settings]\nsound=1\n") },
        { "another version", Encoding.UTF8.GetBytes("tetherlight-preferences 2\nend\n") },
        { "cut after a line", Encoding.UTF8.GetBytes(PreferenceStore.Header + "\nsoundsOff = int 0\n") },
        { "cut inside a string", Encoding.UTF8.GetBytes(PreferenceStore.Header + "\nposition = string \"610.2") },
        { "bad number", Encoding.UTF8.GetBytes(PreferenceStore.Header + "\nsoundsOff = int 99999999999\nend\n") },
        { "bad escape", Encoding.UTF8.GetBytes(PreferenceStore.Header + "\nk = string \"\\q\"\nend\n") },
        { "unknown type", Encoding.UTF8.GetBytes(PreferenceStore.Header + "\nk = float 1.5\nend\n") },
        { "text after end", Encoding.UTF8.GetBytes(PreferenceStore.Header + "\nend\nk = int 1\n") },
        { "not UTF-8", [.. Encoding.UTF8.GetBytes(PreferenceStore.Header + "\nk = string \""), 0xff, 0xfe, .. "\"\nend\n"u8.ToArray()] },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void An_unreadable_store_starts_with_defaults_and_is_kept_aside(string what, byte[] content)
    {
        // The label is there to tell the cases apart in the test results; the discard marks it as
        // used.
        _ = what;
        File.WriteAllBytes(folder.StoreFile, content);

        var store = PreferenceStore.OpenDirectory(folder.Path);

        Assert.Equal(1, store.GetInt("soundsOff", 1));
        Assert.Equal("", store.GetString("position"));
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.NotNull(store.KeptAsidePath);
        Assert.StartsWith("Your saved game could not be read; it was kept as \"" + store.KeptAsidePath + "\" and a new game starts", line.Line);
        // The recorded problem carries the same text as the log line, so whoever shows it to the
        // player says what the log says.
        Assert.Equal(new StoreProblem(StoreProblemKind.Unreadable, line.Line), store.GetProblem(0));
        // The kept file must match byte for byte, so the player can still repair it by hand.
        Assert.Equal(content, File.ReadAllBytes(store.KeptAsidePath));
        // The bad file is moved, not copied, which frees the store path for the next save.
        Assert.False(File.Exists(folder.StoreFile));

        // The game goes on: the next save writes a good store beside the kept one.
        store.SetInt("soundsOff", 0);
        Assert.True(store.Save());
        Assert.True(store.Flush());
        Assert.Equal(0, PreferenceStore.OpenDirectory(folder.Path).GetInt("soundsOff", 1));
        Assert.True(File.Exists(store.KeptAsidePath));
    }

    [Fact]
    public void A_settings_folder_that_is_a_file_keeps_the_store_in_memory()
    {
        // A plain file stands where the settings folder should be, so the store can neither use
        // nor create a folder there.
        var blocked = Path.Combine(folder.Path, "blocked");
        File.WriteAllText(blocked, "");
        var store = PreferenceStore.OpenDirectory(blocked);
        store.SetInt("soundsOff", 0);

        Assert.False(store.Save());
        Assert.Equal(LogLevel.Warning, Assert.Single(log.Lines).Level);
        Assert.Equal(StoreProblemKind.MemoryOnly, store.GetProblem(0).Kind);
        Assert.Equal(0, store.GetInt("soundsOff", 1));
        // The file in the way must survive untouched.
        Assert.Equal("", File.ReadAllText(blocked));
        // A store asked for with InMemory reports success on Save, unlike the one above, which
        // fell back to memory because of a problem and returns false.
        Assert.True(PreferenceStore.InMemory().Save());
    }

    /// <summary>
    /// The pipe and the device need mkfifo and /dev/zero, which Windows does not have.
    /// </summary>
    public static TheoryData<string> NotAStore => OperatingSystem.IsWindows() ? ["folder", "huge"] : ["folder", "huge", "pipe", "device"];

    [Theory]
    [MemberData(nameof(NotAStore))]
    public async Task A_store_path_that_is_no_regular_file_of_sane_size_is_kept_aside_without_being_opened(string what)
    {
        var path = folder.StoreFile;
        switch (what)
        {
            case "folder":
                // The child folder gives the store path content, so the whole tree has to be moved
                // aside.
                Directory.CreateDirectory(Path.Combine(path, "inside"));
                break;
            case "huge":
                // SetLength makes the file one byte larger than the limit without writing that
                // much data.
                using (var f = File.Create(path)) f.SetLength(PreferenceStore.MaxFileBytes + 1L);
                break;
            case "pipe":
                // Mode 0x180 is octal 0600, read and write for the owner. mkfifo returns 0 on
                // success.
                Assert.Equal(0, MakeFifo(path, 0x180));
                break;
            case "device":
                // Reading /dev/zero never reaches an end, so a store that read the link to its end
                // would hang.
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
        }

        // Opening a pipe for reading would wait for a writer forever: the start must not.
        var store = await Task.Run(() => PreferenceStore.OpenDirectory(folder.Path)).WaitAsync(TimeSpan.FromSeconds(20));

        Assert.Equal("", store.GetString("position"));
        var line = Assert.Single(log.Lines).Line;
        Assert.NotNull(store.KeptAsidePath);
        Assert.Contains(store.KeptAsidePath, line);
        // Both checks are needed, because the path held a folder in one case and something else in
        // the others.
        Assert.False(File.Exists(path) || Directory.Exists(path));
        store.SetString("position", "1;0;1");
        store.Save();
        Assert.True(store.Flush());
        Assert.Equal("1;0;1", PreferenceStore.OpenDirectory(folder.Path).GetString("position"));
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo(string path, int mode);

    /// <summary>
    /// The columns are command line, environment and expected folder, where "default" stands for
    /// whatever DefaultDirectory returns. An environment value of nothing but blanks counts as not
    /// set.
    /// </summary>
    public static TheoryData<string?, string?, string> Folders => new()
    {
        { "/from/command/line", "/from/environment", "/from/command/line" },
        { null, "/from/environment", "/from/environment" },
        { "", "/from/environment", "/from/environment" },
        { null, null, "default" },
        { null, "  ", "default" },
    };

    [Theory]
    [MemberData(nameof(Folders))]
    public void The_command_line_wins_over_the_environment_and_both_over_the_default(string? commandLine, string? environment, string expected)
    {
        // Answers for the store's own variable and gives null for other names, so the settings of
        // the machine running the test cannot change the result.
        string? Env(string name) => name == PreferenceStore.EnvironmentVariable ? environment : null;
        var resolved = PreferenceStore.ResolveDirectory(commandLine, Env);
        // GetFullPath brings the expected path into the form of the running system; on Windows it
        // adds a drive.
        Assert.Equal(expected == "default" ? PreferenceStore.DefaultDirectory(Env) : Path.GetFullPath(expected), resolved);
        Assert.True(Path.IsPathRooted(resolved));
    }

    /// <summary>
    /// A relative XDG_CONFIG_HOME is ignored as if it were not set, so the last two cases give the
    /// same folder under the home directory.
    /// </summary>
    [Theory]
    [InlineData("/xdg/config", "/xdg/config/tetherlight")]
    [InlineData(null, "~/.config/tetherlight")]
    [InlineData("relative/config", "~/.config/tetherlight")]
    public void On_linux_the_default_follows_the_base_directory_rules(string? xdgConfigHome, string expected)
    {
        // On other systems the test returns here and counts as passed, not as skipped.
        if (!OperatingSystem.IsLinux()) return;
        // DoNotVerify yields the home path without checking that the folder exists, which it may
        // not on a build machine.
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        var resolved = PreferenceStore.DefaultDirectory(name => name == "XDG_CONFIG_HOME" ? xdgConfigHome : null);
        Assert.Equal(expected.Replace("~", home), resolved);
    }
}
