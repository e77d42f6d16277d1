/*
 * Runs the mail window against a local HTTP peer, from fetching the list to claiming attachments,
 * with the announcement, the news mark and the look-up of mail texts besides. The constructor
 * starts a game whose backend is the peer and answers /api/mail by the request's body; a test
 * alters the answers through claimReply, Reply or a route of its own. Handlers and tests share the
 * peer's request list, so both lock it. StepUntilReal is used where an answer must cross the wire,
 * the other steps where game frames are enough. The text tests at the end need no peer.
 */
using System.Text;
using System.Text.Json.Nodes;
using EL;
using Solvane.Engine.Scene;
using RT = EL.FindGameProxy.RequestType;

namespace Solvane.FindGame.Tests;

/// <summary>The mail box against a loopback peer that answers as the backend does.</summary>
public sealed class MailWindowTests : IDisposable
{
    readonly FindGameHarness h = new();
    readonly LocalPeer peer = new();
    readonly GlobalObjects app;
    /// <summary>
    /// The route reads this field at each claim, so a test can change the answer between two tries.
    /// By default it grants 200 of item 10000001, which the tests see as 200 gold.
    /// </summary>
    string claimReply = """{"msgId":"ReceiveMailResp","errorId":"0","attachment":[{"itemId":10000001,"count":200}]}""";

    public MailWindowTests()
    {
        // Only the session key request is resolved here; other request types get no callback from
        // this handler.
        h.bridge.Register((type, _, resolve) => { if (type == RT.RT_SESSION_KEY) resolve?.Invoke("key"); });
        // The resolver has to be registered before Create builds the managers. Its lambda reads
        // the engine's time when it is called, not here.
        h.services.Add(new AuthManagerResolver { Resolver = () => new OfflineAuth(h.host.Engine.Time, h.bridge) });
        app = h.Create(new FindGameOptions
        {
            backendUrl = peer.Url("/api"),
            dataPath = Directory.CreateTempSubdirectory().FullName,
            scenes = new SceneServicesOptions { sounds = _ => new NoSounds() },
            addManagers = root =>
            {
                // Each manager gets a node of its own, created in the order of this array.
                foreach (var add in new Action<Node>[]
                {
                    n => n.AddComponent<HttpManager>(), n => n.AddComponent<ConfigManager>(), n => n.AddComponent<AuthManager>(),
                    n => n.AddComponent<GameServer>(), n => n.AddComponent<TableManager>(), n => n.AddComponent<WindowManager>(),
                    n => n.AddComponent<FindPlayer>(), n => n.AddComponent<Myself>(), n => n.AddComponent<BagManager>(), n => n.AddComponent<AwardManager>(),
                })
                    add(new Node("Manager", root));
            },
        });
        h.StepUntil(() => app.isRunning, what: "the managers' start");
        app.services.Get<Myself>().NewPlayerData();
        // A body naming ReceiveMailReq gets the claim's answer and any other the list. The list
        // holds the older mail first (createDate 100, then 300), so a newest-first display can
        // only come from the window's own sorting.
        Reply("/api/mail", req => req.Contains("ReceiveMailReq") ? claimReply
            : """{"msgId":"GetMailInfoResp","errorId":"0","mail":[{"id":1,"title":"Old","content":"a","createDate":100,"receiveDate":0,"attachment":[]},{"id":2,"title":"Gift","content":"b","createDate":300,"receiveDate":0,"attachment":[{"itemId":10000001,"count":200}]}]}""");
    }

    sealed class NoSounds : ISceneSoundPlayer
    {
        public void Play(string clip, bool loop) { }
        public void Stop(string clip, float fadeSeconds) { }
    }

    /// <summary>Answers by the request's body (the peer has read it already and keeps it).</summary>
    void Reply(string path, Func<string, string> answer) => peer.Route(path, async ctx =>
    {
        string sent;
        // The newest recorded request on the path is taken as the one being answered, which relies
        // on the window having one mail request under way at a time. The lock is needed because
        // the handler runs beside the test.
        lock (peer.requests) sent = Encoding.UTF8.GetString(peer.requests.Last(r => r.path == path).body);
        var body = Encoding.UTF8.GetBytes(answer(sent));
        // The length must be set before the first write, since the headers go out with it.
        ctx.Response.ContentLength64 = body.Length;
        await ctx.Response.OutputStream.WriteAsync(body);
        ctx.Response.Close();
    });

