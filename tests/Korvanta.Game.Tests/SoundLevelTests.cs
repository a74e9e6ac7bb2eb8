using Korvanta.Engine;
using Xunit.Abstractions;

namespace Korvanta.Game.Tests;

/// <summary>How loud the game's own sounds are, alone and mixed as a busy battle plays them.</summary>
public class SoundLevelTests(ITestOutputHelper output)
{
    static (float Peak, double Rms) Levels(float[] s) => (s.Max(MathF.Abs), Math.Sqrt(s.Average(v => (double)v * v)));

    [Fact]
    public void Every_sound_at_full_volume_over_the_loudest_music_stays_below_full_scale()
    {
        var defaults = new GameSettings();
        float music = new[] { GameAudio.MenuMusic(), GameAudio.BattleMusic() }.Max(m => Levels(m.Samples).Peak) * defaults.music;
        var sounds = CombatAudio.Synthesize().Concat(GameAudio.Cues()).ToArray();
        foreach (var c in sounds)
            output.WriteLine($"{c.name,-10} peak {Levels(c.Samples).Peak:0.00} rms {Levels(c.Samples).Rms:0.000}");
        var loud = sounds.Where(c => Levels(c.Samples).Peak * defaults.effects + music > 0.95f).Select(c => $"{c.name} {Levels(c.Samples).Peak:0.00}").ToArray();
        Assert.True(loud.Length == 0, $"over the music ({music:0.00}) these clip or nearly: {string.Join(", ", loud)}");
    }

    [Fact]
    public void A_busy_battle_with_its_music_mixes_below_minus_1_dBFS_at_the_default_volumes()
    {
        using var run = Combat.Player(level: 10, types: "40,40,40,40,40,");
        var gm = run.GM;
        var audio = new MixingAudio(run.World);
        run.World.Audio = audio;
        gm.soundmanager!.SetActive(true);
        gm.home_panel?.SetActive(false);
        run.World.Find("soundmanager")!.GetComponent<gameaudio>()!.music?.Wait();
        gm.LoadEndless();
        Combat.PlayUntil(run, () => false, seconds: 12f);

        Assert.Equal("music_battle", audio.Music?.name);
        var mix = audio.Mix(audio.Music!.SampleRate);
        var (peak, rms) = Levels(mix);
        int over = mix.Count(v => MathF.Abs(v) > 1f);
        output.WriteLine($"{audio.Played.Count} sounds ({string.Join(", ", audio.Played.GroupBy(p => p.Clip.name).Select(g => $"{g.Key} {g.Count()}"))}); "
            + $"mix peak {peak:0.00}, rms {rms:0.000}, {over} of {mix.Length} samples over full scale");
        Assert.True(audio.Played.Count > 100, "a busy battle");
        Assert.True(Db(peak) <= CeilingDb, $"the mix peaks at {Db(peak):0.0} dBFS ({peak:0.00}), {over} samples over full scale");
    }

    // ---- every sound rendered to WAV and measured ----

    /// <summary>Full scale less one decibel: no sound may peak above it.</summary>
    const double CeilingDb = -1.0;

    /// <summary>The longest each sound may last, in seconds: the busy ones short, the wins a moment, none dragging on.</summary>
    static readonly Dictionary<string, float> LongestCue = new()
    {
        ["shot"] = 0.2f, ["hit"] = 0.08f, ["break"] = 0.25f,
        ["click"] = 0.1f, ["purchase"] = 0.5f, ["upgrade"] = 1f, ["coin"] = 0.35f, ["won"] = 1.8f, ["lost"] = 1.3f,
        ["crack"] = 0.4f, ["wallburst"] = 1.2f, ["victory"] = 2.1f, ["record"] = 1.8f, ["tick"] = 0.05f, ["coinland"] = 0.2f,
        ["sentryshot"] = 0.12f, ["cratebreak"] = 0.2f, ["barrelbreak"] = 0.4f,
    };

    static double Db(double amplitude) => 20 * Math.Log10(Math.Max(amplitude, 1e-9));

