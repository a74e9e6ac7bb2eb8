using Korvanta.Engine;

namespace Korvanta.Game.Combat;

/// <summary>The mark inside an endless piece: close to the turrets it loads the next piece behind it, once.</summary>
public class spawners_endless_anchor : Component
{
    /// <summary>World z below which the anchor loads the next piece.</summary>
    public const float ActivateZ = 2.0f;

    protected override void OnStart()
    {
        var track = arrangemanager.Of(gamemanager.GM);
        if (track is not null) track.endlessmode_tempanchor = gameObject;
    }

    protected override void OnFixedStep()
    {
        if (transform.position.Z >= ActivateZ || gameObject.IsDestroying) return;
        // fixed log text
        Log.Debug("anchor activated, load endless next level");
        gamemanager.GM.Endless_Reload();
        SceneObject.Destroy(gameObject);
    }
}
