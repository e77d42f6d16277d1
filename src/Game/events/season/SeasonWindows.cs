using System.Globalization;
using Config;
using EL;
using GameNet;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>The start notice of the season: what the event is and how long it runs (as it stood when the notice opened); its button confirms the start.</summary>
public sealed class UINoticeStartSE : ActivityUI<SeasonEvent>
{
    public const string kBtnConfirm = "Content/Panel/BtnConfirm";
    public const string kBtnClose = "Content/Panel/BtnClose";
    public const string kCountdown = "Content/Panel/Countdown";
    protected override ActivityType activityType => ActivityType.SeasonEvent;

    protected override void OnCreate()
    {
        Bind("Mask", UserClose);
        Bind(kBtnClose, UserClose);
        Bind(kBtnConfirm, UserClose);
        SeasonNoticeReward.Bind(this);
    }

    protected override void ApplyStyle(ActivityStyle style) => NoticeStyles.ColorNoticeStart(style, noticePanel);

    protected override void OnOpenWith(SeasonEvent e, object?[] items)
    {
        if (e.Unlocked)
        {
            SetText("Content/Panel/Title", SeasonNoticeReward.Mapped(e, "StartTitle", e.ActiveConfig!.Name));
            SetText("Content/Panel/Desc", SeasonNoticeReward.Mapped(e, "StartContent", SeasonWindows.kStartDesc));
        }
        else
        {
            // Below the season's level the notice says from which level it opens.
            SetText("Content/Panel/Title", I18N.Text(GenericNoticeWindows.kLevelHintTitle));
            SetText("Content/Panel/Desc", I18N.FormatText(GenericNoticeWindows.kLevelHintContent, e.ActiveConfig!.UnlockLevel, e.Name));
        }
        SeasonNoticeReward.Refresh(this, e);
        if (Node.Find(kCountdown)?.GetComponent<Text>() is { } t)
            UIUtility.CountdownShortDDHHMMSS(t, Math.Max(0, e.TimestampEndExtended - Game.GetTimestampSeconds()));
    }

    public override void OnNavBack() => UserClose();

    /// <summary>
    /// The player's close (any button, the mask, the back key) confirms the start; a close-all leaves the notice to
    /// show again.
    /// </summary>
    void UserClose()
    {
        var e = Activity;
        Close();
        e?.NoticeSE.ConfirmStart();
    }
}

/// <summary>
/// A season notice that only tells something: title and text; any button (or the mask, or the back key) goes on,
/// which closes it and confirms the notice's step. A close-all (a change of scene) confirms nothing, so the notice
/// shows again.
/// </summary>
public abstract class UISeasonTellNotice : ActivityUI<SeasonEvent>
{
    protected override ActivityType activityType => ActivityType.SeasonEvent;
    protected abstract string descKey { get; }
    /// <summary>The phase step closing the notice confirms (none by default).</summary>
    protected virtual void Confirm(SeasonEvent e) { }

    protected override void OnCreate()
    {
        Bind("Mask", UserClose);
        Bind("Content/Panel/BtnClose", UserClose);
        Bind("Content/Panel/BtnConfirm", UserClose);
    }

    protected override void OnOpenWith(SeasonEvent e, object?[] items)
    {
        SetText("Content/Panel/Title", I18N.Text(e.ActiveConfig!.Name));
        SetText("Content/Panel/Desc", I18N.Text(descKey));
    }

    public override void OnNavBack() => UserClose();

    /// <summary>What going on does: closing, then the notice's step, by default.</summary>
    protected virtual void UserClose()
    {
        var e = Activity;
        Close();
        if (e != null) Confirm(e);
    }

    protected override void ApplyStyle(ActivityStyle style) => NoticeStyles.ColorNoticeDesc(style, noticePanel);
}

/// <summary>
/// The advance notice: the season starts soon: how long until it starts (told once, as it opened), the level it opens
/// at, and its top prize, whose tap shows the prize.
/// </summary>
public sealed class UINoticeAdvanceSE : UISeasonTellNotice
{
    protected override string descKey => SeasonWindows.kAdvanceDesc;
    protected override void Confirm(SeasonEvent e) => e.NoticeSE.ConfirmAdvance();
    protected override void ApplyStyle(ActivityStyle style) => NoticeStyles.ColorNoticeAdvance(style, noticePanel);

    protected override void OnCreate()
    {
        base.OnCreate();
        SeasonNoticeReward.Bind(this);
    }

    protected override void OnOpenWith(SeasonEvent e, object?[] items)
    {
        SetText("Content/Panel/Title", SeasonNoticeReward.Mapped(e, "NoticeTitle", e.ActiveConfig!.Name));
        SetText("Content/Panel/Desc", SeasonNoticeReward.Mapped(e, "NoticeContent", descKey));
        SetText(SeasonNoticeReward.kTip1, I18N.Text(GenericNoticeWindows.kCountdown));
        SetText(SeasonNoticeReward.kTip2, I18N.FormatText(GenericNoticeWindows.kLevelTip, e.ActiveConfig.UnlockLevel));
        SetText("Content/Panel/BtnConfirm/Text", I18N.Text(GenericNoticeWindows.kContinue));
        if (Node.Find("Content/Panel/Countdown")?.GetComponent<Text>() is { } t)
            UIUtility.CountdownShortDDHHMMSS(t, Math.Max(0, e.TimestampStart - Game.GetTimestampSeconds()));
        SeasonNoticeReward.Refresh(this, e);
    }
}

/// <summary>
/// The notices' colour presets: each colours the graphics of a notice's panel from the event's style keys (a key the
/// row leaves out keeps the template's colour; a second key stands in for a first that is missing).
/// </summary>
public static class NoticeStyles
{
    public const string kLine = "ImageLine", kDesc = "Desc", kRewardText = "_notice_bg/_NoticeReward/Text";
    public const string kTokenCount = "Reward/Token/_Item/TextCount";

