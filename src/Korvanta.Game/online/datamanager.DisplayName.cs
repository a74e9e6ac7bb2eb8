using Korvanta.Engine;

namespace Korvanta.Game.Online;

// The display name shown in both rankings: two forms (beside the endless ranking and on the PVP
// panel), each with an input, a message label, a confirm button and a success panel. The length
// rules are checked here; everything else is the back-end's to judge.
public partial class datamanager
{
    public const int NameMinLength = 3;
    public const int NameMaxLength = 20;

    public const string Text_nameblank = "name cannot be blank";
    public const string Text_nametooshort = "name too short, min length is 3 char";
    public const string Text_nametoolong = "name too long, top length is 20 char";
    public const string Text_nametaken = "name already exists";
    public const string Text_namerefused = "name not available";
    public const string Text_nameinvalid = "name not valid, choose another";
    public const string Text_nameoffline = "no connection to the server, try again later";
    public const string Text_namefailed = "the name could not be changed, try again later";

    /// <summary>The forms' confirm buttons, disabled while their request is out (scene-set).</summary>
    public SceneObject? changename_confirmbutton;
    public SceneObject? changename_confirmbutton_pvp;

    /// <summary>Submits the name form beside the endless ranking.</summary>
    public void ChangePlayerNameandUpdate() =>
        SubmitName(changename_nameinputfield, changename_prompt, changename_successpanel, changename_confirmbutton,
            gamemanager.GM.UI_endlessleaderboard_playername, () => ReadEndlessOwnLine(mayPost: false));

    /// <summary>Submits the name form of the PVP panel.</summary>
    public void ChangePlayerNameandUpdate_pvp() =>
        SubmitName(changename_nameinputfield_pvp, changename_prompt_pvp, changename_successpanel_pvp, changename_confirmbutton_pvp,
            gamemanager.GM.UI_playername_pvp, ReadPvpOwnLine);

    /// <summary>The message for a wanted name that breaks a length rule; null when it may be sent.</summary>
    public static string? NameRuleMessage(string name) => name.Length switch
    {
        0 => Text_nameblank,
        < NameMinLength => Text_nametooshort,
        > NameMaxLength => Text_nametoolong,
        _ => null,
    };

    void SubmitName(SceneObject? input, SceneObject? prompt, SceneObject? success, SceneObject? confirm, SceneObject? ownNameLabel, Action refresh)
    {
        var field = input?.GetComponentInChildren<UiInputField>(true);
        var name = field?.text ?? GameUi.GetText(input);
        if (NameRuleMessage(name) is { } rule)
        {
            GameUi.SetText(prompt, rule);
            return;
        }
        if (!IsSignedIn)
        {
            GameUi.SetText(prompt, Text_nameoffline);
            return;
        }
        var button = confirm?.GetComponentInChildren<UiSelectable>(true);
        if (button is not null && !button.interactable) return; // an answer is still awaited
        if (button is not null) button.interactable = false;
        GameUi.SetText(prompt, "");
        Client.SetDisplayName(name, answer =>
        {
            if (!Exists) return;
            if (button is not null) button.interactable = true;
            if (answer.DisplayName != GameUi.GetText(ownNameLabel)) success?.SetActive(true);
            refresh();
        }, error =>
        {
            if (!Exists) return;
            if (button is not null) button.interactable = true;
            Log.Info(error.GenerateErrorReport());
            GameUi.SetText(prompt, error.Code switch
            {
                1058 => Text_nametaken,
                1234 => Text_namerefused,
                1050 => Text_nameinvalid,
                BackendError.ConnectionFailed or BackendError.Timeout or BackendError.NoBackend => Text_nameoffline,
                _ => Text_namefailed,
            });
        });
    }
}

/// <summary>A name form's message line starts empty each time its panel opens: an answer to an earlier try is no news.</summary>
public class NameFormMessage : Component
{
    public SceneObject? prompt;

    protected override void OnEnable() => GameUi.SetText(prompt, "");
}
