/*
 * Checks two commands of the debug panel against the game's own data by comparing the state before
 * and after one tap. Tap goes through the map's menu to the panel and clicks the command. For the
 * order items, Needs adds up what a set of orders asks and Held counts what the player has, and
 * the test compares the two by item id. For the gallery, the handbook's lists give the expected
 * items and the merge world's show counts tell whether their categories rose.
 */
using Config;
using Merge;
using SolvaneMerge.Tests.Events;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Hud;

/// <summary>
/// The debug panel's "get order item" and "Unlock Gallery" rows, tapped in the panel opened from the map's menu of a
/// game with the development tools on, on the shipped calendar.
/// </summary>
public sealed class DebugPanelOrderGalleryTests : IDisposable
{
    /// <summary>
    /// The clock starts at the shipped calendar's first moment, so which events run doesn't depend
    /// on the day the test is run.
    /// </summary>
    readonly TestGame g = TestGame.Create(
        time: new Microsoft.Extensions.Time.Testing.FakeTimeProvider(DateTimeOffset.FromUnixTimeSeconds(ShippedCalendar.kStart)),
        configure: s => new ShellServices
        {
            store = s.store, settings = new AppSettings { archiveKey = "harness", devTools = true }, time = s.time,
            contentDir = AppContext.BaseDirectory, firstState = () => new GameSchoolState(),
        }).RunUntilStarted().WithTutorialDone();

    public void Dispose() => g.Dispose();

    Game game => (Game)g.game!;

    void Tap(string command)
    {
        // The menu must be open before its entry can be looked up; the frame after the click lets
        // the command's effects settle before the caller reads them.
        g.StepUntilMapMenu();
        var entry = UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!.Node.Find("Content/EntryDebug")!;
        g.host.Step();
        g.host.Click(entry);
        g.StepUntil(() => UIManager.Instance.IsOpen(UIDebugPanelPro.Res));
        var panel = (UIDebugPanelPro)UIManager.Instance.TryGetUI(UIDebugPanelPro.Res)!;
        g.host.Click(panel.Command(command)!);
        g.host.Step();
    }

    static Dictionary<int, int> Needs(IEnumerable<MergeOrder> orders)
    {
        // Sums the counts by item id: two orders asking 2 and 1 of the same item give 3. The inner
        // loop stops at the shorter of the two arrays, so an id without a count is left out.
        var need = new Dictionary<int, int>();
        foreach (var o in orders)
            for (int j = 0; j < o.itemIds.Length && j < o.itemTargetCounts.Length; j++)
                need[o.itemIds[j]] = need.GetValueOrDefault(o.itemIds[j]) + o.itemTargetCounts[j];
        return need;
    }

    // What the main board holds for orders, and what waits in its reward list to be placed.
    Dictionary<int, int> Held()
    {
        var world = game.GetManager<MainMergeMan>()!.world!;
        var have = new Dictionary<int, int>();
        world.activeBoard!.WalkAllItem(i =>
        {
            // A board item counts only if an order could use it, while the reward list below is
            // counted without that test.
            if (ItemUtility.CanUseInOrder(i)) have[i.tid] = have.GetValueOrDefault(i.tid) + 1;
        });
        foreach (var i in world.rewardList) have[i.tid] = have.GetValueOrDefault(i.tid) + 1;
        return have;
    }

    [Fact]
    public void Get_order_item_places_what_the_live_events_orders_still_miss_and_leaves_the_season_kinds_out()
    {
        SeasonOpenings.RaiseLevel(5);
        var events = ActivityManagers.Of(game)!;
        // Comes after the level rise, so that the activity list read below matches level 5.
        events.SyncCheckLocal();
        // The map's and the day's orders are filled by the panel already: only what events alone ask is looked at.
        var others = new List<MergeOrder>();
        game.GetManager<SchoolMan>()!.FillActiveTasks(others);
        game.GetManager<DailyTaskMan>().FillDailyTaskOrdered(others);
        var othersNeed = Needs(others);
        var live = events.ActivityList.Where(e => e.Task is { ActiveTask.Count: > 0 }).ToList();
        var plain = live.Where(e => !ActivityKinds.IsSeasonLike(e.Type)).ToList();
        Assert.NotEmpty(plain);
        var eventNeed = Needs(plain.SelectMany(e => e.Task!.ActiveTask));
        // An id the map or the day also asks for would be filled in any case, so its growth would
        // prove nothing about the events.
        var own = eventNeed.Keys.Where(id => !othersNeed.ContainsKey(id)).ToList();
        Assert.NotEmpty(own);
        var season = live.Where(e => ActivityKinds.IsSeasonLike(e.Type)).SelectMany(e => e.Task!.ActiveTask).ToList();
        var seasonOnly = Needs(season).Keys.Where(id => !othersNeed.ContainsKey(id) && !eventNeed.ContainsKey(id)).ToList();
        Assert.NotEmpty(seasonOnly);
        var before = Held();

        Tap("BtnGetOrderItem");

        var after = Held();
        foreach (var id in own)
            Assert.True(after.GetValueOrDefault(id) >= eventNeed[id], $"item {id}: {after.GetValueOrDefault(id)} held, the events ask {eventNeed[id]}");
        // The check above would also pass if everything had been held already; at least one item
        // must really have been added.
        Assert.Contains(own, id => after.GetValueOrDefault(id) > before.GetValueOrDefault(id));
        foreach (var id in seasonOnly)
            Assert.Equal(before.GetValueOrDefault(id), after.GetValueOrDefault(id));
    }

    [Fact]
    public void Unlock_gallery_marks_every_listed_item_seen_in_its_category_before_unlocking_it()
    {
        var env = game.GetManager<MainMergeMan>()!.world!.env;
        var handbook = game.GetManager<HandbookMan>()!;
        var listed = new List<int>();
        var categories = new List<int>();
        var series = new List<IHandbookSeriesConfig>();
        handbook.FillCollectionCategoryOrdered(EnumHandbookTab.MergeItem, categories);
        // One list is handed to all the calls, so the loops count on each fill adding to it.
        foreach (int c in categories) handbook.FillSeriesInCategoryOrdered(EnumHandbookTab.MergeItem, c, series);
        foreach (var s in series) handbook.FillAllItemsForSeriesOrdered(EnumHandbookTab.MergeItem, s.id, listed);
        // The highest level listed of each item category is what its show count rises to.
        var top = listed.Where(id => env.GetCategoryByItem(id) != null)
            .GroupBy(id => env.GetCategoryByItem(id)!.Id)
            .ToDictionary(k => k.Key, k => k.Max(env.GetItemLevel));
        Assert.NotEmpty(top);
        // Read once and checked again after the tap, so the test relies on this being the live map
        // and not a snapshot.
        var shown = env.GetGlobalData().CategoryShowCount;
        // At least one category must still be short of its highest listed level, or the tap would
        // have nothing to show.
        Assert.Contains(top, kv => shown.GetValueOrDefault(kv.Key) < kv.Value);

        Tap("BtnUnlockGallery");

        foreach (var (category, level) in top)
            Assert.True(shown.GetValueOrDefault(category) >= level, $"category {category}: shown {shown.GetValueOrDefault(category)}, listed up to level {level}");
        Assert.All(listed, id => Assert.True(handbook.IsItemUnlocked(EnumHandbookTab.MergeItem, id)));
    }
}
