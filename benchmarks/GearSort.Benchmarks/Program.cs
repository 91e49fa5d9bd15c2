using BenchmarkDotNet.Running;
using GearSort.Benchmarks;

if (args.Length > 0 && args[0] == "micro") { Micro.Run(); return; }
if (args.Length > 0 && args[0] == "stats")
{
    Stats.Run(args.Length > 1 ? int.Parse(args[1]) : 500);
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(BoardSets).Assembly).Run(args);
