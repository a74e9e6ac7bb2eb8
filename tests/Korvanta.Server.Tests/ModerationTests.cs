/*
 * Calls the operator's routes with and without the right key and checks the effect from the
 * players' side: through rankings, sign-ins and, after a deletion, a dump of the database.
 * AdminAsync sends the operator's requests, while RankedAsync and SignInAsync show what a player
 * would see. Failed sign-ins bring a back-off that outlasts the request, so tests that sign in
 * again with the same device first move the server's clock on.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace Korvanta.Server.Tests;

/// <summary>The operator's moderation routes behind the operator key.</summary>
public sealed class ModerationTests
{
    /// <summary>
    /// Shared by the server's configuration and AdminAsync's default, so a call that names no key
    /// is a rightful one.
    /// </summary>
    private const string Key = "moderation-operator-key-0123";

    private static Task<TestServer> StartAsync(string? directory = null) =>
        TestServer.StartAsync(configure: o => o.AdminKey = Key, directory: directory);

    /// <summary>
    /// Answers the status instead of throwing, so that refusals can be checked too. A null key
    /// leaves the header out altogether, which is a different case from a wrong key, and an empty
    /// body gives a null node.
    /// </summary>
    private static async Task<(HttpStatusCode Status, JsonNode? Body)> AdminAsync(TestServer server, string path, object body, string? key = Key)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = JsonContent(body) };
        if (key is not null) request.Headers.TryAddWithoutValidation(ApiHeaders.AdminKey, key);
        using var response = await server.Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        return (response.StatusCode, text.Length == 0 ? null : JsonNode.Parse(text));
    }

    private static StringContent JsonContent(object body) =>
        new(System.Text.Json.JsonSerializer.Serialize(body), System.Text.Encoding.UTF8, "application/json");

    /// <summary>
    /// The ids come in ranking order, best first, up to 100. The viewer only supplies a session; he
    /// need not be ranked himself.
    /// </summary>
    private static async Task<List<string>> RankedAsync(Player viewer, string statistic) =>
        (await viewer.OkAsync("/rankings/top", new { statistic, maxEntries = 100 }))["entries"]!.AsArray()
        .Select(e => e!["playerId"]!.GetValue<string>()).ToList();

    /// <summary>
    /// With create set to false the sign-in only finds an existing account, so it serves to ask
    /// whether one is still there.
    /// </summary>
    private static Task<(HttpStatusCode Status, JsonNode? Body)> SignInAsync(TestServer server, string device, bool create = true) =>
        server.PostAsync("/auth/device", new { titleId = TestServer.Title, deviceId = device, createAccount = create });

    /// <summary>
    /// Six routes with three bad keys each give 18 cases: no key, a wrong one, and the right one
    /// short of its last character.
    /// </summary>
    public static TheoryData<string, string?> Refusals()
    {
        var data = new TheoryData<string, string?>();
        foreach (var path in new[] { "/admin/player", "/admin/rename", "/admin/ban", "/admin/ranking/remove", "/admin/delete", "/admin/push" })
        {
            data.Add(path, null);
            data.Add(path, "wrong-key");
            // A comparison that looked only at the characters sent would accept this beginning of
            // the real key.
            data.Add(path, Key[..^1]);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Every_operator_operation_is_refused_without_the_right_key_and_changes_nothing(string path, string? key)
    {
        await using var server = await StartAsync();
        var target = await server.NewPlayerAsync();
        await target.OkAsync("/statistics/update", new { statistics = new[] { new { name = "wall", value = 500L } } });
        // One body carries the fields of several operations, so that a refusal comes from the key
        // and not from a missing field.
        var (status, body) = await AdminAsync(server, path,
            new { playerId = target.Id, displayName = "Other Name", statistic = "wall", banned = true, body = "x" }, key);
        Assert.Equal(HttpStatusCode.Forbidden, status);
        Assert.Equal(ErrorKind.Forbidden.Code, body!["code"]!.GetValue<int>());
        // Still ranked and, below, still able to sign in: the refused call has neither removed the
        // entry, nor banned the player, nor deleted the account.
        Assert.Contains(target.Id, await RankedAsync(target, "wall"));
        Assert.Equal(HttpStatusCode.OK, (await SignInAsync(server, target.DeviceId, create: false)).Status);
    }

    [Fact]
    public async Task A_banned_device_cannot_sign_in_and_leaves_the_rankings_until_it_is_unbanned_also_across_a_restart()
    {
        var dir = TestDirectory.NewPath("server");
        Player cheat;
        await using (var server = await StartAsync(dir))
        {
            // The second server must find the ban in the same database, so the directory has to
            // stay.
            server.KeepFiles = true;
            cheat = await server.NewPlayerAsync();
            var honest = await server.NewPlayerAsync();
            // Scores far above the honest player's 10, so that his place at the top shows both
            // that he is gone and, later, that he is back.
            await cheat.OkAsync("/statistics/update", new { statistics = new[] { new { name = "highscore", value = 999_999L }, new { name = "wall", value = 90_000L } } });
            await honest.OkAsync("/statistics/update", new { statistics = new[] { new { name = "highscore", value = 10L } } });

            var (status, banned) = await AdminAsync(server, "/admin/ban", new { playerId = cheat.Id, banned = true });
            Assert.Equal(HttpStatusCode.OK, status);
            Assert.True(banned!["banned"]!.GetValue<bool>());
            var (signIn, refusal) = await SignInAsync(server, cheat.DeviceId);
            Assert.Equal(HttpStatusCode.Forbidden, signIn);
            Assert.Equal(ErrorKind.AccountBanned.Code, refusal!["code"]!.GetValue<int>());
            // His sessions ended with the ban.
            await cheat.FailsAsync("/statistics/update", new { statistics = new[] { new { name = "highscore", value = 1_000_000L } } }, ErrorKind.NotAuthenticated.Code);
            // The whole list is compared, so the ban must take the entry out and not just move it
            // down.
            Assert.Equal([honest.Id], await RankedAsync(honest, "highscore"));
            Assert.DoesNotContain(cheat.Id, await RankedAsync(honest, "wall"));
        }
        await using (var restarted = await StartAsync(dir))
        {
            restarted.KeepFiles = true;
            var viewer = await restarted.NewPlayerAsync();
            // A ranking built anew at the start must leave banned players out as well.
            Assert.DoesNotContain(cheat.Id, await RankedAsync(viewer, "highscore"));
            Assert.Equal(HttpStatusCode.OK, (await AdminAsync(restarted, "/admin/ban", new { playerId = cheat.Id, banned = false })).Status);
            // The refused sign-in's back-off (kept in Redis across the restart, where there is one) has passed.
            restarted.Clock.Advance(TimeSpan.FromSeconds(2));
            Assert.Equal(HttpStatusCode.OK, (await SignInAsync(restarted, cheat.DeviceId, create: false)).Status);
            // First again with 999,999 against 10, without having sent a score since: the ban hid
            // his entries but did not delete them.
            Assert.Equal(cheat.Id, (await RankedAsync(viewer, "highscore"))[0]);
            Assert.Contains(cheat.Id, await RankedAsync(viewer, "wall"));
        }
        // Started without KeepFiles, only so that its disposal clears the directory that both
        // servers before it kept.
        await using var cleanup = await StartAsync(dir);
    }

    [Fact]
    public async Task One_ranking_entry_can_be_removed_and_a_player_renamed_under_the_name_rules()
    {
        await using var server = await StartAsync();
        var p = await server.NewPlayerAsync();
        var other = await server.NewPlayerAsync();
        await other.OkAsync("/account/display-name", new { displayName = "Taken Name" });
        await p.OkAsync("/statistics/update", new { statistics = new[] { new { name = "highscore", value = 70L }, new { name = "wall", value = 700L } } });

        var (status, after) = await AdminAsync(server, "/admin/ranking/remove", new { playerId = p.Id, statistic = "highscore" });
        Assert.Equal(HttpStatusCode.OK, status);
        // The answer lists the statistics that remain, so removing "highscore" must leave "wall"
        // alone.
        Assert.Equal(["wall"], after!["statistics"]!.AsArray().Select(s => s!["name"]!.GetValue<string>()));
        Assert.DoesNotContain(p.Id, await RankedAsync(p, "highscore"));
        Assert.Contains(p.Id, await RankedAsync(p, "wall"));

        Assert.Equal(HttpStatusCode.OK, (await AdminAsync(server, "/admin/rename", new { playerId = p.Id, displayName = "Calm Player" })).Status);
        // One entry around the player is his own, so the new name must already be in the ranking
        // and not only in the account.
        var top = await p.OkAsync("/rankings/around", new { statistic = "wall", maxEntries = 1 });
        Assert.Equal("Calm Player", top["entries"]![0]!["displayName"]!.GetValue<string>());
        // The operator is bound by the same rule as players: a name that another one holds is
        // refused as a conflict.
        var (taken, refusal) = await AdminAsync(server, "/admin/rename", new { playerId = p.Id, displayName = "Taken Name" });
        Assert.Equal(HttpStatusCode.Conflict, taken);
        Assert.Equal(ErrorKind.NameNotAvailable.Code, refusal!["code"]!.GetValue<int>());
        // A null name clears the current one, which also frees it for others.
        var (_, cleared) = await AdminAsync(server, "/admin/rename", new { playerId = p.Id, displayName = (string?)null });
        Assert.Null(cleared!["displayName"]);
        // The freed name can be taken again.
        await other.OkAsync("/account/display-name", new { displayName = "Calm Player" });

        // The id belongs to nobody, so the answer is NotFound and not a silent success.
        var (unknown, _) = await AdminAsync(server, "/admin/ban", new { playerId = "0123456789ABCDEF" });
        Assert.Equal(HttpStatusCode.NotFound, unknown);
    }

    [Fact]
    public async Task A_deleted_account_leaves_no_row_of_its_own_and_the_device_starts_anew()
    {
        await using var server = await StartAsync();
        var p = await server.NewPlayerAsync();
        var other = await server.NewPlayerAsync();
        // The calls that follow give the player a name, data, scores, a purchase and a push token,
        // so that the deletion has rows of many kinds to find.
        await p.OkAsync("/account/display-name", new { displayName = "Gone Soon" });
        await p.OkAsync("/data/update", new { data = new Dictionary<string, string> { ["level"] = "12", ["private-note"] = "x" }, permission = "private" });
        await p.OkAsync("/statistics/update", new { statistics = new[] { new { name = "highscore", value = 5L }, new { name = "wall", value = 50L } } });
        await p.OkAsync("/inventory/purchase", new { catalog = "system", itemId = "daysclaimed", currency = "DA", price = 1 });
        await p.OkAsync("/push/register", new { deviceToken = "moderation-token-" + Guid.NewGuid().ToString("N"), sendConfirmation = true });
        // Another player in the same ranking shows that the deletion takes only its own rows.
        await other.OkAsync("/statistics/update", new { statistics = new[] { new { name = "wall", value = 40L } } });

        var (status, deleted) = await AdminAsync(server, "/admin/delete", new { playerId = p.Id });
        Assert.Equal(HttpStatusCode.OK, status);
        // A lower bound, since the exact number depends on how many rows each call stores; the
        // dump below is the stricter check.
        Assert.True(deleted!["rowsDeleted"]!.GetValue<int>() >= 8);
        // Searches the dumped database for the id and then the name, so a table that the deletion
        // forgot is found without being listed here.
        Assert.DoesNotContain(p.Id, server.DumpDatabase());
        Assert.DoesNotContain("Gone Soon", server.DumpDatabase());
        Assert.Equal([other.Id], await RankedAsync(other, "wall"));
        // Without create set to false, this sign-in would make a new account and hide that the old
        // one is gone.
        Assert.Equal(HttpStatusCode.NotFound, (await SignInAsync(server, p.DeviceId, create: false)).Status);
        await p.FailsAsync("/data/get", new { }, ErrorKind.NotAuthenticated.Code);
        // The same device may come back as a new player (once the failed sign-in's back-off has passed).
        server.Clock.Advance(TimeSpan.FromSeconds(2));
        var again = await server.NewPlayerAsync(p.DeviceId);
        Assert.NotEqual(p.Id, again.Id);
        // The old id stays unknown even though its device has an account again, so deleting twice
        // cannot hit the new player.
        Assert.Equal(HttpStatusCode.NotFound, (await AdminAsync(server, "/admin/delete", new { playerId = p.Id })).Status);
    }
}
