/*
 * Grants a weighted random reward for a video, leaving the gate, playback and use count to the
 * base class.
 */
using Config;
using EL;
using GameNet;

namespace SolvaneMerge;

/// <summary>A random resource for a video, drawn by weight from the row's rewards.</summary>
public sealed class AdsFeatureRandomRes(AdsFeatureContext ctx) : AdsFeatureBase(FeatureEntry.FeatureAdsRandomRes, ctx)
{
    protected override BonusAdsType placement => BonusAdsType.RandomResAds;

    /// <summary>
    /// The draw happens before the claim check, so the reward is already fixed when the video
    /// starts.
    /// </summary>
    public ResultedAsyncTask<RewardCommitData> ClaimEnergy() =>
        _ClaimWithVideo(_GetRandomRewardByWeight(), "AdsFeatureRandomRes::ClaimEnergy ----> no energy to claim");

    public override void Serialize(User data) => Commercial(data).AdsRandomResData = ToRecord();
    public override void Deserialize(User data) => FromRecord(data.PlayerCommercialData?.AdsRandomResData);
}
