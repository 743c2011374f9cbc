/*
 * Checks how constructing a VirtualDisplay fails when its server program exits at once or is not
 * there. One test puts a shell script in a temporary folder in the server's place, the other
 * passes a path with nothing at it, and both expect an InvalidOperationException that tells the
 * cause.
 */
using Testing;

namespace Desktop.Tests.Window;

/// <summary>The window tests' display helper when the display server cannot run.</summary>
public sealed class VirtualDisplayTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void AServerThatExitsAtOnceEveryTimeEndsInAClearMessageAfterAFixedNumberOfTries()
    {
        Directory.CreateDirectory(_folder.Path);
        var starts = _folder.Combine("starts");
        var server = _folder.Combine("broken-x");
        // Each launch appends its first argument as one line to the starts file, then fails with
        // an error text that the exception has to carry.
        File.WriteAllText(server, $"#!/bin/sh\necho \"$1\" >> '{starts}'\necho 'cannot establish any listening sockets' >&2\nexit 1\n");
        File.SetUnixFileMode(server, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        var ex = Assert.Throws<InvalidOperationException>(() => new VirtualDisplay(server, 640, 480, thisProcess: false));

        Assert.StartsWith("No virtual display: ", ex.Message);
        Assert.Contains($"{VirtualDisplay.Tries} display numbers", ex.Message);
        Assert.Contains("cannot establish any listening sockets", ex.Message);
        // Distinct counts a repeated argument once, so the tries must have used different display
        // numbers.
        Assert.Equal(VirtualDisplay.Tries, File.ReadAllLines(starts).Distinct().Count());
    }

    [Fact]
    public void AServerThatIsNotInstalledIsNamedInTheMessage()
    {
        var ex = Assert.Throws<InvalidOperationException>(() => new VirtualDisplay(_folder.Combine("no-such-server"), 640, 480, thisProcess: false));
        Assert.Contains("no-such-server could not be started", ex.Message);
    }
}
