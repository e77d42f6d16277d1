/*
 * Runs a filter pipeline against small test doubles and checks what ran, in what order, and how
 * failures surface. A test registers filters on a Processor, gives them Step actions, calls
 * Process and compares a shared log list with the expected entries. Step takes its outcome from
 * constructor arguments, while the F filters log their pre and post hooks under their type names.
 * An action's failure is then looked for in the result's state and message, and in the text
 * gathered by Ctx. Queue does the same for a filter that holds a sequence of actions.
 */
using QuorvelGame.Core.Pipeline;
using QuorvelGame.LoggerModule.Runtime;

namespace Solvane.Libs.Tests;

public class PipelineTests
{
    sealed class Ctx : IPipelineContext
    {
        /// <summary>
        /// Messages are joined without a separator, so a test with a single failure can check how
        /// the text starts.
        /// </summary>
        public string Error { get; private set; } = "";
        public void AppendErrorLog(string message) => Error += message;
    }

    sealed class Processor : BasePipelineProcessor
    {
        public readonly Ctx ctx = new();
        public override IPipelineContext? Context => ctx;
        public override ILogger? Logger => LoggerManager.GetLogger("Processor");
    }

    sealed class Input : BasePipelineInput
    {
        public override string Desc { get; set; } = "input";
    }

    /// <summary>
    /// Test answers with pass and logs nothing, so an entry in the log proves that Execute ran. The
    /// name is added before the throw, so a throwing step still shows that it was reached, but it
    /// never gets to set State to end.
    /// </summary>
    sealed class Step(string name, List<string> log, ActionState end = ActionState.Completed, bool pass = true, bool throws = false) : BaseFilterAction
    {
        public override bool Test(IFilter filter, IPipelineInput input) => pass;

        public override void Execute(IFilter filter, IPipelineInput input)
        {
            log.Add(name);
            if (throws) throw new InvalidOperationException("boom in " + name);
            State = end;
        }
    }

    /// <summary>
    /// GetType gives the runtime type, so the subclasses log as F1, F2 and F3 without code of their
    /// own. The failure message checked below names the filter the same way, which is why distinct
    /// types are needed.
    /// </summary>
    class F(List<string> log) : BasePipelineFilter
    {
        public override ILogger? Logger => null;
        public override void OnPreProcess() => log.Add(GetType().Name + ".pre");
        public override void OnPostProcess() => log.Add(GetType().Name + ".post");
    }

    sealed class F1(List<string> log) : F(log);
    sealed class F2(List<string> log) : F(log);
    sealed class F3(List<string> log) : F(log);

    sealed class Queue : QueueActionsPipelineFilter
    {
        public override ILogger? Logger => null;
        /// <summary>
        /// Makes the inherited pSequence readable, so that a test can look at its Actions and
        /// State.
        /// </summary>
        public IPipelineFilterActionSequence sequence => pSequence;
    }

    [Fact]
    public void An_empty_processor_passes_its_tests_and_has_nothing_to_process()
    {
        var p = new Processor();
        Assert.True(p.TestAll(new Input()));
        var r = p.Process(new Input());
        // Having no filters counts as a passed test but as a failed run.
        Assert.Equal((ProcessState.Error, "The pipeline has not filter to process !"), (r.State, r.Message));
    }

    [Fact]
    public void Processing_stops_at_the_first_filter_that_does_not_complete()
    {
        var log = new List<string>();
        var p = new Processor();
        F f1 = new F1(log), f2 = new F2(log), f3 = new F3(log);
        // Register can be chained, and the order of registering is the order of running. It also
        // links each filter to the next, as the NextFilter check below shows.
        p.Register(f1).Register(f2).Register(f3);
        f1.SetAction(new Step("a1", log));
        f2.SetAction(new Step("a2", log, ActionState.Error));
        var r = p.Process(new Input());
        // F2's pre hook runs, but its action ends in Error, so F2.post is missing and f3 leaves no
        // entry.
        Assert.Equal(new[] { "F1.pre", "a1", "F1.post", "F2.pre", "a2" }, log);
        Assert.Equal(ProcessState.Error, r.State);
        Assert.StartsWith("Filter : F2 is work error ! Error message : ", r.Message);
        Assert.Same(f2, f1.NextFilter);
        Assert.Equal(FilterState.Completed, f1.State);
    }

