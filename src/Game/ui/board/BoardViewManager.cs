using System.Numerics;
using EL;
using Merge;
using MSG;
using Solvane.Engine.Scene;
using Solvane.Engine.Services;

namespace SolvaneMerge;

/// <summary>
/// The one controller between the merge model of the board on screen and the components that draw it:
/// publishes the board geometry, binds the seven board components, advances the world's clock, batches
/// refreshes, and turns drags and taps into model calls. One per game: the hall registers it in the game's
/// services (a board test without a hall gets one made on first use in its scope).
/// </summary>
public sealed partial class BoardViewManager
{
    /// <summary>The running game's board view manager.</summary>
    public static BoardViewManager Instance => GameScope.Get<BoardViewManager>();

    public int width { get; private set; }
    public int height { get; private set; }
    readonly List<IMergeBoard> mAllCompList = new();
    int mSelectedItemId = -1;
    Item? mItemInDrag, mItemTryToDrag;
    readonly MatchChecker mChecker = new();
    readonly MergeHelper mMergeHelper = new();
    readonly Dictionary<int, int> mActiveBubbleCache = new();
    readonly Dictionary<int, int> mActiveItemCache = new();
    int mCDItemNum;
    bool mIsDirty, mForceCheck, mPauseBoard;
    Item? mCurrentBoardInfoItem;
    int mInventoryActiveCount;
    MilliClock mClock;
    float mMeasuredScale;
    Vector2 mMeasuredOrigin;
    // The connections to the entered board, ended when it is left.
    Lifetime? mBoardConnections;

    /// <summary>Where the shown board sits on screen, and its pending spawn positions.</summary>
    public BoardGeometry geometry { get; } = new();
    /// <summary>Which world the board windows show, with their parameters and queued rewards.</summary>
    public BoardWorldSlot worldSlot { get; } = new();
    /// <summary>The look settings of the shown board's template (spawn flight speed, drag snapping).</summary>
    public BoardRes boardRes { get; private set; } = new();
    /// <summary>Set while a time skip plays: the match checker waits.</summary>
    public bool isCheckerPaused { get; set; }

    public MBBoardView? view { get; private set; }
    public MergeWorld? world { get; private set; }
    public Board? board { get; private set; }
    public MatchChecker checker => mChecker;
    public bool IsReady => world != null;
    public bool isPaused => mPauseBoard;
    /// <summary>Milliseconds the board clock has handed to the attached worlds since start.</summary>
    public long clockMilli { get; private set; }
    public int selectedItemId => mSelectedItemId;
    public Item? itemInDrag => mItemInDrag;
    public Func<Item, bool>? usable_check_filter { get; private set; }
    public Func<Item, bool>? ignore_filter { get; private set; }
    public ItemEffectType filterEffectType { get; private set; }
    public bool IsFiltering => usable_check_filter != null;

    public MBBoardItemHolder? boardHolder => view?.boardHolder;
    MBBoardEffect? boardEffect => view?.boardEffect;

    readonly Action<float> mOnBackgroundBack;
    public BoardViewManager()
    {
        mOnBackgroundBack = _OnBackgroundBack;
        mChecker.now = () => view != null && Node.IsAlive(view.Node) && view.Node.Engine != null ? view.Node.Engine.Time.Time : 0;
        mChecker.isPaused = () => isCheckerPaused;
    }

    // ---- attach and detach ----

    public void OnBoardEnter(MergeWorld w, MBBoardView v)
    {
        mInventoryActiveCount = 0;
        MainBoardSource.current.OnWorldShown(w);
        view = v;
        world = w;
        board = w.activeBoard;
        (width, height) = board.size;
        // A board entered afresh runs: a pause left by an interrupted time skip must not carry over.
        mPauseBoard = false;
        mClock.Reset();
        Measure();
        geometry.ClearSpawnRequest();
        BoardUtility.SetBoxAssets(board.boardId);
        mIsDirty = true;
        mForceCheck = false;
        Connect();
        mAllCompList.Clear();
        mAllCompList.Add(v.boardBg);
        mAllCompList.Add(v.boardInd);
        mAllCompList.Add(v.boardDrag);
        mAllCompList.Add(v.boardLock);
        mAllCompList.Add(v.boardHolder);
        mAllCompList.Add(v.boardSelector);
        mAllCompList.Add(v.boardEffect);
        foreach (var c in mAllCompList) c.Setup(width, height);
        mChecker.Setup(v);
    }

