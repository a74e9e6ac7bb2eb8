using Korvanta.Engine;
using Kit = Korvanta.Engine.Ui;

namespace Korvanta.Game.Content;

// The home panel's menu buttons and the side bar.
public static partial class GameScene
{
    static void AddHomeMenu(SceneContext scene, gamemanager gm, menumanager menus, Transform canvas)
    {
        var home = gm.home_panel!.transform;
        var pair = new Vector2(340, 150);
        IconButton(home, "upgrade_button", "UPGRADE", UiIcon.ArrowUp, Look.Calm, new Vector2(-180, -340), pair, menus.OpenStore, 44);
        IconButton(home, "store_button", "STORE", UiIcon.Coin, Look.Calm, new Vector2(180, -340), pair, menus.OpenRealStore, 44);
        var small = new Vector2(340, 120);
        IconButton(home, "pvp_button", "PVP", UiIcon.Triangle, Look.Card, new Vector2(-180, -500), small, menus.Pvpbutton, 44);
        IconButton(home, "leaderboard_button", "RANKING", UiIcon.Trophy, Look.Card, new Vector2(180, -500), small, menus.OpenEndlessLeaderboard, 44);

        BoostHomeMenu(home);
        AddOfflineMark(home);
        var sidebar = AddSideBar(scene, gm, menus, canvas);
        var opener = Kit.Button(home, "sidebar_button", "", Look.Card, Kit.TopLeft, new Vector2(30, -30), new Vector2(130, 130), sidebar.OpenBar);
        Kit.Icon(opener.transform, "icon", UiIcon.Gear, Look.Text, Kit.Center, Vector2.Zero, 76);
    }

    /// <summary>Under the title, while the game plays without its back-end: a pill that says so.</summary>
    static void AddOfflineMark(Transform home)
    {
        var pill = Kit.Image(home, "offline_mark", Look.Inset, Kit.Top, new Vector2(0, -212), new Vector2(OfflineMarkWidth, 76), 38);
        pill.outlineWidth = 3;
        pill.outlineColor = Look.Muted;
        Kit.Icon(pill.transform, "icon", UiIcon.Cross, Look.Muted, Kit.Left, new Vector2(34, 0), 40);
        var label = Kit.Text(pill.transform, "label", "", 36, Look.Text, Kit.Center, new Vector2(24, 0), new Vector2(620, 64));
        label.bold = true;
        // in a wide window DAILY and BANK grow out beside the canvas's right edge, level with the mark: it grows no
        // wider than the canvas, so its ends stay clear of them
        Boost(pill.gameObject).fits = (g, _) => OfflineMarkWidth * g <= 1080 - 2 * OfflineMarkInset;
        pill.gameObject.SetActive(false);
        home.gameObject.Attach(new offlinemark { mark = pill.gameObject, label = label });
    }

    const float OfflineMarkWidth = 720;
    /// <summary>Canvas pixels the grown offline mark keeps from the canvas's sides.</summary>
    const float OfflineMarkInset = 12;

    /// <summary>The side bar: settings and extras, sliding in from the left over a dimmed backdrop that closes it.</summary>
    static UI_sidebar AddSideBar(SceneContext scene, gamemanager gm, menumanager menus, Transform canvas)
    {
        var root = Kit.Fill(canvas, "UIsidebar");
        var back = Kit.Button(root.transform, "snapbackbutton", "", Look.Dim, Kit.Center, Vector2.Zero, new Vector2(1080, 1920));
        var backRect = back.GetComponent<UiRect>()!;
        // beside the canvas of a wide window too: a press anywhere but on the bar closes it
        backRect.Stretch(-2400, 0, -2400, 0);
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

        Kit.Text(b, "settings", "SETTINGS", 40, Look.Muted, Kit.Top, new Vector2(0, -270), new Vector2(width - 100, 60), TextAlign.MiddleLeft);
        // the sound and haptic switches move into the bar, one under the other, the other settings below
        PlaceToggle(gm.soundtoggle, b, -340, width);
        PlaceToggle(gm.haptictoggle, b, -440, width);
        float y = AddSettingsRows(scene, b, -540, width);

        Kit.Text(b, "extras", "EXTRAS", 40, Look.Muted, Kit.Top, new Vector2(0, y), new Vector2(width - 100, 60), TextAlign.MiddleLeft);
        var rowSize = new Vector2(width - 100, 120);
        var gem = IconButton(b, "watch_gem_button", "FREE GEM", UiIcon.Play, Look.Ad, new Vector2(0, y - 80), rowSize, gm.Watch_for_gem_directly, 50, Kit.Top);
        RightIcon(gem, UiIcon.Gem, Look.Gem, rowSize);
        var component = root.gameObject.Attach(new UI_sidebar { snapbackbutton = back.gameObject });
        // the other screens close the bar first, which gives the game its time back
        IconButton(b, "leaderboard_button", "RANKING", UiIcon.Trophy, Look.Calm, new Vector2(0, y - 220), rowSize, () => { component.CloseBar(); menus.OpenEndlessLeaderboard(); }, 50, Kit.Top);
        IconButton(b, "pvp_button", "PVP", UiIcon.Triangle, Look.Calm, new Vector2(0, y - 360), rowSize, () => { component.CloseBar(); menus.Pvpbutton(); }, 50, Kit.Top);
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
        // Child 0 is the label, and this replaces the margins IconButton gave it. In a row of 560
        // by 120 the label keeps 320 between two margins of 120, and each icon is 60 wide, 36 from
        // its end.
        button.transform.GetChild(0).gameObject.GetComponent<UiRect>()!.Stretch(size.Y, 0, size.Y, 0);
        Kit.Icon(button.transform, "right_icon", icon, color, Kit.Right, new Vector2(-size.Y * 0.3f, 0), size.Y * 0.5f);
    }

    /// <summary>
    /// Moves an existing toggle instead of building a new one, so the listeners AddManagers put on
    /// it keep working. A null toggle is skipped and leaves its row empty.
    /// </summary>
    static void PlaceToggle(SceneObject? toggle, Transform bar, float y, float width)
    {
        if (toggle is null) return;
        toggle.transform.SetParent(bar, false);
        toggle.GetComponent<UiRect>()?.Place(Kit.Top, new Vector2(0, y), new Vector2(width - 100, 90));
        // The search includes inactive children, so a label that is hidden at this moment is
        // restyled as well.
        if (toggle.GetComponentInChildren<UiText>(true) is { } label)
        {
            label.fontSize = 46;
            label.color = Look.Text;
        }
    }
}
