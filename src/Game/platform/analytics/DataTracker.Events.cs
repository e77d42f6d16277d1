using Config;

namespace SolvaneMerge;

#pragma warning disable IDE1006, CS8981

/// <summary>Live-event events.</summary>
public static partial class DataTracker
{
    public class event_task_show : MergeCommonData
    {
        public int task_id;
        public int event_task_num;
        public int event_id;
        public int taskbar_amount;

        /// <param name="mainTrack">The cumulative of the event's main reward track; none when it has none (sent as -1).</param>
        public event_task_show Fill(int eventId, int taskId, int finishedTasks, int? mainTrack)
        {
            task_id = taskId; event_task_num = finishedTasks; event_id = eventId; taskbar_amount = mainTrack ?? -1;
            return this;
        }
    }

    public class event_task_end : event_task_show { }

    public class sbar_claim : MergeCommonData
    {
        public int bar_id;
        public int reward_id;
        public int reward_num;
        public int reward_node_id;
        public int stage_id;
        public int rest_num;
        public int event_id;

        /// <param name="at">The node's index in its bar and the number of nodes in all earlier bars.</param>
        /// <param name="barNodes">The number of reward nodes of the claimed node's bar.</param>
        public sbar_claim Fill(int eventId, int barId, int nodeId, RewardConfig? reward, (int index, int offset) at, int barNodes)
        {
            bar_id = barId;
            reward_id = reward?.Id ?? 0;
            reward_num = reward?.Count ?? 0;
            reward_node_id = nodeId;
            stage_id = at.index + at.offset + (at.offset > 0 ? 1 : 0);
            rest_num = barNodes - at.index - 1;
            event_id = eventId;
            return this;
        }
    }

    public class grouprank_start : MergeCommonData
    {
        public int event_id;
        public int rank;
        public int currency_get_total;
        public grouprank_start Fill(int id, int r, int score) { event_id = id; rank = r; currency_get_total = score; return this; }
    }

    public class grouprank_end : grouprank_start { }

    public static void TrackActivityTaskAppend(int eventId, int taskId, int finishedTasks, int? mainTrack) =>
        _TrackData(_GetTrackData<event_task_show>()?.Fill(eventId, taskId, finishedTasks, mainTrack));
    public static void TrackActivityTaskFinish(int eventId, int taskId, int finishedTasks, int? mainTrack) =>
        _TrackData((event_task_end?)_GetTrackData<event_task_end>()?.Fill(eventId, taskId, finishedTasks, mainTrack));

    /// <summary>One "sbar_claim" for one reward of a claimed track node (<paramref name="reward"/> in the game's reward form).</summary>
    public static void TrackActivityTrackReward(int eventId, int barId, int nodeId, string reward, (int index, int offset) at, int barNodes) =>
        _TrackData(_GetTrackData<sbar_claim>()?.Fill(eventId, barId, nodeId, StringConverterExt.ConvertToRewardConfig(reward), at, barNodes));

    public static void TrackGroupRankingStart(int eventId, int rank, int rankScore) => _TrackData(_GetTrackData<grouprank_start>()?.Fill(eventId, rank, rankScore));
    public static void TrackGroupRankingEnd(int eventId, int rank, int rankScore) => _TrackData((grouprank_end?)_GetTrackData<grouprank_end>()?.Fill(eventId, rank, rankScore));
}
