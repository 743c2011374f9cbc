using Engine;

/// <summary>The first scene's starter: switches on the object of the loader.</summary>
public class LoadSteam : GameComponent
{
    public LoadDll loaddllEvent = null!;

    public override void OnCreate() => loaddllEvent.Owner.SetActive(true);
}
