using Engine;

namespace Packages;

/// <summary>
/// Fetches one small file whole: from the main address, then from the fallback address, within one
/// time-out for both. The result comes on the main thread.
/// </summary>
internal sealed class SmallFileFetch
{
    private readonly string _what;
    private readonly string[] _urls;
    private readonly int _limit;
    private readonly double _deadline;
    private readonly Action<byte[], string> _done;
    private readonly Action<string> _failed;
    private readonly List<string> _errors = new();
    private int _next;

    private SmallFileFetch(string what, string[] urls, int limit, int timeoutSeconds, Action<byte[], string> done, Action<string> failed)
    {
        _what = what;
        _urls = urls;
        _limit = limit;
        _deadline = timeoutSeconds > 0 ? GameTime.RealtimeSinceStartup + timeoutSeconds : double.MaxValue;
        _done = done;
        _failed = failed;
    }

    /// <summary>Starts the fetch; <paramref name="done"/> gets the bytes and the address that gave them, <paramref name="failed"/> the error text.</summary>
    public static void Start(string what, IEnumerable<string> urls, int limit, int timeoutSeconds, Action<byte[], string> done, Action<string> failed)
    {
        // Equal main and fallback addresses still give a second try.
        new SmallFileFetch(what, urls.ToArray(), limit, timeoutSeconds, done, failed).Next();
    }

    private void Next()
    {
        if (_next >= _urls.Length)
        {
            _failed($"{_what} could not be fetched: {string.Join("; ", _errors)}.");
            return;
        }
        var url = _urls[_next++];
        var left = _deadline - GameTime.RealtimeSinceStartup;
        if (left <= 0)
        {
            _errors.Add($"{url}: Request timeout");
            _failed($"{_what} could not be fetched: {string.Join("; ", _errors)}.");
            return;
        }
        WebRequest request;
        try
        {
            request = WebRequest.Get(url);
        }
        catch (ArgumentException ex)
        {
            _errors.Add(ex.Message);
            Next();
            return;
        }
        var receiver = new LimitedReceiver(_limit);
        request.Receiver = receiver;
        request.TimeoutSeconds = _deadline == double.MaxValue ? 0 : (int)Math.Ceiling(left);
        request.Send().Completed += _ =>
        {
            var result = request.Result;
            var error = request.Error;
            var code = request.ResponseCode;
            var body = receiver.GetDataOrEmpty();
            request.Dispose();
            if (result == WebRequestResult.Success)
            {
                _done(body, url);
                return;
            }
            _errors.Add(receiver.TooLarge ? $"{url}: the reply is larger than {_limit} bytes"
                : result == WebRequestResult.ProtocolError ? $"{url}: HTTP {code} ({error})" : $"{url}: {error}");
            Next();
        };
    }
}

internal static class ReceiverExtensions
{
    public static byte[] GetDataOrEmpty(this BodyReceiver r) => r.Data ?? [];
}
