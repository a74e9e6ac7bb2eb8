/*
 * Measures whether the synthesized sounds and music stay within full scale, where a sample beyond
 * 1 in either direction would clip. One test adds the peak of a single sound to the loudest music
 * peak. The other plays twelve seconds of a crowded endless battle, records what was played and
 * when, and mixes it offline. Both also write their figures to the test output, which helps when
 * tuning volumes.
 */
using Korvanta.Engine;
using Xunit.Abstractions;

namespace Korvanta.Game.Tests;

/// <summary>How loud the game's own sounds are, alone and mixed as a busy battle plays them.</summary>
public class SoundLevelTests(ITestOutputHelper output)
{
    /// <summary>Records each sound with the moment it starts, and mixes them as the desktop plays them (a few voices per clip).</summary>
    sealed class MixingAudio(World world) : IAudioOutput
    {
        const int Voices = 4;
        public readonly List<(AudioClip Clip, float Volume, float At)> Played = new();
        public AudioClip? Music { get; private set; }
        public float MusicVolume { get; private set; }
        /// <summary>
        /// Stamps the sound with unscaled time, so pausing or slowing the game does not squeeze the
        /// starts together.
        /// </summary>
        public void PlayOneShot(AudioClip clip, float volume) => Played.Add((clip, volume, world.Time.unscaledTime));
        public void SetMusic(AudioClip? clip, float volume) { Music = clip; MusicVolume = volume; }

        /// <summary>The mixed signal from the first sound on, music under it; a clip's fifth voice cuts its oldest.</summary>
        public float[] Mix(int rate)
        {
            float start = Played.Min(p => p.At), end = Played.Max(p => p.At + p.Clip.length);
            var mix = new float[(int)((end - start) * rate) + 1];
            // The music repeats from its start when the mix is longer. Samples are added one to
            // one without resampling, so the rate passed in must be the one the clips were made
            // at.
            if (Music is { } music)
                for (int i = 0; i < mix.Length; i++) mix[i] += music.Samples[i % music.Samples.Length] * MusicVolume;
            var voices = new Dictionary<AudioClip, Queue<(int From, int To)>>();
            var plays = Played.Select(p => (p.Clip, p.Volume, From: (int)((p.At - start) * rate))).ToList();
            var cut = new int[plays.Count];
            for (int k = 0; k < plays.Count; k++)
            {
                cut[k] = int.MaxValue;
                if (!voices.TryGetValue(plays[k].Clip, out var q)) voices[plays[k].Clip] = q = new();
                q.Enqueue((k, plays[k].From));
                // Example: one clip starting at samples 0, 100, 200, 300 and 400. The fifth start
                // makes the queue longer than four, so the first play is removed and cut at sample
                // 400. This relies on plays being listed in order of their start.
                if (q.Count > Voices) { var (oldest, _) = q.Dequeue(); cut[oldest] = plays[k].From; }
            }
            for (int k = 0; k < plays.Count; k++)
            {
                var (clip, volume, from) = plays[k];
                for (int i = 0; i < clip.Samples.Length && from + i < mix.Length && from + i < cut[k]; i++)
                    mix[from + i] += clip.Samples[i] * volume;
            }
            return mix;
        }
    }

    /// <summary>
    /// Squares are summed as doubles so that a long mix does not lose precision in the average.
    /// </summary>
    static (float Peak, double Rms) Levels(float[] s) => (s.Max(MathF.Abs), Math.Sqrt(s.Average(v => (double)v * v)));

    [Fact]
    public void Every_sound_at_full_volume_over_the_loudest_music_stays_below_full_scale()
    {
        var defaults = new GameSettings();
        float music = new[] { GameAudio.MenuMusic(), GameAudio.BattleMusic() }.Max(m => Levels(m.Samples).Peak) * defaults.music;
        var sounds = CombatAudio.Synthesize().Concat(GameAudio.Cues()).ToArray();
        foreach (var c in sounds)
            output.WriteLine($"{c.name,-10} peak {Levels(c.Samples).Peak:0.00} rms {Levels(c.Samples).Rms:0.000}");
        // Assumes the worst case, where both peaks fall on the same sample, and keeps a margin
        // below 1. With a music peak of 0.3, a sound scaled to 0.6 passes at 0.9, while one scaled
        // to 0.7 is listed.
        var loud = sounds.Where(c => Levels(c.Samples).Peak * defaults.effects + music > 0.95f).Select(c => $"{c.name} {Levels(c.Samples).Peak:0.00}").ToArray();
        Assert.True(loud.Length == 0, $"over the music ({music:0.00}) these clip or nearly: {string.Join(", ", loud)}");
    }

    [Fact]
    public void A_busy_battle_with_its_music_mixes_without_clipping_at_the_default_volumes()
    {
        using var run = Combat.Player(level: 10, types: "40,40,40,40,40,");
        var gm = run.GM;
        var audio = new MixingAudio(run.World);
        run.World.Audio = audio;
        gm.soundmanager!.SetActive(true);
        gm.home_panel?.SetActive(false);
        // Waits for the music task to finish before the level loads, so that the battle track is
        // there to be mixed and its sample rate can be read.
        run.World.Find("soundmanager")!.GetComponent<gameaudio>()!.music?.Wait();
        gm.LoadEndless();
        // The condition is never true, so the battle runs for its full 12 s.
        Combat.PlayUntil(run, () => false, seconds: 12f);

        Assert.Equal("music_battle", audio.Music?.name);
        var mix = audio.Mix(audio.Music!.SampleRate);
        var (peak, rms) = Levels(mix);
        int over = mix.Count(v => MathF.Abs(v) > 1f);
        output.WriteLine($"{audio.Played.Count} sounds ({string.Join(", ", audio.Played.GroupBy(p => p.Clip.name).Select(g => $"{g.Key} {g.Count()}"))}); "
            + $"mix peak {peak:0.00}, rms {rms:0.000}, {over} of {mix.Length} samples over full scale");
        // Guards against an empty pass: a battle with few sounds would stay below full scale
        // without proving anything.
        Assert.True(audio.Played.Count > 100, "a busy battle");
        Assert.True(peak <= 1f, $"the mix clips: peak {peak:0.00}, {over} samples over full scale");
    }
}
