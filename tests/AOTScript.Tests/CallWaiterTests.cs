/*
 * Checks a waiter that polls a condition and calls a handler once it holds. The routine runs in
 * the headless world's frames, and its handle sits in RoutineMgr's table under the Waiter work
 * type. The tests therefore count condition tests per frame and also look at that list, which only
 * Stop shortens here.
 */
using Engine;
using Testing;

namespace AOTScript.Tests;

public sealed class CallWaiterTests : IDisposable
{
    private readonly HeadlessWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    public void TheHandlerRunsInTheStepOfTheFirstTestThatHolds(int k)
    {
        var tests = 0;
        var calledAtTest = -1;
        var waiter = CallWaiter.CallBackByConditios(() => ++tests >= k, () => calledAtTest = tests);
        // The first test runs inside the call, each further one a frame later.
        Assert.Equal(1, tests);
        _world.RunFrames(k - 1);
        Assert.Equal(k, calledAtTest);
        _world.RunFrames(3);
        // Three more frames add no tests, so polling ended with the first success.
        Assert.Equal(k, tests);
        Assert.NotNull(waiter);
    }

    [Fact]
    public void StopEndsTheWaitAndTakesTheHandleOffTheWaiterList()
    {
        var called = false;
        var waiter = CallWaiter.CallBackByConditios(() => false, () => called = true);
        var list = RoutineMgr.Instance!.dic[(uint)EWorkType.Waiter];
        Assert.Single(list);
        waiter.Stop();
        Assert.Empty(list);
        _world.RunFrames(3);
        Assert.False(called);
    }

    [Fact]
    public void AFinishedWaiterStaysListedUntilStopped()
    {
        var calls = 0;
        var waiter = CallWaiter.CallBackByConditios(() => true, () => calls++);
        Assert.Equal(1, calls);
        var list = RoutineMgr.Instance!.dic[(uint)EWorkType.Waiter];
        Assert.Single(list);
        Assert.True(list[0]!.IsFinished);
        waiter.Stop();
        Assert.Empty(list);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void AFailingConditionEndsTheWaitAndIsLogged()
    {
        var handled = 0;
        var tests = 0;
        // The first test, inside the call, gives false and the second, a frame later, throws. The
        // count staying at 2 after five frames shows that the wait is over.
        CallWaiter.CallBackByConditios(() => ++tests == 2 ? throw new InvalidOperationException("bad condition") : false, () => handled++);
        _world.RunFrames(5);
        Assert.Equal(2, tests);
        Assert.Equal(0, handled);
        Assert.Contains(_world.Log.Entries, e => e.Type == LogType.Exception && e.Message.Contains("bad condition"));
        Assert.Single(RoutineMgr.Instance!.dic[(uint)EWorkType.Waiter]);
    }

    [Fact]
    public void ASecondProcessStartsAnotherWaitAndStopReachesOnlyTheNewest()
    {
        var open = false;
        var calls = 0;
        var waiter = new CallWaiter(() => open, () => calls++);
        waiter.Process();
        waiter.Process();
        // Two routines now poll the same condition, but the waiter holds just the newer handle.
        // The older one goes on and calls the handler, hence one call and not two or none.
        waiter.Stop();
        open = true;
        _world.Frame();
        Assert.Equal(1, calls);
    }

    [Fact]
    public void AWaiterRoutineCannotBeReset()
    {
        // The routine is stepped by hand, outside the manager. The condition holds at once, so the
        // first MoveNext already reaches the end. Enumerators of C# iterator methods throw
        // NotSupportedException from Reset.
        var routine = new CallWaiter(() => true, () => { }).RoutineDoing();
        Assert.False(routine.MoveNext());
        Assert.False(routine.MoveNext());
        Assert.Throws<NotSupportedException>(routine.Reset);
    }
}
