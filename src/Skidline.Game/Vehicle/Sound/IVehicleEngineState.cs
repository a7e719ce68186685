namespace Skidline.Game.Vehicle.Sound;

/// <summary>
/// What the engine-sound feeders read from the car controller. The controller implements it; tests
/// and cars without a controller can stand in for it.
/// </summary>
public interface IVehicleEngineState
{
    /// <summary>Engine rpm (<c>motorRPM</c>).</summary>
    float MotorRpm { get; }

    /// <summary>Speed in km/h (<c>speed</c>).</summary>
    float Speed { get; }

    /// <summary>Pedal input, −1 … 1 (<c>accel</c>).</summary>
    float Accel { get; }

    /// <summary>The last non-zero gas input (<c>accelFwd</c>).</summary>
    float AccelFwd { get; }

    /// <summary>The boost button is held (<c>shift</c>).</summary>
    bool Shift { get; }

    /// <summary>Index of the gear; 0 is reverse (<c>currentGear</c>).</summary>
    int CurrentGear { get; }

    /// <summary>True for a short time after every gear change (<c>isShifting</c>).</summary>
    bool IsShifting { get; }

    /// <summary>The car is set to reverse (<c>Backward</c>).</summary>
    bool Backward { get; }

    /// <summary>The idle rpm of the car's tuning (<c>carSetting.idleRPM</c>).</summary>
    float IdleRpm { get; }

    /// <summary>The forward speed limit of the car's tuning, km/h (<c>carSetting.LimitForwardSpeed</c>).</summary>
    float LimitForwardSpeed { get; }
}
