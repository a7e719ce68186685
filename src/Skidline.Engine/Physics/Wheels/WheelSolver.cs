using System.Numerics;

namespace Skidline.Engine.Physics;

/// <summary>
/// The wheel model, run for each body with wheels right before the world step; every wheel sees the same
/// body state. Tyre force is F = N·μmax·tanh(stiffness·curve(slip)/μmax): slips are dimensionless, the curve
/// gives a friction coefficient, and the tanh saturates it so any stiffness stays stable. Each force is also
/// capped at what cancels the slip within one step, so it can never reverse it.
/// </summary>
internal static class WheelSolver
{
    /// <summary>Peak tyre friction coefficient.</summary>
    public const float MuMax = 1.2f;

    /// <summary>Below this speed slips are measured against 1 m/s, so a car at rest has finite slip.</summary>
    public const float MinSlipSpeed = 1f;

    public const float RollingResistance = 0.015f;

    // Below these a car on its wheels with no drive counts as standing still (m/s, rad/s).
    private const float RestSpeed = 0.01f;
    private const float RestSpin = 0.01f;

    // Fraction of a bottomed-out wheel's penetration pushed out per step.
    private const float BumpRecovery = 0.2f;

    public static void Run(PhysicsSystem system, Rigidbody rb, float dt)
    {
        if (!(dt > 0f) || rb.Body is null || rb.IsKinematic)
        {
            return;
        }

        UpdateSprungMasses(rb);
        Vector3 com = rb.Body.Position.ToV();
        Vector3 v = rb.Body.Velocity.ToV();
        Vector3 w = rb.Body.AngularVelocity.ToV();
        Vector3 gravity = rb.UseGravity ? system.Gravity : Vector3.Zero;
        float g = system.Gravity.Length();
        Vector3 scriptAccel = rb.ForceSum / rb.Mass;

        Vector3 impulse = Vector3.Zero;
        Vector3 angularImpulse = Vector3.Zero;
        List<WheelCollider> wheels = rb.Wheels;
        for (int i = 0; i < wheels.Count; i++)
        {
            WheelCollider wheel = wheels[i];
            if (!wheel.IsActiveAndEnabled)
            {
                continue;
            }

            if (Solve(system, rb, wheel, dt, com, v, w, gravity + scriptAccel, g, out Vector3 j, out Vector3 at))
            {
                impulse += j;
                angularImpulse += Vector3.Cross(at - com, j);
            }
        }

        rb.ImpulseSum += impulse;
        rb.AngularImpulseSum += angularImpulse;
    }

