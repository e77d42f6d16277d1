/*
 * Checks the selling entries over fake events that the fixture holds by kind. A test adds the
 * event first, builds the entry from its name and then changes the event's flags, the payment
 * switch or the time. Some changes reach an entry by a message and others only at the next second,
 * and the tests keep to the route each entry has to answer. Taps are checked by the window last
 * opened.
 */
using EL;
using Solvane.Engine;
using Solvane.Engine.UI;

namespace SolvaneMerge.Tests.Hud;

/// <summary>The entries of events that sell: event packs, the accumulated recharge, the endless pack and the piggy bank.</summary>
public sealed class PackEntryTests : IDisposable
{
    readonly EntryFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The last column tells whether closed payments hide the entry: the generic and versus packs
    /// stay, while the gem, sale and season packs go.
    /// </summary>
    [Theory]
    [InlineData("EntryPackGE", ActivityKind.Generic, false)]
    [InlineData("EntryPackPVP", ActivityKind.Pvp, false)]
    [InlineData("EntryPackGS", ActivityKind.GemSpecial, true)]
    [InlineData("EntryPackSale", ActivityKind.PackSale, true)]
    [InlineData("EntryPackSE", ActivityKind.Season, true)]
    public void Closing_payments_hides_the_packs_that_consult_the_switch(string entry, ActivityKind kind, bool hides)
    {
        f.events.Add(kind);
        // Fetched as the shared base type, which lets one test serve the five entries.
        var e = f.Entry<UIMenuEntryPackBase>(entry);
        Assert.True(e.shown);
        f.CloseShop(true);
        Assert.Equal(!hides, e.shown);
        // Opening payments again has to bring a hidden entry back without a new event or message
        // from the test.
        f.CloseShop(false);
        Assert.True(e.shown);
    }

    [Fact]
    public void A_pack_entry_takes_its_title_and_its_rows_outline_colour_and_hides_when_the_pack_goes()
    {
        var e = f.events.Add(ActivityKind.Generic);
        e.giftIconTextColor = "#00FF00";
        var entry = f.Entry<UIMenuEntryPackGE>("EntryPackGE");
        Assert.Equal("Pack", entry.textTitle!.Value);
        // The event's text colour goes to the title's shadow: #00FF00 reads as red 0, green 1,
        // blue 0.
        Assert.Equal(new Color(0, 1, 0), entry.textTitle.Node.GetComponent<TextShadow>()!.EffectColor);

        // The event itself stays in the table, so the entry has to ask about the pack and not just
        // about the event.
        e.PackVisible = false;
        MessageCenter.Get<MSG.GAME_GENERIC_EVENT_PACK_UPDATE>().Dispatch();
        Assert.False(entry.shown);
    }

    // The versus packs' provider announces its changes with the versus message only: the entry hears both.
    [Theory]
    [InlineData("EntryPackGE", ActivityKind.Generic, nameof(MSG.GAME_GENERIC_EVENT_PACK_UPDATE))]
    [InlineData("EntryPackPVP", ActivityKind.Pvp, nameof(MSG.GAME_GENERIC_EVENT_PACK_UPDATE))]
    [InlineData("EntryPackPVP", ActivityKind.Pvp, nameof(MSG.GAME_PVP_EVENT_PACK_UPDATE))]
    public void A_typed_pack_entry_follows_its_packs_when_their_provider_announces_a_change(string name, ActivityKind kind, string message)
    {
        var e = f.events.Add(kind);
        var entry = f.Entry<UIMenuEntryTypedPack>(name);
        Assert.True(entry.shown);
        // The test data carries the message by name, and this turns the name into a call, as Get
        // needs the message type when the code is compiled.
        void Announce()
        {
            if (message == nameof(MSG.GAME_PVP_EVENT_PACK_UPDATE)) MessageCenter.Get<MSG.GAME_PVP_EVENT_PACK_UPDATE>().Dispatch();
            else MessageCenter.Get<MSG.GAME_GENERIC_EVENT_PACK_UPDATE>().Dispatch();
        }
        e.PackVisible = false;
        Announce();
        Assert.False(entry.shown);
        // The entry is hidden at this point, so it can return only if it goes on listening while
        // out of sight.
        e.PackVisible = true;
        Announce();
        Assert.True(entry.shown);
    }

