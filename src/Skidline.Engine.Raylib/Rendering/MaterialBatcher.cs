using System.Numerics;
using System.Runtime.CompilerServices;
using EngineMaterial = Skidline.Engine.Rendering.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Skidline.Engine.Raylib.Rendering;

/// <summary>
/// Draws many small opaque parts that share a material (and the same point lights) as one mesh: each
/// frame their vertices are put into world space on the CPU and sent in one buffer, so a field of
/// cones, a crowd or a map's small pieces cost a call per material rather than one per object. Big
/// parts are drawn as they are; the cost of moving their vertices would outweigh the saved call.
/// </summary>
internal sealed unsafe class MaterialBatcher : IDisposable
{
    /// <summary>Parts up to this many vertices are batched.</summary>
    public const int MaxPartVertices = 1024;

    private const int LightsPerSet = 4;

    /// <summary>Every this many frames, batch meshes beyond the most used in that time are let go.</summary>
    private const int TrimFrames = 300;

    private static readonly Comparison<Entry> ByState = static (a, b) =>
    {
        int c = a.LightSet.CompareTo(b.LightSet);
        if (c == 0)
        {
            c = a.Shader.CompareTo(b.Shader);
        }

        if (c == 0)
        {
            c = a.MaterialHash.CompareTo(b.MaterialHash);
        }

        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    };

    private readonly List<BatchMesh> _pool = new();
    private Entry[] _entries = new Entry[256];
    private int _count;
    private int _cursor;
    private int _poolUsed;
    private Vector4[] _lightPos = new Vector4[LightsPerSet * 8];
    private Vector4[] _lightColor = new Vector4[LightsPerSet * 8];
    private int[] _lightCount = new int[8];
    private int _lightSets;
    private int _currentSet;
    private int _peakUsed;
    private int _frames;

    /// <summary>The light set recorded last: the one the lights' uniforms hold for the draws that follow.</summary>
    public int LastLightSet => _currentSet;

    /// <summary>Starts a frame: the batch meshes of the last frame may be refilled.</summary>
    public void BeginFrame()
    {
        // A scene with many more batches (the showroom's sixty cars) leaves meshes the next one never uses.
        _peakUsed = Math.Max(_peakUsed, _poolUsed);
        if (++_frames % TrimFrames == 0)
        {
            for (int i = _pool.Count - 1; i >= _peakUsed; i--)
            {
                _pool[i].Dispose();
                _pool.RemoveAt(i);
            }

            _peakUsed = 0;
        }

        _poolUsed = 0;
    }

    /// <summary>Starts a camera's opaque pass.</summary>
    public void BeginCamera()
    {
        _count = 0;
        _cursor = 0;
        _lightSets = 0;
        _currentSet = 0;
    }

    /// <summary>Whether a part is worth batching and draws the same batched: small, with only the attributes a batch carries, under a program that takes world-space vertices.</summary>
    public static bool Wants(GpuMesh gpu, int part, ShaderProgram program)
    {
        RlMesh m = gpu.Mesh(part);
        return program.WorldSpaceVertices && m.VertexCount <= MaxPartVertices && m.TexCoords2 == null && m.Tangents == null && m.BoneIds == null;
    }

    /// <summary>Remembers a set of point lights; parts added after it use it until the next set.</summary>
    public void RecordLights(ReadOnlySpan<Vector4> positions, ReadOnlySpan<Vector4> colors, int count)
    {
        // Objects near the same lights come and go in any order: a set seen before is taken up again.
        for (int set = 0; set < _lightSets; set++)
        {
            if (_lightCount[set] == count
                && positions[..LightsPerSet].SequenceEqual(_lightPos.AsSpan(set * LightsPerSet, LightsPerSet))
                && colors[..LightsPerSet].SequenceEqual(_lightColor.AsSpan(set * LightsPerSet, LightsPerSet)))
            {
                _currentSet = set;
                return;
            }
        }

        if (_lightSets == _lightCount.Length)
        {
            Array.Resize(ref _lightCount, _lightCount.Length * 2);
            Array.Resize(ref _lightPos, _lightPos.Length * 2);
            Array.Resize(ref _lightColor, _lightColor.Length * 2);
        }

        positions[..LightsPerSet].CopyTo(_lightPos.AsSpan(_lightSets * LightsPerSet));
        colors[..LightsPerSet].CopyTo(_lightColor.AsSpan(_lightSets * LightsPerSet));
        _lightCount[_lightSets] = count;
        _currentSet = _lightSets;
        _lightSets++;
    }

    /// <summary>Queues a part for this camera's batches; <paramref name="shader"/> orders the batches by program.</summary>
    public void Add(GpuMesh gpu, int part, EngineMaterial material, int shader, in Matrix4x4 model)
    {
        if (_count == _entries.Length)
        {
            Array.Resize(ref _entries, _entries.Length * 2);
        }

        _entries[_count] = new Entry(gpu, part, material, model, LastLightSet, shader, RuntimeHelpers.GetHashCode(material), _count);
        _count++;
    }

