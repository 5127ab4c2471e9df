/*
 * Checks what a RenderList makes of a scene: opaque batches, sorted transparent ones, and the
 * lights that go with them. The constructor sets up a scene with a camera at the origin, tests
 * fill it through Add, and Build reads the scene into a new list whose batches, counts and lights
 * are compared with worked values. xUnit creates a new instance of the class for each test case,
 * so renderers and lights from one test don't reach another. Changes to a renderer must come
 * before Build, as a list holds the scene as it was at that call.
 */
using System.Numerics;
using Tetherlight.Platform;
using PlatformEngine = Tetherlight.Platform.Engine;
using PlatformCamera = Tetherlight.Platform.Camera;

namespace Tetherlight.Tests.Window;

public class RenderListTests
{
    private readonly Scene scene;
    /// <summary>
    /// Shared by the renderers that name no mesh of their own, so that with the same material they
    /// can fall into one batch.
    /// </summary>
    private readonly Mesh box = new("box", MeshShape.Box, Vector3.One);
    /// <summary>
    /// Mid grey, so that an instance drawn with the plain material can be told from one whose
    /// property block sets a pure colour.
    /// </summary>
    private readonly Material stone = new("stone") { Color = new Color(0.5f, 0.5f, 0.5f) };

    /// <summary>
    /// The camera keeps its default transform and looks along positive Z, which is why the tests
    /// put visible things at positive Z and hidden ones at negative Z.
    /// </summary>
    public RenderListTests()
    {
        var engine = new PlatformEngine();
        scene = engine.NewScene("draw");
        new SceneObject("cam", scene).AddComponent<PlatformCamera>();
    }

    /// <summary>
    /// A null mesh or material falls back to box or stone, so a renderer without a mesh can't be
    /// asked for here: the caller has to clear Mesh on the returned renderer.
    /// </summary>
    private MeshRenderer Add(Vector3 position, Material? material = null, Mesh? mesh = null)
    {
        var o = new SceneObject("r", scene);
        o.Transform.Position = position;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh ?? box;
        r.SharedMaterial = material ?? stone;
        return r;
    }

    private RenderList Build()
    {
        var list = new RenderList();
        list.Build(scene);
        return list;
    }

    /// <summary>
    /// Four renderers give two batches, one for each material. Values are sorted before comparing,
    /// so the test doesn't depend on the order of instances within a batch.
    /// </summary>
    [Fact]
    public void RenderersOfOneMeshAndMaterialShareABatch_PropertyBlocksGiveEachItsOwnValues()
    {
        var plain = Add(new Vector3(0, 0, 5));
        var red = Add(new Vector3(1, 0, 5));
        var block = new MaterialPropertyBlock();
        block.SetColor(ShaderProperty.Color, new Color(1, 0, 0));
        red.SetPropertyBlock(block);
        // Changing the block afterwards does not reach the renderer: it keeps its own copy.
        block.SetColor(ShaderProperty.Color, new Color(0, 1, 0));
        var glow = new Material("glow", "glow") { Color = new Color(1, 0.5f, 0) };
        glow.SetFloat("_FireRange", 0.25f);
        var lit = Add(new Vector3(2, 0, 5), glow);
        var brighter = Add(new Vector3(3, 0, 5), glow);
        var fire = new MaterialPropertyBlock();
        // The override goes through an id looked up by name while the material was set by name.
        // Both must reach the same slot, giving 0.25 from the material and 0.75 from the block in
        // Params.X.
        fire.SetFloat(ShaderProperty.ToId("_FireRange"), 0.75f);
        brighter.SetPropertyBlock(fire);

        var list = Build();

        Assert.Equal(2, list.Opaque.Count);
        var stoneBatch = list.Opaque.Single(b => b.Material == stone);
        Assert.Equal(ShaderKind.Lit, stoneBatch.Shader);
        Assert.Equal([stone.Color.ToVector4(), new Vector4(1, 0, 0, 1)], stoneBatch.Instances.ToArray().Select(i => i.Color).OrderBy(c => c.X));
        var glowBatch = list.Opaque.Single(b => b.Material == glow);
        Assert.Equal(ShaderKind.Glow, glowBatch.Shader);
        Assert.Equal([0.25f, 0.75f], glowBatch.Instances.ToArray().Select(i => i.Params.X).OrderBy(x => x));
        // Only the plain instance has green above 0.1 (0.5 against 0 for the red one), so the
        // filter picks the renderer at X 0 and its matrix can be compared exactly.
        Assert.Equal(Matrix4x4.CreateTranslation(0, 0, 5), stoneBatch.Instances.ToArray().Single(i => i.Color.Y > 0.1f).Model);
        Assert.Equal(new Color(1, 0, 0), red.EffectiveColor);
        Assert.Equal(stone.Color, plain.EffectiveColor);
        Assert.Equal(0.25f, lit.EffectiveFloat(ShaderProperty.FireRange));
    }

