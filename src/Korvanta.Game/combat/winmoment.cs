using System.Globalization;
using Korvanta.Engine;

namespace Korvanta.Game.Combat;

/// <summary>
/// The moment of a win: a level won, a PVP match won, a new high score. Its trophy springs up,
/// confetti bursts over the card and rains down, its numbers roll up from 0 with a tick, and its
/// fanfare sounds. The labels keep their true amounts all along: a number rolls up on a copy drawn
/// in the label's place while the label itself is hidden.
/// It watches the result cards and starts as one of them opens; it runs in real time (a won match
/// stops game time). The confetti is a fixed pool of pieces under the canvas, hidden while idle.
/// </summary>
public sealed class winmoment : Component
{
    public enum Kind { None, Level, Pvp, Record }

    /// <summary>A result card, the numbers on it that roll up, and the sound of its moment (scene-set).</summary>
    public sealed class Card
    {
        public Kind kind;
        public SceneObject? panel;
        /// <summary>What springs up: the card's trophy.</summary>
        public Transform? pops;
        public SceneObject[] counters = [];
        public int sound;
        /// <summary>Whether the card's opening is a win of this kind (a game-over card is one only for a new high score).</summary>
        public Func<bool>? when;
        internal bool open;
    }

    public Card[] cards = [];
    /// <summary>The confetti's holder (over every card) and its pieces, hidden while idle.</summary>
    public UiRect? holder;
    public UiImage[] confetti = [];
    public Color[] colours = [];

    public const float RollSeconds = 1.1f, PopSeconds = 0.6f, ConfettiSeconds = 2.6f;
    const float TickEvery = 0.05f, CanvasWidth = 1080, CanvasHeight = 1920;

    /// <summary>The moment playing now (None when idle), and for how long it has played.</summary>
    public Kind Playing { get; private set; }
    public float Age { get; private set; }

    /// <summary>Confetti pieces in the air now.</summary>
    public int ConfettiFlying
    {
        get
        {
            int n = 0;
            foreach (var a in _life) if (a > 0f) n++;
            return n;
        }
    }

    /// <summary>A number rolling up in a label's place: the label, its copy, the text around the number and the label's text then.</summary>
    struct Roll
    {
        public UiText label, twin;
        public string before, after, final;
        public Color colour;
        public int target, shown;
    }

    /// <summary>What the player reads on a label now: the rolling copy while its number rolls up, else the label.</summary>
    public string Showing(SceneObject label)
    {
        var text = label.GetComponentInChildren<UiText>(true);
        foreach (var r in _rolls)
            if (r.label == text) return r.twin.text;
        return text?.text ?? "";
    }

    readonly Dictionary<UiText, UiText> _twins = new();

    /// <summary>The copy of a label that the roll is drawn on: in its place, set like it, hidden while idle.</summary>
    UiText Twin(UiText label)
    {
        if (_twins.TryGetValue(label, out var made)) return made;
        var o = new SceneObject(World, label.gameObject.name + "_rolling");
        o.transform.SetParent(label.transform.parent, false);
        o.transform.localScale = label.transform.localScale;
        o.transform.SetSiblingIndex(label.transform.GetSiblingIndex() + 1);
        if (label.GetComponent<UiRect>() is { } from)
            o.Attach(new UiRect { anchorMin = from.anchorMin, anchorMax = from.anchorMax, pivot = from.pivot, anchoredPosition = from.anchoredPosition, sizeDelta = from.sizeDelta });
        var twin = o.Attach(new UiText
        {
            fontSize = label.fontSize, alignment = label.alignment, wrap = label.wrap, bold = label.bold, lineSpacing = label.lineSpacing,
            outlineWidth = label.outlineWidth, outlineColor = label.outlineColor, bestFit = label.bestFit, minFontSize = label.minFontSize,
        });
        o.SetActive(false);
        _twins[label] = twin;
        return twin;
    }

    readonly List<Roll> _rolls = new(4);
    Vector2[] _at = [], _velocity = [];
    float[] _life = [], _spin = [], _angle = [], _flutter = [];
    Transform? _pops;
    Vector3 _popScale = Vector3.One;
    float _sinceTick;
    readonly Random _random = new(5);

    protected override void OnStart()
    {
        int n = confetti.Length;
        (_at, _velocity) = (new Vector2[n], new Vector2[n]);
        (_life, _spin, _angle, _flutter) = (new float[n], new float[n], new float[n], new float[n]);
        foreach (var c in cards) c.open = c.panel is { activeInHierarchy: true };
    }

    protected override void OnLateFrame()
    {
        foreach (var c in cards)
        {
            bool open = c.panel is { activeInHierarchy: true };
            if (open && !c.open && (c.when?.Invoke() ?? true)) Begin(c);
            // the card was closed (HOME, NEXT LEVEL): its confetti goes with it, not over the screen that follows
            else if (!open && c.open && c == _card) StopConfetti();
            c.open = open;
        }
        Step(World.Time.unscaledDeltaTime);
    }

