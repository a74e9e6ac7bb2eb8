/*
 * Compares ways of holding a window at 50 frames per second. Each entry of the mode table makes a
 * Pacer, and Run drives it through a warm-up and the counted frames, recording when each frame
 * starts and when its wait ends. GridError and IntervalError turn those times into deviations in
 * milliseconds, which Figures reduces to median, 99th percentile and maximum. All modes share one
 * window and run in turn on the same thread, so each pacer's Begin has to set the frame cap it
 * needs before its first frame.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using Korvanta.Engine;
using Raylib_cs;
using Color = Raylib_cs.Color;

// Frame pacing in a real window: each way of pacing runs the same light frame for N frames at
// 50 frames per second and reports how far each frame's start lies from its ideal 20 ms grid and
// how much processor time the pacing itself takes.
//
//   xvfb-run -a -s "-screen 0 1280x1280x24" dotnet run -c Release --project bench/Korvanta.Pacing.Bench -- [--frames 3000]

int frames = 3000;
// The value is consumed by ++i, so "--frames 3000" takes both arguments in one pass. Anything
// else, including a count below 50, ends with exit code 2.
for (int i = 0; i < args.Length; i++)
    if (args[i] == "--frames" && i + 1 < args.Length && int.TryParse(args[++i], CultureInfo.InvariantCulture, out var n) && n >= 50) frames = n;
    else { Console.Error.WriteLine("usage: Korvanta.Pacing.Bench [--frames N (at least 50)]"); return 2; }

if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    Console.Error.WriteLine("no display: run under xvfb-run");
    return 2;
}

// The division is in doubles and gives 0.02 s. The pacers below have their own Period and CapPacer
// its own 50; the three must agree, or the errors are measured against the wrong grid.
const double Period = 1.0 / 50;
// Set before the window opens, so that the library's start-up messages stay out of the table.
Raylib.SetTraceLogLevel(TraceLogLevel.Error);
Raylib.InitWindow(360, 640, "pacing bench");
// Factories rather than instances: a pacer keeps its schedule, so each is made just before its
// run. Margins are in seconds, 0.002 being 2 ms.
var modes = new (string Name, Func<Pacer> Make)[]
{
    ("window library's own cap", () => new CapPacer()),
    ("sleep only", () => new SleepPacer()),
    ("ms sleep 2 ms, then present", () => new SpinPacer(0.002, precise: false, afterPresent: false)),
    ("ms sleep 2 ms, after present", () => new SpinPacer(0.002, precise: false, afterPresent: true)),
    ("to-instant 0.5 ms, then present", () => new SpinPacer(0.0005, precise: true, afterPresent: false)),
    ("to-instant 1 ms, after present", () => new SpinPacer(0.001, precise: true, afterPresent: true)),
    ("to-instant 0.5 ms, after present", () => new SpinPacer(0.0005, precise: true, afterPresent: true)),
    ("to-instant 0.3 ms, after present", () => new SpinPacer(0.0003, precise: true, afterPresent: true)),
    ("to-instant 0.2 ms, after present", () => new SpinPacer(0.0002, precise: true, afterPresent: true)),
};
if (!SystemRealClock.Instance.SleepsToInstant) Console.WriteLine("(this system has no sleep to an instant: the to-instant rows sleep whole milliseconds)");
Console.WriteLine($"{frames} frames per mode at 50 fps, {Environment.ProcessorCount} cores");
Console.WriteLine($"{"",-33} {"release from the wait",-27}   {"frame start (after presenting)",-29}  {"start interval",-26}");
Console.WriteLine($"{"mode",-33} {"p50",8} {"p99",8} {"max",8}   {"p50",8} {"p99",8} {"max",8}   {"p50",8} {"p99",8} {"max",8}   {"pacing CPU/frame",16}");
foreach (var (name, make) in modes)
{
    var pacer = make();
    var result = Run(pacer, frames);
    Console.WriteLine($"{name,-33} {F(result.Release)}   {F(result.Grid)}   {F(result.Interval)}   {result.CpuMs,13:0.000} ms");
}
Console.WriteLine("(ms; release and start: |t − (first t + i × 20 ms)|; interval: |Δstart − 20 ms|; the cap waits inside presenting, so its release is after presenting)");
Raylib.CloseWindow();
return 0;

static string F(Figures f) => $"{f.P50,8:0.000} {f.P99,8:0.000} {f.Max,8:0.000}";

static (Figures Release, Figures Grid, Figures Interval, double CpuMs) Run(Pacer pacer, int frames)
{
    var clock = SystemRealClock.Instance;
    var starts = new double[frames];
    var releases = new double[frames];
    var restarted = new bool[frames];
    double cpu = 0;
    // The schedule begins here, right before the first warm-up frame; any slow work put between
    // this and the loop would make the first waits late.
    pacer.Begin(clock.Now);
    for (int i = -25; i < frames; i++) // the first frames warm up and are not counted
    {
        double start = clock.Now;
        if (i >= 0) starts[i] = start;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.DarkBlue);
        for (int k = 0; k < 40; k++) Raylib.DrawRectangle(10 + (k * 37 + i) % 300, 10 + k * 15, 40, 10, Color.Orange);
        Raylib.DrawText($"frame {i}", 10, 600, 20, Color.White);
        // Each frame must be presented exactly once, at one of three places: here, inside the
        // measured wait, or after it. A pacer must therefore not set both PresentFirst and
        // CapInPresent.
        if (pacer.PresentFirst) Raylib.EndDrawing();
        // Processor time is read after an early present, so that mode's drawing is not charged to
        // pacing. In the cap mode the present lies inside the measured span, and its own work is
        // included.
        double c0 = ThreadCpu.Seconds();
        pacer.Wait(clock);
        if (pacer.CapInPresent) Raylib.EndDrawing();
        double released = clock.Now;
        cpu += ThreadCpu.Seconds() - c0;
        if (i >= 0) { releases[i] = released; restarted[i] = pacer.Restarted; }
        if (!pacer.CapInPresent && !pacer.PresentFirst) Raylib.EndDrawing();
    }
    int restarts = restarted.Count(r => r);
    if (restarts > 0) Console.WriteLine($"  ({restarts} restart(s) of the schedule after a stall of more than {FramePacing.DefaultRestartAfter} s; the grid is taken again from there)");
    // The processor time was summed over the 25 warm-up frames as well, hence the divisor; the
    // other figures use counted frames only. IntervalError knows nothing of restarts, so a stall
    // shows up in its maximum.
    return (GridError(releases, restarted), GridError(starts, restarted), Figures.Of(IntervalError(starts)), cpu / (frames + 25) * 1000);
}

/// <summary>|t − ideal|, the ideal grid running from the first frame, or from the last restart of the schedule.</summary>
static Figures GridError(double[] t, bool[] restarted)
{
    // The anchor's own error is zero. With t[0] = 1.000 s, a frame 3 at 1.0612 s is compared with
    // 1.060 s and gives 1.2 ms.
    var e = new double[t.Length];
    int anchor = 0;
    for (int i = 0; i < t.Length; i++)
    {
        if (restarted[i]) anchor = i;
        e[i] = Math.Abs(t[i] - (t[anchor] + (i - anchor) * Period)) * 1000;
    }
    return Figures.Of(e);
}

static double[] IntervalError(double[] t)
{
    // There is one interval fewer than frames. Early and late count alike: 19.5 ms and 20.5 ms
    // both give 0.5.
    var e = new double[t.Length - 1];
    for (int i = 1; i < t.Length; i++) e[i - 1] = Math.Abs(t[i] - t[i - 1] - Period) * 1000;
    return e;
}

readonly record struct Figures(double P50, double P99, double Max)
{
    public static Figures Of(double[] values)
    {
        // Sorting a copy leaves the caller's array in frame order.
        var v = (double[])values.Clone();
        Array.Sort(v);
        // Needs at least one value. For an even count P50 is the upper of the two middle values.
        // P99 takes the nearest rank: with 50 values, 49.5 rounds up to 50, index 49, which is
        // also the maximum.
        return new Figures(v[v.Length / 2], v[Math.Min(v.Length - 1, (int)Math.Ceiling(v.Length * 0.99) - 1)], v[^1]);
    }
}

abstract class Pacer
{
    protected const double Period = 1.0 / 50;
    /// <summary>
    /// The instant, in clock seconds, that the waits are planned from; it is carried from frame to
    /// frame.
    /// </summary>
    protected double Schedule;
    /// <summary>The wait happens inside presenting (the window library's cap).</summary>
    public virtual bool CapInPresent => false;
    /// <summary>The frame is presented before the wait, so the next one starts as the wait ends.</summary>
    public virtual bool PresentFirst => false;
    /// <summary>The last wait restarted the schedule.</summary>
    public bool Restarted { get; protected set; }
    /// <summary>
    /// Removes a cap left by an earlier mode; otherwise presenting would wait on top of the pacer's
    /// own wait.
    /// </summary>
    public virtual void Begin(double now)
    {
        Raylib.SetTargetFPS(0);
        Schedule = now;
    }
    public abstract void Wait(IRealClock clock);
}

/// <summary>
/// Leaves all waiting to EndDrawing, so Wait is empty and Restarted stays false.
/// </summary>
sealed class CapPacer : Pacer
{
    public override bool CapInPresent => true;
    public override void Begin(double now) => Raylib.SetTargetFPS(50);
    public override void Wait(IRealClock clock) { }
}

sealed class SleepPacer : Pacer
{
    public override void Wait(IRealClock clock)
    {
        // Advancing from the previous target rather than from now keeps a late frame from shifting
        // all later ones. After a stall there is no sleep until the schedule is caught up.
        Schedule += Period;
        double s = Schedule - clock.Now;
        // The cast drops the fraction: 13.7 ms left asks for a sleep of 13 ms.
        if (s > 0) clock.Sleep((int)(s * 1000));
    }
}

sealed class SpinPacer(double margin, bool precise, bool afterPresent) : Pacer
{
    public override bool PresentFirst => afterPresent;
    /// <summary>
    /// Pace receives the schedule by reference, so its changes carry over to the next frame.
    /// </summary>
    public override void Wait(IRealClock clock) =>
        Restarted = FramePacing.Pace(ref Schedule, Period, margin, FramePacing.DefaultRestartAfter, precise ? clock : new MillisecondClock(clock)).Restarted;
}

/// <summary>The same clock with only its whole-millisecond sleep (the pacer before sleeping to an instant).</summary>
sealed class MillisecondClock(IRealClock inner) : IRealClock
{
    public double Now => inner.Now;
    public void Sleep(int milliseconds) => inner.Sleep(milliseconds);
}

static class ThreadCpu
{
    /// <summary>
    /// Two 64-bit fields match the C timespec of 64-bit Linux.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    struct Timespec { public long Sec; public long Nsec; }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out Timespec ts);

    const int ThreadCpuTime = 3; // CLOCK_THREAD_CPUTIME_ID

    /// <summary>
    /// Counts the calling thread only, so both readings of a difference must come from the same
    /// thread. 2 s and 500,000,000 ns give 2.5; a failed call gives 0.
    /// </summary>
    public static double Seconds() => ClockGetTime(ThreadCpuTime, out var ts) == 0 ? ts.Sec + ts.Nsec / 1e9 : 0;
}
