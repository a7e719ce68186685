using System.Numerics;
using Skidline.Content.Scenes;
using Skidline.Engine;
using Skidline.Engine.Audio;
using Skidline.Engine.Core;
using Skidline.Engine.Rendering;
using Skidline.Engine.Scenes;
using Skidline.Engine.UI;
using Skidline.Game.Customization;
using Skidline.Game.Frontend;
using Skidline.Game.Multiplayer;
using Skidline.Game.Vehicle;
using Torvane.EditorTools;

namespace Skidline.Content.Hud;

/// <summary>Where and what a scene's rig drives.</summary>
public sealed class RigOptions
{
    /// <summary>The map's start area (map scenes); without one the car starts at <see cref="Start"/>.</summary>
    public StartArea? SpawnArea { get; init; }

    public Vector3 Start { get; init; }

    public Quaternion StartRotation { get; init; } = Quaternion.Identity;

    /// <summary>A car to drive in place of the stored catalogue choice (the test track's).</summary>
    public Template? Car { get; init; }

    /// <summary>Create the car while the scene is built instead of one second after its start.</summary>
    public bool SpawnAtOnce { get; init; }

    /// <summary>The overhead map camera, when the scene has one.</summary>
    public Camera? MapCamera { get; init; }

    public float FarClip { get; init; } = 3000f;

    /// <summary>Objects switched off at the low graphics level.</summary>
    public IReadOnlyList<SceneObject> LowQualityOff { get; init; } = [];

    /// <summary>A safety net for a car that leaves the map: the floor height and half the map's width.</summary>
    public (float Floor, float Extent)? SafetyNet { get; init; }

    /// <summary>The map's name for stunt records and ghosts; null leaves the scene without stunts.</summary>
    public string? StuntMap { get; init; }
}

/// <summary>
/// The one driving rig of a game scene: the scene manager, the player session, the main camera with the
/// chase view and dashboard, the mirror picture, the game menu with its carousels and buttons, the
/// keyboard, pad and on-screen driving controls, and the window keys.
/// </summary>
public static class DrivingRig
{
    public static PlayerInGame Build(GameRuntime runtime, RigOptions options)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(options);

        SceneObject camObject = runtime.CreateObject("Main Camera");
        camObject.Tag = Tags.MainCamera;
        camObject.Transform.Position = options.Start + Vector3.Transform(new Vector3(0, 3, -8), options.StartRotation);
        Camera camera = camObject.AddComponent<Camera>();
        camera.FarClipPlane = options.FarClip;
        camera.NearClipPlane = 0.2f;
        camObject.AddComponent<AudioListener>();

        // Flat trees and spectators face the car camera they find by this mark.
        camObject.AddComponent<Game.World.MainCameraScript>();
        Game.Vehicle.CarCamera.VehicleCamera chase = DrivingView.AddToCamera(runtime, camObject);
        (RawImage mirrorPicture, CanvasGroup mirrorGroup) = DrivingView.MirrorPicture(runtime);

        SceneObject sessionObject = runtime.CreateObject("PlayerInGame");
        PlayerInGame session = sessionObject.AddComponent<PlayerInGame>();
        session.vehicleCamera = chase;
        session.SpawnArea = options.SpawnArea;
        session.singleCarTransformPosition = options.Start;
        session.singleCarTransformRotation = options.StartRotation;
        session.CarTemplateOverride = options.Car;
        session.PrepareCar = DrivingView.PrepareCar;

        var manager = new GameManager
        {
            MainCamera = camera,
            mapCamera = options.MapCamera,
            PlayerInGame = session,
            RearView_RawImage = mirrorPicture,
            _rearViewCanvasGroup = mirrorGroup,
        };
        manager.lowerQualityDisableGos.AddRange(options.LowQualityOff);
        manager._uiCanvasFields.DashboardPanel = chase.speedText?.Transform.Root.SceneObject;

        SceneObject buttons = runtime.CreateObject("DriveButtons");
        DriveButtons drive = buttons.AddComponent<DriveButtons>();
        drive.gasButton = Button(runtime, buttons, "Gas", 1f);
        drive.brakeButton = Button(runtime, buttons, "Brake", 1f);
        drive.leftButton = Button(runtime, buttons, "Left", 3f);
        drive.rightButton = Button(runtime, buttons, "Right", 3f);
        GameMenu menu = GameMenuUi.Build(runtime, manager, session, camObject, drive, out SceneObject carousels);
        runtime.CreateObject("GameManager").AddComponent(manager);
        var canvasManager = new CanvasManager { PlayerInGame = session, VehicleCamera = chase, GameMenu = menu, GameManager = manager, CarScrollViewContainer = carousels };
        runtime.CreateObject("CanvasManager").AddComponent(canvasManager);
        var customizer = new CustomizerPanel
        {
            _canvasManager = canvasManager,
            _mobileDragPanel = manager._uiCanvasFields.MobileDragPanel,
        };
        chase.framingPanel = CustomizerUi.Build(runtime, manager, customizer).PanelRoot;
        runtime.CreateObject("Customizer Panel").AddComponent(customizer);
        manager.customizerPanel = customizer;
        session.customizerPanel = customizer;

        buttons.AddComponent<DesktopDriveControls>().Buttons = drive;
        buttons.AddComponent(new SessionKeys { Session = session, Menu = menu });
        runtime.CreateObject("Window Mode").AddComponent<Fullscreen>();

        // The car carousel's pictures, drawn over the first frames unless the showroom drew them already.
        runtime.CreateObject("Car Pictures").AddComponent<CarPictures>();

        if (options.SafetyNet is { } net && options.SpawnArea is { } area)
        {
            SceneObject netObject = runtime.CreateObject("Safety Net");
            CarSafetyNet safety = netObject.AddComponent<CarSafetyNet>();
            safety.Floor = net.Floor;
            safety.Extent = net.Extent;
            safety.Area = area;
            netObject.AddComponent(new SafetyNetFollower { Net = safety });
        }

        if (options.StuntMap is { } stuntMap)
        {
            StuntsUi.Build(runtime, manager, stuntMap);
        }

        if (options.SpawnAtOnce)
        {
            session.InstantiateCar();
        }

        return session;
    }

    private static DriveButton Button(GameRuntime runtime, SceneObject parent, string name, float sensitivity)
    {
        DriveButton b = runtime.CreateObject(name, parent.Transform).AddComponent<DriveButton>();
        b.sensitivity = sensitivity;
        return b;
    }
}
