/*
 * Scripts the answers of a loopback gate and checks what the client makes of them: the values and
 * code handed to a callback or returned, and the keys put in the quest. LoggedIn gives a test a
 * fixture whose gate already runs the test's script, often one built by Replies. The test then
 * calls the client, reads the quest back with NextQuest and waits for the callback through Take.
 * Callbacks arrive asynchronously, so they only add their arguments to a BlockingCollection, and
 * the assertions run on the test thread. Some tests skip the login on purpose, to see calls that
 * are refused before anything is sent.
 */
using System.Collections.Concurrent;
using Kvrn.Proto;

namespace Kvrn.Rtm.Tests.Rtm;

public class AnswerHandlingTests
{
    /// <summary>
    /// Waits up to LoopbackGate.Patience for one callback and removes its entry, so a test can
    /// reuse one collection and the next Take reads the next callback. A callback that does not
    /// come fails the test with a TimeoutException instead of hanging it.
    /// </summary>
    static T Take<T>(BlockingCollection<T> c) => c.TryTake(out var v, LoopbackGate.Patience) ? v : throw new TimeoutException("no callback");

    /// <summary>
    /// Logs in first and sets the script afterwards, so the auth quest is still answered by the
    /// gate's own default. With the order reversed, the test's script would have to answer auth as
    /// well. The caller owns the fixture and must dispose it.
    /// </summary>
    static RtmFixture LoggedIn(Func<Quest, Answer?> answers)
    {
        var f = new RtmFixture();
        f.Login();
        f.gate.answerer = answers;
        return f;
    }

    /// <summary>
    /// Builds a script that gives the same parameters to whatever quest arrives, without looking at
    /// its method. The Answer is made anew inside the lambda because it belongs to the one quest it
    /// replies to.
    /// </summary>
    static Func<Quest, Answer?> Replies(params (string key, object? value)[] keys) => q =>
    {
        var a = new Answer(q);
        foreach (var (k, v) in keys) a.Param(k, v);
        return a;
    };

    [Fact]
    public void Group_members_with_online_ones()
    {
        using var f = LoggedIn(Replies(("uids", new List<long> { 1, 2 })));
        var got = new BlockingCollection<(HashSet<long>?, HashSet<long>?, int)>();
        Assert.True(f.client.GetGroupMembers((all, online, code) => got.Add((all, online, code)), 5));
        var quest = f.gate.NextQuest("getgroupmembers");
        // The call names only the group, yet the quest carries online = true, so the flag is a
        // default of this form.
        Assert.Equal((5L, true), (quest.Want<long>("gid"), quest.Want<bool>("online")));
        var (all, online, code) = Take(got);
        Assert.Equal([1L, 2L], all!.Order());
        Assert.Equal(0, code);
        // The answer had no "onlines" at all. That counts as nobody online: an empty set with code
        // 0, not null and not an error.
        Assert.Empty(online!);

        // The other way round, "uids" is required. Without it both sets are null, even though
        // "onlines" is well formed here.
        f.gate.answerer = Replies(("onlines", new List<long> { 1 }));
        f.client.GetGroupMembers((a, o, c) => got.Add((a, o, c)), 5);
        Assert.Equal((null, null, Kvrn.ErrorCode.KVRN_EC_CORE_INVALID_PACKAGE), Take(got));

        // A part of the wrong type fails differently from a missing one: the members already read
        // are kept, online becomes null and the code reports the bad package.
        f.gate.answerer = Replies(("uids", new List<long> { 3 }), ("onlines", "bad"));
        f.client.GetGroupMembers((a, o, c) => got.Add((a, o, c)), 5);
        (all, online, code) = Take(got);
        Assert.Equal([3L], all!);
        Assert.Null(online);
        Assert.Equal(Kvrn.ErrorCode.KVRN_EC_CORE_INVALID_PACKAGE, code);
    }

