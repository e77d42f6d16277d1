/*
 * Covers the settings window, the language choice and the question boxes they lead to, on a
 * ShopFixture that some tests replace before opening anything. Guest bindings run through
 * BindingAuth, which ends each attempt at the next update with an outcome chosen by the test.
 * Tests call the window's handlers directly or click its buttons, then step the host until the
 * result shows. What should persist is read from preference stores the test holds itself, so the
 * device's store and the game's own can be told apart.
 */
using System.Text.Json.Nodes;
using EL;
using Solvane.Engine.Coroutines;
using Solvane.Engine.Rendering;

namespace Solvane.FindGame.Tests;

/// <summary>The settings: binding offered to guests only, one at a time; restore once per opening; the language choice; the hidden wipe's question.</summary>
public sealed class GameSetupTests : IDisposable
{
    /// <summary>
    /// Not readonly, because some tests swap in a fixture with another provider or a backend.
    /// Dispose releases whichever one is current.
    /// </summary>
    ShopFixture f = new(withBackend: false);
    public void Dispose() => f.Dispose();

    GameSetupWindow Open() => f.Open<GameSetupWindow>(GameSetupWindow.kName);
    List<PayWindow> Notices() => f.windows.stacks.SelectMany(s => s.windows).OfType<PayWindow>().ToList();

    /// <summary>A guest account whose bindings end at the auth manager's next update, as the given outcome.</summary>
    sealed class BindingAuth(bool succeeds, long errorCode = 5, bool bindable = true) : SteppedAuth
    {
        public override string GetBindInfo() => AuthManager.GuestLogin;
        /// <summary>
        /// With bindable false only the guest login is available, so every other kind is refused
        /// before a binding starts.
        /// </summary>
        public override bool LoginAvailable(string loginType) => bindable || loginType == AuthManager.GuestLogin;
        public override IKeepWaiting BindAccount(string kind)
        {
            // Clears the result of an earlier attempt, so that a retry does not look finished from
            // the start.
            mBindOpt.Clear();
            // The outcome waits for the next update, so further presses made in the same frame
            // meet a binding that is still running.
            AtNextUpdate(() =>
            {
                // The error is set before the operation finishes, so code that sees the finish
                // finds the error already in place.
                Error = succeeds ? null : new AuthError(errorCode, 0, "refused");
                mBindOpt.SetFinish(succeeds);
            });
            return base.BindAccount(kind);
        }
    }

    /// <summary>
    /// Handed to each fixture UseProvider builds, which lets a test read the stored login type
    /// directly.
    /// </summary>
    readonly MemorySharedPreferences shared = new();

    void UseProvider(IAuth? provider)
    {
        // The old fixture goes before the new one is built. Call this first in a test: windows
        // opened earlier belong to the disposed fixture.
        f.Dispose();
        f = new ShopFixture(withBackend: false, provider: provider, shared: shared);
    }

    List<MsgBox> Messages() => f.windows.stacks.SelectMany(s => s.windows).OfType<MsgBox>().ToList();

    static Solvane.Engine.UI.Button BindButton(GameSetupWindow setup, string kind) =>
        setup.Node.Find("Panel/Bind" + kind + "Button")!.GetComponent<Solvane.Engine.UI.Button>()!;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_guest_sees_the_guest_mark_and_binds_once_however_often_pressed(bool offline)
    {
        UseProvider(offline ? null : new BindingAuth(succeeds: true));
        var setup = Open();
        Assert.Equal(AuthManager.GuestLogin, setup.shownIcon);
        Assert.True(setup.bindButtonsShown);
        // Three presses, one of them for another kind, arrive before any frame is stepped; just
        // the first may start a binding.
        setup.OnBindClick(AuthManager.GoogleLogin);
        setup.OnBindClick(AuthManager.GoogleLogin);
        setup.OnBindClick(AuthManager.FacebookLogin);
        Assert.Equal(1, setup.bindsStarted);
        f.h.StepUntil(() => setup.shownIcon == AuthManager.GoogleLogin, what: "the binding");
        Assert.False(setup.bindButtonsShown);
        Assert.Equal(AuthManager.GoogleLogin, shared.GetString(AuthManager.LoginType));
        Assert.Empty(Messages());
    }

