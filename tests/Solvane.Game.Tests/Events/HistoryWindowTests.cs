/*
 * Plays the history window inside a full TestGame, with the screen capture and the platform's
 * share sheet replaced by fakes that the tests steer and count. A test first calls Event to raise
 * the level and have the activity manager start the event, then Open to show the window, then Tail
 * to scroll to the share entry whose button it taps. The outcome is read from the fakes' records,
 * the event's share count and the player's gem balance. Gems arrive some frames after a share, so
 * tests step the game before they compare balances.
 */
using Config;
using EL;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Events;

/// <summary>The shipped history chronicle: its entries, the share captured once per opening and the first share's gems.</summary>
public sealed class HistoryWindowTests : IDisposable
{
    readonly TestGame g;
    readonly CountingCapture capture = new();
    readonly RecordingSheet sheet = new();

    /// <summary>
    /// Counts captures and fails on demand. The task is already settled when it is returned, so the
    /// window meets a result that is there at once, and a failed capture still adds to the count.
    /// </summary>
    sealed class CountingCapture : IUiCapture
    {
        public int calls;
        public bool fail;

        public SimpleResultedAsyncTask<Texture> CaptureFixedSizeUI(Node area, int width, int height)
        {
            calls++;
            var t = new SimpleResultedAsyncTask<Texture>();
            if (fail) t.Fail("nothing drawn", 1);
            else t.Success(new Texture("chronicle", 2, 2, new byte[16]));
            return t;
        }
    }

    /// <summary>A share sheet that answers as told: at once, or never (the platform only comes back to the game).</summary>
    sealed class RecordingSheet : INativeSharePlugin
    {
        public readonly List<string> shared = new();
        public bool answers = true;

        public void Share(ShareRequest request)
        {
            // Single throws unless the request carries exactly one file. Only the file name is
            // kept, so the checks do not depend on the folder the picture was written to.
            shared.Add(Path.GetFileName(request.files.Single().path));
            // The answer arrives inside the Share call itself, before the caller gets control
            // back.
            if (answers) request.callback?.Invoke(ShareResult.Shared, "mail");
        }
    }

    public HistoryWindowTests()
    {
        g = ShippedCalendar.OnMap();
        // The fakes go into the services before any test opens the window.
        g.services.Add<IUiCapture>(capture);
        g.services.Add<INativeSharePlugin>(sheet);
    }

    public void Dispose() => g.Dispose();

    long Gems => (long)g.game!.GetManager<CoinMan>()!.GetCoin(CoinType.Gem);

    /// <summary>
    /// Level 5 is reached before the sync, so the manager weighs the calendar for a player who
    /// already has that level. The pattern then confirms that the event is active, unfinished and
    /// reachable before a test relies on it.
    /// </summary>
    HistoryEvent Event()
    {
        SeasonOpenings.RaiseLevel(5);
        var man = ActivityManagers.Of(g.game!)!;
        man.SyncCheckLocal();
        var e = Assert.IsType<HistoryEvent>(man.Lookup(ActivityType.HistoryEvent));
        Assert.True(e is IEntryHistory { ReachLevelRequire: true, IsFinished: false, EventActive: true });
        return e;
    }

    /// <summary>
    /// Serves first openings and reopenings alike. It steps the game until the window is open and
    /// returns the instance the UI manager holds at that moment, so a test that reopens must
    /// replace its old reference.
    /// </summary>
    UIHistory Open()
    {
        HistoryWindows.Register();
        HistoryWindows.Main.Open();
        g.StepUntilOpen(HistoryWindows.Main);
        return Assert.IsType<UIHistory>(UIManager.Instance.TryGetUI(HistoryWindows.Main));
    }

    /// <summary>
    /// Inactive or disabled items under the content are filtered out, so what remains is what the
    /// list currently displays.
    /// </summary>
    static List<UIHistoryItem> Shown(UIHistoryScrollView list)
    {
        var items = new List<UIHistoryItem>();
        list.content!.Node.GetComponentsInChildren(items);
        return items.Where(i => i.IsActiveAndEnabled).ToList();
    }

    /// <summary>
    /// The share entry is the one whose data is null. The list has to jump there first, and the
    /// wait lets an item object be bound to that entry before its button is used.
    /// </summary>
    UIHistoryItem Tail(UIHistory w)
    {
        var list = w.scrollView;
        list.JumpToMatch(p => p.data == null);
        g.StepUntil(() => Shown(list).Any(i => i.data.row == null), what: "the share entry shown");
        return Assert.Single(Shown(list), i => i.data.row == null);
    }

