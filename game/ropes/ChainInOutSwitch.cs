using Tetherlight.Platform;

namespace Tetherlight;

/// <summary>
/// The rope zone in a station's well. Links of this station's ropes that come in move from the outer
/// to the inner rope layer, links that leave upwards move back; each move can change the creature's
/// mass through <see cref="segmentStateChanged"/>, which the station installs while the creature
/// holds one of its ropes.
///
/// The switch remembers the links it moved in: one destroyed while inside (the rope cut short in the
/// well) sends no leave notice, so the switch takes its mass back itself. Otherwise the creature
/// would grow heavier with every segment the rope loses.
/// </summary>
public sealed class ChainInOutSwitch : Component, ITriggerReceiver, ITriggerCountKeeper
{
    /// <summary>
    /// Identity numbers of link colliders, rope builders and zone switches, mapped to the rope group
    /// (the identity number of the station they belong to). Process-wide: it outlives scene reloads and
    /// is never cleared; only removed segments take their entries out. Identity numbers are never
    /// reused, so a stale entry can never meet a new object.
    /// </summary>
    public static readonly Dictionary<int, int> RopeColliderToGroup = new();

    /// <summary>Mask holding exactly the inner rope layer.</summary>
    public int Inner;

    /// <summary>Mask holding exactly the outer rope layer.</summary>
    public int Outer;

    private readonly float massChange = 1.7f;

    /// <summary>Receives +1.7 for every link that goes in and -1.7 for every link that comes out; none by default.</summary>
    [NonSerialized]
    public Action<float>? segmentStateChanged;

    // Identity numbers of the colliders this switch moved in and has not moved out again.
    private readonly HashSet<int> movedIn = new();

    /// <summary>True when bit (layer mod 32) of the mask is set.</summary>
    public static bool Contains(int mask, int layer)
    {
        int b = 1 << (layer & 31);
        return mask == (mask | b);
    }

    public void OnTriggerEnter(Collider other)
    {
        if (!RopeColliderToGroup.TryGetValue(other.Id, out int group)) return;
        if (!RopeColliderToGroup.TryGetValue(Id, out int ownGroup) || group != ownGroup) return;
        var obj = other.SceneObject;
        if (!Contains(Outer, obj.Layer)) return;
        obj.Layer = LayerExtensions.ToLayer(Inner);
        movedIn.Add(other.Id);
        segmentStateChanged?.Invoke(massChange);
    }

    public void OnTriggerExit(Collider other)
    {
        var obj = other.SceneObject;
        if (!Contains(Inner, obj.Layer)) return;
        if (!(other.Transform.Position.Y > Transform.Position.Y)) return;
        obj.Layer = LayerExtensions.ToLayer(Outer);
        movedIn.Remove(other.Id);
        segmentStateChanged?.Invoke(-massChange);
    }

    public void OnTriggerColliderDestroyed(int colliderId)
    {
        if (movedIn.Remove(colliderId)) segmentStateChanged?.Invoke(-massChange);
    }

    // Switched off with its station's last rope gone: whatever it remembered is gone with that rope.
    protected override void OnDisabled() => movedIn.Clear();
}
