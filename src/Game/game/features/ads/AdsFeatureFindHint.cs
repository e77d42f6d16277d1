using Config;
using EL;
using GameNet;

namespace SolvaneMerge;

/// <summary>
/// Hints of the find game, by video, for gems or by sharing; all three count against the same daily limit,
/// which the caller checks (<see cref="AdsFeatureBase.canClaimNextReward"/>) before asking.
/// </summary>
public sealed class AdsFeatureFindHint(AdsFeatureContext ctx) : AdsFeatureBase(FeatureEntry.FeatureFindHint, ctx)
{
    protected override BonusAdsType placement => BonusAdsType.ZodiacHintAds;
    public int hintPrice => config?.Param ?? 0;
    public int perLevelHintCountLimit => config?.Param ?? 0;

    void CountUse() => _SetUseState(useCount + 1, mCtx.nowSeconds(), true);

    public AsyncTaskBase AdsForHint()
    {
        var task = new SimpleAsyncTask();
        _CoPlayAds(placement, (code, _) =>
        {
            if (code != 0)
            {
                task.ResolveTaskFail(code, null);
                return;
            }
            CheckResetByTime();
            CountUse();
            task.ResolveTaskSuccess();
        });
        return task;
    }

    public AsyncTaskBase BuyForHint()
    {
        var task = new SimpleAsyncTask();
        var coins = mCtx.coins();
        // Without a row there is no price: a hint is not sold rather than given away.
        if (config != null && coins.CanUseCoin(CoinType.Gem, hintPrice) && coins.UseCoin(CoinType.Gem, hintPrice, GameAction.PurchaseFindHint))
        {
            CountUse();
            task.ResolveTaskSuccess();
        }
        else task.ResolveTaskFail(0, null);
        return task;
    }

    public void ShareForHint() => CountUse();

    public override void Serialize(User data) => Commercial(data).AdsFindHintData = ToRecord();
    public override void Deserialize(User data) => FromRecord(data.PlayerCommercialData?.AdsFindHintData);
}
