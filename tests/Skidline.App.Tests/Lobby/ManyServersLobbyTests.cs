/*
 * Runs two complete games against three room servers joined by one in-memory directory, where only
 * s2 may hold rooms. Ann enters through s1 and Bob through s3, so creating and joining both have
 * to send the client on to s2. Both steps the two games in one loop until a condition holds, while
 * the servers run by themselves. The second test stops s2 and follows both games back to the
 * servers they came in by.
 */
using Skidline.Content.Scenes;
using Skidline.Game.Multiplayer;
using Skidline.Game.Vehicle;
using Skidline.Rooms.Protocol;
using Skidline.Rooms.Server;
using Skidline.TestSupport;
using Torvane.EditorTools;

namespace Skidline.App.Tests.Lobby;

/// <summary>
/// Two games through their real lobby scenes on three room servers that share one lobby (a directory in
/// memory): the room lives wherever the directory puts it, and the players see one create and one join.
/// </summary>
public sealed class ManyServersLobbyTests : IDisposable
{
    private readonly SharedRoomDirectory _directory = new() { ServerTtlMs = 1500 };
    private readonly List<IDisposable> _owned = [];

    public void Dispose()
    {
        // Newest first, so the games go before the servers they use. A rig also disposes the
        // server it was given, so s1 and s3 are disposed twice and must allow it.
        foreach (IDisposable d in Enumerable.Reverse(_owned))
        {
            d.Dispose();
        }
    }

    /// <summary>
    /// Registers and returns in one step, so whatever was built is still cleaned up when a later
    /// line of the setup throws.
    /// </summary>
    private T Own<T>(T d)
        where T : IDisposable
    {
        _owned.Add(d);
        return d;
    }

    /// <summary>"s1" and "s3" only let players in and send them on; "s2" holds the rooms.</summary>
    private (ServerHost S1, ServerHost S2, ServerHost S3) ThreeServers()
    {
        // MaxRooms 0 keeps rooms off s1 and s3, which leaves s2 as the one place a room can go and
        // lets the tests assert its port.
        var front = new ServerConfig { MaxRooms = 0, AllowedCalls = Composition.RoomCalls.All };
        ServerHost s1 = Own(_directory.StartServer("s1", front));
        ServerHost s2 = Own(_directory.StartServer("s2", new ServerConfig { AllowedCalls = Composition.RoomCalls.All }));
        ServerHost s3 = Own(_directory.StartServer("s3", front));
        // Nothing is clicked before all three have reported, since a room created earlier could
        // find no server listed to hold it.
        Assert.True(SpinWait.SpinUntil(() => _directory.LiveServers().Count == 3, TimeSpan.FromSeconds(10)), "every server reported");
        return (s1, s2, s3);
    }

    /// <summary>
    /// The map choice is stored before the lobby scene loads, so Create leads to a known map, the
    /// one the tests await as Scene1_Name.
    /// </summary>
    private LobbyRig Game(ServerHost server) => Own(new LobbyRig(server: server, before: w => w.Runtime.Settings.SetInt(GamePrefs.Selected_Map_Pref, 0)));

    /// <summary>
    /// Both games need frames while either one waits, because a client that is not stepped does not
    /// take part. The loop gives up only when 20,000 rounds and 20 seconds have both passed, so a
    /// slow machine gets more time.
    /// </summary>
    private static void Both(LobbyRig a, LobbyRig b, Func<bool> done, string what)
    {
        var wall = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; (i < 20_000 || wall.Elapsed < TimeSpan.FromSeconds(20)) && !done(); i++)
        {
            a.Frame();
            b.Frame();
            Thread.Sleep(1);
        }

