/*
 * Checks the helpers that keep a car usable: self-righting after a roll-over, a fixed centre of
 * mass and the wheel radius measured from meshes. The self-righting tests pose the rig's body by
 * hand, then either step the physics until the car reacts or call the righting directly. Time is
 * counted in physics steps of 0.02 s, so step limits double as timeouts and have to stay longer
 * than the delay under test.
 */
using System.Numerics;
using Skidline.Engine.Core;
using Skidline.Engine.Networking;
using Skidline.Engine.Rendering;
using Skidline.Game.Customization;
using Skidline.Game.Vehicle;
using Torvane.EditorTools;

namespace Skidline.Game.Tests.Vehicle;

public sealed class StabilityAidTests
{
    /// <summary>
    /// Up.Y is the cosine of the tilt, so 0.9 accepts a lean of up to about 25 degrees; a car on
    /// its side gives 0 and one on its roof -1.
    /// </summary>
    private static bool Upright(CarRig rig) => rig.Body.Transform.Up.Y > 0.9f;

    [Fact]
    public void A_car_on_its_roof_is_righted_between_1_85_and_3_7_seconds_after_it_came_to_rest()
    {
        using var rig = new CarRig(vc => vc.SceneObject.AddComponent<CarSelfRighting>());
        rig.Steps(320);
        rig.Body.Transform.SetPositionAndRotation(new Vector3(0, 1.4f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI));
        // Rest means slower than 0.2 m/s and below 1.3, under the 1.4 drop height, so the still
        // moment just after the car is placed does not count. The returned step count is checked
        // against the limit of 300 further down, which proves the wait ended by coming to rest and
        // not by running out.
        int settle = rig.StepsUntil(() => rig.Body.Velocity.Length() < 0.2f && rig.Body.Position.Y < 1.3f, 300);
        Assert.False(Upright(rig));
        float restedAt = rig.Runtime.Time.Time;
        rig.StepsUntil(() => Upright(rig), 400);
        float after = rig.Runtime.Time.Time - restedAt;
        // The extra 0.05 s allows for two and a half steps, as both ends of the interval are only
        // sampled at whole steps.
        Assert.InRange(after, 1.85f, 3.7f + 0.05f);
        Assert.True(settle < 300);
        Assert.True(Upright(rig));
    }

    [Fact]
    public void An_upside_down_car_still_sliding_faster_than_1_m_s_is_not_righted()
    {
        using var rig = new CarRig(vc => vc.SceneObject.AddComponent<CarSelfRighting>(), ground: false, at: new Vector3(0, 100, 0));
        rig.Body.UseGravity = false;
        rig.Steps(2);
        rig.Body.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        // The velocity is rewritten before each step so that nothing can slow the car below the
        // limit. 500 steps are 10 s, far beyond the 3.7 s in which a resting car is righted.
        for (int i = 0; i < 500; i++)
        {
            rig.Body.Velocity = new Vector3(0, 0, 1.5f);
            rig.Steps(1);
        }

        Assert.False(Upright(rig));
        // The same car is now held still and has to come upright within 6 s. This shows that speed
        // alone held the righting back before.
        for (int i = 0; i < 300 && !Upright(rig); i++)
        {
            rig.Body.Velocity = Vector3.Zero;
            rig.Body.AngularVelocity = Vector3.Zero;
            rig.Steps(1);
        }

        Assert.True(Upright(rig));
    }

    [Fact]
    public void In_multiplayer_only_the_own_car_rights_itself()
    {
        using var rig = new CarRig(
            vc =>
            {
                vc.SceneObject.AddComponent<NetView>();
                vc.SceneObject.AddComponent<CarSelfRighting>();
            },
            before: rt =>
            {
                // Both settings are needed: multiplayer mode, and a room service that reports no
                // view as the local player's own. The righting component must then end up
                // disabled.
                GameManager.SingleMultiPref = GameProperties.MultiPlayer;
                rt.SetService<IRoomService>(new FakeRoomService(ownsEverything: false));
            });
        Assert.False(rig.CarObject.GetComponent<CarSelfRighting>()!.Enabled);
    }

