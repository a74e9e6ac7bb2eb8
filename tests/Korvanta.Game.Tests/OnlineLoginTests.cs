/*
 * Covers how the game signs in to a real loopback back-end and what happens around it: a first
 * run, requests made too early, an expired session, an offline start and a refused login. Most
 * tests build an OnlineScene, whose first frame sends the login, and then pump frames until the
 * client, the data manager or the log shows the expected state. Two tests drive the client alone
 * with a bare headless host, to see its callbacks without the game's own traffic. The number of
 * profile loads is checked throughout, because a login or a retry must not reload the profile at
 * the wrong moment.
 */
using Korvanta.Engine;
using Korvanta.Server;

namespace Korvanta.Game.Tests;

public class OnlineLoginTests
{
    [Fact]
    public void Online_first_run_loads_the_profile_once_and_the_first_change_uploads_the_cloud_copy()
    {
        using var server = LoopbackServer.Create();
        var device = LoopbackServer.NewDevice();
        using var client = server.Client(device);
        using var scene = OnlineScene.Build(client);

        // Building the scene runs no frame, so neither the profile nor the turrets exist yet.
        Assert.Equal(0, scene.ProfileLoads);
        Assert.Empty(scene.StandingTurrets());
        scene.WaitFor(() => client.IsSignedIn && scene.ProfileLoads == 1, "login and profile load");
        Assert.False(scene.DM.serverlogin_failed);
        // The test's client was given only a device id, so this title is the settings' own
        // default.
        Assert.Equal("korvanta", client.Settings.TitleId);
        Assert.True(scene.Log.Contains("Login succeeded."));

        // first run: tutorial, three starting turrets; the daily reward stays closed under the tutorial
        Assert.True(scene.Tutorial0.activeSelf);
        Assert.False(scene.DailyReward.activeSelf);
        // Slot to turret type. Type 0 is a real turret here, standing on slot 5.
        Assert.Equal(new Dictionary<int, int> { [1] = 32, [3] = 20, [5] = 0 }, scene.StandingTurrets());

        scene.GM.Give_Currency("coin", 50);
        scene.WaitFor(() => scene.Log.Contains("successfully replaced user data."), "upload");
        var cloud = server.CloudData(device);
        Assert.Equal("0", cloud["level"]);
        Assert.Equal("50", cloud["coin"]);
        Assert.Equal("0", cloud["gem"]);
        Assert.Equal("f,t,f,t,f,t,f,f,f,f,f,f,f,f,f,f,f,", cloud["occupied_slot"]);
        // Slot 5 and the empty slots all read 0 in this list; only the occupied list above tells
        // them apart.
        Assert.Equal("0,32,0,20,0,0,0,0,0,0,0,0,0,0,0,0,0,", cloud["bombtype_slot"]);
        Assert.Equal(cloud["occupied_slot"], scene.DM.occupied_slot_string);

        // signed in: no further login, the profile is not loaded again
        scene.RunFor(TimeSpan.FromMilliseconds(200));
        // Still 1 after 200 ms of frames, in which a repeated login or load would have shown.
        Assert.Equal(1, scene.ProfileLoads);
        Assert.Equal(0, client.PendingRequests);
    }

    [Fact]
    public void Before_the_first_login_every_request_is_refused_at_once_without_a_handler()
    {
        using var server = LoopbackServer.Create();
        using var client = server.Client(LoopbackServer.NewDevice());
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        int handlers = 0;
        // Generic, so one function fits the answer type of each request; success and error share
        // the counter, and any callback at all breaks the test.
        void Ok<T>(T _) => handlers++;
        void Err(BackendError _) => handlers++;

        client.GetPlayerData(null, Ok, Err);
        client.GetPlayerData("0123456789ABCDEF", Ok, Err);
        client.UpdatePlayerData(new Dictionary<string, string> { ["level"] = "9" }, true, Ok, Err);
        client.PostStatistics([new StatisticValue("highscore", 5)], Ok, Err);
        client.GetRankingTop("highscore", 0, 20, Ok, Err);
        client.GetInventory(Ok, Err);
        client.SubtractCurrency("TI", 1, Ok, Err);
        // Already zero before a frame has run: the requests were turned away in the call, not
        // queued and dropped later.
        Assert.Equal(0, client.PendingRequests);
        // Callbacks are delivered while the host runs, so it gets time to bring out any that
        // should not exist.
        host.WaitFor(() => false, TimeSpan.FromMilliseconds(200));

        Assert.Equal(0, handlers);
        // Two reads were refused above but only one line is expected, so the same refusal is not
        // logged for each call.
        Assert.Equal(1, log.Lines.Count(l => l.Line.Contains("\"get player data\" dropped")));
        Assert.Equal(1, log.Lines.Count(l => l.Line.Contains("\"update player data\" dropped")));
        // nothing reached the back-end: the cloud copy is still the new player's
        Assert.Equal("0", server.CloudData(client.Settings.DeviceId)["level"]);
    }

