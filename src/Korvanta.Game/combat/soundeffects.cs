using Korvanta.Engine;

namespace Korvanta.Game.Combat;

/// <summary>
/// The game's sound effects by number, on the sound object (<c>gamemanager.soundmanager</c>):
/// it plays them through its <see cref="AudioSource"/> while the object is active (the sound switch).
/// </summary>
public sealed class soundeffects : Component
{
    /// <summary>Clips by sound effect number: 0 shot, 1 hit, 2 break, then the menu cues (<see cref="CombatSounds"/>).</summary>
    public AudioClip[] clips = Array.Empty<AudioClip>();

    /// <summary>The effects volume of the settings scales every sound.</summary>
    public settingsmanager? settings;

    /// <summary>At most this many hit, break or coin-landing sounds start per frame; the rest would only be noise.</summary>
    public int maxPerFrame = 2;

    int _frame = -1, _played;
    /// <summary>The clips started in this frame: a clip starts once a frame (more starts would sound in unison, only louder).</summary>
    readonly HashSet<int> _started = new();

    public void Play(int index, float volume)
    {
        if ((uint)index >= (uint)clips.Length || !isActiveAndEnabled) return;
        int frame = World.Time.frameCount;
        if (frame != _frame) { _frame = frame; _played = 0; _started.Clear(); }
        if (!_started.Add(index)) return;
        // only the sounds of a busy field count against the cap: a fanfare or a wall's burst always sounds
        if (index is CombatSounds.Hit or CombatSounds.Break or CombatSounds.CoinLand)
        {
            if (_played >= maxPerFrame) return;
            _played++;
        }
        float scale = settings?.values.effects ?? 1f;
        if (scale <= 0f) return;
        GetComponent<AudioSource>()?.PlayOneShot(clips[index], volume * scale);
    }
}
