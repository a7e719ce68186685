using System.Numerics;
using Skidline.Engine;
using Skidline.Engine.Core;
using Skidline.Engine.Physics;
using Skidline.Engine.Rendering;

namespace Skidline.Content.TestTrack;

/// <summary>
/// A place to drive and measure the car: about 1 km of flat street with a grass strip, a kicker, a big
/// jump over a gap, a banked curve, a wall and a quarter pipe, and one car on the long straight.
/// </summary>
public static class TestTrackScene
{
    public const string Name = "test-track";

    public const float Half = 500f;

    /// <summary>Where the car starts: the south end of the long straight along +z.</summary>
    public static readonly Vector3 Start = new(0f, 0.6f, -450f);

    public static void Build(GameRuntime runtime)
    {
        RenderWorld.Of(runtime).Environment.Reset();
        var street = new Material(ShaderNames.Lit, "Street") { Color = new ColorRGBA(0.32f, 0.33f, 0.35f) };
        var grass = new Material(ShaderNames.Lit, "Grass") { Color = new ColorRGBA(0.25f, 0.5f, 0.2f) };
        var ramp = new Material(ShaderNames.Lit, "Ramp") { Color = new ColorRGBA(0.75f, 0.6f, 0.3f) };
        var wall = new Material(ShaderNames.Lit, "Wall") { Color = new ColorRGBA(0.7f, 0.7f, 0.72f) };

        Ground(runtime, "Street", "Street", -Half, 300f, street);
        Ground(runtime, "Grass", "Grass", 300f, Half, grass);
        Kicker(runtime, ramp, new Vector3(-60f, 0f, -100f));
        BigJump(runtime, ramp, new Vector3(-150f, 0f, -250f));
        BankedCurve(runtime, street, new Vector3(-300f, 0f, 150f));
        QuarterPipe(runtime, ramp, new Vector3(150f, 0f, 200f));
        Wall(runtime, wall, new Vector3(100f, 2f, 0f), new Vector3(40f, 4f, 1f));

        // Walls round the edge: a full-throttle run along the street ends against the far one instead of falling off.
        Wall(runtime, wall, new Vector3(0f, 2f, Half + 1f), new Vector3((2f * Half) + 4f, 4f, 2f));
        Wall(runtime, wall, new Vector3(0f, 2f, -Half - 1f), new Vector3((2f * Half) + 4f, 4f, 2f));
        Wall(runtime, wall, new Vector3(Half + 1f, 2f, 0f), new Vector3(2f, 4f, (2f * Half) + 4f));
        Wall(runtime, wall, new Vector3(-Half - 1f, 2f, 0f), new Vector3(2f, 4f, (2f * Half) + 4f));

        SceneObject sun = runtime.CreateObject("Sun");
        sun.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.6f, 0.9f, 0f);
        sun.AddComponent<Light>().Type = LightType.Directional;
        runtime.CreateObject("Skid Marks").AddComponent<SkidMarks>();

