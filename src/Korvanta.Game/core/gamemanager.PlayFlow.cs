using Korvanta.Engine;

namespace Korvanta.Game.Core;

// A run from its start to its end: loading a numbered level or the endless pieces, the first-run
// tutorial road, the pause at the game-over line with its one continue, the won panel, the result
// panel, quitting through the abort prompt and the clean-up afterwards.
public partial class gamemanager
{
    public const string Text_replaylevel = "replay level";
    public const string Text_replayendless = "replay endless mode";
    public const string Text_newhighscore = "New High Score!";

    // ---- starting a run ----

    /// <summary>Starts numbered level <paramref name="level"/> under the level parent.</summary>
    public void LoadLevel(int level)
    {
        if (level < 0 || level >= levels.Length || levels[level] is null)
        {
            // fixed log text
            Log.Info("more levels coming soon");
            home_panel?.SetActive(true);
            Menus?.ShowSharedNotice(1);
            return;
        }
        BeginRun();
        inendless = false;
        _runLevel = level;
        level_tempenemycount = 0;
        UI_level?.SetActive(true);
        GameUi.SetText(UI_level, Num(level));
        level_tempcoin = 0;

        var created = SpawnUnderLevelParent(levels[level]);
        SetTrackLevel(created);

        SetReplayButton(Text_replaylevel, endless: false);
        inlevel = true;

        if (level == 0)
        {
            World.Time.timeScale = 0f;
            tutorial_2_touchtoshoot?.SetActive(true);
        }
    }

    /// <summary>How long (real time) an endless run waits for its record on its way before it draws without one.</summary>
    public static readonly TimeSpan RunRecordPatience = TimeSpan.FromSeconds(2);

    /// <summary>The wait of a starting endless run for its record (null when none waits).</summary>
    Routine? _runRecordWait;

    /// <summary>Whether an endless run is waiting for its record before its first block.</summary>
    public bool awaitingRunRecord => _runRecordWait is { Running: true };

    /// <summary>
    /// Starts an endless run with its first piece. While its record is on its way from a reachable back-end the
    /// run waits a moment for it before anything is drawn (the field shows meanwhile), so it can rank.
    /// </summary>
    public void LoadEndless()
    {
        fillEndlessPools?.Invoke();
        BeginRun();
        DataManager?.Endless_RunStarted();
        _runRecordWait?.Stop();
        _runRecordWait = null;
        if (replayLog is null && DataManager is { RunRecordComing: true } data)
        {
            long since = System.Diagnostics.Stopwatch.GetTimestamp();
            inendless = true;
            _runRecordWait = StartRoutine(AwaitRunRecord(data, since));
            return;
        }
        BeginEndless();
    }

    System.Collections.IEnumerator AwaitRunRecord(Online.datamanager data, long since)
    {
        yield return new WaitUntil(() => !data.RunRecordComing || System.Diagnostics.Stopwatch.GetElapsedTime(since) >= RunRecordPatience);
        _runRecordWait = null;
        int waited = (int)System.Diagnostics.Stopwatch.GetElapsedTime(since).TotalMilliseconds;
        if (data.RunRecordComing) Log.Info($"the endless run's record did not come within {waited} ms: the run plays without it and does not enter the ranking");
        else Log.Info($"the endless run waited {waited} ms for its record");
        BeginEndless();
    }

    void BeginEndless()
    {
        BeginRunLog();
        UI_Endlesslevel?.SetActive(false);
        inendless = true;
        level_tempgem = 0;
        endless_level_temp = 1;

        var header = UI_Endlesslevel?.GetComponent<UI_endlesslevel>();
        if (header is not null) header.currentgemgoal_index = 0;
        GameUi.SetText(UI_Endlesslevel, "0");
        UI_Endlesslevel?.SetActive(true);

        if (Endlesslevel is null) Log.Error("no endless piece template: the endless run has no blocks");
        else SetTrackLevel(SpawnEndlessPiece(Endlesslevel));

        inlevel = true;
        level_tempcoin = 0;
    }

