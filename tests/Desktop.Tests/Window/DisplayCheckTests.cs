using System.Net.Sockets;

namespace Desktop.Tests.Window;

/// <summary>
/// The program's look for a display before it opens the window: it must find a listening server without
/// connecting to it, since a server whose only client leaves resets under the window's own connection.
/// </summary>
public sealed class DisplayCheckTests : IDisposable
{
    private readonly string? _saved = Environment.GetEnvironmentVariable("DISPLAY");
    private readonly int _number = Enumerable.Range(6100, 200).First(i => !File.Exists($"/tmp/.X11-unix/X{i}") && !File.Exists($"/tmp/.X{i}-lock"));

    private string SocketPath => $"/tmp/.X11-unix/X{_number}";

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("DISPLAY", _saved);
        File.Delete(SocketPath);
    }

    [Fact]
    public void AListeningServerIsFoundWithoutAConnection()
    {
        Directory.CreateDirectory("/tmp/.X11-unix");
        using var server = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        server.Bind(new UnixDomainSocketEndPoint(SocketPath));
        server.Listen();
        Environment.SetEnvironmentVariable("DISPLAY", $":{_number}");

        Assert.Null(WindowLibrary.MissingDisplay());
        Assert.False(server.Poll(0, SelectMode.SelectRead), "the check connected to the display server");
    }

    [Fact]
    public void ASocketFileThatNoServerListensOnIsNoDisplay()
    {
        Directory.CreateDirectory("/tmp/.X11-unix");
        // What a server killed without its clean-up leaves behind.
        File.WriteAllBytes(SocketPath, []);
        Environment.SetEnvironmentVariable("DISPLAY", $":{_number}.0");

        Assert.Equal($"The display ':{_number}.0' cannot be reached: check that it is running and that this user may use it, or start the program under a virtual display such as xvfb-run.",
            WindowLibrary.MissingDisplay());
    }
}
