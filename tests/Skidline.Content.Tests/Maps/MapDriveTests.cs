/*
 * Loads the maps into a world with physics at 50 frames per second and checks what a car does
 * there. The settle test places a car template by hand, while the other tests let DirectStart
 * choose the scene and then find the car by its player tag. In each test the physics system and
 * the map scenes are registered before the load, and the frames run afterwards give the car time
 * to appear, settle or move.
 */
using System.Numerics;
using Skidline.Content.Maps;
using Skidline.Engine.Core;
using Skidline.Engine.Physics;
using Skidline.TestSupport;
using Torvane.EditorTools;

namespace Skidline.Content.Tests.Maps;

// Each test loads its own map and drives it; two classes so the slow runs share the cores.
public sealed class MapSettleTests
{
    public static TheoryData<int> Maps() => new() { 0, 1, 2 };

    [Theory]
    [MemberData(nameof(Maps))]
    public void ACarAtTheSpawnPoseSettlesOnItsWheels(int map)
    {
        using var world = new TestWorld();
        world.Runtime.Time.TargetFrameRate = 50;
        world.Runtime.AddSystem(new PhysicsSystem());
        MapCatalog.RegisterScenes(world.Runtime);
        world.Runtime.Scenes.LoadSceneNow(MapCatalog.Definitions[map].SceneName);
        SpawnArea s = MapCatalog.Definitions[map].Spawn;
        // A point off the centre of the spawn area, 7.3 in from its low X side and 5.1 in from its
        // high Z side.
        var pos = new Vector3(s.MinX + 7.3f, s.Height, s.MaxZ - 5.1f);
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, s.HeadingDegrees * MathF.PI / 180f);
        // The map index times 20 picks templates 0, 20 and 40, so the maps are tried with
        // different cars and the list needs at least 41.
        SceneObject car = world.Runtime.Instantiate(Skidline.Content.Cars.CarFactory.Templates[map * 20], pos, rot);
        world.Frames(150);

        var vc = car.GetComponent<Skidline.Game.Vehicle.VehicleControl>()!;
        Assert.All(vc._carWheels, w => Assert.True(w.collider.IsGrounded));
        // The car may sink up to 1.2 below the spawn height while settling but must not end above
        // it.
        Assert.InRange(car.Transform.Position.Y, s.Height - 1.2f, s.Height);
        // A dot product above 0.99 means the car has turned by no more than about 8 degrees.
        Assert.True(Vector3.Dot(car.Transform.Forward, Vector3.Transform(Vector3.UnitZ, rot)) > 0.99f);
    }
}

public sealed class MapDirectStartTests
{
    public static TheoryData<int> Maps() => new() { 0, 1, 2 };

    [Theory]
    [MemberData(nameof(Maps))]
    public void StartedFromTheCommandLineTheCarDrivesOffDownTheOpenRoad(int map)
    {
        using var world = new TestWorld();
        world.Runtime.Time.TargetFrameRate = 50;
        world.Runtime.AddSystem(new PhysicsSystem());
        MapCatalog.RegisterScenes(world.Runtime);
        // Map numbers start at 1 here, while the catalogue index starts at 0, hence the added 1.
        string scene = DirectStart.Prepare(world.Runtime, map + 1, 11)!;
        world.Runtime.Scenes.LoadSceneNow(scene);
        world.Runtime.Settings.SetInt(GamePrefs.Selected_Car_Pref, 11);
        world.Frames(75);
        SceneObject car = world.Runtime.FindWithTag(Tags.Player)!;
        Assert.Equal(GameProperties.PlayerCars[11] + "(Clone)", car.Name);
        Vector3 start = car.Transform.Position;
        SpawnArea s = MapCatalog.Definitions[map].Spawn;
        // A heading of 0 degrees gives +Z and 90 degrees gives +X, matching a turn of the Z axis
        // about Y.
        float a = s.HeadingDegrees * MathF.PI / 180f;
        var ahead = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));

        // The key is never released, so the car accelerates for all 250 frames, which is 5
        // seconds.
        world.Runtime.Input.PressKey(Skidline.Engine.Input.Key.W);
        world.Frames(250);

        Vector3 moved = car.Transform.Position - start;
        // Only the distance along the road's heading counts; sliding sideways adds nothing.
        Assert.True(Vector3.Dot(moved, ahead) > 25f, $"only {Vector3.Dot(moved, ahead):F1} m ahead");
        Assert.True(car.Transform.Up.Y > 0.9f);
        Assert.InRange(car.Transform.Position.Y, s.Height - 2f, s.Height + 0.5f);
    }

    [Fact]
    public void AMapStartedFromTheCommandLineAfterAnOnlineSessionIsSinglePlayerAndGetsItsCar()
    {
        using var world = new TestWorld();
        world.Runtime.Time.TargetFrameRate = 50;
        world.Runtime.AddSystem(new PhysicsSystem());
        // Leaves the setting as an online session would, so the test fails unless the direct start
        // resets it.
        world.Runtime.Settings.SetString(GamePrefs.Single_Multi_Pref, GameProperties.MultiPlayer);
        MapCatalog.RegisterScenes(world.Runtime);
        world.Runtime.Scenes.LoadSceneNow(DirectStart.Prepare(world.Runtime, 1, 4)!);
        world.Frames(75);
        Assert.NotNull(world.Runtime.FindWithTag(Tags.Player));
        Assert.Equal(GameProperties.SinglePlayer, world.Runtime.Settings.GetString(GamePrefs.Single_Multi_Pref, ""));
    }

    [Fact]
    public void ACarStartedOnAMapThatFallsOutOfItIsPutBackAtAStartPoint()
    {
        using var world = new TestWorld();
        world.Runtime.Time.TargetFrameRate = 50;
        world.Runtime.AddSystem(new PhysicsSystem());
        MapCatalog.RegisterScenes(world.Runtime);
        world.Runtime.Scenes.LoadSceneNow(DirectStart.Prepare(world.Runtime, 1, 4)!);
        world.Runtime.Settings.SetInt(GamePrefs.Selected_Car_Pref, 4);
        world.Frames(60);
        SceneObject car = world.Runtime.FindWithTag(Tags.Player)!;
        var net = world.Runtime.Find("Safety Net")!.GetComponent<Skidline.Game.Vehicle.CarSafetyNet>()!;
        Assert.Same(car, net.Car);
        BuiltMap built = MapCatalog.Get(0);
        Assert.InRange(net.Floor, built.LowestGround - 50f, built.LowestGround - 5f);
        Assert.Equal(MapDefinition.Extent, net.Extent);

        // Moves the car to 40 below the lowest ground, where the net is expected to catch it
        // within two frames.
        car.Transform.Position = new Vector3(80, built.LowestGround - 40f, -235);
        world.Frames(2);

        SpawnArea s = MapCatalog.Definitions[0].Spawn;
        Vector3 p = car.Transform.Position;
        // Exactly one catch shows that the car was not caught again after being put back.
        Assert.Equal(1, net.Catches);
        Assert.InRange(p.X, s.MinX, s.MaxX);
        Assert.InRange(p.Z, s.MinZ, s.MaxZ);
        Assert.InRange(p.Y, s.Height - 0.5f, s.Height + 0.1f);
    }
}
