using System.Numerics;

namespace Tetherlight.Platform;

/// <summary>
/// Plays a clip at its object's position, routed to a mixer group. This is the playback model that
/// the game's logic reads and the software mixer renders from; it needs no sound device.
///
/// Timing contract (all in game time, on the main thread): the engine advances every active and
/// enabled source by each frame's duration at the start of the frame, before physics and frame
/// callbacks (see <see cref="Engine.RunFrame"/>). So a clip started in one frame reads
/// <see cref="Time"/> 0 for the rest of that frame and frame duration × <see cref="Pitch"/> in the
/// next. Pitch scales how fast the position moves (and the clip's pitch); delays are not scaled.
///
/// - <see cref="Play"/> starts the clip from the start, or from a position just given to
///   <see cref="Time"/> (set while stopped, or in the same frame before the call).
/// - A clip that has played to its end is no longer playing; the source keeps it as its clip and
///   <see cref="Time"/> reads its length. A looping clip wraps and plays on.
/// - <see cref="PlayOneShot"/> plays a clip once on top of whatever the source plays, at the
///   source's pitch and volume; one-shots do not count in <see cref="IsPlaying"/> and do not move
///   <see cref="Time"/>. <see cref="Stop"/> silences them too.
/// - Giving the source another clip stops the clip it was playing (or waiting to play); one-shots go on.
/// - A disabled source (or one on an inactive object) is silent, stops everything it plays, and
///   ignores Play, PlayDelayed and PlayOneShot until it is enabled again.
/// - <see cref="CrossFade"/> hands the source to another clip without a cut: the clip that was
///   playing fades out on its own (like a one-shot, it no longer counts as the source's clip) while
///   the new one starts and fades in over the same time, each on a quarter sine so that the sum keeps
///   its loudness.
/// </summary>
public sealed class AudioSource : Component
{
    /// <summary>A one-shot playing on the source.</summary>
    internal struct Voice
    {
        public AudioClip Clip;
        public double Position;
        public float VolumeScale;
        // Gains the mixer used at the end of the last block, so the next block can glide from them.
        public float GainLeft;
        public float GainRight;
        public bool HasGain;
        // A clip let go by a cross-fade: it loops as it did and fades out over FadeSeconds.
        public bool Loop;
        public float FadeSeconds;
        public double FadeLeft;

        /// <summary>The fade's gain offset seconds from now: 1 while not fading, falling to 0 on a quarter sine.</summary>
        public readonly float FadeGain(double offset)
            => FadeSeconds <= 0f ? 1f : MathF.Sin((float)Math.Clamp((FadeLeft - offset) / FadeSeconds, 0, 1) * MathF.PI * 0.5f);
    }

