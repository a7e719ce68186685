using System.Numerics;
using Skidline.Engine.Core;
using Skidline.Engine.Rendering;

namespace Skidline.Content.Procedural;

/// <summary>
/// Collects triangles into submeshes (one material each). Faces are oriented by the outward direction
/// they are given, so callers never think about winding.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<ColorRGBA> _colors = new();
    private readonly List<int> _groups = new();
    private readonly List<int>[] _subs;
    private bool _grouped;

    public MeshBuilder(int subMeshes = 1)
    {
        _subs = new List<int>[Math.Max(1, subMeshes)];
        for (int i = 0; i < _subs.Length; i++)
        {
            _subs[i] = new List<int>();
        }
    }

    public int VertexCount => _positions.Count;

    public int TriangleCount
    {
        get
        {
            int n = 0;
            foreach (List<int> s in _subs)
            {
                n += s.Count / 3;
            }

            return n;
        }
    }

    public ColorRGBA Color { get; set; } = ColorRGBA.White;

    /// <summary>
    /// The smoothing group of the vertices added from now on: a smooth mesh shares normals only between
    /// vertices at the same position in the same group, so faces of different groups meet at a hard edge.
    /// </summary>
    public int SmoothingGroup { get; set; }

    public int Vertex(Vector3 p, Vector2 uv)
    {
        _positions.Add(p);
        _uv.Add(uv);
        _colors.Add(Color);
        _groups.Add(SmoothingGroup);
        _grouped |= SmoothingGroup != 0;
        return _positions.Count - 1;
    }

    public Vector3 PositionOf(int vertex) => _positions[vertex];

    public void Triangle(int sub, int a, int b, int c) => _subs[sub].AddRange([a, b, c]);

    /// <summary>A triangle facing <paramref name="outward"/>.</summary>
    public void Triangle(int sub, Vector3 a, Vector3 b, Vector3 c, Vector3 outward, Vector2 ua = default, Vector2 ub = default, Vector2 uc = default)
    {
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), outward) < 0)
        {
            (b, c) = (c, b);
            (ub, uc) = (uc, ub);
        }

        Triangle(sub, Vertex(a, ua), Vertex(b, ub), Vertex(c, uc));
    }

    /// <summary>A quad a-b-c-d (in order round its edge) facing <paramref name="outward"/>, with its own four vertices.</summary>
    public void Quad(int sub, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward, Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud)
    {
        Vector3 n = Vector3.Cross(b - a, c - a) + Vector3.Cross(c - a, d - a);
        if (Vector3.Dot(n, outward) < 0)
        {
            (b, d) = (d, b);
            (ub, ud) = (ud, ub);
        }

        int ia = Vertex(a, ua), ib = Vertex(b, ub), ic = Vertex(c, uc), id = Vertex(d, ud);
        _subs[sub].AddRange([ia, ib, ic, ia, ic, id]);
    }

    public void Quad(int sub, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward) =>
        Quad(sub, a, b, c, d, outward, new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1));

    /// <summary>A box of <paramref name="size"/> around <paramref name="center"/>, turned by <paramref name="rotation"/>; UVs in metres / <paramref name="uvScale"/>.</summary>
    public void Box(int sub, Vector3 center, Vector3 size, Quaternion rotation, float uvScale = 1f, bool bottom = true)
    {
        Vector3 h = size * 0.5f;
        Vector3 P(float x, float y, float z) => center + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), rotation);
        Vector3 R(Vector3 v) => Vector3.Transform(v, rotation);
        float u = 1f / uvScale;
        Vector2 Uv(float a, float b) => new(a * u, b * u);

        // +x, -x, +z, -z sides, top, bottom
        Quad(sub, P(1, -1, -1), P(1, -1, 1), P(1, 1, 1), P(1, 1, -1), R(Vector3.UnitX), Uv(0, 0), Uv(size.Z, 0), Uv(size.Z, size.Y), Uv(0, size.Y));
        Quad(sub, P(-1, -1, 1), P(-1, -1, -1), P(-1, 1, -1), P(-1, 1, 1), R(-Vector3.UnitX), Uv(0, 0), Uv(size.Z, 0), Uv(size.Z, size.Y), Uv(0, size.Y));
        Quad(sub, P(1, -1, 1), P(-1, -1, 1), P(-1, 1, 1), P(1, 1, 1), R(Vector3.UnitZ), Uv(0, 0), Uv(size.X, 0), Uv(size.X, size.Y), Uv(0, size.Y));
        Quad(sub, P(-1, -1, -1), P(1, -1, -1), P(1, 1, -1), P(-1, 1, -1), R(-Vector3.UnitZ), Uv(0, 0), Uv(size.X, 0), Uv(size.X, size.Y), Uv(0, size.Y));
        Quad(sub, P(-1, 1, -1), P(1, 1, -1), P(1, 1, 1), P(-1, 1, 1), R(Vector3.UnitY), Uv(0, 0), Uv(size.X, 0), Uv(size.X, size.Z), Uv(0, size.Z));
        if (bottom)
        {
            Quad(sub, P(-1, -1, 1), P(1, -1, 1), P(1, -1, -1), P(-1, -1, -1), R(-Vector3.UnitY), Uv(0, 0), Uv(size.X, 0), Uv(size.X, size.Z), Uv(0, size.Z));
        }
    }

    public void Box(int sub, Vector3 center, Vector3 size) => Box(sub, center, size, Quaternion.Identity);

    /// <summary>Appends another builder's geometry moved by <paramref name="transform"/>, its submesh s landing in s + <paramref name="subOffset"/>.</summary>
    public void Append(MeshBuilder other, Matrix4x4 transform, int subOffset = 0)
    {
        int start = _positions.Count;
        foreach (Vector3 p in other._positions)
        {
            _positions.Add(Vector3.Transform(p, transform));
        }

        _uv.AddRange(other._uv);
        _colors.AddRange(other._colors);
        _groups.AddRange(other._groups);
        _grouped |= other._grouped;
        for (int s = 0; s < other._subs.Length && s + subOffset < _subs.Length; s++)
        {
            foreach (int i in other._subs[s])
            {
                _subs[s + subOffset].Add(i + start);
            }
        }
    }

    /// <summary>
    /// Merges vertices that agree in position, UV and colour. Quads stay one material each (materials are
    /// submeshes), but a dent that moves a vertex then moves every quad meeting there, so no cracks open.
    /// </summary>
    public void Weld()
    {
        var map = new Dictionary<(Vector3, Vector2, ColorRGBA), int>(_positions.Count);
        var remap = new int[_positions.Count];
        var pos = new List<Vector3>(_positions.Count);
        var uv = new List<Vector2>(_positions.Count);
        var col = new List<ColorRGBA>(_positions.Count);
        for (int i = 0; i < _positions.Count; i++)
        {
            var key = (_positions[i], _uv[i], _colors[i]);
            if (!map.TryGetValue(key, out int at))
            {
                at = pos.Count;
                map.Add(key, at);
                pos.Add(_positions[i]);
                uv.Add(_uv[i]);
                col.Add(_colors[i]);
            }

            remap[i] = at;
        }

        foreach (List<int> s in _subs)
        {
            for (int k = 0; k < s.Count; k++)
            {
                s[k] = remap[s[k]];
            }
        }

        _positions.Clear();
        _positions.AddRange(pos);
        _uv.Clear();
        _uv.AddRange(uv);
        _colors.Clear();
        _colors.AddRange(col);
    }

    /// <summary>The mesh: positions, UVs, colours, submeshes; normals smooth across quads that meet at a point.</summary>
    public Mesh ToMesh(string name, bool smooth = true)
    {
        var mesh = new Mesh(name)
        {
            Vertices = _positions.ToArray(),
            Uv = _uv.ToArray(),
            Colors = _colors.ToArray(),
        };
        mesh.SubMeshCount = _subs.Length;
        for (int s = 0; s < _subs.Length; s++)
        {
            mesh.SetTriangles(_subs[s].ToArray(), s, calculateBounds: false);
        }

        mesh.RecalculateBounds();
        if (smooth && _grouped)
        {
            mesh.Normals = GroupedNormals();
        }
        else
        {
            mesh.RecalculateNormals(weldByPosition: smooth);
        }

        return mesh;
    }

    // As the mesh's own welded normals, with vertices welded only within their smoothing group.
    private Vector3[] GroupedNormals()
    {
        var normals = new Vector3[_positions.Count];
        foreach (List<int> tris in _subs)
        {
            for (int t = 0; t + 2 < tris.Count; t += 3)
            {
                int a = tris[t], b = tris[t + 1], c = tris[t + 2];
                Vector3 face = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]);
                normals[a] += face;
                normals[b] += face;
                normals[c] += face;
            }
        }

        var first = new Dictionary<(Vector3, int), int>(_positions.Count);
        var weld = new int[_positions.Count];
        for (int i = 0; i < weld.Length; i++)
        {
            weld[i] = first.TryAdd((_positions[i], _groups[i]), i) ? i : first[(_positions[i], _groups[i])];
            if (weld[i] != i)
            {
                normals[weld[i]] += normals[i];
            }
        }

        for (int i = 0; i < weld.Length; i++)
        {
            Vector3 n = normals[weld[i]];
            float len = n.Length();
            normals[i] = len > 1e-12f ? n / len : Vector3.UnitY;
        }

        return normals;
    }

    /// <summary>The positions and one index list over every submesh (collision meshes).</summary>
    public (Vector3[] Vertices, int[] Indices) ToTriangleSoup()
    {
        var idx = new List<int>();
        foreach (List<int> s in _subs)
        {
            idx.AddRange(s);
        }

        return (_positions.ToArray(), idx.ToArray());
    }
}
