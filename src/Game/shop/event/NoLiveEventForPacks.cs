/*
 * Answers as an event that does not exist, so a ShopProviderEventPack hosted by it picks no packs,
 * offers none and has no rows to restore.
 */
using Config;
using EL;

namespace SolvaneMerge;

public sealed class NoLiveEventForPacks : IEventPackHost
{
    public static readonly NoLiveEventForPacks Instance = new();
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
