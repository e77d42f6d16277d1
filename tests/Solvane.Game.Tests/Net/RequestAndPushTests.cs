/*
 * Checks what the client sends and how the game reacts to server pushes, reading both the requests
 * the server recorded and the state of the game. The Services callback puts in a messaging factory
 * built on the server's gate and a log sink that fills mLog. StartAuthed returns once the
 * messaging login is done, so pushes sent afterwards have a client to reach. Push tests send
 * through h.server.gate and step until a follow-up request, notice or warning shows. Request tests
 * call NetworkMan or NetUtility, let the requests finish and compare the latest message of a type
 * through Sent.
 */
using Config;
using EL;
using GameNet;
using Google.Protobuf;
using Microsoft.Extensions.Logging;
using Solvane.Engine.Services;
using Solvane.Server;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Net;

/// <summary>The typed calls, the messaging login and the server's pushes, against the local game server.</summary>
public sealed class RequestAndPushTests : IDisposable
{
    readonly SessionHarness h = new();
    /// <summary>
    /// Written by Sink and read by the bad-payload test, possibly on different threads, so both
    /// lock the list itself.
    /// </summary>
    readonly List<(LogLevel level, string line)> mLog = [];
    /// <summary>
    /// Stays null until Services runs, so it can be read only after a game was started with that
    /// callback.
    /// </summary>
    GateRTMClientFactory? mGate;

    public void Dispose() => h.Dispose();

    /// <summary>The uids of every request of that kind the server saw.</summary>
    IEnumerable<ulong> UidsSent<T>(Func<T, IEnumerable<ulong>> uids) where T : class, IMessage =>
        h.server.requests.Where(r => r.message is T).SelectMany(r => uids((T)r.message!));

    /// <summary>How many requests the push-driven social fetches have sent so far.</summary>
    int SocialFetches() => h.server.requests.Count(r => r.message is FriendEnergyStateReq or FriendRelationshipReq or ListInviteesReq or GetAddFriendListReq);

    sealed class Sink(List<(LogLevel, string)> log) : ILogSink
    {
        /// <summary>
        /// Warnings about pushes can come from worker threads. Without the lock a write could
        /// change the list while a test is enumerating it.
        /// </summary>
        public void Write(LogLevel level, string category, string line) { lock (log) log.Add((level, line)); }
    }

    [Fact]
    public void A_start_tells_the_server_once_when_its_loading_nearly_finished_and_once_when_the_loading_screen_closed()
    {
        var g = h.StartInSync();
        SessionHarness.StepUntil(g, () => !g.hall.loading.isShown);
        // The closing log is sent as the screen goes away, so one more second of play gives it
        // time to reach the server.
        h.Run(g, 1);
        // Other parts of the game may send logs too, so only tags starting with load_ are
        // compared. The exact list then proves both the order and that neither was sent twice.
        var tags = h.Calls("msg.LogReq").Select(r => ((LogReq)r.message!).Tag).Where(t => t.StartsWith("load_", StringComparison.Ordinal)).ToList();
        Assert.Equal([UILoading.kLogNearlyDone, UILoading.kLogDone], tags);
        Assert.All(h.Calls("msg.LogReq").Where(r => ((LogReq)r.message!).Tag.StartsWith("load_", StringComparison.Ordinal)),
            r => Assert.Equal("", ((LogReq)r.message!).Content));
    }

    /// <summary>
    /// Passed to StartInSync, which hands it the new game's scope so that these services take part
    /// in the start.
    /// </summary>
    void Services(ServiceScope scope)
    {
        mGate = new GateRTMClientFactory(h.server.gate);
        // Not owned by the scope: the test keeps its own reference and reads the recorded clients
        // and logins from it.
        scope.Add<IRTMClientFactory>(mGate, owned: false);
        // Only warnings and above get through, so mLog stays free of ordinary log lines.
        scope.Add(GameLogging.Create(LogLevel.Warning, new Sink(mLog)));
    }

    TestGame StartAuthed()
    {
        var g = h.StartInSync(services: Services);
        SessionHarness.StepUntil(g, () => SessionHarness.Net(g).rtm.authed);
        return g;
    }

