using Tetherlight.Platform;

namespace Tetherlight;

/// <summary>The back-end of builds without a vibrator: each request becomes one information line in the log.</summary>
public sealed class DefaultVibrationsAsLog : IVibrationSys
{
    public bool HasAmplituideControl()
    {
        Log.Info("Checked amplitude");
        return false;
    }

    public void Play(Pattern p) => Log.Info("Played " + p.ToString());

    public void Play(Vibe p) => Log.Info("Played single:" + p.ToString());

    public void Cancel() => Log.Info("Stopped vibrations");
}
