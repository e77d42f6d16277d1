using System.Numerics;
using EL;
using Merge;
using Solvane.Engine.Scene;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Tutorial;

/// <summary>
/// A new player led by the shipped guides from the map to the board and back, played through the window
/// tree with pointer taps and drags on the shipped tables: the board entry, the kettle, a merge, the way back
/// and the first task handed in. The finished tutorial stays finished after a restart.
/// </summary>
public sealed class ShippedTutorialPlayTests
{

    static UIGuide? OpenGuide() => UIManager.Instance.TryGetUI(UIConfig.UIGuide) is UIGuide { isOpen: true } w ? w : null;

    static UIGuide WaitForGuide(TestGame g, int id)
    {
        // A guide may come up as its scene is ready, while the loading mask still lifts: a player's tap lands once it has gone.
        g.StepUntil(() => OpenGuide()?.guide?.Id == id && SceneReady.settled, what: $"guide {id}");
        g.StepUntilStill(() => g.host.WindowCenterOf(OpenGuide()!.guideContext.pointerCtrl.clickArea.Node), $"guide {id}'s hand in place");
        return OpenGuide()!;
    }

    static GuideManager Guides(TestGame g) => g.game!.GetManager<GuideManager>()!;

    static Vector2 Cell(TestGame g, Coord c) => g.host.ScreenToWindow(BoardUtility.GetScreenPosByCoord(c.col, c.row));

    /// <summary>What the tutorial's kettle brews, as its table gives it.</summary>
    static IEnumerable<int> KettleBrews(TestGame g) =>
        g.game!.GetManager<MergeItemMan>()!.GetItemComConfig(12000502).clickSourceConfig!.Outputs.Distinct();

    static string Dialog(UIGuide w) => w.guideContext.boardDialogCtrl.isShown ? w.guideContext.boardDialogCtrl.text : "";

    /// <summary>The task markers on the map.</summary>
    static List<MBTaskIcon> Markers(SchoolScene scene)
    {
        var all = new List<MBTaskIcon>();
        scene.map.iconRoot.Node.GetComponentsInChildren(all);
        return all;
    }

    /// <summary>Taps as a player does, then steps until <paramref name="done"/>, what the caller reads next, has come.</summary>
    static void Tap(TestGame g, Vector2 at, Func<bool> done, string what)
    {
        g.host.Click(at);
        g.StepUntil(done, what: what);
    }

    /// <summary>
    /// Steps until the guide's hand asks for a brew with its tap area drawn over the kettle: a press hits what the
    /// last frame drew, so a tap in the frame the hand came back would land on the blocker.
    /// </summary>
    static void WaitForBrewHand(TestGame g, UIGuide w, Item kettle) =>
        g.StepUntil(() => OpenGuide()?.currentAction?.Act == "board_use_hand" && w.guideContext.pointerCtrl.isShown
            && g.host.HitAt(Cell(g, kettle.coord)) == w.guideContext.pointerCtrl.clickArea.Node, what: "the hand for brewing");

    /// <summary>Taps the kettle to brew and steps until <paramref name="done"/>, then past the board's shortest time between two uses of an item.</summary>
    static void Brew(TestGame g, Item kettle, Func<bool> done, string what)
    {
        Tap(g, Cell(g, kettle.coord), done, what);
        // The board takes a second use of an item only once this much time has passed since the first.
        g.host.StepSeconds(BoardViewManager.Instance.boardHolder!.mUseItemMinIntervalTime);
    }

    static bool Selected(Item item) => BoardViewManager.Instance.GetCurrentBoardInfoItem() == item;

    /// <summary>How many of what the tutorial's kettle brews stand on the board.</summary>
    static int Brewed(TestGame g, MergeWorld world) => KettleBrews(g).Sum(t => Count(world, t));

    /// <summary>The hand is on <paramref name="target"/> with its mask and blocker: a tap elsewhere does nothing, a tap on it goes through.</summary>
    static void AssertForcedPointerOn(TestGame g, UIGuide w, Vector2 target)
    {
        var ctx = w.guideContext;
        Assert.True(ctx.pointerCtrl.isShown, "the hand is shown");
        Assert.True(ctx.maskCtrl.isShown, "the mask is shown");
        Assert.True(ctx.blockerCtrl.isShown, "the blocker is shown");
        Assert.True(Vector2.Distance(g.host.WindowCenterOf(ctx.pointerCtrl.clickArea.Node), target) < 2f, "the hand's tap area is on its target");
        Assert.Equal(ctx.pointerCtrl.clickArea.Node, g.host.HitAt(target));
    }

