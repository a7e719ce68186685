/*
 * Tests when a mesh renderer switches from its near mesh to its far one. The theory places a
 * renderer 50 m from a camera at the origin, combines the bias with the camera's LodScale, and
 * passes that scale to both IsFar and MeshFor, which have to agree. The second test covers a
 * renderer with no distance set.
 */
using System.Numerics;
using Skidline.Engine.Core;
using Skidline.Engine.Rendering;
using Skidline.TestSupport;

namespace Skidline.Engine.Tests.Rendering;

public class LevelOfDetailTests
{
    /// <summary>
    /// A renderer 50 m out: near within its distance times the bias and the camera's zoom, far beyond,
    /// measured from its origin when it has one; far draws the far mesh, or nothing without one.
    /// </summary>
    [Theory]
    [InlineData(40f, 1f, 60f, false, true)]
    [InlineData(60f, 1f, 60f, false, false)]
    [InlineData(45f, 1f, 60f, false, true)]
    [InlineData(45f, 1.2f, 60f, false, false)]
    [InlineData(45f, 1f, 30f, false, false)]
    [InlineData(45f, 1f, 90f, false, true)]
    [InlineData(60f, 1f, 60f, true, true)]
    public void The_far_mesh_takes_over_beyond_the_distance(float lodDistance, float bias, float fov, bool originFurther, bool far)
    {
        using var w = new TestWorld();
        SceneObject o = w.Create("part");
        o.Transform.Position = new Vector3(0, 0, 50);
        var near = new Mesh("near");
        var farMesh = new Mesh("far");
        o.AddComponent<MeshFilter>().SharedMesh = near;
        MeshRenderer r = o.AddComponent<MeshRenderer>();
        r.LodDistance = lodDistance;
        if (originFurther)
        {
            SceneObject origin = w.Create("origin");
            // At 70 m the origin lies beyond the 60 m limit although the renderer itself, at 50 m,
            // does not, so the case is far.
            origin.Transform.Position = new Vector3(0, 0, 70);
            r.LodOrigin = origin.Transform;
        }

        Camera cam = w.Create("cam").AddComponent<Camera>();
        cam.FieldOfView = fov;
        // The scale stretches the switch distance: 45 × 1.2 = 54 keeps the near mesh at 50 m,
        // while 45 × 1 does not. A narrower field of view raises LodScale, so zooming in holds the
        // near mesh for longer.
        float scale = bias * cam.LodScale;

        Assert.Equal(far, r.IsFar(cam.Transform.Position, scale));
        // No far mesh is assigned yet, so a far renderer yields null and draws nothing.
        Assert.Same(far ? null : near, r.MeshFor(cam.Transform.Position, scale));
        r.FarMesh = farMesh;
        Assert.Same(far ? farMesh : near, r.MeshFor(cam.Transform.Position, scale));
    }

    [Fact]
    public void Without_a_distance_a_renderer_is_never_far()
    {
        using var w = new TestWorld();
        MeshRenderer r = w.Create("part").AddComponent<MeshRenderer>();
        // An unset distance means no limit, even a thousand kilometres away.
        Assert.False(r.IsFar(new Vector3(1e6f, 0, 0), 1f));
    }
}
