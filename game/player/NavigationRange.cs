using System.ComponentModel.DataAnnotations;
using System.Numerics;
using Tetherlight.Platform;

namespace Tetherlight;

/// <summary>
/// Keeps a navigation agent near a place: each frame, when the agent stands more than
/// <see cref="radius"/> from <see cref="location"/> on the horizontal plane, it is sent back to the
/// point halfway between the centre and the rim, on the side where it strayed, at the location's
/// own height. A height difference alone never sends it back. On the creature's follow target, with
/// the creature as the location, it keeps the target within reach; manual mode switches that one off.
/// Frame callback on the game thread; it runs before the agents walk (they run late in the frame).
/// </summary>
public sealed class NavigationRange : Component, IFrameUpdate
{
    /// <summary>Its world position is the centre of the allowed area.</summary>
    [Required]
    public Transform location = null!;

    /// <summary>The agent kept in range.</summary>
    [Required]
    public NavMeshAgent nav = null!;

    /// <summary>Allowed horizontal distance from the centre, scene units.</summary>
    [Range(0f, float.MaxValue)]
    public float radius = 2f;

    public void Update()
    {
        var centre = location.Position;
        var o = nav.Transform.Position - centre;
        o.Y = 0f;
        float distance = o.Length();
        if (distance > radius) nav.SetDestination(centre + o / distance * (radius * 0.5f));
    }
}