    [Fact]
    public void Signed_in_requests_answer_on_the_main_thread_with_the_back_ends_error_codes()
    {
        using var server = LoopbackServer.Create();
        using var client = server.Client(LoopbackServer.NewDevice());
        using var host = new HeadlessHost();
        // The test steps the host on this thread, so callbacks are expected here and not on a pool
        // thread.
        var mainThread = Environment.CurrentManagedThreadId;
        DeviceLoginResponse? login = null;
        client.LoginWithDevice(client.Settings.DeviceId, true, r => login = r, e => Assert.Fail(e.GenerateErrorReport()));
        Assert.True(host.WaitFor(() => login is not null, OnlineScene.Patience));
        Assert.True(login!.NewlyCreated);
        Assert.Equal(login.PlayerId, client.PlayerId);

        var threads = new List<int>();
        BackendError? wrongPrice = null;
        RunStatusResponse? posted = null;
        RankingResponse? top = null;
        client.PurchaseItem("system", "daysclaimed", "DA", 5, _ => Assert.Fail("bought at a wrong price"),
            e => { threads.Add(Environment.CurrentManagedThreadId); wrongPrice = e; });
        RunRecord? run = null;
        // The run comes first because the result has to name its id and its log is built from its
        // record.
        client.StartRun(GameReplayer.Create()!.RulesVersion, r => { threads.Add(Environment.CurrentManagedThreadId); run = r; });
        Assert.True(host.WaitFor(() => run is not null, OnlineScene.Patience));
        Thread.Sleep(20); // a run that lasted long enough for its result
        // Ten steps of input would not earn 120 points by the rules; the fixture's default
        // replayer reads the posted score back by run id instead, so the result passes.
        client.PostHighscore(120, run!.RunId, TestRunLogs.Base64(run), r => { threads.Add(Environment.CurrentManagedThreadId); posted = r; });
        Assert.True(host.WaitFor(() => wrongPrice is not null && posted is not null, OnlineScene.Patience));
        // the result ranks once the back-end has replayed its run
        Assert.True(host.WaitFor(() =>
        {
            // Cleared on each try so an earlier empty answer cannot pass for the new one. The
            // inner wait pumps frames for this request, and an empty ranking makes the outer wait
            // ask again.
            top = null;
            client.GetRankingTop("highscore", 0, 20, r => top = r);
            return host.WaitFor(() => top is not null, OnlineScene.Patience) && top!.Entries.Length > 0;
        }, OnlineScene.Patience));

        // Three callbacks were recorded: the refused purchase, the started run and the posted
        // result.
        Assert.All(threads, t => Assert.Equal(mainThread, t));
        Assert.Equal(1061, wrongPrice!.Code);
        Assert.Equal("WrongPrice", wrongPrice.Error);
        Assert.Equal(400, wrongPrice.HttpStatus);
        Assert.StartsWith("purchase item failed: WrongPrice (code 1061, HTTP 400): ", wrongPrice.GenerateErrorReport());
        // Posting only accepts the result as pending; it enters the ranking later, which is why
        // the ranking had to be polled above.
        Assert.Equal((RunStatus.Pending, 120L), (posted!.Status, posted.Score));
        Assert.Equal(client.PlayerId, Assert.Single(top!.Entries).PlayerId);
    }

    [Fact]
    public void A_session_that_ended_while_the_game_ran_is_renewed_and_the_change_still_uploads()
    {
        var clock = new MovableClock();
        // Only the back-end reads this clock. Moving it ages the ticket on the server while the
        // client still takes itself to be signed in.
        using var server = LoopbackServer.Create(configure: o => o.Clock = clock);
        var device = LoopbackServer.NewDevice();
        using var client = server.Client(device);
        using var scene = OnlineScene.Build(client);
        scene.WaitFor(() => client.IsSignedIn && client.PendingRequests == 0, "login and the comparison");
        var player = client.PlayerId;

        // the game was left open for two days: the back-end has forgotten the ticket
        clock.Advance(TimeSpan.FromDays(2));
        scene.GM.Give_Currency("coin", 30);
        // A second change straight after the first, so two syncs can meet the expired ticket. Both
        // must upload, yet only one renewal may be logged.
        scene.GM.Give_Currency("gem", 4);
        scene.WaitFor(() => scene.Log.Lines.Count(l => l.Line == "successfully replaced user data.") == 2, "uploads after the renewal");
        Assert.Equal(1, scene.Log.Lines.Count(l => l.Line == "the back-end session had ended; signed in again"));
        Assert.Equal(player, client.PlayerId);
        // CloudData signs in afresh on each call, so the clock's jump does not affect these reads.
        Assert.Equal(("30", "4"), (server.CloudData(device)["coin"], server.CloudData(device)["gem"]));
        Assert.False(scene.DM.serverlogin_failed);
    }

