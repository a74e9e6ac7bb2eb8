using System.Runtime.InteropServices;

namespace Korvanta.Bench;

/// <summary>
/// The processor time the calling thread has used, from the system's per-thread clock: a frame's
/// share of it does not grow when other programs take the processor away, so on a busy machine it
/// tells the frames that are slow in themselves from those that only waited.
/// </summary>
static partial class ThreadClock
{
    const int ThreadCpuTime = 3; // CLOCK_THREAD_CPUTIME_ID

    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int GetTime(int clock, out TimeSpec time);

    /// <summary>Whether the clock can be read here (it is a Linux clock).</summary>
    public static readonly bool Available = OperatingSystem.IsLinux() && Probe();

    static bool Probe()
    {
        try { return GetTime(ThreadCpuTime, out _) == 0; }
        catch (DllNotFoundException) { return false; }
        catch (EntryPointNotFoundException) { return false; }
    }

    /// <summary>Milliseconds of processor time this thread has used (0 where the clock is not available).</summary>
    public static double Milliseconds()
    {
        if (!Available || GetTime(ThreadCpuTime, out var t) != 0) return 0;
        return t.Seconds * 1e3 + t.Nanoseconds / 1e6;
    }
}
