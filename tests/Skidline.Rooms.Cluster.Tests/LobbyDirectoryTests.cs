/*
 * Drives the cluster's lobby through directory clients on three silos, mixing the silos so that an
 * answer has to come from shared state. Servers exist here only as reports: a test reports a load
 * and a room list, then reserves, finds or lists, often through another silo, and checks what that
 * one sees. The fixture's cluster serves the tests in turn and keeps what they reported, so names
 * get a random suffix, and the placement tests first fill up the servers others left behind.
 */
using Skidline.Rooms.Cluster.Contracts;
using Skidline.Rooms.Cluster.Hosting;
using static Skidline.Rooms.Cluster.Tests.DirectoryCluster;

namespace Skidline.Rooms.Cluster.Tests;

/// <summary>The lobby across three silos: unique names, counts and deltas, placement by load.</summary>
public sealed class LobbyDirectoryTests(DirectoryCluster cluster) : IClassFixture<DirectoryCluster>
{
    /// <summary>
    /// Six hex digits of a new GUID keep names apart in the shared cluster: "one" becomes something
    /// like "one-3fa2c1".
    /// </summary>
    private static string Unique(string stem) => $"{stem}-{Guid.NewGuid().ToString("N")[..6]}";

    [Fact]
    public async Task A_name_asked_for_at_once_through_every_server_is_placed_once()
    {
        string[] servers = [Unique("s1"), Unique("s2"), Unique("s3")];
        for (int i = 0; i < 3; i++)
        {
            // All three start empty with 1000 seats, so no ask below is refused for want of a
            // server.
            await cluster.Directory(cluster.Silos[i]).Report(Report(servers[i], 0, 1000));
        }

        string taken = Unique("drv8 scene");
        await cluster.Directory(cluster.Silos[0]).Report(Report(servers[0], 1, 1000, Room(taken)));

        // Thirty names, each asked for ten times through the three silos at once.
        string[] names = [.. Enumerable.Range(0, 30).Select(i => Unique($"n{i}"))];
        var asks = new List<(string Name, Task<Placement> Answer)>();
        for (int round = 0; round < 10; round++)
        {
            foreach (string name in names)
            {
                // The silo moves on with the round: a nine-character name (n0 and its suffix) goes
                // to silos 0, 1, 2, 0 and so on, so ten rounds ask each silo for it three or four
                // times.
                ClusterDirectory through = cluster.Directory(cluster.Silos[(round + name.Length) % 3]);
                asks.Add((name, Task.Run(() => through.Reserve(name, servers[round % 3]))));
            }

            asks.Add((taken, Task.Run(() => cluster.Directory(cluster.Silos[round % 3]).Reserve(taken, servers[0]))));
        }

        Placement[] answers = await Task.WhenAll(asks.Select(a => a.Answer));
        // Task.WhenAll returns results in the order of the tasks, not of completion, so index i
        // joins an answer to its name.
        var byName = asks.Select((a, i) => (a.Name, Answer: answers[i])).ToLookup(a => a.Name, a => a.Answer);
        foreach (IGrouping<string, Placement> group in byName)
        {
            int placed = group.Count(a => a.Placed);
            // A reported room already holds its name, so the ten asks for taken all fail; a new
            // name has one winner and nine refusals.
            Assert.True(group.Key == taken ? placed == 0 : placed == 1, $"{group.Key}: placed {placed} times");
            Assert.All(group.Where(a => !a.Placed), a => Assert.Equal(PlacementOutcome.NameTaken, a.Outcome));
        }

        // A held name the chosen server gives back is free again.
        Placement first = byName[names[0]].Single(a => a.Placed);
        // Release goes through one silo and the next ask through another, which has to see the
        // name freed.
        await cluster.Directory(cluster.Silos[1]).Release(names[0], first.ServerId);
        Assert.True((await cluster.Directory(cluster.Silos[2]).Reserve(names[0], servers[2])).Placed);
    }

