using Tetherlight.Platform;

namespace Tetherlight;

/// <summary>
/// The game's one entry point to the vibrator. With the engine's Android bridge it drives the
/// device's vibrator service; on a build without one (the desktop) it writes each request to the
/// log instead, so that its users start the same way everywhere. Main thread only.
/// </summary>
public sealed class Vibrations
{
    public const string ConstructionError = "Vibrations constructor must be called after the Player is initialized";

    private readonly IVibrationSys vibro;

    /// <summary>Uses the bridge the platform provides (<see cref="AndroidBridge.Current"/>).</summary>
    public Vibrations() : this(AndroidBridge.Current)
    {
    }

    /// <summary>
    /// With a bridge, throws <see cref="InvalidOperationException"/> (<see cref="ConstructionError"/>,
    /// the underlying failure as its inner exception) when the Android back-end cannot be made.
    /// </summary>
    internal Vibrations(IAndroidBridge? bridge)
    {
        if (bridge is null)
        {
            vibro = new DefaultVibrationsAsLog();
            return;
        }
        try
        {
            vibro = new AndroidVibrations(bridge);
        }
        catch (Exception e)
        {
            throw new InvalidOperationException(ConstructionError, e);
        }
    }

    public bool HasAmplitudes() => vibro.HasAmplituideControl();

    public void Vibrate(Vibe v) => vibro.Play(v);

    public void Vibrate(Pattern p) => vibro.Play(p);

    public void Stop() => vibro.Cancel();

    /// <summary>A buzz of durationMs milliseconds at once, at the device's default strength.</summary>
    public static Vibe Buzz(long durationMs) => new(durationMs);

    /// <summary>A pattern over the given array itself (not a copy).</summary>
    public static Pattern MakePattern(params Vibe[] vibes) => new(vibes);
}
