/*
 * Runs the waiting forms of the client's requests, and some callback forms, against a
 * LoopbackGate, checking both the returned code and outputs and the quest that went out. A typical
 * test builds an RtmFixture, logs in, then replaces the gate's answerer with canned keys; the swap
 * comes after the login because the login relies on the default answer to "auth". The request
 * blocks the test's thread while the gate's read thread answers. By the time it returns, the quest
 * is queued at the gate, where NextQuest finds it by method name.
 */
using Kvrn.Proto;

namespace Kvrn.Rtm.Tests.Rtm;

/// <summary>The synchronous forms of the requests: one code back, the outputs filled only as far as the answer went.</summary>
public class SyncFormTests
{
    /// <summary>
    /// Builds a new Answer inside the delegate because an answer belongs to the quest it is made
    /// from. The same keys go to whatever method asks, and with no arguments the result is a
    /// success without keys.
    /// </summary>
    static Func<Quest, Answer?> Replies(params (string key, object? value)[] keys) => q =>
    {
        var a = new Answer(q);
        foreach (var (k, v) in keys) a.Param(k, v);
        return a;
    };

    [Fact]
    public void Without_a_login_every_form_returns_20012_at_once_with_empty_outputs()
    {
        using var f = new RtmFixture();
        var c = f.client;
        Assert.Equal(Kvrn.ErrorCode.KVRN_EC_CORE_INVALID_CONNECTION, c.AddFriends([1]));
        Assert.Equal(Kvrn.ErrorCode.KVRN_EC_CORE_INVALID_CONNECTION, c.GetFriends(out var friends));
        Assert.Null(friends);
        Assert.Equal(Kvrn.ErrorCode.KVRN_EC_CORE_INVALID_CONNECTION, c.GetGroupInfo(out var open, out var secret, 5));
        Assert.Equal((null, null), (open, secret));
        Assert.Equal(Kvrn.ErrorCode.KVRN_EC_CORE_INVALID_CONNECTION, c.SendChat(out long mid, 9, "hi"));
        Assert.Equal(0, mid);
        Assert.Equal(Kvrn.ErrorCode.KVRN_EC_CORE_INVALID_CONNECTION, c.GetP2PMessage(out var page, 9, true, 10));
        Assert.Null(page);
        // The requests failed without opening a connection of their own; connecting is left to
        // Login.
        Assert.Equal(0, f.gate.Connections);
    }

    [Fact]
    public void A_logged_in_form_returns_the_answer_and_an_answer_without_its_key_gives_20009()
    {
        using var f = new RtmFixture();
        Assert.True(f.Login().ok);
        f.gate.answerer = Replies(("uids", new List<long> { 3, 4 }));
        Assert.Equal(0, f.client.GetFriends(out var friends));
        // Sorted first, so the test does not depend on the order in which the client returns the
        // ids.
        Assert.Equal([3L, 4L], friends!.Order());

        // The same empty answer is an error for GetFriends, which needs uids, but a success for
        // DataSet, which reads nothing from it.
        f.gate.answerer = Replies();
        Assert.Equal(Kvrn.ErrorCode.KVRN_EC_CORE_INVALID_PACKAGE, f.client.GetFriends(out var none));
        Assert.Null(none);
        Assert.Equal(0, f.client.DataSet("k", "v"));
        // Passes over the earlier quests of the login and the two friend requests, which are still
        // queued.
        Assert.Equal("v", f.gate.NextQuest("dataset").Want<string>("val"));
    }

