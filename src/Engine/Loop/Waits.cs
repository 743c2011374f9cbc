namespace Engine;

/// <summary>Base of the wait objects a routine can yield. A wait holds no progress: the runner keeps each routine's deadline.</summary>
public abstract class Wait
{
}

/// <summary>Resumes after this many seconds of scaled game time.</summary>
public sealed class WaitSeconds(float seconds) : Wait
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes after this many seconds of unscaled time.</summary>
public sealed class WaitRealSeconds(float seconds) : Wait
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes at the end of the current frame, after rendering.</summary>
public sealed class WaitEndOfFrame : Wait
{
    public static readonly WaitEndOfFrame Shared = new();
}
