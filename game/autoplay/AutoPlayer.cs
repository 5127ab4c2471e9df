using System.Numerics;
using Tetherlight.Platform;

namespace Tetherlight;

/// <summary>
/// The game playing itself, as a player would: an input device that reads the running scene, plans
/// the way from station to station (<see cref="AutoPlan"/>) and steers only through the player's own
/// input, the gamepad stick under joystick steering and taps on the ground under touch steering. It
/// moves nothing and calls nothing in the game. It plays from the start to the ending, and when the
/// ending has loaded the scene anew, it stops (headless runs) or plays again (<see cref="KeepPlaying"/>,
/// the window's attract mode). Anything a player presses or touches ends it for good: the player has
/// the creature from that frame on.
///
/// Add it as the last input device, so that it sees what the others report before it adds its own.
/// It reports at the start of each frame on the main thread and allocates nothing per frame.
/// </summary>
public sealed class AutoPlayer(Engine engine) : IInputDevice
{
    // Touch steering taps at most this often (seconds of game time).
    private const double TapInterval = 0.5;

    private Scene? scene;
    private AutoPlan? plan;
    private Character? creature;
    private readonly List<Character> creatures = new(1);
    private readonly List<JoystiqControlledTarget> sticks = new(1);
    private readonly List<TouchControlledOverlay> touches = new(1);
    private bool sawEnding;
    private bool restarting;
    private bool tapDown;
    private double nextTap;

    /// <summary>Play again after each restart (attract mode) instead of stopping.</summary>
    public bool KeepPlaying { get; init; }

    /// <summary>A player pressed something: the autoplayer has stopped for good.</summary>
    public bool HandedOver { get; private set; }

    /// <summary>The scene has been loaded anew after the ending and its creature stands at the start.</summary>
    public bool Restarted { get; private set; }

    /// <summary>Endings reached and restarts seen (attract mode counts on).</summary>
    public int Laps { get; private set; }

    /// <summary>Game time (seconds since the run began) at the restart that finished the run, or so far.</summary>
    public double Seconds { get; private set; }

    /// <summary>Nothing more to do: a player took over, the plan is stuck, or the game restarted (and it does not keep playing).</summary>
    public bool Finished => HandedOver || Stuck || (Restarted && !KeepPlaying);

    /// <summary>The plan found nothing left to try.</summary>
    public bool Stuck => plan?.Current == AutoPlan.Step.Stuck;

    /// <summary>What the current (or, after the restart, the finished) playthrough achieved.</summary>
    public int StationsTaken { get; private set; }
    public int StationCount { get; private set; }
    public int PuzzlesSolved { get; private set; }
    public int PuzzleCount { get; private set; }
    public int DoorsOpened { get; private set; }
    public int DoorCount { get; private set; }
    public bool Ended { get; private set; }

    /// <summary>The step the plan is on ("ToStation", "HoldPuzzle", ...), or null before a scene runs.</summary>
    public string? Step => plan?.Current.ToString();

    /// <summary>Why the plan is stuck or what it last gave up on; null while all goes well.</summary>
    public string? Problem { get; private set; }

    public void Poll(InputFrame frame, GameClock clock)
    {
        if (HandedOver) return;
        if (PlayerIsPlaying(frame))
        {
            HandedOver = true;
            return;
        }
        if (Finished) return;
        double now = clock.TimeSinceStartDouble;
        Seconds = now;
        if (!ReferenceEquals(engine.Scene, scene)) SceneChanged();
        if (FindStartedCreature() is not { } started) return;
        if (restarting)
        {
            // The ending has loaded the scene anew and its creature stands at the start.
            restarting = false;
            Restarted = true;
            Laps++;
            // Stopping: the finished playthrough's plan stays, for what it reports.
            if (!KeepPlaying) return;
        }
        plan ??= StartPlan(started);
        var p = plan;

        bool move = p.Update(now, out var steer, out var tap);
        Problem = p.Problem;
        StationsTaken = p.StationsTaken;
        PuzzlesSolved = p.PuzzlesSolved;
        DoorsOpened = p.DoorsOpened;
        Ended |= p.Ended;
        sawEnding |= p.Ended;
        if (tapDown)
        {
            // A tap holds the pointer for one frame.
            tapDown = false;
            return;
        }
        if (!move) return;

        // The steering the player chose in the menu: taps while touch steering is on, else the stick.
        var at = p.CreaturePosition;
        if (Active(touches) is not null)
        {
            if (now >= nextTap && Tap(frame, tap)) nextTap = now + TapInterval;
        }
        else if (Active(sticks) is { } stick)
        {
            var axes = stick.StickTowards(steer - at);
            if (axes == Vector2.Zero) return;
            frame.LeftStick = InputSystem.StickFor(axes);
            frame.GamepadConnected = true;
        }
    }

    /// <summary>
    /// Whether a player gave any input this frame: a key, a gamepad button or a deflected stick, the
    /// mouse button, a finger. The devices added before the autoplayer have reported already.
    /// </summary>
    private static bool PlayerIsPlaying(InputFrame frame)
        => frame.KeysHeld.Count > 0 || frame.KeysPressed.Count > 0 || frame.PadButtonsHeld.Count > 0
            || frame.MouseLeftHeld || frame.MouseLeftPressed || frame.Touches.Count > 0
            || MathF.Abs(frame.LeftStick.X) > InputSystem.StickDeadZone || MathF.Abs(frame.LeftStick.Y) > InputSystem.StickDeadZone;

    /// <summary>A new scene: after the ending, the restart. A new plan follows once its creature has started.</summary>
    private void SceneChanged()
    {
        restarting |= scene is not null && sawEnding;
        sawEnding = false;
        scene = engine.Scene;
        creature = null;
        if (!restarting || KeepPlaying) plan = null;
    }

    /// <summary>The scene's creature once it has started (found its body and restored progress), else null.</summary>
    private Character? FindStartedCreature()
    {
        var s = scene!;
        if (creature is null)
        {
            if (!s.IsLoaded) return null;
            creatures.Clear();
            s.FindComponents(creatures);
            creature = creatures.Count > 0 ? creatures[0] : null;
            creatures.Clear();
        }
        return creature is not null && creature.PlayerRig() is not null ? creature : null;
    }

    private AutoPlan StartPlan(Character started)
    {
        var s = scene!;
        sticks.Clear();
        s.FindComponents(sticks);
        touches.Clear();
        s.FindComponents(touches);
        var p = new AutoPlan(s, started);
        StationCount = p.StationCount;
        PuzzleCount = p.PuzzleCount;
        DoorCount = p.DoorCount;
        Ended = false;
        return p;
    }

    private static T? Active<T>(List<T> list) where T : Component
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].IsActiveAndEnabled) return list[i];
        }
        return null;
    }

    /// <summary>Presses the pointer for one frame where the world point shows on screen, if it shows clear of the interface.</summary>
    private bool Tap(InputFrame frame, Vector3 world)
    {
        var camera = Camera.MainOf(scene!);
        if (camera is null) return false;
        var screen = camera.WorldToScreenPoint(world);
        var display = engine.Display;
        if (!(screen.Z > 0f) || screen.X < 0f || screen.Y < 0f || screen.X >= display.Width || screen.Y >= display.Height) return false;
        var point = new Vector2(MathF.Round(screen.X), MathF.Round(screen.Y));
        if (engine.Ui.IsOverUi(point)) return false;
        frame.MousePosition = point;
        frame.MouseLeftHeld = true;
        tapDown = true;
        return true;
    }
}
