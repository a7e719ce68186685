using System.Collections;
using Skidline.Engine.Audio;
using Skidline.Engine.Core;
using Skidline.Engine.Scheduling;

namespace Skidline.Game.Vehicle.Sound;

/// <summary>
/// Feeds the engine-sound synthesizer on this object from the car's controller every frame: rpm plus the
/// idle rpm, speed, the pedal, a short gas cut at every gear change, the boost button as shifting, and
/// the reverse state.
/// </summary>
public sealed class EngineSoundBridge : Component
{
    public IVehicleEngineState? controller;

    /// <summary>Dead zone of the pedal.</summary>
    public float gasPedalSensity = 0.01f;

    public EngineSoundComponent? engineSound;

    /// <summary>The gear the sound last settled on.</summary>
    public int currentSavedGear;

    /// <summary>Length of the gas cut in seconds.</summary>
    public float waitAtShifting = 0.3f;

    /// <summary>The car: the root object above this component.</summary>
    public SceneObject? car;

    private WaitForSeconds _wait = new(0.3f);

    /// <summary>Prepares the wait of <see cref="waitAtShifting"/> seconds.</summary>
    public void UpdateWait() => _wait = new WaitForSeconds(waitAtShifting);

    protected override void Start()
    {
        UpdateWait();
        car = Transform.Root.SceneObject;
        controller = car.GetComponent<IVehicleEngineState>();
        engineSound = GetComponent<EngineSoundComponent>();
        TakeSettings();
    }

    protected override void Update()
    {
        if (!IsPresent(controller))
        {
            controller = car?.GetComponent<IVehicleEngineState>();
            TakeSettings();
            return;
        }

        if (engineSound is null || !engineSound.IsAlive())
        {
            return;
        }

        IVehicleEngineState c = controller;
        float s = gasPedalSensity;
        engineSound.EngineRpm = c.MotorRpm + c.IdleRpm;
        engineSound.CarSpeed = c.Speed;
        engineSound.Shifting = c.Shift;

        if (c.AccelFwd >= s)
        {
            engineSound.Reversing = false;
            if (currentSavedGear == c.CurrentGear)
            {
                engineSound.GasPedalPressed = true;
            }
            else
            {
                engineSound.GasPedalPressed = false;
                engineSound.Shifting = true;
                StartRoutine(WaitForShifting());
            }
        }

        float a = c.Accel;
        if (a > -s && a < s)
        {
            engineSound.GasPedalPressed = false;
        }

        if (a <= -s && c.CurrentGear == 0)
        {
            if (currentSavedGear != 0)
            {
                engineSound.GasPedalPressed = false;
                engineSound.Shifting = true;
                StartRoutine(WaitForShifting());
            }
            else
            {
                engineSound.GasPedalPressed = true;
            }
        }

        if (c.Speed > 2f && c.CurrentGear == 0)
        {
            engineSound.Reversing = true;
        }
    }

    /// <summary>The gas cut: after the wait the new gear counts as settled and the shifting state ends.</summary>
    private IEnumerator WaitForShifting()
    {
        yield return _wait;
        if (IsPresent(controller))
        {
            currentSavedGear = controller.CurrentGear;
        }

        if (engineSound.IsAlive())
        {
            engineSound.Shifting = false;
        }
    }

    private void TakeSettings()
    {
        if (!IsPresent(controller))
        {
            return;
        }

        if (engineSound.IsAlive())
        {
            engineSound.TopSpeed = controller.LimitForwardSpeed;
        }

        currentSavedGear = controller.CurrentGear;
    }

    internal static bool IsPresent([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] IVehicleEngineState? c) =>
        c is not null && (c is not EngineObject o || o.IsAlive());
}
