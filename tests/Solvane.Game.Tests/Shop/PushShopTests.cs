/*
 * Drives PushShopMan entirely from test code: the fixture keeps tables, clock, player measures and
 * conditions in plain fields that the shop reads back through delegates. A test fills the tables
 * with Type, Goods and Tag, calls Start, then changes a field and either ticks the clock or calls
 * one of the shop's notifications so that it looks again. Server picks run as routines which the
 * shop hands to the fixture, and they advance when StepRoutines is called, not with the clock.
 * Small helper classes play the server session and record analytics events, so a test can check
 * both what is on offer and what was reported about it.
 */
using Config;
using EL;
using GameNet;
using SolvaneMerge.Tests.MainBoard;

namespace SolvaneMerge.Tests.Shop;

/// <summary>The push shop over the real economy, with tables built in code, a hand-driven clock and a scripted random source.</summary>
public sealed class PushShopFixture
{
    public readonly MainBoardFixture board = new();
    public readonly List<PushShopGoodsConfig> goods = [];
    public readonly List<PushShopTagConfig> tags = [];
    public readonly List<PushShopTypeConfig> types = [];
    public readonly ScriptedRandom random = new();
    public readonly MemoryDailyStorage daily = new();
    /// <summary>
    /// Daily pop-up limits by position, one slot per push type; the daily pop-up test fills it with
    /// 0, 0, 1 to allow one pop-up for the type in the third slot.
    /// </summary>
    public readonly List<int> popTimes = [];
    /// <summary>
    /// Seconds, moved by Tick or set in an initializer. The start value is arbitrary but well
    /// inside 32 bits, so saved times fit unless a test picks a larger one.
    /// </summary>
    public long now = 1_000_000;
    public ulong cent;
    public int level = 1, orders;
    public bool feature = true;
    /// <summary>
    /// Condition ids that do not hold; an id absent from the set counts as met, so tests name just
    /// the failures.
    /// </summary>
    public readonly HashSet<int> failingConditions = [];
    /// <summary>The game server's pick (none: no session) and the player's A/B groups; routines the shop starts wait here.</summary>
    public IPushShopServerPick pick = new NoSessionPick();
    /// <summary>
    /// Maps an A/B group id to the player's value in it; 0 everywhere unless a test replaces it.
    /// </summary>
    public Func<int, int> group = _ => 0;
    /// <summary>Called where the shop tells the game that goods went on offer (the conditions re-check there).</summary>
    public Action refreshed = () => { };
    public readonly List<System.Collections.IEnumerator> routines = [];
    PushShopMan? mMan;

    /// <summary>
    /// Built on first use, and what is assigned without a lambda (board.coins, board.rewards,
    /// daily, pick) is read at that moment. A different pick must therefore be set before anything
    /// touches man, while fields behind a lambda, such as now, group or refreshed, can be changed
    /// at any time.
    /// </summary>
    public PushShopMan man => mMan ??= new PushShopMan(new PushShopServices
    {
        iap = NotInThisTest.Manager<IAPShopMan>(),
        goods = () => goods, tags = () => tags, types = () => types,
        coins = board.coins, rewards = board.rewards,
        nowSeconds = () => now,
        popTimes = () => popTimes,
        featureUnlocked = () => feature,
        totalIAPCent = () => cent,
        orderProgress = () => orders,
        mergeLevel = () => level,
        checkConditions = list =>
        {
            // One met condition is enough: the loop returns at the first id outside
            // failingConditions, with the number of entries read so far. With 7 failing, the list
            // "7" gives (false, 1) and "7", "8" gives (true, 2). An empty list never enters the
            // loop, so i stays 0 and it passes.
            int i = 0;
            foreach (var c in list)
            {
                i++;
                if (!failingConditions.Contains(int.Parse(c, System.Globalization.CultureInfo.InvariantCulture))) return (true, i);
            }
            return (i == 0, i);
        },
        daily = daily,
        random = () => random,
        serverPick = pick,
        onRefresh = () => refreshed(),
        group = g => group(g),
        startRoutine = routines.Add,
    });

    /// <summary>Runs one step of every routine the shop started; finished ones leave.</summary>
    public void StepRoutines() => routines.RemoveAll(r => !r.MoveNext());

    /// <summary>
    /// Registers a push type. The cd array holds the successive pauses in seconds, and each max
    /// pair gives the highest player level it covers and how many goods may be on offer up to
    /// there.
    /// </summary>
    public PushShopTypeConfig Type(PushShopType type, int[] cd, params (int level, int count)[] max)
    {
        var r = new PushShopTypeConfig { Type = type };
        r.Cd.Add(cd);
        foreach (var (l, c) in max) r.MaxCountByLevel[l] = c;
        types.Add(r);
        return r;
    }

