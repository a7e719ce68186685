/*
 * Turns a Ghost into a compact file and back, and derives the path it is kept under. Write puts
 * out a plain header, then WriteBody sends each pose through Quantize, Zigzag and WriteVarint into
 * a deflate stream. Read checks the header and ReadBody undoes those steps in the same order, so
 * the two bodies must change together, along with Version. The class keeps no state between calls;
 * damaged content surfaces as InvalidDataException.
 */
using System.IO.Compression;
using System.Numerics;
using System.Text;

namespace Skidline.Game.Stunts;

/// <summary>
/// A ghost on disk: "SKGH", a version byte, then deflated: the map's name, the step, the chain's points,
/// the pose count, the first position, and every pose as the change from the one before (positions in
/// centimetres, rotations in 1/32767), zigzag varints. Written to a temporary file and renamed, so a
/// crash mid-write leaves the old ghost. A file read back is hostile: its size, every count and every
/// value is checked before a ghost is made of it.
/// </summary>
public static class GhostFile
{
    public const int MaxFileBytes = 1024 * 1024;
    public const string Extension = ".ghost";
    public const byte Version = 1;

    private const int MaxMapName = 64;
    /// <summary>
    /// Bounds each axis both ways: Round clamps to it when writing, and ReadBody rejects a pose
    /// beyond it.
    /// </summary>
    private const float MaxCoordinate = 20000f;
    private const float Quantum = 100f;
    private const float RotationQuantum = 32767f;
    private static readonly byte[] Magic = "SKGH"u8.ToArray();

    /// <summary>Where a map's best-chain ghost is kept in the data folder.</summary>
    public static string PathFor(string dataFolder, string map) => Path.Combine(dataFolder, "ghosts", SafeName(map) + Extension);

    public static void Write(string path, Ghost ghost)
    {
        ArgumentNullException.ThrowIfNull(ghost);
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // The temporary file sits beside the target, so the move at the end is a rename within one
        // folder.
        string temp = full + ".tmp";
        using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            file.Write(Magic);
            file.WriteByte(Version);
            // Both leaveOpen flags matter: disposing the writer and then the deflate stream puts
            // out the last compressed block, while the file stays open for the flush below.
            using (var deflate = new DeflateStream(file, CompressionLevel.Optimal, leaveOpen: true))
            using (var w = new BinaryWriter(deflate, Encoding.UTF8, leaveOpen: true))
            {
                WriteBody(w, ghost);
            }

            // The bytes must reach the disk before the rename, or a crash could leave the final
            // name on incomplete data.
            file.Flush(flushToDisk: true);
        }

