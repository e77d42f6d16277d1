using System.Globalization;
using System.Numerics;
using Config;
using EL;
using Solvane.Engine;
using Solvane.Engine.Animation;
using Solvane.Engine.Coroutines;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// A small reward cell of a list of rewards (the plus window's, the end claim's): the picture, the count and the
/// info tap. Children: "_Item" with "ImageItem", "TextCount" and "BtnInfo"; the glow "eff_bp_glow" when there is one.
/// </summary>
public sealed class BPRewardItem
{
    public Node? obj;
    public UIImageRes? imgItem;
    public Button? btnInfo;
    public Text? textCount;
    public Node? effect;
    public int id;

    public static BPRewardItem ParseItem(Node obj)
    {
        var item = obj.Find("_Item");
        return new BPRewardItem
        {
            obj = obj, effect = obj.Find("eff_bp_glow"),
            imgItem = item?.Find("ImageItem")?.GetComponent<UIImageRes>(),
            btnInfo = item?.Find("BtnInfo")?.GetComponent<Button>(),
            textCount = item?.Find("TextCount")?.GetComponent<Text>(),
        };
    }

    public static void InitCell(BPRewardItem cell) =>
        cell.btnInfo?.AddClick(() => InfoClick(cell.id, cell.imgItem?.Node.RectTransform, 0));

    /// <summary>Shows reward <paramref name="rId"/> × <paramref name="rCount"/>; an id without a picture keeps the one it had.</summary>
    public void Fill(int rId, int rCount, IRewardTexts texts)
    {
        obj?.SetActive(true);
        id = rId;
        if (texts.GetRewardIcon(rId, rCount) is { } icon) imgItem?.SetImage(icon.Group, icon.Asset);
        if (textCount != null) textCount.Value = texts.GetRewardCountString(rId, rCount) ?? "";
        btnInfo?.Node.SetActive(UIUtility.CanShowInfo(rId));
    }

    public static void InfoClick(int id, RectTransform? iconRoot, float tipsOffset) =>
        UIUtility.ShowItemInfo(id, false, null, iconRoot?.Node.Position, (iconRoot?.Size.Y ?? 0) * 0.5f + tipsOffset);

    /// <summary>
    /// Fills cells cloned from a template under its parent, one per reward, as the list runs short; cells beyond the
    /// rewards are put away. The template itself stays hidden and unbound: a clone of a bound cell would carry the
    /// bound cell's taps along with its own.
    /// </summary>
    public static void FillList(List<BPRewardItem> cells, Node template, IReadOnlyList<(int id, int count)> rewards, IRewardTexts texts)
    {
        template.SetActive(false);
        while (cells.Count < rewards.Count)
        {
            var c = ParseItem(Node.Instantiate(template, template.Parent, worldPositionStays: false));
            InitCell(c);
            cells.Add(c);
        }
        for (int i = 0; i < cells.Count; i++)
        {
            if (i < rewards.Count) cells[i].Fill(rewards[i].id, rewards[i].count, texts);
            else cells[i].obj?.SetActive(false);
        }
    }
}

/// <summary>
/// One level of the battle pass list: the level's node and number in the middle, the free reward on the left and
/// the plus reward on the right, each with its claim button and (the plus side) its lock.
/// Children: "Node/TextScore", and per side ("Normal", "Plus"): "GroupItem/Item" (its "Group" with "ImageIcon",
/// "TextCount" and "BtnInfo", and the claimed mark "ImageTick" and the ready glow "Effect"), "BtnClaim", "eff_lock".
/// </summary>
public sealed class MBBPRewardCell : Component
{
    public const int kPlusPassId = int.MaxValue;

    public sealed class Item
    {
        public Node? obj, group, tick, effect;
        /// <summary>The idle star while the reward is not claimed (a cell may have none).</summary>
        public Node? effectStar;
        /// <summary>The icon's pulse when the reward comes to wait for its claim (once: a window at rest stays still).</summary>
        public ClipPlayerComponent? tween;
        /// <summary>The pulse has played for this wait.</summary>
        public bool pulsed;
        public UIImageRes? imgIcon;
        public Text? textCount;
        /// <summary>The count's shadow.</summary>
        public TextShadow? textColor;
        public Button? btnInfo;
        public int id;
    }

    public sealed class ItemTrack
    {
        public readonly List<Item> item = new();
        public Button? btnClaim;
        public ClipPlayerComponent? animClaim;
        public Node? objLock;
        public ClipPlayerComponent? animLock;
        public Image? imgBg;
        /// <summary>The count's shadow: [0] reached and not claimed, [1] otherwise.</summary>
        public Color[] countColor = [UIPalette.Windows.PassBand, UIPalette.Dim];
        public bool reclaim;
        /// <summary>The claim button's look: 0 claimable, 1 claimed and claimable again (the collaboration reward).</summary>
        public int claimState;
    }

    /// <summary>The cell's animation names: the claim button's and the node's show, the plus lock's opening and rest, the icon's pulse.</summary>
    public const string kClaimShow = "BtnClaim_show", kLockOpen = "eff_lock_ani_open", kLockClose = "eff_lock_ani_close", kPulse = "Pulse";

    public ItemTrack trackNormal = new(), trackPlus = new();
    public Image? btnNode;
    public ClipPlayerComponent? animNode;
    public Text? textScore;
    public (int bar, int row) index;
    /// <summary>The node's state: 0 unreached, 1 reached, 2 reached in a bar after the first.</summary>
    public int nodeState;

    public delegate void InfoClickHandler(int id, RectTransform? iconRoot, float tipsOffset);
    public delegate void ClaimClickHandler(MBBPRewardCell cell, ItemTrack side, bool plus);

    /// <summary>The reward texts and icons, taken as the cell's window sets it up.</summary>
    IRewardTexts texts = null!;

    /// <summary>Reads this cell's own children (a cloned cell must not keep its template's).</summary>
    void Parse()
    {
        texts = GameScope.Get<IRewardTexts>();
        textScore = Node.Find("Node/TextScore")?.GetComponent<Text>();
        btnNode = Node.Find("Node")?.GetComponent<Image>();
        animNode = Node.Find("Node")?.GetComponent<ClipPlayerComponent>();
        trackNormal = new ItemTrack();
        trackPlus = new ItemTrack();
        ParseTrack(trackNormal, Node.Find("Normal"));
        ParseTrack(trackPlus, Node.Find("Plus"));
    }

    static void ParseTrack(ItemTrack side, Node? root)
    {
        if (root == null) return;
        side.imgBg = root.GetComponent<Image>();
        side.btnClaim = root.Find("BtnClaim")?.GetComponent<Button>();
        side.animClaim = root.Find("BtnClaim")?.GetComponent<ClipPlayerComponent>();
        side.objLock = root.Find("eff_lock");
        side.animLock = side.objLock?.GetComponent<ClipPlayerComponent>();
        if (root.Find("GroupItem") is not { } group) return;
        for (int c = 0; c < group.ChildCount; c++)
        {
            var child = group.GetChild(c);
            side.item.Add(new Item
            {
                obj = child, group = child.Find("Group"), tick = child.Find("ImageTick"), effect = child.Find("Effect"),
                effectStar = child.Find("eff_star_idle"),
                imgIcon = child.Find("Group/ImageIcon")?.GetComponent<UIImageRes>(),
                tween = child.Find("Group/ImageIcon")?.GetComponent<ClipPlayerComponent>(),
                textCount = child.Find("Group/TextCount")?.GetComponent<Text>(),
                textColor = child.Find("Group/TextCount")?.GetComponent<TextShadow>(),
                btnInfo = child.Find("Group/BtnInfo")?.GetComponent<Button>(),
            });
        }
    }

    public void Init(InfoClickHandler info, ClaimClickHandler claim)
    {
        Parse();
        Bind(trackNormal, false, info, claim);
        Bind(trackPlus, true, info, claim);
    }

    /// <summary>Level 0: its plus side shows the plus pass itself, and both its taps lead to the plus window.</summary>
    public void InitCell0(InfoClickHandler info, ClaimClickHandler claim, Action info0, Action claim0)
    {
        Parse();
        Bind(trackNormal, false, info, claim);
        foreach (var it in trackPlus.item) it.btnInfo?.AddClick(info0);
        trackPlus.btnClaim?.AddClick(claim0);
    }

    void Bind(ItemTrack side, bool plus, InfoClickHandler info, ClaimClickHandler claim)
    {
        foreach (var it in side.item)
        {
            var item = it;
            item.btnInfo?.AddClick(() => info(item.id, item.imgIcon?.Node.RectTransform, 0));
        }
        side.btnClaim?.AddClick(() => claim(this, side, plus));
    }

    public void Fill(int stage, bool loop, bool ready, bool claimed)
    {
        if (textScore != null) textScore.Value = stage.ToString(CultureInfo.InvariantCulture);
        nodeState = loop && ready ? 2 : ready ? 1 : 0;
        if (btnNode != null) btnNode.Color = NodeColors[nodeState];
    }

    /// <summary>The node's looks by state: unreached, reached, reached in a bar after the first.</summary>
    public static readonly Color[] NodeColors = [UIPalette.Windows.PassNodeAhead, UIPalette.Windows.PassNodeReached, UIPalette.Windows.PassNodeLoop];