    [Fact]
    public void Group_info_with_a_server_error_gives_empty_texts_and_the_code()
    {
        // The server's own code must reach the callback unchanged. The texts are not null in this
        // case, unlike in the next test, where the call never starts.
        using var f = LoggedIn(q => LoopbackGate.Error(q, ErrorCode.RTM_EC_NOT_GROUP_MEMBER));
        var got = new BlockingCollection<(string?, string?, int)>();
        f.client.GetGroupInfo((o, p, c) => got.Add((o, p, c)), 5);
        Assert.Equal(("", "", ErrorCode.RTM_EC_NOT_GROUP_MEMBER), Take(got));
    }

    [Fact]
    public void A_call_that_cannot_start_reports_only_when_the_setting_asks()
    {
        using var quiet = new RtmFixture();
        var got = new BlockingCollection<(string?, string?, int)>();
        // There was no login, so the call returns false. By default that return value is the only
        // report, and the short wait is there to catch a callback that should not come.
        Assert.False(quiet.client.GetGroupInfo((o, p, c) => got.Add((o, p, c)), 5));
        Assert.False(got.TryTake(out _, TimeSpan.FromMilliseconds(200)));

        // With the setting on, the same refusal also runs the callback, with nulls and the
        // connection code. A caller therefore hears of it twice: through false and through the
        // callback.
        using var loud = new RtmFixture(configure: c => c.forceTriggerCallbackWhenAsyncMethodReturnFalse = true);
        Assert.False(loud.client.GetGroupInfo((o, p, c) => got.Add((o, p, c)), 5));
        Assert.Equal((null, null, Kvrn.ErrorCode.KVRN_EC_CORE_INVALID_CONNECTION), Take(got));
    }

    [Fact]
    public void Text_check_passes_a_record_with_what_the_answer_holds()
    {
        // Only "result" is needed for success. The optional text, tags and wlist stay null while
        // the code is 0.
        using var f = LoggedIn(Replies(("result", 2)));
        var got = new BlockingCollection<(TextCheckResult?, int)>();
        f.client.TextCheck((r, c) => got.Add((r, c)), "hello");
        var (record, code) = Take(got);
        Assert.Equal((2, null, null, null, 0), (record!.result, record.text, record.tags, record.wlist, code));

        // Without "result" the code reports a bad package, but the record is still passed, so a
        // non-null record is no proof of success.
        f.gate.answerer = Replies(("text", "x"));
        f.client.TextCheck((r, c) => got.Add((r, c)), "hello");
        (record, code) = Take(got);
        Assert.NotNull(record);
        Assert.Equal(Kvrn.ErrorCode.KVRN_EC_CORE_INVALID_PACKAGE, code);
    }

    [Fact]
    public void Translate_without_the_target_text_passes_the_partial_record()
    {
        using var f = LoggedIn(Replies(("source", "de"), ("target", "en"), ("sourceText", "Hallo")));
        var got = new BlockingCollection<(TranslatedInfo?, int)>();
        f.client.Translate((r, c) => got.Add((r, c)), "Hallo", "en");
        var quest = f.gate.NextQuest("translate");
        // The comparison covers order as well as names. "type" and "profanity" go out although the
        // call gave neither.
        Assert.Equal(["text", "dst", "type", "profanity"], quest.payload.Keys.Cast<string>());
        var (record, code) = Take(got);
        // The three fields that were in the answer survive next to the error code; the missing one
        // is still a non-null text.
        Assert.Equal(("de", "en", "Hallo", "", Kvrn.ErrorCode.KVRN_EC_CORE_INVALID_PACKAGE),
            (record!.sourceLanguage, record.targetLanguage, record.sourceText, record.targetText, code));
    }

