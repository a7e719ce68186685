using System.Numerics;
using Skidline.Content.Procedural;

namespace Skidline.Content.Maps;

/// <summary>What holds the ground flat at a point.</summary>
public enum FeatureKind
{
    None,
    PavedPad,
    OpenPad,
    Road,
}

/// <summary>
/// The height of the ground anywhere on a map: natural hills (or mesas), pulled flat under roads (tilted
/// with their bank) and pads, dropped in pits, and raised into a berm at the map's edge; near a road it
/// never rises above the road. Road points are bucketed so a query looks at a few dozen of them.
/// </summary>
public sealed class MapTerrain
{
    private const float Cell = 40f;
    private const float Falloff = 26f;

    // How far past a road's half width plus a metre the ground is held fully flat.
    private const float HeldBeyond = 2.5f;

    // How far past a road's half width plus a metre the ground is kept below the road's level: the
    // road's kerbs plus the diagonal of a ground cell, so no ground triangle under a road rises through it.
    private const float KeptUnderBeyond = -0.1f + (GridStep * 1.4143f);
    private readonly MapDefinition _map;
    private readonly List<RoadSample> _samples = new();
    private readonly Dictionary<(int, int), List<int>> _buckets = new();

    public MapTerrain(MapDefinition map, IReadOnlyList<RoadPath> roads)
    {
        _map = map;
        foreach (RoadPath r in roads)
        {
            for (int k = 0; k < r.Points.Length; k++)
            {
                Vector3 p = r.Points[k], right = r.Rights[k];
                var across = new Vector2(right.X, right.Z);
                float flat = across.Length();
                int idx = _samples.Count;
                _samples.Add(new RoadSample(p, across / flat, right.Y / flat, r.Def.HalfWidth + 1f, k < r.Points.Length - 1));
                (int, int) key = ((int)MathF.Floor(p.X / Cell), (int)MathF.Floor(p.Z / Cell));
                if (!_buckets.TryGetValue(key, out List<int>? list))
                {
                    list = new List<int>();
                    _buckets[key] = list;
                }

                list.Add(idx);
            }
        }
    }

    /// <summary>The natural ground before roads and pads shape it.</summary>
    public float Natural(float x, float z)
    {
        MapDefinition m = _map;
        float s = 1f / m.HillScale;
        float n = Noise.Fbm((x * s) + 100, (z * s) + 100, m.Seed, 5);
        float h;
        if (m.Mesas)
        {
            float ridge = SmoothStep(0.42f, 0.6f, n);
            h = m.BaseHeight + (m.HillHeight * ridge) + (4f * Noise.Fbm(x * 0.02f, z * 0.02f, m.Seed + 3, 3));
        }
        else
        {
            h = m.BaseHeight + (m.HillHeight * ((n - 0.45f) * 2f)) + (1.5f * Noise.Fbm(x * 0.03f, z * 0.03f, m.Seed + 5, 3));
        }

        if (m.Ground == GroundKind.Sand)
        {
            h += MapFlora.Dunes(x, z, m.Seed);
        }

        float edge = MathF.Max(MathF.Abs(x), MathF.Abs(z));
        return h + (40f * SmoothStep(MapDefinition.Extent - 90f, MapDefinition.Extent - 5f, edge));
    }

    /// <summary>How strongly a flat feature holds the ground at (x, z), 0 … 1, and the height it holds it at.</summary>
    public (float Weight, float Target) Feature(float x, float z)
    {
        (float w, float t, _) = FeatureKind(x, z);
        return (w, t);
    }

    /// <summary>As <see cref="Feature"/>, with which kind of feature it is.</summary>
    public (float Weight, float Target, FeatureKind Kind) FeatureKind(float x, float z) => FeatureKind(x, z, out _);

