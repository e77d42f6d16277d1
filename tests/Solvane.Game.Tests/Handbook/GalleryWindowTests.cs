using SolvaneMerge.Tests.Features;

namespace SolvaneMerge.Tests.Handbook;

/// <summary>The handbook window on the shipped tables, opened from its entry in the map's menu.</summary>
public sealed class GalleryWindowTests : IDisposable
{
    const int Tea1 = 12000101, Tea2 = 12000102, Workshop1 = 12000401;
    readonly FeatureGame g = new();
    public void Dispose() => g.Dispose();

    HandbookMan handbook => g.game.GetManager<HandbookMan>()!;

    UIGallery Open()
    {
        var entry = UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!.Node.Find("Content/BtnHandbook")!;
        g.t.host.Click(entry);
        g.StepUntil(() => UIManager.Instance.IsOpen(HandbookWindows.UIGallery));
        return (UIGallery)UIManager.Instance.TryGetUI(HandbookWindows.UIGallery)!;
    }

    // The merge items open on their categories: tap one and wait for its detail to slide in.
    void OpenCategory(UIGallery w, int categoryId)
    {
        g.t.host.Step();
        g.t.host.Click(w.pages.category.CellOf(categoryId)!.button.Node);
        g.StepUntil(() => w.pages.detailShown && !w.pages.sliding);
        g.t.host.Step();
    }

    [Fact]
    public void The_friends_tab_shows_met_friends_by_picture_and_name_and_the_others_tinted_and_unnamed_three_to_a_line()
    {
        var w = Open();
        g.t.host.Click(w.TabButton(EnumHandbookTab.Marlisk).Node);
        g.t.StepUntil(() => w.tab == EnumHandbookTab.Marlisk && w.shownSeries.Any(), what: "the friends listed");
        var rows = new List<GallerySeriesRow>();
        w.scroller.Node.GetComponentsInChildren(rows);
        var objects = g.game.GetManager<ObjectMan>()!;
        int met = 0, unmet = 0;
        var columns = new HashSet<float>();
        foreach (var row in rows.Where(r => r.Node.ActiveInHierarchy))
        {
            var roles = new List<int>();
            handbook.FillAllItemsForSeriesOrdered(EnumHandbookTab.Marlisk, row.seriesId, roles);
            foreach (var id in roles)
            {
                var cell = row.RoleCell(id)!.Value;
                columns.Add(cell.at.X);
                if (handbook.IsItemUnlocked(EnumHandbookTab.Marlisk, id))
                {
                    met++;
                    Assert.Equal(EL.I18N.Text(objects.GetBasicConfig(id)!.Name), cell.name);
                    Assert.False(cell.tinted);
                    Assert.False(row.RoleLocked(id));
                }
                else
                {
                    unmet++;
                    Assert.Equal("Not met yet", cell.name);
                    Assert.True(cell.tinted);
                    Assert.True(row.RoleLocked(id));
                }
            }
        }
        Assert.True(met > 0 && unmet > 0, $"{met} met, {unmet} not");
        // Three to a line, each column wide enough for a name.
        float[] three = [70 * UILayout.kUnit, 245 * UILayout.kUnit, 420 * UILayout.kUnit];
        Assert.All(columns, x => Assert.Contains(three, c => Math.Abs(c - x) < 0.01f));
        Assert.True(columns.Count >= 2);
    }

