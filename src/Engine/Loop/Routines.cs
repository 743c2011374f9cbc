/*
 * Runs enumerators as routines that pause at each yielded wait and go on in a later phase or
 * frame. Start takes the first step at once; after that the frame loop calls ResumeDue and, after
 * rendering, ResumeEndOfFrame, and both hand the handles that are due to Step. Step turns the
 * yielded value into a wait kind with its deadline or awaited object on the handle. Finished
 * handles stay in the active list until Compact runs at the end of either phase, and the host's
 * RoutineCount must drop exactly once for each handle that was counted.
 */
using System.Collections;

namespace Engine;

public enum RoutineState
{
    Waiting,
    Running,
    Done,
    Stopped,
    Failed,
}

/// <summary>A running routine on its host component.</summary>
public sealed class RoutineHandle
{
    /// <summary>
    /// The innermost enumerator is last: a yielded enumerator goes on top and runs to its end
    /// before the one below continues.
    /// </summary>
    internal readonly List<IEnumerator> Stack = new(2);
    internal WaitKind Kind;
    /// <summary>
    /// Measured in scaled game time for ScaledTime and in unscaled time for RealTime; the other
    /// kinds ignore it.
    /// </summary>
    internal double Deadline;
    internal AsyncOperation? Operation;
    internal RoutineHandle? Awaited;
    /// <summary>
    /// ResumeDue skips a handle already stepped in the current frame, so a routine started during
    /// updates that yields null goes on in the next frame, not in this one's routine phase.
    /// </summary>
    internal int LastStepFrame;

    internal RoutineHandle(GameComponent host, IEnumerator routine)
    {
        Host = host;
        Stack.Add(routine);
    }

    public GameComponent Host { get; }

    public RoutineState State { get; internal set; } = RoutineState.Waiting;

    public bool IsFinished => State is RoutineState.Done or RoutineState.Stopped or RoutineState.Failed;

    /// <summary>Stops the routine; it is never stepped again.</summary>
    public void Stop()
    {
        if (IsFinished) return;
        // Set before the clean-up, so a finally block that stops this handle again returns at once
        // and the host's count drops only once.
        State = RoutineState.Stopped;
        Host.RoutineCount--;
        // A stopped routine still runs its finally blocks, so whatever it holds (requests, files) is released.
        for (var i = Stack.Count - 1; i >= 0; i--)
        {
            if (Stack[i] is not IDisposable d) continue;
            try
            {
                d.Dispose();
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex, Host);
            }
        }
        Stack.Clear();
        Operation = null;
        Awaited = null;
    }
}

internal enum WaitKind
{
    Frame,
    ScaledTime,
    RealTime,
    EndOfFrame,
    Operation,
    Routine,
}

/// <summary>The routine runner: steps every routine once per frame when its wait is over.</summary>
internal static class Routines
{
    static Routines() => World.RegisterState(Reset);

    /// <summary>
    /// Seconds by which a timed wait may end early, to absorb rounding. A wait of 0.1f is really
    /// about 0.1000000015, so six frames of 1/60 fall just short of it and would cost a seventh
    /// frame without this.
    /// </summary>
    private const double TimeTolerance = 1e-6;
    private static readonly List<RoutineHandle> Active = new();
    private static readonly List<RoutineHandle> Buffer = new();

    internal static int Count => Active.Count;

    internal static RoutineHandle Start(GameComponent host, IEnumerator routine)
    {
        var handle = new RoutineHandle(host, routine);
        if (!host || !host.Owner.ActiveInHierarchy)
        {
            handle.State = RoutineState.Stopped;
            EngineLog.Error($"A routine cannot start on '{host.Name}': its object is inactive or destroyed.");
            return handle;
        }
        host.RoutineCount++;
        Active.Add(handle);
        // The handle is listed and counted before this first step, because the step may already
        // finish it or stop all routines of its host.
        Step(handle);
        return handle;
    }

    /// <summary>Most routines a host's clean-up may start on it while its routines are being stopped.</summary>
    private const int StartsDuringStopLimit = 1000;

    /// <summary>
    /// Stops every routine of <paramref name="host"/>. A stopped routine's finally may start, stop or wait on
    /// routines: new ones are appended, so an index walk reaches those started on this host and stops them too.
    /// </summary>
    internal static void StopAll(GameComponent host)
    {
        if (host.RoutineCount == 0) return;
        // With 3 handles listed the walk gives up at index 1003, so clean-up that keeps starting
        // routines cannot hold it forever. Stopped handles keep their places, so no index shifts
        // meanwhile.
        var limit = Active.Count + StartsDuringStopLimit;
        for (var i = 0; i < Active.Count && host.RoutineCount > 0; i++)
        {
            if (i == limit)
            {
                EngineLog.Error($"The routines of '{host.Name}' keep starting new ones from their clean-up; {host.RoutineCount} are left running.");
                return;
            }
            var h = Active[i];
            if (h.Host == host) h.Stop();
        }
    }

