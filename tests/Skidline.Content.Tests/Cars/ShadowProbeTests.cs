/*
 * Checks the blob shadow under cars: where the player's downward probe starts, what it yields for
 * a car at rest, and how shadows fade in the air. The last test sets up a multiplayer room with a
 * stub service, hangs one own and one remote car at the same height, and compares the two shadow
 * quads, which carry their opacity in different material values.
 */
using System.Numerics;
using Skidline.Content.Cars;
using Skidline.Engine.Core;
using Skidline.Engine.Networking;
using Skidline.Engine.Physics;
using Skidline.Engine.Rendering;
using Skidline.Game.Vehicle.Shadows;
using Skidline.TestSupport;
using Torvane.EditorTools;

namespace Skidline.Content.Tests.Cars;

public class ShadowProbeTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(16)]
    [InlineData(59)]
    public void The_player_shadow_probe_looks_down_from_the_car_not_from_the_shadow_it_moves(int index)
    {
        using var w = new TestWorld();
        SceneObject car = w.Runtime.Instantiate(CarFactory.Templates[index], new Vector3(3, 0, 4), Quaternion.CreateFromYawPitchRoll(1f, 0, 0));
        RaycastShadowPlayer probe = car.GetComponentInChildren<RaycastShadowPlayer>(includeInactive: true)!;
        Transform origin = probe.RaycastOriginMain!;

        // The probe moves its own transform, so an origin beneath it would shift with the shadow
        // and upset the next measurement.
        Assert.False(origin.IsChildOf(probe.Transform));
        Assert.True(Vector3.Dot(origin.Forward, -Vector3.UnitY) > 0.999f, $"forward {origin.Forward}");
        Assert.InRange(origin.Position.Y, 0.02f, 0.3f); // within the probe's 0.4 m of the ground, where the shadow is full
    }

    [Theory]
    [InlineData(0)]
    [InlineData(16)]
    [InlineData(37)]
    [InlineData(59)]
    public void A_car_at_rest_has_its_full_shadow_on_the_ground_under_it(int index)
    {
        using var run = new StraightLineRun(index);
        SceneObject car = run.Car.SceneObject;
        RaycastShadowPlayer probe = car.GetComponentInChildren<RaycastShadowPlayer>(includeInactive: true)!;

        Assert.Equal(0.6f, probe.shadowAlpha);
        // The range stays inside the probe's 0.4 m reach, and above zero so that a distance left
        // at zero fails.
        Assert.InRange(probe.hitDistance, 0.01f, 0.39f);
        Assert.InRange(probe.Transform.Position.Y, 0.005f, 0.1f);
    }

    /// <summary>A room where the local player is actor 1 and every other car belongs to actor 2.</summary>
    private sealed class RoomWithAnn : IRoomService
    {
        public bool InRoom => true;

        public IReadOnlyList<RoomPlayer> Players { get; } = [new(1, "me", true), new(2, "Ann", false)];

        /// <summary>
        /// Ownership rests on the actor number alone, so the test makes a car own or remote by
        /// setting that number.
        /// </summary>
        public bool IsMine(NetView view) => view.OwnerActorNumber == 1;

        public void Rpc(NetView view, string method, RpcTarget target, params object?[] args)
        {
        }

        public void Disconnect()
        {
        }
    }

    [Theory]
    [InlineData(0, 2f)]
    [InlineData(37, 6f)]
    [InlineData(59, 10f)]
    public void Another_players_car_fades_its_shadow_over_12_m_where_the_own_car_loses_it_at_1_m(int index, float height)
    {
        using var w = new TestWorld();
        w.Runtime.AddSystem(new PhysicsSystem());
        // The room service and the multiplayer setting are in place before any car is
        // instantiated, so the cars wake up in a multiplayer game.
        w.Runtime.SetService<IRoomService>(new RoomWithAnn());
        w.Runtime.Settings.SetString(GamePrefs.Single_Multi_Pref, GameProperties.MultiPlayer);
        // One metre thick and centred at -0.5, so its top lies at y = 0 and a car's height is also
        // its distance from the ground.
        w.Create("ground").AddComponent(new BoxCollider { Size = new Vector3(200, 1, 200), Center = new Vector3(0, -0.5f, 0) });
        SceneObject Car(int owner, float x)
        {
            SceneObject car = w.Runtime.Instantiate(CarFactory.Templates[index], new Vector3(x, height, 0), Quaternion.Identity);
            (car.GetComponent<NetView>() ?? car.AddComponent<NetView>()).OwnerActorNumber = owner;
            // Kinematic, so gravity cannot pull the car down and the height stays as given during
            // the frames.
            car.GetComponent<Rigidbody>()!.IsKinematic = true;
            return car;
        }

        SceneObject own = Car(1, -20f), remote = Car(2, 20f);
        w.Frames(3);

        static Renderer[] Shown(SceneObject car) =>
            [.. car.GetComponentsInChildren<Renderer>().Where(r => r.SceneObject.Name.Contains(CarNodes.Shadow, StringComparison.Ordinal))];
        Renderer ownQuad = Assert.Single(Shown(own));
        Assert.Equal(0f, ownQuad.Material!.Color.A); // in the air past 1 m
        Renderer remoteQuad = Assert.Single(Shown(remote));
        Assert.NotNull(remoteQuad.SceneObject.GetComponent<RemoteCarShadow>());
        // At 2 m this gives 1 - 0.5 = 0.5; at 6 m and 10 m the products 1.5 and 2.5 are clamped to
        // 1, giving 0.
        float expected = 1f - Math.Clamp(height * 0.25f, 0f, 1f);
        Assert.Equal(expected, remoteQuad.SharedMaterial!.GetFloat("_Alpha"), 0.03f);
        Assert.Equal(0.1f, remoteQuad.Transform.Position.Y, 0.01f); // on the ground under it
        Assert.Equal(20f, remoteQuad.Transform.Position.X, 0.01f);
    }
}
