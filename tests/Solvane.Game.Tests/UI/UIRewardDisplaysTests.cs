/*
 * Checks how UIUtility shows rewards and how it moves bought merge items between boards.
 * TryShowReward takes roles and decorations out of the caller's list, commits them through
 * IRewardDisplayPort and returns a sequence, or null when there is nothing to show. The sequence
 * then moves on with the frames, the windows' callbacks and the port's camera callback until it
 * calls OnEnd. Port writes the game-side effects to one log, so a test can check their order, and
 * the tests call the windows' callbacks themselves.
 */
using System.Numerics;
using Config;
using Merge;
using SolvaneMerge;

namespace Solvane.Game.Tests.UI;

public class UIRewardDisplaysTests
{
    private sealed class Port : IRewardDisplayPort
    {
        /// <summary>
        /// Holds effects only, in call order. Lookups are not logged, so a change in how often the
        /// code asks for data does not break a test.
        /// </summary>
        public readonly List<string> log = new();
        public readonly Dictionary<int, List<int>> rolePlots = new();
        public readonly Dictionary<int, ObjDecoRewardConfig> decos = new();
        public readonly Dictionary<int, int> boards = new();
        public readonly Dictionary<int, MergeWorld> worlds = new();
        public bool mapShowing = true;
        public Action? cameraDone;

        public IReadOnlyList<int>? RolePlotIds(int roleId) => rolePlots.GetValueOrDefault(roleId);
        public ObjDecoRewardConfig? GetDecoRewardConfig(int id) => decos.GetValueOrDefault(id);
        /// <summary>
        /// Uses TryGetValue because GetValueOrDefault would answer 0 for an unknown item, which
        /// reads as a board id and not as "none".
        /// </summary>
        public int? MergeItemBoardId(int id) => boards.TryGetValue(id, out var b) ? b : null;
        public void CommitReward(RewardCommitData data) => log.Add("commit " + data.rewardId);
        public MergeWorld? GetMergeWorldForRewardByBoardId(int boardId, bool strict) => worlds.GetValueOrDefault(boardId);
        public void ReplaceDeco(int slotId, int decoId) => log.Add($"slot {slotId} <- {decoId}");
        /// <summary>
        /// With the map hidden it returns false and drops the callback, so the caller must end the
        /// step itself. Otherwise the step stays open until the test calls cameraDone.
        /// </summary>
        public bool ShowDecoInScene(int slotId, Vector3 offset, Action done)
        {
            if (!mapShowing) return false;
            log.Add("camera " + slotId);
            cameraDone = done;
            return true;
        }
        public void SpawnRoleStatue(int roleId) => log.Add("statue " + roleId);
    }

    private static RewardCommitData Reward(int id, ObjConfigType type) => new() { rewardId = id, rewardType = type, rewardCount = 1 };

    /// <summary>
    /// Registers the port and test windows for the dialogs, the role unlock and the message box.
    /// The caller must dispose the host, which also takes the port out of the scope. Use returns
    /// the interface type, hence the cast.
    /// </summary>
    private static (UIHost host, Port port) Host()
    {
        var host = new UIHost();
        var port = host.Scope.Use<IRewardDisplayPort>(new Port());
        host.Loader.Add<TestWindow>(UIConfig.UIPlot);
        host.Loader.Add<TestWindow>(UIConfig.Get("UIRoleUnlock"));
        host.Loader.Add<TestWindow>(UIConfig.UIMessageBox);
        return (host, (Port)port);
    }

    /// <summary>
    /// Called without plots it makes a decoration that has no dialogs, which takes the camera path
    /// instead.
    /// </summary>
    private static ObjDecoRewardConfig Deco(int slot, params int[] plots)
    {
        var row = new ObjDecoRewardConfig { SlotId = slot };
        row.PlotId.Add(plots);
        return row;
    }

    [Fact]
    public void A_decoration_is_taken_out_committed_and_shown_and_a_coin_stays()
    {
        var (host, port) = Host();
        using var _ = host;
        port.decos[900] = Deco(31);
        var coin = Reward(1, ObjConfigType.Coin);
        var list = new List<RewardCommitData> { coin, Reward(900, ObjConfigType.DecoReward) };
        var seq = UIUtility.TryShowReward(list);
        Assert.NotNull(seq);
        Assert.Equal(new[] { coin }, list);
        // All three effects are logged before TryShowReward returns, as no frame has run yet. The
        // coin is neither committed nor removed and stays with the caller.
        Assert.Equal(new[] { "commit 900", "slot 31 <- 900", "camera 31" }, port.log);
        int ended = 0;
        seq!.OnEnd = () => ended++;
        // The end does not come with the camera's callback: one frame later it is still open, and
        // it arrives within the next 0.15 seconds.
        port.cameraDone!();
        host.Step();
        Assert.Equal(0, ended);
        host.Run(0.15f);
        Assert.Equal(1, ended);
    }

    [Fact]
    public void A_role_without_dialogs_is_committed_without_a_display()
    {
        var (host, port) = Host();
        using var _ = host;
        // The port has no dialogs for this role and answers null. The role is still taken out and
        // committed, so the reward is not lost when nothing is shown.
        var list = new List<RewardCommitData> { Reward(256001, ObjConfigType.Role) };
        Assert.Null(UIUtility.TryShowReward(list));
        Assert.Empty(list);
        Assert.Equal(new[] { "commit 256001" }, port.log);
    }