    [Fact]
    public void A_send_reports_its_generated_id_also_with_a_server_error()
    {
        // The client makes the message id itself and puts it in the quest as "mid", so it can
        // report the id even when the server refuses the message. The test compares the callback's
        // id with the one on the wire.
        using var f = LoggedIn(q => LoopbackGate.Error(q, ErrorCode.RTM_EC_SEND_TO_SELF));
        var got = new BlockingCollection<(long, int)>();
        Assert.True(f.client.SendMessage((mid, c) => got.Add((mid, c)), 9, 51, "hi"));
        var quest = f.gate.NextQuest("sendmsg");
        Assert.Equal(["to", "mid", "mtype", "msg", "attrs"], quest.payload.Keys.Cast<string>());
        var (id, code) = Take(got);
        Assert.Equal((quest.Want<long>("mid"), ErrorCode.RTM_EC_SEND_TO_SELF), (id, code));
        Assert.NotEqual(0, id);
    }

    [Fact]
    public void A_custom_message_type_of_50_or_less_is_refused_before_sending()
    {
        using var f = new RtmFixture(configure: c => c.forceTriggerCallbackWhenAsyncMethodReturnFalse = true);
        f.Login();
        var got = new BlockingCollection<(long, int)>();
        // 50 is the highest refused value; the test above sends 51 and succeeds in starting. The
        // fixture is logged in, so the type alone causes the refusal, and the callback runs only
        // because of the setting. No id is reported, hence 0.
        Assert.False(f.client.SendMessage((mid, c) => got.Add((mid, c)), 9, 50, "hi"));
        Assert.Equal((0L, ErrorCode.RTM_EC_INVALID_MTYPE), Take(got));
        // The recorder must hold this exact wording, so a change to the log text in the client has
        // to be made here too.
        Assert.Contains("SendMesage interface require mtype large than 50, current mtype is 50", f.recorder.Snapshot());
    }

    [Fact]
    public void History_without_messages_fails_the_page()
    {
        // A count of 0 does not excuse a missing "msgs": the numbers are passed on, but the list
        // is null and the code is an error.
        using var f = LoggedIn(Replies(("num", 0), ("lastid", 0L), ("begin", 0L), ("end", 0L)));
        var got = new BlockingCollection<(int, long, long, long, List<HistoryMessage>?, int)>();
        f.client.GetGroupMessage((n, l, b, e, m, c) => got.Add((n, l, b, e, m, c)), 5, true, 10);
        Assert.Equal((0, 0L, 0L, 0L, (List<HistoryMessage>?)null, Kvrn.ErrorCode.KVRN_EC_CORE_INVALID_PACKAGE), Take(got));
    }

    [Fact]
    public void Peer_history_fixes_the_direction_with_the_own_and_peer_uid()
    {
        // A message row is a list read by position, so the order of these values matters. Neither
        // 42 nor 9 occurs in it: the sender comes from the logged-in uid and the receiver from the
        // peer given to the call.
        var rows = new List<object?> { new List<object?> { 1L, 1L, (byte)60, 5L, false, "m", "", 1L } };
        using var f = LoggedIn(Replies(("num", 1), ("lastid", 1L), ("begin", 0L), ("end", 0L), ("msgs", rows)));
        var got = new BlockingCollection<List<HistoryMessage>?>();
        f.client.GetP2PMessage((_, _, _, _, m, _) => got.Add(m), 9, true, 10);
        var message = Take(got)![0];
        Assert.Equal((42L, 9L), (message.fromUid, message.toId));
    }

    [Fact]
    public void Short_unread_forms_drop_the_times()
    {
        // The gate also sends "ltime", but this callback has no argument for it. The counts must
        // still arrive with code 0.
        var p2p = new Dictionary<object, object?> { [7L] = 3 };
        var times = new Dictionary<object, object?> { [7L] = 99L };
        using var f = LoggedIn(Replies(("p2p", p2p), ("ltime", times)));
        var got = new BlockingCollection<(Dictionary<long, int>?, int)>();
        f.client.GetP2PUnread((m, c) => got.Add((m, c)), [7]);
        var (counts, code) = Take(got);
        Assert.Equal((3, 0), (counts![7], code));
        Assert.Equal(["uids"], f.gate.NextQuest("getp2punread").payload.Keys.Cast<string>());
    }

