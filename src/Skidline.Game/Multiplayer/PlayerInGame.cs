/*
 * Runs the car's life in a scene as a chain of timed steps, with single player building cars from
 * templates and multiplayer asking the room service for them. Awake checks the connection, Start
 * schedules the first spawn, and each spawn ends in AfterCreated, which publishes the car through
 * the static PlayerCar and raises OnPlayerCarUpdate. Swaps and resets come in two halves: the old
 * car is destroyed at once and the new one is made 0.1 s later, with PlayerCar null in between.
 * Leaving goes through Leave, which delays the scene change, while room callbacks keep the player
 * list current and load the lobby when the room or connection ends.
 */
using System.Numerics;
using Skidline.Engine.Audio;
using Skidline.Engine.Core;
using Skidline.Engine.Gui;
using Skidline.Engine.Networking;
using Skidline.Engine.Rendering;
using Skidline.Engine.Scenes;
using Skidline.Engine.UI;
using Skidline.Game.Customization;
using Skidline.Game.Frontend.Catalogue;
using Skidline.Game.Vehicle;
using Skidline.Game.Vehicle.CarCamera;
using Torvane.EditorTools;

namespace Skidline.Game.Multiplayer;

/// <summary>
/// The local player's visit to a game map: spawns the chosen car at a start point, hands it to the camera
/// and the panel, swaps it in place, puts it back on its wheels or at a start point, lists the room's
/// players, switches police lights, and leaves for the showroom or the lobby.
/// </summary>
public sealed class PlayerInGame : Component, IRoomCallbacks
{
    public const string PlayerTag = "Player";
    public const string RearViewCameraName = "Rear View Camera";
    public const string PlayersInSceneText = " players in scene.";
    public const string YouText = "You: ";

    public const float spawnPointHeight_map1 = 3.6f;
    public const float spawnPointHeight_map2 = -0.2f;
    public const float spawnPointHeight_map3 = -9.2f;

    private static readonly ClassWide<SceneObject?> s_playerCar = new("PlayerInGame.PlayerCar");
    /// <summary>
    /// Starts as true, but that alone permits nothing: both reset methods also need a living
    /// PlayerCar.
    /// </summary>
    private static readonly ClassWide<bool> s_canResetCar = new("PlayerInGame.CanResetCar", true);
    private static readonly ClassWide<Action?> s_onPlayerCarUpdate = new("PlayerInGame.OnPlayerCarUpdate");
    private static readonly ClassWide<Action?> s_onResetCarFromCustomizationMode = new("PlayerInGame.OnResetCarFromCustomizationMode");

    /// <summary>The local player's current car; a destroyed car counts as absent.</summary>
    public static SceneObject? PlayerCar
    {
        get => s_playerCar.Value.IsAlive() ? s_playerCar.Value : null;
        private set => s_playerCar.Value = value;
    }

    /// <summary>A swap or reset may start: false from each spawn until the next one-second tick.</summary>
    public static bool CanResetCar
    {
        get => s_canResetCar.Value;
        private set => s_canResetCar.Value = value;
    }

    /// <summary>Raised when the player's car changes.</summary>
    public static event Action? OnPlayerCarUpdate
    {
        // The delegate list sits in a static holder, so a subscriber stays reachable until it
        // unsubscribes. Once the last handler is removed the value is null, which is why the
        // raising code uses a null-conditional call.
        add => s_onPlayerCarUpdate.Value += value;
        remove => s_onPlayerCarUpdate.Value -= value;
    }

    /// <summary>Raised when the player leaves the scene from the customization panel.</summary>
    public static event Action? OnResetCarFromCustomizationMode
    {
        add => s_onResetCarFromCustomizationMode.Value += value;
        remove => s_onResetCarFromCustomizationMode.Value -= value;
    }

