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
/// Key and button names are those of <see cref="Key"/> and <see cref="GamepadButton"/>; numbers take
/// a point whatever the machine's language. A line that does not parse stops the script before the
/// run starts, with the script's name and the line number.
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

    /// <summary>Longest script read: far more than hours of play; an endless stream (a device, say) stops here.</summary>
    public const int MaxScriptChars = 4 * 1024 * 1024;

    /// <summary>
    /// Reads and parses a script file (or a pipe); a line that does not parse, a missing file or an
    /// endless one raises a FormatException or IOException whose message names the file.
    /// </summary>
    public static ScriptedInputDevice FromFile(string path, Display display)
    {
        if (Directory.Exists(path)) throw new IOException($"input script '{path}' is a folder, not a file");
        string text;
        try
        {
            using var reader = new StreamReader(path);
            var all = new System.Text.StringBuilder();
            var buffer = new char[64 * 1024];
            int n;
            while ((n = reader.Read(buffer, 0, buffer.Length)) > 0)
            {
                if (all.Length + n > MaxScriptChars) throw new FormatException($"input script '{path}' is longer than {MaxScriptChars / (1024 * 1024)} MB");
                all.Append(buffer, 0, n);
            }
            text = all.ToString();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"input script '{path}' cannot be read: {e.Message}", e);
        }
        return Parse(text, display, path);
    }

    /// <summary>Parses a script; a line that does not parse raises a FormatException naming the script and the line.</summary>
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
                if (parts.Length < 2) throw new FormatException("a time needs an input after it");
                events.Add(ParseEvent(t, parts, lineNo));
            }
            catch (FormatException e)
            {
                throw new FormatException($"{label}, line {lineNo}: {e.Message} ('{lines[i].Trim()}')", e);
            }
        }
        events.Sort((a, b) => a.Time != b.Time ? a.Time.CompareTo(b.Time) : a.Line.CompareTo(b.Line));
        return new ScriptedInputDevice(events, display);
    }

    /// <summary>
    /// One line after its time: p[1] is the input, the rest its values. Each input states its exact
    /// form, so a value too many is as much an error as one too few; a new input is one more case.
    /// </summary>
    private static Event ParseEvent(double t, string[] p, int line)
    {
        switch (p[1])
        {
            case "key":
                Form(p, 4, "key NAME down|up");
                return new Event(t, UpDown(p[3]) ? Kind.KeyDown : Kind.KeyUp, Named<Key>(p[2], "key", Key.None), default, default, line);
            case "pad":
                Form(p, 4, "pad BUTTON down|up");
                return new Event(t, UpDown(p[3]) ? Kind.PadDown : Kind.PadUp, default, Named<GamepadButton>(p[2], "gamepad button", null), default, line);
            case "stick":
                Form(p, 4, "stick X Y");
                return new Event(t, Kind.Stick, default, default, new Vector2(Clamp1(Number(p[2])), Clamp1(Number(p[3]))), line);
            case "tap":
                Form(p, 4, "tap X Y");
                return new Event(t, Kind.Tap, default, default, Point(p[2], p[3]), line);
            case "pointer":
                switch (p.Length > 2 ? p[2] : "")
                {
                    case "down":
                        Form(p, 5, "pointer down X Y");
                        return new Event(t, Kind.PointerDown, default, default, Point(p[3], p[4]), line);
                    case "move":
                        Form(p, 5, "pointer move X Y");
                        return new Event(t, Kind.PointerMove, default, default, Point(p[3], p[4]), line);
                    case "up":
                        Form(p, 3, "pointer up");
                        return new Event(t, Kind.PointerUp, default, default, default, line);
                    default:
                        throw new FormatException("pointer takes down X Y, move X Y or up");
                }
            default:
                throw new FormatException($"unknown input '{p[1]}'; expected key, pad, stick, tap or pointer");
        }

        static void Form(string[] p, int count, string form)
        {
            if (p.Length != count) throw new FormatException($"expected TIME {form}");
        }

        static bool UpDown(string s) => s switch
        {
            "down" => true,
            "up" => false,
            _ => throw new FormatException($"expected down or up, not '{s}'"),
        };

        static float Clamp1(double v) => (float)Math.Clamp(v, -1, 1);

        static Vector2 Point(string x, string y) => new((float)Number(x), (float)Number(y));
    }

    /// <summary>
    /// A member of an input enum by its name only: Enum.Parse would also take a number ("99999") or a
    /// list ("W,A") and hand back a key that no device has.
    /// </summary>
    private static T Named<T>(string s, string what, T? excluded) where T : struct, Enum
    {
        foreach (var name in Enum.GetNames<T>())
        {
            if (string.Equals(name, s, StringComparison.OrdinalIgnoreCase))
            {
                var value = Enum.Parse<T>(name);
                if (excluded is null || !value.Equals(excluded.Value)) return value;
            }
        }
        throw new FormatException($"unknown {what} '{s}'; expected one of {string.Join(", ", Names(excluded))}");

        static IEnumerable<string> Names(T? excluded)
        {
            foreach (var v in Enum.GetValues<T>())
            {
                if (excluded is null || !v.Equals(excluded.Value)) yield return v.ToString();
            }
        }
    }

    private static double Number(string s)
    {
        if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) || !double.IsFinite(v))
        {
            throw new FormatException($"'{s}' is not a number (decimals take a point: 1.5)");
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