    public void Dispose()
    {
        peer.Dispose();
        h.Dispose();
    }

    /// <summary>
    /// Counts the mail requests whose body contains the given message name, so claims and list
    /// fetches are told apart although they share one path.
    /// </summary>
    int Requests(string kind) { lock (peer.requests) return peer.requests.Count(r => r.path == "/api/mail" && Encoding.UTF8.GetString(r.body).Contains(kind)); }

    /// <summary>
    /// Returns once the list has arrived, not merely once the window is open. A test that needs to
    /// watch the list fail opens the window itself instead.
    /// </summary>
    MailWindow Open()
    {
        var window = (MailWindow)app.services.Get<WindowManager>().OpenWindow(MailWindow.kName, MailWindow.kGroup, false)!;
        h.StepUntilReal(() => window.listReady, what: "the mail list");
        return window;
    }

    [Fact]
    public void A_long_list_scrolls_to_its_oldest_mail_which_a_tap_opens()
    {
        // Twelve mails dated 100 to 1200, so Mail_1 is the oldest and lands at the far end of the
        // list. With the $$ prefix only double braces are filled in, and the single ones stay as
        // JSON.
        var mails = string.Join(",", Enumerable.Range(1, 12).Select(i => $$"""{"id":{{i}},"title":"Mail {{i}}","content":"c","createDate":{{i * 100}},"receiveDate":0,"attachment":[]}"""));
        Reply("/api/mail", _ => """{"msgId":"GetMailInfoResp","errorId":"0","mail":[""" + mails + "]}");
        var window = Open();
        h.StepUntil(() => window.Node.Find("Panel/List/MailList/Viewport/Grid/Mail_1") != null, what: "the list drawn to its oldest mail");
        var view = window.Node.Find("Panel/List/MailList")!;
        var oldest = view.Find("Viewport/Grid/Mail_1")!;
        // The row counts as in view once its YMin edge is no longer under the list's own, with a
        // pixel of slack for rounding.
        bool InView() => oldest.RectTransform!.ScreenRect.YMin >= view.RectTransform!.ScreenRect.YMin - 1;
        // Without this check the swipes below could pass on a list short enough to show everything
        // at once.
        Assert.False(InView());
        // The player swipes the list up, a swipe a second, until the oldest mail shows; eight swipes are far more than twelve mails need.
        for (int i = 0; i < 8 && !InView(); i++)
        {
            var centre = h.host.WindowCenterOf(view);
            h.host.Drag(centre + new System.Numerics.Vector2(0, 150), centre - new System.Numerics.Vector2(0, 150), steps: 8);
            h.host.StepSeconds(1);
        }
        Assert.True(InView(), "the oldest mail never came into view");
        h.host.Click(oldest);
        h.StepUntil(() => window.shown?.id == 1L, what: "the oldest mail opened");
        Assert.Equal(1L, window.shown?.id);
        // The back key goes to the list first, then out.
        h.host.PressKey(Solvane.Engine.Input.Key.Escape);
        h.StepUntil(() => window.shown == null, what: "the list again by the back key");
        Assert.Null(window.shown);
        Assert.True(window.isOpen);
        h.host.PressKey(Solvane.Engine.Input.Key.Escape);
        h.StepUntil(() => !window.isOpen, what: "the window closed by the back key");
        Assert.False(window.isOpen);
    }

    [Fact]
    public void The_list_shows_the_newest_first_and_a_claim_credits_the_attachment_once()
    {
        var window = Open();
        Assert.Equal([2L, 1L], window.mails.Select(m => m.id));
        window.ShowDetail(window.mails[0]);
        Assert.NotNull(window.Node.Find("Panel/Detail/BtnClaim"));
        window.Claim(window.mails[0]);
        // The second call comes before any answer can be read, so the claim already under way has
        // to swallow it. The call further down comes after the answer and is stopped by the
        // received mark instead.
        window.Claim(window.mails[0]);
        h.StepUntilReal(() => window.mails[0].received, what: "the claim");
        // Three more seconds give a surplus request or a second credit time to show before the
        // counts are checked.
        h.host.StepSeconds(3);
        Assert.Equal(200, app.services.Get<FindPlayer>().data.gold);
        Assert.Equal(1, Requests("ReceiveMailReq"));
        window.Claim(window.mails[0]);
        h.host.StepSeconds(1);
        Assert.Equal(1, Requests("ReceiveMailReq"));
    }

