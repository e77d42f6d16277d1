/*
 * Gives window tests a reward economy held in memory. FakeRewardEconomy sorts ids into kinds by a
 * few constants and sets a test can extend, and it records commits without paying them out.
 * EconomyScope registers a fresh one in a test game until it is disposed, so it must live as long
 * as the windows that use it. Place puts a single widget into the live UI tree without opening a
 * window.
 */
using Config;
using SolvaneMerge;

namespace Solvane.Game.Tests.AroundBoardUI;

/// <summary>A small economy: two currencies, a merge item, a buff; records commits and balances.</summary>
public sealed class FakeRewardEconomy : IUIRewardEconomy
{
    public const int CoinId = 1005, GemId = 1001, ItemId = 12_000_100, BuffId = 5001, WallpaperId = 6001;
    public readonly List<(int id, int count, bool fake)> commits = new();
    public readonly Dictionary<CoinType, int> balance = new() { [CoinType.MergeCoin] = 0, [CoinType.Gem] = 0 };
    public readonly HashSet<FeatureEntry> locked = new();
    /// <summary>More ids that count as merge items (a board fixture's chain).</summary>
    public readonly HashSet<int> mergeItems = new();

    /// <summary>
    /// An id has a kind only if it is one of the constants or was added to mergeItems. Any other
    /// id, and any type not listed, answers false.
    /// </summary>
    public bool IsType(int id, ObjConfigType type) => type switch
    {
        ObjConfigType.Coin => id is CoinId or GemId,
        ObjConfigType.MergeItem => id == ItemId || mergeItems.Contains(id),
        ObjConfigType.Buff => id == BuffId,
        ObjConfigType.Wallpaper => id == WallpaperId,
        _ => false,
    };

    /// <summary>
    /// Ids other than the coin and the gem give NoneCoin, and the way back gives 0, so only these
    /// two convert both ways.
    /// </summary>
    public CoinType GetCoinTypeById(int id) => id switch { CoinId => CoinType.MergeCoin, GemId => CoinType.Gem, _ => CoinType.NoneCoin };
    public int GetIdByCoinType(CoinType type) => type switch { CoinType.MergeCoin => CoinId, CoinType.Gem => GemId, _ => 0 };
    public ObjBasicConfig? GetBasicConfig(int id) => new() { Id = id, Name = "#name" + id };
    public ObjTokenConfig? GetTokenConfig(int id) => null;
    public ObjBuffConfig? GetBuffConfig(int id) => id == BuffId ? new ObjBuffConfig { Id = id, Type = (BuffType)1 } : null;
    public AssetConfig? GetRewardIcon(int id, int count) => new() { Group = "icons", Asset = id + ".png" };
    public RewardFlySound GetRewardFlySound(int id, int count) => new("AddCoin");
    /// <summary>
    /// The balance is left alone: a test that expects a payout checks commits, and sets balance
    /// itself where money is needed.
    /// </summary>
    public void CommitReward(RewardCommitData data) => commits.Add((data.rewardId, data.rewardCount, data.isFake));
    /// <summary>
    /// A currency without an entry reads as 0.
    /// </summary>
    public BigNumber GetCoin(CoinType type) => balance.GetValueOrDefault(type);
    /// <summary>
    /// Every entry is open until a test adds it to locked.
    /// </summary>
    public bool IsFeatureEntryUnlocked(FeatureEntry entry) => !locked.Contains(entry);

    public static RewardCommitData Reward(int id, int count, bool fake = false)
    {
        var r = RewardCommitData.FromBasicValue(id, count, GameAction.None, RewardFlags.None);
        // Set afterwards, as the factory call above takes no argument for it.
        r.isFake = fake;
        return r;
    }
}

/// <summary>Registers a fresh fake economy in the test's game for the life of a test.</summary>
public sealed class EconomyScope : IDisposable
{
    readonly Solvane.Game.Tests.UI.TestGameScope mScope = new("economy test");
    public readonly FakeRewardEconomy eco = new();

    public EconomyScope() => mScope.Use<IUIRewardEconomy>(eco);

    public void Dispose() => mScope.Dispose();
}

public static class AroundBoardTestSupport
{
    /// <summary>Builds a widget layout into the live tree on a layer and answers its component.</summary>
    public static T Place<T>(this Solvane.Game.Tests.UI.UIHost host, UILayout layout, UILayer layer = UILayer.BelowStatus)
        where T : Solvane.Engine.Scene.Component
    {
        Solvane.Engine.Scene.Node node = layout.Build();
        node.SetParent(host.Manager.LayerRoot(layer), false);
        // The component is looked up on the layout's root node. The exclamation mark checks
        // nothing at run time, so a layout without a T there hands null to the caller.
        return node.GetComponent<T>()!;
    }
}
