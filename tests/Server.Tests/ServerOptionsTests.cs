/*
 * Checks how ServerOptions.TryParse reads a command line: bad values must fail with a message
 * naming the option, and good ones must change only what they name.
 */
using System.Net;
using CityDrive.Server;

namespace CityDrive.Tests;

public class ServerOptionsTests
{
    [Theory]
    [InlineData("--port 99999", "--port expects a whole number from 0 to 65535, got \"99999\"")]
    [InlineData("--port -1", "--port expects a whole number from 0 to 65535")]
    [InlineData("--port seven", "got \"seven\"")]
    [InlineData("--bind 12345", "--bind expects an IP address, got \"12345\"")]
    [InlineData("--bind localhost", "--bind expects an IP address")]
    [InlineData("--max-per-address 0", "--max-per-address expects a whole number from 1")]
    [InlineData("--join-timeout 0", "--join-timeout expects a number of seconds")]
    [InlineData("--sim-loss-pct 150", "--sim-loss-pct expects a number from 0 to 100")]
    [InlineData("--colour red", "--colour")]
    public void Bad_options_give_one_clear_line_each(string line, string expected)
    {
        // Each row gives a fragment that one of the messages must contain. The number 12345
        // matters for --bind, because IPAddress.TryParse would accept it as 0.0.48.57.
        Assert.False(ServerOptions.TryParse(line.Split(' '), out _, out var errors));
        Assert.Contains(errors, e => e.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void Options_are_read_and_the_rest_keep_their_defaults()
    {
        Assert.True(ServerOptions.TryParse(
            ["--port", "7778", "--bind", "127.0.0.1", "--max-connections", "100", "--idle-timeout", "2.5", "--sim-latency-ms", "100"],
            out var o, out var errors), string.Join("; ", errors));
        var d = new ServerOptions();
        Assert.Equal((7778, IPAddress.Loopback, 100, 2.5, 100.0), (o.Port, o.Bind, o.MaxConnections, o.IdleTimeoutSeconds, o.SimLatencyMs));
        // Options left off the command line must match a fresh ServerOptions.
        Assert.Equal((d.MaxPerAddress, d.JoinTimeoutSeconds, d.Seats, d.SimLossPct), (o.MaxPerAddress, o.JoinTimeoutSeconds, o.Seats, o.SimLossPct));
        // Pins the default numbers themselves; the comparison above would still pass if a default
        // changed.
        Assert.Equal((4096, 16, 10.0, 60.0), (d.MaxConnections, d.MaxPerAddress, d.JoinTimeoutSeconds, d.IdleTimeoutSeconds));
    }
}
