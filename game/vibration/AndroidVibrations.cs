using Tetherlight.Platform;

namespace Tetherlight;

/// <summary>
/// The device's vibrator service, reached through the engine's bridge to Android framework objects.
/// The API level is read once, at construction, and picks the calls for good: vibration effects
/// with amplitudes from level 26 on, the plain vibrator calls below. Framework failures after
/// construction reach the caller. Main thread only: the haptic pattern path reuses its argument
/// arrays, so it must not be entered twice at once.
/// </summary>
public sealed class AndroidVibrations : IVibrationSys
{
    private const string androidBuildClassName = "android.os.Build$VERSION";
    private const string sdkVersionFieldName = "SDK_INT";
    private const int minHapticSDKVersion = 26;
    private const string hasVibratorMethodName = "hasVibrator";
    private const string hasAmplitudeControlMethodName = "hasAmplitudeControl";
    private const string vibrateOnceMethod = "createOneShot";
    private const string waveformVibrationMethod = "createWaveform";
    private const string vibrateMethod = "vibrate";
    private const string cancelVibrationMethodName = "cancel";
    private const string vibrationEffectClassName = "android.os.VibrationEffect";
    private const string defaultAmplitudeFieldName = "DEFAULT_AMPLITUDE";
    private const string currentActivityFieldName = "currentActivity";
    private const string getSystemServiceMethodName = "getSystemService";
    private const string vibratorServiceName = "vibrator";

    /// <summary>API level not read yet.</summary>
    public const int NotSet = -1;

    /// <summary>The waveform repeat value for playing once.</summary>
    public const int DefaultRepeat = -1;

    private static readonly object boxedDefaultRepeat = DefaultRepeat;

    private readonly IAndroidBridge bridge;
    private readonly AndroidClass playerClass;
    private readonly AndroidObject currentActivity;
    private readonly AndroidObject? vibrator;
    private readonly AndroidClass? vibrationEffectClass;
    private readonly int defaultAmplitude;
    private readonly Action<Vibe> VibrateOnce;
    private readonly Action<Pattern> VibratePattern;
    private readonly object?[] parameters2;
    private readonly object?[] parameters3;
    private readonly object?[] effectParameters = new object?[1];
    private readonly int SDK_ver;

    // The boxed repeat index of the last waveform, so that replaying a pattern boxes nothing.
    private int boxedRepeatValue = DefaultRepeat;
    private object boxedRepeat = boxedDefaultRepeat;

    /// <summary>Throws when the bridge has no running activity or any framework call fails.</summary>
    public AndroidVibrations(IAndroidBridge bridge)
    {
        ArgumentNullException.ThrowIfNull(bridge);
        this.bridge = bridge;
        parameters2 = new object?[2];
        parameters3 = new object?[3];
        SDK_ver = NotSet;

        playerClass = bridge.OpenClass(bridge.PlayerActivityClassName);
        currentActivity = bridge.GetStaticObject(playerClass, currentActivityFieldName)
            ?? throw new InvalidOperationException("The player activity is not running yet.");
        vibrator = bridge.CallObject(currentActivity, getSystemServiceMethodName, [vibratorServiceName]);

        var build = bridge.OpenClass(androidBuildClassName);
        int sdk = bridge.GetStaticInt(build, sdkVersionFieldName);
        bridge.Release(build);
        SDK_ver = sdk;

        if (SDK_ver < minHapticSDKVersion)
        {
            Log.Info("Vibrations: basics only");
            VibrateOnce = BasicSingle;
            VibratePattern = BasicPattern;
        }
        else
        {
            Log.Info("Vibrations: has haptic sdk version");
            Log.Info("Vibrations: has amplitude control - " + (HasAmplituideControl() ? "True" : "False"));
            vibrationEffectClass = bridge.OpenClass(vibrationEffectClassName);
            defaultAmplitude = bridge.GetStaticInt(vibrationEffectClass, defaultAmplitudeFieldName);
            VibrateOnce = HapticSingle;
            VibratePattern = HapticPattern;
        }
    }

    /// <summary>Always true: a build that has this back-end at all runs it.</summary>
    public static bool IsActive() => true;

    /// <summary>The vibrator's "hasVibrator" answer; false when the device has no vibrator service.</summary>
    public bool HasVibrator() => vibrator is not null && bridge.CallBool(vibrator, hasVibratorMethodName, []);

    /// <summary>Below level 26 the plain calls cannot vary the strength: false without asking the device.</summary>
    public bool HasAmplituideControl() => SDK_ver > 25 && bridge.CallBool(Vibrator, hasAmplitudeControlMethodName, []);

    public void Play(Pattern p) => VibratePattern(p);

    public void Play(Vibe p) => VibrateOnce(p);

    public void Cancel()
    {
        if (vibrator is not null) bridge.CallVoid(vibrator, cancelVibrationMethodName, []);
    }

    private AndroidObject Vibrator => vibrator ?? throw new InvalidOperationException("The device has no vibrator service.");

    // Delay and amplitude mean nothing to the plain call: the buzz starts at once, at the device's strength.
    private void BasicSingle(Vibe v) => bridge.CallVoid(Vibrator, vibrateMethod, [v.GetDuration()]);

    private void BasicPattern(Pattern p) =>
        bridge.CallVoid(Vibrator, vibrateMethod, [p.GetTimings(), p.GetRepeatIndex() ?? DefaultRepeat]);

    private void HapticSingle(Vibe v)
    {
        int amplitude = v.GetAmplitude() is { } a ? a : defaultAmplitude;
        var effect = bridge.CallStaticObject(vibrationEffectClass!, vibrateOnceMethod, [v.GetDuration(), amplitude]);
        VibrateWithEffect(effect);
    }

    private void HapticPattern(Pattern p)
    {
        object repeat = BoxRepeat(p.GetRepeatIndex() ?? DefaultRepeat);
        AndroidObject? effect;
        if (p.GetAmplitudes() is not { } amplitudes)
        {
            parameters2[0] = p.GetTimings();
            parameters2[1] = repeat;
            effect = bridge.CallStaticObject(vibrationEffectClass!, waveformVibrationMethod, parameters2);
            parameters2[0] = null;
        }
        else
        {
            parameters3[0] = p.GetTimings();
            parameters3[1] = amplitudes;
            parameters3[2] = repeat;
            effect = bridge.CallStaticObject(vibrationEffectClass!, waveformVibrationMethod, parameters3);
            parameters3[0] = null;
            parameters3[1] = null;
        }
        VibrateWithEffect(effect);
    }

    private void VibrateWithEffect(AndroidObject? effect)
    {
        if (effect is null) throw new InvalidOperationException("The framework made no vibration effect.");
        effectParameters[0] = effect;
        try
        {
            bridge.CallVoid(Vibrator, vibrateMethod, effectParameters);
        }
        finally
        {
            effectParameters[0] = null;
            bridge.Release(effect);
        }
    }

    private object BoxRepeat(int value)
    {
        if (value != boxedRepeatValue)
        {
            boxedRepeatValue = value;
            boxedRepeat = value;
        }
        return boxedRepeat;
    }
}
