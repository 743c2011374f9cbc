/*
 * Runs the update screen frame by frame against a package that UpdateWorld builds and serves, and
 * checks what the player sees, what is logged and which files reach the cache folder. Most tests
 * serve first, then make the screen, then pump frames with RunUntil, because the screen's first
 * frame starts the flow and the server address has to be set by then. DialogShown and Entered mark
 * the two milestones of a run, and RecordScreen keeps the states passed on the way. The last test
 * needs no server: it hands a progress notice straight to an idle screen.
 */
using System.Text.RegularExpressions;
using Engine;
using Packages;

namespace Launcher.Tests;

/// <summary>The update screen against a real package on the loopback download server.</summary>
public sealed class UpdateFlowTests : IDisposable
{
    private const string Loading = "The game is loading. Please hold on.";
    private readonly UpdateWorld _u = new();

    public void Dispose() => _u.Dispose();

    private static bool DialogShown(NewUIUpdate s) => s.m_UIUpdateConfirm.m_comfirmWin.ActiveSelf;

    /// <summary>
    /// The loading text alone proves nothing, since the screen shows it in its first states too.
    /// The hidden bar group and the switched-off event system tell the end of the flow from its
    /// start; on a second run the bar is hidden throughout, so there the event system decides.
    /// </summary>
    private static bool Entered(NewUIUpdate s) => s.txtTips.Text == Loading && !s.m_lineObj.ActiveSelf && !s.eventSystem.ActiveSelf;

    /// <summary>
    /// Samples the screen once at the end of each frame and returns a live list that keeps growing
    /// while frames run. A change that is made and undone within one frame is never recorded.
    /// </summary>
    private List<(bool Bar, float Fill, string Tips, bool TipsShown)> RecordScreen(NewUIUpdate s)
    {
        var states = new List<(bool, float, string, bool)>();
        FrameLoop.AddHook(FramePhase.EndOfFrame, () =>
        {
            var now = (s.m_lineObj.ActiveSelf, s.Cheng.FillAmount, s.txtTips.Text, s.txtTips.Owner.ActiveSelf);
            // The tuples compare field by field, so one changed value opens a new entry, while a
            // state held for many frames gives a single one. That keeps the expected lists
            // independent of how long the server takes.
            if (states.Count == 0 || states[^1] != now) states.Add(now);
        });
        return states;
    }

