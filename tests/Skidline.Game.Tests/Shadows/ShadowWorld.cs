/*
 * Provides the scene that the shadow tests share: a TestWorld with physics, a fixed frame rate and
 * a flat ground to cast rays at. Tests place objects with Create or DownRay, advance time with
 * Frames and dispose the instance, which disposes the inner world.
 */
using System.Numerics;
using Skidline.Engine;
using Skidline.Engine.Core;
using Skidline.Engine.Physics;
using Skidline.TestSupport;

namespace Skidline.Game.Tests.Shadows;

/// <summary>A headless world with physics and a 1 m thick ground whose top is at y = 0.</summary>
internal sealed class ShadowWorld : IDisposable
{
    public ShadowWorld()
    {
        World = new TestWorld();
        World.Runtime.AddSystem(new PhysicsSystem());
        // Makes one frame 0.02 s long.
        World.Runtime.Time.TargetFrameRate = 50;
        SceneObject ground = World.Create("Ground");
        // The box is centred on its position, so half of its 1 m thickness below zero puts the top
        // at y = 0.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
    }

    public TestWorld World { get; }

    public GameRuntime Runtime => World.Runtime;

    public SceneObject Create(string name, Vector3 position, Transform? parent = null)
    {
        SceneObject o = World.Create(name, parent);
        // Set after parenting and in world space, so a child's position is not an offset from its
        // parent.
        o.Transform.Position = position;
        return o;
    }

    /// <summary>A ray origin at that height looking straight down.</summary>
    public Transform DownRay(float height, Transform? parent = null)
    {
        Transform t = Create("RaycastOrigin", new Vector3(0, height, 0), parent).Transform;
        // The up hint is Z because Y is parallel to the view direction and could not fix the roll.
        t.Rotation = MathUtil.LookRotation(-Vector3.UnitY, Vector3.UnitZ);
        return t;
    }

    public void Frames(int n = 1) => World.Frames(n);

    public void Dispose() => World.Dispose();
}
