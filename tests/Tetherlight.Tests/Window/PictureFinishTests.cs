/*
 * Checks the parts of a RenderList that go beyond plain batches, along with the baked ground
 * darkening. The constructor sets up one scene with a camera looking down at the origin; each test
 * adds renderers, lights or volumes, then calls Build and reads the lists. Frames are run only
 * where a light or an emitter has to advance in time. The occlusion test bakes a map and samples
 * it instead of building a list.
 */
using System.Numerics;
using Tetherlight.Platform;
using PlatformEngine = Tetherlight.Platform.Engine;
using PlatformCamera = Tetherlight.Platform.Camera;

namespace Tetherlight.Tests.Window;

/// <summary>What the render list hands the window beyond the batches: shadows, halos, lights that follow renderers, the post-processing settings.</summary>
public class PictureFinishTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the engine and the scene
    /// are never shared between them.
    /// </summary>
    private readonly PlatformEngine engine = new();
    private readonly Scene scene;
    private readonly Mesh box = new("box", MeshShape.Box, Vector3.One);

    public PictureFinishTests()
    {
        scene = engine.NewScene("finish");
        var cam = new SceneObject("cam", scene);
        cam.Transform.Position = new Vector3(0, 8, -8);
        // Looks from (0, 8, -8) along (0, -8, 8), straight at the origin, so that what stands near
        // it is in view.
        cam.Transform.Rotation = MathUtil.LookRotation(new Vector3(0, -8, 8));
        cam.AddComponent<PlatformCamera>();
    }

    /// <summary>
    /// Each renderer made here uses the same box mesh, which lets a test recognise particle batches
    /// as those with any other mesh.
    /// </summary>
    private MeshRenderer Add(Vector3 position, Material material)
    {
        var o = new SceneObject("r", scene);
        o.Transform.Position = position;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = box;
        r.SharedMaterial = material;
        return r;
    }

    private RenderList Build()
    {
        var list = new RenderList();
        list.Build(scene);
        return list;
    }

    [Theory]
    // caster height → blob strength under it (0: none)
    [InlineData(0.4f, true)]
    [InlineData(1.0f, true)]
    [InlineData(2.5f, false)]
    [InlineData(-0.5f, false)]
    public void ACasterGetsASoftShadowOnTheGroundThatFadesAsItRises(float height, bool shadowed)
    {
        var m = new Material("body");
        m.SetFloat("_Shadow", 0.5f);
        Add(new Vector3(0, height, 0), m);

        var list = Build();

        Assert.Equal(shadowed ? 1 : 0, list.Shadows.Count);
        // The rows without a shadow have no instance to look at.
        if (!shadowed) return;
        var blob = list.Shadows.Instances[0];
        // The blob lies just above the ground at y = 0, however high its caster is.
        Assert.Equal(0.006f, blob.Model.Translation.Y, 3);
        // The alpha carries the shadow's strength: above zero, and never more than the list's own
        // maximum.
        Assert.InRange(blob.Color.W, 0.01f, RenderList.ShadowStrength);
    }

    [Fact]
    public void ShadowsWeakenWithHeight_AndOnlyMaterialsThatAskCastThem()
    {
        var m = new Material("body");
        m.SetFloat("_Shadow", 0.5f);
        Add(new Vector3(0, 0.2f, 0), m);
        Add(new Vector3(3, 1.2f, 0), m);
        Add(new Vector3(-3, 0.2f, 0), new Material("plain"));

        var blobs = Build().Shadows.Instances.ToArray();

        Assert.Equal(2, blobs.Length);
        // Each blob lies under its caster, so x tells them apart: 0 for the low one, 3 for the
        // high one.
        var low = blobs.Single(b => b.Model.Translation.X < 1);
        var high = blobs.Single(b => b.Model.Translation.X > 1);
        Assert.True(low.Color.W > high.Color.W);
    }

    [Fact]
    public void GlowsWithAHaloGetOneWhileTheyGlow_DecalsBatchApart()
    {
        var glow = new Material("lamp", "glow") { Color = new Color(1, 0.5f, 0.2f) };
        glow.SetFloat("_Halo", 1.2f);
        glow.SetFloat("_MinPixels", 8f);
        glow.SetFloat("_Emission", 3f);
        var lit = Add(new Vector3(0, 1, 0), glow);
        var block = new MaterialPropertyBlock();
        // The glow is set on this renderer alone; the next one shares the material without a block
        // and must get no halo.
        block.SetFloat(ShaderProperty.FireRange, 0.5f);
        lit.SetPropertyBlock(block);
        Add(new Vector3(2, 1, 0), glow); // no glow: "_FireRange" 0
        var stone = new Material("stone");
        stone.SetFloat("_Halo", 1.2f); // only glows have halos
        Add(new Vector3(-2, 1, 0), stone);
        var mark = new Material("mark", "decal");
        Add(new Vector3(0, 0, 1), mark);

        var list = Build();

        var halo = Assert.Single(list.Halos.Instances.ToArray());
        // The inputs all differ, so each slot shows its source: the renderer's "_FireRange" 0.5,
        // then "_Emission" 3 and "_MinPixels" 8 from the material.
        Assert.Equal(new Vector4(0.5f, 3f, 8f, 0f), halo.Params);
        Assert.Equal(new Vector4(1, 0.5f, 0.2f, 1), halo.Color);
        Assert.Equal(1.2f, halo.Model.M11, 4);
        Assert.Equal(ShaderKind.Decal, Assert.Single(list.Decals).Shader);
        Assert.DoesNotContain(list.Opaque, b => b.Material == mark);
    }

    [Fact]
    public void ALightCanShineWithARenderersColour_AMainLightAlwaysGetsAPlace()
    {
        var glow = new Material("indicator", "glow");
        var indicator = Add(new Vector3(0, 1, 12), glow);
        var block = new MaterialPropertyBlock();
        block.SetColor(ShaderProperty.Color, new Color(1, 0.2f, 0.1f));
        indicator.SetPropertyBlock(block);
        var lamp = indicator.SceneObject.AddComponent<Light>();
        lamp.ColorFrom = indicator;
        lamp.Color = new Color(0.5f, 1, 1);
        lamp.Intensity = 2f;
        lamp.Range = 3f;
        lamp.Main = true;
        // Together with the lamp this makes one light more than there are places, so one has to be
        // left out.
        for (int i = 0; i < RenderList.MaxPointLights; i++)
        {
            var near = new SceneObject("near", scene).AddComponent<Light>();
            near.Transform.Position = new Vector3(i, 0, 2);
        }
        engine.RunFrame(0.02f);

        var list = Build();

        Assert.Equal(RenderList.MaxPointLights, list.PointLightCount);
        // The main light comes first in the list, although it was not the only one competing for a
        // place.
        var main = list.PointLights[0];
        Assert.Equal(new Vector3(0, 1, 12), main.Position);
        // The renderer's colour times the light's own colour times the intensity: (1 × 0.5 × 2,
        // 0.2 × 1 × 2, 0.1 × 1 × 2).
        Assert.Equal(new Vector3(1f, 0.4f, 0.2f), main.Color);
    }

    [Fact]
    public void WithEffectsReducedALightFollowsItsRendererSlowly_AndThereIsNoBloomNorParticles()
    {
        var glow = new Material("indicator", "glow");
        var indicator = Add(new Vector3(0, 1, 5), glow);
        var lamp = indicator.SceneObject.AddComponent<Light>();
        lamp.ColorFrom = indicator;
        lamp.SteadyTime = 1f;
        var emitter = new SceneObject("dust", scene).AddComponent<ParticleEmitter>();
        emitter.Transform.Position = new Vector3(0, 1, 5);
        emitter.Count = 5;
        // Starts from black and runs a frame, so that the light's shown colour has a known value
        // to rise from.
        SetColor(indicator, Color.Black);
        engine.RunFrame(0.02f);
        emitter.Play();
        engine.Display.Effects = EffectsLevel.Reduced;

        // A beat: a flash to full red for 0.1 s, then black again.
        SetColor(indicator, new Color(1f, 0f, 0f));
        for (int i = 0; i < 5; i++) engine.RunFrame(0.02f);
        var list = Build();
        // 0.1 s out of a steady time of 1 s moves the light about a tenth of the way to full red.
        Assert.InRange(lamp.ShownColor.R, 0.05f, 0.15f);
        Assert.Equal(0f, list.Post.Bloom);
        // The emitter was played and its particles are still alive; with reduced effects they are
        // just not listed.
        Assert.DoesNotContain(list.Opaque, b => b.Mesh != box);

        engine.Display.Effects = EffectsLevel.Full;
        // The indicator is still red, so with full effects the light jumps to it within a single
        // frame.
        engine.RunFrame(0.02f);
        list = Build();
        Assert.Equal(1f, lamp.ShownColor.R);
        Assert.True(list.Post.Bloom > 0f);
        Assert.Contains(list.Opaque, b => b.Mesh != box);
    }

    /// <summary>
    /// Sets the colour through a fresh property block, so the shared material stays as it is.
    /// </summary>
    private static void SetColor(MeshRenderer r, Color c)
    {
        var block = new MaterialPropertyBlock();
        block.SetColor(ShaderProperty.Color, c);
        r.SetPropertyBlock(block);
    }

    [Theory]
    // trigger height above the volume's top → weight of its grade
    [InlineData(-1f, 1f)]
    [InlineData(0f, 1f)]
    [InlineData(1.5f, 0.5f)]
    [InlineData(3f, 0f)]
    [InlineData(5f, 0f)]
    public void AGradeVolumeAppliesByHowFarItsTriggerStandsFromIt(float above, float weight)
    {
        var volume = new SceneObject("detached", scene).AddComponent<ColorGradeVolume>();
        // Centred at y = -1 and 2 high, the volume has its top at y = 0, so the trigger's y is
        // also its height above the volume. In x and z the trigger stands inside, so height alone
        // decides the weight: at 1.5 it is 1 - 1.5 / 3 = 0.5.
        volume.Transform.Position = new Vector3(0, -1, 0);
        volume.Size = new Vector3(4, 2, 4);
        volume.BlendDistance = 3f;
        volume.Saturation = 0f;
        volume.Exposure = 0.5f;
        var trigger = new SceneObject("trigger", scene).AddComponent<PostVolumeTrigger>();
        trigger.Transform.Position = new Vector3(0, above, 0);

        var post = Build().Post;

        Assert.Equal(1f - weight, post.Grade.Saturation, 4);
        // The volume's exposure multiplies the default and is blended by weight: at 0.5 the factor
        // is 1 - 0.25 = 0.75.
        Assert.Equal(RenderSettings.DefaultExposure * (1f - 0.5f * weight), post.Exposure, 4);
    }

    [Fact]
    public void TheGroundDarkensNearTheFootOfWalls_NotFarFromThem()
    {
        var walls = new SceneObject("walls", scene);
        var occlusion = walls.AddComponent<GroundOcclusion>();
        var wall = new SceneObject("wall", scene);
        wall.Transform.SetParent(walls.Transform, worldPositionStays: false);
        // Scaled to (4, 2, 0.5), the wall stands on the ground and covers x from -2 to 2 and z
        // from -0.25 to 0.25.
        wall.Transform.Position = new Vector3(0, 1, 0);
        wall.Transform.LocalScale = new Vector3(4, 2, 0.5f);
        var r = wall.AddComponent<MeshRenderer>();
        r.Mesh = box;
        r.SharedMaterial = new Material("wall");
        var pebble = new SceneObject("pebble", scene);
        pebble.Transform.SetParent(walls.Transform, worldPositionStays: false);
        pebble.Transform.Position = new Vector3(0, 5, 6); // floats: casts nothing
        var p = pebble.AddComponent<MeshRenderer>();
        p.Mesh = box;
        p.SharedMaterial = r.SharedMaterial;

        // Baked only once the wall and the pebble are in place under the object.
        occlusion.Bake();

        Assert.True(Open(occlusion, new Vector2(0, 0.4f)) < 0.7f);
        // Both points are 0.15 in front of the wall's face, but the first lies 0.4 beyond its end,
        // where less of the wall is near.
        Assert.True(Open(occlusion, new Vector2(2.4f, 0.4f)) > Open(occlusion, new Vector2(0, 0.4f)));
        Assert.Equal(1f, Open(occlusion, new Vector2(0, 2.5f)));
        Assert.Equal(1f, Open(occlusion, new Vector2(0, 6f)), 2);
    }

    /// <summary>The baked openness (1: none of the ground's light is lost) at a world x, z.</summary>
    private static float Open(GroundOcclusion o, Vector2 at)
    {
        var map = o.Map!;
        var a = o.Area;
        // Area holds the map's corner in X and Y and the factors from world units to 0..1 in Z and
        // W. The clamp keeps a point on the far edge, which would give an index equal to the
        // width, within the last pixel.
        int x = Math.Clamp((int)((at.X - a.X) * a.Z * map.Width), 0, map.Width - 1);
        int z = Math.Clamp((int)((at.Y - a.Y) * a.W * map.Height), 0, map.Height - 1);
        return map.GetPixel(x, z).R;
    }
}
