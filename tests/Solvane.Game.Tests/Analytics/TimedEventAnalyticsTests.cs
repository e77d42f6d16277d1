using Microsoft.Extensions.Time.Testing;
using Solvane.Engine.UI;
using Solvane.Game.Tests.Events;
using SolvaneMerge;
using SolvaneMerge.Tests.Shell;

namespace Solvane.Game.Tests.Analytics;

/// <summary>The timed event's events, the shipped festival played from the map's entry to the claim.</summary>
public sealed class TimedEventAnalyticsTests
{
    static readonly DateTimeOffset kStart = new(2027, 3, 3, 10, 0, 0, TimeSpan.Zero);

    static Solvane.Engine.Scene.Node Menu(string path) => UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!.Node.Find(path)!;

    [Fact]
    public void The_festival_reports_its_start_each_board_opening_and_the_claim_with_its_rewards()
    {
        using var g = SeasonPlayTests.OnMap(kStart);
        using var rec = new AnalyticsRecorder(g.host.Engine);
        var game = g.game!;
        var man = TimedEventManagers.Of(game)!;
        TimedEventOpenings.HandInUnlockTask(101);
        SeasonPlayTests.StepUntil(g, () => Menu("Content/EntryEvent").ActiveSelf);
        rec.Clear();

        // Started from the list: the start, then the board's window opening.
        var board = TimedEventPlayTests.EnterFromList(g);
        int id = man.activeConfig!.Id;
        Assert.Equal(["event_start", "event_open"], rec.Names("event_start", "event_open", "event_claim"));
        // Both carry the festival's id (the live events' own task reports carry theirs).
        Assert.All(rec.events.Where(e => e.name is "event_start" or "event_open"), e => Assert.Equal(id, e.data.Int("event_id")));

        // Back to the map and in again through the board's entry: an opening, no second start.
        rec.Clear();
        board.Node.Find(UIEventMerge.kBtnReturn)!.GetComponent<Button>()!.Click();
        SeasonPlayTests.StepUntil(g, () => game is { state: GameSchoolState } && SceneReady.settled && UIManager.Instance.IsOpen(UIConfig.UIGameMenu));
        Assert.Empty(rec.Names("event_start", "event_open", "event_claim"));
        SeasonPlayTests.StepUntil(g, () => Menu("Content/EntryEventMerge").ActiveSelf);
        Menu("Content/EntryEventMerge").GetComponent<Button>()!.Click();
        SeasonPlayTests.StepUntil(g, () => game is { state: GameEventMergeState } && SceneReady.settled && UIManager.Instance.IsOpen(UIEventMerge.res));
        Assert.Equal(["event_open"], rec.Names("event_start", "event_open", "event_claim"));
        Assert.Equal(id, rec.Single("event_open").Int("event_id"));

        // Its time over, the claim reports the event and the rewards of every level reached (light enough for the
        // second level earned; the first holds none).
        board = Assert.IsType<UIEventMerge>(UIManager.Instance.TryGetUI(UIEventMerge.res));
        man.AddFlyExp(10, GameAction.TimedEvent);
        man.FinishFlyExp(10);
        Assert.Equal(2, man.level);
        var due = new List<RewardValue>();
        man.FillLevelRewards(man.level, true, due);
        Assert.NotEmpty(due);
        g.time.SetUtcNow(kStart.AddDays(3).AddMinutes(1));
        // The end box takes the player to the map, whose entry offers the claim.
        SeasonPlayTests.StepUntil(g, () => UIManager.Instance.IsOpen(UIConfig.UIMessageBoxCountdown));
        UIManager.Instance.TryGetUI(UIConfig.UIMessageBoxCountdown)!.Node.Find("Content/Panel/Button/BtnConfirm")!.GetComponent<Button>()!.Click();
        SeasonPlayTests.StepUntil(g, () => game is { state: GameSchoolState } && SceneReady.settled && Menu("Content/EntryEventMerge").ActiveSelf);
        rec.Clear();
        Menu("Content/EntryEventMerge").GetComponent<Button>()!.Click();
        SeasonPlayTests.StepUntil(g, () => UIManager.Instance.IsOpen(UIConfig.UITimedEventReward));
        Assert.Empty(rec.Names("event_claim"));
        Assert.IsType<UITimedEventReward>(UIManager.Instance.TryGetUI(UIConfig.UITimedEventReward)).ClaimClick();
        SeasonPlayTests.StepUntil(g, () => game is { state: GameSchoolState } && SceneReady.settled);
        var claim = rec.Single("event_claim");
        Assert.Equal(id, claim.Int("event_id"));
        var json = claim.Str("json");
        Assert.All(due, r => Assert.Contains(r.id.ToString(System.Globalization.CultureInfo.InvariantCulture), json));
        Assert.Empty(rec.Names("event_start", "event_open"));
    }
}