    /// <summary>
    /// The advance notice: its line, text and both tips, and the prize's caption where the notice frames a prize (the
    /// race's notices show their prizes in a preview of their own, with no caption).
    /// </summary>
    public static void ColorNoticeAdvance(ActivityStyle style, Node? panel, bool framesPrize = true)
    {
        if (panel == null) return;
        foreach (var path in (string[])[kLine, kDesc, "TextTip1", "TextTip2"]) style.SetupColor(panel, path, "notice_desc");
        if (framesPrize) style.SetupColor(panel, kRewardText, "notice_reward", "notice_desc");
    }

    /// <summary>The start notice: its line and text, and the prize's caption where the notice frames a prize.</summary>
    public static void ColorNoticeStart(ActivityStyle style, Node? panel, bool framesPrize = true)
    {
        if (panel == null) return;
        ColorNoticeDesc(style, panel);
        if (framesPrize) style.SetupColor(panel, kRewardText, "notice_reward", "notice_desc");
    }

    /// <summary>The end notice: its line and text, and the outline of the tokens' count.</summary>
    public static void ColorNoticeEnd(ActivityStyle style, Node? panel, ActivityType type)
    {
        if (panel == null) return;
        ColorNoticeDesc(style, panel);
        if (panel.Find(kTokenCount) is { } count) style.SetupOutline(count, "reward_count");
        if (type == ActivityType.BpEvent && panel.Find("TextDesc1") != null) style.SetupColor(panel, "TextDesc1", "notice_desc");
        if (type == ActivityType.SeprogressEvent && panel.Find("_RewardScroll/Viewport/Content/_Item/_Item/TextCount") is { } item)
            style.SetupOutline(item, "reward_count");
    }

    /// <summary>A notice that only tells something: its line and text.</summary>
    public static void ColorNoticeDesc(ActivityStyle style, Node? panel)
    {
        if (panel == null) return;
        style.SetupColor(panel, kLine, "notice_desc");
        style.SetupColor(panel, kDesc, "notice_desc");
    }
}

/// <summary>
/// The season's top prize on its advance and start notices: the prize's picture (the detail row's final reward) in a
/// frame whose tap shows the prize; where the row names none the season's token shows instead. A character prize
/// also shows the character's background behind the frame and its figure beside it.
/// </summary>
public static class SeasonNoticeReward
{
    public const string kReward = "Content/Panel/_notice_bg/_NoticeReward", kImage = kReward + "/ImageReward";
    public const string kRoleBg = "Content/Panel/RoleBg", kRoleFigure = "Content/Panel/RoleFigure";
    public const string kTip1 = "Content/Panel/TextTip1", kTip2 = "Content/Panel/TextTip2";
    public const string kRewardKey = "#SeasonNoticeReward";

    /// <summary>The event row's text for a logical key; <paramref name="fallback"/> where the row maps none.</summary>
    public static string Mapped(ActivityEvent e, string key, string fallback) =>
        I18N.Text(e.DetailConfig?.KeyMap.GetValueOrDefault(key) is { Length: > 0 } k ? k : fallback);

    public static void Bind(UIBase w)
    {
        if (w.Node.Find(kReward)?.GetComponent<Button>() is { } b)
            b.AddClick(() =>
            {
                if (FinalReward(w) is { } id) UIUtility.ShowItemInfo(id, false, null);
            });
    }

    static int? FinalReward(UIBase w) => w switch
    {
        ActivityUI<SeasonEvent> { Activity.DetailConfig.FinalReward: > 0 and var id } => id,
        ActivityUI<BPEvent> { Activity.DetailConfig.FinalReward: > 0 and var id } => id,
        _ => null,
    };

    public static void Refresh(UIBase w, ActivityEvent e)
    {
        int id = e.DetailConfig?.FinalReward ?? 0;
        var icon = id > 0 ? StringConverterExt.ConvertToAssetConfig(global::Game.Current.GetManager<ObjectMan>().GetBasicConfig(id)?.Icon) : null;
        // Without a prize the season's token stands in the frame's place.
        w.Node.Find("Content/Panel/_notice_bg")?.SetActive(icon is { Group.Length: > 0 });
        w.Node.Find("Content/Panel/Badge")?.SetActive(icon is not { Group.Length: > 0 });
        if (icon is { Group.Length: > 0 }) w.Node.FindComponent<UIImageRes>(kImage)?.SetImage(icon.Group, icon.Asset);
        RolePrizePictures.Show(w.Node, icon is { Group.Length: > 0 } ? id : 0, kRoleBg, kRoleFigure);
    }
}

/// <summary>A notice's character prize: the character's background and figure, each shown where the character's row names a picture.</summary>
public static class RolePrizePictures
{
    public static void Show(Node root, int rewardId, string bgPath, string figurePath)
    {
        var role = rewardId > 0 ? Game.Current.GetManager<ObjectMan>().GetRoleConfig(rewardId) : null;
        Picture(root, bgPath, role?.BgPrefab);
        Picture(root, figurePath, RoleFigureAssets.Picture(role?.RolePrefab));
    }

    /// <summary>The picture at <paramref name="path"/> shown with <paramref name="reference"/>, or hidden where there is none.</summary>
    public static void Picture(Node root, string path, string? reference)
    {
        var node = root.Find(path);
        node?.SetActive(!string.IsNullOrEmpty(reference));
        if (!string.IsNullOrEmpty(reference)) node?.GetComponent<UIImageRes>()?.SetImage(reference);
    }
}

/// <summary>
/// The will-end notice: the season is over, the final ranking is being counted and the rewards come with the end
/// notice; it shows the tokens still held, and its shop button spends them in the exchange shop, the notice opening
/// again once the shop closes. Going on leads to the warning, which the player confirms; this notice confirms nothing itself.
/// </summary>
public sealed class UINoticeWillEndSE : UISeasonTellNotice
{
    public const string kBtnShop = "Content/Panel/BtnShop", kTokens = "Content/Panel/Token/Text", kTokenIcon = "Content/Panel/Token/Icon";
    protected override string descKey => SeasonWindows.kWillEndDesc;
    protected override void UserClose() => CloseAndOpen(ActivityNoticeSE.WillEndWarnWindow);
    Action? ResumeFromShopDelegate;

    protected override void OnCreate()
    {
        base.OnCreate();
        Bind(kBtnShop, OpenShop);
    }

