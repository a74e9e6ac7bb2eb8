using Korvanta.Engine;

namespace Korvanta;

/// <summary>
/// Every widget of the toolkit on one screen, to look at how they draw: lists, masks, fields, icons,
/// text; and, in the corner below the buttons, the field's sentry shooting crates and a barrel,
/// which come back whenever all are broken.
/// </summary>
static class GalleryScene
{
    public static void Build(World world, LaunchOptions options)
    {
        var cam = new SceneObject(world, "Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>().backgroundColor = Color.Rgb(44, 48, 64);
        cam.transform.position = new Vector3(6f, 40f, 9f);
        cam.transform.LookAt(new Vector3(6f, 0, 18.5f));
        AddSentryCorner(world);

        var canvas = Ui.Canvas(world);
        var root = canvas.transform;
        var white = Color.white;
        Ui.Text(root, "title", "Widget gallery", 72, white, Ui.Top, new Vector2(0, -30), new Vector2(1000, 90)).bold = true;

        // every icon in a row of tiles
        var icons = Enum.GetValues<UiIcon>().Where(i => i != UiIcon.None).ToArray();
        for (int i = 0; i < icons.Length; i++)
        {
            var tile = Ui.Image(root, $"icon_{icons[i]}", Color.Rgb(70, 76, 100), Ui.TopLeft, new Vector2(30 + (i % 10) * 104, -140 - (i / 10) * 104), new Vector2(92, 92), cornerRadius: 16);
            Ui.Icon(tile.transform, "icon", icons[i], IconColor(icons[i]), Ui.Center, Vector2.Zero, 70);
        }

        // a scrolling list of rows, clipped to its box
        var list = Ui.ScrollList(root, "list", Color.Rgb(24, 26, 36), Ui.TopLeft, new Vector2(30, -370), new Vector2(500, 700), spacing: 12);
        list.padding = new System.Numerics.Vector4(12, 12, 12, 12);
        for (int i = 0; i < 14; i++)
        {
            var row = Ui.Button(list.transform, $"row{i}", $"Row {i + 1}", i % 2 == 0 ? Color.Rgb(60, 120, 200) : Color.Rgb(80, 140, 220), Ui.Center, Vector2.Zero, new Vector2(0, 90), fontSize: 44);
            row.interactable = i != 3;
        }
        list.scrollPosition = 60;

        // a fill bar per tenth, and text that wraps and text that shrinks to fit
        for (int i = 0; i <= 4; i++)
            Ui.FillBar(root, $"bar{i}", Color.Rgb(20, 22, 30), Color.Rgb(255, 190, 40), Ui.TopRight, new Vector2(-30, -370 - i * 60), new Vector2(480, 36), i / 4f);
        var wrapped = Ui.Text(root, "wrapped", "Long text wraps at the width of its box, and \"\\n\" breaks a line:\nlike this.", 40, white, Ui.TopRight, new Vector2(-30, -680), new Vector2(480, 250), TextAlign.UpperLeft);
        wrapped.wrap = true;
        var fit = Ui.Text(root, "fit", "This label shrinks to fit its box", 80, Color.Rgb(255, 220, 90), Ui.TopRight, new Vector2(-30, -950), new Vector2(480, 70));
        fit.bestFit = true;

        // an input field, focused, with a caret
        var field = Ui.InputField(root, "name_field", "Your name", Ui.TopLeft, new Vector2(30, -1110), new Vector2(1020, 110), characterLimit: 20);
        field.SetTextWithoutNotify("Player One");
        Ui.InputField(root, "empty_field", "A placeholder", Ui.TopLeft, new Vector2(30, -1240), new Vector2(1020, 110));

        Ui.Button(root, "ok_button", "OK", Color.Rgb(60, 170, 90), Ui.BottomLeft, new Vector2(60, 300), new Vector2(300, 120));
        Ui.Button(root, "disabled_button", "Disabled", Color.Rgb(60, 170, 90), Ui.BottomLeft, new Vector2(390, 300), new Vector2(300, 120)).interactable = false;
        Ui.Toggle(root, "toggle_on", "On", true, Ui.BottomRight, new Vector2(-60, 300), new Vector2(300, 110));

        // a hint cover with a hole over the OK button
        var hole = Ui.Image(root, "hint_hole", Color.clear, Ui.BottomLeft, new Vector2(50, 290), new Vector2(320, 140), cornerRadius: 20);
        hole.raycastTarget = false;
        hole.gameObject.AddComponent<UiMask>().showMaskGraphic = false;
        var cover = Ui.Panel(hole.transform, "cover", Color.Rgb(0, 0, 0, 150));
        cover.GetComponent<UiRect>()!.Place(Ui.BottomLeft, new Vector2(-50, -290), new Vector2(1080, 1920), Ui.BottomLeft);
        cover.invertMask = true;
        cover.raycastTarget = false;
        Ui.Text(root, "hint", "Press OK", 48, white, Ui.BottomLeft, new Vector2(60, 450), new Vector2(300, 60)).bold = true;

        // a picture, and text with an outline over it
        var pic = Ui.Image(root, "picture", Color.white, Ui.BottomRight, new Vector2(-260, 60), new Vector2(200, 140));
        pic.texture = "pictures/checker.png";
        pic.preserveAspect = true;
        var outlined = Ui.Text(pic.transform, "caption", "x3", 64, Color.white, Ui.Center, Vector2.Zero, new Vector2(200, 80));
        outlined.bold = true;
        outlined.outlineWidth = 4;

        // a loading wheel: a turned icon
        var wheel = Ui.Icon(root, "loading_wheel", UiIcon.Gear, Color.Rgb(230, 232, 240), Ui.BottomRight, new Vector2(-120, 120), 100);
        wheel.GetComponent<UiRect>()!.pivot = Ui.Center;
        wheel.transform.localRotation = MathX.Euler(0, 0, 15);
        wheel.gameObject.AddComponent<Spin>();

        world.Post(() => field.Focus());
    }

    static void AddSentryCorner(World world)
    {
        var props = new Korvanta.Game.Content.FieldProps();
        Korvanta.Game.Content.CombatContent.SetUpLayers(world);
        world.Instantiate(props.Sentry, Vector3.Zero, Quaternion.Identity, null);
        new SceneObject(world, "obstacles").Attach(new Obstacles { props = props });
    }

    /// <summary>Sets up two crates and a barrel in the sentry's range, again each time all are gone.</summary>
    sealed class Obstacles : Component
    {
        public Korvanta.Game.Content.FieldProps props = null!;
        static readonly (Vector3 At, bool Barrel)[] Places = [(new(4.5f, 1, 2f), false), (new(-4.5f, 1, 0.5f), false), (new(7.5f, 1, -1.5f), true)];

        protected override void OnFixedStep()
        {
            if (World.CountWithTag(Korvanta.Game.Content.FieldProps.BreakableTag) > 0) return;
            foreach (var (at, barrel) in Places) World.Instantiate(barrel ? props.Barrel : props.Crate, at, Quaternion.Identity, null);
        }
    }

    /// <summary>Turns its object about the screen's axis, in real time.</summary>
    sealed class Spin : Component
    {
        protected override void OnFrame() => transform.Rotate(0, 0, -120 * World.Time.unscaledDeltaTime);
    }

    static Color IconColor(UiIcon icon) => icon switch
    {
        UiIcon.Coin => Color.Rgb(255, 200, 40),
        UiIcon.Gem => Color.Rgb(90, 220, 255),
        UiIcon.Heart or UiIcon.Cross => Color.Rgb(240, 70, 80),
        UiIcon.Check => Color.Rgb(70, 210, 100),
        UiIcon.Star or UiIcon.Trophy => Color.Rgb(255, 210, 60),
        _ => Color.Rgb(230, 232, 240),
    };
}
