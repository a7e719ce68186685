using System.Numerics;
using Skidline.Engine.Core;

namespace Skidline.Engine.Rendering;

/// <summary>
/// Triangle geometry the renderers draw: vertices with optional normals, UVs, colours and tangents,
/// and one or more submeshes of triangle indices (one material each). The arrays are the mesh's own:
/// after editing one in place, assign it back or call <see cref="MarkModified"/> so the GPU copy follows.
/// </summary>
/// <remarks>
/// A triangle's front is the side its normal cross(b − a, c − a) points to; back faces are culled.
/// Each submesh is drawn from at most 65,535 distinct vertices (the GPU indices are 16-bit).
/// </remarks>
public sealed class Mesh : EngineObject
{
    public const int MaxVerticesPerSubMesh = 65535;

    private string _name;
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector2[] _uv = [];
    private Vector2[] _uv2 = [];
    private Vector4[] _tangents = [];
    private ColorRGBA[] _colors = [];
    private int[][] _subMeshes = [[]];
    private int[]? _drawnLimits;
    private Bounds _bounds;
    private int[]? _weldGroups;
    private int _weldLayout = -1;
    private Vector3[]? _normalScratch;

    public Mesh(string name = "Mesh") => _name = name;

    public override string Name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    /// <summary>Bumped on every change; the backend re-uploads what changed.</summary>
    public int Version { get; private set; }

    /// <summary>Bumped when the vertex count, the attribute set or the triangles change (a full re-upload).</summary>
    public int LayoutVersion { get; private set; }

    /// <summary>A hint that the vertices are rewritten often (dents); the backend keeps its buffers writable.</summary>
    public bool IsDynamic { get; private set; }

    public int VertexCount => _vertices.Length;

    internal int DirtyStart { get; private set; } = int.MaxValue;

    internal int DirtyEnd { get; private set; }

    public Vector3[] Vertices
    {
        get => _vertices;
        set => SetAttribute(ref _vertices, value);
    }

    /// <summary>Per-vertex normals; empty means none (the lit shaders then light the mesh flat up).</summary>
    public Vector3[] Normals
    {
        get => _normals;
        set => SetAttribute(ref _normals, value);
    }

    public Vector2[] Uv
    {
        get => _uv;
        set => SetAttribute(ref _uv, value);
    }

    public Vector2[] Uv2
    {
        get => _uv2;
        set => SetAttribute(ref _uv2, value);
    }

    public Vector4[] Tangents
    {
        get => _tangents;
        set => SetAttribute(ref _tangents, value);
    }

    /// <summary>Per-vertex colours, multiplied into the material colour.</summary>
    public ColorRGBA[] Colors
    {
        get => _colors;
        set => SetAttribute(ref _colors, value);
    }

    /// <summary>The triangles of submesh 0 (three indices each); setting replaces them.</summary>
    public int[] Triangles
    {
        get => _subMeshes[0];
        set => SetTriangles(value, 0);
    }

