using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Net;

namespace CityDrive.Server;

/// <summary>Server settings from the command line; every one has a default.</summary>
public sealed class ServerOptions
{
    /// <summary>TCP and UDP port (the same number for both). 0 picks a free one (tests).</summary>
    public int Port { get; set; } = 7777;

    /// <summary>Address to listen on; the IPv6 any address also takes IPv4 peers.</summary>
    public IPAddress Bind { get; set; } = IPAddress.IPv6Any;

    /// <summary>Players per game.</summary>
    public int Seats { get; set; } = 8;

    /// <summary>Number of car templates the game's spawn list chooses from; spawn indices are drawn in [0, Templates).</summary>
    public int Templates { get; set; } = 3;

    /// <summary>Datagrams per second one UDP endpoint may send (the game sends 60); the burst is the same number.</summary>
    public int UdpRate { get; set; } = 200;

    /// <summary>Packets per second one TCP connection may send.</summary>
    public int TcpRate { get; set; } = 20;

    /// <summary>How long a ConnectClient whose TCP player is not known yet waits for it.</summary>
    public double HoldSeconds { get; set; } = 5;

    public double StatsSeconds { get; set; } = 10;

    /// <summary>Threads that send relayed datagrams (games are spread over them).</summary>
    public int RelayThreads { get; set; } = Math.Clamp(Environment.ProcessorCount / 2, 1, 8);

    public int Seed { get; set; } = Environment.TickCount;

    /// <summary>TCP connections at once; past it the oldest one that has not joined a game makes room, or the new one is refused.</summary>
    public int MaxConnections { get; set; } = 4096;

    /// <summary>TCP connections at once from one address.</summary>
    public int MaxPerAddress { get; set; } = 16;

    /// <summary>A connection that has not asked for a game (FindGame) by then is closed.</summary>
    public double JoinTimeoutSeconds { get; set; } = 10;

    /// <summary>A player with neither TCP nor UDP traffic for this long is dropped.</summary>
    public double IdleTimeoutSeconds { get; set; } = 60;

    /// <summary>Datagrams per second (and burst) one address that belongs to no player may send.</summary>
    public int StrangerRate { get; set; } = 10;

    /// <summary>Addresses of strangers kept track of; the least recently seen one makes room for a new one.</summary>
    public int StrangerTable { get; set; } = 4096;

    /// <summary>State datagrams waiting on one relay lane; past it the oldest ones go.</summary>
    public int RelayQueue { get; set; } = 8192;

    /// <summary>A state that waited longer than this on the server is not relayed.</summary>
    public double MaxStateAgeMs { get; set; } = 250;

    /// <summary>A relay lane whose oldest waiting state is this old is behind: with a long queue it keeps only the newest
    /// part, and it sends only each player's newest state of each kind.</summary>
    public double BehindMs { get; set; } = 50;

    /// <summary>Least time between two TCP packets to one player, so a client that reads one packet per read gets both.</summary>
    public double TcpGapMs { get; set; } = 50;

    /// <summary>Link simulation for datagrams both ways: added one-way delay, its spread, and loss (all 0: off).</summary>
    public double SimLatencyMs { get; set; }

    public double SimJitterMs { get; set; }

    public double SimLossPct { get; set; }

    /// <summary>Where log lines go; the console by default.</summary>
    public Action<string> Log { get; set; } = line => Console.WriteLine($"{DateTime.Now:HH:mm:ss.fff} {line}");

    /// <summary>Parses the command line; false with the errors (one line each) when it cannot be used.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out ServerOptions options, out List<string> errors)
    {
        var command = Command(out var read);
        var result = command.Parse(args.ToArray());
        errors = result.Errors.Select(e => e.Message).ToList();
        options = errors.Count == 0 ? read(result) : new ServerOptions();
        return errors.Count == 0;
    }

