using OrvanKite.Bench;

var benches = new Dictionary<string, Action>(StringComparer.OrdinalIgnoreCase)
{
    ["loop"] = () => { LoopBench.Run(); SchedulerBench.Run(); },
    ["render"] = RenderBench.Run,
    ["physics"] = PhysicsBench.Run,
    ["profile"] = ProfileBench.Run,
    ["assets"] = AssetsBench.Run,
    ["prefs"] = PrefsBench.Run,
    ["ui"] = UiBench.Run,
    ["race"] = () => { RaceBench.Run(); LevelsBench.Run(); RaceWindowBench.Run(); },
    // the parts of "race" on their own
    ["race.levels"] = LevelsBench.Run,
    ["race.window"] = RaceWindowBench.Run,
    ["race.hud"] = RaceHudBench.Run,
    ["ghosts"] = GhostsBench.Run,
    ["configs"] = ConfigsBench.Run,
    ["download"] = DownloadBench.Run,
    ["binding"] = BindingBench.Run,
    ["world"] = WorldBench.Run,
    ["server"] = ServerBench.Run,
    ["server.sqlite"] = ServerBench.RunSqlite,
    ["server.pg"] = ServerBench.RunPostgres,
    ["server.writer"] = ServerWriterBench.Run,
    ["server.process"] = ServerBench.RunProcess,
    ["cloud"] = CloudBench.Run,
    ["sound"] = SoundBench.Run,
    ["connectivity"] = ConnectivityBench.Run,
    ["memory"] = MemoryBench.Run,
    ["boot"] = BootBench.Run,
    ["rating"] = RatingBench.Run,
};

// What "all" runs: every bench above but the parts of "race" that it already holds.
string[] all = [.. benches.Keys.Where(k => !k.Contains('.')), "race.hud"];

if (args is ["all"]) return AllBench.Run(all);

if (args is ["shots", var folder])
{
    Shots.Run(folder);
    return 0;
}

var which = args.Length > 0 ? args : benches.Keys.Where(k => !k.Contains('.')).ToArray();

// The ranking server runs with the server garbage collector (its project says so). Its benches host it, and bare
// Kestrel beside it, in this process, so they run in a process of their own that collects the same way
// (DOTNET_gcServer, when set, says otherwise for a comparison).
var collectsAsServer = System.Runtime.GCSettings.IsServerGC || Environment.GetEnvironmentVariable("DOTNET_gcServer") is not null;
foreach (var name in which)
{
    if (!benches.TryGetValue(name, out var run))
    {
        Console.Error.WriteLine($"unknown benchmark: {name} (known: {string.Join(", ", benches.Keys)})");
        return 2;
    }
    if (collectsAsServer || ServerBench.CollectorEnvironment(name) is not { } env)
    {
        run();
        continue;
    }
    using var child = ChildProcess.StartDll("OrvanKite.Bench.dll", [name], env);
    var finished = child.Wait(TimeSpan.FromMinutes(30));
    Console.Write(child.output);
    if (!finished || child.exitCode != 0) return finished ? child.exitCode : 1;
}
return 0;
