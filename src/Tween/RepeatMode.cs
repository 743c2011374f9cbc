namespace Tween;

public enum RepeatMode
{
    /// <summary>Every pass runs from the start again.</summary>
    Restart,

    /// <summary>Every second pass runs backwards, so the passes go there and back.</summary>
    PingPong,
}
