/*
 * Drives the account window inside a running game and plays the platform's side by hand. The
 * session starts the game with an adapter that holds its bind answers, so a tap on a row leaves
 * the binding pending until the test calls OnBindSocialResult with a code. TapGoogle brings a test
 * to that point; afterwards the game is stepped until a box, a toast or a recorded stop appears,
 * and the windows are looked up through UIManager.Instance. The badge test stands apart: it
 * compares screen rectangles in the settings window and binds nothing.
 */
using Solvane.Engine.UI;
using SolvaneMerge.Platform;
using SolvaneMerge.Tests.Net;
using SolvaneMerge.Tests.PlatformSdk;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Settings;

/// <summary>What the account window's binding tells the player when the platform refuses it.</summary>
public sealed class AccountBindingTests : IDisposable
{
    /// <summary>
    /// Handed to the session at construction, so a stop of the game ends up in ui.errors, where the
    /// tests read it. An empty list means the game was not stopped.
    /// </summary>
    readonly RecordingUI ui = new();
    readonly AccountSettingsSession s;
    readonly TestGame g;
    /// <summary>
    /// Read through the session, so entries put into its bound table reach the same adapter the
    /// game was started with.
    /// </summary>
    RecordingAdapter platform => s.platform;

    public AccountBindingTests()
    {
        // The session has to exist first, because the game is created in its constructor and is
        // only borrowed here; disposing the session ends it.
        s = new AccountSettingsSession(ui);
        g = s.g;
    }

    public void Dispose() => s.Dispose();

    /// <summary>Settings from the map's menu, the account window from its button, and a tap on Google.</summary>
    void TapGoogle()
    {
        // Evaluated from the inside out: settings, then the account window, then the click. Index
        // 1 is Google and index 0 Facebook. On return the binding still waits for its answer,
        // because the adapter was built with holdBind set.
        g.host.Click(s.OpenBinding(s.OpenSettings()).buttons[1].Node);
        g.host.Step();
    }

    /// <summary>
    /// A box that UIManager still knows but that is closed counts as no box, so null covers both
    /// the absent and the closed one.
    /// </summary>
    static UIMessageBox? Box() => UIManager.Instance.TryGetUI(UIConfig.UIMessageBox) is UIMessageBox { isOpen: true } box ? box : null;

    /// <summary>
    /// The gems binding still pays stand on a badge inside the account button, under its word: neither covers the
    /// other, and the badge covers no other button or switch of the window.
    /// </summary>
    [Fact]
    public void The_bind_reward_badge_stands_inside_the_account_button_under_its_word_and_over_nothing_else()
    {
        var w = s.OpenSettings();
        // Checked before the geometry, since the rectangle of a hidden badge would prove nothing
        // about what the player sees.
        Assert.True(w.bindReward.ActiveInHierarchy);
        var button = w.accountButton.Node.RectTransform!.ScreenRect;
        var badge = w.bindReward.RectTransform!.ScreenRect;
        var word = w.accountButton.Node.Find("Text")!.GetComponent<Text>()!;
        var wordBox = word.Node.RectTransform!.ScreenRect;
        Assert.True(Inside(badge, button), $"the badge {badge} leaves the button {button}");
        Assert.True(Inside(wordBox, button), $"the word {wordBox} leaves the button {button}");
        Assert.False(Overlap(badge, wordBox), $"the badge {badge} covers the word {wordBox}");
        // The rectangles tell only where the text's box lies. A word that wraps or is drawn wider
        // than its box would still pass them, so the line count and the drawn width are checked as
        // well.
        Assert.True(word.LineCount == 1 && word.DrawnWidth <= wordBox.Width + 0.5f, $"\"{word.Value}\" does not fit its band");
        var others = new List<Button>();
        w.Node.Find("Content/Panel")!.GetComponentsInChildren(others);
        // Large areas are left out: a button at least twice as wide and twice as high as the
        // account button is skipped. With an account button of 200 by 80, one of 400 by 160 is
        // skipped, while one of 400 by 100 is still checked. Inactive buttons and empty rectangles
        // are skipped too.
        foreach (var other in others)
            if (other != w.accountButton && other.Node.ActiveInHierarchy && other.Node.RectTransform!.ScreenRect is { IsEmpty: false } box
                && (box.Width < button.Width * 2 || box.Height < button.Height * 2))
                Assert.False(Overlap(badge, box), $"the badge {badge} covers {other.Node.Name} {box}");
    }

    /// <summary>
    /// Rectangles overlap only if they share more than half a unit on both axes, so touching edges
    /// and rounding do not count. If a ends at 100, b starting at 99.6 is clear of it and b
    /// starting at 99.4 is not.
    /// </summary>
    static bool Overlap(Solvane.Engine.Rect a, Solvane.Engine.Rect b) =>
        a.XMin < b.XMax - 0.5f && b.XMin < a.XMax - 0.5f && a.YMin < b.YMax - 0.5f && b.YMin < a.YMax - 0.5f;

    /// <summary>
    /// Allows half a unit of overhang on each side: within 0 to 100, an inner edge at 100.5 passes
    /// and one at 100.6 fails.
    /// </summary>
    static bool Inside(Solvane.Engine.Rect inner, Solvane.Engine.Rect outer) =>
        inner.XMin >= outer.XMin - 0.5f && inner.XMax <= outer.XMax + 0.5f && inner.YMin >= outer.YMin - 0.5f && inner.YMax <= outer.YMax + 0.5f;

