using Solvane.Engine;
using Solvane.Engine.Scene;
using SolvaneMerge;

namespace Solvane.Desktop;

/// <summary>
/// Keeps the game's memory at rest near what it uses. Once the game is ready (its start-up leaves some twenty
/// megabytes of loading garbage behind) it compacts the heap and gives the free memory back once; after that, the
/// small allocations of play would fill the runtime's young generation, whose budget on this kind of machine is
/// tens of megabytes, before any collection, so the resident memory would climb for minutes: it collects the young
/// generation whenever <see cref="kYoungBudget"/> bytes were allocated with no collection in between.
/// </summary>
public sealed class RestMemoryPolicy(Func<bool> ready, Func<long> allocatedBytes, Func<int> youngCollections, Action<bool> collect)
{
    /// <summary>Bytes allocated between two collections of the young generation, at most.</summary>
    public const long kYoungBudget = 4L << 20;

    bool mReleased;
    long mAllocatedAtLast;
    int mCollectionsAtLast;

    /// <summary>Once a frame. <c>collect(true)</c> is the one full compacting collection, <c>collect(false)</c> a young one.</summary>
    public void Step()
    {
        if (!mReleased)
        {
            if (!ready()) return;
            mReleased = true;
            collect(true);
            Mark();
            return;
        }
        if (youngCollections() != mCollectionsAtLast)
        {
            Mark();
            return;
        }
        if (allocatedBytes() - mAllocatedAtLast < kYoungBudget) return;
        collect(false);
        Mark();
    }

    void Mark()
    {
        mAllocatedAtLast = allocatedBytes();
        mCollectionsAtLast = youngCollections();
    }

    /// <summary>The policy on the runtime's own counters and collector, stepped by a component of the keep root.</summary>
    public static void Install(EngineLoop loop, GameHealth health)
    {
        var policy = new RestMemoryPolicy(() => health.ready, () => GC.GetTotalAllocatedBytes(), () => GC.CollectionCount(0), full =>
        {
            if (full) GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            else GC.Collect(0, GCCollectionMode.Forced, blocking: true);
        });
        loop.KeepRoot.AddComponent<Stepper>().policy = policy;
    }

    sealed class Stepper : Component
    {
        public RestMemoryPolicy? policy;
        protected override void Update() => policy?.Step();
    }
}
