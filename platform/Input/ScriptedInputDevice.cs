using System.Globalization;
using System.Numerics;

namespace Tetherlight.Platform;

/// <summary>
/// Timed inputs fed as if a player gave them: keys held and released, gamepad buttons and stick,
/// pointer (mouse or finger) presses, moves and releases, taps, fingers on a touch screen. Tests and
/// bug reports use it, in the window or headless. One event per line, times in seconds of game time
/// from the start; an event acts in the first frame whose time (the game time at its end) reaches it:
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

    public static ScriptedInputDevice FromFile(string path, Display display) => Parse(File.ReadAllText(path), display, Path.GetFileName(path));

    /// <summary>Parses a script; a bad line raises a FormatException naming the line.</summary>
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
                switch (parts[1])
                {
                    case "frame":
                        if (t < framesEnd) throw new FormatException("frame lines come in the order of their times");
                        frames.Add(ParseFrame(t, parts));
                        framesEnd = t;
                        break;
                    case "seed":
                        if (t != 0 || parts.Length != 3) throw new FormatException("seed takes one whole number, at time 0");
                        seed = int.Parse(parts[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
                        break;
                    default:
                        events.Add(ParseEvent(t, parts, lineNo) with { Frame = frames.Count });
                        break;
                }
            }
            catch (Exception e) when (e is FormatException or IndexOutOfRangeException or ArgumentException)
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
        if (p.Length is < 3 or > 4) throw new FormatException("frame takes a duration and, optionally, the real time");
        float duration = Float(p[2]);
        if (!(duration >= 0f)) throw new FormatException("a frame lasts 0 seconds or more");
        double real = p.Length == 4 ? Number(p[3]) : t;
        return (duration, real);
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
                return new Event(t, Kind.Stick, default, default, new Vector2(Clamp1(Float(p[2])), Clamp1(Float(p[3]))), line);
            case "tap":
                return new Event(t, Kind.Tap, default, default, new Vector2(Float(p[2]), Float(p[3])), line);
            case "pointer":
                return p[2] switch
                {
                    "down" => new Event(t, Kind.PointerDown, default, default, new Vector2(Float(p[3]), Float(p[4])), line),
                    "move" => new Event(t, Kind.PointerMove, default, default, new Vector2(Float(p[3]), Float(p[4])), line),
                    "up" => new Event(t, Kind.PointerUp, default, default, default, line),
                    _ => throw new FormatException("pointer takes down X Y, move X Y or up"),
                };
            case "touch":
            {
                int finger = int.Parse(p[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
                return p[3] switch
                {
                    "down" => new Event(t, Kind.TouchDown, default, default, new Vector2(Float(p[4]), Float(p[5])), line, finger),
                    "move" => new Event(t, Kind.TouchMove, default, default, new Vector2(Float(p[4]), Float(p[5])), line, finger),
                    "up" => new Event(t, Kind.TouchUp, default, default, default, line, finger),
                    _ => throw new FormatException("touch takes a finger number, then down X Y, move X Y or up"),
                };
            }
            case "screen":
            {
                int w = int.Parse(p[2], NumberStyles.None, CultureInfo.InvariantCulture);
                int h = int.Parse(p[3], NumberStyles.None, CultureInfo.InvariantCulture);
                if (w <= 0 || h <= 0) throw new FormatException("a screen is at least one pixel wide and high");
                return new Event(t, Kind.Screen, default, default, new Vector2(w, h), line);
            }
            default:
                throw new FormatException($"unknown input '{p[1]}'; expected key, pad, stick, tap, pointer, touch, screen, frame or seed");
        }

        static bool UpDown(string s) => s switch
        {
            "down" => true,
            "up" => false,
            _ => throw new FormatException("expected down or up"),
        };

        static float Clamp1(float v) => Math.Clamp(v, -1f, 1f);
    }

    /// <summary>A float read as a float (not through a double), so that a written float reads back to its bits.</summary>
    private static float Float(string s)
    {
        if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
        {
            throw new FormatException($"'{s}' is not a number");
        }
        return v;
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
        double now = clock.TimeSinceStartDouble + 1e-9;
        polls++;
        bool byFrame = frames.Count > 0;
        while (next < events.Count && (byFrame ? events[next].Frame <= polls : events[next].Time <= now))
        {
            var e = events[next++];
            switch (e.Kind)
            {
                case Kind.KeyDown: keys.Add(e.Key); break;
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
