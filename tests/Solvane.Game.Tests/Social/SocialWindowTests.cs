using EL;
using Solvane.Server;
using SolvaneMerge.Tests.Net;
using SolvaneMerge.Tests.Shell;
using static SolvaneMerge.Tests.Social.SocialFixture;

namespace SolvaneMerge.Tests.Social;

/// <summary>The social windows over the local server, with its seeded cast: friends, requests, the card and the avatar chooser.</summary>
[Collection(StaticShellState.Name)]
public sealed class SocialWindowTests
{
    [Theory]
    [InlineData(59 * 60, "#BuddyOffline1", "59")]
    [InlineData(23 * 3600, "#BuddyOffline2", "23")]
    [InlineData(25 * 3600, "#BuddyOffline3", "1")]
    [InlineData(30 * 86400, "#BuddyOffline4", "1")]
    [InlineData(2969L * 86400, "#BuddyOffline4", "98")]
    [InlineData(2970L * 86400, "#BuddyOffline4", "99+")]
    [InlineData(-5, "#BuddyOffline1", "0")]
    public void Offline_time_is_told_in_minutes_hours_days_and_months(long seconds, string key, string arg) =>
        Assert.Equal((key, arg), SocialRules.OfflineText(seconds));

    [Theory]
    [InlineData("ab", null)]
    [InlineData("abcdefghijkl", null)]
    [InlineData("a", "#TipNameLength")]
    [InlineData("abcdefghijklm", "#TipNameLength")]
    [InlineData("   ", "#TipNameLength")]
    [InlineData("the badword", "#TipNameTaboo")]
    [InlineData("the badw0rd", null)]
    public void Names_are_checked_for_length_and_listed_words(string name, string? problem)
    {
        static string Filter(string s) => s.Replace("badword", "*******", StringComparison.Ordinal);
        Assert.Equal(problem, SocialRules.NameProblem(name, 2, 12, Filter)?.key);
    }

    static T Open<T>(TestGame g, UIResource res, params object?[] args) where T : UIBase
    {
        UIManager.Instance.OpenWindow(res, args);
        g.StepUntilOpen(res);
        return (T)UIManager.Instance.TryGetUI(res)!;
    }

    /// <summary>The own name the game server shows other players.</summary>
    static string NameOthersSee(SessionHarness h, TestGame g) =>
        h.server.social.Profile(h.server.store.FindPlayerByUid(SocialOf(g).myId)!).BaseData?.Name ?? "";

    /// <summary>Runs the game on to its next archive upload and until the server has answered it.</summary>
    static void NextUpload(SessionHarness h, TestGame g) => h.Run(g, Constant.kArchiveAutoSaveInterval + 1);

    [Fact]
    public void A_rename_is_the_players_at_once_on_the_device_and_reaches_the_server_with_the_next_archive_upload()
    {
        using var h = new SessionHarness();
        var g = h.StartInSync();
        var profile = Open<UISocialProfile>(g, SocialWindows.Profile).friendsTab.profile;
        profile.textName.ChangeName("Alice");
        NextUpload(h, g);
        Assert.Equal("Alice", NameOthersSee(h, g));

        profile.textName.ChangeName("Marta");
        SessionHarness.SettleRequests(g);
        Assert.Equal("Marta", SocialOf(g).GetName());
        Assert.Equal("Marta", profile.inputName.value);
        // Nothing is sent for the rename itself: others see the earlier name until the archive goes up.
        Assert.Equal("Alice", NameOthersSee(h, g));
        NextUpload(h, g);
        Assert.Equal("Marta", g.game!.GetManager<ArchiveMan>().lastSyncedArchive!.PlayerBaseData.Name);
        Assert.Equal("Marta", NameOthersSee(h, g));
    }

    [Fact]
    public void A_rename_while_the_server_is_away_is_kept_on_the_device_and_goes_up_with_the_first_upload_after_a_restart()
    {
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("_CoFetchNotice ----> failed");
        using var h = new SessionHarness();
        var g = h.StartInSync();
        g.game!.globalConfig!.NoNetQuitTime = 3600;
        var profile = Open<UISocialProfile>(g, SocialWindows.Profile).friendsTab.profile;
        int port = h.StopServer();
        profile.textName.ChangeName("Marta");
        Assert.Equal("Marta", SocialOf(g).GetName());
        h.Run(g, 40);
        Assert.Equal("Marta", SocialOf(g).GetName());
        h.Quit(g);

        h.RestartServer(port);
        var back = h.StartInSync();
        Assert.Equal("Marta", SocialOf(back).GetName());
        NextUpload(h, back);
        Assert.Equal("Marta", NameOthersSee(h, back));
    }

