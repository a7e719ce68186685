using System.Numerics;

namespace Skidline.Rooms.Protocol;

/// <summary>
/// What a client presents when it connects; checked before any room message is read. A client sent here by
/// another server adds the ticket it was given.
/// </summary>
public sealed record ConnectRequest(string Key, string AppVersion, string Nickname, ushort Protocol = Limits.ProtocolVersion, string? Ticket = null)
{
    public void Write(WireWriter w)
    {
        w.U16(Protocol).Str(Key).Str(AppVersion).Str(Nickname);
        if (Ticket is not null)
        {
            w.Str(Ticket);
        }
    }

    /// <summary>Reads the request; a protocol mismatch stops before the rest, whose layout may differ.</summary>
    public static ConnectRequest Read(ReadOnlySpan<byte> data)
    {
        var r = new WireReader(data);
        ushort protocol = r.U16();
        if (protocol != Limits.ProtocolVersion)
        {
            return new ConnectRequest("", "", "", protocol);
        }

        var req = new ConnectRequest(r.Str(Limits.MaxKeyBytes), r.Str(Limits.MaxAppVersionBytes), r.Name(Limits.MaxNicknameBytes), protocol);
        if (r.Remaining > 0)
        {
            req = req with { Ticket = r.Str(Limits.MaxTicketBytes) };
        }

        r.End();
        return req;
    }
}

/// <summary>A networked object's motion at the sender's clock: fixed size, relayed byte for byte.</summary>
public struct MotionState
{
    public const int Size = 1 + 4 + 4 + (3 + 4 + 3 + 3) * 4;

    public int ViewId;
    public float Time;
    public Vector3 Position;
    public Quaternion Rotation;
    public Vector3 Velocity;
    public Vector3 AngularVelocity;

    public readonly void Write(WireWriter w) =>
        w.Op(Op.Motion).I32(ViewId).F32(Time).Vec3(Position).Quat(Rotation).Vec3(Velocity).Vec3(AngularVelocity);

    /// <summary>Reads and checks a whole motion message (op byte included).</summary>
    public static MotionState Read(ReadOnlySpan<byte> data) =>
        TryRead(data, out MotionState m, out string? why) ? m : throw new ProtocolException(why!);

    /// <summary>Like <see cref="Read"/>, but a broken message is a false and a reason, not an exception.</summary>
    public static bool TryRead(ReadOnlySpan<byte> data, out MotionState m, out string? why)
    {
        m = default;
        if (data.Length != Size || data[0] != (byte)Op.Motion)
        {
            why = data.Length != Size ? "wrong motion size" : "not motion";
            return false;
        }

        var r = new WireReader(data[1..], throws: false);
        m = new MotionState
        {
            ViewId = r.I32(),
            Time = r.F32(),
            Position = r.Vec3(),
            Rotation = r.Quat(),
            Velocity = r.Vec3(),
            AngularVelocity = r.Vec3(),
        };
        why = r.Error;
        return r.Ok;
    }
}

/// <summary>Room properties (the map and such): a few short text pairs, keys unique.</summary>
public static class Props
{
    public static void Write(WireWriter w, IReadOnlyDictionary<string, string>? props)
    {
        if (props is null)
        {
            w.U8(0);
            return;
        }

        w.U8(checked((byte)props.Count));
        foreach ((string k, string v) in props)
        {
            w.Str(k).Str(v);
        }
    }

    public static Dictionary<string, string> Read(ref WireReader r)
    {
        int n = r.Count(Limits.MaxProps);
        var props = new Dictionary<string, string>(n, StringComparer.Ordinal);
        for (int i = 0; i < n; i++)
        {
            string k = r.Name(Limits.MaxPropKeyBytes);
            string v = r.Str(Limits.MaxPropValueBytes);
            if (!props.TryAdd(k, v) && r.Ok)
            {
                r.Fail("duplicate property");
            }
        }

        return props;
    }
}

/// <summary>The type tag before each remote-call argument on the wire.</summary>
public enum RpcArgType : byte
{
    Int = 1,
    Float = 2,
    Bool = 3,
    String = 4,
    Vec3 = 5,
    Quat = 6,
}

/// <summary>Remote-call arguments: a count, then a type tag and a value each.</summary>
public static class RpcArgs
{
    /// <summary>The tag a value of <paramref name="type"/> travels under; null for a type the wire does not carry.</summary>
    public static RpcArgType? TagOf(Type type) =>
        type == typeof(int) ? RpcArgType.Int
        : type == typeof(float) ? RpcArgType.Float
        : type == typeof(bool) ? RpcArgType.Bool
        : type == typeof(string) ? RpcArgType.String
        : type == typeof(Vector3) ? RpcArgType.Vec3
        : type == typeof(Quaternion) ? RpcArgType.Quat
        : null;