    protected override void OnOpenWith(SeasonEvent e, object?[] items)
    {
        SetText("Content/Panel/Title", I18N.Text(SeasonWindows.kWillEndTitle));
        SetText("Content/Panel/Desc", I18N.FormatText(SeasonWindows.kWillEndDesc, e.Name));
        SetText(kBtnShop + "/Text", I18N.Text(SeasonWindows.kShopKey));
        SetText("Content/Panel/BtnConfirm/Text", I18N.Text(SeasonWindows.kWillEndConfirm));
        SetText(kTokens, e.TokenCount.ToString(CultureInfo.InvariantCulture));
        if (e.TokenIcon.Length > 0) Node.FindComponent<UIImageRes>(kTokenIcon)?.SetImage(e.TokenIcon);
    }

    /// <summary>The season's exchange shop, then this notice again when the shop closes.</summary>
    void OpenShop()
    {
        ResumeFromShopDelegate ??= ResumeFromShop;
        if (this.GameManager<ActivityMan>().SeasonEventAny is SeasonEvent season) season.OpenShop(ResumeFromShopDelegate);
        Close();
    }

    void ResumeFromShop()
    {
        if (resConfig != null && UIManager.HasInstance) UIManager.Instance.OpenWindow(resConfig);
    }
}

/// <summary>
/// The will-end warning: the season ends for good once the player goes on. Going on is offered after a short
/// count-down (the close button hidden, the confirm button counting 5 to 1); Cancel, and the back key, return to the
/// will-end notice. Going on confirms the will-end step and opens the end notice when its time has come.
/// </summary>
public sealed class UINoticeWillEndWarnSE : ActivityUI<SeasonEvent>
{
    public const string kBtnConfirm = "Content/Panel/BtnConfirm";
    public const string kBtnClose = "Content/Panel/BtnClose";
    public const string kBtnCancel = "Content/Panel/BtnCancel";
    /// <summary>Seconds before the player may go on.</summary>
    public const int kWait = 5;
    protected override ActivityType activityType => ActivityType.SeasonEvent;
    long mEnd;

    /// <summary>The count-down runs: the warning cannot be confirmed yet.</summary>
    public bool counting { get; private set; }

    protected override void OnCreate()
    {
        Bind(kBtnClose, UserClose);
        Bind(kBtnConfirm, UserClose);
        Bind(kBtnCancel, UserCancel);
    }

    protected override void OnOpenWith(SeasonEvent e, object?[] items)
    {
        SetText("Content/Panel/Title", I18N.Text(SeasonWindows.kWillEndTitle));
        SetText("Content/Panel/Desc", I18N.Text(SeasonWindows.kWillEndWarnDesc));
        SetText(kBtnCancel + "/Text", I18N.Text("#CommonButtonCancel"));
        // Each opening counts again from the start.
        mEnd = Game.GetTimestampSeconds() + kWait;
        counting = true;
        Node.Find(kBtnClose)?.SetActive(false);
        Tick();
    }

    protected override void Update()
    {
        if (isActive && counting) Tick();
    }

    void Tick()
    {
        long now = Game.GetTimestampSeconds();
        var confirm = Node.Find(kBtnConfirm)?.GetComponent<Button>();
        if (now < mEnd)
        {
            if (confirm != null) confirm.Interactable = false;
            SetText(kBtnConfirm + "/Text", (mEnd - now).ToString(CultureInfo.InvariantCulture));
            return;
        }
        counting = false;
        Node.Find(kBtnClose)?.SetActive(true);
        if (confirm != null) confirm.Interactable = true;
        SetText(kBtnConfirm + "/Text", I18N.Text(SeasonWindows.kWillEndGo));
    }

    public override void OnNavBack() => UserCancel();

    protected override void ApplyStyle(ActivityStyle style) => NoticeStyles.ColorNoticeDesc(style, noticePanel);

    void UserClose()
    {
        if (counting) return;
        var e = Activity;
        Close();
        e?.NoticeSE.ConfirmExtendEnd();
    }

    void UserCancel() => CloseAndOpen(ActivityNoticeSE.WillEndWindow);
}

/// <summary>
/// The ranking-area notice: in which area's ranking the season placed the player. Closing it marks the area as
/// seen. Nothing in the game opens it yet: no season assigns areas.
/// </summary>
public sealed class UINoticeRankingSE : ActivityUI<SeasonEvent>
{
    public const string kTitle = "Content/Panel/Title";
    public const string kMsg = "Content/Panel/Desc";
    protected override ActivityType activityType => ActivityType.SeasonEvent;

    protected override void OnCreate()
    {
        Bind("Content/Panel/BtnConfirm", Close);
        Bind("Content/Panel/BtnClose", Close);
    }

    protected override void OnOpenWith(SeasonEvent e, object?[] items)
    {
        SetText(kTitle, I18N.Text(e.ActiveConfig!.Name));
        string area = SeasonWindows.AreaName(e.AreaId);
        SetText(kMsg, SeasonWindows.Format(SeasonWindows.kAreaConfirm, area, area));
    }

    protected override void ApplyStyle(ActivityStyle style) => NoticeStyles.ColorNoticeDesc(style, noticePanel);

    protected override void OnPostClose()
    {
        Activity?.MarkAreaIdRead();
    }
}

/// <summary>
/// The end notice: the tokens left become merge coins and the group rank's reward is claimed. It shows the tokens in
/// their slot and, once the final group standings are in, the player's place and the place's reward in its frame.
/// The claim waits for the final standings; when they cannot be fetched (offline, the server down) the player may
/// still close: the coins are paid now and the rank reward stays to be claimed at the next opening. Once the season
/// is over for good the ranking window follows, unless the season hides its rankings.
/// </summary>
public sealed class UINoticeEndSE : ActivityUI<SeasonEvent>
{
    public const string kBtnClaim = "Content/Panel/BtnClaim";
    public const string kDesc = "Content/Panel/Desc", kWait = "Content/Panel/RewardWait";
    public const string kToken = "Content/Panel/Reward/Token", kFrame = "Content/Panel/Reward/Frame0";
    /// <summary>The size of the rank reward's icon as it flies from its frame.</summary>
    public const float kFrameFlySize = 120;
    protected override ActivityType activityType => ActivityType.SeasonEvent;
    bool mWaiting;
    BPRewardItem? mTokenSlot, mFrameSlot;

