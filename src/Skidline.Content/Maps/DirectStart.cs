using System.Numerics;
using Skidline.Content.Hud;
using Skidline.Engine;
using Skidline.Engine.Core;
using Skidline.Engine.Rendering;
using Skidline.Game.Customization;
using Skidline.Game.Vehicle;
using Torvane.EditorTools;

namespace Skidline.Content.Maps;

/// <summary>
/// Starting a map straight from the command line with a chosen car: the map scene then also gets a
/// follow camera, the driving buttons on keyboard and pad, and the car at a random point of the spawn
/// area, drawn from the game's random source.
/// </summary>
public static class DirectStart
{
    private static readonly ClassWide<(int Map, int Car)?> s_request = new("DirectStart.Request");

    /// <summary>The map index (0 … 2) and catalogue index asked for; null for a normal start.</summary>
    public static (int Map, int Car)? Request
    {
        get => s_request.Value;
        set => s_request.Value = value;
    }

    /// <summary>Asks for map <paramref name="mapNumber"/> (1 … 3) with car <paramref name="car"/>; the scene name to open, or null when out of range.</summary>
    public static string? Prepare(GameRuntime runtime, int mapNumber, int car)
    {
        string? scene = GameProperties.SceneForMap(mapNumber - 1);
        if (scene is null || car < 0 || car >= GameProperties.PlayerCars.Count)
        {
            return null;
        }

        // The player's stored car is left alone: the menu stores its own choice, the command line only once the run starts.
        Request = (mapNumber - 1, car);

        // A drive started here is single player, as from the showroom: the mode a past online session
        // stored would wait for a room that never comes, and no car would spawn.
        runtime.Settings.SetString(GamePrefs.Single_Multi_Pref, GameProperties.SinglePlayer);
        GameManager.SingleMultiPref = GameProperties.SinglePlayer;
        return scene;
    }

    /// <summary>The driving rig of a map scene: the car starts in the map's start area, one second after the scene.</summary>
    internal static void AddRig(GameRuntime runtime, BuiltMap map, SceneObject world)
    {
        StartArea start = map.Definition.Spawn.Start;
        // The scene is not active yet while it is built, so look under the map's own object.
        Camera? mapCamera = world.Transform.Find("Map Camera")?.SceneObject.GetComponent<Camera>();
        var lowQualityOff = new List<SceneObject>();
        if (world.Transform.Find("Skid Marks") is { } marks)
        {
            lowQualityOff.Add(marks.SceneObject);
        }

        // Well under the lowest ground: a car in a pit or ravine is still on the map.
        DrivingRig.Build(runtime, new RigOptions
        {
            SpawnArea = start,
            Start = new Vector3(start.MinX, start.Height, start.MinZ),
            MapCamera = mapCamera,
            LowQualityOff = lowQualityOff,
            SafetyNet = (map.LowestGround - 20f, MapDefinition.Extent),
            StuntMap = map.Definition.SceneName,
        });
        if (Request is { } r)
        {
            runtime.Log.Info($"{map.Definition.Title}: driving car {r.Car}, '{GameProperties.PlayerCars[r.Car]}'.");
        }
    }
}