    [Theory]
    [InlineData(5)]
    [InlineData(AuthError.kSilent)]
    public void A_failed_binding_keeps_the_guest_account_as_it_was_shows_nothing_and_may_be_tried_again(long code)
    {
        // The error code varies between an ordinary one and the silent one, and the player must
        // see no message in either case.
        UseProvider(new BindingAuth(succeeds: false, code));
        var setup = Open();
        BindButton(setup, AuthManager.GoogleLogin).Click();
        f.h.StepUntil(() => ((AuthBase)f.auth).IsBindAccountFinished(), what: "the binding's end");
        f.h.host.Step(3); // three frames after the binding's end, in which no message may show
        Assert.False(f.auth.IsBindAccountSuccessed());
        Assert.Empty(Messages());
        Assert.Equal(AuthManager.GuestLogin, setup.shownIcon);
        Assert.True(setup.bindButtonsShown);
        // Compares against Google rather than guest, so the check holds whether the login type was
        // never written or still says guest.
        Assert.NotEqual(AuthManager.GoogleLogin, shared.GetString(AuthManager.LoginType));
        // A second start, counted at once, proves that the failed attempt released the
        // one-at-a-time lock.
        BindButton(setup, AuthManager.FacebookLogin).Click();
        Assert.Equal(2, setup.bindsStarted);
    }

