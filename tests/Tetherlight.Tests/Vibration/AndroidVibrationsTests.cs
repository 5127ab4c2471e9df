/*
 * Checks the Android vibration back-end, alone and behind the Vibrations facade, by comparing the
 * exact text of the framework calls that a RecordingAndroidBridge writes down. The bridge's API
 * level and answers are set before the back-end is made, because construction already asks the
 * device questions. Tests about a later call therefore note the length of the call list after
 * construction and compare what follows that mark. Each test captures the log first, since
 * construction logs its choice, and the class joins the collection for tests that swap the shared
 * sink.
 */
namespace Tetherlight.Tests.Vibration;

[Collection(LogSinkCollection.Name)]
public class AndroidVibrationsTests
{
    private const string Player = RecordingAndroidBridge.PlayerClass;

    /// <summary>
    /// The calls construction makes at level 25, and the first ones from 26 on. The lists are
    /// compared whole, so order counts: the version class is released as soon as its level is read,
    /// while no release of the player class is expected.
    /// </summary>
    private static readonly string[] Opening =
    [
        "open " + Player,
        "PlayerActivity.currentActivity",
        "activity.getSystemService(\"vibrator\")",
        "open android.os.Build$VERSION",
        "Build$VERSION.SDK_INT",
        "release Build$VERSION",
    ];

    /// <summary>
    /// Level 26 adds these steps after the level is known. They cannot move into the common
    /// opening: below 26 the bridge throws for both hasAmplitudeControl and DEFAULT_AMPLITUDE. No
    /// release of VibrationEffect is listed, so construction is expected to leave that class open.
    /// </summary>
    private static readonly string[] HapticOpening =
    [
        .. Opening,
        "vibrator.hasAmplitudeControl()",
        "open android.os.VibrationEffect",
        "VibrationEffect.DEFAULT_AMPLITUDE",
    ];

    /// <summary>
    /// Levels 25 and 26 sit on both sides of the switch. The 25 row sets the amplitude answer to
    /// true and still expects the basic line, which shows that the answer plays no part below 26.
    /// </summary>
    public static TheoryData<int, bool, string[], string[]> Constructions => new()
    {
        { 25, true, Opening, ["Vibrations: basics only"] },
        { 26, false, HapticOpening, ["Vibrations: has haptic sdk version", "Vibrations: has amplitude control - False"] },
        { 33, true, HapticOpening, ["Vibrations: has haptic sdk version", "Vibrations: has amplitude control - True"] },
    };

    [Theory]
    [MemberData(nameof(Constructions))]
    public void Construction_reads_the_api_level_once_and_logs_its_choice(int sdk, bool amplitudeControl, string[] calls, string[] lines)
    {
        using var log = new LogCapture();
        var bridge = new RecordingAndroidBridge { SdkInt = sdk, HasAmplitudeControlAnswer = amplitudeControl };

        _ = new AndroidVibrations(bridge);

        Assert.Equal(calls, bridge.Calls);
        Assert.Equal(lines, log.InfoLines());
    }

    /// <summary>
    /// Gives timings [0,100,50,200], a wait and a buzz per vibe. The one explicit amplitude, 128,
    /// is enough to require the waveform call with an amplitude array, in which the first buzz
    /// carries -1.
    /// </summary>
    private static Pattern Looped() => new Pattern([new Vibe(100), new Vibe(200).Delay(50).Amplitude(128)]).LoopAt(1);
    private static Pattern Plain() => new([new Vibe(300)]);

