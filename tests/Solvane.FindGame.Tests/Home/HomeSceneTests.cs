/*
 * Plays the shipped house through HomeFixture, from the switch to the main window, which loads the
 * house, to repairs, furnishing, the tree, the ghosts and the failed loads. Most tests follow one
 * path: raise the level, enter the main window, show the home page, open the hall, repair and
 * furnish its guide place, the armchair, and then use the other rooms. That order matters, since
 * rooms wait for a level, a predecessor and the guide, and a window can be tapped only after the
 * step that opens it. Time has two sources: the fake clock drives what the save keeps, and stepped
 * frames drive windows and animations. Leaving for a scene and coming back rebuilds the house from
 * the save, so marks must be looked up again afterwards.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using EL;
using Solvane.Engine.Scene;

namespace Solvane.FindGame.Tests;

/// <summary>The shipped house behind the main window: rooms opening by level and predecessor, repairs, furnishing.</summary>
public sealed class HomeSceneTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each test and each theory row, so save, clock
    /// and house start fresh every time and Dispose ends them.
    /// </summary>
    readonly HomeFixture h = new();
    public void Dispose() => h.Dispose();

    /// <summary>
    /// The two numbers are fractions of the screen's width and height where the tap lands: 0 and 1
    /// are the edges, 0.5 is the middle.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f)]
    [InlineData(1f, 0.5f)]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    public void A_repair_offer_tapped_at_the_screen_s_edge_stands_a_margin_inside_it(float fx, float fy)
    {
        h.EnterMain();
        h.ShowHome();
        // The armchair stands in the hall and is its guide place, so it offers a repair as soon as
        // the hall is open.
        h.OpenBlock("Block_Hall");
        var screen = h.f.h.host.Engine.Screen;
        h.Place("Place_Armchair").ClickArea_Click(new Vector2(screen.Width * fx, screen.Height * fy));
        var offer = h.Window<HomeMarkLockWindow>()!;
        var panel = offer.Node.Find("Panel")!.RectTransform!;
        // ScreenRect is in screen pixels and Size in the panel's own units, so their ratio turns
        // the edge margin into pixels. The one pixel taken off allows for rounding.
        var box = panel.ScreenRect;
        // The margin in screen pixels, by the panel's own scale.
        float margin = HomeFloatingWindow.kEdgeMargin * box.Width / panel.Size.X - 1;
        Assert.True(box.XMin >= margin && box.YMin >= margin && box.XMax <= screen.Width - margin && box.YMax <= screen.Height - margin,
            "the offer stands at " + box + " on a screen of " + screen.Width + "x" + screen.Height);
    }

    [Theory]
    [InlineData(1u, "frame_1")]
    [InlineData(4u, "frame_2")]
    [InlineData(8u, "frame_3")]
    public void The_player_panel_rims_the_avatar_with_the_frame_of_the_player_s_level(uint level, string frame)
    {
        // The level is reached before the main window comes, so the panel has to read it when it
        // is set up and no level-up event is involved.
        h.SetLevel(level);
        h.EnterMain();
        var image = h.main.Node.Find("PlayerInfoBar/PlayerInfo/PlayerFrame")!.GetComponent<Solvane.Engine.UI.Image>()!;
        Assert.True(image.Enabled);
        Assert.Equal(frame, image.Sprite?.Name);
        // Behind the avatar, so the avatar stays in view.
        Assert.True(image.Node.SiblingIndex < h.main.Node.Find("PlayerInfoBar/PlayerInfo/PlayerProfileIconButton")!.SiblingIndex);
    }

    [Fact]
    public void Entering_the_main_window_loads_the_house_before_the_curtain_lifts_and_leaving_it_unloads_the_bundle()
    {
        h.EnterMain();
        // The switch ends with the house loaded but inactive: its five rooms exist, while the
        // scene node stays off until the home page is shown.
        Assert.NotNull(h.home.CurrentScene);
        Assert.Equal(5, h.scene.BlockList.Count);
        Assert.Equal(SceneManager.SceneLoadState.Loaded, h.home.GetSceneState("scenes_home"));
        Assert.False(h.scene.Node.ActiveSelf);
        // The player panel counts the house's places before the Home page is opened.
        Assert.Equal((0, 11), new PlayerInfoCounts().Furniture(h.app));
        h.ShowHome();
        Assert.True(h.scene.Node.ActiveSelf);
        // None of the 11 places is furnished yet. The home manager and the player panel must agree
        // on both numbers, before and after the page is shown.
        Assert.Equal((0, 11), (h.home.CurrCount, h.home.CurrMaxCount));
        Assert.Equal((0, 11), new PlayerInfoCounts().Furniture(h.app));

        // Leaving the main window must drop both the scene and the bundle's loaded state. A bundle
        // still recorded as loaded refuses another load, so the second entry below works only
        // after a complete unload.
        Assert.True(h.f.loading.SwitchToScene(1));
        h.f.h.StepUntilReal(() => !h.f.loading.isSwitching, what: "the switch to the scene");
        Assert.Null(h.home.CurrentScene);
        Assert.Equal(SceneManager.SceneLoadState.None, h.home.GetSceneState("scenes_home"));
        h.EnterMain();
        Assert.NotNull(h.home.CurrentScene);
    }

    [Fact]
    public void A_new_player_opens_the_hall_repairs_its_guide_place_and_furnishes_it_then_the_other_rooms_wait_for_their_level()
    {
        h.EnterMain();
        h.ShowHome();
        var buttons = h.Windows<HomeBlockWaitForUnlockWindow>();
        // A new player is offered the hall alone, because the other rooms still wait for their
        // level or for a room before them.
        Assert.Equal(["Unlock_Block_Hall"], buttons.Select(b => b.button!.Parent!.Name));
        h.OpenBlock("Block_Hall");
        // Opening a room does two things: it reports to the follow hub and it writes the block's
        // record, which is what keeps the room open in the save.
        Assert.Contains("unlock Block_Hall", h.events.events);
        Assert.NotNull(h.profile.GetBlockData("Block_Hall"));
        Assert.True(h.Block("Block_Kitchen").IsLock);

        var armchair = h.Place("Place_Armchair");
        armchair.ClickArea_Click(HomeFixture.At(armchair.Node));
        var offer = h.Window<HomeMarkLockWindow>()!;
        Assert.Equal("Repair: Armchair", offer.title);
        // No gold was added in this test, so a new player can begin the guide's repair with what
        // they have.
        offer.OnClick();
        Assert.Contains("repair Place_Armchair", h.events.events);
        Assert.Equal(HomeMarkPlace.MarkLockState.Unlocking, armchair.GetCurrtStateId());
        Assert.NotNull(armchair.timerWindow);
        // Five seconds run the armchair's timer out. The timer window goes, and the complete
        // button takes its place.
        h.Advance(5);
        Assert.Null(armchair.timerWindow);
        armchair.completeWindow!.Click();
        var choice = armchair.selectWindow!;
        // The first choice after a repair has no cancel button, so the place cannot be left
        // without furniture. The first item, 101, is already picked.
        Assert.False(choice.cancelButton!.ActiveSelf);
        Assert.Equal(101u, choice.selectedRow);
        // A tap on a row is a preview: the place shows item 111 at once, while the save gets it
        // only at OnOK.
        choice.OnRowClick(111);
        Assert.Equal(111u, armchair.shownItemId);
        Assert.Equal("Teddy bear", choice.bubbleText);
        choice.OnOK();
        // The item is read back through a new reader on the profile's record, which proves that it
        // reached the save and not just the place on screen.
        Assert.Equal(111u, new HomeMarkPlace(h.profile.GetBlockData("Block_Hall")!.GetMarkData("Place_Armchair")).SelectItemId);
        Assert.Equal(HomeMarkPlace.MarkLockState.Custom, armchair.GetCurrtStateId());
        Assert.NotNull(h.Window<HomeMarkSelectGuideWindow>());
        Assert.Equal(1, h.home.CurrCount);
        // The guide done, the hall's other places take taps, and a level later the kitchen offers its button.
        Assert.True(h.Place("Place_Lamp").mEnableMouseClick);
        // The kitchen is still missing for its level alone, since the guide is done. At level 2
        // HomeShow sets the buttons up again and the kitchen's appears.
        Assert.DoesNotContain(h.Windows<HomeBlockWaitForUnlockWindow>(), w => w.button!.Parent!.Name == "Unlock_Block_Kitchen");
        h.SetLevel(2);
        h.scene.HomeShow();
        Assert.Contains(h.Windows<HomeBlockWaitForUnlockWindow>(), w => w.button!.Parent!.Name == "Unlock_Block_Kitchen");
    }
}

/// <summary>Repairs: gold and slots, buying the time off, the choice's cancel, a long press, the tips.</summary>
public sealed class HomeRepairTests : IDisposable
{
    readonly HomeFixture h = new();
    public void Dispose() => h.Dispose();

    /// <summary>The hall open and its guide furnished, at the level of every room, with gold and diamonds.</summary>
    void OpenHall()
    {
        // Level 4 satisfies the level rule of every room, so tests that start here meet only the
        // rules of predecessor and guide.
        h.SetLevel(4);
        // After all the steps of this method the purse still holds exactly 5000; the test of the
        // two running repairs counts on that sum.
        h.data.AddGold(5000);
        h.profile.diamond = 10;
        h.EnterMain();
        h.ShowHome();
        h.OpenBlock("Block_Hall");
        h.Repair("Place_Armchair");
        // Each window here is opened by the step before it: the run-out repair gives the complete
        // button, its tap gives the choice, and OK stores the picked item 101 and brings the
        // guide's window, which is closed so that it does not stay over the house.
        h.Place("Place_Armchair").completeWindow!.Click();
        h.Place("Place_Armchair").selectWindow!.OnOK();
        h.Window<HomeMarkSelectGuideWindow>()!.Close();
    }

    [Fact]
    public void A_paid_repair_of_a_place_whose_record_was_written_since_the_house_loaded_starts_on_that_record()
    {
        OpenHall();
        var lamp = h.Place("Place_Lamp");
        lamp.ClickArea_Click(HomeFixture.At(lamp.Node));
        var offer = h.Window<HomeMarkLockWindow>()!;
        // Another copy of the save wrote the lamp's record meanwhile.
        Assert.NotNull(h.profile.GetBlockData("Block_Hall")!.NewMarkData("Place_Lamp"));
        long gold = h.data.gold;
        // A second record of the same name is refused with null. The repair therefore has to find
        // and use the record that appeared after the offer was opened, or the gold would be spent
        // with no start time kept.
        offer.OnClick();
        Assert.Equal(gold - lamp.UnlockGold, h.data.gold);
        // The repair's start stands in that record, the one the save keeps.
        Assert.NotEqual(0u, new HomeMarkPlace(h.profile.GetBlockData("Block_Hall")!.GetMarkData("Place_Lamp")).UnlockTime);
        // The place must follow the record it found as well: it reads as repairing and has its
        // timer, although it had no record when the house was loaded.
        Assert.Equal(HomeMarkPlace.MarkLockState.Unlocking, lamp.GetCurrtStateId());
        Assert.NotNull(lamp.timerWindow);
    }

    /// <summary>
    /// Opens one of the floating windows with an action that notes whether the window is still on its stack when the
    /// action runs, and gives the player's tap (or the wait) that ends it.
    /// </summary>
    (WindowBase window, Action end) OpenNoting(string which, Action<WindowBase?> noted)
    {
        // Lamp and armchair stand for the two conditions a place can be in here: the lamp is
        // unrepaired, and the armchair is furnished, which the item choice needs.
        var lamp = h.Place("Place_Lamp");
        var armchair = h.Place("Place_Armchair");
        var at = HomeFixture.At(lamp.Node);
        // The local function reads this variable when the action runs and not when it is handed
        // over. Each case assigns the window before the ending tap is given back, so an action
        // that ran too early, during Show, would note null and fail the test.
        WindowBase? w = null;
        void Note() => noted(w);
        switch (which)
        {
            case "unlock":
                var unlock = HomeBlockWaitForUnlockWindow.Show(h.app, lamp.Node, Note)!;
                return (w = unlock, unlock.Click);
            case "repair":
                var offer = HomeMarkLockWindow.Show(h.app, lamp, at, Note)!;
                return (w = offer, offer.OnClick);
            // The timer starts at the clock's present second and lasts 5, so moving the clock 6
            // seconds on surely passes its end. No tap is involved.
            case "timer":
                var timer = HomeMarkTimerWindow.Show(h.app, lamp, (uint)DateTimeUtil.GetTimeStamp(), 5, lamp.Node, _ => Note())!;
                return (w = timer, () => h.Advance(6));
            // OnOK pays in diamonds and refuses when they are short, so this case relies on the
            // ten that OpenHall gives.
            case "buy-off ok":
                var buy = HomeRepairBuyCDWindow.Show(h.app, lamp, 30, lamp.Node, _ => Note())!;
                return (w = buy, buy.OnOK);
            case "buy-off cancel":
                var keep = HomeRepairBuyCDWindow.Show(h.app, lamp, 30, lamp.Node, _ => Note())!;
                return (w = keep, keep.Cancel);
            case "complete":
                var complete = HomeRepairCompleteWindow.Show(h.app, lamp.Node, Note)!;
                return (w = complete, complete.Click);
            // The press tip ends by itself once the press time has passed, so its end is a wait of
            // 1.3 seconds and no tap.
            case "press":
                var press = HomePressTipsWindow.Show(h.app, at, Note)!;
                return (w = press, () => h.f.h.host.StepSeconds(1.3f));
            // OK and cancel both finish through the first callback, so this case and the default
            // one pass the same note there. The second callback does nothing here.
            case "choice ok":
                var choice = HomeSelectItemWindow.Show(h.app, 101, armchair, false, _ => Note(), _ => { })!;
                return (w = choice, choice.OnOK);
            default:
                var cancel = HomeSelectItemWindow.Show(h.app, 101, armchair, false, _ => Note(), _ => { })!;
                return (w = cancel, cancel.OnCancel);
        }
    }

    [Theory]
    [InlineData("unlock")]
    [InlineData("repair")]
    [InlineData("timer")]
    [InlineData("buy-off ok")]
    [InlineData("buy-off cancel")]
    [InlineData("complete")]
    [InlineData("press")]
    [InlineData("choice ok")]
    [InlineData("choice cancel")]
    public void A_home_window_runs_its_action_while_still_open_and_closes_after_it(string which)
    {
        OpenHall();
        // Gets one entry for each run of the action: true if the window was still open at that
        // moment.
        var open = new List<bool>();
        var (window, end) = OpenNoting(which, w => open.Add(w is { isOpen: true }));
        Assert.True(window.isOpen);
        end();
        // A list of exactly one true proves two things at once: the action ran a single time, and
        // it ran before the window closed. Code in such an action may still read its window.
        Assert.Equal([true], open);
        Assert.False(window.isOpen);
    }

    [Fact]
    public void The_third_room_opened_finds_the_house_ghost_once_with_its_window()
    {
        OpenHall();
        // From here the ghost collection hears the follow hub the house reports to.
        h.s.ghosts.Initial();
        // The ghosts' table names number 7 as the house's ghost. The check of its name ties the
        // number used below to the shipped table.
        var row = h.s.ghosts.Row(7)!;
        Assert.Equal("Hearth Sprite", h.app.services.Get<LanguageText>().GetOriginalText(row["NameId"]!.ToString()));
        List<GhostUnlockWindow> Shown() => h.Windows<GhostUnlockWindow>().Where(w => w.ghostId == 7).ToList();
        // The hall is the first room and the kitchen the second, so the ghost stays unfound. The
        // terrace is the third and brings it.
        h.OpenBlock("Block_Kitchen");
        Assert.False(h.s.ghosts.CheckIsFound(7));
        Assert.Empty(Shown());
        h.OpenBlock("Block_Terrace");
        Assert.True(h.s.ghosts.CheckIsFound(7));
        Assert.Single(Shown()).Close();
        // A fourth room must not announce the ghost again. Its first window was closed above, so
        // any window found now would be a new one.
        h.OpenBlock("Block_Library");
        Assert.Empty(Shown());
    }

    [Fact]
    public void Too_little_gold_refuses_the_repair_and_keeps_no_record()
    {
        OpenHall();
        // Taking away everything and adding 10 leaves a purse of exactly 10, less than the lamp's
        // 60.
        h.data.AddGold(-h.data.gold + 10);
        var lamp = h.Place("Place_Lamp");
        lamp.ClickArea_Click(HomeFixture.At(lamp.Node));
        h.Window<HomeMarkLockWindow>()!.OnClick();
        // A refused payment leaves the offer open beneath the message, so the player can still
        // decide.
        Assert.NotNull(h.Window<HomeMarkLockWindow>());
        Assert.Equal(ShopTexts.kNoGold, h.Window<MsgBox>()!.textId);
        Assert.Equal(10, h.data.gold);
        // The refused spend is reported with its place all the same.
        Assert.Contains(h.f.follow.reports, r => r.what == "gold HomeBlockRepaire" && r.detail == "-60");
        // The record may be written only once the gold is paid. A record made earlier would leave
        // the lamp with a saved entry for a repair that was never bought.
        Assert.Null(lamp.MarkData);
        Assert.Null(h.profile.GetBlockData("Block_Hall")!.GetMarkData("Place_Lamp"));
    }

    [Fact]
    public void Two_running_repairs_take_the_slots_a_third_place_tells_why_and_a_finished_timer_frees_its_slot()
    {
        OpenHall();
        foreach (var name in new[] { "Place_Lamp", "Place_Clock" })
        {
            var place = h.Place(name);
            place.ClickArea_Click(HomeFixture.At(place.Node));
            h.Window<HomeMarkLockWindow>()!.OnClick();
        }
        // The lamp costs 60 and the clock 80, and each payment opens a timer. The number of open
        // timer windows is the number of slots in use.
        Assert.Equal(5000 - 60 - 80, h.data.gold);
        Assert.Equal(2, HomeMarkTimerWindow.OpenCount(h.app));
        // The third place is in another room, which shows that the slots are counted for the whole
        // house and not for each room.
        h.OpenBlock("Block_Kitchen");
        var table = h.Place("Place_Table");
        table.ClickArea_Click(HomeFixture.At(table.Node));
        Assert.Null(h.Window<HomeMarkLockWindow>());
        var tip = Assert.Single(HomeTipsWindow.OpenTips(h.app));
        Assert.Equal("Only 2 repairs can run at once", tip.text);
        // A minute ends both repairs. Their timers close by themselves, which frees the slots even
        // though no complete button has been tapped, and the table then gets its offer.
        h.Advance(60);
        Assert.Equal(0, HomeMarkTimerWindow.OpenCount(h.app));
        Assert.NotNull(h.Place("Place_Lamp").completeWindow);
        table.ClickArea_Click(HomeFixture.At(table.Node));
        Assert.NotNull(h.Window<HomeMarkLockWindow>());
    }

    [Fact]
    public void Buying_the_time_off_closes_the_timer_and_offers_the_complete_button_and_a_cancel_leaves_the_timer_running()
    {
        OpenHall();
        var lamp = h.Place("Place_Lamp");
        lamp.ClickArea_Click(HomeFixture.At(lamp.Node));
        var gold = h.data.gold;
        h.Window<HomeMarkLockWindow>()!.OnClick();
        Assert.Equal(gold - 60, h.data.gold);
        Assert.Contains(h.f.follow.reports, r => r.what == "gold HomeBlockRepaire" && r.detail == "-60");
        h.Advance(10);
        // The repair lasts 60 seconds and 10 have passed on the clock. The extra 1.1 seconds of
        // frames that Advance steps do not count, since the timer reads the clock.
        Assert.Equal("00:50", lamp.timerWindow!.timeText);
        lamp.timerWindow.OnClick();
        var offer = h.Window<HomeRepairBuyCDWindow>()!;
        Assert.Equal(1, offer.mDiamond);
        Assert.Equal("Oil lamp", offer.title);
        // Cancel takes no diamond and leaves the timer as it was, so the same timer can be tapped
        // again for a second offer.
        offer.Cancel();
        Assert.NotNull(lamp.timerWindow);
        lamp.timerWindow.OnClick();
        h.Window<HomeRepairBuyCDWindow>()!.OnOK();
        Assert.Equal(9u, h.profile.diamond);
        // Spent through the player's diamonds with the buy-off as its place.
        Assert.Contains("diamond HomeBlockRepaireCD -1", h.f.h.log.Texts(LogLevel.Debug));
        // The purchase ends the wait and not the repair itself: the player still has to tap the
        // complete button, just as after a timer that ran out.
        Assert.Null(lamp.timerWindow);
        Assert.NotNull(lamp.completeWindow);
        lamp.completeWindow!.Click();
        // The place counts as furnished from the tap on the complete button, before any choice is
        // accepted, and already holds item 103. That is why the choice cannot be cancelled.
        Assert.Equal(HomeMarkPlace.MarkLockState.Custom, lamp.GetCurrtStateId());
        Assert.Equal(103u, lamp.GetCurrentItemId());
        Assert.False(lamp.selectWindow!.cancelButton!.ActiveSelf);
    }

    [Fact]
    public void Buying_the_time_off_with_too_few_diamonds_says_so_and_takes_nothing()
    {
        OpenHall();
        var lamp = h.Place("Place_Lamp");
        lamp.ClickArea_Click(HomeFixture.At(lamp.Node));
        h.Window<HomeMarkLockWindow>()!.OnClick();
        // The diamonds are taken away after the repair was paid in gold, so the buy-off is the
        // only payment that can fail here.
        h.profile.diamond = 0;
        lamp.timerWindow!.OnClick();
        h.Window<HomeRepairBuyCDWindow>()!.OnOK();
        Assert.NotNull(h.Window<MsgBox>());
        // The refusal shows its message and changes nothing else: the offer stays, the timer runs
        // on, and no complete button appears.
        Assert.NotNull(h.Window<HomeRepairBuyCDWindow>());
        Assert.Equal(0u, h.profile.diamond);
        Assert.NotNull(lamp.timerWindow);
        Assert.Null(lamp.completeWindow);
    }

    [Fact]
    public void A_bought_off_repair_left_uncompleted_reads_repairing_again_from_the_purchase_and_a_run_out_one_shows_its_button_at_once()
    {
        OpenHall();
        var lamp = h.Place("Place_Lamp");
        lamp.ClickArea_Click(HomeFixture.At(lamp.Node));
        h.Window<HomeMarkLockWindow>()!.OnClick();
        h.Advance(10);
        lamp.timerWindow!.OnClick();
        // The time is bought off, but the complete button is left untapped. The place therefore
        // stays short of the state that the tap would store.
        h.Window<HomeRepairBuyCDWindow>()!.OnOK();
        var clock = h.Place("Place_Clock");
        clock.ClickArea_Click(HomeFixture.At(clock.Node));
        h.Window<HomeMarkLockWindow>()!.OnClick();
        // The game leaves the main window and comes back: the house is made again from the save.
        Assert.True(h.f.loading.SwitchToScene(1));
        h.f.h.StepUntilReal(() => !h.f.loading.isSwitching, what: "the switch to the scene");
        h.EnterMain();
        h.ShowHome();
        // The save does not know the lamp as finished. It holds a start time, and by that start
        // the repair is running again after the reload, with a timer of its own.
        Assert.Equal(HomeMarkPlace.MarkLockState.Unlocking, h.Place("Place_Lamp").GetCurrtStateId());
        Assert.NotNull(h.Place("Place_Lamp").timerWindow);
        // The clock is moved directly and no frames are stepped, so the open timers get no chance
        // to run out. The return to the main window then has to find both repairs already over.
        h.clock.Advance(TimeSpan.FromSeconds(120));
        h.EnterMain();
        h.ShowHome();
        // A repair that is over when the house loads gets its complete button straight away, with
        // no timer first.
        Assert.NotNull(h.Place("Place_Clock").completeWindow);
        Assert.NotNull(h.Place("Place_Lamp").completeWindow);
    }

    [Fact]
    public void Cancelling_a_changed_choice_restores_the_stored_item_and_accepting_reports_the_change_once()
    {
        OpenHall();
        var armchair = h.Place("Place_Armchair");
        // Opened for a place already furnished, the choice can be cancelled, because a stored item
        // is there to go back to.
        armchair.ShowSelectItemWindow(false);
        var choice = armchair.selectWindow!;
        Assert.True(choice.cancelButton!.ActiveSelf);
        // The bars move over several frames, so a second is given before they are looked at, and
        // again after the choice has closed.
        h.Advance(1);
        Assert.True(h.main.barsOut); // the bars slide off the edges while the choice is open
        // The picks go back and forth and end on the changed item. The cancel must therefore
        // return to the stored 101, however many previews came between.
        choice.OnRowClick(111);
        choice.OnRowClick(101);
        choice.OnRowClick(111);
        Assert.Equal(111u, armchair.shownItemId);
        choice.OnCancel();
        Assert.Equal(101u, armchair.shownItemId);
        // The stored item never moved during the previews: it is still 101, the one accepted in
        // OpenHall.
        Assert.Equal(101u, armchair.MarkPlace.SelectItemId);
        Assert.False(h.main.barsShown);
        h.Advance(1);
        Assert.True(h.main.barsShown);
        // Skips past the first such report and allows no other. Furnishing the armchair may have
        // reported a change once, while the cancelled choice must not add one.
        Assert.DoesNotContain("pattern Place_Armchair", h.events.events.Skip(h.events.events.IndexOf("pattern Place_Armchair") + 1));
        // Counted just before the second choice, so that its OK can be held to exactly one more
        // report.
        int before = h.events.events.Count(e => e == "pattern Place_Armchair");
        armchair.ShowSelectItemWindow(false);
        armchair.selectWindow!.OnRowClick(111);
        armchair.selectWindow!.OnOK();
        Assert.Equal(111u, armchair.MarkPlace.SelectItemId);
        Assert.Equal(before + 1, h.events.events.Count(e => e == "pattern Place_Armchair"));
    }

    [Fact]
    public void Each_change_of_the_furniture_shown_comes_in_with_a_swell()
    {
        OpenHall();
        var armchair = h.Place("Place_Armchair");
        // Lets the swell from the first furnishing end, so that the place is at full scale before
        // the change is measured.
        h.f.h.host.StepSeconds(HomeTemplate.kSwellSeconds + 0.1f);
        Assert.Equal(1f, armchair.Node.LocalScale.X, 3);
        armchair.ShowSelectItemWindow(false);
        var choice = armchair.selectWindow!;
        choice.OnRowClick(111);
        // Two frames in, the swell has begun and is not over, so the scale lies between its
        // starting value and 0.99. After the whole swell time it is back at 1.
        h.Step();
        Assert.Equal("item_111", armchair.ItemImage!.Sprite?.Name);
        Assert.InRange(armchair.Node.LocalScale.X, HomeTemplate.kSwellFrom, 0.99f);
        h.f.h.host.StepSeconds(HomeTemplate.kSwellSeconds + 0.1f);
        Assert.Equal(1f, armchair.Node.LocalScale.X, 3);
        // The same item again changes nothing, so nothing swells.
        choice.OnRowClick(111);
        h.Step();
        Assert.Equal(1f, armchair.Node.LocalScale.X, 3);
        // Going back to the earlier item is a change as well. The swell depends on the picture
        // shown being different and not on the item being new.
        choice.OnRowClick(101);
        h.Step();
        Assert.True(armchair.Node.LocalScale.X < 0.99f, "the second change did not swell");
    }

    [Fact]
    public void A_closed_room_s_picture_wears_its_own_tint_and_its_furniture_the_grey_and_opening_it_clears_both()
    {
        h.SetLevel(4);
        h.EnterMain();
        h.ShowHome();
        var kitchen = h.Block("Block_Kitchen");
        var room = kitchen.Node.Find("Room")!.GetComponent<Solvane.Engine.UI.Image>()!;
        var own = room.GetComponent<HomeImage>()!;
        // The room's own tint must differ from the block's grey, or the two checks below could not
        // tell which of them was used.
        Assert.NotEqual(kitchen.LockColor, own.DeactiveColor);
        Assert.Equal(own.DeactiveColor, room.Color);
        Assert.Equal(kitchen.LockColor, h.Place("Place_Table").ItemImage!.Color);
        // The kitchen opens only after the hall is open and its guide place furnished, so the
        // whole path is played before the colours are looked at again.
        h.OpenBlock("Block_Hall");
        h.Repair("Place_Armchair");
        h.Place("Place_Armchair").completeWindow!.Click();
        h.Place("Place_Armchair").selectWindow!.OnOK();
        h.Window<HomeMarkSelectGuideWindow>()!.Close();
        h.OpenBlock("Block_Kitchen");
        Assert.Equal(own.ActiveColor, room.Color);
        // For this room the active colour is white, so the picture appears in its own colours. The
        // furniture inside must lose its grey too.
        Assert.Equal(Solvane.Engine.Color.White, room.Color);
        Assert.Equal(Solvane.Engine.Color.White, h.Place("Place_Table").ItemImage!.Color);
    }

    [Fact]
    public void A_furnished_place_stands_at_the_size_of_the_furniture_it_shows_through_a_preview_and_a_cancel()
    {
        OpenHall();
        var armchair = h.Place("Place_Armchair");
        // Item 101, stored by OpenHall, is 210 units square, and the place has taken that size.
        Assert.Equal(new Vector2(210, 210), armchair.Node.RectTransform!.Size);
        armchair.ClickArea_MouseDown(HomeFixture.At(armchair.Node));
        // A hold of 1.2 seconds opens the choice as a player would, by a long press on the
        // furnished place.
        h.f.h.host.StepSeconds(1.2f);
        var choice = armchair.selectWindow!;
        choice.OnRowClick(111);
        h.Step();
        Assert.Equal("item_111", armchair.ItemImage!.Sprite?.Name);
        // The place takes the size of the picture in view, 190 square for item 111, even for a
        // preview. The cancel brings back the picture and with it the 210.
        Assert.Equal(armchair.ItemImage.Sprite!.Size, armchair.Node.RectTransform.Size);
        Assert.Equal(new Vector2(190, 190), armchair.Node.RectTransform.Size);
        choice.OnCancel();
        h.Step();
        Assert.Equal(new Vector2(210, 210), armchair.Node.RectTransform.Size);
    }

    [Fact]
    public void Every_shipped_place_is_laid_out_at_its_first_furniture_s_size_shows_its_damaged_look_at_it_and_offers_nothing_larger()
    {
        h.SetLevel(4);
        h.EnterMain();
        h.ShowHome();
        // Hidden places are included and those without data left out, which gives the same 11 that
        // the player panel counts.
        var places = h.scene.Places(hidden: true).Where(p => p.HasData).ToList();
        Assert.Equal(11, places.Count);
        foreach (var place in places)
        {
            var size = place.Node.RectTransform!.Size;
            Assert.True(place.ItemImage!.Sprite?.Name == place.DamageImage, place.GetName() + " does not show its damaged look");
            Assert.Equal(size, place.ItemImage.Sprite!.Size);
            // The damaged picture, the layout and the first furniture all have one size, so a
            // place does not jump when its repair is finished.
            Assert.Equal(size, h.home.CreateSceneSprite(place.TemplateItems[0], h.scene.GroupName)!.Size);
            foreach (var id in place.TemplateItems.Skip(1))
            {
                var other = h.home.CreateSceneSprite(id, h.scene.GroupName)!.Size;
                // The other choices may be smaller but not larger in either direction, so a change
                // of furniture stays within the space laid out for the place.
                Assert.True(other.X <= size.X && other.Y <= size.Y, place.GetName() + ": furniture " + id + " is larger than the place");
            }
        }
    }

    [Fact]
    public void A_long_press_opens_the_choice_only_when_held_for_the_whole_press_time()
    {
        OpenHall();
        var armchair = h.Place("Place_Armchair");
        armchair.ClickArea_MouseDown(HomeFixture.At(armchair.Node));
        h.f.h.host.StepSeconds(0.6f);
        // After 0.6 seconds of holding, the tip is up but the press time has not passed.
        Assert.Equal(1, armchair.pressTipsWindow!.shown);
        armchair.ClickArea_MouseUp();
        // Another second would complete the press if the hold still counted, 1.6 seconds in all,
        // so the missing choice proves that letting go ends it.
        h.f.h.host.StepSeconds(1f);
        Assert.Null(armchair.selectWindow);
        armchair.ClickArea_MouseDown(HomeFixture.At(armchair.Node));
        // A new hold starts from zero. The earlier 0.6 seconds are not carried over, and 1.2
        // seconds without a break are enough.
        h.f.h.host.StepSeconds(1.2f);
        Assert.Null(armchair.pressTipsWindow);
        Assert.NotNull(armchair.selectWindow);
    }

    [Fact]
    public void Taps_on_a_locked_room_show_one_level_tip_at_the_first_place_and_the_background_its_own()
    {
        h.EnterMain();
        h.ShowHome();
        var bell = h.Place("Place_Bell");
        // At level 1 the room is closed, so the tap on its piece gives a tip that names the
        // missing level and no repair offer.
        bell.ClickArea_Click(HomeFixture.At(bell.Node));
        var first = Assert.Single(HomeTipsWindow.OpenTips(h.app));
        Assert.Equal("Reach level 2 to open this room", first.text);
        var at = first.screenPosition;
        var toy = h.Place("Place_Toy");
        toy.ClickArea_Click(HomeFixture.At(toy.Node));
        // A second tap in the locked room keeps the same tip object where it first stood, so tips
        // do not pile up or jump about.
        Assert.Same(first, Assert.Single(HomeTipsWindow.OpenTips(h.app)));
        Assert.Equal(at, first.screenPosition);
        h.scene.BackgroundClickArea_Click(HomeFixture.At(h.scene.Node));
        // The background has a tip of its own beside the room's, so two are open now. Both are
        // gone after the tip's lifetime.
        Assert.Equal(2, HomeTipsWindow.OpenTips(h.app).Count());
        h.f.h.host.StepSeconds(HomeTipsWindow.kLife + 0.2f);
        Assert.Empty(HomeTipsWindow.OpenTips(h.app));
    }
}

/// <summary>The home's ghost and tree, the furniture list, and a house that cannot load or whose save disagrees with it.</summary>
public sealed class HomeMarksTests : IDisposable
{
    readonly HomeFixture h = new();
    public void Dispose() => h.Dispose();

    void Enter(uint level = 4)
    {
        // SetLevel works by adding experience, so a test may raise the level again later but
        // cannot lower it. Default level 4 is enough for every room.
        h.SetLevel(level);
        h.EnterMain();
        h.ShowHome();
    }

    [Fact]
    public void The_home_ghost_waits_until_it_is_found_then_confirms_counts_down_and_pays_its_package_once_per_period()
    {
        Enter();
        h.OpenBlock("Block_Hall");
        var ghost = h.Mark<HomeGhost>("Ghost_Moon");
        // The hall is the guide's room: its ghost waits for the guide place's furnishing.
        Assert.True(h.s.ghosts.AddGhost(1));
        // Ghost 1 counts as found, yet the house does not announce it while the guide place is
        // still waiting.
        Assert.Null(ghost.completeWindow);
        h.Repair("Place_Armchair");
        h.Place("Place_Armchair").completeWindow!.Click();
        h.Place("Place_Armchair").selectWindow!.OnOK();
        // With the guide furnished the ghost's button appears, but the ghost itself stays hidden
        // until that button is tapped.
        Assert.NotNull(ghost.completeWindow);
        Assert.False(ghost.Node.ActiveSelf);
        ghost.completeWindow!.Click();
        Assert.True(ghost.Node.ActiveSelf);
        Assert.False(ghost.awardShown);
        // The period is read from the settings, so the test follows a changed value; it needs one
        // longer than the 600 seconds used below.
        long period = h.settings.HomeGhostProductTime;
        var countdown = ghost.Node.Find("CountDown/CountdownText")!.GetComponent<Solvane.Engine.UI.Text>()!;
        string Left(long s) => CountdownText.Format(s, CountdownText.ShowType.ST_Hour);
        Assert.Equal(Left(period), countdown.Value);
        long gold = h.data.gold;
        // A tap before the period is over pays nothing.
        ghost.CompleteButton_Click();
        Assert.Equal(gold, h.data.gold);
        // The countdown keeps to the game's clock.
        h.Advance(600);
        Assert.Equal(Left(period - 600), countdown.Value);
        // The second step completes the period exactly: 600 + (period - 600). The box then shows
        // as ready, and the countdown goes.
        h.Advance((int)period - 600);
        h.Step();
        Assert.True(ghost.awardShown);
        Assert.Equal(SceneGlobalArt.kBoxReady, ghost.Award!.GetComponent<Solvane.Engine.UI.Image>()!.Sprite?.Name);
        Assert.False(ghost.Node.Find("CountDown")!.ActiveSelf);
        ghost.CompleteButton_Click();
        // The package is not paid in the same frame as the tap, so frames are stepped until the
        // gold has risen by 50.
        h.f.h.StepUntil(() => h.data.gold == gold + 50, what: "the ghost's package");
        h.f.h.StepUntil(() => ghost.Node.Find("CountDown")!.ActiveSelf, what: "the next countdown");
        Assert.False(ghost.awardShown);
        // The clock has stood still while frames were stepped, so the new countdown shows the full
        // period again.
        Assert.Equal(Left(period), countdown.Value);
        // The tap falls into the new period. Five seconds of frames would let a late payment
        // arrive, and the gold must stay where it was.
        ghost.CompleteButton_Click();
        h.f.h.host.StepSeconds(5);
        Assert.Equal(gold + 50, h.data.gold);
    }

    static Solvane.Engine.Rect PanelBox(HomeFloatingWindow window) => window.panelBox;

    [Fact]
    public void The_repair_offer_and_the_ghost_s_done_button_leave_what_they_are_about_in_view_and_clear_the_collection_button()
    {
        Enter();
        h.OpenBlock("Block_Hall");
        var ghost = h.Mark<HomeGhost>("Ghost_Moon");
        Assert.True(h.s.ghosts.AddGhost(1));
        // The player taps the armchair in its middle: the offer stands beside it, not over it.
        var armchair = h.Place("Place_Armchair");
        armchair.ClickArea_Click(HomeFixture.At(armchair.Node));
        var offer = h.Window<HomeMarkLockWindow>();
        // If no offer came, the message lists the windows that are open, which shows what may have
        // been in the tap's way.
        Assert.True(offer != null, "the tap on the armchair opened no offer: " + string.Join(", ", h.f.windows.topStack.windows.Concat(h.f.windows.stacks.SelectMany(s => s.windows)).Select(w => w.Node.Name)));
        h.Step();
        Assert.False(PanelBox(offer).Overlaps(armchair.Node.RectTransform!.ScreenRect), "the offer " + PanelBox(offer) + " covers the armchair " + armchair.Node.RectTransform!.ScreenRect);
        offer.OnClick();
        // Five seconds complete the armchair's repair. The choice is accepted at once, since the
        // ghost waits for the guide's furnishing.
        h.Advance(5);
        armchair.completeWindow!.Click();
        armchair.selectWindow!.OnOK();
        // The ghost found announces itself by its "Done!" alone, over the spot where it will stand, clear of that spot
        // and of the collection button; the ghost comes at the tap.
        h.Step();
        var done = ghost.completeWindow!;
        var box = PanelBox(done);
        var collection = h.main.Node.GetComponentInChildren<HomeWindow>()!.Node.Find("GhostButton")!;
        Assert.False(ghost.Node.ActiveSelf, "the ghost shows before its Done! is tapped");
        // The ghost is still inactive, but its rectangle already marks the spot where it will
        // stand, so the overlap can be checked before it appears.
        Assert.False(box.Overlaps(ghost.Node.RectTransform!.ScreenRect), "Done! " + box + " covers the ghost's spot " + ghost.Node.RectTransform!.ScreenRect);
        Assert.False(box.Overlaps(collection.RectTransform!.ScreenRect), "Done! " + box + " touches the collection button " + collection.RectTransform!.ScreenRect);
        h.Window<HomeMarkSelectGuideWindow>()?.Close();
        h.Step();
        var button = done.Node.Find("Complete_Ghost_Moon/CompleteButton")!;
        // Asks what lies on top at the button's middle. A child of the button counts as well,
        // since a picture or text inside it may be what is hit.
        Assert.True(h.f.h.host.HitAt(h.f.h.host.WindowCenterOf(button)) is { } hit && (hit == button || hit.IsChildOf(button)), "the tap on Done! hits " + h.f.h.host.HitAt(h.f.h.host.WindowCenterOf(button))?.Name);
        // Goes through the pointer and not through the window's Click method, so anything lying
        // over the button would make this fail.
        h.f.h.host.Click(button);
        Assert.True(ghost.Node.ActiveSelf);
        Assert.NotNull(ghost.Icon!.Sprite);
    }

    [Fact]
    public void Every_piece_s_repair_offer_stands_beside_it_whole_on_screen_clear_of_it_and_of_the_buttons_around()
    {
        // The level every room asks for.
        Enter(4);
        // More than enough for all the repairs, so a missing offer or timer cannot come from the
        // purse.
        h.data.AddGold(100000);
        var host = h.f.h.host;
        // Every room opened as the player opens them, the hall's guide furnished first.
        h.OpenBlock("Block_Hall");
        h.Repair("Place_Armchair");
        h.Place("Place_Armchair").completeWindow!.Click();
        h.Place("Place_Armchair").selectWindow!.OnOK();
        h.Window<HomeMarkSelectGuideWindow>()?.Close();
        // Opening one room can bring the button of the next, so the list is read anew on each turn
        // until no button is left. The notice and any ghost window are closed each time, as they
        // would lie over the house.
        while (h.Windows<HomeBlockWaitForUnlockWindow>().FirstOrDefault() is { } unlock)
        {
            unlock.Click();
            h.Window<RaVoMsgBox>()?.Close();
            foreach (var found in h.Windows<GhostUnlockWindow>()) found.Close();
        }
        h.Step();
        var screen = h.main.Node.RectTransform!.ScreenRect;
        // The fixed parts of the main window that an offer must not cover, kept by name so that a
        // failure can say which one it was.
        var around = new Dictionary<string, Solvane.Engine.Rect>
        {
            ["the counters' bar"] = h.main.Node.Find("PlayerInfoBar")!.RectTransform!.ScreenRect,
            ["the dock"] = h.main.dock!.RectTransform!.ScreenRect,
            ["the ghost collection"] = h.main.Node.GetComponentInChildren<HomeWindow>()!.Node.Find("GhostButton")!.RectTransform!.ScreenRect,
        };
        var offered = new List<string>();
        // A place without a record has had no repair yet and still gives an offer. The armchair is
        // furnished and so falls out of the list.
        foreach (var place in h.scene.Places().Where(p => p.MarkData == null))
        {
            // Three taps are tried for each piece: its middle, a point 2 pixels inside its lower
            // edge and one 2 pixels inside its upper right corner. The offer must keep clear of
            // the piece for all three.
            var drawn = place.Node.RectTransform!.ScreenRect;
            // The player taps it at its middle or at an edge: the offer stands in the same free place.
            foreach (var at in new[] { drawn.Center, new System.Numerics.Vector2(drawn.Center.X, drawn.Y + 2), new System.Numerics.Vector2(drawn.XMax - 2, drawn.YMax - 2) })
            {
                place.ClickArea_Click(at);
                var offer = h.Window<HomeMarkLockWindow>();
                Assert.True(offer != null, place.Node.Name + " opened no repair offer");
                h.Step();
                var box = offer.panelBox;
                string where = $"{place.Node.Name}'s offer {box}";
                Assert.True(box.X >= screen.X && box.Y >= screen.Y && box.XMax <= screen.XMax && box.YMax <= screen.YMax, where + " leaves the screen " + screen);
                Assert.False(box.Overlaps(drawn), where + " covers the piece " + drawn);
                foreach (var (name, other) in around)
                    Assert.False(box.Overlaps(other), where + " covers " + name + " " + other);
                // Other floating windows may be open at the same time. Those with an empty box
                // take up no room and are passed over.
                foreach (var panel in h.Windows<HomeFloatingWindow>().Where(w => w != offer && w.panelBox is { IsEmpty: false }))
                    Assert.False(box.Overlaps(panel.panelBox), where + " covers " + panel.Node.Name + " " + panel.panelBox);
                // Closed before the next tap, so that each tap is judged by an offer of its own.
                offer.Close();
                h.Step();
            }
            offered.Add(place.Node.Name);
        }
        // Two known pieces must be among those tried; otherwise a loop that found no places would
        // pass without checking anything.
        Assert.Contains("Place_Lamp", offered);
        Assert.Contains("Place_Toy", offered);
        // A repair paid: its timer stands beside its piece too, clear of the bars.
        foreach (var name in new[] { "Place_Lamp", "Place_Toy" })
        {
            var place = h.Place(name);
            place.ClickArea_Click(HomeFixture.At(place.Node));
            h.Window<HomeMarkLockWindow>()!.OnClick();
            h.Step();
            // Both repairs can be running by the second turn, so the timer is picked by the place
            // it belongs to.
            var timer = h.Windows<HomeMarkTimerWindow>().Single(t => t.mHomeMark == place).panelBox;
            Assert.False(timer.Overlaps(place.Node.RectTransform!.ScreenRect), $"{name}'s timer {timer} covers the piece");
            foreach (var (what, other) in around) Assert.False(timer.Overlaps(other), $"{name}'s timer {timer} covers {what}");
        }
    }

    [Fact]
    public void The_furniture_choice_leaves_its_piece_in_view_low_in_the_house_or_high()
    {
        Enter(4);
        h.data.AddGold(100000);
        h.OpenBlock("Block_Hall");
        // Repairs and furnishes one place, and checks the choice window while it is open. The room
        // must already be open, and for any place but the armchair the guide must be done.
        void Choose(string name)
        {
            var place = h.Place(name);
            h.Repair(name);
            place.completeWindow!.Click();
            h.Step();
            var choice = h.Window<HomeSelectItemWindow>()!;
            var piece = place.Node.RectTransform!.ScreenRect;
            Assert.False(choice.panelBox.Overlaps(piece), $"the choice {choice.panelBox} covers {name} {piece}");
            // A window inside the screen's sides, its title's ribbon on it, clear of the counters' bar and the dock.
            var screen = h.main.Node.RectTransform!.ScreenRect;
            var box = choice.panelBox;
            // The comparisons are strict: the window has to keep some distance and may not even
            // touch the edge of the screen.
            Assert.True(box.X > screen.X && box.XMax < screen.XMax && box.Y > screen.Y && box.YMax < screen.YMax, $"the choice {box} reaches the screen's edge {screen}");
            // (The ribbon is drawn where the window pieces are loaded.)
            if (choice.Node.Find("Panel/TitleRibbon")?.RectTransform?.ScreenRect is { } ribbon)
                Assert.True(ribbon.X >= box.X && ribbon.XMax <= box.XMax && ribbon.Y >= box.Y && ribbon.YMax <= box.YMax, $"the title's ribbon {ribbon} leaves the window {box}");
            foreach (var bar in new[] { h.main.Node.Find("PlayerInfoBar")!, h.main.dock! })
                Assert.False(box.Overlaps(bar.RectTransform!.ScreenRect), $"the choice {box} lies on {bar.Name} {bar.RectTransform!.ScreenRect}");
            // The choice is accepted and what follows it is closed, so the next place starts with
            // a free house.
            choice.OnOK();
            h.Window<HomeMarkSelectGuideWindow>()?.Close();
            foreach (var found in h.Windows<GhostUnlockWindow>()) found.Close();
        }
        // The armchair comes first because the other rooms do not offer their buttons until the
        // guide place is furnished. The toy's room is opened by the loop between the two.
        Choose("Place_Armchair");
        while (h.Windows<HomeBlockWaitForUnlockWindow>().FirstOrDefault() is { } unlock)
        {
            unlock.Click();
            h.Window<RaVoMsgBox>()?.Close();
            foreach (var found in h.Windows<GhostUnlockWindow>()) found.Close();
        }
        Choose("Place_Toy");
    }

    /// <summary>How far the player has come: the hall closed, the hall open with its guide place waiting, the guide done.</summary>
    public enum Hall { Closed, Open, Furnished }

    /// <summary>
    /// The rows show which reason wins when several hold. The level comes first: the library at
    /// level 2 names level 3, although the guide is waiting as well. With the level reached, a
    /// closed hall or a waiting guide is named next, and then the room's own predecessor, as for
    /// the bedroom at level 4. With nothing in the way, the tip points to the Open button.
    /// </summary>
    [Theory]
    [InlineData(3, Hall.Closed, "Block_Hall", "Tap Open to open this room")]
    [InlineData(3, Hall.Closed, "Block_Kitchen", "The hall must be open first")]
    [InlineData(3, Hall.Closed, "Block_Bedroom", "Reach level 4 to open this room")]
    [InlineData(2, Hall.Open, "Block_Hall", "Repair the Armchair first")]
    [InlineData(2, Hall.Open, "Block_Kitchen", "Repair the Armchair first")]
    [InlineData(2, Hall.Open, "Block_Library", "Reach level 3 to open this room")]
    [InlineData(4, Hall.Furnished, "Block_Bedroom", "The kitchen must be open first")]
    [InlineData(4, Hall.Furnished, "Block_Kitchen", "Tap Open to open this room")]
    public void A_piece_of_a_closed_room_says_what_still_holds_the_room(uint level, Hall hall, string block, string tip)
    {
        Enter(level);
        if (hall != Hall.Closed) h.OpenBlock("Block_Hall");
        // Only this stage needs the guide finished; with the hall merely open, the armchair is
        // left waiting on purpose.
        if (hall == Hall.Furnished)
        {
            h.Repair("Place_Armchair");
            h.Place("Place_Armchair").completeWindow!.Click();
            h.Place("Place_Armchair").selectWindow!.OnOK();
            h.Window<HomeMarkSelectGuideWindow>()?.Close();
            foreach (var found in h.Windows<GhostUnlockWindow>()) found.Close();
        }
        var room = h.Block(block).Node;
        // The armchair is passed over because it would open its own repair offer in an open hall,
        // and the tip of an ordinary piece is what is wanted.
        var piece = h.scene.Places().First(p => p.Node.IsChildOf(room) && p.Node.Name != "Place_Armchair");
        piece.ClickArea_Click(HomeFixture.At(piece.Node));
        Assert.Null(h.Window<HomeMarkLockWindow>());
        Assert.Equal(tip, Assert.Single(HomeTipsWindow.OpenTips(h.app)).text);
    }

    [Fact]
    public void The_hall_s_notice_goes_at_a_tap_on_its_own_box_and_the_first_tap_on_the_armchair_then_opens_its_repair_offer()
    {
        Enter();
        var host = h.f.h.host;
        var unlock = h.Windows<HomeBlockWaitForUnlockWindow>().Single(w => w.button!.Parent!.Name == "Unlock_Block_Hall");
        host.Click(unlock.button!);
        // The notice does not count as ready from its first frame, so frames are stepped until it
        // is armed and the tap can be taken.
        h.f.h.StepUntil(() => h.Window<RaVoMsgBox>() is { armed: true }, what: "the hall's notice ready for its tap");
        // The player taps the words "The hall is open!" themselves.
        host.Click(h.Window<RaVoMsgBox>()!.Node.Find("WindowBG/MsgText")!);
        h.f.h.StepUntil(() => h.Window<RaVoMsgBox>() == null, what: "the notice gone");
        host.StepSeconds(2);
        var armchair = h.Place("Place_Armchair");
        var at = host.WindowCenterOf(armchair.Node);
        // Confirms that nothing of the closed notice still lies over the armchair; the very first
        // tap has to reach it.
        Assert.True(host.HitAt(at) is { } hit && (hit == armchair.Node || hit.IsChildOf(armchair.Node)), "the tap at the armchair hits " + host.HitAt(at)?.Name);
        host.Click(at);
        Assert.NotNull(h.Window<HomeMarkLockWindow>());
    }

    [Fact]
    public void The_guide_s_finger_points_at_the_hall_s_open_button_then_at_the_armchair_until_its_repair_starts()
    {
        h.EnterMain();
        h.ShowHome();
        var unlock = h.Windows<HomeBlockWaitForUnlockWindow>().Single(w => w.button!.Parent!.Name == "Unlock_Block_Hall");
        var onButton = unlock.button!.Find("NewbieFiger")!;
        // A local position of zero puts the finger right on its parent's anchor, here the button
        // and later the armchair's unlock point.
        Assert.Equal(Vector3.Zero, onButton.LocalPosition);
        Assert.NotNull(onButton.Find("Hand")!.GetComponent<Solvane.Engine.UI.Image>()!.Sprite);
        h.OpenBlock("Block_Hall");
        // The button may have been destroyed or just hidden together with its finger. Node.IsAlive
        // is asked first, so a destroyed node is not read.
        Assert.False(Node.IsAlive(onButton) && onButton.ActiveInHierarchy);
        var armchair = h.Place("Place_Armchair");
        var onPlace = armchair.MarkUnlockPoint.Find("NewbieFiger")!;
        Assert.Equal(Vector3.Zero, onPlace.LocalPosition);
        Assert.Equal(Vector3.One, onPlace.LocalScale);
        armchair.ClickArea_Click(HomeFixture.At(armchair.Node));
        h.Window<HomeMarkLockWindow>()!.OnClick();
        Assert.NotNull(armchair.timerWindow);
        h.Step();
        // The finger goes once the repair has started and is not kept until it is finished, so it
        // does not point at a place where the player can only wait.
        Assert.Null(armchair.MarkUnlockPoint.Find("NewbieFiger"));
    }

    [Fact]
    public void A_place_with_its_own_touch_outline_hears_taps_there_and_no_longer_on_its_picture()
    {
        // The armchair's outline stands beside its picture, clear of it.
        using var h = new HomeFixture(t =>
        {
            // This test's own fixture hides the class's one of the same name. The outline's offset
            // of 150 is more than half the picture's width of 210 plus half the outline's 80, 105
            // + 40 = 145, so the two do not touch.
            foreach (var block in t["blocks"]!.AsArray())
                foreach (var mark in block!["marks"]!.AsArray())
                    if (mark!["name"]!.GetValue<string>() == "Place_Armchair")
                        mark["touch"] = new JsonObject { ["at"] = new JsonArray(-150, 0), ["size"] = new JsonArray(80, 120) };
        });
        h.EnterMain();
        h.ShowHome();
        h.OpenBlock("Block_Hall");
        var host = h.f.h.host;
        host.StepSeconds(2);
        var armchair = h.Place("Place_Armchair");
        var outline = armchair.Node.Find("Touch")!;
        // With an outline of its own, the place's picture stops taking taps altogether; the
        // outline replaces it and does not add to it.
        Assert.False(armchair.ItemImage!.RaycastTarget);

        var picture = host.WindowCenterOf(armchair.Node);
        Assert.False(host.HitAt(picture) is { } missed && (missed == armchair.Node || missed.IsChildOf(armchair.Node)), "the picture still takes the tap");
        host.Click(picture);
        Assert.Null(h.Window<HomeMarkLockWindow>());
        // The tap on the picture goes to whatever lies behind and may raise a tip. Any such tip is
        // closed so that it cannot be in the way of the next tap.
        foreach (var tip in HomeTipsWindow.OpenTips(h.app).ToList()) tip.Close();
        h.Step();

        var at = host.WindowCenterOf(outline);
        // The outline's own node must be the one hit, and the tap on it must still reach the
        // armchair.
        Assert.Same(outline, host.HitAt(at));
        host.Click(at);
        // The offer is the armchair's: paying it starts the armchair's repair.
        h.Window<HomeMarkLockWindow>()!.OnClick();
        Assert.NotNull(armchair.timerWindow);
    }

    [Fact]
    public void A_ghosts_countdown_stays_in_sight_above_the_dock_wherever_the_house_is_moved()
    {
        Enter();
        h.OpenBlock("Block_Hall");
        var ghost = h.Mark<HomeGhost>("Ghost_Moon");
        Assert.True(h.s.ghosts.AddGhost(1));
        h.Repair("Place_Armchair");
        h.Place("Place_Armchair").completeWindow!.Click();
        h.Place("Place_Armchair").selectWindow!.OnOK();
        ghost.completeWindow!.Click();
        h.Step();
        var countdown = ghost.Node.Find("CountDown")!;
        Assert.True(countdown.ActiveInHierarchy);
        var dock = h.main.dock!.RectTransform!.ScreenRect;
        // A ghost standing low in the house, its feet just above the dock (screen y goes up).
        var holder = ghost.Node.Parent!.RectTransform!;
        // Screen pixels for one unit of the ghost's parent, needed because the position below is
        // set in the parent's units while the distances are measured on the screen.
        float scale = holder.ScreenRect.Height / holder.Rect.Height;
        var feet = ghost.Node.RectTransform!.ScreenRect;
        // Lowers the ghost by its distance to the dock less 4 pixels, so its feet end about 4
        // pixels above the dock's upper edge. The range checked below, 0 to 8, allows for
        // rounding.
        ghost.Node.RectTransform.AnchoredPosition -= new System.Numerics.Vector2(0, (feet.Y - dock.YMax - 4) / scale);
        h.Step();
        feet = ghost.Node.RectTransform!.ScreenRect;
        var shown = countdown.RectTransform!.ScreenRect;
        Assert.InRange(feet.Y, dock.YMax, dock.YMax + 8);
        // Under the ghost the countdown would fall behind the dock, so it has moved above it.
        Assert.True(ghost.countdownAbove);
        Assert.False(shown.Overlaps(dock), $"the countdown at {shown} lies under the dock at {dock}");
        // Higher up, it hangs under the ghost again.
        ghost.Node.RectTransform.AnchoredPosition += new System.Numerics.Vector2(0, 300 / scale);
        h.Step();
        Assert.False(ghost.countdownAbove);
        var hung = countdown.RectTransform.ScreenRect;
        // The middle of the countdown must be lower than the ghost's lower edge. Its upper part
        // may still reach into the ghost's rectangle.
        Assert.True((hung.Y + hung.YMax) / 2 < ghost.Node.RectTransform.ScreenRect.Y, "the countdown does not hang under the ghost");
    }

    [Fact]
    public void The_tree_shows_once_is_watered_once_a_day_and_pays_its_level_award_at_seven_waterings()
    {
        Enter();
        h.OpenBlock("Block_Hall");
        h.Repair("Place_Armchair");
        h.Place("Place_Armchair").completeWindow!.Click();
        h.Place("Place_Armchair").selectWindow!.OnOK();
        h.OpenBlock("Block_Terrace");
        var tree = h.Mark<HomeTree>("Tree_Moon");
        // The tree is there but hidden, and its complete button confirms its first appearance.
        // Without that tap it cannot be watered.
        Assert.False(tree.Node.ActiveSelf);
        tree.completeWindow!.Click();
        Assert.True(tree.Node.ActiveSelf);
        Assert.True(tree.wantsWater);
        long gold = h.data.gold;
        for (int day = 1; day <= 7; day++)
        {
            tree.OnTreeClick();
            var window = tree.treeWindow!;
            Assert.True(window.canWater);
            window.OnBtnClick();
            Assert.False(window.canWater);
            Assert.False(tree.wantsWater);
            Assert.Equal($"Waterings: {day}", window.timesText);
            // A second tap on the same day must not count. The total below would be one too high
            // if it did.
            window.OnBtnClick();
            Assert.Equal((uint)day, tree.mTreeData!.TotalWasteringTimes);
            window.OnCloseWindow();
            // The award's button comes with the seventh watering and on no day before it.
            if (day < 7) Assert.Null(tree.completeWindow);
            // The clock moves on a whole day without frames, and HomeShow makes the tree look at
            // the date again. On the seventh day the wish for water is not checked, since the
            // award is waiting.
            h.clock.Advance(TimeSpan.FromDays(1));
            h.scene.HomeShow();
            if (day < 7) Assert.True(tree.wantsWater);
        }
        // Seven reports for fourteen taps: the refused second tap of each day is not reported to
        // the follow hub either.
        Assert.Equal(7, h.events.events.Count(e => e == "water"));
        tree.completeWindow!.Click();
        // The award is paid some frames after the tap, so the gold is waited for and not read at
        // once.
        h.f.h.StepUntil(() => h.data.gold == gold + 50, what: "the tree's first level award");
    }

    /// <summary>The hall's guide place furnished, the terrace opened and its tree's first appearance confirmed.</summary>
    HomeTree ShownTree()
    {
        Enter();
        h.OpenBlock("Block_Hall");
        h.Repair("Place_Armchair");
        h.Place("Place_Armchair").completeWindow!.Click();
        h.Place("Place_Armchair").selectWindow!.OnOK();
        h.OpenBlock("Block_Terrace");
        var tree = h.Mark<HomeTree>("Tree_Moon");
        // The first tap on the complete button only brings the tree into view. A complete window
        // found after this call therefore belongs to a level award.
        tree.completeWindow!.Click();
        return tree;
    }

    /// <summary>Waters the tree once a day for <paramref name="days"/> days through its window.</summary>
    void Water(HomeTree tree, int days)
    {
        // The day is moved on after each watering, the last one included, so the tree can be
        // watered again as soon as this returns.
        for (int day = 0; day < days; day++)
        {
            tree.OnTreeClick();
            tree.treeWindow!.OnBtnClick();
            tree.treeWindow!.OnCloseWindow();
            h.clock.Advance(TimeSpan.FromDays(1));
            h.scene.HomeShow();
        }
    }

    /// <summary>Leaves the main window for a scene and comes back to the house, which is made again from the save.</summary>
    void LeaveAndComeBack()
    {
        // Waits for real time as well as frames, since the scene is loaded in the switch. Marks
        // taken before this call belong to the old house and have to be looked up again.
        Assert.True(h.f.loading.SwitchToScene(1));
        h.f.h.StepUntilReal(() => !h.f.loading.isSwitching, what: "the switch to the scene");
        h.EnterMain();
        h.ShowHome();
    }

    [Fact]
    public void A_level_award_left_untapped_when_the_house_is_left_is_offered_again_and_paid_once()
    {
        var tree = ShownTree();
        Water(tree, 7);
        Assert.NotNull(tree.completeWindow);
        long gold = h.data.gold;
        LeaveAndComeBack();
        tree = h.Mark<HomeTree>("Tree_Moon");
        // Loading the house must not pay the award by itself; it only offers the button again.
        Assert.Equal(gold, h.data.gold);
        tree.completeWindow!.Click();
        h.f.h.StepUntil(() => h.data.gold == gold + 50, what: "the tree's first level award");
        // The paid level is kept in the tree's record. On the next load it is what tells an open
        // award from one already paid.
        Assert.Equal(1u, tree.mTreeData!.AwardedLevel);
        LeaveAndComeBack();
        Assert.Null(h.Mark<HomeTree>("Tree_Moon").completeWindow);
        // Two more seconds of frames would let a second payment come in, so the unchanged gold
        // proves that there was none.
        h.f.h.host.StepSeconds(2);
        Assert.Equal(gold + 50, h.data.gold);
    }

    [Fact]
    public void A_tree_saved_before_its_paid_levels_were_kept_counts_its_levels_so_far_as_paid_and_pays_the_next()
    {
        var tree = ShownTree();
        Water(tree, 7);
        // The record as an older game wrote it: waterings and the last watering only.
        var record = (JsonObject)h.profile.homeBlockMap["Block_Terrace"]!["markMap"]!["Tree_Moon"]!;
        // This field holds the paid level. Remove answers true only if it was there, so the check
        // also proves that the tree had written it.
        Assert.True(record.Remove("uintVal3"));
        LeaveAndComeBack();
        tree = h.Mark<HomeTree>("Tree_Moon");
        // Seven waterings make level 1. With no paid level in the record, that level is taken as
        // paid: no button comes back, and the record now says 1.
        Assert.Null(tree.completeWindow);
        Assert.Equal(1u, tree.mTreeData!.AwardedLevel);
        long gold = h.data.gold;
        // Another seven bring the total to 14 and the tree to its second level. The gold was noted
        // after the return, so it must rise by that level's package alone.
        Water(tree, 7);
        tree.completeWindow!.Click();
        // The second level's package: 150 gold.
        h.f.h.StepUntil(() => h.data.gold == gold + 150, what: "the tree's second level award");
        Assert.Null(tree.completeWindow);
    }

    [Fact]
    public void The_house_s_speech_bubbles_show_on_the_home_page_and_are_put_by_after_their_fade_to_be_shown_again()
    {
        Enter();
        var page = h.home.HomeWindow!;
        var anchor = h.Place("Place_Lamp").Node;
        // The fourth value is the time on show, one second here and five for the later bubble.
        var first = h.scene.ShowSceneDialog("Hello", Solvane.Engine.Color.White, anchor, 1f, null)!;
        Assert.True(first.Node.IsChildOf(h.scene.BubbleNode!));
        Assert.Equal([first], page.activeBubbles);
        h.f.h.StepUntil(() => !first.isShowing, what: "the bubble's fade-out");
        Assert.Empty(page.activeBubbles);
        // The node is switched off and not destroyed, which is what allows the same bubble to be
        // used again below.
        Assert.False(first.Node.ActiveSelf);
        // The next bubble is the one put by; ended at once, it stays on show until its fade-out has ended.
        var again = h.scene.ShowSceneDialog("Again", Solvane.Engine.Color.White, anchor, 5f, null)!;
        Assert.Same(first, again);
        Assert.True(again.Node.ActiveSelf);
        double ended = h.f.h.host.Engine.Time.UnscaledTime;
        page.SceneBubbleEndNow();
        // Ending the bubble starts its fade and does not remove it at once, so right after the
        // call it is still listed.
        Assert.Equal([again], page.activeBubbles);
        h.f.h.StepUntil(() => page.activeBubbles.Count == 0, what: "the ended bubble's fade-out");
        // Its own time was five seconds. Gone in less than one, it must have been cut short by the
        // call.
        Assert.True(h.f.h.host.Engine.Time.UnscaledTime - ended < 1, "the bubble was not ended early");
    }

    /// <summary>
    /// The cat on the lawn says its words in turn in the home page's bubbles; a zoom of the map ends the bubble at
    /// once, and so does a tap on the map beside the house, while a tap on the house's background only gives its tip.
    /// </summary>
    [Fact]
    public void The_house_s_cat_speaks_at_a_tap_and_a_zoom_or_a_tap_on_the_map_ends_its_bubble()
    {
        Enter();
        var page = h.home.HomeWindow!;
        var cat = h.scene.Node.Find("Content/Figure_Cat")!;
        // Taps the cat and checks that exactly one bubble is up with the expected words. An
        // earlier bubble must have ended first, or there would be two.
        BubbleDialog Speak(string word)
        {
            h.Step();
            h.f.h.host.Click(cat);
            h.Step();
            var bubble = Assert.Single(page.activeBubbles);
            Assert.True(bubble.Node.IsChildOf(h.scene.BubbleNode!));
            Assert.Equal(word, bubble.text);
            return bubble;
        }
        // The limit of one second tells an ended bubble from one that simply ran out. Unscaled
        // time is used, so a change of the game's speed would not matter.
        void EndsSoon(BubbleDialog bubble, string what)
        {
            double ended = h.f.h.host.Engine.Time.UnscaledTime;
            h.f.h.StepUntil(() => page.activeBubbles.Count == 0, what: what);
            Assert.True(h.f.h.host.Engine.Time.UnscaledTime - ended < 1, what + " came only at the bubble's own end");
        }

        var first = Speak("Welcome home! The rooms need mending.");
        // The background's tap is the house's tip; the bubble stays.
        h.f.h.host.Click(h.f.h.host.ScreenToWindow(HomeFixture.At(h.scene.Node.Find("Content/Background")!)));
        h.Step();
        Assert.Single(HomeTipsWindow.OpenTips(h.app));
        // The tap on the background gave its tip and left the bubble alone, so what ends the
        // bubble further down is the zoom.
        Assert.Equal([first], page.activeBubbles);
        // The wheel zooms the map out, to half its size.
        h.f.h.host.MovePointer(h.f.h.host.ScreenToWindow(HomeFixture.At(cat)));
        // A negative scroll zooms out. Besides ending the bubble, it makes the room beside the
        // house that the later tap needs.
        h.f.h.host.Engine.Input.AddScroll(-10);
        h.Step();
        EndsSoon(first, "the bubble's end at the zoom");
        h.f.h.host.StepSeconds(1);

        var second = Speak("Hold a finger on a piece to change it.");
        // Zoomed out, the map shows beside the house: a tap there.
        var house = h.scene.Node.Find("Content/Background")!.RectTransform!.ScreenRect;
        var screen = h.f.h.host.Engine.Screen;
        // The tap goes to the middle of the gap left of the house. Without a gap of some width it
        // would land on the house and give its tip instead.
        Assert.True(house.XMin > 20, "the house fills the screen's width at " + house);
        h.f.h.host.Click(h.f.h.host.ScreenToWindow(new Vector2(house.XMin / 2, screen.Height / 2f)));
        EndsSoon(second, "the bubble's end at the map's tap");
        // The cat goes on to its third sentence, so a bubble that was cut short still counts as
        // said.
        Speak("The tree on the terrace likes its water.");
    }

    [Fact]
    public void The_librarys_ghost_finder_tells_the_level_while_locked_and_finds_its_ghost_on_the_third_tap()
    {
        Enter(2);
        var finder = h.Mark<HomeGhostFoundClick>("Finder_Glint");
        void Tap() => h.f.h.host.Click(finder.Node);
        // A tap near the finder's edge: the tip stands at the finder.
        h.Step();
        var box = finder.Node.RectTransform!.ScreenRect;
        // The tap is made near the finder's lower edge, a tenth of its height up. That keeps it
        // well away from the middle, where the tip is expected.
        h.f.h.host.Click(h.f.h.host.ScreenToWindow(new System.Numerics.Vector2(box.XMin + box.Width * 0.5f, box.YMin + box.Height * 0.1f)));
        var tip = Assert.Single(HomeTipsWindow.OpenTips(h.app));
        Assert.Equal("Reach level 3 to open this room", tip.text);
        h.Step();
        // The tip's height must be that of the finder's middle, within a pixel, and not that of
        // the tap.
        Assert.True(Math.Abs(HomeFixture.At(finder.Node).Y - tip.screenPosition.Y) < 1, $"the tip at {tip.screenPosition}, the finder at {HomeFixture.At(finder.Node)}");
        // Waits the tip out, so the later check for no tips at all is not disturbed by this one.
        h.f.h.host.StepSeconds(HomeTipsWindow.kLife + 0.2f);

        // The level alone does not open the library: the hall and its guide place come first, and
        // HomeShow brings the buttons up to date.
        h.SetLevel(4);
        h.scene.HomeShow();
        h.OpenBlock("Block_Hall");
        h.Repair("Place_Armchair");
        h.Place("Place_Armchair").completeWindow!.Click();
        h.Place("Place_Armchair").selectWindow!.OnOK();
        h.Window<HomeMarkSelectGuideWindow>()!.Close();
        h.scene.HomeShow();
        h.OpenBlock("Block_Library");
        Tap();
        Tap();
        // Two taps in the open room do nothing the player can see, neither a ghost nor a tip. The
        // third one finds the ghost.
        Assert.False(h.s.ghosts.CheckIsFound(3));
        Assert.Empty(HomeTipsWindow.OpenTips(h.app));
        Tap();
        h.Step();
        Assert.True(h.s.ghosts.CheckIsFound(3));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_furniture_list_shows_every_place_with_choices_in_item_order_each_first_choice_damaged(bool onHomePage)
    {
        h.SetLevel(1);
        h.EnterMain();
        // Off the home page the house is out of sight: the panel's list still shows its places.
        if (onHomePage) h.ShowHome();
        // The button belongs to the player panel, so the list can be opened from any page of the
        // main window and must not depend on the house being visible.
        h.main.playerInfo!.HomeFurnitureButton_Click();
        var list = h.Window<HomeFurnitureWindow>()!;
        Assert.Equal(11, list.items.Count);
        Assert.All(list.items, e => Assert.Equal("Damaged", e.StateName));
        // The list must already stand in rising order of item. Equal items are allowed next to
        // each other, which matters because two places share 109.
        Assert.Equal(list.items.Select(e => e.ItemId).Order(), list.items.Select(e => e.ItemId));
        Assert.Equal(2, list.items.Count(e => e.ItemId == 109));
        Assert.Equal(FindPalette.Home.StateColor[3], list.items[0].StateColor);
        // An item of 0 would be a place that has nothing to choose from, and such places are left
        // out.
        Assert.DoesNotContain(list.items, e => e.ItemId == 0);
    }

    [Theory]
    [InlineData("tree")]
    [InlineData("furniture list")]
    public void A_house_window_closes_at_a_tap_on_its_close_picture(string which)
    {
        Enter();
        WindowBase window;
        if (which == "tree")
        {
            h.OpenBlock("Block_Hall");
            h.Repair("Place_Armchair");
            h.Place("Place_Armchair").completeWindow!.Click();
            h.Place("Place_Armchair").selectWindow!.OnOK();
            h.Window<HomeMarkSelectGuideWindow>()?.Close();
            h.OpenBlock("Block_Terrace");
            var tree = h.Mark<HomeTree>("Tree_Moon");
            tree.completeWindow!.Click();
            h.Step();
            // Once the first tap on its button has brought the tree into view, a tap on the tree
            // itself opens its window.
            h.f.h.host.Click(tree.Node);
            window = tree.treeWindow!;
        }
        else
        {
            h.main.playerInfo!.HomeFurnitureButton_Click();
            window = h.Window<HomeFurnitureWindow>()!;
        }
        h.Step();
        var close = window.Node.Find("Panel/CloseButton")!;
        var picture = close.GetComponent<Solvane.Engine.UI.Image>()!;
        Assert.Equal(SceneGlobalArt.kClose, picture.Sprite?.Name);
        // The button must be a picture without words, so no text may be found on it or below it.
        Assert.Null(close.GetComponentInChildren<Solvane.Engine.UI.Text>());
        var at = h.f.h.host.WindowCenterOf(close);
        // The window may not take taps in its first frames, so frames are stepped until the close
        // picture is the topmost thing at its own middle.
        h.f.h.StepUntil(() => h.f.h.host.HitAt(at) == close, what: "the close picture taking taps");
        h.f.h.host.Click(at);
        h.Step();
        Assert.False(window.isOpen);
    }

    [Fact]
    public void The_panels_moon_cell_tells_where_moons_come_from()
    {
        Enter(1);
        h.main.playerInfo!.OnGetMoonTips();
        Assert.Equal(HomeTexts.kMoonTips, h.Window<MsgBox>()!.textId);
    }

    [Fact]
    public void A_room_saved_above_the_players_level_is_closed_again_and_an_existing_record_at_opening_counts_as_open()
    {
        // Both records are written before the house is loaded, as a save would bring them. The
        // bedroom asks for level 4 and the player has level 1.
        h.profile.NewBlockData("Block_Bedroom");
        h.profile.NewBlockData("Block_Hall");
        Enter(1);
        // Loading removes the record of a room above the player's level, so the save and the house
        // agree again.
        Assert.Null(h.profile.GetBlockData("Block_Bedroom"));
        // The hall's record is there: the hall is open at once, its guide place waits for its repair.
        Assert.DoesNotContain(h.Windows<HomeBlockWaitForUnlockWindow>(), w => w.button!.Parent!.Name == "Unlock_Block_Hall");
        Assert.True(h.Place("Place_Armchair").mEnableMouseClick);
    }

    [Fact]
    public void A_room_whose_record_was_made_since_the_house_loaded_is_not_opened_by_its_button_and_says_so()
    {
        h.f.h.Expect("BlockName already exist:Block_Hall");
        Enter();
        // The record appears after the house was loaded, so the house still shows the room as
        // closed with its button. A record that was there before the load would have opened the
        // room.
        h.profile.NewBlockData("Block_Hall");
        h.OpenBlock("Block_Hall");
        Assert.Contains("BlockName already exist:Block_Hall", h.f.h.log.Texts(LogLevel.Error));
        // No notice, no open room: its button comes back at the house's next refresh.
        Assert.Null(h.Window<RaVoMsgBox>());
        // The opening failed when its record was refused, so the room stays closed and its places
        // take no taps, even though a record exists.
        Assert.False(h.Place("Place_Armchair").mEnableMouseClick);
        // Going to another page and back shows the house again without loading it. That is enough
        // to bring the button back.
        h.main.OnDockClick(MainWindow.MainButton.Button2.ToString());
        h.Step();
        h.ShowHome();
        Assert.Contains(h.Windows<HomeBlockWaitForUnlockWindow>(), w => w.button!.Parent!.Name == "Unlock_Block_Hall");
    }

    [Fact]
    public void A_repair_whose_timer_found_no_free_slot_at_the_start_waits_without_one_until_the_house_loads_again()
    {
        // Pays for the lamp and the clock. Without it the repairs below could not start.
        h.data.AddGold(1000);
        Enter();
        h.OpenBlock("Block_Hall");
        h.Repair("Place_Armchair");
        h.Place("Place_Armchair").completeWindow!.Click();
        h.Place("Place_Armchair").selectWindow!.OnOK();
        // Slots are raised first so that both repairs can start, then cut to one before the house
        // is loaded again. The load then meets two running repairs and a single slot.
        h.settings.HomeMarkTimerCount = 3;
        foreach (var name in new[] { "Place_Lamp", "Place_Clock" })
        {
            var place = h.Place(name);
            place.ClickArea_Click(HomeFixture.At(place.Node));
            h.Window<HomeMarkLockWindow>()!.OnClick();
        }
        h.settings.HomeMarkTimerCount = 1;
        Assert.True(h.f.loading.SwitchToScene(1));
        h.f.h.StepUntilReal(() => !h.f.loading.isSwitching, what: "the switch to the scene");
        h.EnterMain();
        h.ShowHome();
        Assert.Equal(1, HomeMarkTimerWindow.OpenCount(h.app));
        // The test does not rely on which of the two gets the slot; it goes on with the one left
        // without a timer.
        var waiting = h.Place("Place_Lamp").timerWindow == null ? h.Place("Place_Lamp") : h.Place("Place_Clock");
        Assert.Null(waiting.timerWindow);
        // Neither a free slot nor another showing of the house brings its timer: the place takes no tap meanwhile.
        h.settings.HomeMarkTimerCount = 2;
        h.main.OnDockClick(MainWindow.MainButton.Button2.ToString());
        h.Step();
        h.ShowHome();
        Assert.Null(waiting.timerWindow);
        waiting.ClickArea_Click(HomeFixture.At(waiting.Node));
        // The place is being repaired, so a tap must not offer the repair a second time, even with
        // no timer in view.
        Assert.Null(h.Window<HomeMarkLockWindow>());
        // The next load of the house opens it.
        Assert.True(h.f.loading.SwitchToScene(1));
        h.f.h.StepUntilReal(() => !h.f.loading.isSwitching, what: "the switch to the scene");
        h.EnterMain();
        h.ShowHome();
        // Timers for running repairs are set up when the house is loaded. With two slots free at
        // that moment, both appear.
        Assert.Equal(2, HomeMarkTimerWindow.OpenCount(h.app));
    }
}

/// <summary>A house that cannot be made still lets the main window come: the load always ends.</summary>
public sealed class HomeLoadFailureTests
{
    [Theory]
    [InlineData("no row")]
    [InlineData("no template")]
    [InlineData("no bundle")]
    public void The_main_window_comes_without_a_house_when_its_row_bundle_or_template_is_missing(string what)
    {
        // A template of another kind is read as no home template, which leaves the bundle in place
        // but the house without its plan. The other two cases start from the shipped house.
        using var h = new HomeFixture(what == "no template" ? t => t["kind"] = "scene" : null);
        // The missing row and the missing bundle are made after the fixture is built but before
        // the main window is entered, because that switch is what loads the house.
        if (what == "no row") h.home.UseSheets(new JsonObject(), h.home.ItemTemplate);
        if (what == "no bundle") File.Delete(Path.Combine(h.f.folder, "scenes_home"));
        // Waits for the end of the switch, so a load that failed without finishing would hold the
        // test here.
        h.EnterMain();
        switch (what)
        {
            case "no row": h.f.h.Logged("no home scene 1"); break;
            case "no template": h.f.h.Logged("no home template HomeScene in scenes_home"); break;
            default: h.f.h.Expect("No exist to assetBundle: " + Path.Combine(h.f.folder, "scenes_home")).Logged("Load scene error"); break;
        }
        Assert.NotNull(h.main);
        Assert.Null(h.home.CurrentScene);
        // Without a house, the home page and the furniture list must still open, the list with no
        // entries.
        h.ShowHome();
        h.main.playerInfo!.HomeFurnitureButton_Click();
        Assert.Empty(h.Window<HomeFurnitureWindow>()!.items);
        Assert.True(h.f.loading.SwitchToScene(1));
        h.f.h.StepUntilReal(() => !h.f.loading.isSwitching, what: "the switch to the scene");
        // A failed load must not leave the bundle recorded as loaded, since that would make later
        // loads be refused.
        Assert.Equal(SceneManager.SceneLoadState.None, h.home.GetSceneState("scenes_home"));
    }

    [Fact]
    public void A_home_bundle_still_recorded_as_loaded_refuses_a_second_load()
    {
        using var h = new HomeFixture();
        h.EnterMain();
        // The house is already loaded by the main window. The second load answers null and logs
        // the reason, and no second house is made.
        Assert.Null(h.home.LoadHomeScene(h.home.GetHomeSceneInfo(1)!));
        h.f.h.Logged("home scene already load: scenes_home");
        // The scene name is given without its prefix: "nothing" is looked up as scenes_nothing. An
        // unknown one is logged with its state None and does not throw.
        h.home.UnloadHomeScene("nothing");
        h.f.h.Logged("failed to unload scene: scenes_nothing  ,state:None");
    }
}

/// <summary>The house's pictures stand at their own size, whatever size the layout gave their marks.</summary>
public sealed class HomePictureSizeTests
{
    /// <summary>The shipped house with every furniture place, ghost and tree laid out 60 units square.</summary>
    static void Shrunk(JsonObject template)
    {
        // Marks of other kinds keep their layout, as the rule tested here is about places, ghosts
        // and trees.
        foreach (var block in template["blocks"]!.AsArray())
            foreach (var mark in block!["marks"]!.AsArray())
                if (mark!["kind"]!.GetValue<string>() is "place" or "ghost" or "tree") mark["size"] = new JsonArray(60, 60);
    }

    [Fact]
    public void A_furnished_place_the_found_ghost_and_the_tree_show_their_pictures_at_the_pictures_own_size()
    {
        using var h = new HomeFixture(Shrunk);
        h.SetLevel(4);
        h.EnterMain();
        h.ShowHome();
        // At level 4 the hall opens first. The armchair is still damaged then, which lets its
        // laid-out size be read before any furniture replaces it.
        h.OpenBlock("Block_Hall");
        var armchair = h.Place("Place_Armchair");
        Assert.Equal(new Vector2(60, 60), armchair.Node.RectTransform!.Size); // damaged, it keeps its layout
        Assert.True(h.s.ghosts.AddGhost(1));
        h.Repair("Place_Armchair");
        armchair.completeWindow!.Click();
        armchair.selectWindow!.OnOK();
        // Item 101 is 210 square, so once furnished the place has left its 60 by 60 layout for the
        // size of the picture.
        Assert.Equal(new Vector2(210, 210), armchair.Node.RectTransform.Size);
        var ghost = h.Mark<HomeGhost>("Ghost_Moon");
        ghost.completeWindow!.Click();
        Assert.NotNull(ghost.Icon!.Sprite);
        Assert.Equal(ghost.Icon.Sprite!.Size, ghost.Node.RectTransform!.Size);
        // Rules out that the ghost's picture just happens to have the layout's size, which would
        // make the check before it say nothing.
        Assert.NotEqual(new Vector2(60, 60), ghost.Node.RectTransform.Size);
        h.OpenBlock("Block_Terrace");
        var tree = h.Mark<HomeTree>("Tree_Moon");
        tree.completeWindow!.Click();
        h.scene.HomeShow();
        // The tree's picture is 240 square. The size is checked both as a number and against the
        // sprite, so a wrong picture and a wrong size would each be noticed.
        Assert.Equal(new Vector2(240, 240), tree.Node.RectTransform!.Size);
        Assert.Equal(tree.TreeImage!.Sprite!.Size, tree.Node.RectTransform.Size);
    }
}