    [Fact]
    public void The_friends_tab_lists_seeded_friends_in_order_with_their_actions_and_requests_are_accepted_and_refused()
    {
        using var h = new SessionHarness();
        var g = h.StartInSync();
        var cast = h.server.social.Seed(Me(g), SocialService.kDemoCast);
        Done(g, Friends(g).TryRefreshFriendInfos(0, 100));
        var w = Open<UISocialProfile>(g, SocialWindows.Profile);
        var tab = w.friendsTab;
        SessionHarness.StepUntil(g, () => tab.shownFriends.Count == 3 && tab.shownFriends.All(f => f.name.Length > 0) && Energy(g).HasGift(cast[0]));
        g.host.StepSeconds(1.5f);
        // Rosa's gift waits (first while gifts can be received), then the later last-online first.
        Assert.Equal(["Rosa", "Kenji", "Amelie"], tab.shownFriends.Select(f => f.name));
        Assert.Equal(1, MBSocialProfile.ActionState(Energy(g), cast[0], true));
        Assert.Equal(0, MBSocialProfile.ActionState(Energy(g), cast[1], true));
        Assert.Equal(2, MBSocialProfile.ActionState(Energy(g), cast[0], false));
        Assert.True(tab.buttonGift.button!.Interactable);
        Assert.True(tab.buttonReceive.button!.Interactable);
        Assert.StartsWith("Friends 3/", tab.textLimit.Value);

        // The own profile: an empty search keeps its button off; a name is checked when its edit ends.
        var profile = tab.profile;
        Assert.False(profile.searchEnabled);
        profile.inputSearch.value = "x";
        Assert.True(profile.searchEnabled);
        string before_ = SocialOf(g).GetName();
        profile.textName.ChangeName("A");
        Assert.Equal(before_, SocialOf(g).GetName());
        Assert.Equal(before_, profile.inputName.value);
        // A name that passes here is the player's at once; others see it once the archive has gone up.
        profile.textName.ChangeName("Alice");
        Assert.Equal("Alice", SocialOf(g).GetName());
        Assert.Equal("Alice", profile.inputName.value);
        NextUpload(h, g);
        Assert.Equal("Alice", NameOthersSee(h, g));
        // A later change of the own profile (a new avatar) redraws it with the new name.
        SocialOf(g).SetAvatar("2");
        Assert.Equal("Alice", profile.inputName.value);
        // A name only the server's check refuses (a hidden direction mark) stays the player's on the device, while
        // others go on seeing the name the server kept.
        profile.textName.ChangeName("Ali\u202Ece");
        NextUpload(h, g);
        Assert.Equal("Ali\u202Ece", SocialOf(g).GetName());
        Assert.Equal("Ali\u202Ece", profile.inputName.value);
        Assert.Equal("Alice", NameOthersSee(h, g));

        // Give all: one gift call carrying every friend who can be helped.
        tab.buttonGift.button!.Click();
        SessionHarness.SettleRequests(g);
        Assert.Equal([3], Sizes<GameNet.SendFriendEnergyReq>(h, "msg.SendFriendEnergyReq", r => r.Uids.Count));
        // Claim all: Rosa's gift, within today's room.
        tab.buttonReceive.button!.Click();
        SessionHarness.StepUntil(g, () => Energy(g).GiftReceiveCount > 0);
        Assert.Equal(I18N.FormatText("#CommonClaimLimit", Energy(g).GiftReceiveCount, Energy(g).EnergyClaimLimit), tab.textReceiveLimit.Value);

        // Several updates within a second: one rebuild at the next tick.
        int before = tab.rebuilds;
        for (int i = 0; i < 3; i++) MessageCenter.Get<MSG.SOCIAL_ENERGY_STATE_UPDATE>().Dispatch(cast[1]);
        g.host.StepSeconds(1.2f);
        Assert.Equal(before + 1, tab.rebuilds);

        // A friend's info: the card opens once the profile is there.
        tab.ShowUserDetail(cast[1]);
        g.StepUntilOpen(SocialWindows.Detail);
        Assert.Equal(cast[1], ((UISocialUserDetail)UIManager.Instance.TryGetUI(SocialWindows.Detail)!).info!.id);
        UIManager.Instance.CloseWindow(SocialWindows.Detail);
        g.StepUntil(() => !UIManager.Instance.IsOpen(SocialWindows.Detail), what: "the detail closed");
        // The invited-by tab's toggle shows for a player below the linking level without an invitor.
        Assert.Equal(System.Numerics.Vector3.One, w.autoHideToggle.LocalScale);

        // The requests: opening marks them read; accept one, refuse the other.
        Assert.True(Friends(g).AnyUnread);
        // Opening the requests tells nobody a friend list came: the friends tab is not rebuilt for it.
        int friendUpdates = 0;
        using (var listening = new Solvane.Engine.Services.Lifetime())
        {
            MessageCenter.Get<MSG.SOCIAL_FRIEND_UPDATE>().Subscribe(_ => friendUpdates++, listening);
            Open<UISocialRequest>(g, SocialWindows.Request);
            g.host.Step(2); // two frames in which opening the requests sends no friend update
        }
        Assert.Equal(0, friendUpdates);
        var req = (UISocialRequest)UIManager.Instance.TryGetUI(SocialWindows.Request)!;
        Assert.False(Friends(g).AnyUnread);
        Assert.Equal(["Tomas", "Lena"], req.shown.Select(r => r.name));
        g.Tap(req.cellEntry[0].btnConfirm.Node);
        SessionHarness.StepUntil(g, () => Friends(g).IsFriend(cast[3]));
        SessionHarness.StepUntil(g, () => req.shown.Count == 1);
        g.Tap(req.cellEntry[0].btnRefuse.Node);
        SessionHarness.StepUntil(g, () => req.shown.Count == 0);
        Assert.False(req.buttonConfirm.button!.Interactable);
        Assert.False(Friends(g).IsFriend(cast[4]));
        req.Close();

        // A friend's card offers removal only; a stranger's the request.
        var card = Open<UISocialUserDetail>(g, SocialWindows.Detail, SocialOf(g).GetUserById(cast[1]));
        Assert.True(card.buttonDelete.ActiveSelf);
        Assert.False(card.buttonConfirm.ActiveSelf);
        card.Close();
        g.StepUntil(() => !card.isOpen, what: "the card closed");
        var stranger = Player(h, "stranger", "Sam");
        Done(g, SocialOf(g).TrySearchUserByZxid("stranger"));
        card = Open<UISocialUserDetail>(g, SocialWindows.Detail, SocialOf(g).GetUserById(stranger));
        Assert.True(card.buttonConfirm.ActiveSelf);
        card.buttonConfirm.GetComponent<Solvane.Engine.UI.Button>()!.Click();
        // Only a request the server took closes the card.
        SessionHarness.StepUntil(g, () => !card.isActive);
    }

