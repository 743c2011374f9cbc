public partial class NewUIUpdate
{
    /// <summary>Starts the resource update chain; the first frame calls it.</summary>
    private void AssetPackageInit()
    {
    }
}
