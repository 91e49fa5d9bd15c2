using BenchmarkDotNet.Running;
using GearSort.Benchmarks;

// "stats [N]": every board of the benchmark sets timed one search at a time.
// "worst [N] [usual|narrow|rules]": the slowest searches among N random boards of a family of shapes.
// "deep [POOL] [N]": the N narrow deep boards with the most work among POOL, before and now.
// "same [N]": N boards of each family; counts those where the search plays another chain than before.
// "boards [N] [SEED]": N fresh random 5 x 7 boards at 80 % fill with 8 colours, one JSON line each, for the CLI's
// search --batch.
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
        Worst.Run(args.Length > 1 ? int.Parse(args[1]) : 20000, args.Length > 2 ? args[2] : "usual");
        break;
    case "deep":
        DeepBoards.Run(args.Length > 1 ? int.Parse(args[1]) : 20000, args.Length > 2 ? int.Parse(args[2]) : 12);
        break;
    case "spin":
        // For a profiler: the two deep boards with the most work (or the mixed 5 x 7 boards), searched over and over.
        var spin = args.Length > 2 && args[2] == "mixed" ? BoardSets.Make(BoardSets.Mixed, 200) : DeepBoards.Make(20000, 2);
        var until = DateTime.UtcNow.AddSeconds(args.Length > 1 ? double.Parse(args[1]) : 10);
        while (DateTime.UtcNow < until)
            foreach (var b in spin) GearSort.MoveSearch.Search(b.Table, b.Input);
        break;
    case "boards":
    {
        var gen = new GearSort.Testing.BoardGenerator(new GearSort.Platform.Engine(args.Length > 2 ? int.Parse(args[2]) : 303).Random);
        for (int i = 0; i < (args.Length > 1 ? int.Parse(args[1]) : 30); i++)
            Console.WriteLine(BoardLines.Json(gen.RandomMixed(5, 7, 8, 0.8)));
        break;
    }
    case "chain-check":
    {
        // How much of the chain benchmark's frames a chain is playing in.
        var host = GearSort.Benchmarks.FrameScenes.Start(GearSort.Benchmarks.FrameScenes.Chains());
        int sorting = 0, moves = 0;
        for (int i = 0; i < 241; i++) { host.Frame(); if (GearSort.GameManager.Instance.IsSorting) sorting++; if (GearSort.GameManager.Instance.IsBoardActive) moves++; }
        Console.WriteLine($"241 frames: {sorting} with a chain playing, {moves} with the board busy");
        break;
    }
    case "same":
        Same.Run(args.Length > 1 ? int.Parse(args[1]) : 20000);
        break;
    default:
        BenchmarkSwitcher.FromAssembly(typeof(BoardSets).Assembly).Run(args);
        break;
}
