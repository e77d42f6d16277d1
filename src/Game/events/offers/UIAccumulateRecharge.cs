using System.Collections;
using System.Globalization;
using System.Numerics;
using Config;
using EL;
using Solvane.Engine;
using Solvane.Engine.Animation;
using Solvane.Engine.Coroutines;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.Services;
using Solvane.Engine.Tweening;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The recharge ladder: one tier a step up from the lowest, each with its price, its goods and its claim, and a
/// climber standing at what the player has paid. Opened after new purchases, the climber climbs from the total the
/// player saw last to the new one (input held meanwhile), the ladder scrolling to keep it in the middle of the view,
/// and each tier it passes turns claimable on the way. The count-down is the player's own window; the ladder closes
/// when that runs out and when its last tier is claimed.
/// </summary>
public sealed class UIAccumulateRecharge : UIBase
{
    public static UIResource Res => UIConfig.Get(nameof(UIAccumulateRecharge));
    public const string kPanel = "Content/Panel";
    public const string kViewport = kPanel + "/Ladder", kContent = kViewport + "/Content", kItems = kContent + "/Items";
    public const string kAnchor = kContent + "/Anchor", kCharacter = kAnchor + "/Character", kBlocker = "Blocker";
    public const int kCells = 3;
    /// <summary>The climber's animations: climbing, pointing at a reward waiting, standing.</summary>
    public const string kMoveUp = "moveup", kRight = "right", kIdle = "idle";
    const PoolItemType kItemType = PoolItemType.ACTIVITY_ACCUMULATE_RECHARGE_ITEM;

    /// <summary>What every tier item reads: the event, the total shown now (it moves during the climb), how amounts are written.</summary>
    public sealed class Context
    {
        public AccumulateRechargeEvent? act;
        public float curRechargeAmount;
        public bool amountAsInteger;
        public readonly List<Action> rechargeAmountChangeHandler = [];

        public void Changed()
        {
            foreach (var h in rechargeAmountChangeHandler.ToArray()) h();
        }

        /// <summary>An amount with the store's currency texts around it: whole when every amount is, else two decimals.</summary>
        public string AmountText(float amount) => act == null ? "" : FormatAmount(act, amount, amountAsInteger);
    }

    public readonly Context contextInst = new();
    /// <summary>Seconds between the climb's animation starting and the climb itself, and seconds added to the climb's length.</summary>
    public float moveUpDelay = 1f, moveUpMinDuration = 2f;
    /// <summary>The climber's height at a total of 0, in the content (from its bottom).</summary>
    public float progressStartOffset = 50 * kUnit;

    RectTransform? contentRoot, progresssAnchor;
    Node? itemRoot, goItem, goBlocker;
    Text? textCountdown, textTotalRecharge;
    SkeletonAnimation? mCharacter;
    Lifetime? mOpen;
    Coroutine? mShow;
    bool mBarHidden;
    float itemSize;
    readonly List<float> progressAmountList = [];

    public AccumulateRechargeEvent? activity => contextInst.act;
    public float targetRechargeAmount { get; private set; }
    public float curRechargeAmount => contextInst.curRechargeAmount;
    public bool blocked => goBlocker?.ActiveSelf ?? false;
    public string spentText => textTotalRecharge?.Value ?? "";
    public string countDownText => textCountdown?.Value ?? "";
    /// <summary>The climber's animation now.</summary>
    public string characterAnim => mCharacter?.Current?.Animation ?? "";
    public RectTransform? content => contentRoot;
    public RectTransform? anchor => progresssAnchor;
    /// <summary>The tier items, highest first (as they are laid out).</summary>
    public IEnumerable<UIAccumulateRechargeItem> items =>
        itemRoot == null ? [] : Enumerable.Range(0, itemRoot.ChildCount).Select(i => itemRoot.GetChild(i).GetComponent<UIAccumulateRechargeItem>()).OfType<UIAccumulateRechargeItem>();
    /// <summary>The tier item of tier <paramref name="i"/> counted from the lowest (0).</summary>
    public UIAccumulateRechargeItem? Tier(int i) => items.Reverse().ElementAtOrDefault(i);

