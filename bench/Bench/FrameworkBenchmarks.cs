/*
 * Times reading two kinds of singleton and broadcasting an event to its listeners. Setup resets
 * the world first, then reads both singletons and registers the listeners, so neither first access
 * nor registration is measured.
 */
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

public sealed class BenchSingleton : SingletonComponent<BenchSingleton>;

public sealed class BenchService : SingletonTemplate<BenchService>;

/// <summary>The fast paths the game code hits every frame: singleton access and event broadcast.</summary>
[MemoryDiagnoser]
public class FrameworkBenchmarks
{
    private int _hits;

    [GlobalSetup]
    public void Setup()
    {
        World.Reset(new ManualClock());
        _ = BenchSingleton.Instance;
        _ = BenchService.Instance;
        AOTEventMgr.AddListener("one", Hit);
        // Registers the same handler ten times under one name.
        for (var i = 0; i < 10; i++) AOTEventMgr.AddListener("ten", Hit);
    }

    /// <summary>
    /// The cheap body leaves mostly the cost of the broadcast itself.
    /// </summary>
    private void Hit() => _hits++;

    [Benchmark]
    public BenchSingleton? ComponentInstance() => BenchSingleton.Instance;

    [Benchmark]
    public BenchService TemplateInstance() => BenchService.Instance;

    [Benchmark]
    public void BroadcastOneHandler() => AOTEventMgr.BroadcastMessage("one");

    [Benchmark]
    public void BroadcastTenHandlers() => AOTEventMgr.BroadcastMessage("ten");
}
