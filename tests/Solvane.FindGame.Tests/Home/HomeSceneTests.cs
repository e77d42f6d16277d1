using System.Text.Json.Nodes;
using EL;
using Solvane.Engine.Scene;

namespace Solvane.FindGame.Tests;

/// <summary>The shipped house behind the main window: rooms opening by level and predecessor, repairs, furnishing.</summary>
public sealed class HomeSceneTests : IDisposable
{
    readonly HomeFixture h = new();
    public void Dispose() => h.Dispose();

    [Fact]
    public void Entering_the_main_window_loads_the_house_before_the_curtain_lifts_and_leaving_it_unloads_the_bundle()
    {
        h.EnterMain();
        Assert.NotNull(h.home.CurrentScene);
        Assert.Equal(5, h.scene.BlockList.Count);
        Assert.Equal(SceneManager.SceneLoadState.Loaded, h.home.GetSceneState("scenes_home"));
        Assert.False(h.scene.Node.ActiveSelf);
        h.ShowHome();
        Assert.True(h.scene.Node.ActiveSelf);
        Assert.Equal((0, 11), (h.home.CurrCount, h.home.CurrMaxCount));
        Assert.Equal((0, 11), new PlayerInfoCounts().Furniture(h.app));

        Assert.True(h.f.loading.SwitchToScene(1));
        h.f.h.StepUntilReal(() => !h.f.loading.isSwitching, what: "the switch to the scene");
        Assert.Null(h.home.CurrentScene);
        Assert.Equal(SceneManager.SceneLoadState.None, h.home.GetSceneState("scenes_home"));
        h.EnterMain();
        Assert.NotNull(h.home.CurrentScene);
    }

    [Fact]
    public void A_new_player_opens_the_hall_repairs_its_guide_place_and_furnishes_it_then_the_other_rooms_wait_for_their_level()
    {
        h.EnterMain();
        h.ShowHome();
        var buttons = h.Windows<HomeBlockWaitForUnlockWindow>();
        Assert.Equal(["Unlock_Block_Hall"], buttons.Select(b => b.button!.Parent!.Name));
        h.OpenBlock("Block_Hall");
        Assert.Contains("unlock Block_Hall", h.events.events);
        Assert.NotNull(h.profile.GetBlockData("Block_Hall"));
        Assert.True(h.Block("Block_Kitchen").IsLock);

        var armchair = h.Place("Place_Armchair");
        armchair.ClickArea_Click(HomeFixture.At(armchair.Node));
        var offer = h.Window<HomeMarkLockWindow>()!;
        Assert.Equal("Repair: Armchair", offer.title);
        offer.OnClick();
        Assert.Contains("repair Place_Armchair", h.events.events);
        Assert.Equal(HomeMarkPlace.MarkLockState.Unlocking, armchair.GetCurrtStateId());
        Assert.NotNull(armchair.timerWindow);
        h.Advance(5);
        Assert.Null(armchair.timerWindow);
        armchair.completeWindow!.Click();
        var choice = armchair.selectWindow!;
        Assert.False(choice.cancelButton!.ActiveSelf);
        Assert.Equal(101u, choice.selectedRow);
        choice.OnRowClick(111);
        Assert.Equal(111u, armchair.shownItemId);
        Assert.Equal("Teddy bear", choice.bubbleText);
        choice.OnOK();
        Assert.Equal(111u, new HomeMarkPlace(h.profile.GetBlockData("Block_Hall")!.GetMarkData("Place_Armchair")).SelectItemId);
        Assert.Equal(HomeMarkPlace.MarkLockState.Custom, armchair.GetCurrtStateId());
        Assert.NotNull(h.Window<HomeMarkSelectGuideWindow>());
        Assert.Equal(1, h.home.CurrCount);
        // The guide done, the hall's other places take taps, and a level later the kitchen offers its button.
        Assert.True(h.Place("Place_Lamp").mEnableMouseClick);
        Assert.DoesNotContain(h.Windows<HomeBlockWaitForUnlockWindow>(), w => w.button!.Parent!.Name == "Unlock_Block_Kitchen");
        h.SetLevel(2);
        h.scene.HomeShow();
        Assert.Contains(h.Windows<HomeBlockWaitForUnlockWindow>(), w => w.button!.Parent!.Name == "Unlock_Block_Kitchen");
    }
}
