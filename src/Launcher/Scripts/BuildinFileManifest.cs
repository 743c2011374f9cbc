using Engine;

/// <summary>The list of package files shipped with the application, as a data asset for the game code.</summary>
[Serializable]
public class BuildinFileManifest : EngineObject
{
    public List<Element> BuildinFiles = new();

    [Serializable]
    public class Element
    {
        public string PackageName = "";

        public string FileName = "";

        public string FileCRC32 = "";
    }
}
