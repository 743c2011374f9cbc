using Desktop;
using Desktop.Host;
using Engine;

using var window = new WindowLoop("Game");
CommandLine options;
try
{
    options = CommandLine.Parse(args);
    World.Reset(window);
    StandInHost.Install(Startup.Configure(options));
}
catch (Exception ex) when (ex is CommandLineException or LauncherConfigException)
{
    Console.Error.WriteLine(ex.Message);
    return 2;
}

using var embeddedServer = EmbeddedServer.StartIfNeeded();
window.Open();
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
return 0;
