using Config;
using EL;
using GameNet;

namespace SolvaneMerge;

/// <summary>Event energy for a video, drawn by weight from the row's rewards.</summary>
public sealed class AdsFeatureBanner(AdsFeatureContext ctx) : AdsFeatureBase(FeatureEntry.FeatureEventEnergy, ctx)
{
    protected override BonusAdsType placement => BonusAdsType.EventEnergyAds;

    /// <summary>The smallest and largest reward count of the row; (int.MaxValue, 0) when it has none.</summary>
    public (int min, int max) GetRewardMinMax()
    {
        int min = int.MaxValue, max = 0;
        foreach (var text in config?.Reward ?? [])
            if (StringConverterExt.ConvertToRewardConfig(text) is { } r)
            {
                min = Math.Min(min, r.Count);
                max = Math.Max(max, r.Count);
            }
        return (min, max);
    }

    /// <summary>The item the row's first reward gives (every row of the shipped table gives one kind); 0 when none.</summary>
    public int GetRewardItemId()
    {
        foreach (var text in config?.Reward ?? [])
            if (StringConverterExt.ConvertToRewardConfig(text) is { } r) return r.Id;
        return 0;
    }

    public ResultedAsyncTask<RewardCommitData> ClaimReward() =>
        _ClaimWithVideo(_GetRandomRewardByWeight(), "AdsFeatureBanner::ClaimReward ----> no reward to claim");

    public override void Serialize(User data) => Commercial(data).AdsBannerData = ToRecord();
    public override void Deserialize(User data) => FromRecord(data.PlayerCommercialData?.AdsBannerData);
}
