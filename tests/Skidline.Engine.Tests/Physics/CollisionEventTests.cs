/*
 * Tests which collision callbacks reach components and what they carry, and when bodies must or
 * must not collide at all. Each test builds a small PhysicsWorld, hangs a CollisionLog on one or
 * both objects, steps the simulation and reads the recorded events. A contact is followed through
 * enter, stay and exit, and both sides are expected to hear of it. The layer and wall tests judge
 * mainly by where the bodies end up.
 */
using System.Numerics;
using Skidline.Engine.Core;
using Skidline.Engine.Physics;
using Skidline.TestSupport;

namespace Skidline.Engine.Tests.Physics;

public sealed class CollisionEventTests
{
    [Fact]
    public void A_landing_reports_one_enter_with_the_impact_then_stays_then_exits_on_lift_off()
    {
        using var w = new PhysicsWorld();
        w.Ground();
        // The cube's centre starts at 4.5, so its underside has 4 m to fall.
        Rigidbody box = w.DynamicBox("box", new Vector3(0, 4.5f, 0), Vector3.One);
        CollisionLog boxLog = box.SceneObject.AddComponent<CollisionLog>();
        CollisionLog groundLog = w.Runtime.Find("ground")!.AddComponent<CollisionLog>();

        float fallSpeed = 0f;
        // The speed is sampled before each step, so after the loop it is the speed just ahead of
        // the impact. The bound of 200 turns a contact that never comes into a failed assertion
        // instead of an endless loop.
        for (int i = 0; i < 200 && boxLog.Count(CollisionPhase.Enter) == 0; i++)
        {
            fallSpeed = -box.Velocity.Y;
            w.Steps(1);
        }

        var enter = Assert.Single(boxLog.Events, e => e.Phase == CollisionPhase.Enter);
        Assert.Equal("ground", enter.Other);
        Assert.InRange(enter.Impact, fallSpeed * 0.9f, fallSpeed * 1.1f);
        Assert.True(enter.Normal.Y > 0.9f, $"the box is pushed up: {enter.Normal}");
        // Relative velocity is the other body's minus the box's own: the ground's 0 minus a
        // downward speed gives a positive Y.
        Assert.True(enter.Relative.Y > 5f, $"the ground comes up at the box: {enter.Relative}");
        Assert.True(enter.Contacts >= 1);
        Assert.Equal("box", Assert.Single(groundLog.Events, e => e.Phase == CollisionPhase.Enter).Other);
        // With no filter, this also demands that the ground has logged nothing but the enter so
        // far. Its normal is the box's, mirrored.
        Assert.True(Assert.Single(groundLog.Events).Normal.Y < -0.9f);

        w.Steps(20);
        // A stay is due about once a step; 15 out of 20 leaves some slack.
        Assert.True(boxLog.Count(CollisionPhase.Stay) >= 15);
        Assert.Equal(0, boxLog.Count(CollisionPhase.Exit));

        // Lifting the box by its transform breaks the contact without any force, and both sides
        // must then report a single exit.
        box.Transform.Position = new Vector3(0, 10, 0);
        w.Steps(2);
        Assert.Equal(1, boxLog.Count(CollisionPhase.Exit));
        Assert.Equal(1, groundLog.Count(CollisionPhase.Exit));
    }

    [Fact]
    public void Destroying_a_body_ends_its_contacts_for_the_other_side()
    {
        using var w = new PhysicsWorld();
        w.Ground();
        // With its centre at 0.5 the unit cube starts touching the ground, so contact needs no
        // fall.
        Rigidbody box = w.DynamicBox("box", new Vector3(0, 0.5f, 0), Vector3.One);
        CollisionLog groundLog = w.Runtime.Find("ground")!.AddComponent<CollisionLog>();
        w.Steps(5);
        Assert.Equal(1, groundLog.Count(CollisionPhase.Enter));
        w.Runtime.Destroy(box.SceneObject);
        w.Steps(3);
        Assert.Equal(1, groundLog.Count(CollisionPhase.Exit));
    }

    [Fact]
    public void Layers_set_apart_by_the_matrix_pass_through_each_other()
    {
        using var w = new PhysicsWorld();
        w.Physics.IgnoreLayerCollision(Layers.RemoteCar, Layers.ParkedCar);
        Rigidbody a = w.DynamicBox("a", new Vector3(0, 0, 0), Vector3.One);
        Rigidbody b = w.DynamicBox("b", new Vector3(0, 0, 3), Vector3.One);
        a.SceneObject.Layer = Layers.RemoteCar;
        b.SceneObject.Layer = Layers.ParkedCar;
        // There is no ground here, so gravity would pull both boxes off their line.
        a.UseGravity = b.UseGravity = false;
        w.Steps(1);
        a.Velocity = new Vector3(0, 0, 10);
        // 50 steps of 0.02 s at 10 m/s carry a about 10 m, well past b at z = 3.
        w.Steps(50);
        Assert.True(a.Position.Z > 8f, $"a went through b: {a.Position}");
        Assert.Equal(3f, b.Position.Z, 2);
        // The pair was set in the other order, so the matrix must be symmetric.
        Assert.True(w.Physics.GetIgnoreLayerCollision(Layers.ParkedCar, Layers.RemoteCar));
    }

    [Theory]
    [InlineData(CollisionDetectionMode.Continuous, 4.2f)]
    [InlineData(CollisionDetectionMode.Discrete, 4.2f)]
    [InlineData(CollisionDetectionMode.Continuous, 0.5f)]
    public void A_body_at_100_m_s_does_not_pass_through_a_1_m_wall(CollisionDetectionMode mode, float length)
    {
        using var w = new PhysicsWorld();
        w.StaticBox("wall", new Vector3(0, 1, 20), new Vector3(20, 4, 1));
        Rigidbody car = w.DynamicBox("car", new Vector3(0, 1, 0), new Vector3(1.8f, 1.2f, length), mass: 1500f);
        car.UseGravity = false;
        car.CollisionDetectionMode = mode;
        CollisionLog log = car.SceneObject.AddComponent<CollisionLog>();
        w.Steps(1);
        // One step now covers 2 m. A car 0.5 m long overlaps the 1 m wall over only 1.5 m of
        // travel, so checking positions once per step could miss it. At 4.2 m long it overlaps
        // over 5.2 m.
        car.Velocity = new Vector3(0, 0, 100);
        w.Steps(50);
        // 20 is the middle of the wall, so a car that came out behind it fails here.
        Assert.True(car.Position.Z < 20f, $"{mode} {length} m ended at {car.Position.Z}");
        Assert.True(car.Velocity.Z < 10f);
        var enter = log.Events.First(e => e.Phase == CollisionPhase.Enter);
        Assert.Equal("wall", enter.Other);
        Assert.InRange(enter.Impact, 90f, 101f);
    }
}
