namespace Korvanta.Game;

/// <summary>Plays a sound effect through the game's sound object.</summary>
public static class CombatSounds
{
    public const int Shot = 0, Hit = 1, Break = 2;
    /// <summary>The menu cues, after the combat sounds.</summary>
    public const int Click = 3, Purchase = 4, Upgrade = 5, Coin = 6, Won = 7, Lost = 8;

    public static void Play(int index, float volume)
    {
        var sound = gamemanager.GM?.soundmanager;
        if (sound is null || !sound.activeInHierarchy) return;
        sound.GetComponent<soundeffects>()?.Play(index, volume);
    }
}