    /// <summary>The command line: its options with help text and range checks, and how to read them into options.</summary>
    public static RootCommand Command(out Func<ParseResult, ServerOptions> read)
    {
        var d = new ServerOptions();
        var port = Int("--port", "TCP and UDP port, the same number for both (0: any free port)", d.Port, 0, 65535);
        var bind = new Option<IPAddress>("--bind")
        {
            Description = "address to listen on (:: takes IPv4 peers too)",
            HelpName = "ADDRESS",
            DefaultValueFactory = _ => d.Bind,
            CustomParser = r =>
            {
                string text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
                // A bare number would parse as an address (12345 as 0.0.48.57): only dotted quads and colon forms count.
                bool shaped = text.Contains(':') || text.Split('.').Length == 4;
                if (shaped && IPAddress.TryParse(text, out var ip)) return ip;
                r.AddError($"--bind expects an IP address, got \"{text}\"");
                return null;
            },
        };
        var seats = Int("--seats", "players per game", d.Seats, 1, 1000);
        var templates = Int("--templates", "car templates a spawn row chooses from", d.Templates, 1, 1000);
        var udpRate = Int("--udp-rate", "datagrams per second one player may send (the game sends 60)", d.UdpRate, 1, 100000);
        var tcpRate = Int("--tcp-rate", "packets per second one TCP connection may send", d.TcpRate, 1, 100000);
        var hold = Seconds("--hold", "seconds a ConnectClient waits for its TCP player", d.HoldSeconds);
        var stats = Seconds("--stats", "seconds between stats lines", d.StatsSeconds);
        var relayThreads = Int("--relay-threads", "threads that relay state datagrams", d.RelayThreads, 1, 64);
        var seed = Int("--seed", "seed of the spawn template draw", d.Seed, int.MinValue, int.MaxValue);
        var maxConnections = Int("--max-connections", "TCP connections at once", d.MaxConnections, 1, 1_000_000);
        var maxPerAddress = Int("--max-per-address", "TCP connections at once from one address", d.MaxPerAddress, 1, 1_000_000);
        var joinTimeout = Seconds("--join-timeout", "seconds a connection may stay without asking for a game", d.JoinTimeoutSeconds);
        var idleTimeout = Seconds("--idle-timeout", "seconds a player may stay without TCP or UDP traffic", d.IdleTimeoutSeconds);
        var strangerRate = Int("--stranger-rate", "datagrams per second an address that belongs to no player may send", d.StrangerRate, 1, 100000);
        var strangerTable = Int("--strangers", "stranger addresses kept track of", d.StrangerTable, 16, 1_000_000);
        var relayQueue = Int("--relay-queue", "state datagrams waiting per relay thread before the oldest go", d.RelayQueue, 16, 1_000_000);
        var maxAge = Millis("--max-state-age-ms", "a state that waited longer on the server is not relayed", d.MaxStateAgeMs, 1, 60000);
        var behind = Millis("--behind-ms", "a relay thread this far behind keeps only the newest 256 waiting states and sends only each player's newest of each kind", d.BehindMs, 0, 60000);
        var tcpGap = Millis("--tcp-gap-ms", "least time between two TCP packets to one player", d.TcpGapMs, 0, 10000);
        var simLatency = Millis("--sim-latency-ms", "link simulation: added one-way delay of every datagram (0: off)", 0, 0, 10000);
        var simJitter = Millis("--sim-jitter-ms", "link simulation: spread of that delay", 0, 0, 10000);
        var simLoss = Millis("--sim-loss-pct", "link simulation: share of datagrams lost, in per cent", 0, 0, 100);

        var root = new RootCommand("CityDrive multiplayer server: TCP and UDP on one port")
        {
            port, bind, seats, templates, udpRate, tcpRate, hold, stats, relayThreads, seed, maxConnections, maxPerAddress,
            joinTimeout, idleTimeout, strangerRate, strangerTable, relayQueue, maxAge, behind, tcpGap, simLatency, simJitter, simLoss,
        };
        read = r => new ServerOptions
        {
            Port = r.GetValue(port),
            Bind = r.GetValue(bind) ?? d.Bind,
            Seats = r.GetValue(seats),
            Templates = r.GetValue(templates),
            UdpRate = r.GetValue(udpRate),
            TcpRate = r.GetValue(tcpRate),
            HoldSeconds = r.GetValue(hold),
            StatsSeconds = r.GetValue(stats),
            RelayThreads = r.GetValue(relayThreads),
            Seed = r.GetValue(seed),
            MaxConnections = r.GetValue(maxConnections),
            MaxPerAddress = r.GetValue(maxPerAddress),
            JoinTimeoutSeconds = r.GetValue(joinTimeout),
            IdleTimeoutSeconds = r.GetValue(idleTimeout),
            StrangerRate = r.GetValue(strangerRate),
            StrangerTable = r.GetValue(strangerTable),
            RelayQueue = r.GetValue(relayQueue),
            MaxStateAgeMs = r.GetValue(maxAge),
            BehindMs = r.GetValue(behind),
            TcpGapMs = r.GetValue(tcpGap),
            SimLatencyMs = r.GetValue(simLatency),
            SimJitterMs = r.GetValue(simJitter),
            SimLossPct = r.GetValue(simLoss),
        };
        return root;
    }

    private static Option<int> Int(string name, string description, int fallback, int min, int max)
    {
        var option = new Option<int>(name)
        {
            Description = description,
            HelpName = "N",
            DefaultValueFactory = _ => fallback,
            CustomParser = r =>
            {
                string text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
                if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v >= min && v <= max) return v;
                r.AddError($"{name} expects a whole number from {min} to {max}, got \"{text}\"");
                return fallback;
            },
        };
        return option;
    }

    private static Option<double> Seconds(string name, string description, double fallback) =>
        Number(name, description, fallback, "S", 0.001, 3600, "a number of seconds");

    private static Option<double> Millis(string name, string description, double fallback, double min, double max) =>
        Number(name, description, fallback, "N", min, max, "a number");

    private static Option<double> Number(string name, string description, double fallback, string helpName, double min, double max, string what) =>
        new(name)
        {
            Description = description,
            HelpName = helpName,
            DefaultValueFactory = _ => fallback,
            CustomParser = r =>
            {
                string text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
                if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && v >= min && v <= max) return v;
                r.AddError($"{name} expects {what} from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}, got \"{text}\"");
                return fallback;
            },
        };
}
