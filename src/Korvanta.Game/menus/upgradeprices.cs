using Korvanta.Engine;

namespace Korvanta.Game.Menus;

/// <summary>
/// The upgrade panel's paid offers look like the store's prices: greyed while the balance cannot pay
/// the shown price, in their own colour when it can. A press still goes to the offer, which refuses.
/// </summary>
public sealed class upgradeprices : Component
{
    public UiImage? oneLevel, toLastLevel;
    public Color oneLevelColor, toLastLevelColor;

    protected override void OnFrame()
    {
        var gm = gamemanager.GM;
        if (gm is null) return;
        var (currency, price) = gm.OneLevelPrice();
        Paint(oneLevel, oneLevelColor, gm.CanPay(currency, price));
        Paint(toLastLevel, toLastLevelColor, gm.CanPay(Currencies.Gem, gm.LastLevelPrice()));
    }

    static void Paint(UiImage? image, Color color, bool affordable)
    {
        if (image is not null) image.color = affordable ? color : buylist.CannotPay;
    }
}
