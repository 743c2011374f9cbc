namespace Engine;

/// <summary>The engine's process-wide state: objects, behaviours, the destruction queue and the clock.</summary>
public static class World
{
    internal static readonly List<EngineObject> DestroyQueue = new();
    internal static readonly List<SceneObject> KeptRoots = new();
    internal static readonly List<GameComponent> Behaviours = new();
    private static readonly List<EngineObject> DestroyBuffer = new();

    /// <summary>What the current world runs on.</summary>
    internal static IPlatform Platform { get; private set; } = new BarePlatform(new RealClock());

    internal static IClock Clock { get; private set; } = Platform.Clock;

    /// <summary>The clock's reading when the current world began.</summary>
    internal static double StartSeconds { get; private set; } = Clock.Seconds;

    /// <summary>The thread that started the current world; the first use may come from a worker, so it is not read there.</summary>
    internal static int MainThreadId { get; private set; } = Environment.CurrentManagedThreadId;

    private static readonly List<Action> StateResets = new();

    /// <summary>
    /// Joins static state of any layer to the world: <paramref name="reset"/> runs now, so the holder starts
    /// as a reset leaves it, and again at every <see cref="Reset"/>. Holders call this from their static
    /// constructor: a type not touched yet still has its first values and needs no reset, and once touched
    /// it is joined before any of its state can change. That also covers each closed generic type, which
    /// no list written ahead of time could name.
    /// </summary>
    public static void RegisterState(Action reset)
    {
        ArgumentNullException.ThrowIfNull(reset);
        reset();
        lock (StateResets) StateResets.Add(reset);
    }

    /// <summary>A fresh world on a platform that has only <paramref name="clock"/>: for tools and measurements without a window.</summary>
    public static void Reset(IClock clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        Reset(new BarePlatform(clock));
    }

    /// <summary>
    /// Starts a fresh world on <paramref name="platform"/>: every object of the previous one is discarded
    /// without notices, every registered state is reset (routines and queued work dropped, packages and
    /// listeners forgotten), and time starts at zero.
    /// </summary>
    public static void Reset(IPlatform platform)
    {
        ArgumentNullException.ThrowIfNull(platform);
        var clock = platform.Clock ?? throw new ArgumentException("The platform has no clock.", nameof(platform));
        foreach (var root in Scenes.AllRoots()) root.Discard();
        foreach (var b in Behaviours) b.IsDestroyed = true;
        KeptRoots.Clear();
        Behaviours.Clear();
        DestroyQueue.Clear();
        Platform = platform;
        Clock = clock;
        MainThreadId = Environment.CurrentManagedThreadId;
        StartSeconds = clock.Seconds;
        Action[] resets;
        lock (StateResets) resets = StateResets.ToArray();
        // Registration order is first-touch order, which differs from run to run: no reset relies on another.
        foreach (var reset in resets) reset();
        // What a reset destroyed belonged to the old world.
        DestroyQueue.Clear();
    }

    /// <summary>Runs the creation step of every component of the active part of the tree that has not had it.</summary>
    internal static void RunCreationSteps(SceneObject obj)
    {
        if (obj.IsDestroyed || !obj.ActiveInHierarchy) return;
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsDestroyed && c.NeedsCreate) c.RunCreate();
            if (!obj.ActiveInHierarchy) return;
        }
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++) RunCreationSteps(children[i].Owner);
    }

    /// <summary>The destruction phase: removes everything destroyed so far, including what OnDestroyed destroys.</summary>
    internal static void ProcessDestroyQueue()
    {
        for (var round = 0; DestroyQueue.Count > 0 && round < 100; round++)
        {
            DestroyBuffer.Clear();
            DestroyBuffer.AddRange(DestroyQueue);
            DestroyQueue.Clear();
            foreach (var obj in DestroyBuffer)
            {
                obj.DestroyQueued = false;
                try
                {
                    obj.DestroyNow();
                }
                catch (Exception ex)
                {
                    EngineLog.Exception(ex);
                }
            }
        }
        DestroyBuffer.Clear();
        Behaviours.RemoveAll(static b => b.IsDestroyed);
    }
}
