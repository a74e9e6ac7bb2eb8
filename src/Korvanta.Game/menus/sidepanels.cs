using System.Globalization;
using Korvanta.Engine;

namespace Korvanta.Game.Menus;

/// <summary>
/// The cards beside the game in a window wider than its portrait area: on the left the run (its
/// level or the endless run, how far it has come, its coins; between runs the next level and the
/// best score), on the right the turrets on the firing row with their levels. They stand in the
/// space left and right of the portrait canvas, hide where the window leaves no room for them,
/// and take no presses.
/// </summary>
public sealed class sidepanels : Component
{
    /// <summary>The two cards (scene-set): their centres are put in the middle of the space beside the canvas.</summary>
    public UiRect? left, right;
    /// <summary>The cards' width in canvas pixels, and the least room beside the canvas in which they are shown.</summary>
    public float cardWidth = CardWidth, leastRoom = LeastRoom;

    public UiText? caption, number, progressText, coinsCaption, coins, bestCaption, best;
    /// <summary>The progress bar's fill (its horizontal scale is the share done).</summary>
    public UiImage? progress;
    /// <summary>One row per firing mount: the turret's name, its level ("LV 3") and its level marks.</summary>
    public UiText[] rosterNames = [], rosterLevels = [];
    public UiImage[][] rosterMarks = [];
    /// <summary>Per turret type: its name, its level in its upgrade line and the line's length (scene-set).</summary>
    public string[] typeNames = [];
    public int[] typeLevels = [], lineLengths = [];
    public Color markOn = Color.white, markOff = Color.gray, nameColor = Color.white, emptyColor = Color.gray;
    /// <summary>A veil over each card, shown while a card in the middle asks for the player's attention (time stopped, a result, a reward).</summary>
    public SceneObject? leftVeil, rightVeil;

    bool _shown = true;
    // what the cards show, to write their texts only when it changes
    int _mode = -1, _number = -1, _coins = -1, _best = -1, _done = -1, _of = -1;
    readonly int[] _roster = [-2, -2, -2, -2, -2];

    /// <summary>The room beside the canvas, in canvas pixels, in a window of the given size (0 when the window is not wider than the canvas).</summary>
    public static float RoomBeside((int Width, int Height)? window, float referenceWidth = 1080, float referenceHeight = 1920)
    {
        if (window is not (int w, int h) || w <= 0 || h <= 0) return 0;
        return MathF.Max(0, (w / (float)h * referenceHeight - referenceWidth) / 2);
    }

    /// <summary>The cards' width in canvas pixels and the least room they are shown in, as the scene builds them.</summary>
    public const float CardWidth = 600, LeastRoom = 440;

    /// <summary>The cards' scale in the room beside the canvas: as built, or smaller where the room is narrower.</summary>
    public static float CardScale(float room, float cardWidth = CardWidth) => MathF.Min(1f, (room - 80) / cardWidth);

    /// <summary>
    /// The canvas pixels free between the canvas and a card beside it, in a window of the given size: all the room
    /// beside the canvas where it is too narrow for the cards (they are not shown there).
    /// </summary>
    public static float FreeBeside((int Width, int Height)? window, float referenceWidth = 1080, float referenceHeight = 1920)
    {
        float room = RoomBeside(window, referenceWidth, referenceHeight);
        if (room < LeastRoom) return room;
        return room / 2 - CardWidth * CardScale(room) / 2;
    }

    protected override void OnLateFrame()
    {
        var gm = gamemanager.GM;
        if (gm is null || left is null || right is null) return;
        float room = RoomBeside(World.Screen.windowSize);
        // the PVP panel takes the whole width of a landscape window for its two columns
        bool show = room >= leastRoom && gm.Menus?.UI_pvp_panel is not { activeInHierarchy: true };
        if (show != _shown)
        {
            _shown = show;
            left.gameObject.SetActive(show);
            right.gameObject.SetActive(show);
        }
        if (!show) return;
        float scale = CardScale(room, cardWidth);
        left.anchoredPosition = new Vector2(-room / 2, left.anchoredPosition.Y);
        right.anchoredPosition = new Vector2(room / 2, right.anchoredPosition.Y);
        left.transform.localScale = right.transform.localScale = new Vector3(scale, scale, 1);
        ShowRun(gm);
        ShowRoster(gm);
        bool veiled = Asking(gm);
        if (leftVeil is not null && leftVeil.activeSelf != veiled) leftVeil.SetActive(veiled);
        if (rightVeil is not null && rightVeil.activeSelf != veiled) rightVeil.SetActive(veiled);
    }