    [Fact]
    public void Offline_start_loads_the_local_profile_once_retries_one_login_at_a_time_then_signs_in_and_compares()
    {
        // The port is reserved but nothing listens on it, so logins fail as connection failures,
        // not as refusals.
        using var server = LoopbackServer.Create(start: false);
        var device = LoopbackServer.NewDevice();
        using var client = server.Client(device);
        using var scene = OnlineScene.Build(client);

        scene.WaitFor(() => scene.DM.serverlogin_failed, "first login failure");
        Assert.Equal(1, scene.ProfileLoads);
        Assert.True(scene.Tutorial0.activeSelf);
        Assert.Equal(3, scene.StandingTurrets().Count);
        Assert.True(scene.Log.Contains("Login Failure.", LogLevel.Warning));
        Assert.True(scene.Log.Contains("login failed: ConnectionFailed (code 1)", LogLevel.Error));

        // while offline: one attempt at a time, a new one after each failure; the profile is not loaded again
        int maxPending = 0, frames = 0;
        // Stepped by hand instead of with WaitFor, so the pending count can be sampled after every
        // frame.
        var until = DateTime.UtcNow.AddMilliseconds(400);
        while (DateTime.UtcNow < until)
        {
            scene.Host.Step();
            frames++;
            maxPending = Math.Max(maxPending, client.PendingRequests);
            Thread.Sleep(1);
        }
        // Exactly 1 shows both that attempts were being made and that two never overlapped at a
        // sample.
        Assert.Equal(1, maxPending);
        Assert.Equal(1, scene.ProfileLoads);
        // the same failure on every step is reported again only after a while
        Assert.Equal(1, scene.Log.Lines.Count(l => l.Line == "Login Failure."));

        // playing offline: the change is kept locally, the cloud request is refused
        scene.GM.Give_Currency("gem", 7);
        Assert.Equal("7", SaveSystem.GetString("gem"));

        // another copy of the game got further meanwhile
        server.Start();
        // Level 4 against the local 0, so the comparison after the login must restore and not
        // upload.
        server.WriteCloud(device, new()
        {
            ["level"] = "4", ["coin"] = "900", ["gem"] = "30",
            ["occupied_slot"] = "t,f,f,f,f,f,f,f,f,f,f,f,f,f,f,f,f,", ["bombtype_slot"] = "41,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,"
        });

        scene.WaitFor(() => !scene.DM.serverlogin_failed, "login once the back-end is up");
        // The first load came with the failed login, the second with the one that succeeded; the
        // retries between them added none.
        Assert.Equal(2, scene.ProfileLoads);
        scene.WaitFor(() => scene.GM.level == 4, "restore from the higher cloud level");
        Assert.Equal(900, scene.GM.coin);
        // Neither 7 nor 37: the gems earned offline give way to the copy with the higher level.
        Assert.Equal(30, scene.GM.gem);
        Assert.Equal(new Dictionary<int, int> { [0] = 41 }, scene.StandingTurrets());
        Assert.False(scene.Tutorial0.activeSelf);
        Assert.True(scene.HomePanel.activeSelf);
        scene.RunFor(TimeSpan.FromMilliseconds(150));
        // Once signed in, the retry loop has to be at rest: no request and no login may still be
        // open.
        Assert.Equal(0, client.PendingRequests);
        Assert.False(scene.DM.LoginInFlight);
    }

    /// <summary>
    /// Each row is a label for the timeout message, the number of sign-ins to use up beforehand,
    /// and the server's setup. With a limit of 2 and 2 already spent, the game's login is the third
    /// and is refused.
    /// </summary>
    public static TheoryData<string, int, Action<ServerOptions>> Refusals => new()
    {
        // another copy of the game on the same address has used up the minute's sign-ins: 429 with Retry-After
        { "the address's sign-ins used up", 2, o => o.RateLimits.LoginsPerAddressPerMinute = 2 },
        // an answer that will not change on the next step either
        { "a title the back-end does not serve", 0, o => o.Title.TitleId = "another-title" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_login_the_back_end_refuses_is_tried_again_only_after_a_pause_and_the_game_plays_offline_meanwhile(
        string why, int loginsBefore, Action<ServerOptions> configure)
    {
        using var server = LoopbackServer.Create(configure: configure);
        // Each call signs in another new device from the same loopback address. The title case
        // needs 0, because there these sign-ins would be refused as well and fail the helper's own
        // check.
        for (int i = 0; i < loginsBefore; i++) server.PlayerIdOf(LoopbackServer.NewDevice());
        using var client = server.Client(LoopbackServer.NewDevice());
        using var scene = OnlineScene.Build(client);

        scene.WaitFor(() => scene.DM.serverlogin_failed, $"the refused login ({why})");
        Assert.Equal(1, scene.ProfileLoads);
        Assert.True(scene.Tutorial0.activeSelf);
        scene.RunFor(TimeSpan.FromMilliseconds(800));
        // Unlike a lost connection, which is retried at once, a refusal leaves the count at one
        // through 800 ms of frames.
        Assert.Equal(1, scene.DM.LoginAttempts);
        Assert.Equal(1, scene.ProfileLoads);
        Assert.Contains(scene.Log.Lines, l => l.Line.StartsWith("the back-end refused the login; the next attempt in ", StringComparison.Ordinal));
    }
}
