/*
 * Feeds made-up device state into the input code and checks what a game would read back: named
 * axes and buttons, key and mouse presses, touches, and the raw conversions behind them. Tests
 * that start from NewEngine change its FakeInput, run a frame so the engine samples the device,
 * and only then read engine.Input. The script test drives an engine through a ScriptedInputDevice
 * instead. The remaining tests call the tables and static conversions of RaylibInputDevice, or a
 * TouchTracker, without an engine.
 */
using System.Numerics;
using Tetherlight.Platform;
using PlatformEngine = Tetherlight.Platform.Engine;

namespace Tetherlight.Tests.Window;

public class InputMappingTests
{
    /// <summary>
    /// The part-way stick values pin a dead zone: 0.595 gives (0.595 - 0.19) / 0.81 = 0.5 and 0.8
    /// gives 0.61 / 0.81 = 0.7530864, while 0.1 and -0.15 lie inside it and read 0. Opposite keys
    /// on one axis cancel out.
    /// </summary>
    public static TheoryData<Key[], float, float, float, float> Axes => new()
    {
        // keys held, stick x, stick y → Horizontal, Vertical
        { [Key.D], 0f, 0f, 1f, 0f },
        { [Key.Left], 0f, 0f, -1f, 0f },
        { [Key.W, Key.Down], 0f, 0f, 0f, 0f },
        { [Key.A, Key.D], 0f, 0f, 0f, 0f },
        { [Key.Up], 0f, -1f, 0f, 1f },
        { [], 0.1f, -0.15f, 0f, 0f },
        { [], 1f, -1f, 1f, -1f },
        { [], 0.595f, 0f, 0.5f, 0f },
        // A held key wins on its own axis only: the stick still steers the other one.
        { [Key.S], 0.8f, 0.9f, 0.7530864f, -1f },
    };

    [Theory]
    [MemberData(nameof(Axes))]
    public void KeysAndStickGiveTheNamedAxes(Key[] keys, float stickX, float stickY, float horizontal, float vertical)
    {
        var (engine, input) = NewEngine();
        foreach (var k in keys) input.Keys.Add(k);
        input.Stick = new Vector2(stickX, stickY);
        engine.RunFrame(0.02f);
        Assert.Equal(horizontal, engine.Input.GetAxis("Horizontal"), 4);
        Assert.Equal(vertical, engine.Input.GetAxis("Vertical"), 4);
    }