    protected override void OnCreate()
    {
        // Only the close button closes the ladder; the dim mask behind it just keeps taps off the map.
        Node.Find(kPanel + "/BtnClose")?.GetComponent<Button>()?.AddClick(Close);
        textTotalRecharge = Node.FindComponent<Text>(kPanel + "/Spent");
        textCountdown = Node.FindComponent<Text>(kPanel + "/CountDown");
        contentRoot = Node.Find(kContent)?.RectTransform;
        if (contentRoot != null)
        {
            // The content hangs from the view's top, as tall as the ladder.
            contentRoot.AnchorMin = new Vector2(0, 1);
            contentRoot.AnchorMax = new Vector2(1, 1);
            contentRoot.Pivot = new Vector2(0.5f, 1);
            contentRoot.SizeDelta = Vector2.Zero;
        }
        if (Node.Find(kViewport)?.GetComponent<ScrollRect>() is { } scroll)
        {
            scroll.Horizontal = false;
            scroll.Viewport = Node.Find(kViewport)!.RectTransform;
            scroll.Content = contentRoot;
        }
        progresssAnchor = Node.Find(kAnchor)?.RectTransform;
        mCharacter = Node.Find(kCharacter)?.GetComponent<SkeletonAnimation>();
        itemRoot = Node.Find(kItems);
        goItem = itemRoot?.Find("Item");
        goBlocker = Node.Find(kBlocker);
        if (goItem != null)
        {
            goItem.SetActive(false);
            itemSize = goItem.RectTransform?.SizeDelta.Y ?? 0;
            var pool = GameObjectPoolManager.Instance;
            if (!pool.HasPool(kItemType.ToString())) pool.PreparePool(kItemType.ToString(), goItem);
        }
        foreach (var n in new[] { contentRoot?.Node, contentRoot?.Node.Parent })
            if (n != null) n.AddComponent<MBCheckDimensionsChange>().onDimensionsChange = OnLayoutDimensionChange;
    }

    protected override void OnPreOpen(object?[] items)
    {
        mOpen?.Dispose();
        mOpen = new Lifetime();
        MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Subscribe(OnSecondPass, mOpen);
        MessageCenter.Get<MSG.GAME_ACTIVITY_REWARD_UPDATE>().Subscribe(OnMessageActivityRewardChange, mOpen);
        // The window covers the top bar: the bar hides while it is open.
        if (!mBarHidden) MessageCenter.Get<MSG.UI_TOP_BAR_PUSH_STATE>().Dispatch(UITopBar.State.Hide);
        mBarHidden = true;
        contextInst.act = items.Length > 0 ? items[0] as AccumulateRechargeEvent : null;
        if (contextInst.act is not { } e) return;
        mShow = StartCoroutine(CoShow());
        DataTracker.TrackAccRechargePop(e.Id, e.RTag);
    }

    protected override void OnPostOpen()
    {
        if (contextInst.act == null) Close();
    }

    protected override void OnPostClose()
    {
        mOpen?.Dispose();
        mOpen = null;
        if (mBarHidden) MessageCenter.Get<MSG.UI_TOP_BAR_POP_STATE>().Dispatch();
        mBarHidden = false;
        if (mShow != null) StopAllCoroutines();
        mShow = null;
        if (itemRoot != null) UIUtility.ReleaseClearableItemChecked<UIAccumulateRechargeItem>(itemRoot, kItemType.ToString());
        contextInst.rechargeAmountChangeHandler.Clear();
        if (mCharacter != null) mCharacter.Definition = mCharacter.Definition;
        goBlocker?.SetActive(false);
    }

