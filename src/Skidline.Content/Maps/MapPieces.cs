using System.Numerics;
using Skidline.Content.Procedural;

namespace Skidline.Content.Maps;

/// <summary>
/// Stunt pieces as closed solids in a local frame (forward +z from the entry point, x to the right):
/// what is drawn goes into the chunk's builder, and every face a car can reach into the collision
/// builder as well. Faces point away from the solid; hard edges get their own smoothing groups.
/// </summary>
public static class MapPieces
{
    /// <summary>How far the sides reach below the ground, so no gap shows where the ground dips.</summary>
    public const float Footing = 0.3f;

    /// <summary>How far a driving surface sits above the ground it starts from.</summary>
    public const float Lift = 0.02f;

    /// <summary>The rails of a loop: height above the road and thickness.</summary>
    public const float RailHeight = 0.9f;

    public const float RailThickness = 0.25f;

    /// <summary>Length of the flat deck behind a quarter pipe's top.</summary>
    public const float Deck = 3f;

    // Where a car drives on or off, the surface starts a little under the ground and meets whatever is
    // there (ground, pad or the road's raised surface) at a shallow angle instead of a lip.
    private static readonly (float Z, float Y) LeadIn = (-1.5f, -0.27f);

    // A bend sharper than this between neighbouring faces is drawn as an edge, not shaded round.
    private const float CreaseCos = 0.9f;

    public static void Build(PieceDef p, float groundY, MeshBuilder draw, MeshBuilder coll)
    {
        Matrix4x4 m = Frame(p, groundY);
        int group = draw.SmoothingGroup;
        switch (p.Kind)
        {
            case PieceKind.Kicker:
                Solid(draw, coll, m, p.Width, [LeadIn, .. Sample(0, p.Length, 16, z => p.Height * (z / p.Length) * (z / p.Length))], MapSurfaces.Hazard);
                break;
            case PieceKind.Landing:
                float plateau = LandingPlateau(p), end = plateau + p.Length;
                Solid(draw, coll, m, p.Width, [(0f, p.Height), .. Sample(plateau, end, 16, z => p.Height * Ease(1f - ((z - plateau) / p.Length))), (end - LeadIn.Z, LeadIn.Y)], MapSurfaces.Hazard);
                break;
            case PieceKind.QuarterPipe:
                Solid(draw, coll, m, p.Width, [LeadIn, .. Arc(0, p.Height, rising: true), (p.Height + Deck, p.Height)], MapSurfaces.Concrete);
                break;
            case PieceKind.HalfPipe:
                float half = p.Length / 2, r = p.Height;
                Solid(draw, coll, m, p.Width, [(-half - r - Deck, r), .. Arc(-half - r, r, rising: false), .. Arc(half, r, rising: true), (half + r + Deck, r)], MapSurfaces.Concrete);
                break;
            case PieceKind.Loop:
                Loop(draw, coll, m, p.Height, p.Width);
                break;
        }

        draw.SmoothingGroup = group;
    }

    /// <summary>The piece's local frame in the world: rotated to its heading, standing on the ground.</summary>
    public static Matrix4x4 Frame(PieceDef p, float groundY) =>
        Matrix4x4.CreateRotationY(p.Heading * MathF.PI / 180f) * Matrix4x4.CreateTranslation(p.X, groundY, p.Z);

    /// <summary>The flat top of a landing before it slopes down, so a short landing still has room.</summary>
    public static float LandingPlateau(PieceDef p) => MathF.Max(4f, p.Length * 0.15f);

    /// <summary>
    /// The sideways step of a loop between its entry and exit: the track's own width and its two rails
    /// with a hand's breadth between, so the way out runs straight on beside the way in.
    /// </summary>
    public static float LoopShift(float width) => width + (2 * RailThickness) + 0.3f;

