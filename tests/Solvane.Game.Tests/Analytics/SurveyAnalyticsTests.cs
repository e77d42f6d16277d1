using Config;
using Google.Protobuf;
using SolvaneMerge;
using SolvaneMerge.Tests.Net;
using SolvaneMerge.Tests.Shell;

namespace Solvane.Game.Tests.Analytics;

/// <summary>A survey offered, accepted from the map's entry and completed on its page.</summary>
public sealed class SurveyAnalyticsTests
{
    /// <summary>A page view the test moves, as an in-game web view that tells its address would.</summary>
    sealed class MovedView : ISurveyWebView, ISurveyViewFactory
    {
        public string? currentUrl { get; set; }
        public bool Load(string url)
        {
            currentUrl = url;
            return true;
        }
        public void Destroy() { }
        public ISurveyWebView Create() => this;
    }

    [Fact]
    public void A_survey_reports_its_offer_once_its_acceptance_from_the_entry_and_its_claim_when_the_page_completes()
    {
        using var h = new SessionHarness();
        h.server.switches.Set("ShowSurvey", true);
        var g = h.StartInSync(firstState: () => new GameSchoolState()).WithTutorialDone();
        g.StepUntilMapMenu();
        var view = new MovedView();
        g.services.Add<ISurveyViewFactory>(view, owned: false);
        var rec = new AnalyticsRecorder(g.host.Engine);
        var man = g.game!.GetManager<SurveyMan>()!;

        // The survey table arrives with the game's configuration; later checks find it already offered.
        var table = new SurveyConfigConf { SurveyConfigSlice = { new SurveyConfig { SurveyId = 4, Url = "https://survey.example/4", UrlSuccessPattern = "thanks", RewardId = 1, RewardCount = 5 } } };
        conf.Data.Loaders["SurveyConfigConf"](new CodedInputStream(table.ToByteArray()));
        man.RefreshSurvey();
        g.host.StepSeconds(12f);
        man.RefreshSurvey();
        var active = rec.Single("survey_active");
        Assert.Equal((4, 0), (active.Int("quest_id"), active.Int("condition")));

        var entry = UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!.Node.Find("Content/ShortcutEntries/EntrySurvey")!;
        g.StepUntil(() => entry.ActiveInHierarchy, what: "the survey entry");
        g.host.Click(entry);
        g.StepUntilOpen(UISurvey.Res);
        g.host.Step();
        Assert.Empty(rec.All("survey_start"));
        g.host.Click(((UISurvey)UIManager.Instance.TryGetUI(UISurvey.Res)!).btnGo.Node);
        g.StepUntilOpen(UISurveyForm.Res);
        Assert.Equal(4, rec.Single("survey_start").Int("quest_id"));

        // Pages on the way report nothing; the success page completes the survey and pays it.
        view.currentUrl = "https://survey.example/4/page2";
        g.host.StepSeconds(2f);
        Assert.Empty(rec.All("survey_claim"));
        view.currentUrl = "https://survey.example/4/thanks";
        g.StepUntil(() => !UIManager.Instance.IsOpen(UISurveyForm.Res), what: "the form closed by the success page");
        g.host.StepSeconds(2f);

        Assert.Equal(["survey_active", "survey_start", "survey_claim"], rec.Names("survey_active", "survey_start", "survey_claim"));
        Assert.Equal(4, rec.Single("survey_claim").Int("quest_id"));
        g.host.Engine.App.NotifyQuitting();
    }
}
