using SolvaneMerge.Tests.Features;

namespace SolvaneMerge.Tests.Handbook;

/// <summary>The handbook's merge items: the category page, the detail page of one category, and the slides between them.</summary>
public sealed class GalleryCategoryPagesTests : IDisposable
{
    const int Tea1 = 12000101;
    readonly FeatureGame g = new();
    public void Dispose() => g.Dispose();

    HandbookMan handbook => g.game.GetManager<HandbookMan>()!;

    // The handbook on its merge-item tab, showing the categories.
    UIGallery OpenItems()
    {
        var entry = UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!.Node.Find("Content/BtnHandbook")!;
        g.t.host.Click(entry);
        g.StepUntil(() => UIManager.Instance.IsOpen(HandbookWindows.UIGallery));
        var w = (UIGallery)UIManager.Instance.TryGetUI(HandbookWindows.UIGallery)!;
        g.t.host.Click(w.TabButton(EnumHandbookTab.MergeItem).Node);
        g.t.host.Step();
        return w;
    }

    static float X(UIGalleryElement p, bool detail) => (detail ? p.detail.Node : p.category.Node).RectTransform!.AnchoredPosition.X;

    [Fact]
    public void The_categories_list_in_order_and_one_with_nothing_found_keeps_its_secret_but_still_opens()
    {
        handbook.UnlockItem(EnumHandbookTab.MergeItem, Tea1);
        var w = OpenItems();
        var cats = w.pages.category;
        Assert.Equal([1, 2, 3], cats.entries.Select(e => e.id));
        Assert.Equal((1, 29), (cats.entries[0].collected, cats.entries[0].total));
        Assert.Equal("1%", cats.overallBar.textInd!.Value); // 1 of 62 items, rounded down

        var goods = cats.CellOf(1)!;
        Assert.Equal(("Goods", false, true, true), (goods.title, goods.lockShown, goods.barShown, goods.dotShown));
        var makers = cats.CellOf(2)!;
        Assert.Equal(("Not found yet", "Keep playing to learn more."), (makers.title, makers.desc));
        Assert.Equal((true, false, false, false), (makers.lockShown, makers.barShown, makers.dotShown, makers.completeShown));
        Assert.Equal(UIGalleryElementCategoryItem.iconLocked, makers.iconTint);
        // The locked picture is drawn grey under its tint; a found category draws its own colours.
        Assert.True(makers.iconGrey);
        Assert.False(goods.iconGrey);
        // Each category shows the picture its row names, found or not: the goods their first tea, the makers their kettle.
        g.t.host.Step(2);
        UIImageRes Icon(UIGalleryCategoryCell c) => c.Node.Find("Icon")!.GetComponent<UIImageRes>()!;
        foreach (var (cell, id) in new[] { (goods, 1), (makers, 2) })
        {
            var reference = g.game.GetManager<MergeItemMan>()!.GetGalleryCategoryConfigById(id)!.Icon;
            Assert.Equal(reference, Icon(cell).group + ":" + Icon(cell).asset);
            int item = g.game.configMan.GetObjBasicConfigs().First(o => o.Icon == reference).Id;
            Assert.Same(Icon(cell).ItemIcons().GetIcon(item), Icon(cell).image!.Sprite);
        }

        g.t.host.Click(makers.button.Node);
        g.StepUntil(() => w.pages.detailShown && !w.pages.sliding);
        g.t.host.Step();
        Assert.Equal(2, w.pages.detail.categoryId);
        Assert.Equal("Not found yet", w.pages.detail.categoryName);
        Assert.Equal("0/17", w.pages.detail.bar.textInd!.Value);
        Assert.Equal([5, 6, 7, 14], Enumerable.Range(0, w.scroller.Count).Select(i => w.scroller[i].data.id));
    }

