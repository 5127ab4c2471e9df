using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace Tetherlight.Platform;

/// <summary>
/// Runs an engine in a desktop window: the same frame as headless (<see cref="Engine.RunFrame"/>,
/// fixed 0.02 s physics steps with a capped catch-up), fed with the real frame duration (clamped
/// to 0.1 s after a stall), the window's input, and then drawn: the world of the main camera,
/// then the user interface. The game stops advancing while the window is minimised or has lost
/// the focus it had. Escape belongs to the game; F11 and Alt+Enter toggle full screen, and leaving it
/// puts the window back at the place and size it had (<see cref="WindowPlacement"/>, which a player's
/// run also keeps in the preference store).
/// Sound is not this runner's: the caller starts the audio output (which owns the sound device)
/// and feeds it from <see cref="Engine.FrameFinished"/>.
/// Everything runs on the calling thread, which must stay the same for the whole run.
/// </summary>
public sealed class WindowRunner
{
    /// <summary>Longest frame the game is told about; a longer stall is cut to this.</summary>
    public const float MaxFrameDuration = 0.1f;

    private const int WarmUpFrames = 60;
    private const int EmptyFrames = 180;

    private readonly Engine engine;
    private readonly WindowOptions options;
    private readonly TextWriter log;
    private readonly RenderList renderList = new();
    private readonly FrameStats workTimes = new();
    private readonly FrameStats loopTimes = new();
    private readonly FrameStats gameTimes = new();
    private readonly FrameStats drawTimes = new();
    private TimeSpan simulationAtStart;
    private Scene? simulationScene;
    private readonly FrameStats emptyWork = new();
    private readonly FrameStats emptyLoop = new();
    private (int Width, int Height, bool FullScreen)? pendingResolution;
    private bool pendingToggle;
    private readonly WindowPlacement placement;
    private readonly bool keepPlacement;
    private Scene? uploadedScene;
    private long measuredFrames;
    private long allocatedTotal;
    private long allocatedDrawing;

    private WindowRunner(Engine engine, WindowOptions options, TextWriter log)
    {
        this.engine = engine;
        this.options = options;
        this.log = log;
        keepPlacement = options.Placement is not null;
        placement = options.Placement ?? WindowPlacement.Choose(PreferenceStore.InMemory(), options.Width, options.Height, options.FullScreen);
    }

    /// <summary>
    /// Opens the window and runs until it is closed, the game quits, the screenshot is taken or
    /// <see cref="WindowOptions.ExitAfterSeconds"/> have passed. Returns the process exit code:
    /// 0 on success, 3 without a display, 1 when the window or the screenshot failed.
    /// Messages go to log (standard error by default); the frame report to standard output.
    /// </summary>
    public static int Run(Engine engine, WindowOptions options, TextWriter? log = null)
    {
        log ??= Console.Error;
        var missing = MissingDisplayMessage(Environment.GetEnvironmentVariable);
        if (missing is not null)
        {
            log.WriteLine(missing);
            return 3;
        }
        return new WindowRunner(engine, options, log).RunWindow();
    }

    /// <summary>Why no window can open here (no X or Wayland display on Linux), or null when one can.</summary>
    public static string? MissingDisplayMessage(Func<string, string?> environment)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (!string.IsNullOrEmpty(environment("DISPLAY")) || !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"))) return null;
        return "No display: DISPLAY and WAYLAND_DISPLAY are not set, so no window can open. "
            + "Run with --headless, or under a display (for example: xvfb-run -a -s \"-screen 0 1280x720x24\" ...).";
    }

    private int RunWindow()
    {
        bool measuring = options.FrameReport || options.ScreenshotPath is not null;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(Math.Max(64, placement.Width), Math.Max(64, placement.Height), options.Title);
        if (!Raylib.IsWindowReady())
        {
            log.WriteLine("The window could not be opened (no OpenGL 3.3?).");
            return 1;
        }
        // Escape is the game's "Cancel"; by default raylib would close the window on it.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 200);
        NoteWindowed();
        if (placement.FullScreen) Raylib.ToggleBorderlessWindowed();
        Raylib.SetTargetFPS(measuring ? 0 : Math.Max(0, options.TargetFps));

        var device = new RaylibInputDevice();
        // First, so that an input script's pointer (added before the window opened) wins over the real mouse.
        engine.Input.AddDeviceFirst(device);
        engine.Display.ResolutionRequested += OnResolutionRequested;
        RaylibRenderer? renderer = null;
        RaylibUiPainter? painter = null;
        try
        {
            renderer = new RaylibRenderer();
            painter = new RaylibUiPainter(options.FontFile);
            ReportSize();
            if (options.FrameReport) MeasureEmptyFrames();
            return Loop(renderer, painter);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException)
        {
            log.WriteLine(e.Message);
            return 1;
        }
        finally
        {
            engine.Display.ResolutionRequested -= OnResolutionRequested;
            engine.Input.RemoveDevice(device);
            painter?.Dispose();
            renderer?.Dispose();
            KeepPlacement();
            Raylib.CloseWindow();
            if (options.FrameReport) PrintReport();
        }
    }