    /// <summary>Writes the arguments; a type the wire does not carry throws <see cref="ArgumentException"/>.</summary>
    public static void Write(WireWriter w, ReadOnlySpan<object?> args)
    {
        if (args.Length > Limits.MaxRpcArgs)
        {
            throw new ArgumentException($"at most {Limits.MaxRpcArgs} arguments");
        }

        w.U8((byte)args.Length);
        foreach (object? a in args)
        {
            switch (a)
            {
                case int i: w.U8((byte)RpcArgType.Int).I32(i); break;
                case float f when float.IsFinite(f): w.U8((byte)RpcArgType.Float).F32(f); break;
                case bool b: w.U8((byte)RpcArgType.Bool).Bool(b); break;
                case string s when System.Text.Encoding.UTF8.GetByteCount(s) <= Limits.MaxRpcStringBytes: w.U8((byte)RpcArgType.String).Str(s); break;
                case Vector3 v when float.IsFinite(v.X + v.Y + v.Z): w.U8((byte)RpcArgType.Vec3).Vec3(v); break;
                case Quaternion q when float.IsFinite(q.X + q.Y + q.Z + q.W): w.U8((byte)RpcArgType.Quat).Quat(q); break;
                default: throw new ArgumentException($"a remote call cannot carry {a?.GetType().Name ?? "null"} (or a non-finite or over-long value)");
            }
        }
    }

    /// <summary>Checks the arguments and moves past them without building them (the server only relays).</summary>
    public static void Skip(ref WireReader r) => Skip(ref r, []);

    /// <summary>
    /// Like <see cref="Skip(ref WireReader)"/>, and writes each argument's tag into <paramref name="tags"/> as far
    /// as it reaches; gives the argument count.
    /// </summary>
    public static int Skip(ref WireReader r, scoped Span<RpcArgType> tags)
    {
        int n = r.Count(Limits.MaxRpcArgs);
        for (int i = 0; i < n; i++)
        {
            var tag = (RpcArgType)r.U8();
            switch (tag)
            {
                case RpcArgType.Int: r.I32(); break;
                case RpcArgType.Float: r.F32(); break;
                case RpcArgType.Bool: r.Bool(); break;
                case RpcArgType.String: r.Utf8Bytes(Limits.MaxRpcStringBytes); break;
                case RpcArgType.Vec3: r.Vec3(); break;
                case RpcArgType.Quat: r.Quat(); break;
                default: r.Fail("unknown argument type"); return 0;
            }

            if (i < tags.Length)
            {
                tags[i] = tag;
            }
        }

        return n;
    }

    private static object? Unknown(ref WireReader r)
    {
        r.Fail("unknown argument type");
        return null;
    }

    public static object?[] Read(ref WireReader r)
    {
        int n = r.Count(Limits.MaxRpcArgs);
        object?[] args = n == 0 ? [] : new object?[n];
        for (int i = 0; i < n; i++)
        {
            args[i] = (RpcArgType)r.U8() switch
            {
                RpcArgType.Int => r.I32(),
                RpcArgType.Float => r.F32(),
                RpcArgType.Bool => r.Bool(),
                RpcArgType.String => r.Str(Limits.MaxRpcStringBytes),
                RpcArgType.Vec3 => r.Vec3(),
                RpcArgType.Quat => r.Quat(),
                _ => Unknown(ref r),
            };
        }

        return args;
    }
}

/// <summary>One room of the lobby's list; <see cref="Removed"/> marks a delta that takes it off.</summary>
public sealed record RoomListEntry(string Name, int Players, int MaxPlayers, bool Open, bool Removed, IReadOnlyDictionary<string, string> Props)
{
    public void Write(WireWriter w)
    {
        w.Str(Name).U8((byte)Players).U8((byte)MaxPlayers).Bool(Open).Bool(Removed);
        Protocol.Props.Write(w, Props);
    }

    public static RoomListEntry Read(ref WireReader r)
    {
        string name = r.Name(Limits.MaxRoomNameBytes);
        int players = r.Count(Limits.MaxPlayersPerRoom);
        int max = r.Count(Limits.MaxPlayersPerRoom);
        bool open = r.Bool();
        bool removed = r.Bool();
        return new RoomListEntry(name, players, max, open, removed, Protocol.Props.Read(ref r));
    }
}
