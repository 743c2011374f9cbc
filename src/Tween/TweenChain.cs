using Engine;

namespace Tween;

/// <summary>
/// A timeline of changes: either one motion (made by <see cref="Tweener.MoveWorld"/>) or steps that run
/// one after another (<see cref="Then"/>), each itself a chain. A chain can repeat its pass, restarting
/// or going there and back. Only the chain that is played has its callbacks run; it is stepped in scaled
/// game time from the frame in which it was played.
/// </summary>
public sealed class TweenChain
{
    private const double TimeTolerance = 1e-6;
    private const int MaxPassesPerMove = 2;

    private readonly Motion? _motion;
    private readonly float _motionSeconds;
    private readonly List<TweenChain> _steps = new();
    private double[] _offsets = [];
    private int _passes = 1;
    private RepeatMode _mode;
    private Func<float, float> _ease = Easing.Linear;
    private Action? _updated;
    private Action? _done;
    private TweenChain? _parent;
    private bool _frozen;

    // Timeline state: the position in the whole timeline (passes included), -1 before the first move,
    // and the eased position inside the current pass.
    private double _pass;
    private double _total;
    private double _cursor = -1;
    private double _local;

    private double _startTime;

    public TweenChain()
    {
    }

    internal TweenChain(Motion motion, float seconds)
    {
        if (float.IsNaN(seconds) || seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A duration cannot be negative.");
        _motion = motion;
        _motionSeconds = seconds;
    }

    /// <summary>True from <see cref="Play"/> until it completes or is killed.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>True once it has run to its end (not when killed without completing).</summary>
    public bool IsComplete { get; private set; }

    public bool IsKilled { get; private set; }

    internal bool IsFinished => IsComplete || IsKilled;

    /// <summary>Seconds of one pass.</summary>
    public double PassDuration => _frozen ? _pass : ComputePass();

    /// <summary>Seconds of all passes; infinite for a chain that repeats without end.</summary>
    public double Duration
    {
        get
        {
            var pass = PassDuration;
            return _passes < 0 ? (pass > 0 ? double.PositiveInfinity : 0) : pass * _passes;
        }
    }

    /// <summary>Appends <paramref name="next"/>, which starts when everything before it has finished.</summary>
    public TweenChain Then(TweenChain next)
    {
        ArgumentNullException.ThrowIfNull(next);
        ThrowIfFrozen();
        if (_motion is not null) throw new InvalidOperationException("A single motion cannot take further steps; append both to a chain made with Tweener.Chain().");
        if (ReferenceEquals(next, this) || next._parent is not null || next._frozen)
            throw new InvalidOperationException("A step can belong to one chain only, and never to itself or after it has been played.");
        for (var p = this; p is not null; p = p._parent)
            if (ReferenceEquals(p, next)) throw new InvalidOperationException("A chain cannot contain itself.");
        if (next._passes < 0) throw new InvalidOperationException("A step that repeats without end would never let the next one start.");
        next._parent = this;
        _steps.Add(next);
        return this;
    }

    /// <summary>Runs the pass <paramref name="count"/> times in all; -1 repeats without end.</summary>
    public TweenChain Repeat(int count, RepeatMode mode = RepeatMode.Restart)
    {
        ThrowIfFrozen();
        if (count < -1) throw new ArgumentOutOfRangeException(nameof(count), count, "Use a count of passes, or -1 for without end.");
        if (count < 0 && _parent is not null) throw new InvalidOperationException("A step that repeats without end would never let the next one start.");
        _passes = count == 0 ? 1 : count;
        _mode = mode;
        return this;
    }

    /// <summary>Shapes each pass: the function maps elapsed fraction to applied fraction.</summary>
    public TweenChain Ease(Func<float, float> easing)
    {
        ArgumentNullException.ThrowIfNull(easing);
        ThrowIfFrozen();
        _ease = easing;
        return this;
    }

    /// <summary>Called after every frame's change while the chain plays, the last one included.</summary>
    public TweenChain WhenUpdated(Action? callback)
    {
        _updated = callback;
        return this;
    }

    /// <summary>Called once when the chain has run to its end.</summary>
    public TweenChain WhenDone(Action? callback)
    {
        _done = callback;
        return this;
    }

    /// <summary>Starts the chain; it advances in the frame loop's tween phase from this frame's time on.</summary>
    public TweenChain Play()
    {
        if (_parent is not null) throw new InvalidOperationException("A step is played by the chain that holds it.");
        if (_frozen) throw new InvalidOperationException("A chain plays once; make a new one to play again.");
        Freeze();
        _startTime = GameTime.TimeAsDouble;
        IsPlaying = true;
        Tweener.Add(this);
        return this;
    }

    /// <summary>Stops the chain where it is; with <paramref name="complete"/> a finite chain first jumps to its end and reports done.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsPlaying) return;
        if (complete && !double.IsInfinity(_total))
        {
            MoveTo(_total);
            Finish();
            return;
        }
        IsPlaying = false;
        IsKilled = true;
    }

