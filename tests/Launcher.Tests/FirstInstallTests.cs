using System.Diagnostics;
using System.Globalization;
using Engine;
using Packages;
using Testing;

namespace Launcher.Tests;

/// <summary>The first-install archive: size query, confirmation, resumed download and unpack into the package cache.</summary>
public sealed class FirstInstallTests : IDisposable
{
    private readonly UpdateWorld _u = new();
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    private readonly List<bool> _results = new();
    private NewUIUpdate _screen = null!;

    public FirstInstallTests() => CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        _u.Dispose();
    }

    private string LocalZip => Path.Combine(App.PersistentDataPath, "Game.zip");

    private string ZipUrl => _u.ServerUrl + "/PC/Game.zip";

    /// <summary>The real screen with its own update flow held back, as the game code finds it later.</summary>
    private NewUIUpdate IdleScreen()
    {
        _screen = _u.Screen();
        _screen.Enabled = false;
        _u.World.Frame();
        return _screen;
    }

    private bool DialogShown => _screen.m_UIUpdateConfirm.m_comfirmWin.ActiveSelf;

    private string DialogText => _screen.m_UIUpdateConfirm.m_confirmString!.Text;

    private void StartDowZip(string url) => _screen.DowZIP(url, _results.Add);

    [Theory]
    [InlineData("", "Need to download the first resource update package\n File Size:1.5MB")]
    [InlineData("de-DE", "Need to download the first resource update package\n File Size:1,5MB")]
    public void WithoutALocalCopyTheDialogShowsTheWholeSize(string culture, string text)
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        _u.Serve();
        File.WriteAllBytes(Path.Combine(_u.PlatformFolder, "Big.zip"), new byte[3 << 19]);
        IdleScreen();

        StartDowZip(_u.ServerUrl + "/PC/Big.zip");
        Assert.False(_screen.txtTips.Owner.ActiveSelf);
        Assert.True(_screen.m_lineObj.ActiveSelf);
        Assert.True(_u.RunUntil(() => DialogShown));

        Assert.Equal(text, DialogText);
        Assert.Contains("File size: 1572864 bytes", _u.Log.Messages(LogType.Log));
        Assert.Empty(_results);
    }

    [Fact]
    public void APartialCopyIsResumedAfterOkAndUnpackedIntoTheCacheTheManagerAccepts()
    {
        _u.Serve();
        var archive = File.ReadAllBytes(_u.Build!.GameZipPath);
        File.WriteAllBytes(LocalZip, archive[..1000]);
        IdleScreen();
        var texts = new List<string>();
        FrameLoop.AddHook(FramePhase.EndOfFrame, () =>
        {
            if (texts.Count == 0 || texts[^1] != _screen.text1.Text) texts.Add(_screen.text1.Text);
        });

        StartDowZip(ZipUrl);
        Assert.True(_u.RunUntil(() => DialogShown));
        Assert.Equal("Need to download the first resource update package\n File Size:" + _screen.ByteConversion(archive.Length - 1000), DialogText);
        Assert.Empty(Directory.Exists(_u.CacheFolder) ? Directory.GetFiles(_u.CacheFolder) : []);

        _screen.m_UIUpdateConfirm.m_comfirmOk.Click();
        Assert.True(_u.RunUntil(() => _results.Count > 0));

        Assert.Equal([true], _results);
        Assert.Contains(_u.ServedRequests(), l => l.Contains("GET /PC/Game.zip 206") && l.EndsWith("range=bytes=1000-"));
        Assert.Contains("压缩包下载结果：True", _u.Log.Messages(LogType.Log));
        Assert.Contains("zipSuccessTrue", _u.Log.Messages(LogType.Log));
        Assert.Equal("", texts[^1]);
        Assert.False(File.Exists(LocalZip));
        Assert.Equal(1, Settings.GetInt("ZIP"));
        Assert.True(_screen.txtTips.Owner.ActiveSelf);
        Assert.All(_u.Build.Manifest.Files, f => Assert.True(File.Exists(Path.Combine(_u.CacheFolder, f.Name)), f.Name));

        AssertTheFlowFindsNothingToDownload();
    }

    [Fact]
    public void ACompleteLocalCopyIsConfirmedForUnpackingAndThe416CountsAsComplete()
    {
        _u.Serve();
        File.Copy(_u.Build!.GameZipPath, LocalZip);
        IdleScreen();

        StartDowZip(ZipUrl);
        Assert.True(_u.RunUntil(() => DialogShown));
        Assert.Equal("Found first resource update packag, confirm decompression?", DialogText);
        _screen.m_UIUpdateConfirm.m_comfirmOk.Click();
        Assert.True(_u.RunUntil(() => _results.Count > 0));

        Assert.Equal([true], _results);
        Assert.Contains(_u.ServedRequests(), l => l.Contains("GET /PC/Game.zip 416") && l.EndsWith($"range=bytes={new FileInfo(_u.Build.GameZipPath).Length}-"));
        Assert.All(_u.Build.Manifest.Files, f => Assert.True(File.Exists(Path.Combine(_u.CacheFolder, f.Name)), f.Name));
        Assert.False(File.Exists(LocalZip));
    }

    [Fact]
    public void AFailedSizeQueryReportsFalseWithoutADialog()
    {
        _u.Serve();
        IdleScreen();
        StartDowZip(_u.ServerUrl + "/PC/Missing.zip");
        Assert.True(_u.RunUntil(() => _results.Count > 0));
        _u.World.RunFrames(3);

        Assert.Equal([false], _results);
        Assert.False(DialogShown);
        Assert.Single(_u.Log.Messages(LogType.Error), m => m.StartsWith("Error fetching file size: ") && m.Length > 26);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("12ab")]
    [InlineData("-5")]
    public void ASizeReplyWithoutAUsableLengthEndsWithTheErrorAloneAndNoCallback(string? length)
    {
        _u.Serve();
        IdleScreen();
        using var server = new FaultServer(x => length is null ? x.WriteHead(200) : x.WriteHead(200, ("Content-Length", length)));
        StartDowZip(server.Url("/Game.zip"));
        Assert.True(_u.RunUntil(() => _u.Log.Messages(LogType.Exception).Any()));
        _u.World.RunFrames(5);

        Assert.Empty(_results);
        Assert.False(DialogShown);
        Assert.DoesNotContain(_u.Log.Messages(LogType.Log), m => m.StartsWith("File size: "));
    }

    [Fact]
    public void AFailedDownloadStartsTheCacheOnlyInitialisationAndReportsNothing()
    {
        _u.Serve();
        _screen = _u.Screen();
        Assert.True(_u.RunUntil(() => DialogShown));
        _screen.m_UIUpdateConfirm.m_comfirmOk.Click();
        Assert.True(_u.RunUntil(() => !_screen.eventSystem.ActiveSelf));
        using var faulty = new FaultServer(x => x.Request.Method == "HEAD"
            ? x.Reply(200, new byte[5000])
            : x.Reply(500, "no archive today"));
        _u.Log.Clear();

        StartDowZip(faulty.Url("/Game.zip"));
        Assert.True(_u.RunUntil(() => DialogShown));
        _screen.m_UIUpdateConfirm.m_comfirmOk.Click();
        Assert.True(_u.RunUntil(() => _u.Log.Messages(LogType.Log).Contains("压缩包下载结果：False")));
        _u.World.RunFrames(5);

        // The package is initialised already, so the manager refuses the fallback at its call and it ends there.
        Assert.Empty(_results);
        Assert.Single(_u.Log.Entries, e => e.Type == LogType.Exception && e.Message.Contains("already"));
        Assert.True(_screen.m_lineObj.ActiveSelf);
        Assert.Equal(0f, _screen.Cheng.FillAmount);
        Assert.Equal("The game is loading. Please hold on.", _screen.txtTips.Text);
        Assert.False(_screen.txtTips.Owner.ActiveSelf);
    }

    [Fact]
    public void ABodyLongerThanTheConfirmedSizeFailsTheDownloadWithNothingWritten()
    {
        _u.Serve();
        IdleScreen();
        var body = new byte[4 << 20];
        using var lying = new FaultServer(x => x.Request.Method == "HEAD"
            ? x.Reply(200, new byte[1000])
            : x.Reply(200, body));

        StartDowZip(lying.Url("/Game.zip"));
        Assert.True(_u.RunUntil(() => DialogShown));
        Assert.EndsWith("File Size:" + _screen.ByteConversion(1000), DialogText);
        _screen.m_UIUpdateConfirm.m_comfirmOk.Click();
        Assert.True(_u.RunUntil(() => _u.Log.Messages(LogType.Log).Contains("压缩包下载结果：False")));

        Assert.Contains("[Download] the reply of 4194304 bytes runs past the 1000 bytes the file may hold", _u.Log.Messages(LogType.Log));
        Assert.Equal(0, new FileInfo(LocalZip).Length);
        Assert.DoesNotContain(_u.Log.Messages(LogType.Log), m => m.StartsWith("zipSuccess", StringComparison.Ordinal));
        Assert.Empty(_results);
    }

    [Theory]
    [InlineData(1000000ul, 250000ul, "Downloading: 25.00%", 0.25f)]
    [InlineData(1000000ul, 1000000ul, "Downloading: 100.00%", 1f)]
    [InlineData(1000000ul, 0ul, "Downloading: 0.00%", 0f)]
    [InlineData(0ul, 0ul, "Downloading: 100.00%", 1f)]
    [InlineData(1000ul, 5000ul, "Downloading: 100.00%", 1f)]
    public void DownloadProgressFillsTheTextAndTheBar(ulong remaining, ulong received, string text, float fill)
    {
        var screen = ScreenFixture.Idle();
        var request = new NewUIUpdate.ZipRequest { fileSize = remaining + 7, LocalFileSize = 7 };
        screen.OnZipProgress(request, received);
        Assert.Equal(text, screen.text1.Text);
        Assert.Equal(fill, screen.Cheng.FillAmount);
    }

    [Fact]
    public void AnArchiveZippedFromAPackageCacheFolderFillsAFreshCacheWithoutADownload()
    {
        _u.Serve();
        var first = _u.Screen();
        Assert.True(_u.RunUntil(() => first.m_UIUpdateConfirm.m_comfirmWin.ActiveSelf));
        first.m_UIUpdateConfirm.m_comfirmOk.Click();
        Assert.True(_u.RunUntil(() => !first.eventSystem.ActiveSelf));
        EngineObject.Destroy(first.Owner);
        _u.World.Frame();

        var zip = _u.World.Folder.Combine("from-cache.zip");
        using (var p = Process.Start(new ProcessStartInfo("zip", ["-q", "-r", zip, "."]) { WorkingDirectory = _u.CacheFolder })!)
        {
            p.WaitForExit();
            Assert.Equal(0, p.ExitCode);
        }
        PackageSystem.Shutdown();
        Directory.Delete(_u.CacheFolder, recursive: true);
        File.Copy(zip, LocalZip);

        IdleScreen();
        var target = _screen.GetSaveZipPath();
        Assert.Equal(_u.CacheFolder, Path.GetFullPath(target));
        _screen.StartRoutine(_screen.Unzip(LocalZip, target, _results.Add));
        Assert.True(_u.RunUntil(() => _results.Count > 0));
        Assert.Equal([true], _results);
        EngineObject.Destroy(_screen.Owner);
        _u.World.Frame();

        AssertTheFlowFindsNothingToDownload();
    }

    private void AssertTheFlowFindsNothingToDownload()
    {
        var servedBefore = _u.ServedRequests().Length;
        _u.Log.Clear();
        PackageSystem.Shutdown();
        var screen = _u.Screen();
        Assert.True(_u.RunUntil(() => _u.Log.Messages(LogType.Log).Contains("Not found any download files !")));
        Assert.False(screen.m_UIUpdateConfirm.m_comfirmWin.ActiveSelf);
        Assert.DoesNotContain(_u.ServedRequests().Skip(servedBefore), l => l.Contains(".bundle"));
    }
}
