using System.ComponentModel.DataAnnotations;
using Tetherlight.Platform;

namespace Tetherlight;

/// <summary>
/// The sounds of a door that sinks open: a start clip, the moving loop that <see cref="loop"/> holds,
/// and an end clip followed by a final one. The start clip also times the door: it sinks once half of
/// that clip has played (unscaled time).
/// </summary>
public sealed class DoorSounds : Component
{
    // The final clip follows the end clip by this much, in seconds.
    private const float FinalDelay = 0.15f;
    // The source is switched off this long after the final clip has played.
    private const float DeactivateMargin = 1f;

    /// <summary>Played once when the door is solved; half its length is the door's start delay.</summary>
    [Required]
    public AudioClip start = null!;

    /// <summary>Played once when the door arrives.</summary>
    [Required]
    public AudioClip end = null!;

    /// <summary>Played <see cref="FinalDelay"/> s after <see cref="end"/>.</summary>
    [Required]
    public AudioClip endFinal = null!;

    /// <summary>The door's source; the scene gives it the looping moving sound as its clip.</summary>
    [Required]
    public AudioSource loop = null!;

    /// <summary>Unscaled time (seconds, taken at the start of the frame) at which the start clip began.</summary>
    internal float startSoundTime;

    public void StartSound()
    {
        loop.Enabled = true;
        startSoundTime = Clock.UnscaledTime;
        loop.PlayOneShot(start);
        loop.PlayDelayed(start.Length);
    }

    /// <summary>True once more than half the start clip has played since <see cref="StartSound"/>.</summary>
    public bool CanMoveDoor() => Clock.UnscaledTime - startSoundTime > start.Length * 0.5f;

    public void PlayStopSound()
    {
        loop.Stop();
        loop.PlayOneShot(end);
        loop.Clip = endFinal;
        loop.Loop = false;
        loop.PlayDelayed(FinalDelay);
        Invoke(nameof(DeactivateSound), endFinal.Length + FinalDelay + DeactivateMargin);
    }

    /// <summary>Called later by name from <see cref="PlayStopSound"/>: switches the source off.</summary>
    public void DeactivateSound() => loop.Enabled = false;
}
