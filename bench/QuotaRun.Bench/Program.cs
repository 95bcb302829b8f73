/*
 * Runs the benchmarks named on the command line in the order given, or the whole table when there
 * are no arguments, and returns 0, or 2 at the first unknown name, by which time the names before
 * it have already run.
 */
using QuotaRun.Bench;

// Checked before the table, so a process started with the child name and a level measures just
// that level.
if (args is [LevelSwitchBench.ChildName, var level])
{
    LevelSwitchBench.RunInProcess(level);
    return 0;
}

// Each benchmark is a named harness that prints medians; run one by name, or all.
var benchmarks = new Dictionary<string, Action>(StringComparer.OrdinalIgnoreCase)
{
    ["engine-frame"] = EngineFrameBench.Run,
    ["desktop-fps"] = DesktopFpsBench.Run,
    ["frontend"] = FrontendBench.Run,
    ["room-adapter"] = RoomAdapterBench.Run,
    ["online-frame"] = OnlineFrameBench.Run,
    ["nav"] = NavBench.Run,
    ["obstacle-course"] = ObstacleCourseBench.Run,
    ["level-frame"] = LevelFrameBench.Run,
    ["level-switch"] = LevelSwitchBench.Run,
    ["autopilot"] = AutopilotBench.Run,
    ["balance"] = BalanceBench.Run,
};

var wanted = args.Length == 0 ? benchmarks.Keys.ToList() : args.ToList();
foreach (var name in wanted)
{
    if (!benchmarks.TryGetValue(name, out var run))
    {
        Console.Error.WriteLine($"unknown benchmark '{name}'; known: {string.Join(", ", benchmarks.Keys)}");
        return 2;
    }
    run();
}
return 0;
