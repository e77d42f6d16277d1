/*
 * Checks two windows opened through the scene fixture's window manager: the end picture, with its
 * back action and failed share, and the award window's slots. Each test opens a window by name,
 * finds it through the fixture, drives it by a tap or a direct call, then reads its public state.
 * The test runner builds a new instance of the class for each case and disposes it after, so no
 * window or counter carries over.
 */
using Solvane.Engine.UI;

namespace Solvane.FindGame.Tests;

public sealed class AwardWindowTests : IDisposable
{
    readonly SceneFixture f = new();

    public void Dispose() => f.Dispose();

    static void Tap(WindowBase window, string path) => window.Node.Find(path)!.GetComponent<Button>()!.Click();

    [Fact]
    public void The_end_picture_runs_its_back_action_once_on_a_tap_or_the_back_key_and_closes()
    {
        int backs = 0;
        f.windows.OpenWindow(BehappyEndWindow.kName, SceneLogicBase.kGroup, false, new Action(() => backs++));
        var window = f.Window<BehappyEndWindow>()!;
        // Only the end of the path is compared, because the folder before it depends on where the
        // test runs.
        Assert.EndsWith("/" + BehappyEndWindow.kSharePicture, window.WXSharePicPath);
        Tap(window, "Background");
        f.h.host.Step();
        Assert.Equal(1, backs);
        Assert.Null(f.Window<BehappyEndWindow>());

        // The second opening shares the counter with the first, so a total of 2 also shows that
        // the closed window's action did not run again.
        f.windows.OpenWindow(BehappyEndWindow.kName, SceneLogicBase.kGroup, false, new Action(() => backs++));
        f.Window<BehappyEndWindow>()!.OnBack();
        f.h.host.Step();
        Assert.Equal(2, backs);
        Assert.Null(f.Window<BehappyEndWindow>());
    }

    [Fact]
    public void A_share_that_cannot_be_made_says_so_and_leaves_the_picture_open()
    {
        int backs = 0;
        f.windows.OpenWindow(BehappyEndWindow.kName, SceneLogicBase.kGroup, false, new Action(() => backs++));
        var window = f.Window<BehappyEndWindow>()!;
        Tap(window, "WxShare");
        f.h.host.Step();
        Assert.Equal(BehappyEndWindow.kShareFailedText, f.Window<MsgBox>()?.textId);
        Assert.NotNull(f.Window<BehappyEndWindow>());
        Assert.Equal(0, backs);
        // The failure has to reach the player as a message box and not be reported as an error of
        // the share handler.
        Assert.DoesNotContain(f.follow.reports, r => r.what == "OnWxShare");
    }

    [Theory]
    [InlineData(AwardWindow.AwardItemState.MissionIncomplete, false)]
    [InlineData(AwardWindow.AwardItemState.MissionCompleted, true)]
    [InlineData(AwardWindow.AwardItemState.AwardRecived, true)]
    public void An_award_slot_shows_its_state_s_node_only_and_its_count_once_the_mission_is_done(AwardWindow.AwardItemState state, bool countShown)
    {
        f.windows.OpenWindow(AwardWindow.kName, SceneLogicBase.kGroup, false);
        var window = f.Window<AwardWindow>()!;
        var item = window.AddItem(7, state, 40);
        Assert.Equal("7", item.Count!.Value);
        Assert.Equal(40, item.Gold);
        Assert.Equal(countShown, item.Count.Node.ActiveSelf);
        // The state's number is the index of its node, so MissionIncomplete shows node 0 and hides
        // the others.
        for (int i = 0; i < item.ItemState.Length; i++) Assert.Equal(i == (int)state, item.ItemState[i].ActiveSelf);
        Assert.Equal(state != AwardWindow.AwardItemState.AwardRecived, window.mUnreceiveAwardList.Contains(item));

        // A slot can go back to incomplete after it was added: the count hides again and node 0
        // returns.
        item.SetState(AwardWindow.AwardItemState.MissionIncomplete);
        Assert.False(item.Count.Node.ActiveSelf);
        Assert.True(item.ItemState[0].ActiveSelf);
    }
}
