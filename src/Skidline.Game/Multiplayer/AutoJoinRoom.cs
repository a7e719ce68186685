using Skidline.Engine.Core;
using Skidline.Engine.Networking;
using Skidline.Game.Vehicle;

namespace Skidline.Game.Multiplayer;

/// <summary>
/// Plays the lobby's buttons for a scripted run: joins the room of a given name when the lobby lists it,
/// creates it otherwise (a game that lost the race to create it joins instead), and once in the map logs
/// each other player whose car it sees, so a run on two machines can be checked from its output.
/// </summary>
public sealed class AutoJoinRoom : Component
{
    public const string SeesCarText = "online: sees the car of ";

    /// <summary>Lobby checks before creating: the room list needs a moment after joining the lobby.</summary>
    public const int ChecksBeforeCreate = 3;

    public string roomName = string.Empty;

    private readonly HashSet<int> _seen = [];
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
        foreach (SceneObject root in Runtime.Scenes.ActiveScene.RootObjects)
        {
            if (root.GetComponent<VehicleControl>() is null || root.GetComponent<NetView>() is not { IsMine: false } view || !_seen.Add(view.OwnerActorNumber))
            {
                continue;
            }

            string nick = room.Players.FirstOrDefault(p => p.ActorNumber == view.OwnerActorNumber)?.NickName ?? "?";
            Log.Info($"{SeesCarText}'{nick}' ({root.Name.Replace("(Clone)", string.Empty, StringComparison.Ordinal)})");
        }
    }
}