    [Fact]
    public void Unread_counts_by_type_can_be_asked_without_a_start_time_in_every_form()
    {
        // One script serves both methods: "p2p" answers the peer calls and "group" the group
        // calls, with the same counts behind them.
        var counts = new Dictionary<object, object?> { [7L] = 3 };
        var times = new Dictionary<object, object?> { [7L] = 99L };
        using var f = LoggedIn(Replies(("p2p", counts), ("group", counts), ("ltime", times)));
        HashSet<byte> types = [51, 52];
        // Comparing the whole key list proves that no start time was sent, which a check for
        // "mtypes" alone would not show.
        void AskedWithTypesOnly(string method, string ids)
        {
            var quest = f.gate.NextQuest(method);
            Assert.Equal([ids, "mtypes"], quest.payload.Keys.Cast<string>());
        }

        var two = new BlockingCollection<(Dictionary<long, int>?, Dictionary<long, long>?, int)>();
        Assert.True(f.client.GetP2PUnread((m, t, c) => two.Add((m, t, c)), [7], types));
        AskedWithTypesOnly("getp2punread", "uids");
        var (p2p, last, code) = Take(two);
        Assert.Equal((3, 99L, 0), (p2p![7], last![7], code));
        var one = new BlockingCollection<(Dictionary<long, int>?, int)>();
        Assert.True(f.client.GetGroupUnread((m, c) => one.Add((m, c)), [7], types));
        AskedWithTypesOnly("getgroupunread", "gids");
        Assert.Equal(3, Take(one).Item1![7]);

        // The waiting forms return the code and hand results out through out parameters. The gate
        // has already answered when they return, so the quest is looked at afterwards.
        Assert.Equal(0, f.client.GetGroupUnread(out var groups, out var groupTimes, [7], types));
        AskedWithTypesOnly("getgroupunread", "gids");
        Assert.Equal((3, 99L), (groups![7], groupTimes![7]));
        Assert.Equal(0, f.client.GetP2PUnread(out var peers, [7], types));
        AskedWithTypesOnly("getp2punread", "uids");
        Assert.Equal(3, peers![7]);
    }

    [Fact]
    public void Done_calls_pass_the_answer_code()
    {
        // The script picks by method: addfriends gets an answer with no parameters, which must
        // count as success, and anything else gets error 200999, which must come through as that
        // same number.
        using var f = LoggedIn(q => q.Method() == "addfriends" ? new Answer(q) : LoopbackGate.Error(q, 200999));
        var got = new BlockingCollection<int>();
        f.client.AddFriends(c => got.Add(c), [1, 2]);
        Assert.Equal(0, Take(got));
        f.client.DeleteFriends(c => got.Add(c), [1]);
        Assert.Equal(200999, Take(got));
        // The list elements come back as plain objects, so they are converted to long before the
        // comparison instead of being cast to one integer type.
        Assert.Equal([1L], f.gate.NextQuest("delfriends").Want<List<object?>>("friends")!.Select(v => Convert.ToInt64(v)));
    }

