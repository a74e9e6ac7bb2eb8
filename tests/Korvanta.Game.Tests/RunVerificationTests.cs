using Korvanta.Server;

namespace Korvanta.Game.Tests;

/// <summary>An endless result on its way to the ranking as the player sees it: pending, then ranked, or refused and told.</summary>
public class RunVerificationTests
{
    /// <summary>Holds the back-end's replays until the test lets them go.</summary>
    sealed class HeldReplayer(IRunReplayer inner) : IRunReplayer
    {
        public readonly ManualResetEventSlim Go = new();
        public string RulesVersion => inner.RulesVersion;
        public long RulesSeed(long recordSeed) => inner.RulesSeed(recordSeed);
        public RunLogHeader ReadHeader(byte[] log) => inner.ReadHeader(log);

        public long Replay(byte[] log, CancellationToken cancel = default)
        {
            Go.Wait(TimeSpan.FromSeconds(30), cancel);
            return inner.Replay(log, cancel);
        }
    }

    /// <summary>
    /// An endless run played to its end at the line, by hand: the aim sweeps, fire is held in bursts. The headless
    /// host plays faster than real time; the back-end's clock is moved on so that the run has lasted as long there.
    /// </summary>
    static int PlayToTheLine(PvpPlayer p, MovableClock clock)
    {
        var gm = p.GM;
        var host = p.Scene.Host;
        gm.home_panel?.SetActive(false);
        gm.LoadEndless();
        clock.Advance(TimeSpan.FromMinutes(30));
        for (int i = 0; i < 30_000 && gm.LastRunLog is null; i++)
        {
            var s = gm.maincam!.WorldToScreenPoint(new Vector3(7f * MathF.Sin(i * 0.044f), gamemanager.TurretHeight, 6f));
            host.PointerMove(s.X, s.Y);
            if (i % 25 < 15) host.FireDown(); else host.FireUp();
            host.Step();
            if (gm.GameOver_pause_panel is { activeSelf: true }) gm.GameOver_Pause_EndMIssion();
        }
        host.FireUp();
        Assert.NotNull(gm.LastRunLog);
        int result = gm.level_tempscore;
        gm.GameOver_Caculate_Panel_Close("home");
        return result;
    }

    /// <summary>A returning player (a turret on the first mount) given a second one.</summary>
    static PvpPlayer Armed(LoopbackServer server)
    {
        var p = new PvpPlayer(server, dataDirectory: OnlineRoadsTests.ReturningPlayer());
        p.GM.Tutorial_GrantTurret(1, 12);
        return p;
    }

    static bool Told(PvpPlayer p, int notice) =>
        p.Menus.UI_pvp_offline_prompt is { activeSelf: true } n && n.transform.GetChild(notice).gameObject.activeSelf;

    [Fact]
    public void A_run_played_online_shows_pending_on_the_own_line_until_the_back_end_has_replayed_it_then_ranks()
    {
        HeldReplayer? held = null;
        var clock = new MovableClock();
        using var server = LoopbackServer.Create(replayByTheRules: true, configure: o =>
        {
            o.Clock = clock;
            o.Replayer = held = new HeldReplayer(GameReplayer.Create()!);
        });
        using var p = Armed(server);
        var gm = p.GM;
        int result = PlayToTheLine(p, clock);
        Assert.True(result > 0);
        p.Scene.WaitFor(() => UnsentOperations.All().Count == 0 && p.Client.PendingRequests == 0, "the result posted");

        p.Menus.OpenEndlessLeaderboard();
        p.Scene.WaitFor(() => gm.UI_endlessleaderboard_pending!.activeSelf && p.Client.PendingRequests == 0, "the own line pending");
        Assert.Equal(result.ToString(), GameUi.GetText(gm.UI_endlessleaderboard_score));
        Assert.Equal(0, server.Statistic(p.Device, "highscore"));

        held!.Go.Set();
        p.Scene.WaitFor(() => !gm.UI_endlessleaderboard_pending!.activeSelf && GameUi.GetText(gm.UI_endlessleaderboard_position) == "1", "the result ranked");
        Assert.Null(p.DM.LastRunRefusal);
        Assert.Equal(result, server.Statistic(p.Device, "highscore"));
        Assert.Equal(result.ToString(), GameUi.GetText(gm.UI_endlessleaderboard_score));
        Assert.Empty(datamanager.AwaitedRuns());
        Assert.False(Told(p, menumanager.NoticeResultRefused));
    }

