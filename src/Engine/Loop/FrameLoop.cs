/*
 * Drives the engine one frame per call to Step, which takes the time once and then passes each
 * phase through Run: the phase's own work first, then the hooks added for it. The order matters,
 * because later phases act on what earlier ones settled, such as the time and which components
 * have started. The start and update phases share one snapshot list, which each empties when it
 * ends. A world reset clears the hooks, so a layer has to add its own again afterwards.
 */
namespace Engine;

/// <summary>The phases of one frame, in the order they run.</summary>
public enum FramePhase
{
    /// <summary>
    /// The values index the hook table, so they must stay contiguous from zero.
    /// </summary>
    Queue,
    Input,
    Start,
    Update,
    Routines,
    Tweens,
    Destroy,
    Render,
    EndOfFrame,
}

/// <summary>
/// Runs one frame at a time: take time; main-thread work; first-frame notices; updates; routines; tweens;
/// deferred destruction; render; end-of-frame waits. Other layers plug into phases through hooks.
/// </summary>
public static class FrameLoop
{
    private static readonly List<Action>[] Hooks = CreateHooks();
    private static readonly List<GameComponent> Snapshot = new();
    private static double _lastClock;

    static FrameLoop() => World.RegisterState(Reset);

    public static bool InFrame { get; private set; }

    /// <summary>
    /// Keeps its last value after a frame ends, so read it together with InFrame.
    /// </summary>
    public static FramePhase Phase { get; private set; }

    /// <summary>Set by <see cref="App.Quit"/>; the program ends its loop when it sees it.</summary>
    public static bool QuitRequested { get; internal set; }

    private static List<Action>[] CreateHooks()
    {
        var a = new List<Action>[Enum.GetValues<FramePhase>().Length];
        for (var i = 0; i < a.Length; i++) a[i] = new List<Action>();
        return a;
    }

    /// <summary>Adds work that runs at the end of the given phase of every frame.</summary>
    public static void AddHook(FramePhase phase, Action hook)
    {
        ArgumentNullException.ThrowIfNull(hook);
        Hooks[(int)phase].Add(hook);
    }

    public static void RemoveHook(FramePhase phase, Action hook) => Hooks[(int)phase].Remove(hook);

    public static void Step()
    {
        if (InFrame) throw new InvalidOperationException("A frame cannot start inside another frame.");
        InFrame = true;
        try
        {
            TakeTime();
            Run(FramePhase.Queue, MainThread.Drain);
            Run(FramePhase.Input, InputPhase);
            Run(FramePhase.Start, StartPhase);
            Run(FramePhase.Update, UpdatePhase);
            Run(FramePhase.Routines, Routines.ResumeDue);
            Run(FramePhase.Tweens, null);
            Run(FramePhase.Destroy, World.ProcessDestroyQueue);
            Run(FramePhase.Render, RenderPhase);
            Run(FramePhase.EndOfFrame, Routines.ResumeEndOfFrame);
        }
        finally
        {
            InFrame = false;
        }
    }

    private static void Run(FramePhase phase, Action? work)
    {
        Phase = phase;
        work?.Invoke();
        var hooks = Hooks[(int)phase];
        // The count is read again on each turn, so a hook added to this phase by another hook
        // still runs in the same frame; a foreach would throw there.
        for (var i = 0; i < hooks.Count; i++)
        {
            try
            {
                hooks[i]();
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
        }
    }

    private static void TakeTime()
    {
        var clock = World.Clock;
        clock.BeginFrame();
        var now = clock.Seconds;
        // A clock that steps back gives zero, not negative time: from 10 to 9 the frame lasts 0
        // seconds, and a next reading of 9.5 gives 0.5, because 9 was kept as the last reading.
        var real = Math.Max(0, now - _lastClock);
        _lastClock = now;
        GameTime.FrameCount++;
        GameTime.UnscaledDeltaTime = (float)real;
        GameTime.UnscaledTimeD += real;
        var scaled = real * GameTime.TimeScale;
        GameTime.DeltaTime = (float)scaled;
        GameTime.TimeD += scaled;
    }

    private static void InputPhase()
    {
        World.Platform.PollInput();
        UiInput.Process();
    }

    private static void RenderPhase()
    {
        var platform = World.Platform;
        var size = platform.PixelSize;
        UiScreen.SetPixelSize(size.X, size.Y);
        platform.Render();
    }

    private static void StartPhase()
    {
        Snapshot.Clear();
        foreach (var b in World.Behaviours)
            if (!b.Started && b.IsActiveAndEnabled) Snapshot.Add(b);
        // OnStart may create or switch off components, so the walk uses the copy and checks each
        // one again; one switched off meanwhile stays unstarted and can be picked up in a later
        // frame.
        foreach (var b in Snapshot)
        {
            if (b.Started || !b.IsActiveAndEnabled) continue;
            // Set before the call, so a component whose OnStart throws is not started again in
            // every frame.
            b.Started = true;
            try
            {
                b.OnStart();
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex, b);
            }
        }
        Snapshot.Clear();
    }

    private static void UpdatePhase()
    {
        Snapshot.Clear();
        // A component started in the phase just before passes this test, so its first update comes
        // in the same frame.
        foreach (var b in World.Behaviours)
            if (b.Started && b.IsActiveAndEnabled) Snapshot.Add(b);
        foreach (var b in Snapshot)
        {
            if (!b.IsActiveAndEnabled) continue;
            try
            {
                b.OnUpdate();
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex, b);
            }
        }
        Snapshot.Clear();
    }

    private static void Reset()
    {
        _lastClock = World.StartSeconds;
        QuitRequested = false;
        InFrame = false;
        foreach (var h in Hooks) h.Clear();
    }
}
