using Korvanta.Engine;
using Kit = Korvanta.Engine.Ui;

namespace Korvanta.Game.Content;

// The first-run hints, the free-upgrade offer and the no-free-slot notice.
public static partial class GameScene
{
    static void AddFirstRunHints(SceneContext scene, gamemanager gm, menumanager menus, Transform canvas)
    {
        // the welcome, then where to drag: cards in the open field, clear of the mounts
        Restyle(gm.tutorial_0, scene.FieldTop, ScreenTop + 170, 480, UiIcon.Star, "WELCOME, COMMANDER!",
            "Blocks are marching on your base. Two turrets guard the front row; a third waits in the warehouse.", textHeight: 160);
        EnterPresses(gm.tutorial_0!.transform, Kit.Button(gm.tutorial_0!.transform, "ok_button", "LET'S GO", Look.Go, Kit.Bottom, new Vector2(0, 20), new Vector2(Look.ButtonWidth, 110), () =>
        {
            gm.Finish_tutorial_0();
            gm.tutorial_0!.SetActive(false);
            gm.tutorial_1?.SetActive(true);
        }, 60));

        Restyle(gm.tutorial_1, scene.FieldTop, ScreenTop + 170, 420, UiIcon.ArrowDown, "TO THE FRONT!",
            "Open your turrets and drag one onto the first pad of the front row.");
        EnterPresses(gm.tutorial_1!.transform, Kit.Button(gm.tutorial_1!.transform, "open_button", "YOUR TURRETS", Look.Go, Kit.Bottom, new Vector2(0, 20), new Vector2(Look.ButtonWidth, 110), menus.OpenStore, 60));
        // at the turrets, everything but the field is dimmed: a cover with a hole over the mounts
        // as wide as a wide window: what grows beside the canvas is dimmed too
        var hole = Kit.Image(canvas, "tutorial_spotlight", Color.clear, Kit.Bottom, Vector2.Zero, new Vector2(1080 + 2 * 2400, 1920 - scene.FieldTop + 20));
        hole.raycastTarget = false;
        hole.gameObject.AddComponent<UiMask>().showMaskGraphic = false;
        var coverRect = Kit.Rect(hole.transform, "cover", Kit.Bottom, Vector2.Zero, new Vector2(1080 + 2 * 2400, 1920));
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
        EnterPresses(store.transform, Kit.Button(store.transform, "ok_button", "GOT IT", Look.Go, Kit.Bottom, new Vector2(0, 30), new Vector2(420, 120), () =>
        {
            gm.FirstTimeStoreFinished();
            store.gameObject.SetActive(false);
        }, 56));
        Boost(store.gameObject, scene.FieldTop);
        store.gameObject.SetActive(false);
        menus.tutorial_store = store.gameObject;
    }

    static void AddOffers(gamemanager gm, float fieldTop)
    {
        var offer = gm.UI_store_freeupgradepanel!;
        // below the first-run hints, which it accompanies on a first start, and above the turrets
        Restyle(offer, fieldTop, ScreenTop + 600, 340, null, "FREE UPGRADE!", "A video takes your new turret up a level.", textHeight: 110);
        IconButton(offer.transform, "watch_button", "WATCH", UiIcon.Play, Look.Ad, new Vector2(-220, 22), new Vector2(420, 100), gm.Store_Watch_FreeUpgrade, 50, Kit.Bottom);
        Kit.Button(offer.transform, "close_button", "NO, THANKS", Look.Inset, Kit.Bottom, new Vector2(220, 22), new Vector2(420, 100), () => offer.SetActive(false), 44, Look.Muted);

        var full = gm.store_buyturret_noslotanimation!;
        var noslot = full.AddComponent<store_noslot>();
        Restyle(full, fieldTop, ScreenTop + 350, 440, UiIcon.Lock, "WAREHOUSE FULL", "Sell a turret or move one to the front row to make room.");
        OkButton(full.transform, noslot.close);

        // on a first start the offer comes with the granted turrets; it waits until the hints are read,
        // and it never stacks on a run's result card (the tutorial's won card is the first it would meet)
        offer.GetComponent<menuonly_panel>()!.waitFor = [gm.tutorial_0, gm.tutorial_1, gm.Menus?.tutorial_store, gm.winlevel_caculatepanel, gm.GameOver_calculate_panel];
    }

    /// <summary>Turns one of the simple message cards into a headed card at a height above the turrets.</summary>
    static void Restyle(SceneObject? card, float fieldTop, float top, float height, UiIcon? icon, string title, string text, float textHeight = 110)
    {
        if (card is null) return;
        // the card grows down toward the mounts in a landscape window, and no further
        if (card.GetComponent<landscapeboost>() is { } boost) (boost.top, boost.bottom) = (HudHeight, 1920 - fieldTop);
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
}
