using Engine;

namespace Desktop;

/// <summary>Everything the program sets up before the window opens: folders, configuration and platform.</summary>
public static class Startup
{
    /// <summary>Applies the command line: the data folder, then launcher.json (from --config or the data folder) with the overrides on top.</summary>
    public static LauncherConfig Configure(CommandLine options)
    {
        if (options.Data is not null) App.PersistentDataPath = Path.GetFullPath(options.Data);
        Directory.CreateDirectory(App.PersistentDataPath);
        var file = options.Config ?? Path.Combine(App.PersistentDataPath, LauncherConfig.FileName);
        LauncherConfig config;
        if (File.Exists(file)) config = LauncherConfig.Load(file);
        else if (options.Config is not null) throw new LauncherConfigException($"Configuration file '{file}' does not exist.");
        else config = new LauncherConfig();
        if (options.Server is not null || options.Platform is not null)
        {
            config = config with { Server = options.Server ?? config.Server, Platform = options.Platform ?? config.Platform };
            config.Validate("command line");
        }
        App.PlatformOverride = PlatformOf(config.Platform);
        LauncherConfig.Current = config;
        LoadLayers();
        return config;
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
