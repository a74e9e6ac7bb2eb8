using System.Diagnostics;
using System.Globalization;
using Korvanta.Engine;

namespace Korvanta.Bench;

/// <summary>
/// What checking an endless result costs the back-end: runs of about 1, 5 and 10 minutes are played by a bot (the
/// pointer on the block nearest the line, fire held, a strong row, one continue) in the real scene, each then replayed from its
/// log as the back-end's worker does, several times on this thread. Reports the processor time of a replay (this
/// thread's clock, so other programs on the machine do not count), per minute of run, and the replays one core
/// verifies per second; each replay must give the live run's score and trace.
/// </summary>
static class ReplayBench
{
    public static int Run(string[] args)
    {
        var minutes = new List<float> { 1, 5, 10 };
        int repeat = 3, seed = 7;
        string? logs = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--minutes": minutes = args[++i].Split(',').Select(m => float.Parse(m, CultureInfo.InvariantCulture)).ToList(); break;
                case "--repeat": repeat = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--seed": seed = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--write-logs": logs = args[++i]; break;
                default:
                    Console.Error.WriteLine($"unknown option {args[i]}; options: --minutes 1,5,10, --repeat N, --seed N, --write-logs DIR");
                    return 2;
            }
        }
        Log.ToConsole = false;
        Console.WriteLine($"replay: {Environment.ProcessorCount} processors, load {Load()}; {repeat} replays a run, processor time of this thread");
        Console.WriteLine("| run | steps | log bytes | replay cpu s (median) | cpu s per minute of run | replays/s on one core | process cpu s (median) | wall s (median) | verified |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|");
        bool all = true;
        foreach (var m in minutes)
        {
            var (log, score, trace) = Play(m, seed);
            if (logs is not null)
            {
                // the logs with the live run's figures, to replay elsewhere (another build, another machine) with --replay
                Directory.CreateDirectory(logs);
                string name = Path.Combine(logs, string.Create(CultureInfo.InvariantCulture, $"run-{m:0.##}min"));
                File.WriteAllBytes(name + ".log", log.ToBytes());
                File.WriteAllText(name + ".txt", string.Create(CultureInfo.InvariantCulture, $"score {score}, {log.Steps} steps, trace {trace:x16}\n"));
            }
            var cpu = new List<double>();
            var process = new List<double>();
            var wall = new List<double>();
            bool verified = true;
            using var self = Process.GetCurrentProcess();
            for (int r = 0; r < repeat; r++)
            {
                double before = ThreadClock.Milliseconds();
                self.Refresh();
                var processBefore = self.TotalProcessorTime;
                long started = Stopwatch.GetTimestamp();
                var outcome = RunReplayer.Replay(log.ToBytes());
                cpu.Add((ThreadClock.Milliseconds() - before) / 1000.0);
                wall.Add(Stopwatch.GetElapsedTime(started).TotalSeconds);
                self.Refresh();
                process.Add((self.TotalProcessorTime - processBefore).TotalSeconds);
                verified &= outcome.Replayed && outcome.Score == score && outcome.TraceHash == trace;
            }
            cpu.Sort();
            process.Sort();
            wall.Sort();
            double median = cpu[cpu.Count / 2], runMinutes = log.Steps / 3000.0;
            all &= verified;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {runMinutes:0.00} min (score {score}) | {log.Steps} | {log.ToBytes().Length} | {median:0.000} | {median / runMinutes:0.000} | {1 / median:0.00} | {process[process.Count / 2]:0.000} | {wall[wall.Count / 2]:0.000} | {(verified ? "yes" : "NO")} |"));
        }
        Console.WriteLine($"load after: {Load()}");
        return all ? 0 : 1;
    }

    /// <summary>Seconds before the run's wanted length at which the bot lets go: the field left then takes about as long to reach the line.</summary>
    const float LetGo = 40f;

    static string Load() => File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "?";

    /// <summary>A live endless run by the bot: it plays for <paramref name="minutes"/>, then lets go, and the run ends at the line.</summary>
    static (RunLog Log, int Score, ulong Trace) Play(float minutes, int seed)
    {
        var dir = Path.Combine(Path.GetTempPath(), "korvanta-replaybench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            using var host = new HeadlessHost();
            host.World.DataDirectory = dir;
            RunReplayer.WriteProfile([new(7, 0), new(7, 0), new(7, 0), new(7, 0), new(7, 0)]);
            CombatRandom.Seed(seed);
            var scene = GameScene.Build(host.World, new GameOptions { Offline = true });
            host.Step(3);
            var gm = scene.GM;
            gm.home_panel?.SetActive(false);
            gm.LoadEndless();
            var camera = gm.maincam!;
            // the blocks left when the bot lets go take about 40 s to reach the line
            int playFrames = (int)(Math.Max(5f, minutes * 60 - LetGo) * 50);
            for (int f = 0; gm.LastRunLog is null && f < playFrames + 50 * 600; f++)
            {
                if (f < playFrames)
                {
                    SceneObject? nearest = null;
                    foreach (var b in host.World.FindAllWithTag(spawner.Tag))
                        if (nearest is null || b.transform.position.Z < nearest.transform.position.Z) nearest = b;
                    if (nearest is not null)
                    {
                        var s = camera.WorldToScreenPoint(nearest.transform.position);
                        host.PointerMove(s.X, s.Y);
                    }
                    host.FireDown();
                }
                else host.FireUp();
                host.Step();
                if (gm.GameOver_pause_panel is not { activeSelf: true }) continue;
                // a run that reaches the line early takes its continue once
                if (f < playFrames && !gm.gameover_continue) gm.GameOver_Pause_Continue_Grant();
                else gm.GameOver_Pause_EndMIssion();
            }
            var log = gm.LastRunLog ?? throw new InvalidOperationException("the bot's run did not end");
            return (log, gm.level_tempscore, RunRecorder.Of(host.World).Trace);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
