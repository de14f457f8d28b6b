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
/// sequence number in X, so the receiving bots can tell relay latency and count what never came.
/// </summary>
internal static class ServerBench
{
    private const int Seats = 8;
    private const double IntervalSeconds = 0.05;
    private const int Ring = 4096;
    private const int SenderThreads = 4;
    private const int ReceiverThreads = 12;
    private static readonly IPAddress Loopback = IPAddress.Loopback;

    private sealed record Result(int Players, int Games, double SentPerSec, double RelayedPerSec, double LossPct, double P50Ms, double P99Ms, double ServerCpuPct);

    public static void Run(bool quick)
    {
        int[] sizes = quick ? [100, 500] : [100, 500, 1000];
        if (Environment.GetEnvironmentVariable("BENCH_PLAYERS") is { Length: > 0 } only) sizes = [int.Parse(only, CultureInfo.InvariantCulture)];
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
        var last = results[^1];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{{\"players\":{last.Players},\"relayedPerSec\":{last.RelayedPerSec:0},\"lossPct\":{last.LossPct:0.0000},\"p99Ms\":{last.P99Ms:0.000}}}"));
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
            var receivers = Enumerable.Range(0, ReceiverThreads)
                .Select(t => new Thread(() => ReceiveLoop(bots.Where((_, i) => i % ReceiverThreads == t).ToArray(), stats, stopReceiving.Token)) { IsBackground = true })
                .ToArray();
            foreach (var r in receivers) r.Start();
            var welcomeDeadline = Stopwatch.StartNew();
            while (bots.Any(b => !b.Welcomed) && welcomeDeadline.Elapsed.TotalSeconds < 5) Thread.Sleep(10);

            // Warm up, then count only datagrams sent inside the window.
            var clock = Stopwatch.StartNew();
            double warm = 1.0, end = warm + window;
            var senders = Enumerable.Range(0, SenderThreads).Select(t => new Thread(() => SendLoop(bots, t, clock, warm, end)) { IsBackground = true }).ToArray();
            foreach (var s in senders) s.Start();
            while (clock.Elapsed.TotalSeconds < warm) Thread.Sleep(5);
            var threads0 = server.ThreadCpu();
            var cpu0 = server.CpuTime();
            var own0 = Process.GetCurrentProcess().TotalProcessorTime;
            var wall0 = clock.Elapsed.TotalSeconds;
            while (clock.Elapsed.TotalSeconds < end) Thread.Sleep(5);
            var cpu1 = server.CpuTime();
            var threads1 = server.ThreadCpu();
            var own1 = Process.GetCurrentProcess().TotalProcessorTime;
            var wall1 = clock.Elapsed.TotalSeconds;
            foreach (var s in senders) s.Join();
            Thread.Sleep(300); // the last relays drain
            stopReceiving.Cancel();
            foreach (var r in receivers) r.Join();

            long sent = bots.Sum(b => b.CountedSent);
            long expected = bots.Sum(b => b.CountedSent * (long)b.Receivers);
            long received = stats.Received;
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
        for (int i = 0; i < mine.Length; i++) next[i] = (i * SenderThreads + lane) * IntervalSeconds / bots.Length;
        while (true)
        {
            double now = clock.Elapsed.TotalSeconds;
            if (now >= end) return;
            for (int i = 0; i < mine.Length; i++)
            {
                if (next[i] > now) continue;
                bool counted = next[i] >= warm && next[i] < end;
                mine[i].SendState(counted);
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
        int epoll = Epoll.epoll_create1(0);
        if (epoll < 0) throw new InvalidOperationException("epoll_create1 failed");
        try
        {
            for (int i = 0; i < bots.Length; i++)
            {
                var ev = new Epoll.Event { Events = Epoll.In, Data = (ulong)i };
                if (Epoll.epoll_ctl(epoll, Epoll.Add, (int)bots[i].Udp.Handle, &ev) != 0) throw new InvalidOperationException("epoll_ctl failed");
            }
            var events = stackalloc Epoll.Event[256];
            while (!stop.IsCancellationRequested)
            {
                int n = Epoll.epoll_wait(epoll, events, 256, 20);
                for (int e = 0; e < n; e++)
                {
                    var bot = bots[(int)events[e].Data];
                    int got;
                    try { got = bot.Udp.Receive(buffer); }
                    catch (Exception ex) when (ex is SocketException or ObjectDisposedException) { continue; }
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
        private const double BinMs = 0.01;
        private readonly long[] _bins = new long[20000];
        private long _received;
        private long _ignored;

        public long Received => Interlocked.Read(ref _received);
        public long Ignored => Interlocked.Read(ref _ignored);

        public void Record(int senderUser, int seq, long now)
        {
            if (!byUser.TryGetValue(senderUser, out var sender) || !sender.WasCounted(seq, out long sentAt))
            {
                Interlocked.Increment(ref _ignored);
                return;
            }
            Interlocked.Increment(ref _received);
            double ms = (now - sentAt) * 1000.0 / Stopwatch.Frequency;
            Interlocked.Increment(ref _bins[Math.Clamp((int)(ms / BinMs), 0, _bins.Length - 1)]);
        }

        public double Percentile(double q)
        {
            long total = _bins.Sum();
            if (total == 0) return 0;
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
        public int Receivers { get; set; }
        public long CountedSent { get; private set; }
        public volatile bool Welcomed;

        /// <summary>A loopback address for the i-th bot, a few bots to each, as players come from many addresses
        /// (the server caps connections per address).</summary>
        public static IPAddress Address(int i) => new([127, 1, (byte)(i / 4 / 250), (byte)(i / 4 % 250 + 1)]);

        /// <summary>Joins a game; a local port that some other UDP socket already holds is retried with another.</summary>
        public static Bot Join(int port, IPAddress local)
        {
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
            int local = ((IPEndPoint)tcp.LocalEndPoint!).Port;
            var udp = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            try
            {
                udp.Bind(new IPEndPoint(address, local));
            }
            catch (SocketException)
            {
                tcp.Dispose();
                udp.Dispose();
                throw;
            }
            tcp.Connect(Loopback, port);
            udp.Connect(Loopback, port);
            var bot = new Bot(tcp, udp);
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
            _tcp.ReceiveTimeout = 5000;
            while (true)
            {
                int n = _tcp.Receive(buffer, count, buffer.Length - count, SocketFlags.None);
                if (n == 0) throw new IOException("server closed the connection");
                count += n;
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

        public void SendState(bool counted)
        {
            for (int k = 0; k < 3; k++)
            {
                int seq = _seq++;
                int slot = seq % Ring;
                _counted[slot] = counted;
                Volatile.Write(ref _sentAt[slot], Stopwatch.GetTimestamp());
                var tag = k == 0 ? PacketTag.PlayerVelocity : k == 1 ? PacketTag.PlayerMove : PacketTag.PlayerRotation;
                try { _udp.Send(NodraPacket.Serialize(new NodraPacketVector3(tag, UserId, GameId, seq, 0f, 0f))); }
                catch (SocketException) { }
                if (counted) CountedSent++;
            }
        }

        public bool WasCounted(int seq, out long sentAt)
        {
            int slot = seq % Ring;
            sentAt = Volatile.Read(ref _sentAt[slot]);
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
                    int open = stat.IndexOf('('), close = stat.LastIndexOf(')');
                    string name = stat[(open + 1)..close];
                    var fields = stat[(close + 2)..].Split(' ');
                    double ticks = double.Parse(fields[11], CultureInfo.InvariantCulture) + double.Parse(fields[12], CultureInfo.InvariantCulture);
                    result[name] = result.GetValueOrDefault(name) + ticks / 100.0;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { }
            return result;
        }

        public TimeSpan CpuTime()
        {
            _process.Refresh();
            return _process.TotalProcessorTime;
        }

        public static ServerProcess Start()
        {
            string dll = Path.Combine(AppContext.BaseDirectory, "CityDrive.Server.dll");
            for (int attempt = 0; attempt < 5; attempt++)
            {
                int port = FreePort();
                var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                foreach (var a in new[] { dll, "--bind", "127.0.0.1", "--port", port.ToString(CultureInfo.InvariantCulture), "--seats", Seats.ToString(CultureInfo.InvariantCulture), "--stats", "3000" })
                    psi.ArgumentList.Add(a);
                if (Environment.GetEnvironmentVariable("BENCH_RELAY_THREADS") is { Length: > 0 } lanes)
                {
                    psi.ArgumentList.Add("--relay-threads");
                    psi.ArgumentList.Add(lanes);
                }
                var process = Process.Start(psi)!;
                var ready = new ManualResetEventSlim();
                var lines = new List<string>();
                process.OutputDataReceived += (_, e) =>
                {
                    if (e.Data == null) return;
                    lock (lines) lines.Add(e.Data);
                    if (e.Data.Contains("server listening", StringComparison.Ordinal)) ready.Set();
                };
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
            probe.Bind(new IPEndPoint(Loopback, 0));
            return ((IPEndPoint)probe.LocalEndPoint!).Port;
        }

        /// <summary>Stops the server the way Ctrl+C does and returns its closing counters line.</summary>
        public string Stop()
        {
            try
            {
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
