using System.Numerics;
using Config;
using EL;
using Merge;
using Solvane.Engine.Scene;

namespace SolvaneMerge;

/// <summary>
/// A development component: splices and cuts walk paths of the map and logs each step, so a change to the path
/// code can be checked by reading the log. Nothing in the game carries it.
/// </summary>
public sealed class MovePathTest : Component
{
    protected override void Start()
    {
        var p1 = First();
        var p2 = Path((3, 2, 0, 7), (3, 3, 0, 8), (3, 4, 0, 9), (4, 4, 0, 10), (4, 5, 0, 11));
        var p3 = Path((3, 4, 0, 9), (3, 5, 0, 9), (3, 6, 0, 9), (4, 6, 0, 9));
        GameLog.Map.FormatInfo("MovePathTest ----> before redestination, p1:{0}, p2:{1}, p3:{2}", p1, p2, p3);
        bool ok = p1.Redestination(p2, p1.Length);
        GameLog.Map.FormatInfo("MovePathTest ----> after redestination {0}, p1+p2:{1}", ok, p1);
        ok = p1.Redestination(p3, 6);
        GameLog.Map.FormatInfo("MovePathTest ----> after redestination {0}, p1+p2+p3:{1}", ok, p1);
    }

    public void StartCut()
    {
        var p1 = First();
        GameLog.Map.FormatInfo("MovePathTest ----> before cut:{0}", p1);
        foreach (float length in (ReadOnlySpan<float>)[2f, 2.5f, 5f, 0f, -1f, 7f])
        {
            int i = p1.Cut(length);
            GameLog.Map.FormatInfo("MovePathTest ----> cut at {0}:{1}", i, p1);
        }
    }

    static MovePath First() => Path((0, 0, 0, 1), (1, 0, 0, 2), (2, 0, 0, 3), (2, 1, 0, 4), (2, 2, 0, 5), (3, 2, 0, 6));

    static MovePath Path(params (float x, float y, float z, int transit)[] points)
    {
        var path = new MovePath();
        path.Reset(points.Select(p => new MovePos(new Vector3(p.x, p.y, p.z), null, p.transit, null)).ToList());
        return path;
    }
}

/// <summary>
/// A development panel: one debug action per active map task, each finishing its task and handing out the
/// rewards; refreshed whenever the merge orders change. The debug actions reach an inspector only in a
/// development build.
/// </summary>
public sealed class SchoolManTest : MBTestDebug
{
    protected override void Start()
    {
        MessageCenter.Get<MSG.GAME_MERGE_ORDER_CHANGE>().Subscribe(_ => Invalidate(), Lifetime);
        Invalidate();
    }

    public override void Invalidate() => OnRefresh();

    protected override void OnRefresh()
    {
        base.OnRefresh();
        var game = global::Game.Current;
        var school = game.GetManager<SchoolMan>();
        using var _ = ObjectPool<List<MergeOrder>>.AllocStub(out var tasks);
        school.FillActiveTasks(tasks);
        foreach (var task in tasks)
        {
            int id = task.id;
            MBDebug.SetDebugAction(Node, task.ToString(), () => Finish(school, game, id));
        }
    }

    static void Finish(SchoolMan school, global::Game game, int id)
    {
        var rewards = new List<RewardCommitData>();
        school.FinishTask(id, rewards);
        foreach (var r in rewards) game.rewardMan.CommitReward(r);
    }

    public void OpenTaskList() => UIManager.Instance.OpenWindow(UIConfig.Get("UITaskList"));
}

/// <summary>
/// A development component: shows every condition the game has asked about with its last result, and offers a
/// "Refresh" action that lists them again. It only reads.
/// </summary>
public sealed class ConditionManTest : Component
{
    protected override void Start()
    {
        List();
        MBDebug.SetDebugAction(Node, "Refresh", List);
    }

    /// <summary>The tracked conditions and their last results, as listed.</summary>
    public IReadOnlyList<(int id, bool result)> listed { get; private set; } = [];

    void List()
    {
        var tracked = global::Game.Current.GetManager<ConditionMan>().trackedResults;
        MBDebug.ClearAll(Node);
        listed = tracked.Select(p => (p.Key, p.Value)).OrderBy(p => p.Key).ToList();
        foreach (var (id, result) in listed)
            MBDebug.SetDebugInfo(Node, id.ToString(System.Globalization.CultureInfo.InvariantCulture), result);
    }
}

/// <summary>
/// A development component: shows the daily order in force ("state") whenever it changes, and offers "next", which
/// takes the day's completion reward when it is due (not committed) or else finishes the current order and hands out
/// its rewards.
/// </summary>
public sealed class DailyOrderManTest : Component
{
    /// <summary>The state as shown under "state".</summary>
    public string state { get; private set; } = "";

    DailyOrderMan orders = null!;

    protected override void Start()
    {
        orders = global::Game.Current.GetManager<DailyOrderMan>();
        MessageCenter.Get<MSG.GAME_DAILY_ORDER_UPDATE>().Subscribe(Show, Lifetime);
        MBDebug.SetDebugAction(Node, "next", Next);
        Show();
    }

    void Show()
    {
        var man = orders;
        if (man.currentOrder is not { } order)
            state = man.CanClaimReward() ? "has reward" : "reward claimed";
        else
        {
            var text = new System.Text.StringBuilder();
            text.AppendFormat(System.Globalization.CultureInfo.InvariantCulture, "{0}({1}/{2}):", order.Id, man.progress, man.maxProgress);
            for (int i = 0; man.GetCurrentOrderItem(i, out int id, out int count, out int needed); i++)
                text.AppendFormat(System.Globalization.CultureInfo.InvariantCulture, "{0}:{1}/{2},", id, count, needed);
            state = text.ToString();
        }
        MBDebug.SetDebugInfo(Node, "state", state);
    }

    public void Next()
    {
        var man = orders;
        if (man.CanClaimReward())
        {
            man.TryClaimReward();
            return;
        }
        var rewards = new List<RewardCommitData>();
        if (man.TryFinishDailyTask(rewards))
            foreach (var r in rewards) global::Game.Current.rewardMan.CommitReward(r);
    }
}

/// <summary>
/// A development component: shows the running pinata (its levels' rewards, its row, the next level and the progress)
/// whenever it changes, and offers "claim", which claims the next level without committing what it gives.
/// </summary>
public sealed class PinataManTest : Component
{
    /// <summary>What is shown, by debug key.</summary>
    public readonly Dictionary<string, string> info = new(StringComparer.Ordinal);

    PinataMan pinatas = null!;

    protected override void Start()
    {
        pinatas = global::Game.Current.GetManager<PinataMan>();
        MessageCenter.Get<MSG.GAME_PINATA_CHANGED>().Subscribe(Show, Lifetime);
        MBDebug.SetDebugAction(Node, "claim", () => Claim());
        Show();
    }

    void Show()
    {
        var man = pinatas;
        var levels = Enumerable.Range(0, man.GetRewardCount()).Select(man.GetRewardByIdx)
            .Select(l => l == null ? "" : string.Join(",", l.Reward));
        Set("rewards", string.Join(";", levels));
        Set("pinata", man.activePinata?.ToString() ?? "");
        Set("rewardIdx", man.rewardIdx.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Set("progress", man.progress.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    void Set(string key, string value)
    {
        info[key] = value;
        MBDebug.SetDebugInfo(Node, key, value);
    }

    /// <summary>The claim's rewards, begun and left uncommitted.</summary>
    public List<RewardCommitData> Claim()
    {
        var rewards = new List<RewardCommitData>();
        pinatas.TryClaim(rewards);
        return rewards;
    }
}
