using System.ComponentModel.DataAnnotations;
using System.Numerics;
using Tetherlight.Platform;

namespace Tetherlight;

/// <summary>
/// The scene's shared chain sounds: a fixed set of audio sources and a set of chain clips that every
/// chain link plays through <see cref="player"/>. No source is made at run time; a link that draws a
/// busy source stays silent. Start it with the scene, before any rope exists.
/// </summary>
public sealed class ChainSounds : Component, IStart
{
    /// <summary>The shared sources; at least one.</summary>
    [MinLength(1)]
    public AudioSource[] sources = [];

    /// <summary>The chain clips; at least one.</summary>
    [MinLength(1)]
    public AudioClip[] chainClips = [];

    /// <summary>
    /// The shared player, made anew each time a <see cref="ChainSounds"/> starts. Process-wide: it
    /// outlives its scene until the next one replaces it; null before the first. Main thread only.
    /// </summary>
    public static ChainSoundPlayer? player;

    public void Start()
    {
        if (sources.Length == 0 || chainClips.Length == 0)
        {
            throw new SceneDataException($"{this} needs at least one source and one chain clip.");
        }
        player = new ChainSoundPlayer(sources, chainClips, Engine.NewRandom());
    }

    /// <summary>
    /// Hands out the next source and the next clip, each from its own shuffle bag, so that neither
    /// repeats in a fixed pattern. Allocates nothing after construction.
    ///
    /// A clink may take over a source that plays a rattle. A chain running over a rim sets a dozen
    /// links whirling at once, each asking for a rattle every frame until it gets one: their rattles
    /// took every source the moment it fell silent, and the clinks of links striking the ground, the
    /// rim or each other found all of them busy (over a playthrough of the slice, 517 of 544 clinks
    /// were lost so). The strike is the sound that says what the chain does; the whirl gives way.
    /// </summary>
    public sealed class ChainSoundPlayer
    {
        /// <summary>What a link asks for: the clink of an impact or the rattle of a fast spin.</summary>
        public enum Sound { Clink, Rattle }

        private readonly AudioSource[] sources;
        private readonly AudioClip[] chainClips;
        private RandomCycledCollection<AudioSource>? sourcesList;
        private RandomCycledCollection<AudioClip>? chainClipsList;
        private readonly Random rn;

        // Per source (same index): whether what it plays now, if anything, was started as a rattle.
        private readonly bool[] rattling;

        /// <summary>
        /// A player whose bags share one generator. The scene's player takes its generator from the
        /// engine (seeded from the clock in play, fixed when the run fixes its seed); tests replay draws.
        /// </summary>
        public ChainSoundPlayer(AudioSource[] sources, AudioClip[] chainClips, Random rn)
        {
            this.sources = sources;
            this.chainClips = chainClips;
            this.rn = rn;
            rattling = new bool[sources.Length];
            InitWhenNeeded();
        }

        private void InitWhenNeeded()
        {
            sourcesList ??= new RandomCycledCollection<AudioSource>(sources, rn);
            chainClipsList ??= new RandomCycledCollection<AudioClip>(chainClips, rn);
        }

        /// <summary>
        /// Plays the next clip on the next source at a world position and volume (0..1) and returns
        /// that source; none when the drawn source is still playing, unless a clink draws a source
        /// that plays a rattle, which the clink then takes over. Either way one clip and one source
        /// are used up from their bags.
        /// </summary>
        public AudioSource? SetNext(Vector3 position, float volume, Sound sound = Sound.Clink)
        {
            var clip = chainClipsList!.GetRandom();
            var source = sourcesList!.GetRandom();
            int index = Array.IndexOf(sources, source);
            if (source.IsPlaying && !(sound == Sound.Clink && rattling[index])) return null;
            source.Transform.Position = position;
            source.Clip = clip;
            source.Volume = volume;
            source.Play();
            rattling[index] = sound == Sound.Rattle;
            return source;
        }

        /// <summary>True while one of this player's sources plays a rattle (false for a clink, silence or a stranger).</summary>
        public bool IsRattling(AudioSource source)
        {
            int index = Array.IndexOf(sources, source);
            return index >= 0 && rattling[index] && source.IsPlaying;
        }

        /// <summary>
        /// A shuffle bag over an array that it neither copies nor changes: every run of n calls hands
        /// out each element once, in an order shuffled afresh (from the previous order) when a run is
        /// used up. The last element of one run may be the first of the next. An empty array is not
        /// supported.
        /// </summary>
        public sealed class RandomCycledCollection<T>
        {
            private readonly T[] sourceCollection;
            private readonly Random rn;

            /// <summary>The current order: entries are indices into the element array.</summary>
            private readonly int[] indicies;

            /// <summary>Position in <see cref="indicies"/> of the next element to hand out, 0 to n.</summary>
            private int lastReturnedIndex;

            public RandomCycledCollection(T[] sourceCollection, Random rn)
            {
                this.sourceCollection = sourceCollection;
                this.rn = rn;
                indicies = new int[sourceCollection.Length];
                for (int i = 0; i < indicies.Length; i++) indicies[i] = i;
                Randomize();
            }

            public T GetRandom()
            {
                if (lastReturnedIndex == indicies.Length) Randomize();
                return sourceCollection[indicies[lastReturnedIndex++]];
            }

            private void Randomize()
            {
                int n = indicies.Length;
                for (int i = 0; i < n; i++)
                {
                    int j = rn.Next(i, n);
                    (indicies[i], indicies[j]) = (indicies[j], indicies[i]);
                }
                lastReturnedIndex = 0;
            }
        }
    }
}
