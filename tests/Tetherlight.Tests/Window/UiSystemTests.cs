/*
 * Drives the interface through a UiRig and checks layout, pointer handling, keyboard focus and the
 * slider. A test places controls by anchor, runs a frame so that they are laid out, then sends
 * input and reads control state, listener records or UiSystem queries. Points are in window pixels
 * with Y growing upwards, so an anchor of (0.25, 0.5) in the rig's default 1280 by 720 window is
 * the point (320, 360). Layout and input take effect when a frame runs, which makes the order of
 * frames part of each test.
 */
using System.Numerics;
using Tetherlight.Platform;

namespace Tetherlight.Tests.Window;

public class UiSystemTests
{
    [Theory]
    // window size → canvas scale (the shorter side against the reference's 720)
    [InlineData(1280, 720, 1f)]
    [InlineData(1920, 1080, 1.5f)]
    [InlineData(720, 1280, 1f)]
    [InlineData(2560, 720, 1f)]
    [InlineData(640, 360, 0.5f)]
    public void RectanglesAreLaidOutByAnchorsPivotAndTheCanvasScale(int width, int height, float scale)
    {
        // Covers four cases: an offset from a centre anchor, stretching between anchors, a pivot
        // in the corner, and a scaled child.
        var rig = new UiRig(width, height);
        var centred = rig.Rect("centred", null, new Vector2(0.5f), new Vector2(0.5f), new Vector2(100, 50), new Vector2(10, 20));
        var stretched = rig.Rect("stretched", null, Vector2.Zero, Vector2.One, new Vector2(-20, -40));
        var corner = rig.Rect("corner", null, Vector2.One, Vector2.One, new Vector2(80, 40), new Vector2(-5, -5), pivot: Vector2.One);
        var child = rig.Rect("child", corner.SceneObject, Vector2.Zero, Vector2.Zero, new Vector2(10, 10), pivot: Vector2.Zero);
        child.Transform.LocalScale = new Vector3(2, 3, 1);
        rig.Frame();

        Assert.Equal(scale, rig.Canvas.ScaleFactor, 4);
        // Position less half the size, times the scale. At 1920 by 1080 the scale is 1.5, so X is
        // 960 + (10 - 50) * 1.5 = 900 and Y is 540 + (20 - 25) * 1.5 = 532.5, with a size of 150
        // by 75.
        AssertRect(new ScreenRect(width / 2f + (10 - 50) * scale, height / 2f + (20 - 25) * scale, 100 * scale, 50 * scale), centred.ScreenRect);
        // With stretched anchors the size delta is added to the parent's size: -20 and -40 leave a
        // margin of 10 at the sides and 20 above and below.
        AssertRect(new ScreenRect(10 * scale, 20 * scale, width - 20 * scale, height - 40 * scale), stretched.ScreenRect);
        // The pivot (1, 1) sits 5 units in from the window's far corner, so the left edge is 5 +
        // 80 = 85 units from the right side and the bottom edge 5 + 40 = 45 from the top.
        AssertRect(new ScreenRect(width - 85 * scale, height - 45 * scale, 80 * scale, 40 * scale), corner.ScreenRect);
        // Anchor and pivot at zero put the child on its parent's lower left corner. Its local
        // scale of 2 by 3 grows the 10 by 10 rectangle from there to 20 by 30.
        AssertRect(new ScreenRect(width - 85 * scale, height - 45 * scale, 20 * scale, 30 * scale), child.ScreenRect);
    }

