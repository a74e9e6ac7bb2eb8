/*
 * Checks how coins and gems are gained and spent, and the one-time start of the tutorial level.
 * Each test drives the manager of a fresh GameRun directly and compares up to four places that
 * must agree: the balance fields, the label texts, the notices hanging at the labels, and the
 * profile on disk. NoticesAt turns the notices into strings for these comparisons. Values in
 * SaveSystem and on disk are checked separately, because a value can be set in memory before it is
 * written.
 */
using Korvanta.Engine;

namespace Korvanta.Game.Tests;

public class CurrencyTests
{
    /// <summary>
    /// Gives each notice at a label as "name:text", so one comparison covers its kind, its wording,
    /// the count and the order.
    /// </summary>
    static string[] NoticesAt(GameRun run, SceneObject? label) =>
        run.NoticesAt(label!).Select(o => o.name + ":" + GameUi.GetText(o)).ToArray();

    [Fact]
    public void A_gain_adds_saves_and_shows_plus_the_value_even_for_zero()
    {
        using var run = GameRun.Fresh();
        var gm = run.GM;
        gm.Give_Currency("coin", 120);
        gm.Give_Currency("coin", 0);
        gm.Give_Currency("gem", 3);
        Assert.Equal((120, 3), (gm.coin, gm.gem));
        Assert.Equal(("120", "3"), (GameUi.GetText(gm.UI_coin), GameUi.GetText(gm.UI_gem)));
        Assert.Equal(new[] { "UI_currency_increase_animation:+120", "UI_currency_increase_animation:+0" }, NoticesAt(run, gm.UI_coin));
        Assert.Equal(new[] { "UI_currency_increase_animation:+3" }, NoticesAt(run, gm.UI_gem));
        // No save is requested here, so the balances on disk must have been written by the gains
        // themselves.
        Assert.Equal((120, 3), (run.Disk().Int("coin"), run.Disk().Int("gem")));

        // the notices remove themselves, also while the game is paused
        run.World.Time.timeScale = 0;
        // With the time scale at zero, scaled time stands still; the notices can vanish here only
        // if their lifetime runs on unscaled time.
        run.Host.StepSeconds(1.2f);
        Assert.Empty(NoticesAt(run, gm.UI_coin));
    }

    [Fact]
    public void The_gain_appears_on_screen_at_its_label()
    {
        using var run = GameRun.Fresh();
        var gm = run.GM;
        run.Host.Step();
        gm.Give_Currency("gem", 2);
        run.Host.Step();
        var notice = run.NoticesAt(gm.UI_gem!).Single(o => o.name == "UI_currency_increase_animation");
        var at = notice.GetComponent<UiRect>()!.worldRect;
        var label = gm.UI_gem!.GetComponent<UiRect>()!.worldRect;
        // Left edges may differ by less than 5 units and vertical centres by less than 20, so the
        // notice need not cover its label exactly.
        Assert.True(Math.Abs(at.x - label.x) < 5 && Math.Abs(at.center.Y - label.center.Y) < 20, $"notice at {at}, label at {label}");
        Assert.True(notice.activeInHierarchy);
    }

