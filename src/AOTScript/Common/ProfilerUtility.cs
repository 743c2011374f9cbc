using Engine;

/// <summary>Profiling calls for the game code: the allocated-memory count, and sampling marks that do nothing here.</summary>
public class ProfilerUtility
{
    public static void BeginSample(string name)
    {
    }

    public static void EndSample()
    {
    }

    /// <summary>Bytes allocated, as the engine's profiler counts them at this moment.</summary>
    public static long GetTotalMem() => EngineProfiler.AllocatedBytes;

    public static void PrintMenInfo()
    {
    }
}
