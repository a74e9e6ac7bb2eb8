using Korvanta.Engine;
using Kit = Korvanta.Engine.Ui;

namespace Korvanta.Game;

// The menu screens: the home panel's menu buttons and side bar, the upgrade screen with its
// upgrade panel, the store screen with the buy-turrets menu, the first-run hints, the free-upgrade
// offer and the no-free-slot notice; the marks on the field that show where a turret lands.
// The mounts take the lower part of the screen; nothing here covers them (a press there is a drag).
public static partial class GameScene
{
    /// <summary>Where the menu screens' widgets start: below the balances (reference pixels from the top).</summary>
    const float ScreenTop = 150;

    /// <summary>Where they must end: above the turrets on their mounts, as the camera shows them; set while the screens are built.</summary>
    [ThreadStatic] static float FieldTop;

    /// <summary>The highest point of the turrets' pads and pick-up zones on the screen, in reference pixels from the top.</summary>
    static float FieldTopOf(SceneContext scene)
    {
        var cam = scene.Camera;
        float height = scene.World.Screen.height;
        if (height <= 0) return 1040;
        float top = 1920;
        foreach (var mount in scene.GM.turretmounts)
        {
            var m = mount.transform.position;
            var p = cam.WorldToScreenPoint(new Vector3(m.X, 2.4f, m.Z + scene.Layout.dragSensitivity));
            top = MathF.Min(top, (1 - p.Y / height) * 1920);
        }
        return Math.Clamp(top - 24, 900, 1500);
    }

    /// <summary>The level-1 type of every upgrade line, in the order of the lines: what the store sells first.</summary>
    static readonly int[] FirstLevelTypes = gamemanager.UpgradeLines.Select(line => line[0]).ToArray();

    static partial void AddScreens(SceneContext scene)
    {
        var gm = scene.GM;
        var menus = gm.Menus!;
        var canvas = scene.Canvas.transform;
        FieldTop = FieldTopOf(scene);

        AddHomeMenu(scene, gm, menus, canvas);
        AddUpgradeScreen(scene, gm, menus, canvas);
        AddStoreScreen(scene, gm, menus, canvas);
        AddFirstRunHints(gm, menus, canvas);
        AddOffers(gm);
        AddLandingMark(scene);
        AddEndlessLeaderboard(gm, menus, scene.Data, canvas);
        if (scene.Options.OpenScreen is { } open) scene.Root("openscreen").Attach(new openscreen { screen = open });
        // the notices and prompts stay above the screens
        foreach (var top in new[] { gm.tutorial_1?.GetComponent<tutorial_hint>()?.spotlight, gm.UI_store_freeupgradepanel, gm.tutorial_0, gm.tutorial_1, gm.UI_deleteturret, gm.store_buyturret_noslotanimation,
                     gm.abortmission_prompt, menus.UI_pvp_offline_prompt, gm.Ads?.UI_noadtoshow_prompt })
            top?.transform.SetAsLastSibling();
    }

    // ---- home ----

    static void AddHomeMenu(SceneContext scene, gamemanager gm, menumanager menus, Transform canvas)
    {
        var home = gm.home_panel!.transform;
        var pair = new Vector2(340, 150);
        IconButton(home, "upgrade_button", "UPGRADE", UiIcon.ArrowUp, Look.Calm, new Vector2(-180, -340), pair, menus.OpenStore, 44);
        IconButton(home, "store_button", "STORE", UiIcon.Coin, Look.Calm, new Vector2(180, -340), pair, menus.OpenRealStore, 44);
        var small = new Vector2(340, 120);
        IconButton(home, "pvp_button", "PVP", UiIcon.Triangle, Look.Card, new Vector2(-180, -500), small, menus.Pvpbutton, 44);
        IconButton(home, "leaderboard_button", "RANKING", UiIcon.Trophy, Look.Card, new Vector2(180, -500), small, menus.OpenEndlessLeaderboard, 44);

        var sidebar = AddSideBar(scene, gm, menus, canvas);
        var opener = Kit.Button(home, "sidebar_button", "", Look.Card, Kit.TopLeft, new Vector2(30, -30), new Vector2(130, 130), sidebar.OpenBar);
        Kit.Icon(opener.transform, "icon", UiIcon.Gear, Look.Text, Kit.Center, Vector2.Zero, 76);
    }

