using System.Numerics;
using Skidline.Content.Procedural;

namespace Skidline.Content.Maps;

/// <summary>
/// Stunt pieces as swept profiles in a local frame (forward +z from the entry point): what is drawn
/// goes into the chunk's builder, the driving surfaces into the collision builder.
/// </summary>
public static class MapPieces
{
    public static void Build(PieceDef p, float groundY, MeshBuilder draw, MeshBuilder coll)
    {
        Matrix4x4 m = Matrix4x4.CreateRotationY(p.Heading * MathF.PI / 180f) * Matrix4x4.CreateTranslation(p.X, groundY, p.Z);
        switch (p.Kind)
        {
            case PieceKind.Kicker:
                Ramp(draw, coll, m, p.Width, p.Length, z => p.Height * (z / p.Length) * (z / p.Length), 12, backWall: true);
                break;
            case PieceKind.Landing:
                float plateau = MathF.Max(4f, p.Length * 0.15f);
                Ramp(draw, coll, m, p.Width, plateau + p.Length, z => z < plateau ? p.Height : p.Height * Ease(1f - ((z - plateau) / p.Length)), 14, backWall: false, frontWall: true);
                break;
            case PieceKind.QuarterPipe:
                QuarterPipe(draw, coll, m, p.Width, p.Height);
                break;
            case PieceKind.HalfPipe:
                QuarterPipe(draw, coll, Matrix4x4.CreateTranslation(0, 0, p.Length / 2) * m, p.Width, p.Height);
                QuarterPipe(draw, coll, Matrix4x4.CreateRotationY(MathF.PI) * Matrix4x4.CreateTranslation(0, 0, -p.Length / 2) * m, p.Width, p.Height);
                Slab(draw, coll, m, p.Width, -p.Length / 2, p.Length / 2, 0.05f);
                break;
            case PieceKind.Loop:
                Loop(draw, coll, m, p.Height, p.Width);
                break;
        }
    }

    private static float Ease(float t) => t * t * (3 - (2 * t));

    /// <summary>A ramp of height h(z) over 0 … length, with sides and optional vertical end walls.</summary>
    private static void Ramp(MeshBuilder draw, MeshBuilder coll, Matrix4x4 m, float width, float length, Func<float, float> h, int steps, bool backWall, bool frontWall = false)
    {
        float hw = width / 2;
        Vector3 T(float x, float y, float z) => Vector3.Transform(new Vector3(x, y, z), m);
        Vector3 N(Vector3 v) => Vector3.TransformNormal(v, m);
        for (int i = 0; i < steps; i++)
        {
            float z0 = length * i / steps, z1 = length * (i + 1) / steps;
            float y0 = h(z0) + 0.02f, y1 = h(z1) + 0.02f;
            Vector3 a = T(-hw, y0, z0), b = T(hw, y0, z0), c = T(hw, y1, z1), d = T(-hw, y1, z1);
            draw.Quad(MapSurfaces.Hazard, a, b, c, d, N(Vector3.UnitY), new(0, z0 / 4), new(width / 4, z0 / 4), new(width / 4, z1 / 4), new(0, z1 / 4));
            coll.Quad(0, a, b, c, d, N(Vector3.UnitY));
            foreach (int side in (int[])[-1, 1])
            {
                Vector3 g0 = T(side * hw, -0.3f, z0), g1 = T(side * hw, -0.3f, z1);
                Vector3 t0 = T(side * hw, y0, z0), t1 = T(side * hw, y1, z1);
                draw.Quad(MapSurfaces.Concrete, g0, g1, t1, t0, N(new Vector3(side, 0, 0)), new(z0 / 4, 0), new(z1 / 4, 0), new(z1 / 4, y1 / 4), new(z0 / 4, y0 / 4));
            }
        }

        if (backWall)
        {
            float y = h(length) + 0.02f;
            Vector3 a = T(-hw, -0.3f, length), b = T(hw, -0.3f, length), c = T(hw, y, length), d = T(-hw, y, length);
            draw.Quad(MapSurfaces.Concrete, a, b, c, d, N(Vector3.UnitZ), new(0, 0), new(width / 4, 0), new(width / 4, y / 4), new(0, y / 4));
            coll.Quad(0, a, b, c, d, N(Vector3.UnitZ));
        }

        if (frontWall)
        {
            float y = h(0) + 0.02f;
            Vector3 a = T(-hw, -0.3f, 0), b = T(hw, -0.3f, 0), c = T(hw, y, 0), d = T(-hw, y, 0);
            draw.Quad(MapSurfaces.Concrete, a, b, c, d, N(-Vector3.UnitZ), new(0, 0), new(width / 4, 0), new(width / 4, y / 4), new(0, y / 4));
            coll.Quad(0, a, b, c, d, N(-Vector3.UnitZ));
        }
    }

