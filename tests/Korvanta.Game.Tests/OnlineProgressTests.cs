/*
 * Checks that endless bests and PVP wall changes made while the back-end fails are kept, sent
 * later and applied once, and that the player is told where things stand. The tests run a real
 * game scene against a loopback server and make it fail in different ways: the server is stopped,
 * a gate holds or fails chosen requests, answers are dropped on the way back, or the database
 * refuses writes. Most follow one path: sign in, break something, make progress, compare the
 * device with the server's statistic, restore the service, and wait until nothing is pending or
 * unsent. Endless results also need a run record from the server, whose replay of the run decides
 * the ranked value.
 */
using Korvanta.Engine;

namespace Korvanta.Game.Tests;

/// <summary>Progress made while the back-end could not take it reaches the back-end once it answers again.</summary>
public class OnlineProgressTests
{
    /// <summary>A returning player's data directory whose profile holds an endless best of <paramref name="score"/>.</summary>
    static string PlayerWithBest(int score)
    {
        // The score is written through the static SaveSystem while the scratch store points at
        // this directory. The reset before returning makes the next user load the profile from
        // disk instead of finding these values in memory.
        var dir = OnlineRoadsTests.ReturningPlayer();
        using var store = new ScratchStore(dir);
        SaveSystem.Initialize("Profile.bin");
        SaveSystem.SetInt("score", score);
        SaveSystem.SaveToDisk();
        SaveSystem.ResetForTests();
        return dir;
    }

    // ---- the endless best ----

    [Theory]
    [InlineData(null, false, null)]
    [InlineData(1000L, false, 1000L)]
    [InlineData(null, true, 4321L)]
    [InlineData(1000L, true, 4321L)]
    [InlineData(9000L, true, 9000L)]
    public void At_login_a_best_kept_with_its_runs_record_is_posted_and_one_made_offline_stays_on_the_device(long? onServer, bool withRecord, long? ranked)
    {
        // With a record the higher value wins: 1000 on the server becomes 4321, while 9000 stays
        // 9000. Without a record the server keeps what it had, be it 1000 or nothing.
        using var server = LoopbackServer.Create();
        var device = LoopbackServer.NewDevice();
        // Posted before the scene exists, so the login already finds this value on the server.
        if (onServer is { } value) server.PostStatistic(device, "highscore", value);
        var dir = PlayerWithBest(4321);
        try
        {
            if (withRecord)
            {
                // the run was played online, and its post did not get through before the game was quit
                var record = server.Call(device, "runs/start", new { gameVersion = Korvanta.Server.GameReplayer.Create()!.RulesVersion });
                var run = new RunRecord(record["runId"]!.GetValue<string>(), record["seed"]!.GetValue<long>(), default);
                using var store = new ScratchStore(dir);
                SaveSystem.Initialize("Profile.bin");
                // Leaves in the player's own store what an earlier session would have kept: the
                // run's id, its score and its log. The reset afterwards makes the scene's login
                // find the entry on disk.
                UnsentOperations.Put(datamanager.Unsent_highscore, datamanager.Unsent_highscore,
                    new datamanager.KeptBest(run.RunId, 4321, TestRunLogs.Base64(run)).Write());
                SaveSystem.ResetForTests();
            }
            Thread.Sleep(50); // the run lasted long enough for its result
            using var client = server.Client(device);
            using var scene = OnlineScene.Build(client, dir);
            scene.WaitFor(() => scene.DM.SignedIn && scene.ProfileLoads == 1, "login");
            // Both conditions are needed: a kept operation may still be waiting for its turn when
            // no request is on its way.
            scene.WaitFor(() => client.PendingRequests == 0 && UnsentOperations.All().Count == 0, "the back-end's answers");
            Assert.Equal(ranked, server.StatisticOnceReplayed(device, "highscore", ranked));
            // The device keeps its own best in all five cases, even where the server holds 9000.
            Assert.Equal(4321, scene.GM.score);
            // Comparing a null long? with < gives false, so the log line is looked for with 1000
            // on the server and not for a player without a ranked score.
            if (!withRecord && onServer < 4321) Assert.True(scene.Log.Contains("was made without a run record"));
        }
        finally
        {
            TestDirectory.Delete(dir);
        }
    }

