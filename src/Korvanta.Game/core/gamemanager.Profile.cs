using Korvanta.Engine;

namespace Korvanta.Game.Core;

// The saved profile: every key the game keeps in the profile store.
public partial class gamemanager
{
    public const string Key_hassave = "hassave";
    public const string Key_level = "level";
    public const string Key_coin = "coin";
    public const string Key_gem = "gem";
    public const string Key_score = "score";
    public const string Key_soundon = "soundon";
    public const string Key_hapticon = "hapticon";
    public const string Key_occupied_slot = "occupied_slot";
    /// <summary>The local key of the type list (the cloud copy spells it "bombtype_slot").</summary>
    public const string Key_bometype_slot = "bometype_slot";
    public const string Key_firsttimestorefinished = "firsttimestorefinished";
    public const string Key_facebookshare = "facebookshare";

    /// <summary>
    /// Loads the profile, runs the first-run set-up when there is none, places the turrets and
    /// starts the cloud comparison. Runs once per login outcome, so possibly twice per process.
    /// </summary>
    public void Getsavefile()
    {
        ProfileLoaded = true;
        hassave = SaveSystem.GetBool(Key_hassave);
        level = SaveSystem.GetInt(Key_level);
        var rawOccupied = SaveSystem.GetString(Key_occupied_slot);

        if (!hassave)
        {
            GetAllValuesfromLocalSave();
            if (level == 0 && string.IsNullOrEmpty(rawOccupied))
            {
                soundon = true;
                hapticon = true;
                ApplySetting(soundmanager, soundtoggle, true);
                ApplySetting(hapticmanager, haptictoggle, true);
                home_panel?.SetActive(false);
                tutorial_0?.SetActive(true);
                if (dailyreward_panel is not null && dailyreward_panel.activeSelf) dailyreward_panel.SetActive(false);
                Tutorial_GrantTurret(1, 32);
                Tutorial_GrantTurret(3, 20);
                Tutorial_GrantTurret(5, 0);
            }
            DataManager?.Server_CompareLevels();
            InitializeTurretPos();
        }
        else
        {
            GetAllValuesfromLocalSave();
            InitializeTurretPos();
            DataManager?.Server_CompareLevels();
        }
    }

    /// <summary>Reads all saved fields from the store, shows the balances and applies the sound and haptic settings.</summary>
    public void GetAllValuesfromLocalSave()
    {
        hapticon = SaveSystem.GetBool(Key_hapticon);
        soundon = SaveSystem.GetBool(Key_soundon);
        level = SaveSystem.GetInt(Key_level);
        coin = SaveSystem.GetInt(Key_coin);
        gem = SaveSystem.GetInt(Key_gem);
        score = SaveSystem.GetInt(Key_score);

        GameUi.SetText(UI_gem, Num(gem));
        // fixed log text
        Log.Debug("replacing gem text" + Num(gem));
        GameUi.SetText(UI_coin, Num(coin));
        GameUi.SetText(UI_score, Num(score));

        SlotLists.DecodeOccupied(SaveSystem.GetString(Key_occupied_slot), occupied_slot);
        var types = SaveSystem.GetString(Key_bometype_slot);
        if (!string.IsNullOrEmpty(types))
        {
            // fixed log text: the whole list, then each piece
            Log.Debug(types);
            foreach (var piece in SlotLists.Pieces(types)) Log.Debug(piece);
        }
        SlotLists.DecodeTypes(types, bombtype_slot, Log.Warning);

        ApplySetting(hapticmanager, haptictoggle, hapticon);
        ApplySetting(soundmanager, soundtoggle, soundon);
    }

    /// <summary>
    /// The profile has been loaded in this process (the first login answer has come). Before it the game
    /// state is the empty one of a new scene, not the player's.
    /// </summary>
    public bool ProfileLoaded { get; private set; }

    /// <summary>Writes every saved field to the store and the store to disk. Does not sync the cloud copy.</summary>
    public void SaveAllValuestoLocalSave()
    {
        if (!ProfileLoaded)
        {
            // the empty state of a new scene would be written over the player's profile
            Log.Warning("the profile is not loaded yet: nothing is saved");
            return;
        }
        SaveSystem.SetBool(Key_hassave, hassave);
        SaveSystem.SetInt(Key_level, level);
        SaveSystem.SetInt(Key_coin, coin);
        SaveSystem.SetInt(Key_gem, gem);
        SaveSystem.SetInt(Key_score, score);
        SaveSystem.SetBool(Key_soundon, soundon);
        SaveSystem.SetBool(Key_hapticon, hapticon);
        var (occupied, types) = Loadout.Encode();
        SaveSystem.SetString(Key_occupied_slot, occupied);
        SaveSystem.SetString(Key_bometype_slot, types);
        SaveSystem.SaveToDisk();
    }

    /// <summary>Places a starting turret of the first run and offers it the free upgrade.</summary>
    public void Tutorial_GrantTurret(int slot, int type)
    {
        var turret = CreateTurretOnMount(slot, type);
        if (turret is null) return;
        occupied_slot[slot] = true;
        bombtype_slot[slot] = type;
        UpdateTurretSkin(turret, effect: false);
        var line = UpgradeLineOf(type);
        var actor = turret.GetComponent<projectileActor>();
        if (line is not null && actor is not null) actor.upgrade_pattern = (int[])line.Clone();
        SaveAllValuestoLocalSave();
        OfferFreeUpgrade(turret);
    }

    /// <summary>Maintenance: marks the profile as not saved (in memory) and logs the stored level.</summary>
    public void TEMP_Resetlocalsave()
    {
        SaveSystem.SetBool(Key_hassave, false);
        // fixed log text
        Log.Debug(Num(SaveSystem.GetInt(Key_level)));
    }

    /// <summary>
    /// Applies a loaded sound or haptic setting: on switches the toggle and its object on, off
    /// switches both off. The toggle's handlers do not run, so loading saves nothing.
    /// </summary>
    static void ApplySetting(SceneObject? target, SceneObject? toggle, bool on)
    {
        GameUi.SetToggleSilently(toggle, on);
        target?.SetActive(on);
    }
}