    private static void Step(RoutineHandle h)
    {
        h.State = RoutineState.Running;
        h.LastStepFrame = GameTime.FrameCount;
        while (true)
        {
            var top = h.Stack[^1];
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                // When the routine was stopped during this step, Stop has already lowered the
                // count and cleared the stack, so only the exception is logged.
                if (h.State == RoutineState.Running)
                {
                    h.State = RoutineState.Failed;
                    h.Host.RoutineCount--;
                    h.Stack.Clear();
                }
                EngineLog.Exception(ex, h.Host);
                return;
            }
            if (h.State != RoutineState.Running) return; // stopped from inside its own step
            if (!moved)
            {
                // The enumerator below continues at once, in the same frame; the routine is done
                // only when none is left.
                h.Stack.RemoveAt(h.Stack.Count - 1);
                if (h.Stack.Count == 0)
                {
                    h.State = RoutineState.Done;
                    h.Host.RoutineCount--;
                    return;
                }
                continue;
            }
            switch (top.Current)
            {
                case null:
                    h.Kind = WaitKind.Frame;
                    break;
                case WaitSeconds w:
                    h.Kind = WaitKind.ScaledTime;
                    // Counts from the time taken at the start of this frame: at 2.0, a wait of 0.5
                    // is due at 2.5. Even a wait of 0 resumes no earlier than the next frame.
                    h.Deadline = GameTime.TimeD + w.Seconds;
                    break;
                case WaitRealSeconds w:
                    h.Kind = WaitKind.RealTime;
                    h.Deadline = GameTime.UnscaledTimeD + w.Seconds;
                    break;
                case WaitEndOfFrame:
                    h.Kind = WaitKind.EndOfFrame;
                    break;
                case AsyncOperation op:
                    h.Kind = WaitKind.Operation;
                    h.Operation = op;
                    break;
                case RoutineHandle other:
                    h.Kind = WaitKind.Routine;
                    h.Awaited = other;
                    break;
                case IEnumerator nested:
                    // The nested enumerator takes its first step right away, without costing a
                    // frame.
                    h.Stack.Add(nested);
                    continue;
                default:
                    h.Kind = WaitKind.Frame;
                    break;
            }
            h.State = RoutineState.Waiting;
            return;
        }
    }

    private static bool IsDue(RoutineHandle h) => h.Kind switch
    {
        WaitKind.Frame => true,
        WaitKind.ScaledTime => GameTime.TimeD + TimeTolerance >= h.Deadline,
        WaitKind.RealTime => GameTime.UnscaledTimeD + TimeTolerance >= h.Deadline,
        WaitKind.Operation => h.Operation!.IsDone,
        WaitKind.Routine => h.Awaited!.IsFinished,
        _ => false,
    };

    /// <summary>The routine phase: resumes every routine whose wait is over, as the list stood when the phase began.</summary>
    internal static void ResumeDue()
    {
        Buffer.Clear();
        // Steps may start routines and so grow the active list; the copy keeps this walk valid.
        Buffer.AddRange(Active);
        var frame = GameTime.FrameCount;
        foreach (var h in Buffer)
        {
            if (h.State != RoutineState.Waiting || h.LastStepFrame >= frame || h.Kind == WaitKind.EndOfFrame) continue;
            if (!IsDue(h)) continue;
            // Cleared before the step, which may store a new operation or awaited routine here.
            h.Operation = null;
            h.Awaited = null;
            Step(h);
        }
        Buffer.Clear();
        Compact();
    }

    /// <summary>The end-of-frame phase.</summary>
    internal static void ResumeEndOfFrame()
    {
        Buffer.Clear();
        foreach (var h in Active)
            if (h.State == RoutineState.Waiting && h.Kind == WaitKind.EndOfFrame) Buffer.Add(h);
        // No check of the last step's frame here, so a routine that yielded WaitEndOfFrame earlier
        // in this frame resumes now; one that yields it again waits for the next frame. The state
        // check skips those stopped by a routine before them.
        foreach (var h in Buffer)
            if (h.State == RoutineState.Waiting) Step(h);
        Buffer.Clear();
        Compact();
    }

    private static void Compact() => Active.RemoveAll(static h => h.IsFinished);

    /// <summary>
    /// Forgets the routines without stopping them, so their handles keep the state they had.
    /// </summary>
    internal static void Reset()
    {
        Active.Clear();
        Buffer.Clear();
    }
}
