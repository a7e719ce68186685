namespace Skidline.Engine.Physics;

/// <summary>
/// Tyre grip against slip: rises from 0 to <see cref="ExtremumValue"/> at <see cref="ExtremumSlip"/>, then
/// eases to <see cref="AsymptoteValue"/> at <see cref="AsymptoteSlip"/> and stays there. Values are friction
/// coefficients (multiples of the tyre load), scaled by <see cref="Stiffness"/>; a copy, as a value.
/// </summary>
public struct WheelFrictionCurve
{
    public float ExtremumSlip { get; set; }

    public float ExtremumValue { get; set; }

    public float AsymptoteSlip { get; set; }

    public float AsymptoteValue { get; set; }

    public float Stiffness { get; set; }

    public static WheelFrictionCurve DefaultForward => new()
    {
        ExtremumSlip = 0.4f,
        ExtremumValue = 1f,
        AsymptoteSlip = 0.8f,
        AsymptoteValue = 0.5f,
        Stiffness = 1f,
    };

    public static WheelFrictionCurve DefaultSideways => new()
    {
        ExtremumSlip = 0.2f,
        ExtremumValue = 1f,
        AsymptoteSlip = 0.5f,
        AsymptoteValue = 0.75f,
        Stiffness = 1f,
    };

    /// <summary>The curve's value at a slip magnitude, before stiffness.</summary>
    public readonly float Evaluate(float slip)
    {
        slip = MathF.Abs(slip);
        float e = ExtremumSlip;
        if (!(e > 1e-6f))
        {
            return AsymptoteValue;
        }

        if (slip <= e)
        {
            // Rises with slope 2·value/slip and meets the extremum flat.
            float t = slip / e;
            return ExtremumValue * t * (2f - t);
        }

        float a = AsymptoteSlip;
        if (slip >= a || a <= e)
        {
            return AsymptoteValue;
        }

        float u = (slip - e) / (a - e);
        return ExtremumValue + ((AsymptoteValue - ExtremumValue) * u * u * (3f - (2f * u)));
    }
}
