/*
 * Merges many mesh parts into one vertex and index buffer so that they can be drawn as a single
 * mesh. A fill calls Reserve for room, writes through the spans from VertexCount and IndexCount
 * onwards, then calls Commit; Upload sends the filled range to the GPU, and Drawable hands it out
 * for drawing. Remember records which parts went in, and Holds compares a new run with that
 * record, so an unchanged batch can be recognised without refilling it. The arrays are native
 * memory owned by the raylib mesh, which Reserve may replace.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlMesh = Raylib_cs.Mesh;

namespace Skidline.Engine.Raylib.Rendering;

/// <summary>
/// A GPU mesh that is refilled with world-space vertices: the CPU arrays grow (rarely, by doubling) up to
/// 65,535 vertices, and a fill uploads only the used part.
/// </summary>
internal sealed unsafe class BatchMesh : IDisposable
{
    /// <summary>
    /// Indices are 16-bit, so growth in Reserve stops here; callers have to keep the total within
    /// it.
    /// </summary>
    public const int MaxVertices = 65535;

    private RlMesh _mesh;
    private Held[] _held = new Held[64];
    private int _heldCount;
    private int _vertexCapacity;
    private int _indexCapacity;

    public BatchMesh(int vertices, int indices) => Allocate(vertices, indices);

    public int VertexCount { get; private set; }

    public int IndexCount { get; private set; }

    public int Triangles => IndexCount / 3;

    /// <summary>The filled range of the arrays, for drawing.</summary>
    public RlMesh Drawable
    {
        get
        {
            // The struct copy shares the buffers but carries its own counts, so _mesh keeps
            // describing the full capacity. The copy must not be unloaded.
            RlMesh m = _mesh;
            m.VertexCount = VertexCount;
            m.TriangleCount = Triangles;
            return m;
        }
    }

    /// <summary>
    /// The spans cover the whole capacity, not just the filled part. Fetch them again after
    /// Reserve, which may free the arrays they point into.
    /// </summary>
    public Span<Vector3> Positions => new(_mesh.Vertices, _vertexCapacity);

    public Span<Vector3> Normals => new(_mesh.Normals, _vertexCapacity);

    public Span<Vector2> TexCoords => new(_mesh.TexCoords, _vertexCapacity);

    public Span<uint> Colors => new(_mesh.Colors, _vertexCapacity);

    public Span<ushort> Indices => new(_mesh.Indices, _indexCapacity);

    /// <summary>Whether the batch was last filled with exactly these parts, at the same poses and vertex versions.</summary>
    public bool Holds(ReadOnlySpan<MaterialBatcher.Entry> run)
    {
        if (run.Length != _heldCount)
        {
            return false;
        }

        for (int i = 0; i < run.Length; i++)
        {
            ref readonly MaterialBatcher.Entry e = ref run[i];
            ref readonly Held h = ref _held[i];
            // Order counts as well as content. Triangles are compared apart from the version
            // because the drawn count is read live from the source mesh.
            if (!ReferenceEquals(h.Gpu, e.Gpu) || h.Part != e.Part || h.Version != e.Gpu.Version || h.Triangles != e.Gpu.Triangles(e.Part) || h.Model != e.Model)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Notes what the batch was filled with, for <see cref="Holds"/>.</summary>
    public void Remember(ReadOnlySpan<MaterialBatcher.Entry> run)
    {
        if (_held.Length < run.Length)
        {
            Array.Resize(ref _held, Math.Max(run.Length, _held.Length * 2));
        }

        for (int i = 0; i < run.Length; i++)
        {
            ref readonly MaterialBatcher.Entry e = ref run[i];
            _held[i] = new Held(e.Gpu, e.Part, e.Gpu.Version, e.Gpu.Triangles(e.Part), e.Model);
        }

        _heldCount = run.Length;
    }

    public void Clear()
    {
        // Forgets the parts along with the counts, but keeps the arrays and their capacity for the
        // next fill.
        _heldCount = 0;
        VertexCount = 0;
        IndexCount = 0;
    }

    /// <summary>Makes room for <paramref name="vertices"/> and <paramref name="indices"/> more, keeping what is filled.</summary>
    public void Reserve(int vertices, int indices)
    {
        int needV = VertexCount + vertices, needI = IndexCount + indices;
        if (needV <= _vertexCapacity && needI <= _indexCapacity)
        {
            return;
        }

        // Doubling keeps reallocations rare: with capacity 1000 and 1200 needed, 2000 is
        // allocated; at 40000 the doubled size is cut to 65535.
        int v = Math.Min(MaxVertices, Math.Max(needV, _vertexCapacity * 2));
        int i = Math.Max(needI, _indexCapacity * 2);
        RlMesh old = _mesh;
        // Allocate resets both counts, so they are saved here and put back once the data is
        // copied.
        int oldV = VertexCount, oldI = IndexCount;
        Allocate(v, i);
        // Sizes are in bytes: 12 for a position or normal, 8 for a texture coordinate, 4 for a
        // colour, 2 for an index. Only CPU data moves; the new GPU buffers get it at the next
        // Upload.
        new Span<byte>(old.Vertices, oldV * 12).CopyTo(new Span<byte>(_mesh.Vertices, oldV * 12));
        new Span<byte>(old.Normals, oldV * 12).CopyTo(new Span<byte>(_mesh.Normals, oldV * 12));
        new Span<byte>(old.TexCoords, oldV * 8).CopyTo(new Span<byte>(_mesh.TexCoords, oldV * 8));
        new Span<byte>(old.Colors, oldV * 4).CopyTo(new Span<byte>(_mesh.Colors, oldV * 4));
        new Span<byte>(old.Indices, oldI * 2).CopyTo(new Span<byte>(_mesh.Indices, oldI * 2));
        RL.UnloadMesh(old);
        VertexCount = oldV;
        IndexCount = oldI;
    }

    /// <summary>Counts <paramref name="vertices"/> and <paramref name="indices"/> written past the filled range as filled.</summary>
    public void Commit(int vertices, int indices)
    {
        VertexCount += vertices;
        IndexCount += indices;
    }

    /// <summary>Sends the filled range to the GPU.</summary>
    public void Upload()
    {
        int v = VertexCount;
        RL.UpdateMeshBuffer(_mesh, 0, _mesh.Vertices, v * 12, 0);
        RL.UpdateMeshBuffer(_mesh, 1, _mesh.TexCoords, v * 8, 0);
        RL.UpdateMeshBuffer(_mesh, 2, _mesh.Normals, v * 12, 0);
        RL.UpdateMeshBuffer(_mesh, 3, _mesh.Colors, v * 4, 0);
        // Indices live in an element buffer, so they take a different call from the vertex
        // attributes above.
        Rlgl.UpdateVertexBufferElements(_mesh.VboId[6], _mesh.Indices, IndexCount * 2, 0);
    }

    public void Dispose()
    {
        if (_mesh.VaoId != 0 || _mesh.Vertices != null)
        {
            RL.UnloadMesh(_mesh);
            // Clearing the struct makes a second Dispose do nothing.
            _mesh = default;
        }
    }

    /// <summary>
    /// Version and triangle count are stored by value, since the GpuMesh itself changes over time.
    /// </summary>
    private readonly record struct Held(GpuMesh Gpu, int Part, int Version, int Triangles, Matrix4x4 Model);

    private void Allocate(int vertices, int indices)
    {
        _vertexCapacity = vertices;
        _indexCapacity = indices;
        // The mesh is sized in triangles, so index capacities should be multiples of three.
        _mesh = new RlMesh(vertices, indices / 3);
        _mesh.AllocVertices();
        _mesh.AllocNormals();
        _mesh.AllocTexCoords();
        _mesh.AllocColors();
        _mesh.AllocIndices();
        RL.UploadMesh(ref _mesh, true);
        VertexCount = 0;
        IndexCount = 0;
    }
}