    IEnumerator CoShow()
    {
        if (contentRoot != null) contentRoot.AnchoredPosition = Vector2.Zero;
        Fill();
        goBlocker?.SetActive(true);
        RefreshRechargeAmount(contextInst.curRechargeAmount);
        OnSecondPass();
        if (targetRechargeAmount > contextInst.curRechargeAmount)
        {
            PlayAnim(kMoveUp);
            yield return new WaitForSeconds(moveUpDelay);
            float from = CalcNormalizedAmountProgress(contextInst.curRechargeAmount), to = CalcNormalizedAmountProgress(targetRechargeAmount);
            float v = from, target = targetRechargeAmount;
            Node.Engine?.Tweens().To(() => v, x => { v = x; if (isOpen) OnProgressChange(x); }, to, to - from + moveUpMinDuration)
                .SetEase(Ease.InOutSine).SetTarget(Node).OnComplete(() => { if (isOpen) RefreshRechargeAmount(target); });
            while (contextInst.curRechargeAmount < targetRechargeAmount) yield return null;
        }
        RefreshIdleAnim();
        yield return null;
        yield return null;
        goBlocker?.SetActive(false);
        mShow = null;
    }

    void Fill()
    {
        if (activity is not { } e || itemRoot == null) return;
        var steps = e.progressConfigs;
        progressAmountList.Clear();
        foreach (var s in steps) progressAmountList.Add(e.Threshold(s) / 100f);
        var (from, to, max) = e.SyncIAPProgress();
        contextInst.amountAsInteger = IsAmountAsInteger(progressAmountList.Append(to / 100f));
        if (textTotalRecharge != null) textTotalRecharge.Value = I18N.FormatText("#AccumulateRechargeSpent", contextInst.AmountText(to / 100f));
        contextInst.curRechargeAmount = Math.Min(from, max) / 100f;
        targetRechargeAmount = Math.Min(to, max) / 100f;
        UIUtility.ReleaseClearableItemChecked<UIAccumulateRechargeItem>(itemRoot, kItemType.ToString());
        using (UIUtility.BindContext(steps.ToList(), out var pairs, contextInst))
        {
            pairs.Reverse();
            UIUtility.CreateGenericPooItem(itemRoot, kItemType, pairs);
        }
        // The lowest tier stands at the bottom of the content, each one a tier's height above the one below it.
        int n = steps.Count;
        for (int i = 0; i < itemRoot.ChildCount; i++)
            if (itemRoot.GetChild(i).RectTransform is { } rt && rt.Node.GetComponent<UIAccumulateRechargeItem>() != null)
            {
                int a = n - 1 - i;
                rt.Node.Name = "Tier" + a.ToString(CultureInfo.InvariantCulture);
                rt.AnchoredPosition = new Vector2(0, progressStartOffset + (a + 0.5f) * itemSize);
            }
        if (contentRoot != null) contentRoot.SizeDelta = contentRoot.SizeDelta with { Y = progressStartOffset + n * itemSize + itemSize * 0.5f };
    }

    /// <summary>Every amount is whole (within a thousandth).</summary>
    public static bool IsAmountAsInteger(IEnumerable<float> amounts) => amounts.All(a => MathF.Abs(a - MathF.Round(a)) < 0.001f);

    /// <summary>An amount in the store's own currency writing: whole (halves to the even neighbour) or with two decimals.</summary>
    public static string FormatAmount(AccumulateRechargeEvent e, float amount, bool asInteger)
    {
        string prefix = e.currencyPrefix, suffix = e.currencySuffix;
        if (prefix.Length == 0 && suffix.Length == 0)
        {
            // No store price text yet: the currency's own writing.
            if (e.Currency == "USD") prefix = "$";
            else suffix = " " + e.Currency;
        }
        return asInteger
            ? prefix + Math.Round((decimal)amount, MidpointRounding.ToEven).ToString("0", CultureInfo.InvariantCulture) + suffix
            : prefix + ((decimal)amount).ToString("F2", CultureInfo.InvariantCulture) + suffix;
    }

