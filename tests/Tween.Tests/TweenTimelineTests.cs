/*
 * Checks where tweens stand frame by frame: single moves, chained steps, repeats in both modes and
 * scaled time. Each test places an object in a fresh headless world, plays a chain and advances
 * the clock itself, so the positions can be worked out from the frame count. Positions on the way
 * are compared with a tolerance, while most end positions must match exactly, because a finished
 * tween has to land on its target without rounding error.
 */
using System.Numerics;
using Engine;
using Testing;
using Tween;

namespace Tween.Tests;

/// <summary>Timelines under the manual clock: 0.1 s frames, so frame n starts at n × 0.1 s of game time.</summary>
public sealed class TweenTimelineTests : IDisposable
{
    private readonly HeadlessWorld _world = new(frameStep: 0.1);

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// For positions computed by interpolation, where float rounding makes an exact comparison
    /// fail.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void MoveReachesItsTargetExactlyAtItsDurationAndReportsDoneOnce()
    {
        var t = new SceneObject("A").Transform;
        t.Position = new Vector3(1, 2, 3);
        int updates = 0, done = 0;
        var chain = Tweener.MoveWorld(t, new Vector3(5, 2, 3), 0.4f).WhenUpdated(() => updates++).WhenDone(() => done++).Play();

        _world.Frame(); // 0.1 s
        // A quarter of the duration gives a quarter of the way, 1 + 4 * 0.25 = 2, so a move
        // without a chosen easing is linear.
        Near(new Vector3(2, 2, 3), t.Position);
        _world.Frame();
        Near(new Vector3(3, 2, 3), t.Position);
        _world.RunFrames(2); // 0.4 s
        Assert.Equal(new Vector3(5, 2, 3), t.Position);
        Assert.Equal(1, done);
        Assert.Equal(4, updates);
        Assert.True(chain.IsComplete);
        Assert.False(chain.IsPlaying);

        // Frames after the end must raise neither callback again, and the finished chain must have
        // left the playing list.
        _world.RunFrames(3);
        Assert.Equal(1, done);
        Assert.Equal(4, updates);
        Assert.Equal(0, Tweener.PlayingCount);
    }

    [Fact]
    public void StepsOfAChainRunOneAfterAnotherFromWhereTheLastOneLeft()
    {
        var t = new SceneObject("A").Transform;
        var chain = Tweener.Chain()
            .Then(Tweener.MoveWorld(t, new Vector3(1, 0, 0), 0.2f))
            .Then(Tweener.MoveWorld(t, new Vector3(1, 2, 0), 0.2f));
        // Compared to 5 decimals, because 0.2f is not exactly 0.2 once widened to double.
        Assert.Equal(0.4, chain.Duration, 5);
        chain.Play();

        var seen = new List<Vector3>();
        for (var i = 0; i < 4; i++)
        {
            _world.Frame();
            seen.Add(t.Position);
        }
        Near(new Vector3(0.5f, 0, 0), seen[0]);
        Near(new Vector3(1, 0, 0), seen[1]);
        // Halfway through the second step X stays at 1: the step starts from where the first one
        // ended, not from where t stood when the chain was built.
        Near(new Vector3(1, 1, 0), seen[2]);
        Assert.Equal(new Vector3(1, 2, 0), seen[3]);
    }

    [Fact]
    public void PingPongRunsTheSecondPassBackwardsAndEndsExactlyAtTheStart()
    {
        var t = new SceneObject("A").Transform;
        // These fractions have no exact binary form, so adding and subtracting d may not lead back
        // to the same floats. The exact comparison at the end therefore needs the start value
        // itself to be restored.
        var start = new Vector3(0.3f, -0.7f, 0.1f);
        t.Position = start;
        var d = new Vector3(0.1f, 0, 0);
        Tweener.Chain()
            .Then(Tweener.MoveWorld(t, start + d, 0.1f).Ease(Easing.Linear))
            .Then(Tweener.MoveWorld(t, start - d, 0.1f).Ease(Easing.Linear))
            .Repeat(2, RepeatMode.PingPong)
            .Play();

        var legs = new List<Vector3>();
        for (var i = 0; i < 4; i++)
        {
            _world.Frame();
            legs.Add(t.Position);
        }
        Near(start + d, legs[0]);
        Near(start - d, legs[1]);
        // The second pass undoes the steps in reverse order: first from start - d back to start +
        // d, then from there to start. Each leg takes one frame.
        Near(start + d, legs[2]);
        Assert.Equal(start, legs[3]);
    }

