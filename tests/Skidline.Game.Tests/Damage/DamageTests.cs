/*
 * Checks how meshes dent, stop at their limits and heal, for the player's car, parked cars and
 * props. Most tests feed a velocity and one contact straight to Impact, without running physics,
 * and compare the mesh's vertices with a copy of the undamaged ones. All cars start from one
 * static mesh, so a dent has to go into a car's own copy; a change to the shared one would spoil
 * the other tests. Repairs need time, so those tests step the world's host.
 */
using System.Numerics;
using Skidline.Engine.Audio;
using Skidline.Engine.Core;
using Skidline.Engine.Networking;
using Skidline.Engine.Physics;
using Skidline.Engine.Rendering;
using Skidline.Game.Customization;
using Skidline.Game.Tests.Vehicle;
using Skidline.Game.Vehicle;
using Skidline.Game.Vehicle.Damage;
using Skidline.TestSupport;
using Torvane.EditorTools;

namespace Skidline.Game.Tests.Damage;

public sealed class DamageTests : IDisposable
{
    private static readonly Mesh Shared = TestMeshes.Sphere(1f, 40, 60);
    /// <summary>
    /// Cloned before any test runs, so it stays a true reference even if a test should alter the
    /// shared mesh.
    /// </summary>
    private static readonly Vector3[] SharedOriginal = (Vector3[])Shared.Vertices.Clone();

    // A head-on side hit at +x: the other object closes at 40 m/s along −x, the normal points into the car.
    private static readonly Vector3 SideHit = new(1f, 0f, 0f);
    private static readonly Vector3 SideNormal = new(-1f, 0f, 0f);

    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    private static ContactPoint[] At(Vector3 point, Vector3 normal) => [new ContactPoint(point, normal, 0f)];

    /// <summary>
    /// The body is a child of the car and starts on the shared mesh. Both sounds get a source and a
    /// clip, so a test can tell the kind of impact by which source is playing.
    /// </summary>
    private (PlayerCar_MeshDamage Damage, MeshFilter Filter) Car()
    {
        SceneObject car = _world.Create("car");
        SceneObject body = _world.Create("Body", car.Transform);
        MeshFilter f = body.AddComponent<MeshFilter>();
        f.SharedMesh = Shared;
        PlayerCar_MeshDamage d = car.AddComponent<PlayerCar_MeshDamage>();
        d.deformableMeshFilters = [f];
        d.lowCrashSound = car.AddComponent<AudioSource>();
        d.hardCrashSound = car.AddComponent<AudioSource>();
        var clip = new AudioClip("thud", new float[4410], 1, 44100);
        d.carImpact = [clip];
        d.softCarBump = [clip];
        return (d, f);
    }

    /// <summary>
    /// Counts the current thread only. The delegate and its closure are made before the first
    /// reading, so they do not add to the result.
    /// </summary>
    private static long Bytes(Action a)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        a();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>
    /// Pairs vertices by index, so the mesh must keep the count and order of the original.
    /// </summary>
    private static float MaxOffset(Mesh m, Vector3[] original) =>
        m.Vertices.Select((v, i) => Vector3.Distance(v, original[i])).Max();

    [Fact]
    public void The_first_dent_after_the_undamaged_shape_is_loaded_allocates_nothing_inside_the_step()
    {
        var v = new Vector3(-40f, 0f, 0f);
        ContactPoint[] hit = At(SideHit, SideNormal);
        (PlayerCar_MeshDamage warm, _) = Car();
        // A separate car takes the one-time costs of running the code, so that they are not
        // counted against the car being measured.
        warm.Impact(v, hit, soft: false); // the code's own first run
        (PlayerCar_MeshDamage d, _) = Car();
        d.LoadOriginalMeshData();

        long first = Bytes(() => d.Impact(v, hit, soft: false));
        long later = Bytes(() => d.Impact(v, hit, soft: false));

        // What a dent costs beyond a later one is what the first builds (weld groups, scratch): none.
        Assert.Equal(later, first);
    }

    [Fact]
    public void A_hard_side_hit_dents_within_the_radius_only_and_leaves_the_shared_mesh_alone()
    {
        (PlayerCar_MeshDamage d, MeshFilter f) = Car();
        int raised = 0;
        PlayerCar_MeshDamage.OnCarIsDamaged += () => raised++;

        d.Impact(new Vector3(-40f, 0f, 0f), At(SideHit, SideNormal), soft: false);

        Mesh m = f.SharedMesh!;
        // The first dent gives the filter a mesh of its own, and the shared vertices must still
        // equal the reference.
        Assert.NotSame(Shared, m);
        Assert.Equal(SharedOriginal, Shared.Vertices);
        int moved = 0;
        for (int i = 0; i < m.VertexCount; i++)
        {
            float dist = Vector3.Distance(SharedOriginal[i], SideHit);
            if (dist >= d.damageRadius)
            {
                // Exact equality, with no tolerance: vertices at or beyond the radius must not be
                // written with even a slightly different value.
                Assert.Equal(SharedOriginal[i], m.Vertices[i]);
            }
            else if (m.Vertices[i] != SharedOriginal[i])
            {
                moved++;
                Assert.True(m.Vertices[i].X < SharedOriginal[i].X, "pushed inwards");
            }
        }

        Assert.True(moved > 10);
        Assert.False(d.repaired);
        Assert.Equal(1, raised);
        Assert.True(d.hardCrashSound!.IsPlaying);
        // The undamaged sphere reaches x = 1, so the bounds must have been worked out again after
        // the vertices moved.
        Assert.True(m.Bounds.Max.X < 0.999f, "bounds follow the dent");
    }

