using System.Net;
using System.Net.Http;

namespace Engine;

/// <summary>A redirect the shell will not follow; the request fails with this text.</summary>
internal sealed class RedirectRefusedException(string message) : HttpRequestException(message);

/// <summary>
/// Follows redirects itself, hop by hop, so that every hop passes the same origin rule as the configured
/// server: a redirect never leaves https for plain http, and plain http is followed only from a loopback
/// address to a loopback host. The client's own redirects must be off underneath.
/// </summary>
internal sealed class RedirectFollower(HttpMessageHandler inner, int maxHops) : DelegatingHandler(inner)
{
    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var response = await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
        var hops = 0;
        while (IsRedirect(response.StatusCode) && response.Headers.Location is { } location)
        {
            var from = request.RequestUri!;
            var to = location.IsAbsoluteUri ? location : new Uri(from, location);
            var code = (int)response.StatusCode;
            response.Dispose();
            if (Refusal(from, to) is { } why)
                throw new RedirectRefusedException($"Redirect ({code}) from '{WebAddress.Shown(from)}' to '{WebAddress.Shown(to)}' refused: {why}.");
            if (++hops > maxHops)
                throw new RedirectRefusedException($"Redirect ({code}) from '{WebAddress.Shown(from)}' to '{WebAddress.Shown(to)}' refused: more than {maxHops} redirects in a row.");
            NextHop(request, from, to, code);
            response = await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
        }
        return response;
    }

    /// <summary>Why a hop from <paramref name="from"/> to <paramref name="to"/> is not followed, or null when it is.</summary>
    internal static string? Refusal(Uri from, Uri to)
    {
        if (to.Scheme != Uri.UriSchemeHttps && to.Scheme != Uri.UriSchemeHttp) return $"'{to.Scheme}' is not an http or https address";
        if (to.Scheme == Uri.UriSchemeHttps) return null;
        if (from.Scheme == Uri.UriSchemeHttps) return "a redirect may not leave https for plain http";
        if (!WebAddress.IsLoopbackHost(from) || !WebAddress.IsLoopbackHost(to)) return "plain http is followed only from a loopback address to a loopback host";
        return null;
    }

    private static bool IsRedirect(HttpStatusCode code) => code is HttpStatusCode.MultipleChoices or HttpStatusCode.MovedPermanently
        or HttpStatusCode.Found or HttpStatusCode.SeeOther or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;

    private static void NextHop(HttpRequestMessage request, Uri from, Uri to, int code)
    {
        // A redirect without a fragment keeps the one of the address it came from.
        if (to.Fragment.Length == 0 && from.Fragment.Length > 0) to = new UriBuilder(to) { Fragment = from.Fragment[1..] }.Uri;
        request.RequestUri = to;
        if ((code == 303 && request.Method != HttpMethod.Head) || (code is 301 or 302 && request.Method == HttpMethod.Post))
        {
            request.Method = HttpMethod.Get;
            request.Content = null;
        }
        // Credentials are for the origin they were given to.
        if (!SameOrigin(from, to))
        {
            request.Headers.Authorization = null;
            request.Headers.Remove("Cookie");
        }
    }

    private static bool SameOrigin(Uri a, Uri b) =>
        a.Scheme == b.Scheme && string.Equals(a.IdnHost, b.IdnHost, StringComparison.OrdinalIgnoreCase) && a.Port == b.Port;
}
