using EL.Notification;
using SolvaneMerge;
using SolvaneMerge.Tests.Shell;

namespace Solvane.Game.Tests.Analytics;

/// <summary>A reminder the desktop showed while the game was in the background, clicked by the player.</summary>
public sealed class NotificationOpenAnalyticsTests
{
    /// <summary>The desktop session as the player uses it: shows what it is given and lets the test click it.</summary>
    sealed class ClickableDesktop : IDesktopNotifier
    {
        public readonly List<(string body, Action? opened)> shown = [];
        readonly Queue<Action> mClicks = new();
        public bool Show(string title, string body) => Show(title, body, null);
        public bool Show(string title, string body, Action? opened) { shown.Add((body, opened)); return true; }
        public void Click(int i) => mClicks.Enqueue(shown[i].opened!);
        public void Poll() { while (mClicks.TryDequeue(out var a)) a(); }
    }

    [Fact]
    public void A_click_on_a_reminder_reports_once_which_reminder_opened_the_game()
    {
        var desktop = new ClickableDesktop();
        using var rec = new AnalyticsRecorder(s => s.Add<IDesktopNotifier>(desktop));
        using var g = rec.Shipped<GameSchoolState>();
        g.StepUntilMapMenu();
        var reminders = g.game!.GetManager<NotificationManager>()!;

        // The player has played their energy down (taps on the board's producers spend it).
        Assert.True(g.game.GetManager<MergeEnergyMan>()!.UseEnergy(20, GameAction.Auto));

        // The player leaves the game in the background: the reminders are planned, and the first comes due.
        g.host.Engine.App.NotifyFocus(false);
        Assert.NotEmpty(reminders.lastPlan);
        var first = reminders.lastPlan[0];
        g.time.Advance(first.at - g.time.GetLocalNow().DateTime + TimeSpan.FromSeconds(1));
        g.StepUntil(() => desktop.shown.Count > 0, what: "the first reminder shown");
        Assert.Equal(reminders.services.text(first.row.Content), desktop.shown[0].body);
        Assert.Empty(rec.Names("notification_open"));

        // A click brings the game to the front from that reminder: it is reported with the reminder's kind, once.
        desktop.Click(0);
        g.StepUntil(() => rec.Names("notification_open").Count > 0, what: "the opening reported");
        Assert.Equal(first.row.Type.ToString(), rec.Single("notification_open").Str("notification_type"));
        g.host.Engine.App.NotifyFocus(true);
        g.host.Engine.App.NotifyFocus(false);
        g.host.Step();
        Assert.Single(rec.Names("notification_open"));
    }
}
