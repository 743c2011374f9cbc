using Engine;
using PackageTool.Build;
using PackageTool.Serve;

namespace Desktop;

/// <summary>
/// With no download server configured, the program builds the package from its content folder and
/// serves it on loopback, so the whole update runs on one machine. The launcher's setting then points
/// at that server for this run only; launcher.json is left as it is.
/// </summary>
public sealed class EmbeddedServer : IDisposable
{
    private readonly StaticServer? _server;

    private EmbeddedServer(StaticServer? server) => _server = server;

    /// <summary>The content the embedded package is built from: the sample game's.</summary>
    public static string ContentFolder => SamplePackage.ContentFolder;

    public string? BaseUrl => _server?.BaseUrl;

    /// <summary>Starts the server when launcher.json names none; a failure is a <see cref="StartupException"/> with one clear line.</summary>
    public static EmbeddedServer StartIfNeeded(int port = 0) => BeginIfNeeded(port).Finish();

    /// <summary>
    /// Starts the package check and the server in the background when launcher.json names no server, so
    /// they overlap the window's opening; <see cref="Starting.Finish"/> takes the result before the first
    /// scene needs the server's address.
    /// </summary>
    public static Starting BeginIfNeeded(int port = 0)
    {
        var config = LauncherConfig.Current;
        if (config.Server.Length > 0) return new Starting(null);
        var output = Path.Combine(App.PersistentDataPath, "EmbeddedServer");
        var content = ContentFolder;
        return new Starting(Task.Run(() => Launch(config, content, output, keyFolder: null, port, warm: true)));
    }

    private static string OneLine(string text)
    {
        var line = text.ReplaceLineEndings(" ").Trim();
        return line.EndsWith('.') ? line : line + ".";
    }

    /// <summary>
    /// Builds the package for the configured platform into <paramref name="outputFolder"/>, serves it and
    /// points the launcher at it, trusting the development key it was signed with for this run only.
    /// </summary>
    public static EmbeddedServer Start(LauncherConfig config, string contentFolder, string outputFolder, string? keyFolder = null, int port = 0)
    {
        var (server, trusted) = Launch(config, contentFolder, outputFolder, keyFolder, port, warm: false);
        LauncherConfig.Current = trusted;
        return server;
    }

    /// <summary>The package build (when its content changed), the server, and the configuration that points at it.</summary>
    private static (EmbeddedServer Server, LauncherConfig Config) Launch(LauncherConfig config, string contentFolder, string outputFolder, string? keyFolder, int port, bool warm)
    {
        var build = SamplePackage.EnsureBuilt(config, contentFolder, outputFolder, keyFolder);
        var server = StaticServer.StartAsync(outputFolder, port).GetAwaiter().GetResult();
        // The first request pays the server's and the HTTP stack's one-time set-up: here it runs on, in the
        // background, while the first scene starts, and the launcher's first request finds both ready.
        if (warm) _ = Task.Run(() => server.WarmUpAsync(SamplePackage.VersionPath(config)));
        return (new EmbeddedServer(server), config.WithServer(server.BaseUrl) with { CodePublicKey = build.CodePublicKey });
    }

    public void Dispose() => _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();

    /// <summary>An embedded server on its way up, or none when a server is configured.</summary>
    public sealed class Starting(Task<(EmbeddedServer Server, LauncherConfig Config)>? launch)
    {
        /// <summary>Waits for the server and points the launcher at it; a failure is a <see cref="StartupException"/> with one clear line.</summary>
        public EmbeddedServer Finish()
        {
            if (launch is null) return new EmbeddedServer(null);
            try
            {
                var (server, config) = launch.GetAwaiter().GetResult();
                LauncherConfig.Current = config;
                Console.WriteLine($"Embedded download server at {server.BaseUrl}, package built from {ContentFolder}");
                return server;
            }
            catch (Exception ex) when (ex is BuildException or IOException or UnauthorizedAccessException or InvalidOperationException or LauncherConfigException)
            {
                throw new StartupException(ExitCodes.Server,
                    $"The built-in download server cannot start: {OneLine(ex.Message)} Name a download server with --server URL instead.", ex);
            }
        }
    }
}
