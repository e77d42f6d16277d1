using Config;
using EL;
using GameNet;

namespace SolvaneMerge;

/// <summary>Analytics of gallery claims; the defaults send nothing, the game hands the handbook the analytics' own.</summary>
public interface IHandbookAnalytics
{
    void TrackGalleryItemRewardClaim(int tid, RewardConfig? reward) { }
    void TrackGalleryNpcRewardClaim(int tid, RewardConfig? reward) { }
    void TrackGalleryLineRewardClaim(int seriesId, RewardConfig? reward) { }
    void TrackGalleryAreaRewardClaim(int seriesId, RewardConfig? reward) { }
}
