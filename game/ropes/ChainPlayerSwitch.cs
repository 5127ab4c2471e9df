using System.ComponentModel.DataAnnotations;
using Tetherlight.Platform;

namespace Tetherlight;

/// <summary>
/// A rope station: a well with a lid, a trigger volume around it and a rope template. The creature
/// that walks in while the lid is closed stops taking steering input and walks to the station's
/// centre; after <see cref="timeToSwitch"/> seconds inside it lets go of its rope and is tied to a
/// new one from this well, its mass set from the new rope's length, and progress is saved (or, at
/// the station of zero segments, the creature walks on alone). The rope it let go of stays with the
/// station that made it until the chain is back in that well, or 45 s have passed, and is then
/// destroyed and that station's lid closes.
///
/// The trigger volume must be a collider on this component's own object. Notices arrive with the
/// physics step, whether or not the per-frame work is on; the handout and the removal each finish
/// within one frame. Main thread only.
/// </summary>
public sealed class ChainPlayerSwitch : Component, ITriggerReceiver, IFrameUpdate
{
    /// <summary>Seconds after which an old rope whose chain has not come back is removed anyway.</summary>
    public const float OldRopeTimeLimit = 45f;

    /// <summary>Within this distance (units) of its rope root, an old rope's first link counts as back in the well.</summary>
    private const float BackInWellDistance = 1f;

    /// <summary>Seconds the creature must stay inside before the swap; 0 or more.</summary>
    [Range(0f, float.MaxValue)]
    public float timeToSwitch;

    /// <summary>The rope template: a rope root with a <see cref="ChainSpawner"/>.</summary>
    [Required]
    public Template ropeTemplate = null!;

    /// <summary>Parent of every rope this station makes; the rope keeps the template's placement under it.</summary>
    [Required]
    public Transform ropeSpawnLocation = null!;

    /// <summary>Supplies the length of this station's ropes.</summary>
    [Required]
    public SourceConfiguration ropeConfig = null!;

    /// <summary>The zone switch in the well; its object is active exactly while a rope of this station exists.</summary>
    [Required]
    public ChainInOutSwitch chainInOutSwitch = null!;

    /// <summary>Shown while a rope of this station exists.</summary>
    [Required]
    public SceneObject enabledMesh = null!;

    [Required]
    public WellLid wellLid = null!;

    /// <summary>Root of the rope this station made last; counts as absent once that rope is destroyed.</summary>
    [NonSerialized] public SceneObject? currentRope;

    [NonSerialized] public bool isPlayerHere;

    /// <summary>The creature's object, taken from the collider that entered.</summary>
    [NonSerialized] public SceneObject? player;

    /// <summary>The creature's body: the target of mass changes.</summary>
    [NonSerialized] public RigidBody? playerRig;

    /// <summary>A rope of this station that the creature has let go of and that waits for removal.</summary>
    [NonSerialized] public ChainSpawner? oldRope;

    /// <summary>Seconds the old rope has spent with its first link away from its rope root.</summary>
    [NonSerialized] public float oldRopeTimeElapsed;

    /// <summary>Seconds the creature has spent inside since it entered.</summary>
    [NonSerialized] public float timeElapsed;

    // Made once, so that installing the mass callback at each handout allocates nothing new.
    private Action<float>? changePlayerMass;

    /// <summary>Adds delta to the creature's mass; the zone switch calls it for every link that moves.</summary>
    public void ChangePlayerMass(float delta)
    {
        if (playerRig is not null) playerRig.Mass += delta;
    }

    public void OnTriggerEnter(Collider other)
    {
        var obj = other.SceneObject;
        if (!obj.CompareTag(StaticVault.PlayerTag)) return;
        if (!wellLid.IsClosed()) return;
        // The tag marks the creature's own object; one without the creature's component is not the creature.
        if (obj.GetComponent<Character>() is not { } creature) return;
        isPlayerHere = true;
        player = obj;
        playerRig = obj.GetComponent<RigidBody>();
        timeElapsed = 0f;
        if (creature.currentRope.Exists() && creature.currentRope == currentRope) return;
        creature.isWaitingForChainSwitch = true;
        var target = obj.GetComponent<BasicFollowerRig>()?.toFollow;
        target?.SceneObject.GetComponent<NavMeshAgent>()?.SetDestination(Transform.Position);
        currentRope = null;
        Enabled = true;
    }

