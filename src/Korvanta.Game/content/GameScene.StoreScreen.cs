/*
 * Builds the store screen and the buy-turrets menu on the canvas and hands them, hidden, to the
 * menu manager, whose methods the buttons call. AddStoreScreen lays out the screen, then makes two
 * lists through TurretList, which calls TurretRow for every type it is given. A row's buy button
 * passes its type number to the game state's BuyTurret. Row and button names are also data: after
 * the lists are built, the menu looks the buttons up by name and reads the type number out of the
 * row's name.
 */
using Korvanta.Engine;
using Kit = Korvanta.Engine.Ui;

namespace Korvanta.Game.Content;

// The store screen with the buy-turrets menu.
public static partial class GameScene
{
    /// <summary>The level-1 type of every upgrade line, in the order of the lines: what the store sells first.</summary>
    static readonly int[] FirstLevelTypes = gamemanager.UpgradeLines.Select(line => line[0]).ToArray();

    /// <summary>
    /// Call this after AddUpgradeScreen has set gm.UI_canvas_upgrade: while that field is null, the
    /// reordering below is skipped without an error, and the upgrade panel keeps its earlier place
    /// among the canvas children.
    /// </summary>
    static void AddStoreScreen(SceneContext scene, gamemanager gm, menumanager menus, Transform canvas)
    {
        var screen = Kit.Fill(canvas, "realstorestuff");
        // Mind the names: the button labelled UPGRADE calls OpenStore, while the upgrade screen's
        // STORE button calls OpenRealStore. This screen is the "real store".
        var header = ScreenHeader(screen.transform, "STORE", menus, "UPGRADE", UiIcon.ArrowUp, menus.OpenStore);
        var hint = HintCard(screen.transform, "hint", "A bought turret waits in the first free warehouse pad. Drag it to the front row to fight with it.", -330, 170);
        var tiles = screen.transform;
        var buy = IconButton(tiles, "buyturrets_button", "BUY TURRETS", UiIcon.Plus, Look.Go, new Vector2(0, -560), new Vector2(900, 190), menus.OpenBuyTurretsMenu, 66, Kit.Top);
        var gemOffer = IconButton(tiles, "watch_gem_button", "FREE GEM", UiIcon.Play, Look.Ad, new Vector2(0, -790), new Vector2(900, 150), gm.Watch_for_gem_directly, 56, Kit.Top);
        RightIcon(gemOffer, UiIcon.Gem, Look.Gem, new Vector2(900, 150));
        Boost(header.gameObject, scene.FieldTop, new Vector2(0.5f, 1f), hint.GetComponent<UiRect>()!, buy.GetComponent<UiRect>()!, gemOffer.GetComponent<UiRect>()!);
        screen.gameObject.SetActive(false);
        menus.realstorestuff = screen.gameObject;
        // a turret dropped on the green pad opens its upgrade panel here too: the panel lies over this screen's buttons
        gm.UI_canvas_upgrade?.transform.SetSiblingIndex(screen.transform.GetSiblingIndex());

        // the buy-turrets menu: its first sub-menu lists the level-1 turrets, the second the gem turrets
        var menu = Kit.Fill(canvas, "buyturretsmenu", 0, 1920 - scene.FieldTop, 0, ScreenTop - 8);
        var card = Kit.Image(menu.transform, "card", Look.Card, Kit.Center, Vector2.Zero, new Vector2(1000, scene.FieldTop - ScreenTop), Look.Corner);
        card.GetComponent<UiRect>()!.Stretch(12, 0, 12, 0);
        card.outlineWidth = 5;
        card.outlineColor = Look.CardEdge;
        // A missing name becomes an empty string instead of being dropped, because the array is
        // indexed by turret type and a gap would shift the names after it.
        var names = scene.Catalog.Turrets.Select(t => t.name ?? "").ToArray();
        var subs = new SceneObject[2];
        // The 190 units kept free below the list hold the GEM TURRETS button: it starts 36 up and
        // is 130 high, so it ends at 166 and leaves a gap of 24. The second list has no such
        // button and keeps just the 24.
        subs[0] = TurretList(gm, names, card.transform, "buyturret_sub_0", "BUY TURRETS", FirstLevelTypes, menus.CloseBuyTurretsMenu, UiIcon.Cross, below: 190);
        var more = IconButton(subs[0].transform, "more_button", "GEM TURRETS", UiIcon.Gem, Look.Calm, new Vector2(0, 36), new Vector2(760, 130), () => menus.OpenBuyTurret_SubMenu(1), 50, Kit.Bottom);
        more.transform.SetAsLastSibling();
        // Takes the gem-priced types that the first list lacks, so a level-1 turret sold for gems
        // stays in the first list and gets no second row here. A higher-level type priced in coins
        // appears in neither list. turret_price_isgem must be at least as long as turret_price.
        var gemTypes = Enumerable.Range(0, gm.turret_price.Length)
            .Where(t => gm.turret_price_isgem[t] && Array.IndexOf(FirstLevelTypes, t) < 0).ToArray();
        subs[1] = TurretList(gm, names, card.transform, "buyturret_sub_1", "GEM TURRETS", gemTypes, () => menus.CloseBuyTurret_SubMenu(1), UiIcon.ArrowLeft, below: 24);
        subs[1].SetActive(false);
        menus.buyturret_sub = subs;
        // Attached once both lists are filled, since it collects their rows now. Passing true
        // includes inactive objects, which the second list already is. For a button under
        // "turret_12" the type is 12; int.Parse throws if anything but a number follows the
        // prefix. The button's present colour is stored with it.
        menu.gameObject.Attach(new buylist
        {
            lists = menu.GetComponentsInChildren<UiScrollList>(true),
            rows = menu.GetComponentsInChildren<UiButton>(true).Where(b => b.gameObject.name == "buy_button")
                .Select(b => (b, int.Parse(b.transform.parent!.gameObject.name["turret_".Length..], System.Globalization.CultureInfo.InvariantCulture), b.GetComponent<UiImage>()!.color)).ToArray(),
        });
        // a landscape window draws the list small: it grows from its top over the field, which waits under it
        Boost(menu.gameObject, stay: new Vector2(0.5f, 1f)).byChildren = false;
        menu.gameObject.SetActive(false);
        menus.buyturretsmenu = menu.gameObject;
    }