    /// <summary>Sorts the queued parts by lights, program and material.</summary>
    public void Sort()
    {
        _entries.AsSpan(0, _count).Sort(ByState);
        _cursor = 0;
    }

    /// <summary>The point lights of a set recorded with <see cref="RecordLights"/>.</summary>
    public int Lights(int set, Span<Vector4> positions, Span<Vector4> colors)
    {
        _lightPos.AsSpan(set * LightsPerSet, LightsPerSet).CopyTo(positions);
        _lightColor.AsSpan(set * LightsPerSet, LightsPerSet).CopyTo(colors);
        return _lightCount[set];
    }

    /// <summary>Fills and uploads the next batch: parts in a row with one material and light set, up to a mesh's vertex limit.</summary>
    public bool Next(out BatchMesh batch, out EngineMaterial material, out int lightSet)
    {
        batch = null!;
        material = null!;
        lightSet = 0;
        if (_cursor >= _count)
        {
            return false;
        }

        ref Entry first = ref _entries[_cursor];
        material = first.Material;
        lightSet = first.LightSet;
        int start = _cursor, vertices = 0, indices = 0;
        while (_cursor < _count)
        {
            ref Entry e = ref _entries[_cursor];
            if (!ReferenceEquals(e.Material, material) || e.LightSet != lightSet)
            {
                break;
            }

            int n = e.Gpu.Mesh(e.Part).VertexCount;
            if (vertices + n > BatchMesh.MaxVertices)
            {
                break;
            }

            vertices += n;
            indices += e.Gpu.Triangles(e.Part) * 3;
            _cursor++;
        }

        batch = Take(vertices, indices);
        ReadOnlySpan<Entry> run = _entries.AsSpan(start, _cursor - start);

        // A batch of parts that stood still since the last frame is already on the GPU.
        if (batch.Holds(run))
        {
            return true;
        }

        batch.Clear();
        foreach (ref readonly Entry e in run)
        {
            Append(batch, e.Gpu.Mesh(e.Part), e.Gpu.Triangles(e.Part) * 3, e.Model);
        }

        batch.Remember(run);
        batch.Upload();
        return true;
    }

    public void Dispose()
    {
        foreach (BatchMesh b in _pool)
        {
            b.Dispose();
        }

        _pool.Clear();
    }

    private static void Append(BatchMesh batch, RlMesh src, int indices, in Matrix4x4 model)
    {
        int n = src.VertexCount;
        batch.Reserve(n, indices);
        int baseVertex = batch.VertexCount, baseIndex = batch.IndexCount;
        var pos = new ReadOnlySpan<Vector3>(src.Vertices, n);
        var nrm = new ReadOnlySpan<Vector3>(src.Normals, n);
        Span<Vector3> outPos = batch.Positions.Slice(baseVertex, n);
        Span<Vector3> outNrm = batch.Normals.Slice(baseVertex, n);

        // Normals go by the inverse transpose, as the vertex stage's matNormal does for a drawn mesh.
        _ = Matrix4x4.Invert(model, out Matrix4x4 inverse);
        Matrix4x4 normalMatrix = Matrix4x4.Transpose(inverse);
        for (int k = 0; k < n; k++)
        {
            outPos[k] = Vector3.Transform(pos[k], model);
            outNrm[k] = Vector3.TransformNormal(nrm[k], normalMatrix);
        }

        new ReadOnlySpan<Vector2>(src.TexCoords, n).CopyTo(batch.TexCoords.Slice(baseVertex, n));
        new ReadOnlySpan<uint>(src.Colors, n).CopyTo(batch.Colors.Slice(baseVertex, n));
        var idx = new ReadOnlySpan<ushort>(src.Indices, indices);
        Span<ushort> outIdx = batch.Indices.Slice(baseIndex, indices);
        for (int k = 0; k < indices; k++)
        {
            outIdx[k] = (ushort)(idx[k] + baseVertex);
        }

        batch.Commit(n, indices);
    }

    private BatchMesh Take(int vertices, int indices)
    {
        if (_poolUsed == _pool.Count)
        {
            // Sized to its first batch; a later, larger one grows it.
            _pool.Add(new BatchMesh((int)Math.Min(BatchMesh.MaxVertices, BitOperations.RoundUpToPowerOf2((uint)Math.Max(64, vertices))), 3 * (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(64, indices / 3))));
        }

        return _pool[_poolUsed++];
    }

    internal readonly record struct Entry(GpuMesh Gpu, int Part, EngineMaterial Material, Matrix4x4 Model, int LightSet, int Shader, int MaterialHash, int Sequence);
}
