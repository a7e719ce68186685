/*
 * Loads each map as a whole scene, lets its spawners finish, and checks the resulting world
 * against the map's definition and the physics ground. The first half takes every parked car and
 * casts rays down through its body and wheels, to show that it rests on terrain or road and not on
 * another car or sunk in. The second half counts crowd and prop components and compares them with
 * the spots in the built map. The random seed is set before the scene loads, and the simulated
 * wait must be over before anything is counted.
 */
using System.Numerics;
using Skidline.Content.Cars;
using Skidline.Content.Maps;
using Skidline.Content.World;
using Skidline.Engine.Core;
using Skidline.Engine.Physics;
using Skidline.Game.World;
using Skidline.TestSupport;

namespace Skidline.Content.Tests.World;

public sealed class MapWorldTests
{
    /// <summary>
    /// Indexes into MapCatalog.Definitions, not the one-based numbers of the command line.
    /// </summary>
    public static TheoryData<int> Maps() => new() { 0, 1, 2 };

    [Theory]
    [MemberData(nameof(Maps))]
    public void EveryParkedCarStandsOnTheGroundAndEveryPieceHasItsCrowdAndProps(int map)
    {
        using var world = new TestWorld();
        // A fixed seed per map, 3, 4 and 5, makes the random choices repeatable from run to run.
        world.Runtime.Random.Reseed(map + 3);
        PhysicsSystem physics = world.Runtime.AddSystem(new PhysicsSystem());
        ContentAssets.Register(world.Runtime);
        MapCatalog.RegisterScenes(world.Runtime);
        world.Runtime.Scenes.LoadSceneNow(MapCatalog.Definitions[map].SceneName);

        // The every-n-th spawner walks 90 points at 0.04 s each after its 0.2 s delay, which at the map's
        // 30 fps is two frames a point; then the last cars settle.
        world.Host.RunFor(0.2 + (90 * 2 / 30.0) + 1.5);
        List<Rigidbody> parked = world.Runtime.FindObjectsOfType<Rigidbody>().Where(r => r.SceneObject.Layer == Layers.ParkedCar).ToList();
        Parked_Cars_Spawn_3 rows = world.Runtime.FindObjectOfType<Parked_Cars_Spawn_3>()!;
        Parked_Cars_Spawn_2 chained = world.Runtime.FindObjectOfType<Parked_Cars_Spawn_2>()!;
        // The two spawners' own records must add up to the bodies found on the layer, so a car
        // that was lost, or one from elsewhere, fails here.
        Assert.Equal(rows.SpawnedAt.Count + chained.Spawned.Count, parked.Count);
        Assert.InRange(rows.SpawnedAt.Count, 8, 13);
        // A bit mask of the two ground layers. Rays cast with it pass through cars and props.
        int ground = (1 << Layers.Terrain) | (1 << Layers.Road);
        foreach (Rigidbody car in parked)
        {
            Vector3 p = car.Transform.Position;
            // The ray starts 1.5 m above the car's origin and is 3 m long, so it finds ground down
            // to 1.5 m below it.
            Assert.True(physics.Raycast(p + new Vector3(0, 1.5f, 0), -Vector3.UnitY, out RaycastHit hit, 3f, ground), $"no ground under {car.Name} at {p}");
            // The same ray without the ground mask, and with the car itself passed in, shows what
            // lies directly beneath. The result is not checked: with no hit the collider is null
            // and the next assertion passes, as the ground was already proved above.
            physics.Raycast(p + new Vector3(0, 1.5f, 0), -Vector3.UnitY, out RaycastHit any, 3f, PhysicsSystem.DefaultRaycastLayers, car);
            // At rest, with ground right under it and not on another car; across a dip or a bank's edge the
            // car rests on its box's edges, so the ground under its middle may lie up to a metre lower.
            Assert.True(any.Collider?.SceneObject.Layer != Layers.ParkedCar, $"{car.Name} at {p} rests on {any.Collider?.SceneObject.Name} at {any.Collider?.Transform.Position}");
            Assert.True(hit.Point.Y - p.Y is > -1.1f and < 0.3f, $"{car.Name} at {p}: ground {hit.Point.Y} {hit.Tag}, first hit {any.Point} {any.Collider?.SceneObject.Name}");
            // Catches a car still falling or sliding after the wait, whose position would not be
            // its final one.
            Assert.True(car.Velocity.Length() < 0.2f, $"{car.Name} at {p} still moves at {car.Velocity}");

            // The tyres stand on the ground, not in it.
            float radius = Skidline.Content.ParkedCars.ParkedCarTemplates.DesignOf(car.Name.Replace("(Clone)", string.Empty, StringComparison.Ordinal)).WheelRadius;
            foreach (string wheel in CarNodes.WheelOrder)
            {
                Transform w = car.Transform.Find(wheel)!;
                Vector3 c = w.Position;
                Assert.True(physics.Raycast(c + new Vector3(0, 1.5f, 0), -Vector3.UnitY, out RaycastHit under, 4f, ground));
                // The drop from wheel centre to tyre bottom shrinks as the car tilts: a radius of
                // 0.40 m with up.Y at 0.9 gives 0.36 m. The next line lets the tyre sink 5 cm at
                // most.
                float bottom = c.Y - (radius * car.Transform.Up.Y);
                Assert.True(bottom > under.Point.Y - 0.05f, $"{car.Name} at {p}: {wheel} reaches {under.Point.Y - bottom:0.00} m into the ground");
            }
        }

        BuiltMap built = MapCatalog.Get(map);
        List<GroupDistanceToPlayerCar> groups = world.Runtime.FindObjectsOfType<GroupDistanceToPlayerCar>();
        Assert.Equal(built.CrowdSpots.Length, groups.Count);
        // Together with the line above this ties one crowd to each piece: a map with four pieces
        // needs four spots and four groups.
        Assert.Equal(built.Definition.Pieces.Length, groups.Count);
        // Inactive figures are included, because a figure that is switched off at this moment
        // still belongs to its crowd.
        Assert.Equal(groups.Count * MapWorld.Figures3D, world.Runtime.FindObjectsOfType<AudienceLookAtCar>(includeInactive: true).Count);
        Assert.Equal(groups.Count * MapWorld.Figures2D, world.Runtime.FindObjectsOfType<Lod3AudienceLookAtCar>().Count);
        // Three of these belong to each prop spot, against one each of the components counted
        // below.
        Assert.Equal(built.PropSpots.Length * 3, world.Runtime.FindObjectsOfType<TreesLookAtCar>().Count);
        Assert.Equal(built.PropSpots.Length, world.Runtime.FindObjectsOfType<CameraFacing>().Count);
        Assert.Equal(built.PropSpots.Length, world.Runtime.FindObjectsOfType<Density_RandomValue>(includeInactive: true).Count);
        Assert.Equal(built.PropSpots.Length, world.Runtime.FindObjectsOfType<AnimatedLights>(includeInactive: true).Count);
    }
}
