using Korvanta.Engine;

namespace Korvanta.Game.Tests;

/// <summary>Long fights in the real scene: what the shots create goes away again, and the run's coins add up.</summary>
public class CombatRunTests
{
    [Fact]
    public void A_long_endless_fight_breaks_blocks_chains_pieces_and_leaves_no_shot_or_effect_behind()
    {
        using var run = Combat.Player(level: 10, types: "40,40,40,40,40,");
        var gm = run.GM;
        var audio = new RecordingAudio();
        run.World.Audio = audio;
        gm.soundmanager!.SetActive(true);
        var broken = new List<spawner>();
        gm.home_panel?.SetActive(false);
        gm.LoadEndless();

        Combat.PlayUntil(run, () =>
        {
            foreach (var b in run.World.FindComponents<spawner>()) if (!broken.Contains(b)) broken.Add(b);
            return false;
        }, seconds: 20f);

        Assert.True(gm.inlevel, "the five turrets hold the line");
        Assert.True(gm.endless_level_temp >= 11, $"difficulty {gm.endless_level_temp}");
        int paid = broken.Where(b => !b.Exists).Sum(b => b.value_coin);
        Assert.Equal(paid, gm.level_tempcoin);
        Assert.True(paid > 0);
        Assert.Contains(audio.Played, p => p.Clip == "shot");
        Assert.Contains(audio.Played, p => p.Clip == "break");

        // with the fire released, every projectile and every effect is gone within a few seconds
        run.Host.StepSeconds(3f);
        Assert.Empty(run.World.FindComponents<ExplodingProjectile>());
        Assert.Empty(run.World.FindComponents<fx_motion>());
    }
}
