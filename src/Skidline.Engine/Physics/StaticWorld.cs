using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Skidline.Engine.Physics;

/// <summary>
/// A physics world made ahead of its scene, on any thread: a level's static triangle meshes, already in
/// the broad-phase tree and asleep. The physics takes it over when the scene is built, and each mesh
/// collider given the same arrays at the world origin claims its body instead of building one on the
/// main thread. Taken over once; bodies no collider claimed leave the world when the scene has loaded.
/// </summary>
public sealed class StaticWorld
{
    private readonly Dictionary<Vector3[], Entry> _meshes = new(ReferenceEqualityComparer.Instance);
    private int _taken;

    private StaticWorld(World world) => World = world;

    internal World World { get; }

    /// <summary>Triangles in the world's tree.</summary>
    public int TriangleCount { get; private set; }

    /// <summary>
    /// Builds the world from triangle lists (three indices per triangle) that stand at the world origin,
    /// unscaled and unrotated. Safe off the main thread: it touches nothing but the new world.
    /// </summary>
    public static StaticWorld Build(IEnumerable<(Vector3[] Vertices, int[] Indices)> meshes)
    {
        ArgumentNullException.ThrowIfNull(meshes);
        var made = new StaticWorld(PhysicsSystem.NewWorld());
        var shapes = new List<RigidBodyShape>();
        foreach ((Vector3[] vertices, int[] indices) in meshes)
        {
            if (vertices.Length == 0 || indices.Length == 0 || indices.Length % 3 != 0 || made._meshes.ContainsKey(vertices))
            {
                continue;
            }

            shapes.Clear();
            MeshCollider.AddTriangles(shapes, null, ShapeBuild.ToJ(vertices, Matrix4x4.Identity), indices);
            if (shapes.Count == 0)
            {
                continue;
            }

            RigidBody body = made.World.CreateRigidBody();
            JitterCapacity.Reserve(body, JitterCapacity.StaticContacts);
            body.MotionType = MotionType.Static;
            body.Position = JVector.Zero;
            body.Orientation = JQuaternion.Identity;
            body.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
            made.World.ForceSleepIsland(body.Island);
            made._meshes.Add(vertices, new Entry(indices, body, shapes.ToArray()));
            made.TriangleCount += shapes.Count;
        }

        return made;
    }

    /// <summary>Frees a world no physics took over (a map made ahead that was not the one opened); once taken it is the physics' own.</summary>
    public void Discard()
    {
        if (TakeOnce())
        {
            _meshes.Clear();
            World.Dispose();
        }
    }

    /// <summary>True once, for the physics that takes the world over.</summary>
    internal bool TakeOnce() => Interlocked.Exchange(ref _taken, 1) == 0;

    /// <summary>The body made for these arrays, handed to <paramref name="collider"/>; false when there is none left.</summary>
    internal bool TryClaim(MeshCollider collider, out RigidBody body, out RigidBodyShape[] shapes)
    {
        (Vector3[] vertices, int[] indices) = collider.Arrays;
        if (!_meshes.Remove(vertices, out Entry entry) || !ReferenceEquals(entry.Indices, indices))
        {
            body = null!;
            shapes = [];
            return false;
        }

        foreach (RigidBodyShape s in entry.Shapes)
        {
            ((ColliderTriangle)s).Collider = collider;
        }

        body = entry.Body;
        shapes = entry.Shapes;
        return true;
    }

    /// <summary>Takes the bodies no collider claimed out of the world.</summary>
    internal void RemoveUnclaimed()
    {
        foreach (Entry e in _meshes.Values)
        {
            World.Remove(e.Body);
        }

        _meshes.Clear();
    }

    private readonly record struct Entry(int[] Indices, RigidBody Body, RigidBodyShape[] Shapes);
}
