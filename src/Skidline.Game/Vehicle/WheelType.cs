namespace Skidline.Game.Vehicle;

/// <summary>The drive-train choice: which axles the engine drives.</summary>
public enum WheelType
{
    AWD = 0,
    RWD = 1,
    FWD = 2,
}
