/*
 * Starts a StaticServer over a temporary folder and checks the exact bytes and headers it answers
 * with. xUnit creates a new instance of the class for each test, so InitializeAsync gives each one
 * its own folder, log and server, and DisposeAsync takes them down. The tests send requests
 * through Raw, which talks to the server over a plain socket and splits the answer into status,
 * headers and body. They cover whole files, ranges, refused paths and methods, the log lines and
 * failed starts.
 */
using System.Net.Sockets;
using System.Text;
using PackageTool.Serve;
using Testing;

namespace PackageTool.Tests;

public sealed class StaticServerTests : IAsyncLifetime
{
    private readonly TempFolder _folder = new();
    private readonly StringWriter _log = new();
    /// <summary>
    /// The cast keeps the low eight bits, so index 10 gives 310 - 256 = 54. As 31 is odd, the
    /// pattern repeats only after 256 bytes, and a range served one byte off cannot pass for the
    /// right one.
    /// </summary>
    private readonly byte[] _file = Enumerable.Range(0, 5000).Select(i => (byte)(i * 31)).ToArray();
    /// <summary>
    /// Set in InitializeAsync, which xUnit awaits before the test body runs.
    /// </summary>
    private StaticServer _server = null!;

    public async Task InitializeAsync()
    {
        var root = _folder.Combine("root");
        Directory.CreateDirectory(Path.Combine(root, "PC", "sub"));
        File.WriteAllBytes(Path.Combine(root, "PC", "Game.zip"), _file);
        File.WriteAllText(Path.Combine(root, "PC", "sub", "v.version"), "2026");
        // Lies beside the served root, one step above it, so a path that climbs out would reach it
        // and show the word "outside".
        File.WriteAllText(_folder.Combine("secret.txt"), "outside");
        // Port 0 lets the system pick a free port; Raw reads the real one from the server.
        _server = await StaticServer.StartAsync(root, 0, _log);
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _folder.Dispose();
    }

