/*
 * Drives the main window and the windows it leads to, and checks what the player sees, can tap and
 * is paid between scenes. A test starts from the state the constructor sets, may build its own
 * catalogue rows and hand them to the player, and in most cases opens the main window through
 * OpenMain, which makes a real loading switch. It then acts by host input or by direct calls on
 * the windows, steps frames until a state is reached, and reads the windows, the player data, the
 * sounds asked for or the bridge requests. Progress that the cards should show is recorded before
 * OpenMain, since an open strip keeps its colours until RefreshSceneState.
 */
using System.Text.Json.Nodes;
using EL;
using Solvane.Engine.Scene;
using RT = EL.FindGameProxy.RequestType;

namespace Solvane.FindGame.Tests;

/// <summary>The main window, its scene strip, the scene window and the level awards over the fixture scenes.</summary>
public sealed class MainWindowTests : IDisposable
{
    /// <summary>
    /// xUnit constructs this class anew for each test case and disposes it afterwards, so a case
    /// can change rows, settings and player data without undoing them. This object owns the whole
    /// environment, and Dispose only passes the call on to it.
    /// </summary>
    readonly ScreenFixture s = new();
    SceneFixture f => s.f;
    public void Dispose() => s.Dispose();

    /// <summary>
    /// The table, the player's start and the catalogue are set here once for every case. A test
    /// that needs other scenes builds its own rows on top and calls UseCatalogue again, while the
    /// level and master sheets below stay as they are.
    /// </summary>
    public MainWindowTests()
    {
        // The numbers below are relied on by later tests. Level 1 takes 40 experience, so a gain
        // of 50 reaches level 2 with 10 left, and level 2 is the one level with an award row.
        // Master points are totals from zero: level 1 is reached at 100 and level 2 at 300.
        // Changing any of them breaks expected values far from here.
        f.app.services.Get<TableManager>().SetFixtureTable(TableManager.kTable, JsonNode.Parse("""
            {"PlayerLevel": {"1": {"Exp": 40}, "2": {"Exp": 100}, "3": {"Exp": 100}},
             "PlayerLevelAward": {"2": {"Level": 2, "ItemId": 20002, "PackageId": 2, "VipPackageId": 2}},
             "Master": {"1": {"Point": 100}, "2": {"Point": 300}}}
            """)!);
        f.player.Initial();
        f.player.UseCatalogue(f.catalogue);
    }

    /// <summary>Back from a scene onto the main window: on the last scene played, or rolling to an unlocked one.</summary>
    MainWindow OpenMain(int target = 0, bool unlock = false)
    {
        // The scene to open on goes in twice, as the last scene played and as the switch's target.
        // After an unlock the last scene is left alone, because the strip then has to start
        // elsewhere and roll to the target instead of opening on it.
        if (!unlock) f.player.data.SetLastSceneId(target);
        Assert.True(f.loading.SwitchToSceneSelector(null, unlock, target));
        // The switch runs over many frames, and the window is looked up only once it has ended.
        // Tests therefore get a main window that is already open, though its strip may still need
        // frames to centre a card or fill the panel, which is why many of them wait again.
        f.h.StepUntilReal(() => !f.loading.isSwitching, what: "the switch to the main window");
        return f.Window<MainWindow>()!;
    }

    /// <summary>
    /// Success and found keys are separate records, and the scene after this one needs the moon
    /// that the three keys give; AddSuccess alone leaves it locked. The id must be in the catalogue
    /// built last, or the lookup gives null and throws. Only player data changes here, so cards
    /// already on screen keep their old look.
    /// </summary>
    void Complete(int sceneId)
    {
        var record = f.player.data.GetOrNewScene(f.catalogue.GetSceneInfo(sceneId)!.SceneName)!;
        record.AddSuccess();
        FindKeys(record, 3);
    }

    /// <summary>Finds keys of a fixture scene (its first moon takes 3).</summary>
    static void FindKeys(SceneData record, int count)
    {
        // Keys are taken from the start of kKeys, so a second call with a larger count includes
        // those found before. A count above the length of kKeys throws.
        for (int i = 0; i < count; i++) record.GetKey(SceneFixture.kKeys[i]).SetBeFound(true);
    }

    [Fact]
    public void A_locked_card_with_no_scene_before_it_asks_for_none()
    {
        // The master scene, locked until the master mode opens, waits for no other scene.
        var rows = new JsonObject
        {
            ["1"] = SceneFixture.Row(1, SceneFixture.kRes, mission: 5, autoUnlock: -1),
            ["8"] = SceneFixture.Row(8, SceneFixture.kRes, mission: 5, autoUnlock: -1, level: 8, type: (int)SceneInfo.SceneType.Normal2),
        };
        // Building rows is followed by UseCatalogue here and in the other tests that do it, and
        // both come before the main window opens, so the strip and the player work from the same
        // scenes.
        f.catalogue.Build(rows, null, null);
        f.player.UseCatalogue(f.catalogue);
        var main = OpenMain();
        Assert.NotNull(main.strip);
        // The master row names no UnlockScene, so looking up a scene before it could only fail.
        // That failure would show as a logged error and not as an exception, so the log is what
        // has to be searched.
        Assert.DoesNotContain(f.h.log.Texts(LogLevel.Error), l => l.StartsWith("Not found sceneId", StringComparison.Ordinal));
    }

    /// <summary>
    /// The cap belongs to the panel and not to the data: the saved moon level stays too high, and
    /// the text and the bar each have to hold it back by themselves.
    /// </summary>
    [Fact]
    public void A_scene_paid_more_moons_than_it_shows_reads_at_most_100_percent_with_its_bar_inside_the_panel()
    {
        var rows = new JsonObject { ["1"] = SceneFixture.Row(1, SceneFixture.kRes, mission: 5, autoUnlock: -1, type: (int)SceneInfo.SceneType.Special) };
        f.catalogue.Build(rows, null, null);
        f.player.UseCatalogue(f.catalogue);
        var info = f.catalogue.GetSceneInfo(1)!;
        var record = f.player.data.GetOrNewScene(info.SceneName)!;
        record.AddSuccess();
        // Three moons shown, five paid (what an award paying three for a one-moon scene left in saves).
        record.SetMoonLevel(info.GetMoonMaxLevel() + 2);
        // A guard on the setup. If the catalogue itself stopped at 100, the checks on the panel
        // below would pass without testing any cap.
        Assert.True(f.catalogue.GetTotalSceneMoonProgress(info) > 100);
        var strip = OpenMain(1).strip!;
        // SetSceneInfo fills the panel at once, without the fade that ShowSceneInfo makes. The
        // single step after it lets the layout settle before the screen rectangles are read.
        strip.SetSceneInfo(info, false);
        f.h.host.Step();
        var panel = strip.Node.Find("SceneSelectorInfo")!;
        Assert.Equal(FindTexts.Get(f.app, ScreenTexts.kProgress, " 100%"), panel.Find("Progress")!.GetComponent<Solvane.Engine.UI.Text>()!.Value);
        var track = panel.Find("ProgressBar")!.RectTransform!.ScreenRect;
        var fill = panel.Find("ProgressBar/Fill")!.RectTransform!.ScreenRect;
        var box = panel.RectTransform!.ScreenRect;
        // The half unit on each side allows for rounding in the layout. The fill is held against
        // its track at both ends and then against the whole panel on the right, the side on which
        // an uncapped bar would run out.
        Assert.True(fill.XMin >= track.XMin - 0.5f && fill.XMax <= track.XMax + 0.5f, $"the bar {fill} leaves its track {track}");
        Assert.True(fill.XMax <= box.XMax + 0.5f, $"the bar {fill} leaves the panel {box}");
    }

