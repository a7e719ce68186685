/*
 * Checks three parked car spawners and the random body paint in simulated worlds.
 * RegisterTemplates makes the car names loadable, Points lays out spawn rows, and Chained combines
 * both with a city object for the chained spawner. Placement is random, so the tests reseed each
 * world and loop over seeds, asserting limits for each one and totals or sets of outcomes over the
 * whole loop. For multiplayer, RoomObjectRecorder takes the place of the room service and logs
 * what would have been requested from the network.
 */
using System.Numerics;
using Skidline.Engine;
using Skidline.Engine.Assets;
using Skidline.Engine.Core;
using Skidline.Engine.Networking;
using Skidline.Engine.Rendering;
using Skidline.Engine.Scenes;
using Skidline.Game.Customization;
using Skidline.Game.Frontend.Catalogue;
using Skidline.Game.World;
using Skidline.TestSupport;
using Torvane.EditorTools;

namespace Skidline.Game.Tests.World;

/// <summary>A master-client room that records the room objects it was asked for.</summary>
internal sealed class RoomObjectRecorder(GameRuntime runtime, bool master) : IRoomService
{
    /// <summary>
    /// The room counts as joined throughout, so the master flag is the one condition that differs
    /// between the multiplayer runs.
    /// </summary>
    public bool InRoom => true;

    public bool IsMasterClient => master;

    public List<(string Name, Vector3 Position)> Created { get; } = new();

    public bool IsMine(NetView view) => false;

    public void Rpc(NetView view, string method, RpcTarget target, params object?[] args)
    {
    }

    public void Disconnect()
    {
    }

    public SceneObject? InstantiateRoomObject(string templateName, Vector3 position, Quaternion rotation)
    {
        // Logs the request, then returns a bare object with that name and pose, so the spawner can
        // go on as if a room had made it.
        Created.Add((templateName, position));
        SceneObject o = runtime.CreateObject(templateName);
        o.Transform.SetPositionAndRotation(position, rotation);
        return o;
    }
}

public sealed class ParkedCarSpawnerTests
{
    private static void RegisterTemplates(GameRuntime runtime)
    {
        // The asset system belongs to one runtime, so each new world needs its own registration. A
        // name goes into both Addressables and the parked cars folder, which serves spawners that
        // load by either route. The builders do nothing: the tests look only at names, poses and
        // counts.
        AssetSystem assets = AssetSystem.Of(runtime);
        foreach (string n in ParkedCarNames.Distinct)
        {
            var t = new Template(n, static _ => { });
            assets.Addressables.Register(n, t);
            assets.Resources.Add(CatalogueNames.ParkedCarsFolder, t);
        }
    }

    private static Transform[] Points(TestWorld w, string name, float x, int n)
    {
        SceneObject g = w.Create(name);
        var list = new Transform[n];
        for (int i = 0; i < n; i++)
        {
            list[i] = w.Create($"{name} {i}", g.Transform).Transform;
            // The x value identifies the set, which lets a test tell from a car's position alone
            // which row it was put in; the points of a row lie 10 apart along z.
            list[i].Position = new Vector3(x, 0, i * 10);
        }

        return list;
    }

    private static (TestWorld World, Parked_Cars_Spawn_2 Spawner) Chained(int seed, bool cityActive = true)
    {
        var w = new TestWorld();
        // Seeding comes before the spawner exists, so its draws follow the seed from the start.
        // The caller receives the world undisposed and has to dispose it.
        w.Runtime.Random.Reseed(seed);
        RegisterTemplates(w.Runtime);
        SceneObject city = w.Create("City");
        city.SetActive(cityActive);
        SceneObject o = w.Create("Spawner");
        Parked_Cars_Spawn_2 s = o.AddComponent<Parked_Cars_Spawn_2>();
        s.cityMaker = city;
        s.myTransforms_set1 = Points(w, "Set 1", 100, 4);
        s.myTransforms_set2 = Points(w, "Set 2", 200, 4);
        s.myTransforms_set3 = Points(w, "Set 3", 300, 4);
        return (w, s);
    }

