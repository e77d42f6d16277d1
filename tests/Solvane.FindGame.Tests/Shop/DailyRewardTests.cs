/*
 * Drives the sign-in window, the lucky spin window and the SignState rules through a ShopFixture,
 * which supplies the profile, clock, ads and windows. A sign-in test first writes a past record
 * with Signed, then opens the window, because the window shows the record as it stands when
 * opened. Buttons are mostly pressed by calling their handlers, and f.TakeAwards collects what was
 * given, so a following empty result proves that nothing more came. A spin runs by itself once its
 * window is open; the tests step frames until the wheel stops or the window is gone. Expected
 * prizes are read from the same tables the game uses.
 */
using System.Text.Json.Nodes;
using Solvane.Engine.Scene;

namespace Solvane.FindGame.Tests;

/// <summary>The daily sign-in's cycle of local days and the lucky spin's weighted prize, wheel and treasure box.</summary>
public sealed class DailyRewardTests : IDisposable
{
    readonly ShopFixture f = new(withBackend: false, globalArt: true);

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Writes a record of the given number of signed days, the last of them daysAgo local days
    /// back. Both fields must agree: signData holds the bits and lastSignDay holds the day together
    /// with the count.
    /// </summary>
    void Signed(int days, int daysAgo)
    {
        // Day n is kept in bit n and bit 0 stays clear. For 3 days: (1 << 3) - 1 = 7, shifted once
        // gives 14, which is bits 1 to 3. For 0 days the result is 0.
        f.profile.signData = ((1u << days) - 1) << 1;
        f.profile.lastSignDay = SignState.Stamp(DateTimeUtil.LocalNow().AddDays(-daysAgo), days);
    }

