using System.Numerics;
using Skidline.Content.Procedural;
using Skidline.Engine.Core;

namespace Skidline.Content.Maps;

/// <summary>
/// A road's surface: skirts down to the ground, kerbs, asphalt with painted edge lines and a dashed
/// centre line (strips of the surface itself, so nothing lies on top to flicker), lamps, and closed ends.
/// Everything a wheel meets is collided as drawn.
/// </summary>
internal static class RoadBuilder
{
    /// <summary>Painted lines: the edge line's inset from the asphalt's edge and every line's width.</summary>
    public const float EdgeLineInset = 0.35f;

    public const float LineWidth = 0.15f;

    private const float Raise = 0.1f;

    private static readonly ColorRGBA White = new(0.95f, 0.95f, 0.92f);
    private static readonly ColorRGBA Yellow = new(0.96f, 0.78f, 0.22f);

    /// <summary>A strip of the road's cross-section from one lateral point to the next.</summary>
    private readonly record struct Strip(float La, float Ua, float Lb, float Ub, int Sub, bool Flip = false, bool Dashed = false);

    public static void Build(MapDefinition def, RoadPath r, MapTerrain terrain, Func<Vector3, MapBuilder.ChunkParts> at)
    {
        Strip[] profile = Profile(r.Def);
        float hw = r.Def.HalfWidth;
        float along = 0;
        for (int k = 0; k < r.Points.Length - 1; k++)
        {
            Vector3 p0 = r.Points[k], p1 = r.Points[k + 1];
            float seg = Vector3.Distance(p0, p1);
            MapBuilder.ChunkParts part = at((p0 + p1) / 2);
            foreach (Strip st in profile)
            {
                // The centre line is painted on every other step: 4 m dashes, 4 m gaps.
                int sub = st.Dashed && k % 2 == 1 ? MapSurfaces.Asphalt : st.Sub;
                Vector3 a = p0 + (r.Rights[k] * st.La) + (r.Ups[k] * st.Ua), b = p0 + (r.Rights[k] * st.Lb) + (r.Ups[k] * st.Ub);
                Vector3 c = p1 + (r.Rights[k + 1] * st.Lb) + (r.Ups[k + 1] * st.Ub), d = p1 + (r.Rights[k + 1] * st.La) + (r.Ups[k + 1] * st.Ua);
                float vScale = sub == MapSurfaces.Asphalt ? 16f : sub == MapSurfaces.Kerb ? 4f : 5f;
                float v0 = along / vScale, v1 = (along + seg) / vScale;
                (float u0, float u1) = sub switch
                {
                    // Asphalt u runs 0 … 1 across the whole road, so its tyre wear stays in the lanes.
                    MapSurfaces.Asphalt => ((st.La + hw) / (2 * hw), (st.Lb + hw) / (2 * hw)),
                    MapSurfaces.Kerb => st.Flip ? (1f, 0f) : (0f, 1f),
                    MapSurfaces.Furniture => (st.La / 4f, st.Lb / 4f),
                    _ => (st.Flip ? 1f : 0f, (st.Flip ? 1f : 0f) + ((st.Lb - st.La) / 5f)),
                };
                part.Draw.Color = sub switch
                {
                    MapSurfaces.Furniture => st.Dashed ? Yellow : White,
                    // The skirts take the ground's own tint, so they meet the terrain without a seam of colour.
                    MapSurfaces.Ground => TerrainPalette.Tint(def, p0.X, p0.Z, p0.Y, 0.1f),
                    _ => ColorRGBA.White,
                };
                part.Draw.Quad(sub, a, b, c, d, r.Ups[k], new(u0, v0), new(u1, v0), new(u1, v1), new(u0, v1));

                // Collided as drawn: a wheel meets the road where the eye sees it, and the skirts close
                // the gap down to the ground where the road stands above it.
                (sub == MapSurfaces.Ground ? part.Ground : part.Street).Quad(0, a, b, c, d, r.Ups[k]);
            }

            part.Draw.Color = ColorRGBA.White;
            along += seg;

            if (r.Def.Lamps && LampAt(k, out int side))
            {
                Vector3 foot = p0 + (r.Rights[k] * side * (hw + 2.6f));
                foot.Y = terrain.SurfaceHeight(foot.X, foot.Z);
                Lamp(part.Draw, foot, -r.Rights[k] * side);
            }
        }

        if (!r.Closed)
        {
            EndCap(r, profile, 0, -r.Tangents[0], at);
            EndCap(r, profile, r.Points.Length - 1, r.Tangents[^1], at);
        }
    }