    [Fact]
    public void The_roles_tab_is_at_the_next_role_reward_at_once_and_shown_again_scrolls_there_in_half_a_second()
    {
        // The waiting role rewards taken; then a role of the last series is met.
        Wait.Until(() =>
        {
            var got = new List<RewardCommitData>();
            int item = handbook.GetNextRewardableItemForTab(EnumHandbookTab.Marlisk, out var done);
            if (item > 0) handbook.ClaimItemUnlockReward(EnumHandbookTab.Marlisk, item, got);
            else handbook.ClaimSeriesCompleteReward(EnumHandbookTab.Marlisk, done, got);
            foreach (var r in got) g.rewards.CommitReward(r);
        }, () => handbook.GetNextRewardableSeriesId(EnumHandbookTab.Marlisk) <= 0, 20, "every waiting handbook reward claimed");
        var series = new List<IHandbookSeriesConfig>();
        handbook.FillAllSeriesOrdered(EnumHandbookTab.Marlisk, series);
        var last = series[^1];
        var roles = new List<int>();
        handbook.FillAllItemsForSeriesOrdered(EnumHandbookTab.Marlisk, last.id, roles);
        handbook.UnlockItem(EnumHandbookTab.Marlisk, roles.First(id => !handbook.IsItemUnlocked(EnumHandbookTab.Marlisk, id)));
        Assert.Equal(last.id, handbook.GetNextRewardableSeriesId(EnumHandbookTab.Marlisk));

        // The roles' reward is the one waiting: the handbook opens on the roles.
        var w = Open();
        Assert.Equal(EnumHandbookTab.Marlisk, w.tab);
        // The shipped friends fit the list: a short list has them to scroll through.
        var rt = w.scroller.Node.Parent!.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = new System.Numerics.Vector2(0.5f, 1);
        rt.SizeDelta = new System.Numerics.Vector2(556, 120) * UILayout.kUnit;
        w.Close();
        g.StepUntil(() => !UIManager.Instance.IsOpen(HandbookWindows.UIGallery));

        // Opened on the roles, the list is at the met role's series at once.
        g.t.host.Step(5);
        w = Open();
        g.t.StepUntil(() => w.shownSeries.Contains(last.id), what: "the met role's series shown");
        float there = w.listOffset;
        Assert.True(there > 1, $"{there}");
        Assert.Contains(last.id, w.shownSeries);
        g.t.host.StepSeconds(0.6f);
        Assert.Equal(there, w.listOffset, 2);

        // The player drags the list part of the way back, looks at the items and comes back: the list is
        // where it was left, and scrolls from there to the series in half a second.
        var view = w.scroller.Node.RectTransform!;
        var centre = g.t.host.WindowCenterOf(view.Node);
        g.t.host.Drag(centre, centre + new System.Numerics.Vector2(0, 20), 20);
        var glide = w.scroller.Node.GetComponent<Solvane.Engine.UI.ScrollRect>()!;
        g.StepUntil(() => glide.Velocity == System.Numerics.Vector2.Zero);
        float left = w.listOffset;
        Assert.True(left > 1 && left < there - 1, $"{left} of {there}");
        g.t.host.Click(w.TabButton(EnumHandbookTab.MergeItem).Node);
        g.t.StepUntil(() => w.tab == EnumHandbookTab.MergeItem && !w.pages.detailShown && !w.pages.sliding, what: "the merge items' categories shown");
        g.t.host.Click(w.TabButton(EnumHandbookTab.Marlisk).Node);
        // A frame into the scroll: on its way from where it was left, not from the top.
        float early = w.listOffset;
        Assert.True(early > left - 0.01f && early < (left + there) / 2, $"{left} -> {early} -> {there}");
        g.t.host.StepSeconds(0.6f);
        Assert.Equal(there, w.listOffset, 2);
        Assert.Contains(last.id, w.shownSeries);
    }

    [Fact]
    public void A_role_series_carries_its_complete_mark_once_every_role_it_lists_is_met()
    {
        var series = new List<IHandbookSeriesConfig>();
        handbook.FillAllSeriesOrdered(EnumHandbookTab.Marlisk, series);
        var roles = new List<int>();
        var open = series.First(s =>
        {
            roles.Clear();
            handbook.FillAllItemsForSeriesOrdered(EnumHandbookTab.Marlisk, s.id, roles);
            return roles.Any(id => !handbook.IsItemUnlocked(EnumHandbookTab.Marlisk, id));
        });
        roles.Clear();
        handbook.FillAllItemsForSeriesOrdered(EnumHandbookTab.Marlisk, open.id, roles);
        var unmet = roles.Where(id => !handbook.IsItemUnlocked(EnumHandbookTab.Marlisk, id)).ToList();
        foreach (var id in unmet.Skip(1)) handbook.UnlockItem(EnumHandbookTab.Marlisk, id);

        GallerySeriesRow RowOf(UIGallery w)
        {
            var rows = new List<GallerySeriesRow>();
            w.scroller.Node.GetComponentsInChildren(rows);
            return rows.Single(r => r.Node.ActiveInHierarchy && r.seriesId == open.id);
        }
        var w = Open();
        g.t.host.Click(w.TabButton(EnumHandbookTab.Marlisk).Node);
        g.StepUntil(() => w.shownSeries.Contains(open.id));
        Assert.False(RowOf(w).completeShown);

        // The last role met: the series' mark shows when the roles are shown again.
        handbook.UnlockItem(EnumHandbookTab.Marlisk, unmet[0]);
        g.t.host.Click(w.TabButton(EnumHandbookTab.MergeItem).Node);
        g.t.StepUntil(() => w.tab == EnumHandbookTab.MergeItem && !w.pages.detailShown && !w.pages.sliding, what: "the merge items' categories shown");
        g.t.host.Click(w.TabButton(EnumHandbookTab.Marlisk).Node);
        g.StepUntil(() => w.shownSeries.Contains(open.id));
        Assert.True(RowOf(w).completeShown);
        // A role series gives no completion reward of its own to claim.
        Assert.Null(w.FindSeriesClaim(open.id));
    }