    private int Loop(RaylibRenderer renderer, RaylibUiPainter painter)
    {
        var clock = Stopwatch.StartNew();
        double last = clock.Elapsed.TotalSeconds;
        bool hadFocus = false;
        bool fixedFrames = options.ScreenshotPath is not null;
        long frame = 0;

        while (!engine.Display.QuitRequested)
        {
            if (Raylib.WindowShouldClose() && engine.Display.CloseAsked()) break;
            double loopStart = clock.Elapsed.TotalSeconds;
            long allocStart = GC.GetAllocatedBytesForCurrentThread();

            ApplyWindowToggle();
            ApplyResolutionRequest();
            ReportSize();

            bool focused = Raylib.IsWindowFocused();
            hadFocus |= focused;
            bool replaying = options.FrameSource is { HasFrames: true };
            bool paused = !replaying && (Raylib.IsWindowMinimized()
                || (options.PauseWhenUnfocused && !fixedFrames && !options.FrameReport && hadFocus && !focused));
            double now = clock.Elapsed.TotalSeconds;
            float duration = fixedFrames ? 1f / 60f : (float)Math.Clamp(now - last, 0, MaxFrameDuration);
            last = now;
            double gameStart = clock.Elapsed.TotalSeconds;
            if (replaying && options.FrameSource!.TryNextFrame(out float recorded, out double real))
            {
                engine.RunFrame(recorded, real);
                HandleWindowKeys();
            }
            else if (!paused)
            {
                engine.RunFrame(duration);
                HandleWindowKeys();
            }
            if (engine.Scene != uploadedScene)
            {
                // A newly loaded scene's pictures go up before its first frame is drawn.
                uploadedScene = engine.Scene;
                renderer.Upload(uploadedScene.Textures);
            }

            double gameEnd = clock.Elapsed.TotalSeconds;
            long drawStart = GC.GetAllocatedBytesForCurrentThread();
            Raylib.BeginDrawing();
            renderList.Build(engine.Scene);
            renderer.Draw(renderList, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            painter.Draw(engine.Ui, Raylib.GetScreenHeight());
            Rlgl.DrawRenderBatchActive();
            long drawEnd = GC.GetAllocatedBytesForCurrentThread();
            double workEnd = clock.Elapsed.TotalSeconds;

            bool shoot = options.ScreenshotPath is not null && engine.Time.RunTime >= options.ScreenshotSeconds - 1e-9;
            if (shoot) SaveScreenshot(options.ScreenshotPath!);
            Raylib.EndDrawing();

            frame++;
            if (frame > WarmUpFrames && engine.Time.RunTime >= options.FrameReportFromSeconds)
            {
                // Counted before the samples go in: the report's own growing storage is not the frame's.
                allocatedTotal += GC.GetAllocatedBytesForCurrentThread() - allocStart;
                allocatedDrawing += drawEnd - drawStart;
                workTimes.Add((workEnd - loopStart) * 1000.0);
                loopTimes.Add((clock.Elapsed.TotalSeconds - loopStart) * 1000.0);
                gameTimes.Add((gameEnd - gameStart) * 1000.0);
                drawTimes.Add((workEnd - gameEnd) * 1000.0);
                if (measuredFrames == 0 || simulationScene != engine.Scene)
                {
                    // Jitter's time is counted from here on, in the scene being measured.
                    simulationScene = engine.Scene;
                    simulationAtStart = engine.Scene.Physics.SimulationTime;
                    simulationFrames = 0;
                }
                simulationFrames++;
                measuredFrames++;
            }
            if (shoot) return 0;
            if (options.ExitAfterSeconds is { } exitAfter && engine.Time.RunTime >= exitAfter) return 0;
        }
        return 0;
    }

    private void MeasureEmptyFrames()
    {
        var clock = Stopwatch.StartNew();
        var background = new Raylib_cs.Color(5, 5, 10, 255);
        for (int i = 0; i < EmptyFrames + 20; i++)
        {
            double start = clock.Elapsed.TotalSeconds;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(background);
            Rlgl.DrawRenderBatchActive();
            double work = clock.Elapsed.TotalSeconds;
            Raylib.EndDrawing();
            if (i < 20) continue;
            emptyWork.Add((work - start) * 1000.0);
            emptyLoop.Add((clock.Elapsed.TotalSeconds - start) * 1000.0);
        }
    }

    private void PrintReport()
    {
        var c = CultureInfo.InvariantCulture;
        var o = Console.Out;
        o.WriteLine(options.FrameReportFromSeconds > 0
            ? string.Format(c, "frame report: {0} frames measured at {1}x{2} (from {3:0.#} s on)", measuredFrames, engine.Display.Width, engine.Display.Height, options.FrameReportFromSeconds)
            : string.Format(c, "frame report: {0} frames measured at {1}x{2} (after {3} warm-up frames)", measuredFrames, engine.Display.Width, engine.Display.Height, WarmUpFrames));
        o.WriteLine(string.Format(c, "  frame, work before EndDrawing: median {0:0.00} ms, p95 {1:0.00} ms", workTimes.Median, workTimes.Percentile(95)));
        o.WriteLine(string.Format(c, "  frame, whole loop with swap:   median {0:0.00} ms, p95 {1:0.00} ms", loopTimes.Median, loopTimes.Percentile(95)));
        o.WriteLine(string.Format(c, "  empty frame (floor):           work median {0:0.00} ms, loop median {1:0.00} ms, loop p95 {2:0.00} ms", emptyWork.Median, emptyLoop.Median, emptyLoop.Percentile(95)));
        o.WriteLine(string.Format(c, "  budget ratios (loop): median {0:0.00} of 7 ms, p95 {1:0.00} of 10 ms", loopTimes.Median / 7.0, loopTimes.Percentile(95) / 10.0));
        o.WriteLine(string.Format(c, "  of the work, the game's frame: median {0:0.00} ms, p95 {1:0.00} ms (Jitter's own steps {2:0.00} ms a frame on average); drawing: median {3:0.00} ms, p95 {4:0.00} ms",
            gameTimes.Median, gameTimes.Percentile(95), SimulationPerFrame(), drawTimes.Median, drawTimes.Percentile(95)));
        double perFrame = measuredFrames > 0 ? (double)allocatedTotal / measuredFrames : 0;
        double drawingPerFrame = measuredFrames > 0 ? (double)allocatedDrawing / measuredFrames : 0;
        o.WriteLine(string.Format(c, "  allocated: {0:0.0} bytes per frame in all, {1:0.0} bytes per frame in drawing", perFrame, drawingPerFrame));
    }

    private long simulationFrames;

    private double SimulationPerFrame()
    {
        if (simulationScene is null || simulationFrames == 0 || !simulationScene.IsAlive) return 0;
        return (simulationScene.Physics.SimulationTime - simulationAtStart).TotalMilliseconds / simulationFrames;
    }

    private void SaveScreenshot(string path)
    {
        string full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // TakeScreenshot would drop the directory and write into the working directory.
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, full)) throw new IOException($"Could not write the screenshot to {full}.");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// F11 and Alt+Enter, read from the frame's input (so a quick tap counts, and an input script can
    /// press them too); applied at the start of the next loop.
    /// </summary>
    private void HandleWindowKeys()
    {
        var input = engine.Input;
        bool alt = input.GetKey(Key.LeftAlt) || input.GetKey(Key.RightAlt);
        if (input.GetKeyDown(Key.F11) || (alt && input.GetKeyDown(Key.Enter))) pendingToggle = true;
    }