    private readonly List<Voice> oneShots = new();
    private readonly List<Voice> fading = new();
    private float fadeInSeconds;
    private double fadeInDone;
    private AudioClip? clip;
    private double position;
    private double delayRemaining;
    private bool playing;
    private bool delayed;
    private bool cued;
    private bool awakePlayed;
    private float volume = 1f;
    private float pitch = 1f;
    private string outputGroup = "Sfx";
    private int groupIndex = AudioMixer.SfxGroup;

    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            clip = value;
            position = 0;
            playing = false;
            delayed = false;
            cued = false;
            fadeInSeconds = 0f;
            HasMainGain = false;
        }
    }

    /// <summary>Volume, 0 (silent) to 1 (full); values outside are clamped, values that are not numbers ignored.</summary>
    public float Volume
    {
        get => volume;
        set { if (!float.IsNaN(value)) volume = Math.Clamp(value, 0f, 1f); }
    }

    /// <summary>
    /// Playback speed and pitch factor: 1 plays as recorded, 0.5 an octave lower and twice as long.
    /// Clamped to 0..4; 0 holds the clip where it is.
    /// </summary>
    public float Pitch
    {
        get => pitch;
        set { if (!float.IsNaN(value)) pitch = Math.Clamp(value, 0f, 4f); }
    }

    public bool Loop { get; set; }

    /// <summary>Plays the clip when the source first becomes active and enabled (scene load or later).</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>The mixer group, "Sfx" (the default) or "Music"; any other name is an error.</summary>
    public string OutputGroup
    {
        get => outputGroup;
        set
        {
            int i = AudioMixer.GroupIndex(value ?? "");
            if (i < 0) throw new ArgumentException($"Unknown mixer group '{value}'; the groups are {string.Join(", ", AudioMixer.Groups)}.", nameof(value));
            groupIndex = i;
            outputGroup = AudioMixer.Groups[i];
        }
    }

    /// <summary>0 = plain (no distance effect, centred), 1 = placed in the world (distance and panning).</summary>
    public float SpatialBlend { get; set; } = 1f;

    /// <summary>Within this distance of the listener the source plays at full volume.</summary>
    public float MinDistance { get; set; } = 2f;

    /// <summary>At and beyond this distance from the listener the source is silent.</summary>
    public float MaxDistance { get; set; } = 60f;

    /// <summary>Playing the clip or waiting for a delayed start of it (one-shots do not count).</summary>
    public bool IsPlaying => playing || delayed;

    /// <summary>
    /// Playback position of the clip in seconds, 0 to its length. Setting it while playing jumps there;
    /// setting it while stopped makes the next Play start there. Ignored without a clip or for values
    /// that are not finite; clamped to the clip.
    /// </summary>
    public float Time
    {
        get => (float)position;
        set
        {
            if (!float.IsFinite(value)) return;
            if (clip is null)
            {
                position = 0;
                return;
            }
            position = Math.Clamp(value, 0, clip.LengthSeconds);
            cued = true;
        }
    }

    public Vector3 WorldPosition => Transform.Position;

    /// <summary>Starts the clip (see the class notes for where from). Does nothing without a clip or while disabled.</summary>
    public void Play()
    {
        if (!IsActiveAndEnabled || clip is null) return;
        StartClip();
    }

    /// <summary>
    /// Starts the clip after delay seconds of game time, as <see cref="Play"/> would then. Anything the
    /// clip was playing stops now; while waiting the source counts as playing and <see cref="Time"/>
    /// holds where it will start. A delay of 0 or less plays at once; a delay that is not finite is ignored.
    /// </summary>
    public void PlayDelayed(float delay)
    {
        if (!IsActiveAndEnabled || clip is null || !float.IsFinite(delay)) return;
        if (delay <= 0f)
        {
            StartClip();
            return;
        }
        if (!cued) position = 0;
        playing = false;
        delayed = true;
        delayRemaining = delay;
        HasMainGain = false;
    }

    /// <summary>Stops the clip, a pending delayed start, every one-shot and a fading clip; the position goes back to 0.</summary>
    public void Stop()
    {
        playing = false;
        delayed = false;
        cued = false;
        position = 0;
        oneShots.Clear();
        fading.Clear();
        fadeInSeconds = 0f;
        HasMainGain = false;
    }

    /// <summary>
    /// Switches to next over seconds of game time: the clip playing now (if any) fades out where it
    /// is while next starts from its start and fades in. Without a playing clip, or with no time to
    /// fade, it is <see cref="Clip"/> = next and <see cref="Play"/>. Ignored while disabled.
    /// </summary>
    public void CrossFade(AudioClip next, float seconds)
    {
        if (!IsActiveAndEnabled || next is null) return;
        if (playing && clip is not null && seconds > 0f && float.IsFinite(seconds))
        {
            // A clip still fading in leaves at the loudness it has reached.
            double reached = fadeInSeconds > 0f ? Math.Clamp(fadeInDone / fadeInSeconds, 0, 1) : 1;
            fading.Add(new Voice
            {
                Clip = clip,
                Position = position,
                VolumeScale = 1f,
                Loop = Loop,
                FadeSeconds = seconds,
                FadeLeft = seconds * reached,
                GainLeft = MainGainLeft,
                GainRight = MainGainRight,
                HasGain = HasMainGain,
            });
            Clip = next;
            StartClip();
            fadeInSeconds = seconds;
            fadeInDone = 0;
            return;
        }
        Clip = next;
        StartClip();
    }

    /// <summary>Plays a clip once on top of whatever the source plays, scaled by volumeScale (0 and up).</summary>
    public void PlayOneShot(AudioClip oneShot, float volumeScale = 1f)
    {
        if (!IsActiveAndEnabled || oneShot is null || !(volumeScale >= 0f)) return;
        oneShots.Add(new Voice { Clip = oneShot, Position = 0, VolumeScale = volumeScale });
    }

    /// <summary>One-shots still sounding.</summary>
    public int OneShotCount => oneShots.Count;

    // ---- what the mixer reads (main thread, between frames) ------------------------------------

    internal List<Voice> OneShots => oneShots;

    /// <summary>Clips let go by a cross-fade, still fading out.</summary>
    internal List<Voice> Fading => fading;

    /// <summary>The main clip's fade-in gain offset seconds from now: 1 once faded in or without a fade.</summary>
    internal float MainFadeGain(double offset)
        => fadeInSeconds <= 0f ? 1f : MathF.Sin((float)Math.Clamp((fadeInDone + offset) / fadeInSeconds, 0, 1) * MathF.PI * 0.5f);
    internal double PositionExact => position;
    internal bool IsPlayingClip => playing;
    internal bool IsWaitingToStart => delayed;
    internal double DelayRemaining => delayed ? delayRemaining : 0;

    /// <summary>Where a pending delayed start will begin, in seconds.</summary>
    internal double StartPosition => cued ? position : 0;

    internal int GroupIndex => groupIndex;
    internal float MainGainLeft;
    internal float MainGainRight;
    internal bool HasMainGain;

    private void StartClip()
    {
        if (!cued) position = 0;
        cued = false;
        playing = true;
        delayed = false;
        fadeInSeconds = 0f;
        HasMainGain = false;
    }

    /// <summary>Advances playback by dt seconds of game time (the engine calls this once per frame).</summary>
    internal void Advance(double dt)
    {
        if (!(dt > 0)) return;
        double step = dt * pitch;
        double mainStep = step;
        if (delayed)
        {
            delayRemaining -= dt;
            if (delayRemaining > 0)
            {
                mainStep = 0;
            }
            else
            {
                mainStep = -delayRemaining * pitch;
                StartClip();
                if (clip is null) playing = false;
            }
        }
        else
        {
            // A jump made while playing has been heard now; the next Play starts from the start again.
            if (playing) cued = false;
        }

        if (playing && clip is not null && mainStep > 0)
        {
            position += mainStep;
            double length = clip.LengthSeconds;
            if (position >= length)
            {
                if (Loop && length > 0)
                {
                    position %= length;
                }
                else
                {
                    position = length;
                    playing = false;
                }
            }
        }

        if (fadeInSeconds > 0f)
        {
            fadeInDone += dt;
            if (fadeInDone >= fadeInSeconds) fadeInSeconds = 0f;
        }

        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            var v = oneShots[i];
            v.Position += step;
            if (v.Position >= v.Clip.LengthSeconds) oneShots.RemoveAt(i);
            else oneShots[i] = v;
        }

        for (int i = fading.Count - 1; i >= 0; i--)
        {
            var v = fading[i];
            v.Position += step;
            v.FadeLeft -= dt;
            double length = v.Clip.LengthSeconds;
            if (v.Loop && length > 0 && v.Position >= length) v.Position %= length;
            if (v.FadeLeft <= 0 || v.Position >= length) fading.RemoveAt(i);
            else fading[i] = v;
        }
    }

    protected internal override void OnEnabled()
    {
        Scene.Registry<AudioSource>().Add(this);
        if (PlayOnAwake && !awakePlayed)
        {
            awakePlayed = true;
            Play();
        }
    }

    protected internal override void OnDisabled()
    {
        Stop();
        Scene.Registry<AudioSource>().Remove(this);
    }
}
