namespace HotUpdate;

/// <summary>The game's own events on the shell's event hub.</summary>
public static class GameEvents
{
    /// <summary>A round has ended; the argument is its <see cref="RoundRecord"/>.</summary>
    public const string RoundOver = "HotUpdate.RoundOver";

    /// <summary>A round has begun.</summary>
    public const string RoundStarted = "HotUpdate.RoundStarted";
}