    // A category whose row names no picture shows none (no grey square, no complaint in the log), also in a cell that
    // showed another category's picture before the list was filled again.
    [Fact]
    public void A_category_without_a_picture_hides_its_icon_and_logs_nothing_also_in_a_reused_cell()
    {
        using var log = new Solvane.Game.Tests.Economy.LogCapture(g.t.services);
        var items = g.game.GetManager<MergeItemMan>()!;
        var goodsRow = items.GetGalleryCategoryConfigById(1)!;
        var makersRow = items.GetGalleryCategoryConfigById(2)!;
        makersRow.Icon = "";
        var w = OpenItems();
        g.t.StepUntil(() => new[] { 1, 2, 3 }.All(id => w.pages.category.CellOf(id) != null), what: "the category cells");
        bool IconShown(UIGalleryCategoryCell c) => c.Node.Find("Icon")!.ActiveSelf;
        var pictured = new[] { 1, 3 }.Select(id => w.pages.category.CellOf(id)!).ToList();
        Assert.All(pictured, c => Assert.True(IconShown(c)));
        Assert.False(IconShown(w.pages.category.CellOf(2)!));

        // The makers move to the top: a cell that drew a picture before now shows them.
        makersRow.Sort = goodsRow.Sort - 1;
        g.t.host.Click(w.TabButton(EnumHandbookTab.Marlisk).Node);
        g.t.host.Click(w.TabButton(EnumHandbookTab.MergeItem).Node);
        g.t.StepUntil(() => w.pages.category.entries.Select(e => e.id).SequenceEqual([2, 1, 3]), what: "the categories in their new order");
        Assert.Equal([2, 1, 3], w.pages.category.entries.Select(e => e.id));
        var makers = w.pages.category.CellOf(2)!;
        Assert.Contains(makers, pictured);
        Assert.False(IconShown(makers));
        Assert.True(IconShown(w.pages.category.CellOf(1)!));
        Assert.Equal(0, log.Count(Microsoft.Extensions.Logging.LogLevel.Warning, "empty image config"));
    }

    /// <summary>The category's last series (4), or none, holds the reward waiting to be claimed.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_category_opens_at_the_series_whose_reward_waits_or_else_at_its_first(bool waiting)
    {
        const int Last = 4;
        var items = new List<int>();
        handbook.FillAllItemsForSeriesOrdered(EnumHandbookTab.MergeItem, Last, items);
        Assert.Equal(Last, UIGallery.SeriesOfCategory(handbook, EnumHandbookTab.MergeItem, 1)[^1].id);
        if (waiting) handbook.UnlockItem(EnumHandbookTab.MergeItem, items[0]);
        var w = OpenItems();
        g.t.host.Click(w.pages.category.CellOf(1)!.button.Node);
        g.StepUntil(() => w.pages.detailShown && !w.pages.sliding);
        g.t.host.Step();
        if (!waiting)
        {
            Assert.Equal(0f, w.listOffset);
            return;
        }
        // Scrolled down to it at once: the series' row lies whole in the list's view.
        Assert.True(w.listOffset > 0);
        var entry = Enumerable.Range(0, w.scroller.Count).Select(i => w.scroller[i]).Single(e => e.data.id == Last);
        var row = entry.trans!.Node.RectTransform!.ScreenRect;
        var view = w.scroller.content!.Node.Parent!.RectTransform!.ScreenRect;
        Assert.True(row.Y >= view.Y - 0.5f && row.Y + row.Height <= view.Y + view.Height + 0.5f, $"row {row} outside the view {view}");
    }

    [Fact]
    public void The_detail_slides_in_and_back_in_half_a_second_and_taps_meanwhile_are_blocked()
    {
        var w = OpenItems();
        var p = w.pages;
        float width = p.goBlock.RectTransform!.Size.X;
        Assert.True(width > 0);
        g.t.host.Click(p.category.CellOf(1)!.button.Node);
        Assert.True(p.sliding);
        Assert.True(p.category.Node.ActiveSelf && p.detail.Node.ActiveSelf);
        g.t.host.StepSeconds(0.25f);
        // Halfway: the detail comes in from the right as the categories leave to the left, side by side.
        Assert.InRange(X(p, detail: true), 0.2f * width, 0.8f * width);
        Assert.Equal(X(p, detail: true) - width, X(p, detail: false), 2);
        g.t.host.Click(p.category.CellOf(2)!.button.Node); // lands on the blocker
        g.t.host.StepSeconds(0.15f);
        Assert.True(p.sliding);
        g.t.host.StepSeconds(0.15f);
        Assert.False(p.sliding);
        Assert.Equal((1, 0f), (p.detail.categoryId, X(p, detail: true)));
        Assert.False(p.category.Node.ActiveSelf);

        g.t.host.Click(p.detail.btnBack.Node);
        Assert.True(p.sliding && p.category.Node.ActiveSelf);
        g.t.host.StepSeconds(0.4f);
        Assert.True(p.sliding);
        g.t.host.StepSeconds(0.15f);
        Assert.False(p.sliding);
        Assert.Equal(0f, X(p, detail: false));
        Assert.False(p.detail.Node.ActiveSelf);
    }

