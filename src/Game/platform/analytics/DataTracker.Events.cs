namespace SolvaneMerge;

#pragma warning disable IDE1006, CS8981

/// <summary>Timed-event events.</summary>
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
}