    /// <summary>
    /// The title stands for the whole panel: the other texts are compared with its alpha in
    /// mid-fade and again at the end, so one text left out of the fade is enough to fail the test.
    /// </summary>
    [Fact]
    public void A_scene_posted_to_the_panel_fades_every_text_of_it_out_together_and_back_in_with_the_new_details()
    {
        var rows = new JsonObject
        {
            ["1"] = SceneFixture.Row(1, SceneFixture.kRes, mission: 3, autoUnlock: -1),
            ["2"] = SceneFixture.Row(2, SceneFixture.kRes, mission: 3, autoUnlock: -1),
        };
        f.catalogue.Build(rows, null, null);
        f.player.UseCatalogue(f.catalogue);
        var strip = OpenMain(1).strip!;
        f.h.StepUntil(() => strip.panelSceneId == 1, what: "the first scene on the panel");
        var panel = strip.Node.Find("SceneSelectorInfo")!;
        // The hidden ones too (the master gate's), so that they show at the panel's shade when they come.
        var texts = new List<Solvane.Engine.UI.Text>();
        panel.GetComponentsInChildren(texts, includeInactive: true);
        var title = panel.Find("TitleName")!.GetComponent<Solvane.Engine.UI.Text>()!;
        // Makes sure that the list really holds hidden texts. Without one, the later comparisons
        // would say nothing about texts that come into view only for a master scene.
        Assert.Contains(texts, t => !t.Node.ActiveInHierarchy);
        f.h.StepUntil(() => texts.All(t => t.Alpha == 1), what: "the first scene's details shown");

        // ShowSceneInfo fades the old details out before it puts in the new ones, so panelSceneId
        // does not change at once. The wait for an alpha under 0.5 catches the panel halfway,
        // where a text that does not fade would stand out at 1.
        strip.ShowSceneInfo(f.catalogue.GetSceneInfo(2)!, false);
        f.h.StepUntil(() => title.Alpha < 0.5f, what: "the panel fading out");
        Assert.All(texts, t => Assert.Equal(title.Alpha, t.Alpha, 3));
        // Both conditions are needed: the id tells that the details were exchanged, and the alpha
        // that the fade back in has ended.
        f.h.StepUntil(() => strip.panelSceneId == 2 && title.Alpha == 1, what: "the second scene's details faded in");
        Assert.Equal(f.catalogue.GetSceneInfo(2)!.SceneNameText, title.Value);
        Assert.All(texts, t => Assert.Equal(1f, t.Alpha, 3));
    }

    /// <summary>
    /// One master scene is read in two states of the mode, then an ordinary scene on the same
    /// panel, which shows that each call to SetSceneInfo also takes away what the scene before had
    /// switched on.
    /// </summary>
    [Fact]
    public void A_master_scene_on_the_panel_wears_the_master_mark_shows_the_gate_while_master_mode_is_closed_then_its_points()
    {
        var rows = new JsonObject
        {
            ["1"] = SceneFixture.Row(1, SceneFixture.kRes, mission: 3, autoUnlock: -1),
            ["2"] = SceneFixture.Row(2, SceneFixture.kRes, mission: 3, autoUnlock: -1, type: (int)SceneInfo.SceneType.Normal2),
        };
        f.catalogue.Build(rows, null, null);
        f.player.UseCatalogue(f.catalogue);
        // The component is put under the app's node with the type's own name before the main
        // window opens. A new player has neither 40 moons nor 25 points, so master mode starts
        // closed and the gate shows these two numbers.
        var settings = new Node(nameof(GameSetting), f.app.Node).AddComponent<GameSetting>();
        (settings.SecondModeMoon, settings.SecondModeAchievement) = (40, 25);
        var strip = OpenMain(2).strip!;
        f.h.StepUntil(() => strip.panelSceneId == 2, what: "the master scene on the panel");
        var panel = strip.Node.Find("SceneSelectorInfo")!;
        bool Shown(string path) => panel.Find(path)!.ActiveInHierarchy;
        string Text(string path) => panel.Find(path)!.GetComponent<Solvane.Engine.UI.Text>()!.Value;
        Assert.True(Shown("Circle2Image"));
        Assert.True(Shown("Separator"));
        Assert.Equal(FindTexts.Get(f.app, ScreenTexts.kSeparatorMoons, 40), Text("Separator/SeparatorMoonCountText"));
        Assert.Equal(FindTexts.Get(f.app, ScreenTexts.kSeparatorPoints, 25), Text("Separator/SeparatorAchievementText"));
        Assert.Equal("", Text("Progress"));
        Assert.False(Shown("MasterIcons"));

        // Master mode open: the gate goes and the scene's points show, level 1 done and level 2 a quarter full.
        (settings.SecondModeMoon, settings.SecondModeAchievement) = (0, 0);
        // Worked through the master sheet: 150 points pass the 100 of level 1 and stand 50 into
        // the 200 between 100 and 300, so the icons read level 1 and 50 / 200 = 0.25.
        f.player.data.GetOrNewScene(f.catalogue.GetSceneInfo(2)!.SceneName)!.AddMasterPoint(150);
        strip.SetSceneInfo(f.catalogue.GetSceneInfo(2)!, false);
        Assert.False(Shown("Separator"));
        var icons = panel.Find("MasterIcons")!.GetComponent<SceneWindowMasterIconCollection>()!;
        Assert.True(icons.Node.ActiveInHierarchy);
        Assert.Equal(1, icons.Level);
        Assert.Equal(0.25f, icons.Percent, 3);

        // An ordinary scene wears neither.
        strip.SetSceneInfo(f.catalogue.GetSceneInfo(1)!, false);
        Assert.False(Shown("Circle2Image"));
        Assert.False(Shown("Separator"));
        Assert.False(Shown("MasterIcons"));
    }

    /// <summary>
    /// The second argument lists the entries in view, separated by spaces. Their order counts,
    /// because the lists are compared as sequences: they must follow the order of the entries array
    /// in the body.
    /// </summary>
    [Theory]
    // The way back to the merge game shows on every page, and leads there; so does the new-player gift while its
    // gifts are not all taken.
    // The strip: the avatar, the day's entries and the ad-ticket card.
    [InlineData("Button2", "PlayerProfileIconButton GoSwitchToMerge PerDaySign NewPlayerGift AdCard")]
    // The home page: the ghosts, the furniture and the mail.
    [InlineData("Button3", "GoSwitchToMerge NewPlayerGift GhostIconButton HomeFurnitureButton Mail")]
    [InlineData("Button4", "GoSwitchToMerge NewPlayerGift")]
    // The shop shows none of the others.
    [InlineData("Button1", "GoSwitchToMerge NewPlayerGift")]
    // The rankings: the ad-ticket card.
    [InlineData("Button5", "GoSwitchToMerge NewPlayerGift AdCard")]
    public void Each_page_tapped_in_the_dock_shows_its_own_entries_only_and_the_way_back(string page, string shown)
    {
        var main = OpenMain();
        // Button1, Button4 and Button5 are thereby tapped from the home page, so entries that only
        // the home page shows, such as Mail, must have gone again by the time the page is checked.
        if (page != "Button2") main.OnDockClick("Button3");
        // The wait lets the input guard's time run out before a tap that goes through the host.
        // Direct calls to OnDockClick, as in the line before, take effect without it.
        f.h.host.StepSeconds(InputGuard.kSeconds);
        f.h.host.Click(main.Node.Find("Dock/" + page)!);
        f.h.host.Step();
        Assert.Equal(page, main.currentPage);
        string[] entries = ["PlayerProfileIconButton", "GoSwitchToMerge", "PerDaySign", "NewPlayerGift", "AdCard", "GhostIconButton", "HomeFurnitureButton", "Mail"];
        var nodes = new List<Solvane.Engine.UI.Button>();
        main.Node.GetComponentsInChildren(nodes, includeInactive: true);
        // Hidden buttons are in the list too, so an entry that was never built makes First throw
        // and is not mistaken for one that is merely out of view.
        var inView = entries.Where(e => nodes.First(b => b.Node.Name == e).Node.ActiveInHierarchy);
        Assert.Equal(shown.Split(' ', StringSplitOptions.RemoveEmptyEntries), inView);
        var requests = new List<RT>();
        // The listener is added only after the page change, so the list holds just what the tap on
        // the way back sends.
        f.h.bridge.Register((type, _, _) => requests.Add(type));
        f.h.host.Click(nodes.First(b => b.Node.Name == "GoSwitchToMerge").Node);
        Assert.Equal([RT.RT_BRIDGE_LEAVE_FINDGAME], requests);
    }

