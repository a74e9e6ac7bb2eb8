/*
 * Presses the daily reward's and the bank's buttons in the real scene and checks what gets paid,
 * against a loopback back-end whose clock moves only when a test advances it. Each test builds a
 * Rig, which ties clock, server, client and scene together, then presses a button, settles until
 * the answers are in, and compares the gem count, the panel's texts and the back-end's own day
 * count. The game's countdown labels run on scene time and the back-end's waits on the movable
 * clock, so a test can set the two apart. Lost answers, a stopped server and claims made outside
 * the panel are played through the same Rig.
 */
using Korvanta.Engine;

namespace Korvanta.Game.Tests;

/// <summary>The daily reward and the bank against a real back-end whose clock the tests move.</summary>
public class RewardPanelTests
{
    /// <summary>
    /// Scene paths up to the card; a button's name is appended, as in Daily + "claim_button".
    /// </summary>
    const string Daily = "Canvas/dailyreward_panel/card/";
    const string Bank = "Canvas/timedreward_panel/card/";

    /// <summary>A returning player signed in to a back-end on a movable clock, with breaks that are ready and over at once.</summary>
    sealed class Rig : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the clock and the device id exist
        /// when the server and client are built from them.
        /// </summary>
        public readonly MovableClock Clock = new();
        public readonly LoopbackServer Server;
        public readonly string Device = LoopbackServer.NewDevice();
        public readonly HttpBackend Client;
        public readonly OnlineScene Scene;

        /// <summary>
        /// With startServer false the constructor returns without waiting for a login; such a test
        /// has to start the server and wait for SignedIn itself.
        /// </summary>
        public Rig(bool startServer = true, HttpMessageHandler? network = null)
        {
            Server = LoopbackServer.Create(startServer, o => o.Clock = Clock);
            // a paying write whose answer is lost is sent again at once: the tests do not wait for the game's pauses
            Client = new HttpBackend(Server.BaseAddress, new BackendSettings { DeviceId = Device }, TimeSpan.FromSeconds(3), network)
            {
                // LostAnswer loses only one answer, so the first of these two waits is enough for
                // the resend that its test counts.
                RetryWaits = [TimeSpan.FromMilliseconds(20), TimeSpan.FromMilliseconds(50)],
            };
            Scene = OnlineScene.Build(Client, OnlineRoadsTests.ReturningPlayer());
            World.FindComponent<BonusBreak>()!.settings = new BonusBreakSettings { LoadSeconds = 0, WaitSeconds = 0 };
            if (startServer) Scene.WaitFor(() => Scene.DM.SignedIn, "login");
        }

        public World World => Scene.Host.World;
        public gamemanager GM => Scene.GM;
        /// <summary>
        /// The panels are looked up anew on each use, and both have to exist in the scene even
        /// while hidden, since tests read them before opening and after closing.
        /// </summary>
        public dailyrewardpanel DailyPanel => GM.dailyreward_panel!.GetComponent<dailyrewardpanel>()!;
        public timedreward_panel BankPanel => GM.Ads!.Ad_bank_script!.GetComponent<timedreward_panel>()!;
        public string DailyStatus => DailyPanel.countdown_text!.text;
        public string BankStatus => BankPanel.countdown_text!.text;
        /// <summary>
        /// The bank's button is judged by whether it is interactable, the daily one by whether its
        /// object is active: the tests expect the first to be disabled and the second to be hidden
        /// during a wait.
        /// </summary>
        public bool BankUsable => GM.timedreward_claimbutton!.GetComponent<UiSelectable>()!.interactable;

        /// <summary>
        /// The result tells whether the press was taken. A hidden button gives false, which the
        /// double-click check relies on.
        /// </summary>
        public bool Press(string path) => UiSystem.Ensure(World).Press(path);