    static (bool signed, bool selected) Marks(Node day) => (day.Find("Signed")!.ActiveSelf, day.Find("Selected")!.ActiveSelf);

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void Three_days_signed_mark_days_one_to_three_and_select_day_four(int daysAgo, bool canSign)
    {
        Signed(3, daysAgo);
        var sign = f.Open<SignWindow>(SignWindow.kName);
        Assert.Equal(7, sign.days.Count);
        // The marks are the same in both cases: day four is selected even when today's sign is
        // already used, and only the buttons tell the two apart.
        Assert.Equal([(true, false), (true, false), (true, false), (false, true), (false, false), (false, false), (false, false)], sign.days.Select(Marks));
        Assert.Equal(canSign, sign.buttonsShown);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_back_key_and_the_close_button_play_the_windows_fade_and_growth_back_before_it_goes(bool closeButton)
    {
        Signed(3, 1);
        var main = f.OpenMain();
        f.h.host.StepSeconds(InputGuard.kSeconds + 0.05f);
        f.h.host.Click(main.Node.Find("DayEntries/" + MainWindowDayChecks.kSignEntry)!);
        var sign = f.windows.FindWindow<SignWindow>()!;
        var panel = sign.Node.Find("Panel")!;
        // It opens faint and small and grows in whole.
        Assert.True(sign.RootTweenAlpha!.value < 0.5f);
        Assert.True(panel.LocalScale.X < 1);
        // Both waits must be over before the close: the growth, so that alpha and scale have
        // reached 1, and the input guard, so that the click or key comes after it. The longer of
        // the two is taken, plus a small margin.
        f.h.host.StepSeconds(Math.Max(SignWindow.kTweenSeconds, InputGuard.kSeconds) + 0.05f);
        Assert.Equal(1, sign.RootTweenAlpha.value, 3);
        Assert.Equal(1, panel.LocalScale.X, 3);

        if (closeButton) f.h.host.Click(panel.Find("BtnClose")!);
        else f.h.host.PressKey(Solvane.Engine.Input.Key.Escape);
        Assert.True(sign.closing);
        f.h.host.StepSeconds(SignWindow.kTweenSeconds / 2);
        // Half-way it is still there, fading and shrinking back; a second close and a sign tap change nothing.
        Assert.True(sign.isOpen);
        Assert.InRange(sign.RootTweenAlpha.value, 0.05f, 0.95f);
        Assert.InRange(panel.LocalScale.X, SignWindow.kScaleFrom + 0.01f, 0.99f);
        // The window is still open but already closing. A second Escape must not restart or cut
        // short the fade, and the award handler must give nothing although day four could still be
        // signed.
        f.h.host.PressKey(Solvane.Engine.Input.Key.Escape);
        sign.OnAwardButtonClick("1");
        Assert.Empty(f.TakeAwards());
        f.h.StepUntil(() => !sign.isOpen, what: "the sign-in window to go");
        // Nothing was signed: the main window still offers today's sign-in.
        Assert.True(main.isOpen);
        Assert.Equal(3, SignState.GetSignNum(f.profile));
        Assert.True(main.Node.GetComponent<MainWindowDayChecks>()!.signShown);
    }

    [Fact]
    public void Signing_gives_the_days_package_once_a_day()
    {
        Signed(3, 1);
        int gold = (int)f.data_.gold;
        f.Open<SignWindow>(SignWindow.kName).OnAwardButtonClick("1");
        var day4 = Packages.GetAwardListByPackageId(f.app.services.Get<TableManager>(), "4");
        Assert.Equal(day4, f.TakeAwards());
        Assert.Equal(4, SignState.GetSignNum(f.profile));
        // Gold may appear in several rows of the package or in none, so its counts are summed; a
        // package without gold leaves the balance as it was.
        Assert.Equal(gold + day4.Where(i => i.itemId == FindItems.Gold).Sum(i => i.count), f.data_.gold);

        // Opened again on the same local day, the window reads the record just written. The
        // handler is called directly, so the refusal has to come from the handler and not merely
        // from hidden buttons.
        var again = f.Open<SignWindow>(SignWindow.kName);
        Assert.False(again.canSign);
        again.OnAwardButtonClick("1");
        Assert.Empty(f.TakeAwards());
    }

    [Fact]
    public void A_full_cycle_signed_before_today_starts_again_at_day_one()
    {
        // All seven bits are set and the stamp is yesterday's, so opening must show an empty cycle
        // with day one selected, and signing must give package 1 rather than an eighth.
        Signed(7, 1);
        var sign = f.Open<SignWindow>(SignWindow.kName);
        Assert.Equal((false, true), Marks(sign.days[0]));
        Assert.DoesNotContain(sign.days, d => Marks(d).signed);
        sign.OnAwardButtonClick("1");
        Assert.Equal(Packages.GetAwardListByPackageId(f.app.services.Get<TableManager>(), "1"), f.TakeAwards());
    }

    [Fact]
    public void The_double_gift_needs_a_watched_ad_or_endless_tickets()
    {
        Signed(0, 1);
        var day1 = Packages.Times(Packages.GetAwardListByPackageId(f.app.services.Get<TableManager>(), "1"), 2);
        f.ads.give = false;
        var sign = f.Open<SignWindow>(SignWindow.kName);
        sign.OnAwardButtonClick("2");
        Assert.Empty(f.TakeAwards());
        // An ad that was not watched to its reward must leave the record untouched, so the same
        // open window can try again below and still give day one's package doubled.
        Assert.Equal(0, SignState.GetSignNum(f.profile));

        f.ads.give = true;
        sign.OnAwardButtonClick("2");
        Assert.Equal(day1, f.TakeAwards());

        Signed(1, 1);
        f.data_.infiniteAdTicket = true;
        // The count of ads asked for is taken before the call, because the earlier attempts
        // already raised it; an unchanged count proves that endless tickets skip the ad.
        int asked = f.ads.asked;
        f.Open<SignWindow>(SignWindow.kName).OnAwardButtonClick("2");
        Assert.Equal(asked, f.ads.asked);
        Assert.Equal(Packages.Times(Packages.GetAwardListByPackageId(f.app.services.Get<TableManager>(), "2"), 2), f.TakeAwards());
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(GhostManager.FoundMarkNum - 1, true)]
    [InlineData(GhostManager.FoundMarkNum + 1, false)]
    public void A_ghost_award_shows_its_picture_only_while_the_ghost_is_still_to_be_found(int progress, bool shown)
    {
        var tables = f.app.services.Get<TableManager>();
        var day1 = tables.GetSheet(TableManager.kTable, SignWindow.kSheet)!.First().Value!["PackageId"]!.ToString();
        var packages = tables.GetSheet(TableManager.kTable, Packages.kSheet)!;
        // Replaces the first day's package in the loaded table, so it must happen before the
        // window opens. Items are written as id:count, separated by commas: here one of item 2,
        // whose progress is kept under "2" in ghostData, and fifty of 10000001.
        packages[day1] = new JsonObject { ["Items"] = "2:1,10000001:50" };
        if (progress > 0) f.profile.ghostData["2"] = progress;
        Signed(0, 1);
        var day = f.Open<SignWindow>(SignWindow.kName).Node.Find("Panel/Day1")!;
        Assert.Equal(shown, day.Find("Item0")!.ActiveSelf);
        // The ghost's count stays hidden in each case, whether or not its picture is shown; the
        // ordinary item beside it keeps both picture and count.
        Assert.False(day.Find("Count0")!.ActiveSelf);
        Assert.True(day.Find("Item1")!.ActiveSelf);
        Assert.Equal("x50", day.Find("Count1")!.GetComponent<Solvane.Engine.UI.Text>()!.Value);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_double_gift_carries_its_ad_mark_unless_ad_tickets_are_endless(bool endless)
    {
        f.data_.infiniteAdTicket = endless;
        Signed(0, 1);
        var sign = f.Open<SignWindow>(SignWindow.kName);
        Assert.Equal(!endless, sign.Node.Find("Panel/ButtonParent/BtnSignDouble/TvImage")!.ActiveSelf);
    }

    [Fact]
    public void The_day_is_the_local_calendar_day_not_the_utc_one()
    {
        // 23:30 in a zone two hours ahead of UTC is already tomorrow there.
        f.clock.SetLocalTimeZone(TimeZoneInfo.CreateCustomTimeZone("UTC+2", TimeSpan.FromHours(2), "UTC+2", "UTC+2"));
        f.clock.SetUtcNow(new DateTimeOffset(2026, 12, 29, 21, 30, 0, TimeSpan.Zero));
        var profile = new PlayerProfile();
        SignState.SignToday(profile, 1);
        Assert.False(SignState.CheckSignStatus(profile));
        // The clock now reads 22:30 UTC on the 29th, which is 00:30 on the 30th in the local zone.
        // The UTC date has not changed, so a new sign is allowed only if the local date decides.
        f.clock.Advance(TimeSpan.FromHours(1));
        Assert.True(SignState.CheckSignStatus(profile));
    }

    [Fact]
    public void The_record_keeps_the_day_key_times_100_plus_the_cycle_s_count()
    {
        // 29 December 2026: day key 12 + 2026 x 29.
        Signed(3, 1);
        f.Open<SignWindow>(SignWindow.kName).OnAwardButtonClick("1");
        // Worked through: 2026 x 29 = 58754, plus 12 is 58766, times 100 plus 4 gives 5876604. The
        // expected number holds only while the fixture's clock stands on 29 December 2026. The
        // last two digits changed from 3 to 4 with the sign.
        Assert.Equal((12 + 2026 * 29) * 100 + 4, f.profile.lastSignDay);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void A_seventh_sign_keeps_the_cycle_that_day_and_a_later_day_starts_it_again(int daysLater, bool canSign)
    {
        // Six days signed up to yesterday, so the click makes the seventh. On that same day the
        // count must stay 7 with its bits kept; one day later the count reads 0 and signData is
        // cleared.
        Signed(6, 1);
        f.Open<SignWindow>(SignWindow.kName).OnAwardButtonClick("1");
        f.clock.Advance(TimeSpan.FromDays(daysLater));
        Assert.Equal(canSign, SignState.CheckSignStatus(f.profile));
        Assert.Equal(canSign ? 0 : 7, SignState.GetSignNum(f.profile));
        Assert.Equal(canSign, f.profile.signData == 0);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(2, true)]
    public void An_older_record_s_day_number_and_bits_read_as_the_same_day_and_count(int daysAgo, bool canSign)
    {
        // The older form: the local day number since 1970 and one bit a signed day.
        int dayNumber = DateOnly.FromDateTime(DateTimeUtil.LocalNow()).DayNumber - new DateOnly(1970, 1, 1).DayNumber - daysAgo;
        var scenes = new PlayerData();
        // The value 7 is bits 0 to 2, one place lower than in the present form, so the count must
        // come out as 3. The old day number is far smaller than a stamp: 29 December 2026 is
        // 20816, against 5876603 for a stamp with count 3.
        var profile = PlayerProfile.FromJson($$"""{"signData":7,"lastSignDay":{{dayNumber}}}""", scenes);
        Assert.Equal(SignState.Stamp(DateTimeUtil.LocalNow().AddDays(-daysAgo), 3), profile.lastSignDay);
        Assert.Equal(3, SignState.GetSignNum(profile));
        Assert.Equal(canSign, SignState.CheckSignStatus(profile));
        // Saving and loading once more must leave the stamp alone: a record already in the present
        // form may not be converted a second time.
        var again = PlayerProfile.FromJson(PlayerProfile.ToJson(profile, scenes), scenes);
        Assert.Equal(profile.lastSignDay, again.lastSignDay);
    }

    /// <summary>
    /// Runs one whole spin, from opening until the window is destroyed, so the returned window is
    /// no longer alive. The prize is left waiting, and callers collect it with f.TakeAwards before
    /// they go on.
    /// </summary>
    LuckySpinWindow Spin()
    {
        var spin = f.Open<LuckySpinWindow>(LuckySpinWindow.kName, (Action)(() => { }));
        f.h.StepUntil(() => !Component.IsAlive(spin), maxFrames: 2000, what: "the spin's end");
        return spin;
    }

    /// <summary>The sector whose plate is highest on the turned wheel: the one under the pointer.</summary>
    static string TopSector(LuckySpinWindow spin)
    {
        // Other children of the wheel are passed over by name. The height compared is each plate's
        // own AnchoredPosition.Y, not a position on the screen.
        var target = spin.Node.Find("Panel/Target")!;
        return Enumerable.Range(0, target.ChildCount).Select(target.GetChild).Where(c => c.Name.StartsWith("Sector", StringComparison.Ordinal))
            .OrderByDescending(c => c.RectTransform!.AnchoredPosition.Y).First().Name;
    }

    [Fact]
    public void The_wheel_stops_with_the_drawn_sector_under_the_pointer_and_the_prize_is_credited()
    {
        bool refreshed = false;
        // Six spins, each drawn at random, so more than one sector stops under the pointer.
        for (int round = 0; round < 6; round++)
        {
            // A new list for each round, so that exactly one spin event can be expected in it. The
            // event must be missing when the window is gone and present after TakeAwards, which
            // fixes its order.
            var heard = f.HearCheckNames();
            var spin = f.Open<LuckySpinWindow>(LuckySpinWindow.kName, (Action)(() => refreshed = true));
            f.h.StepUntil(() => spin.stopped, maxFrames: 2000, what: "the wheel's stop");
            Assert.Equal("Sector" + spin.lastSector, TopSector(spin));
            var package = spin.mPackageId!;
            f.h.StepUntil(() => !Component.IsAlive(spin), maxFrames: 2000, what: "the spin's end");
            // The spin counts for the achievements once its prize has been shown and taken.
            Assert.DoesNotContain(GlobalEventName.Key_LuckySpin, heard);
            Assert.Equal(Packages.GetAwardListByPackageId(f.app.services.Get<TableManager>(), package), f.TakeAwards());
            Assert.Equal([GlobalEventName.Key_LuckySpin], heard.Where(n => n == GlobalEventName.Key_LuckySpin));
        }
        Assert.True(refreshed);
        Assert.Equal(DateTimeUtil.GetTimeStamp(), f.profile.luckySpinTime);
    }

    [Fact]
    public void The_draw_follows_the_weights_and_weights_short_of_a_hundred_fall_to_the_last_row()
    {
        var sheet = f.app.services.Get<TableManager>().GetSheet(TableManager.kTable, LuckySpinWindow.kSheet)!;
        // The shares checked below are weight / 100, which is right only while the shipped weights
        // add up to 100.
        Assert.Equal(100, sheet.Sum(r => int.Parse(r.Value!["Weights"]!.ToString())));
        var spin = f.Open<LuckySpinWindow>(LuckySpinWindow.kName);
        var counts = new Dictionary<int, int>();
        // A fixed seed keeps the draws the same on each run. With 20000 draws the standard error
        // of a share is at most about 0.0035, so the margin of 0.02 is more than five times that.
        var random = new Random(5);
        for (int i = 0; i < 20000; i++)
        {
            int sector = spin.GetRandromAwardIndex(random);
            counts[sector] = counts.GetValueOrDefault(sector) + 1;
        }
        foreach (var (_, r) in sheet)
            Assert.InRange(counts.GetValueOrDefault(int.Parse(r!["Areaid"]!.ToString())) / 20000.0,
                int.Parse(r["Weights"]!.ToString()) / 100.0 - 0.02, int.Parse(r["Weights"]!.ToString()) / 100.0 + 0.02);

        // Weights adding up to 6: most draws reach no row and give the last row's prize, never nothing.
        foreach (var (_, r) in sheet) r!["Weights"] = "1";
        // The expected message is announced before the window that causes it is opened. A second
        // window is needed because the first was opened on the old weights.
        f.h.Expect("the weights of sheet LuckySpin add up to 6, not 100");
        var shortSpin = f.Open<LuckySpinWindow>(LuckySpinWindow.kName);
        var last = sheet.Last().Value!;
        int lastCount = 0;
        for (int i = 0; i < 200; i++)
            if (shortSpin.GetRandromAwardIndex(random) == int.Parse(last["Areaid"]!.ToString()))
            {
                lastCount++;
                Assert.Equal(last["PackageId"]!.ToString(), shortSpin.mPackageId);
            }
        // The last row has its own 1 in 100 plus the 94 that no row covers, so about 190 of 200
        // draws should land there; 150 leaves ample room for chance.
        Assert.True(lastCount > 150);
    }

    [Fact]
    public void Five_spins_fill_the_box_which_offers_one_item_of_its_package_and_empties_once_it_is_taken()
    {
        // Each finished spin adds one to the box's progress. After four the fifth window still
        // opens on a box that is not full, and only that window's own spin brings the stored
        // progress to 5.
        for (int i = 0; i < 4; i++)
        {
            Spin();
            f.TakeAwards();
        }
        // Not full yet: the box shows its filling look and is still, and gives nothing.
        var early = f.Open<LuckySpinWindow>(LuckySpinWindow.kName);
        Assert.Equal(SceneGlobalArt.kBoxFilling, early.TreaureBox!.Sprite?.Name);
        Assert.False(early.boxBeating);
        early.GetTreaureReward();
        Assert.Empty(f.TakeAwards());
        f.h.StepUntil(() => !Component.IsAlive(early), maxFrames: 2000);
        f.TakeAwards();
        Assert.Equal(5, ((IPersistent)f.prefs).LoadDataInt(LuckySpinWindow.kTreaureProgress));

        // A full box shows its ready look and beats; it offers its item in the reward choice; closing the choice keeps the box full.
        var full = f.Open<LuckySpinWindow>(LuckySpinWindow.kName);
        Assert.Equal(SceneGlobalArt.kBoxReady, full.TreaureBox!.Sprite?.Name);
        Assert.True(full.boxBeating);
        // (Within the 0.2 s before the window's own spin takes the buttons.)
        f.h.host.StepSeconds(0.1f);
        Assert.True(full.TreaureBox.Node.LocalScale.X > 1.01f, "the full box does not swell");
        full.GetTreaureReward();
        var box = Packages.GetAwardListByPackageId(f.app.services.Get<TableManager>(), LuckySpinWindow.kBoxPackage);
        var choice = f.app.services.Get<WindowManager>().FindWindow<ThreeRewardSelectWindow>()!;
        // The choice must offer one item of the box's package, recognised by its count. The text
        // is filled in but its node is hidden, because the treasure box is shown in its place.
        Assert.Contains(box, b => "x" + b.count == choice.TextCoinNum!.Value);
        Assert.False(choice.TextCoinNum!.Node.ActiveSelf);
        Assert.True(choice.TreaureBox!.ActiveSelf);
        choice.OnCloseClick();
        f.h.host.Step(2); // two frames after the close, in which the treasure's progress may not move
        Assert.Equal(5, ((IPersistent)f.prefs).LoadDataInt(LuckySpinWindow.kTreaureProgress));
        // The same window can offer the item again after the choice was closed. Progress falls to
        // 0 only when the item is taken, not when it is offered.
        full.GetTreaureReward();
        var again = f.app.services.Get<WindowManager>().FindWindow<ThreeRewardSelectWindow>()!;
        again.OnAwardButtonClick("2");
        Assert.False(again.isOpen);
        Assert.Equal(0, ((IPersistent)f.prefs).LoadDataInt(LuckySpinWindow.kTreaureProgress));
        // Taken, the box is empty again: its filling look, still.
        Assert.False(full.boxBeating);
        Assert.Equal(SceneGlobalArt.kBoxFilling, full.TreaureBox.Sprite?.Name);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_spin_button_carries_its_ad_mark_unless_ad_tickets_are_endless(bool endless)
    {
        // Set before the window opens, so that the button is built with the setting already in
        // force.
        f.data_.infiniteAdTicket = endless;
        var spin = f.Open<LuckySpinWindow>(LuckySpinWindow.kName);
        Assert.Equal(!endless, spin.Node.Find("Panel/SpinButton/TvImage")!.ActiveSelf);
    }
}
