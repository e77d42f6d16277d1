using System.Globalization;
using Config;
using EL;
using GameNet;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.Tweening;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The versus board window: the event's own world on the board view, over it the race band (points, the player's
/// rank, the count-down, help and ranking buttons), and the points panel that shows each gain filling the race
/// track and offers its rewards for the claim.
/// </summary>
public sealed class UIPvpEventMerge : ActivityUI<PvpEvent>, IBoardWindow
{
    readonly UIPvpEventMergeContext mBoardContext = new();

    /// <summary>The window's own context: its board's panels, set up, opened and closed with it.</summary>
    public UIPvpEventMergeContext boardContext => mBoardContext;

    public override UIContextBase? mContext
    {
        get => mBoardContext;
        set { }
    }

    public const string kBtnReturn = "Content/Bottom/BtnReturn";
    public const string kBtnRank = EventBoardView.kBtnRank;
    public const string kBtnInfo = "Content/Race/BtnInfo";
    public const string kPanel = "Content/TokenPanel";
    protected override ActivityType activityType => ActivityType.PvpEvent;
    readonly EventBoardView mBoard = new();
    bool mTopBarPushed;

    public MBTokenCollectPVP? panel { get; private set; }

    /// <summary>The bottom bar's ranking button.</summary>
    public Node? btnRank { get; private set; }

    protected override void OnCreate()
    {
        Bind(kBtnReturn, UIUtility.TryLeaveMerge);
        Bind(kBtnRank, () => Activity?.OpenWindow(ActivityNoticePVP.RankingWindow));
        btnRank = Node.Find(kBtnRank);
        Bind(kBtnInfo, () => Activity?.OpenWindow(VersusWindows.HelpWindow));
        mBoard.Setup(Node, shopFrom: "PvpMerge");
        panel = Node.FindComponent<MBTokenCollectPVP>(kPanel);
        panel.Setup();
    }

    /// <summary>The back key leaves the race board for the map, as its return button does and as every board does.</summary>
    public override void OnNavBack() => UIUtility.TryLeaveMerge();

    protected override void OnOpenWith(PvpEvent e, object?[] items)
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
        DataTracker.TrackPvpBoardOpen(e.Id);
        // The points panel runs the track up while the board is shown; the once-a-second settling holds off.
        if (e.MainTrack is { } t) t.delay = true;
        panel?.Init();
        // The top bar counts the race's energy while its board is shown.
        MessageCenter.Get<MSG.UI_TOP_BAR_PUSH_STATE>().Dispatch(UITopBar.State.Pvp);
        mTopBarPushed = true;
        MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Subscribe(RefreshBand, opening);
        MessageCenter.Get<MSG.GAME_PVP_EVENT_TOKEN_UPDATE>().Subscribe(RefreshBand, opening);
        // Picking an item on the board makes room for its information: the points panel leaves unless a reward waits.
        // The board tells the selection again after each tap on the selected item (a producer's output earns the
        // points the panel is running up): only a newly picked item hides it, or the claim would never be offered.
        int picked = 0;
        MessageCenter.Get<MSG.UI_BOARD_SELECT_ITEM>().Subscribe(item =>
        {
            if (item != null && item.id != picked) panel?.TryHide();
            picked = item?.id ?? 0;
        }, opening);
        RefreshBand();
    }

    protected override void OnPostClose()
    {
        if (Activity?.MainTrack is { } t) t.delay = false;
        if (mTopBarPushed) MessageCenter.Get<MSG.UI_TOP_BAR_POP_STATE>().Dispatch();
        mTopBarPushed = false;
        mBoard.Leave();
    }

    protected override void Update()
    {
        if (isActive && Activity != null) EventBoardView.Step(Time.DeltaTime);
    }

    void RefreshBand()
    {
        if (Activity is not { } e) return;
        SetText("Content/Race/Score", e.TokenScore.ToString(CultureInfo.InvariantCulture));
        if (Node.Find("Content/Race/Countdown")?.GetComponent<Text>() is { } t)
            UIUtility.CountdownShortDDHHMMSS(t, Math.Max(0, e.TimestampEndExtended - Game.GetTimestampSeconds()));
    }

    /// <summary>The window's template: the board, the race band at the top, the points panel and the bottom bar.</summary>
    public static Node BuildTemplate()
    {
        var w = Ui(VersusWindows.BoardWindow).Fill().With<UIPvpEventMerge>().Children(
            Ui("Bg").Fill().Panel(UIPalette.Windows.VersusBack, catchInput: false),
            Ui("Content").Fill().Children(
                Ui("Race").Band(100, 1, y: -140).Panel(UIPalette.Windows.VersusBand).Children(
                    Ui("Title").Box(260, 36, 0, 1, 140, -22).Label(VersusWindows.kBoardTitle, 22, TextAlignment.MiddleLeft, UIPalette.OnButton),
                    Ui("Countdown").Box(180, 30, 1, 1, -100, -22).Label("", 18, TextAlignment.MiddleRight, UIPalette.OnButton),
                    SeasonWindows.TokenIcon("TokenIcon", 40, VersusWindows.kTokenIcon).Box(40, 40, 0, 0, 30, 32),
                    Ui("Score").Box(90, 30, 0, 0, 104, 32).Label("0", 24, TextAlignment.MiddleLeft, UIPalette.OnButton),
                    Ui("BtnInfo").Box(44, 44, 1, 0, -60, 30).Mark(UIMarks.kHelp, catchInput: true).With<Button>()),
                MBTokenCollectPVP.Layout("TokenPanel").Band(110, 0, y: 158),
                Ui("Bottom").Band(96, 0, y: 54).Children(
                    Ui("BtnReturn").Box(104, 80, 0, 0.5f, 62, 0).Button(UIPalette.Header, "#MergeBtnMap", 22),
                    EventBoardView.ShopButton(NoticeUtility.DotType.PvpEventShop),
                    EventBoardView.RankButton(VersusWindows.kBtnRankingKey)))).Build();
        var board = MBBoardView.BuildTemplate(UISeasonEventMerge.kCell, StandInMainBoard.Cols, StandInMainBoard.Rows, GameScope.Get<ItemIconCache>());
        board.SetParent(w.Find("Content")!, false);
        board.SiblingIndex = 0;
        board.RectTransform!.AnchoredPosition -= new System.Numerics.Vector2(0, UISeasonEventMerge.kBandHeight / 2 * kUnit);
        BoardFurniture.AddTo(w, withInventory: false);
        // The points panel shows over the item strip.
        w.Find("Content/TokenPanel")!.SetAsLastSibling();
        return w;
    }
}

