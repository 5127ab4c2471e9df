using System.Numerics;
using Tetherlight.Platform;

namespace Tetherlight;

/// <summary>
/// Scene data for the autoplayer (<see cref="AutoPlayer"/>), placed on a pillar puzzle's object: the
/// way to drag the rope through a puzzle whose triggers the rope would miss on the straight way
/// (triggers off the line, inverted triggers that must stay free of rope). The creature walks the
/// waypoints in order, the rope trailing behind it along them, and waits at the last one while the
/// pillars sink and the door opens. Without a hint the autoplayer walks through the centre of every
/// trigger that must be lit, nearest first, and on a little past the last.
///
/// Nothing in the game reads it; it has no per-frame work.
/// </summary>
public sealed class RopeRouteHint : Component
{
    /// <summary>Points in this object's local space, walked in order; the last is where the creature waits.</summary>
    public Vector3[] waypoints = [];
}
