/*
 * Builds the meshes of one wheel from a style, a radius and a side. A call to Get looks in a
 * shared cache, and a miss runs Build, which sizes the parts mostly as fractions of the radius.
 * Lathe sweeps the round parts from short profiles, while spokes and caliper are boxes. x is the
 * axle, and its sign decides which way the outer face looks, so every x coordinate goes through
 * the same side factor.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Skidline.Content.Procedural;
using Skidline.Engine.Rendering;

namespace Skidline.Content.Wheels;

/// <summary>The meshes of one wheel: tyre, rim and glow ring, turning together; disc and caliper apart.</summary>
public sealed record WheelMeshSet(Mesh Tire, Mesh Rim, Mesh Glow, Mesh Disc, Mesh Caliper, Mesh Wheel);

/// <summary>
/// Lathes wheels round the x axis (the axle), outer face towards −x as on a left-hand wheel; right-hand
/// wheels are mirrored by their node. Built once per style, radius and side and shared.
/// </summary>
public static class WheelMeshes
{
    private const int Segments = 16;
    /// <summary>
    /// Keyed by whole millimetres, so radii that round alike share one set. Callers receive the
    /// same Mesh objects, and a change to one shows on every wheel using it.
    /// </summary>
    private static readonly ConcurrentDictionary<(int Style, int RadiusMm, bool Right), WheelMeshSet> Cache = new();

    /// <summary>
    /// Builds from the rounded key rather than the radius passed in, so the result doesn't depend
    /// on which caller came first. Concurrent misses may build twice, but only one set is kept.
    /// </summary>
    public static WheelMeshSet Get(int style, float radius, bool right = false) =>
        Cache.GetOrAdd((style, (int)MathF.Round(radius * 1000), right), k => Build(WheelStyles.All[k.Style % WheelStyles.Count], k.RadiusMm / 1000f, k.Right));

    private static WheelMeshSet Build(WheelStyle style, float r, bool right)
    {
        float tw = r * 0.68f;
        float side = right ? -1 : 1;

        var tire = new MeshBuilder(1);
        Lathe(tire, 0, [(0.66f * r, tw / 2), (0.94f * r, tw / 2), (r, tw * 0.38f), (r, -tw * 0.38f), (0.94f * r, -tw / 2), (0.66f * r, -tw / 2)], 0.8f * r, 0, side);

        var rim = new MeshBuilder(1);
        float face = -tw * 0.40f;
        Lathe(rim, 0, [(0.67f * r, face - 0.01f), (0.60f * r, face), (0.56f * r, face + 0.01f)], 0.62f * r, face + 0.1f, side);
        // The barrel is seen from inside, so it faces the axle and its reference point is ignored.
        Lathe(rim, 0, [(0.64f * r, face + 0.01f), (0.64f * r, tw * 0.4f)], 0f, 0, side, inward: true);
        Lathe(rim, 0, [(0.02f, face - 0.03f), (0.13f * r, face - 0.015f), (0.16f * r, face + 0.01f)], 0f, face + 0.2f, side);
        if (style.Dish)
        {
            Lathe(rim, 0, [(0.16f * r, face + 0.01f), (0.56f * r, face + 0.02f)], 0f, face + 0.3f, side);
        }

        for (int i = 0; i < style.Spokes; i++)
        {
            float a = MathF.Tau * i / style.Spokes;
            float mid = 0.37f * r;
            Vector3 c = new(side * (face + 0.015f), MathF.Cos(a) * mid, MathF.Sin(a) * mid);
            // Turns the box's long z axis to point along the spoke's radius. At 0.42r long and
            // centred on 0.37r, it runs from 0.16r, the hub's edge, to 0.58r, under the lip.
            Quaternion q = Quaternion.CreateFromAxisAngle(Vector3.UnitX, a - (MathF.PI / 2));
            float w = style.Dish ? 0.05f * r : style.SpokeWidth * r;
            rim.Box(0, c, new Vector3(0.03f, w, 0.42f * r), q);
        }

        var glow = new MeshBuilder(1);
        // Sits 12 mm outside the lip's face so the two surfaces don't coincide.
        Lathe(glow, 0, [(0.595f * r, face - 0.012f), (0.555f * r, face - 0.012f)], 0f, face + 0.3f, side);

        var disc = new MeshBuilder(1);
        float dx = tw * 0.05f;
        // Only the face and edge show between the spokes; the back never does.
        Lathe(disc, 0, [(0.18f * r, dx), (0.55f * r, dx), (0.55f * r, dx + 0.025f)], 0.36f * r, dx + 0.0125f, side);

        var caliper = new MeshBuilder(1);
        // Straddles the disc; its farthest corner is about 0.60r from the axle, inside the 0.64r
        // barrel.
        caliper.Box(0, new Vector3(side * (dx + 0.012f), 0.46f * r, -0.12f * r), new Vector3(0.07f, 0.16f * r, 0.3f * r));

        // Tyre goes in submesh 0 and rim in 1, so materials must follow that order.
        var whole = new MeshBuilder(2);
        whole.Append(tire, Matrix4x4.Identity, 0);
        whole.Append(rim, Matrix4x4.Identity, 1);
        string s = right ? " R" : " L";
        return new WheelMeshSet(
            tire.ToMesh($"Tire {style.Name}{s}"),
            rim.ToMesh($"Rim {style.Name}{s}", smooth: false),
            glow.ToMesh($"Glow {style.Name}{s}", smooth: false),
            disc.ToMesh($"Brake Disc{s}", smooth: false),
            caliper.ToMesh($"Caliper{s}", smooth: false),
            whole.ToMesh($"Wheel {style.Name}{s}", smooth: false));
    }

    /// <summary>Sweeps (radius, x) points round the axle; faces point away from (refR, refX), or towards the axle.</summary>
    private static void Lathe(MeshBuilder b, int sub, (float R, float X)[] profile, float refR, float refX, float side, bool inward = false)
    {
        for (int k = 0; k < profile.Length - 1; k++)
        {
            (float r0, float x0) = profile[k];
            (float r1, float x1) = profile[k + 1];
            float mr = (r0 + r1) / 2, mx = (x0 + x1) / 2;
            // Outward runs from the reference point to the segment's midpoint, so the two must
            // differ. For the tyre's tread that is (r, 0) minus (0.8r, 0), straight away from the
            // axle.
            float or = inward ? -1 : mr - refR, ox = inward ? 0 : mx - refX;
            for (int i = 0; i < Segments; i++)
            {
                float a0 = MathF.Tau * i / Segments, a1 = MathF.Tau * (i + 1) / Segments;
                float am = (a0 + a1) / 2;
                Vector3 P(float rr, float xx, float a) => new(side * xx, rr * MathF.Cos(a), rr * MathF.Sin(a));
                Vector3 outward = new(side * ox, or * MathF.Cos(am), or * MathF.Sin(am));
                b.Quad(sub, P(r0, x0, a0), P(r1, x1, a0), P(r1, x1, a1), P(r0, x0, a1), outward,
                    new Vector2(i / (float)Segments, k), new Vector2(i / (float)Segments, k + 1), new Vector2((i + 1) / (float)Segments, k + 1), new Vector2((i + 1) / (float)Segments, k));
            }
        }
    }
}
