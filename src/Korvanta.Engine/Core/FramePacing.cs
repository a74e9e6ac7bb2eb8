using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Korvanta.Engine;

/// <summary>Real time for code that paces or measures frames (a fake one in tests).</summary>
public interface IRealClock
{
    /// <summary>Seconds since the clock started, in double precision (microseconds stay exact for centuries).</summary>
    double Now { get; }

    /// <summary>Blocks the calling thread for a whole number of milliseconds.</summary>
    void Sleep(int milliseconds);

    /// <summary>True where <see cref="SleepUntil"/> wakes close to the instant asked (tens of microseconds).</summary>
    bool SleepsToInstant => false;

    /// <summary>Blocks the calling thread until <see cref="Now"/> reads at least <paramref name="until"/>, as closely as the system allows.</summary>
    void SleepUntil(double until)
    {
        double s = until - Now;
        if (s > 0) Sleep((int)Math.Ceiling(s * 1000.0));
    }
}

/// <summary>
/// The machine's monotonic clock. On Linux it sleeps to an absolute instant of the monotonic clock
/// (<c>clock_nanosleep</c> with <c>TIMER_ABSTIME</c>, the thread's timer slack set to its least),
/// which wakes within tens of microseconds instead of the millisecond a relative sleep rounds to;
/// elsewhere it sleeps whole milliseconds.
/// </summary>
public sealed class SystemRealClock : IRealClock
{
    public static readonly SystemRealClock Instance = new();
    readonly long _start = Stopwatch.GetTimestamp();

    public double Now => (Stopwatch.GetTimestamp() - _start) / (double)Stopwatch.Frequency;

    public void Sleep(int milliseconds)
    {
        if (milliseconds > 0) Thread.Sleep(milliseconds);
    }

    public bool SleepsToInstant => MonotonicSleep.Available;

    public void SleepUntil(double until)
    {
        double s = until - Now;
        if (s <= 0) return;
        if (!MonotonicSleep.Available || !MonotonicSleep.For(s)) Thread.Sleep((int)Math.Ceiling(s * 1000.0));
    }
}

/// <summary>An absolute sleep on Linux's monotonic clock (the clock the stopwatch reads there).</summary>
static class MonotonicSleep
{
    [StructLayout(LayoutKind.Sequential)]
    struct Timespec { public long Sec; public long Nsec; }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out Timespec ts);

    [DllImport("libc", EntryPoint = "clock_nanosleep")]
    static extern int ClockNanosleep(int clock, int flags, in Timespec request, IntPtr remain);

    [DllImport("libc", EntryPoint = "prctl")]
    static extern int Prctl(int option, nuint arg2, nuint arg3, nuint arg4, nuint arg5);

    const int Monotonic = 1, AbsoluteTime = 1, SetTimerSlack = 29, Interrupted = 4;

    public static readonly bool Available = Probe();

    [ThreadStatic] static bool t_slackSet;

    static bool Probe()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try { return ClockGetTime(Monotonic, out _) == 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    /// <summary>Sleeps <paramref name="seconds"/> from now to an absolute instant; false if the system refused.</summary>
    public static bool For(double seconds)
    {
        if (!t_slackSet)
        {
            // the default slack of 50 µs lets the kernel wake the thread that much late to group timers
            _ = Prctl(SetTimerSlack, 1, 0, 0, 0); // refused: wakes are only later
            t_slackSet = true;
        }
        if (ClockGetTime(Monotonic, out var now) != 0) return false;
        long ns = now.Nsec + (long)(seconds * 1e9);
        var until = new Timespec { Sec = now.Sec + ns / 1_000_000_000, Nsec = ns % 1_000_000_000 };
        int rc;
        while ((rc = ClockNanosleep(Monotonic, AbsoluteTime, in until, IntPtr.Zero)) == Interrupted) { }
        return rc == 0;
    }
}

/// <summary>
/// How the host presents frames: the target frame rate and vertical sync a window host honours,
/// and whether anything may block the main thread to pace frames (only a host that shows frames in
/// real time allows it; the headless host and measuring runs do not).
/// </summary>
public sealed class FrameSettings
{
    /// <summary>Frames per second the host caps itself at; 0 or less, or 1000 and more, means no cap.</summary>
    public int targetFrameRate = -1;

    /// <summary>Vertical blanks per frame: 0 off, 1 on.</summary>
    public int vSyncCount;

    /// <summary>Set by the host: frames are shown in real time and a pacer may block between them.</summary>
    public bool PacingAllowed { get; set; }

    public IRealClock Clock { get; set; } = SystemRealClock.Instance;

    /// <summary>
    /// Set by a host that presents a frame after <see cref="World.Frame"/> returns: a pacer then hands its wait to
    /// <see cref="WaitAfterPresent"/> instead of waiting at the end of the frame, so the wait follows the presenting and
    /// the next frame starts on the pacer's schedule whatever the presenting took.
    /// </summary>
    public bool HostWaitsAfterPresent { get; set; }

    /// <summary>The pacer's wait, for a host that <see cref="HostWaitsAfterPresent"/>; null while nothing paces.</summary>
    public Action? PacerWait { get; set; }

    /// <summary>Called by the host once the frame is presented.</summary>
    public void WaitAfterPresent() => PacerWait?.Invoke();
}

/// <summary>What one call of <see cref="FramePacing.Pace"/> did.</summary>
public readonly record struct PaceStep(int SleptMilliseconds, int Spins, bool Restarted);

/// <summary>
/// A frame pacer on a cumulative schedule: every call moves the scheduled start of the next frame
/// by exactly one period, sleeps until <c>spinMargin</c> before it and spins on the clock for the
/// rest, so frame starts sit on a fixed grid however coarse the sleep is. After a short stall the
/// frames that follow run without waiting until the schedule has caught up; after a stall longer
/// than <c>restartAfter</c> (the machine suspended, the window dragged) the schedule starts again
/// from now instead of racing through hundreds of frames unpaced.
/// </summary>
public static class FramePacing
{
    /// <summary>The default of the longest stall the schedule catches up on.</summary>
    public const double DefaultRestartAfter = 0.5;

    public static PaceStep Pace(ref double schedule, double period, double spinMargin, double restartAfter, IRealClock clock)
    {
        schedule += period;
        double t = clock.Now;
        if (t - schedule > restartAfter)
        {
            schedule = t;
            return new PaceStep(0, 0, true);
        }
        double s = schedule - t - spinMargin;
        int slept = 0;
        if (s > 0 && clock.SleepsToInstant)
        {
            clock.SleepUntil(schedule - spinMargin);
            slept = (int)Math.Round(s * 1000.0);
        }
        else if (s > 0)
        {
            // whole milliseconds, truncated; the tiny allowance keeps 6.999999… from becoming 6
            slept = (int)Math.Floor(s * 1000.0 + 1e-6);
            if (slept > 0) clock.Sleep(slept);
        }
        // the first comparison uses the time read before sleeping, so a fresh read follows every sleep
        int spins = 0;
        while (t < schedule)
        {
            t = clock.Now;
            spins++;
        }
        return new PaceStep(slept, spins, false);
    }
}
