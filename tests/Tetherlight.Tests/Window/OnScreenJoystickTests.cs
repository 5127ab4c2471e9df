/*
 * Tests a joystick drawn on screen, from its layout to the virtual axes it feeds. Build lays out a
 * background and a knob in a UiRig, and frames must run until the joystick's delayed reset has
 * taken the rest position. After that a test drags the knob, either by calling the joystick
 * directly or through the rig's mouse and touches, and compares the axes and the knob's place with
 * offsets from rest.
 */
using System.Numerics;
using Tetherlight.Platform;

namespace Tetherlight.Tests.Window;

public class OnScreenJoystickTests
{
    // Background centred at 20 % × 30 % of a 1280 × 720 window; the knob is 100 pixels wide there.
    private static readonly Vector2 Rest = new(256, 216);
    private const float Range = 100f / 1.43f;

    /// <summary>
    /// Both anchors of each rect are the same point, so the sizes are fixed rather than stretched
    /// with the parent. The background is assigned before any frame runs, so the joystick has it
    /// when it starts.
    /// </summary>
    private static (UiRig Rig, OnScreenJoystick Joystick, UiRect Background, UiRect Knob) Build(int width = 1280, int height = 720)
    {
        var rig = new UiRig(width, height);
        var background = rig.Rect("Joystick", null, new Vector2(0.2f, 0.3f), new Vector2(0.2f, 0.3f), new Vector2(200, 200));
        background.SceneObject.AddComponent<UiImage>();
        var knob = rig.Rect("Knob", background.SceneObject, new Vector2(0.5f), new Vector2(0.5f), new Vector2(100, 100));
        knob.SceneObject.AddComponent<UiImage>();
        var joystick = knob.SceneObject.AddComponent<OnScreenJoystick>();
        joystick.Background = background;
        return (rig, joystick, background, knob);
    }

    [Fact]
    public void StartingRequestsAResetThatTakesTheRestPositionATenthOfASecondLater()
    {
        var (rig, joystick, _, _) = Build();
        rig.Frame();
        Assert.True(joystick.IsResetPending);
        Assert.Equal(Range, joystick.MovementRange, 3);
        // The range is known after the first frame, but the rest position stays zero until the
        // reset is carried out.
        Assert.Equal(Vector2.Zero, joystick.RestPosition);

        for (int i = 0; i < 4; i++) rig.Frame();
        Assert.True(joystick.IsResetPending);
        // Five frames have run and the reset still waits; it must be done by the seventh. The
        // sixth is not checked, so the reset may fall in either.
        rig.Frame();
        rig.Frame();
        Assert.False(joystick.IsResetPending);
        Assert.Equal(Rest, joystick.RestPosition);
    }