        /// <summary>Lets every answer in flight arrive.</summary>
        public void Settle()
        {
            Scene.Host.Step(3); // a break ends, and its grant asks the back-end, on the frames after the press
            // Both counts must reach zero: one covers requests still open, the other work posted
            // to the world that the scene has yet to run.
            Scene.WaitFor(() => Client.PendingRequests == 0 && World.PendingPosts == 0, "the back-end's answers");
        }

        /// <summary>
        /// Pass settle: false when the back-end has never answered; the test then waits for the
        /// panel's offline text instead.
        /// </summary>
        public void OpenDaily(bool settle = true)
        {
            Assert.True(Press("Canvas/home_panel/daily_button"));
            if (settle) Settle();
        }

        public void OpenBank(bool settle = true)
        {
            Assert.True(Press("Canvas/home_panel/bank_button"));
            if (settle) Settle();
        }

        /// <summary>The days the back-end counts in the week.</summary>
        public int DaysOnServer()
        {
            // Asks the back-end directly, past the game's client and whatever the panel remembers.
            // With no such item in the inventory the sum is 0, which is how a new week reads.
            var items = Server.Call(Device, "inventory/get", new { })["items"]!.AsArray();
            return items.Where(i => i!["itemId"]!.GetValue<string>() == "daysclaimed").Sum(i => i!["remainingUses"]!.GetValue<int>());
        }

