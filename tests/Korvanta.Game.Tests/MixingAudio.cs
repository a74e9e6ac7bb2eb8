using Korvanta.Engine;

namespace Korvanta.Game.Tests;

/// <summary>Records each sound with the moment it starts, and mixes them as the desktop plays them (a few voices per clip).</summary>
sealed class MixingAudio(World world) : IAudioOutput
{
    const int Voices = 4;
    public readonly List<(AudioClip Clip, float Volume, float At)> Played = new();
    public AudioClip? Music { get; private set; }
    public float MusicVolume { get; private set; }
    public void PlayOneShot(AudioClip clip, float volume) => Played.Add((clip, volume, world.Time.unscaledTime));
    /// <summary>The loudest music was set to at any time (0: none ever sounded).</summary>
    public float LoudestMusic { get; private set; }

    public void SetMusic(AudioClip? clip, float volume)
    {
        Music = clip;
        MusicVolume = volume;
        if (clip is not null) LoudestMusic = MathF.Max(LoudestMusic, volume);
    }

    /// <summary>
    /// The mixed signal from the first sound on (at least <paramref name="seconds"/> long), music
    /// under it; a clip's fifth voice cuts its oldest.
    /// </summary>
    public float[] Mix(int rate, float seconds = 0f)
    {
        float start = Played.Count > 0 ? Played.Min(p => p.At) : 0f;
        float end = Played.Count > 0 ? Played.Max(p => p.At + p.Clip.length) : 0f;
        var mix = new float[(int)(MathF.Max(end - start, seconds) * rate) + 1];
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
