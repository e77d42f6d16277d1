/*
 * Plays the season's notices in a full game on the shipped calendar and reads the texts, images
 * and colours off the open windows. The common path is a game on the map at a chosen time, run up
 * to the season's unlock level, with the notice then opened by the test or awaited from the game.
 * Changes to the season's config are made in that game before the notice opens, so that it is
 * built from them. SeasonPlayTests supplies the game and the window helpers.
 */
using Config;
using EL;
using Solvane.Engine.UI;
using SolvaneMerge;
using SolvaneMerge.Tests.Shell;

namespace Solvane.Game.Tests.Events;

/// <summary>The season's advance and start notices in the shipped calendar: the count-down, the level tip, the top prize.</summary>
public sealed class SeasonNoticeTests
{
    static readonly DateTimeOffset kInSeason = new(2027, 3, 3, 10, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Both the node and its Text component have to exist; a wrong path fails the test with an
    /// exception.
    /// </summary>
    static string Text(UIBase w, string path) => w.Node.Find(path)!.GetComponent<Text>()!.Value;

    /// <summary>The season's row and start in the shipped calendar, read from a game in the season.</summary>
    static (int id, long start) SeasonStart()
    {
        using var g = SeasonPlayTests.OnMap(kInSeason);
        g.RunToEnd(SeasonOpenings.CoReachSeason(), what: "the season's unlock level");
        var season = ActivityManagers.Of(g.game!)!.Season!;
        return (season.Id, season.TimestampStart);
    }

    [Fact]
    public void Before_the_start_the_advance_notice_counts_down_once_tells_the_level_and_shows_the_top_prize_whose_tap_shows_it()
    {
        var (id, start) = SeasonStart();
        // 3700 seconds is a little over an hour before the start, inside the 7200 second
        // announcement window set below and still ahead of the season itself.
        using var g = SeasonPlayTests.OnMap(DateTimeOffset.FromUnixTimeSeconds(start - 3700));
        var game = g.game!;
        var man = ActivityManagers.Of(game)!;
        // This game's season is announced two hours ahead and names the golden pavilion its top prize (the shipped
        // calendar announces none ahead and names no top prize).
        var row = game.configMan.GetSEBasicConfigs()[id];
        row.ShowOffset = 7200;
        g.RunToEnd(SeasonOpenings.CoReachSeason(), what: "the season's unlock level");
        var season = Assert.IsType<SeasonEvent>(man.Lookup(ActivityType.SeasonEvent));
        // Set before the wait below, since the notice has to find the prize when it opens.
        season.DetailConfig!.FinalReward = 90103;
        var res = UIConfig.Get(ActivityNoticeSE.AdvanceWindow);
        // Other popups are closed on every step, so they can't keep the notice waiting; the wait
        // is limited to 3000.
        SeasonPlayTests.StepUntil(g, () => { SeasonPlayTests.ClosePopups(); return UIManager.Instance.IsOpen(res); }, 3000);
        var notice = SeasonPlayTests.Window<UINoticeAdvanceSE>(ActivityNoticeSE.AdvanceWindow);

        // Kept to compare with the text after time has passed.
        string countdown = Text(notice, "Content/Panel/Countdown");
        Assert.NotEqual("", countdown);
        Assert.Equal(I18N.Text("#SeEventNoticeCountDown"), Text(notice, SeasonNoticeReward.kTip1));
        Assert.Equal(I18N.FormatText("#SeEventNoticeTip", season.ActiveConfig!.UnlockLevel), Text(notice, SeasonNoticeReward.kTip2));
        Assert.Equal(I18N.Text("#CommonBtnContinue"), Text(notice, "Content/Panel/BtnConfirm/Text"));
        // Told as it opened: the count-down stands while the notice stays.
        g.time.Advance(TimeSpan.FromSeconds(5));
        g.host.StepSeconds(2);
        Assert.Equal(countdown, Text(notice, "Content/Panel/Countdown"));

        // With a top prize the prize frame shows and the token badge is hidden; the start notice
        // without one checks the reverse.
        Assert.True(notice.Node.Find("Content/Panel/_notice_bg")!.ActiveSelf);
        Assert.False(notice.Node.Find("Content/Panel/Badge")!.ActiveSelf);
        Assert.Equal("icon_deco_tea_pavilion_golden.png", notice.Node.Find(SeasonNoticeReward.kImage)!.GetComponent<UIImageRes>()!.asset);
        // A decoration is no character: no background or figure beside it.
        Assert.False(notice.Node.Find(SeasonNoticeReward.kRoleBg)!.ActiveSelf);
        Assert.False(notice.Node.Find(SeasonNoticeReward.kRoleFigure)!.ActiveSelf);
        g.Tap(notice.Node.Find(SeasonNoticeReward.kReward)!);
        // Matches by part of the window's name, so any window with Preview in it satisfies the
        // wait.
        SeasonPlayTests.StepUntil(g, () => UIManager.Instance.OpenWindowNames().Any(n => n.Contains("Preview", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_start_notice_names_the_season_and_shows_its_token_in_the_prize_frame_s_place_when_the_season_names_no_top_prize()
    {
        using var g = SeasonPlayTests.OnMap(kInSeason);
        g.RunToEnd(SeasonOpenings.CoReachSeason(), what: "the season's unlock level");
        var season = ActivityManagers.Of(g.game!)!.Season!;
        // Opened directly by the test, so it doesn't depend on when the game would show the notice
        // by itself.
        season.OpenWindow(ActivityNoticeSE.StartWindow);
        g.StepUntilOpen(UIConfig.Get(ActivityNoticeSE.StartWindow));
        var notice = SeasonPlayTests.Window<UINoticeStartSE>(ActivityNoticeSE.StartWindow);
        Assert.Equal(I18N.Text(season.ActiveConfig!.Name), Text(notice, "Content/Panel/Title"));
        Assert.Equal(I18N.Text(SeasonWindows.kStartDesc), Text(notice, "Content/Panel/Desc"));
        Assert.False(notice.Node.Find("Content/Panel/_notice_bg")!.ActiveSelf);
        Assert.True(notice.Node.Find("Content/Panel/Badge")!.ActiveSelf);
        Assert.Equal(I18N.Text("#CommonBtnOk"), Text(notice, "Content/Panel/BtnConfirm/Text"));
        // Told as it opened: the time left stands while the notice stays, hours later.
        string countdown = Text(notice, UINoticeStartSE.kCountdown);
        Assert.NotEqual("", countdown);
        // Two hours pass on the clock, then two seconds of frames run, giving the window the
        // chance to redraw its text.
        g.time.Advance(TimeSpan.FromHours(2));
        g.host.StepSeconds(2);
        Assert.Equal(countdown, Text(notice, UINoticeStartSE.kCountdown));
        // Its button only confirms the start: the notice goes and the player stays on the map.
        g.Tap(notice.Node.Find(UINoticeStartSE.kBtnConfirm)!);
        Assert.Equal(ActivityNotice.PhaseStart, season.Phase);
        g.StepUntil(() => !UIManager.Instance.IsOpen(UIConfig.Get(ActivityNoticeSE.StartWindow)), what: "the start notice to close");
        Assert.False(UIManager.Instance.IsOpen(UIConfig.Get(ActivityNoticeSE.StartWindow)));
        // Confirming must not lead into the season's board, so the game is still in its map state.
        Assert.IsType<GameSchoolState>(g.game!.state);
    }

    [Fact]
    public void A_start_notice_shown_below_the_season_s_level_tells_from_which_level_it_opens()
    {
        using var g = SeasonPlayTests.OnMap(kInSeason);
        g.RunToEnd(SeasonOpenings.CoReachSeason(), what: "the season's unlock level");
        var season = ActivityManagers.Of(g.game!)!.Season!;
        // Raised after the real unlock level was reached, so the season is there to open a notice
        // from while Unlocked turns false.
        season.ActiveConfig!.UnlockLevel = 99;
        Assert.False(season.Unlocked);
        season.OpenWindow(ActivityNoticeSE.StartWindow);
        g.StepUntilOpen(UIConfig.Get(ActivityNoticeSE.StartWindow));
        var notice = SeasonPlayTests.Window<UINoticeStartSE>(ActivityNoticeSE.StartWindow);
        Assert.Equal(I18N.Text("#SeEventLevelHintTitle"), Text(notice, "Content/Panel/Title"));
        Assert.Equal(I18N.FormatText("#SeEventLevelHintContent", 99, season.Name), Text(notice, "Content/Panel/Desc"));
        // Guards against a text that drops its arguments: the comparison above would still pass
        // then, as both sides come from the same key.
        Assert.Contains("99", Text(notice, "Content/Panel/Desc"), StringComparison.Ordinal);
    }

    [Fact]
    public void A_start_notice_closed_by_a_close_all_confirms_nothing_and_wears_the_season_s_colours()
    {
        using var g = SeasonPlayTests.OnMap(kInSeason);
        g.RunToEnd(SeasonOpenings.CoReachSeason(), what: "the season's unlock level");
        var season = ActivityManagers.Of(g.game!)!.Season!;
        // Entered before the window opens. One colour serves the description and the line image,
        // the other the text in the prize frame.
        season.DetailConfig!.ColorMap["notice_desc"] = "#224466";
        season.DetailConfig.ColorMap["notice_reward"] = "#AA2200";
        season.OpenWindow(ActivityNoticeSE.StartWindow);
        g.StepUntilOpen(UIConfig.Get(ActivityNoticeSE.StartWindow));
        var notice = SeasonPlayTests.Window<UINoticeStartSE>(ActivityNoticeSE.StartWindow);
        Assert.True(HtmlColor.TryParse("#224466", out var desc));
        Assert.True(HtmlColor.TryParse("#AA2200", out var reward));
        Assert.Equal(desc, notice.Node.Find("Content/Panel/Desc")!.GetComponent<Text>()!.Color);
        Assert.Equal(desc, notice.Node.Find("Content/Panel/ImageLine")!.GetComponent<Solvane.Engine.UI.Image>()!.Color);
        Assert.Equal(reward, notice.Node.Find("Content/Panel/_notice_bg/_NoticeReward/Text")!.GetComponent<Text>()!.Color);

        // A change of scene closes every window: the start was not confirmed, so the notice comes again.
        Assert.True(season.Phase < ActivityNotice.PhaseStart);
        UIManager.Instance.CloseAll();
        // CloseAll may need some steps to take effect, so the test waits before looking at the
        // phase again.
        g.StepUntil(() => !notice.isOpen, what: "the notice closed");
        Assert.False(notice.isOpen);
        // Still below PhaseStart, whereas a tap on the confirm button sets the phase to exactly
        // that value.
        Assert.True(season.Phase < ActivityNotice.PhaseStart);
    }

    [Fact]
    public void A_character_as_the_top_prize_stands_on_the_start_notice_the_map_opens_with_its_background_and_figure()
    {
        const int Role = 71001;
        // Written as group:asset, the form Shown() returns. The picture carries another number
        // than Role, so it can't be mistaken for this character's own.
        const string Bg = "ui_role:icon_role_71002.png";
        using var g = SeasonPlayTests.OnMap(kInSeason);
        var game = g.game!;
        var role = game.GetManager<ObjectMan>()!.GetRoleConfig(Role)!;
        // This game's character names a background too (the shipped characters name only their figure).
        role.BgPrefab = Bg;
        g.RunToEnd(SeasonOpenings.CoReachSeason(), what: "the season's unlock level");
        var res = UIConfig.Get(ActivityNoticeSE.StartWindow);
        // Makes sure the notice hasn't opened yet, so the prize set next is in place when the map
        // opens it.
        Assert.False(UIManager.Instance.IsOpen(res));
        ActivityManagers.Of(game)!.Season!.DetailConfig!.FinalReward = Role;
        SeasonPlayTests.StepUntil(g, () =>
        {
            // These windows can stand in the notice's way, so they are closed whenever they are
            // found open. The start notice is not in the list and is left alone.
            foreach (var other in new[] { UIDay3Task.Res, UIConfig.Get("UILuckyBox"), UIConfig.Get("UIHiddenEvent"), UIConfig.Get(ActivityNoticeBP.StartWindow) })
                if (UIManager.Instance.TryGetUI(other) is { isOpen: true } w) w.Close();
            return UIManager.Instance.IsOpen(res);
        }, 3000);
        var notice = SeasonPlayTests.Window<UINoticeStartSE>(ActivityNoticeSE.StartWindow);

        // Gives an empty text when the node is missing, inactive or without an image, so a match
        // with a real picture also proves that the node is visible.
        string Shown(string path) => notice.Node.Find(path) is { ActiveSelf: true } n && n.GetComponent<UIImageRes>() is { } r ? $"{r.group}:{r.asset}" : "";
        Assert.Equal(Bg, Shown(SeasonNoticeReward.kRoleBg));
        Assert.Equal(RoleFigureAssets.Picture(role.RolePrefab), Shown(SeasonNoticeReward.kRoleFigure));
        Assert.Equal(game.GetManager<ObjectMan>()!.GetBasicConfig(Role)!.Icon, Shown(SeasonNoticeReward.kImage));
    }
}
