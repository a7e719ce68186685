using System.Numerics;
using Skidline.Content.Procedural;
using Skidline.Engine.Rendering;

namespace Skidline.Content.Cars;

public static partial class CarBodyBuilder
{
    /// <summary>Distance from the camera, in metres, beyond which a car draws its far mesh alone.</summary>
    public const float FarDistance = 55f;

    /// <summary>Distance beyond which a car's small inner parts (discs, calipers, steering wheel, cabin) no longer draw.</summary>
    public const float DetailDistance = 16f;

    private const int FarStations = 10;

    // Ring points kept for the far loft: the underside edge, the flank, the waist, the glass and the roof.
    private static readonly int[] FarRing = [0, 3, 5, 7, 9, 11, 13, 15];

    /// <summary>
    /// The car seen from afar in one mesh with the body's four submeshes: the same loft on fewer stations
    /// and ring points, classified by the same rules, glass in the trim colour, and eight-sided wheels
    /// standing where the real ones rest. A few hundred triangles.
    /// </summary>
    public static Mesh BuildFar(CarDesign d, CarMeshes near)
    {
        ArgumentNullException.ThrowIfNull(d);
        ArgumentNullException.ThrowIfNull(near);
        CarClassSpec s = d.Spec;
        float len = d.Length, r = d.WheelRadius;
        float axF = near.FrontAxleZ, axR = near.RearAxleZ;
        var ts = new float[FarStations];
        var rings = new Vector2[FarStations][];
        var tops = new float[FarStations];
        var cabs = new float[FarStations];
        for (int i = 0; i < FarStations; i++)
        {
            ts[i] = 0.5f - (0.5f * MathF.Cos(MathF.PI * i / (FarStations - 1)));
            Vector2[] full = Ring(d, ts[i], out tops[i], out cabs[i]);
            rings[i] = Array.ConvertAll(FarRing, k => full[k]);
        }

        var b = new MeshBuilder(4);
        for (int i = 0; i < FarStations - 1; i++)
        {
            float z0 = (len / 2) - (ts[i] * len), z1 = (len / 2) - (ts[i + 1] * len);
            float tm = (ts[i] + ts[i + 1]) / 2, zm = (z0 + z1) / 2;
            float cab = (cabs[i] + cabs[i + 1]) / 2;
            bool cabinEdge = i == 0 || i == FarStations - 2 || cabs[i] <= 0.22f || cabs[i + 1] <= 0.22f;
            float slope = MathF.Abs(tops[i + 1] - tops[i]) / MathF.Max(1e-4f, MathF.Abs(z1 - z0));
            Vector2[] ra = rings[i], rb = rings[i + 1];
            for (int j = 0; j < ra.Length - 1; j++)
            {
                Vector2 cm = (ra[j] + ra[j + 1] + rb[j] + rb[j + 1]) / 4;
                (bool glass, int sub) = Classify(d, FarRing[j], tm, zm, cm, cab, cabinEdge, slope, axF, axR, r, len);
                if (glass)
                {
                    sub = SubTrim;
                }

                for (int side = -1; side <= 1; side += 2)
                {
                    Vector3 P(Vector2 p, float z) => new((p.X * side) + 0f, p.Y, z);
                    Vector3 pa = P(ra[j], z0), pb = P(ra[j + 1], z0), pc = P(rb[j + 1], z1), pd = P(rb[j], z1);
                    Vector3 centre = new(0, (s.Clearance + tops[i]) / 2, zm * 0.5f);
                    Vector3 outward = ((pa + pb + pc + pd) / 4) - centre;
                    b.Quad(sub, pa, pb, pc, pd, outward, Uv(pa, side, len), Uv(pb, side, len), Uv(pc, side, len), Uv(pd, side, len));
                }
            }
        }

        if (d.Spoiler)
        {
            PaintBox(b, new Vector3(0, tops[FarStations - 2] + 0.2f, (-len / 2) + 0.22f), new Vector3(d.Width * 0.86f, 0.035f, 0.26f));
        }

        float tw = r * 0.68f;
        foreach (float z in (float[])[axF, axR])
        {
            foreach (int side in (int[])[-1, 1])
            {
                FarWheel(b, new Vector3(side * near.TrackHalf, r, z), r, tw);
            }
        }

        b.Weld();
        return b.ToMesh(d.Name + " Far");
    }

    /// <summary>An eight-sided tyre across x with flat faces on both sides.</summary>
    private static void FarWheel(MeshBuilder b, Vector3 c, float r, float width)
    {
        const int n = 8;
        var ring = new Vector2[n];
        for (int k = 0; k < n; k++)
        {
            float a = MathF.Tau * (k + 0.5f) / n;
            ring[k] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }

        float hw = width / 2;
        int group = b.SmoothingGroup;
        b.SmoothingGroup = group + 1;
        for (int k = 0; k < n; k++)
        {
            Vector2 p = ring[k], q = ring[(k + 1) % n];
            Vector3 a = c + new Vector3(-hw, p.Y, p.X), e = c + new Vector3(hw, p.Y, p.X), f = c + new Vector3(hw, q.Y, q.X), g = c + new Vector3(-hw, q.Y, q.X);
            b.Quad(SubTrim, a, e, f, g, new Vector3(0, (p.Y + q.Y) / 2, (p.X + q.X) / 2));
        }

        foreach (int side in (int[])[-1, 1])
        {
            b.SmoothingGroup++;
            for (int k = 1; k + 1 < n; k++)
            {
                Vector3 V(Vector2 p) => c + new Vector3(side * hw, p.Y, p.X);
                b.Triangle(SubTrim, V(ring[0]), V(ring[k]), V(ring[k + 1]), new Vector3(side, 0, 0));
            }
        }

        b.SmoothingGroup = group;
    }
}
