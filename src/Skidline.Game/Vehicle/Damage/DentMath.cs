using System.Numerics;
using Skidline.Engine.Core;
using Skidline.Engine.Physics;
using Skidline.Engine.Rendering;

namespace Skidline.Game.Vehicle.Damage;

/// <summary>
/// The dent and repair arithmetic the car damage components share. Every input from the physics
/// contacts is checked, so a degenerate contact moves nothing instead of writing NaN into a mesh.
/// </summary>
internal static class DentMath
{
    /// <summary>
    /// Impact weighting: contacts along the car's up axis (landings) count little, and only the head-on
    /// part of the impact counts. <paramref name="w"/> is the weighted velocity, <paramref name="s"/> its
    /// length and <paramref name="c"/> how head-on it is (0 … 1).
    /// </summary>
    public static void Weigh(Vector3 velocity, Vector3 up, Vector3 normal, out Vector3 w, out float s, out float c)
    {
        w = Vector3.Zero;
        s = 0f;
        c = 0f;
        if (!IsFinite(velocity) || !IsFinite(up) || !IsFinite(normal))
        {
            return;
        }

        float nl = normal.Length();
        Vector3 n = nl > 1e-6f ? normal / nl : Vector3.Zero;
        float k = Math.Clamp(1f - MathF.Abs(Vector3.Dot(up, n)), 0f, 1f);
        w = velocity * k;
        s = w.Length();
        if (!float.IsFinite(s))
        {
            w = Vector3.Zero;
            s = 0f;
            return;
        }

        Vector3 d = s > 0.00001f ? w / s : Vector3.Zero;
        c = Math.Clamp(MathF.Abs(Vector3.Dot(n, d)), 0f, 1f);
    }

    /// <summary>The undamaged positions of each filter's mesh, taken from its current vertices.</summary>
    public static OriginalMeshVerts[] Load(MeshFilter?[] filters)
    {
        var data = new OriginalMeshVerts[filters.Length];
        for (int i = 0; i < filters.Length; i++)
        {
            Mesh? m = Writable(filters[i]);
            data[i] = new OriginalMeshVerts { meshVerts = m is null ? [] : (Vector3[])m.Vertices.Clone() };
            m?.PrepareNormalUpdates(weldByPosition: true);
        }

        return data;
    }

    /// <summary>The filter's own mesh: the first call copies a mesh other objects share.</summary>
    public static Mesh? Writable(MeshFilter? filter)
    {
        if (filter is null || filter.IsDestroyed)
        {
            return null;
        }

        Mesh? m = filter.Mesh;
        if (m is not null && !m.IsDynamic)
        {
            m.MarkDynamic();
        }

        return m;
    }

    /// <summary>
    /// Dents <paramref name="mesh"/> at every contact point: vertices within <paramref name="radius"/>
    /// move by the dent vector scaled by closeness and <paramref name="cos"/>, plus a small per-vertex
    /// roughness, and never farther than <paramref name="maxDamage"/> from the undamaged position
    /// (no limit at 0 or less). Normals, bounds and the changed vertex range are updated.
    /// </summary>
    public static void Deform(
        Mesh mesh,
        Vector3[] original,
        IReadOnlyList<ContactPoint> contacts,
        float cos,
        Transform meshTransform,
        Quaternion rot,
        Vector3 localVector,
        float radius,
        float randomize,
        float maxDamage)
    {
        Vector3[] v = mesh.Vertices;
        if (v.Length == 0 || !(radius > 0f) || !float.IsFinite(radius) || !IsFinite(localVector) || !float.IsFinite(cos)
            || !float.IsFinite(randomize) || !IsFinite(rot))
        {
            return;
        }

        bool limit = maxDamage > 0f && original.Length == v.Length;
        float r2 = radius * radius;
        Matrix4x4 toLocal = meshTransform.WorldToLocalMatrix;
        int lo = int.MaxValue, hi = -1;
        for (int p = 0; p < contacts.Count; p++)
        {
            Vector3 point = Vector3.Transform(contacts[p].Point, toLocal);
            if (!IsFinite(point))
            {
                continue;
            }

            for (int j = 0; j < v.Length; j++)
            {
                Vector3 vert = v[j];
                float d2 = Vector3.DistanceSquared(point, vert);
                if (!(d2 < r2))
                {
                    continue;
                }

                float dist = MathF.Sqrt(d2);
                Vector3 moved = vert + Vector3.Transform((localVector * ((radius - dist) / radius * cos)) + (Roughness(vert) * randomize / 500f), rot);
                if (limit)
                {
                    Vector3 off = moved - original[j];
                    float len = off.Length();
                    if (len > maxDamage)
                    {
                        moved = original[j] + (off / len * maxDamage);
                    }
                }

                if (!IsFinite(moved))
                {
                    continue;
                }

                v[j] = moved;
                lo = Math.Min(lo, j);
                hi = Math.Max(hi, j);
            }
        }

        if (hi >= lo)
        {
            mesh.UpdateNormals(weldByPosition: true, lo, hi - lo + 1);
            mesh.RecalculateBounds();
        }
    }

    /// <summary>
    /// Moves every vertex the fraction <paramref name="step"/> of the way back to its undamaged position;
    /// true while any vertex is still at least <paramref name="threshold"/> away (each such vertex counted
    /// in <paramref name="stillDamaged"/>).
    /// </summary>
    public static bool Heal(Mesh mesh, Vector3[] original, float step, float threshold, out int stillDamaged)
    {
        stillDamaged = 0;
        Vector3[] v = mesh.Vertices;
        int n = Math.Min(v.Length, original.Length);
        float t = float.IsFinite(step) ? Math.Clamp(step, 0f, 1f) : 0f;
        float t2 = threshold * threshold;
        int lo = int.MaxValue, hi = -1;
        for (int j = 0; j < n; j++)
        {
            Vector3 cur = v[j], o = original[j];
            if (cur == o)
            {
                continue;
            }

            Vector3 next = Vector3.Lerp(cur, o, t);
            v[j] = next;
            lo = Math.Min(lo, j);
            hi = Math.Max(hi, j);
            if (Vector3.DistanceSquared(next, o) >= t2)
            {
                stillDamaged++;
            }
        }

        if (hi >= lo)
        {
            mesh.UpdateNormals(weldByPosition: true, lo, hi - lo + 1);
            mesh.RecalculateBounds();
        }

        return stillDamaged > 0;
    }

    /// <summary>The per-vertex roughness direction, a fixed function of the vertex position.</summary>
    public static Vector3 Roughness(Vector3 v)
    {
        var n = new Vector3(MathF.Sin(1000f * v.Y), MathF.Sin(1000f * v.Z), MathF.Sin(100f * v.X));
        float len = n.Length();
        return len > 0.00001f && float.IsFinite(len) ? n / len : Vector3.Zero;
    }

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);
}