    [Fact]
    public void A_throwing_callback_is_not_turned_into_an_error_code()
    {
        using var f = LoggedIn(Replies(("uids", new List<long> { 1 })));
        int calls = 0;
        // If the client took this exception for a failure to read the answer, it would call the
        // callback again with an error code. The counter would then be 2.
        f.client.GetFriends((_, _) => { Interlocked.Increment(ref calls); throw new InvalidOperationException("caller bug"); });
        // The exception surfaces only in the recorder, on another thread, so the test polls for
        // its message before it reads the counter.
        Assert.True(SpinWait.SpinUntil(() => f.recorder.Snapshot().Contains("caller bug"), LoopbackGate.Patience));
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Push_options_refuse_other_categories_before_looking_at_the_login()
    {
        using var f = new RtmFixture(configure: c => c.forceTriggerCallbackWhenAsyncMethodReturnFalse = true);
        var got = new BlockingCollection<int>();
        // Nobody is logged in yet, so two reasons to refuse apply at once. Getting the parameter
        // code shows that the category is checked first.
        Assert.False(f.client.AddDevicePushOption(c => got.Add(c), MessageCategory.RoomMessage, 5));
        Assert.Equal(ErrorCode.RTM_EC_INVALID_PARAMETER, Take(got));
        // Category 0 gets past that check, so now the missing login is what is reported.
        Assert.False(f.client.RemoveDevicePushOption(c => got.Add(c), (byte)0, 5));
        Assert.Equal(Kvrn.ErrorCode.KVRN_EC_CORE_INVALID_CONNECTION, Take(got));

        f.Login();
        Assert.True(f.client.AddDevicePushOption(c => got.Add(c), MessageCategory.GroupMessage, 5));
        Assert.Equal(0, Take(got));
        var quest = f.gate.NextQuest("addoption");
        // GroupMessage goes out as type 1 with the group id in "xid". No message types were given,
        // so "mtypes" is left out altogether.
        Assert.Equal((1, 5L, false), (quest.Want<int>("type"), quest.Want<long>("xid"), quest.payload.ContainsKey("mtypes")));
    }

    [Fact]
    public void Push_options_read_back_as_sets_of_types()
    {
        // The value 30 comes twice and as sbyte. Reading it into a HashSet of bytes converts it
        // and drops the duplicate, leaving one entry.
        var p2p = new Dictionary<object, object?> { [7L] = new List<object?> { (sbyte)30, (sbyte)30 } };
        using var f = LoggedIn(Replies(("p2p", p2p), ("group", new Dictionary<object, object?>())));
        var got = new BlockingCollection<(Dictionary<long, HashSet<byte>>?, Dictionary<long, HashSet<byte>>?, int)>();
        f.client.GetDevicePushOption((a, b, c) => got.Add((a, b, c)));
        var (p, g, code) = Take(got);
        Assert.Equal([(byte)30], p![7]);
        Assert.Empty(g!);
        Assert.Equal(0, code);
    }

    [Fact]
    public void Optional_texts_and_values_stay_out_or_come_back_as_none()
    {
        // Each quest gets an answer without parameters, which shows per method whether a missing
        // value is allowed.
        using var f = LoggedIn(q => new Answer(q));
        var done = new BlockingCollection<int>();
        f.client.SetUserInfo(c => done.Add(c));
        Assert.Empty(f.gate.NextQuest("setuserinfo").payload);
        // An argument that is passed adds its key, while one left out adds none: "pinfo" is
        // present here and there is no key for the public info.
        f.client.SetRoomInfo(c => done.Add(c), 3, privateInfo: "");
        Assert.Equal(["rid", "pinfo"], f.gate.NextQuest("setroominfo").payload.Keys.Cast<string>());

        var value = new BlockingCollection<(string?, int)>();
        f.client.DataGet((v, c) => value.Add((v, c)), "k");
        // For DataGet a missing value is a normal result: null with code 0.
        Assert.Equal((null, 0), Take(value));

        var room = new BlockingCollection<(string?, string?, int)>();
        f.client.GetRoomInfo((o, p, c) => room.Add((o, p, c)), 3);
        Assert.Equal(("", "", Kvrn.ErrorCode.KVRN_EC_CORE_INVALID_PACKAGE), Take(room));
        f.client.GetUserInfo((o, p, c) => room.Add((o, p, c)));
        // The same bare answer is an error for both info calls, but they differ in the texts:
        // GetUserInfo passes null where GetRoomInfo does not.
        Assert.Equal((null, null, Kvrn.ErrorCode.KVRN_EC_CORE_INVALID_PACKAGE), Take(room));
    }
}
