using Korvanta.Engine;

namespace Korvanta.Game.Combat;

/// <summary>
/// Shows where a held turret will land: its visual child sits on the mount the turret is snapped
/// to, and is hidden while no turret is held or the held one would go back on release.
/// </summary>
public class drag_landingmark : Component
{
    /// <summary>The visible ring (scene-set); hidden when there is nothing to show.</summary>
    public SceneObject? mark;

    protected override void OnLateFrame()
    {
        if (mark is null || !mark.Exists) return;
        var gm = gamemanager.GM;
        int slot = -1;
        if (gm is not null && gm.atmenu)
        {
            foreach (var t in gm.PlayerTurrets())
            {
                if (t.LandingMount >= 0) { slot = t.LandingMount; break; }
            }
        }
        if (slot < 0 || slot >= gm!.turretmounts.Length)
        {
            if (mark.activeSelf) mark.SetActive(false);
            return;
        }
        var m = gm.turretmounts[slot].transform.position;
        mark.transform.position = new Vector3(m.X, m.Y, m.Z);
        if (!mark.activeSelf) mark.SetActive(true);
    }
}
