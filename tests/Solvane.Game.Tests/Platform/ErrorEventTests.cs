/*
 * Checks how errors become log_error events: the fields of client and network errors, the masking
 * of requests, the limits per message and per minute, and the hook that turns error lines of the
 * log into events. Tests report through the static DataTracker while a PlatformFixture is alive
 * and read the result back from its adapter, mostly with Last and Count. Tests of the log hook
 * install it with InitEngineErrorLog after creating the fixture and then log through DebugEx. The
 * closing tests cover text helpers for rewards, cleared boards and card names, which are called
 * without a fixture.
 */
using System.Text.Json;
using Config;
using EL;
using Microsoft.Extensions.Logging;
using Xunit;

namespace SolvaneMerge.Tests.PlatformSdk;

public class ErrorEventTests
{
    /// <summary>
    /// Takes the newest event of that name and throws when there is none, so a missing event fails
    /// the test here. The returned element reads from its document, which is therefore not
    /// disposed.
    /// </summary>
    static JsonElement Last(PlatformFixture f, string name)
    {
        var (n, json) = f.adapter.events.Last(e => e.name == name);
        return JsonDocument.Parse(json).RootElement;
    }

    static int Count(PlatformFixture f) => f.adapter.events.Count(e => e.name == "log_error");

    [Fact]
    public void A_client_error_carries_only_the_base_field_then_the_eleven_own_fields_in_order()
    {
        using var f = new PlatformFixture();
        DataTracker.TrackLogError("boom", "at X", null, DataTracker.LogErrorType.client);
        var (name, json) = Assert.Single(f.adapter.events);
        Assert.Equal("log_error", name);
        // The exact text fixes the order too. version_code is the only shared field, and the null
        // request gives empty texts for both request and uri.
        Assert.Equal("{\"version_code\":\"42\",\"msg\":\"boom\",\"stack\":\"at X\",\"type\":\"client\",\"request\":\"\",\"uri\":\"\",\"time_start\":\"\"," +
            "\"seconds_cost\":0,\"error_code\":0,\"http_resp\":\"\",\"http_req_uri\":\"\",\"http_req_size\":0}", json);
    }

    /// <summary>
    /// The fraction is cut off, not rounded or floored: 2900 ms gives 2, and -1500 ms gives -1
    /// where flooring would give -2. An end before the start is sent as a negative number, not
    /// clamped to 0.
    /// </summary>
    [Theory]
    [InlineData(2900, 2)]
    [InlineData(-1500, -1)]
    [InlineData(0, 0)]
    public void A_network_error_counts_whole_seconds_toward_zero(int millis, int seconds)
    {
        using var f = new PlatformFixture();
        var start = new DateTime(2026, 12, 29, 10, 0, 0, DateTimeKind.Utc);
        DataTracker.TrackNetworkError("fail", "", null, DataTracker.LogErrorType.network_send, start, start.AddMilliseconds(millis), "AAAA",
            404, "not found", "https://game.example/api", 120);
        var e = Last(f, "log_error");
        Assert.Equal(seconds, e.GetProperty("seconds_cost").GetInt32());
        // The round-trip format writes seven decimals, and the Z appears because start has the UTC
        // kind.
        Assert.Equal("2026-12-29T10:00:00.0000000Z", e.GetProperty("time_start").GetString());
        Assert.Equal("network_send", e.GetProperty("type").GetString());
        Assert.Equal((404, "not found", "https://game.example/api", 120),
            (e.GetProperty("error_code").GetInt64(), e.GetProperty("http_resp").GetString(), e.GetProperty("http_req_uri").GetString(), e.GetProperty("http_req_size").GetInt64()));
        // The text passed after the two times must not appear anywhere in the event.
        Assert.DoesNotContain("AAAA", f.adapter.events.Last().json);
    }

