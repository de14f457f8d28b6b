/*
 * Gives tests a real HTTP endpoint with one canned reply. The constructor picks a free port,
 * starts the listener and runs a background loop that answers requests one after another, whatever
 * their path, and counts them. Dispose stops the listener, which ends the loop, and then waits up
 * to a second for it.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace CityDrive.Tests.Services;

/// <summary>A tiny HTTP server on the loopback that answers every GET with a fixed status and body.</summary>
internal sealed class LoopbackHttpServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Task _loop;

    public LoopbackHttpServer(int status, string body)
    {
        Port = FreePort();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
        _loop = Task.Run(async () =>
        {
            while (_listener.IsListening)
            {
                HttpListenerContext ctx;
                // Stopping the listener makes the pending wait throw, so this catch is the loop's
                // normal way out.
                try { ctx = await _listener.GetContextAsync(); }
                catch (Exception) { return; }
                Requests++;
                ctx.Response.StatusCode = status;
                var bytes = Encoding.UTF8.GetBytes(body);
                ctx.Response.ContentType = "application/json";
                await ctx.Response.OutputStream.WriteAsync(bytes);
                ctx.Response.Close();
            }
        });
    }

    public int Port { get; }

    public int Requests { get; private set; }

    public string Url => $"http://127.0.0.1:{Port}/";

    /// <summary>A loopback port nobody listens on.</summary>
    public static int FreePort()
    {
        // Port 0 lets the system choose; the number is read back and released so the caller can
        // bind it or leave it unanswered.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose()
    {
        _listener.Stop();
        _listener.Close();
        try { _loop.Wait(1000); } catch (AggregateException) { }
    }
}
