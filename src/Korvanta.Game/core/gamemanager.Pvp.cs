using System.Text.Json;
using Korvanta.Engine;

namespace Korvanta.Game.Core;

// The PVP match: the player's turrets against an opponent's stored layout, each side with a wall
// whose number is that player's wall strength. A win adds 5% of the opponent's wall, a defeat or a
// surrender takes 5% of the player's own; the new strength is posted at once.
public partial class gamemanager
{
    /// <summary>The wall strength of a player who never played PVP.</summary>
    public const int DefaultWall = PvpMatch.DefaultWall;
    /// <summary>A result moves a wall by this fraction (integer division).</summary>
    public const int WallShareDivisor = PvpMatch.WallShareDivisor;

    public const string Text_wallunknown = "Reading your wall strength... try again in a moment.";
    public const string Text_noopponent = "Looking for an opponent... try again in a moment.";
    public const string Text_serverunreachable = "The server cannot be reached... try again in a moment.";

    /// <summary>Why a match or the wall reward waits: with the back-end found gone that, not a read under way.</summary>
    string WaitingFor(string what) => DataManager is { Client.Unreachable: true } ? Text_serverunreachable : what;

    /// <summary>The wall strength has been read from the back-end: until then it is neither posted nor fought with.</summary>
    public bool wall_known { get => Pvp.WallKnown; set => Pvp.WallKnown = value; }
    /// <summary>An opponent's rank, name, wall and layout have arrived.</summary>
    public bool pvp_opponent_ready { get => Pvp.OpponentReady; set => Pvp.OpponentReady = value; }
    /// <summary>Shown on the player's card while his wall strength has not reached the back-end yet (scene-set).</summary>
    public SceneObject? pvp_wall_unsent;
    /// <summary>The notice of the PVP panel when the match cannot start yet (scene-set).</summary>
    public SceneObject? pvp_match_notice;
    /// <summary>The surrender question the exit button opens (scene-set).</summary>
    public SceneObject? pvp_exitprompt;
    /// <summary>Name labels over the two sides of the arena, filled when a match starts (scene-set).</summary>
    public SceneObject? pvp_arena_playername;
    public SceneObject? pvp_arena_enemyname;

    /// <summary>A match may start: the wall is known and an opponent with a readable wall has arrived. Otherwise the notice says why.</summary>
    internal bool pvp_CanStartMatch()
    {
        string? why = null;
        if (!wall_known) why = Text_wallunknown;
        else if (!pvp_opponent_ready || !int.TryParse(GameUi.GetText(UI_wall_enemy), out _)) why = Text_noopponent;
        if (why is null) return true;
        why = WaitingFor(why);
        // what is missing is asked for again: a read that failed has no other way back
        DataManager?.ReadPvpAgain();
        Log.Info("the match cannot start yet: " + why);
        GameUi.SetText(pvp_match_notice, why);
        pvp_match_notice?.SetActive(true);
        return false;
    }