    /// <summary>The tiers reached by <paramref name="a"/> plus the fraction towards the next one.</summary>
    public float CalcNormalizedAmountProgress(float a) => CalcNormalizedAmountProgress(progressAmountList, a);

    public static float CalcNormalizedAmountProgress(IReadOnlyList<float> thresholds, float a)
    {
        float p = 0, prev = 0;
        foreach (var t in thresholds)
        {
            if (a >= t)
            {
                p += 1;
                prev = t;
                continue;
            }
            p += t > prev ? (a - prev) / (t - prev) : 0;
            break;
        }
        return p;
    }

    public float NormalizedProgressToRechargeAmount(float p) => NormalizedProgressToRechargeAmount(progressAmountList, p);

    /// <summary>The inverse of <see cref="CalcNormalizedAmountProgress(IReadOnlyList{float}, float)"/>; past every tier, the last threshold.</summary>
    public static float NormalizedProgressToRechargeAmount(IReadOnlyList<float> thresholds, float p)
    {
        float prev = 0;
        int i = 0;
        while (p >= 1 && i < thresholds.Count)
        {
            prev = thresholds[i++];
            p -= 1;
        }
        return i >= thresholds.Count ? prev : prev + p * (thresholds[i] - prev);
    }

    void OnProgressChange(float v) => RefreshRechargeAmount(NormalizedProgressToRechargeAmount(v));

    void RefreshRechargeAmount(float a)
    {
        contextInst.curRechargeAmount = a;
        contextInst.Changed();
        if (progresssAnchor != null) progresssAnchor.AnchoredPosition = progresssAnchor.AnchoredPosition with { Y = progressStartOffset + CalcNormalizedAmountProgress(a) * itemSize };
        RefreshScrollPos();
    }

    /// <summary>The climber held in the middle of the view while the content allows it.</summary>
    void RefreshScrollPos()
    {
        if (contentRoot?.Node.Parent?.RectTransform is not { } view || progresssAnchor == null) return;
        float h = view.Rect.Height, c = contentRoot.SizeDelta.Y;
        float y = Math.Clamp(h / 2 - progresssAnchor.AnchoredPosition.Y, -Math.Max(0, c - h), 0);
        // The content hangs from the view's top: a scroll of s shows it from s below its top, so its bottom sits y above the view's.
        contentRoot.AnchoredPosition = new Vector2(0, y + c - h);
    }

    void OnLayoutDimensionChange()
    {
        if (contentRoot?.Node.Parent?.RectTransform is not { } view) return;
        if (contentRoot.Rect.Width < view.Rect.Width) contentRoot.SizeDelta = contentRoot.SizeDelta with { X = 0 };
        if (blocked) RefreshScrollPos();
    }

    void OnSecondPass()
    {
        if (activity is not { } e) return;
        if (!e.IsJoinedAndActive)
        {
            Close();
            return;
        }
        if (textCountdown != null) UIUtility.CountdownShortDDHHMMSS(textCountdown, Math.Max(0, e.PersonalEnd - global::Game.GetTimestampSeconds()));
    }

    void OnMessageActivityRewardChange(ITaskListEvent? message)
    {
        if (activity is not { } e || (ActivityMan.EventOf(message) is { } changed && changed != e)) return;
        if (e.HasClaimedAll) Close();
        else RefreshIdleAnim();
    }

    void RefreshIdleAnim() => PlayAnim(activity?.hasUnclaimedReward == true ? kRight : kIdle);

