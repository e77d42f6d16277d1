/*
 * Checks HandbookMan through HandbookFixture, where each test sets up a few small series of items
 * or roles and then drives the manager directly. An unlock counts at once for queries and claims,
 * but its message and the unread mark wait for the next Update. Claims put the rewards they begin
 * into a list the caller passes in, and the tests read that list back. Tests that look at messages
 * subscribe through MessageCenter before they act. The archive test carries state from one fixture
 * to another as protobuf bytes.
 */
using Config;
using EL;
using GameNet;
using static SolvaneMerge.Tests.Handbook.HandbookFixture;

namespace SolvaneMerge.Tests.Handbook;

public class HandbookManTests
{
    /// <summary>
    /// Gives one inner list per message, so both the number of messages and the order of ids within
    /// each can be checked. The ids are copied, so the record holds what was received even if the
    /// sender's list changes later. Call it before the Update that sends.
    /// </summary>
    static List<List<int>> RecordUnlocks()
    {
        var seen = new List<List<int>>();
        MessageCenter.Get<MSG.GAME_HANDBOOK_UNLOCK_ITEM>().Subscribe(ids => seen.Add([.. ids]));
        return seen;
    }

    [Fact]
    public void The_unlocks_of_a_frame_reach_listeners_as_one_message_in_unlock_order_and_mark_the_gallery_unread()
    {
        // Expected because of the id M + 70_000 further down, which is too large for the tab.
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("EncodeIdToBitmap -----> very large id get");
        var f = new HandbookFixture(f => f.items.Add(1, [M + 1, M + 2, M + 3]));
        var seen = RecordUnlocks();

        // The order 3, 1, 2 is neither rising nor falling, so a message sorted by id would fail
        // the check below.
        Assert.True(f.handbook.UnlockItem(EnumHandbookTab.MergeItem, M + 3));
        Assert.True(f.handbook.UnlockItem(EnumHandbookTab.MergeItem, M + 1));
        Assert.False(f.handbook.UnlockItem(EnumHandbookTab.MergeItem, M + 3)); // twice in one frame: one entry
        Assert.True(f.handbook.UnlockItem(EnumHandbookTab.MergeItem, M + 2));
        Assert.False(f.handbook.handbookHasUnread);
        f.handbook.Update(0.016f);
        // The first Update empties the queue. If it did not, this second one would add another
        // list to seen.
        f.handbook.Update(0.016f);

        Assert.Equal([[M + 3, M + 1, M + 2]], seen);
        Assert.True(f.handbook.handbookHasUnread);

        // Already unlocked: nothing new to announce. Outside the tab's id range: refused, not announced.
        f.handbook.UnlockItem(EnumHandbookTab.MergeItem, M + 1);
        Assert.False(f.handbook.UnlockItem(EnumHandbookTab.MergeItem, M + 70_000));
        Assert.False(f.handbook.UnlockItem(EnumHandbookTab.Area, 5)); // no provider, no bitmap
        f.handbook.Update(0.016f);
        Assert.Single(seen);
        Assert.False(f.handbook.IsMergeItemUnlocked(M + 70_000));

        f.handbook.SetHandbookRead();
        Assert.False(f.handbook.handbookHasUnread);
    }

    [Fact]
    public void A_new_player_starts_with_two_roles_unlocked_silently()
    {
        // The third role shows that InitUserData does not simply unlock the whole series.
        var f = new HandbookFixture(f => f.roleRows.Add(1, [71001, 71002, 71003]));
        var seen = RecordUnlocks();
        f.handbook.InitUserData();
        // Without this Update the empty record would prove nothing, because a queued unlock is
        // announced only here.
        f.handbook.Update(0.016f);
        Assert.True(f.handbook.IsMarliskItemUnlocked(71001));
        Assert.True(f.handbook.IsMarliskItemUnlocked(71002));
        Assert.False(f.handbook.IsMarliskItemUnlocked(71003));
        Assert.Empty(seen);
        Assert.False(f.handbook.handbookHasUnread);
    }

