using System.Numerics;
using Skidline.Content.Cars;
using Skidline.Content.TestTrack;
using Skidline.Engine;
using Skidline.Engine.Audio;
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
        return scene;
    }

    internal static void AddRig(GameRuntime runtime, BuiltMap map, int car)
    {
        StartArea start = map.Definition.Spawn.Start;
        (Vector3 pos, Quaternion rot) = start.Draw(runtime.Random);

        SceneObject camObject = runtime.CreateObject("Main Camera");
        camObject.Tag = Tags.MainCamera;
        camObject.Transform.Position = pos + Vector3.Transform(new Vector3(0, 3, -8), rot);
        Camera camera = camObject.AddComponent<Camera>();
        camera.FarClipPlane = 3000f;
        camera.NearClipPlane = 0.2f;
        camObject.AddComponent<AudioListener>();
        TrackCamera follow = camObject.AddComponent<TrackCamera>();
        runtime.CreateObject("GameManager").AddComponent<GameManager>().MainCamera = camera;

        SceneObject buttons = runtime.CreateObject("DriveButtons");
        DriveButtons drive = buttons.AddComponent<DriveButtons>();
        drive.gasButton = Button(runtime, buttons, "Gas", 1f);
        drive.brakeButton = Button(runtime, buttons, "Brake", 1f);
        drive.leftButton = Button(runtime, buttons, "Left", 3f);
        drive.rightButton = Button(runtime, buttons, "Right", 3f);
        DesktopDriveControls controls = buttons.AddComponent<DesktopDriveControls>();
        controls.Buttons = drive;

        SceneObject carObject = runtime.Instantiate(CarFactory.Templates[car], pos, rot);
        runtime.Log.Info($"{map.Definition.Title}: driving car {car}, '{CarFactory.Templates[car].Name}'.");
        carObject.Tag = Tags.Player;

        // Well under the lowest ground: a car in a pit or ravine is still on the map.
        CarSafetyNet net = runtime.CreateObject("Safety Net").AddComponent<CarSafetyNet>();
        net.Car = carObject;
        net.Floor = map.LowestGround - 20f;
        net.Extent = MapDefinition.Extent;
        net.Area = start;
        VehicleControl vc = carObject.GetComponent<VehicleControl>()!;
        follow.Target = vc;
        controls.Car = vc;
        Hud.DrivingView.Attach(runtime, camera, carObject);
    }

    private static DriveButton Button(GameRuntime runtime, SceneObject parent, string name, float sensitivity)
    {
        DriveButton b = runtime.CreateObject(name, parent.Transform).AddComponent<DriveButton>();
        b.sensitivity = sensitivity;
        return b;
    }
}