        Assert.True(done(), $"timed out waiting for: {what}; ann's error line '{a.ErrorLine}', bob's '{b.ErrorLine}'");
    }

    /// <summary>
    /// Counts the player's own car and those of others alike, so two players in one room make 2.
    /// </summary>
    private static int Cars(LobbyRig rig) => rig.World.Runtime.FindObjectsOfType<VehicleControl>().Count();

    [Fact]
    public void A_room_made_in_one_games_lobby_lands_on_another_server_and_a_game_on_a_third_joins_it_from_its_list_and_each_sees_the_others_car()
    {
        (ServerHost s1, ServerHost s2, ServerHost s3) = ThreeServers();
        LobbyRig ann = Game(s1);
        LobbyRig bob = Game(s3);
        // Being in the lobby on the client's side is not enough: the menu must exist in the scene
        // before its buttons can be clicked.
        Both(ann, bob, () => ann.Client.InLobby && ann.Menu is not null && bob.Client.InLobby && bob.Menu is not null, "both lobbies");

        ann.ClickText(NetworkMenu.CreateText);
        Both(ann, bob, () => ann.Scene == GameProperties.Scene1_Name && ann.Client.InRoom, "ann's map");
        // Ann came in through s1, yet her client now talks to s2, where the room was placed.
        Assert.Equal(("127.0.0.1", s2.Port), ann.Client.CurrentServer);
        Assert.Equal(string.Empty, ann.ErrorLine);
        string room = ann.Client.RoomName!;

        // Bob's lobby on s3 lists the room of s2, with the lobby's own row, and his join goes there.
        Both(ann, bob, () => bob.Client.RoomList.Any(r => r.Name == room) && bob.Draw.Shown(NetworkMenu.JoinText) is not null, "ann's room in bob's list");
        bob.ClickText(NetworkMenu.JoinText);
        Both(ann, bob, () => bob.Scene == GameProperties.Scene1_Name && bob.Client.InRoom, "bob's map");
        Assert.Equal(("127.0.0.1", s2.Port), bob.Client.CurrentServer);

        Both(ann, bob, () => Cars(ann) == 2 && Cars(bob) == 2, "each game with both cars");
        // One redirect each: s1 to s2 on creating, s3 to s2 on joining.
        Assert.Equal(1, ann.Client.RedirectsFollowed);
        Assert.Equal(1, bob.Client.RedirectsFollowed);
        Assert.Equal(0, ann.Client.ReceiveErrors + bob.Client.ReceiveErrors);
        // The server is still running on its own, so its rooms are read under its Gate.
        lock (s1.Gate)
        {
            Assert.Equal(0, s1.Rooms.RoomCount);
        }
    }

    [Fact]
    public void When_the_rooms_server_stops_both_games_are_back_in_their_lobby_with_the_reason_and_the_room_is_gone_from_the_list()
    {
        (ServerHost s1, ServerHost s2, ServerHost s3) = ThreeServers();
        LobbyRig ann = Game(s1);
        LobbyRig bob = Game(s3);
        Both(ann, bob, () => ann.Client.InLobby && ann.Menu is not null && bob.Client.InLobby && bob.Menu is not null, "both lobbies");
        ann.ClickText(NetworkMenu.CreateText);
        Both(ann, bob, () => ann.Client.InRoom && bob.Draw.Shown(NetworkMenu.JoinText) is not null, "ann's room listed for bob");
        // Kept while Ann is still in the room, because the name is needed after the room is gone.
        string room = ann.Client.RoomName!;
        bob.ClickText(NetworkMenu.JoinText);
        Both(ann, bob, () => bob.Scene == GameProperties.Scene1_Name && ann.Scene == GameProperties.Scene1_Name && Cars(ann) == 2, "both on the map");

        // Only the room's server stops; s1 and s3 stay up, so both games have a lobby to return
        // to.
        s2.Stop();
        Both(ann, bob, () => ann.Scene == LobbyScene.Name && bob.Scene == LobbyScene.Name, "both back in the lobby");
        // Waited for separately from the scene, as the message may appear some frames after the
        // lobby has loaded.
        Both(ann, bob, () => ann.ErrorLine == "The room's server stopped." && bob.ErrorLine == ann.ErrorLine, "the reason on both error lines");

        // Each lobby comes back through the server its game came in by, and lists the room no more.
        Both(ann, bob, () => ann.Client.InLobby && bob.Client.InLobby, "both lobbies again");
        Assert.Equal(("127.0.0.1", s1.Port), ann.Client.CurrentServer);
        Assert.Equal(("127.0.0.1", s3.Port), bob.Client.CurrentServer);
        // An empty list passes as well, since All holds when there is nothing to check; the wait
        // allows for the directory dropping the room later than the games return.
        Both(ann, bob, () => ann.Client.RoomList.All(r => r.Name != room) && bob.Client.RoomList.All(r => r.Name != room), "the room gone from both lists");
    }
}
