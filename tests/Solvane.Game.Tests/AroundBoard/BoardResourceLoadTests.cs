/*
 * Tests the routine that loads the asset groups of a board's items, and the music that goes with
 * entering and leaving the board. The loading tests swap the resource manager's source for one
 * that holds its answers, advance the routine by hand one frame at a time, and then answer the
 * groups with success or an error. Each of them starts the map's music first, so that a later
 * change to the board's track, or its absence, can be seen.
 */
using EL;
using EL.Resource;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.MainBoard;

/// <summary>Loading the asset groups of a board's items before the board is shown.</summary>
public sealed class BoardResourceLoadTests
{

    /// <summary>Holds every group load until the test answers it.</summary>
    sealed class HeldGroups : IAssetSource
    {
        /// <summary>
        /// Requests in the order they were made, each with its callback; a null argument reports
        /// success and a text reports an error.
        /// </summary>
        public readonly List<(string group, Action<string?> done)> asked = [];
        /// <summary>
        /// Single assets fail at once, so only group loads can be held pending.
        /// </summary>
        public void LoadAsset(string group, string asset, Type type, Action<object?, string?> done) => done(null, "none");
        public object? LoadAssetSync(string group, string asset, Type type, out string? error) { error = "none"; return null; }
        public void LoadGroup(string group, Action<string?> done) => asked.Add((group, done));
    }

    /// <summary>
    /// Collects the groups the board's items name, then puts the held source in place and creates
    /// the load without advancing it. The caller drives the returned enumerator with Run or
    /// RunUntilEnd.
    /// </summary>
    static (HeldGroups source, SingleTaskWrapper wrapper, System.Collections.IEnumerator load, List<string> expected) Start(TestGame g)
    {
        var world = g.game!.GetManager<MainMergeMan>()!.world;
        var expected = new List<string>();
        g.game.GetManager<MergeBoardMan>()!.FillResGroupForMergeWorld(world, expected);
        var source = new HeldGroups();
        // Groups already loaded for the running board would otherwise be answered from the cache
        // and might not reach the held source.
        ResManager.current.ClearCache();
        ResManager.current.bundleSource = source;
        var wrapper = new SingleTaskWrapper();
        return (source, wrapper, GameMainMergeState.CoLoadBoardResource(world, wrapper), expected);
    }

    /// <summary>Runs the load until its end, 20 frames at most; fails naming <paramref name="what"/> when it does not end.</summary>
    static void RunUntilEnd(TestGame g, System.Collections.IEnumerator load, string what)
    {
        for (int i = 0; i < 20; i++)
        {
            // Advances the routine by one step and then the host by one frame; what the routine
            // yields is not looked at.
            if (!load.MoveNext()) return;
            g.host.Step();
        }
        Assert.Fail(what + " did not come in 20 frames");
    }

    /// <summary>
    /// Advances the load for a few frames and returns true if it is still waiting after them, false
    /// if it ended earlier.
    /// </summary>
    static bool Run(TestGame g, System.Collections.IEnumerator load, int frames = 5)
    {
        for (int i = 0; i < frames; i++)
        {
            if (!load.MoveNext()) return false;
            g.host.Step();
        }
        return true;
    }

    static (string? group, string? asset) Music(TestGame g)
    {
        // Three seconds let a cross-fade finish before the channel's track is read.
        g.host.StepSeconds(3f);
        var channel = MusicManager.Instance.GetChannel(0)!;
        return (channel.group, channel.asset);
    }

    /// <summary>
    /// Reads the track from the configuration of board 1 and throws when there is none, so a
    /// missing entry can't pass as a matching pair of nulls.
    /// </summary>
    static (string?, string?) BoardAmbient(TestGame g) =>
        StringConverterExt.ConvertToAssetConfig(g.game!.GetManager<MergeBoardMan>()!.GetBoardConfig(1)!.AmbientAudio) is { Group: { } group, Asset: { } asset }
            ? (group, asset) : throw new InvalidOperationException("board 1 has no ambient track");

    [Fact]
    public void The_maps_board_button_cross_fades_to_the_boards_ambient_track_and_the_map_back_to_the_common_one()
    {
        using var g = TestGame.OnMap(tutorial: TestGame.Tutorial.Skipped).StepUntilMapMenu();
        Assert.Equal(Constant.kBgmAll, Music(g));
        // If both tracks were the same, the comparison after entering the board would prove
        // nothing.
        Assert.NotEqual(Constant.kBgmAll, BoardAmbient(g));
        g.host.Click(UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!.Node.Find("Content/BR/BtnBoard")!);
        g.StepUntil(() => g.game is { state: GameMainMergeState s } && SceneReady.settled && s.IsReady(), 1200, "the main board");
        Assert.Equal(BoardAmbient(g), Music(g));

        UIUtility.TryLeaveMerge();
        g.StepUntilMapMenu();
        Assert.Equal(Constant.kBgmAll, Music(g));
    }

    [Fact]
    public void A_board_without_a_configured_ambient_track_plays_the_common_one()
    {
        using var g = TestGame.OnBoard(tutorial: TestGame.Tutorial.Skipped);
        // Makes sure the id is unknown, so the call below really takes the path without a
        // configuration.
        Assert.Null(g.game!.GetManager<MergeBoardMan>()!.GetBoardConfig(9_999));
        GameAudio.PlayBoardMusic(9_999);
        Assert.Equal(Constant.kBgmAll, Music(g));
    }

    [Fact]
    public void Every_group_the_items_name_is_asked_for_at_once_and_a_failed_one_is_skipped()
    {
        using var g = TestGame.OnBoard(tutorial: TestGame.Tutorial.Skipped);
        GameAudio.PlayMapMusic();
        Assert.Equal(Constant.kBgmAll, Music(g));
        var (source, wrapper, load, expected) = Start(g);
        Assert.NotEmpty(expected);
        Assert.True(Run(g, load));
        // All groups were requested, in the expected order, though none has been answered yet: the
        // routine doesn't wait for one before asking for the next.
        Assert.Equal(expected, source.asked.Select(a => a.group));
        // The wrapper points at the group being waited on.
        Assert.NotNull(wrapper.wrappedTask);
        // The first group fails and the rest succeed; the load must still reach its end.
        source.asked[0].done("broken bundle");
        for (int i = 1; i < source.asked.Count; i++) source.asked[i].done(null);
        RunUntilEnd(g, load, "the load's end after every group answered");
        // Success is the caller's to report; the routine leaves the wrapper open.
        Assert.True(wrapper.keepWaiting);
        // A failed group does not keep the board's music from starting.
        Assert.Equal(BoardAmbient(g), Music(g));
    }

    [Fact]
    public void Cancelling_the_wrapper_cancels_the_group_being_waited_on_and_the_load_stops_when_it_answers()
    {
        using var g = TestGame.OnBoard(tutorial: TestGame.Tutorial.Skipped);
        GameAudio.PlayMapMusic();
        Assert.Equal(Constant.kBgmAll, Music(g));
        var (source, wrapper, load, _) = Start(g);
        Assert.True(Run(g, load));
        wrapper.Cancel();
        // Cancelling alone doesn't end the wait, because the pending group has not answered.
        Assert.True(wrapper.keepWaiting);
        // A group load ends as cancelled once its source answers; the routine stops there.
        source.asked[0].done(null);
        // Only the first group is answered. The others stay pending, so the load can end here only
        // by stopping at the cancelled one.
        RunUntilEnd(g, load, "the load's end after a cancel");
        Assert.True(wrapper.isCanceled);
        // The music is left as it was.
        Assert.Equal(Constant.kBgmAll, Music(g));
    }
}
