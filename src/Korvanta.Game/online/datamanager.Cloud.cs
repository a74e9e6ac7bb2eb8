using System.Globalization;
using Korvanta.Engine;

namespace Korvanta.Game.Online;

// The cloud copy of the profile: five public entries of the player's back-end data. The copy with
// the higher level wins, whole; on equal levels the local copy wins. Its keys are those of the local
// profile, except the type list's. Every value is read from the game state when the answer
// arrives, never when the request was made.
public partial class datamanager
{
    /// <summary>The cloud key of the type list (the local profile spells it "bometype_slot").</summary>
    public const string Cloud_bombtype_slot = CloudKeys.BombtypeSlot;

    /// <summary>
    /// The sync after a change of progress: uploads the local profile, or restores the cloud copy
    /// when its level is higher. A cloud copy without a level yet (a new player) gets its first upload.
    /// </summary>
    public void Server_UpdateAllValuePairstoserver()
    {
        NoteCloudBehind();
        Client.GetPlayerData(null, answer =>
        {
            if (!Exists) return;
            if (!TryCloudLevel(answer, out var cloudLevel))
            {
                Server_UpdateAllValuePairstoserver_cover();
                return;
            }
            var gm = gamemanager.GM;
            LogLevels(cloudLevel, gm.level);
            if (gm.level < cloudLevel) Server_GetAllValuePairs_overwritelocal();
            else Server_UpdateAllValuePairstoserver_cover();
        });
    }

    /// <summary>The comparison when the profile is loaded: restores the cloud copy when its level is higher; uploads nothing.</summary>
    public void Server_CompareLevels()
    {
        Client.GetPlayerData(null, answer =>
        {
            if (!Exists) return;
            if (!TryCloudLevel(answer, out var cloudLevel))
            {
                UploadMissedChanges();
                return;
            }
            var gm = gamemanager.GM;
            LogLevels(cloudLevel, gm.level);
            if (gm.level < cloudLevel) Server_GetAllValuePairs_overwritelocal();
            else UploadMissedChanges();
        }, _ =>
        {
            if (Exists) gamemanager.GM.home_panel?.SetActive(true);
        });
    }

