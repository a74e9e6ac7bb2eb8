using System.Data.Common;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;

namespace Korvanta.Server.Tests;

/// <summary>A clock the tests move by hand.</summary>
public sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    private DateTimeOffset _now = start;
    public override DateTimeOffset GetUtcNow() => _now;
    public void Advance(TimeSpan by) => _now += by;
}

/// <summary>
/// A real server on a free loopback port with its own database: a SQLite file, or, when the environment names a
/// PostgreSQL server (KORVANTA_TEST_POSTGRES, a connection string), a schema of its own there, with rankings in Redis
/// when KORVANTA_TEST_REDIS names one. The same tests run on both stores that way.
/// </summary>
public sealed class TestServer : IAsyncDisposable
{
    public const string Title = "korvanta";
    private static int _devices;

    public static string? PostgresServer => Environment.GetEnvironmentVariable("KORVANTA_TEST_POSTGRES") is { Length: > 0 } s ? s : null;
    public static string? RedisServer => Environment.GetEnvironmentVariable("KORVANTA_TEST_REDIS") is { Length: > 0 } s ? s : null;

    private TestServer(KorvantaServerHandle handle, string directory, ManualClock clock, LogCapture log)
    {
        Log = log;
        Handle = handle;
        Directory = directory;
        Clock = clock;
        Http = new HttpClient { BaseAddress = handle.BaseAddress, Timeout = TimeSpan.FromSeconds(20) };
    }

    public KorvantaServerHandle Handle { get; }
    public string Directory { get; }
    public string DatabasePath => Path.Combine(Directory, "backend.db");

    /// <summary>The PostgreSQL schema of this server's data; null on SQLite.</summary>
    public string? Schema { get; private init; }
    public ManualClock Clock { get; }

    /// <summary>Warnings and errors the server logged.</summary>
    public LogCapture Log { get; }
    public HttpClient Http { get; }

    /// <summary>Leaves the database behind on dispose, for a restart on it.</summary>
    public bool KeepFiles { get; set; }

    /// <summary>
    /// A server on a fresh directory. Without <paramref name="gameRules"/> the title takes any posted value of its two
    /// statistics, as the tests of the rankings' own mechanics need; with it, walls and endless results follow the
    /// game's rules, as in the shipped configuration.
    /// </summary>
    public static async Task<TestServer> StartAsync(bool seed = false, Action<ServerOptions>? configure = null, string? directory = null,
        bool gameRules = false)
    {
        directory ??= TestDirectory.NewPath("server");
        System.IO.Directory.CreateDirectory(directory);
        var clock = new ManualClock(new DateTimeOffset(2026, 12, 1, 12, 0, 0, TimeSpan.Zero));
        var options = new ServerOptions
        {
            DatabasePath = Path.Combine(directory, "backend.db"),
            Urls = "http://127.0.0.1:0",
            Clock = clock,
            Seed = seed,
        };
        var schema = await UseSharedStoreAsync(options, directory);
        var log = new LogCapture();
        options.ConfigureLogging = b => b.AddProvider(log);
        if (!gameRules)
        {
            options.Title.Statistics[StatisticNames.Highscore] = new StatisticOptions { Aggregation = StatisticAggregation.Max, Source = StatisticSource.Client };
            options.Title.Statistics[StatisticNames.Wall] = new StatisticOptions { Aggregation = StatisticAggregation.Last, Source = StatisticSource.Client };
        }
        options.Replayer = GameReplayer.Create() ?? new ScriptedReplayer();
        configure?.Invoke(options);
        return new TestServer(await KorvantaServer.StartAsync(options), directory, clock, log) { Schema = schema };
    }

    /// <summary>
    /// Points the options at PostgreSQL and Redis when the environment names them: a schema of its own per directory
    /// (its name kept in the directory, so a restart on the directory finds the same data). Answers the schema.
    /// </summary>
    public static async Task<string?> UseSharedStoreAsync(ServerOptions options, string directory)
    {
        // The standalone program's parts: PostgreSQL, Redis, the exporters and the API document.
        options.WithStandaloneParts();
        if (PostgresServer is not { } pg) return null;
        var marker = Path.Combine(directory, "postgres-schema");
        string schema;
        if (File.Exists(marker)) schema = await File.ReadAllTextAsync(marker);
        else await File.WriteAllTextAsync(marker, schema = "t_" + Guid.NewGuid().ToString("N"));
        await using (var admin = new Npgsql.NpgsqlConnection(pg))
        {
            await admin.OpenAsync();
            await using var cmd = new Npgsql.NpgsqlCommand($"CREATE SCHEMA IF NOT EXISTS {schema}", admin);
            try
            {
                await cmd.ExecuteNonQueryAsync();
            }
            catch (Npgsql.PostgresException e) when (e.SqlState == Npgsql.PostgresErrorCodes.UniqueViolation)
            {
                // Another server of the same test made it at the same moment.
            }
        }
        options.Database = new DatabaseOptions
        {
            Provider = "postgres",
            ConnectionString = new Npgsql.NpgsqlConnectionStringBuilder(pg) { SearchPath = schema, MaxPoolSize = 20 }.ToString(),
        };
        if (RedisServer is { } redis) options.Redis = new RedisOptions { Configuration = redis, KeyPrefix = schema + ":" };
        return schema;
    }

