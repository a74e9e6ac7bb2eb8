using Korvanta.Engine;

namespace Korvanta.Game.Menus;

/// <summary>
/// The header of an endless run: the gems earned so far and a bar toward the next gem goal. Goals are passed in the
/// run's fixed steps, one a step at most (a run pays alike at any frame rate); past the last goal the bar stays full
/// and no more gems come.
/// </summary>
public class UI_endlesslevel : Component
{
    public SceneObject? levelbar;
    /// <summary>Ascending coin totals; reaching entry i earns the run's (i+1)-th gem.</summary>
    public int[] gemgoal = Array.Empty<int>();
    /// <summary>The next goal's index, which is also the number of gems earned in this run.</summary>
    public int currentgemgoal_index;

    protected override void OnEnable() => gamemanager.GM?.gameoverline?.SetActive(true);

    bool PastLast => currentgemgoal_index < 0 || currentgemgoal_index >= gemgoal.Length;

    protected override void OnFrame()
    {
        var gm = gamemanager.GM;
        int goal = PastLast ? 0 : gemgoal[currentgemgoal_index];
        float fill = PastLast ? 1f : goal <= 0 ? 1f : (float)gm.level_tempcoin / goal;
        if (levelbar is not null) levelbar.transform.localScale = new Vector3(fill, 1f, 1f);
        if (!gm.inlevel)
        {
            gameObject.SetActive(false);
            gm.gameoverline?.SetActive(false);
        }
    }

    protected override void OnFixedStep()
    {
        var gm = gamemanager.GM;
        if (PastLast || gm.level_tempcoin < gemgoal[currentgemgoal_index]) return;
        currentgemgoal_index++;
        GameUi.SetText(gameObject, gamemanager.Num(currentgemgoal_index));
        gm.level_tempgem = currentgemgoal_index;
    }
}
