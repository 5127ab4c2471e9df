using System.ComponentModel.DataAnnotations;
using System.Numerics;
using Tetherlight.Platform;

namespace Tetherlight;

/// <summary>
/// Demo and test stand-in for the creature: makes a rope in a well the way a rope station would
/// before the rope starts (segment count, group registration, activation), ties it to a kinematic
/// tether body and drags that body along its waypoints. At the last waypoint it lets the rope go
/// as the creature does at the next station (untied, deactivated); once the chain has slid back
/// to one segment (or after a time limit) the rope is removed and, with loop set, a fresh one is
/// made and the walk starts again. Without letGo the tether stops at the last waypoint and holds
/// the rope where it lies, for good.
/// </summary>
public sealed class RopeDemoDriver : Component, IStart, IPhysicsStep
{
    public Template? ropeTemplate;
    public Transform? ropeSpawnLocation;
    [Range(0, ChainSpawner.MaxSegments)]
    public int segments = 8;
    public ChainInOutSwitch? zoneSwitch;
    public RigidBody? tether;
    public Vector3[] waypoints = [];
    public float speed = 1.5f;
    public float pause = 1f;
    public bool loop = true;
    public bool letGo = true;
    /// <summary>Longest wait for a let-go rope to slide back before it is removed anyway.</summary>
    public float sinkTimeLimit = 45f;

    /// <summary>The rope root now in play.</summary>
    [NonSerialized] public ChainSpawner? rope;

    /// <summary>Ropes made so far (a new one after each slide back).</summary>
    [NonSerialized] public int ropesMade;

    private readonly List<AttachmentJoint> joints = new();
    private Vector3 home;
    private int target;
    private float paused;
    private float sinking = -1f;

    public void Start()
    {
        if (tether is null) return;
        home = tether.Position;
        MakeRope();
    }

    private void MakeRope()
    {
        if (ropeTemplate is null || ropeSpawnLocation is null || tether is null) return;
        var root = Instantiate(ropeTemplate, ropeSpawnLocation);
        rope = root.GetComponent<ChainSpawner>()
            ?? throw new SceneDataException($"the rope template '{ropeTemplate.Name}' has no ChainSpawner.");
        rope.totalSegments = segments;
        var map = ChainInOutSwitch.RopeColliderToGroup;
        if (!map.ContainsKey(rope.Id)) map.Add(rope.Id, Id);
        if (zoneSwitch is not null)
        {
            if (!map.ContainsKey(zoneSwitch.Id)) map.Add(zoneSwitch.Id, Id);
            zoneSwitch.SceneObject.SetActive(true);
        }
        var second = SecondJoint() ?? throw new SceneDataException($"the rope template '{ropeTemplate.Name}' has no second start joint to tie the tether to.");
        second.ConnectedBody = tether;
        root.SetActive(true);
        ropesMade++;
        target = 0;
        paused = pause;
        sinking = -1f;
    }

    private AttachmentJoint? SecondJoint()
    {
        joints.Clear();
        rope!.start.SceneObject.GetComponents(joints);
        return joints.Count > 1 ? joints[1] : null;
    }

    public void FixedUpdate()
    {
        if (tether is null || rope is null) return;
        if (sinking >= 0f)
        {
            sinking += Clock.FixedDeltaTime;
            if ((rope.totalSpawned <= 1 || sinking > sinkTimeLimit) && loop)
            {
                Destroy(rope.SceneObject);
                tether.Position = home;
                MakeRope();
            }
            return;
        }
        if (paused > 0f)
        {
            paused -= Clock.FixedDeltaTime;
            return;
        }
        if (target >= waypoints.Length)
        {
            if (!letGo) return;
            // Let go, as the creature does when it takes its next rope.
            var joint = SecondJoint();
            if (joint is not null)
            {
                joint.ConnectedBody = null;
                Destroy(joint);
            }
            rope.SetDeactivatedState();
            sinking = 0f;
            return;
        }
        var goal = waypoints[target];
        var next = MathUtil.MoveTowards(tether.Position, goal, speed * Clock.FixedDeltaTime);
        tether.MovePosition(next);
        if (Vector3.DistanceSquared(next, goal) < 1e-6f)
        {
            paused = pause;
            target++;
        }
    }
}