    [Fact]
    public void TheChainGivesNoneOneTwoOrThreeCarsAndCountsFourWhenItRunsFully()
    {
        var seen = new HashSet<(int Cars, int Count)>();
        for (int seed = 1; seed <= 60; seed++)
        {
            (TestWorld w, Parked_Cars_Spawn_2 s) = Chained(seed);
            using (w)
            {
                w.Host.RunFor(1.5);
                seen.Add((s.Spawned.Count, s.numberOfParkedCars));
                for (int k = 0; k < s.Spawned.Count; k++)
                {
                    // Car k stands on a point of set k, named from its chosen index.
                    Assert.Equal(100 * (k + 1), s.Spawned[k].Transform.Position.X);
                    // Each link of the chain keeps its chosen index in a field of its own. The
                    // name is compared by its start only, which allows a suffix on the spawned
                    // object.
                    int index = k == 0 ? s.selected_ParkedCar_Index1 : k == 1 ? s.selected_ParkedCar_Index2 : s.selected_ParkedCar_Index3;
                    Assert.StartsWith(ParkedCarNames.SpawnSets[index], s.Spawned[k].Name, StringComparison.Ordinal);
                }
            }
        }

        // Set equality works both ways: no other pair may turn up, and each of these four must
        // turn up at least once in the 60 seeds. The count is not the number of cars in the last
        // case: three cars go with a count of 4.
        Assert.Equal(new HashSet<(int, int)> { (0, 0), (1, 1), (2, 2), (3, 4) }, seen);
    }

    [Fact]
    public void AnInactiveCityOrAnotherClientsRoomPlacesNothingAndOnlyTheMasterMakesRoomObjects()
    {
        (TestWorld w, Parked_Cars_Spawn_2 s) = Chained(5, cityActive: false);
        using (w)
        {
            w.Host.RunFor(1.5);
            Assert.Empty(s.Spawned);
            Assert.Equal(0, s.numberOfParkedCars);
        }

        foreach (bool master in new[] { false, true })
        {
            int made = 0;
            for (int seed = 1; seed <= 20; seed++)
            {
                (TestWorld w2, Parked_Cars_Spawn_2 s2) = Chained(seed);
                using (w2)
                {
                    // Multiplayer mode and the room service are both set before the first frame,
                    // because the spawner acts only once time runs.
                    GameManager.SingleMultiPref = GameProperties.MultiPlayer;
                    var room = new RoomObjectRecorder(w2.Runtime, master);
                    w2.Runtime.SetService<IRoomService>(room);
                    w2.Host.RunFor(1.0);
                    Assert.All(room.Created, c => Assert.Contains(c.Name, ParkedCarNames.SpawnSets));
                    made += room.Created.Count;
                }
            }

            // A single seed may place no car, so requests are summed over 20 seeds. The comparison
            // demands some for the master and exactly none for another client.
            Assert.Equal(master, made > 0);
        }
    }

    /// <summary>
    /// In these rows the step is 7, 9 or 11 for r of 1, 2 or 3, counted from point 0. With r at 1,
    /// seven points are indexes 0 to 6 and only 0 is taken; an eighth point adds index 7.
    /// </summary>
    [Theory]
    [InlineData(1, 7, new[] { 0 })]
    [InlineData(1, 8, new[] { 0, 7 })]
    [InlineData(2, 19, new[] { 0, 9, 18 })]
    [InlineData(3, 23, new[] { 0, 11, 22 })]
    public void EveryNthPointGetsACar(int r, int points, int[] expected) =>
        Assert.Equal(expected, Enumerable.Range(0, points).Where(i => Parked_Cars_Spawn_3.Takes(r, i)));

    /// <summary>
    /// The last indexes taken below 60 are 56, 54 and 55, which gives 56 / 7 + 1 = 9, 54 / 9 + 1 =
    /// 7 and 55 / 11 + 1 = 6 cars.
    /// </summary>
    [Theory]
    [InlineData(1, 9)]
    [InlineData(2, 7)]
    [InlineData(3, 6)]
    public void SixtyPointsGetNineSevenOrSixCars(int r, int cars) =>
        Assert.Equal(cars, Enumerable.Range(0, 60).Count(i => Parked_Cars_Spawn_3.Takes(r, i)));

