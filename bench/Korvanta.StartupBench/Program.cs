/*
 * Measures how long a program takes to show its first frame and prints the figures as a Markdown
 * table. Options come first, because Launch reads the shared size and frames variables; with no
 * program given, the game is published to a temporary directory and that build is measured. Each
 * round then calls Launch for every program and mode, which runs one process, picks the figures
 * out of its output with regular expressions and returns a Run, or null when they are missing.
 * Runs are collected per program name and mode, and Median and Percentile reduce them to one table
 * row. Exit codes are 2 for unusable arguments or surroundings, 1 for a failed publish and 0
 * otherwise.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

// Start-up to the first shown frame: launches the real program again and again, offline and with
// the back-end inside the game, each time on a fresh data directory (a first start), and reads the
// time from the program's own log line. Several programs given with --program are launched in turn,
// so that a before and an after are measured side by side under the same load. Each run also plays
// on for --frames frames (1/60 s of game each) to show the frames right after the first one.
//   xvfb-run -a -s "-screen 0 1280x1280x24" dotnet run -c Release --project bench/Korvanta.StartupBench -- [options]
int runs = 7, frames = 180;
string size = "720x1280";
var modes = new List<string>();
var programs = new List<(string Name, string Path)>();
// Walks name and value pairs, so a last option without a value is never visited here; the odd
// count is caught after the loop.
for (int i = 0; i + 1 < args.Length; i += 2)
{
    var v = args[i + 1];
    switch (args[i])
    {
        case "--runs": runs = int.Parse(v, CultureInfo.InvariantCulture); break;
        case "--frames": frames = int.Parse(v, CultureInfo.InvariantCulture); break;
        case "--size": size = v; break;
        case "--mode": modes.Add(v is "offline" or "online" ? v : throw new ArgumentException($"--mode offline|online, not {v}")); break;
        case "--program":
            // "new=/tmp/a/Korvanta" is labelled "new"; a bare "/tmp/a/Korvanta" takes its
            // directory's name, "a". Only the first "=" splits, and one at the very start does not
            // count.
            int eq = v.IndexOf('=', StringComparison.Ordinal);
            programs.Add(eq > 0 ? (v[..eq], Path.GetFullPath(v[(eq + 1)..])) : (Path.GetFileName(Path.GetDirectoryName(Path.GetFullPath(v))) ?? v, Path.GetFullPath(v)));
            break;
        default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
    }
}
if (args.Length % 2 != 0) { Console.Error.WriteLine($"option {args[^1]} needs a value"); return 2; }
if (modes.Count == 0) modes.AddRange(["offline", "online"]);
// Checked before publishing, so a missing display is reported without waiting for a build.
if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    Console.Error.WriteLine("no display: run under xvfb-run (see the comment at the top of Program.cs)");
    return 2;
}

// Stays null when programs were given, so the clean-up at the end deletes only a build made here.
string? tempBuild = null;
if (programs.Count == 0)
{
    // the build a player gets: the published game
    tempBuild = Path.Combine(Path.GetTempPath(), "korvanta-startup-" + Guid.NewGuid().ToString("N"));
    var project = FindProject();
    Console.WriteLine($"publishing {project} to {tempBuild} ...");
    var publish = Process.Start(new ProcessStartInfo("dotnet", ["publish", project, "-o", tempBuild, "--nologo", "-v", "q"]))!;
    publish.WaitForExit();
    if (publish.ExitCode != 0) { Console.Error.WriteLine("dotnet publish failed"); return 1; }
    programs.Add(("published", Path.Combine(tempBuild, "Korvanta")));
}
foreach (var (_, path) in programs)
    if (!File.Exists(path)) { Console.Error.WriteLine($"no program at {path}"); return 2; }

// Programs given the same name share one entry and so one table row.
var results = new Dictionary<(string, string), List<Run>>();
// Rounds are the outer loop: a machine that slows down midway then affects all programs and modes
// alike, not just the last one.
for (int r = 0; r < runs; r++)
    foreach (var (name, path) in programs)
        foreach (var mode in modes)
        {
            var run = Launch(path, mode);
            // A failed launch is left out rather than repeated, so the table's runs column can be
            // lower than --runs.
            if (run is null) continue;
            if (!results.TryGetValue((name, mode), out var list)) results[(name, mode)] = list = new();
            list.Add(run);
        }

Console.WriteLine($"{Environment.MachineName}: load average {LoadAverage()}; {runs} runs of each, {size}, a fresh data directory each");
Console.WriteLine();
Console.WriteLine("| program | mode | runs | first frame (median) | p90 | min – max | seen by the launcher (median) | steps (medians, ms) | beside, ended at (medians, ms) | frames 2–5 (worst, median of runs) | frames 6–" + frames + ": median / p99 / max (medians of runs) |");
Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|");
foreach (var ((name, mode), list) in results)
{
    var firsts = list.Select(x => x.FirstFrame).ToList();
    // The first run's step names decide what is listed; a run lacking one of them enters that
    // median as 0.
    var steps = list[0].Steps.Keys.Select(k => $"{k} {Median(list.Select(x => x.Steps.GetValueOrDefault(k)).ToList()):0}").DefaultIfEmpty("—");
    var beside = list[0].Beside.Keys.Select(k => $"{k} {Median(list.Select(x => x.Beside.GetValueOrDefault(k)).ToList()):0}").DefaultIfEmpty("—");
    Console.WriteLine($"| {name} | {mode} | {list.Count} | {Median(firsts):0} ms | {Percentile(firsts, 0.9):0} ms | {firsts.Min():0} – {firsts.Max():0} ms "
        + $"| {Median(list.Select(x => x.Seen).ToList()):0} ms | {string.Join(", ", steps)} | {string.Join(", ", beside)} "
        + $"| {Median(list.Select(x => x.EarlyWorst).ToList()):0.0} ms "
        + $"| {Median(list.Select(x => x.FrameMedian).ToList()):0.0} / {Median(list.Select(x => x.FrameP99).ToList()):0.0} / {Median(list.Select(x => x.FrameMax).ToList()):0.0} ms |");
}
Console.WriteLine();
Console.WriteLine($"load average after: {LoadAverage()}");
if (tempBuild is not null) Directory.Delete(tempBuild, true);
return 0;

Run? Launch(string program, string mode)
{
    var data = Path.Combine(Path.GetTempPath(), "korvanta-startup-data-" + Guid.NewGuid().ToString("N"));
    Directory.CreateDirectory(data);
    var info = new ProcessStartInfo(program)
    {
        RedirectStandardOutput = true,
        RedirectStandardError = true,
        UseShellExecute = false,
    };
    foreach (var a in (string[])["--windowed", size, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--data-dir", data,
                 "--device-id", "startup-bench-" + Guid.NewGuid().ToString("N")[..12]])
        info.ArgumentList.Add(a);
    if (mode == "offline") info.ArgumentList.Add("--offline");
    var lines = new List<string>();
    double seen = double.NaN;
    // Started before the process, so the launcher's figure includes creating it and the delivery
    // of the log line.
    var clock = Stopwatch.StartNew();
    using var p = new Process { StartInfo = info };
    // Serves both output streams, whose events may arrive on different threads, hence the lock
    // around the list and the first sighting. Null data marks the end of a stream.
    DataReceivedEventHandler onLine = (_, e) =>
    {
        if (e.Data is null) return;
        lock (lines)
        {
            if (double.IsNaN(seen) && e.Data.Contains("first frame shown", StringComparison.Ordinal)) seen = clock.Elapsed.TotalMilliseconds;
            lines.Add(e.Data);
        }
    };
    p.OutputDataReceived += onLine;
    p.ErrorDataReceived += onLine;
    p.Start();
    // Both pipes must be drained while the program runs, or it could block on a full one and never
    // exit.
    p.BeginOutputReadLine();
    p.BeginErrorReadLine();
    if (!p.WaitForExit(TimeSpan.FromSeconds(120)))
    {
        p.Kill(entireProcessTree: true);
        Console.Error.WriteLine($"{program} {mode}: no end within 120 s");
    }
    // The wait with a timeout can return before the last output events; this one also waits for
    // both streams to end, so the log is complete when joined.
    p.WaitForExit();
    try { Directory.Delete(data, true); } catch (IOException) { }
    string all;
    lock (lines) all = string.Join("\n", lines);
    // older builds log neither the steps nor the first frames' times
    var first = Regex.Match(all, @"first frame shown (\d+) ms after the program started(?: \((.*)\))?");
    // Groups 1 to 3 are median, p99 and max; group 4, the list of first frames, is optional and
    // empty when not logged.
    var frameLine = Regex.Match(all, @"frame time over \d+ frames .*?median ([\d.]+) ms, p99 ([\d.]+) ms, max ([\d.]+) ms;(?:.*the first frames: ([\d., ]+) ms)?");
    if (!first.Success || !frameLine.Success || p.ExitCode != 0)
    {
        Console.Error.WriteLine($"{program} {mode}: exit {p.ExitCode}, no start-up figures in its log:\n{all}");
        return null;
    }
    // Steps are read only up to the first semicolon, which keeps the "beside" part out. Without
    // the bracketed text nothing matches and the table shows a dash.
    var steps = new Dictionary<string, double>();
    foreach (Match m in Regex.Matches(first.Groups[2].Value.Split(';')[0], @"([a-z][a-z -]*?) (\d+)"))
        steps[m.Groups[1].Value.Trim()] = double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
    // what other threads did meanwhile ("beside: scene build 31 (until 118), ..."): when each ended
    var beside = new Dictionary<string, double>();
    // Keeps the number after "until", not the duration: the example above stores 118 for "scene
    // build", not 31.
    foreach (Match m in Regex.Matches(Regex.Match(first.Groups[2].Value, @"beside: ([^;]*)").Groups[1].Value, @"([a-z][a-z -]*?) \d+ \(until (\d+)\)"))
        beside[m.Groups[1].Value.Trim()] = double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
    // Drops the first frame and takes the slowest of the rest: "90, 16, 21, 17" gives 21. Without
    // a list the result is NaN.
    var early = frameLine.Groups[4].Value.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
        .Select(x => double.Parse(x, CultureInfo.InvariantCulture)).Skip(1).DefaultIfEmpty(double.NaN).Max();
    double F(int g) => double.Parse(frameLine.Groups[g].Value, CultureInfo.InvariantCulture);
    return new Run(double.Parse(first.Groups[1].Value, CultureInfo.InvariantCulture), seen, steps, beside, early, F(1), F(2), F(3));
}

static double Median(List<double> v) => Percentile(v, 0.5);

// Nearest rank on a sorted copy, without interpolation: of 7 values, 0.5 gives the 4th and 0.9 the
// 7th; of 6, 0.5 gives the 3rd, the lower middle one.
static double Percentile(List<double> v, double q)
{
    if (v.Count == 0) return double.NaN;
    var s = v.OrderBy(x => x).ToList();
    return s[Math.Clamp((int)Math.Ceiling(q * s.Count) - 1, 0, s.Count - 1)];
}

static string LoadAverage()
{
    // The first three fields are the averages over 1, 5 and 15 minutes; a system without this file
    // reports "unknown".
    try { return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
    catch (IOException) { return "unknown"; }
}

static string FindProject()
{
    // Climbs from the current directory to the root, so the bench can be started from any
    // directory inside the repository.
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
    {
        var candidate = Path.Combine(dir.FullName, "src", "Korvanta", "Korvanta.csproj");
        if (File.Exists(candidate)) return candidate;
    }
    throw new FileNotFoundException("src/Korvanta/Korvanta.csproj not found above the current directory; give --program PATH");
}

/// <summary>
/// Times are in milliseconds. FirstFrame is the program's own figure and Seen the launcher's; Steps
/// holds durations, whereas Beside holds the moments at which work ended.
/// </summary>
sealed record Run(double FirstFrame, double Seen, Dictionary<string, double> Steps, Dictionary<string, double> Beside, double EarlyWorst, double FrameMedian, double FrameP99, double FrameMax);
