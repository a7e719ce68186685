/*
 * Copies the car's drive state into the EngineSoundComponent beside it, which hands it on to its
 * synthesizer. Start finds the controller on the root object and the sound on this one; Update
 * then polls once a frame. The pedal and reverse flags are worked out in one of two branches,
 * chosen by releaseGasPedalAtShifting: the first cuts the gas during a gear change, the second
 * ignores the change.
 */
using Skidline.Engine.Audio;
using Skidline.Engine.Core;

namespace Skidline.Game.Vehicle.Sound;

/// <summary>
/// Feeds the engine-sound synthesizer on this object from the car's controller every frame: rpm, speed,
/// the pedal (optionally lifted while the gearbox shifts) and the reverse state.
/// </summary>
public sealed class EngineRpmFeeder : Component
{
    public IVehicleEngineState? controller;

    /// <summary>Dead zone of the pedal.</summary>
    public float gasPedalSensity = 0.05f;

    public EngineSoundComponent? engineSound;

    /// <summary>Kept for the template; the feeder plays no clip of its own.</summary>
    public AudioClip? noneClip;

    public SceneObject? car;

    public ReleaseGasPedal releaseGasPedalAtShifting = ReleaseGasPedal.True;

    public void ReleaseGasPedalAtShifting() => releaseGasPedalAtShifting = ReleaseGasPedal.True;

    public void DontReleaseGasPedalAtShifting() => releaseGasPedalAtShifting = ReleaseGasPedal.False;

    protected override void Start()
    {
        car = Transform.Root.SceneObject;
        controller = car.GetComponent<IVehicleEngineState>();
        engineSound = GetComponent<EngineSoundComponent>();
    }

    protected override void Update()
    {
        // The controller may be missing at Start or destroyed later, so it is looked up again here
        // and feeding resumes on the next frame at the earliest.
        if (!EngineSoundBridge.IsPresent(controller))
        {
            controller = car?.GetComponent<IVehicleEngineState>();
            return;
        }

        if (engineSound is null || !engineSound.IsAlive())
        {
            return;
        }

        IVehicleEngineState c = controller;
        float s = gasPedalSensity;
        float a = c.Accel;
        engineSound.EngineRpm = c.MotorRpm;
        engineSound.CarSpeed = c.Speed;

        if (releaseGasPedalAtShifting == ReleaseGasPedal.True)
        {
            if (a >= s)
            {
                // With the dead zone at 0.05, a pedal of 0.6 counts as pressed until IsShifting
                // turns true, and again once it ends.
                engineSound.GasPedalPressed = !c.IsShifting;
            }

            if (a > -s && a < s)
            {
                engineSound.GasPedalPressed = false;
            }

            if (c.CurrentGear == 0 && c.Backward)
            {
                // In reverse the brake side of the pedal drives, so −0.6 counts as pressed here.
                if (a <= -s)
                {
                    engineSound.GasPedalPressed = true;
                }

                // Comes after the pedal test so that a gear change overrides it.
                if (c.IsShifting)
                {
                    engineSound.GasPedalPressed = false;
                }

                if (engineSound.ReverseSoundEnabled)
                {
                    engineSound.Reversing = true;
                }

                // Leaves before the method's last line, which would clear Reversing again.
                return;
            }
        }
        else
        {
            if (a >= s)
            {
                engineSound.GasPedalPressed = true;
            }

            if (a > -s && a < s)
            {
                engineSound.GasPedalPressed = false;
            }

            if (c.CurrentGear == 0 && c.Backward)
            {
                if (engineSound.ReverseSoundEnabled)
                {
                    engineSound.Reversing = true;
                }

                if (a <= -s)
                {
                    engineSound.GasPedalPressed = true;
                }

                return;
            }
        }

        engineSound.Reversing = false;
    }
}
