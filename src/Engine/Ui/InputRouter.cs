namespace Engine;

/// <summary>
/// The object that routes pointer and keyboard input to the interface. While no router is active and
/// enabled, the screen takes no input.
/// </summary>
public sealed class InputRouter : GameComponent
{
}
