namespace Korvanta.Game.Core;

/// <summary>Where the player is: one place at a time.</summary>
public enum RunPlace
{
    /// <summary>Home, or a panel over it (the PVP panel, the rankings): no run, no screens.</summary>
    Home,
    /// <summary>The upgrade or the store screen: turrets can be dragged and do not fire.</summary>
    Screens,
    /// <summary>A numbered level in play.</summary>
    Level,
    /// <summary>An endless run in play.</summary>
    Endless,
    /// <summary>A PVP match on.</summary>
    PvpMatch,
}

/// <summary>
/// The run: where the player is, which kind of run he started last (the result card's replay reads it), and
/// whether the first-run tutorial waits for a turret on the first mount (it stands over home or the screens).
/// The game state's flags <c>atmenu</c>, <c>inlevel</c>, <c>inendless</c>, <c>inpvpbattle</c> and
/// <c>attutorial_1</c> are views of it.
/// </summary>
public sealed class RunState
{
    public RunPlace Place { get; private set; }

    /// <summary>The last run started was endless; kept after it ended, until a level starts.</summary>
    public bool LastRunEndless { get; private set; }

    /// <summary>The first-run tutorial waits for a turret on slot 0.</summary>
    public bool TutorialWaits { get; set; }

    public bool InRun => Place is RunPlace.Level or RunPlace.Endless;

    /// <summary>A run starts: endless or a numbered level.</summary>
    public void Start(bool endless)
    {
        LastRunEndless = endless;
        Place = endless ? RunPlace.Endless : RunPlace.Level;
    }

    /// <summary>The run in play ends (won, lost, abandoned): the player is back home.</summary>
    public void EndRun()
    {
        if (InRun) Place = RunPlace.Home;
    }

    /// <summary>Which kind of run the last one was, set ahead of its start (or cleared by an abandon).</summary>
    public void MarkEndless(bool endless)
    {
        LastRunEndless = endless;
        if (InRun) Place = endless ? RunPlace.Endless : RunPlace.Level;
    }

    /// <summary>Goes to <paramref name="place"/> (entering) or leaves it for home when it is where the player is.</summary>
    public void Set(RunPlace place, bool entering)
    {
        if (entering) Place = place is RunPlace.Level or RunPlace.Endless ? (LastRunEndless ? RunPlace.Endless : RunPlace.Level) : place;
        else if (place is RunPlace.Level or RunPlace.Endless ? InRun : Place == place) Place = RunPlace.Home;
    }
}
