/*
 * Checks which window or host call the navigation helpers of UIUtility end in, without a running
 * game. The tests build a UIHost, and those that depend on the game side put a FakeHost into its
 * scope to answer the queries and log the Enter calls. Windows are judged by what the host's
 * loader was asked for, not by what appears on screen, so a missing prefab still counts as a
 * request.
 */
using SolvaneMerge;

namespace Solvane.Game.Tests.UI;

public class UINavigationFacadeTests
{
    private sealed class FakeHost : IUINavigationHost
    {
        public TimedEventStatus status;
        public readonly List<string> calls = new();
        public void EnterMainMerge() => calls.Add("main");
        public void EnterMap() => calls.Add("map");
        public TimedEventStatus GetTimedEventStatus() => status;
        public void EnterTimedEventMerge() => calls.Add("event");
        /// <summary>
        /// Item ids fall into bands: 5 has category 0, 150 has category 1, and 250 has category 1
        /// and the detail view as well.
        /// </summary>
        public int GetItemCategoryId(int itemTid) => itemTid >= 100 ? 1 : 0;
        public bool IsUseChestDetailView(int itemTid) => itemTid >= 200;
    }

    /// <summary>
    /// Hands back the installed fake, so a test can set its status afterwards and read its calls.
    /// </summary>
    private static FakeHost Install(UIHost host) => (FakeHost)host.Scope.Use<IUINavigationHost>(new FakeHost());

    [Theory]
    [InlineData(5, null)]
    [InlineData(150, "UIMergeChain.tpl")]
    [InlineData(250, "UIMergeProduceChain.tpl")]
    public void Merge_chain_window_by_item_kind(int item, string? requested)
    {
        using var host = new UIHost();
        Install(host);
        // The chain windows read the chains of a game's merge environment: here one with no chain.
        host.Scope.Use<IMergeChainData>(new AroundBoardUI.ModelChainData(new Merge.TestMergeEnv()));
        UIUtility.ShowMergeChain(item);
        // Other loads are filtered out; comparing the whole list also fails if both chain windows
        // were requested.
        var asked = host.Loader.loads.Keys.Where(k => k.Contains("Chain")).ToList();
        Assert.Equal(requested == null ? Array.Empty<string>() : new[] { requested }, asked);
    }

    [Theory]
    [InlineData(TimedEventStatus.None, "", false)]
    [InlineData(TimedEventStatus.Running, "event", false)]
    [InlineData(TimedEventStatus.Ended, "", true)]
    public void Timed_event_entry_enters_the_board_or_shows_its_reward(TimedEventStatus status, string call, bool reward)
    {
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("ui res missing UITimedEventReward.tpl");
        using var host = new UIHost();
        var fake = Install(host);
        fake.status = status;
        UIUtility.TryEntreEventMerge();
        Assert.Equal(call, string.Join(",", fake.calls));
        Assert.Equal(reward, host.Loader.LoadsOf(UIConfig.UITimedEventReward) == 1);
    }

    [Fact]
    public void Area_complete_without_a_reward_goes_on_at_once()
    {
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("ui res missing UIAreaReward.tpl");
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("no area complete reward for 3");
        using var host = new UIHost();
        bool ran = false;
        UIUtility.ShowAreaComplete(3, null, () => ran = true);
        // No frame is run in between, so the callback must have been called before
        // ShowAreaComplete returned.
        Assert.True(ran);
        Assert.Equal(0, host.Loader.LoadsOf(UIConfig.UIAreaReward));
        // A shown-only reward: this host has no game whose reward manager would begin a real one (its close commits it).
        UIUtility.ShowAreaComplete(3, new RewardCommitData { isFake = true }, null);
        Assert.Equal(1, host.Loader.LoadsOf(UIConfig.UIAreaReward));
    }
}