    /// <summary>
    /// Takes the most recent request of that type. It throws if none was sent, which fails the test
    /// at that point.
    /// </summary>
    T Sent<T>() where T : class, IMessage => (T)h.server.requests.Last(r => r.message is T).message!;

    [Fact]
    public void Slices_and_fields_go_out_as_the_callers_give_them()
    {
        var g = h.StartInSync(services: Services);
        var net = SessionHarness.Net(g);
        // Ten ids, 100 to 109, so each id shows the index it was taken from.
        var ids = Enumerable.Range(0, 10).Select(i => (ulong)(100 + i)).ToList();

        // Start 2 and count 3 pick indexes 2, 3 and 4, which hold 102, 103 and 104.
        net.AcceptFriendRequest(ids, 2, 3);
        SessionHarness.SettleRequests(g);
        Assert.Equal([102UL, 103, 104], Sent<AcceptAddFriendReq>().Uids);

        // Start 9 with count 0 is a valid empty slice: the request still goes out, with no uids in
        // it.
        net.FriendEnergySend(ids, 9, 0);
        net.LoadHistoryData(2023);
        net.FetchFriendRequestList();
        net.GetFriendRanking(7);
        net.GetGroupRanking(7);
        SessionHarness.SettleRequests(g);
        Assert.Empty(Sent<SendFriendEnergyReq>().Uids);
        Assert.Equal("2023", Sent<LoadHistoryDataReq>().Version);
        // Protobuf messages compare by value, so equality with a new instance means that no field
        // was filled in.
        Assert.Equal(new GetAddFriendListReq(), Sent<GetAddFriendListReq>());
        Assert.Equal(new GetFriendRankingInfoReq { ActivityId = 7 }, Sent<GetFriendRankingInfoReq>());
        Assert.Equal(new GetRankingInfoReq { ActivityId = 7, RankingType = RankingType.RankingGroup }, Sent<GetRankingInfoReq>());

        // A slice past the end is the caller's mistake: refused before anything is sent.
        int before = h.server.requests.Count;
        // Start 8 plus count 3 needs 11 ids and there are 10. The exception comes from the call
        // itself, not through a task.
        Assert.Throws<ArgumentOutOfRangeException>(() => net.RejectFriendRequest(ids, 8, 3));
        SessionHarness.SettleRequests(g);
        Assert.Equal(before, h.server.requests.Count);
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("acc-1", true)]
    public void A_log_goes_on_the_entry_path_with_the_account_header_only_once_the_platform_knows_the_account(string platformId, bool header)
    {
        var g = h.StartInSync(services: Services);
        // A session of its own, on a client of its own that has never authenticated.
        using var own = new ServiceScope("log client");
        // The new scope borrows only the game's clock. Everything that could carry the game's
        // login is built afresh.
        own.Add(g.services.Get<TimeProvider>());
        EL.ThreadDispatcher.Register(own);
        var client = NetServices.Register(own, new AppSettings { archiveKey = "log" }, new NetSettings { serverUrl = h.server.url })!;
        // An empty platformId gives a guest account without id or key, which is how this test
        // makes a platform that does not know its account yet.
        var platform = SolvaneMerge.Platform.PlatformSDK.AddTo(new Solvane.Engine.Scene.Node("platform", g.host.Engine.KeepRoot),
            new SolvaneMerge.Platform.DesktopPlatformAdapter(() => DeviceGuestAccount.Fixed(platformId, platformId.Length > 0 ? "k" : "")));
        var net = new NetworkMan(g.game!, client, new NetworkManOptions { platform = platform });

        net.SendLog("probe", "early");
        // The game does not step this separate client, so the loop has to call Update itself until
        // no request is pending.
        Wait.Until(() => { client.Update(0.1f); Thread.Sleep(1); }, () => client.pendingCount <= 0, 2000, "the early log's send");
        net.Dispose();

        // The running game sends logs of its own to the same server, so the request is picked out
        // by its tag.
        var seen = Assert.Single(h.Calls("msg.LogReq"), r => ((LogReq)r.message!).Tag == "probe");
        Assert.StartsWith(GameServer.kEntryPrefix, seen.path);
        Assert.False(seen.headers.ContainsKey("Authorization"));
        Assert.Equal(header, seen.headers.TryGetValue("ZXID", out var zxid));
        if (header) Assert.Equal(platformId, zxid);
        Assert.Contains(("probe", "early"), h.server.store.ReadClientLog());
    }

