
using Korvanta.Engine;

namespace Korvanta.Game.Content;
/// <summary>
/// The music and the menu sounds, synthesised when the scene is built (nothing is shipped): a calm
/// loop for the menus, a driving one for battle, and short cues for buttons, purchases, upgrades,
/// coins, a won and a lost level, a PVP wall cracking and bursting, a won match, a new high score,
/// a counter rolling up and a coin landing on it.
/// </summary>
public static class GameAudio
{
    const int Rate = 22050;
    /// <summary>The highest peak of a cue (−4.4 dBFS): room for the music under it at its default volume.</summary>
    public const float Headroom = 0.6f;

    /// <summary>The menu sounds, in the order of the numbers <see cref="CombatSounds"/> gives them after the combat sounds.</summary>
    public static AudioClip[] Cues() =>
    [
        Click(), Purchase(), Upgrade(), Coin(), Won(), Lost(),
        Crack(), WallBurst(), Victory(), Record(), Tick(), CoinLand(),
    ];

    /// <summary>Scales a sound down so that its peak stays at <see cref="Headroom"/> at most, and fades its end out.</summary>
    public static float[] Limit(float[] s, float peak = Headroom, float fade = 0.04f)
    {
        Fade(s, fade);
        float top = 0f;
        foreach (var v in s) top = MathF.Max(top, MathF.Abs(v));
        if (top > peak) for (int i = 0; i < s.Length; i++) s[i] *= peak / top;
        return s;
    }

