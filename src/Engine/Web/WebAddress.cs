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
    /// An address as a message may show it: a user name or password before '@' is masked as "***@", and a
    /// query or fragment (where signed links carry their tokens) is cut off, marked by "...".
    /// </summary>
    public static string Shown(string url)
    {
        var cut = url.IndexOfAny(['?', '#']);
        if (cut >= 0) url = url[..cut] + "...";
        var scheme = url.IndexOf("://", StringComparison.Ordinal);
        var start = scheme < 0 ? 0 : scheme + 3;
        var slash = url.IndexOf('/', start);
        var authorityEnd = slash < 0 ? url.Length : slash;
        var at = authorityEnd > start ? url.LastIndexOf('@', authorityEnd - 1, authorityEnd - start) : -1;
        return at < 0 ? url : url[..start] + "***@" + url[(at + 1)..];
    }

    /// <inheritdoc cref="Shown(string)"/>
    public static string Shown(Uri uri) => Shown(uri.IsAbsoluteUri ? uri.AbsoluteUri : uri.OriginalString);
}
