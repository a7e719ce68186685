using System.Net;
using Skidline.Rooms.Protocol;
using Skidline.Rooms.Server;

namespace Skidline.Rooms.Tests;

/// <summary>The server's latency histogram: its buckets, its percentiles, and that the host times every message once.</summary>
public sealed class ServerLatencyTests
{
    [Theory]
    [InlineData(0L, 0L, 1L)]
    [InlineData(1L, 1L, 2L)]
    [InlineData(31L, 31L, 32L)]
    [InlineData(32L, 32L, 34L)]
    [InlineData(33L, 32L, 34L)]
    [InlineData(63L, 62L, 64L)]
    [InlineData(64L, 64L, 68L)]
    [InlineData(999L, 992L, 1024L)]
    [InlineData(1000L, 992L, 1024L)]
    [InlineData(1024L, 1024L, 1088L)]
    [InlineData(1_000_000L, 983_040L, 1_015_808L)]
    public void A_duration_falls_in_the_bucket_that_holds_it(long micros, long lower, long upper)
    {
        int i = ServerLatency.BucketOf(micros);
        Assert.Equal(lower, ServerLatency.LowerMicros(i));
        Assert.Equal(upper, ServerLatency.UpperMicros(i));
    }

    [Fact]
    public void Buckets_tile_the_range_without_gaps_and_none_is_wider_than_a_sixteenth()
    {
        for (int i = 0; i + 1 < ServerLatency.BucketCount; i++)
        {
            long lower = ServerLatency.LowerMicros(i), upper = ServerLatency.UpperMicros(i);
            Assert.Equal(upper, ServerLatency.LowerMicros(i + 1));
            Assert.True(upper - lower <= Math.Max(1, lower / 16), $"bucket {i} is [{lower}, {upper})");
            Assert.Equal(i, ServerLatency.BucketOf(lower));
            Assert.Equal(i, ServerLatency.BucketOf(upper - 1));
        }

        // Past the last doubling everything lands in the last bucket, never outside the array.
        Assert.Equal(ServerLatency.BucketCount - 1, ServerLatency.BucketOf(long.MaxValue));
        Assert.Equal(0, ServerLatency.BucketOf(-5));
    }

    public static TheoryData<long[], double, long> PercentileCases => new()
    {
        // One to a hundred microseconds: the answer is the top of the bucket the rank falls in.
        { Enumerable.Range(1, 100).Select(static v => (long)v).ToArray(), 0.01, 1 },
        { Enumerable.Range(1, 100).Select(static v => (long)v).ToArray(), 0.5, 51 },
        { Enumerable.Range(1, 100).Select(static v => (long)v).ToArray(), 0.99, 99 },
        { Enumerable.Range(1, 100).Select(static v => (long)v).ToArray(), 1.0, 103 },

        // A single slow message among a thousand fast ones is past p99 and is the p999.
        { Enumerable.Repeat(5L, 999).Append(5000L).ToArray(), 0.99, 5 },
        { Enumerable.Repeat(5L, 999).Append(5000L).ToArray(), 0.999, 5 },
        { Enumerable.Repeat(5L, 998).Append(5000L).Append(5000L).ToArray(), 0.999, 5119 },
        { Array.Empty<long>(), 0.99, -1 },
    };

    [Theory]
    [MemberData(nameof(PercentileCases))]
    public void Percentiles_are_read_from_the_counts(long[] samples, double p, long expected)
    {
        var h = new ServerLatency();
        foreach (long s in samples)
        {
            h.RecordMicros(s);
        }

        var counts = new long[ServerLatency.BucketCount];
        h.CopyTo(counts);
        Assert.Equal(samples.Length, ServerLatency.Total(counts));
        Assert.Equal(expected, ServerLatency.PercentileMicros(counts, p));
        Assert.Equal(samples.Length == 0 ? 0 : samples.Max(), h.MaxMicros);
    }

    [Fact]
    public void Counting_over_a_limit_never_misses_one_that_may_be_over()
    {
        var counts = new long[ServerLatency.BucketCount];
        foreach (long v in new long[] { 500, 990, 991, 999, 1000, 1001, 2000 })
        {
            counts[ServerLatency.BucketOf(v)]++;
        }

        // 992-1023 shares a bucket with 1000 and 1001: counted over, as the figure can only be too high.
        Assert.Equal(4, ServerLatency.CountOver(counts, 1000));
        Assert.Equal(0, ServerLatency.CountOver(counts, 2047));
    }

    [Fact]
    public void Timestamps_are_read_in_the_clock_s_own_units()
    {
        var h = new ServerLatency(new MillisecondClock());
        h.Record(10, 13);
        var counts = new long[ServerLatency.BucketCount];
        h.CopyTo(counts);
        Assert.Equal(1, counts[ServerLatency.BucketOf(3000)]);
        Assert.Equal(3000, h.MaxMicros);
    }

    [Fact]
    public void Records_from_many_threads_at_once_are_all_counted()
    {
        var h = new ServerLatency();
        Parallel.For(0, 4, t =>
        {
            for (int i = 0; i < 50_000; i++)
            {
                h.RecordMicros((i % 40) + t);
            }
        });

        var counts = new long[ServerLatency.BucketCount];
        h.CopyTo(counts);
        Assert.Equal(200_000, ServerLatency.Total(counts));
        Assert.Equal(42, h.MaxMicros);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_host_times_each_message_it_receives_once(bool polled)
    {
        using var host = new ServerHost(polled: polled);
        Assert.True(host.Start(IPAddress.Loopback, 0));
        host.RunInBackground();
        using var ann = new HostileClient("127.0.0.1");
        ann.Connect(host.Port, "ann");
        Until(ann, () => ann.Welcomed);
        ann.Send(Requests.CreateRoom(ann.W, "r", 4, true, null));
        Until(ann, () => ann.InRoom);
        for (int i = 0; i < 20; i++)
        {
            ann.Send(Requests.SetNickname(ann.W, $"ann{i}"));
        }

        Until(ann, () => Read(host, static h => h.MessagesIn) == 21);
        var counts = new long[ServerLatency.BucketCount];

        // Polled, the last turn's messages are recorded when that turn flushes, just after.
        Until(ann, () =>
        {
            host.Latency.CopyTo(counts);
            return ServerLatency.Total(counts) >= 21;
        });
        Assert.Equal(21, ServerLatency.Total(counts));
        Assert.True(host.Latency.MaxMicros > 0);

        // Bob's join is relayed to ann, and the datagram carrying it to her socket is timed from its arrival.
        using var bob = new HostileClient("127.0.0.1");
        bob.Connect(host.Port, "bob");
        Until(bob, () => bob.Welcomed);
        bob.Send(Requests.JoinRoom(bob.W, "r"));
        Until(bob, () =>
        {
            ann.Pump();
            host.Sends.Latency.CopyTo(counts);
            return bob.InRoom && ServerLatency.Total(counts) >= 2;
        });
        Assert.InRange(host.Sends.Latency.MaxMicros, 1, 10_000_000);
    }

    private static long Read(ServerHost host, Func<ServerHost, long> read)
    {
        lock (host.Gate)
        {
            return read(host);
        }
    }

    private static void Until(HostileClient c, Func<bool> done)
    {
        DateTime end = DateTime.UtcNow.AddSeconds(10);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < end, "timed out");
            c.Pump();
            Thread.Sleep(2);
        }
    }

    private sealed class MillisecondClock : TimeProvider
    {
        public override long TimestampFrequency => 1000;

        public override long GetTimestamp() => 0;
    }
}