    [Fact]
    public void ResizeReceiversHearOfTheFirstLayoutAndOfEveryChangeOfSize()
    {
        var rig = new UiRig();
        var stretched = rig.Rect("stretched", null, Vector2.Zero, Vector2.One, Vector2.Zero);
        var fixedSize = rig.Rect("fixed", null, new Vector2(0.5f), new Vector2(0.5f), new Vector2(100, 100));
        var a = stretched.SceneObject.AddComponent<ResizeCounter>();
        var b = fixedSize.SceneObject.AddComponent<ResizeCounter>();

        rig.Frame();
        // A second frame with nothing changed must stay silent, so both counts are still 1.
        rig.Frame();
        Assert.Equal((1, 1), (a.Count, b.Count));

        // Wider window, same shorter side: only the stretched rectangle changes size.
        rig.Engine.Display.SetResolution(1600, 720, false);
        rig.Frame();
        Assert.Equal((2, 1), (a.Count, b.Count));

        // Taller window: the canvas scale changes, and with it every size in pixels.
        rig.Engine.Display.SetResolution(1600, 1080, false);
        rig.Frame();
        Assert.Equal((3, 2), (a.Count, b.Count));
    }

    /// <summary>
    /// The toggle covers X 270 to 370 and the button X 910 to 1010, both Y 310 to 410. Two taps at
    /// different points in the toggle turn it on and off, one off the button's centre clicks it,
    /// and the last lands between them and does nothing.
    /// </summary>
    [Fact]
    public void PressesFlipTogglesAndClickButtons_TheHandlersHearOfIt()
    {
        var rig = new UiRig();
        var toggleImage = rig.Image("toggle", new Vector2(0.25f, 0.5f), new Vector2(100, 100));
        var toggle = toggleImage.SceneObject.AddComponent<UiToggle>();
        var heard = new List<bool>();
        toggle.OnValueChanged.AddListener(heard.Add);
        var buttonImage = rig.Image("button", new Vector2(0.75f, 0.5f), new Vector2(100, 100));
        var button = buttonImage.SceneObject.AddComponent<UiButton>();
        int clicks = 0;
        button.OnClick.AddListener(_ => clicks++);
        rig.Frame();

        rig.Tap(new Vector2(320, 360));
        rig.Tap(new Vector2(300, 330));
        rig.Tap(new Vector2(960, 400));
        rig.Tap(new Vector2(640, 360));

        Assert.Equal([true, false], heard);
        Assert.False(toggle.IsOn);
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// A control acts when the press begins. The two further frames with the button down must not
    /// flip the toggle back.
    /// </summary>
    [Fact]
    public void HoldingThePointerActsOnceAndAFingerActsLikeTheMouse()
    {
        var rig = new UiRig();
        var toggle = rig.Image("toggle", new Vector2(0.5f), new Vector2(100, 100)).SceneObject.AddComponent<UiToggle>();
        rig.Frame();
        rig.Press(new Vector2(640, 360));
        rig.Frame();
        rig.Frame();
        Assert.True(toggle.IsOn);
        rig.Release();

        rig.Input.Touches.Add(new Touch(7, new Vector2(650, 350), TouchPhase.Began));
        rig.Frame();
        // Began must last one frame only, as a finger that goes on reporting it would look like a
        // new press. The toggle was on, so ending off shows that the touch flipped it just once.
        rig.Input.Touches[0] = rig.Input.Touches[0] with { Phase = TouchPhase.Stationary };
        rig.Frame();
        Assert.False(toggle.IsOn);
    }

    /// <summary>
    /// Both buttons share a centre, and the one created later lies on top and takes the press
    /// alone.
    /// </summary>
    [Fact]
    public void TheTopmostTargetWins_AGroupThatLetsRaycastsThroughPassesThePressOn()
    {
        var rig = new UiRig();
        var lower = rig.Image("lower", new Vector2(0.5f), new Vector2(200, 200)).SceneObject.AddComponent<UiButton>();
        var upperImage = rig.Image("upper", new Vector2(0.5f), new Vector2(100, 100));
        var upper = upperImage.SceneObject.AddComponent<UiButton>();
        int lowerClicks = 0, upperClicks = 0;
        lower.OnClick.AddListener(_ => lowerClicks++);
        upper.OnClick.AddListener(_ => upperClicks++);
        rig.Frame();

        rig.Tap(new Vector2(640, 360));
        Assert.Equal((0, 1), (lowerClicks, upperClicks));

        // The group makes the upper button transparent to the pointer, so the same tap reaches the
        // lower one while the upper count stays at 1.
        upperImage.SceneObject.AddComponent<UiGroup>().BlocksRaycasts = false;
        rig.Tap(new Vector2(640, 360));
        Assert.Equal((1, 1), (lowerClicks, upperClicks));
    }

    public static TheoryData<string, bool> OverUiCases => new()
    {
        { "plain", true },
        { "no raycast target", false },
        { "faded group", false },
        { "half faded group", true },
        { "group lets raycasts through", false },
        { "inactive", false },
        { "outside", false },
    };

    /// <summary>
    /// The groups sit on the canvas object, so their settings must reach the image beneath it. An
    /// alpha of 0 makes the image unreachable, while 0.5 does not.
    /// </summary>
    [Theory]
    [MemberData(nameof(OverUiCases))]
    public void ThePointerIsOverTheInterfaceOnlyAboveAReachableTarget(string setup, bool over)
    {
        var rig = new UiRig();
        var image = rig.Image("image", new Vector2(0.5f), new Vector2(100, 100));
        switch (setup)
        {
            case "no raycast target": image.RaycastTarget = false; break;
            case "faded group": rig.CanvasObject.AddComponent<UiGroup>().Alpha = 0f; break;
            case "half faded group": rig.CanvasObject.AddComponent<UiGroup>().Alpha = 0.5f; break;
            case "group lets raycasts through": rig.CanvasObject.AddComponent<UiGroup>().BlocksRaycasts = false; break;
            case "inactive": image.SceneObject.SetActive(false); break;
        }
        // (660, 340) is inside the image, which covers X 590 to 690 and Y 310 to 410, but off its
        // centre. "plain" and "outside" need no setup and so have no case in the switch.
        var point = setup == "outside" ? new Vector2(100, 100) : new Vector2(660, 340);
        rig.Input.Mouse = point;
        rig.Input.Touches.Add(new Touch(3, point, TouchPhase.Began));
        rig.Frame();

        // The three queries ask about a bare point, the mouse and finger 3, and must agree because
        // all are at the same place. Finger 4 doesn't exist and is never over anything.
        Assert.Equal(over, rig.Ui.IsOverUi(point));
        Assert.Equal(over, rig.Ui.IsPointerOverUi());
        Assert.Equal(over, rig.Ui.IsPointerOverUi(3));
        Assert.False(rig.Ui.IsPointerOverUi(4));
    }

    /// <summary>
    /// With nothing focused, the first Down takes the topmost control. Another Down at the bottom
    /// keeps the focus where it is, and doesn't jump to the button on the right, which is at the
    /// same height.
    /// </summary>
    [Fact]
    public void KeysMoveTheFocusBetweenControlsOfAShowingPanelAndEnterActs()
    {
        var rig = new UiRig();
        var panel = rig.Rect("panel", null, Vector2.Zero, Vector2.One, Vector2.Zero).SceneObject;
        var top = rig.Image("top", new Vector2(0.5f, 0.7f), new Vector2(200, 60), panel).SceneObject.AddComponent<UiToggle>();
        var bottom = rig.Image("bottom", new Vector2(0.5f, 0.3f), new Vector2(200, 60), panel).SceneObject.AddComponent<UiToggle>();
        var right = rig.Image("right", new Vector2(0.9f, 0.3f), new Vector2(100, 60), panel).SceneObject.AddComponent<UiButton>();
        int clicks = 0;
        right.OnClick.AddListener(_ => clicks++);
        rig.Frame();
        Assert.Null(rig.Ui.Focused);

        rig.PressKey(Key.Down);
        Assert.Same(top, rig.Ui.Focused);
        rig.PressKey(Key.Down);
        Assert.Same(bottom, rig.Ui.Focused);
        rig.PressKey(Key.Down);
        Assert.Same(bottom, rig.Ui.Focused);
        rig.PressKey(Key.Enter);
        Assert.True(bottom.IsOn);
        Assert.False(top.IsOn);

        // Gamepad buttons are released by hand, with a frame of their own, just as PressKey does
        // for keys.
        rig.Input.Buttons.Add(GamepadButton.DpadRight);
        rig.Frame();
        rig.Input.Buttons.Clear();
        rig.Frame();
        Assert.Same(right, rig.Ui.Focused);
        rig.PressKey(Key.Space);
        Assert.Equal(1, clicks);

        // Hiding the panel must drop the focus. Otherwise Enter would still click a button that
        // can't be seen, and Down must find nothing to focus.
        panel.SetActive(false);
        rig.Frame();
        Assert.Null(rig.Ui.Focused);
        rig.PressKey(Key.Enter);
        rig.PressKey(Key.Down);
        Assert.Equal(1, clicks);
        Assert.Null(rig.Ui.Focused);
    }

    [Fact]
    public void A_slider_follows_a_press_and_drag_along_its_track_and_steps_with_the_arrows_while_focused()
    {
        var rig = new UiRig();
        // A 400-pixel track centred on the screen, from x 440 to 840, with a fill and a handle.
        var row = rig.Image("row", new Vector2(0.5f, 0.5f), new Vector2(400, 40));
        var slider = row.SceneObject.AddComponent<UiSlider>();
        var fill = rig.Rect("fill", row.SceneObject, Vector2.Zero, new Vector2(1, 1), Vector2.Zero);
        var handle = rig.Rect("handle", row.SceneObject, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(20, 20));
        slider.Fill = fill;
        slider.Handle = handle;
        var heard = new List<float>();
        slider.OnValueChanged.AddListener(heard.Add);
        var other = rig.Image("below", new Vector2(0.5f, 0.3f), new Vector2(200, 40)).SceneObject.AddComponent<UiToggle>();
        rig.Frame();

        rig.Press(new Vector2(540, 360));
        // The press lands 100 pixels along the 400-pixel track: (540 - 440) / 400 = 0.25.
        Assert.Equal(0.25f, slider.Value, 3);
        rig.MoveTo(new Vector2(1000, 360)); // past the end: held at 1
        Assert.Equal(1f, slider.Value);
        rig.Release();
        rig.Frame();
        Assert.Equal(1f, fill.AnchorMax.X);
        // The value is written to the X of both of the handle's anchors, which moves it without
        // resizing it, while the fill changes only its maximum and so grows from the left.
        Assert.Equal(new Vector2(1f, 0.5f), handle.AnchorMin);
        Assert.Equal([0.25f, 1f], heard);

        // Focused, left and right move the value in tenths; down moves the focus on.
        rig.PressKey(Key.Down);
        Assert.Same(slider, rig.Ui.Focused);
        rig.PressKey(Key.Left);
        rig.PressKey(Key.Left);
        Assert.Equal(0.8f, slider.Value, 4);
        Assert.Equal(0.8f, fill.AnchorMax.X, 4);
        rig.PressKey(Key.Down);
        Assert.Same(other, rig.Ui.Focused);
        Assert.Equal(0.8f, slider.Value, 4);

        slider.SetValueWithoutNotify(0.5f);
        // Four notices in all: 0.25, 1, 0.9 and 0.8. The silent setter adds none but still moves
        // the handle at once, without a frame.
        Assert.Equal(4, heard.Count);
        Assert.Equal(0.5f, handle.AnchorMax.X);
    }

    /// <summary>
    /// Compares to three decimals, as scaling and anchors leave small floating-point differences.
    /// </summary>
    private static void AssertRect(ScreenRect expected, ScreenRect actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
        Assert.Equal(expected.Width, actual.Width, 3);
        Assert.Equal(expected.Height, actual.Height, 3);
    }
}
