using System.Numerics;
using Config;
using EL;

namespace SolvaneMerge;

/// <summary>Why an amount flies; it picks the icon size when none is given.</summary>
public enum FlyReason
{
    None = 0,
    OrderItemDie = 1,
    CoinChange = 2,
    ExpChange = 3,
}

// Fly types, fly targets and clip counts: where a reward flies and in how many icons.
public static partial class UIRewardUtility
{
    /// <summary>The screen element a reward flies to; also the key of fly targets and of the feedback message.</summary>
    public enum FlyType
    {
        None = 0, Coin = 1, Gem = 2, Energy = 3, Star = 4, Exp = 5, DecoCoin = 6, MergeItemFlyTarget = 7,
        GiftBox = 8, Battery = 9, Inventory = 10, EventExp = 11, EventCoin = 12, Wallpaper = 13, EnergyBuff = 14,
        ProfileDeco = 15, FakeGem = 16, EnergyActivity = 17, EventProgress = 18,
    }

    /// <summary>The economy the running game's flights read: the registered one, else the game's managers (a stand-in before they exist).</summary>
    public static IUIRewardEconomy economy => GameScope.Get<IUIRewardEconomy>();

    /// <summary>The running game's piggy bank as the flights see it (the game's events register it over the root's none).</summary>
    public static IPiggyBankFlyPort piggyBank => GameScope.Get<IPiggyBankFlyPort>();

    /// <summary>The running game's fly targets, latest last.</summary>
    static List<(FlyType type, Func<Vector3> provider)> flyPosResolverList => GameScope.State<FlyTargets>().list;

    sealed class FlyTargets
    {
        public readonly List<(FlyType type, Func<Vector3> provider)> list = new();
    }

    /// <summary>Icon counts by ladder step.</summary>
    public static readonly IReadOnlyList<int> clipNumList = new[] { 1, 2, 4, 8, 10, 12 };
    static readonly int[] expRank = { 1, 3, 8, 20, 50 };
    static readonly int[] energyRank = { 2, 6, 16, 40, 100 };
    static readonly int[] coinRank = { 1, 3, 8, 20, 50, 120 };
    static readonly int[] gemRank = { 1, 3, 8, 20 };
    static readonly int[] fakeGemRank = { 1, 5, 10, 15, 35, 70 };
    static readonly int[] defaultRank = { 1, 3, 8, 20, 50, 120 };
    static readonly int[] buffRank = { 1 };

    /// <summary>The fly type of a reward; only its id and fake flag are read.</summary>
    public static FlyType ResolveFlyType(int id, bool isFake)
    {
        if (id == Constant.kMergeExpObjId) return FlyType.Exp;
        if (id == Constant.kMergeEnergyObjId) return FlyType.Energy;
        if (id == Constant.kMergeEnergyForEventObjId) return FlyType.EnergyActivity;
        if (id == Constant.kEventExpObjId) return FlyType.EventExp;
        var eco = economy;
        if (eco.IsType(id, ObjConfigType.ActivityToken))
            return eco.GetTokenConfig(id)?.IsToken == true ? FlyType.EventCoin : FlyType.EventProgress;
        if (eco.IsType(id, ObjConfigType.Coin))
        {
            return eco.GetCoinTypeById(id) switch
            {
                CoinType.MergeCoin => FlyType.Coin,
                CoinType.Gem => isFake ? FlyType.FakeGem : FlyType.Gem,
                CoinType.StarCoin => FlyType.Star,
                CoinType.DecoCoin => FlyType.DecoCoin,
                CoinType.BatteryCoin => FlyType.Battery,
                _ => FlyType.None,
            };
        }
        if (eco.IsType(id, ObjConfigType.MergeItem) || eco.IsType(id, ObjConfigType.CardPack)) return FlyType.MergeItemFlyTarget;
        if (eco.IsType(id, ObjConfigType.Wallpaper)) return FlyType.Wallpaper;
        if (eco.IsType(id, ObjConfigType.ProfileDeco)) return FlyType.ProfileDeco;
        if (eco.IsType(id, ObjConfigType.Buff))
        {
            var buffType = (int?)eco.GetBuffConfig(id)?.Type;
            return buffType is 1 or 2 ? FlyType.EnergyBuff : FlyType.None;
        }
        return FlyType.None;
    }

    public static FlyType ResolveFlyType(RewardCommitData reward) => ResolveFlyType(reward.rewardId, reward.isFake);

    /// <summary>
    /// Icons an amount flies as, counted with the fly type of the reward itself: a fake gem reward uses
    /// the fake-gem ladder, a real one the gem ladder, whatever was resolved before.
    /// </summary>
    public static int CalcClipNum(int id, int num, bool isFake = false) => CalcClipNum(ResolveFlyType(id, isFake), num);

    /// <summary>The ladder step is the first entry not below the total (the last when all are below).</summary>
    public static int CalcClipNum(FlyType ft, int total)
    {
        var ladder = ft switch
        {
            FlyType.Coin => coinRank,
            FlyType.Gem => gemRank,
            FlyType.Energy => energyRank,
            FlyType.Exp => expRank,
            FlyType.EnergyBuff => buffRank,
            FlyType.FakeGem => fakeGemRank,
            _ => defaultRank,
        };
        int step = ladder.Length - 1;
        for (int i = 0; i < ladder.Length; i++)
        {
            if (ladder[i] >= total)
            {
                step = i;
                break;
            }
        }
        return clipNumList[Math.Min(step, clipNumList.Count - 1)];
    }

    /// <summary>Registers a target once; the most recently registered target of a type wins.</summary>
    public static void RegisterFlyTarget(FlyType flyType, Func<Vector3> func)
    {
        foreach (var (t, p) in flyPosResolverList)
            if (t == flyType && p.Equals(func))
                return;
        flyPosResolverList.Add((flyType, func));
    }

    public static void UnregisterFlyTarget(FlyType flyType, Func<Vector3> func)
    {
        for (int i = 0; i < flyPosResolverList.Count; i++)
        {
            var (t, p) = flyPosResolverList[i];
            if (t == flyType && p.Equals(func))
            {
                flyPosResolverList.RemoveAt(i);
                return;
            }
        }
    }

    /// <summary>The position of the last registered target of the type, taken now; (0, 0, 0) without one.</summary>
    public static Vector3 ResolveFlyTarget(FlyType ft) => GetFlyTarget(ft, out var pos) ? pos : Vector3.Zero;

    public static bool GetFlyTarget(FlyType ft, out Vector3 pos)
    {
        for (int i = flyPosResolverList.Count - 1; i >= 0; i--)
        {
            if (flyPosResolverList[i].type != ft) continue;
            pos = flyPosResolverList[i].provider();
            return true;
        }
        pos = Vector3.Zero;
        return false;
    }

    /// <summary>The piggy bank shows fake gems piece by piece while it runs.</summary>
    public static void OnFakeGemFlyFinish(FlyType ft, RewardCommitData data, bool isLast)
    {
        if (ft != FlyType.FakeGem) return;
        piggyBank.OnFakeGemValueChange(data.rewardCount, isLast);
    }
}