    /// <summary>
    /// The second parameter is an object so that one table can hold both vibes and patterns. At
    /// level 26 a vibe without amplitude takes the bridge's default, 77, while an explicit 0 is
    /// passed on as 0. A pattern without a loop sends -1 as its repeat index. Each effect must be
    /// released after the vibrate call that uses it.
    /// </summary>
    public static TheoryData<int, bool, object, string[]> Plays => new()
    {
        // The plain call buzzes at once at the device's strength: delay and amplitude are dropped.
        { 25, true, new Vibe(50).Amplitude(10).Delay(200), ["vibrator.vibrate(50L)"] },
        { 25, true, Plain(), ["vibrator.vibrate([0,300], -1)"] },
        { 25, true, Looped(), ["vibrator.vibrate([0,100,50,200], 1)"] },
        { 26, true, new Vibe(100), ["VibrationEffect.createOneShot(100L, 77)", "vibrator.vibrate(effect1)", "release effect1"] },
        { 26, true, new Vibe(50).Amplitude(0).Delay(9), ["VibrationEffect.createOneShot(50L, 0)", "vibrator.vibrate(effect1)", "release effect1"] },
        { 26, true, Plain(), ["VibrationEffect.createWaveform([0,300], -1)", "vibrator.vibrate(effect1)", "release effect1"] },
        {
            31, true, Looped(),
            ["VibrationEffect.createWaveform([0,100,50,200], {0,-1,0,128}, 1)", "vibrator.vibrate(effect1)", "release effect1"]
        },
        // Without amplitude control the device still gets the amplitudes; it plays them as it can.
        {
            26, false, new Pattern([new Vibe(5).Amplitude(255)]),
            ["VibrationEffect.createWaveform([0,5], {0,255}, -1)", "vibrator.vibrate(effect1)", "release effect1"]
        },
    };

    [Theory]
    [MemberData(nameof(Plays))]
    public void Each_api_level_plays_through_its_own_framework_calls(int sdk, bool amplitudeControl, object what, string[] calls)
    {
        using var log = new LogCapture();
        var bridge = new RecordingAndroidBridge { SdkInt = sdk, HasAmplitudeControlAnswer = amplitudeControl };
        var facade = new Vibrations(bridge);
        // Construction calls are already in the list; skipping them leaves just those of the play.
        int before = bridge.Calls.Count;

        // The static type picks the overload, so the object is cast back here; a row holding
        // anything but a Vibe or a Pattern would fail on the cast.
        if (what is Vibe v) facade.Vibrate(v);
        else facade.Vibrate((Pattern)what);

        Assert.Equal(calls, bridge.Calls.Skip(before));
    }

