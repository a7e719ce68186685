using System.Numerics;
using Skidline.Content.Procedural;
using Skidline.Engine.Rendering;

namespace Skidline.Content.Cars;

/// <summary>The meshes of one car body and the measurements the template places its parts by.</summary>
public sealed record CarMeshes(
    Mesh Body,
    Mesh Glass,
    Mesh Headlights,
    Mesh Taillights,
    Mesh Cabin,
    Mesh SteeringWheel,
    Mesh Shadow,
    float FrontAxleZ,
    float RearAxleZ,
    float TrackHalf,
    float RoofHeight,
    float BeltHeight,
    float CabinFrontZ,
    float CabinRearZ,
    float Length,
    float Width);

/// <summary>
/// Lofts a body along z (nose at +z) from its class numbers: a cosine-spaced station every few
/// centimetres, a half ring of sixteen points mirrored, each quad with its own vertices so a quad takes
/// one material, and smooth normals welded by position. Headlights, taillights, glass and cabin are
/// their own meshes so each part keeps its own renderer.
/// </summary>
public static class CarBodyBuilder
{
    public const int SubPaint = 0;
    public const int SubTrim = 1;
    public const int SubChrome = 2;
    public const int SubAccent = 3;

    private const int Stations = 34;

    public static CarMeshes Build(CarDesign d)
    {
        CarClassSpec s = d.Spec;
        float len = d.Length, wid = d.Width, hs = d.HeightScale;
        float axF = (len / 2) - (s.AxleFront * len), axR = (len / 2) - (s.AxleRear * len);
        float r = d.WheelRadius;

        var ts = new float[Stations];
        var rings = new Vector2[Stations][];
        var tops = new float[Stations];
        var cabs = new float[Stations];
        for (int i = 0; i < Stations; i++)
        {
            float t = 0.5f - (0.5f * MathF.Cos(MathF.PI * i / (Stations - 1)));
            ts[i] = t;
            rings[i] = Ring(d, t, out tops[i], out cabs[i]);
        }

        var body = new MeshBuilder(4);
        var glass = new MeshBuilder(1);
        float cabinFront = float.NaN, cabinRear = float.NaN;
        for (int i = 0; i < Stations - 1; i++)
        {
            float z0 = (len / 2) - (ts[i] * len), z1 = (len / 2) - (ts[i + 1] * len);
            float tm = (ts[i] + ts[i + 1]) / 2, zm = (z0 + z1) / 2;
            float cab = (cabs[i] + cabs[i + 1]) / 2;
            float slope = MathF.Abs(tops[i + 1] - tops[i]) / MathF.Max(1e-4f, MathF.Abs(z1 - z0));
            if (cab > 0.22f)
            {
                cabinFront = float.IsNaN(cabinFront) ? zm : cabinFront;
                cabinRear = zm;
            }

            Vector2[] a = rings[i], b = rings[i + 1];
            for (int j = 0; j < a.Length - 1; j++)
            {
                Vector2 cm = (a[j] + a[j + 1] + b[j] + b[j + 1]) / 4;
                (bool isGlass, int sub) = Classify(d, j, tm, zm, cm, cab, slope, axF, axR, r, len);
                MeshBuilder target = isGlass ? glass : body;
                for (int side = -1; side <= 1; side += 2)
                {
                    Vector3 P(Vector2 p, float z) => new((p.X * side) + 0f, p.Y, z); // + 0 folds -0 so the centre line welds
                    Vector3 pa = P(a[j], z0), pb = P(a[j + 1], z0), pc = P(b[j + 1], z1), pd = P(b[j], z1);
                    Vector3 centre = new(0, (s.Clearance + tops[i]) / 2, zm);
                    Vector3 outward = ((pa + pb + pc + pd) / 4) - centre;
                    target.Quad(sub, pa, pb, pc, pd, outward, Uv(pa), Uv(pb), Uv(pc), Uv(pd));
                }
            }
        }

        if (float.IsNaN(cabinFront))
        {
            cabinFront = len * 0.1f;
            cabinRear = -len * 0.2f;
        }

        float belt = s.Belt * hs;
        float roof = tops.Max();
        float frontZ = len / 2, rearZ = -len / 2;

        // Grille and bumper lips.
        body.Box(SubTrim, new Vector3(0, s.Clearance + 0.22f, frontZ - 0.06f), new Vector3(wid * 0.42f, 0.16f, 0.1f));
        if (s.ChromeBumpers)
        {
            body.Box(SubChrome, new Vector3(0, s.Clearance + 0.16f, frontZ - 0.12f), new Vector3(wid * 0.8f, 0.07f, 0.12f));
            body.Box(SubChrome, new Vector3(0, s.Clearance + 0.16f, rearZ + 0.12f), new Vector3(wid * 0.8f, 0.07f, 0.12f));
        }

        // Mirrors at the foot of the windscreen.
        float mirrorY = belt + (0.08f * hs);
        foreach (int side in (int[])[-1, 1])
        {
            float halfAt = HalfWidthAt(d, ((len / 2) - cabinFront) / len);
            body.Box(SubPaint, new Vector3(side * (halfAt + 0.07f), mirrorY, cabinFront - 0.05f), new Vector3(0.14f, 0.1f, 0.08f));
            body.Box(SubTrim, new Vector3(side * (halfAt + 0.01f), mirrorY - 0.02f, cabinFront - 0.05f), new Vector3(0.06f, 0.03f, 0.04f));
        }

        if (d.Spoiler)
        {
            float tailTop = tops[Stations - 3] + 0.02f;
            float wingY = tailTop + 0.18f;
            body.Box(SubPaint, new Vector3(0, wingY, rearZ + 0.22f), new Vector3(wid * 0.86f, 0.035f, 0.26f));
            foreach (int side in (int[])[-1, 1])
            {
                body.Box(SubTrim, new Vector3(side * wid * 0.3f, (tailTop + wingY) / 2, rearZ + 0.24f), new Vector3(0.04f, wingY - tailTop, 0.1f));
                body.Box(SubPaint, new Vector3(side * wid * 0.43f, wingY + 0.03f, rearZ + 0.22f), new Vector3(0.02f, 0.12f, 0.3f));
            }
        }

        if (s.Bed)
        {
            // Bed walls round the open load floor.
            float bedFront = (len / 2) - (0.58f * len), top = belt + 0.02f;
            foreach (int side in (int[])[-1, 1])
            {
                body.Box(SubPaint, new Vector3(side * ((wid / 2) - 0.05f), top + 0.12f, (bedFront + rearZ + 0.05f) / 2), new Vector3(0.08f, 0.24f, bedFront - rearZ - 0.1f));
            }

            body.Box(SubPaint, new Vector3(0, top + 0.12f, rearZ + 0.08f), new Vector3(wid - 0.1f, 0.24f, 0.08f));
        }

        // Lamps as lenses standing slightly proud of the nose and tail.
        float lampY = Math.Max(s.Clearance + 0.3f, belt - (0.12f * hs));
        var head = new MeshBuilder(1);
        var tail = new MeshBuilder(1);
        float noseHalf = HalfWidthAt(d, 0.035f), tailHalf = HalfWidthAt(d, 0.965f);
        foreach (int side in (int[])[-1, 1])
        {
            head.Box(0, new Vector3(side * noseHalf * 0.62f, lampY, frontZ - (0.035f * len) + 0.04f), new Vector3(Math.Max(0.18f, noseHalf * 0.45f), 0.1f, 0.12f));
            tail.Box(0, new Vector3(side * tailHalf * 0.62f, lampY + 0.02f, rearZ + (0.035f * len) - 0.04f), new Vector3(Math.Max(0.18f, tailHalf * 0.5f), 0.09f, 0.12f));
        }

        // Cabin: dashboard, two seats, a rear bench.
        var cabin = new MeshBuilder(1);
        float floorY = s.Clearance + 0.22f;
        float halfIn = HalfWidthAt(d, ((len / 2) - cabinFront) / len) * 0.85f;
        cabin.Box(0, new Vector3(0, belt - 0.05f, cabinFront - 0.25f), new Vector3(halfIn * 2, 0.22f, 0.35f));
        float seatZ = ((cabinFront + cabinRear) / 2) - 0.05f;
        foreach (int side in (int[])[-1, 1])
        {
            cabin.Box(0, new Vector3(side * halfIn * 0.45f, floorY + 0.2f, seatZ), new Vector3(0.5f, 0.12f, 0.5f));
            cabin.Box(0, new Vector3(side * halfIn * 0.45f, floorY + 0.5f, seatZ - 0.28f), new Vector3(0.48f, 0.6f, 0.1f));
        }

        cabin.Box(0, new Vector3(0, floorY, seatZ), new Vector3(halfIn * 2, 0.04f, Math.Max(0.6f, cabinFront - cabinRear)));

        Mesh steering = SteeringWheelMesh();
        Mesh shadow = ShadowQuad(wid * 1.15f, len * 1.1f);

        // The tyre face sits flush with the body side, never hidden inside it.
        float track = (wid / 2) - (r * 0.3f);
        body.Weld();
        glass.Weld();
        Mesh bodyMesh = body.ToMesh(d.Name + " Body");
        bodyMesh.MarkDynamic();
        return new CarMeshes(
            bodyMesh,
            glass.ToMesh(d.Name + " Glass"),
            head.ToMesh(d.Name + " Headlights", smooth: false),
            tail.ToMesh(d.Name + " Taillights", smooth: false),
            cabin.ToMesh(d.Name + " Cabin", smooth: false),
            steering,
            shadow,
            axF,
            axR,
            track,
            roof,
            belt,
            cabinFront,
            cabinRear,
            len,
            wid);
    }

