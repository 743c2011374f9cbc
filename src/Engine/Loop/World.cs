namespace Engine;

/// <summary>The engine's process-wide state: objects, behaviours, the destruction queue and the clock.</summary>
public static class World
{
    internal static readonly List<EngineObject> DestroyQueue = new();
    internal static readonly List<SceneObject> KeptRoots = new();
    internal static readonly List<GameComponent> Behaviours = new();
    private static readonly List<EngineObject> DestroyBuffer = new();

    internal static IClock Clock { get; private set; } = new RealClock();

    /// <summary>Counts resets, so layers that keep their own per-world state (frame hooks, lists) can tell a new world.</summary>
    public static int Generation { get; private set; }

    /// <summary>
    /// Starts a fresh world on <paramref name="clock"/>: every object of the previous one is discarded
    /// without notices, routines and queued work are dropped, and time starts at zero.
    /// </summary>
    public static void Reset(IClock clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        foreach (var root in Scenes.AllRoots()) root.Discard();
        foreach (var b in Behaviours) b.IsDestroyed = true;
        KeptRoots.Clear();
        Behaviours.Clear();
        DestroyQueue.Clear();
        WebRequest.CancelAll();
        Clock = clock;
        var start = clock.Seconds;
        Scenes.Reset();
        Routines.Reset();
        MainThread.Reset();
        GameTime.Reset(start);
        FrameLoop.Reset(start);
        EngineLog.Reset();
        App.Reset();
        Settings.Reset();
        BuiltinResources.Reset();
        Layers.Reset();
        Generation++;
        UiInput.Reset();
        UiScreen.Reset();
        SoundSystem.Reset();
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