    /// <summary>How loud a sound is while it sounds: the loudest 100 ms of it, as RMS in dBFS.</summary>
    static double Loudness(AudioClip c)
    {
        int window = c.SampleRate / 10, hop = window / 4;
        var s = c.Samples;
        double best = 0;
        for (int from = 0; from < Math.Max(1, s.Length - window + 1); from += hop)
        {
            double sum = 0;
            int to = Math.Min(s.Length, from + window);
            for (int i = from; i < to; i++) sum += (double)s[i] * s[i];
            best = Math.Max(best, sum / window);
        }
        return Db(Math.Sqrt(best));
    }

    static double RmsDb(AudioClip c) => Db(Math.Sqrt(c.Samples.Average(v => (double)v * v)));
    static double PeakDb(AudioClip c) => Db(c.Samples.Length == 0 ? 0 : c.Samples.Max(MathF.Abs));

    /// <summary>Where the rendered sounds go: KORVANTA_SOUND_OUT to keep them (to listen, or to check with another tool), else a temporary directory.</summary>
    static TestDirectory SoundDirectory(out string path)
    {
        var dir = TestDirectory.Create("sound");
        path = Environment.GetEnvironmentVariable("KORVANTA_SOUND_OUT") is { Length: > 0 } keep ? keep : dir.Path;
        Directory.CreateDirectory(path);
        return dir;
    }

    /// <summary>A sound as the desktop plays it at a volume, written to a WAV file and read back.</summary>
    static AudioClip Render(string dir, AudioClip clip, float volume)
    {
        var path = Path.Combine(dir, clip.name + ".wav");
        WaveFile.Write(path, new AudioClip(clip.name, clip.Samples.Select(v => v * volume).ToArray(), clip.SampleRate, clip.Channels));
        return WaveFile.Read(path);
    }

    /// <summary>Every sound the game plays with the volume it plays it at (before the player's effects volume).</summary>
    static List<(AudioClip Clip, float Volume)> EverySound(GameRun run)
    {
        var clips = run.World.Find("soundmanager")!.GetComponent<soundeffects>()!.clips;
        Assert.Equal(CombatSounds.Volume.Length, clips.Length);
        var list = clips.Select((c, i) => (c, CombatSounds.Volume[i])).ToList();
        list.AddRange(new FieldProps().Clips.Select(c => (c, 1f)));
        return list;
    }

    [Fact]
    public void Every_sound_and_both_loops_rendered_to_WAV_peak_below_minus_1_dBFS_at_full_volume_and_no_cue_runs_long()
    {
        using var run = Combat.Player();
        using var _ = SoundDirectory(out var dir);
        var sounds = EverySound(run);
        Assert.Equal(LongestCue.Keys.Order(), sounds.Select(s => s.Clip.name).Order());
        var faults = new List<string>();
        foreach (var (clip, volume) in sounds)
        {
            var wav = Render(dir, clip, volume * 1f); // the effects volume at its top
            int tail = wav.SampleRate / 100;
            double end = Db(wav.Samples.TakeLast(tail).Max(MathF.Abs));
            output.WriteLine($"{clip.name,-12} {wav.length,5:0.000} s  peak {PeakDb(wav),6:0.0} dBFS  loud {Loudness(wav),6:0.0} dB  last 10 ms {end,6:0.0} dB");
            if (PeakDb(wav) > CeilingDb) faults.Add($"{clip.name} peaks at {PeakDb(wav):0.0} dBFS");
            if (wav.length > LongestCue[clip.name]) faults.Add($"{clip.name} lasts {wav.length:0.000} s, more than {LongestCue[clip.name]} s");
            if (end > -40) faults.Add($"{clip.name} ends on a click ({end:0} dB in its last 10 ms)");
        }
        foreach (var loop in new[] { GameAudio.MenuMusic(), GameAudio.BattleMusic() })
        {
            var wav = Render(dir, loop, 1f); // the music volume at its top
            output.WriteLine($"{loop.name,-12} {wav.length,5:0.0} s  peak {PeakDb(wav),6:0.0} dBFS  rms {RmsDb(wav),6:0.0} dB");
            if (PeakDb(wav) > CeilingDb) faults.Add($"{loop.name} peaks at {PeakDb(wav):0.0} dBFS");
            // the loop goes round without a click: its two ends meet near silence
            if (Db(MathF.Max(MathF.Abs(wav.Samples[0]), MathF.Abs(wav.Samples[^1]))) > -40) faults.Add($"{loop.name} clicks where it goes round");
        }
        Assert.True(faults.Count == 0, string.Join("; ", faults));
    }

