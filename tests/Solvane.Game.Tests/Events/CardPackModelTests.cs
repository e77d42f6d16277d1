using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using SolvaneMerge;
using SolvaneMerge.Tests.Shell;

namespace Solvane.Game.Tests.Events;

/// <summary>A card pack's opening played by its animated model, the pack taken from the board's gift box at level six.</summary>
public sealed class CardPackModelTests
{
    static bool IsOpen(string name) => UIManager.Instance.TryGetUI(UIConfig.Get(name)) is { isOpen: true };

    /// <summary>The shipped game in the album's season at level six, its first pack (row <paramref name="spine"/> when given) opening.</summary>
    static (TestGame g, UICardPackOpen pack) OpenFirstPack(string? spine = null)
    {
        var g = SeasonPlayTests.OnMap(new DateTimeOffset(2027, 3, 3, 10, 0, 0, TimeSpan.Zero));
        var game = g.game!;
        if (spine != null) game.GetManager<ObjectMan>()!.GetCardPackConfig(14100001)!.Spine = spine;
        SeasonOpenings.RaiseLevel(6);
        ActivityManagers.Of(game)!.SyncCheck();
        var world = game.GetManager<MainMergeMan>()!.world!;
        Assert.Equal(14100001, world.activeBoard.SpawnRewardItemByIdx(world.FindRewardIndex(14100001))?.tid);
        SeasonPlayTests.StepUntil(g, () => IsOpen(CardMan.PackWindow));
        return (g, (UICardPackOpen)UIManager.Instance.TryGetUI(UIConfig.Get(CardMan.PackWindow))!);
    }

    /// <summary>A tap on the stage where the hint asks for it, clear of the pack and the cards.</summary>
    static void TapStage(TestGame g, UICardPackOpen pack) => g.host.Click(pack.Node.Find("Content/Hint")!);

    [Fact]
    public void The_shipped_pack_grows_into_view_bursts_and_glows_behind_its_cards_as_the_player_taps_through_its_opening()
    {
        var (g, pack) = OpenFirstPack();
        using var _ = g;
        var model = pack.model;
        Assert.NotNull(model);
        Assert.Same(pack.Node.Find(UICardPackOpen.kSpineNode), model!.node.Parent);
        Assert.False(pack.Node.Find(UICardPackOpen.kPack)!.ActiveSelf);       // the drawn pack gives way to the model
        Assert.Equal(CardPackSkeletons.kShow, model.skeleton.Current!.Animation);
        var body = model.node.Find("Body")!.GetComponent<UIImageRes>()!;
        Assert.Equal(("ui_cardpack", "pack_blue.png"), (body.group, body.asset));
        SeasonPlayTests.StepUntil(g, () => body.image?.Sprite is { IsPlaceholder: false });

        SeasonPlayTests.StepUntil(g, () => pack.step == UICardPackOpen.Step.WaitOpen);
        g.host.Step();
        Assert.Equal((CardPackSkeletons.kWaitOpen, true), (model.skeleton.Current!.Animation, model.skeleton.Current.Loop));
        TapStage(g, pack);
        g.host.Step();
        Assert.Equal(UICardPackOpen.Step.Open, pack.step);
        Assert.Equal(CardPackSkeletons.kOpen, model.skeleton.Current!.Animation);
        SeasonPlayTests.StepUntil(g, () => pack.step == UICardPackOpen.Step.WaitClose);
        Assert.Equal((CardPackSkeletons.kWaitClose, true), (model.skeleton.Current!.Animation, model.skeleton.Current.Loop));
        // The burst has left the body and flap faded out; the glow stays behind the cards.
        Assert.Equal(0f, model.node.Find("Body")!.GetComponent<Image>()!.Alpha, 2);
        Assert.True(model.node.Find("Glow")!.GetComponent<Image>()!.Alpha > 0.3f);

        SeasonPlayTests.StepUntil(g, () => !pack.lightSweeping);
        TapStage(g, pack);
        SeasonPlayTests.StepUntil(g, () => pack.step == UICardPackOpen.Step.ToAlbum);
        SeasonPlayTests.StepUntil(g, () => !model.node.ActiveSelf);
        SeasonPlayTests.StepUntil(g, () => !IsOpen(CardMan.PackWindow));
        Assert.False(Node.IsAlive(model.node));
        Assert.Null(pack.model);
    }

    [Theory]
    [InlineData("")]
    [InlineData("cardpack_skel:cardpack_none")]
    [InlineData("cardpack_blue")]
    public void A_pack_whose_model_cannot_be_loaded_opens_with_the_drawn_pack(string spine)
    {
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("Spine missing");
        var (g, pack) = OpenFirstPack(spine);
        using var _ = g;
        Assert.Null(pack.model);
        Assert.Equal(0, pack.Node.Find(UICardPackOpen.kSpineNode)!.ChildCount);
        Assert.True(pack.Node.Find(UICardPackOpen.kPack)!.ActiveSelf);
        SeasonPlayTests.StepUntil(g, () => pack.step == UICardPackOpen.Step.WaitOpen);
        TapStage(g, pack);
        SeasonPlayTests.StepUntil(g, () => pack.step == UICardPackOpen.Step.WaitClose);
        Assert.False(pack.Node.Find(UICardPackOpen.kPack)!.ActiveSelf);
    }
}
