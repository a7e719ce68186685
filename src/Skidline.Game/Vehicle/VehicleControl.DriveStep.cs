/*
 * Runs one physics step of the car, from control input to wheel forces, wheel models, sound and
 * dust. DriveStep is called by FixedUpdate and passes its results on through shared fields: speed
 * and accel are set first, and the later stages read them. WheelPass brakes each wheel, sets its
 * grip and places its model, then hands its summed wheel speeds to EngineTorqueAndSteering, which
 * turns them into engine revs and motor torque. The fields slip, w_rotate and wantedRPM belong to
 * the whole car, so one wheel's visit affects the next. A car without ActiveControl skips the
 * engine stages and gets its wheel motion from RemoteWheelAnimation.
 */
using System.Numerics;
using Skidline.Engine.Audio;
using Skidline.Engine.Core;
using Skidline.Engine.Physics;
using Skidline.Engine.Rendering;
using Skidline.Game.Customization;

namespace Skidline.Game.Vehicle;

public sealed partial class VehicleControl
{
    /// <summary>Layer of the wheel dust objects.</summary>
    public const int WheelParticleLayer = 14;

    // The first wheel visit of a car created with the panel open is a front wheel under the handbrake,
    // which leaves slip at 0; the friction stiffness divides by at least the at-rest level instead.
    private const float MinSlipDivisor = 0.01f;

    private static readonly AudioCurve WheelSoundRolloff = new((0f, 1f), (0.2f, 0.6f), (0.5f, 0.25f), (1f, 0f));

    /// <summary>The physics-step work, in its nine stages.</summary>
    public void DriveStep(float dt)
    {
        // The stages below use carRigid without a null check and rely on this guard.
        if (carRigid is null || !carRigid.IsAlive())
        {
            return;
        }

        // Must come first, since the crash test in ReadControls compares this step's speed with
        // the last. It is a length, so 10 m/s reads as 36 km/h both forwards and in reverse.
        UpdateSpeed();
        ReadControls();
        if (ActiveControl)
        {
            // Runs before CarSetting_ShiftCenter, which may flip the sign of accel in reverse; the
            // automatic gearbox needs the pedal as it was read.
            GearboxAndSteeringWheel();
        }

        CarSetting_ShiftCenter();
        if (ActiveControl)
        {
            Taillights_EmissionColor();
        }

        // Closes a tenth of the gap to 5500 * accel each step: at full throttle 0 becomes 550,
        // then 1045, and settles at 5500. It precedes WheelPass so that a braked wheel can still
        // reset it to 0 for the torque stage.
        wantedRPM = (0.1f * (5500f * accel)) + (0.9f * wantedRPM);
        WheelPass(dt, out float sum, out int n);
        RemoteWheelAnimation(dt);
        if (ActiveControl)
        {
            EngineTorqueAndSteering(sum, n);
        }
    }

    // 1.
    private void UpdateSpeed() => speed = carRigid!.Velocity.Length() * 3.6f;

    // 2.
    private void ReadControls()
    {
        if (ActiveControl)
        {
            // Dropping from 150 to 120 km/h in one step sets slip to 10. The starting lastSpeed of
            // -10 keeps the first step from counting as a crash.
            if (speed < lastSpeed - 10f && slip < 10f)
            {
                // A loss of more than 10 km/h in one step (a crash) loosens the tyres.
                slip = lastSpeed / 15f;
            }

            lastSpeed = speed;
            ConnectWheel w = carWheels.wheels;
            if (w.frontWheelDrive || w.rearWheelDrive)
            {
                // Missing or destroyed buttons read as zero, so the car coasts with straight
                // wheels.
                DriveButtons? b = _driveButtons.IsAlive() ? _driveButtons : null;
                float g = b?.gasInput ?? 0f;
                // Gas wins over the brake, which is read only when gas is exactly 0. Both share
                // accel: positive is gas, negative is brake.
                if (g != 0f)
                {
                    accelFwd = g;
                    accel = g;
                }
                else
                {
                    float br = b?.brakeInput ?? 0f;
                    accelBack = -br;
                    accel = -br;
                }

                steer = (b?.rightInput ?? 0f) - (b?.leftInput ?? 0f);
            }
        }
        else if (CustomizationState.InCustomizeMode && IsPlayerCar)
        {
            // Only the handbrake is set here; steer and accel keep their values.
            brake = true;
        }
        else
        {
            shift = false;
            steer = 0f;
            accel = 0f;
            brake = false;
        }
    }

