/*
 * Offers the row's first reward as free energy for a video and drives the red dot that advertises
 * it. The base class gates the claim, plays the video and counts the use. The dot's hide time is
 * kept apart from that record, in client storage, and compared by local day.
 */
using Config;
using EL;
using GameNet;

namespace SolvaneMerge;

/// <summary>Free merge energy for a video, with the welfare centre's red dot that comes back each local day.</summary>
public sealed class AdsFeatureEnergy(AdsFeatureContext ctx) : AdsFeatureBase(FeatureEntry.FeatureFreeEnergy, ctx)
{
    public const string _kLastHideDotTimeStr = "AdsEnergyDotTime";
    long _lastHideDotTime;
    bool _canShowDot;

    protected override BonusAdsType placement => BonusAdsType.EnergyAds;
    public RewardConfig? energyReward => _GetFirstReward();
    public bool canClaimNextEnergy => canClaimNextReward;
    public long nextEnergyClaimTime => nextRewardClaimTime;
    public bool canShowDot => _CheckCanShowDot();

    public ResultedAsyncTask<RewardCommitData> ClaimEnergy() =>
        _ClaimWithVideo(energyReward, "AdsFeatureEntry::ClaimEnergy ----> no energy to claim");

    bool _CheckCanShowDot()
    {
        if (_canShowDot) return true;
        // Storage is read only while no hide time is held; missing or unparsable text leaves 0.
        if (_lastHideDotTime < 1 && mCtx.storage != null && mCtx.storage.TryGetClientStorage(_kLastHideDotTimeStr, out var text))
            _lastHideDotTime = long.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : 0;
        // Hidden on day 100, the dot stays off while today is 100 and returns on 101.
        if (mCtx.localDayOf(_lastHideDotTime) >= mCtx.today) return false;
        _canShowDot = true;
        return true;
    }

    public void HideAdFreeEnergyDot()
    {
        // The flag is set only by reading canShowDot, and the dot stays while no claim is
        // possible.
        if (!_canShowDot || !canClaimNextEnergy) return;
        _canShowDot = false;
        _lastHideDotTime = mCtx.nowSeconds();
        mCtx.storage?.SetClientStorage(_kLastHideDotTimeStr, _lastHideDotTime.ToString(System.Globalization.CultureInfo.InvariantCulture));
        MessageCenter.Get<MSG.GAME_AD_FREE_ENERGY_DOT_UPDATE>().Dispatch();
    }

    protected override void OnUpdate(float dt)
    {
        // Dispatched on each update while the dot shows, not just on a change.
        if (canShowDot) MessageCenter.Get<MSG.GAME_AD_FREE_ENERGY_DOT_UPDATE>().Dispatch();
    }

    public override void Serialize(User data) => Commercial(data).AdsEnergyData = ToRecord();
    public override void Deserialize(User data) => FromRecord(data.PlayerCommercialData?.AdsEnergyData);
}
