using BenchmarkDotNet.Running;
using Bench;

// "load": the tracker's loopback load test; "bare URL": its bare endpoint alone, for wrk; "attack": many-field bodies beside a legitimate client ("bare-refusal URL": its bare 400 endpoint alone, for wrk);
// "views": the rollup reads over a seeded database; "desktop-compare": the desktop host against a bare
// raylib loop in one window, on 200 cubes and then on the level scenes ("desktop-levels": those alone); "crash": kills and restarts of the game; "startup": the game's time to
// its first frame with and without the embedded tracker; "tracker-start": a tracker's cold and warm starts against a bare web application; "level-alloc": bytes allocated while the
// levels play; "faults": the game's frame times while the tracker fails; "suite-compare": the tests that grew slower between two sets of TRX results; anything else goes to
// BenchmarkDotNet.
if (args.Length > 0 && args[0] == "load")
    return await TrackerLoad.RunAsync(args[1..]);
if (args.Length > 0 && args[0] == "faults")
    return await FaultFrames.RunAsync(args[1..]);
if (args.Length > 0 && args[0] == "bare")
    return await TrackerLoad.ServeBareAsync(args[1..]);
if (args.Length > 0 && args[0] == "attack")
    return await TrackerAttack.RunAsync(args[1..]);
if (args.Length > 0 && args[0] == "bare-refusal")
    return await TrackerAttack.ServeBareRefusalAsync(args[1..]);
if (args.Length > 0 && args[0] == "views")
    return await TrackerViews.RunAsync(args[1..]);
if (args.Length > 0 && args[0] == "crash")
    return await CrashRestarts.RunAsync(args[1..]);
if (args.Length > 0 && args[0] == "startup")
    return StartupTime.Run(args[1..]);
if (args.Length > 0 && args[0] == "tracker-start")
    return await TrackerStart.RunAsync(args[1..]);
if (args.Length > 0 && args[0] == "suite-compare")
    return SuiteCompare.Run(args[1..]);
if (args.Length > 0 && args[0] == "level-alloc")
    return await LevelAllocations.RunAsync(args[1..]);
if (args is ["desktop-levels"])
    return LevelFrameComparison.Run();
if (args is ["desktop-compare"])
    return Math.Max(DesktopFrameComparison.Run(), LevelFrameComparison.Run());

BenchmarkSwitcher.FromAssembly(typeof(TrackerLoad).Assembly).Run(args);
return 0;
