/*
 * Plays the annual report window on a headless game, stepping frames until the state a test waits
 * for is reached. Report makes the event visible and fills it from a fixed history record, and
 * Open then shows the window, which reads that event; tests call them in this order. A first
 * viewing runs from the greeting through the intro and the pages to the card, while a report
 * already marked visited opens on the card. The sharing test puts its own capture and share
 * services in place of the game's, so it can count captures and see the shared file names.
 */
using Config;
using EL;
using GameNet;
using SolvaneMerge.Tests.Shell;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace SolvaneMerge.Tests.Events;

/// <summary>The shipped annual report's window played headless on the fake clock: pages, typing, the rolling digits, the card, replay.</summary>
public sealed class AnnualReportWindowTests : IDisposable
{
    /// <summary>
    /// Each test gets its own running game, so a visited mark or a registered service does not
    /// reach the next test.
    /// </summary>
    readonly TestGame g;

    public AnnualReportWindowTests()
    {
        g = ShippedCalendar.OnMap();
    }

    public void Dispose() => g.Dispose();

    /// <summary>
    /// The numbers return in the window checks: 128 play days on the first page, 2406 on the second
    /// with a zero among its digits, 57 orders on the third. CreatedAt is 1 so that the account is
    /// older than the report's show time.
    /// </summary>
    static User History() => new()
    {
        PlayerBaseData = new Gamekitdata.PlayerBaseData { CreatedAt = 1, FinishOrderCount = 57 },
        PlayerGeneralData = new PlayerGeneralData { PlayDay = 128 },
        PlayerGameData = new PlayerGameData
        {
            SchoolData = new SchoolData { Merge = new GameNet.Merge { LastItemId = 2406 }, UnlockedArea = { 0b11UL } },
            HandbookData = new HandbookData { StudentUnlock = { 0b1111UL } },
        },
    };

    AnnualReport Report()
    {
        SeasonOpenings.RaiseLevel(5);
        var man = ActivityManagers.Of(g.game!)!;
        // Runs after the level is raised, so the check of the activity list sees the new level;
        // the lookup below needs the report to be listed.
        man.SyncCheckLocal();
        var e = Assert.IsType<AnnualReport>(man.Lookup(ActivityType.AnnualReport));
        // No game server in this run: the report reads the history copy handed to it.
        e.ParseData(History());
        Assert.True(e.EntryVisible);
        return e;
    }

    /// <summary>
    /// Needs Report to have run, or the window has no values to show. It may be called again after
    /// a close, and callers should take the window it returns rather than keep the earlier one.
    /// </summary>
    UIAnnualReport Open()
    {
        ReportWindows.Register();
        ReportWindows.Main.Open();
        g.StepUntilOpen(ReportWindows.Main);
        return Assert.IsType<UIAnnualReport>(UIManager.Instance.TryGetUI(ReportWindows.Main));
    }

    static string Text(Node root, string path) => root.Find(path)!.GetComponent<Text>()!.Value;