    /// <summary>The side bar: settings and extras, sliding in from the left over a dimmed backdrop that closes it.</summary>
    static UI_sidebar AddSideBar(SceneContext scene, gamemanager gm, menumanager menus, Transform canvas)
    {
        var root = Kit.Fill(canvas, "UIsidebar");
        var back = Kit.Button(root.transform, "snapbackbutton", "", Look.Dim, Kit.Center, Vector2.Zero, new Vector2(1080, 1920));
        var backRect = back.GetComponent<UiRect>()!;
        backRect.Stretch();
        back.gameObject.SetActive(false);

        const float width = 660;
        var bar = Kit.Image(root.transform, "bar", Look.Card, Kit.Left, new Vector2(-width, 0), new Vector2(width, 1920));
        var barRect = bar.GetComponent<UiRect>()!;
        barRect.anchorMin = new Vector2(0, 0);
        barRect.anchorMax = new Vector2(0, 1);
        barRect.pivot = new Vector2(0, 0.5f);
        barRect.sizeDelta = new Vector2(width, 0);
        barRect.anchoredPosition = new Vector2(-width - 2400, 0);
        bar.outlineWidth = 5;
        bar.outlineColor = Look.CardEdge;
        var b = bar.transform;
        Kit.Text(b, "title", "MENU", 72, Look.Title, Kit.Top, new Vector2(0, -170), new Vector2(width - 80, 100)).bold = true;

        Kit.Text(b, "settings", "SETTINGS", 40, Look.Muted, Kit.Top, new Vector2(0, -300), new Vector2(width - 100, 60), TextAlign.MiddleLeft);
        // the sound and haptic switches move into the bar, one under the other
        PlaceToggle(gm.soundtoggle, b, -390, width);
        PlaceToggle(gm.haptictoggle, b, -500, width);

        Kit.Text(b, "extras", "EXTRAS", 40, Look.Muted, Kit.Top, new Vector2(0, -640), new Vector2(width - 100, 60), TextAlign.MiddleLeft);
        var rowSize = new Vector2(width - 100, 130);
        var gem = IconButton(b, "watch_gem_button", "FREE GEM", UiIcon.Play, Look.Ad, new Vector2(0, -760), rowSize, gm.Watch_for_gem_directly, 50, Kit.Top);
        RightIcon(gem, UiIcon.Gem, Look.Gem, rowSize);
        var component = root.gameObject.Attach(new UI_sidebar { snapbackbutton = back.gameObject });
        // the other screens close the bar first, which gives the game its time back
        IconButton(b, "leaderboard_button", "RANKING", UiIcon.Trophy, Look.Calm, new Vector2(0, -910), rowSize, () => { component.CloseBar(); menus.OpenEndlessLeaderboard(); }, 50, Kit.Top);
        IconButton(b, "pvp_button", "PVP", UiIcon.Triangle, Look.Calm, new Vector2(0, -1060), rowSize, () => { component.CloseBar(); menus.Pvpbutton(); }, 50, Kit.Top);
        back.onClick.AddListener(component.CloseBar);
        IconButton(b, "close_button", "CLOSE", UiIcon.ArrowLeft, Look.Inset, new Vector2(0, 80), rowSize, component.CloseBar, 50, Kit.Bottom);

        // slide out and back in real time: opening the bar stops game time
        float outX = -540 - width, inX = -540;
        var animator = new Animator { updateMode = AnimatorUpdateMode.Unscaled };
        // closed, the bar waits far out of view: a window wider than the canvas shows beyond its edges
        var far = new Vector3(outX - 2400, 0, 0);
        var edge = new Vector3(outX, 0, 0);
        var open = new Vector3(inX, 0, 0);
        AnimationTrack Track() => new(TrackProperty.LocalPosition, "bar");
        animator.AddState("UI_sidebar_closed", new AnimationClip("UI_sidebar_closed", 0f).Track(Track().Key(0f, far)));
        animator.AddState(UI_sidebar.SnapbackState, new AnimationClip(UI_sidebar.SnapbackState, 0.22f)
            .Track(Track().Key(0f, open).Key(0.21f, edge).Key(0.22f, far)));
        animator.AddState(UI_sidebar.PulloutState, new AnimationClip(UI_sidebar.PulloutState, 0.25f)
            .Track(Track().Key(0f, far).Key(0.01f, edge).Key(0.25f, open)));
        root.gameObject.Attach(animator);
        menus.UIsidebar = root.gameObject;
        return component;
    }