    /// <summary>The claim button's looks by state: claimable, claimed and claimable again.</summary>
    public static readonly Color[] ClaimColors = [UIPalette.Confirm, UIPalette.Windows.PassReclaim];

    public void FillNormal(SEBarReward r, bool ready, bool claimed, bool progressVisual)
    {
        FillSide(trackNormal, r.Reward, ready, claimed);
        Ready(trackNormal, ready, claimed, false, false, progressVisual);
    }

    public void FillPlus(SEBarReward r, bool ready, bool claimed, bool unlocked, bool unlockAnim, bool progressVisual)
    {
        FillSide(trackPlus, r.Reward, ready && unlocked, claimed);
        Ready(trackPlus, ready && unlocked, claimed, unlocked, unlockAnim, progressVisual);
    }

    /// <summary>Level 0's plus side: the plus pass itself, ticked once bought.</summary>
    public void FillPlusFirst(bool ready, bool claimed, bool unlocked, bool unlockAnim)
    {
        if (trackPlus.item.Count > 0)
        {
            var it = trackPlus.item[0];
            it.id = kPlusPassId;
            it.obj?.SetActive(true);
            it.group?.SetActive(true);
            it.tick?.SetActive(unlocked);
            it.effect?.SetActive(false);
            it.effectStar?.SetActive(!claimed);
            if (it.textCount != null) it.textCount.Value = I18N.Text(BattlePassWindows.kPlusName);
            it.imgIcon?.SetImage(CurrencyArt.kGroup, BattlePassWindows.kPlusIcon);
        }
        Ready(trackPlus, ready && unlocked, claimed, unlocked, unlockAnim, false);
    }

    /// <summary>A side shows the first reward of its row only.</summary>
    void FillSide(ItemTrack side, IReadOnlyList<string> rewards, bool ready, bool claimed)
    {
        if (side.item.Count == 0) return;
        var it = side.item[0];
        var rc = rewards.Count > 0 ? StringConverterExt.ConvertToRewardConfig(rewards[0]) : null;
        bool readyOpen = ready && !claimed;
        // The collaboration reward keeps its claim button once claimed: the player can reach its notice again.
        side.reclaim = rc != null && BPEvent.IsCollabReward(rc.Id);
        it.obj?.SetActive(true);
        it.group?.SetActive(true);
        it.tick?.SetActive(claimed);
        it.id = rc?.Id ?? 0;
        var t = texts;
        if (t.GetRewardIcon(it.id, rc?.Count ?? 0) is { } icon) it.imgIcon?.SetImage(icon.Group, icon.Asset);
        if (it.textCount != null) it.textCount.Value = t.GetRewardCountString(it.id, rc?.Count ?? 0) ?? "";
        it.btnInfo?.Node.SetActive(it.id != 0 && (BPEvent.IsCollabReward(it.id) || UIUtility.CanShowInfo(it.id)));
        if (it.textColor != null) it.textColor.EffectColor = side.countColor[readyOpen ? 0 : 1];
        ResetItem(it, readyOpen, claimed);
    }

    /// <summary>The glow and the icon's pulse while the reward waits to be claimed; the idle star until it is.</summary>
    static void ResetItem(Item it, bool readyOpen, bool claimed)
    {
        it.effect?.SetActive(readyOpen);
        if (it.tween != null)
        {
            if (readyOpen && !it.pulsed) it.tween.Play(kPulse);
            else if (!readyOpen) it.tween.Player.Stop();
        }
        it.pulsed = readyOpen;
        if (!readyOpen && it.imgIcon != null) it.imgIcon.Node.LocalScale = System.Numerics.Vector3.One;
        it.effectStar?.SetActive(!claimed);
    }

    static void Ready(ItemTrack side, bool ready, bool claimed, bool unlocked, bool unlockAnim, bool progressVisual)
    {
        bool open = ready && !claimed;
        if (side.btnClaim != null)
        {
            bool was = side.btnClaim.Node.ActiveSelf;
            bool shown = open || (claimed && side.reclaim);
            side.btnClaim.Node.SetActive(shown);
            if (claimed && side.reclaim) side.claimState = 1;
            else if (open) side.claimState = 0;
            if (shown && side.btnClaim.Node.GetComponent<Image>() is { } look) look.Color = ClaimColors[side.claimState];
            // A claim button that appears while the progress replays pops up.
            if (shown && !was && progressVisual) side.animClaim?.Play(kClaimShow);
        }
        if (side.objLock != null)
        {
            side.objLock.SetActive(!(unlocked && !unlockAnim));
            side.animLock?.Play(unlockAnim ? kLockOpen : kLockClose);
        }
        if (side.imgBg != null) side.imgBg.Color = open ? UIPalette.Windows.PassCellReady : UIPalette.Windows.PassCell;
    }

    /// <summary>The node's reached animation (the progress replay passing this level).</summary>
    public void AnimateProgress() => animNode?.Play(kClaimShow);

    public static bool Claimable(ItemTrack side) => side.btnClaim is { } b && b.Node.ActiveSelf;
}

/// <summary>
/// The battle pass's main window: the levels as a list (free reward left, plus reward right) with the bar running
/// down the list to the points reached, the next reward's track, the count-down, the claims, the way to buy plus
/// and the way to the board.
/// </summary>
public sealed class UIInfoBP : ActivityUI<BPEvent>
{
    public const string kBtnPlus = "Content/Panel/GroupPurchase/BtnPlus";
    public const string kBtnConfirm = "Content/Panel/BtnConfirm";
    public const string kBtnRanking = "Content/Panel/BtnRanking";
    public const string kBtnInfo = "Content/Panel/BtnInfo";
    /// <summary>Plus-x bought: the way to its order (the dot while the order lacks an address).</summary>
    public const string kUnlocked = "Content/Panel/GroupUnlocked", kBtnOrder = kUnlocked + "/BtnOrder", kOrderDot = kUnlocked + "/Dot";
    public const string kScroll = "Content/Panel/Scroll", kList = kScroll + "/Content";
    /// <summary>The score marker rides the list's viewport, not its content: it stays on the edge the fill's end went past.</summary>
    public const string kMarker = kScroll + "/ScoreMarker";
    public const string kName = "Content/Panel/Name", kImgPlus = "Content/Panel/Heads/ImgPlus";
    public const float kOffset = 40;
    /// <summary>Seconds between the opening and the plus unlock's show, and from the show to the plus-x window.</summary>
    public const float unlockVisualDelay = 0.5f, plusXTransitDelay = 2.4f;
    public const string kPlusUnlock = "Content/Panel/PlusUnlock";
    public const string kPlusActiveSound = "BPPlusActiveVisual";
    /// <summary>The progress replay's timing: the lines' fade out and draw in, the share of the draw after which they glow, the catch-up scroll (units a second).</summary>
    public const float lineTransitionFade = 0.5f, lineTransitionDuration = 0.8f, lineEffectPercent = 0.8f, scrollSpeed = 400f;
    /// <summary>The lines' full width and height (units).</summary>
    public const float kLineW = 500, kLineH = 4;
    /// <summary>The shade over the levels not yet reached, under the bar and the rows.</summary>
    public const string kLockShade = kList + "/ScrollMask";
    public const string kLine1 = kList + "/Line1", kLine2 = kList + "/Line2", kLineLock = kList + "/Line1/LineLock";

    protected override ActivityType activityType => ActivityType.BpEvent;

    public float cellSize;
    public float offset = kOffset;
    public int exactMarker = -1;
    public bool anyUnclaimed;
    public Vector2 posUnclaimed, posMarker;
    public float progressBackTotal;
    public int mFrom;
    public MBBPRewardCell? rewardCell0;
    public readonly List<MBBPRewardCell> rewardCell = new();
    MBRewardTrackNext? mNext;
    Node? mTemplate;
    RectTransform? mBack, mFore, mContent, mMarker, mLockShade;
    Text? mMarkerText;
    ScrollRect? mScroll;
    Coroutine? mPlusShow, mAnimate;
    RectTransform? mLine1, mLine2;
    Image? mLineLock;
    Node? mLine1Effect, mLine2Effect;

    /// <summary>The pass's display copies the list, the bar and the marker read; claims go to the live tracks.</summary>
    public RewardTrackEntity? InfoActiveTrack => Activity?.InfoActiveTrack;
    public RewardTrackEntity? InfoPlusTrack => Activity?.InfoPlusTrack;
    /// <summary>Levels earned since the window was last shown wait to be played.</summary>
    public bool progressVisual;
    /// <summary>The progress replay is playing.</summary>
    public bool animating => mAnimate is { IsDone: false };
    /// <summary>Nothing left to play: no replay waits or runs and the shown bar has caught up.</summary>
    public bool settled => !progressVisual && !animating && InfoActiveTrack is { Stable: true };
    /// <summary>How far the lines under the marker are drawn (0 to 1).</summary>
    public float lineShown => mLine1 == null ? 0 : mLine1.SizeDelta.X / (kLineW * UILayout.kUnit);
    public bool lineEffectShown => mLine1Effect?.ActiveSelf ?? false;

