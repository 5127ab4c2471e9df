using System.Numerics;

namespace Tetherlight.Platform;

/// <summary>Keys the game and its tools read.</summary>
public enum Key
{
    None,
    W, A, S, D,
    Up, Down, Left, Right,
    Space, Escape, Enter, Backspace, Tab,
    LeftControl, RightControl, LeftShift, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Q, E, R, T, Y, U, I, O, P, F, G, H, J, K, L, Z, X, C, V, B, N, M,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
}

public enum GamepadButton
{
    South, East, West, North,
    Back, Start,
    LeftShoulder, RightShoulder,
    DpadUp, DpadDown, DpadLeft, DpadRight,
}

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>A finger on the screen: position in pixels from the bottom-left, y up.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase);

/// <summary>
/// What the input devices report for one frame: held keys, mouse, gamepad and touches. Devices
/// (the window, an input script) fill it; the input system turns it into named axes and buttons.
/// A press shorter than a frame (down and up again between two polls) goes into
/// <see cref="KeysPressed"/> or <see cref="MouseLeftPressed"/>: it counts as held, and as gone down,
/// for the one frame that follows it.
/// </summary>
public sealed class InputFrame
{
    public readonly HashSet<Key> KeysHeld = new();
    /// <summary>Keys that went down since the last poll, whether or not they are still held.</summary>
    public readonly HashSet<Key> KeysPressed = new();
    public readonly HashSet<GamepadButton> PadButtonsHeld = new();
    public Vector2 MousePosition;
    public bool MouseLeftHeld;
    /// <summary>The primary button went down since the last poll, whether or not it is still held.</summary>
    public bool MouseLeftPressed;
    /// <summary>Gamepad left stick, each axis -1..1, y up.</summary>
    public Vector2 LeftStick;
    public bool GamepadConnected;
    public readonly List<Touch> Touches = new();

    public void Clear()
    {
        KeysHeld.Clear();
        KeysPressed.Clear();
        PadButtonsHeld.Clear();
        MouseLeftHeld = false;
        MouseLeftPressed = false;
        LeftStick = Vector2.Zero;
        Touches.Clear();
    }
}

/// <summary>Something that reports input once per frame.</summary>
public interface IInputDevice
{
    /// <summary>Fills the frame with the device state at the start of this frame.</summary>
    void Poll(InputFrame frame, GameClock clock);
}

/// <summary>Sees each frame's input once every device has reported it (a recorder).</summary>
public interface IInputObserver
{
    /// <summary>The merged frame, read-only, at the start of the frame; clock is the frame's.</summary>
    void Observe(InputFrame frame, GameClock clock);
}

/// <summary>
/// Axes and buttons fed by on-screen controls (the on-screen joystick). Values persist until the
/// control changes them; a button press counts as "down" in the frame after it is pressed.
/// </summary>
public sealed class VirtualInput
{
    private readonly Dictionary<string, float> axes = new(StringComparer.Ordinal);
    private readonly HashSet<string> held = new(StringComparer.Ordinal);
    private readonly HashSet<string> downThisFrame = new(StringComparer.Ordinal);
    private readonly HashSet<string> pressedPending = new(StringComparer.Ordinal);

    public float GetAxis(string name) => axes.TryGetValue(name, out var v) ? v : 0f;
    public void SetAxis(string name, float value) => axes[name] = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;

    public bool GetButton(string name) => held.Contains(name);
    public bool GetButtonDown(string name) => downThisFrame.Contains(name);

    public void PressButton(string name)
    {
        if (held.Add(name)) pressedPending.Add(name);
    }

    public void ReleaseButton(string name) => held.Remove(name);

    internal void BeginFrame()
    {
        downThisFrame.Clear();
        foreach (var n in pressedPending) downThisFrame.Add(n);
        pressedPending.Clear();
    }
}

/// <summary>
/// Input as the game reads it: the plain named axes "Horizontal" and "Vertical" (WASD, arrows, a
/// gamepad's left stick with a dead zone), the buttons "Jump" (space, the gamepad's south button)
/// and "Cancel" (Escape, the gamepad's back or start), keys, the mouse (the primary button is the
/// pointer; screen positions in pixels from the bottom-left), touches, and the virtual input of
/// on-screen controls. Devices are read once, at the start of the frame.
/// </summary>
public sealed class InputSystem
{
    /// <summary>Stick deflections at or below this read as 0.</summary>
    public const float StickDeadZone = 0.19f;

    private readonly Engine engine;
    private InputFrame current = new();
    private InputFrame previous = new();
    private readonly List<IInputDevice> devices = new();
    private readonly List<IInputObserver> observers = new();

    internal InputSystem(Engine engine)
    {
        this.engine = engine;
    }

    public VirtualInput Virtual { get; } = new();

    /// <summary>A finger has touched the screen since the engine started: the game runs on a touch screen.</summary>
    public bool TouchSeen { get; private set; }

    /// <summary>Adds a device; every device's report is merged into one frame.</summary>
    public void AddDevice(IInputDevice device) => devices.Add(device);

