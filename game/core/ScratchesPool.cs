using System.Numerics;
using Tetherlight.Platform;

namespace Tetherlight;

/// <summary>
/// A fixed-capacity ring of scratch marks. Marks are created lazily in slot order, never destroyed by
/// the pool, and once the pool is full each placement moves the oldest mark instead of making one,
/// so at most <c>capacity</c> mark objects ever exist. A moved mark keeps the scale it was made with.
/// Placing a mark that already exists allocates nothing. Main thread only.
/// </summary>
public sealed class ScratchesPool
{
    private readonly Template scratchTemplate;
    private readonly Scene scene;

    /// <summary>The marks made so far, by slot; slots 0 to <see cref="instantiated"/> - 1 hold one.</summary>
    internal readonly Transform?[] scratches;

    /// <summary>The slot used by the last placement; -1 before the first.</summary>
    internal int currentIndex = -1;

    /// <summary>Number of marks created so far.</summary>
    internal int instantiated;

    /// <param name="scene">The scene the marks are built into, at its root.</param>
    public ScratchesPool(Template scratchTemplate, int poolCapacity, Scene scene)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(poolCapacity);
        this.scratchTemplate = scratchTemplate;
        this.scene = scene;
        scratches = new Transform?[poolCapacity];
    }

    public int Capacity => scratches.Length;

    /// <summary>Places a mark at a world position and rotation; scale applies only to a newly made mark.</summary>
    public void PlaceOne(Vector3 pos, Quaternion rot, float scale)
    {
        currentIndex = (currentIndex + 1) % scratches.Length;
        if (currentIndex < instantiated)
        {
            scratches[currentIndex]!.SetPositionAndRotation(pos, rot);
            return;
        }
        var mark = scratchTemplate.Instantiate(scene, null, pos, rot).Transform;
        mark.LocalScale = new Vector3(scale);
        scratches[currentIndex] = mark;
        instantiated++;
    }

    /// <summary>Places a mark on the ground (height 0) under parent, turned with parent's whole rotation.</summary>
    public void PlaceOne(Transform parent, float scale)
    {
        parent.GetWorldPose(out var p, out var r);
        PlaceOne(new Vector3(p.X, 0f, p.Z), r, scale);
    }
}
