using Engine;

/// <summary>Two asset root paths and a loader that makes a named text resource of a text file.</summary>
public class FileTool : SingletonTemplate<FileTool>
{
    public string charRootPath = App.DataPath + "/Texture/Charactor/";
    public string charFxRootPath = App.DataPath + "/CharFx/";

    /// <summary>Always nothing: the shell keeps no textures of its own.</summary>
    public Sprite? LoadTexture(string name) => null;

    /// <summary>The whole file as text (UTF-8 unless a byte-order mark says otherwise), named by its file name.</summary>
    public TextAsset LoadTextFile(string path)
    {
        var text = File.ReadAllText(path);
        return new TextAsset(text) { Name = Path.GetFileName(path) };
    }
}
