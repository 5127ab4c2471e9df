using System.Numerics;

namespace Tetherlight.Platform;

/// <summary>
/// Draws a mesh with a material at its object's transform. A renderer switched off draws nothing.
/// Per-renderer values come from its property block, drawn over the shared material.
/// </summary>
public sealed class MeshRenderer : Component, ITransformWatcher
{
    private readonly MaterialPropertyBlock block = new();
    private Material? ownMaterial;
    private Mesh? mesh;
    private Material? sharedMaterial;

    public Mesh? Mesh
    {
        get => mesh;
        set
        {
            if (ReferenceEquals(mesh, value)) return;
            mesh = value;
            PlacementChanged();
        }
    }

    /// <summary>The material shared with other renderers.</summary>
    public Material? SharedMaterial
    {
        get => sharedMaterial;
        set
        {
            if (ReferenceEquals(sharedMaterial, value)) return;
            sharedMaterial = value;
            PlacementChanged();
        }
    }

    // ---- placement, kept for drawing (main thread) ----------------------------------------------------
    // The world matrix is worked out when first asked after the transform (or an ancestor) changed;
    // the scene's render index hears of every change and keeps the renderer among the moving ones
    // until it has been still for a while.

    private Matrix4x4 worldMatrix;
    private bool worldMatrixKnown;
    private bool underBodyKnown;
    private bool underBody;
    internal RenderIndex.Place indexPlace;
    internal long indexCell;
    internal int indexSlot = -1;
    internal long indexMovedFrame;

    /// <summary>The local-to-world matrix of the renderer's object (row-vector convention).</summary>
    internal ref readonly Matrix4x4 WorldMatrix
    {
        get
        {
            if (!worldMatrixKnown)
            {
                worldMatrix = Transform.LocalToWorld;
                worldMatrixKnown = true;
            }
            return ref worldMatrix;
        }
    }

    /// <summary>True when a rigid body on the object or an ancestor moves it: such a renderer never settles.</summary>
    internal bool UnderBody
    {
        get
        {
            if (!underBodyKnown)
            {
                underBody = GetComponentInParent<RigidBody>() is not null;
                underBodyKnown = true;
            }
            return underBody;
        }
    }

    /// <summary>The world box round the mesh at the renderer's placement (a point without a mesh).</summary>
    internal void WorldBounds(out Vector3 min, out Vector3 max)
    {
        ref readonly var m = ref WorldMatrix;
        if (mesh is null)
        {
            min = max = m.Translation;
            return;
        }
        var world = mesh.LocalBounds.Transformed(m);
        min = world.Min;
        max = world.Max;
    }

    void ITransformWatcher.TransformMoved(Transform transform)
    {
        worldMatrixKnown = false;
        // A new parent may bring a body (or take one away).
        underBodyKnown = false;
        PlacementChanged();
    }

    private void PlacementChanged()
    {
        if (indexPlace != RenderIndex.Place.None) Scene.RenderIndex.Moved(this);
    }

    /// <summary>This renderer's own copy of its material, made on first use (later changes affect only this renderer).</summary>
    public Material Material
    {
        get
        {
            if (ownMaterial is null || SharedMaterial != ownMaterial)
            {
                ownMaterial = SharedMaterial is null ? new Material("default") : new Material(SharedMaterial);
                SharedMaterial = ownMaterial;
            }
            return ownMaterial;
        }
        set
        {
            ownMaterial = value;
            SharedMaterial = value;
        }
    }

    /// <summary>Set by static batching: the renderer is drawn as part of a combined mesh.</summary>
    public bool IsStaticBatched { get; internal set; }

    /// <summary>The merged mesh this renderer's triangles went into (static batching).</summary>
    internal CombinedMesh? batch;

    /// <summary>On a merged mesh's own renderer: the batch whose triangles it draws.</summary>
    internal CombinedMesh? combined;

    public bool HasPropertyBlock => !block.IsEmpty;

    /// <summary>Copies the block's values into this renderer (null clears them).</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? properties)
    {
        if (properties is null) block.Clear();
        else block.CopyFrom(properties);
        PropertyVersion++;
    }

    /// <summary>Copies this renderer's values into the given block.</summary>
    public void GetPropertyBlock(MaterialPropertyBlock properties) => properties.CopyFrom(block);

    /// <summary>The renderer's own values, read by the drawing back-end.</summary>
    internal MaterialPropertyBlock Properties => block;

    internal int PropertyVersion { get; private set; }

    /// <summary>The colour drawn: the block's "_Color" if set, else the material's.</summary>
    public Color EffectiveColor => block.TryGetColor(ShaderProperty.Color, out var c) ? c : SharedMaterial?.Color ?? Color.White;

    /// <summary>The float drawn for a property: the block's value if set, else the material's.</summary>
    public float EffectiveFloat(int id) => block.TryGetFloat(id, out var f) ? f : SharedMaterial?.GetFloat(id) ?? 0f;

    /// <summary>World-space bounds of the mesh.</summary>
    public Bounds Bounds
    {
        get
        {
            if (Mesh is null) return new Bounds(Transform.Position, Vector3.Zero);
            var lb = Mesh.LocalBounds;
            var m = Transform.LocalToWorld;
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (int i = 0; i < 8; i++)
            {
                var corner = lb.Center + new Vector3((i & 1) == 0 ? -lb.Extents.X : lb.Extents.X, (i & 2) == 0 ? -lb.Extents.Y : lb.Extents.Y, (i & 4) == 0 ? -lb.Extents.Z : lb.Extents.Z);
                var w = Vector3.Transform(corner, m);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
            return Bounds.FromMinMax(min, max);
        }
    }

    /// <summary>
    /// Whether some enabled camera's view volume reaches this renderer's world bounds, worked out
    /// when asked. A renderer that is switched off, or has no mesh, is never visible; a statically
    /// batched one is, where its part of the batch is in view.
    /// </summary>
    public bool IsVisible
    {
        get
        {
            if (!IsActiveAndEnabled || Mesh is null) return false;
            var bounds = Bounds;
            foreach (var camera in Scene.Registry<Camera>())
            {
                if (camera.IsVisible(bounds)) return true;
            }
            return false;
        }
    }

    protected internal override void OnEnabled()
    {
        Scene.Renderers.Add(this);
        Transform.Watch(this);
        worldMatrixKnown = false;
        underBodyKnown = false;
        Scene.RenderIndex.Add(this);
        batch?.SourceChanged(shown: true);
    }

    protected internal override void OnDisabled()
    {
        Scene.Renderers.Remove(this);
        Transform.Unwatch(this);
        Scene.RenderIndex.Remove(this);
        batch?.SourceChanged(shown: false);
    }
}