    [Fact]
    public void Claiming_an_item_reward_begins_it_once_for_the_caller_to_fly()
    {
        var f = new HandbookFixture(f =>
        {
            f.items.Add(1, [M + 1, M + 2, M + 3]);
            f.items.itemRewards[M + 1] = Gems_(5);
        });
        var claimed = new List<int>();
        MessageCenter.Get<MSG.GAME_HANDBOOK_REWARD>().Subscribe(claimed.Add);
        var rewards = new List<RewardCommitData>();

        Assert.False(f.handbook.ClaimItemUnlockReward(EnumHandbookTab.MergeItem, M + 1, rewards)); // still locked
        f.handbook.UnlockItem(EnumHandbookTab.MergeItem, M + 1);
        f.handbook.UnlockItem(EnumHandbookTab.MergeItem, M + 2);

        Assert.True(f.handbook.ClaimItemUnlockReward(EnumHandbookTab.MergeItem, M + 1, rewards));
        var r = Assert.Single(rewards);
        Assert.Equal((1, 5, GameAction.Handbook), (r.rewardId, r.rewardCount, r.reason));
        Assert.Equal(5, f.Gems); // begun: granted, its display waits for the flight
        // The gems are already in the balance while the commit is still open, so whoever holds the
        // reward has to commit it later.
        Assert.False(r.isCommitted);

        Assert.False(f.handbook.ClaimItemUnlockReward(EnumHandbookTab.MergeItem, M + 1, rewards)); // already claimed
        Assert.Single(rewards);
        Assert.Equal(5, f.Gems);

        // An item without a reward is marked claimed with nothing begun.
        Assert.True(f.handbook.ClaimItemUnlockReward(EnumHandbookTab.MergeItem, M + 2, rewards));
        Assert.Single(rewards);
        Assert.True(f.handbook.IsItemRewarded(EnumHandbookTab.MergeItem, M + 2));
        // One message goes out per successful claim, also for the item without a reward. The two
        // refused claims of M + 1 sent none.
        Assert.Equal([M + 1, M + 2], claimed);
    }

    [Fact]
    public void A_series_reward_is_claimed_once_and_only_on_a_tab_with_categories()
    {
        var f = new HandbookFixture(f =>
        {
            f.items.Add(1, [M + 1]);
            f.items.seriesRewards[1] = Gems_(7);
            f.roleRows.Add(9, [71001]);
        });
        var rewards = new List<RewardCommitData>();
        // M + 1 is still locked here, so the claim itself does not depend on the series being
        // complete. It only refuses a series that was claimed before.
        Assert.True(f.handbook.ClaimSeriesCompleteReward(EnumHandbookTab.MergeItem, 1, rewards));
        Assert.False(f.handbook.ClaimSeriesCompleteReward(EnumHandbookTab.MergeItem, 1, rewards));
        Assert.Equal(7, f.Gems);
        Assert.True(f.handbook.IsSeriesCompleteRewarded(EnumHandbookTab.MergeItem, 1));

        // Series 9 exists and holds a role, yet the role tab has no categories, so the claim is
        // refused and begins nothing. The list keeps just the reward of series 1.
        Assert.False(f.handbook.ClaimSeriesCompleteReward(EnumHandbookTab.Marlisk, 9, rewards));
        Assert.False(f.handbook.IsAllItemUnlockedInSeries(EnumHandbookTab.Marlisk, 9));
        Assert.Single(rewards);
    }

