using System.Text.Json;
using Korvanta.Server;

namespace Korvanta.Tests;

/// <summary>Two copies of the program, two devices, one back-end of their own: they meet in the rankings and in PVP.</summary>
public class TwoPlayersTests
{
    static JsonElement[] Dumps(ProgramRun.Result r) => r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries)
        .Select(l => JsonDocument.Parse(l).RootElement.GetProperty("game").GetProperty("pvp").Clone()).ToArray();

    static string[] Strings(JsonElement e, string name) => e.GetProperty(name).EnumerateArray().Select(x => x.GetString()!).ToArray();

    /// <summary>Closes the endless ranking, opens PVP and dumps the state once the answers are in.</summary>
    const string FromRankingToPvp = """
        click Canvas/endlessleaderboard_panel/card/ok_button
        wait 2
        click Canvas/home_panel/pvp_button
        wait-idle
        dump
        quit
        """;

    static ProgramRun.Result Play(string dir, string name, string script, Uri server, params string[] more)
    {
        var file = Path.Combine(dir, name + ".txt");
        File.WriteAllText(file, script);
        var r = ProgramRun.Run(["--headless", "--script", file, "--server", server.AbsoluteUri, "--device-id", "two-players-" + name,
            "--data-dir", Path.Combine(dir, name), .. more], timeoutSeconds: 180);
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.DoesNotContain("did nothing", r.Stderr);
        return r;
    }

    [Fact]
    public async Task The_second_player_fights_the_first_players_uploaded_layout_and_both_see_each_other_in_both_rankings()
    {
        var dir = ProgramRun.TempDir();
        await using var server = await KorvantaServer.StartAsync(new ServerOptions
        {
            DatabasePath = Path.Combine(dir, "backend.db"),
            Urls = "http://127.0.0.1:0",
            Seed = false,
        });

        // the first plays the first session up to the won level (its layout is uploaded), names himself and opens PVP
        var session = File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "scripts", "first_session.txt"));
        int home = Array.FindIndex(session, l => l.StartsWith("click Canvas/winlevel_caculatepanel/card/home_button", StringComparison.Ordinal));
        var alpha = Play(dir, "alpha", "wait-idle\n" + string.Join('\n', session[..(home + 1)]) + """

            wait-idle
            click Canvas/home_panel/leaderboard_button
            wait-idle
            click Canvas/endlessleaderboard_panel/card/endless_nameform/nameinputfield
            type Alpha Player
            wait 2
            click Canvas/endlessleaderboard_panel/card/endless_nameform/confirm_button
            wait-idle
            click Canvas/changename_successpanel/card/ok_button
            wait 2
            """ + "\n" + FromRankingToPvp, server.BaseAddress);
        var first = Dumps(alpha).Last();
        Assert.Equal("Alpha Player", first.GetProperty("UI_playername_pvp").GetString());
        // alone on the back-end: nobody to fight yet, not even himself
        Assert.False(first.GetProperty("pvp_opponent_ready").GetBoolean());
        var alphaId = first.GetProperty("myPlayfabID").GetString();

        // the second opens PVP, names himself, finds the first and fights his layout, then gives up
        var bravo = Play(dir, "bravo", """
            wait-idle
            click Canvas/UI_pvp_panel/pvp_nameform/nameinputfield
            type Bravo Player
            wait 2
            click Canvas/UI_pvp_panel/pvp_nameform/confirm_button
            wait-idle
            click Canvas/changename_successpanel_pvp/card/ok_button
            wait 2
            dump
            click Canvas/UI_pvp_panel/pvp_match_button
            wait-seconds 5
            dump
            click Canvas/pvp_exitbutton
            wait 2
            click Canvas/pvp_exitprompt/card/surrender_button
            wait-idle
            click Canvas/pvp_losepanel/card/continue_button
            wait-idle
            click Canvas/UI_pvp_panel/header/home_button
            wait 2
            click Canvas/home_panel/leaderboard_button
            wait-idle
            dump
            quit
            """, server.BaseAddress, "--open", "pvp");
        var b = Dumps(bravo);
        Assert.Equal(3, b.Length);
        Assert.Equal(alphaId, b[0].GetProperty("enemyPlayfabID").GetString());
        Assert.Equal(("Alpha Player", "10000"), (b[0].GetProperty("UI_playername_pvp_enemy").GetString(), b[0].GetProperty("UI_wall_enemy").GetString()));
        // the first player's layout as his won level left it: Cannon I and Laser II in front, Blaster IV in the warehouse
        Assert.Equal("t,t,f,f,f,t,f,f,f,f,f,f,f,f,f,f,f,", b[0].GetProperty("pvp_enemy_occupied_slot").GetString());
        Assert.StartsWith("20,32,0,0,0,0,", b[0].GetProperty("pvp_enemy_bombtype_slot").GetString());
        Assert.Equal([20, 32], b[1].GetProperty("enemyturrets").EnumerateArray().Select(t => t.GetInt32()));
        Assert.Equal(9500, b[2].GetProperty("wall").GetInt32());
        Assert.Equal(["Alpha Player", "Bravo Player (ME)"], Strings(b[2], "pvp_rows"));
        Assert.Equal(["Alpha Player", "Bravo Player (ME)"], Strings(b[2], "endless_rows"));

        // the first, back again, sees the second in both rankings
        var again = Play(dir, "alpha", """
            wait-idle
            dump
            """ + "\n" + FromRankingToPvp, server.BaseAddress, "--open", "ranking");
        var a = Dumps(again);
        Assert.Equal(["Alpha Player (ME)", "Bravo Player"], Strings(a[0], "endless_rows"));
        Assert.Equal(["Alpha Player (ME)", "Bravo Player"], Strings(a[1], "pvp_rows"));
        Assert.Equal("Bravo Player", a[1].GetProperty("UI_playername_pvp_enemy").GetString());
    }
}
