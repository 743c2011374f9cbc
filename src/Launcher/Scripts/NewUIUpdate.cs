using Engine;

/// <summary>The update screen. Its operations live in the partial files beside this one, one subject each.</summary>
public partial class NewUIUpdate : GameComponent
{
}
