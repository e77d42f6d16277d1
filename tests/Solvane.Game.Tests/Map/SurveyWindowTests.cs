/*
 * Runs the invitation and form windows in a test game on the map, stepping the host so that
 * windows open, poll and close as time passes. Showing the invitation and calling Go leads to the
 * form, which loads the survey's address into a page view and watches the address that view
 * reports. Tests that need a moving page add a scripted view factory before the form is opened;
 * the others work with the browser, which reports no address. The outcome is read from the
 * window's open state and from the survey manager's record under id 9.
 */
using Config;
using EL;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Map;

/// <summary>
/// The survey on the map: the invitation leads to the form, the form opens the page and completes the survey
/// only when the page reaches the success address; its close button always closes.
/// </summary>
public sealed class SurveyWindowTests
{
    /// <summary>A page view the test moves: it tells where its page is, like an in-game web view would.</summary>
    sealed class ScriptedView : ISurveyWebView, ISurveyViewFactory
    {
        /// <summary>
        /// Counts the loads as well as keeping them, so a reload shows as a second entry even when
        /// the address is the same.
        /// </summary>
        public readonly List<string> loads = [];
        public string? currentUrl { get; set; }
        public int destroyed;
        public bool Load(string url)
        {
            loads.Add(url);
            // The view reports the loaded address at once. The default row's address lacks
            // "thanks", so opening alone completes nothing unless a test changes the pattern.
            currentUrl = url;
            return true;
        }
        public void Destroy() => destroyed++;
        /// <summary>
        /// Handing out itself lets the test move and inspect the very view the form is using.
        /// </summary>
        public ISurveyWebView Create() => this;
    }

    /// <summary>
    /// Gives null when there is no toast window, no current item, or an item that is no longer
    /// active in the scene.
    /// </summary>
    static string? Toast() =>
        (UIManager.Instance.TryGetUI(UIConfig.UIToast) as UIToast)?.currentItem is { ActiveInHierarchy: true } item ? item.FindComponent<Text>("Text").Value : null;

    static SurveyConfig Row(string url = "https://survey.example/9?lang=en") =>
        new() { SurveyId = 9, Url = url, UrlSuccessPattern = "thanks", RewardId = 1, RewardCount = 5 };

    /// <summary>
    /// The extra step after opening gives the form one more frame before a test touches it.
    /// </summary>
    static UISurveyForm OpenForm(TestGame h, SurveyConfig row)
    {
        UISurveyForm.Show(row);
        h.StepUntilOpen(UISurveyForm.Res);
        h.host.Step();
        return (UISurveyForm)UIManager.Instance.TryGetUI(UISurveyForm.Res)!;
    }

    [Theory]
    [InlineData("https://survey.example/1", true)]
    [InlineData("javascript:alert(1)", false)]
    public void The_invitation_leads_to_the_form_only_for_a_web_page_which_opens_in_the_browser(string url, bool opens)
    {
        using var h = TestGame.OnMap();
        var links = new LoggedPlatformLinks();
        // Added before any window is shown, so that the address opened by the form lands in this
        // log.
        h.services.Add<IPlatformLinks>(links, owned: false);
        UISurvey.Show(Row(url));
        h.host.StepSeconds(1f);
        var w = (UISurvey)UIManager.Instance.TryGetUI(UISurvey.Res)!;
        Assert.True(w.isOpen);
        Assert.Equal(I18N.Text(UISurvey.kDescKey), w.textDesc.Value);
        Assert.Equal(opens, w.btnGo.Interactable);
        // Go is called directly, past the button's Interactable state. With a refused address it
        // must still open nothing, keep the invitation open and show the bad link toast.
        w.Go();
        h.host.StepSeconds(1f);
        Assert.Equal(opens ? ["url " + url] : [], links.opened);
        Assert.Equal(!opens, w.isOpen);
        Assert.Equal(opens, UIManager.Instance.IsOpen(UISurveyForm.Res));
        if (!opens) Assert.Equal(I18N.Text(UISurvey.kBadLinkKey), Toast());
        h.host.Engine.App.NotifyQuitting();
    }

    [Fact]
    public void An_invitation_shows_its_rewards_picture_only_for_an_object_the_registry_knows_and_its_count_always()
    {
        using var h = TestGame.OnMap();
        // The gem's id is taken from the coin manager because the picture test needs an object
        // that is known for certain.
        int gem = h.game!.GetManager<CoinMan>()!.GetIdByCoinType(CoinType.Gem);
        UISurvey Open(int rewardId)
        {
            var row = Row();
            row.RewardId = rewardId;
            UISurvey.Show(row);
            h.StepUntil(() => UIManager.Instance.IsOpen(UISurvey.Res), what: "the invitation open");
            h.host.Step();
            return (UISurvey)UIManager.Instance.TryGetUI(UISurvey.Res)!;
        }
        var w = Open(gem);
        Assert.True(w.imgReward.Node.ActiveInHierarchy);
        Assert.NotNull(w.imgReward.Sprite);
        w.Close();
        h.host.StepSeconds(0.5f);

        // Opened again for an unknown object, the earlier picture does not stay.
        w = Open(987654);
        Assert.False(w.imgReward.Node.ActiveInHierarchy);
        // The count comes from the row's RewardCount of 5 and does not depend on the object being
        // known.
        Assert.Equal("x5", w.textReward.Value);
        h.host.Engine.App.NotifyQuitting();
    }

