/*
 * Tests BroadcastMan in two ways. Some tests build it on stub functions, which set login, clock
 * and sending by hand, and others use it inside a game connected to the harness's server. There a
 * notice is placed on the server, Run gives the game time to fetch it into curNoticeList, and
 * ShowNext tries to show the front one. Showing waits for the sender's profile, so tests poll
 * through ShowNextOnceNamed. The remaining tests check the notice content and what the server
 * accepts.
 */
using GameNet;
using SolvaneMerge.Tests.Net;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Hud;

/// <summary>Broadcast notices against the local game server: the login gate, the filters, showing, the pause.</summary>
public sealed class BroadcastTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each one gets its own harness and server
    /// state.
    /// </summary>
    readonly SessionHarness h = new();

    public void Dispose() => h.Dispose();

    static BroadcastMan Man(TestGame g) => g.game!.GetManager<BroadcastMan>()!;

    /// <summary>An object id with a basic row in the shipped tables.</summary>
    static int KnownItem(TestGame g) =>
        g.game!.configMan.GetObjBasicConfigs().First(r => r.Name.Length > 0).Id;

    /// <summary>
    /// Enters the game's services first, because the test calls the manager from outside the game's
    /// own frames. The result is null when nothing can be shown now: the queue is empty, the pause
    /// is running, the front item is unknown or the sender's name has not arrived.
    /// </summary>
    string? ShowNext(TestGame g)
    {
        using var _ = g.services.Enter();
        return Man(g).TryShowNextNotice_Item();
    }

    /// <summary>The next notice's text, once the sender's profile has come in from the server.</summary>
    string ShowNextOnceNamed(TestGame g)
    {
        string? text = null;
        // Each poll is a real attempt to show. The one that succeeds also takes the notice off the
        // queue and starts the pause, so its text has to be caught inside the condition.
        SessionHarness.StepUntil(g, () => (text = ShowNext(g)) != null);
        return text!;
    }

    [Fact]
    public void Nothing_is_fetched_while_logged_out()
    {
        // Raised inside the stub itself, so a request counts even though its task is never
        // completed.
        var fetches = 0;
        using var ts = new TestScope();
        var man = new BroadcastMan(new BroadcastServices
        {
            isLoggedIn = () => false,
            fetch = () => { fetches++; return new TypedNetAsyncTask<GetNoticeListResp>(); },
            send = _ => new NetAsyncTask(),
            storage = new DeviceClientStorage(new MemoryKeyValueStore()),
            nowSeconds = () => 1000,
            gameSeconds = () => 0,
            global = () => null,
            itemNameKey = _ => null,
        });
        for (int i = 0; i < 5; i++) man.Update(1);
        Assert.Equal(0, fetches);
    }

    /// <summary>
    /// A notice goes out when broadcasts are enabled and the player is no tester, or is one with
    /// allowTesterMakeNotice set. So (true, true, true) sends, (true, true, false) does not, and
    /// the last row is stopped by the enabled switch alone.
    /// </summary>
    [Theory]
    [InlineData(false, true, false, true)]
    [InlineData(true, true, false, false)]
    [InlineData(true, true, true, true)]
    [InlineData(false, false, false, false)]
    public void A_reward_is_announced_as_an_item_notice_from_this_player_unless_a_tester_or_broadcasts_are_off(
        bool tester, bool enabled, bool testerAllowed, bool sent)
    {
        var notices = new List<Notice>();
        using var ts = new TestScope();
        var man = new BroadcastMan(new BroadcastServices
        {
            isLoggedIn = () => true,
            fetch = () => new TypedNetAsyncTask<GetNoticeListResp>(),
            send = n => { notices.Add(n); return new NetAsyncTask(); },
            storage = new DeviceClientStorage(new MemoryKeyValueStore()),
            nowSeconds = () => 1000,
            gameSeconds = () => 0,
            global = () => null,
            itemNameKey = _ => null,
            isTestAccount = () => tester,
            isBroadcastEnabled = () => enabled,
            myUid = () => 4242,
        })
        { allowTesterMakeNotice = testerAllowed };
        man.NoticeReward(new RewardCommitData { rewardId = 12000105, rewardCount = 3 });
        if (!sent) { Assert.Empty(notices); return; }
        var n = Assert.Single(notices);
        // The client fills in its own uid and leaves the notice id at 0.
        Assert.Equal((4242UL, 0L), (n.FromUid, n.Id));
        Assert.Equal("{\"type\":1,\"id\":12000105,\"num\":3}", n.Content);
    }

    [Fact]
    public void A_sent_notice_is_fetched_shown_once_with_the_senders_name_and_its_id_is_kept()
    {
        var g = h.StartInSync();
        int item = KnownItem(g);
        ulong sender = Social.SocialFixture.Player(h, "sender", "Marigold");
        var sent = h.server.broadcasts.AddItem(sender, item, 1);
        h.Run(g, 2);
        Assert.NotEmpty(h.Calls("msg.GetNoticeListReq"));
        Assert.Equal([sent.Id], Man(g).curNoticeList.Select(n => n.Id));

        // Named as the sender's profile names them (not by number), once the social cache has it.
        var text = ShowNextOnceNamed(g);
        Assert.Contains("Marigold", text);
        Assert.DoesNotContain(sender.ToString(System.Globalization.CultureInfo.InvariantCulture), text);
        // Showing removes the notice from the queue and stores its id on the device. The check
        // after the next fetch relies on that stored id.
        Assert.Empty(Man(g).curNoticeList);
        IClientStoragePort storage = ((SolvaneMerge.Game)g.game!).clientStorage;
        Assert.True(storage.TryGetClientStorage(BroadcastMan.kRecordedNoticeId, out var kept));
        Assert.Equal(sent.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), kept);

        // The next fetch skips it; the pause lies in the table's range, whole seconds.
        h.Run(g, Man(g).fetchIntervalSec + 2);
        // Shows that a second request really ran, so the empty list below means the notice was
        // skipped and not merely that nothing was fetched.
        Assert.True(h.Calls("msg.GetNoticeListReq").Count() >= 2);
        Assert.Empty(Man(g).curNoticeList);
        Assert.Null(ShowNext(g));
    }

    /// <summary>A sender who set no name shows by a default "Guest X0X0X0" name; the own player by the one their profile shows.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_sender_without_a_name_shows_by_the_default_name_their_profile_shows(bool self)
    {
        var g = h.StartInSync();
        int item = KnownItem(g);
        var social = g.game!.GetManager<SocialMan>()!;
        ulong sender = self ? social.myId : Social.SocialFixture.Player(h, "nameless");
        h.server.broadcasts.AddItem(sender, item, 1);
        h.Run(g, 2);
        var text = ShowNextOnceNamed(g);
        // The default name has three pairs of letter and digit, such as "Guest A1B2C3". The group
        // captures the name without the rest of the sentence, to compare it with what the social
        // manager gives.
        var m = System.Text.RegularExpressions.Regex.Match(text, @"^(Guest [A-Z][0-9][A-Z][0-9][A-Z][0-9]) just got ");
        Assert.True(m.Success, "the bubble reads: " + text);
        using var _ = g.services.Enter();
        if (self) Assert.Equal(social.GetName(), m.Groups[1].Value);
        else Assert.Equal(social.NameOrDefault(sender, null), m.Groups[1].Value);
    }

    [Fact]
    public void The_pause_between_two_notices_is_kept_and_an_unknown_item_holds_the_queue()
    {
        var g = h.StartInSync();
        int item = KnownItem(g);
        ulong first = Social.SocialFixture.Player(h, "first", "Ash"), last = Social.SocialFixture.Player(h, "last", "Rowan");
        h.server.broadcasts.AddItem(first, item, 1);
        var unknown = h.server.broadcasts.AddItem(first, 999_999_999, 1); // no such object in this build
        h.server.broadcasts.AddItem(last, item, 2);
        h.Run(g, 2);
        // All three notices are queued, so an unknown item is not dropped on fetching; it is held
        // back only when its turn to show comes.
        Assert.Equal(3, Man(g).curNoticeList.Count);

        Assert.Contains("Ash", ShowNextOnceNamed(g));
        var (min, max) = Man(g).displayIntervalMinMax;
        Assert.True(min > 0 && max >= min);
        Assert.Null(ShowNext(g)); // within the pause
        // The pause lies between min and max, so max + 1 seconds outlasts it whichever length was
        // chosen.
        h.Run(g, max + 1);
        // The unknown item is not shown, not remembered, and stays first: the one behind it waits.
        for (int i = 0; i < 3; i++) Assert.Null(ShowNext(g));
        Assert.Equal([unknown.Id], Man(g).curNoticeList.Take(1).Select(n => n.Id));
        // The unknown notice and the one from Rowan are left; the three attempts removed neither.
        Assert.Equal(2, Man(g).curNoticeList.Count);
        IClientStoragePort storage = ((SolvaneMerge.Game)g.game!).clientStorage;
        Assert.True(storage.TryGetClientStorage(BroadcastMan.kRecordedNoticeId, out var kept));
        // The stored id can only come from a notice that was shown, so the one held back must not
        // appear here.
        Assert.NotEqual(unknown.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), kept);
    }

    [Fact]
    public void The_server_refuses_a_notice_that_is_not_an_item_and_stamps_the_sender()
    {
        var g = h.StartInSync();
        var net = SessionHarness.Net(g);
        NetAsyncTask bad, good;
        using (g.services.Enter())
        {
            // Posted through the network manager, past BroadcastMan, so the server's own check on
            // the content is what answers.
            bad = net._PostHttpMessageTyped<SendNoticeResp>(new SendNoticeReq { Notice = new Notice { Content = "{\"type\":2}" } }, 0);
            // Claims to come from uid 1. The server is expected to replace that with the uid of
            // the logged-in player.
            good = net._PostHttpMessageTyped<SendNoticeResp>(new SendNoticeReq { Notice = new Notice { FromUid = 1, Content = BroadcastUtility.ItemContent(5, 1) } }, 0);
        }
        SessionHarness.StepUntil(g, () => !bad.keepWaiting && !good.keepWaiting);
        Assert.False(bad.isSuccess);
        Assert.True(good.isSuccess);
        // Holding a single notice also proves that the refused one was not stored.
        var kept = Assert.Single(h.server.broadcasts.List().NoticeList);
        Assert.Equal(h.server.FindPlayer("guest-test")!.uid, kept.FromUid);
    }

    /// <summary>
    /// The type is compared as a number: 1.0 counts as 1, while the string "1" does not. An array
    /// or text that is not JSON gives None instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("{\"type\":1,\"id\":5,\"num\":1}", BroadcastUtility.BroadcastType.Item)]
    [InlineData("{\"type\":1.0}", BroadcastUtility.BroadcastType.Item)]
    [InlineData("{\"type\":2}", BroadcastUtility.BroadcastType.None)]
    [InlineData("{\"type\":\"1\"}", BroadcastUtility.BroadcastType.None)]
    [InlineData("[1]", BroadcastUtility.BroadcastType.None)]
    [InlineData("not json", BroadcastUtility.BroadcastType.None)]
    public void Only_an_object_with_type_1_is_an_item_notice(string content, BroadcastUtility.BroadcastType expected) =>
        Assert.Equal(expected, BroadcastUtility._ParseType(content));

    /// <summary>
    /// The count is written as given, so -2 stays -2 and is not clamped.
    /// </summary>
    [Fact]
    public void Item_content_is_compact_json_in_member_order() =>
        Assert.Equal("{\"type\":1,\"id\":10203,\"num\":-2}", BroadcastUtility.ItemContent(10203, -2));
}
