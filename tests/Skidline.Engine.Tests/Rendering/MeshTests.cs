/*
 * Tests the mesh container: normals, bounds, triangle validation, change tracking and copying.
 * Most tests start from UpQuad, a flat quad with four vertices, and alter it. Change tracking has
 * three parts: Version rises with modifications, LayoutVersion rises only when the vertex count or
 * triangles change, and a dirty vertex range builds up until TakeDirtyRange collects and clears
 * it. Code that writes into the vertex array directly has to report it to the mesh.
 */
using System.Numerics;
using Skidline.Engine.Rendering;
using Skidline.TestSupport;

namespace Skidline.Engine.Tests.Rendering;

public class MeshTests
{
    // Two triangles of a unit quad in the xz plane, wound to face up.
    private static Mesh UpQuad() => new()
    {
        Vertices = [new(0, 0, 0), new(0, 0, 1), new(1, 0, 0), new(1, 0, 1)],
        Triangles = [0, 1, 2, 2, 1, 3],
    };

    [Fact]
    public void Normals_point_to_the_front_side_and_bounds_cover_the_vertices()
    {
        Mesh m = UpQuad();
        m.RecalculateNormals();
        Assert.All(m.Normals, n => Assert.Equal(Vector3.UnitY, n));
        Assert.Equal(new Vector3(0, 0, 0), m.Bounds.Min);
        Assert.Equal(new Vector3(1, 0, 1), m.Bounds.Max);
    }

    [Fact]
    public void A_dented_vertex_tilts_its_normals_and_moves_the_bounds()
    {
        Mesh m = UpQuad();
        m.RecalculateNormals();
        int before = m.Version, layout = m.LayoutVersion;

        m.Vertices[3] = new Vector3(1, -0.5f, 1);
        // Writing an array element passes through no setter, so the mesh has to be told. The
        // vertex count is unchanged, so the layout version must stay as it was.
        m.MarkModified();
        m.RecalculateNormals();
        m.RecalculateBounds();

        Assert.True(m.Version > before);
        Assert.Equal(layout, m.LayoutVersion);
        Assert.True(m.Normals[3].Y < 0.99f);
        Assert.Equal(-0.5f, m.Bounds.Min.Y);
    }

    [Fact]
    public void Welded_normals_share_one_normal_across_split_vertices()
    {
        // Two separate triangles meeting at a ridge along x = 0; vertices 1/4 and 2/5 are duplicates.
        var m = new Mesh
        {
            Vertices = [new(-1, 0, 0), new(0, 1, 0), new(0, 1, 1), new(1, 0, 0), new(0, 1, 0), new(0, 1, 1)],
            Triangles = [0, 2, 1, 3, 4, 5],
        };
        // Without welding, each side keeps its own face normal: the left one leans towards -X and
        // the right one towards +X.
        m.RecalculateNormals();
        Assert.NotEqual(m.Normals[1], m.Normals[4]);

        // Welding sums the normals of vertices at the same position. The directions (-1, 1, 0) and
        // (1, 1, 0) cancel in X and leave straight up.
        m.RecalculateNormals(weldByPosition: true);
        Assert.Equal(m.Normals[1], m.Normals[4]);
        Assert.Equal(0f, m.Normals[1].X, 5);
        Assert.True(m.Normals[1].Y > 0.99f);
    }

    [Theory]
    [InlineData(new[] { 0, 1 })]
    [InlineData(new[] { 0, 1, 9 })]
    [InlineData(new[] { 0, -1, 2 })]
    public void Bad_triangles_are_refused(int[] tris)
    {
        // The cases are a count that is not a multiple of three, an index past the four vertices,
        // and a negative index.
        Mesh m = UpQuad();
        Assert.Throws<ArgumentException>(() => m.SetTriangles(tris, 0));
    }

    [Fact]
    public void Changing_the_vertex_count_or_triangles_is_a_layout_change()
    {
        Mesh m = UpQuad();
        int layout = m.LayoutVersion;
        m.Vertices = [.. m.Vertices, new Vector3(2, 0, 0)];
        Assert.True(m.LayoutVersion > layout);
        layout = m.LayoutVersion;
        // Writing to submesh 1 adds it: the quad's two triangles stay in submesh 0 and the total
        // becomes three.
        m.SetTriangles([0, 1, 4], 1);
        Assert.Equal(2, m.SubMeshCount);
        Assert.Equal(3, m.TriangleCount);
        Assert.True(m.LayoutVersion > layout);
    }

    [Fact]
    public void A_partial_change_reports_its_vertex_range_once()
    {
        Mesh m = UpQuad();
        // Discards the range left over from building the mesh, so only the marks below are
        // reported.
        _ = m.TakeDirtyRange();
        m.MarkModified(1, 2);
        m.MarkModified(3, 1);
        // Arguments are start and count, the result is start and exclusive end: [1, 3) and [3, 4)
        // merge into (1, 4).
        Assert.Equal((1, 4), m.TakeDirtyRange());
        Assert.Equal((0, 0), m.TakeDirtyRange());
    }

    [Fact]
    public void A_copy_is_independent_of_its_source()
    {
        Mesh m = UpQuad();
        m.RecalculateNormals();
        Mesh copy = MeshCopy.Of(m);
        // Writes into the copy's array in place, which would show up in the source if the two
        // shared it.
        copy.Vertices[0] = new Vector3(5, 5, 5);
        Assert.Equal(Vector3.Zero, m.Vertices[0]);
        Assert.Equal(m.Triangles, copy.Triangles);
    }

    [Fact]
    public void Updating_normals_after_moving_a_few_vertices_marks_only_the_affected_range()
    {
        Mesh m = TestMeshes.Sphere(1f, 20, 20);
        m.RecalculateNormals(weldByPosition: true);
        _ = m.TakeDirtyRange();
        // Cloned because the update may write into the same array, which would make the last
        // comparison meaningless.
        Vector3[] before = (Vector3[])m.Normals.Clone();
        m.Vertices[200] *= 0.9f;
        m.UpdateNormals(weldByPosition: true, 200, 1);
        (int start, int end) = m.TakeDirtyRange();
        // Moving vertex 200 also tilts the normals of its neighbours, so the range must include it
        // and may extend around it, but not across the whole sphere.
        Assert.InRange(start, 150, 200);
        Assert.InRange(end, 201, 260);
        var full = new Mesh { Vertices = (Vector3[])m.Vertices.Clone() };
        full.Triangles = m.Triangles;
        full.RecalculateNormals(weldByPosition: true);
        // The partial update must match a full recalculation exactly, including vertices outside
        // the range.
        Assert.Equal(full.Normals, m.Normals);
        Assert.NotEqual(before[200], m.Normals[200]);
    }
}