    /// <summary>
    /// The centre line of a loop <paramref name="r"/> high to its middle, in the piece's frame, at
    /// <paramref name="steps"/> + 1 points evenly along it from the entry to the exit. Its bend grows from
    /// nothing at the entry and then keeps the pull on a car at its design speed (<see cref="LoopSpeed"/>)
    /// near four g all the way up as the car slows, so the loop is wide at the bottom and tight at the top;
    /// the way down mirrors the way up, and the sideways step follows the turn, flat at both ends.
    /// </summary>
    public static Vector3[] LoopLine(float r, float width, int steps)
    {
        (float L, float Z, float Y, float Turn)[] half = LoopHalf.Value;
        float height = half[^1].Y, scale = 2 * r / height, shift = LoopShift(width);
        float halfLength = half[^1].L, topZ = half[^1].Z;
        var line = new Vector3[steps + 1];
        for (int j = 0; j <= steps; j++)
        {
            float l = 2 * halfLength * j / steps;
            bool down = l > halfLength;
            float at = down ? (2 * halfLength) - l : l;
            int i = Math.Clamp((int)(at / halfLength * (half.Length - 1)), 0, half.Length - 2);
            float f = Math.Clamp(((at / halfLength * (half.Length - 1)) - i), 0, 1);
            float z = half[i].Z + ((half[i + 1].Z - half[i].Z) * f), y = half[i].Y + ((half[i + 1].Y - half[i].Y) * f);
            float turn = half[i].Turn + ((half[i + 1].Turn - half[i].Turn) * f);
            if (down)
            {
                z = (2 * topZ) - z;
                turn = MathF.Tau - turn;
            }

            line[j] = new Vector3(shift * (turn - MathF.Sin(turn)) / MathF.Tau, y * scale, z * scale);
        }

        return line;
    }

    /// <summary>The speed a loop of radius <paramref name="r"/> is shaped for, km/h: slower fails at the top, much faster crushes the springs.</summary>
    public static float LoopSpeed(float r) => ReferenceSpeed * 3.6f * MathF.Sqrt(2 * r / LoopHalf.Value[^1].Y);

    private const float ReferenceSpeed = 26.4f;

    // The way up of the reference loop, walked in 1 cm steps: arc length, forward, height, turn so far.
    private static readonly Lazy<(float L, float Z, float Y, float Turn)[]> LoopHalf = new(() =>
    {
        const float g = 9.81f, pull = 4f * g, ramp = 8f, dl = 0.01f;
        var pts = new List<(float, float, float, float)> { (0, 0, 0, 0) };
        float l = 0, z = 0, y = 0, turn = 0;
        float v0 = ReferenceSpeed * ReferenceSpeed;
        while (turn < MathF.PI)
        {
            float bend = MathF.Min(pull / (v0 - (2 * g * y)), pull / v0 * l / ramp);
            float mid = turn + (bend * dl / 2);
            z += MathF.Cos(mid) * dl;
            y += MathF.Sin(mid) * dl;
            turn = MathF.Min(MathF.PI, turn + (bend * dl));
            l += dl;
            pts.Add((l, z, y, turn));
        }

        return pts.ToArray();
    });

    /// <summary>Where a loop lets the car out, in the piece's frame: one step aside, heading on as it came in.</summary>
    public static Vector3 LoopExit(PieceDef p) => LoopLine(p.Height, p.Width, 1)[1];

    private static float Ease(float t) => t * t * (3 - (2 * t));

    private static (float Z, float Y)[] Sample(float z0, float z1, int steps, Func<float, float> h) =>
        Enumerable.Range(0, steps + 1).Select(i => z0 + ((z1 - z0) * i / steps)).Select(z => (z, h(z))).ToArray();

    /// <summary>A quarter circle of radius r from the ground at z0 up to vertical (or, falling, from vertical down to the ground at z0 + r).</summary>
    private static (float Z, float Y)[] Arc(float z0, float r, bool rising)
    {
        const int steps = 14;
        var pts = new (float, float)[steps + 1];
        for (int i = 0; i <= steps; i++)
        {
            float a = MathF.PI / 2 * i / steps;
            pts[i] = rising ? (z0 + (r * MathF.Sin(a)), r * (1 - MathF.Cos(a))) : (z0 + r - (r * MathF.Sin(a)), r * (1 - MathF.Cos(a)));
        }

        if (!rising)
        {
            Array.Reverse(pts);
        }

        return pts;
    }

