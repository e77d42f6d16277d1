/*
 * Runs the event pack providers of several event kinds over the same fake host and checks what
 * differs between them. The generic, new-user and PVP kinds share one scenario: refresh, hear one
 * message, buy the pack, see the next of the chain. The gem special provider also filters packs by
 * the player's payer tag, reports purchases to GemBuys and does not refill its offer. Rows go into
 * the host before RefreshPack, which builds the offer from them.
 */
using Config;
using EL;
using SolvaneMerge.Tests.Shop;

namespace SolvaneMerge.Tests.Welfare;

/// <summary>The pack providers of the other event kinds: the message each sends, and the gem special packs' payer tag and single choice.</summary>
public sealed class EventPackKindsTests
{
    readonly ShopFixture f = new();
    readonly FakeEventHost host = new();
    readonly GemBuys buys = new();

    /// <summary>
    /// Stands in for both the analytics and the gem event, so one object sees the tracking call and
    /// the purchase notice.
    /// </summary>
    sealed class GemBuys : IShopAnalytics, IGemSpecialEvent
    {
        public readonly List<(string ev, int pack, int priority, int finished)> tracked = [];
        public readonly List<(int pack, bool stillOffered)> told = [];
        public ShopProviderEventPack? provider;
        public string trackName => "gem_special";
        public void TrackGemSpecialBuy(string eventName, int packId, int priority, int finishedBefore) => tracked.Add((eventName, packId, priority, finishedBefore));
        /// <summary>
        /// Asks the provider during the call itself, so the flag records whether the pack was still
        /// on offer at that moment. Looking afterwards would show it already gone. Without a
        /// provider the flag is false.
        /// </summary>
        public void OnPackBought(int packId) => told.Add((packId, provider?.FindPack(packId) != null));
    }

    /// <summary>
    /// Starts the fixture first and only then reads its store, tables and board for the services.
    /// </summary>
    ShopServices Services()
    {
        f.Start();
        return new ShopServices
        {
            store = f.store, targets = NotInThisTest.Manager<TargetMan>(), tasks = f.tasks,
            ads = new NoRewardedAds(),
            tables = f.tables, objects = f.board.objects, coins = f.board.coins, rewards = f.board.rewards,
            board = new ManagersShopBoard(f.board.m), clock = f.board.clock, text = k => k ?? "", analytics = buys,
        };
    }

    /// <summary>
    /// ActId 7 equals the fake host's detailActId, so the packs belong to its event. A pack costs 5
    /// gems and by default can be bought once.
    /// </summary>
    static SEGiftConfig Pack(int id, int priority = 0, int stock = 1, int rTag = 0, int unlockGift = 0)
    {
        var c = new SEGiftConfig { Id = id, Priority = priority, Stock = stock, RTag = rTag, UnlockGift = unlockGift, ActId = 7, Price = 5, PriceType = CoinType.Gem };
        c.Goods.Add("1:3");
        return c;
    }

    public enum Kind { SpecialGeneric, NewUser, Pvp }

    [Theory]
    [InlineData(Kind.SpecialGeneric, nameof(MSG.GAME_GENERIC_EVENT_PACK_UPDATE))]
    [InlineData(Kind.NewUser, nameof(MSG.GAME_GENERIC_EVENT_PACK_UPDATE))]
    [InlineData(Kind.Pvp, nameof(MSG.GAME_PVP_EVENT_PACK_UPDATE))]
    public void Each_kind_offers_its_events_chain_and_announces_changes_with_its_own_message(Kind kind, string message)
    {
        host.rows.AddRange([Pack(1), Pack(2, unlockGift: 1)]);
        var services = Services();
        ShopProviderEventPack p = kind switch
        {
            Kind.SpecialGeneric => new ShopProviderSpecialGenericEventPack(services, host),
            Kind.NewUser => new ShopProviderNUGenericEventPack(services, host),
            _ => new ShopProviderPVPEventPack(services, host),
        };
        p.SetProviderId(950);
        // Listens to both messages whichever kind is tested, so a provider that sent the other's
        // message, or both, would fail the comparison with a single name.
        var heard = new List<string>();
        using var a = MessageCenter.Get<MSG.GAME_GENERIC_EVENT_PACK_UPDATE>().Subscribe(() => heard.Add(nameof(MSG.GAME_GENERIC_EVENT_PACK_UPDATE)));
        using var b = MessageCenter.Get<MSG.GAME_PVP_EVENT_PACK_UPDATE>().Subscribe(() => heard.Add(nameof(MSG.GAME_PVP_EVENT_PACK_UPDATE)));
        Assert.True(p.RefreshPack());
        Assert.Equal([message], heard);
        // Pack 2 waits for pack 1 through unlockGift, so only the first of the chain is offered.
        Assert.Equal([1], p.offered.Select(s => s.id));

        f.AddCoins(CoinType.Gem, 10);
        Assert.True(p.Purchase(p.offered[0]).isSuccess);
        // Pack 1 had a stock of 1, so the purchase sells it out and the offer moves on to pack 2
        // without another RefreshPack.
        Assert.Equal([2], p.offered.Select(s => s.id));
        p.Dispose();
    }

    [Fact]
    public void Gem_special_packs_are_those_of_every_payer_and_of_the_players_tag_chosen_once()
    {
        // With the player's tag 3: pack 1 has tag 0 and is for everyone, pack 2 matches, pack 3 is
        // for tag 4, and pack 4 waits for pack 1.
        host.rows.AddRange([Pack(1, priority: 2), Pack(2, rTag: 3, priority: 1), Pack(3, rTag: 4), Pack(4, unlockGift: 1)]);
        var p = new ShopProviderGemSpecialPack(Services(), host, buys, rTag: 3);
        // Set after construction because the provider itself takes buys as an argument. It must be
        // in place before the purchase, or the notice would record false.
        buys.provider = p;
        p.SetProviderId(951);
        var heard = 0;
        using var _ = MessageCenter.Get<MSG.GAME_PACK_GEM_SPECIAL_PACK_UPDATE>().Subscribe(() => heard++);
        Assert.True(p.RefreshPack());
        // Lower priority values come first: pack 2 has 1, pack 1 has 2.
        Assert.Equal([2, 1], p.offered.Select(s => s.id));
        Assert.Equal(1, heard);

        f.AddCoins(CoinType.Gem, 20);
        Assert.True(p.Purchase(p.FindPack(1)!).isSuccess);
        // Told while the pack was still on offer, with nothing finished before it.
        Assert.Equal([(1, true)], buys.told);
        // Event name, pack 1, its priority 2, and 0 packs finished before it; the purchase does
        // not count itself.
        Assert.Equal([("gem_special", 1, 2, 0)], buys.tracked);
        // Sold out: it leaves the offer and its follow-up is not offered, the choice was made once.
        Assert.Equal([2], p.offered.Select(s => s.id));
        Assert.Equal([1], p.expired);
        // Nothing new is chosen, so nothing changed and the refresh reports false, although pack
        // 4's condition is now met.
        Assert.False(p.RefreshPack());
        p.Dispose();
    }
}
