using System.ComponentModel.DataAnnotations;
using System.Numerics;
using Tetherlight.Platform;

namespace Tetherlight;

/// <summary>
/// The lid of a rope station's well: it sinks by <see cref="verticalDelta"/> to open and rises back to
/// close, at <see cref="speed"/>, with a slide sound that starts with the movement, an end-of-slide
/// clip 0.15 s after the movement starts and 0.15 s after it ends, and the slide source switched off
/// the clip's length plus one second after that. Only then does the lid count as closed for the station.
///
/// The per-frame work runs only while the lid has something to do; the delayed sound calls run in
/// game time even after it has switched itself off. Main thread only.
/// </summary>
public sealed class WellLid : Component, IStart, IFrameUpdate
{
    /// <summary>Where the lid is in its travel.</summary>
    public enum StatePoints
    {
        Closed = 0,
        Moving = 1,
        /// <summary>Sunk: the well is open.</summary>
        MovedDown = 2,
    }

    /// <summary>Seconds from a movement's start (and from its end) to the end-of-slide clip.</summary>
    private const float EndSoundDelay = 0.15f;

    /// <summary>How close (units) the lid must come to its goal height to be placed there exactly.</summary>
    private const float ArrivalTolerance = 0.0001f;

    /// <summary>The moving lid; its local height changes, its x and z never.</summary>
    [Required]
    public Transform lid = null!;

    /// <summary>The goal: true = open (sunk), false = closed (up).</summary>
    public bool openIt;

    /// <summary>How far (units) the lid sinks to open.</summary>
    public float verticalDelta;

    /// <summary>Units per second.</summary>
    public float speed = 1f;

    /// <summary>Played on <see cref="slideSound"/> shortly after a movement starts and shortly after it ends.</summary>
    [Required]
    public AudioClip endSlideSound = null!;

    /// <summary>Plays the slide loop (its own clip) while switched on; the end-of-slide clip goes on top.</summary>
    [Required]
    public AudioSource slideSound = null!;

    /// <summary>The glow inside the well: on while the lid is open or moving.</summary>
    [Required]
    public MeshRenderer lightInside = null!;

    /// <summary>The closed local position, taken when the lid starts.</summary>
    [NonSerialized] public Vector3 defaultLidPosition;

    [NonSerialized] public StatePoints currentState = StatePoints.Closed;

    /// <summary>The lid has reached its goal height in the current movement.</summary>
    [NonSerialized] public bool verticalMovementEnded;

    /// <summary>From the frame a movement ends until <see cref="DeactivateSound"/> has run.</summary>
    [NonSerialized] public bool waitingForDeactivation;

    public void Start()
    {
        defaultLidPosition = lid.LocalPosition;
    }

    public void OpenLid()
    {
        openIt = true;
        Enabled = true;
        lightInside.Enabled = true;
    }

    public void CloseLid()
    {
        openIt = false;
        Enabled = true;
    }

    /// <summary>Closed and its sounds settled: only then may the station take the creature in.</summary>
    public bool IsClosed() => currentState == StatePoints.Closed && !waitingForDeactivation;

    public void Update()
    {
        var goal = openIt ? StatePoints.MovedDown : StatePoints.Closed;
        var farEnd = openIt ? StatePoints.Closed : StatePoints.MovedDown;
        if (currentState == farEnd)
        {
            slideSound.Enabled = true;
            slideSound.Pitch = 0.5f;
            slideSound.Play();
            currentState = StatePoints.Moving;
            Invoke(nameof(StopSound), EndSoundDelay);
        }
        else if (currentState == goal)
        {
            verticalMovementEnded = false;
            Invoke(nameof(StopSound), EndSoundDelay);
            if (!openIt) lightInside.Enabled = false;
            Enabled = false;
        }
        else if (verticalMovementEnded)
        {
            currentState = goal;
            waitingForDeactivation = true;
        }
        else
        {
            verticalMovementEnded = MoveVertically(closing: !openIt);
        }
    }

    /// <summary>
    /// Moves the lid toward the closed height (or the open one, verticalDelta lower) by at most
    /// speed × frame duration. True once it sits exactly at the goal height.
    /// </summary>
    private bool MoveVertically(bool closing)
    {
        float goalY = closing ? defaultLidPosition.Y : defaultLidPosition.Y - verticalDelta;
        var p = lid.LocalPosition;
        float y = MathUtil.MoveTowards(p.Y, goalY, speed * Clock.FrameDuration);
        if (MathF.Abs(y - goalY) > ArrivalTolerance)
        {
            lid.LocalPosition = new Vector3(p.X, y, p.Z);
            return false;
        }
        lid.LocalPosition = new Vector3(p.X, goalY, p.Z);
        return true;
    }

    /// <summary>Plays the end-of-slide clip on top; after a finished movement, schedules the source's switch-off.</summary>
    public void StopSound()
    {
        slideSound.PlayOneShot(endSlideSound);
        if (waitingForDeactivation) Invoke(nameof(DeactivateSound), endSlideSound.Length + 1f);
    }

    /// <summary>Switches the slide source off (silencing it); the lid is settled from now on.</summary>
    public void DeactivateSound()
    {
        slideSound.Enabled = false;
        waitingForDeactivation = false;
    }
}
