using System.Collections.Concurrent;
using System.Globalization;
using Testing;

namespace Packages.Tests;

/// <summary>What the server does with one request for a file.</summary>
public enum Fault
{
    None,
    /// <summary>Sends half of the body it promised, then resets the connection.</summary>
    DropHalfway,
    /// <summary>Answers 500.</summary>
    ServerError,
    /// <summary>Sends one byte changed.</summary>
    Corrupt,
    /// <summary>Ignores the range and sends the whole file with 200.</summary>
    IgnoreRange,
    /// <summary>Accepts and stays silent.</summary>
    Stall,
    /// <summary>Answers a range request with 206 for a range that starts at 0.</summary>
    WrongRangeStart,
    /// <summary>Sends the file with extra bytes after it.</summary>
    TooLong,
    /// <summary>Answers 204 without a body.</summary>
    NoContent,
    /// <summary>Sends half of the body it promised, then stays silent with the connection open.</summary>
    StallHalfway,
    /// <summary>Answers a range request with a Content-Range that has no end ("bytes 100-").</summary>
    OpenEndedRange,
    /// <summary>Answers a range request with a Content-Range whose last byte comes before its first.</summary>
    BackwardRange,
}

/// <summary>
/// Serves a folder on loopback with HEAD and byte ranges, like a plain static server, and lets a test
/// choose a fault per request (by file name and how often it was asked for). It can send slowly, so a
/// download can be caught in the middle.
/// </summary>
public sealed class PackageServer : IDisposable
{
    private readonly FaultServer _server;
    private readonly ConcurrentDictionary<string, int> _counts = new(StringComparer.Ordinal);

    public PackageServer(string root, Func<string, int, Fault>? faults = null, int bytesPerPause = 0)
    {
        Root = root;
        Faults = faults ?? ((_, _) => Fault.None);
        BytesPerPause = bytesPerPause;
        _server = new FaultServer(Handle);
    }

    public string Root { get; }

    public Func<string, int, Fault> Faults { get; set; }

    /// <summary>When above 0, the body goes out in pieces of this size with a short pause between.</summary>
    public int BytesPerPause { get; set; }

    /// <summary>The pause between two pieces of <see cref="BytesPerPause"/>.</summary>
    public int PauseMilliseconds { get; set; } = 5;

    public string BaseUrl => $"http://127.0.0.1:{_server.Port}";

    public IReadOnlyList<FaultRequest> Requests => _server.Requests;

    public int CountFor(string name) => _counts.GetValueOrDefault(name);

    private async Task Handle(FaultExchange x)
    {
        var path = x.Request.Path;
        var q = path.IndexOf('?');
        if (q >= 0) path = path[..q];
        var name = Uri.UnescapeDataString(path.TrimStart('/'));
        var n = _counts.AddOrUpdate(name, 1, (_, c) => c + 1);
        var file = Path.GetFullPath(Path.Combine(Root, name));
        if (!file.StartsWith(Path.GetFullPath(Root) + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(file))
        {
            await x.Reply(404, "not found");
            return;
        }
        var fault = Faults(name, n);
        switch (fault)
        {
            case Fault.ServerError:
                await x.Reply(500, "broken");
                return;
            case Fault.Stall:
                await x.Stall();
                return;
            case Fault.NoContent:
                await x.Reply(204);
                return;
        }
        var bytes = await File.ReadAllBytesAsync(file);
        if (fault == Fault.TooLong) bytes = [.. bytes, .. new byte[1000]];
        if (fault == Fault.Corrupt && bytes.Length > 0)
        {
            bytes = (byte[])bytes.Clone();
            bytes[bytes.Length / 2] ^= 0x40;
        }
        long start = 0;
        var range = x.Request.Header("Range");
        var partial = false;
        if (range is not null && fault != Fault.IgnoreRange && range.StartsWith("bytes=", StringComparison.Ordinal) && range.EndsWith('-'))
        {
            start = long.Parse(range.AsSpan(6, range.Length - 7), CultureInfo.InvariantCulture);
            if (start >= bytes.Length)
            {
                await x.Reply(416, [], ("Content-Range", $"bytes */{bytes.Length}"));
                return;
            }
            partial = true;
        }
        if (fault == Fault.WrongRangeStart) start = 0;
        var body = bytes.AsMemory((int)start);
        var headers = new List<(string, string)> { ("Content-Length", body.Length.ToString(CultureInfo.InvariantCulture)), ("Accept-Ranges", "bytes") };
        if (partial)
        {
            headers.Add(("Content-Range", fault switch
            {
                Fault.OpenEndedRange => $"bytes {start}-",
                Fault.BackwardRange => $"bytes {start}-{start / 2}/{bytes.Length}",
                _ => $"bytes {start}-{bytes.Length - 1}/{bytes.Length}",
            }));
        }
        await x.WriteHead(partial ? 206 : 200, headers.ToArray());
        if (x.Request.Method == "HEAD") return;
        var send = fault is Fault.DropHalfway or Fault.StallHalfway ? body[..(body.Length / 2)] : body;
        var piece = BytesPerPause > 0 ? BytesPerPause : 1 << 20;
        for (var pos = 0; pos < send.Length; pos += piece)
        {
            await x.Write(send.Slice(pos, Math.Min(piece, send.Length - pos)).ToArray());
            if (BytesPerPause > 0) await Task.Delay(PauseMilliseconds);
        }
        if (fault == Fault.DropHalfway) x.Drop();
        if (fault == Fault.StallHalfway) await x.Stall();
    }

    public void Dispose() => _server.Dispose();
}