    [Fact]
    public void The_first_sync_asks_for_a_messaging_token_and_logs_the_client_in_at_the_gate()
    {
        var g = StartAuthed();
        var net = SessionHarness.Net(g);

        Assert.Single(h.Calls("msg.RTMTokenReq"));
        var client = Assert.Single(mGate!.made);
        Assert.Equal(1, mGate.inits);
        Assert.Equal(h.server.gate.endpoint, client.endpoint);
        Assert.Equal(MessagingGate.kPid, client.pid);
        Assert.Equal((long)g.game!.GetManager<AccountMan>()!.uid, client.uid);
        Assert.True(client.autoRelogin);
        Assert.Single(client.logins);
        Assert.True(h.server.gate.IsOnline((ulong)client.uid));
        // NetworkMan is itself the listener, so pushes from the gate arrive there first.
        Assert.Same(net, net.rtm.listener);

        // In step and authenticated: the 60-s check asks for nothing more.
        h.Run(g, 61);
        Assert.Single(h.Calls("msg.RTMTokenReq"));
    }

    [Fact]
    public void A_kick_out_at_the_gate_is_recovered_by_the_next_60_s_check_with_a_fresh_token()
    {
        var g = StartAuthed();
        var net = SessionHarness.Net(g);
        var client = mGate!.made.Single();

        h.server.gate.Kickout((ulong)client.uid);
        // Waiting for the drop first matters: otherwise the later wait for authed could pass on
        // the old login.
        SessionHarness.StepUntil(g, () => !net.rtm.authed);
        h.Run(g, 61);
        SessionHarness.StepUntil(g, () => net.rtm.authed);

        Assert.Equal(2, h.Calls("msg.RTMTokenReq").Count());
        Assert.Single(mGate.made); // same gate, project and player: the client is kept
        Assert.Equal(2, client.logins.Count);
        // Two different entries show that the second login did not reuse the token of the first.
        Assert.NotEqual(client.logins[0], client.logins[1]);
    }

    /// <summary>
    /// The same notice is sent once as binary and once as text, and both forms must lead to the
    /// same fetch.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_friend_gift_push_makes_the_energy_manager_fetch_that_friends_gift_state(bool asText)
    {
        var g = StartAuthed();
        ulong me = (ulong)mGate!.made.Single().uid;

        h.server.gate.Push(me, Notify.NewFriendGift, new NewFriendGiftNotify { Uid = 42 }, asText);
        // The push itself carries only the friend's uid, so the sign that it was understood is a
        // request naming 42.
        SessionHarness.StepUntil(g, () => UidsSent<FriendEnergyStateReq>(r => r.Uids).Contains(42UL));
    }

    [Theory]
    [InlineData(59)]
    [InlineData(60)]
    public void A_friendship_ended_or_new_friend_push_marks_that_players_relation_stale(byte type)
    {
        var g = StartAuthed();
        // Both bodies are a bare uid under field 1: 300 as a two-byte varint.
        h.server.gate.PushRaw((ulong)mGate!.made.Single().uid, type, [0x08, 0xAC, 0x02], "");
        // In the body, 0xAC gives its low seven bits, 44, and 0x02 adds 2 × 128 = 256, which makes
        // the uid 300 looked for here.
        SessionHarness.StepUntil(g, () => UidsSent<FriendRelationshipReq>(r => r.Uids).Contains(300UL));
    }

    [Fact]
    public void The_text_payload_wins_over_the_binary_one()
    {
        var g = StartAuthed();
        ulong me = (ulong)mGate!.made.Single().uid;
        h.server.gate.PushRaw(me, (byte)Notify.NewFriend, new NewFriendNotify { Uid = 1 }.ToByteArray(),
            Convert.ToBase64String(new NewFriendNotify { Uid = 2 }.ToByteArray()));
        SessionHarness.StepUntil(g, () => UidsSent<FriendRelationshipReq>(r => r.Uids).Contains(2UL));
        // The two payloads carry different uids, so a request for 1 would show that the binary one
        // had been used as well.
        Assert.DoesNotContain(1UL, UidsSent<FriendRelationshipReq>(r => r.Uids));
    }

