/*
 * Builds the upgrade screen, the upgrade panel and the warehouse scenery, and stores them, hidden,
 * in the game state and the menu manager. AddUpgradeScreen makes the header and hint, has
 * AddUpgradePanel build the panel as a separate child of the canvas, then places the floor and the
 * pad labels in the world from the positions of the turret mounts. The panel's texts start empty
 * and its buttons call the game state's upgrade methods. FireModeBadge, which the store rows use
 * too, and PriceLabel build small parts whose child order is a contract with the code that
 * switches them.
 */
using Korvanta.Engine;
using Kit = Korvanta.Engine.Ui;

namespace Korvanta.Game.Content;

// The upgrade screen with its upgrade panel.
public static partial class GameScene
{
    /// <summary>
    /// The turret mounts must exist before this runs, because the floor and labels are measured
    /// from them. The order on the canvas counts too: the panel is added after the screen and so
    /// comes later among the canvas children.
    /// </summary>
    static void AddUpgradeScreen(SceneContext scene, gamemanager gm, menumanager menus, Transform canvas)
    {
        var screen = Kit.Fill(canvas, "UI_upgradepanel");
        var header = ScreenHeader(screen.transform, "UPGRADE", menus, "STORE", UiIcon.Coin, menus.OpenRealStore);
        var hint = HintCard(screen.transform, "hint", "Drag turrets between the pads. The front row fires in battle. Drop a turret on the green pad to upgrade it, on the red pad to sell it.", -330, 200);
        // The result is kept because the panel below has to follow the header's growth. Its offset
        // reads grown.applied: at 1 the panel stays put, at 1.5 it moves down by half of
        // ScreenHeaderHeight.
        var grown = Boost(header.gameObject, scene.FieldTop, new Vector2(0.5f, 1f), hint.GetComponent<UiRect>()!);
        screen.gameObject.SetActive(false);
        gm.UI_upgradepanel = screen.gameObject;

        AddUpgradePanel(scene, gm, canvas, grown);

        // This root gets no children here; the menu manager just receives it, inactive.
        var world = scene.Root("storestuff_world");
        world.SetActive(false);
        menus.storestuff_world = world;

        // the warehouse rows, shown on both menu screens
        var warehouse = scene.Root("warehousestuff");
        // The first and last warehouse slots are taken as opposite corners of the block, so the
        // floor's centre is their midpoint. The absolute differences make it irrelevant which
        // corner has the larger coordinates. Corners at x -3 and 3 give a width of 6 + 2.6 = 8.6,
        // which is 1.3 beyond each outer pad centre. A cube 0.02 high centred at 0.01 rests on
        // height 0.
        var first = gm.turretmounts[gamemanager.FirstWarehouseSlot].transform.position;
        var last = gm.turretmounts[gamemanager.LastWarehouseSlot].transform.position;
        var centre = (first + last) / 2;
        Visuals.Part(warehouse, "floor", PrimitiveMesh.Cube, new Vector3(centre.X, 0.01f, centre.Z),
            new Vector3(MathF.Abs(last.X - first.X) + 2.6f, 0.02f, MathF.Abs(last.Z - first.Z) + 2.6f), Look.Inset);
        // PadLabel takes another 1.45 off z, so this text ends up 3.35 before the lowest warehouse
        // row, and FRONT ROW 3.55 beyond mount 2.
        PadLabel(warehouse, "warehouse_label", "WAREHOUSE", Look.Muted, new Vector3(centre.X, 0, MathF.Min(first.Z, last.Z) - 1.9f));
        PadLabel(warehouse, "front_label", "FRONT ROW", Look.Muted, gm.turretmounts[2].transform.position + new Vector3(0, 0, 5f));
        // what the two special pads do, on both screens where they show and take a dropped turret
        PadLabel(warehouse, "upgrade_label", "UPGRADE", Look.Go, gm.turretmounts[gamemanager.UpgradeSlot].transform.position);
        PadLabel(warehouse, "delete_label", "SELL", Look.Stop, gm.turretmounts[gamemanager.DeleteSlot].transform.position);
        warehouse.SetActive(false);
        menus.warehousestuff = warehouse;
    }

