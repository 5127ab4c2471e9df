/*
 * Checks the screen cover that hides a scene's start and fades away or back on request. FadeOut
 * and FadeIn are static calls that act through the static instance and show, while the cover
 * component moves its UiGroup's alpha frame by frame. NewScene resets that static state and runs
 * one frame, so a test starts with a registered, resting, fully opaque cover. FadeOut makes the
 * cover transparent and FadeIn makes it opaque again.
 */
using Tetherlight.Platform;
using PlatformEngine = Tetherlight.Platform.Engine;

namespace Tetherlight.Tests.Cameras;

// The fade state is process-wide by design: these tests take turns with it.
[Collection("FadeOutScreen")]
public class FadeOutScreenTests
{
    // Frames of 1/8 s: the alpha moves in steps that binary floats hold exactly.
    private const float Frame = 0.125f;

    /// <summary>
    /// The statics must be reset before the scene is built, or the state a previous test left would
    /// leak into this one. The closing frame lets the cover register itself as the instance.
    /// </summary>
    private static (PlatformEngine Engine, FadeOutScreen Cover, UiGroup Screen) NewScene()
    {
        FadeOutScreen.show = true;
        FadeOutScreen.instance = null;
        var engine = new PlatformEngine();
        var scene = engine.NewScene("fade");
        var o = new SceneObject("Cover", scene);
        var group = o.AddComponent<UiGroup>();
        group.Alpha = 1f;
        var cover = o.AddComponent<FadeOutScreen>();
        cover.screen = group;
        engine.RunFrame(Frame);
        return (engine, cover, group);
    }

    /// <summary>
    /// At 1/8 s per frame the alpha falls by 0.125, which gives 0.5 after frame 4 and 0 after frame
    /// 8.
    /// </summary>
    [Fact]
    public void ASceneStartsCoveredAndTheFirstFadeOutClearsItInOneSecond()
    {
        var (engine, cover, screen) = NewScene();
        Assert.Same(cover, FadeOutScreen.instance);
        Assert.True(FadeOutScreen.IsFinished());
        Assert.Equal(1f, screen.Alpha);

        var finishedAt = new List<int>();
        for (int frame = 1; frame <= 12; frame++)
        {
            // The creature asks on every physics step; only the first call counts.
            FadeOutScreen.FadeOut();
            engine.RunFrame(Frame);
            if (FadeOutScreen.IsFinished()) finishedAt.Add(frame);
            if (frame == 4) Assert.Equal(0.5f, screen.Alpha);
        }

        Assert.Equal(0f, screen.Alpha);
        Assert.False(FadeOutScreen.show);
        // Eight frames bring the alpha to 0; the ninth notices and switches the cover off.
        Assert.Equal(9, finishedAt[0]);
        Assert.Equal(Enumerable.Range(9, 4), finishedAt);
    }

    /// <summary>
    /// Three frames take the alpha from 1 to 0.625. Fading in then needs three frames to climb
    /// back, not a full second, and the end is reported one frame after the alpha reaches 1.
    /// </summary>
    [Fact]
    public void FadingInDuringAFadeOutTurnsBackFromTheCurrentAlpha()
    {
        var (engine, _, screen) = NewScene();
        FadeOutScreen.FadeOut();
        for (int i = 0; i < 3; i++) engine.RunFrame(Frame);
        Assert.Equal(0.625f, screen.Alpha);

        FadeOutScreen.FadeIn();
        var alphas = new List<float>();
        var finished = new List<bool>();
        for (int i = 0; i < 5; i++)
        {
            engine.RunFrame(Frame);
            alphas.Add(screen.Alpha);
            finished.Add(FadeOutScreen.IsFinished());
        }

        Assert.Equal([0.75f, 0.875f, 1f, 1f, 1f], alphas);
        Assert.Equal([false, false, false, true, true], finished);
    }

    /// <summary>
    /// A cover at rest is disabled, so Enabled shows whether a redundant call has wrongly started a
    /// new fade. Both resting states are tried: covered first, then clear.
    /// </summary>
    [Fact]
    public void FadingTheWayItAlreadyGoesChangesNothing()
    {
        var (engine, cover, screen) = NewScene();
        FadeOutScreen.FadeIn();
        Assert.False(cover.Enabled);
        Assert.True(FadeOutScreen.IsFinished());

        FadeOutScreen.FadeOut();
        // Ten frames exceed the nine that a full fade needs, including the one that switches the
        // cover off.
        for (int i = 0; i < 10; i++) engine.RunFrame(Frame);
        FadeOutScreen.FadeOut();
        Assert.False(cover.Enabled);
        Assert.Equal(0f, screen.Alpha);
    }

    [Fact]
    public void TheFadeStateOutlivesTheSceneAndTheNextSceneStartsCovered()
    {
        var (engine, first, _) = NewScene();
        FadeOutScreen.FadeOut();
        for (int i = 0; i < 10; i++) engine.RunFrame(Frame);
        FadeOutScreen.FadeIn();
        for (int i = 0; i < 10; i++) engine.RunFrame(Frame);
        Assert.True(FadeOutScreen.IsFinished());

        // A reload: the old cover is gone; without a new one the calls do no harm.
        var scene = engine.NewScene("fade again");
        Assert.True(FadeOutScreen.show);
        // The calls come as a pair, out and then in, so that the requested state ends as covered
        // again.
        FadeOutScreen.FadeOut();
        FadeOutScreen.FadeIn();
        Assert.True(FadeOutScreen.IsFinished());
        // The cover of the old scene must not be woken by calls made after the reload.
        Assert.False(first.Enabled);

        var o = new SceneObject("Cover", scene);
        var group = o.AddComponent<UiGroup>();
        var second = o.AddComponent<FadeOutScreen>();
        second.screen = group;
        engine.RunFrame(Frame);
        Assert.Same(second, FadeOutScreen.instance);
        Assert.Equal(1f, group.Alpha);
        // An unfinished fade here shows that the static call now drives the new scene's cover.
        FadeOutScreen.FadeOut();
        Assert.False(FadeOutScreen.IsFinished());
    }
}