    /// <summary>A card in the middle holds the player: a pause, a prompt or a result with time stopped, or one of the cards that dim what is behind them.</summary>
    static bool Asking(gamemanager gm)
    {
        if (gm.World.Time.timeScale == 0f) return true;
        var menus = gm.Menus;
        foreach (var card in (ReadOnlySpan<SceneObject?>)[gm.winlevel_caculatepanel, gm.dailyreward_panel, gm.UI_deleteturret, gm.pvp_winpanel, gm.pvp_losepanel,
                     menus?.endlessleaderboard_panel, gm.Ads?.Ad_bank_script, menus?.quit_prompt, menus?.controls_help, menus?.share?.UI_share_dialog, menus?.UI_pvp_offline_prompt])
            if (card is { activeInHierarchy: true }) return true;
        return false;
    }

    void ShowRun(gamemanager gm)
    {
        // 0 between runs, 1 a numbered level, 2 an endless run
        int mode = !gm.inlevel ? 0 : gm.inendless ? 2 : 1;
        // a level shows the number its header shows (the tutorial level is played while the next level is already 1)
        int shownNumber = mode == 2 ? gm.level_tempgem
            : mode == 1 && int.TryParse(GameUi.GetText(gm.UI_level?.transform.Find("Text")?.gameObject), NumberStyles.None, CultureInfo.InvariantCulture, out int header) ? header
            : gm.level;
        if (mode != _mode || shownNumber != _number)
        {
            _mode = mode;
            _number = shownNumber;
            Set(caption, mode switch { 0 => "NEXT LEVEL", 1 => "LEVEL", _ => "ENDLESS · GEMS" });
            Set(number, gamemanager.Num(shownNumber));
            Set(coinsCaption, mode == 0 ? "COINS" : "COINS THIS RUN");
            Set(bestCaption, "HIGH SCORE");
        }
        int coinsNow = mode == 0 ? gm.coin : gm.level_tempcoin;
        if (coinsNow != _coins) { _coins = coinsNow; Set(coins, gamemanager.Num(coinsNow)); }
        if (gm.score != _best) { _best = gm.score; Set(best, gamemanager.Num(gm.score)); }

        // a level: the blocks broken of all its blocks; an endless run: the way to the next gem
        int done, of;
        if (mode == 1) (done, of) = (Math.Max(0, gm.level_temp_allenemycount - gm.level_tempenemycount), gm.level_temp_allenemycount);
        else if (mode == 2 && gm.UI_Endlesslevel?.GetComponent<UI_endlesslevel>() is { gemgoal.Length: > 0 } e)
            (done, of) = (gm.level_tempcoin, e.gemgoal[Math.Clamp(e.currentgemgoal_index, 0, e.gemgoal.Length - 1)]);
        else (done, of) = (0, 0);
        if (done == _done && of == _of) return;
        (_done, _of) = (done, of);
        if (progress is not null) Engine.Ui.SetFill(progress, of > 0 ? done / (float)of : 0f);
        if (progressText is not null)
        {
            progressText.gameObject.SetActive(mode != 0);
            progressText.text = mode == 2
                ? gamemanager.Num(done) + " / " + gamemanager.Num(of) + " COINS TO THE NEXT GEM"
                : gamemanager.Num(done) + " / " + gamemanager.Num(of) + " BLOCKS";
        }
        if (progress is not null) progress.transform.parent?.gameObject.SetActive(mode != 0);
    }

    void ShowRoster(gamemanager gm)
    {
        for (int slot = 0; slot < rosterNames.Length && slot < _roster.Length; slot++)
        {
            int type = slot < gm.occupied_slot.Length && gm.occupied_slot[slot] ? gm.bombtype_slot[slot] : -1;
            if (type == _roster[slot]) continue;
            _roster[slot] = type;
            bool known = type >= 0 && type < typeNames.Length;
            rosterNames[slot].text = known ? typeNames[type] : "Empty mount";
            rosterNames[slot].color = known ? nameColor : emptyColor;
            int level = known ? typeLevels[type] : 0, length = known ? lineLengths[type] : 0;
            rosterLevels[slot].text = known ? "LV " + level.ToString(CultureInfo.InvariantCulture) : "";
            var marks = slot < rosterMarks.Length ? rosterMarks[slot] : [];
            for (int m = 0; m < marks.Length; m++)
            {
                marks[m].gameObject.SetActive(m < length);
                marks[m].color = m < level ? markOn : markOff;
            }
        }
    }

    static void Set(UiText? text, string value)
    {
        if (text is not null && text.text != value) text.text = value;
    }
}
