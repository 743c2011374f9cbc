namespace Engine;

/// <summary>The scene's ears: while no enabled listener is active, every sound is muted.</summary>
public sealed class SoundListener : GameComponent
{
}
