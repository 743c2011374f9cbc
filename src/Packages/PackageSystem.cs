using Engine;

namespace Packages;

/// <summary>The resource-package manager: the packages of the process by name, and the default package for loads made through it.</summary>
public static class PackageSystem
{
    /// <summary>The folder under which packages are kept, in the persistent data folder (cache) and in the packaged-assets folder (shipped files).</summary>
    public const string RootFolderName = "GamePackages";

    private static readonly Dictionary<string, ResourcePackage> Packages = new(StringComparer.Ordinal);
    private static ILogHandler? _logger;

    static PackageSystem() => World.RegisterState(Shutdown);

    public static bool IsInitialized { get; private set; }

    public static ResourcePackage? DefaultPackage { get; private set; }

    /// <summary>Readies the manager; a second call only warns. Without a logger its entries go to the engine log.</summary>
    public static void Initialize(ILogHandler? logger = null)
    {
        if (IsInitialized)
        {
            Log(LogType.Warning, "The package system is already initialised.");
            return;
        }
        _logger = logger;
        IsInitialized = true;
    }

    /// <summary>The package of that name, or null; never an error.</summary>
    public static ResourcePackage? FindPackage(string packageName)
    {
        CheckInitialized();
        return packageName is not null && Packages.TryGetValue(packageName, out var p) ? p : null;
    }

    /// <summary>A new package, not yet initialised, registered under its name.</summary>
    public static ResourcePackage CreatePackage(string packageName)
    {
        CheckInitialized();
        if (!PackageFileNames.IsSafeToken(packageName))
            throw new ArgumentException($"'{packageName}' is not a package name (letters, digits, '_' and '-').", nameof(packageName));
        if (Packages.ContainsKey(packageName)) throw new InvalidOperationException($"Package '{packageName}' already exists.");
        var p = new ResourcePackage(packageName);
        Packages.Add(packageName, p);
        return p;
    }

    /// <summary>The registered package; an error when there is none of that name.</summary>
    public static ResourcePackage GetPackage(string packageName) =>
        FindPackage(packageName) ?? throw new InvalidOperationException($"Package '{packageName}' does not exist.");

    public static void SetDefaultPackage(ResourcePackage package)
    {
        CheckInitialized();
        DefaultPackage = package ?? throw new ArgumentNullException(nameof(package));
    }

    /// <summary>Loads from the default package.</summary>
    public static AssetHandle LoadAsset<T>(string address) where T : EngineObject =>
        (DefaultPackage ?? throw new InvalidOperationException("No default package is set.")).LoadAsset<T>(address);

    /// <summary>Unloads every package and forgets them; the next <see cref="Initialize"/> starts afresh.</summary>
    public static void Shutdown()
    {
        foreach (var p in Packages.Values) p.Shutdown();
        Packages.Clear();
        DefaultPackage = null;
        _logger = null;
        IsInitialized = false;
    }

    internal static void Log(LogType type, string text)
    {
        if (_logger is not null) _logger.LogFormat(type, null, "{0}", text);
        else if (type == LogType.Warning) EngineLog.Warning(text);
        else if (type is LogType.Error or LogType.Exception) EngineLog.Error(text);
        else EngineLog.Info(text);
    }

    private static void CheckInitialized()
    {
        if (!IsInitialized) throw new InvalidOperationException("The package system is not initialised.");
    }
}
