using System.Globalization;

namespace Engine;

/// <summary>
/// A "Content-Range" header of the form "bytes first-last/complete", complete being a number or "*".
/// Anything else (an open end, a last byte before the first, a last byte past the complete length) is refused.
/// </summary>
public readonly record struct ContentRange(ulong First, ulong Last, ulong? Complete)
{
    public static bool TryParse(string? header, out ContentRange range)
    {
        range = default;
        if (header is null) return false;
        var s = header.AsSpan().Trim();
        if (!s.StartsWith("bytes ", StringComparison.OrdinalIgnoreCase)) return false;
        s = s[6..].TrimStart();
        var dash = s.IndexOf('-');
        var slash = s.IndexOf('/');
        if (dash <= 0 || slash < dash + 2) return false;
        if (!ulong.TryParse(s[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out var first)) return false;
        if (!ulong.TryParse(s[(dash + 1)..slash], NumberStyles.None, CultureInfo.InvariantCulture, out var last) || last < first) return false;
        var complete = s[(slash + 1)..];
        ulong? total = null;
        if (complete is not "*")
        {
            if (!ulong.TryParse(complete, NumberStyles.None, CultureInfo.InvariantCulture, out var t) || last >= t) return false;
            total = t;
        }
        range = new ContentRange(first, last, total);
        return true;
    }
}
