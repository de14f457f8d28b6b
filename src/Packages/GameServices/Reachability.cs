using CityDrive.Engine;
using System.Net.Sockets;

namespace CityDrive.Packages.GameServices;

/// <summary>
/// One HTTP GET that says whether a server could be reached: any answer, error statuses included, is
/// reachable; only a failure to connect (or no answer within the time-out) is not.
/// </summary>
public static class Reachability
{
    private static readonly HttpClient Http = new(new SocketsHttpHandler { ConnectTimeout = TimeSpan.FromSeconds(10) })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>The well-known page the connectivity probe asks for (setting "probe.target").</summary>
    public static string ProbeTarget => Settings.GetString("probe.target", "https://www.example.com/");

    public static async Task<bool> IsReachableAsync(string address, TimeSpan timeout)
    {
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, address);
            using var answer = await Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            return true;
        }
        catch (HttpRequestException e) when (e.InnerException is SocketException || e.HttpRequestError is HttpRequestError.ConnectionError or HttpRequestError.NameResolutionError or HttpRequestError.SecureConnectionError)
        {
            return false;
        }
        catch (OperationCanceledException)
        {
            // Abandoned after the time-out: treat as unreachable so slow probes do not pile up.
            return false;
        }
        catch (HttpRequestException)
        {
            // Reached the server but could not process what came back.
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or UriFormatException)
        {
            return false;
        }
    }
}
