/*
 * Reduces a view-projection matrix to six planes once, through FromMatrix, so that
 * IntersectsSphere can cull many bounding spheres cheaply.
 */
using System.Numerics;

namespace Skidline.Engine.Rendering;

/// <summary>The six planes of a view-projection, for sphere tests; normals point inward.</summary>
public struct Frustum
{
    private Vector4 _left, _right, _bottom, _top, _near, _far;

    /// <summary>Planes from a row-vector view × projection matrix (works for mirrored and custom projections).</summary>
    public static Frustum FromMatrix(Matrix4x4 m)
    {
        // A row-vector point dotted with column i gives clip component i, so clip x ≥ −w becomes
        // dot(point, c4 + c1) ≥ 0.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum
        {
            _left = Normalize(c4 + c1),
            _right = Normalize(c4 - c1),
            _bottom = Normalize(c4 + c2),
            _top = Normalize(c4 - c2),
            _near = Normalize(c4 + c3),
            _far = Normalize(c4 - c3),
        };
    }

    /// <summary>
    /// False is certain, but a sphere just outside a corner can still pass. With radius 5, a centre
    /// 3 outside a plane passes, since −3 ≥ −5.
    /// </summary>
    public readonly bool IntersectsSphere(Vector3 center, float radius) =>
        Dist(_left, center) >= -radius && Dist(_right, center) >= -radius && Dist(_bottom, center) >= -radius
        && Dist(_top, center) >= -radius && Dist(_near, center) >= -radius && Dist(_far, center) >= -radius;

    private static float Dist(Vector4 p, Vector3 c) => (p.X * c.X) + (p.Y * c.Y) + (p.Z * c.Z) + p.W;

    private static Vector4 Normalize(Vector4 p)
    {
        // Dividing W by the normal's length too makes Dist a true distance, comparable with the
        // radius.
        float len = new Vector3(p.X, p.Y, p.Z).Length();
        return len > 0 ? p / len : p;
    }
}