    public void OnBoardLeave()
    {
        if (world == null) return;
        MainBoardSource.current.OnWorldShown(null);
        mBoardConnections?.Dispose();
        mBoardConnections = null;
        world.SetSelledItem(null, 0);
        mIsDirty = false;
        mSelectedItemId = -1;
        mItemInDrag = null;
        mItemTryToDrag = null;
        _RemoveFilter();
        mChecker.Cleanup();
        foreach (var c in mAllCompList) c.Cleanup();
        mActiveBubbleCache.Clear();
        mActiveItemCache.Clear();
        mAllCompList.Clear();
        view = null;
        world = null;
        // The time-skip animation ended with the board: its pause ends too.
        mPauseBoard = false;
        geometry.ClearSpawnRequest();
    }

    /// <summary>Takes the look settings of the board template being shown.</summary>
    public void UseBoardRes(BoardRes res) => boardRes = res;

    /// <summary>Publishes the geometry of the shown board: canvas factor, then cell size, then the screen origin.</summary>
    void Measure()
    {
        var v = view!;
        float f = v.Node.Engine?.Canvas.Node.LocalScale.X ?? 1f;
        geometry.SetCanvasToScreenCoe(f);
        float c = v.cellSize;
        geometry.SetCellSize(c);
        // The board and every layer over it take the size of the shown board.
        var size = new Vector2(c * width, c * height);
        v.Node.RectTransform!.SizeDelta = size;
        for (int i = 0; i < v.Node.ChildCount; i++) SizeLayer(v.Node.GetChild(i), size);
        for (int i = 0; i < v.boardRoot.ChildCount; i++) SizeLayer(v.boardRoot.GetChild(i), size);
        var o = v.moveRoot.Position;
        geometry.SetOriginPos(new Vector2(o.X, o.Y));
        mMeasuredScale = f;
        mMeasuredOrigin = new Vector2(o.X, o.Y);
    }

    static void SizeLayer(Node n, Vector2 size)
    {
        var rt = n.RectTransform;
        if (rt != null && rt.AnchorMin == rt.AnchorMax) rt.SizeDelta = size;
    }

    /// <summary>After a window resize the board sits elsewhere on screen: measure again and tell the touch surface.</summary>
    void RemeasureIfMoved()
    {
        var v = view!;
        float f = v.Node.Engine?.Canvas.Node.LocalScale.X ?? 1f;
        var o = v.moveRoot.Position;
        if (f == mMeasuredScale && o.X == mMeasuredOrigin.X && o.Y == mMeasuredOrigin.Y) return;
        Measure();
        v.boardDrag.Remeasure();
    }