    [Fact]
    public void With_endless_ad_tickets_the_ad_ticket_card_shows_on_no_page()
    {
        // The flag is set before the window opens. Button2 and Button5 are the pages that
        // otherwise show the card, and the strip is visited at the start and again at the end, so
        // coming back to it must not bring the card out either.
        f.player.data.infiniteAdTicket = true;
        var main = OpenMain();
        foreach (var page in new[] { "Button2", "Button5", "Button3", "Button2" })
        {
            main.OnDockClick(page);
            Assert.False(main.dayChecks!.adCardShown);
        }
        f.player.data.infiniteAdTicket = false;
        // The flag is switched off and a new main window is opened to read it. Its card showing
        // proves that the endless tickets were what hid it before.
        main.Close();
        var again = OpenMain();
        Assert.True(again.dayChecks!.adCardShown);
        // Its tap opens the ad-ticket window.
        f.h.host.StepSeconds(InputGuard.kSeconds);
        f.h.host.Click(again.Node.Find("DayEntries/AdCard")!);
        f.h.host.Step();
        Assert.NotNull(f.Window<SceneSelectorAdTicketWindow>());
    }

    /// <summary>
    /// The list of sounds asked for keeps its order and marks a loop with a suffix and a stop with
    /// a prefix. Comparing the whole filtered list therefore also rules out a second start of the
    /// music or an early stop.
    /// </summary>
    [Fact]
    public void The_main_window_loops_its_music_while_open_and_fades_it_out_over_two_seconds_as_a_scene_opens()
    {
        OpenMain();
        Assert.Equal([MainWindow.BGM + " loop"], f.sounds.asked.Where(a => a.Contains(MainWindow.BGM)));
        Assert.True(f.loading.SwitchToScene(1));
        f.h.StepUntilReal(() => f.Window<MainWindow>() == null, what: "the main window's close");
        Assert.Equal([MainWindow.BGM + " loop", "stop " + MainWindow.BGM], f.sounds.asked.Where(a => a.Contains(MainWindow.BGM)));
        Assert.Equal(WindowMusic.kFadeSeconds, f.sounds.stopFades[MainWindow.BGM]);
    }

    /// <summary>
    /// Follows one window through its pages: the opening page, a tap on the current page, a real
    /// change, an unknown name, the dock's marks, both ways back to the merge game, and the close.
    /// </summary>
    [Fact]
    public void The_main_window_opens_on_the_strip_switches_pages_only_when_another_is_asked_and_releases_each_page_once()
    {
        var main = OpenMain();
        Assert.Equal("Button2", main.currentPage);
        // The pages all exist from the opening on, including those not in view. Changing a page
        // only changes which one is shown, so code may ask for any page at any time while the
        // window is open.
        Assert.All(Enum.GetValues<MainWindow.MainButton>(), key => Assert.NotNull(main.Page(key)));
        main.OnDockClick("Button2");
        Assert.Equal("Button2", main.currentPage);
        main.OnDockClick("Button4");
        Assert.Equal("Button4", main.currentPage);
        // The strip hides through its visibility group (seen, interactive and touched no more) and stays alive.
        Assert.Equal((0f, false, false, true), main.strip!.Node.GetComponent<Solvane.Engine.UI.CanvasGroup>() is { } hidden
            ? (hidden.Alpha, hidden.Interactable, hidden.BlocksRaycasts, main.strip.Node.ActiveSelf) : default);
        // A page without a CanvasGroup gives the default tuple, zero and false throughout, and
        // fails here on each value. In the check above such a tuple would differ only in its last
        // value, so ActiveSelf is what catches a missing group there.
        Assert.Equal((1f, true, true), main.GetCurrWindow()!.GetComponent<Solvane.Engine.UI.CanvasGroup>() is { } shown
            ? (shown.Alpha, shown.Interactable, shown.BlocksRaycasts) : default);
        // A name that no dock button has is ignored and leaves the current page in place.
        main.OnDockClick("Nothing");
        Assert.Equal("Button4", main.currentPage);
        // The dock shows the page chosen: its button marked and grown, the one before back to its size.
        f.h.host.StepSeconds(ButtonEffect.kSeconds + 0.1f);
        var dock4 = main.Node.Find("Dock/Button4")!;
        var dock2 = main.Node.Find("Dock/Button2")!;
        Assert.True(dock4.GetComponent<ButtonEffect>()!.Selected);
        Assert.True(dock4.Find("BgMark")!.ActiveSelf);
        Assert.False(dock2.Find("BgMark")!.ActiveSelf);
        Assert.Equal(ButtonEffect.kSelectedScale, dock4.LocalScale.X, 3);
        Assert.Equal(1f, dock2.LocalScale.X, 3);

        // The back key on the main window leads back to the merge game, as its entry back there does.
        var requests = new List<RT>();
        f.h.bridge.Register((type, _, _) => requests.Add(type));
        f.h.host.PressKey(Solvane.Engine.Input.Key.Escape);
        f.h.host.Step();
        Assert.Equal([RT.RT_BRIDGE_LEAVE_FINDGAME], requests);
        // The request alone does not close the main window; it stays registered until Close is
        // called. That is why the same window can be used for the second way back.
        Assert.NotNull(MainWindow.Instance(f.app));
        // The back key's request is cleared first, so the second comparison counts only what the
        // button sends.
        requests.Clear();
        main.OnDockClick("Button2");
        f.h.host.Step();
        var buttons = new List<Solvane.Engine.UI.Button>();
        main.Node.GetComponentsInChildren(buttons);
        f.h.host.Click(buttons.Single(b => b.Node.Name == "GoSwitchToMerge").Node);
        Assert.Equal([RT.RT_BRIDGE_LEAVE_FINDGAME], requests);
        main.Close();
        Assert.Null(MainWindow.Instance(f.app));
    }

    [Fact]
    public void The_strip_centres_the_focus_scene_at_once_and_a_tap_on_it_opens_its_scene_window()
    {
        Complete(1);
        var main = OpenMain(2);
        var strip = main.strip!;
        f.h.StepUntil(() => strip.mCurrentItemId == 2, what: "the centred scene");
        Assert.False(strip.rolling);
        // The strip keeps its place in two forms: centered is an index into scenes, and
        // mCurrentItemId is a scene id. Rows need not make the two equal, so the index is looked
        // up from the id here.
        Assert.Equal(strip.scenes.ToList().FindIndex(x => x.SceneId == 2), strip.centered);
        Assert.Equal(2, strip.panelSceneId);

        // A tap on the card itself, through the strip that listens for drags.
        f.h.host.Click(strip.content!.Find("Scene_2")!);
        // The card was already at the centre, so its window is there straight after the tap with
        // no frames in between. The index is read again afterwards to show that the tap did not
        // move the strip.
        var window = f.Window<SceneWindow>()!;
        Assert.Equal(2, window.sceneId);
        Assert.Equal(2, strip.centered is var c ? strip.scenes[c].SceneId : 0);
    }

