using System.Numerics;

namespace Skidline.Rooms.Server;

/// <summary>
/// A fixed histogram of durations in microseconds: exact below 32 µs, then 16 buckets for each doubling
/// (a bucket at most 1/16 of its values wide), up to about half an hour. Recording is a division, a bucket lookup and one atomic add, with no
/// allocation, so it can sit on the path of every message; readers copy the counts out.
/// </summary>
public sealed class ServerLatency
{
    private const int SubBits = 4;
    private const int Sub = 1 << SubBits;
    private const int MaxExponent = 30;

    /// <summary>Buckets in a copy of the counts.</summary>
    public const int BucketCount = Sub + ((MaxExponent - SubBits + 1) * Sub);

    private readonly long _frequency;
    private readonly long[] _counts = new long[BucketCount];
    private long _maxMicros;

    /// <summary>Durations read from <paramref name="clock"/>'s timestamps (the system's by default).</summary>
    public ServerLatency(TimeProvider? clock = null) => _frequency = (clock ?? TimeProvider.System).TimestampFrequency;

    /// <summary>One duration, given as two timestamps of the clock this was made with.</summary>
    public void Record(long startTimestamp, long endTimestamp)
    {
        long ticks = endTimestamp - startTimestamp;
        RecordMicros(ticks < long.MaxValue / 1_000_000 ? ticks * 1_000_000 / _frequency : long.MaxValue);
    }

    public void RecordMicros(long micros)
    {
        micros = Math.Max(0, micros);
        Interlocked.Increment(ref _counts[BucketOf(micros)]);
        long max = Volatile.Read(ref _maxMicros);
        while (micros > max)
        {
            long seen = Interlocked.CompareExchange(ref _maxMicros, micros, max);
            if (seen == max)
            {
                break;
            }

            max = seen;
        }
    }

    /// <summary>The longest duration recorded since this was made.</summary>
    public long MaxMicros => Volatile.Read(ref _maxMicros);

    /// <summary>Copies the counts into <paramref name="into"/> (at least <see cref="BucketCount"/> long).</summary>
    public void CopyTo(long[] into)
    {
        for (int i = 0; i < BucketCount; i++)
        {
            into[i] = Interlocked.Read(ref _counts[i]);
        }
    }

    public static int BucketOf(long micros)
    {
        if (micros < Sub)
        {
            return (int)Math.Max(0, micros);
        }

        int e = BitOperations.Log2((ulong)micros);
        if (e > MaxExponent)
        {
            return BucketCount - 1;
        }

        int sub = (int)(micros >> (e - SubBits)) - Sub;
        return Sub + ((e - SubBits) * Sub) + sub;
    }

    /// <summary>The smallest duration that falls in bucket <paramref name="i"/>.</summary>
    public static long LowerMicros(int i)
    {
        if (i < Sub)
        {
            return i;
        }

        int e = ((i - Sub) / Sub) + SubBits;
        int sub = (i - Sub) % Sub;
        return (long)(Sub + sub) << (e - SubBits);
    }

    /// <summary>The first duration past bucket <paramref name="i"/>.</summary>
    public static long UpperMicros(int i) => i + 1 < BucketCount ? LowerMicros(i + 1) : long.MaxValue;

    /// <summary>Samples in <paramref name="counts"/>.</summary>
    public static long Total(ReadOnlySpan<long> counts)
    {
        long n = 0;
        foreach (long c in counts)
        {
            n += c;
        }

        return n;
    }

    /// <summary>
    /// The duration that at least <paramref name="p"/> of the samples do not exceed, as the top of its bucket
    /// (so never below the true figure); -1 with no samples.
    /// </summary>
    public static long PercentileMicros(ReadOnlySpan<long> counts, double p)
    {
        long total = Total(counts);
        if (total == 0)
        {
            return -1;
        }

        long rank = Math.Max(1, (long)Math.Ceiling(p * total));
        long seen = 0;
        for (int i = 0; i < counts.Length; i++)
        {
            seen += counts[i];
            if (seen >= rank)
            {
                return UpperMicros(i) - 1;
            }
        }

        return long.MaxValue;
    }

    /// <summary>Samples of <paramref name="counts"/> that may be above <paramref name="micros"/>: every bucket not wholly at or below it.</summary>
    public static long CountOver(ReadOnlySpan<long> counts, long micros)
    {
        long n = 0;
        for (int i = 0; i < counts.Length; i++)
        {
            if (UpperMicros(i) - 1 > micros)
            {
                n += counts[i];
            }
        }

        return n;
    }
}
