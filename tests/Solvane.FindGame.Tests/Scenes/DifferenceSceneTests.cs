using System.Numerics;
using System.Text.Json.Nodes;

namespace Solvane.FindGame.Tests;

/// <summary>The shipped difference scene (seven pairs in its picture, mission 5) over its own bundle.</summary>
public sealed class DifferenceSceneTests : IDisposable
{
    const int kScene = 14;
    readonly SceneFixture f;

    public DifferenceSceneTests()
    {
        var row = SceneFixture.Row(kScene, "twingardens", mission: 5, autoUnlock: -1, level: kScene, type: 1);
        row["TotalStar"] = "5";
        row["Hint"] = 3;
        f = new SceneFixture(extraRows: new JsonObject { [kScene.ToString()] = row });
        f.Ship(Path.Combine("bundles", SceneManager.GroupNamePrefix + "twingardens"));
    }

    public void Dispose() => f.Dispose();

    (Scene scene, SceneDifferenceLogic logic) Enter()
    {
        var scene = f.Enter(kScene);
        return (scene, scene.GetComponent<SceneDifferenceLogic>()!);
    }

    static int FrameShown(Actor a) => a.BodyAllPartGroup[0]!.Alpha > 0.5f ? 0 : 1;

    void Tap(Actor a)
    {
        a.OnActorClick();
        f.h.host.StepSeconds(FoundKeyEffect.kSeconds + 0.2f);
    }

    [Fact]
    public void The_two_copies_keep_the_mission_s_pairs_each_showing_the_other_frame_and_only_the_first_joins_the_scene()
    {
        var (scene, logic) = Enter();
        Assert.Equal(5, logic.actorList1.Count);
        Assert.Equal(5, logic.actorList2.Count);
        for (int i = 0; i < 5; i++)
        {
            var (a, b) = (logic.actorList1[i], logic.actorList2[i]);
            Assert.Equal(a.Node.Name, b.Node.Name);
            Assert.Equal(a.Node.Name, a.Name);
            Assert.NotEqual(FrameShown(a), FrameShown(b));
            Assert.True(a.Node.ActiveSelf && b.Node.ActiveSelf);
        }
        Assert.Equal(logic.actorList1, scene.KeyActorList);
        Assert.Equal(logic.actorList1, scene.ActorList);
        // Made at run time, both copies' actors keep index 0: only the first copy's join the lists.
        Assert.All(logic.actorList1.Concat(logic.actorList2), a => Assert.Equal(0, a.ActorIndex));
        Assert.IsType<SceneDifferenceWindow>(scene.SceneUI);
    }

    [Fact]
    public void A_find_in_either_copy_counts_once_and_marks_both_copies_and_the_mission_ends_with_the_moon_award()
    {
        var (scene, logic) = Enter();
        var hud = (SceneDifferenceWindow)scene.SceneUI!;
        var tapped = logic.actorList2[0];
        int shown = FrameShown(tapped);
        Tap(tapped);
        Assert.Equal(1, scene.SceneData!.GetFoundKeyCount());
        // Both copies keep showing the difference as it was, each frame as before: the rings mark it, nothing dims it.
        Assert.Equal(1, tapped.BodyAllPartGroup[shown]!.Alpha, 3);
        Assert.Equal(0, tapped.BodyAllPartGroup[1 - shown]!.Alpha);
        Assert.Equal(1, logic.actorList1[0].BodyAllPartGroup[1 - shown]!.Alpha, 3);
        Assert.All(tapped.BodyPart.Take(2), p => Assert.Equal(1, p!.Alpha, 3));
        Assert.Equal(0.2f, hud.progress, 3);
        Assert.NotNull(logic.actorList1[0].Node.Find(SceneDifferenceLogic.kDiffFoundOut));
        Assert.NotNull(logic.actorList2[0].Node.Find(SceneDifferenceLogic.kDiffFoundOut));
        // The same difference in the other copy counts nothing more.
        Tap(logic.actorList1[0]);
        Assert.Equal(1, scene.SceneData.GetFoundKeyCount());
        Assert.Equal(1, logic.foundLast);

        for (int i = 1; i < 5; i++) Tap(i % 2 == 0 ? logic.actorList1[i] : logic.actorList2[i]);
        Assert.True(logic.missionDone);
        f.h.StepUntil(() => f.Window<MoonAwardWindow>() != null, what: "the moon award");
        Assert.Equal(3, logic.GetMoonLevel());
        Assert.Equal(1u, scene.SceneData.success);
        // The menu does nothing once the mission is done.
        scene.EventHandler.ExecuteEvent(GlobalEventName.EventName_TVButtonClick, null);
        Assert.Null(f.Window<SetupMenuWindowMini>());
    }

