using Korvanta.Server;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using LogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Korvanta;

/// <summary>
/// The back-end inside the game: the real server on a free loopback port, its warnings and errors
/// passed to the game's log. The game reaches it only through <see cref="IEmbeddedBackend"/>.
/// </summary>
public sealed class EmbeddedBackend : IEmbeddedBackend
{
    readonly KorvantaServerHandle _server;

    EmbeddedBackend(KorvantaServerHandle server, string? notice = null)
    {
        _server = server;
        StartNotice = notice;
    }

    /// <summary>
    /// Starts it with its database at <paramref name="databasePath"/>; throws when it cannot start. A
    /// database that SQLite finds damaged (not a database, or corrupt: a crash or a full disk cut it
    /// off) is kept beside it as "backend.db.damaged-&lt;UTC time&gt;" and a fresh one is started, with
    /// a notice for the player. A database that is only locked or out of reach is left as it is.
    /// </summary>
    public static IEmbeddedBackend Start(string databasePath, string titleId)
    {
        try
        {
            return new EmbeddedBackend(StartOn(databasePath, titleId));
        }
        catch (Exception e) when (Damage(e) is { } damage)
        {
            var kept = SetAside(databasePath);
            Engine.Log.Error($"the in-game back-end's database {databasePath} is damaged ({damage.Message}); kept it as {kept} and started a fresh one");
            return new EmbeddedBackend(StartOn(databasePath, titleId),
                $"the in-game back-end's database was damaged; it is kept as {Path.GetFileName(kept)} and a fresh one was started");
        }
    }

    static KorvantaServerHandle StartOn(string databasePath, string titleId) =>
        KorvantaServer.StartAsync(new ServerOptions
        {
            DatabasePath = databasePath,
            Urls = "http://127.0.0.1:0",
            Title = new TitleOptions { TitleId = titleId },
            ConfigureLogging = b => b.AddProvider(new GameLogProvider()).SetMinimumLevel(LogLevel.Warning),
        }).GetAwaiter().GetResult();

    /// <summary>SQLite's word that the file is damaged: not a database (26) or corrupt (11), anywhere in the failure's chain.</summary>
    static SqliteException? Damage(Exception? e)
    {
        for (; e is not null; e = e.InnerException)
        {
            if (e is SqliteException { SqliteErrorCode: 11 or 26 } damage) return damage;
            if (e is AggregateException all) return all.InnerExceptions.Select(Damage).FirstOrDefault(d => d is not null);
        }
        return null;
    }

    /// <summary>Moves the database and its journal files aside under one stamp; the path it is kept at.</summary>
    static string SetAside(string databasePath)
    {
        SqliteConnection.ClearAllPools();
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        string target = databasePath + ".damaged-" + stamp;
        for (int n = 2; File.Exists(target); n++) target = databasePath + ".damaged-" + stamp + "-" + n;
        File.Move(databasePath, target);
        foreach (var journal in new[] { "-wal", "-shm", "-journal" })
            if (File.Exists(databasePath + journal)) File.Move(databasePath + journal, target + journal);
        return target;
    }

    public string? StartNotice { get; }

    public Uri BaseAddress => _server.BaseAddress;

    public Task StopAsync() => _server.StopAsync();

    /// <summary>Passes the in-game back-end's warnings and errors to the game's debug log.</summary>
    sealed class GameLogProvider : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new GameLogger();
        public void Dispose() { }

        sealed class GameLogger : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
            public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;

            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            {
                if (!IsEnabled(logLevel)) return;
                var line = "back-end: " + formatter(state, exception) + (exception is null ? "" : " " + exception.Message);
                if (logLevel >= LogLevel.Error) Engine.Log.Error(line);
                else Engine.Log.Warning(line);
            }
        }
    }
}