    /// <summary>
    /// The three cases are a scene never played, one won with 3 objects found, and one with all 8
    /// found. The first two must read as a free play, which shows that a success alone does not
    /// make a replay.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(3, false)]
    [InlineData(8, true)]
    public void A_scene_window_offers_a_free_replay_only_on_a_scene_whose_objects_are_all_found(int found, bool replay)
    {
        // Scene 1's row asks no stamina: a play of it is free, and only a finished one is a replay.
        if (found > 0)
        {
            var record = f.player.data.GetOrNewScene(f.catalogue.GetSceneInfo(1)!.SceneName)!;
            record.AddSuccess();
            FindKeys(record, found);
        }
        var strip = OpenMain(1).strip!;
        f.h.StepUntil(() => strip.mCurrentItemId == 1, what: "the centred scene");
        f.h.host.Click(strip.content!.Find("Scene_1")!);
        var window = f.Window<SceneWindow>()!;
        // The offer is filled in after the window has opened, so the text is waited for and not
        // read at once.
        f.h.StepUntil(() => FindText(window, "StaminaText") != null, what: "the offer");
        var offer = FindText(window, "StaminaText")!;
        Assert.Equal(FindTexts.Get(f.app, replay ? ScreenTexts.kFree : ScreenTexts.kFreePlay), offer);
        var buttons = new List<Solvane.Engine.UI.Button>();
        window.Node.GetComponentsInChildren(buttons);
        Assert.Contains(buttons, b => b.Node.Name == "StartButton");
    }

    /// <summary>
    /// Searches by node name among the active texts only, and gives null when none matches, so that
    /// a caller can poll it while the window is still filling.
    /// </summary>
    static string? FindText(WindowBase window, string name)
    {
        var texts = new List<Solvane.Engine.UI.Text>();
        window.Node.GetComponentsInChildren(texts);
        return texts.FirstOrDefault(t => t.Node.Name == name)?.Value;
    }

    [Fact]
    public void A_tap_on_a_find_game_button_clicks_on_the_ui_sound_group_with_a_clip_that_ships()
    {
        var main = OpenMain();
        f.h.host.StepSeconds(InputGuard.kSeconds);
        // Counted before and after, because other taps or openings may already have asked for the
        // clip; only the difference of one belongs to this tap.
        int before = f.sounds.asked.Count(a => a == ButtonClickSound.kClickClip);
        f.h.host.Click(main.Node.Find("Dock/Button3")!);
        f.h.host.Step();
        Assert.Equal("Button3", main.currentPage);
        Assert.Equal(before + 1, f.sounds.asked.Count(a => a == ButtonClickSound.kClickClip));
        // The click is the window's own group's clip, given by the window manager as the window opens.
        var sound = main.Node.Find("Dock/Button3")!.GetComponent<ButtonClickSound>()!;
        Assert.Equal(main.mGroupName, sound.GroupName);
        Assert.True(File.Exists(Path.Combine(SceneFixture.RepoRoot(), "content", "audio", ButtonClickSound.kClickClip + ".wav")));
    }

    [Fact]
    public void A_wheel_turn_down_over_the_vertical_strip_glides_to_the_next_card_and_up_to_the_one_before()
    {
        var main = OpenMain(1);
        var strip = main.strip!;
        f.h.StepUntil(() => strip.mCurrentItemId == 1, what: "the centred scene");
        int from = strip.centered;
        f.h.host.MovePointer(f.h.host.WindowCenterOf(strip.grid!.Node));
        // A negative scroll is a turn down and moves on to the next card. The pointer is put over
        // the strip first, since the turn is meant for what lies under it.
        f.h.host.Engine.Input.AddScroll(-1f);
        f.h.host.StepSeconds(SelectItem.kCaptureSeconds + 0.3f);
        Assert.Equal(from + 1, strip.centered);
        // Zero decimals: both numbers are rounded to whole units, so a rest of less than half a
        // unit from the card's exact place still counts as centred.
        Assert.Equal(0f, strip.grid.currentDistance, 0);
        Assert.Equal(strip.scenes[from + 1].SceneId, strip.mCurrentItemId);
        // A card reaching the centre ticks, with a clip that ships.
        Assert.Contains("ui_roll", f.sounds.asked);
        Assert.True(File.Exists(Path.Combine(SceneFixture.RepoRoot(), "content", "audio", "ui_roll.wav")));
        f.h.host.Engine.Input.AddScroll(1f);
        f.h.host.StepSeconds(SelectItem.kCaptureSeconds + 0.3f);
        Assert.Equal(from, strip.centered);
        Assert.Null(f.Window<SceneWindow>());
    }

    /// <summary>
    /// The notice depends on three things together: the gift scene arrives at the centre, it is
    /// completed, and the device has no mark yet. The steps below take them one at a time, with
    /// scenes 1 and 3 as places to roll away to.
    /// </summary>
    [Fact]
    public void The_completed_gift_scene_reaching_the_centre_tells_once_on_this_device_that_the_next_levels_are_open()
    {
        f.catalogue.Build(new JsonObject
        {
            ["1"] = SceneFixture.Row(1, SceneFixture.kRes, mission: 5, autoUnlock: -1),
            ["2"] = SceneFixture.Row(2, SelectItem.kGiftScene, mission: 5, autoUnlock: -1),
            ["3"] = SceneFixture.Row(3, SceneFixture.kRes, mission: 5, autoUnlock: -1, level: 3),
        }, null, null);
        f.player.UseCatalogue(f.catalogue);
        var strip = OpenMain(2).strip!;
        f.h.StepUntil(() => strip.mCurrentItemId == 2, what: "the gift scene centred");
        // Played but not completed: nothing to tell.
        f.player.data.GetOrNewScene(SelectItem.kGiftScene)!.SetEnter(1);
        // Down to scene 3 and up again, so that scene 2 reaches the centre anew. Standing still on
        // it would not show whether an arrival without a success tells anything.
        Wheel(strip, 1);
        Wheel(strip, -1);
        Assert.Null(f.Window<UnLockNextLevelWindow>());

        f.player.data.GetOrNewScene(SelectItem.kGiftScene)!.AddSuccess();
        Wheel(strip, -1);
        // The success is recorded while scene 2 is at the centre, and then the strip leaves it for
        // scene 1. No notice may come on the way out, only on the next arrival.
        Assert.Equal(1, strip.mCurrentItemId);
        Assert.Null(f.Window<UnLockNextLevelWindow>());
        Wheel(strip, 1);
        var notice = f.Window<UnLockNextLevelWindow>()!;
        // The mark is already written while the notice is still open, so it does not depend on how
        // or when the player closes it.
        Assert.Equal(1, f.app.Persistent!.LoadDataInt(GlobalEventName.Key_IsPopUpUnLockWindow));
        // The back key closes it at once.
        f.h.host.PressKey(Solvane.Engine.Input.Key.Escape);
        Assert.False(notice.isOpen);

        // Never again on this device: not on the next centring, not when the main window opens on it.
        Wheel(strip, 1);
        Wheel(strip, -1);
        Assert.Null(f.Window<UnLockNextLevelWindow>());
        f.Window<MainWindow>()!.Close();
        strip = OpenMain(2).strip!;
        f.h.StepUntil(() => strip.mCurrentItemId == 2, what: "the gift scene centred again");
        f.h.host.Step(5); // five frames in which the unlock window may not open
        Assert.Null(f.Window<UnLockNextLevelWindow>());
    }

