using Korvanta.Engine;
using Kit = Korvanta.Engine.Ui;

namespace Korvanta.Game.Content;

// The device services: the frame pacer, the haptic component on the haptic switch's object, push
// messages with their notice, and the share link with its dialog, its result panel and its
// button in the side bar.
public static partial class GameScene
{
    static partial void AddDevice(SceneContext scene)
    {
        scene.Root("fpssetter").AddComponent<fpssetter>();
        // a host that shows frames to a player as they come: the runs start with a compacted memory
        scene.GM.compactMemoryAtRunStart = scene.World.Frames.PacingAllowed;
        scene.GM.hapticmanager!.AddComponent<hapticmanager>();
        AddPush(scene);
        AddShare(scene);
    }

    static void AddPush(SceneContext scene)
    {
        scene.Root("firebasemanager").AddComponent<firebasemanager>();
        var messages = scene.Root("firebasemessagemanager").Attach(new firebasemessagemanager { data = scene.Data });

        // a card at the top that leaves the rest of the screen to the game and goes by itself
        var notice = Kit.Image(scene.Canvas.transform, "UI_push_notice", Look.Card, Kit.Top, new Vector2(0, -190), new Vector2(960, 210), 40);
        notice.outlineWidth = 5;
        notice.outlineColor = Look.Calm;
        Kit.Icon(notice.transform, "icon", UiIcon.Star, Look.Title, Kit.Left, new Vector2(40, 0), 90);
        var title = Kit.Text(notice.transform, "title", "", 50, Look.Title, Kit.TopLeft, new Vector2(160, -22), new Vector2(760, 70), TextAlign.MiddleLeft);
        title.bold = true;
        var body = Kit.Text(notice.transform, "body", "", 40, Look.Text, Kit.TopLeft, new Vector2(160, -92), new Vector2(760, 100), TextAlign.UpperLeft);
        body.wrap = true;
        // presses go through it to what lies below: a notice never takes a tap meant for the game
        notice.raycastTarget = false;
        notice.gameObject.AddComponent<UiPanel>();
        notice.gameObject.SetActive(false);
        messages.UI_push_notice = notice.gameObject;
        messages.UI_push_notice_title = title;
        messages.UI_push_notice_body = body;
    }

    static void AddShare(SceneContext scene)
    {
        var gm = scene.GM;
        var canvas = scene.Canvas.transform;
        var sharing = new facebookmanager
        {
            Sharing_content_android = BuildSettings.ShareContentLink,
            Sharing_picture = BuildSettings.SharePictureLink,
        };

        var dialog = Overlay(canvas, "UI_share_dialog");
        var card = CardOf(dialog.transform, 1060);
        Title(card, "SHARE KORVANTA", -60);
        Kit.Text(card, "share_title", facebookmanager.ShareTitle, 56, Look.Text, Kit.Top, new Vector2(0, -190), new Vector2(Look.CardWidth - 100, 80)).bold = true;
        Kit.Text(card, "share_description", facebookmanager.ShareDescription, 46, Look.Muted, Kit.Top, new Vector2(0, -270), new Vector2(Look.CardWidth - 100, 70));
        var linkBox = Kit.Image(card, "link", Look.Inset, Kit.Top, new Vector2(0, -370), new Vector2(Look.CardWidth - 100, 100), 24);
        var link = Kit.FillText(linkBox.transform, "Text", "", 40, Look.Calm);
        var status = Kit.Text(card, "status", "", 36, Look.Stop, Kit.Top, new Vector2(0, -480), new Vector2(Look.CardWidth - 100, 60));
        status.wrap = true;
        var size = new Vector2(Look.ButtonWidth, 130);
        IconButton(card, "copy_button", "COPY LINK", UiIcon.Plus, Look.Go, new Vector2(0, -560), size, () => sharing.ShareCopy(), 52, Kit.Top);
        IconButton(card, "open_button", "OPEN IN BROWSER", UiIcon.ArrowRight, Look.Calm, new Vector2(0, -710), size, () => sharing.ShareOpen(), 52, Kit.Top);
        Kit.Button(card, "cancel_button", "CANCEL", Look.Inset, Kit.Top, new Vector2(0, -880), size, () => sharing.ShareCancel(), 52, Look.Muted);

        var result = Overlay(canvas, "facebook_sharing_result_panel");
        var resultCard = CardOf(result.transform, 560);
        Kit.Icon(resultCard, "icon", UiIcon.Gem, Look.Gem, Kit.Top, new Vector2(0, -40), 110);
        Title(resultCard, "THANK YOU!", -160);
        var resultText = Body(resultCard, "", -260, 120);
        OkButton(resultCard, () => result.gameObject.SetActive(false));

        sharing.UI_share_dialog = dialog.gameObject;
        sharing.UI_share_link = link;
        sharing.UI_share_status = status;
        sharing.UI_share_result_text = resultText;
        gm.facebook_sharing_result_panel = result.gameObject;

        // the share row of the side bar, under the others
        var menus = gm.menumanager!.GetComponent<menumanager>()!;
        var bar = menus.UIsidebar?.transform.Find("bar");
        if (bar is not null)
        {
            var button = IconButton(bar, "facebook_share_button", "SHARE", UiIcon.Heart, Look.Go, new Vector2(0, -1210), new Vector2(560, 130), sharing.FBShare, 50, Kit.Top);
            RightIcon(button, UiIcon.Gem, Look.Gem, new Vector2(560, 130));
            gm.facebook_share_button = button.gameObject;
        }
        menus.share = sharing;

        // created last: it hides the share button at once when the profile has shared before
        scene.Root("facebookmanager").Attach(sharing);
    }
}
