using System.Numerics;
using EL;
using Merge;
using Solvane.Engine.Scene;
using Solvane.Engine.Tweening;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The battle-pass bag: 5 slots while the event runs, usable with the plus pass and locked without it.
/// When the event takes the slots away, the stored items fly to the board's next reward and a hint
/// fades in; the bag itself is deleted on a later tick.
/// </summary>
public sealed class UIMergeInventoryBagBP : UIMergeInventoryBagMain
{
    public const int kSlotCount = 5;
    Node? mRootBag, mRootHave, mRootNotHave, mRootEnd, mRootHint, goGridBg;
    Text? mTextCountDown;
    CanvasGroup? mHintAlpha;

    /// <summary>The clock of the board whose inventory the bag is bound to (a bag with a pass meta always is).</summary>
    long nowSeconds => (mInventory ?? throw new InvalidOperationException("the pass bag reads its board's clock before it is bound to an inventory")).world.env.GetTimestampMilli() / 1000;

    IInventoryBagMetaInfo? meta => mInventory?.GetBag(mBagId)?.meta;

    protected override void Awake()
    {
        mItemType = PoolItemType.MERGE_INVENTORY_BP_ITEM;
        mRootBag = Node.Find("Root/Bag");
        mRootHave = Node.Find("Root/Bag/Have");
        mRootNotHave = Node.Find("Root/Bag/NotHave");
        mRootEnd = Node.Find("Root/Bag/End");
        mTextCountDown = Node.Find("Root/Bag/Have/CountDown")?.GetComponent<Text>();
        mRootHint = Node.Find("Root/Hint");
        mHintAlpha = mRootHint?.GetComponent<CanvasGroup>();
        goGridBg = Node.Find("Root/Items");
        // The running pass's plus purchase; with no pass there is nothing to buy and the tap does nothing.
        Node.Find("Root/Bag/BtnInfo")?.GetComponent<Button>()?.AddClick(() => RunningPass()?.OpenWindow(BattlePassWindows.PlusWindow, kBuyFromInventory));
        if (!GameObjectPoolManager.Instance.HasPool(mItemType))
            GameObjectPoolManager.Instance.PreparePool(mItemType, UIMergeInventoryItem.BuildTemplate());
    }

    /// <summary>The game's running events, taken as the bag is made.</summary>
    readonly IRunningEvents mEvents = GameScope.Get<IRunningEvents>();

    /// <summary>The game's battle-pass event, where one is registered.</summary>
    BPEvent? RunningPass() => mEvents.Lookup(Config.ActivityType.BpEvent) as BPEvent;

    /// <summary>Where the plus pass was bought from, for the battle-pass window.</summary>
    public const int kBuyFromInventory = 2;

    // The second ticks while the bag is enabled; the capacity of the bound inventory while it is bound.
    Solvane.Engine.Services.Lifetime? mEnabled, mBound;

    protected override void OnEnable() =>
        UIServices.Opening(this, ref mEnabled).Listen(MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>(), _OnSecond);

    protected override void OnDisable() => mEnabled?.Restart();

    protected override void OnPreBind(Inventory? inv, int bagId)
    {
        var bound = UIServices.Opening(this, ref mBound);
        bound.Restart();
        if (inv != null) bound.Connect(h => inv.onCapacityChange += h, h => inv.onCapacityChange -= h, _OnCapacityChange);
    }

    protected override void RefreshImp()
    {
        long now = meta is { } ? nowSeconds : 0;
        if (meta is not { } m || (now >= m.TimestampEnd && !m.PlusActive))
        {
            root.SetActive(false);
            return;
        }
        root.SetActive(true);
        mRootHint?.SetActive(now >= m.TimestampEnd);
        mRootBag?.SetActive(now < m.TimestampEnd);
        for (int i = 0; i < kSlotCount; i++) _AddItem(i);
        goGridBg?.SetActive(true);
        RefreshBpInfo();
    }

