using System.Numerics;
using Engine;
using Testing;

namespace Launcher.Tests;

public sealed class StartupTests
{
    private static List<SceneObject> Named(string name) => Scenes.AllRoots().Where(r => r.Name == name && r).ToList();

    [Fact]
    public void TheFirstSceneLeavesOneBaseCameraOneScreenAndTheLogOff()
    {
        using var f = new StartedScreen();
        f.World.RunFrames(3);
        var camObj = Assert.Single(Named("BaseCamera"));
        var cam = camObj.GetComponent<Camera>()!;
        Assert.Same(BaseCameraMgr.BaseCamera, cam);
        Assert.Equal(ClearMode.SolidColor, cam.ClearMode);
        Assert.Equal(new Color(0, 0, 0, 1), cam.BackgroundColor);
        Assert.True(cam.Orthographic);
        Assert.Equal(CameraKind.Base, camObj.GetComponent<CameraPipelineData>()!.Kind);
        Assert.True(camObj.KeptAcrossLoads);
        Assert.Single(Scenes.FindActiveComponents<NewUIUpdate>());
        Assert.False(f.Screen.Owner.KeptAcrossLoads);
        Assert.False(EngineLog.Enabled);
        Assert.Empty(f.World.Log.Entries);
    }

    [Fact]
    public void AnAlreadyActiveLoaderRunsItsStepOnceAtTheSceneLoad()
    {
        using var world = new HeadlessWorld();
        Scenes.Register("Active", () =>
        {
            var loader = new SceneObject("LoadDll");
            var dll = loader.AddComponent<LoadDll>();
            Assert.Single(Named("BaseCamera"));
            var starter = new SceneObject("LoadSteam");
            starter.SetActive(false);
            starter.AddComponent<LoadSteam>().loaddllEvent = dll;
            starter.SetActive(true);
        });
        Scenes.Load("Active");
        world.RunFrames(2);
        Assert.Single(Named("BaseCamera"));
        Assert.Single(Scenes.FindActiveComponents<NewUIUpdate>());
    }

    [Fact]
    public void ASecondLoadOfTheFirstSceneMakesAnotherCameraAndScreen()
    {
        using var f = new StartedScreen();
        var first = BaseCameraMgr.BaseCamera;
        Scenes.Load(FirstScene.Name);
        f.World.RunFrames(2);
        Assert.Equal(2, Named("BaseCamera").Count);
        Assert.NotSame(first, BaseCameraMgr.BaseCamera);
        Assert.True(first);
        Assert.Single(Scenes.FindActiveComponents<NewUIUpdate>());
    }

    [Fact]
    public void DestroyingTheLoaderLeavesCameraAndScreen()
    {
        using var f = new StartedScreen();
        EngineObject.Destroy(Scenes.Find("LoadDll")!.GetComponent<LoadDll>());
        f.World.RunFrames(2);
        Assert.True(BaseCameraMgr.BaseCamera);
        Assert.True(f.Screen);
    }

    [Fact]
    public void ALoaderWithoutItsTargetFailsAndNothingStarts()
    {
        using var world = new HeadlessWorld();
        var starter = new SceneObject("LoadSteam");
        Assert.Throws<NullReferenceException>(() => starter.AddComponent<LoadSteam>());
        Assert.Empty(Scenes.FindActiveComponents<NewUIUpdate>());
    }

    [Fact]
    public void EveryPublicFieldOfTheScreenIsWired()
    {
        using var f = new StartedScreen(firstFrame: false);
        var fields = typeof(NewUIUpdate).GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public);
        Assert.Equal(16, fields.Length);
        foreach (var field in fields.Where(x => x.Name != "audioSource"))
            Assert.True(field.GetValue(f.Screen) is EngineObject o && o, field.Name);
        Assert.NotNull(f.Screen.iLine.Owner.GetComponentInChildren<TextInput>(includeInactive: true));
        Assert.NotNull(f.Screen.eventSystem.GetComponent<InputRouter>());
    }

    [Fact]
    public void TheFirstFrameShowsTheStatusLineAndHidesThePanels()
    {
        using var f = new StartedScreen();
        var s = f.Screen;
        Assert.Equal("The game is loading. Please hold on.", s.txtTips.Text);
        Assert.True(s.txtTips.Owner.ActiveInHierarchy);
        Assert.False(s.iLine.Owner.ActiveSelf);
        Assert.False(s.m_sl.ActiveSelf);
        // The frame hides the bar group, then a fresh package's initialisation shows it again.
        Assert.True(s.m_lineObj.ActiveSelf);
        Assert.False(s.m_UIUpdateConfirm.m_comfirmWin.ActiveSelf);
    }

    [Fact]
    public void TheFirstFrameLogsTheCurrentCultureWhenTheLogIsOn()
    {
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("ko-KR");
        try
        {
            using var f = new StartedScreen(firstFrame: false);
            EngineLog.Enabled = true;
            f.World.Frame();
            var c = System.Globalization.CultureInfo.CurrentCulture;
            Assert.Equal(["当前语言地区：ko-KR", "当前语言：" + c.EnglishName, "当前地区：" + c.DisplayName], f.World.Log.Messages(LogType.Log).Take(3));
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void TheLoadingAnimationBecomesTheSecondChildOfTheRootAndPlaysItsSound()
    {
        using var f = new StartedScreen();
        Assert.True(f.World.RunUntil(() => f.Screen.audioSource is not null, 10));
        var anim = f.Screen.UIRoot.GetChild(1);
        Assert.Equal("LoadingAnimation", anim.Owner.Name);
        Assert.Equal(Vector3.Zero, anim.LocalPosition);
        Assert.Equal(Vector3.One, anim.LocalScale);
        Assert.Same(anim.Owner.GetComponent<SoundSource>(), f.Screen.audioSource);
        Assert.True(f.Screen.audioSource!.IsPlaying);
        Assert.True(f.Screen.audioSource.Loop);
    }

    [Fact]
    public void WithoutTheAnimationResourceTheScreenGoesOnSilently()
    {
        using var f = new StartedScreen(beforeStart: () =>
        {
            var root = Path.Combine(Path.GetTempPath(), "shell-res-" + Guid.NewGuid().ToString("N")[..8]);
            Directory.CreateDirectory(root);
            File.Copy(Path.Combine(BuiltinResources.Root, "NewUIUpdate.json"), Path.Combine(root, "NewUIUpdate.json"));
            BuiltinResources.Root = root;
        });
        try
        {
            var children = f.Screen.UIRoot.ChildCount;
            f.World.RunFrames(5);
            Assert.Equal(children, f.Screen.UIRoot.ChildCount);
            Assert.Null(f.Screen.audioSource);
        }
        finally
        {
            Directory.Delete(BuiltinResources.Root, recursive: true);
        }
    }
}
