/*
 * Runs game scenes against a back-end on the loopback interface: a scene logs in, registers a
 * device token for its account, and shows operator messages that arrive over a stream of
 * server-sent events. SsePushService is the real client of that stream; ManualPush takes its place
 * where a test must choose when the token arrives. UsePush is called straight after a scene is
 * built, before the test steps it. The token file outlives the service and holds the token on its
 * first line and the last event number on its second. Work finishes in its own time, so tests wait
 * for conditions with WaitFor instead of counting frames.
 */
using System.Net.Http.Json;
using Korvanta.Engine;

namespace Korvanta.Game.Tests;

/// <summary>A push service the test drives: it hands out the token when told to.</summary>
sealed class ManualPush : IPushService
{
    public event Action<string>? TokenReceived;
    public event Action<PushMessage>? MessageReceived;
    /// <summary>
    /// Counts the registrations the game reports as answered, while Registrations on the message
    /// component already rises before the answer is in.
    /// </summary>
    public int Registered;
    public void CheckAvailability(World world, Action<string> onStatus) => world.Post(() => onStatus("available"));
    /// <summary>
    /// Starting yields no token, so the game has none until GiveToken is called.
    /// </summary>
    public void Start(World world) { }
    public void TokenRegistered() => Registered++;
    /// <summary>
    /// A token given while nobody is subscribed is lost, since nothing here keeps it for later.
    /// </summary>
    public void GiveToken(string token) => TokenReceived?.Invoke(token);
    public void Deliver(PushMessage message) => MessageReceived?.Invoke(message);
    public void RenewToken() { }
}

public class PushTests
{
    const string AdminKey = "operator-key-for-the-push-tests";
    /// <summary>
    /// Short waits between attempts, 50 ms at first and 300 ms at most, let the tests go through
    /// several reconnections quickly.
    /// </summary>
    static readonly PushTiming Fast = new()
    {
        InitialBackoff = TimeSpan.FromMilliseconds(50),
        MaxBackoff = TimeSpan.FromMilliseconds(300),
        RequestTimeout = TimeSpan.FromSeconds(3),
    };

    /// <summary>
    /// With start false the server already has its address but does not listen, which is how a test
    /// begins offline.
    /// </summary>
    static LoopbackServer Server(bool start = true) => LoopbackServer.Create(start, o => o.AdminKey = AdminKey);

    /// <summary>
    /// Only names the path; the directory is not created here. A test that opens the file twice
    /// must keep the returned path.
    /// </summary>
    static string TokenFile() => Path.Combine(TestDirectory.NewPath("push"), "push-token");

    static void UsePush(OnlineScene scene, IPushService push)
    {
        // Both components must hold the same instance, or one would act on a token or stream the
        // other knows nothing of.
        scene.Host.World.FindComponent<firebasemessagemanager>()!.push = push;
        scene.Host.World.FindComponent<firebasemanager>()!.push = push;
    }

    /// <summary>
    /// Sends as the operator and blocks until the back-end answers. The scene does not step
    /// meanwhile, so the notice appears only during a later wait.
    /// </summary>
    static void OperatorPush(LoopbackServer server, string playerId, string? title, string? body, Dictionary<string, string>? data = null)
    {
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        using var request = new HttpRequestMessage(HttpMethod.Post, "admin/push") { Content = JsonContent.Create(new { playerId, title, body, data }) };
        request.Headers.Add("X-Admin-Key", AdminKey);
        using var response = http.Send(request);
        // Failing here shows the status code at once; otherwise a refused push would surface only
        // as a wait that runs out.
        Assert.True(response.IsSuccessStatusCode, $"operator push answered {(int)response.StatusCode}");
    }

    static firebasemessagemanager Messages(OnlineScene scene) => scene.Host.World.FindComponent<firebasemessagemanager>()!;

    static string NoticeBody(OnlineScene scene) => Messages(scene).UI_push_notice_body!.text;

