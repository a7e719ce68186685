/*
 * Turns a road's control points into evenly indexed frames that a mesh can be swept along. The
 * constructor does all the work in order: it samples the curve into Points, takes Tangents from
 * neighbouring points, then derives Rights and Ups from the finished tangents. The four arrays
 * share one index, so entry k of each describes the same cross-section.
 */
using System.Numerics;

namespace Skidline.Content.Maps;

/// <summary>A road resampled every few metres along a Catmull-Rom curve: points, tangents, right vectors with bank, and ups.</summary>
public sealed class RoadPath
{
    public const float Step = 4f;

    public RoadPath(RoadDef def)
    {
        Def = def;
        var pts = new List<Vector3>();
        Vector3[] c = def.Points;
        Closed = c.Length > 2 && Vector3.Distance(c[0], c[^1]) < 0.5f;

        // A closed road wraps round its seam, so the curve, tangent and bank run on without a kink.
        Vector3 Control(int i) => Closed ? c[Wrap(i, c.Length - 1)] : c[Math.Clamp(i, 0, c.Length - 1)];
        for (int i = 0; i < c.Length - 1; i++)
        {
            Vector3 p0 = Control(i - 1), p1 = c[i], p2 = c[i + 1], p3 = Control(i + 2);
            float len = Vector3.Distance(p1, p2);
            // Rounding up keeps steps at about Step or less along the chord: 10 m gives 3 samples,
            // at t = 0, 1/3 and 2/3. The segment's end is left to the next segment, so joints
            // aren't doubled.
            int n = Math.Max(1, (int)MathF.Ceiling(len / Step));
            for (int k = 0; k < n; k++)
            {
                pts.Add(CatmullRom(p0, p1, p2, p3, k / (float)n));
            }
        }

        pts.Add(c[^1]);
        Points = pts.ToArray();
        Tangents = new Vector3[Points.Length];
        Rights = new Vector3[Points.Length];
        Ups = new Vector3[Points.Length];
        // On a ring the last point repeats the first, so the period is Length - 1: At(-1) gives
        // Length - 2, and both seam points get the same tangent.
        int At(int i) => Closed ? Wrap(i, Points.Length - 1) : Math.Clamp(i, 0, Points.Length - 1);
        for (int i = 0; i < Points.Length; i++)
        {
            Vector3 t = Vector3.Normalize(Points[At(i + 1)] - Points[At(i - 1)]);
            Tangents[i] = t;
        }

        for (int i = 0; i < Points.Length; i++)
        {
            Vector3 t = Tangents[i];
            Vector3 flat = Vector3.Normalize(new Vector3(t.X, 0, t.Z));
            Vector3 right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, flat));
            float bank = 0f;
            if (def.Bank != 0f)
            {
                Vector3 t0 = Tangents[At(i - 6)], t1 = Tangents[At(i + 6)];
                float turn = Vector3.Cross(t0, t1).Y;
                // A right-hand turn makes turn positive and the angle negative, which dips the
                // right edge. Full bank is reached once turn passes 1/6.
                bank = Math.Clamp(-turn * 6f, -1f, 1f) * def.Bank;
            }

            Quaternion q = Quaternion.CreateFromAxisAngle(t, bank);
            Rights[i] = Vector3.Transform(right, q);
            Ups[i] = Vector3.Normalize(Vector3.Cross(t, Rights[i]));
        }
    }

    public RoadDef Def { get; }

    /// <summary>True when the road ends where it starts (a ring): it has no open ends.</summary>
    public bool Closed { get; }

    public Vector3[] Points { get; }

    public Vector3[] Tangents { get; }

    public Vector3[] Rights { get; }

    public Vector3[] Ups { get; }

    private static int Wrap(int i, int n) => ((i % n) + n) % n;

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * ((2 * p1) + ((p2 - p0) * t) + (((2 * p0) - (5 * p1) + (4 * p2) - p3) * t2) + ((-p0 + (3 * p1) - (3 * p2) + p3) * t3));
    }
}