    [Fact]
    public void A_mail_claimed_from_its_receive_button_shows_neither_its_attachments_nor_the_button_when_opened_again()
    {
        var window = Open();
        h.host.StepSeconds(1);
        // The row is looked up afresh at each call, so the second click does not depend on the
        // node found for the first.
        Node Row() => window.Node.Find("Panel/List/MailList/Viewport/Grid/Mail_2")!;
        h.host.Click(Row());
        h.StepUntil(() => window.shown?.id == 2L, what: "the gift mail opened");
        Assert.Equal(2L, window.shown?.id);
        Assert.NotNull(window.Node.Find("Panel/Detail/Attachment0"));
        h.host.Click(window.Node.Find("Panel/Detail/BtnClaim")!);
        h.StepUntilReal(() => window.mails.Single(m => m.id == 2).received, what: "the claim");
        // The award's pop-up closes by itself; the detail stays as it was drawn, and its receive button sends nothing more.
        h.StepUntilReal(() => app.services.Get<WindowManager>().FindWindow<CommonAwardWindow>() == null, what: "the award's pop-up");
        h.host.Step(2); // two frames after the pop-up in which the detail stays as it was drawn
        Assert.Equal(2L, window.shown?.id);
        // The old button is still there to be clicked, so it is the mail's received state, not a
        // missing button, that keeps the request count at 1.
        h.host.Click(window.Node.Find("Panel/Detail/BtnClaim")!);
        h.host.StepSeconds(1);
        Assert.Equal(1, Requests("ReceiveMailReq"));
        // Back to the list, and the mail opened again shows its text alone.
        h.host.Click(window.Node.Find("Panel/Detail/BtnList")!);
        h.StepUntil(() => window.shown == null, what: "the list again");
        Assert.Null(window.shown);
        h.host.Click(Row());
        h.StepUntil(() => window.shown?.id == 2L, what: "the gift mail opened again");
        Assert.Equal(2L, window.shown?.id);
        // Opening the mail again draws the detail anew from its received state, which leaves out
        // the attachment, its count and the button together.
        Assert.Null(window.Node.Find("Panel/Detail/Attachment0"));
        Assert.Null(window.Node.Find("Panel/Detail/Count0"));
        Assert.Null(window.Node.Find("Panel/Detail/BtnClaim"));
        Assert.Equal(200, app.services.Get<FindPlayer>().data.gold);
        Assert.Equal(1, Requests("ReceiveMailReq"));
    }

    /// <summary>
    /// Follows one claim through a missing login: a failed try, a pause in game time, then a second
    /// try the window makes on its own. Gold and request count are checked on both sides of the
    /// pause.
    /// </summary>
    [Fact]
    public void A_claim_without_a_session_is_sent_again_after_a_pause_until_it_goes_through_and_credits_once()
    {
        h.Expect("WebRequest get error:HTTP/1.1 404 Not Found");
        const string error = MailWindow.kNoLogin;
        claimReply = "{\"msgId\":\"ReceiveMailResp\",\"errorId\":\"" + error + "\"}";
        var window = Open();
        window.ShowDetail(window.mails[0]);
        window.Claim(window.mails[0]);
        // No step has run since Claim, so the wait image has to come up in the call itself.
        Assert.True(window.Node.Find("Panel/Detail/WaitImage")!.ActiveSelf);
        // The request count alone would be met before the answer is read. Waiting for the warning
        // as well makes sure the failure was handled before the clock moves through the pause.
        h.StepUntilReal(() => Requests("ReceiveMailReq") == 1 && h.log.Texts(LogLevel.Warning).Any(l => l.StartsWith("mailInfo netErr: ", StringComparison.Ordinal)), what: "the failed claim");
        // Stops one second short of the retry. The 1.1 seconds stepped later carry the clock 0.1
        // past the full pause.
        h.host.StepSeconds(MailWindow.kListRetrySeconds - 1);
        // A tap meanwhile sends nothing; nothing is told and nothing given.
        window.Claim(window.mails[0]);
        Assert.Equal(1, Requests("ReceiveMailReq"));
        Assert.Null(app.services.Get<WindowManager>().FindWindow<MsgBox>());
        Assert.Equal(0, app.services.Get<FindPlayer>().data.gold);

        // This success names no attachment, yet 200 gold is credited below, so the amount comes
        // from the mail the window already holds and not from the claim's answer.
        claimReply = """{"msgId":"ReceiveMailResp","errorId":"0"}""";
        h.host.StepSeconds(1.1f);
        h.StepUntilReal(() => window.mails[0].received, what: "the claim sent again");
        Assert.Equal(2, Requests("ReceiveMailReq"));
        // Another whole pause passes to show that the success ended the retries.
        h.host.StepSeconds(MailWindow.kListRetrySeconds + 1);
        Assert.Equal(2, Requests("ReceiveMailReq"));
        Assert.Equal(200, app.services.Get<FindPlayer>().data.gold);
    }