    [Fact]
    public void Without_a_colour_of_its_own_the_title_takes_the_events_style_colour()
    {
        var e = f.events.Add(ActivityKind.Pvp);
        // This text cannot be read as a colour, so the entry has to fall back to the event's style
        // outline, here blue.
        e.giftIconTextColor = "not a colour";
        e.styleOutline = new Color(0, 0, 1);
        var entry = f.Entry<UIMenuEntryPackPVP>("EntryPackPVP");
        Assert.Equal(new Color(0, 0, 1), entry.textTitle!.Node.GetComponent<TextShadow>()!.EffectColor);
    }

    [Fact]
    public void The_pack_sale_count_down_starts_at_the_first_tick_and_at_zero_re_decides_every_second()
    {
        var e = f.events.Add(ActivityKind.PackSale);
        e.TimestampEnd = f.now + 3;
        var entry = f.Entry<UIMenuEntryPackSaleEvent>("EntryPackSale");
        Assert.True(entry.shown);
        // The first text comes with the first tick, so until then the label is empty.
        Assert.Equal("", entry.textTime!.Value);
        f.Second();
        Assert.Equal("0m 2s", entry.textTime.Value);
        // One tick left 2 of the 3 seconds, and these two bring the count to zero.
        f.Second(2);
        Assert.Equal("0m 0s", entry.textTime.Value);
        // Reaching zero does not hide the entry by itself; it stays, and can be tapped, until the
        // pack is no longer visible.
        Assert.True(entry.shown);
        entry.GetComponent<Button>()!.Click();
        Assert.Equal("UISaleEventPack", f.OpenedLast);
        e.PackVisible = false;
        // No message was sent, so this shows that the entry still decides on each second after
        // zero.
        f.Second();
        Assert.False(entry.shown);
    }

    /// <summary>
    /// The first row has the three conditions met and each other row takes one away.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, true)]
    [InlineData(false, true, true, false)]
    [InlineData(true, false, true, false)]
    [InlineData(true, true, false, false)]
    public void The_season_pack_needs_the_events_board_its_entry_and_packs(bool world, bool allowed, bool packs, bool shown)
    {
        // The season pack's entry answers to this kind as well as to Season, which the payment
        // test uses.
        var e = f.events.Add(ActivityKind.SeasonProgress);
        (e.WorldActive, e.EntryAllowed, e.PackProviderValid) = (world, allowed, packs);
        Assert.Equal(shown, f.Entry<UIMenuEntryPackSE>("EntryPackSE").shown);
    }

    [Fact]
    public void The_accumulated_recharge_waits_for_the_store_counts_to_the_players_window_and_opens_by_its_state()
    {
        var e = f.events.Add(ActivityKind.AccumulateRecharge);
        e.hasUnclaimedReward = true;
        // Set before the entry is built: the event runs and has a reward waiting, so only the
        // store keeps the entry hidden.
        f.iapReady = false;
        var entry = f.Entry<UIMenuEntryActivityAccumulateRecharge>("EntryAccumulateRecharge");
        Assert.False(entry.shown);

        f.iapReady = true;
        MessageCenter.Get<MSG.IAP_INIT>().Dispatch();
        Assert.True(entry.shown);
        Assert.True(entry.dotShown);
        // The count includes the time spent waiting for the store, so becoming visible accounts
        // for the single refresh.
        Assert.Equal(1, e.unclaimedRefreshes);
        // To the player's start plus the disappear offset, not to the event's end.
        f.Second();
        Assert.Equal(UIUtility.CountdownText(e.TimestampUserStart + e.disappearOffset - f.now), entry.textCountdown!.Value);
        // A new player's ladder has no offset: its window, and the count-down, run to the event's end.
        e.disappearOffset = 0;
        f.Second();
        Assert.Equal(UIUtility.CountdownText(e.TimestampEndExtended - f.now), entry.textCountdown!.Value);
        entry.GetComponent<Button>()!.Click();
        Assert.Equal("UIAccumulateRecharge", f.OpenedLast);

        // Expired with a step left: still shown, the tap opens the reward window.
        (e.IsJoinedAndActive, e.IsJoinedAndExpired) = (false, true);
        // Nothing is sent between the change of state and this tap, so the window is chosen from
        // the event's state at the moment of the tap.
        entry.GetComponent<Button>()!.Click();
        Assert.Equal("UIAccumulateRechargeReward", f.OpenedLast);
        e.HasClaimedAll = true;
        // With all steps claimed nothing is left to collect, and the message makes the entry
        // notice it.
        MessageCenter.Get<MSG.GAME_ACTIVITY_REWARD_UPDATE>().Dispatch(e);
        Assert.False(entry.shown);
    }

