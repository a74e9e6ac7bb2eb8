using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Korvanta;

/// <summary>
/// Times the way from the process's start to the first shown frame: the runtime's part before
/// <c>Main</c>, then each step the program marks. The first frame's log line carries the steps, so
/// a slow start says where its time went.
/// </summary>
static class StartupClock
{
    static readonly double AtMain = SinceProcessStart();
    static readonly Stopwatch SinceMain = Stopwatch.StartNew();
    static readonly List<(string Step, double At)> Marks = new();
    static readonly List<(string Step, double Took, double At)> Beside = new();

    struct Timespec { public long Sec; public long Nsec; }

    const int ClockBoottime = 7;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out Timespec ts);

    /// <summary>
    /// Milliseconds from the process's start until now. On Linux from the kernel's own counts (the
    /// process's start in hundredths of a second since boot, the clock since boot), which costs the
    /// start far less than the process list and the local time zone it would otherwise load.
    /// </summary>
    static double SinceProcessStart()
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                var stat = File.ReadAllText("/proc/self/stat");
                // the fields after the program's name (in brackets, spaces allowed): the state is the 3rd, the start the 22nd
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                long startTicks = long.Parse(fields[19], CultureInfo.InvariantCulture);
                if (ClockGetTime(ClockBoottime, out var now) == 0) return Math.Max(0, now.Sec * 1000.0 + now.Nsec / 1e6 - startTicks * 10.0);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException or ArgumentOutOfRangeException
                                       or DllNotFoundException or EntryPointNotFoundException)
            {
            }
        }
        try { return (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds; }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return 0;
        }
    }

    /// <summary>Milliseconds since the process started.</summary>
    public static double Now => AtMain + SinceMain.Elapsed.TotalMilliseconds;

    /// <summary>Starts the clock as <c>Main</c> begins (the runtime's part ends here).</summary>
    public static void Begin() => _ = AtMain;

    /// <summary>Notes that <paramref name="step"/> has just ended.</summary>
    public static void Mark(string step)
    {
        lock (Marks) Marks.Add((step, Now));
    }

    /// <summary>Notes that <paramref name="step"/>, done beside the steps (on another thread), has just ended; it began at <paramref name="began"/> (<see cref="Now"/>).</summary>
    public static void MarkBeside(string step, double began)
    {
        double now = Now;
        lock (Marks) Beside.Add((step, now - began, now));
    }

    /// <summary>
    /// "runtime 31, set-up 12, window 90, ...; beside: scene build 50 (until 98); 450 methods compiled":
    /// each step's own milliseconds in the order they ended, what was done beside them (its own
    /// milliseconds and when it ended), and how many methods the runtime compiled on the way
    /// (precompiled code keeps that low).
    /// </summary>
    public static string Steps()
    {
        var text = new StringBuilder($"runtime {AtMain:0}");
        double last = AtMain;
        lock (Marks)
        {
            foreach (var (step, at) in Marks)
            {
                text.Append($", {step} {at - last:0}");
                last = at;
            }
            if (Beside.Count > 0) text.Append("; beside: ").AppendJoin(", ", Beside.Select(b => $"{b.Step} {b.Took:0} (until {b.At:0})"));
        }
        text.Append($"; {System.Runtime.JitInfo.GetCompiledMethodCount()} methods compiled");
        return text.ToString();
    }
}
