using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// 1,000 running schedulers on one host, stepped by the real frame loop under a manual clock: intervals
/// of a frame, of a few frames and of a second, so calls, waits and wait lookups all take place every frame.
/// </summary>
[MemoryDiagnoser]
public class SchedulerBenchmarks
{
    private int _calls;

    [GlobalSetup]
    public void Setup()
    {
        World.Reset(new ManualClock(1.0 / 60.0));
        var host = new SceneObject("Host").AddComponent<GameComponent>();
        float[] intervals = [0f, 0.05f, 0.1f, 1f];
        for (var i = 0; i < 1000; i++)
            Scheduler.Get(host, -1, intervals[i % intervals.Length], Call).SetDaley(i % 7 * 0.01f).StartScheduler();
        for (var i = 0; i < 120; i++) FrameLoop.Step(); // past every delay, lists and tables at their working size
    }

    [GlobalCleanup]
    public void Cleanup() => Scheduler.StopAllRoutine();

    private void Call() => _calls++;

    /// <summary>1,000 frames; allocation is reported per frame.</summary>
    [Benchmark(OperationsPerInvoke = 1000)]
    public void ThousandSchedulersThousandFrames()
    {
        for (var i = 0; i < 1000; i++) FrameLoop.Step();
    }
}

[MemoryDiagnoser]
public class WaitCacheBenchmarks
{
    [GlobalSetup]
    public void Setup()
    {
        for (var i = 0; i < 64; i++) WaitCache.GetSecondsWait(i * 0.25f);
    }

    [Benchmark]
    public WaitSeconds SecondsWait() => WaitCache.GetSecondsWait(2.5f);

    [Benchmark]
    public WaitEndOfFrame FrameEndWait() => WaitCache.GetFrameEndWait();
}
