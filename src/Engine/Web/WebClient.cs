using System.Net;
using System.Net.Http;

namespace Engine;

/// <summary>The one HTTP client every web request shares: pooled connections, certificates always validated, every redirect hop checked.</summary>
internal static class WebClient
{
    internal static readonly HttpClient Http = Create();

    private static HttpClient Create()
    {
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.None,
            AllowAutoRedirect = false,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
            ConnectTimeout = TimeSpan.FromSeconds(30),
        };
        // Time-outs are per request; the client itself never gives up on a long body.
        return new HttpClient(new RedirectFollower(handler, maxHops: 32), disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }
}