    // 3.
    private void GearboxAndSteeringWheel()
    {
        ConnectWheel w = carWheels.wheels;
        if (!w.frontWheelDrive && !w.rearWheelDrive)
        {
            // With no driven axle ReadControls skips the pedals, so an earlier accel would
            // otherwise live on.
            accel = 0f;
        }

        if (carSetting.carSteer is not null)
        {
            // Turned from the rest angle stored by SetupCarWheels, not from the current one, so
            // the turn cannot add up over steps.
            carSetting.carSteer.LocalEulerAngles = new Vector3(steerCurAngle.X, steerCurAngle.Y, steerCurAngle.Z - (120f * steer));
        }

        if (carSetting.automaticGear)
        {
            AutomaticShift();
        }
    }

    // 4.
    private void CarSetting_ShiftCenter()
    {
        Rigidbody rb = carRigid!;
        if (ActiveControl)
        {
            ref Vector3 sc = ref carSetting.shiftCenter;
            if (speed < 0.05f)
            {
                Backward = true;
            }

            // A forward gear clears Backward even if the standstill test above has just set it, so
            // the flag lasts only in gear 0.
            if (currentGear != 0)
            {
                Backward = false;
                // At 100 km/h and full throttle this gives 0.033 + 0.15, about 0.183; with the
                // brake fully pressed, about 0.117.
                sc.Z = (speed / 100f * accel / 30f) + 0.15f;
            }
            else if (Backward)
            {
                sc.Z = speed / 75f * accel / 10f;
                // Since speed is never negative, this needs a negative gears[0]: a ratio of -2
                // puts the limit at 70 km/h. Above it the brake pedal keeps its negative sign and
                // brakes. ReadControls sets accel anew each step, so the flip does not alternate.
                if (speed < -35f * carSetting.gears[0])
                {
                    // In reverse the brake button drives backwards and the gas button brakes.
                    accel = -accel;
                }
            }

            // With full steer the 0.45 limit is reached at 180 km/h.
            float c = speed / 400f * steer;
            if (c < -0.45f)
            {
                sc.X = -0.45f;
            }
            else if (c > 0.45f)
            {
                sc.X = 0.45f;
            }
            else
            {
                sc.X = c;
                if (c == 0f)
                {
                    // With straight steering or at a standstill, leftover yaw fades by 0.005 per
                    // step, whatever the step length.
                    Vector3 av = rb.AngularVelocity;
                    rb.AngularVelocity = av with { Y = MathUtil.MoveTowards(av.Y, 0f, 0.005f) };
                }
            }
        }

        rb.CenterOfMass = carSetting.shiftCenter;
    }

    // 5.
    private void Taillights_EmissionColor()
    {
        float intensity = _taillights.taillightsIntensity;
        bool rend = _taillights.taillightsRend is not null && taillightsMaterial is not null;
        if (rend)
        {
            // In reverse accel may already be flipped, so the pedal that drives the car backwards
            // does not count as braking here.
            float b = brake || accel < 0f ? 0.8f : 0f;
            taillightsMaterial!.EnableKeyword("_EMISSION");
            taillightsMaterial.SetColor("_EmissionColor", new ColorRGBA(b * intensity, 0f, 0f, intensity));
        }

        foreach (Light light in carLights.reverseLights)
        {
            if (speed > 0.2f && currentGear == 0)
            {
                light.Intensity = 4f;
                if (rend)
                {
                    // Replaces the brake colour set above, so the taillights glow in reverse
                    // without braking too.
                    taillightsMaterial!.SetColor("_EmissionColor", new ColorRGBA(0.8f * intensity, 0f, 0f, intensity));
                }
            }
            else
            {
                light.Intensity = 0f;
            }

            light.Enabled = light.Intensity != 0f;
        }
    }

