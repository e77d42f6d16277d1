/*
 * Tests two ways of passing events by name: EventHandler calls its handlers at once inside
 * ExecuteEvent, while MsgHandler queues messages and delivers them when the engine steps. Handlers
 * append to a shared record list, whose content shows who ran and in which order. Both are tried
 * with failing handlers in the default mode, where the exception surfaces, and with
 * ListenerFailures.Logged registered, where it becomes a logged error.
 */
using System.Text.Json.Nodes;
using EL;
using Solvane.Engine.Scene;

namespace Solvane.FindGame.Tests;

public sealed class EventHubTests : IDisposable
{
    readonly FindGameHarness h = new();
    readonly EventHandler hub = new();
    readonly List<string> record = [];
    public void Dispose() => h.Dispose();

    [Fact]
    public void Changes_made_during_a_dispatch_take_effect_from_the_next_one()
    {
        // The variable is declared before the lambda is assigned so that the handler can name
        // itself when it unregisters.
        EventCallback.OnEventResponseHandler? once = null;
        EventCallback.OnEventResponseHandler late = _ => record.Add("late");
        once = _ =>
        {
            record.Add("once");
            hub.UnregisterJsonEvent("go", once!);
            hub.RegisterJsonEvent("go", late);
        };
        hub.RegisterJsonEvent("go", once);
        hub.RegisterJsonEvent("go", d => record.Add("steady " + d));

        // The first dispatch works on the handlers present when it began: "steady" still runs
        // after "once" removed itself, and "late" is not yet heard. In the second, "late" comes
        // last because it was registered after "steady".
        hub.ExecuteEvent("go", 1);
        Assert.Equal(["once", "steady 1"], record);
        record.Clear();
        hub.ExecuteEvent("go", 2);
        Assert.Equal(["steady 2", "late"], record);
    }

    [Fact]
    public void A_throwing_handler_reaches_the_sender_and_hides_the_later_handlers_of_that_dispatch_only()
    {
        bool fail = true;
        hub.RegisterJsonEvent("go", _ => { if (fail) throw new InvalidOperationException("boom"); });
        hub.RegisterJsonEvent("go", _ => record.Add("after"));

        var thrown = Assert.Throws<InvalidOperationException>(() => hub.ExecuteEvent("go", null));
        Assert.Equal("boom", thrown.Message);
        Assert.Empty(record);
        // The failing handler stays registered and merely stops throwing, so the second dispatch
        // shows that the exception did not damage the handler list.
        fail = false;
        hub.ExecuteEvent("go", null);
        Assert.Equal(["after"], record);
    }

    [Fact]
    public void A_shipped_game_logs_a_throwing_handler_as_an_error_and_the_sender_goes_on()
    {
        h.services.Add(ListenerFailures.Logged);
        hub.RegisterJsonEvent("go", _ => throw new InvalidOperationException("boom"));
        hub.RegisterJsonEvent("go", _ => record.Add("after"));

        hub.ExecuteEvent("go", null);

        // Logging the failure changes only what the sender sees. The handlers after the failing
        // one are still skipped in that dispatch.
        Assert.Empty(record);
        h.Logged("boom  msg:go\n");
    }

    [Fact]
    public void Handlers_registered_twice_run_twice_and_a_removal_takes_one_out()
    {
        EventCallback.OnEventResponseHandler a = _ => record.Add("a");
        hub.RegisterJsonEvent("go", a);
        hub.RegisterJsonEvent("go", a);
        hub.ExecuteEvent("go", null);
        Assert.Equal(2, record.Count);
        hub.UnregisterJsonEvent("go", a);
        record.Clear();
        hub.ExecuteEvent("go", null);
        Assert.Equal(["a"], record);
        // Names are exact: another case is another event.
        hub.ExecuteEvent("Go", null);
        Assert.Equal(["a"], record);
    }

