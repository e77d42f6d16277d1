using System.Collections;
using Config;
using EL;
using GameNet;
using SolvaneMerge;
using SolvaneMerge.Tests;
using ActivityEvent = SolvaneMerge.ActivityEvent;

namespace Solvane.Game.Tests.Events;

/// <summary>The calendar tables a test writes rows into.</summary>
public sealed class EventTables : IActivityTables
{
    public readonly Dictionary<int, SEBar> bars = new();
    public readonly Dictionary<int, SEBarReward> nodes = new();
    public readonly Dictionary<int, SETaskConfig> tasks = new();
    public IReadOnlyDictionary<int, SEBar> GetSEBarConfigs() => bars;
    public IReadOnlyDictionary<int, SEBarReward> GetSEBarRewardConfigs() => nodes;
    public IReadOnlyDictionary<int, SETaskConfig> GetSETaskConfigs() => tasks;
    public readonly Dictionary<int, SEBasicConfig> basics = new();
    public readonly Dictionary<int, NUActConfig> newUser = new();
    public readonly List<SEDetailConfig> details = new();
    public IReadOnlyDictionary<int, SEBasicConfig> GetSEBasicConfigs() => basics;
    public IReadOnlyDictionary<int, NUActConfig> GetNUActConfigs() => newUser;
    public IReadOnlyList<SEDetailConfig> GetSEDetailConfigs() => details;
    public readonly List<BpConfig> passes = new();
    public IReadOnlyList<BpConfig> GetBpConfigs() => passes;
    public readonly Dictionary<int, RevivalRewardConfig> revivalSets = new();
    public IReadOnlyDictionary<int, RevivalRewardConfig> GetRevivalRewardConfigs() => revivalSets;
}

/// <summary>Windows recorded instead of shown; the test says whether the UI is idle and which windows are open.</summary>
public sealed class RecordedWindows : IActivityWindows
{
    public bool idle = true;
    public readonly HashSet<string> open = new();
    public readonly List<(string window, int variant)> opened = new();
    public bool isIdleInMainMenu => idle;
    public bool idleOnRaceBoard;
    public bool isIdleInPvpMerge => idleOnRaceBoard;
    public bool IsOpen(string window) => open.Contains(window);
    /// <summary>Each opening's arguments, in the order of <see cref="opened"/>.</summary>
    public readonly List<object?[]> args = new();
    public void Open(string window, int variant, object?[] args)
    {
        opened.Add((window, variant));
        this.args.Add(args);
    }
    public void Close(string window) => open.Remove(window);
}

/// <summary>A store whose products the test lists and whose purchases it resolves.</summary>
public sealed class FakeStore : IActivityStore
{
    public readonly Dictionary<int, string> products = new();
    public readonly List<(string product, int instance)> bought = new();
    public SimpleAsyncTask? pending;
    public string? StoreProductOf(int productId) => products.GetValueOrDefault(productId);
    public int? ProductRowOf(string storeProductId) => products.FirstOrDefault(p => p.Value == storeProductId) is { Value: not null } p ? p.Key : null;

    public AsyncTaskBase Purchase(string storeProductId, int instanceId)
    {
        bought.Add((storeProductId, instanceId));
        return pending = new SimpleAsyncTask();
    }

    /// <summary>Undelivered-purchase processings asked for, each resolved by the test.</summary>
    public readonly List<SimpleAsyncTask> cargo = new();

    public AsyncTaskBase ProcessUndeliveredCargo()
    {
        var t = new SimpleAsyncTask();
        cargo.Add(t);
        return t;
    }
}

/// <summary>History requests recorded by report id, each answered by the test.</summary>
public sealed class FakeHistory : IHistoryClient
{
    public readonly List<(int actId, SimpleResultedAsyncTask<LoadHistoryDataResp> task)> asked = new();

    public ResultedAsyncTask<LoadHistoryDataResp> Fetch(int actId)
    {
        var t = new SimpleResultedAsyncTask<LoadHistoryDataResp>();
        asked.Add((actId, t));
        return t;
    }
}

