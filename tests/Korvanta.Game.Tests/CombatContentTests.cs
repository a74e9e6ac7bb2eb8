/*
 * Checks level files on their way from text to scene: the set that LoadAll returns, single texts
 * given to Parse, and the blocks that a level template makes. Level numbers are indexes into the
 * loaded array, so level_01.txt becomes levels[1]. LevelFiles.Directory names the folder of a
 * designer's copies, and the test that changes it puts the earlier value back.
 */
using Korvanta.Engine;

namespace Korvanta.Game.Tests;

/// <summary>The level files: the built-in set, the checks with their messages, a designer's copy.</summary>
public class CombatContentTests
{
    [Fact]
    public void The_built_in_levels_rise_in_weight_with_a_boss_every_fifth_level_and_an_endless_piece_with_its_anchor()
    {
        var (levels, endless) = LevelFiles.LoadAll();
        // The late average below reads indexes 21 to 30, which takes at least 31 levels.
        Assert.True(levels.Length >= 31, $"{levels.Length} levels");
        for (int i = 0; i < levels.Length; i++)
        {
            Assert.Equal(i > 0 && i % 5 == 0, levels[i].HasBoss);
            Assert.InRange(levels[i].Width, 1, LevelFiles.MaxWidth);
        }
        // what a level weighs: its blocks at the mean number they draw (0 to 5L + 4), and its boss
        double Weight(int level) => levels[level].BlockCount * (5 * level + 4) / 2.0 + levels[level].BossNumber;
        // By this weight ten blocks on level 4 count 10 * 24 / 2 = 120. Both spans of ten levels
        // hold two boss levels, 5 and 10 against 25 and 30, so neither side gains from having more
        // bosses.
        double early = Enumerable.Range(1, 10).Average(Weight);
        double late = Enumerable.Range(21, 10).Average(Weight);
        Assert.True(late > early * 1.5, $"{early} points early, {late} late");
        // Comparing the boss numbers with their sorted copy lets neighbours be equal but refuses a
        // fall.
        Assert.True(levels.Skip(5).Where(l => l.HasBoss).Select(l => l.BossNumber).SequenceEqual(
            levels.Skip(5).Where(l => l.HasBoss).Select(l => l.BossNumber).Order()));
        Assert.Contains(endless.Rows, r => r.Contains(LevelFiles.Anchor));
        // Level 0 may hold plain blocks and gaps only.
        Assert.Equal(0, levels[0].Rows.Sum(r => r.Count(c => c != '#' && c != '.')));
    }

    /// <summary>
    /// Lines and columns count from 1, and comment lines count too. Some faults are reported where
    /// their cause stands: a boss number without a boss cell names the "boss" line, not the grid. A
    /// missing "rows" line has no line to name.
    /// </summary>
    [Theory]
    [InlineData("rows\n##\n#", false, "line 3: this row has 1 cells")]
    [InlineData("name x\nrows\n#x#", false, "line 3: unknown cell 'x' in column 2")]
    [InlineData("speed 3\nrows\n#", false, "line 1: unknown line \"speed 3\"")]
    [InlineData("boss 40\nrows\n###", false, "line 1: the \"boss\" line needs a boss cell")]
    [InlineData("boss lots\nrows\n#B#", false, "line 1: \"boss\" wants the boss's number")]
    [InlineData("// a comment\nrows\n#B#", false, "line 3: a boss cell \"B\" needs a \"boss NUMBER\" line")]
    [InlineData("name empty", false, "no \"rows\" line")]
    [InlineData("rows\n...\n...", false, "line 2: the grid holds no block")]
    [InlineData("rows\n##########", false, "line 2: the row is 10 cells wide")]
    [InlineData("rows\n#A#", false, "line 2: an anchor cell \"A\" belongs to the endless piece only")]
    [InlineData("rows\n###", true, "the endless piece needs its anchor")]
    [InlineData("rows\nA#A", true, "line 2: a second anchor cell")]
    [InlineData("boss 9\nrows\nA#B", true, "line 1: the endless piece has no boss")]
    public void A_faulty_level_file_is_refused_with_the_file_the_line_and_the_fault(string text, bool endless, string message)
    {
        var e = Assert.Throws<ContentError>(() => LevelFiles.Parse(text, "level_07.txt", endless));
        Assert.StartsWith("level_07.txt ", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Comments_blank_lines_and_windows_line_ends_are_read()
    {
        // The grid has three filled cells but a BlockCount of 2, because the boss cell is not
        // counted. The blank line between the rows is skipped and does not become a row.
        var l = LevelFiles.Parse("// a level\r\nname Twin towers  // the title\r\n\r\nboss 120\r\nrows\r\n#.#\r\n\r\n.B.  // the boss\r\n", "x.txt", false);
        Assert.Equal(("Twin towers", 120, 2, 2), (l.Name, l.BossNumber, l.Rows.Length, l.BlockCount));
    }

    [Fact]
    public void A_designers_copy_is_used_when_valid_and_a_faulty_one_is_reported_and_replaced_by_the_built_in_file()
    {
        var dir = TestDirectory.NewPath("levels");
        Directory.CreateDirectory(dir);
        var previous = LevelFiles.Directory;
        LevelFiles.Directory = dir;
        try
        {
            File.WriteAllText(Path.Combine(dir, "level_01.txt"), "name Mine\nrows\n#.#.#");
            File.WriteAllText(Path.Combine(dir, "level_02.txt"), "name Broken\nrows\n###\n#?#\n");
            using var log = Log.Capture();
            var (levels, _) = LevelFiles.LoadAll();

            Assert.Equal("Mine", levels[1].Name);
            Assert.Equal(LevelFiles.Parse(LevelFiles.BuiltIn("level_02.txt"), "level_02.txt", false).Rows, levels[2].Rows);
            Assert.True(log.Contains("level_02.txt line 4: unknown cell '?' in column 2", LogLevel.Error));
            Assert.True(log.Contains("using the built-in level_02.txt", LogLevel.Error));
        }
        finally
        {
            // Restored before the folder is deleted, and also when an assertion fails, so later
            // loads do not look there.
            LevelFiles.Directory = previous;
            TestDirectory.Delete(dir);
        }
    }

    [Fact]
    public void The_scene_levels_match_their_files_cell_for_cell()
    {
        using var run = Combat.Player();
        var gm = run.GM;
        var (layouts, _) = LevelFiles.LoadAll();
        Assert.Equal(layouts.Length, gm.levels.Length);
        // Level 7 is not a multiple of five and so has no boss. That is why its spawners can be
        // compared with BlockCount, which leaves a boss out.
        var level = run.World.Instantiate(gm.levels[7], new Vector3(0, 0, 100), Quaternion.Identity, null);
        var blocks = level.GetComponentsInChildren<spawner>();
        Assert.Equal(layouts[7].BlockCount, blocks.Length);
        Assert.All(blocks, b => Assert.Equal(spawner.Tag, b.tag));
        // the nearest row stands at the level's own position, the rows behind it farther away
        Assert.Equal(100f, blocks.Min(b => b.transform.position.Z), 3);
        // Rows are spaced from the first one, so four rows would span three gaps.
        Assert.Equal(100f + (layouts[7].Rows.Length - 1) * CombatContent.RowSpacing, blocks.Max(b => b.transform.position.Z), 3);
    }
}