    // 7.
    private void WheelPass(float dt, out float sum, out int n)
    {
        // Wheels come in the order front left, front right, rear left, rear right. Index 2 is the
        // first rear wheel only if both front models exist, because AddWheel skips missing ones.
        sum = 0f;
        n = 0;
        for (int i = 0; i < _carWheels.Length; i++)
        {
            WheelComponent w = _carWheels[i];
            WheelCollider c = w.collider;
            bool rear = i >= 2;

            // a. Engine feedback sample.
            if (w.IsDrivingWheel)
            {
                // In neutral, or with the handbrake on below second gear, the pedal stands in for
                // wheel speed, so the engine can rev while the wheels are held.
                float r = NeutralGear || (brake && currentGear < 2) ? accel * carSetting.idleRPM : c.Rpm;
                sum += r;
                n++;
            }

            // b. Brakes and slip.
            bool braking = (brake && (accel < 0f || rear)) || (!brake && accel < 0f);
            // The handbrake alone brakes the rear wheels; a negative accel brakes all of them. A
            // front wheel under the handbrake alone takes neither branch and keeps its last brake
            // torque.
            if (braking)
            {
                if (brake && accel > 0f)
                {
                    // Throttle against the handbrake pulls slip towards 5: from 1 at full
                    // throttle, one visit gives 1.04. Both rear wheels do this in each step.
                    slip += Math.Clamp(0.01f * accel, 0f, 1f) * (5f - slip);
                }
                else
                {
                    slip += (1f - slip) * (speed > 1f ? 0.002f : 0.02f);
                }

                wantedRPM = 0f;
                c.BrakeTorque = carSetting.brakePower;
                // Puts the model back to the last angle stored by an unbraked wheel, so a braked
                // wheel looks locked instead of spinning on.
                w.rotation = w_rotate;
            }
            else if (!(brake && !rear && accel >= 0f))
            {
                // The 1000 is the drag of a coasting car; it is lifted once a pedal drives the car
                // in gear.
                c.BrakeTorque = accel == 0f || NeutralGear ? 1000f : 0f;
                // Above 100 km/h the slip target grows with steering, from 1 to 2, so hard
                // steering at speed costs grip. Each visit closes 2% of the gap.
                float t = speed <= 0f ? 0.01f : speed > 100f ? MathF.Abs(steer) + 1f : 1.5f;
                slip += (t - slip) * 0.02f;
                w_rotate = w.rotation;
            }

            // c. Tyre friction.
            float divisor = Math.Max(slip, MinSlipDivisor);
            WheelFrictionCurve fwd = c.ForwardFriction;
            // Slip 2 halves the stiffness and slip 0.5 doubles it; the divisor's floor caps the
            // gain at 100 times.
            fwd.Stiffness = carSetting.stiffness / divisor;
            c.ForwardFriction = fwd;
            WheelFrictionCurve side = c.SidewaysFriction;
            side.Stiffness = carSetting.stiffness * 0.8f / divisor;
            side.ExtremumSlip = MathF.Abs(steer) + 0.2f;
            c.SidewaysFriction = side;

            if (ActiveControl)
            {
                // Called once per wheel, so with four wheels the charge drains by 40 a second and
                // refills by 20.
                Boost(dt);
                SpinAndSteerModel(w, c, dt);
            }

            GroundContact(i, w, c, dt);
        }
    }

    // 7d.
    private void Boost(float dt)
    {
        AudioSource? nitro = carSounds.nitro;
        bool on = shift && currentGear >= 2 && speed > 50f && shiftmotor && MathF.Abs(steer) < 0.2f;
        if (on)
        {
            // Tested before the drain, so the visit after the charge hits 0 ends the boost.
            // shiftmotor then stays false until the charge passes 98, which stops the boost from
            // flickering on a nearly empty charge.
            if (powerShift == 0f)
            {
                shiftmotor = false;
            }

            powerShift = MathUtil.MoveTowards(powerShift, 0f, 10f * dt);
            if (nitro is not null)
            {
                // The clamp keeps a long step from overshooting 0.3.
                nitro.Volume += (0.3f - nitro.Volume) * Math.Clamp(10f * dt, 0f, 1f);
                if (!nitro.IsPlaying)
                {
                    nitro.Play();
                }
            }

            curTorque = powerShift > 0f ? carSetting.shiftPower : carSetting.carPower;
            SetBoostEmission(50f);
        }
        else
        {
            if (powerShift > 98f)
            {
                shiftmotor = true;
            }

            if (nitro is not null)
            {
                nitro.Volume = MathUtil.MoveTowards(nitro.Volume, 0f, 2f * dt);
                if (nitro.Volume == 0f && nitro.IsPlaying)
                {
                    nitro.Stop();
                }
            }

            powerShift = MathUtil.MoveTowards(powerShift, 100f, 5f * dt);
            curTorque = carSetting.carPower;
            SetBoostEmission(0f);
        }
    }

