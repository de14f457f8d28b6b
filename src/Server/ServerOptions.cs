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

    /// <summary>Where log lines go; the console by default.</summary>
    public Action<string> Log { get; set; } = line => Console.WriteLine($"{DateTime.Now:HH:mm:ss.fff} {line}");

    public const string Usage =
        "usage: CityDrive.Server [--port N (7777)] [--bind ADDRESS (::, all)] [--seats N (8)] [--templates N (3)]\n" +
        "                        [--udp-rate N (200/s)] [--tcp-rate N (20/s)] [--hold S (5)] [--stats S (10)]\n" +
        "                        [--relay-threads N] [--seed N]";

    /// <summary>Parses the command line; errors are collected, and the defaults stay for those options.</summary>
    public static ServerOptions Parse(IReadOnlyList<string> args, List<string> errors)
    {
        var o = new ServerOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? value = i + 1 < args.Count ? args[i + 1] : null;
            bool Int(int min, int max, Action<int> set)
            {
                i++;
                if (value != null && int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v >= min && v <= max)
                {
                    set(v);
                    return true;
                }
                errors.Add($"{a} expects a whole number from {min} to {max}, got \"{value}\"");
                return false;
            }
            bool Seconds(Action<double> set)
            {
                i++;
                if (value != null && double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && v > 0 && v < 3600)
                {
                    set(v);
                    return true;
                }
                errors.Add($"{a} expects a number of seconds, got \"{value}\"");
                return false;
            }
            switch (a)
            {
                case "--port": Int(0, 65535, v => o.Port = v); break;
                case "--seats": Int(1, 1000, v => o.Seats = v); break;
                case "--templates": Int(1, 1000, v => o.Templates = v); break;
                case "--udp-rate": Int(1, 100000, v => o.UdpRate = v); break;
                case "--tcp-rate": Int(1, 100000, v => o.TcpRate = v); break;
                case "--relay-threads": Int(1, 64, v => o.RelayThreads = v); break;
                case "--seed": Int(int.MinValue, int.MaxValue, v => o.Seed = v); break;
                case "--hold": Seconds(v => o.HoldSeconds = v); break;
                case "--stats": Seconds(v => o.StatsSeconds = v); break;
                case "--bind":
                    i++;
                    if (value != null && IPAddress.TryParse(value, out var ip)) o.Bind = ip;
                    else errors.Add($"--bind expects an IP address, got \"{value}\"");
                    break;
                default:
                    errors.Add($"unknown option \"{a}\"");
                    break;
            }
        }
        return o;
    }
}