    public bool claimEnabled => Node.Find(kBtnClaim)?.GetComponent<Button>()?.Interactable ?? false;
    /// <summary>The rank's reward shown in the frame (0: none known).</summary>
    public int frameRewardId => mFrameSlot is { obj.ActiveSelf: true } f ? f.id : 0;
    public bool anyFrameReward { get; private set; }
    public bool tokenReward { get; private set; }

    IRewardTexts texts = null!;

    protected override void OnCreate()
    {
        texts = GameScope.Get<IRewardTexts>();
        Bind("Mask", UserClose);
        Bind("Content/Panel/BtnClose", UserClose);
        Bind(kBtnClaim, UserClose);
        if (Node.Find(kToken) is { } token) mTokenSlot = BPRewardItem.ParseItem(token);
        if (Node.Find(kFrame) is { } frame)
        {
            mFrameSlot = BPRewardItem.ParseItem(frame);
            BPRewardItem.InitCell(mFrameSlot);
        }
    }

    protected override void OnOpenWith(SeasonEvent e, object?[] items)
    {
        SetText("Content/Panel/Title", I18N.Text(SeasonWindows.kWillEndTitle));
        mWaiting = false;
        e.NoticeSE.ClearEnd();
        MessageCenter.Get<MSG.GAME_ACTIVITY_GROUP_RANK_UPDATE>().Subscribe(Refresh, opening);
        MessageCenter.Get<MSG.GAME_LOGIN_FIRST_SYNC>().Subscribe(OnLogin, opening);
        Refresh();
    }

    /// <summary>Back in touch with the server: the standings are asked for again.</summary>
    void OnLogin()
    {
        mWaiting = false;
        Refresh();
    }

    void Refresh()
    {
        if (Activity is not { } e) return;
        // The first look asks for the final standings when the last fetch predates the end.
        if (!mWaiting)
        {
            // Set first: a fetch that fails at once (offline) comes back here through its update message.
            mWaiting = true;
            e.Man.QueryRankReward(e, null, RankingType.RankingGroup, 0, immediate: true);
        }
        RefreshToken(e);
        var (final, failed, rank) = e.FinalStandings();
        int gift = final && rank >= 1 && RankingCache.GroupRewardOf(e.DetailConfig, rank) is { } g ? g : 0;
        anyFrameReward = gift != 0;
        RefreshFrameReward(gift);
        bool waiting = !final && !failed;
        Node.Find(kWait)?.SetActive(waiting);
        SetText(kDesc, RefreshDesc(e, final, failed, waiting, rank));
        SetText(kBtnClaim + "/Text", I18N.Text(anyFrameReward || tokenReward ? SeasonWindows.kEndClaim : SeasonWindows.kEndConfirm));
        if (Node.Find(kBtnClaim)?.GetComponent<Button>() is { } b) b.Interactable = final || failed;
    }

    void RefreshToken(SeasonEvent e)
    {
        tokenReward = e.TokenCount > 0;
        if (mTokenSlot?.textCount is { } t) t.Value = e.TokenCount.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The frame shows the place's reward, or nothing while none is known.</summary>
    void RefreshFrameReward(int id)
    {
        if (mFrameSlot is not { } slot) return;
        if (id == 0)
        {
            slot.obj?.SetActive(false);
            slot.id = 0;
            return;
        }
        slot.Fill(id, 1, texts);
        if (slot.textCount != null) slot.textCount.Value = "";
    }

    /// <summary>The result's text: the place with or without its reward once the standings are in.</summary>
    static string RefreshDesc(SeasonEvent e, bool final, bool failed, bool waiting, int rank)
    {
        if (!e.RankGroupValid) return I18N.Text(SeasonWindows.kEndOver);
        if (waiting) return I18N.Text(SeasonWindows.kEndWait);
        if (failed && !final) return I18N.Text(SeasonWindows.kEndOffline);
        if (e.Man.LookupRanking(e.Type)?.GroupRankData?.Me is not { RankingOrder: > 0 } me) return I18N.Text(SeasonWindows.kEndOver);
        bool reward = RankingCache.GroupRewardOf(e.DetailConfig, rank) is not null;
        return I18N.FormatText(reward ? SeasonWindows.kEndRankReward : SeasonWindows.kEndRankNone, me.RankingOrder);
    }

    protected override void ApplyStyle(ActivityStyle style) => NoticeStyles.ColorNoticeEnd(style, noticePanel, activityType);

    public override void OnNavBack() => UserClose();

    /// <summary>
    /// Mask, close, claim and the back key alike: nothing while the claim waits for the standings. Once they are in
    /// (or could not be fetched) the notice closes, the coins fly from the token slot, the rank's reward from its
    /// frame, the end is reported and the ranking follows.
    /// </summary>
    void UserClose()
    {
        if (Activity is not { } e) { Close(); return; }
        var (final, failed, _) = e.FinalStandings();
        if (!claimEnabled || (!final && !failed)) return;
        int frameId = frameRewardId;
        var tokenFrom = mTokenSlot?.obj?.Position ?? Node.Position;
        var frameFrom = mFrameSlot?.obj?.Position ?? Node.Position;
        Close();
        var rewards = new List<RewardCommitData>();
        // The end leaves the season's board for the map: the ranking then opens there, once the board's windows
        // closed; on the map it follows the end's report.
        bool claiming = true, redirect = false;
        e.ClaimEnd(rewards, () =>
        {
            if (claiming) redirect = true;
            else CloseRedirect(e);
        });
        bool frameFlown = false;
        foreach (var r in rewards)
        {
            if (!frameFlown && frameId != 0 && r.rewardId == frameId)
            {
                frameFlown = true;
                UIRewardUtility.FlyReward(r, frameFrom, kFrameFlySize);
            }
            else if (!UIRewardUtility.TryFlyResource(r, tokenFrom)) UIRewardUtility.FlyReward(r, tokenFrom, 150);
        }
        GroupRankingEndReport.Send(e);
        claiming = false;
        if (redirect) CloseRedirect(e);
    }

    /// <summary>The season over for good (its rank reward paid): the ranking window follows unless the season hides rankings.</summary>
    static void CloseRedirect(SeasonEvent e)
    {
        if (!e.RankRewardPending && !e.RankingHide) e.OpenWindow(SeasonWindows.RankingWindow);
    }
}

/// <summary>
/// The season's board window: the event's own world on the board view, and over it the season band (tokens,
/// the main track and its next reward, the count-down) with buttons to the ranking window and back to the map.
/// </summary>
public sealed class UISeasonEventMerge : ActivityUI<SeasonEvent>, IRewardTrackParent, IBoardWindow
{
    readonly UISeasonEventMergeContext mBoardContext = new();

