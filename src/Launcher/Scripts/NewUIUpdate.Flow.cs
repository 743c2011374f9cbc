using System.Collections;
using Engine;
using Packages;

public partial class NewUIUpdate
{
    private const string DefaultPackageName = "DefaultPackage";
    private const int VersionTimeoutSeconds = 60;
    private const int ManifestTimeoutSeconds = 60;

    internal ResourcePackage? package;

    /// <summary>Starts the resource update chain; the first frame calls it. A package this process already set up is not initialised again.</summary>
    private void AssetPackageInit()
    {
        PackageSystem.Initialize(null);
        package = PackageSystem.FindPackage(DefaultPackageName);
        if (package != null)
        {
            StartRoutine(UpdatePackageVersion());
            return;
        }
        package = PackageSystem.CreatePackage(DefaultPackageName);
        StartRoutine(InitializeWLPackage());
    }

    /// <summary>Host mode with the packaged files and the cache; on failure the cache-only fallback takes over.</summary>
    private IEnumerator InitializeWLPackage()
    {
        m_lineObj.SetActive(true);
        Cheng.FillAmount = 0f;
        EngineLog.Info("开始网络加载");
        txtTips.Text = "The game is loading. Please hold on.";
        var defaultHostServer = GetHttpIp("");
        var fallbackHostServer = GetHttpIp1("");
        IRemoteAddressService remoteServices = new RemoteServices(defaultHostServer, fallbackHostServer);
        var cacheFileSystemParams = new CacheFilesOptions(remoteServices, new FileStreamDecryption());
        var buildinFileSystemParams = new BuiltinFilesOptions(new FileStreamDecryption());
        var initParameters = new HostModeOptions(cacheFileSystemParams, buildinFileSystemParams);
        var initOperation = package!.InitializeAsync(initParameters);
        Cheng.FillAmount = initOperation.Progress;
        yield return initOperation;

        if (initOperation.Status == OperationStatus.Succeeded)
        {
            EngineLog.Info("资源包初始化成功！");
            StartRoutine(UpdatePackageVersion());
        }
        else
        {
            EngineLog.Error("资源包初始化失败：" + initOperation.Error);
            StartRoutine(InitializeWLPackageBUG());
        }
    }

    /// <summary>The cache-only fallback; it starts itself again after every failure, without a pause or a limit.</summary>
    private IEnumerator InitializeWLPackageBUG()
    {
        m_lineObj.SetActive(true);
        Cheng.FillAmount = 0f;
        txtTips.Text = "The game is loading. Please hold on.";
        var defaultHostServer = GetHttpIp("");
        var fallbackHostServer = GetHttpIp1("");
        IRemoteAddressService remoteServices = new RemoteServices(defaultHostServer, fallbackHostServer);
        var cacheFileSystemParams = new CacheFilesOptions(remoteServices, new FileStreamDecryption());
        var initParameters = new HostModeOptions(cacheFileSystemParams);
        var initOperation = package!.InitializeAsync(initParameters);
        yield return initOperation;

        if (initOperation.Status == OperationStatus.Succeeded)
        {
            EngineLog.Info("资源包初始化成功！");
            StartRoutine(UpdatePackageVersion());
        }
        else
        {
            EngineLog.Error("资源包初始化失败：" + initOperation.Error);
            StartRoutine(InitializeWLPackageBUG());
        }
    }

    /// <summary>The editor's simulation mode; nothing starts it, and the manager refuses it outside the editor.</summary>
    internal IEnumerator InitPackage()
    {
        var simulateBuild = EditorSimulation.Build(DefaultPackageName);
        var editorFileSystemParams = new EditorFilesOptions(simulateBuild.PackageRootFolder);
        var initParameters = new EditorSimulationOptions(editorFileSystemParams);
        var initOperation = package!.InitializeAsync(initParameters);
        yield return initOperation;

        if (initOperation.Status == OperationStatus.Succeeded)
        {
            EngineLog.Info("资源包初始化成功！");
            StartRoutine(UpdatePackageVersion());
        }
        else
        {
            EngineLog.Error("资源包初始化失败：" + initOperation.Error);
        }
    }

    private IEnumerator UpdatePackageVersion()
    {
        Cheng.FillAmount = 0.4f;
        yield return null;
        Cheng.FillAmount = 0.6f;
        txtTips.Text = "Loading resource manifest...";
        yield return _realtimeWait0_5;

        var operation = PackageSystem.GetPackage(DefaultPackageName).RequestVersionAsync(true, VersionTimeoutSeconds);
        yield return operation;

        Cheng.FillAmount = 1f;
        if (operation.Status == OperationStatus.Succeeded)
        {
            var packageVersion = operation.PackageVersion;
            EngineLog.Info("Request package version : " + packageVersion);
            StartRoutine(UpdateManifest(packageVersion));
        }
        else
        {
            EngineLog.Warning(operation.Error);
        }
    }

    private IEnumerator UpdateManifest(string PackageVersion)
    {
        Cheng.FillAmount = 0.4f;
        yield return null;
        Cheng.FillAmount = 0.6f;
        txtTips.Text = "Updating resource manifest...";
        yield return _realtimeWait0_5;

        var operation = PackageSystem.GetPackage(DefaultPackageName).UpdateManifestAsync(PackageVersion, ManifestTimeoutSeconds);
        yield return operation;

        Cheng.FillAmount = 1f;
        if (operation.Status == OperationStatus.Succeeded)
            StartRoutine(CreateDownloader());
        else
            EngineLog.Warning(operation.Error);
    }
}
