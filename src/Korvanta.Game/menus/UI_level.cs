using Korvanta.Engine;

namespace Korvanta.Game.Menus;

/// <summary>The header of a numbered level: its number and a bar that grows as blocks break.</summary>
public class UI_level : Component
{
    /// <summary>The bar; its horizontal scale is the share of the level's blocks already broken.</summary>
    public SceneObject? levelbar;

    protected override void OnStart() => GameUi.SetText(gameObject, gamemanager.Num(gamemanager.GM.level));

    protected override void OnEnable() => gamemanager.GM?.gameoverline?.SetActive(true);

    protected override void OnFrame()
    {
        var gm = gamemanager.GM;
        if (levelbar is not null) levelbar.transform.localScale = new Vector3(Progress(gm.level_tempenemycount, gm.level_temp_allenemycount), 1f, 1f);
        if (!gm.inlevel)
        {
            gameObject.SetActive(false);
            gm.gameoverline?.SetActive(false);
        }
    }

    /// <summary>Broken share of a level with <paramref name="all"/> blocks of which <paramref name="left"/> remain; 0 for a level without blocks.</summary>
    public static float Progress(int left, int all) => all <= 0 ? 0f : 1f - (float)left / all;
}