    /// <summary>Sets up the battle: the opponent's turrets on his firing mounts and both walls.</summary>
    public void pvp_InitializeTurretPos()
    {
        Pvp.Begin();
        int slots = Math.Min(Math.Min(pvp_enemy_occupied_slot.Length, pvp_enemy_bombtype_slot.Length), pvp_enemyturretmounts.Length);
        for (int i = FirstFiringSlot; i <= LastFiringSlot && i < slots; i++)
        {
            if (!pvp_enemy_occupied_slot[i] || turret_prefab is null) continue;
            int type = pvp_enemy_bombtype_slot[i];
            if (!IsKnownType(type)) continue;
            var m = pvp_enemyturretmounts[i].transform.position;
            var turret = SpawnTurret(turret_prefab, new Vector3(m.X, TurretHeight, m.Z), i, type, pvp_enemyturretmounts);
            if (turret.GetComponent<projectileActor>() is { } actor) actor.pvp_isenemyturret = true;
            UpdateTurretSkin(turret);
            Turret_upgradepattern_setter(turret);
            pvp_destroy_on_matchend.Add(turret);
        }
        if (pvp_wall_prefab is null) return;
        if (pvp_player_wallmount is not null)
            pvp_destroy_on_matchend.Add(World.Instantiate(pvp_wall_prefab, pvp_player_wallmount.transform.position, Quaternion.Identity, null));
        if (pvp_enemy_wallmount is not null)
        {
            var enemyWall = World.Instantiate(pvp_wall_prefab, pvp_enemy_wallmount.transform.position, Quaternion.Identity, null);
            var marker = enemyWall.GetComponent<pvp_spawner>();
            if (marker is not null) marker.isenemy = true;
            pvp_destroy_on_matchend.Add(enemyWall);
        }
        GameUi.SetText(pvp_arena_playername, GameUi.GetText(UI_playername_pvp));
        GameUi.SetText(pvp_arena_enemyname, GameUi.GetText(UI_playername_pvp_enemy));
        Log.Info($"PVP match against {GameUi.GetText(UI_playername_pvp_enemy)}: wall {GameUi.GetText(UI_wall)} against {GameUi.GetText(UI_wall_enemy)}");
    }

    /// <summary>A wall broke during a match: the first result of the match is applied and posted; any later one is ignored.</summary>
    internal void pvp_WallBroken(pvp_spawner brokenWall, spawner block)
    {
        if (!inpvpbattle || Pvp.ResultApplied) return;
        World.Time.timeScale = 0f;
        // the opponent's strength as the wall started: the labels may already name the next opponent
        if (brokenWall.isenemy && Pvp.Win(block.value_coin) is { } gained)
        {
            pvp_winpanel?.SetActive(true);
            SetResultText(pvp_winpanel, "Win! got\n " + Num(gained) + " health\n(5% of enemy's health)");
            Log.Info($"PVP match won: +{Num(gained)}, wall {Num(wall)}");
        }
        else ApplyDefeat();
        // time stops here: the standing wall keeps its side's colour, not a hit flash cut short
        foreach (var o in pvp_destroy_on_matchend)
            if (o.Exists && o.GetComponent<pvp_spawner>() is { } w && o.GetComponentInChildren<MeshRenderer>() is { } body) (body.color, body.emission) = (w.SideColor, 0f);
        EndBattleControls();
        DataManager?.Pvp_RecordWallChange(brokenWall.isenemy ? Korvanta.Game.Online.datamanager.MatchWin : Korvanta.Game.Online.datamanager.MatchLoss);
        DataManager?.UpdateLeaderBoard_pvp();
    }

    /// <summary>Stops time: the exit question is open.</summary>
    public void pvp_exit_freeze()
    {
        World.Time.timeScale = 0f;
        pvp_exitprompt?.SetActive(true);
    }

    /// <summary>Lets time run again: back to the match.</summary>
    public void pvp_exit_unfreeze()
    {
        pvp_exitprompt?.SetActive(false);
        World.Time.timeScale = 1f;
    }

    /// <summary>The player gives up the running match: a defeat, and the match ends at once (nothing is left firing).</summary>
    public void pvp_exit_surrender()
    {
        pvp_exitprompt?.SetActive(false);
        if (!inpvpbattle || Pvp.ResultApplied) return;
        ApplyDefeat();
        pvp_ClearMatch();
        World.Time.timeScale = 1f;
        EndBattleControls();
        DataManager?.Pvp_RecordWallChange(Korvanta.Game.Online.datamanager.MatchSurrender);
        DataManager?.UpdateLeaderBoard_pvp();
    }

