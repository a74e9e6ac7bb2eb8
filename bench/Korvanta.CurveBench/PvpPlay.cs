using Korvanta.Engine;
using Korvanta.Server;

namespace Korvanta.CurveBench;

/// <summary>One PVP match as the bot played it.</summary>
internal sealed record PvpResult(string Opponent, int OpponentWall, string OpponentRow, int Wall, bool Won, bool Decided, float Seconds,
    float DamageDealt, float DamageTaken)
{
    /// <summary>Points a second the player's turrets took off the opponent's wall, and his turrets off the player's.</summary>
    public float DealtPerSecond => Seconds > 0 ? DamageDealt / Seconds : 0f;
    public float TakenPerSecond => Seconds > 0 ? DamageTaken / Seconds : 0f;
}

/// <summary>
/// PVP matches of the real scene in the headless host against the opponents a new back-end holds
/// (the seeded players), chosen as the matchmaking does: the second entry of the ranking window
/// of ten around the player's wall. The bot aims at the opponent's wall and works the fire
/// button as in a level; the match is set up as its panels set it up once the opponent has
/// arrived. After each match the wall moves as a result moves it, and the next opponent is chosen.
/// </summary>
internal static class PvpPlay
{
    /// <summary>The longest match the bot plays before it stops (simulated seconds).</summary>
    public const float TimeLimit = 900f;

    /// <summary>The opponent the matchmaking offers a player with this wall: the second entry of the window of ten around him.</summary>
    public static OpponentSeeder.Opponent? Choose(IReadOnlyList<OpponentSeeder.Opponent> opponents, int wall)
    {
        // the player's own entry sorts after the players who reached the same value before him
        var ranked = opponents.Select(o => (o.Wall, Opponent: (OpponentSeeder.Opponent?)o))
            .Append((Wall: wall, Opponent: null)).OrderByDescending(e => e.Wall).ToList();
        int me = ranked.FindIndex(e => e.Opponent is null);
        const int window = 10;
        int start = Math.Clamp(me - window / 2, 0, Math.Max(0, ranked.Count - window));
        var entries = ranked.Skip(start).Take(window).ToList();
        if (entries.Count < 2) return null;
        // never the player himself: then the next one below, else the one above
        if (entries[1].Opponent is { } o) return o;
        return entries.Skip(2).FirstOrDefault(e => e.Opponent is not null).Opponent ?? entries[0].Opponent;
    }

    /// <summary>Plays one match; <paramref name="held"/> holds the button throughout whatever the row, as a player who never taps.</summary>
    public static PvpResult Play(int[] row, int wall, OpponentSeeder.Opponent opponent, TurretStats[] types, float tapsPerSecond, int seed, bool held = false)
    {
        var dir = Path.Combine(Path.GetTempPath(), "korvanta-curve-pvp-" + Guid.NewGuid().ToString("N"));
        try
        {
            AppData.ResetForNewRun();
            AppData.Configure(dir);
            LevelPlay.WriteProfile(1, row);
            CombatRandom.Seed(seed);
            using var host = new HeadlessHost();
            var scene = GameScene.Build(host.World, new GameOptions { Offline = true });
            host.Step(5);
            var gm = scene.GM;
            var menus = gm.Menus!;
            gm.home_panel?.SetActive(false);
            menus.pvpstuff?.SetActive(true);
            gm.atmenu = false;
            gm.wall = wall;
            gm.wall_known = true;
            GameUi.SetText(gm.UI_wall, gamemanager.Num(wall));
            GameUi.SetText(gm.UI_wall_enemy, gamemanager.Num(opponent.Wall));
            GameUi.SetText(gm.UI_playername_pvp_enemy, opponent.DisplayName);
            for (int i = 0; i < gm.pvp_enemy_occupied_slot.Length && i < opponent.Occupied.Length; i++)
            {
                gm.pvp_enemy_occupied_slot[i] = opponent.Occupied[i];
                gm.pvp_enemy_bombtype_slot[i] = opponent.Types[i];
            }
            gm.pvp_opponent_ready = true;
            menus.pvp_match_entermatch_showdetailpanel();
            menus.pvp_closedetailpanelstartmatch();
            host.Step();

            spawner? Wall(bool enemy) => gm.pvp_destroy_on_matchend
                .Select(o => o.Exists ? o.GetComponent<pvp_spawner>() : null).FirstOrDefault(w => w is not null && w.isenemy == enemy)?.GetComponent<spawner>();
            var enemyWall = Wall(true) ?? throw new InvalidOperationException("the match set up no opponent's wall");
            var ownWall = Wall(false) ?? throw new InvalidOperationException("the match set up no wall of the player");
            int enemyStart = enemyWall.number, ownStart = ownWall.number;
            int enemyLast = enemyStart, ownLast = ownStart;

            var pattern = held ? new FirePattern(FireMode.Hold) : FirePattern.For(row.Where(t => t >= 0).Select(t => types[t]), tapsPerSecond);
            var at = enemyWall.transform.position;
            var button = new BotHand(host, gm, pattern);
            bool decided = false;
            int frames = (int)(TimeLimit / FirePattern.FrameSeconds), f = 0;
            for (; f < frames; f++)
            {
                button.Aim(at);
                button.Frame(f);
                host.Step();
                if (enemyWall.Exists) enemyLast = enemyWall.number;
                if (ownWall.Exists) ownLast = ownWall.number;
                decided = gm.pvp_winpanel is { activeSelf: true } || gm.pvp_losepanel is { activeSelf: true };
                if (decided) break;
            }
            button.Release();
            bool won = gm.pvp_winpanel is { activeSelf: true };
            var rowText = string.Join(", ", Enumerable.Range(0, 5).Where(i => opponent.Occupied[i]).Select(i => types[opponent.Types[i]].Name));
            return new PvpResult(opponent.DisplayName, opponent.Wall, rowText, wall, won, decided, (f + 1) * FirePattern.FrameSeconds,
                enemyStart - Math.Max(0, enemyLast), ownStart - Math.Max(0, ownLast));
        }
        finally
        {
            try { if (Directory.Exists(dir)) Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>The wall after a result: a win adds a twentieth of the opponent's wall, a defeat takes a twentieth of one's own.</summary>
    public static int After(int wall, PvpResult r) =>
        r.Won ? wall + r.OpponentWall / gamemanager.WallShareDivisor : wall - wall / gamemanager.WallShareDivisor;
}
