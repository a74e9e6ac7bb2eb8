/*
 * Tests how the server behaves when its database fails and when a client breaks off in the middle
 * of a request. SetOutage turns the outage on and off: with PostgreSQL the server reaches its
 * database through a TcpForwarder that can cut it off, and with SQLite the store itself refuses
 * writes. Warnings picks out the log lines that the checks count. A TcpForwarder learns its target
 * from Route, so Route has to run before the first connection arrives.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Korvanta.Server.Store;
using Microsoft.Extensions.Logging;

namespace Korvanta.Server.Tests;

/// <summary>
/// A database that cannot serve: every request that needs it answers 503 with Retry-After and its own code, the log
/// has one warning when the outage starts and one when it ends, and the server serves again by itself. On SQLite the
/// writer turns read-only; on PostgreSQL the connection to it is cut (a forwarder between server and database).
/// </summary>
public sealed class OutageTests
{
    private static readonly object AnyWrite = new { data = new Dictionary<string, string> { ["k"] = "v" }, permission = "public" };

    [Fact]
    public async Task A_database_outage_answers_503_with_retry_after_and_logs_one_warning_as_it_starts_and_one_as_it_ends()
    {
        // Null when the tests run on SQLite, which await using accepts. It is declared before the
        // server and so disposed after it, which keeps the database reachable while the server
        // shuts down.
        await using var forwarder = TestServer.PostgresServer is null ? null : new TcpForwarder();
        await using var server = await TestServer.StartAsync(configure: o =>
        {
            // The short probe interval makes the server notice the recovery soon; the 7 s are
            // compared with the Retry-After header below.
            o.Health = new HealthOptions { ProbeInterval = TimeSpan.FromMilliseconds(100), RetryAfter = TimeSpan.FromSeconds(7) };
            if (forwarder is not null) o.Database.ConnectionString = forwarder.Route(o.Database.ConnectionString);
        });
        var player = await server.NewPlayerAsync();
        await player.OkAsync("/data/update", AnyWrite);

        SetOutage(server, forwarder, true);
        for (var i = 0; i < 20; i++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "/data/update") { Content = Body(AnyWrite) };
            request.Headers.Add(ApiHeaders.Ticket, player.Ticket);
            using var answer = await server.Http.SendAsync(request);
            Assert.Equal(HttpStatusCode.ServiceUnavailable, answer.StatusCode);
            Assert.Equal(TimeSpan.FromSeconds(7), answer.Headers.RetryAfter?.Delta);
            Assert.Contains($"\"code\":{ErrorKind.StorageUnavailable.Code}", await answer.Content.ReadAsStringAsync());
        }
        // Reads go on where only writes are refused; a database that cannot be reached takes the node out.
        using (var ready = await server.Http.GetAsync("/health/ready"))
            Assert.Equal(forwarder is null ? HttpStatusCode.OK : HttpStatusCode.ServiceUnavailable, ready.StatusCode);
        Assert.Single(Warnings(server), l => l.Contains("unavailable"));

        SetOutage(server, forwarder, false);
        // No request is sent while waiting, so the server has to find out by itself that the
        // database is back.
        await Until(() => Warnings(server).Any(l => l.Contains("is back after")));
        await player.OkAsync("/data/update", AnyWrite);
        using (var ready = await server.Http.GetAsync("/health/ready"))
            Assert.Equal(HttpStatusCode.OK, ready.StatusCode);
        Assert.Single(Warnings(server), l => l.Contains("unavailable"));
        var back = Assert.Single(Warnings(server), l => l.Contains("is back after"));
        // The twenty writes, and on PostgreSQL the readiness check too.
        Assert.InRange(int.Parse(System.Text.RegularExpressions.Regex.Match(back, @"(\d+) requests were refused").Groups[1].Value), 20, 21);
        Assert.Empty(server.Log.Faults);
    }

    [Fact]
    public async Task Readiness_names_each_dependency_and_liveness_asks_none()
    {
        await using var server = await TestServer.StartAsync();
        var (status, ready) = await server.SendRawAsync("/health/ready", null, method: HttpMethod.Get);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("Healthy", ready!["checks"]!["database"]!["status"]!.GetValue<string>());
        if (TestServer.RedisServer is not null) Assert.Equal("Healthy", ready["checks"]!["Redis"]!["status"]!.GetValue<string>());
        var (liveStatus, live) = await server.SendRawAsync("/health/live", null, method: HttpMethod.Get);
        Assert.Equal(HttpStatusCode.OK, liveStatus);
        // With no checks listed, a database outage has nothing here through which to turn liveness
        // unhealthy.
        Assert.Empty(live!["checks"]!.AsObject());
    }

    [Fact]
    public async Task A_client_that_resets_the_connection_mid_body_is_no_failure_of_the_server()
    {
        await using var server = await TestServer.StartAsync();
        var player = await server.NewPlayerAsync();
        for (var i = 0; i < 30; i++)
        {
            var path = i % 2 == 0 ? "/data/update" : "/auth/device";
            using var tcp = new TcpClient();
            await tcp.ConnectAsync("127.0.0.1", server.Handle.BaseAddress.Port);
            // The head promises 1000 body bytes but only 14 follow, so the request is still
            // incomplete when the reset comes.
            var head = $"POST {path} HTTP/1.1\r\nHost: x\r\nContent-Type: application/json\r\nContent-Length: 1000\r\n" +
                       $"{ApiHeaders.Ticket}: {player.Ticket}\r\n\r\n{{\"data\":{{\"k\":\"";
            await tcp.GetStream().WriteAsync(Encoding.ASCII.GetBytes(head));
            // Waits 0, 5 or 10 ms in turn, so the resets hit different moments. With the two paths
            // that makes six cases, each run five times in the 30 rounds.
            await Task.Delay(i % 3 * 5);
            tcp.Client.LingerState = new LingerOption(true, 0); // a reset, not an orderly close
            tcp.Close();
        }
        // The server is still well, and what it logged about the resets is below warning.
        await player.OkAsync("/data/update", AnyWrite);
        await Task.Delay(300);
        Assert.True(Warnings(server).Count == 0, string.Join("\n", Warnings(server)));
        Assert.Empty(server.Log.Faults);
    }

    private static void SetOutage(TestServer server, TcpForwarder? forwarder, bool down)
    {
        // The forwarder is missing only when there is no PostgreSQL server, so the store is then
        // the SQLite one and the cast holds.
        if (forwarder is not null) forwarder.Cut = down;
        else ((SqliteStore)server.Handle.Backend.Store).RefuseWrites(down);
    }

    private static List<string> Warnings(TestServer server) =>
        server.Log.Lines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Text).ToList();

    /// <summary>
    /// Builds new content on each call, since disposing a request disposes its content too.
    /// </summary>
    private static StringContent Body(object body) =>
        new(System.Text.Json.JsonSerializer.Serialize(body), Encoding.UTF8, "application/json");

    private static async Task Until(Func<bool> condition)
    {
        // 200 waits of 50 ms make the 10 s. The condition is checked once more afterwards, so
        // turning true during the last wait still counts.
        for (var i = 0; i < 200 && !condition(); i++) await Task.Delay(50);
        Assert.True(condition(), "the condition did not come true within 10 s");
    }
}

/// <summary>
/// Passes TCP connections on to another address; while <see cref="Cut"/> it closes every open connection and every
/// new one at once, as a database whose network went away.
/// </summary>
public sealed class TcpForwarder : IAsyncDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    /// <summary>
    /// Both ends of the connections passed on, guarded by a lock on the list itself. Ended
    /// connections stay in it until the next cut; disposing them twice does no harm.
    /// </summary>
    private readonly List<TcpClient> _open = [];
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _accepting;
    private string _host = "";
    private int _port;
    /// <summary>
    /// Volatile because the test sets it while the accept loop reads it without a lock.
    /// </summary>
    private volatile bool _cut;

    public TcpForwarder()
    {
        _listener.Start();
        _accepting = AcceptAsync();
    }

    /// <summary>A PostgreSQL connection string that goes through this forwarder.</summary>
    public string Route(string connectionString)
    {
        var csb = new Npgsql.NpgsqlConnectionStringBuilder(connectionString);
        (_host, _port) = (csb.Host!, csb.Port);
        csb.Host = "127.0.0.1";
        csb.Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        return csb.ToString();
    }

    public bool Cut
    {
        get => _cut;
        set
        {
            // The flag goes up before the connections close, so a client that reconnects at once
            // is turned away by the accept loop. Clearing it lets new connections through but
            // revives none of the old ones.
            _cut = value;
            if (!value) return;
            lock (_open)
            {
                foreach (var c in _open) c.Dispose();
                _open.Clear();
            }
        }
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // An error while stopping just ends the loop. Any other error ends it too, but
            // surfaces when DisposeAsync awaits the task.
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception) when (_stop.IsCancellationRequested)
            {
                return;
            }
            if (_cut)
            {
                client.Dispose();
                continue;
            }
            _ = PassAsync(client);
        }
    }

    private async Task PassAsync(TcpClient client)
    {
        var target = new TcpClient();
        // Both ends are listed before connecting, so a cut during the connection attempt closes
        // them too.
        lock (_open)
        {
            _open.Add(client);
            _open.Add(target);
        }
        try
        {
            await target.ConnectAsync(_host, _port);
            var a = client.GetStream();
            var b = target.GetStream();
            // When either direction ends, both sockets are closed below, which also ends the copy
            // in the other direction.
            await Task.WhenAny(a.CopyToAsync(b, _stop.Token), b.CopyToAsync(a, _stop.Token));
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException or InvalidOperationException)
        {
            // Cut, or one side closed.
        }
        finally
        {
            client.Dispose();
            target.Dispose();
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Cancelling comes first, so that the error the accept loop gets counts as a stop. The
        // token source goes last, once the loop no longer uses it.
        _stop.Cancel();
        _listener.Stop();
        Cut = true;
        await _accepting;
        _stop.Dispose();
    }
}