/// <summary>
/// The points panel over the versus board's item strip. Each gain (the event's visual cue, a moment after the
/// points count) shows it: the race track runs up to the new points in <see cref="progressDuration"/> seconds
/// whatever the gain, a collect mark plays, and the panel leaves <see cref="exitDelay"/> seconds after the track
/// settles. A reached reward holds the track: the claim button shows and the panel stays until it is claimed.
/// </summary>
public sealed class MBTokenCollectPVP : ActivityUIComp
{
    public const string kGroup = "Group";
    public const string kBtnClaim = "Group/BtnClaim";
    public const string kBtnInfo = "Group/BtnInfo";
    public const string kEffectRoot = "Group/EffectRoot";
    public const string kEffect = kEffectRoot + "/CollectEffect";
    /// <summary>How long a collect mark shows.</summary>
    public const float kEffectTime = 0.8f;
    const PoolItemType kEffectPool = PoolItemType.BP_COLLECT_EFFECT;

    public float progressDuration = 0.8f;
    public float effectDelay = 0.5f;
    public float exitDelay = 0.3f;

    public MBRewardTrackNode? track { get; private set; }
    public PvpEvent? activity { get; private set; }
    public RewardTrackEntity? visual { get; private set; }
    Node? mGroup, mClaim, mEffect, mEffectRoot;
    Text? mTitle;
    bool mTransit;
    float mExitLeft = -1;
    /// <summary>One entry per gain: its age, and the mark it took from the pool once its delay has passed.</summary>
    readonly List<(float age, Node? mark)> mEffects = new();
    Solvane.Engine.Services.Lifetime? mEnabled;

    public bool shown => mGroup?.ActiveSelf ?? false;
    public bool claimShown => mClaim?.ActiveSelf ?? false;
    /// <summary>A collect mark shows (each gain plays its own).</summary>
    public bool effectShown => effectsShown > 0;
    /// <summary>How many collect marks show at once.</summary>
    public int effectsShown => mEffects.Count(e => e.mark != null);
    /// <summary>The track runs up (the routine has not settled).</summary>
    public bool animating => mTransit;
    /// <summary>The track is held at a reward waiting for its claim.</summary>
    public bool VisualValid => visual is { ClaimStop: true };

    public MBTokenCollectPVP() => activityType = ActivityType.PvpEvent;

    public void Setup()
    {
        mGroup = Node.Find(kGroup);
        mClaim = Node.Find(kBtnClaim);
        mEffect = Node.Find(kEffect);
        mEffectRoot = Node.Find(kEffectRoot);
        if (mEffect != null && !GameObjectPoolManager.Instance.HasPool(kEffectPool)) GameObjectPoolManager.Instance.PreparePool(kEffectPool, mEffect);
        mTitle = Node.Find("Group/TextTitle")?.GetComponent<Text>();
        track = Node.Find("Group/Track")?.GetComponent<MBRewardTrackNode>();
        track?.Init(null);
        Node.Find(kBtnInfo)?.GetComponent<Button>()?.AddClick(InfoClick);
        mClaim?.GetComponent<Button>()?.AddClick(ClaimClick);
        Visible(false);
    }

    public void Init()
    {
        mEffect?.SetActive(false);
        ReleaseEffects();
        RefreshActivity();
        Animate();
    }

    public void RefreshActivity()
    {
        activity = Activity as PvpEvent;
        visual = activity?.ActiveTrack;
        if (mTitle != null) mTitle.Value = activity?.Name ?? "";
        if (activity != null) TrySetupColor();
    }

    /// <summary>Title and node texts outlined and coloured in the event's style; the track's reward count outlined.</summary>
    protected override void SetupColor(ActivityStyle? style)
    {
        if ((style ?? Activity?.Style) is not { } s) return;
        if (mTitle != null) s.SetupOutline(mTitle.Node, "notice_desc");
        if (track?.textNode is { } node) s.SetupColor(node, "notice_desc");
        if (track?.Node.Find(kTrackText) is { } text) s.SetupOutline(text, "notice_desc");
        if (track?.Node.Find(kTrackCount) is { } count) s.SetupOutline(count, "reward_count");
    }

    /// <summary>The track's value text and its reward's count, outlined in the event's style.</summary>
    public const string kTrackText = "Text", kTrackCount = "Reward/Group/Item/TextCount";

    /// <summary>A board item was selected: the panel leaves unless a reward waits for its claim.</summary>
    public void TryHide()
    {
        if (!VisualValid) Visible(false);
    }

    public void Animate()
    {
        Visible(true);
        mClaim?.SetActive(false);
        if (visual is not { } t || track == null)
        {
            mTransit = false;
            mExitLeft = exitDelay;
            return;
        }
        track.Refresh(t);
        // The run-up takes the same time whatever the gain.
        float lag = Math.Max(0, t.suspend);
        t.speed = lag > 0 ? lag / (progressDuration * Math.Max(0.0001f, t.speedModifier)) : t.speed;
        mTransit = true;
        mExitLeft = -1;
    }

    public void Visible(bool v) => mGroup?.SetActive(v);

    public void TokenUpdate()
    {
        RefreshActivity();
        Animate();
        mEffects.Add((0, null));
    }

    protected override void OnEnable()
    {
        mEnabled = new Solvane.Engine.Services.Lifetime();
        MessageCenter.Get<MSG.GAME_PVP_EVENT_TOKEN_VISUAL>().Subscribe(TokenUpdate, mEnabled);
    }

    protected override void OnDisable()
    {
        mEnabled?.Dispose();
        mEnabled = null;
        ReleaseEffects();
    }

    void ReleaseEffects()
    {
        foreach (var (_, mark) in mEffects)
            if (mark != null) GameObjectPoolManager.Instance.ReleaseObject(kEffectPool, mark);
        mEffects.Clear();
    }

    protected override void Update() => Step(Time.DeltaTime);

    /// <summary>One frame of the panel's routines.</summary>
    public void Step(float dt)
    {
        if (mTransit && visual is { } t)
        {
            // The board window holds the track (no settling elsewhere): the panel runs it up itself.
            if (t.delay) track?.TryUpdateTrackStep(dt);
            if (t.ClaimStable)
            {
                mTransit = false;
                track?.Refresh();
                mClaim?.SetActive(t.ClaimStop);
                if (!VisualValid) mExitLeft = exitDelay;
            }
        }
        if (mExitLeft >= 0)
        {
            mExitLeft -= dt;
            if (mExitLeft < 0) Visible(false);
        }
        // Each gain's mark: taken from the pool once its delay has passed, given back when it has shown its time.
        for (int i = mEffects.Count - 1; i >= 0; i--)
        {
            var (age, mark) = mEffects[i];
            age += dt;
            if (age >= effectDelay + kEffectTime)
            {
                if (mark != null) GameObjectPoolManager.Instance.ReleaseObject(kEffectPool, mark);
                mEffects.RemoveAt(i);
                continue;
            }
            if (mark == null && age >= effectDelay && mEffectRoot != null && GameObjectPoolManager.Instance.HasPool(kEffectPool)
                && GameObjectPoolManager.Instance.CreateObject(kEffectPool, mEffectRoot) is { } fx)
            {
                fx.LocalPosition = System.Numerics.Vector3.Zero;
                fx.SetActive(true);
                mark = fx;
            }
            mEffects[i] = (age, mark);
        }
    }

