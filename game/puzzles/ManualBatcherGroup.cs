using Tetherlight.Platform;

namespace Tetherlight;

/// <summary>
/// Merges the internal wall meshes below it into static draw batches when the space bar goes down
/// (each press again: walls already merged stay as they are). Only renderers on objects named
/// exactly <see cref="WallsName"/> are merged, with this object as the batch root; merged walls
/// must not move afterwards.
/// </summary>
public sealed class ManualBatcherGroup : Component, IFrameUpdate
{
    /// <summary>The name the scene gives the wall meshes to merge.</summary>
    public const string WallsName = "WallsInternalMesh";

    private readonly List<MeshRenderer> renderers = new();
    private readonly List<SceneObject> walls = new();

    public void Update()
    {
        if (Engine.Input.GetKeyDown(Key.Space)) BatchAll();
    }

    /// <summary>Merges the wall meshes on this object and its active descendants.</summary>
    public void BatchAll()
    {
        renderers.Clear();
        walls.Clear();
        SceneObject.GetComponentsInChildren(renderers);
        foreach (var r in renderers)
        {
            // An object's renderers come one after another: hand each wall over once.
            if (r.SceneObject.Name == WallsName && (walls.Count == 0 || walls[^1] != r.SceneObject)) walls.Add(r.SceneObject);
        }
        if (walls.Count > 0) StaticBatching.Combine(walls, SceneObject);
        renderers.Clear();
        walls.Clear();
    }
}
