namespace SolvaneMerge;

#pragma warning disable IDE1006, CS8981

/// <summary>Live-event and timed-event events.</summary>
public static partial class DataTracker
{
    public class timed_event_start : MergeCommonData
    {
        public int timed_event_id;
        public timed_event_start Fill(int id) { timed_event_id = id; return this; }
    }

    public class timed_event_claim : MergeCommonData
    {
        public int timed_event_id;
        public int level;
        public int[] reward_id = [];
        public int[] reward_num = [];
        public timed_event_claim Fill(int id, int lv, IReadOnlyList<RewardValue> rewards)
        {
            timed_event_id = id;
            level = lv;
            reward_id = rewards.Select(r => r.id).ToArray();
            reward_num = rewards.Select(r => r.count).ToArray();
            return this;
        }
    }

    public static void TrackTimedEventStart(int id) => _TrackData(_GetTrackData<timed_event_start>()?.Fill(id));

    public static void TrackTimedEventClaim(int id, int level, IReadOnlyList<RewardValue> rewards) =>
        _TrackData(_GetTrackData<timed_event_claim>()?.Fill(id, level, rewards));

    public class activity_task : MergeCommonData
    {
        public int activity_id;
        public int act_id;
        public int task_id;
        public activity_task Fill(int id, int actId, int task) { activity_id = id; act_id = actId; task_id = task; return this; }
    }

    public class activity_task_append : activity_task { }
    public class activity_task_finish : activity_task { }

    public class activity_track_reward : MergeCommonData
    {
        public int activity_id;
        public int bar_id;
        public int node_id;
        public string reward = "";
        public int index;
        public int offset;
        public activity_track_reward Fill(int id, int bar, int node, string r, int i, int o)
        {
            activity_id = id; bar_id = bar; node_id = node; reward = r; index = i; offset = o;
            return this;
        }
    }

    public class group_ranking_start : MergeCommonData
    {
        public int activity_id;
        public int rank;
        public group_ranking_start Fill(int id, int r) { activity_id = id; rank = r; return this; }
    }

    public static void TrackActivityTaskAppend(int id, int actId, int task) => _TrackData(_GetTrackData<activity_task_append>()?.Fill(id, actId, task));
    public static void TrackActivityTaskFinish(int id, int actId, int task) => _TrackData(_GetTrackData<activity_task_finish>()?.Fill(id, actId, task));
    public static void TrackActivityTrackReward(int id, int bar, int node, string reward, int index, int offset) =>
        _TrackData(_GetTrackData<activity_track_reward>()?.Fill(id, bar, node, reward, index, offset));
    public static void TrackGroupRankingStart(int id, int rank) => _TrackData(_GetTrackData<group_ranking_start>()?.Fill(id, rank));

    public class bp_bar_makeprogess : MergeCommonData
    {
        public int activity_id;
        public int node;
        public int reward_id;
        public int cumulative;
        public bool plus;
        public bp_bar_makeprogess Fill(int id, int n, int r, int c, bool p) { activity_id = id; node = n; reward_id = r; cumulative = c; plus = p; return this; }
    }

    public class bp_buy : MergeCommonData
    {
        public int activity_id;
        public bp_buy Fill(int id) { activity_id = id; return this; }
    }

    public class bp_dayenergy : MergeCommonData
    {
        public int activity_id;
        public int day;
        public bp_dayenergy Fill(int id, int d) { activity_id = id; day = d; return this; }
    }

    public static void TrackBattlePassProgress(int id, int node, int rewardId, int cumulative, bool plus) =>
        _TrackData(_GetTrackData<bp_bar_makeprogess>()?.Fill(id, node, rewardId, cumulative, plus));
    public static void TrackBattlePassBuy(int id) => _TrackData(_GetTrackData<bp_buy>()?.Fill(id));
    public static void TrackBattlePassDayEnergy(int id, int day) => _TrackData(_GetTrackData<bp_dayenergy>()?.Fill(id, day));
}
