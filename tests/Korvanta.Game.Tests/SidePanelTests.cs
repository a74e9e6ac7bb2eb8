using Korvanta.Engine;

namespace Korvanta.Game.Tests;

public class SidePanelTests
{
    static UiText Text(GameRun run, string path) => run.Scene.Canvas.transform.Find(path)!.gameObject.GetComponent<UiText>()!;
    static bool Shown(GameRun run, string path) => run.Scene.Canvas.transform.Find(path)!.gameObject.activeInHierarchy;

    [Fact]
    public void In_a_landscape_window_the_cards_beside_the_game_show_the_run_and_the_front_row_and_in_a_portrait_one_nothing()
    {
        // Blaster IV on mount 0, Cannon I on mount 2, mount 1 empty
        using var run = Combat.Player(level: 3, types: "0,0,20,");
        var gm = run.GM;
        gm.occupied_slot[1] = false;
        var screen = run.World.Screen;
        screen.windowSize = (1280, 720);
        run.Host.Step(2);
        Assert.True(Shown(run, "side_run") && Shown(run, "side_turrets"));
        Assert.Equal(("NEXT LEVEL", "3"), (Text(run, "side_run/caption").text, Text(run, "side_run/number").text));
        Assert.Equal(["Blaster IV", "Empty mount", "Cannon I"], Enumerable.Range(0, 3).Select(i => Text(run, $"side_turrets/name_{i}").text));
        Assert.Equal(["LV 4", "", "LV 1"], Enumerable.Range(0, 3).Select(i => Text(run, $"side_turrets/level_{i}").text));
        // the card sits in the middle of the room left of the canvas, wholly inside the window
        float room = sidepanels.RoomBeside(screen.windowSize);
        var card = run.Scene.Canvas.transform.Find("side_run")!.gameObject.GetComponent<UiRect>()!;
        Assert.Equal(-room / 2, card.anchoredPosition.X, 1);
        Assert.True(card.size.X * card.transform.localScale.X < room);

        // a level: its number as the header shows it, the blocks broken of all
        gm.Menus!.PlayLevels();
        run.Host.StepSeconds(1f);
        Assert.Equal(("LEVEL", "3"), (Text(run, "side_run/caption").text, Text(run, "side_run/number").text));
        Assert.Equal($"{gm.level_temp_allenemycount - gm.level_tempenemycount} / {gm.level_temp_allenemycount} BLOCKS", Text(run, "side_run/progress_text").text);
        Assert.False(Shown(run, "side_run/veil"));
        // paused: the cards wait under a veil like the rest
        gm.QuitLevel(0);
        run.Host.Step(2);
        Assert.True(Shown(run, "side_run/veil") && Shown(run, "side_turrets/veil"));
        gm.QuitLevel_No();

        // a portrait window has no room beside the game
        screen.windowSize = (720, 1280);
        run.Host.Step(2);
        Assert.False(Shown(run, "side_run") || Shown(run, "side_turrets"));
    }

    [Fact]
    public void The_level_card_counts_the_blocks_on_the_field_and_a_broken_one_only_once_it_broke()
    {
        // level 1 numbers are drawn from 0 to 9: about one block in ten draws 0 and breaks on its first step, unseen
        using var run = Combat.Player(level: 1, types: "0,");
        var gm = run.GM;
        run.World.Screen.windowSize = (1280, 720);
        gm.Menus!.PlayLevels();
        run.Host.StepSeconds(1f);
        var blocks = run.World.FindAllWithTag(spawner.Tag).Select(o => o.GetComponent<spawner>()!).ToList();
        Assert.True(blocks.Count > 50 && blocks.All(b => b.number > 0), $"{blocks.Count} blocks, numbers {string.Join(",", blocks.Select(b => b.number))}");
        // no shot yet: nothing broken, of all the blocks there are
        Assert.Equal($"0 / {blocks.Count} BLOCKS", Text(run, "side_run/progress_text").text);
        Assert.Equal(0f, UI_level.Progress(gm.level_tempenemycount, gm.level_temp_allenemycount));

        // one hit breaks one block: one of them
        var first = blocks[0];
        first.number_attack = first.number;
        first.decreasenumber = true;
        run.Host.Step(2);
        Assert.False(first.Exists);
        Assert.Equal($"1 / {blocks.Count} BLOCKS", Text(run, "side_run/progress_text").text);
    }
}
