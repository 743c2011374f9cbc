using Engine;

/// <summary>Turns its element steadily in real time, so it keeps moving while game time is paused.</summary>
public class LoadingSpinner : GameComponent
{
    /// <summary>Degrees per second; negative turns clockwise.</summary>
    public float speed = -240f;

    public override void OnUpdate() => Transform.LocalRotationZ = (Transform.LocalRotationZ + speed * GameTime.UnscaledDeltaTime) % 360f;
}
