/*
 * Checks the three finished maps: their registration, spawn areas, parked-car points, light props
 * and repeatable building. LoadedMaps loads a map with its physics when a test first asks for it
 * and keeps it until the collection ends, so the theories share one world per map and must leave
 * it as they found it. They take the expected layout from MapCatalog and compare it with what rays
 * hit in that world. The registration test makes a world of its own, and the repeat-build test
 * compares built data without a world.
 */
using System.Numerics;
using Skidline.Content.Maps;
using Skidline.Engine.Core;
using Skidline.Engine.Physics;
using Skidline.Game.Vehicle.Damage;
using Skidline.TestSupport;
using Torvane.EditorTools;

namespace Skidline.Content.Tests.Maps;

/// <summary>The three maps loaded once with their colliders, for the tests that only cast rays.</summary>
public sealed class LoadedMaps : IDisposable
{
    /// <summary>
    /// Each map loads on the first read of its Value, so a filtered run pays only for the maps it
    /// uses. Lazy also keeps an exception thrown by Load, so one failed load fails each test of
    /// that map with the same error.
    /// </summary>
    private readonly Lazy<(TestWorld World, PhysicsSystem Physics)>[] _maps;

    public LoadedMaps() => _maps = Enumerable.Range(0, 3).Select(i => new Lazy<(TestWorld, PhysicsSystem)>(() => Load(i))).ToArray();

    public (TestWorld World, PhysicsSystem Physics) this[int map] => _maps[map].Value;

    public void Dispose()
    {
        // Reading Value on an entry that was never used would load a whole map just to dispose it,
        // hence the IsValueCreated filter.
        foreach (var m in _maps.Where(m => m.IsValueCreated))
        {
            m.Value.World.Dispose();
        }
    }

    /// <summary>
    /// The world is returned undisposed because the fixture owns it from here on. Scenes must be
    /// registered before LoadSceneNow can find one by name.
    /// </summary>
    private static (TestWorld, PhysicsSystem) Load(int map)
    {
        var world = new TestWorld();
        PhysicsSystem physics = world.Runtime.AddSystem(new PhysicsSystem());
        MapCatalog.RegisterScenes(world.Runtime);
        world.Runtime.Scenes.LoadSceneNow(MapCatalog.Definitions[map].SceneName);
        world.Frames(1);
        world.LeaveCurrent();
        return (world, physics);
    }
}

[CollectionDefinition(Name)]
public sealed class LoadedMapsCollection : ICollectionFixture<LoadedMaps>
{
    /// <summary>
    /// A constant, since both attributes need it at compile time; xUnit pairs the test class with
    /// its fixture by this string.
    /// </summary>
    public const string Name = "Loaded maps";
}

[Collection(LoadedMapsCollection.Name)]
public sealed class MapTests(LoadedMaps loaded)
{
    public static TheoryData<int> Maps() => new() { 0, 1, 2 };

