using System.Numerics;
using Config;
using EL;
using Solvane.Engine.Scene;

namespace SolvaneMerge;

// Flying a reward from where it was earned: currencies and meters as several icons that commit
// piece by piece, everything else as one icon that commits the whole reward when it lands.
public static partial class UIRewardUtility
{
    /// <summary>A list of the running game that windows empty, fill with one claim's rewards and fly at once.</summary>
    public static List<RewardCommitData> rewardList => GameScope.State<SharedRewards>().list;

    sealed class SharedRewards
    {
        public readonly List<RewardCommitData> list = new();
    }

    static readonly HashSet<FlyType> sMultiIconTypes = new()
    {
        FlyType.Exp, FlyType.Energy, FlyType.Coin, FlyType.Gem, FlyType.EnergyBuff, FlyType.FakeGem, FlyType.EnergyActivity,
    };

    public static void FlyReward(RewardCommitData reward, Vector3 from, float iconSize) => FlyReward(reward, 0, from, iconSize, false);

    /// <summary>As <see cref="FlyReward(RewardCommitData, Vector3, float)"/>; a single icon shows the icon of <paramref name="iconId"/>.</summary>
    public static void FlyReward(RewardCommitData reward, int iconId, Vector3 from, float iconSize) => FlyReward(reward, iconId, from, iconSize, true);

    static void FlyReward(RewardCommitData reward, int iconId, Vector3 from, float iconSize, bool withIcon)
    {
        var target = _ResolveRewardTarget(reward);
        var ft = ResolveFlyType(reward);
        if (_ShouldRewardAsParticle(ft))
            _RewardAsParticle(reward, from, target, ft);
        else if (withIcon)
            UIEffectUtility.Instance.FlyIconWithReward(reward, iconId, from, target, iconSize);
        else
            UIEffectUtility.Instance.FlyIconByReward(reward, from, target, iconSize);
    }

    public static void FlyRewardList(IReadOnlyList<RewardCommitData> rewards, Vector3 from, float iconSize)
    {
        foreach (var r in rewards) FlyReward(r, from, iconSize);
    }

    /// <summary>Reward i flies from child i; with fewer children than rewards all fly from the root.</summary>
    public static void FlyRewardListFromChild(IReadOnlyList<RewardCommitData> rewards, Node rewardsRoot, float iconSize)
    {
        if (rewardsRoot.ChildCount < rewards.Count)
        {
            FlyRewardList(rewards, rewardsRoot.Position, iconSize);
            return;
        }
        for (int i = 0; i < rewards.Count; i++) FlyReward(rewards[i], rewardsRoot.GetChild(i).Position, iconSize);
    }

    /// <summary>Flies the reward as several icons when its kind does; answers whether it did.</summary>
    public static bool TryFlyResource(RewardCommitData reward, Vector3 from)
    {
        var ft = ResolveFlyType(reward);
        if (!_ShouldRewardAsParticle(ft)) return false;
        _RewardAsParticle(reward, from, _ResolveRewardTarget(reward), ft);
        return true;
    }

    public static bool _ShouldRewardAsParticle(FlyType ft) => sMultiIconTypes.Contains(ft);

    public static void _RewardAsParticle(RewardCommitData reward, Vector3 from, Vector3 to, FlyType ft)
    {
        UIFlyManager.Instance.FlyReward(reward).SetWorldFrom(from).SetWorldTo(to).SetReason(FlyReason.CoinChange).Apply(null);
        var sound = economy.GetRewardFlySound(reward.rewardId, reward.rewardCount);
        UISound.Trigger(new SfxValue(sound.startSndEvent, null));
    }

    /// <summary>The target of the reward's fly type; a profile decoration falls back to the experience counter, fake gems to the piggy bank.</summary>
    public static Vector3 _ResolveRewardTarget(RewardCommitData reward)
    {
        var ft = ResolveFlyType(reward);
        if (GetFlyTarget(ft, out var pos)) return pos;
        if (economy.IsType(reward.rewardId, ObjConfigType.ProfileDeco) && GetFlyTarget(FlyType.Exp, out pos)) return pos;
        if (ft == FlyType.FakeGem) return piggyBank.GetCurFakeGemFlyTarget();
        return Vector3.Zero;
    }
}
