/*
 * Builds label text from a format and float arguments in one pass. Fill hands the body of a brace
 * pair to TryPlaceholder, which appends the number, through AppendFixed when a pattern is given,
 * or refuses and appends nothing. A refused brace is copied as text, so a malformed placeholder
 * shows up as written instead of throwing.
 */
using System.Globalization;
using System.Text;

namespace Engine;

/// <summary>
/// The label's own number formatting, cheaper than composite formatting: "{n}" prints argument n as it
/// is, "{n:0.00}" with that many decimals, rounded half up by adding half of the last place and cutting.
/// Text outside the braces is copied unchanged; the decimal separator is always '.'.
/// </summary>
public static class LabelFormatting
{
    public static void SetText(this Label label, string format, float arg0, float arg1 = 0, float arg2 = 0)
    {
        ArgumentNullException.ThrowIfNull(label);
        label.Text = Fill(format, [arg0, arg1, arg2]);
    }

    public static string Fill(string format, ReadOnlySpan<float> args)
    {
        ArgumentNullException.ThrowIfNull(format);
        var sb = new StringBuilder(format.Length + 16);
        for (var i = 0; i < format.Length; i++)
        {
            var c = format[i];
            var close = c == '{' ? format.IndexOf('}', i + 1) : -1;
            // After a refusal the scan goes on at the next character, so "{{0}}" with 5 gives
            // "{5}": the body "{0" is refused, then "0" is accepted.
            if (close < 0 || !TryPlaceholder(format.AsSpan(i + 1, close - i - 1), args, sb))
            {
                sb.Append(c);
                continue;
            }
            i = close;
        }
        return sb.ToString();
    }

    private static bool TryPlaceholder(ReadOnlySpan<char> body, ReadOnlySpan<float> args, StringBuilder sb)
    {
        var colon = body.IndexOf(':');
        var indexText = colon < 0 ? body : body[..colon];
        // NumberStyles.None admits digits only, so a sign or a space is refused and the index
        // cannot be negative.
        if (!int.TryParse(indexText, NumberStyles.None, CultureInfo.InvariantCulture, out var index) || index >= args.Length) return false;
        var value = args[index];
        if (colon < 0)
        {
            sb.Append(value.ToString(CultureInfo.InvariantCulture));
            return true;
        }
        var pattern = body[(colon + 1)..];
        var dot = pattern.IndexOf('.');
        // The pattern only sets the number of decimals: "0.00" has its dot at 1 and length 4, so 4
        // - 1 - 1 = 2. Zeros before the dot do not pad.
        var decimals = dot < 0 ? 0 : pattern.Length - dot - 1;
        if (pattern.ContainsAnyExcept("0.") || decimals > 6) return false;
        AppendFixed(sb, value, decimals);
        return true;
    }

    private static void AppendFixed(StringBuilder sb, float value, int decimals)
    {
        if (float.IsNaN(value) || float.IsInfinity(value))
        {
            sb.Append(value.ToString(CultureInfo.InvariantCulture));
            return;
        }
        var negative = value < 0;
        var scale = 1L;
        for (var i = 0; i < decimals; i++) scale *= 10;
        // Working on the magnitude rounds halves away from zero. 1.256 with two decimals becomes
        // 1.261, so whole is 1 and fraction 26.
        var x = Math.Abs(value) + 0.5f / scale;
        var whole = (long)x;
        var fraction = (long)((x - whole) * scale);
        if (fraction >= scale) fraction = scale - 1;
        // A value that rounds to zero gets no sign: -0.001 with two decimals prints 0.00.
        if (negative && (whole != 0 || fraction != 0)) sb.Append('-');
        sb.Append(whole.ToString(CultureInfo.InvariantCulture));
        if (decimals == 0) return;
        sb.Append('.');
        // Padding keeps the leading zeros of the fraction: 3.05 has fraction 5, which must print
        // as 05.
        sb.Append(fraction.ToString(CultureInfo.InvariantCulture).PadLeft(decimals, '0'));
    }
}
