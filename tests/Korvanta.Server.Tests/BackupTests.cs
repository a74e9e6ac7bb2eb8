/*
 * Runs the backup command in process against live test servers and checks what it leaves on disk.
 * One test stores a known profile, copies the database while four other players write, then starts
 * a second server on the copy and reads the profile back through its API. The other gives the
 * command a taken destination and then an absent source, and expects exit code 1 with the files as
 * they were. Both put their servers on the same options and work in new directories.
 */
using System.Net;

namespace Korvanta.Server.Tests;

/// <summary>The backup command against a serving SQLite database, and a restore of its copy.</summary>
public sealed class BackupTests
{
    // The command copies SQLite files; PostgreSQL is backed up with its own tools.
    private static void OnSqlite(ServerOptions o)
    {
        // Replaces the whole options objects, so connection settings made before this callback do
        // not carry over into the test.
        o.Database = new DatabaseOptions();
        o.Redis = new RedisOptions();
        o.RateLimits.Enabled = false;
    }

    /// <summary>
    /// Puts "backup" before the arguments and captures both writers, so a test can check the exit
    /// code, the normal output and the error text separately.
    /// </summary>
    private static async Task<(int Code, string Output, string Errors)> BackupAsync(params string[] args)
    {
        using var output = new StringWriter();
        using var errors = new StringWriter();
        var code = await ServerProgram.RunAsync(["backup", .. args], output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    [Fact]
    public async Task A_backup_taken_while_players_write_restores_to_a_server_where_the_player_signs_in_and_finds_his_profile()
    {
        await using var server = await TestServer.StartAsync(seed: true, configure: OnSqlite);
        var player = await server.NewPlayerAsync();
        var profile = new Dictionary<string, string> { ["level"] = "17", ["coin"] = "4200", ["gem"] = "31", ["occupied_slot"] = "t,t,f,", ["bombtype_slot"] = "4,9,0," };
        await player.OkAsync("/data/update", new { data = profile, permission = "public" });
        await player.OkAsync("/statistics/update", new { statistics = new[] { new { name = "wall", value = 12_000L }, new { name = "highscore", value = 880L } } });
        await player.OkAsync("/account/display-name", new { displayName = "Backed Up" });

        // Other players keep writing all through the backup.
        using var stop = new CancellationTokenSource();
        // ToArray starts the four tasks here. Select is lazy, so without it they would first run
        // inside WhenAll, after the stop, and count 0 writes.
        var writers = Enumerable.Range(0, 4).Select(_ => Task.Run(async () =>
        {
            var p = await server.NewPlayerAsync();
            var n = 0;
            // The stop is checked only between requests, so an update already sent is finished and
            // counted.
            while (!stop.IsCancellationRequested)
                await p.OkAsync("/data/update", new { data = new Dictionary<string, string> { ["n"] = (n++).ToString() } });
            return n;
        })).ToArray();
        // Gives the writers time to create their players and begin updating before the copy
        // starts.
        await Task.Delay(300);
        var folder = TestDirectory.NewPath("backup");
        Directory.CreateDirectory(folder);
        var copy = Path.Combine(folder, "copy.db");
        var (code, output, errors) = await BackupAsync(copy, "--database", server.DatabasePath);
        await Task.Delay(100);
        stop.Cancel();
        // Awaiting the writers also rethrows any failed request, so a write refused during the
        // backup fails the test.
        Assert.All(await Task.WhenAll(writers), n => Assert.True(n > 0));
        Assert.True(code == 0, errors);
        Assert.Contains("Backed up", output);
        Assert.False(File.Exists(copy + ".partial"));

        // Restored: the copy is the database of another server, which the player signs in to.
        var restoredDir = TestDirectory.NewPath("server");
        Directory.CreateDirectory(restoredDir);
        // The copy must be in place before the server starts on this directory.
        File.Copy(copy, Path.Combine(restoredDir, "backend.db"));
        await using var restored = await TestServer.StartAsync(directory: restoredDir, configure: OnSqlite);
        // With createAccount false, the sign-in can succeed only if the device's account came over
        // in the copy.
        var (status, login) = await restored.PostAsync("/auth/device", new { titleId = TestServer.Title, deviceId = player.DeviceId, createAccount = false });
        Assert.Equal(HttpStatusCode.OK, status);
        var again = new Player(restored, login!["playerId"]!.GetValue<string>(), login["sessionTicket"]!.GetValue<string>(), player.DeviceId);
        Assert.Equal(player.Id, again.Id);
        var data = (await again.OkAsync("/data/get", new { }))["data"]!;
        Assert.All(profile, e => Assert.Equal(e.Value, data[e.Key]!["value"]!.GetValue<string>()));
        var own = (await again.OkAsync("/rankings/around", new { statistic = "wall", maxEntries = 1 }))["entries"]![0]!;
        Assert.Equal(("Backed Up", 12_000L), (own["displayName"]!.GetValue<string>(), own["value"]!.GetValue<long>()));
        Assert.Empty(restored.Log.Faults);
    }

    [Fact]
    public async Task A_backup_never_overwrites_a_file_nor_invents_a_database()
    {
        var folder = TestDirectory.NewPath("backup");
        Directory.CreateDirectory(folder);
        var existing = Path.Combine(folder, "existing.db");
        await File.WriteAllTextAsync(existing, "keep me");
        await using var server = await TestServer.StartAsync(configure: OnSqlite);

        var (code, _, errors) = await BackupAsync(existing, "--database", server.DatabasePath);
        Assert.Equal(1, code);
        Assert.Contains("exists already", errors);
        Assert.Equal("keep me", await File.ReadAllTextAsync(existing));

        var missing = Path.Combine(folder, "nothing-here.db");
        (code, _, errors) = await BackupAsync(Path.Combine(folder, "copy.db"), "--database", missing);
        Assert.Equal(1, code);
        Assert.Contains("There is no database", errors);
        // Opening a SQLite path can create an empty file, so the refusal must leave nothing at the
        // source path either.
        Assert.False(File.Exists(missing));
        Assert.False(File.Exists(Path.Combine(folder, "copy.db")));
    }
}
