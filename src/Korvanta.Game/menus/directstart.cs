using Korvanta.Engine;

namespace Korvanta.Game.Menus;

/// <summary>
/// Starts a run as soon as the profile is loaded, skipping home and the first-run panels: a
/// numbered level (which becomes the current level) or an endless run. For designers.
/// </summary>
public class directstart : Component
{
    /// <summary>The level to start, or -1 for none.</summary>
    public int level = -1;
    public bool endless;

    bool _started;

    protected override void OnFrame()
    {
        // the profile is loaded with the first login answer, which a back-end elsewhere may give late
        if (_started || gamemanager.GM is not { ProfileLoaded: true }) return;
        _started = true;
        World.Post(Begin);
    }

    void Begin()
    {
        var gm = gamemanager.GM;
        var menus = gm?.Menus;
        if (!Exists || gm is null || menus is null) return;
        gm.tutorial_0?.SetActive(false);
        gm.dailyreward_panel?.SetActive(false);
        gm.UI_store_freeupgradepanel?.SetActive(false);
        if (endless)
        {
            Log.Info("starting an endless run");
            menus.PlayEndless_Grant();
        }
        else if (level >= gm.levels.Length)
        {
            // the profile keeps its own level: an unknown one must not be saved into it
            Log.Error($"there is no level {gamemanager.Num(level)}: the levels are 0 to {gamemanager.Num(gm.levels.Length - 1)}");
        }
        else if (level >= 0)
        {
            Log.Info("starting level " + gamemanager.Num(level));
            gm.level = level;
            menus.PlayLevels();
        }
    }
}