    /// <summary>A wheel step over the strip to the next card (1, the wheel turned down) or the one before (-1), then its glide.</summary>
    void Wheel(SelectItem strip, int cards)
    {
        // The sign is turned round because a negative scroll moves forward: cards = 1 scrolls by
        // -1. The wait covers the capture time and a margin, so callers can read the new centre at
        // once.
        f.h.host.MovePointer(f.h.host.WindowCenterOf(strip.grid!.Node));
        f.h.host.Engine.Input.AddScroll(-cards);
        f.h.host.StepSeconds(SelectItem.kCaptureSeconds + 0.3f);
    }

    [Fact]
    public void The_strip_fades_back_behind_a_scene_s_entry_window_and_comes_forward_when_it_closes()
    {
        var strip = OpenMain(1).strip!;
        f.h.StepUntil(() => strip.mCurrentItemId == 1, what: "the centred scene");
        var group = strip.grid!.Node.GetComponent<Solvane.Engine.UI.CanvasGroup>()!;
        f.h.StepUntil(() => MathF.Abs(group.Alpha - 1f) < 0.005f, what: "the strip fully shown");
        Assert.Equal(1f, group.Alpha, 2);
        // Scene 1 is already centred, so this call opens its window immediately and the fade
        // starts from here.
        strip.OnItemClick(1);
        var window = f.Window<SceneWindow>()!;
        // Two waits in one: the strip's fade, so that its alpha can be read at rest, and the input
        // guard's time, so that the back key after it is taken.
        f.h.host.StepSeconds(SelectItem.kStripFadeSeconds + InputGuard.kSeconds);
        Assert.Equal(SelectItem.kStripBehindAlpha, group.Alpha, 2);
        f.h.host.PressKey(Solvane.Engine.Input.Key.Escape);
        f.h.StepUntil(() => !window.isOpen, what: "the entry window closed");
        f.h.host.StepSeconds(SelectItem.kStripFadeSeconds + 0.1f);
        Assert.Equal(1f, group.Alpha, 2);
    }

    [Fact]
    public void Refreshing_the_scene_state_recolours_every_card_by_its_lock_now()
    {
        var second = SceneFixture.Row(2, SceneFixture.kRes, mission: 5, autoUnlock: -1, level: 2);
        // Scene 2 waits for scene 1, which gives a card that starts locked and can be opened by
        // the test.
        second["UnlockScene"] = 1;
        f.catalogue.Build(new JsonObject { ["1"] = SceneFixture.Row(1, SceneFixture.kRes, mission: 5, autoUnlock: 2), ["2"] = second }, null, null);
        f.player.UseCatalogue(f.catalogue);
        var strip = OpenMain(1).strip!;
        f.h.StepUntil(() => strip.mCurrentItemId == 1, what: "the centred scene");
        var card = strip.content!.Find("Scene_2")!.GetComponent<Solvane.Engine.UI.Image>()!;
        Assert.Equal(FindPalette.Locked, card.Color);
        // The scene before it completed behind the strip's back (as the shop's test buttons do): the card follows on a refresh.
        Complete(1);
        // Still locked, although scene 1 now has its moon: the strip does not watch the player
        // data. Code that changes progress under an open strip has to call RefreshSceneState
        // itself.
        Assert.Equal(FindPalette.Locked, card.Color);
        strip.RefreshSceneState();
        Assert.Equal(FindPalette.Panel, card.Color);
    }

    [Fact]
    public void Each_card_shows_its_scenes_picture_dimmed_while_the_scene_is_locked_and_a_picture_not_here_shows_none()
    {
        f.Ship(Path.Combine("res", SceneSelectorItem.kIconGroup));
        var rows = new JsonObject();
        // The first two names have a picture in the shipped group and the third has none. That
        // missing picture must end in a hidden image and not in an empty one on the card.
        foreach (var (id, icon) in new[] { (1, "scene_moongarden"), (2, "scene_nightkitchen"), (3, "scene_nowhere") })
        {
            var row = SceneFixture.Row(id, SceneFixture.kRes, mission: 5, autoUnlock: -1, level: id);
            row["Icon"] = icon;
            rows[id.ToString()] = row;
        }
        rows["2"]!["UnlockScene"] = 1;
        f.catalogue.Build(rows, null, null);
        f.player.UseCatalogue(f.catalogue);
        var strip = OpenMain(1).strip!;
        SceneSelectorItem Card(int id) => strip.ItemOf(id)!;
        Assert.Equal(SceneSelectorItem.kIconGroup, Card(1).GroupName);
        Assert.Equal("scene_moongarden", Card(1).IconImage!.Sprite?.Name);
        Assert.True(Card(1).IconImage!.Node.ActiveInHierarchy);
        Assert.Equal(FindPalette.Earned, Card(1).IconImage!.Color);
        // Locked behind scene 1: its picture is dimmed until the refresh after scene 1 is done.
        Assert.Equal("scene_nightkitchen", Card(2).IconImage!.Sprite?.Name);
        Assert.Equal(FindPalette.WeekClosed, Card(2).IconImage!.Color);
        Complete(1);
        strip.RefreshSceneState();
        Assert.Equal(FindPalette.Earned, Card(2).IconImage!.Color);
        Assert.Null(Card(3).IconImage!.Sprite);
        Assert.False(Card(3).IconImage!.Node.ActiveSelf);

        // The scene selector's cards show the same pictures.
        f.h.host.StepSeconds(Solvane.FindGame.InputGuard.kSeconds + 0.1f);
        // The selector window is opened last, after scene 1 was completed, and reads the same icon
        // name for the same scene through its own strip.
        f.h.host.Click(strip.Node.Find("AllScenesButton")!);
        var selector = f.Window<SceneSelectorWindow>()!;
        Assert.Equal("scene_nightkitchen", selector.strip!.ItemOf(2)!.IconImage!.Sprite?.Name);
    }

    [Fact]
    public void A_tap_on_a_side_scene_scrolls_it_to_the_centre_first_and_a_drag_begun_meanwhile_cancels_the_open()
    {
        var main = OpenMain(1);
        var strip = main.strip!;
        f.h.StepUntil(() => strip.mCurrentItemId == 1, what: "the centred scene");
        // Scene 3 is not at the centre, so the call first starts a glide and no window may be
        // there yet. It opens only when the glide has ended, after SelectItemTime.
        strip.OnItemClick(3);
        Assert.Null(f.Window<SceneWindow>());
        f.h.host.StepSeconds(SelectItem.SelectItemTime + 0.2f);
        Assert.Equal(3, f.Window<SceneWindow>()!.sceneId);
        f.Window<SceneWindow>()!.Close();

        // A drag of the strip while it glides to the tapped card: the strip snaps to a card and opens nothing.
        strip.OnItemClick(1);
        f.h.host.Step(3); // three frames into the glide to the tapped card, which the drag then interrupts
        var at = f.h.host.WindowCenterOf(strip.grid!.Node);
        f.h.host.Drag(at, at + new System.Numerics.Vector2(0, 40));
        f.h.host.StepSeconds(SelectItem.SelectItemTime + 0.2f);
        // The drag has to leave the strip at rest on some card, though which one is not fixed. The
        // checks therefore compare the centre with its own scene id and only insist that no window
        // opened.
        Assert.False(strip.grid.gliding);
        Assert.Equal(0f, strip.grid.currentDistance, 0);
        Assert.Equal(strip.scenes[strip.centered].SceneId, strip.mCurrentItemId);
        Assert.Null(f.Window<SceneWindow>());
    }

