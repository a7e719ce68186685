/*
 * Groups the car's tuning values and scene references, and defines the record kept for each wheel.
 * SetupCarWheels copies the spring, radius, mass and friction values into the wheel colliders
 * while the car is being created. The gearbox values work differently: the shift methods read them
 * on every call, and SetAutomaticGear writes the gearbox kind back. A WheelComponent ties one
 * wheel model to the collider built for it, and ChangeDrivingWheels later rewrites its driving
 * flag.
 */
using System.Numerics;
using Skidline.Engine.Audio;
using Skidline.Engine.Core;
using Skidline.Engine.Physics;
using Skidline.Engine.Rendering;
using Skidline.Engine.Scenes;

namespace Skidline.Game.Vehicle;

public sealed partial class VehicleControl
{
    /// <summary>Engine, gearbox, suspension and steering tuning.</summary>
    public sealed class CarSetting
    {
        public float springs = 35000f;
        public float dampers = 5500f;
        public float targetPos = 0.85f;
        public float carPower = 350f;
        public float shiftPower = 500f;
        public float brakePower = 30000f;
        public Vector3 shiftCenter = new(0f, -0.28f, 0f);
        public float maxSteerAngle = 30f;
        /// <summary>
        /// Falling below this is not enough to shift down: the lower gear must also stay at or
        /// under shiftUpRPM. From gear 2 the ratio step is 6 / 4.2, about 1.43, so 3800 would
        /// become about 5430 and the shift waits until about 3360.
        /// </summary>
        public float shiftDownRPM = 3800f;
        public float shiftUpRPM = 4800f;
        public float idleRPM = 1200f;
        public float stiffness = 2.5f;
        public bool automaticGear = true;
        /// <summary>
        /// Indexed by currentGear: entry 0 is reverse, hence the negative ratio, and ShiftUp stops
        /// at the last entry. Entries from 2 up must not be zero, because
        /// LowerGearWouldShiftUpAgain divides by the current one.
        /// </summary>
        public float[] gears = [-6f, 6f, 4.2f, 3.6f, 3.0f, 2.4f];
        public float LimitBackwardSpeed = 210f;
        public float LimitForwardSpeed = 380f;
        public Transform? carSteer;
        public HitGround[] hitGround = [];
        public List<Transform> cameraSwitchView = new();
    }

    /// <summary>One ground surface kind the wheel effects know.</summary>
    public sealed class HitGround
    {
        public string tag = "Street";
        public bool grounded;
        public AudioClip? brakeSound;
        public AudioClip? groundSound;
        public ColorRGBA brakeColor = new(0f, 0f, 0f, 0f);
    }

    public sealed class CarBody
    {
        public Transform? carBody;
    }

    public sealed class CarBrakes
    {
        public Transform? brake_L_Tsf;
        public Transform? brake_R_Tsf;
        public Transform? brakeRL_Tsf;
        public Transform? brakeRR_Tsf;
    }

    public sealed class BrakeDiscs
    {
        public Transform? brake_disc_L;
        public Transform? brake_disc_R;
        public Transform? brake_discRL;
        public Transform? brake_discRR;
    }

    public sealed class ConnectWheel
    {
        public Transform? frontLeft;
        public Transform? frontRight;
        /// <summary>
        /// Only a starting value on the player's car, where ChangeDrivingWheels sets the wheel
        /// records from the chosen drive train instead.
        /// </summary>
        public bool frontWheelDrive = true;
        public Transform? rearLeft;
        public Transform? rearRight;
        public bool rearWheelDrive = true;
    }

    public sealed class WheelSetting
    {
        public float frontRadius = 0.48f;
        public float rearRadius = 0.5f;
        public float Weight = 1000f;
        public float Distance = 0.15f;
        public Vector3 Center = new(0f, 0.025f, 0f);
    }

    public sealed class CarWheels
    {
        public ConnectWheel wheels = new();
        public WheelSetting setting = new();
    }

    public sealed class CarLights
    {
        public List<Light> reverseLights = new();
    }

    public sealed class Taillights
    {
        public Renderer? taillightsRend;
        public float taillightsIntensity = 1f;
    }

    public sealed class CarSounds
    {
        public AudioSource? nitro;
        public AudioSource? switchGear;
    }

    public sealed class CarParticles
    {
        public Template? brakeParticlePerfab;
        public List<ParticleSystem> shiftParticles = new();
    }

    /// <summary>The run-time record of one wheel.</summary>
    public sealed class WheelComponent
    {
        public Transform wheel = null!;
        public WheelCollider collider = null!;
        /// <summary>
        /// Local to the car and read once, after the collider node is placed; posY holds the same Y
        /// value.
        /// </summary>
        public Vector3 startPos;
        public float rotation;
        public float rotation2;
        public float maxSteer;
        public bool IsDrivingWheel;
        public float posY;
    }
}
