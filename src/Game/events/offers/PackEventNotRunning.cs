using Config;
using EL;

namespace SolvaneMerge;

/// <summary>A pack provider's event while none runs: no event, no gift rows, so the provider offers nothing.</summary>
public sealed class PackEventNotRunning : IEventPackHost
{
    public static readonly PackEventNotRunning Instance = new();
    public bool exists => false;
    public int detailActId => 0;
    public bool entryAllowed => false;
    public bool eventActive => false;
    public string name => "";
    public Merge.MergeWorld? world => null;
    public bool IsTaskDone(int taskId) => false;
    public bool CheckConditions(IEnumerable<string> condIds) => false;
    public IEnumerable<SEGiftConfig> giftRows => [];
}
