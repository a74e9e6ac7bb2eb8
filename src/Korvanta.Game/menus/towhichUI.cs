using Korvanta.Engine;

namespace Korvanta.Game.Menus;

/// <summary>On the abort prompt: the screen to open once the player confirms leaving the run.</summary>
public class towhichUI : Component
{
    /// <summary>0 home, 1 upgrade screen, 2 store screen, 3 PVP screen.</summary>
    public int home0_upgrade1_store2_matchpvp3;
}