    [Fact]
    public void Room_info_keeps_none_and_room_public_info_an_empty_text_when_the_call_fails()
    {
        using var f = new RtmFixture();
        // Not logged in: the two forms share the code but not the failure value, null for
        // GetRoomInfo and an empty text for GetRoomPublicInfo.
        Assert.Equal(Kvrn.ErrorCode.KVRN_EC_CORE_INVALID_CONNECTION, f.client.GetRoomInfo(out var open, out var secret, 5));
        Assert.Equal((null, null), (open, secret));
        Assert.Equal(Kvrn.ErrorCode.KVRN_EC_CORE_INVALID_CONNECTION, f.client.GetRoomPublicInfo(out var text, 5));
        Assert.Equal("", text);

        Assert.True(f.Login().ok);
        // An error answered by the gate reaches the caller with its own code, and the outputs stay
        // as in the failure without a login.
        f.gate.answerer = q => LoopbackGate.Error(q, ErrorCode.RTM_EC_NOT_IN_ROOM);
        Assert.Equal(ErrorCode.RTM_EC_NOT_IN_ROOM, f.client.GetRoomInfo(out open, out secret, 5));
        Assert.Equal((null, null), (open, secret));
        Assert.Equal(ErrorCode.RTM_EC_NOT_IN_ROOM, f.client.GetRoomPublicInfo(out text, 5));
        Assert.Equal("", text);

        // oinfo is read first and kept although the missing pinfo makes the call fail.
        f.gate.answerer = Replies(("oinfo", "hello"));
        Assert.Equal(Kvrn.ErrorCode.KVRN_EC_CORE_INVALID_PACKAGE, f.client.GetRoomInfo(out open, out secret, 5));
        Assert.Equal(("hello", null), (open, secret));
        // In the reverse case the missing oinfo ends the reading, so the pinfo that did arrive is
        // not handed out. It also shows that open is reset from its earlier "hello".
        f.gate.answerer = Replies(("pinfo", "kept"));
        Assert.Equal(Kvrn.ErrorCode.KVRN_EC_CORE_INVALID_PACKAGE, f.client.GetRoomInfo(out open, out secret, 5));
        Assert.Equal((null, null), (open, secret));
        f.gate.answerer = Replies();
        Assert.Equal(Kvrn.ErrorCode.KVRN_EC_CORE_INVALID_PACKAGE, f.client.GetRoomPublicInfo(out text, 5));
        Assert.Equal("", text);

        f.gate.answerer = Replies(("oinfo", "o"), ("pinfo", "p"));
        Assert.Equal(0, f.client.GetRoomInfo(out open, out secret, 5));
        Assert.Equal(("o", "p"), (open, secret));
        Assert.Equal(0, f.client.GetRoomPublicInfo(out text, 5));
        // The public form returns oinfo and ignores pinfo, which the gate sends here as well.
        Assert.Equal("o", text);
    }

    [Fact]
    public void A_custom_message_of_type_50_is_refused_unsent_and_type_51_goes_out()
    {
        using var f = new RtmFixture();
        Assert.True(f.Login().ok);
        // 50 is the highest refused type and 51 the lowest allowed. The refusal leaves the message
        // id at 0.
        Assert.Equal(ErrorCode.RTM_EC_INVALID_MTYPE, f.client.SendMessage(out long refused, 9, 50, "hi"));
        Assert.Equal(0, refused);

        f.gate.answerer = Replies(("mtime", 1L));
        Assert.Equal(0, f.client.SendMessage(out long sent, 9, 51, "hi"));
        // NextQuest returns the oldest "sendmsg", so finding type 51 here also proves that the
        // refused message was not sent before it. The id handed to the caller is the one in the
        // quest; the gate answered with mtime alone.
        var quest = f.gate.NextQuest("sendmsg");
        Assert.Equal(((byte)51, sent), (quest.Want<byte>("mtype"), quest.Want<long>("mid")));
    }

    /// <summary>
    /// The columns are the call to make, the method on the wire, the key of the target and the
    /// message type. A chat and a command to the same kind of target use the same method and differ
    /// only in type, 30 against 32.
    /// </summary>
    public static TheoryData<string, string, string, byte> ChatsAndCommands => new()
    {
        { "group chat", "sendgroupmsg", "gid", 30 }, { "room chat", "sendroommsg", "rid", 30 },
        { "group command", "sendgroupmsg", "gid", 32 }, { "room command", "sendroommsg", "rid", 32 },
    };

    [Theory]
    [MemberData(nameof(ChatsAndCommands))]
    public void Chats_and_commands_go_to_a_group_or_a_room_with_their_type_and_id(string what, string method, string key, byte mtype)
    {
        using var f = new RtmFixture();
        Assert.True(f.Login().ok);
        f.gate.answerer = Replies(("mtime", 1L));
        // The last arm takes "room command", and would also take a misspelt name, so a new row in
        // the data needs its own arm here.
        int code = what switch
        {
            "group chat" => f.client.SendGroupChat(out long _, 7, "hi"),
            "room chat" => f.client.SendRoomChat(out long _, 7, "hi"),
            "group command" => f.client.SendGroupCmd(out long _, 7, "hi"),
            _ => f.client.SendRoomCmd(out long _, 7, "hi"),
        };
        Assert.Equal(0, code);
        var quest = f.gate.NextQuest(method);
        // Compares sequences, so the order of the keys is checked as well as their presence.
        Assert.Equal([key, "mid", "mtype", "msg", "attrs"], quest.payload.Keys.Cast<string>());
        Assert.Equal((7L, mtype, "hi"), (quest.Want<long>(key), quest.Want<byte>("mtype"), quest.Want<string>("msg")));
    }

