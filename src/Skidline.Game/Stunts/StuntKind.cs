namespace Skidline.Game.Stunts;

public enum StuntKind
{
    BigAir,
    Flip,
    Roll,
    Loop,
    QuarterPipe,
    CleanLanding,
}

/// <summary>Why a chain was lost.</summary>
public enum ChainLoss
{
    Crash,
    Reset,
}