    /// <summary>
    /// The steps come in a fixed order: a hold on the first card for AutoSelectItemTime, a glide of
    /// SelectItemTime, a pause of kUnlockPause, and the lighting over kUnlockLight. The strip
    /// counts as rolling until the pause ends, and taps are dropped until then.
    /// </summary>
    [Fact]
    public void After_an_unlock_the_strip_shows_the_first_scene_rolls_to_the_new_one_and_lights_it_and_taps_wait_until_then()
    {
        Complete(1);
        // The new scene's card has its picture, which lights up with the card.
        f.Ship(Path.Combine("res", SceneSelectorItem.kIconGroup));
        // The picture's name is changed on the scene info before the window opens, so the card
        // already has its picture when the strip first shows it.
        f.catalogue.GetSceneInfo(12)!.Icon = "scene_gift";
        var main = OpenMain(12, unlock: true);
        var strip = main.strip!;
        f.h.StepUntil(() => strip.rolling, what: "the strip rolling to the new card");
        Assert.True(strip.rolling);
        Assert.Equal(0, strip.centered);
        var card = strip.content!.Find("Scene_12")!;
        Assert.Equal(FindPalette.Locked, card.GetComponent<Solvane.Engine.UI.Image>()!.Color);
        var picture = card.GetComponent<SceneSelectorItem>()!.IconImage!;
        Assert.True(picture.Node.ActiveInHierarchy);
        Assert.Equal(FindPalette.WeekClosed, picture.Color);
        // Taps (by code and through the window) open nothing while it rolls.
        strip.OnItemClick(1);
        f.h.host.Click(strip.content!.Find("Scene_1")!);
        // Stops 0.2 seconds before the hold ends, with the strip still on its first card. The next
        // step adds those 0.2 seconds to the glide, so the two together span the hold, the glide
        // and a margin of 0.1.
        f.h.host.StepSeconds(SelectItem.AutoSelectItemTime - 0.2f);
        Assert.Equal(0, strip.centered);
        Assert.Null(f.Window<SceneWindow>());

        f.h.host.StepSeconds(0.2f + SelectItem.SelectItemTime + 0.1f);
        Assert.Equal(strip.scenes.ToList().FindIndex(x => x.SceneId == 12), strip.centered);
        Assert.True(strip.rolling);
        // Taps come back as the card starts to light up, not once it is lit.
        f.h.host.StepSeconds(SelectItem.kUnlockPause + 0.1f);
        Assert.False(strip.rolling);
        // The tenth of a second beyond the pause puts this moment inside the lighting: taps are
        // back, but the card has not reached its final colour.
        Assert.NotEqual(FindPalette.Panel, card.GetComponent<Solvane.Engine.UI.Image>()!.Color);
        f.h.host.StepSeconds(SelectItem.kUnlockLight + 0.1f);
        Assert.Equal(FindPalette.Panel, card.GetComponent<Solvane.Engine.UI.Image>()!.Color);
        Assert.Equal(FindPalette.Earned, picture.Color);
        f.h.StepUntil(() => strip.panelSceneId == 12, what: "the new scene on the panel");
        // The taps made during the roll were dropped and not kept for later, so no window may
        // appear now. Only the fresh tap that follows opens one.
        Assert.Null(f.Window<SceneWindow>());
        strip.OnItemClick(12);
        Assert.Equal(12, f.Window<SceneWindow>()!.sceneId);
    }

    /// <summary>
    /// Starting the scene takes three gates in order: the game's own question, the platform's
    /// permission, then the stamina. Of the 8 stamina, 5 are taken only when all are passed, so
    /// each refusal must leave it at 8.
    /// </summary>
    [Fact]
    public void A_scene_whose_row_names_the_microphone_asks_for_it_before_the_stamina_and_a_refusal_sends_the_player_to_the_settings()
    {
        var row = SceneFixture.Row(30, SceneFixture.kRes, mission: 5, autoUnlock: -1, level: 30);
        row["Stamina"] = 5;
        row["Permission"] = "Microphone";
        f.catalogue.Build(new JsonObject { ["30"] = row, ["31"] = SceneFixture.Row(31, SceneFixture.kRes, mission: 5, autoUnlock: -1, level: 31) }, null, null);
        f.player.UseCatalogue(f.catalogue);
        // The platform is replaced by a double that counts requests and visits to the settings and
        // has granted nothing so far, so the test can tell which of the two each answer leads to.
        var permission = new VolumeModeTests.Permissions();
        new Solvane.Engine.Scene.Node(nameof(PermissionAuthorizationManager), f.app.Node).AddComponent<PermissionAuthorizationManager>().permissions = permission;
        OpenMain(30);
        s.profile.stamina = 8;
        var window = (SceneWindow)f.Window<MainWindow>()!.strip!.ShowSceneWindow(30)!;
        f.h.host.StepSeconds(SceneWindow.DisableInputTime + 0.1f);
        var start = ShippedFindGame.ButtonIn(window, "StartButton")!.Node;
        // Each call taps the start button again and expects the same question, so the use of it
        // after a refusal also proves that the window is still open and takes taps.
        MessageBoxWindow Ask()
        {
            f.h.host.Click(start);
            var box = f.Window<MessageBoxWindow>()!;
            Assert.Equal(ModeTexts.kMicrophoneAsk, box.textId);
            return box;
        }

        // No: nothing is spent or remembered, and the question comes again.
        Ask().Answer(false);
        f.h.host.Step(2); // two frames in which nothing may be asked of the platform or remembered
        Assert.Equal(0, permission.requests);
        Assert.Null(f.app.Persistent!.GetString(PermissionAuthorizationManager.kAskRecordKey));
        // Yes, and the platform still refuses: remembered, the scene not entered.
        Ask().Answer(true);
        f.h.StepUntil(() => permission.requests == 1 && f.app.Persistent!.GetString(PermissionAuthorizationManager.kAskRecordKey) == "1", what: "the platform's permission request, remembered");
        Assert.Equal(1, permission.requests);
        Assert.Equal("1", f.app.Persistent!.GetString(PermissionAuthorizationManager.kAskRecordKey));
        Assert.Equal(8f, s.profile.stamina);
        Assert.False(f.loading.isSwitching);
        // Refused before: the settings are offered instead of a second request.
        Ask().Answer(true);
        f.h.StepUntil(() => permission.settingsOpened == 1, what: "the settings offered");
        Assert.Equal(1, permission.settingsOpened);
        Assert.Equal(1, permission.requests);
        Assert.True(window.isOpen);
        // Granted: the stamina is taken and the scene entered.
        permission.granted = true;
        // A plain tap and not Ask: with the permission granted no question comes, and the stamina
        // goes from 8 to 3 in the same call.
        f.h.host.Click(start);
        Assert.Equal(3f, s.profile.stamina);
        Assert.True(f.loading.isSwitching);
    }