    private static bool Solve(
        PhysicsSystem system, Rigidbody rb, WheelCollider wheel, float dt,
        Vector3 com, Vector3 v, Vector3 w, Vector3 accel, float g, out Vector3 impulse, out Vector3 at)
    {
        impulse = Vector3.Zero;
        at = Vector3.Zero;
        Core.Transform t = wheel.Transform;
        Vector3 up = t.Up;
        Vector3 origin = t.TransformPoint(wheel.Center);
        float r = wheel.Radius;
        float travel = wheel.SuspensionDistance;
        float inertia = 0.5f * wheel.Mass * r * r;

        if (!system.Raycast(origin, -up, out RaycastHit hit, travel + r, wheel.LayerMask, rb))
        {
            // In the air the wheel spins up under the motor and the brake slows it.
            float omega = wheel.AngularVelocity + (wheel.MotorTorque / inertia * dt);
            float brake = wheel.BrakeTorque / inertia * dt;
            omega = MathF.Abs(omega) <= brake ? 0f : omega - MathF.CopySign(brake, omega);
            wheel.AngularVelocity = Finite(omega);
            wheel.Grounded = false;
            wheel.Compression = 0f;
            wheel.Hit = default;
            return false;
        }

        Vector3 n = hit.Normal;
        float d = hit.Distance;
        float c = travel - Math.Clamp(d - r, 0f, travel);
        float penetration = Math.Max(0f, r - d);
        Vector3 pc = hit.Point;
        float ms = Math.Max(wheel.SprungMass, 1f);

        // Contact point velocity against the ground, now and after this step's gravity and script forces.
        Vector3 vp = v + Vector3.Cross(w, pc - com);
        Rigidbody? ground = hit.Collider.AttachedRigidbody;
        if (ground is not null && ground != rb)
        {
            vp -= ground.GetPointVelocity(pc);
        }

        Vector3 vpAfter = vp + (accel * dt);

        // Suspension along the body's up axis; the rate uses motion along the contact normal, so rolling
        // along a slope is not read as travel. The damper sees the pre-gravity velocity (no sag bias).
        float upDotN = Math.Max(Vector3.Dot(up, n), 0.1f);
        float rate = -Vector3.Dot(vp, n) / upDotN;
        JointSpring spring = wheel.SuspensionSpring;
        float fs = (ms * g) + (spring.Spring * (c - (spring.TargetPosition * travel))) + (spring.Damper * rate);
        fs = Math.Max(0f, fs);

        // Bottomed out: an inelastic push along the normal that stops the approach and eases the overlap out.
        float bump = 0f;
        if (d <= r)
        {
            float approach = Vector3.Dot(vpAfter, n) + (fs * upDotN * dt / ms);
            bump = ms * Math.Max(0f, (BumpRecovery * penetration / dt) - approach);
        }

        float load = (fs * upDotN) + (bump / dt);

        // Tyre frame on the ground plane, steered.
        float steer = wheel.SteerAngle * Core.MathUtil.Deg2Rad;
        Vector3 fSteer = Vector3.Transform(new Vector3(MathF.Sin(steer), 0f, MathF.Cos(steer)), t.Rotation);
        Vector3 f = fSteer - (Vector3.Dot(fSteer, n) * n);
        float fl = f.Length();
        f = fl > 1e-6f ? f / fl : Vector3.Normalize(Vector3.Cross(t.Right, n));
        Vector3 s = Vector3.Cross(n, f);
        float vx = Vector3.Dot(vpAfter, f);
        float vy = Vector3.Dot(vpAfter, s);
        float slipSpeed = Math.Max(MathF.Abs(vx), MinSlipSpeed);

        // Longitudinal: the rim (mass I/r²) against the road through the tyre, and against the body through
        // the brake; solved exactly for both limits.
        float mw = inertia / (r * r);
        float uw = (wheel.AngularVelocity * r) + (wheel.MotorTorque * dt / (r * mw));
        float brakeMax = (wheel.BrakeTorque + (RollingResistance * load * r)) / r * dt;

        // The tyre grips by the slip of the rim the brake leaves: a wheel the brake holds slides at full
        // slip, however hard the motor pushes against the brake.
        float braked = MathF.Abs(uw) * mw <= brakeMax ? 0f : uw - MathF.CopySign(brakeMax / mw, uw);
        float sx = (braked - vx) / slipSpeed;
        float forwardMu = CurveForce(wheel.ForwardFriction, sx);
        float tyreMax = forwardMu * load * dt;

        float lambdaT = Math.Clamp(-ms * vx, -tyreMax, tyreMax);
        float lambdaB = lambdaT - (mw * uw);
        float rim;
        if (MathF.Abs(lambdaB) <= brakeMax)
        {
            // The brake holds the rim still.
            rim = 0f;
        }
        else
        {
            lambdaB = Math.Clamp(lambdaB, -brakeMax, brakeMax);
            float rimAfterBrake = uw + (lambdaB / mw);
            lambdaT = Math.Clamp((rimAfterBrake - vx) / ((1f / mw) + (1f / ms)), -tyreMax, tyreMax);
            rim = rimAfterBrake - (lambdaT / mw);
        }

        wheel.AngularVelocity = Finite(rim / r);

        // Lateral.
        float alpha = MathF.Atan2(vy, slipSpeed);
        float sideMu = CurveForce(wheel.SidewaysFriction, alpha);
        float fy = Math.Clamp(-ms * vy / dt, -sideMu * load, sideMu * load);
        float fx = lambdaT / dt;

        impulse = (((fs * up) + (fx * f) + (fy * s)) * dt) + (bump * n);
        if (!impulse.IsFinite())
        {
            impulse = Vector3.Zero;
            return false;
        }

        at = pc + (up * wheel.ForceAppPointDistance);
        if (ground is not null && ground != rb && !ground.IsKinematic)
        {
            ground.AddForceAtPosition(-impulse, at, ForceMode.Impulse);
        }

        wheel.Grounded = true;
        wheel.Compression = c;
        wheel.Hit = new WheelHit
        {
            Point = pc,
            Normal = n,
            ForwardDir = f,
            SidewaysDir = s,
            Force = load,
            ForwardSlip = Math.Clamp(-sx, -10f, 10f),
            SidewaysSlip = alpha,
            Collider = hit.Collider,
        };
        return true;
    }

