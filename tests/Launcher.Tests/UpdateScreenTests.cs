/*
 * Covers what the update screen does beside the download: the nine-tap gesture that opens the
 * server line panel, the stored language, the event that hides its root, and its teardown. Every
 * test starts with a fresh StartedScreen and moves its world on by hand with frames and clock
 * steps, so the timing of the gesture is exact. Taps clicks the button directly, one frame a
 * click, while UiDriver.Tap is used where the input path itself matters. The update flow may run
 * in the same frames, so the teardown tests accept plain log lines and reject any other kind.
 */
using System.Collections;
using Engine;
using Testing;

namespace Launcher.Tests;

public sealed class UpdateScreenTests : IDisposable
{
    private readonly StartedScreen _f = new();

    public void Dispose() => _f.Dispose();

    private NewUIUpdate Screen => _f.Screen;

    private bool PanelShown => Screen.iLine.Owner.ActiveSelf;

    // A tap is one click of the tap target, one frame each (1/60 s of game time).
    private void Taps(int n)
    {
        for (var i = 0; i < n; i++)
        {
            Screen.btnLine.Click();
            _f.World.Frame();
        }
    }

    [Fact]
    public void NineRealTapsThroughTheWindowOpenTheServerLinePanel()
    {
        for (var i = 0; i < 8; i++) UiDriver.Tap(Screen.btnLine);
        Assert.False(PanelShown);
        UiDriver.Tap(Screen.btnLine);
        Assert.True(PanelShown);
    }

    /// <summary>
    /// At one frame a tap, nine taps take 9/60 = 0.15 s, far inside the time allowed, so the count
    /// alone decides here.
    /// </summary>
    [Theory]
    [InlineData(8, false)]
    [InlineData(9, true)]
    public void NineTapsWithinThreeSecondsOpenThePanelEightDoNot(int taps, bool shown)
    {
        Taps(taps);
        Assert.Equal(shown, PanelShown);
    }

    /// <summary>
    /// Eight taps are pending when three seconds pass. If they still counted, the next tap would be
    /// the ninth and open the panel; instead it is the first of a new gesture, and eight more
    /// complete it.
    /// </summary>
    [Fact]
    public void ATapAfterTheGestureExpiredArmsItAfresh()
    {
        Taps(8);
        _f.World.Clock.Advance(3.0);
        _f.World.Frame();
        Taps(1);
        Assert.False(PanelShown);
        Taps(8);
        Assert.True(PanelShown);
    }

    [Fact]
    public void SeventeenQuickTapsOpenThePanelAtTheNinthAndAgainAtTheSeventeenth()
    {
        Taps(9);
        Assert.True(PanelShown);
        // Hidden by hand so that the next opening can be seen. Only eight further taps are needed,
        // 9 + 8 = 17, because the ninth also counts as the first of the next gesture.
        Screen.iLine.Owner.SetActive(false);
        Taps(7);
        Assert.False(PanelShown);
        Taps(1);
        Assert.True(PanelShown);
    }

    /// <summary>
    /// The gesture is timed in game time, which a time scale of zero freezes. Ten seconds on the
    /// clock therefore do not use it up, and 1 + 8 taps still make nine.
    /// </summary>
    [Fact]
    public void WithTimeStandingStillTheGestureNeverExpires()
    {
        GameTime.TimeScale = 0;
        Taps(1);
        _f.World.Clock.Advance(10);
        _f.World.RunFrames(30);
        Taps(8);
        Assert.True(PanelShown);
    }

    [Theory]
    [InlineData(null, "tcn")]
    [InlineData("", "tcn")]
    [InlineData("krn", "krn")]
    public void TheStoredLanguageIsReadAndTcnStoredWhenEmpty(string? stored, string expected)
    {
        // This test needs its own screen, held before its first frame, because that frame reads
        // the language and the setting has to be in place by then.
        using var f = new StartedScreen(firstFrame: false);
        if (stored is not null) Settings.SetString("Language", stored);
        f.World.Frame();
        Assert.Equal(expected, Settings.GetString("Language"));
        // A new store opened on the same folder shows that the value was saved and not merely held
        // in memory.
        Assert.Equal(expected, new SettingsStore(App.PersistentDataPath).GetString("Language"));
        Assert.Equal(expected, f.Screen.getLan());
    }

