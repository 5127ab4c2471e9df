/*
 * Follows store problems from a fake disk through the engine's notices to the text on the panel.
 * The engine runs headless and advances only when a test calls RunFrame, with key presses coming
 * from a fake device. The first test is one continuous run whose parts build on each other,
 * because the limit on repeated notices holds per run. The second checks the line wrapping on its
 * own.
 */
using Tetherlight.App;
using Tetherlight.Platform;
using Tetherlight.Tests.Core;
using Tetherlight.Tests.Window;

namespace Tetherlight.Tests.Storage;

/// <summary>Store problems reach the player as notices in the running scene, each once per run.</summary>
[Collection(GameSingletonsCollection.Name)]
public sealed class StoreNoticeTests : IDisposable
{
    private const string Folder = "/home/player/.config/tetherlight";

    private readonly ILogSink previousSink = Log.Sink;
    private readonly MemoryLogSink log = new();

    public StoreNoticeTests()
    {
        Log.Sink = log;
    }

    public void Dispose() => Log.Sink = previousSink;

    /// <summary>
    /// Null means that the current scene has no panel yet. A dismissed panel is still found, but is
    /// inactive.
    /// </summary>
    private static SceneObject? Panel(Platform.Engine engine) => engine.Scene.Find(GameHost.NoticeTemplate + "/Panel");

    /// <summary>
    /// Turns wrapped lines back into one text for comparison with the message. A word cut for its
    /// length would gain a blank here, so the paths in these tests must fit on a line.
    /// </summary>
    private static string Shown(Platform.Engine engine) => Panel(engine)!.Transform.Find("Text")!.SceneObject.GetComponent<UiText>()!.Text.Replace('\n', ' ');

    [Fact]
    public void An_unreadable_store_shows_a_notice_at_start_until_dismissed_and_a_failed_save_shows_one_once()
    {
        var disk = new FakeStoreFileSystem(Folder);
        disk.Put(Folder + "/" + PreferenceStore.FileName, "not a store");
        var store = PreferenceStore.OpenDirectory(Folder, disk);
        var engine = GameHost.CreateEngine(TestAssets.Loader(), headless: true, store);
        var input = new FakeInput();
        engine.Input.AddDevice(input);
        engine.LoadSceneNow("rope-demo");
        // The problem is already recorded, but the panel appears only once frames run.
        Assert.Null(Panel(engine));

        engine.RunFrame(0.02f);
        engine.RunFrame(0.02f);
        Assert.True(Panel(engine)!.ActiveInHierarchy);
        Assert.StartsWith("Your saved game could not be read; it was kept as \"" + store.KeptAsidePath + "\" and a new game starts", Shown(engine));
        Assert.Equal(store.GetProblem(0).Message, Shown(engine));

        input.Keys.Add(Key.Enter);
        engine.RunFrame(0.02f);
        // Releases Enter, so that it is not still held when a later notice appears.
        input.Keys.Clear();
        Assert.False(Panel(engine)!.ActiveInHierarchy);
        Assert.Null(engine.Notices.Current);

        // Dismissed stays dismissed: the next scene has no panel.
        engine.LoadSceneNow("rope-demo");
        engine.RunFrame(0.02f);
        Assert.Null(Panel(engine));

        // A save that fails during play: a notice at once, in the scene that runs.
        disk.FailAt = FakeStoreFileSystem.WriteTemp;
        store.SetInt("soundsOff", 0);
        store.Save();
        // Flush waits for the failing write, so the problem is recorded before the next frame.
        store.Flush();
        engine.RunFrame(0.02f);
        engine.RunFrame(0.02f);
        Assert.True(Panel(engine)!.ActiveInHierarchy);
        Assert.StartsWith("Progress could not be saved: ", Shown(engine));
        // Clicking the panel is the second way to dismiss it, after the Enter key above.
        Panel(engine)!.GetComponent<UiButton>()!.Click();
        engine.RunFrame(0.02f);
        Assert.False(Panel(engine)!.ActiveInHierarchy);

        // The same trouble again in this run is not told again.
        disk.FailAt = FakeStoreFileSystem.WriteTemp;
        store.SetInt("soundsOff", 1);
        store.Save();
        store.Flush();
        engine.RunFrame(0.02f);
        Assert.False(Panel(engine)!.ActiveInHierarchy);
        // One line for the unreadable store and one for the first failed save; the repeat added
        // none.
        Assert.Equal(2, log.Lines.Count);
    }

    [Fact]
    public void Long_notices_wrap_at_blanks_and_cut_words_longer_than_a_line()
    {
        Assert.Equal("one two\nthree", NoticePanel.Wrap("one two three", 8));
        // "kept as" takes 7 of 9 characters and the path starts a new line. Its 18 characters are
        // then cut into two pieces of 9, with no hyphen.
        Assert.Equal("kept as\n/a/very/l\nong/path.", NoticePanel.Wrap("kept as /a/very/long/path.", 9));
        Assert.Equal("short", NoticePanel.Wrap("short", 8));
    }
}
