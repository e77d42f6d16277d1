/*
 * Builds and runs the social window and its first tab, the friends list with the player's own
 * profile panel on top. The window sets up its tabs once, then prepares each of them at opening
 * and shows the one at index 0. The friends tab passes create, open and close on to the profile
 * panel by hand. Messages are followed through a lifetime made at opening and disposed at closing;
 * in the friends tab they only set a flag, and the one-second tick does the rebuild. Searches,
 * gifts and claims run as tasks whose outcome is handled in WhenDone callbacks. The layout methods
 * give nodes the names that the OnCreate methods look up, so both must change together.
 */
using EL;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.Services;
using Solvane.Engine.UI;
using static SolvaneMerge.SocialWindows;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The own profile on top of the friends tab: avatar and frame (a tap opens the chooser), the name (edited in
/// place), the platform id with a copy button, level and orders, the requests button with its dot, and a search
/// for another player by id.
/// </summary>
public sealed class MBSelfProfile : Component
{
    public UITextField inputName = null!, inputSearch = null!;
    public RenameField textName = null!;
    public Text textId = null!, textLevel = null!, textOrder = null!, textRequest = null!, textSearch = null!;
    public UIImageAvatar imgAvatar = null!;
    public Node dotEdit = null!, dotRequest = null!;
    public Button buttonAvatar = null!, buttonRename = null!, buttonCopyId = null!, buttonRequest = null!;
    public UIButtonState buttonSearch = null!;
    public string socialId = "";
    public ulong uid;
    /// <summary>
    /// Holds the message subscriptions of one opening: made in OnPreOpen, disposed and set to null
    /// in OnPostClose.
    /// </summary>
    Lifetime? mOpen;

    /// <summary>
    /// Called from MBSocialProfile.OnCreate and needed before OnPreOpen, which already uses the
    /// fields bound here. Paths are relative to the "Profile" node that Layout builds.
    /// </summary>
    public void OnCreate()
    {
        inputName = Node.FindComponent<UITextField>("Name");
        textName = new RenameField();
        textName.Init(inputName);
        textId = Node.FindComponent<Text>("Id");
        textLevel = Node.FindComponent<Text>("Level");
        textOrder = Node.FindComponent<Text>("Order");
        imgAvatar = BindAvatar(Node.Find("BtnAvatar")!);
        dotEdit = Node.Find("BtnAvatar/Dot")!;
        buttonAvatar = Node.FindComponent<Button>("BtnAvatar");
        buttonRename = Node.FindComponent<Button>("BtnRename");
        buttonCopyId = Node.FindComponent<Button>("BtnCopy");
        buttonRequest = Node.FindComponent<Button>("BtnRequest");
        dotRequest = Node.Find("BtnRequest/Dot")!;
        textRequest = Node.FindComponent<Text>("BtnRequest/Text");
        inputSearch = Node.FindComponent<UITextField>("Search");
        // Both states carry the same text key, so switching between enabled and disabled leaves
        // the caption alone.
        buttonSearch = States(Node.Find("BtnSearch")!, (true, "#CommonButtonSearch"), (false, "#CommonButtonSearch"));
        textSearch = Node.FindComponent<Text>("BtnSearch/Text");
        buttonAvatar.AddClick(AvatarClick);
        buttonRename.AddClick(textName.RenameClick);
        buttonCopyId.AddClick(CopyIdClick);
        buttonRequest.AddClick(RequestClick);
        buttonSearch.button!.AddClick(SearchClick);
        inputSearch.ValueChanged += EditSearch;
        textRequest.Value = I18N.Text("#BuddyApplyList");
        inputSearch.placeholder = I18N.Text("#BuddyEnterID");
    }

    /// <summary>
    /// InitProfile comes first because it stores uid, which OnInfoUpdate compares with the sender
    /// of each message.
    /// </summary>
    public void OnPreOpen()
    {
        InitProfile();
        // Covers a second opening without a close between: the earlier subscriptions would
        // otherwise keep running beside the new ones.
        mOpen?.Dispose();
        mOpen = new Lifetime();
        MessageCenter.Get<MSG.SOCIAL_USER_INFO_UPDATE>().Subscribe(OnInfoUpdate, mOpen);
        // The own record follows each upload of the archive (level, orders): the panel shows it as it comes.
        MessageCenter.Get<MSG.SOCIAL_USER_DATA_SYNC>().Subscribe(RefreshProfile, mOpen);
        // With the request button switched off there is no dot to keep up to date, so the two
        // request messages are not followed.
        if (buttonRequest.Node.ActiveSelf)
        {
            MessageCenter.Get<MSG.SOCIAL_FRIEND_UPDATE>().Subscribe(_ => RefreshRequest(), mOpen);
            MessageCenter.Get<MSG.SOCIAL_GREETING_LIST_UPDATE>().Subscribe(RefreshRequest, mOpen);
        }
        if (social is { } s) s.SocialVisited = true;
    }

    public void OnPostClose()
    {
        mOpen?.Dispose();
        mOpen = null;
    }

    void InitProfile()
    {
        inputSearch.value = "";
        // Called directly so that the search button starts disabled whether or not the assignment
        // above raises ValueChanged.
        EditSearch("");
        friends?.FetchNewGreetings();
        textName.RefreshCache();
        RefreshProfile();
        RefreshRequest();
    }

    /// <summary>
    /// Copies the own record into the panel and keeps socialId and uid for later use by CopyIdClick
    /// and OnInfoUpdate. Without a social manager the panel keeps what it showed before.
    /// </summary>
    public void RefreshProfile()
    {
        if (social is not { } s) return;
        imgAvatar.SetAvatarWithInfo(s.myAvatarUrl);
        textName.Reset();
        socialId = s.myZxId;
        uid = s.myId;
        var me = s.GetUserById(uid);
        // An empty id leaves the label blank instead of showing a prefix with nothing after it.
        // The prefix is only in the label; the copy button takes the bare socialId.
        textId.Value = string.IsNullOrEmpty(socialId) ? "" : I18N.FormatText("#BuddyIdPrefix", socialId);
        textLevel.Value = I18N.FormatText("#BuddyLevel", N(me.level));
        textOrder.Value = I18N.FormatText("#BuddyOrders", N(me.orderCount));
        // The dot needs a tappable avatar button and one of two reasons: the chooser was not
        // visited yet, or something is newly unlocked. A visited chooser with a new unlock
        // therefore still shows it.
        dotEdit.SetActive(buttonAvatar.Interactable && (!s.EditVisited || s.AnyNewlyUnlocked(-1)));
    }

    /// <summary>
    /// Without a friends manager there is nothing unread, so the dot is off.
    /// </summary>
    public void RefreshRequest() => dotRequest.SetActive(friends?.AnyUnread ?? false);

    void OnInfoUpdate(ulong who)
    {
        if (who == uid) RefreshProfile();
    }

    public void EditSearch(string text)
    {
        // Only null or empty text disables the button; the form of the id is not checked here, and
        // a bad one comes back as a failed search.
        buttonSearch.LookEnabled(!string.IsNullOrEmpty(text));
    }

    public bool searchEnabled => buttonSearch.button!.Interactable;

    /// <summary>
    /// The dot goes off at once, but the next RefreshProfile works it out again, so it can return
    /// while an unlock still counts as new.
    /// </summary>
    void AvatarClick()
    {
        Avatar.Open();
        if (social is { } s) s.EditVisited = true;
        dotEdit.SetActive(false);
    }

    void CopyIdClick() => Copy(socialId);

    void RequestClick() => Request.Open();

    void SearchClick()
    {
        if (social is not { } s) return;
        // Read once before the wait, so the warning names the id that was searched for even if the
        // field is edited meanwhile.
        string text = inputSearch.value;
        var task = s.TrySearchUserByZxid(text);
        WhenDone(task, () =>
        {
            // The search result supplies only the Uid; the card opens on the record that
            // GetUserById returns for it. A success without a result goes down the error branch
            // too.
            if (task.isSuccess && task.result is { } found) Detail.Open(s.GetUserById(found.Uid));
            else
            {
                GameLog.Social.FormatWarning("fail to search user {0} {1}", text, task.errorCode);
                UIUtility.ShowErrorWithToast(task.errorCode, task.error);
            }
        });
    }

    /// <summary>
    /// Node names here are the lookup keys of OnCreate. Captions left empty are filled by code: the
    /// request caption in OnCreate, the id, level and orders in RefreshProfile.
    /// </summary>
    public static UILayout Layout() =>
        Ui("Profile").Band(220, 1, -120, 16).Panel(UIPalette.RowBack, catchInput: false).With<MBSelfProfile>().Children(
            AvatarView("BtnAvatar", 120, 0, 1, 76, -76, tappable: true).Children(Dot()),
            Input("Name", 220, 46, 0, 1, 262, -34, 24),
            Ui("BtnRename").Box(70, 42, 0, 1, 412, -34).Button(UIPalette.Neutral, "#BuddyRename", 18),
            Ui("Id").Box(220, 30, 0, 1, 262, -80).Label("", 11, TextAlignment.MiddleLeft),
            Ui("BtnCopy").Box(70, 36, 0, 1, 412, -80).Button(UIPalette.Neutral, "#BuddyCopy", 18),
            Ui("Level").Box(100, 28, 0, 1, 200, -118).Label("", 18, TextAlignment.MiddleLeft),
            Ui("Order").Box(130, 28, 0, 1, 318, -118).Label("", 18, TextAlignment.MiddleLeft),
            Ui("BtnRequest").Box(120, 44, 1, 1, -70, -118).Button(UIPalette.Accent, "", 18).Children(Dot()),
            Input("Search", 300, 46, 0, 0, 170, 34, 20),
            Ui("BtnSearch").Box(120, 46, 1, 0, -70, 34).Button(UIPalette.Confirm, "", 20));
}

/// <summary>
/// The friends tab: the own profile, the friend count and today's received energy, give-all and claim-all, and
/// the friends in their order, each with one action (give, claim, or sent). Updates of many friends within a
/// second rebuild the list once, at the next one-second tick.
/// </summary>
public sealed class MBSocialProfile : UICommonTabBase
{
    public MBSelfProfile profile = null!;
    public Text textLimit = null!, textReceiveLimit = null!;
    public UIButtonState buttonGift = null!, buttonReceive = null!;
    public Node scrollEntry = null!, templateEntry = null!, emptyTip = null!;
    public float scrollPadding = 16, scrollSpacing = 8, sizeEntry;
    /// <summary>
    /// Cell k shows shownFriends[k]. Entry 0 is the template cell itself, so it must stay in the
    /// list; cells beyond the number of friends are hidden, not removed.
    /// </summary>
    public readonly List<MBSocialCell> cellEntry = new();
    /// <summary>
    /// The first flag keeps RefreshList from being entered again while it runs; the second is set
    /// by messages and used up by RefreshPerSecond.
    /// </summary>
    public bool refreshInProgress, shouldRefresh;
    /// <summary>How many times the list was rebuilt (for tests and plays).</summary>
    public int rebuilds { get; private set; }
    public readonly List<GameUserInfo> shownFriends = new();
    Lifetime? mOpen;

    protected override void OnCreate()
    {
        profile = Node.FindComponent<MBSelfProfile>("Profile");
        profile.OnCreate();
        textLimit = Node.FindComponent<Text>("Limit");
        textReceiveLimit = Node.FindComponent<Text>("ReceiveLimit");
        buttonGift = States(Node.Find("BtnGiftAll")!, (true, "#BuddyBtnAllGive"), (false, "#BuddyBtnAllGive"));
        buttonReceive = States(Node.Find("BtnReceiveAll")!, (true, "#CommonButtonGetAll"), (false, "#CommonButtonGetAll"));
        buttonGift.button!.AddClick(GiftAll);
        buttonReceive.button!.AddClick(ReceiveAll);
        scrollEntry = BindList(Node.Find("List")!);
        templateEntry = scrollEntry.Find("Cell")!;
        emptyTip = Node.Find("Empty")!;
        // The cell height is divided by kUnit to bring it to the units in which padding, spacing
        // and row positions are counted.
        sizeEntry = templateEntry.RectTransform!.SizeDelta.Y / kUnit;
        var first = templateEntry.GetComponent<MBSocialCell>()!;
        // The template is bound and added here because NextCell reads cellEntry[0] and would fail
        // on an empty list.
        CreateCell(first);
        cellEntry.Add(first);
    }

    /// <summary>
    /// Gives a cell its click handlers once. They read cell.uid at the click, so a cell refilled
    /// with another friend acts for that friend without new handlers.
    /// </summary>
    void CreateCell(MBSocialCell cell)
    {
        cell.Bind();
        cell.btnInfo.AddClick(() => ShowUserDetail(cell.uid));
        cell.btnConfirm.button!.AddClick(() => InteractClick(cell));
    }

    protected override void OnPreOpen()
    {
        profile.OnPreOpen();
        // A rebuild that threw would leave the guard set and block later ones; each opening starts
        // with it clear.
        refreshInProgress = false;
        // The first list is drawn at once, without waiting for the tick; only later changes go
        // through shouldRefresh.
        RefreshList();
        scrollEntry.RectTransform!.AnchoredPosition = default;
        mOpen?.Dispose();
        mOpen = new Lifetime();
        MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Subscribe(RefreshPerSecond, mOpen);
        MessageCenter.Get<MSG.SOCIAL_USER_INFO_UPDATE>().Subscribe(_ => shouldRefresh = true, mOpen);
        MessageCenter.Get<MSG.SOCIAL_ENERGY_STATE_UPDATE>().Subscribe(_ => shouldRefresh = true, mOpen);
        MessageCenter.Get<MSG.SOCIAL_ENERGY_STATE_REFRESH>().Subscribe(() => shouldRefresh = true, mOpen);
        // The whole list came (the first fetch after a start): the tab follows it too.
        MessageCenter.Get<MSG.SOCIAL_FRIEND_UPDATE>().Subscribe(_ => shouldRefresh = true, mOpen);
        if (social is { } s) s.SocialVisited = true;
    }

    protected override void OnPostClose()
    {
        profile.OnPostClose();
        mOpen?.Dispose();
        mOpen = null;
    }

    void RefreshPerSecond()
    {
        if (!shouldRefresh) return;
        // Cleared before the rebuild, so that a mark set while RefreshList runs survives and
        // brings another rebuild at the next tick.
        shouldRefresh = false;
        RefreshList();
    }

    MBSocialCell NextCell(int n) => UICellReuse.NextCell(cellEntry, n, cellEntry[0], CreateCell);

    /// <summary>
    /// Reads the friends, sorts them, and lays out one cell for each from top to bottom. The two
    /// buttons for all friends are enabled from what the rows show, so they are set after the loop.
    /// </summary>
    public void RefreshList()
    {
        if (refreshInProgress) return;
        refreshInProgress = true;
        rebuilds++;
        var e = energy;
        var f = friends;
        // Read once so that all rows of this rebuild are judged by the same answer.
        bool willReceive = e?.WillReceiveGift ?? false;
        textLimit.Value = I18N.FormatText("#BuddyFriendCount", string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/{1}", f?.GetFriendCount() ?? 0, f?.maxFriendCount ?? 0));
        using var _ = ObjectPool<List<ulong>>.AllocStub(out var uids);
        // The list comes from a pool and may still hold ids from earlier use; it goes back to the
        // pool when the method ends.
        uids.Clear();
        f?.FillAllFriends(uids);
        shownFriends.Clear();
        if (social is { } s) foreach (var uid in uids) shownFriends.Add(s.GetUserById(uid));
        shownFriends.Sort(SocialRules.FriendOrder(e));
        long now = global::Game.GetTimestampSeconds();
        float y = scrollPadding;
        bool anyGive = false, anyClaim = false;
        for (int k = 0; k < shownFriends.Count; k++)
        {
            var u = shownFriends[k];
            var cell = NextCell(k);
            Place(cell.Node, 0, y);
            cell.Fill(u);
            // The state number picks the button's look and feeds the two flags. With rows in
            // states 0, 2 and 3, give-all is enabled and claim-all is not, since state 2 counts
            // for neither.
            int state = ActionState(e, u.id, willReceive);
            cell.btnConfirm.Look(state);
            anyGive |= state == 0;
            anyClaim |= state == 1;
            cell.SetupStatus(u.isOnline, SocialRules.StatusText(u, now));
            y += sizeEntry + scrollSpacing;
        }
        // After a drop from five friends to three, cells 3 and 4 still hold old data and must be
        // hidden.
        for (int k = shownFriends.Count; k < cellEntry.Count; k++) cellEntry[k].Node.SetActive(false);
        // The loop adds a spacing after the last row, which is taken off again. Three rows of
        // height h give 16 + 3(h + 8) - 8 = 32 + 3h, exactly the lower edge of the third row.
        SetHeight(scrollEntry, y - scrollSpacing);
        emptyTip.SetActive(shownFriends.Count == 0);
        RefreshLimit();
        buttonGift.LookEnabled(anyGive);
        buttonReceive.LookEnabled(anyClaim);
        refreshInProgress = false;
    }

    /// <summary>The action button's look: 1 claim, 2 a gift that cannot be claimed today, 0 give, 3 given today.</summary>
    public static int ActionState(SocialEnergyMan? e, ulong uid, bool willReceive)
    {
        if (e == null) return 3;
        // A waiting gift is tested before giving, so a friend whose gift is unclaimed shows 1 or 2
        // even when a gift could be sent back.
        if (e.HasGift(uid)) return willReceive ? 1 : 2;
        return e.CanSendTo(uid) ? 0 : 3;
    }

    public void RefreshLimit()
    {
        int received = energy?.GiftReceiveCount ?? 0, limit = energy?.EnergyClaimLimit ?? 0;
        // Only the shown number is capped: 12 received with a limit of 10 is logged as an error
        // and shown as 10 of 10. Without an energy manager both are 0.
        if (received > limit)
        {
            GameLog.Social.FormatError("receive limit: {0} > {1}", received, limit);
            received = limit;
        }
        textReceiveLimit.Value = I18N.FormatText("#CommonClaimLimit", N(received), N(limit));
    }

    /// <summary>
    /// Checks the state afresh instead of trusting the drawn look, because the list can lag behind
    /// until the next tick. Claiming comes before giving, and the toast appears only when neither
    /// applies and receiving is closed.
    /// </summary>
    void InteractClick(MBSocialCell cell)
    {
        if (energy is not { } e) return;
        ulong uid = cell.uid;
        if (e.WillReceiveGift && e.HasGift(uid)) ShowReceived(e.Claim([uid]), cell.btnConfirm.Node);
        else if (e.CanSendTo(uid)) HandleGifted(e.Help([uid]));
        else if (!e.WillReceiveGift) UIUtility.ShowToast("#BuddyEnergyLimitTip");
    }

    void GiftAll()
    {
        if (energy is not { } e || friends is not { } f) return;
        var uids = new List<ulong>();
        f.FillAllFriends(uids);
        // The filter runs at the click over all friends, so those already given to today or
        // otherwise refused by CanSendTo are left out.
        HandleGifted(e.Help(uids.Where(e.CanSendTo).ToList()));
    }

    void ReceiveAll()
    {
        if (energy is not { } e || friends is not { } f) return;
        var uids = new List<ulong>();
        f.FillAllFriends(uids);
        // WillReceiveGift is not asked here: the button is enabled only when some row was in state
        // 1, which requires it.
        ShowReceived(e.Claim(uids.Where(e.HasGift).ToList()), buttonReceive.Node);
    }

    void ShowReceived(ResultedAsyncTask<RewardCommitData> task, Node from) => WhenDone(task, () =>
    {
        // The window can be destroyed while the claim is pending, and the code below touches its
        // label and the button's position.
        if (Node.IsDestroyed) return;
        RefreshLimit();
        if (task.isSuccess && task.result is { } reward) UIRewardUtility.FlyReward(reward, from.Position, 150);
    });

    /// <summary>
    /// Speaks up only on failure or cancel. It touches no node of the tab, so it needs no check for
    /// a destroyed window.
    /// </summary>
    static void HandleGifted(AsyncTaskBase task) => WhenDone(task, () =>
    {
        if (task.isFailOrCancel) UIUtility.ShowErrorWithToast(task.errorCode, "Gift failed");
    });

    /// <summary>
    /// Opens the card once the player's basic data is there, looking every half second. The same
    /// record is polled throughout, so the wait can end early only if that object itself gets
    /// filled.
    /// </summary>
    public void ShowUserDetail(ulong uid)
    {
        if (social is not { } s) return;
        var info = s.GetUserById(uid);
        long start = global::Game.GetTimestampSeconds();
        StartCoroutine(Co());
        System.Collections.IEnumerator Co()
        {
            while (true)
            {
                // The clock is in whole seconds: started at 100, the wait ends with the toast on
                // the first pass that reads 105 or more. A record ready on the first pass opens
                // without a delay.
                if (global::Game.GetTimestampSeconds() - start >= 5)
                {
                    UIUtility.ShowToast("#BuddyNoPlayerTip");
                    yield break;
                }
                if (info.IsInfoReady(GameUserInfoFieldType.BasicInfo))
                {
                    Detail.Open(info);
                    yield break;
                }
                yield return new Solvane.Engine.Coroutines.WaitForSeconds(0.5f);
            }
        }
    }

    /// <summary>
    /// The list's "Cell" is not part of this layout; WithCell adds it to the built window, and
    /// OnCreate here depends on it.
    /// </summary>
    public static UILayout Layout() =>
        Ui("TabFriends").Fill().With<MBSocialProfile>().Children(
            MBSelfProfile.Layout(),
            Ui("Limit").Box(240, 30, 0, 1, 136, -252).Label("", 20, TextAlignment.MiddleLeft),
            Ui("ReceiveLimit").Box(260, 30, 1, 1, -146, -252).Label("", 20, TextAlignment.MiddleRight),
            List("List", 16, 86, 16, 276),
            Ui("Empty").Band(60, 0.45f).Label("#BuddyEmpty", 22).Hidden(),
            Ui("BtnGiftAll").Box(200, 60, 0.5f, 0, -110, 46).Button(UIPalette.Confirm, "", 22),
            Ui("BtnReceiveAll").Box(200, 60, 0.5f, 0, 110, 46).Button(UIPalette.Accent, "", 22));
}

/// <summary>The social window: its tabs (friends first), opened on the first tab every time.</summary>
public sealed class UISocialProfile : UIBase
{
    /// <summary>
    /// Tabs in child order. A tab and its toggle belong together only by having the same index.
    /// </summary>
    public UICommonTabBase[] allTab = [];
    public Node toggleRoot = null!, autoHideToggle = null!;
    public int shownTab { get; private set; } = -1;

    /// <summary>
    /// The cast holds as long as the friends layout stays the first child of "Tabs".
    /// </summary>
    public MBSocialProfile friendsTab => (MBSocialProfile)allTab[0];

    protected override void OnCreate()
    {
        Node.FindComponent<Button>("Mask").AddClick(Close);
        Node.FindComponent<Button>("Content/Panel/Root/BtnClose").AddClick(Close);
        var tabs = Node.Find("Content/Panel/Root/Tabs")!;
        // A child without a tab component is dropped, which moves later tabs down by one against
        // their toggles; so each child of "Tabs" should carry one.
        allTab = Enumerable.Range(0, tabs.ChildCount).Select(i => tabs.GetChild(i).GetComponent<UICommonTabBase>()!).Where(t => t != null).ToArray();
        toggleRoot = Node.Find("Content/Panel/Root/Toggles")!;
        autoHideToggle = toggleRoot.GetChild(toggleRoot.ChildCount - 1);
        for (int i = 0; i < toggleRoot.ChildCount; i++)
        {
            // The handlers need their own copy: a for loop has one variable, and all of them would
            // otherwise see its final value.
            int k = i;
            toggleRoot.GetChild(i).GetComponent<Button>()?.AddClick(() => ShowTabByIdx(k));
        }
        foreach (var t in allTab) t.Setup();
    }

    protected override void OnPreOpen(object?[] items)
    {
        foreach (var t in allTab) t.InitOnPreOpen();
        var game = global::Game.Current;
        var level = game.GetManager<MergeLevelMan>().displayLevel;
        int max = game.globalConfig?.NewUserInviteeMaxLevel ?? 0;
        // The last toggle is hidden for a player at or above the level limit who has no inviter.
        // With a limit of 10, level 10 without an inviter hides it, while level 9 or a known
        // inviter keeps it. A missing config counts as limit 0.
        bool hide = level >= max && string.IsNullOrEmpty(invites?.invitorId);
        // Scaling to zero takes the toggle out of sight while its node stays active.
        autoHideToggle.LocalScale = hide ? System.Numerics.Vector3.Zero : System.Numerics.Vector3.One;
        ShowTabByIdx(0);
        foreach (var t in allTab) t.autoLoad = true;
    }

    protected override void OnPostClose()
    {
        foreach (var t in allTab) t.CleanupOnPostClose();
    }

    /// <summary>
    /// The index must lie within allTab, since the last line reads that entry. The tab is activated
    /// before its Refresh, so the refresh works on an active node.
    /// </summary>
    public void ShowTabByIdx(int i)
    {
        shownTab = i;
        for (int k = 0; k < allTab.Length; k++) allTab[k].Node.SetActive(k == i);
        for (int k = 0; k < toggleRoot.ChildCount; k++)
            if (toggleRoot.GetChild(k).GetComponent<Image>() is { } img) img.Color = k == i ? UIPalette.Accent : UIPalette.Neutral;
        allTab[i].Refresh();
    }

    /// <summary>
    /// Toggles and tabs must be listed in the same order, and the toggle that may be hidden must
    /// stay last. WithCell comes after Build because it searches finished nodes.
    /// </summary>
    public static Node BuildTemplate()
    {
        EnsureTexts();
        UILayout Toggle(string name, string text, float x) => Ui(name).Box(170, 52, 0.5f, 1, x, -100).Button(UIPalette.Neutral, text, 20);
        return Ui("UISocialProfile").Fill().With<UISocialProfile>().Children(
            UIWindowFrame.Mask(),
            UIWindowFrame.Content(UIWindowFrame.Panel(540, 920).Children(
                Ui("Root").Fill().Children(
                    UIWindowFrame.TitleBand("#BuddyTitle"),
                    UIWindowFrame.Close(),
                    Ui("Toggles").Fill().Children(
                        Toggle("TabFriends", "#BuddyTabFriends", -176),
                        Toggle("TabInvite", "#BuddyTabInvite", 0),
                        Toggle("TabInvited", "#BuddyTabInvited", 176)),
                    Ui("Tabs").Fill(0, 0, 0, 130).Children(
                        MBSocialProfile.Layout(),
                        UIInviteRewardInvite.Layout(),
                        UIInviteRewardGrow.Layout()))))).Build().WithCell();
    }
}
