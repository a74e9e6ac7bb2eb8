using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Korvanta.Engine;
using Korvanta.Server;

namespace Korvanta.Game.Tests;

/// <summary>A real back-end on a loopback port with its own database; it can be stopped and started again on the same port and database.</summary>
public sealed class LoopbackServer : IAsyncDisposable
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
    public Uri BaseAddress => new($"http://127.0.0.1:{Port}/");
    public string DatabasePath => Path.Combine(Directory, "backend.db");
    public KorvantaServerHandle? Handle { get; private set; }

    /// <summary>A server on a free port; with <paramref name="start"/> false the port is only reserved (nothing answers yet).</summary>
    public static async Task<LoopbackServer> CreateAsync(bool start = true, Action<ServerOptions>? configure = null)
    {
        var dir = Path.Combine(Path.GetTempPath(), "korvanta-online-tests", Guid.NewGuid().ToString("N"));
        System.IO.Directory.CreateDirectory(dir);
        var server = new LoopbackServer(dir, FreePort(), configure);
        if (start) await server.StartAsync();
        return server;
    }

    public async Task StartAsync()
    {
        var options = new ServerOptions { DatabasePath = DatabasePath, Urls = $"http://127.0.0.1:{Port}", Seed = false };
        _configure?.Invoke(options);
        Handle = await KorvantaServer.StartAsync(options);
    }

    /// <summary>Kills the back-end: the port closes, the database stays.</summary>
    public async Task StopAsync()
    {
        if (Handle is null) return;
        await Handle.StopAsync();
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

    // ---- a second, plain client: what the cloud holds for a device ----

    async Task<string> TicketAsync(string deviceId)
    {
        var login = await PostAsync("auth/device", new { titleId = "korvanta", deviceId, createAccount = true }, null);
        return login["sessionTicket"]!.GetValue<string>();
    }

    /// <summary>The value texts of the device's player data.</summary>
    public async Task<Dictionary<string, string>> CloudDataAsync(string deviceId)
    {
        var data = await PostAsync("data/get", new { }, await TicketAsync(deviceId));
        return data["data"]!.AsObject().ToDictionary(kv => kv.Key, kv => kv.Value!["value"]!.GetValue<string>());
    }

    /// <summary>Writes public entries for the device, as another copy of the game would.</summary>
    public async Task WriteCloudAsync(string deviceId, Dictionary<string, string> entries) =>
        await PostAsync("data/update", new { data = entries, permission = "public" }, await TicketAsync(deviceId));

    async Task<JsonNode> PostAsync(string path, object body, string? ticket)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new StringContent(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json"),
        };
        if (ticket is not null) request.Headers.Add("X-Session-Ticket", ticket);
        using var response = await _http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, $"{path}: {text}");
        return JsonNode.Parse(text)!;
    }

    public async ValueTask DisposeAsync()
    {
        _http.Dispose();
        await StopAsync();
        try { System.IO.Directory.Delete(Directory, recursive: true); }
        catch (IOException) { }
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
        dataDirectory ??= Path.Combine(Path.GetTempPath(), "korvanta-online-tests", "data-" + Guid.NewGuid().ToString("N"));
        var log = Engine.Log.Capture();
        AppData.ResetForNewRun();
        AppData.Configure(dataDirectory);
        SaveSystem.ResetForTests();
        gamemanager.ResetInstance();
        var host = new HeadlessHost();
        host.World.RethrowExceptions = true;
        var scene = GameScene.Build(host.World, new GameOptions { Offline = false });
        scene.Data.backend = backend;
        return new OnlineScene(host, scene, dataDirectory, log, owns);
    }

    /// <summary>Runs frames, waiting in real time, until the condition holds; fails the test when it does not in time.</summary>
    public void WaitFor(Func<bool> condition, string what)
    {
        Assert.True(Host.WaitFor(condition, Patience), "timed out waiting for: " + what);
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
            try { Directory.Delete(DataDirectory, recursive: true); }
            catch (IOException) { }
        }
    }
}
