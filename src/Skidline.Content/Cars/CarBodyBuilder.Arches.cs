using System.Numerics;
using Skidline.Content.Procedural;

namespace Skidline.Content.Cars;

public static partial class CarBodyBuilder
{
    /// <summary>Radius of a wheel arch round the axle, for a wheel of radius <paramref name="r"/>.</summary>
    private static float ArchRadius(float r) => r * 1.2f;

    /// <summary>
    /// Where along the length (t, 0 at the nose) the loft's stations stand: cosine-spaced for the rounded
    /// nose and tail, with the ones over the wheels replaced by stations evenly across each arch and one
    /// just outside each end, so the arch's edge comes out round and sharp.
    /// </summary>
    private static float[] StationTs(float len, float axF, float axR, float r)
    {
        float ra = ArchRadius(r);
        var zs = new List<float>();
        for (int i = 0; i < BaseStations; i++)
        {
            float t = 0.5f - (0.5f * MathF.Cos(MathF.PI * i / (BaseStations - 1)));
            float z = (len / 2) - (t * len);
            if (MathF.Abs(z - axF) > ra + 0.06f && MathF.Abs(z - axR) > ra + 0.06f)
            {
                zs.Add(z);
            }
        }

        foreach (float ax in (float[])[axF, axR])
        {
            for (int k = 0; k < ArchStations; k++)
            {
                zs.Add(ax - ra + (2 * ra * k / (ArchStations - 1)));
            }

            zs.Add(ax - ra - 0.02f);
            zs.Add(ax + ra + 0.02f);
        }

        zs.Sort((a, b) => b.CompareTo(a));
        return [.. zs.Select(z => Math.Clamp(((len / 2) - z) / len, 0f, 1f))];
    }

    /// <summary>Lifts the lower ring points of a station over a wheel onto the arch's curve; the underside becomes the arch's roof.</summary>
    private static void CutArches(Vector2[] ring, float z, float axF, float axR, float r)
    {
        float ra = ArchRadius(r);
        foreach (float ax in (float[])[axF, axR])
        {
            float dz = z - ax;
            if (MathF.Abs(dz) >= ra)
            {
                continue;
            }

            // The arch stops short of the waist line, yet always clears the tyre: on a low car the wing
            // rises over the wheel instead.
            float clear = r * 1.04f;
            float need = r + MathF.Sqrt(MathF.Max(0f, (clear * clear) - (dz * dz)));
            float top = MathF.Max(MathF.Min(r + MathF.Sqrt((ra * ra) - (dz * dz)), ring[8].Y - 0.06f), need);
            for (int j = 0; j <= 7; j++)
            {
                float y = top + (j * 0.004f);
                if (ring[j].Y < y)
                {
                    ring[j] = new Vector2(ring[j].X, y);
                }
            }

            float floor = top + 0.06f;
            for (int j = 8; j < ring.Length && ring[j].Y < floor; j++)
            {
                ring[j] = new Vector2(ring[j].X, floor);
                floor += j < 9 ? 0.03f : 0.01f;
            }
        }
    }

    /// <summary>A dark plate inside the arch, behind the tyre, facing out: the arch reads as a hollow, not a window.</summary>
    private static void ArchLiner(MeshBuilder b, int side, float x, float az, float r, float clearance, float belt)
    {
        const int n = 8;
        float ra = ArchRadius(r) * 0.98f;
        var outward = new Vector3(side, 0, 0);
        var c = new Vector3(x, r, az);
        Vector3 Arc(int k)
        {
            float a = MathF.PI * k / n;
            return new Vector3(x, MathF.Min(r + (ra * MathF.Sin(a)), MathF.Max(belt - 0.07f, r * 2.04f)), az + (ra * MathF.Cos(a)));
        }

        for (int k = 0; k < n; k++)
        {
            b.Triangle(SubTrim, c, Arc(k), Arc(k + 1), outward);
        }

        b.Quad(SubTrim, new Vector3(x, clearance, az + ra), new Vector3(x, r, az + ra), new Vector3(x, r, az - ra), new Vector3(x, clearance, az - ra), outward);
    }
}
