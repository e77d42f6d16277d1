using Config;
using EL;
using Google.Protobuf;
using SolvaneMerge.Tests.Net;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Map;

/// <summary>
/// The survey entry on the map's menu follows the server's "ShowSurvey" switch as well as the offered surveys: the
/// login brings the switch, and the reload after a long absence brings a change of it.
/// </summary>
public sealed class SurveyEntryTests
{
    static void OfferSurvey(TestGame g)
    {
        var table = new SurveyConfigConf { SurveyConfigSlice = { new SurveyConfig { SurveyId = 4, Url = "https://survey.example/4", RewardId = 1, RewardCount = 5 } } };
        conf.Data.Loaders["SurveyConfigConf"](new CodedInputStream(table.ToByteArray()));
        g.game!.GetManager<SurveyMan>()!.RefreshSurvey();
        Assert.True(g.game.GetManager<SurveyMan>()!.SurveyAvailable);
    }

    /// <summary>The player leaves the game longer than the light-reload interval and comes back.</summary>
    static void AwayAndBack(SessionHarness h, TestGame g)
    {
        g.host.Engine.App.NotifyPause(true);
        h.time.Advance(TimeSpan.FromSeconds(g.game!.globalConfig!.LightLoadingInterval + 1));
        g.host.Engine.App.NotifyPause(false);
        g.host.Step();
        SessionHarness.SettleRequests(g);
    }

    [Fact]
    public void The_entry_shows_only_while_the_server_switch_is_on_and_a_switch_change_reevaluates_it()
    {
        using var h = new SessionHarness();
        h.server.switches.Set("ShowSurvey", false);
        var g = h.StartInSync(firstState: () => new GameSchoolState()).WithTutorialDone();
        g.StepUntilMapMenu();
        OfferSurvey(g);
        var entry = UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!.Node.Find("Content/ShortcutEntries/EntrySurvey")!;
        g.host.Step();
        Assert.False(entry.ActiveSelf, "switch off: hidden even with a survey offered");

        h.server.switches.Set("ShowSurvey", true);
        AwayAndBack(h, g);
        g.StepUntil(() => entry.ActiveSelf, what: "the entry shown once the server turned the switch on");

        // A tap opens the offered survey.
        g.host.Click(entry);
        g.StepUntilOpen(UISurvey.Res);

        UIManager.Instance.CloseWindow(UISurvey.Res);
        h.server.switches.Set("ShowSurvey", false);
        AwayAndBack(h, g);
        g.StepUntil(() => !entry.ActiveSelf, what: "the entry hidden once the server turned the switch off");
        Assert.True(g.game!.GetManager<SurveyMan>()!.SurveyAvailable);
    }
}
