/*
 * Shows the two sides of an invitation: a page for the player who invites, with the grand prize,
 * the invitee list and a reward preview, and a page where a new player links to an invitor and
 * follows the welcome gift. What they show comes from the invite manager; the invitor page keeps
 * only the list being drawn. Both subscribe to the invite messages in OnPreOpen, redraw on them
 * while open and unsubscribe in OnPostClose. Claims run through ClaimUnderModal. A list row
 * reaches the preview panel through the scroll context, whose callback the page sets when it is
 * created.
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
/// The invitor page: the grand prize with one slot per invitation of its target, the invitees with a claim each,
/// and the invite button that shares the player's own id.
/// </summary>
public sealed class UIInviteRewardInvite : UICommonTabBase
{
    /// <summary>
    /// Also holds the invitee page's keys: that page's Layout adds no texts, while Layout of this
    /// class puts these in. In "#InvitorGrandRewardHint" the first number is the friends still
    /// missing and the second the level they must reach.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> Texts = new Dictionary<string, string>
    {
        ["#InvitorTitle"] = "Invite friends, win prizes",
        ["#InvitorGrandRewardHint"] = "{0} more friends reaching level {1} win the grand prize",
        ["#InvitorSingleRewardHint"] = "A friend reaching level {0} brings you a reward",
        ["#InvitorPerRewardHint"] = "{0} for each friend you invite",
        ["#InvitorContent"] = "Play Solvane Merge with me! Enter my id {0} when you start. {1}",
        ["#InvitorContentTitle"] = "Invite a friend",
        ["#InvitorInvite"] = "Invite",
        ["#InvitorClaimed"] = "Claimed",
        ["#InvitorPreview"] = "Later",
        ["#InvitorRow"] = "{0}  Lv {1}",
        ["#InviteeFinalReward"] = "Reach level {0} for your welcome gift",
        ["#InviteeHint3"] = "Enter the id of the friend who invited you (up to level {0})",
        ["#InviteeHint5"] = "Link to the player with id {0}?",
        ["#InviteeHint8"] = "{0} more levels to go",
        ["#InviteeLinked"] = "Linked to {0}",
        ["#InviteeNotStart"] = "Link a friend to start",
        ["#E20001608"] = "That is your own id.",
        ["#CommonButtonClaim"] = "Claim",
    };

    public const int kSlots = 10;
    public Node itemRoot = null!, goClaimed = null!, goCanClaim = null!, goCanNot = null!, listContent = null!, goDotForReward = null!;
    public Text grandDesc = null!;
    public Node goInviteRewardTipA = null!, goInviteRewardTipB = null!, goPeek = null!;
    public UIInviteRewardFriendRewardPreview previewPanel = null!;
    readonly List<IInviteeInfo> mInviteeInfoList = new();
    public UIInviteRewardFriendScrollRect scrollRect = null!;
    /// <summary>
    /// Owns the message subscriptions of one opening; null while the page is closed.
    /// </summary>
    Lifetime? mOpen;

    /// <summary>
    /// The live list, not a copy: its contents change with the next refresh.
    /// </summary>
    public IReadOnlyList<IInviteeInfo> shown => mInviteeInfoList;

    /// <summary>The rows in view, by invitee order.</summary>
    public IReadOnlyList<Node> rows
    {
        get
        {
            // The content's children are holders with the cell as first child. Inactive holders
            // and cells are left out, and as recycling can mix the child order, the cells are
            // sorted by their Index.
            var cells = new List<UIInviteRewardFriendCell>();
            for (int i = 0; i < listContent.ChildCount; i++)
            {
                var holder = listContent.GetChild(i);
                if (holder.ActiveSelf && holder.ChildCount > 0 && holder.GetChild(0).GetComponent<UIInviteRewardFriendCell>() is { Node.ActiveSelf: true } cell)
                    cells.Add(cell);
            }
            return cells.OrderBy(c => c.Index).Select(c => c.Node).ToList();
        }
    }

    protected override void OnCreate()
    {
        itemRoot = Node.Find("Grand/Slots")!;
        goClaimed = Node.Find("Grand/Claimed")!;
        goCanClaim = Node.Find("Grand/CanClaim")!;
        goCanNot = Node.Find("Grand/CanNot")!;
        grandDesc = goCanNot.FindComponent<Text>("Desc");
        goDotForReward = Node.Find("Grand/Dot")!;
        // The row template waits hidden beside the list, in the window's scene.
        var template = UIInviteRewardFriendCell.BuildTemplate();
        template.SetActive(false);
        template.SetParent(Node, false);
        scrollRect = UICommonWindows.RecycleList<UIInviteRewardFriendScrollRect, IInviteeInfo, UIInviteRewardFriendScrollRectContext>(
            Node.Find("List")!, UIInviteRewardFriendCell.kHeight, 8, template);
        listContent = scrollRect.content!.Node;
        scrollRect.InitLayout();
        // The field is read when a row asks for the preview, so it may be set further down.
        scrollRect.InnerContext.OnPreviewReward = (rewards, at) => previewPanel.Refresh(rewards, at);
        goInviteRewardTipA = Node.Find("TipA")!;
        goInviteRewardTipB = Node.Find("TipB")!;
        goPeek = Node.Find("Grand/Peek")!;
        previewPanel = Node.FindComponent<UIInviteRewardFriendRewardPreview>("Preview");
        // Finds the panel's nodes and prepares its pool, so it must come before the first Refresh.
        // The level is written into the panel's text here and not at each show.
        previewPanel.Setup(invites?.targetRewardLevel ?? 0);
        // Nothing here removes the click handlers, so this method may run only once for a page; a
        // second run would make each tap count twice. Subscriptions that end with a closing belong
        // in OnPreOpen.
        goCanClaim.FindComponent<Button>("BtnClaimGrand").AddClick(_OnBtnClaimGrandReward);
        Node.FindComponent<Button>("BtnInvite").AddClick(_OnBtnInviteFriend);
    }

    protected override void OnPreOpen()
    {
        if (invites is { } inv)
        {
            var rewards = new List<RewardValue>();
            inv.FillInvitorRewards(rewards);
            if (rewards.Count > 0)
            {
                SetReward(goInviteRewardTipA, rewards[0]);
                SetReward(goInviteRewardTipB, rewards[0]);
                goInviteRewardTipA.FindComponent<Text>("Tip").Value = I18N.FormatText("#InvitorPerRewardHint", N(rewards[0].count));
            }
            goInviteRewardTipB.FindComponent<Text>("Tip").Value = I18N.FormatText("#InvitorSingleRewardHint", N(inv.targetRewardLevel));
            // Emptied between the two uses, so that rewards[0] below is the grand prize and not
            // the reward per friend left over.
            rewards.Clear();
            inv.FillInvitorGrandReward(rewards);
            if (rewards.Count > 0) SetReward(goPeek, rewards[0]);
        }
        // An opening without a closing in between would otherwise leave the earlier subscriptions
        // alive beside the new ones, and each message would redraw twice.
        mOpen?.Dispose();
        mOpen = new Lifetime();
        MessageCenter.Get<MSG.GAME_INVITE_INVITEE_LIST_UPDATE>().Subscribe(_RefreshInviteList, mOpen);
        MessageCenter.Get<MSG.GAME_INVITE_SYSTEM_UPDATE>().Subscribe(() =>
        {
            _RefreshGrandReward();
            goDotForReward.SetActive(invites?.hasInvitorReward ?? false);
        }, mOpen);
        // Read before the invitees are marked as read, so that the dot shows the notice as it
        // stood on opening. Later updates and Hide look at hasInvitorReward only.
        goDotForReward.SetActive(invites?.hasInvitorNotice ?? false);
        invites?.SetAllInviteeRead();
    }

    protected override void OnPostClose()
    {
        mOpen?.Dispose();
        mOpen = null;
    }

    protected override void Fill()
    {
        _RefreshGrandReward();
        _RefreshInviteList();
    }

    /// <summary>
    /// Closing the preview also gives its items back to their pool. The slots are switched on again
    /// by _RefreshGrandReward, as long as the prize is not claimed.
    /// </summary>
    protected override void Clear()
    {
        for (int i = 0; i < itemRoot.ChildCount; i++) itemRoot.GetChild(i).SetActive(false);
        scrollRect.ClearData();
        previewPanel.Close();
    }

    /// <summary>
    /// An unread notice no longer counts once the page is left: the dot stays only for a reward to
    /// claim.
    /// </summary>
    protected override void Hide() => goDotForReward.SetActive(invites?.hasInvitorReward ?? false);

    public (int current, int target) progress
    {
        get
        {
            // Both start at 0 because the call below is skipped, out values and all, when there is
            // no manager.
            int current = 0, target = 0;
            invites?.GetInvitorGrandRewardProgress(out current, out target);
            return (current, target);
        }
    }

    void _RefreshGrandReward()
    {
        if (invites is not { } inv) return;
        var (current, target) = progress;
        // Claimed wins over the progress, since a full count alone would show the claim button
        // again. The slots are not touched in this branch.
        if (inv.invitorGrandRewardClaimed)
        {
            goClaimed.SetActive(true);
            goCanClaim.SetActive(false);
            goCanNot.SetActive(false);
            return;
        }
        goClaimed.SetActive(false);
        // The two tests are opposites, so one node shows while the other hides. With a target of 5
        // and 3 friends there, the hint says 2 more; at 5 the claim button takes its place.
        goCanNot.SetActive(current < target);
        goCanClaim.SetActive(current >= target);
        if (current < target) grandDesc.Value = I18N.FormatText("#InvitorGrandRewardHint", N(target - current), N(inv.targetRewardLevel));
        // One slot per invitation of the target, at most as many as the row holds (a larger target is logged).
        if (target > itemRoot.ChildCount) GameLog.Social.FormatWarning("grand prize target {0} above the {1} slots shown", target, itemRoot.ChildCount);
        // Slots below the target show, and those below the current count have a tick: target 5 and
        // current 3 give five slots with three ticks. A target of 12 shows just the ten that
        // Layout builds.
        for (int i = 0; i < itemRoot.ChildCount; i++)
        {
            var slot = itemRoot.GetChild(i);
            slot.SetActive(i < target);
            slot.Find("Icon")?.SetActive(i < current);
        }
    }

    void _RefreshInviteList()
    {
        mInviteeInfoList.Clear();
        invites?.FillInviteesOrdered(mInviteeInfoList);
        scrollRect.UpdateData(mInviteeInfoList);
        // Each list update brings the view back to the first invitee, wherever the player had
        // scrolled.
        scrollRect.JumpTo(0, Alignment.Middle);
        // The tips share one place, so only one may show: A with no invitees, B with some.
        goInviteRewardTipA.SetActive(mInviteeInfoList.Count == 0);
        goInviteRewardTipB.SetActive(mInviteeInfoList.Count > 0);
    }

    /// <summary>A reward shown in a view: its icon on the view's "Icon", its count on "Num".</summary>
    public static void SetReward(Node view, RewardValue reward)
    {
        // Both children are optional, and when the reward has no icon the former picture stays.
        // The count goes along because the icon is looked up by id and count together.
        if (view.Find("Icon")?.GetComponent<UIImageRes>() is { } res && UIRewardUtility.economy.GetRewardIcon(reward.id, reward.count) is { } icon)
            res.SetImage(icon.Group, icon.Asset);
        if (view.Find("Num")?.GetComponent<Text>() is { } num) num.Value = N(reward.count);
    }

    /// <summary>
    /// SetReward fills "Icon" and "Num" by name. The tip's centre is 60 plus half its width, so its
    /// left edge stays at 60 for any w: with w = 480 it is 410 wide and runs from 60 to 470.
    /// </summary>
    internal static UILayout RewardView(string name, float w, float h, float ax, float ay, float x, float y) =>
        Ui(name).Box(w, h, ax, ay, x, y).Children(
            Ui("Icon").Box(48, 48, 0, 0.5f, 28, 0).Panel(Color.White, catchInput: false).With<UIImageRes>(r => { r.SetUseNativeSize(false); r.mHideWhenEmpty = true; }),
            Ui("Num").Box(60, 30, 0, 0, 70, 0).Label("", 18, TextAlignment.MiddleLeft),
            Ui("Tip").Box(w - 70, h, 0, 0.5f, 60 + (w - 70) / 2, 0).Label("", 18, TextAlignment.MiddleLeft));

    void _OnBtnClaimGrandReward()
    {
        if (invites is not { } inv) return;
        ClaimUnderModal(inv.TryClaimInvitorGrandReward(), goCanClaim);
    }

    /// <summary>The invite text, with the own account id and the app's store address, goes to the system share sheet.</summary>
    void _OnBtnInviteFriend()
    {
        // The social manager's id is used only when the network gives null. The invitee page's
        // _OnBtnConfirm builds the own id the same way; keep the two alike, as it must refuse the
        // very id shared here.
        var id = (global::Game.Current.networkMan as GameNet.NetworkMan)?.zxId ?? social?.myZxId ?? "";
        var url = global::Game.Current.updateManager?.appUrl ?? "";
        NativeShareWrapper.ShareText(I18N.FormatText("#InvitorContent", id, url).Trim(), I18N.Text("#InvitorContentTitle"));
    }

    public static UILayout Layout()
    {
        I18N.SetPredefineTextsWhereMissing(Texts);
        // Centres lie 46 apart from 30 on and a slot is 40 wide, which leaves gaps of 6; the tenth
        // is at 30 + 9 * 46 = 444.
        var slots = Enumerable.Range(0, kSlots).Select(i =>
            Ui("Slot" + N(i)).Box(40, 40, 0, 0.5f, 30 + i * 46, 0).Panel(UIPalette.Windows.InviteSlot, catchInput: false).Children(
                Ui("Icon").Fill(4).Mark(UIMarks.kTick).Hidden())).ToArray();
        // OnCreate finds its nodes by paths made of these names, such as "Grand/Slots". The
        // preview is the last child so that it lies over the list and the invite button.
        return Ui("TabInvite").Fill().With<UIInviteRewardInvite>().Hidden().Children(
            Ui("Grand").Band(220, 1, -124, 16).Panel(UIPalette.RowBack, catchInput: false).Children(
                Ui("Title").Band(40, 1, -26).Label("#InvitorTitle", 24),
                RewardView("Peek", 80, 56, 1, 1, -60, -30),
                Ui("Slots").Band(44, 0.55f, 0, 20).Children(slots),
                Ui("Claimed").Band(44, 0, 34).Label("#InvitorClaimed", 22).Hidden(),
                Ui("CanClaim").Band(56, 0, 36).Hidden().Children(
                    Ui("BtnClaimGrand").Box(200, 52).Button(UIPalette.Confirm, "#CommonButtonClaim", 22)),
                Ui("CanNot").Band(50, 0, 34).Children(Ui("Desc").Fill().Label("", 18)),
                Dot(-10, -10)),
            RewardView("TipA", 480, 56, 0.5f, 1, 0, -266).Hidden(),
            RewardView("TipB", 480, 56, 0.5f, 1, 0, -266).Hidden(),
            Ui("List").Fill(16, 96, 16, 300).With<RectMask>().With<InputCatcher>().Children(Ui("Content").Fill()),
            Ui("BtnInvite").Box(240, 64, 0.5f, 0, 0, 50).Button(UIPalette.Accent, "#InvitorInvite", 24),
            UIInviteRewardFriendRewardPreview.Layout());
    }
}

/// <summary>The invitor page's context: the default one and the preview of a row's rewards.</summary>
public sealed class UIInviteRewardFriendScrollRectContext : UICommonScrollRectDefaultContext
{
    /// <summary>Shows the rewards of a row not yet at the reward level, level with the given position.</summary>
    public Action<List<RewardValue>, System.Numerics.Vector3>? OnPreviewReward { get; set; }
}

/// <summary>The invitees of the invitor page, recycled as the player scrolls.</summary>
public sealed class UIInviteRewardFriendScrollRect : UICommonScrollRect<IInviteeInfo, UIInviteRewardFriendScrollRectContext>;

/// <summary>One invitee: id and level, and the claim of what they bring, its preview, or the claimed mark.</summary>
public sealed class UIInviteRewardFriendCell : UIRecycleCell<IInviteeInfo, UIInviteRewardFriendScrollRectContext>
{
    /// <summary>
    /// Used both for the template and for the list's row height; if the two differed, rows would
    /// overlap or leave gaps.
    /// </summary>
    public const float kHeight = 62;
    Node mBtnClaim = null!, mCanNot = null!, mClaimed = null!;
    /// <summary>
    /// Null until _Bind has run; _Bind tests it to do its work once.
    /// </summary>
    Text? mText;
    IInviteeInfo? mInfo;

    protected override void Awake() => _Bind();

    // A cell may be drawn before it first wakes (a new one is bound while it is still being placed).
    void _Bind()
    {
        // Awake and UpdateContent both come here, in either order. The early return keeps the
        // click handlers from being added twice.
        if (mText != null) return;
        mBtnClaim = Node.Find("BtnClaim")!;
        mCanNot = Node.Find("CanNot")!;
        mClaimed = Node.Find("Claimed")!;
        mText = Node.FindComponent<Text>("Text");
        mBtnClaim.GetComponent<Button>()!.AddClick(_OnBtnClaim);
        mCanNot.GetComponent<Button>()!.AddClick(_OnBtnPreview);
        // Both buttons show what one invitee brings: the first invitor reward.
        var rewards = _Rewards();
        // Drawn once for a cell and not at each UpdateContent, as the reward does not depend on
        // the invitee.
        if (rewards.Count > 0)
        {
            UIInviteRewardInvite.SetReward(mBtnClaim, rewards[0]);
            UIInviteRewardInvite.SetReward(mCanNot, rewards[0]);
        }
    }

    static List<RewardValue> _Rewards()
    {
        var rewards = new List<RewardValue>();
        invites?.FillInvitorRewards(rewards);
        return rewards;
    }

    public override void UpdateContent(IInviteeInfo info)
    {
        _Bind();
        mInfo = info;
        int target = invites?.targetRewardLevel ?? 0;
        mText!.Value = I18N.FormatText("#InvitorRow", info.displayId, N(info.level));
        // Just one of the three shows: with a target of 10, level 9 gives the preview button and
        // level 10 the claim, while a rewarded invitee gets the mark at any level.
        mClaimed.SetActive(info.isRewarded);
        mBtnClaim.SetActive(!info.isRewarded && info.level >= target);
        mCanNot.SetActive(!info.isRewarded && info.level < target);
    }

    void _OnBtnClaim()
    {
        if (invites is not { } inv || mInfo == null) return;
        // Kept apart from mInfo, which may name another invitee by the time the task ends.
        var info = mInfo;
        var task = inv.TryClaimInvitorRewards(info);
        // A granted claim redraws this row; a refused one leaves it as it was.
        ClaimUnderModal(task, mBtnClaim, () =>
        {
            // Redraws only while the node exists and still shows the invitee the claim was for; a
            // recycled row has been drawn for its new invitee already.
            if (task.isSuccess && !Node.IsDestroyed && ReferenceEquals(mInfo, info)) UpdateContent(info);
        });
    }

    /// <summary>A row not yet at the reward level: its rewards in the preview panel, level with the row.</summary>
    void _OnBtnPreview() => Context?.OnPreviewReward?.Invoke(_Rewards(), mCanNot.Position);

    /// <summary>A row's reward button: the reward's icon and count beside the caption.</summary>
    static UILayout RowButton(string name, Color color, string caption) =>
        Ui(name).Box(170, 48, 1, 0.5f, -94, 0).Panel(color).With<Button>().Hidden().Children(
            Ui("Icon").Box(36, 36, 0, 0.5f, 24, 0).Panel(Color.White, catchInput: false).With<UIImageRes>(r => { r.SetUseNativeSize(false); r.mHideWhenEmpty = true; }),
            Ui("Num").Box(44, 40, 0, 0.5f, 66, 0).Label("", 18, TextAlignment.MiddleLeft, UIPalette.OnButton),
            Ui("Text").Box(76, 40, 1, 0.5f, -40, 0).Label(caption, 18, color: UIPalette.OnButton));

    public static Node BuildTemplate() =>
        Ui("Row").Box(480, kHeight).Panel(UIPalette.CellBack, catchInput: false).With<UIInviteRewardFriendCell>().Children(
            Ui("Text").Box(280, 40, 0, 0.5f, 150, 0).Label("", 20, TextAlignment.MiddleLeft),
            Ui("Claimed").Box(170, 44, 1, 0.5f, -94, 0).Label("#InvitorClaimed", 20).Hidden(),
            RowButton("BtnClaim", UIPalette.Confirm, "#CommonButtonClaim"),
            RowButton("CanNot", UIPalette.Inactive, "#InvitorPreview")).Build();

}

/// <summary>
/// The rewards one invitee brings the invitor once they reach the reward level, shown beside a row that is not there
/// yet. A tap anywhere while it shows closes it.
/// </summary>
public sealed class UIInviteRewardFriendRewardPreview : Component
{
    /// <summary>
    /// Names the pool for preparing, creating and releasing alike; the three must agree, or items
    /// would not go back where they came from.
    /// </summary>
    const PoolItemType mItemType = PoolItemType.INVITE_REWARD_PREVIEW_ITEM;
    public Node panel = null!, itemRoot = null!;
    public Text textTip = null!;

    public bool isShown => Node.ActiveSelf;

    public void Setup(int targetLevel)
    {
        panel = Node.Find("Panel")!;
        itemRoot = panel.Find("Items")!;
        textTip = panel.FindComponent<Text>("Tip");
        var pool = GameObjectPoolManager.Instance;
        // The pool manager is shared and may hold this pool from an earlier page, so it is
        // prepared only when missing.
        if (!pool.HasPool(mItemType)) pool.PreparePool(mItemType, UIItemConfirmItem.BuildTemplate());
        textTip.Value = I18N.FormatText("#InvitorSingleRewardHint", N(targetLevel));
        // The panel lies over the mask and takes its own taps, so both need the handler for a tap
        // anywhere to close.
        Node.FindComponent<Button>("Mask").AddClick(Close);
        panel.GetComponent<Button>()!.AddClick(Close);
        Node.SetActive(false);
    }

    /// <summary>Shows <paramref name="rewards"/> (read here, not kept), the panel level with <paramref name="at"/> and at its own x.</summary>
    public void Refresh(IReadOnlyList<RewardValue> rewards, System.Numerics.Vector3 at)
    {
        // Gives back the items of a preview still showing, so that the rewards of two taps do not
        // add up.
        _Clear();
        var pairs = new List<(int id, int count)>(rewards.Count);
        foreach (var r in rewards) pairs.Add((r.id, r.count));
        UIUtility.CreateGenericPooItem(itemRoot, mItemType, pairs);
        var p = panel.Position;
        panel.Position = new System.Numerics.Vector3(p.X, at.Y, at.Z);
        // Hidden and shown again, so that its show effect starts over.
        Node.SetActive(false);
        Node.SetActive(true);
    }

    public void Close()
    {
        // The page's Clear calls this whether or not the preview shows; a hidden one has given its
        // items back already.
        if (!Node.ActiveSelf) return;
        _Clear();
        Node.SetActive(false);
    }

    void _Clear() => UIUtility.ReleaseClearableItem(itemRoot, mItemType.ToString());

    public static UILayout Layout() =>
        Ui("Preview").Fill().With<UIInviteRewardFriendRewardPreview>().Children(
            Ui("Mask").Fill().Panel(UIPalette.Clear).With<Button>(),
            Ui("Panel").Box(300, 190, 0.5f, 0.5f, -70, 0).Panel(UIPalette.Paper).With<Button>().Children(
                Ui("Tip").Band(56, 1, -34, 12).Label("", 18),
                UICommonWindows.RewardRow("Items", 120, -124, 10, 96, 110)));
}

/// <summary>
/// The invitee page: where a new player enters the id of the friend who invited them, and the welcome gift with
/// its level progress.
/// </summary>
public sealed class UIInviteRewardGrow : UICommonTabBase
{
    public UITextField inputField = null!;
    /// <summary>
    /// btnConfirm and goConfirmDisable are one button in two looks: while one shows, the other is
    /// hidden.
    /// </summary>
    public Node btnConfirm = null!, goConfirmDisable = null!, goNotLink = null!, goLinked = null!, goNotStart = null!, goClaimed = null!, goCanClaim = null!, goCanNot = null!, goPeek = null!;
    public UICommonProgressBar progressBar = null!;
    public Text textTitle = null!, textLinkTip = null!, textLinked = null!, desc = null!;
    Lifetime? mOpen;

    protected override void OnCreate()
    {
        textTitle = Node.FindComponent<Text>("Title");
        textLinkTip = Node.FindComponent<Text>("NotLink/Tip");
        inputField = Node.FindComponent<UITextField>("NotLink/Input");
        btnConfirm = Node.Find("NotLink/BtnConfirm")!;
        goConfirmDisable = Node.Find("NotLink/ConfirmDisable")!;
        goNotLink = Node.Find("NotLink")!;
        goLinked = Node.Find("Linked")!;
        textLinked = goLinked.FindComponent<Text>("Text");
        goNotStart = Node.Find("Reward/NotStart")!;
        goClaimed = Node.Find("Reward/Claimed")!;
        goCanClaim = Node.Find("Reward/CanClaim")!;
        goCanNot = Node.Find("Reward/CanNot")!;
        desc = goCanNot.FindComponent<Text>("Desc");
        goPeek = Node.Find("Reward/Peek")!;
        progressBar = AreaLook.BindProgressBar(goCanNot.Find("Progress")!);
        goCanClaim.FindComponent<Button>("BtnClaim").AddClick(_OnBtnClaimProgressReward);
        inputField.ValueChanged += _OnValueChanged;
        btnConfirm.GetComponent<Button>()!.AddClick(_OnBtnConfirm);
    }

    protected override void OnPreOpen()
    {
        if (invites is { } inv)
        {
            var rewards = new List<RewardValue>();
            inv.FillInviteeRewards(rewards);
            if (rewards.Count > 0) UIInviteRewardInvite.SetReward(goPeek, rewards[0]);
        }
        // Set at opening only, as Fill does not touch these two texts. A missing manager or config
        // shows as level 0.
        textTitle.Value = I18N.FormatText("#InviteeFinalReward", N(invites?.targetRewardLevel ?? 0));
        textLinkTip.Value = I18N.FormatText("#InviteeHint3", N(global::Game.Current.globalConfig?.NewUserInviteeMaxLevel ?? 0));
        mOpen?.Dispose();
        mOpen = new Lifetime();
        MessageCenter.Get<MSG.GAME_INVITE_SYSTEM_UPDATE>().Subscribe(() =>
        {
            if (Node.ActiveInHierarchy) Fill();
        }, mOpen);
    }

    protected override void OnPostClose()
    {
        mOpen?.Dispose();
        mOpen = null;
    }

    protected override void Fill()
    {
        _RefreshProgressReward();
        _RefreshLink();
    }

    void _RefreshProgressReward()
    {
        int target = invites?.targetRewardLevel ?? 0;
        int level = global::Game.Current.GetManager<MergeLevelMan>().displayLevel;
        goPeek.SetActive(true);
        // Everything goes off first, so that each branch below has to switch on just one node.
        goNotStart.SetActive(false);
        goClaimed.SetActive(false);
        goCanClaim.SetActive(false);
        goCanNot.SetActive(false);
        // The order decides: a missing link beats all else, then a claimed gift, and only then the
        // level counts. With a target of 10, level 7 shows 3 more levels and a bar at 7 of 10, and
        // level 10 shows the claim. No manager counts as no link, so the later tests can rely on
        // one.
        if (string.IsNullOrEmpty(invites?.invitorId)) goNotStart.SetActive(true);
        else if (invites!.inviteeRewardClaimed) goClaimed.SetActive(true);
        else if (level < target)
        {
            desc.Value = I18N.FormatText("#InviteeHint8", N(target - level));
            goCanNot.SetActive(true);
            // The label's formatter first: the bar rewrites its label only when the value changes.
            progressBar.SetFormatter(UICommonProgressBar.FormatterPercent);
            progressBar.ForceSetup(0, target, level);
        }
        else goCanClaim.SetActive(true);
    }

    void _RefreshLink()
    {
        bool linked = !string.IsNullOrEmpty(invites?.invitorId);
        if (!linked)
        {
            inputField.value = "";
            // Set directly, so the button is off whether or not the assignment above raises
            // ValueChanged.
            btnConfirm.SetActive(false);
            goConfirmDisable.SetActive(true);
        }
        else textLinked.Value = I18N.FormatText("#InviteeLinked", invites!.invitorId);
        goNotLink.SetActive(!linked);
        goLinked.SetActive(linked);
    }

    void _OnValueChanged(string text)
    {
        btnConfirm.SetActive(text.Length > 0);
        goConfirmDisable.SetActive(text.Length == 0);
    }

    public bool confirmShown => btnConfirm.ActiveSelf;

    void _OnBtnConfirm()
    {
        // Read once at the tap, so that the question and the request carry the same id even if the
        // field changes while the box is open.
        string typed = inputField.value;
        string own = (global::Game.Current.networkMan as GameNet.NetworkMan)?.zxId ?? social?.myZxId ?? "";
        // An exact comparison, made before the question so that the player's own id costs no
        // request.
        if (string.Equals(typed, own, StringComparison.Ordinal))
        {
            UIUtility.ShowToast("#E20001608");
            return;
        }
        UIUtility.ShowMessageBox("#InviteeHint5", () =>
        {
            if (invites is not { } inv) return;
            var task = inv.SetInvitor(typed);
            UIUtility.RunModalTask(task, _ =>
            {
                if (!task.isSuccess)
                {
                    // A refusal redraws nothing, so the typed id stays in the field to be
                    // corrected.
                    UIUtility.ShowErrorWithToast(task.errorCode, task.error);
                    return;
                }
                // Reports the id the manager holds after the link, not the typed text, and comes
                // before the node check, so a window destroyed meanwhile does not lose the report.
                GameScope.Get<ISocialPlatform>().TrackInviteConnect(inv.invitorId ?? "");
                if (!Node.IsDestroyed) Fill();
            });
        }, null, typed);
    }

    void _OnBtnClaimProgressReward()
    {
        if (invites is not { } inv) return;
        ClaimUnderModal(inv.TryClaimInviteeRewards(), goCanClaim);
    }

    /// <summary>
    /// The confirm button and its greyed twin have the same box, so switching between them moves
    /// nothing. NotLink and Linked take turns in _RefreshLink, and Peek comes from RewardView so
    /// that SetReward can fill it.
    /// </summary>
    public static UILayout Layout() =>
        Ui("TabInvited").Fill().With<UIInviteRewardGrow>().Hidden().Children(
            Ui("Title").Band(44, 1, -40, 16).Label("", 24),
            Ui("Reward").Band(120, 1, -140, 16).Panel(UIPalette.RowBack, catchInput: false).Children(
                Ui("NotStart").Fill().Label("#InviteeNotStart", 22).Hidden(),
                Ui("Claimed").Fill().Label("#InvitorClaimed", 22).Hidden(),
                Ui("CanClaim").Fill().Hidden().Children(Ui("BtnClaim").Box(200, 56).Button(UIPalette.Confirm, "#CommonButtonClaim", 22)),
                UIInviteRewardInvite.RewardView("Peek", 120, 56, 0, 0.5f, 10, 0),
                Ui("CanNot").Fill().Hidden().Children(
                    Ui("Desc").Band(50, 1, -30, 140).Label("", 22),
                    AreaLook.ProgressBar("Progress", 300, 28, 0.5f, 0, 60, 22))),
            Ui("NotLink").Band(220, 1, -330, 16).Children(
                Ui("Tip").Band(60, 1, -30).Label("", 20),
                Input("Input", 320, 56, 0.5f, 0.5f, 0, 0, 24),
                Ui("BtnConfirm").Box(200, 60, 0.5f, 0, 0, 10).Button(UIPalette.Confirm, "#CommonButtonConfirm", 22).Hidden(),
                Ui("ConfirmDisable").Box(200, 60, 0.5f, 0, 0, 10).Panel(UIPalette.Inactive, catchInput: false).Children(
                    Ui("Text").Fill().Label("#CommonButtonConfirm", 22, color: UIPalette.OnButton))),
            Ui("Linked").Band(80, 1, -300, 16).Hidden().Children(Ui("Text").Fill().Label("", 22)));
}