        File.Move(temp, full, overwrite: true);
    }

    /// <summary>Reads a ghost; throws <see cref="InvalidDataException"/> saying what is wrong with the file, or <see cref="IOException"/>.</summary>
    public static Ghost Read(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        // This limits the compressed size only; what it inflates to is bounded by the count check
        // in ReadBody.
        if (file.Length > MaxFileBytes)
        {
            throw new InvalidDataException($"it is {file.Length} bytes, more than a ghost's {MaxFileBytes}");
        }

        Span<byte> head = stackalloc byte[5];
        // A file shorter than five bytes gives a short read here instead of an exception, and is
        // refused like one with the wrong magic.
        if (file.ReadAtLeast(head, 5, throwOnEndOfStream: false) < 5 || !head[..4].SequenceEqual(Magic))
        {
            throw new InvalidDataException("it is not a ghost file");
        }

        if (head[4] != Version)
        {
            throw new InvalidDataException($"it is a ghost of version {head[4]}, not {Version}");
        }

        try
        {
            using var deflate = new DeflateStream(file, CompressionMode.Decompress);
            using var r = new BinaryReader(deflate, Encoding.UTF8);
            return ReadBody(r);
        }
        catch (EndOfStreamException)
        {
            throw new InvalidDataException("it ends before its last pose");
        }
    }

    private static void WriteBody(BinaryWriter w, Ghost g)
    {
        // Cut twice: first to 64 characters, then to 64 bytes, because a non-ASCII character takes
        // several bytes in UTF-8 and ReadBody refuses a longer name.
        byte[] name = Encoding.UTF8.GetBytes(g.Map.Length > MaxMapName ? g.Map[..MaxMapName] : g.Map);
        w.Write((byte)Math.Min(name.Length, MaxMapName));
        w.Write(name, 0, Math.Min(name.Length, MaxMapName));
        w.Write(g.Step);
        w.Write(g.Points);
        w.Write(g.Count);
        // Starts at zero, so the first pose is stored whole. Differences are taken between rounded
        // integers, so rounding errors don't add up: X of 1.23 then 1.25 becomes 123, then 2.
        Span<int> last = stackalloc int[7];
        Span<int> now = stackalloc int[7];
        for (int i = 0; i < g.Count; i++)
        {
            Quantize(g.Positions[i], g.Rotations[i], now);
            for (int c = 0; c < 7; c++)
            {
                WriteVarint(w, Zigzag(now[c] - last[c]));
                last[c] = now[c];
            }
        }
    }

    private static Ghost ReadBody(BinaryReader r)
    {
        int nameLength = r.ReadByte();
        if (nameLength > MaxMapName)
        {
            throw new InvalidDataException($"its map name is {nameLength} bytes long");
        }

        // ReadBytes returns fewer bytes at the end of the stream without throwing; the ReadSingle
        // after it then throws.
        string map = Encoding.UTF8.GetString(r.ReadBytes(nameLength));
        float step = r.ReadSingle();
        // NaN would pass both range comparisons, hence the separate finiteness test.
        if (!float.IsFinite(step) || step < 0.005f || step > 0.1f)
        {
            throw new InvalidDataException($"its step of {step} s is out of range");
        }

        int points = r.ReadInt32();
        int count = r.ReadInt32();
        // Checked before the arrays are allocated, so a false count can't claim a huge block of
        // memory.
        if (count < 1 || count > Ghost.MaxPoses)
        {
            throw new InvalidDataException($"it claims {count} poses; a ghost holds 1 to {Ghost.MaxPoses}");
        }

        var positions = new Vector3[count];
        var rotations = new Quaternion[count];
        // Running sums, held as long because a stored change may fill 64 bits; each pose's sums
        // are range-checked below.
        Span<long> value = stackalloc long[7];
        for (int i = 0; i < count; i++)
        {
            for (int c = 0; c < 7; c++)
            {
                value[c] += Unzigzag(ReadVarint(r));
            }

            var p = new Vector3(value[0] / Quantum, value[1] / Quantum, value[2] / Quantum);
            var q = new Quaternion(value[3] / RotationQuantum, value[4] / RotationQuantum, value[5] / RotationQuantum, value[6] / RotationQuantum);
            if (MathF.Abs(p.X) > MaxCoordinate || MathF.Abs(p.Y) > MaxCoordinate || MathF.Abs(p.Z) > MaxCoordinate)
            {
                throw new InvalidDataException($"pose {i} lies outside the world");
            }

            float length = q.Length();
            // Rounding shifts a unit quaternion's length only slightly, while an all-zero one
            // could not be normalized.
            if (length < 0.9f || length > 1.1f)
            {
                throw new InvalidDataException($"pose {i} has no rotation");
            }

            positions[i] = p;
            rotations[i] = Quaternion.Normalize(q);
        }

        return new Ghost(map, step, Math.Max(0, points), positions, rotations);
    }

    private static void Quantize(Vector3 p, Quaternion q, Span<int> into)
    {
        into[0] = Round(p.X * Quantum);
        into[1] = Round(p.Y * Quantum);
        into[2] = Round(p.Z * Quantum);
        q = Quaternion.Normalize(q);
        into[3] = Round(q.X * RotationQuantum);
        into[4] = Round(q.Y * RotationQuantum);
        into[5] = Round(q.Z * RotationQuantum);
        into[6] = Round(q.W * RotationQuantum);
    }

    private static int Round(float v) => (int)MathF.Round(Math.Clamp(v, -MaxCoordinate * Quantum, MaxCoordinate * Quantum));

    /// <summary>
    /// Folds the sign into the lowest bit so small changes of either sign stay short: 0, -1, 1, -2
    /// become 0, 1, 2, 3.
    /// </summary>
    private static ulong Zigzag(long v) => (ulong)((v << 1) ^ (v >> 63));

    private static long Unzigzag(ulong v) => (long)(v >> 1) ^ -(long)(v & 1);

    /// <summary>
    /// Seven bits a byte, lowest first, with the high bit meaning more follow: 300 is written as
    /// 0xAC, 0x02.
    /// </summary>
    private static void WriteVarint(BinaryWriter w, ulong v)
    {
        while (v >= 0x80)
        {
            w.Write((byte)(v | 0x80));
            v >>= 7;
        }

        w.Write((byte)v);
    }

    private static ulong ReadVarint(BinaryReader r)
    {
        ulong v = 0;
        for (int shift = 0; shift < 64; shift += 7)
        {
            byte b = r.ReadByte();
            v |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                return v;
            }
        }

        throw new InvalidDataException("a value in it runs on past 64 bits");
    }

    /// <summary>
    /// Replaces characters one for one, dots and separators included, so the result is a single
    /// path segment: "../a" becomes "___a".
    /// </summary>
    private static string SafeName(string map)
    {
        var b = new StringBuilder(map.Length);
        foreach (char c in map)
        {
            b.Append(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '_');
        }

        return b.Length == 0 ? "map" : b.ToString();
    }
}