    [Fact]
    public void A_game_started_offline_registers_its_kept_token_after_the_first_login_and_shows_the_operators_message()
    {
        using var server = Server(start: false);
        using var client = server.Client(LoopbackServer.NewDevice());
        var file = TokenFile();
        using var push = new SsePushService(server.BaseAddress, file, Fast);
        using var scene = OnlineScene.Build(client);
        UsePush(scene, push);
        // Waiting for the failure first proves that the registration below comes from a later
        // login that the game starts by itself.
        scene.WaitFor(() => scene.DM.serverlogin_failed, "the first login's failure: nothing listens yet");
        Assert.Equal(0, Messages(scene).Registrations);

        server.Start();
        // The stream opens last, so this one condition covers the whole chain before it.
        scene.WaitFor(() => push.Connected, "login, token, registration and the stream");
        var token = File.ReadAllLines(file)[0];
        Assert.True(SsePushService.IsTokenForm(token));
        Assert.Equal(token, Messages(scene).pushToken);
        Assert.Equal(client.PlayerId, Messages(scene).playFabId);
        // Only the owner may read and write the token file. Windows has no Unix file modes, and
        // asking for them there throws.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        // the confirmation of the registration is logged, not shown over whatever the player sees
        scene.WaitFor(() => scene.Log.Contains("push: the back-end confirmed the registration"), "the confirmation");
        Assert.False(Messages(scene).UI_push_notice!.activeSelf);

        // Taken before the message, to show that one carrying data changes no balance.
        int gems = scene.GM.gem;
        using (var log = Log.Capture())
        {
            OperatorPush(server, client.PlayerId, "Double coins", "All weekend long!", new Dictionary<string, string> { ["event"] = "weekend" });
            scene.WaitFor(() => NoticeBody(scene) == "All weekend long!", "the operator's message");
            // Other lines may be logged during the wait, so only those about this message are
            // kept. Their order matters: the data is handled before the notification.
            var lines = log.Lines.Select(l => l.Line).Where(l => l.StartsWith("push: a message") || l.StartsWith("push: the message") || l == "event,weekend");
            Assert.Equal(["push: a message from korvanta", "push: the message carries data", "event,weekend", "push: the message carries a notification"], lines);
        }
        Assert.Equal("Double coins", Messages(scene).UI_push_notice_title!.text);
        Assert.Equal(gems, scene.GM.gem);
        Assert.Equal(1, Messages(scene).Registrations);

        // the notice goes by itself, in real time, even while the game is paused
        Time.timeScale = 0;
        // With the time scale at 0 a timer on game time would never run out, so the notice can
        // only go if it counts real time.
        scene.Host.StepSeconds(Messages(scene).noticeSeconds + 0.1f);
        Assert.False(Messages(scene).UI_push_notice!.activeSelf);
    }

    [Fact]
    public void After_the_back_end_restarts_the_stream_reconnects_and_delivers_only_what_it_has_not_seen()
    {
        using var server = Server();
        using var client = server.Client(LoopbackServer.NewDevice());
        var file = TokenFile();
        using var push = new SsePushService(server.BaseAddress, file, Fast);
        using var scene = OnlineScene.Build(client);
        UsePush(scene, push);
        // The confirmation is itself a message, so it is waited for first and cannot mix with the
        // ones sent below.
        scene.WaitFor(() => scene.Log.Contains("push: the back-end confirmed the registration"), "registration and its confirmation");
        OperatorPush(server, client.PlayerId, "First", "one");
        scene.WaitFor(() => NoticeBody(scene) == "one", "the first message");
        // The number of the first message marks what has been seen; the second message must raise
        // it.
        long seen = push.LastEventId;
        Assert.True(seen > 0);

        server.Stop();
        scene.WaitFor(() => !push.Connected, "the stream to break");
        // 400 ms is longer than the largest backoff of 300 ms, so attempts do fall into the
        // outage.
        scene.RunFor(TimeSpan.FromMilliseconds(400)); // a few refused attempts
        server.Start();
        // Connections counts the streams opened so far, so 2 proves a new stream and not the old
        // one still reported as connected.
        scene.WaitFor(() => push.Connected && push.Connections >= 2, "the stream to come back");

        using var log = Log.Capture();
        OperatorPush(server, client.PlayerId, "Second", "two");
        scene.WaitFor(() => NoticeBody(scene) == "two", "the message sent after the restart");
        // The extra time gives a message delivered twice the chance to show up before the lines
        // are counted.
        scene.RunFor(TimeSpan.FromMilliseconds(200));
        Assert.Single(log.Lines, l => l.Line == "push: a message from korvanta");
        Assert.True(push.LastEventId > seen);
        // The last event number is kept on the file's second line, beside the token.
        Assert.Equal(push.LastEventId.ToString(), File.ReadAllLines(file)[1]);
    }

    [Fact]
    public void The_back_end_closing_a_quiet_stream_is_ordinary_the_client_reconnects_without_a_warning()
    {
        // The back-end closes a stream that has been quiet for 150 ms, so within a short wait it
        // closes several.
        using var server = LoopbackServer.Create(configure: o =>
        {
            o.AdminKey = AdminKey;
            o.Limits.PushHeartbeat = TimeSpan.FromMilliseconds(50);
            o.Limits.PushIdleTimeout = TimeSpan.FromMilliseconds(150);
        });
        using var client = server.Client(LoopbackServer.NewDevice());
        using var push = new SsePushService(server.BaseAddress, TokenFile(), Fast);
        using var scene = OnlineScene.Build(client);
        UsePush(scene, push);
        // The first connection plus two reopenings make three.
        scene.WaitFor(() => push.Connections >= 3, "the stream closed by the back-end and opened again, twice");
        Assert.DoesNotContain(scene.Log.Lines, l => l.Level == LogLevel.Warning && l.Line.StartsWith("push:", StringComparison.Ordinal));
        Assert.Contains(scene.Log.Lines, l => l.Level == LogLevel.Info && l.Line == "push: the back-end closed the push stream; connecting again");
    }

