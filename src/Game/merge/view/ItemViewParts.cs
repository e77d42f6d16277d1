using System.Numerics;
using EL;
using Merge;
using Solvane.Engine;
using Solvane.Engine.Scene;

namespace SolvaneMerge;

/// <summary>The looping hints an item can show; a higher value wins over a lower one.</summary>
public enum ItemHintState { Idle = 0, ReadyToUse = 1, Match = 2, Bubble = 3 }

/// <summary>
/// Which looping hint an item shows. Each hint above idle owns one bit; the highest set bit wins (a bubble
/// beats a match hint, which beats ready-to-use). The animator hears only a change of the winner, and only
/// while the item's object is active: a change made while it is hidden is spent until a later change.
/// </summary>
public sealed class MBItemAnimation
{
    public const string kAnimTriggerTap = "Tap";
    static readonly string[] sTriggers = ["Idle", "ReadyToUse", "Match", "Bubble"];

    readonly Action<string> mAnimator;
    int mState;
    bool mIsDirty;

    public MBItemAnimation(Action<string> animator) => mAnimator = animator;

    /// <summary>The hint last sent to the animator; −1 when none was sent since the last binding.</summary>
    public int finalAnimStateVal { get; private set; } = -1;
    public ItemHintState shown => finalAnimStateVal < 0 ? ItemHintState.Idle : (ItemHintState)finalAnimStateVal;
    public bool Has(ItemHintState h) => h != ItemHintState.Idle && (mState & Bit(h)) != 0;

    static int Bit(ItemHintState h) => (1 << (int)h) >> 1;

    public void SetData(Item item, bool active)
    {
        mState = 0;
        if (ItemUtility.IsInBubble(item)) AddHintType(ItemHintState.Bubble);
        mIsDirty = false;
        Update(active);
    }

    public void ClearData()
    {
        finalAnimStateVal = -1;
        mState = 0;
        mIsDirty = false;
    }

    public void AddHintType(ItemHintState h) { mState |= Bit(h); mIsDirty = true; }
    public void RemoveHintType(ItemHintState h) { mState &= ~Bit(h); mIsDirty = true; }

    public void UpdateEx(bool active)
    {
        if (!mIsDirty) return;
        mIsDirty = false;
        Update(active);
    }

    public void PlayTap() => mAnimator(kAnimTriggerTap);

    void Update(bool active)
    {
        int v = mState == 0 ? 0 : 32 - System.Numerics.BitOperations.LeadingZeroCount((uint)mState);
        if (!active || v == finalAnimStateVal) return;
        finalAnimStateVal = v;
        mAnimator(sTriggers[Math.Min(v, sTriggers.Length - 1)]);
    }
}

/// <summary>
/// Lasting effects attached to one item view, at most one per kind, taken from the board's effect pools and
/// placed behind the item, in front of it, or on the filter layer; plus the one-shot landing shine.
/// </summary>
public sealed class MBItemEffect
{
    readonly Node mBackRoot, mFrontRoot, mFilterRoot;
    readonly Dictionary<ItemEffectType, Node> mEffectDict = new();
    Item? mItem;
    bool mIsShowTeslaBuff;
    bool mCanAffectedByTimeScale;
    ItemEffectType? mFilterKind;

    /// <summary>The bonus object that gives endless energy for a while: it shows the use tip.</summary>
    public const int kInfiniteEnergyBonusId = 40;
    /// <summary>The map task after which the tap guide counts as done.</summary>
    public const int kTapGuideTask = 3;

    /// <param name="pools">The board's effect pools the effects come from and go back to.</param>
    /// <param name="shownIn">The game the board is shown in, which says whether the tap guide is done.</param>
    public MBItemEffect(Node backRoot, Node frontRoot, Node filterRoot, GameObjectPoolManager pools, IBoardViewGame shownIn)
    {
        mBackRoot = backRoot;
        mFrontRoot = frontRoot;
        mFilterRoot = filterRoot;
        this.pools = pools;
        mShownIn = shownIn;
    }

    readonly GameObjectPoolManager pools;
    readonly IBoardViewGame mShownIn;

    public IReadOnlyCollection<ItemEffectType> shownEffects => mEffectDict.Keys;
    public bool Has(ItemEffectType k) => mEffectDict.ContainsKey(k);
    public bool canAffectedByTimeScale => mCanAffectedByTimeScale;

    /// <summary>The map task that teaches tapping is done.</summary>
    bool IsTapGuideFinished() => mShownIn.isTapGuideFinished;

    Node RootOf(ItemEffectType k) => k switch
    {
        ItemEffectType.Energy or ItemEffectType.Spawnable or ItemEffectType.TAP_Tip or ItemEffectType.OPEN_Tip
            or ItemEffectType.USE_Tip or ItemEffectType.CLAIM_Tip or ItemEffectType.TeslaSource or ItemEffectType.TeslaBuff => mFrontRoot,
        ItemEffectType.Filter_Scissor => mFilterRoot,
        _ => mBackRoot,
    };

