/*
 * Fires a box at a fixed wall and checks the velocity it is left with, to pin down how a body's
 * own ContactBounciness and ContactFriction shape a hit. Each test makes its own PhysicsWorld and
 * calls Shot, which builds the scene, runs 60 steps and returns the box for inspection.
 */
using System.Numerics;
using Skidline.Engine.Core;
using Skidline.Engine.Physics;

namespace Skidline.Engine.Tests.Physics;

/// <summary>A body's own contact response: its bounce off a hit and its friction along what it touches.</summary>
public sealed class ContactResponseTests
{
    /// <summary>
    /// The wall's near face is at z = 19.5 and the box reaches 2 ahead of its centre, so they meet
    /// when the centre is at 17.5. Gravity is off because there is no floor.
    /// </summary>
    private static Rigidbody Shot(PhysicsWorld w, Vector3 velocity, float? friction, float? bounce, float startZ = 0f)
    {
        SceneObject wall = w.Runtime.CreateObject("wall");
        wall.Transform.Position = new Vector3(0, 1, 20);
        wall.AddComponent(new BoxCollider { Size = new Vector3(200, 2, 1), Friction = 0.8f });
        Rigidbody box = w.DynamicBox("box", new Vector3(0, 1, startZ), new Vector3(2, 1, 4), mass: 1500f);
        box.UseGravity = false;
        box.ContactFriction = friction;
        box.ContactBounciness = bounce;
        box.Velocity = velocity;
        w.Steps(60);
        return box;
    }

    [Theory]
    [InlineData(null, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(0.5f, 0.5f)]
    public void A_head_on_hit_parts_at_the_bodys_share_of_the_closing_speed(float? bounce, float share)
    {
        using var w = new PhysicsWorld();
        Rigidbody box = Shot(w, new Vector3(0, 0, 40f), friction: null, bounce);
        // At a bounciness of 0.25 the 40 m/s approach comes back as -10 m/s; unset, the box stops.
        Assert.Equal(-40f * share, box.Velocity.Z, 0.6f);
    }

    [Fact]
    public void A_slow_touch_does_not_bounce()
    {
        using var w = new PhysicsWorld();
        // Starting at 17 leaves a gap of only 0.5, so even 1 m/s reaches the wall within the run.
        // A bounce of 0.5 would show as -0.5, outside the range below.
        Rigidbody box = Shot(w, new Vector3(0, 0, 1f), friction: null, bounce: 0.5f, startZ: 17f);
        Assert.InRange(box.Velocity.Z, -0.1f, 0.1f);
    }

    [Theory]
    [InlineData(null, 0f, 0.6f)]
    [InlineData(0.15f, 0.85f, 1f)]
    public void A_glancing_hit_keeps_the_speed_along_the_wall_as_the_bodys_friction_allows(float? friction, float least, float most)
    {
        // 30° onto the wall at 40 m/s: 20 m/s into it, 34.6 m/s along it; the wall's own grip is 0.8.
        using var w = new PhysicsWorld();
        Rigidbody box = Shot(w, new Vector3(34.64f, 0, 20f), friction, bounce: null);
        // Friction can take about its coefficient times the 20 m/s stopped by the wall. At 0.8
        // that is 16, leaving 18.6 of 34.64, or 0.54; at 0.15 it is 3, leaving 0.91.
        Assert.InRange(box.Velocity.X / 34.64f, least, most);
    }
}
