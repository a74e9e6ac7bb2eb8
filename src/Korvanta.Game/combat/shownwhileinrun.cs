using Korvanta.Engine;

namespace Korvanta.Game.Combat;

/// <summary>Shows an object (the run's coin counter) exactly while a run is being played.</summary>
public sealed class shownwhileinrun : Component
{
    public SceneObject? shown;

    protected override void OnLateFrame()
    {
        if (shown is null || !shown.Exists) return;
        bool inRun = gamemanager.GM is { } gm && (gm.inlevel || gm.winlevel_caculatepanel is { activeSelf: true });
        if (shown.activeSelf != inRun) shown.SetActive(inRun);
    }
}
