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
}
