namespace Korvanta.Engine;

/// <summary>A sound: mono or interleaved samples in -1..1 at a sample rate.</summary>
public sealed class AudioClip
{
    public string name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    public float length => Samples.Length / (float)(SampleRate * Channels);

    /// <summary>Hosts may keep their own handle for the clip here (a loaded sound).</summary>
    public object? HostData { get; set; }

    public AudioClip(string name, float[] samples, int sampleRate = 44100, int channels = 1)
    {
        if (sampleRate <= 0 || channels <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        this.name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
    }
}

/// <summary>Where the scene's sounds go: a sound device in the window, nothing headless.</summary>
public interface IAudioOutput
{
    void PlayOneShot(AudioClip clip, float volume);

    /// <summary>
    /// The music: <paramref name="clip"/> plays in a loop at <paramref name="volume"/> until another
    /// clip (or none) is set. Called every frame by whoever plays music; the same clip goes on.
    /// </summary>
    void SetMusic(AudioClip? clip, float volume) { }
}

public sealed class SilentAudio : IAudioOutput
{
    public static readonly SilentAudio Instance = new();
    public int Played { get; private set; }
    public void PlayOneShot(AudioClip clip, float volume) => Played++;
}

/// <summary>Records what was played (tests).</summary>
public sealed class RecordingAudio : IAudioOutput
{
    public readonly List<(string Clip, float Volume)> Played = new();
    public void PlayOneShot(AudioClip clip, float volume) => Played.Add((clip.name, volume));

    /// <summary>The music last set and its volume.</summary>
    public AudioClip? Music { get; private set; }
    public float MusicVolume { get; private set; }
    public void SetMusic(AudioClip? clip, float volume) { Music = clip; MusicVolume = volume; }
}

/// <summary>Plays clips while its object is active and it is enabled.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;
    public float volume = 1f;
    public bool mute;

    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null || mute || !isActiveAndEnabled) return;
        World.Audio.PlayOneShot(oneShot, Math.Clamp(volume * volumeScale, 0f, 1f));
    }

    public void Play() => PlayOneShot(clip);
}
