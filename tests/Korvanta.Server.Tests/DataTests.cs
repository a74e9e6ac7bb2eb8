/*
 * Player data is written and read back over HTTP here, to pin down who sees which keys, how a
 * write merges with what is stored, and when a write is refused. Each test starts its own server
 * with small limits, so that they can be reached with a few keys. Most tests store the five public
 * keys of CloudCopy first and work out their expected counts from that. Refusals are checked by
 * error code and, where it matters, by a later read showing that the old values stand.
 */
using System.Net;

namespace Korvanta.Server.Tests;

public sealed class DataTests : IAsyncLifetime
{
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync(configure: o =>
    {
        // CloudCopy fills 5 of these 8 places; a change to either number shifts the sums in the
        // limits test.
        o.Limits.MaxKeysPerPlayer = 8;
        // The limits test sends 101 characters, one past this bound.
        o.Limits.MaxValueLength = 100;
    });

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private static readonly object CloudCopy = new
    {
        data = new Dictionary<string, string>
        {
            ["level"] = "12", ["coin"] = "340", ["gem"] = "7",
            ["occupied_slot"] = "t,f,t,f,f,f,f,f,f,f,f,f,f,f,f,f,f,",
            ["bombtype_slot"] = "32,0,20,0,0,0,0,0,0,0,0,0,0,0,0,0,0,",
        },
        permission = "public",
    };

    [Fact]
    public async Task Own_read_sees_all_entries_others_see_only_public_ones()
    {
        var me = await _server.NewPlayerAsync();
        var other = await _server.NewPlayerAsync();
        await me.OkAsync("/data/update", CloudCopy);
        // A second write with its own permission leaves the first five keys public, so one account
        // holds both kinds.
        await me.OkAsync("/data/update", new { data = new Dictionary<string, string> { ["secret"] = "hidden" }, permission = "private" });

        var own = await me.OkAsync("/data/get", new { });
        Assert.Equal("12", own["data"]!["level"]!["value"]!.GetValue<string>());
        Assert.Equal("private", own["data"]!["secret"]!["permission"]!.GetValue<string>());
        // Five keys from CloudCopy and the private one.
        Assert.Equal(6, own["data"]!.AsObject().Count);

        var seen = await other.OkAsync("/data/get", new { playerId = me.Id });
        Assert.Equal(me.Id, seen["playerId"]!.GetValue<string>());
        Assert.Equal("32,0,20,0,0,0,0,0,0,0,0,0,0,0,0,0,0,", seen["data"]!["bombtype_slot"]!["value"]!.GetValue<string>());
        Assert.Null(seen["data"]!["secret"]);
        // Asking for the private key by name does not reveal it either.
        var asked = await other.OkAsync("/data/get", new { playerId = me.Id, keys = new[] { "secret", "gem" } });
        // The private key is left out without an error, so the answer does not tell the caller
        // that it exists.
        Assert.Equal(["gem"], asked["data"]!.AsObject().Select(e => e.Key));

        // Own id given explicitly reads like no id.
        Assert.Equal(6, (await me.OkAsync("/data/get", new { playerId = me.Id }))["data"]!.AsObject().Count);
        // The id is well formed but belongs to nobody, which gives 1020; a malformed id gets 1001
        // instead.
        await other.FailsAsync("/data/get", new { playerId = "0000000000000000" }, 1020);
    }

    [Fact]
    public async Task Writes_merge_remove_keys_and_keep_unnamed_ones()
    {
        var me = await _server.NewPlayerAsync();
        await me.OkAsync("/data/update", CloudCopy);
        var v1 = (await me.OkAsync("/data/get", new { }))["dataVersion"]!.GetValue<long>();
        // One request changes a key, removes one and names one that was not stored; the last must
        // not make the write fail.
        await me.OkAsync("/data/update", new { data = new Dictionary<string, string> { ["coin"] = "1" }, permission = "public", keysToRemove = new[] { "gem", "never-there" } });

        var after = await me.OkAsync("/data/get", new { keys = new[] { "coin", "gem", "level" } });
        Assert.Equal("1", after["data"]!["coin"]!["value"]!.GetValue<string>());
        Assert.Null(after["data"]!["gem"]);
        Assert.Equal("12", after["data"]!["level"]!["value"]!.GetValue<string>());
        // The version counts writes, not keys: changing "coin" and removing "gem" together raise
        // it by one.
        Assert.Equal(v1 + 1, after["dataVersion"]!.GetValue<long>());
    }

    [Fact]
    public async Task A_player_cannot_write_another_players_data()
    {
        var me = await _server.NewPlayerAsync();
        var victim = await _server.NewPlayerAsync();
        await victim.OkAsync("/data/update", CloudCopy);

        // The write names no target: a smuggled player id is refused as an unknown field.
        await me.FailsAsync("/data/update", new { playerId = victim.Id, data = new Dictionary<string, string> { ["level"] = "999" }, permission = "public" }, 1001);
        // Without the id the same write succeeds, and it must land on the caller's own account,
        // leaving the other player's level at 12.
        await me.OkAsync("/data/update", new { data = new Dictionary<string, string> { ["level"] = "999" }, permission = "public" });

        var theirs = await victim.OkAsync("/data/get", new { });
        Assert.Equal("12", theirs["data"]!["level"]!["value"]!.GetValue<string>());
    }

    [Fact]
    public async Task Limits_refuse_the_whole_write()
    {
        var me = await _server.NewPlayerAsync();
        await me.OkAsync("/data/update", CloudCopy); // 5 keys of 8

        // Five stored keys and these four make 9, one over the limit. When the last write also
        // removes "coin", the sum is 5 - 1 + 4 = 8, which just fits, so removals have to count
        // before the limit is applied.
        var tooMany = Enumerable.Range(0, 4).ToDictionary(i => $"extra{i}", i => "x");
        await me.FailsAsync("/data/update", new { data = tooMany, permission = "private" }, 1030);
        // "coin" is valid by itself; it shares the request with an oversized value so that the
        // read below can show that it was not stored either.
        await me.FailsAsync("/data/update", new { data = new Dictionary<string, string> { ["coin"] = "2", ["big"] = new string('9', 101) }, permission = "public" }, 1031);

        var data = (await me.OkAsync("/data/get", new { }))["data"]!.AsObject();
        Assert.Equal(5, data.Count);
        Assert.Equal("340", data["coin"]!["value"]!.GetValue<string>());

        // Removing in the same write makes room.
        await me.OkAsync("/data/update", new { data = tooMany, permission = "private", keysToRemove = new[] { "coin" } });
    }

    [Fact]
    public async Task Values_are_stored_literally_whatever_they_contain()
    {
        var me = await _server.NewPlayerAsync();
        // Quotes, SQL, accented letters, a character outside the 16-bit range and a line break
        // must come back exactly as sent.
        var tricky = "'; DROP TABLE players; -- \"ünï\" 😀\n";
        await me.OkAsync("/data/update", new { data = new Dictionary<string, string> { ["note"] = tricky }, permission = "private" });
        var back = await me.OkAsync("/data/get", new { keys = new[] { "note" } });
        Assert.Equal(tricky, back["data"]!["note"]!["value"]!.GetValue<string>());
        // A login after the write shows that the server still works once the SQL text has been
        // stored.
        Assert.Equal(HttpStatusCode.OK, (await _server.PostAsync("/auth/device", new { titleId = TestServer.Title, deviceId = "still-works-123" })).Status);
    }
}
