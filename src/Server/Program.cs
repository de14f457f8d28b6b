using System.Runtime.InteropServices;

namespace CityDrive.Server;

public static class Program
{
    public static int Main(string[] args)
    {
        var errors = new List<string>();
        var options = ServerOptions.Parse(args, errors);
        if (errors.Count > 0)
        {
            foreach (var e in errors) Console.Error.WriteLine(e);
            Console.Error.WriteLine(ServerOptions.Usage);
            return 2;
        }
        using var stop = new ManualResetEventSlim();
        void OnSignal(PosixSignalContext context)
        {
            context.Cancel = true;
            stop.Set();
        }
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
