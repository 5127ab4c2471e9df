/*
 * Feeds stored positions, from hand-picked rows to random whole files, through the real loading
 * path and checks where the creature ends up. WithFloor gives the scene a known extent, from which
 * the accepted range follows: the floor's bounds widened by SaveSystem.LevelMargin. A log sink in
 * memory replaces the global one during each test, so that warnings can be counted. The last two
 * tests use CsCheck generators built up from number, to position, to file.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using CsCheck;
using Tetherlight.Platform;
using Tetherlight.Tests.Storage;

namespace Tetherlight.Tests.Core;

/// <summary>
/// A saved position comes from a file anyone can edit: one that does not read, or lies far outside
/// the level, is not restored; the creature starts where the scene placed it, with one warning.
/// </summary>
[Collection(GameSingletonsCollection.Name)]
public sealed class StoredPositionTests : IDisposable
{
    // The level of these tests: one floor 40 × 1 × 40 around the origin.
    private const float FloorHalf = 20f;
    private static readonly Vector3 Start = new(0f, CoreScene.CoreHeight, 0f);

    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the earlier sink before it
    /// is replaced. Dispose puts it back.
    /// </summary>
    private readonly ILogSink previousSink = Log.Sink;
    private readonly MemoryLogSink log = new();

    public StoredPositionTests()
    {
        Log.Sink = log;
    }

    public void Dispose() => Log.Sink = previousSink;

    private static CoreScene WithFloor(PreferenceStore? store = null)
    {
        var game = new CoreScene(store, doors: 1);
        var floor = new SceneObject("Floor", game.Scene);
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        // Centred at height -0.5 and 1 thick, the floor reaches from -1 to 0 in Y and from -20 to
        // 20 in X and Z.
        floor.AddComponent<BoxCollider>().Size = new Vector3(2 * FloorHalf, 1f, 2 * FloorHalf);
        return game;
    }

    /// <summary>
    /// On X, 69.5 and 71 lie on either side of the limit, which is 20 plus the margin. 51 does the
    /// same job for the height above the floor's top at 0. The huge values are finite floats, so a
    /// check for NaN and infinity alone would let them pass.
    /// </summary>
    [Theory]
    [InlineData("3.4028235E+38;1.2;0", false)]
    [InlineData("-3.4E+38;1.2;0", false)]
    [InlineData("0;1.2;-3.4028235E+38", false)]
    [InlineData("1E+30;1.2;0", false)]
    [InlineData("1E+07;1.2;0", false)]
    [InlineData("0;1E+07;0", false)]
    [InlineData("NaN;1.2;0", false)]
    [InlineData("Infinity;1.2;0", false)]
    [InlineData("0;1.2;-∞", false)]
    [InlineData("garbage", false)]
    [InlineData("71;1.2;0", false)]
    [InlineData("0;51;0", false)]
    [InlineData("69.5;1.2;-69.5", true)]
    [InlineData("-12.25;1.2;7", true)]
    public void Only_a_position_in_or_near_the_level_is_restored(string stored, bool restored)
    {
        var game = WithFloor();
        game.Store.SetString("position", stored);
        // Shows that a refused position holds back the rest of the progress too: the door must
        // stay unsolved.
        game.Store.SetString("autoDoors", "True");

        SaveSystem.Instance().LoadProgress();

        if (restored)
        {
            var parts = stored.Split(';');
            var expected = new Vector3(float.Parse(parts[0], CultureInfo.InvariantCulture), float.Parse(parts[1], CultureInfo.InvariantCulture), float.Parse(parts[2], CultureInfo.InvariantCulture));
            Assert.Equal(expected, game.Core.Transform.Position);
            Assert.True(game.Doors[0].solved);
            Assert.Empty(log.Lines);
        }
        else
        {
            Assert.Equal(Start, game.Core.Transform.Position);
            Assert.False(game.Doors[0].solved);
            var line = Assert.Single(log.Lines);
            Assert.Equal(LogLevel.Warning, line.Level);
            Assert.Contains("the creature starts where the scene placed it", line.Line);
        }
    }

    [Fact]
    public void No_saved_position_is_a_fresh_start_and_no_warning()
    {
        // The returned scene is not needed; building it makes it the one SaveSystem works on.
        WithFloor();
        Assert.False(SaveSystem.Instance().WarpPlayer());
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// Non-finite, overflowing, foreign, blank and hexadecimal forms that random numbers would
    /// hardly ever produce.
    /// </summary>
    private static readonly string[] Specials = ["NaN", "-Infinity", "1e39", "∞", "1,5", "\u2212200", "", " ", "0x10", "1e-45"];

    /// <summary>Numbers as a store might hold them, sane and absurd, and text that is no number.</summary>
    private static readonly Gen<string> Part = Gen.OneOf(
        Gen.Float.Select(f => f.ToString("R", CultureInfo.InvariantCulture)),
        Gen.Float[-80f, 80f].Select(f => f.ToString("G7", CultureInfo.InvariantCulture)),
        Gen.Double.Select(d => d.ToString("R", CultureInfo.InvariantCulture)),
        Gen.Int[0, Specials.Length - 1].Select(i => Specials[i]),
        Gen.String);

    /// <summary>
    /// Mixes three-part positions, lists with the wrong number of parts, finite points around the
    /// limits and arbitrary text, so that refusals happen at different stages of reading.
    /// </summary>
    private static readonly Gen<string> Position = Gen.OneOf(
        Gen.Select(Part, Part, Part, (x, y, z) => x + ";" + y + ";" + z),
        Part.Array[0, 5].Select(parts => string.Join(";", parts)),
        // Around the level's edge, so that both sides of the margin are met.
        Gen.Select(Gen.Float[-150f, 150f], Gen.Float[-60f, 60f], Gen.Float[-150f, 150f],
            (x, y, z) => SaveFormat.FormatPosition(x, y, z)),
        Gen.String);

    /// <summary>A whole store file: mostly well formed around a fuzzed position, sometimes any text at all.</summary>
    private static readonly Gen<string> StoreText = Gen.OneOf(
        Position.Select(p => PreferenceStore.Header + "\nposition = string " + Quote(p) + "\nautoDoors = string \"True\"\nend\n"),
        Position.Select(p => PreferenceStore.Header + "\nposition = " + p + "\nend\n"),
        Gen.String);

    [Fact]
    public void Whatever_the_file_holds_the_start_never_throws_and_never_puts_the_creature_outside_the_level()
    {
        using var folder = new TempFolder();
        int restored = 0;
        // Runs on one thread because the samples share the folder, the log, the counter and the
        // SaveSystem singleton.
        StoreText.Sample(text =>
        {
            File.WriteAllText(folder.StoreFile, text, new UTF8Encoding(false));
            var store = PreferenceStore.OpenDirectory(folder.Path);
            var game = WithFloor(store);

            SaveSystem.Instance().LoadProgress();

            var at = game.Core.Transform.Position;
            Assert.True(at.IsFinite());
            Assert.True(MathF.Abs(at.X) <= FloorHalf + SaveSystem.LevelMargin && MathF.Abs(at.Z) <= FloorHalf + SaveSystem.LevelMargin, $"restored {at}");
            // Measured from the floor's centre at -0.5, with half its thickness, 0.5, plus the
            // margin.
            Assert.True(MathF.Abs(at.Y + 0.5f) <= 0.5f + SaveSystem.LevelMargin, $"restored {at}");
            Assert.True(game.Target.Transform.Position.IsFinite());
            // Counts samples that moved the creature. One restored exactly onto the start would go
            // uncounted, which does no harm to a lower bound.
            if (at != Start) restored++;
            // Empties the folder, so that no file left by this sample can influence the next.
            foreach (var f in folder.Files()) File.Delete(Path.Combine(folder.Path, f));
            log.Lines.Clear();
        }, iter: 400, threads: 1);
        // The generator must reach the restoring path too, or the property says little.
        Assert.True(restored > 0);
    }

    [Fact]
    public void The_reader_takes_any_text_without_throwing()
    {
        // Reused for all samples, so the reader also meets a dictionary that may hold entries from
        // an earlier text.
        var entries = new Dictionary<string, PreferenceStore.Entry>();
        Gen.OneOf(StoreText, Gen.String, Gen.Char.Array.Select(c => new string(c))).Sample(text =>
        {
            bool ok = PreferenceStore.TryParse(text, entries, out var reason);
            // A refusal has to come with a reason.
            Assert.True(ok || reason.Length > 0);
        }, iter: 5000, threads: 1);
    }

    /// <summary>
    /// Backslashes are doubled first. Done later, that step would also double the ones added for
    /// quotes and line breaks. The text a"b becomes "a\"b".
    /// </summary>
    private static string Quote(string s) => "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("\n", "\\n").Replace("\r", "\\r") + "\"";
}