    /// <summary>A quarter circle rising from the ground at z = 0 to vertical at z = r, a deck behind it.</summary>
    private static void QuarterPipe(MeshBuilder draw, MeshBuilder coll, Matrix4x4 m, float width, float r)
    {
        float hw = width / 2;
        Vector3 T(float x, float y, float z) => Vector3.Transform(new Vector3(x, y, z), m);
        const int steps = 14;
        for (int i = 0; i < steps; i++)
        {
            float a0 = MathF.PI / 2 * i / steps, a1 = MathF.PI / 2 * (i + 1) / steps;
            float z0 = r * MathF.Sin(a0), y0 = r * (1 - MathF.Cos(a0)) + 0.02f;
            float z1 = r * MathF.Sin(a1), y1 = r * (1 - MathF.Cos(a1)) + 0.02f;
            Vector3 inward = Vector3.TransformNormal(new Vector3(0, MathF.Cos((a0 + a1) / 2), -MathF.Sin((a0 + a1) / 2)), m);
            Vector3 a = T(-hw, y0, z0), b = T(hw, y0, z0), c = T(hw, y1, z1), d = T(-hw, y1, z1);
            float v0 = r * a0 / 4, v1 = r * a1 / 4;
            draw.Quad(MapSurfaces.Concrete, a, b, c, d, inward, new(0, v0), new(width / 4, v0), new(width / 4, v1), new(0, v1));
            coll.Quad(0, a, b, c, d, inward);
            foreach (int side in (int[])[-1, 1])
            {
                Vector3 n = Vector3.TransformNormal(new Vector3(side, 0, 0), m);
                draw.Quad(MapSurfaces.Concrete, T(side * hw, -0.3f, z0), T(side * hw, -0.3f, z1), T(side * hw, y1, z1), T(side * hw, y0, z0), n);
                draw.Quad(MapSurfaces.Concrete, T(side * hw, -0.3f, z1), T(side * hw, -0.3f, r + 3), T(side * hw, y1, r + 3), T(side * hw, y1, z1), n);
            }
        }

        Slab(draw, coll, Matrix4x4.CreateTranslation(0, r, 0) * m, width, r, r + 3, 0.02f);
        Vector3 n2 = Vector3.TransformNormal(Vector3.UnitZ, m);
        draw.Quad(MapSurfaces.Concrete, T(-hw, -0.3f, r + 3), T(hw, -0.3f, r + 3), T(hw, r, r + 3), T(-hw, r, r + 3), n2);
        coll.Quad(0, T(-hw, -0.3f, r + 3), T(hw, -0.3f, r + 3), T(hw, r, r + 3), T(-hw, r, r + 3), n2);
    }

