namespace Tetherlight;

/// <summary>A vibrator back-end. Main thread only; the back-end only reads the vibes and patterns it is given.</summary>
public interface IVibrationSys
{
    /// <summary>Whether the device can vary the buzz strength.</summary>
    bool HasAmplituideControl();

    void Play(Pattern p);

    void Play(Vibe p);

    void Cancel();
}
