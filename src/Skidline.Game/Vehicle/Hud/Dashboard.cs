using System.Globalization;

namespace Skidline.Game.Vehicle.Hud;

public enum GearColor
{
    White,
    Red,
    Green,
}

/// <summary>The rules both dashboards share: the needle angle and the gear text and colour.</summary>
public static class Dashboard
{
    // Whole km/h up to 999 as ready texts: the dashboard changes its speed text nearly every frame.
    private static readonly string[] Numbers = Enumerable.Range(0, 1000).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();

    /// <summary>Degrees: rpm / 20 − 175, held within −180 … 90 (−75° at 2000 rpm, 90° from 5300).</summary>
    public static float NeedleAngle(float motorRpm) => Math.Clamp((motorRpm / 20f) - 175f, -180f, 90f);

    /// <summary>
    /// Automatic: a forward gear while moving is green, moving otherwise red "R", standing "N" white.
    /// Manual: neutral white "N", a gear green, gear 0 red "R".
    /// </summary>
    public static (string Text, GearColor Color) Gear(bool automatic, int gear, bool neutral, float speed)
    {
        if (automatic)
        {
            if (gear > 0 && speed > 1f)
            {
                return (Number(gear), GearColor.Green);
            }

            return speed > 1f ? ("R", GearColor.Red) : ("N", GearColor.White);
        }

        if (neutral)
        {
            return ("N", GearColor.White);
        }

        return gear != 0 ? (Number(gear), GearColor.Green) : ("R", GearColor.Red);
    }

    /// <summary>The speed text for whole km/h (no new text for 0 … 999).</summary>
    public static string SpeedText(int wholeKmh) => Number(wholeKmh);

    private static string Number(int n) => (uint)n < (uint)Numbers.Length ? Numbers[n] : n.ToString(CultureInfo.InvariantCulture);
}
