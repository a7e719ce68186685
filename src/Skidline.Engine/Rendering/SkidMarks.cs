using System.Numerics;
using Skidline.Engine.Core;

namespace Skidline.Engine.Rendering;

/// <summary>
/// The scene's tyre marks: one mesh holding a ring of quads, the oldest overwritten first. A wheel lays
/// a mark with <see cref="AddSkidMark"/>, passing the index of its previous mark to join the two.
/// </summary>
public sealed class SkidMarks : Component
{
    private Vector3[] _points = [];
    private Vector3[] _lefts = [];
    private Vector3[] _rights = [];
    private int _next;
    private int _laid;
    private Mesh? _mesh;

    /// <summary>How many quads the ring holds.</summary>
    public int MaxMarks { get; set; } = 2048;

    public float MarkWidth { get; set; } = 0.28f;

    /// <summary>Marks float this far above the ground so they do not flicker into it.</summary>
    public float GroundOffset { get; set; } = 0.02f;

    /// <summary>A new mark is laid only after the wheel moved this far from its last one.</summary>
    public float MinDistance { get; set; } = 0.2f;

    public ColorRGBA Color { get; set; } = new(0.05f, 0.05f, 0.05f, 0.75f);

    public Mesh? Mesh => _mesh;

    /// <summary>The marks of this runtime's open scenes, or null.</summary>
    public static SkidMarks? Find(GameRuntime runtime) => runtime.FindObjectOfType<SkidMarks>();

    /// <summary>
    /// Lays a mark at <paramref name="position"/> on ground with <paramref name="normal"/>, opacity
    /// <paramref name="intensity"/> (0 … 1), continuing from mark <paramref name="lastIndex"/> (−1 starts a new trail).
    /// </summary>
    /// <returns>the index to pass next time, or <paramref name="lastIndex"/> when the wheel has not moved far enough</returns>
    public int AddSkidMark(Vector3 position, Vector3 normal, float intensity, int lastIndex)
    {
        if (_mesh is null)
        {
            return -1;
        }

        intensity = Math.Clamp(intensity, 0f, 1f);
        Vector3 p = position + (normal * GroundOffset);
        if (lastIndex >= 0 && lastIndex < _points.Length && Vector3.DistanceSquared(_points[lastIndex], p) < MinDistance * MinDistance)
        {
            return lastIndex;
        }

        int i = _next;
        _next = (_next + 1) % _points.Length;
        _points[i] = p;
        if (lastIndex < 0 || lastIndex >= _points.Length)
        {
            // A trail starts with a point only; the next mark draws the first quad.
            _lefts[i] = p;
            _rights[i] = p;
            WriteQuad(i, p, p, p, p, 0f);
            return i;
        }

        Vector3 dir = p - _points[lastIndex];
        Vector3 side = Vector3.Cross(dir, normal);
        side = side.LengthSquared() > 1e-10f ? Vector3.Normalize(side) * (MarkWidth * 0.5f) : Vector3.Zero;
        _lefts[i] = p - side;
        _rights[i] = p + side;
        if (_lefts[lastIndex] == _rights[lastIndex])
        {
            // The trail's first point gets its edges now that the direction is known.
            _lefts[lastIndex] = _points[lastIndex] - side;
            _rights[lastIndex] = _points[lastIndex] + side;
        }

        WriteQuad(i, _lefts[lastIndex], _rights[lastIndex], _lefts[i], _rights[i], intensity);
        return i;
    }

    /// <summary>Removes every mark.</summary>
    public void Clear()
    {
        if (_mesh is null)
        {
            return;
        }

        Array.Clear(_mesh.Vertices);
        Array.Clear(_mesh.Colors);
        _mesh.MarkModified();
        _next = 0;
        _laid = 0;
        _mesh.SetDrawnTriangles(0, 0);
    }

    protected override void Awake()
    {
        int n = Math.Max(16, MaxMarks);
        _points = new Vector3[n];
        _lefts = new Vector3[n];
        _rights = new Vector3[n];
        _mesh = new Mesh("Skid Marks")
        {
            Vertices = new Vector3[n * 4],
            Colors = new ColorRGBA[n * 4],
            Uv = new Vector2[n * 4],
        };
        var tris = new int[n * 6];
        for (int q = 0; q < n; q++)
        {
            int v = q * 4, t = q * 6;
            _mesh.Uv[v] = new Vector2(0, 0);
            _mesh.Uv[v + 1] = new Vector2(1, 0);
            _mesh.Uv[v + 2] = new Vector2(0, 1);
            _mesh.Uv[v + 3] = new Vector2(1, 1);

            // Faces up for quads laid left-to-right along the trail: cross(b − a, c − a) points along the ground normal.
            tris[t] = v;
            tris[t + 1] = v + 1;
            tris[t + 2] = v + 2;
            tris[t + 3] = v + 1;
            tris[t + 4] = v + 3;
            tris[t + 5] = v + 2;
        }

        _mesh.SetTriangles(tris, 0, calculateBounds: false);
        _mesh.Bounds = new Bounds(Vector3.Zero, new Vector3(1e5f, 1e5f, 1e5f));
        _mesh.MarkDynamic();
        _mesh.SetDrawnTriangles(0, 0);

        SceneObject o = SceneObject;
        MeshFilter filter = o.GetComponent<MeshFilter>() ?? o.AddComponent<MeshFilter>();
        filter.SharedMesh = _mesh;
        MeshRenderer r = o.GetComponent<MeshRenderer>() ?? o.AddComponent<MeshRenderer>();
        r.SharedMaterial ??= new Material(ShaderNames.UnlitTransparent, "Skid Marks");
    }

    private void WriteQuad(int q, Vector3 prevLeft, Vector3 prevRight, Vector3 left, Vector3 right, float alpha)
    {
        Mesh m = _mesh!;
        int v = q * 4;
        m.Vertices[v] = prevLeft;
        m.Vertices[v + 1] = prevRight;
        m.Vertices[v + 2] = left;
        m.Vertices[v + 3] = right;
        ColorRGBA c = Color with { A = Color.A * alpha };
        m.Colors[v] = c;
        m.Colors[v + 1] = c;
        m.Colors[v + 2] = c;
        m.Colors[v + 3] = c;
        m.MarkModified(v, 4);
        if (q >= _laid)
        {
            // The ring fills from its first quad: only the laid ones are drawn until it wraps.
            _laid = q + 1;
            m.SetDrawnTriangles(0, _laid * 2);
        }
    }
}
