using System.Numerics;
using Tetherlight.Platform;

namespace Tetherlight.Tests.Window;

/// <summary>A device whose state the test sets before each frame; the frame reads it as a window would.</summary>
public sealed class FakeInput : IInputDevice
{
    public readonly HashSet<Key> Keys = new();
    /// <summary>Keys that went down (and maybe up again) since the last poll; emptied by each poll.</summary>
    public readonly HashSet<Key> Pressed = new();
    /// <summary>The pointer went down (and maybe up again) since the last poll; reset by each poll.</summary>
    public bool MousePressed;
    public readonly HashSet<GamepadButton> Buttons = new();
    public readonly List<Touch> Touches = new();
    public Vector2 Mouse;
    public bool MouseHeld;
    public Vector2 Stick;

    public void Poll(InputFrame frame, GameClock clock)
    {
        foreach (var k in Keys) frame.KeysHeld.Add(k);
        foreach (var k in Pressed) frame.KeysPressed.Add(k);
        Pressed.Clear();
        frame.MouseLeftPressed = MousePressed;
        MousePressed = false;
        foreach (var b in Buttons) frame.PadButtonsHeld.Add(b);
        frame.Touches.AddRange(Touches);
        frame.MousePosition = Mouse;
        frame.MouseLeftHeld = MouseHeld;
        frame.LeftStick = Stick;
        frame.GamepadConnected = Stick != Vector2.Zero || Buttons.Count > 0;
    }
}
