namespace Skidline.Game.Stunts;

public enum StuntNewsKind
{
    Stunt,
    ChainBanked,
    ChainLost,
    NewRecord,

    /// <summary>A word for the player that scores nothing.</summary>
    Message,
}

/// <summary>Something for the pop-ups and the telemetry: a stunt, a chain banked or lost, a new record.</summary>
public readonly record struct StuntNews(StuntNewsKind Kind, string Text, int Points, double Time);
