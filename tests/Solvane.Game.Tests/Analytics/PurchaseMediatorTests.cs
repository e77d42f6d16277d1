/*
 * Sends purchases through GameIAPAnalytics and checks what an outside adapter registered under
 * MediatorAdapters receives. The adapter must join the scope before the purchase, because it only
 * hears calls made while it is attached.
 */
using DataBridge;
using SolvaneMerge;
using SolvaneMerge.Tests.Shell;

namespace Solvane.Game.Tests.Analytics;

/// <summary>A delivered purchase reaches the outside analytics adapters once, in whole units of its currency.</summary>
public sealed class PurchaseMediatorTests
{
    sealed class Heard : AdapterBase
    {
        /// <summary>
        /// One entry per call, so Assert.Single on this list proves both that the purchase arrived
        /// and that it was not repeated.
        /// </summary>
        public readonly List<string> log = [];
        public override void Purchase(string content_type, string content_name, string content_id, int content_num, string payment_channel,
            string currency, bool is_success, int currency_amount, IReadOnlyDictionary<string, string>? otherParams) =>
            log.Add($"{content_type}|{content_name}|{content_id}|{content_num}|{payment_channel}|{currency}|{is_success}|{currency_amount}|{otherParams == null}");
    }

    /// <summary>
    /// 1999 cents give 19 and not 20, 99 give 0, and 100 is the smallest amount that yields a unit.
    /// </summary>
    [Theory]
    [InlineData(1999UL, 19)]
    [InlineData(99UL, 0)]
    [InlineData(100UL, 1)]
    public void The_delivery_s_cents_reach_the_adapters_rounded_down_to_whole_units(ulong cents, int units)
    {
        using var ts = new TestScope();
        var heard = new Heard();
        ts.scope.Add(new MediatorAdapters()).Add(heard);
        new GameIAPAnalytics().Purchase("PushShop", "PushShop-7", "7", "test", "USD", cents);
        Assert.Equal($"PushShop|PushShop-7|7|1|test|USD|True|{units}|True", Assert.Single(heard.log));
    }
}
