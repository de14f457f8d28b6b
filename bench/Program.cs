// One console program for every benchmark: `dotnet run -c Release --project bench -- NAME [--quick]`
// (city also takes --blocks=N for one city size, physics --cars=N for one fleet size).
// Each prints a readable table; its last line is one JSON object with the headline figures.
using CityDrive.Bench;

string name = args.Length > 0 ? args[0] : "";
bool quick = args.Contains("--quick");

switch (name)
{
    case "codec":
        CodecBench.Run(quick);
        break;
    case "render":
        RenderBench.Run(quick);
        break;
    case "fuzz":
        FuzzBench.Run(quick);
        break;
    case "audio":
        AudioBench.Run(quick);
        break;
    case "physics":
        // --cars=N measures one fleet size only (to set beside the city's)
        var cars = args.FirstOrDefault(a => a.StartsWith("--cars=", StringComparison.Ordinal));
        PhysicsBench.Run(quick, cars == null ? null : new[] { int.Parse(cars["--cars=".Length..]) });
        break;
    case "city":
        // --blocks=N runs one city size only (profiling)
        var only = args.FirstOrDefault(a => a.StartsWith("--blocks=", StringComparison.Ordinal));
        CityBench.Run(quick, only == null ? null : new[] { int.Parse(only["--blocks=".Length..]) });
        break;
    case "server":
        ServerBench.Run(quick);
        break;
    case "netsmooth": NetSmoothBench.Run(quick); break;
    case "dent":
        DentBench.Run(quick);
        break;
    default:
        Console.Error.WriteLine($"unknown benchmark '{name}'; known: codec, fuzz, audio, render, physics, city, server, dent, netsmooth");
        return 2;
}

return 0;
