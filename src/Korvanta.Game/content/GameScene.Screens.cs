using Korvanta.Engine;
using Kit = Korvanta.Engine.Ui;

namespace Korvanta.Game.Content;

// The menu screens, one file each: the home menu and side bar (GameScene.HomeScreen.cs), the upgrade
// screen (GameScene.UpgradeScreen.cs), the store screen (GameScene.StoreScreen.cs), the first-run hints
// and offers (GameScene.FirstRun.cs) and the endless ranking (GameScene.EndlessLeaderboard.cs); here
// their order and the parts they share. The mounts take the lower part of the screen; nothing here
// covers them (a press there is a drag).
public static partial class GameScene
{
    /// <summary>Where the menu screens' widgets start: below the balances (reference pixels from the top).</summary>
    const float ScreenTop = 150;

    /// <summary>The highest point of the turrets' pads and pick-up zones on the screen, in reference pixels from the top.</summary>
    static float FieldTopOf(SceneContext scene) => TopOfMounts(scene, 0, 1040);

    /// <summary>The highest point of the warehouse's and the special pads' pick-up zones, in reference pixels from the top.</summary>
    static float WarehouseTopOf(SceneContext scene) => TopOfMounts(scene, gamemanager.FirstWarehouseSlot, 1500);

    static float TopOfMounts(SceneContext scene, int firstSlot, float unknown)
    {
        var cam = scene.Camera;
        float height = scene.World.Screen.height;
        if (height <= 0) return unknown;
        float top = 1920;
        foreach (var mount in scene.GM.turretmounts.Skip(firstSlot))
        {
            var m = mount.transform.position;
            var p = cam.WorldToScreenPoint(new Vector3(m.X, 2.4f, m.Z + scene.Layout.dragSensitivity));
            top = MathF.Min(top, (1 - p.Y / height) * 1920);
        }
        return Math.Clamp(top - 24, 900, 1500);
    }

    static partial void AddScreens(SceneContext scene)
    {
        var gm = scene.GM;
        var menus = gm.Menus!;
        var canvas = scene.Canvas.transform;
        scene.FieldTop = FieldTopOf(scene);

        AddHomeMenu(scene, gm, menus, canvas);
        AddUpgradeScreen(scene, gm, menus, canvas);
        AddStoreScreen(scene, gm, menus, canvas);
        AddFirstRunHints(scene, gm, menus, canvas);
        AddOffers(gm, scene.FieldTop);
        AddLandingMark(scene);
        AddFieldView(scene, gm, canvas);
        AddEndlessLeaderboard(gm, menus, scene.Data, canvas);
        AddSidePanels(scene, gm, canvas);
        if (scene.Options.OpenScreen is { } open) scene.Root("openscreen").Attach(new openscreen { screen = open });
        // the cards beside the canvas over home's veil and under every other screen, card and prompt;
        // the notices and prompts above the screens
        foreach (var side in new[] { "side_turrets", "side_run" }) canvas.Find(side)?.SetSiblingIndex(gm.home_panel!.transform.GetSiblingIndex() + 1);
        foreach (var top in new[] { gm.tutorial_1?.GetComponent<tutorial_hint>()?.spotlight, gm.UI_store_freeupgradepanel, gm.tutorial_0, gm.tutorial_1, gm.UI_deleteturret, gm.store_buyturret_noslotanimation,
                     gm.abortmission_prompt, menus.UI_pvp_offline_prompt, gm.Ads?.UI_noadtoshow_prompt, menus.quit_prompt })
            top?.transform.SetAsLastSibling();
        // the offer's dimmer lies just under the offer
        if (canvas.Find("offer_dimmer") is { } dim && gm.UI_store_freeupgradepanel is { } offer)
        {
            dim.SetSiblingIndex(offer.transform.GetSiblingIndex());
            if (dim.GetSiblingIndex() > offer.transform.GetSiblingIndex()) offer.transform.SetSiblingIndex(dim.GetSiblingIndex());
        }
        // the balance notices ("Not enough!", +5, -150) over all of it
        gm.UI_notices = Kit.Fill(canvas, "notices").gameObject;
        gm.UI_notices.transform.SetAsLastSibling();
    }

