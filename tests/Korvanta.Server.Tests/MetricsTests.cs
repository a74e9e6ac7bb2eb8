/*
 * Drives a server through one sign-in, one refused rename and one finished run, then reads
 * /metrics as plain text and looks for the names and values this must have left. Each exact value
 * follows from that traffic, so another call in the test can change what has to be expected. A
 * second test checks that the endpoint is missing when the setting is off.
 */
using System.Net;

namespace Korvanta.Server.Tests;

/// <summary>The metrics a Prometheus server scrapes, when the setting turns the endpoint on.</summary>
public sealed class MetricsTests
{
    [Fact]
    public async Task The_scrape_shows_the_frameworks_meters_and_ours_after_traffic()
    {
        await using var server = await TestServer.StartAsync(seed: true, configure: o =>
        {
            o.Metrics.Prometheus = true;
            // One change a minute makes the second rename below the single refusal that the scrape
            // has to show.
            o.RateLimits.NameChangesPerPlayerPerMinute = 1;
        });
        var p = await server.NewPlayerAsync();
        await p.OkAsync("/statistics/update", new { statistics = new[] { new { name = "wall", value = 12_345L } } });
        await p.OkAsync("/account/display-name", new { displayName = "Metric One" });
        await p.FailsAsync("/account/display-name", new { displayName = "Metric Two" }, ErrorKind.TooManyRequests.Code);
        var run = await Runs.StartAsync(p);
        var (log, score) = await Runs.PlayAsync(server, run, TimeSpan.FromSeconds(1));
        await p.OkAsync("/runs/end", Runs.End(run, score, log));
        // The run is replayed after its end was answered, so the scrape waits until it is settled;
        // before that, the queue might not be 0 nor the run counted as ranked.
        await Runs.SettledAsync(p, run);

        var scrape = await server.Http.GetStringAsync("/metrics");
        string[] expected =
        [
            "http_server_request_duration_seconds_bucket", "kestrel_active_connections", "korvanta_logins_total{",
            "korvanta_store_write_batch_size_bucket", "korvanta_store_write_duration_seconds_bucket",
            "korvanta_rankings_entries{", "korvanta_push_streams", "korvanta_rate_limit_refusals_total{", "korvanta_dependency_up{",
            "korvanta_replay_duration_seconds_bucket{", "korvanta_replay_queue",
        ];
        Assert.All(expected, name => Assert.Contains(name, scrape));
        // The [^}]* on both sides lets other labels stand around the one looked for, in any order.
        Assert.Matches("korvanta_rate_limit_refusals_total\\{[^}]*error=\"TooManyRequests\"[^}]*\\} 1", scrape);
        Assert.Matches("korvanta_logins_total\\{[^}]*outcome=\"created\"[^}]*\\} 1", scrape);
        Assert.Matches("korvanta_dependency_up\\{[^}]*dependency=\"database\"[^}]*\\} 1", scrape);
        Assert.Matches("korvanta_replay_duration_seconds_count\\{[^}]*outcome=\"ranked\"[^}]*\\} 1", scrape);
        // The braces are optional here, as a gauge without labels may be written without them.
        Assert.Matches("korvanta_replay_queue(\\{[^}]*\\})? 0", scrape);
        // 30 seeded opponents and the player in the wall ranking.
        Assert.Matches("korvanta_rankings_entries\\{[^}]*statistic=\"wall\"[^}]*\\} 31", scrape);
    }

    [Fact]
    public async Task Without_the_setting_there_is_no_metrics_endpoint()
    {
        await using var server = await TestServer.StartAsync();
        using var answer = await server.Http.GetAsync("/metrics");
        Assert.Equal(HttpStatusCode.NotFound, answer.StatusCode);
    }
}
