using System.Numerics;
using Tetherlight.Platform;

namespace Tetherlight;

/// <summary>
/// The one place where the game reads and writes the preference store (settings and progress), and
/// the game-wide access point to the running scene's coordinator, <see cref="core"/>.
///
/// The instance lives for the whole run and survives scene reloads. It holds no store of its own: every
/// call goes to <c>Engine.Current.Preferences</c>, the store of the engine that runs the game (the
/// one engine of the process; in tests, the engine that ran last), so nothing stale outlives an engine.
///
/// Values that do not parse never throw: the item they belong to is not restored and play goes on.
/// Thread: the game's main thread only; created without locking.
/// </summary>
public sealed class SaveSystem
{
    private static SaveSystem? instance;

    private static readonly Predicate<AutoDoor> DoorSolved = static d => d.solved;
    private static readonly Predicate<PillarsPuzzle> PuzzleSolved = static p => p.solved;
    private static readonly Action<AutoDoor> SolveDoor = Puzzle.SolveImmediately;
    private static readonly Action<PillarsPuzzle> SolvePuzzle = Puzzle.SolveImmediately;

    /// <summary>
    /// The coordinator of the scene that last started; null until the first one registers. During a
    /// reload it still names the old coordinator until the new one starts.
    /// </summary>
    public PlayerSystem? core;

    private SaveSystem()
    {
    }

    public static SaveSystem Instance() => instance ??= new SaveSystem();

    private static PreferenceStore Store
        => Engine.Current?.Preferences ?? throw new InvalidOperationException("The preference store needs an engine; create one before using SaveSystem.");

    // ---- settings ------------------------------------------------------------------------------------

    public void SetInput(bool touchIsOn) => SetFlag(StaticVault.InputTouchKey, touchIsOn);

    /// <summary>True when touch steering was chosen; joystick steering otherwise (also for any stored value but 1).</summary>
    public bool IsSavedTouchInput() => Store.GetInt(StaticVault.InputTouchKey, 0) == 1;

    public void SetSounds(bool soundsOn) => SetFlag(StaticVault.SoundsKey, soundsOn);

    public bool AreSoundsEnabled() => Store.GetInt(StaticVault.SoundsKey, 1) == 1;

    public void SetMusic(bool musicOn) => SetFlag(StaticVault.MusicOffKey, musicOn);

    public bool IsMusicEnabled() => Store.GetInt(StaticVault.MusicOffKey, 1) == 1;

    public void SetVibrations(bool vibrationsOn) => SetFlag(StaticVault.VibrationsKey, vibrationsOn);

    public bool AreVibrationsEnabled() => Store.GetInt(StaticVault.VibrationsKey, 0) == 1;

    public void SetEffectsReduced(bool reduced) => SetFlag(StaticVault.EffectsReducedKey, reduced);

    /// <summary>True when the player chose reduced effects (no bloom, no particles, no flashing light); full effects otherwise.</summary>
    public bool AreEffectsReduced() => Store.GetInt(StaticVault.EffectsReducedKey, 0) == 1;

    /// <summary>Stores the music volume, 0 to 1, as whole percent; 1 (full) until set.</summary>
    public void SetMusicVolume(float volume) => SetPercent(StaticVault.MusicVolumeKey, volume);

    public float MusicVolume() => GetPercent(StaticVault.MusicVolumeKey);

    /// <summary>Stores the sound-effects volume, 0 to 1, as whole percent; 1 (full) until set.</summary>
    public void SetSoundVolume(float volume) => SetPercent(StaticVault.SoundVolumeKey, volume);

    public float SoundVolume() => GetPercent(StaticVault.SoundVolumeKey);

    private static void SetPercent(string key, float volume)
    {
        var store = Store;
        int percent = (int)MathF.Round(Math.Clamp(float.IsFinite(volume) ? volume : 1f, 0f, 1f) * 100f);
        if (store.HasKey(key) && store.GetInt(key, -1) == percent) return;
        store.SetInt(key, percent);
        store.Save();
    }

