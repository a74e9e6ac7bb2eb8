using Korvanta.Engine;

namespace Korvanta.Game.Content;

/// <summary>The combat sounds, synthesised when the scene is built: a shot, a hit and a break.</summary>
public static class CombatAudio
{
    const int Rate = 22050;

    /// <summary>Clips by sound effect number: 0 shot, 1 hit, 2 break.</summary>
    public static AudioClip[] Synthesize(int seed = 7)
    {
        var random = new Random(seed);
        return new[] { Shot(random), Hit(random), Break() };
    }

    /// <summary>A noise burst with a fast decay and a low thump under it.</summary>
    static AudioClip Shot(Random random)
    {
        var s = new float[Rate * 14 / 100];
        float low = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float noise = (float)(random.NextDouble() * 2 - 1);
            low += (noise - low) * 0.25f; // a little low-pass so the burst is not a hiss
            float thump = MathF.Sin(2 * MathF.PI * (140f - 500f * t) * t);
            s[i] = (0.45f * low + 0.29f * thump) * MathF.Exp(-t * 32f);
        }
        return new AudioClip("shot", s, Rate);
    }

    /// <summary>A short bright click.</summary>
    static AudioClip Hit(Random random)
    {
        var s = new float[Rate * 4 / 100];
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float tone = MathF.Sin(2 * MathF.PI * 1900f * t);
            float noise = (float)(random.NextDouble() * 2 - 1);
            s[i] = (0.45f * tone + 0.22f * noise) * MathF.Exp(-t * 120f);
        }
        return new AudioClip("hit", s, Rate);
    }

    /// <summary>A pitched pop that bends upward.</summary>
    static AudioClip Break()
    {
        var s = new float[Rate * 18 / 100];
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float f = 420f + 1400f * t;
            phase += 2 * Math.PI * f / Rate;
            float env = MathF.Min(1f, t * 400f) * MathF.Exp(-t * 22f);
            s[i] = (float)(0.48 * Math.Sin(phase) + 0.12 * Math.Sin(2 * phase)) * env;
        }
        return new AudioClip("break", s, Rate);
    }
}