    [Fact]
    public void A_client_error_after_a_network_error_keeps_nothing_of_it()
    {
        using var f = new PlatformFixture();
        var t = DateTime.UtcNow;
        // Fills the network fields with values that are neither zero nor empty, so any of them
        // surviving into the next event would be seen.
        DataTracker.TrackNetworkError("net", "", "req", DataTracker.LogErrorType.network_logic, t, t, "", 7, "resp", "uri", 9);
        DataTracker.TrackLogError("client", "", null, DataTracker.LogErrorType.client);
        var e = Last(f, "log_error");
        Assert.Equal((0L, 0L, "", "", "", "", ""), (e.GetProperty("error_code").GetInt64(), e.GetProperty("http_req_size").GetInt64(),
            e.GetProperty("http_resp").GetString(), e.GetProperty("http_req_uri").GetString(), e.GetProperty("time_start").GetString(),
            e.GetProperty("request").GetString(), e.GetProperty("uri").GetString()));
    }

    [Fact]
    public void A_request_message_is_written_with_its_session_key_masked_and_named_by_its_type()
    {
        using var f = new PlatformFixture();
        var login = new GameNet.AuthReq { Zxid = "player", SessionKey = "secret-session-key-123" };
        DataTracker.TrackLogError("login failed", "", login, DataTracker.LogErrorType.network_logic);
        var json = f.adapter.events.Last().json;
        Assert.DoesNotContain("secret-session-key-123", json);
        // The uri field carries the full type name of the request message, since no address was
        // passed.
        Assert.Equal(typeof(GameNet.AuthReq).FullName, Last(f, "log_error").GetProperty("uri").GetString());
    }

    [Fact]
    public void One_message_repeated_every_frame_sends_a_few_events_a_minute_and_again_in_the_next()
    {
        using var f = new PlatformFixture();
        for (int i = 0; i < 100; i++) DataTracker.TrackLogError("same", "", null, DataTracker.LogErrorType.client);
        // Of the 100 identical calls only the first few pass; the rest are dropped without an
        // event.
        Assert.Equal(DataTrackerErrorState.kPerMessagePerMinute, Count(f));
        // A different text has an allowance of its own, so it still gets through after "same" has
        // used up its share.
        DataTracker.TrackLogError("other", "", null, DataTracker.LogErrorType.client);
        Assert.Equal(DataTrackerErrorState.kPerMessagePerMinute + 1, Count(f));
        // Moves the fixture's clock just past a full minute, so the test does not wait and the
        // limit starts afresh.
        f.ts.time.Advance(TimeSpan.FromSeconds(61));
        DataTracker.TrackLogError("same", "", null, DataTracker.LogErrorType.client);
        // One more than before: the per-message count plus one for "other" and one for "same" in
        // the new minute.
        Assert.Equal(DataTrackerErrorState.kPerMessagePerMinute + 2, Count(f));
    }

    [Fact]
    public void Many_different_messages_are_capped_per_minute_too()
    {
        using var f = new PlatformFixture();
        for (int i = 0; i < 200; i++) DataTracker.TrackLogError("error " + i, "", null, DataTracker.LogErrorType.client);
        // Every text is different, so the per-message limit never applies and the total per minute
        // is what stops the 200 calls.
        Assert.Equal(DataTrackerErrorState.kPerMinute, Count(f));
    }

    /// <summary>An adapter whose send logs an error, as a failing analytics library would.</summary>
    sealed class FeedingAdapter : SolvaneMerge.PlatformSDKAdapter
    {
        public int sends;
        public override void TraceEvent(string eventId, string param)
        {
            // Counted before the error is logged, so a nested send would raise the number too.
            sends++;
            DebugEx.Error("analytics send failed");
        }
    }

    [Fact]
    public void An_error_logged_while_an_error_event_is_sent_does_not_feed_itself()
    {
        var adapter = new FeedingAdapter();
        using var f = new PlatformFixture(custom: adapter);
        // Without the hook DebugEx.Error would not reach the tracker, and the loop under test
        // could not arise.
        DataTracker.InitEngineErrorLog();
        DebugEx.Error("first");
        // The one send is for "first". The error logged inside TraceEvent comes back through the
        // hook while that send is still running and must be dropped, or each send would cause
        // another.
        Assert.Equal(1, adapter.sends);
    }

