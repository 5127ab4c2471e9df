using System.Numerics;

namespace Tetherlight.Platform;

/// <summary>
/// Merges the meshes of renderers that never move into one mesh per material, drawn once instead
/// of once per renderer. The merged mesh hangs under the batch root, in the root's space, so it
/// follows the root; the original renderers are marked <see cref="MeshRenderer.IsStaticBatched"/>
/// and are no longer drawn themselves. Their colours ("_Color" of the property block or the
/// material) are baked into the merged vertices. After batching the originals must not move, and
/// later changes of their colour or mesh are not seen; switching one off (or its object, or
/// destroying it) hides its part of the batch from the next drawn frame, and switching it on again
/// shows it again.
/// </summary>
public static class StaticBatching
{
    /// <summary>Vertices per merged mesh: the renderer draws with 16-bit indices.</summary>
    public const int MaxVerticesPerBatch = 65535;

    /// <summary>Batches every active, enabled, not yet batched renderer under root. Returns how many were batched.</summary>
    public static int Combine(SceneObject root)
    {
        var renderers = new List<MeshRenderer>();
        root.GetComponentsInChildren(renderers);
        return Combine(renderers, root);
    }

    /// <summary>Batches the renderers on the given objects (not their children) under root.</summary>
    public static int Combine(IReadOnlyList<SceneObject> objects, SceneObject root)
    {
        var renderers = new List<MeshRenderer>();
        foreach (var o in objects)
        {
            if (o.Exists() && o.ActiveInHierarchy) o.GetComponents(renderers);
        }
        return Combine(renderers, root);
    }

    private static int Combine(List<MeshRenderer> candidates, SceneObject root)
    {
        var groups = new Dictionary<Material, List<MeshRenderer>>();
        var order = new List<Material>();
        foreach (var r in candidates)
        {
            if (!r.IsActiveAndEnabled || r.IsStaticBatched || r.Mesh is null || r.SharedMaterial is null) continue;
            if (r.GetComponent<CombinedMesh>() is not null) continue;
            if (!groups.TryGetValue(r.SharedMaterial, out var list))
            {
                list = new List<MeshRenderer>();
                groups[r.SharedMaterial] = list;
                order.Add(r.SharedMaterial);
            }
            list.Add(r);
        }

        Matrix4x4.Invert(root.Transform.LocalToWorld, out var worldToRoot);
        int batched = 0;
        foreach (var material in order)
        {
            var list = groups[material];
            var chunk = new ChunkBuilder();
            var sources = new List<MeshRenderer>();
            foreach (var r in list)
            {
                var geometry = r.Mesh!.Geometry;
                if (geometry.VertexCount == 0) continue;
                if (geometry.VertexCount > MaxVerticesPerBatch) continue;
                if (chunk.VertexCount + geometry.VertexCount > MaxVerticesPerBatch)
                {
                    Emit(root, material, chunk, sources);
                    chunk = new ChunkBuilder();
                    sources = new List<MeshRenderer>();
                }
                chunk.Append(geometry, r.Transform.LocalToWorld * worldToRoot, r.EffectiveColor);
                sources.Add(r);
            }
            Emit(root, material, chunk, sources);
            foreach (var r in list)
            {
                if (r.IsStaticBatched) batched++;
            }
        }
        return batched;
    }

    private static void Emit(SceneObject root, Material material, ChunkBuilder chunk, List<MeshRenderer> sources)
    {
        if (chunk.VertexCount == 0) return;
        var mesh = new Mesh($"Combined Mesh ({root.Name}: {material.Name})", MeshShape.Custom, Vector3.Zero)
        {
            Vertices = chunk.Positions.ToArray(),
            Normals = chunk.Normals.ToArray(),
            Uvs = chunk.Uvs.ToArray(),
            Colors = chunk.Colors.ToArray(),
            Indices = chunk.Indices.ToArray(),
        };
        var obj = new SceneObject(mesh.Name, root.Scene) { Layer = sources[0].SceneObject.Layer };
        obj.Transform.SetParent(root.Transform, worldPositionStays: false);
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = material;
        // The colours live in the vertices now; white keeps the material from tinting them twice.
        var block = new MaterialPropertyBlock();
        block.SetColor(ShaderProperty.Color, Color.White);
        renderer.SetPropertyBlock(block);
        var combined = new CombinedMesh(sources, chunk.SourceIndexStarts, mesh, renderer);
        obj.AddComponent(combined);
        renderer.combined = combined;
        foreach (var r in sources)
        {
            r.IsStaticBatched = true;
            r.batch = combined;
        }
    }

