/*
 * Keeps the client's picture of the lobby and the current room, and sends the requests that change
 * them. A request method checks the state, sends, and moves State to a waiting value such as
 * Joining; the server's answer, dispatched by Receive, completes the change through Joined, Failed
 * or ClearRoom. A request that cannot go out is reported through NotSent. Room list pages gather
 * in _roomList and _listChanged and reach the game only when the last page is in.
 */
using Skidline.Engine.Networking;
using Skidline.Rooms.Protocol;

namespace Skidline.Rooms.Client;

/// <summary>The lobby and the rooms: the room list, joining and leaving, the players and the room's properties.</summary>
public sealed partial class RoomClient
{
    private readonly List<RoomPlayer> _players = new();
    private readonly Dictionary<string, RoomInfo> _roomList = new(StringComparer.Ordinal);
    /// <summary>
    /// What the game reads: refilled only after a last page, so a half-received list is not seen
    /// here.
    /// </summary>
    private readonly List<RoomInfo> _roomListView = new();
    /// <summary>
    /// Entries gathered over the pages of one update, removed rooms included.
    /// </summary>
    private readonly List<RoomInfo> _listChanged = new();
    private bool _listPagesPending;
    private Dictionary<string, string> _roomProps = new(StringComparer.Ordinal);
    /// <summary>
    /// Both are 0 outside a room.
    /// </summary>
    private int _localActor, _masterActor;

    /// <summary>
    /// Already false once LeaveRoom has sent its request, before the server confirms.
    /// </summary>
    public bool InRoom => State == RoomClientState.Joined;

    public string NickName { get; set; } = "player";

    public string? NicknameProblem(string nickName) => NameRules.Problem(nickName, Limits.MaxNicknameBytes);

    public string AppVersion { get; set; }

    public int PlayersOnline { get; private set; }

    public IReadOnlyList<RoomInfo> RoomList => _roomListView;

    public string? RoomName { get; private set; }

    public IReadOnlyDictionary<string, string> RoomProperties => _roomProps;

    public IReadOnlyList<RoomPlayer> Players => _players;

    public RoomPlayer? LocalPlayer => _players.Find(p => p.ActorNumber == _localActor);

    public RoomPlayer? MasterClient => _players.Find(p => p.ActorNumber == _masterActor);

    /// <summary>
    /// Needs InRoom as well, because outside a room both numbers are 0 and would match.
    /// </summary>
    public bool IsMasterClient => InRoom && _masterActor == _localActor;

    public bool JoinLobby(string lobby)
    {
        if (!IsConnectedAndReady)
        {
            return NotSent(Op.JoinLobby, NoConnection);
        }

        if (InRoom || !Fits(lobby, Limits.MaxLobbyNameBytes))
        {
            return NotSent(Op.JoinLobby, "in a room, or the lobby name is too long");
        }

        if (!Send(Requests.JoinLobby(_w, lobby)))
        {
            return NotSent(Op.JoinLobby, NoConnection);
        }

        // Changed only after the send succeeded, so a failed request leaves State as it was.
        State = RoomClientState.JoiningLobby;
        _lobbyName = lobby;
        return true;
    }

    /// <summary>
    /// State stays as it is until the server's LeftLobby arrives. Outside a lobby this returns
    /// false without a callback.
    /// </summary>
    public bool LeaveLobby()
    {
        if (!InLobby)
        {
            return false;
        }

        _lobbyName = null;
        return Send(Requests.LeaveLobby(_w)) || NotSent(Op.LeaveLobby, NoConnection);
    }

    public bool CreateRoom(string name, RoomOptions options)
    {
        if (!IsConnectedAndReady)
        {
            return NotSent(Op.CreateRoom, NoConnection);
        }

        if (InRoom || !Fits(name, Limits.MaxRoomNameBytes))
        {
            return NotSent(Op.CreateRoom, "already in a room, or the name is too long");
        }

        // Sent on the same ordered lane, so the name reaches the server ahead of the room request.
        SendNickname();
        // The player count is brought into range instead of refused: 0 becomes 1, and too many
        // becomes the protocol's limit.
        if (!Send(Requests.CreateRoom(_w, name, Math.Clamp(options.MaxPlayers, 1, Limits.MaxPlayersPerRoom), options.IsVisible, options.Properties)))
        {
            return NotSent(Op.CreateRoom, NoConnection);
        }

        State = RoomClientState.Joining;
        // Remembers the pending request; Joined, a failure answer, or a disconnect clears it.
        _asked = new Asked(Op.CreateRoom, name, options);
        return true;
    }