    private void SetBoostEmission(float rate)
    {
        foreach (ParticleSystem ps in carParticles.shiftParticles)
        {
            ps.EmissionRate = rate;
        }
    }

    // 7e.
    private void SpinAndSteerModel(WheelComponent w, WheelCollider c, float dt)
    {
        // One rpm is 6 degrees a second: 500 rpm over 0.02 s turns the model by 60 degrees.
        w.rotation = MathUtil.Wrap360(w.rotation + (dt * c.Rpm * 360f / 60f));
        // The model shows twice the collider's steering angle, up to 35 degrees, and closes a
        // tenth of the gap per step.
        w.rotation2 += (Math.Clamp(2f * c.SteerAngle, -35f, 35f) - w.rotation2) * 0.1f;
        w.wheel.LocalEulerAngles = new Vector3(w.rotation, w.rotation2, 0f);
        TurnCalipers();

        Vector3 disc = new(w.rotation, 0f, 0f);
        BrakeDiscs d = brakeDiscs;
        SetLocalEuler(d.brake_disc_L, disc);
        SetLocalEuler(d.brake_disc_R, disc);
        SetLocalEuler(d.brake_discRL, disc);
        SetLocalEuler(d.brake_discRR, disc);
    }

    private void TurnCalipers()
    {
        // Both front wheel records are needed below, and a missing model makes the array shorter.
        if (_carWheels.Length < 2)
        {
            return;
        }

        SetLocalEuler(carBrakes.brake_L_Tsf, new Vector3(0f, _carWheels[0].rotation2, 0f));
        SetLocalEuler(carBrakes.brake_R_Tsf, new Vector3(0f, _carWheels[1].rotation2, 0f));
    }

    private static void SetLocalEuler(Transform? t, Vector3 euler)
    {
        if (t is not null)
        {
            t.LocalEulerAngles = euler;
        }
    }

    // 7f.
    private void GroundContact(int i, WheelComponent w, WheelCollider c, float dt)
    {
        Vector3 local = w.wheel.LocalPosition;
        float y = local.Y;
        if (c.GetGroundHit(out WheelHit hit))
        {
            if (ActiveControl && carParticles.brakeParticlePerfab is not null)
            {
                WheelEffects(i, w, hit, dt);
            }

            Vector3 p = w.wheel.Position;
            Vector3 up = Transform.Up;
            float scale = Transform.LossyScale.X;
            // Moves the model so that its centre sits one radius above the contact point: 0.40
            // above it with radius 0.35 lowers the wheel by 0.05. Dividing by the scale turns
            // world distance into local units, and posY, the mounting height, is the upper limit.
            y -= (Vector3.Dot(p - hit.Point, up) / scale) - c.Radius;
            y = Math.Clamp(y, -10f, w.posY);
        }
        else
        {
            if (ActiveControl && Particle[i].IsAlive())
            {
                ParticleSystem? ps = Particle[i]!.GetComponentInChildren<ParticleSystem>(true);
                if (ps is not null)
                {
                    ps.EmissionEnabled = false;
                }
            }

            // Added for each wheel off the ground, so four airborne wheels push the car down with
            // 20000.
            carRigid!.AddForce(new Vector3(0f, -5000f, 0f));
            y = w.startPos.Y - carWheels.setting.Distance;
        }

        w.wheel.LocalPosition = local with { Y = y };
    }

