using System.Diagnostics;
using Engine;

namespace Launcher.Tests;

/// <summary>
/// The test assembly run as a program ("dotnet Launcher.Tests.dll unzip PERSISTENT ZIP FOLDER"): a second process
/// that unpacks an archive through the update screen on a real frame loop until it is done or killed.
/// </summary>
public static class UnzipChild
{
    public static int Main(string[] args)
    {
        if (args is not ["unzip", var persistent, var zip, var folder]) return 2;
        World.Reset(new RealClock());
        App.PersistentDataPath = persistent;
        var screen = ScreenFixture.Idle();
        bool? result = null;
        screen.StartRoutine(screen.Unzip(zip, folder, ok => result = ok));
        while (result is null)
        {
            FrameLoop.Step();
            Thread.Sleep(1);
        }
        return result == true ? 0 : 1;
    }

    public static Process Start(params string[] args)
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(host) || !File.Exists(host)) host = "dotnet";
        var psi = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(typeof(UnzipChild).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi) ?? throw new InvalidOperationException("The second process did not start.");
    }
}