    /// <summary>A connection to the database a test server in <paramref name="directory"/> keeps, whichever engine.</summary>
    private static DbConnection OpenDatabase(string directory)
    {
        var marker = Path.Combine(directory, "postgres-schema");
        DbConnection c = PostgresServer is { } pg && File.Exists(marker)
            ? new Npgsql.NpgsqlConnection(new Npgsql.NpgsqlConnectionStringBuilder(pg) { SearchPath = File.ReadAllText(marker), Pooling = false }.ToString())
            : new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(directory, "backend.db")};Pooling=False");
        c.Open();
        return c;
    }

    /// <summary>Changes the database behind the server's back (a file from an older version, damage).</summary>
    public static void ExecuteSql(string directory, string sql)
    {
        using var c = OpenDatabase(directory);
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>Every text and blob of every table, blobs also as UTF-8 and base64url.</summary>
    public string DumpDatabase()
    {
        var sb = new StringBuilder();
        using var c = OpenDatabase(Directory);
        var tables = new List<string>();
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = Schema is null
                ? "SELECT name FROM sqlite_master WHERE type = 'table'"
                : $"SELECT table_name FROM information_schema.tables WHERE table_schema = '{Schema}'";
            using var r = cmd.ExecuteReader();
            while (r.Read()) tables.Add(r.GetString(0));
        }
        Assert.Contains("players", tables);
        foreach (var t in tables)
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = $"SELECT * FROM \"{t}\"";
            using var r = cmd.ExecuteReader();
            while (r.Read())
                for (var i = 0; i < r.FieldCount; i++)
                    sb.Append(r.GetValue(i) switch
                    {
                        byte[] b => Encoding.UTF8.GetString(b) + " " + Convert.ToBase64String(b),
                        var v => v.ToString(),
                    }).Append('|');
        }
        return sb.ToString();
    }

    /// <summary>Signs in a new device and answers a client carrying its ticket.</summary>
    public async Task<Player> NewPlayerAsync(string? deviceId = null)
    {
        deviceId ??= $"test-device-{Interlocked.Increment(ref _devices):D6}-{Guid.NewGuid():N}";
        var (status, body) = await PostAsync("/auth/device", new { titleId = Title, deviceId, createAccount = true });
        Assert.Equal(HttpStatusCode.OK, status);
        return new Player(this, body!["playerId"]!.GetValue<string>(), body["sessionTicket"]!.GetValue<string>(), deviceId);
    }

    public Task<(HttpStatusCode Status, JsonNode? Body)> PostAsync(string path, object? body, string? ticket = null) =>
        SendRawAsync(path, body is null ? null : JsonSerializer.Serialize(body), ticket);

    public async Task<(HttpStatusCode Status, JsonNode? Body)> SendRawAsync(string path, string? json, string? ticket = null,
        string contentType = "application/json", HttpMethod? method = null)
    {
        using var request = new HttpRequestMessage(method ?? HttpMethod.Post, path);
        if (json is not null) request.Content = new StringContent(json, Encoding.UTF8, new MediaTypeHeaderValue(contentType));
        if (ticket is not null) request.Headers.TryAddWithoutValidation("X-Session-Ticket", ticket);
        using var response = await Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        return (response.StatusCode, text.Length == 0 ? null : JsonNode.Parse(text));
    }

    /// <summary>A client whose connections come from <paramref name="local"/> (any 127.x address reaches the loopback server).</summary>
    public HttpClient ClientFrom(IPAddress local) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (context, ct) =>
        {
            var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
            socket.Bind(new IPEndPoint(local, 0));
            await socket.ConnectAsync(context.DnsEndPoint, ct);
            return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
        },
    })
    { BaseAddress = Handle.BaseAddress, Timeout = TimeSpan.FromSeconds(20) };

    /// <summary>
    /// Writes <paramref name="request"/> as it stands onto a new connection and reads the answer until the server
    /// closes it or a complete answer arrived: status and body (chunked bodies joined).
    /// </summary>
    public Task<(int Status, string Body)> RawAsync(string request) => RawAsync(Encoding.UTF8.GetBytes(request));

    /// <summary>As <see cref="RawAsync(string)"/> with the bytes as they are, waiting at most <paramref name="patience"/>
    /// (10 s) for the answer; status 0 when none came (a request the server rightly waits to complete).</summary>
    public Task<(int Status, string Body)> RawAsync(byte[] request, TimeSpan? patience = null) =>
        RawAsync(new Uri($"http://127.0.0.1:{Handle.BaseAddress.Port}"), request, patience ?? TimeSpan.FromSeconds(10));

    /// <summary>The same to any address (a balancer, a node); a connection closed while the request is written is read for what came back.</summary>
    public static async Task<(int Status, string Body)> RawAsync(Uri to, byte[] request, TimeSpan patience)
    {
        using var tcp = new System.Net.Sockets.TcpClient();
        await tcp.ConnectAsync(to.Host, to.Port);
        var stream = tcp.GetStream();
        try
        {
            await stream.WriteAsync(request);
        }
        catch (IOException)
        {
            // closed on us while we wrote: read what came back
        }
        using var cts = new CancellationTokenSource(patience);
        var received = new MemoryStream();
        var buffer = new byte[8192];
        while (true)
        {
            int n;
            try { n = await stream.ReadAsync(buffer, cts.Token); }
            catch (Exception e) when (e is IOException or OperationCanceledException) { break; }
            if (n == 0) break;
            received.Write(buffer, 0, n);
            if (RawAnswer.TryParse(received.ToArray()) is { } done) return done;
        }
        return RawAnswer.TryParse(received.ToArray(), complete: true) ?? (0, "");
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Handle.DisposeAsync();
        if (KeepFiles) return;
        if (Schema is not null)
        {
            await using var admin = new Npgsql.NpgsqlConnection(PostgresServer);
            await admin.OpenAsync();
            await using var cmd = new Npgsql.NpgsqlCommand($"DROP SCHEMA IF EXISTS {Schema} CASCADE", admin);
            await cmd.ExecuteNonQueryAsync();
        }
        TestDirectory.Delete(Directory);
    }
}

