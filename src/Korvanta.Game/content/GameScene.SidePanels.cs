using Korvanta.Engine;
using Kit = Korvanta.Engine.Ui;

namespace Korvanta.Game.Content;

// The cards beside the portrait canvas in a wide window: the run on the left, the firing row's
// turrets on the right. Each card draws its shapes first and then its texts, a few sizes in
// runs, so that it costs the renderer a handful of draw calls.
public static partial class GameScene
{
    const float SideCardWidth = sidepanels.CardWidth;

    static void AddSidePanels(SceneContext scene, gamemanager gm, Transform canvas)
    {
        var panels = new sidepanels { cardWidth = SideCardWidth, markOn = Look.Title, markOff = Look.Inset, nameColor = Look.Text, emptyColor = Look.Muted };

        // ---- the run ----
        var left = SideCard(canvas, "side_run", new Vector2(0, 120), 900, Look.Title);
        var l = left.transform;
        var bar = Kit.FillBar(l, "progress", Look.Inset, Look.Bar, Kit.Top, new Vector2(0, -352), new Vector2(500, 34));
        panels.progress = bar;
        Kit.Icon(l, "coin_icon", UiIcon.Coin, Look.Coin, Kit.Top, new Vector2(-190, -640), 64);
        Kit.Icon(l, "best_icon", UiIcon.Trophy, Look.Coin, Kit.Top, new Vector2(-190, -805), 60);
        panels.caption = SideText(l, "caption", 52, Look.Muted, new Vector2(0, -62), TextAlign.MiddleCenter);
        // two lines where the way to the next gem is long
        panels.progressText = SideText(l, "progress_text", 52, Look.Muted, new Vector2(0, -396), TextAlign.MiddleCenter, lines: 2);
        panels.coinsCaption = SideText(l, "coins_caption", 52, Look.Muted, new Vector2(0, -562), TextAlign.MiddleCenter);
        panels.bestCaption = SideText(l, "best_caption", 52, Look.Muted, new Vector2(0, -727), TextAlign.MiddleCenter);
        panels.coins = SideText(l, "coins", 64, Look.Text, new Vector2(40, -630), TextAlign.MiddleLeft, bold: true, width: 360);
        panels.best = SideText(l, "best", 64, Look.Text, new Vector2(40, -792), TextAlign.MiddleLeft, bold: true, width: 360);
        var number = SideText(l, "number", 170, Look.Text, new Vector2(0, -135), TextAlign.MiddleCenter, bold: true);
        number.GetComponent<UiRect>()!.sizeDelta = new Vector2(540, 190);
        panels.number = number;

        // ---- the turrets of the firing row ----
        int rows = gamemanager.FirstWarehouseSlot;
        var right = SideCard(canvas, "side_turrets", new Vector2(0, 120), 170 + rows * 130, Look.Calm);
        var r = right.transform;
        // a row a mount: the turret's name on the left, its level on the right with a mark per level of its line under it
        static float RowTop(int i) => -140 - i * 130;
        panels.rosterMarks = new UiImage[rows][];
        for (int i = 0; i < rows; i++)
        {
            panels.rosterMarks[i] = new UiImage[5];
            for (int m = 0; m < 5; m++)
                panels.rosterMarks[i][m] = Kit.Image(r, $"mark_{i}_{m}", Look.Inset, Kit.Top, new Vector2(122 + m * 34, RowTop(i) - 82), new Vector2(26, 16), 5);
        }
        SideText(r, "title", 52, Look.Muted, new Vector2(0, -62), TextAlign.MiddleCenter).text = "FRONT ROW";
        panels.rosterLevels = new UiText[rows];
        for (int i = 0; i < rows; i++)
            panels.rosterLevels[i] = SideText(r, $"level_{i}", 52, Look.Title, new Vector2(190, RowTop(i) - 8), TextAlign.MiddleRight, bold: true, width: 160);
        panels.rosterNames = new UiText[rows];
        for (int i = 0; i < rows; i++)
            panels.rosterNames[i] = SideText(r, $"name_{i}", 52, Look.Text, new Vector2(-60, RowTop(i) - 4), TextAlign.MiddleLeft, bold: true, width: 420);

        var catalog = scene.Turrets.Catalog;
        int types = catalog.Turrets.Length;
        panels.typeNames = new string[types];
        panels.typeLevels = new int[types];
        panels.lineLengths = new int[types];
        for (int t = 0; t < types; t++)
        {
            panels.typeNames[t] = catalog.Turrets[t].name ?? "";
            var family = catalog.FamilyOf(t);
            panels.typeLevels[t] = family?.Level ?? 1;
            panels.lineLengths[t] = family?.Family.types?.Length ?? 1;
        }

        panels.leftVeil = Veil(left);
        panels.rightVeil = Veil(right);
        panels.left = left.GetComponent<UiRect>();
        panels.right = right.GetComponent<UiRect>();
        // the right card mirrors the left one: anchored at the canvas's right edge
        panels.right!.Place(Kit.Right, new Vector2(0, 120), panels.right.sizeDelta, new Vector2(0.5f, 0.5f));
        scene.Root("sidepanels").Attach(panels);
    }

    /// <summary>A card left of the canvas (its centre is set from the room beside it), with a stripe of its colour along the top.</summary>
    static UiImage SideCard(Transform canvas, string name, Vector2 position, float height, Color accent)
    {
        var card = Kit.Image(canvas, name, Look.Card.WithAlpha(0.92f), Kit.Left, position, new Vector2(SideCardWidth, height), Look.Corner);
        card.GetComponent<UiRect>()!.pivot = new Vector2(0.5f, 0.5f);
        card.outlineWidth = 4;
        card.outlineColor = Look.CardEdge;
        card.raycastTarget = false;
        Kit.Image(card.transform, "stripe", accent, Kit.Top, new Vector2(0, -18), new Vector2(SideCardWidth - 120, 10), 5).raycastTarget = false;
        return card;
    }

    /// <summary>A dim layer over a whole card (its last child), hidden until a card in the middle asks for attention.</summary>
    static SceneObject Veil(UiImage card)
    {
        var veil = Kit.Image(card.transform, "veil", Look.Dim, Kit.Center, Vector2.Zero, Vector2.Zero, Look.Corner);
        veil.GetComponent<UiRect>()!.Stretch();
        veil.raycastTarget = false;
        veil.gameObject.SetActive(false);
        return veil.gameObject;
    }

    static UiText SideText(Transform card, string name, float size, Color color, Vector2 position, TextAlign align, bool bold = false, float width = 540, int lines = 1)
    {
        var t = Kit.Text(card, name, "", size, color, Kit.Top, position, new Vector2(width, size * 1.3f * lines), align);
        t.bold = bold;
        t.wrap = lines > 1;
        t.raycastTarget = false;
        return t;
    }
}
