/*
 * Plays the whole game up to its main board screen, adds one reward to the world's reward box,
 * taps a node of the CompReward widget and compares counts before and after. Item counts come from
 * walking the active board, and drawn pictures from the active MBItemView components in the scene.
 * Simulated seconds are stepped between the actions, because the window and the claim need time to
 * play out before anything is read.
 */
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.MainBoard;

/// <summary>The board's claim box as a player taps it: what it places is drawn once, and nothing else stays drawn.</summary>
public sealed class ClaimBoxTests
{
    [Fact]
    public void A_claimed_star_is_drawn_once_and_a_second_tap_leaves_no_picture_behind()
    {
        using var g = TestGame.OnMap();
        UIUtility.TryEntreMainMerge();
        g.StepUntil(() => g.game is { state: GameMainMergeState } && SceneReady.settled, 600);
        g.host.StepSeconds(2f);
        var world = g.game!.GetManager<MergeBoardMan>()!.activeWorld!;
        world.AddReward(12000001, false); // a star shard, as the shop delivers it
        g.host.StepSeconds(1f);
        var board = UIManager.Instance.TryGetUI(UIConfig.UIMainMerge)!;
        var claim = board.Node.Find("Content/Bottom/CompReward/Root/BtnClaim")!;
        int Items() { int n = 0; world.activeBoard.WalkAllItem(_ => n++); return n; }
        var views = new List<MBItemView>();
        int Drawn()
        {
            views.Clear();
            g.host.Engine.SceneRoot.GetComponentsInChildren(views);
            g.host.Engine.KeepRoot.GetComponentsInChildren(views);
            return views.Count(v => v.Node.ActiveInHierarchy);
        }
        // Counted while the reward still waits in its box, so a waiting reward is not a board item
        // and a claim must end at items + 1.
        int items = Items();
        Assert.Equal(items, Drawn());
        g.host.Click(claim);
        // No time is stepped between the two taps, so the second one arrives while the first claim
        // is still fresh. With one reward in the box, both taps together may add one item only.
        g.host.Click(claim);
        g.host.StepSeconds(3f);
        Assert.Equal(items + 1, Items());
        Assert.Equal(0, world.rewardCount);
        Assert.Equal(Items(), Drawn());
    }

    /// <summary>The box's whole tile takes the tap: its reward's picture claims as its strip does.</summary>
    [Theory]
    [InlineData("Root/Head")]
    [InlineData("Root/BtnClaim")]
    public void A_tap_on_the_reward_s_picture_or_its_strip_places_the_reward_on_the_board(string where)
    {
        using var g = TestGame.OnMap();
        UIUtility.TryEntreMainMerge();
        g.StepUntil(() => g.game is { state: GameMainMergeState } && SceneReady.settled, 600);
        g.host.StepSeconds(2f);
        var world = g.game!.GetManager<MergeBoardMan>()!.activeWorld!;
        world.AddReward(12000001, false);
        g.host.StepSeconds(1f);
        int items = 0;
        world.activeBoard.WalkAllItem(_ => items++);
        var board = UIManager.Instance.TryGetUI(UIConfig.UIMainMerge)!;
        g.host.Click(board.Node.Find("Content/Bottom/CompReward/" + where)!);
        g.host.StepSeconds(2f);
        int after = 0;
        world.activeBoard.WalkAllItem(_ => after++);
        Assert.Equal(0, world.rewardCount);
        Assert.Equal(items + 1, after);
    }
}
