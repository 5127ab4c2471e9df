using System.ComponentModel.DataAnnotations;
using System.Numerics;
using Tetherlight.Platform;

namespace Tetherlight;

/// <summary>
/// The creature's light. While it is roped or free the light eases toward a calm colour; while it
/// waits at a station for its new rope, and once it walks alone, it beats like a heart in
/// <see cref="lifeThreateningColor"/>: quick beats picked at random while there is ground below,
/// then, once the ground is lost, a fixed run of five slowing beats, after which it stays dark.
///
/// Everything here runs inside the creature's physics step (step time 0.02 s) on the game thread.
/// </summary>
public sealed partial class Character
{
    /// <summary>A heart beat: its speed is <see cref="rate"/> + 3, it lasts π / speed seconds, then rests <see cref="rest"/> seconds.</summary>
    public struct Beat
    {
        /// <summary>Offset from the base speed of 3; negative rates make the slow beats of the falling run.</summary>
        public float rate;

        /// <summary>Pause after the beat, seconds (jittered by up to ±0.05 s when it is taken).</summary>
        public float rest;

        public Beat(float rate, float rest)
        {
            this.rate = rate;
            this.rest = rest;
        }
    }

    /// <summary>The beats: entries 0 to 5 play on the ground, 6 to 10 make the falling run.</summary>
    public sealed class BeatsList : List<Beat>
    {
        public void Add(float rate, float rest) => Add(new Beat(rate, rest));
    }

    /// <summary>The glowing renderer; its "_Color" goes through a property block.</summary>
    [Required]
    public MeshRenderer indicator = null!;

    /// <summary>Calm colour while the way is not shown as open; also the colour given at start.</summary>
    public Color defaultStoppedColor;

    /// <summary>Colour at the peak of a heart beat (the ending uses it for its own light).</summary>
    public Color lifeThreateningColor;

    /// <summary>Calm colour while the way indicator allows going.</summary>
    public Color allowedToGoColor;

    private MaterialPropertyBlock? props;
    private Color lastSetColor = Color.Clear;
    // Seeded from the engine at start: from the clock in play, fixed when the run fixes its seed.
    private Random rn = null!;
    private readonly BeatsList beats = MakeBeats();
    internal int currentBeat;
    internal float timeWithoutSwitch;
    internal float timeToRest;
    internal float heartBeatSpeed = 1f;
    internal int beatsCounted;

    /// <summary>Index of the first beat of the falling run.</summary>
    private const int beatsBeforeEnd = 6;

    // Colours closer than this (squared RGBA distance) count as the same.
    private const float SameColorSqr = 1e-10f;

    // RGBA distance per second at which the calm light glides toward its colour.
    private const float CalmEasing = 2f;

    /// <summary>The colour last given to the light.</summary>
    public Color LastSetColor => lastSetColor;

    internal BeatsList Beats => beats;

    private static BeatsList MakeBeats()
    {
        var list = new BeatsList();
        list.Add(6f, 0.2f);
        list.Add(8f, 0.2f);
        list.Add(10f, 0.2f);
        list.Add(12f, 0.2f);
        list.Add(14f, 0.2f);
        list.Add(16f, 0.2f);
        list.Add(4f, 0.5f);
        list.Add(-1f, 0.2f);
        list.Add(-1f, 0.1f);
        list.Add(-2f, 1f);
        list.Add(-1f, 0f);
        return list;
    }

    /// <summary>
    /// Brightness of a heart beat x seconds into it at the given speed: about 0.0046 at both ends of
    /// the beat (x = 0 and x = π / speed), peaking a little above 1 at about 0.68 of it. 0 for a speed
    /// at or below 0.
    /// </summary>
    public static float HeartBeat(float x, float speed)
    {
        if (speed <= 0f) return 0f;
        float t = x * speed + 2.1f;
        float s = MathF.Sin(t);
        return (s * s * s * MathF.Sin(t + 1.5f) * 8f + 2.3f) / 5f;
    }

    /// <summary>Gives the light a colour.</summary>
    public void SetColorToIndicator(Color c)
    {
        props ??= new MaterialPropertyBlock();
        props.SetColor(StaticVault.colorId, c);
        indicator.SetPropertyBlock(props);
        lastSetColor = c;
    }

    /// <summary>
    /// One step of a heart beat: shows the beat's brightness at <see cref="timeWithoutSwitch"/> and, once
    /// the beat is over, sets up the rest and picks the next beat. Once the falling run has played its
    /// last beat this changes nothing.
    /// </summary>
    public void SetColorOfLife()
    {
        Beat beat;
        if (disabledCameraFollower)
        {
            if (beatsCounted + beatsBeforeEnd > beats.Count - 1) return;
            beat = beats[beatsCounted + beatsBeforeEnd];
        }
        else
        {
            beat = beats[currentBeat];
        }
        heartBeatSpeed = beat.rate + 3f;
        float brightness = Math.Clamp(HeartBeat(timeWithoutSwitch, beat.rate + 3f), 0f, 1f);
        SetColorToIndicator(Color.Lerp(Color.Black, lifeThreateningColor, brightness));

        if (Math.PI / heartBeatSpeed < timeWithoutSwitch)
        {
            timeToRest = beat.rest + (float)(rn.NextDouble() - 0.5) / 10f;
            timeWithoutSwitch = 0f;
            if (disabledCameraFollower) beatsCounted++;
            else currentBeat = rn.Next(0, 6);
        }
    }

    /// <summary>
    /// The light's part of the physics step: the heart beats while waiting for a rope or walking
    /// alone, otherwise the calm colour eases on. Beat and rest are not reset between beating
    /// periods: the next one resumes where the last stopped.
    /// </summary>
    private void LightStep(float dt)
    {
        if (isWaitingForChainSwitch || IsDetached())
        {
            if (timeToRest > 0f)
            {
                timeToRest -= dt;
            }
            else
            {
                timeWithoutSwitch += dt;
                SetColorOfLife();
            }
            return;
        }

        beatsCounted = 0;
        var target = allowedToGoFromIndicator ? allowedToGoColor : defaultStoppedColor;
        if (SameColor(lastSetColor, target)) return;
        var next = Color.FromVector4(MathUtil.MoveTowards(lastSetColor.ToVector4(), target.ToVector4(), CalmEasing * dt));
        if (!SameColor(next, lastSetColor)) SetColorToIndicator(next);
    }

    private static bool SameColor(Color a, Color b) => Vector4.DistanceSquared(a.ToVector4(), b.ToVector4()) < SameColorSqr;
}
