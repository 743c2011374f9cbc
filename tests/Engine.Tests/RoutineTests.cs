/*
 * Fixes the timing rules of routines, which are iterators run by a component and resumed by the
 * frame loop. Each test starts one or more on a shared host, runs frames of 0.25 seconds and
 * compares the frame numbers at which the iterator went on. Frame 0 is the time before the first
 * step. The remaining tests cover how a routine ends, whether by finishing, failing or losing its
 * host, and the main-thread queue that runs ahead of routines in a frame.
 */
using System.Collections;
using Engine;
using Testing;

namespace Engine.Tests;

public sealed class RoutineTests : IDisposable
{
    private readonly HeadlessWorld _world = new(frameStep: 0.25);
    private readonly Host _host;

    /// <summary>
    /// Field initializers run before the constructor body, so the world already exists when the
    /// host object is created.
    /// </summary>
    public RoutineTests() => _host = new SceneObject("Host").AddComponent<Host>();

    public void Dispose() => _world.Dispose();

    private sealed class Host : GameComponent
    {
    }

    /// <summary>
    /// Notes the frame at the start and after every wait, so the list has steps + 1 entries when it
    /// runs to its end. The same wait object is yielded each time, so it must be reusable.
    /// </summary>
    private static IEnumerator Record(List<int> frames, object? wait, int steps = 1)
    {
        frames.Add(GameTime.FrameCount);
        for (var i = 0; i < steps; i++)
        {
            yield return wait;
            frames.Add(GameTime.FrameCount);
        }
    }

    [Fact]
    public void FirstStepRunsInsideStartRoutine()
    {
        var ran = false;
        IEnumerator R()
        {
            ran = true;
            yield break;
        }
        var h = _host.StartRoutine(R());
        Assert.True(ran);
        Assert.Equal(RoutineState.Done, h.State);
    }

