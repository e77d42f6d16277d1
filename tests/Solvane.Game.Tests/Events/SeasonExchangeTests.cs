/*
 * Checks the season's exchange shop through a SeasonEvent whose goods are served by FixtureGoods,
 * an in-memory adapter that records what the event asks of it. Season() lays out four decorations,
 * starts the event and hands it tokens; a test then acts on the event and reads the fixture's
 * lists. Callbacks for a finished presentation or a confirmation are stored, not run, so a test
 * decides when they happen. Rows have to be added through Deco before a purchase, because the
 * purchase takes both of a decoration's rows.
 */
using Config;
using SolvaneMerge;

namespace Solvane.Game.Tests.Events;

/// <summary>The exchange shop's decorations as the test lists them; rewards wait for the test to end their presentation.</summary>
public sealed class FixtureGoods : IExchangeGoods
{
    public readonly List<ObjDecoRewardConfig> rows = new();
    public readonly Dictionary<int, ObjBasicConfig> basics = new();
    public readonly HashSet<int> owned = new();
    public readonly List<(int id, Action? onEnd)> rewarded = new();
    public readonly List<string> toasts = new();

    /// <summary>
    /// Writes two rows under one id: the token price goes to the basic row, the gem price to the
    /// decoration row's Price2. Call order becomes table order. Use an id once, since a second call
    /// would replace the basic row but append another decoration row, and Rows() would then throw
    /// on Single.
    /// </summary>
    public void Deco(int id, int actId, int price, int slot = 1, int advancedId = 0, int gemPrice = 0)
    {
        rows.Add(new ObjDecoRewardConfig { Id = id, ActId = actId, SlotId = slot, AdvancedId = advancedId, Price2 = gemPrice, Price2Type = gemPrice > 0 ? CoinType.Gem : default });
        basics[id] = new ObjBasicConfig { Id = id, Price = price };
    }

    public IEnumerable<ObjDecoRewardConfig> DecoRows() => rows;
    public ObjBasicConfig? Basic(int id) => basics.GetValueOrDefault(id);
    public bool OwnedOnMap(int decoId) => owned.Contains(decoId);
    /// <summary>
    /// Ownership is set at once, while onEnd is kept unrun, so a test can look at the state between
    /// the grant and the end of its presentation.
    /// </summary>
    public void RewardDeco(int decoId, GameAction reason, Action? onEnd) { owned.Add(decoId); rewarded.Add((decoId, onEnd)); }
    public void Toast(string key) => toasts.Add(key);

    /// <summary>The player's gems; a confirmation waits in <see cref="confirms"/> for the test to answer.</summary>
    public int gems;
    /// <summary>
    /// Makes Pay refuse even though CanPay still says yes, for a payment that fails after the
    /// check.
    /// </summary>
    public bool payFails;
    public readonly List<(CoinType coin, int amount)> shortTips = new();
    public readonly List<(string key, Action onConfirm)> confirms = new();
    /// <summary>
    /// Gems are the one coin this player can pay with; another coin is refused whatever the amount.
    /// </summary>
    public bool CanPay(CoinType coin, int amount) => coin == CoinType.Gem && gems >= amount;
    public bool Pay(CoinType coin, int amount, GameAction reason)
    {
        if (payFails || !CanPay(coin, amount)) return false;
        gems -= amount;
        return true;
    }
    public void ShowMoneyShort(CoinType coin, int amount) => shortTips.Add((coin, amount));
    public void Confirm(string key, Action onConfirm) => confirms.Add((key, onConfirm));
}

/// <summary>The season's exchange shop on fixture rows: what it sells, a purchase, the refusals, and the entry's dot.</summary>
public sealed class SeasonExchangeTests
{
    const int Cheap = 60001, Dear = 60002, Free = 60003, Other = 60004;

    /// <summary>
    /// Sets the clock midway between the fixture's start of 1,000,000 and end of 2,000,000, so the
    /// event is running when Start looks for it. With zero tokens AddToken is not called at all.
    /// </summary>
    static SeasonEvent Season(SeasonFixture s, int tokens)
    {
        s.goods.Deco(Cheap, SeasonFixture.ActId, 20);
        s.goods.Deco(Dear, SeasonFixture.ActId, 45, slot: 2);
        s.goods.Deco(Free, SeasonFixture.ActId, 0);
        // Belongs to act 51 rather than 50, so it must stay out of the shop's list.
        s.goods.Deco(Other, SeasonFixture.ActId + 1, 10);
        s.f.now = 1_500_000;
        var e = s.Start();
        if (tokens > 0) e.AddToken(SeasonFixture.Token, tokens);
        return e;
    }

    static (ObjBasicConfig, ObjDecoRewardConfig) Rows(SeasonFixture s, int id) => (s.goods.basics[id], s.goods.rows.Single(r => r.Id == id));

    [Fact]
    public void The_shop_sells_the_decorations_of_the_event_act_in_table_order()
    {
        using var s = new SeasonFixture();
        var e = Season(s, 0);
        Assert.Equal([Cheap, Dear, Free], e.IterDeco());
    }