    internal bool Targets(object target)
    {
        if (_motion is not null) return ReferenceEquals(_motion.Target, target);
        foreach (var s in _steps)
            if (s.Targets(target)) return true;
        return false;
    }

    private bool TargetsAlive()
    {
        if (_motion is not null) return _motion.TargetAlive;
        foreach (var s in _steps)
            if (!s.TargetsAlive()) return false;
        return true;
    }

    /// <summary>One frame of the tween phase, for a played chain.</summary>
    internal void Advance()
    {
        if (!IsPlaying) return;
        if (!TargetsAlive())
        {
            // Its object is gone: nothing left to move, and nobody to tell.
            IsPlaying = false;
            IsKilled = true;
            return;
        }
        var elapsed = Math.Max(0, GameTime.TimeAsDouble - _startTime);
        var done = elapsed + TimeTolerance >= _total;
        MoveTo(done ? _total : elapsed);
        Call(_updated);
        if (done && IsPlaying) Finish();
    }

    private void Finish()
    {
        IsPlaying = false;
        IsComplete = true;
        Call(_done);
    }

    private static void Call(Action? callback)
    {
        if (callback is null) return;
        try
        {
            callback();
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
    }

    private void ThrowIfFrozen()
    {
        if (_frozen || (_parent?._frozen ?? false)) throw new InvalidOperationException("A chain cannot change once it has been played.");
    }

    private double ComputePass()
    {
        if (_motion is not null) return _motionSeconds;
        double sum = 0;
        foreach (var s in _steps) sum += s.Duration;
        return sum;
    }

    private void Freeze()
    {
        foreach (var s in _steps) s.Freeze();
        _pass = ComputePass();
        _total = _passes < 0 ? (_pass > 0 ? double.PositiveInfinity : 0) : _pass * _passes;
        _offsets = new double[_steps.Count];
        double at = 0;
        for (var i = 0; i < _steps.Count; i++)
        {
            _offsets[i] = at;
            at += _steps[i]._total;
        }
        _frozen = true;
    }

    /// <summary>Moves this chain to position <paramref name="t"/> of its whole timeline, going through the passes in between.</summary>
    private void MoveTo(double t)
    {
        if (t == _cursor) return;
        var first = _cursor < 0;
        var prev = first ? 0 : _cursor;
        _cursor = t;
        if (first) _motion?.Begin();
        if (_pass <= 0)
        {
            // No time to spend: the pass is over as soon as it starts.
            Sweep(_pass, forward: true);
            return;
        }
        var from = PassOf(prev);
        var to = PassOf(t);
        if (to < from) from = to; // only the tween phase moves a chain, and it moves forward
        if (to - from > MaxPassesPerMove) from = to - MaxPassesPerMove;
        for (var k = from; k <= to; k++)
        {
            if (k > from || (first && k > 0))
            {
                // A new pass: restarting goes back to the start, going back and forth carries on from here.
                if (_mode == RepeatMode.Restart) Sweep(0, forward: false);
            }
            var end = k == to ? t - k * _pass : _pass;
            Sweep(MapInPass(k, Math.Clamp(end, 0, _pass)), forward: null);
        }
    }

    private long PassOf(double t)
    {
        var last = _passes < 0 ? long.MaxValue : _passes - 1;
        if (t >= _total) return last;
        return Math.Min((long)Math.Floor(t / _pass), last);
    }

    private double MapInPass(long pass, double local)
    {
        var x = _mode == RepeatMode.PingPong && (pass & 1) == 1 ? _pass - local : local;
        if (ReferenceEquals(_ease, Easing.Linear)) return x;
        return _pass * _ease((float)(x / _pass));
    }

    /// <summary>Puts the pass at eased position <paramref name="local"/>, touching the steps in the order they are crossed.</summary>
    private void Sweep(double local, bool? forward)
    {
        var isForward = forward ?? local >= _local;
        _local = local;
        if (_motion is not null)
        {
            _motion.Apply(_pass <= 0 ? 1f : (float)(local / _pass));
            return;
        }
        if (isForward)
        {
            for (var i = 0; i < _steps.Count; i++)
            {
                if (_offsets[i] > local + TimeTolerance) break;
                var s = _steps[i];
                s.MoveTo(Math.Clamp(local - _offsets[i], 0, s._total));
            }
        }
        else
        {
            for (var i = _steps.Count - 1; i >= 0; i--)
            {
                var s = _steps[i];
                if (s._cursor < 0) continue;
                s.MoveTo(Math.Clamp(local - _offsets[i], 0, s._total));
            }
        }
    }
}
