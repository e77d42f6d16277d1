/*
 * Covers rewards that open a window of their own, here card jokers, and the list that holds begun
 * rewards for later. SpecialRewardMan reaches the card system through ICardJokerPort, for which
 * Cards stands in and writes down the calls in order. Beginning a reward queues its jokers,
 * committing makes them ready, and closing a window brings up the next ready one. When none is
 * left, the end goes both to the port and out as a message. The last test uses
 * PendingRewardProcessor, which does not touch the joker queue.
 */
using Config;
using EL;
using SolvaneMerge.Tests.MainBoard;

namespace SolvaneMerge.Tests.Handbook;

public class SpecialRewardTests
{
    /// <summary>
    /// The accept value answers each OnGetCardJoker, and false makes the manager queue nothing. A
    /// refused request is still written down, for example as "get 7x2" for two jokers of id 7.
    /// </summary>
    sealed class Cards(bool accept) : ICardJokerPort
    {
        public readonly List<string> calls = new();
        public bool OnGetCardJoker(int id, int n) { calls.Add($"get {id}x{n}"); return accept; }
        public void TryOpenJokerGet() => calls.Add("open");
        public void OnSpecialRewardFinish() => calls.Add("finish");
    }

    const ObjConfigType J = ObjConfigType.CardJoker;

    /// <summary>
    /// Subscribes before the manager exists, so no end message is missed. The finished list gets
    /// one entry per message.
    /// </summary>
    static (SpecialRewardMan man, Cards cards, List<int> finished) Make(bool accept = true)
    {
        var cards = new Cards(accept);
        var finished = new List<int>();
        MessageCenter.Get<MSG.UI_SPECIAL_REWARD_FINISH>().Subscribe(() => finished.Add(1));
        return (new SpecialRewardMan(() => cards, new NoEventRewards()), cards, finished);
    }

    [Fact]
    public void Jokers_wait_in_order_one_window_at_a_time_and_the_end_is_announced_when_none_waits()
    {
        var (man, cards, finished) = Make();
        man.TryBeginSpecialReward(J, 7, 3);
        // Each joker gets its own entry, so a count of 3 makes three entries and later three
        // windows.
        Assert.Equal(3, man.displays.Count(d => d.State == SpecialRewardMan.SpecialRewardState.Begin));
        man.TryBeginSpecialReward(J, 8, 1);
        man.TryCommitSpecialReward(J, 7, 3);
        Assert.Equal(3, man.displays.Count(d => d.State == SpecialRewardMan.SpecialRewardState.Ready));
        // Three jokers are ready but only one window has been opened; the others wait for it to
        // close.
        Assert.Equal(["get 7x3", "get 8x1", "open"], cards.calls);
        Assert.Empty(finished);
        Assert.True(man.IsBusy());
        Assert.Equal(7, man.TryGetCanClaimId(J));

        man.TryCommitSpecialReward(J, 8, 1); // waits behind the one shown
        Assert.Equal(["get 7x3", "get 8x1", "open"], cards.calls);

        // Each closed joker window shows the next waiting joker; after the last, the end is announced.
        for (int i = 0; i < 4; i++) man.OnJokerWindowClosed(man.TryGetCanClaimId(J));
        Assert.Equal(0, man.TryGetCanClaimId(J));
        // The first commit opened one window, three closings open the next, and the fourth ends
        // the run: 4 opens and 1 finish make 5.
        Assert.Equal(1 + 4, cards.calls.Count(c => c == "open") + cards.calls.Count(c => c == "finish"));
        Assert.Single(finished);
        Assert.False(man.IsBusy());
        man.TryBeginSpecialReward(J, 9, 0); // clears finished entries
        Assert.Empty(man.displays);
    }

    [Fact]
    public void Refused_jokers_queue_nothing_and_their_commit_ends_at_once()
    {
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("error reward type!");
        var (man, cards, finished) = Make(accept: false);
        man.TryBeginSpecialReward(J, 7, 2);
        Assert.Empty(man.displays);
        // Nothing was queued, so no window will ever close. The commit has to announce the end
        // itself, or listeners would wait forever.
        man.TryCommitSpecialReward(J, 7, 2);
        Assert.Equal(["get 7x2", "finish"], cards.calls);
        Assert.Single(finished);

        man.TryBeginSpecialReward(ObjConfigType.Coin, 1, 1); // not a special reward: refused
        Assert.Empty(man.displays);
    }

    [Fact]
    public void The_reward_manager_hands_jokers_to_the_special_rewards()
    {
        var board = new MainBoardFixture();
        var (man, cards, _) = Make();
        board.rewards.events = man;
        var data = RewardCommitData.FromBasicValue(7, 2, GameAction.Handbook, RewardFlags.None);
        // Set by hand so that the reward manager treats id 7 as a card joker and passes it on.
        data.rewardType = J;
        board.rewards._BeginReward(data);
        board.rewards.CommitReward(data);
        Assert.Equal(["get 7x2", "open"], cards.calls);
    }

    [Fact]
    public void Held_rewards_are_kept_in_order_and_removed_by_identity()
    {
        var board = new MainBoardFixture().LoadConfig();
        var held = new PendingRewardProcessor();
        var a = board.rewards.BeginReward(1, 3, GameAction.Handbook, RewardFlags.None);
        var b = board.rewards.BeginReward(5, 4, GameAction.Handbook, RewardFlags.None);
        held.AppendPendingRewards(a);
        held.AppendPendingRewards(b);
        held.AppendPendingRewards(a);
        // With null in place of a list the call only returns the count. The reward a is held twice
        // and counted twice.
        Assert.Equal(3, held.FillPendingRewards(null));
        // Takes out only the first entry of a, so [a, b, a] becomes [b, a].
        held.RemovePendingReward(a);
        var left = new List<RewardCommitData>();
        held.FillPendingRewards(left);
        Assert.Equal([b, a], left);

        // Removing what is not held does nothing; the rest goes in order.
        held.RemovePendingReward(RewardCommitData.FromBasicValue(1, 3, GameAction.Handbook, RewardFlags.None));
        // The object just passed has the id and count of a but is not a itself, so it matches
        // nothing.
        Assert.Equal(2, held.FillPendingRewards(null));
        held.RemovePendingRewards([b, a]);
        Assert.Equal(0, held.FillPendingRewards(null));
    }
}
