/*
 * Plays two games in one process, on one loopback port, to check who hosts the room server and
 * what happens as the host leaves in two stages. Game builds a world whose client uses that
 * world's EmbeddedRoomServer as its locator, and Until steps both worlds in turn so that messages
 * can pass between them. The host first leaves the room, which moves the master role to the guest,
 * and then shuts its server down, which disconnects the guest.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Skidline.App.Composition;
using Skidline.Engine.Core;
using Skidline.Engine.Networking;
using Skidline.Rooms.Client;
using Skidline.TestSupport;

namespace Skidline.App.Tests;

/// <summary>The game that connects first hosts the server on its port; the next one joins it.</summary>
public sealed class EmbeddedRoomServerTests : IDisposable
{
    private readonly List<IDisposable> _owned = [];
    private readonly List<TestWorld> _worlds = [];

    public void Dispose()
    {
        // Newest first, so each embedded server goes before the world it was added to.
        foreach (IDisposable d in Enumerable.Reverse(_owned))
        {
            d.Dispose();
        }
    }

    private sealed class Seen : IRoomCallbacks
    {
        public readonly List<string> Events = [];

        public void OnMasterClientSwitched(RoomPlayer newMaster) => Events.Add($"master {newMaster.ActorNumber}");

        public void OnDisconnected(string cause) => Events.Add($"disconnected {cause}");
    }

    private (TestWorld World, RoomClient Client, EmbeddedRoomServer Embedded, Seen Seen) Game(int port)
    {
        var world = new TestWorld();
        _owned.Add(world);
        _worlds.Add(world);
        world.Runtime.Templates.Register("Box", root => root.AddComponent<NetTransformSync>());
        EmbeddedRoomServer embedded = world.Runtime.AddSystem(new EmbeddedRoomServer(IPAddress.Loopback, port, null));
        _owned.Add(embedded);
        RoomClient client = world.Runtime.AddSystem(new RoomClient(new RoomClientOptions { Port = port, Locator = embedded }));
        world.Runtime.SetService<IRoomService>(client);
        var seen = new Seen();
        client.AddCallbackTarget(seen);
        return (world, client, embedded, seen);
    }

    private void Until(Func<bool> done, string what)
    {
        // Gives up after 5000 rounds, at least five seconds with the sleep; done is asked once
        // more below, so the last round's frames still count.
        for (int i = 0; i < 5000 && !done(); i++)
        {
            foreach (TestWorld w in _worlds)
            {
                w.Frames(1);
            }

            Thread.Sleep(1);
        }

        Assert.True(done(), $"timed out waiting for: {what}");
    }

    private static bool HasBox(TestWorld w) => w.Runtime.FindObjectOfType<NetTransformSync>() is not null;

    [Fact]
    public void The_first_game_hosts_the_second_joins_it_and_takes_over_as_master_when_the_host_leaves()
    {
        int port;
        using (var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0)))
        {
            // Port 0 lets the system pick a free port; leaving the using block closes the probe
            // before a game has to bind that port.
            port = ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
        }

        var host = Game(port);
        var guest = Game(port);
        host.Client.Connect();
        guest.Client.Connect();
        // No frame has run since the Connect calls, so hosting is decided within Connect, and the
        // order of the two calls makes the first game the host.
        Assert.NotNull(host.Embedded.Host);
        Assert.Null(guest.Embedded.Host);
        Until(() => host.Client.IsConnectedAndReady && guest.Client.IsConnectedAndReady, "both connected to the host's server");

        host.Client.CreateRoom("r", new RoomOptions());
        Until(() => host.Client.InRoom, "room made");
        host.Client.Instantiate("Box", Vector3.Zero, Quaternion.Identity);
        guest.Client.JoinRoom("r");
        Until(() => guest.Client.InRoom && HasBox(guest.World), "guest in the room with the host's car");

        host.Client.LeaveRoom();
        Until(() => guest.Client.IsMasterClient && !HasBox(guest.World), "guest is master and the host's car is gone");
        // The guest entered the room second, so its actor number is 2.
        Assert.Contains("master 2", guest.Seen.Events);

        host.Client.Dispose();
        // Leaving the room kept the server up for the guest; only this ends it. The test's Dispose
        // disposes the same object again, so a second call must be harmless.
        host.Embedded.Dispose();
        Until(() => guest.Seen.Events.Any(e => e.StartsWith("disconnected", StringComparison.Ordinal)), "host's shutdown reached the guest");
        Assert.False(guest.Client.InRoom);
    }
}
