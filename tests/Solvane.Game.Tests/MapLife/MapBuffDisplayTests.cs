/*
 * Runs a buff display on a part in a headless engine and checks which state the part shows, which
 * rewards fly and what a tap opens. The constructor builds the part, requests its "idle" state and
 * steps the engine until it has loaded. Each test then makes a display with Display, edits mBuffs
 * and calls BuffUpdate, because a change to the source reaches an existing display through that
 * message. The part's own state and both buff states are named "idle", so the tests tell them
 * apart by reference and not by name.
 */
using System.Numerics;
using Config;
using EL;
using Solvane.Engine.Animation;
using Solvane.Engine.Hosting;
using Solvane.Engine.Scene;

namespace SolvaneMerge.Tests.MapLife;

/// <summary>The map's buff display: a held buff puts its version of a part's state in place, flies held rewards, opens the information.</summary>
public sealed class MapBuffDisplayTests
{
    sealed class Buffs : IMapBuffSource
    {
        /// <summary>
        /// IsHeld does not look at this flag, so clearing it while `held` still has ids shows that
        /// the display takes isRunning into account itself.
        /// </summary>
        public bool running = true;
        public readonly HashSet<int> held = [];
        public bool isRunning => running;
        public bool IsHeld(int buffId, bool includeFlying) => held.Contains(buffId);
        public IBuff GetBuff(int buffId) => new BuffUtility.DummyBuff { config = new ObjBuffConfig { Id = buffId } };
    }

    readonly HeadlessHost mHost = new();
    readonly Buffs mBuffs = new();
    readonly MBDynamicPartTest mPart;
    readonly DynamicPartState mIdle = new() { name = "idle" };
    readonly MBMapBuffDisplay.BuffState mFirst, mSecond;
    readonly Node mIcon1, mIcon2, mFlyFrom;

    public MapBuffDisplayTests()
    {
        // The shared resources the start-up's common-resource step joins before the map shows: a part without art shows their gem.
        EL.GameScope.Current.Add(CommonRes.CreateBuiltIn(EL.GameScope.Get<ItemIconCache>(), AppContext.BaseDirectory), owned: false);
        var node = mHost.Engine.CreateNode("Fountain");
        node.AddComponent<MBDynamicPartDefine>().states = [mIdle, new DynamicPartState { name = "off" }];
        mPart = node.AddComponent<MBDynamicPartTest>();
        mPart.SetShouldLoad(true);
        mPart.TransitState("idle", null, true);
        mIcon1 = new Node("Icon1", node);
        mIcon2 = new Node("Icon2", node);
        mFlyFrom = new Node("FlyFrom", node) { LocalPosition = new Vector3(2, 3, 0) };
        // The entries differ in one respect besides their ids: this one has a fly start point and
        // the next has none, which decides whose reward can fly.
        mFirst = new() { buffId = 11, state = new DynamicPartState { name = "idle" }, buffStateIcon = mIcon1, effectFlyStart = mFlyFrom };
        mSecond = new() { buffId = 12, state = new DynamicPartState { name = "idle" }, buffStateIcon = mIcon2 };
        // Loading takes engine steps, so the wait comes before any test reads the part's current
        // state.
        mHost.StepUntil(() => mPart.isLoaded, "the fountain loaded");
    }

    /// <summary>
    /// Without a parent the display hangs under the part and registers with it; under a node
    /// outside the part it stays unregistered.
    /// </summary>
    MBMapBuffDisplay Display(Node? parent = null)
    {
        var n = new Node("BuffDisplay", parent ?? mPart.Node);
        // The node stays inactive until source and states are set. Activating it registers the
        // display and takes the first reading of the buffs, so a test sees both results without
        // sending an update.
        n.SetActive(false);
        n.AddComponent<SkeletonAnimation>();
        var d = n.AddComponent<MBMapBuffDisplay>();
        d.source = mBuffs;
        d.states = [mFirst, mSecond];
        n.SetActive(true);
        return d;
    }

    void BuffUpdate() => MessageCenter.Get<MSG.GAME_BUFF_UPDATE>().Dispatch();

