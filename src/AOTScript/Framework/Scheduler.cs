using System.Collections;
using Engine;

/// <summary>
/// Calls a callback from a routine on a host component: after a delay, a number of times (or without end
/// with -1) at a fixed interval, then an optional completion. Every scheduler stays registered from
/// <see cref="Get"/> until it completes or is stopped, so <see cref="StopAllRoutine"/> reaches them all.
/// </summary>
public class Scheduler
{
    private GameComponent? _go;
    private int _time;
    private float _duration;
    private Action? _cb;
    private static readonly List<Scheduler> s_container = new();

    static Scheduler() => World.RegisterState(s_container.Clear);
    private RoutineHandle? _co;
    private float _daley;
    private Action? _complate;
    private bool isStart;

    internal static int RegisteredCount => s_container.Count;

    internal bool IsRegistered => s_container.Contains(this);

    internal bool IsStarted => isStart;

    /// <summary>A registered scheduler, not started; the interval is scaled by the time scale of this moment.</summary>
    public static Scheduler Get(GameComponent? go, int time, float duration, Action? cb)
    {
        var s = new Scheduler
        {
            _go = go,
            _duration = GameTime.TimeScale * duration,
            _cb = cb,
            _time = time,
        };
        s_container.Add(s);
        return s;
    }

    /// <summary>Calls <paramref name="cb"/> once after <paramref name="daley"/> seconds, on the routine manager.</summary>
    public static Scheduler DaleyScheduler(float daley, Action? cb)
    {
        var s = Get(RoutineMgr.Instance, 1, 0, cb);
        s._daley = daley;
        return s.StartScheduler();
    }

    public static void StopAllRoutine()
    {
        foreach (var s in s_container.ToArray()) s.StopScheduler();
        s_container.Clear();
    }

    public Scheduler StartScheduler()
    {
        if (isStart) return this;
        if (!_go || !_go.Owner.ActiveInHierarchy)
        {
            EngineLog.Warning("Scheduler go is not active");
            return this;
        }
        _co = _go.StartRoutine(UpdateScheduler());
        isStart = true;
        return this;
    }

    public Scheduler SetDaley(float d)
    {
        _daley = d;
        return this;
    }

    public Scheduler SetComplate(Action? comp)
    {
        _complate = comp;
        return this;
    }

    public void ActionNow() => _cb?.Invoke();

    public Scheduler StopScheduler()
    {
        if (_go && _co is not null && _go.Owner.ActiveInHierarchy) _go.StopRoutine(_co);
        _co = null;
        isStart = false;
        Unregister();
        _cb = null;
        _complate = null;
        _go = null;
        return this;
    }

    private void Unregister()
    {
        for (var i = s_container.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(s_container[i], this)) continue;
            var last = s_container.Count - 1;
            s_container[i] = s_container[last];
            s_container.RemoveAt(last);
            return;
        }
    }

    private IEnumerator UpdateScheduler()
    {
        yield return WaitCache.GetSecondsWait(_daley);
        var count = _time;
        while (true)
        {
            if (count > 0) count--;
            else if (count != -1)
            {
                _complate?.Invoke();
                Unregister();
                yield break;
            }
            _cb?.Invoke();
            if (_duration > 0) yield return WaitCache.GetSecondsWait(_duration);
            else yield return null;
        }
    }
}