    /// <summary>
    /// Puts a text beside a world position, 1.45 lower in z so that it clears the pad's centre. The
    /// height passed in is ignored: 0.15 is used for all labels, which keeps them above the
    /// warehouse floor.
    /// </summary>
    static void PadLabel(SceneObject parent, string name, string text, Color color, Vector3 at)
    {
        var o = Visuals.Empty(parent, name, Vector3.Zero);
        o.transform.position = new Vector3(at.X, 0.15f, at.Z - 1.45f);
        o.Attach(new TextMesh { text = text, fontSize = 0.55f, color = color, facing = TextFacing.Camera });
    }

    /// <summary>The upgrade panel of the turret in the upgrade slot, between the header and the turrets.</summary>
    static void AddUpgradePanel(SceneContext scene, gamemanager gm, Transform canvas, landscapeboost header)
    {
        const float top = ScreenTop + 170, width = 1000;
        // The panel takes the space down to 10 units above the field, held between 700 and 740: a
        // space of 720 gives 720, 900 gives 740, and 600 gives 700, which then reaches past that
        // space. Its children sit at fixed distances from the top, so the height does not move
        // them.
        var panel = Kit.Image(canvas, "UI_canvas_upgrade", Look.Card, Kit.Top, new Vector2(0, -top), new Vector2(width, Math.Clamp(scene.FieldTop - top - 10, 700, 740)), Look.Corner);
        panel.outlineWidth = 5;
        panel.outlineColor = Look.CardEdge;
        var p = panel.transform;

        var close = Kit.Button(p, "close_button", "", Look.Inset, Kit.TopRight, new Vector2(-24, -24), new Vector2(110, 110), gm.CloseUpgrade);
        Kit.Icon(close.transform, "icon", UiIcon.Cross, Look.Text, Kit.Center, Vector2.Zero, 56);

        // the projectile picture and what the turret is
        var plate = Kit.Image(p, "UI_upgrade_current_bullet_image", Look.Inset, Kit.TopLeft, new Vector2(36, -30), new Vector2(170, 170), 85);
        var shape = Kit.Image(plate.transform, "shape", Color.white, Kit.Center, Vector2.Zero, new Vector2(150, 150));
        shape.raycastTarget = false;
        // Unlike in a store row, Show is not called here, as no turret has been chosen yet.
        plate.gameObject.Attach(new bulletpicture { shape = shape, plate = plate });
        gm.UI_upgrade_current_bullet_image = plate.gameObject;

        var name = Kit.Text(p, "UI_upgrade_bulllettypetext", "", 64, Look.Text, Kit.TopLeft, new Vector2(236, -36), new Vector2(600, 90), TextAlign.MiddleLeft);
        name.bold = true;
        gm.UI_upgrade_bulllettypetext = name.gameObject;
        // the type number is bookkeeping (the menus read it); players see the level and what a shot does
        var typeText = Kit.Text(p, "UI_upgrade_currenttypetext", "", 42, Look.Text, Kit.TopLeft, new Vector2(346, -128), new Vector2(200, 60), TextAlign.MiddleLeft);
        typeText.gameObject.SetActive(false);
        gm.UI_upgrade_currenttypetext = typeText.gameObject;
        // No field of the game state keeps this text, so code that fills it has to find it in the
        // panel by its name "facts".
        Kit.Text(p, "facts", "", 36, Look.Muted, Kit.TopLeft, new Vector2(236, -128), new Vector2(440, 60), TextAlign.MiddleLeft);
        // No mode is given, so both marks stay active until ShowFireMode is called for this badge.
        FireModeBadge(p, Kit.TopLeft, new Vector2(686, -134), new Vector2(170, 50), 38);

        // attack and speed
        Kit.Text(p, "attack_caption", "ATTACK", 38, Look.Muted, Kit.TopLeft, new Vector2(36, -226), new Vector2(200, 56), TextAlign.MiddleLeft);
        gm.UI_upgrade_current_attack_fill = Kit.FillBar(p, "attack_bar", Look.Inset, Look.Stop, Kit.TopLeft, new Vector2(236, -234), new Vector2(728, 40)).gameObject;
        Kit.Text(p, "speed_caption", "SPEED", 38, Look.Muted, Kit.TopLeft, new Vector2(36, -290), new Vector2(200, 56), TextAlign.MiddleLeft);
        gm.UI_upgrade_current_speed_fill = Kit.FillBar(p, "speed_bar", Look.Inset, Look.Bar, Kit.TopLeft, new Vector2(236, -298), new Vector2(728, 40)).gameObject;

        // the offers: one level, straight to level 5 (each with its price below it), one level for a video
        var buttonSize = new Vector2(454, 120);
        // Two buttons of 454 with margins of 36 leave a gap of 20 in the width of 1000. They end
        // at 490 from the top, and the price labels start at 500.
        gm.UI_upgrade_threebuttons_up1v = IconButton(p, "UI_upgrade_threebuttons_up1v", "+1 LEVEL", UiIcon.ArrowUp, Look.Go, new Vector2(36, -370), buttonSize, gm.Upgrade1lv, 50, Kit.TopLeft).gameObject;
        gm.UI_upgrade_costtext1lv = PriceLabel(p, "UI_upgrade_costtext1lv", new Vector2(36, -500), coinShown: true);
        gm.UI_upgrade_threebuttons_up5v = IconButton(p, "UI_upgrade_threebuttons_up5v", "MAX LEVEL", UiIcon.Star, Look.Calm, new Vector2(-36, -370), buttonSize, gm.Upgradetolv5, 50, Kit.TopRight).gameObject;
        // PriceLabel places from the top left, while the button above it is placed from the top
        // right, so x is worked out: 1000 - 36 - 454 = 510, the button's own left edge.
        gm.UI_upgrade_costtext5lv = PriceLabel(p, "UI_upgrade_costtext5lv", new Vector2(width - 36 - buttonSize.X, -500), coinShown: false);
        // Attach this after both buttons, because it takes their images through the fields set
        // just above. The two colours repeat those the buttons were made with, so change them
        // together.
        panel.gameObject.Attach(new upgradeprices
        {
            oneLevel = gm.UI_upgrade_threebuttons_up1v!.GetComponent<UiImage>(),
            oneLevelColor = Look.Go,
            toLastLevel = gm.UI_upgrade_threebuttons_up5v!.GetComponent<UiImage>(),
            toLastLevelColor = Look.Calm,
        });
        // Made before the button so that it lies behind it, and 8 units larger on every side,
        // which shows as a pale rim. It takes no pointer input itself.
        var watchBase = Kit.Image(p, "UI_upgrade_threebuttons_watch_base", Look.Ad.WithAlpha(0.25f), Kit.Top, new Vector2(0, -596), new Vector2(width - 60, 124), 40);
        watchBase.raycastTarget = false;
        gm.UI_upgrade_threebuttons_watch_base = watchBase.gameObject;
        gm.UI_upgrade_threebuttons_watch = IconButton(p, "UI_upgrade_threebuttons_watch", "+1 LEVEL FOR A VIDEO", UiIcon.Play, Look.Ad, new Vector2(0, -604), new Vector2(width - 76, 108), gm.upgrade_turret_watch, 46, Kit.Top).gameObject;

        // This box and the "no upgrades" box below share one place, over the area of the offers,
        // and both start hidden. They are meant as alternatives, so show at most one.
        var full = Kit.Image(p, "UI_upgrade_fullyupgraded_text", Look.Go.WithAlpha(0.2f), Kit.Top, new Vector2(0, -380), new Vector2(width - 72, 220), 40);
        full.outlineWidth = 4;
        full.outlineColor = Look.Go;
        Kit.Icon(full.transform, "icon", UiIcon.Check, Look.Go, Kit.Left, new Vector2(50, 0), 110);
        Kit.Text(full.transform, "Text", "FULLY UPGRADED", 66, Look.Text, Kit.Center, new Vector2(70, 0), new Vector2(700, 120)).bold = true;
        full.gameObject.SetActive(false);
        gm.UI_upgrade_fullyupgraded_text = full.gameObject;

        var none = Kit.Image(p, "UI_upgrade_noupgrades_text", Look.Inset, Kit.Top, new Vector2(0, -380), new Vector2(width - 72, 220), 40);
        Kit.Text(none.transform, "Text", "NO UPGRADES FOR THIS TURRET", 54, Look.Muted, Kit.Center, Vector2.Zero, new Vector2(width - 140, 120)).bold = true;
        none.gameObject.SetActive(false);
        gm.UI_upgrade_noupgrades_text = none.gameObject;

        // in a landscape window it grows from its top over the front row, clear of the warehouse and the pads
        Boost(panel.gameObject, WarehouseTopOf(scene), new Vector2(0.5f, 1f)).offset = _ => new Vector2(0, -(header.applied - 1) * ScreenHeaderHeight);
        panel.gameObject.SetActive(false);
        gm.UI_canvas_upgrade = panel.gameObject;
    }

