
using Korvanta.Engine;

namespace Korvanta.Game;
/// <summary>
/// The music and the menu sounds, synthesised when the scene is built (nothing is shipped): a calm
/// loop for the menus, a driving one for battle, and short cues for buttons, purchases, upgrades,
/// coins, a won and a lost level.
/// </summary>
public static class GameAudio
{
    const int Rate = 22050;

    /// <summary>The menu sounds, in the order of the numbers <see cref="CombatSounds"/> gives them after the combat sounds.</summary>
    public static AudioClip[] Cues() =>
    [
        Click(), Purchase(), Upgrade(), Coin(), Won(), Lost(),
    ];

    static float Note(int semitonesFromA4) => 440f * MathF.Pow(2f, semitonesFromA4 / 12f);

    static AudioClip Tones(string name, float seconds, params (float start, float length, float freq, float gain)[] notes)
    {
        var s = new float[(int)(Rate * seconds)];
        foreach (var (start, length, freq, gain) in notes) Pluck(s, start, length, freq, gain, 1.2f);
        return new AudioClip(name, s, Rate);
    }

    /// <summary>Adds a soft plucked tone: a sine with a touch of its octave, a fast attack and a decay.</summary>
    static void Pluck(float[] s, float start, float length, float freq, float gain, float bright)
    {
        int from = (int)(start * Rate), to = Math.Min(s.Length, (int)((start + length) * Rate));
        for (int i = from; i < to; i++)
        {
            float t = (i - from) / (float)Rate;
            float env = MathF.Min(1f, t * 300f) * MathF.Exp(-t * 6f / length);
            float w = MathF.Sin(2 * MathF.PI * freq * t) + 0.25f * bright * MathF.Sin(4 * MathF.PI * freq * t);
            s[i] += w * env * gain;
        }
    }

    static AudioClip Click() => Tones("click", 0.06f, (0f, 0.05f, 1320f, 0.5f));

    static AudioClip Purchase() => Tones("purchase", 0.45f,
        (0f, 0.12f, Note(3), 0.35f), (0.08f, 0.35f, Note(10), 0.32f), (0.08f, 0.35f, Note(15), 0.24f));

    /// <summary>
    /// A turret going up a level: a quick rising sweep into a bright chord that shimmers, topped by
    /// two sparkles, so the moment sounds like nothing else (the purchase is a plain pluck).
    /// </summary>
    static AudioClip Upgrade()
    {
        var s = new float[(int)(Rate * 0.95f)];
        const float sweep = 0.26f;
        double phase = 0;
        int sweepEnd = (int)(sweep * Rate);
        for (int i = 0; i < sweepEnd; i++)
        {
            float t = i / (float)sweepEnd;
            phase += 2 * Math.PI * Note(-5) * MathF.Pow(2f, t * 2f) / Rate;
            s[i] += (float)Math.Sin(phase) * 4f * t * (1f - t) * 0.3f;
        }
        foreach (int n in new[] { 15, 19, 22 })
        {
            float freq = Note(n);
            for (int i = (int)(0.22f * Rate); i < s.Length; i++)
            {
                float t = i / (float)Rate - 0.22f;
                float env = MathF.Min(1f, t * 200f) * MathF.Exp(-t * 3.2f);
                float shimmer = 0.75f + 0.25f * MathF.Sin(2 * MathF.PI * 14f * t);
                s[i] += MathF.Sin(2 * MathF.PI * freq * t) * env * shimmer * 0.2f;
            }
        }
        Pluck(s, 0.3f, 0.3f, Note(27), 0.14f, 1f);
        Pluck(s, 0.4f, 0.3f, Note(31), 0.12f, 1f);
        float peak = s.Max(MathF.Abs);
        if (peak > 0.8f) for (int i = 0; i < s.Length; i++) s[i] *= 0.8f / peak;
        return new AudioClip("upgrade", s, Rate);
    }

    static AudioClip Coin() => Tones("coin", 0.3f, (0f, 0.07f, Note(26), 0.3f), (0.06f, 0.24f, Note(31), 0.3f));

    static AudioClip Won() => Tones("won", 1.3f,
        (0f, 0.18f, Note(3), 0.35f), (0.15f, 0.18f, Note(7), 0.35f), (0.3f, 0.18f, Note(10), 0.35f),
        (0.45f, 0.8f, Note(15), 0.3f), (0.45f, 0.8f, Note(10), 0.19f), (0.45f, 0.8f, Note(7), 0.15f));

    static AudioClip Lost() => Tones("lost", 1.2f,
        (0f, 0.3f, Note(3), 0.35f), (0.28f, 0.3f, Note(2), 0.35f), (0.56f, 0.3f, Note(1), 0.35f), (0.84f, 0.36f, Note(-2), 0.4f));

    // ---- music ----

