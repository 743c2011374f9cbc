/*
 * Runs the loading screen: OnStart sets the visible parts, registers for the splash event, wires
 * the hidden tap gesture, and starts the package set-up and the loading animation. The gesture is
 * split between OnLineTap, which counts, and OnUpdate, which ends the time window; they share
 * lineB, lineTime and lineCount. The screen hides when HideSplashSceneUI arrives, and OnDestroyed
 * removes listeners and stops the routine held in RoutineZip.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;

public partial class NewUIUpdate
{
    private const float TapWindowSeconds = 3.0f;
    private const int TapsToOpen = 8;

    public override void OnStart()
    {
        AOTEventMgr.AddListener(AOTEventName.HideSplashSceneUI, OnHideSplashSceneUI);
        var culture = CultureInfo.CurrentCulture;
        EngineLog.Info("当前语言地区：" + culture.Name);
        EngineLog.Info("当前语言：" + culture.EnglishName);
        EngineLog.Info("当前地区：" + culture.DisplayName);
        iLine.Owner.SetActive(false);
        m_sl.SetActive(false);
        m_lineObj.SetActive(false);
        txtTips.Owner.SetActive(true);
        txtTips.Text = "The game is loading. Please hold on.";
        getLan();
        btnLine.OnClick.RemoveAllListeners();
        btnLine.OnClick.AddListener(OnLineTap);
        AssetPackageInit();
        StartRoutine(SetLoadingAnimation());
    }

    public override void OnUpdate()
    {
        // The three seconds run from the arming tap and later taps do not extend them: armed at
        // 10.0, the count is dropped in the first frame at 13.0 or later.
        if (lineB && GameTime.Time - lineTime >= TapWindowSeconds)
        {
            lineCount = 0;
            lineB = false;
        }
    }

    public override void OnDestroyed()
    {
        AOTEventMgr.RemoveListener(AOTEventName.HideSplashSceneUI, OnHideSplashSceneUI);
        m_tcnB.OnClick.RemoveAllListeners();
        m_krnB.OnClick.RemoveAllListeners();
        m_fixbtn.OnClick.RemoveAllListeners();
        if (RoutineZip != null) StopRoutine(RoutineZip);
    }

    /// <summary>
    /// An unset or empty language is stored as "tcn" on the way, so later readers of the setting
    /// find a value.
    /// </summary>
    internal string getLan()
    {
        var lan = Settings.GetString("Language", "");
        if (!string.IsNullOrEmpty(lan)) return lan;
        Settings.SetString("Language", "tcn");
        return "tcn";
    }

    // The hidden gesture: one tap arms it, eight more before it expires open the server-line panel.
    private void OnLineTap()
    {
        if (!lineB)
        {
            lineB = true;
            lineTime = GameTime.Time;
            return;
        }
        lineCount++;
        if (lineCount == TapsToOpen)
        {
            iLine.Owner.SetActive(true);
            lineCount = 0;
        }
    }

    private IEnumerator SetLoadingAnimation()
    {
        var request = BuiltinResources.LoadAsync<SceneTemplate>("NewUIUpdate_LoadingAnimation");
        yield return request;
        var template = request.Asset as SceneTemplate;
        // Without the asset the routine ends here quietly, and the screen goes on without an
        // animation.
        if (!template) yield break;
        var copy = EngineObject.Instantiate(template!);
        if (!copy) yield break;
        copy.Transform.SetParent(UIRoot, keepWorldPosition: true);
        var rect = copy.Rect ?? throw new InvalidOperationException("The loading animation has no interface rectangle at its root.");
        // Parenting kept the world position, so scale and position are set again relative to
        // UIRoot.
        rect.LocalScale = Vector3.One;
        rect.LocalPosition = Vector3.Zero;
        rect.SiblingIndex = 1;
        audioSource = copy.GetComponent<SoundSource>();
        if (audioSource) audioSource.Play();
    }

    private void OnHideSplashSceneUI()
    {
        UIRoot.Owner.SetActive(false);
        AOTEventMgr.RemoveListener(AOTEventName.HideSplashSceneUI, OnHideSplashSceneUI);
    }
}