    [Fact]
    public void A_met_role_that_gives_nothing_is_claimed_by_its_word_and_the_entry_dot_goes_out()
    {
        var entry = UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!.Node.Find("Content/BtnHandbook")!.GetComponent<UIMenuEntryGallery>()!;
        // Every reward waiting at the start taken but the first role's, whose row then gives nothing.
        var first = HandbookMan.kStartingRoles[0];
        foreach (var id in HandbookMan.kStartingRoles.Skip(1)) handbook.ClaimItemUnlockReward(EnumHandbookTab.Marlisk, id, []);
        g.game.GetManager<ObjectMan>()!.GetRoleConfig(first)!.UnlockReward = "";
        Assert.False(handbook.GetItemUnlockReward(EnumHandbookTab.Marlisk, first) is { Id: > 0 });
        g.t.host.Step();
        Assert.True(entry.dotShown);

        var w = Open();
        g.t.host.Click(w.TabButton(EnumHandbookTab.Marlisk).Node);
        g.t.StepUntil(() => w.FindCell(first) != null, what: "the met role's cell");
        var (met, claim) = w.FindCell(first)!.Value;
        Assert.True(met);
        Assert.NotNull(claim);
        Assert.Equal(EL.I18N.Text("#CommonBtnClaim"), claim!.Node.FindComponent<Solvane.Engine.UI.Text>("Text").Value);
        Assert.False(claim.Node.Find("Icon")!.ActiveSelf);
        int gems = g.gems;
        g.t.host.Click(claim.Node);
        Assert.True(handbook.IsItemRewarded(EnumHandbookTab.Marlisk, first));
        Assert.Null(w.FindCell(first)!.Value.claim);
        g.t.host.Step();
        Assert.Equal(gems, g.gems);
        Assert.False(entry.dotShown);
    }

    // A found item's Claim names what it gives and pays it: the makers, chests, boosters and oddments as much as the
    // four chains.
    [Theory]
    [InlineData(2, 12000502)] // Kettle, level 2
    [InlineData(2, 12000602)] // Watering Can, level 2
    [InlineData(2, 12000702)] // a chest
    [InlineData(2, 12000021)] // the wishing teapot
    [InlineData(3, 12000802)] // energy
    [InlineData(3, 12000013)] // the trinket
    public void A_found_item_s_claim_shows_its_reward_and_pays_it(int category, int item)
    {
        handbook.UnlockItem(EnumHandbookTab.MergeItem, item);
        var w = Open();
        w.ShowTab(EnumHandbookTab.MergeItem, 0);
        OpenCategory(w, category);
        g.StepUntil(() => w.FindCell(item) is { claim: not null });
        var claim = w.FindCell(item)!.Value.claim!;
        var reward = handbook.GetItemUnlockReward(EnumHandbookTab.MergeItem, item);
        Assert.True(reward is { Id: > 0, Count: > 0 }, $"item {item} gives nothing");
        Assert.True(claim.Node.Find("Icon")!.ActiveSelf);
        Assert.Equal("x" + reward!.Count, claim.Node.FindComponent<Solvane.Engine.UI.Text>("Num")!.Value);
        double Held() => g.coins.GetCoin((Config.CoinType)reward.Id).value;
        double before = Held();
        g.t.host.Click(claim.Node);
        g.t.host.StepSeconds(3f);
        Assert.Equal(before + reward.Count, Held());
        Assert.Null(w.FindCell(item)!.Value.claim);
    }