    /// <summary>
    /// Registers goods with defaults that make them an ordinary, repeatable offer costing 10 gems.
    /// They are not offered until a matching Tag lists the id or a test puts them up by hand.
    /// </summary>
    public PushShopGoodsConfig Goods(int id, PushShopType type = PushShopType.TimeLimited, int priority = 1, int duration = 3600, int cd = 3600,
        bool limit = false, int price = 10, CoinType priceType = CoinType.Gem, string cond = "", params string[] rewards)
    {
        var r = new PushShopGoodsConfig { Id = id, PushType = type, Priority = priority, Duration = duration, Cd = cd, Limit = limit, Price = price, PriceType = priceType, CondIdNew = cond };
        // Without explicit rewards the goods still grant something, so a purchase has a reward to
        // deliver.
        r.Goods.Add(rewards.Length == 0 ? ["5:100"] : rewards);
        goods.Add(r);
        return r;
    }

    /// <summary>
    /// Registers a player tag and the goods it unlocks. A range left null becomes an empty one,
    /// which sets no condition, so a tag with neither range applies to every player while the
    /// feature is unlocked.
    /// </summary>
    public PushShopTagConfig Tag(int tag, int[] goodsIds, int[]? iap = null, int[]? order = null)
    {
        var r = new PushShopTagConfig { Tag = tag };
        r.Goods.Add(goodsIds);
        r.IapRange.Add(iap ?? []);
        r.OrderRange.Add(order ?? []);
        tags.Add(r);
        return r;
    }

    /// <summary>
    /// Brings the shop up in the order it depends on: a player board, then the tables, then the
    /// saved state, then the step after loading. The first choice has already been made when this
    /// returns, so tables, random values and callbacks that should affect it must be in place
    /// before the call.
    /// </summary>
    public PushShopFixture Start(User? user = null)
    {
        board.StartNewPlayer();
        man.OnConfigLoaded();
        man.SetData(user ?? MainBoardFixture.NewArchive());
        man.OnPostSetUserData();
        return this;
    }

    /// <summary>
    /// Advances second by second rather than in one jump, so ends, locks and pauses that fall
    /// inside the span are each met by an Update. The clock moves before the Update, which
    /// therefore sees the new time.
    /// </summary>
    public void Tick(long seconds = 1)
    {
        for (long i = 0; i < seconds; i++)
        {
            now++;
            man.Update(1);
        }
    }

    /// <summary>
    /// The null-forgiving mark means a type without a provider surfaces as a null reference in the
    /// test using it.
    /// </summary>
    public PushShopProvider P(PushShopType t = PushShopType.TimeLimited) => man.GetProvider(t)!;
}

