using Korvanta.Game;
using Korvanta.Server;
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

    EmbeddedBackend(KorvantaServerHandle server) => _server = server;

    /// <summary>Starts it with its database at <paramref name="databasePath"/>; throws when it cannot start.</summary>
    public static IEmbeddedBackend Start(string databasePath, string titleId) =>
        new EmbeddedBackend(KorvantaServer.StartAsync(new ServerOptions
        {
            DatabasePath = databasePath,
            Urls = "http://127.0.0.1:0",
            Title = new TitleOptions { TitleId = titleId },
            ConfigureLogging = b => b.AddProvider(new GameLogProvider()).SetMinimumLevel(LogLevel.Warning),
        }).GetAwaiter().GetResult());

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