    private (float Weight, float Target, FeatureKind Kind) FeatureKind(float x, float z, out float ceiling)
    {
        float best = 0f, target = 0f;
        FeatureKind kind = Maps.FeatureKind.None;
        foreach (PadDef p in _map.Pads)
        {
            float dx = MathF.Max(0, MathF.Max(p.MinX - x, x - p.MaxX));
            float dz = MathF.Max(0, MathF.Max(p.MinZ - z, z - p.MaxZ));
            float w = 1f - SmoothStep(0f, Falloff, MathF.Sqrt((dx * dx) + (dz * dz)));
            if (w > best)
            {
                best = w;
                target = p.Height;
                kind = p.Paved ? Maps.FeatureKind.PavedPad : Maps.FeatureKind.OpenPad;
            }
        }

        int cx = (int)MathF.Floor(x / Cell), cz = (int)MathF.Floor(z / Cell);
        float nearest = float.MaxValue;
        float nearestTarget = 0f;
        ceiling = float.PositiveInfinity;
        var q = new Vector2(x, z);
        for (int i = -1; i <= 1; i++)
        {
            for (int j = -1; j <= 1; j++)
            {
                if (!_buckets.TryGetValue((cx + i, cz + j), out List<int>? list))
                {
                    continue;
                }

                foreach (int k in list)
                {
                    // The nearest point on the segment to the next sample, so the held ground runs smoothly along the road.
                    RoadSample a = _samples[k];
                    RoadSample b = a.HasNext ? _samples[k + 1] : a;
                    var pa = new Vector2(a.P.X, a.P.Z);
                    Vector2 ab = new Vector2(b.P.X, b.P.Z) - pa;
                    float t = a.HasNext ? Math.Clamp(Vector2.Dot(q - pa, ab) / MathF.Max(1e-6f, ab.LengthSquared()), 0f, 1f) : 0f;
                    Vector2 off = q - (pa + (ab * t));
                    float hw = a.HalfWidth + ((b.HalfWidth - a.HalfWidth) * t);
                    float d = off.Length() - hw;
                    if (d > KeptUnderBeyond && d > nearest)
                    {
                        continue;
                    }

                    // Across a banked road the ground follows the bank, out to the edge of the held strip.
                    float slope = a.Slope + ((b.Slope - a.Slope) * t);
                    float lateral = Math.Clamp(Vector2.Dot(off, Vector2.Normalize(Vector2.Lerp(a.Across, b.Across, t))), -hw - HeldBeyond, hw + HeldBeyond);
                    float under = a.P.Y + ((b.P.Y - a.P.Y) * t) + (slope * lateral) - 0.12f;
                    if (d <= KeptUnderBeyond)
                    {
                        ceiling = MathF.Min(ceiling, under);
                    }

                    if (d < nearest)
                    {
                        nearest = d;
                        nearestTarget = under;
                    }
                }
            }
        }

        if (nearest < float.MaxValue)
        {
            float w = 1f - SmoothStep(HeldBeyond, HeldBeyond + Falloff, nearest);
            if (w > best)
            {
                best = w;
                target = nearestTarget;
                kind = Maps.FeatureKind.Road;
            }
        }

        return (best, target, kind);
    }

    /// <summary>The ground height at (x, z).</summary>
    public float Height(float x, float z)
    {
        float h = Natural(x, z);
        (float w, float t, _) = FeatureKind(x, z, out float ceiling);
        h += (t - h) * w;

        // Never above a road near enough to share a ground triangle with it, nor above a neighbouring
        // road at a junction: the ground stays under every road's surface.
        h = MathF.Min(h, ceiling);
        foreach (PitDef pit in _map.Pits)
        {
            if (x > pit.MinX && x < pit.MaxX && z > pit.MinZ && z < pit.MaxZ)
            {
                float dx = MathF.Min(x - pit.MinX, pit.MaxX - x), dz = MathF.Min(z - pit.MinZ, pit.MaxZ - z);
                h -= pit.Depth * SmoothStep(0f, 6f, MathF.Min(dx, dz));
            }
        }

        return h;
    }

    /// <summary>Spacing of the ground grid that is both drawn and collided with.</summary>
    public const float GridStep = 8f;

    /// <summary>The height of the ground's triangles at (x, z): what a car standing there rests on.</summary>
    public float SurfaceHeight(float x, float z)
    {
        float gx = (x + MapDefinition.Extent) / GridStep, gz = (z + MapDefinition.Extent) / GridStep;
        float i = MathF.Floor(gx), j = MathF.Floor(gz);
        float fx = gx - i, fz = gz - j;
        static float X(float k) => -MapDefinition.Extent + (k * GridStep);
        float ha = Height(X(i), X(j)), hb = Height(X(i), X(j + 1)), hc = Height(X(i + 1), X(j)), hd = Height(X(i + 1), X(j + 1));
        return fx + fz <= 1f
            ? ha + (fx * (hc - ha)) + (fz * (hb - ha))
            : hd + ((1 - fx) * (hb - hd)) + ((1 - fz) * (hc - hd));
    }

    /// <summary>True where roads or pads hold the ground (no trees or props there).</summary>
    public bool IsBusy(float x, float z) => Feature(x, z).Weight > 0.02f;

    /// <summary>A road point: where it is, its flat right, how steeply its bank rises to the right, its half width plus a metre.</summary>
    private readonly record struct RoadSample(Vector3 P, Vector2 Across, float Slope, float HalfWidth, bool HasNext);

    internal static float SmoothStep(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0, 1);
        return t * t * (3 - (2 * t));
    }
}