    [Fact]
    public void A_browser_page_never_completes_and_the_close_button_closes_at_once_with_the_survey_still_offered()
    {
        using var h = TestGame.OnMap();
        h.services.Add<IPlatformLinks>(new LoggedPlatformLinks(), owned: false);
        var man = h.game!.GetManager<SurveyMan>()!;
        var form = OpenForm(h, Row());
        h.host.StepSeconds(3f);
        Assert.True(form.isOpen, "the browser cannot tell where its page is: no poll completes it");
        // The balance is read before the close and compared two seconds after it, so gems paid
        // late would show up too.
        double gems = h.game.coinMan!.GetCoin(CoinType.Gem).value;
        h.host.Click(form.Node.Find("Content/Panel/BtnClose")!);
        h.StepUntil(() => !form.isOpen, what: "the survey closed");
        Assert.False(form.isOpen);
        Assert.False(man.record.ContainsKey(9));
        h.host.StepSeconds(2f);
        Assert.Equal(gems, h.game.coinMan.GetCoin(CoinType.Gem).value);
        h.host.Engine.App.NotifyQuitting();
    }

    [Fact]
    public void A_page_reaching_the_success_address_completes_the_survey_within_a_second_without_a_press()
    {
        using var h = TestGame.OnMap();
        var view = new ScriptedView();
        h.services.Add<ISurveyViewFactory>(view, owned: false);
        var man = h.game!.GetManager<SurveyMan>()!;
        var form = OpenForm(h, Row());
        // The address is loaded as configured, with its query, as soon as the form opens.
        Assert.Equal(["https://survey.example/9?lang=en"], view.loads);
        h.host.StepSeconds(2f);
        Assert.True(form.isOpen);

        // The pattern counts anywhere in the address, its query too.
        view.currentUrl = "https://survey.example/done?state=thanks";
        // The form polls the address, and 1.1 seconds is long enough to include the next poll. No
        // click or close call is made, so the poll alone must complete the survey.
        h.host.StepSeconds(1.1f);
        Assert.False(form.isOpen);
        Assert.Equal(1, view.destroyed);
        Assert.Equal(SurveyMan.SurveyDone, man.record[9]);
        h.host.Engine.App.NotifyQuitting();
    }

    [Theory]
    [InlineData("https://survey.example/page2", false)]
    [InlineData("https://survey.example/thanks", true)]
    public void Closing_completes_only_on_the_success_address_and_reload_opens_the_page_again(string at, bool complete)
    {
        using var h = TestGame.OnMap();
        var view = new ScriptedView();
        h.services.Add<ISurveyViewFactory>(view, owned: false);
        var man = h.game!.GetManager<SurveyMan>()!;
        var form = OpenForm(h, Row());
        h.host.Click(form.reloadButton.Node);
        h.host.Step();
        // Opening made the first load and the reload button the second.
        Assert.Equal(2, view.loads.Count);
        view.currentUrl = at;
        // No frame runs between changing the address and this call, so the result comes from the
        // check made on closing and not from the poll.
        form.Check2Close();
        h.StepUntil(() => !form.isOpen, what: "the survey closed");
        Assert.False(form.isOpen);
        // One destroy in total: reloading keeps the view and closing releases it.
        Assert.Equal(1, view.destroyed);
        Assert.Equal(complete, man.record.ContainsKey(9));
        h.host.Engine.App.NotifyQuitting();
    }

    [Fact]
    public void With_no_success_text_the_first_address_the_page_reports_completes_the_survey()
    {
        using var h = TestGame.OnMap();
        var view = new ScriptedView();
        h.services.Add<ISurveyViewFactory>(view, owned: false);
        var man = h.game!.GetManager<SurveyMan>()!;
        var row = Row();
        // Cleared before the form opens, so the very address the form loads already counts as
        // success and the page need not move.
        row.UrlSuccessPattern = "";
        var form = OpenForm(h, row);
        h.host.StepSeconds(2f);
        Assert.False(form.isOpen, "the page's first report holds the empty success text");
        Assert.True(man.record.ContainsKey(9));
        h.host.Engine.App.NotifyQuitting();
    }
}
