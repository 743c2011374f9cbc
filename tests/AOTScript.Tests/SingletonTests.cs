using Engine;
using Testing;

namespace AOTScript.Tests;

public sealed class SingletonTests : IDisposable
{
    private readonly HeadlessWorld _world = new();

    public void Dispose() => _world.Dispose();

    public sealed class Counter : SingletonComponent<Counter>
    {
        public static int Inits;
        public static int UnInits;
        public Counter? SeenInInit;

        public override void Init()
        {
            Inits++;
            SeenInInit = Instance;
        }

        public override void UnInit() => UnInits++;
    }

    // Two types, to show that the quit flag is kept per concrete type.
    public sealed class QuitA : SingletonComponent<QuitA>;

    public sealed class QuitB : SingletonComponent<QuitB>;

    public sealed class Plain : GameComponent;

    /// <summary>A game singleton that declares quit handling of its own: the base's notice is sealed, so this one cannot replace it.</summary>
    public sealed class OwnQuit : SingletonComponent<OwnQuit>
    {
        public new void OnQuit()
        {
        }
    }

    public sealed class Service : SingletonTemplate<Service>
    {
        public static int Inits;
        public Service? SeenInInit;

        public override void Init()
        {
            Inits++;
            SeenInInit = Instance;
        }
    }

    [Fact]
    public void InstanceMakesOneNamedKeptObjectAndInitReadsTheRegisteringComponent()
    {
        Counter.Inits = 0;
        var a = Counter.Instance;
        var b = Counter.Instance;
        Assert.Same(a, b);
        Assert.Equal(1, Counter.Inits);
        Assert.Same(a, a!.SeenInInit);
        Assert.Equal("Counter", a.Owner.Name);
        Assert.True(a.Owner.KeptAcrossLoads);
        Assert.True(Counter.InstanceExsit());
    }

    [Fact]
    public void LeftoverComponentsOnActiveObjectsAreDestroyedWithTheirObjects()
    {
        var first = Counter.Instance!;
        Counter.DestroyInstance();
        _world.Frame();
        // A leftover made while nothing is registered registers itself; destroy it by other means.
        var leftover = new SceneObject("Leftover");
        leftover.AddComponent<Plain>();
        var stray = leftover.AddComponent<Counter>();
        Assert.Same(stray, Counter.Instance);
        EngineObject.Destroy(leftover);
        _world.Frame();
        Assert.False(Counter.InstanceExsit());
        var active = new SceneObject("ActiveHolder");
        var hidden = new SceneObject("HiddenHolder");
        hidden.SetActive(false);
        hidden.AddComponent<Counter>();
        var fresh = Counter.Instance!;
        active.AddComponent<Counter>(); // made while one is registered: left alone
        Assert.NotSame(first, fresh);
        Assert.True(hidden);
        Assert.Equal("ActiveHolder", active.Name);
        Assert.False(active.KeptAcrossLoads);
    }

    [Fact]
    public void InstanceDestroysActiveLeftoversItFindsButNotInactiveOnes()
    {
        Counter.DestroyInstance();
        var holder = new SceneObject("Holder");
        holder.SetActive(false);
        var c = holder.AddComponent<Counter>();
        // Its creation step waits for activation, so it is not registered; Instance cannot see it either.
        var made = Counter.Instance!;
        Assert.NotSame(c, made);
        Assert.True(holder);
        Counter.DestroyInstance();
        _world.Frame();
        holder.SetActive(true); // now it registers itself
        Assert.Same(c, Counter.Instance);
        Counter.DestroyInstance();
        _world.Frame();
        var unregistered = new SceneObject("Stray");
        var s = unregistered.AddComponent<Counter>();
        Counter.DestroyInstance(); // forget it while its object stays live and active
        Assert.True(s);
        var next = Counter.Instance!;
        Assert.NotSame(s, next);
        _world.Frame();
        Assert.False(unregistered);
    }

    [Fact]
    public void DestroyInstanceRunsUnInitDestroysTheObjectAndForgets()
    {
        Counter.UnInits = 0;
        var c = Counter.Instance!;
        Counter.DestroyInstance();
        Assert.Equal(1, Counter.UnInits);
        Assert.False(Counter.InstanceExsit());
        _world.Frame();
        Assert.False(c.Owner);
        Counter.DestroyInstance();
        Assert.Equal(1, Counter.UnInits);
    }

    [Fact]
    public void ObjectDestroyedByOtherMeansIsReplacedWithoutUnInit()
    {
        Counter.UnInits = 0;
        Counter.Inits = 0;
        var c = Counter.Instance!;
        EngineObject.Destroy(c.Owner);
        _world.Frame();
        Assert.False(Counter.InstanceExsit());
        var d = Counter.Instance!;
        Assert.NotSame(c, d);
        Assert.Equal(0, Counter.UnInits);
        Assert.Equal(2, Counter.Inits);
    }

    [Fact]
    public void TheQuitFlagBelongsToOneConcreteType()
    {
        var a = QuitA.Instance!;
        App.Quit();
        Assert.Null(QuitA.Instance);
        Assert.True(QuitA.InstanceExsit());
        Assert.Throws<NullReferenceException>(QuitA.CreateInstance);
        // No live QuitB got the notice, so QuitB still makes its instance during shutdown.
        Assert.NotNull(QuitB.Instance);
        QuitA.DestroyInstance();
        Assert.Null(QuitA.Instance);
        _ = a;
    }

    [Fact]
    public void ASingletonWithItsOwnQuitHandlingGivesNothingOnceQuitBegins()
    {
        var s = OwnQuit.Instance!;
        App.Quit();
        Assert.Null(OwnQuit.Instance);
        OwnQuit.DestroyInstance();
        _world.Frame();
        Assert.False(s.Owner);
        Assert.Null(OwnQuit.Instance);
    }

    [Fact]
    public void WithoutIsPlayingTheNewObjectIsNotKept()
    {
        App.IsPlaying = false;
        var c = Counter.Instance!;
        Assert.False(c.Owner.KeptAcrossLoads);
    }

    [Fact]
    public void AComponentFromATemplateRegistersItself()
    {
        Counter.Inits = 0;
        var root = EngineObject.Instantiate(SceneTemplate.Parse("""{"name":"Placed","components":[{"type":"AOTScript.Tests.SingletonTests+Counter"}]}""", "T"));
        var c = root.GetComponent<Counter>();
        Assert.Same(c, Counter.Instance);
        Assert.Equal("Counter", root.Name);
        Assert.True(root.KeptAcrossLoads);
        Assert.Equal(1, Counter.Inits);
    }

    [Fact]
    public void TemplateSingletonMakesOneObjectAndInitSeesIt()
    {
        Service.Inits = 0;
        var s = Service.Instance;
        Assert.Same(s, Service.Instance);
        Assert.Same(s, s.SeenInInit);
        Assert.Equal(1, Service.Inits);
        Service.DestroyInstance();
        Assert.False(Service.InstanceExsit());
        Assert.NotSame(s, Service.Instance);
        Assert.Equal(2, Service.Inits);
    }
}
