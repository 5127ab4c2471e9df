using System.Numerics;

namespace Tetherlight.Platform;

/// <summary>
/// Draws a mesh with a material at its object's transform. A renderer switched off draws nothing.
/// Per-renderer values come from its property block, drawn over the shared material.
/// </summary>
public sealed class MeshRenderer : Component
{
    private readonly MaterialPropertyBlock block = new();
    private Material? ownMaterial;

    public Mesh? Mesh { get; set; }

    /// <summary>The material shared with other renderers.</summary>
    public Material? SharedMaterial { get; set; }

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
        batch?.SourceChanged(shown: true);
    }

    protected internal override void OnDisabled()
    {
        Scene.Renderers.Remove(this);
        batch?.SourceChanged(shown: false);
    }
}