    // ---- the run's log ----

    /// <summary>The log of the last endless run that ended at the line (null before one has, or while a new run plays).</summary>
    public RunLog? LastRunLog { get; internal set; }

    /// <summary>The digest of the game data the rules read (set by the scene; a run's log carries it).</summary>
    public string rulesContent = "";

    /// <summary>The log a replay plays the next endless run by (its seed, and its input instead of the player's).</summary>
    internal RunLog? replayLog;

    /// <summary>
    /// The run's random choices follow one seed from its first block: its record's, a replayed log's, or one drawn
    /// from the rules' source for a run that has no record at hand (it draws alike from then on, and its log says so). The log of
    /// the run is kept from its first step.
    /// </summary>
    void BeginRunLog()
    {
        LastRunLog = null;
        var record = DataManager?.CurrentRun;
        int seed = replayLog?.Seed ?? (record is not null ? Online.datamanager.RulesSeed(record) : CombatRandom.NextSeed());
        CombatRandom.SeedRules(seed);
        RunRecorder.Of(World).Begin(rulesContent, seed, replayLog?.RunId ?? record?.RunId ?? "", FiringRow());
    }

    /// <summary>The firing mounts as they stand: each one's turret type (-1 for an empty one) and upgrade level (0 outside a line).</summary>
    MountLoadout[] FiringRow()
    {
        var row = new MountLoadout[LastFiringSlot - FirstFiringSlot + 1];
        for (int i = 0; i < row.Length; i++)
        {
            int slot = FirstFiringSlot + i;
            bool on = slot < occupied_slot.Length && occupied_slot[slot] && slot < bombtype_slot.Length;
            int type = on ? bombtype_slot[slot] : -1;
            int level = on && Contracts.UpgradeLines.LineOf(type) is { } line ? Array.IndexOf(line, type) + 1 : 0;
            row[i] = new MountLoadout(type, level);
        }
        return row;
    }

    /// <summary>The endless run ended at the line: its log, with its record's id if the record came after the run began.</summary>
    void FinishRunLog()
    {
        var log = RunRecorder.Of(World).Finish(this);
        if (log is not null && log.RunId.Length == 0 && DataManager?.CurrentRun is { } record) log = log.WithRunId(record.RunId);
        LastRunLog = log;
    }

    /// <summary>An endless piece has passed its mark (or the field is empty): the next, harder piece follows.</summary>
    public void Endless_Reload()
    {
        endless_level_temp += 5;
        if (Endlesslevel is null) return;
        AddTrackPiece(SpawnEndlessPiece(Endlesslevel));
    }

    // ---- the next endless piece, built ahead ----

    /// <summary>
    /// Whether the next endless piece is built ahead while a run goes on (on by default). A piece
    /// brings dozens of blocks; built all at once in the step that needs it, that step took
    /// several times as long as the others.
    /// </summary>
    public bool buildPiecesAhead = true;
    /// <summary>Objects of the next piece built per frame.</summary>
    const int PieceObjectsPerFrame = 6;
    /// <summary>The next piece, inactive and outside the field, and what is left to build of it (null once whole).</summary>
    SceneObject? _nextPiece;
    IEnumerator<bool>? _nextPieceSteps;
    /// <summary>Pieces placed that were built ahead (tests).</summary>
    internal int PiecesBuiltAhead { get; private set; }

    /// <summary>Builds a little more of the next endless piece; the level track calls it every frame.</summary>
    internal void BuildNextPiece()
    {
        if (!buildPiecesAhead || !inendless || Endlesslevel_steps is not { } steps || steps.Template != Endlesslevel) return;
        var (template, build) = steps;
        if (_nextPiece is null || !_nextPiece.Exists)
        {
            _nextPieceSteps?.Dispose();
            _nextPiece = new SceneObject(World, template.Name);
            _nextPiece.SetActive(false);
            _nextPieceSteps = build(_nextPiece).GetEnumerator();
        }
        for (int i = 0; i < PieceObjectsPerFrame && _nextPieceSteps is not null; i++)
        {
            if (_nextPieceSteps.MoveNext()) continue;
            _nextPieceSteps.Dispose();
            _nextPieceSteps = null;
        }
    }

