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
/// nearest the camera (at most <see cref="RenderList.MaxPointLights"/> of them); the creature's own
/// light and the glowing pillars are point lights.
/// </summary>
public sealed class Light : Component
{
    public LightType Type { get; set; } = LightType.Point;
    public Color Color { get; set; } = Color.White;

    /// <summary>Multiplies the colour; 0 switches the light off without disabling it.</summary>
    public float Intensity { get; set; } = 1f;

    /// <summary>Point lights: distance in scene units at which the light has faded out.</summary>
    public float Range { get; set; } = 10f;

    /// <summary>Direction the light travels (directional lights): the object's +Z.</summary>
    public Vector3 Direction => Transform.Forward;

    protected internal override void OnEnabled() => Scene.Registry<Light>().Add(this);
    protected internal override void OnDisabled() => Scene.Registry<Light>().Remove(this);
}

/// <summary>
/// The scene's atmosphere: ambient light and distance fog. One per scene is read (the first
/// enabled); without one the defaults give the game's dark, near-black look.
/// </summary>
public sealed class RenderSettings : Component
{
    public static readonly Color DefaultAmbient = new(0.035f, 0.035f, 0.05f, 1f);
    public static readonly Color DefaultFog = new(0.02f, 0.02f, 0.04f, 1f);

    public Color AmbientColor { get; set; } = DefaultAmbient;
    public Color FogColor { get; set; } = DefaultFog;

    /// <summary>Distance from the camera (scene units) where fog begins.</summary>
    public float FogStart { get; set; } = 8f;

    /// <summary>Distance where fog hides everything.</summary>
    public float FogEnd { get; set; } = 45f;

    protected internal override void OnEnabled() => Scene.Registry<RenderSettings>().Add(this);
    protected internal override void OnDisabled() => Scene.Registry<RenderSettings>().Remove(this);
}
