using EL;
using Merge;
using Solvane.Engine.Audio;
using SolvaneMerge;
using SolvaneMerge.Tests.Shell;

namespace Solvane.Game.Tests.Sound;

/// <summary>The chime of a merge on the board, by the level it makes, with the shipped sound settings.</summary>
public sealed class MergeSoundTests
{
    /// <summary>The chain of <paramref name="tid"/> from its first level up.</summary>
    static List<int> ChainOf(MergeWorld world, int tid)
    {
        var chains = world.env.chains;
        while (chains.Find(tid).prev != 0) tid = chains.Find(tid).prev;
        var chain = new List<int> { tid };
        while (chains.Find(chain[^1]).next is var next and not 0 && !chain.Contains(next)) chain.Add(next);
        return chain;
    }

    /// <summary>Two of <paramref name="tid"/> put on empty cells of the board and merged; the clip the merge played.</summary>
    static string MergeTwo(TestGame g, Board board, RecordingSoundDevice device, int tid)
    {
        var cells = new List<(int col, int row)>();
        for (int r = 0; r < board.rows && cells.Count < 2; r++)
            for (int c = 0; c < board.cols && cells.Count < 2; c++)
                if (board.GetItemByCoord(c, r) == null && !board.IsUnderCloud(c, r)) cells.Add((c, r));
        Assert.Equal(2, cells.Count);
        var a = board.SpawnItem(tid, cells[0].col, cells[0].row, false, false)!;
        var b = board.SpawnItem(tid, cells[1].col, cells[1].row, false, false)!;
        g.host.Step();
        g.host.Step();
        int before = device.Voices.Count;
        Assert.NotNull(board.Merge(a, b));
        g.host.Step();
        g.host.Step();
        var merged = device.Voices.Skip(before).Where(v => v.ClipName.StartsWith("merge_", StringComparison.Ordinal)).ToList();
        return Assert.Single(merged).ClipName;
    }

    [Fact]
    public void A_merge_on_the_main_board_plays_the_chime_of_the_level_it_makes_and_higher_levels_ring_higher()
    {
        using var g = TestGame.Shipped<GameMainMergeState>()
            .StepUntil(() => UIManager.Instance.IsOpen(UIConfig.UIMainMerge) && UIManager.Instance.loadingCount == 0 && SceneReady.settled, what: "the main board");
        var device = new RecordingSoundDevice();
        SoundManager.Instance.output = device;
        var board = BoardViewManager.Instance.board!;

        // The longest chain that stands on the board at the start.
        List<int> chain = [];
        board.WalkAllItem(i => { var c = ChainOf(board.world, i.tid); if (c.Count > chain.Count) chain = c; });
        Assert.True(chain.Count >= 3, "the board holds no chain of three levels");

        // The first level merged makes level 2: the first chime; the next makes level 3: the second.
        Assert.Equal("merge_lv2.wav", MergeTwo(g, board, device, chain[0]));
        Assert.Equal("merge_lv3.wav", MergeTwo(g, board, device, chain[1]));
    }

    [Fact]
    public void The_shipped_sound_settings_name_a_chime_for_every_level_up_to_ten_each_one_a_shipped_clip()
    {
        var settings = MergeAudioConfig.Load(AppContext.BaseDirectory);
        Assert.Equal(9, settings.mergeSounds.Count);
        Assert.Equal(settings.mergeSounds.Count, settings.mergeSounds.Distinct().Count());
        foreach (var name in settings.mergeSounds)
            Assert.True(File.Exists(Path.Combine(AppContext.BaseDirectory, GameAudio.kAudioFolder, name)), name);
        // Past the last level the highest chime plays.
        Assert.Equal("merge_lv10.wav", settings.GetMergeSoundByLevel(14));
    }

    [Fact]
    public void A_sound_settings_file_that_does_not_read_is_an_error_naming_it_and_a_missing_one_leaves_the_event_clip()
    {
        string dir = Directory.CreateTempSubdirectory("sound-settings").FullName;
        try
        {
            Assert.Null(MergeAudioConfig.Load(dir).GetMergeSoundByLevel(3));
            Directory.CreateDirectory(Path.Combine(dir, GameAudio.kAudioFolder));
            File.WriteAllText(Path.Combine(dir, MergeAudioConfig.kFile), "{ \"mergeSounds\": [");
            var e = Assert.Throws<InvalidDataException>(() => MergeAudioConfig.Load(dir));
            Assert.Contains("sound_config.json", e.Message);
        }
        finally { Directory.Delete(dir, true); }
    }
}