    /// <summary>
    /// The bridge keeps a reference to each argument array, so Assert.Same can tell a reused array
    /// from an equal one. Reuse also means that a later play overwrites earlier contents, which is
    /// why the values are checked through the recorded text, formatted at the time of each call.
    /// </summary>
    [Fact]
    public void Haptic_patterns_reuse_one_argument_array_per_waveform_factory()
    {
        using var log = new LogCapture();
        var bridge = new RecordingAndroidBridge { SdkInt = 29 };
        var back = new AndroidVibrations(bridge);
        // Releases add nothing to ArgumentArrays, so four plays leave eight arrays after this
        // mark, with the factory calls at even offsets.
        int before = bridge.ArgumentArrays.Count;

        back.Play(Plain());
        back.Play(Plain().LoopAt(0));
        back.Play(Looped());
        back.Play(Looped());

        // Each play: the factory call, then the vibrate call.
        var arrays = bridge.ArgumentArrays.Skip(before).Where((_, i) => i % 2 == 0).ToArray();
        // Two arguments are timings and repeat index; three have the amplitudes between them. Each
        // factory form keeps its own array.
        Assert.Equal([2, 2, 3, 3], arrays.Select(a => a.Length));
        Assert.Same(arrays[0], arrays[1]);
        Assert.Same(arrays[2], arrays[3]);
        Assert.Equal(
            [
                "VibrationEffect.createWaveform([0,300], -1)",
                "VibrationEffect.createWaveform([0,300], 0)",
                "VibrationEffect.createWaveform([0,100,50,200], {0,-1,0,128}, 1)",
                "VibrationEffect.createWaveform([0,100,50,200], {0,-1,0,128}, 1)",
            ],
            bridge.Calls.Where(c => c.StartsWith("VibrationEffect.createWaveform", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The 25 row has a device that would say yes, yet expects false and no call. At 26 the facade
    /// has to ask again although construction asked once, so the expected list holds one new call.
    /// </summary>
    [Theory]
    [InlineData(25, true, false)]
    [InlineData(26, true, true)]
    [InlineData(26, false, false)]
    public void Amplitude_control_is_asked_of_the_device_only_from_level_26(int sdk, bool answer, bool expected)
    {
        using var log = new LogCapture();
        var bridge = new RecordingAndroidBridge { SdkInt = sdk, HasAmplitudeControlAnswer = answer };
        var facade = new Vibrations(bridge);
        int before = bridge.Calls.Count;

        Assert.Equal(expected, facade.HasAmplitudes());
        Assert.Equal(sdk >= 26 ? ["vibrator.hasAmplitudeControl()"] : [], bridge.Calls.Skip(before));
    }

    /// <summary>
    /// Level 25 is used because construction without a vibrator service fails from 26 on. With no
    /// service, Stop must return quietly and call nothing.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { "vibrator.cancel()" })]
    [InlineData(false, new string[0])]
    public void Stop_cancels_the_vibrator_when_there_is_one(bool service, string[] calls)
    {
        using var log = new LogCapture();
        var bridge = new RecordingAndroidBridge { SdkInt = 25, VibratorService = service };
        var facade = new Vibrations(bridge);
        int before = bridge.Calls.Count;

        facade.Stop();

        Assert.Equal(calls, bridge.Calls.Skip(before));
    }

    /// <summary>
    /// A null call stands for a device without the service: the answer is then false without any
    /// framework call.
    /// </summary>
    [Theory]
    [InlineData(true, 26, "vibrator.hasVibrator()", true)]
    [InlineData(false, 25, null, false)]
    public void Has_vibrator_is_the_device_answer(bool service, int sdk, string? call, bool expected)
    {
        using var log = new LogCapture();
        var bridge = new RecordingAndroidBridge { SdkInt = sdk, VibratorService = service };
        var back = new AndroidVibrations(bridge);
        int before = bridge.Calls.Count;

        Assert.Equal(expected, back.HasVibrator());
        Assert.Equal(call is null ? [] : [call], bridge.Calls.Skip(before));
    }

    /// <summary>
    /// Each row breaks a different step of construction: the activity lookup, opening the player
    /// class, opening the effect class, and the amplitude question. The last two need level 26,
    /// where those steps take place.
    /// </summary>
    public static TheoryData<string, RecordingAndroidBridge, Type> Failures => new()
    {
        { "no running activity", new RecordingAndroidBridge { ActivityRunning = false }, typeof(InvalidOperationException) },
        { "no player class", new RecordingAndroidBridge { MissingClass = Player }, typeof(TypeLoadException) },
        { "no effect class", new RecordingAndroidBridge { SdkInt = 26, MissingClass = "android.os.VibrationEffect" }, typeof(TypeLoadException) },
        // From level 26 construction asks the vibrator about amplitudes: without a service that fails.
        { "no vibrator service", new RecordingAndroidBridge { SdkInt = 26, VibratorService = false }, typeof(InvalidOperationException) },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failure_while_the_back_end_is_made_becomes_the_facade_error_with_its_cause(string why, RecordingAndroidBridge bridge, Type cause)
    {
        // The text just labels the row; no check depends on it.
        _ = why;
        using var log = new LogCapture();

        var ex = Assert.Throws<InvalidOperationException>(() => new Vibrations(bridge));

        Assert.Equal("Vibrations constructor must be called after the Player is initialized", ex.Message);
        // IsType wants the exact type, so a cause wrapped in another exception, or one of a
        // derived type, fails here.
        Assert.IsType(cause, ex.InnerException);
    }

    /// <summary>
    /// At level 25 a missing service goes unnoticed until something is played. The facade is made
    /// outside the assertion, so an error from its constructor cannot pass for the expected one.
    /// </summary>
    [Fact]
    public void A_vibrate_on_a_device_without_vibrator_service_reaches_the_caller()
    {
        using var log = new LogCapture();
        var facade = new Vibrations(new RecordingAndroidBridge { SdkInt = 25, VibratorService = false });

        Assert.Throws<InvalidOperationException>(() => facade.Vibrate(Vibrations.Buzz(10)));
    }
}
