using Korvanta.Engine;

namespace Korvanta.Game.Combat;

/// <summary>
/// Each screen shows only the field parts that belong to it: the warehouse and the upgrade and
/// sell pads only on the turret screens, the danger line and the band under the run header only
/// in a run.
/// </summary>
public sealed class fieldview : Component
{
    /// <summary>The plates of the mounts that only the turret screens use (warehouse, upgrade, sell).</summary>
    public SceneObject[] menuPlates = [];
    public SceneObject? dangerline;
    /// <summary>The opaque band behind the run header: the field starts below it.</summary>
    public SceneObject? runBand;

    /// <summary>A card that wants the screen dimmed behind it while it shows, and its dimmer.</summary>
    public SceneObject? dimmedCard, dimmer;

    int _shown = -1;

    protected override void OnLateFrame()
    {
        var gm = gamemanager.GM;
        if (gm is null) return;
        if (dimmedCard is not null && dimmer is not null)
        {
            bool dim = dimmedCard.activeInHierarchy && dimmedCard.GetComponent<menuonly_panel>() is not { Hidden: true };
            if (dimmer.activeSelf != dim) dimmer.SetActive(dim);
        }
        bool run = gm.inlevel; // an endless run is in play while inlevel is; inendless outlasts it (its replay button reads it)
        int shown = (gm.atmenu ? 1 : 0) | (run ? 2 : 0);
        if (shown == _shown) return;
        _shown = shown;
        foreach (var plate in menuPlates)
            if (plate.Exists) plate.SetActive(gm.atmenu);
        if (dangerline is { Exists: true }) dangerline.SetActive(run);
        if (runBand is { Exists: true }) runBand.SetActive(run);
    }
}