    /// <summary>A second icon at the right end of an icon button; the label keeps clear of both.</summary>
    static void RightIcon(UiButton button, UiIcon icon, Color color, Vector2 size)
    {
        button.transform.GetChild(0).gameObject.GetComponent<UiRect>()!.Stretch(size.Y, 0, size.Y, 0);
        Kit.Icon(button.transform, "right_icon", icon, color, Kit.Right, new Vector2(-size.Y * 0.3f, 0), size.Y * 0.5f);
    }

    static void PlaceToggle(SceneObject? toggle, Transform bar, float y, float width)
    {
        if (toggle is null) return;
        toggle.transform.SetParent(bar, false);
        toggle.GetComponent<UiRect>()?.Place(Kit.Top, new Vector2(0, y), new Vector2(width - 100, 90));
        if (toggle.GetComponentInChildren<UiText>(true) is { } label)
        {
            label.fontSize = 46;
            label.color = Look.Text;
        }
    }

    // ---- the menu screens' shared parts ----

    /// <summary>The bar at the top of a menu screen: home on the left, the title, the other screen on the right.</summary>
    static void ScreenHeader(Transform parent, string title, menumanager menus, string otherLabel, UiIcon otherIcon, Action other)
    {
        var header = Kit.Image(parent, "header", Look.Card.WithAlpha(0.94f), Kit.Top, new Vector2(0, -ScreenTop), new Vector2(1040, 150), Look.Corner);
        header.outlineWidth = 4;
        header.outlineColor = Look.CardEdge;
        var h = header.transform;
        var home = Kit.Button(h, "home_button", "", Look.Inset, Kit.Left, new Vector2(20, 0), new Vector2(120, 120), menus.CloseAllStore);
        Kit.Icon(home.transform, "icon", UiIcon.Home, Look.Text, Kit.Center, Vector2.Zero, 64);
        Kit.Text(h, "title", title, 64, Look.Title, Kit.Center, new Vector2(-40, 0), new Vector2(440, 120)).bold = true;
        IconButton(h, "switch_button", otherLabel, otherIcon, Look.Calm, new Vector2(-20, 0), new Vector2(330, 120), other, 44, Kit.Right);
    }

    /// <summary>A hint card under the header.</summary>
    static UiImage HintCard(Transform parent, string name, string text, float y, float height)
    {
        var card = Kit.Image(parent, name, Look.Inset.WithAlpha(0.92f), Kit.Top, new Vector2(0, y), new Vector2(1000, height), 36);
        var t = Kit.Text(card.transform, "text", text, 42, Look.Muted, Kit.Center, Vector2.Zero, new Vector2(920, height - 30));
        t.wrap = true;
        return card;
    }

    // ---- upgrade screen ----

