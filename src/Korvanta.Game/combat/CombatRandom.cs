namespace Korvanta.Game.Combat;

/// <summary>
/// The random numbers of combat. The rules (block numbers, launch forces and spins) draw from one source, the
/// effects (bursts of debris, the loudness of a shot) from another, so that what is shown never changes what
/// happens: a run seeded alike plays alike whatever its effects drew. Each thread (each scene's main thread)
/// has its own pair; tests may seed them.
/// </summary>
public static class CombatRandom
{
    [ThreadStatic] static Random? _own;
    [ThreadStatic] static Random? _effects;

    static Random _random => _own ??= new Random();

    static Random _effectRandom => _effects ??= new Random();

    /// <summary>Seeds both sources (the effects' from the same seed), for tests and benchmarks.</summary>
    public static void Seed(int seed)
    {
        _own = new Random(seed);
        _effects = new Random(unchecked(seed * 31 + 17));
    }

    /// <summary>Seeds the rules' source alone: the start of a run whose random choices follow <paramref name="seed"/>.</summary>
    public static void SeedRules(int seed) => _own = new Random(seed);

    /// <summary>A seed for a run that has none of its own, drawn from the rules' source (tests that seed it play alike).</summary>
    public static int NextSeed() => _random.Next();

    /// <summary>This thread's two sources as they stand, to be put back by <see cref="Restore"/> (a replay run on a thread that plays too).</summary>
    internal static (Random? Rules, Random? Effects) Capture() => (_own, _effects);

    internal static void Restore((Random? Rules, Random? Effects) sources) => (_own, _effects) = sources;

    /// <summary>A uniform float in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);

    /// <summary>A uniform integer in [min, maxExclusive).</summary>
    public static int Range(int min, int maxExclusive) => _random.Next(min, maxExclusive);

    /// <summary>A uniform direction.</summary>
    public static Vector3 OnUnitSphere() => OnUnitSphere(_random);

    /// <summary>A uniform float in [min, max] for an effect.</summary>
    public static float EffectRange(float min, float max) => min + (float)_effectRandom.NextDouble() * (max - min);

    /// <summary>A uniform direction for an effect.</summary>
    public static Vector3 EffectOnUnitSphere() => OnUnitSphere(_effectRandom);

    static Vector3 OnUnitSphere(Random random)
    {
        while (true)
        {
            var v = new Vector3(Next(random), Next(random), Next(random));
            float l = v.LengthSquared();
            if (l > 1e-4f && l <= 1f) return v / MathF.Sqrt(l);
        }
    }

    static float Next(Random random) => -1f + (float)random.NextDouble() * 2f;
}
