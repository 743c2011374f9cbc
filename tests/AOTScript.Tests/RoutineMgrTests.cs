/*
 * Checks the manager that starts routines and lists their handles by work type number. The table
 * dic is read directly, because the tests are as much about which lists exist as about which
 * routines still run. Routines record an id on each step, so a stopped one shows up by adding no
 * more ids. Handles leave the table only through stopping or clearing, not by finishing.
 */
using System.Collections;
using Engine;
using Testing;

namespace AOTScript.Tests;

public sealed class RoutineMgrTests : IDisposable
{
    private readonly HeadlessWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Records its id before the first yield. StartRoutine runs a routine up to that yield, so one
    /// id is recorded before any frame passes.
    /// </summary>
    private static IEnumerator Forever(List<int> ticks, int id)
    {
        while (true)
        {
            ticks.Add(id);
            yield return null;
        }
    }

    private static IEnumerator Once()
    {
        yield return null;
    }

    [Fact]
    public void HandlesAreListedPerWorkTypeInStartOrderAndTheNumberFormReachesTheSameList()
    {
        var mgr = RoutineMgr.Instance!;
        var ticks = new List<int>();
        var a = mgr.StartRoutine(EWorkType.Waiter, Forever(ticks, 1));
        // 8 is the number of EWorkType.Waiter, so this handle joins the list of the one above.
        var b = mgr.StartRoutine(8u, Forever(ticks, 2));
        var c = mgr.StartRoutine(9u, Forever(ticks, 3));
        var d = mgr.StartRoutine(EWorkType.Normal, Once());

        Assert.Equal([a, b], mgr.dic[8]);
        Assert.Equal([c], mgr.dic[9]);
        Assert.Equal([d], mgr.dic[0]);
        Assert.Equal("RoutineMgr", mgr.Owner.Name);
        Assert.True(mgr.Owner.KeptAcrossLoads);

        // A routine that ended by itself stays listed.
        _world.RunFrames(3);
        Assert.True(d!.IsFinished);
        Assert.Equal([d], mgr.dic[0]);
    }

    [Fact]
    public void StopRoutineWithAnEmptyHandleDoesNothingAndMakesNoList()
    {
        var mgr = RoutineMgr.Instance!;
        mgr.StopRoutine(EWorkType.Chat, null);
        mgr.StopRoutine(3u, null);
        Assert.Empty(mgr.dic);
    }

    [Fact]
    public void StopRoutineUnderAnotherWorkTypeStopsItLeavesItListedAndMakesAnEmptyList()
    {
        var mgr = RoutineMgr.Instance!;
        var ticks = new List<int>();
        var h = mgr.StartRoutine(EWorkType.Battle, Forever(ticks, 1));
        // Stopping works on the handle, but the list to take it from is found by the work type
        // given. A wrong type therefore stops the routine, leaves it listed under Battle and
        // creates an empty UI list.
        mgr.StopRoutine(EWorkType.UI, h);

        Assert.Equal(RoutineState.Stopped, h!.State);
        Assert.Equal([h], mgr.dic[(uint)EWorkType.Battle]);
        Assert.Empty(mgr.dic[(uint)EWorkType.UI]);
        _world.RunFrames(2);
        // The one tick comes from the start itself; the two frames after the stop add none.
        Assert.Equal([1], ticks);

        mgr.StopRoutine(EWorkType.Battle, h);
        Assert.Empty(mgr.dic[(uint)EWorkType.Battle]);
    }

    [Fact]
    public void ClearRoutinesStopsOneKindAndDropsItsList()
    {
        var mgr = RoutineMgr.Instance!;
        var ticks = new List<int>();
        mgr.StartRoutine(EWorkType.Chat, Forever(ticks, 1));
        mgr.StartRoutine(EWorkType.Chat, Forever(ticks, 2));
        mgr.StartRoutine(EWorkType.AOI, Forever(ticks, 3));

        // No Timer routine was started: clearing it neither creates a list nor touches the others.
        mgr.ClearRoutines(EWorkType.Timer);
        Assert.Equal([(uint)EWorkType.Chat, (uint)EWorkType.AOI], mgr.dic.Keys.Order());

        mgr.ClearRoutines(3u);
        Assert.False(mgr.dic.ContainsKey(3));
        // Drops the ids recorded at the start, so that what follows shows only the next frame.
        ticks.Clear();
        _world.Frame();
        Assert.Equal([3], ticks);
    }

    [Fact]
    public void ClearStopsEverythingAndDestroyInstanceGoesOnToRemoveTheObject()
    {
        var mgr = RoutineMgr.Instance!;
        mgr.Clear(); // on an empty table
        Assert.Empty(mgr.dic);

        var ticks = new List<int>();
        mgr.StartRoutine(EWorkType.Normal, Forever(ticks, 1));
        mgr.StartRoutine(EWorkType.Assets, Forever(ticks, 2));
        mgr.StartRoutine(42u, Forever(ticks, 3));
        mgr.Clear();
        Assert.Empty(mgr.dic);
        ticks.Clear();
        _world.Frame();
        Assert.Empty(ticks);

        mgr.StartRoutine(EWorkType.Normal, Forever(ticks, 4));
        ticks.Clear();
        RoutineMgr.DestroyInstance();
        // The table is empty at once, before the frame that completes the removal of the object.
        Assert.Empty(mgr.dic);
        _world.Frame();
        // An engine object converts to false once it is destroyed, although the C# reference is
        // not null.
        Assert.False(mgr);
        Assert.Empty(ticks);
    }
}