    [Theory]
    [InlineData(new[] { 7101, 7102 }, new[] { 7001 }, new[] { 7101, 7102 })] // the track node's own dialogs
    [InlineData(new int[0], new[] { 7001 }, new[] { 7001 })]                 // none on the node: the role's own
    [InlineData(new int[0], new int[0], null)]                               // neither: committed, nothing shown
    public void A_role_taken_from_a_track_node_plays_the_node_s_dialogs_else_its_own(int[] nodePlots, int[] rolePlots, int[]? played)
    {
        var (host, port) = Host();
        using var _ = host;
        port.rolePlots[256001] = rolePlots.ToList();
        var role = Reward(256001, ObjConfigType.Role);
        // The callback must be given the very reward object from the list, as any other gets null.
        // An empty array from it counts as no dialogs and falls back to the role's own.
        var seq = UIUtility.TryShowReward(new List<RewardCommitData> { role }, d => ReferenceEquals(d, role) ? nodePlots : null);
        host.Settle();
        // The statue is expected only when dialogs play, and it appears while they are still open,
        // since the test has not ended them.
        Assert.Equal(new[] { "commit 256001" }.Concat(played == null ? [] : new[] { "statue 256001" }), port.log);
        if (played == null)
        {
            Assert.Null(seq);
            return;
        }
        var plot = host.Window<TestWindow>(UIConfig.UIPlot);
        Assert.Equal(played, (IReadOnlyList<int>)plot.lastArgs[0]!);
    }

    [Fact]
    public void Rewards_show_from_the_last_to_the_first_with_the_hud_hidden_during_dialogs()
    {
        var (host, port) = Host();
        using var _ = host;
        port.decos[900] = Deco(31, 5001);
        port.rolePlots[256001] = new List<int> { 7001 };
        var list = new List<RewardCommitData> { Reward(900, ObjConfigType.DecoReward), Reward(256001, ObjConfigType.Role) };
        var seq = UIUtility.TryShowReward(list)!;
        int ended = 0;
        seq.OnEnd = () => ended++;
        host.Settle();
        // The role is last in the list and is committed first. Both commits come before the first
        // display, so the rewards are already granted if the displays are cut short.
        Assert.Equal(new[] { "commit 256001", "commit 900", "statue 256001" }, port.log);

        // Role first: its dialogs, then the role-unlock window, which ends the step.
        var plot = host.Window<TestWindow>(UIConfig.UIPlot);
        Assert.Equal(new[] { 7001 }, (IReadOnlyList<int>)plot.lastArgs[0]!);
        ((Action)plot.lastArgs[1]!)();
        // TestWindow only records its arguments, so the test calls the second one, the dialogs'
        // end callback, and closes the window itself.
        plot.Close();
        host.Settle();
        var unlock = host.Window<TestWindow>(UIConfig.Get("UIRoleUnlock"));
        Assert.Equal(256001, unlock.lastArgs[0]);
        ((Action)unlock.lastArgs[1]!)();
        unlock.Close();
        // The unlock window has ended, but the decoration is not swapped until more frames run.
        Assert.DoesNotContain("slot 31 <- 900", port.log);
        host.Run(0.2f);

        // Then the decoration with dialogs: theater mode while they play.
        Assert.Contains("slot 31 <- 900", port.log);
        Assert.True(host.Manager.IsTheaterMode());
        host.Settle();
        // The variable from the first dialogs still serves, because the manager reopens the same
        // window object and lastArgs now holds the new call.
        Assert.Equal(new[] { 5001 }, (IReadOnlyList<int>)plot.lastArgs[0]!);
        ((Action)plot.lastArgs[1]!)();
        // Theater mode ends with the dialogs' callback itself, earlier than the sequence, which
        // still needs a few frames.
        Assert.False(host.Manager.IsTheaterMode());
        Assert.Equal(0, ended);
        host.Run(0.2f);
        Assert.Equal(1, ended);
    }

    [Fact]
    public void A_decoration_without_dialogs_outside_the_map_ends_at_once()
    {
        var (host, port) = Host();
        using var _ = host;
        port.mapShowing = false;
        port.decos[900] = Deco(31);
        var seq = UIUtility.TryShowReward(new List<RewardCommitData> { Reward(900, ObjConfigType.DecoReward) })!;
        int ended = 0;
        // OnEnd is set only after the call returns and must still fire, so even a display with
        // nothing to wait for may not end inside TryShowReward.
        seq.OnEnd = () => ended++;
        host.Run(0.2f);
        Assert.Equal(1, ended);
        // The ended sequence goes back to its pool: a later reward with nothing to show does not end it again.
        Assert.Null(UIUtility.TryShowReward(new List<RewardCommitData> { Reward(1, ObjConfigType.Coin) }));
        host.Run(0.2f);
        Assert.Equal(1, ended);
    }

    [Fact]
    public void Shop_items_move_to_the_chosen_boards_box()
    {
        var (host, port) = Host();
        using var _ = host;
        var env = new TestMergeEnv();
        env.AddItem(101);
        env.AddItem(102);
        var main = env.NewWorld();
        var eventWorld = env.NewWorld();
        port.boards[101] = 1;
        port.boards[102] = 2;
        port.worlds[1] = main;
        port.worlds[2] = eventWorld;
        eventWorld.AddReward(102, false);
        main.AddReward(101, false);
        // Item 102 starts in the event board's box and ends in the main one behind 101, hence -1
        // there and index 1 here. Item 101 belongs to the main board already and is found at 0.
        // The coin has no board and must pass without an error.
        UIUtility.RewardItemToWorld(main, new List<RewardCommitData> { Reward(101, ObjConfigType.MergeItem), Reward(102, ObjConfigType.MergeItem), Reward(5, ObjConfigType.Coin) });
        Assert.Equal(-1, eventWorld.FindRewardIndex(102));
        Assert.Equal(1, main.FindRewardIndex(102));
        Assert.Equal(0, main.FindRewardIndex(101));
    }
}