    [Fact]
    public void A_claim_in_the_detail_clears_the_category_dot_on_the_way_back()
    {
        handbook.UnlockItem(EnumHandbookTab.MergeItem, Tea1);
        var w = OpenItems();
        var p = w.pages;
        g.t.host.Click(p.category.CellOf(1)!.button.Node);
        g.StepUntil(() => p.detailShown && !p.sliding);
        g.t.host.Step();
        Assert.Equal("1/29", p.detail.bar.textInd!.Value);
        Assert.Equal(1, w.scroller[0].data.id); // opened at the series whose reward waits
        int before = g.gems;
        g.t.host.Click(w.FindCell(Tea1)!.Value.claim!.Node);
        g.t.host.StepSeconds(3f);
        Assert.Equal(before + 1, g.gems);

        g.t.host.Click(p.detail.btnBack.Node);
        g.StepUntil(() => !p.sliding);
        g.t.host.Step();
        Assert.False(p.category.CellOf(1)!.dotShown);
        Assert.Equal(1, p.category.entries[0].collected);
    }

    [Fact]
    public void Showing_the_tab_again_returns_to_the_categories_at_once_even_mid_slide()
    {
        var w = OpenItems();
        var p = w.pages;
        g.t.host.Click(p.category.CellOf(1)!.button.Node);
        g.t.host.StepSeconds(0.2f);
        w.ShowTab(EnumHandbookTab.MergeItem, 0);
        Assert.False(p.sliding);
        Assert.Equal((0f, true, false), (X(p, detail: false), p.category.Node.ActiveSelf, p.detail.Node.ActiveSelf));
        g.t.host.StepSeconds(1f); // the stopped slide never finishes
        Assert.Equal((0f, true, false), (X(p, detail: false), p.category.Node.ActiveSelf, p.detail.Node.ActiveSelf));

        g.t.host.Click(p.category.CellOf(1)!.button.Node);
        g.StepUntil(() => p.detailShown && !p.sliding);
        g.t.host.Click(w.TabButton(EnumHandbookTab.Marlisk).Node);
        Assert.False(p.category.Node.ActiveSelf); // a tab without categories lists its series straight away
        Assert.True(w.scroller.Count > 0);
        g.t.host.Click(w.TabButton(EnumHandbookTab.MergeItem).Node);
        Assert.True(p.category.Node.ActiveSelf && !p.detail.Node.ActiveSelf);
    }
}

/// <summary>The order of a category's series in its detail page.</summary>
public sealed class GallerySeriesOrderTests
{
    const int M = HandbookFixture.M;

    [Fact]
    public void Series_whose_every_reward_was_taken_go_last_keeping_the_handbook_order()
    {
        var f = new HandbookFixture(f =>
        {
            f.items.Add(1, [M + 1]).Add(2, [M + 2]).Add(3, [M + 3]).Add(4, [M + 4], category: 2);
            foreach (var s in new[] { 1, 2, 3 }) f.items.seriesRewards[s] = HandbookFixture.Gems_(5);
        });
        var h = f.handbook;
        foreach (var s in new[] { 1, 3 })
        {
            h.UnlockItem(EnumHandbookTab.MergeItem, M + s);
            Assert.True(h.ClaimItemUnlockReward(EnumHandbookTab.MergeItem, M + s, []));
        }
        // Item rewards alone do not finish a series: its completion reward still waits.
        Assert.Equal([1, 2, 3], UIGallery.SeriesOfCategory(h, EnumHandbookTab.MergeItem, 1).Select(s => s.id));
        foreach (var s in new[] { 1, 3 }) Assert.True(h.ClaimSeriesCompleteReward(EnumHandbookTab.MergeItem, s, []));
        Assert.Equal([2, 1, 3], UIGallery.SeriesOfCategory(h, EnumHandbookTab.MergeItem, 1).Select(s => s.id));
        Assert.Equal([4], UIGallery.SeriesOfCategory(h, EnumHandbookTab.MergeItem, 2).Select(s => s.id));
    }
}

/// <summary>The handbook's areas: one category each, and one area's page with its completion reward.</summary>
public sealed class GalleryAreaPagesTests : IDisposable
{
    readonly FeatureGame g = new();
    public void Dispose() => g.Dispose();

    HandbookMan handbook => g.game.GetManager<HandbookMan>()!;

    UIGallery OpenAreas()
    {
        var entry = UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!.Node.Find("Content/BtnHandbook")!;
        g.t.host.Click(entry);
        g.StepUntil(() => UIManager.Instance.IsOpen(HandbookWindows.UIGallery));
        var w = (UIGallery)UIManager.Instance.TryGetUI(HandbookWindows.UIGallery)!;
        g.t.host.Click(w.TabButton(EnumHandbookTab.Area).Node);
        g.t.host.Step();
        return w;
    }

