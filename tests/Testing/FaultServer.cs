/*
 * Serves scripted HTTP replies so that tests can see how a client copes with faults. The
 * constructor starts listening and accepting at once; each connection then runs on its own: the
 * request head is read and recorded, and the test's handler gets a FaultExchange to answer on.
 * When the handler returns, the connection is closed, which is how a short body becomes a
 * truncated one. One cancellation token, shared by reads, writes and stalls, lets Dispose end them
 * all.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Testing;

/// <summary>What a client asked the <see cref="FaultServer"/> for.</summary>
public sealed class FaultRequest(string method, string path, IReadOnlyDictionary<string, string> headers)
{
    public string Method { get; } = method;

    public string Path { get; } = path;

    public IReadOnlyDictionary<string, string> Headers { get; } = headers;

    public string? Header(string name) => Headers.TryGetValue(name, out var v) ? v : null;
}

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 that answers each request with whatever the test's handler writes:
/// well-formed replies, wrong headers, truncated bodies, stalls and dropped connections. One request per
/// connection. Dispose ends every stall and closes every connection.
/// </summary>
public sealed class FaultServer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly Func<FaultExchange, Task> _handler;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentQueue<FaultRequest> _requests = new();
    /// <summary>
    /// Holds each accepted client, finished or not, until Dispose closes them.
    /// </summary>
    private readonly ConcurrentBag<TcpClient> _clients = new();

    public FaultServer(Func<FaultExchange, Task> handler)
    {
        _handler = handler;
        // Port 0 lets the system pick a free port, so parallel tests don't collide. The number is
        // known only after Start.
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = AcceptLoop();
    }

    public int Port { get; }

    public string Url(string path = "/file") => $"http://127.0.0.1:{Port}{path}";

    /// <summary>
    /// A snapshot in the order in which the request heads were completely read; later requests do
    /// not appear in it.
    /// </summary>
    public IReadOnlyList<FaultRequest> Requests => _requests.ToArray();

    internal CancellationToken Stopping => _stop.Token;

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception)
            {
                return;
            }
            _clients.Add(client);
            // Not awaited, so a stalled reply does not keep other connections waiting.
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        try
        {
            client.NoDelay = true;
            var stream = client.GetStream();
            var request = await ReadRequest(stream);
            // An incomplete or oversized head is neither recorded nor answered; the connection
            // just closes.
            if (request is null) return;
            // Recorded before the handler runs, so a test can see the request even while its reply
            // stalls or after it failed.
            _requests.Enqueue(request);
            await _handler(new FaultExchange(this, client, stream, request));
        }
        catch (Exception)
        {
            // A client that went away mid-reply is part of the game here.
        }
        finally
        {
            client.Dispose();
        }
    }

    private async Task<FaultRequest?> ReadRequest(NetworkStream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (!EndsWithBlankLine(head))
        {
            // Reading single bytes stops exactly after the blank line, which leaves a request body
            // in the stream for the handler. A client that closes before that line gives null.
            if (await stream.ReadAsync(one, _stop.Token) == 0) return null;
            head.Add(one[0]);
            if (head.Count > 64 * 1024) return null;
        }
        var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var first = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':');
            if (colon > 0) headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        return new FaultRequest(first[0], first.Length > 1 ? first[1] : "/", headers);
    }

    private static bool EndsWithBlankLine(List<byte> b) =>
        b.Count >= 4 && b[^4] == '\r' && b[^3] == '\n' && b[^2] == '\r' && b[^1] == '\n';

    public void Dispose()
    {
        // Cancelling ends the pending accept, reads, writes and stalls before the sockets are
        // closed. A client that Serve has already disposed can be disposed again without harm.
        _stop.Cancel();
        _listener.Stop();
        foreach (var c in _clients) c.Dispose();
    }
}

/// <summary>One request and the connection to answer it on.</summary>
public sealed class FaultExchange
{
    private readonly FaultServer _server;
    private readonly TcpClient _client;

    internal FaultExchange(FaultServer server, TcpClient client, NetworkStream stream, FaultRequest request)
    {
        _server = server;
        _client = client;
        Stream = stream;
        Request = request;
    }

    public FaultRequest Request { get; }

    public NetworkStream Stream { get; }

    /// <summary>A complete reply with a correct Content-Length (unless <paramref name="headers"/> gives one).</summary>
    public async Task Reply(int status, byte[]? body = null, params (string Name, string Value)[] headers)
    {
        body ??= [];
        var all = headers.ToList();
        // A length given by the caller wins, which makes truncation easy: a 10-byte body with
        // Content-Length 100 ends 90 bytes short when the connection closes.
        if (!all.Any(h => h.Name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)))
            all.Add(("Content-Length", body.Length.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        await WriteHead(status, all.ToArray());
        // A HEAD reply keeps the length of the body it stands for but sends none.
        if (Request.Method != "HEAD") await Write(body);
    }

    /// <summary>
    /// The length is counted in UTF-8 bytes, not characters.
    /// </summary>
    public Task Reply(int status, string body, params (string Name, string Value)[] headers) => Reply(status, Encoding.UTF8.GetBytes(body), headers);

    /// <summary>Status line and headers only, exactly as given (plus "Connection: close").</summary>
    public async Task WriteHead(int status, params (string Name, string Value)[] headers)
    {
        var sb = new StringBuilder();
        sb.Append("HTTP/1.1 ").Append(status).Append(' ').Append(Reason(status)).Append("\r\n");
        foreach (var (name, value) in headers) sb.Append(name).Append(": ").Append(value).Append("\r\n");
        sb.Append("Connection: close\r\n\r\n");
        // Characters outside ASCII in a header turn into question marks.
        await Write(Encoding.ASCII.GetBytes(sb.ToString()));
    }

    public async Task Write(byte[] bytes)
    {
        await Stream.WriteAsync(bytes, _server.Stopping);
        await Stream.FlushAsync(_server.Stopping);
    }

    /// <summary>Keeps the connection open and silent until the server is disposed.</summary>
    public async Task Stall()
    {
        // Cancellation is swallowed, so a handler carries on after the stall when the server is
        // disposed; writes from then on fail on the cancelled token.
        try
        {
            await Task.Delay(Timeout.Infinite, _server.Stopping);
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>Resets the connection at once: the client sees it broken, not ended.</summary>
    public void Drop()
    {
        // Lingering for zero seconds makes the close send a reset instead of the normal end of
        // stream, and discards unsent data.
        _client.LingerState = new LingerOption(true, 0);
        _client.Client.Close();
    }

    /// <summary>
    /// Other codes get a placeholder phrase; HTTP clients go by the number.
    /// </summary>
    private static string Reason(int status) => status switch
    {
        200 => "OK",
        206 => "Partial Content",
        404 => "Not Found",
        416 => "Range Not Satisfiable",
        500 => "Internal Server Error",
        _ => "Status",
    };
}
