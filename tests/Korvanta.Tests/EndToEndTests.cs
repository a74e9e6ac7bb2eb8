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

        // the level is won: the tutorial button made the level 1, the win 2
        var won = dumps[1];
        Assert.False(won.GetProperty("inlevel").GetBoolean());
        Assert.Equal(2, won.GetProperty("level").GetInt32());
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
}