/// <summary>A signed-in player.</summary>
public sealed record Player(TestServer Server, string Id, string Ticket, string DeviceId)
{
    public Task<(HttpStatusCode Status, JsonNode? Body)> PostAsync(string path, object body) => Server.PostAsync(path, body, Ticket);

    /// <summary>Posts and expects 200.</summary>
    public async Task<JsonNode> OkAsync(string path, object body)
    {
        var (status, answer) = await PostAsync(path, body);
        Assert.True(status == HttpStatusCode.OK, $"{path} answered {(int)status}: {answer?.ToJsonString()}");
        return answer!;
    }

    /// <summary>Posts and expects an error with this code.</summary>
    public async Task<JsonNode> FailsAsync(string path, object body, int code)
    {
        var (status, answer) = await PostAsync(path, body);
        Assert.True((int)status is >= 400 and < 500, $"{path} answered {(int)status}");
        Assert.Equal(code, answer!["code"]!.GetValue<int>());
        return answer;
    }
}

/// <summary>Reads an HTTP/1.1 answer from raw bytes: null while incomplete.</summary>
internal static class RawAnswer
{
    public static (int Status, string Body)? TryParse(byte[] bytes, bool complete = false)
    {
        var end = bytes.AsSpan().IndexOf("\r\n\r\n"u8);
        if (end < 0 || !bytes.AsSpan().StartsWith("HTTP/1.1 "u8) || bytes.Length < 12) return null;
        var status = int.Parse(Encoding.ASCII.GetString(bytes, 9, 3));
        var head = Encoding.ASCII.GetString(bytes, 0, end).ToLowerInvariant();
        var rest = bytes.AsSpan(end + 4);
        if (head.Contains("transfer-encoding: chunked"))
        {
            var body = new MemoryStream();
            while (true)
            {
                var lineEnd = rest.IndexOf("\r\n"u8);
                if (lineEnd < 0 || !int.TryParse(Encoding.ASCII.GetString(rest[..lineEnd]), System.Globalization.NumberStyles.HexNumber, null, out var size))
                    return complete ? (status, Encoding.UTF8.GetString(body.ToArray())) : null;
                if (size == 0) return (status, Encoding.UTF8.GetString(body.ToArray()));
                if (rest.Length < lineEnd + 2 + size + 2) return complete ? (status, Encoding.UTF8.GetString(body.ToArray())) : null;
                body.Write(rest.Slice(lineEnd + 2, size));
                rest = rest[(lineEnd + 2 + size + 2)..];
            }
        }
        var length = System.Text.RegularExpressions.Regex.Match(head, @"content-length: (\d+)");
        if (length.Success && rest.Length >= int.Parse(length.Groups[1].Value))
            return (status, Encoding.UTF8.GetString(rest[..int.Parse(length.Groups[1].Value)]));
        return complete ? (status, Encoding.UTF8.GetString(rest)) : null;
    }
}

/// <summary>Keeps the server's log lines of level Warning and above.</summary>
public sealed class LogCapture : ILoggerProvider, ILogger
{
    private readonly System.Collections.Concurrent.ConcurrentQueue<(LogLevel Level, string Text, Exception? Error)> _lines = new();

    public IReadOnlyList<(LogLevel Level, string Text, Exception? Error)> Lines => _lines.ToArray();

    /// <summary>Lines at Error or above, or any line carrying an exception (a stack trace in a real log).</summary>
    public IEnumerable<string> Faults => Lines.Where(l => l.Level >= LogLevel.Error || l.Error is not null).Select(l => $"{l.Level} {l.Text} {l.Error}");

    public ILogger CreateLogger(string categoryName) => this;
    public void Dispose() { }
    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
    public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        if (IsEnabled(logLevel)) _lines.Enqueue((logLevel, formatter(state, exception), exception));
    }
}
