using Config;
using Merge;
using Solvane.Engine.UI;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.MainBoard;

/// <summary>
/// The board windows as the conditions see them: producers standing empty count only while the player is on the
/// main board (open and not paused), and an event board shows the wallpaper its board row names.
/// </summary>
public sealed class BoardWindowConditionTests : IDisposable
{
    const int kEmptyProducers = 901;
    readonly TestGame g = TestGame.OnMap();

    public void Dispose() => g.Dispose();

    ConditionMan conditions => g.game!.GetManager<ConditionMan>()!;

    /// <summary>Steps past the conditions' once-a-second recheck.</summary>
    bool CheckAfterASecond()
    {
        g.host.StepSeconds(1.5f);
        return conditions.CheckCondition(kEmptyProducers);
    }

    static (int col, int row) FreeCell(Board board)
    {
        for (int r = 0; r < board.rows; r++)
            for (int c = 0; c < board.cols; c++)
                if (board.GetItemByCoord(c, r) == null && !board.IsUnderCloud(c, r)) return (c, r);
        throw new InvalidOperationException("no free cell on the board");
    }

    [Fact]
    public void Empty_producers_count_while_the_main_board_is_open_and_not_while_it_is_paused_or_left()
    {
        // A condition row on tapped producers standing empty (at least 1 in 100 of them).
        var table = Assert.IsAssignableFrom<IDictionary<int, ConditionConfig>>(g.game!.configMan.GetConditionConfigs());
        var row = new ConditionConfig { Id = kEmptyProducers, Cond = ConditionType.CondTapSourceCdpercentAbove };
        row.Params.Add(1);
        table[kEmptyProducers] = row;
        ComMergeTapSourceConfig? tap = null;
        int firstOutput = 0;
        try
        {
            conditions.OnConfigLoaded();
            // An empty producer on the main board: one whose first charge is still on its way.
            var board = MainBoardSource.current.world.activeBoard;
            var (c0, r0) = FreeCell(board);
            var full = board.SpawnItem(12000501, c0, r0, false, false)!;
            Assert.True(full.TryGetItemComponent<ItemClickSourceComponent>(out var fullTap));
            tap = fullTap.config;
            firstOutput = tap.FirstOutputTime;
            tap.FirstOutputTime = 3600;
            var (c1, r1) = FreeCell(board);
            var empty = board.SpawnItem(12000501, c1, r1, false, false)!;
            Assert.True(empty.TryGetItemComponent<ItemClickSourceComponent>(out var emptyTap));
            Assert.Equal(0, emptyTap.itemCount);

            Assert.False(CheckAfterASecond(), "the map counted the board's producers");

            g.host.Click(UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!.Node.Find("Content/BR/BtnBoard")!);
            g.StepUntil(() => g.game is { state: GameMainMergeState s } && SceneReady.settled && s.IsReady() && UIManager.Instance.IsOpen(UIConfig.UIMainMerge), 1200, "the main board");
            Assert.True(CheckAfterASecond(), "the open main board did not count its empty producer");

            // The window framework pauses the board (a window covers it) and resumes it.
            var window = UIManager.Instance.TryGetUI(UIConfig.UIMainMerge)!;
            window.Pause();
            Assert.False(CheckAfterASecond(), "the paused board still counted");
            window.Resume();
            Assert.True(CheckAfterASecond(), "the resumed board did not count again");

            // Back on the map, the board is not played.
            window.Node.Find(UIMainMerge.kBtnReturn)!.GetComponent<Button>()!.Click();
            g.StepUntil(() => g.game is { state: GameSchoolState } && SceneReady.settled && UIManager.Instance.IsOpen(UIConfig.UIGameMenu), 1200, "the map");
            Assert.False(CheckAfterASecond(), "the board left behind still counted");
        }
        finally
        {
            if (tap != null) tap.FirstOutputTime = firstOutput;
            table.Remove(kEmptyProducers);
        }
    }
}
