using System.Globalization;
using System.Numerics;

namespace Tetherlight.Platform;

/// <summary>
/// Writes every frame's input, as the game saw it once every device had reported (keyboard, gamepad,
/// mouse, touches, an input script, an autoplayer), in the input-script format of
/// <see cref="ScriptedInputDevice"/>: the run's seed first, then for each frame its duration (paused
/// or not) and real time, the screen's size when it changes, and what changed since the frame before
/// (with every press, also one that came and went between two frames). Replayed with
/// <c>--input-script</c>, the same scene from the same store runs the same frames with the same
/// input and arrives at the same state.
///
/// Numbers are written so that they read back to the same bits. Per frame it formats into a reused
/// buffer and allocates nothing; the writer is flushed when the recorder is disposed. Main thread.
/// </summary>
public sealed class InputRecorder : IInputObserver, IDisposable
{
    private static readonly Key[] AllKeys = Enum.GetValues<Key>();
    private static readonly string[] KeyNames = Array.ConvertAll(AllKeys, k => k.ToString());
    private static readonly GamepadButton[] AllButtons = Enum.GetValues<GamepadButton>();
    private static readonly string[] ButtonNames = Array.ConvertAll(AllButtons, b => b.ToString());

    private readonly TextWriter writer;
    private readonly Engine engine;
    private readonly Display display;
    private readonly bool ownsWriter;
    private readonly HashSet<Key> keys = new();
    private readonly HashSet<GamepadButton> buttons = new();
    private readonly char[] number = new char[64];
    private Vector2 stick;
    private Vector2 mouse;
    private bool mouseHeld;
    private int screenWidth;
    private int screenHeight;
    private double time;
    private bool disposed;

    /// <summary>Records into writer (disposed with the recorder when ownsWriter) the input of engine's frames from now on.</summary>
    public InputRecorder(Engine engine, TextWriter writer, bool ownsWriter = true, string? header = null)
    {
        this.writer = writer;
        this.ownsWriter = ownsWriter;
        this.engine = engine;
        display = engine.Display;
        writer.WriteLine("# Input recorded by Tetherlight; replay it with --input-script.");
        if (header is not null) writer.WriteLine("# " + header);
        writer.WriteLine("0 seed " + engine.RandomSeed.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Frames recorded so far.</summary>
    public long Frames { get; private set; }

    public void Observe(InputFrame frame, GameClock clock)
    {
        if (disposed) return;
        Frames++;
        // Run time and the frame's whole duration, paused or not: a replay hands the same duration to
        // its frame, whose input pauses the game again where this one did.
        time = clock.RunTime;
        Time();
        Word(" frame ");
        Put(engine.RealFrameDuration);
        double real = clock.RealtimeSinceStartupDouble;
        if (real != time)
        {
            Word(" ");
            Put(real);
        }
        writer.WriteLine();

        if (display.Width != screenWidth || display.Height != screenHeight)
        {
            screenWidth = display.Width;
            screenHeight = display.Height;
            Time();
            Word(" screen ");
            Put(screenWidth);
            Word(" ");
            Put(screenHeight);
            writer.WriteLine();
        }

        for (int i = 0; i < AllKeys.Length; i++)
        {
            var key = AllKeys[i];
            bool held = frame.KeysHeld.Contains(key);
            bool was = keys.Contains(key);
            // A key pressed again while held (up and down between two frames) is written down again.
            if (held && (!was || frame.KeysPressed.Contains(key)))
            {
                keys.Add(key);
                Line("key", KeyNames[i], true);
            }
            else if (!held && was)
            {
                keys.Remove(key);
                Line("key", KeyNames[i], false);
            }
        }
        for (int i = 0; i < AllButtons.Length; i++)
        {
            bool held = frame.PadButtonsHeld.Contains(AllButtons[i]);
            if (held == buttons.Contains(AllButtons[i])) continue;
            if (held) buttons.Add(AllButtons[i]);
            else buttons.Remove(AllButtons[i]);
            Line("pad", ButtonNames[i], held);
        }

        if (frame.LeftStick != stick)
        {
            stick = frame.LeftStick;
            Time();
            Word(" stick ");
            Put(stick.X);
            Word(" ");
            Put(stick.Y);
            writer.WriteLine();
        }

        bool moved = frame.MousePosition != mouse;
        mouse = frame.MousePosition;
        if (frame.MouseLeftHeld && (!mouseHeld || frame.MouseLeftPressed))
        {
            Point(" pointer down ", mouse);
        }
        else
        {
            if (moved) Point(" pointer move ", mouse);
            if (!frame.MouseLeftHeld && mouseHeld)
            {
                Time();
                Word(" pointer up");
                writer.WriteLine();
            }
        }
        mouseHeld = frame.MouseLeftHeld;

        var touches = frame.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            switch (t.Phase)
            {
                case TouchPhase.Began: Finger(t.FingerId, " down ", t.Position); break;
                case TouchPhase.Moved: Finger(t.FingerId, " move ", t.Position); break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    Time();
                    Word(" touch ");
                    Put(t.FingerId);
                    Word(" up");
                    writer.WriteLine();
                    break;
            }
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        writer.Flush();
        if (ownsWriter) writer.Dispose();
    }

    private void Line(string kind, string name, bool down)
    {
        Time();
        Word(" ");
        Word(kind);
        Word(" ");
        Word(name);
        Word(down ? " down" : " up");
        writer.WriteLine();
    }

    // Positions as the script takes them: pixels from the top-left.
    private void Point(string what, Vector2 bottomLeft)
    {
        Time();
        Word(what);
        Put(bottomLeft.X);
        Word(" ");
        Put(display.Height - bottomLeft.Y);
        writer.WriteLine();
    }

    private void Finger(int id, string what, Vector2 bottomLeft)
    {
        Time();
        Word(" touch ");
        Put(id);
        Word(what);
        Put(bottomLeft.X);
        Word(" ");
        Put(display.Height - bottomLeft.Y);
        writer.WriteLine();
    }

    private void Time() => Put(time);

    private void Word(string s) => writer.Write(s);

    private void Put(double v)
    {
        if (v.TryFormat(number, out int n, "R", CultureInfo.InvariantCulture)) writer.Write(number, 0, n);
    }

    private void Put(float v)
    {
        if (v.TryFormat(number, out int n, "R", CultureInfo.InvariantCulture)) writer.Write(number, 0, n);
    }

    private void Put(int v)
    {
        if (v.TryFormat(number, out int n, default, CultureInfo.InvariantCulture)) writer.Write(number, 0, n);
    }
}
