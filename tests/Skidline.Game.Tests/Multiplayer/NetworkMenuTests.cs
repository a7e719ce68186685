/*
 * Drives the network menu through a recording room service: a test presses a button or raises a
 * service callback, then checks what the menu requested, cached, stored and displayed. The
 * constructor registers the LobbyService first, because Menu() creates the menu and runs a frame,
 * and the menu talks to the service during that start. Settings the menu should read at start
 * therefore have to be written before Menu() is called. The fake service never answers by itself,
 * so a test plays the server by passing a callback to Each and then lets time run where a message
 * is timed.
 */
using System.Text.RegularExpressions;
using Skidline.Engine.Networking;
using Skidline.Engine.UI;
using Skidline.Game.Customization;
using Skidline.Game.Multiplayer;
using Skidline.TestSupport;
using Torvane.EditorTools;

namespace Skidline.Game.Tests.Multiplayer;

public sealed partial class NetworkMenuTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly LobbyService _service = new();

    public NetworkMenuTests() => _world.Runtime.SetService<IRoomService>(_service);

    public void Dispose() => _world.Dispose();

    /// <summary>Records what the menu asks of the service; the test plays the service's answers.</summary>
    private sealed class LobbyService : IRoomService
    {
        public readonly List<IRoomCallbacks> Targets = [];
        public readonly List<(string Name, RoomOptions Options)> Created = [];
        public readonly List<string> Joined = [];
        public readonly List<string> Lobbies = [];
        public int Connects;

        public bool InRoom => false;

        /// <summary>
        /// Set by the test, not by Connect, so a test that needs a live connection sets it after
        /// Menu() and before pressing a button.
        /// </summary>
        public bool IsConnected { get; set; }

        public bool IsConnectedAndReady => IsConnected;

        public bool InLobby { get; set; }

        public string NickName { get; set; } = string.Empty;

        public bool IsMine(NetView view) => true;

        public void Rpc(NetView view, string method, RpcTarget target, params object?[] args)
        {
        }

        public void Disconnect() => IsConnected = false;

        /// <summary>
        /// Reports the request as accepted but leaves IsConnected false, so the menu cannot mistake
        /// an accepted request for an open connection.
        /// </summary>
        public bool Connect()
        {
            Connects++;
            return true;
        }

        public bool JoinLobby(string lobby)
        {
            Lobbies.Add(lobby);
            return true;
        }

        public bool CreateRoom(string name, RoomOptions options)
        {
            Created.Add((name, options));
            return true;
        }

        public bool JoinRoom(string name)
        {
            Joined.Add(name);
            return true;
        }

        public void AddCallbackTarget(IRoomCallbacks target) => Targets.Add(target);

        public void RemoveCallbackTarget(IRoomCallbacks target) => Targets.Remove(target);

        /// <summary>
        /// Walks a copy of the list, because a callback may add or remove targets and List.ForEach
        /// throws when its own list changes during the walk.
        /// </summary>
        public void Each(Action<IRoomCallbacks> call) => Targets.ToList().ForEach(call);
    }

    /// <summary>
    /// Accepts 1000 to 9999 only: the first digit cannot be 0 and the anchors rule out a fifth
    /// digit.
    /// </summary>
    [GeneratedRegex("^player [1-9][0-9]{3}$")]
    private static partial Regex PlayerName();

    [GeneratedRegex("^drv8 scene [1-9][0-9]{3}$")]
    private static partial Regex SceneName();

    /// <summary>
    /// The labels come first because the menu receives them in its initializer. The single frame
    /// lets the menu start, so its connect request and stored names can be checked as soon as this
    /// returns.
    /// </summary>
    private (NetworkMenu Menu, TextLabel Loading, TextLabel Message) Menu()
    {
        var loading = _world.Create("Loading").AddComponent<TextLabel>();
        var message = _world.Create("Message").AddComponent<TextLabel>();
        NetworkMenu menu = _world.Create("Network Menu").AddComponent(new NetworkMenu { loadingText = loading, messageText = message });
        _world.Frames(1);
        return (menu, loading, message);
    }

    /// <summary>
    /// Capacity is fixed at 10, so passing players: 10 gives a full room.
    /// </summary>
    private static RoomInfo Room(string name, int players = 1, bool open = true, bool removed = false, string map = "map 1") =>
        new(name, players, 10, open, removed, new Dictionary<string, string> { ["map"] = map });

    [Fact]
    public void FirstStartMakesNamesGoesMultiplayerAndConnects()
    {
        _world.Runtime.Settings.SetString("localPlayerNamePref", string.Empty);
        (NetworkMenu menu, _, _) = Menu();
        Assert.Matches(PlayerName(), _service.NickName);
        Assert.Matches(SceneName(), menu._sceneName);
        Assert.Equal(_service.NickName, _world.Runtime.Settings.GetString(NetworkMenu._localPlayerNamePref));
        Assert.Equal(menu._sceneName, _world.Runtime.Settings.GetString(NetworkMenu._sceneNamePref));
        Assert.Equal(GameProperties.MultiPlayer, GameManager.SingleMultiPref);
        Assert.Equal(GameProperties.MultiPlayer, _world.Runtime.Settings.GetString(GamePrefs.Single_Multi_Pref));
        Assert.Equal(1, _service.Connects);
    }

    [Fact]
    public void StoredNicknameGoesToTheServiceUnchangedAndIsStoredLowerCased()
    {
        // Written before Menu(), since the name is read while the menu starts.
        _world.Runtime.Settings.SetString(NetworkMenu._localPlayerNamePref, "Ann B");
        Menu();
        // The two copies differ on purpose: the service gets the name with its capitals, while the
        // settings hold the lower-cased form.
        Assert.Equal("Ann B", _service.NickName);
        Assert.Equal("ann b", _world.Runtime.Settings.GetString(NetworkMenu._localPlayerNamePref));
    }

    [Fact]
    public void ConnectedToMasterJoinsTheGameLobby()
    {
        Menu();
        _service.IsConnected = true;
        _service.Each(t => t.OnConnectedToMaster());
        Assert.Equal([GameProperties.Lobby_Scene_Name], _service.Lobbies);
    }

    [Fact]
    public void RoomCacheKeepsOnlyTheGamesRoomsAndUpdatesCachedOnes()
    {
        (NetworkMenu menu, _, _) = Menu();
        // Two of the four are dropped: "other room" has the wrong form and "drv8 scene 12345" has
        // five digits. The full room stays, so being full is no reason to leave the cache.
        _service.Each(t => t.OnRoomListUpdate([Room("drv8 scene 1234"), Room("other room"), Room("drv8 scene 12345"), Room("drv8 scene 2222", players: 10)]));
        Assert.Equal(["drv8 scene 1234", "drv8 scene 2222"], menu.cachedRoomList.Keys);
        Assert.Equal("drv8 scene 2222  ( map 1 )     10/10", NetworkMenu.RoomLine(menu.cachedRoomList["drv8 scene 2222"]));

        // A later list updates the cache instead of replacing it by rule: room 1234 takes its new
        // count of 3, and room 2222 goes because it is closed, although it is not flagged as
        // removed.
        _service.Each(t => t.OnRoomListUpdate([Room("drv8 scene 1234", players: 3), Room("drv8 scene 2222", open: false)]));
        Assert.Equal(3, menu.cachedRoomList["drv8 scene 1234"].PlayerCount);
        Assert.False(menu.cachedRoomList.ContainsKey("drv8 scene 2222"));

        _service.Each(t => t.OnRoomListUpdate([Room("drv8 scene 1234", removed: true)]));
        Assert.Empty(menu.cachedRoomList);

        // Fills the cache again so that the disconnect has something to clear.
        _service.Each(t => t.OnRoomListUpdate([Room("drv8 scene 1234")]));
        _service.Each(t => t.OnDisconnected("gone"));
        Assert.Empty(menu.cachedRoomList);
    }

    [Fact]
    public void CreateOnceWithTheStoredMapAndAFailureShowsForSixSeconds()
    {
        // The stored map number counts from zero, so 2 must come out as "map 3" in the room's
        // properties.
        _world.Runtime.Settings.SetInt(GamePrefs.Selected_Map_Pref, 2);
        _world.Runtime.Settings.SetString(NetworkMenu._sceneNamePref, "drv8 scene 4321");
        (NetworkMenu menu, TextLabel loading, TextLabel message) = Menu();
        _service.IsConnected = true;
        menu.PressCreate();
        // The second press comes before any answer and must be ignored; Assert.Single below fails
        // if it creates another room.
        menu.PressCreate();
        (string name, RoomOptions options) = Assert.Single(_service.Created);
        Assert.Equal("drv8 scene 4321", name);
        Assert.Equal(10, options.MaxPlayers);
        Assert.True(options.IsVisible);
        Assert.Equal("map 3", options.Properties!["map"]);
        Assert.Equal(NetworkMenu.CreatingText, menu.btnCreateText);

        // The refusal has to make the menu usable again: button text and pressed flag go back, and
        // a different scene name is chosen and stored, since a retry with the taken name would be
        // refused again.
        _service.Each(t => t.OnCreateRoomFailed(RoomReturnCode.RoomNameTaken, "A room of that name exists."));
        Assert.Equal(NetworkMenu.CreateText, menu.btnCreateText);
        Assert.False(menu._create_Join_Buttons_Pressed);
        Assert.NotEqual("drv8 scene 4321", menu._sceneName);
        Assert.Equal(menu._sceneName, _world.Runtime.Settings.GetString(NetworkMenu._sceneNamePref));
        Assert.Equal(string.Empty, loading.Text);

        // The refused create took the player out of the lobby: back in, so the room list keeps coming.
        Assert.Equal([NetworkMenu.Game_Lobby], _service.Lobbies);
        // The checks fall at 0.3 s, 5.5 s and 6.5 s after the failure, which brackets the six
        // seconds with half a second on either side.
        _world.Host.RunFor(0.3);
        Assert.Equal("A room of that name exists.", message.Text);
        _world.Host.RunFor(5.2);
        Assert.Equal("A room of that name exists.", message.Text);
        _world.Host.RunFor(1.0);
        Assert.Equal(string.Empty, message.Text);
    }

    [Fact]
    public void JoinTwiceJoinsOnceAndAFailureSaysSo()
    {
        (NetworkMenu menu, TextLabel loading, TextLabel message) = Menu();
        _service.IsConnected = true;
        menu.PressJoin("drv8 scene 1111");
        // Repeats the press while the first join is unanswered, so only one request may reach the
        // service.
        menu.PressJoin("drv8 scene 1111");
        Assert.Equal(["drv8 scene 1111"], _service.Joined);
        Assert.Equal("drv8 scene 1111", NetworkMenu.RoomNameToJoin);
        Assert.Equal("Loading...", loading.Text);

        _service.Each(t => t.OnJoinRoomFailed(RoomReturnCode.RoomFull, "The room is full."));
        _world.Host.RunFor(0.3);
        Assert.Equal("Joining scene failed: The room is full.", message.Text);
        Assert.Equal(string.Empty, loading.Text);
        Assert.Equal([NetworkMenu.Game_Lobby], _service.Lobbies);
        // The failure must release the button: this press is accepted and brings the count to 2,
        // where a flag left set would keep it at 1.
        menu.PressJoin("drv8 scene 1111");
        Assert.Equal(2, _service.Joined.Count);
    }

    [Fact]
    public void A_reason_from_the_server_shows_as_one_short_line_without_control_characters()
    {
        (_, _, TextLabel message) = Menu();
        // Combines a line break, an escape character and more than 10,000 characters. The break
        // must become a space, which gives "kicked rooms:" below, and the bound of 161 can hold
        // only if the text is cut.
        _service.Each(c => c.OnDisconnected("kicked\nrooms: forged line\u001b[31m" + new string('x', 10_000)));
        _world.Host.RunFor(0.2);
        Assert.DoesNotContain(message.Text, char.IsControl);
        Assert.StartsWith("kicked rooms: forged line", message.Text, StringComparison.Ordinal);
        Assert.True(message.Text.Length <= 161, $"{message.Text.Length} characters");
        // The log is checked as well, because a line break inside a message could pass for a
        // separate log entry.
        Assert.DoesNotContain(_world.LogSink.Entries, e => e.Message.Contains('\n', StringComparison.Ordinal));
    }
}