    /// <summary>The marker's depth below the viewport's top (0 to the viewport's height).</summary>
    public float markerOffset => -(mMarker?.AnchoredPosition.Y ?? 0);
    public ScrollRect? scroll => mScroll;
    /// <summary>The plus unlock's show is under way (from the opening's delay to the plus-x window).</summary>
    public bool plusShowRunning => mPlusShow is { IsDone: false };

    public IReadOnlyList<MBBPRewardCell> Cells => rewardCell;

    protected override void OnCreate()
    {
        Bind("Mask", Close);
        Bind("Content/Panel/BtnClose", Close);
        Bind(kBtnPlus, PlusClick);
        Bind(kBtnConfirm, ConfirmClick);
        Bind(kBtnOrder, PlusClick);
        Bind(kBtnRanking, () => Activity?.OpenWindow(UIActivityRanking.BattlePassWindow));
        Bind(kBtnInfo, () => Activity?.OpenWindow(UIActivityProgression.BattlePassWindow));
        mContent = Node.Find(kList)?.RectTransform;
        mBack = Node.Find(kList + "/ProgressBack")?.RectTransform;
        mFore = Node.Find(kList + "/ProgressBack/ProgressFore")?.RectTransform;
        mMarker = Node.Find(kMarker)?.RectTransform;
        mMarkerText = Node.Find(kMarker + "/TextMarker")?.GetComponent<Text>();
        mScroll = Node.Find(kScroll)?.GetComponent<ScrollRect>();
        if (mScroll != null)
        {
            mScroll.Horizontal = false;
            mScroll.Content = mContent;
            mScroll.Scrolled += _ => RefreshMarker();
        }
        Node.Find(kPlusUnlock)?.SetActive(false);
        // The row template stays hidden and unbound; every list row is a clone bound on its own.
        if (Node.Find(kList + "/Cell") is { } template)
        {
            mTemplate = template;
            cellSize = template.RectTransform!.Size.Y;
            template.SetActive(false);
        }
        rewardCell0 = Node.Find(kList + "/Cell0")?.GetComponent<MBBPRewardCell>();
        rewardCell0?.InitCell0(InfoClick, ClaimClick, PlusClick, PlusClick);
        mNext = Node.Find("Content/Panel/Track")?.GetComponent<MBRewardTrackNext>();
        mNext?.Init(null);
        if (mNext != null)
        {
            // Gains that pass no level need no replay: the shown copies follow the run-up, the bar every frame and
            // the levels when it ends.
            mNext.OnTrackUpdate = () =>
            {
                if (Activity is not { } e || progressVisual || animating) return;
                SyncVisual(e);
                RefreshProgress(e);
                if (e.FreeTrack is { Stable: true }) RefreshList(e);
            };
            mNext.OnTrackRewardChange = () => { if (Activity is { } e && !progressVisual && !animating) RefreshList(e); };
        }
        mLockShade = Node.Find(kLockShade)?.RectTransform;
        mLine1 = Node.Find(kLine1)?.RectTransform;
        mLine2 = Node.Find(kLine2)?.RectTransform;
        mLineLock = Node.Find(kLineLock)?.GetComponent<Image>();
        mLine1Effect = Node.Find(kLine1 + "/Effect");
        mLine2Effect = Node.Find(kLine2 + "/Effect");
        mLine1Effect?.SetActive(false);
        mLine2Effect?.SetActive(false);
    }

    protected override void OnOpenWith(BPEvent e, object?[] items)
    {
        e.NoticeBP.TryConfirmFirstVisit();
        // The run-up waits until the window is open.
        if (e.FreeTrack is { } free) free.delay = true;
        CheckVisual(e);
        SyncVisual(e);
        mFrom = items is { Length: > 0 } && items[0] is int from ? from : 0;
        Node.Find(kBtnRanking)?.SetActive(!e.RankingHide);
        RefreshCD();
        RefreshInfo(e);
        RefreshList(e);
        RefreshProgress(e);
        RefreshLinePos();
        RefreshLine(1);
        ScrollToMarker();
        MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Subscribe(RefreshCD, opening);
        MessageCenter.Get<MSG.GAME_BP_EVENT_TOKEN_UPDATE>().Subscribe(_ => RefreshToken(), opening);
        // Plus delivered while the window is open (no plus notice came between) plays its unlock here.
        MessageCenter.Get<MSG.GAME_ACTIVITY_BP_PLUS>().Subscribe(() => { Refresh(); RefreshPlusState(); }, opening);
        MessageCenter.Get<MSG.GAME_ACTIVITY_BP_PLUS_VISUAL>().Subscribe(RefreshPlusState, opening);
        RefreshPlusState();
        MessageCenter.Get<MSG.GAME_DELIVERY_ORDER_UPDATE>().Subscribe(_ => { if (Activity is { } a) RefreshPlusXOrder(a); }, opening);
    }

    void Refresh()
    {
        if (Activity is not { } e) return;
        if (!animating) SyncVisual(e);
        RefreshInfo(e);
        RefreshList(e);
        RefreshProgress(e);
    }

    protected override void OnPostOpen()
    {
        StopCoroutine(mAnimate);
        mAnimate = null;
        if (Activity?.FreeTrack is { } free) free.delay = false;
        if (mNext != null) mNext.pause = false;
    }

    protected override void OnPostClose()
    {
        StopCoroutine(mPlusShow);
        mPlusShow = null;
        StopCoroutine(mAnimate);
        mAnimate = null;
        progressVisual = false;
        if (mNext != null)
        {
            mNext.PauseOnUpdateLastSegment = null;
            mNext.pause = false;
        }
    }

    /// <summary>
    /// Whether levels were earned that the list has not shown: the run-up will pass the next reward. Then the
    /// next-reward widget hands over once it enters the segment the points end in.
    /// </summary>
    void CheckVisual(BPEvent e)
    {
        progressVisual = e.FreeTrack is { } free && free.WillReachNextReward(0);
        if (progressVisual && mNext != null) mNext.PauseOnUpdateLastSegment = PauseOnUpdateLastSegment;
    }

    /// <summary>The display copies take the event's tracks as they stand (their lag included).</summary>
    void SyncVisual(BPEvent e)
    {
        if (e.FreeTrack is not { } free || e.PlusTrack is not { } plus) return;
        if (e.InfoActiveTrack is not { } shown || e.InfoPlusTrack is not { } shownPlus) return;
        free.SyncVisual(shown, false, true);
        plus.SyncVisual(shownPlus, false, true);
    }

    /// <summary>
    /// Tokens came: the shown copies take the new points (a running replay takes them when it ends: it plays up to
    /// the points it started with); a replay is armed when they pass a level; the list scrolls to the marker; the
    /// group ranking is asked again.
    /// </summary>
    void RefreshToken()
    {
        if (Activity is not { } e) return;
        if (!animating) SyncVisual(e);
        CheckVisual(e);
        ScrollToMarker();
        if (Node.Find(kBtnRanking) is { ActiveSelf: true }) e.Man.LookupRanking(e.Type)?.SyncRankingGroup(e, first: false, immediate: false);
    }

    /// <summary>The run-up reached the last segment: the list plays the levels earned since it was last shown.</summary>
    void PauseOnUpdateLastSegment()
    {
        if (Activity is not { } e) return;
        GameLog.UI.Info("bp progress visual start");
        if (mNext != null) mNext.pause = true;
        RefreshList(e);
        StopCoroutine(mAnimate);
        mAnimate = StartCoroutine(ProgressAnimate(e));
    }

    /// <summary>
    /// The replay: the lines fade, the shown bar climbs level by level (each level passed pops its node) with the
    /// list following, the list scrolls to the marker, the lines are drawn in again under it, and the last segment
    /// runs up with the next-reward widget.
    /// </summary>
    System.Collections.IEnumerator ProgressAnimate(BPEvent e)
    {
        for (float t = 0; t < lineTransitionFade;)
        {
            t += Time.DeltaTime;
            RefreshLine(1 - Math.Min(1, t / lineTransitionFade));
            yield return null;
        }
        RefreshLine(0);
        yield return null;

        if (e.FreeTrack is { } free && InfoActiveTrack is { } info)
        {
            int hEnd = free.History?.Count ?? 0;
            float pEnd = free.Progress;
            var list = ObjectPool<List<RewardInfo>>.Alloc();
            // A copy that has nothing left to climb ends the climb (it cannot pass its own points).
            while (!((info.History?.Count ?? 0) >= hEnd && info.Progress >= pEnd) && !info.Stable)
            {
                list.Clear();
                int before = (info.History?.Count ?? 0) * 1000 + info.nextReward;
                info.UpdateStep(Time.DeltaTime, list, manual: true);
                InfoPlusTrack?.SyncWith(info);
                if (list.Count > 0 || before != (info.History?.Count ?? 0) * 1000 + info.nextReward)
                {
                    RefreshList(e);
                    int n = Math.Max(info.NodeOffset(10000) + info.nextReward - 2, 0);
                    if (n < rewardCell.Count) rewardCell[n].AnimateProgress();
                }
                RefreshProgress(e);
                TryCatchupScroll();
                yield return null;
            }
            list.Clear();
            ObjectPool<List<RewardInfo>>.Free(list);
        }

        if (mContent != null && Node.Find(kScroll)?.RectTransform is { } view)
        {
            float y = mContent.AnchoredPosition.Y, target = CalculateScroll(-posMarker.Y, view.Size.Y);
            while (y < target)
            {
                y = Math.Min(target, y + Time.DeltaTime * scrollSpeed * UILayout.kUnit);
                SetScroll(y);
                yield return null;
            }
        }

        RefreshLinePos();
        mLine1Effect?.SetActive(false);
        mLine2Effect?.SetActive(false);
        bool glow = false;
        for (float t = 0; t < lineTransitionDuration;)
        {
            t += Time.DeltaTime;
            float q = Math.Min(1, t / lineTransitionDuration);
            if (q >= lineEffectPercent && !glow)
            {
                glow = true;
                mLine1Effect?.SetActive(true);
                mLine2Effect?.SetActive(true);
            }
            RefreshLine(q);
            yield return null;
        }
        RefreshLine(1);
        yield return null;

        if (mNext != null) mNext.pause = false;
        if (InfoActiveTrack is { } shown)
        {
            var list = ObjectPool<List<RewardInfo>>.Alloc();
            while (!shown.Stable)
            {
                list.Clear();
                shown.UpdateStep(Time.DeltaTime, list, manual: true);
                InfoPlusTrack?.SyncWith(shown);
                RefreshProgress(e);
                yield return null;
            }
            list.Clear();
            ObjectPool<List<RewardInfo>>.Free(list);
        }
        progressVisual = false;
        mAnimate = null;
        // Points that came during the replay: the copies take them, and a replay is armed if they pass a level.
        SyncVisual(e);
        CheckVisual(e);
        RefreshList(e);
        RefreshProgress(e);
    }

