/*
 * Tests how a board item whose merge row names a display object gets that object under its icon
 * node, which animation it plays and how it is pooled again. The first class builds a
 * TestBoardSource through Source(), opens it in a BoardHost and looks into the view's content
 * holder, where the loaded object and its skeleton are kept. Pool checks go through the shared
 * GameObjectPoolManager, with keys made from the item's tid. The nested Slow source holds loads
 * back, to reach the case of an item that leaves before its content arrives. The second class
 * checks the shipped board through TestGame.
 */
using EL.Resource;
using Merge;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using SolvaneMerge;
using static Solvane.Game.Tests.BoardView.TestBoardSource;

namespace Solvane.Game.Tests.BoardView;

/// <summary>Items whose merge row names an animated display object: shown on the board, in the reward box, pooled.</summary>
public sealed class ItemDisplayObjectTests
{
    const int Chest = 500600, Broken = 500601;

    /// <summary>
    /// Joins group and asset name with a colon, the form a DisplayRes entry takes; the look prefix
    /// and the tid make up the asset name, so each item type points to its own prefab.
    /// </summary>
    static string Res(string look, int tid) => $"{ItemDisplayAssets.kGroup}:{look}{tid}{ItemDisplayAssets.kExtension}";

    /// <summary>
    /// Both rows are set before any item is put on the board, so views find them when they bind.
    /// Broken names an asset that cannot be loaded from the same group, while items such as A1 keep
    /// no display object and serve as the plain case.
    /// </summary>
    static TestBoardSource Source()
    {
        var src = new TestBoardSource();
        src.env.AddItem(Chest).DisplayRes = Res(ItemDisplayAssets.kStatePrefix, Chest);
        src.env.AddItem(Broken).DisplayRes = ItemDisplayAssets.kGroup + ":nothing_here.prefab";
        return src;
    }

    static MBItemResHolder Holder(MBItemView v) => v.content!.holder;
    static UISkeletonGraphic Skeleton(MBItemView v) => Holder(v).skeletonGraphic!;

    [Fact]
    public void A_display_object_takes_the_pictures_place_plays_its_board_look_and_goes_back_to_its_pool_when_the_item_leaves()
    {
        var src = Source();
        var chest = src.Put(Chest, 2, 2);
        var plain = src.Put(A1, 4, 4);
        using var h = new BoardHost(src);
        var v = h.View(chest);
        // The content type follows from the row alone: it is Template even when the load fails, so
        // the object itself has to be checked through the holder.
        Assert.Equal(MBItemContent.ResType.Template, v.content!.resType);
        var obj = Holder(v).contentTemplate!;
        var icon = v.Node.Find("Icon")!;
        Assert.Same(icon, obj.Parent);
        Assert.Equal(0, obj.SiblingIndex);
        // Only the Image component is off. The icon node has to stay active, because the display
        // object hangs below it and would vanish with it.
        Assert.False(icon.GetComponent<Image>()!.Enabled);
        Assert.IsType<MBResStateCtrl>(v.art);
        Assert.Equal("board", Skeleton(v).playing);
        // The look moves the picture: half a breath in, the art has grown.
        h.Run(1f);
        Assert.True(obj.Find("Art")!.LocalScale.X > 1.02f, $"scale {obj.Find("Art")!.LocalScale.X}");

        var pv = h.View(plain);
        Assert.Equal(MBItemContent.ResType.Icon, pv.content!.resType);
        Assert.True(pv.Node.Find("Icon")!.GetComponent<Image>()!.Enabled);
        Assert.Null(pv.art);

        // The pool is keyed by item type. Its free count is 0 here because the one chest's object
        // is in use, which makes the later count of 1 proof of a return.
        string key = MBItemResHolder.PoolKey(Chest);
        Assert.Equal(0, GameObjectPoolManager.Instance.FreeCount(key));
        Assert.True(src.board.SellItem(chest));
        // The sale ends in the model at once, but the view leaves over several frames, so the pool
        // is polled rather than read straight away.
        SolvaneMerge.Tests.Shell.TestGame.StepUntil(h.host, () => GameObjectPoolManager.Instance.FreeCount(key) == 1, what: "the sold chest's view back in its pool");
        Assert.Equal(1, GameObjectPoolManager.Instance.FreeCount(key));
        // A released holder must forget its item: the id goes to -1 and the object reference to
        // null, or a reused view could still reach an object that now belongs to the pool.
        Assert.Equal(-1, Holder(v).itemId);
        Assert.Null(Holder(v).contentTemplate);
    }

