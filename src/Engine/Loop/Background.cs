namespace Engine;

/// <summary>Work that runs on the thread pool and finishes on the main thread.</summary>
public static class Background
{
    /// <summary>
    /// Runs <paramref name="work"/> on the thread pool; then, on the main thread at the start of a later frame,
    /// calls <paramref name="then"/> with its result, or <paramref name="failed"/> with what it threw.
    /// </summary>
    public static void Run<T>(Func<T> work, Action<T> then, Action<Exception> failed)
    {
        ArgumentNullException.ThrowIfNull(work);
        ArgumentNullException.ThrowIfNull(then);
        ArgumentNullException.ThrowIfNull(failed);
        _ = Task.Run(() =>
        {
            T value;
            try
            {
                value = work();
            }
            catch (Exception ex)
            {
                MainThread.Post(() => failed(ex));
                return;
            }
            MainThread.Post(() => then(value));
        });
    }
}
