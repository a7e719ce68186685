using System.Globalization;

namespace Skidline.Game.Stunts;

/// <summary>
/// One scored stunt: its kind and points, when the move that made it began and ended, and for an air
/// stunt the time in the air, the distance and height of the jump and the half turns turned.
/// </summary>
public readonly record struct Stunt(StuntKind Kind, int Points, double Started, double Ended, float AirTime = 0f, float Distance = 0f, float Height = 0f, int HalfTurns = 0)
{
    /// <summary>The pop-up's text: "Big air 2.4 s · 48 m", "Double flip", "Loop".</summary>
    public string Text => Kind switch
    {
        StuntKind.BigAir => string.Create(CultureInfo.InvariantCulture, $"Big air {AirTime:0.0} s · {Distance:0} m"),
        StuntKind.Flip => Turns(HalfTurns / 2, "flip"),
        StuntKind.Roll => HalfTurns / 2 == 1 ? "Barrel roll" : Turns(HalfTurns / 2, "roll"),
        StuntKind.Loop => "Loop",
        StuntKind.QuarterPipe => "Quarter-pipe turn",
        StuntKind.CleanLanding => "Clean landing",
        _ => Kind.ToString(),
    };

    private static string Turns(int full, string what) => full switch
    {
        1 => char.ToUpperInvariant(what[0]) + what[1..],
        2 => "Double " + what,
        3 => "Triple " + what,
        _ => string.Create(CultureInfo.InvariantCulture, $"{full}× {what}"),
    };
}
