/*
 * Checks the car shadows: how their opacity and position follow a ray from the car to the ground.
 * The shadow tests build a ShadowWorld, put a ray origin at a known height, attach the component
 * and let time run before reading alpha and position. The ground's top is at y = 0, so an origin's
 * height is also its distance to the hit. The last test instead checks which map's receiver object
 * stays active for the loaded scene.
 */
using System.Numerics;
using Skidline.Engine.Core;
using Skidline.Engine.Rendering;
using Skidline.Game.Vehicle.Shadows;

namespace Skidline.Game.Tests.Shadows;

public class CarShadowTests
{
    /// <summary>
    /// The three heights cover the branches below: 0.3 checks the quad just under the ray origin,
    /// 0.5 checks it halfway to the ground, and at 1.5 the alpha is 0, so the position is left
    /// unchecked.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.6f)]
    [InlineData(0.5f, 0.21f)]
    [InlineData(1.5f, 0f)]
    public void The_players_shadow_fades_with_height_and_vanishes_in_the_air(float height, float alpha)
    {
        using var w = new ShadowWorld();
        SceneObject car = w.Create("Car", new Vector3(0, height + 0.5f, 0));
        Transform ray = w.DownRay(height);
        // Starts well away from the expected spot, so the position asserts can pass only if the
        // component moves the quad.
        SceneObject quad = w.Create("Shadow", new Vector3(5, 5, 5));
        quad.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderNames.TransparentShadow, "Shadow");
        RaycastShadowPlayer s = quad.AddComponent(new RaycastShadowPlayer { carTransform = car.Transform, RaycastOriginMain = ray });
        w.Frames(3);

