using EL;
using Merge;

namespace SolvaneMerge;

/// <summary>What kind of panel a live event gets in the task list.</summary>
public enum TaskListGroupKind
{
    /// <summary>Never listed.</summary>
    None,
    /// <summary>A panel of the event's orders, one cell each.</summary>
    Task,
    /// <summary>A panel that leads into the event.</summary>
    Entry,
}

/// <summary>A running live event as the task list shows it.</summary>
public interface ITaskListEvent
{
    int Id { get; }
    /// <summary>The event kind (its activity type).</summary>
    int Type { get; }
    /// <summary>Short name of the event's class, part of its dedicated panel's asset name; empty for none.</summary>
    string ShortName { get; }
    /// <summary>Asset bundle of the event's kind.</summary>
    string Bundle { get; }
    /// <summary>The event wants a place in the task list now.</summary>
    bool TaskVisible { get; }
    TaskListGroupKind Kind { get; }
    /// <summary>Place among the events: lower ranks are listed first.</summary>
    int Rank { get; }
    /// <summary>Season and generic events manage their own reward updates (a reward update of theirs leaves the list alone).</summary>
    bool ownsRewardUpdates { get; }
    string titleKey { get; }
    string descKey { get; }
    long remainingSeconds { get; }
    /// <summary>The event's active orders, in the order its panel lists them.</summary>
    IReadOnlyList<MergeOrder> activeOrders { get; }
    /// <summary>The event's reward track, when it has one.</summary>
    TaskListTrack? track { get; }
    /// <summary>The event's active reward track itself, which the panel draws and runs up; none by default.</summary>
    RewardTrackEntity? rewardTrack => null;
    /// <summary>Hands an order in; its rewards are begun into <paramref name="rewards"/>.</summary>
    bool TryFinishOrder(MergeOrder order, List<RewardCommitData> rewards);
    /// <summary>Opens the event's board or window; false when it cannot open now.</summary>
    bool Open();
    /// <summary>An entry panel's red dot: something waits for the player in the event (by default, an order ready to hand in).</summary>
    bool readyDot => activeOrders.Any(o => o.state == MergeOrder.State.Finished);
    /// <summary>The event's task picture (an asset reference), or none.</summary>
    string? themePicture => null;
    /// <summary>The picture heads the whole list (the season kinds) rather than the event's own panel.</summary>
    bool themeHeadsList => false;
}

/// <summary>An event's reward track as a task cell shows it: the token it collects and how much each task adds.</summary>
public sealed class TaskListTrack
{
    public string? TokenIcon;
    /// <summary>The item the track's points are shown with; 0 for the common token.</summary>
    public int tokenId;
    /// <summary>The tokens the player holds in the event.</summary>
    public int held;
    /// <summary>Points shown on the current bar, and the bar's end.</summary>
    public float progress;
    public int max;
    /// <summary>Token amount per order config id.</summary>
    public readonly Dictionary<int, float> barRewards = new();
}

/// <summary>The running live events, in the activity list's order.</summary>
public interface ITaskListEvents
{
    IReadOnlyList<ITaskListEvent> ActivityList { get; }
    /// <summary>
    /// The listed event a window was opened for: the view itself, or the view of the event it shows (an event opens
    /// the list with itself); none when the event is not listed.
    /// </summary>
    ITaskListEvent? ViewOf(object? target) => target as ITaskListEvent;
    /// <summary>The live events' tasks ready to hand in (the task dots count them with the map's finished orders).</summary>
    int readyTaskCount => 0;
    /// <summary>Starts loading the dedicated panel asset of an event; none when the request cannot be made.</summary>
    ResultedAsyncTask<Solvane.Engine.Scene.Node>? LoadGroupAsset(string bundle, string asset);

    /// <summary>The answer for a panel that ships as no asset: a request failed at once.</summary>
    static ResultedAsyncTask<Solvane.Engine.Scene.Node> NoPanelAsset(string bundle, string asset)
    {
        var t = new SimpleResultedAsyncTask<Solvane.Engine.Scene.Node>();
        t.Fail($"no asset {bundle}/{asset} in this build", 0);
        return t;
    }
}

/// <summary>
/// The task list's events on a host without the live events: no event runs, and no event has a dedicated panel
/// asset (a request fails at once, so an event shows in a generic panel of its kind).
/// </summary>
public sealed class NoTaskListEvents : ITaskListEvents
{
    public static readonly NoTaskListEvents Instance = new();

    public IReadOnlyList<ITaskListEvent> ActivityList => [];

    public ResultedAsyncTask<Solvane.Engine.Scene.Node>? LoadGroupAsset(string bundle, string asset) => ITaskListEvents.NoPanelAsset(bundle, asset);
}

