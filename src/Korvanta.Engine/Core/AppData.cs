namespace Korvanta.Engine;

/// <summary>
/// The application's persistent data directory and quit event.
/// Resolution order: an explicit directory (the --data-dir option), then KORVANTA_DATA_DIR,
/// then the platform's per-user data directory for "Korvanta".
/// </summary>
public static class AppData
{
    public const string EnvironmentVariable = "KORVANTA_DATA_DIR";
    static string? _path;

    /// <summary>The data directory of the current scene's player, else the application's.</summary>
    public static string PersistentDataPath => World.CurrentOrNull?.DataDirectory ?? (_path ??= Resolve(null));

    /// <summary>Chooses the data directory and creates it. Call once at start-up, before anything reads it.</summary>
    public static string Configure(string? explicitDirectory)
    {
        _path = Resolve(explicitDirectory);
        Directory.CreateDirectory(_path);
        return _path;
    }

    public static string Resolve(string? explicitDirectory)
    {
        if (!string.IsNullOrWhiteSpace(explicitDirectory)) return Path.GetFullPath(explicitDirectory);
        var env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(baseDir))
            baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "Korvanta");
    }

    /// <summary>Raised once when the application quits (window closed, quit command, end of a scripted run).</summary>
    public static event Action? Quitting;

    static bool _quitRaised;

    public static void RaiseQuitting()
    {
        if (_quitRaised) return;
        _quitRaised = true;
        Quitting?.Invoke();
    }

    /// <summary>Clears the quit state and handlers; a new headless game in the same process starts fresh.</summary>
    public static void ResetForNewRun()
    {
        _quitRaised = false;
        Quitting = null;
    }
}
