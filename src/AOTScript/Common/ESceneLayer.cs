/// <summary>The game's named layers. The values are not layer numbers: the layer table maps each name to its number.</summary>
public enum ESceneLayer
{
    None = 0,
    UI = 1,
    UIRole = 2,
    Role = 3,
    Npc = 4,
    TopUI = 5,
    TopUIRole = 6,
    NewUiRole = 7,
    HUD = 8,
}
