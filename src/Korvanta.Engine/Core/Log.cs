namespace Korvanta.Engine;

/// <summary>Debug lines are for development (every hit, every step): off unless asked for.</summary>
public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>
/// The debug log: plain text lines at three levels, written to the console and to
/// "korvanta.log" in the data directory. Tests attach a capture to read the lines.
/// Safe to call from any thread (the push service's readiness answer logs off the main thread).
/// </summary>
public static class Log
{
    static readonly object Gate = new();
    static StreamWriter? _file;
    static long _lastFlush;
    const long FlushIntervalMs = 500;
    static readonly List<Action<LogLevel, string>> Listeners = new();

    /// <summary>Write lines to the console too (off in tests unless asked for).</summary>
    public static bool ToConsole { get; set; } = true;

    /// <summary>Whether <see cref="Debug"/> lines are written (off by default: they come every step).</summary>
    public static bool DebugEnabled { get; set; }

    /// <summary>A line of the frame loop's own (a hit, a step's search): costs only this test while debug lines are off.</summary>
    public static void Debug(string line)
    {
        if (DebugEnabled) Write(LogLevel.Debug, line);
    }

    public static void Info(string line) => Write(LogLevel.Info, line);
    public static void Warning(string line) => Write(LogLevel.Warning, line);
    public static void Error(string line) => Write(LogLevel.Error, line);

    public static void Write(LogLevel level, string line)
    {
        Action<LogLevel, string>[] listeners;
        lock (Gate)
        {
            listeners = Listeners.Count == 0 ? Array.Empty<Action<LogLevel, string>>() : Listeners.ToArray();
            string stamped = $"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss.fff} {Tag(level)} {line}";
            if (ToConsole)
            {
                var w = level <= LogLevel.Info ? Console.Out : Console.Error;
                w.WriteLine(stamped);
            }
            try
            {
                if (_file is not null)
                {
                    _file.WriteLine(stamped);
                    // information lines may come every physics step: they reach the disk in batches,
                    // while warnings and errors are written through at once
                    long now = Environment.TickCount64;
                    if (level >= LogLevel.Warning || now - _lastFlush >= FlushIntervalMs)
                    {
                        _file.Flush();
                        _lastFlush = now;
                    }
                }
            }
            catch (IOException) { _file = null; }
        }
        foreach (var l in listeners) l(level, line);
    }

    static string Tag(LogLevel level) => level switch
    {
        LogLevel.Warning => "WARN ",
        LogLevel.Error => "ERROR",
        LogLevel.Debug => "DEBUG",
        _ => "INFO ",
    };

    /// <summary>Starts appending to the log file in the given directory; a failure only stops file logging.</summary>
    public static void OpenFile(string directory)
    {
        lock (Gate)
        {
            CloseFileLocked();
            try
            {
                Directory.CreateDirectory(directory);
                var stream = new FileStream(Path.Combine(directory, "korvanta.log"), FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
                _file = new StreamWriter(stream) { AutoFlush = false };
                if (!_exitHooked)
                {
                    _exitHooked = true;
                    AppDomain.CurrentDomain.ProcessExit += (_, _) => Flush();
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _file = null;
                Console.Error.WriteLine($"log file unavailable in {directory}: {e.Message}");
            }
        }
    }

    static bool _exitHooked;

    /// <summary>Writes buffered lines to the log file.</summary>
    public static void Flush()
    {
        lock (Gate)
        {
            try { _file?.Flush(); }
            catch (IOException) { _file = null; }
        }
    }

    public static void CloseFile()
    {
        lock (Gate) CloseFileLocked();
    }

    static void CloseFileLocked()
    {
        _file?.Dispose();
        _file = null;
    }

    /// <summary>Adds a listener that receives every line; dispose the result to remove it.</summary>
    public static IDisposable Listen(Action<LogLevel, string> listener)
    {
        lock (Gate) Listeners.Add(listener);
        return new Unlisten(listener);
    }

    /// <summary>Collects lines into a list until disposed (used by tests).</summary>
    public static LogCapture Capture() => new();

    sealed class Unlisten(Action<LogLevel, string> listener) : IDisposable
    {
        public void Dispose() { lock (Gate) Listeners.Remove(listener); }
    }
}

public sealed class LogCapture : IDisposable
{
    readonly IDisposable _sub;
    readonly List<(LogLevel Level, string Line)> _lines = new();

    internal LogCapture()
    {
        _sub = Log.Listen((lvl, line) => { lock (_lines) _lines.Add((lvl, line)); });
    }

    public IReadOnlyList<(LogLevel Level, string Line)> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    public bool Contains(string fragment, LogLevel? level = null)
    {
        lock (_lines) return _lines.Any(l => l.Line.Contains(fragment, StringComparison.Ordinal) && (level is null || l.Level == level));
    }

    public void Dispose() => _sub.Dispose();
}