    /// <summary>The two lines under the marker drawn to <paramref name="p"/> of their width, the lock faded with them.</summary>
    void RefreshLine(float p)
    {
        var size = new Vector2(kLineW * p, kLineH) * UILayout.kUnit;
        if (mLine1 != null) mLine1.SizeDelta = size;
        if (mLine2 != null) mLine2.SizeDelta = size;
        if (mLineLock != null) mLineLock.Color = new Color(1, 1, 1, p);
    }

    /// <summary>The lines stand one and two levels below the marker's level.</summary>
    void RefreshLinePos()
    {
        if (mLine1 != null) mLine1.AnchoredPosition = new Vector2(0, posMarker.Y - cellSize);
        if (mLine2 != null) mLine2.AnchoredPosition = new Vector2(0, posMarker.Y - 2 * cellSize);
    }

    /// <summary>The content position that centres depth <paramref name="y"/>, held inside the list.</summary>
    float CalculateScroll(float y, float viewH) =>
        Math.Min(Math.Max(cellSize / 2 + y - viewH / 2, 0), Math.Max(0, (mContent?.SizeDelta.Y ?? 0) - viewH));

    void SetScroll(float y)
    {
        if (mContent == null) return;
        if (mScroll != null) mScroll.SetContentPosition(mContent.AnchoredPosition with { Y = y });
        else mContent.AnchoredPosition = mContent.AnchoredPosition with { Y = y };
        RefreshMarker();
    }

    /// <summary>While the bar climbs the list follows it: the fill's end stays in view.</summary>
    void TryCatchupScroll()
    {
        if (mContent == null || Node.Find(kScroll)?.RectTransform is not { } view) return;
        float target = fillDepth - (view.Size.Y - cellSize / 2);
        if (target > mContent.AnchoredPosition.Y) SetScroll(target);
    }

    /// <summary>
    /// Plus bought and its unlock not shown yet: the show starts (the plus side stays locked until it runs);
    /// otherwise the unlock's picture is put away.
    /// </summary>
    void RefreshPlusState()
    {
        if (Activity is not { } e) return;
        if (e.PlusVisual)
        {
            if (!plusShowRunning) mPlusShow = StartCoroutine(RefreshPlusVisual(e));
        }
        else Node.Find(kPlusUnlock)?.SetActive(false);
    }

    /// <summary>
    /// The plus unlock's show: after a short wait the unlock shows with its sound, every plus lock plays its opening
    /// (drawn while the unlock is still being shown; it stays until the list is next redrawn), and with plus-x bought
    /// its window follows a moment later.
    /// </summary>
    System.Collections.IEnumerator RefreshPlusVisual(BPEvent e)
    {
        yield return new WaitForSeconds(unlockVisualDelay);
        Node.Find(kPlusUnlock)?.SetActive(true);
        SoundTrigger.Play(kPlusActiveSound);
        RefreshList(e);
        e.PlusVisual = false;
        RefreshInfo(e);
        if (!e.PlusXActive) yield break;
        yield return new WaitForSeconds(plusXTransitDelay);
        if (isOpen) e.OpenWindow(BPEvent.PlusXWindow);
    }

    void RefreshCD()
    {
        if (Activity is not { } e) return;
        long remaining = e.TimestampEndExtended - Game.GetTimestampSeconds();
        if (Node.Find("Content/Panel/Time")?.GetComponent<Text>() is { } t) UIUtility.CountdownShortDDHHMMSS(t, Math.Max(0, remaining));
        if (remaining < 1 && isOpen) Close();
    }

    void RefreshInfo(BPEvent e)
    {
        SetText("Content/Panel/Title/Text", I18N.Text(e.ActiveConfig!.Name));
        SetText(kName, e.DetailConfig?.TextKey(BattlePassWindows.kSubtitleKey) is { Length: > 0 } sub ? I18N.Text(sub) : "");
        SetText("Content/Panel/Desc", I18N.Text(e.PlusActive ? BattlePassWindows.kDescPlus : BattlePassWindows.kDescFree));
        // Plus counts as shown bought once its unlock has been shown.
        bool shownBought = e.PlusActive && !e.PlusVisual;
        Node.Find("Content/Panel/GroupPurchase")?.SetActive(!shownBought);
        Node.Find("Content/Panel/GroupUnlocked")?.SetActive(shownBought);
        Node.Find(kImgPlus)?.GetComponent<UIImageRes>()?.SetImage(CurrencyArt.kGroup, e.PlusXActive ? BattlePassWindows.kPlusXIcon : BattlePassWindows.kPlusIcon);
        Node.Find("Content/Panel/Ending")?.SetActive(e.EndingSoon);
        RefreshPlusXOrder(e);
        if (mNext != null && e.FreeTrack != null) mNext.Refresh(e.FreeTrack, e.PlusTrack);
    }

    /// <summary>
    /// "Plus active" leads to the plus window: with plus-x bought that is its order, dotted while the order still
    /// needs an address.
    /// </summary>
    void RefreshPlusXOrder(BPEvent e)
    {
        SetText(kUnlocked, I18N.Text(e.PlusXActive ? PlusXWindows.kOrderHead : "#BpPlusActive"));
        Node.Find(kBtnOrder)?.SetActive(true);
        Node.Find(kOrderDot)?.SetActive(e.PlusXInfoNeedFill);
    }

    /// <summary>Every level of every bar so far: (bar, row, free bar, free row, plus bar, plus row).</summary>
    public static IEnumerable<(int t, int k, RewardTrackEntity free, SEBarReward freeRow, RewardTrackEntity plus, SEBarReward plusRow)> Levels(RewardTrackEntity free, RewardTrackEntity plus)
    {
        int c = free.History?.Count ?? 0, cp = plus.History?.Count ?? 0;
        if (c != cp) GameLog.UI.FormatError("history count mismatch {0} {1}", c, cp);
        c = Math.Min(c, cp);
        for (int t = 0; t <= c; t++)
        {
            var f = t < c ? free.History![t] : free;
            var p = t < c ? plus.History![t] : plus;
            int m = Math.Min(f.TrackReward.Count, p.TrackReward.Count);
            if (f.TrackReward.Count != p.TrackReward.Count) GameLog.UI.FormatError("track reward count mismatch {0} {1} {2}", m, f.TrackReward.Count, p.TrackReward.Count);
            for (int k = 0; k < m; k++) yield return (t, k, f, f.TrackReward[k], p, p.TrackReward[k]);
        }
    }