    public bool JoinRoom(string name)
    {
        if (!IsConnectedAndReady)
        {
            return NotSent(Op.JoinRoom, NoConnection);
        }

        if (InRoom || !Fits(name, Limits.MaxRoomNameBytes))
        {
            return NotSent(Op.JoinRoom, "already in a room, or the name is too long");
        }

        SendNickname();
        if (!Send(Requests.JoinRoom(_w, name)))
        {
            return NotSent(Op.JoinRoom, NoConnection);
        }

        State = RoomClientState.Joining;
        _asked = new Asked(Op.JoinRoom, name, null);
        return true;
    }

    private void SendNickname()
    {
        // An empty name, one too long, or one with spaces at its ends is not sent, and the room
        // request still goes out. " Ann" has 4 characters but 3 when trimmed, so it is skipped.
        if (Fits(NickName, Limits.MaxNicknameBytes) && NickName.Trim().Length == NickName.Length && NickName.Length > 0)
        {
            Send(Requests.SetNickname(_w, NickName));
        }
    }

    public bool LeaveRoom()
    {
        if (!InRoom)
        {
            return false;
        }

        if (!Send(Requests.LeaveRoom(_w)))
        {
            return NotSent(Op.LeaveRoom, NoConnection);
        }

        State = RoomClientState.Leaving;
        return true;
    }

    /// <summary>
    /// Returns false without a callback unless this client is the master. RoomProperties does not
    /// change here but when the server's RoomChanged arrives.
    /// </summary>
    public bool SetRoomProperties(IReadOnlyDictionary<string, string> properties, bool open = true, bool visible = true)
    {
        if (!IsMasterClient)
        {
            return false;
        }

        return Send(Requests.SetRoom(_w, open, visible, properties)) || NotSent(Op.SetRoom, NoConnection);
    }

    /// <summary>
    /// Limits count UTF-8 bytes, not characters: "é" is one character but takes two.
    /// </summary>
    private static bool Fits(string s, int maxBytes) => System.Text.Encoding.UTF8.GetByteCount(s) <= maxBytes;

    // In methods of their own: a lambda capturing a local of the receive switch would make every message,
    // motion included, allocate the closure.
    private void PlayerEntered(ref WireReader r)
    {
        var entered = new RoomPlayer(r.I32(), r.Str(Limits.MaxNicknameBytes + 8), false);
        _players.Add(entered);
        Fire(c => c.OnPlayerEnteredRoom(entered));
    }

    private void PlayerLeft(int actor)
    {
        // An actor not in the list is ignored, and the game hears nothing.
        if (_players.Find(p => p.ActorNumber == actor) is { } left)
        {
            _players.Remove(left);
            Fire(c => c.OnPlayerLeftRoom(left));
        }
    }

    private void MasterChanged(int actor)
    {
        // Stored even when no listed player has this number; only the callback needs the player.
        _masterActor = actor;
        if (MasterClient is { } master)
        {
            Fire(c => c.OnMasterClientSwitched(master));
        }
    }

