using System.Numerics;

namespace Tetherlight.Platform;

public enum MeshShape
{
    Box,
    Sphere,
    Capsule,
    Cylinder,
    Plane,
    ChainLink,
    /// <summary>A soft drop: a wide, flat-bottomed body rising to a rounded tip that leans back along −Z.</summary>
    Droplet,
    /// <summary>An irregular faceted stone, different for each <see cref="Mesh.Seed"/>.</summary>
    Rock,
    /// <summary>A small standing figure: head, body, arms and legs, its feet at the origin.</summary>
    Figure,
    /// <summary>Vertices and indices given directly (static batching produces these).</summary>
    Custom,
}

/// <summary>
/// Mesh data: a primitive shape with sizes (the back-end generates and uploads its geometry once),
/// or custom triangles. Meshes are assets, shared by renderers and never rebuilt per frame.
/// </summary>
public sealed class Mesh : EngineObject
{
    public Mesh(string name, MeshShape shape, Vector3 size)
    {
        Name = name;
        Shape = shape;
        Size = size;
    }

    public string Name { get; }
    public MeshShape Shape { get; }

    /// <summary>
    /// Box: edge lengths. Sphere: X = radius. Capsule/Cylinder: X = radius, Y = height. Plane: X, Z
    /// sizes. ChainLink: X = length, Y = width, Z = wire radius. Rock: the edge lengths of the box it
    /// roughly fills. Figure: width, height and depth.
    /// Droplet: X = radius (it reaches from −X to about 1.05 X along Y).
    /// </summary>
    public Vector3 Size { get; }

    /// <summary>Picks the variant of a shape that has several (rocks); 0 by default.</summary>
    public int Seed { get; init; }

    /// <summary>Custom geometry (null for primitives until the back-end generates them).</summary>
    public Vector3[]? Vertices { get; set; }
    public Vector3[]? Normals { get; set; }
    public Vector2[]? Uvs { get; set; }
    public Color[]? Colors { get; set; }
    public int[]? Indices { get; set; }

    /// <summary>Local bounds of the shape.</summary>
    public Bounds LocalBounds => Shape switch
    {
        MeshShape.Box => new Bounds(Vector3.Zero, Size * 0.5f),
        MeshShape.Sphere => new Bounds(Vector3.Zero, new Vector3(Size.X)),
        MeshShape.Capsule or MeshShape.Cylinder => new Bounds(Vector3.Zero, new Vector3(Size.X, MathF.Max(Size.Y * 0.5f, Size.X), Size.X)),
        MeshShape.Plane => new Bounds(Vector3.Zero, new Vector3(Size.X * 0.5f, 0.01f, Size.Z * 0.5f)),
        MeshShape.ChainLink => new Bounds(Vector3.Zero, new Vector3(Size.Y * 0.5f + Size.Z, Size.X * 0.5f + Size.Z, Size.Z)),
        MeshShape.Droplet => new Bounds(Vector3.Zero, new Vector3(Size.X * 1.1f, Size.X * 1.1f, Size.X * 1.2f)),
        MeshShape.Rock or MeshShape.Figure => customBounds ??= BoundsOf(Geometry.Positions),
        _ => customBounds ??= ComputeCustomBounds(),
    };

    private Bounds? customBounds;

    private Bounds ComputeCustomBounds() => Vertices is null ? default : BoundsOf(Vertices);

    private static Bounds BoundsOf(Vector3[] vertices)
    {
        if (vertices.Length == 0) return default;
        var min = vertices[0];
        var max = vertices[0];
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        return Bounds.FromMinMax(min, max);
    }

    private MeshGeometry? geometry;

    /// <summary>
    /// The triangles drawn for this mesh: generated once from the shape and sizes, or taken from the
    /// custom arrays the first time it is asked for (set custom arrays before the first draw).
    /// </summary>
    public MeshGeometry Geometry => geometry ??= MeshGenerator.Build(this);

    /// <summary>Counts changes of the triangles after the first build (the window uploads the mesh again).</summary>
    internal int GeometryVersion { get; private set; }

    /// <summary>Gives a custom mesh new triangles over the same vertices (static batching hides parts this way).</summary>
    internal void ReplaceIndices(int[] indices)
    {
        if (Shape != MeshShape.Custom) throw new InvalidOperationException($"{this} is not a custom mesh");
        if (ReferenceEquals(Indices, indices) && geometry is not null) return;
        Indices = indices;
        geometry = null;
        GeometryVersion++;
    }

    /// <summary>Back-end data (the window's uploaded mesh); null headless.</summary>
    internal object? BackendData { get; set; }

    public override string ToString() => $"mesh {Name} ({Shape})";
}