    /// <summary>
    /// With null no language is stored and the flow must store "tcn" itself; with "krn" the stored
    /// choice must survive.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("krn")]
    public void FirstRunAsksForTheSizeThenDownloadsWithProgressAndEntersTheGame(string? language)
    {
        if (language is not null) Settings.SetString("Language", language);
        _u.Serve();
        var screen = _u.Screen();
        // The recorder is hooked up before the first frame runs, so the opening state is caught as
        // well.
        var states = RecordScreen(screen);

        Assert.True(_u.RunUntil(() => DialogShown(screen)));

        // The downloader exists, so the package is the default one before anything is confirmed.
        Assert.Same(PackageSystem.FindPackage("DefaultPackage"), PackageSystem.DefaultPackage);
        Assert.Equal(language ?? "tcn", Settings.GetString("Language"));
        // The expected size is the sum over the manifest, formatted by the screen's own
        // ByteConversion. The test therefore pins the total and the sentence around it, and of the
        // number format only the unit.
        var total = _u.Build!.Manifest.Files.Sum(f => f.Size);
        var size = screen.ByteConversion(total);
        Assert.EndsWith("KB", size);
        Assert.Equal("Updated resources need to be downloaded: " + size, screen.m_UIUpdateConfirm.m_confirmString!.Text);
        // The fill is not monotonic here: it falls from 0.6 back to 0.4 under the same text, and
        // the list pins that order. In the last row the tips are hidden while the bar stays up
        // behind the waiting dialog.
        Assert.Equal(
        [
            (true, 0f, Loading, true),
            (true, 0.4f, Loading, true),
            (true, 0.6f, "Loading resource manifest...", true),
            (true, 0.4f, "Loading resource manifest...", true),
            (true, 0.6f, "Updating resource manifest...", true),
            (true, 1f, "Updating resource manifest...", true),
            (true, 1f, "Downloading...", false),
        ], states);
        // Filtering first and then comparing with a one-element list passes only if the message
        // was logged exactly once.
        Assert.Equal(["开始网络加载"], _u.Log.Messages(LogType.Log).Where(m => m == "开始网络加载"));
        Assert.Contains("资源包初始化成功！", _u.Log.Messages(LogType.Log));
        Assert.Contains("Request package version : " + _u.Build.Version, _u.Log.Messages(LogType.Log));
        // Nothing may be in the cache yet, because the player has not confirmed the download.
        Assert.DoesNotContain(_u.Build.Manifest.Files, f => File.Exists(Path.Combine(_u.CacheFolder, f.Name)));

        // Hooked up before the click so that the first progress text is not missed. A text is
        // stored together with the fill of the same moment, and only when it differs from the one
        // before.
        var texts = new List<(string Text, float Fill)>();
        FrameLoop.AddHook(FramePhase.Routines, () =>
        {
            if (screen.text1.Text.StartsWith("Downloading:") && (texts.Count == 0 || texts[^1].Text != screen.text1.Text))
                texts.Add((screen.text1.Text, screen.Cheng.FillAmount));
        });
        screen.m_UIUpdateConfirm.m_comfirmOk.Click();
        Assert.True(_u.RunUntil(() => Entered(screen)));

        Assert.NotEmpty(texts);
        // The total of 12 agrees with the twelve content folders that UpdateWorld writes by
        // default; another folder count there would call for a change here.
        Assert.All(texts, t => Assert.Matches(@"^Downloading: \d{1,3}\.\d\d% \(\d{1,2}/12\)$", t.Text));
        Assert.Equal("Downloading: 100.00% (12/12)", texts[^1].Text);
        Assert.Equal(1f, texts[^1].Fill);
        // Equality with the sorted copy means that the fill never went down; equal neighbours are
        // allowed.
        Assert.Equal(texts.Select(t => t.Fill).Order(), texts.Select(t => t.Fill));
        Assert.All(_u.Build.Manifest.Files, f => Assert.True(File.Exists(Path.Combine(_u.CacheFolder, f.Name)), f.Name));

        Assert.False(screen.txtTips.Owner.ActiveSelf);
        Assert.False(screen.text1.Owner.ActiveSelf);
        Assert.False(screen.text2.Owner.ActiveSelf);
        Assert.False(screen.audioListener.Enabled);
        // The fallback address logs the server as an error on this platform; nothing else is an error.
        Assert.All(_u.Log.Messages(LogType.Error), m => Assert.Equal(_u.ServerUrl, m));
    }

    [Fact]
    public void ClosingTheDialogQuitsWithoutDownloading()
    {
        _u.Serve();
        var screen = _u.Screen();
        Assert.True(_u.RunUntil(() => DialogShown(screen)));
        screen.m_UIUpdateConfirm.OnClickClose();
        Assert.True(App.IsQuitting);
        // The extra frames give a download started in spite of the closed dialog a chance to show
        // itself before the cache is checked.
        _u.World.RunFrames(5);
        Assert.DoesNotContain(_u.Build!.Manifest.Files, f => File.Exists(Path.Combine(_u.CacheFolder, f.Name)));
    }

