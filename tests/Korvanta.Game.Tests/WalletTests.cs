/*
 * Checks the rules for paying from and adding to the two balances, first on a bare Wallet and then
 * through the game state, whose coin and gem fields must show the same numbers.
 */
namespace Korvanta.Game.Tests;

public class WalletTests
{
    /// <summary>
    /// The rows sit on the limits: 5 gems of 5 can be paid and leave 0, while 6 of 5 are refused
    /// whole.
    /// </summary>
    [Theory]
    // currency, price, (coin, gem) before → paid?, (coin, gem) after
    [InlineData("coin", 40, 100, 5, true, 60, 5)]
    [InlineData("gem", 5, 100, 5, true, 100, 0)]
    [InlineData("gem", 6, 100, 5, false, 100, 5)]
    [InlineData("coin", 101, 100, 5, false, 100, 5)]
    // nothing to pay is no payment, a negative price gives nothing back, an unknown currency pays nothing
    [InlineData("coin", 0, 100, 5, false, 100, 5)]
    [InlineData("coin", -10, 100, 5, false, 100, 5)]
    [InlineData("gold", 1, 100, 5, false, 100, 5)]
    public void A_payment_is_taken_whole_when_the_balance_covers_it_and_not_at_all_otherwise(
        string currency, int price, int coin, int gem, bool paid, int coinAfter, int gemAfter)
    {
        var wallet = new Wallet { Coin = coin, Gem = gem };
        // Asking must not take anything: had it deducted the 40 coins too, the first row would end
        // at 20 and not 60.
        Assert.Equal(paid, wallet.CanPay(currency, price));
        Assert.Equal(paid, wallet.Pay(currency, price));
        Assert.Equal((coinAfter, gemAfter), (wallet.Coin, wallet.Gem));
    }

    /// <summary>
    /// A gain of 0 is accepted and changes nothing, while a negative one is refused. 10 plus
    /// int.MaxValue would overflow, so the balance stays at int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData("coin", 7, true, 17, 1)]
    [InlineData("gem", 0, true, 10, 1)]
    [InlineData("gem", -3, false, 10, 1)]
    [InlineData("", 5, false, 10, 1)]
    // a balance stops at the largest number instead of turning negative
    [InlineData("coin", int.MaxValue, true, int.MaxValue, 1)]
    public void A_gain_adds_to_its_currency_only(string currency, int value, bool taken, int coinAfter, int gemAfter)
    {
        var wallet = new Wallet { Coin = 10, Gem = 1 };
        Assert.Equal(taken, wallet.Gain(currency, value));
        Assert.Equal((coinAfter, gemAfter), (wallet.Coin, wallet.Gem));
    }

    [Fact]
    public void The_game_state_s_balances_are_the_wallet_s()
    {
        using var run = GameRun.Fresh();
        var gm = run.GM;
        // Written on one side and read on the other, in both directions.
        gm.coin = 30;
        Assert.Equal(30, gm.Wallet.Coin);
        gm.Wallet.Gem = 4;
        Assert.True(gm.Ismoneyenough_anddeducted("gem", 4));
        Assert.Equal((30, 0), (gm.coin, gm.gem));
        // The payment also saved the new balance.
        Assert.Equal(0, run.Disk().Int("gem"));
    }
}
