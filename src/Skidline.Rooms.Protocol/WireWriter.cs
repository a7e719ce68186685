using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Skidline.Rooms.Protocol;

/// <summary>Builds messages in one reused buffer; <see cref="Reset"/> before each message.</summary>
public sealed class WireWriter
{
    private byte[] _buf = new byte[256];

    public int Length { get; private set; }

    public ReadOnlySpan<byte> Span => _buf.AsSpan(0, Length);

    public byte[] ToArray() => Span.ToArray();

    public WireWriter Reset()
    {
        Length = 0;
        return this;
    }

    private Span<byte> Grow(int n)
    {
        if (Length + n > _buf.Length)
        {
            Array.Resize(ref _buf, Math.Max(_buf.Length * 2, Length + n));
        }

        Span<byte> s = _buf.AsSpan(Length, n);
        Length += n;
        return s;
    }

    /// <summary>Drops what was written after <paramref name="length"/> bytes.</summary>
    public void Rewind(int length) => Length = Math.Clamp(length, 0, Length);

    /// <summary>Overwrites a byte already written (a header filled in once the body is known).</summary>
    public void PatchU8(int offset, byte v) => _buf.AsSpan(0, Length)[offset] = v;

    public void PatchU16(int offset, ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(_buf.AsSpan(0, Length)[offset..], v);

    public WireWriter Op(Op op) => U8((byte)op);

    public WireWriter U8(byte v)
    {
        Grow(1)[0] = v;
        return this;
    }

    public WireWriter Bool(bool v) => U8(v ? (byte)1 : (byte)0);

    public WireWriter U16(ushort v)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(Grow(2), v);
        return this;
    }

    public WireWriter I16(short v)
    {
        BinaryPrimitives.WriteInt16LittleEndian(Grow(2), v);
        return this;
    }

    public WireWriter I32(int v)
    {
        BinaryPrimitives.WriteInt32LittleEndian(Grow(4), v);
        return this;
    }

    public WireWriter F32(float v)
    {
        BinaryPrimitives.WriteSingleLittleEndian(Grow(4), v);
        return this;
    }

    public WireWriter Vec3(Vector3 v) => F32(v.X).F32(v.Y).F32(v.Z);

    public WireWriter Quat(Quaternion q) => F32(q.X).F32(q.Y).F32(q.Z).F32(q.W);

    /// <summary>A string as a 16-bit byte count and UTF-8; the reader on the other end applies the limit.</summary>
    public WireWriter Str(string s)
    {
        int n = Encoding.UTF8.GetByteCount(s);
        U16(checked((ushort)n));
        Encoding.UTF8.GetBytes(s, Grow(n));
        return this;
    }

    public WireWriter Utf8(ReadOnlySpan<byte> s)
    {
        U16(checked((ushort)s.Length));
        s.CopyTo(Grow(s.Length));
        return this;
    }

    public WireWriter Raw(ReadOnlySpan<byte> bytes)
    {
        bytes.CopyTo(Grow(bytes.Length));
        return this;
    }
}
