using System.Numerics;
using Merge;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.Tweening;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>
/// The on-screen item: binds one model item, runs its lifecycle state machine in the late update and shows
/// its parts (generated icon, level, covers for frozen, locked and clouded items, selection and hint looks,
/// the bars and the markers). Pooled: one object serves many items over its life.
/// </summary>
public sealed class MBItemView : Component, IRequiresRectTransform, IItemChargeView
{
    Dictionary<ItemLifecycle, MergeItemBaseState> mStates = new();
    MergeItemBaseState? mState;
    Image? mIcon, mCover, mSelect, mCloud;
    Text? mLevel;
    Node? mReadyHint, mEnergyHint;
    MBItemCharge? mCharge;
    MBItemIndicator? mIndicator;
    Tween? mHintTween, mTapTween;
    MBItemAnimation? mAnim;
    MBItemEffect? mEffect;
    MBItemContent? mContent;

    public Item? data { get; private set; }
    public int itemId => data?.id ?? -1;
    public ItemLifecycle lifecycle { get; private set; }
    public ItemSpawnContext spawnContext { get; private set; }
    public ItemMergeContext? mergeContext { get; private set; }
    public bool isFromRewardList { get; private set; }
    public bool isSelected { get; private set; }
    /// <summary>The match hint is on (it may be outshone by a bubble).</summary>
    public bool isHinted => mAnim?.Has(ItemHintState.Match) ?? false;
    /// <summary>The looping hint the item shows now: a bubble beats a match hint, which beats ready-to-use.</summary>
    public ItemHintState shownHint => mAnim?.shown ?? ItemHintState.Idle;
    public MBItemEffect? effects => mEffect;
    /// <summary>The animator triggers fired since the view was made, in order (what the look switched to).</summary>
    public List<string> animTriggers { get; private set; } = new();
    public bool isFiltered { get; private set; }
    public int combo { get; private set; }
    public bool isInBox => mContent?.isInBox ?? false;
    /// <summary>The art part: the picture or the display object, and the covers.</summary>
    public MBItemContent? content => mContent;
    /// <summary>Landing effects played (a landing shine where the board has one).</summary>
    public int onBoardEffects { get; private set; }
    public RectTransform rect => Node.RectTransform!;

    /// <summary>A copy (a pooled view) owns its states and finds its own parts.</summary>
    protected override void OnCopied(CopyContext context)
    {
        mStates = new();
        mState = null;
        mIcon = mCover = mSelect = mCloud = null;
        mLevel = null;
        mReadyHint = mEnergyHint = null;
        mCharge = null;
        mIndicator = null;
        mHintTween = mTapTween = null;
        mAnim = null;
        mEffect = null;
        mContent = null;
        animTriggers = new();
    }

    /// <summary>Builds the view's parts under a fresh template node sized one cell.</summary>
    public static Node BuildTemplate(float cell, ItemIconCache icons)
    {
        var n = Node.CreateUI("ItemView");
        var rt = n.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        rt.SizeDelta = new Vector2(cell, cell);
        // The chosen cell's ring: the palette's frame piece, dressed on when the node wakes.
        var select = Part(n, "Select", cell * 1.04f, Color.White);
        select.Node.AddComponent<UIPieceSkin>().piece = UIPieces.SelectFrame;
        select.Node.SetActive(false);
        Layer(n, "EffBack");
        ItemBarParts.Mark(n, "ReadyHint", new Vector2(0.5f), new Vector2(cell * 0.96f), Vector2.Zero, UIPalette.ItemBars.ReadyHint, icons.Badge);
        // An item's display object, when its row names one, is loaded under the picture's node.
        Part(n, "Icon", cell * 0.9f, Color.White);
        var badge = Part(n, "Badge", cell * 0.3f, UIPalette.ItemBars.Badge);
        badge.Sprite = icons.Badge;
        badge.Node.RectTransform!.Place(new Vector2(1, 0), new Vector2(cell * 0.3f, cell * 0.3f), new Vector2(-cell * 0.17f, cell * 0.17f));
        var lvl = Node.CreateUI("Level", badge.Node);
        lvl.RectTransform!.Stretch();
        var t = lvl.AddComponent<Text>();
        t.FontSize = cell * 0.2f;
        t.Color = Color.White;
        t.Alignment = Solvane.Engine.Rendering.TextAlignment.MiddleCenter;
        ItemBarParts.Mark(n, "EnergyHint", Vector2.Zero, new Vector2(cell * 0.2f), new Vector2(cell * 0.14f, cell * 0.14f), UIPalette.ItemBars.EnergyHint, icons.Badge);
        Layer(n, "EffFront");
        MBItemCharge.Build(n, cell, icons);
        MBItemIndicator.Build(n, cell, icons);
        // The covers come last: what a box or a cloud hides, its markers included, stays hidden.
        Part(n, "Cover", cell, Color.White).Node.SetActive(false);
        Part(n, "Cloud", cell, Color.White).Node.SetActive(false);
        Layer(n, "EffFilter");
        n.AddComponent<MBItemResHolder>();
        n.AddComponent<MBItemView>();
        return n;
    }

