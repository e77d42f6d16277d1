using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.MapScene;

/// <summary>
/// The bakery's first loaves: handing in the bakery's task gives a timed buff that the bakery shows while it lasts,
/// played through the task window, the map and a tap on the bakery's buff picture.
/// </summary>
public sealed class MapBuffPlayTests
{
    const int FreshBread = 89001, BakeryTask = 201;

    static SchoolScene Scene(TestGame g) => g.services.Get<SchoolScene>();

    /// <summary>The title, the effect and the time each stand on one line inside the panel, clear of its border.</summary>
    static void AssertTextsInsidePanel(UIMapBuffInfo info)
    {
        var panel = info.panel!.RectTransform!.ScreenRect;
        const float border = 6;
        foreach (var name in new[] { "Title", "State", "Enable/CountDown" })
        {
            var text = info.panel.Find(name)!.GetComponent<Solvane.Engine.UI.Text>()!;
            var box = text.Node.RectTransform!.ScreenRect;
            Assert.True(box.XMin >= panel.XMin + border && box.XMax <= panel.XMax - border
                && box.YMin >= panel.YMin + border && box.YMax <= panel.YMax - border,
                $"\"{text.Value}\" ({box}) crosses the panel's border {panel}");
            Assert.True(text.LineCount == 1 && text.DrawnWidth <= box.Width + 0.5f, $"\"{text.Value}\" does not fit its line");
        }
    }

    [Fact]
    public void The_bakerys_task_gives_fresh_bread_which_the_bakery_shows_until_it_runs_out_and_a_tap_describes()
    {
        using var g = TestGame.OnMap(tutorial: TestGame.Tutorial.Skipped);
        var scene = Scene(g);
        var school = g.game!.GetManager<SchoolMan>()!;
        // The saved progress of a player who has done the gate area (its hand-ins are the task tests' business).
        var first = new List<int>();
        school.FillTasksForArea(1, first);
        foreach (var id in first) school.DebugSetTaskFinished(id, true);
        school.UnlockArea(2);
        g.StepUntil(() => scene.map.IsTaskMarked(BakeryTask), what: "the bakery's task on the map");
        if (UIManager.Instance.TryGetUI(UIConfig.Get(nameof(UIAreaUnlock))) is UIAreaUnlock notice)
        {
            g.StepUntil(() => notice is { isOpen: true, finishShown: true }, what: "the new area's notice");
            g.host.Click(notice.btnFinish.Node);
            g.StepUntil(() => !notice.isOpen, what: "the notice closing");
        }

        var display = scene.map.GetBuffDisplay(FreshBread)!;
        var bakery = scene.map.GetPart("Bakery")!;
        var icon = display.states[0].buffStateIcon!;
        var energy = g.game.GetManager<MergeEnergyMan>()!;
        int cap = energy.maxAutoAddEnergy;
        Assert.False(icon.ActiveSelf, "no bread before the task");

        MapTaskPlayTests.PutItemsOnBoard(g, BakeryTask);
        MapTaskPlayTests.HandIn(g, BakeryTask);

        // Held: the bakery shows its fresh look in its state "built", with the bread over it, and stores more energy.
        Assert.True(icon.ActiveSelf);
        Assert.Equal("built", bakery.currentState);
        Assert.Equal("built_fresh", bakery.currentStateConfig!.idleAnim);
        var pictures = Assert.IsType<MBDynamicPartAnimator>(bakery).target!;
        g.StepUntil(() => pictures.Find("Body/built_fresh")!.ActiveSelf, what: "the bakery's fresh picture");
        Assert.False(pictures.Find("Body/built")!.ActiveSelf);
        Assert.Equal(cap + 10, energy.maxAutoAddEnergy);

        // A tap on the bread opens its information by the bakery.
        // The gate area's reward, done before, waits in its window once the map is idle: the player claims it.
        g.StepUntil(() =>
        {
            MapTaskPlayTests.CloseOffersOpenedByThemselves(g);
            if (!UIManager.Instance.isBusy && UIManager.Instance.TryGetUI(UIConfig.UIAreaReward) is UIAreaReward { isOpen: true } reward
                && reward.btnCommit.Node.ActiveInHierarchy)
                g.host.Click(reward.btnCommit.Node);
            return !UIManager.Instance.isBusy && !scene.cameraAnimation.isRunning && !UIManager.Instance.IsOpen(UIConfig.UIAreaReward);
        }, what: "the map at rest");
        MapTaskPlayTests.BringIntoView(g, icon.Position);
        var at = g.host.ScreenToWindow(scene.mainCamera.WorldToScreen(icon.Position));
        g.StepUntil(() => !UIManager.Instance.isBusy && g.host.HitAt(at) == null,
            what: $"the map free for a tap (at {at}, under '{g.host.HitAt(at)?.HierarchyPath}', open [{string.Join(", ", UIManager.Instance.OpenWindowNames())}])");
        g.host.Click(at);
        g.StepUntil(() => UIManager.Instance.TryGetUI(UIConfig.UIMapBuffInfo) is UIMapBuffInfo { isOpen: true }, what: "the buff's information");
        var info = (UIMapBuffInfo)UIManager.Instance.TryGetUI(UIConfig.UIMapBuffInfo)!;
        Assert.Equal(("Fresh Bread", "Energy storage +10"), (info.title, info.state));
        AssertTextsInsidePanel(info);

        // The back key closes the tip as it closes every window, and does not ask to quit the game.
        g.host.PressKey(Solvane.Engine.Input.Key.Escape);
        g.StepUntil(() => !info.isOpen, what: "the information closed by the back key");
        g.host.StepSeconds(0.5f);
        Assert.False(UIManager.Instance.IsOpen(UIConfig.UIMessageBox), "the back key on the tip asked to quit");

        g.host.Click(at);
        g.StepUntil(() => info.isOpen, what: "the buff's information again");
        g.host.Click(at);
        g.StepUntil(() => !info.isOpen, what: "the information closing");

        // An hour later the bread is gone: the bakery falls back to its own look and the picture leaves.
        g.time.Advance(TimeSpan.FromSeconds(3601));
        g.StepUntil(() => !icon.ActiveSelf, maxFrames: 240, what: "the bread running out");
        Assert.Equal("built", bakery.currentState);
        Assert.Equal("", bakery.currentStateConfig!.idleAnim);
        g.StepUntil(() => pictures.Find("Body/built")!.ActiveSelf, what: "the bakery's own picture");
        Assert.False(pictures.Find("Body/built_fresh")!.ActiveSelf);
        Assert.Equal(cap, energy.maxAutoAddEnergy);
    }
}