    /// <summary>Listens to the entered board and world until <see cref="OnBoardLeave"/>.</summary>
    void Connect()
    {
        var b = board!;
        var w = world!;
        mBoardConnections?.Dispose();
        var l = mBoardConnections = new Lifetime();
        l.Connect<Action<Item>>(h => b.onItemEnter += h, h => b.onItemEnter -= h, _OnDirty);
        l.Connect<Action<Item>>(h => b.onItemMove += h, h => b.onItemMove -= h, _OnDirty);
        l.Connect<Action<Item>>(h => b.onItemStateChange += h, h => b.onItemStateChange -= h, _OnDirty);
        l.Connect<Action<Item>>(h => b.onItemLeave += h, h => b.onItemLeave -= h, _OnItemLeave);
        l.Connect<Action<ItemSpawnContext, Item>>(h => b.onItemSpawn += h, h => b.onItemSpawn -= h, _OnItemSpawn);
        l.Connect<Action<Item, Item, Item>>(h => b.onItemMerge += h, h => b.onItemMerge -= h, _OnItemMerge);
        l.Connect<Action<Item>>(h => b.onLackOfEnergy += h, h => b.onLackOfEnergy -= h, _OnLackOfEnergy);
        l.Connect<Action<Item, Config.FeatureEntry>>(h => b.onFeatureClicked += h, h => b.onFeatureClicked -= h, _OnFeatureClicked);
        l.Connect<Action<Item>>(h => b.onUseTimeSkipper += h, h => b.onUseTimeSkipper -= h, _OnUseTimeSkipper);
        l.Connect<Action<MergeWorld.BonusClaimRewardData>>(h => w.onCollectBonus += h, h => w.onCollectBonus -= h, _OnCollectBonus);
        l.Connect<Action<Item, ItemEventType>>(h => w.onItemEvent += h, h => w.onItemEvent -= h, _OnItemEvent);
        var back = MessageCenter.Get<GAME_BACKGROUND_BACK>();
        l.Connect<Action<float>>(back.AddListener, back.RemoveListener, mOnBackgroundBack);
        // A daily task's change may change the items' order marks.
        MessageCenter.Get<GAME_DAILY_TASK_UPDATE>().Subscribe(_ => mIsDirty = true, l);
    }

    // ---- clock ----

    /// <summary>Per frame: advances the world (carrying the part of a millisecond a frame leaves over), then refreshes once if the board changed.</summary>
    public void Update(float dt)
    {
        if (world == null || view == null) return;
        RemeasureIfMoved();
        if (!mPauseBoard) AdvanceMs(dt * 1000.0);
        worldSlot.Update();
        view.boardBg.SyncAreaEffect();
        if (mIsDirty)
        {
            view.boardHolder.CheckOrderFlag();
            mChecker.CheckHint(mForceCheck);
            RebuildCaches();
            mIsDirty = false;
            mForceCheck = false;
            // The tutorial and the new player's flash sale look at the changed board.
            UIUtility.TryTriggerGuideCheck();
            BoardViewWrapper.CheckConditionOnBoardChange();
        }
        if (mChecker.ShouldPlayMatchHintAnim()) mChecker.PlayMatchHintAnim();
    }

    void AdvanceMs(double ms)
    {
        if (!(ms > 0)) return;
        long due = mClock.AdvanceMilli(ms);
        while (due > 0)
        {
            int whole = (int)Math.Min(due, MergeWorld.MaxUpdateMilli);
            due -= whole;
            clockMilli += whole;
            world!.Update(whole);
        }
    }

    /// <summary>Advances the world by the time the board was closed, in one step (longer spans in the largest steps the world takes).</summary>
    public void SyncBoard(double delta)
    {
        GameLog.Board.FormatInfo("BoardViewManager::SyncBoard ----> {0}", delta);
        if (delta > 0 && world != null) AdvanceMs(delta * 1000.0);
    }

    /// <summary>The time spent in the background, in whole seconds: the part of a second left over is dropped.</summary>
    void _OnBackgroundBack(float seconds)
    {
        if (world != null && seconds >= 1) AdvanceMs(Math.Truncate(seconds) * 1000.0);
    }

    public void SetPause(bool b) => mPauseBoard = b;

    public void OnInventoryClose()
    {
        if (view == null) return;
        view.boardHolder.TryResolveSpawnQueue();
        mIsDirty = true;
    }

    // ---- caches and queries ----

