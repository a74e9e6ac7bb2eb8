using System.Diagnostics;
using System.Globalization;
using Korvanta.Engine;

namespace Korvanta.Bench;

/// <summary>
/// An endless run of the real game scene in the headless host: five rapid-fire shotgun turrets on
/// the firing mounts fire without pause while the finger sweeps the field, for a number of
/// simulated seconds at 50 frames per second. Every frame is timed (its fixed steps with physics
/// and its frame step; nothing is drawn) with its allocations; the live projectiles are counted.
/// A run that reaches the line takes its continue, and a run that ends starts again. With
/// --pooling both the runs alternate between building every object anew and reusing the pooled
/// ones, so both are measured in one process under the same load.
/// </summary>
static class EndlessBench
{
    /// <summary>Frames (the first 5 s) that warm the code and fill the pools; the figures are of the rest.</summary>
    const int WarmUp = 250;
    /// <summary>Simulated seconds of the unreported run of each kind before the measured ones.</summary>
    const float JitWarmUpSeconds = 10f;

    public static int Run(string[] args)
    {
        float seconds = 60f;
        int type = 40, pellets = -1, repeat = 1;
        float cooldown = 0f, forceScale = 1f;
        bool profile = false;
        int slowest = 0;
        string pooling = "on";
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            var v = args[i + 1];
            switch (args[i])
            {
                case "--seconds": seconds = float.Parse(v, CultureInfo.InvariantCulture); break;
                case "--type": type = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--cooldown": cooldown = float.Parse(v, CultureInfo.InvariantCulture); break;
                case "--pellets": pellets = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--force-scale": forceScale = float.Parse(v, CultureInfo.InvariantCulture); break;
                case "--repeat": repeat = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--pooling" when v is "on" or "off" or "both": pooling = v; break;
                case "--alloc-profile": profile = v == "on"; break;
                case "--slowest": slowest = int.Parse(v, CultureInfo.InvariantCulture); break;
                default: Console.Error.WriteLine($"unknown option {args[i]} {v}"); return 2;
            }
        }

