using Solvane.Game.Tests.Events;
using SolvaneMerge;
using SolvaneMerge.Tests.Shell;

namespace Solvane.Game.Tests.Analytics;

/// <summary>The steps these tests share: the shipped game on the map on a day the album runs, the album made at its level, a card pack from the gift box opened.</summary>
static class AlbumPlay
{
    public static readonly DateTimeOffset kDay = new(2027, 3, 3, 10, 0, 0, TimeSpan.Zero);
    public const int kCardPack = 14100001;

    public static bool IsOpen(string name) => UIManager.Instance.TryGetUI(UIConfig.Get(name)) is { isOpen: true };

    /// <summary>The player raised to the album's level and the events checked: the album is made.</summary>
    public static CardMan AlbumAtItsLevel(TestGame g)
    {
        SeasonOpenings.RaiseLevel(6);
        ActivityManagers.Of(g.game!)!.SyncCheck();
        return g.game!.GetManager<CardMan>()!;
    }

    /// <summary>A card pack waiting in the gift box spawned on the board; steps until its opening window shows.</summary>
    public static void OpenGiftPack(TestGame g)
    {
        var world = g.game!.GetManager<MainMergeMan>()!.world!;
        world.activeBoard.SpawnRewardItemByIdx(world.FindRewardIndex(kCardPack));
        SeasonPlayTests.StepUntil(g, () => IsOpen(CardMan.PackWindow));
    }
}

/// <summary>The shipped card album: the album made at its level, a pack from the gift box opened into it.</summary>
public sealed class CardAlbumAnalyticsTests
{
    [Fact]
    public void The_album_s_start_then_a_pack_opened_reports_the_pack_and_each_card_drawn_as_new()
    {
        using var g = SeasonPlayTests.OnMap(AlbumPlay.kDay);
        var rec = new AnalyticsRecorder(g.host.Engine);
        var cards = AlbumPlay.AlbumAtItsLevel(g);
        var album = cards.GetCardAlbumData()!;
        var start = rec.Single("card_album_start");
        Assert.Equal(album.CardLimitTempId, start.Int("temp_id"));

        AlbumPlay.OpenGiftPack(g);
        var drawn = cards.curCardPackResult.ToList();

        var open = rec.Single("card_pack_open");
        Assert.Equal((AlbumPlay.kCardPack, true, false), (open.Int("item_id"), open.Bool("is_include_new"), open.Bool("is_expire")));
        var changes = rec.All("card_change");
        Assert.Equal(drawn, changes.Select(c => c.Int("item_id")));
        Assert.All(changes, c => Assert.True(c.Bool("is_new")));
        Assert.Equal(["card_album_start", "card_pack_open"], rec.Names("card_album_start", "card_pack_open"));
    }

    [Fact]
    public void The_album_s_event_running_out_reports_the_end_with_the_cards_and_groups_collected()
    {
        using var g = SeasonPlayTests.OnMap(AlbumPlay.kDay);
        var game = g.game!;
        var rec = new AnalyticsRecorder(g.host.Engine);
        var album = AlbumPlay.AlbumAtItsLevel(g).GetCardAlbumData()!;
        AlbumPlay.OpenGiftPack(g);
        album.GetAllCollectProgress(out int own, out _);
        Assert.True(own > 0);
        int groups = album.CheckFinishGroupNum();
        var card = Assert.IsType<CardEvent>(ActivityManagers.Of(game)!.Lookup(Config.ActivityType.CardAlbumEvent));
        Assert.Empty(rec.All("card_album_end"));

        g.time.SetUtcNow(DateTimeOffset.FromUnixTimeSeconds(card.TimestampEnd + 1));
        SeasonPlayTests.StepUntil(g, () => rec.All("card_album_end").Count > 0, 600);
        var end = rec.Single("card_album_end");
        Assert.Equal((album.CardLimitTempId, own, groups), (end.Int("temp_id"), end.Int("card_num"), end.Int("group_num")));
        g.host.StepSeconds(3f);
        Assert.Single(rec.All("card_album_end"));
    }
}

/// <summary>The shipped album later on: a pack that finishes it, and a joker left to expire.</summary>
public sealed class CardAlbumCompleteAnalyticsTests
{
    [Fact]
    public void A_pack_that_finishes_the_album_reports_each_group_then_the_album_once()
    {
        using var g = SeasonPlayTests.OnMap(AlbumPlay.kDay);
        var album = AlbumPlay.AlbumAtItsLevel(g).GetCardAlbumData()!;
        // Every card is in hand but no group's reward is taken yet: the next pack is the one that finishes them.
        foreach (var c in album.cards) c.IsOwn = true;
        var rec = new AnalyticsRecorder(g.host.Engine);
        AlbumPlay.OpenGiftPack(g);

        var groups = rec.All("card_group_complete");
        Assert.Equal(album.groups.Select(x => x.CardGroupId), groups.Select(x => x.Int("group_id")));
        Assert.All(groups, x => Assert.Equal(album.CardLimitTempId, x.Int("temp_id")));
        var complete = rec.Single("card_album_complete");
        Assert.Equal(album.CardLimitTempId, complete.Int("temp_id"));
        Assert.Equal("card_album_complete", rec.Names("card_group_complete", "card_album_complete")[^1]);

        // A second pack into the finished album finishes nothing new.
        rec.Clear();
        var world = g.game!.GetManager<MainMergeMan>()!.world!;
        world.activeBoard.SpawnRewardItemByIdx(world.FindRewardIndex(AlbumPlay.kCardPack));
        g.host.StepSeconds(3f);
        Assert.Empty(rec.All("card_group_complete"));
        Assert.Empty(rec.All("card_album_complete"));
    }
    [Fact]
    public void A_joker_left_unused_past_its_lifetime_reports_its_expiry_once()
    {
        const int NormalJoker = 14400001; // three days to use
        using var g = SeasonPlayTests.OnMap(AlbumPlay.kDay);
        var game = g.game!;
        var cards = AlbumPlay.AlbumAtItsLevel(g);
        var rec = new AnalyticsRecorder(g.host.Engine);
        var rewards = game.GetManager<RewardMan>()!;
        rewards.CommitReward(rewards.BeginReward(NormalJoker, 1, GameAction.Card, RewardFlags.None));
        var album = cards.GetCardAlbumData()!;
        var joker = Assert.Single(album.jokers);
        g.time.SetUtcNow(DateTimeOffset.FromUnixTimeSeconds(joker.ExpireTs - 5));
        g.host.StepSeconds(2f);
        Assert.Empty(rec.All("expire"));

        g.time.SetUtcNow(DateTimeOffset.FromUnixTimeSeconds(joker.ExpireTs + 1));
        SeasonPlayTests.StepUntil(g, () => album.jokers.Count == 0);
        g.host.StepSeconds(2f);
        Assert.Equal(NormalJoker, rec.Single("expire").Int("item_id"));
    }
}
