using Config;
using EL;

namespace SolvaneMerge;

/// <summary>
/// What the reward flights and the money checks read of the economy: object kinds, currencies,
/// icons, sounds and the commit. <see cref="EconomyRewardPort"/> answers it from the economy
/// managers; until the shell installs one, <see cref="NoRewardEconomy"/> answers.
/// </summary>
public interface IUIRewardEconomy
{
    bool IsType(int id, ObjConfigType type);
    CoinType GetCoinTypeById(int id);
    int GetIdByCoinType(CoinType type);
    ObjBasicConfig? GetBasicConfig(int id);
    ObjTokenConfig? GetTokenConfig(int id);
    ObjBuffConfig? GetBuffConfig(int id);
    AssetConfig? GetRewardIcon(int id, int count);
    RewardFlySound GetRewardFlySound(int id, int count);
    void CommitReward(RewardCommitData data);
    BigNumber GetCoin(CoinType type);
    bool IsFeatureEntryUnlocked(FeatureEntry entry);
}

/// <summary>The piggy bank's part in fake-gem flights (a live event; none until events exist).</summary>
public interface IPiggyBankFlyPort
{
    void OnFakeGemValueChange(int count, bool isLast);
    /// <summary>Where the bank's gem effect ends (world position).</summary>
    System.Numerics.Vector3 GetCurFakeGemFlyTarget();
}

/// <summary>No piggy bank before a game's events exist: fake gems count into nothing and fly to the origin.</summary>
public sealed class NoPiggyBank : IPiggyBankFlyPort
{
    public void OnFakeGemValueChange(int count, bool isLast) { }
    public System.Numerics.Vector3 GetCurFakeGemFlyTarget() => System.Numerics.Vector3.Zero;
}

/// <summary>The economy managers behind the reward flights.</summary>
public sealed class EconomyRewardPort : IUIRewardEconomy
{
    readonly ObjectMan mObjects;
    readonly CoinMan mCoins;
    readonly RewardMan mRewards;

    public EconomyRewardPort(ObjectMan objects, CoinMan coins, RewardMan rewards)
    {
        mObjects = objects;
        mCoins = coins;
        mRewards = rewards;
    }

    /// <summary>Feature unlocks; a feature counts as unlocked until the unlock manager answers.</summary>
    public Func<FeatureEntry, bool> featureUnlocked { get; set; } = _ => true;

    public bool IsType(int id, ObjConfigType type) => mObjects.IsType(id, type);
    public CoinType GetCoinTypeById(int id) => mCoins.GetCoinTypeById(id);
    public int GetIdByCoinType(CoinType type) => mCoins.GetIdByCoinType(type);
    public ObjBasicConfig? GetBasicConfig(int id) => mObjects.GetBasicConfig(id);
    public ObjTokenConfig? GetTokenConfig(int id) => mObjects.GetTokenConfig(id);
    public ObjBuffConfig? GetBuffConfig(int id) => mObjects.GetBuffConfig(id);
    public AssetConfig? GetRewardIcon(int id, int count) => mRewards.GetRewardIcon(id, count);
    public RewardFlySound GetRewardFlySound(int id, int count) => mRewards.GetRewardFlySound(id, count);
    public void CommitReward(RewardCommitData data) => mRewards.CommitReward(data);
    public BigNumber GetCoin(CoinType type) => mCoins.GetCoin(type);
    public bool IsFeatureEntryUnlocked(FeatureEntry entry) => featureUnlocked(entry);
}

/// <summary>
/// Stand-in before the economy is wired: the hall's windows before it makes a game, and a game's while its run's
/// managers are not made (a restart's loading). No object has a kind (every reward flies as one icon to the default
/// target), no reward has an icon, balances are 0 and features are unlocked. A begun reward that lands then (a flight
/// of the run a restart ended) is committed by the reward manager that began it; any other commit has no reward
/// manager to go to, and is a wiring fault.
/// </summary>
public sealed class NoRewardEconomy : IUIRewardEconomy
{
    public bool IsType(int id, ObjConfigType type) => false;
    public CoinType GetCoinTypeById(int id) => CoinType.NoneCoin;
    public int GetIdByCoinType(CoinType type) => 0;
    public ObjBasicConfig? GetBasicConfig(int id) => null;
    public ObjTokenConfig? GetTokenConfig(int id) => null;
    public ObjBuffConfig? GetBuffConfig(int id) => null;
    public AssetConfig? GetRewardIcon(int id, int count) => null;
    public RewardFlySound GetRewardFlySound(int id, int count) => new("AddCoin");

    public void CommitReward(RewardCommitData data)
    {
        if (data.isFake) return;
        var began = data.owner ?? throw new InvalidOperationException(
            $"a reward ({data}) is committed where no game's economy is wired, and no reward manager began it: "
            + "the reward has no reward manager to go to");
        began.CommitReward(data);
    }

    public BigNumber GetCoin(CoinType type) => 0;
    public bool IsFeatureEntryUnlocked(FeatureEntry entry) => true;
}