    [Fact]
    public void The_first_held_buff_naming_a_state_wins_and_an_expired_one_falls_back_to_the_part_state()
    {
        var d = Display();
        Assert.True(d.isRegistered);
        Assert.Same(mIdle, mPart.currentStateConfig);
        // Both buffs are held, and the order of d.states decides: 11 is listed first and supplies
        // the state, while the icons of both entries are shown.
        mBuffs.held.UnionWith([11, 12]);
        BuffUpdate();
        Assert.Same(mFirst.state, mPart.currentStateConfig);
        Assert.Equal("idle", mPart.currentState);
        Assert.True(mIcon1.ActiveSelf && mIcon2.ActiveSelf);
        mBuffs.held.Remove(11);
        BuffUpdate();
        Assert.Same(mSecond.state, mPart.currentStateConfig);
        Assert.False(mIcon1.ActiveSelf);
        mBuffs.held.Clear();
        BuffUpdate();
        Assert.Same(mIdle, mPart.currentStateConfig);
        // A new request goes through the overrides too; disabling withdraws them.
        mBuffs.held.Add(12);
        BuffUpdate();
        // No buff state is named "off", so this request leaves "idle" for real. The request after
        // it must pass the overrides again and gets the state of buff 12, which is still held.
        mPart.TransitState("off", null, true);
        mPart.TransitState("idle", null, true);
        Assert.Same(mSecond.state, mPart.currentStateConfig);
        // Buff 12 stays held here, so the return to the plain state comes from disabling alone,
        // and the update sent afterwards must not bring the override back.
        d.Node.SetActive(false);
        Assert.Same(mIdle, mPart.currentStateConfig);
        BuffUpdate();
        Assert.Same(mIdle, mPart.currentStateConfig);
    }

    [Fact]
    public void While_the_game_is_not_running_nothing_counts_as_held_and_a_display_without_a_part_still_shows_icons()
    {
        mBuffs.running = false;
        // The buff is held before the display exists, so the two false entries can only come from
        // the game not running.
        mBuffs.held.Add(11);
        var d = Display();
        Assert.Equal([false, false], d.statesEnable);
        mBuffs.running = true;
        // Both displays share the same entries, and no update is sent after running turns true.
        // The icon checked below is therefore the work of this second display's first reading.
        var loose = Display(mHost.Engine.CreateNode("Loose"));
        Assert.False(loose.isRegistered);
        Assert.Equal([true, false], loose.statesEnable);
        Assert.True(mIcon1.ActiveSelf);
    }

    [Fact]
    public void A_reward_fly_event_flies_only_buff_rewards_with_a_start_point()
    {
        var d = Display();
        var pending = new PendingRewardProcessor();
        d.pendingRewards = pending;
        var flown = new List<(int id, Vector3 from, float size)>();
        d.fly = (r, at, size) => flown.Add((r.rewardId, at, size));
        var buff = new RewardCommitData { rewardId = 11, rewardType = ObjConfigType.Buff, rewardCount = 1 };
        var noStart = new RewardCommitData { rewardId = 12, rewardType = ObjConfigType.Buff, rewardCount = 1 };
        // The coin carries the same id as the first buff, so matching on the id alone would
        // wrongly fly it.
        var coin = new RewardCommitData { rewardId = 11, rewardType = ObjConfigType.Coin, rewardCount = 5 };
        foreach (var r in new[] { coin, buff, noStart }) pending.AppendPendingRewards(r);
        // An animation event of another name must leave the pending rewards alone.
        d.GetComponent<SkeletonAnimation>()!.RaiseUserEvent(new TrackEntry(), new SkeletonEventData("Step", null, 0));
        Assert.Empty(flown);
        d.GetComponent<SkeletonAnimation>()!.RaiseUserEvent(new TrackEntry(), new SkeletonEventData("RewardFly", null, 0));
        Assert.Equal([(11, mFlyFrom.Position, 150f)], flown);
        var left = new List<RewardCommitData>();
        pending.FillPendingRewards(left);
        // What did not fly stays pending, in its order: the coin for its type, and buff 12 because
        // its entry has no start point.
        Assert.Equal([coin, noStart], left);
    }

    [Fact]
    public void A_tap_opens_the_information_once_per_entry_with_a_buff_whether_held_or_not()
    {
        var d = Display();
        var opened = new List<int>();
        d.openInfo = (b, _) => opened.Add(b.config!.Id);
        MBMeshButton.Tap(d.Node);
        Assert.Empty(opened);
        // Two conditions are lifted one at a time: first the anchor is missing, then the game is
        // not running. With both met, the tap opens 11 and 12 in list order although `held` is
        // empty.
        d.uiAnchor = mFlyFrom;
        mBuffs.running = false;
        MBMeshButton.Tap(d.Node);
        Assert.Empty(opened);
        mBuffs.running = true;
        MBMeshButton.Tap(d.Node);
        Assert.Equal([11, 12], opened);
    }
}
