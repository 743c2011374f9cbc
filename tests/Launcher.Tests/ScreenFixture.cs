using Engine;

namespace Launcher.Tests;

/// <summary>An update screen whose first frame does not run, for driving single operations.</summary>
internal static class ScreenFixture
{
    public static NewUIUpdate Idle()
    {
        var go = new SceneObject("NewUIUpdate", ui: true);
        var s = go.AddComponent<NewUIUpdate>();
        s.Enabled = false;
        s.txtTips = new SceneObject("txtTips", go.Transform, ui: true).AddComponent<Label>();
        s.text1 = new SceneObject("text1", go.Transform, ui: true).AddComponent<Label>();
        s.Cheng = new SceneObject("Cheng", go.Transform, ui: true).AddComponent<Image>();
        return s;
    }
}
