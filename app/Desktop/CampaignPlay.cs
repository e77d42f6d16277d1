using System.Collections;
using System.Globalization;
using Merge;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using SolvaneMerge;

namespace Solvane.Desktop;

/// <summary>
/// The game clock of a campaign play: it stands still unless moved, by each frame's step and by the hours the
/// player waits for energy or a producer. Everything that asks the game's clock (the calendar of the live events,
/// the daily resets, the saved times) sees the waited hours pass.
/// </summary>
public sealed class CampaignClock(DateTimeOffset start) : TimeProvider
{
    long mTicks;

    public override DateTimeOffset GetUtcNow() => start.AddTicks(Interlocked.Read(ref mTicks));

    /// <summary>How long the play has lasted on the game clock.</summary>
    public TimeSpan elapsed => TimeSpan.FromTicks(Interlocked.Read(ref mTicks));

    public void Advance(TimeSpan by)
    {
        if (by > TimeSpan.Zero) Interlocked.Add(ref mTicks, by.Ticks);
    }

    /// <summary>Moves the clock on to <paramref name="time"/>; a time already passed leaves it where it is.</summary>
    public void AdvanceTo(DateTimeOffset time) => Advance(time - GetUtcNow());
}

/// <summary>
/// Plays the campaign from a new player's start as a patient player would: the merge bot plays the main board,
/// every map task and area unlock is handed in as soon as it is ready, every area's completion reward is claimed,
/// and a window that comes up over the board is closed with the back key. A live event that opens is entered as a
/// player enters it: back to the map by the board's map button, a tap on the event's entry, and its window seen open
/// (only then is the event counted met); the window is closed and the play goes on. When the bot runs out of energy or waits
/// on a producer, the hours it waits pass on the game clock. It buys nothing and uses no debug tool. The play ends
/// when every map task is handed in, when an optional stop point is reached, or when nothing moves any more.
/// </summary>
public sealed class CampaignPlay
{
    /// <summary>Steps without a task handed in or a level gained after which the play is stuck.</summary>
    const int kStallSteps = 200_000;
    /// <summary>Bot pauses (nothing to do, board full) in a row after which the play is stuck.</summary>
    const int kGiveUps = 600;
    /// <summary>Frames a window over the board is given to close after the back key before its own button is used.</summary>
    const int kBackKeyFrames = 30;
    static readonly UILayer[] kCoveringLayers = [UILayer.Top, UILayer.Modal, UILayer.SubStatus, UILayer.AboveStatus];
    /// <summary>
    /// Live events whose entries show only with a service this play runs without (it is offline and has no store), with
    /// that service: they are not entered and not asked for.
    /// </summary>
    static readonly Dictionary<Config.ActivityType, string> kEntryNeedsService = new()
    {
        [Config.ActivityType.AnnualReport] = "the player's year from the social server",
        [Config.ActivityType.AccumulateRechargeEvent] = "the store's products",
    };
    /// <summary>Frames given to reach an event's entry on the map and see its window open before the try is given up.</summary>
    const int kEnterFrames = 900;
    /// <summary>Tries to enter one event, and the loop steps between two tries.</summary>
    const int kEnterTries = 3, kEnterRetrySteps = 5000;

    readonly CampaignClock mClock;
    readonly int mStopAfterArea;
    readonly bool mStopAtLevelup;
    readonly TimeProvider? mEndsAt;

    /// <param name="start">Where the game clock starts.</param>
    /// <param name="stopAfterArea">0 plays to the end; N stops once the Nth area's completion reward is claimed.</param>
    /// <param name="stopAtLevelup">Stops as soon as the experience gained makes a level-up ready, leaving it for the player to take.</param>
    /// <param name="endsAt">
    /// When given, the play's last frames run at this clock's time if the game clock has not reached it: the player put
    /// the game down for the rest, and the save is made at that time.
    /// </param>
    public CampaignPlay(DateTimeOffset start, int stopAfterArea, bool stopAtLevelup = false, TimeProvider? endsAt = null)
    {
        mClock = new CampaignClock(start);
        mStopAfterArea = stopAfterArea;
        mStopAtLevelup = stopAtLevelup;
        mEndsAt = endsAt;
        this.start = start;
    }

