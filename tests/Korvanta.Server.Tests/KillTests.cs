/*
 * Runs the standalone server in a process of its own, lets sixteen devices write data and
 * statistics in endless loops, and kills the process while they write. Each writer notes a value
 * only once its answer has come back OK, so the notes are the least that the database must hold.
 * After the kill the writers end by themselves, and only then is the same directory opened by a
 * TestServer and compared with the notes.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;

namespace Korvanta.Server.Tests;

/// <summary>The server as its own process, killed without warning in the middle of a stream of writes.</summary>
public sealed class KillTests
{
    /// <summary>Starts the standalone server on the directory's database; answers the process and its address.</summary>
    private static async Task<(Process Process, Uri Address)> StartProcessAsync(string directory)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Port 0 lets the system choose a free port, which is then read from the banner. Rate
        // limits are off because a refused write would thin out the stream.
        foreach (var a in new[]
                 {
                     Path.Combine(AppContext.BaseDirectory, "Korvanta.Server.Host.dll"), "--urls", "http://127.0.0.1:0",
                     "--database", Path.Combine(directory, "backend.db"), "--seed", "false", "--RateLimits:Enabled=false",
                 })
            info.ArgumentList.Add(a);
        var options = new ServerOptions();
        // Where the tests run on a shared store, this fills the options with its settings. The
        // child process cannot see that object, so they are handed over as environment variables;
        // otherwise the child would write to another database than the one checked later.
        if (await TestServer.UseSharedStoreAsync(options, directory) is not null)
        {
            info.Environment["KORVANTA_Database__Provider"] = options.Database.Provider;
            info.Environment["KORVANTA_Database__ConnectionString"] = options.Database.ConnectionString;
            info.Environment["KORVANTA_Redis__Configuration"] = options.Redis.Configuration;
            info.Environment["KORVANTA_Redis__KeyPrefix"] = options.Redis.KeyPrefix;
        }
        var process = Process.Start(info)!;
        process.ErrorDataReceived += (_, _) => { };
        // The error output is read and dropped, because a redirected pipe that nobody empties
        // fills up and blocks the child.
        process.BeginErrorReadLine();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        // A null line means that the process has closed its output, so the loop ends and the start
        // has failed; the token stops a start that stays silent for 60 seconds.
        while (await process.StandardOutput.ReadLineAsync(cts.Token) is { } line)
        {
            const string banner = "Korvanta back-end on ";
            if (line.StartsWith(banner, StringComparison.Ordinal))
                return (process, new Uri(line[banner.Length..line.IndexOf(' ', banner.Length)]));
        }
        throw new InvalidOperationException($"The server process ended with {process.ExitCode} before listening.");
    }

    [Fact]
    public async Task Every_write_answered_before_the_process_is_killed_is_there_after_a_restart()
    {
        var dir = Path.Combine(Path.GetTempPath(), "korvanta-server-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var (process, address) = await StartProcessAsync(dir);
        // Per player and key the last write answered; a later one may have landed unanswered, never an earlier one.
        var acked = new ConcurrentDictionary<(int Player, string Key), int>();
        var best = new ConcurrentDictionary<int, long>();
        // The Guid makes the devices new to a shared database, and the same ids sign in to the
        // same accounts after the restart.
        var devices = Enumerable.Range(0, 16).Select(i => $"kill-test-device-{i:D2}-{Guid.NewGuid():N}").ToArray();
        using (var http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(10) })
        {
            var writers = devices.Select((device, p) => Task.Run(async () =>
            {
                // Signing in stands outside the try, so a failure here faults the writer and
                // surfaces at WhenAll instead of ending it quietly.
                using var login = await http.PostAsJsonAsync("/auth/device", new { titleId = TestServer.Title, deviceId = device });
                var ticket = (await login.Content.ReadFromJsonAsync<System.Text.Json.Nodes.JsonObject>())!["sessionTicket"]!.GetValue<string>();
                for (var i = 0; ; i++)
                {
                    try
                    {
                        // Fifty keys are used in turn with growing values: k0 gets 0, then 50,
                        // then 100. A stored value below the noted one therefore means a lost
                        // write.
                        using var data = new HttpRequestMessage(HttpMethod.Post, "/data/update")
                        {
                            Content = JsonContent.Create(new { data = new Dictionary<string, string> { [$"k{i % 50}"] = i.ToString() } }),
                        };
                        data.Headers.Add("X-Session-Ticket", ticket);
                        using (var r = await http.SendAsync(data))
                            if (r.StatusCode == HttpStatusCode.OK) acked[(p, $"k{i % 50}")] = i;
                        using var stat = new HttpRequestMessage(HttpMethod.Post, "/statistics/update")
                        {
                            Content = JsonContent.Create(new { statistics = new[] { new { name = "highscore", value = (long)i } } }),
                        };
                        stat.Headers.Add("X-Session-Ticket", ticket);
                        using (var r = await http.SendAsync(stat))
                            if (r.StatusCode == HttpStatusCode.OK) best[p] = i;
                    }
                    catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
                    {
                        return; // the server is gone
                    }
                }
            })).ToArray();
            // Killed in full flow, once a good number of writes was answered (the machine may be slow).
            var waited = Stopwatch.StartNew();
            while (acked.Count < 300 && waited.Elapsed < TimeSpan.FromSeconds(30) && !writers.All(w => w.IsCompleted)) await Task.Delay(50);
            process.Kill();
            // The process must be gone before its database is opened again below.
            await process.WaitForExitAsync();
            await Task.WhenAll(writers);
        }
        // With too few answered writes the comparison below would pass without proving much.
        Assert.True(acked.Count > 100, $"only {acked.Count} writes were answered before the kill");

        await using var again = await TestServer.StartAsync(directory: dir);
        for (var p = 0; p < devices.Length; p++)
        {
            var player = await again.NewPlayerAsync(devices[p]);
            var data = (await player.OkAsync("/data/get", new { }))["data"]!.AsObject();
            // Equal or greater, since a write may be stored while its answer is lost: with k7=107
            // noted, 157 is fine, but 57 or a missing key is a failure.
            foreach (var ((_, key), i) in acked.Where(e => e.Key.Player == p))
                Assert.True(int.TryParse(data[key]?["value"]?.GetValue<string>(), out var stored) && stored >= i,
                    $"player {p}: {key}={i} was answered as written but the database holds {data[key]?.ToJsonString() ?? "nothing"}");
            // A player whose statistic was never answered has no entry here and nothing to
            // compare.
            if (best.TryGetValue(p, out var b))
            {
                var stats = (await player.OkAsync("/statistics/get", new { names = new[] { "highscore" } }))["statistics"]!.AsArray();
                Assert.True(stats.Single()!["value"]!.GetValue<long>() >= b);
            }
        }
    }
}
