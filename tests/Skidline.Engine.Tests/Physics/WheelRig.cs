/*
 * Builds a drivable car for the wheel tests: a rigid body on the root object, a box collider on a
 * child, and four wheel colliders on further children. The constructor does the whole assembly
 * inside the given world; afterwards a test sets inputs with Drive, steps the world itself, and
 * reads the results from Body and Wheels.
 */
using System.Numerics;
using Skidline.Engine.Core;
using Skidline.Engine.Physics;

namespace Skidline.Engine.Tests.Physics;

/// <summary>A 1500 kg car body on four ray-cast wheels with the game's default tuning.</summary>
internal sealed class WheelRig
{
    public WheelRig(PhysicsWorld w, Vector3 position, float stiffness = 2.5f, float wheelMass = 20f)
    {
        SceneObject car = w.World.Create("car");
        car.Transform.Position = position;
        var chassis = w.World.Create("chassis", car.Transform);
        // The box spans 0.3 to 0.9 above the car's origin, which keeps it clear of flat ground so
        // that the wheels carry the weight.
        chassis.Transform.LocalPosition = new Vector3(0, 0.6f, 0);
        chassis.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 0.6f, 4.2f);
        Body = car.AddComponent<Rigidbody>();
        Body.Mass = 1500f;
        Body.AngularDrag = 0.05f;
        Body.CenterOfMass = new Vector3(0, 0.3f, 0);
        Wheels = new WheelCollider[4];
        // Front pair first, then rear. Drive relies on this order when it treats indices below 2
        // as the front wheels.
        Vector3[] at = [new(-0.8f, 0.35f, 1.35f), new(0.8f, 0.35f, 1.35f), new(-0.8f, 0.35f, -1.35f), new(0.8f, 0.35f, -1.35f)];
        for (int i = 0; i < 4; i++)
        {
            SceneObject node = w.World.Create($"wheel{i} - WheelCol", car.Transform);
            node.Transform.LocalPosition = at[i];
            WheelCollider wc = node.AddComponent<WheelCollider>();
            wc.Radius = 0.35f;
            wc.Mass = wheelMass;
            wc.SuspensionDistance = 0.15f;
            wc.Center = new Vector3(0, 0.025f, 0);
            wc.SuspensionSpring = new JointSpring(35000f, 5500f, 0.85f);
            wc.ForwardFriction = new WheelFrictionCurve { ExtremumSlip = 2, ExtremumValue = 1, AsymptoteSlip = 20, AsymptoteValue = 5000, Stiffness = stiffness };
            wc.SidewaysFriction = new WheelFrictionCurve { ExtremumSlip = 0.2f, ExtremumValue = 2.4f, AsymptoteSlip = 30, AsymptoteValue = 8500, Stiffness = stiffness * 0.8f };
            Wheels[i] = wc;
        }
    }

    public Rigidbody Body { get; }

    public WheelCollider[] Wheels { get; }

    /// <summary>
    /// Length of the full velocity times 3.6, so it is never negative and includes sideways and
    /// vertical motion.
    /// </summary>
    public float SpeedKmh => Body.Velocity.Length() * 3.6f;

    public void Drive(float torque, float brake, float steer = 0f, bool frontDriven = true)
    {
        for (int i = 0; i < 4; i++)
        {
            // The rear wheels get the torque in either case; turning frontDriven off only removes
            // it from the front pair.
            Wheels[i].MotorTorque = i < 2 && !frontDriven ? 0f : torque;
            Wheels[i].BrakeTorque = brake;
            Wheels[i].SteerAngle = i < 2 ? steer : 0f;
        }
    }

    public void SetStiffness(float k)
    {
        foreach (WheelCollider wc in Wheels)
        {
            // Each curve is read, changed and assigned back, so the collider gets the new
            // stiffness even where the getter returns a copy. Sideways keeps the constructor's 0.8
            // ratio.
            WheelFrictionCurve f = wc.ForwardFriction;
            f.Stiffness = k;
            wc.ForwardFriction = f;
            WheelFrictionCurve s = wc.SidewaysFriction;
            s.Stiffness = k * 0.8f;
            wc.SidewaysFriction = s;
        }
    }

    public bool AllFinite() =>
        Body.Position.IsFinite() && Body.Velocity.IsFinite() && Body.AngularVelocity.IsFinite()
        && Wheels.All(w => float.IsFinite(w.Rpm));
}