    /// <summary>
    /// Both ids must take the same path, a repeat without a pause, unlike the missing login, which
    /// waits between its tries.
    /// </summary>
    [Theory]
    [InlineData("ServerError")]
    [InlineData("SomethingNew")]
    public void A_claim_answered_with_an_error_the_box_does_not_know_is_sent_again_at_once_and_credits_once(string error)
    {
        h.Expect("Msg ReceiveMailResp ErrorId:");
        // Counts the claims answered: numbers 1 and 2 get the error and number 3 gets claimReply,
        // hence the three requests expected below. Interlocked is used because the handler runs
        // beside the test's thread.
        int answered = 0;
        Reply("/api/mail", req => req.Contains("ReceiveMailReq")
            ? Interlocked.Increment(ref answered) <= 2 ? "{\"msgId\":\"ReceiveMailResp\",\"errorId\":\"" + error + "\"}" : claimReply
            : """{"msgId":"GetMailInfoResp","errorId":"0","mail":[{"id":2,"title":"Gift","content":"b","createDate":300,"receiveDate":0,"attachment":[{"itemId":10000001,"count":200}]}]}""");
        var window = Open();
        h.host.StepSeconds(1);
        h.host.Click(window.Node.Find("Panel/List/MailList/Viewport/Grid/Mail_2")!);
        h.StepUntil(() => window.shown?.id == 2L, what: "the gift mail opened");
        h.host.Click(window.Node.Find("Panel/Detail/BtnClaim")!);
        // No pause between the tries: the three requests go in less game time than one pause would take.
        double from = h.host.Engine.Time.Time;
        h.StepUntilReal(() => window.mails[0].received, what: "the claim sent again at once");
        Assert.True(h.host.Engine.Time.Time - from < MailWindow.kListRetrySeconds, "the claim waited between its tries");
        Assert.Equal(3, Requests("ReceiveMailReq"));
        // This warning goes with the paused retry, so its absence shows that the claim never took
        // that path.
        Assert.DoesNotContain(h.log.Texts(LogLevel.Warning), l => l.StartsWith("mailInfo netErr: ", StringComparison.Ordinal));
        Assert.Equal(200, app.services.Get<FindPlayer>().data.gold);
    }

    /// <summary>
    /// These three ids end the claim for good: the claiming flag falls, the mail stays unreceived,
    /// and the only trace is a warning that ends with the id.
    /// </summary>
    [Theory]
    [InlineData("HasBeenReceived")]
    [InlineData("NeedId")]
    [InlineData("NoExistMail")]
    public void A_claim_the_backend_refuses_ends_quietly_giving_nothing_and_is_not_sent_again_by_itself(string error)
    {
        h.Expect("Msg ReceiveMailResp ErrorId:");
        claimReply = "{\"msgId\":\"ReceiveMailResp\",\"errorId\":\"" + error + "\"}";
        var window = Open();
        window.Claim(window.mails[0]);
        h.StepUntilReal(() => !window.claiming, what: "the refused claim");
        Assert.Contains(h.log.Texts(LogLevel.Warning), l => l.EndsWith("was not claimed: " + error, StringComparison.Ordinal));
        // A loaded machine may have lost a first answer on the wire (that one is sent again); none goes after the refusal.
        int sent = Requests("ReceiveMailReq");
        // Two whole pauses go by, long enough for a retry to have been sent if one had been
        // planned.
        h.host.StepSeconds(MailWindow.kListRetrySeconds * 2);
        Assert.Equal(sent, Requests("ReceiveMailReq"));
        Assert.False(window.mails[0].received);
        Assert.Null(app.services.Get<WindowManager>().FindWindow<MsgBox>());
        Assert.Equal(0, app.services.Get<FindPlayer>().data.gold);
    }

