/*
 * Checks that a text script can stand in for a player: ScriptedInputDevice parses timed lines, is
 * added to the engine's input, and feeds its events as frames run. The first test reads axes and
 * taps at fixed frames, and the second replays a recording whose frame lines also set the frame
 * durations. The rest check that a bad script is refused while it is parsed, with the source and
 * line in the message.
 */
using System.Numerics;
using Tetherlight.Platform;
using PlatformEngine = Tetherlight.Platform.Engine;

namespace Tetherlight.Tests.Input;

public class ScriptedInputTests
{
    [Fact]
    public void FeedsKeysStickAndTapsAtTheirTimes()
    {
        var engine = new PlatformEngine();
        engine.NewScene("t");
        var script = ScriptedInputDevice.Parse("""
            # walk right, then tap
            0.1 key D down
            0.3 key D up
            0.3 stick 0 1
            0.5 tap 100 20
            """, engine.Display);
        engine.Input.AddDevice(script);
        var horizontal = new List<float>();
        var vertical = new List<float>();
        var mouseDown = new List<bool>();
        Vector2 tapPoint = default;
        // Forty frames reach 0.8 s, well past the last event at 0.5 s, so the script can report
        // that it has finished.
        for (int i = 0; i < 40; i++)
        {
            engine.RunFrame(0.02f);
            horizontal.Add(engine.Input.GetAxis("Horizontal"));
            vertical.Add(engine.Input.GetAxis("Vertical"));
            bool down = engine.Input.GetMouseButtonDown(0);
            mouseDown.Add(down);
            if (down) tapPoint = engine.Input.MousePosition;
        }
        // Index i holds the value after frame i + 1, at (i + 1) × 0.02 s. The chosen indexes lie
        // beside the event times and not on them, because at exactly 0.1 or 0.3 s rounding would
        // decide the result.
        Assert.Equal(0f, horizontal[3]);   // t = 0.08
        Assert.Equal(1f, horizontal[5]);   // t = 0.12
        Assert.Equal(0f, horizontal[15]);  // t = 0.32
        Assert.Equal(1f, vertical[15]);
        // The press shows as down in one frame and no other, so a tap cannot be counted twice.
        Assert.Single(mouseDown, d => d);
        // Script positions count from the top of the screen and MousePosition from the bottom, so
        // 20 becomes Height - 20.
        Assert.Equal(new Vector2(100, engine.Display.Height - 20), tapPoint);
        Assert.True(script.Finished);
    }

    [Fact]
    public void FeedsFingersScreenSizesFramesAndTheSeedOfARecording()
    {
        var engine = new PlatformEngine();
        engine.NewScene("t");
        // Each frame line's time is the sum of the durations so far: 0.015625, 0.046875, 0.0625,
        // 0.078125. These are exact in binary, so the durations can be compared without a
        // tolerance.
        var script = ScriptedInputDevice.Parse("""
            0 seed -42
            0.015625 frame 0.015625 5.25
            0.015625 screen 800 600
            0.015625 touch 3 down 100 50
            0.046875 frame 0.03125
            0.046875 touch 3 move 110 60
            0.0625 frame 0.015625
            0.078125 frame 0.015625
            0.078125 touch 3 up
            """, engine.Display);
        engine.Input.AddDevice(script);
        // The runner's own 1/60 s applies once the script has no frames left, which is the fifth
        // frame here.
        var runner = new HeadlessRunner(engine, 1f / 60f, script);
        Assert.Equal(-42, script.Seed);
        Assert.Equal(4, script.FrameCount);

        var phases = new List<TouchPhase>();
        var durations = new List<float>();
        for (int i = 0; i < 5; i++)
        {
            runner.RunFrames(1);
            durations.Add(engine.Time.FrameDuration);
            // No touch line falls in the third frame, so the finger reads as Stationary. The fifth
            // frame has no touch, which is why five frames give four phases.
            if (engine.Input.TouchCount > 0) phases.Add(engine.Input.GetTouch(0).Phase);
            if (i == 0)
            {
                // The frame's real time is the recorded one; pointer positions count from the top of the new screen.
                Assert.Equal(5.25f, engine.Time.RealtimeSinceStartup);
                Assert.Equal((800, 600), (engine.Display.Width, engine.Display.Height));
                Assert.Equal(new Vector2(100, 550), engine.Input.GetTouch(0).Position);
            }
        }
        Assert.Equal([TouchPhase.Began, TouchPhase.Moved, TouchPhase.Stationary, TouchPhase.Ended], phases);
        // The script's frames, then the runner's own.
        Assert.Equal([0.015625f, 0.03125f, 0.015625f, 0.015625f, 1f / 60f], durations);
        Assert.False(script.HasFrames);
    }