    /// <summary>
    /// The package system outlives a screen, so the first run here both initialises the package and
    /// fills the cache. The second screen then finds the work done.
    /// </summary>
    [Fact]
    public void ASecondScreenInTheSameProcessSkipsInitialisationAndEntersAtOnceWhenNothingIsMissing()
    {
        _u.Serve();
        var first = _u.Screen();
        Assert.True(_u.RunUntil(() => DialogShown(first)));
        first.m_UIUpdateConfirm.m_comfirmOk.Click();
        Assert.True(_u.RunUntil(() => Entered(first)));
        EngineObject.Destroy(first.Owner);
        // This frame lets the destruction take effect before the log is cleared, so that messages
        // of the first screen are not counted against the second.
        _u.World.Frame();
        _u.Log.Clear();

        var second = _u.Screen();
        var states = RecordScreen(second);
        // No dialog opens when nothing is missing, so the log line serves as the signal to wait
        // for.
        Assert.True(_u.RunUntil(() => _u.Log.Messages(LogType.Log).Contains("Not found any download files !")));

        Assert.False(DialogShown(second));
        Assert.DoesNotContain("开始网络加载", _u.Log.Messages(LogType.Log));
        Assert.DoesNotContain("资源包初始化成功！", _u.Log.Messages(LogType.Log));
        // The bar group stays hidden through the version and manifest steps while its fill moves.
        Assert.All(states, s => Assert.False(s.Bar));
        Assert.Contains(states, s => s.Fill == 0.6f && s.Tips == "Updating resource manifest...");
        // Entered in the downloader's own step: "Getting ready to play..." never reaches a frame's end.
        Assert.Equal((false, 1f, Loading, true), states[^1]);
        Assert.DoesNotContain(states, s => s.Tips == "Getting ready to play...");
        Assert.True(Entered(second));
        Assert.False(second.audioListener.Enabled);
    }

    [Fact]
    public void AFailingFirstInitialisationFallsBackToTheCacheAloneUntilItWorks()
    {
        // Packaged files with a broken manifest fail the first initialisation; a file where the cache
        // folder belongs fails the cache-only fallback until it is taken away.
        var packaged = Path.Combine(App.PackagedAssetsPath, PackageSystem.RootFolderName, "DefaultPackage");
        Directory.CreateDirectory(packaged);
        _u.Serve();
        foreach (var f in Directory.GetFiles(_u.PlatformFolder).Where(f => !f.EndsWith(".zip"))) File.Copy(f, Path.Combine(packaged, Path.GetFileName(f)));
        // The bundles stay intact and everything else copied is overwritten, so it is the
        // descriptions of the package that cannot be read, not its content.
        foreach (var f in Directory.GetFiles(packaged).Where(f => !f.EndsWith(".bundle"))) File.WriteAllText(f, "{ broken");
        // Only the parent folder is made, which leaves the cache folder's own name free for the
        // blocking file.
        Directory.CreateDirectory(Path.GetDirectoryName(_u.CacheFolder)!);
        File.WriteAllText(_u.CacheFolder, "in the way");
        var errors = 0;
        EngineLog.MessageReceived += (m, _, t) =>
        {
            // The increment stands last in the condition, so only initialisation errors are
            // counted. The first comes from the packaged files and the second from the cache-only
            // attempt; the blocking file goes at the second, and the third attempt succeeds.
            if (t == LogType.Error && m.StartsWith("资源包初始化失败：") && ++errors == 2) File.Delete(_u.CacheFolder);
        };

        var screen = _u.Screen();
        Assert.True(_u.RunUntil(() => DialogShown(screen)));

        // Both messages, failure and success, are nine characters long up to their punctuation
        // mark, so the cut drops the varying error text and leaves values that can be compared.
        var entries = _u.Log.Entries.Where(e => e.Message.StartsWith("资源包初始化")).Select(e => (e.Type, e.Message[..9])).ToList();
        Assert.Equal([(LogType.Error, "资源包初始化失败："), (LogType.Error, "资源包初始化失败："), (LogType.Log, "资源包初始化成功！")], entries);
        Assert.All(_u.Log.Messages(LogType.Error).Where(m => m.StartsWith("资源包")), m => Assert.True(m.Length > 12, "the error text follows the prefix"));
        Assert.Single(_u.Log.Messages(LogType.Log), m => m == "开始网络加载");
    }

    [Fact]
    public void TheEditorSimulationInitialisationIsRefusedOutsideTheEditorWithoutAFallback()
    {
        _u.Serve();
        var screen = ScreenFixture.Idle();
        PackageSystem.Initialize();
        screen.package = PackageSystem.CreatePackage("DefaultPackage");
        // Runs the initialisation step alone, so the package system and the screen's package have
        // to be set up by hand first. Ten frames leave room for a fallback attempt, whose error
        // would break the single-error check below.
        screen.StartRoutine(screen.InitPackage());
        _u.World.RunFrames(10);

        var error = Assert.Single(_u.Log.Messages(LogType.Error));
        Assert.StartsWith("资源包初始化失败：", error);
        Assert.Contains("editor", error);
        Assert.DoesNotContain(_u.Log.Messages(LogType.Log), m => m.StartsWith("资源包初始化成功"));
    }

