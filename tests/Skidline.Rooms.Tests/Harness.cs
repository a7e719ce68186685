using System.Numerics;
using Skidline.Rooms.Protocol;
using Skidline.Rooms.Server;

namespace Skidline.Rooms.Tests;

/// <summary>Keeps every message the server sends and every kick, per client.</summary>
internal sealed class RecordingOutbox : IOutbox
{
    public readonly List<(int To, byte[] Bytes, Lane Lane)> Sent = new();
    public readonly List<(int Client, ReturnCode Code, string Reason)> Kicks = new();

    /// <summary>Whether a client has taken what it was sent (a joiner acknowledging its replay); all are, unless told otherwise.</summary>
    public Func<int, bool> Ready = _ => true;

    public void Send(int client, ReadOnlySpan<byte> message, Lane lane) => Sent.Add((client, message.ToArray(), lane));

    public bool ReadyForMore(int client) => Ready(client);

    public void Kick(int client, ReturnCode code, string reason) => Kicks.Add((client, code, reason));
}

/// <summary>A server with a recording outbox, a hand-moved clock and clients that speak through requests.</summary>
internal sealed class Harness
{
    public readonly RecordingOutbox Out = new();
    public readonly RoomServer Server;
    public readonly WireWriter W = new();
    public long Now = 1000;

    public Harness(ServerConfig? config = null) => Server = new RoomServer(Out, config);

    public void Connect(params int[] ids)
    {
        foreach (int id in ids)
        {
            Server.OnConnected(id, $"p{id}", Now);
        }
    }

    public void ConnectFrom(string address, params int[] ids)
    {
        foreach (int id in ids)
        {
            Server.OnConnected(id, $"p{id}", Now, address);
        }
    }

    public void Send(int client, WireWriter w, Lane lane = Lane.Reliable) => Server.OnMessage(client, w.Span, lane, Now);

    public void Send(int client, byte[] bytes, Lane lane = Lane.Reliable) => Server.OnMessage(client, bytes, lane, Now);

    public void Clear() => Out.Sent.Clear();

    public List<byte[]> To(int client) => Out.Sent.Where(s => s.To == client).Select(s => s.Bytes).ToList();

    public List<Op> Ops(int client) => To(client).Select(b => (Op)b[0]).ToList();

    /// <summary>The return code of the last failure sent to <paramref name="client"/>, or Ok.</summary>
    public ReturnCode LastFailure(int client)
    {
        byte[]? b = To(client).LastOrDefault(m => m[0] == (byte)Op.OpFailed);
        return b is null ? ReturnCode.Ok : (ReturnCode)BitConverter.ToInt16(b, 2);
    }

    public void Create(int client, string room, int max = 10, Dictionary<string, string>? props = null) =>
        Send(client, Requests.CreateRoom(W, room, max, true, props));

    public void Join(int client, string room) => Send(client, Requests.JoinRoom(W, room));

    public void Leave(int client) => Send(client, Requests.LeaveRoom(W));

    public void Spawn(int client, int viewId, bool roomObject = false, string template = "Car") =>
        Send(client, Requests.Instantiate(W, viewId, roomObject, template, new Vector3(1, 2, 3), Quaternion.Identity));

    public void Rpc(int client, int viewId, RpcTargetCode target, string method = "Paint", params object?[] args) =>
        Send(client, Requests.Rpc(W, viewId, target, method, args));

    public byte[] MotionBytes(int viewId, float x = 1)
    {
        new MotionState { ViewId = viewId, Time = 1, Position = new Vector3(x, 0, 0), Rotation = Quaternion.Identity }.Write(W.Reset());
        return W.ToArray();
    }

    public void Motion(int client, int viewId) => Send(client, MotionBytes(viewId), Lane.Motion);

    /// <summary>Room names and properties at every limit, so a list of them is as large as it can get.</summary>
    public static (string Name, Dictionary<string, string> Props) WorstCaseRoom(int i)
    {
        var props = new Dictionary<string, string>();
        for (int k = 0; k < Limits.MaxProps; k++)
        {
            props[$"{k}".PadRight(Limits.MaxPropKeyBytes, 'k')] = $"{i}:{k}".PadRight(Limits.MaxPropValueBytes, 'v');
        }

        return ($"room {i}".PadRight(Limits.MaxRoomNameBytes, 'x'), props);
    }

    /// <summary>
    /// Fills <paramref name="server"/> with <paramref name="count"/> worst-case rooms, each made by a client of
    /// its own numbered from <paramref name="firstClient"/> (ids no real peer has, so their replies go nowhere).
    /// </summary>
    public static void FillWithWorstCaseRooms(RoomServer server, int count, int firstClient, long now)
    {
        var w = new WireWriter();
        for (int i = 0; i < count; i++)
        {
            (string name, Dictionary<string, string> props) = WorstCaseRoom(i);
            server.OnConnected(firstClient + i, $"host{i}", now);
            server.OnMessage(firstClient + i, Requests.CreateRoom(w, name, 10, true, props).Span, Lane.Reliable, now);
        }
    }

    /// <summary>Three players in room "r": 1 (master) owns view 1001, 2 owns 2001, 3 owns 3001.</summary>
    public static Harness ThreeInRoom()
    {
        var h = new Harness();
        h.Connect(1, 2, 3);
        h.Create(1, "r");
        h.Join(2, "r");
        h.Join(3, "r");
        h.Spawn(1, 1001);
        h.Spawn(2, 2001);
        h.Spawn(3, 3001);
        h.Clear();
        return h;
    }

    public static (string Method, object?[] Args, int Sender, int ViewId) ReadRpc(byte[] b)
    {
        var r = new WireReader(b);
        r.U8();
        int sender = r.I32();
        int view = r.I32();
        r.U8();
        string method = r.Str(64);
        return (method, RpcArgs.Read(ref r), sender, view);
    }
}
