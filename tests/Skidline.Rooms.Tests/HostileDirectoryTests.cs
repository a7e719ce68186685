/*
 * Runs a server whose shared directory mixes malformed rooms, and in the second test an unusable
 * server address, into its answers, and checks what a connected client gets to see. Poisoned wraps
 * a working SharedRoomDirectory and passes the calls on to it, altering only what Place and Lobby
 * return. Both tests start the host on loopback, put it in _owned so that the rig disposes it, and
 * drive the client frame by frame through Until and Step. The host runs in the background
 * meanwhile, so its room state is read under host.Gate.
 */
using Skidline.Engine.Networking;
using Skidline.Rooms.Client;
using Skidline.Rooms.Protocol;
using Skidline.Rooms.Server;
using Skidline.Rooms.Server.Directory;
using Skidline.TestSupport;

namespace Skidline.Rooms.Tests;

/// <summary>What the directory passes on from other servers is checked: a room list entry against the lobby's limits, an address against what a client may connect to.</summary>
public sealed class HostileDirectoryTests : LoopbackRig
{
    /// <summary>A directory whose other servers report nonsense, around a sound one.</summary>
    private sealed class Poisoned(SharedRoomDirectory inner, string? placeOn) : IRoomDirectory
    {
        /// <summary>
        /// One property over the limit, with short keys and values, so that only the count is
        /// wrong. It must stay above Junk: static initialisers run in textual order, and below it
        /// the row would hold null.
        /// </summary>
        private static readonly Dictionary<string, string> TooMany = Enumerable.Range(0, Limits.MaxProps + 1).ToDictionary(i => $"k{i}", i => "v");

        /// <summary>
        /// A row that slips through shows up as an extra room in the client's list. Sizes are one
        /// past the limit, and 'x' takes one byte, so that name is exactly one byte too long. The
        /// last two rows hold null where the types promise a value, hence the null-forgiving marks.
        /// </summary>
        public static readonly LobbyRoom[] Junk =
        [
            new("", "evil", 1, 10, true, false, new Dictionary<string, string>()),
            new(new string('x', Limits.MaxRoomNameBytes + 1), "evil", 1, 10, true, false, new Dictionary<string, string>()),
            new("line\nbreak", "evil", 1, 10, true, false, new Dictionary<string, string>()),
            new("too many players", "evil", 11, 10, true, false, new Dictionary<string, string>()),
            new("no players allowed", "evil", 0, 0, true, false, new Dictionary<string, string>()),
            new("negative", "evil", -1, 10, true, false, new Dictionary<string, string>()),
            new("too many props", "evil", 1, 10, true, false, TooMany),
            new("long value", "evil", 1, 10, true, false, new Dictionary<string, string> { ["map"] = new string('v', Limits.MaxPropValueBytes + 1) }),
            new("no props", "evil", 1, 10, true, false, null!),
            null!,
        ];

        public Task Publish(ServerReport report, CancellationToken cancel = default) => inner.Publish(report, cancel);

        public async Task<Placement> Place(string room, int maxPlayers, string askingServer, CancellationToken cancel = default)
        {
            Placement sound = await inner.Place(room, maxPlayers, askingServer, cancel);
            return placeOn is null ? sound : Placement.On(new DirectoryServer("evil", placeOn, 42500));
        }

        public Task<DirectoryServer?> Locate(string room, CancellationToken cancel = default) => inner.Locate(room, cancel);

        /// <summary>
        /// Forcing Full makes each answer a whole list, even when nothing changed since the last
        /// call. The valid room stands after the junk, so only a reader that skips bad rows, rather
        /// than stopping at one, gets to it.
        /// </summary>
        public async Task<LobbyChanges> Lobby(long since, CancellationToken cancel = default)
        {
            LobbyChanges sound = await inner.Lobby(since, cancel);
            return sound with { Full = true, Rooms = [.. sound.Rooms, .. Junk, new LobbyRoom("drv8 scene 777", "evil", 3, 10, true, false, new Dictionary<string, string> { ["map"] = "map 1" })] };
        }

        public Task Withdraw(string serverId, CancellationToken cancel = default) => inner.Withdraw(serverId, cancel);
    }

    [Fact]
    public void A_directory_that_always_answers_with_the_whole_list_sends_the_lobby_only_what_changed()
    {
        var inner = new SharedRoomDirectory();
        var host = new ServerHost(inner.ConfigFor("s1") with { Directory = new Poisoned(inner, placeOn: null), LobbyIntervalMs = 20 });
        Assert.True(host.Start(System.Net.IPAddress.Loopback, 0));
        host.RunInBackground();
        _owned.Add(host);
        var ann = Player("ann", new RoomClientOptions { Host = "127.0.0.1", Port = host.Port });
        ann.Client.Connect();
        Until(() => ann.Client.IsConnectedAndReady, "ann connected");
        ann.Client.JoinLobby("lobby");
        Until(() => ann.Client.RoomList.Count > 0, "the lobby's list");

        // The baseline is counted only after some twenty calls, so that the first list is not
        // mistaken for a repeat.
        Until(() => host.DirectoryCalls > 20, "the directory asked a few times");
        Step();
        int heard = ann.Events.ListUpdates.Count;

        // Many whole lists later, none of them news.
        Until(() => host.DirectoryCalls > 80, "the directory asked again and again");
        // DirectoryCalls grows on the server's side; these frames give a list sent in error time
        // to reach ann before the counts are compared.
        for (int i = 0; i < 20; i++)
        {
            Step();
        }

        Assert.Equal(heard, ann.Events.ListUpdates.Count);
    }

    [Theory]
    [InlineData("0.0.0.0")]
    [InlineData("::")]
    [InlineData("")]
    [InlineData("not a host")]
    public void Another_servers_nonsense_reaches_no_lobby_and_sends_no_game_to_an_unusable_address(string placedOn)
    {
        var inner = new SharedRoomDirectory();
        var poisoned = new Poisoned(inner, placedOn);
        var config = inner.ConfigFor("s1") with { Directory = poisoned };
        var host = new ServerHost(config);
        Assert.True(host.Start(System.Net.IPAddress.Loopback, 0));
        host.RunInBackground();
        _owned.Add(host);

        var ann = Player("ann", new RoomClientOptions { Host = "127.0.0.1", Port = host.Port });
        ann.Client.Connect();
        Until(() => ann.Client.IsConnectedAndReady, "ann connected");
        ann.Client.JoinLobby("lobby");
        Until(() => ann.Client.RoomList.Count > 0, "the lobby's list");
        // Nobody has created a room yet, so the single entry is the valid one that Lobby appends,
        // and the ten junk rows are gone.
        RoomInfo only = Assert.Single(ann.Client.RoomList);
        Assert.Equal(("drv8 scene 777", 3, "map 1"), (only.Name, only.PlayerCount, only.Properties["map"]));

        ann.Client.CreateRoom("drv8 scene 1", new RoomOptions());
        Until(() => ann.Events.Seen.Any(e => e.StartsWith("create failed", StringComparison.Ordinal)), "the create answered");
        Assert.Contains($"create failed {(short)ReturnCode.ServiceUnavailable}", ann.Events.Seen);
        // Both counters at zero mean that no redirect arrived at all: the host itself turned the
        // address down instead of leaving that to the client.
        Assert.Equal(0, ann.Client.RedirectsFollowed + ann.Client.RedirectsRefused);
        Assert.Equal(0, ann.Client.ReceiveErrors);
        lock (host.Gate)
        {
            Assert.Equal(0, host.Rooms.Redirects);
        }
    }
}