    private static Vector2 Uv(Vector3 p) => new(p.Z * 0.5f, p.Y * 0.5f);

    /// <summary>The half ring from the bottom centre round the side to the roof centre.</summary>
    private static Vector2[] Ring(CarDesign d, float t, out float top, out float cab)
    {
        CarClassSpec s = d.Spec;
        float w = HalfWidthAt(d, t);
        top = Top(d, t);
        float yb = s.Clearance + (0.14f * MathF.Pow(MathF.Abs((2 * t) - 1), 6));
        float belt = MathF.Min(top, (s.Belt + (s.Wedge * t)) * d.HeightScale);
        belt = MathF.Max(belt, yb + 0.2f);
        top = MathF.Max(top, belt);
        cab = top - belt;
        float wc = w * Lerp(0.95f, s.Tumble, SmoothStep(0.03f, 0.30f, cab));
        float side0 = yb + 0.14f, side1 = belt - 0.05f;
        var p = new Vector2[16];
        p[0] = new Vector2(0, yb);
        p[1] = new Vector2(w * 0.85f, yb);
        p[2] = new Vector2(w * 0.97f, yb + 0.05f);
        p[3] = new Vector2(w, side0);
        for (int k = 1; k <= 4; k++)
        {
            float f = k / 4f;
            float bulge = 0.012f * MathF.Sin(MathF.PI * f);
            p[3 + k] = new Vector2(w * (1 + bulge), Lerp(side0, side1, f));
        }

        p[8] = new Vector2(w * 0.985f, belt - 0.01f);
        p[9] = new Vector2(w * 0.95f, belt + 0.02f);
        p[10] = new Vector2(Lerp(w * 0.95f, wc, 0.5f), belt + 0.02f + (cab * 0.45f));
        p[11] = new Vector2(wc, MathF.Max(belt + 0.02f, top - (cab * 0.12f)));
        p[12] = new Vector2(wc * 0.9f, MathF.Max(belt + 0.02f, top - 0.015f));
        p[13] = new Vector2(MathF.Min(0.30f, wc * 0.7f), top);
        p[14] = new Vector2(MathF.Min(0.12f, wc * 0.3f), top + 0.005f);
        p[15] = new Vector2(0, top + 0.01f);
        return p;
    }

