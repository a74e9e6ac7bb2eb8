using System.Data.Common;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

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

    private TestServer(KorvantaServerHandle handle, string directory, ManualClock clock)
    {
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
    public HttpClient Http { get; }

    /// <summary>Leaves the database behind on dispose, for a restart on it.</summary>
    public bool KeepFiles { get; set; }

    public static async Task<TestServer> StartAsync(bool seed = false, Action<ServerOptions>? configure = null, string? directory = null)
    {
        directory ??= Path.Combine(Path.GetTempPath(), "korvanta-server-tests", Guid.NewGuid().ToString("N"));
        System.IO.Directory.CreateDirectory(directory);
        var clock = new ManualClock(new DateTimeOffset(2026, 12, 1, 12, 0, 0, TimeSpan.Zero));
        var options = new ServerOptions
        {
            DatabasePath = Path.Combine(directory, "backend.db"),
            Urls = "http://127.0.0.1:0",
            Clock = clock,
            Seed = seed,
        };
        string? schema = null;
        if (PostgresServer is { } pg)
        {
            // The schema's name stays in the directory, so a restart on the directory finds the same data.
            var marker = Path.Combine(directory, "postgres-schema");
            schema = File.Exists(marker) ? await File.ReadAllTextAsync(marker) : "t_" + Guid.NewGuid().ToString("N");
            await File.WriteAllTextAsync(marker, schema);
            await using (var admin = new Npgsql.NpgsqlConnection(pg))
            {
                await admin.OpenAsync();
                await using var cmd = new Npgsql.NpgsqlCommand($"CREATE SCHEMA IF NOT EXISTS {schema}", admin);
                await cmd.ExecuteNonQueryAsync();
            }
            options.Database = new DatabaseOptions
            {
                Provider = "postgres",
                ConnectionString = new Npgsql.NpgsqlConnectionStringBuilder(pg) { SearchPath = schema, MaxPoolSize = 20 }.ToString(),
            };
            if (RedisServer is { } redis) options.Redis = new RedisOptions { Configuration = redis, KeyPrefix = schema + ":" };
        }
        configure?.Invoke(options);
        return new TestServer(await KorvantaServer.StartAsync(options), directory, clock) { Schema = schema };
    }

    /// <summary>Every text and blob of every table, blobs also as UTF-8 and base64url.</summary>
    public string DumpDatabase()
    {
        var sb = new StringBuilder();
        using DbConnection c = Schema is null
            ? new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={DatabasePath};Mode=ReadOnly;Pooling=False")
            : new Npgsql.NpgsqlConnection(new Npgsql.NpgsqlConnectionStringBuilder(PostgresServer) { SearchPath = Schema, Pooling = false }.ToString());
        c.Open();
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
        try { System.IO.Directory.Delete(Directory, recursive: true); }
        catch (IOException) { }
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
