namespace Tetherlight.Platform;

/// <summary>
/// The mixer: groups that sources are routed to ("Music" and "Sfx", both under the master), and
/// exposed float parameters in decibels that set a group's volume: "Music" and "Sfx".
/// -80 dB or less is silence, 0 dB is full volume.
/// </summary>
public sealed class AudioMixer
{
    public const float SilenceDb = -80f;

    private readonly Dictionary<string, float> parameters = new(StringComparer.Ordinal)
    {
        ["Music"] = 0f,
        ["Sfx"] = 0f,
        ["Master"] = 0f,
    };

    public static readonly string[] Groups = ["Music", "Sfx"];

    /// <summary>Sets an exposed parameter; false for an unknown name or a value that is not finite.</summary>
    public bool SetFloat(string name, float decibels)
    {
        if (!parameters.ContainsKey(name) || !float.IsFinite(decibels)) return false;
        parameters[name] = Math.Clamp(decibels, SilenceDb, 20f);
        return true;
    }

    public bool GetFloat(string name, out float decibels) => parameters.TryGetValue(name, out decibels);

    /// <summary>Linear gain of a group: its parameter and the master's, in amplitude.</summary>
    public float GroupGain(string group)
    {
        float db = parameters.TryGetValue(group, out var g) ? g : 0f;
        return DbToGain(db) * DbToGain(parameters["Master"]);
    }

    public static float DbToGain(float db) => db <= SilenceDb ? 0f : MathF.Pow(10f, db / 20f);
}
