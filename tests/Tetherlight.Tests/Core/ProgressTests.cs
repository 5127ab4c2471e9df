/*
 * Checks which entries SaveSystem writes for position, doors, puzzles and music, and what it
 * restores from them. Round trips build one CoreScene, save, and build a second one on a store
 * reopened from the same folder, much as a restart would. Other tests put text straight into the
 * store to try foreign, partial or unreadable entries. SaveSystem.Instance() acts on the scene
 * built last, so the second scene has to exist before anything is loaded.
 */
using System.Globalization;
using System.Numerics;
using Tetherlight.Platform;
using Tetherlight.Tests.Storage;

namespace Tetherlight.Tests.Core;

using Engine = Tetherlight.Platform.Engine;

[Collection(GameSingletonsCollection.Name)]
public sealed class ProgressTests : IDisposable
{
    /// <summary>
    /// The height of 4 differs from the one that is saved, so a test can tell whether the station's
    /// own height leaked into the entry.
    /// </summary>
    private static readonly Vector3 StationPosition = new(610.25f, 4f, 430.5f);
    private static readonly Vector3 Start = new(0f, CoreScene.CoreHeight, 0f);

    private readonly TempFolder folder = new();
    /// <summary>
    /// Some tests change the culture. It is captured as the instance is made and put back in
    /// Dispose, so that later tests do not inherit it.
    /// </summary>
    private readonly CultureInfo savedCulture = CultureInfo.CurrentCulture;

    public void Dispose()
    {
        CultureInfo.CurrentCulture = savedCulture;
        folder.Dispose();
    }

    [Fact]
    public void Saving_writes_position_flags_and_music_to_disk_together()
    {
        var game = new CoreScene(folder.ReopenAfterQuit(), doors: 3);
        game.StationAt(StationPosition);
        game.Doors[1].solved = true;
        game.Core.SetMusicClip(game.Triggers[2]);
        game.Music.Time = 12.5f;

        SaveSystem.Instance().SaveProgress();

        var disk = folder.ReopenAfterQuit();
        // X and Z come from the station, while the height is the fixed 1.2 and not the station's
        // 4.
        Assert.Equal("610.25;1.2;430.5", disk.GetString("position"));
        Assert.Equal("False;True;False", disk.GetString("autoDoors"));
        // The key is written even though this scene has no puzzles.
        Assert.True(disk.HasKey("puzzles"));
        Assert.Equal("", disk.GetString("puzzles"));
        // Current index, time in seconds, last index. -1 means there is no such piece.
        Assert.Equal("2;12.5;-1", disk.GetString("music"));
    }

    /// <summary>
    /// The cultures differ in decimal separator, minus sign or digits, so a value formatted or
    /// parsed with the current culture would not survive the trip.
    /// </summary>
    [Theory]
    [InlineData("de-DE", "en-US")]
    [InlineData("en-US", "de-DE")]
    [InlineData("sv-SE", "fa-IR")]
    public void Progress_saved_under_one_culture_loads_under_another(string writeCulture, string readCulture)
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(writeCulture);
        var first = new CoreScene(folder.ReopenAfterQuit(), doors: 2, puzzles: 1);
        // Chosen for a minus sign, a decimal part and a number small enough to be written with an
        // exponent.
        first.StationAt(new Vector3(-200.5f, 9f, 1.0E-05f));
        first.Doors[1].solved = true;
        first.Puzzles[0].solved = true;
        first.Core.SetMusicClip(first.Triggers[1]);
        first.Music.Time = 7.25f;
        SaveSystem.Instance().SaveProgress();

        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(readCulture);
        // A fresh scene in which nothing is solved or playing, so whatever is found below came
        // from disk.
        var second = new CoreScene(folder.ReopenAfterQuit(), doors: 2, puzzles: 1);
        SaveSystem.Instance().LoadProgress();