    [Fact]
    public void A_purchase_spends_its_price_records_it_once_and_grants_the_decoration_keeping_the_score()
    {
        using var s = new SeasonFixture();
        var e = Season(s, 30);
        var (basic, deco) = Rows(s, Cheap);

        Assert.True(e.BuyExchangeItem(basic, deco));
        // 30 tokens less the price of 20 leave 10, while the score keeps the full 30 that were
        // earned.
        Assert.Equal(10, e.TokenCount);
        Assert.Equal(30, e.TokenScore);
        Assert.True(e.IsRewardItemBought(Cheap));
        Assert.Equal(Cheap, Assert.Single(s.goods.rewarded).id);
        // Saved with the event and back after a reload.
        var back = s.Reload(s.Save());
        Assert.True(back.IsRewardItemBought(Cheap));
        Assert.Equal(10, back.TokenCount);
    }

    [Theory]
    [InlineData(30, true, "bought already")]
    [InlineData(44, false, "one token short")]
    public void A_refused_purchase_shows_the_tip_and_spends_nothing(int tokens, bool boughtBefore, string why)
    {
        using var s = new SeasonFixture();
        var e = Season(s, tokens);
        var (basic, deco) = Rows(s, boughtBefore ? Cheap : Dear);
        if (boughtBefore) Assert.True(e.BuyExchangeItem(basic, deco));
        // Both counts are taken after any first purchase, so the comparison below covers the
        // refused one alone.
        int left = e.TokenCount;
        int granted = s.goods.rewarded.Count;

        Assert.False(e.BuyExchangeItem(basic, deco), why);
        Assert.Equal(left, e.TokenCount);
        Assert.Equal(granted, s.goods.rewarded.Count);
        // Single also shows that the successful purchase before it raised no tip.
        Assert.Equal(SeasonEvent.kRefusedTip, Assert.Single(s.goods.toasts));
    }

    [Fact]
    public void Buying_with_the_shop_open_closes_it_for_the_presentation_and_opens_it_again_after()
    {
        using var s = new SeasonFixture();
        // 70 covers both purchases of this test: 20 and then 45, with 5 left.
        var e = Season(s, 70);
        s.f.windows.open.Add(SeasonEvent.ExchangeWindow);
        var (basic, deco) = Rows(s, Cheap);

        e.BuyExchangeItem(basic, deco);
        Assert.DoesNotContain(SeasonEvent.ExchangeWindow, s.f.windows.open);
        Assert.DoesNotContain(s.f.windows.opened, w => w.window == SeasonEvent.ExchangeWindow);
        // Stands for the presentation ending; until this call the shop must not have been
        // reopened.
        s.goods.rewarded[0].onEnd!.Invoke();
        Assert.Contains((SeasonEvent.ExchangeWindow, SeasonFixture.Id), s.f.windows.opened);

        // Bought from elsewhere (the shop closed), the presentation ends without opening it.
        s.f.windows.opened.Clear();
        var (b2, d2) = Rows(s, Dear);
        e.BuyExchangeItem(b2, d2);
        Assert.Null(s.goods.rewarded[1].onEnd);
        Assert.Empty(s.f.windows.opened);
    }

    [Fact]
    public void The_dot_lights_for_a_newly_affordable_decoration_until_the_shop_is_opened_and_again_after_spending_makes_it_new()
    {
        using var s = new SeasonFixture();
        var e = Season(s, 0);
        // A free decoration never lights the dot, though opening the shop marks it seen.
        Assert.False(e.DotActive());
        e.MarkDecoRead();
        Assert.Contains(Free, e.DecoRead);

        // Exactly the price of Cheap, so the boundary itself counts as affordable.
        e.AddToken(SeasonFixture.Token, 20);
        Assert.True(e.DotActive());
        e.MarkDecoRead();
        Assert.False(e.DotActive());

        // Spent below the price, the seen mark goes; affordable again, the dot is back.
        Assert.True(e.TryCostToken(5));
        Assert.DoesNotContain(Cheap, e.DecoRead);
        Assert.False(e.DotActive());
        // 20 less 5 left 15, below the price; these 5 bring it back to 20.
        e.AddToken(SeasonFixture.Token, 5);
        Assert.True(e.DotActive());
    }

    [Fact]
    public void The_shop_opens_at_once_on_the_map_and_elsewhere_once_the_way_back_has_closed_the_board_windows()
    {
        using var s = new SeasonFixture();
        var e = Season(s, 0);
        s.f.onMap = true;
        e.OpenShop(null);
        Assert.Contains((SeasonEvent.ExchangeWindow, SeasonFixture.Id), s.f.windows.opened);

        // Cleared so that the checks below can't be met by the opening on the map.
        s.f.windows.opened.Clear();
        s.f.onMap = false;
        e.OpenShop(null);
        Assert.IsType<GameSchoolState>(Assert.Single(s.states.entered));
        Assert.Empty(s.f.windows.opened);
        // The fixture only stored this action; running it plays the moment the old scene's windows
        // have closed.
        s.states.mapCloseAction!.Invoke();
        Assert.Contains((SeasonEvent.ExchangeWindow, SeasonFixture.Id), s.f.windows.opened);
    }
}
