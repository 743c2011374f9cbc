using Engine;

/// <summary>Shared wait objects: one per distinct number of seconds, and one for the end of the frame.</summary>
public class WaitCache
{
    private static readonly Dictionary<float, WaitSeconds> s_dic = new();
    private static readonly WaitEndOfFrame frameEndWait = new();

    /// <summary>The one wait of exactly <paramref name="t"/> seconds of scaled time; made on first demand, kept for good.</summary>
    public static WaitSeconds GetSecondsWait(float t)
    {
        if (!s_dic.TryGetValue(t, out var wait))
        {
            wait = new WaitSeconds(t);
            s_dic.Add(t, wait);
        }
        return wait;
    }

    public static WaitEndOfFrame GetFrameEndWait() => frameEndWait;
}