    static void AddUpgradeScreen(SceneContext scene, gamemanager gm, menumanager menus, Transform canvas)
    {
        var screen = Kit.Fill(canvas, "UI_upgradepanel");
        ScreenHeader(screen.transform, "UPGRADE", menus, "STORE", UiIcon.Coin, menus.OpenRealStore);
        HintCard(screen.transform, "hint", "Drag turrets between the pads. The front row fires in battle. Drop a turret on the green pad to upgrade it, on the red pad to sell it.", -330, 200);
        screen.gameObject.SetActive(false);
        gm.UI_upgradepanel = screen.gameObject;

        AddUpgradePanel(gm, canvas);

        // on the field: what the two special pads do
        var world = scene.Root("storestuff_world");
        PadLabel(world, "upgrade_label", "UPGRADE", Look.Go, gm.turretmounts[gamemanager.UpgradeSlot].transform.position);
        PadLabel(world, "delete_label", "SELL", Look.Stop, gm.turretmounts[gamemanager.DeleteSlot].transform.position);
        world.SetActive(false);
        menus.storestuff_world = world;

        // the warehouse rows, shown on both menu screens
        var warehouse = scene.Root("warehousestuff");
        var first = gm.turretmounts[gamemanager.FirstWarehouseSlot].transform.position;
        var last = gm.turretmounts[gamemanager.LastWarehouseSlot].transform.position;
        var centre = (first + last) / 2;
        Visuals.Part(warehouse, "floor", PrimitiveMesh.Cube, new Vector3(centre.X, 0.01f, centre.Z),
            new Vector3(MathF.Abs(last.X - first.X) + 2.6f, 0.02f, MathF.Abs(last.Z - first.Z) + 2.6f), Look.Inset);
        PadLabel(warehouse, "warehouse_label", "WAREHOUSE", Look.Muted, new Vector3(centre.X, 0, MathF.Min(first.Z, last.Z) - 1.9f));
        PadLabel(warehouse, "front_label", "FRONT ROW", Look.Muted, gm.turretmounts[2].transform.position + new Vector3(0, 0, 3.3f));
        warehouse.SetActive(false);
        menus.warehousestuff = warehouse;
    }

    static void PadLabel(SceneObject parent, string name, string text, Color color, Vector3 at)
    {
        var o = Visuals.Empty(parent, name, Vector3.Zero);
        o.transform.position = new Vector3(at.X, 0.15f, at.Z - 1.45f);
        o.Attach(new TextMesh { text = text, fontSize = 0.55f, color = color, facing = TextFacing.Camera });
    }

