using System.Globalization;
using Korvanta.Engine;

namespace Korvanta.Game.Combat;

/// <summary>
/// The damage a block took, shown over it for a moment: the number pops in, floats up the screen
/// and fades, then removes itself. A block shows the hits of a short interval as one number.
/// </summary>
public sealed class damagenumber : Component
{
    public float lifetime = 0.7f;
    /// <summary>World units moved per second at the start; the float slows as the number fades.</summary>
    public Vector3 drift = new(0, 1.4f, 1.6f);
    /// <summary>Scale the number pops in at, as a multiple of its own, settling over <see cref="popTime"/>.</summary>
    public float popScale = 1.7f;
    public float popTime = 0.12f;
    /// <summary>Part of the life over which the number fades out, at its end.</summary>
    public float fadePart = 0.45f;

    float _age;
    Vector3 _scale;
    TextMesh? _text;
    float _alpha = 1f;
    float _size = 1f;

    protected override void OnStart()
    {
        _text = GetComponent<TextMesh>();
        if (_text is not null) _alpha = _text.color.a;
        _scale = transform.localScale;
        transform.localScale = _scale * popScale;
    }

    /// <summary>Shows the amount taken ("-12"), <paramref name="size"/> times as large as authored.</summary>
    public void Show(int amount, float size = 1f)
    {
        var text = _text ?? GetComponent<TextMesh>();
        if (text is not null) text.text = Text(amount);
        _size = size;
    }

    /// <summary>
    /// How much larger a number is drawn at a distance from the camera, so that one at the far end
    /// of the field reads as well as one near the turrets (at most <paramref name="most"/> times).
    /// </summary>
    public static float SizeAt(float distance, float near, float most) => Math.Clamp(distance / near, 1f, most);

    protected override void OnFrame()
    {
        float dt = World.Time.deltaTime;
        if (dt <= 0f) return;
        _age += dt;
        if (_age >= lifetime)
        {
            SceneObject.Destroy(gameObject);
            return;
        }
        float t = _age / lifetime;
        float pop = _age < popTime ? 1f + (popScale - 1f) * (1f - _age / popTime) : 1f;
        transform.localScale = _scale * (pop * _size);
        transform.position += drift * (dt * (1f - 0.7f * t));
        if (_text is not null)
        {
            float fade = t <= 1f - fadePart ? 1f : (1f - t) / fadePart;
            var c = _text.color;
            _text.color = new Color(c.r, c.g, c.b, _alpha * fade);
        }
    }

    static readonly string?[] Texts = new string?[1000];

    /// <summary>The text of an amount; the usual amounts are made once and kept.</summary>
    public static string Text(int amount)
    {
        if (amount is < 0 or >= 1000) return "-" + amount.ToString(CultureInfo.InvariantCulture);
        return Texts[amount] ??= "-" + amount.ToString(CultureInfo.InvariantCulture);
    }
}