    private static (bool Glass, int Sub) Classify(CarDesign d, int seg, float t, float z, Vector2 c, float cab, float slope, float axF, float axR, float r, float len)
    {
        CarClassSpec s = d.Spec;
        Livery l = d.Livery;
        if (seg <= 2)
        {
            return (false, SubTrim);
        }

        if (seg <= 7)
        {
            bool nearAxle = MathF.Abs(z - axF) < 1.17f * r || MathF.Abs(z - axR) < 1.17f * r;
            if (nearAxle && c.Y < s.Clearance + (1.9f * r))
            {
                return (false, SubTrim);
            }

            if (MathF.Abs(z) > (len / 2) - 0.25f && c.Y < s.Clearance + 0.32f)
            {
                return (false, s.ChromeBumpers ? SubChrome : SubTrim);
            }

            if (l == Livery.SideStripe && seg == 5)
            {
                return (false, SubAccent);
            }

            if (l == Livery.Police && z < axF - (1.2f * r) && z > axR + (1.2f * r))
            {
                return (false, SubAccent);
            }

            return (false, SubPaint);
        }

        if (seg <= 8)
        {
            return (false, SubPaint);
        }

        bool twoToneTop = l == Livery.TwoTone || l == Livery.Police;
        if (seg <= 11)
        {
            if (cab > 0.22f)
            {
                bool pillar = s.FourDoors && MathF.Abs(t - 0.5f) < 0.018f;
                return pillar ? (false, twoToneTop ? SubAccent : SubPaint) : (true, 0);
            }

            return (false, SubPaint);
        }

        if (cab > 0.22f && slope > 0.45f)
        {
            return (true, 0);
        }

        if (s.Bed && t > 0.6f && cab < 0.05f)
        {
            return (false, SubTrim);
        }

        if (l == Livery.RacingStripes && seg == 13)
        {
            return (false, SubAccent);
        }

        if (twoToneTop && cab > 0.22f)
        {
            return (false, SubAccent);
        }

        return (false, SubPaint);
    }