    /// <summary>
    /// A new endless piece under the level parent: the one built ahead when it is whole, placed and
    /// woken as a piece made from the template is (its blocks draw their numbers when they start),
    /// otherwise one made from the template now.
    /// </summary>
    SceneObject SpawnEndlessPiece(Template template)
    {
        var piece = _nextPiece;
        if (piece is null || !piece.Exists || _nextPieceSteps is not null || Endlesslevel_steps?.Template != template)
            return SpawnUnderLevelParent(template);
        _nextPiece = null;
        var at = level_spawn_point is null ? Vector3.Zero : level_spawn_point.transform.position;
        piece.transform.SetParent(level_spawn_point?.transform, false);
        piece.transform.SetPositionAndRotation(at, Quaternion.Identity);
        piece.SetActive(true);
        PiecesBuiltAhead++;
        return piece;
    }

    /// <summary>
    /// Every run starts with its continue available: a run that ended by winning or quitting after
    /// its continue was used must not cost the next run its continue. Nothing of a new run has
    /// crossed the danger line yet.
    /// </summary>
    void BeginRun()
    {
        fillRunPools?.Invoke();
        if (compactMemoryAtRunStart) CompactMemory();
        gameover_continue = false;
        todelete_on_continuegame.Clear();
        GameUi.SetText(UI_level_tempcoin, "0");
    }

    /// <summary>
    /// A full, compacting collection as a run starts (where the program shows frames to a player): what lives then (the
    /// scene, the pools) is promoted once, so no collection during the run has to look at it again.
    /// </summary>
    public bool compactMemoryAtRunStart;

    /// <summary>Fills the pools of what endless pieces are made of, before the run starts (set by the scene).</summary>
    internal Action? fillEndlessPools;

    /// <summary>Fills the pools of what the loadout's shots make, as every run starts (set by the scene).</summary>
    internal Action? fillRunPools;

    static void CompactMemory()
    {
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
    }

    // ---- first-run tutorial ----

    public void Finish_tutorial_0()
    {
        SaveSystem.SetBool(Key_hassave, true);
        // the field follows, so the next full save keeps the marker (the store hint waits for attutorial_1)
        hassave = true;
        attutorial_1 = true;
    }

    /// <summary>Ends the first-run tutorial wherever it stands, as for a profile restored from the cloud copy.</summary>
    public void EndFirstRunTutorial()
    {
        attutorial_1 = false;
        tutorial_0?.SetActive(false);
        tutorial_1?.SetActive(false);
        tutorial_2_touchtoshoot?.SetActive(false);
    }

    public void Tutorial_touch_to_shoot()
    {
        World.Time.timeScale = 1f;
        CloseTouchToShoot();
    }

    /// <summary>The touch-to-shoot prompt goes, and the tutorial level is behind the player: level 1 is next however its run ends.</summary>
    void CloseTouchToShoot()
    {
        tutorial_2_touchtoshoot?.SetActive(false);
        SaveSystem.SetInt(Key_level, 1);
        level = 1;
        SaveSystem.SaveToDisk();
    }

    // ---- quitting a run ----

    /// <summary>Asks whether to abandon the run; the answer leads to screen 0 home, 1 upgrade, 2 store or 3 PVP.</summary>
    public void QuitLevel(int callernumber_towhichpanel)
    {
        // one card at a time: a card that waits for an answer (the touch-to-shoot prompt, the line) steps aside
        // for the question and comes back if the run goes on
        foreach (var waiting in new[] { tutorial_2_touchtoshoot, GameOver_pause_panel })
        {
            if (!Shown(waiting)) continue;
            _waitingUnderPause = waiting;
            waiting!.SetActive(false);
        }
        abortmission_prompt?.SetActive(true);
        var target = AbortTarget;
        if (target is not null) target.home0_upgrade1_store2_matchpvp3 = callernumber_towhichpanel;
        World.Time.timeScale = 0f;
    }