    public const float kClaimIconSize = 150;

    /// <summary>
    /// Claims the reward the track is held at; it flies from the claim button (currencies as several pieces, anything
    /// else as its icon, handed over when it lands) and the track moves on.
    /// </summary>
    public void ClaimClick()
    {
        // Only a reward the track is held at is claimed: short of the next one the button pays nothing.
        if (visual is not { ClaimStop: true } t || activity is not { } e) return;
        var list = new List<RewardInfo>();
        t.TryClaimNext(list);
        var from = mClaim?.Position ?? Node.Position;
        foreach (var c in list)
            if (c.data is { } d && !UIRewardUtility.TryFlyResource(d, from)) UIRewardUtility.FlyReward(d, from, kClaimIconSize);
        ActivityMan.AnnounceRewardUpdate(e);
        Animate();
    }

    public void InfoClick() => activity?.OpenWindow(VersusWindows.HelpWindow);

    public static UILayout Layout(string name) =>
        Ui(name).With<MBTokenCollectPVP>().Children(
            Ui("Group").Fill(16, 0, 16, 0).Panel(UIPalette.Windows.VersusPanel).Children(
                // The race's name starts past the collect mark, which plays above the token's icon.
                Ui("TextTitle").Box(300, 26, 0, 1, 216, -18).Label("", 18, TextAlignment.MiddleLeft, UIPalette.OnButton)
                    .With<TextShadow>(o => o.Outline = true),
                SeasonWindows.TokenIcon("Icon", 44, VersusWindows.kTokenIcon).Box(44, 44, 0, 0.5f, 36, -6),
                RewardTrackLayouts.Segment<MBRewardTrackNode>("Track", 300, 18, 0, 0.5f, 240, -14),
                Ui("EffectRoot").Box(30, 30, 0, 0.5f, 36, 34).Children(
                    Ui("CollectEffect").Box(30, 30).Mark(UIMarks.kAdd).Hidden()),
                Ui("BtnClaim").Box(110, 48, 1, 0.5f, -70, -8).Button(UIPalette.Confirm, VersusWindows.kBtnClaimKey, 22).Hidden(),
                Ui("BtnInfo").Box(36, 36, 1, 1, -24, -22).Mark(UIMarks.kHelp, catchInput: true).With<Button>()));
}

/// <summary>
/// The versus ranking: the player's group of rivals ranked by race points, the race track, the count-down and
/// buttons to the help page and to the race board. Only the group board is shown. After the event's end, closing
/// or going on returns the player to the map.
/// </summary>
public sealed class UIActivityRankingPVP : ActivityUI<PvpEvent>, IActivityRanking, IVersusRankingView
{
    public const int TabGroup = 0, TabGlobal = 1, TabArea = 2, TabFriend = 3;
    public const string kList = "Content/Panel/Scroll";
    public const string kNotice = "Content/Panel/Scroll/TextNotice";
    public const string kWait = "Content/Panel/Scroll/GroupWait";
    public const string kBottom = "Content/Panel/TextBottomNotice";
    public const string kCountdown = "Content/Panel/GroupCD/Text";
    protected override ActivityType activityType => ActivityType.PvpEvent;
    MBRankingScroll mList = null!;
    MBRankingTrack? mTrackHolder;

    public int activeTab { get; private set; } = -1;
    public MBRankingScroll list => mList;
    public MBRankingCell? CellSelf => null;
    public Color[] NameColor { get; private set; } = [UIPalette.Ink, UIPalette.Header];
    /// <summary>The rank's outline (and the own name's glow): [0] other players, [1] the player.</summary>
    public Color[] RankColor { get; private set; } = [UIPalette.OnButton, UIPalette.Windows.RankingOwnRow];
    /// <summary>The own row shown last; kept across openings, so a better rank since then is seen climbing.</summary>
    public PlayerRankingInfo? playerMe { get; private set; }
    public MBRewardTrackNode? rewardTrack { get; private set; }

    public bool noticeShown => Node.Find(kNotice)?.ActiveSelf ?? false;
    public bool waitShown => Node.Find(kWait)?.ActiveSelf ?? false;
    public bool listShown => Node.Find(kList + "/Content")?.ActiveSelf ?? false;

    protected override void OnCreate()
    {
        Bind("Mask", UserClose);
        Bind("Content/Panel/BtnClose", UserClose);
        Bind("Content/Panel/BtnInfo", InfoClick);
        Bind("Content/Panel/BtnConfirm", ConfirmClick);
        mList = Node.FindComponent<MBRankingScroll>(kList);
        mList.Setup(this);
        rewardTrack = Node.Find("Content/Panel/Track")?.GetComponent<MBRewardTrackNode>();
        rewardTrack?.Init(mTrackHolder = new MBRankingTrack(this));
    }

    public const string kHead = "Content/Panel/Title/Text", kTitle = "Content/Panel/TextTitle", kLine = "Content/Panel/Scroll/Line";

    /// <summary>
    /// The race's colours: the heading's outline and the race name's, the list's tip and line; the rows' names and
    /// rank outlines (others, and the player's outline and name glow) through the colours lent to them. The own
    /// name keeps the template's colour.
    /// </summary>
    protected override void ApplyStyle(ActivityStyle style)
    {
        NameColor = [style.StyleColor("rank_name_other", UIPalette.Ink), UIPalette.Header];
        RankColor = [style.StyleColor("rank_num_other", UIPalette.OnButton), style.StyleColor("rank_me", UIPalette.Windows.RankingOwnRow)];
        StyleOutline(style, kHead, "rank_head");
        StyleOutline(style, kTitle, "task_title");
        StyleText(style, kNotice, "notice_desc");
        if (Node.Find(kLine)?.GetComponent<Graphic>() is { } line) style.SetupColor(line, "notice_line");
    }

    protected override void OnOpenWith(PvpEvent e, object?[] items)
    {
        mList.ContextRef.activity = e;
        MessageCenter.Get<MSG.GAME_ACTIVITY_GROUP_RANK_UPDATE>().Subscribe(OnGroupRankUpdate, opening);
        MessageCenter.Get<MSG.GAME_LOGIN_FIRST_SYNC>().Subscribe(OnLogin, opening);
        MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Subscribe(RefreshCD, opening);
        if (e.ActiveTrack is { } t) rewardTrack?.Refresh(t);
        Node.Find("Content/Panel/Ending")?.SetActive(e.EndingSoon);
        Node.Find("Content/Panel/GroupCD")?.SetActive(e.EventActive);
        SetText(kTitle, e.Name);
        activeTab = -1;
        RefreshTab(TabGroup, false, false);
    }