    /// <summary>
    /// Adds a device that reports before every other, so that the others win where both set the same
    /// value (the pointer position): the window's own devices go first under an input script.
    /// </summary>
    public void AddDeviceFirst(IInputDevice device) => devices.Insert(0, device);
    public void RemoveDevice(IInputDevice device) => devices.Remove(device);

    /// <summary>Adds an observer that sees every frame's merged input after all devices (a recorder).</summary>
    public void AddObserver(IInputObserver observer) => observers.Add(observer);
    public void RemoveObserver(IInputObserver observer) => observers.Remove(observer);

    internal void BeginFrame()
    {
        (previous, current) = (current, previous);
        current.Clear();
        foreach (var d in devices) d.Poll(current, engine.Time);
        // A press that came and went between two polls is held for this one frame, so nothing that
        // reads keys or the pointer misses it.
        foreach (var k in current.KeysPressed) current.KeysHeld.Add(k);
        current.MouseLeftHeld |= current.MouseLeftPressed;
        TouchSeen |= current.Touches.Count > 0;
        for (int i = 0; i < observers.Count; i++) observers[i].Observe(current, engine.Time);
        Virtual.BeginFrame();
    }

    public bool GetKey(Key key) => current.KeysHeld.Contains(key);

    /// <summary>True in the frame the key went down; also for a second press of a key held through the last frame.</summary>
    public bool GetKeyDown(Key key) => current.KeysHeld.Contains(key) && (!previous.KeysHeld.Contains(key) || current.KeysPressed.Contains(key));
    public bool GetKeyUp(Key key) => !current.KeysHeld.Contains(key) && previous.KeysHeld.Contains(key);

    public bool GetPadButton(GamepadButton b) => current.PadButtonsHeld.Contains(b);
    public bool GetPadButtonDown(GamepadButton b) => current.PadButtonsHeld.Contains(b) && !previous.PadButtonsHeld.Contains(b);

    public Vector2 MousePosition => current.MousePosition;

    /// <summary>Button 0 is the primary (left) button.</summary>
    public bool GetMouseButton(int button) => button == 0 && current.MouseLeftHeld;
    public bool GetMouseButtonDown(int button) => button == 0 && current.MouseLeftHeld && (!previous.MouseLeftHeld || current.MouseLeftPressed);
    public bool GetMouseButtonUp(int button) => button == 0 && !current.MouseLeftHeld && previous.MouseLeftHeld;

    public int TouchCount => current.Touches.Count;
    public Touch GetTouch(int index) => current.Touches[index];

    /// <summary>A plain axis, -1..1: "Horizontal" or "Vertical". Keys give full deflection.</summary>
    public float GetAxis(string name)
    {
        switch (name)
        {
            case "Horizontal":
            {
                float keys = (Held(Key.D) || Held(Key.Right) ? 1f : 0f) - (Held(Key.A) || Held(Key.Left) ? 1f : 0f);
                return keys != 0f ? keys : DeadZone(current.LeftStick.X);
            }
            case "Vertical":
            {
                float keys = (Held(Key.W) || Held(Key.Up) ? 1f : 0f) - (Held(Key.S) || Held(Key.Down) ? 1f : 0f);
                return keys != 0f ? keys : DeadZone(current.LeftStick.Y);
            }
            default:
                return 0f;
        }
    }

    /// <summary>A plain button: "Jump" or "Cancel".</summary>
    public bool GetButton(string name) => name switch
    {
        "Jump" => Held(Key.Space) || current.PadButtonsHeld.Contains(GamepadButton.South),
        "Cancel" => Held(Key.Escape) || current.PadButtonsHeld.Contains(GamepadButton.Back) || current.PadButtonsHeld.Contains(GamepadButton.Start),
        _ => false,
    };

    /// <summary>True in the frame the button went down.</summary>
    public bool GetButtonDown(string name) => name switch
    {
        "Jump" => GetKeyDown(Key.Space) || GetPadButtonDown(GamepadButton.South),
        "Cancel" => GetKeyDown(Key.Escape) || GetPadButtonDown(GamepadButton.Back) || GetPadButtonDown(GamepadButton.Start),
        _ => false,
    };

    private bool Held(Key k) => current.KeysHeld.Contains(k);

    /// <summary>
    /// The gamepad stick deflection (each axis −1..1, y up) that the plain axes read as the given
    /// values: the dead zone and its rescaling undone. Values at or near 0 give 0.
    /// </summary>
    public static Vector2 StickFor(Vector2 axes) => new(UndoDeadZone(axes.X), UndoDeadZone(axes.Y));

    private static float UndoDeadZone(float v)
    {
        float a = MathF.Min(1f, MathF.Abs(v));
        if (!(a > 1e-6f)) return 0f;
        return MathF.Sign(v) * MathF.Min(1f, StickDeadZone + a * (1f - StickDeadZone));
    }

    private static float DeadZone(float v)
    {
        float a = MathF.Abs(v);
        if (a <= StickDeadZone) return 0f;
        // Rescale so the stick reaches full deflection at its rim and starts from 0 past the dead zone.
        return MathF.Sign(v) * MathF.Min(1f, (a - StickDeadZone) / (1f - StickDeadZone));
    }
}
