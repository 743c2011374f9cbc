using Engine;

/// <summary>The bundle path rule for the game code: the downloaded copy of a bundle file first, else the packaged one.</summary>
public partial class LoadDll
{
    public static ulong offsetValue1 = 265;
    public static ulong offsetValue2 = 65;

    /// <summary>Where bundle data begins in a file read by <c>LoadUIObjFromBundle</c>; a new value applies from the next load.</summary>
    public static ulong offsetValue = 331;

    /// <summary>Fonts come with the interface; nothing to load.</summary>
    public void LoadFontBundleByOldAb()
    {
    }

    /// <summary>The downloaded copy when it exists, else the packaged path (not tested for existence).</summary>
    public static string GetBundleRealPath(string name)
    {
        var update = GetBundleUpdatePath(name);
        return File.Exists(update) ? update : GetBundlePath(name);
    }

    public static string GetBundleUpdatePath(string name) => string.Format("{0}/AssetBundles/{1}", App.PersistentDataPath, name);

    public static string GetBundlePath(string name) => App.PackagedAssetsPath + "/AssetBundles/" + name;
}
