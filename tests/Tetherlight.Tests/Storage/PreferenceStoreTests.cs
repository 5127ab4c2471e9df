using System.Text;
using Tetherlight.Platform;
using Tetherlight.Tests.Core;

namespace Tetherlight.Tests.Storage;

[Collection(GameSingletonsCollection.Name)]
public sealed class PreferenceStoreTests : IDisposable
{
    private readonly TempFolder folder = new();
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
        Assert.Equal(7, store.GetInt("s", 7));

        // A key holds one value: writing the other type replaces it.
        store.SetString("n", "now text");
        Assert.Equal(3, store.GetInt("n", 3));
        Assert.Equal("now text", store.GetString("n"));
    }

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

        var reopened = PreferenceStore.OpenDirectory(folder.Path);
        Assert.Equal(value, reopened.GetString(key));
        Assert.Equal(int.MinValue, reopened.GetInt("int.min"));
        Assert.Equal(int.MaxValue, reopened.GetInt("int_max"));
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
        Assert.Equal("aA", edited.GetString("my key"));
        Assert.False(edited.HasKey("position"));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Deleting_all_keys_is_written_too()
    {
        var store = PreferenceStore.OpenDirectory(folder.Path);
        store.SetInt("inputTouch", 1);
        store.Save();
        store.DeleteAll();
        store.Save();

        var reopened = PreferenceStore.OpenDirectory(folder.Path);
        Assert.False(reopened.HasKey("inputTouch"));
        Assert.Equal(0, reopened.GetInt("inputTouch"));
    }

    [Fact]
    public void A_writer_that_dies_before_the_replace_leaves_the_old_store()
    {
        var store = PreferenceStore.OpenDirectory(folder.Path);
        store.SetString("position", "1;2;3");
        store.Save();
        var before = File.ReadAllBytes(folder.StoreFile);

        store.SetString("position", "4;5;6");
        store.BeforeReplace = _ => throw new InvalidOperationException("killed");
        Assert.Throws<InvalidOperationException>(() => store.Save());

        Assert.Equal(before, File.ReadAllBytes(folder.StoreFile));
        var leftover = Assert.Single(folder.Files(), f => f != PreferenceStore.FileName);
        var reopened = PreferenceStore.OpenDirectory(folder.Path);
        Assert.Equal("1;2;3", reopened.GetString("position"));
        Assert.Empty(log.Lines);
        Assert.Contains(leftover, folder.Files());

        // A leftover that is clearly old goes at the next start; the next save then works as usual.
        File.SetLastWriteTimeUtc(Path.Combine(folder.Path, leftover), DateTime.UtcNow.AddHours(-1));
        var later = PreferenceStore.OpenDirectory(folder.Path);
        Assert.Equal([PreferenceStore.FileName], folder.Files());
        later.SetString("position", "7;8;9");
        Assert.True(later.Save());
        Assert.Equal("7;8;9", PreferenceStore.OpenDirectory(folder.Path).GetString("position"));
    }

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
        _ = what;
        File.WriteAllBytes(folder.StoreFile, content);

        var store = PreferenceStore.OpenDirectory(folder.Path);

        Assert.Equal(1, store.GetInt("soundsOff", 1));
        Assert.Equal("", store.GetString("position"));
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains(folder.StoreFile, line.Line);
        Assert.NotNull(store.KeptAsidePath);
        Assert.Contains(store.KeptAsidePath, line.Line);
        Assert.Equal(content, File.ReadAllBytes(store.KeptAsidePath));
        Assert.False(File.Exists(folder.StoreFile));

        // The game goes on: the next save writes a good store beside the kept one.
        store.SetInt("soundsOff", 0);
        Assert.True(store.Save());
        Assert.Equal(0, PreferenceStore.OpenDirectory(folder.Path).GetInt("soundsOff", 1));
        Assert.True(File.Exists(store.KeptAsidePath));
    }

    [Fact]
    public void A_save_that_cannot_reach_the_disk_says_so()
    {
        // The store's folder cannot be made: a file of that name is in the way.
        var blocked = Path.Combine(folder.Path, "blocked");
        File.WriteAllText(blocked, "");
        var store = PreferenceStore.OpenDirectory(blocked);
        store.SetInt("soundsOff", 0);

        Assert.False(store.Save());
        Assert.Equal(LogLevel.Warning, Assert.Single(log.Lines).Level);
        Assert.Equal(0, store.GetInt("soundsOff", 1));
        Assert.True(PreferenceStore.InMemory().Save());
    }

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
        string? Env(string name) => name == PreferenceStore.EnvironmentVariable ? environment : null;
        var resolved = PreferenceStore.ResolveDirectory(commandLine, Env);
        Assert.Equal(expected == "default" ? PreferenceStore.DefaultDirectory(Env) : Path.GetFullPath(expected), resolved);
        Assert.True(Path.IsPathRooted(resolved));
    }

    [Theory]
    [InlineData("/xdg/config", "/xdg/config/tetherlight")]
    [InlineData(null, "~/.config/tetherlight")]
    [InlineData("relative/config", "~/.config/tetherlight")]
    public void On_linux_the_default_follows_the_base_directory_rules(string? xdgConfigHome, string expected)
    {
        if (!OperatingSystem.IsLinux()) return;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        var resolved = PreferenceStore.DefaultDirectory(name => name == "XDG_CONFIG_HOME" ? xdgConfigHome : null);
        Assert.Equal(expected.Replace("~", home), resolved);
    }
}