    /// <summary>Where the game clock started.</summary>
    public DateTimeOffset start { get; }

    /// <summary>Where the play's notes go (the tasks handed in by tens, the events not entered): the error stream unless set.</summary>
    public TextWriter log { get; init; } = Console.Error;

    /// <summary>The game's clock for the play (the hall's time).</summary>
    public CampaignClock clock => mClock;

    public bool finished { get; private set; }
    /// <summary>Every map task handed in, or the stop point reached.</summary>
    public bool succeeded { get; private set; }
    public int tasksDone { get; private set; }
    public int tasksTotal { get; private set; }
    public int level { get; private set; }
    public string? stuck { get; private set; }

    /// <summary>When each level was first reached on the game clock.</summary>
    readonly Dictionary<int, DateTimeOffset> mLevelReached = new();
    /// <summary>The live event kinds that ran and the features that opened during the play, with the level they were first met at.</summary>
    readonly Dictionary<Config.ActivityType, int> mEventsMet = new();
    readonly Dictionary<Config.FeatureEntry, int> mFeaturesMet = new();
    /// <summary>The event being entered from the map, the frames spent on it, and the tries made at each event.</summary>
    Config.ActivityType? mEntering;
    int mEnterFrame, mSteps;
    bool mEntryTapped;
    readonly Dictionary<Config.ActivityType, (int tries, int at)> mEnterTries = new();
    /// <summary>What the tables open by level within the play and the play never met; filled at the end.</summary>
    public List<string> missed { get; } = new();

    /// <summary>
    /// The live events entered and features met, each with its level, and the events left out for a service the play
    /// runs without: the play's second line, on the error stream.
    /// </summary>
    public string MetLine() => "met: " + string.Join(", ", mEventsMet.OrderBy(e => e.Value).Select(e => $"{e.Key} (level {e.Value})")
        .Concat(mFeaturesMet.OrderBy(f => f.Value).Select(f => $"{f.Key} (level {f.Value})")))
        + "; not entered here: " + string.Join(", ", kEntryNeedsService.Select(e => $"{e.Key} (its entry waits for {e.Value})"));

    /// <summary>The one line the play ends with.</summary>
    public string Summary() => string.Format(CultureInfo.InvariantCulture, "campaign: {0} of {1} tasks, level {2}, {3:0.0} game hours",
        tasksDone, tasksTotal, level, mClock.elapsed.TotalHours);

    static T? Man<T>() where T : class => global::Game.Current.ManagerOnceMade<T>();

    /// <summary>Starts the play in the hall once the game is ready; <paramref name="end"/> is called once it is over.</summary>
    public void Start(GameHallManager hall, Action end) => hall.StartCoroutine(_CoPlay(end));

