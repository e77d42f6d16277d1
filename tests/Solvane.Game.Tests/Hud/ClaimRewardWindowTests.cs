/*
 * Plays the claim-reward window inside a full game started on the map, from the records a caller
 * hands over to the close and its callback. Each test lets RewardMan begin the records, passes
 * them to Open, then reads the window's current panel and record and the records' commit flags.
 * The sound hook and the callback counter note what the window did from the outside. xUnit builds
 * a new instance for each test, so both start empty, and Dispose ends that test's game.
 */
using Config;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Hud;

/// <summary>The claim-reward window in the shipped game on the map: records one at a time, coins flying into the balance.</summary>
public sealed class ClaimRewardWindowTests : IDisposable
{
    const int kItemId = 12000200;
    readonly TestGame g = TestGame.OnMap();
    readonly List<string> mSounds = new();
    readonly RewardMan mRewards;
    readonly CoinMan mCoins;
    int mCallbacks;

    public ClaimRewardWindowTests()
    {
        g.services.Add(new UISoundPlayer((e, _) => mSounds.Add(e)), owned: false);
        mRewards = g.game!.GetManager<RewardMan>()!;
        mCoins = g.game.GetManager<CoinMan>()!;
        // The item tests need a record that takes the common panel; were this id a coin in the
        // tables, they would exercise the coin panel instead.
        Assert.False(UIRewardUtility.economy.IsType(kItemId, ObjConfigType.Coin));
    }

    public void Dispose() => g.Dispose();

    int gemId => mCoins.GetIdByCoinType(CoinType.Gem);
    int shownGems => (int)mCoins.GetDisplayCoin(CoinType.Gem).value;
    UIClaimReward? window => UIManager.Instance.TryGetUI(UIConfig.UIClaimReward) as UIClaimReward;
    int awards => mSounds.Count(s => s == UIClaimReward.kAwardSound);

    void Open(List<RewardCommitData> rewards, bool commit)
    {
        // With records, Open returns once the window is open, so a test may read window without a
        // null check; an empty list closes at once and can't be waited for that way.
        UIUtility.ShowClaimReward(rewards, commit, () => mCallbacks++);
        if (rewards.Count == 0)
            g.host.Step(3); // three frames in which an empty list may open nothing
        else
            g.StepUntilOpen(UIConfig.UIClaimReward);
    }

    [Fact]
    public void A_coin_flies_into_the_balance_before_the_next_record_shows_and_each_record_is_committed_as_it_shows()
    {
        // Read before the reward begins, because the displayed balance holds the gain once the
        // window is up: from 100 gems, shownGems is 105 while the panel reads 100 and +5.
        int before = shownGems;
        var gems = mRewards.BeginReward(gemId, 5, GameAction.Mail, RewardFlags.None);
        var item = mRewards.BeginReward(kItemId, 1, GameAction.Mail, RewardFlags.None);
        Open([gems, item], commit: true);

        var w = window!;
        var coin = Assert.IsType<UIClaimRewardCoin>(w.currentPanel);
        Assert.Same(gems, w.currentReward);
        Assert.True(gems.isCommitted);
        Assert.False(item.isCommitted);
        // The balance shown is the one before the reward; the gain waits beside it.
        Assert.Equal((before.ToString(), "+5"), (coin.totalText, coin.addText));
        Assert.Equal(before + 5, shownGems);
        Assert.Equal(1, awards);

        g.Tap(w.nextButton.Node);
        g.host.Step();
        Assert.False(w.bottomShown);
        Assert.False(coin.gainShown);
        Assert.Same(coin, w.currentPanel);
        // One frame after the tap the coin panel is still there with its gain hidden; this time
        // lets the flight end and the item's panel take over.
        g.host.StepSeconds(1.5f);

        var common = Assert.IsType<UIClaimRewardCommon>(w.currentPanel);
        Assert.False(coin.Node.ActiveSelf);
        Assert.True(w.bottomShown);
        Assert.Same(item, w.currentReward);
        Assert.True(item.isCommitted);
        Assert.Equal(mRewards.GetRewardName(kItemId), common.nameText);
        Assert.Equal(2, awards);
        Assert.Equal(0, mCallbacks);

        // Next on the common panel moves on at once: no record is left, so the window closes.
        g.host.Click(w.nextButton.Node);
        g.host.StepSeconds(1f);
        Assert.False(UIManager.Instance.IsOpen(UIConfig.UIClaimReward));
        Assert.Equal(1, mCallbacks);
        Assert.False(w.HasMore());
    }

    [Fact]
    public void Without_the_commit_flag_nothing_is_committed_and_the_total_is_the_shown_balance_less_the_gain()
    {
        int before = shownGems;
        var gems = mRewards.BeginReward(gemId, 5, GameAction.Mail, RewardFlags.None);
        var list = new List<RewardCommitData> { gems };
        Open(list, commit: false);

        var coin = Assert.IsType<UIClaimRewardCoin>(window!.currentPanel);
        Assert.False(gems.isCommitted);
        // The panel takes the gain off the balance shown. Nothing was committed, so that balance
        // is still the old one, and 100 gems give a total of 95.
        Assert.Equal((before - 5).ToString(), coin.totalText);
        // The caller's list is the caller's: the window works on its own copy.
        Assert.Single(list);
    }

    [Fact]
    public void An_empty_list_closes_the_window_at_once_and_runs_the_callback()
    {
        Open([], commit: true);
        Assert.False(UIManager.Instance.IsOpen(UIConfig.UIClaimReward));
        Assert.Equal(1, mCallbacks);
        Assert.Equal(0, awards);
    }

    [Fact]
    public void Records_still_waiting_when_the_window_is_closed_from_outside_are_committed_then()
    {
        var first = mRewards.BeginReward(kItemId, 1, GameAction.Mail, RewardFlags.None);
        var second = mRewards.BeginReward(kItemId, 2, GameAction.Mail, RewardFlags.None);
        Open([first, second], commit: true);
        Assert.False(second.isCommitted);

        UIManager.Instance.CloseWindow(UIConfig.UIClaimReward);
        g.host.StepSeconds(1f);
        // The close itself commits the second record, yet the callback stays unrun, unlike the
        // close that follows the last record.
        Assert.True(second.isCommitted);
        Assert.Equal(0, mCallbacks);
    }
}