    /// <summary>Whether a lamp stands by road point <paramref name="k"/>, and on which side (+1 right).</summary>
    public static bool LampAt(int k, out int side)
    {
        side = k / 12 % 2 == 0 ? 1 : -1;
        return k % 12 == 6;
    }

    private static Strip[] Profile(RoadDef def)
    {
        float hw = def.HalfWidth;
        var s = new List<Strip> { new(-hw - 6f, -3f, def.Kerbs ? -hw - 0.9f : -hw, 0.02f, MapSurfaces.Ground) };
        if (def.Kerbs)
        {
            s.Add(new(-hw - 0.9f, 0.02f, -hw, Raise, MapSurfaces.Kerb));
        }

        // Asphalt with an edge line on each side and, on two-lane roads, a dashed centre line.
        float e0 = hw - EdgeLineInset, e1 = e0 - LineWidth, c = LineWidth / 2;
        bool centre = def.Bank == 0f;
        float[] cuts = centre ? [-hw, -e0, -e1, -c, c, e1, e0, hw] : [-hw, -e0, -e1, e1, e0, hw];
        for (int i = 0; i < cuts.Length - 1; i++)
        {
            bool line = i % 2 == 1;
            bool dashed = centre && i == 3;
            s.Add(new(cuts[i], Raise, cuts[i + 1], Raise, line ? MapSurfaces.Furniture : MapSurfaces.Asphalt, Dashed: dashed));
        }

        if (def.Kerbs)
        {
            s.Add(new(hw, Raise, hw + 0.9f, 0.02f, MapSurfaces.Kerb, Flip: true));
            s.Add(new(hw + 0.9f, 0.02f, hw + 6f, -3f, MapSurfaces.Ground, Flip: true));
        }
        else
        {
            s.Add(new(hw, Raise, hw + 6f, -3f, MapSurfaces.Ground, Flip: true));
        }

        return s.ToArray();
    }

    /// <summary>
    /// Closes an open road end: the profile slopes down past the last point until it is under the ground,
    /// so a car running off the end rolls down onto the ground instead of off a step.
    /// </summary>
    private static void EndCap(RoadPath r, Strip[] profile, int k, Vector3 outward, Func<Vector3, MapBuilder.ChunkParts> at)
    {
        const float run = 2.5f, drop = 0.6f;
        Vector3 p = r.Points[k], right = r.Rights[k], up = r.Ups[k];
        MapBuilder.ChunkParts part = at(p);
        Vector3 down = (outward * run) - (Vector3.UnitY * drop);
        Vector3 face = up + (outward * (drop / run));
        foreach (Strip st in profile)
        {
            int sub = st.Sub == MapSurfaces.Furniture ? MapSurfaces.Asphalt : st.Sub;
            Vector3 a = p + (right * st.La) + (up * st.Ua), b = p + (right * st.Lb) + (up * st.Ub);
            part.Draw.Quad(sub, a, b, b + down, a + down, face);
            (sub == MapSurfaces.Ground ? part.Ground : part.Street).Quad(0, a, b, b + down, a + down, face);
        }
    }

    private static void Lamp(MeshBuilder b, Vector3 foot, Vector3 towardsRoad)
    {
        const float h = 8f;
        b.Box(MapSurfaces.Metal, foot + new Vector3(0, h / 2, 0), new Vector3(0.22f, h, 0.22f));
        Vector3 arm = foot + new Vector3(0, h, 0) + (towardsRoad * 1.2f);
        float yaw = MathF.Atan2(towardsRoad.X, towardsRoad.Z);
        b.Box(MapSurfaces.Metal, (foot + new Vector3(0, h, 0) + arm) / 2, new Vector3(0.12f, 0.12f, 2.4f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
        b.Box(MapSurfaces.Glow, arm + new Vector3(0, -0.12f, 0), new Vector3(0.5f, 0.12f, 0.9f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
    }
}