    [Fact]
    public void The_chronicle_lists_its_entries_by_id_each_as_tall_as_its_text_then_the_share_entry()
    {
        Event();
        var w = Open();
        var list = w.scrollView;
        var ids = Enumerable.Range(0, list.Count).Select(i => list[i].data?.Id).ToList();
        // The last id is left out because it belongs to the share entry and is null; the rest must
        // already be in ascending order.
        Assert.Equal(ids.Take(ids.Count - 1).OrderBy(i => i), ids.Take(ids.Count - 1));
        Assert.True(ids.Count >= 3);
        Assert.Null(ids[^1]);
        // Entries are as tall as their descriptions need: the longest text makes the tallest entry.
        float Height(int i) => list[i].to - list[i].from;
        // Text length stands in for the height needed. The range stops one short because the share
        // entry has no data to read a description from.
        var longest = Enumerable.Range(0, list.Count - 1).MaxBy(i => list[i].data!.Desc.Length);
        var shortest = Enumerable.Range(0, list.Count - 1).MinBy(i => list[i].data!.Desc.Length);
        Assert.True(Height(longest) > Height(shortest));
        Assert.Equal(list.HeightOf(null), Height(list.Count - 1));
        // Positions run downwards into negative values, with from as an entry's lower edge. Two
        // entries of 100 and 60 laid from 0 without gaps would end at -160, giving a content size
        // of 160.
        Assert.Equal(-list[^1].from, list.contentSize);
        // A shown entry's object spans its entry.
        g.host.Step(2);
        var first = Shown(list).First(i => i.data.row?.Id == list[0].data!.Id);
        Assert.Equal(Height(0), first.Node.RectTransform!.Size.Y, 1);
        Assert.Equal(list[0].data!.Title, first.textTitle.Value);
        Assert.False(first.tailRoot.ActiveSelf);
    }

    [Fact]
    public void The_first_share_pays_its_gems_once_and_the_share_entry_drops_its_reward_hint_but_keeps_its_button()
    {
        var e = Event();
        var w = Open();
        var tail = Tail(w);
        Assert.True(tail.tailRoot.Find("Reward")!.ActiveSelf);
        // Read before the tap, since the payment is checked as a difference from this balance.
        long gems = Gems;
        g.Tap(tail.btnShare.Node);
        g.StepUntil(() => Gems == gems + HistoryEvent.shareRewardGemNum, what: "the first share's gems to fly in");
        Assert.Equal([UIHistory.sharedFileName], sheet.shared);
        Assert.Equal(1u, e.sharedNum);
        Assert.False(tail.tailRoot.Find("Reward")!.ActiveSelf);
        // Every other part of the share entry goes with the hint: only the button stays.
        Assert.True(tail.btnShare.Node.ActiveSelf);
        Assert.All(Enumerable.Range(0, tail.tailRoot.ChildCount).Select(tail.tailRoot.GetChild).Where(c => c != tail.btnShare.Node),
            c => Assert.False(c.ActiveSelf, c.Name + " still shows"));

        // A second share: the same picture (no new capture), counted, nothing paid.
        g.Tap(tail.btnShare.Node);
        // There is no change to wait for here, so a fixed stretch of time gives a wrong second
        // payment the chance to show up in the balance.
        g.host.StepSeconds(2);
        Assert.Equal(2, sheet.shared.Count);
        Assert.Equal(1, capture.calls);
        Assert.Equal(2u, e.sharedNum);
        Assert.Equal(gems + HistoryEvent.shareRewardGemNum, Gems);
    }

    [Fact]
    public void A_share_the_platform_does_not_report_counts_when_the_game_comes_back_to_the_foreground()
    {
        var e = Event();
        sheet.answers = false;
        var w = Open();
        long gems = Gems;
        g.Tap(Tail(w).btnShare.Node);
        g.host.StepSeconds(1);
        // The status stays 1 while the share has no answer, and nothing is counted yet. It returns
        // to 0 once the share is resolved.
        Assert.Equal(1, w.shareStatus);
        Assert.Equal(0u, e.sharedNum);
        // Pausing and resuming stands for the player leaving for the share sheet and coming back,
        // which is the only signal the game gets when the callback is never invoked.
        g.host.Engine.App.NotifyPause(true);
        g.host.Engine.App.NotifyPause(false);
        Assert.Equal(0, w.shareStatus);
        g.StepUntil(() => Gems == gems + HistoryEvent.shareRewardGemNum, what: "the gems once back in the game");
        // Coming back again resolves nothing more.
        g.host.Engine.App.NotifyPause(true);
        g.host.Engine.App.NotifyPause(false);
        Assert.Equal(1u, e.sharedNum);
    }

    [Fact]
    public void A_failed_capture_shares_nothing_and_the_next_press_captures_again_as_does_a_new_opening()
    {
        Event();
        capture.fail = true;
        var w = Open();
        // The capture fails, so the sheet must never be reached. The same window is used again
        // below to show that the failure was not kept as the picture to share.
        g.Tap(Tail(w).btnShare.Node);
        g.host.StepSeconds(1);
        Assert.Empty(sheet.shared);
        capture.fail = false;
        g.Tap(Tail(w).btnShare.Node);
        g.host.StepSeconds(1);
        // One failed call and one good one; only the second led to a share.
        Assert.Equal(2, capture.calls);
        Assert.Single(sheet.shared);
        // Escape closes the window; a new opening captures afresh.
        g.host.PressKey(Solvane.Engine.Input.Key.Escape);
        g.StepUntil(() => !UIManager.Instance.IsOpen(HistoryWindows.Main), what: "Escape to close the chronicle");
        w = Open();
        g.Tap(Tail(w).btnShare.Node);
        g.host.StepSeconds(1);
        // The picture from the previous opening is not reused, which raises the count from 2 to 3.
        Assert.Equal(3, capture.calls);
    }
}