/// <summary>Report and chronicle rows the test writes.</summary>
public sealed class FakeEventRows : IEventRows
{
    public readonly List<AnnualReportConfig> report = new();
    public readonly List<HistoryConfig> history = new();
    public readonly List<NoticeSystemConfig> notices = new();
    public IEnumerable<AnnualReportConfig> GetAnnualReportConfigs() => report;
    public IEnumerable<HistoryConfig> GetHistoryConfigs() => history;
    public NoticeSystemConfig? NoticeSystemOf(int instanceId) => notices.FirstOrDefault(n => n.ActId == instanceId);
    public readonly List<ZodiacLevelConfig> zodiac = new();
    public IEnumerable<ZodiacLevelConfig> ZodiacLevelsOf(int instanceId) => zodiac.Where(z => z.EventId == instanceId);
}

/// <summary>An event kind that records what the manager routes to it.</summary>
public class RecordingEvent(List<string>? routed = null) : ActivityEvent
{
    public readonly List<string> calls = new();
    public bool handlesIAP = true;

    public override void OnEnergyChange(int amount) => calls.Add($"energy {amount}");
    public override void OnItemMerge(Merge.Board? board, int count) => calls.Add($"merge {count}");
    public override void OnMergeOrderFinish() => calls.Add("order");
    public override void OnEnterGameSchoolState() => routed?.Add($"map {Type}");
    public override void AddToken(int id, int count) => calls.Add($"token {id}x{count}");
    public override bool ProcessIAP(int productId) { calls.Add($"product {productId}"); return handlesIAP; }
    public override bool ProcessIAP(Delivery delivery) { calls.Add($"delivery {delivery.PayContext.OrderId}"); return handlesIAP; }
}

/// <summary>A kind with the generic notice, whose feature counts as open below its level (as the generic kinds').</summary>
public sealed class NoticedEvent : ActivityEvent
{
    protected override ActivityNotice CreateNotice() => new ActivityNoticeGE();
    public override bool FeatureUnlocked => Valid;
    public ActivityNoticeGE notice => (ActivityNoticeGE)Notice!;
    /// <summary>How often the event was asked to set up its pack shop.</summary>
    public int packSetups;
    public override void SetupPack(ShopDragonPack? saved) => packSetups++;
}

/// <summary>
/// An activity manager over tables, a clock, a display level and windows the test controls, with the log, the
/// update messages and the end messages recorded.
/// </summary>
public sealed class ActivityFixture : IDisposable
{
    public readonly EventTables tables = new();
    public readonly RecordedWindows windows = new();
    public readonly FakeStore store = new();
    public readonly List<(LogLevel Level, string Text)> log = new();
    public readonly List<int> ended = new();
    /// <summary>The events the end message carried, in order.</summary>
    public readonly List<ActivityEvent> endedEvents = new();
    /// <summary>What the recording kinds were told, across events, in order.</summary>
    public readonly List<string> routed = new();
    public readonly List<IEnumerator> modal = new();
    public readonly FixtureRewards rewards = new();
    public readonly FixtureBoards boards;
    public readonly FixtureRankings rankings = new();
    public readonly RecordedStates states = new();
    /// <summary>The history requests the events made, each resolved by the test.</summary>
    public readonly FakeHistory history = new();
    public readonly FakeEventRows reports = new();
    /// <summary>The decorations and roles the manager grants and presents (nothing shown unless a test sets its own).</summary>
    public IExchangeGoods goods = new NoExchangeGoods();
    public long now = 1_000_000;
    public int level = 10;
    public bool onMap = true;
    public bool networkReady;
    /// <summary>Whether the game's conditions of the given ids all hold (all do unless a test says otherwise).</summary>
    public Func<IEnumerable<string>, bool> conditions = _ => true;
    /// <summary>The features closed to the player (every other one is open).</summary>
    public readonly HashSet<FeatureEntry> lockedFeatures = new();
    public int updates;
    public readonly ActivityMan man;
    readonly Solvane.Engine.Services.ServiceScope mScope = new("activity test");
    /// <summary>The services the fixture runs in (entered while it lives).</summary>
    public Solvane.Engine.Services.ServiceScope scope => mScope;
    readonly Solvane.Engine.Services.ServiceScope.Entered mEntered;
    readonly List<IDisposable> mSubs = new();

    sealed class Sink(List<(LogLevel, string)> log) : ILogSink
    {
        public void Write(LogLevel level, string category, string line) { lock (log) log.Add((level, line)); }
    }

