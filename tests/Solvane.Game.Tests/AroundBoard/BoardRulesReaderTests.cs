using Config;
using Merge;
using Solvane.Engine.UI;
using Solvane.Game.Tests.UI;
using SolvaneMerge;

namespace Solvane.Game.Tests.AroundBoardUI;

/// <summary>
/// The windows around the board read the rules they are meant to: those of the board the player opened them on (an
/// event board has rules of its own), or, for the chain windows, the chains they were opened with; never whichever
/// merge environment the game's services happen to hold. The game's services hold the main board's, as a game's do.
/// </summary>
public sealed class BoardRulesReaderTests : IDisposable
{
    const int Chest = 12000130, Eater = 12000160, EventChain = 7, EventFirst = 12000210;

    readonly UIHost host = new();
    readonly BoardFixture f = new();
    readonly EconomyScope economy = new();
    /// <summary>An event board's own rules: its chain puts A3 second, and only it knows the chest.</summary>
    readonly TestMergeEnv eventRules = new();
    readonly MergeWorld eventWorld;
    readonly MBBoardItemInfo info;

    public BoardRulesReaderTests()
    {
        // The main board's environment in the game's services, where its managers register it.
        f.Use<IMergeEnvironment>(f.env);
        eventRules.AddChain(EventChain, EventFirst, BoardFixture.A3);
        eventWorld = eventRules.NewWorld();
        eventWorld.activeBoard.Reset(2, 7, 9);
        // The board view shows the event board, and the item panel under it.
        f.view.world = eventWorld;
        info = host.Place<MBBoardItemInfo>(MBBoardItemInfo.Layout());
        info.Setup();
        info.InitOnPreOpen();
    }

    public void Dispose()
    {
        info.CleanupOnPostClose();
        economy.Dispose();
        f.Dispose();
        host.Dispose();
    }

    [Fact]
    public void The_item_panel_of_an_event_board_writes_the_levels_of_what_an_eater_needs_by_that_board_s_chains()
    {
        var eat = new ComMergeEatConfig { Id = Eater };
        eat.Eat.Add($"{BoardFixture.A3}:2");
        eat.Changeid.Add(EventFirst);
        eventRules.AddItem(Eater);
        eventRules.coms[Eater] = new ItemComConfig { eatConfig = eat };
        var eater = eventWorld.activeBoard.SpawnItem(Eater, 0, 0, false, false)!;
        BoardSelection.SelectItem(eater);
        host.StepUntil(() => info.requireRowShown, what: "the eater's needs shown");
        var need = info.requires[0];
        Assert.Equal(BoardFixture.A3, need.Id);
        // Second on the event board's chain; the main board's puts it third.
        Assert.Equal("2", need.Node.FindComponent<Text>("Level/Text").Value);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_chest_window_of_an_event_board_names_and_covers_the_chest_by_that_board_s_rules(bool frozen)
    {
        var chest = new ComMergeChestConfig { Id = Chest, WaitTime = 60, Capacity = 2, Frozen = frozen };
        eventRules.AddItem(Chest);
        eventRules.coms[Chest] = new ItemComConfig { chestConfig = chest };
        host.Loader.Add(UIChestDetail.Res, UIChestDetail.BuildTemplate);
        // The chest tapped on the event board, then its picture in the item panel.
        BoardSelection.SelectItem(eventWorld.activeBoard.SpawnItem(Chest, 1, 1, false, false)!);
        host.StepUntil(() => info.shownItem?.tid == Chest, what: "the chest in the item panel");
        info.Node.Find("Preview")!.GetComponent<Button>()!.Click();
        host.StepUntil(() => host.Manager.IsOpen(UIChestDetail.Res) && !host.Manager.isBusy, what: "an open, settled chest window");
        var w = host.Window<UIChestDetail>(UIChestDetail.Res);
        Assert.Equal(frozen, w.ChestContext.isFrozen);
        // The main board has no such chest: a name at all is the event board's.
        Assert.Equal(eventRules.GetItemConfig(Chest)!.Name, w.Node.Find("Content/Panel/Name")!.GetComponent<EL.MBI18NText>()!.Key);
    }

    [Fact]
    public void The_eat_window_lists_what_an_item_eats_by_the_chains_it_was_opened_with_not_by_the_board_on_screen()
    {
        // The chains the window opens with are the main board's (the fixture's); the event board on screen has no eater.
        var eat = new ComMergeEatConfig { Id = Eater, Eat = { $"{BoardFixture.A2}:2,{BoardFixture.A1}", $"{BoardFixture.A3}" }, Changeid = { BoardFixture.A4, BoardFixture.A3 } };
        f.env.AddChain(3, Eater);
        f.env.coms[Eater] = new ItemComConfig { eatConfig = eat };
        // Whatever environment the game's services hold (here the event board's) is not the window's to read.
        f.Use<IMergeEnvironment>(eventRules);
        host.Loader.Add(UIConfig.UIMergeChain, () => UIMergeChain.BuildTemplate());
        host.Loader.Add(UIConfig.UIMergeEat, UIMergeEat.BuildTemplate);
        // The eater's chain, then the mark on its step that shows what it eats.
        UIConfig.UIMergeChain.Open(Eater);
        host.StepUntil(() => host.Manager.IsOpen(UIConfig.UIMergeChain) && !host.Manager.isBusy, what: "an open, settled chain window");
        var chain = host.Window<UIMergeChain>(UIConfig.UIMergeChain);
        var step = Enumerable.Range(0, chain.chainRoot.ChildCount).Select(i => chain.chainRoot.GetChild(i).GetComponent<UIMergeChainItem>()!)
            .Single(c => c.Node.ActiveSelf && c.data!.id == Eater);
        Assert.True(step.moreShown);
        step.ClickMore();
        host.StepUntil(() => host.Manager.IsOpen(UIConfig.UIMergeEat) && !host.Manager.isBusy, what: "an open, settled eat window");
        var w = host.Window<UIMergeEat>(UIConfig.UIMergeEat);
        var rows = Enumerable.Range(0, w.itemRoot.ChildCount).Select(i => w.itemRoot.GetChild(i)).Where(n => n.ActiveSelf)
            .Select(n => n.GetComponent<UIMergeEatItem>()!).ToList();
        Assert.Equal([BoardFixture.A4, BoardFixture.A3], rows.Select(r => r.outputItem.data!.id));
        Assert.Equal([BoardFixture.A1, BoardFixture.A2], rows[0].requireItems.Where(s => s.Node.ActiveSelf).Select(s => s.data!.id));
    }
}
