using System.ComponentModel.DataAnnotations;
using Tetherlight.Platform;

namespace Tetherlight;

/// <summary>
/// Re-centres the on-screen joystick whenever the user-interface rectangle on this object changes
/// size (a window resize, a screen rotation), so that its rest position and movement range follow
/// the new layout. The joystick takes its new rest position 0.1 s later, or at once when dragged first.
/// </summary>
public sealed class UiCanvasRearrange : Component, IRectResizeReceiver
{
    [Required]
    public OnScreenJoystick joy = null!;

    public void OnRectResized() => joy.ResetPosition();
}
