using Engine;

namespace Desktop.Rendering;

/// <summary>
/// Draws the scene's sprites as the base camera sees them, after the clear and before the interface.
/// Nothing in the shell draws sprites yet; sprite drawing plugs in here.
/// </summary>
internal sealed class SpritePass
{
    public void Draw(Camera? camera)
    {
    }
}
