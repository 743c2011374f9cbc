using Desktop;
using Desktop.Host;
using Engine;

// Every start-up failure ends here with one line and its exit code, before the first frame.
using var window = new WindowLoop("Game");
EmbeddedServer? embeddedServer = null;
try
{
    var options = CommandLine.Parse(args);
    if (options.Help)
    {
        Console.Out.Write(CommandLine.HelpText(App.PersistentDataPath));
        return ExitCodes.Ok;
    }
    if (options.Version)
    {
        Console.Out.WriteLine(CommandLine.VersionLine);
        return ExitCodes.Ok;
    }
    WindowLibrary.Verbose = options.Verbose;
    World.Reset(window);
    StandInHost.Install(Startup.Configure(options));
    // Found before the package is built and served: that work would be for nothing.
    if (WindowLibrary.MissingDisplay() is { } missing) throw new StartupException(ExitCodes.Window, missing);
    // The built-in server comes up in the background while the window opens.
    var embeddedStart = EmbeddedServer.BeginIfNeeded();
    window.Open();
    embeddedServer = embeddedStart.Finish();
}
catch (Exception ex) when (ex is CommandLineException or LauncherConfigException)
{
    Console.Error.WriteLine(ex.Message);
    return ExitCodes.Configuration;
}
catch (StartupException ex)
{
    embeddedServer?.Dispose();
    Console.Error.WriteLine(ex.Message);
    return ex.ExitCode;
}
catch (Exception ex)
{
    embeddedServer?.Dispose();
    Console.Error.WriteLine($"Start-up failed: {ex.GetType().Name}: {ex.Message.ReplaceLineEndings(" ")}");
    return ExitCodes.Unexpected;
}

using (embeddedServer)
{
    try
    {
        FirstScene.Register();
        Scenes.Load(FirstScene.Name);
    }
    catch (Exception ex)
    {
        // The start-up has no one to report to but the console; the window stays open and empty.
        Console.Error.WriteLine($"Start-up failed: {ex}");
    }
    window.Run();
}
return ExitCodes.Ok;
