using System.Numerics;
using Skidline.Engine.Rendering;

namespace Skidline.Content.TestTrack;

/// <summary>
/// Collects triangles for a drawn mesh and its collision mesh: every face is given with the direction it
/// faces, so the winding is always right ((v1 − v0) × (v2 − v0) points out).
/// </summary>
internal sealed class MeshBuilder
{
    private readonly List<Vector3> _vertices = new();
    private readonly List<int> _indices = new();

    public int TriangleCount => _indices.Count / 3;

    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 outward)
    {
        Vector3 n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-10f)
        {
            return;
        }

        if (Vector3.Dot(n, outward) < 0f)
        {
            (b, c) = (c, b);
        }

        int i = _vertices.Count;
        _vertices.Add(a);
        _vertices.Add(b);
        _vertices.Add(c);
        _indices.Add(i);
        _indices.Add(i + 1);
        _indices.Add(i + 2);
    }

    /// <summary>A quad a-b-c-d (in order around its edge) facing <paramref name="outward"/>.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward)
    {
        Triangle(a, b, c, outward);
        Triangle(a, c, d, outward);
    }

    /// <summary>A quad facing the side its own winding a-b-c gives, flipped toward <paramref name="hint"/> only if it is not 0.</summary>
    public void QuadAuto(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 hint)
    {
        Vector3 n = Vector3.Cross(b - a, c - a);
        if (Vector3.Dot(n, hint) < 0f)
        {
            n = -n;
        }

        Quad(a, b, c, d, n);
    }

    public void Box(Vector3 center, Vector3 size, Quaternion rotation)
    {
        Vector3 h = size * 0.5f;
        Vector3 P(float x, float y, float z) => center + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), rotation);
        Vector3 D(Vector3 v) => Vector3.Transform(v, rotation);
        Quad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), D(Vector3.UnitY));
        Quad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), D(-Vector3.UnitY));
        Quad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), D(Vector3.UnitX));
        Quad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), D(-Vector3.UnitX));
        Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), D(Vector3.UnitZ));
        Quad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), D(-Vector3.UnitZ));
    }

    /// <summary>A cylinder along the x axis (a wheel).</summary>
    public void CylinderX(Vector3 center, float radius, float width, int segments = 16)
    {
        float hw = width * 0.5f;
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments;
            float a1 = (i + 1) * MathF.Tau / segments;
            Vector3 r0 = new(0, MathF.Sin(a0) * radius, MathF.Cos(a0) * radius);
            Vector3 r1 = new(0, MathF.Sin(a1) * radius, MathF.Cos(a1) * radius);
            Vector3 l = new(-hw, 0, 0);
            Vector3 r = new(hw, 0, 0);
            Quad(center + l + r0, center + r + r0, center + r + r1, center + l + r1, r0 + r1);
            Triangle(center + r, center + r + r0, center + r + r1, Vector3.UnitX);
            Triangle(center + l, center + l + r1, center + l + r0, -Vector3.UnitX);
        }
    }

    public Vector3[] Vertices => _vertices.ToArray();

    public int[] Indices => _indices.ToArray();

    public Mesh ToMesh(string name)
    {
        var mesh = new Mesh(name) { Vertices = Vertices, Triangles = Indices };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }
}