    public override void Clear()
    {
        base.Clear();
        goGridBg?.SetActive(false);
    }

    public void RefreshBpInfo()
    {
        var m = meta;
        if (m == null || mRootBag is not { ActiveSelf: true }) return;
        long now = nowSeconds;
        bool running = now < m.TimestampEnd;
        mRootHave?.SetActive(running && m.PlusActive);
        mRootNotHave?.SetActive(running && !m.PlusActive);
        mRootEnd?.SetActive(!running);
        if (running && m.PlusActive && mTextCountDown != null) UIUtility.CountdownShortDDHHMMSS(mTextCountDown, m.TimestampEnd - now);
    }

    void _OnSecond()
    {
        RefreshBpInfo();
        var m = meta;
        if (m != null && m.TimestampEnd < nowSeconds && m.PlusActive && mInventory!.GetCapacity(mBagId) == 0)
            mInventory.DeleteBag(mBagId);
    }

    void _OnCapacityChange(int bagId, Item[] putOut, bool deleted)
    {
        if (bagId != mBagId || deleted || mInventory == null || mInventory.GetCapacity(mBagId) != 0) return;
        var target = AroundBoard.boardView.GetParam(BoardViewParam.CompRewardTrack) is MBBoardReward q && q.FirstRewardTrans() is { } head
            ? head.Position : Vector3.Zero;
        var tweens = Engine.Tweens();
        int i = 0;
        foreach (var slot in slots.ToList())
        {
            if (i < putOut.Length && slot.TookIcon() is { } copy)
            {
                var fly = tweens.Sequence();
                fly.Append(tweens.PunchScale(copy, new Vector3(0.4f), 0.2f, 10, 1).SetEase(Ease.OutBack));
                fly.Append(tweens.Move(copy, target, 0.6f).SetEase(Ease.InCubic));
                fly.OnComplete(copy.Destroy);
            }
            var node = slot.Node;
            var shrink = tweens.Sequence();
            shrink.Append(tweens.Scale(node, Vector3.One, 0.2f).SetEase(Ease.OutBack));
            shrink.Append(tweens.Scale(node, new Vector3(0.1f), 0.6f).SetEase(Ease.InCubic));
            shrink.OnComplete(() =>
            {
                node.SetActive(false);
                node.LocalScale = Vector3.One;
            });
            i++;
        }
        if (mRootHint == null) return;
        mRootHint.SetActive(true);
        if (mHintAlpha != null) mHintAlpha.Alpha = 0;
        var hint = tweens.Sequence();
        hint.AppendInterval(1f);
        hint.AppendCallback(() => mRootBag?.SetActive(false));
        if (mHintAlpha != null) hint.Append(tweens.Fade(mHintAlpha, 1f, 0.5f));
    }

    public static UILayout Layout(string name = "BagBP") =>
        Ui(name).Box(500, 140, 0.5f, 0, 0, 220).With<UIMergeInventoryBagBP>().Children(
            Ui("Root").Fill().Hidden().Children(
                Ui("Bag").Band(36, 1, y: -18).Children(
                    Ui("Have").Fill().Children(Ui("CountDown").Fill().Label("", 20)),
                    Ui("NotHave").Fill().Label("#InventoryBPNotHave", 20).Hidden(),
                    Ui("End").Fill().Label("#InventoryBPEnd", 20).Hidden(),
                    Ui("BtnInfo").Box(30, 30, 1, 0.5f, -15, 0).Mark(UIMarks.kInfo, catchInput: true).With<Button>()),
                Ui("Items").Fill(0, 0, 0, 40).With<GridLayoutGroup>(g =>
                {
                    g.CellSize = new Vector2(88, 88) * kUnit;
                    g.Spacing = new Vector2(8, 8) * kUnit;
                }),
                Ui("Hint").Fill().With<CanvasGroup>().Label("#InventoryBPHint", 22).Hidden()));
}