    /// <summary>
    /// Plays <paramref name="name"/> looping. With an animation playing, that one plays on once from where it stands, so
    /// its cycle ends first, and <paramref name="name"/> waits behind it; a later call replaces what waits.
    /// </summary>
    void PlayAnim(string name)
    {
        if (mCharacter == null) return;
        if (mCharacter.Current is not { } cur)
        {
            mCharacter.SetAnimation(0, name, true);
            return;
        }
        // A looping entry's time keeps growing over its loops: the place in its cycle is what carries over. The track
        // reuses its entry, so the time is read before the restart.
        float at = cur.Loop && cur.AnimationEnd > 0f ? cur.TrackTime % cur.AnimationEnd : cur.TrackTime;
        if (mCharacter.SetAnimation(0, cur.Animation, false) is { } again) again.TrackTime = at;
        mCharacter.AddAnimation(0, name, true);
    }

    static UILayout Cells(string name, float y) =>
        Ui(name).Box(200, 70, 0.5f, 0.5f, 0, y).With<GridLayoutGroup>(g =>
        {
            g.CellSize = new Vector2(60, 60) * kUnit;
            g.Spacing = new Vector2(6, 6) * kUnit;
            g.ChildAlignment = TextAlignment.MiddleCenter;
        }).Children(Enumerable.Range(0, kCells).Select(c =>
            Ui("Cell" + c.ToString(CultureInfo.InvariantCulture)).Box(70, 70).Panel(UIPalette.RewardBack, catchInput: false).Hidden().Children(
                Ui("Icon").Box(42, 42, 0.5f, 0.6f).Panel(Color.White, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)),
                Ui("Num").Band(18, 0, y: 9).Label("", 14, color: UIPalette.Ink))).ToArray());

    static UILayout Picture(string name, string asset, float w, float h, float x, float y, float anchorX = 0.5f, float anchorY = 0.5f) =>
        Ui(name).Box(w, h, anchorX, anchorY, x, y).Panel(UIPalette.Picture, catchInput: false).With<UIImageRes>(r =>
        {
            r.SetUseNativeSize(false);
            r.SetImage(kArtGroup, asset);
        });

    public const string kArtGroup = "ui_welfare";
    internal const float kItemH = 160;
    /// <summary>The column the climber climbs, left of the tiers (from the ladder's centre).</summary>
    const float kClimbX = -185;

    /// <summary>A tier: its backgrounds (two trees and two clouds, one of each shown), the mushroom of the lowest, its price
    /// label in its three looks, its goods as reached-or-not, claimable and claimed, its bar and its claim button.</summary>
    static UILayout Item() =>
        Ui("Item").Box(500, kItemH, 0.5f, 0, 0, 0).With<UIAccumulateRechargeItem>().Children(
            Picture("TreeBg0", "recharge_tree.png", 120, 150, kClimbX, 0),
            Picture("TreeBg1", "recharge_tree2.png", 120, 150, kClimbX, 0),
            Picture("CloudBg0", "recharge_cloud.png", 70, 46, kClimbX - 30, 50),
            Picture("CloudBg1", "recharge_cloud.png", 56, 38, kClimbX + 36, 40),
            Picture("Mushroom", "recharge_mushroom.png", 50, 50, kClimbX + 40, -50).Hidden(),
            Ui("Step").Box(380, 130, 0.5f, 0.5f, 60, 0).Panel(UIPalette.CellBack, catchInput: false).Children(
                Ui("LabelNormal").Box(90, 34, 0, 1, 50, -24).Panel(UIPalette.ProgressBack, catchInput: false).Children(Ui("Text").Fill().Label("", 22, color: UIPalette.Ink)),
                Ui("LabelCanClaim").Box(90, 34, 0, 1, 50, -24).Panel(UIPalette.Confirm, catchInput: false).Children(Ui("Text").Fill().Label("", 22, color: UIPalette.OnButton)).Hidden(),
                Ui("LabelClaimed").Box(90, 34, 0, 1, 50, -24).Panel(UIPalette.Dim, catchInput: false).Children(Ui("Text").Fill().Label("", 22, color: UIPalette.OnButton)).Hidden(),
                Ui("Bar").Box(90, 14, 0, 0, 50, 24).Panel(UIPalette.ProgressBack, catchInput: false).Children(
                    Ui("Fill").Fill(2).With<Image>(img =>
                    {
                        img.Color = UIPalette.Windows.PiggyFill;
                        img.RaycastTarget = false;
                        img.Type = ImageType.Filled;
                    })),
                Cells("Normal", 0),
                Cells("CanClaim", 0),
                Ui("Claimed").Box(200, 70, 0.5f, 0.5f, 0, 0).With<GridLayoutGroup>(g =>
                {
                    g.CellSize = new Vector2(60, 60) * kUnit;
                    g.Spacing = new Vector2(6, 6) * kUnit;
                    g.ChildAlignment = TextAlignment.MiddleCenter;
                }).Children(Enumerable.Range(0, kCells).Select(c =>
                    Ui("Cell" + c.ToString(CultureInfo.InvariantCulture)).Box(70, 70).Panel(UIPalette.RewardBack, catchInput: false).Hidden().Children(
                        Ui("ImageTick").Box(44, 44).Mark(UIMarks.kTick))).ToArray()),
                Ui("BtnClaim").Box(90, 52, 1, 0.5f, -50, 0).Button(UIPalette.Confirm, "#AccumulateRechargeClaim", 22).Hidden()));

    /// <summary>The climber: a picture that bobs while climbing, leans towards a reward waiting and breathes at rest.</summary>
    internal static SkeletonDefinition Climber() => new SkeletonDefinition("recharge_climber", new Vector2(80, 96) * kUnit)
        .Add(new AnimationClip(kMoveUp, 0.6f)
            .AddTrack("Body/anchoredPosition.y", Interpolation.Linear, new Keyframe(0, 0), new Keyframe(0.3f, 10 * kUnit), new Keyframe(0.6f, 0))
            .AddTrack("Body/rotation.z", Interpolation.Linear, new Keyframe(0, -6), new Keyframe(0.3f, 6), new Keyframe(0.6f, -6)))
        .Add(new AnimationClip(kRight, 1f)
            .AddTrack("Body/rotation.z", Interpolation.Linear, new Keyframe(0, 0), new Keyframe(0.5f, -12), new Keyframe(1f, 0))
            .AddTrack("Body/anchoredPosition.y", Interpolation.Linear, new Keyframe(0, 0)))
        .Add(new AnimationClip(kIdle, 1.6f)
            .AddTrack("Body/scale", Interpolation.Linear, new Keyframe(0, 1), new Keyframe(0.8f, 1.05f), new Keyframe(1.6f, 1))
            .AddTrack("Body/rotation.z", Interpolation.Linear, new Keyframe(0, 0))
            .AddTrack("Body/anchoredPosition.y", Interpolation.Linear, new Keyframe(0, 0)));

    public static Node BuildTemplate() =>
        Ui(nameof(UIAccumulateRecharge)).Fill().With<UIAccumulateRecharge>().Children(
            UIWindowFrame.Mask(),
            UIWindowFrame.Content(
                UIWindowFrame.Panel(540, 860, paper: UIPalette.OfferPaper).Children(
                    Ui("TitleBg").Band(90, 1, y: -60, inset: 30).Panel(UIPalette.OfferPurple, catchInput: false).Children(
                        Ui("Title").Fill().Label("#AccumulateRechargeTitle", 34, color: UIPalette.OnButton)),
                    UIWindowFrame.Close(),
                    Ui("Desc").Band(60, 1, y: -140, inset: 30).Label("#AccumulateRechargeDesc", 20, color: UIPalette.Ink),
                    Ui("Spent").Band(40, 1, y: -195, inset: 30).Label("", 26, color: UIPalette.Ink),
                    Ui("Ladder").Fill(10, 70, 10, 220).ScrollList().Children(
                        Ui("Content").Children(
                            Ui("Items").Fill().Children(Item()),
                            Ui("Anchor").Box(90, 100, 0.5f, 0, kClimbX, 0).Children(
                                Ui("Character").Box(80, 96, 0.5f, 0.5f, 0, 0).With<SkeletonAnimation>(s => s.Definition = Climber()).Children(
                                    Picture("Body", "recharge_climber.png", 80, 96, 0, 0))))),
                    Ui("CountDown").Band(34, 0, y: 40).Label("", 22, color: UIPalette.Ink))),
            Ui(kBlocker).Fill().CatchInput().Hidden()).Build();
}

