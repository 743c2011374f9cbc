namespace Engine;

/// <summary>Counters the profiler shows.</summary>
public static class EngineProfiler
{
    /// <summary>Bytes currently allocated on the managed heap, as last counted by the collector (no collection is forced).</summary>
    public static long AllocatedBytes => GC.GetTotalMemory(forceFullCollection: false);
}