    /// <summary>
    /// A solid of <paramref name="width"/> under a top profile (z, height) running forward: the top, both
    /// sides down into the ground and an end wall wherever the profile ends above the ground. All collide.
    /// </summary>
    private static void Solid(MeshBuilder draw, MeshBuilder coll, Matrix4x4 m, float width, (float Z, float Y)[] top, int topSub)
    {
        float hw = width / 2;
        Vector3 T(float x, float y, float z) => Vector3.Transform(new Vector3(x, y, z), m);
        Vector3 N(Vector3 v) => Vector3.TransformNormal(v, m);
        int group = draw.SmoothingGroup + 1;
        Vector3 previous = default;
        float v0 = 0;
        for (int i = 0; i + 1 < top.Length; i++)
        {
            (float z0, float y0) = top[i];
            (float z1, float y1) = top[i + 1];
            y0 += Lift;
            y1 += Lift;
            var along = Vector3.Normalize(new Vector3(0, y1 - y0, z1 - z0));
            if (i > 0 && Vector3.Dot(along, previous) < CreaseCos)
            {
                group++;
            }

            previous = along;
            var up = new Vector3(0, along.Z, -along.Y);
            float v1 = v0 + (Vector2.Distance(new(z0, y0), new(z1, y1)) / 4);
            draw.SmoothingGroup = group;
            Vector3 a = T(-hw, y0, z0), b = T(hw, y0, z0), c = T(hw, y1, z1), d = T(-hw, y1, z1);
            draw.Quad(topSub, a, b, c, d, N(up), new(0, v0), new(width / 4, v0), new(width / 4, v1), new(0, v1));
            coll.Quad(0, a, b, c, d, N(up));
            v0 = v1;
        }

        // Each side is one flat face; a crease between its strips would show as a seam.
        foreach (int side in (int[])[-1, 1])
        {
            draw.SmoothingGroup = ++group;
            Vector3 n = N(new Vector3(side, 0, 0));
            for (int i = 0; i + 1 < top.Length; i++)
            {
                (float z0, float y0) = top[i];
                (float z1, float y1) = top[i + 1];
                Vector3 g0 = T(side * hw, -Footing, z0), g1 = T(side * hw, -Footing, z1);
                Vector3 t0 = T(side * hw, y0 + Lift, z0), t1 = T(side * hw, y1 + Lift, z1);
                draw.Quad(MapSurfaces.Concrete, g0, g1, t1, t0, n, new(z0 / 4, -Footing / 4), new(z1 / 4, -Footing / 4), new(z1 / 4, (y1 + Lift) / 4), new(z0 / 4, (y0 + Lift) / 4));
                coll.Quad(0, g0, g1, t1, t0, n);
            }
        }

        foreach ((float z, float y, float facing) in new[] { (top[0].Z, top[0].Y, -1f), (top[^1].Z, top[^1].Y, 1f) })
        {
            if (y < 0.05f)
            {
                continue;
            }

            draw.SmoothingGroup = ++group;
            float h = y + Lift;
            Vector3 a = T(-hw, -Footing, z), b = T(hw, -Footing, z), c = T(hw, h, z), d = T(-hw, h, z);
            draw.Quad(MapSurfaces.Concrete, a, b, c, d, N(new Vector3(0, 0, facing)), new(0, 0), new(width / 4, 0), new(width / 4, h / 4), new(0, h / 4));
            coll.Quad(0, a, b, c, d, N(new Vector3(0, 0, facing)));
        }

        draw.SmoothingGroup = group;
    }

