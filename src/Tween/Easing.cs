namespace Tween;

/// <summary>Maps the fraction of a pass that has elapsed (0..1) to the fraction of the change applied.</summary>
public static class Easing
{
    public static readonly Func<float, float> Linear = static t => t;
}
