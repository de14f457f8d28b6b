using System.Net;

namespace CityDrive.Server;

internal static class Endpoints
{
    /// <summary>IPv4 peers on a dual-mode socket show up as IPv4-mapped IPv6; compare them as IPv4.</summary>
    public static IPEndPoint Normalize(IPEndPoint endpoint) =>
        endpoint.Address.IsIPv4MappedToIPv6 ? new IPEndPoint(endpoint.Address.MapToIPv4(), endpoint.Port) : endpoint;
}
