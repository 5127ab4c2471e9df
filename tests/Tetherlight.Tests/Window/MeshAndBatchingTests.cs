/*
 * Checks the geometry of generated meshes and how static batching merges renderers into fewer
 * draws. The batching tests build a scene of box renderers under one root, call
 * StaticBatching.Combine, and judge the outcome by what a RenderList collects. That list is a
 * snapshot, so it has to be built again after a change to the scene before it is read.
 */
using System.Numerics;
using Tetherlight.Platform;
using PlatformEngine = Tetherlight.Platform.Engine;
using PlatformCamera = Tetherlight.Platform.Camera;

namespace Tetherlight.Tests.Window;

public class MeshAndBatchingTests
{
    /// <summary>
    /// Components a shape has no use for are 0 here. The convex flag selects how the test below
    /// finds the outward direction.
    /// </summary>
    public static TheoryData<MeshShape, Vector3, bool> Shapes => new()
    {
        // shape, sizes, convex (faces point away from the centre)
        { MeshShape.Box, new Vector3(2, 1, 3), true },
        { MeshShape.Sphere, new Vector3(0.7f, 0, 0), true },
        { MeshShape.Capsule, new Vector3(0.5f, 3f, 0), true },
        { MeshShape.Capsule, new Vector3(0.5f, 0.6f, 0), true },
        { MeshShape.Cylinder, new Vector3(0.4f, 2f, 0), true },
        { MeshShape.Plane, new Vector3(4, 0, 2), false },
        { MeshShape.ChainLink, new Vector3(0.5f, 0.25f, 0.05f), false },
        { MeshShape.Rock, new Vector3(0.6f, 0.4f, 0.5f), false },
        { MeshShape.Figure, new Vector3(0.56f, 1f, 0.3f), false },
        { MeshShape.Droplet, new Vector3(0.4f, 0, 0), false },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void GeneratedShapesFitTheirBoundsAndFaceOutward(MeshShape shape, Vector3 size, bool convex)
    {
        var mesh = new Mesh("m", shape, size);
        var g = mesh.Geometry;
        var bounds = mesh.LocalBounds;
        Assert.True(g.TriangleCount > 0);
        foreach (var p in g.Positions)
        {
            // Takes how far the point overshoots the half-size on each axis, with negative values
            // (inside) cut to 0, so the length is the distance outside the box. The tolerance
            // allows for rounding.
            Assert.True(Vector3.Max(Vector3.Abs(p - bounds.Center) - bounds.Extents, Vector3.Zero).Length() < 1e-4f, $"{p} lies outside {bounds}");
        }
        for (int t = 0; t < g.Indices.Length; t += 3)
        {
            var a = g.Positions[g.Indices[t]];
            var b = g.Positions[g.Indices[t + 1]];
            var c = g.Positions[g.Indices[t + 2]];
            // The winding order decides the direction of this cross product, so a triangle wound
            // the wrong way gives a face that points inward.
            var face = Vector3.Cross(b - a, c - a);
            // Around the origin of a convex shape, a triangle's centroid points outward. That
            // fails for a flat plane, whose centroids lie in the plane itself, and for the inner
            // side of a ring, so those shapes are compared with their own vertex normals.
            var outward = convex ? (a + b + c) / 3f : g.Normals[g.Indices[t]] + g.Normals[g.Indices[t + 1]] + g.Normals[g.Indices[t + 2]];
            // Strictly greater than 0 also rejects triangles without area, whose cross product is
            // zero.
            Assert.True(Vector3.Dot(face, outward) > 0f, $"triangle {t / 3} of {shape} faces inward");
        }
        Assert.All(g.Normals, n => Assert.Equal(1f, n.Length(), 3));
    }

    [Fact]
    public void AChainLinkIsCheapToDraw()
    {
        var g = new Mesh("link", MeshShape.ChainLink, new Vector3(0.5f, 0.25f, 0.05f)).Geometry;
        Assert.Equal(48, g.TriangleCount);
        // 48 triangles have 144 corners, so 24 vertices means that each is shared by six corners
        // on average.
        Assert.Equal(24, g.VertexCount);
    }

    [Fact]
    public void StaticBatchingMergesEachMaterialsMeshesIntoOneAndStopsDrawingTheOriginals()
    {
        var engine = new PlatformEngine();
        var scene = engine.NewScene("batch");
        new SceneObject("cam", scene).AddComponent<PlatformCamera>();
        var root = new SceneObject("Walls", scene);
        root.Transform.Position = new Vector3(0, 0, 10);
        var box = new Mesh("box", MeshShape.Box, Vector3.One);
        var stone = new Material("stone") { Color = new Color(0.5f, 0.5f, 0.5f) };
        var moss = new Material("moss") { Color = new Color(0.1f, 0.4f, 0.1f) };
        var renderers = new List<MeshRenderer>();
        for (int i = 0; i < 4; i++)
        {
            var o = new SceneObject(i == 3 ? "Lamp" : "WallsInternalMesh", scene);
            o.Transform.SetParent(root.Transform, worldPositionStays: false);
            // The boxes stand at x = -3, -1, 1 and 3 in the root's space. The third is moss, the
            // others stone, and the fourth is kept out of the first Combine.
            o.Transform.LocalPosition = new Vector3(i * 2 - 3, 0, 0);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = box;
            r.SharedMaterial = i == 2 ? moss : stone;
            renderers.Add(r);
        }
        var tint = new MaterialPropertyBlock();
        // The block tints this renderer alone while it goes on sharing the stone material, so it
        // still belongs in the stone batch.
        tint.SetColor(ShaderProperty.Color, new Color(1, 0, 0));
        renderers[1].SetPropertyBlock(tint);

        int batched = StaticBatching.Combine([renderers[0].SceneObject, renderers[1].SceneObject, renderers[2].SceneObject], root);

        // The result counts the renderers taken in, not the meshes made: three renderers became
        // one stone mesh and one moss mesh.
        Assert.Equal(3, batched);
        Assert.Equal([true, true, true, false], renderers.Select(r => r.IsStaticBatched));
        var list = new RenderList();
        list.Build(scene);
        // The merged stone mesh, the merged moss mesh and the lamp, which is still drawn by
        // itself.
        Assert.Equal(3, list.Opaque.Count);
        // The lamp is stone too, so the material alone would match two batches; the Custom shape
        // singles out the merged one.
        var merged = list.Opaque.Single(b => b.Material == stone && b.Mesh.Shape == MeshShape.Custom);
        Assert.Equal(1, merged.Count);
        var mesh = merged.Mesh;
        // Two boxes of 24 vertices each, four to a face so that every face has its own normals.
        Assert.Equal(48, mesh.Geometry.VertexCount);
        // The merged mesh lies in the root's space, under the root: world bounds as the originals'.
        var bounds = mesh.LocalBounds;
        // The stone boxes are centred at x = -3 and -1 and reach 0.5 to each side, hence -3.5 to
        // -0.5.
        Assert.Equal(new Vector3(-3.5f, -0.5f, -0.5f), bounds.Min);
        Assert.Equal(new Vector3(-0.5f, 0.5f, 0.5f), bounds.Max);
        Assert.Equal(new Vector3(0, 0, 10), merged.Instances[0].Model.Translation);
        // Each original's colour is baked into its vertices; the merged renderer adds no tint.
        Assert.Equal(24, mesh.Geometry.Colors.Count(c => c == new Color(1, 0, 0)));
        Assert.Equal(24, mesh.Geometry.Colors.Count(c => c == stone.Color));
        Assert.Equal(Vector4.One, merged.Instances[0].Color);

        // Batching the whole root picks up only what is left (the lamp), never a merged mesh.
        Assert.Equal(1, StaticBatching.Combine(root));
        Assert.Equal(0, StaticBatching.Combine(root));
    }

    [Fact]
    public void ABatchedRendererSwitchedOffLeavesItsBatchUntilSwitchedOnAgain()
    {
        var engine = new PlatformEngine();
        var scene = engine.NewScene("batch");
        new SceneObject("cam", scene).AddComponent<PlatformCamera>();
        var root = new SceneObject("Walls", scene);
        root.Transform.Position = new Vector3(0, 0, 10);
        var box = new Mesh("box", MeshShape.Box, Vector3.One);
        var stone = new Material("stone");
        var walls = new List<MeshRenderer>();
        for (int i = 0; i < 3; i++)
        {
            var o = new SceneObject("WallsInternalMesh", scene);
            o.Transform.SetParent(root.Transform, worldPositionStays: false);
            o.Transform.LocalPosition = new Vector3(i * 2 - 2, 0, 0);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = box;
            r.SharedMaterial = stone;
            walls.Add(r);
        }
        Assert.Equal(3, StaticBatching.Combine(root));
        var list = new RenderList();

        // Rebuilds the list on each call, so it sees the latest switches. Instances times
        // triangles gives the same total whether walls are merged or drawn one by one; a box
        // counts 12.
        int DrawnTriangles()
        {
            list.Build(scene);
            return list.Opaque.Sum(b => b.Count * b.Mesh.Geometry.TriangleCount);
        }

        Assert.Equal(36, DrawnTriangles());
        walls[1].Enabled = false;
        Assert.Equal(24, DrawnTriangles());
        // Deactivating the object must act like disabling the renderer: only the third wall is
        // left, 12 triangles.
        walls[0].SceneObject.SetActive(false);
        Assert.Equal(12, DrawnTriangles());
        walls[1].Enabled = true;
        Assert.Equal(24, DrawnTriangles());
        // The part shown again is the wall's own: the merged mesh spans its place once more.
        var drawn = list.Opaque.Single().Mesh.Geometry;
        // The middle wall spans x from -0.5 to 0.5 and its neighbours begin at 1.5, so only its
        // vertices pass. Going through the indices leaves out vertices that no triangle uses.
        Assert.Contains(drawn.Indices, i => MathF.Abs(drawn.Positions[i].X) < 0.6f);

        walls[1].Enabled = false;
        scene.Destroy(walls[2].SceneObject);
        // Runs a frame after the Destroy, so that the destroyed wall is gone before the list is
        // built.
        engine.RunFrame(0.02f);
        Assert.Equal(0, DrawnTriangles());
        Assert.Empty(list.Opaque);
        // Only the first wall can come back: the second is disabled and the third destroyed.
        walls[0].SceneObject.SetActive(true);
        Assert.Equal(12, DrawnTriangles());
    }
}