    [Fact]
    public void The_next_claimable_reward_is_found_in_gallery_order()
    {
        var f = new HandbookFixture(f =>
        {
            // Series 1 and 2 fall into category 1, which the queries below use, and the empty
            // series 3 into category 2.
            f.items.Add(1, [M + 1, M + 2]).Add(2, [M + 3, M + 4]).Add(3, [], category: 2);
            f.roleRows.Add(1, [71001, 71002]);
        });
        var h = f.handbook;
        // The empty series 3 counts as complete: claimable until its reward is claimed.
        h.GetNextRewardableTabAndSeriesId(out var tab, out var series);
        Assert.Equal((EnumHandbookTab.MergeItem, 3), (tab, series));
        Assert.True(h.IsAllItemUnlockedInSeries(EnumHandbookTab.MergeItem, 3));
        // The begun rewards go into a throwaway list, as only the claimed mark matters for the
        // search that follows.
        h.ClaimSeriesCompleteReward(EnumHandbookTab.MergeItem, 3, []);

        h.GetNextRewardableTabAndSeriesId(out tab, out series);
        // The pair (Count, -1) means that no tab has anything to claim.
        Assert.Equal((EnumHandbookTab.Count, -1), (tab, series));
        Assert.Equal(-1, h.GetNextRewardableSeriesId(EnumHandbookTab.MergeItem));
        // With nothing to claim the merge item tab answers -1 and the role tab 0, so a caller has
        // to allow for both values.
        Assert.Equal(0, h.GetNextRewardableSeriesId(EnumHandbookTab.Marlisk));

        // One unlocked, unclaimed item makes its series claimable while the rest is locked.
        h.UnlockItem(EnumHandbookTab.MergeItem, M + 4);
        Assert.Equal(2, h.GetNextRewardableSeriesForCategory(EnumHandbookTab.MergeItem, 1));
        h.ClaimItemUnlockReward(EnumHandbookTab.MergeItem, M + 4, []);
        Assert.Equal(-1, h.GetNextRewardableSeriesForCategory(EnumHandbookTab.MergeItem, 1));

        // All unlocked and item rewards claimed: the series reward waits.
        h.UnlockItem(EnumHandbookTab.MergeItem, M + 3);
        // Series 2 is now fully unlocked with both item rewards claimed, so only its series reward
        // can make the next search return 2.
        h.ClaimItemUnlockReward(EnumHandbookTab.MergeItem, M + 3, []);
        Assert.Equal(2, h.GetNextRewardableSeriesForCategory(EnumHandbookTab.MergeItem, 1));

        h.UnlockItem(EnumHandbookTab.Marlisk, 71002);
        // 71001 is still locked, so the search passes over it to the unlocked, unclaimed 71002 and
        // reports the series holding that role.
        Assert.Equal(71002, h.GetNextRewardableItemForTab(EnumHandbookTab.Marlisk, out var roleSeries));
        Assert.Equal(1, roleSeries);

        h.CalcCategoryCollectionProgerss(EnumHandbookTab.MergeItem, 1, out int collected, out int total);
        // Category 1 has four items in series 1 and 2, of which M + 3 and M + 4 were unlocked
        // above: 2 of 4.
        Assert.Equal((2, 4), (collected, total));
        // An unknown category sets both results to 0, overwriting the 2 and 4 left in the
        // variables.
        h.CalcCategoryCollectionProgerss(EnumHandbookTab.MergeItem, 99, out collected, out total);
        Assert.Equal((0, 0), (collected, total));
    }

    [Fact]
    public void Items_hidden_until_unlocked_are_left_out_of_lists_counts_and_the_empty_series_test()
    {
        var f = new HandbookFixture(f =>
        {
            f.items.Add(1, [M + 1]);
            // 71005 stands between two visible roles, so the test can tell that it returns to its
            // place in the row once unlocked and is not added at the end.
            f.roleRows.Add(1, [71001, 71005, 71002]).Add(2, [71009]);
            f.roleRows.hideBeforeUnlock.UnionWith([71005, 71009]);
        });
        var h = f.handbook;
        var ids = new List<int>();
        Assert.Equal(2, h.FillAllItemsForSeriesOrdered(EnumHandbookTab.Marlisk, 1, ids));
        Assert.Equal([71001, 71002], ids);
        Assert.Equal(1, h.FillAllSeriesOrdered(EnumHandbookTab.Marlisk, null)); // series 2 has nothing visible

        h.UnlockItem(EnumHandbookTab.Marlisk, 71005);
        ids.Clear();
        h.FillAllItemsForSeriesOrdered(EnumHandbookTab.Marlisk, 1, ids);
        Assert.Equal([71001, 71005, 71002], ids);
        // Series 2 holds only 71009, which is still hidden, so it counts as empty here: 1 series
        // without the empty ones, 2 with them.
        Assert.Equal(1, h.FillAllSeriesOrderedWithEmptySeries(EnumHandbookTab.Marlisk, null, includeEmpty: false));
        Assert.Equal(2, h.FillAllSeriesOrderedWithEmptySeries(EnumHandbookTab.Marlisk, null, includeEmpty: true));
    }

    [Fact]
    public void A_category_counts_all_its_series_even_those_not_listed()
    {
        var f = new HandbookFixture(f => f.items.Add(1, [M + 1]).Add(2, []).Add(3, [M + 3], hidden: true));
        var list = new List<IHandbookSeriesConfig>();
        // Series 2 is empty (dropped from the tab's list), 3 hidden (not listed by the provider).
        Assert.Equal(2, f.handbook.FillSeriesInCategoryOrdered(EnumHandbookTab.MergeItem, 1, list));
        // The returned 2 is not the length of the list, which holds series 1 alone. Code that
        // needs the number of series shown must count the list.
        Assert.Equal([1], list.Select(s => s.id));
    }

