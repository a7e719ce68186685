/*
 * Checks dust colour at two levels. The table test asks TerrainPalette.Dust directly for a map and
 * slope, while the driving test runs a physics world, skids a real car on road and then on grass,
 * and reads the colour of a particle behind a rear wheel. Both judge colours through AssertLooks,
 * which turns a Look into channel comparisons instead of exact values, so palettes can be tuned
 * without breaking the tests as long as the hue stays recognisable.
 */
using System.Numerics;
using Skidline.Content.Cars;
using Skidline.Content.Maps;
using Skidline.Engine.Core;
using Skidline.Engine.Physics;
using Skidline.Engine.Rendering;
using Skidline.Game.Vehicle;
using Skidline.TestSupport;

namespace Skidline.Content.Tests.Maps;

/// <summary>Dust behind the wheels takes the colour of the ground it comes from.</summary>
public sealed class WheelDustTests
{
    public enum Look
    {
        Grey,
        GreenBrown,
        Tan,
        Brown,
        GreyBrown,
        Red,
    }

    // Map, ground rising per metre (0 flat, 1.2 a cliff), and what the dust must look like.
    public static TheoryData<int, float, Look> Grounds() => new()
    {
        { 0, 0f, Look.GreenBrown },
        { 0, 0.4f, Look.Brown },
        { 0, 1.2f, Look.GreyBrown },
        { 1, 0f, Look.Tan },
        { 1, 1.2f, Look.Red },
        { 2, 0f, Look.Brown },
        { 2, 1.2f, Look.Red },
    };

    [Fact]
    public void AsphaltRaisesGreySmoke() => AssertLooks(CarSurfaces.All.Single(s => s.Tag == "Street").DustColor, Look.Grey);

    [Theory]
    [MemberData(nameof(Grounds))]
    public void GroundDustFollowsTheGroundUnderTheWheel(int map, float slope, Look look)
    {
        MapDefinition def = MapCatalog.Definitions[map];
        // Ground that rises by slope per metre along X has the normal (-slope, 1, 0) before
        // scaling. A slope of 1.2 gives a unit Y of about 0.64, and 0.4 gives about 0.93.
        var normal = Vector3.Normalize(new Vector3(-slope, 1f, 0f));

        // Low ground near the map's base height, where neither the desert's hollows nor the mesa tops change it.
        var point = new Vector3(-300f, def.BaseHeight + 0.5f, 120f);
        AssertLooks(TerrainPalette.Dust(def, point, normal), look);
    }

    [Fact]
    public void ACarSkiddingOnTheRoadThenOnTheGrassTrailsGreyThenGroundColouredDust()
    {
        using var world = new TestWorld();
        world.Runtime.Time.TargetFrameRate = 50;
        world.Runtime.AddSystem(new PhysicsSystem());
        MapCatalog.RegisterScenes(world.Runtime);
        world.Runtime.Scenes.LoadSceneNow(DirectStart.Prepare(world.Runtime, 1, 11)!);
        // At 50 frames a second this is 1.5 s, enough for the session to create the car that the
        // next line looks up.
        world.Frames(75);
        SceneObject car = world.Runtime.FindWithTag(Tags.Player)!;
        var vc = car.GetComponent<VehicleControl>()!;

        // Gains speed on W for 60 frames, then holds Space and D for 25 more to make the tyres
        // slide. The keys are released before returning, so the second call starts without
        // leftover input.
        ColorRGBA Skid()
        {
            world.Runtime.Input.PressKey(Skidline.Engine.Input.Key.W);
            world.Frames(60);
            world.Runtime.Input.PressKey(Skidline.Engine.Input.Key.Space);
            world.Runtime.Input.PressKey(Skidline.Engine.Input.Key.D);
            world.Frames(25);
            ParticleSystem ps = vc.Particle[2]!.GetComponentInChildren<ParticleSystem>(true)!;
            Assert.True(ps.ParticleCount > 0, "no dust behind the rear wheel");
            world.Runtime.Input.ReleaseKey(Skidline.Engine.Input.Key.W);
            world.Runtime.Input.ReleaseKey(Skidline.Engine.Input.Key.Space);
            world.Runtime.Input.ReleaseKey(Skidline.Engine.Input.Key.D);
            // Live particles fill the first ParticleCount entries, so the last one is at
            // ParticleCount - 1; the assertion above keeps that index from being -1.
            return ps.Particles[ps.ParticleCount - 1].Color;
        }

        AssertLooks(Skid(), Look.Grey);

        // Out on open, level grass west of the city: the dust is the ground's own, from the spot under the wheel.
        BuiltMap map = MapCatalog.Get(0);
        var grass = new Vector3(-620f, 0f, -420f);
        // Placed 0.6 above the surface so the car drops onto its wheels instead of starting inside
        // the ground.
        grass.Y = map.Terrain.SurfaceHeight(grass.X, grass.Z) + 0.6f;
        Assert.False(map.Terrain.IsBusy(grass.X, grass.Z));
        Rigidbody body = car.GetComponent<Rigidbody>()!;
        body.Position = grass;
        // Speed left over from the road skid would carry the car away from the chosen spot while
        // it settles.
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        world.Frames(40);
        vc._carWheels[2].collider.GetGroundHit(out WheelHit hit);
        Assert.Equal("Grass", hit.Collider!.SceneObject.Tag);
        ColorRGBA dust = Skid();
        AssertLooks(dust, Look.GreenBrown);
        // The hit is read again because the skid has moved the wheel since the earlier reading.
        vc._carWheels[2].collider.GetGroundHit(out hit);
        ColorRGBA there = TerrainPalette.Dust(map.Definition, hit.Point, hit.Normal);
        Assert.True(MathF.Abs(dust.R - there.R) + MathF.Abs(dust.G - there.G) + MathF.Abs(dust.B - there.B) < 0.03f, $"dust {dust} where the ground gives {there}");
    }

    private static void AssertLooks(ColorRGBA c, Look look)
    {
        string what = $"{look}: {c.R:F2} {c.G:F2} {c.B:F2}";
        // Spread is the largest channel minus the smallest, so 0 is pure grey. For example, 0.50,
        // 0.48, 0.47 has a spread of 0.03 and passes as Grey.
        float spread = MathF.Max(c.R, MathF.Max(c.G, c.B)) - MathF.Min(c.R, MathF.Min(c.G, c.B));
        // There is no default case, so a new Look needs its own branch here; without one only the
        // alpha range below would be checked.
        switch (look)
        {
            case Look.Grey:
                Assert.True(spread < 0.05f, what);
                break;
            case Look.GreenBrown:
                Assert.True(c.G >= c.R && c.R > c.B && c.G - c.B > 0.1f, what);
                break;
            case Look.Tan:
                Assert.True(c.R > c.G && c.G > c.B && c.R > 0.7f && c.R - c.B > 0.15f, what);
                break;
            case Look.Brown:
                Assert.True(c.R > c.G && c.G > c.B && c.R < 0.75f, what);
                break;
            case Look.GreyBrown:
                Assert.True(c.R >= c.G && c.G >= c.B && spread < 0.2f, what);
                break;
            case Look.Red:
                Assert.True(c.R > c.G + 0.06f && c.G > c.B, what);
                break;
        }

        Assert.InRange(c.A, 0.3f, 0.8f);
    }
}