    public GuiSkin? skin2;
    public Rect playersListGuiRect;
    public int calculatedFontSize = 24;
    public float fontSizeMultiplier = 0.04f;
    public VehicleCamera? vehicleCamera;
    public ICustomizerPanel? customizerPanel;
    public SceneObject? singlePlayerCar;
    public SceneObject? multiplayerCar;
    /// <summary>
    /// Pose saved by ResetOrSpawnCar and read 0.1 s later by ReSpawnInPlace, when the old car no
    /// longer exists to be asked.
    /// </summary>
    public Vector3 lastKnownPos;
    public Quaternion lastKnownRot = Quaternion.Identity;
    /// <summary>
    /// Pose for the next single-player spawn. InstantiateCar overwrites it with a drawn start point
    /// only in a map scene that has a SpawnArea; elsewhere the car appears at whatever pose is held
    /// here.
    /// </summary>
    public Vector3 singleCarTransformPosition;
    public Quaternion singleCarTransformRotation = Quaternion.Identity;
    public int selectedCarIndex;
    public bool backBtnClicked;
    public IPoliceLights? policeLights2;
    public SceneObject? policeLightsButton;
    public Scene? currentScene;
    public string sceneName = string.Empty;
    /// <summary>
    /// Nicknames keyed by actor number, so two players with the same name keep separate entries. It
    /// is filled from the room's Others; the local player's line is drawn separately in OnGUI.
    /// </summary>
    public Dictionary<int, string> playerListEntries = new();

    /// <summary>
    /// Set by Awake when multiplayer mode has no ready connection. Start then schedules nothing, so
    /// no car is spawned, and currentScene and sceneName keep their initial values.
    /// </summary>
    private bool _inactive;

    /// <summary>The "Rear View Camera" node of the current car.</summary>
    public Transform? RearViewCamera { get; private set; }

    /// <summary>The map's start area, set with a map scene.</summary>
    public StartArea? SpawnArea { get; set; }

    /// <summary>Set with the scene: a car to drive in place of the catalogue's (the test track's).</summary>
    public Template? CarTemplateOverride { get; set; }

    /// <summary>Set with the scene: fits a newly made car to the scene's view (mirror camera, ground shadow).</summary>
    public Action<SceneObject>? PrepareCar { get; set; }

    private IRoomService? Room => Runtime.GetService<IRoomService>();

    private bool ConnectedAndReady => Room is { IsConnectedAndReady: true };

    private bool InRoom => Room is { InRoom: true };

    /// <summary>
    /// Compares the name Awake stored, so it is false until Awake has run to its end.
    /// </summary>
    private bool InMapScene =>
        sceneName == GameProperties.Scene1_Name || sceneName == GameProperties.Scene2_Name || sceneName == GameProperties.Scene3_Name;

    protected override void Awake()
    {
        calculatedFontSize = (int)(fontSizeMultiplier * Runtime.Screen.Height);
        if (GameManager.IsMultiPlayer && !ConnectedAndReady)
        {
            _inactive = true;
            return;
        }

        currentScene = Runtime.Scenes.ActiveScene;
        sceneName = currentScene.Name;
        playerListEntries = new Dictionary<int, string>();
    }

    // The room service tells the session about players and about leaving while it is active.
    protected override void OnEnable() => Room?.AddCallbackTarget(this);

    protected override void OnDisable() => Room?.RemoveCallbackTarget(this);

    protected override void Start()
    {
        // The connection is tested again because it can drop between Awake and Start.
        if (_inactive || (GameManager.IsMultiPlayer && !ConnectedAndReady))
        {
            return;
        }

        InvokeRepeating(nameof(CalculateGuiElementsSize), 0f, 0.12f);
        // The tick runs on its own clock and does not restart at a spawn, so the lock lasts one
        // second at most: a car made 0.7 s after a tick can be reset 0.3 s later.
        InvokeRepeating(nameof(SetCanResetCarTrue), 1f, 1f);
        // A car already placed in the field is kept, and no spawn is scheduled.
        if (!singlePlayerCar.IsAlive())
        {
            Invoke(nameof(InstantiateCar), 1f);
        }

        Invoke(nameof(UpdatePlayerListEntries), 0.5f);
        if (GameManager.IsMultiPlayer)
        {
            // Runs at once, a full second before InstantiateCar, so the catalogues are filled
            // before the first networked car is requested.
            MapReady();
            InvokeRepeating(nameof(CarsInRoom), 4f, 2f);
        }
    }

    public void SetCanResetCarTrue() => CanResetCar = true;

    /// <summary>The stored car, or the first when the stored index names no car of the catalogue; the store is left as it is.</summary>
    public static int StoredCarIndex(Skidline.Engine.Settings.SettingsStore settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        int i = settings.GetInt(GamePrefs.Selected_Car_Pref, 0);
        // Indexes such as -1 or Count give 0. An empty catalogue gives 0 as well, so the result
        // can still be out of range; CreateLocal and CreateNetworked test it again before using
        // it.
        return i >= 0 && i < GameProperties.PlayerCars.Count ? i : 0;
    }