    /// <summary>A found player who set no name shows on their card by the default name their profile shows, not as the own player.</summary>
    [Fact]
    public void A_found_player_without_a_name_shows_by_their_default_name_on_their_card()
    {
        using var h = new SessionHarness();
        var g = h.StartInSync();
        var stranger = Player(h, "nameless", null);
        Done(g, SocialOf(g).TrySearchUserByZxid("nameless"));
        var card = Open<UISocialUserDetail>(g, SocialWindows.Detail, SocialOf(g).GetUserById(stranger));
        Assert.Matches(@"^Guest [A-Z]\d[A-Z]\d[A-Z]\d$", card.textName.Value);
        Assert.Equal(SocialOf(g).NameOrDefault(stranger, null), card.textName.Value);
        Assert.NotEqual(SocialOf(g).GetName(), card.textName.Value);
    }

    [Fact]
    public void The_avatar_chooser_lists_unlocked_first_hides_hidden_locked_ones_and_refuses_a_locked_frame()
    {
        using var g = TestGame.OnMap(tutorial: TestGame.Tutorial.Skipped);
        var social = g.game!.GetManager<SocialMan>()!;
        social.UnlockProfileDeco(120003, GameAction.Cheat, false);
        var w = Open<UISocialAvatar>(g, SocialWindows.Avatar);
        // Avatars: the unlocked (120001, then the new 120003 with its dot) before the locked by order.
        Assert.Equal([120001, 120003, 120002, 120004, 120005], w.shownEntries.Select(e => e.obj!.Id));
        Assert.True(w.tabDot[0].ActiveSelf);
        Assert.False(w.confirmEnabled);

        w.ToggleSelect(UISocialAvatar.TabFrame, true);
        // The hidden crown frame is not listed while locked.
        Assert.DoesNotContain(w.shownEntries, e => e.obj!.Id == 120102);
        var locked = w.shownEntries.First(e => e.obj!.Id == 120103);
        w.SelectCell(locked);
        Assert.True(w.confirmEnabled);
        w.ConfirmClick();
        Assert.True(w.isActive);
        Assert.Equal("#TipNoFrame", w.tipInvalid);

        w.ToggleSelect(UISocialAvatar.TabAvatar, true);
        w.SelectCell(w.shownEntries.First(e => e.obj!.Id == 120003));
        w.ToggleSelect(UISocialAvatar.TabFrame, true);
        w.SelectCell(w.shownEntries.First(e => e.obj!.Id == 120101));
        w.ConfirmClick();
        g.StepUntil(() => social.myAvatarUrl == "120003:120101", what: "the chosen frame saved");
        Assert.Equal("120003:120101", social.myAvatarUrl);
        Assert.False(social.AnyNewlyUnlocked(-1));
    }