    /// <summary>
    /// One page of the room list. A full list replaces what the client knew, from its first page on; the
    /// game hears once, when the last page is in, with every room the pages carried.
    /// </summary>
    private void RoomListUpdate(ref WireReader r)
    {
        var flags = (RoomListFlags)r.U8();
        int n = r.U16();
        // Clears only on the first page. With three full pages, the first clears and sets
        // _listPagesPending, the second and third add to it, and the third, without More, lets the
        // game hear.
        if (flags.HasFlag(RoomListFlags.Full) && !_listPagesPending)
        {
            _roomList.Clear();
        }

        for (int i = 0; i < n; i++)
        {
            RoomListEntry e = RoomListEntry.Read(ref r);
            var info = new RoomInfo(e.Name, e.Players, e.MaxPlayers, e.Open, e.Removed, e.Props);
            _listChanged.Add(info);
            if (e.Removed)
            {
                // Gone from the known rooms, yet still in _listChanged, so the game learns of the
                // removal.
                _roomList.Remove(e.Name);
            }
            else
            {
                _roomList[e.Name] = info;
            }
        }

        r.End();
        _listPagesPending = flags.HasFlag(RoomListFlags.More);
        if (_listPagesPending)
        {
            return;
        }

        _roomListView.Clear();
        _roomListView.AddRange(_roomList.Values);
        // A copy, because _listChanged is emptied next and the callback needs the entries.
        List<RoomInfo> changed = [.. _listChanged];
        _listChanged.Clear();
        Fire(c => c.OnRoomListUpdate(changed));
    }

    private void ForgetRoomList()
    {
        _roomList.Clear();
        _roomListView.Clear();
        _listChanged.Clear();
        // Left set, it would make the next full list's first page look like a later one and skip
        // the clearing.
        _listPagesPending = false;
    }

    private void Failed(ref WireReader r)
    {
        var op = (Op)r.U8();
        short code = r.I16();
        string message = r.Str(1024);
        switch (op)
        {
            case Op.CreateRoom:
                // Set before the callback, so a handler no longer finds the client in Joining.
                State = RoomClientState.ConnectedToMaster;
                _asked = null;
                Fire(c => c.OnCreateRoomFailed(code, message));
                AfterRedirectFailed();
                break;
            case Op.JoinRoom:
                State = RoomClientState.ConnectedToMaster;
                _asked = null;
                Fire(c => c.OnJoinRoomFailed(code, message));
                AfterRedirectFailed();
                break;
            default:
                // Other refusals leave State and _asked untouched; the game gets the op's name
                // with the code.
                Runtime.Log.Warning($"rooms: {op} refused: {(ReturnCode)code}: {message}");
                Fire(c => c.OnOperationFailed(op.ToString(), code, message));
                break;
        }
    }

    private void Joined(ref WireReader r)
    {
        bool created = r.Bool();
        RoomName = r.Str(Limits.MaxRoomNameBytes);
        _localActor = r.I32();
        _masterActor = r.I32();
        // These three values are unused but must be read, since the properties follow them.
        r.Bool();
        r.Bool();
        r.U8();
        _roomProps = Props.Read(ref r);
        int n = r.Count(Limits.MaxPlayersPerRoom);
        _players.Clear();
        for (int i = 0; i < n; i++)
        {
            int actor = r.I32();
            // Actor numbers tell which entry is this client, so _localActor has to be read before
            // the list.
            _players.Add(new RoomPlayer(actor, r.Str(Limits.MaxNicknameBytes + 8), actor == _localActor));
        }

        _nextViewSlot = 1;
        // Set before the callbacks, so InRoom is true inside them. The creator hears OnCreatedRoom
        // first and then OnJoinedRoom.
        State = RoomClientState.Joined;
        _asked = null;
        _redirect = null;
        ForgetRoomList();
        if (created)
        {
            Fire(c => c.OnCreatedRoom());
        }

        Fire(c => c.OnJoinedRoom());
    }

    /// <summary>
    /// Forgets everything tied to the room but leaves State to the caller. Without destroyObjects
    /// the scene objects stay and are merely no longer tracked.
    /// </summary>
    private void ClearRoom(bool destroyObjects)
    {
        if (destroyObjects)
        {
            foreach (Tracked t in _tracked)
            {
                if (!t.View.IsDestroyed)
                {
                    Runtime.Destroy(t.View.SceneObject);
                }
            }
        }

        _views.Clear();
        _tracked.Clear();
        // Messages held for the old room must not be replayed into the next one; this also sets
        // the queue running again.
        ForgetHeld();
        _players.Clear();
        // A new dictionary instead of Clear, so one the game got earlier through RoomProperties
        // keeps its contents.
        _roomProps = new Dictionary<string, string>(StringComparer.Ordinal);
        RoomName = null;
        _localActor = _masterActor = 0;
    }
}
