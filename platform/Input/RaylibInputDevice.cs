using System.Numerics;
using Raylib_cs;
using RlGamepadButton = Raylib_cs.GamepadButton;

namespace Tetherlight.Platform;

/// <summary>
/// The window's keyboard, mouse, gamepad 0 and touch screen, read once at the start of each frame
/// on the main thread (the window must be open). Screen positions are turned into pixels from the
/// bottom-left corner, y up; the gamepad's left stick into −1..1 with y up.
/// </summary>
public sealed class RaylibInputDevice : IInputDevice
{
    private static readonly (Key Key, KeyboardKey Raylib)[] keyTable = BuildKeyTable();

    // The game's key for each window key code; None for keys the game does not read.
    private static readonly Key[] keyByCode = BuildKeyByCode();

    private static readonly (GamepadButton Button, RlGamepadButton Raylib)[] padTable =
    [
        (GamepadButton.South, RlGamepadButton.RightFaceDown),
        (GamepadButton.East, RlGamepadButton.RightFaceRight),
        (GamepadButton.West, RlGamepadButton.RightFaceLeft),
        (GamepadButton.North, RlGamepadButton.RightFaceUp),
        (GamepadButton.Back, RlGamepadButton.MiddleLeft),
        (GamepadButton.Start, RlGamepadButton.MiddleRight),
        (GamepadButton.LeftShoulder, RlGamepadButton.LeftTrigger1),
        (GamepadButton.RightShoulder, RlGamepadButton.RightTrigger1),
        (GamepadButton.DpadUp, RlGamepadButton.LeftFaceUp),
        (GamepadButton.DpadDown, RlGamepadButton.LeftFaceDown),
        (GamepadButton.DpadLeft, RlGamepadButton.LeftFaceLeft),
        (GamepadButton.DpadRight, RlGamepadButton.LeftFaceRight),
    ];

    private readonly TouchTracker touches = new();
    private readonly TouchTracker.Point[] touchPoints = new TouchTracker.Point[TouchTracker.MaxPoints];

    /// <summary>The game's keys and the window keys they are read from.</summary>
    internal static ReadOnlySpan<(Key Key, KeyboardKey Raylib)> KeyTable => keyTable;

    internal static ReadOnlySpan<(GamepadButton Button, RlGamepadButton Raylib)> PadTable => padTable;

    public void Poll(InputFrame frame, GameClock clock)
    {
        foreach (var (key, raylib) in keyTable)
        {
            if (Raylib.IsKeyDown(raylib)) frame.KeysHeld.Add(key);
        }
        // The keypad's Enter counts as Enter.
        if (Raylib.IsKeyDown(KeyboardKey.KpEnter)) frame.KeysHeld.Add(Key.Enter);
        // The window queues every key that went down since the last frame, also one released again
        // before this poll (a quick tap, or a slow frame): none of them is lost.
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            if ((uint)code < (uint)keyByCode.Length && keyByCode[code] != Key.None) frame.KeysPressed.Add(keyByCode[code]);
        }

        int height = Raylib.GetScreenHeight();
        frame.MousePosition = ToScreenPoint(Raylib.GetMousePosition(), height);
        frame.MouseLeftHeld |= Raylib.IsMouseButtonDown(MouseButton.Left);

        if (Raylib.IsGamepadAvailable(0))
        {
            frame.GamepadConnected = true;
            frame.LeftStick = StickValue(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            foreach (var (button, raylib) in padTable)
            {
                if (Raylib.IsGamepadButtonDown(0, raylib)) frame.PadButtonsHeld.Add(button);
            }
        }

        int count = Math.Min(Raylib.GetTouchPointCount(), TouchTracker.MaxPoints);
        for (int i = 0; i < count; i++)
        {
            touchPoints[i] = new TouchTracker.Point(Raylib.GetTouchPointId(i), ToScreenPoint(Raylib.GetTouchPosition(i), height));
        }
        touches.Update(touchPoints.AsSpan(0, count), frame.Touches);
    }

    /// <summary>A window position (pixels from the top-left, y down) as a screen point (from the bottom-left, y up).</summary>
    internal static Vector2 ToScreenPoint(Vector2 window, int windowHeight) => new(window.X, windowHeight - window.Y);

    /// <summary>A stick reading (y down) with y up, each axis clamped to −1..1.</summary>
    internal static Vector2 StickValue(float x, float yDown)
    {
        static float Clean(float v) => float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
        return new Vector2(Clean(x), -Clean(yDown));
    }

    private static Key[] BuildKeyByCode()
    {
        var byCode = new Key[512]; // window key codes run to 348
        foreach (var (key, raylib) in keyTable)
        {
            if ((int)raylib < byCode.Length) byCode[(int)raylib] = key;
        }
        byCode[(int)KeyboardKey.KpEnter] = Key.Enter;
        return byCode;
    }

    private static (Key, KeyboardKey)[] BuildKeyTable()
    {
        var list = new List<(Key, KeyboardKey)>();
        foreach (var key in Enum.GetValues<Key>())
        {
            if (key == Key.None) continue;
            string name = key.ToString();
            KeyboardKey raylib = name.StartsWith("Alpha", StringComparison.Ordinal)
                ? KeyboardKey.Zero + (name[5] - '0')
                : Enum.Parse<KeyboardKey>(name);
            list.Add((key, raylib));
        }
        return list.ToArray();
    }
}

/// <summary>
/// Turns the fingers a touch screen reports each frame (an id and a position) into touches with
/// phases: Began the first frame a finger is seen, Moved when it moved since the last frame,
/// Stationary otherwise, and Ended for one frame after it is gone (at its last position).
/// The frame's touches keep the order of the reported fingers; ended ones follow.
/// </summary>
public sealed class TouchTracker
{
    public const int MaxPoints = 10;

    private readonly Point[] previous = new Point[MaxPoints];
    private int previousCount;

    public readonly record struct Point(int Id, Vector2 Position);

    public void Update(ReadOnlySpan<Point> now, List<Touch> output)
    {
        int n = Math.Min(now.Length, MaxPoints);
        for (int i = 0; i < n; i++)
        {
            var p = now[i];
            int before = IndexOf(previous.AsSpan(0, previousCount), p.Id);
            TouchPhase phase = before < 0 ? TouchPhase.Began
                : previous[before].Position != p.Position ? TouchPhase.Moved
                : TouchPhase.Stationary;
            output.Add(new Touch(p.Id, p.Position, phase));
        }
        for (int i = 0; i < previousCount; i++)
        {
            var p = previous[i];
            if (IndexOf(now[..n], p.Id) < 0) output.Add(new Touch(p.Id, p.Position, TouchPhase.Ended));
        }
        now[..n].CopyTo(previous);
        previousCount = n;
    }

    private static int IndexOf(ReadOnlySpan<Point> points, int id)
    {
        for (int i = 0; i < points.Length; i++)
        {
            if (points[i].Id == id) return i;
        }
        return -1;
    }
}