    [Fact]
    public void A_best_whose_post_failed_is_posted_when_the_ranking_is_opened_after_the_back_end_returns()
    {
        using var server = LoopbackServer.Create();
        using var p = new PvpPlayer(server);
        var gm = p.GM;
        p.Menus.OpenEndlessLeaderboard();
        p.Settle();
        Assert.Equal(0, server.Statistic(p.Device, "highscore"));

        // The record has to be fetched while the server still runs; without it the result below
        // could not be ranked later.
        p.DM.Endless_RunStarted();
        p.Scene.WaitFor(() => p.DM.CurrentRun is not null, "the run's record");
        server.Stop();
        // Score and log are set by hand in place of a played run. The log belongs to the current
        // record, so the server can replay it once it arrives.
        gm.score = 4321;
        gm.LastRunLog = TestRunLogs.For(p.DM.CurrentRun!);
        p.DM.Server_Updatehighscore();
        p.Settle();
        server.Start();
        // The server's return alone has posted nothing yet; opening the ranking below is what
        // sends the kept best.
        Assert.Equal(0, server.Statistic(p.Device, "highscore"));

        p.Menus.OpenEndlessLeaderboard();
        p.Settle();
        Assert.Equal(4321, server.StatisticOnceReplayed(p.Device, "highscore", 4321));
        // the open ranking follows the replay: the own line and the list show the ranked result
        p.Scene.WaitFor(() => !gm.UI_endlessleaderboard_pending!.activeSelf && p.DM.endless_leaderboardinstantiateditems.Count == 1
                              && p.DM.endless_leaderboardinstantiateditems[0].transform.GetChild(4).gameObject.GetComponent<UiText>()!.text == "4321", "the ranked line");
        Assert.Equal("4321", GameUi.GetText(gm.UI_endlessleaderboard_score));
    }

    /// <summary>Hits that bring every standing block of the field to 0, as turrets would, so each pays its number.</summary>
    static void BreakEveryBlock(PvpPlayer p)
    {
        // Blocks already at 0 are skipped so that none is finished twice. The steps afterwards
        // give the game time to pay the numbers and bring the next piece.
        foreach (var o in p.Scene.Host.World.FindAllWithTag(spawner.Tag))
            if (o.GetComponent<spawner>() is { number: > 0 } block) PvpPlayer.Finish(block);
        p.Scene.Host.Step(3);
    }

    /// <summary>An endless run from its start to its final game over, breaking every block <paramref name="clears"/> times (each clear brings a harder piece).</summary>
    static int PlayEndless(PvpPlayer p, int clears)
    {
        var gm = p.GM;
        gm.LoadEndless();
        p.Scene.Host.StepSeconds(1f);
        for (int i = 0; i < clears; i++) BreakEveryBlock(p);
        // Taken before the calls that end the run, so it is what the run had earned up to the
        // line.
        int result = gm.level_tempcoin;
        // the headless host plays faster than real time: the run lasts as long on the back-end's clock
        Thread.Sleep(RunRecorder.Of(p.Scene.Host.World).Steps * 20);
        gm.GameOver_Pause_EndMIssion();
        gm.GameOver_Caculate_Panel_Close("home");
        return result;
    }