    void OnGroupRankUpdate()
    {
        if (activeTab == TabGroup) RefreshTab(TabGroup, false, true);
    }

    void OnLogin() => RefreshTab(activeTab, true, false);

    public void RefreshCD()
    {
        if (Activity is not { } e || Node.Find(kCountdown)?.GetComponent<Text>() is not { } t) return;
        long now = Game.GetTimestampSeconds();
        long target = now < e.TimestampStart ? e.TimestampStart : e.TimestampEndExtended;
        UIUtility.CountdownShortDDHHMMSS(t, Math.Max(0, target - now));
    }

    public void RefreshTab(int index, bool skipCheck, bool skipSync)
    {
        activeTab = index;
        if (Activity is not { } e) return;
        VersusGroupRanking.Refresh(e, mList, this, skipCheck, skipSync, () =>
        {
            RefreshBottomNotice(e);
            return index == TabGroup;
        });
    }

    void Show(bool notice, bool wait, bool content)
    {
        Node.Find(kNotice)?.SetActive(notice);
        Node.Find(kWait)?.SetActive(wait);
        Node.Find(kList + "/Content")?.SetActive(content);
    }

    public void RefreshNotice()
    {
        SetText(kNotice, I18N.Text(VersusWindows.kRankTip));
        Show(true, false, false);
    }

    public void RefreshWaitPlaceholder() => Show(false, true, false);
    public void RefreshEmptyPlaceholder() => Show(false, false, false);

    void RefreshBottomNotice(PvpEvent e) =>
        SetText(kBottom, I18N.Text(e.EntryAllowed ? VersusWindows.kBottomOpen : VersusWindows.kBottomOver));

    public bool RefreshList(List<PlayerRankingInfo>? players, PlayerRankingInfo? me)
    {
        if (players == null || me == null) return false;
        // A climb still playing is finished at once: the rows are bound anew below.
        StopClimb();
        Show(false, false, true);
        mList.ContextRef.myUid = me.Player?.Uid ?? 0;
        mList.UpdateData(players);
        mList.JumpTo(0, Alignment.Upper);
        if (mList.GetComponent<ScrollRect>() is { } scroller) scroller.Enabled = players.Count > 4;
        ListTransition1(players, me);
        playerList = players;
        playerMe = me;
        return true;
    }

    // ---- the climb of the own row --------------------------------------------------------------

    /// <summary>Seconds before the own row starts to climb; its speed (layout units a second) and acceleration.</summary>
    public float transitDelay = 0.8f;
    public float transitSpeed = 100f;
    public float transitAccel = 80f;
    public Solvane.Engine.Tweening.Ease transitEase = Solvane.Engine.Tweening.Ease.Linear;

    /// <summary>One row the climbing row passes: its cell, drawn one row up until passed, then sliding down to its own row.</summary>
    public sealed class Exchange
    {
        public PlayerRankingInfo n = null!;
        public MBRankingCell c = null!;
        public float from, to;
        public bool transit;
    }

    public List<PlayerRankingInfo>? playerList { get; private set; }
    readonly List<MBRankingCell> cache = new();
    readonly List<Exchange> exchange = new();
    Solvane.Engine.Coroutines.Coroutine? mClimb;
    readonly List<Solvane.Engine.Tweening.Tween> mSlides = new();

    /// <summary>The climb is playing (from its start until the own row is at its new place).</summary>
    public bool climbing => mClimb != null;
    public IReadOnlyList<Exchange> exchanges => exchange;

    /// <summary>Where a row's cell is drawn: its offset (layout units, up) from the row the list placed it in.</summary>
    static float OffsetOf(MBRankingCell c) => c.Node.RectTransform!.AnchoredPosition.Y / kUnit;
    static void SetOffset(MBRankingCell c, float y) => c.Node.RectTransform!.AnchoredPosition = new System.Numerics.Vector2(0, y * kUnit);

    /// <summary>Where row <paramref name="i"/> stands, as an offset from row <paramref name="of"/> (layout units, up).</summary>
    float RowOffset(int i, int of) => (of - i) * mList.RowStep / kUnit;

    /// <summary>
    /// When the own rank got better since the list was last shown, the list is drawn in the old order (the own row
    /// at its old place showing the old rank, the rows it will pass one row up) and the climb is started.
    /// </summary>
    public void ListTransition1(List<PlayerRankingInfo> players, PlayerRankingInfo me)
    {
        if (playerMe is not { } before) return;
        int a = (int)Math.Min(int.MaxValue, before.RankingOrder), b = (int)Math.Min(int.MaxValue, me.RankingOrder);
        int o = a - 1, k = b - 1;
        if (k < 0 || k >= o) return;
        cache.Clear();
        for (int i = 0; ; i++)
        {
            if (mList.ShownCell(i) is not { ActiveSelf: true } node || node.GetComponentInChildren<MBRankingCell>() is not { } cell) break;
            cache.Add(cell);
        }
        if (o >= cache.Count || k >= cache.Count)
        {
            GameLog.UI.FormatWarning("cell rank out of range {0} {1} {2}", k, o, cache.Count);
            return;
        }
        exchange.Clear();
        for (int i = o; i > k; i--)
        {
            var c = cache[i];
            var n = i < players.Count ? players[i] : null;
            if (n == null) continue;
            c.SetRank((int)Math.Min(int.MaxValue, n.RankingOrder) - 1);
            // Offsets from the cell's own row: it starts one row up and slides down to 0.
            exchange.Add(new Exchange { n = n, c = c, from = RowOffset(i - 1, i), to = 0f });
            SetOffset(c, RowOffset(i - 1, i));
        }
        var own = cache[k];
        own.SetRank(a);
        own.Node.Find("Up")?.SetActive(true);
        SetOffset(own, RowOffset(o, k));
        mClimb = StartCoroutine(ListTransition1R(a, b, own, k));
    }

    /// <summary>The climb: after the delay the own row rises, faster and faster; each row it passes slides down into the row just left.</summary>
    public System.Collections.IEnumerator ListTransition1R(int ro, int rn, MBRankingCell cn, int k)
    {
        yield return new Solvane.Engine.Coroutines.WaitForSeconds(transitDelay);
        float speed = transitSpeed;
        int e = 0, rank = ro + 1;
        while (true)
        {
            float y = OffsetOf(cn);
            if (y >= 0f) break;
            y = Math.Min(0f, y + speed * Time.DeltaTime);
            SetOffset(cn, y);
            if (y >= 0f) break;
            // The row of record e is passed once the own row is above the place that row slides to.
            if (e < exchange.Count && y > RowOffset(RowOf(exchange[e]), k))
            {
                rank--;
                cn.SetRank(rank);
                Slide(exchange[e], speed);
                e++;
            }
            speed += transitAccel * Time.DeltaTime;
            yield return null;
        }
        SetOffset(cn, 0f);
        cn.SetRank(rn);
        mClimb = null;
    }