    /// <summary>A sub-menu: a title, a close control and a scrolling list of turret rows with their prices.</summary>
    static SceneObject TurretList(gamemanager gm, string[] names, Transform card, string name, string title, int[] types, Action close, UiIcon closeIcon, float below)
    {
        var sub = Kit.Image(card, name, Look.Card, Kit.Center, Vector2.Zero, Vector2.Zero, Look.Corner);
        sub.GetComponent<UiRect>()!.Stretch();
        var s = sub.transform;
        Kit.Text(s, "title", title, 66, Look.Title, Kit.Top, new Vector2(0, -40), new Vector2(700, 100)).bold = true;
        var x = Kit.Button(s, "close_button", "", Look.Inset, Kit.TopRight, new Vector2(-24, -24), new Vector2(110, 110), close);
        Kit.Icon(x.transform, "icon", closeIcon, Look.Text, Kit.Center, Vector2.Zero, 56);
        var list = Kit.ScrollList(s, "list", Look.Inset, Kit.Top, new Vector2(0, -160), new Vector2(920, 0), spacing: 14);
        // The top margin of 160 clears the title, which ends at 140, and the close button, which
        // ends at 134.
        list.GetComponent<UiRect>()!.Stretch(20, below, 20, 160);
        list.padding = new System.Numerics.Vector4(14, 14, 14, 14);
        foreach (int t in types) TurretRow(gm, names, list.transform, t);
        return sub.gameObject;
    }

    /// <summary>
    /// The type must be a valid index into the picture, colour, attack and price arrays, which are
    /// read unchecked. Names and hold-fire flags may be shorter: a type past their end gets an
    /// empty name or the CLICK mark.
    /// </summary>
    static void TurretRow(gamemanager gm, string[] names, Transform list, int type)
    {
        var row = Kit.Image(list, "turret_" + gamemanager.Num(type), Look.Card, Kit.Center, Vector2.Zero, new Vector2(0, 150), 30);
        var r = row.transform;
        var plate = Kit.Image(r, "picture", Look.Inset, Kit.Left, new Vector2(16, 0), new Vector2(118, 118), 59);
        var shape = Kit.Image(plate.transform, "shape", Color.white, Kit.Center, Vector2.Zero, new Vector2(104, 104));
        shape.raycastTarget = false;
        plate.gameObject.Attach(new bulletpicture { shape = shape, plate = plate }).Show(gm.upgrade_bulletimages[type]);

        var label = Kit.Text(r, "name", type < names.Length ? names[type] : "", 46, gm.upgrade_color_reference[type], Kit.Left, new Vector2(156, 22), new Vector2(320, 64), TextAlign.MiddleLeft);
        label.bold = true;
        Kit.Text(r, "attack_caption", "ATK", 36, Look.Muted, Kit.Left, new Vector2(156, -32), new Vector2(76, 44), TextAlign.MiddleLeft);
        var attack = Kit.FillBar(r, "attack_bar", Look.Inset, Look.Stop, Kit.Left, new Vector2(236, -32), new Vector2(150, 22));
        // An attack of 314 fills the bar and 157 fills half of it; the float divisor keeps the
        // fraction.
        Kit.SetFill(attack, gm.bullet_attack_reference[type] / 314f);
        FireModeBadge(r, Kit.Left, new Vector2(396, -32), new Vector2(136, 46), 36, type < gm.turret_holdfire.Length && gm.turret_holdfire[type]);

        bool gem = gm.turret_price_isgem[type];
        var buy = Kit.Button(r, "buy_button", "", gem ? Look.Calm : Look.Go, Kit.Right, new Vector2(-16, 0), new Vector2(330, 118), () => gm.BuyTurret(type));
        Kit.Icon(buy.transform, "currency_icon", gem ? UiIcon.Gem : UiIcon.Coin, gem ? Look.Gem : Look.Coin, Kit.Left, new Vector2(22, 0), 64);
        Kit.Text(buy.transform, "price", gamemanager.Num(gm.turret_price[type]), 54, Look.Text, Kit.Right, new Vector2(-24, 0), new Vector2(220, 100), TextAlign.MiddleRight).bold = true;
    }
}