    /// <summary>
    /// The last row holds a key and a pad button that belong to neither name, so a mapping that
    /// takes in too much fails.
    /// </summary>
    public static TheoryData<Key[], GamepadButton[], bool, bool> Buttons => new()
    {
        // keys, pad buttons → Jump, Cancel
        { [Key.Space], [], true, false },
        { [Key.Escape], [], false, true },
        { [], [GamepadButton.South], true, false },
        { [], [GamepadButton.Back], false, true },
        { [], [GamepadButton.Start], false, true },
        { [Key.Enter], [GamepadButton.East], false, false },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void KeysAndPadButtonsGiveTheNamedButtons_DownOnlyInTheFirstFrame(Key[] keys, GamepadButton[] pad, bool jump, bool cancel)
    {
        var (engine, input) = NewEngine();
        foreach (var k in keys) input.Keys.Add(k);
        foreach (var b in pad) input.Buttons.Add(b);
        engine.RunFrame(0.02f);
        Assert.Equal(jump, engine.Input.GetButton("Jump"));
        Assert.Equal(cancel, engine.Input.GetButton("Cancel"));
        // Nothing was held before this first frame, so "down" must agree with "held".
        Assert.Equal(jump, engine.Input.GetButtonDown("Jump"));
        Assert.Equal(cancel, engine.Input.GetButtonDown("Cancel"));
        // The fake still holds the same keys and buttons: the press is no longer new, but the
        // button stays held.
        engine.RunFrame(0.02f);
        Assert.False(engine.Input.GetButtonDown("Jump"));
        Assert.False(engine.Input.GetButtonDown("Cancel"));
        Assert.Equal(jump, engine.Input.GetButton("Jump"));
    }

    [Fact]
    public void A_press_shorter_than_a_frame_counts_as_down_in_the_next_frame()
    {
        var (engine, input) = NewEngine();
        // Escape and the mouse went down and up again between two frames.
        input.Pressed.Add(Key.Escape);
        input.MousePressed = true;
        engine.RunFrame(0.02f);
        Assert.True(engine.Input.GetButtonDown("Cancel"));
        Assert.True(engine.Input.GetKey(Key.Escape));
        Assert.True(engine.Input.GetMouseButtonDown(0));
        // The test clears neither Pressed nor MousePressed, so it relies on a press being reported
        // for one frame only. The key then counts as released in this one.
        engine.RunFrame(0.02f);
        Assert.False(engine.Input.GetButtonDown("Cancel"));
        Assert.True(engine.Input.GetKeyUp(Key.Escape));
        Assert.False(engine.Input.GetMouseButton(0));

        // A key held through a frame, let go and pressed again before the next: a second press.
        input.Keys.Add(Key.Space);
        engine.RunFrame(0.02f);
        engine.RunFrame(0.02f);
        Assert.False(engine.Input.GetButtonDown("Jump"));
        // Space is still in Keys, so comparing held states alone would show no change; the entry
        // in Pressed is what makes this a new press.
        input.Pressed.Add(Key.Space);
        engine.RunFrame(0.02f);
        Assert.True(engine.Input.GetButtonDown("Jump"));
    }

    [Fact]
    public void A_script_that_puts_a_key_down_and_up_at_once_still_presses_it()
    {
        var engine = new PlatformEngine();
        engine.NewScene("input");
        // Down and up carry the same time, so both fall due in one frame. A device that applied
        // only the final state would lose the press.
        engine.Input.AddDevice(ScriptedInputDevice.Parse("0.1 key Escape down\n0.1 key Escape up\n0.2 pointer down 10 10\n0.2 pointer up", engine.Display));
        int cancels = 0, clicks = 0;
        // Twenty frames of 0.02 s cover 0.4 s, past the last script entry at 0.2 s. Counting over
        // them all also catches a press that is reported twice.
        for (int i = 0; i < 20; i++)
        {
            engine.RunFrame(0.02f);
            if (engine.Input.GetButtonDown("Cancel")) cancels++;
            if (engine.Input.GetMouseButtonDown(0)) clicks++;
        }
        Assert.Equal(1, cancels);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void EveryGameKeyAndPadButtonIsReadFromItsOwnWindowKey()
    {
        var keys = RaylibInputDevice.KeyTable.ToArray();
        var expected = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
        // Comparing sorted sequences, not sets, catches a key that is missing as well as one
        // listed twice.
        Assert.Equal(expected.OrderBy(k => k), keys.Select(e => e.Key).OrderBy(k => k));
        // Two game keys that share a window key would pass the check above, so the window side
        // must be free of duplicates too.
        Assert.Equal(keys.Length, keys.Select(e => e.Raylib).Distinct().Count());
        // The checks above would not notice two entries with their window keys swapped; these
        // samples pin actual pairs.
        Assert.Contains((Key.Alpha7, Raylib_cs.KeyboardKey.Seven), keys);
        Assert.Contains((Key.Escape, Raylib_cs.KeyboardKey.Escape), keys);

        var pads = RaylibInputDevice.PadTable.ToArray();
        Assert.Equal(Enum.GetValues<GamepadButton>().OrderBy(b => b), pads.Select(p => p.Button).OrderBy(b => b));
        Assert.Equal(pads.Length, pads.Select(p => p.Raylib).Distinct().Count());
    }

    [Theory]
    [InlineData(0f, 0f, 720, 0f, 720f)]
    [InlineData(100f, 700f, 720, 100f, 20f)]
    public void WindowPositionsBecomeScreenPointsFromTheBottomLeft(float x, float y, int height, float sx, float sy)
    {
        // Window y counts down from the top, so the point's y is height - y: 720 - 700 = 20.
        Assert.Equal(new Vector2(sx, sy), RaylibInputDevice.ToScreenPoint(new Vector2(x, y), height));
    }

    [Fact]
    public void TheStickReadsYUpAndStaysInRange()
    {
        Assert.Equal(new Vector2(0.5f, 1f), RaylibInputDevice.StickValue(0.5f, -1f));
        // The raw y is negated, then each axis is limited to -1..1: (3, 2) becomes (1, -1).
        Assert.Equal(new Vector2(1f, -1f), RaylibInputDevice.StickValue(3f, 2f));
        // Values that are not finite read as a centred stick; an infinite axis is not limited to
        // 1.
        Assert.Equal(Vector2.Zero, RaylibInputDevice.StickValue(float.NaN, float.PositiveInfinity));
    }

    [Fact]
    public void TouchesGetPhasesFromFrameToFrame()
    {
        var tracker = new TouchTracker();
        var output = new List<Touch>();
        // The tracker lives on across calls, since a phase depends on the step before, while the
        // output is emptied so that it holds this step's touches alone.
        TouchPhase[] Step(params TouchTracker.Point[] points)
        {
            output.Clear();
            tracker.Update(points, output);
            return output.Select(t => t.Phase).ToArray();
        }

        Assert.Equal([TouchPhase.Began], Step(new TouchTracker.Point(3, new Vector2(10, 10))));
        Assert.Equal([TouchPhase.Stationary, TouchPhase.Began], Step(new(3, new Vector2(10, 10)), new(4, new Vector2(50, 5))));
        // Finger 4 is the only point passed in, yet finger 3 is reported too: its absence ends it,
        // and ended touches come after the live ones.
        Assert.Equal([TouchPhase.Moved, TouchPhase.Ended], Step(new TouchTracker.Point(4, new Vector2(60, 5))));
        // An ended touch has no new point, so it keeps its last known position.
        Assert.Equal(new Touch(3, new Vector2(10, 10), TouchPhase.Ended), output[1]);
        Assert.Equal([TouchPhase.Ended], Step());
        Assert.Empty(Step());
    }

    /// <summary>
    /// Returns the fake along with the engine because tests change its state between frames.
    /// </summary>
    private static (PlatformEngine, FakeInput) NewEngine()
    {
        var engine = new PlatformEngine();
        engine.NewScene("input");
        var input = new FakeInput();
        engine.Input.AddDevice(input);
        return (engine, input);
    }
}