    // Whatever the store holds is read back into 0..1; a missing key is full volume.
    private static float GetPercent(string key) => Math.Clamp(Store.GetInt(key, 100), 0, 100) / 100f;

    private static void SetFlag(string key, bool on)
    {
        var store = Store;
        store.SetInt(key, on ? 1 : 0);
        store.Save();
    }

    /// <summary>Forgets the saved position, so the next start restores nothing; the other keys stay.</summary>
    public void ClearProgress()
    {
        var store = Store;
        store.SetString(StaticVault.PositionKey, "");
        store.Save();
    }

    /// <summary>Deletes every key, progress and settings alike.</summary>
    public void RemovePrefs()
    {
        var store = Store;
        store.DeleteAll();
        store.Save();
    }

    // ---- progress -----------------------------------------------------------------------------------

    /// <summary>
    /// Saves where the creature last took a rope, the solved doors and puzzles and the music, then
    /// writes the store once, so that all of it becomes durable together. Does nothing before a
    /// coordinator has registered.
    /// </summary>
    public void SaveProgress()
    {
        if (core is null) return;
        SavePlayerPosition();
        SavePuzzle(StaticVault.AutoDoorsKey, core.autoDoors, DoorSolved);
        SavePuzzle(StaticVault.PuzzlesKey, core.puzzles, PuzzleSolved);
        SaveMusic();
        Store.Save();
    }

    /// <summary>
    /// Restores what <see cref="SaveProgress"/> saved. Without a readable saved position nothing else
    /// is restored. Called once, by the creature's start, after the coordinator has registered.
    /// </summary>
    public void LoadProgress()
    {
        if (core is null) return;
        if (!WarpPlayer()) return;
        RestorePuzzle(StaticVault.AutoDoorsKey, core.autoDoors, SolveDoor);
        RestorePuzzle(StaticVault.PuzzlesKey, core.puzzles, SolvePuzzle);
        LoadMusic();
    }

    /// <summary>
    /// Stores the world x and z of the station where the creature last took a rope, with the
    /// coordinator's own world height. Without such a station the stored position is kept as it is.
    /// </summary>
    public void SavePlayerPosition()
    {
        if (core?.player?.lastSwitch is not { } station) return;
        var at = station.Transform.Position;
        float y = core.Transform.Position.Y;
        Store.SetString(StaticVault.PositionKey, SaveFormat.FormatPosition(at.X, y, at.Z));
    }

    /// <summary>
    /// A saved position counts only this far (scene units) beyond the box around the level's colliders
    /// and renderers: every position the game saves lies at a rope station inside the level.
    /// </summary>
    public const float LevelMargin = 50f;

    /// <summary>
    /// In a scene without any collider or renderer there is no level to measure; positions are then
    /// kept to what single-precision physics still places to a millimetre or so.
    /// </summary>
    public const float UnmeasuredLimit = 100_000f;

    /// <summary>
    /// Moves the coordinator's object, which carries the creature, to the saved position and puts the
    /// creature's follow target onto the creature. False, with nothing changed, when no position is
    /// stored; also when the stored one is unusable (one of its three numbers does not read, or it lies
    /// far outside the level), which one warning line tells: the creature then starts where the scene
    /// placed it.
    /// </summary>
    public bool WarpPlayer()
    {
        if (core is null) return false;
        var stored = Store.GetString(StaticVault.PositionKey);
        if (stored.Length == 0) return false;
        var parts = SaveFormat.Split(stored);
        if (parts.Length < 3
            || !SaveFormat.TryParseFloat(parts[0], out float x)
            || !SaveFormat.TryParseFloat(parts[1], out float y)
            || !SaveFormat.TryParseFloat(parts[2], out float z))
        {
            WarnUnusable(stored, "does not read as three numbers");
            return false;
        }
        var at = new Vector3(x, y, z);
        if (!IsInsideLevel(core.Scene, at))
        {
            WarnUnusable(stored, "lies far outside the level");
            return false;
        }
        core.Transform.Position = at;
        core.playerTarget.Warp(core.player.Transform.Position);
        return true;
    }

