using System.Numerics;
using Tetherlight.Platform;
using Tetherlight.Tests.Window;

namespace Tetherlight.Tests.Steering;

public sealed class CanvasRearrangeTests
{
    [Fact]
    public void A_resized_canvas_re_takes_the_joysticks_rest_position_a_tenth_of_a_second_later()
    {
        var rig = new UiRig(1280, 720);
        var area = rig.Rect("Joystick area", null, Vector2.Zero, Vector2.One, Vector2.Zero);
        area.SceneObject.AddComponent<UiCanvasRearrange>();
        // The joystick's background sits at the lower left, a fifth of the way across the area.
        var background = rig.Rect("Background", area.SceneObject, new Vector2(0.2f), new Vector2(0.2f), new Vector2(200f, 200f));
        var knob = rig.Rect("Knob", background.SceneObject, new Vector2(0.5f), new Vector2(0.5f), new Vector2(100f, 100f));
        knob.SceneObject.AddComponent<UiImage>();
        var joy = knob.SceneObject.AddComponent<OnScreenJoystick>();
        joy.Background = background;
        area.SceneObject.GetComponent<UiCanvasRearrange>()!.joy = joy;
        for (int i = 0; i < 10; i++) rig.Frame();
        Assert.Equal(new Vector2(256f, 144f), joy.RestPosition);

        // A turn of the screen: the area's size changes, the rearrange asks for a reset.
        rig.Engine.Display.SetResolution(720, 1280, false);
        rig.Frame();
        for (int i = 0; i < 3; i++) rig.Frame();
        Assert.True(joy.IsResetPending);
        Assert.Equal(new Vector2(256f, 144f), joy.RestPosition);
        for (int i = 0; i < 3; i++) rig.Frame();
        Assert.False(joy.IsResetPending);
        Assert.Equal(new Vector2(144f, 256f), joy.RestPosition);
        Assert.Equal(100f / 1.43f, joy.MovementRange, 3);
    }
}
