using System.Diagnostics;

namespace Korvanta.Engine;

/// <summary>Real time for code that paces or measures frames (a fake one in tests).</summary>
public interface IRealClock
{
    /// <summary>Seconds since the clock started, in double precision (microseconds stay exact for centuries).</summary>
    double Now { get; }

    /// <summary>Blocks the calling thread for a whole number of milliseconds.</summary>
    void Sleep(int milliseconds);
}

/// <summary>The machine's monotonic clock.</summary>
public sealed class SystemRealClock : IRealClock
{
    public static readonly SystemRealClock Instance = new();
    readonly long _start = Stopwatch.GetTimestamp();

    public double Now => (Stopwatch.GetTimestamp() - _start) / (double)Stopwatch.Frequency;

    public void Sleep(int milliseconds)
    {
        if (milliseconds > 0) Thread.Sleep(milliseconds);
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
        if (s > 0)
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