    IEnumerator _CoPlay(Action end)
    {
        while (!SceneReady.settled) yield return null;
        var host = new WaitingHost(new GameMergeBotHost(() => (float)mClock.elapsed.TotalSeconds), mClock);
        var bot = new MergeBot(host);
        int stall = 0, giveUps = 0, covered = 0, lastDone = -1, lastLevel = -1;
        while (true)
        {
            var school = Man<SchoolMan>();
            var levels = Man<MergeLevelMan>();
            if (school == null || levels == null || !SceneReady.settled) { yield return null; continue; }
            tasksTotal = school.strategy.FillAllTaskForBoard(MainMergeMan.kMainBoardId, null);
            tasksDone = school.FillCompletedTaskForBoard(MainMergeMan.kMainBoardId, null);
            level = levels.level;
            NoteMet(level);
            if (mStopAtLevelup && levels.canLevelup) { succeeded = true; break; }
            ClaimAreaRewards(school);
            if (tasksDone >= tasksTotal && tasksTotal > 0)
            {
                // The last task's experience is taken as a player takes it: the levels it completes.
                while (host.canLevelup && host.TryLevelup()) { }
                level = levels.level;
                NoteMet(level);
                FindMissed();
                succeeded = missed.Count == 0;
                if (!succeeded) stuck = "every task was handed in, but the play never met " + string.Join(", ", missed);
                break;
            }
            if (mStopAfterArea > 0 && RewardedAreas(school) >= mStopAfterArea) { succeeded = true; break; }
            if (tasksDone != lastDone || level != lastLevel)
            {
                // Progress on the error stream: the one line on the output is the summary at the end.
                if (tasksDone / 10 != lastDone / 10 && tasksDone > 0) log.WriteLine(Summary());
                stall = 0; lastDone = tasksDone; lastLevel = level;
            }
            else if (++stall > kStallSteps) { stuck = $"no task was handed in for too long (the bot's last step: {bot.lastLog}{(host.isMainBoard ? "" : $", off the main board on board {host.world?.activeBoard.boardId}, board window {(UIManager.Instance.IsOpen(UIConfig.UIMainMerge) ? "open" : "shut")}, free {host.isBoardFree}")}); open: " + Open(school); break; }
            mSteps++;
            if (mEntering is { } entering)
            {
                StepEntering(entering);
                yield return null;
                continue;
            }

            if (!UIManager.Instance.IsOpen(UIConfig.UIMainMerge))
            {
                // Off the board (a window led to the map): back to the board, as the map's board button does.
                // A window over the map is closed with the back key, or its own button where the back key does not close it.
                if (host.isBoardFree || UIManager.Instance.IsLayerEmpty(UILayer.AboveStatus)) { UIUtility.TryEntreMainMerge(); covered = 0; }
                else if (UIManager.Instance.isBusy) { }
                else if (++covered % kBackKeyFrames == 1) UIManager.Instance.NavBack();
                else if (covered % kBackKeyFrames == 0) CloseTopWindow();
                yield return null;
                continue;
            }
            if (!host.isBoardFree)
            {
                // A window came up over the board (a level's notice, an event's start, a reward to take): the player
                // closes it with the back key, or with its own button where the back key does not close it.
                if (!UIManager.Instance.isBusy && ++covered % kBackKeyFrames == 1) UIManager.Instance.NavBack();
                else if (covered % kBackKeyFrames == 0) CloseTopWindow();
                yield return null;
                continue;
            }
            covered = 0;
            if (!host.isMainBoard)
            {
                // An event's board, entered through its entry: back to the map by its map button, then to the main board.
                LeaveBoard();
                yield return null;
                continue;
            }
            if (EventToEnter() is { } kind)
            {
                mEntering = kind;
                mEnterFrame = 0;
                mEntryTapped = false;
                mEnterTries[kind] = (mEnterTries.GetValueOrDefault(kind).tries + 1, mSteps);
                yield return null;
                continue;
            }
            if (TidyBoard(host.world, school))
            {
                yield return null;
                continue;
            }
            if (bot.paused && bot.lastLog == MergeBot.kGiveUp && WaitOnRevive(host))
            {
                bot.Resume();
                yield return null;
                continue;
            }
            if (bot.paused)
            {
                if (bot.lastLog is MergeBot.kGiveUp or MergeBot.kNoSpace && ++giveUps > kGiveUps)
                {
                    stuck = (bot.lastLog == MergeBot.kNoSpace ? "the board is full" : "the bot found nothing to do") + "; open: " + Open(school);
                    break;
                }
                bot.Resume();
            }
            else if (bot.lastLog is not (MergeBot.kGiveUp or MergeBot.kNoSpace)) giveUps = 0;
            bot.Solve();
            yield return null;
        }
        if (mEndsAt != null)
        {
            // The rest of the way to the real time passes with the game put down; a frame runs there before the quit saves.
            mClock.AdvanceTo(mEndsAt.GetUtcNow());
            yield return null;
        }
        finished = true;
        end();
    }