    void RebuildCaches()
    {
        mActiveBubbleCache.Clear();
        mActiveItemCache.Clear();
        mCDItemNum = 0;
        var b = board!;
        for (int x = 0; x < width; x++)
            for (int y = 0; y < height; y++)
            {
                var it = b.GetItemByCoord(x, y);
                if (it == null) continue;
                if (it.HasComponent(ItemComponentType.Bubble, true))
                    mActiveBubbleCache[it.tid] = mActiveBubbleCache.GetValueOrDefault(it.tid) + 1;
                else if (it.isActive)
                {
                    if (it.HasComponent(ItemComponentType.ClickSouce, true) && !ItemUtility.IsItemReadyToUse(it)) mCDItemNum++;
                    mActiveItemCache[it.tid] = mActiveItemCache.GetValueOrDefault(it.tid) + 1;
                }
            }
    }

    public bool HasActiveItem(int tid, int num) =>
        num < 1 ? mActiveItemCache.GetValueOrDefault(tid) <= 0 : mActiveItemCache.GetValueOrDefault(tid) >= num;
    public bool HasBubbleItem(int tid, int num) =>
        num < 1 ? mActiveBubbleCache.GetValueOrDefault(tid) <= 0 : mActiveBubbleCache.GetValueOrDefault(tid) >= num;
    public bool CheckCDItemNumEnough(int num) => mCDItemNum >= num;
    public void SetCurrentBoardInfoItem(Item? item) => mCurrentBoardInfoItem = item;
    public Item? GetCurrentBoardInfoItem() => mCurrentBoardInfoItem;
    /// <summary>Type id of the item the info panel shows; 0 when none.</summary>
    public int GetCurrentBoardInfoItemTid() => mCurrentBoardInfoItem?.tid ?? 0;

    /// <summary>The first active item of <paramref name="tid"/>, row by row, that is (or is not) in a bubble; read from the board itself.</summary>
    public Item? FindItem(int tid, bool isBubble)
    {
        Item? found = null;
        board?.WalkAllItem(it =>
        {
            if (found == null && it.tid == tid && it.isActive && it.HasComponent(ItemComponentType.Bubble) == isBubble) found = it;
        });
        return found;
    }

    /// <summary>Whether an active tap producer of <paramref name="tid"/> on the board is winning back its charges.</summary>
    public bool HasClickSourceReviving(int tid) =>
        AnyActiveOfType(tid, it => it.TryGetItemComponent<ItemClickSourceComponent>(out var tap) && tap.enabled && ItemUtility.IsClickSourceReviving(tap));

    /// <summary>
    /// Whether an active item of <paramref name="tid"/> can give an output now: a tap producer with a charge, else an
    /// eat producer holding outputs, else a dying item that leaves something and may go.
    /// </summary>
    public bool HasClickSourceCanOutput(int tid) => AnyActiveOfType(tid, static it =>
    {
        if (it.HasComponent(ItemComponentType.ClickSouce)) return it.GetItemComponent<ItemClickSourceComponent>()!.itemCount > 0;
        if (it.HasComponent(ItemComponentType.EatSource)) return it.GetItemComponent<ItemEatSourceComponent>()!.state == ItemEatSourceComponent.Status.Output;
        if (it.HasComponent(ItemComponentType.Dying))
        {
            var dying = it.GetItemComponent<ItemDyingComponent>()!;
            return dying.config.CreateItem.Count > 0 && dying.canTriggerDie;
        }
        return false;
    });

    /// <summary>Scans the board for an active item of the type only when the last refresh counted one.</summary>
    bool AnyActiveOfType(int tid, Func<Item, bool> test)
    {
        if (!mActiveItemCache.ContainsKey(tid) || board is not { } b) return false;
        for (int x = 0; x < b.cols; x++)
            for (int y = 0; y < b.rows; y++)
                if (b.GetItemByCoord(x, y) is { isActive: true } it && it.tid == tid && test(it)) return true;
        return false;
    }

    // ---- model events ----

    void _OnDirty(Item _) => mIsDirty = true;

    void _OnItemLeave(Item item)
    {
        mIsDirty = true;
        if (item.id == mSelectedItemId)
        {
            if (world?.undoItem == item)
            {
                mSelectedItemId = -1;
                view?.boardSelector.Hide();
                view?.boardInd.Hide();
            }
            else CancelSelection();
        }
        if (mItemInDrag == item) mItemInDrag = null;
    }