    /// <summary>
    /// In and out of full screen. Going in, the window's size and place are noted; coming out, the
    /// window goes back to them (the monitor's size would otherwise stay).
    /// </summary>
    private void ApplyWindowToggle()
    {
        if (!pendingToggle) return;
        pendingToggle = false;
        if (!IsFullScreen())
        {
            NoteWindowed();
            Raylib.ToggleBorderlessWindowed();
            placement.FullScreen = true;
        }
        else
        {
            Raylib.ToggleBorderlessWindowed();
            RestoreWindowed();
            placement.FullScreen = false;
        }
        if (keepPlacement) placement.Store(engine.Preferences);
    }

    private void OnResolutionRequested(int width, int height, bool fullScreen) => pendingResolution = (width, height, fullScreen);

    private void ApplyResolutionRequest()
    {
        if (pendingResolution is not { } request) return;
        pendingResolution = null;
        // Full screen on a desktop is a borderless window over the monitor: its size is the monitor's.
        if (request.FullScreen != IsFullScreen())
        {
            if (request.FullScreen) NoteWindowed();
            Raylib.ToggleBorderlessWindowed();
        }
        if (!request.FullScreen) Raylib.SetWindowSize(Math.Max(64, request.Width), Math.Max(64, request.Height));
    }

    /// <summary>Notes the window's place and size while it is windowed.</summary>
    private void NoteWindowed()
    {
        if (IsFullScreen() || Raylib.IsWindowMinimized()) return;
        var at = Raylib.GetWindowPosition();
        placement.Windowed((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    private void RestoreWindowed()
    {
        Raylib.SetWindowSize(placement.Width, placement.Height);
        if (placement.HasPosition) Raylib.SetWindowPosition(placement.X, placement.Y);
    }

    /// <summary>At the end of the run: the window's last windowed size and whether it is full screen, into the store.</summary>
    private void KeepPlacement()
    {
        if (!keepPlacement) return;
        NoteWindowed();
        placement.FullScreen = IsFullScreen();
        placement.Store(engine.Preferences);
    }

    private static bool IsFullScreen() => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();

    private void ReportSize() => engine.Display.ReportSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), IsFullScreen());

    private static Raylib_cs.Color ToColor(Color c)
    {
        static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return new Raylib_cs.Color(B(c.R), B(c.G), B(c.B), (byte)255);
    }
}