    [Fact]
    public void A_hint_is_paid_once_while_its_arrow_shows_and_hints_grade_the_moons()
    {
        var (scene, logic) = Enter();
        f.player.data.AddHintFindout(5 - f.player.data.hintFindout);
        scene.EventHandler.ExecuteEvent(GlobalEventName.EventName_HintFindoutClick, null);
        Assert.Equal(logic.actorList1[0].Name, (string?)logic.hintArrow!.UserData);
        scene.EventHandler.ExecuteEvent(GlobalEventName.EventName_HintFindoutClick, null);
        Assert.Equal(4, f.player.data.hintFindout);
        Assert.Equal(1, logic.hintUseCount);
        Tap(logic.actorList1[0]);
        Assert.Null(logic.hintArrow);
        scene.EventHandler.ExecuteEvent(GlobalEventName.EventName_HintFindoutClick, null);
        Tap(logic.actorList1[1]);
        Assert.Equal(2, logic.GetMoonLevel());
    }

    /// <summary>The wheel turned over a point of the upper copy, as a player zooms in on the desktop.</summary>
    void ZoomIn(Scene scene, Vector2 share)
    {
        var view = scene.LogicBackgroundNodes[0].RectTransform!.ScreenRect;
        var at = new Vector2(view.XMin + view.Width * share.X, view.YMin + view.Height * share.Y);
        f.h.host.MovePointer(f.h.host.ScreenToWindow(at));
        // Four notches of the wheel, two frames apart, as a player turns it: the count is the zoom wanted.
        for (int i = 0; i < 4; i++)
        {
            f.h.host.Engine.Input.AddScroll(5f);
            f.h.host.Step(2); // two frames of zoom for each wheel step
        }
        f.h.host.StepSeconds(0.5f);
    }

    [Fact]
    public void A_drag_on_one_copy_moves_both()
    {
        var (scene, logic) = Enter();
        var view0 = scene.LogicBackgroundNodes[0].GetComponent<MapScrollView>()!;
        var view1 = scene.LogicBackgroundNodes[1].GetComponent<MapScrollView>()!;
        // The whole picture fits its view: a drag moves the copies once they are zoomed in.
        ZoomIn(scene, new Vector2(0.5f, 0.5f));
        Assert.True(view0.content!.Node.LocalScale.X > 1.2f && view1.content!.Node.LocalScale.X > 1.2f, "the wheel zoomed the copies to " + view0.content.Node.LocalScale.X + " and " + view1.content!.Node.LocalScale.X);
        var before = (view0.content!.AnchoredPosition, view1.content!.AnchoredPosition);
        var at = scene.LogicBackgroundNodes[0].RectTransform!.ScreenRect.Center;
        var s = f.h.host.Engine.Screen;
        Vector2 Window(Vector2 p) => new(p.X, s.Height - p.Y);
        f.h.host.PointerDown(Window(at));
        for (int i = 1; i <= 6; i++) f.h.host.PointerMove(Window(at + new Vector2(0, -20 * i)));
        f.h.host.PointerUp(Window(at + new Vector2(0, -120)));
        f.h.host.Step(5); // five frames after the release, the views' glide compared
        var moved0 = view0.content.AnchoredPosition - before.Item1;
        var moved1 = view1.content.AnchoredPosition - before.Item2;
        Assert.True(moved0.Length() > 10, "the dragged copy moved " + moved0);
        Assert.Equal(moved0.Y, moved1.Y, 1);
    }

    [Fact]
    public void Each_copy_shows_its_whole_picture_and_a_hint_on_copies_zoomed_away_from_its_difference_shows_it_again()
    {
        var (scene, logic) = Enter();
        f.h.StepUntil(() => !scene.inputBlocked, what: "the scene in play");
        // Every difference lies inside both views, as they first show.
        foreach (var (list, view) in new[] { (logic.actorList1, scene.LogicBackgroundNodes[0]), (logic.actorList2, scene.LogicBackgroundNodes[1]) })
        {
            var shown = view.RectTransform!.ScreenRect;
            foreach (var a in list)
            {
                var at = a.Node.RectTransform!.ScreenRect;
                Assert.True(shown.XMin <= at.XMin && at.XMax <= shown.XMax && shown.YMin <= at.YMin && at.YMax <= shown.YMax, a.Name + " at " + at + " lies beyond its view " + shown);
            }
        }
        // Zoomed in on the corner farthest from the first difference, the copies no longer show it.
        var first = logic.actorList1[0];
        var upper = scene.LogicBackgroundNodes[0].RectTransform!.ScreenRect;
        var key = first.Node.RectTransform!.ScreenRect.Center;
        ZoomIn(scene, new Vector2(key.X < upper.Center.X ? 0.98f : 0.02f, key.Y < upper.Center.Y ? 0.98f : 0.02f));
        Assert.False(upper.Contains(first.Node.RectTransform!.ScreenRect.Center), "the zoom still shows " + first.Name);
        f.player.data.AddHintFindout(1);
        f.h.host.Click(scene.SceneUI!.HintButton!);
        f.h.StepUntil(() => logic.hintArrow != null, what: "the hint");
        f.h.host.StepSeconds(0.3f);
        HintInSightTests.AssertShowsWhole(f.h.host, logic.hintArrow!, scene, "Twin Gardens");
        var hand = logic.hintArrow!.Node.Find("Hand")!.RectTransform!;
        f.h.host.Click(f.h.host.ScreenToWindow(hand.LocalToScreen(hand.Rect.Center + HintKeyEffect.kFingertip)));
        f.h.host.Step();
        Assert.True(first.IsFound, "the tap at the hand's fingertip missed " + first.Name);
    }
}