    [Fact]
    public void Endless_bests_with_a_run_record_rank_also_when_posted_late_and_one_without_stays_on_the_device()
    {
        using var server = LoopbackServer.Create();
        using var p = new PvpPlayer(server);
        var gm = p.GM;
        // The three runs clear the field 1, 2 and 4 times, so that each should beat the one
        // before; the assertions on second and third guard this.
        int first = PlayEndless(p, clears: 1);
        Assert.True(first > 0);
        // posted, then ranked once the back-end has replayed the run
        p.Scene.WaitFor(() => p.Client.PendingRequests == 0 && UnsentOperations.All().Count == 0, "the best posted");
        Assert.Equal(first, server.StatisticOnceReplayed(p.Device, "highscore", first));
        Assert.Equal(first, gm.score);

        // the back-end goes: the next run still has the record asked for ahead, the one after has none
        server.Stop();
        // This run's record was fetched while the server was up, so its best can be kept for
        // posting.
        int second = PlayEndless(p, clears: 2);
        p.Settle();
        Assert.True(second > first, "the second run beat the first");
        // The second run's best is the one operation waiting. The third run has no record, so it
        // raises the score on the device without being able to rank.
        Assert.Single(UnsentOperations.All());
        int third = PlayEndless(p, clears: 4);
        p.Settle();
        Assert.True(third > second, "the third run beat the second");
        Assert.Equal(third, gm.score);
        Assert.Equal(gamemanager.Num(third), GameUi.GetText(gm.UI_score));
        Assert.True(p.Scene.Log.Contains("was made without a run record"));

        server.Start();
        p.Menus.OpenEndlessLeaderboard();
        p.Scene.WaitFor(() => p.Client.PendingRequests == 0 && UnsentOperations.All().Count == 0, "the kept best posted");
        // The server ends with the second result although the device holds the higher third one,
        // and the own line of the ranking follows the server.
        Assert.Equal(second, server.StatisticOnceReplayed(p.Device, "highscore", second));
        p.Scene.WaitFor(() => GameUi.GetText(gm.UI_endlessleaderboard_score) == gamemanager.Num(second) && !gm.UI_endlessleaderboard_pending!.activeSelf, "the own line");
    }

    /// <summary>
    /// Both the prompt and the child for this notice must be active, as several notices share the
    /// one prompt.
    /// </summary>
    static bool Told(PvpPlayer p, int notice) =>
        p.Menus.UI_pvp_offline_prompt is { activeSelf: true } n && n.transform.GetChild(notice).gameObject.activeSelf;

    static bool BlocksStand(PvpPlayer p) => p.Scene.Host.World.FindAllWithTag(spawner.Tag).Length > 0;

    /// <summary>Breaks the field once, then ends the run at the line and leaves its result for home.</summary>
    static int FinishEndless(PvpPlayer p)
    {
        // Expects a run that LoadEndless has already started, unlike PlayEndless, which starts its
        // own.
        var gm = p.GM;
        p.Scene.Host.StepSeconds(1f);
        BreakEveryBlock(p);
        int result = gm.level_tempcoin;
        // The same wait as in PlayEndless: the server's clock must have covered the time the steps
        // stand for.
        Thread.Sleep(RunRecorder.Of(p.Scene.Host.World).Steps * 20);
        gm.GameOver_Pause_EndMIssion();
        gm.GameOver_Caculate_Panel_Close("home");
        return result;
    }

    /// <summary>
    /// A run played with the record asked for ahead, which asks for the next one; that answer is held back, and the
    /// next run starts while it is on its way.
    /// </summary>
    static void StartWithTheRecordOnItsWay(PvpPlayer p)
    {
        var gm = p.GM;
        // Closed before the first run starts, because that run asks for the next record and its
        // answer is the one to be held.
        p.Gate.Close(GatedBackend.RunStart);
        gm.home_panel?.SetActive(false);
        gm.LoadEndless();
        Assert.False(gm.awaitingRunRecord, "the record asked for ahead was at hand");
        p.Scene.Host.Step(3);
        gm.GameOver_Pause_EndMIssion();
        gm.GameOver_Caculate_Panel_Close("home");
        // Exactly one request is held, so the run started below depends on it. The method returns
        // with that run still waiting, and the caller decides whether the gate opens.
        Assert.Equal(1, p.Gate.Held(GatedBackend.RunStart));
        gm.home_panel?.SetActive(false);
        gm.LoadEndless();
    }

