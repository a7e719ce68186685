using Skidline.Engine.Core;

namespace Skidline.Content.Cars;

/// <summary>One catalogue car: its class, scaled proportions, paint, livery and details, fixed by its index.</summary>
public sealed record CarDesign(
    int Index,
    string Name,
    CarClassSpec Spec,
    float Length,
    float Width,
    float HeightScale,
    float[] ProfileJitter,
    ColorRGBA Paint,
    ColorRGBA Accent,
    Livery Livery,
    bool Spoiler,
    int WheelStyle,
    int EngineSound)
{
    public bool IsPolice => Livery == Livery.Police;

    public float WheelRadius => Spec.WheelRadius;
}
