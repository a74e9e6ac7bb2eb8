/*
 * Checks generated opponents in two ways: directly, as the objects the seeder returns, and through
 * a started server, as another player sees them. The direct test needs no server and covers names,
 * slots and how firing strength grows with the wall. The encoding test pins the text form of slot
 * lists, on which the server test relies when it measures an opponent's layout.
 */
namespace Korvanta.Server.Tests;

public sealed class SeedTests
{
    private static readonly HashSet<int> ValidTypes = Enumerable.Range(0, 47).Where(t => t is not (3 or 7)).ToHashSet();

    /// <summary>
    /// A type's level is its position in the upgrade line that holds it, counted from one, so the
    /// third type of a line has level 3. Single throws if a type stands in no line or in two.
    /// </summary>
    private static int LevelOf(int type) =>
        UpgradeLines.Lines.Select(line => Array.IndexOf(line, type)).Single(i => i >= 0) + 1;

    [Fact]
    public void Opponents_have_valid_layouts_whose_strength_follows_the_wall()
    {
        var opponents = OpponentSeeder.Opponents(30);
        Assert.Equal(30, opponents.Select(o => o.DisplayName.ToLowerInvariant()).Distinct().Count());
        Assert.All(opponents, o => Assert.InRange(o.DisplayName.Length, 3, 20));
        Assert.InRange(opponents.Average(o => o.Wall), 9000, 11000);
        Assert.Contains(opponents, o => o.Wall < 8000);
        Assert.Contains(opponents, o => o.Wall > 12000);

        foreach (var o in opponents)
        {
            Assert.Equal(SlotLayout.SlotCount, o.Occupied.Length);
            Assert.False(o.Occupied[15] || o.Occupied[16]);
            Assert.True(o.Occupied[0] && o.Occupied[1]); // everyone can fire back
            // An empty slot must carry type 0, yet 0 is also a valid type, so only the occupied
            // flag tells the two apart.
            for (var s = 0; s < SlotLayout.SlotCount; s++)
                if (o.Occupied[s]) Assert.Contains(o.Types[s], ValidTypes);
                else Assert.Equal(0, o.Types[s]);
        }

        double FiringStrength(OpponentSeeder.Opponent o) =>
            Enumerable.Range(0, SlotLayout.FiringSlots).Where(s => o.Occupied[s]).Sum(s => LevelOf(o.Types[s]));
        var byWall = opponents.OrderBy(o => o.Wall).ToList();
        // The ten lowest walls must average less than half the firing strength of the ten highest:
        // 6 against 13 passes, 7 against 13 fails.
        Assert.True(byWall.Take(10).Average(FiringStrength) * 2 < byWall.TakeLast(10).Average(FiringStrength));
    }

    [Fact]
    public void Slot_lists_use_the_profile_encodings_with_a_final_comma()
    {
        Assert.Equal("t,f,t,", SlotLists.EncodeOccupied([true, false, true]));
        Assert.Equal("32,0,20,", SlotLists.EncodeTypes([32, 0, 20]));
    }

    [Fact]
    public async Task A_lone_player_finds_ranked_named_opponents_with_readable_layouts()
    {
        await using var server = await TestServer.StartAsync(seed: true);
        var me = await server.NewPlayerAsync();
        await me.OkAsync("/statistics/update", new { statistics = new[] { new { name = "wall", value = 10000L } } });
        var window = (await me.OkAsync("/rankings/around", new { statistic = "wall", maxEntries = 10 }))["entries"]!.AsArray();
        Assert.Equal(10, window.Count);
        var opponent = window[1]!;
        Assert.NotEqual(me.Id, opponent["playerId"]!.GetValue<string>());
        Assert.False(string.IsNullOrEmpty(opponent["displayName"]!.GetValue<string>()));

        var layout = (await me.OkAsync("/data/get", new { playerId = opponent["playerId"]!.GetValue<string>() }))["data"]!;
        var types = layout["bombtype_slot"]!["value"]!.GetValue<string>();
        Assert.EndsWith(",", types);
        // Trimming comes before splitting, or the final comma would add an eighteenth, empty
        // element.
        Assert.Equal(17, types.TrimEnd(',').Split(',').Length);
        // A letter and a comma for each of 17 slots make 34 characters.
        Assert.Equal(34, layout["occupied_slot"]!["value"]!.GetValue<string>().Length);

        // Seeded opponents are training opponents: marked in the wall ranking, absent from the endless highscore.
        Assert.True(opponent["training"]!.GetValue<bool>());
        Assert.Empty((await me.OkAsync("/rankings/top", new { statistic = "highscore", maxEntries = 20 }))["entries"]!.AsArray());
        // The player's own post shows that the empty list above came from leaving opponents out,
        // not from a ranking that lists nobody.
        await me.OkAsync("/statistics/update", new { statistics = new[] { new { name = "highscore", value = 10L } } });
        var highscores = (await me.OkAsync("/rankings/top", new { statistic = "highscore", maxEntries = 20 }))["entries"]!.AsArray();
        Assert.Equal(me.Id, Assert.Single(highscores)!["playerId"]!.GetValue<string>());
        Assert.False(highscores[0]!["training"]!.GetValue<bool>());
    }
}