    [Fact]
    public void A_list_that_cannot_be_fetched_is_asked_for_again_every_five_seconds_of_game_time_until_it_comes()
    {
        h.Expect("WebRequest get error:HTTP/1.1 500 Internal Server Error");
        int failures = 4;
        // A route of its own is needed because Reply can only send a body, not a failing status.
        peer.Route("/api/mail", async ctx =>
        {
            bool fail;
            // The peer has recorded the current request before this runs, so the count includes
            // it: requests 1 to 4 fail and the fifth brings the list.
            lock (peer.requests) fail = peer.requests.Count(r => r.path == "/api/mail") <= failures;
            if (fail) { ctx.Response.StatusCode = 500; ctx.Response.Close(); return; }
            var body = Encoding.UTF8.GetBytes("""{"msgId":"GetMailInfoResp","errorId":"0","mail":[{"id":7,"title":"Late","content":"c","createDate":5,"receiveDate":0,"attachment":[]}]}""");
            await ctx.Response.OutputStream.WriteAsync(body);
            ctx.Response.Close();
        });
        // Open is not used because it waits for the list to be ready, and would step past the
        // first failure that is examined here.
        var window = (MailWindow)app.services.Get<WindowManager>().OpenWindow(MailWindow.kName, MailWindow.kGroup, false)!;
        // The fetch has to be over, not just sent, since the retry's wait starts from its failure.
        h.StepUntilReal(() => window.listRequests == 1 && !window.listAsking, what: "the first fetch");
        h.host.StepSeconds(MailWindow.kListRetrySeconds - 1);
        Assert.Equal(1, window.listRequests);
        // One retry period at a time: each failed fetch is asked again a period later, and the one after the failures
        // answers (one period to spare before the assert says the list never came).
        for (int i = 0; i < failures + 2 && !window.listReady; i++)
        {
            // One step covers one period; the wait after it ends when the list is there, or when
            // no fetch is open and the peer has counted as many fetches as the window.
            h.host.StepSeconds(MailWindow.kListRetrySeconds);
            // The answer is read before the game's clock moves on: a late answer would start the wait after the step.
            h.StepUntilReal(() => window.listReady || (!window.listAsking && Requests("GetMailInfoReq") == window.listRequests), what: "a fetch");
        }
        Assert.True(window.listReady);
        // Four failures and one success make exactly five fetches, so no period sent two.
        Assert.Equal(failures + 1, Requests("GetMailInfoReq"));
        Assert.Equal([7L], window.mails.Select(m => m.id));
        Assert.Null(app.services.Get<WindowManager>().FindWindow<MsgBox>());
    }

