using System.ComponentModel.DataAnnotations;
using System.Numerics;
using Tetherlight.Platform;

namespace Tetherlight;

/// <summary>
/// Demo and test stand-in for the player's steering: walks the creature along a route by setting the
/// destination of its follow target's navigation agent each frame to a point at most <see cref="lead"/>
/// ahead of the creature, as steering would (so the target's range keeper never has to pull it back).
/// A route point that carries
/// a rope station is left only once the creature has taken that station's rope and <see cref="pause"/>
/// seconds have passed; any other point once the creature has come within <see cref="reach"/> of it.
/// While the creature waits at a station the driver gives no input (the station steers), and once the
/// creature walks alone it gives it one direction, toward <see cref="walkOn"/>, as steering would.
/// Frame callback, main thread.
/// </summary>
public sealed class StationsDemoDriver : Component, IFrameUpdate
{
    [Required]
    public Character creature = null!;

    /// <summary>The navigation agent on the creature's follow target.</summary>
    [Required]
    public NavMeshAgent target = null!;

    /// <summary>The points to walk to, in order: stations and plain waypoints.</summary>
    public Transform[] route = [];

    /// <summary>Seconds to stand at a station after its rope is tied on.</summary>
    public float pause = 1.5f;

    /// <summary>Horizontal distance (units) at which a plain waypoint counts as reached.</summary>
    public float reach = 1f;

    /// <summary>How far ahead of the creature (units) the target is sent; keep it inside the target's range.</summary>
    public float lead = 1.5f;

    /// <summary>Where the creature heads once it walks alone; none leaves it standing.</summary>
    public Transform? walkOn;

    /// <summary>The route point now walked to; the route's length once it is done.</summary>
    [NonSerialized] public int leg;

    private float waited;
    private bool walkingOn;

    public void Update()
    {
        if (creature.isWaitingForChainSwitch) return;
        if (creature.IsDetached())
        {
            if (!walkingOn && walkOn is not null)
            {
                walkingOn = true;
                creature.SetMoveStraightAnchor(walkOn.Position);
            }
            return;
        }
        if (leg >= route.Length) return;
        var point = route[leg];
        if (!Arrived(point))
        {
            Steer(point.Position);
            return;
        }
        if (point.SceneObject.GetComponent<ChainPlayerSwitch>() is not null)
        {
            waited += Clock.FrameDuration;
            if (waited < pause) return;
        }
        leg++;
        waited = 0f;
    }

    private void Steer(Vector3 goal)
    {
        var from = creature.Transform.Position;
        var d = new Vector3(goal.X - from.X, 0f, goal.Z - from.Z);
        float length = d.Length();
        var aim = length > lead ? from + d * (lead / length) : goal;
        target.SetDestination(new Vector3(aim.X, goal.Y, aim.Z));
    }

    private bool Arrived(Transform point)
    {
        var station = point.SceneObject.GetComponent<ChainPlayerSwitch>();
        if (station is not null) return creature.lastSwitch == station;
        var d = creature.Transform.Position - point.Position;
        return new Vector2(d.X, d.Z).Length() < reach;
    }
}