/// <summary>Push shop: tags, the offer's limits, cool-downs, choice and locks, daily pop-ups, purchases and the saved state.</summary>
public sealed class PushShopTests
{
    /// <summary>
    /// The rows pin both edges: with 100 and 200, the value 199 is inside and 200 is outside. One
    /// number sets a lower bound only, no numbers accept everything, and two equal numbers accept
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(new int[0], 0, true)]
    [InlineData(new[] { 100 }, 99, false)]
    [InlineData(new[] { 100 }, 100, true)]
    [InlineData(new[] { 100 }, 1_000_000, true)]
    [InlineData(new[] { 100, 200 }, 199, true)]
    [InlineData(new[] { 100, 200 }, 200, false)]
    [InlineData(new[] { 100, 100 }, 100, false)]
    public void A_range_is_a_lower_bound_and_an_exclusive_upper_bound(int[] range, long value, bool inside) =>
        Assert.Equal(inside, PushShopMan.InRange(range, value));

    /// <summary>
    /// Spend is unsigned, so a bound of -1 turns into 18,446,744,073,709,551,615. As a lower bound
    /// it shuts out every real amount, even 1,000,000 cents; as an upper bound, in 0 and -1, it
    /// works as no limit.
    /// </summary>
    [Theory]
    [InlineData(new[] { 100, 200 }, 150UL, true)]
    [InlineData(new[] { 100, 200 }, 200UL, false)]
    [InlineData(new[] { -1 }, 0UL, false)]
    [InlineData(new[] { -1 }, 1_000_000UL, false)]
    [InlineData(new[] { 0, -1 }, 1_000_000UL, true)]
    [InlineData(new[] { 0, 0 }, 0UL, false)]
    public void The_spend_range_reads_a_negative_bound_widened_with_its_sign_and_compared_without_it(int[] range, ulong cents, bool inside) =>
        Assert.Equal(inside, PushShopMan.InRange(range, cents));

    [Fact]
    public void Tags_follow_the_measures_and_the_same_tags_in_another_order_are_no_change()
    {
        // Three tags that split on spend and orders: at 0 cents and 0 orders only tag 10 matches,
        // because tag 20 starts at 100 cents and tag 30 at 5 orders.
        var f = new PushShopFixture();
        f.Type(PushShopType.TimeLimited, [0]);
        f.Goods(1);
        f.Goods(2);
        f.Tag(10, [1], iap: [0, 100]);
        f.Tag(20, [2], iap: [100]);
        f.Tag(30, [1, 2], order: [5]);
        f.Start();
        Assert.Equal(10, f.man.payerTag);
        Assert.Equal([1], f.P().availableGoods);

        // Exactly 100 cents leaves tag 10, whose upper bound is exclusive, and enters tag 20; 5
        // orders adds tag 30.
        f.cent = 100;
        f.orders = 5;
        f.man.OnIAPAmountChanged();
        Assert.Equal([20, 30], f.man.allPlayerTags.Select(t => t.Tag));
        // Goods are gathered tag by tag without repeats: tag 20 brings 2, then tag 30 brings 1 and
        // a 2 that is already there.
        Assert.Equal([2, 1], f.P().availableGoods);

        // Same tag numbers, other order: no refresh of the goods.
        f.tags.Reverse();
        // Goods 99 is in no table and serves as a marker: a refresh would overwrite it, so finding
        // it afterwards proves that none took place.
        f.P().SetAvaliableGoods([99]);
        f.man.OnOrderListRefresh();
        Assert.Equal([99], f.P().availableGoods);

        // Locking the feature drops the tags and the goods with them, though spend and orders
        // still match.
        f.feature = false;
        f.man.OnOrderListRefresh();
        Assert.Equal(0, f.man.TagCount);
        Assert.Empty(f.P().availableGoods);
    }

    /// <summary>
    /// Each table key is the last level it covers: levels 1 to 5 take the first entry and 6 to 10
    /// the second. Level 11 lies past the last key and keeps that key's count of 2.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(5, 1)]
    [InlineData(6, 2)]
    [InlineData(10, 2)]
    [InlineData(11, 2)]
    public void The_level_limits_the_goods_on_offer(int level, int max)
    {
        var f = new PushShopFixture { level = level };
        f.Type(PushShopType.TimeLimited, [0], (5, 1), (10, 2));
        f.Start();
        Assert.Equal(max, f.P().maxGoods);
    }

    /// <summary>A server that picks goods 2 once a session is logged in.</summary>
    sealed class LaterSession : IPushShopServerPick
    {
        /// <summary>
        /// Login and reachability are separate switches: not logged in but reachable makes the shop
        /// wait, while unreachable makes it give up and use its own choice.
        /// </summary>
        public bool loggedIn, reachable = true;
        public readonly List<int> asked = [];
        /// <summary>The server's reply text; null: the request fails.</summary>
        public string? reply = "{\"code\":200,\"data\":{\"pkg_id\":2}}";
        public bool isReady => loggedIn;
        public bool canLogIn => reachable;
        public ResultedAsyncTask<string> Fetch(int chosenGoodsId, long lastTwoHoursOnline)
        {
            // Recorded before the outcome is decided, so a request that then fails still counts as
            // asked.
            asked.Add(chosenGoodsId);
            // The task is already finished when it is returned, so the number of routine steps
            // depends on the shop's own yields and not on timing.
            var t = new SimpleResultedAsyncTask<string>();
            if (reply == null) t.Fail("no route to the game server", 502);
            else t.Success(reply);
            return t;
        }
    }

    /// <summary>A started shop of the server-pick group offering goods 1 (its own best) and 2, one at a time, that has tried once.</summary>
    static PushShopFixture ServerPickShop(LaterSession session)
    {
        // Only the server-pick group gets the value that turns the feature on. The session goes
        // into the initializer because the shop takes its pick when it is first built.
        var f = new PushShopFixture { pick = session, group = g => g == PushShopProvider.kServerPickGroup ? PushShopProvider.kServerPickGroupValue : 0 };
        f.Type(PushShopType.TimeLimited, [0], (1, 1));
        f.Goods(1, priority: 1);
        f.Goods(2, priority: 2);
        f.Tag(0, [1, 2]);
        f.Start();
        f.Tick(2);
        return f;
    }

    /// <summary>
    /// Both rows start from the same waiting shop. The server names goods 2, while the shop itself
    /// prefers goods 1 with its lower priority number, so the id on offer shows who decided.
    /// </summary>
    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 1)]
    public void The_servers_pick_waits_for_a_logged_in_session_and_a_session_that_cannot_come_leaves_the_own_choice(bool logsIn, int offered)
    {
        var session = new LaterSession();
        using var log = new Solvane.Game.Tests.Economy.LogCapture();
        var f = ServerPickShop(session);
        var shop = f.P();
        // The attempt left one routine waiting for the session; a second would mean that the shop
        // asks twice.
        Assert.Single(f.routines);
        // Not logged in yet: nothing asked, nothing offered, and the shop offers nothing else meanwhile.
        for (int i = 0; i < 5; i++) { f.StepRoutines(); f.Tick(); }
        Assert.Empty(session.asked);
        Assert.False(shop.HasGoods());

        if (logsIn) session.loggedIn = true;
        else session.reachable = false;
        // Three rounds of the routines: the question, its answer and what follows it.
        for (int i = 0; i < 3; i++) f.StepRoutines();
        Assert.Empty(f.routines);
        // The question carries the shop's own choice, goods 1. Without a session no question is
        // sent at all.
        Assert.Equal(logsIn ? [1] : [], session.asked);
        Assert.Equal(offered, shop.firstGoods);
        // The server's answer taken is told at trace level with what it sent.
        Assert.Equal(logsIn ? 1 : 0, log.Count(Microsoft.Extensions.Logging.LogLevel.Trace, "PushShopMan::_ATPushByAI ----> success {\"code\":200"));
    }

    /// <summary>
    /// The first row is an accepted answer, the second a reply whose code is not 200, the third a
    /// failed request. Both failures fall back to goods 1 and strategy "0", yet still count as one
    /// question asked.
    /// </summary>
    [Theory]
    [InlineData("{\"code\":200,\"data\":{\"pkg_id\":2}}", 2, "1")]
    [InlineData("{\"code\":500,\"data\":{\"pkg_id\":2}}", 1, "0")]
    [InlineData(null, 1, "0")]
    public void The_server_picks_goods_is_reported_as_the_servers_choice_and_a_refused_or_failed_pick_as_the_shops_own(
        string? reply, int offered, string strategy)
    {
        using var sent = new SentEvents();
        var session = new LaterSession { loggedIn = true, reply = reply };
        var f = ServerPickShop(session);
        // Three rounds of the routines: the question, its answer and what follows it.
        for (int i = 0; i < 3; i++) f.StepRoutines();

        Assert.Equal([1], session.asked);
        Assert.Equal(offered, f.P().firstGoods);
        // Exactly one event is expected, so falling back must not report the choice a second time.
        var active = Assert.Single(sent.All("pushshop_active"));
        Assert.Equal(offered, active.GetProperty("pkg_id").GetInt32());
        Assert.Equal(strategy, active.GetProperty("strategy").GetString());
        // The report names the goods that passed the shop's own choice, whoever picked.
        Assert.Equal("{\"1\":1,\"2\":2}", active.GetProperty("json").GetString());
    }

    [Fact]
    public void Goods_put_up_while_the_server_pick_is_pending_are_not_put_up_again_when_the_pick_names_them()
    {
        // The server names the same goods the test puts up by hand in the meantime. Two places are
        // allowed at level 1, so the limit alone would not stop a second copy.
        var session = new LaterSession { reply = "{\"code\":200,\"data\":{\"pkg_id\":1}}" };
        var f = new PushShopFixture { pick = session, group = g => g == PushShopProvider.kServerPickGroup ? PushShopProvider.kServerPickGroupValue : 0 };
        f.Type(PushShopType.TimeLimited, [0], (1, 2));
        // Price 0 lets it be bought without a balance, and the limit flag keeps it from returning
        // afterwards, so an empty shop at the end means no copy was left.
        f.Goods(1, limit: true, price: 0);
        f.Tag(0, [1]);
        f.Start();
        f.Tick(2);
        Assert.Single(f.routines);
        f.P().DebugSetGoods(1);
        session.loggedIn = true;
        // Three rounds of the routines: the question, its answer and what follows it.
        for (int i = 0; i < 3; i++) f.StepRoutines();
        Assert.Equal([1], session.asked);
        Assert.Equal([1], f.P().goodsOnOffer.Select(g => g.goodsId).ToArray());
        Assert.True(f.man.PurchaseGoods(PushShopType.TimeLimited, 1).isSuccess);
        Assert.False(f.P().HasGoods());
    }

    [Fact]
    public void A_choice_takes_its_candidate_list_from_the_list_pool_and_gives_it_back()
    {
        // This thread's pool is emptied first and one known list put in, so the choice can only take that one.
        using var pool = new EmptiedPool<List<int>>();
        var mine = new List<int>();
        ObjectPool<List<int>>.Free(mine);
        var f = new PushShopFixture();
        f.Type(PushShopType.TimeLimited, [0], (1, 1));
        f.Goods(1);
        f.Tag(0, [1]);
        // Starts at -1 so that the test fails if the announcement does not happen at all.
        int freeAtAnnounce = -1;
        f.refreshed = () => freeAtAnnounce = pool.free;
        f.Start();

        Assert.Equal(1, f.P().firstGoods);
        // No free list during the announcement means the choice still holds its candidates then,
        // so a choice nested inside the callback gets a list of its own. The list goes back to the
        // pool after that.
        Assert.Equal(0, freeAtAnnounce);
        Assert.Equal(1, pool.free);
        Assert.Same(mine, ObjectPool<List<int>>.Alloc());
    }

    [Fact]
    public void The_pause_grows_after_an_unbought_goods_and_restarts_after_a_purchase()
    {
        // The goods' own lock is 0 seconds here, so only the type's pause of 600 or 1,800 seconds
        // can hold it back.
        var f = new PushShopFixture();
        f.Type(PushShopType.TimeLimited, [600, 1800]);
        f.Goods(1, duration: 100, cd: 0);
        f.Tag(1, [1]);
        f.Start();
        f.board.coins.AddCoin(CoinType.Gem, 100, GameAction.Cheat);
        Assert.Equal(1, f.P().firstGoods);
        Assert.Equal(600, f.P().currentCDDuration);

        // It ends unbought at its end time: the cool-down runs from that moment, now 1,800 s.
        f.Tick(100);
        Assert.False(f.P().HasGoods());
        Assert.Equal(1800, f.P().currentCDDuration);
        // 1,799 seconds is one short of the pause, so nothing may appear yet; the two seconds
        // after that carry the clock past its end.
        f.Tick(1799);
        Assert.False(f.P().HasGoods());
        f.Tick(2);
        Assert.Equal(1, f.P().firstGoods);

        // Buying sets the pause back to the first step, 600, and records a purchase instead of a
        // cancel lock.
        var buy = f.man.PurchaseGoods(PushShopType.TimeLimited, 1);
        Assert.True(buy.isSuccess);
        Assert.Equal(600, f.P().currentCDDuration);
        Assert.True(f.man.IsGoodsPurchased(1));
        Assert.False(f.man.IsGoodsInCancelLock(1));
    }

    /// <summary>
    /// A lower number is the better priority. Goods 2 and 4 tie at 1, so a draw of 0 takes goods 2
    /// and a draw of 1 takes goods 4; goods 1 and 3 at priority 3 are not part of the draw.
    /// </summary>
    [Fact]
    public void The_best_priority_wins_and_equal_priorities_are_drawn_uniformly()
    {
        var f = new PushShopFixture();
        f.Type(PushShopType.TimeLimited, [0]);
        f.Goods(1, priority: 3);
        f.Goods(2, priority: 1);
        f.Goods(3, priority: 3);
        f.Goods(4, priority: 1);
        f.Tag(1, [1, 2, 3, 4]);
        // Queued before Start because Start already makes the first choice and uses up this draw.
        f.random.values.Enqueue(0);
        f.Start();
        Assert.Equal(2, f.P().firstGoods);

        f.random.values.Enqueue(1);
        f.P().DebugRefresh();
        Assert.Equal(4, f.P().firstGoods);
    }

    [Fact]
    public void An_expired_goods_is_locked_for_its_cd_even_as_the_only_candidate()
    {
        var f = new PushShopFixture();
        f.Type(PushShopType.TimeLimited, [0]);
        f.Goods(1, duration: 10, cd: 3600);
        f.Tag(1, [1]);
        f.Start();
        f.Tick(10);
        Assert.True(f.man.IsGoodsInCancelLock(1));
        // The lock includes its last second: 3,600 seconds after the offer ended the goods is
        // still withheld, and one second later it returns.
        f.Tick(3600);
        Assert.False(f.P().HasGoods());
        f.Tick(1);
        Assert.False(f.man.IsGoodsInCancelLock(1));
        Assert.Equal(1, f.P().firstGoods);
    }

    [Fact]
    public void A_goods_whose_end_passes_while_the_shop_waits_out_its_pause_stays_on_offer_until_the_wait_ends()
    {
        // The pause of 600 seconds outlasts goods 1, which ends after 100, and the second place
        // keeps the shop waiting to fill it.
        var f = new PushShopFixture();
        f.Type(PushShopType.TimeLimited, [600], (10, 2));
        f.Goods(1, priority: 1, duration: 100);
        f.Goods(2, priority: 2, duration: 3600);
        f.Tag(1, [1, 2]);
        f.Start();
        var shop = f.P();
        Assert.Equal(1, shop.firstGoods);
        // Room for a second goods while the pause runs: the shop waits, and its end times wait with it.
        Assert.True(shop.isWaiting);
        // Goods 1 is now 499 seconds past its end and is still neither removed nor locked, and the
        // pause step has not moved.
        f.Tick(599);
        Assert.NotNull(shop.GetGoods(1));
        Assert.False(f.man.IsGoodsInCancelLock(1));
        Assert.Equal(0, shop.cdIndex);

        // The pause ends: the second goods goes up, and the next second the first leaves unbought.
        f.Tick(1);
        Assert.Equal(2, shop.firstGoods);
        Assert.NotNull(shop.GetGoods(1));
        f.Tick(1);
        Assert.Null(shop.GetGoods(1));
        Assert.True(f.man.IsGoodsInCancelLock(1));
        Assert.Equal(1, shop.cdIndex);
    }

    [Fact]
    public void A_try_while_the_offer_is_full_is_refused_with_a_warning()
    {
        using var log = new Solvane.Game.Tests.Economy.LogCapture();
        var f = new PushShopFixture();
        f.Type(PushShopType.TimeLimited, [0]);
        f.Goods(1, priority: 1);
        f.Goods(2, priority: 2);
        f.Tag(1, [1, 2]);
        // No level limits are given, so one place is available and Start fills it with goods 1.
        f.Start();
        f.P().TryRefreshCurrentGood();
        // With the offer full, the call adds nothing and still answers 1, the goods already up.
        // The warning below is matched with the shop's own spelling, so that text must stay in
        // step with the code that logs it.
        Assert.Equal(1, f.P().FillAllGoods(null));
        Assert.True(log.Count(Microsoft.Extensions.Logging.LogLevel.Warning, "PushShopMan::_AddCurrentGoods ----> limit exeeded 1 >= 1") > 0);
    }

    /// <summary>The analytics events the shop sends while the test runs, as the platform receives them.</summary>
    sealed class SentEvents : IDisposable
    {
        readonly Solvane.Engine.Services.ServiceScope mScope = new("push shop analytics");
        readonly Solvane.Engine.Services.ServiceScope.Entered mEntered;
        readonly SolvaneMerge.Tests.PlatformSdk.RecordingAdapter mAdapter = new();

        /// <summary>
        /// Must be created before the shop sends anything: it enters a service scope of its own and
        /// registers a tracker that is switched on and leads to the recording adapter.
        /// </summary>
        public SentEvents()
        {
            mEntered = mScope.Enter();
            var sdk = SolvaneMerge.Platform.PlatformSDK.AddTo(new Solvane.Engine.Scene.Node("platform"), mAdapter);
            mScope.Add(new AppSettings { archiveKey = "push shop" });
            mScope.Add(new DataTrackerState { isDataTracking = () => true, sdk = () => sdk });
        }

        /// <summary>
        /// Parses the recorded events of one name in the order they were sent. The documents are
        /// not disposed, since an element cannot be read once its document is.
        /// </summary>
        public List<System.Text.Json.JsonElement> All(string name) =>
            mAdapter.events.Where(e => e.name == name).Select(e => System.Text.Json.JsonDocument.Parse(e.json).RootElement).ToList();

        /// <summary>
        /// Leaves the scope before disposing it, the reverse of the constructor.
        /// </summary>
        public void Dispose()
        {
            mEntered.Dispose();
            mScope.Dispose();
        }
    }

    [Fact]
    public void A_chosen_goods_is_reported_after_it_is_announced_with_its_choices_candidates_and_one_put_up_by_hand_is_not()
    {
        using var sent = new SentEvents();
        var f = new PushShopFixture();
        // Three places for two eligible goods: goods 3 fails condition 7, so the third place stays
        // empty and goods 3 is missing from the reported candidates.
        f.Type(PushShopType.TimeLimited, [0], (10, 3));
        f.Goods(1, priority: 1);
        f.Goods(2, priority: 2);
        f.Goods(3, priority: 1, cond: "7");
        f.failingConditions.Add(7);
        f.Tag(1, [1, 2, 3]);
        var reportedAtAnnounce = new List<int>();
        f.refreshed = () => reportedAtAnnounce.Add(sent.All("pushshop_active").Count);
        f.Start();

        // Each goods is announced before its choice is reported; the report lists the goods that passed then.
        Assert.Equal([1, 2], f.P().goodsOnOffer.Select(g => g.goodsId));
        // Each entry is the number of events already sent when a goods was announced: none at the
        // first, one at the second. Reporting before announcing would give 1 and 2.
        Assert.Equal([0, 1], reportedAtAnnounce);
        var active = sent.All("pushshop_active");
        Assert.Equal([1, 2], active.Select(e => e.GetProperty("pkg_id").GetInt32()));
        Assert.All(active, e => Assert.Equal("0", e.GetProperty("strategy").GetString()));
        Assert.Equal("{\"1\":1,\"2\":2}", active[0].GetProperty("json").GetString());
        // Goods 1 was already on offer at the second choice, so only goods 2 was left as a
        // candidate.
        Assert.Equal("{\"2\":2}", active[1].GetProperty("json").GetString());

        // A goods put up by hand was not chosen: nothing is reported.
        f.P().DebugSetGoods(3);
        Assert.Equal(3, f.P().firstGoods);
        Assert.Equal(2, sent.All("pushshop_active").Count);
    }

    [Fact]
    public void A_choice_set_off_by_announcing_a_goods_leaves_the_first_choices_report_its_own_candidates()
    {
        using var sent = new SentEvents();
        var f = new PushShopFixture();
        f.Type(PushShopType.TimeLimited, [0], (10, 2));
        f.Goods(1, priority: 1);
        f.Goods(2, priority: 2);
        f.Tag(1, [1, 2]);
        // The first announcement changes a condition the game tracks, and every offer tries again at once.
        bool once = false;
        f.refreshed = () =>
        {
            // Lets only the first announcement set off another choice; the nested one announces
            // too and would otherwise trigger a further round.
            if (once) return;
            once = true;
            f.man.OnConditionChanged();
        };
        f.Start();

        // The nested choice finishes inside the announcement of goods 1, so its report for goods 2
        // goes out first. The outer report must still list both candidates, which fails if the two
        // choices share one list.
        var active = sent.All("pushshop_active");
        Assert.Equal([2, 1], active.Select(e => e.GetProperty("pkg_id").GetInt32()));
        Assert.Equal("{\"2\":2}", active[0].GetProperty("json").GetString());
        Assert.Equal("{\"1\":1,\"2\":2}", active[1].GetProperty("json").GetString());
    }

    [Fact]
    public void A_cancel_lock_past_the_32_bit_time_is_saved_as_the_largest_time_and_logged_with_the_time()
    {
        const string line = "PushShopMan::OnProviderClearGoods ----> time large than uint.Max";
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect(line);
        // The clock starts at 2 to the power of 32, one past the largest 32-bit value of
        // 4,294,967,295, so any lock time from here on is too large for the saved field.
        var f = new PushShopFixture { now = 4_294_967_296L };
        f.Type(PushShopType.TimeLimited, [0]);
        f.Goods(1, duration: 10, cd: 3600);
        f.Tag(1, [1]);
        f.Start();
        long before = f.now;
        f.Tick(10);
        // In memory the lock still works at the full time; only the saved value is capped.
        Assert.True(f.man.IsGoodsInCancelLock(1));
        // The line names the time the offer ended.
        Assert.Contains(SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.errors, e => e.Contains(line, StringComparison.Ordinal)
            && long.TryParse(e[(e.IndexOf(line, StringComparison.Ordinal) + line.Length)..].Trim(), out var t) && t > before && t <= f.now);
        var user = MainBoardFixture.NewArchive();
        f.man.FillData(user);
        Assert.Equal(uint.MaxValue, user.PlayerCommercialData.PushShop.CancelLock[1]);
    }

    [Fact]
    public void Limited_bought_goods_never_come_back_and_conditions_impossible_boards_filter_candidates()
    {
        // Goods 1 is sold once and goods 2 is blocked by condition 7, so after goods 1 is bought
        // there is no candidate left.
        var f = new PushShopFixture();
        f.Type(PushShopType.TimeLimited, [0]);
        f.Goods(1, limit: true, price: 0);
        f.Goods(2, cond: "7", price: 0);
        f.Tag(1, [1, 2]);
        f.failingConditions.Add(7);
        f.Start();
        Assert.Equal(1, f.P().firstGoods);
        Assert.True(f.man.PurchaseGoods(PushShopType.TimeLimited, 1).isSuccess);
        Assert.False(f.P().HasGoods());
        f.failingConditions.Clear();
        // Clearing the set changes nothing by itself; the shop looks at conditions again when it
        // is told of a change.
        f.man.OnConditionChanged();
        Assert.Equal(2, f.P().firstGoods);
        Assert.True(f.man.PurchaseGoods(PushShopType.TimeLimited, 2).isSuccess);
        // Goods 2 has no purchase limit, so it comes back after being bought. Its 3,600 second
        // lock applies to goods that end unbought.
        f.man.OnConditionChanged();
        Assert.Equal(2, f.P().firstGoods);
    }

    [Fact]
    public void Daily_popups_are_counted_per_type_and_reset_by_new_goods()
    {
        var f = new PushShopFixture();
        f.Type(PushShopType.TimeLimited, [0]);
        f.Type(PushShopType.IceBreakPromotePack, [0]);
        f.Goods(1, PushShopType.IceBreakPromotePack);
        f.Goods(2, PushShopType.IceBreakPromotePack);
        f.Tag(1, [1]);
        // The limits follow the type's position: 0 for TimeLimited in the first slot and 1 for
        // IceBreakPromotePack in the third.
        f.popTimes.AddRange([0, 0, 1]);
        f.Start();
        f.daily.Set(PushShopMan.kDailyKey, "1");
        Assert.False(f.man.TryDailyPopupPushShop(PushShopType.TimeLimited));
        Assert.True(f.man.TryDailyPopupPushShop(PushShopType.IceBreakPromotePack));
        // Counts are stored as comma-separated slots: the first keeps its 1, the untouched second
        // stays blank, and the third now holds the pop-up just shown.
        Assert.Equal("1,,1", f.daily.Get(PushShopMan.kDailyKey, ""));
        Assert.False(f.man.TryDailyPopupPushShop(PushShopType.IceBreakPromotePack));

        // Putting up new goods blanks only its own type's slot, so this type may pop up again
        // while the first slot keeps its count.
        f.P(PushShopType.IceBreakPromotePack).DebugSetGoods(2);
        Assert.Equal("1,,", f.daily.Get(PushShopMan.kDailyKey, ""));
        Assert.True(f.man.TryDailyPopupPushShop(PushShopType.IceBreakPromotePack));
    }

    [Fact]
    public void A_currency_purchase_checks_the_balance_and_grants_with_the_push_shop_reason()
    {
        // The purchase from IceBreaking at the end logs this error because that type has no table
        // entry, so it is announced beforehand.
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("no such type IceBreaking");
        var f = new PushShopFixture();
        f.Type(PushShopType.TimeLimited, [0]);
        f.Goods(1, price: 50, priceType: CoinType.Gem, rewards: ["5:300"]);
        f.Tag(1, [1]);
        f.Start();
        // One gem short of the price of 50: the purchase must fail with code 301, leave all 49
        // gems and not mark the goods bought.
        f.board.coins.AddCoin(CoinType.Gem, 49, GameAction.Cheat);
        var fail = f.man.PurchaseGoods(PushShopType.TimeLimited, 1);
        Assert.True(fail.isFailOrCancel);
        Assert.Equal(301, fail.errorCode);
        Assert.Equal("not enough coin", fail.error);
        Assert.Equal(49, (int)f.board.coins.GetCoin(CoinType.Gem).value);
        Assert.False(f.man.IsGoodsPurchased(1));

        f.board.coins.AddCoin(CoinType.Gem, 1, GameAction.Cheat);
        // The balance is read first and compared as a difference, since a new player may already
        // own some coins.
        int gold = (int)f.board.coins.GetCoin(CoinType.MergeCoin).value;
        var ok = f.man.PurchaseGoods(PushShopType.TimeLimited, 1);
        Assert.True(ok.isSuccess);
        var reward = Assert.Single(ok.result!);
        Assert.Equal(GameAction.PushShop, reward.reason);
        Assert.Equal(gold + 300, (int)f.board.coins.GetCoin(CoinType.MergeCoin).value);
        Assert.Equal(0, (int)f.board.coins.GetCoin(CoinType.Gem).value);
        Assert.True(f.man.IsGoodsPurchased(1));

        var none = f.man.PurchaseGoods(PushShopType.IceBreaking, 1);
        Assert.True(none.isFailOrCancel);
        // This refusal carries no error text, so callers cannot count on a message for every
        // failure.
        Assert.Null(none.error);
    }

    [Fact]
    public void A_late_delivery_marks_the_goods_bought()
    {
        var f = new PushShopFixture();
        f.Type(PushShopType.TimeLimited, [0]);
        f.Goods(1, limit: true, priceType: CoinType.Iapcoin);
        f.Tag(1, [1]);
        f.Start();
        Assert.Equal(1, f.P().firstGoods);
        // The goods is settled by its id alone, without a PurchaseGoods call in this session. The
        // limit flag then keeps it from being offered again, so the shop ends up empty.
        f.man.OnDelivered(1);
        Assert.True(f.man.IsGoodsPurchased(1));
        Assert.False(f.P().HasGoods());
    }

    [Fact]
    public void The_state_round_trips_through_the_archive()
    {
        var f = new PushShopFixture();
        f.Type(PushShopType.TimeLimited, [0]);
        f.Type(PushShopType.IceBreaking, [0]);
        // The goods of the two types end up in different states: goods 1 expires and gets locked,
        // while goods 2 stays on offer, so the archive has to carry both.
        f.Goods(1, duration: 5, cd: 9999);
        f.Goods(2, PushShopType.IceBreaking);
        f.Tag(1, [1, 2]);
        f.Start();
        f.Tick(5);
        Assert.True(f.man.IsGoodsInCancelLock(1));
        var user = MainBoardFixture.NewArchive();
        f.man.FillData(user);
        Assert.Equal(1, user.PlayerCommercialData.PushShop.Tag);

        // Starts at the same time as the first shop stopped and shares its tables, so differences
        // can only come from the saved state. Start is not used because the checks should see the
        // state right after SetData.
        var g = new PushShopFixture { now = f.now };
        g.types.AddRange(f.types);
        g.goods.AddRange(f.goods);
        g.tags.AddRange(f.tags);
        g.board.StartNewPlayer();
        g.man.OnConfigLoaded();
        g.man.SetData(user);
        Assert.True(g.man.IsGoodsShowed(1) && g.man.IsGoodsShowed(2));
        Assert.True(g.man.IsGoodsInCancelLock(1));
        Assert.Equal(2, g.P(PushShopType.IceBreaking).firstGoods);
        Assert.Equal(1, g.P().cdIndex);
        // The end time is saved rather than started anew: goods put up afresh at the later clock
        // would end 5 seconds after the first shop's.
        Assert.Equal(f.P(PushShopType.IceBreaking).goodsOnOffer[0].deadTime, g.P(PushShopType.IceBreaking).goodsOnOffer[0].deadTime);
    }

    /// <summary>
    /// Both a code of 200 and a pkg_id are required. Anything else, including text that is not
    /// JSON, gives false and id 0 instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("{\"code\":200,\"data\":{\"pkg_id\":7}}", true, 7)]
    [InlineData("{\"code\":500,\"data\":{\"pkg_id\":7}}", false, 0)]
    [InlineData("{\"code\":200,\"data\":{}}", false, 0)]
    [InlineData("not json", false, 0)]
    [InlineData("", false, 0)]
    public void A_server_pick_is_read_only_from_an_accepted_reply(string payload, bool ok, int id)
    {
        Assert.Equal(ok, PushShopProvider.TryReadPick(payload, out int got));
        Assert.Equal(id, got);
    }
}

/// <summary>The server pick of a push shop with no game server session: never ready, every request fails.</summary>
sealed class NoSessionPick : IPushShopServerPick
{
    /// <summary>
    /// canLogIn is not implemented here, so the interface's default answer applies to this class.
    /// </summary>
    public bool isReady => false;
    public ResultedAsyncTask<string> Fetch(int chosenGoodsId, long lastTwoHoursOnline)
    {
        var t = new SimpleResultedAsyncTask<string>();
        // The failure is set before the task is returned, so a caller that does ask gets its
        // answer at once and is not left waiting.
        t.Fail("no game server session", 0);
        return t;
    }
}