    /// <summary>
    /// Goes through three starts at a cost of 5: with 3 stamina, with 8, and after every object is
    /// found, when the cost falls to 0.
    /// </summary>
    [Fact]
    public void The_scene_window_costs_stamina_replays_a_fully_found_scene_free_and_without_enough_stamina_spends_nothing()
    {
        var row = SceneFixture.Row(30, SceneFixture.kRes, mission: 5, autoUnlock: -1, level: 30);
        row["Stamina"] = 5;
        f.catalogue.Build(new JsonObject { ["30"] = row, ["31"] = SceneFixture.Row(31, SceneFixture.kRes, mission: 5, autoUnlock: -1, level: 31) }, null, null);
        f.player.UseCatalogue(f.catalogue);
        OpenMain(30);
        s.profile.stamina = 3;
        var window = (SceneWindow)f.Window<MainWindow>()!.strip!.ShowSceneWindow(30)!;
        Assert.Equal(5, window.staminaCost);
        f.h.host.StepSeconds(SceneWindow.DisableInputTime + 0.1f);
        window.OnStartButtonClick();
        Assert.Equal(3f, s.profile.stamina);
        // Too little stamina closes the scene window, and the notice about it is looked for once
        // that close has ended. The 3 stamina are untouched, since the cost is compared before
        // anything is taken.
        Assert.True(window.closing);
        f.h.StepUntil(() => !window.isOpen, what: "the scene window's close");
        Assert.Equal(NoEnoughSth.Stamina, f.Window<NoEnoughWindow>()!.sth);
        Assert.False(f.loading.isSwitching);

        s.profile.stamina = 8;
        window = (SceneWindow)f.Window<MainWindow>()!.strip!.ShowSceneWindow(30)!;
        // Taps before the window takes input do nothing.
        window.OnStartButtonClick();
        Assert.Equal(8f, s.profile.stamina);
        f.h.host.StepSeconds(SceneWindow.DisableInputTime + 0.1f);
        window.OnStartButtonClick();
        Assert.Equal(3f, s.profile.stamina);
        Assert.True(f.loading.isSwitching);
        // The switch has to end before the record is read, and the scene reached is checked by its
        // id, so a switch to some other place would not pass.
        f.h.StepUntilReal(() => !f.loading.isSwitching, what: "the scene switch");
        Assert.Equal(30, (f.loading.current as SceneTarget)?.sceneId);

        var record = f.player.data.GetScene(f.catalogue.GetSceneInfo(30)!.SceneName)!;
        // Every key counts for the free replay, not just the three that give the first moon.
        foreach (var key in SceneFixture.kKeys) record.GetKey(key).SetBeFound(true);
        OpenMain(30);
        window = (SceneWindow)f.Window<MainWindow>()!.strip!.ShowSceneWindow(30)!;
        Assert.Equal(0, window.staminaCost);
    }

    [Fact]
    public void A_locked_scene_shows_what_unlocks_it_and_cannot_be_started()
    {
        var row = SceneFixture.Row(40, SceneFixture.kRes, mission: 5, autoUnlock: -1, level: 40);
        row["UnlockScene"] = 1;
        f.catalogue.Build(new JsonObject { ["1"] = SceneFixture.Row(1, SceneFixture.kRes, 5, -1), ["40"] = row }, null, null);
        f.player.UseCatalogue(f.catalogue);
        OpenMain(1);
        var window = (SceneWindow)f.Window<MainWindow>()!.strip!.ShowSceneWindow(40)!;
        Assert.False(window.canStart);
        // A locked scene's window is built without a start button and has the text about the scene
        // to pass in its place, so code that looks up the button has to expect null.
        Assert.Null(window.Node.Find("Panel/Level/StartButton"));
        Assert.NotNull(window.Node.Find("Panel/Level/NeedScenePassText"));
        Complete(1);
        // The window is closed and opened again after scene 1 is completed, and the new one is
        // what must offer the start.
        window.Close();
        window = (SceneWindow)f.Window<MainWindow>()!.strip!.ShowSceneWindow(40)!;
        Assert.True(window.canStart);
    }

    [Fact]
    public void The_level_award_that_opens_on_the_way_back_from_a_scene_is_closed_by_the_back_key()
    {
        // The curtain as the game ships it.
        SceneWindows.Register(f.windows);
        f.Enter(1);
        // The scene's win pays the experience of a level with an award.
        f.player.AddExpDelay("x", 50, ResChangeLocation.GameScene);
        Assert.True(f.loading.SwitchToSceneSelector(null, false, 0));
        // The back key is the player's once the curtain has lifted off the main window and its house.
        f.h.StepUntil(() => f.Window<PlayerLevelAwardWindow>() != null && f.Window<LoadingWindow>() == null, maxFrames: 900, what: "the level award");
        f.h.host.PressKey(Solvane.Engine.Input.Key.Escape);
        // Read with no frame after the key: the award closes at once. The main window beneath must
        // stay, so one press may close only the window on top.
        Assert.Null(f.Window<PlayerLevelAwardWindow>());
        Assert.NotNull(f.Window<MainWindow>());
    }

    /// <summary>
    /// The return value of AddExpDelay is the number of levels gained, not the new level: 30 gives
    /// 0, and 20 more make 50, which passes 40 and gives 1 with 10 experience left.
    /// </summary>
    [Fact]
    public void Experience_won_in_a_scene_rises_through_the_levels_and_the_next_main_window_opens_the_level_award_once_claimable_once()
    {
        Assert.Equal(0u, f.player.AddExpDelay("x", 30, ResChangeLocation.GameScene));
        Assert.False(f.player.HasLevelUp);
        Assert.Equal(1u, f.player.AddExpDelay("x", 20, ResChangeLocation.GameScene));
        Assert.Equal((2u, 10u), (f.player.data.level, f.player.data.exp));
        Assert.True(f.player.HasLevelUp);

        OpenMain();
        // Opening the main window uses up the level-up mark before the award is seen. A later
        // opening finds no mark, which is what keeps the award from coming twice.
        Assert.False(f.player.HasLevelUp);
        f.h.StepUntil(() => f.Window<PlayerLevelAwardWindow>() != null, what: "the level award");
        var award = f.Window<PlayerLevelAwardWindow>()!;
        var row = (JsonObject)f.app.services.Get<TableManager>().GetSheet(TableManager.kTable, PlayerLevelAwardWindow.kSheet)!["2"]!;
        Assert.Equal(PlayerLevelAwardWindow.PlayerLevelAwardState.Unlocked, award.GetAwardState(row, vip: false));
        // The token award needs the token.
        Assert.Equal(PlayerLevelAwardWindow.PlayerLevelAwardState.Locked, award.GetAwardState(row, vip: true));
        // Its button does nothing until the token is owned; the window's token button offers the token.
        var token = award.rows[0].Parent!.Find("PlayerLevelAwardItem_2/VipGetAwardButton")!.GetComponent<Solvane.Engine.UI.Button>()!;
        Assert.False(token.Interactable);
        // Claim is called directly, past the disabled button, so the lock has to be kept by the
        // claim itself and not only by the button.
        award.Claim(row, vip: true);
        f.h.host.Step(2); // two frames in which the locked token award may open nothing and give nothing
        Assert.Null(f.Window<ShopDialogWindow>());
        Assert.Equal(0, s.bag.GetItemRawData(20002));
        award.Node.Find("Panel/MarliskTokenButton")!.GetComponent<Solvane.Engine.UI.Button>()!.Click();
        f.h.StepUntil(() => f.Window<ShopDialogWindow>() != null, what: "the token's shop dialog");
        Assert.Equal(NewShopWindow.ShopItemType.LevelAward, f.Window<ShopDialogWindow>()!.good);
        f.Window<ShopDialogWindow>()!.Close();
        f.h.StepUntil(() => f.Window<ShopDialogWindow>() == null, what: "the shop dialog closed");
        award.Claim(row, vip: false);
        // The second call must pay nothing. One normal claim gives one of item 20002, so a count
        // of 2 after the wait would mean it was paid twice.
        award.Claim(row, vip: false);
        f.h.host.StepSeconds(6);
        Assert.Equal(5u, s.profile.diamond);
        Assert.Equal(1, s.bag.GetItemRawData(20002));
        Assert.Equal(PlayerLevelAwardWindow.PlayerLevelAwardState.Received, award.GetAwardState(row, vip: false));

        // A second main window does not open it again.
        award.Close();
        OpenMain();
        f.h.host.StepSeconds(MainWindow.ShowLevelAwardDelay + 0.5f);
        Assert.Null(f.Window<PlayerLevelAwardWindow>());
    }

