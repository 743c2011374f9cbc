using System.Numerics;
using Engine;
using Tween;

/// <summary>
/// Shakes a transform along a direction: out, through, back and home again (four moves of
/// <c>duration</c> each), then puts it exactly where it started.
/// </summary>
public class ShakeAnimation
{
    private Vector3 shakeDir;
    private float shakeDis;
    private float duration;
    private Transform? go;
    private bool isPlaying;
    private Vector3 pos;
    private Action? onUpdate;

    public static ShakeAnimation Play(Transform go, Vector3 dir, float dis = 0.1f, float duration = 0.1f, Action? onUpdate = null)
    {
        var shake = new ShakeAnimation
        {
            go = go,
            shakeDir = dir,
            shakeDis = dis,
            duration = duration,
            onUpdate = onUpdate,
        };
        shake.StartShake();
        return shake;
    }

    public void StartShake()
    {
        if (isPlaying) return;
        isPlaying = true;
        var sequence = Tweener.Chain();
        pos = go!.Position;
        var d = shakeDir * shakeDis;
        sequence.Then(Tweener.MoveWorld(go, pos + d, duration).Ease(Easing.Linear));
        sequence.Then(Tweener.MoveWorld(go, pos - d, duration).Ease(Easing.Linear));
        sequence.Repeat(2, RepeatMode.PingPong);
        sequence.WhenUpdated(onUpdate);
        sequence.WhenDone(() =>
        {
            go.Position = pos;
            isPlaying = false;
        });
        sequence.Play();
    }

    /// <summary>Kills the transform's tweens without completing them; positions and shakes are left as they are.</summary>
    public static void Stop(Transform go) => Tweener.KillTweensOf(go, complete: false);

    /// <summary>Kills the shake's tweens and puts its transform back where the shake started.</summary>
    public static void Stop(ShakeAnimation shake)
    {
        var target = shake.go!;
        Tweener.KillTweensOf(target, complete: false);
        target.Position = shake.pos;
        shake.isPlaying = false;
    }
}
