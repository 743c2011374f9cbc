using System.Collections;
using CodeLoading;
using Engine;
using Packages;

/// <summary>A code asset that cannot be loaded: missing, of another type, or failing the trust check.</summary>
public sealed class GameCodeException(string message) : Exception(message);

/// <summary>
/// The game-code loader: the metadata images one per frame, then the game code and its entry object.
/// Every image and the code are checked against the trusted key before the runtime sees a byte of them.
/// </summary>
public partial class NewUIUpdate
{
    internal void OnInit() => StartRoutine(LoadAotDll());

    private IEnumerator LoadAotDll() => LoadAotDll(AotMetadata.AotMetadataAssemblyList);

    /// <summary>The loader over another list of assembly file names.</summary>
    internal IEnumerator LoadAotDll(IReadOnlyList<string> names)
    {
        foreach (var name in names)
        {
            var pkg = Package;
            var address = CodeAddresses.MetadataOf(name);
            var handle = pkg.LoadAsset<TextAsset>(address);
            try
            {
                var bytes = TrustedBytes(handle, address);
                var code = CodeRuntime.LoadSupplementaryMetadata(bytes, MetadataMode.Superset);
                if (EngineLog.Enabled) EngineLog.Info($"Supplementary metadata {name}: result {code}");
            }
            finally
            {
                handle.Release();
                pkg.TryUnloadUnused(address);
            }
            yield return null;
        }
        LoadHotUpdataDll();
    }

    private void LoadHotUpdataDll()
    {
        var pkg = Package;
        var handle = pkg.LoadAsset<TextAsset>(CodeAddresses.GameCode);
        try
        {
            CodeRuntime.LoadAssembly(TrustedBytes(handle, CodeAddresses.GameCode));
        }
        finally
        {
            handle.Release();
            pkg.TryUnloadUnused(CodeAddresses.GameCode);
        }
        var entry = pkg.LoadAsset<SceneTemplate>(CodeAddresses.EntryTemplate);
        try
        {
            var template = entry.GetAsset<SceneTemplate>() ?? throw new GameCodeException($"The entry template '{CodeAddresses.EntryTemplate}' cannot be loaded: {entry.Error}");
            EngineObject.Instantiate(template);
        }
        finally
        {
            entry.Release();
        }
    }

    private ResourcePackage Package => package ?? throw new GameCodeException("There is no package to load the game code from.");

    /// <summary>The asset's bytes, once its signature (the asset beside it) verifies with the trusted key.</summary>
    private byte[] TrustedBytes(AssetHandle handle, string address)
    {
        var asset = handle.GetAsset<TextAsset>() ?? throw new GameCodeException($"The code asset '{address}' cannot be loaded: {handle.Error}");
        var signatureAddress = CodeSignature.AddressOf(address);
        var signature = Package.LoadAsset<TextAsset>(signatureAddress);
        try
        {
            var sig = signature.GetAsset<TextAsset>()
                ?? throw new GameCodeException($"The code asset '{address}' has no signature: {signature.Error}");
            if (!GameCodeTrust.Verifier.Verify(address, asset.Bytes, sig.Bytes))
                throw new GameCodeException($"The code asset '{address}' fails its signature check with the trusted key; it is not loaded.");
            return asset.Bytes;
        }
        finally
        {
            signature.Release();
            Package.TryUnloadUnused(signatureAddress);
        }
    }
}