    [Fact]
    public void The_endless_pack_shows_while_allowed_with_its_dot_and_hides_at_the_tick_after_it_stops_being_allowed()
    {
        var e = f.events.Add(ActivityKind.EndlessPkg);
        e.CanShowEndlessPkgDot = true;
        e.TimestampEndExtended = f.now + 2;
        var entry = f.Entry<UIMenuEntryActivityEndlessPkg>("EntryEndlessPkg");
        Assert.True(entry.shown);
        Assert.True(entry.dotGo!.ActiveSelf);
        // Unlike the pack sale, this count-down is filled as the entry appears, so it reads the
        // full two seconds before any tick.
        Assert.Equal("0m 2s", entry.countdownText!.Value);
        f.Second();
        e.EntryAllowed = false;
        // The flag fell without a message, so this tick is what hides the entry.
        f.Second();
        Assert.False(entry.shown);
    }

    /// <summary>
    /// Each row gives the stage, the index of its picture, whether the full mark shows and the
    /// sweep to play. The first stage has no sweep, hence the null.
    /// </summary>
    [Theory]
    [InlineData(IEntryPiggyBank.PiggyBankStageState.OneStage, 0, false, null)]
    [InlineData(IEntryPiggyBank.PiggyBankStageState.TwoStage, 1, false, "ActivityPiggyBank_sweep_2")]
    [InlineData(IEntryPiggyBank.PiggyBankStageState.MaxStage, 2, true, "ActivityPiggyBank_sweep_3")]
    public void The_piggy_bank_picture_follows_its_stage_and_a_dot_change_with_effect_plays_the_stages_sweep(
        IEntryPiggyBank.PiggyBankStageState stage, int icon, bool full, string? clip)
    {
        var e = f.events.Add(ActivityKind.PiggyBank);
        var entry = f.Entry<UIMenuEntryActivityPiggyBank>("EntryPiggyBank");
        Assert.True(entry.shown);
        e.PiggyStageState = stage;
        e.CurProgressValue = 1234;
        // Stage and progress were set silently; this message makes the entry read them, and its
        // true asks for the effect as well.
        MessageCenter.Get<MSG.GAME_ACTIVITY_PIGGY_BANK_DOT>().Dispatch(true);
        Assert.Equal(icon, entry.iconIndex);
        Assert.Equal(full, entry.fullGo!.ActiveSelf);
        Assert.Equal(clip, entry.lastClip);
        // The clip also has to be the player's current one, as a remembered name alone would not
        // prove that it was started.
        Assert.Equal(clip, entry.anim!.Player.Current?.Name);
        Assert.Equal("1234", entry.gemNumText!.Value);
        // Without a sweep, neither of the later stages' decorations may be left showing.
        if (clip == null) Assert.False(entry.stateTwoGo!.ActiveSelf || entry.stateThreeGo!.ActiveSelf);
        else
        {
            // The sweep, played to its end, leaves its stage's decoration showing at its size.
            entry.anim.Player.Update(1f);
            var deco = stage == IEntryPiggyBank.PiggyBankStageState.TwoStage ? entry.stateTwoGo! : entry.stateThreeGo!;
            Assert.True(deco.ActiveSelf);
            Assert.Equal(1f, deco.LocalScale.X, 3);
        }
    }

    [Fact]
    public void A_piggy_bank_whose_turns_are_all_bought_hides_its_entry_though_the_event_runs()
    {
        var e = f.events.Add(ActivityKind.PiggyBank);
        var entry = f.Entry<UIMenuEntryActivityPiggyBank>("EntryPiggyBank");
        // The event stays in the table and only its own answer changes, so a running event alone
        // must not keep the entry up.
        e.CanShowEntry = false;
        MessageCenter.Get<MSG.GAME_ACTIVITY_PIGGY_BANK_BUY_SUCC>().Dispatch();
        Assert.False(entry.shown);
    }
}