/// <summary>
/// One tier of the recharge ladder: its goods (plain while out of reach, with the claim button once reached, ticked once
/// claimed), its price label in the same three looks, and a bar from the tier below up to its price. During the climb it
/// follows the shown total and turns claimable the moment the total passes its price.
/// </summary>
public sealed class UIAccumulateRechargeItem : UIGenericItemBase<(AccumulateRechargeConfig row, UIAccumulateRecharge.Context ctx)>
{
    Node?[] itemNormal = [], itemCanClaim = [], itemClaimed = [];
    Node? btnClaim, progLabelNormal, progLabelCanClaim, progLabelClaimed, goMushroom;
    Image? progFill;
    Node?[] treeBg = [], cloudBg = [];
    public float configAmount { get; private set; }
    public bool progressReached { get; private set; }
    /// <summary>The look now: "normal", "claimable" or "claimed".</summary>
    public string look { get; private set; } = "";
    public float fill => progFill?.FillAmount ?? 0;
    public Node? claimButton => btnClaim;
    public string labelText => Label()?.FindComponent<Text>("Text")?.Value ?? "";

    protected override void InitComponents()
    {
        Node?[] Row(string path) => Node.Find(path) is { } r ? Enumerable.Range(0, r.ChildCount).Select(r.GetChild).ToArray() : [];
        itemNormal = Row("Step/Normal");
        itemCanClaim = Row("Step/CanClaim");
        itemClaimed = Row("Step/Claimed");
        btnClaim = Node.Find("Step/BtnClaim");
        btnClaim?.GetComponent<Button>()?.AddClick(OnBtnClaim);
        progLabelNormal = Node.Find("Step/LabelNormal");
        progLabelCanClaim = Node.Find("Step/LabelCanClaim");
        progLabelClaimed = Node.Find("Step/LabelClaimed");
        progFill = Node.FindComponent<Image>("Step/Bar/Fill");
        treeBg = [Node.Find("TreeBg0"), Node.Find("TreeBg1")];
        cloudBg = [Node.Find("CloudBg0"), Node.Find("CloudBg1")];
        goMushroom = Node.Find("Mushroom");
    }