    [Fact]
    public void Every_item_and_chain_the_handbook_lists_gives_a_reward_for_its_claim()
    {
        var series = new List<IHandbookSeriesConfig>();
        handbook.FillAllSeriesOrdered(EnumHandbookTab.MergeItem, series);
        var items = new List<int>();
        var none = new List<string>();
        foreach (var s in series)
        {
            if (handbook.GetSeriesCompleteReward(EnumHandbookTab.MergeItem, s.id) is not { Id: > 0, Count: > 0 }) none.Add($"series {s.id}");
            items.Clear();
            handbook.FillAllItemsForSeriesOrdered(EnumHandbookTab.MergeItem, s.id, items);
            none.AddRange(items.Where(id => handbook.GetItemUnlockReward(EnumHandbookTab.MergeItem, id) is not { Id: > 0, Count: > 0 }).Select(id => $"item {id}"));
        }
        Assert.NotEmpty(series);
        Assert.Empty(none);
    }

    [Fact]
    public void A_tap_beside_the_panel_closes_the_handbook()
    {
        var w = Open();
        g.t.host.Step();
        g.t.host.Click(new System.Numerics.Vector2(8, 8));
        g.StepUntil(() => !UIManager.Instance.IsOpen(HandbookWindows.UIGallery));
        Assert.False(w.isOpen);
    }

    [Fact]
    public void Discovered_items_show_with_their_claim_and_a_claim_flies_its_gems_to_the_counter()
    {
        var entry = UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!.Node.Find("Content/BtnHandbook")!.GetComponent<UIMenuEntryGallery>()!;
        // The rewards already waiting (a role met at the start) are claimed: the entry's dot goes out.
        Assert.True(entry.dotShown);
        Wait.Until(() =>
        {
            var got = new List<RewardCommitData>();
            int item = handbook.GetNextRewardableItemForTab(EnumHandbookTab.Marlisk, out var series);
            if (item > 0) handbook.ClaimItemUnlockReward(EnumHandbookTab.Marlisk, item, got);
            else handbook.ClaimSeriesCompleteReward(EnumHandbookTab.Marlisk, series, got);
            foreach (var r in got) g.rewards.CommitReward(r);
        }, () => handbook.GetNextRewardableSeriesId(EnumHandbookTab.Marlisk) <= 0, 20, "every waiting handbook reward claimed");
        Assert.False(entry.dotShown);
        handbook.UnlockItem(EnumHandbookTab.MergeItem, Tea1);
        g.t.host.Step();
        Assert.True(handbook.handbookHasUnread);
        Assert.True(entry.dotShown);
        // The entry's "New" tag tells of the discovery until the player looks in the handbook.
        var news = entry.Node.Find("Unread/Dot")!;
        Assert.True(news.ActiveInHierarchy);
        var w = Open();
        Assert.False(handbook.handbookHasUnread); // opening the handbook shows its news
        Assert.False(news.ActiveSelf);
        Assert.True(entry.dotShown); // its reward still waits
        OpenCategory(w, 1);
        Assert.Contains(1, w.shownSeries);
        // The chain's bonus shows from the start, with no claim and no completion mark until every item is found.
        var rows = new List<GallerySeriesRow>();
        w.scroller.Node.GetComponentsInChildren(rows);
        var tea = rows.First(r => r.seriesId == 1);
        Assert.False(tea.completeShown);
        Assert.Null(tea.seriesClaim);
        var bonus = handbook.GetSeriesCompleteReward(EnumHandbookTab.MergeItem, 1)!;
        Assert.Equal(bonus.Count.ToString(System.Globalization.CultureInfo.InvariantCulture), tea.seriesReward!.Value.count);
        Assert.False(string.IsNullOrEmpty(tea.seriesReward.Value.asset));
        Assert.Equal((false, null), w.FindCell(Tea2)!.Value);
        // An item not found yet shows its picture in the locked colour, with no question mark; a found one in its own.
        Assert.Equal((true, true, false), tea.CellLook(Tea2));
        Assert.Equal((true, false, false), tea.CellLook(Tea1));
        var (found, claim) = w.FindCell(Tea1)!.Value;
        Assert.True(found);
        Assert.NotNull(claim);

        int before = g.gems;
        g.t.host.Click(claim!.Node);
        Assert.True(handbook.IsItemRewarded(EnumHandbookTab.MergeItem, Tea1));
        Assert.Null(w.FindCell(Tea1)!.Value.claim);
        Assert.NotEmpty(g.rewards.pending); // in flight: the counter moves when it lands
        g.t.host.StepSeconds(3f);
        Assert.Empty(g.rewards.pending);
        Assert.Equal(before + 1, g.gems);
        Assert.False(entry.dotShown);

        g.t.host.Click(claim.Node); // a hidden button does nothing more
        Assert.Equal(before + 1, g.gems);
    }