    [Theory]
    [InlineData("gid", "sendgroupmsg", "SendGroupMessage")]
    [InlineData("rid", "sendroommsg", "SendRoomMessage")]
    public void Custom_messages_go_to_a_group_or_a_room_as_text_or_bytes_and_a_low_type_is_refused_in_its_own_words(string key, string method, string name)
    {
        using var f = new RtmFixture();
        Assert.True(f.Login().ok);
        // 250 cannot occur in valid UTF-8, so this body would not survive being sent as text.
        byte[] body = [1, 2, 250];
        // Picks the overload by the runtime type of the message; the arms without "gid" serve the
        // room. One helper thus covers four calls and passes their id out.
        int Send(out long mid, byte mtype, object message) => (key, message) switch
        {
            ("gid", string text) => f.client.SendGroupMessage(out mid, 7, mtype, text),
            ("gid", byte[] bytes) => f.client.SendGroupMessage(out mid, 7, mtype, bytes),
            (_, string text) => f.client.SendRoomMessage(out mid, 7, mtype, text),
            (_, byte[] bytes) => f.client.SendRoomMessage(out mid, 7, mtype, bytes),
            _ => throw new ArgumentException("a text or bytes"),
        };

        Assert.Equal(ErrorCode.RTM_EC_INVALID_MTYPE, Send(out long refused, 50, body));
        Assert.Equal(0, refused);
        // The recorded text names the method that was called, so the group and room forms must
        // each report under their own name.
        Assert.Contains(name + " interface require mtype large than 50, current mtype is 50", f.recorder.Snapshot());
        var async = new System.Collections.Concurrent.BlockingCollection<(long, int)>();
        // The callback form reports the refusal by returning false. Type 12 differs from the 50
        // used above, so the two recorded texts can be told apart.
        Assert.False(key == "gid"
            ? f.client.SendGroupMessage((mid, c) => async.Add((mid, c)), 7, 12, "hi")
            : f.client.SendRoomMessage((mid, c) => async.Add((mid, c)), 7, 12, "hi"));
        Assert.Contains(name + " interface require mtype large than 50, current mtype is 12", f.recorder.Snapshot());

        f.gate.answerer = Replies(("mtime", 1L));
        Assert.Equal(0, Send(out long sent, 51, body));
        // The first quest of this method is the one of type 51, which shows that neither the 50
        // nor the 12 went out.
        var quest = f.gate.NextQuest(method);
        Assert.Equal([key, "mid", "mtype", "msg", "attrs"], quest.payload.Keys.Cast<string>());
        Assert.Equal((7L, (byte)51, sent), (quest.Want<long>(key), quest.Want<byte>("mtype"), quest.Want<long>("mid")));
        Assert.Equal(body, quest.Want<byte[]>("msg"));

        Assert.Equal(0, Send(out long _, 60, "hello"));
        Assert.Equal("hello", f.gate.NextQuest(method).Want<string>("msg"));
    }

    [Fact]
    public void A_chat_history_asks_for_the_chat_command_and_file_types_and_the_chat_aliases_ask_as_the_message_forms()
    {
        using var f = new RtmFixture();
        Assert.True(f.Login().ok);
        // An empty page still needs all five keys, since building a history result fails when one
        // is missing.
        f.gate.answerer = Replies(("num", 0), ("lastid", 0L), ("begin", 0L), ("end", 0L), ("msgs", new List<object>()));
        f.client.GetGroupChat(out HistoryMessageResult? _, 7, true, 10);
        // The numbers arrive as objects whose integer type depends on the decoding, so they are
        // converted before comparing.
        var types = f.gate.NextQuest("getgroupmsg").Want<List<object>>("mtypes").Select(Convert.ToInt32);
        Assert.Equal([30, 32, 40, 41, 42, 50], types);

        f.gate.answerer = Replies();
        // The second argument travels as xid 7, the third as mid 5, and the room category as type
        // 3. The returned code is not looked at.
        f.client.DeleteChat(9, 7, 5, MessageCategory.RoomMessage);
        var del = f.gate.NextQuest("delmsg");
        Assert.Equal((3, 7L, 5L), (del.Want<int>("type"), del.Want<long>("xid"), del.Want<long>("mid")));
    }

