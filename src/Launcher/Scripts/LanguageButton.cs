using Engine;

/// <summary>A button of the language panel: stores its language and hides the panel.</summary>
public class LanguageButton : GameComponent
{
    public string language = "tcn";
    public SceneObject? panel;

    public void Choose()
    {
        Settings.SetString("Language", language);
        if (panel) panel.SetActive(false);
    }
}
