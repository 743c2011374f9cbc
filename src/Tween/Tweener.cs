using System.Numerics;
using Engine;

namespace Tween;

/// <summary>
/// Makes tweens and steps every played chain once per frame in the frame loop's tween phase, in scaled
/// game time. The phase hook belongs to the world: it is installed with the first chain played in a
/// world, and chains of an earlier world are dropped.
/// </summary>
public static class Tweener
{
    private static readonly List<TweenChain> Running = new();
    private static readonly Action StepHook = Step;
    private static bool _hooked;

    static Tweener() => World.RegisterState(static () =>
    {
        Running.Clear();
        _hooked = false;
    });

    /// <summary>Chains playing now.</summary>
    public static int PlayingCount
    {
        get
        {
            var n = 0;
            foreach (var c in Running)
                if (c.IsPlaying) n++;
            return n;
        }
    }

    /// <summary>An empty chain to append steps to.</summary>
    public static TweenChain Chain() => new();

    /// <summary>A motion of the transform's world position from where it is when the motion starts to <paramref name="to"/>.</summary>
    public static TweenChain MoveWorld(Transform transform, Vector3 to, float seconds)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return new TweenChain(new WorldMove(transform, to), seconds);
    }

    /// <summary>Kills every playing chain that moves <paramref name="target"/>; gives how many.</summary>
    public static int KillTweensOf(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        var n = 0;
        // Completion callbacks may play or kill other chains: walk what was playing when the call began.
        var count = Running.Count;
        for (var i = 0; i < count && i < Running.Count; i++)
        {
            var c = Running[i];
            if (!c.IsPlaying || !c.Targets(target)) continue;
            c.Kill(complete);
            n++;
        }
        return n;
    }

    /// <summary>Whether a playing chain moves <paramref name="target"/>.</summary>
    public static bool IsTweening(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        foreach (var c in Running)
            if (c.IsPlaying && c.Targets(target)) return true;
        return false;
    }

    internal static void Add(TweenChain chain)
    {
        if (!_hooked)
        {
            FrameLoop.AddHook(FramePhase.Tweens, StepHook);
            _hooked = true;
        }
        Running.Add(chain);
    }

    private static void Step()
    {
        // Chains played during this phase start counting from this frame but move next frame.
        var count = Running.Count;
        for (var i = 0; i < count; i++)
        {
            var c = Running[i];
            try
            {
                c.Advance();
            }
            catch (Exception ex)
            {
                c.Kill();
                EngineLog.Exception(ex);
            }
        }
        Running.RemoveAll(static c => !c.IsPlaying);
    }
}
