/*
 * Runs the facade without an Android bridge and compares the captured log, in order, with the
 * exact text expected of each request.
 */
namespace Tetherlight.Tests.Vibration;

[Collection(LogSinkCollection.Name)]
public class DesktopVibrationsTests
{
    [Fact]
    public void Without_an_android_bridge_every_request_becomes_a_log_line()
    {
        // The premise of the test: with a bridge set, the parameterless constructor could choose
        // another back-end and the expected lines would mean nothing.
        Assert.Null(Platform.AndroidBridge.Current);
        using var log = new LogCapture();
        var facade = new Vibrations();

        Assert.False(facade.HasAmplitudes());
        facade.Vibrate(Vibrations.Buzz(100));
        facade.Vibrate(Vibrations.MakePattern(new Vibe(300), new Vibe(20).Delay(10).Amplitude(200)).LoopAt(0));
        facade.Stop();

        Assert.Equal(
            [
                "Checked amplitude",
                "Played single:{0>100:Default}",
                "Played Pattern of 2 Elements: \n0. {0>300:Default} <Looped here\n1. {10>20:200}\n",
                "Stopped vibrations",
            ],
            log.InfoLines());
    }
}
