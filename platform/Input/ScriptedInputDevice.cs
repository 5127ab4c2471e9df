using System.Globalization;
using System.Numerics;

namespace Tetherlight.Platform;

/// <summary>
/// Timed inputs fed as if a player gave them: keys held and released, gamepad buttons and stick,
/// pointer (mouse or finger) presses, moves and releases, taps, fingers on a touch screen. Tests and
/// bug reports use it, in the window or headless. One event per line, times in seconds from the start
/// (run time: the seconds of frames run, which go on while the game is paused); an event acts in the
/// first frame whose run time at its end reaches it. A key or the pointer put down counts as pressed
/// in that frame, also when it is held already (a second press between two frames):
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
/// 6.0  touch 0 down 300 200    (finger 0 touches the screen; touch 0 move X Y; touch 0 up)
/// </code>
/// A recording (<see cref="InputRecorder"/>) writes the same lines and three more, so that a replay
/// runs the very frames the recorded run ran and arrives at the same state:
/// <code>
/// 0    seed 12345              (the run's random seed: taken before the scene loads)
/// 0    screen 1280 720         (the screen's size in pixels from this frame on)
/// 0.0166667 frame 0.0166667 0.41  (a frame of this duration ends at this time; the last number is the
///                              real time since start-up it read, when that is not the time itself)
/// </code>
/// Frame lines hand the runner their durations in file order (<see cref="IFrameSource"/>), and each
/// event then acts in the frame of the frame line before it, so that frames of no duration (a paused
/// game) keep their own events; a script without them leaves the frames to the runner and its events
/// to their times. Numbers are written so that they read back to the
/// same bits (floats as floats), so a replay repeats a recording exactly.
/// Key and button names are those of <see cref="Key"/> and <see cref="GamepadButton"/>; numbers take
/// a point whatever the machine's language. A line that does not parse stops the script before the
/// run starts, with the script's name and the line number.
/// </summary>
public sealed class ScriptedInputDevice : IInputDevice, IFrameSource
{
    private readonly List<Event> events;
    private readonly List<(float Duration, double RealTime)> frames;
    private readonly Display display;
    private readonly HashSet<Key> keys = new();
    private readonly HashSet<GamepadButton> buttons = new();
    private readonly List<TouchTracker.Point> fingers = new();
    private readonly TouchTracker touches = new();
    private readonly TouchTracker.Point[] fingerBuffer = new TouchTracker.Point[TouchTracker.MaxPoints];
    private Vector2 stick;
    private Vector2 pointer;
    private bool pointerDown;
    private bool hasPointer;
    private bool usesTouches;
    private bool releaseAfterTap;
    private bool pointerPressed;
    private readonly HashSet<Key> pressedKeys = new();
    private int next;
    private int nextFrame;
    private int polls;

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
        TouchDown,
        TouchMove,
        TouchUp,
        Screen,
    }

    // Frame: in a script with frame lines, the number of frame lines before this event's line: the
    // event acts in that frame (the first frame for events before any), whatever its time says.
    private readonly record struct Event(double Time, Kind Kind, Key Key, GamepadButton Button, Vector2 Value, int Line, int Finger = 0, int Frame = 0);

    private ScriptedInputDevice(List<Event> events, List<(float, double)> frames, int? seed, Display display)
    {
        this.events = events;
        this.frames = frames;
        this.display = display;
        Seed = seed;
    }

    /// <summary>True once every event has been fed.</summary>
    public bool Finished => next >= events.Count && !releaseAfterTap;

    /// <summary>The random seed the script asks for (a recording's), or none.</summary>
    public int? Seed { get; }

    /// <summary>Frame lines in the script.</summary>
    public int FrameCount => frames.Count;

    /// <summary>Game time at the end of the script's last frame line (0 without any).</summary>
    public double FramesEndTime { get; private set; }

    public bool HasFrames => nextFrame < frames.Count;

    public bool TryNextFrame(out float duration, out double realTime)
    {
        if (nextFrame >= frames.Count)
        {
            duration = 0f;
            realTime = double.NaN;
            return false;
        }
        (duration, realTime) = frames[nextFrame++];
        return true;
    }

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
        var frames = new List<(float, double)>();
        int? seed = null;
        double framesEnd = 0;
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
                switch (parts[1])
                {
                    case "frame":
                        if (t < framesEnd) throw new FormatException("frame lines come in the order of their times");
                        frames.Add(ParseFrame(t, parts));
                        framesEnd = t;
                        break;
                    case "seed":
                        if (t != 0 || parts.Length != 3) throw new FormatException("expected 0 seed N: one whole number, at time 0");
                        seed = Whole(parts[2]);
                        break;
                    default:
                        events.Add(ParseEvent(t, parts, lineNo) with { Frame = frames.Count });
                        break;
                }
            }
            catch (FormatException e)
            {
                throw new FormatException($"{label}, line {lineNo}: {e.Message} ('{lines[i].Trim()}')", e);
            }
        }
        if (frames.Count > 0) events.Sort((a, b) => a.Frame != b.Frame ? a.Frame.CompareTo(b.Frame) : a.Line.CompareTo(b.Line));
        else events.Sort((a, b) => a.Time != b.Time ? a.Time.CompareTo(b.Time) : a.Line.CompareTo(b.Line));
        return new ScriptedInputDevice(events, frames, seed, display) { FramesEndTime = framesEnd };
    }

    /// <summary>"T frame D [R]": duration D, real time R (the time T itself when left out).</summary>
    private static (float, double) ParseFrame(double t, string[] p)
    {
        if (p.Length is < 3 or > 4) throw new FormatException("expected TIME frame DURATION [REAL]");
        float duration = Float(p[2]);
        if (!(duration >= 0f)) throw new FormatException("a frame lasts 0 seconds or more");
        double real = p.Length == 4 ? Number(p[3]) : t;
        return (duration, real);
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
                return new Event(t, Kind.Stick, default, default, new Vector2(Clamp1(Float(p[2])), Clamp1(Float(p[3]))), line);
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
            case "touch":
                switch (p.Length > 3 ? p[3] : "")
                {
                    case "down":
                        Form(p, 6, "touch FINGER down X Y");
                        return new Event(t, Kind.TouchDown, default, default, Point(p[4], p[5]), line, Whole(p[2]));
                    case "move":
                        Form(p, 6, "touch FINGER move X Y");
                        return new Event(t, Kind.TouchMove, default, default, Point(p[4], p[5]), line, Whole(p[2]));
                    case "up":
                        Form(p, 4, "touch FINGER up");
                        return new Event(t, Kind.TouchUp, default, default, default, line, Whole(p[2]));
                    default:
                        throw new FormatException("touch takes a finger number, then down X Y, move X Y or up");
                }
            case "screen":
            {
                Form(p, 4, "screen WIDTH HEIGHT");
                int w = Whole(p[2]);
                int h = Whole(p[3]);
                if (w <= 0 || h <= 0) throw new FormatException("a screen is at least one pixel wide and high");
                return new Event(t, Kind.Screen, default, default, new Vector2(w, h), line);
            }
            default:
                throw new FormatException($"unknown input '{p[1]}'; expected key, pad, stick, tap, pointer, touch, screen, frame or seed");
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

        static float Clamp1(float v) => Math.Clamp(v, -1f, 1f);

        static Vector2 Point(string x, string y) => new(Float(x), Float(y));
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

    /// <summary>A float read as a float (not through a double), so that a written float reads back to its bits.</summary>
    private static float Float(string s)
    {
        if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
        {
            throw new FormatException($"'{s}' is not a number (decimals take a point: 1.5)");
        }
        return v;
    }

    private static int Whole(string s)
    {
        if (!int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v))
        {
            throw new FormatException($"'{s}' is not a whole number");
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
        polls++;
        bool byFrame = frames.Count > 0;
        while (next < events.Count && (byFrame ? events[next].Frame <= polls : events[next].Time <= now))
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
                    hasPointer = true;
                    releaseAfterTap = true;
                    break;
                case Kind.PointerDown:
                    pointer = ToScreen(e.Value);
                    pointerDown = true;
                    hasPointer = true;
                    pointerPressed = true;
                    break;
                case Kind.PointerMove:
                    pointer = ToScreen(e.Value);
                    hasPointer = true;
                    break;
                case Kind.PointerUp: pointerDown = false; break;
                case Kind.TouchDown:
                case Kind.TouchMove:
                    SetFinger(e.Finger, ToScreen(e.Value));
                    break;
                case Kind.TouchUp: RemoveFinger(e.Finger); break;
                case Kind.Screen: display.ReportSize((int)e.Value.X, (int)e.Value.Y, display.FullScreen); break;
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
        if (pointerDown || hasPointer) frame.MousePosition = pointer;
        frame.MouseLeftHeld |= pointerDown;
        if (usesTouches)
        {
            for (int i = 0; i < fingers.Count; i++) fingerBuffer[i] = fingers[i];
            touches.Update(fingerBuffer.AsSpan(0, fingers.Count), frame.Touches);
        }
    }

    // Fingers keep the order in which they touched, as a touch screen reports them.
    private void SetFinger(int id, Vector2 position)
    {
        usesTouches = true;
        for (int i = 0; i < fingers.Count; i++)
        {
            if (fingers[i].Id != id) continue;
            fingers[i] = new TouchTracker.Point(id, position);
            return;
        }
        if (fingers.Count < TouchTracker.MaxPoints) fingers.Add(new TouchTracker.Point(id, position));
    }

    private void RemoveFinger(int id)
    {
        for (int i = 0; i < fingers.Count; i++)
        {
            if (fingers[i].Id == id) { fingers.RemoveAt(i); return; }
        }
    }

    private Vector2 ToScreen(Vector2 topLeft) => new(topLeft.X, display.Height - topLeft.Y);
}
