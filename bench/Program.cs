// Benchmark cases by name: `dotnet run -c Release --project bench -- NAME [options]`.
switch (args.FirstOrDefault())
{
    // A matched name means args has at least one element, so this slice is valid; it is empty when
    // no options follow the name.
    case "game": return Tunelark.Bench.Game.GameBench.Run(args[1..]);
    case "audio": return Tunelark.Bench.Audio.AudioBench.Run(args[1..]);
    case "ui": return Tunelark.Bench.Ui.UiBench.Run(args[1..]);
    case "effects": return Tunelark.Bench.Effects.EffectsBench.Run(args[1..]);
    case "app": return Tunelark.Bench.App.AppBench.Run(args[1..]);
    case "peer": return Tunelark.Bench.App.PeerLoop.Run(args[1..]);
    // Also reached with no arguments, since FirstOrDefault then yields null, which matches no
    // case.
    default:
        Console.Error.WriteLine("Benchmarks: game, audio [--quick], ui [--frames N], effects [--quick], app [--rounds N] [--window WxH], peer (the app peer)");
        return 2;
}
