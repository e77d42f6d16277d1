/*
 * Checks the survey manager without a game: its rows, conditions, clock, rewards, saving and
 * window opening are delegates that a fixture supplies and the tests change between calls. A test
 * adds rows or passing conditions, triggers a refresh, and then reads the offered ids, the record
 * of done and expired surveys, and the counters for saves and refresh messages. Rows added to the
 * fixture have no effect on the offered list until the manager refreshes. The last two theories
 * check the static rules for which addresses may open and when an address completes a survey, with
 * no fixture at all.
 */
using Config;
using EL;

namespace SolvaneMerge.Tests.Map;

/// <summary>Surveys: offered by their conditions, withdrawn by their hide conditions or once done, paid once, saved.</summary>
public sealed class SurveyTests
{
    /// <summary>
    /// The delegates capture the fixture's own fields, so changing rows, passing or now takes
    /// effect at the manager's next read, with no need to build a new manager.
    /// </summary>
    sealed class Fixture
    {
        public readonly List<SurveyConfig> rows = new();
        /// <summary>
        /// One passing condition is enough for a list, and an empty list passes. An empty hide list
        /// must therefore not be taken as "hide": row 1 has none and stays offered.
        /// </summary>
        public readonly HashSet<string> passing = new(StringComparer.Ordinal);
        public long now = 1000;
        public int saves, refreshes;
        public readonly List<SurveyConfig> opened = new();
        public readonly SurveyMan man;
        readonly IDisposable mSub;

        public Fixture()
        {
            man = new SurveyMan(new SurveyServices
            {
                rows = () => rows,
                conditions = list => list.Count == 0 || list.Any(passing.Contains),
                nowSeconds = () => now,
                beginReward = (id, count) => new RewardCommitData { rewardId = id, rewardCount = count },
                saveNow = () => saves++,
                openWindow = opened.Add,
            });
            mSub = MessageCenter.Get<MSG.GAME_SURVEY_REFRESH>().Subscribe(() => refreshes++);
        }

        public SurveyConfig Row(int id, string? cond = null, string? hide = null)
        {
            // The count grows with the id, so survey 1 pays 10 and survey 2 pays 20, and a reward
            // shows which row it came from.
            var r = new SurveyConfig { SurveyId = id, RewardId = 1, RewardCount = 10 * id, Url = "https://survey.example/" + id, UrlSuccessPattern = "thanks" };
            if (cond != null) r.CondStr.Add(cond);
            if (hide != null) r.HideCondStr.Add(hide);
            rows.Add(r);
            return r;
        }

        public IEnumerable<int> active => man.active.Select(r => r.SurveyId);
    }

    [Fact]
    public void Surveys_are_offered_by_their_conditions_and_withdrawn_for_good_by_their_hide_conditions()
    {
        var f = new Fixture();
        f.Row(1);
        f.Row(2, cond: "c2");
        f.Row(3, hide: "h3");
        f.passing.Add("h3");                       // already hidden when first seen
        f.man.RefreshSurvey();
        Assert.Equal([1], f.active);
        Assert.Equal(SurveyMan.SurveyExpired, f.man.record[3]);
        Assert.Equal(1, f.refreshes);
        f.passing.Add("c2");
        // A condition change re-evaluates the offers by itself; RefreshSurvey is not called here.
        f.man.OnConditionChanged();
        Assert.Equal([1, 2], f.active);
        Assert.Equal(2, f.refreshes);
        // Conditions that stop holding leave a survey offered; only its hide conditions remove it.
        f.passing.Remove("c2");
        f.man.RefreshSurvey();
        Assert.Equal([1, 2], f.active);
        // The hide condition is added to a row that is already offered, which shows that hide
        // lists are read again at each refresh and not just when a survey is first seen.
        f.rows[0].HideCondStr.Add("h1");
        f.passing.Add("h1");
        f.man.RefreshSurvey();
        Assert.Equal([2], f.active);
        Assert.Equal(SurveyMan.SurveyExpired, f.man.record[1]);
        // The last two refreshes add a single message between them, since the first of the two
        // left the offered list as it was.
        Assert.Equal(3, f.refreshes);
        f.passing.Remove("h1");
        f.man.RefreshSurvey();
        Assert.Equal([2], f.active);              // hidden for good
    }

