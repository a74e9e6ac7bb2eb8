using System.Diagnostics;
using System.Globalization;
using Korvanta;
using Korvanta.Bench;
using Korvanta.Desktop;
using Korvanta.Engine;

// The busy endless run in a real window: five rapid-fire turrets fire without pause while the
// finger sweeps the field. After a warm-up the frames alternate, in blocks, between the ways of
// stepping and drawing (the step beside the drawing or before it; shots on quads, at their quads' depth,
// in icosahedra, as meshes; batched or one call per object), so all are measured in the same run under the same load:
// dotnet run -c Release --project bench/Korvanta.WindowBench -- [options]
// --modes 0,1 picks ways by their number in the table (--only N: one way alone, for profiling).
int frames = 2700, warmup = 300, block = 120, type = 40, pellets = -1;
float cooldown = 0f, forceScale = 0.5f;
(int W, int H) size = (1080, 1920);
string? screenshot = null;
int only = -1; // one way of drawing only (its number in the table), for profiling
int[]? picked = null;
for (int i = 0; i + 1 < args.Length; i += 2)
{
    var v = args[i + 1];
    switch (args[i])
    {
        case "--frames": frames = int.Parse(v, CultureInfo.InvariantCulture); break;
        case "--warmup": warmup = int.Parse(v, CultureInfo.InvariantCulture); break;
        case "--block": block = int.Parse(v, CultureInfo.InvariantCulture); break;
        case "--type": type = int.Parse(v, CultureInfo.InvariantCulture); break;
        case "--pellets": pellets = int.Parse(v, CultureInfo.InvariantCulture); break;
        case "--cooldown": cooldown = float.Parse(v, CultureInfo.InvariantCulture); break;
        case "--force-scale": forceScale = float.Parse(v, CultureInfo.InvariantCulture); break;
        case "--screenshot": screenshot = v; break;
        case "--only": only = int.Parse(v, CultureInfo.InvariantCulture); break;
        case "--modes": picked = v.Split(',').Select(x => int.Parse(x, CultureInfo.InvariantCulture)).ToArray(); break;
        case "--size":
            var p = v.Split('x');
            size = (int.Parse(p[0], CultureInfo.InvariantCulture), int.Parse(p[1], CultureInfo.InvariantCulture));
            break;
        default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
    }
}
if (!WindowHost.HasDisplay(out var why)) { Console.Error.WriteLine(why); return 2; }

Log.ToConsole = false;
var dir = Path.Combine(Path.GetTempPath(), "korvanta-wbench-" + Guid.NewGuid().ToString("N"));
AppData.ResetForNewRun();
// Must come before anything reads PersistentDataPath, which would otherwise settle on the
// directory from the environment or the user's own one.
AppData.Configure(dir);
BusyEndless.WriteProfile(type);

var options = new LaunchOptions { Windowed = size, Frames = frames, DataDir = dir, Offline = true, Screenshot = screenshot };
BusyEndless? run = null;
// the ways of stepping and drawing compared, in turn, block by block
var allModes = new (string Name, Action<WindowHost, Renderer> Set)[]
{
    ("step beside drawing, batched, spheres on quads", (h, r) => Set(h, r, true, int.MaxValue, true, true, false)),
    ("step, then drawing, batched, spheres on quads", (h, r) => Set(h, r, false, int.MaxValue, true, true, false)),
    ("step beside drawing, shots at their quad's depth", (h, r) => Set(h, r, true, int.MaxValue, true, true, true)),
    ("step, then drawing, batched, spheres in icosahedra", (h, r) => Set(h, r, false, int.MaxValue, true, false, false)),
    ("step, then drawing, batched, sphere meshes", (h, r) => Set(h, r, false, int.MaxValue, false, false, false)),
    ("step, then drawing, one call per object, sphere meshes", (h, r) => Set(h, r, false, 1, false, false, false)),
};
static void Set(WindowHost h, Renderer r, bool overlap, int maxBatch, bool rayCast, bool quads, bool shotsAtQuadDepth) =>
    (h.Overlap, r.MaxBatch, r.RayCastSpheres, r.SphereQuads, r.ShotsAtQuadDepth) = (overlap, maxBatch, rayCast, quads, shotsAtQuadDepth);