    public static float HalfWidthAt(CarDesign d, float t)
    {
        float pe = t < 0.5f ? d.Spec.RoundFront : d.Spec.RoundRear;
        float u = Math.Clamp(MathF.Abs((2 * t) - 1), 0, 1);
        return d.Width / 2 * MathF.Pow(MathF.Max(0, 1 - MathF.Pow(u, pe)), 1 / pe);
    }

    private static float Top(CarDesign d, float t)
    {
        // Box-filtered so the screen and roof transitions come out rounded.
        float sum = 0;
        for (int k = -3; k <= 3; k++)
        {
            sum += RawTop(d, Math.Clamp(t + (k * 0.012f), 0, 1));
        }

        return sum / 7 * d.HeightScale;
    }

    private static float RawTop(CarDesign d, float t)
    {
        (float T, float H)[] p = d.Spec.Profile;
        for (int i = 0; i < p.Length - 1; i++)
        {
            float t0 = p[i].T + d.ProfileJitter[i], t1 = p[i + 1].T + d.ProfileJitter[i + 1];
            if (t <= t1)
            {
                return Lerp(p[i].H, p[i + 1].H, Math.Clamp((t - t0) / MathF.Max(1e-4f, t1 - t0), 0, 1));
            }
        }

        return p[^1].H;
    }

    private static Mesh SteeringWheelMesh()
    {
        var b = new MeshBuilder(1);
        const int seg = 12;
        const float rr = 0.18f, tube = 0.022f;
        for (int i = 0; i < seg; i++)
        {
            float a0 = MathF.Tau * i / seg, a1 = MathF.Tau * (i + 1) / seg;
            Vector3 c0 = new(MathF.Cos(a0) * rr, MathF.Sin(a0) * rr, 0), c1 = new(MathF.Cos(a1) * rr, MathF.Sin(a1) * rr, 0);
            Quaternion q = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (a0 + a1) / 2);
            b.Box(0, (c0 + c1) / 2, new Vector3(tube * 2, Vector3.Distance(c0, c1) + 0.01f, tube * 2), q);
        }

        b.Box(0, Vector3.Zero, new Vector3(rr * 1.6f, 0.03f, 0.03f));
        b.Box(0, new Vector3(0, -rr / 2, 0), new Vector3(0.03f, rr, 0.03f));
        b.Box(0, new Vector3(0, 0, 0.04f), new Vector3(0.09f, 0.09f, 0.06f));
        return b.ToMesh("Steering Wheel", smooth: false);
    }

    /// <summary>A flat quad under the car for the ground-shadow renderer.</summary>
    public static Mesh ShadowQuad(float width, float length)
    {
        var b = new MeshBuilder(1);
        float x = width / 2, z = length / 2;
        b.Quad(0, new Vector3(-x, 0, -z), new Vector3(x, 0, -z), new Vector3(x, 0, z), new Vector3(-x, 0, z), Vector3.UnitY,
            new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1));
        return b.ToMesh("Car Shadow", smooth: false);
    }

    private static float Lerp(float a, float b, float t) => a + ((b - a) * t);

    private static float SmoothStep(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0, 1);
        return t * t * (3 - (2 * t));
    }
}
