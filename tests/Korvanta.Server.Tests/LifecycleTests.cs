/*
 * Checks how the whole server starts, stops and starts again. A restart on the same directory must
 * bring back the same account, data and ranking, while a damaged database, a taken port or a bad
 * title configuration must stop the start with an exception and leave the disk as it was. The
 * failing starts call KorvantaServer.StartAsync directly with options of their own; the others go
 * through TestServer.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace Korvanta.Server.Tests;

public sealed class LifecycleTests
{
    [Fact]
    public async Task A_restart_on_the_same_database_keeps_accounts_data_and_rankings()
    {
        var dir = TestDirectory.NewPath("server");
        string playerId;
        JsonNode rankingBefore;
        await using (var first = await TestServer.StartAsync(seed: true, directory: dir))
        {
            // The directory has to outlive this server, because the second one opens it; the
            // second leaves the flag unset.
            first.KeepFiles = true;
            var p = await first.NewPlayerAsync("restart-device-000001");
            playerId = p.Id;
            await p.OkAsync("/statistics/update", new { statistics = new[] { new { name = "wall", value = 10050L } } });
            await p.OkAsync("/data/update", new { data = new Dictionary<string, string> { ["level"] = "3" }, permission = "public" });
            // Taken while the first server still runs, then compared as JSON text, so a change in
            // any place, name, value or order shows.
            rankingBefore = await p.OkAsync("/rankings/around", new { statistic = "wall", maxEntries = 10 });
        }
        await using var second = await TestServer.StartAsync(seed: true, directory: dir);
        // Signing in with the same device id must find the old account and not create a second
        // one.
        var again = await second.NewPlayerAsync("restart-device-000001");
        Assert.Equal(playerId, again.Id);
        Assert.Equal("3", (await again.OkAsync("/data/get", new { }))["data"]!["level"]!["value"]!.GetValue<string>());
        var rankingAfter = await again.OkAsync("/rankings/around", new { statistic = "wall", maxEntries = 10 });
        Assert.Equal(rankingBefore.ToJsonString(), rankingAfter.ToJsonString());
        // Seeding happens only into an empty database.
        var top = (await again.OkAsync("/rankings/top", new { statistic = "wall", maxEntries = 100 }))["entries"]!.AsArray();
        // The 30 seeded opponents and this player. The request allows 100 entries, so extra rows
        // would show instead of being cut off.
        Assert.Equal(31, top.Count);
    }

    [Fact]
    public async Task A_damaged_database_file_stops_the_start_with_a_clear_error_and_is_left_as_it_was()
    {
        var dir = TestDirectory.NewPath("server");
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "backend.db");
        var garbage = new byte[4096];
        // A fixed seed gives the same bytes on every run, so a failure can be repeated.
        new Random(3).NextBytes(garbage);
        await File.WriteAllBytesAsync(path, garbage);

        var e = await Assert.ThrowsAsync<InvalidOperationException>(() =>
            KorvantaServer.StartAsync(new ServerOptions { DatabasePath = path, Urls = "http://127.0.0.1:0" }));
        // The message must name the file, so that an operator knows which one to look at.
        Assert.Contains(path, e.Message);
        // Compared byte for byte: the start may neither repair nor replace a file it cannot read.
        Assert.Equal(garbage, await File.ReadAllBytesAsync(path));
    }

    [Fact]
    public async Task A_taken_port_fails_the_start_and_releases_the_database()
    {
        await using var first = await TestServer.StartAsync();
        // Only a path is made here, not a file, so the file's absence after the failed start shows
        // that the database was never created.
        var path = TestDirectory.NewPath("server") + ".db";
        await Assert.ThrowsAsync<IOException>(() => KorvantaServer.StartAsync(new ServerOptions
        {
            DatabasePath = path,
            Urls = $"http://127.0.0.1:{first.Handle.BaseAddress.Port}",
        }));
        // The taken port is found before the database is created and seeded.
        Assert.False(File.Exists(path));
        // Nothing holds the file: it can be opened again at once.
        await using var again = await KorvantaServer.StartAsync(new ServerOptions { DatabasePath = path, Urls = "http://127.0.0.1:0", Seed = false });
        Assert.NotEqual(first.Handle.BaseAddress.Port, again.BaseAddress.Port);
    }

    [Fact]
    public async Task The_server_answers_health_and_its_api_document_names_every_operation()
    {
        await using var server = await TestServer.StartAsync();
        var (status, health) = await server.SendRawAsync("/health", null, method: HttpMethod.Get);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("ok", health!["status"]!.GetValue<string>());

        var (docStatus, doc) = await server.SendRawAsync("/openapi.json", null, method: HttpMethod.Get);
        Assert.Equal(HttpStatusCode.OK, docStatus);
        var paths = doc!["paths"]!.AsObject().Select(p => p.Key).ToHashSet();
        string[] expected =
        [
            "/health", "/auth/device", "/data/get", "/data/update", "/statistics/update", "/statistics/get",
            "/rankings/around", "/rankings/top", "/account/display-name", "/inventory/get", "/inventory/purchase",
            "/inventory/consume", "/inventory/currency/subtract", "/push/register", "/push/token", "/push/stream",
        ];
        // Except keeps the expected paths that the document lacks, so a failure names them, and
        // further paths in the document do no harm.
        Assert.Empty(expected.Except(paths));
        // Request bodies are described, not only the routes.
        Assert.NotNull(doc["paths"]!["/data/update"]!["post"]!["requestBody"]);
    }

    [Fact]
    public async Task A_bad_title_configuration_is_refused_before_anything_starts()
    {
        var options = new ServerOptions { DatabasePath = Path.Combine(Path.GetTempPath(), Guid.NewGuid() + ".db"), Urls = "http://127.0.0.1:0" };
        // The price in "XX" is what the start must refuse; everything else is left as a normal
        // start would have it.
        options.Title.Catalogs["system"] = new() { ["daysclaimed"] = new CatalogItemOptions { Prices = new() { ["XX"] = 1 } } };
        await Assert.ThrowsAsync<InvalidOperationException>(() => KorvantaServer.StartAsync(options));
        // The configuration has to be checked before the database is opened, or a file would
        // remain here.
        Assert.False(File.Exists(options.DatabasePath));
    }
}
