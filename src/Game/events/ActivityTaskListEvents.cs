using Config;
using EL;
using Merge;

namespace SolvaneMerge;

/// <summary>
/// The task list's view of the running live events, in the activity list's order: the season and generic kinds with
/// their orders (a task panel), the energy, merge, bingo, star pass and versus kinds as a panel that leads into them
/// (an entry panel); other kinds are not listed.
/// </summary>
public sealed class ActivityTaskListEvents(Func<ActivityMan> man) : ITaskListEvents
{
    readonly Dictionary<ActivityEvent, ITaskListEvent> mViews = new(ReferenceEqualityComparer.Instance);

    public IReadOnlyList<ITaskListEvent> ActivityList
    {
        get
        {
            var m = man();
            var list = new List<ITaskListEvent>();
            foreach (var e in m.ActivityList)
            {
                if (!e.Valid) continue;
                var kind = EventTaskListView.KindOf(e.Type);
                if (kind == TaskListGroupKind.None || (kind == TaskListGroupKind.Task && e.Task == null)) continue;
                if (!mViews.TryGetValue(e, out var view)) mViews[e] = view = new EventTaskListView(e);
                list.Add(view);
            }
            // Views of removed events go with them.
            foreach (var gone in mViews.Keys.Where(k => !m.ActivityList.Contains(k)).ToList()) mViews.Remove(gone);
            return list;
        }
    }

    public int readyTaskCount => man().ReadyTaskCount();

    public ITaskListEvent? ViewOf(object? target) => target switch
    {
        ITaskListEvent view => view,
        ActivityEvent e => ActivityList.OfType<EventTaskListView>().FirstOrDefault(v => ReferenceEquals(v.activity, e)),
        _ => null,
    };

    /// <summary>No event panel ships as an asset: every event shows in the generic panel of its kind.</summary>
    public ResultedAsyncTask<Solvane.Engine.Scene.Node>? LoadGroupAsset(string bundle, string asset) => ITaskListEvents.NoPanelAsset(bundle, asset);
}

/// <summary>An event with orders as its task-list panel shows it.</summary>
public sealed class EventTaskListView(ActivityEvent e) : ITaskListEvent
{
    public ActivityEvent activity => e;
    public int Id => e.Id;
    public int Type => (int)e.Type;
    public string ShortName => e.ShortName ?? "";
    public string Bundle => ActivityMan.Bundle(e.Type);
    /// <summary>
    /// Whether the event is listed at all: a pass or race only once its start is seen, a bingo only with a preview
    /// row, the other kinds while the player may enter them.
    /// </summary>
    public bool TaskVisible => e.TaskVisible;
    public TaskListGroupKind Kind => KindOf(e.Type);

    /// <summary>The panel shape of an event kind: orders for the season and generic kinds, an entry for the track, bingo, pass and versus kinds.</summary>
    public static TaskListGroupKind KindOf(ActivityType type) => type switch
    {
        _ when ActivityKinds.IsSeasonLike(type) => TaskListGroupKind.Task,
        ActivityType.GenericEvent or ActivityType.SpecialGenericEvent or ActivityType.NugenericEvent => TaskListGroupKind.Task,
        ActivityType.EnergyEvent or ActivityType.MergeEvent or ActivityType.BingoEvent or ActivityType.SebingoEvent or ActivityType.BpEvent
            or ActivityType.PvpEvent => TaskListGroupKind.Entry,
        _ => TaskListGroupKind.None,
    };

    /// <summary>The entry panel's dot: something waits for the player in the event.</summary>
    public bool readyDot => e switch
    {
        EnergyEventAlike t => t.AnyUnclaimed,
        BingoEvent b => b.AnyTaskReady,
        BPEvent p => p.AnyUnclaimed(),
        PvpEvent v => v.MainTrack?.AnyUnclaimed(false) == true || !v.EntryClaimed,
        _ => activeOrders.Any(o => o.state == MergeOrder.State.Finished),
    };
    /// <summary>Where the panel stands in the list: seasons, then generic events, the energy and merge tracks, then the others by kind.</summary>
    public int Rank => RankOf(e.Type);

    public static int RankOf(ActivityType type) => type switch
    {
        _ when ActivityKinds.IsSeasonLike(type) => 0,
        ActivityType.GenericEvent or ActivityType.SpecialGenericEvent or ActivityType.NugenericEvent => 1,
        ActivityType.EnergyEvent or ActivityType.MergeEvent => 2,
        _ => (int)type,
    };
    /// <summary>The season and generic kinds (the events with orders) refresh their own panels on a reward update.</summary>
    public bool ownsRewardUpdates => KindOf(e.Type) == TaskListGroupKind.Task;
    public string titleKey => e.ActiveConfig?.Name ?? "";
    public string descKey => e.ActiveConfig?.Desc ?? "";
    public string? themePicture => e.DetailConfig?.TaskPanelHeader(e.Id, themeHeadsList);
    public bool themeHeadsList => ActivityKinds.IsSeasonLike(e.Type);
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

    public RewardTrackEntity? rewardTrack => e.ActiveTrack;

    public bool TryFinishOrder(MergeOrder order, List<RewardCommitData> rewards) => e.TryFinishTask(order, rewards);

    /// <summary>
    /// The event from its panel: the track events' ladder, the bingo's card, the star pass's rewards while some wait
    /// (else its board), the versus race's board (its entry item is claimed on its panel); the order kinds' board.
    /// </summary>
    public bool Open()
    {
        switch (e)
        {
            case EnergyEventAlike t:
                t.OpenWindow(t.MainWindow);
                return true;
            case BingoEvent b:
                b.OpenWindow(nameof(UIBingoEvent));
                return true;
            case BPEvent p when p.AnyUnclaimed():
                p.OpenWindow(BPEvent.InfoWindow, (int)DataTracker.BPBuyFrom.TaskList);
                return true;
            case SeasonEvent s:
                s.TryFixStarted();
                break;
        }
        return e.OpenBoard();
    }
}
