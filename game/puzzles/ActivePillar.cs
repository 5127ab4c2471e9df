using System.ComponentModel.DataAnnotations;
using Tetherlight.Platform;

namespace Tetherlight;

/// <summary>
/// A pillar made of light-kind <see cref="ActivePillarTrigger"/>s on its object and below it. It is
/// active while every one of them is fully lit, and plays the sounds of its sinking: a start clip, the
/// sliding loop that its audio source holds, an end clip and a final-stand clip. Its puzzle drives it
/// once per frame; it has no frame work of its own.
/// </summary>
public sealed class ActivePillar : Component, IStart
{
    // The final stand follows the end clip by this much, in seconds.
    private const float FinalStandDelay = 0.15f;
    // The sinking sound is not stopped before its start clip has been heard in full plus this margin.
    private const float MinimumSoundTime = 1f;
    // The source is switched off this long after the final stand has played.
    private const float DeactivateMargin = 1f;

    /// <summary>Played once when the pillar starts to sink.</summary>
    [Required]
    public AudioClip start = null!;

    /// <summary>Played once when the sliding stops.</summary>
    [Required]
    public AudioClip end = null!;

    /// <summary>Played <see cref="FinalStandDelay"/> s after <see cref="end"/>.</summary>
    [Required]
    public AudioClip finalStand = null!;

    /// <summary>The pillar's one source; the scene gives it the sliding loop as its clip.</summary>
    [Required]
    public AudioSource slideSoundSource = null!;

    /// <summary>Every trigger of the pillar (active objects only); empty until start or a fade-down.</summary>
    internal ActivePillarTrigger[] triggers = Array.Empty<ActivePillarTrigger>();

    /// <summary>The sinking sound is in its started state.</summary>
    internal bool started;

    /// <summary>Real time since start-up, in seconds, at which the sinking sound started.</summary>
    internal float timeStarted;

    // The sliding loop as the scene gave it, kept at the first stop (which puts the final stand in
    // the source) so that a sinking that starts again slides with its loop again.
    private AudioClip? slideClip;
    private bool slideLoops;
    private bool slideKept;

    public void Start() => FillTriggers();

    /// <summary>True when every trigger is fully lit; a pillar without triggers is active.</summary>
    public bool IsPillarActive()
    {
        int lit = 0;
        var list = triggers;
        for (int i = 0; i < list.Length; i++)
        {
            if (list[i].IsActivatedByRopeAndFullyLit()) lit++;
        }
        return lit == list.Length;
    }

    /// <summary>Begins the sinking sound; does nothing while it is already started.</summary>
    public void StartSound()
    {
        if (started) return;
        var source = slideSoundSource;
        source.Enabled = true;
        started = true;
        timeStarted = Clock.RealtimeSinceStartup;
        if (slideKept)
        {
            // A restart after a stop: bring the loop back, and keep the earlier stop's switch-off
            // from silencing it.
            CancelInvoke(nameof(DeactivateSound));
            source.Clip = slideClip;
            source.Loop = slideLoops;
        }
        source.PlayOneShot(start);
        source.PlayDelayed(start.Length);
    }

    /// <summary>
    /// Ends the sinking sound, but only once more than the start clip's length + 1 s of real time
    /// has passed since it started; callers repeat it on later frames until then.
    /// </summary>
    public void StopSound()
    {
        if (!started) return;
        if (Clock.RealtimeSinceStartup - timeStarted <= start.Length + MinimumSoundTime) return;
        started = false;
        var source = slideSoundSource;
        if (!slideKept)
        {
            slideClip = source.Clip;
            slideLoops = source.Loop;
            slideKept = true;
        }
        source.Stop();
        source.PlayOneShot(end);
        source.Clip = finalStand;
        source.Loop = false;
        source.PlayDelayed(FinalStandDelay);
        Invoke(nameof(DeactivateSound), finalStand.Length + FinalStandDelay + DeactivateMargin);
    }

    /// <summary>Forces every trigger unlit (their glow then fades out), then stops the sound.</summary>
    public void FadeDownAllLightsAndStopSounds()
    {
        // May run before the pillar has started (a restored puzzle).
        if (triggers.Length == 0) FillTriggers();
        var list = triggers;
        for (int i = 0; i < list.Length; i++) list[i].FadeAllLight();
        StopSound();
    }

    /// <summary>Called later by name from <see cref="StopSound"/>: switches the source off.</summary>
    public void DeactivateSound() => slideSoundSource.Enabled = false;

    /// <summary>
    /// The puzzle hands its colour to its pillars, and each pillar to its triggers: their glow then
    /// shines in the puzzle's colour from its next change on. May run before the pillar has started.
    /// </summary>
    public void SetLightColor(Color color)
    {
        if (triggers.Length == 0) FillTriggers();
        var list = triggers;
        for (int i = 0; i < list.Length; i++) list[i].SetLightColor(color);
    }

    private void FillTriggers()
    {
        found.Clear();
        SceneObject.GetComponentsInChildren(found);
        // A pillar without triggers keeps its empty array: the search is repeated then, but allocates nothing.
        if (found.Count > 0) triggers = found.ToArray();
    }

    private readonly List<ActivePillarTrigger> found = new();
}
