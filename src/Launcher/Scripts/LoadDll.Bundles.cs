using System.Globalization;
using Engine;

/// <summary>The bundle path rule for the game code: the downloaded copy of a bundle file first, else the packaged one.</summary>
public partial class LoadDll
{
    public static ulong offsetValue1 = 265;
    public static ulong offsetValue2 = 65;

    /// <summary>Where bundle data begins in a file read by <c>LoadUIObjFromBundle</c>; a new value applies from the next load.</summary>
    public static ulong offsetValue = 331;

    private static void ResetOffsets()
    {
        offsetValue1 = 265;
        offsetValue2 = 65;
        offsetValue = 331;
    }

    /// <summary>
    /// Instantiates, at the top of the scene, the template named by the lower-case <paramref name="name"/>
    /// from the bundle file of that name, read from byte <see cref="offsetValue"/>. Without a loadable bundle
    /// nothing happens (the bundle loader logs why).
    /// </summary>
    public void LoadUIObjFromBundle(string name)
    {
        var n = name.ToLower(CultureInfo.CurrentCulture);
        var path = GetBundleRealPath(n + ".assetbundle");
        var bundle = Bundle.LoadFromFile(path, 0, offsetValue);
        if (!bundle) return;
        var template = bundle.LoadAsset<SceneTemplate>(n);
        EngineObject.Instantiate(template!, null);
        // The instance and its template outlive the bundle.
        bundle.Unload(keepLoaded: true);
    }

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