    [Fact]
    public void MapsAreRegisteredUnderTheirSceneNames()
    {
        using var world = new TestWorld();
        MapCatalog.RegisterScenes(world.Runtime);
        Assert.True(world.Runtime.Scenes.IsRegistered(GameProperties.Scene1_Name));
        Assert.True(world.Runtime.Scenes.IsRegistered(GameProperties.Scene2_Name));
        Assert.True(world.Runtime.Scenes.IsRegistered(GameProperties.Scene3_Name));
        // Order is min X, max X, height, min Z, max Z, heading, as Tuple packs them. The match is
        // exact, so moving a spawn area means changing these numbers too.
        Assert.Equal((35f, 125f, 3.6f, 750f, 915f, 180f), Tuple(MapCatalog.Definitions[0].Spawn));
        Assert.Equal((670f, 770f, -0.2f, -305f, -235f, -90f), Tuple(MapCatalog.Definitions[1].Spawn));
        Assert.Equal((-930f, -720f, -9.2f, -560f, -100f, 90f), Tuple(MapCatalog.Definitions[2].Spawn));
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void SpawnAreaHasGroundJustBelowAndNothingInTheCarsBox(int map)
    {
        PhysicsSystem physics = loaded[map].Physics;
        SpawnArea s = MapCatalog.Definitions[map].Spawn;

        // A 9 × 9 grid over the area, corners included, kept off the ground mesh's exact edges.
        for (float fx = 0; fx <= 1.001f; fx += 0.125f)
        {
            for (float fz = 0; fz <= 1.001f; fz += 0.125f)
            {
                // The nudge points inwards from both ends: on map 0 (X 35 to 125) the first column
                // is at 35.13 and the last at 124.87.
                float x = s.MinX + ((s.MaxX - s.MinX) * fx) + (fx < 0.5f ? 0.13f : -0.13f);
                float z = s.MinZ + ((s.MaxZ - s.MinZ) * fz) + (fz < 0.5f ? 0.17f : -0.17f);
                Assert.True(physics.Raycast(new Vector3(x, s.Height, z), -Vector3.UnitY, out RaycastHit hit, 2f), $"no ground within 2 m below ({x}, {z})");
                Assert.True(hit.Tag == "Street", $"{hit.Tag} at {hit.Point} under ({x}, {z})");

                // The car's box: 2.2 m wide, 5.4 m long, up to 2.2 m above the spawn point.
                foreach ((float dx, float dz) in new[] { (0f, 0f), (-1.1f, -2.7f), (1.1f, -2.7f), (-1.1f, 2.7f), (1.1f, 2.7f) })
                {
                    var top = new Vector3(x + dx, s.Height + 2.2f, z + dz);
                    Assert.True(physics.Raycast(top, -Vector3.UnitY, out RaycastHit h2, 5f));
                    // With a spawn height of 3.6 the ray starts at 5.8 and its first hit must lie
                    // below 3.4, so a kerb or prop reaching into the box fails while the road
                    // itself passes.
                    Assert.True(h2.Point.Y < s.Height - 0.2f, $"something at {h2.Point} inside the car's box at ({x}, {z})");
                }
            }
        }

        // Open road ahead: the ground carries on along the heading for 150 m.
        float a = s.HeadingDegrees * MathF.PI / 180f;
        // Heading 0 looks along +Z and 90 along +X, so map 1's -90 gives (-1, 0, 0).
        var ahead = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
        var mid = new Vector3(((s.MinX + s.MaxX) / 2) + 0.31f, s.Height, ((s.MinZ + s.MaxZ) / 2) + 0.23f);
        for (float d = 0; d <= 150; d += 10)
        {
            Vector3 p = mid + (ahead * d);
            Assert.True(physics.Raycast(p + (Vector3.UnitY * 2f), -Vector3.UnitY, out RaycastHit h3, 6f), $"no road {d} m ahead");
            // The ray reaches 4 m below the spawn height, but only ground from 2 m below it up to
            // level with it counts as road.
            Assert.InRange(h3.Point.Y, s.Height - 2f, s.Height);
        }
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void ParkedCarSpawnPointsStandOnGroundAndTheSceneHasItsParts(int map)
    {
        (TestWorld world, PhysicsSystem physics) = loaded[map];
        BuiltMap built = MapCatalog.Get(map);

        Assert.All(built.ParkedSets, set => Assert.True(set.Length >= 4));
        Assert.True(built.StreetSpawns.Length >= 30);
        foreach (MapPose p in built.ParkedSets.SelectMany(x => x).Concat(built.StreetSpawns))
        {
            Assert.True(physics.Raycast(p.Position + (Vector3.UnitY * 1.5f), -Vector3.UnitY, out RaycastHit hit, 3f), $"no ground under {p.Position}");
            Assert.InRange(hit.Point.Y, p.Position.Y - 0.5f, p.Position.Y + 0.5f);
        }

        // When the tag lookup finds nothing, the camera is searched for by name through the whole
        // hierarchy.
        Assert.NotNull(world.Runtime.FindWithTag(MapScene.MapCameraTag) ?? FindInactive(world, "Map Camera"));
        Assert.NotEmpty(built.CrowdSpots);
        Assert.NotEmpty(built.PropSpots);
        Assert.True(built.TreeSpots.Length > 50);
        Assert.All(built.Chunks, c => Assert.InRange(c.Mesh.VertexCount, 1, 65535));
        Assert.Equal(100, built.Chunks.Count);
        Assert.NotNull(world.Runtime.Find(MapScene.ShadowReceiver));
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void LightPropsStandBesideEveryPropSpotOnTheSoftLayerAndDent(int map)
    {
        (TestWorld world, PhysicsSystem physics) = loaded[map];
        Transform props = world.Runtime.Find("Light Props")!.Transform;
        // Allows one to five props per spot on average: 10 spots need 10 to 50 props.
        Assert.InRange(props.ChildCount, MapCatalog.Get(map).PropSpots.Length, MapCatalog.Get(map).PropSpots.Length * 5);
        for (int i = 0; i < props.ChildCount; i++)
        {
            SceneObject o = props.GetChild(i).SceneObject;
            Assert.Equal(Layers.Props, o.Layer);
            Assert.True(PlayerCar_MeshDamage.IsSoftLayer(o.Layer));
            Assert.NotEmpty(Assert.IsType<VehicleDamage2>(o.GetComponent<VehicleDamage2>()).meshfilters);
            Vector3 at = o.Transform.Position;
            // Distance is measured on the ground plane only, so a prop's height can't make up for
            // standing within a piece's reach.
            Assert.All(MapCatalog.Definitions[map].Pieces, p => Assert.True(
                Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(p.X, p.Z)) >= MapBuilder.PieceReach(p), $"{o.Name} in the way of a {p.Kind}"));
            // The mask leaves out the Props layer; otherwise the ray from 3 m above would stop on
            // the prop itself instead of the ground under it.
            Assert.True(physics.Raycast(at + (Vector3.UnitY * 3f), -Vector3.UnitY, out RaycastHit hit, 8f, ~(1 << Layers.Props)), $"no ground under {o.Name} at {at}");
            Assert.True(at.Y - hit.Point.Y is > -0.3f and < 0.5f, $"{o.Name} {i} at {at} hit {hit.Collider?.SceneObject.Name} at {hit.Point}");
        }

        // Most spots by a stunt piece get their row (a spot on a road, in a building or by another piece may not).
        Vector3[] spots = MapCatalog.Get(map).PropSpots;
        // A spot counts as served when some prop is within 14 m of it; with 10 spots at least 6
        // must be.
        int served = spots.Count(s => Enumerable.Range(0, props.ChildCount).Any(i => Vector3.Distance(props.GetChild(i).Position, s) < 14f));
        Assert.True(served >= spots.Length * 0.6f, $"{served} of {spots.Length} prop spots have props");
    }

    [Fact]
    public void MapsAreTheSameEveryBuild()
    {
        // A direct build is compared with the catalogue's map: vertex count over the whole map,
        // then one chunk's vertices and the tree spots element by element, so randomness without a
        // fixed seed would show up here.
        BuiltMap a = MapBuilder.Build(MapCatalog.Definitions[1]);
        BuiltMap b = MapCatalog.Get(1);
        Assert.Equal(a.VertexCount, b.VertexCount);
        Assert.Equal(a.Chunks[37].Mesh.Vertices, b.Chunks[37].Mesh.Vertices);
        Assert.Equal(a.TreeSpots, b.TreeSpots);
    }

    /// <summary>
    /// Walks down from each root object and returns the first match, or null when no root has a
    /// descendant of that name.
    /// </summary>
    private static SceneObject? FindInactive(TestWorld world, string name) =>
        world.Runtime.Scenes.ActiveScene.RootObjects.Select(r => r.Transform.FindDeep(name)?.SceneObject).FirstOrDefault(o => o is not null);

    private static (float, float, float, float, float, float) Tuple(SpawnArea s) => (s.MinX, s.MaxX, s.Height, s.MinZ, s.MaxZ, s.HeadingDegrees);
}