var modes = picked is null ? allModes : picked.Select(i => allModes[i]).ToArray();
if (only >= 0) { modes = [allModes[only]]; only = 0; }
var samples = modes.Select(_ => new List<Sample>()).ToArray();
var self = Process.GetCurrentProcess();
TimeSpan lastCpu = default;
double lastMainCpu = 0;
// the main thread's processor time (ms) from the kernel's clock ticks: coarse, but its mean over many frames is sound
var mainStat = $"/proc/self/task/{Environment.ProcessId}/stat";
double MainThreadCpu()
{
    var f = File.ReadAllText(mainStat);
    var fields = f[(f.LastIndexOf(')') + 2)..].Split(' ');
    return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) * 10.0;
}
var live = new List<int>();
int lastGcs = 0;
long last = 0;
int lastMode = -1;
WindowHost? host = null;
host = new WindowHost(options)
{
    EachFrame = (world, f) =>
    {
        long now = Stopwatch.GetTimestamp();
        self.Refresh();
        var cpu = self.TotalProcessorTime;
        double mainCpu = OperatingSystem.IsLinux() ? MainThreadCpu() : 0;
        var r = host!.Renderer!;
        int gcs = GC.CollectionCount(0);
        if (lastMode >= 0 && f > warmup)
            samples[lastMode].Add(new Sample(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds, r.DrawMilliseconds, host.PresentMilliseconds,
                r.MeshDrawCalls, r.BatchDrawCalls, (cpu - lastCpu).TotalMilliseconds, mainCpu - lastMainCpu, r.MeshTriangles,
                host.StepMilliseconds - (host.Overlap ? 0 : r.DrawMilliseconds), host.WaitMilliseconds, gcs - lastGcs, host.Overlap));
        last = now;
        lastGcs = gcs;
        lastCpu = cpu;
        lastMainCpu = mainCpu;
        if (f == 5)
        {
            var gm = gamemanager.GM;
            run = BusyEndless.Start(gm, type, cooldown, pellets, forceScale, Console.Out);
            if (run is null) world.Quit();
        }
        if (run is null) return;
        run.KeepGoing();
        var aim = run.Aim(f);
        world.Input.SetPointer(aim);
        world.Input.SetButton(InputState.Fire1, true);
        int mode = only >= 0 ? only : f <= warmup ? 0 : ((f - warmup) / block) % modes.Length;
        modes[mode].Set(host, r);
        // the first frame of a block still pays for the previous way: leave it out
        lastMode = f > warmup && (f - warmup) % block == 0 ? -1 : mode;
        if (f % 30 == 0) live.Add(BusyEndless.CountProjectiles(world));
    },
};
int code;
using (host)
    code = host.Run(world => GameScene.Build(world, new GameOptions { Offline = true }));
try { Directory.Delete(dir, true); } catch (IOException) { }
if (code != 0 || run is null) return code == 0 ? 1 : code;

live.Sort();
var steady = live.Skip(live.Count / 3).ToList();
Console.WriteLine($"window {size.W}x{size.H}, {frames} frames (1/60 s of game each), warm-up {warmup}, blocks of {block}; " +
                  $"live projectiles after the warm-up: median {steady[steady.Count / 2]}, max {live[^1]}; continues {run.Continues}, restarts {run.Restarts}");
Console.WriteLine($"load: {File.ReadAllText("/proc/loadavg").Trim()}");
Console.WriteLine("| stepping and drawing | frames | fps (mean) | median | p99 | max | draw calls (median): 3D + 2D = all | drawing commands | presenting | step | waited for the step | the rest | CPU (mean): all threads / main | 3D triangles (median) |");
Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|---|---|---|");
for (int m = 0; m < modes.Length; m++)
{
    var t = samples[m];
    if (t.Count == 0) continue;
    var sorted = t.Select(x => x.Frame).Order().ToArray();
    double P(double q) => sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
    static T Median<T>(IEnumerable<T> values) { var v = values.Order().ToArray(); return v[v.Length / 2]; }
    Console.WriteLine($"| {modes[m].Name} | {t.Count} | {1000 / t.Average(x => x.Frame):0.0} | {P(0.5):0.00} ms | {P(0.99):0.00} ms | {sorted[^1]:0.00} ms | " +
                      $"{Median(t.Select(x => x.Mesh))} + {Median(t.Select(x => x.Batch))} = {Median(t.Select(x => x.Mesh + x.Batch))} | " +
                      $"{Median(t.Select(x => x.Draw)):0.00} ms | {Median(t.Select(x => x.Present)):0.00} ms | {Median(t.Select(x => x.Step)):0.00} ms | " +
                      $"{Median(t.Select(x => x.Waited)):0.00} ms | {Median(t.Select(x => x.Frame - x.Draw - x.Present - x.Waited - (x.Overlapped ? 0 : x.Step))):0.00} ms | " +
                      $"{t.Average(x => x.Cpu):0.0} / {t.Average(x => x.MainCpu):0.0} ms | {Median(t.Select(x => x.Triangles))} |");
}
// where the slowest frames go: the means of their parts beside the means of all frames
Console.WriteLine();
Console.WriteLine("| stepping and drawing | frames | mean of: frame | drawing commands | presenting | step | waited for the step | collections in the frame |");
Console.WriteLine("|---|---|---|---|---|---|---|---|");
for (int m = 0; m < modes.Length; m++)
{
    var t = samples[m];
    if (t.Count == 0) continue;
    double p99 = t.Select(x => x.Frame).Order().ElementAt(Math.Min(t.Count - 1, (int)(0.99 * t.Count)));
    foreach (var (what, set) in new[] { ("all", t), ("slowest 1 %", t.Where(x => x.Frame >= p99).ToList()) })
        Console.WriteLine($"| {modes[m].Name}: {what} | {set.Count} | {set.Average(x => x.Frame):0.00} ms | {set.Average(x => x.Draw):0.00} ms | {set.Average(x => x.Present):0.00} ms | " +
                          $"{set.Average(x => x.Step):0.00} ms | {set.Average(x => x.Waited):0.00} ms | {set.Sum(x => x.Collections)} |");
}
return 0;

/// <summary>
/// One measured frame: its time and parts (ms; the step without the drawing, which the window's thread does beside it
/// when <c>Overlapped</c>), draw calls, processor time, triangles, gen0 collections.
/// </summary>
readonly record struct Sample(double Frame, double Draw, double Present, int Mesh, int Batch, double Cpu, double MainCpu, long Triangles,
    double Step, double Waited, int Collections, bool Overlapped);