    /// <summary>
    /// The mark of how a turret fires: "HOLD" (it keeps firing while the button is held) or "CLICK"
    /// (one shot a press). Child 0 is the hold mark, child 1 the click mark; one of them is shown.
    /// </summary>
    static SceneObject FireModeBadge(Transform parent, Vector2 anchor, Vector2 position, Vector2 size, float fontSize, bool? hold = null)
    {
        var badge = Kit.Rect(parent, "firemode", anchor, position, size);
        var h = Kit.Image(badge.transform, "hold", Look.Go.WithAlpha(0.25f), Kit.Center, Vector2.Zero, size, size.Y / 2);
        h.outlineWidth = 3;
        h.outlineColor = Look.Go;
        Kit.Text(h.transform, "Text", "HOLD", fontSize, Look.Go, Kit.Center, Vector2.Zero, size).bold = true;
        var c = Kit.Image(badge.transform, "click", Look.Inset, Kit.Center, Vector2.Zero, size, size.Y / 2);
        Kit.Text(c.transform, "Text", "CLICK", fontSize, Look.Muted, Kit.Center, Vector2.Zero, size).bold = true;
        // Without a value neither mark is switched off, and the caller must choose one later
        // through ShowFireMode.
        if (hold is { } on) ShowFireMode(badge.gameObject, on);
        return badge.gameObject;
    }

