namespace Korvanta.Game.Combat;

/// <summary>
/// The random numbers of combat: launch forces, spins, block numbers, effects. Each thread (each scene's main
/// thread) draws from its own; tests may seed it.
/// </summary>
public static class CombatRandom
{
    [ThreadStatic] static Random? _own;

    static Random _random => _own ??= new Random();

    public static void Seed(int seed) => _own = new Random(seed);

    /// <summary>A uniform float in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);

    /// <summary>A uniform integer in [min, maxExclusive).</summary>
    public static int Range(int min, int maxExclusive) => _random.Next(min, maxExclusive);

    /// <summary>A uniform direction.</summary>
    public static Vector3 OnUnitSphere()
    {
        while (true)
        {
            var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
            float l = v.LengthSquared();
            if (l > 1e-4f && l <= 1f) return v / MathF.Sqrt(l);
        }
    }
}
