using Korvanta.CurveBench;

namespace Korvanta.Game.Tests;

/// <summary>The parts of the curve benchmark's bot that would skew the curve without failing: its fire button, its aim and its spending.</summary>
public class CurveBotTests
{
    static readonly TurretStats[] Types = TurretStats.FromCatalog(TurretCatalog.Load());

    static TurretStats Turret(bool rapid, float cooldown) => new(0, "test", 100, false, 1, rapid, cooldown, 0);

    [Fact]
    public void The_button_is_held_only_while_every_turret_of_the_row_repeats_by_itself()
    {
        Assert.Equal(FireMode.Hold, FirePattern.For([Turret(true, 0.2f), Turret(true, 0.3f)]).Mode);
        Assert.Equal(FireMode.Tap, FirePattern.For([Turret(true, 0.2f), Turret(false, 0.4f)]).Mode);
        Assert.Equal(FireMode.Tap, FirePattern.For(Economy.StartingRow.Where(t => t >= 0).Select(t => Types[t])).Mode);
    }

    [Theory]
    // a turret without rapid fire shoots once per press: held, one shot in ten seconds; tapped, a shot a tap
    [InlineData(false, 0.4f, FireMode.Hold, 0.1f, 0.1f)]
    [InlineData(false, 0.4f, FireMode.Tap, 4.0f, 4.2f)]
    // rapid fire held: a shot each time the held time passes the pause and the turret's delay (0.25 + 0.05)
    [InlineData(true, 0.25f, FireMode.Hold, 3.0f, 3.4f)]
    // a fast rapid turret tapped fires only at the presses: the taps are shorter than its pause
    [InlineData(true, 0.08f, FireMode.Tap, 4.0f, 4.2f)]
    [InlineData(true, 0.08f, FireMode.Hold, 6.5f, 7.5f)]
    public void Shots_a_second_follow_the_turrets_own_firing_rule(bool rapid, float cooldown, FireMode mode, float low, float high)
    {
        float shots = new FirePattern(mode, 4f).ShotsPerSecond(Turret(rapid, cooldown));
        Assert.InRange(shots, low, high);
    }

    [Fact]
    public void The_bot_aims_at_the_block_nearest_the_line_and_in_a_row_at_the_one_farthest_out()
    {
        Assert.Equal(-1, Aim.Choose([]));
        Assert.Equal(1, Aim.Choose([new Vector3(0, 1, 12), new Vector3(3, 1, 4), new Vector3(-1, 1, 9)]));
        // the same row: the edge lane first, whichever side
        Assert.Equal(2, Aim.Choose([new Vector3(1.2f, 1, 4), new Vector3(-2.4f, 1, 4), new Vector3(4.8f, 1, 4)]));
        Assert.Equal(0, Aim.Choose([new Vector3(-4.8f, 1, 4), new Vector3(2.4f, 1, 4), new Vector3(4.8f, 1, 20)]));
    }

    [Fact]
    public void A_new_player_fills_the_empty_firing_mounts_before_he_upgrades()
    {
        var e = new Economy(Types) { Coins = 1000 };
        var bought = e.Spend();
        Assert.True(bought.Count >= 3, string.Join("; ", bought));
        Assert.Equal([2, 4], bought.Take(2).Select(p => p.Mount).Order());
        Assert.All(bought.Take(2), p => Assert.Equal(Purchase.Kinds.Buy, p.Kind));
        Assert.All(bought.Take(2), p => Assert.Equal(-1, p.FromType));
        Assert.DoesNotContain(-1, e.Row);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(170, 0)]
    [InlineData(5000, 0)]
    [InlineData(0, 30)]
    [InlineData(20000, 100)]
    [InlineData(1000000, 1000)]
    public void Spending_never_goes_below_zero_and_every_buy_adds_damage(int coins, int gems)
    {
        var e = new Economy(Types) { Coins = coins, Gems = gems };
        float before = e.RowDamage();
        int coinRefunds = 0, gemRefunds = 0;
        int spentCoins = 0, spentGems = 0;
        foreach (var p in e.Spend())
        {
            Assert.True(p.Gain > 0, p.ToString());
            if (p.Gem) spentGems += p.Cost;
            else spentCoins += p.Cost;
            if (p.RefundGem) gemRefunds += p.Refund;
            else coinRefunds += p.Refund;
        }
        Assert.True(e.Coins >= 0 && e.Gems >= 0, $"{e.Coins} coins, {e.Gems} gems");
        // what is left is the purse less what was paid, plus the refunds of the turrets sold
        Assert.Equal(coins - spentCoins + coinRefunds, e.Coins);
        Assert.Equal(gems - spentGems + gemRefunds, e.Gems);
        Assert.True(e.RowDamage() >= before);
        // nothing the player could still pay for would be worth its price next to what he saves for
        Assert.Null(e.Next(gem: false));
        Assert.Null(e.Next(gem: true));
    }

    [Fact]
    public void Going_straight_to_the_last_level_costs_the_last_types_gem_price()
    {
        // a Blaster I on every mount, 40 gems: the jump to Blaster V is offered at the price of Blaster V
        var blaster = gamemanager.UpgradeLines[0];
        var e = new Economy(Types, [blaster[0], blaster[0], blaster[0], blaster[0], blaster[0]]);
        var jump = e.Options().First(p => p.Kind == Purchase.Kinds.ToLevel5);
        Assert.Equal(blaster[4], jump.ToType);
        Assert.True(jump.Gem);
        Assert.Equal(Types[blaster[4]].Price, jump.Cost);
    }
}
