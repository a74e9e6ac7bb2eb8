using Korvanta.Engine;
using Raylib_cs;

namespace Korvanta.Desktop;

/// <summary>
/// Plays the scene's clips on the sound device. Without a device everything is silent; that is
/// logged once. A clip is uploaded on its first play and kept; a few aliases let it overlap itself.
/// </summary>
sealed unsafe class RaylibAudio : IAudioOutput, IDisposable
{
    const int Voices = 4;

    sealed class Loaded
    {
        public Sound Source;
        public Sound[] Aliases = [];
        public int Next;
    }

    readonly bool _ready;
    readonly List<Loaded> _loaded = new();

    public RaylibAudio()
    {
        // with no sound hardware the audio library only prints noise: do not try
        if (OperatingSystem.IsLinux() && !Directory.Exists("/dev/snd"))
        {
            Log.Info("no sound device: sounds are silent");
            return;
        }
        Raylib.InitAudioDevice();
        _ready = Raylib.IsAudioDeviceReady();
        if (!_ready) Log.Info("no sound device: sounds are silent");
    }

    public void PlayOneShot(AudioClip clip, float volume)
    {
        if (!_ready || clip.Samples.Length == 0) return;
        if (clip.HostData is not Loaded l)
        {
            l = Upload(clip);
            clip.HostData = l;
        }
        var s = l.Aliases[l.Next];
        l.Next = (l.Next + 1) % l.Aliases.Length;
        Raylib.SetSoundVolume(s, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(s);
    }

    AudioClip? _musicClip;
    Sound _music;
    float _musicVolume = -1;

    public void SetMusic(AudioClip? clip, float volume)
    {
        if (!_ready) return;
        if (!ReferenceEquals(clip, _musicClip))
        {
            if (_musicClip is not null) Raylib.StopSound(_music);
            _musicClip = clip;
            _musicVolume = -1;
            if (clip is null || clip.Samples.Length == 0) { _musicClip = null; return; }
            if (clip.HostData is not Loaded l)
            {
                l = Upload(clip);
                clip.HostData = l;
            }
            _music = l.Source;
        }
        if (_musicClip is null) return;
        if (volume != _musicVolume)
        {
            _musicVolume = volume;
            Raylib.SetSoundVolume(_music, Math.Clamp(volume, 0f, 1f));
        }
        // the loop: a clip that has ended starts again
        if (!Raylib.IsSoundPlaying(_music)) Raylib.PlaySound(_music);
    }

    Loaded Upload(AudioClip clip)
    {
        var pcm = new short[clip.Samples.Length];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)(Math.Clamp(clip.Samples[i], -1f, 1f) * 32767);
        Sound sound;
        fixed (short* p = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)(pcm.Length / clip.Channels), // frames, despite the name
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = (uint)clip.Channels,
                Data = p,
            };
            sound = Raylib.LoadSoundFromWave(wave); // copies the samples
        }
        var l = new Loaded { Source = sound, Aliases = new Sound[Voices] };
        l.Aliases[0] = sound;
        for (int i = 1; i < Voices; i++) l.Aliases[i] = Raylib.LoadSoundAlias(sound);
        _loaded.Add(l);
        return l;
    }

    public void Dispose()
    {
        if (!_ready) return;
        foreach (var l in _loaded)
        {
            for (int i = 1; i < l.Aliases.Length; i++) Raylib.UnloadSoundAlias(l.Aliases[i]);
            Raylib.UnloadSound(l.Source);
        }
        _loaded.Clear();
        Raylib.CloseAudioDevice();
    }
}
