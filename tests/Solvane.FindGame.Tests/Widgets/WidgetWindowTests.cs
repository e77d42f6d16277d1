/*
 * Runs the window classes inside a started game and checks what a player would see, press and wait
 * for. The constructor fills a temporary streaming folder, starts the game on it with the managers
 * these windows need, and opens an active window stack, so each test begins with a running game
 * and no window of its own. Tests then open windows through the shared manager, move time on with
 * the harness's host, and read back nodes, drawn texts or draw commands. Time is stepped rather
 * than waited for, so the second counts in the tests are simulated ones and their sums matter.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame.Tests;

public sealed class WidgetWindowTests : IDisposable
{
    /// <summary>
    /// Owns the simulated game; its host supplies pointer, keys, clock and drawing. Dispose must
    /// reach it before the streaming folder goes.
    /// </summary>
    readonly FindGameHarness h = new();
    readonly GlobalObjects app;
    readonly WindowManager windows;
    /// <summary>
    /// A fresh folder for each test instance, so the copied files are not shared between tests and
    /// can be deleted whole.
    /// </summary>
    readonly string streaming = Directory.CreateTempSubdirectory().FullName;

    public WidgetWindowTests()
    {
        // The built tables, and the scenes' shared pictures the achievement cards and the map's markers show.
        foreach (var file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "findgame"))) File.Copy(file, Path.Combine(streaming, Path.GetFileName(file)));
        // This picture group comes from the repository's content folder, not from the build output
        // that the loop above copies. It has to be in place before the game is created with this
        // folder as its streaming path.
        File.Copy(Path.Combine(SceneFixture.RepoRoot(), "content", "findgame", "res", SceneGlobalArt.kGroup), Path.Combine(streaming, SceneGlobalArt.kGroup));
        app = h.Create(new FindGameOptions
        {
            locale = "en-GB",
            streamingAssetsPath = streaming,
            addManagers = root =>
            {
                new Node(nameof(ResourceManager), root).AddComponent<ResourceManager>();
                new Node(nameof(TableManager), root).AddComponent<TableManager>();
                new Node(nameof(LanguageText), root).AddComponent<LanguageText>();
                new Node(nameof(AuthShenHeHelper), root).AddComponent<AuthShenHeHelper>();
                new Node(nameof(WindowManager), root).AddComponent<WindowManager>();
                // The achievement pop-up plays through the player's window sounds.
                new Node(nameof(FindPlayer), root).AddComponent<FindPlayer>();
            },
        });
        // The wait ends on failure as well as on success, so a broken start-up reaches the
        // assertion below, which prints the logged errors, instead of running on until the wait
        // gives up.
        h.StepUntil(() => app.isRunning || app.startupFailed, what: "the start-up");
        Assert.True(app.isRunning, string.Join("\n", h.log.Texts(Microsoft.Extensions.Logging.LogLevel.Error)));
        windows = app.services.Get<WindowManager>();
        // Windows opened with false as their third argument go to the active stack, so one is made
        // here before any test opens a dialog.
        windows.CreateWindowStack(true);
    }

    public void Dispose()
    {
        // The game goes first because the folder below is its streaming path; deleting the folder
        // under a live game could pull files away from it.
        h.Dispose();
        Directory.Delete(streaming, recursive: true);
    }

    [Fact]
    public void A_box_s_button_shrinks_while_held_and_its_tap_still_answers_on_release()
    {
        // Null means no answer yet, which keeps a "no" (false) apart from silence.
        bool? answer = null;
        var box = MessageBoxWindow.Show(windows, 0, MessageBoxWindow.Style.YesNo, a => answer = a)!;
        var buttons = new List<Button>();
        box.Node.GetComponentsInChildren(buttons);
        // Single also checks that exactly one button below the box bears this name; none or two
        // would throw here.
        var yes = buttons.Single(b => b.Node.Name == "BtnOk").Node;
        // The box takes taps once its opening guard is gone.
        h.host.StepSeconds(InputGuard.kSeconds + 0.1f);
        // Measured before the press, while the button has its full size, and used for both press
        // and release so that the pointer does not move between them.
        var centre = h.host.WindowCenterOf(yes);
        h.host.PointerDown(centre);
        // The scale is read with no step in between: pressing alone must bring it to 0.9, and
        // releasing must bring it back to 1.
        Assert.Equal(new Vector3(0.9f), yes.LocalScale);
        h.host.PointerUp(centre);
        Assert.Equal(Vector3.One, yes.LocalScale);
        h.StepUntil(() => answer == true, what: "the yes answer");
        Assert.True(answer);
    }

    /// <summary>
    /// Reads the table from the repository's content rather than the streaming copy, so the tests
    /// check the text that is kept in the source tree.
    /// </summary>
    static string ShippedEnglish() => File.ReadAllText(Path.Combine(MathUtilityTests.Root(), "content", "findgame", "tables", "English"));

    [Fact]
    public void Every_text_of_the_widget_windows_and_the_play_time_notices_ships_in_english()
    {
        var table = JsonNode.Parse(ShippedEnglish())!;
        int[] notices = [AuthShenHeHelper.kTipUnderTen, AuthShenHeHelper.kTipMinutes, AuthShenHeHelper.kTipMinorTotal,
            AuthShenHeHelper.kTipMinorSeconds, AuthShenHeHelper.kTipGuestTotal, AuthShenHeHelper.kTipGuestNight];
        // A missing id, an entry without Text and an empty Text all end as null or empty here, so
        // one check covers the three and the message names the id.
        foreach (var id in WidgetTexts.kAll.Concat(notices))
            Assert.False(string.IsNullOrEmpty(table[id.ToString()]?["Text"]?.GetValue<string>()), $"text {id} is missing");
    }

    [Fact]
    public void The_play_time_notice_speaks_the_players_language()
    {
        var texts = app.services.Get<LanguageText>();
        // Setting the English table by hand makes the expected sentence independent of the
        // language chosen at start-up.
        texts.SetLanguageTable(JsonNode.Parse(ShippedEnglish())!);
        var rules = app.services.Get<AuthShenHeHelper>();
        // The 45 appears three times in the result: twice in the sentence and once in the line
        // after the break, which the drawn notice is searched for below.
        Assert.Equal("Less than 45 minutes of play are left today. Please stop within 45 minutes and come back after 08:00 tomorrow.\nTime left: 45 min",
            rules.GetRemainTimeTipStrV2(45, false));
        rules.ShowRemainPlayTime(45, true, false);
        h.StepUntil(() => h.host.DrawnTexts().Any(t => t.Contains("Time left: 45 min")), what: "the time-left notice drawn");
        Assert.Contains(h.host.DrawnTexts(), t => t.Contains("Time left: 45 min"));
    }

    [Fact]
    public void The_achievement_pop_up_shows_each_card_its_time_and_closes_itself_when_none_is_left()
    {
        int closed = 0;
        // The action handed over as the last argument is what the pop-up runs when it closes by
        // itself; counting its runs also catches a second close.
        var popup = (AchievementShowWindow)windows.OpenWindow(AchievementShowWindow.kName, AchievementShowWindow.kGroup, true, (Action)(() => closed++))!;
        popup.AddAchievement(new AchievementFollow.Achievement { TemplateId = 1, TitleId = WidgetTexts.kFirstFind, Icon = SceneGlobalArt.kMoon });
        h.host.StepSeconds(1f);
        // The second card joins one second after the first, so the two run out at different
        // moments. At 1.5 s both are present; at 2.5 s the first is gone while the second, 1.5 s
        // old, remains; at 3.7 s the second, 2.7 s old, is gone too.
        popup.AddAchievement(new AchievementFollow.Achievement { TemplateId = 2, TitleId = WidgetTexts.kFirstFind, Icon = SceneGlobalArt.kMoon });
        h.host.StepSeconds(0.5f);
        Assert.Equal(2, popup.items.Count);
        // A card's node takes its name from TemplateId, so the second card is found as
        // Achievement_2.
        Assert.NotNull(popup.Node.Find("List/Achievement_2/Title"));
        h.host.StepSeconds(1f);
        Assert.Single(popup.items);
        Assert.Equal(0, closed);
        h.host.StepSeconds(1.2f);
        Assert.Empty(popup.items);
        // The pop-up looks once a second whether it still has cards, so an empty one may stay open
        // for up to a second; 1.1 s is enough for one check.
        h.host.StepSeconds(1.1f);
        Assert.Equal(1, closed);
        Assert.Null(windows.FindWindow<AchievementShowWindow>());
    }

    [Fact]
    public void The_achievement_pop_up_counts_game_time_goes_by_itself_with_its_action_and_the_back_key_removes_it_first_without_it()
    {
        int closed = 0;
        // The dialog goes to the active stack and the pop-up to the top one, which puts both
        // within reach of the same back key and lets the test see which takes it.
        var dialog = windows.OpenWindow(WidgetShowcaseWindow.kName, UIUtility.kGlobalGroup, false)!;
        var popup = (AchievementShowWindow)windows.OpenWindow(AchievementShowWindow.kName, AchievementShowWindow.kGroup, true, (Action)(() => closed++))!;
        popup.AddAchievement(new AchievementFollow.Achievement { TemplateId = 1, TitleId = WidgetTexts.kFirstFind, Icon = SceneGlobalArt.kMoon });
        // A paused game holds the card: its show time and the pop-up's check are game time.
        h.host.Engine.Time.TimeScale = 0f;
        // Four seconds would be more than a card's whole life at normal speed, so the card still
        // being there proves that its clock stood still.
        h.host.StepSeconds(4f);
        h.host.Engine.Time.TimeScale = 1f;
        Assert.Single(popup.items);
        // It goes by itself once its card has, with its action.
        h.host.StepSeconds(4f);
        Assert.Null(windows.FindWindow<AchievementShowWindow>());
        Assert.Equal(1, closed);

        // The back key removes a pop-up at once, before the screen's dialog beneath, and runs no action.
        popup = (AchievementShowWindow)windows.OpenWindow(AchievementShowWindow.kName, AchievementShowWindow.kGroup, true, (Action)(() => closed++))!;
        popup.AddAchievement(new AchievementFollow.Achievement { TemplateId = 2, TitleId = WidgetTexts.kFirstFind, Icon = SceneGlobalArt.kMoon });
        h.host.PressKey(Solvane.Engine.Input.Key.Escape);
        h.StepUntil(() => !popup.isOpen, what: "the pop-up removed by the back key");
        Assert.False(popup.isOpen);
        Assert.True(dialog.isOpen, "the back key went by the pop-up to the dialog under it");
        // Long enough for a leftover timer to have run the action; the count staying at 1 shows
        // that removal by key cancelled it.
        h.host.StepSeconds(4f);
        Assert.Equal(1, closed);
        h.host.PressKey(Solvane.Engine.Input.Key.Escape);
        h.StepUntil(() => !dialog.isOpen, what: "the dialog closed by the back key");
        Assert.False(dialog.isOpen);
    }

    [Fact]
    public void An_achievement_pop_up_whose_cards_have_gone_leaves_the_back_key_to_the_dialog_beneath_until_it_closes()
    {
        var dialog = windows.OpenWindow(WidgetShowcaseWindow.kName, UIUtility.kGlobalGroup, false)!;
        var popup = (AchievementShowWindow)windows.OpenWindow(AchievementShowWindow.kName, AchievementShowWindow.kGroup, true, (Action)(() => { }))!;
        popup.AddAchievement(new AchievementFollow.Achievement { TemplateId = 1, TitleId = WidgetTexts.kFirstFind, Icon = SceneGlobalArt.kMoon });
        // Stops at the moment the last card has gone, before the next once-a-second check closes
        // the pop-up. The test depends on that gap, and the assertion below confirms that it is
        // still in it.
        h.StepUntil(() => popup.items.Count == 0, what: "the card gone");
        Assert.True(popup.isOpen);
        h.host.PressKey(Solvane.Engine.Input.Key.Escape);
        Assert.False(dialog.isOpen, "the back key went to a pop-up with nothing in sight");
    }

    [Fact]
    public void The_achievement_pop_up_hidden_by_the_loading_curtain_keeps_its_cards_times_and_closes_at_its_next_check()
    {
        int closed = 0;
        var popup = (AchievementShowWindow)windows.OpenWindow(AchievementShowWindow.kName, AchievementShowWindow.kGroup, true, (Action)(() => closed++))!;
        popup.AddAchievement(new AchievementFollow.Achievement { TemplateId = 1, TitleId = WidgetTexts.kFirstFind, Icon = SceneGlobalArt.kMoon });
        h.host.StepSeconds(0.5f);
        // The callback answers Wait each time, so the curtain cannot finish its loading by itself
        // and stays up until the test closes it.
        var curtain = windows.OpenWindow(LoadingManager.kLoadingWindow, "global", true,
            (Func<LoadingWindow.LoadingState, WaitForMultiObjects.WaitReturn>)(_ => WaitForMultiObjects.WaitReturn.Wait))!;
        // With the half second before it, the card has now lived 3.5 s, past its show time,
        // although the pop-up is hidden.
        h.host.StepSeconds(3f);
        Assert.False(popup.Node.ActiveSelf);
        curtain.Close();
        h.StepUntil(() => popup.Node.ActiveSelf, what: "the pop-up shown again");
        // The card's time ran out under the curtain: it fades now, and the once-a-second check closes the pop-up,
        // rather than the card showing its whole time again.
        h.host.StepSeconds(AchievementShowWindow.kFadeSeconds + 1.1f);
        // One run of the action and no window left: time under the curtain counted, and the close
        // was the pop-up's own, not a removal.
        Assert.Equal(1, closed);
        Assert.Null(windows.FindWindow<AchievementShowWindow>());
    }

    [Fact]
    public void The_widget_screen_scrolls_its_list_zooms_its_map_and_keeps_its_markers_size()
    {
        var screen = (WidgetShowcaseWindow)windows.OpenWindow(WidgetShowcaseWindow.kName, UIUtility.kGlobalGroup, false)!;
        // Lets the opening guard pass first; otherwise it could take the drag meant for the list.
        h.host.StepSeconds(InputGuard.kSeconds);
        var list = screen.list!;
        var map = screen.map!;
        // 1 is the top of the list, so scrolling down makes the number fall. Dragging from row 7
        // to row 2 pulls the content up, and the later check asks for less than 0.9.
        Assert.Equal(1f, list.verticalNormalizedPosition, 3);
        h.host.Drag(h.host.WindowCenterOf(screen.Node.Find("List/Viewport/Content/Row_7")!), h.host.WindowCenterOf(screen.Node.Find("List/Viewport/Content/Row_2")!), steps: 8);
        h.host.StepSeconds(1f);
        Assert.True(list.verticalNormalizedPosition < 0.9f, "the list did not scroll: " + list.verticalNormalizedPosition);
        var marker = map.content!.Node.Find("Marker_1")!;
        // Taken from the screen rectangle rather than the local size, since the marker must undo
        // its parent's scaling to look the same after the zoom.
        float size = marker.RectTransform!.ScreenRect.Width;
        map.ScaleContent(0.3f, Vector2.Zero);
        h.host.Step();
        Assert.Equal(size, marker.RectTransform.ScreenRect.Width, 1);
        // The trail joins the moon to the coin wherever the map is, its dashes drawn from its texture.
        var trail = map.content.Node.Find("Trail")!;
        var coin = map.content.Node.Find("Marker_2")!;
        // Gathers the corners of the triangles drawn for the trail's node. The trail touches a
        // marker if at least one corner lies within 5 units of that marker's centre.
        var ends = new List<Vector2>();
        foreach (ref readonly var c in h.host.DrawList.Commands)
            if (c.NodeId == trail.InstanceId && c.Kind == Solvane.Engine.Rendering.DrawCommandKind.Triangle)
            {
                Assert.NotNull(c.Texture);
                ends.AddRange([c.P0, c.P1, c.P2]);
            }
        // Without this, an undrawn trail would fail in Min below with a less telling error.
        Assert.NotEmpty(ends);
        Vector2 moonAt = h.host.WindowCenterOf(marker), coinAt = h.host.WindowCenterOf(coin);
        Assert.InRange(ends.Min(p => Vector2.Distance(p, moonAt)), 0f, 5f);
        Assert.InRange(ends.Min(p => Vector2.Distance(p, coinAt)), 0f, 5f);

        screen.ShowFade();
        h.host.StepSeconds(1f);
        Assert.Contains(h.host.DrawnTexts(), t => t.Contains("The moon rises over the old town."));
        // Six seconds after ShowFade in all, by which time the window that carried the text must
        // have closed without a tap.
        h.host.StepSeconds(5f);
        Assert.Null(windows.FindWindow<EmptyWindow>());
    }
}
