using System.Text.Json;

namespace Korvanta.Tests;

public class EndToEndTests
{
    static JsonElement Game(string line) => JsonDocument.Parse(line).RootElement.GetProperty("game").Clone();

    static (int slot, int type)[] Turrets(JsonElement game) =>
        game.GetProperty("turrets").EnumerateArray().Select(t => (t.GetProperty("slot").GetInt32(), t.GetProperty("type").GetInt32())).ToArray();

    [Fact]
    public void A_first_session_goes_through_the_tutorial_wins_buys_drags_and_upgrades_and_a_restart_finds_it_all()
    {
        var dir = ProgramRun.TempDir();
        var data = Path.Combine(dir, "data");
        var script = Path.Combine(AppContext.BaseDirectory, "scripts", "first_session.txt");

        var r = ProgramRun.Run(["--headless", "--offline", "--script", script, "--data-dir", data]);

        Assert.True(r.ExitCode == 0, r.Stderr);
        var dumps = r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(Game).ToArray();
        Assert.Equal(4, dumps.Length);

        // the drag onto the first front mount started the tutorial level
        var tutorial = dumps[0];
        Assert.True(tutorial.GetProperty("inlevel").GetBoolean());
        Assert.Equal([(0, 20), (1, 32), (5, 0)], Turrets(tutorial));

        // the level is won: the tutorial button made the level 1, and the win leads there
        var won = dumps[1];
        Assert.False(won.GetProperty("inlevel").GetBoolean());
        Assert.Equal(1, won.GetProperty("level").GetInt32());
        int earned = won.GetProperty("coin").GetInt32();
        Assert.True(earned > 0);

        // sold: Blaster IV (1800), Laser II (900) and Cannon I (180) for a fifth; bought Blaster I (150), in the upgrade slot
        const int sold = 1800 / 5 + 900 / 5 + 180 / 5;
        var upgrading = dumps[2];
        Assert.Equal(earned + sold - 150, upgrading.GetProperty("coin").GetInt32());
        Assert.Equal("f,t,f,f,f,f,f,f,f,f,f,f,f,f,f,t,f,", upgrading.GetProperty("occupied_slot").GetString());
        Assert.Equal(1, upgrading.GetProperty("turret_instore_orgslot").GetInt32());

        // one level for 400 coins, back on its front mount, home again
        var end = dumps[3];
        Assert.Equal(earned + sold - 150 - 400, end.GetProperty("coin").GetInt32());
        Assert.Equal("f,t,f,f,f,f,f,f,f,f,f,f,f,f,f,f,f,", end.GetProperty("occupied_slot").GetString());
        Assert.Equal("0,8,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,", end.GetProperty("bombtype_slot").GetString());
        Assert.Equal([(1, 8)], Turrets(end));
        Assert.False(end.GetProperty("atmenu").GetBoolean());

        // a restart finds everything as it was left
        var again = Path.Combine(dir, "again.txt");
        File.WriteAllText(again, "wait 30\ndump\n");
        var r2 = ProgramRun.Run(["--headless", "--offline", "--script", again, "--data-dir", data]);
        Assert.True(r2.ExitCode == 0, r2.Stderr);
        var restarted = Game(r2.Stdout.Trim());
        foreach (var key in new[] { "level", "coin", "gem" })
            Assert.Equal(end.GetProperty(key).GetInt32(), restarted.GetProperty(key).GetInt32());
        // the last save was the upgrade's, with the turret in the upgrade slot: the mounts read the same,
        // and the upgrade slot is emptied when the upgrade screen opens
        static string Mounts(JsonElement g, string key) => string.Join(",", g.GetProperty(key).GetString()!.Split(',').Take(15));
        Assert.Equal(Mounts(end, "occupied_slot"), Mounts(restarted, "occupied_slot"));
        Assert.Equal(Mounts(end, "bombtype_slot"), Mounts(restarted, "bombtype_slot"));
        Assert.Equal(Turrets(end), Turrets(restarted));
    }

    static string[] Panels(string line) =>
        JsonDocument.Parse(line).RootElement.GetProperty("panels").EnumerateArray().Select(e => e.GetString()!).ToArray();

    [Fact]
    public void Online_a_first_session_then_a_returning_player_and_a_player_who_lost_his_profile_all_play_on()
    {
        var dir = ProgramRun.TempDir();
        var data = Path.Combine(dir, "data");
        string device = "end-to-end-" + Guid.NewGuid().ToString("N");
        string Script(string name) => Path.Combine(AppContext.BaseDirectory, "scripts", name);
        ProgramRun.Result Online(string script) => ProgramRun.Run(["--headless", "--script", script, "--data-dir", data, "--device-id", device]);

        // the first session, online with the game's own back-end: the login is answered before the script plays
        var first = Path.Combine(dir, "first_online.txt");
        // and before it quits, the last change reaches the cloud copy: a sync is two requests in real time
        var session = File.ReadAllText(Script("first_session.txt"));
        Assert.EndsWith("\nquit\n", session);
        File.WriteAllText(first, "wait-idle\n" + session[..^"quit\n".Length] + "wait-idle\nquit\n");
        var r = Online(first);
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.Contains("Login succeeded.", r.Stderr);
        var end = Game(r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1]);
        Assert.Equal(1, end.GetProperty("level").GetInt32());

        // a returning player, and one whose profile file is gone (the cloud copy brings him back): both land on home and play
        foreach (var lostProfile in new[] { false, true })
        {
            if (lostProfile) File.Delete(Path.Combine(data, "Profile.bin"));
            // the restored player meets no daily reward (the first-run welcome hid it before the restore),
            // and Esc on a bare home would ask to quit: he goes straight to the play button
            var script = Script("returning_player.txt");
            if (lostProfile)
            {
                script = Path.Combine(dir, "restored_player.txt");
                File.WriteAllText(script, File.ReadAllText(Script("returning_player.txt")).Replace("key Escape\n", ""));
            }
            var back = Online(script);
            Assert.True(back.ExitCode == 0, back.Stderr);
            Assert.DoesNotContain("is covered by", back.Stderr);
            Assert.DoesNotContain("did nothing", back.Stderr);
            var lines = back.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(2, lines.Length);
            var home = Game(lines[0]);
            Assert.Equal(1, home.GetProperty("level").GetInt32());
            Assert.Equal(end.GetProperty("coin").GetInt32(), home.GetProperty("coin").GetInt32());
            Assert.False(home.GetProperty("attutorial_1").GetBoolean());
            Assert.Contains("Canvas/home_panel", Panels(lines[0]));
            var playing = Game(lines[1]);
            Assert.True(playing.GetProperty("inlevel").GetBoolean(), $"lost profile {lostProfile}: play did not start the level");
            Assert.Equal(1, playing.GetProperty("level").GetInt32());
            Assert.Equal(Turrets(end), Turrets(playing));
        }
    }
}
