/*
 * Runs the game on the map and checks what the puzzle's entry does with rewards left waiting in
 * the puzzle's progress. When the entry is shown again it takes them over and pays them behind a
 * cover that holds input; when it is hidden it pays them at once. The last test checks that the
 * entry goes away on a refresh message, not by itself, once no level is left.
 */
using Solvane.Engine.UI;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Puzzle;

/// <summary>The puzzle's menu entry on the map: rewards won in the puzzle fly from it when it shows again.</summary>
public sealed class PuzzleEntryTests
{
    static UIMenuEntryActivityUnblock Entry() =>
        UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!.Node.GetComponentInChildren<UIMenuEntryActivityUnblock>(true)!;

    static double Gems(TestGame g) => g.game!.coinMan!.GetCoin(Config.CoinType.Gem).value;

    /// <summary>
    /// Begins a gem reward without committing it and leaves it in the progress's waiting list. The
    /// gems are added only at the commit, so the returned list lets a test see when the entry has
    /// made it.
    /// </summary>
    static List<RewardCommitData> Won(TestGame g, int gems)
    {
        int id = g.game!.coinMan!.GetIdByCoinType(Config.CoinType.Gem);
        var won = new List<RewardCommitData> { g.game.rewardMan!.BeginReward(id, gems, GameAction.Auto, RewardFlags.None) };
        PuzzleWindows.progress!.DelayRewards_Append(won);
        return won;
    }

    [Fact]
    public void Shown_again_the_entry_holds_input_while_the_won_rewards_fly_from_it_and_a_second_after()
    {
        using var g = TestGame.OnMap();
        var entry = Entry();
        Assert.True(entry.Node.ActiveSelf);
        // The entry is hidden before anything is won, because hiding it with rewards waiting would
        // commit them on the spot.
        entry.Node.SetActive(false);
        double gems = Gems(g);
        var won = Won(g, 7);
        entry.Node.SetActive(true);
        g.StepUntil(() => UIManager.Instance.TryGetUI(UIConfig.UIModalTaskPool) is { isOpen: true }, what: "the cover over the flight");
        // By the time the cover is open the entry has emptied the waiting list, so a second look
        // finds nothing to pay.
        Assert.Equal(0, PuzzleWindows.progress!.DelayRewards_Peek());
        var pool = (UIModalTaskPool)UIManager.Instance.TryGetUI(UIConfig.UIModalTaskPool)!;
        Assert.True(pool.isOpen);
        Assert.Equal(1, pool.taskCount);
        // Half the recheck time is too short for the cover to lift; the longer wait below leaves
        // room for the flight and the hold after it.
        g.host.StepSeconds(UIMenuEntryActivityUnblock.kRecheckSeconds * 0.5f);
        Assert.True(pool.isOpen);
        g.host.StepSeconds(UIMenuEntryActivityUnblock.kRecheckSeconds + 2f);
        Assert.False(pool.isOpen);
        Assert.True(won[0].isCommitted);
        Assert.Equal(gems + 7, Gems(g));
        Assert.True(entry.Node.ActiveSelf);
        g.host.Engine.App.NotifyQuitting();
    }

    [Fact]
    public void Hidden_with_rewards_waiting_the_entry_commits_them_without_a_flight_or_a_cover()
    {
        using var g = TestGame.OnMap();
        var entry = Entry();
        double gems = Gems(g);
        var won = Won(g, 4);
        entry.Node.SetActive(false);
        // No frame is stepped in between, so the commit has to happen within SetActive itself.
        Assert.True(won[0].isCommitted);
        Assert.Equal(gems + 4, Gems(g));
        g.host.Step(2); // two frames in which no cover may open
        Assert.False(UIManager.Instance.TryGetUI(UIConfig.UIModalTaskPool) is { isOpen: true });
        g.host.Engine.App.NotifyQuitting();
    }

    [Fact]
    public void The_entry_looks_again_on_the_skip_window_s_refresh_only_while_shown()
    {
        using var g = TestGame.OnMap();
        var entry = Entry();
        Assert.True(entry.Node.ActiveSelf);
        var progress = PuzzleWindows.progress!;
        while (progress.HasUnFinishedLevel()) progress.TryFinishLevel([]);
        // Nothing told it yet: it still shows.
        g.host.Step();
        Assert.True(entry.Node.ActiveSelf);
        // The message reaches the entry during Dispatch, so the check needs no further frame.
        EL.MessageCenter.Get<MSG.UI_UNBLOCK_ENTRY_REFRESH>().Dispatch();
        Assert.False(entry.Node.ActiveSelf);
        g.host.Engine.App.NotifyQuitting();
    }
}
