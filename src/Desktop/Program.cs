using Engine;

// Until the window lands, the program runs the engine headless for a few frames and prints the log.
EngineLog.Output = Console.Out;
World.Reset(new ManualClock(1.0 / 60.0));
var go = new SceneObject("Probe");
go.AddComponent<Probe>();
for (var i = 0; i < 3; i++) FrameLoop.Step();
App.Quit();

internal sealed class Probe : GameComponent
{
    public override void OnCreate() => EngineLog.Info("Engine started.");

    public override void OnStart() => EngineLog.Info($"First frame at {GameTime.Time:0.000}s.");

    public override void OnQuit() => EngineLog.Info($"Quit after {GameTime.FrameCount} frames.");
}
