using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Korvanta.Engine;
using Korvanta.Server;

namespace Korvanta.Game.Tests;

/// <summary>A clock the tests move by hand.</summary>
public sealed class MovableClock : TimeProvider
{
    DateTimeOffset _now = DateTimeOffset.UtcNow;
    public override DateTimeOffset GetUtcNow() => _now;
    public void Advance(TimeSpan by) => _now += by;
}

/// <summary>
/// A real back-end on a loopback port with its own database; it can be stopped and started again on
/// the same port and database. Its operations block, so a test stays on the thread where its scene is current.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    readonly Action<ServerOptions>? _configure;
    readonly HttpClient _http;

    LoopbackServer(string directory, int port, Action<ServerOptions>? configure)
    {
        Directory = directory;
        Port = port;
        _configure = configure;
        _http = new HttpClient { BaseAddress = BaseAddress, Timeout = TimeSpan.FromSeconds(10) };
    }

    public string Directory { get; }
    public int Port { get; }

    /// <summary>Posted runs are replayed by the game's rules, as the shipped back-end does (set before <see cref="Start"/>).</summary>
    public bool ReplayByTheRules { get; set; }
    public Uri BaseAddress => new($"http://127.0.0.1:{Port}/");
    public string DatabasePath => Path.Combine(Directory, "backend.db");
    public KorvantaServerHandle? Handle { get; private set; }

    /// <summary>A server on a free port; with <paramref name="start"/> false the port is only reserved (nothing answers yet).</summary>
    public static LoopbackServer Create(bool start = true, Action<ServerOptions>? configure = null, bool replayByTheRules = false)
    {
        var dir = TestDirectory.NewPath("online-server");
        System.IO.Directory.CreateDirectory(dir);
        var server = new LoopbackServer(dir, FreePort(), configure) { ReplayByTheRules = replayByTheRules };
        if (start) server.Start();
        return server;
    }

    public void Start()
    {
        var options = new ServerOptions { DatabasePath = DatabasePath, Urls = $"http://127.0.0.1:{Port}", Seed = false };
        // most tests make their results by hand (blocks broken by the test, runs ended early): their runs replay to
        // what was posted; a test of the replay itself asks for the game's rules (ReplayByTheRules)
        if (!ReplayByTheRules) options.Replayer = new TrustingReplayer(() => Handle?.Backend.Store);
        _configure?.Invoke(options);
        Handle = KorvantaServer.StartAsync(options).GetAwaiter().GetResult();
    }

    /// <summary>Kills the back-end: the port closes, the database stays.</summary>
    public void Stop()
    {
        if (Handle is null) return;
        Handle.StopAsync().GetAwaiter().GetResult();
        Handle = null;
    }

    static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>A device identifier no test has used.</summary>
    public static string NewDevice() => "test-device-" + Guid.NewGuid().ToString("N");

    /// <summary>The game's client of this back-end, signing in as <paramref name="deviceId"/>.</summary>
    public HttpBackend Client(string deviceId) =>
        new(BaseAddress, new BackendSettings { DeviceId = deviceId }, TimeSpan.FromSeconds(3));

    // ---- a second, plain client: what the cloud holds for a device ----

    string Ticket(string deviceId)
    {
        var login = Post("auth/device", new { titleId = "korvanta", deviceId, createAccount = true }, null);
        return login["sessionTicket"]!.GetValue<string>();
    }

    /// <summary>The value texts of the device's player data.</summary>
    public Dictionary<string, string> CloudData(string deviceId)
    {
        var data = Post("data/get", new { }, Ticket(deviceId));
        return data["data"]!.AsObject().ToDictionary(kv => kv.Key, kv => kv.Value!["value"]!.GetValue<string>());
    }

    /// <summary>Sends one request as the device, as another copy of the game would; its answer.</summary>
    public JsonNode Call(string deviceId, string path, object body) => Post(path, body, Ticket(deviceId));

    /// <summary>Writes public entries for the device, as another copy of the game would.</summary>
    public void WriteCloud(string deviceId, Dictionary<string, string> entries) =>
        Post("data/update", new { data = entries, permission = "public" }, Ticket(deviceId));

    /// <summary>The device's account id.</summary>
    public string PlayerIdOf(string deviceId) =>
        Post("auth/device", new { titleId = "korvanta", deviceId, createAccount = true }, null)["playerId"]!.GetValue<string>();

    /// <summary>
    /// Gives the device's player a value of a statistic, as if his play had made it: written to the back-end's
    /// store and ranking directly, since the back-end takes neither a wall nor an endless best from a client.
    /// </summary>
    public void PostStatistic(string deviceId, string name, long value)
    {
        var publicId = PlayerIdOf(deviceId);
        var backend = Handle!.Backend;
        var key = backend.Store.Write(s =>
        {
            var player = s.PlayerByPublicId(publicId)!;
            return s.PutStatistic(player.Id, name, value, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        });
        backend.Rankings.SetAsync(name, key).GetAwaiter().GetResult();
    }

    /// <summary>The device's value of a statistic; null when it has none.</summary>
    public long? Statistic(string deviceId, string name)
    {
        var stats = Post("statistics/get", new { names = new[] { name } }, Ticket(deviceId))["statistics"]!.AsArray();
        return stats.Count == 0 ? null : stats[0]!["value"]!.GetValue<long>();
    }

    /// <summary>
    /// The value of the device's statistic once it is <paramref name="expected"/>, or as it stands after a few seconds:
    /// an endless result ranks only after the back-end's worker has replayed its run.
    /// </summary>
    public long? StatisticOnceReplayed(string deviceId, string name, long? expected)
    {
        var ticket = Ticket(deviceId);
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (true)
        {
            var stats = Post("statistics/get", new { names = new[] { name } }, ticket)["statistics"]!.AsArray();
            long? value = stats.Count == 0 ? null : stats[0]!["value"]!.GetValue<long>();
            if (value == expected || DateTime.UtcNow > until) return value;
            Thread.Sleep(25);
        }
    }

    public void SetDisplayName(string deviceId, string name) => Post("account/display-name", new { displayName = name }, Ticket(deviceId));

    JsonNode Post(string path, object body, string? ticket)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new StringContent(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json"),
        };
        if (ticket is not null) request.Headers.Add("X-Session-Ticket", ticket);
        using var response = _http.Send(request);
        var text = response.Content.ReadAsStringAsync().GetAwaiter().GetResult();
        Assert.True(response.IsSuccessStatusCode, $"{path}: {text}");
        return JsonNode.Parse(text)!;
    }

    public void Dispose()
    {
        _http.Dispose();
        Stop();
        TestDirectory.Delete(Directory);
    }
}

