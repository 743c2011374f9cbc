using Engine;

namespace Launcher.Tests.Web;

/// <summary>A plain component to run the launcher's routines on, as the game code would.</summary>
public sealed class RoutineHost : GameComponent
{
    public static RoutineHost Make() => new SceneObject("routine host").AddComponent<RoutineHost>();
}
