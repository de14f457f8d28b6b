using System.Globalization;
using System.Net;

namespace Tarvik.NodraClient;

/// <summary>What the <c>server</c> and <c>port</c> settings may hold: a dotted IPv4 address, an IPv6 address with
/// colons, or a host name; a port from 1 to 65535. Anything else keeps multiplayer off with one clear line.</summary>
public static class ServerAddress
{
    /// <summary>Null when both are usable, else the line that says what is wrong.</summary>
    public static string? Problem(string server, int port)
    {
        if (port < 1 || port > 65535) return $"Setting port={port} is outside 1..65535; multiplayer stays off";
        if (Kind(server) == AddressKind.Invalid)
            return $"Setting server=\"{server}\" is not an IP address (like 192.168.1.20) or a host name; multiplayer stays off";
        return null;
    }

    public enum AddressKind { Invalid, Literal, HostName }

    public static AddressKind Kind(string server)
    {
        if (string.IsNullOrWhiteSpace(server) || server.Length > 253 || server != server.Trim()) return AddressKind.Invalid;
        if (server.Contains(':'))
            return IPAddress.TryParse(server, out var v6) && v6.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6
                ? AddressKind.Literal : AddressKind.Invalid;
        var labels = server.Split('.');
        // Digits and dots only: exactly four numbers of 0..255, never the short forms ("12345" is not 0.0.48.57).
        if (server.All(c => char.IsAsciiDigit(c) || c == '.'))
            return labels.Length == 4 && labels.All(l => l.Length is > 0 and <= 3 && int.Parse(l, CultureInfo.InvariantCulture) <= 255)
                ? AddressKind.Literal : AddressKind.Invalid;
        foreach (var label in labels)
        {
            if (label.Length is 0 or > 63 || label[0] == '-' || label[^1] == '-') return AddressKind.Invalid;
            if (!label.All(c => char.IsAsciiLetterOrDigit(c) || c == '-')) return AddressKind.Invalid;
        }
        return labels[^1].All(char.IsAsciiDigit) ? AddressKind.Invalid : AddressKind.HostName;
    }
}
