namespace Skidline.Game.Stunts;

/// <summary>
/// Moves landed one after another, each within <see cref="Window"/> seconds of the last: their points
/// add up and the chain's multiplier is the number of moves (up to <see cref="MaxMultiplier"/>). Banked
/// once the window runs out; a crash or a reset voids it.
/// </summary>
public sealed class StuntChain
{
    public const double Window = 4.0;
    public const int MaxMultiplier = 10;

    public int Points { get; private set; }

    public int Moves { get; private set; }

    /// <summary>When the chain's first move began.</summary>
    public double Started { get; private set; }

    public double LastMove { get; private set; }

    public bool Active => Moves > 0;

    public int Multiplier => Math.Min(Moves, MaxMultiplier);

    public int Total => Points * Multiplier;

    /// <summary>True when a move landed at <paramref name="now"/> starts a new chain rather than adding to this one.</summary>
    public bool Expired(double now) => Active && now - LastMove > Window;

    public void Add(ReadOnlySpan<Stunt> move)
    {
        if (move.IsEmpty)
        {
            return;
        }

        if (!Active)
        {
            Started = move[0].Started;
        }

        foreach (Stunt s in move)
        {
            Points += s.Points;
        }

        Moves++;
        LastMove = move[0].Ended;
    }

    public void Clear()
    {
        Points = 0;
        Moves = 0;
    }
}
