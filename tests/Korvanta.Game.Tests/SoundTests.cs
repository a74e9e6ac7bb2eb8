/*
 * Runs the game through GameRun and checks the music, the sounds, the window and the stored
 * volumes. A test starts from a saved profile, puts a RecordingAudio in the world before it waits
 * for the music, then presses side-bar buttons or calls the game, and steps frames before it reads
 * what was played. For the window tests the test acts as the host: it sets on Screen what the
 * window reports and reads the Requested values as the game's wishes. Restarts show which choices
 * were stored, and the last test loads GameSettings straight from a file.
 */
using Korvanta.Engine;

namespace Korvanta.Game.Tests;

/// <summary>The music and the menu sounds through the sound switch and the volume settings.</summary>
public class SoundTests
{
    /// <summary>
    /// The two slot lists run in step: place 0 is taken by type 11, place 5 by type 20, and the
    /// places between are free.
    /// </summary>
    static GameRun Player(int coin = 0) =>
        GameRun.WithProfile(p => p.Bool("hassave", true).Int("level", 3).Int("coin", coin)
            .Bool("soundon", true).Bool("hapticon", true).Bool("firsttimestorefinished", true)
            .Text("occupied_slot", "t,f,f,f,f,t,").Text("bometype_slot", "11,0,0,0,0,20,"));

    static settingsmanager Settings(GameRun run) => run.World.Find("settings")!.GetComponent<settingsmanager>()!;

    static bool Press(GameRun run, string path) => UiSystem.Ensure(run.World).Press(path);

    /// <summary>Waits until the music loops are made (they are made beside the first frames).</summary>
    static void MusicReady(GameRun run)
    {
        // Blocks until the task is done, or passes at once when there is none; the frame after it
        // lets the game start the finished music.
        run.World.Find("soundmanager")!.GetComponent<gameaudio>()!.music?.Wait();
        run.Host.Step();
    }

    [Fact]
    public void The_volumes_set_in_the_side_bar_survive_a_restart_and_scale_what_plays()
    {
        var run = Player();
        var audio = new RecordingAudio();
        run.World.Audio = audio;
        MusicReady(run);
        Assert.Equal("music_menu", audio.Music?.name);
        // No volume was stored for this player, so this is the default, the same 0.6 that an
        // unreadable settings file gives below.
        Assert.Equal(0.6f, audio.MusicVolume, 3);

        // music down two steps, effects down to half, through the bar's own buttons
        foreach (var path in new[] { "music_row/down_button", "music_row/down_button" }.Concat(Enumerable.Repeat("effects_row/down_button", 5)))
        {
            Assert.True(Press(run, "Canvas/UIsidebar/bar/" + path));
            run.Host.Step();
        }
        // Two presses at a tenth each: 0.6 to 0.4. The five effects presses take 1.0 to 0.5.
        Assert.Equal(0.4f, audio.MusicVolume, 3);
        // each press clicks at the effects volume it leaves: the last one at 0.5
        Assert.Equal(("click", 0.5f), (audio.Played[^1].Clip, MathF.Round(audio.Played[^1].Volume, 3)));

        var again = run.Restart();
        // The restarted run has a world of its own, so it needs its own recorder, again set before
        // the music starts.
        var audio2 = new RecordingAudio();
        again.World.Audio = audio2;
        MusicReady(again);
        Assert.Equal(0.4f, Settings(again).values.music, 3);
        Assert.Equal(0.5f, Settings(again).values.effects, 3);
        Assert.Equal(0.4f, audio2.MusicVolume, 3);
        again.Dispose();
    }

    [Fact]
    public void Full_screen_switched_by_the_window_key_shows_in_the_settings_and_survives_a_restart()
    {
        var run = Player();
        run.Host.Step();
        // F11 in the window: the host switches and reports it, the settings asked nothing
        run.World.Screen.fullScreen = true;
        run.Host.Step(2);
        Assert.True(Settings(run).values.fullScreen);
        Assert.True(run.World.Find("Canvas/UIsidebar/bar/fullscreen_toggle")!.GetComponent<UiToggle>()!.isOn);

        var again = run.Restart();
        Assert.True(Settings(again).values.fullScreen);
        // The stored choice comes back as a request, since only the host can switch the real
        // window.
        Assert.True(again.World.Screen.RequestedFullScreen);
        again.Dispose();
    }

    [Fact]
    public void The_window_size_row_shows_the_size_the_window_really_got()
    {
        using var run = Player();
        var label = run.World.Find("Canvas/UIsidebar/bar/window_button")!.GetComponentInChildren<UiText>(true)!;
        var screen = run.World.Screen;
        screen.windowSize = (720, 1280);
        while (Settings(run).values.windowWidth != 900) Settings(run).NextWindowSize();
        // The loop above steps through the offered sizes and ends only because 900 is one of them.
        Assert.Equal((900, 1600), screen.RequestedWindowSize);
        Assert.Equal("WINDOW 900×1600", label.text); // asked, not yet made

        // the host takes the request and can make the window only this large on this screen
        (screen.RequestedWindowSize, screen.RequestedFullScreen) = (null, null);
        // With no request left open, the label goes by the reported size instead of the chosen
        // one.
        screen.windowSize = (776, 1380);
        run.Host.Step();
        Assert.Equal("WINDOW 776×1380", label.text);
        Assert.Equal(900, Settings(run).values.windowWidth); // the choice stays as made

        // In full screen the reported window size no longer counts, so the label returns to the
        // stored 900×1600.
        screen.fullScreen = true;
        run.Host.Step(2);
        Assert.Equal("WINDOW 900×1600", label.text);
    }

    [Fact]
    public void Music_follows_the_screen_and_stops_with_the_sound_switch_and_a_purchase_sounds()
    {
        using var run = Player(coin: 1000);
        var gm = run.GM;
        var audio = new RecordingAudio();
        run.World.Audio = audio;
        MusicReady(run);
        Assert.Equal("music_menu", audio.Music?.name);

        gm.BuyTurret(11);
        run.Host.Step();
        Assert.Contains(audio.Played, p => p.Clip == "purchase");

        gm.Menus!.PlayLevels();
        run.Host.Step(3);
        Assert.Equal("music_battle", audio.Music?.name);

        // The sound switch is the active state of the soundmanager object; one frame later the
        // music must be gone.
        gm.soundmanager!.SetActive(false);
        run.Host.Step();
        Assert.Null(audio.Music);
    }

    /// <summary>
    /// 0.25 is rounded up to the buttons' tenths and 7 is cut to 1. Text that is no JSON, or a
    /// value of the wrong kind, gives the defaults.
    /// </summary>
    [Theory]
    [InlineData("{ \"music\": 0.25, \"effects\": 7 }", 0.3f, 1f)]
    [InlineData("not json at all", 0.6f, 1f)]
    [InlineData("{ \"music\": \"loud\" }", 0.6f, 1f)]
    public void A_damaged_or_odd_settings_file_gives_sane_volumes(string text, float music, float effects)
    {
        var dir = TestDirectory.NewPath("settings");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, GameSettings.FileName), text);
        var s = GameSettings.Load(dir);
        Assert.Equal(music, s.music, 3);
        Assert.Equal(effects, s.effects, 3);
        TestDirectory.Delete(dir);
    }
}
