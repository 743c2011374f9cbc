/*
 * Checks how tweens end early and which calls on a chain are refused. Each test gets its own
 * headless world, stepped by hand in frames of 0.1 s, so a tween of 0.2 s takes two frames. The
 * tests play chains through the static Tweener, kill them, destroy their target or replace the
 * world, and then compare positions, callback counts and the chain's state.
 */
using System.Numerics;
using Engine;
using Testing;
using Tween;

namespace Tween.Tests;

public sealed class TweenKillTests : IDisposable
{
    private readonly HeadlessWorld _world = new(frameStep: 0.1);

    public void Dispose() => _world.Dispose();

    [Fact]
    public void KillingWithoutCompletingLeavesTheTargetWhereItIsAndReportsNothing()
    {
        var t = new SceneObject("A").Transform;
        var other = new SceneObject("B").Transform;
        int done = 0, otherDone = 0;
        var chain = Tweener.Chain()
            .Then(Tweener.MoveWorld(t, new Vector3(1, 0, 0), 0.2f))
            .Then(Tweener.MoveWorld(t, new Vector3(1, 1, 0), 0.2f))
            .WhenDone(() => done++).Play();
        Tweener.MoveWorld(other, Vector3.One, 0.2f).WhenDone(() => otherDone++).Play();
        _world.Frame();

        // The count is of chains, not steps: both moves of t sit in one chain, and the tween of
        // the other object is not included.
        Assert.Equal(1, Tweener.KillTweensOf(t, complete: false));
        var at = t.Position;
        // Five more frames outlast the whole 0.4 s chain, so a chain that was still alive would
        // have moved t and raised done. The other tween also gets the time to finish.
        _world.RunFrames(5);
        Assert.Equal(at, t.Position);
        Assert.Equal(0, done);
        Assert.True(chain.IsKilled);
        Assert.False(Tweener.IsTweening(t));
        Assert.Equal(1, otherDone);
        Assert.Equal(Vector3.One, other.Position);
    }

    [Fact]
    public void KillingWithCompletingJumpsToTheEndAndReportsDone()
    {
        var t = new SceneObject("A").Transform;
        var done = 0;
        Tweener.MoveWorld(t, new Vector3(3, 0, 0), 1f).WhenDone(() => done++).Play();
        _world.Frame();
        Assert.Equal(1, Tweener.KillTweensOf(t, complete: true));
        // No frame runs between the kill and these checks, so both the jump and the callback must
        // happen inside KillTweensOf.
        Assert.Equal(new Vector3(3, 0, 0), t.Position);
        Assert.Equal(1, done);
        Assert.Equal(0, Tweener.KillTweensOf(t));
    }

    [Fact]
    public void AChainWhoseTargetIsDestroyedStopsWithoutReportingDone()
    {
        var go = new SceneObject("A");
        var done = 0;
        var chain = Tweener.MoveWorld(go.Transform, Vector3.One, 1f).WhenDone(() => done++).Play();
        _world.Frame();
        EngineObject.Destroy(go);
        // 20 frames are 2 s, twice the duration, so a chain that had survived its target would
        // have reported done by now.
        _world.RunFrames(20);
        Assert.True(chain.IsKilled);
        Assert.Equal(0, done);
    }

    [Fact]
    public void AFailingCallbackIsLoggedAndTheChainGoesOn()
    {
        var t = new SceneObject("A").Transform;
        var done = 0;
        Tweener.MoveWorld(t, Vector3.One, 0.3f).WhenUpdated(() => throw new InvalidOperationException("boom")).WhenDone(() => done++).Play();
        _world.RunFrames(3);
        Assert.Equal(1, done);
        Assert.Equal(Vector3.One, t.Position);
        // One entry for each of the three frames: the callback is called again after it has
        // thrown, and each exception is logged.
        Assert.Equal(3, _world.Log.Entries.Count(e => e.Type == LogType.Exception && e.Message.Contains("boom")));
    }

    [Fact]
    public void AChainCannotChangeOrJoinAnotherOnceItPlays()
    {
        var t = new SceneObject("A").Transform;
        var played = Tweener.MoveWorld(t, Vector3.One, 1f).Play();
        Assert.Throws<InvalidOperationException>(() => played.Repeat(2));
        Assert.Throws<InvalidOperationException>(() => Tweener.Chain().Then(played));
        Assert.Throws<InvalidOperationException>(() => played.Play());

        // A tween that was added to a chain belongs to it: it can neither join a second chain nor
        // play by itself.
        var step = Tweener.MoveWorld(t, Vector3.One, 1f);
        var chain = Tweener.Chain().Then(step);
        Assert.Throws<InvalidOperationException>(() => Tweener.Chain().Then(step));
        Assert.Throws<InvalidOperationException>(() => step.Play());
        Assert.Throws<InvalidOperationException>(() => chain.Then(chain));
        // An endless step is refused, as the steps after it could never start.
        Assert.Throws<InvalidOperationException>(() => Tweener.Chain().Then(Tweener.MoveWorld(t, Vector3.One, 1f).Repeat(-1)));
        Assert.Throws<ArgumentOutOfRangeException>(() => Tweener.MoveWorld(t, Vector3.One, -1f));
        // -1 stands for endless repetition, so -2 is the first count out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => Tweener.Chain().Repeat(-2));
    }

    [Fact]
    public void TweensRunInEveryNewWorldAndChainsOfAnOldWorldAreDropped()
    {
        var old = new SceneObject("Old").Transform;
        // Ten seconds, so that the tween is still playing when the second world replaces the
        // first.
        Tweener.MoveWorld(old, Vector3.One, 10f).Play();
        _world.Frame();
        Assert.Equal(1, Tweener.PlayingCount);

        using var next = new HeadlessWorld(frameStep: 0.1);
        // Checked before the new world runs a frame: creating it is enough to drop the old chains.
        Assert.Equal(0, Tweener.PlayingCount);
        var t = new SceneObject("New").Transform;
        Tweener.MoveWorld(t, Vector3.One, 0.2f).Play();
        next.RunFrames(2);
        Assert.Equal(Vector3.One, t.Position);
    }
}
