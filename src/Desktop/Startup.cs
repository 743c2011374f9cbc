using Engine;

namespace Desktop;

/// <summary>A start-up step that cannot go on: one line for the console and the program's exit code.</summary>
public sealed class StartupException(int exitCode, string message, Exception? inner = null) : Exception(message, inner)
{
    public int ExitCode { get; } = exitCode;
}

/// <summary>Everything the program sets up before the window opens: folders, configuration and platform.</summary>
public static class Startup
{
    /// <summary>Applies the command line: the data folder, then launcher.json (from --config or the data folder) with the overrides on top.</summary>
    public static LauncherConfig Configure(CommandLine options)
    {
        App.PersistentDataPath = UsableDataFolder(options.Data ?? App.PersistentDataPath);
        var file = options.Config ?? Path.Combine(App.PersistentDataPath, LauncherConfig.FileName);
        LauncherConfig config;
        if (File.Exists(file)) config = LauncherConfig.Load(file);
        else if (options.Config is not null) throw new LauncherConfigException($"Configuration file '{file}' does not exist.");
        else config = new LauncherConfig();
        // The command line has checked its own values; what they ask of the file (a code key for a server) is checked here.
        if (options.Server is not null || options.Platform is not null)
        {
            config = config with { Server = options.Server ?? config.Server, Platform = options.Platform ?? config.Platform };
            config.Validate(file);
        }
        App.PlatformOverride = PlatformOf(config.Platform);
        LauncherConfig.Current = config;
        LoadLayers();
        return config;
    }

    /// <summary>The full path of the data folder, made when missing and checked for writing.</summary>
    public static string UsableDataFolder(string folder)
    {
        var shown = folder;
        try
        {
            shown = Path.GetFullPath(folder);
            if (File.Exists(shown)) throw new IOException("it is a file, not a folder");
            Directory.CreateDirectory(shown);
            var probe = Path.Combine(shown, $".write-check-{Environment.ProcessId}");
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
            return shown;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new StartupException(ExitCodes.DataFolder,
                $"The data folder '{shown}' cannot be used ({ex.Message.TrimEnd('.')}): name a folder you can write with --data DIR.", ex);
        }
    }

    /// <summary>The project's layer table, a data file beside the built-in resources.</summary>
    public static void LoadLayers()
    {
        var table = Path.Combine(BuiltinResources.Root, "Layers.json");
        if (File.Exists(table)) Layers.Load(table);
    }

    /// <summary>"PC" and empty mean the machine's own platform.</summary>
    public static AppPlatform? PlatformOf(string name) => name switch
    {
        "Android" => AppPlatform.Android,
        "IPhone" => AppPlatform.IPhone,
        "WebGL" => AppPlatform.WebGL,
        _ => null,
    };
}