    [Theory]
    [InlineData("12000101:1", true)] // a merge item of a chain: its chain opens
    [InlineData("71001:1", false)] // a role has a profile, but a chain's bonus offers only a chain
    [InlineData("1:10", false)] // gems
    public void A_chains_bonus_offers_its_info_only_for_a_merge_item_with_a_chain(string reward, bool info)
    {
        var row = g.game.GetManager<MergeItemMan>().GetCategoryConfig(1)!;
        string shipped = row.GalleryReward;
        row.GalleryReward = reward;
        try
        {
            handbook.UnlockItem(EnumHandbookTab.MergeItem, Tea1);
            var w = Open();
            OpenCategory(w, 1);
            var rows = new List<GallerySeriesRow>();
            w.scroller.Node.GetComponentsInChildren(rows);
            var tea = rows.First(r => r.seriesId == 1);
            Assert.Equal(info, tea.seriesReward!.Value.info);
        }
        finally
        {
            row.GalleryReward = shipped;
        }
    }

    [Fact]
    public void The_window_opens_on_the_tab_with_a_waiting_reward_and_a_complete_chain_offers_its_bonus()
    {
        var chain = new List<int>();
        handbook.FillAllItemsForSeriesOrdered(EnumHandbookTab.MergeItem, 4, chain);
        Assert.Equal(Workshop1, chain[0]);
        foreach (var id in chain) handbook.UnlockItem(EnumHandbookTab.MergeItem, id);
        foreach (var id in chain) handbook.ClaimItemUnlockReward(EnumHandbookTab.MergeItem, id, []);
        g.rewards.CommitAllPending();
        var w = Open();
        // No merge item waits for its claim but the Workshop's bonus does: the window opens on the merge
        // items, ahead of the new player's two friends, with a dot on the Workshop's category.
        Assert.Equal(EnumHandbookTab.MergeItem, w.tab);
        g.t.host.Click(w.TabButton(EnumHandbookTab.Marlisk).Node);
        Assert.Equal(EnumHandbookTab.Marlisk, w.tab);
        g.t.host.Click(w.TabButton(EnumHandbookTab.MergeItem).Node);
        Assert.Equal(EnumHandbookTab.MergeItem, w.tab);
        g.t.host.Step();
        Assert.True(w.pages.category.CellOf(1)!.dotShown);
        OpenCategory(w, 1); // scrolled to the Workshop, whose bonus waits
        g.t.StepUntil(() => w.shownSeries.Contains(4), what: "the Workshop's series shown");
        Assert.Contains(4, w.shownSeries);
        var shown = new List<GallerySeriesRow>();
        w.scroller.Node.GetComponentsInChildren(shown);
        var workshop = shown.First(r => r.seriesId == 4);
        Assert.True(workshop.completeShown);
        Assert.Equal("10", workshop.seriesReward!.Value.count);
        int before = g.gems;
        var btn = w.FindSeriesClaim(4)!;
        g.t.host.Click(btn.Node);
        g.t.host.StepSeconds(3f);
        Assert.Equal(before + 10, g.gems);
        Assert.Null(w.FindSeriesClaim(4));
        Assert.Null(workshop.seriesReward);
        Assert.True(workshop.completeShown);
        Assert.True(handbook.IsSeriesCompleteRewarded(EnumHandbookTab.MergeItem, 4));
        var rows = new List<GallerySeriesRow>();
        w.scroller.Node.GetComponentsInChildren(rows);
        Assert.Equal("Everything a handy worker needs.", rows.First(r => r.seriesId == 4).description); // its story in place of its count

        // Every reward of Tea Time taken as well: the next time the category opens, both finished chains
        // come after the others, still in the handbook's order.
        chain.Clear();
        handbook.FillAllItemsForSeriesOrdered(EnumHandbookTab.MergeItem, 1, chain);
        foreach (var id in chain) handbook.UnlockItem(EnumHandbookTab.MergeItem, id);
        foreach (var id in chain) handbook.ClaimItemUnlockReward(EnumHandbookTab.MergeItem, id, []);
        Assert.True(handbook.ClaimSeriesCompleteReward(EnumHandbookTab.MergeItem, 1, []));
        g.rewards.CommitAllPending();
        g.t.host.Click(w.pages.detail.btnBack.Node);
        g.StepUntil(() => !w.pages.sliding);
        OpenCategory(w, 1);
        Assert.Equal([2, 3, 1, 4], Enumerable.Range(0, w.scroller.Count).Select(i => w.scroller[i].data.id));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(4, 1)]
    [InlineData(5, 2)]
    [InlineData(8, 2)]
    public void A_series_row_is_as_high_as_its_lines_of_four(int items, int lines)
    {
        float expected = lines == 0 ? UIGallery.kRowHeader
            : UIGallery.kRowHeader + lines * UIGallery.kLineHeight + (lines - 1) * UIGallery.kLineSpacing;
        Assert.Equal(expected, UIGallery.RowHeight(items));
    }

