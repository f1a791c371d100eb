using BenchmarkDotNet.Running;
using Bench;

// "load": the tracker's loopback load test; anything else goes to BenchmarkDotNet.
if (args.Length > 0 && args[0] == "load")
    return await TrackerLoad.RunAsync(args[1..]);

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
