/*
 * Builds client-to-server messages in a writer the caller supplies: each method calls Reset,
 * writes the op byte, then the fields in a fixed order without names, so the receiver must read
 * them in that same order.
 */
using System.Numerics;

namespace Skidline.Rooms.Protocol;

/// <summary>The client's messages, written in one place for the client, the tests and the benchmarks.</summary>
public static class Requests
{
    public static WireWriter JoinLobby(WireWriter w, string lobby) => w.Reset().Op(Op.JoinLobby).Str(lobby);

    public static WireWriter LeaveLobby(WireWriter w) => w.Reset().Op(Op.LeaveLobby);

    public static WireWriter CreateRoom(WireWriter w, string name, int maxPlayers, bool visible, IReadOnlyDictionary<string, string>? props)
    {
        w.Reset().Op(Op.CreateRoom).Str(name).U8((byte)maxPlayers).Bool(visible);
        Props.Write(w, props);
        return w;
    }

    public static WireWriter JoinRoom(WireWriter w, string name) => w.Reset().Op(Op.JoinRoom).Str(name);

    public static WireWriter LeaveRoom(WireWriter w) => w.Reset().Op(Op.LeaveRoom);

    public static WireWriter SetRoom(WireWriter w, bool open, bool visible, IReadOnlyDictionary<string, string>? props)
    {
        w.Reset().Op(Op.SetRoom).Bool(open).Bool(visible);
        // Null goes out as a zero count, just like an empty dictionary, so the receiver cannot
        // tell them apart.
        Props.Write(w, props);
        return w;
    }

    /// <summary>
    /// Position and rotation must be finite, since WireReader fails a message on NaN or infinity.
    /// </summary>
    public static WireWriter Instantiate(WireWriter w, int viewId, bool roomObject, string template, Vector3 position, Quaternion rotation) =>
        w.Reset().Op(Op.Instantiate).I32(viewId).Bool(roomObject).Str(template).Vec3(position).Quat(rotation);

    public static WireWriter Destroy(WireWriter w, int viewId) => w.Reset().Op(Op.Destroy).I32(viewId);

    public static WireWriter Rpc(WireWriter w, int viewId, RpcTargetCode target, string method, ReadOnlySpan<object?> args)
    {
        w.Reset().Op(Op.Rpc).I32(viewId).U8((byte)target).Str(method);
        // Throws on a null or unsupported argument when the header is already written, leaving a
        // partial message in w that must not be sent.
        RpcArgs.Write(w, args);
        return w;
    }

    public static WireWriter SetNickname(WireWriter w, string nick) => w.Reset().Op(Op.SetNickname).Str(nick);
}
