/*
 * Picks one benchmark by the first argument, matched exactly, and passes it the remaining
 * arguments, so each scenario's parser starts at its first option. The number the scenario returns
 * becomes the process exit code.
 */
using Korvanta.Bench;

// Benchmarks of the engine, one scenario per name: dotnet run -c Release --project bench/Korvanta.Bench -- <scenario>
var scenario = args.Length > 0 ? args[0] : "";
switch (scenario)
{
    case "physics":
        return PhysicsBench.Run(args.Skip(1).ToArray());
    case "endless":
        return EndlessBench.Run(args.Skip(1).ToArray());
    case "replay":
        return ReplayBench.Run(args.Skip(1).ToArray());
    // An absent name and an unknown one both print the usage, but only the unknown one fails: no
    // arguments exit with 0, a misspelt scenario with 2.
    default:
        Console.WriteLine("usage: Korvanta.Bench <scenario> [options]");
        Console.WriteLine("scenarios:");
        Console.WriteLine("  physics [--steps N] [--all-cores] [--rays-only]   2000 shots, each with its swept ray, against 500 sliding boxes");
        Console.WriteLine("  replay [--minutes 1,5,10] [--repeat N] [--seed N] [--write-logs DIR]   endless runs of a bot replayed from their logs: processor time per minute of run, replays a core verifies per second");
        Console.WriteLine("  endless [--seconds S] [--type T] [--cooldown C] [--pellets P] [--force-scale F] [--pooling on|off|both] [--repeat N] [--alloc-profile on] [--slowest N]   an endless run: five rapid-fire shotgun turrets fire every frame");
        return scenario.Length == 0 ? 0 : 2;
}
