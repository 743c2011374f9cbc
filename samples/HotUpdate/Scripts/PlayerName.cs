using System.Text.RegularExpressions;

namespace HotUpdate;

/// <summary>The rule for a player's name: 1 to 16 letters, digits, spaces, '_' or '-', trimmed.</summary>
public static partial class PlayerName
{
    public const string Default = "Player";

    [GeneratedRegex(@"^[\p{L}\p{N} _-]{1,16}$")]
    private static partial Regex Allowed();

    /// <summary>The trimmed name, or null when it breaks the rule.</summary>
    public static string? Clean(string? text)
    {
        var trimmed = text.AsSpan().Trim();
        return trimmed.Length > 0 && Allowed().IsMatch(trimmed) ? trimmed.ToString() : null;
    }
}