        Log.ToConsole = false;
        using var sampler = profile ? new AllocationProfile() : null;
        var modes = pooling == "both" ? new[] { false, true } : new[] { pooling == "on" };
        // The runtime compiles the busy methods again, optimised, a while after their first calls; a
        // short run of each kind first, not reported, lets that happen before the measured ones.
        foreach (var pooled in modes)
            if (InTempDirectory(dir => Measure(dir, JitWarmUpSeconds, type, cooldown, pellets, forceScale, pooled, null, false, -1)) is null) return 1;
        var rows = new List<string>();
        for (int r = 0; r < repeat; r++)
            foreach (var pooled in modes)
            {
                bool describe = r == 0 && pooled == modes[0];
                var row = InTempDirectory(dir => Measure(dir, seconds, type, cooldown, pellets, forceScale, pooled, sampler, describe, slowest));
                if (row is null) return 1;
                rows.Add(row);
            }
        Console.WriteLine($"| pooling | median | p99 | p99.9 | max | p99.9 / median | processor time: median / p99.9 (ratio) | allocated after the warm-up (its last half) | gen0 / gen1 / gen2 after the warm-up | live projectiles (median, max) |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|");
        foreach (var row in rows) Console.WriteLine(row);
        sampler?.Print(Console.Out, (int)(seconds * 50 - WarmUp) * rows.Count);
        return 0;
    }

    static string? Measure(string dir, float seconds, int type, float cooldown, int pellets, float forceScale, bool pooled,
        AllocationProfile? sampler, bool describe, int slowest)
    {
        AppData.ResetForNewRun();
        AppData.Configure(dir);
        BusyEndless.WriteProfile(type);

        using var host = new HeadlessHost();
        host.World.Pooling = pooled;
        var scene = GameScene.Build(host.World, new GameOptions());
        host.Step(5);
        var gm = scene.GM;
        // as in the window, where the run starts with a compacted memory
        gm.compactMemoryAtRunStart = true;
        var run = BusyEndless.Start(gm, type, cooldown, pellets, forceScale, describe ? Console.Out : TextWriter.Null);
        if (run is null) return null;

        int frames = Math.Max(WarmUp + 50, (int)(seconds * 50));
        var times = new double[frames];
        // the main thread's processor time of each frame, apart from the time it waited for the processor
        var cpu = new double[frames];
        // what happened in each frame, for the list of the slowest: bytes, blocks on the field, difficulty, collections
        var bytes = new long[frames];
        var blocks = new int[frames];
        var pieces = new int[frames];
        var collections = new int[frames];
        long allocated = 0;
        var live = new List<int>();
        var poolsAtWarmUp = new Dictionary<Template, int>();
        int gc0 = 0, gc1 = 0, gc2 = 0;
        host.FireDown();
        for (int f = 0; f < frames; f++)
        {
            if (f == WarmUp)
            {
                gc0 = GC.CollectionCount(0); gc1 = GC.CollectionCount(1); gc2 = GC.CollectionCount(2);
                foreach (var t in host.World.PooledTemplates) poolsAtWarmUp[t] = host.World.PoolSize(t);
                if (sampler is not null) sampler.Recording = true;
            }
            var aim = run.Aim(f);
            host.PointerMove(aim.X, aim.Y);

            long before = GC.GetAllocatedBytesForCurrentThread();
            double cpuStart = ThreadClock.Milliseconds();
            long start = Stopwatch.GetTimestamp();
            host.Step();
            times[f] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            cpu[f] = ThreadClock.Milliseconds() - cpuStart;
            bytes[f] = GC.GetAllocatedBytesForCurrentThread() - before;
            if (f >= WarmUp) allocated += bytes[f];
            if (slowest > 0)
            {
                blocks[f] = host.World.CountWithTag(spawner.Tag);
                pieces[f] = gm.endless_level_temp;
                collections[f] = GC.CollectionCount(0) + GC.CollectionCount(1) * 100 + GC.CollectionCount(2) * 10000;
            }

            if (f % 10 == 0) live.Add(BusyEndless.CountProjectiles(host.World));
            run.KeepGoing();
        }
        if (sampler is not null) sampler.Recording = false;
        host.FireUp();
        gc0 = GC.CollectionCount(0) - gc0;
        gc1 = GC.CollectionCount(1) - gc1;
        gc2 = GC.CollectionCount(2) - gc2;

        if (pooled && slowest >= 0)
        {
            // a pool that still grows after the warm-up builds (allocates) in the busiest frames
            var grown = host.World.PooledTemplates
                .Select(t => (t.Name, At: poolsAtWarmUp.GetValueOrDefault(t), End: host.World.PoolSize(t)))
                .OrderByDescending(p => p.End).ToList();
            Console.WriteLine($"pools, trees at the warm-up's end → at the run's end: " +
                              string.Join(", ", grown.Select(p => p.At == p.End ? $"{p.Name} {p.End}" : $"{p.Name} {p.At} → {p.End}")));
        }
        if (slowest > 0)
        {
            Console.WriteLine($"slowest frames ({(pooled ? "pooling on" : "pooling off")}): frame, ms, processor ms, bytes, blocks before → after, difficulty before → after, collections (gen0 + 100·gen1 + 10000·gen2)");
            foreach (var f in Enumerable.Range(WarmUp, frames - WarmUp).OrderByDescending(f => times[f]).Take(slowest))
                Console.WriteLine($"  {f,6} {times[f],7:0.000} {cpu[f],7:0.000} {bytes[f],8} {blocks[f - 1],4} → {blocks[f],4} {pieces[f - 1],4} → {pieces[f],4} {collections[f] - collections[f - 1],6}");
        }
        var steady = times.Skip(WarmUp).ToArray();
        Array.Sort(steady);
        live.Sort();
        double median = Percentile(steady, 0.5), p999 = Percentile(steady, 0.999);
        var steadyCpu = cpu.Skip(WarmUp).ToArray();
        Array.Sort(steadyCpu);
        double cpuMedian = Percentile(steadyCpu, 0.5), cpuP999 = Percentile(steadyCpu, 0.999);
        var processor = ThreadClock.Available ? $"{cpuMedian:0.000} / {cpuP999:0.000} ms ({cpuP999 / cpuMedian:0.0})" : "—";
        if (describe)
            Console.WriteLine($"simulated: {seconds:0} s, {frames} frames, 1 fixed step per frame; endless pieces reached: difficulty {gm.endless_level_temp}, continues {run.Continues}, restarts {run.Restarts}");
        return $"| {(pooled ? "on" : "off")} | {median:0.000} ms | {Percentile(steady, 0.99):0.000} ms | {p999:0.000} ms | {steady[^1]:0.000} ms | {p999 / median:0.0} | {processor} | " +
               $"{allocated / (double)(frames - WarmUp):0} ({LastHalf(bytes, WarmUp):0}) B/frame | {gc0} / {gc1} / {gc2} | {live[live.Count / 2]}, {live[^1]} |";
    }

    /// <summary>Bytes per frame over the last half of the measured frames: what is left once the pools have grown to the run's needs.</summary>
    static double LastHalf(long[] bytes, int warmUp)
    {
        int from = warmUp + (bytes.Length - warmUp) / 2;
        long sum = 0;
        for (int f = from; f < bytes.Length; f++) sum += bytes[f];
        return sum / (double)(bytes.Length - from);
    }

    static string? InTempDirectory(Func<string, string?> run)
    {
        var dir = Path.Combine(Path.GetTempPath(), "korvanta-bench-" + Guid.NewGuid().ToString("N"));
        try { return run(dir); }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    static double Percentile(double[] sorted, double p) => sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
}