    [Fact]
    public void The_first_opening_greets_then_types_each_page_rolls_its_number_and_ends_on_the_card_which_marks_the_report_seen()
    {
        var e = Report();
        var w = Open();
        // The greeting names the player; the steps have not begun.
        Assert.True(w.groupNotice.Node.ActiveSelf);
        Assert.Contains(ReportWindows.PlayerName(g.game!), w.groupNotice.desc.Value);
        g.Tap(w.groupNotice.Node.Find("Panel/BtnConfirm")!);
        // The intro plays the projection's "show", then "open" with "open_idle" queued behind it.
        var beam = w.groupBg.graphic!.GetComponent<Solvane.Engine.Animation.SkeletonAnimation>()!;
        Assert.Equal("show", beam.Current?.Animation);
        // The step is -1 until the intro is over, so 0 means that the first page has begun.
        g.StepUntil(() => w.groupStep.step == 0, what: "the intro to end on the first page");
        Assert.Equal("open", beam.Current?.Animation);
        Assert.Equal(["open_idle"], beam.Queued.Select(q => q.Animation));
        // The first row's picture plays its show clip, then its idle clip.
        var picture = w.groupStep.anim!.Player;
        // Clips are named by a letter for the page, A for the first and B for the second, and the
        // same player is used for both.
        Assert.True(picture.IsPlayingClip("A_show"));
        g.StepUntil(() => picture.IsPlayingClip("A_idle"), what: "the first picture to settle into its idle clip");
        // The first page rolls its value: the mask is up, so a tap on the go-on button is held off.
        var step = w.groupStep;
        Assert.True(w.mask.ActiveSelf);
        Assert.Equal("", step.desc2.Value);
        g.StepUntil(() => step.number.Node.ActiveSelf, what: "the title to be typed and the roller to start");
        // The title is typed before the roller starts, so it has text here while the comment is
        // still empty.
        Assert.True(step.desc1.Value.Length > 0);
        // A tap during the roll completes the page: the final number stands, neighbours hidden, the comment shows.
        w.SkipStep();
        Assert.Equal(128, step.number.value);
        // The digits are stored from the units up and there may be more of them than the number
        // needs, so only count of them are taken and then reversed to read 1, 2, 8.
        Assert.Equal(["1", "2", "8"], step.number.digit.Take(step.number.count).Reverse().Select(d => d.current.Value));
        Assert.All(step.number.digit.Take(step.number.count), d => Assert.False(d.next.Node.ActiveSelf));
        Assert.False(w.mask.ActiveSelf);
        Assert.NotEqual("", step.desc2.Value);

        // The second page rolls too; left alone the digits stop right to left on the value, then the comment is typed.
        w.NextStep();
        Assert.Same(e.confStep[1], step.stepConf);
        Assert.True(picture.IsPlayingClip("B_show"));
        // The roll and the typing run at their own pace here, so the wait is allowed 1800 frames,
        // about thirty seconds.
        g.StepUntil(() => step.imgContinue.ActiveSelf, what: "the second page to roll and be typed out", maxFrames: 1800);
        Assert.Equal(I18N.Text(e.confStep[1].Title), step.desc1.Value);
        Assert.True(step.number.complete);
        Assert.Equal(["2", "4", "0", "6"], step.number.digit.Take(4).Reverse().Select(d => d.current.Value));
        Assert.False(w.mask.ActiveSelf);
        // The third page types its value text.
        w.NextStep();
        g.StepUntil(() => step.imgContinue.ActiveSelf, what: "the third page to be typed out", maxFrames: 1800);
        // This page shows its value in a text field instead of the roller, so the suffix from
        // ValueText is part of what is compared.
        Assert.True(step.value.Node.ActiveSelf);
        Assert.Equal(e.ValueText(57, e.confStep[2]), step.value.Value);
        // Through the remaining pages (each skipped) to the card's preview, then its reveal.
        for (int i = 3; i < e.confStep.Count; i++)
        {
            // Each pass enters a page and completes it at once, which saves waiting for its roll
            // and typing.
            w.NextStep();
            w.SkipStep();
        }
        w.NextStep();
        Assert.True(w.groupResult.Node.ActiveSelf);
        Assert.False(w.groupStep.Node.ActiveSelf);
        Assert.NotNull(w.groupBg.fireworkRoutine);
        Assert.False(w.groupResult.group.ActiveSelf);
        // The report counts as seen only with the reveal, not with the preview. This matters
        // because a visited report skips the greeting and the pages when it is opened.
        Assert.False(e.Visited);
        var card = w.groupResult.anim!.Player;
        Assert.True(card.IsPlayingClip(MBReportResult.kCardShow));
        g.StepUntil(() => w.groupResult.imgContinue.ActiveSelf, what: "the card's preview");
        Assert.True(card.IsPlayingClip(MBReportResult.kCardIdle));
        // The preview stops and waits for a tap; this one starts the flash that leads to the
        // reveal.
        w.NextStep();
        g.StepUntil(() => w.groupResult.group.ActiveSelf, what: "the flash and the reveal");
        Assert.True(card.IsPlayingClip(MBReportResult.kCardIdle));
        Assert.True(e.Visited);
        Assert.Null(w.groupBg.fireworkRoutine);
        // The card: the keyword, and each value with its name, in page order.
        var result = w.groupResult;
        Assert.Equal(I18N.Text(e.keyword!), result.keyword.Value);
        Assert.Equal(I18N.Text(e.confStep[0].Name), result.value[0].key.Value);
        Assert.Equal(e.ValueText(128, e.confStep[0]), result.value[0].value.Value);
        Assert.Equal(e.ValueText(57, e.confStep[2]), result.value[2].value.Value);
        // The card has more value slots than the report has values, and the first slot left over
        // must be hidden together with its parent.
        Assert.False(result.value[e.data!.Count].key.Node.Parent!.ActiveSelf);

        // Escape closes the report; opened again it goes straight to the card, the go-on button off.
        g.host.PressKey(Solvane.Engine.Input.Key.Escape);
        g.StepUntil(() => !UIManager.Instance.IsOpen(ReportWindows.Main), what: "Escape to close the report");
        // The window is fetched again, and its checks rest on Visited having been set by the
        // reveal above.
        w = Open();
        Assert.False(w.groupNotice.Node.ActiveSelf);
        Assert.True(w.groupResult.group.ActiveSelf);
        Assert.False(w.btn.Interactable);
        Assert.Null(w.groupBg.fireworkRoutine);
        // Replay plays it all again from the greeting.
        g.Tap(w.groupResult.group.Find("BtnReplay")!);
        Assert.True(w.groupNotice.Node.ActiveSelf);
        Assert.False(w.groupResult.Node.ActiveSelf);
        Assert.True(w.btn.Interactable);
    }