        var expected = new Vector3(-200.5f, CoreScene.CoreHeight, 1.0E-05f);
        Assert.Equal(expected, second.Core.Transform.Position);
        Assert.Equal(expected, second.Player.Transform.Position);
        // Coordinator, player and target must move together.
        Assert.Equal(expected, second.Target.Transform.Position);
        Assert.Equal([false, true], second.Doors.Select(d => d.solved));
        // Restoring a solved door or puzzle also disables it, so its frames no longer run.
        Assert.Equal([true, false], second.Doors.Select(d => d.Enabled));
        Assert.True(CoreScene.IsDown(second.Doors[1].lockedDoor));
        Assert.True(second.Puzzles[0].solved);
        Assert.False(second.Puzzles[0].Enabled);
        Assert.Same(second.Triggers[1].music, second.Music.Clip);
        Assert.True(second.Music.IsPlaying);
        Assert.Equal(7.25f, second.Music.Time);
        Assert.Equal(1, second.Core.currentMusicIndex);
        Assert.Equal(-1, second.Core.lastMusicIndex);
    }

    /// <summary>
    /// The parts are split on semicolons, so a comma inside a part can be read as a decimal
    /// separator. The second row uses the Unicode minus U+2212.
    /// </summary>
    [Theory]
    [InlineData("610,25;1,2;430,5", "2;12,5;-1", 610.25f, 1.2f, 430.5f, 12.5f)]
    [InlineData("\u2212200;1,2;\u2212185", "2;0,3333333;-1", -200f, 1.2f, -185f, 0.3333333f)]
    [InlineData("610.25;1.2;430.5", "2;12.5;-1", 610.25f, 1.2f, 430.5f, 12.5f)]
    public void Stores_written_in_the_devices_own_number_format_still_load(string position, string music, float x, float y, float z, float time)
    {
        // Fixed to a culture with a decimal point, so the comma forms cannot be read merely
        // because the current culture happens to use them.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        var game = new CoreScene();
        game.Store.SetString("position", position);
        game.Store.SetString("music", music);

        SaveSystem.Instance().LoadProgress();

        Assert.Equal(new Vector3(x, y, z), game.Core.Transform.Position);
        Assert.Same(game.Triggers[2].music, game.Music.Clip);
        Assert.Equal(time, game.Music.Time);
    }

    /// <summary>
    /// Empty, too few parts, a letter, a missing middle part, not a number, and 1e39, which is
    /// beyond the range of a float.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("1;2")]
    [InlineData("a;1.2;3")]
    [InlineData("1;;3")]
    [InlineData("NaN;1;2")]
    [InlineData("1e39;0;0")]
    public void Without_a_readable_position_nothing_is_restored(string position)
    {
        var game = new CoreScene(doors: 1);
        game.Store.SetString("position", position);
        // The door and music entries are valid on their own. They must still be ignored, because
        // the whole restore depends on a readable position.
        game.Store.SetString("autoDoors", "True");
        game.Store.SetString("music", "1;5;-1");

        Assert.False(SaveSystem.Instance().WarpPlayer());
        SaveSystem.Instance().LoadProgress();

        Assert.Equal(Start, game.Core.Transform.Position);
        Assert.False(game.Doors[0].solved);
        Assert.Null(game.Music.Clip);
        Assert.Equal(-1, game.Core.currentMusicIndex);
    }

    [Fact]
    public void After_clearing_progress_the_next_start_restores_nothing()
    {
        var first = new CoreScene(folder.ReopenAfterQuit());
        first.StationAt(StationPosition);
        first.Core.SetMusicClip(first.Triggers[0]);
        SaveSystem.Instance().SaveProgress();
        SaveSystem.Instance().ClearProgress();

        var second = new CoreScene(folder.ReopenAfterQuit());
        // The music entry outlives the clearing, so it is the missing position that keeps the
        // music from coming back.
        Assert.NotEqual("", second.Store.GetString("music"));
        SaveSystem.Instance().LoadProgress();

        Assert.Equal(Start, second.Core.Transform.Position);
        Assert.False(second.Music.IsPlaying);
    }

    [Fact]
    public void A_piece_that_has_ended_is_saved_as_the_last_one_and_not_replayed_after_loading()
    {
        var first = new CoreScene(folder.ReopenAfterQuit());
        first.StationAt(StationPosition);
        first.Core.SetMusicClip(first.Triggers[2]);
        first.Music.Time = 19.95f;
        first.Engine.RunFrame(0.1f);
        Assert.False(first.Music.IsPlaying);

        SaveSystem.Instance().SaveProgress();
        // The ended piece 2 has moved from the first field to the last one, and the time is the
        // clip's full 20 s.
        Assert.Equal("-1;20;2", first.Store.GetString("music"));
        Assert.Equal(-1, first.Core.currentMusicIndex);
        Assert.Equal(2, first.Core.lastMusicIndex);

        var second = new CoreScene(folder.ReopenAfterQuit());
        SaveSystem.Instance().LoadProgress();
        Assert.False(second.Music.IsPlaying);
        // The clip is put back without being played. Since the source then holds it, entering the
        // same trigger below does not start it again, while another trigger does.
        Assert.Same(second.Triggers[2].music, second.Music.Clip);
        Assert.Equal(-1, second.Core.currentMusicIndex);
        Assert.Equal(2, second.Core.lastMusicIndex);

        second.Triggers[2].OnTriggerEnter(null!);
        Assert.False(second.Music.IsPlaying);
        second.Triggers[0].OnTriggerEnter(null!);
        Assert.True(second.Music.IsPlaying);
        Assert.Same(second.Triggers[0].music, second.Music.Clip);
    }

    // Before loading, piece 0 plays at 3 s: "unchanged" rows keep exactly that; rows that stop the
    // music rewind it, as stopping a source does.
    [Theory]
    [InlineData("7;1;-1", true, 0, 3f, 0, -1)]
    [InlineData("x;1;-1", true, 0, 3f, 0, -1)]
    [InlineData("-1;0;9", false, 0, 0f, -1, -1)]
    [InlineData("-1;0;x", false, 0, 0f, -1, -1)]
    [InlineData("-1", false, 0, 0f, -1, -1)]
    [InlineData("-1;0;1", false, 1, 0f, -1, 1)]
    [InlineData("1;abc;-1", true, 1, 0f, 1, -1)]
    [InlineData("1", true, 1, 0f, 1, -1)]
    [InlineData("1;4;2", true, 1, 4f, 1, -1)]
    public void Music_entries_that_do_not_read_are_not_restored(string music, bool playing, int clip, float time, int current, int last)
    {
        var game = new CoreScene();
        game.Core.SetMusicClip(game.Triggers[0]);
        game.Music.Time = 3f;
        game.Store.SetString("music", music);

        // Called directly, so no position is needed. An unreadable current index, or 7, which no
        // trigger has, changes nothing. With -1 the music stops, and a valid last index puts that
        // clip back in silence. A bad or missing time counts as 0. In "1;4;2" the current piece
        // wins and the last index stays -1.
        SaveSystem.Instance().LoadMusic();

        Assert.Equal(playing, game.Music.IsPlaying);
        Assert.Same(game.Triggers[clip].music, game.Music.Clip);
        Assert.Equal(time, game.Music.Time);
        Assert.Equal(current, game.Core.currentMusicIndex);
        Assert.Equal(last, game.Core.lastMusicIndex);
    }

    /// <summary>
    /// Parts match elements by position, with spaces and letter case ignored. Missing parts leave
    /// elements unsolved, surplus parts are dropped, and "yes" or "1" do not count as True.
    /// </summary>
    [Theory]
    [InlineData("False;True;False", 3, new[] { 1 })]
    [InlineData(" true ;FALSE;True", 3, new[] { 0, 2 })]
    [InlineData(";True", 2, new[] { 1 })]
    [InlineData("True", 3, new[] { 0 })]
    [InlineData("True;True;True;True", 2, new[] { 0, 1 })]
    [InlineData("yes;1;True", 3, new[] { 2 })]
    [InlineData("", 3, new int[0])]
    public void Flags_lists_solve_the_elements_flagged_True_by_position(string stored, int count, int[] expected)
    {
        // Built for its side effect: it sets the current engine, whose preferences the next line
        // fills.
        _ = new CoreScene();
        Engine.Current!.Preferences.SetString("flags", stored);
        // Each element is its own index, so the list of solved elements reads as the list of
        // flagged positions.
        var elements = Enumerable.Range(0, count).ToArray();
        var solved = new List<int>();

        SaveSystem.Instance().RestorePuzzle("flags", elements, solved.Add);

        Assert.Equal(expected, solved);
    }
}