    public void RefreshList(BPEvent e)
    {
        anyUnclaimed = false;
        if (e.FreeTrack is not { } free || e.PlusTrack is not { } plus) return;
        if (InfoActiveTrack is not { } infoFree || InfoPlusTrack is not { } infoPlus) return;
        int c = Math.Min(free.History?.Count ?? 0, plus.History?.Count ?? 0);
        bool plusBought = e.PlusActive;
        int s = 0;
        foreach (var (t, k, fb, fr, pb, pr) in Levels(free, plus))
        {
            var cell = CellAt(s);
            if (cell == null) break;
            cell.Node.SetActive(true);
            cell.index = (t, k);
            // What a level shows comes from the display copies: an earlier bar's from the copy's history when the
            // copy has passed it (else the copy itself, still on it); the current bar's only once the copy is on it.
            var vf = InfoOf(infoFree, t, c);
            var vp = InfoOf(infoPlus, t, c);
            float progress = vf?.Progress ?? 0;
            bool reached = progress >= fr.Value;
            bool claimedFree = vf?.IsClaimed(fr.Value) ?? false;
            bool claimedPlus = plusBought && (vp?.IsClaimed(fr.Value) ?? false);
            cell.Fill(s, t > 0, reached, claimedFree);
            cell.FillNormal(fr, reached, claimedFree, progressVisual);
            if (s == 0) cell.FillPlusFirst(reached, claimedPlus, plusBought, e.PlusVisual);
            else cell.FillPlus(pr, reached, claimedPlus, plusBought, e.PlusVisual, progressVisual);
            if (cell.Node.RectTransform is { } rt) rt.AnchoredPosition = new Vector2(0, -(s * cellSize + offset));
            bool claimable = reached && (!claimedFree || (s > 0 && plusBought && !claimedPlus));
            if (claimable && !anyUnclaimed) posUnclaimed = cell.Node.RectTransform?.AnchoredPosition ?? default;
            anyUnclaimed |= claimable;
            s++;
        }
        for (int i = Math.Max(0, s - 1); i < rewardCell.Count; i++) rewardCell[i].Node.SetActive(false);
        mTemplate?.SetActive(false);
        progressBackTotal = cellSize * s + offset;
        if (mBack != null) mBack.SizeDelta = mBack.SizeDelta with { Y = progressBackTotal - cellSize / 2 };
        if (mContent != null)
        {
            mContent.SizeDelta = mContent.SizeDelta with { Y = progressBackTotal };
            // The cap hangs from the list's bottom, half a level up: on the last level's middle, over its node.
            RewardLadderList.PlaceEndCap(mContent.Node, cellSize / 2);
        }
    }

    /// <summary>The display copy's entry for bar <paramref name="t"/> of <paramref name="c"/> earlier bars.</summary>
    static RewardTrackEntity? InfoOf(RewardTrackEntity info, int t, int c)
    {
        int h = info.History?.Count ?? 0;
        if (t < c) return t < h ? info.History![t] : info;
        return h == c ? info : null;
    }

    MBBPRewardCell? CellAt(int s)
    {
        if (s == 0) return rewardCell0;
        while (rewardCell.Count < s && mTemplate != null)
        {
            var copy = Node.Instantiate(mTemplate, mTemplate.Parent, worldPositionStays: false).GetComponent<MBBPRewardCell>()!;
            // Rows stay together under the lines and the end cap drawn over them.
            copy.Node.SiblingIndex = (rewardCell.Count > 0 ? rewardCell[^1].Node : mTemplate).SiblingIndex + 1;
            copy.Init(InfoClick, ClaimClick);
            rewardCell.Add(copy);
        }
        return s - 1 < rewardCell.Count ? rewardCell[s - 1] : null;
    }

    /// <summary>How deep the bar's fill reaches in the list at progress <paramref name="v"/> of the current bar.</summary>
    public float CalculateProgress(RewardTrackEntity track, float v)
    {
        exactMarker = -1;
        int h = track.NodeOffset(10000);
        var rows = track.TrackReward;
        int m = rows.Count, i = 0;
        for (; i < m; i++)
        {
            if (rows[i].Value == v) exactMarker = h + i;
            if (rows[i].Value > v) break;
        }
        float y;
        if (i < m)
        {
            int prev = i == 0 ? 0 : rows[i - 1].Value;
            y = offset + (i - 0.5f) * cellSize + (v - prev) * cellSize / (rows[i].Value - prev);
        }
        else y = progressBackTotal - cellSize / 2 - h * cellSize;
        int n = h + i;
        var marker = n <= 2 || rewardCell.Count == 0 ? rewardCell0 : rewardCell[Math.Min(n, rewardCell.Count) - 2];
        posMarker = marker?.Node.RectTransform?.AnchoredPosition ?? default;
        return y + h * cellSize;
    }

    public float fillDepth => mFore?.SizeDelta.Y ?? 0;

    void RefreshProgress(BPEvent e)
    {
        if (InfoActiveTrack is not { } t) return;
        float p = t.Progress;
        float y = Math.Max(0, CalculateProgress(t, p));
        if (mFore != null) mFore.SizeDelta = mFore.SizeDelta with { Y = y };
        // The shade over the levels still ahead starts at the row edge nearest the fill's end.
        if (mLockShade != null) mLockShade.SizeDelta = new Vector2(0, -(MathF.Floor((y - offset) / cellSize + 0.5f) * cellSize + offset));
        if (mMarkerText != null) mMarkerText.Value = ((int)MathF.Floor(p)).ToString(CultureInfo.InvariantCulture);
        RefreshMarker();
    }

    /// <summary>The marker's depth in the list: the middle of the level reached exactly, else the fill's end.</summary>
    public float markerDepth => exactMarker >= 0 ? offset + (exactMarker + 0.5f) * cellSize : fillDepth;

    /// <summary>Puts the marker beside its depth in the list as scrolled, held wholly inside the viewport past its edges.</summary>
    void RefreshMarker()
    {
        if (mMarker == null || mContent == null || Node.Find(kScroll)?.RectTransform is not { } view) return;
        var (above, below) = SeasonProgressWindows.MarkerReach(mMarker);
        float d = SeasonProgressWindows.MarkerOffset(markerDepth, mContent.AnchoredPosition.Y, view.Size.Y, above, below);
        mMarker.AnchoredPosition = mMarker.AnchoredPosition with { Y = -d };
    }

    void ScrollToMarker()
    {
        if (mContent == null || Node.Find(kScroll)?.RectTransform is not { } view) return;
        float py = anyUnclaimed && !progressVisual ? posUnclaimed.Y : posMarker.Y;
        float target = Math.Min(Math.Max(cellSize / 2 - py - view.Size.Y / 2, 0), Math.Max(0, mContent.SizeDelta.Y - view.Size.Y));
        if (mScroll != null) mScroll.SetContentPosition(mContent.AnchoredPosition with { Y = target });
        else mContent.AnchoredPosition = mContent.AnchoredPosition with { Y = target };
        RefreshMarker();
    }

    void ClaimClick(MBBPRewardCell cell, MBBPRewardCell.ItemTrack side, bool plus)
    {
        if (Activity is not { } e || (plus ? e.PlusTrack : e.FreeTrack) is not { } track) return;
        var list = ObjectPool<List<RewardInfo>>.Alloc();
        try
        {
            if (!e.TryClaimReward(track, cell.index, list))
            {
                // A claimed collaboration reward leads to its notice again.
                if (side.reclaim) e.OpenWindow(BattlePassEndNotices.CollabClaimWindow);
                else GameLog.UI.FormatWarning("failed to claim reward {0}", cell.index);
                return;
            }
            // Every claimed reward flies (and lands) from the side's item, whatever the number of the side's items.
            var from = side.item.Count > 0 && side.item[0].obj is { } o ? o.Position : cell.Node.Position;
            List<RewardCommitData>? shows = null;
            foreach (var info in list)
            {
                if (info.data is not { } d) continue;
                if (BPEvent.IsCollabReward(d.rewardId))
                {
                    // The collaboration reward does not fly: its notice leads to the partner.
                    e.Man.services.rewards.Commit(d);
                    e.OpenWindow(BattlePassEndNotices.CollabClaimWindow);
                }
                else if (d.rewardType is ObjConfigType.Role or ObjConfigType.DecoReward) (shows ??= new()).Add(d);
                else UIRewardUtility.FlyReward(d, from, 150);
            }
            SyncVisual(e);
            RefreshList(e);
            RefreshProgress(e);
            if (shows != null) ShowOnMap(e, shows);
        }
        finally
        {
            list.Clear();
            ObjectPool<List<RewardInfo>>.Free(list);
        }
    }

    /// <summary>Characters and decorations are shown on the map, one after another, with the pass left open.</summary>
    static void ShowOnMap(BPEvent e, List<RewardCommitData> shows) => e.BackToSchool(() => UIUtility.TryShowReward(shows));

    void InfoClick(int id, RectTransform? iconRoot, float tipsOffset)
    {
        if (BPEvent.IsCollabReward(id)) Activity?.OpenWindow(BattlePassEndNotices.CollabInfoWindow);
        else UIUtility.ShowItemInfo(id, false, OnPreviewExit, iconRoot?.Node.Position, (iconRoot?.Size.Y ?? 0) * 0.5f + tipsOffset);
    }

    /// <summary>A preview that took the pass's place leads back to it.</summary>
    void OnPreviewExit()
    {
        if (Activity is { } e && !isOpen) e.OpenWindow(BattlePassWindows.InfoWindow, mFrom);
    }

    /// <summary>The plus window opens over the pass, which stays beneath it.</summary>
    void PlusClick() => Activity?.OpenWindow(BattlePassWindows.PlusWindow, mFrom);

    /// <summary>The way to the board; the change of scene closes the pass with every other window.</summary>
    void ConfirmClick() => Activity?.OpenBoard();
}

