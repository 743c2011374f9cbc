using System.Numerics;
using Engine;

namespace Tween;

/// <summary>One value changing on one target; the start value is taken the first time the motion runs.</summary>
internal abstract class Motion
{
    public abstract object Target { get; }

    /// <summary>False once the target has been destroyed: the chain holding the motion is dropped.</summary>
    public abstract bool TargetAlive { get; }

    public abstract void Begin();

    /// <summary>Applies the change at fraction <paramref name="f"/> (0: start value, 1: end value, exactly).</summary>
    public abstract void Apply(float f);
}

internal sealed class WorldMove(Transform target, Vector3 to) : Motion
{
    private Vector3 _from;

    public override object Target => target;

    public override bool TargetAlive => target;

    public override void Begin() => _from = target.Position;

    public override void Apply(float f) =>
        target.Position = f <= 0f ? _from : f >= 1f ? to : _from + (to - _from) * f;
}