    [Fact]
    public void Completing_pays_once_saves_at_once_and_announces_only_when_none_is_left()
    {
        var f = new Fixture();
        f.Row(1);
        f.Row(2);
        f.man.RefreshSurvey();
        // The refresh above has already announced the two surveys, so later messages are counted
        // from this value.
        int before = f.refreshes;
        // Closing without completing is no decision: it gives no reward, writes no record and
        // saves nothing, so the survey can be opened again.
        Assert.Null(f.man.CloseSurvey(1, complete: false));
        Assert.Equal([1, 2], f.active);
        Assert.False(f.man.record.ContainsKey(1));
        Assert.Equal(0, f.saves);

        var reward = f.man.CloseSurvey(1, complete: true);
        Assert.Equal((1, 10), (reward!.rewardId, reward.rewardCount));
        Assert.Equal(1, f.saves);
        Assert.Equal(before, f.refreshes);        // one is still offered
        Assert.Null(f.man.CloseSurvey(1, complete: true)); // done already: no second reward
        Assert.NotNull(f.man.CloseSurvey(2, complete: true));
        Assert.Equal(before + 1, f.refreshes);
        Assert.False(f.man.SurveyAvailable);
        // Neither row has conditions, so the record alone keeps the finished surveys from being
        // offered again.
        f.man.RefreshSurvey();
        Assert.Empty(f.active);
    }

    [Fact]
    public void The_record_survives_the_archive_and_a_done_survey_is_not_offered_again()
    {
        var f = new Fixture();
        f.Row(7);
        f.Row(8);
        // Row 7 has no conditions and would be offered at once; the loaded record is what holds it
        // back.
        var user = new GameNet.User { PlayerGameData = new GameNet.PlayerGameData { SurveyData = new GameNet.SurveyData { Record = { [7] = SurveyMan.SurveyDone } } } };
        f.man.SetData(user);
        f.man.RefreshSurvey();
        Assert.Equal([8], f.active);
        f.man.CloseSurvey(8, true);
        var saved = new GameNet.User();
        // The user passed in is bare; FillData supplies the nested game data and survey data, with
        // the loaded entry 7 next to the new entry 8.
        f.man.FillData(saved);
        Assert.Equal(new Dictionary<int, int> { [7] = SurveyMan.SurveyDone, [8] = SurveyMan.SurveyDone }, saved.PlayerGameData.SurveyData.Record);
        // Set again (a second archive), the record is replaced, not added to.
        f.man.SetData(new GameNet.User());
        Assert.Empty(f.man.record);
    }

    [Fact]
    public void Frames_refresh_once_then_not_again_until_eleven_seconds_have_passed()
    {
        var f = new Fixture();
        // The first frame refreshes at second 1000, while there are no rows. Row 1 then waits: at
        // 1000 and at 1010 nothing happens, and at 1011 the refresh offers it. The interval
        // follows nowSeconds, not the frame time passed to Update.
        f.man.Update(0.016f);
        f.Row(1);
        f.man.Update(0.016f);
        Assert.Empty(f.active);
        f.now += 10;
        f.man.Update(0.016f);
        Assert.Empty(f.active);
        f.now += 1;
        f.man.Update(0.016f);
        Assert.Equal([1], f.active);
    }

    [Fact]
    public void Opening_takes_the_first_offered_survey_or_every_row_of_an_id()
    {
        var f = new Fixture();
        f.man.OpenSurvey();                        // nothing offered: a warning, no window
        f.man.OpenSurvey(-1);
        Assert.Empty(f.opened);
        // Its condition is never added to the passing set, so survey 5 is not offered and the call
        // without an id takes 6, although 5 comes first in the rows.
        var r5 = f.Row(5, cond: "never");
        f.Row(6);
        f.man.RefreshSurvey();
        f.man.OpenSurvey();
        f.man.OpenSurvey(5);                       // by id, offered or not
        Assert.Equal([6, 5], f.opened.Select(r => r.SurveyId));
        Assert.Same(r5, f.opened[1]);
    }

    /// <summary>
    /// Both http and https pass, a local address with a port included. Text without a scheme is
    /// refused even when it looks like a host and path.
    /// </summary>
    [Theory]
    [InlineData("https://survey.example/1", true)]
    [InlineData("http://127.0.0.1:5000/survey", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("ftp://survey.example/1", false)]
    [InlineData("survey.example/1", false)]
    [InlineData("", false)]
    public void Only_web_addresses_are_opened(string url, bool opens)
    {
        var opened = new List<string>();
        var view = new BrowserSurveyView(opened.Add);
        Assert.Equal(opens, SurveyMan.IsWebAddress(url));
        // Load must give the same answer as IsWebAddress, and a refused address must not reach the
        // opening callback.
        Assert.Equal(opens, view.Load(url));
        Assert.Equal(opens ? [url] : [], opened);
        Assert.Null(view.currentUrl);              // a browser never says where the page went
    }

    /// <summary>
    /// A null address is what a browser view reports, so it must count as not completed.
    /// </summary>
    [Theory]
    [InlineData("https://survey.example/done?thanks=1", "thanks", true)]
    [InlineData("https://survey.example/form", "thanks", false)]
    [InlineData(null, "thanks", false)]
    // With no success text every reported address holds it: the first report completes the survey.
    [InlineData("https://survey.example/anything", "", true)]
    public void A_survey_is_done_when_the_page_address_holds_its_success_text(string? address, string pattern, bool done) =>
        Assert.Equal(done, SurveyMan.IsCompleted(new SurveyConfig { UrlSuccessPattern = pattern }, address));
}