/// <summary>
/// The plus purchase: what plus pays over the pass, its worth, the price (a wait mark until the store knows its
/// prices) and the purchase through the store; a purchase that goes through shows the plus notice, which goes on to
/// the main window with plus unlocked. After the pass it is the last chance (see the other half).
/// </summary>
public sealed partial class UIBPPlus : ActivityUI<BPEvent>
{
    public const string kBtnBuy = "Content/Panel/BtnConfirm";
    public const string kDescTitle = "Content/Panel/DescTitle", kDesc = "Content/Panel/Desc";
    public const string kGroupInfo = "Content/Panel/GroupInfo", kRewards = kGroupInfo + "/Rewards";
    public const string kGroupReward = "Content/Panel/GroupReward", kRewardScroll = kGroupReward + "/Scroll", kRewardList = kRewardScroll + "/Content";
    public const string kGroupValue = "Content/Panel/GroupValue", kGroupPrice = "Content/Panel/GroupPrice", kGroupChance = "Content/Panel/GroupChance";
    public const string kPrice = kGroupPrice + "/Price", kWaitPrice = kGroupPrice + "/WaitPrice";
    public const string kTitleBuy = "#BpbuyTitle2", kTitleBought = "#BpbuyTitle3", kDescBuy = "#BpbuyDesc1";
    public const string kConfirmBought = "#IceBreakBought", kConfirmBuy = "#SeEventContinueBuy", kChance = "#BpLastChance";
    protected override ActivityType activityType => ActivityType.BpEvent;
    /// <summary>How many cells the row of what plus pays shows.</summary>
    public const int kRowCells = 5;
    /// <summary>A reward cell's width and the gap after it in the lists (design units).</summary>
    public const float kCellW = 84, kCellGap = 12;
    readonly List<BPRewardItem> mInfoCells = new();
    readonly List<BPRewardItem> mCells = new();
    int mFrom;
    bool mBuying;

    /// <summary>Where the purchase was offered from, as the window was opened with.</summary>
    public int from => mFrom;

    /// <summary>The cells of the list shown: the last chance's rewards after the pass, what plus pays during it.</summary>
    public IReadOnlyList<BPRewardItem> cells => lastChance ? mCells : mInfoCells;
    /// <summary>The store's prices are not known yet: the price waits and the button does nothing.</summary>
    public bool waitingForPrice => Node.Find(kWaitPrice)?.ActiveSelf ?? false;

    protected override void OnCreate()
    {
        Bind("Mask", UserClose);
        Bind("Content/Panel/BtnClose", UserClose);
        Bind(kBtnBuy, ConfirmClick);
    }

    protected override void OnOpenWith(BPEvent e, object?[] items)
    {
        MessageCenter.Get<MSG.IAP_INIT>().Subscribe(RefreshIAPPrice, opening);
        mFrom = items is { Length: > 0 } && items[0] is int from ? from : 0;
        e.TryFixStarted();
        PrepareLastChance(e);
        Refresh(e);
    }

    void Show(string path, bool on) => Node.Find(path)?.SetActive(on);

    /// <summary>The groups and texts of the mode: the purchase during the pass, the last chance after it.</summary>
    void Refresh(BPEvent e)
    {
        foreach (var g in new[] { kGroupChance, kGroupInfo, kGroupPrice, kGroupReward, kGroupValue }) Show(g, false);
        SetText("Content/Panel/Title/Text", I18N.Text(BattlePassWindows.kPlusName));
        var texts = GameScope.Get<IRewardTexts>();
        if (!lastChance)
        {
            Show(kGroupInfo, true);
            if (Node.Find(kRewards + "/Item") is { } template) FillRow(mInfoCells, template, PlusRewards(e), texts, kRowCells);
            SetText(kDesc, I18N.Text(kDescBuy));
            if (e.PlusActive)
            {
                SetText(kDescTitle, I18N.Text(kTitleBought));
                SetText(kBtnBuy + "/Text", I18N.Text(kConfirmBought));
            }
            else
            {
                Show(kGroupPrice, true);
                Show(kGroupValue, true);
                SetText(kDescTitle, I18N.Text(kTitleBuy));
                SetText(kGroupValue + "/TextValue", I18N.FormatText(PlusXWindows.kValue, e.BPConfig?.VipDiscount ?? 0));
                SetText(kBtnBuy + "/Text", I18N.Text(kConfirmBuy));
            }
        }
        else
        {
            Show(kGroupReward, true);
            if (Node.Find(kRewardList + "/Item") is { } template) FillRow(mCells, template, mergedList ?? [], texts, int.MaxValue);
            SetText(kDescTitle, I18N.Text(e.PlusActive ? kTitleBought : kTitleBuy));
            RefreshLastChance(e);
            if (!e.PlusActive)
            {
                Show(kGroupChance, true);
                Show(kGroupPrice, true);
                SetText(kBtnBuy + "/Text", I18N.Text(kConfirmBuy));
            }
        }
        RefreshIAPPrice();
    }

    /// <summary>
    /// One cell per reward from the left; the last chance's list scrolls sideways once it is wider than its view,
    /// the row of what plus pays shows its first <paramref name="max"/>.
    /// </summary>
    void FillRow(List<BPRewardItem> list, Node template, IReadOnlyList<(int id, int count)> rewards, IRewardTexts texts, int max)
    {
        BPRewardItem.FillList(list, template, rewards, texts);
        for (int i = 0; i < list.Count; i++)
            if (list[i].obj?.RectTransform is { } rt)
            {
                rt.AnchoredPosition = rt.AnchoredPosition with { X = (kCellW / 2 + 8 + (kCellW + kCellGap) * i) * UILayout.kUnit };
                if (i >= max) list[i].obj!.SetActive(false);
            }
        if (template.Parent?.RectTransform is { } content && template.Parent.Parent is { RectTransform: { } view } viewNode && viewNode.GetComponent<ScrollRect>() is { } scroll)
        {
            // The content hangs from the view's left edge and is as wide as its cells.
            float width = (16 + (kCellW + kCellGap) * rewards.Count) * UILayout.kUnit;
            content.AnchorMin = new Vector2(0, 0);
            content.AnchorMax = new Vector2(0, 1);
            content.Pivot = new Vector2(0, 0.5f);
            content.SizeDelta = new Vector2(Math.Max(view.Size.X, width), 0);
            scroll.Content = content;
            scroll.Vertical = false;
            scroll.Horizontal = width > view.Size.X;
            scroll.SetContentPosition(new Vector2(0, 0));
        }
    }

    /// <summary>
    /// The price once the store is ready; until then the wait mark shows and the button takes no tap (with plus
    /// bought, closing the window still claims after the pass).
    /// </summary>
    void RefreshIAPPrice()
    {
        if (Activity is not { } e) return;
        var iap = Game.Current.GetManager<IAPShopMan>();
        bool ready = iap.isInitialized;
        if (Node.Find(kBtnBuy)?.GetComponent<Button>() is { } b) b.Interactable = ready;
        Show(kPrice, ready);
        Show(kWaitPrice, !ready);
        if (ready) SetText(kPrice, PlusXWindows.PriceText(iap, e.BPConfig?.VipPrice ?? 0));
    }

    /// <summary>The plus track's rewards summed by id, in the order they first appear: what plus pays over the whole pass.</summary>
    public static IReadOnlyList<(int id, int count)> PlusRewards(BPEvent e)
    {
        var list = new List<(int id, int count)>();
        foreach (var row in e.PlusRowsAll())
        {
            foreach (var s in row.Reward)
                if (StringConverterExt.ConvertToRewardConfig(s) is { } rc)
                {
                    int i = list.FindIndex(x => x.id == rc.Id);
                    if (i >= 0) list[i] = (rc.Id, list[i].count + rc.Count);
                    else list.Add((rc.Id, rc.Count));
                }
        }
        return list;
    }

    /// <summary>During the pass: bought closes, else plus is bought. After it: see the last chance.</summary>
    void ConfirmClick()
    {
        if (Activity is not { } e || mBuying) return;
        if (!e.EventActive)
        {
            ConfirmAfterEnd(e);
            return;
        }
        if (e.PlusActive)
        {
            Close();
            return;
        }
        mBuying = true;
        DataTracker.TrackBPStartBuyDuring((DataTracker.BPBuyFrom)mFrom, e.BPConfig?.PriceType);
        e.TryPurchasePlus(ok =>
        {
            mBuying = false;
            if (!ok) return;
            Close();
            e.OpenWindow(UINoticeBPPlus.WindowName, mFrom);
        });
    }
}

/// <summary>
/// A battle pass notice: title, text and count-down. Going on (any button, the mask, the back key) closes it and
/// then confirms the notice's step; a notice closed any other way (a close-all on a change of scene) confirms
/// nothing, so it shows again.
/// </summary>
public abstract class UIBPNotice : ActivityUI<BPEvent>
{
    protected override ActivityType activityType => ActivityType.BpEvent;
    protected abstract string descKey { get; }
    protected virtual void Confirm(BPEvent e) { }

    protected override void OnCreate()
    {
        Bind("Mask", UserClose);
        Bind("Content/Panel/BtnClose", UserClose);
        Bind("Content/Panel/BtnConfirm", UserClose);
        SeasonNoticeReward.Bind(this);
    }

    protected override void OnOpenWith(BPEvent e, object?[] items)
    {
        SetText("Content/Panel/Title", I18N.Text(e.ActiveConfig!.Name));
        SetText("Content/Panel/Desc", I18N.Text(descKey));
        // The pass's top prize: its picture in the frame (a tap shows it), a character's background and figure.
        SeasonNoticeReward.Refresh(this, e);
        RefreshCD();
        MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Subscribe(RefreshCD, opening);
    }