        public void Dispose()
        {
            // The scene goes first because it uses the client, and the client before the server it
            // talks to.
            Scene.Dispose();
            Client.Dispose();
            Server.Dispose();
        }
    }

    /// <summary>A countdown label shows the back-end's wait, less the few seconds it may have ticked since.</summary>
    static void AssertCountdown(int wait, string prefix, string text)
    {
        Assert.StartsWith(prefix, text);
        // Splitting at both signs gives four parts when days are in front and three otherwise:
        // "1.00:00:00" becomes 1, 0, 0, 0 and so 86400 seconds, "04:00:00" becomes 4, 0, 0 and so
        // 14400.
        var parts = text[prefix.Length..].Split('.', ':').Select(int.Parse).ToArray();
        int seconds = parts.Length == 4 ? parts[0] * 86400 + parts[1] * 3600 + parts[2] * 60 + parts[3] : parts[0] * 3600 + parts[1] * 60 + parts[2];
        // Up to five seconds may have ticked away, but a label showing more than the back-end's
        // wait fails.
        Assert.InRange(seconds, wait - 5, wait);
    }

    /// <summary>
    /// Turns a row of marks into the indexes of the active ones: with the first two of seven active
    /// the result is 0, 1, and with none it is empty.
    /// </summary>
    static int[] Shown(SceneObject[] marks) => Enumerable.Range(0, marks.Length).Where(i => marks[i].activeSelf).ToArray();

    [Fact]
    public void A_week_of_claims_pays_each_day_what_its_tile_shows_once_even_on_a_double_click_and_then_a_new_week_begins()
    {
        using var rig = new Rig();
        rig.Settle();
        var panel = rig.DailyPanel;
        Assert.True(rig.GM.dailyreward_panel!.activeSelf, "the login opens the daily reward");

        // Each pass claims one day and ends with the panel open on the next, so the checks at the
        // top of the loop also cover what reopening showed.
        for (int day = 0; day < 7; day++)
        {
            Assert.Equal(dailyrewardpanel.Text_ready, rig.DailyStatus);
            Assert.Equal(new[] { day }, Shown(panel.next_to_claim_sign));
            // The claimed marks cover the days before this one: none on day 0, then 0 to day - 1.
            Assert.Equal(Enumerable.Range(0, day).ToArray(), Shown(panel.claimed_sign));
            // Read before the claim, so the payout is compared with what the player saw on the
            // tile.
            int shown = int.Parse(panel.rewards_display[day].text);
            int gems = rig.GM.gem;

            // a double click sends one claim: the button hides at the first
            Assert.True(rig.Press(Daily + "claim_button"));
            Assert.False(rig.Press(Daily + "claim_button"));
            Assert.Equal(gems, rig.GM.gem); // nothing before the back-end confirms
            rig.Settle();
            Assert.Equal(gems + shown, rig.GM.gem);
            Assert.Equal(shown + " gems", panel.rewardpanel_rewarddisplay!.text);
            Assert.True(rig.Press("Canvas/dailyreward_panel/rewardpanel/card/ok_button"));

            // the same day again: a countdown to the next one, nothing to claim
            AssertCountdown(86400, dailyrewardpanel.Text_nextin, rig.DailyStatus);
            Assert.False(rig.GM.dailyreward_claimbutton!.activeSelf);
            // The count goes 1 to 6 and falls back to 0 after the seventh claim, where day is 6
            // and (6 + 1) % 7 is 0.
            Assert.Equal((day + 1) % 7, rig.DaysOnServer());

            rig.Clock.Advance(TimeSpan.FromHours(24));
            rig.OpenDaily();
        }
        // The loop only compares each payout with its own tile; this fixes the amounts themselves.
        Assert.Equal(new[] { 2, 3, 4, 5, 6, 8, 15 }, panel.rewards_display.Select(t => int.Parse(t.text)));
        Assert.Equal(new[] { 0 }, Shown(panel.next_to_claim_sign));
        Assert.Empty(Shown(panel.claimed_sign));
    }

    [Fact]
    public void A_local_countdown_ahead_of_the_back_end_offers_a_claim_that_pays_nothing_and_shows_the_real_wait()
    {
        using var rig = new Rig();
        rig.Settle();
        Assert.True(rig.Press(Daily + "claim_button"));
        rig.Settle();
        rig.DailyPanel.closerewardpanel();
        int gems = rig.GM.gem;

        // the label's own clock runs out long before the back-end's day is over
        var countdown = rig.DailyPanel.countdown_text!.GetComponent<countdown_attached_daily>()!;
        // Shortens only the label's countdown. The back-end's clock stays where it was, so its day
        // still has the full 86400 seconds to go.
        countdown.time_seconds = 2;
        rig.Scene.Host.StepSeconds(2.1f);
        Assert.Equal(dailyrewardpanel.Text_ready, rig.DailyStatus);
        Assert.True(rig.GM.dailyreward_claimbutton!.activeSelf);
        Assert.True(rig.GM.dailyreward_closebutton!.activeSelf);

        Assert.True(rig.Press(Daily + "claim_button"));
        rig.Settle();
        Assert.Equal(gems, rig.GM.gem);
        AssertCountdown(86400, dailyrewardpanel.Text_nextin, rig.DailyStatus);
        Assert.Equal(1, rig.DaysOnServer());
        // The warning shows that the claim was really sent and refused; an unchanged gem count
        // alone would also fit a press that did nothing.
        Assert.True(rig.Scene.Log.Contains("the claim was refused, nothing paid", LogLevel.Warning));
    }

    [Fact]
    public void A_claim_while_the_back_end_is_gone_pays_nothing_and_leaves_a_closable_panel_and_the_day_is_claimed_once_it_is_back()
    {
        using var rig = new Rig();
        rig.Settle();
        int gems = rig.GM.gem;
        rig.Server.Stop();
        Assert.True(rig.Press(Daily + "claim_button"));
        // Waiting for the pending count alone could stop between the failed claim and the read
        // after it; the offline text shows that the read has failed too.
        rig.Scene.WaitFor(() => rig.Client.PendingRequests == 0 && rig.DailyStatus == backendpanel.Text_offline, "the refused claim and the read after it");
        rig.Settle();
        Assert.Equal(gems, rig.GM.gem);
        Assert.True(rig.GM.dailyreward_closebutton!.activeSelf);
        Assert.False(rig.GM.dailyreward_claimbutton!.activeSelf);

        rig.Server.Start();
        rig.OpenDaily();
        Assert.Equal(dailyrewardpanel.Text_ready, rig.DailyStatus);
        Assert.True(rig.Press(Daily + "claim_button"));
        rig.Settle();
        // Still the first day's 2 gems: the claim made while the server was down neither counted
        // nor was paid later.
        Assert.Equal(gems + 2, rig.GM.gem);
        Assert.True(rig.Press(Daily + "close_button"));
        Assert.False(rig.GM.dailyreward_panel!.activeSelf);
    }

    /// <summary>
    /// The network under the game's client losing the first answer of one operation: after the back-end did the write
    /// (the answer never comes: a time-out), or on the way there (the balancer's 503, nothing done).
    /// </summary>
    sealed class LostAnswer(string path, bool afterCommit) : DelegatingHandler(new HttpClientHandler())
    {
        /// <summary>
        /// 0 until the first matching request has been lost, then 1 for good.
        /// </summary>
        int _lost;
        /// <summary>
        /// Counts each matching request, the lost one included, so 2 means one loss and one resend.
        /// </summary>
        public int Sent;

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            if (!request.RequestUri!.AbsolutePath.EndsWith(path, StringComparison.Ordinal)) return await base.SendAsync(request, ct);
            Interlocked.Increment(ref Sent);
            // Exchange returns the old value while setting 1. The first matching request gets 0
            // and goes on to be lost; later ones get 1 and pass through, with no gap for two
            // requests to be lost at once.
            if (Interlocked.Exchange(ref _lost, 1) == 1) return await base.SendAsync(request, ct);
            if (!afterCommit)
                return new HttpResponseMessage(System.Net.HttpStatusCode.ServiceUnavailable)
                {
                    Content = new StringContent("""{"code":1090,"error":"StorageUnavailable","message":"No server node is ready."}"""),
                };
            (await base.SendAsync(request, ct)).Dispose();
            // By now the back-end has done the write and its answer is thrown away. HttpClient
            // reports a time-out with this same exception type, so the client can't tell that the
            // write went through.
            throw new TaskCanceledException("the answer did not come in time");
        }
    }

    [Theory]
    [InlineData("daily", true)]
    [InlineData("daily", false)]
    [InlineData("bank", true)]
    [InlineData("bank", false)]
    public void A_claim_whose_answer_is_lost_is_sent_again_and_pays_exactly_once(string reward, bool afterCommit)
    {
        bool daily = reward == "daily";
        // Each reward loses the write that pays for it: the daily claim is a purchase, the bank's
        // claim a subtraction of currency.
        var network = new LostAnswer(daily ? "/inventory/purchase" : "/inventory/currency/subtract", afterCommit);
        using var rig = new Rig(network: network);
        rig.Settle();
        int gems = rig.GM.gem;
        if (!daily)
        {
            // The login has opened the daily panel, so it is closed before the bank is opened from
            // the home panel.
            rig.DailyPanel.Close();
            rig.OpenBank();
        }

        Assert.True(rig.Press((daily ? Daily : Bank) + "claim_button"));
        rig.Settle();

        Assert.Equal(2, network.Sent);
        Assert.Equal(gems + (daily ? 2 : 5), rig.GM.gem);
        if (daily) Assert.Equal(1, rig.DaysOnServer());
        var inventory = rig.Server.Call(rig.Device, "inventory/get", new { });
        // The balance spent on the claim is used up on the back-end, whichever way the first
        // answer was lost.
        Assert.Equal(0, inventory["currencies"]![daily ? "DA" : "TI"]!["balance"]!.GetValue<long>());
        // paid on the answer: the panel shows the claim done, not a refusal
        if (daily) Assert.Equal("2 gems", rig.DailyPanel.rewardpanel_rewarddisplay!.text);
        else Assert.True(rig.BankPanel.resultpanel!.activeSelf);
    }

    [Fact]
    public void The_doubling_video_pays_the_claimed_amount_once_more_once_per_claim()
    {
        using var rig = new Rig();
        rig.Settle();
        // Four claims of 2, 3, 4 and 5 gems lead to the fifth day's 6, so a doubling that used
        // another day's amount would show.
        for (int i = 0; i < 4; i++)
        {
            // on to the fifth day, which pays an amount of its own
            Assert.True(rig.Press(Daily + "claim_button"));
            rig.Settle();
            rig.Clock.Advance(TimeSpan.FromHours(24));
            rig.OpenDaily();
        }
        int gems = rig.GM.gem;
        Assert.True(rig.Press(Daily + "claim_button"));
        rig.Settle();
        Assert.Equal(gems + 6, rig.GM.gem);
        Assert.Equal("6 gems", rig.DailyPanel.rewardpanel_rewarddisplay!.text);

        var x2 = rig.GM.Ads!.Ad_daily_script!.GetComponent<dailyrewardx2button>()!;
        Assert.True(rig.Press("Canvas/dailyreward_panel/rewardpanel/card/double_button"));
        rig.Scene.Host.Step(4);
        Assert.Equal(gems + 12, rig.GM.gem);
        Assert.True(x2.doubledreward_prompt!.activeSelf);
        // The doubling button hides once used, so the same claim can't be doubled by pressing it
        // again.
        Assert.False(x2.gameObject.activeSelf);
        // the notice says what the claim paid in all
        Assert.Equal("12 gems", rig.DailyPanel.rewardpanel_rewarddisplay.text);

        // a later "daily" video (another button, a stale request) pays nothing more
        rig.GM.Ads.WatchRewardedAd("daily");
        rig.Scene.Host.Step(4);
        Assert.Equal(gems + 12, rig.GM.gem);
    }

    /// <summary>
    /// The panel read the week, then another copy of the game claimed days of it; a day later this
    /// panel's claim pays the day the back-end counted with the buy, not the one the panel last read.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 3)]
    [InlineData(3, 5)]
    [InlineData(6, 15)]
    public void A_claim_pays_the_day_the_back_end_counted_not_the_one_the_panel_last_read(int claimedElsewhere, int paid)
    {
        using var rig = new Rig();
        rig.Settle();
        Assert.Equal(dailyrewardpanel.Text_ready, rig.DailyStatus);
        Assert.Equal(0, rig.DailyPanel.alreadyclaimeddays);
        for (int i = 0; i < claimedElsewhere; i++)
        {
            // This buy goes straight to the back-end, so the panel still believes that no day is
            // claimed. The clock moves a day after each one, leaving the next day ready: after
            // three buys the panel's claim is the fourth day and pays 5.
            rig.Server.Call(rig.Device, "inventory/purchase", new { catalog = "system", itemId = "daysclaimed", currency = "DA", price = 1 });
            rig.Clock.Advance(TimeSpan.FromHours(24));
        }
        int gems = rig.GM.gem;

        Assert.True(rig.Press(Daily + "claim_button"));
        rig.Settle();
        Assert.Equal(gems + paid, rig.GM.gem);
        Assert.Equal(paid + " gems", rig.DailyPanel.rewardpanel_rewarddisplay!.text);
        // The doubling button must hold the amount really paid too, or the video would pay for the
        // wrong day.
        Assert.Equal(paid, rig.GM.Ads!.Ad_daily_script!.GetComponent<dailyrewardx2button>()!.amount);
        // the seventh day ends the week on the back-end too
        Assert.Equal((claimedElsewhere + 1) % 7, rig.DaysOnServer());
    }

    [Fact]
    public void A_week_whose_end_was_not_recorded_is_closed_before_the_panel_shows_and_its_counts_stay_in_range()
    {
        using var rig = new Rig();
        rig.Settle();
        rig.DailyPanel.Close();
        // seven claims made elsewhere, without the end of the week
        for (int i = 0; i < 7; i++)
        {
            rig.Server.Call(rig.Device, "inventory/purchase", new { catalog = "system", itemId = "daysclaimed", currency = "DA", price = 1 });
            rig.Clock.Advance(TimeSpan.FromHours(24));
        }
        // The purchase alone does not wrap the count. Claims made through the panel read 0 after
        // the seventh, so ending the week is a step of its own, left out here.
        Assert.Equal(7, rig.DaysOnServer());

        rig.OpenDaily();
        Assert.Equal(0, rig.DaysOnServer());
        // A count of 7 would point past the last of the seven tiles, whose indexes run from 0 to
        // 6.
        Assert.Equal(0, rig.DailyPanel.alreadyclaimeddays);
        Assert.Equal(new[] { 0 }, Shown(rig.DailyPanel.next_to_claim_sign));
        Assert.Equal(dailyrewardpanel.Text_ready, rig.DailyStatus);
    }

    [Fact]
    public void Two_recharges_of_the_bank_each_pay_five_gems_after_a_watched_break_and_a_bank_that_is_not_full_costs_no_break()
    {
        using var rig = new Rig();
        rig.Settle();
        rig.DailyPanel.Close();
        int gems = rig.GM.gem;
        rig.OpenBank();
        Assert.Equal(timedreward_panel.Text_ready, rig.BankStatus);
        Assert.True(rig.BankUsable);

        // Each round goes through a paid claim, a claim made too early and a recharge, so the
        // second round starts from a full bank again.
        for (int round = 1; round <= 2; round++)
        {
            Assert.True(rig.Press(Bank + "claim_button"), $"round {round}");
            rig.Settle();
            Assert.Equal(gems + 5 * round, rig.GM.gem);
            Assert.True(rig.BankPanel.resultpanel!.activeSelf);
            Assert.True(rig.Press("Canvas/timedreward_panel/resultpanel/card/ok_button"));
            AssertCountdown(4 * 3600, "", rig.BankStatus);
            Assert.False(rig.BankUsable);

            // the label's clock runs out first: the claim asks the back-end and shows no break
            rig.BankPanel.countdown_text!.GetComponent<countdown_attached>()!.time_seconds = 1;
            rig.Scene.Host.StepSeconds(1.1f);
            Assert.Equal(timedreward_panel.Text_ready, rig.BankStatus);
            Assert.True(rig.BankUsable);
            // Taken before the early press; the same number afterwards proves that the player was
            // not made to watch a break for nothing.
            int breaks = rig.World.FindComponent<BonusBreak>()!.Earned;
            Assert.True(rig.Press(Bank + "claim_button"));
            rig.Settle();
            Assert.Equal(breaks, rig.World.FindComponent<BonusBreak>()!.Earned);
            Assert.Equal(timedreward_panel.Text_notyet, rig.BankPanel.note_text!.text);
            AssertCountdown(4 * 3600, "", rig.BankStatus);
            Assert.Equal(gems + 5 * round, rig.GM.gem);

            // Four hours is the bank's whole wait. The refresh then reads the new state without
            // the panel being closed and opened.
            rig.Clock.Advance(TimeSpan.FromHours(4));
            rig.BankPanel.refresh();
            rig.Settle();
            // full again after a refresh: said so, and claimable
            Assert.Equal(timedreward_panel.Text_readyToClaim, rig.BankStatus);
            Assert.True(rig.BankUsable);
        }

        // the payout twice for one full bank: the back-end refuses the second, nothing more is paid
        rig.BankPanel.Claimbank_watch_grant();
        rig.Settle();
        rig.BankPanel.Claimbank_watch_grant();
        rig.Settle();
        // The two rounds paid 10 and left the bank full, so the first of these direct grants pays
        // 5 and the second finds it empty.
        Assert.Equal(gems + 15, rig.GM.gem);
    }

    [Fact]
    public void Panels_opened_before_the_sign_in_wait_closably_and_fill_in_when_the_login_succeeds()
    {
        using var rig = new Rig(startServer: false);
        rig.Scene.WaitFor(() => rig.Scene.DM.serverlogin_failed, "the first failed login");
        rig.OpenBank(settle: false);
        rig.Scene.WaitFor(() => rig.BankStatus == backendpanel.Text_offline, "the bank's word that it needs the server");
        // no ring turning for ever: the panel says it needs the server
        Assert.Equal(backendpanel.Text_offline, rig.BankStatus);
        Assert.False(rig.BankPanel.loggingwheel!.activeSelf);
        Assert.False(rig.BankUsable);
        // Escape has to close the panel even though it never got an answer.
        rig.Scene.Host.PressKey(Key.Escape);
        Assert.False(rig.BankPanel.gameObject.activeSelf);
        rig.OpenBank(settle: false);
        rig.OpenDaily(settle: false);
        rig.Scene.WaitFor(() => rig.DailyStatus == backendpanel.Text_offline, "the daily reward's word that it needs the server");
        Assert.Equal(backendpanel.Text_offline, rig.DailyStatus);

        rig.Server.Start();
        // Nothing is pressed after the server starts: the login succeeds by itself, and both
        // panels, still open, fill in from it.
        rig.Scene.WaitFor(() => rig.Scene.DM.SignedIn, "login");
        rig.Settle();
        Assert.Equal(dailyrewardpanel.Text_ready, rig.DailyStatus);
        Assert.Equal(timedreward_panel.Text_readyToClaim, rig.BankStatus);
        Assert.True(rig.BankUsable);
        Assert.Equal("", rig.DailyPanel.note_text!.text);
        Assert.Equal("", rig.BankPanel.note_text!.text);
    }

    [Theory]
    [InlineData("daily")]
    [InlineData("bank")]
    public void A_panel_opened_while_the_signed_in_back_end_is_gone_says_so_instead_of_turning_its_ring_and_fills_in_when_opened_again(string which)
    {
        using var rig = new Rig();
        rig.Settle();
        // The login left the daily panel open; closing it makes both cases start from the home
        // panel.
        rig.DailyPanel.Close();
        rig.Server.Stop();
        bool daily = which == "daily";
        void Open() { if (daily) rig.OpenDaily(); else rig.OpenBank(); }
        Open();
        // The earlier login still counts as good, so the panel has to notice the missing answer
        // itself. Its note therefore ends in the no-answer text.
        Assert.False(rig.Scene.DM.serverlogin_failed);
        Assert.Equal(backendpanel.Text_offline, daily ? rig.DailyStatus : rig.BankStatus);
        Assert.Equal((daily ? "The daily reward" : "The bank") + backendpanel.Text_needsserver_noanswer,
            (daily ? rig.DailyPanel.note_text : rig.BankPanel.note_text)!.text);
        Assert.False((daily ? rig.DailyPanel.loggingwheel : rig.BankPanel.loggingwheel)!.activeSelf);

        rig.Server.Start();
        // The panel is closed first so that the second Open is a real reopening, which asks the
        // back-end again.
        if (daily) rig.DailyPanel.Close();
        else rig.BankPanel.Close();
        Open();
        Assert.Equal(daily ? dailyrewardpanel.Text_ready : timedreward_panel.Text_readyToClaim, daily ? rig.DailyStatus : rig.BankStatus);
        Assert.Equal("", (daily ? rig.DailyPanel.note_text : rig.BankPanel.note_text)!.text);
    }

    /// <summary>
    /// 90061 is 86400 + 3600 + 60 + 1, hence one of each unit. The day part appears only from a
    /// full day on, and a wait below zero reads as zero.
    /// </summary>
    [Theory]
    [InlineData(90061, "1.01:01:01")]
    [InlineData(59, "00:00:59")]
    [InlineData(3725, "01:02:05")]
    [InlineData(86400, "1.00:00:00")]
    [InlineData(0, "00:00:00")]
    [InlineData(-3, "00:00:00")]
    public void Waits_read_as_hours_minutes_and_seconds_with_the_days_in_front(int seconds, string text) =>
        Assert.Equal(text, RewardClock.Format(seconds));
}
