// One console program for every benchmark: `dotnet run -c Release --project bench -- NAME [--quick] [options]`;
// `-- --help` and `-- NAME --help` list them. Each prints a readable table; its last line is one JSON object with
// the headline figures.
using System.CommandLine;
using CityDrive.Bench;

// Recursive lets the switch follow a benchmark's name as well as precede it, so this one object is
// the key by which each handler below reads it.
var quick = new Option<bool>("--quick") { Description = "a short run (seconds instead of minutes)", Recursive = true };
var root = new RootCommand("CityDrive benchmarks") { quick };

// Attaches the command to root as a side effect, which is why the calls below can drop the
// returned value. An option has to be passed in here to be accepted on the command line; reading
// it in the handler does not register it.
Command Bench(string name, string description, Action<ParseResult> run, params Option[] options)
{
    var command = new Command(name, description);
    foreach (var o in options) command.Options.Add(o);
    command.SetAction(run);
    root.Subcommands.Add(command);
    return command;
}

// The value is nullable so that a handler can tell an option left out (null) from a number given.
// With min 1, "--cars 0" parses and is refused here, while "--cars abc" fails TryParse and is left
// to the parser.
Option<int?> Count(string name, string description, int min) => new(name)
{
    Description = description,
    HelpName = "N",
    // only a number that parsed is checked here; one that did not is the parser's own error
    Validators = { r => { if (r.Tokens.Count == 1 && int.TryParse(r.Tokens[0].Value, out int n) && n < min) r.AddError($"{name} must be at least {min}"); } },
};

Bench("codec", "packet encode and decode, beside the standard NRBF reader", r => CodecBench.Run(r.GetValue(quick)));
Bench("render", "the renderer's frame in the virtual window", r => RenderBench.Run(r.GetValue(quick)));
Bench("fuzz", "seeded mutations through the packet decoder", r => FuzzBench.Run(r.GetValue(quick)));
Bench("audio", "the mixer with many voices", r => AudioBench.Run(r.GetValue(quick)));
var cars = Count("--cars", "measure this fleet size only (to set beside the city's)", 1);
// Three states: null when left out, which runs both sets of rows, or true or false for one set.
var physicsThreads = new Option<bool?>("--threads")
{
    Description = "false: the frame-thread rows only; true: the pool rows only (both by default)",
    HelpName = "false",
};
// A single count becomes a one-element array; without --cars the null makes PhysicsBench fall back
// to its own list of fleet sizes.
Bench("physics", "the physics step with fleets of cars",
    r => PhysicsBench.Run(r.GetValue(quick), r.GetValue(cars) is int n ? new[] { n } : null, r.GetValue(physicsThreads)), cars, physicsThreads);
// The validator runs the same CitySizes as the handler, so a malformed list ends as a usage error
// before any city is run.
var blocks = new Option<string?>("--blocks")
{
    Description = "run these city sizes only, comma-separated (e.g. 20,40)",
    HelpName = "N[,M]",
    Validators = { r => { if (r.Tokens.Count == 1 && CitySizes(r.Tokens[0].Value) == null) r.AddError("--blocks takes whole numbers of at least 1, comma-separated"); } },
};
// Shares its name with the physics option but belongs to another command, so the two do not clash.
// It is text because it also takes "auto", and the arity allows it to stand without a value.
var threads = new Option<string?>("--threads")
{
    Description = "wheels, world step and traffic cars on the pool: alone or true, false (the default here), auto (as the game decides)",
    HelpName = "auto",
    Arity = ArgumentArity.ZeroOrOne,
};
var frames = Count("--frames", "measured frames per city (1200 unless told; 120 with --quick)", 1);
// GetResult tells absent from bare: no --threads gives "false", --threads alone has a result but a
// null value and gives "true", and --threads auto passes "auto" on.
Bench("city", "whole cities with traffic, headless",
    r => CityBench.Run(r.GetValue(quick), r.GetValue(blocks) is string b ? CitySizes(b) : null,
        r.GetResult(threads) == null ? "false" : r.GetValue(threads) ?? "true", measuredFrames: r.GetValue(frames)),
    blocks, threads, frames);
var players = Count("--players", "measure this number of players only", 1);
var mixes = new Option<string>("--mixes") { Description = "hostile mixes to run, comma-separated (idle, idle-1024, strangers, starved; empty for none)", HelpName = "LIST" };
var relayThreads = Count("--relay-threads", "relay threads of the server under test", 1);
// Hidden keeps it out of the help while it still parses.
var idleFlood = new Option<string>(ServerBench.IdleFloodOption) { Hidden = true };
Bench("server", "bots on the loopback against the server",
    r => ServerBench.Run(r.GetValue(quick), r.GetValue(players), r.GetValue(mixes), r.GetValue(relayThreads), r.GetValue(idleFlood)),
    players, mixes, relayThreads, idleFlood);
Bench("netsmooth", "how far remote cars are drawn from where they are", r => NetSmoothBench.Run(r.GetValue(quick)));
Bench("dent", "the dent pass of a crash", r => DentBench.Run(r.GetValue(quick)));

// compare: runs benchmarks (all console ones unless named) and sets their last lines beside bench/baseline.json
var names = new Argument<string[]>("names") { Description = "benchmarks to run", Arity = ArgumentArity.ZeroOrMore };
var save = new Option<bool>("--save") { Description = "write today's figures into bench/baseline.json" };
var compare = new Command("compare", "today's headline figures beside the kept baseline") { names, save };
compare.SetAction(r =>
{
    var picked = r.GetValue(names) is { Length: > 0 } n ? n.ToList() : new List<string> { "codec", "fuzz", "audio", "dent", "physics", "city", "server", "netsmooth" };
    bool q = r.GetValue(quick);
    // Each benchmark runs in this process by parsing its name against root again, so it must
    // already be registered there. That fresh parse knows nothing of this one's switches, hence
    // --quick is handed on explicitly.
    return CompareBench.Run(picked, q, r.GetValue(save), (name, shortRun) => root.Parse(shortRun ? new[] { name, "--quick" } : new[] { name }).Invoke());
});
root.Subcommands.Add(compare);

// Unknown names or options print their errors and the usage, and exit with 1 (help exits with 0).
return root.Parse(args).Invoke();

// Returns null if any entry is not a whole number of at least 1. "20, 40" gives 20 and 40 because
// entries are trimmed; "20,,40" gives null because the empty entry is kept and fails to parse.
// Order and duplicates are preserved.
static int[]? CitySizes(string text)
{
    var parts = text.Split(',', StringSplitOptions.TrimEntries);
    var sizes = new int[parts.Length];
    for (int i = 0; i < parts.Length; i++)
        if (!int.TryParse(parts[i], out sizes[i]) || sizes[i] < 1) return null;
    return sizes;
}