    [Fact]
    public async Task The_lobby_lists_every_servers_rooms_with_counts_and_sends_only_what_changed()
    {
        string a = Unique("a"), b = Unique("b");
        string one = Unique("one"), two = Unique("two"), three = Unique("three"), hidden = Unique("hidden");
        ClusterDirectory fromA = cluster.Directory(cluster.Silos[0]);
        ClusterDirectory fromB = cluster.Directory(cluster.Silos[1]);
        ClusterDirectory lobby = cluster.Directory(cluster.Silos[2]);
        await fromA.Report(Report(a, 3, 100, Room(one, 2), Room(two, 1, map: 2)));
        await fromB.Report(Report(b, 4, 100, Room(three, 4, map: 3), Room(hidden, 0, visible: false)));

        // Version 0 asks for the whole list. It may hold other tests' rooms too, so the checks
        // pick out this test's names, and the player total is only a lower bound: 3 + 4 = 7.
        LobbyPage full = await lobby.Since(0);
        Assert.True(full.Full);
        LobbyChange[] mine = [.. full.Changes.Where(c => c.Name == one || c.Name == two || c.Name == three || c.Name == hidden)];
        Assert.Equal(new[] { one, two, three }.Order(StringComparer.Ordinal), mine.Select(c => c.Name).Order(StringComparer.Ordinal));
        Assert.Equal(4, mine.Single(c => c.Name == three).Players);
        Assert.Equal("map 2", mine.Single(c => c.Name == two).Props["map"]);
        Assert.True(full.Players >= 7, $"players {full.Players}");

        // A room's count changes, another room closes, one goes, one is new: the delta holds exactly those.
        await fromA.Report(Report(a, 5, 100, Room(one, 4), Room(two, 1, map: 2, open: false)));
        string four = Unique("four");
        // A report replaces the server's whole room list: three and hidden go by being left out
        // here.
        await fromB.Report(Report(b, 1, 100, Room(four, 1)));
        LobbyPage delta = await lobby.Since(full.Version);
        Assert.False(delta.Full);
        // ToDictionary throws on a repeated key, so this also checks that the delta names a room
        // at most once.
        Dictionary<string, LobbyChange> byName = delta.Changes.ToDictionary(c => c.Name);
        Assert.Equal(4, byName[one].Players);
        Assert.False(byName[two].Open);
        Assert.True(byName[three].Removed);
        Assert.False(byName[four].Removed);
        Assert.False(byName.ContainsKey(hidden), "a hidden room's going is no news to the lobby");
        Assert.True(delta.Version > full.Version);

        // Nothing new: an empty delta at the same version.
        await fromA.Report(Report(a, 5, 100, Room(one, 4), Room(two, 1, map: 2, open: false)));
        LobbyPage quiet = await lobby.Since(delta.Version);
        // Other servers in the shared cluster may change meanwhile, so just these two names have
        // to be missing.
        Assert.DoesNotContain(quiet.Changes, c => c.Name == one || c.Name == two);

        // A second server reporting a name the first holds is not listed twice, and a join goes to the first.
        await fromB.Report(Report(b, 1, 100, Room(four, 1), Room(one, 9)));
        // The second server claims nine players for the name; the answer keeps the first server
        // and its count of four.
        RoomLocation? where = await lobby.Find(one);
        Assert.Equal(a, where?.ServerId);
        Assert.Equal(4, where?.Room.Players);
    }

    [Fact]
    public async Task A_new_room_goes_to_the_least_loaded_server_that_has_room_for_it()
    {
        // Fresh ids whose share of the cluster's load is set here; other tests' servers are full or busier.
        string busy = Unique("busy"), idle = Unique("idle"), full = Unique("full");
        ClusterDirectory d = cluster.Directory(cluster.Silos[1]);
        foreach (ServerInfo s in await d.Servers())
        {
            // A server reported with 1000 of 1000 seats taken is out of the choice, so the three
            // below decide alone.
            await d.Report(Report(s.ServerId, 1000, 1000));
        }

        // The three reports leave 40 seats free on busy, 90 on idle and none on full.
        await d.Report(Report(busy, 60, 100));
        await d.Report(Report(idle, 10, 100));
        await d.Report(Report(full, 3, 3));

        // The most seats free wins over the server that asks.
        Placement first = await d.Reserve(Unique("r"), busy);
        Assert.Equal(idle, first.ServerId);
        Assert.Equal(PortOf(idle), first.Port);

        // Held names count as load until their server reports them: sixty creates spread onto the busy one too.
        var placed = new List<string>();
        for (int i = 0; i < 60; i++)
        {
            // The asking server is full, so the preference for the asker cannot sway the choice.
            placed.Add((await d.Reserve(Unique("r"), full)).ServerId);
        }

        Assert.Contains(busy, placed);
        Assert.DoesNotContain(full, placed);
        // Idle started 50 free seats ahead of busy, so it takes the larger part of the sixty.
        Assert.True(placed.Count(p => p == idle) > placed.Count(p => p == busy));

        // Among equals the asking server keeps the room, which spares its player a redirect.
        string tieA = "tie-a-" + Unique(""), tieB = "tie-b-" + Unique("");
        // Filling busy and idle leaves just the two tie servers, with 50 free seats each.
        await d.Report(Report(busy, 100, 100));
        await d.Report(Report(idle, 100, 100));
        await d.Report(Report(tieA, 0, 50));
        await d.Report(Report(tieB, 0, 50));
        // The server later by name asks first, so simply taking the first by name would fail. The
        // name it then holds counts as load, so tieA has more room when it asks next.
        Assert.Equal(tieB, (await d.Reserve(Unique("r"), tieB)).ServerId);
        Assert.Equal(tieA, (await d.Reserve(Unique("r"), tieA)).ServerId);

        // Every server full: no server, not a taken name.
        await d.Report(Report(tieA, 50, 50));
        await d.Report(Report(tieB, 50, 50));
        Assert.Equal(PlacementOutcome.NoServer, (await d.Reserve(Unique("r"), tieA)).Outcome);
    }