    /// <summary>The map and its catalogues are in: the room's held cars and calls may now be built here.</summary>
    private void MapReady()
    {
        // The catalogues must be filled before the message queue is turned on below, since
        // messages let through by it may need cars and wheels to build from.
        if (LoadPlayerCars.PlayerCars is null || LoadPlayerCars.ChangableWheels is null)
        {
            CatalogueFallback.FillCarsAndWheels(Runtime);
        }

        if (Room is { } room)
        {
            room.IsMessageQueueRunning = true;
        }
    }

    /// <summary>
    /// Called by name, from Start and from ResetCarToStart. It rereads the stored selection, picks
    /// a pose and creates the car for the current mode. When creation fails it ends without a car
    /// and schedules no second attempt.
    /// </summary>
    public void InstantiateCar()
    {
        selectedCarIndex = StoredCarIndex(Settings);
        if (GameManager.IsSinglePlayer)
        {
            if (InMapScene && SpawnArea is { } area)
            {
                (singleCarTransformPosition, singleCarTransformRotation) = area.Draw(Runtime.Random);
            }

            singlePlayerCar = CreateLocal(singleCarTransformPosition, singleCarTransformRotation);
            if (singlePlayerCar is null)
            {
                return;
            }

            AfterCreated(singlePlayerCar);
        }
        else if (GameManager.IsMultiPlayer)
        {
            // A networked car needs a joined room, a map scene and a start area; if one is
            // missing, nothing is spawned.
            if (!InRoom || !InMapScene || SpawnArea is not { } area)
            {
                return;
            }

            (Vector3 pos, Quaternion rot) = area.Draw(Runtime.Random);
            multiplayerCar = CreateNetworked(pos, rot);
            if (multiplayerCar is not null)
            {
                AfterCreated(multiplayerCar);
            }
        }
        else if (!ConnectedAndReady)
        {
            // Reached only when the game manager reports neither single nor multiplayer mode.
            Runtime.Scenes.LoadScene(GameProperties.Lobby_Scene_Name);
        }
    }

    /// <summary>
    /// Takes the car from the field of the current mode, so that field must be assigned before the
    /// call. In multiplayer without a ready connection, PlayerCar keeps its earlier value.
    /// </summary>
    public void SetPlayerCarToCameraAndCustomizer()
    {
        if (GameManager.IsSinglePlayer)
        {
            PlayerCar = singlePlayerCar;
        }
        else if (GameManager.IsMultiPlayer && ConnectedAndReady)
        {
            PlayerCar = multiplayerCar;
        }

        // Read back through the property, which turns a destroyed car into null, so nothing below
        // is wired to a dead object.
        SceneObject? car = PlayerCar;
        if (car is null)
        {
            return;
        }

        vehicleCamera?.SetPlayerCar(car);
        VehicleControl? vc = car.GetComponent<VehicleControl>();
        if (customizerPanel is not null)
        {
            customizerPanel.CarController = vc;
        }

        if (policeLightsButton.IsAlive())
        {
            policeLightsButton.SetActive(GameProperties.IsPoliceCar(car.Name));
        }

        if (vc is not null)
        {
            // While the customization panel is open the car takes no driving input from this
            // control.
            vc.ActiveControl = !CustomizationState.InCustomizeMode;
        }

        RearViewCamera = car.Transform.FindDeep(RearViewCameraName);
        if (RearViewCamera?.SceneObject.GetComponent<ColorGradingEffect>() is { } effect)
        {
            // The mirror camera's colour grading runs only at quality level 0.
            effect.Enabled = GameManager.GraphicsQualityLevel == 0;
        }

        // Raised after the camera, panel and mirror have been set, so handlers see the finished
        // wiring. Resets raise the same event with PlayerCar null, so handlers must accept that
        // too.
        s_onPlayerCarUpdate.Value?.Invoke();
        UpdatePlayerListEntries();
    }

