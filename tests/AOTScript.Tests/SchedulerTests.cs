using Engine;
using Testing;

namespace AOTScript.Tests;

/// <summary>Timelines with 0.25 s frames: every time in these tables falls on a frame start.</summary>
public sealed class SchedulerTests : IDisposable
{
    private readonly HeadlessWorld _world = new(frameStep: 0.25);
    private readonly GameComponent _host;

    public SchedulerTests()
    {
        Scheduler.StopAllRoutine();
        _host = new SceneObject("Host").AddComponent<GameComponent>();
    }

    public void Dispose()
    {
        Scheduler.StopAllRoutine();
        _world.Dispose();
    }

    public static TheoryData<float, int, float[], float?> Timelines => new()
    {
        // time scale, repeat count, calls, completion
        { 1f, 3, [1, 3, 5], 7 },
        { 0.5f, 3, [1, 2, 3], 4 },
        { 1f, 0, [], 1 },
        { 1f, -5, [], 1 },
    };

    [Theory]
    [MemberData(nameof(Timelines))]
    public void CallsAndCompletionFollowTheTable(float scale, int count, float[] calls, float? completion)
    {
        GameTime.TimeScale = scale;
        var seen = new List<float>();
        float? done = null;
        var s = Scheduler.Get(_host, count, 2, () => seen.Add(GameTime.Time)).SetDaley(1).SetComplate(() => done = GameTime.Time).StartScheduler();
        Assert.Empty(seen); // nothing runs inside the start, not even with a delay of 0

        _world.RunUntil(() => done is not null, 200);
        Assert.Equal(calls, seen);
        Assert.Equal(completion, done);
        Assert.False(s.IsRegistered);
        Assert.True(s.IsStarted);

        // A completed scheduler starts nothing again, silently.
        _world.Log.Clear();
        s.StartScheduler();
        _world.RunFrames(40);
        Assert.Equal(calls, seen);
        Assert.Empty(_world.Log.Messages(LogType.Warning));
    }

    [Fact]
    public void WithoutEndItCallsUntilStoppedAndStoppingCallsNoCompletion()
    {
        var seen = new List<float>();
        var completed = false;
        var s = Scheduler.Get(_host, -1, 2, () => seen.Add(GameTime.Time)).SetDaley(1).SetComplate(() => completed = true).StartScheduler();
        _world.RunUntil(() => GameTime.Time >= 20, 200);
        Assert.Equal([1, 3, 5, 7, 9, 11, 13, 15, 17, 19], seen);

        s.StopScheduler();
        Assert.False(s.IsRegistered);
        _world.RunFrames(40);
        Assert.Equal(10, seen.Count);
        Assert.False(completed);
        // Stopped: its host is gone, so a start only warns.
        s.StartScheduler();
        Assert.Contains("Scheduler go is not active", _world.Log.Messages(LogType.Warning));
    }

    [Fact]
    public void AZeroIntervalCallsOnConsecutiveFramesAndCompletesTheFrameAfter()
    {
        var frames = new List<int>();
        int? done = null;
        Scheduler.Get(_host, 3, 0, () => frames.Add(GameTime.FrameCount)).SetComplate(() => done = GameTime.FrameCount).StartScheduler();
        _world.RunFrames(10);
        Assert.Equal([1, 2, 3], frames);
        Assert.Equal(4, done);
    }

    [Fact]
    public void DaleySchedulerCallsOnceOnTheRoutineManagerAndCompletesOneFrameLater()
    {
        var calls = new List<int>();
        int? done = null;
        var s = Scheduler.DaleyScheduler(1, () => calls.Add(GameTime.FrameCount));
        s.SetComplate(() => done = GameTime.FrameCount); // set after the start, still called
        Assert.True(RoutineMgr.InstanceExsit());
        _world.RunFrames(12);
        Assert.Equal([4], calls); // 1 s = frame 4 at 0.25 s
        Assert.Equal(5, done);
        Assert.False(s.IsRegistered);
    }

    [Fact]
    public void StopAllRoutineStopsStartedAndUnstartedSchedulersAndEmptiesTheRegistry()
    {
        var calls = 0;
        var running = Scheduler.Get(_host, -1, 0.5f, () => calls++).StartScheduler();
        var waiting = Scheduler.Get(_host, 2, 0.5f, () => calls++).SetDaley(3).StartScheduler();
        var unstarted = Scheduler.Get(_host, 1, 0, () => calls++);
        _world.RunFrames(4);
        Assert.Equal(3, Scheduler.RegisteredCount);
        var before = calls;

        Scheduler.StopAllRoutine();
        Assert.Equal(0, Scheduler.RegisteredCount);
        Assert.False(running.IsStarted);
        Assert.False(waiting.IsStarted);
        Assert.False(unstarted.IsRegistered);
        _world.RunFrames(40);
        Assert.Equal(before, calls);
        unstarted.ActionNow(); // its callback is gone with the stop
        Assert.Equal(before, calls);
    }

    [Fact]
    public void AnInactiveHostIsRefusedWithAWarningAndALaterStartWorks()
    {
        _host.Owner.SetActive(false);
        var calls = new List<float>();
        var s = Scheduler.Get(_host, 1, 0, () => calls.Add(GameTime.Time)).SetDaley(0.5f).StartScheduler();
        Assert.Equal(["Scheduler go is not active"], _world.Log.Messages(LogType.Warning));
        Assert.False(s.IsStarted);
        Assert.True(s.IsRegistered);
        _world.RunFrames(4); // 1 s

        _host.Owner.SetActive(true);
        s.StartScheduler();
        Assert.True(s.IsStarted);
        _world.RunFrames(4);
        Assert.Equal([1.5f], calls);
    }

    [Fact]
    public void StartingARunningSchedulerAgainStartsNoSecondRoutine()
    {
        var calls = 0;
        var s = Scheduler.Get(_host, 2, 1, () => calls++).StartScheduler();
        s.StartScheduler();
        _world.RunFrames(20);
        Assert.Equal(2, calls);
        Assert.Empty(_world.Log.Messages(LogType.Warning));
    }

    [Fact]
    public void ActionNowCallsAtOnceWithoutTouchingTheTimeline()
    {
        var calls = new List<float>();
        var s = Scheduler.Get(_host, 2, 1, () => calls.Add(GameTime.Time)).SetDaley(1);
        s.ActionNow();
        s.StartScheduler();
        _world.RunFrames(12);
        Assert.Equal([0, 1, 2], calls);
    }

    [Fact]
    public void AFailingCompletionLeavesTheSchedulerRegisteredUntilStopped()
    {
        var s = Scheduler.Get(_host, 1, 0, () => { }).SetComplate(() => throw new InvalidOperationException("late")).StartScheduler();
        _world.RunFrames(5);
        Assert.True(s.IsRegistered);
        Assert.Contains(_world.Log.Entries, e => e.Type == LogType.Exception && e.Message.Contains("late"));
        Scheduler.StopAllRoutine();
        Assert.False(s.IsRegistered);
    }

    [Fact]
    public void WaitCacheSharesOneWaitPerExactNumber()
    {
        Assert.Same(WaitCache.GetSecondsWait(0.5f), WaitCache.GetSecondsWait(0.5f));
        Assert.NotSame(WaitCache.GetSecondsWait(0.5f), WaitCache.GetSecondsWait(MathF.BitIncrement(0.5f)));
        Assert.Equal(0.5f, WaitCache.GetSecondsWait(0.5f).Seconds);
        Assert.Same(WaitCache.GetFrameEndWait(), WaitCache.GetFrameEndWait());
    }
}
