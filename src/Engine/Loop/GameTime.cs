namespace Engine;

/// <summary>Time as of the start of the current frame.</summary>
public static class GameTime
{
    private static float _timeScale = 1f;

    static GameTime() => World.RegisterState(Reset);

    internal static double TimeD;
    internal static double UnscaledTimeD;

    /// <summary>Scaled seconds since the world started.</summary>
    public static float Time => (float)TimeD;

    public static double TimeAsDouble => TimeD;

    public static float DeltaTime { get; internal set; }

    public static float UnscaledTime => (float)UnscaledTimeD;

    public static float UnscaledDeltaTime { get; internal set; }

    /// <summary>Real seconds since the world started, read from the clock at the moment of the call.</summary>
    public static float RealtimeSinceStartup => (float)(World.Clock.Seconds - World.StartSeconds);

    public static int FrameCount { get; internal set; }

    public static float TimeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0 || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale cannot be negative.");
            _timeScale = value;
        }
    }

    private static void Reset()
    {
        TimeD = 0;
        UnscaledTimeD = 0;
        DeltaTime = 0;
        UnscaledDeltaTime = 0;
        FrameCount = 0;
        _timeScale = 1f;
    }
}