    public static TheoryData<string, int[]> Waits => new()
    {
        // Frame step 0.25 s: frame n starts at n * 0.25 s of game time.
        { "null", [0, 1, 2] },
        { "seconds 1", [0, 4, 8] },
        { "seconds 0", [0, 1, 2] },
        { "real 0.5", [0, 2, 4] },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void EachWaitResumesAtTheRightFrame(string kind, int[] expected)
    {
        // A zero-second wait behaves like null and still costs one frame; one second is four
        // frames of 0.25, and half a real second is two.
        object? wait = kind switch
        {
            "null" => null,
            "seconds 1" => new WaitSeconds(1),
            "seconds 0" => new WaitSeconds(0),
            "real 0.5" => new WaitRealSeconds(0.5f),
            _ => throw new ArgumentException(kind),
        };
        var frames = new List<int>();
        _host.StartRoutine(Record(frames, wait, steps: 2));
        _world.RunFrames(10);
        Assert.Equal(expected, frames);
    }

    [Fact]
    public void TimeScaleZeroHoldsScaledWaitsButNotRealOnes()
    {
        GameTime.TimeScale = 0;
        var scaled = new List<int>();
        var real = new List<int>();
        _host.StartRoutine(Record(scaled, new WaitSeconds(0.1f)));
        _host.StartRoutine(Record(real, new WaitRealSeconds(0.5f)));
        _world.RunFrames(20);
        // Twenty frames at scale zero add no game time, so the short scaled wait is still pending,
        // while the real-time wait ended at frame 2.
        Assert.Equal([0], scaled);
        Assert.Equal([0, 2], real);
        GameTime.TimeScale = 1;
        _world.Frame();
        // Frame 21 is the first to add game time, and its 0.25 seconds exceed the 0.1 still to
        // wait.
        Assert.Equal([0, 21], scaled);
    }

    [Fact]
    public void OneWaitObjectServesTwoRoutinesAtOnce()
    {
        var wait = new WaitSeconds(1);
        var a = new List<int>();
        var b = new List<int>();
        _host.StartRoutine(Record(a, wait));
        _world.RunFrames(2);
        _host.StartRoutine(Record(b, wait));
        _world.RunFrames(10);
        // The routines started at frames 0 and 2 and each waits its own four frames. The deadline
        // therefore has to belong to the routine; kept in the shared wait object, the second start
        // would disturb the first.
        Assert.Equal([0, 4], a);
        Assert.Equal([2, 6], b);
    }

    [Fact]
    public void EndOfFrameWaitResumesInTheSameFrameAfterRendering()
    {
        var order = new List<string>();
        FrameLoop.AddHook(FramePhase.Render, () => order.Add("render" + GameTime.FrameCount));
        IEnumerator R()
        {
            yield return null;
            order.Add("routine" + GameTime.FrameCount);
            yield return WaitEndOfFrame.Shared;
            order.Add("end" + GameTime.FrameCount);
        }
        _host.StartRoutine(R());
        _world.RunFrames(2);
        // Within frame 1 the null wait ends first, then rendering runs, then the end-of-frame wait
        // resumes. Frame 2 has only its render, since the routine is over.
        Assert.Equal(["routine1", "render1", "end1", "render2"], order);
    }

    [Fact]
    public void OperationResumesTheFrameAfterItIsDone()
    {
        var op = new ManualOperation();
        var frames = new List<int>();
        _host.StartRoutine(Record(frames, op));
        _world.RunFrames(3);
        Assert.Equal([0], frames);
        // Complete runs at the start of frame 4, before routines are stepped, so the waiting
        // routine goes on in that same frame.
        MainThread.Post(op.Complete);
        _world.Frame();
        Assert.Equal([0, 4], frames);
    }

    [Fact]
    public void NestedRoutineRunsToItsEndBeforeTheOuterGoesOn()
    {
        var log = new List<string>();
        IEnumerator Inner()
        {
            log.Add("inner" + GameTime.FrameCount);
            yield return null;
            log.Add("inner" + GameTime.FrameCount);
        }
        IEnumerator Outer()
        {
            log.Add("outer" + GameTime.FrameCount);
            yield return Inner();
            log.Add("outer" + GameTime.FrameCount);
        }
        _host.StartRoutine(Outer());
        _world.RunFrames(3);
        // The inner iterator takes its first step at once, in frame 0. When it ends in frame 1 the
        // outer one continues in the same frame, so nesting adds no extra frame.
        Assert.Equal(["outer0", "inner0", "inner1", "outer1"], log);
    }

    [Theory]
    [InlineData("destroy")]
    [InlineData("deactivate parent")]
    [InlineData("stop all")]
    [InlineData("stop handle")]
    public void RoutinesStopWithTheirHost(string how)
    {
        var parent = new SceneObject("P");
        var host = new SceneObject("H", parent.Transform).AddComponent<Host>();
        var frames = new List<int>();
        // A hundred steps are far more than the frames run here, so the routine can end only by
        // being stopped.
        var h = host.StartRoutine(Record(frames, null, steps: 100));
        _world.Frame();
        switch (how)
        {
            case "destroy": EngineObject.Destroy(host.Owner); break;
            // Only the parent is switched off, so a host that becomes inactive through its
            // ancestors must stop its routines too.
            case "deactivate parent": parent.SetActive(false); break;
            case "stop all": host.StopAllRoutines(); break;
            case "stop handle": host.StopRoutine(h); break;
        }
        _world.RunFrames(5);
        // Destruction is deferred to the end of the update work, so that frame's routine step still runs.
        var expected = how == "destroy" ? new[] { 0, 1, 2 } : [0, 1];
        Assert.Equal(expected, frames);
        // However it was ended, the handle reports Stopped, which keeps it distinct from Done and
        // Failed.
        Assert.Equal(RoutineState.Stopped, h.State);
    }

    [Fact]
    public void ARoutineThatThrowsEndsAndIsLogged()
    {
        IEnumerator R()
        {
            yield return null;
            throw new InvalidOperationException("boom");
        }
        var h = _host.StartRoutine(R());
        _world.RunFrames(2);
        // The exception is thrown on the second step, inside the frame loop; it must end this
        // routine without escaping from RunFrames.
        Assert.Equal(RoutineState.Failed, h.State);
        Assert.Contains(_world.Log.Entries, e => e.Type == LogType.Exception && e.Message.Contains("boom"));
    }

    [Fact]
    public void StartOnAnInactiveObjectRunsNothing()
    {
        _host.Owner.SetActive(false);
        var ran = false;
        IEnumerator R()
        {
            ran = true;
            yield break;
        }
        var h = _host.StartRoutine(R());
        Assert.False(ran);
        // Starting on an inactive host does not throw: the caller still gets a handle, already
        // marked Stopped.
        Assert.Equal(RoutineState.Stopped, h.State);
    }

    [Fact]
    public void MainThreadWorkRunsAtTheStartOfTheNextFrameInOrder()
    {
        var seen = new List<string>();
        var t = Task.Run(() =>
        {
            MainThread.Post(() => seen.Add("a"));
            MainThread.Post(() =>
            {
                seen.Add("b");
                // Posted while the queue is being worked off, so it must wait for the next frame;
                // otherwise work that reposts itself could keep one frame from ending.
                MainThread.Post(() => seen.Add("c"));
            });
        });
        t.GetAwaiter().GetResult();
        Assert.Empty(seen);
        _world.Frame();
        Assert.Equal(["a", "b"], seen);
        _world.Frame();
        Assert.Equal(["a", "b", "c"], seen);
    }
}
