using System.ComponentModel.DataAnnotations;
using System.Numerics;
using Tetherlight.Platform;

namespace Tetherlight;

/// <summary>
/// The creature demo's script: it steers the creature's follow target the way a player would and
/// stands in for the two rope stations. The creature walks free to the first station and waits
/// there; the station's rope is handed to it; it drags the chain along <see cref="route"/>, stands
/// still for <see cref="standTime"/> seconds after <see cref="standAfter"/> (the rope's drag goes to
/// zero after 3 s and comes back when it walks on) and is shoved at <see cref="shoveAt"/>; then it
/// waits at the last station, whose rope has no segments, and walks alone along
/// <see cref="walkAlone"/> until it leaves the ground.
///
/// Steering sets the target's destination each frame to a point at most <see cref="reach"/> ahead of
/// the creature, so the target never strays from it, as a joystick does. The handouts follow the
/// rope station's order (untie and let go of the held rope, make the new one, mass from its length,
/// tie it to the tether, activate it, stop waiting, manual mode for a rope of no segments), without
/// lids, sounds or saving. Frame callback on the game thread.
/// </summary>
public sealed class CreatureDemoDriver : Component, IFrameUpdate
{
    public enum Stage
    {
        ToFirstStation,
        WaitingForRope,
        Route,
        Standing,
        ToLastStation,
        WaitingForLastRope,
        Alone,
        Done,
    }

    [Required]
    public Character creature = null!;
    [Required]
    public Template ropeTemplate = null!;

    /// <summary>Where the creature waits for its first rope; the rope is made under <see cref="firstRopeSpawn"/>.</summary>
    [Required]
    public Transform firstStation = null!;
    [Required]
    public Transform firstRopeSpawn = null!;
    [Required]
    public ChainInOutSwitch firstZoneSwitch = null!;
    [Range(0, ChainSpawner.MaxSegments)]
    public int segments = 12;

    /// <summary>The station at the end: its rope has no segments.</summary>
    [Required]
    public Transform lastStation = null!;
    [Required]
    public Transform lastRopeSpawn = null!;

    /// <summary>Seconds the creature waits at a station before the rope is handed out.</summary>
    public float waitTime = 2f;

    /// <summary>The roped walk, world points (only x and z count).</summary>
    public Vector3[] route = [];

    /// <summary>Index of the route point after which the creature stands still.</summary>
    public int standAfter = 1;
    public float standTime = 4.5f;

    /// <summary>Index of the route point at which the creature is shoved, and the shove (a change of velocity, units per second).</summary>
    public int shoveAt = 2;
    public Vector3 shove = new(0f, 0f, -6f);

    /// <summary>The direction the player steers once the creature walks alone.</summary>
    public Vector3 walkAlone = new(1f, 0f, 0f);

    /// <summary>How far ahead of the creature the target is sent, units.</summary>
    public float reach = 1.5f;

    /// <summary>Horizontal distance at which a point counts as reached, units.</summary>
    public float arrival = 0.3f;

    [NonSerialized] public Stage stage;

    private readonly List<AttachmentJoint> joints = new(4);
    private int next;
    private float timer;

    public void Update()
    {
        float dt = Clock.DeltaTime;
        switch (stage)
        {
            case Stage.ToFirstStation:
                if (SteerTo(firstStation.Position)) Wait();
                break;
            case Stage.WaitingForRope:
                timer += dt;
                if (timer > waitTime)
                {
                    HandOut(firstRopeSpawn, segments, firstZoneSwitch);
                    stage = Stage.Route;
                    next = 0;
                }
                break;
            case Stage.Route:
                if (next >= route.Length)
                {
                    stage = Stage.ToLastStation;
                    break;
                }
                if (!SteerTo(route[next])) break;
                if (next == shoveAt) creature.rig.AddForce(shove, ForceMode.VelocityChange);
                if (next == standAfter)
                {
                    stage = Stage.Standing;
                    timer = 0f;
                }
                next++;
                break;
            case Stage.Standing:
                timer += dt;
                if (timer > standTime) stage = Stage.Route;
                break;
            case Stage.ToLastStation:
                if (SteerTo(lastStation.Position)) Wait();
                break;
            case Stage.WaitingForLastRope:
                timer += dt;
                if (timer > waitTime)
                {
                    HandOut(lastRopeSpawn, 0, null);
                    stage = Stage.Alone;
                }
                break;
            case Stage.Alone:
                // Steering in manual mode hands the creature the point the stick aims at.
                creature.SetMoveStraightAnchor(creature.Transform.Position + walkAlone);
                if (creature.CurrentPhase() >= Character.Phase.Falling) stage = Stage.Done;
                break;
        }
    }

    private NavMeshAgent? agent;

    private NavMeshAgent Agent => agent ??= creature.follower.toFollow.SceneObject.GetComponent<NavMeshAgent>()
        ?? throw new SceneDataException($"the creature's follow target '{creature.follower.toFollow.SceneObject.Path}' has no NavMeshAgent.");

    /// <summary>Sends the target toward goal, at most <see cref="reach"/> ahead of the creature; true once the creature is there.</summary>
    private bool SteerTo(Vector3 goal)
    {
        var at = creature.Transform.Position;
        var offset = new Vector3(goal.X - at.X, 0f, goal.Z - at.Z);
        float distance = offset.Length();
        if (distance < arrival) return true;
        var aim = distance > reach ? at + offset / distance * reach : new Vector3(goal.X, at.Y, goal.Z);
        Agent.SetDestination(aim);
        return false;
    }

    /// <summary>As a station does when the creature walks in: it waits, and the target goes to the station's centre.</summary>
    private void Wait()
    {
        creature.isWaitingForChainSwitch = true;
        Agent.SetDestination(stage == Stage.ToFirstStation ? firstStation.Position : lastStation.Position);
        stage = stage == Stage.ToFirstStation ? Stage.WaitingForRope : Stage.WaitingForLastRope;
        timer = 0f;
    }

    private void HandOut(Transform spawnLocation, int count, ChainInOutSwitch? zoneSwitch)
    {
        var c = creature;
        if (c.currentRope.Exists())
        {
            var held = c.GetAttachmentJoint();
            if (held is not null)
            {
                held.ConnectedBody = null;
                Destroy(held);
            }
            c.connectedRope?.SetDeactivatedState();
        }

        var root = Instantiate(ropeTemplate, spawnLocation);
        var spawner = root.GetComponent<ChainSpawner>()
            ?? throw new SceneDataException($"the rope template '{ropeTemplate.Name}' has no ChainSpawner.");
        spawner.totalSegments = count;
        var map = ChainInOutSwitch.RopeColliderToGroup;
        map.TryAdd(spawner.Id, Id);
        if (zoneSwitch is not null)
        {
            map.TryAdd(zoneSwitch.Id, Id);
            zoneSwitch.SceneObject.SetActive(true);
        }
        c.rig.Mass = count * 4 + 10;
        c.currentRope = root;
        c.connectedRope = spawner;

        joints.Clear();
        spawner.start.SceneObject.GetComponents(joints);
        var tether = c.GetComponent<AttachmentJoint>()?.ConnectedBody;
        if (joints.Count > 1) joints[1].ConnectedBody = tether;
        joints.Clear();

        root.SetActive(true);
        c.isWaitingForChainSwitch = false;
        if (count == 0) c.ActivateManualControl();
    }
}
