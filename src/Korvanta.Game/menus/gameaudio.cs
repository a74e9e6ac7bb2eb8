using Korvanta.Engine;

namespace Korvanta.Game.Menus;

/// <summary>
/// On the sound object (so the sound switch stops it all): the music of the screen (battle in a
/// run, calm elsewhere) at the settings' music volume, and the cues of what the player just did,
/// read from the game state each frame: a purchase or upgrade paid, coins gained, a level lost.
/// </summary>
public sealed class gameaudio : Component
{
    public AudioClip? menuMusic, battleMusic;
    /// <summary>The loops while they are being made; taken over once ready.</summary>
    public Task<(AudioClip Menu, AudioClip Battle)>? music;
    public settingsmanager? settings;
    /// <summary>The wins' moments: the music steps back while a fanfare sounds (scene-set).</summary>
    public winmoment? moment;

    /// <summary>How long, and how far, the music steps back under a win's fanfare.</summary>
    public const float DuckSeconds = 2f, Ducked = 0.4f;

    int _coin, _gem;
    int[] _types = [];
    bool _won, _lost, _known;

    protected override void OnEnable() => _known = false;

    protected override void OnDisable() => World.Audio.SetMusic(null, 0f);

    protected override void OnLateFrame()
    {
        var gm = gamemanager.GM;
        if (gm is null) return;
        if (music is { IsCompleted: true } made)
        {
            music = null;
            if (made.IsCompletedSuccessfully) (menuMusic, battleMusic) = made.Result;
            else Log.Error($"music could not be made: {made.Exception?.GetBaseException().Message}");
        }
        bool run = gm.inlevel || gm.inpvpbattle; // inendless stays set after an endless run's game over
        float volume = settings?.values.music ?? 0.6f;
        // quieter under a pause
        if (run && World.Time.timeScale == 0f) volume *= 0.4f;
        if (moment is { Playing: not winmoment.Kind.None, Age: < DuckSeconds }) volume *= Ducked;
        World.Audio.SetMusic(volume > 0f ? (run ? battleMusic : menuMusic) : null, volume);
        Cues(gm);
    }

    void Cues(gamemanager gm)
    {
        bool won = gm.winlevel_caculatepanel is { activeInHierarchy: true };
        bool lost = gm.GameOver_pause_panel is { activeInHierarchy: true } || gm.GameOver_calculate_panel is { activeInHierarchy: true };
        if (_known)
        {
            // a won level sounds its fanfare with its moment (winmoment)
            if (won && !_won) { }
            else if (lost && !_lost) CombatSounds.Play(CombatSounds.Lost);
            else if (Upgraded(gm)) CombatSounds.Play(CombatSounds.Upgrade);
            else if (gm.coin < _coin || gm.gem < _gem) CombatSounds.Play(CombatSounds.Purchase);
            else if (gm.coin > _coin || gm.gem > _gem) CombatSounds.Play(CombatSounds.Coin);
        }
        _known = true;
        _won = won;
        _lost = lost;
        _coin = gm.coin;
        _gem = gm.gem;
        if (_types.Length != gm.bombtype_slot.Length) _types = new int[gm.bombtype_slot.Length];
        Array.Copy(gm.bombtype_slot, _types, _types.Length);
    }

    /// <summary>A slot's turret moved up its line since the last frame.</summary>
    bool Upgraded(gamemanager gm)
    {
        if (_types.Length != gm.bombtype_slot.Length) return false;
        for (int i = 0; i < _types.Length; i++)
        {
            int before = _types[i], now = gm.bombtype_slot[i];
            if (before == now || !gm.occupied_slot[i]) continue;
            var line = UpgradeLines.LineOf(before);
            if (line is not null && Array.IndexOf(line, now) > Array.IndexOf(line, before)) return true;
        }
        return false;
    }
}