    void _OnLackOfEnergy(Item _) => BoardUtility.OnLackOfEnergy();

    /// <summary>The points an item counts for the running event (0: none).</summary>
    int PointOf(Item item) => world?.env.GetItemMergeConfig(item.tid)?.Point ?? 0;

    // An item that counts for the event pops its points where it lands: a new one with the pop animation,
    // a merge result with the plain one.
    void _OnItemSpawn(ItemSpawnContext _, Item item)
    {
        if (PointOf(item) is > 0 and var point) ShowActivityScore(item.coord, point, 1);
    }

    void _OnItemMerge(Item src, Item dst, Item result)
    {
        if (PointOf(result) is > 0 and var point) ShowActivityScore(result.coord, point, 0);
    }

    void _OnFeatureClicked(Item item, Config.FeatureEntry entry)
    {
        if (entry == Config.FeatureEntry.FeatureBag) MainMergeWindows.OpenInventory();
        // An event's portal whose parameter is 0 leads back to the main board; the others lead into the event.
        else if (entry is Config.FeatureEntry.FeatureSeasonEvent or Config.FeatureEntry.FeaturePvpEvent
            && item.GetEnabledCom<Merge.ItemFeatureComponent>() is { intParam: 0 })
            UIUtility.TryEntreMainMerge();
        // The season gate leads onto the season's own board.
        else if (entry == Config.FeatureEntry.FeatureSeasonEvent && Game.Current.GetManager<ActivityMan>().Season is { } season)
        {
            if (!season.EnterThroughGate()) GameLog.Board.Info("the season's board is on screen already");
        }
        // The race gate leads onto the versus board.
        else if (entry == Config.FeatureEntry.FeaturePvpEvent && Game.Current.GetManager<ActivityMan>().Lookup(Config.ActivityType.PvpEvent) is PvpEvent pvp)
        {
            if (!pvp.OpenBoard()) GameLog.Board.Info("the versus board is on screen already");
        }
    }

    void _OnUseTimeSkipper(Item item) => boardEffect?.UseTimeSkipper(item.coord);

    void _OnItemEvent(Item item, ItemEventType type)
    {
        switch (type)
        {
            case ItemEventType.ItemEventSpeedUp: BoardUtility.PlaySound("SpeedUp"); break;
            case ItemEventType.ItemBubbleBreak: BoardUtility.PlaySound("BubbleBreak"); break;
            case ItemEventType.ItemBubbleUnleash: BoardUtility.PlaySound("BubbleOpen"); break;
        }
    }

    /// <summary>The event energy object: its flight starts from the cell the event names.</summary>
    public const int kEventEnergyObjId = 32;
    /// <summary>Endless-energy time: it began when the item was claimed, so nothing flies.</summary>
    public const int kUnlimitedEnergyObjId = 40;

    /// <summary>
    /// A bonus collected on the board: the reward flies from its cell to its counter and is handed over on
    /// landing (a scored item pops its score instead). Without a window to fly in, it is committed at once.
    /// </summary>
    void _ShowCollectedReward(Item item, Coord overridePos, IRewardCommit reward)
    {
        var point = world?.env.GetItemMergeConfig(item.tid)?.Point ?? 0;
        if (point >= 1)
        {
            BoardViewWrapper.CommitReward(reward);
            boardEffect?.ShowActivityScore(item.coord, reward.count, 0);
            return;
        }
        // Committed here rather than dropped: whether its time was already granted is the reward system's to decide.
        if (reward.objId == kUnlimitedEnergyObjId || reward is not RewardCommitData data || !UIManager.HasInstance || view == null)
        {
            BoardViewWrapper.CommitReward(reward);
            if (reward.objId != kUnlimitedEnergyObjId) boardEffect?.ShowCollectFeedback(item.coord);
            return;
        }
        var from = reward.objId == kEventEnergyObjId ? overridePos : item.coord;
        UIRewardUtility.FlyReward(data, item.tid, BoardUtility.GetUIWorldPosByCoord(from), 110);
        if (reward.objId != kEventEnergyObjId) boardEffect?.ShowCollectFeedback(item.coord);
    }

