namespace Korvanta.Engine;

public enum LogLevel { Info, Warning, Error, Debug }

/// <summary>
/// The debug log: plain text lines at four levels, written to the console and to
/// "korvanta.log" in the data directory. Debug lines reach the console and the file only while
/// <see cref="Verbose"/> is on; listeners (tests) always receive them. The file is rotated when it
/// grows past <see cref="MaxFileBytes"/>: the full file becomes "korvanta.1.log" (one older copy is kept).
/// Safe to call from any thread (the push service's readiness answer logs off the main thread).
/// </summary>
public static class Log
{
    static readonly object Gate = new();
    static StreamWriter? _file;
    static long _lastFlush;
    const long FlushIntervalMs = 500;
    static readonly List<Listener> Listeners = new();

    /// <summary>A listener and the flow of work it listens to (null: every line of the process).</summary>
    sealed record Listener(Action<LogLevel, string> Hear, object? Scope);

    /// <summary>
    /// The flow of work a capture belongs to: the code that made it, and whatever it starts (scenes it steps,
    /// tasks, a back-end it runs). Lines of other flows (another test beside it) do not reach that capture.
    /// </summary>
    static readonly AsyncLocal<object?> CurrentScope = new();

    /// <summary>Write lines to the console too (off in tests unless asked for).</summary>
    public static bool ToConsole { get; set; } = true;

    /// <summary>Write debug lines to the console and the file too (--verbose).</summary>
    public static bool Verbose { get; set; }

    /// <summary>The size at which the log file is rotated.</summary>
    public static long MaxFileBytes { get; set; } = 5L * 1024 * 1024;

    public static void Debug(string line) => Write(LogLevel.Debug, line);
    public static void Info(string line) => Write(LogLevel.Info, line);
    public static void Warning(string line) => Write(LogLevel.Warning, line);
    public static void Error(string line) => Write(LogLevel.Error, line);

    /// <summary>Whether the calling flow's lines stay within it (see <see cref="Quiet"/>).</summary>
    static readonly AsyncLocal<bool> QuietFlow = new();

    /// <summary>
    /// Until disposed, the lines of the calling flow of work reach only its own listeners: not the console, the
    /// file or the listeners of the whole process (a replay of a run on a back-end worker says nothing of its scene).
    /// </summary>
    public static IDisposable Quiet()
    {
        bool before = QuietFlow.Value;
        QuietFlow.Value = true;
        return new Unquiet(before);
    }

    sealed class Unquiet(bool before) : IDisposable
    {
        public void Dispose() => QuietFlow.Value = before;
    }

    public static void Write(LogLevel level, string line)
    {
        Action<LogLevel, string>[] listeners;
        if (QuietFlow.Value)
        {
            if (Listeners.Count == 0) return;
            lock (Gate) listeners = Hearing(flowOnly: true);
            foreach (var l in listeners) l(level, line);
            return;
        }
        if (level == LogLevel.Debug && !Verbose)
        {
            // only listeners hear it; with none, nothing is done at all
            if (Listeners.Count == 0) return;
            lock (Gate) listeners = Hearing();
            foreach (var l in listeners) l(level, line);
            return;
        }
        lock (Gate)
        {
            listeners = Listeners.Count == 0 ? Array.Empty<Action<LogLevel, string>>() : Hearing();
            string stamped = $"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss.fff} {Tag(level)} {line}";
            if (ToConsole)
            {
                var w = level is LogLevel.Info or LogLevel.Debug ? Console.Out : Console.Error;
                w.WriteLine(stamped);
            }
            try
            {
                if (_file is not null)
                {
                    if (_file.BaseStream.Length >= MaxFileBytes) RotateLocked();
                    _file?.WriteLine(stamped);
                    // information lines may come every physics step: they reach the disk in batches,
                    // while warnings and errors are written through at once
                    long now = Environment.TickCount64;
                    if (_file is not null && (level is LogLevel.Warning or LogLevel.Error || now - _lastFlush >= FlushIntervalMs))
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

    /// <summary>The listeners of every line and those of the calling flow. Under <see cref="Gate"/>.</summary>
    static Action<LogLevel, string>[] Hearing(bool flowOnly = false)
    {
        var scope = CurrentScope.Value;
        var list = new List<Action<LogLevel, string>>(Listeners.Count);
        foreach (var l in Listeners)
            if ((l.Scope is null && !flowOnly) || (scope is not null && ReferenceEquals(l.Scope, scope))) list.Add(l.Hear);
        return list.ToArray();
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
                _directory = directory;
                _file = OpenWriter(directory);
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
    static string? _directory;

    const string FileName = "korvanta.log", OlderFileName = "korvanta.1.log";

    static StreamWriter OpenWriter(string directory) =>
        new(new FileStream(Path.Combine(directory, FileName), FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = false };

    /// <summary>The full file becomes the older copy (replacing the last one) and a new file starts.</summary>
    static void RotateLocked()
    {
        if (_file is null || _directory is null) return;
        try
        {
            _file.Flush();
            _file.Dispose();
            _file = null;
            File.Move(Path.Combine(_directory, FileName), Path.Combine(_directory, OlderFileName), overwrite: true);
            _file = OpenWriter(_directory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // the file could not be moved aside: keep appending rather than lose the lines
            try { _file ??= OpenWriter(_directory); }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException) { _file = null; }
            if (_file is not null) _file.WriteLine($"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss.fff} WARN  log file not rotated: {e.Message}");
        }
    }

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

    /// <summary>Adds a listener that receives every line of the process; dispose the result to remove it.</summary>
    public static IDisposable Listen(Action<LogLevel, string> listener) => Add(new Listener(listener, null));

    /// <summary>
    /// Adds a listener that receives the lines of the calling flow of work only (what it runs and starts from
    /// here on), so two scenes or tests side by side in one process each hear their own.
    /// </summary>
    public static IDisposable ListenToThisFlow(Action<LogLevel, string> listener)
    {
        var scope = CurrentScope.Value ??= new object();
        return Add(new Listener(listener, scope));
    }

    static IDisposable Add(Listener listener)
    {
        lock (Gate) Listeners.Add(listener);
        return new Unlisten(listener);
    }

    /// <summary>Collects the lines of the calling flow of work into a list until disposed (used by tests).</summary>
    public static LogCapture Capture() => new();

    sealed class Unlisten(Listener listener) : IDisposable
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
        _sub = Log.ListenToThisFlow((lvl, line) => { lock (_lines) _lines.Add((lvl, line)); });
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