    [Fact]
    public void The_projections_two_driven_values_reach_its_graphics_material_when_they_change()
    {
        Report();
        var w = Open();
        g.Tap(w.groupNotice.Node.Find("Panel/BtnConfirm")!);
        var beam = w.groupBg.graphic!;
        // The projection is not active until the intro shows it, so the values are set only after
        // this wait.
        g.StepUntil(() => beam.ActiveInHierarchy, what: "the projection shown");
        var sync = beam.GetComponent<MBMatSync>()!;
        sync.displacement = 0.25f;
        sync.diffraction = 0.5f;
        // The values are passed on during a frame, so one step has to run before the material is
        // read.
        g.host.Step();
        var look = beam.GetComponent<Solvane.Engine.UI.Graphic>()!.Material!;
        // The component must write to the very material the graphic draws with; a separate copy
        // would take the values without showing them.
        Assert.Same(sync.mat, look);
        Assert.Equal(new System.Numerics.Vector4(0.25f, 0.5f, 0, 0), look.GetVector(MBMatSync.kControl));
        // Unchanged values are not sent again.
        look.SetVector(MBMatSync.kControl, default);
        g.host.Step();
        Assert.Equal(default, look.GetVector(MBMatSync.kControl));
    }

    [Fact]
    public void A_tap_during_the_steps_intro_does_nothing()
    {
        Report();
        var w = Open();
        // The greeting has not been confirmed, so the step is still -1. Neither going on nor
        // skipping may move it or show the page content while the mask is up.
        w.NextStep();
        Assert.Equal(-1, w.groupStep.step);
        Assert.True(w.mask.ActiveSelf);
        w.SkipStep();
        Assert.Equal(-1, w.groupStep.step);
        Assert.False(w.groupStep.content.ActiveSelf);
    }

    /// <summary>
    /// Answers each capture at once with a finished task, whatever size is asked for. The texture
    /// is 2 by 2 pixels at four bytes each, hence 16 bytes.
    /// </summary>
    sealed class CountingCapture : IUiCapture
    {
        public int calls;
        public Func<bool>? buttonsShown;
        public readonly List<bool> buttonsAtCapture = new();
        public SimpleResultedAsyncTask<Solvane.Engine.Rendering.Texture> CaptureFixedSizeUI(Node area, int width, int height)
        {
            calls++;
            // Sampled at the moment of the capture, since the buttons are back by the time the
            // share is done. The probe stays null until the window exists.
            if (buttonsShown != null) buttonsAtCapture.Add(buttonsShown());
            var t = new SimpleResultedAsyncTask<Solvane.Engine.Rendering.Texture>();
            t.Success(new Solvane.Engine.Rendering.Texture("card", 2, 2, new byte[16]));
            return t;
        }
    }

    sealed class RecordingSheet : INativeSharePlugin
    {
        public readonly List<string> shared = new();
        public void Share(ShareRequest request)
        {
            // Single makes the test fail unless exactly one file is shared. Only the file name is
            // kept, so the checks do not depend on the folder.
            shared.Add(Path.GetFileName(request.files.Single().path));
            request.callback?.Invoke(ShareResult.Shared, "mail");
        }
    }

    [Fact]
    public void Sharing_the_card_twice_captures_once_without_its_buttons_and_a_new_opening_captures_again()
    {
        var capture = new CountingCapture();
        var sheet = new RecordingSheet();
        // Both services are added before the window opens, so that its sharing finds these two.
        g.services.Add<IUiCapture>(capture);
        g.services.Add<INativeSharePlugin>(sheet);
        // Marking the report visited makes Open go straight to the card, where the share button
        // is.
        Report().MarkVisited();
        var w = Open();
        var result = w.groupResult;
        capture.buttonsShown = () => result.group.ActiveSelf;
        g.Tap(result.group.Find("BtnShare")!);
        g.StepUntil(() => sheet.shared.Count == 1, what: "the card to be shared");
        Assert.True(result.group.ActiveSelf);
        g.Tap(result.group.Find("BtnShare")!);
        g.StepUntil(() => sheet.shared.Count == 2, what: "the second share");
        // The second share reuses the picture taken for the first, yet the sheet is still called
        // both times.
        Assert.Equal(1, capture.calls);
        Assert.Equal([false], capture.buttonsAtCapture);
        Assert.Equal([MBReportResult.sharedFileName, MBReportResult.sharedFileName], sheet.shared);
        w.Close();
        g.StepUntil(() => !UIManager.Instance.IsOpen(ReportWindows.Main), what: "the report to close");
        w = Open();
        g.Tap(w.groupResult.group.Find("BtnShare")!);
        g.StepUntil(() => sheet.shared.Count == 3, what: "the share after reopening");
        // The picture is kept for one opening only: the share after reopening brings the count
        // from 1 to 2.
        Assert.Equal(2, capture.calls);
        g.StepUntil(() => !UIManager.Instance.isBusy, what: "the capture's wait window to close");
        g.host.StepSeconds(1);
    }
}
