/*
 * Places items listed in the album's ExpireItem map on the main board, moves the clock past the
 * event's end and checks that they are swapped in place and reported. The map is edited on the
 * config row in memory, before the items are spawned. The recorder is attached before the album is
 * made, so its list can also show that the expiry comes before the album's end.
 */
using Solvane.Game.Tests.Events;
using SolvaneMerge;

namespace Solvane.Game.Tests.Analytics;

/// <summary>The album's own items left on the main board when its event runs out.</summary>
public sealed class CardAlbumExpireAnalyticsTests
{
    const int Leftover = 12000101, Replacement = 12000102;

    [Fact]
    public void The_event_running_out_turns_its_items_on_the_board_into_their_replacements_and_reports_each_kind_expired_once()
    {
        using var g = SeasonPlayTests.OnMap(AlbumPlay.kDay);
        var game = g.game!;
        var rec = new AnalyticsRecorder(g.host.Engine);
        var cards = AlbumPlay.AlbumAtItsLevel(g);
        // This album's items (the shipped albums leave none behind): one kind on the board twice, one nowhere.
        var world = game.GetManager<MainMergeMan>()!.world!;
        var board = world.activeBoard;
        // Covers the reward queue and the board; stored items are ruled out by the zero count
        // below.
        bool Anywhere(int tid)
        {
            bool found = world.FindRewardIndex(tid) >= 0;
            board.WalkAllItem(i => found |= i.tid == tid);
            return found;
        }
        world.inventory.CalcInventoryMetric(out int stored, out _);
        Assert.Equal(0, stored);
        // The search starts at 12000103, past both constants, for a configured item that is
        // present nowhere: its map entry has nothing to convert and must report nothing.
        int notOnBoard = Enumerable.Range(Replacement + 1, 50).First(t => world.env.GetItemMergeConfig(t) != null && !Anywhere(t));
        var row = cards.GetCardAlbumConfig()!;
        row.ExpireItem[Leftover] = Replacement;
        row.ExpireItem[notOnBoard] = Replacement;
        var cells = new List<Merge.Coord>();
        for (int r = 0; r < board.size.rows && cells.Count < 2; r++)
            for (int c = 0; c < board.size.cols && cells.Count < 2; c++)
                if (board.GetItemByCoord(c, r) == null && !board.IsUnderCloud(c, r)) cells.Add(new Merge.Coord(c, r));
        foreach (var at in cells) board.SpawnItem(Leftover, at.col, at.row, false, false);
        var card = Assert.IsType<CardEvent>(ActivityManagers.Of(game)!.Lookup(Config.ActivityType.CardAlbumEvent));

        g.time.SetUtcNow(DateTimeOffset.FromUnixTimeSeconds(card.TimestampEnd + 1));
        SeasonPlayTests.StepUntil(g, () => rec.All("card_album_end").Count > 0, 600);
        Assert.All(cells, at => Assert.Equal(Replacement, board.GetItemByCoord(at.col, at.row)!.tid));
        // Two copies on the board and one absent kind still give one event, so the report is per
        // kind found, not per item.
        Assert.Equal(Leftover, rec.Single("expire").Int("item_id"));
        Assert.Equal(["expire", "card_album_end"], rec.Names("expire", "card_album_end"));
        g.host.StepSeconds(3f);
        Assert.Single(rec.All("expire"));
    }
}
