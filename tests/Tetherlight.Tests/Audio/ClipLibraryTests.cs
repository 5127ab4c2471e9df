/*
 * Checks that ClipLibrary makes a clip once per name and seed, lists the known names when asked
 * for an unknown one, drops clips when their recipe changes and retries a recipe that threw. The
 * library is static and keeps its recipes between tests, so each test registers under a fresh name
 * from Unique.
 */
using Tetherlight.Platform;

namespace Tetherlight.Tests.Audio;

public class ClipLibraryTests
{
    private static string Unique() => "test-" + Guid.NewGuid().ToString("N");

    [Fact]
    public void A_clip_is_made_once_per_name_and_seed()
    {
        var name = Unique();
        int made = 0;
        ClipLibrary.Register(name, seed => { Interlocked.Increment(ref made); return AudioTestKit.Level(0.01f, seed / 10f); });
        var a = ClipLibrary.Create(name, 1);
        Assert.Same(a, ClipLibrary.Create(name, 1));
        var b = ClipLibrary.Create(name, 2);
        Assert.NotSame(a, b);
        Assert.Equal(0.2f, b.Samples[0]);
        // Thirty-two parallel requests for seed 3 may run the recipe only once: seeds 1, 2 and 3
        // bring the count to 3.
        Parallel.For(0, 32, _ => ClipLibrary.Create(name, 3));
        Assert.Equal(3, made);
    }

    [Fact]
    public void An_unknown_recipe_names_itself_and_the_known_ones()
    {
        var known = Unique();
        ClipLibrary.Register(known, _ => AudioTestKit.Level(0.01f));
        var e = Assert.Throws<KeyNotFoundException>(() => ClipLibrary.Create("no-such-sound", 1));
        Assert.Contains("no-such-sound", e.Message);
        Assert.Contains(known, e.Message);
    }

    [Fact]
    public void A_new_recipe_under_a_known_name_replaces_the_old_clips()
    {
        var name = Unique();
        Func<int, AudioClip> first = _ => AudioTestKit.Level(0.01f, 0.1f);
        ClipLibrary.Register(name, first);
        var old = ClipLibrary.Create(name, 1);
        // Registering the same delegate instance again keeps the cached clip; the different
        // delegate further down discards it.
        ClipLibrary.Register(name, first);
        Assert.Same(old, ClipLibrary.Create(name, 1));
        ClipLibrary.Register(name, _ => AudioTestKit.Level(0.01f, 0.3f));
        Assert.Equal(0.3f, ClipLibrary.Create(name, 1).Samples[0]);
    }

    [Fact]
    public void A_recipe_that_fails_is_tried_again_on_the_next_request()
    {
        var name = Unique();
        int calls = 0;
        // Only the first call throws, so the second Create succeeds only if the failure was not
        // cached.
        ClipLibrary.Register(name, _ => ++calls == 1 ? throw new InvalidOperationException("first time") : AudioTestKit.Level(0.01f));
        Assert.Throws<InvalidOperationException>(() => ClipLibrary.Create(name, 1));
        Assert.NotNull(ClipLibrary.Create(name, 1));
    }
}