    /// <summary>The run goes on; time stays stopped while the pause at the line or the touch-to-shoot prompt still waits below.</summary>
    public void QuitLevel_No()
    {
        abortmission_prompt?.SetActive(false);
        if (_waitingUnderPause is { Exists: true } waiting) waiting.SetActive(true);
        _waitingUnderPause = null;
        bool stillPaused = Shown(GameOver_pause_panel) || Shown(tutorial_2_touchtoshoot) || Shown(GameOver_calculate_panel);
        World.Time.timeScale = stillPaused ? 0f : 1f;
    }

    static bool Shown(SceneObject? panel) => panel is not null && panel.Exists && panel.activeInHierarchy;

    /// <summary>The card the pause question stepped over, shown again when the run goes on.</summary>
    SceneObject? _waitingUnderPause;

    /// <summary>Abandons the run (its coins are forfeited) and opens the screen the prompt carries.</summary>
    public void QuitLevel_Yes()
    {
        // the tutorial's prompt belongs to its run: it leaves with it
        if (Shown(tutorial_2_touchtoshoot) || (_waitingUnderPause is not null && _waitingUnderPause == tutorial_2_touchtoshoot)) CloseTouchToShoot();
        _waitingUnderPause = null;
        GameOver_pause_panel?.SetActive(false);
        GameOver_calculate_panel?.SetActive(false);
        ClearRunObjects();

        int target = AbortTarget?.home0_upgrade1_store2_matchpvp3 ?? 0;
        var menus = Menus;
        if (target is 0 or 1 or 2)
        {
            abortmission_prompt?.SetActive(false);
            World.Time.timeScale = 1f;
            inlevel = false;
            inendless = false;
            if (target == 0) menus?.CloseAllStore();
            else if (target == 1) menus?.OpenStore();
            else menus?.OpenRealStore();
        }
        abortmission_prompt?.SetActive(false);
        World.Time.timeScale = 1f;
        if (target == 3)
        {
            inlevel = false;
            inendless = false;
            menus?.Pvpbutton();
        }
    }

    // ---- a block at the line ----

    /// <summary>
    /// A block has reached the game-over line. Several blocks can reach it in the same step; once
    /// the run has ended (won or over) the later ones change nothing, so a run is never paid twice.
    /// </summary>
    public void GameOver_Pause()
    {
        if (!inlevel) return;
        if (!gameover_continue)
        {
            World.Time.timeScale = 0f;
            GameOver_pause_panel?.SetActive(true);
            return;
        }
        GameOver_Pause_EndMIssion();
    }

    public void GameOver_Pause_Continue() => Ads?.WatchRewardedAd(RewardKinds.Continue);

    /// <summary>The continue was earned: every block past the danger line breaks and the run goes on.</summary>
    public void GameOver_Pause_Continue_Grant()
    {
        if (todelete_on_continuegame.Count > 0)
        {
            foreach (var block in todelete_on_continuegame)
            {
                // a broken endless block may be back in a new piece: only one still marked as past the line is meant
                if (block is null || !block.Exists || block.GetComponent<spawner>() is { to_delete: false }) continue;
                BreakBlockOnContinue(block);
            }
            todelete_on_continuegame.Clear();
        }
        World.Time.timeScale = 1f;
        GameOver_pause_panel?.SetActive(false);
        gameover_continue = true;
        RunRecorder.Of(World).Continued();
    }