    [Fact]
    public void An_endless_run_started_while_its_record_is_on_its_way_waits_for_it_and_ranks()
    {
        using var server = LoopbackServer.Create();
        using var p = new PvpPlayer(server, gated: true);
        var gm = p.GM;
        StartWithTheRecordOnItsWay(p);
        // Long enough to show that the run really waits, yet shorter than the time after which the
        // game gives up, as the next assertion shows.
        p.Scene.RunFor(TimeSpan.FromMilliseconds(300));
        Assert.True(gm.awaitingRunRecord);
        Assert.False(BlocksStand(p), "no block is drawn before the record");

        p.Gate.Open(GatedBackend.RunStart);
        p.Scene.WaitFor(() => !gm.awaitingRunRecord, "the run begun");
        var record = p.DM.CurrentRun;
        Assert.NotNull(record);
        Assert.True(BlocksStand(p));
        int result = FinishEndless(p);
        // The log must carry the seed derived from the record, and the record's id, or the replay
        // would not match the run that was played.
        Assert.Equal(datamanager.RulesSeed(record), gm.LastRunLog!.Seed);
        Assert.Equal(record.RunId, gm.LastRunLog.RunId);
        p.Scene.WaitFor(() => p.Client.PendingRequests == 0 && UnsentOperations.All().Count == 0, "the best posted");
        Assert.Equal(result, server.StatisticOnceReplayed(p.Device, "highscore", result));
        p.Scene.Host.Step(3);
        // The result ranked, so the notice about an unranked run must not appear, even some steps
        // later.
        Assert.False(Told(p, menumanager.NoticeNotRanked));
    }

    [Fact]
    public void An_endless_run_whose_record_does_not_come_in_time_plays_unranked_and_the_player_is_told_once()
    {
        using var server = LoopbackServer.Create();
        using var p = new PvpPlayer(server, gated: true);
        var gm = p.GM;
        StartWithTheRecordOnItsWay(p);
        Assert.True(gm.awaitingRunRecord);
        // The gate is still closed, so the wait can end only by the game giving up on the record.
        p.Scene.WaitFor(() => !gm.awaitingRunRecord, "the wait over");
        Assert.True(BlocksStand(p), "the run plays without its record");
        Assert.Null(p.DM.CurrentRun);
        int result = FinishEndless(p);
        Assert.True(result > 0);
        p.Scene.WaitFor(() => Told(p, menumanager.NoticeNotRanked), "the player told");
        // Hidden by hand, so that a second telling would show as the prompt becoming active again.
        p.Menus.UI_pvp_offline_prompt!.SetActive(false);

        // the record comes late: the result still does not rank, and nothing is told again
        p.Gate.Open(GatedBackend.RunStart);
        p.Settle();
        p.Scene.RunFor(TimeSpan.FromMilliseconds(300));
        Assert.False(p.Menus.UI_pvp_offline_prompt.activeSelf);
        // No entry and an entry of 0 both mean that nothing was ranked.
        Assert.True(server.Statistic(p.Device, "highscore") is null or 0, "the unranked result does not rank");
        Assert.Equal(result, gm.score);
    }

    // ---- the PVP wall ----

    static BackendError PostFailure(string kind) => kind switch
    {
        "429" => new BackendError("post statistics", 1081, "TooManyRequests", "too many requests", 429) { RetryAfter = TimeSpan.FromMilliseconds(300) },
        "503" => new BackendError("post statistics", 1000, "ServiceUnavailable", "the database is not answering", 503) { RetryAfter = TimeSpan.FromMilliseconds(300) },
        "timeout" => new BackendError("post statistics", BackendError.Timeout, "Timeout", "no answer within 10 s"),
        "unreachable" => new BackendError("post statistics", BackendError.ConnectionFailed, "ConnectionFailed", "connection refused"),
        _ => new BackendError("post statistics", 1001, "InvalidRequest", "the request is not valid", 400),
    };

    /// <summary>Each road that changes the wall: the wall reward, a win, a defeat, a surrender.</summary>
    static void ChangeWall(PvpPlayer p, string road)
    {
        var gm = p.GM;
        // The reward returns early because it opens no result panel that has to be left; the three
        // match roads go on to the cleanup at the end.
        switch (road)
        {
            case "reward":
                gm.Ads!.GrantReward("pvp_upgrade_wall");
                Assert.True(gm.pvp_upgrade_wall_successpanel!.activeSelf);
                return;
            case "surrender":
                p.StartMatch();
                gm.pvp_exit_freeze();
                gm.pvp_exit_surrender();
                break;
            default:
                p.StartMatch();
                // The road picks whose wall falls: the enemy's for a win, the player's own for a
                // defeat.
                PvpPlayer.Finish(p.Wall(enemy: road == "win"));
                p.Scene.Host.Step(3);
                Assert.True((road == "win" ? gm.pvp_winpanel : gm.pvp_losepanel)!.activeSelf);
                break;
        }
        // the result panel is left: the PVP panel opens afresh and reads the wall again
        p.Menus.pvp_cleanuppvpstuff();
    }

