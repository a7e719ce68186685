using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Skidline.Engine.Physics;

/// <summary>
/// A collision mesh: a static triangle mesh for map geometry, or (with <see cref="Convex"/>) the convex
/// hull of its vertices, which may also move with a rigid body. Collision meshes are kept coarse and apart
/// from the drawn meshes: every triangle under a resting body costs a contact pair.
/// </summary>
/// <remarks>Triangles are one-sided for rays: the front face is counter-clockwise, (v1 − v0) × (v2 − v0).</remarks>
public sealed class MeshCollider : Collider
{
    private Vector3[] _vertices = [];
    private int[] _indices = [];

    public bool Convex { get; set; }

    public ReadOnlySpan<Vector3> Vertices => _vertices;

    public ReadOnlySpan<int> Indices => _indices;

    internal override bool StaticOnly => !Convex;

    /// <summary>Sets the mesh (three indices per triangle) and rebuilds the collider if it is live.</summary>
    public void SetMesh(Vector3[] vertices, int[] indices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException("A triangle list needs three indices per triangle.", nameof(indices));
        }

        _vertices = vertices;
        _indices = indices;
        Refresh();
    }

    internal override void BuildShapes(List<RigidBodyShape> into, Matrix4x4 toBody)
    {
        if (_vertices.Length == 0)
        {
            return;
        }

        JVector[] points = ShapeBuild.ToJ(_vertices, toBody);
        if (Convex)
        {
            try
            {
                into.Add(new ColliderShape(this, new PointCloudShape(points), Vector3.Zero, Quaternion.Identity));
            }
            catch (ArgumentException e)
            {
                Log.Warning($"Mesh collider on '{Name}' has no volume and is skipped: {e.Message}");
            }

            return;
        }

        if (_indices.Length == 0)
        {
            return;
        }

        AddTriangles(into, this, points, _indices);
    }

    /// <summary>One shape per triangle; degenerate triangles are left out.</summary>
    internal static void AddTriangles(List<RigidBodyShape> into, Collider? owner, JVector[] points, int[] indices)
    {
        var mesh = TriangleMesh.Create<JVector>(points, indices, ignoreDegenerated: true);
        int count = mesh.Indices.Length;
        for (int i = 0; i < count; i++)
        {
            into.Add(new ColliderTriangle(owner, mesh, i));
        }
    }

    /// <summary>The mesh arrays as they were set, for matching a static world made ahead.</summary>
    internal (Vector3[] Vertices, int[] Indices) Arrays => (_vertices, _indices);
}