    /// <summary>Whether a position lies within the level's extent grown by <see cref="LevelMargin"/>.</summary>
    public static bool IsInsideLevel(Scene scene, Vector3 at)
    {
        if (!at.IsFinite()) return false;
        if (scene.ComputeExtent() is not { } level)
        {
            return MathF.Abs(at.X) <= UnmeasuredLimit && MathF.Abs(at.Y) <= UnmeasuredLimit && MathF.Abs(at.Z) <= UnmeasuredLimit;
        }
        var grown = new Bounds(level.Center, level.Extents + new Vector3(LevelMargin));
        return grown.Contains(at);
    }

    private static void WarnUnusable(string stored, string why)
    {
        // The stored text comes from a file anyone can edit: keep the line short.
        var shown = (stored.Length > 80 ? stored[..80] + "…" : stored).ReplaceLineEndings(" ");
        Log.Warning($"progress: the saved position \"{shown}\" {why}; the creature starts where the scene placed it.");
    }

    /// <summary>
    /// Stores the music string. A piece that is no longer playing is remembered as the last one and
    /// the current index becomes -1 (also in the coordinator).
    /// </summary>
    public void SaveMusic()
    {
        if (core is null) return;
        var source = core.musicSource;
        if (!source.IsPlaying)
        {
            if (core.currentMusicIndex != -1) core.lastMusicIndex = core.currentMusicIndex;
            core.currentMusicIndex = -1;
        }
        Store.SetString(StaticVault.MusicKey, SaveFormat.FormatMusic(core.currentMusicIndex, source.Time, core.lastMusicIndex));
    }

    /// <summary>
    /// Resumes the stored music: the current piece plays on from its stored position, or, with none
    /// playing, the source stops and holds the last piece's clip unplayed, so that piece's own
    /// trigger does not start it again. Without a stored entry the music is left as it is; an index
    /// that is not a music trigger of this scene is not restored.
    /// </summary>
    public void LoadMusic()
    {
        if (core is null) return;
        var parts = SaveFormat.Split(Store.GetString(StaticVault.MusicKey));
        if (parts[0].Length == 0) return;
        if (!SaveFormat.TryParseInt(parts[0], out int current) || !IsMusicIndex(current, allowNone: true)) return;
        var source = core.musicSource;
        core.currentMusicIndex = current;
        if (current != -1)
        {
            source.Clip = core.musicTriggers[current].music;
            source.Play();
            // The position is set once the piece runs (a position given before Play holds too). A
            // position that does not read leaves the piece at its start.
            if (parts.Length > 1 && SaveFormat.TryParseFloat(parts[1], out float time)) source.Time = time;
            return;
        }
        source.Stop();
        if (parts.Length < 3 || !SaveFormat.TryParseInt(parts[2], out int last) || !IsMusicIndex(last, allowNone: true)) return;
        core.lastMusicIndex = last;
        if (last != -1) source.Clip = core.musicTriggers[last].music;
    }

    private bool IsMusicIndex(int index, bool allowNone)
        => (allowNone && index == -1) || (index >= 0 && index < core!.musicTriggers.Length);

    /// <summary>Stores the flags list of the elements under the key.</summary>
    public void SavePuzzle<T>(string storageKey, T[] realElements, Predicate<T> isSolved)
        => Store.SetString(storageKey, SaveFormat.FormatFlags(realElements, isSolved));

    /// <summary>
    /// Applies solveIt to each element whose stored flag reads True, by position. Flags beyond the
    /// array (a list saved for a different scene) are ignored.
    /// </summary>
    public void RestorePuzzle<T>(string storageKey, T[] realElements, Action<T> solveIt)
    {
        var parts = SaveFormat.Split(Store.GetString(storageKey));
        int n = Math.Min(parts.Length, realElements.Length);
        for (int i = 0; i < n; i++)
        {
            if (parts[i].Length != 0 && SaveFormat.IsTrueFlag(parts[i])) solveIt(realElements[i]);
        }
    }
}