/// <summary>
/// The game scene in the headless host, started online with the client under test, on a fresh or
/// a given data directory. Nothing runs until the first frame (which sends the login).
/// </summary>
public sealed class OnlineScene : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(5);

    readonly bool _ownsDirectory;

    OnlineScene(HeadlessHost host, SceneContext scene, string dataDirectory, LogCapture log, bool ownsDirectory)
    {
        Host = host;
        Scene = scene;
        DataDirectory = dataDirectory;
        Log = log;
        _ownsDirectory = ownsDirectory;
    }

    public HeadlessHost Host { get; }
    public SceneContext Scene { get; }
    public gamemanager GM => Scene.GM;
    public datamanager DM => Scene.Data;
    public string DataDirectory { get; }
    public LogCapture Log { get; }

    public SceneObject HomePanel => GM.home_panel!;
    public SceneObject Tutorial0 => GM.tutorial_0!;
    public SceneObject DailyReward => GM.dailyreward_panel!;

    /// <summary>Profile loads so far (each load writes this line once).</summary>
    public int ProfileLoads => Log.Lines.Count(l => l.Line.StartsWith("replacing gem text", StringComparison.Ordinal));

    public static OnlineScene Build(IBackend backend, string? dataDirectory = null)
    {
        var owns = dataDirectory is null;
        dataDirectory ??= TestDirectory.NewPath("online-data");
        var log = Engine.Log.Capture();
        Directory.CreateDirectory(dataDirectory);
        var host = new HeadlessHost();
        host.World.DataDirectory = dataDirectory;
        host.World.RethrowExceptions = true;
        var scene = GameScene.Build(host.World, new GameOptions { Offline = false });
        scene.Data.backend = backend;
        return new OnlineScene(host, scene, dataDirectory, log, owns);
    }

    /// <summary>Runs frames, waiting in real time, until the condition holds; fails the test when it does not in time.</summary>
    public void WaitFor(Func<bool> condition, string what)
    {
        if (Host.WaitFor(condition, Patience)) return;
        var recent = Log.Lines.TakeLast(12).Select(l => $"  {l.Level} {l.Line}");
        Assert.Fail($"timed out waiting for: {what}; the last log lines:\n{string.Join("\n", recent)}");
    }

    /// <summary>Runs frames for a stretch of real time (answers that should not come get their chance to).</summary>
    public void RunFor(TimeSpan time) => Host.WaitFor(() => false, time);

    /// <summary>The turret types standing on the slots, by slot.</summary>
    public Dictionary<int, int> StandingTurrets() =>
        GM.PlayerTurrets().ToDictionary(a => a.original_slot_num, a => a.bombType);

    public void Dispose()
    {
        Host.Dispose();
        Log.Dispose();
        if (_ownsDirectory)
        {
            TestDirectory.Delete(DataDirectory);
        }
    }
}

/// <summary>
/// A replayer for tests whose results are made by hand: a log of the right run replays to the result that was
/// posted with it. The log's header is still read and checked as the game's.
/// </summary>
sealed class TrustingReplayer(Func<Korvanta.Server.Store.GameStore?> store) : IRunReplayer
{
    readonly IRunReplayer _game = GameReplayer.Create()!;

    public string RulesVersion => _game.RulesVersion;

    public long RulesSeed(long recordSeed) => datamanager.RulesSeed(new RunRecord("", recordSeed, default));

    public RunLogHeader ReadHeader(byte[] log) => _game.ReadHeader(log);

    public long Replay(byte[] log, CancellationToken cancel = default)
    {
        var runId = ReadHeader(log).RunId;
        return Convert.ToInt64(store()!.Read(s => s.Scalar("SELECT score FROM endless_runs WHERE run_id = @r", ("@r", runId))));
    }
}

/// <summary>Input logs of runs the tests make by hand.</summary>
static class TestRunLogs
{
    /// <summary>A log of <paramref name="steps"/> fixed steps of the run of <paramref name="record"/>, fire held.</summary>
    public static RunLog For(RunRecord record, int steps = 10)
    {
        var b = new RunLog.Builder(GameRules.Version, GameReplayer.Content, record.RunId, datamanager.RulesSeed(record), [new MountLoadout(0, 0)]);
        for (int i = 0; i < steps; i++) b.Add(new StepInput(Vector2.Zero, true));
        return b.Build();
    }

    public static string Base64(RunRecord record, int steps = 10) => Convert.ToBase64String(For(record, steps).ToBytes());
}