    [Fact]
    public void HideSplashSceneUIHidesTheRootOnce()
    {
        AOTEventMgr.BroadcastMessage(AOTEventName.HideSplashSceneUI);
        Assert.False(Screen.UIRoot.Owner.ActiveSelf);
        Assert.True(Screen.Owner.ActiveSelf);
        // Showing the root again by hand makes a second reaction visible: it stays shown, so the
        // event is acted on only once.
        Screen.UIRoot.Owner.SetActive(true);
        AOTEventMgr.BroadcastMessage(AOTEventName.HideSplashSceneUI);
        Assert.True(Screen.UIRoot.Owner.ActiveSelf);
        // The gesture stays available after the game has taken over.
        Taps(9);
        Assert.True(PanelShown);
    }

    /// <summary>
    /// It never ends by itself, so a Stopped state can only come from the teardown.
    /// </summary>
    private static IEnumerator Forever()
    {
        while (true) yield return null;
    }

    [Fact]
    public void TeardownStopsTheFirstInstallRoutineAndRemovesOnlyRunTimeClickHandlers()
    {
        var zip = Screen.StartRoutine(Forever());
        Screen.RoutineZip = zip;
        // These handlers are added at run time, beside the one the button already carries from the
        // template. The counts below tell the two kinds apart.
        Screen.m_tcnB.OnClick.AddListener(() => { });
        Screen.m_fixbtn.OnClick.AddListener(() => { });
        // Kept in a local so that the button's event can still be examined after the screen is
        // destroyed.
        var tcn = Screen.m_tcnB;
        EngineLog.Enabled = true;
        EngineObject.Destroy(Screen.Owner);
        // The destruction takes effect in this frame, so the checks have to follow it.
        _f.World.Frame();
        Assert.Equal(RoutineState.Stopped, zip.State);
        Assert.Equal(0, tcn.OnClick.RuntimeCount);
        Assert.Equal(1, tcn.OnClick.PersistentCount);
        // The update flow may log its own progress in that frame (when this process has not initialised the
        // package yet); the teardown itself must raise nothing.
        Assert.DoesNotContain(_f.World.Log.Entries, e => e.Type != LogType.Log);
        _f.World.Log.Clear();
        // Unsubscribed: a later broadcast reaches nothing.
        AOTEventMgr.BroadcastMessage(AOTEventName.HideSplashSceneUI);
        Assert.Empty(_f.World.Log.Entries);
    }

    [Fact]
    public void TeardownWithoutADownloadStopsNothingElse()
    {
        EngineLog.Enabled = true;
        EngineObject.Destroy(Screen.Owner);
        _f.World.Frame();
        // The fresh package's initialisation may finish and log in that frame; the teardown itself raises nothing.
        Assert.DoesNotContain(_f.World.Log.Entries, e => e.Type != LogType.Log);
        // The base camera has to outlive the screen.
        Assert.True(BaseCameraMgr.BaseCamera);
    }

    [Theory]
    [InlineData("Tcn", "tcn")]
    [InlineData("Krn", "krn")]
    public void TheLanguageButtonsStoreTheirLanguageAndHideThePanel(string button, string language)
    {
        // A value that belongs to neither button, so a match below proves that the tap stored it.
        Settings.SetString("Language", "x");
        Screen.m_sl.SetActive(true);
        var b = button == "Tcn" ? Screen.m_tcnB : Screen.m_krnB;
        UiDriver.Tap(b);
        Assert.Equal(language, Settings.GetString("Language"));
        Assert.False(Screen.m_sl.ActiveSelf);
    }
}
