using Korvanta.Engine;

namespace Korvanta.Game.Tests;

/// <summary>The words on the buttons: inside the button, clear of its rounded ends.</summary>
public class ButtonLabelTests
{
    /// <summary>The least room between a label's widest line and each end of its button (canvas pixels).</summary>
    const float Margin = 40;

    [Fact]
    public void Every_button_label_keeps_clear_of_the_button_ends_also_the_longest_words_a_run_puts_on_them()
    {
        using var run = GameRun.WithProfile(p => p.Bool("hassave", true).Int("level", 3).Text("occupied_slot", "t,").Text("bometype_slot", "11,"));
        var gm = run.GM;
        // an endless run's result card: its replay button says the longest words
        gm.Menus!.PlayEndless_Grant();
        run.Host.Step(2);
        gm.GameOver_Pause();
        gm.GameOver_Pause_EndMIssion();
        // the card has popped in
        run.Host.StepSeconds(1f);
        Assert.Equal("replay endless mode", GameUi.GetText(gm.UI_GameOver_calculate_panel_replaybutton!.transform.GetChild(0).gameObject));

        var tight = new List<string>();
        int seen = 0;
        foreach (var button in run.Scene.Canvas.GetComponentsInChildren<UiButton>())
        {
            if (button.transform.childCount == 0 || button.transform.GetChild(0).gameObject.GetComponent<UiText>() is not { } label) continue;
            if (string.IsNullOrEmpty(label.text)) continue;
            seen++;
            var (lines, size) = label.GetLayout();
            float widest = lines.Max(l => TextMetrics.Measure.Width(l, size, label.bold)) * label.transform.lossyScale.X;
            var box = label.GetComponent<UiRect>()!.worldRect;
            var ends = button.GetComponent<UiRect>()!.worldRect;
            float left = box.x + (box.width - widest) * label.alignment.Horizontal();
            float gap = MathF.Min(left - ends.xMin, ends.xMax - (left + widest));
            if (gap < Margin) tight.Add($"{button.gameObject.name} \"{label.shownText}\": {gap:0} px from an end");
        }
        Assert.True(seen >= 3, $"only {seen} labelled buttons shown");
        Assert.True(tight.Count == 0, string.Join("\n", tight));
    }
}