    /// <summary>Replaces the car where it stands with the stored selection; an overturned car comes back upright.</summary>
    public void ResetOrSpawnCar()
    {
        SceneObject? car = PlayerCar;
        // A second press during the 0.1 s gap stops here because PlayerCar is null; just after the
        // spawn it stops because CanResetCar is false.
        if (!CanResetCar || car is null)
        {
            return;
        }

        Transform t = car.Transform;
        Vector3 up = t.Up;
        // Positive while the car leans less than 90 degrees from upright; on its side or roof it
        // takes the other branch.
        if (up.Y > 0f)
        {
            // Moves the car one unit along its own up axis, then 0.6 down. Level, that is a net
            // rise of 0.4; leaning 60 degrees, up.Y is 0.5, so it ends 0.1 lower and about 0.87 to
            // the side.
            lastKnownPos = t.Position + up + new Vector3(0f, -0.6f, 0f);
            lastKnownRot = t.Rotation;
        }
        else
        {
            lastKnownPos = t.Position;
            // Keeps the old forward direction but takes world up as the reference, which removes
            // the roll that had the car overturned.
            lastKnownRot = MathUtil.LookRotation(t.Forward, Vector3.UnitY);
        }

        DestroyCar(car);
        // Cleared explicitly so the car counts as absent at once, even where its removal goes
        // through the room service.
        PlayerCar = null;
        if (vehicleCamera is not null)
        {
            vehicleCamera.PlayerCar = null;
        }

        if (customizerPanel is not null)
        {
            customizerPanel.CarController = null;
        }

        Invoke(nameof(ReSpawnInPlace), 0.1f);
        s_onPlayerCarUpdate.Value?.Invoke();
    }

    /// <summary>
    /// Second half of ResetOrSpawnCar, called by name. The selection is read here, not when the
    /// reset began, so the new car is the one stored at this moment.
    /// </summary>
    public void ReSpawnInPlace()
    {
        selectedCarIndex = StoredCarIndex(Settings);
        SceneObject? car;
        if (GameManager.IsSinglePlayer)
        {
            // Copying the pose also makes it the place where a later InstantiateCar outside a map
            // scene puts the car.
            singleCarTransformPosition = lastKnownPos;
            singleCarTransformRotation = lastKnownRot;
            car = singlePlayerCar = CreateLocal(singleCarTransformPosition, singleCarTransformRotation);
        }
        else
        {
            car = multiplayerCar = CreateNetworked(lastKnownPos, lastKnownRot);
        }

        if (car is not null)
        {
            AfterCreated(car);
        }
    }

    /// <summary>Removes the car and spawns it again at a random start point.</summary>
    public void ResetCarToStart()
    {
        SceneObject? car = PlayerCar;
        if (!CanResetCar || car is null)
        {
            return;
        }

        DestroyCar(car);
        PlayerCar = null;
        // InstantiateCar chooses the place: a newly drawn start point in a map with a start area,
        // otherwise, in single player, the pose held in the fields.
        Invoke(nameof(InstantiateCar), 0.1f);
        s_onPlayerCarUpdate.Value?.Invoke();
    }

    /// <summary>In a room, removes every car of an owner who has more than one, when they are the local player's.</summary>
    public void CarsInRoom()
    {
        IRoomService? room = Room;
        if (room is not { IsConnectedAndReady: true, InRoom: true } || currentScene is null)
        {
            return;
        }

        var views = new List<NetView>();
        // Only root objects carrying both a VehicleControl and a NetView count as cars. They are
        // gathered in a list first, so destroying them later does not change the scene's
        // collection while it is being walked.
        foreach (SceneObject root in currentScene.RootObjects)
        {
            if (root.GetComponent<VehicleControl>() is not null && root.GetComponent<NetView>() is { } view)
            {
                views.Add(view);
            }
        }

        foreach (IGrouping<int, NetView> owner in views.GroupBy(v => v.OwnerActorNumber).Where(g => g.Count() > 1))
        {
            foreach (NetView v in owner)
            {
                // Each client removes only its own cars. If actor 3 owns two and actor 5 owns one,
                // actor 3's client destroys both of its cars and actor 5's client destroys none.
                if (v.IsMine)
                {
                    room.Destroy(v);
                }
            }
        }
    }

    /// <summary>
    /// Repeated every 0.12 s from Start, so the list and its font follow a change of window size.
    /// </summary>
    public void CalculateGuiElementsSize()
    {
        float w = Runtime.Screen.Width, h = Runtime.Screen.Height;
        // At 1920 by 1080 the area starts at (1536, 270) and is 460.8 wide and 810 high, ending
        // 76.8 past the right edge; the font size is 43.2 cut to 43.
        playersListGuiRect = PlayerListRect(w, h);
        calculatedFontSize = (int)(fontSizeMultiplier * h);
    }

    /// <summary>The player list's area: from 0.8 of the width, a quarter down, reaching 0.04 of the width past the right edge.</summary>
    public static Rect PlayerListRect(float width, float height) => new(0.8f * width, 0.25f * height, 0.24f * width, 0.75f * height);