    /// <summary>
    /// Six renderers, one drawn. Culled counts just the one behind the camera: the disabled,
    /// inactive, static-batched and meshless ones are passed over without being counted.
    /// </summary>
    [Fact]
    public void OnlyEnabledRenderersInViewAreDrawn()
    {
        Add(new Vector3(0, 0, 5));
        Add(new Vector3(0, 0, 6)).Enabled = false;
        Add(new Vector3(0, 0, 7)).SceneObject.SetActive(false);
        Add(new Vector3(0, 0, -5));
        Add(new Vector3(0, 0, 8)).IsStaticBatched = true;
        Add(new Vector3(0, 0, 9)).Mesh = null;

        var list = Build();

        Assert.Single(list.Opaque);
        Assert.Equal(1, list.Opaque[0].Count);
        Assert.Equal(1, list.Culled);
    }

    /// <summary>
    /// IsVisible is read with no list built and no frame run, so it must answer from the current
    /// state of cameras and renderers.
    /// </summary>
    [Fact]
    public void ARendererIsVisibleWhileSomeEnabledCameraSeesIt()
    {
        var ahead = Add(new Vector3(0, 0, 5));
        var behind = Add(new Vector3(0, 0, -5));
        var off = Add(new Vector3(0, 0, 6));
        off.Enabled = false;
        Assert.Equal((true, false, false), (ahead.IsVisible, behind.IsVisible, off.IsVisible));

        var back = new SceneObject("rear view", scene);
        // Half a turn makes the second camera look along negative Z, where only the renderer at Z
        // -5 stands. Disabling that camera must hide it again.
        back.Transform.Rotation = MathUtil.Yaw(180f);
        var rear = back.AddComponent<PlatformCamera>();
        Assert.True(behind.IsVisible);
        rear.Enabled = false;
        Assert.False(behind.IsVisible);
    }

    /// <summary>
    /// The glass is added at depths 5, 20 and 10 to show that the order comes from sorting and not
    /// from adding. The overlay is nearest and has the highest queue, so it ends up last. The stone
    /// box at 15 stands among the glass yet goes to the opaque list.
    /// </summary>
    [Fact]
    public void TransparentRenderersComeAfterTheOpaqueOnesFromBackToFront()
    {
        var glass = new Material("glass", "transparent") { RenderQueue = 3000 };
        var overlay = new Material("overlay", "transparent") { RenderQueue = 3100 };
        Add(new Vector3(0, 0, 5), glass);
        Add(new Vector3(0, 0, 20), glass);
        Add(new Vector3(0, 0, 2), overlay);
        Add(new Vector3(0, 0, 10), glass);
        Add(new Vector3(0, 0, 15));

        var list = Build();

        Assert.Single(list.Opaque);
        // M43 is the Z translation of a row-vector matrix, here the distance in front of the
        // camera.
        Assert.Equal([20f, 10f, 5f, 2f], list.Transparent.ToArray().Select(b => b.Instances[0].Model.M43));
        Assert.All(list.Transparent.ToArray(), b => Assert.Equal(ShaderKind.Transparent, b.Shader));
    }

    /// <summary>
    /// The point lights stand at Z 5, 8, 11, 14 and so on up to 38, and the nearest three are kept.
    /// The light at Z -20 is behind the camera and must not take a place.
    /// </summary>
    [Fact]
    public void TheNearestPointLightsInViewAreKept_TheStrongestDirectionalLightLights()
    {
        for (int i = 0; i < 12; i++)
        {
            var light = new SceneObject("light", scene).AddComponent<Light>();
            light.Transform.Position = new Vector3(0, 0, 5 + i * 3);
            light.Range = 2f;
            light.Intensity = i == 3 ? 0f : 1f;
        }
        var behind = new SceneObject("behind", scene).AddComponent<Light>();
        behind.Transform.Position = new Vector3(0, 0, -20);
        var moon = new SceneObject("moon", scene).AddComponent<Light>();
        moon.Type = LightType.Directional;
        moon.Transform.Rotation = MathUtil.LookRotation(new Vector3(0, -1, 1));
        moon.Intensity = 0.5f;
        moon.Color = new Color(0.2f, 0.4f, 0.6f);

        var list = Build();

        Assert.Equal(RenderList.MaxPointLights, list.PointLightCount);
        Assert.Equal([5f, 8f, 11f], list.PointLights.ToArray().Select(p => p.Position.Z));
        // Colour times intensity: (0.2, 0.4, 0.6) * 0.5 = (0.1, 0.2, 0.3).
        Assert.Equal(new Vector3(0.1f, 0.2f, 0.3f), list.LightColor);
        // The light points along its object's forward axis, so Y is -1/√2, about -0.7071, compared
        // to four decimals because it went through a rotation.
        Assert.Equal(Vector3.Normalize(new Vector3(0, -1, 1)).Y, list.LightDirection.Y, 4);
    }

