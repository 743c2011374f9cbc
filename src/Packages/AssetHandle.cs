using Engine;

namespace Packages;

/// <summary>A loaded asset of a package; release it once it is no longer needed so its bundle can be unloaded.</summary>
public sealed class AssetHandle
{
    private readonly ResourcePackage? _package;
    private readonly LoadedBundle? _bundle;
    private bool _released;

    internal AssetHandle(ResourcePackage? package, string address, EngineObject? asset, LoadedBundle? bundle, string error)
    {
        _package = package;
        Address = address;
        Asset = asset;
        _bundle = bundle;
        Error = error;
    }

    public string Address { get; }

    /// <summary>The asset, or null when there is none of that address and type (see <see cref="Error"/>), or after release.</summary>
    public EngineObject? Asset { get; private set; }

    public string Error { get; }

    public bool IsValid => Asset is not null;

    public T? GetAsset<T>() where T : EngineObject => Asset as T;

    public void Release()
    {
        if (_released) return;
        _released = true;
        Asset = null;
        if (_bundle is not null) _package?.ReleaseReference(_bundle);
    }
}
