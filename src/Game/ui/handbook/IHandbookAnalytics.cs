using Config;
using EL;
using GameNet;

namespace SolvaneMerge;

/// <summary>Analytics of gallery claims. Not in this build yet: nothing is sent.</summary>
public interface IHandbookAnalytics
{
    void TrackGalleryItemRewardClaim(int tid, RewardConfig? reward) { }
    void TrackGalleryNpcRewardClaim(int tid, RewardConfig? reward) { }
    void TrackGalleryLineRewardClaim(int seriesId, RewardConfig? reward) { }
    void TrackGalleryAreaRewardClaim(int seriesId, RewardConfig? reward) { }
}