    [Fact]
    public async Task A_server_that_stops_reporting_loses_its_rooms_after_the_expiry_while_its_silo_lives()
    {
        string quiet = Unique("quiet"), room = Unique("drv8 scene");
        ClusterDirectory d = cluster.Directory(cluster.Silos[2]);
        await d.Report(Report(quiet, 1, 100, Room(room)));
        LobbyPage listed = await d.Since(0);
        Assert.Contains(listed.Changes, c => c.Name == room);
        Assert.Equal(quiet, (await cluster.Directory(cluster.Silos[0]).Find(room))?.ServerId);

        // The clock starts after the report was made and read back, so it shows a little less than
        // the true silence; the lower bound below allows a second for that.
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        LobbyPage page = listed;
        // Nothing reports for this server again. Ten seconds bound the wait, so a room that stays
        // listed fails the check after the loop instead of hanging the test.
        while (page.Changes.Any(c => c.Name == room) && System.Diagnostics.Stopwatch.GetElapsedTime(start) < TimeSpan.FromSeconds(10))
        {
            await Task.Delay(100);
            page = await d.Since(0);
        }

        Assert.DoesNotContain(page.Changes, c => c.Name == room);
        Assert.True(System.Diagnostics.Stopwatch.GetElapsedTime(start) >= Options.ExpireAfter - TimeSpan.FromSeconds(1), "expired before its time");
        // A reader that kept the version from when the room was listed has to be told of the
        // removal, since a delta cannot show it by absence.
        LobbyPage delta = await d.Since(listed.Version);
        Assert.Contains(delta.Changes, c => c.Name == room && c.Removed);
        Assert.Null(await cluster.Directory(cluster.Silos[1]).Find(room));
        Assert.DoesNotContain(await d.Servers(), s => s.ServerId == quiet);
    }

    [Fact]
    public async Task A_room_placed_but_not_yet_reported_is_found_on_the_server_making_it()
    {
        string maker = Unique("maker"), other = Unique("other"), room = Unique("drv8 scene");
        var through = new OrleansRoomDirectory(cluster.Directory(cluster.Silos[0]));
        var elsewhere = new OrleansRoomDirectory(cluster.Directory(cluster.Silos[1]));
        foreach (ServerInfo s in await cluster.Directory(cluster.Silos[0]).Servers())
        {
            await cluster.Directory(cluster.Silos[0]).Report(Report(s.ServerId, 1000, 1000));
        }

        // Both servers are empty, so comparing shares of load would give a tie and the asker,
        // other, would win; maker wins by 500 free seats to 100.
        await cluster.Directory(cluster.Silos[0]).Report(Report(maker, 0, 500));
        await cluster.Directory(cluster.Silos[1]).Report(Report(other, 0, 100));

        Rooms.Server.Directory.Placement placed = await through.Place(room, 10, other);
        Assert.Equal(maker, placed.Server?.ServerId);
        Assert.Equal(PortOf(maker), placed.Server?.Port);

        // A friend's join right behind the create goes to the same server, before that server reports the room.
        Assert.Equal(maker, (await elsewhere.Locate(room))?.ServerId);
        // The held name alone blocks a second create, as no report has listed the room yet.
        Assert.Equal(Rooms.Server.Directory.PlacementOutcome.NameTaken, (await elsewhere.Place(room, 10, other)).Outcome);
        Assert.Null(await elsewhere.Locate(Unique("never made")));
    }
}