    /// <summary>The window's own context: its board's panels, set up, opened and closed with it.</summary>
    public UISeasonEventMergeContext boardContext => mBoardContext;

    public override UIContextBase? mContext
    {
        get => mBoardContext;
        set { }
    }

    public const string kBtnReturn = "Content/Bottom/BtnReturn";
    public const string kBtnRank = EventBoardView.kBtnRank;

    /// <summary>The bottom bar's ranking button.</summary>
    public Node? btnRank { get; private set; }
    public const string kTrack = "Content/Season/Track";
    protected override ActivityType activityType => ActivityType.SeasonEvent;
    readonly EventBoardView mBoard = new();

    /// <summary>The track as the band shows it: a display copy that runs up to the event's track.</summary>
    public RewardTrackEntity? shown { get; private set; }

    /// <summary>The windows a character's story closes the order list among, taken as the window is made.</summary>
    UIManager mWindows = null!;

    protected override void OnCreate()
    {
        mWindows = UIManager.Instance;
        Bind(kBtnReturn, UIUtility.TryLeaveMerge);
        Bind(kBtnRank, () => Activity?.OpenWindow(SeasonWindows.RankingWindow));
        btnRank = Node.Find(kBtnRank);
        mBoard.Setup(Node);
        mTrack = Node.FindComponent<MBRewardTrackCycle>(kTrack);
        mTrack?.Init(this);
    }

    MBRewardTrackCycle? mTrack;

    /// <summary>The band's drawn track (bar and reward nodes).</summary>
    public MBRewardTrackCycle? trackView => mTrack;

    public bool Active => isOpen;
    // The event's own track has paid each node (its rewards fly from the band, a character comes with its story); the
    // band only shows the run-up.
    public void OnTrackRewarded(MBRewardTrack.Reward r, RewardInfo info) { }
    public void OnTrackRewardedBatch(IList<RewardInfo> info) { }
    public void OnTrackUpdateEnd() { }

    protected override void OnOpenWith(SeasonEvent e, object?[] items)
    {
        // The event's world: its own board, or the main board it plays on. Without one there is nothing to show.
        if (e.World?.World is not { } world)
        {
            GameLog.UI.Here().FormatWarning("{0}: event {1} has no world: the window closes", GetType().Name, e.Id);
            Close();
            return;
        }
        mBoard.Enter(world);
        EventBoardView.ShowRankButton(btnRank, e);
        if (e.MainTrack is { } t)
        {
            // This window runs the track up (with flights): the once-a-second settling holds off meanwhile.
            t.delay = true;
            shown = new RewardTrackDisplay(e.Man.services.tables) { speed = t.speed };
            t.SyncVisual(shown, stable: true, withSpeed: false);
            mShownTotal = t.Cumulative();
            mTrack?.Refresh(shown);
        }
        MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Subscribe(RefreshBand, opening);
        MessageCenter.Get<MSG.GAME_SEASON_EVENT_TOKEN_UPDATE>().Subscribe(RefreshBand, opening);
        RefreshBand();
    }

    protected override void OnPostClose()
    {
        if (Activity?.MainTrack is { } t) t.delay = false;
        mBoard.Leave();
    }

    public override void OnNavBack() => UIUtility.TryLeaveMerge();

    int mShownTotal;

    protected override void Update()
    {
        if (!isActive || Activity is not { } e || !EventBoardView.Step(Time.DeltaTime)) return;
        if (e.MainTrack is not { } t || shown == null) return;
        // The event's track settles at once and grants the nodes it passes; the band's copy runs up after it.
        if (!t.Stable)
        {
            var claims = new List<RewardInfo>();
            t.UpdateStep(100000f, claims);
            var from = Node.Find(kTrack)?.Position ?? Node.Position;
            foreach (var c in claims)
            {
                if (c.data is not { } d) continue;
                if (d.rewardType == ObjConfigType.Role)
                {
                    // A character comes with its story, the order list closing for it where it is open.
                    var list = UIConfig.Get(nameof(UITaskList));
                    if (mWindows.IsOpen(list)) list.Close();
                    e.Man.RewardRole(d, c.conf, null);
                }
                else if (!UIRewardUtility.TryFlyResource(d, from)) e.Man.services.rewards.Commit(d);
            }
        }
        int total = t.Cumulative();
        if (total > mShownTotal)
        {
            // The drawn track runs up after it, frame by frame; the nodes now reached show their claim.
            shown.Update(total - mShownTotal);
            mShownTotal = total;
            mTrack?.Refresh();
        }
    }

    void RefreshBand()
    {
        if (Activity is not { } e) return;
        SetText("Content/Season/Tokens", e.TokenCount.ToString(CultureInfo.InvariantCulture));
        if (Node.Find("Content/Season/Countdown")?.GetComponent<Text>() is { } t)
            UIUtility.CountdownShortDDHHMMSS(t, e.TimestampEndExtended - Game.GetTimestampSeconds());
        if (shown != null) mTrack?.RefreshTrack();
    }