    /// <summary>What of the field each screen shows, the band under the run header and the home backdrop.</summary>
    static void AddFieldView(SceneContext scene, gamemanager gm, Transform canvas)
    {
        // the run header sits on a band the field slides out from under; drawn before every other card
        // (as low as the header reaches and no lower: every canvas pixel of it is taken from the field's height)
        var band = Kit.Rect(canvas, "run_band", Kit.Top, Vector2.Zero, new Vector2(1080, RunBandHeight));
        band.transform.SetAsFirstSibling();
        const float solidHeight = RunBandHeight - 16;
        // as wide as a wide window: the field slides out from under it beside the canvas too
        const float bandWidth = 1080 + 2 * 2400;
        var solid = Kit.Image(band.transform, "solid", Backdrop, Kit.Top, Vector2.Zero, new Vector2(bandWidth, solidHeight));
        solid.raycastTarget = false;
        for (int i = 0; i < 2; i++)
            Kit.Image(band.transform, "fade_" + i, Backdrop.WithAlpha(0.7f - 0.35f * i), Kit.Top, new Vector2(0, -solidHeight - 8 * i), new Vector2(bandWidth, 8)).raycastTarget = false;
        band.gameObject.SetActive(false);

        // home is a menu over the lit field: the turrets idle on their pads between the title and the
        // buttons; a light veil, deeper under the buttons, keeps the menu the thing to read
        var home = gm.home_panel!.transform;
        var backdrop = Kit.Image(home, "backdrop", Backdrop.WithAlpha(0.22f), Kit.Center, Vector2.Zero, Vector2.Zero);
        backdrop.GetComponent<UiRect>()!.Stretch(-2400, 0, -2400, 0);
        // deeper in steps toward the bottom (the steps are one draw call: shapes in a row)
        for (int i = 0; i < 8; i++)
            Kit.Image(backdrop.transform, "under_buttons_" + i, Backdrop.WithAlpha(0.08f), Kit.Bottom, Vector2.Zero, new Vector2(1080 + 2 * 2400, 1240 - 100 * i)).raycastTarget = false;
        backdrop.raycastTarget = false;
        backdrop.transform.SetAsFirstSibling();

        var plates = new List<SceneObject>();
        for (int slot = gamemanager.FirstWarehouseSlot; slot < gm.turretmounts.Length; slot++)
            if (gm.turretmounts[slot].transform.Find("plate")?.gameObject is { } plate) plates.Add(plate);
        // the free-upgrade offer is a question: what lies under it waits, dimmed, and takes no press
        var dimmer = Kit.Image(canvas, "offer_dimmer", Look.Dim, Kit.Center, Vector2.Zero, Vector2.Zero);
        dimmer.GetComponent<UiRect>()!.Stretch(-600, -600, -600, -600);
        dimmer.gameObject.SetActive(false);
        scene.Root("fieldview").Attach(new fieldview
        {
            dimmedCard = gm.UI_store_freeupgradepanel,
            dimmer = dimmer.gameObject,
            menuPlates = plates.ToArray(),
            dangerline = scene.World.Find("dangerline"),
            runBand = band.gameObject,
        });
    }

    static readonly Color Backdrop = Color.Hex("#161B24");

    // ---- the menu screens' shared parts ----

    /// <summary>The bar at the top of a menu screen: home on the left, the title, the other screen on the right.</summary>
    static UiImage ScreenHeader(Transform parent, string title, menumanager menus, string otherLabel, UiIcon otherIcon, Action other)
    {
        var header = Kit.Image(parent, "header", Look.Card.WithAlpha(0.94f), Kit.Top, new Vector2(0, -ScreenTop), new Vector2(1040, ScreenHeaderHeight), Look.Corner);
        header.outlineWidth = 4;
        header.outlineColor = Look.CardEdge;
        var h = header.transform;
        var home = Kit.Button(h, "home_button", "", Look.Inset, Kit.Left, new Vector2(20, 0), new Vector2(120, 120), menus.CloseAllStore);
        Kit.Icon(home.transform, "icon", UiIcon.Home, Look.Text, Kit.Center, Vector2.Zero, 64);
        Kit.Text(h, "title", title, 64, Look.Title, Kit.Center, new Vector2(-40, 0), new Vector2(440, 120)).bold = true;
        IconButton(h, "switch_button", otherLabel, otherIcon, Look.Calm, new Vector2(-20, 0), new Vector2(330, 120), other, 44, Kit.Right);
        return header;
    }

    /// <summary>
    /// Lets a part grow in a landscape window (see <see cref="landscapeboost"/>), keeping clear of the balances
    /// along the top and of all below <paramref name="above"/> (canvas pixels from the top: the mounts, where a
    /// press is a drag). With <paramref name="with"/> the part and they grow together about the point
    /// <paramref name="stay"/> of the part.
    /// </summary>
    static landscapeboost Boost(SceneObject part, float above = 1920, Vector2? stay = null, params UiRect[] with)
    {
        var rect = part.GetComponent<UiRect>()!;
        return part.Attach(new landscapeboost { top = HudHeight, bottom = 1920 - above, stay = stay, members = with.Length == 0 ? [] : [rect, .. with] });
    }

    const float ScreenHeaderHeight = 150;

    /// <summary>The height of the balances along the top.</summary>
    const float HudHeight = 130;

    /// <summary>A hint card under the header.</summary>
    static UiImage HintCard(Transform parent, string name, string text, float y, float height)
    {
        var card = Kit.Image(parent, name, Look.Inset.WithAlpha(0.92f), Kit.Top, new Vector2(0, y), new Vector2(1000, height), 36);
        var t = Kit.Text(card.transform, "text", text, 42, Look.Muted, Kit.Center, Vector2.Zero, new Vector2(920, height - 30));
        t.wrap = true;
        return card;
    }
}