    [Fact]
    public void Only_an_unknown_name_is_worth_a_warning()
    {
        EventCallback.OnEventResponseHandler a = _ => record.Add("a");
        hub.RegisterJsonEvent("known", a);
        // Removing the last handler leaves the name known, so the second removal and the dispatch
        // that follow pass without a log line. Dispatching a name never registered is silent too,
        // and only removing from such a name warns.
        hub.UnregisterJsonEvent("known", a);
        hub.UnregisterJsonEvent("known", a);
        hub.ExecuteEvent("known", null);
        hub.ExecuteEvent("never", null);
        Assert.Empty(record);
        Assert.Empty(h.log.lines);

        hub.UnregisterJsonEvent("never", a);
        Assert.Equal(["Failed to Unregister Event:never"], h.log.Texts(LogLevel.Warning));
    }

    /// <summary>
    /// An empty component that gives MsgHandler something in the scene to be attached to in
    /// Initial.
    /// </summary>
    sealed class Host : Component { }

    [Fact]
    public void Several_failing_messages_of_one_pass_reach_the_engine_together()
    {
        var msg = new MsgHandler();
        msg.Initial(h.Add<Host>());
        msg.RegisterJsonMessage("bad", d => throw new InvalidOperationException("oops " + d!["v"]));
        msg.RegisterJsonMessage("score", d => record.Add("score " + d!["v"]));

        msg.SendMessage("bad", MsgHandler.MsgData("v", 1));
        msg.SendMessage("score", MsgHandler.MsgData("v", 1));
        msg.SendMessage("bad", MsgHandler.MsgData("v", 2));

        // Two failures in one pass come wrapped in an AggregateException, in sending order. The
        // "score" message sent between them is still delivered.
        var thrown = Assert.Throws<AggregateException>(() => h.host.Step());
        Assert.Equal(["oops 1", "oops 2"], thrown.InnerExceptions.Select(e => e.Message));
        Assert.Equal(["score 1"], record);
    }

    [Fact]
    public void Messages_of_a_frame_arrive_together_at_the_next_pass_in_sending_order()
    {
        var msg = new MsgHandler();
        var host = h.Add<Host>();
        msg.Initial(host);
        msg.RegisterJsonMessage("score", d => record.Add("score " + d!["v"]));
        msg.RegisterJsonMessage("echo", d =>
        {
            record.Add("echo");
            // Sent during a pass: neither lost nor delivered in the same pass.
            msg.SendMessage("score", MsgHandler.MsgData("v", "from echo"));
        });
        msg.RegisterJsonMessage("bad", _ => throw new InvalidOperationException("oops"));

        msg.SendMessage("score", MsgHandler.MsgData("v", 1));
        msg.SendMessage("bad", null);
        // Nobody is registered for this name, and the message must pass without stopping the ones
        // behind it.
        msg.SendMessage("nobody", new JsonObject());
        msg.SendMessage("echo", null);
        msg.SendMessage("score", MsgHandler.MsgData("v", 2));
        // SendMessage only queues, so nothing has run before the first step.
        Assert.Empty(record);

        // The pass delivers every message, then hands the failing handler's exception to the engine.
        var thrown = Assert.Throws<InvalidOperationException>(() => h.host.Step());
        Assert.Equal("oops", thrown.Message);
        // The score sent by "echo" is missing here although its handler ran in this pass, and it
        // arrives with the next step. This keeps a handler that answers its own message from
        // holding a pass forever.
        Assert.Equal(["score 1", "echo", "score 2"], record);
        h.host.Step();
        Assert.Equal("score from echo", record[^1]);

        // A shipped game logs each failure as an error and the next pass goes on.
        h.services.Add(ListenerFailures.Logged);
        msg.SendMessage("bad", null);
        msg.SendMessage("score", MsgHandler.MsgData("v", "after"));
        h.host.Step();
        Assert.Equal("score after", record[^1]);
        h.Logged("oops,  msg:bad");

        // After Release a message may still be sent without an exception, but no handler hears it,
        // even over two further frames.
        msg.Release();
        h.host.Step();
        msg.SendMessage("score", MsgHandler.MsgData("v", 3));
        h.host.Step(2); // two frames in which the released handler may hear nothing
        Assert.DoesNotContain("score 3", record);
    }
}