    /// <summary>The wall-upgrade reward of a watched video: +5% of the player's wall, posted.</summary>
    public void pvp_upgrade_wall_grant()
    {
        if (!wall_known)
        {
            // the reward cannot be added to a wall that is not known: the real one would be overwritten
            Log.Warning("the wall reward waits: the wall strength has not been read yet");
            GameUi.SetText(pvp_match_notice, WaitingFor(Text_wallunknown));
            pvp_match_notice?.SetActive(true);
            return;
        }
        int gained = Pvp.Grant() ?? 0;
        pvp_upgrade_wall_successpanel?.SetActive(true);
        SetResultText(pvp_upgrade_wall_successpanel, "You got " + Num(gained) + "health(5% of my health)");
        DataManager?.Pvp_RecordWallChange(Korvanta.Game.Online.datamanager.WallGrant);
        DataManager?.UpdateLeaderBoard_pvp();
    }

    /// <summary>Removes every object the match created.</summary>
    internal void pvp_ClearMatch()
    {
        foreach (var o in pvp_destroy_on_matchend)
            if (o.Exists) SceneObject.Destroy(o);
        pvp_destroy_on_matchend.Clear();
    }

    void ApplyDefeat()
    {
        int lost = Pvp.Lose() ?? 0;
        pvp_losepanel?.SetActive(true);
        SetResultText(pvp_losepanel, "Defeat! lost\n " + Num(lost) + " health\n(5% of my health)");
        Log.Info($"PVP match lost: -{Num(lost)}, wall {Num(wall)}");
    }

    void EndBattleControls()
    {
        pvp_exitbutton?.SetActive(false);
        pvp_exitprompt?.SetActive(false);
    }

    /// <summary>The PVP state and both rankings as shown, for the state dump.</summary>
    void DumpPvp(Utf8JsonWriter w)
    {
        w.WriteStartObject("pvp");
        w.WriteString("myPlayfabID", myPlayfabID);
        w.WriteNumber(nameof(wall), wall);
        w.WriteBoolean(nameof(wall_known), wall_known);
        w.WriteString("UI_playername_pvp", GameUi.GetText(UI_playername_pvp));
        w.WriteString("UI_position_pvp", GameUi.GetText(UI_position_pvp));
        w.WriteString("enemyPlayfabID", enemyPlayfabID);
        w.WriteBoolean(nameof(pvp_opponent_ready), pvp_opponent_ready);
        w.WriteString("UI_playername_pvp_enemy", GameUi.GetText(UI_playername_pvp_enemy));
        w.WriteString("UI_wall_enemy", GameUi.GetText(UI_wall_enemy));
        var (enemyOccupied, enemyTypes) = Pvp.Opponent.Encode();
        w.WriteString(nameof(pvp_enemy_occupied_slot), enemyOccupied);
        w.WriteString(nameof(pvp_enemy_bombtype_slot), enemyTypes);
        w.WriteStartArray("enemyturrets");
        foreach (var o in pvp_destroy_on_matchend)
            if (o.Exists && o.GetComponent<projectileActor>() is { pvp_isenemyturret: true } a) w.WriteNumberValue(a.bombType);
        w.WriteEndArray();
        w.WriteBoolean("winpanel", pvp_winpanel is { activeSelf: true });
        w.WriteBoolean("losepanel", pvp_losepanel is { activeSelf: true });
        w.WriteString("UI_endlessleaderboard_playername", GameUi.GetText(UI_endlessleaderboard_playername));
        var data = DataManager;
        WriteRows(w, "endless_rows", data?.endless_leaderboardinstantiateditems);
        WriteRows(w, "pvp_rows", data?.pvp_leaderboardinstantiateditems);
        w.WriteEndObject();
    }

    static void WriteRows(Utf8JsonWriter w, string name, List<SceneObject>? rows)
    {
        w.WriteStartArray(name);
        foreach (var r in rows ?? [])
            if (r.Exists && r.transform.childCount > 0) w.WriteStringValue(GameUi.GetText(r.transform.GetChild(0).gameObject));
        w.WriteEndArray();
    }

    static void SetResultText(SceneObject? panel, string text)
    {
        if (panel is null || panel.transform.childCount < 2) return;
        GameUi.SetText(panel.transform.GetChild(1).gameObject, text);
    }
}
