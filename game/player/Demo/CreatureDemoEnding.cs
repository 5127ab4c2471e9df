using Tetherlight.Platform;

namespace Tetherlight;

/// <summary>
/// Stands in for the ending in the creature demo: the fall activates its object; it notes when
/// (game time, seconds) and covers the screen again.
/// </summary>
public sealed class CreatureDemoEnding : Component, IStart
{
    /// <summary>Game time at which the ending took over; negative until then.</summary>
    [NonSerialized] public float startedAt = -1f;

    public void Start()
    {
        startedAt = Clock.TimeSinceStart;
        FadeOutScreen.FadeIn();
    }
}
