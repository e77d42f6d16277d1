/*
 * Checks the menu entry against a hand-written gift that the tests place in the fixture's event
 * table under the entry's own kind. The fixture builds the entry, passes its seconds and announces
 * event changes. The gift's end, icon and visibility can be set while the entry lives, and its
 * counter records the taps that reach it.
 */
using EL;
using Solvane.Engine.UI;

namespace SolvaneMerge.Tests.Hud;

/// <summary>The market gift's menu entry: there while the gift shows an entry, its icon and count-down, a tap opening the board.</summary>
public sealed class MarketGiftEntryTests : IDisposable
{
    sealed class FakeGift : IEntryMarketIAP
    {
        public ActivityKind kind => UIMenuEntryActivityMarketIAP.kKind;
        public int configId => 27001;
        public bool Unlocked => true;
        public bool EventActive => true;
        /// <summary>
        /// Follows MarketEntryVisible while the other flags stay true, so that one setter is what
        /// hides the entry of a gift that is present.
        /// </summary>
        public bool EntryVisible => MarketEntryVisible;
        public bool DataValid => true;
        public bool UserStarted => true;
        public long TimestampStart => 0;
        public long TimestampEnd { get; set; } = 100_000;
        public long TimestampEndExtended => TimestampEnd;
        public string? entryIcon { get; set; } = "ui_common:icon_gem_pile.png";
        public bool MarketEntryVisible { get; set; } = true;
        public int opened;
        public void Open() => opened++;
    }

    readonly EntryFixture f = new();
    readonly FakeGift gift = new();

    public void Dispose() => f.Dispose();

    UIMenuEntryActivityMarketIAP Entry() => f.Entry<UIMenuEntryActivityMarketIAP>("EntryMarketIAP");

    [Fact]
    public void The_entry_shows_the_gifts_icon_and_time_left_and_a_tap_opens_the_board()
    {
        f.events.events[UIMenuEntryActivityMarketIAP.kKind] = gift;
        gift.TimestampEnd = f.now + 3_700;
        var entry = Entry();
        Assert.True(entry.shown);
        Assert.Equal(("ui_common", "icon_gem_pile.png"), (entry.icon!.group, entry.icon.asset));
        f.Second();
        // 3,700 seconds are 1 h, 1 min and 40 s. The odd seconds are dropped, so the ticked second
        // does not change the text.
        Assert.Equal("1h 1m", entry.countdownText!.Value);
        entry.GetComponent<Button>()!.Click();
        Assert.Equal(1, gift.opened);
    }

    [Fact]
    public void Without_the_gift_or_its_entry_the_entry_hides_and_a_level_change_or_event_update_decides_again()
    {
        var entry = Entry();
        Assert.False(entry.shown);
        f.events.events[UIMenuEntryActivityMarketIAP.kKind] = gift;
        // Adding the gift to the table tells the entry nothing; this message makes it look again.
        MessageCenter.Get<MSG.GAME_MERGE_LEVEL_CHANGE>().Dispatch(11);
        Assert.True(entry.shown);
        // The row shows no entry: hidden, although the gift runs.
        gift.MarketEntryVisible = false;
        EntryFixture.EventsChanged();
        Assert.False(entry.shown);
    }

    [Fact]
    public void At_the_end_the_count_down_shows_zero_and_the_entry_decides_again()
    {
        f.events.events[UIMenuEntryActivityMarketIAP.kKind] = gift;
        gift.TimestampEnd = f.now + 1;
        var entry = Entry();
        // Three seconds pass with one left, so the text has to stop at zero and not run below it.
        f.Second(3);
        Assert.Equal("0m 0s", entry.countdownText!.Value);
        gift.MarketEntryVisible = false;
        // No message was sent, so the hiding has to come from the tick itself.
        f.Second();
        Assert.False(entry.shown);
    }
}
