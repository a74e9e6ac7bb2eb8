using Korvanta.Engine;

namespace Korvanta.Game.Menus;

/// <summary>
/// The side bar of the home panel. Opening it slides it out and pauses the game; the full-screen
/// control behind it (<see cref="snapbackbutton"/>) closes it again.
/// </summary>
public class UI_sidebar : Component
{
    public const string PulloutState = "UI_sidebar_pullout";
    public const string SnapbackState = "UI_sidebar_snapback";

    /// <summary>The full-screen control that closes the bar (scene-set).</summary>
    public SceneObject? snapbackbutton;

    public void OpenBar()
    {
        GetComponent<Animator>()?.Play(PulloutState);
        snapbackbutton?.SetActive(true);
        World.Time.timeScale = 0f;
    }

    public void CloseBar()
    {
        GetComponent<Animator>()?.Play(SnapbackState);
        snapbackbutton?.SetActive(false);
        World.Time.timeScale = 1f;
    }
}