    /// <summary>A flat deck from z0 to z1 at height y (in the frame of <paramref name="m"/>).</summary>
    private static void Slab(MeshBuilder draw, MeshBuilder coll, Matrix4x4 m, float width, float z0, float z1, float y)
    {
        float hw = width / 2;
        Vector3 T(float x, float z) => Vector3.Transform(new Vector3(x, y, z), m);
        Vector3 up = Vector3.TransformNormal(Vector3.UnitY, m);
        draw.Quad(MapSurfaces.Concrete, T(-hw, z0), T(hw, z0), T(hw, z1), T(-hw, z1), up, new(0, z0 / 4), new(width / 4, z0 / 4), new(width / 4, z1 / 4), new(0, z1 / 4));
        coll.Quad(0, T(-hw, z0), T(hw, z0), T(hw, z1), T(-hw, z1), up);
    }

    /// <summary>
    /// A loop of radius r: the path runs forward, up and over, leaving 12 m to the side of where it
    /// entered so the two ends never meet; the road's up always points at the loop's centre.
    /// </summary>
    private static void Loop(MeshBuilder draw, MeshBuilder coll, Matrix4x4 m, float r, float width)
    {
        const int steps = 72;
        const float off = 12f;
        float hw = width / 2;
        Vector3 P(float s) => new(off * (s - (MathF.Sin(MathF.Tau * s) / MathF.Tau)), r * (1 - MathF.Cos(MathF.Tau * s)), r * MathF.Sin(MathF.Tau * s));
        var pts = new Vector3[steps + 1];
        var rights = new Vector3[steps + 1];
        var ups = new Vector3[steps + 1];
        for (int i = 0; i <= steps; i++)
        {
            float s = i / (float)steps;
            Vector3 t = Vector3.Normalize(P(s + 0.001f) - P(s - 0.001f));
            Vector3 roadUp = Vector3.Normalize(new Vector3(0, MathF.Cos(MathF.Tau * s), -MathF.Sin(MathF.Tau * s)));
            Vector3 right = Vector3.Normalize(Vector3.Cross(roadUp, t));
            roadUp = Vector3.Cross(t, right);
            pts[i] = P(s);
            rights[i] = right;
            ups[i] = roadUp;
        }

        Vector3 W(Vector3 v) => Vector3.Transform(v, m);
        Vector3 WN(Vector3 v) => Vector3.TransformNormal(v, m);
        for (int i = 0; i < steps; i++)
        {
            Vector3 a0 = pts[i] + (rights[i] * -hw), a1 = pts[i] + (rights[i] * hw);
            Vector3 b0 = pts[i + 1] + (rights[i + 1] * -hw), b1 = pts[i + 1] + (rights[i + 1] * hw);
            Vector3 up = (ups[i] + ups[i + 1]) / 2;
            float v0 = i * MathF.Tau * r / steps / 16f, v1 = (i + 1) * MathF.Tau * r / steps / 16f;
            Vector3 lift = up * 0.02f;
            draw.Quad(MapSurfaces.Asphalt, W(a0 + lift), W(a1 + lift), W(b1 + lift), W(b0 + lift), WN(up), new(0, v0), new(1, v0), new(1, v1), new(0, v1));
            coll.Quad(0, W(a0 + lift), W(a1 + lift), W(b1 + lift), W(b0 + lift), WN(up));
            Vector3 down = up * -0.5f;
            draw.Quad(MapSurfaces.Concrete, W(a0 + down), W(a1 + down), W(b1 + down), W(b0 + down), WN(-up));
            foreach (int side in (int[])[-1, 1])
            {
                Vector3 e0 = pts[i] + (rights[i] * side * hw), e1 = pts[i + 1] + (rights[i + 1] * side * hw);
                Vector3 rail = up * 0.9f;
                draw.Quad(MapSurfaces.Hazard, W(e0 + down), W(e1 + down), W(e1 + rail), W(e0 + rail), WN(rights[i] * side));
                draw.Quad(MapSurfaces.Hazard, W(e0 + down), W(e1 + down), W(e1 + rail), W(e0 + rail), WN(rights[i] * -side));
            }
        }
    }
}
