namespace Korvanta.Server.Tests;

/// <summary>An endless result enters the ranking only with the record of a run of this player, once, within what its length allows.</summary>
public sealed class RunResultTests
{
    private static object Best(long value, string? runId) => new { statistics = new[] { new { name = "highscore", value } }, runId };

    private static async Task<long[]> TopScores(Player p) =>
        (await p.OkAsync("/rankings/top", new { statistic = "highscore", maxEntries = 20 }))["entries"]!.AsArray()
            .Select(e => e!["value"]!.GetValue<long>()).ToArray();

    private static async Task<string> StartRun(Player p)
    {
        var run = await p.OkAsync("/runs/start", new { gameVersion = "1.0.0" });
        Assert.True(run["seed"]!.GetValue<long>() >= 0);
        return run["runId"]!.GetValue<string>();
    }

    [Fact]
    public async Task An_honest_run_ranks_once_and_the_cheaters_results_move_nothing()
    {
        await using var server = await TestServer.StartAsync(gameRules: true);
        var honest = await server.NewPlayerAsync();
        var cheater = await server.NewPlayerAsync();
        var run = await StartRun(honest);
        server.Clock.Advance(TimeSpan.FromMinutes(3));
        await honest.OkAsync("/statistics/update", Best(73_745, run));
        await honest.FailsAsync("/statistics/update", Best(80_000, run), 1111);

        // the cheater's request as it was, with a run of his own posted at once, and with the honest player's run
        await cheater.FailsAsync("/statistics/update", Best(2_000_000_000, null), 1041);
        var his = await StartRun(cheater);
        await cheater.FailsAsync("/statistics/update", Best(2_000_000_000, his), 1112);
        await cheater.FailsAsync("/statistics/update", Best(100, run), 1110);
        await cheater.FailsAsync("/statistics/update", Best(100, "0123456789ABCDEF0123456789ABCDEF"), 1110);
        await cheater.FailsAsync("/statistics/update", Best(-1, his), 1112);
        // a player without a result is entered with 0, which needs no run
        await cheater.OkAsync("/statistics/update", Best(0, null));
        Assert.Equal(new[] { 73_745L, 0L }, await TopScores(honest));
        Assert.Contains(server.Log.Lines, l => l.Text.Contains(cheater.Id) && l.Text.Contains("2000000000"));
    }

    public static TheoryData<double, long, bool> Lengths => new()
    {
        // seconds the run lasted, result, taken
        { 0, 1, false },
        { 1, 432_000, true },
        { 1, 432_001, false },
        { 600, 2_000_000_000, false },
        { 5000, 2_000_000_000, true },
    };

    [Theory]
    [MemberData(nameof(Lengths))]
    public async Task A_result_is_taken_only_within_what_the_runs_length_allows(double seconds, long result, bool taken)
    {
        await using var server = await TestServer.StartAsync(gameRules: true);
        var p = await server.NewPlayerAsync();
        var run = await StartRun(p);
        server.Clock.Advance(TimeSpan.FromSeconds(seconds));
        if (taken) await p.OkAsync("/statistics/update", Best(result, run));
        else await p.FailsAsync("/statistics/update", Best(result, run), 1112);
        // a refused result leaves the run open for its real result
        if (!taken) await p.OkAsync("/statistics/update", Best(0, run));
    }

    [Fact]
    public async Task A_retry_of_a_result_whose_answer_was_lost_gets_the_first_answer()
    {
        await using var server = await TestServer.StartAsync(gameRules: true);
        var p = await server.NewPlayerAsync();
        var run = await StartRun(p);
        server.Clock.Advance(TimeSpan.FromSeconds(30));
        var body = new { statistics = new[] { new { name = "highscore", value = 500L } }, runId = run, requestId = "run-" + run };
        var first = await p.OkAsync("/statistics/update", body);
        Assert.Equal(first.ToJsonString(), (await p.OkAsync("/statistics/update", body)).ToJsonString());
        Assert.Equal(new[] { 500L }, await TopScores(p));
    }

    [Fact]
    public async Task A_run_older_than_a_runs_lifetime_is_no_longer_taken()
    {
        await using var server = await TestServer.StartAsync(gameRules: true);
        var p = await server.NewPlayerAsync();
        var old = await StartRun(p);
        server.Clock.Advance(TimeSpan.FromHours(13));
        await StartRun(p); // a later start forgets the runs past their lifetime
        await p.FailsAsync("/statistics/update", Best(10, old), 1110);
    }
}
