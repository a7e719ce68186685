/*
 * Clones each vertex array and submesh index list into a new mesh, which MeshFilter.Mesh requests
 * on first read and destroys with its object.
 */
namespace Skidline.Engine.Rendering;

/// <summary>Deep copies of meshes, so an object can change its geometry without touching others.</summary>
public static class MeshCopy
{
    public static Mesh Of(Mesh source, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        var m = new Mesh(name ?? source.Name)
        {
            Vertices = (System.Numerics.Vector3[])source.Vertices.Clone(),
            Normals = (System.Numerics.Vector3[])source.Normals.Clone(),
            Uv = (System.Numerics.Vector2[])source.Uv.Clone(),
            Uv2 = (System.Numerics.Vector2[])source.Uv2.Clone(),
            Tangents = (System.Numerics.Vector4[])source.Tangents.Clone(),
            Colors = (Core.ColorRGBA[])source.Colors.Clone(),
            SubMeshCount = source.SubMeshCount,
        };
        for (int i = 0; i < source.SubMeshCount; i++)
        {
            // Bounds are not computed per submesh because the source's are assigned after the
            // loop; cloning the indices keeps the two meshes from sharing an array.
            m.SetTriangles((int[])source.GetTriangles(i).Clone(), i, calculateBounds: false);
        }

        m.Bounds = source.Bounds;
        if (source.IsDynamic)
        {
            m.MarkDynamic();
        }

        return m;
    }
}
