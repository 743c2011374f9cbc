using System.Net.NetworkInformation;
using System.Reflection;

namespace Engine;

public enum AppPlatform
{
    LinuxDesktop,
    WindowsDesktop,
    MacDesktop,
    Android,
    IPhone,
    WebGL,
}

public enum Reachability
{
    NotReachable = 0,
    Carrier = 1,
    LocalNetwork = 2,
}

/// <summary>Application services: folders, platform, build flags, network reachability and quit.</summary>
public static class App
{
    static App() => World.RegisterState(Reset);

    private static string _persistent = "";

    public static string PersistentDataPath
    {
        get => _persistent;
        set
        {
            ArgumentException.ThrowIfNullOrEmpty(value);
            _persistent = Path.GetFullPath(value);
            Settings.Reset();
        }
    }

    /// <summary>The read-only assets shipped with the program.</summary>
    public static string PackagedAssetsPath { get; set; } = "";

    /// <summary>The program's own data folder.</summary>
    public static string DataPath { get; set; } = "";

    /// <summary>When set, the platform the program reports instead of the one it runs on.</summary>
    public static AppPlatform? PlatformOverride { get; set; }

    public static AppPlatform Platform => PlatformOverride ?? (OperatingSystem.IsWindows() ? AppPlatform.WindowsDesktop
        : OperatingSystem.IsMacOS() ? AppPlatform.MacDesktop : AppPlatform.LinuxDesktop);

    public static bool IsDebugBuild { get; set; }

    /// <summary>True while a world runs; cleared after the quit notices.</summary>
    public static bool IsPlaying { get; set; } = true;

    public static bool IsEditor => false;

    public static bool IsQuitting { get; private set; }

    /// <summary>When set, the reachability reported instead of the machine's.</summary>
    public static Reachability? NetworkReachabilityOverride { get; set; }

    public static Reachability NetworkReachability => NetworkReachabilityOverride ?? ReadReachability();

    /// <summary>Sends the quit notice to every live component, waits until the files written are on disk, then asks the loop to end.</summary>
    public static void Quit()
    {
        if (IsQuitting) return;
        IsQuitting = true;
        foreach (var b in World.Behaviours.ToArray())
        {
            if (b.IsDestroyed) continue;
            try
            {
                b.OnQuit();
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex, b);
            }
        }
        IsPlaying = false;
        // The last frame: settings and the cache index reach the disk before the program ends.
        DurableFile.Settle();
        FrameLoop.QuitRequested = true;
    }

    // Reading the interfaces costs about half a millisecond, and a downloader may ask several times a frame.
    private static int _reachabilityFrame = -1;
    private static Reachability _reachability;

    private static Reachability ReadReachability()
    {
        if (_reachabilityFrame == GameTime.FrameCount) return _reachability;
        _reachability = ReadInterfaces();
        _reachabilityFrame = GameTime.FrameCount;
        return _reachability;
    }

    /// <summary>An interface that is up, is not loopback, and has an address beyond its own link counts as a way out.</summary>
    private static Reachability ReadInterfaces()
    {
        try
        {
            var found = Reachability.NotReachable;
            foreach (var ni in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (ni.OperationalStatus != OperationalStatus.Up || ni.NetworkInterfaceType is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel) continue;
                if (!HasRoutableAddress(ni)) continue;
                if (ni.NetworkInterfaceType is not (NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2)) return Reachability.LocalNetwork;
                found = Reachability.Carrier;
            }
            return found;
        }
        catch (NetworkInformationException)
        {
            return Reachability.NotReachable;
        }
    }

    private static bool HasRoutableAddress(NetworkInterface ni)
    {
        foreach (var a in ni.GetIPProperties().UnicastAddresses)
        {
            var ip = a.Address;
            if (System.Net.IPAddress.IsLoopback(ip) || ip.IsIPv6LinkLocal) continue;
            if (ip.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork && ip.GetAddressBytes() is [169, 254, _, _]) continue;
            return true;
        }
        return false;
    }

    private static string DefaultPersistent() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "GameShell");

    private static bool IsEntryDebug()
    {
        var a = Assembly.GetEntryAssembly();
        var d = a?.GetCustomAttribute<System.Diagnostics.DebuggableAttribute>();
        return d?.IsJITTrackingEnabled ?? false;
    }

    internal static void Reset()
    {
        _persistent = DefaultPersistent();
        PackagedAssetsPath = Path.Combine(AppContext.BaseDirectory, "PackagedAssets");
        DataPath = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);
        IsDebugBuild = IsEntryDebug();
        IsQuitting = false;
        IsPlaying = true;
        NetworkReachabilityOverride = null;
        PlatformOverride = null;
        _reachabilityFrame = -1;
    }
}
