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
    public static EmbeddedServer StartIfNeeded(int port = 0)
    {
        var config = LauncherConfig.Current;
        if (config.Server.Length > 0) return new EmbeddedServer(null);
        try
        {
            var server = Start(config, ContentFolder, Path.Combine(App.PersistentDataPath, "EmbeddedServer"), port: port);
            Console.WriteLine($"Embedded download server at {server.BaseUrl}, package built from {ContentFolder}");
            return server;
        }
        catch (Exception ex) when (ex is BuildException or IOException or UnauthorizedAccessException or InvalidOperationException or LauncherConfigException)
        {
            throw new StartupException(ExitCodes.Server,
                $"The built-in download server cannot start: {OneLine(ex.Message)} Name a download server with --server URL instead.", ex);
        }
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
        var build = SamplePackage.EnsureBuilt(config, contentFolder, outputFolder, keyFolder);
        var server = StaticServer.StartAsync(outputFolder, port).GetAwaiter().GetResult();
        LauncherConfig.Current = config.WithServer(server.BaseUrl) with { CodePublicKey = build.CodePublicKey };
        return new EmbeddedServer(server);
    }

    public void Dispose() => _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
}