    /// <summary>
    /// Sets both children, so exactly one mark is active afterwards, whatever was shown before. A
    /// null badge, or an object with fewer than two children, is ignored, so callers need not check
    /// that the badge was found.
    /// </summary>
    internal static void ShowFireMode(SceneObject? badge, bool hold)
    {
        if (badge is null || badge.transform.childCount < 2) return;
        badge.transform.GetChild(0).gameObject.SetActive(hold);
        badge.transform.GetChild(1).gameObject.SetActive(!hold);
    }

    /// <summary>A price: the amount as its text, child 0 the coin icon and child 1 the gem icon (the shown one is the currency).</summary>
    static SceneObject PriceLabel(Transform parent, string name, Vector2 position, bool coinShown)
    {
        // Both icons are created, and one is switched off rather than left out, so the currency
        // can change later without rebuilding the label. Keep the icons ahead of the text, as they
        // are reached by child index.
        var box = Kit.Image(parent, name, Look.Inset, Kit.TopLeft, position, new Vector2(454, 76), 30);
        Kit.Icon(box.transform, "coin_icon", UiIcon.Coin, Look.Coin, Kit.Center, new Vector2(-100, 0), 58).gameObject.SetActive(coinShown);
        Kit.Icon(box.transform, "gem_icon", UiIcon.Gem, Look.Gem, Kit.Center, new Vector2(-100, 0), 58).gameObject.SetActive(!coinShown);
        Kit.Text(box.transform, "Text", "", 52, Look.Text, Kit.Center, new Vector2(50, 0), new Vector2(200, 70), TextAlign.MiddleLeft).bold = true;
        return box.gameObject;
    }
}
