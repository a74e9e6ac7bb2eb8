/*
 * Stops the cluster's database, checks that the nodes live at the start drop out of the balancer's
 * rotation, then starts it again and checks that they return. State is read from the balancer's
 * CSV statistics page, while the database is driven through an external control program. The test
 * needs the environment variables of a running cluster and is skipped without a balancer address.
 * One stopwatch runs through the whole test and serves both the waiting limit and the printed
 * times. The list of live nodes, taken before the stop, decides which nodes are waited for, signed
 * in to and searched for log lines.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using Xunit.Abstractions;

namespace Korvanta.Server.Tests;

/// <summary>The balancer's view of the nodes while the database goes away and comes back (scripts/cluster).</summary>
[Collection("cluster")]
public sealed class ClusterReadinessTests(ITestOutputHelper output)
{
    private static HttpClient Client(Uri address) => new() { BaseAddress = address, Timeout = TimeSpan.FromSeconds(15) };

    /// <summary>The balancer's state of each node ("UP", "DOWN", ...), by node name.</summary>
    private static async Task<Dictionary<string, string>> StatesAsync(HttpClient http)
    {
        // The page is CSV with one row per server or proxy. Its first line is the header, which
        // starts with "# ", so those characters are trimmed before the column names are split.
        var lines = (await http.GetStringAsync(Environment.GetEnvironmentVariable("KORVANTA_CLUSTER_STATS"))).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var header = lines[0].TrimStart('#', ' ').Split(',');
        // Columns are found by their header names, so their position on the page doesn't matter. A
        // name that is absent gives -1, and the row lookup below then throws.
        int name = Array.IndexOf(header, "svname"), status = Array.IndexOf(header, "status"), proxy = Array.IndexOf(header, "pxname");
        // The filter keeps the server rows of the "nodes" proxy and drops summary rows such as
        // BACKEND. A status can carry a check counter, so "UP 1/3" is cut at the space and becomes
        // "UP".
        return lines.Skip(1).Select(l => l.Split(','))
            .Where(f => f[proxy] == "nodes" && f[name].StartsWith("node", StringComparison.Ordinal))
            .ToDictionary(f => f[name], f => f[status].Split(' ')[0]);
    }

    /// <summary>
    /// Runs the control program with the command as its arguments and blocks until it exits. A
    /// non-zero exit code fails the test at once, before anything waits for a change that won't
    /// come.
    /// </summary>
    private static void Database(string command)
    {
        using var p = Process.Start(new ProcessStartInfo(Environment.GetEnvironmentVariable("KORVANTA_CLUSTER_PGCTL")!, command) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    [ClusterFact]
    public async Task Nodes_leave_the_rotation_while_the_database_is_gone_and_rejoin_when_it_is_back()
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(15) };
        using var balancer = Client(ClusterTests.Balancer!);
        // A node killed by another test stays down; the others are watched.
        var live = (await StatesAsync(http)).Where(s => s.Value == "UP").Select(s => s.Key).ToList();
        Assert.NotEmpty(live);
        var clock = Stopwatch.StartNew();

        // Polls the statistics every 100 ms until the nodes in the live list all show the wanted
        // state. The 60 s limit is measured on the test's shared clock, not per call: if the nodes
        // are down after 15 s, about 45 s remain for the restart and the return to "UP".
        async Task WaitForAsync(string state)
        {
            while (true)
            {
                var states = await StatesAsync(http);
                if (live.All(n => states[n] == state)) break;
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), $"nodes not {state}: {string.Join(", ", states.Select(s => $"{s.Key} {s.Value}"))}");
                await Task.Delay(100);
            }
            output.WriteLine($"{clock.Elapsed.TotalSeconds:0.0} s: {string.Join(", ", live)} {state} in the balancer's rotation");
        }

        Database("stop");
        output.WriteLine($"{clock.Elapsed.TotalSeconds:0.0} s: database stopped");
        // The finally block starts the database again even when an assertion fails, because the
        // other tests of the "cluster" collection use the same one.
        try
        {
            // A node asked directly says why, with the time to wait.
            var node = ClusterTests.Nodes[int.Parse(live[0]["node".Length..]) - 1];
            // The request goes straight to the node, past the balancer, so the 503, the
            // Retry-After header and the code in the body are the node's own answer.
            using (var direct = Client(node))
            using (var answer = await direct.PostAsJsonAsync("/auth/device", new { titleId = TestServer.Title, deviceId = "cluster-outage-" + Guid.NewGuid().ToString("N"), createAccount = true }))
            {
                Assert.Equal(HttpStatusCode.ServiceUnavailable, answer.StatusCode);
                Assert.NotNull(answer.Headers.RetryAfter);
                Assert.Contains("\"code\":1090", await answer.Content.ReadAsStringAsync());
            }
            // The balancer's own refusal can be tested once the live nodes are out of its
            // rotation; before that it could still pass the request on to one of them.
            await WaitForAsync("DOWN");
            // With no node ready the balancer answers the same way.
            using var refused = await balancer.PostAsJsonAsync("/auth/device", new { titleId = TestServer.Title, deviceId = "cluster-outage-x", createAccount = true });
            Assert.Equal(HttpStatusCode.ServiceUnavailable, refused.StatusCode);
            Assert.NotNull(refused.Headers.RetryAfter);
        }
        finally
        {
            Database("start");
            output.WriteLine($"{clock.Elapsed.TotalSeconds:0.0} s: database started");
        }
        await WaitForAsync("UP");
        // Every node serves again at once: none answers from a connection that died with the database.
        foreach (var n in live)
        {
            // Node names count from 1 and the address array from 0, so "node2" takes Nodes[1].
            using var direct = Client(ClusterTests.Nodes[int.Parse(n["node".Length..]) - 1]);
            // Five sign-ins in a row, each with a new device id, so that one lucky request isn't
            // enough to pass.
            for (var i = 0; i < 5; i++)
            {
                using var signIn = await direct.PostAsJsonAsync("/auth/device", new { titleId = TestServer.Title, deviceId = "cluster-outage-" + Guid.NewGuid().ToString("N"), createAccount = true });
                Assert.Equal(HttpStatusCode.OK, signIn.StatusCode);
            }
        }

        // Each node's log tells the outage in two lines, not a trace per refused request.
        foreach (var n in live)
        {
            var log = await File.ReadAllLinesAsync(Path.Combine(Environment.GetEnvironmentVariable("KORVANTA_CLUSTER_LOGS")!, n + ".log"));
            // The log line may be written a little after the node serves again, so the file is
            // read again up to 50 times, 100 ms apart, which gives it about 5 s.
            for (var i = 0; i < 50 && !log.Any(l => l.Contains("database is back after")); i++)
            {
                await Task.Delay(100);
                log = await File.ReadAllLinesAsync(Path.Combine(Environment.GetEnvironmentVariable("KORVANTA_CLUSTER_LOGS")!, n + ".log"));
            }
            output.WriteLine($"{n}: {string.Join(" | ", log.Where(l => l.Contains("database")).TakeLast(2))}");
            // The whole file is searched, so these checks hold for a log with exactly one outage
            // in it. A second outage against the same log files would make them fail.
            Assert.Single(log, l => l.Contains("The database is unavailable"));
            Assert.Single(log, l => l.Contains("The database is back after"));
            Assert.DoesNotContain(log, l => l.Contains("fail:") || l.Contains("crit:"));
        }
    }
}
