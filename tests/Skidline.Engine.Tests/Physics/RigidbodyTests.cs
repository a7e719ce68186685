/*
 * Exercises Rigidbody as game code uses it: forces, drag, sleep, centre of mass, moving by
 * transform, interpolation, kinematic bodies and frozen rotation. Each test builds its bodies in a
 * PhysicsWorld, runs a number of 0.02 s steps, and compares the result with a value worked out by
 * hand or with a tolerance. Tests without a ground switch gravity off so that only the effect
 * under test moves the body. The two components at the end act in FixedUpdate, where a force or a
 * new centre of mass is applied once per physics step.
 */
using System.Numerics;
using Skidline.Engine.Core;
using Skidline.Engine.Physics;
using Skidline.TestSupport;

namespace Skidline.Engine.Tests.Physics;

public sealed class RigidbodyTests
{
    [Fact]
    public void A_dropped_box_lands_on_the_ground_and_rests_there()
    {
        using var w = new PhysicsWorld();
        w.Ground();
        Rigidbody box = w.DynamicBox("box", new Vector3(0, 3, 0), Vector3.One);
        w.Steps(150);
        // A unit cube at rest has its centre at 0.5. The range lets it sink 5 cm into the ground
        // but hover only 2 cm.
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.52f);
        Assert.True(box.Velocity.Length() < 0.05f);
    }

    [Fact]
    public void Resting_props_fall_asleep_and_a_push_wakes_them()
    {
        using var w = new PhysicsWorld();
        w.Ground();
        // The boxes stand 5 m apart, so none can touch another and keep it awake.
        Rigidbody[] boxes = Enumerable.Range(0, 5).Select(i => w.DynamicBox("b" + i, new Vector3(i * 5, 0.5f, 0), Vector3.One)).ToArray();
        w.Steps(150);
        Assert.All(boxes, b => Assert.True(b.IsSleeping));
        // A velocity change ignores mass, so the box gets 5 m/s at once. The check for more than 1
        // leaves room for friction in the first step.
        boxes[0].AddForce(new Vector3(0, 0, 5), ForceMode.VelocityChange);
        w.Steps(1);
        Assert.False(boxes[0].IsSleeping);
        Assert.True(boxes[0].Velocity.Z > 1f);
    }

    [Fact]
    public void A_force_acts_in_the_step_it_is_added()
    {
        using var w = new PhysicsWorld();
        Rigidbody rb = w.DynamicBox("b", Vector3.Zero, Vector3.One, mass: 2f);
        rb.UseGravity = false;
        rb.AngularDrag = 0f;
        var pusher = rb.SceneObject.AddComponent<Pusher>();
        pusher.Force = new Vector3(10, 0, 0);
        // Each step adds 0.1 m/s, so a force that took effect one step late would end at 4.9 and
        // fail.
        w.Steps(50);

        // 10 N on 2 kg for 50 steps of 0.02 s.
        Assert.Equal(5f, rb.Velocity.X, 2);
    }

    [Fact]
    public void A_force_off_the_centre_of_mass_turns_the_body()
    {
        using var w = new PhysicsWorld();
        Rigidbody rb = w.DynamicBox("b", Vector3.Zero, Vector3.One);
        rb.UseGravity = false;
        w.Steps(1);
        // The lever (1, 0, 0) crossed with the impulse (0, 0, 1) gives (0, -1, 0), hence a spin
        // about -Y. The full impulse still moves the 1 kg body at 1 m/s along z.
        rb.AddForceAtPosition(new Vector3(0, 0, 1), new Vector3(1, 0, 0), ForceMode.Impulse);
        w.Steps(1);
        Assert.True(rb.AngularVelocity.Y < -0.1f, $"spin {rb.AngularVelocity}");
        Assert.Equal(1f, rb.Velocity.Z, 3);
    }

    [Fact]
    public void Moving_the_centre_of_mass_every_step_keeps_a_resting_body_still()
    {
        using var w = new PhysicsWorld();
        w.Ground();
        Rigidbody rb = w.DynamicBox("b", new Vector3(0, 0.5f, 0), new Vector3(2, 1, 4), mass: 1500f);
        var mover = rb.SceneObject.AddComponent<ComMover>();
        // The first 100 steps let the box settle, so the drift measured over the next 100 is not
        // the landing.
        w.Steps(100);
        Vector3 before = rb.Transform.Position;
        w.Steps(100);
        Assert.True(Vector3.Distance(before, rb.Transform.Position) < 0.01f, $"{before} -> {rb.Transform.Position}");
        // Shows that the mover really ran; otherwise the box would lie still for the wrong reason.
        Assert.True(mover.Steps > 150);
        // The body's world centre must agree with its local centre carried through the drawn
        // transform.
        Assert.Equal(rb.Transform.TransformPoint(rb.CenterOfMass).X, rb.WorldCenterOfMass.X, 3);
    }

    [Fact]
    public void Moving_the_object_teleports_its_body()
    {
        using var w = new PhysicsWorld();
        Rigidbody rb = w.DynamicBox("b", Vector3.Zero, Vector3.One);
        rb.UseGravity = false;
        w.Steps(2);
        // Only the transform is written. The next step has to carry the new place over to the body
        // and not write the old one back.
        rb.Transform.Position = new Vector3(10, 0, 0);
        w.Steps(1);
        Assert.Equal(10f, rb.Position.X, 3);
        Assert.Equal(10f, rb.Transform.Position.X, 3);
    }

    [Fact]
    public void An_interpolated_body_is_drawn_between_its_last_two_steps()
    {
        using var w = new PhysicsWorld();
        Rigidbody rb = w.DynamicBox("b", Vector3.Zero, Vector3.One);
        rb.UseGravity = false;
        rb.Interpolation = RigidbodyInterpolation.Interpolate;
        w.Steps(1);
        rb.Velocity = new Vector3(10, 0, 0);
        w.Steps(3);

        // Half a step into the next one: half way between the last two poses (0.2 m apart).
        w.World.Host.Step(0.01);
        Assert.Equal(0.5f, w.Runtime.Time.FixedStepFraction, 2);
        float x = rb.Transform.Position.X;
        // Position is the simulated pose and the transform the drawn one. Half of the 0.2 m step
        // leaves the drawing 0.1 m behind.
        Assert.Equal(rb.Position.X - 0.1f, x, 2);
    }

    [Fact]
    public void Linear_drag_limits_speed_under_a_constant_force()
    {
        using var w = new PhysicsWorld();
        Rigidbody rb = w.DynamicBox("b", Vector3.Zero, Vector3.One, mass: 1f);
        rb.UseGravity = false;
        rb.Drag = 1f;
        rb.SceneObject.AddComponent<Pusher>().Force = new Vector3(10, 0, 0);
        // 20 s is twenty times the time constant of 1 s that this drag gives, so the speed has
        // long levelled off.
        w.Steps(1000);

        // v·drag = F/m at the limit.
        Assert.InRange(rb.Velocity.X, 9.5f, 10.5f);
    }

    [Fact]
    public void A_kinematic_body_moved_by_its_object_pushes_a_dynamic_one()
    {
        using var w = new PhysicsWorld();
        w.Ground();
        Rigidbody pusher = w.DynamicBox("pusher", new Vector3(0, 1, 0), new Vector3(1, 2, 4));
        // A kinematic body does not fall or get pushed back, so its height must still be 1 at the
        // end.
        pusher.IsKinematic = true;
        Rigidbody crate = w.DynamicBox("crate", new Vector3(2, 0.5f, 0), Vector3.One, mass: 10f);
        w.Steps(20);
        // 100 moves of 0.04 m add up to 4 m. The pusher's front face goes from 0.5 to 4.5, meets
        // the crate's near side at 1.5 on the way, and should leave the crate's centre near 5.
        for (int i = 0; i < 100; i++)
        {
            pusher.Transform.Position += new Vector3(0.04f, 0, 0);
            w.Steps(1);
        }

        Assert.Equal(4f, pusher.Position.X, 2);
        Assert.Equal(1f, pusher.Position.Y, 3);
        Assert.True(crate.Position.X > 4.4f, $"crate at {crate.Position}");
    }

    [Fact]
    public void Frozen_rotation_does_not_spin()
    {
        using var w = new PhysicsWorld();
        Rigidbody rb = w.DynamicBox("b", Vector3.Zero, Vector3.One);
        rb.UseGravity = false;
        rb.FreezeRotation = true;
        w.Steps(1);
        // An impulse this large would spin a free 1 kg cube fast, so a spin near zero can only
        // come from the freeze.
        rb.AddTorque(new Vector3(0, 50, 0), ForceMode.Impulse);
        w.Steps(5);
        Assert.True(rb.AngularVelocity.Length() < 1e-4f);
    }

    private sealed class Pusher : Component
    {
        public Vector3 Force { get; set; }

        /// <summary>
        /// The body is looked up on the same object in each step; without a Rigidbody there this
        /// throws.
        /// </summary>
        protected override void FixedUpdate() => GetComponent<Rigidbody>()!.AddForce(Force);
    }

    private sealed class ComMover : Component
    {
        public int Steps { get; private set; }

        protected override void FixedUpdate()
        {
            Steps++;
            // The centre swings 0.3 m along x and 0.15 m along z at different rates. It stays
            // inside the 2 × 1 × 4 m box, over its base, so gravity has no cause to tip it.
            float x = 0.3f * MathF.Sin(Steps * 0.1f);
            GetComponent<Rigidbody>()!.CenterOfMass = new Vector3(x, -0.28f, 0.15f * MathF.Cos(Steps * 0.07f));
        }
    }
}