    [Fact]
    public void A_new_player_is_led_from_the_map_through_the_first_board_steps_and_back_to_hand_in_the_first_task()
    {
        var store = new MemoryKeyValueStore();
        using (var g = TestGame.OnMap(store, TestGame.Tutorial.Played))
        {
            var game = g.game!;
            var guides = Guides(g);
            var school = game.GetManager<SchoolMan>()!;
            var world = game.GetManager<MainMergeMan>()!.world;
            using var rec = new Solvane.Game.Tests.Analytics.AnalyticsRecorder(g.host.Engine);

            // 1. The map: a word of welcome and the hand on the board entry.
            var w = WaitForGuide(g, 1);
            Assert.Contains("Tap Board", Dialog(w));
            var menu = (UIGameMenu)UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!;
            var boardEntry = g.host.WindowCenterOf(menu.boardButton!.Node);
            AssertForcedPointerOn(g, w, boardEntry);
            // The first task is ticked from the start, yet the guide's hand is the only one on the first screen.
            var first = g.services.Get<SchoolScene>();
            g.StepUntil(() => first.map.GetTaskIcon(101)?.GetComponent<MBTaskIcon>() is { isFinished: true }, what: "task 101's ticked marker");
            Assert.All(Markers(first), i => Assert.False(i.handShown, $"a hand stands on task {i.task?.id} beside the guide's"));
            // The blocker takes a tap beside the hand: the guide stays where it is.
            var beside = boardEntry + new Vector2(0, -300);
            Assert.Equal(w.guideContext.blockerCtrl.Node, g.host.HitAt(beside));
            g.host.Click(beside);
            g.host.Step(3); // three frames in which the tap the blocker took must not move the guide on
            Assert.False(UIManager.Instance.IsOpen(UIConfig.UIMainMerge));
            Assert.True(w.guideContext.pointerCtrl.isShown, "the hand left the board entry");
            Tap(g, boardEntry, () => g.game!.state is GameMainMergeState, "the way to the board taken");
            Assert.True(guides.IsGuideFinished(1));

            // 2. The board: pick the kettle, then tap it twice to brew.
            w = WaitForGuide(g, 2);
            Assert.True(UIManager.Instance.IsOpen(UIConfig.UIMainMerge));
            var kettle = guides.FindBoardItem(12000502, false)!;
            g.StepUntil(() => w.guideContext.pointerCtrl.isShown, what: "the hand on the kettle");
            AssertForcedPointerOn(g, w, Cell(g, kettle.coord));
            // The note keeps clear of the kettle (and of the rows above it, where the brew lands).
            Assert.Equal(MBBoardDialog.kLowAnchor, w.guideContext.boardDialogCtrl.anchorY);
            // The note names everything the kettle brews (after the tutorial's two cups it brews flour as well).
            foreach (int made in KettleBrews(g))
            {
                string name = I18N.Text(g.game!.GetManager<ObjectMan>().GetBasicConfig(made)!.Name).ToLowerInvariant();
                string many = name.EndsWith('f') ? name[..^1] + "ves" : name + "s";
                Assert.True(Dialog(w).ToLowerInvariant() is var said && (said.Contains(name) || said.Contains(many)), $"\"{Dialog(w)}\" does not name {name}");
            }
            Tap(g, Cell(g, kettle.coord), () => Selected(kettle), "the kettle selected");
            // The info strip does not offer to sell the kettle the player is told to tap.
            var info = AroundBoard.boardView.GetParam(BoardViewParam.CompItemInfo) as MBBoardItemInfo;
            Assert.NotNull(info);
            Assert.DoesNotContain(MBBoardItemInfo.ActType.Sell, info!.shownActs);
            int teas = Count(world, 12000101);
            // The tutorial asks for two brews: one round each.
            for (int i = 0; i < 2; i++)
            {
                WaitForBrewHand(g, w, kettle);
                Assert.Contains("twice", Dialog(w));
                Brew(g, kettle, () => Count(world, 12000101) == teas + i + 1, $"brew {i + 1}'s cup on the board");
            }
            g.StepUntil(() => guides.IsGuideFinished(2), what: "guide 2 finished by the second brew");
            Assert.Equal(teas + 2, Count(world, 12000101));

            // 3. Merge two cups: the finger shows the pair, the player drags one onto the other.
            w = WaitForGuide(g, 3);
            Assert.Contains("merge", Dialog(w));
            Assert.False(w.guideContext.blockerCtrl.isShown);
            var cups = Items(world, 12000101);
            g.host.Drag(Cell(g, cups[0].coord), Cell(g, cups[1].coord), 8);
            g.host.StepSeconds(1f);
            Assert.Equal(1, Count(world, 12000102));
            g.StepUntil(() => guides.IsGuideFinished(3), what: "guide 3 finished");

            // 4. The first task's item is there: the hand takes the player back to the map.
            w = WaitForGuide(g, 4);
            Assert.Equal(MergeOrder.State.Finished, school.GetTaskState(101));
            var main = (UIMainMerge)UIManager.Instance.TryGetUI(UIConfig.UIMainMerge)!;
            var mapButton = g.host.WindowCenterOf(main.Node.Find(UIMainMerge.kBtnReturn)!);
            AssertForcedPointerOn(g, w, mapButton);
            Tap(g, mapButton, () => g.game!.state is GameSchoolState, "the way back to the map taken");
            Assert.True(guides.IsGuideFinished(4));

            // 5. The map: the player is told to open the ticked task and hands it in.
            g.StepUntilReady<GameSchoolState>();
            w = WaitForGuide(g, 5);
            Assert.Contains("Hand in", Dialog(w));
            Assert.True(guides.IsGuideFinished(5), "saved at its start, so leaving the map menu does not bring it back");
            var scene = g.services.Get<SchoolScene>();
            var icon = scene.map.GetTaskIcon(101)!;
            // The step that teaches the hand-in points at the ticked task, and at no other.
            var marker = icon.GetComponent<MBTaskIcon>()!;
            Assert.True(marker.isFinished && marker.handShown, "no hand points at the ticked task");
            Assert.All(Markers(scene).Where(i => i != marker), i => Assert.False(i.handShown));
            var focusRes = UIConfig.Get(nameof(UITaskFocus));
            Tap(g, g.host.ScreenToWindow(scene.mainCamera.WorldToScreen(icon.Position)), () => UIManager.Instance.IsOpen(focusRes), "the task window");
            var focus = (UITaskFocus)UIManager.Instance.TryGetUI(focusRes)!;
            // The window holds input while the camera glides to the task.
            g.StepUntil(() => !focus.goBlock.ActiveSelf, what: "the camera at the task");
            Assert.Null(OpenGuide());
            // A hand points at "Hand in": the player's first task.
            Assert.True(focus.handInHintShown, "no hand points at Hand in");
            var button = focus.handInButton.Node.RectTransform!.ScreenRect;
            var tip = focus.handInHintTip!.Value;
            Assert.True(button.Contains(tip), $"the hand points at {tip}, off the button {button}");
            // The hand bobs: at its lowest the fingertip is still on the button.
            var hand = focus.handInButton.Node.Find("Hand")!.RectTransform!;
            var low = tip + GuideHandGraphic.kLowestTip * (hand.ScreenRect.Width / hand.Rect.Width);
            Assert.True(button.Contains(low), $"the bobbing hand points at {low}, off the button {button}");
            g.host.Click(focus.handInButton.Node);
            g.StepUntil(() => school.IsTaskCompleted(101), what: "task 101 handed in");
            g.host.StepSeconds(3f);
            // The first task handed in and the tutorial over, no hand is left on the map.
            Assert.All(Markers(scene), i => Assert.False(i.handShown));

            Assert.All(Enumerable.Range(1, 5), id => Assert.True(guides.IsGuideFinished(id), $"guide {id} finished"));
            Assert.Empty(guides.candidates);
            Assert.False(guides.IsNewUser());
            // Each guide's first finish is one "tutorial" event, in the order played; guide 1, the welcome, may
            // have finished as the map opened, before the recorder was in place.
            var steps = rec.All("tutorial").Select(e => e.GetProperty("tutorial_step").GetInt32()).ToList();
            Assert.Equal(Enumerable.Range(6 - steps.Count, steps.Count), steps);
            Assert.InRange(steps.Count, 4, 5);
            Assert.True(game.archiveMan!.SendImmediately(false).isSuccess);
        }

        // The finished tutorial is in the archive: after a restart no guide opens on the map or the board.
        using (var g = TestGame.OnMap(store, TestGame.Tutorial.Played))
        {
            Assert.All(Enumerable.Range(1, 5), id => Assert.True(Guides(g).IsGuideFinished(id)));
            g.host.StepSeconds(2f);
            Assert.Null(OpenGuide());
            UIUtility.TryEntreMainMerge();
            g.StepUntil(() => UIManager.Instance.IsOpen(UIConfig.UIMainMerge) && SceneReady.settled, what: "the board");
            g.host.StepSeconds(2f);
            Assert.Null(OpenGuide());
        }
    }