    [Fact]
    public void A_finished_area_offers_its_reward_on_its_page_and_after_the_claim_tells_its_story()
    {
        // The first entry's pop-ups run before the area is finished: they would claim its reward themselves.
        g.StepUntil(() => UIManager.Instance.idleActionCount == 0);
        var school = g.game.GetManager<SchoolMan>()!;
        var tasks = new List<int>();
        school.FillTasksForArea(1, tasks);
        foreach (var t in tasks) school.DebugSetTaskFinished(t, true);
        Assert.True(handbook.IsAllItemUnlockedInSeries(EnumHandbookTab.Area, 1));
        var w = OpenAreas();
        var all = new List<int>();
        school.FillAllTaskForBoard(MainMergeMan.kMainBoardId, all);
        Assert.Equal($"Done {tasks.Count} of {all.Count} tasks", w.totalText); // an area's items are its tasks
        var p = w.areaPages;
        Assert.True(p.Node.ActiveSelf);
        Assert.False(w.pages.Node.ActiveSelf);
        var cell = p.category.CellOf(1)!;
        Assert.Equal((true, true, "100%"), (cell.dotShown, cell.completeShown, cell.barText));
        // A locked area keeps its secret in words that fit an area (it is opened by its tasks, not by items).
        var locked = p.category.CellOf(2)!;
        Assert.True(locked.lockShown);
        Assert.Equal(("Not open yet", "Keep playing to open this area."), (locked.title, locked.desc));

        g.t.host.Click(cell.button.Node);
        Assert.True(p.sliding);
        g.t.host.StepSeconds(0.55f);
        Assert.True(p.detailShown && !p.sliding);
        var d = p.detail;
        Assert.Equal((1, "100%", true, "30"), (d.areaId, d.barText, d.completeShown, d.rewardText));
        int gold = g.gold;
        g.t.host.Click(d.claim!.Node);
        g.t.host.StepSeconds(3f);
        Assert.Equal(gold + 30, g.gold);
        Assert.Null(d.claim);
        Assert.False(d.rewardShown);
        Assert.NotEqual("", d.description);

        g.t.host.Click(d.back.Node);
        g.StepUntil(() => !p.sliding);
        g.t.host.Step();
        Assert.False(p.category.CellOf(1)!.dotShown);
    }

    /// <summary>
    /// An area the map has opened, with no task of it handed in yet, is not one still to be found: its cell says it is
    /// not started, and once its first task is in, it shows its name and progress.
    /// </summary>
    [Fact]
    public void An_opened_area_with_no_task_done_says_it_is_not_started_not_that_it_is_still_to_find()
    {
        g.StepUntil(() => UIManager.Instance.idleActionCount == 0);
        var school = g.game.GetManager<SchoolMan>()!;
        Assert.False(school.IsAreaUnlocked(2));
        var w = OpenAreas();
        Assert.Equal(("Not open yet", "Keep playing to open this area."), (w.areaPages.category.CellOf(2)!.title, w.areaPages.category.CellOf(2)!.desc));
        void Reopen()
        {
            w.Close();
            g.StepUntil(() => !UIManager.Instance.IsOpen(HandbookWindows.UIGallery));
            g.StepUntil(() => UIManager.Instance.TryGetUI(UIConfig.UIGameMenu) is UIGameMenu m && m.IsShow());
            g.t.host.StepSeconds(0.5f);
            w = OpenAreas();
        }

        school.UnlockArea(2);
        Reopen();
        var opened = w.areaPages.category.CellOf(2)!;
        Assert.Equal(("Not started yet", "Hand in its first task on the map."), (opened.title, opened.desc));
        Assert.False(opened.barShown);

        var tasks = new List<int>();
        school.FillTasksForArea(2, tasks);
        school.DebugSetTaskFinished(tasks[0], true);
        Reopen();
        var started = w.areaPages.category.CellOf(2)!;
        Assert.Equal(EL.I18N.Text(school.GetAreaConfig(2)!.Name), started.title);
        Assert.True(started.barShown && !started.lockShown);
    }

    [Fact]
    public void An_area_with_tasks_left_shows_its_reward_without_a_claim_button()
    {
        var w = OpenAreas();
        var p = w.areaPages;
        g.t.host.Click(p.category.CellOf(1)!.button.Node);
        g.StepUntil(() => p.detailShown && !p.sliding);
        Assert.True(p.detail.rewardShown);
        Assert.Null(p.detail.claim);
        Assert.False(p.detail.completeShown);
        g.t.host.Click(w.TabButton(EnumHandbookTab.Area).Node); // showing the tab again returns to the areas
        Assert.True(p.category.Node.ActiveSelf && !p.detailNode.ActiveSelf);
    }
}