    /// <summary>The window's template: the board, the season band at the top and the bottom bar.</summary>
    public static Node BuildTemplate()
    {
        var w = Ui("UISeasonEventMerge").Fill().With<UISeasonEventMerge>().Children(
            Ui("Bg").Fill().Panel(UIPalette.Windows.SeasonBack, catchInput: false),
            Ui("Content").Fill().Children(
                Ui("Season").Band(100, 1, y: -140).Panel(UIPalette.Windows.SeasonBand).Children(
                    Ui("Title").Box(260, 36, 0, 1, 140, -22).Label(SeasonWindows.kBoardTitle, 22, TextAlignment.MiddleLeft, UIPalette.OnButton),
                    Ui("Countdown").Box(180, 30, 1, 1, -100, -22).Label("", 18, TextAlignment.MiddleRight, UIPalette.OnButton),
                    SeasonWindows.TokenIcon("TokenIcon", 34).Box(34, 34, 0, 0, 26, 30),
                    Ui("Tokens").Box(70, 30, 0, 0, 80, 30).Label("0", 22, TextAlignment.MiddleLeft, UIPalette.OnButton),
                    SeasonWindows.TrackLayout("Track", 270, 18, 0.5f, 0, -5, 20)),
                Ui("Bottom").Band(96, 0, y: 54).Children(
                    Ui("BtnReturn").Box(104, 80, 0, 0.5f, 62, 0).Button(UIPalette.Header, "#MergeBtnMap", 22),
                    EventBoardView.ShopButton(NoticeUtility.DotType.SeasonEventShop),
                    EventBoardView.RankButton(SeasonWindows.kBtnRankingKey)))).Build();
        // Smaller cells than the main board's (140), so the board and the band over it fit above the item strip.
        var board = MBBoardView.BuildTemplate(kCell, StandInMainBoard.Cols, StandInMainBoard.Rows, GameScope.Get<ItemIconCache>());
        board.SetParent(w.Find("Content")!, false);
        board.SiblingIndex = 0;
        // The board sits below the season band.
        board.RectTransform!.AnchoredPosition -= new System.Numerics.Vector2(0, kBandHeight / 2 * kUnit);
        // The item strip and the reward queue (node rewards and gifts land there); the season board has no bag.
        BoardFurniture.AddTo(w, withInventory: false);
        return w;
    }

    /// <summary>Height of the season band over the board (design units).</summary>
    public const float kBandHeight = 100;
    /// <summary>The season board's cell size (canvas units): the main board's less what the band takes.</summary>
    public const float kCell = 120;
}

/// <summary>The season's windows drawn in code, their texts, and how they open.</summary>
public static class SeasonWindows
{
    public const string kStartDesc = "#SeasonStartDesc";
    public const string kAdvanceDesc = "#SeasonAdvanceDesc";
    public const string kWillEndTitle = "#SeEventFinishTitle";
    public const string kWillEndDesc = "#SeEventFinishContent";
    public const string kWillEndConfirm = "#BpTimeTip1";
    public const string kWillEndWarnDesc = "#EventEndHint";
    public const string kWillEndGo = "#CustomGiftPopBtn";
    public const string kShopKey = "#EventDecoShop";
    public const string kAreaConfirm = "#RankingAreaConfirm";
    public const string AreaWindow = "UINoticeRanking";
    public const string kEndOffline = "#SeasonEndOffline";
    public const string kLoading = "#SeasonLoading";
    public const string kEndOver = "#SeEventOverContent", kEndWait = "#SeEventOverContentWait";
    public const string kEndRankReward = "#SeEventOverContent3", kEndRankNone = "#SeEventOverContent4";
    public const string kEndClaim = "#CommonBtnClaim", kEndConfirm = "#CommonButtonConfirm";
    public const string kRankingOffline = "#SeasonRankingOffline";
    public const string kRankingEmpty = "#SeasonRankingEmpty";
    public const string kMe = "#SeasonRankingMe";
    public const string kBoardTitle = "#SeasonBoardTitle";
    public const string kBtnRankingKey = "#SeasonBtnRanking";
    public const string kOkKey = "#CommonBtnOk";
    public const string RankingWindow = "UIActivityRanking";
    public static readonly string[] kTabKeys = ["#SeasonTabGroup", "#SeasonTabGlobal", "#RankingTabArea", "#SeasonTabFriend"];
    public const string kGroupTipSeason = "#GroupRankingTips4";
    public const string kGroupTipPass = "#GroupRankingTips5";
    public const string kBottomOpen = "#GroupRankingTips2";
    public const string kBottomOver = "#GroupRankingTips9";
    public const string kAreaTips = "#RankingAreaTips";
    public const string kWorldRewardDesc = "#RankingWorldRewardInfoDesc";
    public const string kWorldRewardTitle = "#RankingWorldRewardInfoTitle";
    public const string kGroupRewardDesc = "#RankingGroupRewardDesc";
    public const string kPreviewKey = "#RankingRewardPreview";
    public const string kYourFramesKey = "#RankingYourFrames";
    public const string kNoRankKey = "#RankingNoRank";
    public const string kRewardWindowTitle = "#RankingRewardTitle";
    public const string kRewardWindowDesc = "#RankingRewardDesc";

    /// <summary>The name of ranking area <paramref name="id"/>; its number when the area has no name.</summary>
    public static string AreaName(int id)
    {
        string key = "#RankingArea" + id.ToString(CultureInfo.InvariantCulture);
        return I18N.HasText(key) ? I18N.Text(key) : id.ToString(CultureInfo.InvariantCulture);
    }



    /// <summary>A text with its arguments, in the invariant format.</summary>
    public static string Format(string key, params object[] args) => string.Format(CultureInfo.InvariantCulture, I18N.Text(key), args);

    public static UIResource boardRes => UIConfig.Get("UISeasonEventMerge");

