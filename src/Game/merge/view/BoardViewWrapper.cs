using EL;
using Merge;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>Where the rewards the board view commits go (the game's reward manager).</summary>
public interface IBoardRewardSink
{
    void Commit(Merge.IRewardCommit reward);
}

/// <summary>What the board's queue of rewards asks of the windows: whether the board is covered, and the claim window.</summary>
public interface IBoardRewardWindows
{
    /// <summary>A guide or a window above the board is open: the next reward waits.</summary>
    bool coversBoard { get; }

    /// <summary>Opens the claim window with <paramref name="reward"/>; false where there is none to open.</summary>
    bool TryShowClaim(RewardCommitData reward);
}

/// <summary>The board's reward queue over a window manager; once that has ended, nothing covers and no claim opens.</summary>
public sealed class BoardRewardWindows(UIManager windows) : IBoardRewardWindows
{
    public bool coversBoard => Component.IsAlive(windows)
        && (windows.IsOpen(UIConfig.UIGuide) || !windows.IsLayerEmpty(UILayer.AboveStatus) || !windows.IsLayerEmpty(UILayer.SubStatus));

    public bool TryShowClaim(RewardCommitData reward)
    {
        var claim = UIConfig.UIClaimItem;
        if (!Component.IsAlive(windows) || !UITemplateRegistry.Has(claim.templateGroup, claim.templatePath)) return false;
        UIUtility.ShowClaimItem(reward);
        return true;
    }
}

/// <summary>
/// One board view's world slot (pushed and popped by the board windows), its per-view parameters and the
/// queue of rewards shown one at a time.
/// </summary>
public sealed class BoardWorldSlot
{
    MergeWorld? mWorld;
    int mActivityId = -1;
    readonly Dictionary<BoardViewWrapper.ParamType, object> mParams = new();
    readonly List<Merge.IRewardCommit> mModalRewards = new();

    public MergeWorld? world => mWorld;
    public int activityId => mActivityId;
    public int modalRewardCount => mModalRewards.Count;

    public void PushWorld(MergeWorld w, int actId)
    {
        if (mWorld != null) GameLog.Board.Warning("push world -> stack overflow");
        mWorld = w;
        mActivityId = actId;
        mModalRewards.Clear();
    }

    public void PopWorld()
    {
        if (mWorld == null) GameLog.Board.Warning("pop world -> empty stack");
        mWorld = null;
        mActivityId = -1;
        mParams.Clear();
        foreach (var r in mModalRewards) BoardViewWrapper.CommitReward(r);
        mModalRewards.Clear();
    }

    public void SetParam(BoardViewWrapper.ParamType pt, object obj) => mParams[pt] = obj;
    public object? GetParam(BoardViewWrapper.ParamType pt) => mParams.GetValueOrDefault(pt);
    public void ShowModalReward(Merge.IRewardCommit reward) => mModalRewards.Add(reward);

    /// <summary>
    /// The windows the queue waits on, handed in by whoever makes the window manager (the hall makes the board views
    /// first); until then, and in a build without windows, each reward is committed at once.
    /// </summary>
    public IBoardRewardWindows? windows { get; set; }

    /// <summary>
    /// Per frame, at most one: when no guide runs and nothing covers the board, the first queued reward goes
    /// to the claim window (which lives above the board, so the next one waits until it closed). A build
    /// without a claim window commits the reward at once.
    /// </summary>
    public void Update()
    {
        if (mModalRewards.Count == 0) return;
        if (windows is { coversBoard: true }) return;
        var r = mModalRewards[0];
        mModalRewards.RemoveAt(0);
        if (r is not RewardCommitData data || windows?.TryShowClaim(data) != true) BoardViewWrapper.CommitReward(r);
    }
}

/// <summary>
/// Which world the running game's board view shows, per-view parameters and the queue of rewards shown one
/// at a time: a view onto its board view manager's <see cref="BoardWorldSlot"/>.
/// </summary>
public static class BoardViewWrapper
{
    public enum ParamType { CompItemInfo = 0, CompRewardTrack = 1 }

    static BoardWorldSlot slot => BoardViewManager.Instance.worldSlot;

    /// <summary>The running game's reward sink, registered with its main board (a host of the board view alone registers its own).</summary>
    public static IBoardRewardSink rewardSink => GameScope.Get<IBoardRewardSink>();

    /// <summary>Commits a reward the claim window would show, through the running game's reward sink.</summary>
    public static void CommitReward(Merge.IRewardCommit reward) => rewardSink.Commit(reward);

    public static void PushWorld(MergeWorld w, int actId) => slot.PushWorld(w, actId);
    public static void PopWorld() => slot.PopWorld();
    public static MergeWorld? GetCurrentWorld() => slot.world;
    public static int GetActivityId() => slot.activityId;
    public static void SetParam(ParamType pt, object obj) => slot.SetParam(pt, obj);
    public static object? GetParam(ParamType pt) => slot.GetParam(pt);

    public static bool IsMainBoard()
    {
        var world = slot.world;
        return world == null || (MainBoardSource.isInstalled && world == MainBoardSource.current.world);
    }

    /// <summary>
    /// The shown world is the timed event's board (not a versus or season board); also true while neither a board is
    /// shown nor a timed event has one.
    /// </summary>
    public static bool IsEvent() => ReferenceEquals(slot.world, shownIn.timedEventWorld);

    /// <summary>The versus event while it runs with its tasks shown, whichever board is on screen.</summary>
    public static bool TryGetPvpEvent([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out PvpEvent? pvp)
    {
        pvp = shownIn.race is { TaskVisible: true } e ? e : null;
        return pvp != null;
    }

    /// <summary>The versus event whose own board is on screen (its tasks shown); false on the main board and any other.</summary>
    public static bool IsPvpEventBoard([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out PvpEvent? pvp)
    {
        if (!TryGetPvpEvent(out pvp) || IsMainBoard() || !ReferenceEquals(pvp.World?.World, slot.world)) pvp = null;
        return pvp != null;
    }

    /// <summary>The season-type event whose own board is on screen, its tasks shown.</summary>
    public static bool IsSeasonEventBoard() =>
        shownIn.seasonEvent is { TaskVisible: true } season && season.World?.World is { } world && ReferenceEquals(world, slot.world);

    /// <summary>No board of this game is a journey's.</summary>
    public static bool IsJourneyBoard() => false;

    /// <summary>The energy shop of the board on screen: the versus event's own on its board, else the energy shop.</summary>
    public static UIResource GetEnergyShopRes() => IsPvpEventBoard(out _) ? UIEnergyShopForActivity.Res : UIConfig.UIEnergyShop;

    /// <summary>
    /// Which shop the board on screen opens, tested in this order: the main board, the timed event's board, a
    /// season-type event's board, the versus event's board; any other board opens the main one.
    /// </summary>
    public static EventShopKind GetMergeShopKind() =>
        IsMainBoard() ? EventShopKind.None
        : IsEvent() ? EventShopKind.TimedEvent
        : IsSeasonEventBoard() ? EventShopKind.Season
        : IsPvpEventBoard(out _) ? EventShopKind.Pvp
        : EventShopKind.None;

    /// <summary>The merge shop window of the board on screen (<see cref="GetMergeShopKind"/>).</summary>
    public static UIResource GetMergeShopRes() => EventShops.ResOf(GetMergeShopKind());

    /// <summary>On the main board: whether the order on the top bar needs the type (its board's environment answers);
    /// false on any other board.</summary>
    public static bool IsNeededByTopBarOrder(int tid) => IsMainBoard() && MainBoardSource.current.world.env.IsNeededByTopBarOrder(tid);

    /// <summary>What the running game's order and event systems answer about items, as the item markers show it.</summary>
    internal static IItemIndicatorQueries indicatorQueries => EL.GameScope.Get<IItemIndicatorQueries>();

    // Which orders want an item, as the item markers show them (each answer already holds its board rule).
    public static bool IsNeededInDefaultOrder(int tid) => indicatorQueries.IsNeededInDefaultOrder(tid);
    public static bool IsNeededInDailyOrder(int tid) => indicatorQueries.IsNeededInDailyOrder(tid);
    public static bool IsNeededInSeasonEvent(int tid) => indicatorQueries.IsNeededInSeasonEvent(tid);
    public static bool IsNeededInBingoEvent(int tid) => indicatorQueries.IsNeededInBingoEvent(tid);
    public static bool IsNeededInGenericEvent(int tid) => indicatorQueries.IsNeededInGenericEvent(tid);

    // ---- the order list of the shown board ----

    /// <summary>What the board's view reads of the game it is shown in (a host of the board alone registers its own).</summary>
    internal static IBoardViewGame shownIn => EL.GameScope.Get<IBoardViewGame>();

    /// <summary>On the main board with daily orders unlocked: the special order (id −1) standing for the daily order.</summary>
    public static void FillSpOrder(ICollection<Merge.MergeOrder> container)
    {
        if (IsMainBoard() && shownIn.isDailyOrderUnlocked)
            container.Add(new Merge.MergeOrder { id = kSpOrderId });
    }

    /// <summary>On the main board: the placeholder order (id −100) at the end of the list.</summary>
    public static void FillFakeTailOrder(ICollection<Merge.MergeOrder> container)
    {
        if (IsMainBoard()) container.Add(new Merge.MergeOrder { id = kFakeTailOrderId });
    }

    public const int kSpOrderId = -1, kFakeTailOrderId = -100;

    /// <summary>The special order's place in the list: last once the day's daily reward is claimed, first before.</summary>
    public static int CalcSpOrderScore(Merge.MergeOrder order) =>
        !IsMainBoard() ? -1 : shownIn.isDailyRewardClaimed ? 20000 : -20000;

    /// <summary>"{0}%" of the main world's active board's map tasks done; empty off the main board and on a board without tasks.</summary>
    public static string GetOrderProgressString()
    {
        if (!IsMainBoard()) return "";
        var (all, done) = shownIn.MainBoardTasks();
        if (all <= 0) return "";
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}%", 100 * done / all);
    }

    /// <summary>
    /// In a frame the main board changed: when the new player's flash sale waits for a number of cooling-down
    /// sources and the board shows that many, it is told so.
    /// </summary>
    public static void CheckConditionOnBoardChange()
    {
        if (!IsMainBoard()) return;
        var c = EL.GameScope.Get<IBoardChangeConditions>();
        int n = c.cdSourceNum;
        if (n > 0 && EL.GameScope.Get<BoardViewManager>().CheckCDItemNumEnough(n)) c.OnCDItemNumEnough();
    }

    public static void ShowModalReward(Merge.IRewardCommit reward) => slot.ShowModalReward(reward);
    public static int modalRewardCount => slot.modalRewardCount;

    public static void Update() => slot.Update();

    /// <summary>The suffix of an asset that is a whole scene piece rather than a picture.</summary>
    public const string kTemplateSuffix = ".prefab";

    /// <summary>
    /// Shows a board background in <paramref name="bgHolder"/>: a scene-piece asset becomes one child named
    /// after it (kept when the same one is already there); a picture asset clears the children and shows its picture
    /// in the holder (<see cref="IBoardWallpaperArt"/>), or, where content has none, a calm colour of the asset's own.
    /// Without an asset the holder takes <paramref name="none"/> when given.
    /// </summary>
    public static void SetBoardBackground(Image bgHolder, string? bgStr, Color? none = null)
    {
        var asset = StringConverterExt.ConvertToAssetConfig(bgStr)?.Asset ?? bgStr;
        var holder = bgHolder.Node;
        if (!string.IsNullOrEmpty(asset) && asset.EndsWith(kTemplateSuffix, StringComparison.Ordinal))
        {
            if (holder.ChildCount > 0 && holder.GetChild(0).Name == asset) return;
            ClearChildren(holder);
            var piece = Node.CreateUI(asset, holder);
            piece.RectTransform!.Stretch();
            var img = piece.AddComponent<Image>();
            img.Color = BoardWallpaper.ColorOf(asset);
            img.RaycastTarget = false;
            return;
        }
        ClearChildren(holder);
        // The wallpaper's picture fills the screen behind the board, drawn in its own colours; the holder's own
        // picture (none on the main board) comes back with a colour.
        var own = sOwnPictures.GetValue(bgHolder, h => new OwnPicture(h.Sprite));
        if (!string.IsNullOrEmpty(bgStr) && EL.GameScope.Get<IBoardWallpaperArt>().Picture(bgStr) is { } picture)
        {
            bgHolder.Sprite = picture;
            bgHolder.Color = Color.White;
            return;
        }
        bgHolder.Sprite = own.sprite;
        bgHolder.Color = string.IsNullOrEmpty(asset) && none is { } c ? c : BoardWallpaper.ColorOf(asset);
    }

    sealed record OwnPicture(Sprite? sprite);
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Image, OwnPicture> sOwnPictures = new();

    static void ClearChildren(Node n)
    {
        for (int i = n.ChildCount - 1; i >= 0; i--) n.GetChild(i).Destroy();
    }

    /// <summary>
    /// On the main board, opens the gift box window (the reward pack); while it is named as not in this build
    /// (<see cref="UIConfig.NotInThisBuild"/>) it says so in the log instead.
    /// </summary>
    public static void OpenGiftBox()
    {
        if (!IsMainBoard()) return;
        var res = UIConfig.Get("UIMergeRewardPack");
        if (UIConfig.IsNotInThisBuild(res)) GameLog.Board.Info("gift box window is not in this build");
        else res.Open();
    }
}