    [Fact]
    public void An_item_out_of_the_reward_list_pops_in_then_breathes_and_the_reward_box_shows_the_next_one_wobbling()
    {
        var src = Source();
        using var h = new BoardHost(src);
        // Two rewards are queued so that one is still waiting in the box after the first has been
        // claimed.
        src.world.AddReward(Chest, false);
        src.world.AddReward(Chest, false);
        var head = UIManager.Instance.TryGetUI(UIConfig.UIMainMerge)!.Node.Find(BoardFurniture.kReward + "/Root/Head")!;
        var headHolder = head.GetComponent<MBItemResHolder>()!;
        h.StepUntil(() => headHolder.contentTemplate != null, "the reward box's next item shown");
        Assert.Equal("reward", headHolder.skeletonGraphic!.playing);
        Assert.Same(head.Find("Icon"), headHolder.contentTemplate!.Parent);

        h.Tap(head.Parent!.Find("BtnClaim")!);
        Item? placed = null;
        // The walk keeps the last match, which is unambiguous because the board starts without a
        // chest and a single one is claimed.
        h.StepUntil(() => { src.board.WalkAllItem(it => { if (it.tid == Chest) placed = it; }); return placed != null; }, "the claimed chest on the board");
        var v = h.View(placed!);
        Assert.Equal("born", Skeleton(v).playing);
        // Track 0 holds a queue: "born" plays once and the looping "board" follows by itself. The
        // 0.6 s run below is long enough for the first to end.
        Assert.Equal(new[] { ("born", false), ("board", true) }, Skeleton(v).Track(0).Select(e => (e.name, e.loop)));
        h.Run(0.6f);
        Assert.Equal("board", Skeleton(v).playing);
    }

    [Fact]
    public void The_boards_filter_dims_a_display_object_through_its_skeleton_and_lifting_it_restores_it()
    {
        var src = Source();
        var chest = src.Put(Chest, 2, 2);
        using var h = new BoardHost(src);
        var v = h.View(chest);
        var group = Holder(v).contentTemplate!.GetComponent<CanvasGroup>()!;
        // The predicate refuses every item, so this view counts as filtered out. Dimming goes
        // through the CanvasGroup on the display object, since the icon's own Image is off and
        // could not show it.
        v.TryApplyFilter(_ => false, null);
        Assert.Equal(MBItemContent.alpha, group.Alpha);
        v.RemoveFilter();
        Assert.Equal(1f, group.Alpha);
    }

    [Fact]
    public void A_display_object_that_fails_to_load_leaves_the_item_without_art_and_prepares_no_pool()
    {
        var src = Source();
        var broken = src.Put(Broken, 1, 1);
        using var h = new BoardHost(src);
        var v = h.View(broken);
        // A failed load does not switch the content back to the icon type. The view stays without
        // a child under its icon, and no pool may exist, because one would hand out copies of
        // nothing.
        Assert.Equal(MBItemContent.ResType.Template, v.content!.resType);
        Assert.Null(Holder(v).contentTemplate);
        Assert.Equal(0, v.Node.Find("Icon")!.ChildCount);
        Assert.False(GameObjectPoolManager.Instance.HasPool(MBItemResHolder.PoolKey(Broken)));
    }

    /// <summary>Answers a load only when told to: the holder is cleared or rebound meanwhile.</summary>
    sealed class Slow(IAssetSource inner) : IAssetSource
    {
        /// <summary>
        /// Entries are not removed when they are run, so the count is the number of asynchronous
        /// asset loads requested so far.
        /// </summary>
        public readonly List<Action> pending = new();
        /// <summary>
        /// Stores the request as a closure and answers nothing; the inner source sees it when a
        /// test runs that closure. Synchronous and group loads pass straight through.
        /// </summary>
        public void LoadAsset(string group, string asset, Type type, Action<object?, string?> done) =>
            pending.Add(() => inner.LoadAsset(group, asset, type, done));
        public object? LoadAssetSync(string group, string asset, Type type, out string? error) => inner.LoadAssetSync(group, asset, type, out error);
        public void LoadGroup(string group, Action<string?> done) => inner.LoadGroup(group, done);
    }