    /// <summary>An event the player may enter and has not entered yet (nor given up on for now).</summary>
    Config.ActivityType? EventToEnter()
    {
        if (Man<ActivityMan>() is not { } activities) return null;
        foreach (var e in activities.ActivityList)
        {
            if (!e.EntryAllowed || mEventsMet.ContainsKey(e.Type) || kEntryNeedsService.ContainsKey(e.Type)) continue;
            var (tries, at) = mEnterTries.GetValueOrDefault(e.Type);
            if (tries >= kEnterTries || (tries > 0 && mSteps - at < kEnterRetrySteps)) continue;
            return e.Type;
        }
        return null;
    }

    /// <summary>
    /// One frame of entering <paramref name="kind"/>: from the board to the map by its map button, the notices over the
    /// map closed, the event's entry tapped, and its window seen open (the event is met then). Ends the try when the
    /// event has gone, or after <see cref="kEnterFrames"/>.
    /// </summary>
    void StepEntering(Config.ActivityType kind)
    {
        var ui = UIManager.Instance;
        var e = Man<ActivityMan>()?.ActivityList.FirstOrDefault(a => a.Type == kind);
        if (e is not { EntryAllowed: true } || ++mEnterFrame > kEnterFrames)
        {
            log.WriteLine($"campaign: {kind} was not entered (try {mEnterTries[kind].tries}: {(e is { EntryAllowed: true } ? mEntryTapped ? "its entry opened no window" : "no entry of it could be tapped" : "it closed")})");
            mEntering = null;
            return;
        }
        if (ui.isBusy) return;
        if (mEntryTapped)
        {
            if (CoveringWindowOpen()) { mEventsMet.TryAdd(kind, level); mEntering = null; }
            return;
        }
        if (ui.IsOpen(UIConfig.UIMainMerge))
        {
            if (CoveringWindowOpen()) { if (mEnterFrame % kBackKeyFrames == 1) ui.NavBack(); return; }
            LeaveBoard();
            return;
        }
        if (ui.TryGetUI(UIConfig.UIGameMenu) is not { isOpen: true } menu || menu.GetComponent<UIGameMenu>()?.lastTrigger == "Hide")
        {
            // A notice over the map (an event's start, a level's news): closed as a player closes it.
            if (CoveringWindowOpen() && mEnterFrame % kBackKeyFrames == 1) ui.NavBack();
            return;
        }
        if (CoveringWindowOpen()) { if (mEnterFrame % kBackKeyFrames == 1) ui.NavBack(); return; }
        var entries = new List<IMenuEventEntry>();
        menu.Node.GetComponentsInChildren(entries);
        foreach (var entry in entries)
            if (entry is Component c && ReferenceEquals(entry.menuEvent, e) && c.Node.ActiveInHierarchy
                && c.GetComponent<Button>() is { } button && button.IsInteractable())
            {
                button.Click();
                mEntryTapped = true;
                return;
            }
    }

    /// <summary>The board's map button tapped.</summary>
    static void LeaveBoard() =>
        UIManager.Instance.TryGetUI(UIConfig.UIMainMerge)?.Node.Find(UIMainMerge.kBtnReturn)?.GetComponent<Button>()?.Click();

    static bool CoveringWindowOpen()
    {
        foreach (var layer in kCoveringLayers)
        {
            var root = UIManager.Instance.LayerRoot(layer);
            for (int i = 0; i < root.ChildCount; i++)
                if (root.GetChild(i).GetComponent<UIBase>() is { isOpen: true }) return true;
        }
        return false;
    }

    /// <summary>Notes the level's first time and the features open now (the live events count once entered).</summary>
    void NoteMet(int level)
    {
        mLevelReached.TryAdd(level, mClock.GetUtcNow());
        if (Man<FeatureUnlockMan>() is { } features)
            foreach (var row in global::Game.Current.configMan.GetFeatureUnlockConfigs())
                if (!mFeaturesMet.ContainsKey(row.Entry) && features.IsFeatureEntryUnlocked(row.Entry)) mFeaturesMet[row.Entry] = level;
    }

