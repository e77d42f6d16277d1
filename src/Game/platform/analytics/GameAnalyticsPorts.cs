using Config;
using Merge;

namespace SolvaneMerge;

/// <summary>The launch steps of the login window go out as "open_step".</summary>
public sealed class AnalyticsOpenStepReport : IOpenStepReport
{
    public void ReportOpenStep(string step) => DataTracker.TrackOpenStep(step);
}

/// <summary>The tutorial's events: "tutorial" per guide finished, "tutorial_debug" per guide broken off, and the install event of the tutorial's end.</summary>
public sealed class AnalyticsGuideTracker : IGuideTracker
{
    public void TrackTutorial(int step) => DataTracker.TrackTutorial(step, step.ToString(System.Globalization.CultureInfo.InvariantCulture));
    public void TrackTutorialForDebug(string info) => DataTracker.TrackTutorialForDebug(info);
    public void TrackInstallEvent(GuideInstallEvent e) => AdjustTracker.TrackEvent((AdjustEventType)(int)e);
}

/// <summary>The merge board's energy, experience, energy purchase and level-up events; each level's install event.</summary>
public sealed class GameMergeAnalytics : IMergeAnalytics
{
    public void TrackEnergyChange(GameAction reason, bool isAdd, long amount) => DataTracker.TrackEnergyChange(reason, isAdd, amount);
    public void TrackExpChange(GameAction reason, long amount) => DataTracker.TrackExpChange(reason, amount);
    public void TrackMergeShopBuyEnergy(CoinType coin, int price, int count) => DataTracker.TrackMergeShopBuyEnergy(coin, price, count);

    public void TrackMergeLevelUp(int level)
    {
        AdjustTracker.TrackLevelEvent(level);
        DataTracker.TraceUser().current_level().Apply();
        DataTracker.TrackMergeLevelUp();
    }
}

/// <summary>The map tasks' events and user properties, and the install event of each map task handed in.</summary>
public sealed class GameMapAnalytics : IMapAnalytics
{
    public void TrackTaskShow(int taskId) => DataTracker.TrackTaskShow(taskId);
    public void TrackTaskEnd(int configId) => DataTracker.TrackTaskEnd(configId);
    public void TrackTaskUnlockArea(int areaId) => DataTracker.TrackTaskUnlockArea(areaId);
    public void TraceUserArea(int area) => DataTracker.TraceUser().area().Apply();
    public void TraceUserTaskNum(int taskNum) => DataTracker.TraceUser().task_num().Apply();
    public void TrackSchoolTaskEvent(int taskId) => AdjustTracker.TrackSchoolTaskEvent(taskId);
    public void TriggerSound(string eventName) => SoundTrigger.Play(eventName);
}

/// <summary>The shop's purchase and refresh events.</summary>
public sealed class GameShopAnalytics : IShopAnalytics
{
    public void TrackBuyItem(int skuId, int itemId, CoinType priceType, int price, int discount) => DataTracker.TrackBuyItem(skuId, itemId, priceType, price, discount);
    public void TrackMergeShopBuy(int providerId, string rowId, IReadOnlyList<RewardCommitData> rewards, CoinType priceType, int price, float rate) =>
        DataTracker.TrackMergeShopBuy(providerId, rowId, rewards, priceType, price, rate);
    public void TrackItemShopRefresh(CoinType ct, int cost) => DataTracker.TrackItemShopRefresh(ct, cost);
    public void TrackMergeShopRefresh(int providerId) => DataTracker.TrackMergeShopRefresh(providerId);
    // One gem special runs at a time: the pack's provider belongs to it.
    public void TrackGemSpecialBuy(string eventName, int packId, int priority, int finishedBefore) =>
        DataTracker.TrackGemSpecialBuy(global::Game.Current.GetManager<ActivityMan>().Lookup(ActivityType.GemSpecial)?.Id ?? 0,
            packId, priority, finishedBefore);
}

