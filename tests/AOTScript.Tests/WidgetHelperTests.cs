using System.Globalization;
using Engine;
using Testing;

namespace AOTScript.Tests;

public sealed class WidgetHelperTests : IDisposable
{
    private readonly HeadlessWorld _world = new(frameStep: 1.0 / 30.0);
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        _world.Dispose();
    }

    [Theory]
    [InlineData("en-US", "FPS: 30.00 ")]
    [InlineData("de-DE", "FPS: 30,00 ")]
    public void AtASteadyThirtyFramesTheLabelShowsThirtyEveryHalfSecond(string culture, string expected)
    {
        CultureInfo.CurrentCulture = new CultureInfo(culture);
        var go = new SceneObject("Fps", ui: true);
        var label = go.AddComponent<Label>();
        var fps = go.AddComponent<ShowFpsOnUI>();
        fps.m_Text = label;

        var updates = new List<int>();
        for (var i = 0; i < 50; i++)
        {
            _world.Frame();
            if (label.Text.Length > 0) updates.Add(GameTime.FrameCount);
            label.Text = "";
        }
        Assert.Equal(3, updates.Count);
        Assert.InRange(updates[1] - updates[0], 15, 16);
        _world.Frame();
        _world.RunUntil(() => label.Text.Length > 0, 20);
        Assert.Equal(expected, label.Text);
    }

    [Fact]
    public void TheRateIsScaledByTheTimeScale()
    {
        GameTime.TimeScale = 0.5f;
        var go = new SceneObject("Fps", ui: true);
        var fps = go.AddComponent<ShowFpsOnUI>();
        fps.m_Text = go.AddComponent<Label>();
        _world.RunUntil(() => fps.m_Text.Text.Length > 0, 100);
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        Assert.Equal("FPS: 30.00 ", fps.m_Text.Text.Replace(',', '.'));
    }

    [Fact]
    public void WithoutALabelItFailsEachFrameOnceDue()
    {
        new SceneObject("Fps").AddComponent<ShowFpsOnUI>();
        _world.RunFrames(14);
        Assert.Empty(_world.Log.Messages(LogType.Exception));
        _world.RunFrames(10);
        Assert.InRange(_world.Log.Messages(LogType.Exception).Count(), 8, 10);
    }

    public sealed class Wired : GameComponent
    {
        public int Clicks;
        public int Toggled;

        public void Click() => Clicks++;

        public void Flip(bool on) => Toggled++;
    }

    [Fact]
    public void AddListenerReplacesRunTimeHandlersAndKeepsTheWiredOnes()
    {
        var template = SceneTemplate.Parse("""
            {"name": "Panel", "rect": {}, "components": [{"type": "AOTScript.Tests.WidgetHelperTests+Wired"}],
             "children": [
               {"name": "Ok", "rect": {}, "components": [{"type": "Button", "fields": {"OnClick": [{"target": "", "component": "AOTScript.Tests.WidgetHelperTests+Wired", "method": "Click"}]}}]},
               {"name": "Sound", "rect": {}, "components": [{"type": "Toggle", "fields": {"OnValueChanged": [{"target": "", "component": "AOTScript.Tests.WidgetHelperTests+Wired", "method": "Flip"}]}}]}]}
            """, "Panel");
        var panel = EngineObject.Instantiate(template);
        var wired = panel.GetComponent<Wired>()!;
        var button = panel.Transform.Find("Ok")!.Owner.GetComponent<Button>()!;
        var toggle = panel.Transform.Find("Sound")!.Owner.GetComponent<Toggle>()!;

        var first = 0;
        var second = 0;
        button.AddListener(() => first++);
        button.AddListener(() => second++);
        button.OnClick.Invoke();
        Assert.Equal((1, 0, 1), (wired.Clicks, first, second));

        var seen = new List<bool>();
        toggle.AddListener(v => seen.Add(!v));
        toggle.AddListener(seen.Add);
        toggle.OnValueChanged.Invoke(true);
        Assert.Equal([true], seen);
        Assert.Equal(1, wired.Toggled);
        Assert.Throws<NullReferenceException>(() => SceneObjectEx.AddListener((Button)null!, () => { }));
    }
}
