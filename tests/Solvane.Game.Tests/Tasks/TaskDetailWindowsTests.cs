/*
 * Opens the task detail windows in a bare UI host, with fakes in place of the school, the economy,
 * navigation and the map. The constructor puts these fakes into the host's scope before any window
 * opens; tests then add orders to the fake school and set its finish callback to decide how a
 * hand-in is answered. Results are read from three places: the window, the lists the fakes record,
 * and the rewards committed to the economy. After each click the host is settled, or run for some
 * seconds when rewards have to fly.
 */
using Config;
using EL;
using Merge;
using Solvane.Engine.UI;
using Solvane.Game.Tests.AroundBoardUI;
using Solvane.Game.Tests.UI;
using SolvaneMerge;

namespace SolvaneMerge.Tests.Tasks;

/// <summary>The task detail windows: an area still to reach, an area ready to open, and an order's items and rewards.</summary>
public sealed class TaskDetailWindowsTests : IDisposable
{
    /// <summary>
    /// These ids mean a role and stars only because RoleEconomy below says so; the wrapped fake
    /// economy is not asked about them.
    /// </summary>
    const int RoleId = 7_000_001, StarId = 1007;

    readonly UIHost mHost = new();
    readonly FakeSchool mSchool = new();
    readonly RoleEconomy mEconomy = new(new FakeRewardEconomy());
    readonly Nav mNav = new();
    readonly NoMapHere mMap = new();

    public TaskDetailWindowsTests()
    {
        mHost.Scope.Use(new TaskSchoolSource(() => mSchool));
        mHost.Scope.Use<IUIRewardEconomy>(mEconomy);
        mHost.Scope.Use<IUINavigationHost>(mNav);
        // The focus card centres the map on its task as it opens: these windows stand on no map, so the card
        // stays up asking for the map (the scene change that would close it never comes here).
        mHost.Scope.Use<IMapNavigation>(mMap);
        // Registration comes last in the setup and before any test, since windows are looked up by
        // name through UIConfig.
        TaskWindows.Register();
    }

    /// <summary>
    /// Never changes the scene; it only records which tasks asked for focus, so a test can tell the
    /// request was made.
    /// </summary>
    sealed class NoMapHere : IMapNavigation
    {
        public readonly List<int> focusAsked = [];
        public void EnterMap() { }
        public void ShowTaskFocus(MergeOrder order) => focusAsked.Add(order.id);
        public void ShowAreaInfo(MergeOrder order) { }
    }

    public void Dispose() => mHost.Dispose();

    /// <summary>
    /// T does not choose the window, except for the unlock window: Show picks by the order itself.
    /// T must therefore match the order's type, or the lookup at the end is for a window that was
    /// not opened.
    /// </summary>
    T Open<T>(MergeOrder order) where T : UIBase
    {
        // The unlock window is no task's detail view: it is opened by its own name.
        if (typeof(T) == typeof(UITaskAreaUnlock)) TaskDetailWindows.areaUnlock.Open(order);
        else TaskDetailWindows.Show(order);
        mHost.Settle();
        return mHost.Window<T>(UIConfig.Get(typeof(T).Name));
    }

    /// <summary>
    /// Fills three parallel arrays, so index i in each of them speaks of the same item. With held 1
    /// and need 3 the entry reads "1/3". The order is added to the fake school under area 1.
    /// </summary>
    static MergeOrder Order(FakeSchool school, int id, MergeOrder.State state, (int id, int held, int need)[] items, params (int id, int count)[] rewards)
    {
        var o = school.Add(id, 1, state);
        o.itemIds = items.Select(i => i.id).ToArray();
        o.itemCounts = items.Select(i => i.held).ToArray();
        o.itemTargetCounts = items.Select(i => i.need).ToArray();
        foreach (var (rid, count) in rewards) o.rewards.Add(new RewardConfig { Id = rid, Count = count });
        return o;
    }