    [Fact]
    public void Errors_of_the_log_become_events_once_however_often_the_hook_is_installed_and_warnings_none()
    {
        using var f = new PlatformFixture();
        DataTracker.InitEngineErrorLog();
        DataTracker.InitEngineErrorLog();
        DebugEx.Warning("just a warning");
        DebugEx.Info("just a line");
        DebugEx.Error("a real error");
        var e = Last(f, "log_error");
        // A count of one settles both points: the second install adds no second event, and neither
        // the warning nor the info line became one.
        Assert.Equal(1, Count(f));
        Assert.Equal(("a real error", "client"), (e.GetProperty("msg").GetString(), e.GetProperty("type").GetString()));
    }

    [Fact]
    public void An_error_logged_on_a_worker_thread_arrives_once_on_the_main_thread()
    {
        using var f = new PlatformFixture();
        // Bound on the test's own thread, which so plays the main thread; work queued from other
        // threads waits for Execute.
        var dispatcher = ThreadDispatcher.BindDefaultDispatcher();
        DataTracker.InitEngineErrorLog();
        // Fetched here and entered on the worker, so that the static log and tracker calls made
        // there find this test's game.
        var scope = f.ts.scope;
        var worker = new Thread(() =>
        {
            using (scope.Enter()) DebugEx.Error("from a worker");
        });
        worker.Start();
        worker.Join();
        // The worker has already ended, so zero means that the event was queued and not sent from
        // the worker thread.
        Assert.Equal(0, Count(f));
        dispatcher.Execute();
        Assert.Equal(1, Count(f));
        Assert.Equal("from a worker", Last(f, "log_error").GetProperty("msg").GetString());
    }

    [Theory]
    [InlineData(new[] { 101, 5, 202, 1 }, "{\"101\":5,\"202\":1}")]
    [InlineData(new[] { 101, 5, 202, 1, 101, 3 }, "{\"101\":3,\"202\":1}")]
    [InlineData(new int[0], "{}")]
    public void Reward_dumps_keep_the_first_place_of_an_id_with_its_last_count(int[] pairs, string expected)
    {
        // The flat array holds id and count in turn, so pair i sits at 2i and 2i + 1. In the
        // second case 101 comes twice: its count 5 is replaced by 3, but it stays ahead of 202.
        var values = Enumerable.Range(0, pairs.Length / 2).Select(i => new RewardValue(pairs[2 * i], pairs[2 * i + 1])).ToList();
        Assert.Equal(expected, DataTracker._DumpRewardJson(values));
        Assert.Equal(expected, DataTracker._DumpRewardJson(values.Select(v => new RewardConfig { Id = v.id, Count = v.count })));
        Assert.Equal(expected, DataTracker._DumpRewardJson(values.Select(v => new RewardCommitData { rewardId = v.id, rewardCount = v.count })));
        // A bare null would fit several overloads, so the cast picks one; null gives the same
        // empty object as an empty list.
        Assert.Equal("{}", DataTracker._DumpRewardJson((IEnumerable<RewardValue>?)null));
    }

    [Fact]
    public void A_board_clear_dump_lists_the_total_then_the_reward_list_entries_in_order()
    {
        var r = new Merge.ClearBoardResult();
        // Even with no entries the array has its first element, the total of 0.
        Assert.Equal("[{\"total_coin\":0}]", DataTracker._DumpClearBoardResultJson(r));
        r.allRewardListResult.Add(new Merge.ClearBoardResult.RewardListDestroyType { idx = 0, tid = 202, type = Merge.ClearBoardResult.ItemResultType.RewardList, coin = 8 });
        r.allRewardListResult.Add(new Merge.ClearBoardResult.RewardListDestroyType { idx = 1, tid = 203, type = Merge.ClearBoardResult.ItemResultType.Sell, coin = 4 });
        // The total 12 is 8 + 4, so the Sell entry counts as well as the RewardList one, and each
        // type is written by its name.
        Assert.Equal("[{\"total_coin\":12},{\"tid\":202,\"idx\":0,\"coin\":8,\"type\":\"RewardList\"},{\"tid\":203,\"idx\":1,\"coin\":4,\"type\":\"Sell\"}]",
            DataTracker._DumpClearBoardResultJson(r));
    }

    /// <summary>
    /// An id without a name gives an empty text, not null.
    /// </summary>
    [Theory]
    [InlineData(3004, "mon")]
    [InlineData(3003, "week")]
    [InlineData(1, "")]
    public void Card_names(int id, string name) => Assert.Equal(name, DataTracker.CardName(id));
}