    [Theory]
    [InlineData("reward", "429")]
    [InlineData("win", "503")]
    [InlineData("defeat", "timeout")]
    [InlineData("surrender", "unreachable")]
    [InlineData("win", "429")]
    public void A_wall_change_whose_post_failed_stays_shown_as_not_sent_and_is_sent_once_the_back_end_answers(string road, string failure)
    {
        using var server = LoopbackServer.Create(configure: o => o.Seed = true);
        using var p = new PvpPlayer(server, gated: true);
        var gm = p.GM;
        p.OpenPvp();
        // Read after the panel is open, when the wall has come from the server, so it can be
        // compared with the server's statistic later.
        int before = gm.wall;
        Assert.False(gm.pvp_wall_unsent!.activeSelf);

        // Armed before the change, so that already the first post fails.
        p.Gate.Fail(GatedBackend.Post, PostFailure(failure));
        ChangeWall(p, road);
        // Waiting for the reads as well as the post matters: the reopened panel's read brings the
        // old wall, and the test must see that it does not overwrite the change.
        p.Scene.WaitFor(() => p.Gate.Failed(GatedBackend.Post) >= 1 && p.Client.PendingRequests == 0, "the failed post and the panel's reads");
        p.Scene.Host.Step(2);
        int changed = gm.wall;
        Assert.NotEqual(before, changed);
        Assert.Equal(before, server.Statistic(p.Device, "wall"));
        // the read of the reopened panel does not take the change back, and the card says it is not sent yet
        Assert.Equal(changed.ToString(), GameUi.GetText(gm.UI_wall));
        Assert.True(gm.pvp_wall_unsent.activeSelf);

        // Nothing is pressed after this; the game has to try again by itself. The 429 and 503
        // failures ask for a pause of 300 ms first.
        p.Gate.Heal(GatedBackend.Post);
        p.Scene.WaitFor(() => !gm.pvp_wall_unsent.activeSelf && p.Client.PendingRequests == 0, "the change sent again");
        Assert.Equal(changed, server.Statistic(p.Device, "wall"));
        // Opening the panel again reads the wall from the server, which shows that both sides now
        // agree.
        p.Menus.Pvpbutton();
        p.Settle();
        Assert.Equal(changed, gm.wall);
    }