    /// <summary>One request written by hand, so paths reach the server exactly as given.</summary>
    private async Task<(int Status, Dictionary<string, string> Headers, byte[] Body)> Raw(string method, string target, params string[] headers)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync("127.0.0.1", _server.Port);
        var stream = tcp.GetStream();
        // "Connection: close" is what ends the CopyToAsync below: the answer is read until the
        // server closes, not by counting Content-Length.
        var head = $"{method} {target} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n" + string.Concat(headers.Select(h => h + "\r\n")) + "\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
        var all = new MemoryStream();
        await stream.CopyToAsync(all);
        var bytes = all.ToArray();
        // The first blank line ends the headers. Without one the index is -1 and the decoding
        // below throws, so a cut-off answer fails the test.
        var split = bytes.AsSpan().IndexOf("\r\n\r\n"u8);
        var lines = Encoding.ASCII.GetString(bytes, 0, split).Split("\r\n");
        var table = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        // Cuts at the first colon only, so a value that contains colons stays whole. A repeated
        // header keeps its last value.
        foreach (var l in lines.Skip(1)) table[l[..l.IndexOf(':')]] = l[(l.IndexOf(':') + 1)..].Trim();
        // "HTTP/1.1 206 ..." splits at spaces, so item 1 is the status. The body starts four bytes
        // after the split, past the two line ends.
        return (int.Parse(lines[0].Split(' ')[1]), table, bytes[(split + 4)..]);
    }

    [Fact]
    public async Task AWholeFileComesWithItsLength()
    {
        var (status, headers, body) = await Raw("GET", "/PC/Game.zip");
        Assert.Equal(200, status);
        Assert.Equal("5000", headers["Content-Length"]);
        Assert.Equal(_file, body);
    }

    [Fact]
    public async Task HeadGivesTheLengthWithoutTheBody()
    {
        var (status, headers, body) = await Raw("HEAD", "/PC/Game.zip");
        Assert.Equal(200, status);
        Assert.Equal("5000", headers["Content-Length"]);
        // Raw reads until the connection closes, so body bytes sent by mistake would show up here.
        Assert.Empty(body);
    }

    [Theory]
    [InlineData("bytes=1000-", 1000, 4999)]
    [InlineData("bytes=0-", 0, 4999)]
    [InlineData("bytes=4999-", 4999, 4999)]
    [InlineData("bytes=10-19", 10, 19)]
    public async Task ARangeGivesTheRestWithAContentRangeThatBeginsThere(string range, int first, int last)
    {
        var (status, headers, body) = await Raw("GET", "/PC/Game.zip", "Range: " + range);
        Assert.Equal(206, status);
        Assert.Equal($"bytes {first}-{last}/5000", headers["Content-Range"]);
        // Both ends of an HTTP range are inclusive: bytes=10-19 is 19 - 10 + 1 = 10 bytes, and the
        // slice below needs last + 1 as its exclusive end.
        Assert.Equal((last - first + 1).ToString(), headers["Content-Length"]);
        Assert.Equal(_file[first..(last + 1)], body);
    }

    [Theory]
    [InlineData("bytes=5000-")]
    [InlineData("bytes=9000-")]
    public async Task ARangeAtOrBeyondTheEndIsNotSatisfiable(string range)
    {
        var (status, headers, body) = await Raw("GET", "/PC/Game.zip", "Range: " + range);
        Assert.Equal(416, status);
        // The last valid offset is 4999, so 5000 is the first start that must be refused. The star
        // stands where the range would be, and the total is still given.
        Assert.Equal("bytes */5000", headers["Content-Range"]);
        Assert.Empty(body);
    }

    [Theory]
    [InlineData("GET", "/PC/", 404)]
    [InlineData("GET", "/PC", 404)]
    [InlineData("GET", "/", 404)]
    [InlineData("GET", "/PC/missing.bin", 404)]
    [InlineData("GET", "/../secret.txt", 404)]
    [InlineData("GET", "/PC/../../secret.txt", 404)]
    [InlineData("GET", "/PC/%2e%2e/%2e%2e/secret.txt", 404)]
    [InlineData("GET", "/PC/..%2f..%2fsecret.txt", 404)]
    [InlineData("POST", "/PC/Game.zip", 405)]
    [InlineData("DELETE", "/PC/Game.zip", 405)]
    public async Task FoldersOutsidePathsAndOtherMethodsGetNothing(string method, string target, int expected)
    {
        var (status, _, body) = await Raw(method, target);
        Assert.Equal(expected, status);
        Assert.DoesNotContain("outside", Encoding.UTF8.GetString(body));
        // A folder request such as /PC/ must not answer with a listing, which would name this
        // file.
        Assert.DoesNotContain("Game.zip", Encoding.UTF8.GetString(body));
    }

    [Fact]
    public async Task ANestedFileIsServedAndEveryRequestLogsOneLine()
    {
        var (status, _, body) = await Raw("GET", "/PC/sub/v.version?t=12345");
        await Raw("GET", "/PC/Game.zip", "Range: bytes=1000-");
        await Raw("GET", "/nothing");
        Assert.Equal(200, status);
        Assert.Equal("2026", Encoding.UTF8.GetString(body));
        // The requests were awaited one after another, so the lines come in that order. The query
        // stays in the log but plays no part in finding the file, and the range from 1000 logs
        // 5000 - 1000 = 4000 bytes.
        var lines = _log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(3, lines.Length);
        Assert.Contains("GET /PC/sub/v.version?t=12345 200", lines[0]);
        Assert.Contains("GET /PC/Game.zip 206 4000 range=bytes=1000-", lines[1]);
        Assert.Contains("GET /nothing 404", lines[2]);
    }

    [Fact]
    public async Task ItListensOnLoopbackOnlyAndAPortInUseFailsClearly()
    {
        Assert.StartsWith("http://127.0.0.1:", _server.BaseUrl);
        // The running server still holds this port. ThrowsAnyAsync also accepts types derived from
        // IOException, while ThrowsAsync below wants exactly the named type.
        await Assert.ThrowsAnyAsync<IOException>(() => StaticServer.StartAsync(_folder.Combine("root"), _server.Port));
        await Assert.ThrowsAsync<DirectoryNotFoundException>(() => StaticServer.StartAsync(_folder.Combine("nope"), 0));
    }
}
