using System.Numerics;
using Engine;
using Packages;
using Tween;

namespace HotUpdate;

/// <summary>
/// The screen's side panel: checks the server for a newer package with the download manager, offers a
/// reinstall of every resource through the launcher's first-install path, and shows what happened.
/// </summary>
public sealed class ExtrasPanel : GameComponent
{
    public Button CheckButton = null!;
    public Button ReinstallButton = null!;
    public Label Status = null!;
    public Transform Title = null!;

    private NewDownloadManager? _downloads;
    private SceneObject? _bob;

    public override void OnCreate()
    {
        _downloads = NewDownloadManager.Instance ?? Owner.AddComponent<NewDownloadManager>();
        CheckButton.OnClick.RemoveAllListeners();
        CheckButton.OnClick.AddListener(CheckForUpdate);
        ReinstallButton.OnClick.RemoveAllListeners();
        ReinstallButton.OnClick.AddListener(Reinstall);
        AOTEventMgr.AddListener(GameEvents.RoundOver, OnRoundOver);
        AOTEventMgr.AddListener(GameEvents.RoundStarted, OnRoundStarted);
        Status.Text = "Tap a lit tile before it moves on.";
    }

    public override void OnStart()
    {
        // The title bobs gently, so the screen looks alive before the first round. The tween moves a
        // point of its own, never the title's world position: the canvas re-lays every element when the
        // window changes size, and the title moves within its layout (an offset from its anchor).
        if (Title is not UiRect title) return;
        var rest = title.Offset;
        _bob = new SceneObject("TitleBob");
        var point = _bob.Transform;
        Tweener.MoveWorld(point, new Vector3(0, 6, 0), 1.2f).Repeat(-1, RepeatMode.PingPong)
            .WhenUpdated(() => title.Offset = rest + new Vector2(0, point.Position.Y))
            .Play();
    }

    public void CheckForUpdate()
    {
        var file = PackageFileNames.VersionFile(PackageName);
        var local = Path.Combine(App.PersistentDataPath, "HotUpdate", file);
        Directory.CreateDirectory(Path.GetDirectoryName(local)!);
        Status.Text = "Checking for updates...";
        _downloads!.Download(GameServer.BaseAddress + "/" + file, OnVersionDownloaded, local, url => Status.Text = "The server cannot be reached.");
    }

    private void OnVersionDownloaded(string localPath)
    {
        var latest = File.ReadAllText(localPath).Trim();
        var current = PackageSystem.FindPackage(PackageName)?.ActiveVersion ?? "";
        Status.Text = latest == current ? $"Up to date (version {current})." : $"Version {latest} is out: restart to update.";
    }

    public void Reinstall()
    {
        var launcher = Scenes.FindActiveComponents<NewUIUpdate>().FirstOrDefault();
        if (launcher is null)
        {
            Status.Text = "The launcher is not running.";
            return;
        }
        // The first-install path asks and shows its progress on the launcher's screen: bring that screen
        // (and its input) back in front of the game until the path reports its result.
        Owner.SetActive(false);
        launcher.UIRoot.Owner.SetActive(true);
        launcher.eventSystem.SetActive(true);
        launcher.DowZIP(GameServer.BaseAddress + "/Game.zip", ok =>
        {
            launcher.UIRoot.Owner.SetActive(false);
            launcher.eventSystem.SetActive(false);
            Owner.SetActive(true);
            Status.Text = ok ? "Resources reinstalled." : "The reinstall failed.";
        });
    }

    private void OnRoundStarted() => Status.Text = "Go!";

    private void OnRoundOver(object? arg)
    {
        if (arg is RoundRecord r) Status.Text = $"Round over: {r.score} caught. Share code {r.ShareCode()}";
    }

    public override void OnDestroyed()
    {
        AOTEventMgr.RemoveListener(GameEvents.RoundOver, OnRoundOver);
        AOTEventMgr.RemoveListener(GameEvents.RoundStarted, OnRoundStarted);
        if (_bob is not null)
        {
            Tweener.KillTweensOf(_bob.Transform);
            EngineObject.Destroy(_bob);
        }
    }

    private const string PackageName = "DefaultPackage";
}