    protected override void UpdateOnDataChange()
    {
        var ctx = data.ctx;
        ctx.rechargeAmountChangeHandler.Remove(OnRechargeAmountChange);
        ctx.rechargeAmountChangeHandler.Add(OnRechargeAmountChange);
        Refresh();
        RefreshBg();
    }

    protected override void UpdateOnDataClear() => data.ctx?.rechargeAmountChangeHandler.Remove(OnRechargeAmountChange);

    AccumulateRechargeEvent? act => data.ctx?.act;

    void Refresh()
    {
        if (act is not { } e || data.row is not { } row) return;
        configAmount = e.Threshold(row) / 100f;
        HideAllItem();
        if (data.ctx.curRechargeAmount >= configAmount)
        {
            progressReached = true;
            if (e.HasClaimed(row.Id)) ShowClaimed(row);
            else ShowCanClaim(row);
        }
        else
        {
            progressReached = false;
            ShowNormal(row);
        }
        RefreshProgress();
    }

    void HideAllItem()
    {
        foreach (var n in itemNormal.Concat(itemCanClaim).Concat(itemClaimed)) n?.SetActive(false);
        btnClaim?.SetActive(false);
    }

    void ShowNormal(AccumulateRechargeConfig row)
    {
        look = "normal";
        ShowGoods(itemNormal, row);
    }

