using System.Globalization;
using System.Text.Json;
using Korvanta.Engine;
using Kit = Korvanta.Engine.Ui;

namespace Korvanta.Game.Platform;

/// <summary>How the desktop's bonus breaks behave.</summary>
public sealed record BonusBreakSettings
{
    /// <summary>Off: no break ever loads, so every bonus button answers with the no-video notice.</summary>
    public bool Enabled { get; init; } = true;

    /// <summary>Real seconds a new break takes to become ready.</summary>
    public float LoadSeconds { get; init; } = 1f;

    /// <summary>Real seconds a break lasts before the bonus is earned; 0 earns it at once.</summary>
    public float WaitSeconds { get; init; } = 5f;
}

/// <summary>
/// The desktop's rewarded videos: a bonus break. There is no advertising on the desktop; showing a
/// "video" opens a full-window pause that says what it is, counts a few real seconds down on a
/// ring and then earns the bonus. Close (or Esc) leaves at any time and earns nothing. Game time
/// stands still while it shows and the previous time scale is restored when it ends.
/// </summary>
public sealed class BonusBreak : Component, IRewardedVideoService, IStateDump
{
    public const string ObjectName = "bonusbreak";

    public BonusBreakSettings settings = new();
    /// <summary>The player's choice: breaks end at once, without the wait.</summary>
    public bool playerSkipsWait;
    /// <summary>The overlay and its parts (built by <see cref="Create"/>).</summary>
    public SceneObject? overlay;
    public UiImage? ring;
    public UiText? secondsText;

    readonly List<Break> _loading = new();
    Break? _showing;
    float _left;
    float _restoreTimeScale = 1f;
    int _earned, _closedEarly;

    /// <summary>The service with its overlay on a canvas of its own, above every other.</summary>
    public static BonusBreak Create(World world, BonusBreakSettings settings)
    {
        var canvas = Kit.Canvas(world, "BonusBreakCanvas", sortOrder: 100);
        var root = canvas.transform;
        var o = Kit.Panel(root, ObjectName, new Color(0.02f, 0.03f, 0.07f, 0.94f));
        o.gameObject.AddComponent<UiPanel>();
        var service = canvas.gameObject.Attach(new BonusBreak { settings = settings, overlay = o.gameObject });

        var t = o.transform;
        var title = Kit.Text(t, "title", "BONUS BREAK", 88, Color.Hex("#FFD45C"), Kit.Center, new Vector2(0, 560), new Vector2(960, 120));
        title.bold = true;
        var about = Kit.Text(t, "about", "A short pause earns your bonus.\nNo advertising, no network, no tracking: just a breather.", 44,
            Color.Hex("#F2F5FA"), Kit.Center, new Vector2(0, 400), new Vector2(940, 160));
        about.wrap = true;
        Kit.Icon(t, "track", UiIcon.Circle, Color.Hex("#161C29"), Kit.Center, Vector2.Zero, 420);
        service.ring = Kit.Icon(t, "ring", UiIcon.Ring, Color.Hex("#F29A1F"), Kit.Center, Vector2.Zero, 440);
        service.secondsText = Kit.Text(t, "seconds", "", 140, Color.Hex("#F2F5FA"), Kit.Center, Vector2.Zero, new Vector2(360, 200));
        service.secondsText.bold = true;
        Kit.Text(t, "hint", "Closing now earns nothing.", 40, Color.Hex("#A3AEC6"), Kit.Center, new Vector2(0, -330), new Vector2(900, 70));
        Kit.Button(t, "close_button", "CLOSE", Color.Hex("#3F7FE0"), Kit.Center, new Vector2(0, -470), new Vector2(460, 140), service.CloseEarly, 60);
        o.gameObject.SetActive(false);
        return service;
    }

    public bool IsShowing => _showing is not null;

    /// <summary>Breaks watched to their end so far.</summary>
    public int Earned => _earned;

    /// <summary>How long a break lasts now.</summary>
    public float WaitSeconds => playerSkipsWait ? 0 : Math.Max(0, settings.WaitSeconds);

    public void Initialize(Action onComplete) => World.Post(onComplete);

