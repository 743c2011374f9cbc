using Engine;

namespace Desktop.Host;

/// <summary>
/// The desktop's stand-in for the Android host: the system log class and the engine's player class with
/// its current activity. The program installs it once at start; installing again takes the new configuration.
/// </summary>
public static class StandInHost
{
    // One activity for the run: the bridge keeps the activity it found first.
    private static readonly StandInActivity Activity = new();

    public static void Install(LauncherConfig config) => Install(config, static () => Console.Error);

    /// <summary>Installs with the host's log lines going to <paramref name="logOutput"/> instead of standard error.</summary>
    public static void Install(LauncherConfig config, Func<TextWriter> logOutput)
    {
        ArgumentNullException.ThrowIfNull(config);
        ArgumentNullException.ThrowIfNull(logOutput);
        var log = new StandInLog(logOutput);
        Activity.Configure(config.TestAccount, log);
        HostRegistry.Register(log.Peer);
        HostRegistry.Register(new HostPeer(HostNames.PlayerClass).Field(HostNames.CurrentActivity, () => Activity.Peer));
    }
}