    private sealed class ChunkBuilder
    {
        public readonly List<Vector3> Positions = new();
        public readonly List<Vector3> Normals = new();
        public readonly List<Vector2> Uvs = new();
        public readonly List<Color> Colors = new();
        public readonly List<int> Indices = new();

        /// <summary>Where each appended mesh's indices begin, and one more entry for the end.</summary>
        public readonly List<int> SourceIndexStarts = new() { 0 };

        public int VertexCount => Positions.Count;

        public void Append(MeshGeometry g, Matrix4x4 toRoot, Color tint)
        {
            int baseIndex = Positions.Count;
            Matrix4x4.Invert(toRoot, out var inv);
            var normalMatrix = Matrix4x4.Transpose(inv);
            for (int i = 0; i < g.VertexCount; i++)
            {
                Positions.Add(Vector3.Transform(g.Positions[i], toRoot));
                Normals.Add(Vector3.TransformNormal(g.Normals[i], normalMatrix).Normalized());
                Uvs.Add(g.Uvs[i]);
                var c = g.Colors[i];
                Colors.Add(new Color(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * tint.A));
            }
            // A mirroring scale turns the winding inside out; swap two corners to keep faces outward.
            bool mirrored = toRoot.GetDeterminant() < 0f;
            for (int t = 0; t < g.Indices.Length; t += 3)
            {
                Indices.Add(baseIndex + g.Indices[t]);
                Indices.Add(baseIndex + g.Indices[mirrored ? t + 2 : t + 1]);
                Indices.Add(baseIndex + g.Indices[mirrored ? t + 1 : t + 2]);
            }
            SourceIndexStarts.Add(Indices.Count);
        }
    }
}

/// <summary>
/// Marks the object of a merged mesh and remembers what went into it: which triangles of the merged
/// mesh belong to which original renderer, so that the originals switched off can be left out.
/// </summary>
public sealed class CombinedMesh : Component
{
    private readonly MeshRenderer[] sources;
    private readonly int[] allIndices;
    private readonly int[] starts;
    private readonly Mesh mesh;
    private readonly MeshRenderer renderer;
    private bool dirty;

    internal CombinedMesh(List<MeshRenderer> sources, List<int> sourceIndexStarts, Mesh mesh, MeshRenderer renderer)
    {
        this.sources = sources.ToArray();
        starts = sourceIndexStarts.ToArray();
        allIndices = mesh.Indices!;
        this.mesh = mesh;
        this.renderer = renderer;
        ShownCount = this.sources.Length;
    }

    /// <summary>The renderers whose meshes this object draws.</summary>
    public IReadOnlyList<MeshRenderer> Sources => sources;

    /// <summary>How many of the originals are switched on (and so drawn).</summary>
    public int ShownCount { get; private set; }

    /// <summary>An original was switched on or off: its triangles come or go at the next drawn frame.</summary>
    internal void SourceChanged(bool shown)
    {
        ShownCount += shown ? 1 : -1;
        dirty = true;
        // With every original off there is nothing to draw at all; the first one back brings it back.
        renderer.Enabled = ShownCount > 0;
    }

    /// <summary>Brings the merged mesh's triangles up to date with the originals shown (drawing calls it).</summary>
    internal void Refresh()
    {
        if (!dirty) return;
        dirty = false;
        int count = 0;
        for (int i = 0; i < sources.Length; i++)
        {
            if (sources[i].IsActiveAndEnabled) count += starts[i + 1] - starts[i];
        }
        var indices = count == allIndices.Length ? allIndices : new int[count];
        if (indices != allIndices)
        {
            int at = 0;
            for (int i = 0; i < sources.Length; i++)
            {
                if (!sources[i].IsActiveAndEnabled) continue;
                int n = starts[i + 1] - starts[i];
                Array.Copy(allIndices, starts[i], indices, at, n);
                at += n;
            }
        }
        mesh.ReplaceIndices(indices);
    }
}
