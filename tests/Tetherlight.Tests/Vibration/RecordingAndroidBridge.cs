/*
 * Plays the device for the vibration tests: init properties script its answers, and the interface
 * methods log a request before they check it, so even a refused call is visible in Calls. Objects
 * handed out are plain numbers; a table maps them back to names, which later calls use both to
 * check the target and to print it. References, the effect counter and both lists grow over the
 * life of an instance, so tests that expect names such as effect1 need a fresh bridge.
 */
using System.Globalization;
using Tetherlight.Platform;

namespace Tetherlight.Tests.Vibration;

/// <summary>
/// A stand-in for the device: answers the framework fields and methods the vibrator back-end may
/// use, with Java's overloads checked against the boxed argument types, and records each call as
/// text ("VibrationEffect.createOneShot(100L, 77)", "vibrator.vibrate(effect1)", "release effect1").
/// Anything else throws, as the framework would.
/// </summary>
public sealed class RecordingAndroidBridge : IAndroidBridge
{
    public const string PlayerClass = "com.tetherlight.PlayerActivity";

    /// <summary>
    /// Holds objects, not classes, which carry their own name. Release leaves entries in place, so
    /// a released object can still be printed; a reference that was not made here throws on lookup.
    /// </summary>
    private readonly Dictionary<nint, string> names = new();
    /// <summary>
    /// Shared by classes and objects and started at 1, so no two handles are equal and none is
    /// zero.
    /// </summary>
    private nint nextReference = 1;
    private int effects;

    public int SdkInt { get; init; } = 30;
    /// <summary>
    /// Shows up in the recorded text when a play falls back to the device's default strength.
    /// </summary>
    public int DefaultAmplitude { get; init; } = 77;
    public bool HasVibratorAnswer { get; init; } = true;
    public bool HasAmplitudeControlAnswer { get; init; } = true;
    public bool ActivityRunning { get; init; } = true;
    /// <summary>
    /// When false, getSystemService answers null instead of throwing.
    /// </summary>
    public bool VibratorService { get; init; } = true;

    /// <summary>A class name that OpenClass reports as missing.</summary>
    public string? MissingClass { get; init; }

    /// <summary>
    /// Entries are only ever added here, which lets tests use the count as a mark and skip what
    /// came before it.
    /// </summary>
    public List<string> Calls { get; } = new();

    /// <summary>The argument arrays themselves, in call order, for the calls that took one.</summary>
    public List<object?[]> ArgumentArrays { get; } = new();

    public string PlayerActivityClassName => PlayerClass;

    /// <summary>
    /// MissingClass is compared first so that it can hide a class that is otherwise known.
    /// VibrationEffect opens at any SdkInt; the level is checked when its members are used.
    /// </summary>
    public AndroidClass OpenClass(string className)
    {
        Calls.Add("open " + className);
        if (className == MissingClass) throw new TypeLoadException("ClassNotFoundException: " + className);
        if (className is not (PlayerClass or "android.os.Build$VERSION" or "android.os.VibrationEffect"))
            throw new TypeLoadException("ClassNotFoundException: " + className);
        return new AndroidClass(className, nextReference++);
    }

    /// <summary>
    /// Below level 26 the guard on DEFAULT_AMPLITUDE fails and the request falls through to the
    /// missing-field error.
    /// </summary>
    public int GetStaticInt(AndroidClass type, string fieldName)
    {
        Calls.Add($"{Short(type)}.{fieldName}");
        return (type.Name, fieldName) switch
        {
            ("android.os.Build$VERSION", "SDK_INT") => SdkInt,
            ("android.os.VibrationEffect", "DEFAULT_AMPLITUDE") when SdkInt >= 26 => DefaultAmplitude,
            _ => throw new MissingFieldException(type.Name, fieldName),
        };
    }

    /// <summary>
    /// A wrong class or field throws, whereas a game without a running activity is an ordinary
    /// null.
    /// </summary>
    public AndroidObject? GetStaticObject(AndroidClass type, string fieldName)
    {
        Calls.Add($"{Short(type)}.{fieldName}");
        if (type.Name != PlayerClass || fieldName != "currentActivity") throw new MissingFieldException(type.Name, fieldName);
        return ActivityRunning ? Make("activity") : null;
    }

