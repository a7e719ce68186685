using System.Globalization;
using Skidline.Engine.Core;
using Skidline.Engine.Networking;
using Skidline.Engine.Rendering;
using Skidline.Game.Customization;
using Skidline.Game.Vehicle;
using Skidline.Game.Vehicle.Police;

namespace Skidline.Game.Multiplayer;

/// <summary>
/// Plays the lobby's buttons for a scripted run: joins the room of a given name when the lobby lists it,
/// creates it otherwise (a game that lost the race to create it joins instead), and once in the map logs
/// each other player whose car it sees, so a run on two machines can be checked from its output.
/// </summary>
public sealed class AutoJoinRoom : Component
{
    public const string SeesCarText = "online: sees the car of ";
    public const string CarShowsText = "online: the car of ";
    public const string ParkedCarsText = "online: sees parked cars of the room: ";
    public const string LobbyListsText = "online: the lobby lists scenes: ";

    /// <summary>Lobby checks before creating: the room list needs a moment after joining the lobby.</summary>
    public const int ChecksBeforeCreate = 3;

    public string roomName = string.Empty;

    private readonly HashSet<int> _seen = [];
    private readonly Dictionary<int, string> _looks = [];
    private int _parked = -1;
    private string? _listed;
    private int _lobbyChecks;
    private bool _createTried;
    private bool _wasInRoom;

    private IRoomService? Room => Runtime.GetService<IRoomService>();

    protected override void Awake() => Runtime.Scenes.KeepAcrossLoads(SceneObject);

    protected override void Start() => InvokeRepeating(nameof(Check), 0.25f, 0.25f);

    public void Check()
    {
        if (Room is not { } room)
        {
            return;
        }

        if (room.InRoom)
        {
            // A later visit to the lobby says its list again.
            _listed = null;
            _lobbyChecks = 0;
            _wasInRoom = true;
            ReportCars(room);
            return;
        }

        if (_wasInRoom)
        {
            // Back in a lobby (left, or back online after a lost connection): the room may be gone, so it may be made again.
            _wasInRoom = false;
            _createTried = false;
            _lobbyChecks = 0;
            _seen.Clear();
        }

        if (!room.InLobby || FindMenu() is not { _create_Join_Buttons_Pressed: false } menu)
        {
            return;
        }

        ReportList(menu);

        if (menu.cachedRoomList.ContainsKey(roomName) || (_createTried && ++_lobbyChecks > 1))
        {
            menu.PressJoin(roomName);
        }
        else if (!_createTried && ++_lobbyChecks >= ChecksBeforeCreate)
        {
            _createTried = true;
            _lobbyChecks = 0;
            menu._sceneName = roomName;
            menu.PressCreate();
        }
    }

    private NetworkMenu? FindMenu()
    {
        foreach (SceneObject root in Runtime.Scenes.ActiveScene.RootObjects)
        {
            if (root.GetComponent<NetworkMenu>() is { } menu)
            {
                return menu;
            }
        }

        return null;
    }

    private void ReportCars(IRoomService room)
    {
        int parked = 0;
        foreach (SceneObject root in Runtime.Scenes.ActiveScene.RootObjects)
        {
            if (root.GetComponent<NetView>() is not { } view)
            {
                continue;
            }

            if (root.GetComponent<VehicleControl>() is not { } car)
            {
                parked += view.OwnerActorNumber == 0 ? 1 : 0;
                continue;
            }

            if (view.IsMine)
            {
                continue;
            }

            string nick = room.Players.FirstOrDefault(p => p.ActorNumber == view.OwnerActorNumber)?.NickName ?? "?";
            if (_seen.Add(view.OwnerActorNumber))
            {
                Log.Info($"{SeesCarText}'{nick}' ({root.Name.Replace("(Clone)", string.Empty, StringComparison.Ordinal)})");
            }

            // What the others made of their car: logged again when it changes, so a scripted run can check it.
            string looks = Looks(car);
            if (!_looks.TryGetValue(view.OwnerActorNumber, out string? before) || before != looks)
            {
                _looks[view.OwnerActorNumber] = looks;
                Log.Info($"{CarShowsText}'{nick}' shows {looks}");
            }
        }

        if (parked != _parked)
        {
            _parked = parked;
            Log.Info($"{ParkedCarsText}{parked}");
        }
    }

    private static string Looks(VehicleControl car)
    {
        ColorRGBA paint = car.GetComponent<CarsBodyColor_Game>()?._carBodyMat?.Color ?? default;
        IReadOnlyList<Transform> wheels = car.AllWheelModels;
        string wheel = wheels.Count > 0 && wheels[0].ChildCount > 0
            ? wheels[0].GetChild(0).SceneObject.Name.Replace("(Clone)", string.Empty, StringComparison.Ordinal).Trim()
            : "none";
        bool lights = car.GetComponent<PoliceLights2>() is { activeLight: true };
        return string.Create(CultureInfo.InvariantCulture, $"paint ({paint.R:F2}, {paint.G:F2}, {paint.B:F2}), wheels '{wheel}', police lights {(lights ? "on" : "off")}");
    }

    private void ReportList(NetworkMenu menu)
    {
        string listed = string.Join(", ", menu.cachedRoomList.Keys.Order(StringComparer.Ordinal));
        if (listed != _listed)
        {
            _listed = listed;
            Log.Info($"{LobbyListsText}{menu.cachedRoomList.Count} ({listed})");
        }
    }
}
