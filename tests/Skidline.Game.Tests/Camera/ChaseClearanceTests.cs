/*
 * Checks that the chase camera keeps a free line to the car, stays above the ground and moves in
 * only for some layers. Each test makes a CameraRig and calls Build, which adds the physics
 * system, the car's hull and the ground meshes; it then poses the car or adds a box, runs frames
 * and measures the camera. OnLoop supplies both the car's poses on the loop and the loop's
 * vertices, so a change to it moves both together.
 */
using System.Numerics;
using Skidline.Engine.Core;
using Skidline.Engine.Physics;

namespace Skidline.Game.Tests.CarCamera;

/// <summary>The chase view never sits inside the world: flat ground, a kicker and a loop as big as the maps' ones, the car held in each pose.</summary>
public class ChaseClearanceTests
{
    /// <summary>
    /// In metres, so the top of the loop is at 22. The poses and the mesh share it.
    /// </summary>
    private const float LoopRadius = 11f;

    /// <summary>
    /// Build lays the flat terrain for all three; Kicker and Loop put one more mesh on top of it.
    /// </summary>
    public enum Ground
    {
        Flat,
        Kicker,
        Loop,
    }

    // Whether the camera also stays out of the car's own body: a car balanced on its tail leaves no room
    // under it for a camera that keeps the chase view's pitch.
    public static TheoryData<string, Ground, Vector3, Vector3, bool> Poses => new()
    {
        { "on its roof", Ground.Flat, new(0, 1.45f, 0), new(0, 30, 180), true },
        { "on its roof, nose up", Ground.Flat, new(0, 1.8f, 0), new(-40, 30, 180), true },
        { "on its side", Ground.Flat, new(0, 0.9f, 0), new(0, 0, 90), true },
        { "stood on its tail", Ground.Flat, new(0, 2.2f, 0), new(-90, 0, 0), false },
        { "stood on its nose", Ground.Flat, new(0, 2.2f, 0), new(90, 0, 0), true },
        { "entering the loop", Ground.Loop, OnLoop(45f), new(-45, 0, 0), true },
        { "climbing the loop", Ground.Loop, OnLoop(90f), new(-90, 0, 0), true },
        { "at the top of the loop", Ground.Loop, OnLoop(180f), new(0, 180, 180), true },
        { "coming down the loop", Ground.Loop, OnLoop(300f), new(60, 0, 0), true },
        { "taking off from a kicker, nose up", Ground.Kicker, new(0, 2.5f, 0), new(-30, 0, 0), true },
        { "landing nose down", Ground.Flat, new(0, 1.2f, 0), new(25, 0, 0), true },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void The_camera_sees_the_car_and_stays_above_the_ground(string pose, Ground ground, Vector3 position, Vector3 euler, bool clearOfCar)
    {
        using var rig = new CameraRig();
        PhysicsSystem physics = Build(rig, ground);
        rig.CarObject.Transform.SetPositionAndRotation(position, MathUtil.FromEulerDegrees(euler));
        // The checks run in every frame, not only once the view has settled, so clipping on the
        // way there fails too.
        for (int frame = 0; frame < 100; frame++)
        {
            rig.Frames(1);
            Vector3 cam = rig.Chase.Transform.Position;
            Vector3 pivot = rig.Chase.Pivot(rig.CarObject.Transform);
            int mask = rig.Chase.obstacleLayers;
            Assert.False(Blocked(physics, cam, pivot, mask), $"{pose}, frame {frame}: the line from {cam} to the car is blocked");
            // The ray falls from 200 m above to the camera, so a hit is a surface facing up that
            // lies over it. The upper half of the loop faces down to the centre and shows this ray
            // its back, so a camera inside the loop is not reported as buried.
            Assert.False(physics.Raycast(cam + new Vector3(0, 200, 0), -Vector3.UnitY, 200f, mask), $"{pose}, frame {frame}: {cam} is under the ground");
            // The ray is 1 cm shorter than the clearance, so a camera resting at just that height
            // passes.
            Assert.False(physics.Raycast(cam, -Vector3.UnitY, rig.Chase.groundClearance - 0.01f, mask), $"{pose}, frame {frame}: {cam} is on the ground");
        }

        if (clearOfCar)
        {
            // The hull's box grown by the near plane's distance.
            Vector3 local = rig.CarObject.Transform.InverseTransformPoint(rig.Chase.Transform.Position);
            // The hull spans x ±0.9, y 0.2 to 1.3 and z ±2.2 in the car's space; 0.2 m more on
            // each side gives these limits.
            bool inside = MathF.Abs(local.X) < 1.1f && local.Y is > 0f and < 1.5f && MathF.Abs(local.Z) < 2.4f;
            Assert.False(inside, $"{pose}: the camera is inside the car at {local}");
        }
    }

    /// <summary>
    /// With the view 1.3 m up, 6 m back and pitched 26 degrees, the wanted place is about 1.3 m
    /// below the car's height at z -5.4. From 9 m that is far above the ramp; from 2.5 m it is at
    /// about 1.2 m, only some 0.3 m over the ramp's surface.
    /// </summary>
    [Theory]
    [InlineData(9f, false)]
    [InlineData(2.5f, true)]
    public void In_a_jump_the_camera_keeps_pitching_with_the_nose_and_only_moves_in_when_the_ramp_is_in_the_way(float height, bool pulledIn)
    {
        using var rig = new CameraRig();
        Build(rig, Ground.Kicker);
        Transform car = rig.CarObject.Transform;
        car.SetPositionAndRotation(new Vector3(0, height, 0), MathUtil.FromEulerDegrees(-30, 0, 0));
        rig.Frames(100);

        Transform cam = rig.Chase.Transform;
        // The car's -30 settles as a view pitch of -26. Comparing the wrapped difference with 0
        // lets an angle reported as 334 pass as well.
        Assert.Equal(0f, MathUtil.DeltaAngle(-26f, cam.EulerAngles.X), 1);
        // Where the camera would be with nothing in the way. It uses the camera's real direction,
        // so the next check measures only how far it was moved along the view.
        Vector3 wanted = car.Position + new Vector3(0, rig.Chase._height, 0) - (cam.Forward * rig.Chase._distance);
        Assert.Equal(pulledIn, Vector3.Distance(cam.Position, wanted) > 0.5f);
        // The sine of 26 degrees is about 0.44, just over the limit.
        Assert.True(cam.Forward.Y > 0.4f, "the view points at the sky");
    }

    [Fact]
    public void A_wall_behind_the_car_pulls_the_camera_in_at_once_and_it_eases_back_out()
    {
        using var rig = new CameraRig();
        Build(rig, Ground.Flat);
        // The face towards the car is at z -3 (centre -3.5 plus half the 1 m depth), well inside
        // the usual 6 m.
        SceneObject wall = Box(rig, Layers.Buildings, new Vector3(0, 2, -3.5f), new Vector3(20, 4, 1));
        rig.Frames(60);
        Transform car = rig.CarObject.Transform;
        // The car stays at the origin looking along +z, so the negated z is the distance behind
        // it.
        float Behind() => -rig.Chase.Transform.Position.Z;
        // The camera has to stop clearRadius short of the wall's face, with 1 cm to spare.
        Assert.InRange(Behind(), 1.5f, 3f - rig.Chase.clearRadius + 0.01f);

        wall.SetActive(false);
        rig.Frames(1);
        float first = Behind();
        // From under 3 m, one frame may not take it past 4 m, which rules out a jump straight back
        // to 6 m.
        Assert.True(first < 4f, $"jumped out to {first} m in one frame");
        rig.Frames(4);
        Assert.True(Behind() > first, "moves back out");
        rig.Frames(100);
        Assert.Equal(6f, Behind(), 1);

        wall.SetActive(true);
        rig.Frames(1);
        // Moving in gets a single frame, unlike moving out: easing here would leave the camera
        // behind the wall.
        Assert.True(Behind() < 3f, $"still {Behind()} m behind the car one frame after the wall came back");
    }

    [Theory]
    [InlineData(Layers.ParkedCar)]
    [InlineData(Layers.RemoteCar)]
    [InlineData(Layers.CarBody)]
    [InlineData(Layers.Props)]
    [InlineData(Layers.Crowd)]
    public void Cars_props_and_people_in_between_do_not_pull_the_camera_in(int layer)
    {
        using var rig = new CameraRig();
        Build(rig, Ground.Flat);
        // The box fills z -2.5 to -4.5, between the car and the camera's usual place, so on an
        // obstacle layer it would pull the camera in.
        Box(rig, layer, new Vector3(0, 1.5f, -3.5f), new Vector3(4, 3, 2));
        rig.Frames(60);
        Assert.Equal(-6f, rig.Chase.Transform.Position.Z, 1);
    }

    /// <summary>A point on the loop's road, <paramref name="degrees"/> round from its foot.</summary>
    private static Vector3 OnLoop(float degrees)
    {
        float a = degrees * MathF.PI / 180f;
        // 0 degrees gives the foot at the origin, 90 gives (0, 11, 11), 180 the top at (0, 22, 0)
        // and 300 about (0, 5.5, -9.5).
        return new Vector3(0, LoopRadius * (1 - MathF.Cos(a)), LoopRadius * MathF.Sin(a));
    }

    private static PhysicsSystem Build(CameraRig rig, Ground ground)
    {
        PhysicsSystem physics = rig.Runtime.AddSystem(new PhysicsSystem());
        SceneObject hull = rig.World.Create("hull", rig.CarObject.Transform);
        // Its own layer keeps the hull from counting as an obstacle between the camera and the
        // car.
        hull.Layer = Layers.CarBody;
        BoxCollider box = hull.AddComponent<BoxCollider>();
        box.Center = new Vector3(0, 0.75f, 0);
        box.Size = new Vector3(1.8f, 1.1f, 4.4f);

        // This index order makes both triangles face up, which the downward rays need to hit them.
        Mesh(rig, Layers.Terrain, [new(-100, 0, -100), new(100, 0, -100), new(100, 0, 100), new(-100, 0, 100)], [0, 2, 1, 0, 3, 2]);
        if (ground == Ground.Kicker)
        {
            // Rises 1.5 m over 7 m towards the car, which has just left its lip.
            Mesh(rig, Layers.Ramps, [new(-4, 0, -9.5f), new(4, 0, -9.5f), new(4, 1.5f, -2.5f), new(-4, 1.5f, -2.5f)], [0, 2, 1, 0, 3, 2]);
        }
        else if (ground == Ground.Loop)
        {
            Mesh(rig, Layers.Road, LoopRing(out int[] indices), indices);
        }

        return physics;
    }

    /// <summary>A closed ring of road 8 m wide in the y–z plane standing on the ground, its faces towards the centre.</summary>
    private static Vector3[] LoopRing(out int[] indices)
    {
        const int n = 48;
        var v = new Vector3[2 * n];
        var t = new List<int>();
        // Each of the 48 steps covers 7.5 degrees. The left edge goes to the even indices and the
        // right edge to the odd ones.
        for (int i = 0; i < n; i++)
        {
            Vector3 p = OnLoop(360f * i / n);
            v[2 * i] = p with { X = -4 };
            v[(2 * i) + 1] = p with { X = 4 };
        }

        var centre = new Vector3(0, LoopRadius, 0);
        for (int i = 0; i < n; i++)
        {
            // The modulo closes the ring: for i = 47, a and b are 94 and 95, while c and d wrap to
            // 1 and 0.
            int a = 2 * i, b = a + 1, c = (2 * ((i + 1) % n)) + 1, d = 2 * ((i + 1) % n);
            Facing(t, v, centre, a, b, c);
            Facing(t, v, centre, a, c, d);
        }

        indices = t.ToArray();
        return v;
    }

    private static void Facing(List<int> t, Vector3[] v, Vector3 towards, int a, int b, int c)
    {
        // The cross product gives the side the triangle faces. If that is away from the given
        // point, swapping b and c turns it round, so callers need not care about winding.
        Vector3 n = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
        bool front = Vector3.Dot(n, towards - v[a]) > 0f;
        t.AddRange(front ? [a, b, c] : [a, c, b]);
    }

    private static void Mesh(CameraRig rig, int layer, Vector3[] vertices, int[] indices)
    {
        SceneObject o = rig.World.Create("fixture");
        o.Layer = layer;
        // The object is left where it was created, so callers give vertices in world coordinates.
        o.AddComponent<MeshCollider>().SetMesh(vertices, indices);
    }

    private static SceneObject Box(CameraRig rig, int layer, Vector3 position, Vector3 size)
    {
        SceneObject o = rig.World.Create("box");
        o.Layer = layer;
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    // Rays see triangles from the front only: look both ways.
    private static bool Blocked(PhysicsSystem physics, Vector3 a, Vector3 b, int mask)
    {
        Vector3 d = b - a;
        float len = d.Length();
        // Points within 1 mm of each other count as free, as there is no useful direction to cast
        // along.
        return len > 1e-3f && (physics.Raycast(a, d, len, mask) || physics.Raycast(b, -d, len, mask));
    }
}
