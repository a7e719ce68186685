using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Skidline.Engine.Core;
using Skidline.Engine.Networking;
using Skidline.Rooms.Client;
using Skidline.Rooms.Server;
using Skidline.TestSupport;

namespace Skidline.Rooms.Tests;

/// <summary>The real transport on loopback: a server on a free port and game runtimes with their clients, for the tests built on it.</summary>
public abstract class LoopbackRig : IDisposable
{
    protected readonly List<IDisposable> _owned = new();
    protected readonly List<(TestWorld World, RoomClient Client, Events Events)> _players = new();

    /// <summary>Pumped with the players' frames: clients of the tests' own that are not game runtimes.</summary>
    protected readonly List<Action> _pumps = new();

    public void Dispose()
    {
        GC.SuppressFinalize(this);
        foreach (IDisposable d in Enumerable.Reverse(_owned))
        {
            d.Dispose();
        }
    }

    /// <summary>Records what the game would see of the room service.</summary>
    protected sealed class Events : IRoomCallbacks
    {
        public readonly List<string> Seen = new();

        public void OnConnectedToMaster() => Seen.Add("connected");

        public void OnDisconnected(string cause) => Seen.Add($"disconnected {cause}");

        public readonly List<RoomDisconnect> Disconnects = new();

        public void OnDisconnected(RoomDisconnect disconnect)
        {
            Disconnects.Add(disconnect);
            OnDisconnected(disconnect.Detail);
        }

        public void OnJoinedLobby() => Seen.Add("lobby");

        public readonly List<int> ListUpdates = new();

        public void OnRoomListUpdate(IReadOnlyList<RoomInfo> changed)
        {
            Seen.Add("list");
            ListUpdates.Add(changed.Count);
        }

        public void OnCreateRoomFailed(short returnCode, string message) => Seen.Add($"create failed {returnCode}");

        public void OnOperationFailed(string operation, short returnCode, string message) => Seen.Add($"failed {operation} {returnCode}");

        public void OnCreatedRoom() => Seen.Add("created");

        public void OnJoinedRoom() => Seen.Add("joined");

        public void OnJoinRoomFailed(short returnCode, string message) => Seen.Add($"join failed {returnCode}");

        public void OnMasterClientSwitched(RoomPlayer newMaster) => Seen.Add($"master {newMaster.ActorNumber}");

        public void OnPlayerEnteredRoom(RoomPlayer player) => Seen.Add($"entered {player.NickName}");

        public void OnPlayerLeftRoom(RoomPlayer player) => Seen.Add($"left {player.NickName}");
    }

    /// <summary>Takes remote calls on a networked test object.</summary>
    public sealed class Receiver : Component
    {
        public readonly List<string> Calls = new();

        public void Paint(int n, string s, Vector3 colour) => Calls.Add($"Paint {n} {s} {colour.X}");

        public void Lights() => Calls.Add("Lights");

        /// <summary>Public, but in no table: a hostile call that reaches it has got through.</summary>
        public void Hijack() => Calls.Add("Hijack");
    }

    /// <summary>Asks who owns it, and calls the others, while its template is still being built.</summary>
    public sealed class Eager : Component
    {
        public bool? MineWhileBuilt;
        public readonly List<string> Calls = new();

        protected override void Awake()
        {
            NetView view = GetComponent<NetView>()!;
            MineWhileBuilt = view.IsMine;
            if (view.IsMine)
            {
                view.RPC(nameof(Hello), RpcTarget.OthersBuffered, "early");
            }
        }

        public void Hello(string word) => Calls.Add(word);
    }

    protected static int FreePort()
    {
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    /// <summary>A server on a free port; <paramref name="prepare"/> sees its state machine before it runs.</summary>
    protected ServerHost StartServer(ServerConfig? config = null, Action<RoomServer>? prepare = null, Action<string>? log = null, int port = 0)
    {
        var host = new ServerHost(config, log);
        Assert.True(host.Start(IPAddress.Loopback, port));
        prepare?.Invoke(host.Rooms);
        host.RunInBackground();
        _owned.Add(host);
        return host;
    }

    /// <summary>The calls the test objects take, as a game's table lists its own.</summary>
    private static readonly RemoteCallRule[] TestCalls =
    [
        new(nameof(Receiver.Paint), [typeof(int), typeof(string), typeof(Vector3)], typeof(Receiver)),
        new(nameof(Receiver.Lights), [], typeof(Receiver)),
        new(nameof(Eager.Hello), [typeof(string)], typeof(Eager)),
    ];

    protected (TestWorld World, RoomClient Client, Events Events) Player(string nick, RoomClientOptions options)
    {
        options = options with { AllowedCalls = TestCalls };
        var world = new TestWorld();
        world.Runtime.Templates.Register("Box", root => root.AddComponent<Receiver>());
        world.Runtime.Templates.Register("Moving", root =>
        {
            root.AddComponent<NetView>();
            root.AddComponent<NetTransformSync>();
        });
        world.Runtime.Templates.Register("Car", root =>
        {
            root.AddComponent<NetView>();
            root.AddComponent<NetTransformSync>();
            root.AddComponent<Receiver>();
        });
        world.Runtime.Templates.Register("Eager", root =>
        {
            root.AddComponent<NetView>();
            root.AddComponent<Eager>();
        });
        var client = world.Runtime.AddSystem(new RoomClient(options) { NickName = nick });
        world.Runtime.SetService<IRoomService>(client);
        var events = new Events();
        client.AddCallbackTarget(events);
        _owned.Add(world);
        var p = (world, client, events);
        _players.Add(p);
        return p;
    }

    /// <summary>Runs every player's frames until the condition holds; a deadline only stops a hung test.</summary>
    protected void Until(Func<bool> done, string what)
    {
        for (int i = 0; i < 5000 && !done(); i++)
        {
            Step();
        }

        Assert.True(done(), $"timed out waiting for: {what}");
    }

    /// <summary>One frame of every player and one turn of every other client.</summary>
    protected void Step()
    {
        foreach (var p in _players)
        {
            p.World.Frames(1);
        }

        foreach (Action pump in _pumps)
        {
            pump();
        }

        Thread.Sleep(1);
    }

    protected static SceneObject? FindBox(TestWorld w) => w.Runtime.FindObjectsOfType<Receiver>().FirstOrDefault()?.SceneObject;
}
