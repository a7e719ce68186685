/*
 * Splits an engine mesh into one compact raylib mesh per submesh and keeps the copies current.
 * Build renumbers the vertices a submesh uses, fills the CPU arrays through Fill and uploads them.
 * Later, Refresh compares versions, takes the source's changed vertex range, translates it into
 * each part's own numbering and lets Write upload just that run where the vertex order allows it.
 * Triangle lists and texture coordinates are sent to the GPU only at construction, so Refresh does
 * not carry a new layout across.
 */
using System.Numerics;
using Skidline.Engine.Core;
using RL = Raylib_cs.Raylib;
using RlMesh = Raylib_cs.Mesh;

namespace Skidline.Engine.Raylib.Rendering;

/// <summary>
/// The GPU copy of one engine mesh: one raylib mesh per submesh holding only the vertices that submesh
/// uses (16-bit indices), rewritten in place when the engine mesh changes without a new layout.
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    private readonly Part[] _parts;
    private bool _disposed;

    public GpuMesh(Engine.Rendering.Mesh source)
    {
        Source = source;
        LayoutVersion = source.LayoutVersion;
        _parts = new Part[source.SubMeshCount];
        for (int s = 0; s < _parts.Length; s++)
        {
            _parts[s] = Build(source, source.GetTriangles(s));
        }

        Version = source.Version;
        // Everything was just uploaded, so the pending changes are taken and dropped; otherwise
        // the next Refresh would write them again.
        _ = source.TakeDirtyRange();
    }

    public Engine.Rendering.Mesh Source { get; }

    public int LayoutVersion { get; }

    public int Version { get; private set; }

    public int LastUsedFrame { get; set; }

    public int PartCount => _parts.Length;

    public bool IsEmpty(int part) => Triangles(part) == 0;

    /// <summary>The raylib mesh of a part, limited to the triangles the engine mesh draws (its indices keep the submesh's order).</summary>
    public RlMesh Mesh(int part)
    {
        RlMesh m = _parts[part].Mesh;
        m.TriangleCount = Triangles(part);
        return m;
    }

    /// <summary>
    /// The source may draw fewer triangles than were built, never more than the buffers hold. An
    /// empty part answers 0 without asking the source.
    /// </summary>
    public int Triangles(int part) => _parts[part].Triangles == 0 ? 0 : Math.Min(_parts[part].Triangles, Source.DrawnTriangles(part));

    /// <summary>Brings the buffers up to the engine mesh's vertices, normals and colours.</summary>
    public void Refresh()
    {
        if (Version == Source.Version)
        {
            return;
        }

        (int start, int end) = Source.TakeDirtyRange();
        foreach (Part p in _parts)
        {
            if (p.Triangles == 0)
            {
                continue;
            }

            // The range is taken once and shared by all parts. If the version moved but the range
            // is empty, each part that has triangles is rewritten whole.
            if (p.Identity && end > start)
            {
                Write(Source, p, start, end);
            }
            else if (p.Ascending && end > start)
            {
                // The part's vertices keep the source order, so the changed source range is one run of them.
                int first = LowerBound(p.Vertices, start), last = LowerBound(p.Vertices, end);
                // With part vertices 2, 5, 9 and a changed range of 4 up to but not including 9,
                // first is 1 and last is 2, so only vertex 5 is sent.
                Write(Source, p, first, last);
            }
            else
            {
                // In a mixed order the changed vertices may be scattered through the part, so all
                // of it is written.
                Write(Source, p, 0, p.Vertices.Length);
            }
        }

        Version = Source.Version;
    }

    private static Part Build(Engine.Rendering.Mesh src, int[] tris)
    {
        int n = src.VertexCount;
        // Maps a source vertex to its place in the part, -1 while unused; the list below is the
        // reverse map. Places are given in order of first use: triangles 5, 2, 7 and 7, 2, 9 give
        // used 5, 2, 7, 9 and indices 0, 1, 2, 2, 1, 3.
        var remap = new int[n];
        Array.Fill(remap, -1);
        var used = new List<int>();
        foreach (int i in tris)
        {
            if (remap[i] < 0)
            {
                remap[i] = used.Count;
                used.Add(i);
            }
        }

        // Checked before the native arrays are allocated, so this part has nothing to free when it
        // throws.
        if (used.Count > Engine.Rendering.Mesh.MaxVerticesPerSubMesh)
        {
            throw new InvalidOperationException($"Mesh '{src.Name}' has a submesh of {used.Count} vertices; split it below {Engine.Rendering.Mesh.MaxVerticesPerSubMesh}.");
        }

        if (tris.Length == 0)
        {
            // An empty submesh still gets a Part, which keeps part numbers equal to submesh
            // numbers. It owns no buffers, so other methods test Triangles before touching its
            // mesh.
            return new Part(default, [], 0, true, true);
        }

        bool identity = used.Count == n;
        for (int k = 0; identity && k < used.Count; k++)
        {
            identity = used[k] == k;
        }

        var mesh = new RlMesh(used.Count, tris.Length / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocColors();
        mesh.AllocIndices();
        Span<ushort> idx = mesh.IndicesAs<ushort>();
        for (int k = 0; k < tris.Length; k++)
        {
            idx[k] = (ushort)remap[tris[k]];
        }

        bool ascending = true;
        for (int k = 1; ascending && k < used.Count; k++)
        {
            ascending = used[k] > used[k - 1];
        }

        var part = new Part(mesh, used.ToArray(), tris.Length / 3, identity, ascending);
        Fill(src, part, 0, part.Vertices.Length);
        // UploadMesh writes the GPU ids into the struct it is given, so it needs the part's own
        // field; the Mesh property returns a copy, and the ids would be lost. Fill has to run
        // first, as this call sends the arrays.
        RL.UploadMesh(ref part.MeshRef(), src.IsDynamic);
        return part;
    }

    private static void Fill(Engine.Rendering.Mesh src, Part p, int start, int end)
    {
        RlMesh m = p.Mesh;
        Span<Vector3> pos = m.VerticesAs<Vector3>();
        Span<Vector3> nrm = m.NormalsAs<Vector3>();
        Span<Vector2> tex = m.TexCoordsAs<Vector2>();
        Span<byte> col = new(m.Colors, m.VertexCount * 4);
        Vector3[] sv = src.Vertices;
        Vector3[] sn = src.Normals;
        Vector2[] st = src.Uv;
        ColorRGBA[] sc = src.Colors;
        // An array whose length differs from the vertex count is ignored as a whole, and the part
        // gets upward normals, zero texture coordinates or white instead.
        bool hasN = sn.Length == sv.Length, hasT = st.Length == sv.Length, hasC = sc.Length == sv.Length;
        for (int k = start; k < end; k++)
        {
            int i = p.Vertices[k];
            pos[k] = sv[i];
            nrm[k] = hasN ? sn[i] : Vector3.UnitY;
            tex[k] = hasT ? st[i] : Vector2.Zero;
            ColorRGBA c = hasC ? sc[i] : ColorRGBA.White;
            col[(k * 4) + 0] = ToByte(c.R);
            col[(k * 4) + 1] = ToByte(c.G);
            col[(k * 4) + 2] = ToByte(c.B);
            col[(k * 4) + 3] = ToByte(c.A);
        }
    }

    private static void Write(Engine.Rendering.Mesh src, Part p, int start, int end)
    {
        // A run can be empty when the part uses none of the changed vertices; then there is
        // nothing to upload.
        end = Math.Min(end, p.Vertices.Length);
        if (end <= start)
        {
            return;
        }

        Fill(src, p, start, end);
        RlMesh m = p.Mesh;
        int count = end - start;
        // Offsets and sizes are in bytes, with the same start in the CPU array and the GPU buffer.
        // Buffers 0, 2 and 3 are positions, normals and colours.
        RL.UpdateMeshBuffer(m, 0, (byte*)m.Vertices + (start * 12), count * 12, start * 12);
        RL.UpdateMeshBuffer(m, 2, (byte*)m.Normals + (start * 12), count * 12, start * 12);
        RL.UpdateMeshBuffer(m, 3, m.Colors + (start * 4), count * 4, start * 4);
    }

    /// <summary>The first index whose value is at least <paramref name="value"/>.</summary>
    private static int LowerBound(int[] sorted, int value)
    {
        // Halves the range until lo meets hi. The values must rise; if all are below the value,
        // the result is the array's length, which suits an exclusive end.
        int lo = 0, hi = sorted.Length;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (sorted[mid] < value)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        return lo;
    }

    /// <summary>
    /// Adding 0.5 rounds to nearest, so 0.5 becomes 128; values outside 0 to 1 are clamped, so 1.2
    /// becomes 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)((v * 255f) + 0.5f), 0, 255);

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        // The parts keep their buffer ids after unloading, so this flag is what stops a second
        // call from freeing them twice.
        _disposed = true;
        foreach (Part p in _parts)
        {
            if (p.Triangles > 0)
            {
                RL.UnloadMesh(p.Mesh);
            }
        }
    }

    private sealed class Part(RlMesh mesh, int[] vertices, int triangles, bool identity, bool ascending)
    {
        private RlMesh _mesh = mesh;

        public RlMesh Mesh => _mesh;

        public int[] Vertices { get; } = vertices;

        public int Triangles { get; } = triangles;

        /// <summary>The part uses every vertex in order, so a changed vertex range maps one to one.</summary>
        public bool Identity { get; } = identity;

        /// <summary>The part's source vertices rise, so a changed source range is one run of part vertices.</summary>
        public bool Ascending { get; } = ascending;

        public ref RlMesh MeshRef() => ref _mesh;
    }
}
