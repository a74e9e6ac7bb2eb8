using Korvanta.Engine;

namespace Korvanta.Game.Combat;

/// <summary>
/// A broken block's coins fly from where it broke to the run's coin counter, which gives a little
/// bounce and a ding as they land; a big block pays a shower of them. A few coins from a small pool: in a busy field the ones beyond it are not
/// shown (the counter counts them all the same).
/// </summary>
public sealed class coinflight : Component
{
    public Camera? camera;
    /// <summary>The icons of the pool, under the canvas, hidden while idle.</summary>
    public UiImage[] coins = [];
    /// <summary>The counter they fly to (its centre point in canvas units from the top-left), and what bounces.</summary>
    public Vector2 target;
    public Transform? counter;

    public const float FlightTime = 0.5f;
    const float CanvasWidth = 1080, CanvasHeight = 1920;

    Vector2[] _from = [];
    float[] _age = [];
    float _bounce;

    /// <summary>A big block pays a shower: one coin for every this many coins it is worth, at most <see cref="MostPerBreak"/>.</summary>
    public const int CoinsPerCoin = 25, MostPerBreak = 6;
    /// <summary>The coins of one shower leave one after another, this many seconds apart.</summary>
    const float Stagger = 0.06f;

    float[] _wait = [];

    protected override void OnStart()
    {
        _from = new Vector2[coins.Length];
        _age = new float[coins.Length];
        _wait = new float[coins.Length];
        Array.Fill(_age, -1f);
    }

    /// <summary>How many coins fly for a block worth <paramref name="value"/>.</summary>
    public static int CoinsFor(int value) => Math.Clamp(value / CoinsPerCoin, 1, MostPerBreak);

    /// <summary>Sends coins from a point of the field, one after another; those the pool has no room for are not shown.</summary>
    public void Launch(Vector3 world, int count = 1)
    {
        if (camera is null || _age.Length == 0) return;
        var p = camera.WorldToScreenPoint(world);
        if (p.Z <= 0f || camera.pixelWidth <= 0 || camera.pixelHeight <= 0) return;
        var from = new Vector2(p.X / camera.pixelWidth * CanvasWidth, (1f - p.Y / camera.pixelHeight) * CanvasHeight);
        for (int k = 0; k < count; k++)
        {
            int free = Array.IndexOf(_age, -1f);
            if (free < 0) return;
            // a shower spreads a little around where the block broke
            _from[free] = from + new Vector2((k % 3 - 1) * 30f, (k / 3 - 0.5f) * 26f * Math.Sign(k));
            _age[free] = 0f;
            _wait[free] = k * Stagger;
            Place(free, 0f);
            coins[free].gameObject.SetActive(k == 0);
        }
    }

    protected override void OnFrame()
    {
        float dt = World.Time.deltaTime;
        for (int i = 0; i < _age.Length; i++)
        {
            if (_age[i] < 0f) continue;
            if (_wait[i] > 0f)
            {
                _wait[i] -= dt;
                if (_wait[i] > 0f) continue;
                coins[i].gameObject.SetActive(true);
            }
            _age[i] += dt;
            if (_age[i] >= FlightTime)
            {
                _age[i] = -1f;
                coins[i].gameObject.SetActive(false);
                _bounce = 0.2f;
                CombatSounds.Play(CombatSounds.CoinLand);
                continue;
            }
            Place(i, _age[i] / FlightTime);
        }
        if (counter is not null && _bounce > 0f)
        {
            _bounce = MathF.Max(0f, _bounce - dt);
            float s = 1f + 0.6f * _bounce;
            counter.localScale = new Vector3(s, s, 1f);
        }
    }

    /// <summary>Along an arc that rises first, faster toward the end.</summary>
    void Place(int i, float t)
    {
        float e = t * t * (3f - 2f * t);
        var a = _from[i];
        var mid = new Vector2((a.X + target.X) / 2, MathF.Min(a.Y, target.Y) - 160f);
        var p = (1 - e) * (1 - e) * a + 2 * (1 - e) * e * mid + e * e * target;
        if (coins[i].GetComponent<UiRect>() is { } r) r.anchoredPosition = new Vector2(p.X, -p.Y);
        float size = 1f - 0.35f * e;
        coins[i].transform.localScale = new Vector3(size, size, 1f);
    }

    /// <summary>Coins in flight now.</summary>
    public int Flying => _age.Count(a => a >= 0f);
}
