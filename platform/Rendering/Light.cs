using System.Numerics;

namespace Tetherlight.Platform;

public enum LightType
{
    /// <summary>Light from far away along the object's +Z (the moon); position does not matter.</summary>
    Directional,
    /// <summary>Light from the object's position, fading to nothing at <see cref="Light.Range"/>.</summary>
    Point,
}

/// <summary>
/// A light source. The lit shader takes the brightest directional light and the point lights
/// nearest the camera (at most <see cref="RenderList.MaxPointLights"/> of them, those whose reach
/// is in view; a <see cref="Main"/> light always gets a place). Glowing renderers light their
/// surroundings as point lights of their own (see <see cref="RenderSettings.GlowLightStrength"/>)
/// and compete for the same places.
///
/// A light can shine with a renderer's colour (<see cref="ColorFrom"/>), so that whatever drives a
/// glowing object's colour lights the world around it too. With the effects reduced, such a light
/// follows its renderer slowly (<see cref="SteadyTime"/>): quick flashes and beats of the renderer
/// then no longer flash over the surroundings.
/// </summary>
public sealed class Light : Component, IFrameUpdate
{
    private Color steady;
    private bool steadyValid;

    public LightType Type { get; set; } = LightType.Point;

    /// <summary>The light's colour; with <see cref="ColorFrom"/> set, a tint over the renderer's colour.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Multiplies the colour; 0 switches the light off without disabling it.</summary>
    public float Intensity { get; set; } = 1f;

    /// <summary>Point lights: distance in scene units at which the light has faded out.</summary>
    public float Range { get; set; } = 10f;

    /// <summary>Always among the point lights that shade the frame, however far from the camera.</summary>
    public bool Main { get; set; }

    /// <summary>When set, the light takes this renderer's drawn colour ("_Color"), times <see cref="Color"/>.</summary>
    public MeshRenderer? ColorFrom { get; set; }

    /// <summary>Seconds over which a light following a renderer eases toward its colour while effects are reduced.</summary>
    public float SteadyTime { get; set; } = 1.5f;

    /// <summary>Direction the light travels (directional lights): the object's +Z.</summary>
    public Vector3 Direction => Transform.Forward;

    /// <summary>The colour the light shines with now (before <see cref="Intensity"/>).</summary>
    public Color ShownColor
    {
        get
        {
            if (ColorFrom is null) return Color;
            if (steadyValid && Engine.Display.Effects == EffectsLevel.Reduced) return steady;
            return Followed();
        }
    }

    public void Update()
    {
        if (ColorFrom is null) return;
        var target = Followed();
        if (!steadyValid || Engine.Display.Effects == EffectsLevel.Full || SteadyTime <= 0f)
        {
            steady = target;
            steadyValid = true;
            return;
        }
        float t = 1f - MathF.Exp(-Clock.DeltaTime / SteadyTime);
        steady = Color.Lerp(steady, target, t);
    }

    private Color Followed()
    {
        var c = ColorFrom!.EffectiveColor;
        var tint = Color;
        return new Color(c.R * tint.R, c.G * tint.G, c.B * tint.B, 1f);
    }

    protected internal override void OnEnabled() => Scene.Registry<Light>().Add(this);
    protected internal override void OnDisabled() => Scene.Registry<Light>().Remove(this);
}

/// <summary>
/// The scene's atmosphere: ambient light, distance fog and how the picture is finished (exposure,
/// bloom, vignette). One per scene is read (the first enabled); without one the defaults give
/// the game's dark, near-black look.
/// </summary>
public sealed class RenderSettings : Component
{
    public static readonly Color DefaultAmbient = new(0.035f, 0.035f, 0.05f, 1f);
    public static readonly Color DefaultFog = new(0.02f, 0.02f, 0.04f, 1f);
    public const float DefaultFogStart = 12f;
    public const float DefaultFogEnd = 60f;
    public const float DefaultGlowLightStrength = 0.7f;
    public const float DefaultExposure = 1f;
    public const float DefaultBloom = 0.6f;
    public const float DefaultBloomThreshold = 0.8f;
    public const float DefaultVignette = 0.35f;