    [Fact]
    public void Items_shown_by_other_systems_are_replaced_per_system()
    {
        var f = new HandbookFixture();
        int updates = 0;
        MessageCenter.Get<MSG.GAME_HANDBOOK_DISPLAY_ITEM_UPDATE>().Subscribe(() => updates++);
        f.handbook.SetSystemDisplayItem(HandbookMan.kSystemSchoolTask, [M + 1]);
        f.handbook.SetSystemDisplayItem(HandbookMan.kSystemDailyTask, [M + 2]);
        Assert.True(f.handbook.IsItemDisplaying(M + 1));
        // An empty list clears what the school task showed and leaves the daily task's item alone.
        f.handbook.SetSystemDisplayItem(HandbookMan.kSystemSchoolTask, []);
        Assert.False(f.handbook.IsItemDisplaying(M + 1));
        Assert.True(f.handbook.IsItemDisplaying(M + 2));
        // Three calls give three messages, so clearing a set is announced like filling one.
        Assert.Equal(3, updates);
    }

    [Fact]
    public void The_archive_keeps_every_saved_bit_and_an_archive_without_a_handbook_changes_nothing()
    {
        // Shared by all three fixtures, so saved ids meet the same series when they are loaded. M
        // + 200 and 71100 lie far from the first ids, so a bitmap that kept only its first few
        // bytes would lose them.
        void Content(HandbookFixture f)
        {
            f.items.Add(1, [M + 1, M + 200]).Add(2, [M + 3]);
            f.items.itemRewards[M + 1] = Gems_(1);
            f.roleRows.Add(1, [71001, 71002, 71100]);
        }
        var a = new HandbookFixture(Content);
        a.handbook.InitUserData();
        a.handbook.UnlockItem(EnumHandbookTab.MergeItem, M + 1);
        a.handbook.UnlockItem(EnumHandbookTab.MergeItem, M + 200);
        a.handbook.UnlockItem(EnumHandbookTab.Marlisk, 71100);
        // Sends the queued unlocks and sets the unread mark before saving. The second fixture is
        // expected to load that mark as set.
        a.handbook.Update(0);
        a.handbook.ClaimItemUnlockReward(EnumHandbookTab.MergeItem, M + 1, []);
        a.handbook.ClaimItemUnlockReward(EnumHandbookTab.Marlisk, 71100, []);
        a.handbook.ClaimSeriesCompleteReward(EnumHandbookTab.MergeItem, 2, []);
        var user = new User();
        a.handbook.FillData(user);
        // Going through bytes means the second fixture shares no objects with the first and sees
        // only what was really written.
        var bytes = Google.Protobuf.MessageExtensions.ToByteArray(user);

        var b = new HandbookFixture(Content);
        b.handbook.SetData(User.Parser.ParseFrom(bytes));
        var unlocked = new List<int>();
        b.handbook.FillUnlockedIdByTab(EnumHandbookTab.MergeItem, unlocked);
        Assert.Equal([M + 1, M + 200], unlocked);
        Assert.Equal([71001, 71002, 71100], Unlocked(b.handbook, EnumHandbookTab.Marlisk));
        Assert.True(b.handbook.IsItemRewarded(EnumHandbookTab.MergeItem, M + 1));
        // M + 200 is unlocked but was not claimed, so this shows that unlocks and claims are
        // restored separately.
        Assert.False(b.handbook.IsItemRewarded(EnumHandbookTab.MergeItem, M + 200));
        Assert.True(b.handbook.IsItemRewarded(EnumHandbookTab.Marlisk, 71100));
        Assert.True(b.handbook.IsSeriesCompleteRewarded(EnumHandbookTab.MergeItem, 2));
        Assert.True(b.handbook.handbookHasUnread);
        var again = new User();
        b.handbook.FillData(again);
        // Saving straight after loading gives an equal message, so a load and save cycle neither
        // loses nor adds anything.
        Assert.Equal(user.PlayerGameData.HandbookData, again.PlayerGameData.HandbookData);

        var c = new HandbookFixture(Content);
        c.handbook.InitUserData();
        // The player data carries no handbook message. SetData then has to leave the two starting
        // roles from InitUserData as they are, instead of clearing them.
        c.handbook.SetData(new User { PlayerGameData = new PlayerGameData() });
        Assert.Equal([71001, 71002], Unlocked(c.handbook, EnumHandbookTab.Marlisk));
    }

    static List<int> Unlocked(HandbookMan h, EnumHandbookTab tab)
    {
        var ids = new List<int>();
        h.FillUnlockedIdByTab(tab, ids);
        return ids;
    }
}
