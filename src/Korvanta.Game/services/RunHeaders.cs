using Korvanta.Engine;

namespace Korvanta.Game;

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

/// <summary>
/// The header of an endless run: the gems earned so far and a bar toward the next gem goal. One
/// goal is passed per frame at most; past the last goal the bar stays full and no more gems come.
/// </summary>
public class UI_endlesslevel : Component
{
    public SceneObject? levelbar;
    /// <summary>Ascending coin totals; reaching entry i earns the run's (i+1)-th gem.</summary>
    public int[] gemgoal = Array.Empty<int>();
    /// <summary>The next goal's index, which is also the number of gems earned in this run.</summary>
    public int currentgemgoal_index;

    protected override void OnEnable() => gamemanager.GM?.gameoverline?.SetActive(true);

    protected override void OnFrame()
    {
        var gm = gamemanager.GM;
        bool pastLast = currentgemgoal_index < 0 || currentgemgoal_index >= gemgoal.Length;
        int goal = pastLast ? 0 : gemgoal[currentgemgoal_index];
        float fill = pastLast ? 1f : goal <= 0 ? 1f : (float)gm.level_tempcoin / goal;
        if (levelbar is not null) levelbar.transform.localScale = new Vector3(fill, 1f, 1f);
        if (!gm.inlevel)
        {
            gameObject.SetActive(false);
            gm.gameoverline?.SetActive(false);
        }
        if (!pastLast && gm.level_tempcoin >= goal)
        {
            currentgemgoal_index++;
            GameUi.SetText(gameObject, gamemanager.Num(currentgemgoal_index));
            gm.level_tempgem = currentgemgoal_index;
        }
    }
}

/// <summary>The home panel's level label.</summary>
public class UI_homepanel_level : Component
{
    protected override void OnFrame() => GameUi.SetText(gameObject, gamemanager.Num(gamemanager.GM.level));
}

/// <summary>On the level-won panel: every win opens with the double-reward offer in its first state.</summary>
public class winlevelpanel_attached : Component
{
    protected override void OnEnable()
    {
        var gm = gamemanager.GM;
        if (gm is null) return;
        gm.enable_on_Winlevel_caculatepanel_grant?.SetActive(false);
        gm.disable_on_Winlevel_caculatepanel_grant?.SetActive(true);
    }
}

/// <summary>
/// Pops the cards of a panel in whenever the panel is shown. It runs on real time, so it also
/// plays on the panels of a paused game.
/// </summary>
public class popin : Component
{
    public const float Seconds = 0.18f;
    readonly AnimationClip _clip = new("pop", Seconds);
    Animator? _animator;

    /// <summary>Adds a child (by name) that pops in.</summary>
    public void Add(string child) => _clip.Track(new AnimationTrack(TrackProperty.LocalScale, child)
        .Key(0f, new Vector3(0.85f, 0.85f, 1f)).Key(Seconds * 0.7f, new Vector3(1.04f, 1.04f, 1f)).Key(Seconds, Vector3.One));

    protected override void OnEnable()
    {
        if (_animator is null)
        {
            _animator = gameObject.Attach(new Animator { updateMode = AnimatorUpdateMode.Unscaled });
            _animator.AddState("pop", _clip);
        }
        _animator.Play("pop");
    }
}
