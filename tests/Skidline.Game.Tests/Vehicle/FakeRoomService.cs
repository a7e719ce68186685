using Skidline.Engine.Networking;

namespace Skidline.Game.Tests.Vehicle;

/// <summary>A room where the local player owns what it is told to, recording remote calls and disconnects.</summary>
internal sealed class FakeRoomService(bool ownsEverything) : IRoomService
{
    public bool InRoom { get; set; } = true;

    public List<(string Method, RpcTarget Target, object?[] Args)> Calls { get; } = new();

    public int Disconnects { get; private set; }

    public bool IsMine(NetView view) => ownsEverything;

    public void Rpc(NetView view, string method, RpcTarget target, params object?[] args) => Calls.Add((method, target, args));

    public void Disconnect() => Disconnects++;
}