    /// <summary>The final game over: the result panel, paying an endless run and nothing for a lost level.</summary>
    public void GameOver_Pause_EndMIssion()
    {
        UI_gameover_endmission_levelcover?.SetActive(false);
        World.Time.timeScale = 0f;
        GameOver_pause_panel?.SetActive(false);
        inlevel = false;
        UI_endless_gameover_double?.SetActive(false);
        UI_endless_double_watch_doubledprompt?.SetActive(false);

        if (inendless)
        {
            UI_endless_gameover_double?.SetActive(true);
            SetReplayButton(Text_replayendless, endless: true);
            level_tempscore = level_tempcoin;
            FinishRunLog();

            ShowLabel(UI_GameOver_calculate_panel_gem, Num(level_tempgem));
            ShowLabel(UI_GameOver_calculate_panel_coin, Num(level_tempcoin));
            ShowLabel(UI_GameOver_calculate_panel_score, "");

            Give_Currency(Currencies.Coin, level_tempcoin);
            Give_Currency(Currencies.Gem, level_tempgem);

            if (score < level_tempscore)
            {
                score = level_tempscore;
                DataManager?.Server_Updatehighscore();
                GameUi.SetText(UI_GameOver_calculate_panel_score, Text_newhighscore);
            }
            SaveAllValuestoLocalSave();
            GameUi.SetText(UI_score, Num(score));
            ClearTrackPieces();
        }
        else
        {
            UI_GameOver_calculate_panel_gem?.SetActive(false);
            UI_GameOver_calculate_panel_coin?.SetActive(false);
            UI_GameOver_calculate_panel_score?.SetActive(false);
            UI_gameover_endmission_levelcover?.SetActive(true);
        }

        GameOver_calculate_panel?.SetActive(true);
        gameover_continue = false;
    }

    public void Endless_double_watch() => Ads?.WatchRewardedAd(RewardKinds.EndlessDouble);

    public void Endless_double_watch_grant()
    {
        UI_endless_gameover_double?.SetActive(false);
        UI_endless_double_watch_doubledprompt?.SetActive(true);
        GameUi.SetText(UI_endless_double_watch_doubledprompt_coin, Num(3 * level_tempcoin));
        GameUi.SetText(UI_endless_double_watch_doubledprompt_gem, Num(3 * level_tempgem));
        // the run's coin pill beside the panel says what the run paid in all
        GameUi.SetText(UI_level_tempcoin, Num(3 * level_tempcoin));
        Give_Currency(Currencies.Coin, 2 * level_tempcoin);
        Give_Currency(Currencies.Gem, 2 * level_tempgem);
    }

    /// <summary>Leaves the result panel: "replay" starts the same kind of run again, "home" goes home.</summary>
    public void GameOver_Caculate_Panel_Close(string next)
    {
        World.Time.timeScale = 1f;
        ClearRunObjects();
        GameOver_pause_panel?.SetActive(false);
        GameOver_calculate_panel?.SetActive(false);

        if (next == "replay")
        {
            if (inendless)
            {
                home_panel?.SetActive(true);
                Menus?.PlayEndless_Grant();
            }
            else Menus?.PlayLevels();
        }
        if (next == "home") home_panel?.SetActive(true);
    }

    /// <summary>Another panel opens while no run is in play: whatever a finished run left behind goes.</summary>
    public void LevelEndPaneltoOtherPanel_Cleanup()
    {
        todelete_on_continuegame.Clear();
        ClearTrackPieces();
        World.Time.timeScale = 1f;
        DestroyLevelParentChildren();
        GameOver_calculate_panel?.SetActive(false);
        winlevel_caculatepanel?.SetActive(false);
        GameUi.SetText(UI_coin, Num(coin));
    }

    // ---- level won ----

    /// <summary>The numbered level the run plays (the tutorial's prompt moves the current level on while it is played).</summary>
    int _runLevel = -1;