    [Fact]
    public void A_new_mail_push_makes_the_mail_box_fetch_its_list_again()
    {
        var g = StartAuthed();
        // The start may already have fetched the list, so the test waits for the count to grow
        // past this figure, not for a first request.
        int fetched = h.Calls("msg.GetMailReq").Count();
        h.server.gate.PushRaw((ulong)mGate!.made.Single().uid, (byte)Notify.NewEmail, [], "");
        SessionHarness.StepUntil(g, () => h.Calls("msg.GetMailReq").Count() > fetched);
    }

    [Theory]
    [InlineData(57, "msg.ListInviteesReq")]
    [InlineData(61, "msg.GetAddFriendListReq")]
    public void Pushes_without_a_payload_make_their_managers_fetch_again(byte type, string request)
    {
        var g = StartAuthed();
        // Counted before the push, since the start may already have sent requests of this kind.
        int before = h.Calls(request).Count();
        h.server.gate.PushRaw((ulong)mGate!.made.Single().uid, type, [], "");
        SessionHarness.StepUntil(g, () => h.Calls(request).Count() > before);
    }

    [Fact]
    public void A_new_invitation_push_raises_the_invitation_notice()
    {
        var g = StartAuthed();
        var invites = g.game!.GetManager<InviteMan>()!;
        // The notice must be off beforehand, or the wait below would pass without the push having
        // done anything.
        Assert.False(invites.hasInvitorNotice);
        h.server.gate.PushRaw((ulong)mGate!.made.Single().uid, (byte)Notify.NewInvitation, [], "");
        SessionHarness.StepUntil(g, () => invites.hasInvitorNotice);
    }

    /// <summary>
    /// Each row gives the push type, the binary body, the text body and words the warning must
    /// contain. An empty binary body parses without error but leaves uid 0, so it is refused for
    /// naming no player. The last row is valid Base64 around a broken message: 0x80 says another
    /// byte follows, and none does.
    /// </summary>
    public static TheoryData<byte, byte[], string, string> BadPayloads => new()
    {
        { 58, [0xFF, 0xFF], "", "not a NewFriendGiftNotify" },            // a truncated varint tag
        { 58, [], "not base64!", "not Base64" },
        { 58, [], "", "names no player" },                                 // empty: uid 0
        { 59, [0x08], "", "not a DecFriendNotify" },                       // field 1 without its value
        { 60, [0x0A, 0x05, 0x01], "", "not a NewFriendNotify" },           // a length past the end
        { 60, [], Convert.ToBase64String([0x08, 0x80]), "not a NewFriendNotify" },
    };

    [Theory]
    [MemberData(nameof(BadPayloads))]
    public void A_push_with_a_bad_payload_is_dropped_with_a_warning(byte type, byte[] binary, string text, string why)
    {
        var g = StartAuthed();
        ulong me = (ulong)mGate!.made.Single().uid;

        // Baseline for the good push sent after the bad one. Only growth beyond it proves that
        // pushes still get through.
        int before = h.Calls("msg.GetAddFriendListReq").Count();
        h.server.gate.PushRaw(me, type, binary, text);
        // A push after it still arrives: nothing was broken by the bad one.
        h.server.gate.Push(me, Notify.FriendRequest);
        // The two pushes reach the main thread from worker threads, in either order: wait for both.
        bool Warned() { lock (mLog) return mLog.Any(l => l.level == LogLevel.Warning && l.line.Contains($"push {type}", StringComparison.Ordinal)); }
        SessionHarness.StepUntil(g, () => h.Calls("msg.GetAddFriendListReq").Count() > before && Warned());
        // Both texts must be in the same line, so a warning about another push or for another
        // reason does not count.
        lock (mLog) Assert.Contains(mLog, l => l.level == LogLevel.Warning && l.line.Contains(why, StringComparison.Ordinal) && l.line.Contains($"push {type}", StringComparison.Ordinal));
        Assert.True(g.game!.isRunning);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(30)]
    [InlineData(52)]
    [InlineData(105)]
    [InlineData(200)]
    public void Other_push_kinds_do_nothing(byte type)
    {
        var ui = new RecordingUI();
        var g = h.StartInSync(ui, Services);
        SessionHarness.StepUntil(g, () => SessionHarness.Net(g).rtm.authed);
        // Lets requests left over from the start finish before the counts are taken. A late social
        // fetch would otherwise look like an effect of the push.
        SessionHarness.SettleRequests(g);
        int fetched = h.Calls("msg.GetMailReq").Count();
        int social = SocialFetches();
        h.server.gate.PushRaw((ulong)mGate!.made.Single().uid, type, [1, 2, 3], "");
        // A mail push after it: once the mail box fetches again, the first push has been handled.
        h.server.gate.Push((ulong)mGate.made.Single().uid, Notify.NewEmail);
        SessionHarness.StepUntil(g, () => h.Calls("msg.GetMailReq").Count() > fetched);
        // The total covers four kinds of social request, so a push wrongly routed to any of those
        // fetches would change it.
        Assert.Equal(social, SocialFetches());
        Assert.Empty(ui.errors);
    }

