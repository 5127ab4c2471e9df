using Tetherlight.Platform;
using Tetherlight.Sounds;

namespace Tetherlight;

/// <summary>
/// The game's own sounds, made by code at start-up instead of shipped as recordings. Scene files
/// name them in their clip entries, <c>{ "synth": "chain-clink", "seed": 3 }</c>; the seed picks a
/// variant (a chain clink of another link, another melody for a piece of music). Effects are mono
/// at 48 kHz, music is stereo at 24 kHz.
///
/// Loops (lid, pillar and door slides) loop without a seam. Lengths the game's timing leans on:
/// a pillar's start clip is 1.8 s (its sliding is not stopped before that plus 1 s), a door's
/// start clip is 2.4 s (the door begins to sink half-way through), the lid's end-of-slide clip is
/// 0.7 s (the lid plays it at pitch 0.5 and switches its source off one second after its nominal
/// length, so it must stay under a second).
/// </summary>
public static class SoundSet
{
    /// <summary>Sample rate of the effects.</summary>
    public const int SampleRate = 48000;

    /// <summary>Sample rate of the music (all of it lies far below this rate's limit of 12 kHz).</summary>
    public const int MusicSampleRate = 24000;

    public const string ChainClink = "chain-clink";
    public const string LidSlide = "lid-slide";
    public const string LidSlideEnd = "lid-slide-end";
    public const string PillarStart = "pillar-start";
    public const string PillarSlide = "pillar-slide";
    public const string PillarEnd = "pillar-end";
    public const string PillarFinal = "pillar-final";
    public const string DoorStart = "door-start";
    public const string DoorMove = "door-move";
    public const string DoorEnd = "door-end";
    public const string DoorFinal = "door-final";
    public const string StonesBurst = "stones-burst";
    public const string CreatureStep = "creature-step";
    public const string FallWhoosh = "fall-whoosh";
    public const string MusicCalm = "music-calm";
    public const string MusicSlow = "music-slow";
    public const string MusicAmbient = "music-ambient";
    public const string MusicEnding = "music-ending";

    /// <summary>Recipes that make a clip meant to loop.</summary>
    public static readonly string[] Loops = [LidSlide, PillarSlide, DoorMove];

    /// <summary>Music recipes (stereo, long).</summary>
    public static readonly string[] Music = [MusicCalm, MusicSlow, MusicAmbient, MusicEnding];

    /// <summary>Every (recipe, seed) the game's scenes use: six chain clinks and one of everything else.</summary>
    public static readonly (string Name, int Seed)[] Catalogue =
    [
        (ChainClink, 1), (ChainClink, 2), (ChainClink, 3), (ChainClink, 4), (ChainClink, 5), (ChainClink, 6),
        (LidSlide, 1), (LidSlideEnd, 1),
        (PillarStart, 1), (PillarSlide, 1), (PillarEnd, 1), (PillarFinal, 1),
        (DoorStart, 1), (DoorMove, 1), (DoorEnd, 1), (DoorFinal, 1),
        (StonesBurst, 1),
        (CreatureStep, 1), (CreatureStep, 2), (CreatureStep, 3), (CreatureStep, 4), (FallWhoosh, 1),
        (MusicCalm, 1), (MusicSlow, 1), (MusicAmbient, 1), (MusicEnding, 1),
    ];

    private static readonly (string Name, Func<int, AudioClip> Recipe)[] Recipes =
    [
        (ChainClink, MetalSounds.ChainClink),
        (LidSlide, StoneSounds.LidSlide),
        (LidSlideEnd, StoneSounds.LidSlideEnd),
        (PillarStart, StoneSounds.PillarStart),
        (PillarSlide, StoneSounds.PillarSlide),
        (PillarEnd, StoneSounds.PillarEnd),
        (PillarFinal, StoneSounds.PillarFinal),
        (DoorStart, StoneSounds.DoorStart),
        (DoorMove, StoneSounds.DoorMove),
        (DoorEnd, StoneSounds.DoorEnd),
        (DoorFinal, StoneSounds.DoorFinal),
        (StonesBurst, StoneSounds.StonesBurst),
        (CreatureStep, BodySounds.Step),
        (FallWhoosh, BodySounds.FallWhoosh),
        (MusicCalm, MusicPieces.CalmPiece),
        (MusicSlow, MusicPieces.SlowPiece),
        (MusicAmbient, MusicPieces.AmbientPiece),
        (MusicEnding, MusicPieces.EndingPiece),
    ];

    /// <summary>Every recipe name, in registration order.</summary>
    public static IEnumerable<string> Names
    {
        get
        {
            foreach (var r in Recipes) yield return r.Name;
        }
    }

    /// <summary>Makes a clip afresh, bypassing the library's cache (for measuring the recipes).</summary>
    internal static AudioClip Make(string name, int seed)
    {
        foreach (var (n, recipe) in Recipes)
        {
            if (n == name) return recipe(seed);
        }
        throw new KeyNotFoundException($"unknown sound recipe '{name}'");
    }

    /// <summary>Registers every recipe with the <see cref="ClipLibrary"/>. Safe to call more than once.</summary>
    public static void RegisterAll()
    {
        foreach (var (name, recipe) in Recipes) ClipLibrary.Register(name, recipe);
    }

    /// <summary>
    /// Makes every clip of the <see cref="Catalogue"/> now, on all cores, so that loading a scene
    /// finds them made. Returns how long it took in seconds (the game logs it at start-up).
    /// </summary>
    public static double Prewarm()
    {
        RegisterAll();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // The longest recipes first, so the music does not end up last on one core.
        var order = Catalogue.OrderByDescending(c => Array.IndexOf(Music, c.Name)).ToArray();
        Parallel.ForEach(order, c => ClipLibrary.Create(c.Name, c.Seed));
        return watch.Elapsed.TotalSeconds;
    }

    /// <summary>Writes every clip of the catalogue as a WAV file into a folder (for listening to the set).</summary>
    public static void ExportWavs(string directory)
    {
        RegisterAll();
        Directory.CreateDirectory(directory);
        foreach (var (name, seed) in Catalogue)
        {
            var clip = ClipLibrary.Create(name, seed);
            WavFile.Write(Path.Combine(directory, $"{name}-{seed}.wav"), clip);
        }
    }
}
