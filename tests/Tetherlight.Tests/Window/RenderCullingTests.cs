using System.Numerics;
using Tetherlight.Platform;
using PlatformEngine = Tetherlight.Platform.Engine;
using PlatformCamera = Tetherlight.Platform.Camera;

namespace Tetherlight.Tests.Window;

/// <summary>
/// Drawing skips what cannot show (beyond the fog's end, outside the view) without ever losing what
/// can: renderers that move, that are moved by their parents, that glow or cast shadows.
/// </summary>
public class RenderCullingTests
{
    private readonly Scene scene;
    private readonly PlatformCamera camera;
    private readonly RenderSettings settings;
    private readonly RenderList list = new();
    private readonly Mesh box = new("box", MeshShape.Box, Vector3.One);
    private readonly Material stone = new("stone") { Color = new Color(0.5f, 0.5f, 0.5f) };

    public RenderCullingTests()
    {
        var engine = new PlatformEngine();
        scene = engine.NewScene("culling");
        camera = new SceneObject("cam", scene).AddComponent<PlatformCamera>();
        settings = new SceneObject("settings", scene).AddComponent<RenderSettings>();
        settings.FogStart = 10f;
        settings.FogEnd = 30f;
        settings.FogColor = camera.Background;
    }

    private MeshRenderer Add(Vector3 position, Material? material = null, Transform? parent = null)
    {
        var o = new SceneObject("r", scene);
        if (parent is not null) o.Transform.SetParent(parent, worldPositionStays: false);
        o.Transform.Position = position;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = box;
        r.SharedMaterial = material ?? stone;
        return r;
    }

    /// <summary>Builds the frame's lists often enough that every still renderer has settled into the grid.</summary>
    private void Settle()
    {
        for (int i = 0; i <= RenderIndex.SettleFrames; i++) list.Build(scene);
    }

    /// <summary>The positions of the drawn copies of a material, nearest first.</summary>
    private float[] DrawnAt(Material material)
    {
        list.Build(scene);
        var drawn = new List<float>();
        foreach (var b in list.Opaque)
        {
            if (b.Material != material) continue;
            foreach (var i in b.Instances) drawn.Add(i.Model.Translation.Z);
        }
        drawn.Sort();
        return drawn.ToArray();
    }

    [Theory]
    // The fog fades into the background: wholly beyond its end, a lit box shows as nothing.
    [InlineData(true, new[] { 5f, 29f })]
    // A fog of another colour than the background leaves a silhouette: everything in view is drawn.
    [InlineData(false, new[] { 5f, 29f, 45f, 200f })]
    public void BeyondTheFogsEndNothingIsDrawnOnlyWhereTheFogMeetsTheBackground(bool fogIsBackground, float[] drawn)
    {
        if (!fogIsBackground) settings.FogColor = new Color(0.3f, 0.3f, 0.3f);
        foreach (float z in new[] { 5f, 29f, 45f, 200f }) Add(new Vector3(0, 0, z));
        Settle();

        Assert.Equal(drawn, DrawnAt(stone));
    }

    [Fact]
    public void GlowsBeyondTheFogAndShadowCastersOutOfViewStillShow()
    {
        var glow = new Material("glow", "glow") { Color = new Color(1, 0.5f, 0) };
        glow.SetFloat("_FireRange", 1f);
        Add(new Vector3(0, 0, 45), glow);
        Add(new Vector3(0, 0, 200), glow);
        // Above the top of the view, over ground that is in view: its shadow shows, it does not.
        var caster = new Material("caster") { Color = new Color(0.5f, 0.5f, 0.5f) };
        caster.SetFloat("_Shadow", 1.5f);
        camera.Transform.Position = new Vector3(0, 0.5f, 0);
        Add(new Vector3(0, 3, 2), caster);
        Settle();

        // Glows read through the fog, dimmed: drawn however far they are.
        Assert.Equal([45f, 200f], DrawnAt(glow));
        Assert.Empty(DrawnAt(caster));
        Assert.Equal(1, list.Shadows.Count);
    }

    [Fact]
    public void AStillRendererThatIsMovedIsDrawnWhereItIsNow_AlsoWhenItsParentMoves()
    {
        var alone = Add(new Vector3(0, 0, 5));
        var parent = new SceneObject("parent", scene).Transform;
        var child = Add(new Vector3(2, 0, 200), parent: parent);
        Settle();
        Assert.Equal([5f], DrawnAt(stone));

        // Out of view behind the camera, then into view far from where it settled (another cell).
        alone.Transform.Position = new Vector3(0, 0, -20);
        Assert.Empty(DrawnAt(stone));
        alone.Transform.Position = new Vector3(40, 0, 60);
        parent.Position = new Vector3(0, 0, -180);
        Settle();
        Assert.Equal([20f], DrawnAt(stone));
        Assert.Equal(new Vector3(2, 0, 20), child.WorldMatrix.Translation);

        settings.FogEnd = 100f;
        Assert.Equal([20f, 60f], DrawnAt(stone));
    }

    [Fact]
    public void ARendererSwitchedOffOrDestroyedInTheGridIsNoLongerDrawn_SwitchedOnAgainItIs()
    {
        var a = Add(new Vector3(0, 0, 5));
        var b = Add(new Vector3(0, 0, 6));
        var c = Add(new Vector3(0, 0, 7));
        Settle();
        Assert.Equal(3, scene.RenderIndex.GridCount);

        a.Enabled = false;
        b.SceneObject.SetActive(false);
        scene.Destroy(c.SceneObject);
        scene.RunDeferredDestruction();
        Assert.Empty(DrawnAt(stone));
        Assert.Equal(0, scene.RenderIndex.GridCount);

        a.Enabled = true;
        b.SceneObject.SetActive(true);
        Settle();
        Assert.Equal([5f, 6f], DrawnAt(stone));
        Assert.Equal(2, scene.RenderIndex.GridCount);
    }

    [Fact]
    public void RenderersUnderABodyNeverSettle_TheyAreDrawnWhereverTheBodyTakesThem()
    {
        var body = new SceneObject("body", scene);
        body.AddComponent<RigidBody>().IsKinematic = true;
        var r = Add(new Vector3(0, 0, 5), parent: body.Transform);
        Settle();
        Assert.Equal(0, scene.RenderIndex.GridCount);

        body.Transform.Position = new Vector3(0, 0, 12);
        Assert.Equal(new Vector3(0, 0, 17), r.WorldMatrix.Translation);
        Assert.Equal([17f], DrawnAt(stone));
    }

    [Fact]
    public void CopiesAreDrawnInTheOrderTheirRenderersWereMade_WhateverCellsTheyComeFrom()
    {
        // Surfaces in one plane are settled by the order they are drawn in: the grid's order (here
        // the cell of "b", made first by "other") must not decide it.
        settings.FogEnd = 100f;
        var marble = new Material("marble") { Color = new Color(0.7f, 0.7f, 0.7f) };
        Add(new Vector3(0, 0, 62), marble);
        var a = Add(new Vector3(40, 0, 60));
        var b = Add(new Vector3(0, 0, 60));
        Settle();

        list.Build(scene);
        var stoneBatch = list.Opaque.Single(x => x.Material == stone);
        Assert.Equal([a.WorldMatrix.Translation, b.WorldMatrix.Translation], stoneBatch.Instances.ToArray().Select(i => i.Model.Translation));
        Assert.Equal([marble, stone], list.Opaque.Select(x => x.Material));
    }
}
