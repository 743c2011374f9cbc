using Engine;
using Testing;

namespace Launcher.Tests;

/// <summary>A headless world started from the first scene, with the update screen past its first frame.</summary>
internal sealed class StartedScreen : IDisposable
{
    public const int AccessCode = 24681357;

    public StartedScreen(bool firstFrame = true, Action? beforeStart = null)
    {
        World = new HeadlessWorld();
        LauncherConfig.Current = new LauncherConfig { LineAccessCode = AccessCode };
        beforeStart?.Invoke();
        FirstScene.Register();
        Scenes.Load(FirstScene.Name);
        Screen = Scenes.FindActiveComponents<NewUIUpdate>().Single();
        if (firstFrame) World.Frame();
    }

    public HeadlessWorld World { get; }

    public NewUIUpdate Screen { get; }

    public void Dispose() => World.Dispose();
}