    [Theory]
    [InlineData(30f, false)] // below 35 m/s only the light-impact sound
    [InlineData(40f, true)]
    public void The_hard_impact_threshold_is_35_m_s(float speed, bool dents)
    {
        (PlayerCar_MeshDamage d, MeshFilter f) = Car();
        d.Impact(new Vector3(-speed, 0f, 0f), At(SideHit, SideNormal), soft: false);
        // An undented car may hold the shared mesh or an unchanged copy; it counts as dented only
        // if a vertex has really moved.
        Assert.Equal(dents, !ReferenceEquals(f.SharedMesh, Shared) && MaxOffset(f.SharedMesh!, SharedOriginal) > 0f);
        Assert.Equal(!dents, d.lowCrashSound!.IsPlaying);
    }

    [Fact]
    public void A_flat_landing_and_a_slow_knock_do_nothing()
    {
        (PlayerCar_MeshDamage d, MeshFilter f) = Car();
        // At 60 m/s this is well over the hard threshold, but it is straight up through the floor
        // contact, so it must be ignored.
        d.Impact(new Vector3(0f, 60f, 0f), At(new Vector3(0f, -1f, 0f), Vector3.UnitY), soft: false);
        d.Impact(new Vector3(-4.9f, 0f, 0f), At(SideHit, SideNormal), soft: false);
        Assert.Same(Shared, f.SharedMesh);
        Assert.True(d.repaired);
        Assert.False(d.lowCrashSound!.IsPlaying);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0f)]
    public void No_vertex_goes_farther_than_the_maximum_damage_and_0_means_no_limit(float maximum)
    {
        (PlayerCar_MeshDamage d, MeshFilter f) = Car();
        d.maximumDamage = maximum;
        // One hit might stay under the limit; six at 120 m/s push against it. With 0.5 the largest
        // offset must end just at the limit, and with 0 it must pass 2, more than the sphere's
        // width.
        for (int i = 0; i < 6; i++)
        {
            d.Impact(new Vector3(-120f, 0f, 0f), At(SideHit, SideNormal), soft: false);
        }

        float max = MaxOffset(f.SharedMesh!, SharedOriginal);
        if (maximum > 0f)
        {
            Assert.InRange(max, maximum - 0.01f, maximum + 1e-4f);
        }
        else
        {
            Assert.True(max > 2f, $"unlimited dents add up ({max})");
        }
    }

    /// <summary>
    /// Each row breaks one step of the calculation: a direction of zero length, no speed, a contact
    /// far away, or values that are not finite. In the last row each value is finite, but a product
    /// of two is 1e60, beyond the range of a float.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> Degenerate => new()
    {
        { new Vector3(-40f, 0f, 0f), Vector3.Zero, SideHit },
        { Vector3.Zero, SideNormal, SideHit },
        { new Vector3(-40f, 0f, 0f), SideNormal, new Vector3(1e30f, 0f, 0f) },
        { new Vector3(-40f, 0f, 0f), SideNormal, new Vector3(float.NaN, 0f, 0f) },
        { new Vector3(float.NaN, 0f, 0f), SideNormal, SideHit },
        { new Vector3(float.PositiveInfinity, 0f, 0f), SideNormal, SideHit },
        { new Vector3(-40f, 0f, 0f), new Vector3(float.NaN, 1f, 0f), SideHit },
        { new Vector3(-1e30f, 0f, 0f), new Vector3(-1e30f, 0f, 0f), SideHit },
    };

    [Theory]
    [MemberData(nameof(Degenerate))]
    public void Degenerate_contacts_never_make_NaN_or_fling_a_vertex(Vector3 velocity, Vector3 normal, Vector3 point)
    {
        (PlayerCar_MeshDamage d, MeshFilter f) = Car();
        d.Impact(velocity, At(point, normal), soft: false);
        // This may still be the shared mesh if the contact was ignored; the checks below hold for
        // it as well.
        Mesh m = f.SharedMesh!;
        Assert.All(m.Vertices, v => Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z)));
        Assert.All(m.Normals, n => Assert.True(float.IsFinite(n.Length())));
        Assert.True(MaxOffset(m, SharedOriginal) <= d.maximumDamage + 1e-4f);
        Assert.True(float.IsFinite(d.localVector.Length()));
    }

    [Fact]
    public void The_repair_heals_every_vertex_within_the_threshold_in_about_three_seconds_and_then_ends()
    {
        (PlayerCar_MeshDamage d, MeshFilter f) = Car();
        d.Impact(new Vector3(-120f, 0f, 0f), At(SideHit, SideNormal), soft: false);
        Mesh m = f.SharedMesh!;
        Assert.True(MaxOffset(m, SharedOriginal) > 0.45f);

        ((ICarDamageRepair)d).repairNow = true;
        float t = 0f;
        // The limit of 10 s makes a repair that never ends fail the checks below instead of
        // hanging the run.
        while (d.repairNow && t < 10f)
        {
            _world.Host.Step(0.02);
            t += 0.02f;
        }

        Assert.False(d.repairNow);
        Assert.True(d.repaired);
        // In steps of 0.02 s this is about 120 to 170 steps.
        Assert.InRange(t, 2.4f, 3.4f);
        Assert.True(MaxOffset(m, SharedOriginal) < d.minimumVertDistanceForDamagedMesh);
        // The mesh version shows writes: once the repair has ended, another step must not touch
        // the mesh.
        int version = m.Version;
        _world.Host.Step(0.02);
        Assert.Equal(version, m.Version);
    }

    [Fact]
    public void A_repair_asked_on_an_undamaged_car_waits_and_heals_the_next_dent()
    {
        (PlayerCar_MeshDamage d, MeshFilter f) = Car();
        d.repairNow = true;
        _world.Host.Step(0.02);
        // With nothing to heal the request is not used up; it stays set, and the next dent starts
        // to heal without a new one.
        Assert.True(d.repairNow);
        d.Impact(new Vector3(-40f, 0f, 0f), At(SideHit, SideNormal), soft: false);
        float before = MaxOffset(f.SharedMesh!, SharedOriginal);
        _world.Host.Step(0.1);
        Assert.True(MaxOffset(f.SharedMesh!, SharedOriginal) < before);
    }

    [Fact]
    public void The_controller_repair_call_reaches_the_damage()
    {
        (PlayerCar_MeshDamage d, _) = Car();
        d.SceneObject.AddComponent<VehicleControl>().RepairCarDamage();
        Assert.True(d.repairNow);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_repair_request_goes_to_every_client_in_a_room_and_only_from_the_owner(bool owned)
    {
        GameManager.SingleMultiPref = GameProperties.MultiPlayer;
        var rooms = new FakeRoomService(owned);
        _world.Runtime.SetService<IRoomService>(rooms);
        (PlayerCar_MeshDamage d, _) = Car();
        d.SceneObject.AddComponent<NetView>();
        d.RequestRepair();
        // The owner sends one buffered call to all clients, itself included; a client that does
        // not own the car sends nothing.
        Assert.Equal(owned ? [("RepairCarDamage", RpcTarget.AllBuffered)] : [], rooms.Calls.Select(c => (c.Method, c.Target)));
        // The fake service only records the call, so the flag stays false even for the owner: in a
        // room the request does not start the repair directly.
        Assert.False(d.repairNow);
    }

    /// <summary>
    /// The values lie on either side of the 5 m/s limit, far below the 35 m/s that the player's car
    /// needs.
    /// </summary>
    [Theory]
    [InlineData(4.9f, false)]
    [InlineData(6f, true)]
    public void Parked_cars_dent_from_5_m_s(float speed, bool dents)
    {
        SceneObject car = _world.Create("parked");
        MeshFilter f = _world.Create("Body", car.Transform).AddComponent<MeshFilter>();
        f.SharedMesh = Shared;
        ParkedCar_MeshDamage d = car.AddComponent<ParkedCar_MeshDamage>();
        d.deformableMeshFilters = [f];
        d.Impact(new Vector3(-speed, 0f, 0f), At(SideHit, SideNormal));
        Assert.Equal(dents, !ReferenceEquals(Shared, f.SharedMesh) && MaxOffset(f.SharedMesh!, SharedOriginal) > 0f);
        Assert.Equal(SharedOriginal, Shared.Vertices);
    }

    [Fact]
    public void A_prop_dent_pushes_vertices_near_the_point_and_keeps_the_normals()
    {
        SceneObject cone = _world.Create("cone");
        MeshFilter f = cone.AddComponent<MeshFilter>();
        f.SharedMesh = Shared;
        VehicleDamage2 d = cone.AddComponent<VehicleDamage2>();
        // The component finds its mesh filters by itself, and needs a frame to have run before the
        // list is checked.
        _world.Frames(1);
        Assert.Equal([f], d.meshfilters);

        // X, Y and Z hold the point and W the force, here 2. The second call has a point that is
        // not a number and must leave the mesh as it is.
        d.OnMeshForce(new Vector4(SideHit, 2f));
        d.OnMeshForce(new Vector3(float.NaN, 0f, 0f), 1f);

        Mesh m = f.SharedMesh!;
        Assert.NotSame(Shared, m);
        Assert.Equal(Shared.Normals, m.Normals);
        for (int i = 0; i < m.VertexCount; i++)
        {
            // The range is kept as a square, so it is compared with the squared distance.
            float d2 = Vector3.DistanceSquared(SharedOriginal[i], SideHit);
            Assert.True(d2 < d.sqrDemRange || m.Vertices[i] == SharedOriginal[i]);
        }

        Assert.True(MaxOffset(m, SharedOriginal) is > 0.5f and <= 1f);
    }
}
