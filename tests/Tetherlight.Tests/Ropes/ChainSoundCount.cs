using Tetherlight.Platform;

namespace Tetherlight.Tests.Ropes;

/// <summary>
/// Counts the chain sounds a scene starts, frame by frame: a shared source that begins to play (or
/// begins its clip again) started a rattle if the shared player says so, else a clink.
/// </summary>
internal sealed class ChainSoundCount(Scene scene)
{
    private readonly Dictionary<AudioSource, float> last = new();
    public int Clinks, Rattles;

    /// <summary>Looks at the scene after a frame.</summary>
    public void Watch()
    {
        var sounds = scene.Find("ChainSounds")?.GetComponent<ChainSounds>();
        if (sounds is null || ChainSounds.player is not { } player) return;
        foreach (var source in sounds.sources)
        {
            float was = last.TryGetValue(source, out var t) ? t : -1f;
            float now = source.IsPlaying ? source.Time : -1f;
            last[source] = now;
            if (now < 0f || was >= 0f && now >= was) continue;
            if (player.IsRattling(source)) Rattles++;
            else Clinks++;
        }
    }
}
