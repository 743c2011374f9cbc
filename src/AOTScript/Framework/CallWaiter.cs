using System.Collections;
using Engine;

/// <summary>Calls a handler once, on the first frame on which a condition holds, from a routine on the routine manager.</summary>
public class CallWaiter
{
    public delegate bool Conditions();

    private readonly Action handler;
    private readonly Conditions conditions;
    private RoutineHandle? routine;

    public CallWaiter(Conditions _conditions, Action _handler)
    {
        conditions = _conditions;
        handler = _handler;
    }

    /// <summary>Starts waiting; the condition is first tested before this returns.</summary>
    public static CallWaiter CallBackByConditios(Conditions _conditions, Action _handler)
    {
        var waiter = new CallWaiter(_conditions, _handler);
        waiter.Process();
        return waiter;
    }

    public void Process()
    {
        var mgr = RoutineMgr.Instance;
        var waiting = RoutineDoing();
        routine = mgr!.StartRoutine(EWorkType.Waiter, waiting);
    }

    public void Stop() => RoutineMgr.Instance!.StopRoutine(EWorkType.Waiter, routine);

    public IEnumerator RoutineDoing()
    {
        while (true)
        {
            if (conditions())
            {
                handler();
                yield break;
            }
            yield return null;
        }
    }
}
