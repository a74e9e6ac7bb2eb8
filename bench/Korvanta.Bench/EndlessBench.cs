using System.Diagnostics;
using System.Globalization;
using Korvanta.Engine;
using Korvanta.Game;

namespace Korvanta.Bench;

/// <summary>
/// An endless run of the real game scene in the headless host: five rapid-fire shotgun turrets on
/// the firing mounts fire without pause while the finger sweeps the field, for a number of
/// simulated seconds at 50 frames per second. Every frame is timed (its fixed steps with physics
/// and its frame step; nothing is drawn) with its allocations; the live projectiles are counted.
/// A run that reaches the line takes its continue, and a run that ends starts again.
/// </summary>
static class EndlessBench
{
    public static int Run(string[] args)
    {
        float seconds = 60f;
        int type = 40;
        float cooldown = 0f;
        int pellets = -1;
        float forceScale = 1f;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--seconds": seconds = float.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--type": type = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--cooldown": cooldown = float.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--pellets": pellets = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--force-scale": forceScale = float.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }

        Log.ToConsole = false;
        var dir = Path.Combine(Path.GetTempPath(), "korvanta-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            return Measure(dir, seconds, type, cooldown, pellets, forceScale);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    static int Measure(string dir, float seconds, int type, float cooldown, int pellets, float forceScale)
    {
        AppData.ResetForNewRun();
        AppData.Configure(dir);
        BusyEndless.WriteProfile(type);

        using var host = new HeadlessHost();
        var scene = GameScene.Build(host.World, new GameOptions { Offline = true });
        host.Step(5);
        var gm = scene.GM;
        var run = BusyEndless.Start(gm, type, cooldown, pellets, forceScale, Console.Out);
        if (run is null) return 1;

        int frames = (int)(seconds * 50);
        var times = new double[frames];
        long allocated = 0;
        var liveSamples = new List<int>();
        int maxLive = 0;
        int gc0 = GC.CollectionCount(0), gc1 = GC.CollectionCount(1), gc2 = GC.CollectionCount(2);
        host.FireDown();
        for (int f = 0; f < frames; f++)
        {
            var aim = run.Aim(f);
            host.PointerMove(aim.X, aim.Y);

            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            host.Step();
            times[f] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;

            if (f % 10 == 0)
            {
                int live = BusyEndless.CountProjectiles(host.World);
                liveSamples.Add(live);
                maxLive = Math.Max(maxLive, live);
            }
            run.KeepGoing();
        }
        host.FireUp();
        gc0 = GC.CollectionCount(0) - gc0;
        gc1 = GC.CollectionCount(1) - gc1;
        gc2 = GC.CollectionCount(2) - gc2;

        var sorted = (double[])times.Clone();
        Array.Sort(sorted);
        // the first seconds warm the code up; the figures are of the rest
        var steady = sorted.Length > 500 ? SteadyPart(times, 250) : sorted;
        liveSamples.Sort();
        Console.WriteLine($"simulated: {seconds:0} s, {frames} frames, 1 fixed step per frame; endless pieces reached: difficulty {gm.endless_level_temp}, continues {run.Continues}, restarts {run.Restarts}");
        Console.WriteLine($"frame (fixed steps + frame step): median {Percentile(steady, 0.5):0.000} ms, p99 {Percentile(steady, 0.99):0.000} ms, max {steady[^1]:0.000} ms (after the first 5 s)");
        Console.WriteLine($"frame, whole run:                 median {Percentile(sorted, 0.5):0.000} ms, p99 {Percentile(sorted, 0.99):0.000} ms");
        Console.WriteLine($"live projectiles: median {liveSamples[liveSamples.Count / 2]}, max {maxLive}");
        Console.WriteLine($"allocated: {allocated / (double)frames / 1024:0.0} KB per frame; collections gen0 {gc0}, gen1 {gc1}, gen2 {gc2}");
        Console.WriteLine($"coins of the run: {gm.level_tempcoin}");
        return 0;
    }

    static double[] SteadyPart(double[] times, int skip)
    {
        var rest = times.Skip(skip).ToArray();
        Array.Sort(rest);
        return rest;
    }

    static double Percentile(double[] sorted, double p) => sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
}