    [Fact]
    public void Only_rows_in_view_are_built_and_each_row_lays_its_items_four_to_a_line()
    {
        var w = Open();
        w.ShowTab(EnumHandbookTab.MergeItem, 0);
        OpenCategory(w, 1);
        var rows = w.scroller.Node.Find("Content")!;
        Assert.InRange(rows.ChildCount, 1, w.scroller.Count);
        var tea = Enumerable.Range(0, rows.ChildCount).Select(i => rows.GetChild(i).GetComponent<GallerySeriesRow>()!).First(r => r.seriesId == 1);
        var cells = tea.Node.Find("ItemRoot")!;
        var items = new List<int>();
        handbook.FillAllItemsForSeriesOrdered(EnumHandbookTab.MergeItem, 1, items);
        Assert.Equal(8, items.Count);
        // Arrows within a line of four, none after the last of a line or of the chain.
        var arrows = Enumerable.Range(0, items.Count).Where(i => cells.GetChild(i).Find("Arrow")!.ActiveSelf).Select(i => i + 1);
        Assert.Equal([1, 2, 3, 5, 6, 7], arrows);
        // Each item carries its level, found or not; the chain's last one the top mark.
        Assert.Equal(Enumerable.Range(1, 8).Select(l => l.ToString()), items.Select(id => tea.CellMarks(id)!.Value.level));
        Assert.Equal([8], Enumerable.Range(0, 8).Where(i => tea.CellMarks(items[i])!.Value.max).Select(i => i + 1));
        Assert.Equal(cells.GetChild(0).RectTransform!.AnchoredPosition.Y, cells.GetChild(3).RectTransform!.AnchoredPosition.Y);
        Assert.True(cells.GetChild(4).RectTransform!.AnchoredPosition.Y < cells.GetChild(3).RectTransform!.AnchoredPosition.Y);
        Assert.Equal(UIGallery.RowHeight(8) * UILayout.kUnit, tea.Node.RectTransform!.SizeDelta.Y);
    }

    [Fact]
    public void The_show_all_switch_draws_undiscovered_items_as_found_but_offers_no_claim()
    {
        Game.appSettings.devTools = true;
        Assert.Equal("gallery debug ON", UIGalleryUtility.ToggleDebugUnlock());
        var w = Open();
        w.ShowTab(EnumHandbookTab.MergeItem, 0);
        OpenCategory(w, 1);
        Assert.Equal((true, null), w.FindCell(Tea2)!.Value);
        Assert.False(handbook.IsItemUnlocked(EnumHandbookTab.MergeItem, Tea2));
        w.Close();
        g.t.host.Step();
        Assert.Equal("gallery debug OFF", UIGalleryUtility.ToggleDebugUnlock());
        w = Open();
        w.ShowTab(EnumHandbookTab.MergeItem, 0);
        OpenCategory(w, 1);
        Assert.Equal((false, null), w.FindCell(Tea2)!.Value);
    }
}
