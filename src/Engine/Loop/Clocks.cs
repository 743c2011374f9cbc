using System.Diagnostics;

namespace Engine;

/// <summary>The source of real time for the frame loop. Nothing else in the engine reads the machine's clock.</summary>
public interface IClock
{
    /// <summary>Seconds since an arbitrary start; read once at the start of each frame.</summary>
    double Seconds { get; }

    /// <summary>Called by the loop just before it reads <see cref="Seconds"/> for a new frame.</summary>
    void BeginFrame() { }
}

/// <summary>A clock for tests: the time is whatever it is set to, and each frame advances it by <see cref="FrameStep"/>.</summary>
public sealed class ManualClock : IClock
{
    public ManualClock(double frameStep = 1.0 / 60.0) => FrameStep = frameStep;

    public double Seconds { get; set; }

    /// <summary>Added to <see cref="Seconds"/> at the start of every frame.</summary>
    public double FrameStep { get; set; }

    public void Advance(double seconds) => Seconds += seconds;

    public void BeginFrame() => Seconds += FrameStep;
}

/// <summary>The machine's monotonic clock, for the program.</summary>
public sealed class RealClock : IClock
{
#pragma warning disable RS0030 // the one place that reads the machine's clock
    private readonly long _start = Stopwatch.GetTimestamp();
#pragma warning restore RS0030

    public double Seconds => Stopwatch.GetElapsedTime(_start).TotalSeconds;
}