    /// <summary>
    /// A glow of 1 yields a point light at the renderer's position, and a glow of 0 yields none.
    /// With no RenderSettings in the scene, the default strength scales the colour.
    /// </summary>
    [Fact]
    public void GlowingRenderersLightTheirSurroundingsByTheirGlow()
    {
        var glow = new Material("pillar", "glow") { Color = new Color(1, 0.5f, 0) };
        var fire = ShaderProperty.FireRange;
        var bright = new MaterialPropertyBlock();
        bright.SetFloat(fire, 1f);
        Add(new Vector3(0, 0, 10), glow).SetPropertyBlock(bright);
        var dark = new MaterialPropertyBlock();
        dark.SetFloat(fire, 0f);
        Add(new Vector3(3, 0, 10), glow).SetPropertyBlock(dark);

        var lit = Build();
        Assert.Equal(1, lit.PointLightCount);
        Assert.Equal(new Vector3(0, 0, 10), lit.PointLights[0].Position);
        Assert.Equal(new Vector3(1, 0.5f, 0) * RenderSettings.DefaultGlowLightStrength, lit.PointLights[0].Color);

        // A glowing object with a light of its own is lit by that light alone.
        var lamp = Add(new Vector3(-3, 0, 10), glow);
        lamp.SetPropertyBlock(bright);
        lamp.SceneObject.AddComponent<Light>().Color = new Color(0, 0, 1);
        // Two and not three: the first pillar's glow and the lamp's own Light. The lamp's glow
        // adds nothing.
        Assert.Equal(2, Build().PointLightCount);

        // A strength of 0 removes the pillar's glow light and leaves the lamp's Light, which
        // doesn't depend on this setting.
        new SceneObject("atmosphere", scene).AddComponent<RenderSettings>().GlowLightStrength = 0f;
        Assert.Equal(1, Build().PointLightCount);
    }

    [Theory]
    // lights in the frame → lights the shader is built for (never more than the most a frame keeps)
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(5, 3)]
    public void ShadersAreBuiltForEnoughLights(int lights, int slots)
    {
        // PointLightStep returns an index into PointLightSteps, not a number of lights. Counts
        // above the last step stay on it, as 5 does on 3.
        Assert.Equal(slots, Shaders.PointLightSteps[Shaders.PointLightStep(lights)]);
        Assert.Contains(RenderList.MaxPointLights, Shaders.PointLightSteps.ToArray());
    }

    /// <summary>
    /// An emitter emits nothing until Play is called, even when frames run. After 0.1 s its ten
    /// particles are drawn as opaque instances and have moved more than 0.05 from the emitter.
    /// </summary>
    [Fact]
    public void ParticlesOfAPlayingEmitterAreDrawnUntilTheyDie()
    {
        var o = new SceneObject("sparks", scene);
        o.Transform.Position = new Vector3(0, 0, 6);
        var emitter = o.AddComponent<ParticleEmitter>();
        emitter.Count = 10;
        emitter.Lifetime = 0.5f;
        scene.Engine.RunFrame(0.02f);
        Assert.False(emitter.IsPlaying);

        emitter.Play();
        scene.Engine.RunFrame(0.1f);
        var list = Build();
        Assert.True(emitter.IsPlaying);
        Assert.Equal(10, list.Opaque.Sum(b => b.Count));
        Assert.All(list.Opaque[0].Instances.ToArray(), i => Assert.True(Vector3.Distance(i.Model.Translation, o.Transform.Position) > 0.05f));

        // Five more frames bring the time since Play to 0.6 s, past the 0.5 s lifetime, so the
        // emitter must have stopped by itself.
        for (int i = 0; i < 5; i++) scene.Engine.RunFrame(0.1f);
        Assert.False(emitter.IsPlaying);
        Assert.Empty(Build().Opaque);
    }

    /// <summary>
    /// Uses an engine of its own because the constructor's scene already has a camera. The renderer
    /// is complete and enabled, so only the missing camera can keep it out.
    /// </summary>
    [Fact]
    public void WithoutACameraNothingIsDrawn()
    {
        var engine = new PlatformEngine();
        var empty = engine.NewScene("no camera");
        var o = new SceneObject("r", empty).AddComponent<MeshRenderer>();
        o.Mesh = box;
        o.SharedMaterial = stone;
        var list = new RenderList();
        list.Build(empty);
        Assert.False(list.HasCamera);
        Assert.Empty(list.Opaque);
    }

    /// <summary>
    /// Ids last for the process and NameOf reverses ToId. The predefined ids must equal those
    /// looked up by name, or a value set through one would be missed when read through the other.
    /// </summary>
    [Fact]
    public void PropertyNamesMapToStableDistinctIds()
    {
        int a = ShaderProperty.ToId("_TestGlowA");
        int b = ShaderProperty.ToId("_TestGlowB");
        Assert.NotEqual(a, b);
        Assert.Equal(a, ShaderProperty.ToId("_TestGlowA"));
        Assert.Equal("_TestGlowB", ShaderProperty.NameOf(b));
        Assert.Equal(ShaderProperty.FireRange, ShaderProperty.ToId("_FireRange"));
        Assert.Equal(ShaderProperty.Color, ShaderProperty.ToId("_Color"));
    }
}