    public Color AmbientColor { get; set; } = DefaultAmbient;
    public Color FogColor { get; set; } = DefaultFog;

    /// <summary>Distance from the camera (scene units) where fog begins.</summary>
    public float FogStart { get; set; } = DefaultFogStart;

    /// <summary>Distance where fog hides everything.</summary>
    public float FogEnd { get; set; } = DefaultFogEnd;

    /// <summary>
    /// How strongly glowing ("glow") renderers light their surroundings, × their "_FireRange";
    /// 0 leaves the lighting to <see cref="Light"/> components alone.
    /// </summary>
    public float GlowLightStrength { get; set; } = DefaultGlowLightStrength;

    /// <summary>Height of the ground that blob shadows lie on.</summary>
    public float GroundHeight { get; set; }

    /// <summary>Multiplies the frame's light before tone mapping.</summary>
    public float Exposure { get; set; } = DefaultExposure;

    /// <summary>How much bright light bleeds into its surroundings (0: none).</summary>
    public float Bloom { get; set; } = DefaultBloom;

    /// <summary>Linear brightness above which light bleeds.</summary>
    public float BloomThreshold { get; set; } = DefaultBloomThreshold;

    /// <summary>Darkening of the picture's corners, 0..1.</summary>
    public float Vignette { get; set; } = DefaultVignette;

    protected internal override void OnEnabled() => Scene.Registry<RenderSettings>().Add(this);
    protected internal override void OnDisabled() => Scene.Registry<RenderSettings>().Remove(this);
}

/// <summary>
/// A box (axis-aligned, centred on the object, <see cref="Size"/> in scene units, not scaled or
/// turned with the object) in which the picture takes a colour grade: fully while the volume
/// trigger (<see cref="PostVolumeTrigger"/>, else the camera) stands inside, fading out over
/// <see cref="BlendDistance"/> outside it. Volumes apply over each other in the scene's order.
/// </summary>
public sealed class ColorGradeVolume : Component
{
    public Vector3 Size { get; set; } = Vector3.One;
    public float BlendDistance { get; set; } = 1f;

    /// <summary>Scales the volume's effect, 0..1.</summary>
    public float Weight { get; set; } = 1f;

    public float Saturation { get; set; } = 1f;
    public float Contrast { get; set; } = 1f;
    public Color Lift { get; set; } = Color.Black;
    public Color Gain { get; set; } = Color.White;

    /// <summary>Multiplies the exposure.</summary>
    public float Exposure { get; set; } = 1f;

    /// <summary>Vignette at least this strong inside the volume.</summary>
    public float Vignette { get; set; }

    public ColorGrade Grade => new()
    {
        Saturation = Saturation,
        Contrast = Contrast,
        Lift = new Vector3(Lift.R, Lift.G, Lift.B),
        Gain = new Vector3(Gain.R, Gain.G, Gain.B),
    };

    /// <summary>How much of the volume applies with the trigger at a point, 0..1.</summary>
    public float WeightAt(Vector3 point)
    {
        var half = Vector3.Abs(Size) * 0.5f;
        var d = Vector3.Max(Vector3.Abs(point - Transform.Position) - half, Vector3.Zero);
        float distance = d.Length();
        float w = distance <= 0f ? 1f : BlendDistance > 0f ? 1f - distance / BlendDistance : 0f;
        return Math.Clamp(w, 0f, 1f) * Math.Clamp(Weight, 0f, 1f);
    }

    protected internal override void OnEnabled() => Scene.Registry<ColorGradeVolume>().Add(this);
    protected internal override void OnDisabled() => Scene.Registry<ColorGradeVolume>().Remove(this);
}

/// <summary>Marks the object whose position decides how much each <see cref="ColorGradeVolume"/> applies (the first enabled one counts).</summary>
public sealed class PostVolumeTrigger : Component
{
    protected internal override void OnEnabled() => Scene.Registry<PostVolumeTrigger>().Add(this);
    protected internal override void OnDisabled() => Scene.Registry<PostVolumeTrigger>().Remove(this);
}
