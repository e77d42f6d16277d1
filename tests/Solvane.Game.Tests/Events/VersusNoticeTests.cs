/*
 * Drives the race's start and advance notices in a game on a fake clock and checks which ways of
 * closing them move the race's Phase and UserStarted. StartNotice steps a game until the start
 * window is open and hands over the game, the race and the window; the caller then owns the game
 * and must dispose it. The tests close the window by click, by key or through CloseAll, or push
 * the clock past the race's end, and step frames until the window or the game's state has
 * followed. UIManager.Instance is reached statically, so windows are looked up there and not
 * through the game.
 */
using Config;
using EL;
using Solvane.Engine.UI;
using SolvaneMerge;
using SolvaneMerge.Tests.Shell;

namespace Solvane.Game.Tests.Events;

/// <summary>The versus start notice in the shipped game: only the player's close confirms the start.</summary>
public sealed class VersusNoticeTests
{
    /// <summary>
    /// The clock's first reading, in UTC. The race has to be under way at this moment, or the start
    /// notice would not open.
    /// </summary>
    static readonly DateTimeOffset kInSeason = new(2027, 3, 3, 10, 0, 0, TimeSpan.Zero);

    /// <summary>A game at the race's level whose notice state has opened the start notice.</summary>
    static (TestGame g, PvpEvent race, UINoticeStartPVP notice) StartNotice()
    {
        var g = SeasonPlayTests.OnMap(kInSeason);
        g.RunToEnd(VersusOpenings.CoOpen(VersusOpenings.kStart), what: "the versus start notice");
        // The type check alone would also pass for a window that is loaded but closed, hence the
        // separate isOpen check below.
        var notice = Assert.IsType<UINoticeStartPVP>(UIManager.Instance.TryGetUI(UIConfig.Get(ActivityNoticePVP.StartWindow)));
        Assert.True(notice.isOpen);
        return (g, Assert.IsType<PvpEvent>(ActivityManagers.Of(g.game!)!.Lookup(ActivityType.PvpEvent)), notice);
    }

    [Fact]
    public void The_start_notice_takes_the_race_s_colours_without_looking_for_a_prize_caption_it_does_not_have()
    {
        var g = SeasonPlayTests.OnMap(kInSeason);
        using var game = g;
        // Capturing begins before the notice opens, so warnings logged while it is being styled
        // are counted.
        using var log = new Solvane.Game.Tests.Economy.LogCapture();
        g.RunToEnd(VersusOpenings.CoOpen(VersusOpenings.kStart), what: "the versus start notice");
        Assert.True(UIManager.Instance.TryGetUI(UIConfig.Get(ActivityNoticePVP.StartWindow)) is UINoticeStartPVP { isOpen: true });
        Assert.Equal(0, log.Count(LogLevel.Warning, "not found on"));
    }

    /// <summary>
    /// The first three values are node paths inside the notice and go to Find as they stand; "back
    /// key" is no path and is turned into an Escape press.
    /// </summary>
    [Theory]
    [InlineData("Mask")]
    [InlineData("Content/Panel/BtnClose")]
    [InlineData("Content/Panel/BtnConfirm")]
    [InlineData("back key")]
    public void The_players_close_confirms_the_start(string how)
    {
        var (g, race, notice) = StartNotice();
        using var game = g;
        // Shows that opening the notice has not confirmed it already; without this the checks
        // after the close would prove nothing about the close.
        Assert.True(race.Phase < ActivityNotice.PhaseStart);
        if (how == "back key") g.host.PressKey(Solvane.Engine.Input.Key.Escape);
        else notice.Node.Find(how)!.GetComponent<Button>()!.Click();
        g.StepUntil(() => !notice.isOpen, what: "the notice to close");
        Assert.True(race.UserStarted);
        Assert.True(race.Phase >= ActivityNotice.PhaseStart);
    }

    [Fact]
    public void A_close_all_on_a_change_of_scene_confirms_nothing_and_the_notice_still_waits_for_the_player()
    {
        var (g, race, notice) = StartNotice();
        using var game = g;
        // Read after the notice has opened, so the later comparison isolates what CloseAll does.
        int phase = race.Phase;
        UIManager.Instance.CloseAll();
        g.StepUntil(() => !notice.isOpen, what: "the notice closed");
        Assert.False(notice.isOpen);
        Assert.False(race.UserStarted);
        Assert.Equal(phase, race.Phase);
        // The phase is still odd (shown, not confirmed): the save keeps it rounded down, so it comes again.
        Assert.Equal(1, race.Phase % 2);
    }

