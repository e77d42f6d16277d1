using Config;
using EL;
using Merge;

namespace SolvaneMerge;

/// <summary>The task list's view of the running live events: the events with orders, in the activity list's order.</summary>
public sealed class ActivityTaskListEvents(Func<ActivityMan?> man) : ITaskListEvents
{
    readonly Dictionary<ActivityEvent, ITaskListEvent> mViews = new(ReferenceEqualityComparer.Instance);

    public IReadOnlyList<ITaskListEvent> ActivityList
    {
        get
        {
            if (man() is not { } m) return [];
            var list = new List<ITaskListEvent>();
            foreach (var e in m.ActivityList)
            {
                if (e.Task == null || !e.Valid) continue;
                if (!mViews.TryGetValue(e, out var view)) mViews[e] = view = new EventTaskListView(e);
                list.Add(view);
            }
            // Views of removed events go with them.
            foreach (var gone in mViews.Keys.Where(k => !m.ActivityList.Contains(k)).ToList()) mViews.Remove(gone);
            return list;
        }
    }

    /// <summary>No event panel ships as an asset: every event shows in the generic panel of its kind.</summary>
    public ResultedAsyncTask<Solvane.Engine.Scene.Node>? LoadGroupAsset(string bundle, string asset) => NoTaskListEvents.Instance.LoadGroupAsset(bundle, asset);
}

/// <summary>An event with orders as its task-list panel shows it.</summary>
public sealed class EventTaskListView(ActivityEvent e) : ITaskListEvent
{
    public ActivityEvent activity => e;
    public int Id => e.Id;
    public int Type => (int)e.Type;
    public string ShortName => e.ShortName ?? "";
    public string Bundle => ActivityMan.Bundle(e.Type);
    public bool TaskVisible => e.TaskVisible;
    public TaskListGroupKind Kind => TaskListGroupKind.Task;
    public int Rank => ActivityKinds.IsSeasonLike(e.Type) ? 0 : 10 + (int)e.Type;
    public bool ownsRewardUpdates => ActivityKinds.IsSeasonLike(e.Type);
    public string titleKey => e.ActiveConfig?.Name ?? "";
    public string descKey => e.ActiveConfig?.Desc ?? "";
    public long remainingSeconds => e.TimestampEndExtended - e.Man.services.now();
    public IReadOnlyList<MergeOrder> activeOrders => e.Task?.ActiveTask ?? [];

    public TaskListTrack? track
    {
        get
        {
            if (e.MainTrack is not { } t) return null;
            int token = t.conf.TokenId;
            var view = new TaskListTrack { TokenIcon = token > 0 || t.TokenIcon.Length > 0 ? t.TokenIcon : null, tokenId = token, held = (e as SeasonEvent)?.TokenCount ?? 0, progress = t.Progress, max = t.MaxValue };
            foreach (var row in e.Man.services.tables.GetSETaskConfigs().Values)
                if (row.ActId == e.ActId) view.barRewards[row.Id] = row.BarRewards;
            return view;
        }
    }

    public bool TryFinishOrder(MergeOrder order, List<RewardCommitData> rewards) => e.TryFinishTask(order, rewards);

    public bool Open()
    {
        if (e is SeasonEvent s) s.TryFixStarted();
        return e.OpenBoard();
    }
}
