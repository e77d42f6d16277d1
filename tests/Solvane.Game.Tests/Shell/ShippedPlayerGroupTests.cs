using Config;
using EL;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Shell;

/// <summary>The shipped game's player groups and table-driven reminders, as a new and then a returning player meets them.</summary>
public sealed class ShippedPlayerGroupTests
{
    [Fact]
    public void A_new_player_gets_the_shipped_groups_kept_across_a_restart_and_read_by_the_offers()
    {
        var store = new MemoryKeyValueStore();
        int speedUp;
        using (var g = TestGame.Shipped<GameSchoolState>(store))
        {
            var groups = g.game!.GetManager<PlayerGroupMan>()!;
            // Every new player may be offered the new-user flash sale; the free speed-up test draws 1 or 2.
            Assert.Equal(2, groups.GetGroup(7));
            speedUp = groups.GetGroup(3);
            Assert.InRange(speedUp, 1, 2);
            Assert.Equal(2, GameScope.Get<IPlayerGroups>().GetGroup(7));
            Assert.Equal(speedUp == 2, GameScope.Get<IBoardGuidePort>().IsFreeSpeedupTestGroupB());
            Assert.Equal([0, 0, speedUp, 0, 0, 0, 2], g.game.archiveMan!.SerializeArchive(false).PlayerBaseData.Groups);
            // The reminders of the notification table reach the scheduler at the table load.
            Assert.Equal(["daily_free", "energy_full", "timed_event_end"], g.game.GetManager<NotificationManager>()!.rows.Select(r => r.Id).Order());
        }
        using (var again = TestGame.Shipped<GameSchoolState>(store))
        {
            var groups = again.game!.GetManager<PlayerGroupMan>()!;
            Assert.False(again.game.archiveMan!.isNewUser);
            Assert.Equal([0, 0, speedUp, 0, 0, 0, 2], groups.groups);

            // An archive whose group 1 holds 6 (as a server assigns it) removes the time-limited push-shop offer.
            var push = again.game.GetManager<PushShopMan>()!;
            Assert.NotNull(push.GetProvider(PushShopType.TimeLimited));
            var user = again.game.archiveMan.SerializeArchive(false);
            user.PlayerBaseData.Groups[0] = 6;
            Assert.True(again.game.archiveMan._InitializeGameArchive(user, newUser: false));
            Assert.True(groups.isDisablePushshop);
            Assert.Null(push.GetProvider(PushShopType.TimeLimited));
        }
    }
}
