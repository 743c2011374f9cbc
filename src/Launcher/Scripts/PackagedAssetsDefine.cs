/// <summary>Names shared with the game code: the package manager's root folder, in the persistent data folder (cache) and among the packaged assets.</summary>
public class PackagedAssetsDefine
{
    public const string RootFolderName = Packages.PackageSystem.RootFolderName;
}
