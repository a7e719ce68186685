using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using System.Text.Unicode;

namespace Skidline.Rooms.Protocol;

/// <summary>
/// Reads one message from hostile bytes: every read checks the length left, every string its limit and
/// its UTF-8, every float that it is finite. A fault throws <see cref="ProtocolException"/>, or, for a
/// reader made with <c>throws: false</c>, is kept: later reads give zeros and empties, and
/// <see cref="Done"/> says whether the message held. The server refuses most hostile messages that way,
/// since throwing and catching costs far more than the message.
/// </summary>
public ref struct WireReader
{
    private readonly ReadOnlySpan<byte> _data;
    private readonly bool _throws;
    private int _pos;
    private string? _error;

    public WireReader(ReadOnlySpan<byte> data, bool throws = true)
    {
        _data = data;
        _throws = throws;
    }

    public readonly int Remaining => _data.Length - _pos;

    public readonly int Position => _pos;

    /// <summary>No fault so far.</summary>
    public readonly bool Ok => _error is null;

    /// <summary>The first fault, if any.</summary>
    public readonly string? Error => _error;

    /// <summary>Marks the message broken (throws when this reader throws); the rest reads as empty.</summary>
    public void Fail(string why)
    {
        if (_throws)
        {
            throw new ProtocolException(why);
        }

        _error ??= why;
        _pos = _data.Length;
    }

    private ReadOnlySpan<byte> Take(int n)
    {
        if (n < 0 || n > Remaining)
        {
            Fail("message too short");
            return default;
        }

        ReadOnlySpan<byte> s = _data.Slice(_pos, n);
        _pos += n;
        return s;
    }

    public byte U8() => Take(1) is [byte b] ? b : (byte)0;

    public bool Bool()
    {
        byte b = U8();
        if (b > 1)
        {
            Fail("bad bool");
        }

        return b == 1;
    }

    public ushort U16() => Take(2) is { Length: 2 } s ? BinaryPrimitives.ReadUInt16LittleEndian(s) : (ushort)0;

    public short I16() => Take(2) is { Length: 2 } s ? BinaryPrimitives.ReadInt16LittleEndian(s) : (short)0;

    public int I32() => Take(4) is { Length: 4 } s ? BinaryPrimitives.ReadInt32LittleEndian(s) : 0;

    public float F32()
    {
        float f = Take(4) is { Length: 4 } s ? BinaryPrimitives.ReadSingleLittleEndian(s) : 0f;
        if (float.IsFinite(f))
        {
            return f;
        }

        Fail("non-finite float");
        return 0f;
    }

    public Vector3 Vec3() => new(F32(), F32(), F32());

    public Quaternion Quat() => new(F32(), F32(), F32(), F32());

    /// <summary>A count from 0 to <paramref name="max"/>.</summary>
    public int Count(int max)
    {
        int n = U8();
        if (n <= max)
        {
            return n;
        }

        Fail("count over limit");
        return 0;
    }

    /// <summary>The raw bytes of a string, checked for length and UTF-8, without decoding it.</summary>
    public ReadOnlySpan<byte> Utf8Bytes(int maxBytes)
    {
        int n = U16();
        if (n > maxBytes)
        {
            Fail("string over limit");
            return default;
        }

        ReadOnlySpan<byte> s = Take(n);
        if (!Utf8.IsValid(s))
        {
            Fail("invalid UTF-8");
            return default;
        }

        return s;
    }

    public string Str(int maxBytes) => Utf8Bytes(maxBytes) is { IsEmpty: false } s ? Encoding.UTF8.GetString(s) : "";

    /// <summary>A name: non-empty, no control characters, not padded with spaces.</summary>
    public string Name(int maxBytes)
    {
        string s = Str(maxBytes);
        if (NameRules.Problem(s, maxBytes) is not null)
        {
            Fail("bad name");
        }

        return s;
    }

    public ReadOnlySpan<byte> Rest() => Take(Remaining);

    /// <summary>A message that carries more than its fields is refused, so nothing rides along unchecked.</summary>
    public void End()
    {
        if (Remaining != 0)
        {
            Fail("trailing bytes");
        }
    }

    /// <summary>Ends the message: true when every field held and nothing trails.</summary>
    public bool Done()
    {
        End();
        return Ok;
    }
}
