/// <summary>Event names shared by the shell and the game code.</summary>
public class AOTEventName
{
    /// <summary>
    /// AOTEventMgr compares names ordinally, so listener and broadcaster meet only on identical
    /// text, case included. As readonly fields, not constants, these are read at run time instead
    /// of being copied into calling code.
    /// </summary>
    public static readonly string BackToLogin = "BackToLogin";
    public static readonly string GameReviewResultOK = "GameReviewResultOK";
    public static readonly string RewardADNotOpen = "RewardADNotOpen";
    public static readonly string RewardADFailedToShow = "RewardADFailedToShow";
    public static readonly string RewardADSucceedToShow = "RewardADSucceedToShow";
    public static readonly string RewardADClose = "RewardADClose";
    public static readonly string RewardADClick = "RewardADClick";
    public static readonly string HideSplashSceneUI = "HideSplashSceneUI";
}
