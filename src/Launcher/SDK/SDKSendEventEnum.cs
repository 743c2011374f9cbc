/// <summary>The kinds of event the game code reports through <see cref="NativeSDKMgr.SendEvent"/>.</summary>
public enum SDKSendEventEnum : byte
{
    CreateRole = 0,
    EnterServer = 1,
    UpdateUserInfo = 2,
    LevelUp = 3,
    BuyItem = 4,
    TutorialCompleted = 5,
}
