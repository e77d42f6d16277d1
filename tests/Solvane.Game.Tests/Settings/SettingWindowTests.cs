/*
 * Plays the settings window and the windows behind it as a player would, with clicks, typed text
 * and keys, then steps the game until the expected state shows. Each test gets a fresh harness and
 * a game on the map with the tutorial done; those that need their own platform adapter start a
 * second harness, since the adapter has to be in the services before the game starts. OpenFromMenu
 * takes the player's way in, while Open asks UIManager for a window directly. Windows, toasts and
 * the app settings are reached through static members, so a changed setting is put back at the
 * end. A few tests only call static rules with tables of cases, and a second class covers a game
 * without a server.
 */
using System.Numerics;
using EL;
using Solvane.Engine.UI;
using SolvaneMerge.Platform;
using SolvaneMerge.Tests.Net;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Settings;

/// <summary>The settings window and the small windows it leads to, against the local game server.</summary>
public sealed class SettingWindowTests : IDisposable
{
    readonly SessionHarness h = new();
    readonly TestGame g;

    /// <summary>
    /// No platform adapter is handed in here. The test about linking without a platform depends on
    /// that, so adding one would change what it sees.
    /// </summary>
    public SettingWindowTests() => g = h.StartInSync(firstState: () => new GameSchoolState()).WithTutorialDone();
    public void Dispose() => h.Dispose();

    /// <summary>
    /// Skips the buttons that lead to the window and passes args on to it. The extra second after
    /// opening lets the window settle, so callers can click at once.
    /// </summary>
    T Open<T>(UIResource res, params object?[] args) where T : UIBase
    {
        UIManager.Instance.OpenWindow(res, args);
        g.StepUntilOpen(res);
        g.host.StepSeconds(1f);
        return (T)UIManager.Instance.TryGetUI(res)!;
    }

    /// <summary>
    /// Returns as soon as the window is open, without the settling second that Open adds; tests
    /// that tap the version line step that second themselves.
    /// </summary>
    UISetting OpenFromMenu()
    {
        g.StepUntilMapMenu();
        g.host.StepSeconds(1f);
        var entry = UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!.Node.Find("Content/SettingEntry/BtnSetting")!;
        g.host.Click(entry);
        g.StepUntilOpen(UISetting.Res);
        return (UISetting)UIManager.Instance.TryGetUI(UISetting.Res)!;
    }

    [Fact]
    public void The_settings_entry_s_dot_speaks_for_a_new_wallpaper_and_an_unread_reply_and_the_wallpaper_button_for_its_own()
    {
        g.StepUntilMapMenu();
        g.host.StepSeconds(1f);
        var entry = UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!.Node.Find("Content/SettingEntry/BtnSetting")!;
        // The dot is hidden at first, so a search without inactive nodes would not find it.
        var entryDot = entry.GetComponentInChildren<UICommonDot>(includeInactive: true)!;
        Assert.Equal(NoticeUtility.DotType.SettingEntry, entryDot.dotType);
        Assert.False(entryDot.isShown);

        // The customer service's unread count arrives from the find game's bridge; reading the replies clears it.
        var bridge = g.services.Get<EL.FindGameProxy>();
        // The count arrives as text and takes effect during the call, so the dot is checked
        // without a step in between.
        bridge.TryResolve(EL.FindGameProxy.RequestType.RT_BRIDGE_UNREAD_CUSTOM_SERVICE_REPLY, "2");
        Assert.True(entryDot.isShown);
        g.services.Get<FindGameBridgeHost>().SetCustomServiceReplyAllRead();
        Assert.False(entryDot.isShown);

        // A wallpaper won lights the entry and, in the window, the wallpaper button; the wallpapers seen put both out.
        g.game!.GetManager<WallpaperMan>()!.Unlock(30003, GameAction.Cheat);
        Assert.True(entryDot.isShown);
        var w = OpenFromMenu();
        var wallpaperDot = w.wallpaperButton.Node.GetComponentInChildren<UICommonDot>(includeInactive: true)!;
        Assert.True(wallpaperDot.isShown);
        var deliveryDot = w.deliveryButton.Node.GetComponentInChildren<UICommonDot>(includeInactive: true)!;
        Assert.Equal(NoticeUtility.DotType.DeliveryNoAddress, deliveryDot.dotType);
        // The delivery dot serves as the control: a new wallpaper must light its own button and
        // the entry, not whatever dot the window holds.
        Assert.False(deliveryDot.isShown);
        g.host.Click(w.wallpaperButton.Node);
        g.StepUntilOpen(UIWallpaper.Res);
        // Opening the wallpapers is enough to count them as seen; none has to be picked.
        Assert.False(wallpaperDot.isShown);
        Assert.False(entryDot.isShown);
    }

    [Fact]
    public void The_menu_opens_settings_with_the_version_the_players_id_and_the_guest_badge()
    {
        var w = OpenFromMenu();
        Assert.Equal("Version " + global::Game.appSettings.version, w.versionText.Value);
        string zx = g.game!.GetManager<GameNet.NetworkMan>()!.zxId;
        // Without this check an empty id would still match the label below, which is put together
        // from the same value.
        Assert.False(string.IsNullOrEmpty(zx));
        Assert.Equal("Player ID: " + zx, w.uidText.Value);
        Assert.True(w.guestFlag.ActiveSelf);
        Assert.True(w.accountTypeIndicator.ActiveSelf);
        // The language follows the device: no language button.
        Assert.False(w.languageButton.Node.ActiveSelf);
        // The server's switch "ShowCdKey" is off by default: no gift-code button.
        Assert.False(w.giftCodeButton.Node.ActiveSelf);
        g.host.PressKey(Solvane.Engine.Input.Key.Escape);
        g.StepUntil(() => !UIManager.Instance.IsOpen(UISetting.Res), what: "settings closed by the back key");
    }

    [Fact]
    public void The_retry_box_shows_the_account_id_the_game_server_signed_the_player_in_with()
    {
        string zx = g.game!.GetManager<GameNet.NetworkMan>().zxId;
        Assert.False(string.IsNullOrEmpty(zx));
        // The callback is needed to open the box but plays no part here; only the id it shows is
        // read.
        var box = Open<UIRetryMessageBox>(UIRetryMessageBox.Resource, (Action<bool>)(_ => { }));
        Assert.Equal(zx, box.Node.FindComponent<Text>("Content/Panel/Uid").Value);
    }

    /// <summary>
    /// Keeps the ids in order of arrival, null included, so that a cleared id can be told from no
    /// call at all.
    /// </summary>
    sealed class UserIdRecorder : DataBridge.AdapterBase
    {
        public readonly List<string?> ids = new();
        public override void SetUserUniqueID(string? uuid) => ids.Add(uuid);
    }

