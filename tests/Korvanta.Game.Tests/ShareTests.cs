/*
 * Drives the share dialog in a full game run whose clipboard and browser are replaced by a
 * recording fake. A test starts a GameRun, lets Sharing install the fake, calls FBShare to open
 * the dialog and presses its buttons by name. Results are read from the fake's lists, the gem
 * count, the panels, the saved profile and the static Time.timeScale. The open dialog holds the
 * time scale at 0, so the tests also follow it before and after.
 */
using Korvanta.Engine;

namespace Korvanta.Game.Tests;

/// <summary>A clipboard and browser that record what they were given, or refuse.</summary>
sealed class FakeShareTarget : IShareTarget
{
    /// <summary>
    /// Starts false, so both calls succeed until a test sets it; after that nothing is recorded and
    /// both return false with an error text.
    /// </summary>
    public bool Refuse;
    public readonly List<string> Copied = new();
    public readonly List<Uri> Opened = new();

    public bool CopyText(string text, out string error)
    {
        error = Refuse ? "no clipboard" : "";
        if (!Refuse) Copied.Add(text);
        return !Refuse;
    }

    public bool OpenLink(Uri link, out string error)
    {
        error = Refuse ? "no browser" : "";
        if (!Refuse) Opened.Add(link);
        return !Refuse;
    }
}

public class ShareTests
{
    /// <summary>
    /// Call it before FBShare, or the buttons will not reach the fake that the test reads. A
    /// restarted run has its own world and needs its own call.
    /// </summary>
    static (facebookmanager Share, FakeShareTarget Target) Sharing(GameRun run)
    {
        var share = run.World.FindComponent<facebookmanager>()!;
        var target = new FakeShareTarget();
        share.share = target;
        return (share, target);
    }

    /// <summary>
    /// The result of the press is dropped, so a press that did nothing shows only in the assertions
    /// after it.
    /// </summary>
    static void Press(SceneObject dialog, string button) =>
        dialog.transform.Find("card/" + button)!.gameObject.GetComponent<UiButton>()!.Press();

    [Fact]
    public void The_link_shared_is_the_build_s_setting_an_https_address_written_into_the_game()
    {
        // a build that lost its setting would share nothing (the link must be https): the game's own build carries one
        var written = typeof(BuildSettings).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyMetadataAttribute), false)
            .Cast<System.Reflection.AssemblyMetadataAttribute>().ToDictionary(a => a.Key, a => a.Value);
        Assert.Equal(written["ShareContentLink"], BuildSettings.ShareContentLink);
        Assert.Equal(written["SharePictureLink"], BuildSettings.SharePictureLink);
        Assert.StartsWith("https://", BuildSettings.ShareContentLink);

        using var run = GameRun.Fresh();
        var (share, _) = Sharing(run);
        Assert.Equal(new Uri(BuildSettings.ShareContentLink), share.ShareLink());
        share.FBShare();
        // The address must be on screen as text; a label holding it under an inactive object does
        // not count.
        Assert.Contains(run.World.FindComponents<UiText>(), t => t.text == BuildSettings.ShareContentLink && t.gameObject.activeInHierarchy);
    }

    [Fact]
    public void A_completed_share_pays_five_gems_once_per_profile_across_restarts()
    {
        using var first = GameRun.Fresh();
        var (share, target) = Sharing(first);
        var gm = first.GM;
        // The reward is checked against this starting count, not against a fixed total.
        int gems = gm.gem;
        Assert.True(gm.facebook_share_button!.activeSelf);

        share.FBShare();
        Assert.True(share.UI_share_dialog!.activeSelf);
        Assert.Equal(0f, Time.timeScale);
        Press(share.UI_share_dialog, "copy_button");

        Assert.Equal([BuildSettings.ShareContentLink], target.Copied);
        Assert.Equal(gems + facebookmanager.ShareReward, gm.gem);
        Assert.False(share.UI_share_dialog.activeSelf);
        Assert.True(gm.facebook_sharing_result_panel!.activeSelf);
        Assert.Equal(1f, Time.timeScale);
        // Read without stepping the run: the flag is already on disk when the press returns, and
        // it is what withholds the reward after a restart.
        Assert.True(first.Disk().Bool("facebookshare"));
        Assert.False(gm.facebook_share_button.transform.Find("right_icon")!.gameObject.activeSelf);

        // the same run: the button is still there, a second share pays nothing
        gm.facebook_sharing_result_panel.SetActive(false);
        share.FBShare();
        Press(share.UI_share_dialog, "open_button");
        // The second share still carries out its action; only the reward is withheld.
        Assert.Equal([new Uri(BuildSettings.ShareContentLink)], target.Opened);
        Assert.Equal(gems + facebookmanager.ShareReward, gm.gem);

        using var second = first.Restart();
        Assert.False(second.GM.facebook_share_button!.activeSelf);
        var (again, _) = Sharing(second);
        // Called directly although the button is now hidden, to show that the payment itself is
        // refused and not merely out of reach.
        again.FBShare();
        Press(again.UI_share_dialog!, "copy_button");
        Assert.Equal(gems + facebookmanager.ShareReward, second.GM.gem);
    }

    [Fact]
    public void A_cancel_or_a_refused_action_pays_nothing_and_the_game_gets_its_own_time_scale_back()
    {
        using var run = GameRun.Fresh();
        var (share, target) = Sharing(run);
        var gm = run.GM;
        int gems = gm.gem;

        // opened from a paused game (the side bar stops time): it stays paused after the dialog
        Time.timeScale = 0f;
        share.FBShare();
        Press(share.UI_share_dialog!, "cancel_button");
        Assert.False(share.UI_share_dialog!.activeSelf);
        Assert.Equal(0f, Time.timeScale);
        // Time.timeScale is static and the cancel left it at 0; the refused half needs a running
        // game, since it expects 1 after the dialog closes.
        Time.timeScale = 1f;

        target.Refuse = true;
        share.FBShare();
        Press(share.UI_share_dialog, "copy_button");
        Press(share.UI_share_dialog, "open_button");
        // A refusal keeps the dialog open, which is why the second button could be pressed without
        // another FBShare.
        Assert.True(share.UI_share_dialog.activeSelf);
        Assert.Contains("could not be opened", share.UI_share_status!.text);
        Assert.Equal(0f, Time.timeScale);

        // the back key closes it like cancel
        run.Host.PressKey(Key.Escape);
        Assert.False(share.UI_share_dialog.activeSelf);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(gems, gm.gem);
        Assert.False(gm.facebook_sharing_result_panel!.activeSelf);
        Assert.False(run.Disk().Bool("facebookshare"));
    }

    /// <summary>
    /// The cases fail in different ways: plain http, a script scheme, https carrying a user name
    /// and password, and no address at all.
    /// </summary>
    [Theory]
    [InlineData("http://korvanta.example/play")]
    [InlineData("javascript:alert(1)")]
    [InlineData("https://user:pw@korvanta.example/")]
    [InlineData("")]
    public void A_share_link_that_is_not_plain_https_opens_no_dialog(string link)
    {
        using var run = GameRun.Fresh();
        var (share, target) = Sharing(run);
        share.Sharing_content_android = link;
        share.FBShare();
        Assert.False(share.UI_share_dialog!.activeSelf);
        // The link has to be rejected before time is stopped, or the game would stand still with
        // no dialog to close.
        Assert.Equal(1f, Time.timeScale);
        Assert.Empty(target.Opened);
    }
}
