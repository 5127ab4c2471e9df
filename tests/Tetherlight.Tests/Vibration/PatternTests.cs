/*
 * Checks how a Pattern turns its vibes into the arrays a device takes and into the text used for
 * logging. Each vibe yields two timings entries, delay then duration, and the amplitudes, when
 * present, follow the same layout. The arrays hold the values from construction, while the text
 * reads the vibes as they are when it is asked for.
 */
using System.Globalization;

namespace Tetherlight.Tests.Vibration;

public class PatternTests
{
    /// <summary>
    /// The first vibe gives wait 0, buzz 100; the second gives wait 50, buzz 200. Waits have
    /// amplitude 0 and an unset strength is -1, hence [0,-1,0,128].
    /// </summary>
    [Fact]
    public void Two_vibes_looped_at_the_second_convert_and_print_exactly()
    {
        var p = new Pattern([new Vibe(100), new Vibe(200).Delay(50).Amplitude(128)]).LoopAt(1);

        Assert.Equal([0L, 100, 50, 200], p.GetTimings());
        Assert.Equal<int[]>([0, -1, 0, 128], p.GetAmplitudes());
        Assert.Equal(1, p.GetRepeatIndex());
        Assert.Equal("Pattern of 2 Elements: \n0. {0>100:Default}\n1. {50>200:128} <Looped here\n", p.ToString());
    }

    /// <summary>
    /// One explicit amplitude makes the whole array appear, with -1 for buzzes that set none;
    /// without any it is null. A loop index past the end, such as 5 for two vibes, is kept as given
    /// and marks no line of the text.
    /// </summary>
    public static TheoryData<Vibe[], int?, long[], int[]?, string> Conversions => new()
    {
        { [new Vibe(300)], null, [0, 300], null, "Pattern of 1 Elements: \n0. {0>300:Default}\n" },
        {
            [new Vibe(10), new Vibe(20).Delay(5), new Vibe(30).Amplitude(255)], null,
            [0, 10, 5, 20, 0, 30], [0, -1, 0, -1, 0, 255],
            "Pattern of 3 Elements: \n0. {0>10:Default}\n1. {5>20:Default}\n2. {0>30:255}\n"
        },
        // Amplitude 0 is a strength of its own, not the device default.
        { [new Vibe(40).Amplitude(0)], null, [0, 40], [0, 0], "Pattern of 1 Elements: \n0. {0>40:0}\n" },
        // The device repeats from timings entry 1 (the first buzz) while the text marks element 1.
        {
            [new Vibe(1), new Vibe(2), new Vibe(3)], 1, [0, 1, 0, 2, 0, 3], null,
            "Pattern of 3 Elements: \n0. {0>1:Default}\n1. {0>2:Default} <Looped here\n2. {0>3:Default}\n"
        },
        { [new Vibe(1), new Vibe(2)], 5, [0, 1, 0, 2], null, "Pattern of 2 Elements: \n0. {0>1:Default}\n1. {0>2:Default}\n" },
        { [], null, [], null, "Pattern of 0 Elements: \n" },
        { [], 0, [], null, "Pattern of 0 Elements: \n" },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void Vibes_become_timings_amplitudes_and_text(Vibe[] vibes, int? loopAt, long[] timings, int[]? amplitudes, string text)
    {
        var p = new Pattern(vibes);
        // LoopAt must return the pattern itself so that calls can be chained. Rows with null skip
        // it and so check that the repeat index starts as null.
        if (loopAt is { } at) Assert.Same(p, p.LoopAt(at));

        Assert.Equal(timings, p.GetTimings());
        Assert.Equal(amplitudes, p.GetAmplitudes());
        Assert.Equal(loopAt, p.GetRepeatIndex());
        Assert.Equal(text, p.ToString());
    }

    [Fact]
    public void The_empty_pattern_plays_nothing_and_prints_its_header()
    {
        var p = new Pattern();

        Assert.Empty(p.GetTimings());
        Assert.Null(p.GetAmplitudes());
        Assert.Null(p.GetRepeatIndex());
        Assert.Equal("Pattern of 0 Elements: \n", p.ToString());
    }

    /// <summary>
    /// Delay and Amplitude change the vibe in place, and the pattern still refers to that same
    /// vibe.
    /// </summary>
    [Fact]
    public void Later_changes_to_the_vibes_show_in_the_text_but_not_in_the_arrays()
    {
        var vibes = new[] { new Vibe(100) };
        var p = Vibrations.MakePattern(vibes);

        vibes[0].Delay(7).Amplitude(9);

        Assert.Equal([0L, 100], p.GetTimings());
        Assert.Null(p.GetAmplitudes());
        Assert.Equal("Pattern of 1 Elements: \n0. {7>100:9}\n", p.ToString());
    }

    /// <summary>
    /// The null sits at index 1, and the message is expected to contain that number.
    /// </summary>
    [Fact]
    public void A_missing_element_is_refused_when_the_pattern_is_made()
    {
        var ex = Assert.Throws<ArgumentException>(() => new Pattern([new Vibe(1), null!]));
        Assert.Contains("1", ex.Message);
    }

    /// <summary>
    /// The negative delay and the duration of a million would reveal a culture's own minus sign or
    /// digit grouping.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("de-DE")]
    // Swedish writes negative numbers with U+2212; the log form stays invariant.
    [InlineData("sv-SE")]
    public void A_vibe_prints_in_invariant_digits_whatever_the_culture(string culture)
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo(culture);
            Assert.Equal("{-5>1000000:3}", new Vibe(1_000_000).Delay(-5).Amplitude(3).ToString());
            Assert.Equal("{0>100:Default}", Vibrations.Buzz(100).ToString());
        }
        finally
        {
            // Restored even when an assertion fails, so that the culture does not leak into code
            // that runs afterwards.
            CultureInfo.CurrentCulture = before;
        }
    }
}