    [Fact]
    public void An_area_still_to_reach_shows_its_name_and_level_and_an_unknown_area_keeps_what_it_showed()
    {
        var known = mSchool.Add(1_000_004, 4, MergeOrder.State.OnGoing, level: 12, type: MergeOrderType.Area);
        var w = Open<UITaskAreaDetail>(known);
        Assert.Equal((I18N.Text("#Area4"), "12"), (w.title, w.levelText));
        // The tint has equal red, green and blue, which is what makes it grey; the exact shade is
        // left free.
        var grey = w.picture.GetComponent<Solvane.Engine.UI.Image>()!.Color;
        Assert.True(grey.R == grey.G && grey.G == grey.B, "an area out of reach is drawn grey");

        w.Close();
        mHost.Settle();
        // This order is not added to the school and its config id 99 has no area. The title
        // therefore stays "#Area4" from the opening before, while the level comes from the order
        // and changes to 30. Opening the known area first is what makes this visible.
        var unknown = new MergeOrder { id = 1_000_099, configId = 99, type = MergeOrderType.Area, levelRequire = 30 };
        w = Open<UITaskAreaDetail>(unknown);
        Assert.Equal((I18N.Text("#Area4"), "30"), (w.title, w.levelText));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Closing_the_unlock_window_hands_the_area_in_and_completes_what_it_gave(bool accepted)
    {
        var area = mSchool.Add(1_000_002, 2, MergeOrder.State.Finished, type: MergeOrderType.Area);
        // Plays the school's answer to a hand-in: the callback fills the reward list and returns
        // whether the area was accepted.
        mSchool.finish = (_, list) =>
        {
            if (accepted) list.Add(FakeRewardEconomy.Reward(FakeRewardEconomy.GemId, 4));
            return accepted;
        };
        var w = Open<UITaskAreaUnlock>(area);
        Assert.Equal(I18N.Text("#Area2"), w.areaName);
        w.btnConfirm.Click();
        mHost.Settle();
        // The window closes whether or not the hand-in was accepted; only the finished list and
        // the commits differ.
        Assert.False(w.isOpen);
        Assert.Equal(accepted ? [1_000_002] : [], mSchool.finished.ToArray());
        // Accepted commits 4 gems once; refused commits nothing.
        Assert.Equal(accepted ? 4 : 0, mEconomy.inner.commits.Sum(c => c.count));

    }

    [Fact]
    public void A_close_all_hands_the_area_in_as_well()
    {
        var area = mSchool.Add(1_000_002, 2, MergeOrder.State.Finished, type: MergeOrderType.Area);
        mSchool.finish = (_, list) =>
        {
            list.Add(FakeRewardEconomy.Reward(FakeRewardEconomy.GemId, 4));
            return true;
        };
        var w = Open<UITaskAreaUnlock>(area);
        // The confirm button is not touched here: closing by any such route must still hand the
        // area in, or the player would lose its rewards.
        mHost.Manager.CloseAll();
        mHost.Settle();
        Assert.False(w.isOpen);
        Assert.Equal([1_000_002], mSchool.finished.ToArray());
        Assert.Equal(4, mEconomy.inner.commits.Sum(c => c.count));
    }

    [Fact]
    public void The_order_window_lists_needs_with_held_of_required_and_rewards_with_only_experience_and_stars_as_counts()
    {
        // The first item has more than enough, the second too few. The rewards are given as
        // experience, stars, gems and an item, and the checks below rely on that order.
        var o = Order(mSchool, 11, MergeOrder.State.OnGoing,
            [(FakeRewardEconomy.ItemId, 5, 2), (FakeRewardEconomy.ItemId + 1, 1, 3)],
            (Constant.kMergeExpObjId, 25), (StarId, 3), (FakeRewardEconomy.GemId, 40), (FakeRewardEconomy.ItemId, 1));
        var w = Open<UITaskOrderDetail>(o);
        Assert.False(w.isClaimable);
        Assert.True(w.btnBack.Node.ActiveSelf);
        Assert.False(w.btnFinish.Node.ActiveSelf);
        Assert.Equal((I18N.Text("#Area1"), "Task 11"), (w.title, w.desc));

        var need = w.needEntries.ToArray();
        // The held count is not capped at the need: 5 held of 2 reads "5/2" and is ticked, while
        // "1/3" is not.
        Assert.Equal(["5/2", "1/3"], need.Select(e => e.countText));
        Assert.Equal([true, false], need.Select(e => e.finishShown));
        Assert.All(need, e => Assert.True(e.countShown && e.infoShown));

        var rewards = w.rewardEntries.ToArray();
        // Gems are shown as an item is: their picture with the info mark, and no number; only experience and stars are counts.
        Assert.Equal([(true, false), (true, false), (false, true), (false, true)], rewards.Select(e => (e.countShown, e.infoShown)));
        Assert.Equal(["25", "3"], rewards.Take(2).Select(e => e.countText));
        Assert.All(rewards, e => Assert.False(e.finishShown));
        // There are six entries but four bubbles, which matches the rewards alone.
        Assert.Equal(4, w.tipBubbles.Count);
        // Every need and reward shows its object's picture as the main board draws it, none left blank.
        var icons = mHost.Engine.Services.Get<ItemIconCache>();
        // Compares sprite references with the board's icon cache, so a look-alike picture loaded
        // elsewhere would fail.
        Assert.All(need.Concat(rewards), e => Assert.Same(icons.GetIcon(e.itemId), e.btnItem.GetComponent<Image>()!.Sprite));

        // Reopened on an empty order: the pooled entries went back, nothing is left over.
        w.Close();
        mHost.Settle();
        w = Open<UITaskOrderDetail>(Order(mSchool, 12, MergeOrder.State.OnGoing, []));
        Assert.Empty(w.needEntries);
        Assert.Empty(w.rewardEntries);
        Assert.Empty(w.tipBubbles);
        // With no bubble open, a tap on the panel has nothing to put away and must not close the
        // window.
        w.btnPanel.Click();
        Assert.True(w.isOpen);
    }

    [Fact]
    public void Taps_on_entries_toggle_a_roles_bubble_show_an_items_chain_and_do_nothing_for_currencies()
    {
        var o = Order(mSchool, 11, MergeOrder.State.OnGoing, [(FakeRewardEconomy.ItemId, 0, 1)], (RoleId, 1), (StarId, 5));
        var w = Open<UITaskOrderDetail>(o);
        // The role was given first and the stars last, so First and Last below pick them.
        var role = w.rewardEntries.First();
        role.btnItem.Click();
        Assert.True(role.tipShown);
        role.btnItem.Click();
        Assert.False(role.tipShown);
        // Opens the bubble a third time so that the panel tap has one to hide.
        role.btnItem.Click();
        w.btnPanel.Click();
        Assert.False(role.tipShown);

        w.needEntries.Single().btnItem.Click();
        w.rewardEntries.Last().btnItem.Click();
        // Three different entries were tapped but only the item's id was recorded: neither the
        // role nor the stars asked for a chain.
        Assert.Equal([FakeRewardEconomy.ItemId], mNav.chainAsked.ToArray());
    }

    [Fact]
    public void A_hand_in_flies_each_reward_closes_and_completes_them_and_extra_rewards_still_arrive()
    {
        var o = Order(mSchool, 11, MergeOrder.State.Finished, [(FakeRewardEconomy.ItemId, 1, 1)], (FakeRewardEconomy.GemId, 3));
        // The map hands back more than the order showed: the extra reward flies from the list itself.
        mSchool.finish = (_, list) =>
        {
            list.Add(FakeRewardEconomy.Reward(FakeRewardEconomy.GemId, 3));
            list.Add(FakeRewardEconomy.Reward(FakeRewardEconomy.CoinId, 7));
            return true;
        };
        // The window shows 3 gems, while the hand-in returns 3 gems and 7 coins.
        var w = Open<UITaskOrderDetail>(o);
        Assert.True(w.isClaimable);
        Assert.True(w.btnFinish.Node.ActiveSelf);
        Assert.False(w.btnBack.Node.ActiveSelf);
        w.btnFinish.Click();
        // Four seconds leave the flights time to land, since the commits are checked only after
        // that.
        mHost.Run(4f);
        Assert.False(w.isOpen);
        Assert.Equal([11], mSchool.finished.ToArray());
        // The total must be 3 and not 6: the gems appear both on the order and in the returned
        // list, and may be paid only once.
        Assert.Equal(3, mEconomy.inner.commits.Where(c => c.id == FakeRewardEconomy.GemId).Sum(c => c.count));
        Assert.Equal(7, mEconomy.inner.commits.Where(c => c.id == FakeRewardEconomy.CoinId).Sum(c => c.count));
    }

    [Fact]
    public void A_refused_hand_in_closes_the_window_and_gives_nothing()
    {
        var o = Order(mSchool, 11, MergeOrder.State.Finished, [(FakeRewardEconomy.ItemId, 1, 1)], (FakeRewardEconomy.GemId, 3));
        mSchool.finish = (_, _) =>
        {
            // A refusal also puts the order back to ongoing, as when its items are no longer
            // there.
            o.SetState(MergeOrder.State.OnGoing);
            return false;
        };
        var w = Open<UITaskOrderDetail>(o);
        w.btnFinish.Click();
        mHost.Run(4f);
        Assert.False(w.isOpen);
        Assert.Empty(mEconomy.inner.commits);
        // The modal window must not stay behind after a refusal, where no flight runs that would
        // end it.
        Assert.False(mHost.Manager.IsOpen(UIConfig.UIModalTaskPool));
    }

    [Fact]
    public void The_way_to_the_board_closes_the_window_and_enters_the_board()
    {
        var w = Open<UITaskOrderDetail>(Order(mSchool, 11, MergeOrder.State.OnGoing, [(FakeRewardEconomy.ItemId, 0, 1)]));
        w.btnBack.Click();
        mHost.Settle();
        Assert.False(w.isOpen);
        Assert.Equal(1, mNav.boardEntered);
    }

    [Fact]
    public void A_focus_opened_away_from_the_map_stays_up_holding_input_and_asks_for_the_map_with_its_task()
    {
        var o = mSchool.Add(31, 3, MergeOrder.State.OnGoing, level: 9);
        UITaskFocus.Show(o);
        mHost.Settle();
        var focus = mHost.Window<UITaskFocus>(UIConfig.Get(nameof(UITaskFocus)));
        Assert.True(focus.isOpen);
        // The block stays up while the card waits for a map that never comes.
        Assert.True(focus.goBlock.ActiveSelf);
        // The order's id is recorded exactly once, so the card does not repeat its request.
        Assert.Equal([31], mMap.focusAsked);
        // Back still takes the player out of it.
        mHost.Manager.NavBack();
        mHost.Settle();
        Assert.False(focus.isOpen);
    }

    /// <summary>The area card's Details opens the area's window over the card; put away, it leaves the card as it was.</summary>
    [Theory]
    [InlineData(MergeOrder.State.OnGoing, "close")]
    [InlineData(MergeOrder.State.Finished, "close")]
    [InlineData(MergeOrder.State.Finished, "back")]
    public void The_area_cards_details_open_over_the_card_and_put_away_return_to_it_handing_nothing_in(MergeOrder.State state, string how)
    {
        var o = mSchool.Add(1_000_003, 3, state, level: 9, type: MergeOrderType.Area);
        UITaskFocus.Show(o);
        mHost.Settle();
        var focus = mHost.Window<UITaskFocus>(UIConfig.Get(nameof(UITaskFocus)));
        // The button leads to the detail window even for a finished area, not to the unlock window
        // that hands in on closing.
        focus.compArea.btnDetail.Click();
        mHost.Settle();
        var detail = mHost.Window<UITaskAreaDetail>(TaskDetailWindows.areaDetail);
        Assert.True(detail.isOpen);
        Assert.True(focus.isOpen, "the card was closed under the area's window");

        if (how == "back") mHost.Manager.NavBack();
        else detail.Node.FindComponent<Button>("Content/Panel/BtnClose").Click();
        mHost.Settle();
        Assert.False(detail.isOpen);
        // Being open is not enough: the card must also be showing again once the window over it is
        // gone.
        Assert.True(mHost.Manager.IsShow(UIConfig.Get(nameof(UITaskFocus))), "the card is not shown again");
        Assert.True(focus.compArea.Node.ActiveInHierarchy);
        Assert.Same(o, focus.task);
        // Putting the window away is no hand-in, also when the area is ready; the order keeps the
        // state it came with.
        Assert.Empty(mSchool.finished);
        Assert.Equal(state, o.state);
    }

    /// <summary>
    /// The area card tells where the area stands once: its level, then whether it is ready to open or waits for that
    /// level, and nothing says the same again; its open button works only when ready.
    /// </summary>
    [Theory]
    [InlineData(MergeOrder.State.Finished, 9, "Ready to open!")]
    [InlineData(MergeOrder.State.Finished, 0, "Ready to open!")]
    [InlineData(MergeOrder.State.OnGoing, 9, "Reach the level to open this area.")]
    public void The_area_card_says_its_level_and_its_state_once_and_its_open_button_matches(MergeOrder.State state, int level, string stateWords)
    {
        // The finished case with level 0 makes sure the level line is still written, as "Level 0",
        // and not dropped.
        var o = mSchool.Add(1_000_003, 3, state, level: level, type: MergeOrderType.Area);
        UITaskFocus.Show(o);
        mHost.Settle();
        var card = mHost.Window<UITaskFocus>(UIConfig.Get(nameof(UITaskFocus))).compArea;
        var texts = new List<Text>();
        card.Node.GetComponentsInChildren(texts);
        // The card's own lines as they stand on screen (not its title, picture or buttons).
        var said = texts.Where(t => t.Node.ActiveInHierarchy && t.Value.Length > 0 && t.Node.Parent == card.Node).Select(t => t.Value).ToList();
        Assert.Equal([$"Level {level}", stateWords], said);
        Assert.Equal(state == MergeOrder.State.Finished, card.unlockableShown);
        Assert.Equal("Open the area", card.btnUnlock.Node.GetComponentInChildren<Text>()!.Value);
        Assert.Equal(state == MergeOrder.State.Finished, card.btnUnlock.Interactable);
    }

    sealed class Nav : IUINavigationHost
    {
        public readonly List<int> chainAsked = [];
        public int boardEntered;
        public void EnterMainMerge() => boardEntered++;
        public void EnterMap() { }
        public TimedEventStatus GetTimedEventStatus() => TimedEventStatus.None;
        public void EnterTimedEventMerge() { }
        /// <summary>
        /// Serves as the record of item taps: asking for the category is the step tests can observe
        /// when an item's chain is wanted. The returned 0 is the same for each item.
        /// </summary>
        public int GetItemCategoryId(int itemTid)
        {
            chainAsked.Add(itemTid);
            return 0;
        }
        public bool IsUseChestDetailView(int itemTid) => false;
    }

    /// <summary>The fake economy with one role and one star currency.</summary>
    sealed class RoleEconomy(FakeRewardEconomy eco) : IUIRewardEconomy
    {
        public readonly FakeRewardEconomy inner = eco;
        /// <summary>
        /// For the role type the answer depends on RoleId alone and the wrapped economy is not
        /// consulted; other types are passed on.
        /// </summary>
        public bool IsType(int id, ObjConfigType type) => type == ObjConfigType.Role ? id == RoleId : inner.IsType(id, type);
        public CoinType GetCoinTypeById(int id) => id == StarId ? CoinType.StarCoin : inner.GetCoinTypeById(id);
        public int GetIdByCoinType(CoinType type) => inner.GetIdByCoinType(type);
        public ObjBasicConfig? GetBasicConfig(int id) => inner.GetBasicConfig(id);
        public ObjTokenConfig? GetTokenConfig(int id) => inner.GetTokenConfig(id);
        public ObjBuffConfig? GetBuffConfig(int id) => inner.GetBuffConfig(id);
        public AssetConfig? GetRewardIcon(int id, int count) => inner.GetRewardIcon(id, count);
        public RewardFlySound GetRewardFlySound(int id, int count) => inner.GetRewardFlySound(id, count);
        /// <summary>
        /// Commits end up in the wrapped economy, which is why tests read them from inner.commits.
        /// </summary>
        public void CommitReward(RewardCommitData data) => inner.CommitReward(data);
        public BigNumber GetCoin(CoinType type) => inner.GetCoin(type);
        public bool IsFeatureEntryUnlocked(FeatureEntry entry) => inner.IsFeatureEntryUnlocked(entry);
    }
}