    /// <summary>The upgrade panel of the turret in the upgrade slot, between the header and the turrets.</summary>
    static void AddUpgradePanel(gamemanager gm, Transform canvas)
    {
        const float top = ScreenTop + 170, width = 1000;
        var panel = Kit.Image(canvas, "UI_canvas_upgrade", Look.Card, Kit.Top, new Vector2(0, -top), new Vector2(width, Math.Clamp(FieldTop - top - 10, 700, 740)), Look.Corner);
        panel.outlineWidth = 5;
        panel.outlineColor = Look.CardEdge;
        var p = panel.transform;

        var close = Kit.Button(p, "close_button", "", Look.Inset, Kit.TopRight, new Vector2(-24, -24), new Vector2(110, 110), gm.CloseUpgrade);
        Kit.Icon(close.transform, "icon", UiIcon.Cross, Look.Text, Kit.Center, Vector2.Zero, 56);

        // the projectile picture and what the turret is
        var plate = Kit.Image(p, "UI_upgrade_current_bullet_image", Look.Inset, Kit.TopLeft, new Vector2(36, -30), new Vector2(170, 170), 85);
        var shape = Kit.Image(plate.transform, "shape", Color.white, Kit.Center, Vector2.Zero, new Vector2(150, 150));
        shape.raycastTarget = false;
        plate.gameObject.Attach(new bulletpicture { shape = shape, plate = plate });
        gm.UI_upgrade_current_bullet_image = plate.gameObject;

        var name = Kit.Text(p, "UI_upgrade_bulllettypetext", "", 64, Look.Text, Kit.TopLeft, new Vector2(236, -36), new Vector2(600, 90), TextAlign.MiddleLeft);
        name.bold = true;
        gm.UI_upgrade_bulllettypetext = name.gameObject;
        Kit.Text(p, "type_caption", "TYPE", 38, Look.Muted, Kit.TopLeft, new Vector2(236, -128), new Vector2(110, 60), TextAlign.MiddleLeft);
        gm.UI_upgrade_currenttypetext = Kit.Text(p, "UI_upgrade_currenttypetext", "", 42, Look.Text, Kit.TopLeft, new Vector2(346, -128), new Vector2(200, 60), TextAlign.MiddleLeft).gameObject;

        // attack and speed
        Kit.Text(p, "attack_caption", "ATTACK", 38, Look.Muted, Kit.TopLeft, new Vector2(36, -226), new Vector2(200, 56), TextAlign.MiddleLeft);
        gm.UI_upgrade_current_attack_fill = Kit.FillBar(p, "attack_bar", Look.Inset, Look.Stop, Kit.TopLeft, new Vector2(236, -234), new Vector2(728, 40)).gameObject;
        Kit.Text(p, "speed_caption", "SPEED", 38, Look.Muted, Kit.TopLeft, new Vector2(36, -290), new Vector2(200, 56), TextAlign.MiddleLeft);
        gm.UI_upgrade_current_speed_fill = Kit.FillBar(p, "speed_bar", Look.Inset, Look.Bar, Kit.TopLeft, new Vector2(236, -298), new Vector2(728, 40)).gameObject;

        // the offers: one level, straight to level 5 (each with its price below it), one level for a video
        var buttonSize = new Vector2(454, 120);
        gm.UI_upgrade_threebuttons_up1v = IconButton(p, "UI_upgrade_threebuttons_up1v", "+1 LEVEL", UiIcon.ArrowUp, Look.Go, new Vector2(36, -370), buttonSize, gm.Upgrade1lv, 50, Kit.TopLeft).gameObject;
        gm.UI_upgrade_costtext1lv = PriceLabel(p, "UI_upgrade_costtext1lv", new Vector2(36, -500), coinShown: true);
        gm.UI_upgrade_threebuttons_up5v = IconButton(p, "UI_upgrade_threebuttons_up5v", "MAX LEVEL", UiIcon.Star, Look.Calm, new Vector2(-36, -370), buttonSize, gm.Upgradetolv5, 50, Kit.TopRight).gameObject;
        gm.UI_upgrade_costtext5lv = PriceLabel(p, "UI_upgrade_costtext5lv", new Vector2(width - 36 - buttonSize.X, -500), coinShown: false);
        var watchBase = Kit.Image(p, "UI_upgrade_threebuttons_watch_base", Look.Ad.WithAlpha(0.25f), Kit.Top, new Vector2(0, -596), new Vector2(width - 60, 124), 40);
        watchBase.raycastTarget = false;
        gm.UI_upgrade_threebuttons_watch_base = watchBase.gameObject;
        gm.UI_upgrade_threebuttons_watch = IconButton(p, "UI_upgrade_threebuttons_watch", "+1 LEVEL FOR A VIDEO", UiIcon.Play, Look.Ad, new Vector2(0, -604), new Vector2(width - 76, 108), gm.upgrade_turret_watch, 46, Kit.Top).gameObject;

        var full = Kit.Image(p, "UI_upgrade_fullyupgraded_text", Look.Go.WithAlpha(0.2f), Kit.Top, new Vector2(0, -380), new Vector2(width - 72, 220), 40);
        full.outlineWidth = 4;
        full.outlineColor = Look.Go;
        Kit.Icon(full.transform, "icon", UiIcon.Check, Look.Go, Kit.Left, new Vector2(50, 0), 110);
        Kit.Text(full.transform, "Text", "FULLY UPGRADED", 66, Look.Text, Kit.Center, new Vector2(70, 0), new Vector2(700, 120)).bold = true;
        full.gameObject.SetActive(false);
        gm.UI_upgrade_fullyupgraded_text = full.gameObject;

        panel.gameObject.SetActive(false);
        gm.UI_canvas_upgrade = panel.gameObject;
    }

    /// <summary>A price: the amount as its text, child 0 the coin icon and child 1 the gem icon (the shown one is the currency).</summary>
    static SceneObject PriceLabel(Transform parent, string name, Vector2 position, bool coinShown)
    {
        var box = Kit.Image(parent, name, Look.Inset, Kit.TopLeft, position, new Vector2(454, 76), 30);
        Kit.Icon(box.transform, "coin_icon", UiIcon.Coin, Look.Coin, Kit.Center, new Vector2(-100, 0), 58).gameObject.SetActive(coinShown);
        Kit.Icon(box.transform, "gem_icon", UiIcon.Gem, Look.Gem, Kit.Center, new Vector2(-100, 0), 58).gameObject.SetActive(!coinShown);
        Kit.Text(box.transform, "Text", "", 52, Look.Text, Kit.Center, new Vector2(50, 0), new Vector2(200, 70), TextAlign.MiddleLeft).bold = true;
        return box.gameObject;
    }

    // ---- store screen ----