    /// <summary>
    /// Offsets are cut toward zero to whole pixels, so (10.7, -3.9) counts as (10, -3). The limit
    /// applies to the length, not to each axis: (-50, -50) is 70.7 long against a range of about
    /// 69.9 and shrinks to the unit diagonal, while (30, 40) is 50 long and passes unchanged.
    /// </summary>
    public static TheoryData<float, float, float, float> Drags => new()
    {
        // pointer offset from rest → axes
        { 10.7f, -3.9f, 10f / Range, -3f / Range },
        { -0.6f, 0.99f, 0f, 0f },
        { 200f, 0f, 1f, 0f },
        { -50f, -50f, -0.7071068f, -0.7071068f },
        { 30f, 40f, 30f / Range, 40f / Range },
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void ADragTruncatesTheOffsetClampsItToTheRangeAndFeedsBothAxes(float dx, float dy, float horizontal, float vertical)
    {
        var (rig, joystick, _, knob) = Build();
        // Eight frames let the starting reset finish, so the drag is measured from a settled rest
        // position.
        for (int i = 0; i < 8; i++) rig.Frame();

        joystick.Drag(Rest + new Vector2(dx, dy));

        // No frame runs after the drag: the axes and the knob's place are set within the call
        // itself.
        Assert.Equal(horizontal, rig.Engine.Input.Virtual.GetAxis("Horizontal"), 4);
        Assert.Equal(vertical, rig.Engine.Input.Virtual.GetAxis("Vertical"), 4);
        var placed = knob.ScreenPosition - Rest;
        Assert.Equal(horizontal * Range, placed.X, 2);
        Assert.Equal(vertical * Range, placed.Y, 2);

        joystick.Release();
        Assert.Equal(Rest, knob.ScreenPosition);
        Assert.Equal(0f, rig.Engine.Input.Virtual.GetAxis("Horizontal"));
        Assert.Equal(0f, rig.Engine.Input.Virtual.GetAxis("Vertical"));
    }

    [Fact]
    public void ADragWhileAResetIsPendingResetsAtOnceFirst()
    {
        var (rig, joystick, background, _) = Build();
        for (int i = 0; i < 8; i++) rig.Frame();

        // The screen turned: the background now sits elsewhere, and a reset is asked for.
        background.AnchoredPosition = new Vector2(100, 0);
        rig.Frame();
        joystick.ResetPosition();
        // Measured from the old rest this would be 120 pixels and give a full 1; only a reset made
        // before the drag leaves 20.
        joystick.Drag(Rest + new Vector2(100, 0) + new Vector2(20, 0));

        Assert.False(joystick.IsResetPending);
        Assert.Equal(Rest + new Vector2(100, 0), joystick.RestPosition);
        Assert.Equal(20f / Range, rig.Engine.Input.Virtual.GetAxis("Horizontal"), 4);

        // The reset it replaced does not come back later to snap the held knob to rest.
        for (int i = 0; i < 10; i++) rig.Frame();
        Assert.Equal(20f / Range, rig.Engine.Input.Virtual.GetAxis("Horizontal"), 4);
    }

    [Fact]
    public void TheRangeFollowsTheKnobsSizeOnScreen()
    {
        var (rig, joystick, _, _) = Build(1920, 1080);
        for (int i = 0; i < 8; i++) rig.Frame();
        // At 1920 × 1080 the layout is scaled by 1.5, so the knob's 100 units cover 150 pixels.
        Assert.Equal(150f / 1.43f, joystick.MovementRange, 3);

        // A canvas rearranging on a screen change asks for a reset; the range follows the new scale.
        rig.Engine.Display.SetResolution(1280, 720, false);
        rig.Frame();
        joystick.ResetPosition();
        for (int i = 0; i < 8; i++) rig.Frame();
        Assert.Equal(Range, joystick.MovementRange, 3);
        Assert.Equal(Rest, joystick.RestPosition);
    }

    [Fact]
    public void TheMouseOrAFingerDragsTheKnobUntilReleased()
    {
        var (rig, _, _, knob) = Build();
        for (int i = 0; i < 8; i++) rig.Frame();
        var virtualInput = rig.Engine.Input.Virtual;

        // The press lands off the knob's centre and already counts as a drag by that offset.
        rig.Press(Rest + new Vector2(5, 5));
        Assert.Equal(5f / Range, virtualInput.GetAxis("Vertical"), 4);
        rig.MoveTo(Rest + new Vector2(-300, 0));
        Assert.Equal(-1f, virtualInput.GetAxis("Horizontal"), 4);
        rig.Release();
        Assert.Equal(0f, virtualInput.GetAxis("Horizontal"));
        Assert.Equal(Rest, knob.ScreenPosition);

        rig.Input.Touches.Add(new Touch(0, Rest + new Vector2(0, -20), TouchPhase.Began));
        rig.Frame();
        Assert.Equal(-20f / Range, virtualInput.GetAxis("Vertical"), 4);
        // The ended touch must be seen by a frame before the list is cleared, so that the joystick
        // gets its release.
        rig.Input.Touches[0] = new Touch(0, Rest + new Vector2(0, -20), TouchPhase.Ended);
        rig.Frame();
        rig.Input.Touches.Clear();
        rig.Frame();
        Assert.Equal(0f, virtualInput.GetAxis("Vertical"));
    }
}
