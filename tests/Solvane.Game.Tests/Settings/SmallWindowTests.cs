/*
 * Drives four small windows, one embeddable name-entry component and one shop info button through
 * a running test game on its map. Each test opens its window through Open, acts on it by clicks,
 * key presses or direct handler calls, then steps the game until the effect shows, because
 * opening, closing and toasts take frames. Callbacks handed to a window write into local lists or
 * counters, and the assertions read those together with the window's own state. Services that a
 * window should use are registered before it is opened.
 */
using EL;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using SolvaneMerge.Platform;
using SolvaneMerge.Tests.PlatformSdk;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Settings;

/// <summary>The name entry, the avatar confirmation, a character's talk and the update prompt, on the shipped game's map.</summary>
public sealed class SmallWindowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case, including each
    /// InlineData row, starts from its own game.
    /// </summary>
    readonly TestGame g = TestGame.OnMap();

    /// <summary>
    /// Quitting is announced while the game still exists; after g.Dispose() there would be no
    /// running engine to announce it to.
    /// </summary>
    public void Dispose()
    {
        g.host.Engine.App.NotifyQuitting();
        g.Dispose();
    }

    /// <summary>
    /// Opens a window and returns its live instance. The steps matter: OpenWindow only starts the
    /// opening, StepUntilOpen waits for it, and one further step lets the window run a frame before
    /// a test touches it. TryGetUI is asked last, when the window is known to be open, and the cast
    /// fails if res belongs to a type other than T.
    /// </summary>
    T Open<T>(UIResource res, params object?[] args) where T : UIBase
    {
        UIManager.Instance.OpenWindow(res, args);
        g.StepUntilOpen(res);
        g.host.Step();
        return (T)UIManager.Instance.TryGetUI(res)!;
    }

    static string? Toast() => SettingWindowTests.Toast();

    // The shipped bounds are 2 to 12 characters; "admin" is a listed word.
    [Theory]
    [InlineData("ab", null)]
    [InlineData("abcdefghijkl", null)]
    [InlineData("a", "A name needs 2 to 12 characters.")]
    [InlineData("abcdefghijklm", "A name needs 2 to 12 characters.")]
    [InlineData("   ", "A name needs 2 to 12 characters.")]
    [InlineData("the admin", "That name cannot be used.")]
    public void The_name_window_accepts_a_name_within_the_bounds_and_free_of_listed_words(string typed, string? refusal)
    {
        string? got = null;
        // The arguments travel as object, so the lambda needs a cast to give it a delegate type.
        var w = Open<UISetName>(UISetName.Res, (Action<string>)(n => got = n));
        Assert.False(w.confirmButton.Interactable);
        w.input.value = typed;
        Assert.True(w.confirmButton.Interactable, "any text enables confirm, even spaces");
        g.host.Click(w.confirmButton.Node);
        // Waiting for either outcome lets a wrong one fail in the assertions below, with its value
        // shown, and not as a timeout here.
        g.StepUntil(() => got != null || Toast() != null, what: "the name taken or refused");
        if (refusal == null)
        {
            Assert.Equal(typed, got);
            Assert.Equal(typed, w.acceptedName);
            Assert.False(w.isOpen);
        }
        else
        {
            Assert.Equal(refusal, Toast());
            Assert.Null(got);
            Assert.True(w.isOpen);
            // A refusal keeps the typed text, so the player can correct it.
            Assert.Equal(typed, w.input.value);
        }
    }

    [Fact]
    public void The_name_window_reopens_empty_and_runs_a_callback_without_argument_and_clearing_the_text_disables_confirm()
    {
        int runs = 0;
        // Without the cast, () => runs++ would become a Func<int>, because the increment yields a
        // value, and the window would receive a different delegate type.
        var w = Open<UISetName>(UISetName.Res, (Action)(() => runs++));
        w.input.value = "Rosa";
        w.input.value = "";
        Assert.False(w.confirmButton.Interactable);
        w.input.value = "Rosa";
        w.OnBtnConfirm();
        g.StepUntil(() => !w.isOpen, what: "the name window closed");
        Assert.Equal(1, runs);
        Assert.False(w.isOpen);
        // A string in the callback's place must be ignored. The count staying at 1 below also
        // shows that the first opening's callback is not kept for the second.
        w = Open<UISetName>(UISetName.Res, "not a callback");
        Assert.Equal("", w.input.value);
        Assert.False(w.confirmButton.Interactable);
        w.input.value = "Kenji";
        w.OnBtnConfirm();
        // No callback signals this time, so the accepted name is watched. It differs from the
        // earlier "Rosa", so a leftover value cannot end the wait.
        g.StepUntil(() => w.acceptedName == "Kenji", what: "the second name taken");
        Assert.Equal(1, runs);
        Assert.Equal("Kenji", w.acceptedName);
    }

    [Fact]
    public void The_name_component_checks_like_the_window_and_hands_the_host_the_name()
    {
        var host = UISetNameComp.Layout("Name", -100).Build();
        host.SetParent(UIManager.Instance.LayerRoot(UILayer.AboveStatus), false);
        var comp = host.GetComponent<UISetNameComp>()!;
        var names = new List<string>();
        comp.Setup((Action<string>)names.Add);
        // No window opens this component, so the test makes the pre-open call itself, after Setup
        // has handed over the callback.
        comp.InitOnPreOpen();
        Assert.False(comp.mBtnConfirm.Interactable);
        comp.mInput.value = "x";
        Assert.True(comp.mBtnConfirm.Interactable);
        comp.OnBtnConfirm();
        g.StepUntil(() => Toast() != null, what: "the toast on the short name");
        Assert.Equal("A name needs 2 to 12 characters.", Toast());
        comp.mInput.value = "Amelie";
        comp.OnBtnConfirm();
        // No step lies between the confirm and this check, so an accepted name must reach the
        // callback within the call. The single entry also shows that the refused "x" was never
        // passed on.
        Assert.Equal(["Amelie"], names);
        comp.InitOnPreOpen();
        Assert.Equal("", comp.mInput.value);
        Assert.False(comp.mBtnConfirm.Interactable);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_avatar_window_runs_only_the_chosen_sides_callback_once_it_has_closed(bool confirm)
    {
        var adapter = new RecordingAdapter();
        var sdk = PlatformSDK.AddTo(new Node("rec", g.host.Engine.KeepRoot), adapter);
        // Tracking is switched on and pointed at the recording adapter, so the event count at the
        // end can see what the window reports.
        g.services.Add(new DataTrackerState { isDataTracking = () => true, sdk = () => sdk });
        var picture = new Texture("avatar", 2, 2, new byte[16]);
        var calls = new List<string>();
        // Declared before the opening because the callbacks capture it; they read isOpen when they
        // run, by which time it is assigned.
        UIAvatarConfirm? w = null;
        w = Open<UIAvatarConfirm>(UIAvatarConfirm.Res, picture,
            (Action)(() => calls.Add("confirm " + w!.isOpen)), (Action)(() => calls.Add("cancel " + w!.isOpen)));
        Assert.Same(picture, w.avatar.Sprite!.Texture);
        g.host.Click((confirm ? w.confirmButton : w.cancelButton).Node);
        g.StepUntil(() => !UIManager.Instance.IsOpen(UIAvatarConfirm.Res), what: "the avatar window closed");
        g.host.Step();
        // "False" records that the window was already closed when the callback ran. Comparing the
        // whole list also rules out a second run or a call to the other side.
        Assert.Equal([confirm ? "confirm False" : "cancel False"], calls);
        Assert.Null(w.avatar.Sprite);
        Assert.Equal(confirm ? 1 : 0, adapter.events.Count(e => e.name == "feed_changeavatar"));
    }

    [Fact]
    public void The_avatar_window_shows_no_picture_for_what_is_not_one_and_escape_counts_as_cancel()
    {
        var calls = new List<string>();
        var w = Open<UIAvatarConfirm>(UIAvatarConfirm.Res, "not a picture", (Action)(() => calls.Add("confirm")), (Action)(() => calls.Add("cancel")));
        Assert.Null(w.avatar.Sprite);
        g.host.PressKey(Solvane.Engine.Input.Key.Escape);
        g.StepUntil(() => !UIManager.Instance.IsOpen(UIAvatarConfirm.Res), what: "closed by the back key");
        g.host.Step();
        Assert.Equal(["cancel"], calls);
    }

    [Fact]
    public void The_talk_shows_one_line_per_tap_and_the_tap_after_the_last_runs_the_callback_before_it_closes()
    {
        var order = new List<string>();
        UINpcTalk? w = null;
        // Unlike the avatar window, the talk runs its callback while still open, which the
        // recorded "True" pins down.
        w = Open<UINpcTalk>(UINpcTalk.Res, 71001, new[] { "#Dialog1", "#Dialog2", "#Dialog3" }, (Action)(() => order.Add("callback open " + w!.isOpen)));
        // The first line is on show as soon as the talk opens, so three lines need only two taps,
        // and the third tap ends the talk.
        var shown = new List<string> { w.shownLine };
        // Two taps, each showing the next line.
        for (int i = 0; i < 2; i++)
        {
            g.host.Click(w.btnTap.Node);
            g.host.Step();
            shown.Add(w.shownLine);
        }
        Assert.Equal(new[] { "#Dialog1", "#Dialog2", "#Dialog3" }.Select(I18N.Text), shown);
        Assert.Empty(order);
        g.host.Click(w.btnTap.Node);
        g.StepUntil(() => !UIManager.Instance.IsOpen(UINpcTalk.Res), what: "the talk closed");
        Assert.Equal(["callback open True"], order);
        // The shipped art has the character's portrait, no expression pictures: the portrait stands in.
        Assert.Equal(("ui_role", "role_71001.png"), (w.imgRes.group, w.imgRes.asset));
    }

    [Fact]
    public void A_talk_without_lines_hides_the_box_and_the_first_tap_closes_it_with_or_without_a_callback()
    {
        int runs = 0;
        var w = Open<UINpcTalk>(UINpcTalk.Res, 71001, Array.Empty<string>(), (Action)(() => runs++));
        Assert.False(w.goTalk.ActiveSelf);
        g.host.Click(w.btnTap.Node);
        g.StepUntil(() => !UIManager.Instance.IsOpen(UINpcTalk.Res), what: "the talk closed");
        Assert.Equal(1, runs);
        // With one line and a null callback the first tap already closes the talk; runs stays at 1
        // from the opening before.
        w = Open<UINpcTalk>(UINpcTalk.Res, 71002, new[] { "#Dialog1" }, null);
        g.host.Click(w.btnTap.Node);
        g.StepUntil(() => !UIManager.Instance.IsOpen(UINpcTalk.Res), what: "the talk closed");
        Assert.Equal(1, runs);
    }

    [Fact]
    public void The_back_key_skips_the_lines_left_runs_the_callback_and_closes_the_talk()
    {
        int runs = 0;
        Open<UINpcTalk>(UINpcTalk.Res, 71001, new[] { "#Dialog1", "#Dialog2", "#Dialog3" }, (Action)(() => runs++));
        g.host.PressKey(Solvane.Engine.Input.Key.Escape);
        g.StepUntil(() => !UIManager.Instance.IsOpen(UINpcTalk.Res), what: "the talk closed by the back key");
        Assert.Equal(1, runs);
    }

    [Fact]
    public void The_info_button_announces_the_previewed_object_and_does_nothing_without_a_preview()
    {
        var seen = new List<int>();
        using var alive = new Solvane.Engine.Services.Lifetime();
        MessageCenter.Get<MSG.UI_PUSH_SHOP_ITEM_DESC>().Subscribe(seen.Add, alive);
        var node = new Node("Info", g.host.Engine.KeepRoot);
        var info = node.AddComponent<UIPushShopItemInfo>();
        // The test adds no Button itself, so adding the info component must have brought one
        // along.
        node.GetComponent<Button>()!.Click();
        Assert.Empty(seen);
        // The preview is set after the first click, so the button has to look it up at click time.
        info.rewardPreview = new Node("Preview", node).AddComponent<UIRewardPreview>();
        info.rewardPreview.id = 1204;
        node.GetComponent<Button>()!.Click();
        Assert.Equal([1204], seen);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_update_prompt_opens_the_store_page_and_stays_and_a_required_update_cannot_be_dismissed(bool force)
    {
        var links = new LoggedPlatformLinks();
        g.services.Add<IPlatformLinks>(links, owned: false);
        var w = Open<UIRecommendUpdate>(UIRecommendUpdate.Res, force, "https://store.example/app");
        Assert.Equal(!force, w.btnClose.Node.ActiveSelf);
        Assert.Equal(!force, w.goNormalTip.ActiveSelf);
        Assert.Equal(force, w.goForceTip.ActiveSelf);
        g.host.Click(w.btnConfirm.Node);
        g.StepUntil(() => links.opened.Count > 0, what: "the store page opened");
        Assert.Equal(["url https://store.example/app"], links.opened);
        Assert.True(w.isOpen);
        g.host.PressKey(Solvane.Engine.Input.Key.Escape);
        // A required update never closes, so there is no event to wait for; a fixed second gives
        // the optional prompt time to close and the required one time to prove it stays.
        g.host.StepSeconds(1f);
        Assert.Equal(force, UIManager.Instance.IsOpen(UIRecommendUpdate.Res));
    }

    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData(null)]
    public void A_store_address_that_is_no_web_page_hides_the_update_button(string? store)
    {
        // The update is optional here, so the hidden button comes from the address alone.
        var w = Open<UIRecommendUpdate>(UIRecommendUpdate.Res, false, store);
        Assert.False(w.btnConfirm.Node.ActiveSelf);
    }
}
