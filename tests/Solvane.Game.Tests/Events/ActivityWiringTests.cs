using Config;
using EL;
using GameNet;
using SolvaneMerge;
using SolvaneMerge.Tests.Shell;

namespace Solvane.Game.Tests.Events;

/// <summary>The game made by the composition root runs its live events through one activity manager of its own.</summary>
public sealed class ActivityWiringTests
{
    [Fact]
    public void The_game_makes_its_activity_manager_saves_it_and_hands_its_events_to_the_menu_entries_and_the_store()
    {
        using var h = TestGame.Create().RunUntilStarted();
        var game = h.game!;
        var man = Assert.IsType<ActivityMan>(ActivityManagers.Of(game));
        Assert.Contains(man, game.archiveMan!.holders);

        // The menu entries read the current manager's events, whatever the kind.
        var source = Assert.IsType<ActivityEntrySource>(GameScope.Find<IActivityEntrySource>());
        Assert.Null(source.Get(ActivityKind.Generic));

        // A delivery for an instance no event holds is not taken by the live events.
        var delivery = new Delivery { PayContext = new PayContext { ProductId = "x", PayStoreType = PaymentType.Activity, PayStoreId = 3001 } };
        Assert.False(new GameIAPNeighbours(game).ProcessActivity(3001, delivery, []));

        // Every save holds the end records the manager keeps.
        man.UpdateRecord(3001, 1);
        var user = new User { PlayerGameData = new PlayerGameData() };
        man.FillData(user);
        Assert.Equal((3001, 1), (user.PlayerGameData.ActivityRecord[0].Id, user.PlayerGameData.ActivityRecord[0].State));
    }

    [Fact]
    public void A_new_players_first_play_day_builds_the_activity_list_before_any_server_sync()
    {
        using var g = SolvaneMerge.Tests.Events.ShippedCalendar.OnMap();
        var man = ActivityManagers.Of(g.game!)!;
        Assert.False(g.game!.NetworkReady);
        g.StepUntil(() => man.SyncReady, what: "the first play day to build the activity list");
        // The first fortnight's season is listed, its player not yet at its level.
        Assert.Contains(man.ActivityList, e => e.Id == 1001);
    }

    [Fact]
    public void An_event_whose_window_opens_within_a_play_day_is_listed_at_the_next_play_day_and_not_on_a_network_state_change()
    {
        // The shipped second season starts at 2026-01-19 00:00 UTC, inside the play day (from 16:00 UTC) of an hour before.
        const long seasonTwoStart = 1768780800, nextPlayDay = 1768838400;
        using var g = SolvaneMerge.Tests.Events.ShippedCalendar.OnMap(start: seasonTwoStart - 3600);
        var man = ActivityManagers.Of(g.game!)!;
        SeasonOpenings.RaiseLevel(5);
        Assert.DoesNotContain(man.ActivityList, e => e.Id == 1002);

        g.time.Advance(TimeSpan.FromHours(2));
        g.game!.OnNetworkStateChanged();
        Assert.DoesNotContain(man.ActivityList, e => e.Id == 1002);

        g.time.Advance(TimeSpan.FromSeconds(nextPlayDay - global::Game.GetTimestampSeconds()));
        g.StepUntil(() => man.ActivityList.Any(e => e.Id == 1002), what: "the new play day to list the second season");
    }
}
