/*
 * Runs a load test of the room server across processes: Coordinate starts one server and several
 * generators as Child processes, and Generate is what a generator executes. They talk in text
 * lines. A generator prints "ready", is told "go", "mark" and "stop", and answers with a "result"
 * line, while the server answers "mark" with "marked" and "report" with a latency line. Traffic
 * flows for two seconds before the window opens, which keeps set-up out of the figures. Histogram
 * carries bucket counts through those lines, and ProcStat reads the processes' CPU, switches and
 * memory from /proc.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Skidline.Rooms.Protocol;
using Skidline.Rooms.Server;

namespace Skidline.Bench.Rooms;

/// <summary>
/// The load run in three kinds of process: one server pinned to a core, several load generators on other
/// cores (each with whole rooms of ten players sending motion at 20 Hz, paced by sleeping), and this
/// coordinator, which starts them, opens the measuring window in all at once, and reads the server's own
/// latency histogram, CPU and context switches for that window only. Lines on stdin and stdout steer them.
/// </summary>
internal static class LoadRun
{
    /// <summary>
    /// The clients per room, the room's size limit and the expected fan-out in the report all come
    /// from this value, so coordinator and generators must agree on it.
    /// </summary>
    private const int PerRoom = 10;
    private const double MotionPeriod = 0.05;

    /// <summary>rooms load MODE ROOMS [SECONDS] [--gens K] [--serve-bin PATH] [--server-cpu C] [--load-cpus LIST] [--tick MS]</summary>
    public static int Coordinate(TextWriter o, string[] args)
    {
        string mode = args[0];
        if (mode is not ("rooms" or "polled" or "bare" or "bare-polled"))
        {
            o.WriteLine("modes: rooms | polled | bare | bare-polled");
            return 2;
        }

        bool bare = mode.StartsWith("bare", StringComparison.Ordinal);
        bool polled = mode.EndsWith("polled", StringComparison.Ordinal);
        int rooms = int.Parse(args[1], CultureInfo.InvariantCulture);
        // The third argument is the duration unless it starts with "--", so "rooms 100 --gens 4"
        // runs for the default ten seconds.
        double seconds = args.Length > 2 && !args[2].StartsWith("--", StringComparison.Ordinal) ? double.Parse(args[2], CultureInfo.InvariantCulture) : 10;
        // The default is one generator per ten rooms, rounded up: 25 rooms give (25 + 9) / 10 = 3.
        // The clamp to the number of rooms keeps a generator from starting with no room.
        int gens = Math.Clamp(int.Parse(Option(args, "--gens") ?? ((rooms + 9) / 10).ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture), 1, Math.Max(1, rooms));
        string serverCpu = Option(args, "--server-cpu") ?? "0";
        string loadCpus = Option(args, "--load-cpus") ?? "2-13";
        string tick = Option(args, "--tick") ?? "2";
        string? serveBin = Option(args, "--serve-bin");

        string[] flags = [.. bare ? new[] { "--bare" } : [], .. polled ? new[] { "--polled" } : []];
        using Child server = Child.Start(serverCpu, serveBin, ["rooms", "serve", .. flags, "0", "--control"]);
        // The server is started with port 0, and the port it listens on is the last word of its
        // first line.
        string first = server.ReadLine(10_000);
        int port = int.Parse(first[(first.LastIndexOf(' ') + 1)..], CultureInfo.InvariantCulture);

        var generators = new List<Child>();
        try
        {
            int given = 0;
            for (int g = 0; g < gens; g++)
            {
                // Dividing what is left by the generators left spreads the remainder: 10 rooms
                // over 4 generators give 2, 2, 3 and 3. The running total doubles as the first
                // room number, so room names do not clash between processes.
                int count = (rooms - given) / (gens - g);
                generators.Add(Child.Start(loadCpus, null, ["rooms", "load-gen", .. bare ? new[] { "--bare" } : [], port.ToString(CultureInfo.InvariantCulture), given.ToString(CultureInfo.InvariantCulture), count.ToString(CultureInfo.InvariantCulture), "--tick", tick]));
                given += count;
            }

            // No generator is told "go" until all of them are ready, because a generator still
            // setting up rooms would add joins and instantiates to the measured traffic.
            foreach (Child g in generators)
            {
                g.Expect("ready", 120_000);
            }

            foreach (Child g in generators)
            {
                g.Send("go");
            }

            Thread.Sleep(2000);
            // The server confirms its mark before the generators hear theirs, so the generators do
            // not start counting ahead of it.
            server.Send("mark");
            server.Expect("marked", 10_000);
            foreach (Child g in generators)
            {
                g.Send("mark");
            }

            double cpu0 = ProcStat.CpuSeconds(server.Pid), gen0 = generators.Sum(g => ProcStat.CpuSeconds(g.Pid));
            long switches0 = ProcStat.ContextSwitches(server.Pid);
            var window = Stopwatch.StartNew();
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            // Asked for ahead of the stops, so the generators are still sending when the request
            // goes out.
            server.Send("report");
            foreach (Child g in generators)
            {
                g.Send("stop");
            }

            // The rates below divide by the measured span and not by the requested seconds, since
            // the sleep and the writes to the children take a little longer.
            double span = window.Elapsed.TotalSeconds;
            double cpu1 = ProcStat.CpuSeconds(server.Pid), gen1 = generators.Sum(g => ProcStat.CpuSeconds(g.Pid));
            long switches1 = ProcStat.ContextSwitches(server.Pid);
            string rss = ProcStat.Rss(server.Pid);
            string report = server.Expect("latency", 10_000);
            // The server's line carries two histograms under different keys, "hist" for the
            // server-* figures and "send" for the to-socket-* figures.
            long[] serverCounts = Histogram.Parse(report), sendCounts = Histogram.Parse(report, "send");

            long sent = 0, got = 0;
            // The generators' bucket counts are added up before a percentile is taken, because
            // percentiles from separate processes cannot be averaged into a correct one.
            var genCounts = new long[ServerLatency.BucketCount];
            foreach (Child g in generators)
            {
                string line = g.Expect("result", 30_000);
                sent += long.Parse(Field(line, "sent"), CultureInfo.InvariantCulture);
                got += long.Parse(Field(line, "got"), CultureInfo.InvariantCulture);
                long[] c = Histogram.Parse(line);
                for (int i = 0; i < c.Length; i++)
                {
                    genCounts[i] += c[i];
                }
            }

            long inWindow = ServerLatency.Total(serverCounts);
            // Each motion message should reach the other nine players, so 1,000 sent with 8,910
            // delivered is 8,910 / 9,000 = 99.00 %. The Max(1, ...) guards keep a window without
            // traffic from dividing by zero.
            o.WriteLine(string.Create(CultureInfo.InvariantCulture, $"load {mode} rooms={rooms} players={rooms * PerRoom} window={span:F1}s gens={gens} sent={sent} delivered={got} ({100.0 * got / Math.Max(1, sent * (PerRoom - 1)):F2} % of fan-out) server-msgs={inWindow} server-p50={Us(serverCounts, 0.5)}us server-p99={Us(serverCounts, 0.99)}us server-p999={Us(serverCounts, 0.999)}us server-max={Us(serverCounts, 1)}us server-over-1ms={100.0 * ServerLatency.CountOver(serverCounts, 1000) / Math.Max(1, inWindow):F3}% to-socket-p50={Us(sendCounts, 0.5)}us to-socket-p99={Us(sendCounts, 0.99)}us to-socket-max={Us(sendCounts, 1)}us gen-p50={Ms(genCounts, 0.5)}ms gen-p99={Ms(genCounts, 0.99)}ms server-cpu={100 * (cpu1 - cpu0) / span:F1}% cpu-per-in={1e6 * (cpu1 - cpu0) / Math.Max(1, inWindow):F2}us switches/s={(switches1 - switches0) / span:F0} server-rss={rss} gen-cpu={100 * (gen1 - gen0) / span:F0}%"));
            server.Send("stop");
            server.WaitForExit(10_000);
            return 0;
        }
        finally
        {
            // Also runs when a step above times out or throws. Disposing closes a generator's
            // stdin, which its Control takes as "stop", so no generator outlives the coordinator's
            // work.
            foreach (Child g in generators)
            {
                g.Dispose();
            }
        }
    }

    private static string Us(long[] counts, double p) => ServerLatency.PercentileMicros(counts, p).ToString(CultureInfo.InvariantCulture);

    private static string Ms(long[] counts, double p) => (ServerLatency.PercentileMicros(counts, p) / 1000.0).ToString("F2", CultureInfo.InvariantCulture);

    /// <summary>
    /// Gives the word after the name, or null when the name is missing or is the last argument, so
    /// callers can supply a default with ??.
    /// </summary>
    private static string? Option(string[] args, string name) => Array.IndexOf(args, name) is int at and >= 0 && at + 1 < args.Length ? args[at + 1] : null;

    /// <summary>
    /// Reads the value between "name=" and the next space or the line's end. In "result sent=120
    /// got=7" the match for "sent" is at 6, so the value starts at 6 + 4 + 2 = 12 and is "120". The
    /// leading space in the search stops a longer key that ends the same way from matching; the key
    /// must be on the line and not be its first word.
    /// </summary>
    private static string Field(string line, string name)
    {
        int at = line.IndexOf($" {name}=", StringComparison.Ordinal) + name.Length + 2;
        int end = line.IndexOf(' ', at);
        return line[at..(end < 0 ? line.Length : end)];
    }

    /// <summary>
    /// rooms load-gen [--bare] PORT FIRST ROOMS [--tick MS]: sets its rooms up, says "ready", sends from "go",
    /// counts from "mark", and at "stop" prints what it sent, what arrived and the arrivals' latency.
    /// </summary>
    public static int Generate(TextWriter o, string[] args)
    {
        bool bare = args.Contains("--bare");
        int tickMs = int.Parse(Option(args, "--tick") ?? "2", CultureInfo.InvariantCulture);
        // Keeps the positional arguments by dropping the flags and the value behind --tick:
        // "--bare 9000 0 3 --tick 2" leaves 9000, 0 and 3.
        string[] a = args.Where((x, i) => !x.StartsWith("--", StringComparison.Ordinal) && (i == 0 || args[i - 1] != "--tick")).ToArray();
        int port = int.Parse(a[0], CultureInfo.InvariantCulture);
        int firstRoom = int.Parse(a[1], CultureInfo.InvariantCulture);
        int rooms = int.Parse(a[2], CultureInfo.InvariantCulture);
        // One clock serves all clients of the process, and a room lives wholly in one process, so
        // send and arrival times can be subtracted. Starting near zero matters because the time
        // travels as a float: at 40 seconds its steps are about 4 microseconds, and they grow with
        // the value.
        long epoch = Stopwatch.GetTimestamp();
        float Clock() => (float)Stopwatch.GetElapsedTime(epoch).TotalSeconds;

        var clients = new BenchClient[rooms * PerRoom];
        for (int i = 0; i < clients.Length; i++)
        {
            clients[i] = new BenchClient(manual: true);
        }

        for (int r = 0; r < rooms; r++)
        {
            SetUpRoom(clients.AsSpan(r * PerRoom, PerRoom).ToArray(), port, firstRoom + r, bare);
        }

        var latency = new ServerLatency();
        bool counting = false;
        long sent = 0, got = 0;
        foreach (BenchClient c in clients)
        {
            c.OnMessage = (data, channel) =>
            {
                if (channel != (byte)Lane.Motion || data.Length != MotionState.Size || !counting)
                {
                    return;
                }

                // Bytes 5 to 8 hold the Time the sender wrote. That is the clock at the start of
                // the sender's pass, and the arrival is the moment this callback runs, so the
                // latency includes both waits within the generator's own loop.
                float at = BitConverter.ToSingle(data[5..9]);
                latency.RecordMicros((long)((Clock() - at) * 1e6));
                got++;
            };
        }

        var control = new Control();
        control.Start();
        o.WriteLine("ready");
        o.Flush();
        control.WaitFor("go");

        var w = new WireWriter();
        var next = new double[clients.Length];
        // Seeding with the first room number repeats the same start offsets in each run. The
        // offsets spread the first sends over one 50 ms period, so the clients do not all send at
        // the same instant.
        var rng = new Random(firstRoom);
        double start = Clock();
        for (int i = 0; i < next.Length; i++)
        {
            next[i] = start + (rng.NextDouble() * MotionPeriod);
        }

        long last = Stopwatch.GetTimestamp();
        while (!control.Has("stop"))
        {
            // Read once per pass, so the sends and arrivals handled in one pass are either all
            // counted or all left out.
            counting = control.Has("mark");
            float now = Clock();
            for (int i = 0; i < clients.Length; i++)
            {
                // A client due at 10.00 s and reached at 10.01 s is next due at 10.05 s, which
                // keeps its rhythm. Reached at 10.08 s it is next due at 10.08 s, and the rest of
                // the lag is forgotten.
                if (now < next[i])
                {
                    continue;
                }

                // A late turn sends once and moves on, as a game at 20 Hz would, rather than catching up in a burst.
                next[i] = Math.Max(next[i] + MotionPeriod, now);
                BenchClient c = clients[i];
                // Outside bare mode the id must equal the one SetUpRoom instantiated the car with;
                // in bare mode no car exists, and the client's index serves.
                int view = bare ? i : (c.Actor * 1000) + 1;
                new MotionState { ViewId = view, Time = now, Rotation = Quaternion.Identity }.Write(w.Reset());
                c.Send(w, Lane.Motion);
                sent += counting ? 1 : 0;
            }

            // The clients are pumped with the real time since the last pump and not with tickMs,
            // because a sleep can last longer than asked and the sends take time too.
            float elapsed = (float)Stopwatch.GetElapsedTime(last).TotalMilliseconds;
            last = Stopwatch.GetTimestamp();
            foreach (BenchClient c in clients)
            {
                c.PumpManual(elapsed);
            }

            Thread.Sleep(tickMs);
        }

        var counts = new long[ServerLatency.BucketCount];
        latency.CopyTo(counts);
        // Field and Histogram.Parse look for a space before each key, so "result" has to come
        // first and the parts must stay separated by spaces.
        o.WriteLine($"result sent={sent} got={got} {Histogram.Format(counts)}");
        o.Flush();
        foreach (BenchClient c in clients)
        {
            c.Dispose();
        }

        return 0;
    }

    /// <summary>
    /// Brings up one room in stages, each waiting for what the next depends on: the room must exist
    /// before the others join, and a client must be in it before its Actor can form a view id. Bare
    /// clients are done once connected.
    /// </summary>
    private static void SetUpRoom(BenchClient[] group, int port, int room, bool bare)
    {
        for (int k = 0; k < group.Length; k++)
        {
            if (bare)
            {
                group[k].ConnectBare(port, room);
            }
            else
            {
                group[k].Connect(port, $"r{room}p{k}");
            }
        }

        ManualUntil(group, bare ? () => group.All(c => c.Peer!.ConnectionState == LiteNetLib.ConnectionState.Connected) : () => group.All(c => c.Welcomed));
        if (bare)
        {
            return;
        }

        group[0].Send(Requests.CreateRoom(group[0].W, $"room{room}", PerRoom, true, null));
        ManualUntil(group, () => group[0].InRoom);
        foreach (BenchClient c in group.Skip(1))
        {
            c.Send(Requests.JoinRoom(c.W, $"room{room}"));
        }

        ManualUntil(group, () => group.All(c => c.InRoom));
        foreach (BenchClient c in group)
        {
            c.Send(Requests.Instantiate(c.W, (c.Actor * 1000) + 1, false, "Car", default, Quaternion.Identity));
        }

        // With ten players the threshold is 2 + 9 = 11 messages, so the room is not finished while
        // one of its clients has received fewer.
        ManualUntil(group, () => group.All(c => c.Received >= 2 + (PerRoom - 1)));
    }

    /// <summary>
    /// The clients are in manual mode, so the wait itself pumps them about once a millisecond.
    /// After 20 seconds it throws, which ends the generator's set-up.
    /// </summary>
    private static void ManualUntil(BenchClient[] clients, Func<bool> done)
    {
        var sw = Stopwatch.StartNew();
        while (!done())
        {
            foreach (BenchClient c in clients)
            {
                c.PumpManual(1);
            }

            Thread.Sleep(1);
            if (sw.ElapsedMilliseconds > 20_000)
            {
                throw new TimeoutException("load set-up timed out");
            }
        }
    }

    /// <summary>The lines a process was told on stdin so far; end of input counts as "stop".</summary>
    internal sealed class Control
    {
        /// <summary>
        /// Words are added and not removed, so Has("mark") stays true from then on, and a WaitFor
        /// that begins after its word arrived returns at once.
        /// </summary>
        private readonly HashSet<string> _heard = new(StringComparer.Ordinal);
        private readonly object _gate = new();

        /// <summary>
        /// The reader is a background thread, so a pending ReadLine does not keep the process alive
        /// after Generate returns. When the coordinator goes away its pipe closes, ReadLine gives
        /// null and the generator is stopped.
        /// </summary>
        public void Start()
        {
            new Thread(() =>
            {
                while (Console.In.ReadLine() is string line)
                {
                    Heard(line.Trim());
                }

                Heard("stop");
            })
            { IsBackground = true, Name = "control" }.Start();
        }

        private void Heard(string line)
        {
            lock (_gate)
            {
                _heard.Add(line);
                Monitor.PulseAll(_gate);
            }
        }

        public bool Has(string word)
        {
            lock (_gate)
            {
                return _heard.Contains(word);
            }
        }

        public void WaitFor(string word)
        {
            lock (_gate)
            {
                // A pulse comes for whichever word arrives, so the condition is tested again after
                // each wake. "stop" ends the wait as well; the sending loop in Generate then finds
                // it and does not start.
                while (!_heard.Contains(word) && !_heard.Contains("stop"))
                {
                    Monitor.Wait(_gate);
                }
            }
        }
    }
}

/// <summary>A histogram's counts on one line, as the nonzero buckets: <c> KEY=INDEX:COUNT,...</c>.</summary>
internal static class Histogram
{
    /// <summary>
    /// With 7 in bucket 3 and 2 in bucket 10 the text is "hist=3:7,10:2"; without counts it is just
    /// "hist=".
    /// </summary>
    public static string Format(long[] counts, string key = "hist") =>
        key + "=" + string.Join(',', counts.Select((c, i) => (c, i)).Where(x => x.c > 0).Select(x => string.Create(CultureInfo.InvariantCulture, $"{x.i}:{x.c}")));

    /// <summary>
    /// Undoes Format into a full-length array, with zero for buckets not named. A missing key or an
    /// empty list gives all zeros. Both processes must use the same ServerLatency buckets, since
    /// indexes travel without their ranges.
    /// </summary>
    public static long[] Parse(string line, string key = "hist")
    {
        var counts = new long[ServerLatency.BucketCount];
        int at = line.IndexOf($" {key}=", StringComparison.Ordinal);
        if (at < 0)
        {
            return counts;
        }

        string list = line[(at + key.Length + 2)..].Split(' ')[0];
        foreach (string pair in list.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            string[] kv = pair.Split(':');
            counts[int.Parse(kv[0], CultureInfo.InvariantCulture)] = long.Parse(kv[1], CultureInfo.InvariantCulture);
        }

        return counts;
    }
}

/// <summary>Another bench process pinned with taskset, steered through its stdin and read line by line.</summary>
internal sealed class Child : IDisposable
{
    private readonly Process _p;
    /// <summary>
    /// Filled by the output callback and emptied by ReadLine, so lines printed before anyone asks
    /// are kept in order.
    /// </summary>
    private readonly System.Collections.Concurrent.BlockingCollection<string> _lines = new();

    private Child(Process p)
    {
        _p = p;
        p.OutputDataReceived += (_, e) =>
        {
            // Null marks the end of the child's output. Completing the collection makes a waiting
            // ReadLine fail at once, once the queued lines are used up, so it does not sit out its
            // timeout on a process that has ended.
            if (e.Data is null)
            {
                _lines.CompleteAdding();
            }
            else if (!_lines.IsAddingCompleted)
            {
                _lines.Add(e.Data);
            }
        };
        p.BeginOutputReadLine();
    }

    /// <summary>
    /// taskset replaces itself with the command it launches, so this id belongs to the pinned
    /// process itself and ProcStat can be pointed at it.
    /// </summary>
    public int Pid => _p.Id;

    /// <summary>Starts this bench (or <paramref name="bin"/>) on <paramref name="cpus"/>; a .dll runs under dotnet.</summary>
    public static Child Start(string cpus, string? bin, string[] args)
    {
        // The streams can be redirected only with UseShellExecute off. taskset comes first so that
        // the core limit is in force from the child's first instruction.
        var psi = new ProcessStartInfo("taskset") { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add(cpus);
        string self = bin ?? Environment.ProcessPath!;
        if (bin is null && Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            // Run as `dotnet Skidline.Bench.dll`: the children run the same way.
            psi.ArgumentList.Add(self);
            psi.ArgumentList.Add(typeof(Child).Assembly.Location);
        }
        else if (self.EndsWith(".dll", StringComparison.Ordinal))
        {
            psi.ArgumentList.Add("dotnet");
            psi.ArgumentList.Add(self);
        }
        else
        {
            psi.ArgumentList.Add(self);
        }

        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }

        return new Child(Process.Start(psi) ?? throw new InvalidOperationException("could not start " + self));
    }

    public void Send(string line)
    {
        _p.StandardInput.WriteLine(line);
        _p.StandardInput.Flush();
    }

    public string ReadLine(int timeoutMs)
    {
        if (!_lines.TryTake(out string? line, timeoutMs))
        {
            throw new TimeoutException($"process {_p.Id} said nothing within {timeoutMs} ms{(_p.HasExited ? $" (it exited with {_p.ExitCode})" : "")}");
        }

        return line;
    }

    /// <summary>The next line that starts with <paramref name="word"/>; other lines are skipped.</summary>
    public string Expect(string word, int timeoutMs)
    {
        var sw = Stopwatch.StartNew();
        while (true)
        {
            // The timeout covers the whole search and not each line: after 9,000 of 10,000 ms the
            // next read gets 1,000. The floor of 1 ms still lets lines that are already queued be
            // looked at.
            string line = ReadLine(Math.Max(1, timeoutMs - (int)sw.ElapsedMilliseconds));
            if (line.StartsWith(word, StringComparison.Ordinal))
            {
                return line;
            }
        }
    }

    public void WaitForExit(int timeoutMs)
    {
        if (!_p.WaitForExit(timeoutMs))
        {
            _p.Kill();
        }
    }

    public void Dispose()
    {
        // Closing stdin is the polite stop, as Control treats the end of input as "stop". A child
        // that has not ended ten seconds later is killed by WaitForExit.
        try
        {
            _p.StandardInput.Close();
            WaitForExit(10_000);
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }

        _p.Dispose();
    }
}

/// <summary>A process's CPU, context switches and memory, from the kernel's counts.</summary>
internal static class ProcStat
{
    /// <summary>User plus system CPU seconds of a process (clock ticks of 1/100 s on Linux).</summary>
    public static double CpuSeconds(int pid)
    {
        if (pid <= 0)
        {
            return 0;
        }

        string stat = File.ReadAllText($"/proc/{pid}/stat");
        // The process name stands in brackets and may hold spaces or brackets itself, so splitting
        // starts after the last one. That makes f[0] the state, and f[11] and f[12] the user and
        // system ticks: 250 and 50 give 3.0 seconds.
        string[] f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return (long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture)) / 100.0;
    }

    /// <summary>Context switches of all the process's threads, voluntary and not: each wake of another thread costs two.</summary>
    public static long ContextSwitches(int pid)
    {
        if (pid <= 0)
        {
            return 0;
        }

        long n = 0;
        // The kernel keeps these counts per thread, so they are summed over the task directory. A
        // thread that has ended no longer contributes.
        foreach (string task in Directory.EnumerateDirectories($"/proc/{pid}/task"))
        {
            try
            {
                foreach (string line in File.ReadLines(Path.Combine(task, "status")))
                {
                    if (line.StartsWith("voluntary_ctxt_switches:", StringComparison.Ordinal) || line.StartsWith("nonvoluntary_ctxt_switches:", StringComparison.Ordinal))
                    {
                        n += long.Parse(line[(line.IndexOf(':') + 1)..].Trim(), CultureInfo.InvariantCulture);
                    }
                }
            }
            catch (IOException)
            {
                // A thread that ended while being read.
            }
        }

        return n;
    }

    /// <summary>
    /// A line such as "VmRSS:    52340 kB" becomes "52340kB", without spaces so that it stays one
    /// word in the report. No process, or no such line, gives "?".
    /// </summary>
    public static string Rss(int pid) =>
        pid <= 0 ? "?" : File.ReadLines($"/proc/{pid}/status").FirstOrDefault(l => l.StartsWith("VmRSS:", StringComparison.Ordinal))?[6..].Trim().Replace(" ", "", StringComparison.Ordinal) ?? "?";
}