    int RowOf(Exchange x) => cache.IndexOf(x.c);

    void Slide(Exchange x, float speed)
    {
        x.transit = true;
        float seconds = Math.Max(0.01f, (x.from - x.to) * 1.5f / Math.Max(1f, speed));
        var c = x.c;
        var t = Engine.Tweens().To(() => OffsetOf(c), v => { if (Component.IsAlive(c)) SetOffset(c, v); }, x.to, seconds).SetEase(transitEase)
            .OnComplete(() =>
            {
                x.transit = false;
                if (Component.IsAlive(c)) c.SetRank((int)Math.Min(int.MaxValue, x.n.RankingOrder));
            });
        mSlides.Add(t);
    }

    /// <summary>Ends a climb where it stands: every row at its own place showing its own rank.</summary>
    void StopClimb()
    {
        if (mClimb != null) StopCoroutine(mClimb);
        mClimb = null;
        foreach (var t in mSlides) t.Kill();
        mSlides.Clear();
        foreach (var c in cache)
        {
            if (!Component.IsAlive(c)) continue;
            SetOffset(c, 0f);
            c.Node.Find("Up")?.SetActive(false);
            if (c.data is { } d && d.RankingOrder > 0) c.SetRank((int)Math.Min(int.MaxValue, d.RankingOrder));
        }
        cache.Clear();
        exchange.Clear();
    }

    protected override void OnPostClose() => StopClimb();

    public void InfoClick() => Activity?.OpenWindow(VersusWindows.HelpWindow);

    /// <summary>After the event's end the player goes back to the map; true when they were sent there.</summary>
    public bool EndExit()
    {
        if (Activity is null or { EventActive: true }) return false;
        UIUtility.TryLeaveMerge();
        return true;
    }

    public void UserClose()
    {
        EndExit();
        Close();
    }

    public override void OnNavBack() => UserClose();

    public void ConfirmClick()
    {
        var e = Activity;
        Close();
        if (e != null && !EndExit()) e.OpenBoard();
    }

    public static Node BuildTemplate()
    {
        var node = Ui(ActivityNoticePVP.RankingWindow).Fill().With<UIActivityRankingPVP>().Children(
            Ui("Mask").Fill().Panel(UIPalette.Dim).With<Button>(),
            Ui("Content").Fill().Children(
                Ui("Panel").Box(500, 760, 0.5f, 0.55f).Panel(UIPalette.Paper).Children(
                    Ui("Title").Band(64, 1, y: -32).Panel(UIPalette.Windows.VersusBand, catchInput: false).Children(
                        Ui("Text").Fill().Label(VersusWindows.kRankingTitle, 28, color: UIPalette.OnButton).With<TextShadow>(o => o.Outline = true)),
                    Ui("GroupCD").Box(220, 28, 0.5f, 1, 0, -84).Children(Ui("Text").Fill().Label("", 18, color: UIPalette.Windows.VersusBand)),
                    // The race's name in the palette's ink, which reads on the paper under the race's light outline.
                    Ui("TextTitle").Box(300, 24, 0.5f, 1, 0, -111).Label("", 20, color: UIPalette.Ink).With<TextShadow>(o => o.Outline = true),
                    Ui("Ending").Box(120, 24, 1, 1, -80, -84).Panel(UIPalette.Windows.EventBadge, catchInput: false).Label(VersusWindows.kEndingKey, 14, color: UIPalette.OnButton).Hidden(),
                    RewardTrackLayouts.Segment<MBRewardTrackNode>("Track", 340, 18, 0.5f, 1, -10, -164),
                    Ui("Scroll").Fill(20, 130, 20, 190).With<RectMask>().With<InputCatcher>().Children(
                        Ui("Content").Fill(),
                        Ui("Line").Band(2, 1, y: -1).Panel(UIPalette.Windows.VersusBand, catchInput: false),
                        Ui("TextNotice").Box(420, 90, 0.5f, 0.5f).Label("", 20).Hidden(),
                        Ui("GroupWait").Box(420, 60, 0.5f, 0.5f).Label(VersusWindows.kWaitKey, 20).Hidden()),
                    Ui("TextBottomNotice").Box(440, 30, 0.5f, 0, 0, 104).Label("", 16),
                    Ui("BtnInfo").Box(48, 48, 0, 0, 50, 50).Mark(UIMarks.kHelp, catchInput: true).With<Button>(),
                    Ui("BtnConfirm").Box(200, 64, 0.5f, 0, 0, 50).Button(UIPalette.Confirm, VersusWindows.kGoKey, 26),
                    Ui("BtnClose").Box(48, 48, 1, 1, -28, -32).Mark(UIMarks.kClose, catchInput: true).With<Button>()))).Build();
        MBRankingScroll.AddTo(node.Find(kList)!, 48, 6);
        return node;
    }

    /// <summary>The ranking's track only shows the run-up; its rewards are claimed on the board.</summary>
    sealed class MBRankingTrack(UIActivityRankingPVP owner) : IRewardTrackParent
    {
        public bool Active => owner.isOpen;
        public void OnTrackRewarded(MBRewardTrack.Reward r, RewardInfo info) { }
        public void OnTrackRewardedBatch(IList<RewardInfo> info) { }
        public void OnTrackUpdateEnd() { }
    }
}

/// <summary>The versus help: how points are earned and what the group's best win; confirm, close and the mask close it.</summary>
public sealed class UIActivityProgressionPVP : ActivityUI<PvpEvent>
{
    public const string kPanel = "Content/Panel";
    public const string kTitle1 = kPanel + "/Up/Text1";
    protected override ActivityType activityType => ActivityType.PvpEvent;

    protected override void OnCreate()
    {
        Bind("Mask", Close);
        Bind(kPanel + "/BtnConfirm", Close);
        Bind(kPanel + "/BtnClose", Close);
    }

    protected override void OnOpenWith(PvpEvent e, object?[] items)
    {
        int item = e.PvpConfig?.Mergeid ?? 0;
        string name = Game.Current.GetManager<ObjectMan>().GetBasicConfig(item)?.Name is { Length: > 0 } key ? I18N.Text(key) : "";
        SetText(kTitle1, VersusWindows.Format(VersusWindows.kHelpTip, name));
    }

