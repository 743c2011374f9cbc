namespace Engine;

/// <summary>Host class and field names that the engine itself defines.</summary>
public static class HostNames
{
    /// <summary>The engine's player class on the host; it holds the running activity.</summary>
    public const string PlayerClass = "net.gameshell.engine.ShellPlayer";

    /// <summary>The static field of <see cref="PlayerClass"/> that holds the main activity.</summary>
    public const string CurrentActivity = "currentActivity";

    /// <summary>The host's system log class.</summary>
    public const string LogClass = "android.util.Log";
}
