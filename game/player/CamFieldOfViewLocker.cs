using System.ComponentModel.DataAnnotations;
using Tetherlight.Platform;

namespace Tetherlight;

/// <summary>
/// Sets a camera's vertical field of view every frame so that the shorter side of the screen
/// always shows desiredField units of the world at 1 unit from the camera: on a landscape screen
/// the visible height, on a portrait one the visible width. It follows the window, not the world,
/// so it goes on while the game is paused (a window resized under the menu keeps its view).
/// </summary>
[RunWhilePaused]
public sealed class CamFieldOfViewLocker : Component, IFrameUpdate
{
    /// <summary>The camera whose field of view is set.</summary>
    [Required]
    public Camera cam = null!;

    /// <summary>World units the shorter screen side shows at a distance of 1 unit.</summary>
    public float desiredField = 1f;

    /// <summary>Multiplies desiredField; fixed, not taken from scene data.</summary>
    private readonly float constantFrustumHeight = 1f;

    public void Update()
    {
        float aspect = cam.Aspect;
        float v = constantFrustumHeight * desiredField * 0.5f / MathF.Min(aspect, 1f);
        cam.FieldOfView = 2f * MathF.Atan(v) * 57.29578f;
    }
}