    [Theory]
    [InlineData("version", "Loading resource manifest...")]
    [InlineData("manifest", "Updating resource manifest...")]
    public void AFailedVersionOrManifestStepStopsWithOneWarning(string missing, string status)
    {
        _u.Serve();
        // Single also fails the test if the build wrote no version file or more than one, so the
        // right file is sure to be deleted.
        var file = missing == "version" ? Directory.GetFiles(_u.PlatformFolder, "*.version").Single() : _u.Build!.ManifestPath;
        File.Delete(file);
        var screen = _u.Screen();

        Assert.True(_u.RunUntil(() => _u.Log.Messages(LogType.Warning).Any()));
        // Sixty more frames would bring out a retry or a second warning.
        _u.World.RunFrames(60);

        var warning = Assert.Single(_u.Log.Messages(LogType.Warning));
        Assert.Contains(Path.GetFileName(file), warning);
        // The text of the failed step stays on the screen, with the bar full although the step did
        // not succeed.
        Assert.Equal(status, screen.txtTips.Text);
        Assert.Equal(1f, screen.Cheng.FillAmount);
        Assert.False(DialogShown(screen));
        Assert.Null(PackageSystem.DefaultPackage);
        if (missing == "version") Assert.DoesNotContain("Updating resource manifest...", _u.Log.Messages(LogType.Log));
    }

    [Fact]
    public void AFailedFileLogsItsErrorAndTheGameIsNotEntered()
    {
        _u.Serve();
        var victim = _u.Build!.Manifest.Files[3];
        var path = Path.Combine(_u.PlatformFolder, victim.Name);
        var bytes = File.ReadAllBytes(path);
        // Flipping all eight bits, for example 0x41 to 0xBE, is sure to change the byte while the
        // file keeps its length, so a check of the size alone would not notice the damage.
        bytes[bytes.Length / 2] ^= 0xFF;
        File.WriteAllBytes(path, bytes);

        var screen = _u.Screen();
        Assert.True(_u.RunUntil(() => DialogShown(screen)));
        screen.m_UIUpdateConfirm.m_comfirmOk.Click();
        Assert.True(_u.RunUntil(() => FileErrors().Any()));
        _u.World.RunFrames(60);

        var error = Assert.Single(FileErrors());
        Assert.Contains(victim.Name, error);
        Assert.False(Entered(screen));
        Assert.True(screen.m_lineObj.ActiveSelf);
        Assert.False(screen.txtTips.Owner.ActiveSelf);
        Assert.StartsWith("Downloading: ", screen.text1.Text);
        Assert.False(File.Exists(Path.Combine(_u.CacheFolder, victim.Name)));
    }

    /// <summary>
    /// Leaves out the server address, which the flow logs as an error in a normal run too. The
    /// query is lazy, so each use reads the log as it stands then.
    /// </summary>
    private IEnumerable<string> FileErrors() => _u.Log.Messages(LogType.Error).Where(m => m != _u.ServerUrl);

    /// <summary>
    /// The fraction becomes a percentage rounded to two decimals: 0.123456 is 12.3456 and shows as
    /// 12.35. The bar takes the fraction unchanged.
    /// </summary>
    [Theory]
    [InlineData(0f, 0, 12, "Downloading: 0.00% (0/12)")]
    [InlineData(0.123456f, 2, 12, "Downloading: 12.35% (2/12)")]
    [InlineData(0.5f, 6, 12, "Downloading: 50.00% (6/12)")]
    [InlineData(1f, 12, 12, "Downloading: 100.00% (12/12)")]
    public void ProgressNoticesFillTheTextAndTheBar(float progress, int done, int count, string text)
    {
        var screen = ScreenFixture.Idle();
        screen.OnDownloadProgressUpdateFunction(new DownloadProgressNotice("DefaultPackage", progress, done, count, 0, 0));
        Assert.Equal(text, screen.text1.Text);
        Assert.Equal(progress, screen.Cheng.FillAmount);
    }
}
