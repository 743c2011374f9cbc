using System.Globalization;
using Testing;

namespace Desktop.Tests.Window;

/// <summary>
/// Serves a folder on loopback slowly, a piece at a time with a pause between, so that a download lasts
/// long enough to be watched in the window. HEAD and "bytes=N-" ranges as a static server answers them.
/// </summary>
internal sealed class SlowFileServer : IDisposable
{
    private readonly FaultServer _server;

    public SlowFileServer(string root, int piece, TimeSpan pause)
    {
        _server = new FaultServer(async x =>
        {
            var path = x.Request.Path;
            var q = path.IndexOf('?');
            if (q >= 0) path = path[..q];
            var file = Path.GetFullPath(Path.Combine(root, Uri.UnescapeDataString(path.TrimStart('/'))));
            if (!file.StartsWith(Path.GetFullPath(root) + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(file))
            {
                await x.Reply(404, "not found");
                return;
            }
            var bytes = await File.ReadAllBytesAsync(file);
            var from = 0;
            var range = x.Request.Header("Range");
            if (range is not null && range.StartsWith("bytes=", StringComparison.Ordinal) && range.EndsWith('-'))
                from = int.Parse(range[6..^1], CultureInfo.InvariantCulture);
            if (from >= bytes.Length && range is not null)
            {
                await x.Reply(416);
                return;
            }
            var length = (bytes.Length - from).ToString(CultureInfo.InvariantCulture);
            if (range is null) await x.WriteHead(200, ("Content-Length", length));
            else await x.WriteHead(206, ("Content-Length", length), ("Content-Range", $"bytes {from}-{bytes.Length - 1}/{bytes.Length}"));
            if (x.Request.Method == "HEAD") return;
            for (var at = from; at < bytes.Length; at += piece)
            {
                await x.Write(bytes[at..Math.Min(bytes.Length, at + piece)]);
                await Task.Delay(pause);
            }
        });
    }

    public string BaseUrl => $"http://127.0.0.1:{_server.Port}";

    public void Dispose() => _server.Dispose();
}
