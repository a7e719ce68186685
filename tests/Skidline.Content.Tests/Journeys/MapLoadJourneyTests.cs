using System.Numerics;
using Skidline.Content.Maps;
using Skidline.Content.Scenes;
using Skidline.Engine.Core;
using Skidline.Engine.Input;
using Skidline.Engine.Physics;
using Skidline.Game.Multiplayer;
using Torvane.EditorTools;

namespace Skidline.Content.Tests.Journeys;

/// <summary>Play in the showroom opens the map whole: its collision made while the showroom ran, asleep, and under the car.</summary>
public class MapLoadJourneyTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void Play_lands_on_a_map_whose_ground_was_made_off_the_main_thread_and_sleeps(int map)
    {
        using var p = new Player();
        p.Settings.SetInt(GamePrefs.Selected_Map_Pref, map);
        PhysicsSystem physics = PhysicsSystem.Of(p.World.Runtime)!;
        p.Open(ShowroomScene.Name);
        p.Seconds(1.6);
        long builtBefore = physics.TrianglesBuilt;
        p.Tap(Key.Enter);
        for (int i = 0; i < 200 && p.Scene != MapCatalog.Definitions[map].SceneName; i++)
        {
            p.Frames(1);
        }

        // Static scenery sleeps from its first step: the steps update the props' proxies, not the map's triangles.
        p.Frames(3);
        Assert.InRange(physics.ActiveProxyCount, 1, 2000);
        p.Seconds(2.5);

        Assert.Equal(MapCatalog.Definitions[map].SceneName, p.Scene);
        Assert.NotNull(PlayerInGame.PlayerCar);

        // Not one ground or street triangle was built on the main thread, yet every chunk has its collider.
        Assert.Equal(0, physics.TrianglesBuilt - builtBefore);
        BuiltMap built = MapCatalog.Get(map);
        var meshes = new List<MeshCollider>();
        p.World.Runtime.Find(built.Definition.Title)!.GetComponentsInChildren(meshes);
        Assert.Equal(built.Chunks.Count + built.Chunks.Count(c => c.StreetIndices.Length > 0), meshes.Count);
        Assert.All(meshes, m => Assert.NotNull(m.SceneObject.Tag));

        // The ground is under the car and under every parked spot, tagged for the wheels.
        SceneObject car = PlayerInGame.PlayerCar!;
        Assert.True(physics.Raycast(car.Transform.Position + new Vector3(0, 3, 0), -Vector3.UnitY, out RaycastHit below, 10f, ~(1 << car.Layer)));
        Assert.IsType<MeshCollider>(below.Collider);
        foreach (MapPose spot in built.ParkedSets.SelectMany(s => s))
        {
            Assert.True(physics.Raycast(spot.Position + new Vector3(0, 3, 0), -Vector3.UnitY, out RaycastHit hit, 10f), $"no ground at {spot.Position}");
            Assert.Contains(hit.Collider.SurfaceTag, new[] { "Street", MapSurfaces.GroundTag(built.Definition.Ground) });
        }
    }

    [Fact]
    public void A_map_picked_in_the_showroom_is_made_from_the_pick_not_from_the_play_press()
    {
        using var p = new Player();
        p.Settings.SetInt(GamePrefs.Selected_Map_Pref, 0);
        PhysicsSystem physics = PhysicsSystem.Of(p.World.Runtime)!;
        p.Open(ShowroomScene.Name);
        p.Seconds(1.6);
        Assert.False(MapCollision.IsUnderWay(p.World.Runtime, 2));

        // The canyon is picked by its key; its ground is in the making before Play is pressed.
        p.Tap(Key.Three);
        Assert.Equal(2, p.Settings.GetInt(GamePrefs.Selected_Map_Pref, 0));
        Assert.True(MapCollision.IsUnderWay(p.World.Runtime, 2));

        p.Seconds(0.5);
        long builtBefore = physics.TrianglesBuilt;
        p.Tap(Key.Enter);
        p.Seconds(2.5);

        Assert.Equal(MapCatalog.Definitions[2].SceneName, p.Scene);
        Assert.NotNull(PlayerInGame.PlayerCar);
        Assert.Equal(0, physics.TrianglesBuilt - builtBefore);
        Assert.False(MapCollision.IsUnderWay(p.World.Runtime, 2));
    }

    [Fact]
    public async Task The_splash_starts_making_the_map_surfaces_so_the_frame_a_map_opens_on_does_not()
    {
        using var p = new Player();
        p.Open(SplashScene.Name);

        // Other tests in this process may have started them already; on its own this shows the splash does.
        Assert.True(MapSurfaces.IsUnderWay);
        await MapSurfaces.Prepare();
        Assert.NotNull(MapSurfaces.For(GroundKind.Dirt)[MapSurfaces.Ground].MainTexture);
    }
}
