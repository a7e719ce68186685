using System.Numerics;
using Skidline.Engine.Core;
using Skidline.Engine.Networking;
using Skidline.Rooms.Client;
using Skidline.Rooms.Protocol;
using Skidline.TestSupport;

namespace Skidline.Rooms.Tests;

/// <summary>The client's receive path under what a broken or hostile server could send.</summary>
public sealed class ClientReceiveFuzzTests
{
    public sealed class Paintable : Component
    {
        public int Calls;

        public void Paint(int n, float f, bool b, string s, Vector3 v, Quaternion q) => Calls++;
    }

    /// <summary>Every message the server sends a player who joins a busy room, as recorded from the real state machine.</summary>
    private static List<byte[]> ServerMessages()
    {
        var h = new Harness();
        h.Connect(1, 2, 3);
        h.Send(2, Requests.JoinLobby(h.W, "lobby"));
        h.Create(1, "r", props: new Dictionary<string, string> { ["map"] = "map 1" });
        h.Spawn(1, 1001);
        h.Spawn(1, 5, roomObject: true);
        h.Rpc(1, 1001, RpcTargetCode.AllBuffered, "Paint", 1, 2f, true, "s", Vector3.One, Quaternion.Identity);
        h.Join(2, "r");
        h.Join(3, "r");
        h.Spawn(3, 3001);
        h.Motion(1, 1001);
        h.Motion(3, 3001);
        h.Send(1, Requests.SetRoom(h.W, true, true, new Dictionary<string, string> { ["map"] = "map 2" }));
        h.Send(3, Requests.Destroy(h.W, 3001));
        h.Leave(1);
        h.Server.Tick(h.Now + 5000);
        return h.To(2);
    }

    [Fact]
    public void Mutated_server_messages_leave_the_client_running_with_its_objects_bounded()
    {
        List<byte[]> seeds = ServerMessages();
        Assert.Contains(seeds, s => s[0] == (byte)Op.Instantiated);
        using var world = new TestWorld();
        world.Runtime.Templates.Register("Car", root =>
        {
            root.AddComponent<Paintable>();
            root.AddComponent<NetTransformSync>();
        });
        RemoteCallRule[] calls = [new("Paint", [typeof(int), typeof(float), typeof(bool), typeof(string), typeof(Vector3), typeof(Quaternion)], typeof(Paintable))];
        var client = world.Runtime.AddSystem(new RoomClient(new RoomClientOptions { Host = "127.0.0.1", AllowedCalls = calls }));
        world.Runtime.SetService<IRoomService>(client);

        var rng = new Random(4321);
        var buf = new byte[512];
        var limits = new ReceiveLimits();
        for (int i = 0; i < 30_000; i++)
        {
            byte[] seed = seeds[rng.Next(seeds.Count)];
            int len = Math.Min(seed.Length, buf.Length - 16);
            seed.AsSpan(0, len).CopyTo(buf);
            switch (rng.Next(5))
            {
                case 0: break;
                case 1: buf[rng.Next(len)] ^= (byte)(1 << rng.Next(8)); break;
                case 2: len = rng.Next(len); break;
                case 3: int extra = rng.Next(1, 16); rng.NextBytes(buf.AsSpan(len, extra)); len += extra; break;
                default: len = rng.Next(1, 64); rng.NextBytes(buf.AsSpan(0, len)); break;
            }

            client.IsMessageQueueRunning = rng.Next(50) != 0 && client.IsMessageQueueRunning || rng.Next(4) == 0;
            client.OnServerMessage(buf.AsSpan(0, len));
            if ((i & 63) == 0)
            {
                world.Frames(1);
            }
        }

        client.IsMessageQueueRunning = true;
        world.Frames(2);
        int players = Limits.MaxPlayersPerRoom;
        Assert.InRange(world.Runtime.FindObjectsOfType<Paintable>().Count, 0, (players * limits.MaxObjectsPerPlayer) + limits.MaxRoomObjects);
        Assert.All(world.Runtime.FindObjectsOfType<Paintable>(), p => Assert.True(float.IsFinite(p.Transform.Position.Length()) && p.Transform.Position.Length() < 1e5f));
        Assert.DoesNotContain(world.LogSink.Entries, e => e.Message.Contains("event pump failed", StringComparison.Ordinal) || e.Message.Contains("failed:", StringComparison.Ordinal) && e.Message.Contains("System.", StringComparison.Ordinal));
        Assert.Equal(0, client.HeldMessages);
    }
}