    /// <summary>Starts the moment of a card that has just opened.</summary>
    public void Begin(Card card)
    {
        _card = card;
        Playing = card.kind;
        Age = 0f;
        _sinceTick = TickEvery;
        CombatSounds.Play(card.sound);

        if (_pops is not null) _pops.localScale = _popScale;
        _pops = card.pops;
        if (_pops is not null) _popScale = _pops.localScale;

        for (int k = _rolls.Count - 1; k >= 0; k--) EndRoll(k);
        foreach (var counter in card.counters)
        {
            var label = counter.GetComponentInChildren<UiText>(true);
            if (label is null || !Split(label.text, out var before, out int target, out var after) || target <= 0) continue;
            var twin = Twin(label);
            twin.text = before + "0" + after;
            twin.color = label.color;
            twin.gameObject.SetActive(true);
            _rolls.Add(new Roll { label = label, twin = twin, before = before, after = after, final = label.text, colour = label.color, target = target });
            label.color = label.color.WithAlpha(0f);
        }

        holder?.transform.SetAsLastSibling();
        // two bursts from the top corners toward the middle, then the rest falls from above
        for (int i = 0; i < confetti.Length; i++)
        {
            bool burst = i < confetti.Length * 2 / 3;
            float side = i % 2 == 0 ? -1f : 1f;
            _at[i] = burst ? new Vector2(CanvasWidth / 2 + side * 470, 260) : new Vector2(Range(40, CanvasWidth - 40), Range(-400, -60));
            _velocity[i] = burst ? new Vector2(-side * Range(300, 1100), Range(-900, -100)) : new Vector2(Range(-80, 80), Range(60, 240));
            _life[i] = ConfettiSeconds * Range(0.7f, 1f);
            _spin[i] = Range(-540, 540);
            _angle[i] = Range(0, 360);
            _flutter[i] = Range(0, 6.28f);
            var piece = confetti[i];
            piece.color = colours.Length > 0 ? colours[i % colours.Length] : Color.white;
            piece.gameObject.SetActive(true);
            Place(i);
        }
    }

    /// <summary>The card whose moment plays (or played last).</summary>
    Card? _card;

    void StopConfetti()
    {
        for (int i = 0; i < confetti.Length; i++)
        {
            if (_life[i] <= 0f) continue;
            _life[i] = 0f;
            confetti[i].gameObject.SetActive(false);
        }
    }

    float Range(float from, float to) => from + (float)_random.NextDouble() * (to - from);

    void Step(float dt)
    {
        if (Playing == Kind.None) return;
        Age += dt;

        if (_pops is not null)
        {
            // from a third of its size past its own and back, a spring settling
            float s = Age >= PopSeconds ? 1f : 1f - 0.7f * MathF.Exp(-8f * Age) * MathF.Cos(16f * Age);
            _pops.localScale = _popScale * s;
        }

        RollStep(dt);

        bool flying = false;
        for (int i = 0; i < confetti.Length; i++)
        {
            if (_life[i] <= 0f) continue;
            _life[i] -= dt;
            if (_life[i] <= 0f)
            {
                confetti[i].gameObject.SetActive(false);
                continue;
            }
            flying = true;
            // heavy paper: it falls, the air slows it, it sways as it turns
            var v = _velocity[i];
            v.Y += 900f * dt;
            v *= MathF.Max(0f, 1f - 2.2f * dt);
            _velocity[i] = v;
            _flutter[i] += dt * 5f;
            _at[i] += (v + new Vector2(MathF.Sin(_flutter[i]) * 90f, 0f)) * dt;
            _angle[i] += _spin[i] * dt;
            Place(i);
        }

        if (!flying && _rolls.Count == 0 && Age >= PopSeconds) Playing = Kind.None;
    }

    void RollStep(float dt)
    {
        _sinceTick += dt;
        float t = Math.Clamp(Age / RollSeconds, 0f, 1f);
        float eased = 1f - (1f - t) * (1f - t) * (1f - t);
        bool ticked = false;
        for (int k = _rolls.Count - 1; k >= 0; k--)
        {
            var r = _rolls[k];
            // the label was written meanwhile (the coins were tripled): it shows what it says now
            if (t >= 1f || !r.label.gameObject.Exists || r.label.text != r.final)
            {
                EndRoll(k);
                continue;
            }
            int value = (int)(r.target * eased);
            if (value == r.shown) continue;
            r.shown = value;
            r.twin.text = r.before + NumberText.Of(value) + r.after;
            _rolls[k] = r;
            ticked = true;
        }
        if (ticked && _sinceTick >= TickEvery)
        {
            _sinceTick = 0f;
            CombatSounds.Play(CombatSounds.Tick);
        }
    }

    /// <summary>Shows the label again in place of its rolling copy.</summary>
    void EndRoll(int k)
    {
        var r = _rolls[k];
        _rolls.RemoveAt(k);
        if (r.label.gameObject.Exists) r.label.color = r.label.color.WithAlpha(r.colour.a);
        if (r.twin.gameObject.Exists) r.twin.gameObject.SetActive(false);
    }

    void Place(int i)
    {
        var piece = confetti[i];
        if (piece.GetComponent<UiRect>() is { } r) r.anchoredPosition = new Vector2(_at[i].X, -_at[i].Y);
        // turning over: the piece narrows and widens as it tumbles
        float face = MathF.Cos(_flutter[i] * 1.7f);
        piece.transform.localScale = new Vector3(0.25f + 0.75f * MathF.Abs(face), 1f, 1f);
        piece.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, _angle[i] * MathX.Deg2Rad);
    }

    /// <summary>Splits a text at its first whole number: "Win! got 12 health" is "Win! got ", 12 and " health".</summary>
    public static bool Split(string text, out string before, out int number, out string after)
    {
        (before, number, after) = ("", 0, "");
        int start = 0;
        while (start < text.Length && !char.IsAsciiDigit(text[start])) start++;
        if (start == text.Length) return false;
        int end = start;
        while (end < text.Length && char.IsAsciiDigit(text[end])) end++;
        if (!int.TryParse(text.AsSpan(start, end - start), NumberStyles.None, CultureInfo.InvariantCulture, out number)) return false;
        (before, after) = (text[..start], text[end..]);
        return true;
    }
}
