/*
 * Checks the settings that SaveSystem keeps as 0 or 1 in the preferences, and what clearing
 * progress or removing the preferences leaves behind. Making an Engine with a store from the temp
 * folder is what points the SaveSystem singleton at that store. Results are then read from a store
 * opened anew on the folder, which shows what was really written to disk.
 */
using Tetherlight.Platform;
using Tetherlight.Tests.Storage;

namespace Tetherlight.Tests.Core;

using Engine = Tetherlight.Platform.Engine;

[Collection(GameSingletonsCollection.Name)]
public sealed class SaveSystemSettingsTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Ties a key to its default, setter and reader, so that one test can cover the flags alike.
    /// ToString gives the bare key as the name of the test case.
    /// </summary>
    public sealed record Flag(string Key, bool Default, Action<SaveSystem, bool> Set, Func<SaveSystem, bool> Read)
    {
        public override string ToString() => Key;
    }

    /// <summary>
    /// The key's wording does not tell its meaning: "soundsOff" holds 1 when sounds are on, and is
    /// on by default.
    /// </summary>
    private static readonly Flag[] AllFlags =
    [
        new Flag("inputTouch", false, (s, on) => s.SetInput(on), s => s.IsSavedTouchInput()),
        new Flag("soundsOff", true, (s, on) => s.SetSounds(on), s => s.AreSoundsEnabled()),
        new Flag("musicOff", true, (s, on) => s.SetMusic(on), s => s.IsMusicEnabled()),
        new Flag("vibrationsOn", false, (s, on) => s.SetVibrations(on), s => s.AreVibrationsEnabled()),
    ];

    public static TheoryData<Flag> Flags => new(AllFlags);

    [Theory]
    [MemberData(nameof(Flags))]
    public void Each_flag_stores_its_on_state_and_writes_it_to_disk_at_once(Flag flag)
    {
        var engine = new Engine(new EngineOptions { Preferences = folder.ReopenAfterQuit() });
        var saves = SaveSystem.Instance();
        // The folder is new, so this reads the default before anything is stored.
        Assert.Equal(flag.Default, flag.Read(saves));

        flag.Set(saves, false);
        // The fallback of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, engine.Preferences.GetInt(flag.Key, -1));
        Assert.Equal(0, folder.ReopenAfterQuit().GetInt(flag.Key, -1));
        Assert.False(flag.Read(saves));

        flag.Set(saves, true);
        Assert.Equal(1, folder.ReopenAfterQuit().GetInt(flag.Key, -1));
        Assert.True(flag.Read(saves));

        // Only 1 means on, whatever the key's wording.
        engine.Preferences.SetInt(flag.Key, 2);
        Assert.False(flag.Read(saves));

        // The flags are independent of each other.
        foreach (var other in AllFlags)
        {
            if (other.Key != flag.Key) Assert.Equal(other.Default, other.Read(saves));
        }
    }

    [Fact]
    public void Clearing_progress_forgets_only_the_position()
    {
        var engine = new Engine(new EngineOptions { Preferences = folder.ReopenAfterQuit() });
        var store = engine.Preferences;
        store.SetString("position", "1;2;3");
        store.SetString("autoDoors", "True");
        store.SetString("music", "0;1;-1");
        store.SetInt("soundsOff", 0);

        SaveSystem.Instance().ClearProgress();

        var reopened = folder.ReopenAfterQuit();
        // The key itself stays and holds an empty text.
        Assert.True(reopened.HasKey("position"));
        Assert.Equal("", reopened.GetString("position"));
        Assert.Equal("True", reopened.GetString("autoDoors"));
        Assert.Equal("0;1;-1", reopened.GetString("music"));
        // The fallback is 1, so a 0 here can only come from the stored value.
        Assert.Equal(0, reopened.GetInt("soundsOff", 1));
    }

    [Fact]
    public void Removing_the_prefs_deletes_every_key_on_disk()
    {
        var engine = new Engine(new EngineOptions { Preferences = folder.ReopenAfterQuit() });
        var saves = SaveSystem.Instance();
        // Both settings are set against their defaults, so the last two asserts can see the
        // defaults come back.
        saves.SetSounds(false);
        saves.SetInput(true);
        engine.Preferences.SetString("position", "1;2;3");

        saves.RemovePrefs();

        var reopened = folder.ReopenAfterQuit();
        foreach (var key in new[] { "position", "soundsOff", "inputTouch" }) Assert.False(reopened.HasKey(key));
        Assert.True(saves.AreSoundsEnabled());
        Assert.False(saves.IsSavedTouchInput());
    }

    [Fact]
    public void The_instance_is_made_once()
    {
        Assert.Same(SaveSystem.Instance(), SaveSystem.Instance());
    }
}