    /// <summary>
    /// No block is left in a numbered level: the level rises and the run's coins are paid. The
    /// tutorial level leads to level 1, where its prompt has already set the current level.
    /// </summary>
    public void Winlevel_Calculate_Panel()
    {
        winlevel_caculatepanel?.SetActive(true);
        inlevel = false;
        DestroyLevelParentChildren();
        level = _runLevel == 0 ? 1 : level + 1;
        Wallet.Gain(Currencies.Coin, level_tempcoin);
        // the top bar shows the balance at once, with the gain, as at the end of an endless run
        GameUi.SetText(UI_coin, Num(coin));
        if (level_tempcoin > 0) ShowAtLabel(UI_currency_increase_animation, UI_coin, "+" + Num(level_tempcoin));
        GameUi.SetText(UI_winpanel_level_tempcoin, Num(level_tempcoin));
        SaveAllValuestoLocalSave();
        RequestCloudSync();
    }

    public void Winlevel_caculatepanel_watch() => Ads?.WatchRewardedAd(RewardKinds.LevelDouble);

    public void Winlevel_caculatepanel_grant()
    {
        enable_on_Winlevel_caculatepanel_grant?.SetActive(true);
        disable_on_Winlevel_caculatepanel_grant?.SetActive(false);
        Give_Currency(Currencies.Coin, 2 * level_tempcoin);
        GameUi.SetText(UI_winpanel_level_tempcoin, Num(3 * level_tempcoin));
        GameUi.SetText(UI_level_tempcoin, Num(3 * level_tempcoin));
        SaveAllValuestoLocalSave();
        RequestCloudSync();
    }

    public void Winlevel_caculatepanel_nextlevel()
    {
        GameUi.SetText(UI_coin, Num(coin));
        winlevel_caculatepanel?.SetActive(false);
        LoadLevel(level);
    }

    // ---- helpers ----

    internal menumanager? Menus => menumanager?.GetComponent<menumanager>();
    internal admobmanager? Ads => admobmanager?.GetComponent<admobmanager>();
    towhichUI? AbortTarget => abortmission_prompt?.GetComponent<towhichUI>();

    SceneObject SpawnUnderLevelParent(Template template)
    {
        var at = level_spawn_point is null ? Vector3.Zero : level_spawn_point.transform.position;
        return World.Instantiate(template, at, Quaternion.Identity, level_spawn_point?.transform);
    }

    /// <summary>Empties the continue list and the endless pieces and removes everything the run created.</summary>
    void ClearRunObjects()
    {
        // a run left without a result keeps no log
        RunRecorder.Of(World).Stop();
        _runRecordWait?.Stop();
        _runRecordWait = null;
        todelete_on_continuegame.Clear();
        ClearTrackPieces();
        DestroyLevelParentChildren();
    }

    void DestroyLevelParentChildren()
    {
        if (level_spawn_point is null || !level_spawn_point.Exists) return;
        foreach (var child in level_spawn_point.transform.Children.ToArray()) SceneObject.Destroy(child.gameObject);
    }

    void SetReplayButton(string text, bool endless)
    {
        var button = UI_GameOver_calculate_panel_replaybutton;
        if (button is null || button.transform.childCount < 2) return;
        GameUi.SetText(button.transform.GetChild(0).gameObject, text);
        button.transform.GetChild(1).gameObject.SetActive(endless);
    }

    static void ShowLabel(SceneObject? label, string text)
    {
        label?.SetActive(true);
        GameUi.SetText(label, text);
    }

    // ---- the level track and the blocks ----

    arrangemanager? Track => global::Korvanta.Game.Combat.arrangemanager.Of(this);

    void SetTrackLevel(SceneObject level)
    {
        var track = Track;
        if (track is not null) track.current_level = level;
    }

    void AddTrackPiece(SceneObject piece) => Track?.endlessmode_newlevel.Add(piece);

    void ClearTrackPieces() => Track?.endlessmode_newlevel.Clear();

    /// <summary>A block past the danger line goes to zero: it breaks on its next step and pays like any other.</summary>
    static void BreakBlockOnContinue(SceneObject block)
    {
        var b = block.GetComponent<spawner>();
        if (b is not null) b.number = 0;
    }
}
