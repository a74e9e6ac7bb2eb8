using Korvanta.Engine;

namespace Korvanta.Game.Tests;

/// <summary>What a run shows beyond its rules: the coins of a broken block fly to the counter, the run's title.</summary>
public class FeelTests
{
    static GameRun Player() =>
        GameRun.WithProfile(p => p.Bool("hassave", true).Int("level", 3)
            .Bool("soundon", true).Bool("hapticon", true).Bool("firsttimestorefinished", true)
            .Text("occupied_slot", "t,f,f,f,f,t,").Text("bometype_slot", "11,0,0,0,0,20,"));

    [Fact]
    public void A_broken_block_sends_its_coins_to_the_counter_and_a_run_opens_with_its_title()
    {
        using var run = Player();
        var gm = run.GM;
        gm.Menus!.PlayLevels();
        run.Host.Step(2);
        var intro = run.Scene.Canvas.transform.Find("level_intro")!.gameObject;
        Assert.True(intro.activeSelf);
        Assert.Equal("LEVEL 3", intro.GetComponent<UiText>()!.text);

        var blocks = gm.level_spawn_point!.GetComponentsInChildren<spawner>();
        Assert.NotEmpty(blocks);
        int earned = gm.level_tempcoin;
        blocks[0].value_coin = 7;
        blocks[0].number = 0;
        run.Host.Step(2);
        Assert.Equal(earned + 7, gm.level_tempcoin);
        Assert.Equal(1, gm.coinflight!.Flying);

        // a block worth nothing sends nothing; a landed coin leaves the pool free again
        blocks[1].value_coin = 0;
        blocks[1].number = 0;
        run.Host.Step((int)(coinflight.FlightTime * 60) + 4);
        Assert.Equal(0, gm.coinflight.Flying);
        run.Host.Step((int)(levelintro.Duration * 60));
        Assert.False(intro.activeSelf);
    }
}
