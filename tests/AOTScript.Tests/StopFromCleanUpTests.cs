using System.Collections;
using Engine;
using Testing;

namespace AOTScript.Tests;

/// <summary>
/// Every way of stopping routines finishes what it promises when a stopped routine's finally calls back into
/// the framework: stops its own handle, starts a condition waiter, schedules a delayed call, or starts a routine.
/// </summary>
public sealed class StopFromCleanUpTests : IDisposable
{
    private readonly HeadlessWorld _world = new();

    public void Dispose() => _world.Dispose();

    public sealed class Host : GameComponent;

    /// <summary>Where the routines run and how they are stopped; Stop returns why the promised end state does not hold, or null.</summary>
    private sealed record Path(Func<IEnumerator, RoutineHandle> Start, Action<RoutineHandle> StopOne, Func<HeadlessWorld, string?> Stop);

    private static Path Manager(Func<RoutineMgr, HeadlessWorld, string?> stop)
    {
        var mgr = RoutineMgr.Instance!;
        return new Path(e => mgr.StartRoutine(EWorkType.Battle, e)!, h => mgr.StopRoutine(EWorkType.Battle, h), w => stop(mgr, w));
    }

    private static Path OnHost(Func<Host, HeadlessWorld, string?> stop)
    {
        var host = new SceneObject("Host").AddComponent<Host>();
        return new Path(host.StartRoutine, host.StopRoutine, w => stop(host, w));
    }

    private static readonly Dictionary<string, Func<Path>> Paths = new()
    {
        ["RoutineMgr.ClearRoutines"] = () => Manager((mgr, _) =>
        {
            mgr.ClearRoutines(EWorkType.Battle);
            return mgr.dic.ContainsKey((uint)EWorkType.Battle) ? "the kind is still listed" : null;
        }),
        ["RoutineMgr.Clear"] = () => Manager((mgr, _) =>
        {
            mgr.Clear();
            return mgr.dic.Count > 0 ? "the table is not empty" : null;
        }),
        ["RoutineMgr.DestroyInstance"] = () => Manager((mgr, w) =>
        {
            RoutineMgr.DestroyInstance();
            w.Frame();
            return mgr.Owner ? "the manager's object is still there" : mgr.dic.Count > 0 ? "the table is not empty" : null;
        }),
        ["SceneObjectEx.StopAllRoutines"] = () => OnHost((host, _) =>
        {
            host.Owner.StopAllRoutines();
            return host ? null : "the host went away";
        }),
        ["EngineObject.Destroy of the host"] = () => OnHost((host, w) =>
        {
            EngineObject.Destroy(host.Owner);
            w.Frame();
            return host.Owner ? "the host object is still there" : null;
        }),
        ["Scenes.Load"] = () => OnHost((host, _) =>
        {
            Scenes.Register("Next", () => new SceneObject("Built"));
            Scenes.Load("Next");
            return Scenes.Find("Built") is null ? "the new scene was not built" : host.Owner ? "the old scene's object is still there" : null;
        }),
    };

    private static readonly Dictionary<string, Action<Path, RoutineHandle, List<RoutineHandle>>> CleanUps = new()
    {
        ["stops its own handle"] = (path, self, _) => path.StopOne(self),
        ["starts a condition waiter"] = (_, _, _) => CallWaiter.CallBackByConditios(() => false, () => { }),
        ["schedules a delayed call"] = (_, _, _) => Scheduler.DaleyScheduler(0.5f, () => { }),
        ["starts a routine where it ran"] = (path, _, started) => started.Add(path.Start(Forever())),
    };

    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var path in Paths.Keys)
            foreach (var cleanUp in CleanUps.Keys)
                data.Add(path, cleanUp);
        return data;
    }

    private static IEnumerator Forever()
    {
        while (true) yield return null;
    }

    private static IEnumerator Guarded(Action cleanUp)
    {
        try
        {
            while (true) yield return null;
        }
        finally
        {
            cleanUp();
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheStopFinishesWhateverTheFinallyDoes(string pathName, string cleanUpName)
    {
        _ = RoutineMgr.Instance; // the manager exists before the routines do, as in a running game
        var path = Paths[pathName]();
        var cleanUp = CleanUps[cleanUpName];
        var routines = new List<RoutineHandle> { path.Start(Forever()) };
        RoutineHandle? self = null;
        self = path.Start(Guarded(() => cleanUp(path, self!, routines)));
        routines.Add(self);
        routines.Add(path.Start(Forever()));

        var broken = path.Stop(_world);

        Assert.Null(broken);
        Assert.All(routines, r => Assert.Equal(RoutineState.Stopped, r.State));
        _world.RunFrames(3);
        Assert.All(routines, r => Assert.Equal(RoutineState.Stopped, r.State));
        Assert.DoesNotContain(_world.Log.Entries, e => e.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void AWaiterStartedFromTheCleanUpOfAnotherKindRunsOn()
    {
        var mgr = RoutineMgr.Instance!;
        var called = 0;
        var ready = false;
        mgr.StartRoutine(EWorkType.Battle, Guarded(() => CallWaiter.CallBackByConditios(() => ready, () => called++)));
        mgr.ClearRoutines(EWorkType.Battle);
        ready = true;
        _world.Frame();
        Assert.Equal(1, called);
    }

    [Fact]
    public void ACleanUpThatRestartsItselfForeverIsCutOffWithAnError()
    {
        var host = new SceneObject("Host").AddComponent<Host>();
        IEnumerator Again() => Guarded(() => host.StartRoutine(Again()));
        host.StartRoutine(Again());
        EngineObject.Destroy(host.Owner);
        _world.Frame();
        Assert.False(host.Owner);
        Assert.Contains(_world.Log.Messages(LogType.Error), m => m.Contains("keep starting new ones", StringComparison.Ordinal));
    }
}
