/*
 * Sends a game call on a networked object to the server and runs the calls the server passes on.
 * Rpc checks the room and the view, writes the request and sends it; RemoteCall reads an arriving
 * call, finds its object in _views and leaves the choice of method to the RemoteCallTable.
 */
using Skidline.Engine.Networking;
using Skidline.Rooms.Protocol;

namespace Skidline.Rooms.Client;

/// <summary>Remote calls: sending them through the server and running the ones that arrive.</summary>
public sealed partial class RoomClient
{
    public void Rpc(NetView view, string method, RpcTarget target, params object?[] args)
    {
        Adopt(view);
        if (!InRoom || view.ViewId == 0)
        {
            Runtime.Log.Warning($"rooms: call {method} dropped: not in a room or the object is not networked");
            return;
        }

        // A target outside the four named ones goes to the master.
        RpcTargetCode code = target switch
        {
            RpcTarget.All => RpcTargetCode.All,
            RpcTarget.Others => RpcTargetCode.Others,
            RpcTarget.AllBuffered => RpcTargetCode.AllBuffered,
            RpcTarget.OthersBuffered => RpcTargetCode.OthersBuffered,
            _ => RpcTargetCode.Master,
        };
        // Arguments the request cannot carry raise ArgumentException; it is logged here, so the
        // game's caller never sees it.
        try
        {
            Requests.Rpc(_w, view.ViewId, code, method, args);
        }
        catch (ArgumentException e)
        {
            Runtime.Log.Error($"rooms: call {method} not sent: {e.Message}");
            return;
        }

        if (!Send(_w))
        {
            NotSent(Op.Rpc, $"{NoConnection} (call {method})");
        }
    }

    private readonly RemoteCallTable _calls;

    /// <summary>Calls that arrived and were refused: not in the game's table, or with no receiver on the object.</summary>
    public int RefusedCalls => _calls.Refused;

    private void RemoteCall(ref WireReader r)
    {
        int sender = r.I32();
        int viewId = r.I32();
        // Read only to move the reader on to the method name.
        r.U8();
        string method = r.Str(Limits.MaxMethodBytes);
        object?[] args = RpcArgs.Read(ref r);
        // A call for an unknown or destroyed object ends here, so RefusedCalls does not count it.
        if (!_views.TryGetValue(viewId, out Tracked? t) || t.View.IsDestroyed)
        {
            return;
        }

        _calls.Invoke(t.View.SceneObject, sender, method, args, Runtime.Log);
    }
}
