/*
 * Drives the time-limited offer on a running map and tells its two kinds of opening apart in the
 * analytics. The offer first pops up by itself and is dismissed, then the map tile is tapped
 * twice. A tap must report pushshop_open and leave the pushshop_pop count alone, so the automatic
 * showing has to be over before the first tap.
 */
using Config;
using SolvaneMerge;
using SolvaneMerge.Tests.Shell;

namespace Solvane.Game.Tests.Analytics;

/// <summary>A push-shop offer opened by the player's tap on its tile in the map's offer grid.</summary>
public sealed class PushShopOpenAnalyticsTests
{
    [Fact]
    public void Each_tap_on_the_offer_tile_reports_an_opening_by_hand_with_the_seconds_left_of_every_offered_goods()
    {
        using var g = TestGame.OnMap();
        var rec = new AnalyticsRecorder(g.host.Engine);
        var push = g.game!.GetManager<PushShopMan>()!;
        // The shop puts two offers of the kind on sale.
        push.DebugSetCurrentGoods(PushShopType.TimeLimited, 11);
        push.DebugSetCurrentGoods(PushShopType.TimeLimited, 12);
        // The offer pops up on its own at the map's next idle moment, and is put away first.
        g.StepUntil(() => UIManager.Instance.IsOpen(UITimeLimitedShop.Res), what: "the offer popped up on its own");
        // Escape is pressed again on each pass, since one press may come while the window cannot
        // yet take it or may go to another window.
        Wait.Until(() =>
        {
            g.host.PressKey(Solvane.Engine.Input.Key.Escape);
            g.host.StepSeconds(1f);
        }, () => !UIManager.Instance.IsOpen(UITimeLimitedShop.Res), 3, "the popped-up offer closed");
        Assert.Empty(rec.All("pushshop_open"));
        // Baseline of automatic showings, compared again after the tap to prove that an opening by
        // hand is not counted as one.
        var pops = rec.All("pushshop_pop").Count;

        var tile = UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!.Node.GetComponentInChildren<UIMenuEntryTimeLimitedShop>(includeInactive: true)!;
        g.StepUntil(() => tile.shown && tile.Node.ActiveInHierarchy, what: "the time-limited tile");
        g.host.Click(tile.Node);
        g.StepUntil(() => UIManager.Instance.IsOpen(UITimeLimitedShop.Res), what: "the offer's window");
        g.host.StepSeconds(1f);

        var open = rec.Single("pushshop_open");
        Assert.Equal("TimeLimited", open.Str("push_type"));
        var left = System.Text.Json.JsonDocument.Parse(open.Str("json")).RootElement.EnumerateObject().ToList();
        Assert.Equal(["11", "12"], left.Select(p => p.Name).Order());
        foreach (var p in left)
        {
            Assert.True(push.GetGoodsDuration(int.Parse(p.Name, System.Globalization.CultureInfo.InvariantCulture), out _, out long end));
            // Read about a second after the event was reported, so the reported value may be
            // slightly larger but not smaller. With 7200 seconds left at the tap and 7199 now, the
            // accepted range is 7199 to 7201.
            long expected = end - SolvaneMerge.Game.GetTimestampSeconds();
            Assert.InRange(p.Value.GetInt64(), expected, expected + 2);
        }
        Assert.Equal(pops, rec.All("pushshop_pop").Count);

        g.host.PressKey(Solvane.Engine.Input.Key.Escape);
        g.StepUntil(() => !UIManager.Instance.IsOpen(UITimeLimitedShop.Res), what: "the window closed");
        g.host.StepSeconds(1f);
        g.host.Click(tile.Node);
        g.StepUntil(() => UIManager.Instance.IsOpen(UITimeLimitedShop.Res), what: "the offer's window again");
        g.host.StepSeconds(1f);
        Assert.Equal(2, rec.All("pushshop_open").Count);
    }
}