    /// <summary>Chords of both loops, as semitones from A4: Am, F, C, G.</summary>
    static readonly int[][] Progression = [[0, 3, 7], [-4, 0, 3], [3, 7, 10], [-2, 2, 5]];

    /// <summary>The menus' loop: slow pads and a gentle arpeggio, 4 bars at 84 beats a minute.</summary>
    public static AudioClip MenuMusic()
    {
        const float beat = 60f / 84f;
        var s = new float[(int)(Rate * beat * 16)];
        for (int bar = 0; bar < 4; bar++)
        {
            var chord = Progression[bar];
            float at = bar * 4 * beat;
            foreach (int n in chord) Pad(s, at, 4 * beat, Note(n - 12), 0.07f);
            for (int step = 0; step < 8; step++)
                Pluck(s, at + step * beat / 2, beat * 0.9f, Note(chord[step % 3] + (step >= 4 ? 12 : 0)), 0.08f, 0.6f);
        }
        return new AudioClip("music_menu", Finish(s), Rate);
    }

    /// <summary>The battle loop: bass in eighths, a kick on the beat, hats between, a quick arpeggio; 8 bars at 128.</summary>
    public static AudioClip BattleMusic(int seed = 11)
    {
        const float beat = 60f / 128f;
        var random = new Random(seed);
        var s = new float[(int)(Rate * beat * 32)];
        for (int bar = 0; bar < 8; bar++)
        {
            var chord = Progression[bar % 4];
            float at = bar * 4 * beat;
            for (int e = 0; e < 8; e++)
            {
                float t = at + e * beat / 2;
                Bass(s, t, beat / 2 * 0.9f, Note(chord[0] - 24 + (e % 4 == 3 ? 12 : 0)), 0.16f);
                if (e % 2 == 0) Kick(s, t, 0.22f);
                else Hat(s, t, 0.05f, random);
            }
            for (int step = 0; step < 16; step++)
                Pluck(s, at + step * beat / 4, beat / 4, Note(chord[step % 3] + 12), 0.045f, 1f);
        }
        return new AudioClip("music_battle", Finish(s), Rate);
    }

    static void Pad(float[] s, float start, float length, float freq, float gain)
    {
        int from = (int)(start * Rate), to = Math.Min(s.Length, (int)((start + length) * Rate));
        for (int i = from; i < to; i++)
        {
            float t = (i - from) / (float)Rate;
            float env = MathF.Min(1f, t * 3f) * MathF.Min(1f, (length - t) * 3f);
            s[i] += (MathF.Sin(2 * MathF.PI * freq * t) + MathF.Sin(2 * MathF.PI * freq * 1.004f * t)) * 0.5f * env * gain;
        }
    }

    static void Bass(float[] s, float start, float length, float freq, float gain)
    {
        int from = (int)(start * Rate), to = Math.Min(s.Length, (int)((start + length) * Rate));
        for (int i = from; i < to; i++)
        {
            float t = (i - from) / (float)Rate;
            float phase = freq * t % 1f;
            float saw = 2 * phase - 1, sine = MathF.Sin(2 * MathF.PI * freq * t);
            s[i] += (0.35f * saw + 0.65f * sine) * MathF.Exp(-t * 5f) * MathF.Min(1f, (length - t) * 80f) * gain;
        }
    }

    static void Kick(float[] s, float start, float gain)
    {
        int from = (int)(start * Rate), to = Math.Min(s.Length, from + Rate / 6);
        double phase = 0;
        for (int i = from; i < to; i++)
        {
            float t = (i - from) / (float)Rate;
            phase += 2 * Math.PI * (50 + 110 * Math.Exp(-t * 30)) / Rate;
            s[i] += (float)Math.Sin(phase) * MathF.Exp(-t * 14f) * gain;
        }
    }

    static void Hat(float[] s, float start, float gain, Random random)
    {
        int from = (int)(start * Rate), to = Math.Min(s.Length, from + Rate / 25);
        float last = 0;
        for (int i = from; i < to; i++)
        {
            float t = (i - from) / (float)Rate;
            float n = (float)(random.NextDouble() * 2 - 1);
            s[i] += (n - last) * MathF.Exp(-t * 90f) * gain; // a difference: only the high end
            last = n;
        }
    }

    /// <summary>Keeps the loop below full scale and lets its ends meet without a click.</summary>
    static float[] Finish(float[] s)
    {
        float peak = 0;
        foreach (var v in s) peak = MathF.Max(peak, MathF.Abs(v));
        float scale = peak > 0.8f ? 0.8f / peak : 1f;
        int fade = Rate / 100;
        for (int i = 0; i < s.Length; i++)
        {
            float edge = MathF.Min(1f, MathF.Min(i, s.Length - 1 - i) / (float)fade);
            s[i] *= scale * edge;
        }
        return s;
    }
}
