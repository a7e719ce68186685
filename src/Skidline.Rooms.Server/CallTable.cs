using System.Text;
using Skidline.Rooms.Protocol;

namespace Skidline.Rooms.Server;

/// <summary>
/// The calls a server relays, matched on the wire's bytes (name, argument tags, buffered flag) without
/// decoding anything. Built once from <see cref="ServerConfig.AllowedCalls"/>.
/// </summary>
internal sealed class CallTable
{
    private readonly Entry[] _entries;

    private sealed record Entry(byte[] Name, RpcArgType[] Arguments, bool Buffered, CallReplay Replay);

    private CallTable(Entry[] entries) => _entries = entries;

    /// <summary>Null relays every well-formed call; each is kept in order for later joiners.</summary>
    public static CallTable? From(IReadOnlyList<AllowedCall>? calls) => calls is null ? null
        : new CallTable(calls.Select(c => new Entry(Encoding.UTF8.GetBytes(c.Name), [.. c.Arguments], c.Buffered, c.Replay)).ToArray());

    /// <summary>The entry's index (the call's kind, for collapsing), or -1 when the call is not in the table.</summary>
    public int Find(ReadOnlySpan<byte> name, ReadOnlySpan<RpcArgType> arguments, bool buffered)
    {
        for (int i = 0; i < _entries.Length; i++)
        {
            Entry e = _entries[i];
            if (e.Buffered == buffered && name.SequenceEqual(e.Name) && arguments.SequenceEqual(e.Arguments))
            {
                return i;
            }
        }

        return -1;
    }

    public CallReplay ReplayOf(int index) => _entries[index].Replay;

    /// <summary>Calls of the same name share a kind, so a toggle sent two ways still pairs up.</summary>
    public int KindOf(int index)
    {
        for (int i = 0; i < index; i++)
        {
            if (_entries[i].Name.AsSpan().SequenceEqual(_entries[index].Name))
            {
                return i;
            }
        }

        return index;
    }
}