    /// <summary>
    /// A car standing on all its wheels with no drive keeps a trace of motion from the spring and tyre
    /// solve; below the thresholds it is stopped exactly, as a body that fell asleep would be.
    /// </summary>
    public static void SettleAtRest(Rigidbody rb)
    {
        if (rb.Body is null || rb.IsKinematic)
        {
            return;
        }

        List<WheelCollider> wheels = rb.Wheels;
        for (int i = 0; i < wheels.Count; i++)
        {
            WheelCollider w = wheels[i];
            if (!w.Grounded || w.MotorTorque != 0f)
            {
                return;
            }
        }

        if (rb.Body.Velocity.LengthSquared() < RestSpeed * RestSpeed && rb.Body.AngularVelocity.LengthSquared() < RestSpin * RestSpin)
        {
            rb.Body.Velocity = Jitter2.LinearMath.JVector.Zero;
            rb.Body.AngularVelocity = Jitter2.LinearMath.JVector.Zero;
            for (int i = 0; i < wheels.Count; i++)
            {
                wheels[i].AngularVelocity = 0f;
            }
        }
    }

    /// <summary>Friction coefficient for a slip: the curve times stiffness, saturated at <see cref="MuMax"/>.</summary>
    public static float CurveForce(in WheelFrictionCurve curve, float slip)
    {
        float k = curve.Stiffness;
        if (!(k > 0f) || !float.IsFinite(slip))
        {
            return 0f;
        }

        float raw = k * curve.Evaluate(slip);
        return float.IsFinite(raw) ? MuMax * MathF.Tanh(raw / MuMax) : MuMax;
    }

    /// <summary>
    /// Shares the body's mass among its wheels so that they balance about the centre of mass (the least
    /// uneven split that does), clamped to positive shares.
    /// </summary>
    public static void UpdateSprungMasses(Rigidbody rb)
    {
        List<WheelCollider> wheels = rb.Wheels;
        int n = wheels.Count;
        if (n == 0)
        {
            return;
        }

        float mass = rb.Mass;
        if (n < 3)
        {
            for (int i = 0; i < n; i++)
            {
                wheels[i].SprungMass = mass / n;
            }

            return;
        }

        Quaternion inv = Quaternion.Conjugate(rb.Rotation);
        Vector3 com = rb.WorldCenterOfMass;

        // Minimum-norm m with Σm = M, Σm·x = 0, Σm·z = 0: m = Aᵀ(AAᵀ)⁻¹b, A rows (1, x, z).
        float s1 = n, sx = 0, sz = 0, sxx = 0, szz = 0, sxz = 0;
        Span<float> xs = stackalloc float[n];
        Span<float> zs = stackalloc float[n];
        for (int i = 0; i < n; i++)
        {
            Vector3 p = Vector3.Transform(wheels[i].Transform.TransformPoint(wheels[i].Center) - com, inv);
            xs[i] = p.X;
            zs[i] = p.Z;
            sx += p.X;
            sz += p.Z;
            sxx += p.X * p.X;
            szz += p.Z * p.Z;
            sxz += p.X * p.Z;
        }

        var aat = new Matrix4x4(s1, sx, sz, 0, sx, sxx, sxz, 0, sz, sxz, szz, 0, 0, 0, 0, 1);
        if (!Matrix4x4.Invert(aat, out Matrix4x4 inverse))
        {
            for (int i = 0; i < n; i++)
            {
                wheels[i].SprungMass = mass / n;
            }

            return;
        }

        // y = (AAᵀ)⁻¹ (M, 0, 0): the first column times M.
        float y0 = inverse.M11 * mass, y1 = inverse.M21 * mass, y2 = inverse.M31 * mass;
        float total = 0f;
        for (int i = 0; i < n; i++)
        {
            float m = Math.Max(y0 + (y1 * xs[i]) + (y2 * zs[i]), mass * 0.02f);
            wheels[i].SprungMass = m;
            total += m;
        }

        float scale = total > 0f ? mass / total : 0f;
        for (int i = 0; i < n; i++)
        {
            wheels[i].SprungMass *= scale;
        }
    }

    private static float Finite(float value) => float.IsFinite(value) ? value : 0f;
}