    [Fact]
    public void A_load_that_ends_after_the_item_left_adds_nothing_there_shows_every_other_item_of_the_type_and_its_pool_serves_the_next()
    {
        var src = Source();
        var chest = src.Put(Chest, 2, 2);
        var other = src.Put(Chest, 6, 6);
        // The board is opened later, because the slow source has to be in place before the first
        // view asks for its content.
        using var h = new BoardHost(src, open: false);
        var slow = new Slow(ResManager.current.bundleSource);
        ResManager.current.bundleSource = slow;
        h.Open();
        var v = h.View(chest);
        var holder = Holder(v);
        Assert.Null(holder.contentTemplate);
        Assert.True(src.board.SellItem(chest));
        // a second for the sale's fly-out, with the content still loading
        h.Step(60);
        // Running the closures must not start another load: that would add to the list during its
        // enumeration, which throws.
        foreach (var go in slow.pending) go();
        h.Step(2); // two frames in which the late load may land on the sold item
        Assert.Null(holder.contentTemplate);
        Assert.True(GameObjectPoolManager.Instance.HasPool(MBItemResHolder.PoolKey(Chest)));
        Assert.Equal(0, v.Node.Find("Icon")!.ChildCount);
        // Two chests asked for the same content, yet one load was made: the second view waits for
        // the first request instead of starting its own.
        Assert.Single(slow.pending);
        Assert.Equal("board", Skeleton(h.View(other)).playing);

        // Slow is still installed and its queue is not run again, so an asynchronous load would
        // never finish here. The new chest's content has to come from the pool that the late load
        // prepared.
        var next = src.Put(Chest, 5, 5);
        h.StepUntil(() => h.holder.FindItemView(next.id) is { } v && Holder(v).contentTemplate != null, what: "the new chest's content");
        Assert.NotNull(Holder(h.View(next)).contentTemplate);
    }
}

/// <summary>The shipped items that carry display objects, on the shipped main board.</summary>
public sealed class ShippedItemDisplayObjectTests
{
    const int WildItem = 12000021, Chest1 = 12000701;

    [Fact]
    public void On_the_shipped_board_the_wild_item_counts_its_combo_on_its_display_object_and_a_chest_breathes()
    {
        using var g = SolvaneMerge.Tests.Shell.TestGame.OnBoard();
        var views = BoardViewManager.Instance.boardHolder!.views.Values;
        // Single throws unless exactly one view carries the tid, so the test relies on the shipped
        // starting board holding one wild item.
        var wild = views.Single(v => v.data!.tid == WildItem);
        var art = Assert.IsType<MBResHolderCountdown>(wild.art);
        Assert.Same(wild.Node.Find("Icon"), wild.content!.holder.contentTemplate!.Parent);
        // Both values lie one below a multiple of 1000 and the clip number is the thousands
        // rounded down: 1999 gives 1 and 999 gives 0. Rounding up would give 2 and 1.
        art.SetCountdownState(1999);
        Assert.Equal("countdown_1", wild.content.holder.skeletonGraphic!.playing);
        art.SetCountdownState(999);
        Assert.Equal("countdown_0", wild.content.holder.skeletonGraphic!.playing);

        var chest = views.Single(v => v.data!.tid == Chest1);
        Assert.IsType<MBResStateCtrl>(chest.art);
        Assert.Equal("board", chest.content!.holder.skeletonGraphic!.playing);
        Assert.False(chest.Node.Find("Icon")!.GetComponent<Image>()!.Enabled);
    }

    [Fact]
    public void The_wild_item_s_glow_is_a_little_larger_than_its_cell_and_stays_on_the_board_at_the_board_s_edge()
    {
        using var g = SolvaneMerge.Tests.Shell.TestGame.OnBoard();
        var holder = BoardViewManager.Instance.boardHolder!;
        var wild = holder.views.Values.Single(v => v.data!.tid == WildItem);
        // The effect can exist before layout has given it a size, so the wait asks for a glow
        // wider than the cell before any rectangle is read.
        g.StepUntil(() => wild.art is MBResHolderCountdown { bgEff: { } eff } && eff.RectTransform!.ScreenRect.Size.X > wild.Node.RectTransform!.ScreenRect.Size.X, what: "the wild item's glow laid out");
        var glow = Assert.IsType<MBResHolderCountdown>(wild.art).bgEff!.RectTransform!.ScreenRect;
        var cell = wild.Node.RectTransform!.ScreenRect;
        var board = holder.Node.RectTransform!.ScreenRect;
        // The shipped board has it in its last column: a glow larger than that spills past the board's edge.
        Assert.True(cell.Max.X > board.Max.X - cell.Size.X * 1.5f, $"the wild item {cell} stands in the board's last column {board}");
        // The upper bound fits the edge check below: with a cell 100 wide the glow is at most 120,
        // so a centred one spills 10 on each side, which is the 0.1 cell allowed past the board.
        Assert.InRange(glow.Size.X, cell.Size.X * 1.1f, cell.Size.X * 1.2f);
        Assert.InRange(glow.Size.Y, cell.Size.Y * 1.1f, cell.Size.Y * 1.2f);
        Assert.True(glow.Max.X <= board.Max.X + cell.Size.X * 0.1f, $"the glow {glow} reaches past the board {board}");
    }
}
