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
}