    public void SetData(Item item)
    {
        mItem = item;
        mIsShowTeslaBuff = false;
        mCanAffectedByTimeScale = false;
        if (!item.isActive) return;
        if (item.TryGetItemComponent<ItemChestComponent>(out _)) TryRefreshOpenChestTip();
        else if (item.TryGetItemComponent<ItemBoxComponent>(out var box)) { if (box.energyCost < 1) AddEffect(ItemEffectType.HighLight); }
        else if (item.TryGetItemComponent<ItemBonusCompoent>(out var bonus)) { if (bonus.bonusId == kInfiniteEnergyBonusId) AddEffect(ItemEffectType.USE_Tip); }
        else if (item.TryGetItemComponent<ItemSkillComponent>(out var skill)) AddEffect(skill.teslaActive ? ItemEffectType.TeslaSource : ItemEffectType.USE_Tip);
        mCanAffectedByTimeScale = item.HasComponent(ItemComponentType.ClickSouce) || item.HasComponent(ItemComponentType.AutoSouce)
            || item.HasComponent(ItemComponentType.Dying) || item.HasComponent(ItemComponentType.EatSource)
            || item.HasComponent(ItemComponentType.Bubble)
            || (item.TryGetItemComponent<ItemChestComponent>(out var chest) && chest.isWaiting);
    }

    public void ClearData()
    {
        mItem = null;
        foreach (var (k, n) in mEffectDict) Release(k, n);
        mEffectDict.Clear();
        mFilterKind = null;
        BoardUtility.ReleaseAutoPoolItemFromChildren(mBackRoot);
        BoardUtility.ReleaseAutoPoolItemFromChildren(mFrontRoot);
        mFrontRoot.LocalScale = Vector3.One;
        mIsShowTeslaBuff = false;
    }

    /// <summary>A running Tesla speeds the item up: the buff shows while it does and the item can be sped up.</summary>
    public void UpdateEx()
    {
        if (mItem is not { isActive: true }) return;
        bool show = mItem.timeScale != 1 && mCanAffectedByTimeScale;
        if (show != mIsShowTeslaBuff)
        {
            if (show) AddEffect(ItemEffectType.TeslaBuff); else RemoveEffect(ItemEffectType.TeslaBuff);
            mIsShowTeslaBuff = mEffectDict.ContainsKey(ItemEffectType.TeslaBuff);
        }
    }

    public void AddHighlightEffect() => AddEffect(ItemEffectType.HighLight);
    public void AddReadyToUseEffect() => AddEffect(ItemEffectType.Spawnable);
    public void RemoveReadyToUseEffect() => RemoveEffect(ItemEffectType.Spawnable);

    public void AddHintForConsumeEnergy()
    {
        AddEffect(ItemEffectType.Energy);
        if (!IsTapGuideFinished()) AddEffect(ItemEffectType.TAP_Tip);
    }

    public void RemoveHintForConsumeEnergy()
    {
        RemoveEffect(ItemEffectType.Energy);
        if (!IsTapGuideFinished()) RemoveEffect(ItemEffectType.TAP_Tip);
    }

    /// <summary>An opened chest with outputs left that costs no energy glows; its wait decides whether a Tesla speeds it.</summary>
    public void TryRefreshOpenChestTip()
    {
        if (mItem == null || !mItem.TryGetItemComponent<ItemChestComponent>(out var chest)) return;
        if (chest.canUse && chest.energyCost < 1) AddEffect(ItemEffectType.HighLight);
        mCanAffectedByTimeScale = chest.isWaiting;
    }

    /// <summary>While the board filters, the filter mark sits on the item and its front effects vanish.</summary>
    public void TryAddFilterEffect(ItemEffectType filterKind)
    {
        if (mFilterKind is { } old && old != filterKind) RemoveEffect(old);
        mFilterKind = filterKind;
        AddEffect(filterKind);
        mFrontRoot.LocalScale = Vector3.Zero;
    }

    public void RemoveFilterEffect()
    {
        if (mFilterKind is { } k) RemoveEffect(k);
        mFilterKind = null;
        mFrontRoot.LocalScale = Vector3.One;
    }

    /// <summary>The one-shot landing shine behind the item, gone after a second.</summary>
    public void AddOnBoardEffect()
    {
        var key = BoardUtility.EffTypeToPoolType(ItemEffectType.Onboard);
        var n = pools.CreateObject(key, mBackRoot);
        if (n == null) return;
        n.LocalPosition = Vector3.Zero;
        BoardUtility.AddAutoReleaseComponent(n, 1f, GameObjectPoolManager.KeyOf(key));
    }

    void AddEffect(ItemEffectType k)
    {
        if (mEffectDict.ContainsKey(k)) return;
        var n = pools.CreateObject(BoardUtility.EffTypeToPoolType(k), RootOf(k));
        if (n == null) return;
        n.LocalPosition = Vector3.Zero;
        n.LocalScale = Vector3.One;
        mEffectDict[k] = n;
    }

    void RemoveEffect(ItemEffectType k)
    {
        if (mEffectDict.Remove(k, out var n)) Release(k, n);
    }

    void Release(ItemEffectType k, Node n) => pools.ReleaseObject(BoardUtility.EffTypeToPoolType(k), n);
}