    [Fact]
    public void Cups_sold_while_the_merge_guide_leads_leave_it_able_to_finish_with_a_fresh_brew()
    {
        using var g = TestGame.OnMap(new MemoryKeyValueStore(), TestGame.Tutorial.Played);
        var guides = Guides(g);
        var world = g.game!.GetManager<MainMergeMan>()!.world;
        WaitForGuide(g, 1);
        Tap(g, g.host.WindowCenterOf(((UIGameMenu)UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!).boardButton!.Node),
            () => g.game!.state is GameMainMergeState, "the way to the board taken");
        var w = WaitForGuide(g, 2);
        var kettle = guides.FindBoardItem(12000502, false)!;
        g.StepUntil(() => w.guideContext.pointerCtrl.isShown, what: "the hand on the kettle");
        Tap(g, Cell(g, kettle.coord), () => Selected(kettle), "the kettle selected");
        int teas = Count(world, 12000101);
        // The tutorial asks for two brews: one round each.
        for (int i = 0; i < 2; i++)
        {
            WaitForBrewHand(g, w, kettle);
            Brew(g, kettle, () => Count(world, 12000101) == teas + i + 1, $"brew {i + 1}'s cup on the board");
        }

        // The merge guide leads with no blocker: a cup the player selects offers its sale, as any item does.
        WaitForGuide(g, 3);
        var info = (MBBoardItemInfo)AroundBoard.boardView.GetParam(BoardViewParam.CompItemInfo)!;
        for (int left = Count(world, 12000101); left > 1; left--)
        {
            var cup = Items(world, 12000101)[0];
            Tap(g, Cell(g, cup.coord), () => Selected(cup), "a cup selected");
            Assert.Contains(MBBoardItemInfo.ActType.Sell, info.shownActs);
            var sell = info.Act(MBBoardItemInfo.ActType.Sell)!.Node;
            g.Tap(sell.Find("Root/Btn") ?? sell).StepUntil(() => Count(world, 12000101) == left - 1, what: "the cup sold");
        }
        Assert.False(guides.IsGuideFinished(3));

        // One cup left: the kettle brews another and the pair merges; the guide finishes.
        // The sale left the kettle unselected: the first tap selects it, each one after that brews.
        Tap(g, Cell(g, kettle.coord), () => Selected(kettle), "the kettle selected again");
        for (int taps = 0; Count(world, 12000101) < 2 && taps < 6; taps++)
        {
            int brewed = Brewed(g, world);
            Brew(g, kettle, () => Brewed(g, world) == brewed + 1, "one more brew on the board");
        }
        var cups = Items(world, 12000101);
        Assert.Equal(2, cups.Count);
        // The fresh cup flies out of the kettle: it can be dragged once it rests on its cell.
        g.StepUntil(() => cups.All(c => BoardViewManager.Instance.boardHolder!.IsItemIdle(c.id)), what: "the two cups at rest");
        g.host.Drag(Cell(g, cups[0].coord), Cell(g, cups[1].coord), 8);
        g.StepUntil(() => guides.IsGuideFinished(3), what: "guide 3 finished after the sale");
    }

    static List<Item> Items(MergeWorld world, int tid)
    {
        var list = new List<Item>();
        world.activeBoard.WalkAllItem(i => { if (i.tid == tid && i.isActive && !i.isDead) list.Add(i); });
        return list;
    }

    static int Count(MergeWorld world, int tid) => Items(world, tid).Count;
}