    static Image Part(Node parent, string name, float size, Color color)
    {
        var c = Node.CreateUI(name, parent);
        c.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(size, size), Vector2.Zero);
        var img = c.AddComponent<Image>();
        img.Color = color;
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>A cell-sized holder whose centre is the item's: effects are placed at its local zero.</summary>
    static void Layer(Node parent, string name) =>
        Node.CreateUI(name, parent).RectTransform!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);

    void FindParts()
    {
        if (mIcon != null) return;
        mIcon = Node.Find("Icon")!.GetComponent<Image>();
        mCover = Node.Find("Cover")!.GetComponent<Image>();
        mCloud = Node.Find("Cloud")!.GetComponent<Image>();
        mSelect = Node.Find("Select")!.GetComponent<Image>();
        mLevel = Node.Find("Badge/Level")!.GetComponent<Text>();
        mReadyHint = Node.Find("ReadyHint");
        mEnergyHint = Node.Find("EnergyHint");
        mCharge = Node.Find("Charge")?.GetComponent<MBItemCharge>();
        mIndicator = Node.Find("Indicator")?.GetComponent<MBItemIndicator>();
        mAnim = new MBItemAnimation(OnAnimTrigger);
        mEffect = new MBItemEffect(Node.Find("EffBack")!, Node.Find("EffFront")!, Node.Find("EffFilter")!, GameObjectPoolManager.Instance, Resolve<IBoardViewGame>());
        mContent = new MBItemContent(mIcon!, mCover!, GetComponent<MBItemResHolder>() ?? Node.AddComponent<MBItemResHolder>(), this.ItemIcons());
    }

    /// <summary>The result holder of the bound item's display object once it is shown; none for a picture or unbound.</summary>
    public IResHolder? art => data == null || mContent?.holder.contentTemplate is not { } obj ? null : MBItemResHolder.ResHolderOf(obj);

    /// <summary>
    /// Runs <paramref name="cb"/> with the display object's result holder once it is shown (at once when it is); a
    /// newer request replaces one still waiting. An item drawn as a picture has none, and nothing runs.
    /// </summary>
    public void SetResAction(Action<IResHolder> cb) =>
        mContent?.SetResAction(obj => { if (MBItemResHolder.ResHolderOf(obj) is { } r) cb(r); });

    void IItemChargeView.SetResCountdown(long leftMilli) => SetResAction(r => r.SetCountdownState(leftMilli));

    // ---- binding ----

    public void SetData(Item item)
    {
        FindParts();
        LeaveState();
        data = item;
        lifecycle = ItemLifecycle.None;
        combo = 0;
        isFromRewardList = false;
        mergeContext = null;
        Node.LocalScale = Vector3.One;
        RefreshOnComponentChange();
    }

    public void ClearData()
    {
        LeaveState();
        UnbindParts();
        lifecycle = ItemLifecycle.None;
        SetDeselect();
        isFiltered = false;
        data = null;
        mergeContext = null;
        Node.LocalScale = Vector3.One;
    }

    /// <summary>Re-reads the item's type, components and board flags into the parts.</summary>
    public void RefreshOnComponentChange()
    {
        if (data == null || mIcon == null) return;
        UnbindParts();
        RefreshContent(data);
        mCharge?.SetData(this);
        mEffect!.SetData(data);
        mAnim!.SetData(data, Node.ActiveInHierarchy);
        mIndicator?.SetData(this);
        ApplyBoardFilter();
    }

    /// <summary>
    /// While the board filters (a target skill or an item that feeds others is dragged), a view bound or rebound
    /// meanwhile takes the filter as the others did at the drag's start: its mark and dimming come back after the
    /// parts were cleared, and a view made during the drag is dimmed too.
    /// </summary>
    void ApplyBoardFilter()
    {
        var mgr = EL.GameScope.Get<BoardViewManager>();
        if (mgr.IsFiltering)
            TryApplyFilter(mgr.usable_check_filter, mgr.ignore_filter);
        else if (isFiltered)
            SetFilterAlpha(false);
    }

    /// <summary>
    /// The item's art and covers (the content part), then what the view adds: the level badge and the cloud. The
    /// content part tells the chain's show count and the handbook of a plain active item.
    /// </summary>
    void RefreshContent(Item item)
    {
        mContent!.SetData(item);
        var lvl = item.world.env.GetItemLevel(item.tid);
        mLevel!.Value = lvl > 0 ? lvl.ToString() : "";
        // A boxed item shows only its box: what is inside stays a surprise until it opens.
        mIcon!.Node.SetActive(!item.isLocked);
        mCloud!.Node.SetActive(item.isUnderCloud);
        if (item.isUnderCloud) mCloud.Sprite = this.ItemIcons().CloudCover;
        mLevel.Node.Parent!.SetActive(lvl > 0 && !item.isUnderCloud && !item.isLocked);
    }

    /// <summary>
    /// The bars and markers forget the item, and the hints they switched go with them: a new binding starts
    /// them all off.
    /// </summary>
    void UnbindParts()
    {
        mContent?.ClearData();
        mCharge?.ClearData();
        mEffect?.ClearData();
        mIndicator?.ClearData();
        mReadyHint?.SetActive(false);
        mEnergyHint?.SetActive(false);
        mAnim?.ClearData();
        StopHintLook();
    }

    // ---- lifecycle ----

    public void SetIdle() => ChangeTo(ItemLifecycle.Idle);

    public void SetSpawn(ItemSpawnContext context)
    {
        spawnContext = context;
        switch (context.type)
        {
            case ItemSpawnContext.SpawnType.RewardList: return;
            case ItemSpawnContext.SpawnType.Eat: ChangeTo(ItemLifecycle.Reset); return;
            default: ChangeTo(context.spawner != null ? ItemLifecycle.SpawnPop : ItemLifecycle.Spawn); return;
        }
    }

    public void SetSpawnFromInventory() { isFromRewardList = false; ChangeTo(ItemLifecycle.SpawnReward); }
    public void SetRewardListPop()
    {
        isFromRewardList = true;
        mContent?.SetBornFromRewardList();
        ChangeTo(ItemLifecycle.SpawnReward);
    }

    public void SetMerge(ItemMergeContext context)
    {
        mergeContext = context;
        ChangeTo(ItemLifecycle.SpawnMerge);
    }

    public void SetMove()
    {
        if (lifecycle is ItemLifecycle.None or ItemLifecycle.Die or ItemLifecycle.Move) return;
        ChangeTo(ItemLifecycle.Move);
    }

    public void SetDead()
    {
        if (lifecycle == ItemLifecycle.Die) return;
        ChangeTo(ItemLifecycle.Die);
    }

    public void SetEmpty()
    {
        LeaveState();
        lifecycle = ItemLifecycle.None;
    }

    public bool IsViewDraggable() => lifecycle is ItemLifecycle.SpawnMerge or ItemLifecycle.Idle;

    void LeaveState()
    {
        var s = mState;
        mState = null;
        if (lifecycle != ItemLifecycle.None) s?.OnLeave();
    }

    void ChangeTo(ItemLifecycle v)
    {
        if (lifecycle != ItemLifecycle.None) mState?.OnLeave();
        mState = GetState(v);
        lifecycle = v;
        mState.OnEnter();
    }

    MergeItemBaseState GetState(ItemLifecycle v)
    {
        if (mStates.TryGetValue(v, out var s)) return s;
        s = v switch
        {
            ItemLifecycle.Idle => new MergeItemIdleState(this),
            ItemLifecycle.Reset => new ResetState(this),
            ItemLifecycle.Spawn => new MergeItemSpawnState(this),
            ItemLifecycle.SpawnPop => new MergeItemSpawnPopState(this),
            ItemLifecycle.SpawnReward or ItemLifecycle.SpawnTakeOut => new MergeItemSpawnRewardState(this),
            ItemLifecycle.SpawnMerge => new MergeItemMergeState(this),
            ItemLifecycle.Die => new MergeItemDieState(this),
            ItemLifecycle.Move => new MergeItemMoveState(this),
            _ => throw new InvalidOperationException($"an item view has no state for {v}"),
        };
        mStates[v] = s;
        return s;
    }

    protected override void LateUpdate()
    {
        if (lifecycle != ItemLifecycle.None && mState != null)
        {
            var next = mState.Update(Time.DeltaTime);
            if (next != ItemLifecycle.None && lifecycle != ItemLifecycle.None) ChangeTo(next);
        }
        if (data == null) return;
        mAnim?.UpdateEx(Node.ActiveInHierarchy);
        mEffect?.UpdateEx();
        mIndicator?.UpdateEx();
        // A dead item's timers stop; its bars stay as they were while it vanishes.
        if (!data.isDead) mCharge?.UpdateEx();
    }

    /// <summary>Shows or hides the "waiting for another chest" tip.</summary>
    public void RefreshChestTip() => mIndicator?.TryRefreshChestTip();
    public void TryRefreshOrderFlag() => mIndicator?.TryRefreshOrderFlag();
    /// <summary>The item ate or was fed: only its feed progress is read again, its other markers stay.</summary>
    public void SetFeedStateChange() => mIndicator?.TryRefreshFeedProgress();

    // ---- looks ----

    /// <summary>The item can be used now: a soft glow behind it, the spawnable effect and its hint.</summary>
    public void AddHintForReadyToUse()
    {
        mReadyHint?.SetActive(true);
        mAnim?.AddHintType(ItemHintState.ReadyToUse);
        mEffect?.AddReadyToUseEffect();
    }

    public void RemoveHintForReadyToUse()
    {
        mReadyHint?.SetActive(false);
        mAnim?.RemoveHintType(ItemHintState.ReadyToUse);
        mEffect?.RemoveReadyToUseEffect();
    }

    /// <summary>Using the item costs energy: a small energy mark in its corner, and the tap tip until the player learned it.</summary>
    public void AddHintForConsumeEnergy()
    {
        mEnergyHint?.SetActive(true);
        mEffect?.AddHintForConsumeEnergy();
    }

    public void RemoveHintForConsumeEnergy()
    {
        mEnergyHint?.SetActive(false);
        mEffect?.RemoveHintForConsumeEnergy();
    }

    public void AddHighlightEffect() => mEffect?.AddHighlightEffect();
    public void TryRefreshOpenChestTip() => mEffect?.TryRefreshOpenChestTip();

    public void AddOnBoardEffect() { onBoardEffects++; mEffect?.AddOnBoardEffect(); }
    public void AddOnBoardEffectForBubble() { onBoardEffects++; mEffect?.AddOnBoardEffect(); }

    public void SetSelect()
    {
        FindParts();
        isSelected = true;
        mSelect!.Node.SetActive(true);
    }

    public void SetDeselect()
    {
        isSelected = false;
        mSelect?.Node.SetActive(false);
    }

    public void AddHintForMatch() { FindParts(); mAnim!.AddHintType(ItemHintState.Match); mAnim.UpdateEx(Node.ActiveInHierarchy); }
    public void RemoveHintForMatch() { if (mAnim == null) return; mAnim.RemoveHintType(ItemHintState.Match); mAnim.UpdateEx(Node.ActiveInHierarchy); }

    public void PlayTap() => mAnim?.PlayTap();

    /// <summary>
    /// The view's animator: each looping hint has its own motion (a bubble floats, a match hint breathes,
    /// a ready item pulses softly, idle stands still); a tap punches the icon unless a loop moves it.
    /// </summary>
    void OnAnimTrigger(string trigger)
    {
        animTriggers.Add(trigger);
        if (trigger == MBItemAnimation.kAnimTriggerTap)
        {
            if (mIcon == null || mHintTween != null) return;
            StopTap();
            mTapTween = Engine.Tweens().PunchScale(mIcon.Node, new Vector3(0.15f), 0.25f, 8, 1f);
            return;
        }
        StopHintLook();
        if (mIcon == null) return;
        var tweens = Engine.Tweens();
        mHintTween = trigger switch
        {
            "Bubble" => tweens.Scale(mCover!.Node, new Vector3(1.26f), 1.1f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo),
            "Match" => tweens.Scale(mIcon.Node, new Vector3(1.12f), 0.4f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo),
            "ReadyToUse" => tweens.Scale(mIcon.Node, new Vector3(1.05f), 0.8f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo),
            _ => null,
        };
    }

    void StopHintLook()
    {
        StopTap();
        if (mHintTween == null) return;
        if (mHintTween.IsActive) mHintTween.Kill();
        mHintTween = null;
        if (mIcon != null) mIcon.Node.LocalScale = Vector3.One;
        if (mCover != null && data != null && ItemUtility.IsInBubble(data) && !data.isFrozen && !data.isLocked) mCover.Node.LocalScale = new Vector3(1.2f);
    }

    void StopTap()
    {
        if (mTapTween != null && mTapTween.IsActive) mTapTween.Kill();
        mTapTween = null;
        if (mIcon != null && mHintTween == null) mIcon.Node.LocalScale = Vector3.One;
    }

    public int Combo() => ++combo;

    /// <summary>Dims or brightens the view for the controller's target filter.</summary>
    public void TryApplyFilter(Func<Item, bool>? usable, Func<Item, bool>? ignore)
    {
        if (data == null) return;
        bool accepted = usable == null || usable(data);
        bool bright = accepted || (ignore != null && ignore(data));
        SetFilterAlpha(!bright);
        if (accepted && usable != null) mEffect?.TryAddFilterEffect(BoardViewManager.Instance.filterEffectType);
    }

    public void RemoveFilter()
    {
        SetFilterAlpha(false);
        mEffect?.RemoveFilterEffect();
    }

    void SetFilterAlpha(bool dim)
    {
        isFiltered = dim;
        if (dim) mContent?.ApplyFilter(false);
        else mContent?.RemoveFilter();
    }
}
