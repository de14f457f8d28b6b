/*
 * Measures how well a game server relays UDP state between simulated players on the loopback, and
 * prints markdown tables and a JSON line. Run first takes clean rows from RunOne, then RunMix puts
 * a small probe session beside a flood or on a CPU-limited server; both start a ServerProcess of
 * their own. Bots join over TCP to learn their user and game ids, so joining comes before traffic.
 * Senders stamp every sequence number in the bot's ring, and receiver threads look the sender up
 * through Measure and turn the stamp into latency, which needs both ends in one process.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Tarvik.NodraPackets;

namespace CityDrive.Bench;

/// <summary>
/// Bots on the loopback against our server, run as its own process so its CPU time can be read: K players in
/// games of 8, each sending three state datagrams every 50 ms with staggered phases. Every datagram carries a
/// sequence number in X, so the receiving bots can tell relay latency and count what never came. Then the hostile
/// mixes (--mixes, default "idle,strangers,starved"; empty for none): idle TCP connections, UDP strangers,
/// and a server held to 2 cores, each with a normal 3-player session that must still bind and relay.
/// </summary>
internal static class ServerBench
{
    private const int Seats = 8;
    private const double IntervalSeconds = 0.05;
    /// <summary>
    /// Number of recent sends a bot remembers. At three datagrams every 50 ms, or 60 a second, 4096
    /// slots cover about 68 seconds, far more than the longest measured window. A relay older than
    /// that can no longer be matched to its send time.
    /// </summary>
    private const int Ring = 4096;
    private const int SenderThreads = 4;
    private const int ReceiverThreads = 12;
    private static readonly IPAddress Loopback = IPAddress.Loopback;

    /// <summary>
    /// The rates are per second of the window, and the CPU figure is a percentage of one core, so a
    /// server busy on several cores goes above 100.
    /// </summary>
    private sealed record Result(int Players, int Games, double SentPerSec, double RelayedPerSec, double LossPct, double P50Ms, double P99Ms, double ServerCpuPct);

    // --relay-threads: passed on to the server process
    private static int? _relayThreads;

    public static void Run(bool quick, int? players = null, string? mixList = null, int? relayThreads = null, string? idleFlood = null)
    {
        _relayThreads = relayThreads;
        if (idleFlood is { Length: > 0 } flood)
        {
            // Taken in a child started by FloodProcess. The call loops until the process is
            // killed, so the return below it is not reached.
            IdleFloodChild(flood);
            return;
        }
        int[] sizes = quick ? [100, 500] : [100, 500, 1000];
        if (players is int only) sizes = [only];
        double window = quick ? 2.0 : 6.0;
        var results = new List<Result>();
        foreach (int k in sizes) results.Add(RunOne(k, window));

        Console.WriteLine();
        Console.WriteLine($"server relay on the loopback: games of {Seats}, 3 datagrams per player every 50 ms, {window:0.#} s measured per row");
        Console.WriteLine("| players | games | sent/s | relayed/s | loss % | p50 ms | p99 ms | server CPU % (of one core) |");
        Console.WriteLine("|---:|---:|---:|---:|---:|---:|---:|---:|");
        foreach (var r in results)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {r.Players} | {r.Games} | {r.SentPerSec:0} | {r.RelayedPerSec:0} | {r.LossPct:0.000} | {r.P50Ms:0.00} | {r.P99Ms:0.00} | {r.ServerCpuPct:0} |"));
        // Without a list, four mixes run: idle, idle-1024, strangers and starved. An empty string
        // leaves no entries, and then the second table and the flood fields of the JSON are left
        // out.
        var mixes = (mixList ?? "idle,idle-1024,strangers,starved")
            .Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // ToList runs the mixes here, one after the other. A lazy query would start the servers
        // and floods again for each later All, Max and Min.
        var hostile = mixes.Select(m => RunMix(m, window)).ToList();
        if (hostile.Count > 0)
        {
            Console.WriteLine();
            Console.WriteLine($"hostile mixes: a normal 3-player session joins {FloodBuildSeconds:0} s into the flood and relays for {window:0.#} s");
            Console.WriteLine("| mix | load | server alive | session bound | bind ms (slowest of 3) | relays | within 50 ms % | p99 ms | peak RSS MB | load's own relays within 50 ms % | server counters |");
            Console.WriteLine("|---|---|---|---|---:|---|---:|---:|---:|---:|---|");
            foreach (var h in hostile)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"| {h.Mix} | {h.Load} | {(h.Alive ? "yes" : "NO")} | {(h.Bound ? "yes" : "NO")} | {h.BindMs:0} | {(h.Relays ? "yes" : "NO")} | {h.Within50Pct:0.0} | {h.P99Ms:0.00} | {h.PeakRssMb:0} | {(double.IsNaN(h.LoadWithin50Pct) ? "-" : h.LoadWithin50Pct.ToString("0.0", CultureInfo.InvariantCulture))} | {h.Counters} |"));
        }
        // The JSON describes the last row, which is the largest player count when the default
        // sizes run.
        var last = results[^1];
        string floods = hostile.Count == 0 ? "" : string.Create(CultureInfo.InvariantCulture,
            $",\"floodsSurvived\":{(hostile.All(h => h.Alive && h.Bound && h.Relays) ? "true" : "false")},\"maxBindMs\":{hostile.Max(h => h.BindMs):0},\"peakRssMb\":{hostile.Max(h => h.PeakRssMb):0},\"minWithin50Pct\":{hostile.Min(h => h.Within50Pct):0.0}");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{{\"players\":{last.Players},\"relayedPerSec\":{last.RelayedPerSec:0},\"lossPct\":{last.LossPct:0.0000},\"p99Ms\":{last.P99Ms:0.000}{floods}}}"));
    }

    /// <summary>The hidden option that makes a bench process one of the idle-connection floods.</summary>
    public const string IdleFloodOption = "--idle-flood";
    /// <summary>
    /// Time the load gets to build up before the probe joins. The starved crowd uses the same value
    /// as its warm-up, so its counting starts at about the moment the probe does.
    /// </summary>
    private const double FloodBuildSeconds = 4;

    private sealed record MixResult(string Mix, string Load, bool Alive, bool Bound, double BindMs, bool Relays, double Within50Pct,
        double P99Ms, double PeakRssMb, double LoadWithin50Pct, string Counters);

    /// <summary>One hostile mix: the server under a flood (or starved of CPU), and a normal 3-player session that
    /// joins once the flood is on: how long it takes to bind, and how its relays fare.</summary>
    private static MixResult RunMix(string mix, double window)
    {
        // Zero means no limit: starved gets two cores, idle-1024 gets 1024 descriptors, and the
        // other mixes run unrestricted.
        using var server = ServerProcess.Start(cores: mix == "starved" ? 2 : 0, descriptors: mix == "idle-1024" ? 1024 : 0);
        using var stop = new CancellationTokenSource();
        var load = new List<IDisposable>();
        Bot[] crowd = [];
        Measure? crowdMeasure = null;
        string what;
        try
        {
            switch (mix)
            {
                case "idle":
                case "idle-1024":
                    // Two processes of 10,000: each process has a 20,000-descriptor limit here (ulimit -n).
                    load.Add(FloodProcess.Start(server.Port, 10000, 4));
                    // The last argument selects the loopback block of the child's local addresses.
                    // Blocks 4 and 5 keep the two children apart from each other, from the bots in
                    // block 1, the strangers in block 2 and the probe in block 3.
                    load.Add(FloodProcess.Start(server.Port, 10000, 5));
                    what = mix == "idle" ? "20,000 idle TCP connections, reconnecting when closed" : "the same, server limited to 1024 descriptors";
                    break;
                case "strangers":
                    load.Add(StrangerFlood(server.Port, 5000, stop.Token));
                    what = "5,000 UDP ports on 5,000 addresses, each every 100 ms";
                    break;
                case "starved":
                    crowd = new Bot[1000];
                    Parallel.For(0, crowd.Length, new ParallelOptions { MaxDegreeOfParallelism = 16 }, i => crowd[i] = Bot.Join(server.Port, Bot.Address(i)));
                    // The window runs from 4 s to 4 + window + 1 s. The probe begins after the 4 s
                    // sleep and needs half a second of warm-up, the window and half a second to
                    // drain, so the crowd keeps sending throughout the probe's counted time.
                    crowdMeasure = Traffic(crowd, stop.Token, warm: FloodBuildSeconds, end: FloodBuildSeconds + window + 1.0);
                    what = "1000 players relaying, server on 2 cores";
                    break;
                default:
                    throw new ArgumentException($"unknown mix '{mix}' (idle, idle-1024, strangers, starved)");
            }
            Thread.Sleep(TimeSpan.FromSeconds(FloodBuildSeconds));
            // CPU totals are taken before and after the probe, and the difference over the wall
            // time gives a percentage per thread name. A name missing from the first sample counts
            // from zero, and names below 1 % are not printed.
            var threads0 = server.ThreadCpu();
            var wall = Stopwatch.StartNew();
            var probe = Probe(server.Port, window);
            var threads1 = server.ThreadCpu();
            Console.WriteLine($"mix {mix}: server threads (CPU %): " + string.Join(", ", threads1
                .Select(t => (t.Key, Pct: (t.Value - threads0.GetValueOrDefault(t.Key)) / wall.Elapsed.TotalSeconds * 100))
                .Where(t => t.Pct >= 1).OrderByDescending(t => t.Pct).Select(t => $"{t.Key} {t.Pct:0}")));
            // NaN stands for a mix without a crowd, and Run prints it as a dash. A crowd that sent
            // nothing countable gets 0 instead.
            double crowdWithin = double.NaN;
            if (crowdMeasure != null)
            {
                Thread.Sleep(1500); // the crowd's window ends
                long expected = crowd.Sum(b => b.CountedSent * (long)b.Receivers);
                crowdWithin = expected == 0 ? 0 : crowdMeasure.CountBelow(50) * 100.0 / expected;
            }
            // Liveness and peak memory have to be read before Stop: it ends the server, and the
            // /proc entry that holds the memory figure goes with it.
            bool alive = server.IsAlive;
            double rss = server.PeakRssMb();
            string counters = server.Stop();
            Console.WriteLine($"mix {mix}: {counters}");
            return new MixResult(mix, what, alive, probe.Bound, probe.BindMs, probe.Relays, probe.Within50Pct, probe.P99Ms, rss, crowdWithin,
                Counters(counters));
        }
        finally
        {
            // Cancelling comes first, because the stranger flood's Dispose waits for a thread that
            // ends on this token. A crowd slot is null if its join failed, hence the null check.
            // The server is disposed after this block, so the loads go before it.
            stop.Cancel();
            foreach (var l in load) l.Dispose();
            foreach (var b in crowd) b?.Dispose();
        }
    }

    /// <summary>The drop counters of the server's closing line, shortened for the table.</summary>
    private static string Counters(string closing)
    {
        int at = closing.IndexOf("refused", StringComparison.Ordinal);
        // A vertical bar would start a new column in the markdown table, so it becomes a slash. A
        // closing line without the word "refused" is returned whole.
        return at < 0 ? closing : closing[at..].Replace("|", "/");
    }

    private sealed record ProbeResult(bool Bound, double BindMs, bool Relays, double Within50Pct, double P99Ms);

    /// <summary>Three players join (from their own addresses), wait for the UDP Welcome, then send and receive as the
    /// game does for the window.</summary>
    private static ProbeResult Probe(int port, double window)
    {
        var bots = new Bot?[3];
        var bindMs = new double[3];
        Parallel.For(0, bots.Length, i =>
        {
            // The clock starts before the TCP connect, so the bind time covers the join as well as
            // the wait for Welcome. A socket error or a missing Welcome becomes infinity, not an
            // exception, so a server that turns players away yields a table row and does not end
            // the bench.
            var clock = Stopwatch.StartNew();
            try
            {
                var bot = Bot.Join(port, new IPAddress([127, 3, 0, (byte)(i + 1)]));
                bots[i] = bot;
                bindMs[i] = bot.WaitWelcome(TimeSpan.FromSeconds(10)) ? clock.Elapsed.TotalMilliseconds : double.PositiveInfinity;
            }
            catch (Exception e) when (e is SocketException or IOException)
            {
                bindMs[i] = double.PositiveInfinity;
            }
        });
        try
        {
            // Traffic needs all three players. If one could not join, the result is unbound with
            // no relays, and the slowest bind time is infinity.
            if (bots.Any(b => b == null)) return new ProbeResult(false, bindMs.Max(), false, 0, 0);
            var joined = bots.Select(b => b!).ToArray();
            var games = joined.GroupBy(b => b.GameId).ToDictionary(g => g.Key, g => g.Count());
            foreach (var b in joined) b.Receivers = games[b.GameId] - 1;
            using var stop = new CancellationTokenSource();
            var measure = Traffic(joined, stop.Token, warm: 0.5, end: 0.5 + window);
            // Half a second of warm-up, the window, then half a second for the last relays to
            // arrive before the totals are read.
            Thread.Sleep(TimeSpan.FromSeconds(0.5 + window + 0.5));
            stop.Cancel();
            long expected = joined.Sum(b => b.CountedSent * (long)b.Receivers);
            double within = expected == 0 ? 0 : measure.CountBelow(50) * 100.0 / expected;
            // Binding and relaying are judged apart: a bot that joined but got no Welcome still
            // takes part in the traffic, so relays may be reported for a session that counts as
            // not bound.
            bool bound = bindMs.All(double.IsFinite);
            return new ProbeResult(bound, bindMs.Max(), measure.Received > 0, within, measure.Percentile(0.99));
        }
        finally
        {
            foreach (var b in bots) b?.Dispose();
        }
    }

    /// <summary>Starts the bots sending (counted between <paramref name="warm"/> and <paramref name="end"/> seconds from
    /// now) and receiving until <paramref name="stop"/>.</summary>
    private static Measure Traffic(Bot[] bots, CancellationToken stop, double warm, double end)
    {
        // ToDictionary throws if two bots have the same user id. Ids must be distinct because
        // Measure finds the sender of a relay by this key.
        var byUser = bots.ToDictionary(b => b.UserId);
        foreach (var g in bots.GroupBy(b => b.GameId))
            foreach (var b in g) b.Receivers = g.Count() - 1;
        var measure = new Measure(byUser);
        int receivers = Math.Min(ReceiverThreads, bots.Length);
        for (int t = 0; t < receivers; t++)
        {
            // The loop variable is shared by the lambdas, so each thread needs its own copy;
            // otherwise it could start after t had moved on and serve the wrong bots.
            int lane = t;
            new Thread(() => ReceiveLoop(bots.Where((_, i) => i % receivers == lane).ToArray(), measure, stop)) { IsBackground = true }.Start();
        }
        // The warm and end values count from here. The threads are not joined: senders return at
        // the end time, while receivers run until the token is cancelled, so the caller must
        // cancel before it disposes the bots.
        var clock = Stopwatch.StartNew();
        for (int t = 0; t < SenderThreads; t++)
        {
            int lane = t;
            new Thread(() => SendLoop(bots, lane, clock, warm, end)) { IsBackground = true }.Start();
        }
        return measure;
    }

    /// <summary>UDP senders that belong to no player: ConnectClient and state packets with made-up ids.</summary>
    private static IDisposable StrangerFlood(int port, int count, CancellationToken stop)
    {
        var sockets = new Socket[count];
        for (int i = 0; i < count; i++)
        {
            sockets[i] = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            // One address per socket: stranger 251 gets third byte 1 and last byte 2. The last
            // byte stays between 1 and 250.
            sockets[i].Bind(new IPEndPoint(new IPAddress([127, 2, (byte)(i / 250), (byte)(i % 250 + 1)]), 0));
            sockets[i].Connect(Loopback, port);
        }
        var connect = NodraPacket.Serialize(new NodraPacket(PacketTag.ConnectClient));
        var thread = new Thread(() =>
        {
            var rng = new Random(3);
            var clock = Stopwatch.StartNew();
            for (long round = 0; !stop.IsCancellationRequested; round++)
            {
                for (int i = 0; i < count; i++)
                {
                    // A port switches packet type from round to round, and in any round half of
                    // the ports send ConnectClient. Those bytes never change and are serialized
                    // once, while the move packets get fresh random ids.
                    var bytes = (i + round) % 2 == 0 ? connect
                        : NodraPacket.Serialize(new NodraPacketVector3(PacketTag.PlayerMove, rng.Next(1, 2000), rng.Next(1, 300), 1, 2, 3));
                    // A connected UDP socket can report an earlier delivery failure on a later
                    // send. It is ignored so that the flood goes on.
                    try { sockets[i].Send(bytes); }
                    catch (SocketException) { }
                }
                // The deadline is counted from the start, not from the end of the last round, so a
                // slow round does not shift the schedule. When the loop is behind, the next round
                // starts without sleeping.
                double next = (round + 1) * 0.1;
                while (clock.Elapsed.TotalSeconds < next && !stop.IsCancellationRequested) Thread.Sleep(2);
            }
        }) { IsBackground = true, Name = "stranger flood" };
        thread.Start();
        // The sender has to be finished before its sockets go: sending on a disposed socket throws
        // ObjectDisposedException, which the loop does not catch. The join gives up after two
        // seconds, so the token must already be cancelled.
        return new Disposer(() =>
        {
            thread.Join(2000);
            foreach (var s in sockets) s.Dispose();
        });
    }

    private sealed class Disposer(Action dispose) : IDisposable
    {
        public void Dispose() => dispose();
    }

    /// <summary>A child process of this bench that holds idle TCP connections to the server.</summary>
    private sealed class FloodProcess : IDisposable
    {
        private readonly Process _process;
        private readonly int _block;
        /// <summary>
        /// Overwritten with each line the child prints, so Dispose reports the latest count it
        /// received.
        /// </summary>
        private string _last = "(no count yet)";

        private FloodProcess(Process process, int block)
        {
            _process = process;
            _block = block;
        }

        public static FloodProcess Start(int port, int count, int block)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Bench.dll"));
            psi.ArgumentList.Add("server");
            psi.ArgumentList.Add(IdleFloodOption);
            // The child splits this on the colons, so port, count and block must keep their order:
            // 5000:10000:4 means 10,000 connections to port 5000 from block 4. The option name
            // sends it through Run into IdleFloodChild.
            psi.ArgumentList.Add(string.Create(CultureInfo.InvariantCulture, $"{port}:{count}:{block}"));
            var process = Process.Start(psi)!;
            var flood = new FloodProcess(process, block);
            process.OutputDataReceived += (_, e) => { if (e.Data != null) flood._last = e.Data; };
            process.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.WriteLine($"  flood {block} error: {e.Data}"); };
            // Both redirected streams are read continuously; a pipe that nobody empties would fill
            // up and block the child.
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            return flood;
        }

        public void Dispose()
        {
            Console.WriteLine($"  idle flood {_block}: {_last}");
            try
            {
                // The child never ends by itself, so it has to be killed here.
                if (!_process.HasExited) _process.Kill(entireProcessTree: true);
                _process.WaitForExit(5000);
            }
            catch (InvalidOperationException) { }
            _process.Dispose();
        }
    }

    /// <summary>In the child: <c>count</c> connections from the loopback block 127.<c>block</c>.x.y, eight per address,
    /// that never send; each one the server closes is opened again. Prints its counts once a second until killed.</summary>
    private static void IdleFloodChild(string settings)
    {
        var parts = settings.Split(':').Select(p => int.Parse(p, CultureInfo.InvariantCulture)).ToArray();
        int port = parts[0], count = parts[1], block = parts[2];
        // Shared by the Hold tasks, which run on several pool threads, hence Interlocked. The
        // first counts connections open at the moment, the others only grow.
        long open = 0, opened = 0, closedByServer = 0, failed = 0;
        // Keeps one connection slot occupied for the life of the process. While it waits for data
        // it holds no thread, which is what lets one process keep 10,000 of them.
        async Task Hold(int i)
        {
            // Dividing by 8 gives the address number: connection 2008 belongs to address 251,
            // which has third byte 1 and last byte 2. A count of 10,000 therefore uses 1,250
            // addresses.
            var local = new IPAddress([127, (byte)block, (byte)(i / 8 / 250), (byte)(i / 8 % 250 + 1)]);
            var buffer = new byte[1024];
            while (true)
            {
                using var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                try
                {
                    s.Bind(new IPEndPoint(local, 0));
                    await s.ConnectAsync(Loopback, port).ConfigureAwait(false);
                    Interlocked.Increment(ref opened);
                    Interlocked.Increment(ref open);
                    try
                    {
                        // Whatever arrives is thrown away; zero bytes means that the server closed
                        // the connection in an orderly way. A reset raises SocketException instead
                        // and is counted as failed, but the finally block still lowers the open
                        // count.
                        while (await s.ReceiveAsync(buffer, SocketFlags.None).ConfigureAwait(false) > 0) { }
                    }
                    finally
                    {
                        Interlocked.Decrement(ref open);
                    }
                    Interlocked.Increment(ref closedByServer);
                }
                catch (SocketException)
                {
                    Interlocked.Increment(ref failed);
                    await Task.Delay(100).ConfigureAwait(false);
                }
                // Pauses before reconnecting: 10 ms after an orderly close, 110 ms in total after
                // a failure. Without it a refusing server would make the loop spin.
                await Task.Delay(10).ConfigureAwait(false);
            }
        }
        for (int i = 0; i < count; i++) _ = Hold(i);
        while (true)
        {
            Thread.Sleep(1000);
            Console.WriteLine($"open {Interlocked.Read(ref open)}, opened {Interlocked.Read(ref opened)}, closed by the server {Interlocked.Read(ref closedByServer)}, failed {Interlocked.Read(ref failed)}");
        }
    }

    private static Result RunOne(int players, double window)
    {
        using var server = ServerProcess.Start();
        var bots = new Bot[players];
        try
        {
            Parallel.For(0, players, new ParallelOptions { MaxDegreeOfParallelism = 16 }, i => bots[i] = Bot.Join(server.Port, Bot.Address(i)));
            var byUser = new Dictionary<int, Bot>();
            foreach (var b in bots) byUser[b.UserId] = b;
            var games = bots.GroupBy(b => b.GameId).ToDictionary(g => g.Key, g => g.Count());
            foreach (var b in bots) b.Receivers = games[b.GameId] - 1;

            var stats = new Measure(byUser);
            using var stopReceiving = new CancellationTokenSource();
            // ToArray creates the threads once. A lazy query would build new threads for each
            // enumeration, so Start and Join would act on different ones. Here t is a lambda
            // parameter and needs no copy.
            var receivers = Enumerable.Range(0, ReceiverThreads)
                .Select(t => new Thread(() => ReceiveLoop(bots.Where((_, i) => i % ReceiverThreads == t).ToArray(), stats, stopReceiving.Token)) { IsBackground = true })
                .ToArray();
            foreach (var r in receivers) r.Start();
            // The receiver threads set Welcomed. After five seconds the run goes ahead even if
            // some bots are still waiting.
            var welcomeDeadline = Stopwatch.StartNew();
            while (bots.Any(b => !b.Welcomed) && welcomeDeadline.Elapsed.TotalSeconds < 5) Thread.Sleep(10);

            // Warm up, then count only datagrams sent inside the window.
            var clock = Stopwatch.StartNew();
            double warm = 1.0, end = warm + window;
            var senders = Enumerable.Range(0, SenderThreads).Select(t => new Thread(() => SendLoop(bots, t, clock, warm, end)) { IsBackground = true }).ToArray();
            foreach (var s in senders) s.Start();
            while (clock.Elapsed.TotalSeconds < warm) Thread.Sleep(5);
            // CPU is sampled at the edges of the window together with the wall clock. The division
            // uses the measured wall time, because the polling loops wake slightly late.
            var threads0 = server.ThreadCpu();
            var cpu0 = server.CpuTime();
            var own0 = Process.GetCurrentProcess().TotalProcessorTime;
            var wall0 = clock.Elapsed.TotalSeconds;
            while (clock.Elapsed.TotalSeconds < end) Thread.Sleep(5);
            var cpu1 = server.CpuTime();
            var threads1 = server.ThreadCpu();
            var own1 = Process.GetCurrentProcess().TotalProcessorTime;
            var wall1 = clock.Elapsed.TotalSeconds;
            // Order matters: joining the senders makes CountedSent final, the pause lets relays in
            // flight arrive, and only then are the receivers stopped and joined, so the totals
            // below no longer change.
            foreach (var s in senders) s.Join();
            Thread.Sleep(300); // the last relays drain
            stopReceiving.Cancel();
            foreach (var r in receivers) r.Join();

            long sent = bots.Sum(b => b.CountedSent);
            // A counted datagram should reach every other player of its game. A bot that sent 360
            // of them (60 a second for 6 s) in a full game of 8 adds 360 * 7 = 2520 expected
            // relays.
            long expected = bots.Sum(b => b.CountedSent * (long)b.Receivers);
            long received = stats.Received;
            // Held at zero, so a surplus of received relays, such as duplicated datagrams, does
            // not show as negative loss.
            double loss = expected == 0 ? 0 : Math.Max(0, expected - received) * 100.0 / expected;
            var result = new Result(players, games.Count, sent / window, received / window, loss,
                stats.Percentile(0.50), stats.Percentile(0.99), (cpu1 - cpu0).TotalSeconds / (wall1 - wall0) * 100);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"K={players}: sent {sent}, expected {expected}, received {received}, late or foreign {stats.Ignored}, p99 {result.P99Ms:0.00} ms, bots' CPU {(own1 - own0).TotalSeconds / (wall1 - wall0) * 100:0} %"));
            Console.WriteLine($"  server: {server.Stop()}");
            Console.WriteLine("  server threads (CPU %): " + string.Join(", ", threads1
                .Select(t => (t.Key, Pct: (t.Value - threads0.GetValueOrDefault(t.Key)) / (wall1 - wall0) * 100))
                .Where(t => t.Pct >= 1).OrderByDescending(t => t.Pct).Select(t => $"{t.Key} {t.Pct:0}")));
            return result;
        }
        finally
        {
            foreach (var b in bots) b?.Dispose();
        }
    }

    private static void SendLoop(Bot[] bots, int lane, Stopwatch clock, double warm, double end)
    {
        var mine = bots.Where((_, i) => i % SenderThreads == lane).ToArray();
        var next = new double[mine.Length];
        // Spreads the first sends evenly over one interval by the bot's index in the whole list.
        // With 100 bots, entry 6 of lane 1 is bot 25 and starts at 25 * 0.05 / 100 = 12.5 ms.
        // Without it all bots would send in one burst.
        for (int i = 0; i < mine.Length; i++) next[i] = (i * SenderThreads + lane) * IntervalSeconds / bots.Length;
        while (true)
        {
            double now = clock.Elapsed.TotalSeconds;
            if (now >= end) return;
            for (int i = 0; i < mine.Length; i++)
            {
                if (next[i] > now) continue;
                // The scheduled time decides, not the actual one, so a thread that runs late does
                // not move a datagram into or out of the window.
                bool counted = next[i] >= warm && next[i] < end;
                mine[i].SendState(counted);
                // Advances from the schedule and not from now, which keeps the average rate after
                // a delay. A bot that is behind catches up by one batch per pass.
                next[i] += IntervalSeconds;
            }
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Receives for a share of the bots through its own readiness set. A thousand sockets with one pending
    /// asynchronous receive each would all funnel through the runtime's single readiness thread, which would then
    /// be what the bench measures.
    /// </summary>
    private static unsafe void ReceiveLoop(Bot[] bots, Measure measure, CancellationToken stop)
    {
        var buffer = new byte[2048];
        // epoll is a Linux call, so the bench needs Linux. Every receiver thread has a set of its
        // own.
        int epoll = Epoll.epoll_create1(0);
        if (epoll < 0) throw new InvalidOperationException("epoll_create1 failed");
        try
        {
            for (int i = 0; i < bots.Length; i++)
            {
                // The kernel hands Data back with each event, so the array index is enough to find
                // the bot again.
                var ev = new Epoll.Event { Events = Epoll.In, Data = (ulong)i };
                if (Epoll.epoll_ctl(epoll, Epoll.Add, (int)bots[i].Udp.Handle, &ev) != 0) throw new InvalidOperationException("epoll_ctl failed");
            }
            var events = stackalloc Epoll.Event[256];
            while (!stop.IsCancellationRequested)
            {
                // The 20 ms limit makes the loop notice cancellation when nothing arrives. A
                // negative result on error skips the loop below and the wait is tried again.
                int n = Epoll.epoll_wait(epoll, events, 256, 20);
                for (int e = 0; e < n; e++)
                {
                    var bot = bots[(int)events[e].Data];
                    int got;
                    // One datagram is read per event. The set is level-triggered, so a socket with
                    // more data is reported again by the next wait. Bots may be disposed while
                    // this thread still runs, so that exception is ignored too.
                    try { got = bot.Udp.Receive(buffer); }
                    catch (Exception ex) when (ex is SocketException or ObjectDisposedException) { continue; }
                    // Taken before decoding, so the bench's own parsing does not count as relay
                    // latency.
                    long now = Stopwatch.GetTimestamp();
                    NodraPacket? p;
                    try { p = NodraPacket.Deserialize(buffer.AsSpan(0, got)); }
                    catch (NodraPacketFormatException) { continue; }
                    if (p is NodraPacketVector3 v && v.NetId is int from) measure.Record(from, (int)v.X, now);
                    else if (p?.Tag == PacketTag.Welcome) bot.Welcomed = true;
                }
            }
        }
        finally
        {
            Epoll.close(epoll);
        }
    }

    private static unsafe class Epoll
    {
        public const uint In = 1;
        public const int Add = 1;

        /// <summary>
        /// Packing puts Data directly after the four bytes of Events, 12 bytes in total, as the
        /// kernel lays out the struct on x86-64. Default alignment would move Data to offset 8 and
        /// garble the index.
        /// </summary>
        [StructLayout(LayoutKind.Sequential, Pack = 1)]
        public struct Event
        {
            public uint Events;
            public ulong Data;
        }

        [DllImport("libc")] public static extern int epoll_create1(int flags);
        [DllImport("libc")] public static extern int epoll_ctl(int epfd, int op, int fd, Event* ev);
        [DllImport("libc")] public static extern int epoll_wait(int epfd, Event* events, int max, int timeoutMs);
        [DllImport("libc")] public static extern int close(int fd);
    }

    /// <summary>Latency histogram (10 µs bins up to 200 ms) and counts, filled by every receiving bot.</summary>
    private sealed class Measure(Dictionary<int, Bot> byUser)
    {
        /// <summary>
        /// Bin width in milliseconds; 20,000 bins of 0.01 ms reach up to 200 ms.
        /// </summary>
        private const double BinMs = 0.01;
        private readonly long[] _bins = new long[20000];
        private long _received;
        private long _ignored;

        public long Received => Interlocked.Read(ref _received);
        public long Ignored => Interlocked.Read(ref _ignored);

        public void Record(int senderUser, int seq, long now)
        {
            // Relays from unknown users, from warm-up sends, or too old for the sender's ring go
            // to the ignored count and stay out of both loss and latency.
            if (!byUser.TryGetValue(senderUser, out var sender) || !sender.WasCounted(seq, out long sentAt))
            {
                Interlocked.Increment(ref _ignored);
                return;
            }
            Interlocked.Increment(ref _received);
            double ms = (now - sentAt) * 1000.0 / Stopwatch.Frequency;
            // A latency of 1.234 ms falls in bin 123. Anything from 200 ms up lands in the last
            // bin, so it still counts towards the percentiles. Several receivers write at once,
            // hence the atomic increment.
            Interlocked.Increment(ref _bins[Math.Clamp((int)(ms / BinMs), 0, _bins.Length - 1)]);
        }

        /// <summary>Relays that came within <paramref name="ms"/> milliseconds.</summary>
        public long CountBelow(double ms)
        {
            long n = 0;
            // A limit of 50 ms covers bins 0 to 4999. Limits beyond the histogram are cut to its
            // length, which then also takes in the last bin with its later arrivals.
            int bins = Math.Min(_bins.Length, (int)(ms / BinMs));
            for (int i = 0; i < bins; i++) n += Interlocked.Read(ref _bins[i]);
            return n;
        }

        public double Percentile(double q)
        {
            long total = _bins.Sum();
            if (total == 0) return 0;
            // Walks the bins until the wanted rank is reached: for 1000 samples and q = 0.99, the
            // 990th. The result is the upper edge of that bin, so it overstates by at most 0.01 ms
            // and cannot exceed 200 ms. The bins are read without Interlocked, so callers ask
            // after cancelling the receivers.
            long want = (long)Math.Ceiling(total * q), seen = 0;
            for (int i = 0; i < _bins.Length; i++)
            {
                seen += _bins[i];
                if (seen >= want) return (i + 1) * BinMs;
            }
            return _bins.Length * BinMs;
        }
    }

    /// <summary>One player: a TCP connection that joined a game and a UDP socket on the same local port.</summary>
    private sealed class Bot : IDisposable
    {
        private readonly Socket _tcp;
        private readonly Socket _udp;
        /// <summary>
        /// Send time and counted flag by sequence number modulo Ring. One sender thread writes them
        /// and receiver threads read them, so the order of the writes in SendState matters.
        /// </summary>
        private readonly long[] _sentAt = new long[Ring];
        private readonly bool[] _counted = new bool[Ring];
        private int _seq;

        private Bot(Socket tcp, Socket udp)
        {
            _tcp = tcp;
            _udp = udp;
        }

        public Socket Udp => _udp;

        public int UserId { get; private set; }
        public int GameId { get; private set; }
        /// <summary>
        /// Number of other players in the same game, and so the relays expected per datagram. It
        /// can be known only once all bots have joined.
        /// </summary>
        public int Receivers { get; set; }
        public long CountedSent { get; private set; }
        /// <summary>
        /// Set by a receiver thread and polled by the one that runs the measurement, hence
        /// volatile.
        /// </summary>
        public volatile bool Welcomed;

        /// <summary>A loopback address for the i-th bot, a few bots to each, as players come from many addresses
        /// (the server caps connections per address).</summary>
        public static IPAddress Address(int i) => new([127, 1, (byte)(i / 4 / 250), (byte)(i / 4 % 250 + 1)]);

        /// <summary>Joins a game; a local port that some other UDP socket already holds is retried with another.</summary>
        public static Bot Join(int port, IPAddress local)
        {
            // Up to ten retries, each with a new port from the system. The eleventh failure and
            // any other socket error reach the caller.
            for (int attempt = 0; ; attempt++)
            {
                try
                {
                    return TryJoin(port, local);
                }
                catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse && attempt < 10)
                {
                }
            }
        }

        private static Bot TryJoin(int port, IPAddress address)
        {
            var tcp = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            tcp.Bind(new IPEndPoint(address, 0));
            // The system picks the TCP port, and UDP then asks for the same number, which may be
            // taken. ConnectClient below names no player, so the common address and port are what
            // links the two sockets.
            int local = ((IPEndPoint)tcp.LocalEndPoint!).Port;
            var udp = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            try
            {
                udp.Bind(new IPEndPoint(address, local));
            }
            catch (SocketException)
            {
                // Both sockets are released before the retry. The bare throw keeps the error code
                // that the filter in Join tests.
                tcp.Dispose();
                udp.Dispose();
                throw;
            }
            tcp.Connect(Loopback, port);
            udp.Connect(Loopback, port);
            var bot = new Bot(tcp, udp);
            // The answering Welcome is not awaited here; WaitWelcome or ReceiveLoop picks it up
            // later. The ids come from the GameInfo reply over TCP.
            udp.Send(NodraPacket.Serialize(new NodraPacket(PacketTag.ConnectClient)));
            tcp.Send(NodraPacket.Serialize(new NodraPacket(PacketTag.FindGame)));
            var info = bot.ReadTcpUntil(PacketTag.GameInfo);
            bot.UserId = info.NetId!.Value;
            bot.GameId = info.GameId!.Value;
            return bot;
        }

        private NodraPacket ReadTcpUntil(PacketTag tag)
        {
            var buffer = new byte[65536];
            int count = 0;
            // Applies to each receive, not to the whole wait. When it runs out, Receive throws a
            // SocketException.
            _tcp.ReceiveTimeout = 5000;
            while (true)
            {
                int n = _tcp.Receive(buffer, count, buffer.Length - count, SocketFlags.None);
                if (n == 0) throw new IOException("server closed the connection");
                count += n;
                // TCP keeps no packet borders: one receive may bring half a packet or several.
                // Complete packets are decoded from the front and the rest is moved down; a
                // truncated one waits for more bytes. Packets ahead of the wanted tag are dropped,
                // as is anything buffered behind it.
                while (count > 0)
                {
                    NodraPacket? p;
                    int length;
                    try { p = NodraPacket.Deserialize(buffer.AsSpan(0, count), out length); }
                    catch (NodraPacketFormatException e) when (e.IsTruncated) { break; }
                    Buffer.BlockCopy(buffer, length, buffer, 0, count - length);
                    count -= length;
                    if (p?.Tag == tag) return p;
                }
            }
        }

        /// <summary>Reads the UDP socket until the server's Welcome (the endpoint is bound) or the time runs out.</summary>
        public bool WaitWelcome(TimeSpan wait)
        {
            var buffer = new byte[2048];
            var until = Stopwatch.StartNew();
            while (until.Elapsed < wait)
            {
                // Short polls let the deadline be checked again when nothing arrives. Other
                // datagrams are read and dropped, so this has to finish before a ReceiveLoop
                // shares the socket.
                if (!_udp.Poll(TimeSpan.FromMilliseconds(20), SelectMode.SelectRead)) continue;
                int n;
                try { n = _udp.Receive(buffer); }
                catch (SocketException) { continue; }
                try
                {
                    if (NodraPacket.Deserialize(buffer.AsSpan(0, n))?.Tag == PacketTag.Welcome)
                    {
                        Welcomed = true;
                        return true;
                    }
                }
                catch (NodraPacketFormatException) { }
            }
            return false;
        }

        public void SendState(bool counted)
        {
            for (int k = 0; k < 3; k++)
            {
                int seq = _seq++;
                int slot = seq % Ring;
                // The slot is filled before sending, because the relay can reach a receiver thread
                // before Send returns. The volatile time write comes last, so a reader that sees
                // the new time also sees the flag and the raised _seq.
                _counted[slot] = counted;
                Volatile.Write(ref _sentAt[slot], Stopwatch.GetTimestamp());
                var tag = k == 0 ? PacketTag.PlayerVelocity : k == 1 ? PacketTag.PlayerMove : PacketTag.PlayerRotation;
                try { _udp.Send(NodraPacket.Serialize(new NodraPacketVector3(tag, UserId, GameId, seq, 0f, 0f))); }
                catch (SocketException) { }
                // Also reached when Send failed, so such a datagram shows up as loss.
                if (counted) CountedSent++;
            }
        }

        public bool WasCounted(int seq, out long sentAt)
        {
            int slot = seq % Ring;
            sentAt = Volatile.Read(ref _sentAt[slot]);
            // Accepts a number that was already issued and whose slot has not been reused. With
            // _seq at 5000, sequence 905 still passes, while 904 is too old because its slot now
            // belongs to the next send.
            return seq >= 0 && seq < _seq && _seq - seq < Ring && _counted[slot];
        }

        public void Dispose()
        {
            _tcp.Dispose();
            _udp.Dispose();
        }
    }

    /// <summary>The server as a child process on a free loopback port.</summary>
    private sealed class ServerProcess : IDisposable
    {
        private readonly Process _process;
        private readonly List<string> _lines;

        private ServerProcess(Process process, int port, List<string> lines)
        {
            _process = process;
            _lines = lines;
            Port = port;
        }

        public int Port { get; }

        /// <summary>CPU seconds per thread name, from /proc (empty where that is not readable).</summary>
        public Dictionary<string, double> ThreadCpu()
        {
            var result = new Dictionary<string, double>();
            try
            {
                foreach (var dir in Directory.GetDirectories($"/proc/{_process.Id}/task"))
                {
                    string stat = File.ReadAllText(Path.Combine(dir, "stat"));
                    // The thread name stands in parentheses and may itself contain spaces or
                    // parentheses, so it is cut from the first opening one to the last closing
                    // one.
                    int open = stat.IndexOf('('), close = stat.LastIndexOf(')');
                    string name = stat[(open + 1)..close];
                    var fields = stat[(close + 2)..].Split(' ');
                    // The fields after the name begin with the state, which makes 11 and 12 the
                    // user and system time, in ticks of 1/100 s. Threads with the same name are
                    // added up. If a thread ends during the scan, the sums so far are returned.
                    double ticks = double.Parse(fields[11], CultureInfo.InvariantCulture) + double.Parse(fields[12], CultureInfo.InvariantCulture);
                    result[name] = result.GetValueOrDefault(name) + ticks / 100.0;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { }
            return result;
        }

        public TimeSpan CpuTime()
        {
            // Process caches what it has read, so without Refresh a second sample could repeat the
            // first.
            _process.Refresh();
            return _process.TotalProcessorTime;
        }

        public bool IsAlive
        {
            get
            {
                _process.Refresh();
                return !_process.HasExited;
            }
        }

        /// <summary>The most resident memory the server had (VmHWM), in MB; 0 where /proc is not readable.</summary>
        public double PeakRssMb()
        {
            try
            {
                foreach (var line in File.ReadLines($"/proc/{_process.Id}/status"))
                    if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                        return double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { }
            return 0;
        }

        /// <summary>Starts the server; with <paramref name="cores"/> &gt; 0 it may run on that many cores only (taskset),
        /// with <paramref name="descriptors"/> &gt; 0 it may open that many files and sockets (prlimit).</summary>
        public static ServerProcess Start(int cores = 0, int descriptors = 0)
        {
            string dll = Path.Combine(AppContext.BaseDirectory, "CityDrive.Server.dll");
            // FreePort lets its port go before the server takes it, so another process can get
            // there first. Each attempt picks a new one.
            for (int attempt = 0; attempt < 5; attempt++)
            {
                int port = FreePort();
                // The wrappers nest from the outside in: prlimit, then taskset, then dotnet. Both
                // replace themselves with the command they start, so the process id is the
                // server's own, which the /proc readings and the interrupt in Stop rely on.
                var psi = new ProcessStartInfo(descriptors > 0 ? "prlimit" : cores > 0 ? "taskset" : "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                if (descriptors > 0)
                {
                    psi.ArgumentList.Add($"--nofile={descriptors}:{descriptors}");
                    psi.ArgumentList.Add(cores > 0 ? "taskset" : "dotnet");
                }
                if (cores > 0)
                {
                    psi.ArgumentList.Add("-c");
                    psi.ArgumentList.Add($"0-{cores - 1}");
                    psi.ArgumentList.Add("dotnet");
                }
                foreach (var a in new[] { dll, "--bind", "127.0.0.1", "--port", port.ToString(CultureInfo.InvariantCulture), "--seats", Seats.ToString(CultureInfo.InvariantCulture), "--stats", "3000" })
                    psi.ArgumentList.Add(a);
                if (_relayThreads is int lanes)
                {
                    psi.ArgumentList.Add("--relay-threads");
                    psi.ArgumentList.Add(lanes.ToString(CultureInfo.InvariantCulture));
                }
                var process = Process.Start(psi)!;
                var ready = new ManualResetEventSlim();
                var lines = new List<string>();
                process.OutputDataReceived += (_, e) =>
                {
                    if (e.Data == null) return;
                    // Output arrives on a pool thread while Stop may be reading the list, so both
                    // take this lock.
                    lock (lines) lines.Add(e.Data);
                    // Start depends on this wording in the server's output. If it does not appear
                    // within ten seconds, the process is killed and the next attempt begins.
                    if (e.Data.Contains("server listening", StringComparison.Ordinal)) ready.Set();
                };
                // Errors are read and dropped, so that a full pipe cannot block the server.
                process.ErrorDataReceived += (_, _) => { };
                process.BeginOutputReadLine();
                process.BeginErrorReadLine();
                if (ready.Wait(TimeSpan.FromSeconds(10))) return new ServerProcess(process, port, lines);
                process.Kill();
                process.Dispose();
            }
            throw new InvalidOperationException("the server did not start");
        }

        private static int FreePort()
        {
            using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            // Port 0 asks the system for an unused port; it is given up again when the probe
            // socket is disposed.
            probe.Bind(new IPEndPoint(Loopback, 0));
            return ((IPEndPoint)probe.LocalEndPoint!).Port;
        }

        /// <summary>Stops the server the way Ctrl+C does and returns its closing counters line.</summary>
        public string Stop()
        {
            try
            {
                // An interrupt lets the server print its closing counters, which a kill would cut
                // off. If it does not exit within five seconds, Dispose kills it later.
                using var kill = Process.Start("kill", ["-INT", _process.Id.ToString(CultureInfo.InvariantCulture)]);
                kill.WaitForExit(2000);
                _process.WaitForExit(5000);
            }
            catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception) { }
            lock (_lines) return _lines.LastOrDefault(l => l.Contains("server stopped", StringComparison.Ordinal)) ?? "(no closing line)";
        }

        public void Dispose()
        {
            try
            {
                // Does nothing after a successful Stop; it matters when an exception left the
                // server running.
                if (!_process.HasExited)
                {
                    _process.Kill();
                    _process.WaitForExit(5000);
                }
            }
            catch (InvalidOperationException) { }
            _process.Dispose();
        }
    }
}