    private void WheelEffects(int i, WheelComponent w, in WheelHit hit, float dt)
    {
        SceneObject? fx = Particle[i];
        // Made at the wheel's first ground contact and then reused; a destroyed one is made again.
        if (!fx.IsAlive())
        {
            fx = Runtime.Instantiate(carParticles.brakeParticlePerfab!, w.wheel.Position, Quaternion.Identity);
            fx.Name = "WheelParticle";
            fx.Transform.SetParent(Transform);
            AudioSource a = fx.AddComponent<AudioSource>();
            a.MaxDistance = 50f;
            a.SpatialBlend = 1f;
            a.DopplerLevel = 5f;
            a.RolloffMode = AudioRolloffMode.Custom;
            a.CustomRolloff = WheelSoundRolloff;

            // The surface clips are seamless loops; a one-shot would gap for a frame at every restart.
            a.Loop = true;
            a.Bus = Sound.SoundMix.Bus(Runtime, Sound.SoundMix.WheelBus);
            Particle[i] = fx;
        }

        fx.Layer = WheelParticleLayer;
        ParticleSystem? ps = fx.GetComponentInChildren<ParticleSystem>(true);
        AudioSource? audio = fx.GetComponent<AudioSource>();
        float sideSlip = MathF.Abs(hit.SidewaysSlip);
        // A missing or destroyed collider gives an empty tag, and the length test further down
        // then keeps it from being read.
        string tag = hit.Collider is not null && hit.Collider.IsAlive() ? hit.Collider.SceneObject.Tag : string.Empty;

        // The surface clips loop without a gap, so "the clip has ended" is a pass that ran to its end.
        bool clipEnded = audio is not null && (!audio.IsPlaying || audio.LoopsCompleted != _wheelSoundPasses[i]);
        bool g = false;
        // The loop does not stop at a match, so the last entry with this tag decides.
        foreach (HitGround e in carSetting.hitGround)
        {
            if (e.tag != tag)
            {
                continue;
            }

            g = e.grounded;
            if (audio is not null)
            {
                // The brake sound cuts in at once, while the return to the ground sound waits for
                // the end of a pass so the squeal is not chopped off.
                if ((brake || sideSlip > 0.5f) && speed > 1f)
                {
                    audio.Clip = e.brakeSound;
                }
                else if (audio.Clip != e.groundSound && clipEnded)
                {
                    audio.Clip = e.groundSound;
                }
            }

            if (ps is not null)
            {
                ps.StartColor = e.brakeColor;
            }
        }

        if (audio is not null)
        {
            _wheelSoundPasses[i] = audio.LoopsCompleted;
        }

        // Ground that changes along the way colours the dust from the very spot under the wheel.
        if (ps is not null && tag.Length > 0 && hit.Collider!.SceneObject.GetComponent<IWheelDustSource>() is { } source)
        {
            ps.StartColor = source.DustColorAt(hit.Point, hit.Normal);
        }

        // On ground marked as grounded, plain rolling already raises dust, and the return skips
        // the skid rules below.
        if (g && speed > 5f && !brake)
        {
            SetEmission(ps, true);
            if (audio is not null)
            {
                audio.Volume = 0.1f;
                PlayIfIdle(audio);
            }

            return;
        }

        bool skidding = brake || sideSlip > 0.6f;
        if (skidding && speed > 1f)
        {
            // Front wheels smoke only under the brake pedal, because the handbrake alone does not
            // brake them.
            if (i >= 2 || accel < 0f)
            {
                if (audio is not null)
                {
                    PlayIfIdle(audio);
                    audio.Volume = 0.1f;
                }

                SetEmission(ps, true);
            }
        }
        else
        {
            SetEmission(ps, false);
            if (audio is not null)
            {
                audio.Volume += (0f - audio.Volume) * Math.Clamp(10f * dt, 0f, 1f);
            }
        }
    }

    private static void SetEmission(ParticleSystem? ps, bool on)
    {
        if (ps is not null)
        {
            ps.EmissionEnabled = on;
        }
    }

    private static void PlayIfIdle(AudioSource audio)
    {
        if (!audio.IsPlaying)
        {
            audio.Play();
        }
    }

