using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using System.Text.Unicode;

namespace Skidline.Rooms.Protocol;

/// <summary>
/// Reads one message from hostile bytes: every read checks the length left, every string its limit and
/// its UTF-8, every float that it is finite; any fault throws <see cref="ProtocolException"/> only.
/// </summary>
public ref struct WireReader(ReadOnlySpan<byte> data)
{
    private readonly ReadOnlySpan<byte> _data = data;
    private int _pos;

    public readonly int Remaining => _data.Length - _pos;

    public readonly int Position => _pos;

    private ReadOnlySpan<byte> Take(int n)
    {
        if (n < 0 || n > Remaining)
        {
            throw new ProtocolException("message too short");
        }

        ReadOnlySpan<byte> s = _data.Slice(_pos, n);
        _pos += n;
        return s;
    }

    public byte U8() => Take(1)[0];

    public bool Bool() => U8() switch
    {
        0 => false,
        1 => true,
        _ => throw new ProtocolException("bad bool"),
    };

    public ushort U16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

    public short I16() => BinaryPrimitives.ReadInt16LittleEndian(Take(2));

    public int I32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    public float F32()
    {
        float f = BinaryPrimitives.ReadSingleLittleEndian(Take(4));
        return float.IsFinite(f) ? f : throw new ProtocolException("non-finite float");
    }

    public Vector3 Vec3() => new(F32(), F32(), F32());

    public Quaternion Quat() => new(F32(), F32(), F32(), F32());

    /// <summary>A count from 0 to <paramref name="max"/>.</summary>
    public int Count(int max)
    {
        int n = U8();
        return n <= max ? n : throw new ProtocolException("count over limit");
    }

    /// <summary>The raw bytes of a string, checked for length and UTF-8, without decoding it.</summary>
    public ReadOnlySpan<byte> Utf8Bytes(int maxBytes)
    {
        int n = U16();
        if (n > maxBytes)
        {
            throw new ProtocolException("string over limit");
        }

        ReadOnlySpan<byte> s = Take(n);
        if (!Utf8.IsValid(s))
        {
            throw new ProtocolException("invalid UTF-8");
        }

        return s;
    }

    public string Str(int maxBytes) => Encoding.UTF8.GetString(Utf8Bytes(maxBytes));

    /// <summary>A name: non-empty, no control characters, not padded with spaces.</summary>
    public string Name(int maxBytes)
    {
        string s = Str(maxBytes);
        if (s.Length == 0 || s.Trim().Length != s.Length)
        {
            throw new ProtocolException("bad name");
        }

        foreach (char c in s)
        {
            if (char.IsControl(c))
            {
                throw new ProtocolException("bad name");
            }
        }

        return s;
    }

    public ReadOnlySpan<byte> Rest() => Take(Remaining);

    /// <summary>A message that carries more than its fields is refused, so nothing rides along unchecked.</summary>
    public readonly void End()
    {
        if (Remaining != 0)
        {
            throw new ProtocolException("trailing bytes");
        }
    }
}
