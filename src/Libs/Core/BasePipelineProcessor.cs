/*
 * Keeps a chain of filters and walks it in two ways: TestAll asks whether the input is acceptable,
 * Process does the work. Register comes first, since a filter reaches the context for its action
 * and error log through the Processor set there. Both walks skip disabled filters with a warning.
 */
using QuorvelGame.LoggerModule.Runtime;

namespace QuorvelGame.Core.Pipeline;

/// <summary>Runs its filters in registration order and stops at the first that does not complete.</summary>
public abstract class BasePipelineProcessor : IPipelineProcessor
{
    readonly LinkedList<IFilter> _filters = new();

    public virtual ILogger? Logger => null;
    public virtual IPipelineContext? Context => null;

    public virtual IPipelineProcessor Register(IFilter filter)
    {
        filter.Processor = this;
        // Links the former last filter to the new one; the first has no predecessor. The walks
        // below follow the list, not these links.
        _filters.Last?.Value.Connect(filter);
        _filters.AddLast(filter);
        return this;
    }

    /// <summary>
    /// Goes on after a failure so that each failing filter is logged. An empty chain passes here
    /// but is an error in Process.
    /// </summary>
    public bool TestAll(IPipelineInput input)
    {
        if (_filters.Count == 0)
        {
            Logger?.Warn("The current pipeline processor has no pipeline filters .");
            return true;
        }
        bool all = true;
        foreach (var f in _filters)
        {
            string name = f.GetType().Name;
            if (!f.Enabled)
            {
                Logger?.Warn("Skip test filter : " + name);
                continue;
            }
            if (f.Test(input)) Logger?.Debug("Test filter that name is \"" + name + "\" test success .");
            else
            {
                Logger?.Error("Test filter that name is \"" + name + "\" test failure .");
                all = false;
            }
        }
        return all;
    }

    public virtual ProcessResult Process(IPipelineInput input)
    {
        if (_filters.Count == 0) return ProcessResult.Create(ProcessState.Error, "The pipeline has not filter to process !");
        foreach (var f in _filters)
        {
            if (!f.Enabled)
            {
                Logger?.Warn("Skip execute filter : " + f.GetType().Name);
                continue;
            }
            f.OnPreProcess();
            f.Execute(input);
            // A failing filter gets no OnPostProcess, and the filters after it do not run.
            if (f.State != FilterState.Completed)
                return ProcessResult.Create(ProcessState.Error, "Filter : " + f.GetType().Name + " is work error ! Error message : " + Context?.Error);
            f.OnPostProcess();
        }
        return ProcessResult.Create(ProcessState.Completed);
    }
}
