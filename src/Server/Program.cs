/*
 * Runs the server from parsed options until SIGINT or SIGTERM arrives; the number Run returns
 * becomes the process exit code through Invoke.
 */
using System.CommandLine;
using System.Runtime.InteropServices;

namespace CityDrive.Server;

public static class Program
{
    public static int Main(string[] args)
    {
        var command = ServerOptions.Command(out var read);
        command.SetAction(result => Run(read(result)));
        // Bad options print their errors and the usage, and exit with 1 (help exits with 0).
        return command.Parse(args).Invoke();
    }

    private static int Run(ServerOptions options)
    {
        using var stop = new ManualResetEventSlim();
        void OnSignal(PosixSignalContext context)
        {
            // Cancels the default handling, which would end the process before Run gets to stop
            // the server.
            context.Cancel = true;
            stop.Set();
        }
        // Registered before the server starts, so a signal during startup stays set in the event
        // and the wait below returns at once.
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        using var server = new GameServer(options);
        try
        {
            server.Start();
        }
        catch (System.Net.Sockets.SocketException e)
        {
            Console.Error.WriteLine($"cannot listen on port {options.Port}: {e.Message}");
            return 1;
        }
        stop.Wait();
        server.Stop();
        return 0;
    }
}
