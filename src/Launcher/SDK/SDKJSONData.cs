/// <summary>A named JSON payload for the game code; the bridge itself does not use it.</summary>
[Serializable]
public class SDKJSONData
{
    public string JsonName = "";
    public string Content = "";
}
