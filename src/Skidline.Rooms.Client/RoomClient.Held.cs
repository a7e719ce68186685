using Skidline.Rooms.Protocol;

namespace Skidline.Rooms.Client;

/// <summary>
/// Room messages held while the game changes scene: creations, destroys, remote calls and motion wait, in
/// the order they came, until the game says its map and catalogues are ready, then run at the next frame.
/// </summary>
public sealed partial class RoomClient
{
    /// <summary>Bytes of held messages at most; past it they are dropped and counted.</summary>
    public const int MaxHeldBytes = 8 << 20;

    private readonly Queue<byte[]> _held = new();
    private int _heldBytes;
    private bool _replaying;

    /// <summary>False holds the room's object messages (the game clears it before a map load and sets it once the map is ready).</summary>
    public bool IsMessageQueueRunning { get; set; } = true;

    /// <summary>Messages waiting for the game's map.</summary>
    public int HeldMessages => _held.Count;

    /// <summary>Messages dropped because the held ones had reached <see cref="MaxHeldBytes"/>.</summary>
    public int HeldDropped { get; private set; }

    private static bool Holdable(Op op) => op is Op.Instantiated or Op.Destroyed or Op.RpcEvent or Op.Motion;

    // Once some are held, later ones queue behind them, so the order stays the server's.
    private bool Holds(Op op) => !_replaying && Holdable(op) && (!IsMessageQueueRunning || _held.Count > 0);

    private void Hold(ReadOnlySpan<byte> data)
    {
        if (_heldBytes + data.Length > MaxHeldBytes)
        {
            if (HeldDropped++ == 0)
            {
                Runtime.Log.Warning($"rooms: more than {MaxHeldBytes} bytes of room messages while the map loads; later ones are dropped");
            }

            return;
        }

        _held.Enqueue(data.ToArray());
        _heldBytes += data.Length;
    }

    /// <summary>Runs what was held, in order, while the game keeps the queue running.</summary>
    private void ReplayHeld()
    {
        if (!IsMessageQueueRunning || _held.Count == 0)
        {
            return;
        }

        _replaying = true;
        try
        {
            while (IsMessageQueueRunning && _held.TryDequeue(out byte[]? message))
            {
                _heldBytes -= message.Length;
                OnServerMessage(message);
            }
        }
        finally
        {
            _replaying = false;
        }
    }

    private void ForgetHeld()
    {
        _held.Clear();
        _heldBytes = 0;
        IsMessageQueueRunning = true;
    }
}
