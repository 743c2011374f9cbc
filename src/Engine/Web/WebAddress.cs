using System.Net;

namespace Engine;

/// <summary>Rules about addresses that the configured server and every redirect hop share.</summary>
public static class WebAddress
{
    /// <summary>
    /// True when <paramref name="uri"/> names this machine: "localhost" or a loopback IP, bracketed IPv6 included,
    /// the only hosts that plain http is allowed to reach.
    /// </summary>
    public static bool IsLoopbackHost(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));

    /// <summary>
    /// An address as a message may show it: everything between the scheme and the last '@' (a user name and
    /// password, whatever characters the password holds) is masked as "***@", and a query or fragment (where
    /// signed links carry their tokens) is cut off, marked by "...". An '@' later in the path or query masks
    /// more than it needs to, never less.
    /// </summary>
    public static string Shown(string url)
    {
        var scheme = url.IndexOf("://", StringComparison.Ordinal);
        var start = scheme < 0 ? 0 : scheme + 3;
        var at = url.LastIndexOf('@');
        if (at >= start) url = url[..start] + "***@" + url[(at + 1)..];
        var cut = url.IndexOfAny(['?', '#'], start);
        return cut < 0 ? url : url[..cut] + "...";
    }

    /// <inheritdoc cref="Shown(string)"/>
    public static string Shown(Uri uri) => Shown(uri.IsAbsoluteUri ? uri.AbsoluteUri : uri.OriginalString);
}
