using System.Numerics;
using Config;
using Merge;

namespace SolvaneMerge;

/// <summary>The board view controller as the widgets around the board use it.</summary>
public sealed class BoardViewManagerPort : IBoardViewPort
{
    static BoardViewManager mgr => BoardViewManager.Instance;

    public MergeWorld? world => mgr.world ?? BoardViewWrapper.GetCurrentWorld();

    public void SetParam(string key, object? value)
    {
        if (Enum.TryParse<BoardViewWrapper.ParamType>(key, out var pt) && value != null) BoardViewWrapper.SetParam(pt, value);
    }

    public object? GetParam(string key) =>
        Enum.TryParse<BoardViewWrapper.ParamType>(key, out var pt) ? BoardViewWrapper.GetParam(pt) : null;

    public bool isDragItem => mgr.IsDragItem();
    public bool IsItemCanPutInInventory() => mgr.IsItemCanPutInInventory();
    public void SetInventoryEntry(bool on) => mgr.SetInventoryEntry(on);
    public void OnInventoryClose() => mgr.OnInventoryClose();
    public void RefreshInfo(Coord cell) => mgr.RefreshInfo(cell.col, cell.row);

    public Item? currentBoardInfoItem
    {
        get => mgr.GetCurrentBoardInfoItem();
        set => mgr.SetCurrentBoardInfoItem(value);
    }

    public void ShowSellTip(Item item) => mgr.view?.boardEffect.ShowSellTip(item.coord);
    public void ShowSpeedUpTip(Item item) => mgr.view?.boardEffect.ShowSpeedUpTip(item.coord);
    public void RegisterSpawnRequest(int tid, Vector3 worldPos) => BoardUtility.RegisterSpawnRequest(tid, worldPos);
    public void ClearSpawnRequest() => BoardUtility.ClearSpawnRequest();
    public Vector2 GetScreenPosByCoord(int col, int row) => BoardUtility.GetScreenPosByCoord(col, row);

    public bool TryGetMergePair(out Coord from, out Coord to)
    {
        var c = mgr.checker;
        if (!c.HasMatchPair()) { from = to = Coord.None; return false; }
        (from, to) = c.GetMatchPairCoords();
        return true;
    }

    public bool TryGetTapTarget(out Coord cell)
    {
        var c = mgr.checker;
        if (!c.HasTapTarget()) { cell = Coord.None; return false; }
        cell = c.GetTapTargetCoord();
        return true;
    }
}

/// <summary>
/// A game's economy, registered by its root: the object, coin and reward managers of its current run, taken afresh
/// once a restart has made new ones; the not-ready answers while the run's managers are not made (a restart's loading).
/// </summary>
public sealed class GameRewardEconomy(global::Game game) : IUIRewardEconomy
{
    static readonly NoRewardEconomy sNotReady = new();
    RewardMan? mFor;
    EconomyRewardPort? mPort;

    /// <summary>What answers now: the current run's economy, or the not-ready one while its managers are not made.</summary>
    public IUIRewardEconomy answering => port;

    IUIRewardEconomy port
    {
        get
        {
            // The reward manager stands for its run: a restart makes a new one with the run's other managers.
            if (game.ManagerOnceMade<RewardMan>() is not { } rewards) return sNotReady;
            if (mFor != rewards || mPort == null)
            {
                mPort = Build(game, rewards);
                mFor = rewards;
            }
            return mPort;
        }
    }

    // Apart from the getter, which runs several times a frame (the top bar's watchers): a lambda capturing the
    // game there would allocate its captured-variable object on every call, not only when the port is built.
    static EconomyRewardPort Build(global::Game g, RewardMan rewards)
    {
        var unlocks = g.GetManager<FeatureUnlockMan>();
        return new EconomyRewardPort(g.GetManager<ObjectMan>(), g.GetManager<CoinMan>(), rewards)
        {
            featureUnlocked = unlocks.IsFeatureEntryUnlocked,
        };
    }

    public bool IsType(int id, ObjConfigType type) => port.IsType(id, type);
    public CoinType GetCoinTypeById(int id) => port.GetCoinTypeById(id);
    public int GetIdByCoinType(CoinType type) => port.GetIdByCoinType(type);
    public ObjBasicConfig? GetBasicConfig(int id) => port.GetBasicConfig(id);
    public ObjTokenConfig? GetTokenConfig(int id) => port.GetTokenConfig(id);
    public ObjBuffConfig? GetBuffConfig(int id) => port.GetBuffConfig(id);
    public AssetConfig? GetRewardIcon(int id, int count) => port.GetRewardIcon(id, count);
    public RewardFlySound GetRewardFlySound(int id, int count) => port.GetRewardFlySound(id, count);
    public void CommitReward(RewardCommitData data) => port.CommitReward(data);
    public BigNumber GetCoin(CoinType type) => port.GetCoin(type);
    public bool IsFeatureEntryUnlocked(FeatureEntry entry) => port.IsFeatureEntryUnlocked(entry);
}