    [Fact]
    public void An_account_bound_to_another_player_is_told_in_a_box_with_only_a_confirm_and_the_account_window_stays()
    {
        TapGoogle();
        // Stands for the platform's late answer. The callback takes the common code, so the game
        // error is converted first; a success is passed as 0.
        PlatformSDK.Instance!.OnBindSocialResult(SolvaneMerge.Platform.AccountLoginType.Google, ErrorCodeUtility.ConvertToCommonCode(GameErrorCode.SocialAlreadyBound), "bound");
        g.StepUntil(() => Box() != null, what: "the box about the account bound elsewhere");
        var box = Box()!;
        Assert.Equal("That account is already linked to another player.", box.content);
        Assert.False(box.hasCancel);
        Assert.True(UIManager.Instance.IsOpen(UIBindSocial.Res));
        Assert.Empty(ui.errors);
    }

    [Fact]
    public void A_binding_that_switched_the_platforms_account_stops_the_game_and_its_box_restarts_it()
    {
        // Announced before the tap, so that the error is already expected when the stop logs it.
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("#SystemAccountShutDown code 501");
        TapGoogle();
        long code = ErrorCodeUtility.ConvertToCommonCode(GameErrorCode.AccountChanged);
        PlatformSDK.Instance!.OnBindSocialResult(SolvaneMerge.Platform.AccountLoginType.Google, code, "switched");
        g.StepUntil(() => ui.errors.Count > 0, what: "the game stopped");
        // The modal wait closes on its own schedule. Waiting for it here means the last check,
        // that no box is open, is made after the binding has run its course.
        g.StepUntil(() => !UIManager.Instance.IsOpen(UIConfig.UIModalTaskPool), what: "the wait for the binding over");
        var stop = Assert.Single(ui.errors);
        Assert.Equal(("#SystemAccountShutDown", code), (stop.key, stop.code));
        Assert.NotNull(stop.close);
        // The two update flags show that the game now waits for a restart; after an ordinary
        // refusal the first of them stays false.
        Assert.True(g.game!.updateManager!.IsNeedWaitUpdate());
        Assert.True(g.game.updateManager.IsNeedWaitUpdate2());
        Assert.Null(Box());
    }

    [Fact]
    public void A_kind_bound_on_the_platform_shows_linked_and_takes_no_tap_while_the_other_still_offers_a_link()
    {
        // Entered before TapGoogle opens the window, so the Facebook row finds the binding when it
        // is first drawn.
        platform.bound[SolvaneMerge.Platform.AccountLoginType.Facebook] = new AccountBindInfo { AccountType = SolvaneMerge.Platform.AccountLoginType.Facebook, SnsId = "f-1" };
        TapGoogle();
        var bind = (UIBindSocial)UIManager.Instance.TryGetUI(UIBindSocial.Res)!;
        var facebook = bind.buttons[0].Node.GetComponent<MBSocialBind>()!;
        var google = bind.buttons[1].Node.GetComponent<MBSocialBind>()!;
        Assert.True(facebook.showsBound);
        Assert.Equal("Linked", facebook.goBind!.GetComponent<Solvane.Engine.UI.Text>()!.Value);
        Assert.False(facebook.goNotBind!.ActiveSelf);
        Assert.False(bind.buttons[0].Interactable);

        // Google is linked now: its row turns to the bound look.
        Assert.False(google.showsBound);
        // The table and the answer are separate: the answer ends the pending binding, and the
        // table is what the rows can show as bound. It is filled first so that both agree when the
        // answer arrives.
        platform.bound[SolvaneMerge.Platform.AccountLoginType.Google] = new AccountBindInfo { AccountType = SolvaneMerge.Platform.AccountLoginType.Google, SnsId = "g-1" };
        PlatformSDK.Instance!.OnBindSocialResult(SolvaneMerge.Platform.AccountLoginType.Google, 0, null);
        g.StepUntil(() => !UIManager.Instance.IsOpen(UIBindSocial.Res), what: "the account window closed on the binding");
        g.StepUntil(() => !UIManager.Instance.IsOpen(UIConfig.UIModalTaskPool), what: "the wait for the binding over");
        g.host.StepSeconds(0.5f);
        // The settings window is still open under the closed account window, so its button is used
        // directly instead of going through the map's menu again.
        g.host.Click(((UISetting)UIManager.Instance.TryGetUI(UISetting.Res)!).accountButton.Node);
        g.StepUntilOpen(UIBindSocial.Res);
        // Both rows were fetched at the first opening, so these checks rely on the reopened window
        // using the same nodes again.
        Assert.True(google.showsBound);
        Assert.True(facebook.showsBound);
    }

    [Fact]
    public void Any_other_refusal_only_says_the_link_failed()
    {
        TapGoogle();
        PlatformSDK.Instance!.OnBindSocialResult(SolvaneMerge.Platform.AccountLoginType.Google, ErrorCodeUtility.ConvertToCommonCode(GameErrorCode.SocialTokenError), "token");
        g.StepUntil(() => SettingWindowTests.Toast() != null, what: "the answer to the tap");
        Assert.Equal("The account could not be linked.", SettingWindowTests.Toast());
        // Gives a box or a stop half a second to turn up, so that the checks for their absence are
        // not made too early.
        g.host.StepSeconds(0.5f);
        Assert.Null(Box());
        Assert.Empty(ui.errors);
        Assert.False(g.game!.updateManager!.IsNeedWaitUpdate());
    }
}
