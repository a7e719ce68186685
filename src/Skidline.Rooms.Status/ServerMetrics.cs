/*
 * Publishes the room server's figures through one meter, which StatusHost has a meter provider
 * collect by name. The constructor registers callbacks that run at collection: most hold the
 * host's gate while they read, but the latency quantiles come from a copy of the host's histogram,
 * taken under a separate lock. The relay histogram works the other way round, fed by the host
 * through its MessageHandled callback. Dispose unhooks that callback and leaves the host itself
 * running.
 */
using System.Diagnostics.Metrics;
using Skidline.Rooms.Protocol;
using Skidline.Rooms.Server;

namespace Skidline.Rooms.Status;

/// <summary>
/// The room server's figures as OpenTelemetry instruments. Gauges and counters are read from the host under
/// its lock when a scrape asks; only the relay latency is recorded as messages pass.
/// </summary>
public sealed class ServerMetrics : IDisposable
{
    public const string MeterName = "Skidline.Rooms.Server";

    /// <summary>
    /// StatusHost picks the histogram view by this name, so the instrument must carry the same one
    /// or RelayBuckets stops applying.
    /// </summary>
    public const string RelayDuration = "skidline.relay.duration";

    /// <summary>Seconds: a message's handling is tens of microseconds; a millisecond or more is worth a look.</summary>
    public static readonly double[] RelayBuckets = [0.00001, 0.000025, 0.00005, 0.0001, 0.00025, 0.0005, 0.001, 0.0025, 0.005, 0.01, 0.05];

    private readonly ServerHost _host;
    private readonly Meter _meter = new(MeterName);
    private readonly Histogram<double> _relay;

    public ServerMetrics(ServerHost host)
    {
        _host = host;
        _meter.CreateObservableGauge("skidline.rooms", () => Read(static h => (long)h.Rooms.RoomCount), "{room}", "Rooms open on this server.");
        _meter.CreateObservableGauge("skidline.players", () => Read(static h => (long)h.Rooms.AllRooms.Sum(static r => r.PlayerCount)), "{player}", "Players in rooms.");
        _meter.CreateObservableGauge("skidline.connections", () => Read(static h => (long)h.ConnectionCount), "{connection}", "Connections the transport holds, in the lobby or in rooms.");
        _meter.CreateObservableCounter("skidline.messages.received", () => Read(static h => h.MessagesIn), "{message}", "Messages received from players.");
        _meter.CreateObservableCounter("skidline.messages.sent", () => Read(static h => h.MessagesOut), "{message}", "Messages sent to players.");
        _meter.CreateObservableCounter("skidline.received", () => Read(static h => h.BytesIn), "By", "Message bytes received from players.");
        _meter.CreateObservableCounter("skidline.sent", () => Read(static h => h.BytesOut), "By", "Message bytes sent to players.");
        _meter.CreateObservableGauge("skidline.buffered_calls.held", () => Read(static h => h.Rooms.CachedBytes), "By", "Bytes of buffered calls and creations held for late joiners.");
        _meter.CreateObservableCounter("skidline.kicks", Kicks, "{kick}", "Players kicked, by the kind of reason.");
        _meter.CreateObservableCounter("skidline.connections.refused", Refusals, "{connection}", "Connection requests refused, by reason.");
        _meter.CreateObservableCounter("skidline.messages.refused", RefusedMessages, "{message}", "Messages refused, by kind.");
        _relay = _meter.CreateHistogram<double>(RelayDuration, "s", "Time from a message's arrival to its relays being queued.");
        // The histogram is created before this hook is set, so no message finds it null. The hook
        // is a single slot: a second instance on the same host would replace this one's.
        host.MessageHandled = seconds => _relay.Record(seconds);
        _meter.CreateObservableGauge(RelayLatency, LatencySinceLastScrape, "s", "Quantiles of a message's time in the server, from receipt to its relays' flush, since the last scrape.");
    }

    public const string RelayLatency = "skidline.relay.latency";

    private static readonly double[] Quantiles = [0.5, 0.99, 0.999, 1];
    /// <summary>
    /// Bucket totals as of the previous collection, all zero at first, so the first one covers
    /// everything since the host's histogram was made. Also the lock for both arrays, which
    /// collections reuse.
    /// </summary>
    private readonly long[] _seen = new long[ServerLatency.BucketCount];
    private readonly long[] _now = new long[ServerLatency.BucketCount];

    /// <summary>From the host's own histogram, so each scrape shows the period since the one before (zero when nothing passed).</summary>
    private IEnumerable<Measurement<double>> LatencySinceLastScrape()
    {
        lock (_seen)
        {
            _host.Latency.CopyTo(_now);
            // The right side is evaluated first, so one pass leaves the period's count in _now and
            // the new baseline in _seen: a total of 120 after 100 gives 20 and 120.
            for (int i = 0; i < _now.Length; i++)
            {
                (_now[i], _seen[i]) = (_now[i] - _seen[i], _now[i]);
            }

            var list = new List<Measurement<double>>(Quantiles.Length);
            foreach (double q in Quantiles)
            {
                // Answers are bucket tops: if every sample took 50 µs, whose bucket spans 50 to
                // 51, each quantile reports 0.000051 s. An empty period gives -1, raised to 0
                // below.
                long micros = ServerLatency.PercentileMicros(_now, q);
                list.Add(new Measurement<double>(Math.Max(0, micros) / 1e6, new KeyValuePair<string, object?>("quantile", q.ToString(System.Globalization.CultureInfo.InvariantCulture))));
            }

            return list;
        }
    }

    private long Read(Func<ServerHost, long> read)
    {
        // Each figure takes the gate by itself, so two of them in one scrape can come from
        // different moments.
        lock (_host.Gate)
        {
            return read(_host);
        }
    }

    private IEnumerable<Measurement<long>> Kicks()
    {
        lock (_host.Gate)
        {
            // ToList runs the query while the gate is held; left lazy, it would walk the host's
            // collection after the lock is released.
            return _host.Rooms.KicksByReason.Select(static k => new Measurement<long>(k.Value, new KeyValuePair<string, object?>("reason", k.Key))).ToList();
        }
    }

    private IEnumerable<Measurement<long>> Refusals()
    {
        lock (_host.Gate)
        {
            return _host.Refusals.Select(static r => new Measurement<long>(r.Value, new KeyValuePair<string, object?>("reason", ReasonName(r.Key)))).ToList();
        }
    }

    private IEnumerable<Measurement<long>> RefusedMessages()
    {
        lock (_host.Gate)
        {
            RoomServer s = _host.Rooms;
            return
            [
                new(s.Violations, new KeyValuePair<string, object?>("kind", "broken or forbidden")),
                new(s.DroppedCalls, new KeyValuePair<string, object?>("kind", "call outside the table")),
                new(s.RefusedMotion, new KeyValuePair<string, object?>("kind", "motion out of bounds")),
            ];
        }
    }

    /// <summary>
    /// A code the enum does not define is labelled with its number.
    /// </summary>
    private static string ReasonName(ReturnCode code) => Enum.IsDefined(code) ? code.ToString() : ((int)code).ToString(System.Globalization.CultureInfo.InvariantCulture);

    public void Dispose()
    {
        // Unhooked before the meter goes, so later messages are not recorded into a disposed
        // instrument.
        _host.MessageHandled = null;
        _meter.Dispose();
    }
}