    protected override void OnGUI()
    {
        IRoomService? room = Room;
        // The customization panel and the options take the right of the screen, sliders and all: the list waits.
        if (room is not { IsConnectedAndReady: true } || GameManager.MapCamViewActive
            || CustomizationState.InCustomizeMode || CustomizationState.InOptionsMenuMode)
        {
            return;
        }

        // The skin is shared by whatever else draws, so it is put back at the end; no return may
        // be added between here and that line.
        GuiSkin previous = Gui.Skin;
        // A default skin is made on the first draw if none was set, then kept for later draws.
        GuiSkin skin = skin2 ??= GuiSkin.CreateDefault();
        Gui.Skin = skin;
        skin.Label.FontSize = calculatedFontSize;
        skin.Button.FontSize = calculatedFontSize;
        skin.TextArea.FontSize = calculatedFontSize;
        skin.Label.FixedHeight = 0.05f * Runtime.Screen.Height;
        GuiLayout.BeginArea(playersListGuiRect);
        if (room.InRoom)
        {
            GuiLayout.Label("  " + room.RoomName);
            GuiLayout.Space(6f);
            GuiLayout.Label(room.Players.Count.ToString(System.Globalization.CultureInfo.InvariantCulture) + PlayersInSceneText);
            GuiLayout.Label(YouText + (room.LocalPlayer?.NickName ?? string.Empty));
            foreach (string nick in playerListEntries.Values)
            {
                GuiLayout.Label(" " + nick);
            }
        }

        GuiLayout.EndArea();
        Gui.Skin = previous;
    }

    /// <summary>
    /// Adds players and refreshes changed nicknames but removes nobody; departures are taken out by
    /// OnPlayerLeftRoom.
    /// </summary>
    public void UpdatePlayerListEntries()
    {
        if (Room is not { InRoom: true } room)
        {
            return;
        }

        foreach (RoomPlayer p in room.Others)
        {
            playerListEntries[p.ActorNumber] = p.NickName;
        }
    }

    public void ReturnToLobby() => Leave(nameof(LeaveScene));

    public void Call_LoadLevel_CarShowroom() => Leave(nameof(LoadShowroom));

    public void LeaveScene()
    {
        // In a room the lobby is not loaded here: OnLeftRoom loads it once the service reports
        // that the room was left.
        if (Room is { InRoom: true } room)
        {
            room.LeaveRoom();
        }
        else
        {
            Runtime.Scenes.LoadScene(GameProperties.Lobby_Scene_Name);
        }
    }

    public void LoadShowroom()
    {
        Log.Info($"{sceneName}: back to the showroom.");
        Runtime.Scenes.LoadScene(GameProperties.CarShowroom_Scene_Name);
    }

    public void ClearBackBtnClicked() => backBtnClicked = false;

    public void TogglePoliceLightAndSound()
    {
        SceneObject? car = PlayerCar;
        // Looked up on each press, because the car may have been swapped since the last one.
        policeLights2 = car is null ? null : FindPoliceLights(car);
        if (policeLights2 is null)
        {
            return;
        }

        if (GameManager.IsMultiPlayer)
        {
            // The car cannot be null here, as lights are only found on an existing car. Only its
            // owner may switch them: once locally, then by a call sent to the others.
            if (car!.GetComponent<NetView>() is { IsMine: true } view)
            {
                policeLights2.PoliceLightSwitch();
                RpcCatalog.PoliceLightSwitchToOthers.Send(view);
            }
        }
        else
        {
            policeLights2.PoliceLightSwitch();
        }
    }

    public void OnPlayerEnteredRoom(RoomPlayer player) => UpdatePlayerListEntries();

    public void OnPlayerLeftRoom(RoomPlayer player)
    {
        playerListEntries.Remove(player.ActorNumber);
        UpdatePlayerListEntries();
    }

    public void OnLeftRoom() => Runtime.Scenes.LoadScene(GameProperties.Lobby_Scene_Name);

    public void OnDisconnected(RoomDisconnect disconnect) => OnDisconnected(disconnect.Reason);

    public void OnDisconnected(string cause)
    {
        // Must be stored before the scene changes, because the lobby menu reads it in its Awake,
        // shows it and clears it. An empty cause would show nothing there, so a general text
        // replaces it.
        NetworkMenu.LastDisconnectCause = cause.Length > 0 ? cause : NetworkMenu.DisconnectedText;
        Runtime.Scenes.LoadScene(GameProperties.Lobby_Scene_Name);
    }