    /// <summary>
    /// An item sold on the board: its coins fly from its cell to their counter, with the item's picture, and are handed
    /// over on landing. Without a window to fly in, they are committed at once.
    /// </summary>
    public void ShowSellItemReward(Item item, IRewardCommit reward)
    {
        if (reward is not RewardCommitData data || !UIManager.HasInstance || view == null)
        {
            BoardViewWrapper.CommitReward(reward);
            return;
        }
        UIRewardUtility.FlyReward(data, item.tid, BoardUtility.GetUIWorldPosByCoord(item.coord), 110);
    }

    void _OnCollectBonus(MergeWorld.BonusClaimRewardData data)
    {
        var reward = data.GrabReward();
        var item = data.item;
        AroundBoard.guide.SetCollectItem(item.tid);
        // The world takes a claimed item off the board before it tells: the cell it was claimed on says where it was.
        bool onBoard = item.parent != null || (data.overrideRewardPos != Coord.None && board != null && item.world == world);
        if (onBoard)
        {
            if (item.GetItemComponent<ItemBonusCompoent>() is { enabled: true, autoUse: true }) { if (reward != null) BoardViewWrapper.ShowModalReward(reward); }
            else if (reward != null) _ShowCollectedReward(item, data.overrideRewardPos, reward);
        }
        else if (reward != null) BoardViewWrapper.CommitReward(reward);
    }

    // ---- view operations ----

    public void ReAnchorItemForDrag(MBItemView v, Vector2 offset)
    {
        v.Node.SetParent(view!.moveRoot, false);
        v.rect.AnchoredPosition = offset;
    }

    public void ReAnchorItemForMove(MBItemView v)
    {
        if (view == null) return;
        v.Node.SetParent(view.moveRoot, true);
    }

    public void HoldItem(int x, int y, MBItemView v) => view?.boardHolder.HoldItem(x, y, v);
    public void ReleaseItem(int id) => view?.boardHolder.ReleaseItem(id);
    public void AddMatchHint(int id) => view?.boardHolder.AddHintForMatch(id);
    public void RemoveMatchHint(int id) => view?.boardHolder.RemoveHintForMatch(id);
    public void ShowDieForOrderEffect(Coord c) => boardEffect?.ShowDieForOrderEffect(c);
    public void ShowOpenBoxEffect(Coord c) => boardEffect?.ShowOpenBoxEffect(c);
    public void ShowActivityScore(Coord c, int score, int animType) => boardEffect?.ShowActivityScore(c, score, animType);
    /// <summary>An object of pool <paramref name="key"/> on the cell for <paramref name="lifeTime"/> seconds; none without a board or a pool.</summary>
    public Solvane.Engine.Scene.Node? ShowInstantEffect(Coord c, string key, float lifeTime) => boardEffect?.ShowInstantEffect(c, key, lifeTime);

    /// <summary>
    /// A closed area opened: frozen items in it (and in the column left of it and the row above it) glow
    /// as they come free, and the hint is worked out afresh.
    /// </summary>
    public void ShowUncloudEffect(CellRect area)
    {
        if (board == null || view == null) return;
        int x0 = Math.Min(area.x, area.x + area.width), x1 = Math.Max(area.x, area.x + area.width);
        int y0 = Math.Min(area.y, area.y + area.height), y1 = Math.Max(area.y, area.y + area.height);
        for (int x = x0 - 1; x < x1; x++)
            for (int y = y0 - 1; y < y1; y++)
                if (board.GetItemByCoord(x, y) is { isFrozen: true, isLocked: false, isUnderCloud: false } item)
                    view.boardEffect.ShowOpenBoxEffect(item.coord);
        mIsDirty = true;
        mForceCheck = true;
    }
}