    /// <summary>The race's colours: the lines, the section titles' outlines, and the texts of the points section.</summary>
    protected override void ApplyStyle(ActivityStyle style)
    {
        if (Node.Find(kPanel) is not { } panel) return;
        style.SetupColor(panel, "Line", "notice_line");
        if (panel.Find("Up") is { } up)
        {
            style.SetupColor(up, "Text1", "help_desc");
            style.SetupColor(up, "Text2", "help_desc");
            foreach (var path in (string[])["Text11", "Text22"])
                if (up.Find(path) is { } text) style.SetupOutline(text, "help_desc");
            if (up.Find("TextTitle") is { } title) style.SetupOutline(title, "help_title");
            style.SetupColor(up, "Line", "notice_line");
        }
        if (panel.Find("Down") is { } down)
        {
            if (down.Find("TextTitle") is { } title) style.SetupOutline(title, "help_title");
            style.SetupColor(down, "Line", "notice_line");
        }
    }

    static UILayout Section(string name, string title, float height, float y, params UILayout[] body) =>
        Ui(name).Box(440, height, 0.5f, 1, 0, y).Children([
            Ui("TextTitle").Band(30, 1, y: -15).Label(title, 22, color: UIPalette.Header).With<TextShadow>(o => o.Outline = true),
            Ui("Line").Box(380, 2, 0.5f, 1, 0, -34).Panel(UIPalette.Windows.VersusBand, catchInput: false),
            .. body]);

    public static Node BuildTemplate() =>
        Ui(VersusWindows.HelpWindow).Fill().With<UIActivityProgressionPVP>().Children(
            Ui("Mask").Fill().Panel(UIPalette.Dim).With<Button>(),
            Ui("Content").Fill().Children(
                Ui("Panel").Box(480, 600, 0.5f, 0.55f).Panel(UIPalette.Paper).Children(
                    Ui("Title").Band(64, 1, y: -32).Panel(UIPalette.Windows.VersusBand, catchInput: false).Label(VersusWindows.kHelpTitle, 28, color: UIPalette.OnButton),
                    Section("Up", VersusWindows.kHelpPointsTitle, 240, -200,
                        SeasonWindows.TokenIcon("Icon", 80, VersusWindows.kTokenIcon).Box(80, 80, 0, 0.5f, 50, -20),
                        // What the token under them is worth, outlined in the race's colour.
                        Ui("Text11").Box(90, 24, 0, 0.5f, 50, -72).Label(VersusWindows.kHelpOnePoint, 16).With<TextShadow>(o => o.Outline = true),
                        Ui("Text22").Box(90, 24, 0, 0.5f, 50, -96).Label(VersusWindows.kHelpAndUp, 16).With<TextShadow>(o => o.Outline = true),
                        Ui("Text1").Fill(100, 100, 0, 40).Label("", 20),
                        Ui("Text2").Fill(100, 0, 0, 140).Label(VersusWindows.kHelpText1, 18)),
                    Ui("Line").Box(420, 3, 0.5f, 1, 0, -330).Panel(UIPalette.Windows.VersusBand, catchInput: false),
                    Section("Down", VersusWindows.kHelpWinTitle, 150, -415,
                        Ui("Text").Fill(0, 0, 0, 40).Label(VersusWindows.kHelpText2, 18)),
                    Ui("BtnConfirm").Box(200, 64, 0.5f, 0, 0, 56).Button(UIPalette.Confirm, "#CommonConfirm", 26),
                    Ui("BtnClose").Box(48, 48, 1, 1, -28, -32).Mark(UIMarks.kClose, catchInput: true).With<Button>()))).Build();
}

/// <summary>
/// The start notice: the race and how long it runs (as it stood when the notice opened). The player's close (any
/// button, the mask, the back key) confirms the start; a close-all leaves the notice to show again.
/// </summary>
public sealed class UINoticeStartPVP : ActivityUI<PvpEvent>
{
    protected override ActivityType activityType => ActivityType.PvpEvent;

    protected override void OnCreate()
    {
        Bind("Mask", UserClose);
        Bind("Content/Panel/BtnClose", UserClose);
        Bind("Content/Panel/BtnConfirm", UserClose);
    }

    public MBRewardPreviewPVP? preview => Node.FindComponent<MBRewardPreviewPVP>(VersusWindows.kPreviewPath);

    protected override void ApplyStyle(ActivityStyle style) => NoticeStyles.ColorNoticeStart(style, noticePanel, framesPrize: false);

    protected override void OnOpenWith(PvpEvent e, object?[] items)
    {
        if (e.Unlocked)
        {
            SetText("Content/Panel/Title", SeasonNoticeReward.Mapped(e, "StartTitle", e.ActiveConfig!.Name));
            SetText("Content/Panel/Desc", SeasonNoticeReward.Mapped(e, "StartContent", VersusWindows.kStartDesc));
        }
        else
        {
            // Below the race's level the notice says from which level it opens.
            SetText("Content/Panel/Title", I18N.Text(GenericNoticeWindows.kLevelHintTitle));
            SetText("Content/Panel/Desc", I18N.FormatText(GenericNoticeWindows.kLevelHintContent, e.ActiveConfig!.UnlockLevel, e.Name));
        }
        if (Node.Find(UINoticeStartSE.kCountdown)?.GetComponent<Text>() is { } t)
            UIUtility.CountdownShortDDHHMMSS(t, Math.Max(0, e.TimestampEndExtended - Game.GetTimestampSeconds()));
        if (preview is { } p) { p.race = e; p.Prepare(); }
    }

    protected override void OnPostOpen() => preview?.Popup();

    public override void OnNavBack() => UserClose();

    void UserClose()
    {
        var e = Activity;
        Close();
        e?.NoticePVP.ConfirmStart();
    }
}

/// <summary>The advance notice: the race starts soon. The player's close confirms it; a close-all does not.</summary>
public sealed class UINoticeAdvancePVP : ActivityUI<PvpEvent>
{
    protected override ActivityType activityType => ActivityType.PvpEvent;

    protected override void OnCreate()
    {
        Bind("Mask", UserClose);
        Bind("Content/Panel/BtnClose", UserClose);
        Bind("Content/Panel/BtnConfirm", UserClose);
    }

    public MBRewardPreviewPVP? preview => Node.FindComponent<MBRewardPreviewPVP>(VersusWindows.kPreviewPath);

    protected override void OnOpenWith(PvpEvent e, object?[] items)
    {
        SetText("Content/Panel/Title", SeasonNoticeReward.Mapped(e, "NoticeTitle", e.ActiveConfig!.Name));
        SetText("Content/Panel/Desc", SeasonNoticeReward.Mapped(e, "NoticeContent", VersusWindows.kAdvanceDesc));
        SetText("Content/Panel/BtnConfirm/Text", I18N.Text(GenericNoticeWindows.kContinue));
        SetText(kTip1, I18N.Text(GenericNoticeWindows.kCountdown));
        SetText(kTip2, I18N.FormatText(GenericNoticeWindows.kLevelTip, e.ActiveConfig.UnlockLevel));
        // Told once, as the notice opens: the time left until the race starts.
        if (Node.Find(UINoticeStartSE.kCountdown)?.GetComponent<Text>() is { } t)
            UIUtility.CountdownShortDDHHMMSS(t, Math.Max(0, e.TimestampStart - Game.GetTimestampSeconds()));
        if (preview is { } p) { p.race = e; p.Prepare(); }
    }

