using System.Diagnostics;

namespace Tetherlight.Platform;

/// <summary>Where "real time since start-up" comes from: the wall clock in a window, simulated headless.</summary>
public interface IRealClock
{
    double Seconds { get; }
}

public sealed class StopwatchClock : IRealClock
{
    private readonly Stopwatch watch = Stopwatch.StartNew();
    public double Seconds => watch.Elapsed.TotalSeconds;
}

/// <summary>A clock that moves only when told: the headless runner advances it with each frame.</summary>
public sealed class ManualClock : IRealClock
{
    public double Seconds { get; set; }
    public void Advance(double seconds) => Seconds += seconds;
}

/// <summary>
/// The engine's clocks. All values are seconds. Game time and the physics time are kept in double
/// precision and handed out as floats, so long sessions do not drift.
/// </summary>
public sealed class GameClock
{
    /// <summary>Length of one physics step.</summary>
    public const float FixedStep = 0.02f;

    private readonly IRealClock real;
    private double time;
    private double fixedTime;
    private double unscaledTime;
    private double runTime;
    private double realAtFrame;

    public GameClock(IRealClock real)
    {
        this.real = real;
    }

    /// <summary>Game time at the start of the current frame.</summary>
    public float TimeSinceStart => (float)time;
    public double TimeSinceStartDouble => time;

    /// <summary>
    /// Seconds of frames run since start, paused ones included: game time plus the time the game
    /// stood paused. Input scripts and screenshot runs keep to it, so that they go on under the menu.
    /// </summary>
    public double RunTime => runTime;

    /// <summary>
    /// The frame duration in frame callbacks; the physics step length inside physics-step callbacks.
    /// </summary>
    public float DeltaTime => InPhysicsStep ? FixedStep : FrameDuration;

    /// <summary>The duration of the current frame in game time.</summary>
    public float FrameDuration { get; private set; }

    public float FixedDeltaTime => FixedStep;

    /// <summary>Game time of the latest physics step.</summary>
    public float FixedTime => (float)fixedTime;

    /// <summary>
    /// Unscaled time at the start of the frame. The game never scales time, so it tracks game time,
    /// and like game time it stands still while the game is paused: what it times (a door's start
    /// sound, say) waits with the world.
    /// </summary>
    public float UnscaledTime => (float)unscaledTime;

    /// <summary>
    /// Real time since start-up as it was when the current frame began: the wall clock in the window,
    /// simulated by the headless runner, given by a replay. It holds still within a frame, so that
    /// what the game computes from it depends only on the frame, not on when in the frame it asked.
    /// </summary>
    public float RealtimeSinceStartup => (float)realAtFrame;

    /// <summary>The same in double precision.</summary>
    public double RealtimeSinceStartupDouble => realAtFrame;

    public long FrameCount { get; private set; }
    public long PhysicsStepCount { get; private set; }

    /// <summary>True while physics-step callbacks, the simulation and its notices run.</summary>
    public bool InPhysicsStep { get; internal set; }

    internal void BeginFrame(float frameDuration, float runDuration, double realTime = double.NaN)
    {
        runTime += runDuration;
        realAtFrame = double.IsFinite(realTime) ? realTime : real.Seconds;
        FrameDuration = frameDuration;
        time += frameDuration;
        unscaledTime += frameDuration;
        FrameCount++;
    }

    internal void BeginPhysicsStep()
    {
        fixedTime += FixedStep;
        PhysicsStepCount++;
        InPhysicsStep = true;
    }

    internal void EndPhysicsStep() => InPhysicsStep = false;

    internal double PhysicsTimeDouble => fixedTime;
}
