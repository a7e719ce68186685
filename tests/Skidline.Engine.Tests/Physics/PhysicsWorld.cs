/*
 * Gives the physics tests a ready world and a recorder for collision callbacks. PhysicsWorld wraps
 * a TestWorld, adds a PhysicsSystem to its runtime, and offers helpers that build boxes and ground
 * from scene objects and colliders. A test creates its objects, advances time with Steps, and
 * disposes the wrapper, which disposes the world inside. CollisionLog is added to an object under
 * test and keeps what each callback said for later assertions.
 */
using System.Numerics;
using Skidline.Engine.Core;
using Skidline.Engine.Physics;
using Skidline.TestSupport;

namespace Skidline.Engine.Tests.Physics;

/// <summary>A headless world with physics, one physics step per frame.</summary>
internal sealed class PhysicsWorld : IDisposable
{
    public PhysicsWorld()
    {
        World = new TestWorld();
        Physics = World.Runtime.AddSystem(new PhysicsSystem());
        // Frames of 1/50 s match the 0.02 s physics step, so Steps(n) runs n physics steps.
        // Another rate would break the tests that work out distances from step counts.
        World.Runtime.Time.TargetFrameRate = 50;
    }

    public TestWorld World { get; }

    public PhysicsSystem Physics { get; }

    public GameRuntime Runtime => World.Runtime;

    public void Steps(int n) => World.Frames(n);

    public SceneObject StaticBox(string name, Vector3 position, Vector3 size, string tag = "Untagged", int layer = 0)
    {
        // No Rigidbody is added, which is what makes the box static, and a ray that hits it
        // reports a null body.
        SceneObject o = World.Create(name);
        o.Transform.Position = position;
        o.Tag = tag;
        o.Layer = layer;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    public Rigidbody DynamicBox(string name, Vector3 position, Vector3 size, float mass = 1f)
    {
        SceneObject o = World.Create(name);
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>().Size = size;
        Rigidbody rb = o.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    /// <summary>A flat two-triangle ground facing up, centred on the origin.</summary>
    public MeshCollider Ground(float half = 500f, float y = 0f, string tag = "Street")
    {
        // The name is fixed, so two grounds in one world can be told apart by tag but not by name.
        SceneObject o = World.Create("ground");
        o.Tag = tag;
        MeshCollider m = o.AddComponent<MeshCollider>();
        // The winding decides which side is solid to rays. For 0, 2, 1 the edges are (2h, 0, 2h)
        // and (2h, 0, 0), and their cross product points along +Y. Swapping two indices would turn
        // the triangle face down. The two triangles meet along the diagonal x = z.
        m.SetMesh(
            [new(-half, y, -half), new(half, y, -half), new(half, y, half), new(-half, y, half)],
            [0, 2, 1, 0, 3, 2]);
        return m;
    }

    public void Dispose() => World.Dispose();
}

/// <summary>Records every collision callback it receives.</summary>
internal sealed class CollisionLog : Component
{
    public List<(CollisionPhase Phase, string Other, float Impact, Vector3 Normal, int Contacts, Vector3 Relative)> Events { get; } = new();

    public int Count(CollisionPhase phase) => Events.Count(e => e.Phase == phase);

    protected override void OnCollisionEnter(Collision collision) => Note(CollisionPhase.Enter, collision);

    protected override void OnCollisionStay(Collision collision) => Note(CollisionPhase.Stay, collision);

    protected override void OnCollisionExit(Collision collision) => Note(CollisionPhase.Exit, collision);

    /// <summary>
    /// The values are taken out during the callback. An event without contacts gets a zero normal,
    /// since GetContact(0) would have nothing to return, and a missing other object is noted as
    /// "?".
    /// </summary>
    private void Note(CollisionPhase phase, Collision c) => Events.Add((
        phase,
        c.Other?.Name ?? "?",
        c.ImpactSpeed,
        c.ContactCount > 0 ? c.GetContact(0).Normal : Vector3.Zero,
        c.ContactCount,
        c.RelativeVelocity));
}