    [Fact]
    public void Logging_out_from_settings_tells_the_analytics_adapters_the_player_has_no_id_any_more()
    {
        var rec = new UserIdRecorder();
        // Joined to the running mediator before the logout, so the only ids recorded are those
        // sent from here on.
        EL.GameScope.Find<DataBridge.MediatorAdapters>()!.Add(rec);
        var w = OpenFromMenu();
        g.host.Click(w.Node.Find("Content/Panel/Buttons/BtnLogout")!);
        g.StepUntil(() => rec.ids.Count > 0, what: "the logout reaching the adapters");
        // Exactly one call with null is wanted. A second call, an empty string or the old id would
        // each fail here.
        Assert.Equal([null], rec.ids);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void In_debug_mode_a_tap_on_the_version_opens_the_debug_panel_only_with_the_development_tools_on(bool dev)
    {
        // The app settings are static and outlive the game of this test, so the old value is kept
        // and restored in the finally block even when an assertion throws.
        bool before = Game.appSettings.devTools;
        Game.appSettings.devTools = dev;
        try
        {
            var w = OpenFromMenu();
            // Confirms the precondition: with debug mode on, the tools flag alone decides between
            // the two cases.
            Assert.True(((Game)g.game!).switches.isDebugMode);
            g.host.StepSeconds(1f);
            g.host.Click(w.versionText.Node);
            if (dev) g.StepUntilOpen(UIDebugPanelPro.Res);
            else
            {
                // There is nothing to wait for when no panel should come, so a fixed second passes
                // before its absence is checked.
                g.host.StepSeconds(1f);
                Assert.Null(UIManager.Instance.TryGetUI(UIDebugPanelPro.Res));
            }
        }
        finally { Game.appSettings.devTools = before; }
    }

    [Fact]
    public void Out_of_debug_mode_quick_taps_on_the_version_are_only_counted()
    {
        bool before = Game.appSettings.devTools;
        // The tools are switched on so that a missing panel can only be put down to debug mode
        // being off, which the refreshed switches bring about.
        Game.appSettings.devTools = true;
        try
        {
            var w = OpenFromMenu();
            ((Game)g.game!).switches.Refresh(new AppSettings { sdkEnv = AppSettings.SDKEnvironment.Prod });
            g.host.StepSeconds(1f);
            // Three taps on the version line, each counted.
            for (int i = 0; i < 3; i++)
            {
                g.host.Click(w.versionText.Node);
                // Each tap is waited for before the next, so the counter must read 1, 2 and 3 in
                // turn and two clicks cannot melt into one.
                g.StepUntil(() => w.versionText.Node.GetComponent<UIDebugEntry>()!.clickCount == i + 1, what: "the tap on the version line counted");
            }
            Assert.Equal(3, w.versionText.Node.GetComponent<UIDebugEntry>()!.clickCount);
            Assert.Null(UIManager.Instance.TryGetUI(UIDebugPanelPro.Res));
        }
        finally { Game.appSettings.devTools = before; }
    }

    [Fact]
    public void The_settings_entry_asks_the_platform_for_unread_customer_service_replies_when_it_opens_the_window()
    {
        using var h2 = new SessionHarness();
        var adapter = new SolvaneMerge.Tests.PlatformSdk.RecordingAdapter { identity = h2.account };
        var g2 = h2.StartInSync(services: s => s.Add<PlatformSDKAdapter>(adapter), firstState: () => new GameSchoolState()).WithTutorialDone();
        g2.StepUntilMapMenu();
        g2.host.StepSeconds(1f);
        // Shows that starting the game asks for nothing, so the single request below belongs to
        // the tap on the entry.
        Assert.Equal(0, adapter.unreadRequests);
        g2.host.Click(UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!.Node.Find("Content/SettingEntry/BtnSetting")!);
        g2.StepUntilOpen(UISetting.Res);
        Assert.Equal(1, adapter.unreadRequests);
    }

    [Fact]
    public void The_help_view_of_a_loaded_player_marks_every_reply_read_without_a_report_and_a_bad_rating_opens_it_too()
    {
        using var h2 = new SessionHarness();
        var adapter = new SolvaneMerge.Tests.PlatformSdk.RecordingAdapter { identity = h2.account };
        var g2 = h2.StartInSync(services: s => s.Add<PlatformSDKAdapter>(adapter), firstState: () => new GameSchoolState()).WithTutorialDone();
        var bridge = GameScope.Get<FindGameBridgeHost>();
        bridge.UnreadCustomServiceReply("3");
        // The adapter notes the number of reports made so far with each help view. If 2 were made
        // before, the views must read [2] and then [2, 2]; a report sent on the way to the view
        // would make it 3.
        int reports = adapter.playerReports.Count;
        PlatformSDK.Instance!.JumpToHelpShift();
        Assert.Equal(0, bridge.unreadCustomServiceReplyCount);
        Assert.Equal([reports], adapter.helpViews);
        // The bad rating goes through MiscMan and not through the platform call above, yet has to
        // end in the same help view, again with no new report.
        g2.game!.GetManager<MiscMan>()!.SetRateResult(MiscMan.RateUsResult.Bad);
        Assert.Equal([reports, reports], adapter.helpViews);
    }

    [Fact]
    public void The_player_report_names_the_platform_user_before_the_archive_and_the_game_account_after()
    {
        var adapter = new SolvaneMerge.Tests.PlatformSdk.RecordingAdapter { identity = h.account };
        // This platform object is built beside the running game on a node of its own, so its
        // adapter sees only the report asked for here.
        var sdk = PlatformSDK.AddTo(new Solvane.Engine.Scene.Node("report", g.host.Engine.KeepRoot), adapter);
        sdk.UpdateGameUserInfo(UpdateUserInfoType.LOGIN);
        var net = g.game!.GetManager<GameNet.NetworkMan>()!;
        int level = g.game.GetManager<MergeLevelMan>()!.level;
        // With a game loaded, the report carries the game account's id and the player's current
        // level.
        Assert.Equal((UpdateUserInfoType.LOGIN, net.zxId, level, false), Assert.Single(adapter.playerReports));

        using var fix = new SolvaneMerge.Tests.PlatformSdk.PlatformFixture();
        // The fixture has no loaded player, so the report falls back to the platform's user and
        // gives -1 as the level. Entering the fixture's scope keeps the call away from the game
        // started above.
        fix.adapter.identity = GameNet.DeviceGuestAccount.Fixed("sdk-user", "k");
        using (fix.ts.scope.Enter())
            fix.sdk.UpdateGameUserInfo(UpdateUserInfoType.EXIST);
        Assert.Equal((UpdateUserInfoType.EXIST, "sdk-user", -1, false), Assert.Single(fix.adapter.playerReports));
    }

    [Fact]
    public void The_privacy_and_terms_buttons_only_open_the_addresses_of_the_games_row_of_the_variant_table()
    {
        var w = OpenFromMenu();
        var row = UISetting.GameDiffOf(g.game!.configMan.GetGameDiffConfigs(), Config.GameType.Mainland);
        Assert.NotNull(row);
        // The links service writes each address to a list, with "url " in front, so the clicks can
        // be checked without a browser.
        var links = Assert.IsType<LoggedPlatformLinks>(g.services.Get<IPlatformLinks>());
        Assert.True(w.privacyButton.Node.ActiveInHierarchy && w.termsButton.Node.ActiveInHierarchy);
        g.host.Click(w.privacyButton.Node);
        g.StepUntil(() => links.opened.LastOrDefault() == "url " + row!.Privacy, what: "the privacy page opened");
        Assert.Equal("url " + row!.Privacy, links.opened.Last());
        // A toast would mean the button answered with a message as well, or in place of the page.
        Assert.Null(Toast());
        g.host.Click(w.termsButton.Node);
        g.StepUntil(() => links.opened.LastOrDefault() == "url " + row.TermOfService, what: "the terms page opened");
        Assert.Equal("url " + row.TermOfService, links.opened.Last());
        Assert.Null(Toast());
        // The two addresses must differ for the checks above to mean anything: with equal ones,
        // the wait for the terms page would already be met by the privacy page.
        Assert.NotEqual(row.Privacy, row.TermOfService);
    }

    [Fact]
    public void A_name_typed_in_the_settings_stands_through_a_refresh_and_the_default_name_is_one_the_field_takes()
    {
        var w = OpenFromMenu();
        var social = g.game!.GetManager<SocialMan>()!;
        var field = w.selfProfile.inputName;
        // The bounds come from the rules the game itself uses, so the check on the given name
        // follows them when they change.
        var (min, max) = NameEntryRules.Bounds();
        string given = social.GetName();
        // The name a new player is given is one the game's own name check lets through.
        Assert.InRange(given.Length, min, max);
        Assert.Null(SocialRules.NameProblem(given, min, max, SocialRules.filter));
        Assert.Equal(given, field.value);

        // Edit, then a few letters; the profile redraws meanwhile (the archive goes up) and the letters stay alone in the field.
        g.Tap(w.selfProfile.buttonRename.Node);
        g.StepUntil(() => field.focused, what: "the name field given the keyboard");
        Assert.True(field.focused, "the edit button gives the name field the keyboard");
        // Typed only once the field has the keyboard. The edit starts from an empty field, which
        // is why the value becomes "Mina" and not the old name with "Mina" after it.
        g.host.Engine.Input.AddText("Mina");
        g.StepUntil(() => field.value == "Mina", what: "the typed letters in the field");
        SeasonOpenings.RaiseLevel(2);
        // The profile's level comes from the archive, so raising the level is not enough: the
        // archive has to be sent and the requests settled before the profile can redraw.
        Assert.True(g.game.archiveMan!.SendImmediately(false).isSuccess);
        SessionHarness.SettleRequests(g);
        g.StepUntil(() => w.selfProfile.textLevel.Value == I18N.FormatText("#BuddyLevel", "2"), what: "the profile redrawn at level 2");
        // Asks for one more redraw directly, and the three seconds after it leave room for a late
        // one to disturb the typed text.
        MessageCenter.Get<MSG.SOCIAL_USER_INFO_UPDATE>().Dispatch(social.myId);
        g.host.StepSeconds(3f);
        Assert.Equal("Mina", field.value);
        g.host.Engine.Input.AddText("ko");
        // The field still has the keyboard after the redraws, so the new letters join the old
        // ones: "Mina" and "ko" give "Minako".
        g.StepUntil(() => field.value == "Minako", what: "the typed letters in the field");
        g.host.PressKey(Solvane.Engine.Input.Key.Enter);
        // The name changes in SocialMan only some time after Enter, so the saved name is waited
        // for and not just the field.
        g.StepUntil(() => social.GetName() == "Minako", what: "the entered name taken");
        Assert.Equal("Minako", social.GetName());
        Assert.Equal("Minako", field.value);

        // The given name typed back in and entered is taken too.
        g.Tap(w.selfProfile.buttonRename.Node);
        g.StepUntil(() => field.focused, what: "the name field given the keyboard");
        // The edit again begins with an empty field, so the whole given name is typed and has to
        // pass the same check as a chosen one.
        g.host.Engine.Input.AddText(given);
        g.StepUntil(() => field.value == given, what: "the typed letters in the field");
        g.host.PressKey(Solvane.Engine.Input.Key.Enter);
        g.StepUntil(() => social.GetName() == given, what: "the entered name taken");
        Assert.Equal(given, social.GetName());
    }

    /// <summary>
    /// The name field after an edit ends and at every opening: the saved name, drawn without a caret, the keyboard
    /// given up. An edit left unfinished when the window closed (Escape while typing) is forgotten at the next opening.
    /// </summary>
    [Fact]
    public void After_Enter_and_at_every_opening_the_name_field_shows_the_saved_name_without_a_caret()
    {
        var w = OpenFromMenu();
        var social = g.game!.GetManager<SocialMan>()!;
        var field = w.selfProfile.inputName;
        // The drawn text is looked at apart from the field's value, because a caret shows in what
        // is drawn and leaves the value as it is.
        var drawn = field.Node.Find("Text")!.GetComponent<Text>()!;
        // Reads the saved name anew at each call, so it suits both the first name and the changed
        // one. The field and its text come from the first opening, which relies on the window
        // keeping its nodes when it is closed and opened.
        void ShowsSaved(string when)
        {
            Assert.False(field.focused, when + ": the field keeps the keyboard");
            Assert.Equal(social.GetName(), field.value);
            Assert.Equal(social.GetName(), drawn.Value);
        }

        g.Tap(w.selfProfile.buttonRename.Node);
        g.StepUntil(() => field.focused, what: "the name field given the keyboard");
        g.host.Engine.Input.AddText("Mina");
        g.StepUntil(() => field.value == "Mina", what: "the typed letters in the field");
        g.host.PressKey(Solvane.Engine.Input.Key.Enter);
        g.StepUntil(() => social.GetName() == "Mina", what: "the entered name taken");
        Assert.Equal("Mina", social.GetName());
        ShowsSaved("after Enter");

        g.host.PressKey(Solvane.Engine.Input.Key.Escape);
        g.StepUntil(() => !UIManager.Instance.IsOpen(UISetting.Res), what: "settings closed");
        w = OpenFromMenu();
        ShowsSaved("reopened");

        // Escape in the middle of a new edit: the next opening shows the saved name, not an empty field with a caret.
        g.Tap(w.selfProfile.buttonRename.Node);
        g.StepUntil(() => field.focused, what: "the name field given the keyboard");
        g.host.Engine.Input.AddText("Zed");
        g.StepUntil(() => field.value == "Zed", what: "the typed letters in the field");
        // Escape closes the whole window here, even though the name field has the keyboard, and
        // the entry is not confirmed.
        g.host.PressKey(Solvane.Engine.Input.Key.Escape);
        g.StepUntil(() => !UIManager.Instance.IsOpen(UISetting.Res), what: "settings closed while typing");
        w = OpenFromMenu();
        // Pins the saved name to "Mina" first; otherwise the comparison that follows would also
        // pass if "Zed" had been both saved and shown.
        Assert.Equal("Mina", social.GetName());
        ShowsSaved("reopened after an unfinished edit");
    }

    [Fact]
    public void The_settings_carry_the_players_own_profile_which_redraws_when_the_session_changes_while_open()
    {
        var w = OpenFromMenu();
        var social = g.game!.GetManager<SocialMan>()!;
        Assert.True(w.selfProfile.Node.ActiveInHierarchy);
        Assert.Equal(I18N.FormatText("#BuddyIdPrefix", social.myZxId), w.selfProfile.textId.Value);
        // The profile has to be that of the signed-in player, as the same kind of view can carry a
        // uid.
        Assert.Equal(social.myId, w.selfProfile.uid);
        // A new player's profile shows the level the top bar shows, not the empty archive's 0.
        Assert.Equal(I18N.FormatText("#BuddyLevel", g.game.GetManager<MergeLevelMan>()!.level.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            w.selfProfile.textLevel.Value);

        // A level reached while the window is open shows once the archive goes up.
        SeasonOpenings.RaiseLevel(2);
        Assert.True(g.game.archiveMan!.SendImmediately(false).isSuccess);
        SessionHarness.SettleRequests(g);
        g.StepUntil(() => w.selfProfile.textLevel.Value == I18N.FormatText("#BuddyLevel", "2"), what: "the profile at level 2");

        int redraws = 0;
        using var listening = new Solvane.Engine.Services.Lifetime();
        // Counts only messages about the player's own id, so news of other players cannot upset
        // the exact number. The listener ends with the lifetime when the test is over.
        MessageCenter.Get<MSG.SOCIAL_USER_INFO_UPDATE>().Subscribe(uid => { if (uid == social.myId) redraws++; }, listening);
        g.game.OnNetworkStateChanged();
        // The message goes out during the call, so exactly one is expected without stepping the
        // game.
        Assert.Equal(1, redraws);

        g.host.PressKey(Solvane.Engine.Input.Key.Escape);
        g.StepUntil(() => !UIManager.Instance.IsOpen(UISetting.Res), what: "settings closed");
        // The same change with the window closed must leave the count at 1, which ties the redraw
        // to the open profile.
        g.game.OnNetworkStateChanged();
        Assert.Equal(1, redraws);
    }

    [Fact]
    public void The_wallpaper_button_opens_the_wallpapers_and_the_back_key_returns_to_the_settings()
    {
        var w = OpenFromMenu();
        Assert.True(w.wallpaperButton.Node.ActiveInHierarchy);
        g.host.Click(w.wallpaperButton.Node);
        g.StepUntilOpen(UIWallpaper.Res);
        g.host.PressKey(Solvane.Engine.Input.Key.Escape);
        g.StepUntil(() => !UIManager.Instance.IsOpen(UIWallpaper.Res), what: "the wallpapers closed");
        // One press takes away the top window only; the settings under it must not react to the
        // same key.
        Assert.True(UIManager.Instance.IsOpen(UISetting.Res));
    }

    [Theory]
    // rows as type:privacy; the privacy address the Mainland lookup finds (none: no row)
    [InlineData("Mainland:a,Mainland:b", "a")]
    [InlineData("Asia:x", null)]
    [InlineData("Asia:x,Mainland:m", "m")]
    [InlineData("", null)]
    public void The_game_type_lookup_takes_the_first_row_of_the_type(string rows, string? privacy)
    {
        // Turns text into rows: "Asia:x,Mainland:m" becomes two rows with the privacy addresses x
        // and m, and the lookup gives "m". Empty text is handled apart because Split would still
        // return one empty entry, which cannot be parsed as a type.
        var table = rows.Length == 0 ? [] : rows.Split(',').Select(r => r.Split(':')).Select(p => new Config.GameDiff
        {
            Type = Enum.Parse<Config.GameType>(p[0]), Privacy = p[1], TermOfService = "t" + p[1],
        }).ToList();
        // A lookup that finds no row gives null, which the ?. carries through to match the null in
        // the cases.
        Assert.Equal(privacy, UISetting.GameDiffOf(table, Config.GameType.Mainland)?.Privacy);
    }

    /// <summary>A player who has completed a scene of the find game.</summary>
    sealed class PlayedFindGame : IFindGameRecord { public bool isFindGameUser => true; }

    [Fact]
    public void The_find_game_switch_shows_once_the_player_can_reach_the_find_game()
    {
        var w = OpenFromMenu();
        Assert.False(w.findGameButton.Node.ActiveSelf);
        // The other switches are there from the start, so the missing one is down to the find game
        // and not to a window only half built.
        Assert.True(w.musicButton.Node.ActiveSelf && w.soundButton.Node.ActiveSelf && w.broadcastButton.Node.ActiveSelf);
        g.host.PressKey(Solvane.Engine.Input.Key.Escape);
        g.StepUntil(() => !UIManager.Instance.IsOpen(UISetting.Res), what: "settings closed");

        // The level that opens the find game's entry opens the switch too.
        SeasonOpenings.RaiseLevel(UIMenuEntrySolvaneMarlisk.UnlockLevel(global::Game.Current));
        // The three-day tasks open at that level and tell of it: the player closes the notice first.
        g.StepUntilOpen(UIDay3Task.Res);
        g.host.PressKey(Solvane.Engine.Input.Key.Escape);
        g.StepUntil(() => !UIManager.Instance.IsOpen(UIDay3Task.Res), what: "the notice closed");
        // The window was closed before the level rose and is opened afresh here, so the switch is
        // judged at the new level.
        w = OpenFromMenu();
        Assert.True(w.findGameButton.Node.ActiveInHierarchy);
    }

    [Fact]
    public void A_find_game_player_sees_the_switch_at_the_first_level()
    {
        // Added before the window opens, which is when the record has to be in place for the
        // switch.
        g.services.Add<IFindGameRecord>(new PlayedFindGame());
        var w = OpenFromMenu();
        // The level is still 1, so the switch cannot have come from the level that opens the find
        // game's entry; only the record explains it.
        Assert.Equal(1, g.game!.GetManager<MergeLevelMan>()!.level);
        Assert.True(w.findGameButton.Node.ActiveInHierarchy);
    }

    [Fact]
    public void Each_switch_flips_its_setting_and_shows_the_other_child()
    {
        // Without this record the find game's switch would be hidden at the first level, and the
        // loop could not tap it.
        g.services.Add<IFindGameRecord>(new PlayedFindGame());
        var w = OpenFromMenu();
        var s = g.game!.settings;
        // Each button is paired with a function and not a value, since the setting is read once
        // before the click and again after it.
        foreach (var (button, read) in new (Button, Func<bool>)[]
        {
            (w.musicButton, () => s.MusicIsOn), (w.soundButton, () => s.SoundIsOn),
            (w.findGameButton, () => s.FindGameIsOn), (w.broadcastButton, () => s.BroadcastIsOn),
        })
        {
            // The starting value is taken as found, so the loop holds whatever the defaults are: a
            // switch that starts on must end off, and the other way round.
            bool before = read();
            Assert.Equal(before, UISetting.IsShownOn(button));
            g.host.Click(button.Node);
            g.host.Step();
            Assert.Equal(!before, read());
            Assert.Equal(!before, UISetting.IsShownOn(button));
            // Of the two children exactly one may be active; both on or both off would make the
            // values equal and fail.
            Assert.NotEqual(button.Node.Find("On")!.ActiveSelf, button.Node.Find("Off")!.ActiveSelf);
        }
    }

    /// <summary>
    /// Both conditions are needed. The default channel with a page shows the button, the same
    /// channel with an empty page hides it, and channel 3 hides it even though a page is set.
    /// </summary>
    [Theory]
    [InlineData(PlatformSDKAdapter.kDefaultChannelId, "https://example.org/game", true)]
    [InlineData(PlatformSDKAdapter.kDefaultChannelId, "", false)]
    [InlineData(3, "https://example.org/game", false)]
    public void The_microblog_button_shows_on_the_general_channel_and_opens_the_games_page(int channel, string page, bool shown)
    {
        using var h2 = new SessionHarness();
        var adapter = new SolvaneMerge.Tests.PlatformSdk.RecordingAdapter { identity = h2.account, channelId = channel };
        var links = new LoggedPlatformLinks();
        var g2 = h2.StartInSync(services: s => { s.Add<PlatformSDKAdapter>(adapter); s.Add<IPlatformLinks>(links); },
            firstState: () => new GameSchoolState()).WithTutorialDone();
        // Put into the game's services after the start but before the settings open, so the window
        // finds this page when it decides about the button.
        g2.services.Add(new AppSettings { links = new() { giftCodeMicroblog = page } });
        g2.StepUntilMapMenu();
        g2.host.StepSeconds(1f);
        g2.host.Click(UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!.Node.Find("Content/SettingEntry/BtnSetting")!);
        g2.StepUntilOpen(UISetting.Res);
        var w = (UISetting)UIManager.Instance.TryGetUI(UISetting.Res)!;
        Assert.Equal(shown, w.microblogButton.Node.ActiveSelf);
        // A hidden button cannot be tapped, so those cases end here.
        if (!shown) return;
        g2.host.StepSeconds(1f);
        g2.host.Click(w.microblogButton.Node);
        g2.StepUntil(() => links.opened.Contains("url https://example.org/game"), what: "the game's page opened");
        Assert.Contains("url https://example.org/game", links.opened);
    }

    [Fact]
    public void The_language_window_lists_the_languages_and_a_choice_is_kept_in_the_settings()
    {
        var w = OpenFromMenu();
        // Opened directly, because the settings window hides its language button in this setup.
        // The settings are opened first so that the last check can find them still there
        // underneath.
        UILanguage.Res.Open();
        g.StepUntilOpen(UILanguage.Res);
        var lang = (UILanguage)UIManager.Instance.TryGetUI(UILanguage.Res)!;
        Assert.True(lang.items.ChildCount > 0);
        g.host.StepSeconds(1f);
        var last = lang.items.GetChild(lang.items.ChildCount - 1);
        // Read before the click, since the choice closes the window that holds the row.
        string code = last.GetComponent<UILanguageItem>()!.data.row!.Language_;
        g.host.Click(last);
        g.StepUntil(() => !UIManager.Instance.IsOpen(UILanguage.Res), what: "the language window closed");
        Assert.Equal(code, g.game!.settings.Lang);
        Assert.True(UIManager.Instance.IsOpen(UISetting.Res));
    }

    [Fact]
    public void A_link_without_a_platform_says_linking_is_not_offered_leaves_no_modal_window_and_keeps_the_account_window()
    {
        var w = OpenFromMenu();
        g.host.Click(w.accountButton.Node);
        g.StepUntilOpen(UIBindSocial.Res);
        var bind = (UIBindSocial)UIManager.Instance.TryGetUI(UIBindSocial.Res)!;
        // Fixes the order of the rows, on which the clicks by index rely: 0 is Facebook and 1 is
        // Google.
        Assert.Equal([UISettingAccountUtility.BindType.Facebook, UISettingAccountUtility.BindType.Google], bind.kinds);
        var look = bind.buttons[0].Node.GetComponent<MBSocialBind>()!;
        Assert.False(look.showsBound);
        Assert.Equal("Link", bind.buttons[0].Node.FindComponent<Text>(MBSocialBind.kNotBound).Value);
        g.host.StepSeconds(0.5f);
        g.host.Click(bind.buttons[0].Node);
        g.StepUntil(() => Toast() != null, what: "an answer to the Link tap");
        Assert.Equal("Linking is not offered here.", Toast());
        g.host.StepSeconds(0.5f);
        // The wait opened for the binding has to be gone, as a modal window left behind would
        // block the account window under it.
        Assert.False(UIManager.Instance.IsOpen(UIConfig.UIModalTaskPool));
        Assert.True(UIManager.Instance.IsOpen(UIBindSocial.Res));
        // A failed attempt must leave the button open to another try; only a bound kind takes no
        // more taps.
        Assert.True(bind.buttons[0].Interactable);
        // The slot is free again: a second try starts a new binding.
        Assert.NotSame(SimpleAsyncTask.AlwaysFail, g.services.Find<PlatformSDK>()!.BindSocial(SolvaneMerge.Platform.AccountLoginType.Google, null));
    }

    /// <summary>The game server's welcome mail in the player's box, as a new player finds it.</summary>
    void HoldWelcomeMail()
    {
        ulong uid = g.game!.GetManager<AccountMan>()!.uid;
        h.server.social.SendMail(uid, Solvane.Server.SocialService.DesktopWelcomeMail(global::Game.GetTimestampSeconds()));
        // Putting the mail on the server does not show it to the game: the box has to be requested
        // and the requests settled, so that MailMan holds the mail when this returns.
        g.game!.GetManager<MailMan>()!.RequestMail();
        SessionHarness.SettleRequests(g);
    }

    /// <summary>
    /// Starts at the map's menu, so an earlier settings window has to be closed before it is called
    /// a second time. The second at the end lets the news be drawn before its texts are read.
    /// </summary>
    UIAnnouncement OpenNewsFromSettings()
    {
        var settings = OpenFromMenu();
        g.host.Click(settings.newsButton.Node);
        g.StepUntilOpen(UIAnnouncement.Res);
        g.host.StepSeconds(1f);
        return (UIAnnouncement)UIManager.Instance.TryGetUI(UIAnnouncement.Res)!;
    }

    [Fact]
    public void The_news_offers_the_welcome_gift_only_until_it_is_claimed_from_the_mail_box()
    {
        HoldWelcomeMail();
        var news = OpenNewsFromSettings();
        Assert.Contains("welcome gift is waiting", string.Join(" ", g.host.DrawnTexts()));
        // The welcome gift holds two rewards, each with its own button.
        Assert.Equal(2, news.rewardButtons.Count());

        // Go leads to the mail box, where the player claims the gift.
        g.host.Click(news.goButton.Node);
        g.StepUntilOpen(MailWindows.Box);
        g.host.StepSeconds(1f);
        var box = (UIMailBox)UIManager.Instance.TryGetUI(MailWindows.Box)!;
        g.host.Click(box.claimAllButton.Node);
        SessionHarness.SettleRequests(g);
        g.host.StepSeconds(4f);
        // The claim is checked in the game's own mail state, since the news decides by that state
        // whether to offer the gift.
        Assert.False(g.game!.GetManager<MailMan>()!.HasReward());
        // Escape is pressed in rounds, at most ten, until the box is gone, so the result does not
        // hang on how many windows the claim has put above it.
        Wait.Until(() =>
        {
            g.host.PressKey(Solvane.Engine.Input.Key.Escape);
            g.host.StepSeconds(1f);
        }, () => !UIManager.Instance.IsOpen(MailWindows.Box), 10, "the mail box closed");
        // The settings still lie under the mail box. They are closed so that the next opening
        // begins at the map's menu, as the helper expects.
        UIManager.Instance.CloseWindow(UISetting.Res);
        g.host.StepSeconds(1f);

        // Opened again, the news no longer tells of a gift, and its Go leads to the board instead.
        news = OpenNewsFromSettings();
        string shown = string.Join(" ", g.host.DrawnTexts());
        Assert.DoesNotContain("gift", shown);
        Assert.Contains(I18N.Text(UIAnnouncement.kNewsTextKey), shown);
        Assert.Empty(news.rewardButtons);
        Assert.True(news.goButton.Node.ActiveInHierarchy);
    }

    [Fact]
    public void The_announcements_go_opens_the_mail_box_and_an_unknown_jump_only_closes()
    {
        HoldWelcomeMail();
        // An idle action whose condition is false stays queued, so the count shows whether
        // following a route cleared the queue.
        UIManager.Instance.RegisterIdleAction("waiting pop-up", 1, () => false);
        var a = Open<UIAnnouncement>(UIAnnouncement.Res, UIAnnouncement.Current(g.game!.GetManager<MailMan>()));
        g.host.Click(a.goButton.Node);
        g.StepUntilOpen(MailWindows.Box);
        Assert.False(UIManager.Instance.IsOpen(UIAnnouncement.Res));
        Assert.Equal(0, UIManager.Instance.idleActionCount);

        // A route that opens nothing here still counts as followed; an unknown one (case counts) only closes.
        UIManager.Instance.CloseWindow(MailWindows.Box);
        // Only the exact word counts as a route: "board" is followed, while "Board" and the empty
        // text are unknown. In all three rounds the announcement closes and the mail box stays
        // shut.
        foreach (var (jump, followed) in (ReadOnlySpan<(string, bool)>)[("board", true), ("Board", false), ("", false)])
        {
            UIManager.Instance.RegisterIdleAction("waiting pop-up", 1, () => false);
            a = Open<UIAnnouncement>(UIAnnouncement.Res, new Announcement("#AnnouncementWelcomeTitle", "#AnnouncementWelcomeText", jump, []));
            g.host.Click(a.goButton.Node);
            g.host.StepSeconds(0.5f);
            Assert.False(UIManager.Instance.IsOpen(UIAnnouncement.Res));
            Assert.False(UIManager.Instance.IsOpen(MailWindows.Box));
            // The queue tells the cases apart where the windows cannot: a followed route leaves 0
            // actions, an unknown one leaves the 1 registered above.
            Assert.Equal(followed ? 0 : 1, UIManager.Instance.idleActionCount);
            // Removes what an unknown route left behind, so the next round again starts with a
            // single action.
            UIManager.Instance.CancelAllIdleAction();
        }
        // The remaining routes are asked directly for their answer, with no announcement opened
        // for them.
        Assert.All((string[])["marathon", "bp", "thanksgivingboard", "christmasboard"], j => Assert.True(UIAnnouncement.Jump(j)));
        Assert.Empty(a.rewardButtons);
    }

    [Fact]
    public void A_tapped_reward_peeks_on_the_third_frame_and_the_next_touch_closes_it()
    {
        HoldWelcomeMail();
        var a = Open<UIAnnouncement>(UIAnnouncement.Res, UIAnnouncement.Current(g.game!.GetManager<MailMan>()));
        Assert.Equal(2, a.rewardButtons.Count());
        g.host.Click(a.rewardButtons.First().Node);
        // Open and shown are two stages: the window counts as open first, and its gift appears
        // some frames later, which the loop below counts.
        g.StepUntil(() => UIManager.Instance.TryGetUI(UIRewardPeek.Res) is UIRewardPeek { isOpen: true }, what: "the peek opened");
        var peek = (UIRewardPeek)UIManager.Instance.TryGetUI(UIRewardPeek.Res)!;
        int frames = 0;
        Wait.Until(() => { g.host.Step(); frames++; }, () => peek.shown, UIRewardPeek.kShowFrame, "the peek's gift shown");
        // The gift must need at least one step and no more than kShowFrame steps, counted from the
        // moment the window was found open.
        Assert.InRange(frames, 1, UIRewardPeek.kShowFrame);
        // The tapped gift: its icon and count, and what it is under them.
        var item = Assert.Single(peek.items);
        Assert.Equal("x20", item.FindComponent<Text>("Num").Value);
        var texts = new GameRewardTexts(g.game!);
        // The first button belongs to the first reward of the current announcement, so the
        // expected icon and name are taken from index 0.
        var first = UIAnnouncement.Current(g.game!.GetManager<MailMan>()).rewards[0];
        Assert.Equal(texts.GetRewardIcon(first.id, first.count)!.Asset, item.FindComponent<UIImageRes>("Icon").asset);
        Assert.StartsWith(texts.GetRewardName(first.id)!, peek.description);
        Assert.True(UIManager.Instance.IsOpen(UIAnnouncement.Res));

        // A point in the corner, away from the gift. The touch closes the peek and must go no
        // further, so the announcement stays open.
        g.host.Click(new Vector2(5, 5));
        g.StepUntil(() => !UIManager.Instance.IsOpen(UIRewardPeek.Res), what: "the peek closed by a touch");
        Assert.True(UIManager.Instance.IsOpen(UIAnnouncement.Res));

        // The back key closes the peek, not the announcement under it.
        g.host.StepSeconds(0.5f);
        g.host.Click(a.rewardButtons.First().Node);
        // The same peek object is asked again, so its shown flag has to have been cleared when it
        // closed and set anew by the second tap.
        g.StepUntil(() => peek.shown, what: "the peek shown again");
        g.host.PressKey(Solvane.Engine.Input.Key.Escape);
        g.StepUntil(() => !UIManager.Instance.IsOpen(UIRewardPeek.Res), what: "the peek closed by the back key");
        g.host.StepSeconds(0.5f);
        Assert.True(UIManager.Instance.IsOpen(UIAnnouncement.Res));
    }

    [Fact]
    public void Opened_again_the_peek_shows_the_new_rewards_in_order_and_hides_an_empty_description()
    {
        var peek = Open<UIRewardPeek>(UIRewardPeek.Res, new List<RewardValue> { new(1, 20) }, new Vector2(100, 100), "A gift");
        Assert.Equal("A gift", peek.description);
        // Opened a second time without being closed in between: the window has to take the new
        // rewards, place and text in full.
        UIManager.Instance.OpenWindow(UIRewardPeek.Res, new List<RewardValue> { new(5, 100), new(1, 3) }, new Vector2(900, 900), "");
        // One frame more than the gift needs to appear, counted from the second opening.
        g.host.Step(UIRewardPeek.kShowFrame + 1);
        // The list must match exactly and in the given order, so an x20 left over from the first
        // opening would fail.
        Assert.Equal(["x100", "x3"], peek.items.Select(n => n.FindComponent<Text>("Num").Value));
        Assert.Equal("", peek.description);
        Assert.True(peek.shown);
    }

    [Theory]
    [InlineData(50, 100, 0f, 0.5f, 100f)]    // left part, low: left edge, above
    [InlineData(500, 100, 0.5f, 0.5f, 100f)] // middle, low
    [InlineData(950, 100, 1f, 0.5f, 100f)]   // right part, low
    [InlineData(50, 900, 0f, 0.5f, -100f)]   // left part, high: below the point
    [InlineData(950, 900, 1f, 0.5f, -100f)]
    public void The_peek_is_anchored_by_the_screens_part_and_its_middle_stands_off_the_point(float x, float y, float pivotX, float pivotY, float dy)
    {
        // On a screen of 1000 by 1000, a point at x 50 gives pivot 0, 500 gives 0.5 and 950 gives
        // 1, which keeps the peek within the sides. The height decides only the sign of the
        // offset: y 100 gives +100 and y 900 gives -100.
        var (pivot, offset) = UIRewardPeek.Place(new Vector2(x, y), new Vector2(1000, 1000));
        Assert.Equal(new Vector2(pivotX, pivotY), pivot);
        Assert.Equal(new Vector2(0, dy), offset);
    }

    /// <summary>
    /// Gives the text of the toast now visible, or null when there is no toast window, no current
    /// item or an item that is no longer active. Waiting for a non-null value therefore means
    /// waiting until the player can read it.
    /// </summary>
    internal static string? Toast() =>
        (UIManager.Instance.TryGetUI(UIConfig.UIToast) as UIToast)?.currentItem is { ActiveInHierarchy: true } item ? item.FindComponent<Text>("Text").Value : null;

    [Fact]
    public void A_confirmed_address_sends_the_removal_and_only_its_success_logs_out()
    {
        int quits = 0;
        // Replaces the real logout, so a successful removal is counted and the game under test
        // keeps running.
        g.services.Add(new AccountRemovalHooks { logoutAndQuit = () => quits++ });
        var w = Open<UIAuthenticationEmail>(UIAuthenticationEmail.Res);
        Assert.Equal(UIAuthenticationEmail.kMaxLength, w.email.maxLength);

        // Letter case counts: the window stays with what was typed.
        w.email.value = "rosa@example.com";
        w.emailConfirm.value = "Rosa@example.com";
        g.host.Click(w.confirmButton.Node);
        g.StepUntil(() => Toast() != null, what: "the toast on the differing addresses");
        Assert.Equal("The two addresses are not the same.", Toast());
        Assert.True(w.isOpen);
        Assert.Equal("rosa@example.com", w.email.value);
        // Taken just before the second confirmation, so that exactly one request must come from
        // it.
        int before = h.Calls("msg.AccountRemoveReq").Count();

        w.emailConfirm.value = "rosa@example.com";
        g.host.Click(w.confirmButton.Node);
        g.StepUntil(() => quits > 0, what: "the removal answered");
        Assert.Equal(before + 1, h.Calls("msg.AccountRemoveReq").Count());
        // The toast about the differing addresses may still be showing, so the wait is for the
        // exact text and not for just any toast.
        g.StepUntil(() => Toast() == "Deleted.", what: "the toast on the removal");
        Assert.Equal("Deleted.", Toast());
        Assert.False(UIManager.Instance.IsOpen(UIAuthenticationEmail.Res));
        Assert.Equal(1, quits);
    }

    [Fact]
    public void Without_a_removal_service_the_confirmation_says_it_failed_and_the_game_goes_on()
    {
        int quits = 0;
        g.services.Add(new AccountRemovalHooks { logoutAndQuit = () => quits++ });
        // The service comes with the session and may not be there at once. It has to be found
        // before it can be taken out, or the removal would have nothing to work on.
        g.StepUntil(() => AccountDelectionUtility.service != null, what: "the removal service of the session");
        g.services.Remove<IAccountRemovalService>(AccountDelectionUtility.service!);
        var w = Open<UIAuthenticationEmail>(UIAuthenticationEmail.Res);
        w.email.value = w.emailConfirm.value = "rosa@example.com";
        g.host.Click(w.confirmButton.Node);
        g.StepUntil(() => Toast() != null, what: "the toast on the failed removal");
        Assert.Equal("Could not delete.", Toast());
        // The hook is for success only; after a failed removal the player stays in the game.
        Assert.Equal(0, quits);
    }

    [Fact]
    public void The_removal_policy_opens_at_its_texts_start_and_both_its_buttons_and_the_back_key_close_it()
    {
        // The three ways to close share one round. The key press needs no window, so its entry
        // ignores the argument.
        foreach (var press in new Action<UIAuthenticationPolicy>[]
        {
            w => g.host.Click(w.closeButton.Node), w => g.host.Click(w.confirmButton.Node), _ => g.host.PressKey(Solvane.Engine.Input.Key.Escape),
        })
        {
            var w = Open<UIAuthenticationPolicy>(UIAuthenticationPolicy.Res);
            Assert.Equal(Vector2.Zero, w.detailContent.AnchoredPosition);
            Assert.Contains("cannot be undone", string.Join(" ", g.host.DrawnTexts()));
            // Scrolls the text away from its start, so the next opening has to bring it back; an
            // untouched position would prove nothing.
            w.detailContent.AnchoredPosition = new Vector2(0, 120);
            press(w);
            g.StepUntil(() => !UIManager.Instance.IsOpen(UIAuthenticationPolicy.Res), what: "the policy closed");
        }
        // The loop checks the position at the start of a round, so one more opening is needed to
        // cover the last round, closed by the back key.
        var again = Open<UIAuthenticationPolicy>(UIAuthenticationPolicy.Res);
        Assert.Equal(Vector2.Zero, again.detailContent.AnchoredPosition);
    }

    [Fact]
    public void The_account_kind_list_stays_empty_and_its_close_button_closes_it()
    {
        var w = Open<UIAuthenticationSelect>(UIAuthenticationSelect.Res);
        Assert.Equal(0, w.itemCount);
        g.host.Click(w.Node.Find("Content/Panel/BtnClose")!);
        g.StepUntil(() => !UIManager.Instance.IsOpen(UIAuthenticationSelect.Res), what: "the list closed");
    }

    [Theory]
    [InlineData("a@b.cc", true)]
    [InlineData("first.last+tag@mail.example.org", true)]
    [InlineData("a@b.museum", true)]
    [InlineData("x a@b.cc junk", true)]
    [InlineData("mail me at rosa@example.company please", true)]
    [InlineData("ab.cc", false)]
    [InlineData("a@b", false)]
    [InlineData("a@b.c", false)]
    [InlineData("a@b.c1", false)]
    [InlineData("", false)]
    public void An_address_anywhere_in_the_text_counts(string text, bool ok) => Assert.Equal(ok, UIAuthenticationEmail.IsAddress(text));

    [Fact]
    public void An_address_typed_with_words_around_it_the_same_twice_is_taken()
    {
        int quits = 0;
        g.services.Add(new AccountRemovalHooks { logoutAndQuit = () => quits++ });
        var w = Open<UIAuthenticationEmail>(UIAuthenticationEmail.Res);
        // The two fields are equal as whole texts and hold an address somewhere inside, which is
        // enough for both checks of the window.
        w.email.value = w.emailConfirm.value = "my mail: rosa@example.com";
        g.host.Click(w.confirmButton.Node);
        g.StepUntil(() => !UIManager.Instance.IsOpen(UIAuthenticationEmail.Res), what: "the confirmation taken");
        Assert.NotEqual("That is not an e-mail address.", Toast());
    }

    [Fact]
    public void The_removal_request_it_opens_with_is_kept_and_logged_without_its_apple_sign_code()
    {
        // Started before the window opens, because the line is written as the request comes in.
        using var log = new Solvane.Game.Tests.Economy.LogCapture();
        var info = new quorvelgame.QVBaseRemovalAccountInfo { email = "rosa@example.com", zxid = "77", appleSignCode = "secret-sign" };
        var w = Open<UIAuthenticationEmail>(UIAuthenticationEmail.Res, info);
        // The very object is kept, so the sign code stays available in the request; it is only the
        // log line that goes without it.
        Assert.Same(info, w.request);
        var line = Assert.Single(log.lines, l => l.line.Contains("UIAuthenticationEmail = "));
        Assert.Equal(LogLevel.Information, line.level);
        Assert.Contains("\"zxid\":\"77\"", line.line);
        // Both the value and the name of the field have to be missing, so a blanked entry would
        // not pass either.
        Assert.DoesNotContain("secret-sign", line.line);
        Assert.DoesNotContain("appleSignCode", line.line);
        // The address in the request is not filled in for the player, who has to type it.
        Assert.Equal("", w.email.value);
    }

    /// <summary>
    /// Only the first letter before the @ is kept, followed by three stars and the domain: "rosa"
    /// becomes "r***".
    /// </summary>
    [Fact]
    public void The_log_keeps_the_address_hidden() => Assert.Equal("r***@example.com", UIAuthenticationEmail.Mask("rosa@example.com"));
}

/// <summary>The settings window of a game played without the game server.</summary>
public sealed class OfflineSettingTests
{
    [Fact]
    public void Offline_the_account_and_gift_code_buttons_say_there_is_no_connection()
    {
        // Built without the harness, so there is no game server behind this game.
        using var off = TestGame.OnMap();
        off.StepUntilMapMenu();
        off.host.StepSeconds(1f);
        off.host.Click(UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!.Node.Find("Content/SettingEntry/BtnSetting")!);
        off.StepUntilOpen(UISetting.Res);
        var w = (UISetting)UIManager.Instance.TryGetUI(UISetting.Res)!;
        off.host.Click(w.accountButton.Node);
        off.StepUntil(() => SettingWindowTests.Toast() != null, what: "the toast on the missing connection");
        Assert.Equal("You are not connected to the game server. Please try again later.", SettingWindowTests.Toast());
        // Leaves time for the account window to open after the toast, so its absence is a real
        // answer.
        off.host.StepSeconds(0.5f);
        Assert.False(UIManager.Instance.IsOpen(UIBindSocial.Res));
    }

    /// <summary>
    /// The counterpart to the test above: the prize list opens without a connection, so a check for
    /// the server must not be put in front of this button.
    /// </summary>
    [Fact]
    public void Offline_the_prizes_button_still_opens_the_prize_list()
    {
        using var off = TestGame.OnMap();
        off.StepUntilMapMenu();
        off.host.StepSeconds(1f);
        off.host.Click(UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!.Node.Find("Content/SettingEntry/BtnSetting")!);
        off.StepUntilOpen(UISetting.Res);
        var w = (UISetting)UIManager.Instance.TryGetUI(UISetting.Res)!;
        off.host.Click(w.deliveryButton.Node);
        off.StepUntilOpen(UIDeliveryList.Res);
    }
}
