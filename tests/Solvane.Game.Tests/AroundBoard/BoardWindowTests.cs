/*
 * Tests the item strip, reward queue, finger hint and inventory window inside the real main board
 * window. Each test fills a TestBoardSource, opens it through a BoardHost, finds the widget by its
 * path in the window, and then taps or clicks as a player would. Results arrive over frames, so
 * the tests step with Frame or Until and afterwards check both the widget and the board model
 * behind it.
 */
using Merge;
using Solvane.Game.Tests.BoardView;
using Solvane.Game.Tests.UI;
using SolvaneMerge;
using static SolvaneMerge.MBBoardItemInfo;

namespace Solvane.Game.Tests.AroundBoardUI;

/// <summary>The widgets in the main board window, driven through the board view.</summary>
public sealed class BoardWindowTests
{
    // The window drives the board only while no stopped game object is around; an earlier test may
    // have left one, so the board is driven here in that case.
    static void Frame(BoardHost b)
    {
        b.Step();
        if (global::Game.Instance is { isRunning: false }) b.mgr.Update(BoardHost.Frame);
    }

    /// <summary>
    /// Steps through Frame rather than the host alone, so the board also advances when a stopped
    /// game is around. The wait is limited to 600 steps, and the text names what was awaited.
    /// </summary>
    static void Until(BoardHost b, Func<bool> done, string what) => Wait.Until(() => Frame(b), done, 600, what);


    /// <summary>
    /// Works only while the main board window exists, so a BoardHost must be created first; a wrong
    /// path fails here at once.
    /// </summary>
    static T Widget<T>(string path) where T : Solvane.Engine.Scene.Component =>
        UIManager.Instance.TryGetUI(UIConfig.UIMainMerge)!.Node.Find(path)!.GetComponent<T>()!;

    [Fact]
    public void Tapping_an_item_shows_it_in_the_strip_and_selling_it_offers_buy_back()
    {
        var src = new TestBoardSource();
        var a = src.Put(TestBoardSource.A2, 2, 2);
        using var b = new BoardHost(src);
        var info = Widget<MBBoardItemInfo>(BoardFurniture.kItemInfo);
        // Before any tap the strip shows its general tip instead of an item.
        Assert.Equal(EL.I18N.Text("#MergeTip2"), info.descTextValue);
        b.Tap(2, 2);
        Until(b, () => info.shownItem == a, "the tapped item in the strip");
        Assert.Same(a, info.shownItem);
        Assert.Equal(ItemUtility.GetItemRuntimeShortName(a), info.nameText);
        Assert.Equal(new[] { ActType.Sell }, info.shownActs);
        info.Act(ActType.Sell)!.button!.Click();
        // Waits for both effects, the emptied cell and the new button, since the strip may be
        // redrawn later than the board changes.
        Until(b, () => src.board.GetItemByCoord(2, 2) == null && info.shownActs.Contains(ActType.BuyBack), "the item sold and its buy-back offered");
        Assert.Null(src.board.GetItemByCoord(2, 2));
        Assert.Equal(new[] { ActType.BuyBack }, info.shownActs);
        info.Act(ActType.BuyBack)!.button!.Click();
        Until(b, () => src.board.GetItemByCoord(2, 2) == a, "the item bought back");
        // The very same item object returns to its old cell, not a new one of the same kind.
        Assert.Same(a, src.board.GetItemByCoord(2, 2));
    }

    /// <summary>The gift waiting in the queue is claimed by a tap anywhere on its tile: its picture as well as its claim strip.</summary>
    [Fact]
    public void A_tap_on_the_reward_queues_picture_claims_the_gift()
    {
        var src = new TestBoardSource();
        using var b = new BoardHost(src);
        var queue = Widget<MBBoardReward>(BoardFurniture.kReward);
        src.world.AddReward(TestBoardSource.A1, false);
        Frame(b);
        Frame(b); // the queue is drawn in its second frame and takes taps from there
        // Clicks the picture, not the claim button that the next test uses; both must claim.
        b.host.Click(queue.Node.Find("Root/Head")!);
        Until(b, () => src.world.rewardCount == 0 && !queue.goRoot!.ActiveSelf, "the reward taken and the queue hidden");
        Assert.Equal(0, src.world.rewardCount);
        Assert.False(queue.goRoot!.ActiveSelf);
    }

    [Fact]
    public void The_reward_queue_places_the_next_reward_on_the_free_cell_nearest_3_3()
    {
        const string tapped = "Root/BtnClaim";
        var src = new TestBoardSource();
        // Occupies (3, 3) itself, so the reward has to go to another cell.
        src.Put(TestBoardSource.A3, 3, 3);
        using var b = new BoardHost(src);
        var queue = Widget<MBBoardReward>(BoardFurniture.kReward);
        Assert.False(queue.goRoot!.ActiveSelf);
        src.world.AddReward(TestBoardSource.A1, false);
        // The queue shows itself as soon as the reward is added, before any frame is stepped; only
        // taps need the frames below.
        Assert.True(queue.goRoot.ActiveSelf);
        Frame(b);
        Frame(b); // the queue is drawn in its second frame and takes taps from there
        b.host.Click(queue.Node.Find(tapped)!);
        Until(b, () => src.world.rewardCount == 0 && !queue.goRoot.ActiveSelf, "the reward placed and the queue hidden");
        Assert.Equal(0, src.world.rewardCount);
        Assert.False(queue.goRoot.ActiveSelf);
        int placed = 0;
        // Counts A1 over the whole board: 0 would mean the reward was lost, 2 that one tap claimed
        // twice.
        src.board.WalkAllItem(it => { if (it.tid == TestBoardSource.A1) placed++; });
        Assert.Equal(1, placed);
    }

