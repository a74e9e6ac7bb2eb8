namespace Korvanta.Game.Combat;

/// <summary>Plays a sound effect through the game's sound object.</summary>
public static class CombatSounds
{
    public const int Shot = 0, Hit = 1, Break = 2;
    /// <summary>The menu cues, after the combat sounds.</summary>
    public const int Click = 3, Purchase = 4, Upgrade = 5, Coin = 6, Won = 7, Lost = 8;
    /// <summary>A PVP wall cracking and bursting; the wins of a PVP match and of a new high score; a counter rolling up; a coin landing on it.</summary>
    public const int Crack = 9, WallBurst = 10, Victory = 11, Record = 12, Tick = 13, CoinLand = 14;

    /// <summary>The volume each sound plays at (before the player's effects volume): the busy ones quieter.</summary>
    public static readonly float[] Volume = [1f, 0.5f, 0.7f, 1f, 1f, 1f, 1f, 1f, 1f, 1f, 1f, 1f, 1f, 0.6f, 0.7f];

    /// <summary>Plays a sound at its own volume.</summary>
    public static void Play(int index) => Play(index, (uint)index < (uint)Volume.Length ? Volume[index] : 1f);

    public static void Play(int index, float volume)
    {
        var sound = gamemanager.GM?.soundmanager;
        if (sound is null || !sound.activeInHierarchy) return;
        sound.GetComponent<soundeffects>()?.Play(index, volume);
    }
}