    /// <summary>
    /// Argument types must fit exactly: createOneShot with a boxed int as duration is refused,
    /// since the overload takes a long. The effect number rises after these checks, so a refused
    /// call uses none up.
    /// </summary>
    public AndroidObject? CallStaticObject(AndroidClass type, string methodName, object?[] args)
    {
        Record($"{Short(type)}.{methodName}", args);
        if (type.Name != "android.os.VibrationEffect" || SdkInt < 26) throw Missing(type.Name, methodName, args);
        bool known = methodName switch
        {
            "createOneShot" => Matches(args, typeof(long), typeof(int)),
            "createWaveform" => Matches(args, typeof(long[]), typeof(int)) || Matches(args, typeof(long[]), typeof(int[]), typeof(int)),
            _ => false,
        };
        if (!known) throw Missing(type.Name, methodName, args);
        return Make("effect" + (++effects).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Just getSystemService on the activity, with one string, is accepted. A service name other
    /// than "vibrator" gives null, as does a device set up without the service.
    /// </summary>
    public AndroidObject? CallObject(AndroidObject target, string methodName, object?[] args)
    {
        Record($"{names[target.Reference]}.{methodName}", args);
        if (names[target.Reference] != "activity" || methodName != "getSystemService" || !Matches(args, typeof(string)))
            throw Missing(names[target.Reference], methodName, args);
        return (string)args[0]! == "vibrator" && VibratorService ? Make("vibrator") : null;
    }

    /// <summary>
    /// Arguments are ruled out before the name is looked at. hasAmplitudeControl below level 26
    /// ends in the missing-method error.
    /// </summary>
    public bool CallBool(AndroidObject target, string methodName, object?[] args)
    {
        Record($"{names[target.Reference]}.{methodName}", args);
        if (names[target.Reference] != "vibrator" || args.Length != 0) throw Missing(names[target.Reference], methodName, args);
        return methodName switch
        {
            "hasVibrator" => HasVibratorAnswer,
            "hasAmplitudeControl" when SdkInt >= 26 => HasAmplitudeControlAnswer,
            _ => throw Missing(names[target.Reference], methodName, args),
        };
    }

    /// <summary>
    /// The vibrate forms with a duration or with timings and a repeat index work at every level;
    /// the form that takes an effect object needs 26.
    /// </summary>
    public void CallVoid(AndroidObject target, string methodName, object?[] args)
    {
        Record($"{names[target.Reference]}.{methodName}", args);
        bool known = names[target.Reference] == "vibrator" && methodName switch
        {
            "cancel" => args.Length == 0,
            "vibrate" => Matches(args, typeof(long)) || Matches(args, typeof(long[]), typeof(int))
                || (SdkInt >= 26 && args.Length == 1 && args[0] is AndroidObject),
            _ => false,
        };
        if (!known) throw Missing(names[target.Reference], methodName, args);
    }

    public void Release(AndroidClass type) => Calls.Add("release " + Short(type));

    public void Release(AndroidObject instance) => Calls.Add("release " + names[instance.Reference]);

    private AndroidObject Make(string name)
    {
        var o = new AndroidObject(nextReference++);
        names[o.Reference] = name;
        return o;
    }

    /// <summary>
    /// Keeps the caller's array itself, not a copy, but formats the text at once. If the caller
    /// refills the array later, Calls still shows the values that were passed at the time.
    /// </summary>
    private void Record(string member, object?[] args)
    {
        ArgumentArrays.Add(args);
        Calls.Add(member + "(" + string.Join(", ", args.Select(Format)) + ")");
    }

    /// <summary>
    /// The notation makes the overload visible: 100L is a long and 100 an int, [..] is a long array
    /// and {..} an int array. Objects print by the name given in Make.
    /// </summary>
    private string Format(object? a) => a switch
    {
        long l => l.ToString(CultureInfo.InvariantCulture) + "L",
        int i => i.ToString(CultureInfo.InvariantCulture),
        long[] ls => "[" + string.Join(",", ls.Select(l => l.ToString(CultureInfo.InvariantCulture))) + "]",
        int[] @is => "{" + string.Join(",", @is.Select(i => i.ToString(CultureInfo.InvariantCulture))) + "}",
        string s => "\"" + s + "\"",
        AndroidObject o => names[o.Reference],
        null => "null",
        _ => "?" + a.GetType().Name,
    };

    /// <summary>
    /// "android.os.Build$VERSION" becomes "Build$VERSION". Without a dot LastIndexOf gives -1, the
    /// slice starts at 0 and the whole name stays.
    /// </summary>
    private static string Short(AndroidClass type) => type.Name[(type.Name.LastIndexOf('.') + 1)..];

    /// <summary>
    /// Compares exact runtime types without conversions; a null argument has no type and so matches
    /// nothing.
    /// </summary>
    private static bool Matches(object?[] args, params Type[] types)
    {
        if (args.Length != types.Length) return false;
        for (int i = 0; i < types.Length; i++)
            if (args[i]?.GetType() != types[i]) return false;
        return true;
    }

    /// <summary>
    /// Returns the exception rather than throwing it, so that callers can write a throw expression,
    /// even inside a switch arm.
    /// </summary>
    private MissingMethodException Missing(string owner, string method, object?[] args) =>
        new(owner, method + "(" + string.Join(", ", args.Select(Format)) + ")");
}