    void RefreshCD()
    {
        if (Activity is not { } e || Node.Find("Content/Panel/Countdown")?.GetComponent<Text>() is not { } t) return;
        long now = Game.GetTimestampSeconds();
        UIUtility.CountdownShortDDHHMMSS(t, Math.Max(0, (now < e.TimestampStart ? e.TimestampStart : e.TimestampEndExtended) - now));
    }

    public override void OnNavBack() => UserClose();

    /// <summary>The player's close: the notice closes, then its step is confirmed.</summary>
    public void UserClose()
    {
        var e = Activity;
        Close();
        if (e != null) Confirm(e);
    }
}

/// <summary>The start notice: closing starts the pass.</summary>
public sealed class UINoticeStartBP : UIBPNotice
{
    protected override string descKey => BattlePassWindows.kStartDesc;
    protected override void Confirm(BPEvent e) => e.NoticeBP.ConfirmStart();
}

public sealed class UINoticeAdvanceBP : UIBPNotice
{
    protected override string descKey => BattlePassWindows.kAdvanceDesc;
    protected override void Confirm(BPEvent e) => e.NoticeBP.ConfirmAdvance();
}

/// <summary>The battle pass's windows drawn in code, their texts, and their registration.</summary>
public static class BattlePassWindows
{
    public const string InfoWindow = "UIInfoBP";
    public const string PlusWindow = "UIBPPlus";
    public const string kDescFree = "#BpNoBuyRewardDesc1";
    public const string kDescPlus = "#BpBuyRewardDesc1";
    public const string kPlusName = "#BpPlusName";
    public const string kPlusDesc = "#BpPlusDesc";
    public const string kPlusIcon = "icon_pass_plus.png";
    /// <summary>The idle star beside a reward not claimed yet.</summary>
    public const string kStarIcon = "fx_collect.png";
    /// <summary>The plus header's picture with plus-x bought: the physical prize's parcel.</summary>
    public const string kPlusXIcon = "icon_prize_parcel.png";
    /// <summary>The detail row's key-map entry of the main window's subtitle.</summary>
    public const string kSubtitleKey = "RewardUISubtitle";
    public const string kPlusUnlockKey = "#BpPlusUnlocked";

    public const string kStartDesc = "#BpEventDesc1";
    public const string kAdvanceDesc = "#BpAdvanceDesc";

    public static void Register()
    {
        RegisterIfFree(UIConfig.Get(InfoWindow), InfoTemplate);
        RegisterIfFree(UIConfig.Get(PlusWindow), PlusTemplate);
        RegisterIfFree(UIConfig.Get(UIBPCollect.WindowName), UIBPCollect.Template);
        RegisterIfFree(UIConfig.Get(ActivityNoticeBP.StartWindow), () => Notice<UINoticeStartBP>(ActivityNoticeBP.StartWindow, kStartDesc, "#CommonBtnOk"));
        RegisterIfFree(UIConfig.Get(ActivityNoticeBP.AdvanceWindow), () => Notice<UINoticeAdvanceBP>(ActivityNoticeBP.AdvanceWindow, kAdvanceDesc, "#CommonConfirm"));
        BattlePassEndNotices.Register();
        PlusXWindows.Register();
    }

    static Node Notice<T>(string name, string desc, string confirm) where T : Component, new() =>
        SeasonWindows.RewardNotice<T>(name, desc, confirm, "icon_pass_token.png", UIPalette.Windows.PassBand);

    static void RegisterIfFree(UIResource res, Func<Node> factory)
    {
        string path = UITemplateRegistry.PlainPath(res);
        if (!UITemplateRegistry.Has(res.templateGroup, path)) UITemplateRegistry.Register(res.templateGroup, path, factory);
    }

    static UILayout Header(string key = "") =>
        Ui("Title").Band(64, 1, y: -32).Panel(UIPalette.Windows.PassBand, catchInput: false).Children(Ui("Text").Fill().Label(key, 28, color: UIPalette.OnButton));

    const float kCellH = 110, kListW = 520;

    /// <summary>A pop from nothing to a little over full size and back (a claim button or a node shown).</summary>
    static AnimationClip ShowClip() => new AnimationClip(MBBPRewardCell.kClaimShow, 0.35f)
        .AddTrack("scale", Interpolation.Linear, new Keyframe(0, 0), new Keyframe(0.2f, 1.15f), new Keyframe(0.35f, 1));

    /// <summary>The plus lock shaking open and fading; its rest is whole and still.</summary>
    static ClipPlayerComponent LockClips(ClipPlayerComponent c)
    {
        c.Player.AddClip(new AnimationClip(MBBPRewardCell.kLockOpen, 0.6f)
            .AddTrack("rotation.z", Interpolation.Linear, new Keyframe(0, 0), new Keyframe(0.15f, -18), new Keyframe(0.3f, 14), new Keyframe(0.45f, 0))
            .AddTrack("scale", Interpolation.Linear, new Keyframe(0, 1), new Keyframe(0.3f, 1.25f), new Keyframe(0.6f, 1))
            .AddTrack("alpha", Interpolation.Linear, new Keyframe(0, 1), new Keyframe(0.6f, 0.35f)));
        c.Player.AddClip(new AnimationClip(MBBPRewardCell.kLockClose, 0.01f)
            .AddTrack("rotation.z", Interpolation.Linear, new Keyframe(0, 0))
            .AddTrack("scale", Interpolation.Linear, new Keyframe(0, 1))
            .AddTrack("alpha", Interpolation.Linear, new Keyframe(0, 1)));
        return c;
    }

