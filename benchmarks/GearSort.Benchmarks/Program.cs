using BenchmarkDotNet.Running;
using GearSort.Benchmarks;

// "stats [N]": every board of the benchmark sets timed one search at a time.
// "worst [N]": the slowest searches among N random boards of every shape.
// "hint [N]": the hint's time per call (every column played ahead) on N boards from play and N full boards.
// Anything else goes to BenchmarkDotNet (for instance --filter '*').
switch (args.Length > 0 ? args[0] : "")
{
    case "stats":
        Stats.Run(args.Length > 1 ? int.Parse(args[1]) : 500);
        break;
    case "hint":
        HintTiming.Run(args.Length > 1 ? int.Parse(args[1]) : 300);
        break;
    case "worst":
        Worst.Run(args.Length > 1 ? int.Parse(args[1]) : 20000);
        break;
    default:
        BenchmarkSwitcher.FromAssembly(typeof(BoardSets).Assembly).Run(args);
        break;
}
