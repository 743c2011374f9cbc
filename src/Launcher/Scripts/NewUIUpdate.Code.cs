using System.Collections;

public partial class NewUIUpdate
{
    /// <summary>Loads the game code from the package and starts it; entering the game starts it.</summary>
    private IEnumerator LoadAotDll()
    {
        yield break;
    }
}