    [Fact]
    public void At_the_default_volumes_each_music_loop_sits_6_to_12_dB_below_the_effects()
    {
        using var run = Combat.Player();
        using var _ = SoundDirectory(out var dir);
        var defaults = new GameSettings();
        // the effects' level: the power mean of how loud each sounds while it sounds
        var levels = EverySound(run).Select(s => Loudness(Render(dir, s.Clip, s.Volume * defaults.effects))).ToList();
        double effects = 10 * Math.Log10(levels.Average(db => Math.Pow(10, db / 10)));
        output.WriteLine($"effects {effects:0.0} dB (quietest {levels.Min():0.0}, loudest {levels.Max():0.0})");
        foreach (var loop in new[] { GameAudio.MenuMusic(), GameAudio.BattleMusic() })
        {
            double music = RmsDb(Render(dir, loop, defaults.music));
            output.WriteLine($"{loop.name} {music:0.0} dB: {effects - music:0.0} dB below the effects");
            Assert.InRange(effects - music, 6.0, 12.0);
        }
    }

    /// <summary>A level of its own: blocks, crates and a barrel close to the turrets, and a sentry beside them.</summary>
    static readonly Template SentryLevel = Combat.Content.LevelTemplate(LevelFiles.Parse(
        "sentry\nrows\n#########\nC#C#O#C#C\n#########\nC.C.O.C.C\n", "test.txt", endless: false), "sentrylevel");

    /// <summary>A busy level with a sentry and its obstacles, a purchase and the buttons, with the sound silenced one way or another.</summary>
    [Theory]
    [InlineData("sound switch off")]
    [InlineData("music and effects at 0")]
    public void Silenced_the_game_renders_to_pure_silence(string how)
    {
        CombatRandom.Seed(1234);
        using var run = GameRun.WithProfile(p => p.Bool("hassave", true).Int("level", 1).Int("coin", 5000).Bool("soundon", true)
            .Text("occupied_slot", "t,t,t,t,t,").Text("bometype_slot", "40,40,40,40,40,"));
        using var _ = SoundDirectory(out var dir);
        var gm = run.GM;
        Assert.True(gm.soundmanager!.activeInHierarchy);
        var audio = new MixingAudio(run.World);
        run.World.Audio = audio;
        run.World.Find("soundmanager")!.GetComponent<gameaudio>()!.music?.Wait();
        if (how == "sound switch off")
        {
            Assert.True(UiSystem.Ensure(run.World).Press("Canvas/UIsidebar/bar/soundtoggle"));
            Assert.False(gm.soundmanager!.activeInHierarchy);
        }
        else
        {
            var settings = run.World.Find("settings")!.GetComponent<settingsmanager>()!;
            settings.StepMusic(-10);
            settings.StepEffects(-10);
            Assert.True(gm.soundmanager!.activeInHierarchy);
        }
        run.Host.Step();
        gm.BuyTurret(11);
        run.Host.Step();
        gm.levels = [Combat.Level("#"), SentryLevel];
        gm.Menus!.PlayLevels();
        run.Host.Step(3);
        var sentry = run.World.Find("sentry")!.GetComponent<Turret>()!;
        // the sentry meets the obstacles first, then the turrets fire at what is left
        Assert.True(run.Host.RunUntil(() => sentry.Shots > 0, maxFrames: 50 * 60), "the sentry shoots at the obstacles");
        int Standing() => run.World.Objects.Count(o => o.Exists && o.GetComponent<Actor>() is { Broken: false });
        Assert.True(Combat.PlayUntil(run, () => Standing() == 0, seconds: 20f), $"the obstacles break: {Standing()} stand");
        Combat.PlayUntil(run, () => false, seconds: 3f);

        var wav = Render(dir, new AudioClip("silenced", audio.Mix(22050, 10f), 22050), 1f);
        Assert.True(wav.length >= 10f);
        Assert.Equal(0f, audio.LoudestMusic);
        Assert.True(wav.Samples.All(v => v == 0f), $"{how}: {audio.Played.Count} sounds played ({string.Join(", ", audio.Played.Select(p => p.Clip.name).Distinct())})");
    }
}
