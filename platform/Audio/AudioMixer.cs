namespace Tetherlight.Platform;

/// <summary>
/// The mixer: two groups that sources are routed to, music and sound effects, both under a master,
/// and exposed float parameters in decibels that set their volume: "Music", "Sfx" and "Master".
/// -80 dB or less is silence, 0 dB is full volume; values are kept between -80 and +20 dB.
/// The software mixer reads the gains once per block of output, so a change is heard from the next
/// block on (it glides over that block rather than clicking).
/// </summary>
public sealed class AudioMixer
{
    public const float SilenceDb = -80f;
    public const float MaxDb = 20f;

    /// <summary>Group names, in the order of <see cref="GroupIndex"/>; a source's OutputGroup is one of these.</summary>
    public static readonly string[] Groups = ["Music", "Sfx"];

    public const int MusicGroup = 0;
    public const int SfxGroup = 1;

    private const int Master = 2;
    private static readonly string[] ParameterNames = ["Music", "Sfx", "Master"];
    private readonly float[] decibels = new float[ParameterNames.Length];
    private readonly float[] gains = [1f, 1f, 1f];

    /// <summary>Sets an exposed parameter; false for an unknown name or a value that is not finite.</summary>
    public bool SetFloat(string name, float value)
    {
        int i = Array.IndexOf(ParameterNames, name);
        if (i < 0 || !float.IsFinite(value)) return false;
        decibels[i] = Math.Clamp(value, SilenceDb, MaxDb);
        gains[i] = DbToGain(decibels[i]);
        return true;
    }

    /// <summary>Reads an exposed parameter in decibels; false (and 0) for an unknown name.</summary>
    public bool GetFloat(string name, out float value)
    {
        int i = Array.IndexOf(ParameterNames, name);
        value = i < 0 ? 0f : decibels[i];
        return i >= 0;
    }

    /// <summary>The index of a group by name (exact, then ignoring case), or -1.</summary>
    public static int GroupIndex(string name)
    {
        for (int i = 0; i < Groups.Length; i++)
        {
            if (string.Equals(Groups[i], name, StringComparison.Ordinal)) return i;
        }
        for (int i = 0; i < Groups.Length; i++)
        {
            if (string.Equals(Groups[i], name, StringComparison.OrdinalIgnoreCase)) return i;
        }
        return -1;
    }

    /// <summary>Linear gain of a group by name: its parameter times the master's, in amplitude; 0 for an unknown group.</summary>
    public float GroupGain(string group)
    {
        int i = GroupIndex(group);
        return i < 0 ? 0f : GroupGain(i);
    }

    /// <summary>Linear gain of a group by index (see <see cref="Groups"/>).</summary>
    public float GroupGain(int group) => gains[group] * gains[Master];

    public static float DbToGain(float db) => db <= SilenceDb ? 0f : MathF.Pow(10f, db / 20f);
}