        Hud.DrivingRig.Build(runtime, new Hud.RigOptions { Start = Start, Car = TestCarTemplate.Create(), SpawnAtOnce = true, FarClip = 1500f });
    }

    /// <summary>A flat strip x0..x1 across the whole length, in 100 m cells.</summary>
    private static void Ground(GameRuntime runtime, string name, string tag, float x0, float x1, Material material)
    {
        var b = new MeshBuilder();
        const float cell = 100f;
        for (float x = x0; x < x1 - 1e-3f; x += cell)
        {
            float xe = Math.Min(x + cell, x1);
            for (float z = -Half; z < Half - 1e-3f; z += cell)
            {
                float ze = z + cell;
                b.Quad(new(x, 0, z), new(x, 0, ze), new(xe, 0, ze), new(xe, 0, z), Vector3.UnitY);
            }
        }

        Piece(runtime, name, tag, Layers.Road, b, material);
    }

    /// <summary>A ramp of width <paramref name="width"/> along +z following a (z, height) profile, closed at the sides and back.</summary>
    private static void Profile(MeshBuilder b, Vector3 at, float width, IReadOnlyList<Vector2> profile)
    {
        float hw = width * 0.5f;
        for (int i = 0; i + 1 < profile.Count; i++)
        {
            Vector2 p = profile[i];
            Vector2 q = profile[i + 1];
            Vector3 l0 = at + new Vector3(-hw, p.Y, p.X), r0 = at + new Vector3(hw, p.Y, p.X);
            Vector3 l1 = at + new Vector3(-hw, q.Y, q.X), r1 = at + new Vector3(hw, q.Y, q.X);
            Vector3 up = Vector3.Normalize(new Vector3(0, q.X - p.X, -(q.Y - p.Y)));
            b.Quad(l0, l1, r1, r0, up);

            // Sides down to the ground.
            if (p.Y > 1e-3f || q.Y > 1e-3f)
            {
                b.Quad(at + new Vector3(-hw, 0, p.X), l0, l1, at + new Vector3(-hw, 0, q.X), -Vector3.UnitX);
                b.Quad(at + new Vector3(hw, 0, p.X), at + new Vector3(hw, 0, q.X), r1, r0, Vector3.UnitX);
            }
        }

        Vector2 last = profile[^1];
        if (last.Y > 1e-3f)
        {
            b.Quad(at + new Vector3(-hw, 0, last.X), at + new Vector3(-hw, last.Y, last.X), at + new Vector3(hw, last.Y, last.X), at + new Vector3(hw, 0, last.X), Vector3.UnitZ);
        }

        Vector2 first = profile[0];
        if (first.Y > 1e-3f)
        {
            b.Quad(at + new Vector3(-hw, 0, first.X), at + new Vector3(hw, 0, first.X), at + new Vector3(hw, first.Y, first.X), at + new Vector3(-hw, first.Y, first.X), -Vector3.UnitZ);
        }
    }

    /// <summary>Rises to <paramref name="height"/> over <paramref name="length"/> with a rounded entry (sharp kinks bottom out the suspension).</summary>
    private static List<Vector2> Rise(float z0, float length, float height, int steps = 10)
    {
        var pts = new List<Vector2>();
        for (int i = 0; i <= steps; i++)
        {
            float t = i / (float)steps;

            // Curved into the slope over the first third, straight after, meeting with the same slope.
            const float c = 1f / 3f;
            float a = height / ((2f * c) - (c * c));
            float y = t < c ? a * t * t : (a * c * c) + (2f * a * c * (t - c));
            pts.Add(new Vector2(z0 + (t * length), Math.Min(y, height)));
        }

        return pts;
    }

    private static void Kicker(GameRuntime runtime, Material m, Vector3 at)
    {
        var b = new MeshBuilder();
        List<Vector2> profile = Rise(0f, 6f, 1.2f);
        profile.Add(new Vector2(8f, 1.2f));
        Profile(b, at, 6f, profile);
        Piece(runtime, "Kicker", "Street", Layers.Ramps, b, m);
    }

    private static void BigJump(GameRuntime runtime, Material m, Vector3 at)
    {
        var take = new MeshBuilder();
        List<Vector2> up = Rise(0f, 14f, 3.5f);
        Profile(take, at, 8f, up);
        Piece(runtime, "Jump Takeoff", "Street", Layers.Ramps, take, m);

        // A 12 m gap, then a flat top and a long landing slope rounded into the ground.
        var land = new MeshBuilder();
        var down = new List<Vector2> { new(26f, 3.5f), new(30f, 3.5f) };
        foreach (Vector2 p in Rise(0f, 24f, 3.5f))
        {
            down.Add(new Vector2(30f + 24f - p.X, p.Y));
        }

        down.Sort((a, c) => a.X.CompareTo(c.X));
        var dedup = new List<Vector2>();
        foreach (Vector2 p in down)
        {
            if (dedup.Count == 0 || p.X - dedup[^1].X > 1e-3f)
            {
                dedup.Add(p);
            }
        }

        Profile(land, at, 10f, dedup);
        Piece(runtime, "Jump Landing", "Street", Layers.Ramps, land, m);
    }

    /// <summary>Half a ring, banked 20° toward its centre, entered at ground level from its inner edge.</summary>
    private static void BankedCurve(GameRuntime runtime, Material m, Vector3 center)
    {
        var b = new MeshBuilder();
        const float inner = 40f, outer = 54f;
        float rise = (outer - inner) * MathF.Tan(20f * MathF.PI / 180f);
        const int segments = 24;
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.PI * i / segments;
            float a1 = MathF.PI * (i + 1) / segments;
            Vector3 d0 = new(MathF.Cos(a0), 0, MathF.Sin(a0));
            Vector3 d1 = new(MathF.Cos(a1), 0, MathF.Sin(a1));
            Vector3 i0 = center + (d0 * inner), i1 = center + (d1 * inner);
            Vector3 o0 = center + (d0 * outer) + new Vector3(0, rise, 0), o1 = center + (d1 * outer) + new Vector3(0, rise, 0);
            Vector3 mid = (d0 + d1) * 0.5f;
            b.QuadAuto(i0, o0, o1, i1, Vector3.UnitY - (mid * 0.3f));
            b.Quad(center + (d0 * outer), o0, o1, center + (d1 * outer), mid);
        }

        Piece(runtime, "Banked Curve", "Street", Layers.Ramps, b, m);
    }

    /// <summary>A quarter circle of radius 8 m rising to vertical, closed at the back.</summary>
    private static void QuarterPipe(GameRuntime runtime, Material m, Vector3 at)
    {
        var b = new MeshBuilder();
        const float r = 8f;
        var profile = new List<Vector2>();
        for (int i = 0; i <= 16; i++)
        {
            float a = MathF.PI / 2f * i / 16f * 0.97f;
            profile.Add(new Vector2(MathF.Sin(a) * r, r - (MathF.Cos(a) * r)));
        }

        profile.Add(new Vector2(r + 0.5f, profile[^1].Y));
        Profile(b, at, 12f, profile);
        Piece(runtime, "Quarter Pipe", "Street", Layers.Ramps, b, m);
    }

    private static void Wall(GameRuntime runtime, Material m, Vector3 center, Vector3 size)
    {
        var b = new MeshBuilder();
        b.Box(Vector3.Zero, size, Quaternion.Identity);
        SceneObject o = runtime.CreateObject("Wall");
        o.Layer = Layers.Buildings;
        o.Transform.Position = center;
        o.AddComponent<MeshFilter>().SharedMesh = b.ToMesh("Wall");
        o.AddComponent<MeshRenderer>().SharedMaterial = m;
        o.AddComponent<BoxCollider>().Size = size;
    }

    private static SceneObject Piece(GameRuntime runtime, string name, string tag, int layer, MeshBuilder b, Material m)
    {
        SceneObject o = runtime.CreateObject(name);
        o.Tag = tag;
        o.Layer = layer;
        o.AddComponent<MeshFilter>().SharedMesh = b.ToMesh(name);
        o.AddComponent<MeshRenderer>().SharedMaterial = m;
        o.AddComponent<MeshCollider>().SetMesh(b.Vertices, b.Indices);
        return o;
    }
}