    [Fact]
    public void Tests_visit_every_enabled_filter_and_disabled_ones_are_skipped()
    {
        var log = new List<string>();
        var p = new Processor();
        F f1 = new F1(log), f2 = new F2(log), f3 = new F3(log);
        p.Register(f1).Register(f2).Register(f3);
        f1.SetAction(new Step("a1", log));
        // This failing test is enough to make TestAll false, since f2 stays enabled.
        f2.SetAction(new Step("a2", log, pass: false));
        f3.SetAction(new Step("a3", log, pass: false));
        f3.Enabled = false;
        Assert.False(p.TestAll(new Input()));
        Assert.Equal(ProcessState.Completed, p.Process(new Input()).State);   // Process runs no tests; the disabled f3 is skipped
        Assert.Equal(new[] { "F1.pre", "a1", "F1.post", "F2.pre", "a2", "F2.post" }, log);
    }

    [Fact]
    public void A_filter_without_an_action_completes_and_a_throwing_action_is_recorded()
    {
        var log = new List<string>();
        var p = new Processor();
        F f1 = new F1(log), f2 = new F2(log);
        p.Register(f1).Register(f2);
        f2.SetAction(new Step("bad", log, throws: true));
        var r = p.Process(new Input());
        // f1 was given no action, yet it ends as Completed and lets f2 run.
        Assert.Equal(FilterState.Completed, f1.State);
        Assert.Equal(ProcessState.Error, r.State);
        // Only the start is compared, because the stack trace that follows depends on the build
        // and machine.
        Assert.StartsWith("Error message : boom in bad stackTrace : ", p.ctx.Error);
        Assert.Contains("Error message : boom in bad", r.Message);
    }

    [Fact]
    public void A_sequence_runs_its_actions_in_order_and_stops_at_one_that_does_not_complete()
    {
        var log = new List<string>();
        var p = new Processor();
        var q = new Queue();
        p.Register(q);
        var a = new Step("s1", log);
        q.Enqueue(a);
        // Normal is not an error, but anything other than Completed stops the sequence, so s3 is
        // never logged.
        q.Enqueue(new Step("s2", log, ActionState.Normal));
        q.Enqueue(new Step("s3", log));
        var r = p.Process(new Input());
        Assert.Equal(new[] { "s1", "s2" }, log);
        Assert.Equal(ProcessState.Error, r.State);
        Assert.Contains("The action that name is Step is execute failure!", p.ctx.Error);
        // The queued action was handed the processor's own context, which is how its failure text
        // can reach p.ctx.
        Assert.Same(p.ctx, a.Context);
    }

    [Fact]
    public void Enqueuing_the_same_action_twice_keeps_one_and_marks_the_sequence()
    {
        using var s = new LibsScope();
        var p = new Processor();
        var q = new Queue();
        p.Register(q);
        var a = new Step("s1", new List<string>());
        q.Enqueue(a);
        q.Enqueue(a);
        Assert.Single(q.sequence.Actions);
        Assert.Equal(ActionState.Error, q.sequence.State);
        // The duplicate leaves the sequence in Error before the run, but that does not block it:
        // the one kept action executes and the run completes.
        Assert.Equal(ProcessState.Completed, p.Process(new Input()).State);
        Assert.Contains(s.Texts(Microsoft.Extensions.Logging.LogLevel.Error),
            l => l == "The action that you want to enque is exist in current actoin sequence! Type name : Step . ");
    }

    [Fact]
    public void A_throwing_action_in_a_sequence_fails_its_filter_with_the_exception_text()
    {
        var log = new List<string>();
        var p = new Processor();
        var q = new Queue();
        p.Register(q);
        q.Enqueue(new Step("s1", log, throws: true));
        q.Enqueue(new Step("s2", log));
        Assert.Equal(ProcessState.Error, p.Process(new Input()).State);
        Assert.Equal(new[] { "s1" }, log);
        Assert.StartsWith("Exception name : InvalidOperationException . The action that name is Step is execute failure! error msg : boom in s1", p.ctx.Error);
        Assert.Equal(FilterState.Error, q.State);
    }

    [Fact]
    public void Inputs_replace_values_and_give_defaults()
    {
        var i = new Input();
        i.SetData("k", 1);
        i.SetData("k", 2);
        Assert.Equal(2, i.GetData("k", 0));
        Assert.Equal("d", i.GetData("missing", "d"));
        // The default's type picks the type asked for. A stored int read as a string throws; the
        // default is returned only for a missing key.
        Assert.Throws<InvalidCastException>(() => i.GetData("k", "text"));
    }
}
