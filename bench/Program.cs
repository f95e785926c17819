// Benchmark cases by name: `dotnet run -c Release --project bench -- NAME [options]`.
switch (args.FirstOrDefault())
{
    case "game": return Tunelark.Bench.Game.GameBench.Run(args[1..]);
    default:
        Console.Error.WriteLine("Benchmarks: game");
        return 2;
}
