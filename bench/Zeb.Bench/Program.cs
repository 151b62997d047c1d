/*
 * Looks up a benchmark by its first argument and hands it the remaining arguments; with no
 * argument, or with "all", runs the whole table one after another in this process. Names match in
 * any letter case because of the dictionary's comparer.
 */
using Zeb.Bench;

// Each benchmark prints per-unit costs; run one by name or all.
var benches = new Dictionary<string, Action<string[]>>(StringComparer.OrdinalIgnoreCase)
{
    ["core"] = CoreLoopBench.Run,
    ["physics"] = PhysicsBench.Run,
    ["ui"] = UiBench.Run,
    ["vehicle"] = VehicleBench.Run,
    ["handling"] = HandlingBench.Run,
    ["render"] = RenderBench.Run,
    ["enginewav"] = EngineToneTool.Run,
    ["life"] = LifeBench.Run,
    ["roadlife"] = RoadLifeBench.Run,
    ["startup"] = StartupBench.Run,
    ["scenes"] = SceneBench.Run,
    ["lap"] = LapBench.Run,
    ["setupfiles"] = SetupFilesTool.Run,
    ["extras"] = ExtrasBench.Run,
    ["devgui"] = DevGuiBench.Run,
    ["leaderboards"] = LeaderboardBench.Run,
    ["menu"] = MenuBench.Run,
    ["openworld"] = OpenWorldBench.Run,
    ["busservice"] = BusServiceBench.Run,
    ["soak"] = SoakBench.Run,
};

string which = args.Length > 0 ? args[0] : "all";
if (which == "all")
{
    // The same trailing arguments go to every entry. The table also holds tools, so this run
    // includes setupfiles, which writes files into the content folder.
    foreach (var (name, run) in benches)
    {
        Console.WriteLine("== " + name);
        run(args.Skip(1).ToArray());
    }
    return 0;
}
if (!benches.TryGetValue(which, out var bench))
{
    Console.Error.WriteLine("unknown benchmark '" + which + "'; have: " + string.Join(", ", benches.Keys));
    // Exit code 2 marks an unknown name; a completed run returns 0.
    return 2;
}
bench(args.Skip(1).ToArray());
return 0;
