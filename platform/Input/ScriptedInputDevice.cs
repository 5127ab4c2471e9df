using System.Globalization;
using System.Numerics;

namespace Tetherlight.Platform;

/// <summary>
/// Timed inputs fed as if a player gave them: keys held and released, gamepad buttons and stick,
/// pointer (mouse or finger) presses, moves and releases, taps. Tests and bug reports use it, in the
/// window or headless. One event per line, times in seconds from the start (run time: the seconds of
/// frames run, which go on while the game is paused):
/// <code>
/// # comment
/// 0.5  key W down
/// 2.0  key W up
/// 2.5  pad South down          (South, East, West, North, Back, Start, shoulders, d-pad)
/// 3.0  stick 0.5 -1            (gamepad left stick x, y; y up)
/// 4.0  tap 640 360             (pointer down this frame, up the next; screen pixels from the top-left)
/// 5.0  pointer down 100 600
/// 5.2  pointer move 160 560
/// 5.5  pointer up
/// </code>
/// </summary>
public sealed class ScriptedInputDevice : IInputDevice
{
    private readonly List<Event> events;
    private readonly Display display;
    private readonly HashSet<Key> keys = new();
    private readonly HashSet<GamepadButton> buttons = new();
    private Vector2 stick;
    private Vector2 pointer;
    private bool pointerDown;
    private bool releaseAfterTap;
    private bool pointerPressed;
    private readonly HashSet<Key> pressedKeys = new();
    private int next;

    private enum Kind
    {
        KeyDown,
        KeyUp,
        PadDown,
        PadUp,
        Stick,
        Tap,
        PointerDown,
        PointerMove,
        PointerUp,
    }

    private readonly record struct Event(double Time, Kind Kind, Key Key, GamepadButton Button, Vector2 Value, int Line);

    private ScriptedInputDevice(List<Event> events, Display display)
    {
        this.events = events;
        this.display = display;
    }

    /// <summary>True once every event has been fed.</summary>
    public bool Finished => next >= events.Count && !releaseAfterTap;

    public static ScriptedInputDevice FromFile(string path, Display display) => Parse(File.ReadAllText(path), display, Path.GetFileName(path));

    /// <summary>Parses a script; a bad line raises a FormatException naming the line.</summary>
    public static ScriptedInputDevice Parse(string text, Display display, string label = "input script")
    {
        var events = new List<Event>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) continue;
            int lineNo = i + 1;
            try
            {
                double t = Number(parts[0]);
                if (t < 0) throw new FormatException("times are seconds from the start, 0 or more");
                events.Add(ParseEvent(t, parts, lineNo));
            }
            catch (Exception e) when (e is FormatException or IndexOutOfRangeException or ArgumentException)
            {
                throw new FormatException($"{label}, line {lineNo}: {e.Message} ('{lines[i].Trim()}')", e);
            }
        }
        events.Sort((a, b) => a.Time != b.Time ? a.Time.CompareTo(b.Time) : a.Line.CompareTo(b.Line));
        return new ScriptedInputDevice(events, display);
    }

    private static Event ParseEvent(double t, string[] p, int line)
    {
        switch (p[1])
        {
            case "key":
                var key = Enum.Parse<Key>(p[2], ignoreCase: true);
                return new Event(t, UpDown(p[3]) ? Kind.KeyDown : Kind.KeyUp, key, default, default, line);
            case "pad":
                var b = Enum.Parse<GamepadButton>(p[2], ignoreCase: true);
                return new Event(t, UpDown(p[3]) ? Kind.PadDown : Kind.PadUp, default, b, default, line);
            case "stick":
                return new Event(t, Kind.Stick, default, default, new Vector2(Clamp1(Number(p[2])), Clamp1(Number(p[3]))), line);
            case "tap":
                return new Event(t, Kind.Tap, default, default, new Vector2((float)Number(p[2]), (float)Number(p[3])), line);
            case "pointer":
                return p[2] switch
                {
                    "down" => new Event(t, Kind.PointerDown, default, default, new Vector2((float)Number(p[3]), (float)Number(p[4])), line),
                    "move" => new Event(t, Kind.PointerMove, default, default, new Vector2((float)Number(p[3]), (float)Number(p[4])), line),
                    "up" => new Event(t, Kind.PointerUp, default, default, default, line),
                    _ => throw new FormatException("pointer takes down X Y, move X Y or up"),
                };
            default:
                throw new FormatException($"unknown input '{p[1]}'; expected key, pad, stick, tap or pointer");
        }

        static bool UpDown(string s) => s switch
        {
            "down" => true,
            "up" => false,
            _ => throw new FormatException("expected down or up"),
        };

        static float Clamp1(double v) => (float)Math.Clamp(v, -1, 1);
    }

    private static double Number(string s)
    {
        if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) || !double.IsFinite(v))
        {
            throw new FormatException($"'{s}' is not a number");
        }
        return v;
    }

    public void Poll(InputFrame frame, GameClock clock)
    {
        if (releaseAfterTap)
        {
            pointerDown = false;
            releaseAfterTap = false;
        }
        // Run time, not game time: a script goes on while the menu it opened pauses the game.
        double now = clock.RunTime + 1e-9;
        while (next < events.Count && events[next].Time <= now)
        {
            var e = events[next++];
            switch (e.Kind)
            {
                case Kind.KeyDown:
                    keys.Add(e.Key);
                    pressedKeys.Add(e.Key);
                    break;
                case Kind.KeyUp: keys.Remove(e.Key); break;
                case Kind.PadDown: buttons.Add(e.Button); break;
                case Kind.PadUp: buttons.Remove(e.Button); break;
                case Kind.Stick: stick = e.Value; break;
                case Kind.Tap:
                    pointer = ToScreen(e.Value);
                    pointerDown = true;
                    releaseAfterTap = true;
                    break;
                case Kind.PointerDown:
                    pointer = ToScreen(e.Value);
                    pointerDown = true;
                    pointerPressed = true;
                    break;
                case Kind.PointerMove: pointer = ToScreen(e.Value); break;
                case Kind.PointerUp: pointerDown = false; break;
            }
            if (releaseAfterTap) break; // a tap holds the pointer for exactly one frame
        }
        foreach (var k in keys) frame.KeysHeld.Add(k);
        // A key or the pointer put down and up again at the same moment still counts as a press.
        foreach (var k in pressedKeys) frame.KeysPressed.Add(k);
        pressedKeys.Clear();
        frame.MouseLeftPressed |= pointerPressed;
        pointerPressed = false;
        foreach (var b in buttons) frame.PadButtonsHeld.Add(b);
        if (stick != Vector2.Zero)
        {
            frame.LeftStick = stick;
            frame.GamepadConnected = true;
        }
        if (pointerDown || pointer != Vector2.Zero) frame.MousePosition = pointer;
        frame.MouseLeftHeld |= pointerDown;
    }

    private Vector2 ToScreen(Vector2 topLeft) => new(topLeft.X, display.Height - topLeft.Y);
}
