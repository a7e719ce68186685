/*
 * Holds engine readings as independent settable properties, so changing one never moves another
 * and a test sets each reading it relies on; untouched, the gear is 1, the idle 1200 and the
 * forward limit 380.
 */
using Skidline.Engine.Core;
using Skidline.Game.Vehicle.Sound;

namespace Skidline.Game.Tests.Sound;

/// <summary>A car controller stand-in whose readings a test sets directly.</summary>
internal sealed class FakeEngineState : Component, IVehicleEngineState
{
    public float MotorRpm { get; set; }

    public float Speed { get; set; }

    public float Accel { get; set; }

    public float AccelFwd { get; set; }

    public bool Shift { get; set; }

    public int CurrentGear { get; set; } = 1;

    public bool IsShifting { get; set; }

    public bool Backward { get; set; }

    public float IdleRpm { get; set; } = 1200f;

    public float LimitForwardSpeed { get; set; } = 380f;
}