    [Fact]
    public void An_account_change_push_ends_the_game_with_the_restart_box_and_both_next_start_flags()
    {
        var ui = new RecordingUI();
        var g = h.StartInSync(ui, Services);
        SessionHarness.StepUntil(g, () => SessionHarness.Net(g).rtm.authed);

        h.server.gate.Push((ulong)mGate!.made.Single().uid, Notify.UserModify);
        // Steps until the box is recorded. The count is then checked again with Single, so a
        // second box already raised would fail the test.
        SessionHarness.StepUntil(g, () => ui.errors.Count > 0);

        var box = Assert.Single(ui.errors);
        Assert.Equal("#SystemGameShutDownTip", box.key);
        Assert.Equal(ErrorCodeUtility.ConvertToCommonCode(GameErrorCode.AccountChanged), box.code);
        Assert.NotNull(box.close); // its button restarts the game
        // Both flags are checked because they are separate, and the push has to set the two of
        // them.
        Assert.True(g.game!.updateManager!.IsNeedWaitUpdate());
        Assert.True(g.game.updateManager.IsNeedWaitUpdate2());
    }

    [Fact]
    public void A_binary_upload_asks_for_a_url_and_puts_exactly_its_bytes_there()
    {
        var g = h.StartInSync(services: Services);
        var net = SessionHarness.Net(g);
        // Includes 0 and 255, so a path that treated the data as text or stopped at a zero byte
        // would not store the same array.
        byte[] bytes = [1, 2, 3, 0, 255, 7];

        var task = (SimpleResultedAsyncTask<string>)g.game!.StartAsyncTaskGlobal(NetUtility.ATUploadBinFile(net, bytes))!;
        SessionHarness.StepUntil(g, () => !task.keepWaiting);

        Assert.True(task.isSuccess, task.error);
        // The size is announced before the upload: 6 is the length of the array above.
        Assert.Equal(new GetPreSignedUrlReq { Ext = "bin", Bytes = 6 }, Sent<GetPreSignedUrlReq>());
        Assert.StartsWith("uploads/", task.result);
        // The task's result is the key under which the server stored the file, so it can be used
        // directly to read the bytes back.
        Assert.Equal(bytes, h.server.uploads.Read(task.result!));
    }

    [Fact]
    public void A_refused_put_fails_the_upload_with_code_0_and_is_not_retried()
    {
        var g = h.StartInSync(services: Services);
        // Only the PUT is refused. The request for a URL still succeeds, so the failure comes in
        // the second step of the upload.
        h.server.uploads.refusePuts = true;

        var task = (SimpleResultedAsyncTask<string>)g.game!.StartAsyncTaskGlobal(NetUtility.ATUploadBinFile(SessionHarness.Net(g), [9, 9]))!;
        SessionHarness.StepUntil(g, () => !task.keepWaiting);

        Assert.False(task.isSuccess);
        Assert.Equal(0, task.errorCode);
        Assert.Contains("403", task.error);
        // A retry of the whole upload would have asked for a second URL.
        Assert.Single(h.Calls("msg.GetPreSignedUrlReq"));
    }