    /// <summary>
    /// What a player who played this campaign from its start must have met: every feature and new-player event whose
    /// level the play reached, and every scheduled event whose calendar window ran for a day or more after the player
    /// reached its level.
    /// </summary>
    void FindMissed()
    {
        var tables = global::Game.Current.configMan;
        var end = mClock.GetUtcNow();
        foreach (var row in tables.GetFeatureUnlockConfigs())
            if (row.Level <= level && !mFeaturesMet.ContainsKey(row.Entry)) missed.Add($"feature {row.Entry} (level {row.Level})");
        foreach (var row in tables.GetNUActConfigs().Values)
            if (row.UnlockLevel < level && !mEventsMet.ContainsKey(row.ActivityType) && !kEntryNeedsService.ContainsKey(row.ActivityType)) missed.Add($"{row.ActivityType} (level {row.UnlockLevel})");
        var due = new Dictionary<Config.ActivityType, int>();
        foreach (var row in tables.GetSEBasicConfigs().Values)
        {
            if (!mLevelReached.TryGetValue(row.UnlockLevel, out var reached)) continue;
            var from = reached > DateTimeOffset.FromUnixTimeSeconds(row.StartTime) ? reached : DateTimeOffset.FromUnixTimeSeconds(row.StartTime);
            var to = end < DateTimeOffset.FromUnixTimeSeconds(row.EndTime) ? end : DateTimeOffset.FromUnixTimeSeconds(row.EndTime);
            if (to - from >= TimeSpan.FromDays(1)) due.TryAdd(row.ActivityType, row.UnlockLevel);
        }
        foreach (var (kind, at) in due)
            if (!mEventsMet.ContainsKey(kind) && !kEntryNeedsService.ContainsKey(kind)) missed.Add($"{kind} (level {at}, in its calendar window)");
    }

    /// <summary>The topmost window over the board closed, as its close or claim button does.</summary>
    static void CloseTopWindow()
    {
        foreach (var layer in kCoveringLayers)
        {
            var root = UIManager.Instance.LayerRoot(layer);
            if (root.ChildCount == 0) continue;
            if (root.GetChild(root.ChildCount - 1).GetComponent<UIBase>() is { isOpen: true, resConfig: { } res }) UIManager.Instance.CloseWindow(res);
            return;
        }
    }

    /// <summary>
    /// What a player does beside merging, one step a frame: takes what waits in the gift box onto the board while it
    /// has room, empties an opened chest, and on a crowded board sells a finished item (the last of its chain) that
    /// the open tasks do not need, keeping one of each for what comes next. True when it did something.
    /// </summary>
    static bool TidyBoard(MergeWorld? world, SchoolMan school)
    {
        if (world == null) return false;
        var board = world.activeBoard;
        int empty = board.emptyGridCount;
        if (world.rewardList.Count > 0 && empty > 4 && board.SpawnRewardItemByIdx(0) != null) return true;
        var items = new List<Item>();
        board.WalkAllItem(i => { if (i.isActive && !i.isDead && !i.isUnderCloud) items.Add(i); });
        if (empty > 2 && items.FirstOrDefault(i => i.GetItemComponent<ItemChestComponent>() is { canUse: true }) is { } chest
            && BoardUtility.UseItemOnBoard(chest, UserMergeOperation.DoubleClickItem)) return true;
        if (empty >= 6) return false;
        var needed = school.itemNeededInTotal;
        foreach (var group in items.Where(i => !ItemUtility.IsSource(i) && i.GetItemComponent<ItemChestComponent>() == null && IsLastOfChain(world, i.tid)).GroupBy(i => i.tid))
            if (group.Count() > needed.GetValueOrDefault(group.Key) + 1 && board.SellItem(group.First())) return true;
        return false;
    }