    protected override void OnPostOpen() => preview?.Popup();

    /// <summary>The two tips: what the count-down counts to, and the level that opens the race.</summary>
    public const string kTip1 = "Content/Panel/TextTip1", kTip2 = "Content/Panel/TextTip2";

    protected override void ApplyStyle(ActivityStyle style) => NoticeStyles.ColorNoticeAdvance(style, noticePanel, framesPrize: false);

    public override void OnNavBack() => UserClose();

    void UserClose()
    {
        var e = Activity;
        Close();
        e?.NoticePVP.ConfirmAdvance();
    }

    /// <summary>The advance notice: the start notice's frame with the chest preview, and the two tips round the count-down.</summary>
    public static Node BuildTemplate()
    {
        const float kTipsExtra = 40;
        var notice = VersusWindows.WithPreview(SeasonWindows.Notice<UINoticeAdvancePVP>(ActivityNoticePVP.AdvanceWindow, VersusWindows.kAdvanceDesc,
            "#CommonConfirm", VersusWindows.kTokenIcon, UIPalette.Windows.VersusBand), kTipsExtra);
        var panel = notice.Find("Content/Panel")!;
        panel.Find("Countdown")!.RectTransform!.AnchoredPosition = new System.Numerics.Vector2(0, 136 * kUnit);
        foreach (var (name, y, size) in new[] { ("TextTip1", 172f, 18), ("TextTip2", 104f, 16) })
        {
            var tip = Ui(name).Box(380, 26, 0.5f, 0, 0, y).Label("", size, color: UIPalette.Ink).Build();
            tip.SetParent(panel, false);
        }
        return notice;
    }
}

/// <summary>
/// The end notice: the player's final place in the group and its chest, or that this race brought nothing. It
/// cannot be left while the final standings are on their way ("loading"); once they are in, leaving it hands the
/// chest out (once, flown from the chest's place) and ends the race for the player. When they cannot be fetched
/// (offline) it says so and may be left: the chest then waits for them.
/// </summary>
public sealed class UINoticeEndPVP : ActivityUI<PvpEvent>
{
    public const string kBtnClaim = "Content/Panel/BtnConfirm";
    public const string kRank = "Content/Panel/TextRank";
    public const string kDesc = "Content/Panel/Desc";
    public const string kNoReward = "Content/Panel/TextNoReward";
    public const string kWait = "Content/Panel/TextWait";
    public const string kChest = "Content/Panel/Chest";
    public const string kRankIcon = "Content/Panel/RankIcon";
    /// <summary>The rank icon's looks: a place in the group, and none.</summary>
    public const int kRanked = 0, kUnranked = 4;
    protected override ActivityType activityType => ActivityType.PvpEvent;
    bool mAsked;
    UIImageState? mRankIcon;

    /// <summary>The rank icon's look shown last (<see cref="kRanked"/> or <see cref="kUnranked"/>).</summary>
    public int rankIconState { get; private set; } = -1;
    public string claimText => Node.FindComponent<Text>(kBtnClaim + "/Text").Value;

    /// <summary>The notice can be left (its claim button answers): the final standings are in or could not be fetched.</summary>
    public bool claimEnabled => Node.FindComponent<Button>(kBtnClaim).Interactable;
    public string waitText => Node.Find(kWait) is { ActiveSelf: true } w ? w.GetComponent<Text>()?.Value ?? "" : "";

    public string rankText => Node.FindComponent<Text>(kRank).Value;
    public bool noRewardShown => Node.Find(kNoReward)?.ActiveSelf ?? false;
    public bool descShown => Node.Find(kDesc)?.ActiveSelf ?? false;

    protected override void OnCreate()
    {
        Bind("Mask", UserClose);
        Bind("Content/Panel/BtnClose", UserClose);
        Bind(kBtnClaim, UserClose);
        mRankIcon = Node.Find(kRankIcon)?.GetComponent<UIImageState>();
    }

    protected override void ApplyStyle(ActivityStyle style) => NoticeStyles.ColorNoticeEnd(style, noticePanel, activityType);

    void RankIcon(int state)
    {
        rankIconState = state;
        mRankIcon?.Setup(state);
    }

    protected override void OnOpenWith(PvpEvent e, object?[] items)
    {
        SetText("Content/Panel/Title", e.Name);
        mAsked = false;
        MessageCenter.Get<MSG.GAME_ACTIVITY_GROUP_RANK_UPDATE>().Subscribe(Refresh, opening);
        Refresh();
    }

    void Refresh()
    {
        if (Activity is not { } e) return;
        if (!mAsked && e.RankGroupValid)
        {
            // Set first: a fetch that fails at once (offline) comes back here through its update message.
            mAsked = true;
            e.Man.QueryRankReward(e, null, RankingType.RankingGroup, 0, immediate: true);
        }
        SetText(kRank, "");
        Node.Find(kDesc)?.SetActive(false);
        RankIcon(kUnranked);
        var (final, failed, rank, gift) = e.EndStanding();
        Node.Find(kWait)?.SetActive(!final);
        SetText(kWait, I18N.Text(failed ? SeasonWindows.kEndOffline : SeasonWindows.kLoading));
        if (final && rank > 0)
        {
            RankIcon(kRanked);
            SetText(kRank, rank.ToString(CultureInfo.InvariantCulture));
            SetText(kDesc, I18N.Text(VersusWindows.kEndRewardDesc));
            Node.Find(kDesc)?.SetActive(true);
        }
        Node.Find(kNoReward)?.SetActive(final && gift == null);
        if (Node.Find(kChest) is { } chest)
        {
            chest.SetActive(gift != null);
            if (gift is { } g && chest.GetComponent<Image>() is { } img) img.Sprite = TaskWindows.Icon(this, g);
        }
        if (Node.Find(kBtnClaim)?.GetComponent<Button>() is { } b) b.Interactable = final || failed;
        // A chest to take is claimed; without one the button only confirms (the race has no leftover tokens).
        SetText(kBtnClaim + "/Text", I18N.Text(gift != null ? SeasonWindows.kEndClaim : SeasonWindows.kEndConfirm));
    }

    public override void OnNavBack() => UserClose();

    /// <summary>Mask, close, claim and the back key alike: nothing while the standings are on their way.</summary>
    void UserClose()
    {
        if (Activity is not { } e) { Close(); return; }
        var from = Node.Find(kChest) is { ActiveSelf: true } c ? c.Position : Node.Find(kBtnClaim)?.Position ?? Node.Position;
        var rewards = new List<RewardCommitData>();
        if (!e.ClaimEnd(rewards) && e.Phase < ActivityNotice.PhaseEnd) return;
        Close();
        foreach (var r in rewards)
            if (!UIRewardUtility.TryFlyResource(r, from)) UIRewardUtility.FlyReward(r, from, 120);
    }