    /// <summary>While <see cref="Losing"/>, the back-end does the request and its answer is lost on the way back.</summary>
    sealed class LostAnswers(string path) : DelegatingHandler(new HttpClientHandler())
    {
        /// <summary>
        /// Switched by the test while requests run on other threads, hence volatile; the counter
        /// uses Interlocked for the same reason.
        /// </summary>
        public volatile bool Losing;
        public int Sent;

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            if (!request.RequestUri!.AbsolutePath.EndsWith(path, StringComparison.Ordinal)) return await base.SendAsync(request, ct);
            // Counted before the choice below, so attempts whose answer is lost count as well as
            // those that get through.
            Interlocked.Increment(ref Sent);
            if (!Losing) return await base.SendAsync(request, ct);
            (await base.SendAsync(request, ct)).Dispose();
            // The request has been fully handled by now and its response dropped. The caller sees
            // the kind of exception HttpClient raises on a timeout, so it cannot tell whether the
            // server acted.
            throw new TaskCanceledException("the answer did not come in time");
        }
    }

    [Theory]
    [InlineData("win")]
    [InlineData("defeat")]
    [InlineData("surrender")]
    [InlineData("reward")]
    public void A_wall_change_the_back_end_applied_but_whose_answer_was_lost_is_sent_again_and_applied_once(string road)
    {
        using var server = LoopbackServer.Create(configure: o => o.Seed = true);
        // The reward and the end of a match are posted to different paths, and answers are lost on
        // the path of this road alone.
        var network = new LostAnswers(road == "reward" ? "/pvp/wall/grant" : "/pvp/match/end");
        using var p = new PvpPlayer(server, network: network);
        var gm = p.GM;
        p.OpenPvp();
        int before = gm.wall;

        network.Losing = true;
        ChangeWall(p, road);
        p.Scene.WaitFor(() => p.Scene.Log.Contains("not sent yet, tried again later", LogLevel.Warning), "the lost answer");
        int changed = gm.wall;
        Assert.NotEqual(before, changed);
        Assert.Equal(changed, server.Statistic(p.Device, "wall")); // the back-end did it
        Assert.True(gm.pvp_wall_unsent!.activeSelf);

        network.Losing = false;
        p.Scene.WaitFor(() => !gm.pvp_wall_unsent.activeSelf && p.Client.PendingRequests == 0, "the change sent again");
        // At least one attempt lost its answer and one was answered. The statistic must still
        // equal the value after the first, so the repeat was recognised and not added again.
        Assert.True(network.Sent >= 2);
        Assert.Equal(changed, server.Statistic(p.Device, "wall"));
        Assert.Equal(changed, gm.wall);
        // A repeat must not be taken for a wrong request either, since a refusal would undo the
        // change on the device.
        Assert.False(p.Scene.Log.Contains("the back-end refused a change", LogLevel.Warning));
    }

    [Fact]
    public void A_wall_change_met_by_a_database_that_refuses_writes_is_kept_and_arrives_once_the_database_is_back()
    {
        // the real back-end's answer: 503, its own code, Retry-After
        using var server = LoopbackServer.Create(configure: o =>
        {
            o.Seed = true;
            // A short pause and frequent probes let the server notice the recovered database, and
            // the game try again, within the waits below.
            o.Health.RetryAfter = TimeSpan.FromSeconds(1);
            o.Health.ProbeInterval = TimeSpan.FromMilliseconds(100);
        });
        using var p = new PvpPlayer(server);
        var gm = p.GM;
        p.OpenPvp();
        int before = gm.wall;
        // The cast reaches the SQLite store's switch for refusing writes, so the failure starts in
        // the store and passes through the server's own error handling.
        var store = (Korvanta.Server.Store.SqliteStore)server.Handle!.Backend.Store;
        store.RefuseWrites(true);
        try
        {
            ChangeWall(p, "reward");
            // the post is refused for now: the change stays, shown as not sent, to be tried again
            Assert.True(p.Scene.Host.WaitFor(() => p.Scene.Log.Contains("not sent yet, tried again later", LogLevel.Warning), TimeSpan.FromSeconds(20)),
                "the refused post");
            Assert.True(gm.pvp_wall_unsent!.activeSelf);
            Assert.Contains(p.Scene.Log.Lines, l => l.Line.Contains("StorageUnavailable", StringComparison.Ordinal));
        }
        finally
        {
            // Writes come back even when an assertion above fails. In the normal course this is
            // also the step that lets the kept change through.
            store.RefuseWrites(false);
        }
        Assert.True(p.Scene.Host.WaitFor(() => !gm.pvp_wall_unsent!.activeSelf && p.Client.PendingRequests == 0, TimeSpan.FromSeconds(40)), "the change sent again");
        Assert.Equal(gm.wall, server.Statistic(p.Device, "wall"));
        Assert.NotEqual(before, gm.wall);
    }

    [Fact]
    public void A_wall_change_made_while_the_back_end_was_gone_is_sent_at_the_next_sessions_login()
    {
        using var server = LoopbackServer.Create(configure: o => o.Seed = true);
        var device = LoopbackServer.NewDevice();
        // One device and one directory serve both sessions: the device makes them the same player,
        // and the directory carries the unsent change across.
        var dir = TestDirectory.NewPath("online-unsent");
        try
        {
            using (var p = new PvpPlayer(server, device, dataDirectory: dir))
            {
                p.OpenPvp();
                server.Stop();
                p.GM.Ads!.GrantReward("pvp_upgrade_wall");
                // The reward raises the wall from 10000 to 10500 on the device at once, without
                // waiting for the server.
                Assert.Equal(10500, p.GM.wall);
                p.Scene.WaitFor(() => p.Scene.Log.Contains("not sent yet, tried again later", LogLevel.Warning), "the failed post");
                p.Scene.Host.World.Quit();
            }
            server.Start();
            // The server still has the old wall, so the change exists only in the player's
            // directory until the next session.
            Assert.Equal(10000, server.Statistic(device, "wall"));

            using (var next = new PvpPlayer(server, device, dataDirectory: dir))
            {
                // Checked before the PVP panel is opened, so it is the login that delivered the
                // change.
                Assert.Equal(10500, server.Statistic(device, "wall"));
                // sent before this session read its wall: no label shows the unread 0
                Assert.NotEqual("0", GameUi.GetText(next.GM.UI_wall));
                // The text has to match the game's log line letter for letter, including its
                // missing spaces.
                Assert.True(next.Scene.Log.Contains("UpdateLeaderBoard_winssuccessfully updatedas win ==10500"));
                next.OpenPvp();
                Assert.Equal(10500, next.GM.wall);
                Assert.False(next.GM.pvp_wall_unsent!.activeSelf);
            }
        }
        finally
        {
            TestDirectory.Delete(dir);
        }
    }

    [Fact]
    public void A_wall_change_the_back_end_refuses_is_said_so_and_the_back_ends_wall_comes_back()
    {
        using var server = LoopbackServer.Create(configure: o => o.Seed = true);
        using var p = new PvpPlayer(server, gated: true);
        var gm = p.GM;
        p.OpenPvp();
        // This kind has no case of its own and gets the default: status 400 and no RetryAfter, a
        // final refusal and not a passing failure.
        p.Gate.Fail(GatedBackend.Post, PostFailure("refused"));
        gm.Ads!.GrantReward("pvp_upgrade_wall");
        Assert.Equal(10500, gm.wall);
        var notice = gm.Menus!.UI_pvp_offline_prompt!;
        p.Scene.WaitFor(() => notice.activeSelf, "the refusal");
        // The refusal makes the wall unknown until it is read again; without wall_known here the
        // test could compare the old value.
        p.Scene.WaitFor(() => p.Client.PendingRequests == 0 && gm.wall_known, "the read after it");
        Assert.True(notice.transform.GetChild(menumanager.NoticeWallRefused).gameObject.activeSelf);
        Assert.Equal(10000, gm.wall);
        Assert.Equal("10000", GameUi.GetText(gm.UI_wall));
        Assert.False(gm.pvp_wall_unsent!.activeSelf);
        // A refused change is dropped from the unsent operations, and the single failed post shows
        // that it was not tried again.
        Assert.Empty(UnsentOperations.All());
        Assert.Equal(1, p.Gate.Failed(GatedBackend.Post));
    }

    [Theory]
    [InlineData("Canvas/UI_pvp_panel/pvp_match_button")]
    [InlineData("Canvas/UI_pvp_panel/pvp_upgrade_wall_button")]
    public void After_a_failed_wall_read_the_match_and_wall_buttons_read_it_again(string button)
    {
        using var server = LoopbackServer.Create(configure: o => o.Seed = true);
        // The helper returns with the server stopped and the wall read already failed, which is
        // the state both buttons start from.
        using var p = OpenPvpWithTheBackEndGone(server);
        var gm = p.GM;
        Assert.False(gm.wall_known);
        var ui = UiSystem.Ensure(p.Scene.Host.World);

        // the notice says what keeps the button waiting: the server found gone, not a read under way
        Assert.True(ui.Press(button));
        Assert.Equal(gamemanager.Text_serverunreachable, GameUi.GetText(gm.pvp_match_notice));
        // Lets the read started by the press fail before the server returns, so that the second
        // press has to start a new one.
        p.Settle();

        server.Start();
        Assert.True(ui.Press(button));
        p.Scene.WaitFor(() => gm.wall_known && p.Client.PendingRequests == 0, "the wall read again");
        // The wall the helper posted before the login, so the value can only have come from the
        // server.
        Assert.Equal(12345, gm.wall);
        Assert.Equal("12345", GameUi.GetText(gm.UI_wall));
    }

    [Fact]
    public void With_the_back_end_gone_after_the_login_the_pvp_panel_says_what_could_not_be_loaded()
    {
        using var server = LoopbackServer.Create(configure: o => o.Seed = true);
        using var p = OpenPvpWithTheBackEndGone(server);
        var gm = p.GM;
        Assert.True(p.DM.pvp_leaderboard_failureline!.activeInHierarchy, "the wall ranking says it could not be loaded");
        // The failure line takes the place of the loading wheel; both showing would tell the
        // player that the list is still on its way.
        Assert.False(gm.pvp_leaderboard_loadingwheel!.activeInHierarchy);
        Assert.Equal(datamanager.Text_opponentnotreached, GameUi.GetText(gm.UI_playername_pvp_enemy));

        // back again: opening the panel fills it in
        server.Start();
        p.Menus.Pvpbutton();
        // The wall and the opponent arrive by separate reads, so both are awaited along with the
        // end of all requests.
        p.Scene.WaitFor(() => gm.wall_known && gm.pvp_opponent_ready && p.Client.PendingRequests == 0, "the panel filled in");
        Assert.False(p.DM.pvp_leaderboard_failureline.activeInHierarchy);
        Assert.NotEqual(datamanager.Text_opponentnotreached, GameUi.GetText(gm.UI_playername_pvp_enemy));
    }

    [Fact]
    public void Home_marks_a_back_end_gone_after_the_login_once_a_request_finds_it_gone_and_drops_the_mark_when_it_answers_again()
    {
        using var server = LoopbackServer.Create();
        using var p = new PvpPlayer(server);
        var world = p.Scene.Host.World;
        // a new player's first run keeps home back until its cards are done: this one is at home
        p.GM.home_panel!.SetActive(true);
        var mark = world.Find("Canvas/home_panel/offline_mark")!;
        // Shortened so that the mark asks again several times within the one second below, about
        // three times at 0.3 s.
        world.Find("Canvas/home_panel")!.GetComponent<offlinemark>()!.probeSeconds = 0.3f;
        p.Scene.Host.Step(2);
        Assert.False(mark.activeInHierarchy);

        server.Stop();
        // nothing asked yet: nothing known
        p.Scene.Host.Step(2);
        Assert.False(mark.activeInHierarchy);
        // the ranking's read finds no back-end; back home, the mark says so
        p.Menus.OpenEndlessLeaderboard();
        p.Settle();
        p.Scene.Host.Step();
        // The ranking is closed to get back to home, where the mark can be seen.
        p.Menus.endlessleaderboard_panel!.SetActive(false);
        p.Scene.Host.Step(2);
        Assert.True(mark.activeInHierarchy, "the offline mark on home");
        Assert.Equal(offlinemark.Text_unreachable, mark.transform.Find("label")!.gameObject.GetComponent<UiText>()!.text);
        // still gone: still marked after the reads that ask again
        p.Scene.RunFor(TimeSpan.FromSeconds(1));
        Assert.True(mark.activeInHierarchy);

        server.Start();
        // No button is pressed here: the mark's own repeated question has to find the server
        // again.
        p.Scene.WaitFor(() => !mark.activeInHierarchy, "the mark gone once the back-end answers");
    }

    /// <summary>A signed-in player with a wall of 12345 who opens the PVP panel after the back-end has gone.</summary>
    static PvpPlayer OpenPvpWithTheBackEndGone(LoopbackServer server)
    {
        var device = LoopbackServer.NewDevice();
        // Posted before the login, so 12345 is on the server and differs from the 10000 that other
        // players here start with.
        server.PostStatistic(device, "wall", 12345);
        var p = new PvpPlayer(server, device);
        // Stopped after the player has signed in and before the panel opens, so the login succeeds
        // and the panel's reads fail.
        server.Stop();
        p.Menus.Pvpbutton();
        p.Settle();
        p.Scene.Host.Step();
        // The caller disposes the player and may start the same server again to test the recovery.
        return p;
    }
}
