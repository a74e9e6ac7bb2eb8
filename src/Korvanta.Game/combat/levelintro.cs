using Korvanta.Engine;

namespace Korvanta.Game.Combat;

/// <summary>
/// The short title of a run as it begins: "LEVEL 12" (or "ENDLESS") over the field, landing from
/// large and fading out; on real time, so a run that waits paused still shows it.
/// </summary>
public sealed class levelintro : Component
{
    public UiText? label;
    public const float Duration = 1.6f;

    bool _wasInRun, _titled;
    float _left;
    Color _color;

    protected override void OnFrame()
    {
        var gm = gamemanager.GM;
        if (gm is null || label is null) return;
        bool run = gm.inlevel; // inendless stays set after an endless run's game over
        if (run && !_wasInRun)
        {
            _titled = false;
            _color = label.color.WithAlpha(1f);
            _left = Duration;
            label.gameObject.SetActive(true);
        }
        _wasInRun = run;
        if (_left <= 0f) return;
        _left -= World.Time.unscaledDeltaTime;
        if (_left <= 0f || !run)
        {
            _left = 0f;
            label.gameObject.SetActive(false);
            return;
        }
        if (!_titled)
        {
            // a frame after the start, when the header shows the run's number
            _titled = true;
            label.text = gm.inendless ? "ENDLESS" : "LEVEL " + GameUi.GetText(gm.UI_level?.transform.Find("Text")?.gameObject);
        }
        float t = 1f - _left / Duration;                 // 0 → 1
        float land = MathF.Min(1f, t / 0.18f);            // the first fifth: from large to its size
        float scale = 1f + 0.6f * (1f - land) * (1f - land);
        float alpha = t < 0.7f ? MathF.Min(1f, t / 0.08f) : (1f - t) / 0.3f;
        label.transform.localScale = new Vector3(scale, scale, 1f);
        label.color = _color.WithAlpha(alpha);
    }
}