    /// <summary>
    /// The bot waits only on cool-downs; a producer whose every charge is spent revives instead. Where the bot gave up
    /// beside one, the play waits as a player would: two hours pass on the board, the energy and the game clock.
    /// </summary>
    static bool WaitOnRevive(IMergeBotHost host)
    {
        if (host.world is not { } world) return false;
        bool reviving = false;
        world.activeBoard.WalkAllItem(i =>
        {
            if (i.isActive && i.GetItemComponent<ItemClickSourceComponent>() is { hasCharge: false, isReviving: true }) reviving = true;
        });
        if (!reviving) return false;
        const int kWait = 7_200_000;
        world.Update(kWait);
        host.UpdateEnergy(kWait);
        return true;
    }

    static bool IsLastOfChain(MergeWorld world, int tid) => world.env.GetCategoryByItem(tid)?.Progress is { Count: > 1 } p && p[^1] == tid;

    /// <summary>The open tasks and how far each is, for the line that says where the play stuck.</summary>
    static string Open(SchoolMan school)
    {
        var active = new List<MergeOrder>();
        school.FillActiveTasks(active);
        return active.Count == 0 ? "none" : string.Join(", ", active.Select(t => t.type == MergeOrderType.Area
            ? $"area {t.configId} (level {t.levelRequire})"
            : $"task {t.id} ({string.Join(" ", t.itemIds.Select((id, i) => $"{id} {t.itemCounts[i]}/{t.itemTargetCounts[i]}"))})"));
    }

    static int RewardedAreas(SchoolMan school)
    {
        var areas = new List<Config.AreaConfig>();
        school.FillAllArea(areas);
        return areas.Count(a => school.IsAreaCompleteRewardsClaimed(a.Id));
    }

    /// <summary>Claims each area's completion reward once all its tasks are in, as the map's "Area complete!" does.</summary>
    static void ClaimAreaRewards(SchoolMan school)
    {
        for (int id = school.GetNextAreaCompleteRewardsAreaId(); id > 0; id = school.GetNextAreaCompleteRewardsAreaId())
        {
            if (!school.ClaimAreaCompleteRewards(id, out var reward)) return;
            if (reward != null) Man<RewardMan>()?.CommitReward(reward);
        }
    }

    /// <summary>The game's bot host, except that the hours the bot skips pass on the game clock too.</summary>
    sealed class WaitingHost(GameMergeBotHost inner, CampaignClock clock) : IMergeBotHost
    {
        public MergeWorld? world => inner.world;
        public bool isMainBoard => inner.isMainBoard;
        public bool isEventBoard => inner.isEventBoard;
        public bool isBoardFree => inner.isBoardFree;
        public void SetBotPlaying(bool playing) => inner.SetBotPlaying(playing);
        public float engineSeconds => inner.engineSeconds;
        public void FillActiveOrders(List<MergeOrder> orders) => inner.FillActiveOrders(orders);
        public bool TryFinishOrder(int id) => inner.TryFinishOrder(id);
        public int mergeLevel => inner.mergeLevel;
        public bool canLevelup => inner.canLevelup;
        public bool TryLevelup() => inner.TryLevelup();
        public int energy => inner.energy;
        // A purchase is never made: the free claim of the day only, which costs nothing.
        public int energyPurchasePrice => inner.energyPurchasePrice;
        public bool TryClaimFreeEnergy() => inner.energyPurchasePrice == 0 && inner.TryClaimFreeEnergy();

        public void UpdateEnergy(long milli)
        {
            inner.UpdateEnergy(milli);
            clock.Advance(TimeSpan.FromMilliseconds(milli));
        }

        public bool UseItemOnBoard(Item item, UserMergeOperation oper) => inner.UseItemOnBoard(item, oper);
        public void FillItemGenerators(int tid, List<int> container) => inner.FillItemGenerators(tid, container);
        public int GetLevelOneItem(int tid) => inner.GetLevelOneItem(tid);
    }
}
