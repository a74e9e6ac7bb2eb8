using System.Net;
using System.Text;

namespace Korvanta.Server.Tests;

public sealed class AccountTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync before a test body runs, hence the null! here.
    /// </summary>
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();
    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task Many_requests_at_once_each_find_the_player_of_their_own_ticket_and_an_unknown_ticket_finds_none()
    {
        var players = await Task.WhenAll(Enumerable.Range(0, 24).Select(_ => _server.NewPlayerAsync()));
        // Asked together (a networked store looks them up in one statement), each answered for itself.
        var asks = players.SelectMany((p, i) => new[]
        {
            (Ticket: p.Ticket, Expected: p.Id),
            (Ticket: $"unknown-ticket-{i:D2}-{Guid.NewGuid():N}", Expected: (string?)null),
            (Ticket: p.Ticket, Expected: p.Id),
        }).ToArray();
        var answers = await Task.WhenAll(asks.Select(a => _server.PostAsync("/data/get", new { }, a.Ticket)));
        for (var i = 0; i < asks.Length; i++)
        {
            if (asks[i].Expected is { } id) Assert.Equal(id, answers[i].Body!["playerId"]!.GetValue<string>());
            else Assert.Equal(1074, answers[i].Body!["code"]!.GetValue<int>());
        }
    }

    [Fact]
    public async Task Device_login_creates_the_account_once_and_gives_a_fresh_ticket_each_time()
    {
        var first = await _server.NewPlayerAsync("android-0123456789abcdef");
        // Posted without the player helper, because the test needs the whole answer: the status,
        // the same player id and the newlyCreated flag.
        var (status, again) = await _server.PostAsync("/auth/device", new { titleId = TestServer.Title, deviceId = "android-0123456789abcdef", createAccount = true });

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(first.Id, again!["playerId"]!.GetValue<string>());
        Assert.False(again["newlyCreated"]!.GetValue<bool>());
        Assert.NotEqual(first.Ticket, again["sessionTicket"]!.GetValue<string>());

        // Both tickets work: the game and its push component each sign in.
        await first.OkAsync("/data/get", new { });
        // A copy of the first player that differs only in its ticket, so both tickets are tried on
        // one account.
        await (first with { Ticket = again["sessionTicket"]!.GetValue<string>() }).OkAsync("/data/get", new { });
    }

    [Fact]
    public async Task A_new_account_has_a_public_level_entry_so_the_cloud_copy_exists_from_the_start()
    {
        var p = await _server.NewPlayerAsync();
        var data = await p.OkAsync("/data/get", new { });
        // Values are stored as text, so the level is the string "0" and not a number.
        Assert.Equal("0", data["data"]!["level"]!["value"]!.GetValue<string>());
        Assert.Equal("public", data["data"]!["level"]!["permission"]!.GetValue<string>());
    }

    /// <summary>
    /// The code tells the cases apart: 1010 for a foreign title, 1011 for an unknown device that
    /// may not create an account, 1001 for a device id that is too short or empty.
    /// </summary>
    [Theory]
    [InlineData("other-title", "device-123456789", true, 1010)]
    [InlineData(TestServer.Title, "device-never-seen-1", false, 1011)]
    [InlineData(TestServer.Title, "short", true, 1001)]
    [InlineData(TestServer.Title, "", true, 1001)]
    public async Task Device_login_refusals(string titleId, string deviceId, bool create, int code)
    {
        var (status, body) = await _server.PostAsync("/auth/device", new { titleId, deviceId, createAccount = create });
        Assert.InRange((int)status, 400, 499);
        Assert.Equal(code, body!["code"]!.GetValue<int>());
    }

    [Fact]
    public async Task Only_the_exact_ticket_signs_in()
    {
        var p = await _server.NewPlayerAsync();
        var t = p.Ticket;
        // Optional white space around a header value is not part of it (HTTP strips it before any code sees it);
        // everything else that differs from the ticket by one character is a different, unknown ticket.
        string[] variants =
        [
            t + "\u00a0", "\u00a0" + t, t + "\v", t + "%20", t + "+", t + "=", t + ".", t[..^1], t + t[^1],
            t.Any(char.IsLower) ? t.ToUpperInvariant() : t.ToLowerInvariant(), t.Replace('-', '+').Replace('_', '/') + "x",
            t + "," + t,
        ];
        // The variants add, drop, double or recode characters, change the case, or join two
        // tickets with a comma. None may be trimmed or normalised back into the real one.
        foreach (var v in variants)
        {
            // Written as raw text because an HTTP client library may refuse or tidy up such header
            // values. 400 is allowed beside 401, since some characters are not valid in a header
            // at all.
            var (status, body) = await _server.RawAsync(
                $"POST /data/get HTTP/1.1\r\nHost: localhost\r\nX-Session-Ticket: {v}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
            Assert.True(status is 400 or 401, $"ticket variant \"{v}\" answered {status} {body}");
        }
        // The same header twice is not the ticket either.
        var (twice, _) = await _server.RawAsync(
            $"POST /data/get HTTP/1.1\r\nHost: localhost\r\nX-Session-Ticket: {t}\r\nX-Session-Ticket: {t}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
        Assert.Equal(401, twice);
        // The real ticket must still work, or the refusals above would say nothing about the
        // variants.
        await p.OkAsync("/data/get", new { });
    }

    [Fact]
    public async Task Device_identifiers_and_tickets_are_stored_only_as_hashes()
    {
        var p = await _server.NewPlayerAsync("secret-device-identifier-42");
        var dump = _server.DumpDatabase();
        Assert.DoesNotContain("secret-device-identifier-42", dump);
        Assert.DoesNotContain(p.Ticket, dump);
        // Shows that the dump does contain this account; without it the two absences could come
        // from an empty dump.
        Assert.Contains(p.Id, dump);
    }

    /// <summary>
    /// The operations that need a ticket, with bodies in the form they expect, so that a refusal
    /// comes from the ticket. The list is kept by hand: a new signed operation has to be added
    /// here.
    /// </summary>
    public static readonly TheoryData<string, string> SignedOperations = new()
    {
        { "/data/get", "{}" },
        { "/data/update", """{"data":{"level":"9"},"permission":"public"}""" },
        { "/statistics/update", """{"statistics":[{"name":"wall","value":1}]}""" },
        { "/statistics/get", "{}" },
        { "/rankings/around", """{"statistic":"wall","maxEntries":1}""" },
        { "/rankings/top", """{"statistic":"wall","startPosition":0,"maxEntries":20}""" },
        { "/account/display-name", """{"displayName":"Nobody"}""" },
        { "/inventory/get", "{}" },
        { "/inventory/purchase", """{"catalog":"system","itemId":"daysclaimed","currency":"DA","price":1}""" },
        { "/inventory/consume", """{"instanceId":"0000000000000000","count":1}""" },
        { "/inventory/currency/subtract", """{"currency":"TI","amount":1}""" },
        { "/push/register", """{"deviceToken":"0123456789abcdef0123","sendConfirmation":true}""" },
    };

    [Theory]
    [MemberData(nameof(SignedOperations))]
    public async Task Every_operation_but_login_needs_a_valid_ticket(string path, string body)
    {
        var p = await _server.NewPlayerAsync();
        var forged = Convert.ToBase64String(Encoding.UTF8.GetBytes(p.Ticket)).TrimEnd('=');
        // The changed ticket swaps its last character for A, or for B if it already is A, so it
        // surely differs from the real one.
        foreach (var ticket in new string?[] { null, "", forged, p.Ticket[..^1] + (p.Ticket[^1] == 'A' ? 'B' : 'A'), new string('x', 5000) })
        {
            var (status, answer) = await _server.SendRawAsync(path, body, ticket);
            Assert.Equal(HttpStatusCode.Unauthorized, status);
            Assert.Equal(1074, answer!["code"]!.GetValue<int>());
        }
        // Nothing was written by the refused requests.
        var data = await p.OkAsync("/data/get", new { });
        // The refused /data/update asked for level 9; the level still being 0 shows that the
        // ticket is checked before anything is stored.
        Assert.Equal("0", data["data"]!["level"]!["value"]!.GetValue<string>());
    }

    [Fact]
    public async Task A_ticket_expires_after_its_lifetime_without_use_and_lives_on_while_used()
    {
        var p = await _server.NewPlayerAsync();
        _server.Clock.Advance(TimeSpan.FromHours(23));
        await p.OkAsync("/inventory/get", new { }); // use stretches the lifetime
        // 46 hours after the login, but only 23 after the last use, so the ticket still holds. The
        // last step goes one second over 24 hours without use.
        _server.Clock.Advance(TimeSpan.FromHours(23));
        await p.OkAsync("/inventory/get", new { });
        _server.Clock.Advance(TimeSpan.FromHours(24) + TimeSpan.FromSeconds(1));
        await p.FailsAsync("/inventory/get", new { }, 1074);
    }

    [Fact]
    public async Task Display_names_are_unique_without_case_and_filtered()
    {
        var a = await _server.NewPlayerAsync();
        var b = await _server.NewPlayerAsync();
        Assert.Equal("Ace Pilot", (await a.OkAsync("/account/display-name", new { displayName = "Ace Pilot" }))["displayName"]!.GetValue<string>());
        // The holder may set his own name again.
        await a.OkAsync("/account/display-name", new { displayName = "Ace Pilot" });

        // Case, outer spaces and doubled spaces do not make a different name.
        foreach (var taken in new[] { "ace pilot", "ACE PILOT", " Ace  Pilot " })
            await b.FailsAsync("/account/display-name", new { displayName = taken }, 1058);
        // The filter also sees through digits used as letters and dots between them, and finds a
        // word inside a longer name.
        foreach (var rude in new[] { "shithead", "SH1T happens", "f.u.c.k", "xX admin Xx" })
            await b.FailsAsync("/account/display-name", new { displayName = rude }, 1234);
        // Refused for their form: two characters, 26 characters, only spaces, and a tab.
        foreach (var bad in new[] { "ab", new string('n', 26), "   ", "tab\there" })
            await b.FailsAsync("/account/display-name", new { displayName = bad }, 1050);

        // Names the game sends are accepted: 3 to 20 units, spaces and other scripts included.
        await b.OkAsync("/account/display-name", new { displayName = "Ünïcode Ace 7" });
        // Taking a new name gives up the old one, which the last claim depends on: the same name
        // was refused to b with 1058 above.
        await a.OkAsync("/account/display-name", new { displayName = new string('z', 20) });
        // a's old name is free again.
        await b.OkAsync("/account/display-name", new { displayName = "ace pilot" });
    }
}