    public void OnTriggerExit(Collider other)
    {
        if (!other.SceneObject.CompareTag(StaticVault.PlayerTag)) return;
        isPlayerHere = false;
        timeElapsed = 0f;
    }

    public void Update()
    {
        if (currentRope.Exists())
        {
            if (oldRope is null)
            {
                Enabled = false;
                return;
            }
            ApplyRemovalRule(oldRope);
            return;
        }
        if (isPlayerHere) timeElapsed += Clock.FrameDuration;
        if (timeElapsed > timeToSwitch) SwitchRope();
    }

    /// <summary>
    /// Removes the old rope once its first link is back near its rope root on another layer than the
    /// root's (it has passed the zone switch), or once its first link has been away for 45 s in all.
    /// A rope without any chain has nothing to wait for and goes at once.
    /// </summary>
    private void ApplyRemovalRule(ChainSpawner rope)
    {
        var link = rope.firstChainLink;
        if (!link.Exists())
        {
            DestroyOldRope();
            return;
        }
        float d = System.Numerics.Vector3.Distance(rope.Transform.Position, link.Transform.Position);
        if (d < BackInWellDistance)
        {
            if (link.Layer != rope.SceneObject.Layer) DestroyOldRope();
            return;
        }
        oldRopeTimeElapsed += Clock.FrameDuration;
        if (oldRopeTimeElapsed > OldRopeTimeLimit) DestroyOldRope();
    }

    /// <summary>The handout: the creature lets go of its rope and is tied to a new one from this well.</summary>
    private void SwitchRope()
    {
        var c = player!.GetComponent<Character>()!;
        if (c.currentRope.Exists())
        {
            oldRopeTimeElapsed = 0f;
            var last = c.lastSwitch!;
            last.chainInOutSwitch.segmentStateChanged = null;
            var held = c.GetAttachmentJoint();
            if (held is not null)
            {
                held.ConnectedBody = null;
                Destroy(held);
            }
            last.oldRope = c.currentRope.GetComponent<ChainSpawner>();
            last.oldRope?.SetDeactivatedState();
            last.Enabled = true;
        }

        var rope = Instantiate(ropeTemplate, ropeSpawnLocation);
        var spawner = rope.GetComponent<ChainSpawner>()
            ?? throw new SceneDataException($"the rope template '{ropeTemplate.Name}' of {this} has no ChainSpawner.");
        int segments = ropeConfig.SegmentsCount;
        spawner.totalSegments = segments;

        var map = ChainInOutSwitch.RopeColliderToGroup;
        if (!map.ContainsKey(spawner.Id)) map.Add(spawner.Id, Id);
        if (!map.ContainsKey(chainInOutSwitch.Id)) map.Add(chainInOutSwitch.Id, Id);

        playerRig!.Mass = segments * 4 + 10;
        chainInOutSwitch.segmentStateChanged = changePlayerMass ??= ChangePlayerMass;
        c.lastSwitch = this;
        chainInOutSwitch.SceneObject.SetActive(true);
        c.currentRope = rope;
        currentRope = rope;
        c.connectedRope = spawner;

        var tie = c.GetAttachmentJoint();
        var ownJoint = player.GetComponent<AttachmentJoint>();
        if (tie is not null) tie.ConnectedBody = ownJoint?.ConnectedBody;

        rope.SetActive(true);
        enabledMesh.SetActive(true);
        wellLid.OpenLid();
        c.isWaitingForChainSwitch = false;
        if (segments != 0) SaveSystem.Instance().SaveProgress();
        else c.ActivateManualControl();
        DebugPanel.ropesCount += 1;
        spawner.counted = true;
    }

    /// <summary>Destroys the old rope with all its segments and closes the well.</summary>
    private void DestroyOldRope()
    {
        // Counted off now, not when the deferred destruction runs, so the panel's next frame sees it.
        oldRope!.counted = false;
        Destroy(oldRope.SceneObject);
        oldRope = null;
        chainInOutSwitch.SceneObject.SetActive(false);
        enabledMesh.SetActive(false);
        wellLid.CloseLid();
        DebugPanel.ropesCount -= 1;
    }
}
