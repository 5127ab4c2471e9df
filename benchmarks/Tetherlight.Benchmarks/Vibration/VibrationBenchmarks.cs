/*
 * Times AndroidVibrations playing prepared patterns over a stub bridge, next to the factory,
 * vibrate and release calls made on that bridge directly. Setup silences the log, builds one
 * back-end that is told SDK 30 and one that is told 25, and prepares patterns and arguments ahead
 * of the measured calls. Cleanup puts the earlier log sink back.
 */
using BenchmarkDotNet.Attributes;
using Tetherlight.Platform;

namespace Tetherlight.Benchmarks.Vibration;

/// <summary>
/// The cost of playing a waveform through the Android back-end against the bare bridge calls it
/// makes, with a bridge that does no framework work. The haptic pattern path should add no
/// allocation to the bridge's own.
/// </summary>
[MemoryDiagnoser]
public class VibrationBenchmarks
{
    private AndroidVibrations haptic = null!;
    private AndroidVibrations basic = null!;
    private NullBridge bridge = null!;
    private Pattern withAmplitudes = null!;
    private Pattern withoutAmplitudes = null!;
    private AndroidClass effectClass = null!;
    private AndroidObject vibrator = null!;
    private object?[] bareFactoryArgs = null!;
    /// <summary>
    /// Reused by each baseline call, which only overwrites its single slot, so no argument array is
    /// allocated while measuring.
    /// </summary>
    private readonly object?[] bareEffectArgs = new object?[1];
    private ILogSink previousSink = null!;

    [GlobalSetup]
    public void Setup()
    {
        previousSink = Log.Sink;
        // The sink is static and shared, so it is saved first, and it is swapped before the
        // back-ends are built so that their log lines are dropped too.
        Log.Sink = new NullSink();
        bridge = new NullBridge(30);
        haptic = new AndroidVibrations(bridge);
        // Android has VibrationEffect from API level 26 on, so 25 reports a device without it and
        // 30 above one that has it.
        basic = new AndroidVibrations(new NullBridge(25));
        withAmplitudes = new Pattern([new Vibe(100), new Vibe(200).Delay(50).Amplitude(128)]).LoopAt(1);
        withoutAmplitudes = new Pattern([new Vibe(100), new Vibe(200).Delay(50)]);
        effectClass = bridge.OpenClass("android.os.VibrationEffect");
        vibrator = new AndroidObject(2);
        // The timings and amplitudes are fetched, and the 1 boxed, once here, so the baseline pays
        // for neither per call. The 1 matches LoopAt(1) on the pattern.
        bareFactoryArgs = [withAmplitudes.GetTimings(), withAmplitudes.GetAmplitudes(), (object)1];
    }

    [GlobalCleanup]
    public void Cleanup() => Log.Sink = previousSink;

    [Benchmark(Baseline = true)]
    public void BareBridgeWaveform()
    {
        var effect = bridge.CallStaticObject(effectClass, "createWaveform", bareFactoryArgs)!;
        bareEffectArgs[0] = effect;
        bridge.CallVoid(vibrator, "vibrate", bareEffectArgs);
        // The stub's Release does nothing, which is why the same effect object can be handed out
        // again on the next call.
        bridge.Release(effect);
    }

    [Benchmark]
    public void HapticPatternWithAmplitudes() => haptic.Play(withAmplitudes);

    [Benchmark]
    public void HapticPatternWithoutAmplitudes() => haptic.Play(withoutAmplitudes);

    [Benchmark]
    public void BasicPattern() => basic.Play(withAmplitudes);

    private sealed class NullSink : ILogSink
    {
        public void Write(LogLevel level, string line) { }
    }

    /// <summary>Answers construction and hands back one effect object for every factory call.</summary>
    private sealed class NullBridge(int sdk) : IAndroidBridge
    {
        private readonly AndroidObject activity = new(1);
        private readonly AndroidObject service = new(2);
        private readonly AndroidObject effect = new(3);

        public string PlayerActivityClassName => "PlayerActivity";
        /// <summary>
        /// Allocates a new object per call, unlike the object getters below, which return prebuilt
        /// instances whatever name they are given.
        /// </summary>
        public AndroidClass OpenClass(string className) => new(className, 4);
        /// <summary>
        /// Only SDK_INT gets the constructor's number; any other field name reads as 255.
        /// </summary>
        public int GetStaticInt(AndroidClass type, string fieldName) => fieldName == "SDK_INT" ? sdk : 255;
        public AndroidObject? GetStaticObject(AndroidClass type, string fieldName) => activity;
        public AndroidObject? CallStaticObject(AndroidClass type, string methodName, object?[] args) => effect;
        public AndroidObject? CallObject(AndroidObject target, string methodName, object?[] args) => service;
        public bool CallBool(AndroidObject target, string methodName, object?[] args) => true;
        public void CallVoid(AndroidObject target, string methodName, object?[] args) { }
        public void Release(AndroidClass type) { }
        public void Release(AndroidObject instance) { }
    }
}