    [Fact]
    public void RestartJumpsBackToTheStartForEachPass()
    {
        var t = new SceneObject("A").Transform;
        var chain = Tweener.MoveWorld(t, new Vector3(4, 0, 0), 0.4f).Repeat(3).Play();
        // The argument of Repeat is the total number of passes, not the extra ones: 3 * 0.4 s =
        // 1.2 s.
        Assert.Equal(1.2, chain.Duration, 5);
        var xs = new List<float>();
        for (var i = 0; i < 12; i++)
        {
            _world.Frame();
            xs.Add(t.Position.X);
        }
        // Each pass runs from 0 to 4; the frame at a pass boundary shows the end of the pass that finished.
        float[] expected = [1, 2, 3, 4, 1, 2, 3, 4, 1, 2, 3, 4];
        for (var i = 0; i < expected.Length; i++) Assert.Equal(expected[i], xs[i], 3);
        Assert.True(chain.IsComplete);
    }

    [Fact]
    public void RepeatWithoutEndGoesOnUntilKilled()
    {
        var t = new SceneObject("A").Transform;
        var done = 0;
        var chain = Tweener.MoveWorld(t, new Vector3(1, 0, 0), 0.2f).Repeat(-1, RepeatMode.PingPong).WhenDone(() => done++).Play();
        Assert.True(double.IsPositiveInfinity(chain.Duration));
        // 101 frames are 50 full passes of 0.2 s and half of another. Passes 0, 2, 4 and so on run
        // forwards, so pass 50 does too.
        _world.RunFrames(101);
        Assert.True(chain.IsPlaying);
        Assert.Equal(0.5f, t.Position.X, 3); // 10.1 s: a forward pass, halfway
        // Called without the complete argument, the kill leaves t where it is and does not report
        // done, as the checks below show.
        Assert.Equal(1, Tweener.KillTweensOf(t));
        _world.RunFrames(3);
        Assert.Equal(0.5f, t.Position.X, 3);
        Assert.Equal(0, done);
    }

    [Fact]
    public void ARepeatingStepFinishesAllItsPassesBeforeTheNextStepStarts()
    {
        var t = new SceneObject("A").Transform;
        var chain = Tweener.Chain()
            .Then(Tweener.MoveWorld(t, new Vector3(2, 0, 0), 0.2f).Repeat(2, RepeatMode.PingPong))
            .Then(Tweener.MoveWorld(t, new Vector3(0, 2, 0), 0.2f));
        // Both passes of the first step count: 2 * 0.2 s + 0.2 s.
        Assert.Equal(0.6, chain.Duration, 5);
        chain.Play();
        var xs = new List<Vector3>();
        for (var i = 0; i < 6; i++)
        {
            _world.Frame();
            xs.Add(t.Position);
        }
        Near(new Vector3(1, 0, 0), xs[0]);
        Near(new Vector3(2, 0, 0), xs[1]);
        Near(new Vector3(1, 0, 0), xs[2]);
        // The backward pass has brought t back to the origin, so the second step starts there and
        // is at (0, 1, 0) one frame later.
        Near(Vector3.Zero, xs[3]);
        Near(new Vector3(0, 1, 0), xs[4]);
        Assert.Equal(new Vector3(0, 2, 0), xs[5]);
    }

    [Theory]
    [InlineData(1.0, 4)]
    [InlineData(0.5, 8)]
    [InlineData(2.0, 2)]
    public void TweensFollowScaledTime(double scale, int framesToFinish)
    {
        GameTime.TimeScale = (float)scale;
        var t = new SceneObject("A").Transform;
        var chain = Tweener.MoveWorld(t, Vector3.One, 0.4f).Play();
        // Stopping one frame short shows that the chain ends in exactly the expected frame and not
        // earlier.
        _world.RunFrames(framesToFinish - 1);
        Assert.True(chain.IsPlaying);
        _world.Frame();
        Assert.True(chain.IsComplete);
        Assert.Equal(Vector3.One, t.Position);
    }

    [Fact]
    public void NothingMovesWhileTimeStands()
    {
        GameTime.TimeScale = 0;
        var t = new SceneObject("A").Transform;
        var chain = Tweener.MoveWorld(t, Vector3.One, 0.4f).Play();
        // At normal speed these 20 frames would be 2 s, five times the duration.
        _world.RunFrames(20);
        Assert.Equal(Vector3.Zero, t.Position);
        Assert.True(chain.IsPlaying);
    }
}
