/*
 * Prepares the celebrations for the level, PvP and record result panels while the scene is built.
 * AddWinMoments makes a pool of hidden confetti images, describes each panel as a card, and hands
 * both to one winmoment component, which the music component then also refers to. Panels, labels
 * and the sound manager are read from the game state at that moment, so this has to run after the
 * build steps that set them; a panel still null by then gets no celebration.
 */
using Korvanta.Engine;
using Kit = Korvanta.Engine.Ui;

namespace Korvanta.Game.Content;

// The moments of the wins: confetti over the card, its numbers rolling up, a fanfare over the music stepping back.
public static partial class GameScene
{
    static readonly Color[] ConfettiColours =
    [
        Color.Hex("#FFD45C"), Color.Hex("#FF6B6B"), Color.Hex("#5CC8FF"), Color.Hex("#7BE07B"), Color.Hex("#C792EA"), Color.Hex("#FF9F4A"),
    ];

    const int ConfettiPieces = 64;

    static void AddWinMoments(SceneContext scene)
    {
        var gm = scene.GM;
        var holder = Kit.Rect(scene.Canvas.transform, "confetti", Kit.Center, Vector2.Zero, Vector2.Zero);
        holder.Stretch();
        var pieces = new UiImage[ConfettiPieces];
        for (int i = 0; i < pieces.Length; i++)
        {
            // Indexes 0, 3, … 63 make 22 wide pieces; the other 42 are tall.
            var size = i % 3 == 0 ? new Vector2(30, 18) : new Vector2(20, 32);
            var piece = Kit.Image(holder.transform, "piece_" + i, Color.white, Kit.TopLeft, Vector2.Zero, size, 4);
            // Confetti lies over the card, so it must not catch presses meant for the buttons
            // beneath.
            piece.raycastTarget = false;
            // A centred pivot makes a piece turn and scale about its middle, though it is anchored
            // top left.
            piece.GetComponent<UiRect>()!.pivot = new Vector2(0.5f, 0.5f);
            piece.gameObject.SetActive(false);
            pieces[i] = piece;
        }

        // Falls back to the icon when the card has no trophy; a null panel gives null.
        static Transform? Trophy(SceneObject? panel) => panel?.transform.Find("card/trophy") ?? panel?.transform.Find("card/icon");
        var won = gm.winlevel_caculatepanel;
        var pvp = gm.pvp_winpanel;
        var over = gm.GameOver_calculate_panel;
        var cards = new List<winmoment.Card>
        {
            new() { kind = winmoment.Kind.Level, panel = won, pops = Trophy(won), counters = Labels(gm.UI_winpanel_level_tempcoin), sound = CombatSounds.Won },
            new() { kind = winmoment.Kind.Pvp, panel = pvp, pops = Trophy(pvp), counters = Labels(pvp?.transform.Find("Text")?.gameObject), sound = CombatSounds.Victory },
            new()
            {
                kind = winmoment.Kind.Record, panel = over, pops = Trophy(over),
                counters = Labels(gm.UI_GameOver_calculate_panel_coin, gm.UI_GameOver_calculate_panel_gem), sound = CombatSounds.Record,
                // a lost level hides the line, which keeps the text of the last record
                when = () => gm.UI_GameOver_calculate_panel_score is { activeInHierarchy: true } score && GameUi.GetText(score) == gamemanager.Text_newhighscore,
            },
        };
        // Only a missing panel drops a card; one without a trophy or labels stays, with null pops
        // or no counters.
        var moment = scene.Root("winmoment").Attach(new winmoment
        {
            cards = [.. cards.Where(c => c.panel is not null)],
            holder = holder,
            confetti = pieces,
            colours = ConfettiColours,
        });
        if (gm.soundmanager?.GetComponent<gameaudio>() is { } music) music.moment = moment;

        // OfType skips nulls, so a missing label shortens the array instead of leaving a hole.
        static SceneObject[] Labels(params SceneObject?[] labels) => [.. labels.OfType<SceneObject>()];
    }
}