    static void AddStoreScreen(SceneContext scene, gamemanager gm, menumanager menus, Transform canvas)
    {
        var screen = Kit.Fill(canvas, "realstorestuff");
        ScreenHeader(screen.transform, "STORE", menus, "UPGRADE", UiIcon.ArrowUp, menus.OpenStore);
        HintCard(screen.transform, "hint", "A bought turret waits in the first free warehouse pad. Drag it to the front row to fight with it.", -330, 170);
        var tiles = screen.transform;
        IconButton(tiles, "buyturrets_button", "BUY TURRETS", UiIcon.Plus, Look.Go, new Vector2(0, -560), new Vector2(900, 190), menus.OpenBuyTurretsMenu, 66, Kit.Top);
        var gemOffer = IconButton(tiles, "watch_gem_button", "FREE GEM", UiIcon.Play, Look.Ad, new Vector2(0, -790), new Vector2(900, 150), gm.Watch_for_gem_directly, 56, Kit.Top);
        RightIcon(gemOffer, UiIcon.Gem, Look.Gem, new Vector2(900, 150));
        screen.gameObject.SetActive(false);
        menus.realstorestuff = screen.gameObject;

        // the buy-turrets menu: its first sub-menu lists the level-1 turrets, the second the gem turrets
        var menu = Kit.Fill(canvas, "buyturretsmenu", 0, 1920 - FieldTop, 0, ScreenTop - 8);
        var card = Kit.Image(menu.transform, "card", Look.Card, Kit.Center, Vector2.Zero, new Vector2(1000, FieldTop - ScreenTop), Look.Corner);
        card.GetComponent<UiRect>()!.Stretch(12, 0, 12, 0);
        card.outlineWidth = 5;
        card.outlineColor = Look.CardEdge;
        var names = scene.Catalog.Turrets.Select(t => t.name ?? "").ToArray();
        var subs = new SceneObject[2];
        subs[0] = TurretList(gm, names, card.transform, "buyturret_sub_0", "BUY TURRETS", FirstLevelTypes, menus.CloseBuyTurretsMenu, UiIcon.Cross, below: 190);
        var more = IconButton(subs[0].transform, "more_button", "GEM TURRETS", UiIcon.Gem, Look.Calm, new Vector2(0, 36), new Vector2(760, 130), () => menus.OpenBuyTurret_SubMenu(1), 50, Kit.Bottom);
        more.transform.SetAsLastSibling();
        var gemTypes = Enumerable.Range(0, gm.turret_price.Length)
            .Where(t => gm.turret_price_isgem[t] && Array.IndexOf(FirstLevelTypes, t) < 0).ToArray();
        subs[1] = TurretList(gm, names, card.transform, "buyturret_sub_1", "GEM TURRETS", gemTypes, () => menus.CloseBuyTurret_SubMenu(1), UiIcon.ArrowLeft, below: 24);
        subs[1].SetActive(false);
        menus.buyturret_sub = subs;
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
        list.GetComponent<UiRect>()!.Stretch(20, below, 20, 160);
        list.padding = new System.Numerics.Vector4(14, 14, 14, 14);
        foreach (int t in types) TurretRow(gm, names, list.transform, t);
        return sub.gameObject;
    }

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
        Kit.Text(r, "attack_caption", "ATK", 30, Look.Muted, Kit.Left, new Vector2(156, -32), new Vector2(70, 40), TextAlign.MiddleLeft);
        var attack = Kit.FillBar(r, "attack_bar", Look.Inset, Look.Stop, Kit.Left, new Vector2(226, -32), new Vector2(230, 22));
        Kit.SetFill(attack, gm.bullet_attack_reference[type] / 314f);