    [Fact]
    public void The_announcement_heads_the_list_once_fetched_again_after_a_failure_and_reading_it_marks_it_read()
    {
        h.Expect("WebRequest get error:HTTP/1.1 500 Internal Server Error");
        h.Expect("Failed to WaitForHttpProgressCallback:");
        h.Expect("Failed to announcement load: ");
        const string doc = "<Announcement><English><Overview><Title>New scene</Title><Content>Come and see</Content></Overview>"
            + "<Detail><Content>All about it</Content></Detail></English></Announcement>";
        // The turn counter starts at 0, so the first fetch fails and every later one gets the
        // document.
        peer.AnswerInTurn("/announcement/", n => n == 0 ? (500, "busy") : (200, doc));
        // Set before the window opens, since the announcement is fetched from under this address.
        app.WebConfigPath = peer.root;
        var window = Open();
        // The board belongs to the app and not to a window, which is why the attempts can be
        // followed across two windows below.
        var board = AnnouncementBoard.Of(app);
        Assert.False(window.announcementShown);
        // Open waits for the mails only, so the mail list is ready while the announcement still
        // shows its wait icon.
        Assert.NotNull(window.Node.Find("Panel/List/Announcement/WaitIcon"));
        // The logged failure is awaited too, so that the retry's wait is already running when the
        // clock is stepped past it by 0.1 seconds.
        h.StepUntilReal(() => board.attempts == 1 && !board.loaded && h.log.Texts(LogLevel.Error).Any(l => l.StartsWith("Failed to announcement load")), what: "the failed fetch");
        h.host.StepSeconds(AnnouncementBoard.kRetrySeconds + 0.1f);
        h.StepUntilReal(() => window.announcementShown, what: "the second fetch");
        Assert.Equal(2, board.attempts);
        Assert.Equal("New scene", window.Node.Find("Panel/List/Announcement/TitleText")!.GetComponent<Solvane.Engine.UI.Text>()!.Value);
        // The mails follow the announcement.
        Assert.NotNull(window.Node.Find("Panel/List/MailList/Viewport/Grid/Mail_2"));
        // Being shown does not count as read; the click below makes that change.
        Assert.False(board.IsRead(app));

        window.Announcement_Click();
        Assert.Equal("All about it", window.Node.Find("Panel/AnnouncementItemDetail/ContentText")!.GetComponent<Solvane.Engine.UI.Text>()!.Value);
        Assert.True(board.IsRead(app));
        // A second window shows the kept document without fetching it again.
        window.Close();
        var again = Open();
        Assert.True(again.announcementShown);
        Assert.Equal(2, board.attempts);
    }

    /// <summary>
    /// HasNews weighs the newest mail's date against the date the box last stored, and also looks
    /// for an unread announcement. The two causes are tested one after the other, with the stored
    /// date kept at 300 for the second.
    /// </summary>
    [Fact]
    public void The_mail_entry_has_news_for_mail_newer_than_the_box_showed_or_an_announcement_not_read()
    {
        // Nothing has been stored yet, so any mail date such as 300 is news.
        Assert.True(MailWindow.HasNews(app, 300));
        var window = Open();
        // Opening the box stores the newest createDate as text. From then on 300 itself is old and
        // 301 is news.
        Assert.Equal("300", app.Persistent!.GetString(MailWindow.kLastReadKey));
        Assert.False(MailWindow.HasNews(app, 300));
        Assert.True(MailWindow.HasNews(app, 301));
        window.Close();

        peer.Answer("/announcement/", "<Announcement><English><Overview><Title>T</Title></Overview></English></Announcement>");
        app.WebConfigPath = peer.root;
        // Mail dated 300 was already shown, so this news can only come from the announcement.
        Assert.True(MailWindow.HasNews(app, 300));
        window = Open();
        h.StepUntilReal(() => window.announcementShown, what: "the announcement");
        window.Announcement_Click();
        Assert.False(MailWindow.HasNews(app, 300));
    }
}

/// <summary>How the box shows a mail's texts, over the shipped language table.</summary>
public sealed class MailTextTests
{
    /// <summary>
    /// A look-up needs both sender 0 and a numeric text. Sender 7 with the same number, or sender 0
    /// with words, shows the text unchanged.
    /// </summary>
    [Theory]
    [InlineData(0u, "1023", true)]
    [InlineData(7u, "1023", false)]
    [InlineData(0u, "Summer gift", false)]
    public void A_system_mail_s_number_names_a_language_text_and_any_other_text_shows_as_it_is(uint sender, string text, bool looksUp)
    {
        using var game = new ShippedFindGame();
        var mail = new FindMail(1, text, "", 0, false, [], sender);
        var entry = game.app.services.Get<LanguageText>().GetOriginalText(text);
        Assert.Equal(looksUp ? entry : text, mail.Shown(game.app, text));
        // Guards the look-up row: with a blank table entry the comparison above would pass without
        // any text having been found.
        if (looksUp) Assert.NotEqual("", entry);
    }

    [Fact]
    public void A_system_mail_s_number_the_table_lacks_says_so()
    {
        using var game = new ShippedFindGame();
        // The sender is left out, and its default makes this a system mail, so the number is
        // looked up, not found, and replaced by the notice.
        Assert.Equal(FindMail.kInvalidTextId, new FindMail(1, "987654", "", 0, false, []).Shown(game.app, "987654"));
    }
}