    /// <summary>Registers the season's windows (those not registered yet); their texts are in the language tables.</summary>
    public static void Register()
    {
        RegisterIfFree(boardRes, UISeasonEventMerge.BuildTemplate);
        RegisterIfFree(UIConfig.Get("UINoticeStart"), () => RewardNotice<UINoticeStartSE>("UINoticeStart", kStartDesc, kOkKey));
        RegisterIfFree(UIConfig.Get("UINoticeAdvance"), () => RewardNotice<UINoticeAdvanceSE>("UINoticeAdvance", kAdvanceDesc, "#CommonConfirm"));
        RegisterIfFree(UIConfig.Get("UINoticeWillEnd"), WillEndTemplate);
        RegisterIfFree(UIConfig.Get(ActivityNoticeSE.WillEndWarnWindow), WarnTemplate);
        RegisterIfFree(UIConfig.Get(UINoticeExtendSE.Window), UINoticeExtendSE.BuildTemplate);
        RegisterIfFree(UIConfig.Get(UINoticeExtendCheckSE.Window), UINoticeExtendCheckSE.BuildTemplate);
        RegisterIfFree(UIConfig.Get("UINoticeEnd"), EndTemplate);
        RegisterIfFree(UIConfig.Get(AreaWindow), () => Notice<UINoticeRankingSE>(AreaWindow, kAreaConfirm, "#CommonConfirm"));
        RegisterIfFree(UIConfig.Get(RankingWindow), UIActivityRanking.BuildTemplate);
        RegisterIfFree(UIConfig.Get(UIActivityRanking.BattlePassWindow), UIActivityRanking.BuildTemplate);
        RegisterIfFree(UIConfig.Get(UIActivityRankingReward.Window), UIActivityRankingReward.BuildTemplate);
    }

    // The factory belongs to the unnumbered template; variants share it when they open.
    static void RegisterIfFree(UIResource res, Func<Node> factory)
    {
        string path = UITemplateRegistry.PlainPath(res);
        if (!UITemplateRegistry.Has(res.templateGroup, path)) UITemplateRegistry.Register(res.templateGroup, path, factory);
    }

    /// <summary>Opens a season window in the variant of an instance id.</summary>
    public static void Open(UIResource res, int id)
    {
        if (!UIManager.HasInstance) return;
        if (res is UIResourceIdSuffix s) UITemplateRegistry.SelectVariant(s, id);
        UIManager.Instance.OpenWindow(res);
    }

    static UILayout Panel(float w, float h) => Ui("Panel").Box(w, h, 0.5f, 0.55f).Panel(UIPalette.Paper);

    static UILayout Header(string key = "") =>
        Ui("Title").Band(64, 1, y: -32).Panel(UIPalette.Windows.SeasonBand, catchInput: false).Children(Ui("Text").Fill().Label(key, 28, color: UIPalette.OnButton));

    /// <summary>An event's notice: title, badge, text, count-down, one confirm button and the close; in the season's look unless told otherwise.</summary>
    public static Node Notice<T>(string name, string descKey, string confirmKey, string icon = "icon_season_token.png", Color? band = null) where T : Component, new() =>
        Ui(name).Fill().With<T>().Children(
            Ui("Mask").Fill().Panel(UIPalette.Dim).With<Button>(),
            Ui("Content").Fill().Children(
                Panel(460, 420).Children(
                    Ui("Title").Band(64, 1, y: -32).Panel(band ?? UIPalette.Windows.SeasonBand, catchInput: false).Label("", 28, color: UIPalette.OnButton),
                    Ui("ImageLine").Band(3, 1, y: -74, inset: 40).Panel(UIPalette.Windows.SeasonBand, catchInput: false),
                    TokenIcon("Badge", 120, icon).Box(120, 120, 0.5f, 1, 0, -140),
                    Ui("Desc").Fill(30, 165, 30, 215).Label(descKey, 20),
                    Ui("Countdown").Box(300, 30, 0.5f, 0, 0, 128).Label("", 20, color: UIPalette.Windows.SeasonBand),
                    Ui("BtnConfirm").Box(200, 64, 0.5f, 0, 0, 56).Button(UIPalette.Confirm, confirmKey, 26),
                    Ui("BtnClose").Box(48, 48, 1, 1, -28, -32).Mark(UIMarks.kClose, catchInput: true).With<Button>()))).Build();

