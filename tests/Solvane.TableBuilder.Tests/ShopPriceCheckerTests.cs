/*
 * Checks merge-item prices across the flash sale and the daily deals. Within a chain, the lowest
 * price an item may sell for has to be above the highest price of the level below it, where
 * discounts count as possible prices. A daily deal is also compared with the flash sale row for
 * the same item. The constructor writes sound prices, and the tests call Flash or Deal again to
 * replace one table before building.
 */
namespace Solvane.TableBuilder.Tests;

/// <summary>The shop's merge-item prices: dearer up a chain, and one price for one item in the daily deals and the flash sale.</summary>
public sealed class ShopPriceCheckerTests : CheckerTest
{
    public ShopPriceCheckerTests()
        : base("shopprices", string.Join("\n", "MergeItemCategoryConfig string id configVersion", "ShopFlashSaleConfig string configVersion id", "ShopDailyDealConfig int") + "\n")
    {
        // An item's place in progress is its level, so 101 is level 1 and 102 level 2. Keys here
        // put id before configVersion, the reverse of the flash sale's.
        Source("MergeItemCategoryConfig", """
            { "MergeItemCategoryConfigMap": {
              "1_0": { "configVersion": 0, "id": 1, "progress": [101, 102, 103] },
              "2_0": { "configVersion": 0, "id": 2, "progress": [201, 202] } } }
            """);
        // Each discount pairs a price with its weight. Item 101 has weights of 70, so its full 40
        // can still come up; item 102 goes no lower than 42, which is just above it.
        Flash(("101", 40, "\"28\": 40, \"32\": 30", "MergeCoin"), ("102", 60, "\"42\": 40, \"48\": 30", "MergeCoin"), ("201", 30, "", "MergeCoin"));
        Deal(60, "102:1");
    }

    /// <summary>
    /// Rows are numbered from 1 by position, so the second tuple becomes row 0_2, the one the
    /// expected messages name. discount is the inside of a JSON object, and an empty string gives
    /// an object with no discounts.
    /// </summary>
    void Flash(params (string item, int price, string discount, string currency)[] rows) => Source("ShopFlashSaleConfig",
        "{ \"ShopFlashSaleConfigMap\": { " + string.Join(", ", rows.Select((r, i) =>
            $$"""
            "0_{{i + 1}}": { "configVersion": 0, "id": {{i + 1}}, "item": {{r.item}}, "price": {{r.price}}, "priceType": "{{r.currency}}", "discount": { {{r.discount}} }, "stock": 2 }
            """)) + " } }");

    /// <summary>
    /// items is a single "item:count" entry, and price covers the whole count.
    /// </summary>
    void Deal(int price, string items, string currency = "MergeCoin") => Source("ShopDailyDealConfig",
        $$"""{ "ShopDailyDealConfigMap": { "1": { "id": 1, "items": ["{{items}}"], "price": {{price}}, "priceType": "{{currency}}", "stock": 1 } } }""");

    [Fact]
    public void Prices_that_rise_up_each_chain_and_agree_between_the_shops_build() => Assert.Empty(Build());

    [Theory]
    // A level 3 drawn at its deepest discount (35) under the dearest a level 2 may cost (its full 40).
    [InlineData("overlap", "ShopFlashSaleConfig.json: error TB010: row 0_2: item 102 (level 2) may sell for 35, no more than the 40 item 101 (level 1) of its chain may cost")]
    // Discount weights of 100 leave no room for the full price: 45 is the dearest level 1 then, and 45 is no less.
    [InlineData("full-weights", "ShopFlashSaleConfig.json: error TB010: row 0_2: item 102 (level 2) may sell for 45, no more than the 45 item 101 (level 1) of its chain may cost")]
    [InlineData("deal-differs", "ShopDailyDealConfig.json: error TB010: row 1: sells 1 of item 102 for 70, where the flash sale's row 0_2 prices one at 60")]
    [InlineData("deal-of-two", "ShopDailyDealConfig.json: error TB010: row 1: sells 2 of item 102 for 100, where the flash sale's row 0_2 prices one at 60")]
    public void A_price_out_of_order_is_named_with_its_table_and_row(string fault, string expected)
    {
        switch (fault)
        {
            case "overlap": Flash(("101", 40, "\"28\": 40", "MergeCoin"), ("102", 50, "\"35\": 40", "MergeCoin")); break;
            // Were the full 60 of item 101 counted, the message would name 60 as its dearest price
            // instead of 45.
            case "full-weights": Flash(("101", 60, "\"40\": 50, \"45\": 50", "MergeCoin"), ("102", 60, "\"45\": 100", "MergeCoin")); break;
            case "deal-differs": Deal(70, "102:1"); break;
            // Two for 100 comes to 50 each, against 60 for one in the flash sale.
            case "deal-of-two": Deal(100, "102:2"); break;
        }
        Assert.Contains(Build(), e => e.Contains(expected, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("other-chain")]
    [InlineData("other-currency")]
    [InlineData("free-deal")]
    [InlineData("deal-in-gems")]
    public void Items_of_other_chains_currencies_and_a_free_deal_are_no_fault(string variant)
    {
        switch (variant)
        {
            // The level 1 of another chain may be dearer than this chain's level 2.
            case "other-chain": Flash(("101", 40, "", "MergeCoin"), ("102", 60, "\"42\": 40", "MergeCoin"), ("201", 90, "", "MergeCoin")); break;
            // Level 2 costs 6 and level 1 costs 400, yet prices in different currencies are not
            // ranked. The deal moves to 6 Gem as well, to agree with the new flash row.
            case "other-currency": Flash(("101", 400, "", "MergeCoin"), ("102", 6, "", "Gem")); Deal(6, "102:1", "Gem"); break;
            // A price of 0 is accepted although the flash sale asks 60 for the same item.
            case "free-deal": Deal(0, "102:1"); break;
            case "deal-in-gems": Deal(5, "102:1", "Gem"); break;
        }
        // Here no error at all may appear, so each variant has to keep the untouched tables in
        // agreement as well.
        Assert.Empty(Build());
    }
}