    [Fact]
    public void The_token_is_registered_once_both_it_and_the_login_are_known_in_either_order_and_again_when_it_changes()
    {
        // One back-end serves both rounds, so each round uses its own device and its own token
        // text to stay apart from the other.
        using var server = Server();
        foreach (bool tokenFirst in new[] { true, false })
        {
            using var client = server.Client(LoopbackServer.NewDevice());
            var push = new ManualPush();
            using var scene = OnlineScene.Build(client);
            UsePush(scene, push);
            var messages = Messages(scene);
            // This step comes before GiveToken so that the scene can subscribe; a token raised
            // without a listener would be lost.
            scene.Host.Step();
            var firstToken = $"first-token-{tokenFirst}-0123456789";
            if (tokenFirst) push.GiveToken(firstToken);
            scene.WaitFor(() => client.IsSignedIn, "login");
            // With the token already known, the login sends the registration at once, giving 1;
            // without it there is nothing to send yet, giving 0.
            Assert.Equal(tokenFirst ? 1 : 0, messages.Registrations);
            if (!tokenFirst) push.GiveToken(firstToken);
            scene.WaitFor(() => push.Registered == 1, "the registration's answer");
            Assert.Equal(1, messages.Registrations);

            // The login is known by now, so a changed token alone must cause the second
            // registration, for the same player.
            push.GiveToken($"second-token-{tokenFirst}-0123456789");
            scene.WaitFor(() => push.Registered == 2, "the new token's registration");
            Assert.Equal((2, client.PlayerId), (messages.Registrations, messages.playFabId));
        }
    }

    [Fact]
    public void A_damaged_kept_token_is_replaced_and_a_kept_one_is_used_as_it_is()
    {
        using var server = Server();
        var file = TokenFile();
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // The blank and the exclamation mark are there to make the line fail as a token, so a new
        // one has to be fetched.
        File.WriteAllText(file, "not a token!\n");
        string first;
        var device = LoopbackServer.NewDevice();
        // The block disposes the first run before the second opens the same file. Both use the
        // same device, so the kept token still belongs to its account.
        using (var client = server.Client(device))
        using (var push = new SsePushService(server.BaseAddress, file, Fast))
        using (var scene = OnlineScene.Build(client))
        {
            UsePush(scene, push);
            scene.WaitFor(() => push.Connected, "a new token and the stream");
            first = Messages(scene).pushToken;
            Assert.Contains(scene.Log.Lines, l => l.Line.Contains("is damaged"));
        }
        using (var client = server.Client(device))
        using (var push = new SsePushService(server.BaseAddress, file, Fast))
        using (var scene = OnlineScene.Build(client))
        {
            UsePush(scene, push);
            scene.WaitFor(() => push.Connected, "the kept token and the stream");
            Assert.Equal(first, Messages(scene).pushToken);
        }
    }

    [Fact]
    public void A_kept_token_that_another_account_registered_is_replaced_by_a_new_one()
    {
        using var server = Server();
        var file = TokenFile();
        string first;
        using (var client = server.Client(LoopbackServer.NewDevice()))
        using (var push = new SsePushService(server.BaseAddress, file, Fast))
        using (var scene = OnlineScene.Build(client))
        {
            UsePush(scene, push);
            scene.WaitFor(() => push.Connected, "the first account's token and stream");
            first = Messages(scene).pushToken;
        }
        // Another account on the same device (its identifier changed): the back-end keeps the token with the first.
        using (var client = server.Client(LoopbackServer.NewDevice()))
        using (var push = new SsePushService(server.BaseAddress, file, Fast))
        using (var scene = OnlineScene.Build(client))
        {
            UsePush(scene, push);
            // Here the wait also spans the refusal of the kept token, because the stream opens
            // only after a new one is registered.
            scene.WaitFor(() => push.Connected, "a new token, its registration and the stream");
            var second = Messages(scene).pushToken;
            Assert.NotEqual(first, second);
            // The new token must replace the old on disk, or the next start would meet the same
            // refusal.
            Assert.Equal(second, File.ReadAllLines(file)[0]);
            Assert.Contains(scene.Log.Lines, l => l.Line.Contains("gave this device token to another account"));
            // The refusal is an expected case that the client recovers from, so it may not be
            // logged as an error.
            Assert.DoesNotContain(scene.Log.Lines, l => l.Level == LogLevel.Error && l.Line.StartsWith("push:", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Server_sent_events_are_assembled_from_their_lines()
    {
        // One frame object reads all the lines, because the last id has to carry over from one
        // event to the next.
        var frame = new SseFrame();
        var events = new List<SseFrame.Event>();
        // A blank line ends an event, but gives none if no data came before it, as after the two
        // lines starting with a colon. The two data lines are joined by a line break. The last
        // event has no id or event line, so it keeps id 7 and takes the type message; its missing
        // space after the colon is allowed.
        foreach (var line in new[] { ": connected", "", "id: 7", "event: message", "data: {\"a\":", "data: 1}", "", ": ping", "", "data:x", "" })
            if (frame.Feed(line) is { } e) events.Add(e);
        Assert.Equal([new SseFrame.Event("message", "{\"a\":\n1}", "7"), new SseFrame.Event("message", "x", "7")], events);
    }
}