    // A line that does not parse is an error naming the line, before the run starts: never a key no device has.
    [Theory]
    [InlineData("1 key Nope down", "line 1: unknown key 'Nope'")]
    [InlineData("1 key 99999 down", "unknown key '99999'")]
    [InlineData("1 key W,A down", "unknown key 'W,A'")]
    [InlineData("1 key None down", "unknown key 'None'")]
    [InlineData("1 key W sideways", "expected down or up, not 'sideways'")]
    [InlineData("1 key W down now", "expected TIME key NAME down|up")]
    [InlineData("1 key W", "expected TIME key NAME down|up")]
    [InlineData("1 pad 3 down", "unknown gamepad button '3'")]
    [InlineData("1 stick 0.5", "expected TIME stick X Y")]
    [InlineData("1 stick 1,5 0", "'1,5' is not a number")]
    [InlineData("1 tap 10 NaN", "'NaN' is not a number")]
    [InlineData("1 pointer", "pointer takes down X Y, move X Y or up")]
    [InlineData("1 pointer up 3", "expected TIME pointer up")]
    [InlineData("1", "a time needs an input after it")]
    [InlineData("# fine\nx key W down", "line 2: 'x' is not a number")]
    [InlineData("1 jump", "unknown input 'jump'")]
    [InlineData("-1 key W down", "0 or more")]
    [InlineData("1 seed 7", "at time 0")]
    [InlineData("0.1 frame -0.1", "0 seconds or more")]
    [InlineData("0.2 frame 0.1\n0.1 frame 0.1", "order of their times")]
    [InlineData("1 touch one down 1 2", "'one' is not a whole number")]
    [InlineData("1 touch 0 press 1 2", "finger number")]
    [InlineData("1 touch 0 up 5", "expected TIME touch FINGER up")]
    [InlineData("1 screen 0 720", "one pixel")]
    [InlineData("1 screen 1280", "expected TIME screen WIDTH HEIGHT")]
    public void BadLinesAreReportedWithTheirNumber(string text, string expected)
    {
        // Names like '99999' and 'W,A' are in the list because .NET's enum parsing accepts numbers
        // and comma-separated lists, so a plain enum lookup would let them through. Most rows
        // leave out the line number, hence a check of the start and a separate one of the content.
        var e = Assert.Throws<FormatException>(() => ScriptedInputDevice.Parse(text, new PlatformEngine().Display, "walk.txt"));
        Assert.StartsWith("walk.txt, line ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void AScriptFileIsNamedInItsErrorsAndAnEndlessOneIsRefused()
    {
        var dir = Directory.CreateTempSubdirectory("tetherlight-script").FullName;
        try
        {
            var display = new PlatformEngine().Display;
            var bad = Path.Combine(dir, "walk.txt");
            File.WriteAllText(bad, "0 key W down\n\n2 key W,A up\n");
            Assert.StartsWith(bad + ", line 3:", Assert.Throws<FormatException>(() => ScriptedInputDevice.FromFile(bad, display)).Message);
            var huge = Path.Combine(dir, "huge.txt");
            // One character over the limit, and all of it a comment, so length is the sole reason
            // to refuse it.
            File.WriteAllText(huge, new string('#', ScriptedInputDevice.MaxScriptChars + 1));
            Assert.Contains("is longer than", Assert.Throws<FormatException>(() => ScriptedInputDevice.FromFile(huge, display)).Message);
            var missing = Path.Combine(dir, "missing.txt");
            // Assert.Throws wants the exact type, so a FileNotFoundException would fail here
            // although it derives from IOException.
            Assert.Contains("input script '" + missing + "' cannot be read", Assert.Throws<IOException>(() => ScriptedInputDevice.FromFile(missing, display)).Message);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