    [Fact]
    public void A_kind_this_machine_cannot_bind_says_so_and_its_message_covers_none_of_the_settings_buttons()
    {
        UseProvider(new BindingAuth(succeeds: false, 5, bindable: false));
        var setup = Open();
        BindButton(setup, AuthManager.GoogleLogin).Click();
        // The refusal comes before the attempt is counted, so zero starts means the provider was
        // not asked to bind.
        Assert.Equal(0, setup.bindsStarted);
        Assert.Equal(SetupTexts.kBindUnavailable, Assert.Single(Messages()).textId);
        f.h.StepUntil(() => Messages().Count > 0, what: "the binding's message");
        f.h.host.Step(2); // two frames of the box's opening before its panel and buttons are measured
        var panel = Messages()[0].Node.Find("Panel")!.RectTransform!.ScreenRect;
        var buttons = new List<Solvane.Engine.UI.Button>();
        setup.Node.GetComponentsInChildren(buttons);
        // Assert.All passes on an empty list, so the buttons must first be shown to exist.
        Assert.NotEmpty(buttons);
        Assert.All(buttons, b => Assert.False(b.Node.RectTransform!.ScreenRect.Overlaps(panel), b.Node.Name + " lies under the message"));
        // And the message is on the screen.
        var screen = setup.Node.RectTransform!.ScreenRect;
        Assert.True(panel.Y >= screen.Y && panel.YMax <= screen.YMax, "the message leaves the screen");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_back_key_and_the_close_button_run_the_opener_s_back_action_once_and_close(bool byBackKey)
    {
        // Counts the opener's action across both openings below, so it must stay at 1 after the
        // second.
        int backs = 0;
        // As the strip's setup entry opens it: with the action that brings the strip forward again.
        var setup = f.Open<GameSetupWindow>(GameSetupWindow.kName, (Action)(() => backs++));
        f.h.StepUntil(() => setup.IsStarted, what: "the setup window started");
        if (byBackKey) f.h.host.PressKey(Solvane.Engine.Input.Key.Escape);
        else setup.Node.Find("Panel/BtnClose")!.GetComponent<Solvane.Engine.UI.Button>()!.Click();
        f.h.StepUntil(() => !setup.isOpen, what: "the setup window closed");
        Assert.False(setup.isOpen);
        Assert.Equal(1, backs);
        // Opened from the profile: no back action, the back key just closes it.
        setup = Open();
        f.h.host.PressKey(Solvane.Engine.Input.Key.Escape);
        Assert.False(setup.isOpen);
        // Still 1: the second opening was given no action and must not reuse the one from the
        // first.
        Assert.Equal(1, backs);
    }

    /// <summary>Where a text's widest line is drawn across the screen, from its box, its alignment and its drawn width.</summary>
    static (float From, float To) DrawnSpan(Solvane.Engine.UI.Text text)
    {
        var box = text.Node.RectTransform!.ScreenRect;
        // The horizontal alignment acts as the share of free space left of the text. With a box at
        // 100, 200 wide, a drawn width of 80 and a factor of 0.5, the text starts at 100 + 120 *
        // 0.5 = 160 and ends at 240.
        float from = box.X + (box.Width - text.DrawnWidth) * text.Alignment.Horizontal();
        return (from, from + text.DrawnWidth);
    }

    [Fact]
    public void Signed_in_as_and_the_accounts_kind_read_as_one_line()
    {
        UseProvider(new BindingAuth(succeeds: true));
        var setup = Open();
        var said = setup.Node.Find("Panel/AccountText")!.GetComponent<Solvane.Engine.UI.Text>()!;
        var kind = setup.Node.Find("Panel/" + AuthManager.GuestLogin + "Icon")!.GetComponent<Solvane.Engine.UI.Text>()!;
        // A drawn width is zero until the text has been laid out, and the spans below would be
        // meaningless before that.
        f.h.StepUntil(() => said.DrawnWidth > 0 && kind.DrawnWidth > 0, what: "the account's line drawn");
        Assert.True(said.DrawnWidth > 0 && kind.DrawnWidth > 0, "both texts are drawn");
        var (_, saidEnd) = DrawnSpan(said);
        var (kindStart, _) = DrawnSpan(kind);
        float gap = kindStart - saidEnd, screen = setup.Node.RectTransform!.ScreenRect.Width;
        Assert.True(gap > 0, $"\"{said.Value}\" runs into \"{kind.Value}\"");
        // The limit scales with the screen: on one 1000 wide, the gap must stay below 30.
        Assert.True(gap < screen * 0.03f, $"\"{said.Value}\" and \"{kind.Value}\" stand {gap} apart on a screen {screen} wide");
    }

    [Fact]
    public void An_account_that_is_not_a_guest_shows_no_bind_buttons()
    {
        f.Dispose();
        f = new ShopFixture(withBackend: true);
        var setup = Open();
        Assert.Null(setup.shownIcon);
        Assert.False(setup.bindButtonsShown);
    }

    [Fact]
    public void Restore_asks_the_backend_once_per_opening()
    {
        f.Dispose();
        f = new ShopFixture(withBackend: true);
        // Requests made while the fixture started may already be counted, so later counts are
        // compared with this one.
        int before = f.peer.CountOf("/api/pay");
        var setup = Open();
        setup.OnRestoreClick();
        setup.OnRestoreClick();
        Assert.Single(Notices());
        // Waits for the notice to close as well as for the request. Otherwise the empty check
        // after the next press could fail on a leftover notice.
        f.h.StepUntilReal(() => f.peer.CountOf("/api/pay") > before && !Notices().Any(), what: "the restore and its notice's close");
        int once = f.peer.CountOf("/api/pay");
        // The window is still the same opening, so this press must raise no notice even though the
        // first restore has ended.
        setup.OnRestoreClick();
        Assert.Empty(Notices());
        setup.Close();
        // Closing and opening again renews the single restore, which shows that the limit belongs
        // to the opening and not to the session.
        Open().OnRestoreClick();
        Assert.Single(Notices());
        f.h.StepUntilReal(() => f.peer.CountOf("/api/pay") > once, what: "the second restore");
    }

    [Fact]
    public void The_language_in_use_writes_nothing_and_another_switches_the_texts_and_is_kept()
    {
        var tables = f.app.services.Get<TableManager>();
        // Gives French just row 1742, the title's text, which the last assertion reads back.
        tables.SetTable("French", JsonNode.Parse("""{"1742": {"Text": "Réglages"}}""")!);
        var texts = f.app.services.Get<LanguageText>();
        var current = texts.CurrentLanguage.ToString();
        var device = new MemorySharedPreferences();
        f.h.services.Add<ISharedPreferences>(device);
        var window = f.Open<LanguageSelectWindow>(LanguageSelectWindow.kName);
        Assert.Contains(window.LangButtons, b => b.Name == "French");
        // Choosing the language already in use must leave the device store without an entry, hence
        // the null below.
        window.OnLanguageClick(current);
        Assert.Null(device.GetString(LanguageText.SystemLanguageSetName));
        window.OnLanguageClick("French");
        // The choice is the device's: it is kept in the device preferences.
        Assert.Equal("French", device.GetString(LanguageText.SystemLanguageSetName));
        // The game's own store must stay empty, or the choice would be kept in two places.
        Assert.Null(f.app.Persistent!.GetString(LanguageText.SystemLanguageSetName));
        Assert.Equal(SystemLanguage.French, texts.CurrentLanguage);
        Assert.Equal("Réglages", FindTexts.Get(f.app, SetupTexts.kTitle));
    }

    [Fact]
    public void A_question_box_labels_its_buttons_in_the_language_in_use()
    {
        f.app.services.Get<TableManager>().SetTable("French", JsonNode.Parse("""{"1077": {"Text": "Oui"}, "1078": {"Text": "Non"}}""")!);
        // The result is checked because a failed change would leave the labels in the former
        // language and blur the cause of a failure below.
        Assert.True(f.app.services.Get<LanguageText>().ChangeLanguage("French"));
        var box = MessageBoxWindow.Show(f.windows, MessageBoxWindow.kSessionEndedText, MessageBoxWindow.Style.YesNo, _ => { })!;
        string Label(string button) => box.Node.Find("Panel/" + button)!.GetComponentInChildren<Solvane.Engine.UI.Text>()!.Value;
        // Row 1077 must end up on BtnOk and row 1078 on BtnCancel; comparing them as a pair also
        // catches swapped labels.
        Assert.Equal(("Oui", "Non"), (Label("BtnOk"), Label("BtnCancel")));
    }

    /// <summary>
    /// With no device choice, the French in the game's store is taken. With German on the device,
    /// German wins over that same French.
    /// </summary>
    [Theory]
    [InlineData(null, "French", SystemLanguage.French)]
    [InlineData("German", "French", SystemLanguage.German)]
    public void The_next_start_takes_the_device_s_choice_and_else_one_an_earlier_version_kept_in_the_game_s_store(string? device, string kept, SystemLanguage expected)
    {
        var prefs = new MemorySharedPreferences();
        if (device != null) prefs.SetString(LanguageText.SystemLanguageSetName, device);
        f.h.services.Add<ISharedPreferences>(prefs);
        f.app.Persistent!.SetString(LanguageText.SystemLanguageSetName, kept);
        var tables = f.app.services.Get<TableManager>();
        // Both languages get a table, so precedence between the stores decides the result and not
        // which language is available.
        foreach (var name in new[] { "French", "German" }) tables.SetTable(name, JsonNode.Parse("""{"1742": {"Text": "*"}}""")!);
        var texts = f.app.services.Get<LanguageText>();
        // Running Initial again on the same object plays the part of the next start, after both
        // stores have been filled.
        texts.Initial();
        Assert.Equal(expected, texts.CurrentLanguage);
    }

    [Fact]
    public void The_wipe_is_asked_after_the_full_run_of_title_presses_and_again_only_after_another()
    {
        var setup = Open();
        List<MessageBoxWindow> Asked() => f.windows.stacks.Append(f.windows.topStack).SelectMany(s => s.windows).OfType<MessageBoxWindow>().ToList();
        // Starting at 1 gives one press fewer than the full run: were the constant 5, this would
        // press 4 times.
        for (int i = 1; i < GameSetupWindow.kWipePresses; i++) setup.OnTitleClick();
        Assert.Empty(Asked());
        setup.OnTitleClick();
        var box = Assert.Single(Asked());
        box.Close();
        // The second round needs a full run again, which proves that the count restarted when the
        // question was asked.
        for (int i = 1; i < GameSetupWindow.kWipePresses; i++) setup.OnTitleClick();
        Assert.Empty(Asked());
        setup.OnTitleClick();
        Assert.Single(Asked());
    }

    [Fact]
    public void A_wipe_the_player_confirms_starts_a_new_player_marked_for_saving_and_closes_the_game()
    {
        var setup = Open();
        var me = f.app.services.Get<Myself>();
        // The old profile object is kept so that the check below can tell a new player from the
        // same one reset in place.
        var player = me.Profile;
        // A value below the full stamina, so that the refill of the new player can be seen.
        player!.stamina = 1;
        for (int i = 0; i < GameSetupWindow.kWipePresses; i++) setup.OnTitleClick();
        var box = f.windows.stacks.Append(f.windows.topStack).SelectMany(s => s.windows).OfType<MessageBoxWindow>().Single();
        Assert.Equal(ScreenTexts.kWipeAsk, box.textId);
        box.Answer(true);
        Assert.NotSame(player, me.Profile);
        Assert.True(me.Profile!.IsDirty());
        Assert.Equal(f.app.services.Get<GameSetting>().StaminaMax, me.Profile.stamina);
        Assert.True(f.h.host.Engine.App.QuitRequested);
    }
}
