/*
 * Keeps the player's merge level and experience total, and counts separately the part of that
 * total still in flight. Rewards raise both numbers through AddFlyExp; FinishFlyExp later takes
 * the amount out of flight, and only then does it count toward TryLevelup. A level-up spends the
 * next row's experience, and _RefreshLevel then sets the new level and finds the row after it.
 * SetData and FillData exchange the level and the full total with the user data.
 */
using Config;
using EL;

namespace SolvaneMerge;

/// <summary>
/// The player's merge level and experience. Experience lands from rewards (flying first); the
/// level never rises by itself: each <see cref="TryLevelup"/> takes one step once the next
/// level's experience is shown, keeps the surplus and grants that level's rewards.
/// </summary>
public sealed class MergeLevelMan : IConfigLoadedListener, IUserDataHolder, IMergeLevelPort
{
    readonly MergeManagers mManagers;
    readonly EncryptInt mExp = new(0);
    /// <summary>
    /// The part of mExp still in flight: with 130 in mExp and 20 here, exp gives 110 and realExp
    /// 130.
    /// </summary>
    int mFlyExp;
    readonly EncryptInt mLevel = new(1);
    /// <summary>
    /// Row of level + 1, or null when the tables hold none, which makes both level-up checks false.
    /// </summary>
    MergeLevelConfig? mNextLevel;

    public MergeLevelMan(MergeManagers managers) => mManagers = managers;

    public int level => mLevel.GetValue();
    public int displayLevel => level;
    public int exp => mExp.GetValue() - mFlyExp;
    public int realExp => mExp.GetValue();
    public MergeLevelConfig? nextLevelConfig => mNextLevel;
    public bool canLevelup => mNextLevel != null && exp >= mNextLevel.Exp;
    public bool canLevelupAfterFly => mNextLevel != null && realExp >= mNextLevel.Exp;

    public void OnConfigLoaded() => _RefreshLevel(level);

    public void _RefreshLevel(int level)
    {
        mLevel.SetValue(level);
        mNextLevel = null;
        foreach (var row in mManagers.services.tables.GetMergeLevelConfigs())
            if (row.Level == level + 1) { mNextLevel = row; break; }
    }

    public void AddFlyExp(int addCount, GameAction reason)
    {
        mExp.SetValue(mExp.GetValue() + addCount);
        mFlyExp += addCount;
        GameLog.Merge.FormatDebug("MergeLevelMan::AddFlyExp ----> add exp {0}:{1}", addCount, reason);
        mManagers.services.analytics.TrackExpChange(reason, addCount);
    }

    public void FinishFlyExp(int addCount)
    {
        mFlyExp -= addCount;
        GameLog.Merge.FormatDebug("MergeLevelMan::FinishFly ----> finish fly exp {0}", addCount);
        MessageCenter.Get<MSG.GAME_MERGE_EXP_CHANGE>().Dispatch(addCount);
    }

    public void AddExp(int addCount, GameAction reason)
    {
        AddFlyExp(addCount, reason);
        FinishFlyExp(addCount);
    }

    public bool TryLevelup(List<RewardCommitData> rewards)
    {
        if (!canLevelup)
        {
            GameLog.Merge.FormatWarning("MergeLevelMan ----> level up fail level:{0}, exp:{1}, nextLevelExp:{2}", level, realExp, mNextLevel?.Exp ?? 0);
            return false;
        }
        // Held here because _RefreshLevel replaces mNextLevel, while the rewards and tracking
        // below still need this row.
        var row = mNextLevel!;
        GameLog.Merge.FormatInfo("MergeLevelMan ----> level up to level:{0}, exp:{1}, current level:{2}", row.Level, realExp, level);
        // The cost comes off the full total, so experience in flight is kept: 130 with 20 in
        // flight, less 100, leaves 30, of which exp gives 10.
        mExp.SetValue(realExp - row.Exp);
        _RefreshLevel(level + 1);
        var s = mManagers.services;
        s.rewards.PushContext(new RewardContext(mManagers.mainMergeMan.world, false));
        try
        {
            // Rewards are begun and appended to the caller's list; nothing here commits them.
            foreach (var text in row.Rewards)
                if (StringConverterExt.ConvertToRewardConfig(text) is { } r)
                    rewards.Add(s.rewards.BeginReward(r.Id, r.Count, GameAction.MergeLevelup, RewardFlags.None));
        }
        finally { s.rewards.PopContext(); }
        s.tasks.OnMergeLevelChange();
        s.shop.OnMergeLevelChange();
        s.progress.FeatureEntryStatusRefresh();
        s.events.SyncCheck();
        s.events.CheckTask();
        s.tasks.OnLevelUp();
        s.reportLevelChange();
        // The level has already risen, so this sends the old one: 4 when going from 4 to 5.
        MessageCenter.Get<MSG.GAME_MERGE_LEVEL_CHANGE>().Dispatch(level - 1);
        s.analytics.TrackExpChange(GameAction.MergeLevelup, -row.Exp);
        s.analytics.TrackMergeLevelUp(level);
        return true;
    }

    public void SetData(GameNet.User data)
    {
        var b = data.PlayerBaseData;
        mExp.SetValue(b?.Exp ?? 0);
        // The saved total includes what was in flight, so after loading all of it counts as
        // landed.
        mFlyExp = 0;
        int saved = b?.Level ?? 0;
        // A missing level reads as 0; that and any other value below 2 becomes level 1.
        _RefreshLevel(saved < 2 ? 1 : saved);
    }

    public void FillData(GameNet.User data)
    {
        data.PlayerBaseData ??= new Gamekitdata.PlayerBaseData();
        data.PlayerBaseData.Exp = realExp;
        data.PlayerBaseData.Level = level;
    }
}