    void ShowCanClaim(AccumulateRechargeConfig row)
    {
        look = "claimable";
        ShowGoods(itemCanClaim, row);
        btnClaim?.SetActive(true);
    }

    void ShowClaimed(AccumulateRechargeConfig row)
    {
        look = "claimed";
        for (int i = 0; i < itemClaimed.Length && i < row.Goods.Count; i++) itemClaimed[i]?.SetActive(true);
    }

    static void ShowGoods(Node?[] cells, AccumulateRechargeConfig row)
    {
        if (cells.Length == 0 || cells[0]?.Parent is not { } parent) return;
        OfferWindows.ShowRewards(parent, row.Goods);
    }

    Node? Label() => look switch { "claimed" => progLabelClaimed, "claimable" => progLabelCanClaim, _ => progLabelNormal };

    void RefreshProgress()
    {
        if (act is not { } e || data.row is not { } row) return;
        var label = Label();
        foreach (var l in new[] { progLabelNormal, progLabelCanClaim, progLabelClaimed }) l?.SetActive(l == label);
        if (label?.FindComponent<Text>("Text") is { } t) t.Value = data.ctx.AmountText(configAmount);
        int at = IndexOf(e.progressConfigs, row);
        float prev = at > 0 ? e.Threshold(e.progressConfigs[at - 1]) / 100f : 0;
        if (progFill != null) progFill.FillAmount = Math.Clamp(configAmount > prev ? (data.ctx.curRechargeAmount - prev) / (configAmount - prev) : 1, 0, 1);
    }

    static int IndexOf(IReadOnlyList<AccumulateRechargeConfig> rows, AccumulateRechargeConfig row)
    {
        for (int i = 0; i < rows.Count; i++)
            if (rows[i].Id == row.Id) return i;
        return -1;
    }

    void OnRechargeAmountChange()
    {
        bool reached = data.ctx.curRechargeAmount >= configAmount;
        if (reached && !progressReached) Refresh();
        else RefreshProgress();
    }

    /// <summary>Tier a (from the bottom) shows tree and cloud a (cycling), the cloud 160 units further up per tier; only the lowest the mushroom.</summary>
    void RefreshBg()
    {
        if (Node.Parent is not { } parent || act is not { } e) return;
        // The tiers are made highest first: the items before this one are the tiers above it.
        int above = 0;
        for (int i = 0; i < Node.SiblingIndex; i++)
            if (parent.GetChild(i) is { ActiveSelf: true } n && n.GetComponent<UIAccumulateRechargeItem>() != null) above++;
        int a = Math.Max(0, e.progressConfigs.Count - 1 - above);
        foreach (var t in treeBg) t?.SetActive(false);
        foreach (var c in cloudBg) c?.SetActive(false);
        if (treeBg.Length > 0) treeBg[a % treeBg.Length]?.SetActive(true);
        if (cloudBg.Length > 0 && cloudBg[a % cloudBg.Length] is { } cloud)
        {
            cloud.SetActive(true);
            // 160 units a tier up the content; the item itself stands a tier's height higher each tier.
            if (cloud.RectTransform is { } rt && Node.RectTransform is { } self)
                rt.AnchoredPosition = rt.AnchoredPosition with { Y = (160 * UILayout.kUnit - self.SizeDelta.Y) * a };
        }
        goMushroom?.SetActive(a == 0);
    }

    void OnBtnClaim()
    {
        if (act is not { } e || data.row is not { } row) return;
        var rewards = new List<RewardCommitData>();
        if (!e.TryClaimReward(row.Id, rewards)) return;
        UIRewardUtility.FlyRewardList(rewards, btnClaim?.Position ?? Node.Position, 100);
        if (Node.ActiveInHierarchy) Refresh();
    }
}
