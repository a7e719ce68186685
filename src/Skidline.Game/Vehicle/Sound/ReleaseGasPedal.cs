namespace Skidline.Game.Vehicle.Sound;

/// <summary>Whether <see cref="EngineRpmFeeder"/> lifts the pedal while the gearbox shifts.</summary>
public enum ReleaseGasPedal
{
    True = 0,
    False = 1,
}
