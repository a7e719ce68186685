/*
 * Checks the physics system's sphere cast against scenes small enough to work out by hand. A test
 * builds a fresh PhysicsWorld, places ground or boxes at known heights, casts, and compares the
 * hit with the distance the sphere's centre can travel before its surface touches. The world is
 * disposed when the test ends, so tests share no state.
 */
using System.Numerics;
using Skidline.Engine.Core;
using Skidline.Engine.Physics;

namespace Skidline.Engine.Tests.Physics;

public sealed class SphereCastTests
{
    [Fact]
    public void A_sphere_reports_how_far_its_centre_travelled_the_surface_point_and_what_it_touched()
    {
        using var w = new PhysicsWorld();
        w.Ground(tag: "Street");
        w.StaticBox("crate", new Vector3(0, 1, 0), new Vector3(2, 2, 2), tag: "Crate", layer: Layers.Props);
        // The crate's top is at y = 2, so the centre stops at 2.5 after travelling 10 - 2.5 = 7.5.
        // The direction has length 3, yet the distance stays in world units, so it must not scale
        // with the direction vector.
        Assert.True(w.Physics.SphereCast(new Vector3(0, 10, 0), 0.5f, -Vector3.UnitY * 3f, out RaycastHit hit, 100f));
        Assert.Equal(7.5f, hit.Distance, 3);
        Assert.Equal(2f, hit.Point.Y, 3);
        Assert.True(hit.Normal.Y > 0.999f, $"normal {hit.Normal}");
        Assert.Equal("crate", hit.SceneObject.Name);

        // Clearing the Props bit lets the sweep pass the crate and reach the ground at 10 - 0.5 =
        // 9.5.
        Assert.True(w.Physics.SphereCast(new Vector3(0, 10, 0), 0.5f, -Vector3.UnitY, out hit, 100f, ~(1 << Layers.Props)));
        Assert.Equal("Street", hit.Tag);
        Assert.Equal(9.5f, hit.Distance, 3);
    }

    [Theory]
    [InlineData(7.4f, false)]
    [InlineData(7.6f, true)]
    public void The_maximum_distance_bounds_the_sweep(float max, bool hits)
    {
        // Contact comes at 7.5, which the two limits bracket.
        using var w = new PhysicsWorld();
        w.StaticBox("crate", new Vector3(0, 1, 0), new Vector3(2, 2, 2));
        Assert.Equal(hits, w.Physics.SphereCast(new Vector3(0, 10, 0), 0.5f, -Vector3.UnitY, out _, max));
    }

    [Theory]
    [InlineData(0.45f, true)]  // a ray along the box's side misses; the sphere grazes it
    [InlineData(0.55f, false)]
    public void The_sphere_is_as_thick_as_its_radius(float gap, bool hits)
    {
        using var w = new PhysicsWorld();
        w.StaticBox("wall", new Vector3(0, 0, 0), new Vector3(2, 2, 2));
        // The wall's side is at x = 1. With a gap of 0.45 the sphere reaches in to x = 0.95 and
        // hits; with 0.55 it only reaches 1.05.
        var origin = new Vector3(1f + gap, 0, -10);
        Assert.False(w.Physics.Raycast(origin, Vector3.UnitZ, 20f));
        Assert.Equal(hits, w.Physics.SphereCast(origin, 0.5f, Vector3.UnitZ, out _, 20f));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void Mesh_triangles_stop_a_sphere_from_either_side(float side)
    {
        using var w = new PhysicsWorld();
        w.Ground(half: 50f);
        Assert.True(w.Physics.SphereCast(new Vector3(3, 5 * side, 2), 0.4f, new Vector3(0, -side, 0), out RaycastHit hit, 10f));
        Assert.Equal(4.6f, hit.Distance, 3);
        // The normal faces the side the sphere came from, so it flips with the start point.
        Assert.Equal(side, hit.Normal.Y, 3);
    }

    [Fact]
    public void A_sphere_skips_one_body_and_one_that_starts_in_contact_hits_at_distance_zero()
    {
        using var w = new PhysicsWorld();
        w.Ground();
        Rigidbody rb = w.DynamicBox("mover", new Vector3(0, 5, 0), Vector3.One);
        // Without gravity the box stays at y = 5, between the start point and the ground.
        rb.UseGravity = false;
        w.Steps(1);
        var from = new Vector3(0, 10, 0);
        Assert.True(w.Physics.SphereCast(from, 0.5f, -Vector3.UnitY, out RaycastHit hit, 20f));
        Assert.Same(rb, hit.Rigidbody);
        Assert.True(w.Physics.SphereCast(from, 0.5f, -Vector3.UnitY, out hit, 20f, PhysicsSystem.DefaultRaycastLayers, rb));
        Assert.Equal("ground", hit.SceneObject.Name);

        // The centre is 0.2 above the ground with a radius of 0.5, so the sphere overlaps from the
        // start. Such a hit has no approach direction, and callers must expect a zero normal.
        Assert.True(w.Physics.SphereCast(new Vector3(3, 0.2f, 0), 0.5f, Vector3.UnitX, out hit, 20f));
        Assert.Equal(0f, hit.Distance);
        Assert.Equal(Vector3.Zero, hit.Normal);
    }
}
