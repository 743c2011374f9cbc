/*
 * Checks the cameras that BaseCameraMgr makes: each call gives a new root object that survives a
 * scene load, and the static field refers to the latest. The test makes two cameras, switches
 * scene, runs a frame and then inspects both, so the settings are checked after the load and not
 * just after creation.
 */
using Engine;
using Testing;

namespace AOTScript.Tests;

public sealed class BaseCameraTests : IDisposable
{
    private readonly HeadlessWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void EachCallMakesAnotherKeptCameraAndTheFieldFollowsTheNewest()
    {
        // An empty scene is enough, because the load only has to happen for the cameras to outlive
        // it.
        Scenes.Register("Next", () => { });
        var first = BaseCameraMgr.CreateBaseCamera();
        var second = BaseCameraMgr.CreateBaseCamera();
        Assert.NotSame(first, second);
        Assert.Same(second, BaseCameraMgr.BaseCamera);
        Scenes.Load("Next");
        _world.Frame();
        foreach (var cam in new[] { first, second })
        {
            Assert.True(cam);
            Assert.Equal("BaseCamera", cam.Owner.Name);
            Assert.Null(cam.Transform.Parent);
            Assert.Equal(ClearMode.SolidColor, cam.ClearMode);
            Assert.Equal(new Color(0, 0, 0, 1), cam.BackgroundColor);
            Assert.True(cam.Orthographic);
            Assert.Equal(CameraKind.Base, cam.Owner.GetComponent<CameraPipelineData>()!.Kind);
            // Everything else stays at the camera's defaults.
            Assert.Equal(5f, cam.OrthographicSize);
            Assert.Equal(-1f, cam.Depth);
        }
        Assert.Equal(2, Scenes.AllRoots().Count(r => r.Name == "BaseCamera"));
    }
}
