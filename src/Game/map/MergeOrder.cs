using Config;
using SolvaneMerge;

namespace Merge;

/// <summary>What an order asks for: a map task (board items), an area unlock (a level), or a daily task.</summary>
public enum MergeOrderType
{
    DailyTask = 0,
    Order = 1,
    Area = 2,
}

/// <summary>
/// An order in the shape the board and the task lists share: items wanted in numbers, an optional merge
/// level, and rewards. <see cref="itemIds"/>, <see cref="itemCounts"/> and <see cref="itemTargetCounts"/>
/// run in parallel: the wanted item, how many of it are on the board now, how many are wanted.
/// </summary>
public sealed class MergeOrder
{
    public enum State
    {
        NotStart = 0,
        PreShow = 1,
        OnGoing = 2,
        Finished = 3,
        Rewarded = 4,
    }

    public int id;
    public int configId;
    public string desc = "";
    public AssetConfig img = new();
    /// <summary>Minimum merge level; below 1 means none.</summary>
    public int levelRequire;
    /// <summary>0 for a normal task, 1 for a hard one (daily tasks).</summary>
    public int difficulty;
    public MergeOrderType type;
    public FeatureEntry systemType;
    public int[] itemIds = [];
    public int[] itemCounts = [];
    public int[] itemTargetCounts = [];
    public readonly List<RewardConfig> rewards = [];
    /// <summary>The main reward: the first item reward, else the first reward of any kind; 0 without rewards.</summary>
    public int rewardId;
    public int rewardCount;
    State mState = State.OnGoing;

    /// <summary>Milliseconds of the clock of whoever last made the order ready; 0 until then.</summary>
    public long finishTime { get; private set; }

    public State state => mState;

    /// <summary>Sets the state; becoming <see cref="State.Finished"/> stamps <see cref="finishTime"/> with <paramref name="nowMilli"/>.</summary>
    public void SetState(State value, long nowMilli = 0)
    {
        if (value == State.Finished && mState != State.Finished)
            finishTime = nowMilli;
        mState = value;
    }

    /// <summary>Replaces the rewards with the reward texts ("id:count"); unreadable texts are skipped and logged.</summary>
    public void SetRewards(IEnumerable<string> rewardTexts)
    {
        rewards.Clear();
        rewardId = 0;
        rewardCount = 0;
        foreach (var text in rewardTexts)
        {
            var r = StringConverterExt.ConvertToRewardConfig(text);
            if (r == null || r.Id <= 0)
            {
                EL.DebugEx.Here().FormatWarning("order {0} has an unreadable reward \"{1}\"", id, text);
                continue;
            }
            rewards.Add(r);
        }
        var main = rewards.FirstOrDefault(r => r.Id > Constant.kMergeItemIdBase) ?? rewards.FirstOrDefault();
        if (main != null)
        {
            rewardId = main.Id;
            rewardCount = main.Count;
        }
    }

    public override string ToString() =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "id:{0}, type:{1}, state:{2}, configId:{3}", id, type, mState, configId);
}