    [Fact]
    public void A_result_the_replay_does_not_make_leaves_the_own_line_and_the_player_is_told_once_after_the_run_under_way()
    {
        using var server = LoopbackServer.Create(replayByTheRules: true);
        using var p = Armed(server);
        var gm = p.GM;
        // blocks broken by no shot of the run: its log does not make the result
        gm.LoadEndless();
        p.Scene.Host.StepSeconds(1f);
        foreach (var o in p.Scene.Host.World.FindAllWithTag(spawner.Tag))
            if (o.GetComponent<spawner>() is { number: > 0 } block) PvpPlayer.Finish(block);
        p.Scene.Host.Step(3);
        gm.GameOver_Pause_EndMIssion();
        gm.GameOver_Caculate_Panel_Close("home");
        Assert.True(gm.score > 0);

        // the next run has begun when the refusal comes: the player is told once that run is over
        gm.LoadEndless();
        p.Scene.WaitFor(() => p.DM.LastRunRefusal is not null, "the refusal known");
        p.Scene.Host.Step(5);
        Assert.False(p.Menus.UI_pvp_offline_prompt!.activeSelf);
        gm.GameOver_Pause_EndMIssion();
        gm.GameOver_Caculate_Panel_Close("home");
        p.Scene.WaitFor(() => Told(p, menumanager.NoticeResultRefused), "the refusal told");
        Assert.Contains("not", p.DM.LastRunRefusal);
        Assert.True(server.Statistic(p.Device, "highscore") is null or 0, "the refused result does not rank");
        p.Menus.UI_pvp_offline_prompt!.SetActive(false);

        // opened again, and in the next session: the own line shows no pending result and nothing is told again
        p.Menus.OpenEndlessLeaderboard();
        p.Settle();
        p.Scene.RunFor(TimeSpan.FromMilliseconds(300));
        Assert.False(gm.UI_endlessleaderboard_pending!.activeSelf);
        Assert.NotEqual(gm.score.ToString(), GameUi.GetText(gm.UI_endlessleaderboard_score));
        Assert.False(p.Menus.UI_pvp_offline_prompt.activeSelf);
        Assert.Empty(datamanager.AwaitedRuns());
        // the best stays the player's on this device
        Assert.True(gm.score > 0);
    }

    [Fact]
    public void A_run_of_a_version_the_back_end_does_not_replay_is_told_with_its_message_and_the_best_stays_on_the_device()
    {
        var clock = new MovableClock();
        using var server = LoopbackServer.Create(replayByTheRules: true, configure: o =>
        {
            o.Clock = clock;
            o.Replayer = new OtherRules();
        });
        using var p = Armed(server);
        int result = PlayToTheLine(p, clock);
        p.Scene.WaitFor(() => Told(p, menumanager.NoticeUpdateGame), "the version told");
        Assert.Contains("Update the game", p.DM.LastRunRefusal);
        Assert.Empty(UnsentOperations.All());
        Assert.Equal(result, p.GM.score);
        Assert.True(server.Statistic(p.Device, "highscore") is null or 0, "the run does not rank");
    }

    /// <summary>The rules of a newer back-end, which has no rules of this game's version.</summary>
    sealed class OtherRules : IRunReplayer
    {
        readonly IRunReplayer _game = GameReplayer.Create()!;
        public string RulesVersion => "endless-99";
        public long RulesSeed(long recordSeed) => _game.RulesSeed(recordSeed);
        public RunLogHeader ReadHeader(byte[] log) => _game.ReadHeader(log);
        public long Replay(byte[] log, CancellationToken cancel = default) => throw new InvalidDataException("other rules");
    }
}
