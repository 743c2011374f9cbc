using System.Collections.Concurrent;

namespace Engine;

/// <summary>Work handed to the main thread from anywhere; it runs at the start of the next frame, in order.</summary>
public static class MainThread
{
    static MainThread() => World.RegisterState(Reset);

    private static readonly ConcurrentQueue<Action> Queue = new();

    public static bool IsCurrent => Environment.CurrentManagedThreadId == World.MainThreadId;

    public static int Pending => Queue.Count;

    public static void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        Queue.Enqueue(work);
    }

    /// <summary>Runs what was queued when the phase began; what those items queue runs next frame.</summary>
    internal static void Drain()
    {
        var n = Queue.Count;
        for (var i = 0; i < n && Queue.TryDequeue(out var work); i++)
        {
            try
            {
                work();
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
        }
    }

    private static void Reset() => Queue.Clear();
}