    /// <summary>
    /// A loop <see cref="LoopLine"/>: the path runs forward, up and over, and comes down heading the way it went in,
    /// one track's width to the side (<see cref="LoopShift"/>). The road's up is the path's own normal
    /// (towards the centre, leaning a little into the sideways step), so a car running straight on the road
    /// follows the path out without steering. The track is one swept section: road, rails and underside.
    /// </summary>
    private static void Loop(MeshBuilder draw, MeshBuilder coll, Matrix4x4 m, float r, float width)
    {
        const int steps = 128, fine = 8;
        const float thickness = 0.4f;
        float hw = width / 2, rw = hw + RailThickness;
        Vector3[] line = LoopLine(r, width, steps * fine);
        var pts = new Vector3[steps + 1];
        var rights = new Vector3[steps + 1];
        var ups = new Vector3[steps + 1];
        for (int i = 0; i <= steps; i++)
        {
            // The frame from the line's own bend; at the ends it runs straight on the flat.
            int k = i * fine;
            Vector3 t = Vector3.UnitZ, up = Vector3.UnitY;
            if (i > 0 && i < steps)
            {
                Vector3 p0 = line[k - fine], p1 = line[k], p2 = line[k + fine];
                t = Vector3.Normalize(p2 - p0);
                Vector3 bend = p2 - (2 * p1) + p0;
                up = Vector3.Normalize(bend - (Vector3.Dot(bend, t) * t));
            }

            pts[i] = line[k];
            rights[i] = Vector3.Normalize(Vector3.Cross(up, t));
            ups[i] = up;
        }

        // The section, counter-clockwise as (right, up): underside, right rail, road, left rail. The rails
        // rise from a kerb at the ends to full height, so nothing blunt stands where cars come on and off.
        static float Rail(float s) => 0.15f + ((RailHeight - 0.15f) * MathF.Min(1f, MathF.Min(s, 1 - s) / 0.06f));
        (float X, float Y, int Sub)[] Section(float s) =>
        [
            (-rw, -thickness, MapSurfaces.Concrete), (rw, -thickness, MapSurfaces.Hazard), (rw, Rail(s), MapSurfaces.Hazard), (hw, Rail(s), MapSurfaces.Hazard),
            (hw, Lift, MapSurfaces.Asphalt), (-hw, Lift, MapSurfaces.Hazard), (-hw, Rail(s), MapSurfaces.Hazard), (-rw, Rail(s), MapSurfaces.Hazard),
        ];

        Vector3 W(Vector3 v) => Vector3.Transform(v, m);
        Vector3 WN(Vector3 v) => Vector3.TransformNormal(v, m);
        Vector3 At(int i, (float X, float Y, int) q) => pts[i] + (rights[i] * q.X) + (ups[i] * q.Y);
        int group = draw.SmoothingGroup;
        int n = Section(0).Length;
        for (int e = 0; e < n; e++)
        {
            draw.SmoothingGroup = group + 1 + e;
            for (int i = 0; i < steps; i++)
            {
                (float X, float Y, int Sub)[] s0 = Section(i / (float)steps), s1 = Section((i + 1) / (float)steps);
                Vector3 a0 = At(i, s0[e]), b0 = At(i, s0[(e + 1) % n]), a1 = At(i + 1, s1[e]), b1 = At(i + 1, s1[(e + 1) % n]);
                Vector3 edge = b0 - a0;
                Vector3 outward = Vector3.Cross(edge, pts[i + 1] - pts[i]);
                float v0 = i * MathF.Tau * r / steps / 16f, v1 = (i + 1) * MathF.Tau * r / steps / 16f;
                float u = edge.Length() / width;
                draw.Quad(s0[e].Sub, W(a0), W(b0), W(b1), W(a1), WN(outward), new(0, v0), new(u, v0), new(u, v1), new(0, v1));
                coll.Quad(0, W(a0), W(b0), W(b1), W(a1), WN(outward));
            }
        }

        // End caps, split at the road so each piece is convex: the slab under the road, then each rail.
        group += n + 1;
        foreach ((int i, float facing) in new[] { (0, -1f), (steps, 1f) })
        {
            draw.SmoothingGroup = ++group;
            (float X, float Y, int Sub)[] s = Section(i / (float)steps);
            Vector3 outward = WN((pts[Math.Min(i + 1, steps)] - pts[Math.Max(i - 1, 0)]) * facing);
            Vector3 P(float x, float y) => W(pts[i] + (rights[i] * x) + (ups[i] * y));
            foreach ((int sub, Vector3 a, Vector3 b, Vector3 c, Vector3 d) in new[]
            {
                (MapSurfaces.Concrete, P(-rw, -thickness), P(rw, -thickness), P(rw, Lift), P(-rw, Lift)),
                (MapSurfaces.Hazard, P(hw, Lift), P(rw, Lift), P(rw, s[2].Y), P(hw, s[2].Y)),
                (MapSurfaces.Hazard, P(-rw, Lift), P(-hw, Lift), P(-hw, s[2].Y), P(-rw, s[2].Y)),
            })
            {
                draw.Quad(sub, a, b, c, d, outward);
                coll.Quad(0, a, b, c, d, outward);
            }
        }

        draw.SmoothingGroup = group;
    }
}