    /// <summary>The upload: level, coins, gems and both slot lists, public, so other players' clients can read the layout.</summary>
    public void Server_UpdateAllValuePairstoserver_cover()
    {
        var gm = gamemanager.GM;
        occupied_slot_string = SlotLists.EncodeOccupied(gm.occupied_slot);
        bombtype_slot_string = SlotLists.EncodeTypes(gm.bombtype_slot);
        var entries = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            [CloudKeys.Level] = gamemanager.Num(gm.level),
            [CloudKeys.Coin] = gamemanager.Num(gm.coin),
            [CloudKeys.Gem] = gamemanager.Num(gm.gem),
            [CloudKeys.OccupiedSlot] = occupied_slot_string,
            [Cloud_bombtype_slot] = bombtype_slot_string,
        };
        int changes = _changesOffered;
        Client.UpdatePlayerData(entries, isPublic: true,
            // the texts of these lines are fixed: tools and players' reports look for them
            _ =>
            {
                Log.Info("successfully replaced user data.");
                // a change offered after this upload was built is still on its way
                if (changes == _changesOffered) SaveSystem.SetBool(Key_cloud_behind, false);
            },
            error =>
            {
                Log.Warning("error at updating user data.");
                Log.Warning(error.GenerateErrorReport());
            });
    }

    /// <summary>The restore: the cloud copy replaces the local progress, any run ends, the home panel opens and the profile is saved.</summary>
    public void Server_GetAllValuePairs_overwritelocal()
    {
        Client.GetPlayerData(null, answer =>
        {
            if (Exists) ApplyCloudCopy(answer.Data);
        });
    }

    void ApplyCloudCopy(IReadOnlyDictionary<string, DataRecord> data)
    {
        var gm = gamemanager.GM;
        // a pending delete belongs to the layout about to be replaced: it ends as if answered No
        gm.CancelPendingDelete();
        if (TryInt(data, gamemanager.Key_level, out var level)) gm.level = level;
        if (TryBalance(data, gamemanager.Key_coin, out var coin))
        {
            gm.coin = coin;
            GameUi.SetText(gm.UI_coin, gamemanager.Num(coin));
        }
        if (TryBalance(data, gamemanager.Key_gem, out var gem))
        {
            gm.gem = gem;
            GameUi.SetText(gm.UI_gem, gamemanager.Num(gem));
        }
        data.TryGetValue(gamemanager.Key_occupied_slot, out var occupied);
        data.TryGetValue(Cloud_bombtype_slot, out var types);
        RemoteLayout.Apply(occupied?.Value, types?.Value, gm.occupied_slot, gm.bombtype_slot, "cloud copy");

        gm.hassave = true;
        SaveSystem.SetBool(gamemanager.Key_hassave, true);
        SaveSystem.SetBool(Key_cloud_behind, false);
        SaveSystem.SaveToDisk();

        // the restored player is past the first tutorial, wherever it stood
        gm.EndFirstRunTutorial();

        // any level, endless run or panel in progress ends, and the game goes home
        var target = gm.abortmission_prompt?.GetComponent<towhichUI>();
        if (target is not null) target.home0_upgrade1_store2_matchpvp3 = 0;
        gm.QuitLevel_Yes();
        gm.home_panel?.SetActive(true);
        gm.SaveAllValuestoLocalSave();
        gm.InitializeTurretPos();
    }

    /// <summary>
    /// The local profile's record that it holds changes the cloud copy may lack: set when a change is
    /// offered (signed in or not), cleared when an upload of every change offered so far succeeds or a
    /// restore makes both copies equal. It lives in the store, so it reaches the disk with the next
    /// save (at the latest the quit's) and outlives a quit whose last write did not get through.
    /// </summary>
    public const string Key_cloud_behind = "cloud_behind";

    /// <summary>Changes offered to the cloud in this session; an upload clears the record only if none came after it.</summary>
    int _changesOffered;

    void NoteCloudBehind()
    {
        // offline too: nothing is sent before a login, but the login's comparison then uploads what
        // the local copy gained meanwhile (when the levels let the local copy win)
        _changesOffered++;
        if (SaveSystem.GetBool(Key_cloud_behind)) return;
        SaveSystem.SetBool(Key_cloud_behind, true);
        // the profile was saved just before this change was offered: the record follows it to the disk
        SaveSystem.SaveToDisk();
    }

    /// <summary>The comparison at load found the local copy winning: changes that never reached the cloud go up now.</summary>
    void UploadMissedChanges()
    {
        if (!SaveSystem.GetBool(Key_cloud_behind)) return;
        Log.Info("the cloud copy lacks changes of the local profile (their upload did not get through); uploading them");
        Server_UpdateAllValuePairstoserver_cover();
    }

    /// <summary>A balance from the back-end: a number below zero reads as 0.</summary>
    static bool TryBalance(IReadOnlyDictionary<string, DataRecord> data, string key, out int value)
    {
        if (!TryInt(data, key, out value)) return false;
        if (value >= 0) return true;
        Log.Warning($"cloud entry \"{key}\" is negative ({gamemanager.Num(value)}); read as 0");
        value = 0;
        return true;
    }

    /// <summary>The cloud level; false when the copy has none yet, or one that is not a decimal integer.</summary>
    static bool TryCloudLevel(GetDataResponse answer, out int level) => TryInt(answer.Data, gamemanager.Key_level, out level);

    static bool TryInt(IReadOnlyDictionary<string, DataRecord> data, string key, out int value)
    {
        value = 0;
        if (!data.TryGetValue(key, out var record)) return false;
        if (int.TryParse(record.Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value)) return true;
        Log.Warning($"cloud entry \"{key}\" is not a number; the local value is kept");
        return false;
    }

    static void LogLevels(int cloudLevel, int localLevel)
    {
        // fixed log text: the cloud level, then the local one, bare numbers
        Log.Debug(gamemanager.Num(cloudLevel));
        Log.Debug(gamemanager.Num(localLevel));
    }
}