    /// <summary>Scales a sound to a peak of exactly <paramref name="peak"/>.</summary>
    static float[] Level(float[] s, float peak)
    {
        float top = 0f;
        foreach (var v in s) top = MathF.Max(top, MathF.Abs(v));
        if (top > 0f) for (int i = 0; i < s.Length; i++) s[i] *= peak / top;
        return s;
    }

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
        return new AudioClip("upgrade", Limit(s, fade: 0.15f), Rate);
    }

    static AudioClip Coin() => Tones("coin", 0.3f, (0f, 0.07f, Note(26), 0.3f), (0.06f, 0.24f, Note(31), 0.3f));

    /// <summary>A level won: a brass fanfare, three quick calls and a held chord over a cymbal swell.</summary>
    static AudioClip Won()
    {
        var s = new float[(int)(Rate * 1.7f)];
        foreach (float at in new[] { 0f, 0.13f, 0.26f }) Brass(s, at, 0.11f, Note(-2), 0.3f);
        foreach (int n in new[] { 3, 7, 10, 15 }) Brass(s, 0.39f, 1.2f, Note(n), 0.16f);
        Brass(s, 0.39f, 1.2f, Note(-9), 0.14f);
        Cymbal(s, 0.39f, 1.1f, 0.12f, new Random(21));
        return new AudioClip("won", Level(Fade(s), Headroom), Rate);
    }

    /// <summary>A PVP match won: a rising call in triplets to a bright, long chord with a drum roll under it.</summary>
    static AudioClip Victory()
    {
        var s = new float[(int)(Rate * 2.0f)];
        int[] call = [-5, -2, 3, 7, 3, 7];
        for (int i = 0; i < call.Length; i++) Brass(s, i * 0.09f, 0.09f, Note(call[i]), 0.28f);
        foreach (int n in new[] { 10, 15, 19, 22 }) Brass(s, 0.56f, 1.3f, Note(n - 12), 0.15f);
        Brass(s, 0.56f, 1.3f, Note(-14), 0.16f);
        var random = new Random(23);
        for (int k = 0; k < 10; k++) Snare(s, k * 0.055f, 0.06f + 0.012f * k, random);
        Cymbal(s, 0.56f, 1.3f, 0.14f, random);
        return new AudioClip("victory", Level(Fade(s), Headroom), Rate);
    }

    /// <summary>A new high score: a sparkling run up two octaves into a shimmering chord.</summary>
    static AudioClip Record()
    {
        var s = new float[(int)(Rate * 1.7f)];
        int[] run = [3, 7, 10, 15, 19, 22, 27, 31];
        for (int i = 0; i < run.Length; i++) Pluck(s, i * 0.055f, 0.3f, Note(run[i]), 0.22f, 1.4f);
        foreach (int n in new[] { 15, 19, 22, 27 })
        {
            float freq = Note(n);
            for (int i = (int)(0.45f * Rate); i < s.Length; i++)
            {
                float t = i / (float)Rate - 0.45f;
                float env = MathF.Min(1f, t * 60f) * MathF.Exp(-t * 2.6f);
                float shimmer = 0.7f + 0.3f * MathF.Sin(2 * MathF.PI * 9f * t + n);
                s[i] += MathF.Sin(2 * MathF.PI * freq * t) * env * shimmer * 0.12f;
            }
        }
        Cymbal(s, 0.45f, 1.1f, 0.06f, new Random(29));
        return new AudioClip("record", Level(Fade(s), Headroom), Rate);
    }

    /// <summary>A PVP wall cracking: a dry snap of three splits and a thud under them.</summary>
    static AudioClip Crack()
    {
        var s = new float[(int)(Rate * 0.32f)];
        var random = new Random(31);
        foreach (var (at, gain) in new[] { (0f, 0.9f), (0.035f, 0.55f), (0.08f, 0.35f) })
        {
            int from = (int)(at * Rate);
            float low = 0f;
            for (int i = from; i < s.Length; i++)
            {
                float t = (i - from) / (float)Rate;
                float n = (float)(random.NextDouble() * 2 - 1);
                low += (n - low) * 0.55f;
                s[i] += low * MathF.Exp(-t * 70f) * gain;
            }
        }
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            s[i] += MathF.Sin(2 * MathF.PI * (110f - 160f * t) * t) * MathF.Exp(-t * 18f) * 0.45f;
        }
        return new AudioClip("crack", Level(Fade(s), 0.55f), Rate);
    }

    /// <summary>A PVP wall bursting: a deep boom, a roar of rubble dying away, stones rattling down.</summary>
    static AudioClip WallBurst()
    {
        var s = new float[(int)(Rate * 1.1f)];
        var random = new Random(37);
        double phase = 0;
        float low = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            phase += 2 * Math.PI * (38 + 90 * Math.Exp(-t * 9)) / Rate;
            float n = (float)(random.NextDouble() * 2 - 1);
            low += (n - low) * 0.12f;
            s[i] = (float)Math.Sin(phase) * MathF.Exp(-t * 4.5f) * 0.7f + low * MathF.Min(1f, t * 200f) * MathF.Exp(-t * 3.5f) * 1.3f;
        }
        for (int k = 0; k < 14; k++)
        {
            int from = (int)((0.15f + random.NextSingle() * 0.75f) * Rate);
            float freq = 700f + random.NextSingle() * 1400f, gain = 0.12f * (1f - from / (float)s.Length);
            for (int i = from; i < Math.Min(s.Length, from + Rate / 30); i++)
            {
                float t = (i - from) / (float)Rate;
                s[i] += MathF.Sin(2 * MathF.PI * freq * t) * MathF.Exp(-t * 120f) * gain;
            }
        }
        return new AudioClip("wallburst", Level(Fade(s), Headroom), Rate);
    }

    /// <summary>One step of a counter rolling up: a tiny wooden tick.</summary>
    static AudioClip Tick() => Tones("tick", 0.035f, (0f, 0.03f, 2349f, 0.3f));

    /// <summary>A coin landing on the run's counter: a small bright ding.</summary>
    static AudioClip CoinLand() => Tones("coinland", 0.14f, (0f, 0.12f, Note(27), 0.22f), (0f, 0.12f, Note(34), 0.12f));

    /// <summary>Adds a brass-like note: the first harmonics of a saw, a soft attack, a vibrato that grows, a release that dies away.</summary>
    static void Brass(float[] s, float start, float length, float freq, float gain)
    {
        int from = (int)(start * Rate), to = Math.Min(s.Length, (int)((start + length) * Rate));
        // a held chord fades over its last third; a short call stops crisply
        float release = MathF.Min(0.45f, length * 0.3f);
        double phase = 0;
        for (int i = from; i < to; i++)
        {
            float t = (i - from) / (float)Rate;
            float vibrato = 1f + 0.006f * MathF.Min(1f, t * 3f) * MathF.Sin(2 * MathF.PI * 5.5f * t);
            phase += 2 * Math.PI * freq * vibrato / Rate;
            float w = 0;
            for (int h = 1; h <= 6; h++) w += (float)Math.Sin(h * phase) / h;
            float tail = MathF.Min(1f, (length - t) / release);
            float env = MathF.Min(1f, t * 40f) * tail * tail * (0.8f + 0.2f * MathF.Exp(-t * 6f));
            s[i] += w * env * gain;
        }
    }

    /// <summary>Adds a cymbal: bright noise that swells in and rings away.</summary>
    static void Cymbal(float[] s, float start, float length, float gain, Random random)
    {
        int from = (int)(start * Rate), to = Math.Min(s.Length, (int)((start + length) * Rate));
        float last = 0;
        for (int i = from; i < to; i++)
        {
            float t = (i - from) / (float)Rate;
            float n = (float)(random.NextDouble() * 2 - 1);
            s[i] += (n - last) * MathF.Min(1f, t * 30f) * MathF.Exp(-t * 3.5f) * gain;
            last = n;
        }
    }

    /// <summary>Adds one snare stroke: a short burst of noise over a body.</summary>
    static void Snare(float[] s, float start, float gain, Random random)
    {
        int from = (int)(start * Rate), to = Math.Min(s.Length, from + Rate / 12);
        for (int i = from; i < to; i++)
        {
            float t = (i - from) / (float)Rate;
            float n = (float)(random.NextDouble() * 2 - 1);
            s[i] += (0.7f * n + 0.5f * MathF.Sin(2 * MathF.PI * 190f * t)) * MathF.Exp(-t * 40f) * gain;
        }
    }

    /// <summary>Lets a cue end without a click: its last 40 ms (or <paramref name="seconds"/>) fade out.</summary>
    static float[] Fade(float[] s, float seconds = 0.04f)
    {
        int fade = Math.Min(s.Length, (int)(Rate * seconds));
        for (int i = 0; i < fade; i++) s[s.Length - 1 - i] *= i / (float)fade;
        return s;
    }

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

    /// <summary>
    /// The loudness of both loops at full music volume (RMS, −20.5 dBFS): at the default volume the
    /// music sits some 9 dB under the effects.
    /// </summary>
    const double LoopRms = 0.0944;

    /// <summary>Brings the loop to its loudness (below full scale) and lets its ends meet without a click.</summary>
    static float[] Finish(float[] s)
    {
        float peak = 0;
        double sum = 0;
        foreach (var v in s)
        {
            peak = MathF.Max(peak, MathF.Abs(v));
            sum += (double)v * v;
        }
        double rms = Math.Sqrt(sum / Math.Max(1, s.Length));
        float scale = rms > 0 ? (float)(LoopRms / rms) : 1f;
        if (peak * scale > 0.8f) scale = 0.8f / peak;
        int fade = Rate / 100;
        for (int i = 0; i < s.Length; i++)
        {
            float edge = MathF.Min(1f, MathF.Min(i, s.Length - 1 - i) / (float)fade);
            s[i] *= scale * edge;
        }
        return s;
    }
}
