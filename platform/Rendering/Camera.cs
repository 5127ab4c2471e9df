using System.Numerics;

namespace Tetherlight.Platform;

// API skeleton: the drawing back-end fills in the projection math.
/// <summary>
/// A perspective camera. Of the enabled cameras, the main camera (tag "MainCamera", else the first)
/// is the one that draws. Screen points are pixels from the bottom-left corner, y up; viewport
/// points run 0..1 the same way, with z the distance in front of the camera.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;
    /// <summary>Width over height of what the camera draws into (the window).</summary>
    public float Aspect => Engine.Display.Height > 0 ? (float)Engine.Display.Width / Engine.Display.Height : 1f;
    public Color Background { get; set; } = new(0.02f, 0.02f, 0.04f, 1f);

    /// <summary>The camera that draws: the enabled camera tagged "MainCamera", else the first enabled one.</summary>
    public static Camera? MainOf(Scene scene)
    {
        Camera? first = null;
        foreach (var c in scene.Registry<Camera>())
        {
            if (c.SceneObject.CompareTag("MainCamera")) return c;
            first ??= c;
        }
        return first;
    }

    public Vector3 WorldToViewportPoint(Vector3 world) => throw new NotImplementedException();
    public Vector3 WorldToScreenPoint(Vector3 world) => throw new NotImplementedException();
    public Ray ScreenPointToRay(Vector3 screen) => throw new NotImplementedException();
    public bool IsVisible(Bounds bounds) => throw new NotImplementedException();

    protected internal override void OnEnabled() => Scene.Registry<Camera>().Add(this);
    protected internal override void OnDisabled() => Scene.Registry<Camera>().Remove(this);
}