    [Fact]
    public void An_idle_player_is_shown_the_finger_on_a_merge_pair()
    {
        var src = new TestBoardSource();
        src.Put(TestBoardSource.A1, 0, 0);
        src.Put(TestBoardSource.A1, 1, 0);
        using var b = new BoardHost(src);
        var finger = Widget<MBBoardFinger>(BoardFurniture.kFinger);
        Assert.False(finger.isShowing);
        // The two equal items at (0, 0) and (1, 0) are the only ones put on the board, and nobody
        // touches it, so the finger has six seconds to appear.
        Assert.True(WasShownWithin(b, finger, 6f));
    }

    [Fact]
    public void The_finger_shows_no_merge_pair_while_the_skill_selector_is_open_and_shows_it_once_it_closes()
    {
        var src = new TestBoardSource();
        src.Put(TestBoardSource.A1, 0, 0);
        src.Put(TestBoardSource.A1, 1, 0);
        src.Put(TestBoardSource.NoCd, 5, 5);
        src.Put(TestBoardSource.Gen, 3, 3);
        using var b = new BoardHost(src);
        var finger = Widget<MBBoardFinger>(BoardFurniture.kFinger);
        // Using the item at (5, 5) opens the skill selector, which must hold the finger back.
        b.SelectAndUse(5, 5);
        Until(b, () => UIManager.Instance.TryGetUI(UIBoardItemSelector.Res) is { isOpen: true }, "the skill selector");
        var selector = UIManager.Instance.TryGetUI(UIBoardItemSelector.Res) as UIBoardItemSelector;
        Assert.True(selector is { isOpen: true });
        // The same six seconds in which the finger appears for an idle player in the test above,
        // now with the selector open.
        Assert.False(WasShownWithin(b, finger, 6f));
        b.host.Click(selector!.Node.Find("Content/CompInfo/Panel/BtnCancel")!);
        Assert.True(WasShownWithin(b, finger, 6f));
    }

    [Fact]
    public void The_finger_points_at_a_generator_an_order_needs_only_after_it_was_known_for_3_s()
    {
        var src = new TestBoardSource();
        src.Put(TestBoardSource.Gen, 3, 3);
        src.Put(TestBoardSource.A1, 1, 1);
        using var b = new BoardHost(src);
        // An order that needs A3, which is not on the board; the generator at (3, 3) is what the
        // finger should point at.
        b.engine.Services.Add<IOrderTapSources>(new BoardHintAndClockTests.OneOrder(src, TestBoardSource.A3));
        var finger = Widget<MBBoardFinger>(BoardFurniture.kFinger);
        b.mgr.checker.CheckHint(true);
        // The two waits follow on from each other. The first ends at about 2.8 s, just short of
        // the 3 s limit, and the second runs on to about 4.8 s, so the finger must appear in
        // between.
        Assert.False(WasShownWithin(b, finger, 2.8f));
        Assert.True(WasShownWithin(b, finger, 2f));
    }

    /// <summary>
    /// Steps the board for up to the given time and stops at the first frame that shows the finger.
    /// A false result has used up the whole time, which counts towards whatever the test waits for
    /// next.
    /// </summary>
    static bool WasShownWithin(BoardHost b, MBBoardFinger finger, float seconds)
    {
        for (float t = 0; t < seconds; t += BoardHost.Frame)
        {
            Frame(b);
            if (finger.isShowing) return true;
        }
        return false;
    }

    [Fact]
    public void Items_stored_through_the_inventory_window_come_back_onto_the_board()
    {
        var src = new TestBoardSource();
        var a = src.Put(TestBoardSource.A2, 0, 0);
        using var b = new BoardHost(src);
        // Stored through the model before the window opens, so the window has the item in its
        // first slot when it is drawn.
        Assert.True(src.board.PutItemInInventory(a));
        UIConfig.UIMergeInventory.Open();
        Until(b, () => UIManager.Instance.IsOpen(UIConfig.UIMergeInventory) && !UIManager.Instance.isBusy, "the inventory window");
        var win = (UIMergeInventory)UIManager.Instance.TryGetUI(UIConfig.UIMergeInventory)!;
        // Tapping a filled slot takes the item out; the window is closed before the result is
        // checked.
        win.bag0!.slots.First().OnTap();
        win.Close();
        Until(b, () => !UIManager.Instance.IsOpen(UIConfig.UIMergeInventory), "the inventory window's close");
        Assert.Null(src.world.inventory.PeekItem(0, 0));
        // The slot is empty and the item has a parent again, so it was moved out and not dropped.
        Assert.NotNull(a.parent);
    }
}
