using Korvanta.Engine;

namespace Korvanta.Game.Combat;

/// <summary>
/// The upgrade moment on the screen itself: a gold "LEVEL UP!" that lands from large between the
/// upgrade panel and the front row while the turret shows its new level, then rises and fades. On
/// real time, as the level shown on the turret.
/// </summary>
public sealed class levelupbanner : Component
{
    public UiText? label;
    public float duration = TurretContent.LevelUpTime;
    /// <summary>Reference pixels the banner rises while it fades.</summary>
    public float rise = 50f;

    float _left;
    Color _color;
    Vector2 _place;
    bool _placed;

    /// <summary>Shows the banner afresh (a second upgrade in the moment starts it again).</summary>
    public void Show()
    {
        var root = label?.transform.parent?.gameObject;
        if (label is null || root is null) return;
        if (!_placed)
        {
            _placed = true;
            _place = root.GetComponent<UiRect>()?.anchoredPosition ?? Vector2.Zero;
            _color = label.color.WithAlpha(1f);
        }
        _left = duration;
        root.SetActive(true);
        Step(0f);
    }

    public bool Showing => _left > 0f;

    protected override void OnFrame()
    {
        if (_left <= 0f) return;
        _left -= World.Time.unscaledDeltaTime;
        if (_left <= 0f)
        {
            _left = 0f;
            label?.transform.parent?.gameObject.SetActive(false);
            return;
        }
        Step(1f - _left / duration);
    }

    void Step(float t)
    {
        var root = label!.transform.parent!;
        float land = MathF.Min(1f, t / 0.15f);
        float scale = 1f + 0.3f * (1f - land) * (1f - land);
        float fade = t < 0.65f ? 1f : (1f - t) / 0.35f;
        root.localScale = new Vector3(scale, scale, 1f);
        if (root.gameObject.GetComponent<UiRect>() is { } rect)
            rect.anchoredPosition = _place + new Vector2(0f, t < 0.65f ? 0f : rise * (t - 0.65f) / 0.35f);
        label.color = _color.WithAlpha(fade);
        if (root.gameObject.GetComponent<UiImage>() is { } pill) pill.color = pill.color.WithAlpha(0.8f * fade);
    }
}