    /// <summary>One side of a level: the reward cell with its picture, count, info, claimed tick, glow, claim button and lock.</summary>
    static UILayout Side(string name, float x, bool locked) =>
        Ui(name).Box(170, 96, 0.5f, 0.5f, x, 0).Panel(UIPalette.Windows.PassCell, catchInput: false).Children(
            Ui("GroupItem").Box(80, 80, 0.5f, 0.5f, -28, 0).Children(
                Ui("Item").Fill().Children(
                    Ui("Effect").Fill(-6).Panel(UIPalette.Windows.PassGlow, catchInput: false).Hidden(),
                    Ui("Group").Fill().Children(
                        Ui("ImageIcon").Fill(6).Panel(UIPalette.Picture, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false))
                            .With<ClipPlayerComponent>(c => c.Player.AddClip(new AnimationClip(MBBPRewardCell.kPulse, 1.2f)
                                .AddTrack("scale", Interpolation.Linear, new Keyframe(0, 1), new Keyframe(0.6f, 1.08f), new Keyframe(1.2f, 1)))),
                        Ui("BtnInfo").Fill().Panel(UIPalette.TapCatcher).With<Button>(),
                        Ui("TextCount").Box(70, 22, 0.5f, 0, 0, 10).Panel(UIPalette.CounterBack, catchInput: false).Label("", 15, color: UIPalette.OnButton).With<TextShadow>()),
                    Ui("eff_star_idle").Box(24, 24, 0, 1, 8, -8).Panel(UIPalette.Picture, catchInput: false)
                        .With<UIImageRes>(r => { r.SetUseNativeSize(false); r.SetImage(CurrencyArt.kGroup, kStarIcon); }).Hidden(),
                    Ui("ImageTick").Box(26, 26, 1, 1, -6, -6).Mark(UIMarks.kTick).Hidden())),
            Ui("BtnClaim").Box(70, 40, 1, 0.5f, -38, 0).Button(UIPalette.Confirm, "#BpBtnClaim", 16).With<ClipPlayerComponent>(c => c.Player.AddClip(ShowClip())).Hidden(),
            locked ? Ui("eff_lock").Box(46, 22, 0, 1, 26, -14).Panel(UIPalette.Windows.PassLock, catchInput: false).Label("#BpLocked", 11, color: UIPalette.OnButton).With<ClipPlayerComponent>(c => LockClips(c)) : Ui("NoLock").Hidden());

    internal static UILayout Cell(string name) =>
        Ui(name).Box(kListW, kCellH, 0.5f, 1, 0, 0).With<MBBPRewardCell>().Children(
            Side("Normal", -150, false),
            Ui("Node").Box(56, 56, 0.5f, 0.5f, 0, 0).Panel(UIPalette.Windows.PassNodeAhead, catchInput: false).With<ClipPlayerComponent>(c => c.Player.AddClip(ShowClip())).Children(
                Ui("TextScore").Fill().Label("", 22, color: UIPalette.OnButton)),
            Side("Plus", 150, true));

    /// <summary>The list's end cap: a frame round the last level's node, so that its number still shows through.</summary>
    static UILayout EndCap() =>
        Ui(RewardLadderList.kEndCap).Box(68, 68, 0.5f, 0, 0, 0).Children(
            Ui("Top").Band(5, 1, -2.5f).Panel(UIPalette.Windows.PassBand, catchInput: false),
            Ui("Bottom").Band(5, 0, 2.5f).Panel(UIPalette.Windows.PassBand, catchInput: false),
            Ui("Left").Box(5, 68, 0, 0.5f, 2.5f, 0).Panel(UIPalette.Windows.PassBand, catchInput: false),
            Ui("Right").Box(5, 68, 1, 0.5f, -2.5f, 0).Panel(UIPalette.Windows.PassBand, catchInput: false));

    /// <summary>A line across the list under the marker's level, with its glow.</summary>
    static UILayout Line(string name) =>
        Ui(name).Box(UIInfoBP.kLineW, UIInfoBP.kLineH, 0.5f, 1, 0, 0).Panel(UIPalette.Windows.PassBand, catchInput: false).Children(
            Ui("Effect").Fill(-3).Panel(UIPalette.Windows.PassGlow, catchInput: false).Hidden());

    static Node InfoTemplate()
    {
        var node = Ui(InfoWindow).Fill().With<UIInfoBP>().Children(
            Ui("Mask").Fill().Panel(UIPalette.Dim).With<Button>(),
            Ui("Content").Fill().Children(
                Ui("Panel").Box(580, 900, 0.5f, 0.5f).Panel(UIPalette.Paper).Children(
                    Header(),
                    Ui("Time").Box(260, 28, 0.5f, 1, 0, -84).Label("", 18, color: UIPalette.Windows.PassBand),
                    Ui("Name").Box(400, 22, 0.5f, 1, 0, -106).Label("", 15, color: UIPalette.Ink),
                    Ui("Ending").Box(200, 26, 1, 1, -110, -84).Label("#BpEnding", 16, color: UIPalette.Alert).Hidden(),
                    Ui("Desc").Box(520, 40, 0.5f, 1, 0, -138).Label("", 16),
                    RewardTrackLayouts.Segment<MBRewardTrackNext>("Track", 360, 22, 0.5f, 1, -20, -178),
                    Ui("Heads").Box(kListW, 30, 0.5f, 1, 0, -222).Children(
                        Ui("Free").Box(170, 30, 0.5f, 0.5f, -150, 0).Label("#BpFree", 18, color: UIPalette.Ink),
                        Ui("Plus").Box(170, 30, 0.5f, 0.5f, 150, 0).Label(kPlusName, 18, color: UIPalette.Windows.PassBand),
                        Ui("ImgPlus").Box(30, 30, 0.5f, 0.5f, 232, 0).Panel(UIPalette.Picture, catchInput: false)
                            .With<UIImageRes>(r => { r.SetUseNativeSize(false); r.SetImage(CurrencyArt.kGroup, kPlusIcon); })),
                    Ui("Scroll").Fill(20, 150, 20, 242).ScrollList().Children(
                        Ui("Content").Box(kListW, 100, 0.5f, 1).Children(
                            Ui("ScrollMask").Fill().Panel(UIPalette.Windows.PassAhead, catchInput: false),
                            Ui("ProgressBack").Box(14, 100, 0.5f, 1, 0, 0).Panel(UIPalette.Windows.EventTrackBack, catchInput: false).Children(
                                Ui("ProgressFore").Box(14, 0, 0.5f, 1, 0, 0).Panel(UIPalette.Windows.EventTrackFill, catchInput: false)),
                            Cell("Cell0"),
                            Cell("Cell"),
                            Line("Line1").Children(
                                Ui("LineLock").Box(26, 26, 1, 0.5f, -20, 0).Mark(UIMarks.kLock)),
                            Line("Line2"),
                            EndCap()),
                        Ui("ScoreMarker").Box(44, 26, 0.5f, 1, 50, 0).Panel(UIPalette.Windows.EventTrackFill, catchInput: false).Children(
                            Ui("TextMarker").Fill().Label("", 15, color: UIPalette.OnButton))),
                    Ui("PlusUnlock").Box(300, 40, 0.5f, 0, 0, 150).Panel(UIPalette.Windows.PassBand, catchInput: false).Label(kPlusUnlockKey, 18, color: UIPalette.OnButton).Hidden(),
                    Ui("GroupPurchase").Box(240, 70, 0, 0, 140, 70).Children(
                        Ui("BtnPlus").Fill().Button(UIPalette.Accent, "#BpBtnPlus", 22)),
                    Ui("GroupUnlocked").Box(240, 70, 0, 0, 140, 70).Panel(UIPalette.Windows.PassBand, catchInput: false).Label("#BpPlusActive", 20, color: UIPalette.OnButton).Children(
                        Ui("BtnOrder").Fill().Panel(UIPalette.TapCatcher).With<Button>(),
                        UICommonDot.RedDot()).Hidden(),
                    Ui("BtnConfirm").Box(240, 70, 1, 0, -140, 70).Button(UIPalette.Confirm, "#BpBtnGo", 22),
                    Ui("BtnRanking").Box(110, 30, 0, 1, 76, -80).Button(UIPalette.Neutral, SeasonWindows.kBtnRankingKey, 16),
                    Ui("BtnInfo").Box(34, 30, 0, 1, 152, -80).Mark(UIMarks.kHelp, catchInput: true).With<Button>(),
                    Ui("BtnClose").Box(48, 48, 1, 1, -28, -32).Mark(UIMarks.kClose, catchInput: true).With<Button>()))).Build();
        // The list is laid out from its top: its content and the rows hang from the top edge.
        foreach (var path in new[] { "Content/Panel/Scroll/Content" })
            if (node.Find(path)?.RectTransform is { } rt) rt.Pivot = new Vector2(0.5f, 1);
        // The shade over the levels ahead grows up from the list's bottom.
        if (node.Find(UIInfoBP.kLockShade)?.RectTransform is { } shade) shade.Pivot = new Vector2(0.5f, 0);
        foreach (var path in new[] { UIInfoBP.kList + "/ProgressBack", UIInfoBP.kList + "/ProgressBack/ProgressFore", UIInfoBP.kList + "/Cell0", UIInfoBP.kList + "/Cell", UIInfoBP.kMarker })
            if (node.Find(path)?.RectTransform is { } rt) rt.Pivot = new Vector2(0.5f, path.EndsWith("ScoreMarker", StringComparison.Ordinal) ? 0.5f : 1);
        return node;
    }

    static UILayout RewardCell() =>
        Ui("Item").Box(UIBPPlus.kCellW, UIBPPlus.kCellW, 0, 0.5f, 50, 0).Children(
            Ui("_Item").Fill().Panel(UIPalette.RewardBack, catchInput: false).Children(
                Ui("ImageItem").Fill(6).Panel(UIPalette.Picture, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)),
                Ui("BtnInfo").Fill().Panel(UIPalette.TapCatcher).With<Button>(),
                Ui("TextCount").Box(76, 22, 0.5f, 0, 0, 10).Panel(UIPalette.CounterBack, catchInput: false).Label("", 15, color: UIPalette.OnButton)));

    static Node PlusTemplate() =>
        Ui(PlusWindow).Fill().With<UIBPPlus>().Children(
            Ui("Mask").Fill().Panel(UIPalette.Dim).With<Button>(),
            Ui("Content").Fill().Children(
                Ui("Panel").Box(520, 600, 0.5f, 0.55f).Panel(UIPalette.Paper).Children(
                    Header(),
                    Ui("Badge").Box(110, 110, 0.5f, 1, 0, -130).Panel(UIPalette.Picture, catchInput: false)
                        .With<UIImageRes>(r => { r.SetUseNativeSize(false); r.SetImage(CurrencyArt.kGroup, kPlusIcon); }),
                    Ui("GroupValue").Box(110, 34, 0.5f, 1, 120, -100).Panel(UIPalette.Accent, catchInput: false).Children(
                        Ui("TextValue").Fill().Label("", 17, color: UIPalette.OnButton)).Hidden(),
                    Ui("GroupChance").Box(150, 34, 0.5f, 1, -130, -100).Panel(UIPalette.Alert, catchInput: false).Children(
                        Ui("Text").Fill().Label(UIBPPlus.kChance, 17, color: UIPalette.OnButton)).Hidden(),
                    Ui("DescTitle").Box(460, 32, 0.5f, 1, 0, -206).Label("", 22, color: UIPalette.Windows.PassBand),
                    Ui("Desc").Box(460, 60, 0.5f, 1, 0, -252).Label("", 17),
                    Ui("GroupInfo").Box(460, 110, 0.5f, 1, 0, -345).Children(
                        Ui("Rewards").Fill().Children(RewardCell())).Hidden(),
                    Ui("GroupReward").Box(460, 110, 0.5f, 1, 0, -345).Children(
                        Ui("Scroll").Fill().ScrollList().Children(
                            Ui("Content").Fill().Children(RewardCell()))).Hidden(),
                    Ui("GroupPrice").Box(240, 30, 0.5f, 0, 0, 128).Children(
                        Ui("Price").Fill().Label("", 22, color: UIPalette.Ink),
                        Ui("WaitPrice").Fill().Label(UIUtility.kNotOnSale, 22, color: UIPalette.Ink).Hidden()).Hidden(),
                    Ui("BtnConfirm").Box(240, 72, 0.5f, 0, 0, 60).Button(UIPalette.Accent, "", 26),
                    Ui("BtnClose").Box(48, 48, 1, 1, -28, -32).Mark(UIMarks.kClose, catchInput: true).With<Button>()))).Build();
}
