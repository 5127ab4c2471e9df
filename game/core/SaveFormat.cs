using System.Globalization;
using System.Text;

namespace Tetherlight;

/// <summary>
/// The text forms of the values that the game keeps in the preference store: numbers, the position
/// string, flags lists and the music string, all joined by <see cref="StaticVault.Separator"/>.
///
/// Numbers are written in the invariant culture, so that a store written under one system language
/// reads back to the same values under any other: ints in plain decimal, floats in the general
/// format with at most 7 significant digits ("-200", "12.5", "0.3333333", "1E-05", "1E+07").
/// Reading also accepts what earlier builds wrote in the device's own number format: a decimal comma
/// or Arabic decimal separator, a Unicode minus sign, direction marks. Those builds never wrote group
/// separators and no culture's numbers contain the list separator, so every such value has one reading.
/// </summary>
public static class SaveFormat
{
    private const NumberStyles FloatStyle = NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite
        | NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent;

    private const NumberStyles IntStyle = NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign;

    public static string FormatFloat(float value) => value.ToString("G7", CultureInfo.InvariantCulture);

    public static string FormatInt(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>x, y and z joined by the separator: the form of the saved position.</summary>
    public static string FormatPosition(float x, float y, float z)
        => FormatFloat(x) + StaticVault.Separator + FormatFloat(y) + StaticVault.Separator + FormatFloat(z);

    /// <summary>"True" or "False" for each element in array order, joined by the separator; "" for no elements.</summary>
    public static string FormatFlags<T>(T[] elements, Predicate<T> isSolved)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < elements.Length; i++)
        {
            if (i > 0) sb.Append(StaticVault.Separator);
            sb.Append(isSolved(elements[i]) ? bool.TrueString : bool.FalseString);
        }
        return sb.ToString();
    }

    /// <summary>The music string: current index, playback position in seconds, last index.</summary>
    public static string FormatMusic(int current, float time, int last)
        => FormatInt(current) + StaticVault.Separator + FormatFloat(time) + StaticVault.Separator + FormatInt(last);

    /// <summary>Splits a stored list on the separator's first character; empty parts count as parts.</summary>
    public static string[] Split(string stored) => stored.Split(StaticVault.Separator[0]);

    /// <summary>A flag part reads as solved when it is "True" in any letter case, blanks around it ignored.</summary>
    public static bool IsTrueFlag(string part) => part.AsSpan().Trim().Equals(bool.TrueString, StringComparison.OrdinalIgnoreCase);

    /// <summary>Reads a finite float written by this or an earlier build; false for anything else.</summary>
    public static bool TryParseFloat(string part, out float value)
    {
        var text = Normalise(part);
        if (text.IndexOf('.') != text.LastIndexOf('.')
            || !float.TryParse(text, FloatStyle, CultureInfo.InvariantCulture, out value)
            || !float.IsFinite(value))
        {
            value = 0f;
            return false;
        }
        return true;
    }

    /// <summary>Reads an int written by this or an earlier build; false for anything else.</summary>
    public static bool TryParseInt(string part, out int value)
        => int.TryParse(Normalise(part), IntStyle, CultureInfo.InvariantCulture, out value);

    /// <summary>Maps the device-format characters of earlier builds onto the invariant ones.</summary>
    private static string Normalise(string part)
    {
        bool plain = true;
        foreach (char c in part)
        {
            if (c > '\u007f' || c == ',') { plain = false; break; }
        }
        if (plain) return part;
        var sb = new StringBuilder(part.Length);
        foreach (char c in part)
        {
            switch (c)
            {
                case '\u200e' or '\u200f' or '\u061c' or '\u200b':
                    break;
                case '\u2212':
                    sb.Append('-');
                    break;
                case ',' or '\u066b':
                    sb.Append('.');
                    break;
                default:
                    sb.Append(c);
                    break;
            }
        }
        return sb.ToString();
    }
}