    public int SubMeshCount
    {
        get => _subMeshes.Length;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            if (value == _subMeshes.Length)
            {
                return;
            }

            int[][] next = new int[value][];
            for (int i = 0; i < value; i++)
            {
                next[i] = i < _subMeshes.Length ? _subMeshes[i] : [];
            }

            _subMeshes = next;
            LayoutChanged();
        }
    }

    /// <summary>Local-space box around the vertices, as of the last <see cref="RecalculateBounds"/> or set.</summary>
    public Bounds Bounds
    {
        get => _bounds;
        set
        {
            _bounds = value;
            Version++;
        }
    }

    public int TriangleCount
    {
        get
        {
            int n = 0;
            foreach (int[] s in _subMeshes)
            {
                n += s.Length / 3;
            }

            return n;
        }
    }

    public int[] GetTriangles(int subMesh) => _subMeshes[subMesh];

    /// <summary>How many of a submesh's triangles are drawn, from its first one: all unless limited.</summary>
    public int DrawnTriangles(int subMesh)
    {
        int all = _subMeshes[subMesh].Length / 3;
        return _drawnLimits is not null && subMesh < _drawnLimits.Length && _drawnLimits[subMesh] >= 0 ? Math.Min(all, _drawnLimits[subMesh]) : all;
    }

    /// <summary>
    /// Draws only the first <paramref name="count"/> triangles of a submesh (a negative count draws all),
    /// for a ring of quads that is not yet full; no buffer is rewritten.
    /// </summary>
    public void SetDrawnTriangles(int subMesh, int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(subMesh);
        if (_drawnLimits is null || _drawnLimits.Length <= subMesh)
        {
            int old = _drawnLimits?.Length ?? 0;
            Array.Resize(ref _drawnLimits, Math.Max(subMesh + 1, _subMeshes.Length));
            Array.Fill(_drawnLimits, -1, old, _drawnLimits.Length - old);
        }

        _drawnLimits[subMesh] = count;
    }

    /// <summary>Sets one submesh's triangles; every index must name an existing vertex.</summary>
    public void SetTriangles(int[] triangles, int subMesh, bool calculateBounds = true)
    {
        ArgumentNullException.ThrowIfNull(triangles);
        if (triangles.Length % 3 != 0)
        {
            throw new ArgumentException($"Mesh '{Name}': {triangles.Length} indices is not a whole number of triangles.", nameof(triangles));
        }

        foreach (int i in triangles)
        {
            if ((uint)i >= (uint)_vertices.Length)
            {
                throw new ArgumentException($"Mesh '{Name}': index {i} is outside the {_vertices.Length} vertices.", nameof(triangles));
            }
        }

        if (subMesh >= _subMeshes.Length)
        {
            SubMeshCount = subMesh + 1;
        }

        _subMeshes[subMesh] = triangles;
        LayoutChanged();
        if (calculateBounds)
        {
            RecalculateBounds();
        }
    }

    /// <summary>Says the arrays were edited in place; same vertex count, so the backend rewrites the buffers.</summary>
    public void MarkModified()
    {
        DirtyStart = 0;
        DirtyEnd = int.MaxValue;
        Version++;
    }

    /// <summary>Says only vertices <paramref name="first"/> … first + count − 1 changed (positions, normals, colours).</summary>
    public void MarkModified(int first, int count)
    {
        if (count <= 0)
        {
            return;
        }

        DirtyStart = Math.Min(DirtyStart, first);
        DirtyEnd = Math.Max(DirtyEnd, first + count);
        Version++;
    }

    /// <summary>The vertex range changed since the backend last looked, and forgets it; (0, 0) when none is known.</summary>
    internal (int Start, int End) TakeDirtyRange()
    {
        (int, int) r = DirtyEnd > DirtyStart ? (DirtyStart, Math.Min(DirtyEnd, VertexCount)) : (0, 0);
        DirtyStart = int.MaxValue;
        DirtyEnd = 0;
        return r;
    }

    public void MarkDynamic() => IsDynamic = true;

    /// <summary>Removes all geometry.</summary>
    public void Clear()
    {
        _vertices = [];
        _normals = [];
        _uv = [];
        _uv2 = [];
        _tangents = [];
        _colors = [];
        _subMeshes = [[]];
        _bounds = default;
        LayoutChanged();
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            _bounds = default;
            Version++;
            return;
        }

        Vector3 min = _vertices[0], max = _vertices[0];
        for (int i = 1; i < _vertices.Length; i++)
        {
            min = Vector3.Min(min, _vertices[i]);
            max = Vector3.Max(max, _vertices[i]);
        }

        _bounds = Bounds.FromMinMax(min, max);
        Version++;
    }

    /// <summary>Smooth normals from the triangles: area-weighted face normals summed per vertex.</summary>
    public void RecalculateNormals() => RecalculateNormals(weldByPosition: false);

    /// <summary>
    /// With <paramref name="weldByPosition"/>, vertices at the same position share one normal, so a mesh
    /// built of separate quads (hard seams for colours) still shades smoothly after a dent.
    /// </summary>
    public void RecalculateNormals(bool weldByPosition)
    {
        int n = _vertices.Length;
        if (_normals.Length != n)
        {
            _normals = new Vector3[n];
            LayoutChanged();
        }
        else
        {
            Array.Clear(_normals);
        }

        AccumulateNormals(weldByPosition);
        MarkModified();
    }

    /// <summary>
    /// Recomputes the normals after <see cref="Vertices"/> changed in place, and marks for upload only the
    /// vertices whose position (<paramref name="first"/> … first + count − 1) or normal changed, so a dent
    /// rewrites a small part of the GPU buffers.
    /// </summary>
    public void UpdateNormals(bool weldByPosition, int first, int count)
    {
        int n = _vertices.Length;
        if (_normals.Length != n)
        {
            RecalculateNormals(weldByPosition);
            return;
        }

        if (_normalScratch is null || _normalScratch.Length != n)
        {
            _normalScratch = new Vector3[n];
        }

        // Compute into the scratch array, then copy back only what changed (the array stays the same one).
        Vector3[] kept = _normals;
        _normals = _normalScratch;
        Array.Clear(_normals);
        AccumulateNormals(weldByPosition);
        _normals = kept;
        int lo = count > 0 ? first : int.MaxValue, hi = count > 0 ? first + count : 0;
        for (int i = 0; i < n; i++)
        {
            if (kept[i] != _normalScratch[i])
            {
                kept[i] = _normalScratch[i];
                lo = Math.Min(lo, i);
                hi = Math.Max(hi, i + 1);
            }
        }

        MarkModified(lo, hi - lo);
    }

    /// <summary>
    /// Builds now what <see cref="UpdateNormals"/> needs (its scratch array and, when welding, the weld
    /// groups), so the first update of a loaded mesh allocates nothing in the middle of a physics step.
    /// </summary>
    public void PrepareNormalUpdates(bool weldByPosition)
    {
        int n = _vertices.Length;
        if (_normalScratch is null || _normalScratch.Length != n)
        {
            _normalScratch = new Vector3[n];
        }

        if (weldByPosition)
        {
            WeldGroups();
        }
    }

    private void AccumulateNormals(bool weldByPosition)
    {
        int n = _vertices.Length;
        foreach (int[] tris in _subMeshes)
        {
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                int a = tris[t], b = tris[t + 1], c = tris[t + 2];
                Vector3 face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
                _normals[a] += face;
                _normals[b] += face;
                _normals[c] += face;
            }
        }

        if (weldByPosition)
        {
            int[] groups = WeldGroups();
            for (int i = 0; i < n; i++)
            {
                int g = groups[i];
                if (g != i)
                {
                    _normals[g] += _normals[i];
                }
            }

            for (int i = 0; i < n; i++)
            {
                int g = groups[i];
                if (g != i)
                {
                    _normals[i] = _normals[g];
                }
            }
        }

        for (int i = 0; i < n; i++)
        {
            float len = _normals[i].Length();
            _normals[i] = len > 1e-12f ? _normals[i] / len : Vector3.UnitY;
        }
    }

    /// <summary>For each vertex, the first vertex at exactly its position; cached until the layout changes.</summary>
    private int[] WeldGroups()
    {
        if (_weldGroups is not null && _weldLayout == LayoutVersion && _weldGroups.Length == _vertices.Length)
        {
            return _weldGroups;
        }

        var first = new Dictionary<Vector3, int>(_vertices.Length);
        var groups = new int[_vertices.Length];
        for (int i = 0; i < _vertices.Length; i++)
        {
            if (!first.TryGetValue(_vertices[i], out int g))
            {
                g = i;
                first[_vertices[i]] = i;
            }

            groups[i] = g;
        }

        _weldGroups = groups;
        _weldLayout = LayoutVersion;
        return groups;
    }

    private void SetAttribute<T>(ref T[] field, T[]? value)
    {
        value ??= [];
        bool sameLength = field.Length == value.Length;
        field = value;
        if (sameLength)
        {
            MarkModified();
        }
        else
        {
            LayoutChanged();
        }
    }

    private void LayoutChanged()
    {
        LayoutVersion++;
        Version++;
    }
}