    /// <summary>
    /// The extension sent is in lower case whatever the file name uses, so photo.JPG goes up as
    /// jpg.
    /// </summary>
    [Theory]
    [InlineData("texture", "png")]
    [InlineData("photo.JPG", "jpg")]
    [InlineData("clip.mp4", "mp4")]
    public void Image_and_video_uploads_go_up_as_their_own_file_type(string what, string ext)
    {
        var g = h.StartInSync(services: Services);
        var net = SessionHarness.Net(g);
        using var dir = new TempDir();
        byte[] expected;
        SimpleResultedAsyncTask<string>? task;
        if (what == "texture")
        {
            var texture = Solvane.Engine.Rendering.Texture.Solid("shot", 3, 2, Solvane.Engine.Color.FromBytes(10, 200, 30));
            // The raw pixels are kept as the expected value because the upload is encoded. The
            // stored PNG is decoded before the two are compared.
            expected = texture.Pixels;
            task = NetUtility.UploadImage(g.game!, net, texture);
        }
        else
        {
            string path = Path.Combine(dir.path, what);
            // The values run from 0 to 255 and then start again at 0 up to 43. This is no real
            // image or video, so the upload must pass the file on without decoding it.
            expected = [.. Enumerable.Range(0, 300).Select(i => (byte)i)];
            File.WriteAllBytes(path, expected);
            task = ext == "mp4" ? NetUtility.UploadVideo(g.game!, net, path) : NetUtility.UploadImage(g.game!, net, path);
        }
        SessionHarness.StepUntil(g, () => !task!.keepWaiting);

        Assert.True(task!.isSuccess, task.error);
        Assert.EndsWith("." + ext, task.result);
        var stored = h.server.uploads.Read(task.result!) ?? throw new Xunit.Sdk.XunitException("nothing stored");
        Assert.Equal(ext, Sent<GetPreSignedUrlReq>().Ext);
        // The announced size must match what was stored. For a texture that is the length of the
        // encoded PNG, not of its pixels.
        Assert.Equal(stored.Length, Sent<GetPreSignedUrlReq>().Bytes);
        // A texture goes up as a PNG of its pixels; a file as its bytes.
        Assert.Equal(expected, what == "texture" ? Solvane.Engine.Assets.Png.Decode(stored).Rgba : stored);
    }

    /// <summary>
    /// The first file exists but has a type the upload does not take. The other two have accepted
    /// types but no file behind them, so each error has one clear cause.
    /// </summary>
    [Theory]
    [InlineData("notes.txt", "unsupported file type")]
    [InlineData("missing.png", "read fail")]
    [InlineData("missing.mov", "read fail")]
    public void An_upload_of_a_file_it_cannot_use_fails_before_asking_for_a_url(string name, string error)
    {
        var g = h.StartInSync(services: Services);
        using var dir = new TempDir();
        string path = Path.Combine(dir.path, name);
        // Only the .txt file is written, so its failure cannot be put down to a missing file.
        if (name.EndsWith(".txt", StringComparison.Ordinal)) File.WriteAllText(path, "hello");
        var task = name.EndsWith(".mov", StringComparison.Ordinal)
            ? NetUtility.UploadVideo(g.game!, SessionHarness.Net(g), path)
            : NetUtility.UploadImage(g.game!, SessionHarness.Net(g), path);
        SessionHarness.StepUntil(g, () => !task!.keepWaiting);

        Assert.False(task!.isSuccess);
        Assert.Equal((error, 0L), (task.error, task.errorCode));
        // No URL was asked for, so a file that cannot be used leaves no trace of an upload on the
        // server.
        Assert.Empty(h.Calls("msg.GetPreSignedUrlReq"));
    }

    sealed class TempDir : IDisposable
    {
        /// <summary>
        /// The system adds a unique ending to the prefix, so tests running side by side do not
        /// share a folder.
        /// </summary>
        public readonly string path = Directory.CreateTempSubdirectory("uploads").FullName;
        /// <summary>
        /// The recursive flag is needed because tests leave files inside, and deleting a folder
        /// that is not empty would throw.
        /// </summary>
        public void Dispose() => Directory.Delete(path, true);
    }
}