    /// <summary>
    /// The two Chinese members need a region with a hyphen and capitals, which their names cannot
    /// hold. None becomes an empty text, and a value outside the enum comes out as its number.
    /// </summary>
    [Theory]
    [InlineData(TranslateLanguage.en, "en")]
    [InlineData(TranslateLanguage.ar, "ar")]
    [InlineData(TranslateLanguage.vi, "vi")]
    [InlineData(TranslateLanguage.zh_cn, "zh-CN")]
    [InlineData(TranslateLanguage.zh_tw, "zh-TW")]
    [InlineData(TranslateLanguage.None, "")]
    [InlineData((TranslateLanguage)99, "99")]
    public void Languages_have_their_wire_texts(TranslateLanguage language, string text) =>
        Assert.Equal(text, RTMClient.GetTranslatedLanguage(language));

    [Fact]
    public void A_translation_names_its_languages_by_their_wire_texts()
    {
        using var f = new RtmFixture();
        Assert.True(f.Login().ok);
        f.gate.answerer = Replies(("source", "en"), ("target", "zh-CN"), ("sourceText", "hi"), ("targetText", "ni hao"));
        // The target language comes before the source: zh_cn is sent as dst and en as src.
        Assert.Equal(0, f.client.Translate(out var info, "hi", TranslateLanguage.zh_cn, TranslateLanguage.en));
        Assert.Equal("ni hao", info!.targetText);
        var quest = f.gate.NextQuest("translate");
        Assert.Equal(("zh-CN", "en"), (quest.Want<string>("dst"), quest.Want<string>("src")));

        // The waiting form takes texts too, and the callback form members; none asks the service to detect the source.
        Assert.Equal(0, f.client.Translate(out var byText, "hi", "de", "en"));
        Assert.Equal("ni hao", byText!.targetText);
        // The pattern binds one quest to t, so both keys are read from the same one; calling
        // NextQuest twice would take two quests.
        Assert.Equal(("de", "en"), (f.gate.NextQuest("translate") is var t ? (t.Want<string>("dst"), t.Want<string>("src")) : default));
        var got = new System.Collections.Concurrent.BlockingCollection<int>();
        Assert.True(f.client.Translate((_, c) => got.Add(c), "hi", TranslateLanguage.zh_tw));
        var detect = f.gate.NextQuest("translate");
        Assert.Equal("zh-TW", detect.Want<string>("dst"));
        // Without a source language the key is left out altogether rather than sent empty.
        Assert.DoesNotContain("src", detect.payload.Keys.Cast<string>());
        // The callback may run on another thread after the gate has recorded the quest, so the
        // test waits for the code.
        Assert.True(got.TryTake(out int code, TimeSpan.FromSeconds(10)));
        Assert.Equal(0, code);
    }

    [Fact]
    public void The_translation_language_is_set_by_its_member_in_both_forms()
    {
        using var f = new RtmFixture();
        Assert.True(f.Login().ok);
        // An answer without keys is enough, since setting the language reads nothing back.
        f.gate.answerer = Replies();
        Assert.Equal(0, f.client.SetTranslatedLanguage(TranslateLanguage.zh_cn));
        Assert.Equal("zh-CN", f.gate.NextQuest("setlang").Want<string>("lang"));
        var got = new System.Collections.Concurrent.BlockingCollection<int>();
        // True means only that the request was accepted; the outcome comes later through the
        // callback, which is why the code is checked separately.
        Assert.True(f.client.SetTranslatedLanguage(c => got.Add(c), TranslateLanguage.ja));
        Assert.Equal("ja", f.gate.NextQuest("setlang").Want<string>("lang"));
        Assert.True(got.TryTake(out int code, TimeSpan.FromSeconds(10)));
        Assert.Equal(0, code);
    }
}