/// <summary>The gallery's reward-claim events.</summary>
public sealed class GameHandbookAnalytics : IHandbookAnalytics
{
    static RewardValue[] One(RewardConfig? r) => r == null ? [] : [new RewardValue(r.Id, r.Count)];
    public void TrackGalleryItemRewardClaim(int tid, RewardConfig? reward) => DataTracker.TrackGalleryItemRewardClaim(tid, One(reward));
    public void TrackGalleryNpcRewardClaim(int tid, RewardConfig? reward) => DataTracker.TrackGalleryNpcRewardClaim(tid, One(reward));
    public void TrackGalleryLineRewardClaim(int seriesId, RewardConfig? reward) => DataTracker.TrackGalleryLineRewardClaim(seriesId, One(reward));
    public void TrackGalleryAreaRewardClaim(int seriesId, RewardConfig? reward) => DataTracker.TrackGalleryAreaRewardClaim(seriesId, One(reward));
}

/// <summary>The board panels' events: bag slots, the gift box, clouds, speed-ups and unlocks.</summary>
public sealed class GameAroundBoardTracking : IAroundBoardTracking
{
    public void BagUnlock(CoinType coin, int capacity, int paid, int items, int free) => DataTracker.TrackBagUnlock(coin, capacity, paid, items, free);
    public void GiftBoxOut(int tid, int left) => DataTracker.TrackGiftBoxOut(tid, left);
    public void TrackUnlockCloud(int cloudId) => DataTracker.TrackUnlockCloud(cloudId);

    public void BoardColor(string colour)
    {
        DataTracker.TrackSettingBoardColor(colour);
        DataTracker.TraceUser().board_color().Apply();
    }

    public void SkillTargetTapped(SkillType type, Merge.Item skill, int targetLevel, int targetTid, int waitingSources)
    {
        var board = skill.world.activeBoard;
        string name = skill.world.dataTrackName;
        if (type == SkillType.NoCd) DataTracker.TrackMergeActionSkillTapNoCD(skill, targetLevel, name, board, targetTid, waitingSources);
        else if (type == SkillType.InstantOutput) DataTracker.TrackMergeActionSkillAutoOutput(skill, targetLevel, name, board, targetTid, waitingSources);
    }

    public void ItemAction(string action, Merge.Item item, object? detail)
    {
        var board = item.world.activeBoard;
        int level = item.world.env.GetItemLevel(item.tid);
        string name = item.world.dataTrackName;
        switch (action)
        {
            case "MergeActionSpeedUp" when detail is int cost:
                DataTracker.TrackMergeActionSpeedUp(item, level, name, board, cost);
                break;
            case "MergeActionUnlock" when detail is string how:
                DataTracker.TrackMergeActionUnlock(item, level, name, board, how);
                break;
        }
    }

    public void PvpBubbleEnergy(int eventId, int energy, int gems)
    {
        DataTracker.TrackPvpEnergyFrom(eventId, energy, "bubble");
        DataTracker.TrackPvpGemBuyEnergy(eventId, energy, gems);
    }
}

/// <summary>The social features' events: the first name, invitation rewards and the invitor named.</summary>
public sealed class AnalyticsSocialPlatform : ISocialPlatform
{
    /// <summary>The hall's platform facade, which the hall adds after the defaults this is one of.</summary>
    Platform.PlatformSDK sdk => EL.GameScope.Get<Platform.PlatformSDK>();
    /// <summary>The platform's bound social account (the bind reward is claimable only with one).</summary>
    public string GetBindSocialPlatform() => sdk.GetBindSocialPlatform();
    /// <summary>The player's profile changed: the platform's player report says the player exists.</summary>
    public void UpdateGameUserInfoExist() => sdk.UpdateGameUserInfo(Platform.UpdateUserInfoType.EXIST);
    public void TrackSocialUnlock() => DataTracker.TrackSocialUnlock();
    public void TraceUserName(string name) => DataTracker.TraceUser().name().Apply();
    public void TrackInviteClaim(string type, IReadOnlyList<RewardValue> rewards) => DataTracker.TrackInviteClaim(type, rewards);
    public void TrackInviteConnect(string invitorId) => DataTracker.TrackInviteConnect(invitorId);
}

/// <summary>The decoration switch's event.</summary>
public sealed class GameDecoAnalytics : IDecoAnalytics
{
    public void TrackDecoChange(int fromActivityId, int toActivityId, int fromDecoId, int toDecoId) =>
        DataTracker.TrackDecoChange(fromActivityId, toActivityId, fromDecoId, toDecoId);
}