    /// <summary>
    /// The first two rows pair a known currency with a negative value and the last an unknown
    /// currency with a positive one, so each reason for refusal is tested by itself.
    /// </summary>
    [Theory]
    [InlineData("gem", -5)]
    [InlineData("coin", -1)]
    [InlineData("diamond", 10)]
    public void A_negative_gain_or_an_unknown_currency_does_nothing(string currency, int value)
    {
        using var run = GameRun.Fresh();
        // Comparing the whole file also catches a change to values other than the balances.
        var before = File.ReadAllBytes(Path.Combine(run.DataDir, "Profile.bin"));
        run.GM.Give_Currency(currency, value);
        Assert.Equal((0, 0), (run.GM.coin, run.GM.gem));
        Assert.Empty(NoticesAt(run, run.GM.UI_coin));
        Assert.Empty(NoticesAt(run, run.GM.UI_gem));
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(run.DataDir, "Profile.bin")));
    }

    /// <summary>
    /// The rows sit on the limits: a price equal to the balance is paid (100 of 100 leaves 0), one
    /// above it is refused, and a price of 0 is refused although the balance covers it.
    /// </summary>
    public static TheoryData<string, int, int, int, bool, int, int> Payments => new()
    {
        // currency, price, coin before, gem before, paid, coin after, gem after
        { "coin", 0, 100, 0, false, 100, 0 },
        { "coin", 100, 100, 0, true, 0, 0 },
        { "coin", 101, 100, 0, false, 100, 0 },
        { "gem", 5, 100, 5, true, 100, 0 },
        { "gem", 6, 100, 5, false, 100, 5 },
    };

    [Theory]
    [MemberData(nameof(Payments))]
    public void A_payment_is_made_only_when_the_balance_covers_a_nonzero_price(string currency, int price, int coin, int gem, bool paid, int coinAfter, int gemAfter)
    {
        using var run = GameRun.Fresh();
        var gm = run.GM;
        // The balances are set directly and then saved, so the disk holds the starting amounts and
        // a refusal can be checked there too.
        gm.coin = coin; gm.gem = gem;
        gm.SaveAllValuestoLocalSave();

        Assert.Equal(paid, gm.Ismoneyenough_anddeducted(currency, price));
        Assert.Equal((coinAfter, gemAfter), (gm.coin, gm.gem));
        Assert.Equal((coinAfter, gemAfter), (run.Disk().Int("coin"), run.Disk().Int("gem")));
        var label = currency == "gem" ? gm.UI_gem : gm.UI_coin;
        var other = currency == "gem" ? gm.UI_coin : gm.UI_gem;
        // A refusal shows the same "Not enough!" for a price of 0 as for a price that is too high.
        Assert.Equal(paid ? new[] { "UI_currency_deduction_animation:-" + price } : new[] { "UI_not_enough_money:Not enough!" }, NoticesAt(run, label));
        Assert.Empty(NoticesAt(run, other));
        if (paid) Assert.Equal((currency == "gem" ? gemAfter : coinAfter).ToString(), GameUi.GetText(label));
    }

    [Fact]
    public void The_tutorial_level_starts_once_on_the_first_step_after_a_turret_reaches_slot_0()
    {
        using var run = GameRun.Fresh();
        var gm = run.GM;
        gm.tutorial_1!.SetActive(true);
        // The tutorial start sets the level to 0, so a 5 here serves as a marker: while it stays
        // 5, nothing has started.
        SaveSystem.SetInt("level", 5);
        SaveSystem.SaveToDisk();

        // not waiting: a turret on slot 0 starts nothing
        gm.occupied_slot[0] = true;
        run.Host.Step(3);
        Assert.Equal(5, SaveSystem.GetInt("level"));
        Assert.True(gm.tutorial_1.activeSelf);

        gm.occupied_slot[0] = false;
        // Now the waiting flag is set but slot 0 is empty, the reverse of the case above; neither
        // condition is enough alone.
        gm.attutorial_1 = true;
        run.Host.Step(3);
        Assert.True(gm.attutorial_1);

        gm.occupied_slot[0] = true;
        run.Host.Step();
        Assert.False(gm.attutorial_1);
        Assert.False(gm.tutorial_1.activeSelf);
        Assert.Equal(0, SaveSystem.GetInt("level"));
        Assert.Equal(5, run.Disk().Int("level")); // in memory until the next disk write
        Assert.True(gm.inlevel);
        Assert.Equal(1, gm.level_spawn_point!.transform.childCount);

        // only once
        SaveSystem.SetInt("level", 5);
        // Slot 0 is still occupied, but the waiting flag was cleared by the start, so the marker
        // stays 5 and no second level is spawned.
        run.Host.Step(3);
        Assert.Equal(5, SaveSystem.GetInt("level"));
        Assert.Equal(1, gm.level_spawn_point.transform.childCount);
    }
}