    [Fact]
    public void Righting_lifts_the_car_a_metre_and_keeps_its_heading()
    {
        using var rig = new CarRig();
        CarSelfRighting r = rig.CarObject.AddComponent<CarSelfRighting>();
        // A roll of 2.5 rad (143 degrees) leaves the car mostly upside down, while the yaw of 0.7
        // is the heading that has to survive. No step runs before the checks, so physics cannot
        // alter the result.
        Quaternion tilted = Quaternion.CreateFromYawPitchRoll(0.7f, 0f, 2.5f);
        rig.Body.Transform.SetPositionAndRotation(new Vector3(3, 2, 4), tilted);
        Vector3 forward = rig.Body.Transform.Forward;
        r.RightCar();
        Assert.Equal(3f, rig.Body.Transform.Position.Y, 4);
        Assert.Equal(1f, rig.Body.Transform.Up.Y, 3);
        // Flattened and normalised, the old forward can be compared by dot product: 1 means the
        // same heading, and the height has gone from 2 to 3.
        Vector3 flat = Vector3.Normalize(forward with { Y = 0 });
        Assert.Equal(1f, Vector3.Dot(flat, rig.Body.Transform.Forward), 3);
    }

    [Fact]
    public void The_fixed_centre_of_mass_is_set_on_the_first_frame()
    {
        using var rig = new CarRig();
        SceneObject crate = rig.World.Create("crate");
        crate.AddComponent<Engine.Physics.BoxCollider>();
        Engine.Physics.Rigidbody rb = crate.AddComponent<Engine.Physics.Rigidbody>();
        crate.AddComponent<Set_Rigidbody_CenterOfMass>();
        rig.Steps(1);
        Assert.Equal(new Vector3(0, -0.2f, 0), rb.CenterOfMass);
    }

    [Fact]
    public void The_wheel_radius_is_half_the_height_of_the_deepest_renderer_over_the_y_scale()
    {
        using var rig = new CarRig();
        SceneObject tool = rig.World.Create("tool");
        // The tool's y scale of 2 is the divisor, and its own mesh of size 5 is a decoy outside
        // the wheel's hierarchy. The tyre gives 0.6 / 2 / 2 = 0.15; by the same rule the decoy
        // would give 1.25 and the hub 0.075.
        tool.Transform.LocalScale = new Vector3(1, 2, 1);
        tool.AddComponent<MeshFilter>().SharedMesh = Box(5f);
        tool.AddComponent<MeshRenderer>();
        SceneObject wheel = rig.World.Create("wheel");
        SceneObject tyre = rig.World.Create("tyre", wheel.Transform);
        tyre.AddComponent<MeshFilter>().SharedMesh = Box(0.6f);
        tyre.AddComponent<MeshRenderer>();
        SceneObject hub = rig.World.Create("hub", wheel.Transform);
        hub.AddComponent<MeshFilter>().SharedMesh = Box(0.3f);
        hub.AddComponent<MeshRenderer>();
        CarWheelCollidersRadius m = tool.AddComponent<CarWheelCollidersRadius>();
        m.WheelTransform = wheel.Transform;
        m.FindCarWheelCollidersRadius();
        Assert.Equal(0.3f / 2f, m.wheelColliderRadius, 3);
    }

    /// <summary>
    /// A single triangle is enough, because its first two vertices are opposite corners and so span
    /// a cube of the given size around the origin.
    /// </summary>
    private static Mesh Box(float size) => new("b")
    {
        Vertices = [new(-size / 2, -size / 2, -size / 2), new(size / 2, size / 2, size / 2), new(size / 2, -size / 2, size / 2)],
        Triangles = [0, 1, 2],
    };
}