    [Theory]
    // Rows of four from the padding; the height is y after the last row advance plus one entry, so eight
    // entries leave the margin of an empty third row and nine fill it.
    [InlineData(5, 1)]
    [InlineData(8, 2)]
    [InlineData(9, 2)]
    public void The_avatar_grid_lays_rows_of_four_from_its_padding_and_its_height_follows_the_last_row_advance(int entries, int advances)
    {
        using var g = TestGame.OnMap(tutorial: TestGame.Tutorial.Skipped);
        var social = g.game!.GetManager<SocialMan>()!;
        var avatars = social.ProfileMap[SocialMan.SlotAvatar];
        var first = Open<UISocialAvatar>(g, SocialWindows.Avatar);
        int shipped = first.shownEntries.Count;
        Assert.True(shipped <= entries);
        first.Close();
        g.StepUntil(() => !first.isOpen, what: "the avatar window closed");
        for (int k = 0; k < entries - shipped; k++) avatars.Add(new Config.ObjBasicConfig { Id = 129001 + k, Icon = avatars[0].Icon });
        var w = Open<UISocialAvatar>(g, SocialWindows.Avatar);
        Assert.Equal(entries, w.shownEntries.Count);
        for (int i = 0; i < entries; i++)
        {
            var rt = w.shownEntries[i].node.RectTransform!;
            Assert.Equal((i % 4) * (w.entryW + w.scrollSpacing) + w.scrollPadding, rt.AnchoredPosition.X / UILayout.kUnit, 2);
            Assert.Equal(-(w.scrollPadding + (i / 4) * (w.entryH + w.scrollSpacing)), rt.AnchoredPosition.Y / UILayout.kUnit, 2);
        }
        float height = w.scrollPadding + advances * (w.entryH + w.scrollSpacing) + w.entryH;
        Assert.Equal(height, w.scrollContent.RectTransform!.SizeDelta.Y / UILayout.kUnit, 2);
        // Every avatar sits in the template's frame.
        Assert.NotNull(w.frameDefault);
        Assert.All(w.shownEntries, e => Assert.Equal(w.frameDefault!.Value.asset, e.imgFrame.asset));

        // Opened again after a scroll, the grid starts from the top.
        w.scrollContent.RectTransform!.AnchoredPosition = new System.Numerics.Vector2(0, 120);
        w.Close();
        g.StepUntil(() => !w.isOpen, what: "the avatar window closed");
        var again = Open<UISocialAvatar>(g, SocialWindows.Avatar);
        Assert.Equal(0, again.scrollContent.RectTransform!.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void The_profile_editor_opened_from_the_profile_starts_with_an_empty_name_field_and_a_refused_name_is_dropped()
    {
        using var g = TestGame.OnMap(tutorial: TestGame.Tutorial.Skipped);
        var social = g.game!.GetManager<SocialMan>()!;
        var profile = Open<UISocialProfile>(g, SocialWindows.Profile);
        g.host.StepSeconds(1f);
        g.Tap(profile.friendsTab.profile.buttonAvatar.Node);
        g.StepUntilOpen(SocialWindows.Avatar);
        var w = (UISocialAvatar)UIManager.Instance.TryGetUI(SocialWindows.Avatar)!;
        string name = social.GetName();
        Assert.StartsWith("Guest ", name);
        Assert.Equal(name, w.nameOrigin);
        Assert.Equal("", w.textName.value);
        Assert.False(w.confirmEnabled);

        // A name of one letter is refused: the field is emptied and confirm applies no name.
        w.ChangeName("A");
        Assert.Equal("", w.textName.value);
        Assert.False(w.NameChanged);
        w.ChangeName("Alice");
        Assert.Equal("Alice", w.textName.value);
        Assert.True(w.confirmEnabled);
        // Typing the current name back changes nothing.
        w.ChangeName(name);
        Assert.False(w.NameChanged);
        Assert.False(w.confirmEnabled);
    }

    static string? Toast() =>
        (UIManager.Instance.TryGetUI(UIConfig.UIToast) as UIToast)?.currentItem is { ActiveInHierarchy: true } item ? item.FindComponent<Solvane.Engine.UI.Text>("Text").Value : null;

    sealed class RecordingPlatform : ISocialPlatform
    {
        public readonly List<string> connects = [];
        public void TrackInviteConnect(string invitorId) => connects.Add(invitorId);
    }

    sealed class RecordingSheet : INativeSharePlugin
    {
        public readonly List<ShareRequest> requests = new();
        public void Share(ShareRequest request)
        {
            requests.Add(request);
            request.callback?.Invoke(ShareResult.Shared, "mail");
        }
    }

    [Fact]
    public void The_invite_button_hands_the_invite_text_with_the_own_id_and_the_store_address_to_the_share_sheet()
    {
        using var h = new SessionHarness();
        var sheet = new RecordingSheet();
        var g = h.StartInSync(services: s => s.Add<INativeSharePlugin>(sheet));
        var w = Open<UISocialProfile>(g, SocialWindows.Profile);
        w.ShowTabByIdx(1);
        var page = (UIInviteRewardInvite)w.allTab[1];
        var button = page.Node.Find("BtnInvite")!;
        SessionHarness.StepUntil(g, () => button.ActiveInHierarchy && !UIManager.Instance.isBusy);
        g.Tap(button);
        g.StepUntil(() => sheet.requests.Count > 0, what: "the share sheet asked");

        var shared = Assert.Single(sheet.requests);
        Assert.Empty(shared.files);
        Assert.Equal(I18N.Text("#InvitorContentTitle"), shared.title);
        Assert.Equal(I18N.FormatText("#InvitorContent", SessionHarness.Net(g).zxId, g.game!.updateManager!.appUrl).Trim(), shared.text);
        Assert.Contains(SessionHarness.Net(g).zxId, shared.text);
    }

    [Fact]
    public void The_invitation_pages_show_the_grand_prize_row_and_the_invitees_and_the_own_id_is_refused_before_a_link()
    {
        using var h = new SessionHarness();
        var platform = new RecordingPlatform();
        var g = h.StartInSync(services: s => s.Add<ISocialPlatform>(platform));
        h.server.social.Seed(Me(g), SocialService.kDemoCast);
        var invites = g.game!.GetManager<InviteMan>()!;
        Done(g, invites.TryRefreshInvitees());
        int ListRequests() => h.server.requests.Count(r => r.message is GameNet.ListInviteesReq);
        int listsBefore = ListRequests();
        var w = Open<UISocialProfile>(g, SocialWindows.Profile);
        w.ShowTabByIdx(1);
        var page = (UIInviteRewardInvite)w.allTab[1];
        SessionHarness.StepUntil(g, () => page.shown.Count == 2);
        // The page shows the list its opener fetched: opening asks the server nothing more (the one list
        // request seen is the one made here, after the opening).
        Done(g, invites.TryRefreshInvitees());
        Assert.Equal(listsBefore + 1, ListRequests());
        var (current, target) = page.progress;
        // One slot per invitation of the target, the first `current` of them filled.
        for (int i = 0; i < page.itemRoot.ChildCount; i++)
        {
            Assert.Equal(i < target, page.itemRoot.GetChild(i).ActiveSelf);
            Assert.Equal(i < current, page.itemRoot.GetChild(i).Find("Icon")!.ActiveSelf);
        }
        Assert.Equal(current < target, page.goCanNot.ActiveSelf);
        Assert.Equal(I18N.FormatText("#InvitorGrandRewardHint", target - current, invites.targetRewardLevel), page.grandDesc.Value);
        // With invitees the per-invitee tip gives way to the level tip.
        Assert.False(page.goInviteRewardTipA.ActiveSelf);
        Assert.True(page.goInviteRewardTipB.ActiveSelf);
        Assert.Equal(I18N.FormatText("#InvitorSingleRewardHint", invites.targetRewardLevel), page.goInviteRewardTipB.FindComponent<Solvane.Engine.UI.Text>("Tip").Value);
        // The higher invitee first (open rewards first, then level).
        Assert.Equal(["seed-noor", "seed-pavel"], page.shown.Select(i => i.displayId));
        SessionHarness.StepUntil(g, () => page.rows.Count == 2);
        Assert.Equal(page.shown.Select(i => I18N.FormatText("#InvitorRow", i.displayId, i.level)),
            page.rows.Select(r => r.FindComponent<Solvane.Engine.UI.Text>("Text").Value));

        // The invitee page: the own id is refused here; another id is asked about, then linked on the server.
        w.ShowTabByIdx(2);
        var grow = (UIInviteRewardGrow)w.allTab[2];
        Assert.False(grow.confirmShown);
        grow.inputField.value = SessionHarness.Net(g).zxId;
        Assert.True(grow.confirmShown);
        grow.btnConfirm.GetComponent<Solvane.Engine.UI.Button>()!.Click();
        g.StepUntil(() => Toast() != null, what: "the toast on the player's own id");
        Assert.Equal(I18N.Text("#E20001608"), Toast());
        Assert.False(UIManager.Instance.IsOpen(UIConfig.UIMessageBox));
        grow.inputField.value = "seed-rosa";
        grow.btnConfirm.GetComponent<Solvane.Engine.UI.Button>()!.Click();
        g.StepUntilOpen(UIConfig.UIMessageBox);
        var box = (UIMessageBox)UIManager.Instance.TryGetUI(UIConfig.UIMessageBox)!;
        Assert.Contains("seed-rosa", box.Node.FindComponent<Solvane.Engine.UI.Text>("Content/Panel/Info").Value);
        box.Node.FindComponent<Solvane.Engine.UI.Button>("Content/Panel/Button/BtnConfirm").Click();
        SessionHarness.StepUntil(g, () => invites.invitorId == "seed-rosa");
        SessionHarness.StepUntil(g, () => grow.goLinked.ActiveSelf);
        Assert.False(grow.goNotLink.ActiveSelf);
        Assert.Equal(["seed-rosa"], platform.connects);
    }

    static Solvane.Engine.UI.Text TextOf(Solvane.Engine.Scene.Node n, string path) => n.FindComponent<Solvane.Engine.UI.Text>(path);

    [Fact]
    public void An_invitees_row_shows_its_reward_claims_it_at_the_level_previews_it_below_and_the_grand_prize_follows_the_invitees()
    {
        using var h = new SessionHarness();
        var g = h.StartInSync();
        h.server.social.Seed(Me(g), SocialService.kDemoCast);
        var invites = g.game!.GetManager<InviteMan>()!;
        var perInvitee = new List<RewardValue>();
        invites.FillInvitorRewards(perInvitee);
        Assert.NotEmpty(perInvitee);
        Done(g, invites.TryRefreshInvitees());
        var w = Open<UISocialProfile>(g, SocialWindows.Profile);
        w.ShowTabByIdx(1);
        var page = (UIInviteRewardInvite)w.allTab[1];
        SessionHarness.StepUntil(g, () => page.shown.Count == 2 && page.rows.Count == 2);
        // Noor (12) is at the reward level, Pavel (4) below it: a claim for one, a preview for the other, both showing the reward.
        var (noor, pavel) = (page.rows[0], page.rows[1]);
        Assert.True(noor.Find("BtnClaim")!.ActiveSelf);
        Assert.False(noor.Find("CanNot")!.ActiveSelf);
        Assert.True(pavel.Find("CanNot")!.ActiveSelf);
        Assert.False(pavel.Find("BtnClaim")!.ActiveSelf);
        foreach (var view in new[] { noor.Find("BtnClaim")!, pavel.Find("CanNot")! })
        {
            Assert.Equal(perInvitee[0].count.ToString(System.Globalization.CultureInfo.InvariantCulture), TextOf(view, "Num").Value);
            Assert.False(string.IsNullOrEmpty(view.FindComponent<UIImageRes>("Icon").asset));
        }

        // The preview: the rewards of one invitee level with the row, the level in its tip; a tap closes it.
        var preview = page.previewPanel;
        Assert.False(preview.isShown);
        g.Tap(pavel.Find("CanNot")!);
        Assert.True(preview.isShown);
        Assert.Equal(perInvitee.Count, preview.itemRoot.ChildCount);
        Assert.Equal("x" + perInvitee[0].count.ToString(System.Globalization.CultureInfo.InvariantCulture), preview.itemRoot.GetChild(0).GetComponent<UIItemConfirmItem>()!.countText);
        Assert.Equal(I18N.FormatText("#InvitorSingleRewardHint", invites.targetRewardLevel), preview.textTip.Value);
        Assert.Equal(pavel.Find("CanNot")!.Position.Y, preview.panel.Position.Y, 2);
        g.Tap(preview.panel);
        Assert.False(preview.isShown);
        Assert.Equal(0, preview.itemRoot.ChildCount);

        // The server refuses a claim below the reward level, and nothing is granted.
        long gems = Gems(g);
        var low = Done(g, invites.TryClaimInvitorRewards(page.shown[1]));
        Assert.Equal(20_000_000 + (int)GameNet.ErrorCode.InvitationRewardLevelNotReach, low.errorCode);
        // A claim that fails leaves the row claimable and says why.
        int port = h.StopServer();
        g.Tap(noor.Find("BtnClaim")!);
        SessionHarness.StepUntil(g, () => Toast() != null);
        Assert.True(noor.Find("BtnClaim")!.ActiveSelf);
        Assert.False(page.shown[0].isRewarded);
        h.RestartServer(port);
        SessionHarness.StepUntil(g, () => SessionHarness.Net(g).isLogin);
        // At the level the claim grants the reward once and the row shows it claimed.
        g.Tap(noor.Find("BtnClaim")!);
        SessionHarness.StepUntil(g, () => page.rows.Any(r => r.ActiveSelf && r.Find("Claimed")!.ActiveSelf));
        Assert.Equal(GemId(g), perInvitee[0].id);
        SessionHarness.StepUntil(g, () => Gems(g) == gems + perInvitee[0].count);

        // The grand prize: one of five so far; four more at the level make it claimable, once.
        Assert.Equal((1, 5), page.progress);
        Assert.True(page.goCanNot.ActiveSelf);
        for (int i = 0; i < 4; i++) Invitee(h, g, "grand-" + i, invites.targetRewardLevel);
        Done(g, invites.TryRefreshInvitees());
        SessionHarness.StepUntil(g, () => page.goCanClaim.ActiveSelf);
        Assert.Equal((5, 5), page.progress);
        for (int i = 0; i < 5; i++) Assert.True(page.itemRoot.GetChild(i).Find("Icon")!.ActiveSelf);
        g.Tap(page.goCanClaim.Find("BtnClaimGrand")!);
        SessionHarness.StepUntil(g, () => page.goClaimed.ActiveSelf);
        Assert.True(invites.invitorGrandRewardClaimed);
        Assert.False(page.goCanClaim.ActiveSelf);
        Assert.Equal(20_000_000 + (int)GameNet.ErrorCode.InvitationPrizeRewarded, Done(g, invites.TryClaimInvitorGrandReward()).errorCode);
    }

    [Fact]
    public void A_new_invitee_list_shows_from_its_first_row_however_far_the_player_had_scrolled()
    {
        using var h = new SessionHarness();
        var g = h.StartInSync();
        var invites = g.game!.GetManager<InviteMan>()!;
        for (int i = 0; i < 14; i++) Invitee(h, g, "many-" + i, 2 + i);
        Done(g, invites.TryRefreshInvitees());
        var w = Open<UISocialProfile>(g, SocialWindows.Profile);
        w.ShowTabByIdx(1);
        var page = (UIInviteRewardInvite)w.allTab[1];
        SessionHarness.StepUntil(g, () => page.shown.Count == 14 && page.rows.Count > 0);
        Assert.Equal(0, page.scrollRect.ScrollOffset, 1);
        page.scrollRect.ScrollOffset = 400;
        Assert.Equal(400, page.scrollRect.ScrollOffset, 1);
        // A refreshed list, of the same rows or not, starts again from the first.
        Done(g, invites.TryRefreshInvitees());
        g.host.Step(1);
        Assert.Equal(0, page.scrollRect.ScrollOffset, 1);
        Assert.Equal(0, page.rows[0].GetComponent<UIInviteRewardFriendCell>()!.Index);
    }

    [Fact]
    public void The_invitees_own_reward_is_refused_below_the_level_and_claimed_once_at_it()
    {
        using var h = new SessionHarness();
        var g = h.StartInSync();
        Player(h, "friend-who-invited");
        var invites = g.game!.GetManager<InviteMan>()!;
        Assert.True(Done(g, invites.SetInvitor("friend-who-invited")).isSuccess);
        var level = g.game.GetManager<MergeLevelMan>()!;
        int target = invites.targetRewardLevel;
        Assert.True(level.displayLevel < target);
        var w = Open<UISocialProfile>(g, SocialWindows.Profile);
        w.ShowTabByIdx(2);
        var grow = (UIInviteRewardGrow)w.allTab[2];
        Assert.True(grow.goCanNot.ActiveSelf);
        Assert.Equal(I18N.FormatText("#InviteeHint8", target - level.displayLevel), grow.desc.Value);
        // The welcome gift's first reward shows from the opening, and the level climbs a bar toward the target.
        var welcome = new List<RewardValue>();
        invites.FillInviteeRewards(welcome);
        Assert.NotEmpty(welcome);
        Assert.True(grow.goPeek.ActiveSelf);
        Assert.Equal(welcome[0].count.ToString(System.Globalization.CultureInfo.InvariantCulture), TextOf(grow.goPeek, "Num").Value);
        Assert.False(string.IsNullOrEmpty(grow.goPeek.FindComponent<UIImageRes>("Icon").asset));
        Assert.Equal(level.displayLevel, grow.progressBar.target);
        Assert.Equal(UICommonProgressBar.FormatterPercent(level.displayLevel, target), grow.progressBar.textInd!.Value);
        // Below the level the server refuses the claim (the manager uploads the level first).
        long gems = Gems(g);
        Assert.Equal(20_000_000 + (int)GameNet.ErrorCode.InvitationRewardLevelNotReach, Done(g, invites.TryClaimInviteeRewards()).errorCode);
        Assert.False(invites.inviteeRewardClaimed);

        while (level.displayLevel < target)
        {
            level.AddExp(level.nextLevelConfig!.Exp, GameAction.Cheat);
            Assert.True(level.TryLevelup(new List<RewardCommitData>()));
        }
        w.ShowTabByIdx(1);
        w.ShowTabByIdx(2);
        Assert.True(grow.goCanClaim.ActiveSelf);
        g.Tap(grow.goCanClaim.Find("BtnClaim")!);
        SessionHarness.StepUntil(g, () => grow.goClaimed.ActiveSelf);
        Assert.True(invites.inviteeRewardClaimed);
        var rewards = new List<RewardValue>();
        invites.FillInviteeRewards(rewards);
        int gemReward = rewards.Where(r => r.id == GemId(g)).Sum(r => r.count);
        SessionHarness.StepUntil(g, () => Gems(g) >= gems + gemReward);
        Assert.NotEqual(0, Done(g, invites.TryClaimInviteeRewards()).errorCode);
    }

    [Fact]
    public void A_search_for_an_unknown_id_says_so_and_a_card_that_never_arrives_is_given_up_after_five_seconds()
    {
        using var h = new SessionHarness();
        var g = h.StartInSync();
        var w = Open<UISocialProfile>(g, SocialWindows.Profile);
        var profile = w.friendsTab.profile;
        profile.inputSearch.value = "nobody-by-that-id";
        g.Tap(profile.Node.Find("BtnSearch")!);
        SessionHarness.StepUntil(g, () => Toast() != null);
        Assert.Equal("No player with that id.", Toast());
        Assert.False(UIManager.Instance.IsOpen(SocialWindows.Detail));

        // A profile the server never sends: the card does not open, and after 5 s the player is told.
        var stranger = Player(h, "never-answers", "Ghost");
        h.StopServer();
        SessionHarness.StepUntil(g, () => Toast() == null);
        w.friendsTab.ShowUserDetail(stranger);
        void Wait(float seconds)
        {
            // Half a second a frame on both clocks, for as long as asked.
            for (float t = 0; t < seconds; t += 0.5f)
            {
                h.time.Advance(TimeSpan.FromSeconds(0.5));
                g.host.StepTime(0.5f);
            }
        }
        Wait(4.5f);
        Assert.Null(Toast());
        Wait(1);
        Assert.Equal(I18N.Text("#BuddyNoPlayerTip"), Toast());
        Assert.False(UIManager.Instance.IsOpen(SocialWindows.Detail));
    }

    [Fact]
    public void An_avatar_falls_back_once_to_the_built_in_picture_and_a_picture_set_without_fallback_stays_empty()
    {
        using var g = TestGame.OnMap(tutorial: TestGame.Tutorial.Skipped);
        var root = UIManager.Instance.LayerRoot(UILayer.AboveStatus);
        var node = UILayout.Ui("Avatar").Box(80, 80).Panel(Solvane.Engine.Color.White, catchInput: false).With<UIImageAvatar>().Build();
        node.SetParent(root, false);
        var a = node.GetComponent<UIImageAvatar>()!;
        bool Shows(string asset) => a.asset == asset && a.image?.Sprite != null;

        a.SetAvatar("99", fallback: true);
        g.StepUntil(() => Shows("i_s_avatar1.png"), what: "the built-in picture 1");
        Assert.True(a.failed);

        // Without fallback a missing picture stays what it is (the store's placeholder), and so does a picture named directly.
        a.SetAvatar("99", fallback: false);
        // half a second in which the missing picture may not fall back
        g.host.Step(30);
        Assert.Equal("i_s_avatar99.png", a.asset);
        a.SetAvatarImage("ui_solvanemerge:nothing.png");
        // half a second in which the missing picture may not fall back
        g.host.Step(30);
        Assert.Equal("nothing.png", a.asset);

        a.SetAvatar("3", fallback: true);
        g.StepUntil(() => Shows("i_s_avatar3.png"), what: "the built-in picture 3");
        Assert.False(a.failed);
        node.Destroy();
    }

    [Theory]
    [InlineData("")]
    [InlineData("ui_solvanemerge:nothing.png")]
    public void An_avatar_whose_picture_is_missing_shows_the_built_in_picture_and_no_frame(string icon)
    {
        using var g = TestGame.OnMap(tutorial: TestGame.Tutorial.Skipped);
        var social = g.game!.GetManager<SocialMan>()!;
        // A listed avatar whose picture is missing: no picture named at all, or one the store has no file for.
        social.ProfileMap[SocialMan.SlotAvatar].Add(new Config.ObjBasicConfig { Id = 120099, Icon = icon });
        var root = UIManager.Instance.LayerRoot(UILayer.AboveStatus);
        var view = SocialWindows.AvatarView("Avatar", 120, 0.5f, 0.5f, 0, 0).Build();
        view.SetParent(root, false);
        var a = SocialWindows.BindAvatar(view);

        // A known avatar in a known frame shows both.
        a.SetAvatarWithInfo("120001:120101");
        g.StepUntil(() => a.imgFrame!.asset != null && a.image?.Sprite != null, what: "the avatar in its frame");

        a.SetAvatarWithInfo("120099:120101");
        g.StepUntil(() => a.asset == UIImageAvatar.BuiltinAvatar("1") && a.image?.Sprite != null, what: "the built-in picture 1");
        // a sixth of a second in which the missing frame may not come
        g.host.Step(10);
        Assert.True(a.failed);
        Assert.Null(a.imgFrame!.asset);
        view.Destroy();
    }
}
