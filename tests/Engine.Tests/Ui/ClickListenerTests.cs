using Engine;
using Testing;

namespace Engine.Tests.Ui;

public sealed class ClickListenerTests : IDisposable
{
    private readonly HeadlessWorld _world = new();

    public void Dispose() => _world.Dispose();

    public sealed class Counter : GameComponent
    {
        public readonly List<string> Calls = new();

        public void Hit() => Calls.Add("hit");

        public void Add(int n) => Calls.Add("add " + n);

        public void Fail() => throw new InvalidOperationException("listener broke");
    }

    private const string Listeners = """
        [
          { "target": "", "component": "Counter", "method": "Hit" },
          { "target": "", "component": "Counter", "method": "Add", "arg": 7 },
          { "target": "Panel", "method": "SetActive", "arg": false }
        ]
        """;

    private static string Template(string listeners) => """
        {
          "name": "Root", "rect": {},
          "components": [ { "type": "Counter" } ],
          "children": [
            { "name": "Panel", "rect": {} },
            { "name": "Button", "rect": {},
              "components": [ { "type": "Button", "fields": { "OnClick": LISTENERS } } ] }
          ]
        }
        """.Replace("LISTENERS", listeners);

    [Fact]
    public void TemplateListenersArePersistentAndRunBeforeRunTimeOnes()
    {
        var root = EngineObject.Instantiate(SceneTemplate.Parse(Template(Listeners), "t"));
        var counter = root.GetComponent<Counter>()!;
        var button = root.Transform.Find("Button")!.Owner.GetComponent<Button>()!;
        button.OnClick.AddListener(() => counter.Calls.Add("runtime"));

        button.OnClick.Invoke();
        Assert.Equal(["hit", "add 7", "runtime"], counter.Calls);
        Assert.False(root.Transform.Find("Panel")!.Owner.ActiveSelf);

        button.OnClick.RemoveAllListeners();
        counter.Calls.Clear();
        button.OnClick.Invoke();
        Assert.Equal(["hit", "add 7"], counter.Calls);
        Assert.Equal(3, button.OnClick.PersistentCount);
    }

    [Fact]
    public void RemoveListenerTakesOneRunTimeOccurrenceAndNeverAPersistentOne()
    {
        var e = new UiEvent();
        var calls = 0;
        Action a = () => calls++;
        e.AddListener(a);
        e.AddListener(a);
        e.RemoveListener(a);
        e.Invoke();
        Assert.Equal(1, calls);
    }

    [Fact]
    public void AListenerThatThrowsIsLoggedAndTheOthersStillRun()
    {
        var go = new SceneObject("B", ui: true);
        var counter = go.AddComponent<Counter>();
        var button = go.AddComponent<Button>();
        button.OnClick.AddListener(counter.Fail);
        button.OnClick.AddListener(counter.Hit);
        button.OnClick.Invoke();
        Assert.Equal(["hit"], counter.Calls);
        Assert.Contains(_world.Log.Entries, e => e.Type == LogType.Exception && e.Message.Contains("listener broke"));
    }

    [Theory]
    [InlineData("""[ { "target": "", "component": "Counter", "method": "Nope" } ]""", "no public method 'Nope'")]
    [InlineData("""[ { "target": "Missing", "method": "SetActive", "arg": true } ]""", "no object at path 'Missing'")]
    [InlineData("""[ { "target": "", "component": "Counter", "method": "Add", "arg": "x" } ]""", "is not a Int32")]
    [InlineData("""{ "method": "Hit" }""", "expected an array of listeners")]
    public void ABadListenerInATemplateIsAClearError(string listeners, string expected)
    {
        var ex = Assert.Throws<TemplateException>(() => EngineObject.Instantiate(SceneTemplate.Parse(Template(listeners), "t")));
        Assert.Contains(expected, ex.Message);
        Assert.Contains("OnClick", ex.Message);
    }
}
