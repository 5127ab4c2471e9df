/*
 * Pins down the text format of saved values: floats, ints, flags and lists joined with semicolons.
 * Writing has to give the same text under every culture tried, while reading also accepts a comma
 * or Arabic decimal separator and the Unicode minus. The parsers report failure through their
 * return value, and the refusal tests mark where that leniency ends.
 */
using System.Globalization;

namespace Tetherlight.Tests.Core;

/// <summary>
/// Works on SaveFormat alone, with no engine or singleton, so it can run beside the other test
/// classes.
/// </summary>
public sealed class SaveFormatTests
{
    /// <summary>
    /// Seven significant digits are kept, so 1/3 becomes 0.3333333. The neighbouring rows mark
    /// where the exponent form begins: 0.0001 is written out but 0.00001 is not, and likewise
    /// 9999999 and 10000000.
    /// </summary>
    [Theory]
    [InlineData(-200f, "-200")]
    [InlineData(12.5f, "12.5")]
    [InlineData(610.25f, "610.25")]
    [InlineData(1f / 3f, "0.3333333")]
    [InlineData(0.0001f, "0.0001")]
    [InlineData(0.00001f, "1E-05")]
    [InlineData(-0.00001f, "-1E-05")]
    [InlineData(9999999f, "9999999")]
    [InlineData(10000000f, "1E+07")]
    public void Floats_are_written_the_same_under_every_culture(float value, string expected)
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            foreach (var culture in new[] { "en-US", "de-DE", "sv-SE", "ar-SA", "fa-IR" })
            {
                CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
                Assert.Equal(expected, SaveFormat.FormatFloat(value));
                Assert.Equal("-1", SaveFormat.FormatInt(-1));
            }
        }
        finally
        {
            // In a finally block, so that a failing assert does not leave its culture behind.
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Theory]
    [InlineData("12.5", 12.5f)]
    [InlineData(" 12.5 ", 12.5f)]
    [InlineData("1E-05", 0.00001f)]
    [InlineData("1E+07", 10000000f)]
    // Written by earlier builds in the device's own number format.
    [InlineData("12,5", 12.5f)]
    [InlineData("\u22121,5", -1.5f)]
    [InlineData("1E\u221205", 0.00001f)]
    [InlineData("\u200e-3", -3f)]
    [InlineData("610\u066b25", 610.25f)]
    public void Floats_read_back_in_either_form(string text, float expected)
    {
        Assert.True(SaveFormat.TryParseFloat(text, out float value));
        Assert.Equal(expected, value);
    }

    /// <summary>
    /// Two separators of any kind, digit grouping and non-finite values are refused. 1e39 is well
    /// formed but overflows a float.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("abc")]
    [InlineData("1.2.3")]
    [InlineData("1,2.3")]
    [InlineData("1 000")]
    [InlineData("NaN")]
    [InlineData("Infinity")]
    [InlineData("1e39")]
    public void Floats_that_are_not_plain_finite_numbers_do_not_read(string text)
    {
        Assert.False(SaveFormat.TryParseFloat(text, out _));
    }

    /// <summary>
    /// A fraction is refused, not rounded.
    /// </summary>
    [Theory]
    [InlineData("-1", true, -1)]
    [InlineData("2", true, 2)]
    [InlineData("\u22121", true, -1)]
    [InlineData(" 3 ", true, 3)]
    [InlineData("2.5", false, 0)]
    [InlineData("x", false, 0)]
    [InlineData("", false, 0)]
    public void Ints_read_in_either_form(string text, bool reads, int expected)
    {
        Assert.Equal(reads, SaveFormat.TryParseInt(text, out int value));
        // The value is compared just for text that reads; after a failure nothing is promised
        // about it here.
        if (reads) Assert.Equal(expected, value);
    }

    [Theory]
    [InlineData("True", true)]
    [InlineData("true", true)]
    [InlineData(" TRUE ", true)]
    [InlineData("False", false)]
    [InlineData("", false)]
    [InlineData("Tru", false)]
    [InlineData("1", false)]
    public void Flags_read_True_in_any_case(string part, bool expected)
    {
        Assert.Equal(expected, SaveFormat.IsTrueFlag(part));
    }

    [Fact]
    public void Lists_join_and_split_on_the_separator()
    {
        Assert.Equal("610.25;1.2;430.5", SaveFormat.FormatPosition(610.25f, 1.2f, 430.5f));
        Assert.Equal("False;True;False", SaveFormat.FormatFlags([false, true, false], static b => b));
        Assert.Equal("", SaveFormat.FormatFlags(Array.Empty<bool>(), static b => b));
        Assert.Equal("-1;12.5;2", SaveFormat.FormatMusic(-1, 12.5f, 2));
        // Empty parts are kept, also at the end, because a part's position decides which element
        // it belongs to.
        Assert.Equal(["a", "", "b", ""], SaveFormat.Split("a;;b;"));
        Assert.Equal([""], SaveFormat.Split(""));
    }
}
