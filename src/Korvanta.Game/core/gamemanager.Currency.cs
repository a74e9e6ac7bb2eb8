using Korvanta.Engine;

namespace Korvanta.Game.Core;

// Currencies, the sound and haptic switches and the tutorial hand-over.
public partial class gamemanager
{
    /// <summary>Adds to a balance, saves, asks for a cloud sync and shows the gain at the label.</summary>
    public void Give_Currency(string currency, int value)
    {
        if (!Wallet.Gain(currency, value)) return;
        var label = BalanceLabel(currency);
        GameUi.SetText(label, Num(Wallet.Of(currency)));

        SaveAllValuestoLocalSave();
        RequestCloudSync();
        ShowAtLabel(UI_currency_increase_animation, label, "+" + Num(value));
    }

    /// <summary>Pays a price if the balance allows; true when paid. A refused payment changes nothing but the notice.</summary>
    public bool Ismoneyenough_anddeducted(string currency, int value)
    {
        var label = BalanceLabel(currency);
        if (!Currencies.IsKnown(currency))
        {
            Log.Error($"payment in unknown currency \"{currency}\" refused");
            ShowAtLabel(UI_not_enough_money, label, null);
            return false;
        }
        if (Wallet.Pay(currency, value))
        {
            GameUi.SetText(label, Num(Wallet.Of(currency)));
            SaveAllValuestoLocalSave();
            RequestCloudSync();
            ShowAtLabel(UI_currency_deduction_animation, label, "-" + Num(value));
            return true;
        }
        ShowAtLabel(UI_not_enough_money, label, null);
        return false;
    }

    SceneObject? BalanceLabel(string currency) => currency == Currencies.Gem ? UI_gem : UI_coin;

    /// <summary>The sound toggle has switched <see cref="soundmanager"/>; the flag follows and is saved.</summary>
    public void soundswitchonoff()
    {
        soundon = soundmanager is not null && soundmanager.activeSelf;
        SaveAllValuestoLocalSave();
    }

    /// <summary>The haptic toggle has switched <see cref="hapticmanager"/>; the flag follows and is saved.</summary>
    public void hapticswitchonoff()
    {
        hapticon = hapticmanager is not null && hapticmanager.activeSelf;
        SaveAllValuestoLocalSave();
    }

    /// <summary>While the first-run tutorial waits, the first turret on slot 0 starts the tutorial level.</summary>
    void TutorialHandOverStep()
    {
        if (!attutorial_1) return;
        if (occupied_slot.Length == 0 || !occupied_slot[0]) return;
        Menus?.CloseAllStore();
        attutorial_1 = false;
        tutorial_1?.SetActive(false);
        SaveSystem.SetInt(Key_level, 0);
        LoadLevel(0);
    }

    /// <summary>Offers the profile to the cloud copy (dropped by the back-end client while signed out).</summary>
    void RequestCloudSync() => DataManager?.Server_UpdateAllValuePairstoserver();

    /// <summary>The back-end component on the <see cref="datamanager"/> object.</summary>
    internal global::Korvanta.Game.Online.datamanager? DataManager => datamanager?.GetComponent<global::Korvanta.Game.Online.datamanager>();

    /// <summary>Creates a notice from a template at a label, on the notices layer (else as the label's child), with an optional text.</summary>
    void ShowAtLabel(Template? template, SceneObject? label, string? text)
    {
        if (template is null || label is null || !label.Exists) return;
        var notice = World.Instantiate(template, label.transform.position, Quaternion.Identity, null);
        if (text is not null) GameUi.SetText(notice, text);
        // over every card, where the label is
        notice.transform.SetParent(UI_notices is { Exists: true } layer ? layer.transform : label.transform, true);
    }

    /// <summary>A number as the labels and counters show it; the common ones are kept texts (see <see cref="NumberText"/>).</summary>
    internal static string Num(int value) => NumberText.Of(value);
}
