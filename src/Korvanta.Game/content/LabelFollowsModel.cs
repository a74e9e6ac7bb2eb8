using Korvanta.Engine;

namespace Korvanta.Game;

/// <summary>The turret's name is shown exactly while its model is (and not on the upgrade pad).</summary>
public sealed class LabelFollowsModel : Component
{
    public projectileActor? turret;

    protected override void OnLateFrame()
    {
        var text = GetComponent<TextMesh>();
        var skin = turret?.skin;
        if (text is null || skin is null || !skin.Exists || skin.transform.childCount == 0) return;
        // on the upgrade pad the panel names the turret; the pad's own label stays readable
        text.enabled = skin.transform.GetChild(0).gameObject.activeSelf && turret!.current_slot_num != gamemanager.UpgradeSlot;
    }
}