    /// <summary>
    /// Shared exit path; step is the name of the method that does the actual leaving. Muting,
    /// closing the panels and raising the event happen on every call, even when the guard below
    /// stops a repeat.
    /// </summary>
    private void Leave(string step)
    {
        AudioListener.SetVolume(Runtime, 0f);
        CustomizationState.SetOptionsMenuMode(false);
        customizerPanel?.ExitCustomizationMode();
        s_onResetCarFromCustomizationMode.Value?.Invoke();
        GameManager.RenderMirrorTex_Visible = false;
        if (backBtnClicked)
        {
            return;
        }

        backBtnClicked = true;
        // The step runs after 0.08 s and the guard is released at 0.12 s, so repeated clicks
        // before the step cannot schedule it twice.
        Invoke(step, 0.08f);
        Invoke(nameof(ClearBackBtnClicked), 0.12f);
    }

    /// <summary>
    /// Uses the scene's override if set, otherwise the loaded template at selectedCarIndex, which
    /// callers must set first. A missing list or an index outside it logs a warning and returns
    /// null.
    /// </summary>
    private SceneObject? CreateLocal(Vector3 pos, Quaternion rot)
    {
        Template? template = CarTemplateOverride;
        if (template is null)
        {
            List<Template>? cars = LoadPlayerCars.PlayerCars;
            if (cars is null || selectedCarIndex < 0 || selectedCarIndex >= cars.Count)
            {
                Log.Warning($"No car template at catalogue index {selectedCarIndex}; no car is created.");
                return null;
            }

            template = cars[selectedCarIndex];
        }

        SceneObject car = Runtime.Instantiate(template, pos, rot);
        // Runs before AfterCreated, so the car is already fitted to the scene when the camera and
        // event handlers receive it.
        PrepareCar?.Invoke(car);
        return car;
    }

    /// <summary>
    /// Passes the catalogue entry to the room service instead of a template, so CarTemplateOverride
    /// has no effect here. Returns null without a service, with an index out of range, or when the
    /// service makes no car.
    /// </summary>
    private SceneObject? CreateNetworked(Vector3 pos, Quaternion rot)
    {
        if (Room is not { } room || selectedCarIndex < 0 || selectedCarIndex >= GameProperties.PlayerCars.Count)
        {
            return null;
        }

        SceneObject? car = room.Instantiate(GameProperties.PlayerCars[selectedCarIndex], pos, rot);
        if (car is not null)
        {
            PrepareCar?.Invoke(car);
        }

        return car;
    }

    /// <summary>
    /// The caller must already have stored the car in singlePlayerCar or multiplayerCar: the last
    /// call here reads those fields, not this argument.
    /// </summary>
    private void AfterCreated(SceneObject car)
    {
        car.Tag = PlayerTag;
        // Locked before the car is published, so a handler of OnPlayerCarUpdate cannot start
        // another reset from within the spawn.
        CanResetCar = false;
        Log.Info($"{sceneName}: player car '{car.Name}', position ({car.Transform.Position.X:F1}, {car.Transform.Position.Y:F1}, {car.Transform.Position.Z:F1}).");
        SetPlayerCarToCameraAndCustomizer();
    }

    private void DestroyCar(SceneObject car)
    {
        // A networked car is removed through the room service that made it; without a NetView or a
        // service, it is destroyed locally.
        if (GameManager.IsMultiPlayer && car.GetComponent<NetView>() is { } view && Room is { } room)
        {
            room.Destroy(view);
        }
        else
        {
            // Gone at once, so nothing of this frame still finds the old car.
            Runtime.DestroyImmediate(car);
        }
    }

    /// <summary>
    /// Checks the car's own components first, then its descendants, and returns the first match or
    /// null.
    /// </summary>
    private static IPoliceLights? FindPoliceLights(SceneObject car)
    {
        foreach (Component c in car.Components)
        {
            if (c is IPoliceLights lights)
            {
                return lights;
            }
        }

        return car.Transform.ChildCount > 0 ? FindInChildren(car.Transform) : null;
    }

    /// <summary>
    /// Depth-first search: a child's own components, then everything beneath it, then the next
    /// sibling. With several matches, the hierarchy's order decides which one is switched.
    /// </summary>
    private static IPoliceLights? FindInChildren(Transform t)
    {
        foreach (Transform child in t.Children)
        {
            foreach (Component c in child.SceneObject.Components)
            {
                if (c is IPoliceLights lights)
                {
                    return lights;
                }
            }

            if (FindInChildren(child) is { } found)
            {
                return found;
            }
        }

        return null;
    }
}