        bool gem = gm.turret_price_isgem[type];
        var buy = Kit.Button(r, "buy_button", "", gem ? Look.Calm : Look.Go, Kit.Right, new Vector2(-16, 0), new Vector2(330, 118), () => gm.BuyTurret(type));
        Kit.Icon(buy.transform, "currency_icon", gem ? UiIcon.Gem : UiIcon.Coin, gem ? Look.Gem : Look.Coin, Kit.Left, new Vector2(22, 0), 64);
        Kit.Text(buy.transform, "price", gamemanager.Num(gm.turret_price[type]), 54, Look.Text, Kit.Right, new Vector2(-24, 0), new Vector2(220, 100), TextAlign.MiddleRight).bold = true;
    }

    // ---- first-run hints and offers ----

    static void AddFirstRunHints(gamemanager gm, menumanager menus, Transform canvas)
    {
        // the welcome, then where to drag: cards in the open field, clear of the mounts
        Restyle(gm.tutorial_0, ScreenTop + 170, 420, UiIcon.Star, "WELCOME, COMMANDER!",
            "Blocks are marching on your base. Three turrets are ready for you.");
        Kit.Button(gm.tutorial_0!.transform, "ok_button", "LET'S GO", Look.Go, Kit.Bottom, new Vector2(0, 20), new Vector2(Look.ButtonWidth, 110), () =>
        {
            gm.Finish_tutorial_0();
            gm.tutorial_0!.SetActive(false);
            gm.tutorial_1?.SetActive(true);
        }, 60);

        Restyle(gm.tutorial_1, ScreenTop + 170, 420, UiIcon.ArrowDown, "TO THE FRONT!",
            "Open your turrets and drag one onto the first pad of the front row.");
        Kit.Button(gm.tutorial_1!.transform, "open_button", "MY TURRETS", Look.Go, Kit.Bottom, new Vector2(0, 20), new Vector2(Look.ButtonWidth, 110), menus.OpenStore, 60);
        // at the turrets, everything but the field is dimmed: a cover with a hole over the mounts
        var hole = Kit.Image(canvas, "tutorial_spotlight", Color.clear, Kit.Bottom, Vector2.Zero, new Vector2(1080, 1920 - FieldTop + 20));
        hole.raycastTarget = false;
        hole.gameObject.AddComponent<UiMask>().showMaskGraphic = false;
        var coverRect = Kit.Rect(hole.transform, "cover", Kit.Bottom, Vector2.Zero, new Vector2(1080, 1920));
        coverRect.gameObject.Attach(new reversemask { color = Look.Dim.WithAlpha(0.55f) });
        hole.gameObject.SetActive(false);
        gm.tutorial_1.Attach(new tutorial_hint
        {
            spotlight = hole.gameObject,
            screenHint = gm.UI_upgradepanel?.transform.Find("hint")?.gameObject,
            atTurretsText = "Press a turret and drag it onto the first pad of the front row.",
        });

        var store = Kit.Image(canvas, "tutorial_store", Look.Card, Kit.Top, new Vector2(0, -(ScreenTop + 170)), new Vector2(940, 480), Look.Corner);
        store.outlineWidth = 5;
        store.outlineColor = Look.CardEdge;
        Kit.Icon(store.transform, "icon", UiIcon.ArrowDown, Look.Title, Kit.Top, new Vector2(0, -30), 90);
        Kit.Text(store.transform, "title", "YOUR TURRETS", 60, Look.Title, Kit.Top, new Vector2(0, -130), new Vector2(860, 80)).bold = true;
        var text = Kit.Text(store.transform, "text", "Press a turret and drag it to another pad. Green pad: upgrade. Red pad: sell.", 42, Look.Text, Kit.Top, new Vector2(0, -215), new Vector2(840, 110));
        text.wrap = true;
        Kit.Button(store.transform, "ok_button", "GOT IT", Look.Go, Kit.Bottom, new Vector2(0, 30), new Vector2(420, 120), () =>
        {
            gm.FirstTimeStoreFinished();
            store.gameObject.SetActive(false);
        }, 56);
        store.gameObject.SetActive(false);
        menus.tutorial_store = store.gameObject;
    }

    static void AddOffers(gamemanager gm)
    {
        var offer = gm.UI_store_freeupgradepanel!;
        // below the first-run hints, which it accompanies on a first start, and above the turrets
        Restyle(offer, ScreenTop + 600, 290, null, "FREE UPGRADE!", "A video takes your new turret up a level.", textHeight: 60);
        IconButton(offer.transform, "watch_button", "WATCH", UiIcon.Play, Look.Ad, new Vector2(-220, 22), new Vector2(420, 100), gm.Store_Watch_FreeUpgrade, 50, Kit.Bottom);
        Kit.Button(offer.transform, "close_button", "NO, THANKS", Look.Inset, Kit.Bottom, new Vector2(220, 22), new Vector2(420, 100), () => offer.SetActive(false), 44, Look.Muted);

        var full = gm.store_buyturret_noslotanimation!;
        var noslot = full.AddComponent<store_noslot>();
        Restyle(full, ScreenTop + 350, 440, UiIcon.Lock, "WAREHOUSE FULL", "Sell a turret or move one to the front row to make room.");
        OkButton(full.transform, noslot.close);
    }

    /// <summary>Turns one of the simple message cards into a headed card at a height above the turrets.</summary>
    static void Restyle(SceneObject? card, float top, float height, UiIcon? icon, string title, string text, float textHeight = 110)
    {
        if (card is null) return;
        card.AddComponent<menuonly_panel>();
        var message = card.GetComponentInChildren<UiText>(true);
        card.GetComponent<UiRect>()?.Place(Kit.Top, new Vector2(0, -top), new Vector2(Look.CardWidth, height));
        if (card.GetComponent<UiImage>() is { } image)
        {
            image.color = Look.Card;
            image.cornerRadius = Look.Corner;
            image.outlineWidth = 5;
            image.outlineColor = Look.CardEdge;
        }
        float y = 20;
        if (icon is { } i)
        {
            Kit.Icon(card.transform, "icon", i, Look.Title, Kit.Top, new Vector2(0, -y), 80);
            y += 85;
        }
        Kit.Text(card.transform, "title", title, 60, Look.Title, Kit.Top, new Vector2(0, -y), new Vector2(Look.CardWidth - 60, 80)).bold = true;
        // the card's own message stays its text, under the title
        if (message is not null)
        {
            message.text = text;
            message.fontSize = 42;
            message.color = Look.Text;
            message.GetComponent<UiRect>()?.Place(Kit.Top, new Vector2(0, -(y + 76)), new Vector2(Look.CardWidth - 120, textHeight));
        }
    }

    // ---- the field ----

    static void AddLandingMark(SceneContext scene)
    {
        var root = scene.Root("drag_landing");
        var mark = scene.Child(root, "mark", active: false);
        Visuals.Part(mark, "ring", PrimitiveMesh.Cylinder, new Vector3(0, 0.12f, 0), new Vector3(2.1f, 0.04f, 2.1f), Look.Title.WithAlpha(0.85f));
        root.Attach(new drag_landingmark { mark = mark });
    }
}

