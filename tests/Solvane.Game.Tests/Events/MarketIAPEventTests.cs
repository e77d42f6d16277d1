/*
 * Runs MarketIAPEvent on an ActivityFixture with gift tables built in memory. The constructor
 * fills one gift row and its infos, then registers the event kind with delegates that read them,
 * so a test can alter the row in place and the event sees the change. Purchases append gifts to a
 * list the test passes in, and pop-ups are read from the fixture's window recorder.
 */
using Config;
using EL;
using SolvaneMerge;

namespace Solvane.Game.Tests.Events;

/// <summary>The market gift over the activity manager: gifts added to deliveries of listed store ids, the daily window.</summary>
public sealed class MarketIAPEventTests : IDisposable
{
    const int kId = 2701;
    readonly ActivityFixture f = new();
    readonly AlbumMarketIAPGift row = new() { Id = 1, ActId = 27, ShowEntry = true };
    readonly Dictionary<int, AlbumMarketIAPGiftInfo> infos = [];

    public MarketIAPEventTests()
    {
        f.Row(kId, ActivityType.MarketIapgift, actId: 27, unlock: 5);
        Info(11, 6, "1:20");
        // Each gift is an "id:count" string, and one info may carry several.
        Info(12, 7, "5:300", "31:10");
        // A later row of the same store id replaces the earlier one.
        Info(13, 6, "1:50");
        row.RewardId.Add([11, 12, 13]);
        Install(f.man);
    }

    void Info(int id, int storeId, params string[] gift)
    {
        var info = new AlbumMarketIAPGiftInfo { Id = id, Priceid = storeId };
        info.AlbumReward.Add(gift);
        infos[id] = info;
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Each manager needs its own registration before it loads data or syncs. The lookup gives null
    /// for an id that has no info.
    /// </summary>
    void Install(ActivityMan man) => man.RegisterKind("MarketIAPEvent", () => new MarketIAPEvent(new OfferEventServices
    {
        marketGiftRows = () => [row],
        marketGiftInfo = id => infos.GetValueOrDefault(id),
    }));

    MarketIAPEvent Gift() => f.Dispatched<MarketIAPEvent>(ActivityType.MarketIapgift)!;

    static List<(int, int)> Granted(List<RewardCommitData> list) => [.. list.Select(r => (r.rewardId, r.rewardCount))];

    [Fact]
    public void A_delivery_of_a_listed_store_id_gains_its_gift_and_only_while_the_player_may_take_part()
    {
        var e = Gift();
        var rewards = new List<RewardCommitData>();
        e.Purchase(7, rewards);
        e.Purchase(6, rewards);
        e.Purchase(8, rewards);
        // Store id 7 gives two gifts and 6 gives 50 from the later row instead of 20. Store id 8
        // is not listed and adds nothing.
        Assert.Equal([(5, 300), (31, 10), (1, 50)], Granted(rewards));
        Assert.All(rewards, r => Assert.Equal(GameAction.MarketIAPGift, r.reason));

        // The event already exists when the level drops below the unlock level of 5, so the level
        // has to be checked at the purchase itself.
        f.level = 4;
        rewards.Clear();
        e.Purchase(7, rewards);
        Assert.Empty(rewards);
    }

    [Fact]
    public void The_window_opens_once_a_local_day_on_entering_the_map()
    {
        Gift();
        f.man.OnEnterGameSchoolState();
        f.man.OnEnterGameSchoolState();
        Assert.Equal([("UIMarketIAP", kId)], f.windows.opened);
        // Times are in seconds, so this moves the clock one full day on.
        f.now += 86_400;
        f.man.OnEnterGameSchoolState();
        Assert.Equal(2, f.windows.opened.Count);
    }

    [Fact]
    public void Without_show_entry_there_is_no_window_and_no_entry_but_the_gifts_are_paid()
    {
        row.ShowEntry = false;
        var e = Gift();
        f.man.OnEnterGameSchoolState();
        Assert.Empty(f.windows.opened);
        Assert.False(e.EntryVisible);
        var rewards = new List<RewardCommitData>();
        e.Purchase(6, rewards);
        Assert.Single(rewards);
    }

    [Fact]
    public void The_last_pop_up_is_kept_against_the_start_and_no_gift_row_makes_no_event()
    {
        Gift();
        f.now += 7_200;
        f.man.OnEnterGameSchoolState();
        var user = f.Save();
        // The calendar moves the event's start an hour later.
        f.tables.basics[kId].StartTime += 3_600;
        var man = f.NewManager();
        Install(man);
        man.SetData(user);
        man.OnPostSetUserData();
        var again = man.Lookup<MarketIAPEvent>(ActivityType.MarketIapgift)!;
        // The start moved by 3,600, yet the pop-up still lies 7,200 after it, so the save holds
        // the distance from the start. A stored absolute time would now lie only 3,600 after the
        // new start.
        Assert.Equal(again.TimestampStart + 7_200, again.PopupTS);

        // The only gift row no longer matches the calendar row's act id of 27, so the sync finds
        // nothing to build the event from.
        row.ActId = 99;
        var bare = f.NewManager();
        Install(bare);
        bare.SyncCheckLocal();
        Assert.Null(bare.Lookup<MarketIAPEvent>(ActivityType.MarketIapgift));
    }
}