    public ActivityFixture()
    {
        mScope.Add(GameLogging.Create(LogLevel.Trace, new Sink(log)));
        // The game's one clock, the machine's here as in a real run.
        mScope.Add<TimeProvider>(TimeProvider.System, owned: false);
        // What the composition root gives every game's scope.
        SolvaneMerge.GameHallManager.RegisterDefaults(mScope);
        mEntered = mScope.Enter();
        boards = new FixtureBoards(rewards, 1001, 1002);
        man = NewManager();
        mSubs.Add(MessageCenter.Get<MSG.GAME_ACTIVITY_EVENT_UPDATE>().Subscribe(() => updates++));
        mSubs.Add(MessageCenter.Get<MSG.GAME_ACTIVITY_EVENT_END>().Subscribe(e =>
        {
            ended.Add(e.Id);
            endedEvents.Add(e);
        }));
    }

    /// <summary>A manager over the same tables, clock and windows, with the test kinds installed.</summary>
    public ActivityMan NewManager()
    {
        var m = new ActivityMan(new ActivityServices
        {
            deviceClock = TimeProvider.System,
            // A game's neighbours the events here do not reach.
            packs = new NoEventPacks(), prizes = new NoPrizeDeliveries(),
            tables = tables, now = () => now, displayLevel = () => level, mapShown = () => onMap, text = k => k,
            localDay = ActivityMan.PlayDayOf, windows = windows, store = store, runModal = modal.Add,
            boards = boards, rewards = rewards, ranking = rankings, states = states, networkReady = () => networkReady,
            history = history, eventRows = reports, conditionsPass = ids => conditions(ids), goods = goods,
            featureUnlocked = e => !lockedFeatures.Contains(e),
        });
        m.RegisterKind("GenericEvent", () => new NoticedEvent());
        foreach (var name in new[] { "EnergyEvent", "MergeEvent", "PiggyBankEvent", "EndlessPkgEvent", "PopupEvent", "MarketIAPEvent", "SeasonEvent", "RevivalEvent", "SEProgressEvent" })
            m.RegisterKind(name, () => new RecordingEvent(routed));
        return m;
    }

    /// <summary>A new manager with one more kind installed, restored from an archive as a load does.</summary>
    public ActivityMan ReloadWith(User user, string kind, Func<ActivityEvent> make)
    {
        var m = NewManager();
        m.RegisterKind(kind, make);
        m.SetData(user);
        m.OnPostSetUserData();
        return m;
    }

    /// <summary>A new manager restored from an archive, as the archive hands it out at a load.</summary>
    public ActivityMan Reload(User user)
    {
        var m = NewManager();
        m.SetData(user);
        m.OnPostSetUserData();
        return m;
    }

    public void Dispose()
    {
        foreach (var s in mSubs) s.Dispose();
        mEntered.Dispose();
        mScope.Dispose();
    }

    /// <summary>A scheduled instance with its detail row: start 1,000,000, end 2,000,000, shown a day before, kept an hour after.</summary>
    public SEBasicConfig Row(int id, ActivityType type = ActivityType.GenericEvent, int actId = 0, long start = 1_000_000, long end = 2_000_000,
        long show = 86_400, long disappear = 3_600, int unlock = 1)
    {
        actId = actId == 0 ? id : actId;
        var row = new SEBasicConfig
        {
            Id = id, ActId = actId, ActivityType = type, StartTime = start, EndTime = end, ShowOffset = show, DisappearOffset = disappear,
            UnlockLevel = unlock, Name = "#Event" + id,
        };
        tables.basics[id] = row;
        if (tables.details.All(d => d.ActId != actId)) tables.details.Add(new SEDetailConfig { ActId = actId, KeyMap = { ["Title"] = "#T" + actId } });
        return row;
    }

    /// <summary>Builds the activity list now and returns the event of the kind.</summary>
    public T? Dispatched<T>(ActivityType type) where T : ActivityEvent
    {
        man.SyncCheckLocal();
        return man.Lookup<T>(type);
    }

    public bool Logged(LogLevel level, string text) => log.Any(l => l.Level == level && l.Text.Contains(text, StringComparison.Ordinal));

    /// <summary>Saves the manager into a new archive.</summary>
    public User Save()
    {
        var user = new User { PlayerGameData = new PlayerGameData() };
        man.FillData(user);
        return user;
    }
}