/// <summary>
/// On the drag hint of the first run: its button shows only while the turrets are not open yet;
/// once they are, the spotlight dims all but the field.
/// </summary>
public class tutorial_hint : Component
{
    /// <summary>The cover with a hole over the mounts (scene-set).</summary>
    public SceneObject? spotlight;
    /// <summary>The message once the turrets are open (scene-set); the card drops the button's room then.</summary>
    public string atTurretsText = "";
    /// <summary>The upgrade screen's own hint, which this one replaces while it shows (scene-set).</summary>
    public SceneObject? screenHint;

    string? _homeText;
    Vector2 _homeSize;
    bool _atTurrets;

    protected override void OnFrame()
    {
        var gm = gamemanager.GM;
        if (gm is null) return;
        if (spotlight is not null && spotlight.activeSelf != gm.atmenu) spotlight.SetActive(gm.atmenu);
        if (screenHint is not null && screenHint.activeSelf) screenHint.SetActive(false);
        if (gm.atmenu == _atTurrets && _homeText is not null) return;
        var message = GetComponentInChildren<UiText>(true);
        var rect = GetComponent<UiRect>();
        if (_homeText is null)
        {
            _homeText = message?.text ?? "";
            _homeSize = rect?.sizeDelta ?? Vector2.Zero;
        }
        _atTurrets = gm.atmenu;
        transform.Find("open_button")?.gameObject.SetActive(!_atTurrets);
        if (message is not null) message.text = _atTurrets && atTurretsText.Length > 0 ? atTurretsText : _homeText;
        if (rect is not null) rect.sizeDelta = _atTurrets ? _homeSize - new Vector2(0, 120) : _homeSize;
    }

    protected override void OnDisable()
    {
        spotlight?.SetActive(false);
        screenHint?.SetActive(true);
    }
}
