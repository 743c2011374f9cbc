using Engine;

/// <summary>The scene the program loads first: an active object with the starter and an inactive one with the loader.</summary>
public static class FirstScene
{
    public const string Name = "Launch";

    public static void Register() => Scenes.Register(Name, Build);

    public static void Build()
    {
        var loader = new SceneObject("LoadDll");
        loader.SetActive(false);
        var dll = loader.AddComponent<LoadDll>();
        // Built inactive so the starter's field is in place before its creation step, as in a loaded scene.
        var starter = new SceneObject("LoadSteam");
        starter.SetActive(false);
        starter.AddComponent<LoadSteam>().loaddllEvent = dll;
        starter.SetActive(true);
    }
}
