namespace Korvanta.Game.Tests;

[Collection(Independent.Name)]
public class RunStateTests
{
    /// <summary>The flags as the game state shows them: screens, in a run, last run endless, PVP match.</summary>
    static string Flags(gamemanager gm) => $"{(gm.atmenu ? "M" : "-")}{(gm.inlevel ? "L" : "-")}{(gm.inendless ? "E" : "-")}{(gm.inpvpbattle ? "P" : "-")}";

    [Theory]
    // the roads the game takes, written as it writes the flags
    [InlineData("atmenu=1", "M---", RunPlace.Screens)]
    [InlineData("atmenu=1 atmenu=0", "----", RunPlace.Home)]
    [InlineData("inendless=0 inlevel=1", "-L--", RunPlace.Level)]
    [InlineData("inendless=1 inlevel=1", "-LE-", RunPlace.Endless)]
    // an endless run over: the replay still knows it was endless; a level started next is not
    [InlineData("inendless=1 inlevel=1 inlevel=0", "--E-", RunPlace.Home)]
    [InlineData("inendless=1 inlevel=1 inlevel=0 inendless=0 inlevel=1", "-L--", RunPlace.Level)]
    // abandoned for the store: the run ends, the screens open
    [InlineData("inlevel=1 inlevel=0 inendless=0 atmenu=1", "M---", RunPlace.Screens)]
    [InlineData("atmenu=0 inpvpbattle=1", "---P", RunPlace.PvpMatch)]
    [InlineData("inpvpbattle=1 inpvpbattle=0", "----", RunPlace.Home)]
    // one place at a time: entering one leaves the other, and leaving a place the player is not in changes nothing
    [InlineData("inlevel=1 atmenu=1", "M---", RunPlace.Screens)]
    [InlineData("inpvpbattle=1 atmenu=0", "---P", RunPlace.PvpMatch)]
    [InlineData("atmenu=1 inlevel=0 inpvpbattle=0", "M---", RunPlace.Screens)]
    public void The_five_flags_are_views_of_one_place(string writes, string flags, RunPlace place)
    {
        var gm = new gamemanager();
        foreach (var w in writes.Split(' '))
        {
            var (name, on) = (w[..w.IndexOf('=')], w.EndsWith("=1", StringComparison.Ordinal));
            switch (name)
            {
                case "atmenu": gm.atmenu = on; break;
                case "inlevel": gm.inlevel = on; break;
                case "inendless": gm.inendless = on; break;
                case "inpvpbattle": gm.inpvpbattle = on; break;
            }
        }
        Assert.Equal(flags, Flags(gm));
        Assert.Equal(place, gm.Run.Place);
    }

    [Fact]
    public void The_first_run_tutorial_waits_over_home_or_the_screens()
    {
        var gm = new gamemanager { attutorial_1 = true, atmenu = true };
        Assert.True(gm.attutorial_1 && gm.atmenu);
        gm.atmenu = false;
        Assert.True(gm.attutorial_1);
        gm.attutorial_1 = false;
        Assert.Equal(RunPlace.Home, gm.Run.Place);
    }
}
