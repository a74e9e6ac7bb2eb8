using Korvanta.Engine;

namespace Korvanta.Game.Combat;

/// <summary>
/// Places the level's boss when the level is created. The boss becomes a child of the level, so
/// it travels with the level and is removed with the run like every other object of the run.
/// </summary>
public class bossanchor : Component
{
    protected override void OnStart()
    {
        var gm = gamemanager.GM;
        int level = gm.level;
        if (level < 0 || level >= gm.levelboss.Length) return;
        var boss = gm.levelboss[level];
        if (boss is null) return;
        var levelObject = transform.parent ?? transform;
        World.Instantiate(boss, transform.position, Quaternion.Identity, levelObject, worldPositionStays: true);
    }
}