    /// <summary>
    /// The token's claim and the normal claim are kept apart in the record, and owning the token is
    /// tested before the record is read: a claimed award still reads Locked while the token is
    /// gone.
    /// </summary>
    [Fact]
    public void A_token_award_claimed_before_the_token_lapsed_reads_locked_and_the_later_normal_claim_keeps_its_mark()
    {
        f.player.AddExpDelay("x", 50, ResChangeLocation.GameScene);
        s.profile.marliskToken = true;
        var award = PlayerLevelAwardWindow.Show(f.app.services.Get<WindowManager>())!;
        var row = (JsonObject)f.app.services.Get<TableManager>().GetSheet(TableManager.kTable, PlayerLevelAwardWindow.kSheet)!["2"]!;
        award.Claim(row, vip: true);
        // The token claim gives 2 of the item and the normal one adds 1, so the total of 3 further
        // down shows that each was paid once.
        Assert.Equal(2, s.bag.GetItemRawData(20002));
        s.profile.marliskToken = false;
        Assert.Equal(PlayerLevelAwardWindow.PlayerLevelAwardState.Locked, award.GetAwardState(row, vip: true));
        award.Claim(row, vip: false);
        Assert.Equal(3, s.bag.GetItemRawData(20002));
        // The token back: its award was paid already.
        s.profile.marliskToken = true;
        Assert.Equal(PlayerLevelAwardWindow.PlayerLevelAwardState.Received, award.GetAwardState(row, vip: true));
    }

    /// <summary>
    /// The arguments are level, experience, gain, then the level and experience at the end and the
    /// levels gained. In the first case 50 + 400 = 450 pays 100 for level 1, and the remaining 350
    /// is cut to the 200 of level 2. In the third, exactly 100 already rises and leaves 0.
    /// </summary>
    [Theory]
    [InlineData(1u, 50u, 400u, 2u, 200u, 1u)]
    [InlineData(1u, 50u, 30u, 1u, 80u, 0u)]
    [InlineData(1u, 50u, 50u, 2u, 0u, 1u)]
    [InlineData(1u, 0u, 250u, 2u, 150u, 1u)]
    [InlineData(2u, 199u, 5u, 2u, 200u, 0u)]
    public void Experience_rises_through_the_level_table_and_stays_full_at_the_top_level(uint level, uint exp, uint gain, uint endLevel, uint endExp, uint gained)
    {
        // The level costs come from this function and not from the table set in the constructor.
        // Null for level 3 makes level 2 the top, where the experience stops at its own cost of
        // 200.
        var data = new PlayerData { levelExp = l => l switch { 1 => 100, 2 => 200, _ => null } };
        data.Load(new JsonObject { ["level"] = level, ["exp"] = exp });
        Assert.Equal(gained, data.AddExp(gain));
        Assert.Equal((endLevel, endExp), (data.level, data.exp));
    }

    /// <summary>
    /// The texts are not only labels: the test compares them letter for letter to decide its setup.
    /// A new text that matches none of its conditions gets a locked row and a fresh record of scene
    /// 1 without a moon.
    /// </summary>
    public static TheoryData<string, SceneLock.SceneLockType> Locks => new()
    {
        { "no scene before", SceneLock.SceneLockType.Unlock },
        { "scene before never played", SceneLock.SceneLockType.PreSceneLock },
        { "scene before without a moon", SceneLock.SceneLockType.PreSceneLock },
        { "scene before with a moon", SceneLock.SceneLockType.Unlock },
        { "ad lock", SceneLock.SceneLockType.AdLock },
        { "ad lock opened by an ad", SceneLock.SceneLockType.Unlock },
        { "locked but everything unlocked", SceneLock.SceneLockType.Unlock },
        { "master scene", SceneLock.SceneLockType.CircleLock },
    };

    [Theory, MemberData(nameof(Locks))]
    public void A_scene_opens_once_the_scene_before_it_has_a_moon_or_its_ad_was_watched(string kind, SceneLock.SceneLockType expected)
    {
        // The master case also waits for scene 1, which has no moon here, yet CircleLock is
        // expected: the master lock is reported ahead of the lock by the scene before.
        var row = SceneFixture.Row(50, SceneFixture.kRes, mission: 5, autoUnlock: -1, level: 50, type: kind == "master scene" ? 2 : 0);
        if (kind != "no scene before") row["UnlockScene"] = 1;
        if (kind.StartsWith("ad lock")) row["ExtraCondition"] = 1;
        f.catalogue.Build(new JsonObject { ["1"] = SceneFixture.Row(1, SceneFixture.kRes, 5, -1), ["50"] = row }, null, null);
        f.player.UseCatalogue(f.catalogue);
        var before = f.player.data.GetOrNewScene(f.catalogue.GetSceneInfo(1)!.SceneName)!;
        // The record was created one line earlier, so the player's data is loaded again from an
        // empty object to drop it. This is what sets a scene never played apart from one played
        // without a moon.
        if (kind == "scene before never played") f.player.data.Load(new JsonObject());
        // The ad cases need the moon of scene 1 as well, so that the ad is the only condition
        // left. Without it they would not tell the ad lock from the lock by the scene before.
        if (kind is "scene before with a moon" or "ad lock" or "ad lock opened by an ad") FindKeys(before, 3);
        if (kind == "scene before without a moon") before.AddSuccess();
        if (kind == "ad lock opened by an ad") f.player.data.GetOrNewScene(f.catalogue.GetSceneInfo(50)!.SceneName)!.SetUnlockByGold(true);
        if (kind == "locked but everything unlocked") s.profile.unlockAll = true;
        Assert.Equal(expected, SceneLock.SceneIsLock(f.app, f.catalogue.GetSceneInfo(50)));
    }

    /// <summary>
    /// The scene before is completed first, which leaves the ad as the only lock. The same window
    /// is then used for a normal start, a refused ad and a given ad, so its lock must follow the
    /// data without being reopened.
    /// </summary>
    [Fact]
    public void An_ad_locked_scene_opens_only_on_a_given_ad_and_a_refused_ad_says_so()
    {
        var row = SceneFixture.Row(60, SceneFixture.kRes, mission: 5, autoUnlock: -1, level: 60);
        row["UnlockScene"] = 1;
        row["ExtraCondition"] = 1;
        f.catalogue.Build(new JsonObject { ["1"] = SceneFixture.Row(1, SceneFixture.kRes, 5, -1), ["60"] = row }, null, null);
        f.player.UseCatalogue(f.catalogue);
        Complete(1);
        OpenMain(1);
        var window = (SceneWindow)f.Window<MainWindow>()!.strip!.ShowSceneWindow(60)!;
        f.h.host.StepSeconds(SceneWindow.DisableInputTime + 0.1f);
        Assert.True(window.adLocked);
        // The normal start does nothing while the ad lock is on, although the window already takes
        // input; only WatchAdEnterScene can open the scene.
        window.OnStartButtonClick();
        Assert.False(f.loading.isSwitching);

        window.WatchAdEnterScene();
        Assert.Equal(SceneLogicBase.kNoAdText, f.Window<MsgBox>()!.textId);
        Assert.True(window.adLocked);

        f.ads.available = true;
        window.WatchAdEnterScene();
        Assert.False(window.adLocked);
        // The watched ad is stored in the scene's own record under unlockByGold, the same mark
        // that the lock test sets by hand, and SceneIsLock reads it from there.
        Assert.True(f.player.data.GetScene(f.catalogue.GetSceneInfo(60)!.SceneName)!.unlockByGold);
        Assert.Equal(SceneLock.SceneLockType.Unlock, SceneLock.SceneIsLock(f.app, f.catalogue.GetSceneInfo(60)));
        window.OnStartButtonClick();
        Assert.True(f.loading.isSwitching);
    }
}
