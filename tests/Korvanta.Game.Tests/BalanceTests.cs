namespace Korvanta.Game.Tests;

public class BalanceTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_starting_turrets_on_the_firing_mounts_clear_the_first_levels(int level)
    {
        // the first-run layout after the tutorial: the warehouse turret dragged onto slot 0
        using var run = GameRun.WithProfile(p => p.Bool("hassave", true).Int("level", level)
            .Text("occupied_slot", "t,t,f,t,f,f,f,f,f,f,f,f,f,f,f,f,f,")
            .Text("bometype_slot", "0,32,0,20,0,0,0,0,0,0,0,0,0,0,0,0,0,"));
        var gm = run.GM;
        gm.home_panel!.SetActive(false);
        gm.LoadLevel(level);
        var host = run.Host;

        // a player taps about three times a second, holds each tap a little, and keeps the
        // finger on the nearest block
        bool won = false, lost = false;
        for (int i = 0; i < 60 * 50 && !won && !lost; i++)
        {
            var nearest = run.World.FindAllWithTag("Target").OrderBy(b => b.transform.position.Z).FirstOrDefault();
            if (nearest is not null)
            {
                var screen = gm.maincam!.WorldToScreenPoint(nearest.transform.position);
                host.PointerMove(screen.X, screen.Y);
            }
            int phase = i % 16;
            if (phase == 0) host.FireDown();
            if (phase == 10) host.FireUp();
            host.Step();
            won = gm.winlevel_caculatepanel!.activeSelf;
            lost = gm.GameOver_pause_panel!.activeSelf || gm.GameOver_calculate_panel!.activeSelf;
        }
        Assert.True(won, $"level {level}: won={won} lost={lost}, blocks left {gm.level_tempenemycount}");
    }
}
