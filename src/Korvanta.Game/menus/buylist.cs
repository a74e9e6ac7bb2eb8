using Korvanta.Engine;

namespace Korvanta.Game.Menus;

/// <summary>
/// The store's turret lists: each opening starts at the top of the list (a press never lands on a
/// row that scrolled under the pointer since the last visit), and a price the balance cannot pay
/// is shown greyed.
/// </summary>
public sealed class buylist : Component
{
    public UiScrollList[] lists = [];
    /// <summary>Per row: its buy button, the type it buys and the colour it has when affordable.</summary>
    public (UiButton Button, int Type, Color Color)[] rows = [];
    public static readonly Color CannotPay = Color.Hex("#4A5266");

    int _coin = -1, _gem = -1;

    protected override void OnEnable()
    {
        foreach (var l in lists) l.scrollPosition = 0;
        _coin = _gem = -1;
    }

    protected override void OnFrame()
    {
        var gm = gamemanager.GM;
        if (gm is null || (gm.coin == _coin && gm.gem == _gem)) return;
        _coin = gm.coin;
        _gem = gm.gem;
        foreach (var (button, type, color) in rows)
        {
            if (button.GetComponent<UiImage>() is not { } image) continue;
            int price = type < gm.turret_price.Length ? gm.turret_price[type] : 0;
            bool gem = type < gm.turret_price_isgem.Length && gm.turret_price_isgem[type];
            image.color = (gem ? gm.gem : gm.coin) >= price ? color : CannotPay;
        }
    }
}