    /// <summary>A season notice with the top prize: title, the prize in its frame, text, two tips, the count-down, the confirm button and the close.</summary>
    public static Node RewardNotice<T>(string name, string descKey, string confirmKey, string icon = "icon_season_token.png", Color? band = null) where T : Component, new() =>
        Ui(name).Fill().With<T>().Children(
            Ui("Mask").Fill().Panel(UIPalette.Dim).With<Button>(),
            Ui("Content").Fill().Children(
                Panel(460, 520).Children(
                    Ui("Title").Band(64, 1, y: -32).Panel(band ?? UIPalette.Windows.SeasonBand, catchInput: false).Label("", 28, color: UIPalette.OnButton),
                    Ui("ImageLine").Band(3, 1, y: -74, inset: 40).Panel(band ?? UIPalette.Windows.SeasonBand, catchInput: false),
                    TokenIcon("Badge", 120, icon).Box(120, 120, 0.5f, 1, 0, -150),
                    Ui("RoleBg").Box(300, 150, 0.5f, 1, 0, -150).Panel(Color.White, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)).Hidden(),
                    Ui("RoleFigure").Box(110, 140, 0.5f, 1, 130, -150).Panel(Color.White, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)).Hidden(),
                    Ui("_notice_bg").Box(130, 150, 0.5f, 1, 0, -150).Children(
                        Ui("_NoticeReward").Fill().Panel(UIPalette.RewardBack).With<Button>().Children(
                            Ui("ImageReward").Fill(12, 34, 12, 8).Panel(UIPalette.Picture, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)),
                            Ui("Text").Box(126, 24, 0.5f, 0, 0, 14).Label(SeasonNoticeReward.kRewardKey, 15, color: UIPalette.Windows.SeasonBand))),
                    Ui("Desc").Fill(30, 186, 30, 232).Label(descKey, 19),
                    Ui("TextTip1").Box(300, 26, 0.5f, 0, 0, 160).Label("", 17),
                    Ui("Countdown").Box(300, 30, 0.5f, 0, 0, 132).Label("", 20, color: UIPalette.Windows.SeasonBand),
                    Ui("TextTip2").Box(300, 24, 0.5f, 0, 0, 106).Label("", 16),
                    Ui("BtnConfirm").Box(200, 64, 0.5f, 0, 0, 48).Button(UIPalette.Confirm, confirmKey, 26),
                    Ui("BtnClose").Box(48, 48, 1, 1, -28, -32).Mark(UIMarks.kClose, catchInput: true).With<Button>()))).Build();

    static Node WillEndTemplate() =>
        Ui("UINoticeWillEnd").Fill().With<UINoticeWillEndSE>().Children(
            Ui("Mask").Fill().Panel(UIPalette.Dim).With<Button>(),
            Ui("Content").Fill().Children(
                Panel(460, 420).Children(
                    Ui("Title").Band(64, 1, y: -32).Panel(UIPalette.Windows.SeasonBand, catchInput: false).Label("", 28, color: UIPalette.OnButton),
                    Ui("ImageLine").Band(3, 1, y: -74, inset: 40).Panel(UIPalette.Windows.SeasonBand, catchInput: false),
                    Ui("Token").Box(170, 54, 0.5f, 1, 0, -110).Panel(UIPalette.Windows.SeasonBand, catchInput: false).Children(
                        TokenIcon("Icon", 44).Box(44, 44, 0, 0.5f, 30, 0),
                        Ui("Text").Fill(56, 0, 8, 0).Label("0", 26, TextAlignment.MiddleLeft, color: UIPalette.OnButton)),
                    Ui("Desc").Fill(30, 150, 30, 130).Label("", 20),
                    Ui("BtnShop").Box(180, 64, 0.5f, 0, -100, 56).Button(UIPalette.Neutral, kShopKey, 24),
                    Ui("BtnConfirm").Box(180, 64, 0.5f, 0, 100, 56).Button(UIPalette.Confirm, kWillEndConfirm, 26),
                    Ui("BtnClose").Box(48, 48, 1, 1, -28, -32).Mark(UIMarks.kClose, catchInput: true).With<Button>()))).Build();

    static Node WarnTemplate() =>
        Ui("UINoticeWillEndWarn").Fill().With<UINoticeWillEndWarnSE>().Children(
            Ui("Mask").Fill().Panel(UIPalette.Dim),
            Ui("Content").Fill().Children(
                Panel(460, 360).Children(
                    Ui("Title").Band(64, 1, y: -32).Panel(UIPalette.Windows.SeasonBand, catchInput: false).Label("", 28, color: UIPalette.OnButton),
                    Ui("ImageLine").Band(3, 1, y: -74, inset: 40).Panel(UIPalette.Windows.SeasonBand, catchInput: false),
                    Ui("Desc").Fill(30, 130, 30, 80).Label(kWillEndWarnDesc, 20),
                    Ui("BtnCancel").Box(180, 64, 0.5f, 0, -100, 56).Button(UIPalette.Neutral, "#CommonButtonCancel", 24),
                    Ui("BtnConfirm").Box(180, 64, 0.5f, 0, 100, 56).Button(UIPalette.Confirm, "", 26),
                    Ui("BtnClose").Box(48, 48, 1, 1, -28, -32).Mark(UIMarks.kClose, catchInput: true).With<Button>()))).Build();

    static Node EndTemplate() =>
        Ui("UINoticeEnd").Fill().With<UINoticeEndSE>().Children(
            Ui("Mask").Fill().Panel(UIPalette.Dim).With<Button>(),
            Ui("Content").Fill().Children(
                Panel(460, 520).Children(
                    Ui("Title").Band(64, 1, y: -32).Panel(UIPalette.Windows.SeasonBand, catchInput: false).Label("", 28, color: UIPalette.OnButton),
                    Ui("ImageLine").Band(3, 1, y: -74, inset: 40).Panel(UIPalette.Windows.SeasonBand, catchInput: false),
                    Ui("Reward").Box(400, 120, 0.5f, 1, 0, -180).Children(
                        EndSlot("Token", -80, true),
                        EndSlot("Frame0", 80, false)),
                    Ui("RewardWait").Box(200, 30, 0.5f, 1, 80, -180).Label(kLoading, 18, color: UIPalette.Windows.SeasonBand).Hidden(),
                    Ui("Desc").Box(400, 100, 0.5f, 1, 0, -300).Label("", 19),
                    Ui("BtnClaim").Box(200, 64, 0.5f, 0, 0, 56).Button(UIPalette.Confirm, "#SeasonBtnClaim", 26),
                    Ui("BtnClose").Box(48, 48, 1, 1, -28, -32).Mark(UIMarks.kClose, catchInput: true).With<Button>()))).Build();

    /// <summary>A reward slot of the end notice: the tokens left (with their count) or the rank's reward (with its info).</summary>
    static UILayout EndSlot(string name, float x, bool token) =>
        Ui(name).Box(104, 112, 0.5f, 0.5f, x, 0).Children(
            Ui("_Item").Fill().Panel(UIPalette.RewardBack, catchInput: false).Children(
                token
                    ? TokenIcon("ImageItem", 80).Fill(10, 26, 10, 6)
                    : Ui("ImageItem").Fill(10, 26, 10, 6).Panel(UIPalette.Picture, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)),
                token ? Ui("NoInfo").Hidden() : Ui("BtnInfo").Fill().Panel(UIPalette.TapCatcher).With<Button>(),
                Ui("TextCount").Box(90, 24, 0.5f, 0, 0, 12).Panel(UIPalette.CounterBack, catchInput: false).Label("", 16, color: UIPalette.OnButton)
                    .With<TextShadow>(o => o.Outline = true)));

    /// <summary>The season token's picture.</summary>
    public static UILayout TokenIcon(string name, float size, string icon = "icon_season_token.png") =>
        Ui(name).Panel(UIPalette.Picture, catchInput: false).With<UIImageRes>(r => { r.SetUseNativeSize(false); r.SetImage(CurrencyArt.kGroup, icon); });

    /// <summary>
    /// A drawn reward track: the bar with its fill and its caption (points of the bar), and the node template standing
    /// above the bar: the node's mark on the bar, and its reward's picture with the count, the info tap and the
    /// claim mark once the points reach it.
    /// </summary>
    public static UILayout TrackLayout(string name, float w, float h, float ax, float ay, float x, float y) =>
        Ui(name).Box(w, h, ax, ay, x, y).Panel(UIPalette.Windows.EventTrackBack, catchInput: false).With<UICommonProgressBar>().With<MBRewardTrackCycle>().Children(
            RewardTrackLayouts.Fill("Fill"),
            RewardTrackLayouts.BarCount(),
            RewardTrackLayouts.Cell(h));
}
