using System.ComponentModel.DataAnnotations;
using System.Numerics;
using Tetherlight.Platform;

namespace Tetherlight;

/// <summary>
/// The rope root: builds the chain one segment at a time as the creature pulls it up past the
/// blocker's height, and removes the deepest segment when the chain sinks back, between 1 and
/// <see cref="totalSegments"/> segments, at most one added and one removed per physics step.
/// Main thread only; the length control runs in the physics step.
/// </summary>
public sealed class ChainSpawner : Component, IStart, IPhysicsStep
{
    /// <summary>The longest rope the scene data may ask for; a chain of 4,000 links is far past any level's.</summary>
    public const int MaxSegments = 1000;

    /// <summary>Joint on the rope's start object; its connected body becomes segment 0's first link.
    /// The start object's second attachment joint ties the rope to the creature.</summary>
    [Required]
    public Joint start = null!;

    /// <summary>Most segments; the station sets it before the rope starts. 0 makes a rope without chain.</summary>
    [Range(0, MaxSegments)]
    public int totalSegments = 3;

    [Required]
    public Template chainSegmentTemplate = null!;

    /// <summary>Its world height decides growth and shrinking; its layer goes to the final segment's last link.</summary>
    [Required]
    public SceneObject ChainBlocker = null!;

    /// <summary>Scene object of segment 0's first link, once it is made.</summary>
    [NonSerialized] public SceneObject? firstChainLink;

    /// <summary>Segments that exist now.</summary>
    [NonSerialized] public int totalSpawned;

    /// <summary>The deepest segment (the tail); none before the first is made.</summary>
    [NonSerialized] public ChainSegment? lastOneSpawned;

    /// <summary>Entries 0 to totalSpawned - 1 are the live segments in chain order; later ones are stale.</summary>
    [NonSerialized] public ChainSegment[] segments = Array.Empty<ChainSegment>();

    /// <summary>The rope group, read from the collider map under this spawner's identity number.</summary>
    [NonSerialized] public int group;

    /// <summary>
    /// True while this rope is one of <see cref="DebugPanel.ropesCount"/>: from the station's handout
    /// until the station removes it, or until the rope goes with its scene when the scene is unloaded.
    /// </summary>
    [NonSerialized] internal bool counted;

    /// <summary>A rope handed out and never removed by its station is still counted: a scene reload takes it away.</summary>
    protected override void OnDestroyed()
    {
        if (!counted) return;
        counted = false;
        DebugPanel.ropesCount -= 1;
    }

    public void Start()
    {
        if (totalSegments == 0) return;
        group = ChainInOutSwitch.RopeColliderToGroup[Id];
        segments = new ChainSegment[totalSegments];
        var first = CreateSegment();
        segments[0] = first;
        first.SceneObject.SetActive(true);
        start.SceneObject.SetActive(true);
    }

    public void FixedUpdate()
    {
        if (totalSegments == 0 || lastOneSpawned is null) return;
        float blocker = ChainBlocker.Transform.Position.Y;
        if (totalSpawned < totalSegments && lastOneSpawned.lastLink.Position.Y > blocker - 0.5f) ProlongChain();
        if (totalSpawned >= 2 && lastOneSpawned.firstLink.Position.Y < blocker - 1f) CutFromChain();
    }

    public void SetZeroDrag()
    {
        for (int i = 0; i < totalSpawned; i++) segments[i].RemoveDrag();
    }

    public void SetDefaultDrag()
    {
        for (int i = 0; i < totalSpawned; i++) segments[i].RestoreDrag();
    }

    public void SetDeactivatedState()
    {
        for (int i = 0; i < totalSpawned; i++) segments[i].Deactivate();
    }

    /// <summary>Makes the next segment below the tail (inactive; the caller switches it on).</summary>
    private ChainSegment CreateSegment()
    {
        var position = lastOneSpawned is null ? Transform.Position : lastOneSpawned.lastLink.Position;
        var obj = Instantiate(chainSegmentTemplate, Transform, position, Quaternion.Identity);
        var segment = obj.GetComponent<ChainSegment>()
            ?? throw new SceneDataException($"the segment template '{chainSegmentTemplate.Name}' has no ChainSegment.");
        if (lastOneSpawned is not null)
        {
            lastOneSpawned.SetNextLink(segment.firstLink);
        }
        else
        {
            start.ConnectedBody = segment.firstLink;
            firstChainLink = segment.firstLink.SceneObject;
        }
        totalSpawned++;
        if (totalSpawned == totalSegments)
        {
            segment.SetLastOne();
            segment.lastLink.SceneObject.Layer = ChainBlocker.Layer;
        }
        lastOneSpawned = segment;
        segment.FillColliderGroups(group);
        return segment;
    }

    private void ProlongChain()
    {
        var previous = lastOneSpawned!;
        var added = CreateSegment();
        segments[totalSpawned - 1] = added;
        added.SceneObject.SetActive(true);
        previous.AttachNewOne();
    }

    private void CutFromChain()
    {
        int n = totalSpawned;
        var tail = segments[n - 2];
        tail.DetachOne();
        segments[n - 1].RemoveColliderGroups();
        Destroy(segments[n - 1].SceneObject);
        totalSpawned = n - 1;
        lastOneSpawned = tail;
    }
}