        Assert.Equal(alpha, s.shadowAlpha, 3);
        // The fade must also reach the material, here through the colour's alpha and not the
        // _Alpha float that the other shadows use.
        Assert.Equal(alpha, s.rendererMaterial!.Color.A, 3);
        if (height < 0.4f)
        {
            Assert.Equal(ray.Position + new Vector3(0, -0.02f, 0), quad.Transform.Position);
        }
        else if (alpha > 0f)
        {
            // Halfway between the ray origin and the ground: an origin at 0.5 puts the quad at y =
            // 0.25.
            Assert.Equal(height * 0.5f, quad.Transform.Position.Y, 3);
        }
    }

    [Fact]
    public void A_projector_4_m_up_fades_to_0_6_through_its_own_material_copy_and_follows_the_car()
    {
        using var w = new ShadowWorld();
        SceneObject car = w.Create("Car", new Vector3(3, 4.5f, 2));
        // The 90 degree yaw turns the car's forward off the world Z axis, so the Up check below
        // fails for a projector that ignores the car's heading.
        car.Transform.Rotation = MathUtil.FromEulerDegrees(0, 90, 0);
        Transform ray = w.Create("Ray", new Vector3(3, 4f, 2)).Transform;
        var shared = new Material(ShaderNames.TransparentShadow, "Blob");
        SceneObject p = w.Create("Projector", Vector3.Zero);
        Projector projector = p.AddComponent(new Projector { Material = shared });
        ProjectorSunRotation sun = p.AddComponent(new ProjectorSunRotation { ProjectorTarget = car.Transform, RaycastOriginMain = ray });
        w.Frames(3);

        Assert.Equal(0.6f, sun.instanceMaterial!.GetFloat("_Alpha"), 3);
        Assert.Equal("Blob (Instance)", projector.Material!.Name);
        // The shared material must keep its alpha of 1; a fade written to it would show on
        // whatever else uses that material.
        Assert.Equal(1f, shared.GetFloat("_Alpha"));
        // Directly above the car: 4.5 + 3 = 7.5, with x and z taken from the car.
        Assert.Equal(new Vector3(3, 7.5f, 2), p.Transform.Position);
        Assert.True(Vector3.Dot(p.Transform.Forward, -Vector3.UnitY) > 0.999f);
        Assert.True(Vector3.Dot(p.Transform.Up, car.Transform.Forward) > 0.999f);

        w.Runtime.Destroy(p);
        w.Frames(1);
        // The component owns its material copy, so destroying the projector object has to release
        // the copy too.
        Assert.False(sun.instanceMaterial.IsAlive());
    }

    [Fact]
    public void Occlusion_fades_its_projector_by_a_short_ray_and_keeps_the_last_value_without_a_hit()
    {
        using var w = new ShadowWorld();
        Transform ray = w.DownRay(0.5f);
        SceneObject p = w.Create("Projector", Vector3.Zero);
        p.AddComponent(new Projector { Material = new Material(ShaderNames.TransparentShadow) });
        OcclusionShadowAlpha occ = p.AddComponent(new OcclusionShadowAlpha { RaycastOriginOcclusion = ray });
        w.Frames(2);
        Assert.Equal(1f - 0.6f, occ.instanceMaterial!.GetFloat("_Alpha"), 3);

        // The ground is still straight below at 3 m, so the miss comes from the ray's limited
        // length, and the 0.4 from the earlier hit has to survive.
        ray.Position = new Vector3(0, 3, 0);
        w.Frames(2);
        Assert.Equal(0.4f, occ.instanceMaterial.GetFloat("_Alpha"), 3);
    }

    [Fact]
    public void A_remote_cars_quad_sits_on_the_ground_and_fades_over_12_m()
    {
        using var w = new ShadowWorld();
        Transform ray = w.DownRay(2f);
        SceneObject quad = w.Create("Shadow", new Vector3(9, 9, 9));
        quad.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderNames.TransparentShadow, "Remote");
        RemoteCarShadow s = quad.AddComponent(new RemoteCarShadow { RaycastOriginMain = ray });
        w.Frames(2);

        Assert.Equal(0.5f, s.instanceMaterial!.GetFloat("_Alpha"), 3);
        Assert.Equal(new Vector3(0, 0.1f, 0), quad.Transform.Position);

        // At 50 m the ray no longer reaches the ground. The quad must stay where the last hit put
        // it, not jump to the origin.
        ray.Position = new Vector3(0, 50, 0);
        w.Frames(2);
        Assert.Equal(new Vector3(0, 0.1f, 0), quad.Transform.Position);
    }

    [Fact]
    public void A_parked_cars_quad_4_m_above_its_hit_fades_out_and_the_fast_refresh_stops_alone()
    {
        using var w = new ShadowWorld();
        SceneObject parked = w.Create("Parked", new Vector3(0, 4f, 0));
        w.Create("RaycastOrigin", new Vector3(0, 4f, 0), parked.Transform);
        w.Create("FrontCarTransform", new Vector3(0, 1f, 2f), parked.Transform);
        SceneObject quad = w.Create("Shadow", new Vector3(0, 4f, 0), parked.Transform);
        quad.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderNames.TransparentShadow);
        // No references are assigned here, so frontCarTransform, read below, has to be filled in
        // by the component itself.
        RaycastMeshShadow s = quad.AddComponent<RaycastMeshShadow>();
        w.World.Host.RunFor(0.3);

        Assert.Equal(0f, s.shadowAlpha, 3);
        Assert.Equal(0.06f, quad.Transform.Position.Y, 4);
        // The front marker was created at y = 1, so reading 4 shows that the component raised it
        // to the height of the ray origin.
        Assert.Equal(4f, s.frontCarTransform!.Position.Y, 3);

        // Starts the fast refresh by hand so that there is something to cancel. Repeats are keyed
        // by method name, and the cancel must leave the separate Call_UpdateRaycastHit repeat
        // running.
        s.InvokeRepeating(nameof(RaycastMeshShadow.UpdateRaycastHit), 0.02f, 0.02f);
        s.Cancel_UpdateRaycastHit();
        Assert.False(s.IsInvoking(nameof(RaycastMeshShadow.UpdateRaycastHit)));
        Assert.True(s.IsInvoking(nameof(RaycastMeshShadow.Call_UpdateRaycastHit)));
    }

    [Theory]
    [InlineData("DRV8_scene1Game", true, false, false)]
    [InlineData("DRV8_scene2Game", false, true, false)]
    [InlineData("DRV8_scene3Game", false, false, true)]
    [InlineData("Elsewhere", true, true, true)]
    public void The_receiver_of_the_current_map_is_the_only_one_on(string scene, bool one, bool two, bool three)
    {
        using var w = new ShadowWorld();
        w.Runtime.Scenes.Register(scene, _ => { });
        // The scene must be current before the manager is added, because the asserts run without a
        // frame in between.
        w.Runtime.Scenes.LoadSceneNow(scene);
        SceneObject a = w.World.Create("m1"), b = w.World.Create("m2"), c = w.World.Create("m3");
        w.World.Create("Manager").AddComponent(new CarMeshShadReceiverManager { map1_MeshShadowReceiver = a, map2_MeshShadowReceiver = b, map3_MeshShadowReceiver = c });
        Assert.Equal((one, two, three), (a.ActiveSelf, b.ActiveSelf, c.ActiveSelf));
    }
}