    /// <summary>The race's token in full colour for a place in the group, faded without one (the looks between are the first's).</summary>
    static void RankIconLooks(UIImageState s)
    {
        s.image = s.GetComponent<Image>();
        var ranked = new UIImageState.State { enabled = true, color = UIPalette.Picture };
        s.state = [ranked, ranked, ranked, ranked, new UIImageState.State { enabled = true, color = UIPalette.Windows.VersusUnranked }];
    }

    public static Node BuildTemplate() =>
        Ui(ActivityNoticePVP.EndWindow).Fill().With<UINoticeEndPVP>().Children(
            Ui("Mask").Fill().Panel(UIPalette.Dim).With<Button>(),
            Ui("Content").Fill().Children(
                Ui("Panel").Box(460, 420, 0.5f, 0.55f).Panel(UIPalette.Paper).Children(
                    Ui("Title").Band(64, 1, y: -32).Panel(UIPalette.Windows.VersusBand, catchInput: false).Label("", 28, color: UIPalette.OnButton),
                    SeasonWindows.TokenIcon("RankIcon", 110, VersusWindows.kTokenIcon).Box(110, 110, 0.5f, 1, 0, -130).With<UIImageState>(RankIconLooks),
                    Ui("TextRank").Box(120, 50, 0.5f, 1, 0, -130).Label("", 36, color: UIPalette.OnButton),
                    Ui("Desc").Box(400, 40, 0.5f, 1, 0, -216).Label("", 20),
                    Ui("TextNoReward").Box(400, 60, 0.5f, 1, 0, -262).Label(VersusWindows.kNoRewardKey, 20).Hidden(),
                    Ui("TextWait").Box(400, 40, 0.5f, 1, 0, -262).Label("", 20).Hidden(),
                    Ui("Chest").Box(72, 72, 0.5f, 0, 0, 150).Panel(UIPalette.Picture, catchInput: false).Hidden(),
                    Ui("BtnConfirm").Box(200, 64, 0.5f, 0, 0, 56).Button(UIPalette.Confirm, "#SeasonBtnClaim", 26),
                    Ui("BtnClose").Box(48, 48, 1, 1, -28, -32).Mark(UIMarks.kClose, catchInput: true).With<Button>()))).Build();
}

/// <summary>The versus windows drawn in code, their texts, and their registration.</summary>
public static class VersusWindows
{
    public const string BoardWindow = ActivityNoticePVP.BoardWindow;
    public const string HelpWindow = "UIActivityProgressionPVP";
    public const string kTokenIcon = "icon_versus_token.png";
    public const string kBoardTitle = "#PvpBoardTitle";
    public const string kBtnRankingKey = "#PvpBtnRanking";
    public const string kBtnClaimKey = "#PvpBtnClaim";
    public const string kRankingTitle = "#PvpRankingTitle";
    public const string kRankTip = "#PvpRankTip1";
    public const string kPreviewTitleKey = "#PvpPreviewTitle";
    public const string kPreviewPath = "Content/Panel/Preview";
    public const string kBottomOpen = "#GroupRankingTips2";
    public const string kBottomOver = "#GroupRankingTips9";
    public const string kWaitKey = "#PvpRankingWait";
    public const string kEndingKey = "#PvpEndingSoon";
    public const string kGoKey = "#PvpBtnGo";
    public const string kStartDesc = "#PvpStartDesc";
    public const string kAdvanceDesc = "#PvpAdvanceDesc";
    public const string kEndRewardDesc = "#PvpEndRewardDesc1";
    public const string kNoRewardKey = "#PvpEndNoReward";
    public const string kHelpTip = "#PvphelpTip1";
    public const string kHelpTitle = "#PvpHelpTitle";
    public const string kHelpText1 = "#PvpHelpText1";
    public const string kHelpOnePoint = "#PvpHelpOnePoint";
    public const string kHelpAndUp = "#PvpHelpAndUp";
    public const string kHelpText2 = "#PvpHelpText2";
    public const string kHelpPointsTitle = "#PvpHelpPointsTitle";
    public const string kHelpWinTitle = "#PvpHelpWinTitle";

    public static string Format(string key, params object[] args) => string.Format(CultureInfo.InvariantCulture, I18N.Text(key), args);

    /// <summary>Registers the versus windows (those not registered yet).</summary>
    public static void Register()
    {
        RegisterIfFree(UIConfig.UIPvpEventMerge, UIPvpEventMerge.BuildTemplate);
        RegisterIfFree(UIConfig.Get(ActivityNoticePVP.RankingWindow), UIActivityRankingPVP.BuildTemplate);
        RegisterIfFree(UIConfig.Get(HelpWindow), UIActivityProgressionPVP.BuildTemplate);
        RegisterIfFree(UIConfig.Get(ActivityNoticePVP.StartWindow), () =>
            WithPreview(SeasonWindows.Notice<UINoticeStartPVP>(ActivityNoticePVP.StartWindow, kStartDesc, SeasonWindows.kOkKey, kTokenIcon, UIPalette.Windows.VersusBand)));
        RegisterIfFree(UIConfig.Get(ActivityNoticePVP.AdvanceWindow), UINoticeAdvancePVP.BuildTemplate);
        RegisterIfFree(UIConfig.Get(ActivityNoticePVP.EndWindow), UINoticeEndPVP.BuildTemplate);
        RegisterIfFree(UIConfig.UIPackPVP, UIPackPVP.BuildTemplate);
        RaceEnergyShopWindows.RegisterTemplates();
    }

    /// <summary>A notice made taller for the chest preview, which stands between its text and its count-down.</summary>
    internal static Node WithPreview(Node notice, float raise = 0)
    {
        float extra = 180 + raise;
        var panel = notice.Find("Content/Panel")!;
        var rt = panel.RectTransform!;
        rt.SizeDelta += new System.Numerics.Vector2(0, extra * kUnit);
        // The text keeps its insets from the notice, raised above the preview.
        panel.Find("Desc")?.RectTransform?.Stretch(30 * kUnit, (165 + extra) * kUnit, 30 * kUnit, 215 * kUnit);
        var preview = MBRewardPreviewPVP.Layout("Preview").Build();
        preview.SetParent(panel, false);
        preview.RectTransform!.Place(new System.Numerics.Vector2(0.5f, 0f), new System.Numerics.Vector2(420, 170) * kUnit, new System.Numerics.Vector2(0, 250 + raise) * kUnit);
        return notice;
    }

    static void RegisterIfFree(UIResource res, Func<Node> factory)
    {
        string path = UITemplateRegistry.PlainPath(res);
        if (!UITemplateRegistry.Has(res.templateGroup, path)) UITemplateRegistry.Register(res.templateGroup, path, factory);
    }
}