    public IRewardedAd CreateRewardedAd(string adUnitId) => new Break(this);

    public bool Back()
    {
        if (_showing is null) return false;
        CloseEarly();
        return true;
    }

    /// <summary>Leaves the showing break before its end: nothing is earned.</summary>
    public void CloseEarly()
    {
        if (_showing is null) return;
        Log.Info("bonus break closed early: no bonus");
        _closedEarly++;
        End(earned: false);
    }

    protected override void OnFrame()
    {
        // breaks run on real time: game time stands still while one shows
        float dt = World.Time.unscaledDeltaTime;
        for (int i = _loading.Count - 1; i >= 0; i--)
        {
            var b = _loading[i];
            b.loadLeft -= dt;
            if (b.loadLeft > 0) continue;
            _loading.RemoveAt(i);
            b.state = BreakState.Loaded;
            World.Post(b.RaiseLoaded);
        }
        if (_showing is null) return;
        _left -= dt;
        if (_left <= 0)
        {
            End(earned: true);
            return;
        }
        ShowProgress();
    }

    void ShowProgress()
    {
        float total = WaitSeconds;
        if (ring is not null) ring.fillAmount = total > 0 ? Math.Clamp(1 - _left / total, 0, 1) : 1;
        if (secondsText is not null)
            secondsText.text = Math.Max(0, (int)MathF.Ceiling(_left)).ToString(CultureInfo.InvariantCulture);
    }

    void Load(Break b)
    {
        if (b.state != BreakState.Created) return;
        b.state = BreakState.Loading;
        if (!settings.Enabled) return; // switched off: it never becomes ready
        b.loadLeft = Math.Max(0, settings.LoadSeconds);
        _loading.Add(b);
    }

    void Show(Break b)
    {
        if (b.state != BreakState.Loaded || _showing is not null)
        {
            Log.Warning("a bonus break was asked for while it was not ready; nothing is shown");
            return;
        }
        b.state = BreakState.Showing;
        _showing = b;
        _left = WaitSeconds;
        _restoreTimeScale = World.Time.timeScale;
        World.Time.timeScale = 0f;
        overlay?.SetActive(true);
        ShowProgress();
        Log.Info($"bonus break started ({_left.ToString("0.#", CultureInfo.InvariantCulture)} s)");
    }

    void End(bool earned)
    {
        var b = _showing!;
        _showing = null;
        b.state = BreakState.Closed;
        overlay?.SetActive(false);
        // the game's time comes back before the bonus, so a grant that sets the time has the last word
        World.Time.timeScale = _restoreTimeScale;
        if (earned)
        {
            _earned++;
            Log.Info("bonus break finished: bonus earned");
        }
        World.Post(() =>
        {
            if (earned) b.RaiseEarned(new AdReward("bonus", 1));
            b.RaiseClosed();
        });
    }

    public void Dump(Utf8JsonWriter w)
    {
        w.WriteStartObject("bonusbreak");
        w.WriteBoolean("showing", IsShowing);
        w.WriteNumber("secondsLeft", IsShowing ? Math.Round(_left, 2) : 0);
        w.WriteNumber("earned", _earned);
        w.WriteNumber("closedEarly", _closedEarly);
        w.WriteEndObject();
    }

    enum BreakState { Created, Loading, Loaded, Showing, Closed }

    sealed class Break(BonusBreak service) : IRewardedAd
    {
        public BreakState state;
        public float loadLeft;

        public event EventHandler? OnAdLoaded;
        public event EventHandler<AdReward>? OnUserEarnedReward;
        public event EventHandler? OnAdClosed;

        public void LoadAd(AdRequest request) => service.Load(this);
        public bool IsLoaded() => state == BreakState.Loaded && service.Exists;
        public void Show() => service.Show(this);

        // the service's steps run on the main thread at the start of a frame
        public void RaiseLoaded() => OnAdLoaded?.Invoke(this, EventArgs.Empty);
        public void RaiseEarned(AdReward reward) => OnUserEarnedReward?.Invoke(this, reward);
        public void RaiseClosed() => OnAdClosed?.Invoke(this, EventArgs.Empty);
    }
}