    [Fact]
    public void TheEveryNthSpawnerFillsItsPointsAsChildrenAfterItsDelayAndLoadsTheFolderWhenTheListIsEmpty()
    {
        for (int seed = 1; seed <= 6; seed++)
        {
            using var w = new TestWorld();
            w.Runtime.Random.Reseed(seed);
            RegisterTemplates(w.Runtime);
            // The list is static, so it is emptied for each seed; otherwise the folder would be
            // loaded only in the first round.
            LoadPlayerCars.ParkedCars = new List<Template>();
            SceneObject o = w.Create("Spawner 3");
            Parked_Cars_Spawn_3 s = o.AddComponent<Parked_Cars_Spawn_3>();
            s.spawnTransforms = [.. Points(w, "Street", 0, 30)];
            w.Host.RunFor(0.15);
            Assert.Equal(0, o.Transform.ChildCount);
            // Allows 0.2 s for the start delay, 0.04 s for each of the 30 points and 0.2 s of
            // slack, 1.6 s in total.
            w.Host.RunFor(0.2 + (30 * 0.04) + 0.2);
            // The spawner draws its step at random, so the expected indexes are worked out from
            // the Choice it ended up with.
            int[] expected = Enumerable.Range(0, 30).Where(i => Parked_Cars_Spawn_3.Takes(s.Choice, i)).ToArray();
            Assert.Equal(expected, s.SpawnedAt);
            Assert.Equal(expected.Length, o.Transform.ChildCount);
            Assert.Equal(ParkedCarNames.Distinct.Count, LoadPlayerCars.ParkedCars!.Count);
            Assert.Equal(LoadPlayerCars.ParkedCars.Select(t => t.Name).Order(StringComparer.InvariantCulture), LoadPlayerCars.ParkedCars.Select(t => t.Name));
        }
    }

    [Theory]
    [InlineData("Harbour Streets", true)]
    [InlineData("Mountain Pass", true)]
    [InlineData("DRV8_scene1Game", false)]
    [InlineData("DRV8_scene2Game", false)]
    [InlineData("DRV8_scene3Game", false)]
    public void TheFixedRowsTableIsKeyedByOtherScenesOnly(string scene, bool listed) =>
        Assert.Equal(listed, Parked_Cars_Spawn.TryPlacement(scene, 2, out _, out _));

    [Fact]
    public void FixedRowsGiveLocalCopiesAtTheTemplatePoseInOurMapsAndNoRoomObjects()
    {
        int total = 0;
        for (int seed = 1; seed <= 12; seed++)
        {
            using var w = new TestWorld();
            w.Runtime.Random.Reseed(seed);
            RegisterTemplates(w.Runtime);
            Parked_Cars_Spawn s = w.Create("Rows").AddComponent<Parked_Cars_Spawn>();
            w.Host.RunFor(0.35);
            Assert.Empty(s.Spawned);
            w.Host.RunFor(1.2);
            Assert.InRange(s.Spawned.Count, 0, 3);
            Assert.All(s.Spawned, c => Assert.Equal(Vector3.Zero, c.Transform.Position));
            total += s.Spawned.Count;
        }

        // Twelve worlds must average at least one car each, which rules out a spawner that passes
        // the limits above by placing nothing.
        Assert.InRange(total, 12, 36);
        using var mp = new TestWorld();
        RegisterTemplates(mp.Runtime);
        GameManager.SingleMultiPref = GameProperties.MultiPlayer;
        var room = new RoomObjectRecorder(mp.Runtime, master: true);
        mp.Runtime.SetService<IRoomService>(room);
        mp.Create("Rows").AddComponent<Parked_Cars_Spawn>();
        mp.Host.RunFor(1.5);
        Assert.Empty(room.Created);
    }

    [Fact]
    public void RandomBodyColoursStayInTheirByteRangesOnTheBodysOwnMaterial()
    {
        using var w = new TestWorld();
        var shared = new Material();
        SceneObject car = w.Create("Car");
        SceneObject body = w.Create("Body", car.Transform);
        body.AddComponent<MeshRenderer>().SharedMaterial = shared;
        ParkedCar_RandomColor paint = car.AddComponent<ParkedCar_RandomColor>();
        // The body is assigned only after the component is added, so the colours checked below
        // come from the off and on cycles, each of which makes the component paint again.
        paint.parkedCarBody = body;
        var reds = new HashSet<int>();
        for (int i = 0; i < 300; i++)
        {
            car.SetActive(false);
            car.SetActive(true);
            ColorRGBA c = body.GetComponent<MeshRenderer>()!.Material!.Color;
            // Channels are floats from 0 to 1, so they are scaled back to bytes and rounded; 10 /
            // 255 is about 0.0392 and reads as 10 again.
            int r = (int)MathF.Round(c.R * 255), g = (int)MathF.Round(c.G * 255), b = (int)MathF.Round(c.B * 255);
            Assert.InRange(r, 10, 249);
            Assert.InRange(g, 10, 199);
            Assert.InRange(b, 10, 149);
            Assert.Equal(1f, c.A);
            reds.Add(r);
        }

        Assert.True(reds.Count > 100);
        Assert.Equal(ColorRGBA.White, shared.Color);
    }
}