    // 8.
    private void RemoteWheelAnimation(float dt)
    {
        // CamDistance is squared, so 10000 means 100 m. Its large starting value keeps the
        // animation off until the first distance check.
        if (ActiveControl || CamDistance >= 10000f)
        {
            return;
        }

        Rigidbody? b = m_bodySync?.Rigidbody;
        if (b is null || wheelCircumference <= 0f)
        {
            return;
        }

        Vector3 v = b.Velocity;
        float turns = v.Length() / wheelCircumference;
        float f = Transform.InverseTransformDirection(v).Z;
        // The length of the velocity gives the rate and the forward part only the direction;
        // within 0.1 m/s the wheels stand still. At 20 m/s with a circumference of 2 m, a 0.02 s
        // step turns them by 72 degrees.
        float r = f > 0.1f ? turns : f < -0.1f ? -turns : 0f;
        float yawRate = b.AngularVelocity.Y;
        for (int i = 0; i < _carWheels.Length; i++)
        {
            WheelComponent w = _carWheels[i];
            w.rotation = MathUtil.Wrap360(w.rotation + (r * dt * 360f));
            if (i >= 2)
            {
                w.rotation2 = 0f;
            }
            else if (f != 0f)
            {
                // Steering is guessed from the yaw rate: 0.5 rad/s shows 30 degrees. The sign
                // flips in reverse, where the same yaw needs the opposite lock.
                float k = f > 0f ? 60f : -60f;
                w.rotation2 += (Math.Clamp(yawRate * k, -45f, 45f) - w.rotation2) * 0.1f;
            }

            w.wheel.LocalEulerAngles = new Vector3(w.rotation, w.rotation2, 0f);
            if (carBrakes.brake_L_Tsf is not null && carBrakes.brake_R_Tsf is not null)
            {
                TurnCalipers();
            }
        }
    }

    // 9.
    private void EngineTorqueAndSteering(float sum, int n)
    {
        float[] gears = carSetting.gears;
        // With no driven wheel the sum is 0 and is used as it is, which avoids dividing by zero.
        float a = n >= 2 ? sum / n : sum;
        // The weights add up to 0.99, so the revs settle at five sixths of the input: a steady
        // 4800 gives 4000.
        motorRPM = (0.94f * motorRPM) + (0.05f * MathF.Abs(a * gears[currentGear]));
        motorRPM = Math.Clamp(motorRPM, 2000f, 5600f);
        // With the table's initial values, 2000 rpm picks entry 8 (1.0), while 5600 would give 22
        // and is held at the last entry, 21 (0.05).
        int band = Math.Clamp((int)(motorRPM / efficiencyTableStep), 0, efficiencyTable.Length - 1);
        float e = efficiencyTable[band];
        float torque = gears[currentGear] * curTorque * e;

        for (int i = 0; i < _carWheels.Length; i++)
        {
            WheelComponent w = _carWheels[i];
            WheelCollider c = w.collider;
            if (w.IsDrivingWheel)
            {
                // A wheel already turning faster than wantedRPM gets no torque, which limits
                // wheelspin and cuts the drive of a turning wheel under braking.
                if (MathF.Abs(c.Rpm) > MathF.Abs(wantedRPM))
                {
                    c.MotorTorque = 0f;
                }
                else
                {
                    float m = c.MotorTorque;
                    if (brake || accel == 0f || NeutralGear)
                    {
                        c.MotorTorque = 0f;
                    }
                    else if ((speed < carSetting.LimitForwardSpeed && currentGear > 0) || (speed < carSetting.LimitBackwardSpeed && currentGear == 0))
                    {
                        // Most of the last torque carries over, so a constant input builds up: 1,
                        // 1.9, 2.71 times, towards 10 times torque.
                        c.MotorTorque = torque + (0.9f * m);
                    }
                    else
                    {
                        c.MotorTorque = 0f;
                        // Past the speed limit this overrides the brake torque from WheelPass,
                        // which sets it again next step.
                        c.BrakeTorque = 2000f;
                    }
                }
            }

            if (brake)
            {
                c.SteerAngle += ((steer * w.maxSteer) - c.SteerAngle) * 0.02f;
            }
            else
            {
                // The lock narrows with speed: with maxSteerAngle 35, driving at 70 km/h halves
                // it. Rear wheels have maxSteer 0 and stay straight.
                c.SteerAngle = steer * w.maxSteer / MathUtil.Clamp(speed / carSetting.maxSteerAngle, 1f, carSetting.maxSteerAngle);
            }
        }
    }
}
