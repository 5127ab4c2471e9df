using System.Numerics;

namespace Tetherlight.Platform;

/// <summary>
/// Plays a clip at its object's position, routed to a mixer group. Playback follows game time
/// exactly (pitch included): <see cref="IsPlaying"/> and <see cref="Time"/> advance with the
/// frames, so headless runs see the same state as the window. A clip that has played to its end
/// stops, and the source keeps it as its clip. One-shots overlap whatever the source plays.
/// A disabled source is silent and stops.
/// </summary>
public sealed class AudioSource : Component
{
    /// <summary>A clip playing on the source: the main clip or a one-shot.</summary>
    internal struct Voice
    {
        public AudioClip Clip;
        public double Position;
        public float VolumeScale;
    }

    private readonly List<Voice> oneShots = new();
    private AudioClip? clip;
    private double position;
    private double delayRemaining;
    private bool playing;
    private bool delayed;
    private bool awakePlayed;

    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (clip == value) return;
            clip = value;
            position = 0;
        }
    }

    public float Volume { get; set; } = 1f;
    public float Pitch { get; set; } = 1f;
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }

    /// <summary>The mixer group: "Sfx" or "Music".</summary>
    public string OutputGroup { get; set; } = "Sfx";

    /// <summary>0 = plain (no distance effect), 1 = placed in the world (distance and panning).</summary>
    public float SpatialBlend { get; set; } = 1f;
    public float MinDistance { get; set; } = 2f;
    public float MaxDistance { get; set; } = 60f;

    /// <summary>Playing the clip or waiting for a delayed start of it.</summary>
    public bool IsPlaying => playing || delayed;

    /// <summary>Playback position of the clip in seconds.</summary>
    public float Time
    {
        get => (float)position;
        set
        {
            if (!float.IsFinite(value)) return;
            position = clip is null ? 0 : Math.Clamp(value, 0, clip.Length);
        }
    }

    public Vector3 WorldPosition => Transform.Position;

    public void Play()
    {
        if (!IsActiveAndEnabled || clip is null) return;
        position = 0;
        playing = true;
        delayed = false;
    }

    /// <summary>Starts the clip from the beginning after delay seconds of game time.</summary>
    public void PlayDelayed(float delay)
    {
        if (!IsActiveAndEnabled || clip is null) return;
        if (delay <= 0f)
        {
            Play();
            return;
        }
        playing = false;
        position = 0;
        delayed = true;
        delayRemaining = delay;
    }

    /// <summary>Stops the clip and every one-shot.</summary>
    public void Stop()
    {
        playing = false;
        delayed = false;
        oneShots.Clear();
    }

    /// <summary>Plays a clip once on top of whatever the source plays.</summary>
    public void PlayOneShot(AudioClip oneShot, float volumeScale = 1f)
    {
        if (!IsActiveAndEnabled) return;
        oneShots.Add(new Voice { Clip = oneShot, Position = 0, VolumeScale = volumeScale });
    }

    /// <summary>One-shots still sounding.</summary>
    public int OneShotCount => oneShots.Count;

    internal List<Voice> OneShots => oneShots;
    internal double PositionExact => position;
    internal bool IsPlayingClip => playing;

    /// <summary>Advances playback by dt seconds of game time.</summary>
    internal void Advance(double dt)
    {
        if (delayed)
        {
            delayRemaining -= dt;
            if (delayRemaining > 0) return;
            delayed = false;
            playing = true;
            position = 0;
            dt = -delayRemaining;
        }
        double step = dt * Math.Max(0f, Pitch);
        if (playing && clip is not null)
        {
            position += step;
            double length = clip.Length;
            if (position >= length)
            {
                if (Loop && length > 0) position %= length;
                else
                {
                    position = length;
                    playing = false;
                }
            }
        }
        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            var v = oneShots[i];
            v.Position += step;
            if (v.Position >= v.Clip.Length) oneShots.RemoveAt(i);
            else oneShots[i] = v;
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
