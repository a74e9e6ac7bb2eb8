namespace Korvanta.Game.Tests;

[Collection(Independent.Name)]
public class PvpMatchTests
{
    [Theory]
    // the match's results in order → the wall after them, and what each moved it by ("-" for a result refused)
    [InlineData(10000, "win 10871", 10543, "543")]
    [InlineData(10000, "lose", 9500, "500")]
    // one result a match: a surrender after the broken wall, or the other wall after it, changes nothing
    [InlineData(10000, "win 10871 lose", 10543, "543 -")]
    [InlineData(10000, "lose win 20000", 9500, "500 -")]
    // a new match takes a result again
    [InlineData(10000, "lose begin lose", 9025, "500 475")]
    // a wall near the largest number stops there; a negative opponent wall gives nothing
    [InlineData(int.MaxValue - 10, "win 20000", int.MaxValue, "1000")]
    [InlineData(10000, "win -400", 10000, "0")]
    public void A_match_has_one_result_that_moves_the_wall_by_five_percent(int wall, string results, int after, string moves)
    {
        var pvp = new PvpMatch { Wall = wall, WallKnown = true };
        var moved = new List<string>();
        var words = results.Split(' ');
        for (int i = 0; i < words.Length; i++)
        {
            int? m = words[i] switch
            {
                "win" => pvp.Win(int.Parse(words[++i])),
                "lose" => pvp.Lose(),
                _ => Begin(pvp),
            };
            if (words[i] != "begin") moved.Add(m?.ToString() ?? "-");
        }
        Assert.Equal(after, pvp.Wall);
        Assert.Equal(moves, string.Join(' ', moved));
    }

    static int? Begin(PvpMatch pvp)
    {
        pvp.Begin();
        return null;
    }

    [Fact]
    public void The_video_reward_waits_for_a_known_wall_and_then_adds_five_percent()
    {
        var pvp = new PvpMatch { Wall = 0 };
        Assert.Null(pvp.Grant());
        Assert.Equal(0, pvp.Wall);
        pvp.Wall = 9500;
        pvp.WallKnown = true;
        Assert.Equal(475, pvp.Grant());
        Assert.Equal(9975, pvp.Wall);
    }
}