    [Fact]
    public void A_race_that_runs_out_while_the_player_is_on_the_board_ends_once_the_player_is_back_on_the_map()
    {
        var (g, race, notice) = StartNotice();
        using var game = g;
        notice.Node.Find("Content/Panel/BtnConfirm")!.GetComponent<Button>()!.Click();
        g.StepUntil(() => !notice.isOpen, what: "the notice to close");
        var events = ActivityManagers.Of(g.game!)!;
        g.host.StepSeconds(2);
        Assert.True(race.EventActive);
        // The events' every-second checks belong to the stay on the map: on the board the race runs out unnoticed.
        UIUtility.TryEntreMainMerge();
        g.StepUntilReady<GameMainMergeState>();
        // Lands ten seconds past the extended end, however much time the steps before have used
        // up.
        g.time.Advance(TimeSpan.FromSeconds(race.TimestampEndExtended - global::Game.GetTimestampSeconds() + 10));
        g.host.StepSeconds(3);
        Assert.False(race.EventActive);
        // EventActive follows the clock, but the record changes only when the race is actually
        // ended, so it is still 0 here and 1 after the return to the map.
        Assert.Equal(0, events.RecordOf(race.Id));
        UIUtility.TryLeaveMerge();
        g.StepUntilReady<GameSchoolState>();
        g.host.StepSeconds(2);
        Assert.Equal(1, events.RecordOf(race.Id));
    }

    [Fact]
    public void Before_the_start_the_advance_notice_tells_the_time_left_once_and_the_players_close_confirms_it()
    {
        long start;
        int id;
        {
            // The first game only supplies the race's start time and id. The block disposes it
            // before the second game is created.
            var (g0, race0, _) = StartNotice();
            using var game0 = g0;
            (start, id) = (race0.TimestampStart, race0.Id);
        }
        // With the 7200 s offset set below, 3700 s before the start is 3500 s into the advance
        // period, and the 90 s jump later on still stays short of the start.
        using var g = SeasonPlayTests.OnMap(DateTimeOffset.FromUnixTimeSeconds(start - 3700));
        // This game's race is announced two hours ahead (the shipped calendar announces none ahead).
        g.game!.configMan.GetSEBasicConfigs()[id].ShowOffset = 7200;
        g.RunToEnd(SeasonOpenings.CoReachSeason(startPass: false), what: "the season's unlock level");
        var res = UIConfig.Get(ActivityNoticePVP.AdvanceWindow);
        // Popups are closed inside the condition, so each check first clears whatever else the
        // level brought up.
        SeasonPlayTests.StepUntil(g, () => { SeasonPlayTests.ClosePopups(); return UIManager.Instance.IsOpen(res); }, 3000);
        var notice = Assert.IsType<UINoticeAdvancePVP>(UIManager.Instance.TryGetUI(res));
        var race = Assert.IsType<PvpEvent>(ActivityManagers.Of(g.game!)!.Lookup(ActivityType.PvpEvent));
        string Text(string path) => notice.Node.Find(path)!.GetComponent<Text>()!.Value;

        string countdown = Text("Content/Panel/Countdown");
        Assert.Equal(UIUtility.CountdownText(race.TimestampStart - global::Game.GetTimestampSeconds()), countdown);
        Assert.Equal(I18N.Text("#CommonBtnContinue"), Text("Content/Panel/BtnConfirm/Text"));
        // The two tips round the count-down: what it counts to, and the level that opens the race; both in its style.
        Assert.Equal(I18N.Text("#SeEventNoticeCountDown"), Text(UINoticeAdvancePVP.kTip1));
        Assert.Equal(I18N.FormatText("#SeEventNoticeTip", race.ActiveConfig!.UnlockLevel), Text(UINoticeAdvancePVP.kTip2));
        // The comparison above would also hold if the text lacked its placeholder, as both sides
        // would lack the number; this one requires the level itself.
        Assert.Contains(race.ActiveConfig.UnlockLevel.ToString(System.Globalization.CultureInfo.InvariantCulture), Text(UINoticeAdvancePVP.kTip2));
        var descColour = race.Style.StyleColor("notice_desc", default);
        // A missing style key yields the default colour, and the loop below could then match
        // default against default.
        Assert.NotEqual(default, descColour);
        foreach (var tip in new[] { UINoticeAdvancePVP.kTip1, UINoticeAdvancePVP.kTip2, "Content/Panel/Desc" })
            Assert.Equal(descColour, notice.Node.Find(tip)!.GetComponent<Text>()!.Color);
        // The text must not change although 90 s have gone by: the time left is written at opening
        // and does not tick.
        g.time.Advance(TimeSpan.FromSeconds(90));
        g.host.StepSeconds(2);
        Assert.Equal(countdown, Text("Content/Panel/Countdown"));

        UIManager.Instance.CloseAll();
        g.StepUntil(() => !notice.isOpen, what: "the advance notice closed");
        Assert.True(race.Phase < ActivityNotice.PhaseAdvance);
        // CloseAll left the phase unconfirmed, so the window is opened again by hand; the same
        // notice instance is expected to come back.
        race.OpenWindow(ActivityNoticePVP.AdvanceWindow);
        g.StepUntil(() => notice.isOpen, what: "the advance notice again");
        notice.Node.Find("Content/Panel/BtnConfirm")!.GetComponent<Button>()!.Click();
        // Checked with no frame stepped in between: the click itself confirms, not the end of the
        // closing.
        Assert.Equal(ActivityNotice.PhaseAdvance, race.Phase);
    }
}
